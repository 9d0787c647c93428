using Numbloom.Engine;
using Numbloom.Game.Resources;

namespace Numbloom.Game.Level;

/// <summary>
/// The level catalogue: the "levels" list, parsed on first use and kept for the run. A remote list that is not valid
/// JSON or holds a record that breaks the rules is reported and the built-in list is used instead.
/// </summary>
public sealed class GameLevelManager : Component
{
    /// <summary>The remote-configuration key of the level list.</summary>
    public const string LevelsKey = "levels";

    /// <summary>The built-in list, the remote value's default.</summary>
    public const string BuiltInLevelsResource = "levels.json";

    private bool m_loaded;

    public static GameLevelManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<GameLevelManager>();

    /// <summary>The catalogue, in level order; empty until the first load.</summary>
    public GameLevel[] levels { get; private set; } = [];

    /// <summary>
    /// Where the "levels" text comes from (the remote configuration's value). With no source, or a source that gives
    /// nothing, the built-in list is read.
    /// </summary>
    public Func<string?>? levelsSource { get; set; }

    protected override void Awake()
    {
        gameObject.world.SetSingleton(this);
    }

    protected override void OnDestroy()
    {
        var world = gameObject.world;
        if (world.GetSingleton<GameLevelManager>() == this) world.SetSingleton<GameLevelManager>(null);
    }

    /// <summary>Re-reads the "levels" value and replaces <see cref="levels"/> with its parse.</summary>
    public void Load()
    {
        string? text = null;
        if (levelsSource != null)
        {
            try
            {
                text = levelsSource();
            }
            catch (Exception e)
            {
                Debug.LogError($"Levels: reading the \"{LevelsKey}\" value failed ({e.Message}); the built-in list is used.");
            }
            if (string.IsNullOrWhiteSpace(text)) Debug.LogWarning($"Levels: the \"{LevelsKey}\" value is empty; the built-in list is used.");
        }
        Load(string.IsNullOrWhiteSpace(text) ? null : text);
    }

    /// <summary>
    /// Replaces <see cref="levels"/> with the parse of <paramref name="levelsJson"/>, or of
    /// <paramref name="builtInJson"/> (the built-in resource when null) when that text is missing or refused.
    /// </summary>
    public void Load(string? levelsJson, string? builtInJson = null)
    {
        m_loaded = true;
        if (levelsJson != null && TryRead(levelsJson, "remote", out var list))
        {
            levels = list;
            return;
        }
        if (TryRead(builtInJson ?? BuiltInText.Read(BuiltInLevelsResource), "built-in", out list))
        {
            levels = list;
            return;
        }
        Debug.LogError("Levels: no usable level list; a single stand-in level is played.");
        levels = [StandInLevel()];
    }

    /// <summary>
    /// The catalogue's own record of level <paramref name="index"/> (the last level for an index past the end).
    /// A play must take a <see cref="GameLevel.Clone"/> of it.
    /// </summary>
    public GameLevel GetLevel(int index)
    {
        if (!m_loaded) Load();
        if (index < 0)
        {
            Debug.LogWarning($"Levels: level index {index} is below 0; level 0 is used.");
            index = 0;
        }
        var n = levels.Length;
        return index < n ? levels[index] : levels[n - 1];
    }

    /// <summary>How many levels the catalogue holds (loading it first when needed).</summary>
    public int LevelCount()
    {
        if (!m_loaded) Load();
        return levels.Length;
    }

    /// <summary>The last record as loaded, or null before the first load.</summary>
    public GameLevel? GetMaxLevel() => levels.Length > 0 ? levels[^1] : null;

    /// <summary>Replaces one record in memory (the balancing bot's tuning).</summary>
    public void SetLevel(int index, GameLevel level)
    {
        // Load first, or the first GetLevel would read the list again over the change.
        if (!m_loaded) Load();
        if (level == null || index < 0 || index >= levels.Length)
        {
            Debug.LogError($"Levels: cannot set level {index} of {levels.Length}.");
            return;
        }
        levels[index] = level;
    }

    // The last list read without a single remark, kept as read: every world reading the same text (the bot builds
    // one per level, several at once) gets its own copies of it instead of parsing it again.
    private sealed record CleanList(string json, GameLevel[] levels);

    private static volatile CleanList? s_lastClean;

    private static bool TryRead(string? json, string origin, out GameLevel[] list)
    {
        if (json != null && s_lastClean is { } known && string.Equals(known.json, json, StringComparison.Ordinal))
        {
            list = Array.ConvertAll(known.levels, l => l.Clone());
            return true;
        }
        if (!ReadAndCheck(json, origin, out list, out var remarks)) return false;
        if (json != null && remarks == 0) s_lastClean = new CleanList(json, Array.ConvertAll(list, l => l.Clone()));
        return true;
    }

    private static bool ReadAndCheck(string? json, string origin, out GameLevel[] list, out int remarks)
    {
        remarks = 0;
        if (!GameLevelJson.TryParseList(json, out list, out var error))
        {
            Debug.LogError($"Levels ({origin}): {error}.");
            return false;
        }
        var issues = LevelValidator.ValidateList(list);
        remarks = issues.Count;
        var refused = false;
        foreach (var issue in issues)
        {
            if (issue.isError)
            {
                Debug.LogError($"Levels ({origin}): {issue}.");
                refused = true;
            }
            else
            {
                Debug.LogWarning($"Levels ({origin}): {issue}.");
            }
        }
        return !refused;
    }

    // Only played when even the built-in list is unreadable, so the game still has a level to show.
    private static GameLevel StandInLevel()
    {
        var level = new GameLevel
        {
            level = 0,
            initialStrength = 3,
            missions = [new GameLevelMission(GameLevelMission.MissionType.Cube, 2, 3)],
            tileProbability = new float[GameLevel.TileStrengths],
        };
        level.tileProbability[0] = level.tileProbability[1] = level.tileProbability[2] = 1f;
        return level;
    }
}
