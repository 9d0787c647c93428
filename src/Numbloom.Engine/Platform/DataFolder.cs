namespace Numbloom.Engine;

/// <summary>Where the game keeps its files: preferences, saves, screenshots, analytics, logs, the local cloud.</summary>
public static class DataFolder
{
    public const string FolderName = "numbloom";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (from --data-dir) when given, else $XDG_DATA_HOME/numbloom,
    /// else ~/.local/share/numbloom. The folder is created when missing; a failure to create it is left to the
    /// first write, which logs it.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? overrideDir, Func<string, string?> env)
    {
        var path = Pick(overrideDir, env);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Cannot create the data folder {path}: {e.Message}");
        }
        return path;
    }

    internal static string Pick(string? overrideDir, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        // The base-directory convention ignores relative values.
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);

        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>A sub-folder of the data folder, created when missing.</summary>
    public static string Sub(string dataFolder, string name)
    {
        var path = Path.Combine(dataFolder, name);
        Directory.CreateDirectory(path);
        return path;
    }
}

/// <summary>File writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes the bytes to a temporary file beside <paramref name="path"/>, flushes it to the disk and renames it over
    /// the target, so a crash leaves either the old content or the new, never a mix.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = TempPathFor(path);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The temporary file a write of <paramref name="path"/> goes through.</summary>
    public static string TempPathFor(string path) => path + ".tmp";
}
