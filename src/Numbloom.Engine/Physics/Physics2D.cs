using System.Numerics;

namespace Numbloom.Engine;

/// <summary>An axis-aligned box collider; its world box is the transform's position plus offset, times the lossy scale.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    /// <summary>Order of registration, used to break ties when picking.</summary>
    internal int m_serial;
    // In the physics world's list of live colliders.
    internal bool m_listed;

    /// <summary>World-space box (min and max corners).</summary>
    public (Vector2 min, Vector2 max) bounds
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            var half = new Vector2(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y)) * 0.5f;
            var c = new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
            return (c - half, c + half);
        }
    }

    internal bool Live => !IsDestroyed && enabled && gameObject.activeInHierarchy;
}

/// <summary>One ray-cast result.</summary>
public struct RaycastHit2D
{
    public BoxCollider2D? collider;
    public float distance;
    public Vector2 point;

    public readonly Transform? transform => collider?.transform;
}

/// <summary>Names of layers (0..31) and masks over them.</summary>
public sealed class LayerRegistry
{
    private readonly string?[] m_names = new string?[32];

    public LayerRegistry()
    {
        m_names[0] = "Default";
        m_names[5] = "UI";
    }

    /// <summary>The layer number of a name; an unknown name takes the first free layer from 8 up.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
            if (m_names[i] == name) return i;
        for (var i = 8; i < 32; i++)
        {
            if (m_names[i] == null)
            {
                m_names[i] = name;
                return i;
            }
        }
        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < 32 ? m_names[layer] ?? "" : "";

    public int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Static access to the current world's layer names.</summary>
public static class LayerMask
{
    public static int NameToLayer(string name) => GameWorld.Current.Layers.NameToLayer(name);
    public static string LayerToName(int layer) => GameWorld.Current.Layers.LayerToName(layer);
    public static int GetMask(params string[] names) => GameWorld.Current.Layers.GetMask(names);
}

/// <summary>Whether physics is stepped by script (lobby) or at fixed steps (in a level); kept for the game's bookkeeping.</summary>
public enum SimulationMode2D { FixedUpdate, Update, Script }

/// <summary>
/// The board's physics: a registry of box colliders with ray casts and point queries. Nothing moves by itself;
/// pieces move their transforms and probe with rays. Queries do not allocate.
/// </summary>
public sealed class Physics2DWorld
{
    private readonly GameWorld m_world;
    private readonly List<BoxCollider2D> m_colliders = new();
    // The live colliders (enabled, on an active object) in the order they were added: the queries walk only these,
    // so pooled pieces cost nothing.
    private readonly List<BoxCollider2D> m_live = new();
    private int m_serial;

    internal Physics2DWorld(GameWorld world) => m_world = world;

    public SimulationMode2D simulationMode { get; set; } = SimulationMode2D.FixedUpdate;

    /// <summary>When false a ray does not report a collider that strictly contains its origin.</summary>
    public bool queriesStartInColliders { get; set; }

    public int colliderCount => m_colliders.Count;

    internal void OnComponentAdded(Component c)
    {
        if (c is BoxCollider2D box)
        {
            box.m_serial = ++m_serial;
            box.m_listed = false; // a copy of a listed collider is not listed itself
            m_colliders.Add(box);
            OnLiveChanged(box);
        }
    }

    /// <summary>A collider may have come alive or gone (enabled, activity in the hierarchy, destruction).</summary>
    internal void OnLiveChanged(BoxCollider2D box)
    {
        var live = box.Live;
        if (live == box.m_listed) return;
        box.m_listed = live;
        var lo = OrderedLists.UpperBound(m_live, box, SerialOrder.Instance);
        if (live) m_live.Insert(lo, box);
        else if (lo > 0 && m_live[lo - 1] == box) m_live.RemoveAt(lo - 1);
    }

    private sealed class SerialOrder : IComparer<BoxCollider2D>
    {
        public static readonly SerialOrder Instance = new();

        public int Compare(BoxCollider2D? a, BoxCollider2D? b) => a!.m_serial.CompareTo(b!.m_serial);
    }

    internal void Compact() => m_colliders.RemoveAll(c => c.IsDestroyed);

    /// <summary>
    /// Casts a ray and fills <paramref name="results"/> nearest first. Skips disabled colliders, inactive objects,
    /// layers outside <paramref name="layerMask"/>, <paramref name="ignore"/>, and boxes that strictly contain the origin.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results, BoxCollider2D? ignore = null)
    {
        if (results.Length == 0) return 0;
        var len = direction.Length();
        if (len < 1e-9f) return 0;
        var dir = direction / len;
        if (float.IsInfinity(distance) || distance <= 0) distance = distance <= 0 ? 0 : float.MaxValue;
        var count = 0;
        for (var i = 0; i < m_live.Count; i++)
        {
            var c = m_live[i];
            if (c == ignore || (layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var (min, max) = c.bounds;
            if (!queriesStartInColliders && origin.X > min.X && origin.X < max.X && origin.Y > min.Y && origin.Y < max.Y) continue;
            if (!RayBox(origin, dir, min, max, out var t) || t > distance) continue;
            var hit = new RaycastHit2D { collider = c, distance = t, point = origin + dir * t };
            // Insertion into the small sorted buffer, dropping the farthest when full.
            var at = count;
            while (at > 0 && results[at - 1].distance > t) at--;
            if (at >= results.Length) continue;
            var last = Math.Min(count, results.Length - 1);
            for (var j = last; j > at; j--) results[j] = results[j - 1];
            results[at] = hit;
            if (count < results.Length) count++;
        }
        return count;
    }

    private static bool RayBox(Vector2 o, Vector2 d, Vector2 min, Vector2 max, out float t)
    {
        var tmin = 0f;
        var tmax = float.MaxValue;
        t = 0;
        for (var axis = 0; axis < 2; axis++)
        {
            var oo = axis == 0 ? o.X : o.Y;
            var dd = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (oo < lo || oo > hi) return false;
                continue;
            }
            var t1 = (lo - oo) / dd;
            var t2 = (hi - oo) / dd;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1);
            tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin;
        return true;
    }

    /// <summary>The collider under a world point: the one drawn on top, ties to the last registered; none when empty.</summary>
    public BoxCollider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        BoxCollider2D? best = null;
        var bestOrder = int.MinValue;
        for (var i = 0; i < m_live.Count; i++)
        {
            var c = m_live[i];
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var (min, max) = c.bounds;
            if (point.X < min.X || point.X > max.X || point.Y < min.Y || point.Y > max.Y) continue;
            var order = m_world.Rendering.SortKeyOf(c.gameObject);
            if (best == null || order > bestOrder || (order == bestOrder && c.m_serial > best.m_serial))
            {
                best = c;
                bestOrder = order;
            }
        }
        return best;
    }

    /// <summary>Every collider under a world point, into <paramref name="results"/>; returns the count.</summary>
    public int OverlapPointAll(Vector2 point, BoxCollider2D[] results, int layerMask = ~0)
    {
        var n = 0;
        for (var i = 0; i < m_live.Count && n < results.Length; i++)
        {
            var c = m_live[i];
            if ((layerMask & (1 << c.gameObject.layer)) == 0) continue;
            var (min, max) = c.bounds;
            if (point.X < min.X || point.X > max.X || point.Y < min.Y || point.Y > max.Y) continue;
            results[n++] = c;
        }
        return n;
    }
}

/// <summary>Static access to the current world's physics.</summary>
public static class Physics2D
{
    public static SimulationMode2D simulationMode
    {
        get => GameWorld.Current.Physics.simulationMode;
        set => GameWorld.Current.Physics.simulationMode = value;
    }

    public static bool queriesStartInColliders
    {
        get => GameWorld.Current.Physics.queriesStartInColliders;
        set => GameWorld.Current.Physics.queriesStartInColliders = value;
    }

    public static int Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results) =>
        GameWorld.Current.Physics.Raycast(origin, direction, distance, layerMask, results);

    public static BoxCollider2D? OverlapPoint(Vector2 point, int layerMask = ~0) => GameWorld.Current.Physics.OverlapPoint(point, layerMask);
}
