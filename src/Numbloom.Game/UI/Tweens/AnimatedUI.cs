using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Tweens;

/// <summary>
/// Base of the small tweens put on UI elements. Each is a state machine advanced by its own frame step: playing
/// in or out moves the element from the state's start pose to its end pose with an easing curve, then settles.
/// </summary>
public abstract class AnimatedUI : Component
{
    /// <summary>IN and OUT animate; IDLE rests in the shown pose, HIDDEN in the hidden pose.</summary>
    public enum State { INITIAL = 0, IN = 1, OUT = 2, IDLE = 3, HIDDEN = 4 }

    // Frame times summed in single precision fall a hair short of a round duration; this much counts as reached.
    protected const float TimeTolerance = 1e-4f;

    public State m_state = State.INITIAL;

    /// <summary>Seconds in the current state; grows every frame in every state.</summary>
    public float m_timer;

    /// <summary>Seconds of the animated part of the current state.</summary>
    public float m_duration;

    /// <summary>Above 0: plays in by itself when the object starts; a full screen also uses it as this widget's duration.</summary>
    public float m_autoPlayDuration;

    public VellEasingType m_easing = VellEasingType.IN_OUT_BACK;

    public RectTransform? m_rectTransform;

    /// <summary>A full screen's show skips this widget (it belongs to a page inside the screen).</summary>
    public bool m_ignoreOnScreenLevel;

    private bool m_initialised;

    public State state => m_state;

    protected override void Awake() => EnsureInitialised();

    /// <summary>The creation step; a tween played before its object woke runs it first.</summary>
    protected void EnsureInitialised()
    {
        if (m_initialised) return;
        m_initialised = true;
        Init();
    }

    /// <summary>Caches the rectangle and records the rest pose; subclasses call the base first.</summary>
    protected virtual void Init()
    {
        m_timer = 0;
        m_duration = m_autoPlayDuration;
        m_rectTransform = transform as RectTransform;
    }

    protected override void Start()
    {
        if (m_state == State.INITIAL && m_autoPlayDuration > 0)
        {
            m_duration = m_autoPlayDuration;
            SetState(State.IN);
        }
    }

    /// <summary>Enters a state at time 0; subclasses snap the element to that state's starting pose.</summary>
    public virtual void SetState(State state)
    {
        EnsureInitialised();
        m_state = state;
        m_timer = 0;
    }

    public void Play(bool isIn, float duration)
    {
        m_duration = duration;
        SetState(isIn ? State.IN : State.OUT);
    }

    public void Play(bool isIn) => Play(isIn, m_duration);

    public void Stop() => SetState(State.IDLE);

    public void Show() => SetState(State.IDLE);

    public void Hide() => SetState(State.HIDDEN);

    protected override void Update()
    {
        m_timer += gameObject.world.Time.deltaTime;
        Step();
    }

    /// <summary>The state's work for this frame, after the timer has moved on.</summary>
    protected abstract void Step();

    /// <summary>Whether the state's timer has reached <paramref name="seconds"/>.</summary>
    protected bool Reached(float seconds) => m_timer >= seconds - TimeTolerance;

    /// <summary>Time into a motion that starts after <paramref name="delay"/> and lasts <paramref name="total"/>; its end once reached.</summary>
    protected float Elapsed(float delay, float total)
    {
        var e = m_timer - delay;
        return e >= total - TimeTolerance ? Math.Max(e, total) : e;
    }

    protected float Ease(float start, float end, float elapsed, float total) =>
        VellEasing.EaseFloat(start, end, elapsed, total, m_easing);

    /// <summary>A straight-line value, for the tweens that ignore the curve.</summary>
    protected static float Linear(float start, float end, float elapsed, float total) =>
        VellEasing.EaseFloat(start, end, elapsed, total, VellEasingType.LINEAR);
}
