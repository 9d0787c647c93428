/*
 * Moves one counted piece through timed phases that Update runs in a fixed order, each starting
 * with m_timer at zero. Init sets up the whole run and starts it at once, so no separate play call
 * is needed. The first two phases share ShakeFrame, whose swing carries on across the change
 * between them. Scale and position pass from phase to phase through the transform and
 * m_startPosition, so a change to how one phase ends also changes how the next begins.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Flights;

/// <summary>
/// A cookie piece counted for its mission: it grows, rises and shakes, shakes on the spot, flies to the counter and
/// shrinks there before calling back once.
/// </summary>
public sealed class InGameCubeToMissionWithShake : VisualEntity
{
    public enum State
    {
        Initial = 0,
        ScaleUpAndShake = 1,
        Shake = 2,
        Fly = 3,
        ScaleDown = 4,
        Done = 5,
    }

    public float m_flyDuration = 0.7f;
    public float m_maxDistance = 10f;
    public float m_shakeAndScaleDuration = 0.2f;
    public float m_shakeDuration = 0.4f;
    public float m_scaleDownDuration = 0.15f;
    public float m_shakeDirectionChangeDuration = 0.1f;
    public float m_shakeScale = 1.2f;
    public float m_endScale = 0.7f;
    public float m_rotationAngle = 45f;
    public float m_scaleMoveUpDistance = 5f;
    public Transform? m_transform;
    public float m_normalizedDuration;
    public Vector3 m_startPosition;
    public Vector3 m_endPosition;
    public float m_timer;
    public bool m_shakeDirection;
    public float m_shakeRotation;
    public bool m_firstShake;
    public float m_shakeDirectionChangeTimer;
    public int m_missionIndex;
    public State m_state = State.Initial;
    public Vector3 m_startScale;
    public Vector3 m_bezierPosition;

    /// <summary>
    /// The transform's current local scale becomes the base for every later scale, so it must be
    /// the item's normal size at this call; a finished run leaves it at zero.
    /// </summary>
    public void Init(int missionIndex, Vector3 startPosition, Vector3 endPosition, Action<VisualEntity> competeCallback)
    {
        m_transform ??= transform;
        m_missionIndex = missionIndex;
        m_transform.localPosition = startPosition;
        m_transform.localRotationZ = 0f;
        m_startPosition = startPosition;
        m_endPosition = endPosition;
        m_startScale = m_transform.localScale;
        // Time is proportional to distance, with no upper limit: by default 5 units take 0.35 s
        // and 20 units take 1.4 s.
        m_normalizedDuration = Vector3.Distance(startPosition, endPosition) / m_maxDistance * m_flyDuration;
        var mid = (startPosition + endPosition) * 0.5f;
        m_bezierPosition = new Vector3(mid.X + gameObject.world.Random.Range(-3f, 3f), mid.Y, 0f);
        completeCallback = competeCallback;
        m_timer = 0f;
        m_shakeDirectionChangeTimer = 0f;
        m_shakeRotation = 0f;
        m_shakeDirection = true;
        m_firstShake = true;
        m_state = State.ScaleUpAndShake;
    }

    /// <summary>
    /// Swings the rotation linearly between plus and minus m_rotationAngle. The first swing starts
    /// upright and covers half the arc, so it gets half the time and the speed stays even. By
    /// default it goes 0 to 45 degrees in 0.1 s, then 45 to -45 in 0.2 s. Turns end at about 0.1,
    /// 0.3 and 0.5 s, so after the 0.6 s of both shaking phases the piece is passing upright again
    /// as it takes off.
    /// </summary>
    private void ShakeFrame(float dt)
    {
        m_shakeDirectionChangeTimer += dt;
        var period = m_firstShake ? m_shakeDirectionChangeDuration : 2f * m_shakeDirectionChangeDuration;
        var target = m_shakeDirection ? m_rotationAngle : -m_rotationAngle;
        var f = period <= 0f ? 1f : Math.Min(1f, m_shakeDirectionChangeTimer / period);
        m_transform!.localRotationZ = m_shakeRotation + (target - m_shakeRotation) * f;
        if (m_shakeDirectionChangeTimer < period) return;
        m_shakeDirectionChangeTimer = 0f;
        m_firstShake = false;
        // The next swing starts from the exact angle reached, which keeps the rotation free of
        // jumps.
        m_shakeRotation = target;
        m_shakeDirection = !m_shakeDirection;
    }

    protected override void Update()
    {
        // Init fills m_transform if it is unset, so before that there is nothing to move.
        if (m_transform == null) return;
        var dt = Time.deltaTime;
        switch (m_state)
        {
            case State.ScaleUpAndShake:
                {
                    m_timer += dt;
                    ShakeFrame(dt);
                    var f = Fraction(m_timer, m_shakeAndScaleDuration);
                    m_transform.localScale = Vector3.Lerp(m_startScale, m_startScale * m_shakeScale, f);
                    m_transform.localPosition = Vector3.Lerp(m_startPosition, Raised(m_startPosition), f);
                    if (m_timer < m_shakeAndScaleDuration) break;
                    m_timer = 0f;
                    // The flight has to start from the raised spot; without this the piece would
                    // jump back down when Fly begins. The curve's control point and the flight
                    // time still come from the unraised start.
                    m_startPosition = Raised(m_startPosition);
                    m_state = State.Shake;
                    break;
                }
            case State.Shake:
                m_timer += dt;
                ShakeFrame(dt);
                if (m_timer < m_shakeDuration) break;
                m_timer = 0f;
                m_state = State.Fly;
                break;
            case State.Fly:
                m_timer += dt;
                m_transform.localPosition = VellEasing.EaseVector3Bezier(m_startPosition, m_bezierPosition, m_endPosition,
                    Fraction(m_timer, m_normalizedDuration));
                if (m_timer < m_normalizedDuration) break;
                m_timer = 0f;
                m_state = State.ScaleDown;
                break;
            case State.ScaleDown:
                {
                    m_timer += dt;
                    var big = m_startScale * m_shakeScale;
                    // Starts at the enlarged size, held since the first phase, and by default ends
                    // at 1.2 * 0.7 = 0.84 of the original scale.
                    m_transform.localScale = Vector3.Lerp(big, big * m_endScale, Fraction(m_timer, m_scaleDownDuration));
                    if (m_timer < m_scaleDownDuration) break;
                    // Done is set before the callback runs, so IsDone is already true inside it
                    // and a new Init made there is not overwritten.
                    m_state = State.Done;
                    var callback = completeCallback;
                    completeCallback = null;
                    callback?.Invoke(this);
                    break;
                }
            case State.Done:
                m_transform.localScale = Vector3.Zero;
                break;
        }
    }

    private Vector3 Raised(Vector3 p) => new(p.X, p.Y + m_scaleMoveUpDistance, p.Z);

    /// <summary>
    /// Progress from 0 to 1; a phase with no duration counts as complete, which avoids dividing by
    /// zero.
    /// </summary>
    private static float Fraction(float t, float duration) => duration <= 0f ? 1f : Math.Min(1f, t / duration);

    /// <summary>
    /// Ends the run without telling the borrower: the callback is dropped, and a later Update would
    /// only set the scale to zero.
    /// </summary>
    public override void Clean()
    {
        completeCallback = null;
        m_state = State.Done;
    }

    public override bool IsDone() => m_state == State.Done;
}
