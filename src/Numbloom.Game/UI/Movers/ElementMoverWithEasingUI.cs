/*
 * Runs a two-way tween as a small state machine. Play picks the direction, resets the timer and
 * jumps to that direction's origin; Update then adds frame time and places the eased position
 * until the duration is reached.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Movers;

/// <summary>Slides a UI rectangle's anchored position between two set positions on request.</summary>
public sealed class ElementMoverWithEasingUI : Component
{
    public enum State { Idle = 0, In = 1, Out = 2 }

    /// <summary>Anchored positions; only x and y are used.</summary>
    public Vector3 m_startPosition;
    public Vector3 m_endPosition;
    public float m_duration;
    public VellEasingType m_easing = VellEasingType.LINEAR;
    public RectTransform? m_transform;
    public float m_timer;
    public State m_state = State.Idle;

    protected override void Awake() => m_transform ??= transform as RectTransform;

    protected override void Start() => m_transform ??= transform as RectTransform;

    public void Play(bool isIn)
    {
        m_state = isIn ? State.In : State.Out;
        m_timer = 0f;
        Place(isIn ? m_startPosition : m_endPosition);
    }

    /// <summary>
    /// Leaves m_state and m_timer alone, so during a running move the next Update overwrites the
    /// snapped position.
    /// </summary>
    public void SetPosition(bool isIn) => Place(isIn ? m_endPosition : m_startPosition);

    protected override void Update()
    {
        if (m_state == State.Idle) return;
        var isIn = m_state == State.In;
        var from = isIn ? m_startPosition : m_endPosition;
        var to = isIn ? m_endPosition : m_startPosition;
        m_timer += Time.deltaTime;
        // Checked before easing, so a zero duration finishes on the first Update without reaching
        // EaseVector3, and a timer of 0.31 against 0.3 lands exactly on the target.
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
        // Looked up here as well, so a Play or SetPosition that comes before Awake can still find
        // the rectangle.
        m_transform ??= transform as RectTransform;
        if (m_transform == null)
        {
            Debug.LogError($"'{gameObject.name}' moves a UI rectangle but has none.");
            return;
        }
        m_transform.anchoredPosition = new Vector2(p.X, p.Y);
    }
}
