/*
 * Plays the balancing bot over a range of levels without a window and gathers the figures. Run
 * checks the output folder, the level list and the range, then starts threads that take level
 * numbers from one shared counter and call PlayLevel for each. PlayLevel builds a world, puts a
 * bot into it and steps frames until the bot is done or has gone quiet for too long; HookReplays
 * starts the next attempt whenever one ends. Each game writes its totals to a part file of its
 * own, and MergeTotals joins these once the threads have ended. Report prints the collected
 * results as a table.
 */
using System.Diagnostics;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Resources;

namespace Numbloom.Game.Tools.Bot;

/// <summary>What one level's game of a headless run came to.</summary>
public sealed class BotLevelResult
{
    public int level;
    public int attempts;
    public int wins;
    public int stalls;
    /// <summary>
    /// Sum of the attempts' completion fractions; Report divides it by the attempts, so 3.0 over 4
    /// attempts prints as 75%.
    /// </summary>
    public float completionSum;
    /// <summary>
    /// Frames stepped in the main loop of PlayLevel; the one step that starts the world is not
    /// counted.
    /// </summary>
    public long frames;
    /// <summary>
    /// Bytes allocated by the thread that played the level, from before the world was built until
    /// after it was disposed.
    /// </summary>
    public long allocatedBytes;

    /// <summary>Of <see cref="allocatedBytes"/>, what building the level's world took before the first attempt.</summary>
    public long setupBytes;
    public int errorLines;
    /// <summary>
    /// Null when the game ran to the bot's end without trouble; any text here turns the run's exit
    /// code to 1.
    /// </summary>
    public string? failure;

    /// <summary>What the watchdog saw at the last attempt it gave up, if any.</summary>
    public string? lastStall;
    /// <summary>
    /// NaN means no score is known, and Report prints it as "-".
    /// </summary>
    public float bestScore = float.NaN;
    public GameLevel? tuned;

    /// <summary>
    /// The game steps 60 frames to a simulated second, so 5400 frames are 90 seconds.
    /// </summary>
    public double SimulatedSeconds => frames / 60.0;
}

/// <summary>The whole run: every level's game and the figures of the run.</summary>
public sealed class BotRunResult
{
    /// <summary>
    /// 0 when all went well, 1 when the folder cannot be written or a level failed, 2 when the
    /// level list or the range is refused.
    /// </summary>
    public int exitCode;
    public string? message;
    /// <summary>
    /// In the order of the level numbers, whichever thread played them.
    /// </summary>
    public readonly List<BotLevelResult> levels = new();
    public double wallSeconds;
    public int games;

    public int Attempts => levels.Sum(l => l.attempts);
    public long Frames => levels.Sum(l => l.frames);
    public double SimulatedSeconds => levels.Sum(l => l.SimulatedSeconds);
    public long AllocatedBytes => levels.Sum(l => l.allocatedBytes);
}

/// <summary>
/// The bot without a window: every level of the range is a game of its own world (no sound, no network, the
/// output folder as its data folder) on the manual clock at the game's frame step, run as fast as it goes, several
/// games at once. Each level's world is seeded from the run's seed and the level, so the files do not depend on
/// how the levels were shared out; their stamps come from the simulated clock.
/// </summary>
public static class HeadlessBotRun
{
    /// <summary>Where a headless run's simulated clock starts.</summary>
    public static readonly DateTime Epoch = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Simulated seconds an attempt may last unless the settings say otherwise.</summary>
    public const float DefaultAttemptTimeLimit = 900f;

    /// <summary>
    /// Problems come back as an exit code and a message. A refusal before the games start returns
    /// early, with no levels and nothing written to the output; a failed level still lets the
    /// others finish and be reported.
    /// </summary>
    public static BotRunResult Run(BotSettings settings, TextWriter? output = null, string? levelsJson = null)
    {
        var result = new BotRunResult();
        var outFolder = string.IsNullOrWhiteSpace(settings.outputFolder) ? Path.Combine(Directory.GetCurrentDirectory(), "bot-output") : settings.outputFolder!;
        var resultsFolder = Path.Combine(outFolder, BotManager.ResultsFolderName);
        if (!CanWrite(resultsFolder, out var why))
        {
            result.exitCode = 1;
            result.message = $"The bot's output folder '{outFolder}' cannot be written: {why}";
            return result;
        }
        if (!GameLevelJson.TryParseList(levelsJson ?? BuiltInText.Read(GameLevelManager.BuiltInLevelsResource), out var list, out var error))
        {
            result.exitCode = 2;
            result.message = $"The level list cannot be read: {error}";
            return result;
        }
        // Only issues marked as errors stop the run, and the message quotes at most the first
        // five.
        var refused = LevelValidator.ValidateList(list).Where(i => i.isError).Select(i => i.ToString()).ToList();
        if (refused.Count > 0)
        {
            result.exitCode = 2;
            result.message = "The level list breaks the level rules: " + string.Join("; ", refused.Take(5));
            return result;
        }
        if (settings.minLevel < 1 || settings.maxLevel < settings.minLevel || settings.maxLevel > list.Length)
        {
            result.exitCode = 2;
            result.message = $"The levels {settings.minLevel}-{settings.maxLevel} are not in the list, which holds levels 1-{list.Length}.";
            return result;
        }

        // When tuning, a level with a negative autoAdjustTime is left out; when measuring, the
        // whole range is played. Levels count from 1 and the list from 0, hence l - 1.
        var work = new List<int>();
        for (var l = settings.minLevel; l <= settings.maxLevel; l++)
            if (!settings.tune || list[l - 1].autoAdjustTime >= 0) work.Add(l);
        var games = settings.games <= 0 ? Environment.ProcessorCount : settings.games;
        // No more threads than levels, but at least one: 8 games for 3 levels become 3, and with
        // no levels a single thread starts and ends at once.
        games = Math.Max(1, Math.Min(games, Math.Max(1, work.Count)));
        result.games = games;
        var results = new BotLevelResult[work.Count];
        // Starts at -1 because Interlocked.Increment returns the raised value, so the first thread
        // to ask gets index 0.
        var next = -1;
        var wall = Stopwatch.StartNew();
        var threads = new Thread[games];
        for (var g = 0; g < games; g++)
        {
            // Each index is handed out once, so threads write to different slots of the results
            // and need no lock. The stack is set to 16 MB.
            threads[g] = new Thread(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < work.Count) results[i] = PlayLevel(settings, work[i], outFolder, resultsFolder, levelsJson);
            }, 16 * 1024 * 1024)
            { IsBackground = true, Name = "bot game " + g };
            threads[g].Start();
        }
        // The results and the part files are complete only after every thread has ended, so
        // nothing below may move above this.
        foreach (var t in threads) t.Join();
        wall.Stop();
        result.wallSeconds = wall.Elapsed.TotalSeconds;
        result.levels.AddRange(results);
        MergeTotals(resultsFolder, work);

        var failures = result.levels.Where(l => l.failure != null).ToList();
        if (failures.Count > 0)
        {
            result.exitCode = 1;
            result.message = string.Join("\n", failures.Select(f => $"Level {f.level}: {f.failure}"));
        }
        if (output != null) Report(result, output, stalls: true);
        return result;
    }

    /// <summary>
    /// Creates the folder if needed and tries a real write with a probe file that is deleted again.
    /// Only the listed exception kinds become a reason; others reach the caller.
    /// </summary>
    private static bool CanWrite(string folder, out string why)
    {
        why = "";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-test");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>One level's game in a world of its own, to the bot's end.</summary>
    public static BotLevelResult PlayLevel(BotSettings settings, int level, string dataFolder, string resultsFolder, string? levelsJson = null)
    {
        var r = new BotLevelResult { level = level };
        // This counter belongs to the current thread, so the game must be played from start to end
        // on the thread that calls PlayLevel.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        HeadlessLevelRig? rig = null;
        try
        {
            // The seed mixes run and level: run seed 1 and level 5 give 1005, whichever thread
            // plays it.
            rig = new HeadlessLevelRig(null, playerLevel: level - 1, seed: settings.seed * 1000 + level, runTutorials: false);
            var world = rig.host.World;
            // Nobody looks at these games: no draw list.
            world.drawing = false;
            if (levelsJson != null) rig.levels.Load(levelsJson);
            world.Services.Set(new AppInfo { dataFolder = dataFolder });
            rig.Screen.recordCalls = false;
            rig.Flights.recordLaunches = false;

            var go = new GameObject("BotManager");
            // The object stays inactive until the bot has its values, since ApplyTo is meant for a
            // bot that is not active yet.
            go.SetActive(false);
            var bot = go.AddComponent<BotManager>();
            settings.ApplyTo(bot);
            // These lines must follow ApplyTo, which has just set the whole range, the window
            // speed and the settings' time limit. Here the bot gets a single level, normal speed,
            // its own part file and a limit even when the settings give none.
            bot.m_minLevel = bot.m_maxLevel = level;
            bot.m_speed = 1f;
            bot.m_resultsFolder = resultsFolder;
            bot.m_totalResultsFileName = PartName(level);
            bot.m_attemptTimeLimit = settings.attemptTimeLimit > 0 ? settings.attemptTimeLimit : DefaultAttemptTimeLimit;
            bot.clock = () => Epoch.AddSeconds(Time.unscaledTime);
            bot.attemptEnded = (won, completion, stalled) =>
            {
                r.attempts++;
                if (won) r.wins++;
                if (stalled) r.stalls++;
                r.completionSum += completion;
            };
            go.SetActive(true);
            HookReplays(rig, bot);

            rig.host.Step();
            // The bot may already be done after the first step; then no level is started and the
            // loop below is skipped.
            if (!bot.m_done) rig.gameMgr.SetState(Core.GameMgr.State.Game, null);
            // A game that stops ending attempts even past the bot's own watchdog is stopped here.
            var quietLimit = (int)((bot.m_attemptTimeLimit + 120f) * 60f);
            var quiet = 0;
            var seen = 0;
            r.setupBytes = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            while (!bot.m_done)
            {
                rig.host.Step();
                r.frames++;
                // A changed attempt count restarts the quiet count, so the limit applies to each
                // attempt and not to the whole game.
                if (bot.attemptsPlayed != seen)
                {
                    seen = bot.attemptsPlayed;
                    quiet = 0;
                }
                else if (++quiet > quietLimit)
                {
                    r.failure = $"no attempt ended for {quietLimit / 60} simulated seconds (level controller in {rig.Controller.m_state})";
                    break;
                }
            }
            r.bestScore = bot.lastBestScore;
            r.lastStall = bot.lastStall;
            r.tuned = bot.lastTunedLevel;
            r.errorLines = rig.Errors().Count;
            // A write error is kept only if no earlier failure was noted.
            if (bot.writeError != null) r.failure ??= bot.writeError;
        }
        catch (Exception e)
        {
            // Caught here so that one level's exception becomes its failure text; left unhandled
            // on a thread of Run, it would end the process.
            r.failure = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            rig?.Dispose();
        }
        r.allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        return r;
    }

    /// <summary>What the in-level screen does while the bot runs: every ended attempt is played again at once.</summary>
    private static void HookReplays(HeadlessLevelRig rig, BotManager bot)
    {
        // Closes the ended level before playing it again. Each attempt gets a clone instead of the
        // object GetLevel returns.
        void Replay()
        {
            var controller = rig.Controller;
            controller.LevelEnded();
            controller.Play(rig.levels.GetLevel(rig.Profile.Level).Clone(), 0);
        }
        var onDeath = rig.Screen.onDeath;
        var onWon = rig.Screen.onWon;
        // While the bot is at work this replaces the screen's own handler; once it is done, the
        // saved handler runs again. Only a loss updates the difficulty tracking.
        rig.Screen.onDeath = () =>
        {
            if (bot.m_done)
            {
                onDeath?.Invoke();
                return;
            }
            rig.player.IncrementRetries(false);
            rig.Controller.UpdateDifficultyTracking(false);
            Replay();
        };
        rig.Screen.onWon = () =>
        {
            if (bot.m_done)
            {
                onWon?.Invoke();
                return;
            }
            rig.player.IncrementRetries(false);
            Replay();
        };
    }

    private static string PartName(int level) => string.Format(CultureInfo.InvariantCulture, "TotalResults.{0}.part", level);

    /// <summary>The levels' summary lines in one file, in level order.</summary>
    private static void MergeTotals(string folder, List<int> levels)
    {
        var lines = new List<string> { "level,score,avgTime" };
        // A level without a part file is passed over. Each part's first line is its header and is
        // skipped, as the merged file has one already; the part is deleted once read.
        foreach (var level in levels)
        {
            var part = Path.Combine(folder, PartName(level));
            if (!File.Exists(part)) continue;
            lines.AddRange(File.ReadAllLines(part).Skip(1).Where(l => l.Length > 0));
            File.Delete(part);
        }
        File.WriteAllText(Path.Combine(folder, BotManager.TotalResultsFileName), string.Join("\n", lines) + "\n");
    }

    /// <summary>
    /// Percentages and the allocation per attempt show 0 when there were no attempts, which avoids
    /// dividing by zero. Numbers use the invariant culture, so the decimal sign is a point
    /// everywhere.
    /// </summary>
    public static void Report(BotRunResult run, TextWriter o, bool stalls = false)
    {
        var inv = CultureInfo.InvariantCulture;
        o.WriteLine("level  attempts  won  win%  completion%  stalls  best score  sim s");
        foreach (var l in run.levels)
        {
            var score = float.IsNaN(l.bestScore) ? "-" : l.bestScore.ToString("0.00", inv);
            o.WriteLine(string.Format(inv, "{0,5}  {1,8}  {2,3}  {3,4:0}  {4,11:0.0}  {5,6}  {6,10}  {7,6:0}{8}", l.level, l.attempts, l.wins,
                l.attempts > 0 ? 100.0 * l.wins / l.attempts : 0, l.attempts > 0 ? 100.0 * l.completionSum / l.attempts : 0, l.stalls, score,
                l.SimulatedSeconds, l.failure != null ? "  FAILED: " + l.failure : ""));
            if (stalls && l.lastStall != null) o.WriteLine("       last stall: " + l.lastStall.Replace("\n", "\n         "));
        }
        // Keeps the rates below finite if the measured time is zero.
        var wall = Math.Max(1e-9, run.wallSeconds);
        o.WriteLine(string.Format(inv, "{0} attempts in {1:0.00} s on {2} games: {3:0.0} attempts/s, {4:0} x real time, {5:0} frames/s, {6:0} KB allocated an attempt",
            run.Attempts, run.wallSeconds, run.games, run.Attempts / wall, run.SimulatedSeconds / wall, run.Frames / wall,
            run.Attempts > 0 ? run.AllocatedBytes / 1024.0 / run.Attempts : 0));
    }
}
