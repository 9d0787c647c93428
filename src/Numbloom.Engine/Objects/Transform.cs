using System.Numerics;
using System.Runtime.CompilerServices;

namespace Numbloom.Engine;

/// <summary>
/// Position, scale and rotation (about z, in degrees) of an object relative to its parent, with ordered children.
/// World values are worked out through the parent chain on demand.
/// </summary>
public class Transform
{
    private Vector3 m_localPosition;
    private Vector3 m_localScale = Vector3.One;
    private Vector3 m_localEulerAngles;
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();
    // The local matrix, worked out once after each change of position, scale or rotation, and the local-to-world one,
    // kept until this transform or one above it moves or changes parent. A rect transform's position follows its
    // parent's rectangle, so only plain transforms keep them (the world one only along a chain of plain ones).
    internal readonly bool m_keepsLocalMatrix;
    private bool m_localMatrixKnown;
    private Matrix3x2 m_localMatrix;
    private int m_localMatrixStamp;
    internal bool m_worldMatrixKnown;
    private Matrix3x2 m_worldMatrix;
    // The world position and scale, kept the same way.
    private bool m_positionKnown;
    private Vector3 m_position;
    private bool m_lossyScaleKnown;
    private Vector3 m_lossyScale;

    public Transform() => m_keepsLocalMatrix = this is not RectTransform;

    public GameObject gameObject { get; internal set; } = null!;

    public string name { get => gameObject.name; set => gameObject.name = value; }

    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public int childCount => m_children.Count;

    public Transform GetChild(int index) => m_children[index];

    public IReadOnlyList<Transform> children => m_children;

    public virtual Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            if (!SameBits(m_localPosition, value)) Shifted(value - m_localPosition);
            m_localPosition = value;
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            if (!SameBits(m_localScale, value)) Moved();
            m_localScale = value;
        }
    }

    /// <summary>Rotation in degrees; only z is used by the 2D game.</summary>
    public Vector3 localEulerAngles
    {
        get => m_localEulerAngles;
        set
        {
            if (!SameBits(m_localEulerAngles, value)) Moved(scaleKept: true);
            m_localEulerAngles = value;
        }
    }

    // Bit for bit: pieces are often set to where they already are, and a zero changing sign still counts.
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    public float localRotationZ
    {
        get => m_localEulerAngles.Z;
        set => localEulerAngles = new Vector3(m_localEulerAngles.X, m_localEulerAngles.Y, value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotationZ
    {
        get => (m_parent?.rotationZ ?? 0f) + m_localEulerAngles.Z;
        set => localRotationZ = value - (m_parent?.rotationZ ?? 0f);
    }

    public Vector3 position
    {
        get
        {
            if (m_positionKnown) return m_position;
            var p = m_parent == null ? localPosition : m_parent.TransformPoint(localPosition);
            if (PlainChain())
            {
                m_position = p;
                m_positionKnown = true;
            }
            return p;
        }
        set => localPosition = m_parent == null ? value : m_parent.InverseTransformPoint(value);
    }

    public Vector3 lossyScale
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => m_lossyScaleKnown ? m_lossyScale : WorkOutLossyScale();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Vector3 WorkOutLossyScale()
    {
        // This one's scale times its parent's world scale: a parent that knows its own makes this one step.
        if (m_parent == null) return KeepScale(m_localScale, m_keepsLocalMatrix);
        var p = m_parent.lossyScale;
        return KeepScale(m_localScale * p, m_keepsLocalMatrix && m_parent.m_lossyScaleKnown);
    }

    private Vector3 KeepScale(Vector3 s, bool keep)
    {
        if (keep)
        {
            m_lossyScale = s;
            m_lossyScaleKnown = true;
        }
        return s;
    }

    /// <summary>Local point of this transform to world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var t = this;
        var p = local;
        while (t != null)
        {
            p = t.ApplyLocal(p);
            t = t.m_parent;
        }
        return p;
    }

    /// <summary>World point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = m_parent == null ? world : m_parent.InverseTransformPoint(world);
        p -= localPosition;
        var rz = m_localEulerAngles.Z;
        if (rz != 0)
        {
            var r = -rz * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(r);
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }
        return new Vector3(SafeDiv(p.X, m_localScale.X), SafeDiv(p.Y, m_localScale.Y), SafeDiv(p.Z, m_localScale.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    private Vector3 ApplyLocal(Vector3 p)
    {
        p *= m_localScale;
        var rz = m_localEulerAngles.Z;
        if (rz != 0)
        {
            var r = rz * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(r);
            p = new Vector3(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos, p.Z);
        }
        return p + localPosition;
    }

    /// <summary>The 2D matrix from this transform's local space to world (row-vector convention of System.Numerics).</summary>
    public Matrix3x2 localToWorldMatrix
    {
        // A kept matrix is read where it is asked for: a parent's is asked for by every child worked out below it.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => m_worldMatrixKnown ? m_worldMatrix : WorkOutWorldMatrix();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private Matrix3x2 WorkOutWorldMatrix()
    {
        // This one's matrix times its parent's world matrix, always in that order, so a matrix is the same to
        // the bit whether the parent's was kept or worked out now; a parent that knows its own makes this one step.
        var m = LocalMatrix();
        var keep = m_keepsLocalMatrix;
        if (m_parent != null)
        {
            m = Affine.Times(m, m_parent.localToWorldMatrix);
            keep &= m_parent.m_worldMatrixKnown;
        }
        if (keep)
        {
            m_worldMatrix = m;
            m_worldMatrixKnown = true;
        }
        return m;
    }

    /// <summary>Whether this transform and every one above it are plain (no rect transform), so a move of any of them reaches this one.</summary>
    internal bool PlainChain()
    {
        for (var t = this; t != null; t = t.m_parent)
            if (!t.m_keepsLocalMatrix) return false;
        return true;
    }

    private void Moved(bool scaleKept = false, Vector2 shift = default, bool shiftKnown = false)
    {
        DrawPass.Changed();
        if (!m_keepsLocalMatrix) Graphic.UIChanged(gameObject);
        m_localMatrixKnown = false;
        WorldMoved(scaleKept, shift, shiftKnown);
    }

    /// <summary>
    /// Moved by <paramref name="local"/> in its parent's space, neither turning nor scaling: everything at and below it
    /// moves by as much in the world, which its renderers are told, so their commands slide without a world matrix.
    /// </summary>
    private void Shifted(Vector3 local)
    {
        // Only through a parent whose world matrix is kept, so it is along a chain of plain transforms and costs no work.
        var p = m_parent;
        if (p == null) Moved(true, new Vector2(local.X, local.Y), true);
        else if (p.m_worldMatrixKnown)
        {
            ref readonly var m = ref p.m_worldMatrix;
            Moved(true, new Vector2(local.X * m.M11 + local.Y * m.M21, local.X * m.M12 + local.Y * m.M22), true);
        }
        else Moved(scaleKept: true);
    }

    /// <summary>
    /// This transform's place in the world changed (it or one above it moved, or its parent changed). A move or a
    /// turn keeps every world scale below it: that is made of local scales alone. A move alone says how far it went in
    /// the world (<paramref name="shift"/>, when <paramref name="shiftKnown"/>).
    /// </summary>
    internal void WorldMoved(bool scaleKept = false, Vector2 shift = default, bool shiftKnown = false)
    {
        // Nothing at or below a rect transform keeps a world matrix.
        if (!m_keepsLocalMatrix) return;
        m_worldMatrixKnown = false;
        m_positionKnown = false;
        if (!scaleKept) m_lossyScaleKnown = false;
        var go = gameObject;
        if (go is { m_hasRenderer: true }) go.RenderersMoved(shift, shiftKnown);
        if (go is { m_hasCamera: true }) go.world.Rendering.OnCameraChanged();
        for (var i = 0; i < m_children.Count; i++) m_children[i].WorldMoved(scaleKept, shift, shiftKnown);
    }

    internal Matrix3x2 LocalMatrix()
    {
        if (m_localMatrixKnown) return m_localMatrix;
        // A rect transform's matrix follows its parent's rectangle, so it is kept only for the draw pass. A plain one
        // never reads the pass's stamp, which lives in thread storage, slow to reach.
        var stamp = m_keepsLocalMatrix ? 0 : DrawPass.stamp;
        if (stamp != 0 && m_localMatrixStamp == stamp) return m_localMatrix;
        var lp = localPosition;
        var m = Affine.Scale(m_localScale.X, m_localScale.Y);
        if (m_localEulerAngles.Z != 0) m = Affine.Times(m, Matrix3x2.CreateRotation(m_localEulerAngles.Z * MathF.PI / 180f));
        m.M31 += lp.X;
        m.M32 += lp.Y;
        if (m_keepsLocalMatrix)
        {
            m_localMatrix = m;
            m_localMatrixKnown = true;
        }
        else if (stamp != 0)
        {
            m_localMatrix = m;
            m_localMatrixStamp = stamp;
        }
        return m;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_parent) return;
        for (var p = newParent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var worldPos = position;
        var wasActive = gameObject.activeInHierarchy;
        DrawPass.Changed();
        if (!m_keepsLocalMatrix || m_parent is { m_keepsLocalMatrix: false } || newParent is { m_keepsLocalMatrix: false })
            Graphic.UIChanged(gameObject);
        m_parent?.m_children.Remove(this);
        m_parent = newParent;
        newParent?.m_children.Add(this);
        WorldMoved();
        if (newParent == null) gameObject.world.Scenes.AdoptRoot(gameObject);
        else gameObject.world.Scenes.DropRoot(gameObject);
        gameObject.m_scene = newParent?.gameObject.m_scene ?? gameObject.m_scene;
        if (worldPositionStays) position = worldPos;
        OnParentChanged();
        gameObject.RefreshActive(wasActive);
    }

    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? gameObject.world.Scenes.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null) return;
        if (!m_keepsLocalMatrix || !m_parent.m_keepsLocalMatrix) Graphic.UIChanged(gameObject);
        m_parent.m_children.Remove(this);
        m_parent.m_children.Insert(Math.Clamp(index, 0, m_parent.m_children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.m_children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>This transform when it has the name, else the first match of a depth-first search of its children.</summary>
    public Transform? FindChildDeep(string childName)
    {
        if (gameObject.name == childName) return this;
        foreach (var c in m_children)
        {
            var hit = c.FindChildDeep(childName);
            if (hit != null) return hit;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent)
            if (t == other) return true;
        return false;
    }

    internal virtual void CopyFrom(Transform source)
    {
        m_localPosition = source.m_localPosition;
        m_localScale = source.m_localScale;
        m_localEulerAngles = source.m_localEulerAngles;
        Moved();
    }
}
