using System.Diagnostics;
using Xunit.Abstractions;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// The built game in a real window on a virtual screen of its own, driven with xdotool: the display, the game with
/// its private data folder, clicks, and the app analytics file the game writes as it goes.
/// </summary>
internal sealed class RealWindowGame : IDisposable
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;

    private readonly ITestOutputHelper m_output;
    private readonly List<Process> m_processes = new();
    private readonly string m_dir;

    public RealWindowGame(ITestOutputHelper output, string name)
    {
        m_output = output;
        m_dir = Path.Combine(Path.GetTempPath(), $"nb-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
    }

    public string Data => Path.Combine(m_dir, "data");
    public string display { get; private set; } = "";
    public long window { get; private set; }

    /// <summary>Skips the test, saying why, where Xvfb or xdotool is missing; in CI that is a failure.</summary>
    public static string RequireTools(ITestOutputHelper output, string what)
    {
        var xvfb = GameLauncher.FindOnPath("Xvfb");
        var xdotool = GameLauncher.FindOnPath("xdotool");
        if (xvfb != null && xdotool != null) return xvfb;
        const string reason = "Xvfb or xdotool is not installed (Debian: xvfb xauth xdotool libgl1 libglx-mesa0 libgl1-mesa-dri).";
        var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Assert.False(inCi, $"CI must run the real-window {what} test. " + reason);
        output.WriteLine("SKIPPED: " + reason);
        Skip.If(true, reason);
        return "";
    }

    /// <summary>A virtual screen of its own, numbered by Xvfb itself, so runs side by side never share one.</summary>
    public void StartDisplay(string xvfb)
    {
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

    /// <summary>Starts the built game on the display with the data folder, the window size, a fixed seed and <paramref name="extra"/>.</summary>
    public void StartGame(params string[] extra)
    {
        var game = GameLauncher.FindGame(m_output.WriteLine);
        var psi = GameLauncher.Start(GameLauncher.Dotnet(),
            [game, "--data-dir", Data, .. extra, "--window", $"{WindowWidth}x{WindowHeight}", "--seed", "3"]);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        m_processes.Add(p);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) m_output.WriteLine(e.Data); };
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

    /// <summary>The app analytics the game has written so far (events marked as from the game go out at once).</summary>
    public string Analytics()
    {
        try { return File.ReadAllText(Path.Combine(Data, "analytics", "app.jsonl")); }
        catch (IOException) { return ""; }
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
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }
}
