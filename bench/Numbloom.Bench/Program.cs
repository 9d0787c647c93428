/*
 * Entry point that runs the benchmarks one after another, each printing its own figures. The first
 * command-line argument, if given, is a name filter handed to each of them. Run times whole frames
 * of a scene supplied as a build callback, while RaycastBench times physics queries alone; both
 * compare readings of thread CPU time and allocated bytes taken before and after the work.
 */
using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Bench;

/// <summary>Console benchmarks: figures only, no pass or fail.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var only = args.Length > 0 ? args[0] : null;
        Run("empty scene", only, _ => { });
        Run("300 sprites + 100 texts", only, BuildBusyScene);
        // The filter must be a part of "raycast", so "ray" selects this case, but "ray cast", as
        // printed in the results, does not.
        if (only == null || "raycast".Contains(only, StringComparison.OrdinalIgnoreCase)) RaycastBench();
        ProfileBench.Run(only);
        LevelBench.Busy(only);
        SoakBench.Run(only, args);
        GameSoakBench.Run(only, args);
        BotBench.Run(only, args);
        ChapterBench.Run(only, args);
        DesktopBench.Run(only, args);
        ColdStartBench.Run(only, args);
        RestDiffBench.Run(only);
        RestTourBench.Run(only);
        RestBench.Run(only, args);
        return 0;
    }

    /// <summary>
    /// Builds the scene in a host of its own, disposed on return, so scenes do not add to each
    /// other's cost.
    /// </summary>
    private static void Run(string name, string? only, Action<GameWorld> build)
    {
        if (only != null && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) return;
        using var host = new HeadlessHost();
        build(host.World);
        host.Step(120); // warm up: starts, first layouts, JIT
        var frames = 2000;
        var samples = new double[frames];
        // Read after the samples array is created, so that array is not charged to the frames.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var t0 = ThreadCpuMs();
            host.Step();
            samples[i] = ThreadCpuMs() - t0;
        }
        // Taken before sorting and printing, to keep their allocations out of the per-frame mean.
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(samples);
        Console.WriteLine($"{name,-28} main-thread CPU median {samples[frames / 2]:F4} ms  p95 {samples[frames * 95 / 100]:F4} ms  " +
                          $"alloc {alloc / (double)frames:F1} B/frame  draw commands {host.DrawList.Count}");
    }

    /// <summary>Ray casts on a full board: cost and allocation per cast.</summary>
    private static void RaycastBench()
    {
        using var host = new HeadlessHost();
        for (var i = 0; i < 48; i++)
        {
            var go = new GameObject("b" + i);
            // Six columns of eight boxes: box 47 lands at (5, 7).
            go.transform.position = new Vector3(i % 6, i / 6, 0);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.7f, 0.7f);
        }
        var hits = new RaycastHit2D[2];
        const int casts = 200_000;
        // Warm-up with the same casts as the timed loop. Each ray starts at y = 10, above the top
        // row, and its length of 20 takes it down past the whole column; the hits array is reused,
        // so the caller allocates nothing per cast.
        for (var i = 0; i < 10_000; i++) host.World.Physics.Raycast(new Vector2(i % 6, 10), new Vector2(0, -1), 20, ~0, hits);
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var t0 = ThreadCpuMs();
        for (var i = 0; i < casts; i++) host.World.Physics.Raycast(new Vector2(i % 6, 10), new Vector2(0, -1), 20, ~0, hits);
        var ms = ThreadCpuMs() - t0;
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        Console.WriteLine($"{"ray cast, 48 boxes",-28} main-thread CPU {ms * 1000 / casts:F3} us/cast  alloc {alloc / (double)casts:F2} B/cast");
    }

    /// <summary>
    /// A single reading means nothing by itself; callers subtract two.
    /// </summary>
    public static double ThreadCpuMs() => ThreadClock.CpuMilliseconds();

    private static void BuildBusyScene(GameWorld world)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        for (var i = 0; i < 300; i++)
        {
            var go = new GameObject("sprite" + i);
            // Integer division lays the sprites out in 20 columns and 15 rows: sprite 299 lands at
            // (9, 6).
            go.transform.position = new Vector3(i % 20 - 10, i / 20 - 8, 0);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = "tile_" + (i % 20 + 1);
            r.sortingOrder = i % 7;
            go.AddComponent<Spinner>();
        }
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("text" + i);
            go.transform.position = new Vector3(i % 10 - 5, i / 10 - 5, 0);
            var t = go.AddComponent<TextMesh>();
            t.text = (i + 1).ToString();
            // Higher than any sprite's order, which runs from 0 to 6.
            t.sortingOrder = 10;
        }
    }

    /// <summary>Moves every frame so the scene is not static.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Scaling by the frame time makes the turn 30 per second, whatever the frame rate.
        /// </summary>
        protected override void Update() => transform.localRotationZ += 30f * Time.deltaTime;
    }
}
