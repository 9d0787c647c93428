using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Level;
using Numbloom.Game.Tools;

namespace Numbloom.Bench;

/// <summary>Whole-level cases: the cost of a busy level's frame, and a soak of first-chapter plays.</summary>
public static class LevelBench
{
    /// <summary>
    /// Rough attribution of the idle frame's allocation: each component kind in turn is switched off for a while and
    /// the drop in bytes per frame is printed (kinds that save under 8 B/frame are left out).
    /// </summary>
    private static void Attribute(HeadlessLevelRig rig)
    {
        var roots = new HashSet<GameObject>();
        foreach (var c in new Component[] { rig.Board, rig.Controller, rig.Screen, rig.Flights, rig.gameMgr, rig.player, rig.levels })
            roots.Add(c.transform.root.gameObject);
        var byType = roots.SelectMany(r => r.GetComponentsInChildren<Component>(true)).Where(c => c.enabled)
            .GroupBy(c => c.GetType()).ToList();
        double Measure()
        {
            rig.host.Step(30);
            var a = GC.GetAllocatedBytesForCurrentThread();
            rig.host.Step(120);
            return (GC.GetAllocatedBytesForCurrentThread() - a) / 120.0;
        }
        var baseline = Measure();
        var found = new List<string>();
        foreach (var group in byType)
        {
            foreach (var c in group) c.enabled = false;
            var without = Measure();
            foreach (var c in group) c.enabled = true;
            if (baseline - without >= 8) found.Add($"{group.Key.Name} ({group.Count()}) {baseline - without:F0} B");
        }
        Console.WriteLine($"{"",-28} hands-off alloc {baseline:F1} B/frame; switched off, these save: {(found.Count == 0 ? "none" : string.Join(", ", found))}");
    }

    /// <summary>Main-thread CPU and managed allocation per frame: median, p95, max, mean, and the share of frames that allocate nothing.</summary>
    private static string Figures(double[] cpu, long[] alloc)
    {
        var n = cpu.Length;
        var mean = alloc.Sum() / (double)n;
        var zero = alloc.Count(b => b == 0) * 100.0 / n;
        var c = cpu.Order().ToArray();
        var a = alloc.Order().ToArray();
        return $"main-thread CPU median {c[n / 2]:F4} ms  p95 {c[n * 95 / 100]:F4} ms  max {c[^1]:F3} ms  " +
               $"alloc median {a[n / 2]} B/frame  p95 {a[n * 95 / 100]} B  max {a[^1]} B  mean {mean:F1} B  frames with none {zero:F1}%";
    }

    public static void Busy(string? only)
    {
        const string name = "busy level";
        if (only != null && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) return;
        using var rig = new HeadlessLevelRig(BusyLevel.Build(), playerLevel: BusyLevel.PlayerLevel, seed: 3, runTutorials: false);
        if (!rig.StartLevel())
        {
            Console.WriteLine($"{name,-28} skipped: play did not begin (controller {rig.Controller.m_state})");
            return;
        }
        // The in-level screen tells the player manager a level is on (so lives stop refilling); the rig's does not.
        rig.player.inGame = true;
        var play = new BusyPlay();
        var restarts = 0;

        void Act(int i)
        {
            if (rig.Controller.m_state != InGameManager.State.Game)
            {
                if (rig.InMenu)
                {
                    restarts++;
                    rig.StartLevel();
                    rig.player.inGame = true;
                }
                return;
            }
            play.Act(i, rig.Board, rig.scene.boardScene.topCamera, rig.host.World.Input);
        }

        for (var i = 0; i < 600; i++) // warm up: JIT, pools filled
        {
            Act(i);
            rig.host.Step();
        }
        const int frames = 3000;
        var cpu = new double[frames];
        var alloc = new long[frames];
        // Their records would grow for the bench alone.
        rig.Flights.recordLaunches = false;
        rig.Screen.recordCalls = false;
        long inFlight = 0;
        var maxInFlight = 0;
        long drawCommands = 0;
        long occupied = 0;
        for (var i = 0; i < frames; i++)
        {
            Act(i);
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Program.ThreadCpuMs();
            rig.host.Step();
            cpu[i] = Program.ThreadCpuMs() - t0;
            alloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            drawCommands += rig.host.DrawList.Count;
            occupied += rig.Board.m_entities.Count;
            inFlight += rig.Flights.inFlight;
            maxInFlight = Math.Max(maxInFlight, rig.Flights.inFlight);
        }
        Console.WriteLine($"{name,-28} {Figures(cpu, alloc)}");
        Console.WriteLine($"{"",-28} {frames} frames  board entities mean {occupied / (double)frames:F1}  draw commands {drawCommands / (double)frames:F0}/frame  boosters fired {play.booms}  drags {play.drags}  " +
                          $"tiles refilled {play.tilesPlaced}  flights in the air mean {inFlight / (double)frames:F2} max {maxInFlight}  restarts {restarts}  errors logged {rig.Errors().Count}");
        // The same board with nobody touching it: what the frame loop costs on its own.
        rig.WaitUntilIdle(20f);
        const int idleFrames = 600;
        var idleCpu = new double[idleFrames];
        var idleAlloc = new long[idleFrames];
        for (var i = 0; i < idleFrames; i++)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Program.ThreadCpuMs();
            rig.host.Step();
            idleCpu[i] = Program.ThreadCpuMs() - t0;
            idleAlloc[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        Console.WriteLine($"{"busy level, hands off",-28} {Figures(idleCpu, idleAlloc)}  controller {rig.Controller.m_state}");
        Attribute(rig);
        foreach (var e in rig.Errors().Distinct().Take(3)) Console.WriteLine($"{"",-28} error: {e}");
    }
}
