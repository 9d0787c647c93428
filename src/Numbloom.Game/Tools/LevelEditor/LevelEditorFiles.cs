using System.Globalization;
using System.Text;
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Resources;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>What reading the level list found: the list, where it came from, and why a working copy was refused.</summary>
public sealed record LevelListRead(GameLevel[] levels, string source, string? refusal);

/// <summary>
/// Where the level editor keeps its list and what it exports: the working copy in the data folder, the development
/// copy (the source of the built-in list), the share copy, the capture pictures and the balancing bot's tuned levels.
/// Files are written whole through a temporary file, so a failed write never leaves half a list.
/// </summary>
public sealed class LevelEditorFiles
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public const string WorkingCopyName = "levels.json";
    public const string ShareCopyName = "levelsshare.json";
    public const string PicturesFolderName = "LevelEditor";

    /// <summary>The persistent data folder.</summary>
    public string persistentFolder = "";

    /// <summary>The application data folder; the development copy is "Resources/levels.json" under it.</summary>
    public string applicationFolder = "";

    /// <summary>True while the editor preference is on: the working copy is read and written, else the development copy is written.</summary>
    public bool useWorkingCopy = true;

    /// <summary>The built-in list's text.</summary>
    public Func<string?> builtIn = () => BuiltInText.Read(GameLevelManager.BuiltInLevelsResource);

    /// <summary>Set when the working copy was refused at the last read: it is set aside before it is written over.</summary>
    public bool workingCopyRefused { get; private set; }

    public string WorkingCopyPath => Path.Combine(persistentFolder, WorkingCopyName);
    public string DevelopmentCopyPath => Path.Combine(applicationFolder, "Resources", WorkingCopyName);
    public string ShareCopyPath => Path.Combine(persistentFolder, ShareCopyName);
    public string PicturesFolder => Path.Combine(persistentFolder, "Screenshots", PicturesFolderName);
    public string BotResultsFolder => Path.Combine(persistentFolder, Bot.BotManager.ResultsFolderName);

    /// <summary>The picture of the level at list position <paramref name="index"/>.</summary>
    public string PicturePath(int index) =>
        string.Format(Inv, "{0}/level_{1}.png", PicturesFolder, index + 1);

    /// <summary>
    /// Reads the list: the working copy when it is in use and exists, else the built-in list. A working copy that
    /// cannot be read, is not a level list or holds a level the game would refuse is kept as it is, reported, and
    /// the built-in list is read instead. Sorted by level, equal numbers keeping their order.
    /// </summary>
    public LevelListRead ReadList()
    {
        workingCopyRefused = false;
        string? refusal = null;
        if (useWorkingCopy && File.Exists(WorkingCopyPath))
        {
            try
            {
                var text = File.ReadAllText(WorkingCopyPath);
                if (!GameLevelJson.TryParseList(text, out var list, out var error))
                    refusal = $"{WorkingCopyPath} is not a level list: {error}";
                else if (LevelValidator.ValidateList(list).FirstOrDefault(i => i.isError) is { reason: not null } issue)
                    refusal = $"{WorkingCopyPath} holds a level the game refuses: {issue}";
                else
                    return new LevelListRead(Sorted(list), WorkingCopyPath, null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal = $"{WorkingCopyPath} cannot be read: {e.Message}";
            }
            workingCopyRefused = true;
            Debug.LogError($"Level editor: {refusal}. The file is kept; the built-in list is opened.");
        }
        if (!GameLevelJson.TryParseList(builtIn(), out var builtInList, out var builtInError))
        {
            Debug.LogError($"Level editor: the built-in list cannot be read: {builtInError}");
            builtInList = [];
        }
        return new LevelListRead(Sorted(builtInList), "built-in", refusal);
    }

    private static GameLevel[] Sorted(GameLevel[] list) => list.OrderBy(l => l.level).ToArray();

    /// <summary>Where a write goes: the working copy while it is in use, else the development copy.</summary>
    public string ListTarget => useWorkingCopy ? WorkingCopyPath : DevelopmentCopyPath;

    /// <summary>Writes the list to <paramref name="path"/> (indented, absent members left out). False, logged, when it cannot.</summary>
    public bool WriteList(IReadOnlyList<GameLevel> levels, string path)
    {
        try
        {
            if (path == WorkingCopyPath && workingCopyRefused && File.Exists(path))
            {
                // The refused copy is somebody's work: it moves aside rather than being written over.
                var aside = Path.Combine(persistentFolder, $"levels.refused-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", Inv)}.json");
                File.Move(path, aside, overwrite: true);
                Debug.LogWarning($"Level editor: the refused working copy was moved to {aside}.");
                workingCopyRefused = false;
            }
            WriteText(path, GameLevelJson.WriteList(levels, indented: true));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Level editor: the list could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static void WriteText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temp = full + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Deletes the working copy. False, logged, when it cannot be deleted; true when there was none.</summary>
    public bool DeleteWorkingCopy()
    {
        try
        {
            if (File.Exists(WorkingCopyPath)) File.Delete(WorkingCopyPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Level editor: the working copy {WorkingCopyPath} could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Puts <paramref name="record"/> in place of the first level of its number (a number not in the list adds
    /// nothing), then sorts by level, numbers the levels by position and rounds every row time to two decimals.
    /// </summary>
    public static List<GameLevel> StoreRecord(IEnumerable<GameLevel> levels, GameLevel record, out bool replaced)
    {
        var list = levels.ToList();
        var at = list.FindIndex(l => l.level == record.level);
        replaced = at >= 0;
        if (replaced) list[at] = record;
        list = Renumbered(list);
        foreach (var l in list) l.roundDuration = (float)Math.Round((double)l.roundDuration, 2, MidpointRounding.ToEven);
        return list;
    }

    /// <summary>Sorted by level (equal numbers keep their order) and numbered from 0 by position.</summary>
    public static List<GameLevel> Renumbered(IEnumerable<GameLevel> levels)
    {
        var list = levels.OrderBy(l => l.level).ToList();
        for (var i = 0; i < list.Count; i++) list[i].level = i;
        return list;
    }

    /// <summary>The clipboard summary: per level "failRequired,0,0,difficulty,roundDuration,map" and each mission's block + 1 and requirement.</summary>
    public static string CsvSummary(IEnumerable<GameLevel> levels)
    {
        var sb = new StringBuilder();
        foreach (var l in levels)
        {
            var missions = string.Join(",", (l.missions ?? []).Where(m => m != null).Select(m =>
                (m.block + 1).ToString(Inv) + "," + m.requirement.ToString(Inv)));
            sb.Append(string.Format(Inv, "{0},0,0,{1},{2},{3},{4}", l.failRequired, l.difficulty,
                l.roundDuration.ToString("G7", Inv), l.map, missions));
            sb.Append(Environment.NewLine);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The bot's tuned-level files to import: for each level key the file with the latest stamp (a later file wins
    /// only when strictly later), in the order the keys were first met. Only file names are split, so a data folder
    /// with "_" or "json" in its path reads the same. Null, with the reason, when a name cannot be read.
    /// </summary>
    public static List<string>? ChooseBotResults(IEnumerable<string> files, out string error)
    {
        var chosen = new Dictionary<int, (string path, DateTime stamp)>();
        var order = new List<int>();
        foreach (var path in files)
        {
            var name = Path.GetFileName(path);
            if (!name.Contains("json", StringComparison.Ordinal)) continue;
            var parts = name.Split('_');
            if (parts.Length < 4)
            {
                error = $"{name} does not name a level, a score and a time";
                return null;
            }
            if (!int.TryParse(parts[1], NumberStyles.Integer, Inv, out var key))
            {
                error = $"{name}: \"{parts[1]}\" is not a level number";
                return null;
            }
            var stampText = parts[3].Split('.')[0];
            if (!DateTime.TryParseExact(stampText, "yyyyMMddhhmmss", CultureInfo.GetCultureInfo("en-US"), DateTimeStyles.None, out var stamp))
            {
                error = $"{name}: \"{stampText}\" is not a time of the form yyyyMMddhhmmss";
                return null;
            }
            if (!chosen.TryGetValue(key, out var had))
            {
                order.Add(key);
                chosen[key] = (path, stamp);
            }
            else if (stamp > had.stamp)
            {
                chosen[key] = (path, stamp);
            }
        }
        error = "";
        return order.Select(k => chosen[k].path).ToList();
    }

    /// <summary>The files of the bot's results folder (none when it does not exist).</summary>
    public string[] ListBotResults()
    {
        try
        {
            return Directory.Exists(BotResultsFolder) ? Directory.GetFiles(BotResultsFolder).OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Level editor: the bot's results in {BotResultsFolder} cannot be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>Writes the whole list to the share copy. False, logged, when it cannot.</summary>
    public bool WriteShareCopy(IReadOnlyList<GameLevel> levels) => WriteList(levels, ShareCopyPath);
}
