/*
 * Scrolls a content rectangle under a view rectangle, driven by pointer drags and by a step each
 * frame. OnBeginDrag records where pointer and content started, OnDrag places the content from
 * those two points, and LateUpdate measures speed during a drag, then coasts or springs back after
 * it. LateUpdate also raises onValueChanged, by comparing the content's position with the one it
 * last saw. The limits come from box fields that UpdateBounds fills, so it must run before
 * CalculateOffset or the normalised position maths reads them.
 */
using System.Numerics;

namespace Numbloom.Engine;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/> along the allowed axes; on
/// release it coasts and slows down (inertia), and at the ends it either stops (clamped), springs back
/// (elastic) or runs on (unrestricted). Positions are in the viewport's units; normalised 0 is the left or bottom
/// end, 1 the right or top end. Disabling it freezes it where it is.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds an elastic view takes to spring back, roughly.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> onValueChanged = new();

    private Vector2 m_velocity;
    private bool m_dragging;
    /// <summary>
    /// Pointer position in the view's space and content position at the start of the drag; OnDrag
    /// works from this pair.
    /// </summary>
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_prevPosition;
    /// <summary>
    /// Boxes in the view's space, valid only until the content or view next moves or resizes.
    /// </summary>
    private Vector2 m_viewMin, m_viewMax, m_contentMin, m_contentMax;

    /// <summary>Coasting speed in units per second.</summary>
    public Vector2 velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    public bool isDragging => m_dragging;

    private RectTransform viewRect => viewport ?? gameObject.rectTransform;

    /// <summary>
    /// Clears only the speed; an elastic view that is past an end is still pulled back by
    /// LateUpdate.
    /// </summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    protected override void OnEnable()
    {
        // Takes the present position as the baseline, so a move made while disabled is not
        // reported as a change.
        if (content != null) m_prevPosition = content.anchoredPosition;
    }

    protected override void OnDisable()
    {
        // Dropping the drag here makes later OnDrag calls do nothing until a new OnBeginDrag.
        m_dragging = false;
        m_velocity = Vector2.Zero;
    }

    /// <summary>
    /// Gives the clone its own event, so raising it does not call listeners of the event it held
    /// before.
    /// </summary>
    protected override void OnCloned() => onValueChanged = new UIEvent<Vector2>();

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => m_velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || !isActiveAndEnabled) return;
        UpdateBounds();
        m_pointerStart = ToViewLocal(eventData.position);
        m_contentStart = content.anchoredPosition;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || content == null || !isActiveAndEnabled) return;
        UpdateBounds();
        // Worked out from the start of the drag rather than added up step by step, so coming back
        // to the starting point restores the starting position, even after a stretch past the end.
        var position = m_contentStart + ToViewLocal(eventData.position) - m_pointerStart;
        // The boxes describe the content where it is now, so the wanted position is passed as a
        // move from there.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = m_viewMax - m_viewMin;
            // The position already sits at the end; this lets part of the overshoot back in. With
            // a 1000-unit view, a pull 100 past the end shows as about 52, and the stretch stays
            // below the view's size.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// The speed gathered during the drag is kept, and the next LateUpdate coasts with it.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    protected override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        var dt = gameObject.world.Time.unscaledDeltaTime;
        // The speed below is a division by dt, so a frame with no elapsed time is skipped.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? m_velocity.X : m_velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // off is the way back to the end, so pos + off is the resting place. The
                    // coasting speed feeds the spring, which lets a fast throw run past the end
                    // before it returns.
                    pos = SmoothDamp(pos, pos + off, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, a speed of
                    // 1000 falls to 135 after one second, however many frames that took.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    pos += speed * dt;
                }
                else speed = 0;
                if (axis == 0) { position.X = pos; m_velocity.X = speed; }
                else { position.Y = pos; m_velocity.Y = speed; }
            }
            if (movementType == MovementType.Clamped)
            {
                // The boxes still show the content before this step, hence the difference.
                var clamp = CalculateOffset(position - content.anchoredPosition);
                position += clamp;
                // Stopped by the end: no speed left to push against it.
                if (clamp.X != 0) m_velocity.X = 0;
                if (clamp.Y != 0) m_velocity.Y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_dragging && inertia)
        {
            var newVelocity = (content.anchoredPosition - m_prevPosition) / dt;
            // Blends towards the latest speed to smooth jitter: a 0.02 s frame moves a fifth of
            // the way, and frames of 0.1 s or more take the new speed whole. Holding the pointer
            // still lets the speed fade. This must run before m_prevPosition is updated.
            m_velocity = Vector2.Lerp(m_velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        // Also catches moves made from outside or through the normalised setters, which raise
        // nothing themselves.
        if (content.anchoredPosition != m_prevPosition)
        {
            m_prevPosition = content.anchoredPosition;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        if (content == null) return 0;
        UpdateBounds();
        var cMin = LayoutGroup.AxisOf(m_contentMin, axis);
        var vMin = LayoutGroup.AxisOf(m_viewMin, axis);
        var hidden = LayoutGroup.AxisOf(m_contentMax - m_contentMin, axis) - LayoutGroup.AxisOf(m_viewMax - m_viewMin, axis);
        // Nothing to scroll, so dividing would be meaningless; the answer is 1 if the content
        // starts below or left of the view's edge, otherwise 0.
        if (hidden <= 0.001f) return vMin > cMin + 0.001f ? 1 : 0;
        // With content 3000 long and a view of 1000, 2000 is hidden; content starting 500 before
        // the view gives 0.25. Past an end the result leaves the 0 to 1 range.
        return (vMin - cMin) / hidden;
    }

    /// <summary>
    /// Moves the content directly, without clamping the value or checking the horizontal and
    /// vertical switches. During a drag, the next OnDrag overrides the result, as it starts from
    /// m_contentStart.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content == null || float.IsNaN(value)) return;
        UpdateBounds();
        var cMin = LayoutGroup.AxisOf(m_contentMin, axis);
        var vMin = LayoutGroup.AxisOf(m_viewMin, axis);
        var hidden = LayoutGroup.AxisOf(m_contentMax - m_contentMin, axis) - LayoutGroup.AxisOf(m_viewMax - m_viewMin, axis);
        var move = vMin - value * hidden - cMin;
        if (MathF.Abs(move) <= 0.001f) return;
        var p = content.anchoredPosition;
        content.anchoredPosition = LayoutGroup.WithAxis(p, axis, LayoutGroup.AxisOf(p, axis) + move);
        m_velocity = LayoutGroup.WithAxis(m_velocity, axis, 0);
        UpdateBounds();
    }

    private Vector2 ToViewLocal(Vector2 screen)
    {
        var p = viewRect.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Holds the locked axes at their present value, and skips equal positions because writing one
    /// marks the canvases for redrawing. Callers must have checked that content is set.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = content!.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.anchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The view and the content as boxes in the view's space; content smaller than the view counts as view-sized.</summary>
    private void UpdateBounds()
    {
        var view = viewRect;
        var vr = view.rect;
        m_viewMin = vr.min;
        m_viewMax = vr.max;
        if (content == null) return;
        var cr = content.rect;
        var a = view.InverseTransformPoint(content.TransformPoint(new Vector3(cr.xMin, cr.yMin, 0)));
        var b = view.InverseTransformPoint(content.TransformPoint(new Vector3(cr.xMax, cr.yMax, 0)));
        // Scaling or rotation can swap the two corners, so they are sorted again.
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var size = max - min;
        var viewSize = m_viewMax - m_viewMin;
        var pivot = content.pivot;
        // The padding is shared out by the pivot, so short content rests at its pivot side: with
        // pivot Y at 1, 600 units in a 1000-unit view gain 400 below and none above.
        if (size.X < viewSize.X)
        {
            var d = viewSize.X - size.X;
            min.X -= d * pivot.X;
            max.X += d * (1 - pivot.X);
        }
        if (size.Y < viewSize.Y)
        {
            var d = viewSize.Y - size.Y;
            min.Y -= d * pivot.Y;
            max.Y += d * (1 - pivot.Y);
        }
        m_contentMin = min;
        m_contentMax = max;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to stay within its ends.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // UpdateBounds makes the content at least view-sized, so on each axis a gap opens at one
        // end at most. A left edge 50 inside the view gives -50; a locked axis gives 0.
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = m_contentMin + delta;
        var max = m_contentMax + delta;
        if (horizontal)
        {
            if (min.X > m_viewMin.X) offset.X = m_viewMin.X - min.X;
            else if (max.X < m_viewMax.X) offset.X = m_viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < m_viewMax.Y) offset.Y = m_viewMax.Y - max.Y;
            else if (min.Y > m_viewMin.Y) offset.Y = m_viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>Drag resistance past an end: the further out, the less the content follows.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards the target (the elastic spring-back).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps the division below from hitting zero.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Approximates e to the power -x; for smoothTime 0.1 and dt 0.02, x is 0.4 and this gives
        // about 0.670. From rest, 100 units from the target, that step covers about 6.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step passed the target, from either side; it then lands exactly there and
        // stops, so the spring does not swing back and forth.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
