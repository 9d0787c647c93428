using System.Runtime.CompilerServices;
using Entry = Numbloom.Desktop.Rendering.SpriteTextures.Entry;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Rasters by sprite name and size. Drawing looks one up for every sprite of every frame, so they are found by name
/// first and then among that sprite's few sizes; and since a frame's names are mostly the very string objects of the
/// last frame, a small table by string object finds a name's sizes without hashing its characters. Going through the
/// cache in turn visits the rasters in the order a dictionary of name and size would.
/// </summary>
internal sealed class RasterCache
{
    private readonly Dictionary<(string name, int w, int h), Entry> m_all = new();
    // A sprite's sizes stay listed (empty) when its last raster goes, so the table below never points at a stale list.
    private readonly Dictionary<string, Sizes> m_byName = new(StringComparer.Ordinal);
    private readonly (string? name, Sizes? sizes)[] m_recent = new (string?, Sizes?)[256];

    private sealed class Sizes
    {
        public (int w, int h, Entry entry)[] items = new (int, int, Entry)[2];
        public int count;
    }

    public int Count => m_all.Count;

    public Dictionary<(string name, int w, int h), Entry>.ValueCollection Values => m_all.Values;

    public Dictionary<(string name, int w, int h), Entry>.Enumerator GetEnumerator() => m_all.GetEnumerator();

    public Entry this[(string name, int w, int h) key]
    {
        get => TryGetValue(key, out var entry) ? entry : throw new KeyNotFoundException($"No raster of '{key.name}' at {key.w}x{key.h}.");
        set
        {
            m_all[key] = value;
            if (!m_byName.TryGetValue(key.name, out var sizes)) m_byName[key.name] = sizes = new Sizes();
            for (var i = 0; i < sizes.count; i++)
            {
                if (sizes.items[i].w != key.w || sizes.items[i].h != key.h) continue;
                sizes.items[i].entry = value;
                return;
            }
            if (sizes.count == sizes.items.Length) Array.Resize(ref sizes.items, sizes.count * 2);
            sizes.items[sizes.count++] = (key.w, key.h, value);
        }
    }

    public bool TryGetValue((string name, int w, int h) key, out Entry entry)
    {
        if (SizesOf(key.name) is { } sizes)
            for (var i = 0; i < sizes.count; i++)
            {
                ref readonly var s = ref sizes.items[i];
                if (s.w != key.w || s.h != key.h) continue;
                entry = s.entry;
                return true;
            }
        entry = null!;
        return false;
    }

    /// <summary>Whether the sprite has had a raster of any size here since the cache was last cleared.</summary>
    public bool HasHeld(string name) => SizesOf(name) != null;

    public bool ContainsKey((string name, int w, int h) key) => TryGetValue(key, out _);

    public Entry? GetValueOrDefault((string name, int w, int h) key) => TryGetValue(key, out var entry) ? entry : null;

    public bool Remove((string name, int w, int h) key)
    {
        if (!m_all.Remove(key)) return false;
        var sizes = m_byName[key.name];
        for (var i = 0; i < sizes.count; i++)
        {
            if (sizes.items[i].w != key.w || sizes.items[i].h != key.h) continue;
            Array.Copy(sizes.items, i + 1, sizes.items, i, sizes.count - i - 1);
            sizes.items[--sizes.count] = default;
            break;
        }
        return true;
    }

    public void Clear()
    {
        m_all.Clear();
        m_byName.Clear();
        Array.Clear(m_recent);
    }

    private Sizes? SizesOf(string name)
    {
        ref var slot = ref m_recent[RuntimeHelpers.GetHashCode(name) & (m_recent.Length - 1)];
        if (ReferenceEquals(slot.name, name)) return slot.sizes;
        if (!m_byName.TryGetValue(name, out var sizes)) return null;
        slot = (name, sizes);
        return sizes;
    }
}
