using System.Text;
using Numbloom.Engine;

namespace Numbloom.Game.Resources;

/// <summary>The game's built-in texts (the default of every remote table), embedded under their file names.</summary>
public static class BuiltInText
{
    /// <summary>The text of the resource <paramref name="name"/> (for example "levels.json"), or null when it is missing.</summary>
    public static string? Read(string name)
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
