using System.Diagnostics;
using Numbloom.Engine;
using Numbloom.Game.Tools.Bot;

namespace Numbloom.Bench;

/// <summary>
/// The balancing bot headless on a fixed set of built-in levels, measuring only (no tuning), each game in a world of
/// its own: attempts and simulated seconds per wall second, frames per second, allocations per attempt, and the
/// speed-up of 1, 2, 4 and all cores, each core playing the same set. Simulated seconds per CPU second of the game's
/// own thread are printed too: they hold still when the machine is busy and wall seconds do not.
/// </summary>
public static class BotBench
{
    private static readonly int[] Levels = [2, 5, 12, 16, 24, 30];

    public static void Run(string? only, string[] args)
    {
        const string name = "bot";
        if (only == null || !name.Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"bot [cores...]\"");
            return;
        }
        var cores = args.Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).Where(n => n > 0).ToList();
        if (cores.Count == 0) cores = [1, 2, 4, Environment.ProcessorCount];
        var dir = Path.Combine(Path.GetTempPath(), "numbloom-bench-bot", Guid.NewGuid().ToString("N"));
        try
        {
            // Warm up until the JIT has settled on its optimised code: the whole set, twice.
            for (var i = 0; i < 2; i++) Play(new BotSettings { attempts = 2, iterations = 1, tune = false, seed = 3 }, 1, Path.Combine(dir, "warm" + i));
            double? single = null;
            foreach (var n in cores.Distinct())
            {
                var f = Play(new BotSettings { attempts = 5, iterations = 1, tune = false, seed = 3 }, n, Path.Combine(dir, "c" + n));
                var throughput = f.attempts / f.wall;
                single ??= n == 1 ? throughput : null;
                var speedUp = single is { } s ? throughput / s : double.NaN;
                Console.WriteLine($"{name + " x" + n,-28} {f.attempts} attempts in {f.wall:F2} s: {throughput:F2} attempts/s, " +
                                  $"{f.simulated / f.wall:F0} x real time ({f.simulated / f.cpu:F0} x per CPU second of a game's thread), " +
                                  $"{f.frames / f.wall:F0} frames/s, {f.allocated / 1024.0 / f.attempts:F0} KiB allocated an attempt " +
                                  $"(and {f.setup / 1048576.0 / f.worlds:F1} MiB a level's world)" +
                                  (double.IsNaN(speedUp) ? "" : $", speed-up {speedUp:F2} ({100 * speedUp / n:F0} % of linear)") +
                                  (f.stalls > 0 ? $", {f.stalls} stalled" : "") + (f.failures > 0 ? $", {f.failures} FAILED" : ""));
            }
            Console.WriteLine($"{"",-28} load average now: {File.ReadAllText("/proc/loadavg").Trim()}  ({Environment.ProcessorCount} cores, " +
                              $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC; DOTNET_gcServer=1 lets many games allocate side by side)");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private sealed class Figures
    {
        public int attempts;
        public int stalls;
        public int failures;
        public long frames;
        public long allocated;
        public long setup;
        public int worlds;
        public double simulated;
        public double wall;
        public double cpu;
    }

    /// <summary>Every one of <paramref name="games"/> threads plays the whole set.</summary>
    private static Figures Play(BotSettings settings, int games, string dir)
    {
        var f = new Figures();
        var gate = new object();
        var threads = new Thread[games];
        var wall = Stopwatch.StartNew();
        for (var g = 0; g < games; g++)
        {
            var folder = Path.Combine(dir, "g" + g);
            threads[g] = new Thread(() =>
            {
                var results = new List<BotLevelResult>();
                var cpu0 = ThreadClock.CpuMilliseconds();
                foreach (var level in Levels)
                {
                    var s = new BotSettings
                    {
                        attempts = settings.attempts,
                        iterations = settings.iterations,
                        tune = settings.tune,
                        seed = settings.seed,
                        minLevel = level,
                        maxLevel = level,
                    };
                    results.Add(HeadlessBotRun.PlayLevel(s, level, folder, Path.Combine(folder, BotManager.ResultsFolderName)));
                }
                var cpu = (ThreadClock.CpuMilliseconds() - cpu0) / 1000.0;
                lock (gate)
                {
                    foreach (var r in results)
                    {
                        f.attempts += r.attempts;
                        f.stalls += r.stalls;
                        f.frames += r.frames;
                        f.allocated += r.allocatedBytes - r.setupBytes;
                        f.setup += r.setupBytes;
                        f.worlds++;
                        f.simulated += r.SimulatedSeconds;
                        if (r.failure != null) f.failures++;
                    }
                    f.cpu += cpu;
                }
            }, 16 * 1024 * 1024);
            threads[g].Start();
        }
        foreach (var t in threads) t.Join();
        f.wall = wall.Elapsed.TotalSeconds;
        return f;
    }
}
