/*
 * Animates an element's uniform local scale in three ways: an endless pulse, a delayed pop from
 * zero, and a single delayed pulse. SetState fixes the scale a phase starts from, and Step eases
 * away from it and picks the next state when the time is up. The endless pulse alternates IN and
 * OUT, while the other two end in IDLE, which sets the scale to 1.
 */
using System.Numerics;

namespace Numbloom.Game.UI.Tweens;

/// <summary>Pulses an element's scale from 1 to a target and back, over and over, until stopped.</summary>
public sealed class AnimatedScale : AnimatedUI
{
    public float m_targetScale = 1f;

    public bool IsAnimating() => m_state != State.IDLE;

    public override void SetState(State state)
    {
        base.SetState(state);
        // Resting restores the normal size, so stopping in the middle of a pulse leaves no odd
        // scale behind.
        if (state is State.IN or State.IDLE) SetScale(1f);
        else if (state == State.OUT) SetScale(m_targetScale);
    }

    protected override void Step()
    {
        switch (m_state)
        {
            case State.IN:
                SetScale(Ease(1f, m_targetScale, Elapsed(0, m_duration), m_duration));
                if (Reached(m_duration)) SetState(State.OUT);
                break;
            case State.OUT:
                SetScale(Ease(m_targetScale, 1f, Elapsed(0, m_duration), m_duration));
                if (Reached(m_duration)) SetState(State.IN);
                break;
        }
    }

    private void SetScale(float s) => transform.localScale = Vector3.One * s;
}

/// <summary>Pops an element up from nothing after a delay, then rests at scale 1.</summary>
public sealed class AnimatedScaleOut : AnimatedUI
{
    public float m_targetScale = 1f;
    public float m_delay;

    /// <summary>Every enabling starts the pop again from nothing.</summary>
    public bool m_resetWhenEnabled;

    /// <summary>
    /// Tests the state alone, so waiting out the delay counts as animating, and so does HIDDEN.
    /// </summary>
    public bool IsAnimating() => m_state != State.IDLE;

    protected override void OnEnable()
    {
        // With the flag off, enabling changes neither state nor scale here.
        if (!m_resetWhenEnabled) return;
        SetScale(0f);
        SetState(State.IN);
    }

    public override void SetState(State state)
    {
        base.SetState(state);
        // The rest size is 1 whatever m_targetScale is: with a target of 1.2 the element grows to
        // 1.2, then drops to 1.
        if (state == State.IN) SetScale(0f);
        else if (state == State.IDLE) SetScale(1f);
    }

    protected override void Step()
    {
        if (m_state != State.IN || !Reached(m_delay)) return;
        // With a delay of 0.3 and a duration of 0.5, the scale stays 0 until 0.3 and the pop ends
        // at 0.8 seconds.
        SetScale(Ease(0f, m_targetScale, Elapsed(m_delay, m_duration), m_duration));
        if (Reached(m_duration + m_delay)) SetState(State.IDLE);
    }

    private void SetScale(float s) => transform.localScale = Vector3.One * s;
}

/// <summary>One pulse: after a delay from 1 to a target scale (in), back to 1 (out), then at rest.</summary>
public sealed class AnimatedScaleWithDelay : AnimatedUI
{
    public float m_targetScale = 1f;
    public float m_delay;

    /// <summary>The way back waits for the delay too.</summary>
    public bool m_delayOnOut;

    public bool IsAnimating() => m_state != State.IDLE;

    public override void SetState(State state)
    {
        base.SetState(state);
        if (state is State.IN or State.IDLE) SetScale(1f);
        else if (state == State.OUT) SetScale(m_targetScale);
    }

    protected override void Step()
    {
        switch (m_state)
        {
            case State.IN:
                if (!Reached(m_delay)) return;
                SetScale(Ease(1f, m_targetScale, Elapsed(m_delay, m_duration), m_duration));
                if (Reached(m_duration + m_delay)) SetState(State.OUT);
                break;
            case State.OUT:
                // While this delay runs the element holds the target scale. With a delay of 0.2
                // and a duration of 0.5, the whole pulse takes 1.2 seconds, or 1.4 with
                // m_delayOnOut.
                var delay = m_delayOnOut ? m_delay : 0f;
                if (!Reached(delay)) return;
                SetScale(Ease(m_targetScale, 1f, Elapsed(delay, m_duration), m_duration));
                if (Reached(m_duration + delay)) SetState(State.IDLE);
                break;
        }
    }

    private void SetScale(float s) => transform.localScale = Vector3.One * s;
}
