namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Rasters by sprite name and size. Drawing looks one up for every sprite of every frame, so they are found by name
/// first (a plain string key hashes far faster than a name-and-size one) and then among that sprite's few sizes. Going
/// through the cache in turn visits them in the order a dictionary of name and size would.
/// </summary>
internal sealed class RasterCache<T> where T : class
{
    private readonly Dictionary<(string name, int w, int h), T> m_all = new();
    private readonly Dictionary<string, List<(int w, int h, T value)>> m_byName = new(StringComparer.Ordinal);

    public int Count => m_all.Count;

    public Dictionary<(string name, int w, int h), T>.ValueCollection Values => m_all.Values;

    public Dictionary<(string name, int w, int h), T>.Enumerator GetEnumerator() => m_all.GetEnumerator();

    public T this[(string name, int w, int h) key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"No raster of '{key.name}' at {key.w}x{key.h}.");
        set
        {
            m_all[key] = value;
            var sizes = SizesOf(key.name, add: true)!;
            for (var i = 0; i < sizes.Count; i++)
            {
                if (sizes[i].w != key.w || sizes[i].h != key.h) continue;
                sizes[i] = (key.w, key.h, value);
                return;
            }
            sizes.Add((key.w, key.h, value));
        }
    }

    public bool TryGetValue((string name, int w, int h) key, out T value)
    {
        if (m_byName.TryGetValue(key.name, out var sizes))
            foreach (var (w, h, v) in sizes)
                if (w == key.w && h == key.h)
                {
                    value = v;
                    return true;
                }
        value = null!;
        return false;
    }

    public bool ContainsKey((string name, int w, int h) key) => TryGetValue(key, out _);

    public T? GetValueOrDefault((string name, int w, int h) key) => TryGetValue(key, out var value) ? value : null;

    public bool Remove((string name, int w, int h) key)
    {
        if (!m_all.Remove(key)) return false;
        var sizes = SizesOf(key.name, add: false)!;
        for (var i = sizes.Count - 1; i >= 0; i--)
            if (sizes[i].w == key.w && sizes[i].h == key.h) sizes.RemoveAt(i);
        if (sizes.Count == 0) m_byName.Remove(key.name);
        return true;
    }

    public void Clear()
    {
        m_all.Clear();
        m_byName.Clear();
    }

    private List<(int w, int h, T value)>? SizesOf(string name, bool add)
    {
        if (m_byName.TryGetValue(name, out var sizes) || !add) return sizes;
        m_byName[name] = sizes = new List<(int w, int h, T value)>(2);
        return sizes;
    }
}
