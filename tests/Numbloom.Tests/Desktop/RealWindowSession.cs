using System.Diagnostics;
using System.Text.Json;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// The built game in a real window on a private Xvfb display, driven with xdotool: the display, the game process,
/// xdotool calls and what the game saved. Disposing ends the game before the display.
/// </summary>
internal sealed class RealWindowSession : IDisposable
{
    private readonly List<Process> m_processes = new();
    private readonly Action<string> m_log;

    public readonly string folder = Path.Combine(Path.GetTempPath(), "nb-window-" + Guid.NewGuid().ToString("N"));
    public string display { get; private set; } = "";
    public long window { get; private set; }

    public RealWindowSession(Action<string> log)
    {
        m_log = log;
        Directory.CreateDirectory(dataFolder);
    }

    public string dataFolder => Path.Combine(folder, "data");

    /// <summary>Xvfb and xdotool, or the reason they cannot be had (a failure in CI).</summary>
    public static (string xvfb, string xdotool)? Tools(out string reason)
    {
        var xvfb = GameLauncher.FindOnPath("Xvfb");
        var xdotool = GameLauncher.FindOnPath("xdotool");
        reason = "Xvfb or xdotool is not installed (Debian: xvfb xauth xdotool libgl1 libglx-mesa0 libgl1-mesa-dri).";
        return xvfb == null || xdotool == null ? null : (xvfb, xdotool);
    }

    /// <summary>Xvfb's path; the test is skipped, saying why, where Xvfb or xdotool is missing, and in CI that fails.</summary>
    public static string RequireTools(Action<string> log, string what)
    {
        if (Tools(out var reason) is { } tools) return tools.xvfb;
        Assert.False(InCi, $"CI must run the real-window {what} test. " + reason);
        log("SKIPPED: " + reason);
        Skip.If(true, reason);
        return "";
    }

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public void StartDisplay(string xvfb)
    {
        // The server picks a free display and says which on its standard output.
        var psi = GameLauncher.Start(xvfb, ["-displayfd", "1", "-screen", "0", "1080x1920x24", "-nolisten", "tcp"]);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        m_processes.Add(server);
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        var number = -1;
        Assert.True(line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out number), "Xvfb gave no display number");
        display = ":" + number;
    }

    /// <summary>Starts the game on the display with its data folder and <paramref name="args"/>, and finds its window.</summary>
    public void StartGame(string game, params string[] args)
    {
        var psi = GameLauncher.Start(GameLauncher.Dotnet(), [game, "--data-dir", dataFolder, .. args]);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        m_processes.Add(p);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) m_log(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var id = Xdo("search", "--sync", "--onlyvisible", "--name", "Numbloom").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(id);
        window = long.Parse(id[0].Trim());
    }

    public string Xdo(params string[] args)
    {
        var psi = GameLauncher.Start(GameLauncher.FindOnPath("xdotool")!, args);
        psi.Environment["DISPLAY"] = display;
        var (code, stdout, stderr) = GameLauncher.Run(psi, TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed ({code}): {stderr}");
        return stdout;
    }

    public string Analytics()
    {
        try { return File.ReadAllText(Path.Combine(dataFolder, "analytics", "app.jsonl")); }
        catch (IOException) { return ""; }
    }

    public JsonElement? SavedProfile()
    {
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "prefs.json")));
            var text = prefs.RootElement.GetProperty("player_profile").GetString();
            return text == null ? null : JsonDocument.Parse(text).RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return null;
        }
    }

    public static bool WaitFor(Func<bool> condition, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        // The game before the display it runs on.
        foreach (var p in Enumerable.Reverse(m_processes))
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }
}
