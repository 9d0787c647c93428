using Microsoft.Xna.Framework.Graphics;
using Numbloom.Engine;
using SkiaSharp;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Sprite textures rasterised from their SVGs at the size they are drawn, on demand, cached by name and quantised
/// size. Textures not used for a while are released once the cache grows past its budget.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly GraphicsDevice m_device;
    private readonly FileSpriteCatalog? m_catalog;
    private readonly Logger m_log;
    private readonly Dictionary<string, Svg.Skia.SKSvg?> m_pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<(string name, int w, int h), Entry> m_textures = new();
    private readonly List<(string name, int w, int h)> m_evict = new();
    private long m_bytes;
    private int m_frame;

    private sealed class Entry
    {
        public required Texture2D texture;
        public int lastUsed;
        public long bytes;
    }

    public SpriteTextures(GraphicsDevice device, FileSpriteCatalog? catalog, Logger log)
    {
        m_device = device;
        m_catalog = catalog;
        m_log = log;
        missing = new Texture2D(device, 64, 64, false, SurfaceFormat.Color);
        missing.SetData(SvgRasterizer.Checker(64, 8));
        white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new byte[] { 255, 255, 255, 255 });
    }

    /// <summary>Bytes of texture memory kept before unused textures are let go.</summary>
    public long budgetBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>The placeholder for sprites with no art.</summary>
    public Texture2D missing { get; }

    /// <summary>One white pixel for solid rectangles.</summary>
    public Texture2D white { get; }

    public int cachedCount => m_textures.Count;

    /// <summary>Marks the start of a frame: what is used from now on counts as in use.</summary>
    public void BeginFrame()
    {
        m_frame++;
        if (m_bytes > budgetBytes) Evict();
    }

    /// <summary>The sprite's natural size in canvas pixels, when its file says.</summary>
    public bool TryGetNaturalSize(string name, out System.Numerics.Vector2 size)
    {
        size = default;
        return m_catalog != null && m_catalog.TryGetSize(name, out size);
    }

    /// <summary>
    /// The sprite rasterised for drawing at about <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/>
    /// window pixels; the placeholder when it has no art or its SVG cannot be read (logged once).
    /// </summary>
    public Texture2D Get(string? name, float pixelWidth, float pixelHeight)
    {
        if (string.IsNullOrEmpty(name) || name == RenderWorld.MissingSprite) return missing;
        var picture = Picture(name);
        if (picture == null) return missing;
        var key = (name, SpriteGeometry.QuantiseSize(pixelWidth), SpriteGeometry.QuantiseSize(pixelHeight));
        if (m_textures.TryGetValue(key, out var entry))
        {
            entry.lastUsed = m_frame;
            return entry.texture;
        }
        var pixels = SvgRasterizer.Rasterize(picture, key.Item2, key.Item3);
        var texture = new Texture2D(m_device, key.Item2, key.Item3, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        entry = new Entry { texture = texture, lastUsed = m_frame, bytes = pixels.LongLength };
        m_textures[key] = entry;
        m_bytes += entry.bytes;
        return texture;
    }

    private SKPicture? Picture(string name)
    {
        if (m_pictures.TryGetValue(name, out var known)) return known?.Picture;
        Svg.Skia.SKSvg? svg = null;
        var path = m_catalog?.PathOf(name);
        if (path == null)
        {
            m_log.Write(LogLevel.Error, $"Sprite '{name}' has no SVG in the assets; drawing a placeholder.");
        }
        else
        {
            svg = SvgRasterizer.Load(path, out var error);
            if (svg == null) m_log.Write(LogLevel.Error, $"Sprite '{name}' could not be drawn ({error}); drawing a placeholder.");
        }
        m_pictures[name] = svg;
        return svg?.Picture;
    }

    private void Evict()
    {
        m_evict.Clear();
        foreach (var (key, e) in m_textures)
            if (e.lastUsed < m_frame - 1) m_evict.Add(key);
        m_evict.Sort((a, b) => m_textures[a].lastUsed.CompareTo(m_textures[b].lastUsed));
        foreach (var key in m_evict)
        {
            if (m_bytes <= budgetBytes * 3 / 4) break;
            var e = m_textures[key];
            m_textures.Remove(key);
            m_bytes -= e.bytes;
            e.texture.Dispose();
        }
        m_evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in m_textures.Values) e.texture.Dispose();
        m_textures.Clear();
        foreach (var p in m_pictures.Values) p?.Dispose();
        m_pictures.Clear();
        missing.Dispose();
        white.Dispose();
    }
}
