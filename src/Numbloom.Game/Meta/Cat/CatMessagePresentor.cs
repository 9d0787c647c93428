using Numbloom.Engine;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// The cat's speech bubble: it pops open with a line, closes, or closes and opens again with a new line. The line
/// appears and goes at named events of the bubble's animations, so it never shows on a half-open bubble.
/// </summary>
public sealed class CatMessagePresentor : Component
{
    public enum State { Initial = 0, In = 1, Idle = 2, Out = 3, OutThenIn = 4, Hidden = 5 }

    public const string TextOpenEvent = "event_BubbleTextOpen";
    public const string TextCloseEvent = "event_BubbleTextClose";

    public SkeletonUIAnimationController? m_bubbleAnim;
    public Text? m_text;

    /// <summary>The bubble slides in from the side (the rooms) rather than popping up over the cat (the lobby).</summary>
    public bool m_appearFromSide = true;

    public Action? callback;
    public string m_message = "";
    public State m_state = State.Initial;
    public float m_timer;

    private ICatAnimationPlayer? m_player;

    /// <summary>Plays the bubble's clips; the bubble's own skeleton unless set.</summary>
    public ICatAnimationPlayer? player
    {
        get => m_player ??= m_bubbleAnim != null ? new SkeletonCatAnimationPlayer(m_bubbleAnim) : null;
        set => m_player = value;
    }

    public State state => m_state;

    private string OpenAnimation => m_appearFromSide ? "Anim_BubbleCatRoomOpen" : "Anim_BubbleLobbyOpen";
    private string CloseAnimation => m_appearFromSide ? "Anim_BubbleCatRoomClose" : "Anim_BubbleLobbyClose";

    protected override void Awake()
    {
        if (m_state == State.Initial) SetState(State.Hidden);
    }

    protected override void Update() => m_timer += Time.deltaTime;

    /// <summary>Opens the bubble with <paramref name="message"/> (closing it first when it is shown); <paramref name="onShown"/> once it is open.</summary>
    public void ShowMessage(string message, Action? onShown)
    {
        m_message = message ?? "";
        callback = onShown;
        SetState(gameObject.activeSelf && m_state != State.Hidden ? State.OutThenIn : State.In);
    }

    /// <summary>Closes the bubble; <paramref name="onHidden"/> once it is closed, at once when it already is.</summary>
    public void Hide(Action? onHidden)
    {
        callback = onHidden;
        // A bubble that cannot play (its object off) is as good as closed.
        if (m_state == State.Hidden || !gameObject.activeInHierarchy)
        {
            if (m_state != State.Hidden) SetState(State.Hidden);
            Call();
            return;
        }
        SetState(State.Out);
    }

    public void HideInstant() => SetState(State.Hidden);

    private void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.In:
                SetText("");
                if (!gameObject.activeSelf) gameObject.SetActive(true);
                Play(OpenAnimation, m_onOpened ??= OnOpened, TextOpenEvent, m_onOpenText ??= _ => SetText(m_message));
                SoundManager.Instance?.Play("DialogBubble");
                break;
            case State.Out:
            case State.OutThenIn:
                Play(CloseAnimation, m_onClosed ??= OnClosed, TextCloseEvent, m_onCloseText ??= _ => SetText(""));
                break;
            case State.Hidden:
                SetText("");
                if (gameObject.activeSelf) gameObject.SetActive(false);
                break;
        }
    }

    // Made once: the bubble opens and closes again and again while the lobby rests.
    private Action? m_onOpened, m_onClosed;
    private Action<string>? m_onOpenText, m_onCloseText;

    private void Play(string animation, Action onComplete, string eventName, Action<string> onEvent)
    {
        var p = player;
        if (p == null)
        {
            Debug.LogError($"'{gameObject.name}': the bubble has no skeleton; it {(animation == OpenAnimation ? "opens" : "closes")} at once.");
            onEvent(eventName);
            onComplete();
            return;
        }
        p.PlayOnce(animation, onComplete, eventName, onEvent);
    }

    private void OnOpened()
    {
        if (m_state != State.In) return;
        // The line is there at the end even if the clip's event was missed.
        SetText(m_message);
        Call();
        SetState(State.Idle);
    }

    private void OnClosed()
    {
        if (m_state == State.OutThenIn)
        {
            SetState(State.In);
            return;
        }
        if (m_state != State.Out) return;
        var cb = callback;
        callback = null;
        SetState(State.Hidden);
        cb?.Invoke();
    }

    private void Call()
    {
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    private void SetText(string text)
    {
        if (m_text != null && m_text.text != text) m_text.text = text;
    }
}
