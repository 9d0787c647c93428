/*
 * Checks the bot that plays levels to measure and tune their difficulty, from its formulas up to
 * whole runs. The static functions for completion, retries, score, file texts and tuning steps are
 * called directly with small numbers. The counting of attempts, iterations and levels is driven by
 * hand through Play and Done on a bot in a bare host. Whole runs go through HeadlessBotRun, which
 * returns an exit code and leaves files in the results folder for the tests to read back.
 */
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Tools.Bot;
using Step = Numbloom.Game.Tools.Bot.BotManager.LevelAdjustmentTime;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Tools.Bot;

public sealed class BotManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets a folder name of
    /// its own. The folder is not created here, and tests that write nothing never have one, hence
    /// the check in Dispose.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "numbloom-bot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, true);
    }

    private static readonly (int, int)[] Table = BotManager.DefaultMaxAmountPerCube;

    // ---- think time ----

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 2.1667f)]
    [InlineData(2, 1.3333f)]
    [InlineData(3, 0.5f)]
    [InlineData(40, 0.5f)]
    public void Think_time_shortens_with_the_moves_open(int paths, float seconds) =>
        Assert.Equal(seconds, BotManager.ThinkTime(0.5f, 3f, 3, paths), 3);

    // ---- one attempt ----

    [Theory]
    // a tile mission and an ice mission, the ice one over-full: 3 of 5 and 4 of 4
    [InlineData(new[] { 0, 1 }, new[] { 3, 10 }, 7f / 9f)]
    // two missions on one counter are filled one after the other: 4 counted is 3 of 3 and 1 of 2
    [InlineData(new[] { 0, 0 }, new[] { 4, 4 }, 0.8f)]
    // a thorn mission counts its own counter
    [InlineData(new[] { 2 }, new[] { 2 }, 0.5f)]
    public void Completion_is_the_share_of_the_requirements_met(int[] kinds, int[] counters, float expected)
    {
        // Filled amounts are added up and divided by the added requirements. In the first set 3 of
        // 5 and 4 of 4 make 7 / 9, the counter of 10 being cut to 4; in the second, 4 shared out
        // over 3 + 2 makes 4 / 5.
        GameLevelMission[][] sets =
        [
            [new(MissionType.Cube, 2, 5), new(MissionType.Ice, 20, 4)],
            [new(MissionType.Cube, 2, 3), new(MissionType.Cube, 2, 2)],
            [new(MissionType.Thorn, 28, 4)],
        ];
        var missions = kinds.SequenceEqual([0, 1]) ? sets[0] : kinds.SequenceEqual([0, 0]) ? sets[1] : sets[2];
        var byMission = missions.Select((m, i) => (m, counters[i])).ToList();
        // Missions are matched by reference, so two that count the same block still find their own
        // entry.
        var completion = BotManager.Completion(missions, m => byMission.First(p => ReferenceEquals(p.m, m)).Item2);
        Assert.Equal(expected, completion, 4);
    }

    // ---- iterations, passes and the files ----

    [Theory]
    [InlineData(new[] { 0.5f, 0.995f, 1f }, 1)]
    [InlineData(new[] { 0.99f }, 0)]
    [InlineData(new[] { 0.2f, 0.98f }, 2)]
    public void Retries_are_the_attempts_before_the_first_that_met_the_missions(float[] completions, int retries) =>
        Assert.Equal(retries, BotManager.IterationRetries(completions));

    [Fact]
    public void The_iteration_file_lists_each_attempt_and_the_retries()
    {
        // The last line holds the retries and the mean time of all attempts: (10.5 + 20.25 + 30) /
        // 3 = 20.25. The completion of 0.995 is printed as 100.
        var text = BotManager.IterationCsv([0.5f, 0.995f, 1f], [10.5f, 20.25f, 30f], [0, 1, 3], 3);
        Assert.Equal("attempt,percentage,time,boosters_used\n0,50,10.50,0\n1,100,20.25,1\n2,100,30.00,3\nretries,1,20.25\n", text);
        var failed = BotManager.IterationCsv([0.125f, 0.5f], [5f, 7f], [0, 0], 2, [1]);
        // 12.5 % rounds to the even 12; no attempt got there: -1, and the watchdog's attempt is named
        Assert.Equal("attempt,percentage,time,boosters_used\n0,12,5.00,0\n1,50,7.00,0\nretries,-1,6.00\nstalled,1\n", failed);
    }

    /// <summary>
    /// The result is -1 only if all iterations ran to the limit. With 3 and 4 retries of 4 attempts
    /// one iteration did meet the missions, so the plain mean of 3.5 stands.
    /// </summary>
    [Theory]
    // every iteration used all its attempts: never met
    [InlineData(new[] { 4, 4 }, 4, -1f)]
    [InlineData(new[] { 0, 1 }, 4, 0.5f)]
    [InlineData(new[] { 3, 4 }, 4, 3.5f)]
    public void Average_retries(int[] totals, int attempts, float expected) =>
        Assert.Equal(expected, BotManager.AverageRetries(totals, attempts), 4);

    /// <summary>
    /// Completion is rounded to a whole percent, 87.6 to 88, while retries and boosters keep two
    /// decimals. The last argument is 0 here and adds no line to the file.
    /// </summary>
    [Fact]
    public void The_final_file_holds_the_pass_in_one_line() =>
        Assert.Equal("attempts,average_retries,average_completion,average_time,average_boosters\n10,2.50,88,61,0.33\n",
            BotManager.FinalCsv(10, 2.5f, 87.6f, 61, 1f / 3f, 0));

    /// <summary>
    /// An average of -1 means that the missions were never met, and it is passed on as the score:
    /// subtracting it would turn 3 into 4 and make a level nobody finished look far too easy.
    /// </summary>
    [Theory]
    [InlineData(3, 2.5f, 0.5f)]
    [InlineData(3, -1f, -1f)]
    [InlineData(0, 0.2f, -0.2f)]
    public void Score_is_the_failures_asked_for_minus_those_needed(int required, float average, float score) =>
        Assert.Equal(score, BotManager.Score(required, average), 4);

    [Fact]
    public void Stamps_use_the_twelve_hour_clock()
    {
        // The hour 13 is written as 01 and midnight as 12, with no mark for the half of the day.
        Assert.Equal("20260101010500", BotManager.Stamp(new DateTime(2026, 1, 1, 13, 5, 0, DateTimeKind.Utc)));
        Assert.Equal("20260101120000", BotManager.Stamp(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
    }

    // ---- tuning ----

    private static GameLevel Tuned(float rowTime, bool spawn, bool below, params (int block, int requirement)[] missions) => new()
    {
        roundDuration = rowTime,
        allowMissionTileSpawn = spawn,
        allowMissionTileSpawnBelow = below,
        missions = missions.Select(m => new GameLevelMission(MissionType.Cube, m.block, m.requirement)).ToArray(),
    };

    /// <summary>
    /// Each row holds the played level, its score and the steps still open, in the order expected.
    /// A positive score asks for a harder level and a negative one for an easier; an empty list
    /// means that there is nothing left to change.
    /// </summary>
    public static TheoryData<GameLevel, float, Step[]> StepCases() => new()
    {
        // harder, everything open: the five harder steps in order
        { Tuned(5f, true, true, (0, 10)), 1f, [Step.Time, Step.MissionTileSpawn, Step.SpawnMissionTilesBelow, Step.TileAmount, Step.TileTypePlus] },
        // harder at 4 s, spawns off, requirement 12 of 10 (ratio 1.2), a block above the bound: nothing left
        { Tuned(4f, false, false, (3, 12)), 1f, [] },
        // block 0 next to block 1 cannot go up to a value the level already asks for
        { Tuned(4f, false, false, (0, 12), (1, 12)), 1f, [] },
        // easier at 6 s with spawns off: both spawns, the amount (8 of 10) and block 11 down
        { Tuned(6f, false, false, (11, 8)), -1f, [Step.MissionTileSpawn, Step.SpawnMissionTilesBelow, Step.TileAmount, Step.TileTypeMinus] },
        // 7 of 10 is down to 0.7 already: no lower
        { Tuned(6f, false, false, (11, 7)), -1f, [Step.MissionTileSpawn, Step.SpawnMissionTilesBelow, Step.TileTypeMinus] },
        // easier with a requirement of 2: not below 2; block 10 is not above the bound
        { Tuned(5f, true, true, (10, 2)), -1f, [Step.Time] },
        // within the tolerance, either way: done
        { Tuned(5f, true, true, (0, 10)), 0.2f, [] },
        { Tuned(5f, true, true, (0, 10)), -0.2f, [] },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void The_open_tuning_steps_follow_the_score(GameLevel p, float score, Step[] expected)
    {
        // The base level that the played one is measured against: a requirement of 12 here is a
        // ratio of 1.2, and one of 7 is 0.7. Played levels with a single mission are compared with
        // its first.
        var b = Tuned(5f, true, true, (0, 10), (1, 10));
        Assert.Equal(expected, BotManager.TuningSteps(p, b, score, Table));
    }

    [Fact]
    public void Steps_change_the_played_record_in_place()
    {
        // The base record supplies the reference amounts and stays apart from p, the record that
        // the steps change. The calls build on each other, so their order matters to the values
        // expected.
        var b = Tuned(5f, true, true, (5, 10), (13, 10));
        var p = Tuned(4.1f, true, true, (5, 12), (13, 10));
        // The flag after the records is true for harder and false for easier. From 4.1 s a harder
        // step ends on 4 s and, at the end of the test, an easier one takes 5.9 s to 6 s: the two
        // ends of the allowed row time.
        BotManager.ApplyTuningStep(Step.Time, p, b, true, Table);
        Assert.Equal(4f, p.roundDuration);
        BotManager.ApplyTuningStep(Step.TileAmount, p, b, true, Table);
        // the first mission is at 1.2 already; the second goes up
        Assert.Equal([12, 11], p.missions!.Select(m => m.requirement));
        // Only the second mission moves, from block 13 to 12: block 5 is not above the bound under
        // which an easier step leaves blocks alone.
        BotManager.ApplyTuningStep(Step.TileTypeMinus, p, b, false, Table);
        Assert.Equal([5, 12], p.missions!.Select(m => m.block));
        BotManager.ApplyTuningStep(Step.MissionTileSpawn, p, b, true, Table);
        // Harder means that mission tiles no longer spawn, so the step turns the flag off.
        Assert.False(p.allowMissionTileSpawn);
        p.roundDuration = 5.9f;
        BotManager.ApplyTuningStep(Step.Time, p, b, false, Table);
        Assert.Equal(6f, p.roundDuration);
    }

    /// <summary>
    /// The more failures a level should cost, the shorter its row time: from 5 to 6 s at 0 failures
    /// down to 4 to 4.75 s at 9. The lower end stops at 4 s, reached at 5 failures; after that only
    /// the upper end comes down.
    /// </summary>
    [Theory]
    [InlineData(0, 5f, 6f)]
    [InlineData(1, 4.75f, 5.75f)]
    [InlineData(3, 4.5f, 5.5f)]
    [InlineData(4, 4.25f, 5.25f)]
    [InlineData(5, 4f, 5f)]
    [InlineData(9, 4f, 4.75f)]
    public void The_start_row_time_range_follows_the_failures_asked_for(int failRequired, float min, float max) =>
        Assert.Equal((min, max), BotManager.RowTimeRange(failRequired));

    /// <summary>
    /// Difficulty raises both the largest number of missions and the pool of blocks: at 3 there are
    /// 2 or 3 missions from blocks 0 to 11.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2, 10)]
    [InlineData(3, 2, 3, 12)]
    [InlineData(6, 2, 4, 14)]
    public void Generated_missions_are_distinct_tile_missions_from_the_pool(int difficulty, int minCount, int maxCount, int pool)
    {
        using var host = new HeadlessHost(new WorldOptions { seed = 5 });
        var go = new GameObject("Bot");
        // The component is added while the object is inactive, so the results folder is set before
        // activation starts the bot.
        go.SetActive(false);
        var bot = go.AddComponent<BotManager>();
        bot.m_resultsFolder = m_dir;
        go.SetActive(true);
        // Collects the mission counts that occurred. The last assertion wants each count of the
        // range among the 200 draws, which the fixed seed of the host keeps repeatable.
        var counts = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            var missions = bot.GenerateMissions(difficulty);
            counts.Add(missions.Length);
            Assert.InRange(missions.Length, minCount, maxCount);
            Assert.Equal(missions.Length, missions.Select(m => m.block).Distinct().Count());
            Assert.All(missions, m =>
            {
                Assert.Equal(MissionType.Cube, m.type);
                Assert.InRange(m.block, 0, pool - 1);
                // The requirement is not drawn: it is the largest amount that the bot allows for
                // that block.
                Assert.Equal(bot.MaxAmountFor(m.block), m.requirement);
            });
        }
        Assert.Equal(maxCount - minCount + 1, counts.Count);
    }

    // ---- counting attempts, iterations and levels ----

    [Fact]
    public void Attempts_make_iterations_and_iterations_a_level_before_the_next_level_comes()
    {
        using var host = new HeadlessHost(new WorldOptions { seed = 2 });
        // The player and the level list are in place before the bot is activated further down,
        // since its first step already moves the player to the first level of the range.
        var player = new GameObject("PlayerManager").AddComponent<Numbloom.Game.Core.Profile.PlayerManager>();
        player.playerProfile = new Numbloom.Game.Core.Profile.PlayerProfile(5) { Level = 30 };
        // Three levels for a range of two, so the run has to stop at the end of its range and not
        // at the end of the list.
        new GameObject("Levels").AddComponent<GameLevelManager>().Load(LevelsJson(Playable(false), Playable(false), Playable(false)));
        var go = new GameObject("Bot");
        go.SetActive(false);
        var bot = go.AddComponent<BotManager>();
        // Settings are applied before activation, for the same reason as the clock below.
        new BotSettings { minLevel = 1, maxLevel = 2, attempts = 2, iterations = 2, tune = false, outputFolder = m_dir }.ApplyTo(bot);
        // A clock that stands still: every iteration's file still gets a name of its own, a second later.
        bot.clock = () => HeadlessBotRun.Epoch;
        go.SetActive(true);
        host.Step();
        // The stored level 30 has given way to 0, the zero-based index of level 1.
        Assert.Equal(0, player.playerProfile.Level);
        // The bot has marked the tutorial as done, although the new profile did not have it set by
        // the test.
        Assert.True(player.IsTutorialComplete(Numbloom.Game.Core.Profile.PlayerProfile.TutorialType.BoosterLine));

        var seen = new List<(int level, int iteration, int attempt)>();
        // Two levels of two iterations with two attempts make eight rounds. The counters are read
        // before Play, so each entry names the attempt about to begin; Done ends it and moves the
        // counters on.
        for (var i = 0; i < 8; i++)
        {
            Assert.False(bot.m_done);
            seen.Add((bot.m_currentLevel, bot.m_fullCurrentAttempt, bot.m_currentAttempt));
            bot.Play();
            Assert.Equal(BotManager.State.Thinking, bot.m_state);
            bot.Done(false);
            Assert.Equal(BotManager.State.Inactive, bot.m_state);
        }
        Assert.Equal([(1, 0, 0), (1, 0, 1), (1, 1, 0), (1, 1, 1), (2, 0, 0), (2, 0, 1), (2, 1, 0), (2, 1, 1)], seen);
        Assert.True(bot.m_done);
        // One past the zero-based index of level 2, the last in the range.
        Assert.Equal(2, player.playerProfile.Level);
        Assert.Equal(["BotResult_1_20260101120000.csv", "BotResult_1_20260101120001.csv", "BotResult_2_20260101120000.csv", "BotResult_2_20260101120001.csv"],
            Directory.GetFiles(m_dir, "BotResult_*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // One final file for each level, against one result file for each iteration.
        Assert.Equal(2, Directory.GetFiles(m_dir, "BotResultFinal_*").Length);
        // Once done the bot stays out of the way.
        bot.Play();
        Assert.Equal(BotManager.State.Inactive, bot.m_state);
        // Time runs at normal speed again once the bot has finished.
        Assert.Equal(1f, Time.timeScale);
    }

    // ---- whole runs, headless ----

    private static string LevelsJson(params GameLevel[] levels)
    {
        // Numbers the given levels by their place, starting at 0, and changes the objects
        // themselves. BotSettings counts from 1, so its level 2 is the second argument.
        for (var i = 0; i < levels.Length; i++) levels[i].level = i;
        return GameLevelJson.WriteList(levels);
    }

    private static GameLevel Playable(bool marked, int failRequired = 0)
    {
        // A small level that the bot can finish: three tiles of block 2. An autoAdjustTime of 1
        // marks it for tuning and -1 leaves it out.
        var level = new GameLevel
        {
            initialStrength = 4,
            maxStrength = 20,
            timeEnabled = true,
            roundDuration = 6f,
            failRequired = failRequired,
            autoAdjustTime = marked ? 1f : -1f,
            missions = [new GameLevelMission(MissionType.Cube, 2, 3)],
            tileProbability = new float[GameLevel.TileStrengths],
        };
        // The first four entries get equal weight and the others keep the 0 of a new array.
        for (var i = 0; i < 4; i++) level.tileProbability[i] = 1f;
        return level;
    }

    /// <summary>
    /// Maps file names to contents, so comparing two results compares whole folders: a missing,
    /// extra or differing file fails the test.
    /// </summary>
    private static Dictionary<string, string> Files(string folder) =>
        Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToDictionary(f => Path.GetFileName(f)!, File.ReadAllText);

    [Fact]
    public void The_same_seed_writes_the_same_files()
    {
        var json = LevelsJson(Playable(false), Playable(true));
        var runs = new List<Dictionary<string, string>>();
        // The same seed with one game and then with two: results must not depend on how many games
        // share the work.
        foreach (var games in new[] { 1, 2 })
        {
            var dir = Path.Combine(m_dir, "run" + games);
            var settings = new BotSettings { minLevel = 1, maxLevel = 2, iterations = 2, passes = 2, outputFolder = dir, seed = 9, games = games };
            var run = HeadlessBotRun.Run(settings, null, json);
            Assert.Equal(0, run.exitCode);
            // The range covers levels 1 and 2, but only the second is marked, and tuning leaves
            // out the other.
            Assert.Equal([2], run.levels.Select(l => l.level));
            Assert.All(run.levels, l => Assert.Equal(0, l.errorLines));
            runs.Add(Files(Path.Combine(dir, BotManager.ResultsFolderName)));
        }
        Assert.Equal(runs[0], runs[1]);
        var names = runs[0].Keys.ToList();
        Assert.Contains(names, n => n.StartsWith("BotResult_2_", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("BotResultFinal_2_", StringComparison.Ordinal));
        Assert.Contains(names, n => n.StartsWith("LevelAdjustment_2_", StringComparison.Ordinal));
        var totals = runs[0][BotManager.TotalResultsFileName].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("level,score,avgTime", totals[0]);
        Assert.StartsWith("2,", totals[1]);
        // The tuned record is a level file the game reads: tile missions, a row time between 4 and 6 s.
        var tuned = runs[0].First(p => p.Key.StartsWith("LevelAdjustment_", StringComparison.Ordinal)).Value;
        Assert.True(GameLevelJson.TryParseLevel(tuned, out var record, out _));
        Assert.InRange(record.roundDuration, 4f, 6f);
        Assert.All(record.missions!, m => Assert.Equal(MissionType.Cube, m.type));
    }

    /// <summary>
    /// With tuning off the marks do not matter: both unmarked levels are played, two attempts each.
    /// The totals file gets no rows in this mode, only its header.
    /// </summary>
    [Fact]
    public void Measuring_plays_every_level_of_the_range_and_the_totals_stay_a_header()
    {
        var dir = Path.Combine(m_dir, "measure");
        var settings = new BotSettings { minLevel = 1, maxLevel = 2, attempts = 2, iterations = 1, tune = false, outputFolder = dir, games = 2 };
        var run = HeadlessBotRun.Run(settings, null, LevelsJson(Playable(false), Playable(false)));
        Assert.Equal(0, run.exitCode);
        Assert.Equal([2, 2], run.levels.Select(l => l.attempts));
        Assert.Equal("level,score,avgTime\n", File.ReadAllText(Path.Combine(dir, BotManager.ResultsFolderName, BotManager.TotalResultsFileName)));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(dir, BotManager.ResultsFolderName), "BotResultFinal_*").Length);
    }

    [Fact]
    public void A_level_the_bot_cannot_finish_is_ended_by_the_watchdog_and_the_files_say_so()
    {
        var level = Playable(false);
        // With the timer off and 500 tiles of block 15 asked for, the attempt does not end by
        // itself within its limit of 20 s, so the watchdog has to end it.
        level.timeEnabled = false;
        level.missions = [new GameLevelMission(MissionType.Cube, 15, 500)];
        var dir = Path.Combine(m_dir, "stall");
        var settings = new BotSettings { minLevel = 1, maxLevel = 1, attempts = 1, iterations = 1, tune = false, outputFolder = dir, attemptTimeLimit = 20f };
        var run = HeadlessBotRun.Run(settings, null, LevelsJson(level));
        // A stalled attempt is a result and not a failed run, so the exit code stays 0.
        Assert.Equal(0, run.exitCode);
        Assert.Equal(1, run.levels[0].stalls);
        var folder = Path.Combine(dir, BotManager.ResultsFolderName);
        // The number means different things in the two files: here it is the zero-based index of
        // the stalled attempt, in the final file below the count of stalls.
        Assert.Contains("stalled,0\n", File.ReadAllText(Directory.GetFiles(folder, "BotResult_1_*").Single()));
        Assert.Contains("stalled,1\n", File.ReadAllText(Directory.GetFiles(folder, "BotResultFinal_1_*").Single()));
    }

    [Fact]
    public void An_output_folder_that_cannot_be_written_is_refused_with_exit_code_1()
    {
        // The folder has to exist first, because writing a file does not create its directory. The
        // file then stands where the bot would need a folder.
        Directory.CreateDirectory(m_dir);
        var file = Path.Combine(m_dir, "not-a-folder");
        File.WriteAllText(file, "");
        var run = HeadlessBotRun.Run(new BotSettings { outputFolder = file }, null, LevelsJson(Playable(false)));
        Assert.Equal(1, run.exitCode);
        Assert.Contains("cannot be written", run.message);
        Assert.Empty(run.levels);
    }

    /// <summary>
    /// The range is refused and not cut to fit, whether only its end or both ends lie past the two
    /// levels. Exit code 2 tells this apart from the 1 for an output folder.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    public void A_level_range_past_the_list_is_refused(int min, int max)
    {
        var run = HeadlessBotRun.Run(new BotSettings { minLevel = min, maxLevel = max, outputFolder = m_dir }, null, LevelsJson(Playable(false), Playable(false)));
        Assert.Equal(2, run.exitCode);
        Assert.Contains("holds levels 1-2", run.message);
    }

    /// <summary>
    /// A single number is both ends of its range. Reversed ends, a start of 0 and text that is no
    /// number are refused.
    /// </summary>
    [Theory]
    [InlineData("3-7", 3, 7, true)]
    [InlineData("12", 12, 12, true)]
    [InlineData("7-3", 0, 0, false)]
    [InlineData("0-2", 0, 0, false)]
    [InlineData("a-b", 0, 0, false)]
    public void Level_ranges(string text, int min, int max, bool ok)
    {
        Assert.Equal(ok, BotSettings.TryParseRange(text, out var a, out var b));
        // The two outputs are compared only after success; for a refused text the test leaves them
        // open.
        if (ok) Assert.Equal((min, max), (a, b));
    }
}
