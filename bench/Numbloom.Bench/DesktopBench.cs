namespace Numbloom.Bench;

/// <summary>
/// The window's own frame cost: the desktop build plays the busy level with --bench-frames (the same level and
/// scripted play as the headless case) on the current display or under Xvfb, and its figures are printed: the main
/// thread's CPU time of Update, Draw and the present, its allocation, and the draw calls a frame takes.
/// </summary>
public static class DesktopBench
{
    private const int DefaultFrames = 1800;

    /// <summary>"desktop [frames] [dll]": the Release build, or the dll given.</summary>
    public static void Run(string? only, string[] args)
    {
        const string name = "desktop busy level";
        if (only == null || !"desktop".Equals(only, StringComparison.OrdinalIgnoreCase))
        {
            if (only == null) Console.WriteLine($"{name,-28} not run by default: run \"desktop [frames] [dll]\"");
            return;
        }
        var frames = args.Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, DefaultFrames);
        var root = ColdStartBench.RepoRoot();
        var dll = args.Skip(1).FirstOrDefault(a => a.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
                  ?? (root == null ? null : ColdStartBench.BuiltDll(Path.Combine(root, "src", "Numbloom.Desktop", "bin", "Release", "net10.0")));
        if (dll == null || !File.Exists(dll))
        {
            Console.WriteLine($"{name,-28} skipped: {dll ?? "Numbloom.dll"} not found (dotnet build src/Numbloom.Desktop -c Release)");
            return;
        }
        if (ColdStartBench.Launcher() is not { } launcher)
        {
            Console.WriteLine($"{name,-28} skipped: no DISPLAY and no xvfb-run on the PATH");
            return;
        }
        var data = Directory.CreateTempSubdirectory("nb-desktop-bench-").FullName;
        try
        {
            var (exit, output) = ColdStartBench.RunProcess(launcher.file,
                [.. launcher.prefix, "dotnet", dll, "--bench-frames", frames.ToString(), "--data-dir", data], 900_000, silentAudio: true);
            var lines = output.Split('\n').Where(l => l.StartsWith("bench-frame:", StringComparison.Ordinal)).ToList();
            if (lines.Count == 0) Console.WriteLine($"{name,-28} no figures (exit {exit}): {ColdStartBench.Tail(output)}");
            for (var i = 0; i < lines.Count; i++)
                Console.WriteLine($"{(i == 0 ? name : ""),-28} {lines[i]["bench-frame:".Length..].Trim()}");
            if (exit != 0 && lines.Count > 0) Console.WriteLine($"{"",-28} exit {exit}");
            Console.WriteLine($"{"",-28} via {(launcher.prefix.Length > 0 ? "xvfb-run" : "DISPLAY")}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
