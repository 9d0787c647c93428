using System.Text.RegularExpressions;
using Numbloom.Game.Core.Localisation;

namespace Numbloom.Tests.Core.Localisation;

/// <summary>Checks that text ids used by the game are in a localisation table, in every language.</summary>
internal static partial class LocalisationCoverage
{
    // Upper-case literals in the game's code that are not text ids.
    internal static readonly HashSet<string> NotTextIds = new(StringComparer.Ordinal)
    {
        "SHA1", // the cipher's hash name
        "CAMOMILE", // the flower tutorial's flower id
        "LOCK", // the debug panel's locked-flower mark, a developer tool with no translations
        "FLOWER", // the first part of a crate table cell that expands into a flower's ingredients
    };

    /// <summary>
    /// What is wrong with <paramref name="ids"/> against the loaded table: an id that is missing, or a language
    /// with an empty text. An id ending in "_" is a prefix the code completes; some id must start with it.
    /// </summary>
    internal static List<string> Problems(IEnumerable<string> ids, LocalisationManager table)
    {
        var problems = new List<string>();
        foreach (var id in ids.Distinct())
        {
            if (id.EndsWith('_'))
            {
                if (!table.ids.Any(t => t.StartsWith(id, StringComparison.Ordinal)))
                    problems.Add($"no id starts with the prefix {id}");
                continue;
            }
            var texts = table.GetTexts(id);
            if (texts == null)
            {
                problems.Add($"{id} is missing");
                continue;
            }
            foreach (var language in LocalisationManager.Languages)
                if (!texts.TryGetValue(language, out var text) || string.IsNullOrWhiteSpace(text))
                    problems.Add($"{id} has no {language} text");
        }
        return problems;
    }

    internal static void AssertComplete(IEnumerable<string> ids, LocalisationManager table)
    {
        var problems = Problems(ids, table);
        Assert.True(problems.Count == 0, "Localisation table:\n" + string.Join("\n", problems));
    }

    [GeneratedRegex("\"([A-Z][A-Z0-9_]{3,})\"")]
    private static partial Regex IdLiteral();

    /// <summary>Every upper-case id literal in the game's C# sources, with the file it is in.</summary>
    internal static List<(string id, string file)> IdsUsedInCode()
    {
        var root = RepositoryRoot();
        var game = Path.Combine(root, "src", "Numbloom.Game");
        var found = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            var parts = relative.Split(Path.DirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj")) continue;
            foreach (Match m in IdLiteral().Matches(File.ReadAllText(file)))
            {
                var id = m.Groups[1].Value;
                if (!NotTextIds.Contains(id)) found.Add((id, relative));
            }
        }
        return found;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Numbloom.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Numbloom.slnx not found above " + AppContext.BaseDirectory);
    }
}
