using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Lobby.Popups;

/// <summary>
/// The gardener tells the player something: he fades in, his words are typed one character at a time with the
/// dialogue sound, and once all is said a touch, a click or the back key sends him away. Answers true when he has
/// left. Argument: the text, already localised.
/// </summary>
public sealed class ManMessagePopup : MenuPopup
{
    public const string PopupName = "ManMessagePopup";
    public const string TypingSound = "TextDialog";

    public enum State { Initial = 0, Delay = 1, ManAppear = 2, PrintingText = 3, Idle = 4, ManDisappear = 5, Done = 6 }

    public Image? m_man;
    public Text? m_manText;
    public GameObject? m_tapToContinueText;

    /// <summary>Where the text sits for one, two, three … lines.</summary>
    public RectTransform[] m_textLocators = Array.Empty<RectTransform>();

    public float m_delayDuration = 0.15f;
    public float m_manAppearDuration = 0.2f;
    public float m_textCharDuration = 0.05f;

    public string m_text = "test";
    public int m_currentCharacter;
    public State m_state = State.Initial;
    public float m_timer;

    public State state => m_state;

    private IPopupPointer? m_input;

    /// <summary>The pointer the popup listens to (the world's mouse unless a test sets one).</summary>
    public IPopupPointer input
    {
        get => m_input ??= new WorldPointer(gameObject.world);
        set => m_input = value;
    }

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        m_text = args is { Length: > 0 } && args[0] is string s ? s : "";
        if (m_manText != null)
        {
            m_manText.text = "";
            if (m_textLocators.Length > 0)
            {
                var locator = m_textLocators[LocatorIndex(m_text, m_textLocators.Length)];
                m_manText.transform.SetParent(locator, false);
                m_manText.transform.localPosition = System.Numerics.Vector3.Zero;
            }
        }
        m_currentCharacter = 0;
        m_tapToContinueText?.SetActive(false);
        SetManAlpha(0f);
        SetState(State.Delay);
    }

    /// <summary>The locator for a text of so many lines: one line the first, more lines than locators the last.</summary>
    public static int LocatorIndex(string text, int locators)
    {
        var lines = text.Split('\n').Length;
        return Math.Clamp(lines - 1, 0, Math.Max(0, locators - 1));
    }

    public void SetState(State state)
    {
        m_state = state;
        m_timer = 0;
        switch (state)
        {
            case State.PrintingText:
                // Nothing to type: straight to waiting for the tap.
                if (m_text.Length == 0) SetState(State.Idle);
                else SoundManager.Instance?.PlayLooping(TypingSound);
                break;
            case State.Idle:
                SoundManager.Instance?.StopLoopingSound(TypingSound);
                m_tapToContinueText?.SetActive(true);
                break;
            case State.ManDisappear:
                m_tapToContinueText?.SetActive(false);
                break;
            case State.Done:
                PopUpResult(true);
                break;
        }
    }

    protected override void Update()
    {
        m_timer += gameObject.world.Time.deltaTime;
        switch (m_state)
        {
            case State.Delay:
                if (m_timer >= m_delayDuration) SetState(State.ManAppear);
                break;
            case State.ManAppear:
                SetManAlpha(VellEasing.EaseFloat(0f, 1f, Math.Min(m_timer, m_manAppearDuration), m_manAppearDuration, VellEasingType.LINEAR));
                if (m_timer >= m_manAppearDuration) SetState(State.PrintingText);
                break;
            case State.PrintingText:
                // Frame times summed in single precision fall a hair short of a round duration.
                if (m_timer < m_textCharDuration - 1e-4f) break;
                m_timer = 0;
                if (m_currentCharacter < m_text.Length)
                {
                    m_currentCharacter++;
                    if (m_manText != null) m_manText.text = m_text[..m_currentCharacter];
                }
                if (m_currentCharacter >= m_text.Length) SetState(State.Idle);
                break;
            case State.Idle:
                var p = input;
                if (p.touchCount > 0 || p.mouseReleased || IsBackKeyReleased()) SetState(State.ManDisappear);
                break;
            case State.ManDisappear:
                SetManAlpha(VellEasing.EaseFloat(1f, 0f, Math.Min(m_timer, m_manAppearDuration), m_manAppearDuration, VellEasingType.LINEAR));
                if (m_timer >= m_manAppearDuration) SetState(State.Done);
                break;
        }
    }

    protected override void OnDisable()
    {
        // Hidden mid-sentence (the page was left): the typing sound must not go on alone.
        if (m_state == State.PrintingText) SoundManager.Instance?.StopLoopingSound(TypingSound);
    }

    private void SetManAlpha(float alpha)
    {
        if (m_man != null) m_man.color = m_man.color.WithAlpha(alpha);
    }
}

/// <summary>What the message popups read of the pointer each frame.</summary>
public interface IPopupPointer
{
    int touchCount { get; }
    bool mouseHeld { get; }
    bool mouseReleased { get; }
}

/// <summary>The world's mouse as the pointer: the desktop has no fingers.</summary>
public sealed class WorldPointer(GameWorld world) : IPopupPointer
{
    public int touchCount => 0;
    public bool mouseHeld => world.Input.GetMouseButton(0);
    public bool mouseReleased => world.Input.GetMouseButtonUp(0);
}

/// <summary>
/// A picture, a line and a number, closed by any button or the back key (or, when set, by any touch), answering
/// true once per showing. Arguments: [sprite, text id, number text], each optional; missing ones keep the scene's.
/// </summary>
public class SimpleMessagePopup : MenuPopup
{
    public Image? m_image;
    public Text? m_text;
    public Text? m_numberText;
    public bool m_tapToContinue;
    public bool m_hideImageBeforeClosing;
    public bool m_hidden;

    /// <summary>A sprite given is shown at its own size (off where a picture must keep its place's size).</summary>
    public bool m_nativeSize = true;

    private IPopupPointer? m_input;

    public IPopupPointer input
    {
        get => m_input ??= new WorldPointer(gameObject.world);
        set => m_input = value;
    }

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        m_hidden = false;
        m_image?.gameObject.SetActive(true);
        if (args is { Length: > 0 } && args[0] is string sprite && sprite.Length > 0 && m_image != null)
        {
            m_image.sprite = sprite;
            if (m_nativeSize) m_image.SetNativeSize();
        }
        if (args is { Length: > 1 } && args[1] is string id && id.Length > 0 && m_text != null) m_text.text = LobbyMainScreen.Localised(id);
        if (args is { Length: > 2 } && args[2] is string number && m_numberText != null) m_numberText.text = number;
        base.Show(onPopupResult, args, onPopupShown);
    }

    public override void ClickHandler(string buttonName) => Close();

    protected override void Update()
    {
        if (m_hidden) return;
        var p = input;
        if (IsBackKeyReleased() || (m_tapToContinue && (p.touchCount > 0 || p.mouseHeld))) Close();
    }

    private void Close()
    {
        if (m_hidden) return;
        m_hidden = true;
        if (m_hideImageBeforeClosing) m_image?.gameObject.SetActive(false);
        PopUpResult(true);
    }
}

/// <summary>Asks before the game is left: "QuitButton" quits, the close button and the back key answer true.</summary>
public sealed class QuitPopup : MenuPopup
{
    public const string PopupName = "QuitPopup";

    /// <summary>Leaves the game (the application's quit unless a test sets it).</summary>
    public Action quit = () =>
    {
        // The quit save runs with the rest of the game's quit.
        Application.Quit();
    };

    public override void ClickHandler(string buttonName)
    {
        switch (buttonName)
        {
            case "CloseButton": PopUpResult(true); break;
            case "QuitButton": quit(); break;
        }
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(true);
    }
}

/// <summary>A level's start card: its number and up to four goals, each "0/" and what it asks for. "PlayButton" answers true.</summary>
public sealed class PlayPopup : MenuPopup
{
    public const string PopupName = "PlayPopup";

    public Text? m_playerLevelText;
    public Text? m_playerLevelTextBackground;
    public Image? m_objective1Image, m_objective2Image, m_objective3Image, m_objective4Image;
    public Text? m_objective1Text, m_objective2Text, m_objective3Text, m_objective4Text;

    /// <summary>Which goal slots (1 to 4) a level of so many goals fills; none for no goals or more than four.</summary>
    public static int[] Slots(int missions) => missions switch
    {
        1 => [2],
        2 => [2, 3],
        3 => [1, 2, 3],
        4 => [1, 2, 3, 4],
        _ => [],
    };

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        var level = PlayerManager.Instance?.playerProfile?.Level ?? 0;
        var number = (level + 1).ToString(CultureInfo.InvariantCulture);
        if (m_playerLevelText != null) m_playerLevelText.text = number;
        if (m_playerLevelTextBackground != null) m_playerLevelTextBackground.text = number;
        var images = new[] { m_objective1Image, m_objective2Image, m_objective3Image, m_objective4Image };
        var texts = new[] { m_objective1Text, m_objective2Text, m_objective3Text, m_objective4Text };
        foreach (var i in images) i?.gameObject.SetActive(false);
        foreach (var t in texts) t?.gameObject.SetActive(false);
        var missions = GameLevelManager.Instance?.GetLevel(level)?.missions;
        if (missions == null) return;
        var slots = Slots(missions.Length);
        for (var m = 0; m < slots.Length; m++)
        {
            var mission = missions[m];
            if (mission == null) continue;
            var s = slots[m] - 1;
            if (images[s] is { } image)
            {
                image.gameObject.SetActive(true);
                image.sprite = Level.Screen.GameScreen.MissionSprite(mission);
            }
            if (texts[s] is { } text)
            {
                text.gameObject.SetActive(true);
                text.text = "0/" + mission.requirement.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    public override void ClickHandler(string buttonName) => PopUpResult(buttonName == "PlayButton");
}
