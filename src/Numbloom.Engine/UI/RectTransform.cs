using System.Numerics;

namespace Numbloom.Engine;

/// <summary>A rectangle in the parent rectangle, placed by anchors and a pivot (canvas units, y up).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);

    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>
/// The transform of a UI object: its rectangle follows the parent's rectangle through anchors, a pivot, an
/// anchored position and a size delta, as on the 1080×1920 design canvas.
/// </summary>
public sealed class RectTransform : Transform
{
    // A rectangle changed: what was kept for this draw pass is stale, and the canvases are drawn again.
    private void Changed()
    {
        DrawPass.Changed();
        Graphic.UIChanged(gameObject);
    }

    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100, 100);
    private float m_z;

    // The rectangle as worked out in the current draw pass (see DrawPass).
    private int m_rectStamp;
    private Rect m_rect;

    public Vector2 anchorMin { get => m_anchorMin; set { m_anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => m_anchorMax; set { m_anchorMax = value; Changed(); } }
    public Vector2 pivot { get => m_pivot; set { m_pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => m_anchoredPosition; set { m_anchoredPosition = value; Changed(); } }
    public Vector2 sizeDelta { get => m_sizeDelta; set { m_sizeDelta = value; Changed(); } }

    /// <summary>The parent's rectangle in its own space; a root rect has none and uses its own size delta.</summary>
    private RectTransform? parentRect => m_parent as RectTransform;

    private Vector2 ParentSize => parentRect?.rect.size ?? Vector2.Zero;

    /// <summary>This rectangle in local space (relative to the pivot).</summary>
    public Rect rect
    {
        get
        {
            var stamp = DrawPass.stamp;
            if (stamp != 0 && m_rectStamp == stamp) return m_rect;
            var size = ParentSize * (m_anchorMax - m_anchorMin) + m_sizeDelta;
            var r = new Rect(-size.X * m_pivot.X, -size.Y * m_pivot.Y, size.X, size.Y);
            if (stamp != 0)
            {
                m_rect = r;
                m_rectStamp = stamp;
            }
            return r;
        }
    }

    public Vector2 size => rect.size;

    public override Vector3 localPosition
    {
        get
        {
            var p = parentRect;
            if (p == null) return new Vector3(m_anchoredPosition, m_z);
            var pr = p.rect;
            var anchorRef = pr.min + pr.size * Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot);
            return new Vector3(anchorRef + m_anchoredPosition, m_z);
        }
        set
        {
            Changed();
            m_z = value.Z;
            var p = parentRect;
            if (p == null) { m_anchoredPosition = new Vector2(value.X, value.Y); return; }
            var pr = p.rect;
            var anchorRef = pr.min + pr.size * Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot);
            m_anchoredPosition = new Vector2(value.X, value.Y) - anchorRef;
        }
    }

    /// <summary>Sets the size along one axis by changing the size delta.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float value)
    {
        Changed();
        var parentSize = ParentSize * (m_anchorMax - m_anchorMin);
        if (axis == 0) m_sizeDelta.X = value - parentSize.X;
        else m_sizeDelta.Y = value - parentSize.Y;
    }

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Changed();
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_sizeDelta = new Vector2(-(left + right), -(bottom + top));
        m_anchoredPosition = new Vector2(left - (left + right) * m_pivot.X, bottom - (bottom + top) * m_pivot.Y);
    }

    /// <summary>Places a fixed-size rectangle at an anchor point of the parent.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        Changed();
        m_anchorMin = m_anchorMax = anchor;
        m_pivot = pivot ?? anchor;
        m_sizeDelta = size;
        m_anchoredPosition = offset;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>Whether a world point (canvas units) falls inside this rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = InverseTransformPoint(new Vector3(world, 0));
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    internal override void CopyFrom(Transform source)
    {
        Changed();
        base.CopyFrom(source);
        if (source is RectTransform r)
        {
            m_anchorMin = r.m_anchorMin;
            m_anchorMax = r.m_anchorMax;
            m_pivot = r.m_pivot;
            m_anchoredPosition = r.m_anchoredPosition;
            m_sizeDelta = r.m_sizeDelta;
            m_z = r.m_z;
        }
    }
}
