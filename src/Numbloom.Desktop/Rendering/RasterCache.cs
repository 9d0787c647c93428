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
    private readonly (string? name, Sizes? sizes)[] m_recent = new (string?, Sizes?)[1024];

    // A sprite animated in size can hold dozens of sizes; their keys sit side by side so a look-up is one vector scan.
    private sealed class Sizes
    {
        public long[] keys = new long[2];
        public Entry[] entries = new Entry[2];
        public int count;

        public int IndexOf(int w, int h) => keys.AsSpan(0, count).IndexOf(Key(w, h));
    }

    private static long Key(int w, int h) => ((long)w << 32) | (uint)h;

    public int Count => m_all.Count;

    public Dictionary<(string name, int w, int h), Entry>.ValueCollection Values => m_all.Values;

    public Dictionary<(string name, int w, int h), Entry>.Enumerator GetEnumerator() => m_all.GetEnumerator();

    public Entry this[(string name, int w, int h) key]
    {
        get => TryGetValue(key, out var entry) ? entry : throw new KeyNotFoundException($"No raster of '{key.name}' at {key.w}x{key.h}.");
        set
        {
            if (m_all.TryGetValue(key, out var was) && was != value) was.gone = true;
            value.gone = false;
            m_all[key] = value;
            if (!m_byName.TryGetValue(key.name, out var sizes)) m_byName[key.name] = sizes = new Sizes();
            var at = sizes.IndexOf(key.w, key.h);
            if (at >= 0)
            {
                sizes.entries[at] = value;
                return;
            }
            if (sizes.count == sizes.keys.Length)
            {
                Array.Resize(ref sizes.keys, sizes.count * 2);
                Array.Resize(ref sizes.entries, sizes.count * 2);
            }
            sizes.keys[sizes.count] = Key(key.w, key.h);
            sizes.entries[sizes.count++] = value;
        }
    }

    public bool TryGetValue((string name, int w, int h) key, out Entry entry)
    {
        if (SizesOf(key.name) is { } sizes && sizes.IndexOf(key.w, key.h) is var at and >= 0)
        {
            entry = sizes.entries[at];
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
        if (!m_all.Remove(key, out var gone)) return false;
        gone.gone = true;
        var sizes = m_byName[key.name];
        var i = sizes.IndexOf(key.w, key.h);
        if (i >= 0)
        {
            Array.Copy(sizes.keys, i + 1, sizes.keys, i, sizes.count - i - 1);
            Array.Copy(sizes.entries, i + 1, sizes.entries, i, sizes.count - i - 1);
            sizes.count--;
            sizes.keys[sizes.count] = 0;
            sizes.entries[sizes.count] = null!;
        }
        return true;
    }

    public void Clear()
    {
        foreach (var e in m_all.Values) e.gone = true;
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
