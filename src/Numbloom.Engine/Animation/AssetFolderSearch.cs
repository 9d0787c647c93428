namespace Numbloom.Engine;

/// <summary>Finds the assets folder when the host has not named one, and checks asset names before they become paths.</summary>
internal static class AssetFolderSearch
{
    /// <summary>
    /// Walks up from the executable's folder to the first folder holding assets/<paramref name="subfolder"/>
    /// (the build copies assets beside the executable; tests run from deep inside bin/).
    /// </summary>
    internal static string? FindAssetsFolder(string subfolder)
    {
        try
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(Path.Combine(candidate, subfolder))) return candidate;
            }
        }
        catch (Exception)
        {
            // An unreadable parent folder ends the search; the caller logs that nothing was found.
        }
        return null;
    }

    /// <summary>
    /// True for a plain asset name: no folder separators, no "..", no rooted or drive forms. Names come from code
    /// and data files, so one that could step outside the assets folder is refused rather than resolved.
    /// </summary>
    internal static bool IsPlainName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 128) return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var ch in name)
        {
            if (ch == '/' || ch == '\\' || ch == ':' || ch < ' ') return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }
}
