/*
 * Collects the problems of level records as LevelIssue values, so a caller sees many findings at
 * once, not just the first. ValidateList and the public Validate both end in the private Validate,
 * which checks the plain numbers itself and then hands the record, with callbacks that add errors
 * or warnings, to one helper per kind of data. A helper that meets an entry too broken to examine
 * reports it and goes on to the next or gives up, while the other helpers still run. One result
 * passes between them: CheckCookies returns how many cookies can be freed, and CheckMissions needs
 * that number to tell whether a cookie mission can be won. The records are only read, and the
 * findings list is the only thing changed.
 */
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Level;

/// <summary>One finding about a level record: an error refuses the record, a warning only reports it.</summary>
public readonly record struct LevelIssue(int index, bool isError, string reason)
{
    /// <summary>
    /// The text leaves out isError, so a caller that shows errors and warnings together has to mark
    /// the difference itself.
    /// </summary>
    public override string ToString() => $"record {index}: {reason}";
}

/// <summary>
/// Checks level records against what the board, the missions panel and the screens can take. Errors are records that
/// would crash, could never be won, or set the board up in an undefined way; warnings are dead or doubtful data.
/// </summary>
public static class LevelValidator
{
    /// <summary>
    /// These match the default width and height of LevelSceneBuilder.Build, which does not read
    /// them, so a change of board size has to be made in both places.
    /// </summary>
    public const int BoardWidth = 6;
    public const int BoardHeight = 8;
    /// <summary>The missions panel has four places.</summary>
    public const int MaxMissions = 4;
    /// <summary>One map background per chapter.</summary>
    public const int MapCount = 5;
    /// <summary>Normal, medium and hard.</summary>
    public const int DifficultyCount = 3;
    /// <summary>A longer row time is cut to this after the player's losses, so it only holds on a first play.</summary>
    public const float LongestAdjustedRowTime = 10f;

    /// <summary>Every finding of every record; an empty list is itself an error.</summary>
    public static List<LevelIssue> ValidateList(IReadOnlyList<GameLevel> levels, int mapCount = MapCount)
    {
        var issues = new List<LevelIssue>();
        // There is no record to point at, so the index is -1. The loop below then has nothing to
        // do, and this is the only finding.
        if (levels.Count == 0) issues.Add(new LevelIssue(-1, true, "the level list is empty"));
        for (var i = 0; i < levels.Count; i++) Validate(levels[i], i, issues, mapCount);
        return issues;
    }

    /// <summary>The findings for one record at position <paramref name="index"/> of its list.</summary>
    public static List<LevelIssue> Validate(GameLevel level, int index, int mapCount = MapCount)
    {
        // A null level does not throw here: the list comes back with the single error that the
        // record is null.
        var issues = new List<LevelIssue>();
        Validate(level, index, issues, mapCount);
        return issues;
    }

    /// <summary>
    /// Appends to the caller's list, which lets ValidateList gather the findings of many records in
    /// record order. A number out of range does not stop the later checks, so each helper has to
    /// cope with values already reported here.
    /// </summary>
    private static void Validate(GameLevel? level, int index, List<LevelIssue> issues, int mapCount)
    {
        // Both local functions capture the index and the list, so the helpers can report through a
        // plain Action<string> without knowing which record they are looking at.
        void Error(string reason) => issues.Add(new LevelIssue(index, true, reason));
        void Warn(string reason) => issues.Add(new LevelIssue(index, false, reason));

        if (level == null)
        {
            Error("the record is null");
            return;
        }
        if (level.level != index) Warn($"level is {level.level}, not its position {index}");

        // The two strengths depend on each other: initialStrength is measured against this
        // record's own maxStrength. With maxStrength 5, an initialStrength of 1 to 5 passes and 6
        // is an error.
        if (level.maxStrength < 2 || level.maxStrength > GameLevel.TileStrengths)
            Error($"maxStrength {level.maxStrength} is outside 2 to {GameLevel.TileStrengths}");
        if (level.initialStrength < 1 || level.initialStrength > level.maxStrength)
            Error($"initialStrength {level.initialStrength} is outside 1 to maxStrength {level.maxStrength}");
        // IsFinite is tested separately because a comparison with NaN is false, so NaN would slip
        // past the test for 0 or less. Infinity is refused here too and does not reach the warning
        // about long rows.
        if (!float.IsFinite(level.roundDuration) || level.roundDuration <= 0)
            Error($"roundDuration {level.roundDuration} is not above 0");
        else if (level.roundDuration > LongestAdjustedRowTime)
            Warn($"roundDuration {level.roundDuration} s becomes {LongestAdjustedRowTime} s after the player's losses");
        if (!float.IsFinite(level.hintInterval) || level.hintInterval <= 0)
            Warn($"hintInterval {level.hintInterval} shows a hint every frame");
        // Maps count from 0, so with the default mapCount of 5 the valid values are 0 to 4. The
        // difficulty check below works the same way.
        if (level.map < 0 || level.map >= mapCount) Error($"map {level.map} is outside 0 to {mapCount - 1}");
        if (level.difficulty < 0 || level.difficulty >= DifficultyCount)
            Error($"difficulty {level.difficulty} is outside 0 to {DifficultyCount - 1}");
        if (level.coins < 0) Error($"coins {level.coins} is below 0");
        if (level.failRequired < 0) Warn($"failRequired {level.failRequired} is below 0");

        CheckWeights(level, Error, Warn);
        CheckItemCounts(level, Warn);

        CheckLayer("ice", level.ice, d => (d.x, d.y, d.strength), Error, Warn);
        CheckLayer("thorn", level.thorn, d => (d.x, d.y, d.strength), Error, Warn);
        CheckLayer("chain", level.chain, d => (d.x, d.y, d.strength), Error, Warn);
        CheckLayer("web", level.web, d => (d.x, d.y, 0), Error, Warn);
        CheckLayer("bush", level.bush, d => (d.x, d.y, 0), Error, Warn);
        CheckClouds(level, Error, Warn);
        // This has to run before CheckMissions, which compares the requirement of a cookie mission
        // with the number returned here.
        var freeableCookies = CheckCookies(level, Error, Warn);

        CheckPredefined(level, Error, Warn);
        CheckMissions(level, freeableCookies, Error);
    }

    private static void CheckWeights(GameLevel level, Action<string> error, Action<string> warn)
    {
        var weights = level.tileProbability;
        if (weights == null)
        {
            error("tileProbability is missing");
            return;
        }
        // Too few weights end the check, while surplus ones only earn a warning and the check goes
        // on.
        if (weights.Length < GameLevel.TileStrengths)
        {
            error($"tileProbability has {weights.Length} weights, needs {GameLevel.TileStrengths}");
            return;
        }
        if (weights.Length > GameLevel.TileStrengths)
            warn($"tileProbability has {weights.Length} weights; those past {GameLevel.TileStrengths} are never read");
        // The whole array is tested, including weights past TileStrengths, so a negative or NaN
        // weight there is still an error. The first bad weight ends the method, since the sum
        // below would mean nothing with it.
        for (var i = 0; i < weights.Length; i++)
        {
            if (!float.IsFinite(weights[i]) || weights[i] < 0)
            {
                error($"tileProbability weight {i} ({weights[i]}) is not a number of 0 or more");
                return;
            }
        }
        // Sums the weights a start tile can be rolled from. With initialStrength 3 and weights 0,
        // 0, 0, 5 the sum is 0 and the record is refused, although the fourth weight is positive.
        // The clamp keeps an out-of-range initialStrength, reported earlier but not stopped, from
        // reading past the array; 0 or less adds nothing and so is reported here as well.
        var start = 0f;
        for (var i = 0; i < Math.Clamp(level.initialStrength, 0, weights.Length); i++) start += weights[i];
        if (start <= 0) error($"the first {level.initialStrength} tileProbability weights are all 0, so no start tile can be rolled");
    }

    /// <summary>
    /// Negative counts are only warnings. For the rows and amounts, Available treats anything below
    /// 1 as bringing no items, so a mission that relies on such a pair is refused there.
    /// </summary>
    private static void CheckItemCounts(GameLevel level, Action<string> warn)
    {
        (string name, int value)[] counts =
        [
            ("bubbleRows", level.bubbleRows), ("bubbleAmount", level.bubbleAmount), ("bubbleHard", level.bubbleHard),
            ("bubbleHardRemoveLoses", level.bubbleHardRemoveLoses),
            ("icicleRows", level.icicleRows), ("icicleAmount", level.icicleAmount), ("icicleHard", level.icicleHard),
            ("icicleHardRemoveLoses", level.icicleHardRemoveLoses),
            ("daisyRows", level.daisyRows), ("daisyAmount", level.daisyAmount), ("daisyHard", level.daisyHard),
            ("daisyHardRemoveLoses", level.daisyHardRemoveLoses),
            ("twineRows", level.twineRows), ("twineAmount", level.twineAmount), ("twineHard", level.twineHard),
            ("twineHardRemoveLoses", level.twineHardRemoveLoses),
            ("biscuitRows", level.biscuitRows), ("biscuitAmount", level.biscuitAmount), ("biscuitHard", level.biscuitHard),
            ("biscuitHardRemoveLoses", level.biscuitHardRemoveLoses),
            ("jugRows", level.jugRows), ("jugAmount", level.jugAmount), ("jugHard", level.jugHard),
            ("jugHardRemoveLoses", level.jugHardRemoveLoses),
            ("birdRows", level.birdRows), ("birdAmount", level.birdAmount), ("birdHard", level.birdHard),
            ("birdHardRemoveLoses", level.birdHardRemoveLoses),
            ("boxRows", level.boxRows), ("boxAmount", level.boxAmount),
        ];
        foreach (var (name, value) in counts)
        {
            if (value < 0) warn($"{name} {value} is below 0");
        }
    }

    /// <summary>
    /// Cells count from 0, so the last one on the board is (5, 7).
    /// </summary>
    private static bool OnBoard(int x, int y) => x >= 0 && x < BoardWidth && y >= 0 && y < BoardHeight;

    /// <summary>
    /// Shared by the placements that lie on single cells. The read callback turns each definition
    /// type into the same x, y and strength, and a null array simply means the level has none of
    /// that kind.
    /// </summary>
    private static void CheckLayer<T>(string name, T[]? defs, Func<T, (int x, int y, int strength)> read, Action<string> error, Action<string> warn)
        where T : class
    {
        if (defs == null) return;
        var seen = new HashSet<(int, int)>();
        // Decided by the name passed in, so renaming one of these three at the call switches off
        // its strength check. Web and bush have no strength and pass a constant 0.
        var layered = name is "ice" or "thorn" or "chain";
        foreach (var def in defs)
        {
            if (def == null)
            {
                error($"{name} has a null entry");
                continue;
            }
            var (x, y, strength) = read(def);
            // Play would report every such cell on every board set-up: refused at load instead.
            if (!OnBoard(x, y)) error($"{name} cell ({x}, {y}) is off the board");
            // The set belongs to one call, so only two entries of the same kind clash: ice and
            // chain may share a cell. A cell off the board is recorded too, so a repeat of it
            // gives both errors.
            if (!seen.Add((x, y))) error($"two {name} entries on cell ({x}, {y})");
            if (layered && strength is not (0 or 1)) error($"{name} on cell ({x}, {y}) has strength {strength}, not 0 or 1");
        }
    }

    private static void CheckClouds(GameLevel level, Action<string> error, Action<string> warn)
    {
        if (level.cloud == null) return;
        var starts = new HashSet<(int, int)>();
        for (var c = 0; c < level.cloud.Length; c++)
        {
            var paths = level.cloud[c]?.paths;
            if (paths == null || paths.Length == 0)
            {
                error($"cloud {c} has no path");
                continue;
            }
            // Has to come before the board test and the step loop, which both read x and y of each
            // cell.
            if (paths.Any(p => p == null))
            {
                error($"cloud {c} has a null path cell");
                continue;
            }
            // IntVector2 is a class, so null here means that no cell is off the board. Only the
            // first such cell is named.
            var off = paths.FirstOrDefault(p => !OnBoard(p.x, p.y));
            if (off != null)
            {
                error($"cloud {c} path cell {off} is off the board");
                continue;
            }
            // Keyed by the coordinates and not by the IntVector2, which compares by reference, so
            // two objects for the same cell would count as different.
            if (!starts.Add((paths[0].x, paths[0].y))) error($"two clouds start on cell {paths[0]}");
            for (var i = 0; i < paths.Length; i++)
            {
                var a = paths[i];
                // The modulo pairs the last cell with the first, so the path is checked as a
                // closed loop. The path (0,0), (1,0), (2,0) warns about its return from (2,0) to
                // (0,0), a distance of 2, and a diagonal step is also 2. A single cell is compared
                // with itself and passes.
                var b = paths[(i + 1) % paths.Length];
                if (Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y) > 1) warn($"cloud {c} jumps from {a} to {b}");
            }
        }
    }

    /// <summary>
    /// Returns the number of cookies that have a valid shape and at least one cell under ice, thorn
    /// or chain. Cookies refused for their cells are left out of the count, so a cookie mission can
    /// get a second error because of them.
    /// </summary>
    private static int CheckCookies(GameLevel level, Action<string> error, Action<string> warn)
    {
        if (level.cookies == null) return 0;
        // Gathers the cells whose cover makes a cookie freeable. Webs and bushes are left out, so
        // a cookie under only those is reported as one that can never be freed.
        var covered = new HashSet<(int, int)>();
        foreach (var d in level.ice ?? []) if (d != null) covered.Add((d.x, d.y));
        foreach (var d in level.thorn ?? []) if (d != null) covered.Add((d.x, d.y));
        foreach (var d in level.chain ?? []) if (d != null) covered.Add((d.x, d.y));

        var ids = new HashSet<Guid>();
        var used = new HashSet<(int, int)>();
        var freeable = 0;
        for (var c = 0; c < level.cookies.Length; c++)
        {
            var cookie = level.cookies[c];
            if (cookie == null)
            {
                error($"cookie {c} is null");
                continue;
            }
            // A shared id is reported but does not end the checks, so the cookie can still count
            // as freeable.
            if (!ids.Add(cookie.id)) error($"two cookies share the id {cookie.id}");
            var slots = cookie.slots;
            // Missing slots give 0 cells and fall into the same error as a wrong count.
            var n = slots?.GetLength(0) ?? 0;
            if (slots == null || n is not (1 or 4 or 6))
            {
                error($"cookie {c} covers {n} cells, not 1, 4 or 6");
                continue;
            }
            var cells = new List<(int x, int y)>();
            for (var i = 0; i < n; i++) cells.Add((slots[i, 0], slots[i, 1]));
            var bad = false;
            foreach (var (x, y) in cells)
            {
                if (!OnBoard(x, y))
                {
                    error($"cookie {c} cell ({x}, {y}) is off the board");
                    bad = true;
                }
                // Cells stay in the set even when their cookie is refused, so a later cookie on
                // the same cell is reported too. A cell listed twice in one cookie also ends up
                // here.
                if (!used.Add((x, y)))
                {
                    error($"cookie {c} cell ({x}, {y}) is already under another cookie");
                    bad = true;
                }
            }
            if (bad) continue;
            if (n > 1)
            {
                // The bounding box must be 2 by 2 for four cells, or 2 wide and 3 high for six; n
                // distinct cells in a box of n cells fill it without gaps. For (1,1), (2,1),
                // (1,2), (2,2) the width is 2 - 1 + 1 = 2, and so is the height. Six cells lying 3
                // wide and 2 high are refused.
                var width = cells.Max(p => p.x) - cells.Min(p => p.x) + 1;
                var height = cells.Max(p => p.y) - cells.Min(p => p.y) + 1;
                var (wantW, wantH) = n == 4 ? (2, 2) : (2, 3);
                if (width != wantW || height != wantH || cells.Distinct().Count() != n)
                {
                    error($"cookie {c} of {n} cells is not a {wantW} by {wantH} block");
                    continue;
                }
            }
            // One covered cell is enough, so a cookie of six cells with ice on a single one
            // counts.
            if (cells.Any(covered.Contains)) freeable++;
            else warn($"cookie {c} has no ice, thorn or chain on its cells and can never be freed");
        }
        return freeable;
    }

    /// <summary>
    /// The two lists run in parallel: entry i of the extra info belongs to entry i of the spawn
    /// list. A missing list counts as empty, and unequal lengths end the check because the entries
    /// could no longer be paired.
    /// </summary>
    private static void CheckPredefined(GameLevel level, Action<string> error, Action<string> warn)
    {
        var spawn = level.predefinedSpawn;
        var extra = level.predefinedSpawnExtraInfo;
        var spawnCount = spawn?.Count ?? 0;
        var extraCount = extra?.Count ?? 0;
        if (spawnCount != extraCount)
        {
            error($"predefinedSpawn has {spawnCount} entries but predefinedSpawnExtraInfo {extraCount}");
            return;
        }
        for (var i = 0; i < spawnCount; i++)
        {
            var e = spawn![i];
            var x = extra![i];
            switch (e)
            {
                // A range over the enum's numeric values, so it depends on One to Twenty staying
                // in sequence. The extra value is not checked for these, nor for Twine and Box.
                case >= BlockType.One and <= BlockType.Twenty:
                case BlockType.Twine or BlockType.Box:
                    break;
                case BlockType.Bubble or BlockType.Icicle or BlockType.Daisy:
                    // The carried tile has to stay below maxStrength: with maxStrength 5,
                    // strengths 1 to 4 pass.
                    if (x < 1 || x >= level.maxStrength)
                        error($"predefinedSpawn entry {i} ({e}) carries tile strength {x}, outside 1 to {level.maxStrength - 1}");
                    break;
                case BlockType.Biscuit:
                    if (x is < 0 or > 2) warn($"predefinedSpawn entry {i} (Biscuit) has {x} layers, not 0 to 2");
                    break;
                case BlockType.Jug or BlockType.Bird:
                    if (x is < 0 or > 1) warn($"predefinedSpawn entry {i} ({e}) has parameter {x}, not 0 or 1");
                    break;
                default:
                    warn($"predefinedSpawn entry {i} ({(int)e}) becomes a rolled tile");
                    break;
            }
        }
    }

    /// <summary>
    /// Each mission goes through checks that build on one another: the block must be in range
    /// before it is cast, and the type must agree with the block before duplicates and supply are
    /// judged. A mission that fails one of these first steps is skipped, so it does not count as a
    /// duplicate of a later one.
    /// </summary>
    private static void CheckMissions(GameLevel level, int freeableCookies, Action<string> error)
    {
        var missions = level.missions;
        if (missions == null || missions.Length == 0)
        {
            error("has no missions, so it can never be won");
            return;
        }
        if (missions.Length > MaxMissions) error($"has {missions.Length} missions, more than {MaxMissions}");

        var cubeBlocks = new HashSet<int>();
        var types = new HashSet<MissionType>();
        for (var i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null)
            {
                error($"mission {i} is null");
                continue;
            }
            if (m.block < 0 || m.block > (int)BlockType.Bird)
            {
                error($"mission {i} block {m.block} is outside 0 to {(int)BlockType.Bird}");
                continue;
            }
            if (!Enum.IsDefined(m.type))
            {
                error($"mission {i} type {(int)m.type} is no mission type");
                continue;
            }
            var counter = GameLevelMission.BlockToMissionType((BlockType)m.block);
            if (m.type != counter)
            {
                error($"mission {i} has type {m.type} but block {(BlockType)m.block} is counted by {counter}");
                continue;
            }
            if (m.requirement < 1) error($"mission {i} requires {m.requirement}");

            // Two missions on one counter share their progress, so the second one is never reported complete.
            if (m.type == MissionType.Cube)
            {
                // Cube missions are told apart by their tile value, so several may stand side by
                // side; other types may appear once. Block 0 means value 1, so with maxStrength 5
                // block 3 (value 4) passes and block 4 (value 5) is refused.
                if (!cubeBlocks.Add(m.block)) error($"two missions count tiles of value {m.block + 1}");
                if (m.block + 1 >= level.maxStrength)
                    error($"mission {i} wants tiles of value {m.block + 1}, which vanish at maxStrength {level.maxStrength}");
            }
            else if (!types.Add(m.type))
            {
                error($"two missions count {m.type}");
            }

            if (m.type == MissionType.Bonus && i != 0) error($"the Bonus mission is mission {i}; bonus coins are counted into mission 0");

            var available = Available(level, m.type, freeableCookies);
            // The test for 0 or more keeps the -1 for no limit from being read as a supply smaller
            // than the requirement.
            if (available >= 0 && m.requirement > available)
                error($"mission {i} wants {m.requirement} {m.type} but the level holds only {available}");
        }
    }

    /// <summary>How many of a mission's things the level can ever bring; -1 for no limit.</summary>
    private static int Available(GameLevel level, MissionType type, int freeableCookies)
    {
        // Counts entries, not layers. Ice of strength 1 adds one to the Ice total and one to the
        // DoubleIce total, while strength 0 adds to Ice only.
        int Layers<T>(T[]? defs, Func<T, int> strength, bool doubleOnly) where T : class =>
            defs?.Count(d => d != null && (!doubleOnly || strength(d) == 1)) ?? 0;
        // Gives no limit when the item can come from rows, which needs both a row and an amount of
        // at least 1, or when it appears anywhere in predefinedSpawn. Otherwise it gives 0, which
        // makes a mission for the item impossible. A single predefined entry already lifts the
        // limit, so its number is not compared with the requirement.
        int FromRows(int rows, int amount, BlockType block) =>
            (rows >= 1 && amount >= 1) || (level.predefinedSpawn?.Contains(block) ?? false) ? -1 : 0;

        // Chains are summed by layer, unlike ice and thorn: one single and one double chain give 1
        // + 2 = 3, and a negative strength counts as one layer. Cube and Bonus have no arm of
        // their own and fall through to -1, so their requirement has no upper bound here.
        return type switch
        {
            MissionType.Ice => Layers(level.ice, d => d.strength, false),
            MissionType.DoubleIce => Layers(level.ice, d => d.strength, true),
            MissionType.Thorn => Layers(level.thorn, d => d.strength, false),
            MissionType.DoubleThorn => Layers(level.thorn, d => d.strength, true),
            MissionType.Chain => level.chain?.Where(d => d != null).Sum(d => Math.Max(0, d.strength) + 1) ?? 0,
            MissionType.Web => level.web?.Count(d => d != null) ?? 0,
            MissionType.Cloud => level.cloud?.Count(d => d?.paths is { Length: > 0 }) ?? 0,
            MissionType.Cookie => freeableCookies,
            MissionType.Bubble => FromRows(level.bubbleRows, level.bubbleAmount, BlockType.Bubble),
            MissionType.Icicle => FromRows(level.icicleRows, level.icicleAmount, BlockType.Icicle),
            MissionType.Daisy => FromRows(level.daisyRows, level.daisyAmount, BlockType.Daisy),
            MissionType.Twine => FromRows(level.twineRows, level.twineAmount, BlockType.Twine),
            MissionType.Biscuit => FromRows(level.biscuitRows, level.biscuitAmount, BlockType.Biscuit),
            MissionType.Jug => FromRows(level.jugRows, level.jugAmount, BlockType.Jug),
            MissionType.Bird => FromRows(level.birdRows, level.birdAmount, BlockType.Bird),
            MissionType.Box => FromRows(level.boxRows, level.boxAmount, BlockType.Box),
            _ => -1,
        };
    }
}
