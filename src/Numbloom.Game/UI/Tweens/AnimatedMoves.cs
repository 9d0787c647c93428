/*
 * Moves elements in local space, with one class per kind of path: straight or curved, run once or
 * looping. Each class records its start position in Init, places the element in SetState, and
 * advances it in Step from the timer of the current state. The one-shot movers finish by entering
 * IDLE, while the repeating ones switch between IN and OUT until another state is set from
 * outside. Targets and control points are plain fields that the caller fills in before setting IN,
 * since the moves read them from then on.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Tweens;

/// <summary>Moves an element once from where it was made to a target (in) or back (out); local positions.</summary>
public sealed class AnimatedMoveOnce : AnimatedUI
{
    public Vector3 m_targetPosition;
    public Vector3 m_startPosition;

    protected override void Init()
    {
        base.Init();
        m_startPosition = transform.localPosition;
    }

    /// <summary>
    /// Changes the position but not the state, so a move still in progress overwrites it on its
    /// next step.
    /// </summary>
    public void SetToInitialPosition() => transform.localPosition = m_startPosition;

    public override void SetState(State state)
    {
        base.SetState(state);
        // IDLE has no position of its own: the element rests at the target after IN and at the
        // start after OUT.
        if (state == State.IN) transform.localPosition = m_startPosition;
        else if (state == State.OUT) transform.localPosition = m_targetPosition;
    }

    protected override void Step()
    {
        if (m_state is not (State.IN or State.OUT)) return;
        // Both directions share one easing call; OUT just swaps the two ends.
        var (from, to) = m_state == State.IN ? (m_startPosition, m_targetPosition) : (m_targetPosition, m_startPosition);
        transform.localPosition = VellEasing.EaseVector3(from, to, Elapsed(0, m_duration), m_duration, m_easing);
        if (Reached(m_duration)) SetState(State.IDLE);
    }
}

/// <summary>Moves an element once to its target along a curve bowed sideways by a random amount.</summary>
public sealed class AnimatedMoveOnceBezier : AnimatedUI
{
    public Vector3 m_targetPosition;
    public float m_bezierStrength = 5f;
    public Vector3 m_startPosition;
    public Vector3 m_bezierPosition;

    protected override void Init()
    {
        base.Init();
        m_startPosition = transform.localPosition;
    }

    public void SetToInitialPosition() => transform.localPosition = m_startPosition;

    public override void SetState(State state)
    {
        base.SetState(state);
        if (state != State.IN) return;
        transform.localPosition = m_startPosition;
        // The cast drops the fraction, so a strength of 5.9 acts as 5 and one below 1 gives no
        // bow.
        var strength = (int)m_bezierStrength;
        var r = gameObject.world.Random.Range(-strength, strength);
        // The target must be set before IN, because the control point is worked out here, once per
        // move. From (0, 0) to (100, 40) with r = 3 the midpoint is (50, 20) and the control point
        // (53, 20). The shift is on X alone, so vertical paths bow the most.
        var mid = (m_startPosition + m_targetPosition) / 2f;
        m_bezierPosition = new Vector3(mid.X + r, mid.Y, 0);
    }

    protected override void Step()
    {
        if (m_state != State.IN) return;
        transform.localPosition = VellEasing.EaseVector3Bezier(m_startPosition, m_bezierPosition, m_targetPosition, Fraction());
        if (Reached(m_duration)) SetState(State.IDLE);
    }

    /// <summary>
    /// Gives linear progress, so m_easing has no effect on this move. Returning 1 for a zero
    /// duration avoids the division, and returning 1 once the time is up makes the last step land
    /// on the target.
    /// </summary>
    private float Fraction() => m_duration <= 0 || Reached(m_duration) ? 1f : m_timer / m_duration;
}

/// <summary>Moves an element once along an eased cubic curve, swelling to a middle size on the way.</summary>
public sealed class AnimatedMoveOnceCubicBezier : AnimatedUI
{
    public Vector3 m_targetPosition;
    public Vector3 m_bezierPosition;
    public Vector3 m_bezierEndPosition;
    public float m_scaleMiddleSize = 1f;
    /// <summary>
    /// A fraction of the duration, not a number out of 100; it sets the length of both the swelling
    /// and the shrinking.
    /// </summary>
    public float m_scaleTimePercentage = 0.2f;
    public Vector3 m_startPosition;

    protected override void Init()
    {
        base.Init();
        m_startPosition = transform.localPosition;
    }

    public void SetToInitialPosition() => transform.localPosition = m_startPosition;

    public override void SetState(State state)
    {
        base.SetState(state);
        if (state == State.IN) transform.localPosition = m_startPosition;
    }

    protected override void Step()
    {
        if (m_state != State.IN) return;
        var t = Elapsed(0, m_duration);
        transform.localPosition = VellEasing.EaseVector3CubicBezier(m_startPosition, m_bezierPosition, m_bezierEndPosition,
            m_targetPosition, t, m_duration, m_easing);

        // The shrink back is tested first, so with a window above half it starts at (1 - p) even inside the first.
        var window = m_duration * m_scaleTimePercentage;
        var shrinkFrom = m_duration * (1f - m_scaleTimePercentage);
        // With a duration of 1, a fraction of 0.2 and a middle size of 1.5, the element grows to
        // 1.5 over the first 0.2 seconds. Neither branch runs from 0.2 to 0.8, so the size holds;
        // then it shrinks, passing 1.25 at 0.9.
        if (m_timer >= shrinkFrom)
            transform.localScale = Vector3.One * Linear(m_scaleMiddleSize, 1f, t - shrinkFrom, window);
        else if (m_timer < window)
            transform.localScale = Vector3.One * Linear(1f, m_scaleMiddleSize, m_timer, window);

        if (Reached(m_duration)) SetState(State.IDLE);
    }
}

/// <summary>Moves an image to its target, fades it out there, and starts again; until stopped.</summary>
public sealed class AnimatedMoveRepeat : AnimatedUI
{
    public Image? m_image;
    public Vector3 m_targetPosition;
    public float m_fadeDuration = 0.2f;
    public Vector3 m_startPosition;
    /// <summary>
    /// The colour at the moment OUT began; fading from this fixed value, not the current one, keeps
    /// the steps from compounding.
    /// </summary>
    private Color m_fadeStart;

    protected override void Init()
    {
        base.Init();
        m_startPosition = transform.localPosition;
    }

    public override void SetState(State state)
    {
        base.SetState(state);
        if (state == State.IN)
        {
            transform.localPosition = m_startPosition;
            // Undoes the previous fade. The alpha goes back to full, whatever it was before the
            // first run.
            if (m_image != null) m_image.color = m_image.color.WithAlpha(1f);
        }
        else if (state == State.OUT)
        {
            transform.localPosition = m_targetPosition;
            m_fadeStart = m_image?.color ?? Color.white;
        }
    }

    protected override void Step()
    {
        switch (m_state)
        {
            case State.IN:
                transform.localPosition = VellEasing.EaseVector3(m_startPosition, m_targetPosition, Elapsed(0, m_duration), m_duration, m_easing);
                if (Reached(m_duration)) SetState(State.OUT);
                break;
            case State.OUT:
                // Without an image the state still lasts m_fadeDuration, as a pause at the target.
                // A duration of 1 and a fade of 0.2 make a cycle of 1.2 seconds.
                if (m_image != null)
                    m_image.color = VellEasing.EaseColor(m_fadeStart, m_fadeStart.WithAlpha(0f), Elapsed(0, m_fadeDuration), m_fadeDuration, m_easing);
                if (Reached(m_fadeDuration)) SetState(State.IN);
                break;
        }
    }
}

/// <summary>Moves a group of images along a curve to the target, fades them out there, and starts again.</summary>
public sealed class AnimatedMoveRepeatBezier : AnimatedUI
{
    public Image[] m_images = Array.Empty<Image>();
    public Vector3 m_targetPosition;
    public Vector3 m_bezierPosition;
    public float m_fadeDuration = 0.2f;
    public Vector3 m_startPosition;
    /// <summary>
    /// Each image's alpha as found in Init, matched to m_images by index.
    /// </summary>
    private float[] m_alphas = Array.Empty<float>();

    protected override void Init()
    {
        base.Init();
        m_startPosition = transform.localPosition;
        m_alphas = new float[m_images.Length];
        // A null entry still takes a slot, with alpha 1, so the indexes stay aligned.
        for (var i = 0; i < m_images.Length; i++) m_alphas[i] = m_images[i]?.color.a ?? 1f;
    }

    public override void SetState(State state)
    {
        base.SetState(state);
        if (state == State.IN)
        {
            transform.localPosition = m_startPosition;
            // Bounded by both arrays, so images added after Init are neither restored nor faded
            // instead of overrunning m_alphas.
            for (var i = 0; i < m_images.Length && i < m_alphas.Length; i++) SetAlpha(i, m_alphas[i]);
        }
        else if (state == State.OUT)
        {
            transform.localPosition = m_targetPosition;
        }
    }

    protected override void Step()
    {
        switch (m_state)
        {
            case State.IN:
                // The curve runs on linear progress; m_easing shapes just the fade below.
                var t = m_duration <= 0 || Reached(m_duration) ? 1f : m_timer / m_duration;
                transform.localPosition = VellEasing.EaseVector3Bezier(m_startPosition, m_bezierPosition, m_targetPosition, t);
                if (Reached(m_duration)) SetState(State.OUT);
                break;
            case State.OUT:
                var e = Elapsed(0, m_fadeDuration);
                for (var i = 0; i < m_images.Length && i < m_alphas.Length; i++)
                {
                    if (m_images[i] == null) continue;
                    // Rebuilt from the recorded alpha on each step, because the image's current
                    // alpha is already partly faded. An image recorded at 0.5 therefore fades from
                    // 0.5 to 0.
                    var c = m_images[i].color.WithAlpha(m_alphas[i]);
                    m_images[i].color = VellEasing.EaseColor(c, c.WithAlpha(0f), e, m_fadeDuration, m_easing);
                }
                if (Reached(m_fadeDuration)) SetState(State.IN);
                break;
        }
    }

    private void SetAlpha(int i, float a)
    {
        if (m_images[i] != null) m_images[i].color = m_images[i].color.WithAlpha(a);
    }
}

/// <summary>Moves an element to its target and back, over and over, until stopped.</summary>
public sealed class AnimatedMoveReturn : AnimatedUI
{
    public Vector3 m_targetPosition;
    public Vector3 m_startPosition;

    protected override void Init()
    {
        base.Init();
        m_startPosition = transform.localPosition;
    }

    public override void SetState(State state)
    {
        base.SetState(state);
        // Placing the element exactly on the end just reached keeps small errors from building up
        // over many loops.
        if (state == State.IN) transform.localPosition = m_startPosition;
        else if (state == State.OUT) transform.localPosition = m_targetPosition;
    }

    protected override void Step()
    {
        switch (m_state)
        {
            case State.IN:
                transform.localPosition = VellEasing.EaseVector3(m_startPosition, m_targetPosition, Elapsed(0, m_duration), m_duration, m_easing);
                if (Reached(m_duration)) SetState(State.OUT);
                break;
            case State.OUT:
                transform.localPosition = VellEasing.EaseVector3(m_targetPosition, m_startPosition, Elapsed(0, m_duration), m_duration, m_easing);
                // A full round trip takes twice m_duration, as each leg has the whole duration to
                // itself.
                if (Reached(m_duration)) SetState(State.IN);
                break;
        }
    }
}
