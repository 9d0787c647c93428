using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Level;
using Numbloom.Game.Tools;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Bench;

/// <summary>Drives one drag across frames, so the frame loop can be timed one step at a time.</summary>
internal sealed class RandomDragger
{
    private readonly Random m_rng;
    private readonly Queue<(PointerEventKind kind, Vector2 at)> m_pending = new();

    public RandomDragger(int seed) => m_rng = new Random(seed);

    public bool Busy => m_pending.Count > 0;

    private readonly List<PlannedMove> m_moves = new();
    private readonly List<(int x, int y)> m_tiles = new();

    /// <summary>
    /// Queues a legal move of a tile picked at random: a merge into an equal tile along free cells (half of those from
    /// above let go over the partner, to merge falling), or a drop onto another column, let go as soon as the tile is
    /// over that column so it falls the rest.
    /// </summary>
    public bool Plan(HeadlessLevelRig rig)
    {
        var board = rig.Board;
        m_tiles.Clear();
        for (var x = 0; x < board.m_width; x++)
            for (var y = 0; y < board.m_height; y++)
                if (LegalMoves.CanPickUp(board, board.m_slots[x, y])) m_tiles.Add((x, y));
        m_moves.Clear();
        while (m_tiles.Count > 0 && m_moves.Count == 0)
        {
            var k = m_rng.Next(m_tiles.Count);
            var (tx, ty) = m_tiles[k];
            m_tiles[k] = m_tiles[^1];
            m_tiles.RemoveAt(m_tiles.Count - 1);
            LegalMoves.From(board, tx, ty, m_moves, (_, _) => 0);
        }
        if (m_moves.Count == 0) return false;
        var move = m_moves[m_rng.Next(m_moves.Count)];
        var path = move.path;
        if (!move.merges)
        {
            var column = path[^1].x;
            var over = Array.FindIndex(path, c => c.x == column);
            path = path[..(over + 1)];
        }
        else if (path.Length > 2 && path[^2].x == path[^1].x && path[^2].y == path[^1].y + 1 && m_rng.Next(2) == 0)
        {
            // Let go just above the partner, so the tile falls onto it and merges on the way.
            path = path[..^1];
        }
        Queue(rig, path.Select(c => board.SlotWorldCentre(c.x, c.y)).ToArray());
        return true;
    }

    private void Queue(HeadlessLevelRig rig, params Vector3[] path)
    {
        m_pending.Enqueue((PointerEventKind.Down, rig.Canvas(path[0].X, path[0].Y)));
        for (var i = 1; i < path.Length; i++)
        {
            const int steps = 7; // one cell in steps of under 0.15 units
            for (var k = 1; k <= steps; k++)
            {
                var p = Vector3.Lerp(path[i - 1], path[i], k / (float)steps);
                m_pending.Enqueue((PointerEventKind.Move, rig.Canvas(p.X, p.Y)));
            }
        }
        m_pending.Enqueue((PointerEventKind.Up, rig.Canvas(path[^1].X, path[^1].Y)));
    }

    /// <summary>Injects the next pointer event of the drag, if any; one a frame.</summary>
    public void Feed(HeadlessHost host)
    {
        if (m_pending.TryDequeue(out var e)) host.World.Input.InjectPointer(e.kind, e.at);
    }
}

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

    /// <summary>
    /// The hands-off frame's cost and the share of it spent building the draw list, as the level holds them and
    /// again with ten times its renderers waiting inactive in a pool: pooled objects should cost nothing.
    /// </summary>
    private static void DrawListShare(HeadlessLevelRig rig)
    {
        var render = rig.host.World.Rendering;
        (double frame, double build) Measure()
        {
            const int n = 600;
            rig.host.Step(60);
            var t0 = Program.ThreadCpuMs();
            rig.host.Step(n);
            var frame = (Program.ThreadCpuMs() - t0) / n;
            using var scope = rig.host.World.Enter();
            t0 = Program.ThreadCpuMs();
            for (var i = 0; i < n; i++) render.BuildDrawList();
            return (frame, (Program.ThreadCpuMs() - t0) / n);
        }
        var renderers = render.RendererCount;
        var (frame, build) = Measure();
        var pool = new GameObject("bench pool");
        pool.SetActive(false);
        for (var i = 0; i < renderers * 10; i++)
        {
            var go = new GameObject("pooled", false, pool.transform);
            go.AddComponent<SpriteRenderer>().sprite = "tile_1";
        }
        var (frame10, build10) = Measure();
        Console.WriteLine($"{"busy level, draw list",-28} {renderers} renderers, {render.DrawList.Count} commands: frame {frame:F4} ms, " +
                          $"building the draw list {build:F4} ms ({build / frame * 100:F1}% of the frame)  with {renderers * 10} more pooled: " +
                          $"frame {frame10:F4} ms, draw list {build10:F4} ms ({build10 / frame10 * 100:F1}%)");
        GameObject.Destroy(pool);
        rig.host.Step();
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
        DrawListShare(rig);
        Attribute(rig);
        foreach (var e in rig.Errors().Distinct().Take(3)) Console.WriteLine($"{"",-28} error: {e}");
    }
}
