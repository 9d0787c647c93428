using System.Numerics;

namespace Numbloom.Engine;

/// <summary>
/// One skeleton as authored in assets/animations/&lt;name&gt;.json: its parts, skins and animations. Shared and never
/// changed once loaded; every <see cref="Skeleton"/> built from it keeps its own pose.
/// </summary>
public sealed class SkeletonData
{
    /// <summary>Length given to a clip that is missing or has no length, so whatever waits for it is still told.</summary>
    public const float StandInDuration = 0.5f;

    private readonly Dictionary<string, Animation> m_animations;
    private readonly Dictionary<string, Skin> m_skins;
    private readonly Dictionary<string, Animation> m_standIns = new(StringComparer.Ordinal);
    private readonly object m_standInLock = new();

    internal SkeletonData(string name, Vector2 size, PartData[] parts, Dictionary<string, Skin> skins, Skin defaultSkin,
        Dictionary<string, Animation> animations, bool isStandIn)
    {
        Name = name;
        Size = size;
        m_parts = parts;
        m_skins = skins;
        DefaultSkin = defaultSkin;
        m_animations = animations;
        IsStandIn = isStandIn;
        DrawOrder = Enumerable.Range(0, parts.Length).OrderBy(i => parts[i].Order).ThenBy(i => i).ToArray();
    }

    private readonly PartData[] m_parts;

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>The box the parts are laid out in (world units for the board, canvas pixels for UI skeletons).</summary>
    public Vector2 Size { get; }

    public IReadOnlyList<PartData> Parts => m_parts;

    public IReadOnlyCollection<Skin> Skins => m_skins.Values;

    public IReadOnlyCollection<Animation> Animations => m_animations.Values;

    /// <summary>The skin a new skeleton wears: the file's "defaultSkin", else its first skin, else "default".</summary>
    public Skin DefaultSkin { get; }

    /// <summary>True when the file could not be had: no parts, and every animation is a stand-in.</summary>
    public bool IsStandIn { get; }

    /// <summary>Part indexes from back to front.</summary>
    internal int[] DrawOrder { get; }

    public Animation? FindAnimation(string? name) =>
        name != null && m_animations.TryGetValue(name, out var a) ? a : null;

    public Skin? FindSkin(string? name) => name != null && m_skins.TryGetValue(name, out var s) ? s : null;

    public int FindPartIndex(string name)
    {
        for (var i = 0; i < m_parts.Length; i++)
            if (m_parts[i].Name == name) return i;
        return -1;
    }

    /// <summary>An empty clip of <see cref="StandInDuration"/> under the asked name; true when it was made just now.</summary>
    internal Animation StandIn(string name, out bool created)
    {
        lock (m_standInLock)
        {
            created = false;
            if (m_standIns.TryGetValue(name, out var a)) return a;
            a = new Animation(name, StandInDuration, Array.Empty<PartTimeline>(), Array.Empty<EventData>(), isStandIn: true);
            m_standIns[name] = a;
            created = true;
            return a;
        }
    }

    /// <summary>A skeleton with nothing to draw, for a file that is missing or unreadable.</summary>
    internal static SkeletonData Empty(string name)
    {
        var skin = new Skin("default", Array.Empty<string?>());
        return new SkeletonData(name, Vector2.One, Array.Empty<PartData>(), new Dictionary<string, Skin> { ["default"] = skin },
            skin, new Dictionary<string, Animation>(), isStandIn: true);
    }
}

/// <summary>One drawn piece of a skeleton: a sprite of a size at an offset, drawn in its order.</summary>
public sealed class PartData
{
    internal PartData(int index, string name, string? sprite, Vector2 size, Vector2 offset, Vector2 scale, float rotation, float alpha, int order)
    {
        Index = index;
        Name = name;
        Sprite = sprite;
        Size = size;
        Offset = offset;
        Scale = scale;
        Rotation = rotation;
        Alpha = alpha;
        Order = order;
    }

    public int Index { get; }
    public string Name { get; }

    /// <summary>The sprite shown when the skin names none for this part (none hides it).</summary>
    public string? Sprite { get; }

    public Vector2 Size { get; }

    /// <summary>Centre of the part in skeleton units (y up) in the set-up pose.</summary>
    public Vector2 Offset { get; }

    public Vector2 Scale { get; }

    /// <summary>Degrees, anticlockwise.</summary>
    public float Rotation { get; }

    public float Alpha { get; }

    /// <summary>Lower orders are drawn first (behind).</summary>
    public int Order { get; }
}

/// <summary>A named set of sprites, one per part that the skin changes.</summary>
public sealed class Skin
{
    private readonly string?[] m_sprites;

    internal Skin(string name, string?[] spritesByPart)
    {
        Name = name;
        m_sprites = spritesByPart;
    }

    public string Name { get; }

    /// <summary>The sprite this skin gives a part, or none when the skin leaves the part as authored.</summary>
    public string? GetSprite(int partIndex) => partIndex >= 0 && partIndex < m_sprites.Length ? m_sprites[partIndex] : null;

    public override string ToString() => Name;
}

/// <summary>A named clip: keyframes per part and named events, <see cref="Duration"/> seconds long.</summary>
public sealed class Animation
{
    internal Animation(string name, float duration, PartTimeline[] timelines, EventData[] events, bool isStandIn = false)
    {
        Name = name;
        Duration = duration;
        Timelines = timelines;
        m_events = events;
        IsStandIn = isStandIn;
    }

    private readonly EventData[] m_events;

    public string Name { get; }

    /// <summary>Seconds; always more than 0.</summary>
    public float Duration { get; }

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<EventData> Events => m_events;

    internal EventData[] EventArray => m_events;

    internal PartTimeline[] Timelines { get; }

    /// <summary>True for the clip played in place of an animation the skeleton does not have.</summary>
    public bool IsStandIn { get; }

    public override string ToString() => Name;
}

/// <summary>A named moment of an animation.</summary>
public sealed class EventData
{
    internal EventData(string name, float time)
    {
        Name = name;
        Time = time;
        Fired = new SkelEvent(this);
    }

    public string Name { get; }
    public float Time { get; }

    // Events carry nothing that changes, so one instance per moment serves every dispatch without allocating.
    internal SkelEvent Fired { get; }
}

/// <summary>An event as it fires; its <see cref="Data"/> carries the name.</summary>
public sealed class SkelEvent
{
    internal SkelEvent(EventData data) => Data = data;

    public EventData Data { get; }

    public float Time => Data.Time;

    public override string ToString() => Data.Name;
}

/// <summary>How a value moves from the previous keyframe to this one.</summary>
public enum KeyEase { Linear, Step, In, Out, InOut, OutBack, InBack, OutElastic }

/// <summary>The keyframes of one part within one animation, one sorted list per property.</summary>
internal sealed class PartTimeline
{
    internal int part;
    internal Key<Vector2>[]? position;
    internal Key<Vector2>[]? scale;
    internal Key<float>[]? rotation;
    internal Key<float>[]? alpha;
    internal Key<string?>[]? sprite;
}

internal readonly record struct Key<T>(float time, T value, KeyEase ease);

internal static class KeyMath
{
    /// <summary>Eased progress of a segment, t in [0, 1].</summary>
    internal static float Ease(KeyEase ease, float t)
    {
        switch (ease)
        {
            case KeyEase.Step: return t >= 1f ? 1f : 0f;
            case KeyEase.In: return t * t;
            case KeyEase.Out: return 1f - (1f - t) * (1f - t);
            case KeyEase.InOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case KeyEase.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    var u = t - 1f;
                    return 1f + c3 * u * u * u + c1 * u * u;
                }
            case KeyEase.InBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1f;
                    return c3 * t * t * t - c1 * t * t;
                }
            case KeyEase.OutElastic:
                {
                    if (t <= 0f) return 0f;
                    if (t >= 1f) return 1f;
                    const float c4 = 2f * MathF.PI / 3f;
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
                }
            default: return t;
        }
    }

    /// <summary>Index of the last key at or before <paramref name="time"/>, or -1 before the first.</summary>
    internal static int Find<T>(Key<T>[] keys, float time)
    {
        var lo = 0;
        var hi = keys.Length - 1;
        if (time < keys[0].time) return -1;
        if (time >= keys[hi].time) return hi;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (keys[mid].time <= time) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    internal static float Sample(Key<float>[] keys, float time)
    {
        var i = Find(keys, time);
        if (i < 0) return keys[0].value;
        if (i == keys.Length - 1) return keys[i].value;
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.time - a.time;
        var t = span <= 0 ? 1f : (time - a.time) / span;
        return a.value + (b.value - a.value) * Ease(b.ease, t);
    }

    internal static Vector2 Sample(Key<Vector2>[] keys, float time)
    {
        var i = Find(keys, time);
        if (i < 0) return keys[0].value;
        if (i == keys.Length - 1) return keys[i].value;
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.time - a.time;
        var t = span <= 0 ? 1f : (time - a.time) / span;
        return a.value + (b.value - a.value) * Ease(b.ease, t);
    }

    /// <summary>Sprites switch at their keys; before the first key the part keeps what it shows.</summary>
    internal static bool Sample(Key<string?>[] keys, float time, out string? sprite)
    {
        var i = Find(keys, time);
        sprite = i < 0 ? null : keys[i].value;
        return i >= 0;
    }
}
