using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Numbloom.Engine;

/// <summary>
/// The sprites of an assets folder: one SVG per sprite, named after the file (assets/sprites/NAME.svg). The folder
/// is listed once; names are exact (case matters) and never reach outside the folder. Safe to share between worlds.
/// </summary>
public sealed class FileSpriteCatalog : ISpriteCatalog, ISpriteSizes
{
    private readonly Dictionary<string, string> m_paths = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Vector2?> m_sizes = new(StringComparer.Ordinal);

    /// <summary>Lists <paramref name="spritesFolder"/>; a missing or unreadable folder gives an empty catalogue.</summary>
    public FileSpriteCatalog(string spritesFolder)
    {
        folder = spritesFolder;
        try
        {
            if (!Directory.Exists(spritesFolder)) return;
            foreach (var file in Directory.EnumerateFiles(spritesFolder, "*.svg"))
                m_paths[Path.GetFileNameWithoutExtension(file)] = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            loadError = e.Message;
        }
    }

    /// <summary>The catalogue of the assets folder found by <see cref="AssetPaths.FindAssetsFolder()"/> (empty when none).</summary>
    public static FileSpriteCatalog FromAssets(string? assetsFolder) =>
        new(assetsFolder == null ? "" : AssetPaths.Sprites(assetsFolder));

    public string folder { get; }

    /// <summary>Why the folder could not be listed, or null.</summary>
    public string? loadError { get; }

    public int Count => m_paths.Count;

    public IEnumerable<string> Names => m_paths.Keys;

    public bool Exists(string name) => !string.IsNullOrEmpty(name) && m_paths.ContainsKey(name);

    /// <summary>The SVG file of a sprite, or null when there is none.</summary>
    public string? PathOf(string name) => !string.IsNullOrEmpty(name) && m_paths.TryGetValue(name, out var p) ? p : null;

    /// <summary>
    /// The sprite's natural size in canvas pixels: the SVG's width and height, else its viewBox. False when the
    /// sprite is unknown or its file does not say.
    /// </summary>
    public bool TryGetSize(string sprite, out Vector2 size)
    {
        var path = PathOf(sprite);
        if (path == null)
        {
            size = default;
            return false;
        }
        var known = m_sizes.GetOrAdd(sprite, static (_, p) => ReadSvgSize(p), path);
        size = known ?? default;
        return known.HasValue;
    }

    /// <summary>Reads the root element's size; null when the file cannot be read or gives no usable size.</summary>
    public static Vector2? ReadSvgSize(string path)
    {
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null, IgnoreComments = true };
            using var reader = XmlReader.Create(path, settings);
            if (reader.MoveToContent() != XmlNodeType.Element) return null;
            var w = ParseLength(reader.GetAttribute("width"));
            var h = ParseLength(reader.GetAttribute("height"));
            var box = ParseViewBox(reader.GetAttribute("viewBox"));
            if (w is > 0 && h is > 0) return new Vector2(w.Value, h.Value);
            if (box is { } b)
            {
                // One given side keeps the viewBox's proportions.
                if (w is > 0) return new Vector2(w.Value, w.Value * b.Y / b.X);
                if (h is > 0) return new Vector2(h.Value * b.X / b.Y, h.Value);
                return b;
            }
            return null;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A length in user units ("120", "120px", "90pt"); percentages and unknown units give null.</summary>
    internal static float? ParseLength(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var s = text.Trim();
        var factor = 1f;
        foreach (var (unit, k) in s_units)
        {
            if (!s.EndsWith(unit, StringComparison.OrdinalIgnoreCase)) continue;
            s = s[..^unit.Length];
            factor = k;
            break;
        }
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v)) return null;
        return v * factor;
    }

    private static readonly (string unit, float k)[] s_units =
    {
        ("px", 1f), ("pt", 4f / 3f), ("pc", 16f), ("mm", 96f / 25.4f), ("cm", 96f / 2.54f), ("in", 96f),
    };

    private static Vector2? ParseViewBox(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)) return null;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)) return null;
        return w > 0 && h > 0 && float.IsFinite(w) && float.IsFinite(h) ? new Vector2(w, h) : null;
    }
}
