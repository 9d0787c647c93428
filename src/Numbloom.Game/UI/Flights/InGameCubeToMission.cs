using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Flights;

/// <summary>
/// A counted tile or obstacle icon flying on a curve from the board to its mission counter, growing to twice its
/// size halfway and back, then vanishing and calling back once.
/// </summary>
public class InGameCubeToMission : VisualEntity
{
    public enum State
    {
        Initial = 0,
        Fly = 1,
        Scale = 2,
        Done = 3,
    }

    public float m_duration = 0.4f;
    public float m_maxDistance = 10f;
    public float m_normalizedDuration;
    public Vector3 m_startPosition;
    public Vector3 m_endPosition;
    public float m_timer;
    public int m_missionIndex;
    public State m_state = State.Initial;
    public Vector3 m_startScale;
    public Vector3 m_bezierPosition;

    public void Init(int missionIndex, Vector3 startPosition, Vector3 endPosition, Action<VisualEntity> competeCallback)
    {
        m_missionIndex = missionIndex;
        Begin(startPosition, endPosition, competeCallback);
        OnLaunched();
    }

    protected virtual void OnLaunched() { }

    /// <summary>Stores the ends, works out the flight time and the curve's bend, and takes off.</summary>
    protected void Begin(Vector3 startPosition, Vector3 endPosition, Action<VisualEntity> competeCallback)
    {
        m_startPosition = startPosition;
        m_endPosition = endPosition;
        transform.localPosition = startPosition;
        m_startScale = transform.localScale;
        m_normalizedDuration = Vector3.Distance(startPosition, endPosition) / m_maxDistance * m_duration;
        var mid = (startPosition + endPosition) * 0.5f;
        m_bezierPosition = new Vector3(mid.X + BendOffset(startPosition), mid.Y, 0f);
        completeCallback = competeCallback;
        SetState(State.Fly);
    }

    /// <summary>How far the curve bows sideways: towards the middle of the screen.</summary>
    protected virtual float BendOffset(Vector3 start)
    {
        var r = gameObject.world.Random.Range(1.5f, 3f);
        return start.X < Screen.width / 2 ? r : -r;
    }

    protected virtual Vector3 FlyPosition(float t, float duration) =>
        duration <= 0f
            ? m_endPosition
            : VellEasing.EaseVector3CubicBezier(m_startPosition, m_bezierPosition, m_bezierPosition, m_endPosition, Math.Min(t, duration), duration,
                VellEasingType.IN_QUADRATIC);

    protected virtual void OnFlyEntered() => transform.localScale = m_startScale;

    protected virtual void OnFlyFrame(float t) { }

    /// <summary>The state after the flight: straight to done for mission items.</summary>
    protected virtual State AfterFly => State.Done;

    protected virtual void OnScaleEntered() { }

    /// <summary>One frame of the after-flight pulse; true when it is over.</summary>
    protected virtual bool ScaleFrame(float t) => true;

    protected void SetState(State state)
    {
        m_state = state;
        m_timer = 0f;
        switch (state)
        {
            case State.Fly:
                OnFlyEntered();
                break;
            case State.Scale:
                OnScaleEntered();
                break;
            case State.Done:
                var callback = completeCallback;
                completeCallback = null;
                callback?.Invoke(this);
                break;
        }
    }

    protected override void Update()
    {
        switch (m_state)
        {
            case State.Fly:
                {
                    m_timer += Time.deltaTime;
                    var t = m_timer;
                    var T = m_normalizedDuration;
                    transform.localPosition = FlyPosition(t, T);
                    transform.localScale = PulseScale(m_startScale, t, T);
                    OnFlyFrame(t);
                    if (t >= T) SetState(AfterFly);
                    break;
                }
            case State.Scale:
                m_timer += Time.deltaTime;
                if (ScaleFrame(m_timer)) SetState(State.Done);
                break;
            case State.Done:
                transform.localScale = Vector3.Zero;
                break;
        }
    }

    /// <summary>Linear up to twice <paramref name="start"/> over the first half of <paramref name="T"/>, and back over the second.</summary>
    public static Vector3 PulseScale(Vector3 start, float t, float T)
    {
        if (T <= 0f) return start;
        var half = T / 2f;
        if (t < half) return Vector3.Lerp(start, start * 2f, t / half);
        return Vector3.Lerp(start * 2f, start, Math.Min(1f, (t - half) / half));
    }

    public override void Clean()
    {
        completeCallback = null;
        m_state = State.Done;
    }

    public override bool IsDone() => m_state == State.Done;
}
