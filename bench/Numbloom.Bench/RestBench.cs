using System.Globalization;
using System.Text.RegularExpressions;

namespace Numbloom.Bench;

/// <summary>
/// "rest [dll] [tour]": the desktop game's cost beside a bare MonoGame window that only clears the screen, in one run:
/// the bare window, the lobby left alone, a level at rest, the busy level played, and the bare window again, each
/// ten seconds in its own Xvfb (or on the display). With "tour", the game's run visits every lobby page, popup and
/// screen instead, three seconds each. Prints each one's process CPU share, the ratio to the bare
/// window (the mean of its two runs), and the main thread's Update+Draw per frame.
/// </summary>
public static partial class RestBench
{
    public static void Run(string? only, string[] args)
    {
        const string name = "rest";
        if (only == null || !name.Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"rest [dll] [tour]\"");
            return;
        }
        var root = ColdStartBench.RepoRoot();
        var game = args.Skip(1).FirstOrDefault(a => a.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
                   ?? (root == null ? null : ColdStartBench.BuiltDll(Path.Combine(root, "src", "Numbloom.Desktop", "bin", "Release", "net10.0")));
        var bare = root == null ? null : BareDll(Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0"));
        if (game == null || !File.Exists(game) || bare == null || !File.Exists(bare))
        {
            Console.WriteLine($"{name,-28} skipped: build both first (dotnet build src/Numbloom.Desktop -c Release; dotnet build bench/BareWindow -c Release)");
            return;
        }
        if (ColdStartBench.Launcher() is not { } launcher)
        {
            Console.WriteLine($"{name,-28} skipped: no DISPLAY and no xvfb-run on the PATH");
            return;
        }
        Console.WriteLine($"{name,-28} load average at the start: {LoadAverage()}");
        var rows = new List<(string what, double cores, string line)>();
        // "rest tour": every lobby page, popup and screen in one run, between two bare runs.
        var tour = args.Skip(1).Any(a => a.Equals("tour", StringComparison.OrdinalIgnoreCase));
        string[] places = tour ? ["bare", "tour", "bare"] : ["bare", "lobby", "level", "busy", "bare"];
        foreach (var what in places)
        {
            var data = Directory.CreateTempSubdirectory("nb-rest-").FullName;
            try
            {
                string[] command = what == "bare"
                    ? [.. launcher.prefix, "dotnet", bare]
                    : [.. launcher.prefix, "dotnet", game, "--bench-rest", what, "--data-dir", data];
                var (exit, output) = ColdStartBench.RunProcess(launcher.file, command, 900_000, silentAudio: true);
                if (what == "tour")
                {
                    foreach (var stop in output.Split('\n').Where(l => l.StartsWith("bench-rest-stop:", StringComparison.Ordinal)))
                    {
                        var sm = CoresPattern().Match(stop);
                        var text = stop["bench-rest-stop:".Length..].Trim();
                        rows.Add((text.Split("  ")[0], sm.Success ? double.Parse(sm.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN, text));
                    }
                }
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench-rest:", StringComparison.Ordinal));
                if (what == "tour")
                {
                    Console.WriteLine($"{"rest tour",-28} {line?["bench-rest:".Length..].Trim() ?? $"did not finish (exit {exit}): {ColdStartBench.Tail(output)}"}");
                    continue;
                }
                var m = line == null ? null : CoresPattern().Match(line);
                if (m is not { Success: true })
                {
                    Console.WriteLine($"{"rest " + what,-28} no figures (exit {exit}): {ColdStartBench.Tail(output)}");
                    continue;
                }
                if (what != "tour") rows.Add((what, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), line!["bench-rest:".Length..].Trim()));
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        var bares = rows.Where(r => r.what == "bare").Select(r => r.cores).ToList();
        var yardstick = bares.Count > 0 ? bares.Average() : double.NaN;
        foreach (var (what, cores, line) in rows)
        {
            var ratio = what == "bare" || double.IsNaN(cores) ? "" : string.Create(CultureInfo.InvariantCulture, $"{cores / yardstick:F2}x the bare window  ");
            Console.WriteLine(what.Contains(' ') ? $"{"",-28} {ratio}{line}" : $"{"rest " + what,-28} {ratio}{line}");
        }
        Console.WriteLine($"{"",-28} via {(launcher.prefix.Length > 0 ? "xvfb-run" : "DISPLAY")}; load average at the end: {LoadAverage()}");
    }

    [GeneratedRegex(@"process CPU ([0-9.]+) cores")]
    private static partial Regex CoresPattern();

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    private static string BareDll(string output)
    {
        var plain = Path.Combine(output, "BareWindow.dll");
        if (File.Exists(plain) || !Directory.Exists(output)) return plain;
        return Directory.EnumerateFiles(output, "BareWindow.dll", SearchOption.AllDirectories).FirstOrDefault() ?? plain;
    }
}
