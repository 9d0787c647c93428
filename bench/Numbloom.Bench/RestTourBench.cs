/*
 * Visits the stops that RestTour lists and measures what each costs while it is left alone. Run
 * takes a started game from RestDiffBench.InLobby, then enters each stop, lets it settle, hands
 * the host to Measure, prints the figures and leaves again. Entering and leaving happen inside
 * World.Enter, while the stepping is done outside it. The stops share one host, so each is left
 * and settled before the next is entered.
 */
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Tools;

namespace Numbloom.Bench;

/// <summary>
/// "resttour": the whole game headless, visiting every lobby page, every popup over the main page and every screen
/// the lobby opens, each left at rest: main-thread CPU per frame (median and 95th percentile), bytes allocated per
/// frame, and how many frames drew something new. Targets: at most 1 ms a frame and nothing allocated.
/// </summary>
public static class RestTourBench
{
    /// <summary>
    /// Stepped after entering and again after leaving, to keep opening and closing motion out of
    /// the measured frames.
    /// </summary>
    private const int SettleFrames = 90;
    private const int Frames = 600;

    public static void Run(string? only)
    {
        const string name = "resttour";
        if (only == null || !name.Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"resttour\"");
            return;
        }
        var data = Directory.CreateTempSubdirectory("nb-resttour-").FullName;
        try
        {
            using var host = RestDiffBench.InLobby(data);
            if (host == null)
            {
                Console.WriteLine($"{name,-28} the lobby never showed");
                return;
            }
            host.StepSeconds(3f);
            var log = host.LogLines;
            List<RestTour.Stop> stops;
            using (host.World.Enter()) stops = RestTour.Stops();
            var over = new List<string>();
            foreach (var stop in stops)
            {
                // Marks the log's length before entering, so the count below covers entering,
                // settling and measuring this stop, not earlier ones.
                var logged = log.Lines.Count;
                bool entered;
                using (host.World.Enter()) entered = stop.enter();
                if (!entered)
                {
                    Console.WriteLine($"{stop.name,-40} not shown from the lobby");
                    continue;
                }
                host.Step(SettleFrames);
                var (median, p95, alloc, changed) = Measure(host);
                var problems = log.Lines.Skip(logged).Count(l => l.level >= LogLevel.Warning);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{stop.name,-40} main-thread CPU median {median:F3} ms  p95 {p95:F3} ms  alloc {alloc:F1} B/frame  " +
                    $"new pictures {changed} of {Frames}  commands {host.DrawList.Count}{(problems > 0 ? $"  ({problems} warnings or errors logged)" : "")}"));
                // Only the median and the allocation decide; p95 and the new pictures are just
                // printed. A single byte over the 600 frames is enough to be listed, even though
                // it prints as 0.0 B/frame.
                if (median > 1 || alloc > 0) over.Add(stop.name);
                using (host.World.Enter()) stop.leave();
                host.Step(SettleFrames);
            }
            Console.WriteLine(over.Count == 0
                ? $"{name,-28} every place within 1 ms a frame and 0 B allocated"
                : $"{name,-28} over 1 ms or allocating: {string.Join(", ", over)}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static (double median, double p95, double alloc, int changed) Measure(HeadlessHost host)
    {
        var last = new DrawList();
        last.CopyFrom(host.DrawList);
        var samples = new double[Frames];
        long allocated = 0;
        var changed = 0;
        for (var i = 0; i < Frames; i++)
        {
            // Both readings close before the draw lists are compared, so the comparison and its
            // copy are charged to neither CPU nor allocation.
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Program.ThreadCpuMs();
            host.Step();
            samples[i] = Program.ThreadCpuMs() - t0;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            if (host.DrawList.SameAs(last)) continue;
            changed++;
            last.CopyFrom(host.DrawList);
        }
        Array.Sort(samples);
        // With 600 sorted samples these are indexes 300 (the upper of the two middle values) and
        // 570, which leaves 29 samples above the 95th percentile.
        return (samples[Frames / 2], samples[Frames * 95 / 100], allocated / (double)Frames, changed);
    }
}
