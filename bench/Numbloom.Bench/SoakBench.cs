/*
 * Looks for levels that crash, log errors, hang or never end by playing many of them with random
 * drags. Run builds a fresh rig for each play, lets Play drive it to an Outcome, tallies that with
 * the rig's errors, and disposes the rig before the next one. Play steps the host frame by frame,
 * feeding it drags and comparing Progress snapshots to notice a stall. One failing play does not
 * stop the run: its exception is counted and the loop goes on.
 */
using System.Diagnostics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Level;
using Numbloom.Game.Tools;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Bench;

/// <summary>
/// Plays the first chapter's levels in turn, headless, one world a play, with seeded random legal drags, and counts
/// what went wrong: exceptions, error log lines and stalls. A play stalls when a minute of game time passes without
/// progress (no change of the level controller's state, no row, no merge, nothing counted for a mission), or when it
/// is still going after 20 minutes of game time, a level that does not end.
/// </summary>
public static class SoakBench
{
    private const int ChapterLevels = 50;
    /// <summary>
    /// Both limits count steps at 60 to the second of game time: 3,600 for the minute without
    /// progress, 72,000 for the 20 minutes.
    /// </summary>
    private const int StallFrames = 60 * 60;
    private const int MaxFrames = 60 * 60 * 20;
    private const int Reported = 12;

    public static void Run(string? only, string[] args)
    {
        const string name = "soak";
        if (only == null || !name.Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"soak [plays]\"");
            return;
        }
        // A missing, unreadable, zero or negative count falls back to 200, so "soak 0" also plays
        // 200.
        var plays = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 200;
        int exceptions = 0, errorLines = 0, stalls = 0, endless = 0, won = 0, lost = 0, notStarted = 0;
        long frames = 0;
        var firstErrors = new List<string>();
        var errorKinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var stalledLevels = new SortedDictionary<int, int>();
        var memory = new List<string>();
        // Settles the heap first, so the later memory figures are compared with a baseline free of
        // start-up garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var startBytes = GC.GetTotalMemory(true);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < plays; i++)
        {
            // Level numbers as the player sees them; the record at index k is level k + 1.
            var index = i % ChapterLevels;
            var level = index + 1;
            HeadlessLevelRig? rig = null;
            try
            {
                // Both seeds come from the play number, so a reported play keeps the same seeds in
                // a later run. Play 50 wraps to index 0, level 1 again, but with seeds 1050 and
                // 50.
                rig = new HeadlessLevelRig(null, playerLevel: index, seed: 1000 + i, runTutorials: false);
                var outcome = Play(rig, index, new RandomDragger(i), ref frames);
                switch (outcome)
                {
                    case Outcome.Won: won++; break;
                    case Outcome.Lost: lost++; break;
                    case Outcome.Stalled or Outcome.Endless:
                        if (outcome == Outcome.Stalled) stalls++;
                        else endless++;
                        stalledLevels[level] = stalledLevels.GetValueOrDefault(level) + 1;
                        // The limit of 12 is shared by stalls, plays that did not begin and
                        // exceptions. It shortens only the printed details; the tallies go on
                        // counting.
                        if (firstErrors.Count < Reported)
                        {
                            var what = outcome == Outcome.Stalled ? "stalled (a minute without progress)" : "still playing after 20 minutes";
                            // The rig is described here, while it still exists; the finally block
                            // disposes it.
                            firstErrors.Add($"play {i} (level {level}) {what}: {Describe(rig)}");
                        }
                        break;
                    default:
                        notStarted++;
                        if (firstErrors.Count < Reported) firstErrors.Add($"play {i} (level {level}) did not begin: {rig.Controller.m_state}");
                        break;
                }
                // Reached for every outcome, NotStarted included, but not when the play threw.
                // Equal texts on the same level fold into one entry with a count.
                foreach (var e in rig.Errors())
                {
                    errorLines++;
                    var kind = $"level {level}: {e}";
                    errorKinds[kind] = errorKinds.GetValueOrDefault(kind) + 1;
                }
            }
            catch (Exception e)
            {
                exceptions++;
                if (firstErrors.Count < Reported) firstErrors.Add($"play {i} (level {level}) threw {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                // Still null when the constructor itself threw.
                rig?.Dispose();
            }
            // Samples about four times and after the last play: 200 plays give 50, 100, 150 and
            // 200, while 10 plays give a step of 2. Max keeps the divisor from being zero below 4
            // plays.
            if ((i + 1) % Math.Max(1, plays / 4) == 0 || i == plays - 1)
                memory.Add($"{i + 1}: {GC.GetTotalMemory(true) / 1048576.0:F1} MiB");
        }
        wall.Stop();
        // The time includes building the rigs and the forced collections of the memory samples, so
        // plays/s is lower than for play alone.
        Console.WriteLine($"{name,-28} {plays} plays in {wall.Elapsed.TotalSeconds:F1} s = {plays / wall.Elapsed.TotalSeconds:F1} plays/s  " +
                          $"({frames / (double)plays:F0} frames a play)  won {won}  lost {lost}  stalled {stalls + endless} " +
                          $"(no progress {stalls}, no end {endless})  did not begin {notStarted}  exceptions {exceptions}  error log lines {errorLines}");
        Console.WriteLine($"{"",-28} managed memory after a full collection: start {startBytes / 1048576.0:F1} MiB, after plays {string.Join(", ", memory)}");
        if (stalledLevels.Count > 0)
            Console.WriteLine($"{"",-28} stalls by level: {string.Join(", ", stalledLevels.Select(p => $"{p.Key} x{p.Value}"))}");
        foreach (var e in firstErrors) Console.WriteLine($"{"",-28} {e}");
        foreach (var (kind, count) in errorKinds) Console.WriteLine($"{"",-28} error x{count}, {kind}");
    }

    private enum Outcome { Won, Lost, Stalled, Endless, NotStarted }

    /// <summary>What changes whenever a play gets anywhere.</summary>
    private static (InGameManager.State state, int rows, int merges, int removed, int coins, int deaths) Progress(HeadlessLevelRig rig)
    {
        var c = rig.Controller;
        var removed = 0;
        // One sum stands for all mission types, and the tuple compares by value, so a change in
        // any of its six fields counts as progress.
        foreach (var type in Enum.GetValues<MissionType>()) removed += c.GetRemovalCount(type);
        return (c.m_state, rig.Board.m_linesSpawned, c.totalMerges, removed, c.extraCoinToAward, rig.Screen.Count("Death"));
    }

    private static Outcome Play(HeadlessLevelRig rig, int index, RandomDragger dragger, ref long frames)
    {
        // A player on the first level is taken into it by the game manager; the others press play in the lobby.
        if (!(index == 0 ? rig.WaitForPlay() : rig.StartLevel())) return Outcome.NotStarted;
        var last = Progress(rig);
        var since = 0;
        for (var f = 0; f < MaxFrames; f++)
        {
            // Being back in the menu means the level is over, so this is tested before the stall
            // count can judge the frame.
            if (rig.InMenu) return rig.gameWon ? Outcome.Won : Outcome.Lost;
            var now = Progress(rig);
            if (now != last)
            {
                last = now;
                since = 0;
            }
            else if (++since >= StallFrames)
            {
                return Outcome.Stalled;
            }
            var state = rig.Controller.m_state;
            // A new drag is planned at most every sixth frame, and only once the last one is
            // finished and the board is idle, so it is chosen on a settled board.
            if (state == InGameManager.State.Game && !dragger.Busy && f % 6 == 0 && rig.Board.IsIdle()) dragger.Plan(rig);
            // Fed on every Game frame, not just on planning frames, so a drag can spread over
            // several steps. It comes before Step so that the input is there for that frame.
            if (state == InGameManager.State.Game) dragger.Feed(rig.host);
            rig.host.Step();
            // Counted through the ref as it goes, so the frames of a play that later throws stay
            // in the total.
            frames++;
        }
        return Outcome.Endless;
    }

    private static string Describe(HeadlessLevelRig rig)
    {
        // Lists what keeps the board from idling, by type and, for cubes and blockers, state.
        // Distinct folds repeats: five moving cubes in one state show as a single entry.
        var c = rig.Controller;
        var busy = rig.Board.m_entities.Where(e => e.IsMoving() || e.IsBlockingAnimationPlaying())
            .Select(e => $"{e.GetType().Name} {(e is Cube cube ? cube.m_state : e is Blocker b ? b.m_state : default(object))}").Distinct();
        return $"controller {c.m_state}, paused {c.m_paused}, rows {c.round}, merges {c.totalMerges}, coins {c.extraCoinToAward}, " +
               $"board idle {rig.Board.IsIdle()} (busy: {string.Join(", ", busy)}), released boosters {rig.Board.m_ingameBoosters.Count}:\n" +
               string.Join("\n", rig.Describe().Split('\n').Select(l => new string(' ', 30) + l));
    }
}
