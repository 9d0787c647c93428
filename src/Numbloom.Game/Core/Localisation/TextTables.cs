using Numbloom.Engine;
using Numbloom.Game.Resources;

namespace Numbloom.Game.Core.Localisation;

/// <summary>Where the text tables come from: remote configuration registers itself here once it runs.</summary>
public interface ITextTableSource
{
    /// <summary>The current text of a table key ("localisation", "tutorialconfig"); empty when it has none.</summary>
    string GetString(string key);
}

/// <summary>Reads text tables and splits them into rows.</summary>
public static class TextTables
{
    public const string RowSeparator = "{NL}";

    /// <summary>The table's text from the world's source, or the built-in default "<paramref name="key"/>.txt" without one.</summary>
    public static string Get(string key)
    {
        var source = GameWorld.CurrentOrNull?.Services.Get<ITextTableSource>();
        if (source != null)
        {
            try
            {
                var text = source.GetString(key);
                if (!string.IsNullOrEmpty(text)) return text;
            }
            catch (Exception e)
            {
                Debug.LogError($"Reading the table \"{key}\" failed ({e.GetType().Name}: {e.Message}); using the built-in one.");
            }
        }
        return BuiltInText.Read(key + ".txt");
    }

    /// <summary>
    /// The rows after the header with their 1-based row number. Line breaks around a row are the file's layout and
    /// are dropped; rows that are blank (a trailing separator) are skipped.
    /// </summary>
    internal static IEnumerable<(int number, string row)> Rows(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        var rows = text.Split(RowSeparator);
        for (var i = 1; i < rows.Length; i++)
        {
            var row = rows[i].Trim('\r', '\n');
            if (row.Trim().Length == 0) continue;
            yield return (i + 1, row);
        }
    }
}
