using System.Diagnostics;
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Tools;

namespace Numbloom.Bench;

/// <summary>
/// Plays first-chapter levels headless, one world a play, with seeded random drags of idle tiles, and counts what
/// went wrong: exceptions, error log lines, and plays whose level controller sat in one state for a minute of game time
/// (in play, with no move either).
/// </summary>
public static class SoakBench
{
    private const int StallFrames = 60 * 60;
    private const int MaxFrames = 60 * 60 * 20;

    public static void Run(string? only, string[] args)
    {
        const string name = "soak";
        if (only == null || !name.Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"soak [plays]\"");
            return;
        }
        var plays = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 200;
        int exceptions = 0, errorLines = 0, stalls = 0, unfinished = 0, won = 0, lost = 0, notStarted = 0;
        long frames = 0;
        var firstErrors = new List<string>();
        var errorKinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var memory = new List<string>();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var startBytes = GC.GetTotalMemory(true);
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < plays; i++)
        {
            var levelIndex = i % 50;
            HeadlessLevelRig? rig = null;
            try
            {
                rig = new HeadlessLevelRig(null, playerLevel: levelIndex + 1, seed: 1000 + i, runTutorials: false);
                var outcome = Play(rig, new RandomDragger(i), ref frames);
                switch (outcome)
                {
                    case Outcome.Won: won++; break;
                    case Outcome.Lost: lost++; break;
                    case Outcome.Stalled:
                        stalls++;
                        if (firstErrors.Count < 12) firstErrors.Add($"play {i} (level {levelIndex + 1}) stalled in {rig.Controller.m_state}, board idle {rig.Board.IsIdle()}, settled {rig.Settled()}:\n{rig.Describe()}");
                        break;
                    case Outcome.NotStarted:
                        notStarted++;
                        if (firstErrors.Count < 12) firstErrors.Add($"play {i} (level {levelIndex + 1}) did not begin: {rig.Controller.m_state}");
                        break;
                    default:
                        unfinished++;
                        if (firstErrors.Count < 12) firstErrors.Add($"play {i} (level {levelIndex + 1}) still in {rig.Controller.m_state} after 20 min");
                        break;
                }
                foreach (var e in rig.Errors())
                {
                    errorLines++;
                    var kind = $"level {levelIndex + 1}: {e}";
                    errorKinds[kind] = errorKinds.GetValueOrDefault(kind) + 1;
                }
            }
            catch (Exception e)
            {
                exceptions++;
                if (firstErrors.Count < 12) firstErrors.Add($"play {i} (level {levelIndex + 1}) threw {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                rig?.Dispose();
            }
            if ((i + 1) % Math.Max(1, plays / 4) == 0 || i == plays - 1)
                memory.Add($"{i + 1}: {GC.GetTotalMemory(true) / 1048576.0:F1} MiB");
        }
        wall.Stop();
        Console.WriteLine($"{name,-28} {plays} plays in {wall.Elapsed.TotalSeconds:F1} s = {plays / wall.Elapsed.TotalSeconds:F1} plays/s  " +
                          $"({frames / (double)plays:F0} frames a play)  won {won}  lost {lost}  stalled {stalls}  did not begin {notStarted}  " +
                          $"unfinished after 20 min {unfinished}  exceptions {exceptions}  error log lines {errorLines}");
        Console.WriteLine($"{"",-28} managed memory after a full collection: start {startBytes / 1048576.0:F1} MiB, after plays {string.Join(", ", memory)}");
        foreach (var e in firstErrors) Console.WriteLine($"{"",-28} {e}");
        foreach (var (kind, count) in errorKinds) Console.WriteLine($"{"",-28} error x{count}, {kind}");
    }

    private enum Outcome { Won, Lost, Stalled, NotStarted, Unfinished }

    private static Outcome Play(HeadlessLevelRig rig, RandomDragger dragger, ref long frames)
    {
        if (!rig.StartLevel()) return Outcome.NotStarted;
        var lastState = rig.Controller.m_state;
        var since = 0;
        for (var f = 0; f < MaxFrames; f++)
        {
            if (rig.InMenu) return rig.gameWon ? Outcome.Won : Outcome.Lost;
            var state = rig.Controller.m_state;
            if (state != lastState)
            {
                lastState = state;
                since = 0;
            }
            else if (++since >= StallFrames) return Outcome.Stalled;
            // In play, a move counts as progress: a stall there is a minute with no state change and no move to make.
            if (state == InGameManager.State.Game && !dragger.Busy && f % 6 == 0 && rig.Board.IsIdle() && dragger.Plan(rig)) since = 0;
            if (state == InGameManager.State.Game) dragger.Feed(rig.host);
            rig.host.Step();
            frames++;
        }
        return Outcome.Unfinished;
    }
}
