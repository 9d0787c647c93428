using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Movers;

/// <summary>Slides an object between two set positions (local or world) on request.</summary>
public sealed class ElementMoverWithEasing : Component
{
    public enum State { Idle = 0, In = 1, Out = 2 }

    public Vector3 m_startPosition;
    public Vector3 m_endPosition;
    public float m_duration;
    public bool m_useLocalPosition;
    public VellEasingType m_easing = VellEasingType.LINEAR;
    public Transform? m_transform;
    public float m_timer;
    public State m_state = State.Idle;

    protected override void Awake() => m_transform ??= transform;

    protected override void Start() => m_transform ??= transform;

    /// <summary>Starts a move from the start to the end (<paramref name="isIn"/>) or back, from its origin.</summary>
    public void Play(bool isIn)
    {
        m_state = isIn ? State.In : State.Out;
        m_timer = 0f;
        Place(isIn ? m_startPosition : m_endPosition);
    }

    /// <summary>Snaps to the end (<paramref name="isIn"/>) or the start; a running move is left running.</summary>
    public void SetPosition(bool isIn) => Place(isIn ? m_endPosition : m_startPosition);

    protected override void Update()
    {
        if (m_state == State.Idle) return;
        var isIn = m_state == State.In;
        var from = isIn ? m_startPosition : m_endPosition;
        var to = isIn ? m_endPosition : m_startPosition;
        m_timer += Time.deltaTime;
        if (m_timer >= m_duration)
        {
            Place(to);
            m_state = State.Idle;
            m_timer = 0f;
            return;
        }
        Place(VellEasing.EaseVector3(from, to, m_timer, m_duration, m_easing));
    }

    private void Place(Vector3 p)
    {
        var t = m_transform ??= transform;
        if (m_useLocalPosition) t.localPosition = p;
        else t.position = p;
    }
}
