using System.Text;
using Numbloom.Engine;

namespace Numbloom.Game.Resources;

/// <summary>The game's built-in texts (the default of every remote table), embedded under their file names.</summary>
public static class BuiltInText
{
    /// <summary>Whether a resource of this name is built in.</summary>
    public static bool Exists(string name) => typeof(BuiltInText).Assembly.GetManifestResourceInfo(name) != null;

    /// <summary>The built-in default of a remote table: "key.txt" or "key.json"; empty (and logged) when neither exists.</summary>
    public static string ReadTable(string key)
    {
        if (TableFile(key) is { } file) return Read(file) ?? "";
        Debug.LogError($"Built-in table \"{key}\" is missing.");
        return "";
    }

    /// <summary>
    /// Reads the built-in tables into memory ahead of their first use, from any thread (the window's start-up does it
    /// on a worker so that the first screen does not wait for it). Missing ones are left to <see cref="ReadTable"/> to report.
    /// </summary>
    public static void ReadAhead(IEnumerable<string> keys)
    {
        foreach (var key in keys)
            if (TableFile(key) is { } file) Read(file);
    }

    private static string? TableFile(string key) =>
        Exists(key + ".txt") ? key + ".txt" : Exists(key + ".json") ? key + ".json" : null;

    // The resources never change while the program runs, and every world (the bot runs one per level, several at
    // once) reads the same few: each is read once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_read = new(StringComparer.Ordinal);

    /// <summary>The text of the resource <paramref name="name"/> (for example "levels.json"), or null when it is missing.</summary>
    public static string? Read(string name)
    {
        if (s_read.TryGetValue(name, out var known)) return known;
        var text = ReadResource(name);
        return text == null ? null : s_read.GetOrAdd(name, text);
    }

    private static string? ReadResource(string name)
    {
        var assembly = typeof(BuiltInText).Assembly;
        using var stream = assembly.GetManifestResourceStream(name)
            ?? assembly.GetManifestResourceStream(name.Replace('/', '\\'));
        if (stream == null)
        {
            Debug.LogError($"Built-in text \"{name}\" is missing.");
            return null;
        }
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
