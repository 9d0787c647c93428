/*
 * Slides a UI element between its on-screen anchored position and a point beyond the edge chosen
 * by m_direction. Init or UpdatePositions records the on-screen place and derives the off-screen
 * one from it. SetState then puts the element at the starting end of the chosen move, and Step
 * eases it across and switches to IDLE or HIDDEN on arrival. Both positions must be worked out
 * before a state is set, because SetState and Step just read them.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.UI.Tweens;

/// <summary>Slides an element in from off screen to its place and back out again (anchored positions).</summary>
public sealed class AnimatedInOut : AnimatedUI
{
    public enum Directions { UP = 0, DOWN = 1, LEFT = 2, RIGHT = 3 }

    // Far enough off the top and off the bottom for any element; the two offsets differ on purpose.
    private const float UpOffset = 1344f;
    private const float DownOffset = 2688f;
    private const float Margin = 50f;

    public Directions m_direction;
    public Vector2 m_inPosition;
    public Vector2 m_outPosition;
    public float m_inDelay;

    /// <summary>Whose size decides how far off screen the element goes; none uses its own.</summary>
    public RectTransform? m_sizeTransform;

    public Vector2 m_sizeOverride;

    /// <summary>Raised from outside: an element at rest slides in again.</summary>
    public bool play;

    protected override void Init()
    {
        base.Init();
        if (m_rectTransform == null) return;
        m_inPosition = m_rectTransform.anchoredPosition;
        if (m_sizeTransform != null) m_sizeOverride = m_sizeTransform.rect.size;
        // A squared length under 1e-10 counts as no size given, so the element's own rect is used
        // instead.
        var size = m_sizeOverride.LengthSquared() < 1e-10f ? m_rectTransform.rect.size : m_sizeOverride;
        m_outPosition = OutPosition(m_inPosition, size);
    }

    /// <summary>Takes the current place as the in-position and works the out-position out again.</summary>
    public void UpdatePositions()
    {
        EnsureInitialised();
        if (m_rectTransform == null) return;
        // Call this with the element at its resting place; if it is off screen, that place becomes
        // the in-position.
        m_inPosition = m_rectTransform.anchoredPosition;
        var size = m_sizeTransform != null ? m_sizeTransform.rect.size : m_rectTransform.rect.size;
        m_outPosition = OutPosition(m_inPosition, size);
    }

    private Vector2 OutPosition(Vector2 inPosition, Vector2 size)
    {
        var w = size.X + Margin;
        var h = size.Y + Margin;
        var screenWidth = gameObject.world.Rendering.canvasSize.X;
        // For a 200 by 100 element w is 250 and h is 150: UP adds 1494 to Y, DOWN subtracts 2838,
        // and on a canvas 1080 wide LEFT subtracts 1330 from X.
        return m_direction switch
        {
            Directions.UP => new Vector2(inPosition.X, inPosition.Y + h + UpOffset),
            Directions.DOWN => new Vector2(inPosition.X, inPosition.Y - h - DownOffset),
            Directions.LEFT => new Vector2(inPosition.X - screenWidth - w, inPosition.Y),
            _ => new Vector2(inPosition.X + screenWidth + w, inPosition.Y),
        };
    }

    public bool IsIdle() => m_state == State.IDLE;

    public bool IsHidden() => m_state == State.HIDDEN;

    public override void SetState(State state)
    {
        base.SetState(state);
        if (m_rectTransform == null) return;
        switch (state)
        {
            case State.IN:
            case State.HIDDEN:
                // IN jumps to the far end at once, so the element waits off screen while m_inDelay
                // runs.
                m_rectTransform.anchoredPosition = m_outPosition;
                break;
            case State.OUT:
            case State.IDLE:
                m_rectTransform.anchoredPosition = m_inPosition;
                break;
        }
    }

    protected override void Step()
    {
        if (m_rectTransform == null) return;
        switch (m_state)
        {
            case State.IN:
                if (!Reached(m_inDelay)) return;
                // With a delay of 0.5 and a duration of 1, the slide runs from 0.5 to 1.5 seconds
                // into the state.
                m_rectTransform.anchoredPosition = VellEasing.EaseVector2(m_outPosition, m_inPosition,
                    Elapsed(m_inDelay, m_duration), m_duration, m_easing);
                if (Reached(m_duration + m_inDelay)) SetState(State.IDLE);
                break;
            case State.OUT:
                m_rectTransform.anchoredPosition = VellEasing.EaseVector2(m_inPosition, m_outPosition,
                    Elapsed(0, m_duration), m_duration, m_easing);
                if (Reached(m_duration)) SetState(State.HIDDEN);
                break;
            case State.IDLE:
                if (!play) return;
                // Cleared before the restart so one request gives one slide; a request raised in
                // another state stays pending until IDLE.
                play = false;
                SetState(State.IN);
                break;
        }
    }
}
