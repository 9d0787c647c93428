/*
 * Arranges UI rectangles in rows, columns or grids and can size a rectangle to its contents.
 * Enabled layout components register in the world's LayoutSystem, and LayoutRebuilder.RebuildDirty
 * compares their dirty flag and settings signature to decide which trees need work. A rebuild
 * starts from the top of the chain of layout controllers and makes three walks in a fixed order:
 * Calculate gathers minimum and preferred sizes from the leaves up, Apply writes sizes and
 * positions from the root down, and Settle stores the new signatures. Axis 0 is horizontal and
 * axis 1 vertical throughout, with vertical offsets measured downwards from the top edge.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Numbloom.Engine;

/// <summary>Inner margins of a layout group, in canvas pixels.</summary>
public struct RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    /// <summary>
    /// Both margins of one axis stand together in the argument order, so (5, 10, 0, 0) gives a
    /// horizontal total of 15 and a vertical total of 0.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public readonly int horizontal => left + right;
    public readonly int vertical => top + bottom;
}

/// <summary>
/// Overrides how a layout group sizes this child. A negative value means "not set": the child's current size
/// is its preferred size, its minimum is 0 and it takes no share of spare space.
/// </summary>
public sealed class LayoutElement : Component
{
    /// <summary>The groups above skip this child entirely.</summary>
    public bool ignoreLayout;
    /// <summary>
    /// Zero counts as set: it replaces the minimum a nested layout group would otherwise report,
    /// while a negative value lets that minimum through.
    /// </summary>
    public float minWidth = -1;
    public float minHeight = -1;
    /// <summary>
    /// A preferred size below the minimum is raised to it when PreferredOf reads it.
    /// </summary>
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    /// <summary>
    /// A weight, not a size: two children with 1 and 2 split 90 units of spare space into 30 and
    /// 60. Zero and negative both mean no weight.
    /// </summary>
    public float flexibleWidth = -1;
    public float flexibleHeight = -1;
}

/// <summary>
/// A component that places rectangles: a layout group (its children) or a size fitter (itself). Layout runs
/// before drawing whenever one of them is dirty: marked so, or something it depends on changed (its size,
/// its settings, the children's number, activity, sizes or layout elements).
/// </summary>
public abstract class LayoutBehaviour : Component
{
    /// <summary>
    /// Starts true so that the first pass lays the component out whatever its signature happens to
    /// be; Settle clears it.
    /// </summary>
    internal bool m_dirty = true;
    /// <summary>
    /// Hash of the inputs as they stood after the last finished rebuild. It is compared for
    /// equality within one run and is not fit for saving, since HashCode is seeded per process.
    /// </summary>
    internal int m_signature;

    /// <summary>Lays this out again before the next drawing.</summary>
    public void SetDirty() => m_dirty = true;

    protected override void OnEnable()
    {
        // While disabled the component is out of the list and its changes go unwatched, so
        // enabling it forces a fresh layout.
        m_dirty = true;
        LayoutSystem.For(gameObject.world).items.Add(this);
    }

    protected override void OnDisable()
    {
        LayoutSystem.For(gameObject.world).items.Remove(this);
        // Having left the list, this component can no longer trigger a pass itself, so the tree
        // around it is marked instead and can take up the changed sizes or the freed slot.
        if (transform.parent is RectTransform parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
    }

    /// <summary>
    /// Must cover whatever the layout result depends on; a setting left out of the hash would not
    /// cause a rebuild until something else did or SetDirty was called.
    /// </summary>
    internal abstract int ComputeSignature();

    /// <summary>Works out sizes, children first (the rebuilder calls it bottom-up).</summary>
    internal virtual void CalculateLayout() { }

    /// <summary>Places what it controls (the rebuilder calls it top-down).</summary>
    internal abstract void SetLayout();

    /// <summary>
    /// Adds the children in order, so a reorder changes the hash even when the set of children is
    /// the same. Sizes are hashed but positions are not, so moving a child by hand does not trigger
    /// a layout.
    /// </summary>
    internal static void HashChildren(Transform t, ref HashCode h)
    {
        var children = t.children;
        h.Add(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            h.Add(RuntimeHelpers.GetHashCode(c));
            h.Add(c.gameObject.activeSelf);
            if (c is RectTransform rc) h.Add(rc.sizeDelta);
            var le = c.gameObject.GetComponent<LayoutElement>();
            if (le == null) continue;
            h.Add(le.enabled);
            h.Add(le.ignoreLayout);
            h.Add(new Vector4(le.minWidth, le.minHeight, le.preferredWidth, le.preferredHeight));
            h.Add(new Vector2(le.flexibleWidth, le.flexibleHeight));
        }
    }
}

/// <summary>Places the active children of its rectangle (those not ignoring layout), in child order.</summary>
public abstract class LayoutGroup : LayoutBehaviour
{
    /// <summary>
    /// Filled by CalculateLayout and reused by SetLayout in the same pass, so both work on the same
    /// children in the same order.
    /// </summary>
    internal readonly List<RectTransform> m_rectChildren = new();
    /// <summary>
    /// Padding included. CalculateLayout writes it before the parent group or a ContentSizeFitter
    /// reads it, which is why children are calculated first.
    /// </summary>
    internal Vector2 m_min;
    internal Vector2 m_preferred;

    public RectOffset padding;

    /// <summary>Where the children sit when they do not fill the rectangle.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>The size this group would like (padding included), from its last layout pass.</summary>
    public Vector2 preferredSize => m_preferred;

    internal void CollectChildren()
    {
        m_rectChildren.Clear();
        var children = transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.gameObject.activeInHierarchy) continue;
            var le = rt.gameObject.GetComponent<LayoutElement>();
            if (le != null && le.enabled && le.ignoreLayout) continue;
            m_rectChildren.Add(rt);
        }
    }

    internal void HashCommon(ref HashCode h)
    {
        // The group's own size matters because spare space, alignment and the number of grid cells
        // that fit are worked out from it.
        h.Add(gameObject.rectTransform.rect.size);
        h.Add(new Vector4(padding.left, padding.right, padding.top, padding.bottom));
        h.Add(childAlignment);
        HashChildren(transform, ref h);
    }

    /// <summary>0 left/top, 0.5 centre, 1 right/bottom.</summary>
    internal float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    internal static float AxisOf(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>
    /// Takes the first source that applies: a non-negative value on an enabled LayoutElement, then
    /// the minimum worked out by an enabled nested group, then 0.
    /// </summary>
    internal static float MinOf(RectTransform child, int axis)
    {
        var le = child.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            var v = axis == 0 ? le.minWidth : le.minHeight;
            if (v >= 0) return v;
        }
        var g = child.gameObject.GetComponent<LayoutGroup>();
        return g != null && g.enabled ? AxisOf(g.m_min, axis) : 0f;
    }

    /// <summary>
    /// Follows the same order of sources as MinOf but ends with the child's current size, and
    /// whichever source is used, the result is not less than the minimum.
    /// </summary>
    internal static float PreferredOf(RectTransform child, int axis)
    {
        var min = MinOf(child, axis);
        var le = child.gameObject.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            var v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (v >= 0) return Math.Max(min, v);
        }
        var g = child.gameObject.GetComponent<LayoutGroup>();
        if (g != null && g.enabled) return Math.Max(min, AxisOf(g.m_preferred, axis));
        return Math.Max(min, AxisOf(child.rect.size, axis));
    }

    internal static float FlexibleOf(RectTransform child, int axis)
    {
        var le = child.gameObject.GetComponent<LayoutElement>();
        if (le == null || !le.enabled) return 0;
        var v = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
        return v > 0 ? v : 0;
    }

    /// <summary>Places a child from the parent's top-left corner along one axis (anchors move to that corner).</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        // Both anchors go to the same edge so that sizeDelta on this axis is the size itself
        // rather than a difference from the parent's size. The other axis is left as it was, so a
        // full placement takes two calls.
        child.anchorMin = WithAxis(child.anchorMin, axis, axis == 0 ? 0 : 1);
        child.anchorMax = WithAxis(child.anchorMax, axis, axis == 0 ? 0 : 1);
        child.sizeDelta = WithAxis(child.sizeDelta, axis, size);
        var p = child.pivot;
        // Converts an edge offset into a pivot position. With pos 10, size 40 and a centred pivot,
        // x becomes 10 + 20 = 30; y becomes -10 - 20 = -30, because pos runs downwards while the
        // canvas y axis points up.
        child.anchoredPosition = WithAxis(child.anchoredPosition, axis, axis == 0 ? pos + size * p.X : -pos - size * (1 - p.Y));
    }
}

/// <summary>The shared work of the horizontal and vertical groups: one row or one column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>The group sets the children's widths (from their preferred sizes and spare space).</summary>
    public bool childControlWidth;
    public bool childControlHeight;

    /// <summary>Spare width goes to the children (their widths when controlled, else their slots).</summary>
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    /// <summary>
    /// Chooses the main axis: height when true, width when false. Sizes are summed along it and
    /// compared for the largest across it.
    /// </summary>
    internal abstract bool isVertical { get; }

    internal override int ComputeSignature()
    {
        var h = new HashCode();
        HashCommon(ref h);
        h.Add(spacing);
        h.Add(childControlWidth);
        h.Add(childControlHeight);
        h.Add(childForceExpandWidth);
        h.Add(childForceExpandHeight);
        return h.ToHashCode();
    }

    internal override void CalculateLayout()
    {
        CollectChildren();
        for (var axis = 0; axis < 2; axis++)
        {
            // Two children preferring widths of 50 and 70, with spacing 10 and horizontal padding
            // 20, make a row prefer 50 + 70 + 10 + 20 = 150, but a column 70 + 20 = 90.
            var along = (axis == 1) == isVertical;
            var pad = axis == 0 ? padding.horizontal : padding.vertical;
            float min = 0, pref = 0;
            for (var i = 0; i < m_rectChildren.Count; i++)
            {
                var c = m_rectChildren[i];
                // On an axis the group does not control it leaves the child's size alone, so that
                // size serves as both minimum and preferred.
                var cMin = Controls(axis) ? MinOf(c, axis) : AxisOf(c.rect.size, axis);
                var cPref = Controls(axis) ? PreferredOf(c, axis) : AxisOf(c.rect.size, axis);
                if (along)
                {
                    min += cMin;
                    pref += cPref;
                }
                else
                {
                    min = Math.Max(min, cMin);
                    pref = Math.Max(pref, cPref);
                }
            }
            // There is one gap fewer than there are children; the guard keeps an empty group from
            // subtracting a gap.
            if (along && m_rectChildren.Count > 1)
            {
                min += spacing * (m_rectChildren.Count - 1);
                pref += spacing * (m_rectChildren.Count - 1);
            }
            m_min = WithAxis(m_min, axis, min + pad);
            m_preferred = WithAxis(m_preferred, axis, pref + pad);
        }
    }

    private bool Controls(int axis) => axis == 0 ? childControlWidth : childControlHeight;

    private bool Expands(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;

    internal override void SetLayout()
    {
        if (m_rectChildren.Count == 0) CollectChildren();
        SetAxis(0);
        SetAxis(1);
    }

    private void SetAxis(int axis)
    {
        var size = AxisOf(gameObject.rectTransform.rect.size, axis);
        var inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
        float start = axis == 0 ? padding.left : padding.top;
        var control = Controls(axis);
        var expand = Expands(axis);
        var align = AlignmentOnAxis(axis);
        var n = m_rectChildren.Count;

        if ((axis == 1) != isVertical)
        {
            // Across the row: each child on its own.
            for (var i = 0; i < n; i++)
            {
                var c = m_rectChildren[i];
                float childSize;
                if (control)
                {
                    // A child that expands or has a flexible weight fills the inner space; the
                    // others stop at their preferred size. The minimum wins over both: with inner
                    // 100, minimum 120 and preferred 140 the child gets 120 and overhangs.
                    var max = expand || FlexibleOf(c, axis) > 0 ? inner : PreferredOf(c, axis);
                    childSize = Math.Max(MinOf(c, axis), Math.Min(inner, max));
                }
                else childSize = AxisOf(c.rect.size, axis);
                SetChildAlongAxis(c, axis, start + (inner - childSize) * align, childSize);
            }
            return;
        }

        // Along the row: share the space.
        var spacingTotal = spacing * Math.Max(0, n - 1);
        float totalMin = 0, totalPref = 0, totalFlex = 0;
        for (var i = 0; i < n; i++)
        {
            var c = m_rectChildren[i];
            totalMin += MinOf(c, axis);
            totalPref += control ? PreferredOf(c, axis) : AxisOf(c.rect.size, axis);
            // Forced expansion gives a child a weight of at least 1, so a flexible weight of 3
            // stays 3 and an unset one becomes 1.
            totalFlex += Math.Max(FlexibleOf(c, axis), expand ? 1 : 0);
        }
        // Negative when the preferred sizes do not fit.
        var spare = inner - spacingTotal - totalPref;
        var shrink = 1f;
        // Finds how far between minimum and preferred the children can be. With 100 left after
        // spacing, minimums totalling 40 and preferred sizes totalling 160, shrink is 60 / 120 =
        // 0.5, so each child lands halfway. At 0 they keep their minimums and may overflow.
        // Requiring totalPref above totalMin avoids dividing by zero.
        if (control && spare < 0 && totalPref > totalMin)
            shrink = Math.Clamp((inner - spacingTotal - totalMin) / (totalPref - totalMin), 0f, 1f);

        // What the children take in all, to align the row when it does not fill the space.
        var used = spacingTotal;
        // Summed before the first child is placed, because placing one changes the current size
        // that SlotSize may read.
        for (var i = 0; i < n; i++) used += SlotSize(m_rectChildren[i], axis, control, expand, spare, totalFlex, shrink, out _);
        // A row of 120 in an inner space of 200, centred, starts 40 further in. A row that is too
        // long gets no shift, so it begins at the padding and runs over the far edge.
        var pos = start + (used < inner ? (inner - used) * align : 0);
        for (var i = 0; i < n; i++)
        {
            var c = m_rectChildren[i];
            var slot = SlotSize(c, axis, control, expand, spare, totalFlex, shrink, out var childSize);
            SetChildAlongAxis(c, axis, pos + (slot - childSize) * align, childSize);
            pos += slot + spacing;
        }
    }

    /// <summary>
    /// Returns the room a child takes in the row and, separately, the size it is given. The two
    /// differ when the group expands slots without controlling sizes: the child keeps its size and
    /// the caller aligns it inside the wider slot.
    /// </summary>
    private float SlotSize(RectTransform c, int axis, bool control, bool expand, float spare, float totalFlex, float shrink, out float childSize)
    {
        var flex = Math.Max(FlexibleOf(c, axis), expand ? 1 : 0);
        var extra = spare > 0 && totalFlex > 0 ? spare * flex / totalFlex : 0;
        if (control)
        {
            var min = MinOf(c, axis);
            var pref = PreferredOf(c, axis);
            // Shrinking and extra space exclude each other: shrink drops below 1 only when spare
            // is negative, and extra is then 0.
            childSize = shrink < 1 ? min + (pref - min) * shrink : pref + extra;
            return childSize;
        }
        childSize = AxisOf(c.rect.size, axis);
        return childSize + (expand ? extra : 0);
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool isVertical => false;
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool isVertical => true;
}

/// <summary>Lays its children out in a grid of equal cells, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Axis { Horizontal, Vertical }

    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;

    /// <summary>Horizontal fills each row first; vertical fills each column first.</summary>
    public Axis startAxis = Axis.Horizontal;

    public Constraint constraint = Constraint.Flexible;

    /// <summary>Columns (or rows) for a fixed constraint.</summary>
    public int constraintCount = 2;

    internal override int ComputeSignature()
    {
        var h = new HashCode();
        HashCommon(ref h);
        h.Add(cellSize);
        h.Add(spacing);
        h.Add(startAxis);
        h.Add(constraint);
        h.Add(constraintCount);
        return h.ToHashCode();
    }

    /// <summary>
    /// n cells need n * cell + (n - 1) * gap, which gives n = (space + gap) / (cell + gap). A space
    /// of 320 with cells of 100 and gaps of 10 holds 330 / 110 = 3. The small addition keeps
    /// rounding from losing a cell that fits exactly, and the result is at least 1, so callers can
    /// divide by it.
    /// </summary>
    private int FitCount(float space, int axis)
    {
        var cell = axis == 0 ? cellSize.X : cellSize.Y;
        var gap = axis == 0 ? spacing.X : spacing.Y;
        return cell + gap <= 0 ? 1 : Math.Max(1, (int)MathF.Floor((space + gap + 0.001f) / (cell + gap)));
    }

    internal override void CalculateLayout()
    {
        CollectChildren();
        var n = m_rectChildren.Count;
        // Keeps a zero or negative setting from reaching the divisions below.
        var count = Math.Max(1, constraintCount);
        int minCols, prefCols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                minCols = prefCols = count;
                // Division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = (n + count - 1) / count;
                break;
            case Constraint.FixedRowCount:
                minCols = prefCols = Math.Max(1, (n + count - 1) / count);
                rows = count;
                break;
            default:
                // With a flexible constraint the grid can narrow to one column but prefers a
                // roughly square shape: 7 children ask for 3 columns. The height comes from the
                // columns that fit the width the rectangle has now, before Apply resizes anything.
                minCols = 1;
                prefCols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
                var cols = FitCount(gameObject.rectTransform.rect.width - padding.horizontal, 0);
                rows = (n + cols - 1) / cols;
                break;
        }
        m_min = new Vector2(padding.horizontal + Span(minCols, 0), padding.vertical + Span(rows, 1));
        m_preferred = new Vector2(padding.horizontal + Span(prefCols, 0), padding.vertical + Span(rows, 1));
    }

    /// <summary>
    /// Length of a run of cells with gaps only between them: 3 cells of 100 with gaps of 10 take
    /// 320. No cells take 0 rather than a negative gap.
    /// </summary>
    private float Span(int cells, int axis) => cells <= 0 ? 0
        : axis == 0 ? cells * cellSize.X + (cells - 1) * spacing.X
        : cells * cellSize.Y + (cells - 1) * spacing.Y;

    internal override void SetLayout()
    {
        if (m_rectChildren.Count == 0) CollectChildren();
        var n = m_rectChildren.Count;
        // The clamps below need an upper bound of at least 1, since Math.Clamp throws when the
        // maximum is under the minimum.
        if (n == 0) return;
        var r = gameObject.rectTransform.rect;
        var innerW = r.width - padding.horizontal;
        var innerH = r.height - padding.vertical;
        var count = Math.Max(1, constraintCount);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = count;
                rows = (n + count - 1) / count;
                break;
            case Constraint.FixedRowCount:
                rows = count;
                cols = (n + count - 1) / count;
                break;
            default:
                cols = FitCount(innerW, 0);
                rows = FitCount(innerH, 1);
                break;
        }
        int perLine, usedCols, usedRows;
        if (startAxis == Axis.Horizontal)
        {
            perLine = cols;
            // Counts the columns really occupied, so that alignment moves the visible block: 2
            // children in a grid with room for 4 columns are centred as 2.
            usedCols = Math.Clamp(cols, 1, n);
            usedRows = Math.Clamp(rows, 1, (n + perLine - 1) / perLine);
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, n);
            usedCols = Math.Clamp(cols, 1, (n + perLine - 1) / perLine);
        }
        var x0 = padding.left + (innerW - Span(usedCols, 0)) * AlignmentOnAxis(0);
        var y0 = padding.top + (innerH - Span(usedRows, 1)) * AlignmentOnAxis(1);
        for (var i = 0; i < n; i++)
        {
            // With 3 cells per line, child 5 goes to column 2, row 1 when rows fill first, and to
            // column 1, row 2 when columns do.
            int cx, cy;
            if (startAxis == Axis.Horizontal) { cx = i % perLine; cy = i / perLine; }
            else { cx = i / perLine; cy = i % perLine; }
            // Children take the cell size whatever their LayoutElement sizes say; of that
            // component's settings, ignoreLayout is the one that affects a grid.
            SetChildAlongAxis(m_rectChildren[i], 0, x0 + (cellSize.X + spacing.X) * cx, cellSize.X);
            SetChildAlongAxis(m_rectChildren[i], 1, y0 + (cellSize.Y + spacing.Y) * cy, cellSize.Y);
        }
    }
}

/// <summary>Sizes its own rectangle to the layout group on the same object (a scroll view's content).</summary>
public sealed class ContentSizeFitter : LayoutBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit;
    public FitMode verticalFit = FitMode.PreferredSize;

    /// <summary>
    /// The group's own settings are not hashed here: a change to them alters the group's signature,
    /// and the rebuild that follows covers this object too.
    /// </summary>
    internal override int ComputeSignature()
    {
        var h = new HashCode();
        h.Add(horizontalFit);
        h.Add(verticalFit);
        h.Add(gameObject.rectTransform.rect.size);
        HashChildren(transform, ref h);
        return h.ToHashCode();
    }

    internal override void SetLayout()
    {
        // Reads the sizes the group stored during Calculate, so it has to run after that walk.
        // Without an enabled group the rectangle keeps its size.
        var group = GetComponent<LayoutGroup>();
        if (group == null || !group.enabled) return;
        var rt = gameObject.rectTransform;
        Fit(rt, 0, horizontalFit, group);
        Fit(rt, 1, verticalFit, group);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode, LayoutGroup group)
    {
        if (mode == FitMode.Unconstrained) return;
        var v = mode == FitMode.MinSize ? LayoutGroup.AxisOf(group.m_min, axis) : LayoutGroup.AxisOf(group.m_preferred, axis);
        rt.SetSizeWithCurrentAnchors(axis, v);
    }
}

/// <summary>Runs layout passes: at once on request, or before drawing for whatever became dirty.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the layout tree that <paramref name="rect"/> belongs to, now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect) => Rebuild(FindRoot(rect));

    /// <summary>Marks the layout tree that <paramref name="rect"/> belongs to for the pass before the next drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        // Marking the components on the root is enough, because a rebuild started from any of them
        // walks the whole tree below.
        var root = FindRoot(rect);
        var comps = root.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutBehaviour lb) lb.m_dirty = true;
    }

    internal static void RebuildDirty(GameWorld world)
    {
        // Reads the field directly instead of calling LayoutSystem.For, so a world that has had no
        // layout component does not get a list.
        var system = world.m_layouts;
        if (system == null) return;
        var items = system.items;
        for (var i = 0; i < items.Count; i++)
        {
            var lb = items[i];
            if (lb.IsDestroyed || !lb.isActiveAndEnabled) continue;
            try
            {
                // The first changed component of a tree rebuilds all of it, and Settle refreshes
                // the others, so they normally compare equal when the loop reaches them.
                if (lb.m_dirty || lb.ComputeSignature() != lb.m_signature) Rebuild(FindRoot(lb.gameObject.rectTransform));
            }
            catch (Exception e)
            {
                // A failure is logged and the loop goes on with the next component. Clearing the
                // flag stops it from forcing another attempt by itself, though a signature that
                // still differs will.
                lb.m_dirty = false;
                world.Log.Write(LogLevel.Error, $"Layout of '{lb.gameObject.name}' failed: {e.Message}");
            }
        }
    }

    private static bool HasController(GameObject go)
    {
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutBehaviour { enabled: true, IsDestroyed: false }) return true;
        return false;
    }

    /// <summary>The topmost rectangle of the unbroken chain of layout controllers above <paramref name="rect"/>.</summary>
    private static RectTransform FindRoot(RectTransform rect)
    {
        // Climbing stops at the first parent without an enabled controller. In group A > plain B >
        // group C > group D, starting from D gives C, and A is laid out separately. The starting
        // rectangle is accepted even if it has no controller.
        var root = rect;
        for (var p = rect.parent as RectTransform; p != null && HasController(p.gameObject); p = p.parent as RectTransform) root = p;
        return root;
    }

    private static void Rebuild(RectTransform root)
    {
        // An inactive tree is left untouched, dirty flags included, so a forced rebuild has no
        // effect on it.
        if (!root.gameObject.activeInHierarchy) return;
        Calculate(root);
        Apply(root);
        Settle(root);
    }

    private static void Calculate(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var children = t.children;
        // Children come first because a group's sizes are built from the stored sizes of the
        // groups nested in it.
        for (var i = 0; i < children.Count; i++) Calculate(children[i]);
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { enabled: true } g) g.CalculateLayout();
    }

    private static void Apply(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.components;
        // Fitters run before groups so that a group on the same object shares out its final size.
        // Children are visited last for the same reason: this group may just have resized them.
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ContentSizeFitter { enabled: true } f) f.SetLayout();
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { enabled: true } g) g.SetLayout();
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Apply(children[i]);
    }

    private static void Settle(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var comps = t.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not LayoutBehaviour lb) continue;
            // Taken after Apply because the signature includes sizes that Apply writes; an earlier
            // value would make the layout's own work look like a change and cause another rebuild.
            lb.m_signature = lb.ComputeSignature();
            lb.m_dirty = false;
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Settle(children[i]);
    }
}

/// <summary>The enabled layout components of one world.</summary>
internal sealed class LayoutSystem
{
    /// <summary>
    /// Holds components from OnEnable to OnDisable, in the order they were enabled, which is also
    /// the order RebuildDirty checks them.
    /// </summary>
    public readonly List<LayoutBehaviour> items = new();

    public static LayoutSystem For(GameWorld world) => world.m_layouts ??= new LayoutSystem();
}
