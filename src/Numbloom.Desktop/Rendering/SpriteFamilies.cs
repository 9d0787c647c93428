namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Sprites numbered in one family, "name_1", "name_2", …: a tile's strengths, an obstacle's stages. The first of a
/// family to show brings the others, made ahead at its size, so the next strength or stage to appear in play is
/// ready instead of making the frame wait for its raster.
/// </summary>
internal sealed class SpriteFamilies
{
    /// <summary>Families are only brought ahead for pieces up to this many window pixels a side.</summary>
    public const int MaxSide = 256;

    private readonly Dictionary<string, string[]> m_byPrefix;
    private readonly HashSet<string> m_brought = new(StringComparer.Ordinal);

    public SpriteFamilies(IEnumerable<string> names)
    {
        m_byPrefix = names
            .Select(n => (name: n, prefix: Prefix(n)))
            .Where(p => p.prefix != null)
            .GroupBy(p => p.prefix!, StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .ToDictionary(g => g.Key, g => g.Select(p => p.name).Order(StringComparer.Ordinal).ToArray(), StringComparer.Ordinal);
    }

    /// <summary>"tile_12" → "tile_"; null for a name that does not end in "_" and a number.</summary>
    public static string? Prefix(string name)
    {
        var i = name.LastIndexOf('_');
        if (i <= 0 || i == name.Length - 1) return null;
        for (var j = i + 1; j < name.Length; j++)
            if (!char.IsAsciiDigit(name[j])) return null;
        return name[..(i + 1)];
    }

    /// <summary>The rest of <paramref name="name"/>'s family the first time one of it is asked about; else none.</summary>
    public IEnumerable<string> TakeSiblings(string name)
    {
        if (Prefix(name) is not { } prefix || !m_byPrefix.TryGetValue(prefix, out var family) || !m_brought.Add(prefix)) return [];
        return family.Where(n => !string.Equals(n, name, StringComparison.Ordinal));
    }
}
