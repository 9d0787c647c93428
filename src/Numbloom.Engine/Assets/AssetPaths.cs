namespace Numbloom.Engine;

/// <summary>
/// Finds the game's assets folder (sprites/, fonts/, sounds/, animations/). The desktop build copies it beside the
/// executable; tests and tools running from a build folder find the repository's copy by walking up.
/// </summary>
public static class AssetPaths
{
    public const string FolderName = "assets";

    /// <summary>
    /// The assets folder beside the executable, else the nearest one found walking up from the current directory,
    /// then from the executable's directory; null when there is none.
    /// </summary>
    public static string? FindAssetsFolder() => FindAssetsFolder(AppContext.BaseDirectory, Environment.CurrentDirectory);

    /// <summary>The same search from explicit starting points (tests pin them).</summary>
    public static string? FindAssetsFolder(string baseDirectory, string currentDirectory)
    {
        // A folder with sprites wins; one with only fonts still lets text draw before any art exists.
        foreach (var marker in s_markers)
        {
            var beside = Path.Combine(baseDirectory, FolderName);
            if (Directory.Exists(Path.Combine(beside, marker))) return Path.GetFullPath(beside);
            var found = WalkUp(currentDirectory, marker) ?? WalkUp(baseDirectory, marker);
            if (found != null) return found;
        }
        return null;
    }

    private static readonly string[] s_markers = { "sprites", "fonts" };

    private static string? WalkUp(string start, string marker)
    {
        if (string.IsNullOrEmpty(start)) return null;
        DirectoryInfo? dir;
        try { dir = new DirectoryInfo(Path.GetFullPath(start)); }
        catch (Exception) { return null; }
        for (; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(Path.Combine(candidate, marker))) return candidate;
        }
        return null;
    }

    public static string Sprites(string assetsFolder) => Path.Combine(assetsFolder, "sprites");
    public static string Fonts(string assetsFolder) => Path.Combine(assetsFolder, "fonts");
    public static string Sounds(string assetsFolder) => Path.Combine(assetsFolder, "sounds");
    public static string Animations(string assetsFolder) => Path.Combine(assetsFolder, "animations");
}
