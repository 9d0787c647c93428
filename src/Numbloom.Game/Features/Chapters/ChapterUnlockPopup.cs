using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI;

namespace Numbloom.Game.Features.Chapters;

/// <summary>
/// The cat's speech bubble that announces a chapter: the text (already localised) is typed out a character at a
/// time, then a tap anywhere closes it, answering true. Longer texts sit in a taller bubble.
/// </summary>
public sealed class ChapterUnlockPopup : MenuPopup
{
    public const string PopupName = "ChapterUnlockPopup";
    public const string TypingSound = "TextDialog";

    public enum State { Initial = 0, Delay = 1, PrintingText = 2, Idle = 3, Done = 4 }

    public GameObject? m_tapToContinueText;
    public Text? m_catText;
    public float m_delayDuration = 0.4f;
    public float m_textCharDuration = 0.05f;
    /// <summary>Where the typed text stands, by its number of lines (one, two, three and more).</summary>
    public RectTransform[] m_textLocators = [];
    public string m_text = "test";
    public int m_currentCharacter;
    public State m_state;
    public float m_timer;

    public State state => m_state;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        m_text = args is { Length: > 0 } && args[0] is string text ? text : "";
        if (m_catText != null)
        {
            m_catText.text = "";
            var locator = LocatorFor(m_text, m_textLocators.Length);
            if (locator >= 0)
            {
                m_catText.transform.SetParent(m_textLocators[locator], false);
                m_catText.rectTransform.Stretch();
            }
        }
        m_currentCharacter = 0;
        m_tapToContinueText?.SetActive(false);
        SetState(State.Delay);
    }

    /// <summary>The locator of a text of so many lines: one line the first, more lines than locators the last.</summary>
    public static int LocatorFor(string text, int locators)
    {
        if (locators <= 0) return -1;
        var lines = text.Split('\n').Length;
        return Math.Clamp(lines - 1, 0, locators - 1);
    }

    private void SetState(State next)
    {
        m_state = next;
        m_timer = 0;
        switch (next)
        {
            case State.PrintingText:
                SoundManager.Instance?.PlayLooping(TypingSound);
                break;
            case State.Idle:
                SoundManager.Instance?.StopLoopingSound(TypingSound);
                m_tapToContinueText?.SetActive(true);
                break;
            case State.Done:
                SoundManager.Instance?.StopLoopingSound(TypingSound);
                PopUpResult(true);
                break;
        }
    }

    protected override void Update()
    {
        var world = gameObject.world;
        m_timer += world.Time.deltaTime;
        switch (m_state)
        {
            case State.Delay:
                if (m_timer >= m_delayDuration) SetState(State.PrintingText);
                break;
            case State.PrintingText:
                while (m_timer >= m_textCharDuration && m_currentCharacter < m_text.Length)
                {
                    m_timer -= m_textCharDuration;
                    m_currentCharacter++;
                    if (m_catText != null) m_catText.text = m_text[..m_currentCharacter];
                }
                if (m_currentCharacter >= m_text.Length) SetState(State.Idle);
                break;
            case State.Idle:
                var input = world.Input;
                if (input.touchCount > 0 || input.GetMouseButtonUp(0) || input.GetKeyUp(KeyCode.Escape)) SetState(State.Done);
                break;
        }
    }

    public override void ClickHandler(string buttonName)
    {
    }
}
