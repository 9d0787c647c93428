using Numbloom.Engine;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Resources;

namespace Numbloom.Game.Core.Localisation;

/// <summary>Reads the text tables and splits them into rows.</summary>
public static class TextTables
{
    public const string RowSeparator = "{NL}";

    /// <summary>The table's text from remote configuration, or its built-in default while none is running.</summary>
    public static string Get(string key)
    {
        var remote = GameWorld.CurrentOrNull?.GetSingleton<RemoteConfigManager>();
        if (remote != null && !remote.IsDestroyed)
        {
            try
            {
                var text = remote.GetString(key);
                if (!string.IsNullOrEmpty(text)) return text;
            }
            catch (Exception e)
            {
                // Remote configuration has not filled its table defaults yet.
                Debug.LogWarning($"Reading the table \"{key}\" from remote configuration failed ({e.GetType().Name}: {e.Message}); using the built-in one.");
            }
        }
        return BuiltInText.ReadTable(key);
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
