using System.Diagnostics;
using Numbloom.Engine;
using Numbloom.Game.Tools;

namespace Numbloom.Bench;

/// <summary>
/// Process start to the first presented frame of the desktop game, as the game itself prints it ("first-frame-ms:"),
/// over a few launches with one frame each in a fresh data folder. Needs a display: the current one, or Xvfb.
/// </summary>
public static class ColdStartBench
{
    private const int Launches = 5;

    /// <summary>"coldstart [dll] [r2r]": the Release build (or the dll given), then a ReadyToRun publish when asked.</summary>
    public static void Run(string? only, string[] args)
    {
        const string name = "cold start";
        if (only == null || !"coldstart".Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"coldstart [dll] [r2r]\"");
            return;
        }
        var root = RepoRoot();
        var dll = args.Skip(1).FirstOrDefault(a => a.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
                  ?? (root == null ? null : BuiltDll(Path.Combine(root, "src", "Numbloom.Desktop", "bin", "Release", "net10.0")));
        var launcher = Launcher();
        if (launcher == null)
        {
            Console.WriteLine($"{name,-28} skipped: no DISPLAY and no xvfb-run on the PATH");
            return;
        }
        if (dll == null || !File.Exists(dll))
            Console.WriteLine($"{name,-28} skipped the build: {dll ?? "Numbloom.dll"} not found (dotnet build src/Numbloom.Desktop -c Release)");
        else
        {
            Measure($"{name}, build", dll, launcher.Value);
            WayIn(dll, launcher.Value);
        }

        if (!args.Skip(1).Any(a => a.Equals("r2r", StringComparison.OrdinalIgnoreCase))) return;
        if (root == null)
        {
            Console.WriteLine($"{name,-28} skipped ReadyToRun: the repository was not found");
            return;
        }
        var outDir = Directory.CreateTempSubdirectory("nb-r2r-").FullName;
        try
        {
            var publish = RunProcess("dotnet", ["publish", Path.Combine(root, "src", "Numbloom.Desktop"), "-c", "Release",
                "-p:PublishReadyToRun=true", "-o", outDir], 600_000);
            if (publish.exit != 0)
            {
                Console.WriteLine($"{name,-28} skipped ReadyToRun: publish failed ({publish.exit}): {Tail(publish.output)}");
                return;
            }
            Measure($"{name}, ReadyToRun", Path.Combine(outDir, "Numbloom.dll"), launcher.Value);
        }
        finally
        {
            try { Directory.Delete(outDir, true); } catch (IOException) { }
        }
    }

    private static void Measure(string label, string dll, (string file, string[] prefix) launcher)
    {
        var figures = new List<int>();
        var failures = new List<string>();
        for (var i = 0; i < Launches; i++)
        {
            var data = Directory.CreateTempSubdirectory("nb-cold-").FullName;
            try
            {
                var (exit, output) = RunProcess(launcher.file, [.. launcher.prefix, "dotnet", dll, "--frames", "1", "--data-dir", data], 120_000);
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("first-frame-ms:", StringComparison.Ordinal));
                if (line != null && int.TryParse(line["first-frame-ms:".Length..].Trim(), out var ms)) figures.Add(ms);
                else failures.Add($"exit {exit}: {Tail(output)}");
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        var sorted = figures.OrderBy(v => v).ToList();
        Console.WriteLine($"{label,-28} first-frame-ms over {figures.Count} launches: {string.Join(", ", figures)}" +
                          (sorted.Count > 0 ? $"  (median {sorted[sorted.Count / 2]}, best {sorted[0]})" : "") +
                          $"  via {(launcher.prefix.Length > 0 ? "xvfb-run" : "DISPLAY")}");
        foreach (var f in failures.Distinct().Take(2)) Console.WriteLine($"{"",-28} no figure: {f}");
    }

    /// <summary>
    /// Launch to the lobby and the play button to a playable level (a returning player), and launch to level 1 (a
    /// new player), as the game times them with --bench-rest start and first, three launches each.
    /// </summary>
    private static void WayIn(string dll, (string file, string[] prefix) launcher)
    {
        foreach (var place in new[] { "start", "first" })
        {
            for (var i = 0; i < 3; i++)
            {
                var data = Directory.CreateTempSubdirectory("nb-wayin-").FullName;
                try
                {
                    // A returning player's profile is on disk before the launch, as it is when a player comes back.
                    if (place == "start") BusyLevel.StoreReturningPlayer(new FilePreferences(data));
                    var (exit, output) = RunProcess(launcher.file, [.. launcher.prefix, "dotnet", dll, "--bench-rest", place, "--data-dir", data], 120_000, silentAudio: true);
                    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench-rest: start", StringComparison.Ordinal));
                    Console.WriteLine($"{(i == 0 ? "way in, " + place : ""),-28} {(line != null ? line["bench-rest:".Length..].Trim() : $"no figures (exit {exit}): {Tail(output)}")}");
                }
                finally
                {
                    try { Directory.Delete(data, true); } catch (IOException) { }
                }
            }
        }
    }

    /// <summary>The current display, or a fresh Xvfb server per launch.</summary>
    internal static (string file, string[] prefix)? Launcher()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return ("/usr/bin/env", []);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        var xvfb = path.Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);
        return xvfb == null ? null : (xvfb, ["-a", "-s", "-screen 0 1280x1024x24"]);
    }

    internal static (int exit, string output) RunProcess(string file, string[] args, int timeoutMs, bool silentAudio = false)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (silentAudio) info.Environment["ALSOFT_DRIVERS"] = "null"; // no sound device needed
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    internal static string Tail(string text)
    {
        var t = text.Trim();
        return t.Length <= 300 ? t : "…" + t[^300..];
    }

    /// <summary>The desktop build's entry assembly, with or without a runtime folder under the output.</summary>
    internal static string BuiltDll(string output)
    {
        var plain = Path.Combine(output, "Numbloom.dll");
        if (File.Exists(plain) || !Directory.Exists(output)) return plain;
        return Directory.EnumerateFiles(output, "Numbloom.dll", SearchOption.AllDirectories).FirstOrDefault() ?? plain;
    }

    internal static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Numbloom.slnx"))) return d.FullName;
        return null;
    }
}
