using System.Diagnostics;
using System.Runtime.InteropServices;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Tests.Startup;
using Xunit.Abstractions;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// The game as a player's machine treats it: asked to quit by the system, started twice on one folder, started with a
/// bad command line. Each runs real processes, with time-outs long enough for a machine busy with other builds.
/// </summary>
public sealed class SaveUnderKillTests : IDisposable
{
    internal static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(240);
    private readonly ITestOutputHelper m_output;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nb-kill-" + Guid.NewGuid().ToString("N"));

    public SaveUnderKillTests(ITestOutputHelper output)
    {
        m_output = output;
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }

    /// <summary>The level the profile of <paramref name="dataFolder"/> holds, read as the next start reads it.</summary>
    internal static int StoredLevel(string dataFolder) => StoredProfile(dataFolder).Level;

    /// <summary>The profile of <paramref name="dataFolder"/>, read as the next start reads it.</summary>
    internal static PlayerProfile StoredProfile(string dataFolder)
    {
        var prefs = new FilePreferences(dataFolder);
        Assert.False(prefs.corruptFileSetAside, "the preferences file was damaged");
        var text = prefs.GetString(PlayerManager.ProfileKey);
        Assert.False(string.IsNullOrEmpty(text), "no profile was saved");
        var p = PlayerProfile.Load(text, 5)!;
        Assert.False(p.IsSalvaged);
        return p;
    }

    // ---- the desktop game itself ----

    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: numbloom")]
    [InlineData(new[] { "--frames", "abc" }, 2, "--frames needs a whole number above 0, not 'abc'")]
    [InlineData(new[] { "--frames", "-1" }, 2, "Usage: numbloom")]
    [InlineData(new[] { "--frames", "0" }, 2, "Usage: numbloom")]
    [InlineData(new[] { "--frames" }, 2, "--frames needs a value")]
    [InlineData(new[] { "--no-such-option" }, 2, "Unknown option '--no-such-option'")]
    public void A_bad_command_line_prints_the_usage_and_exits_2_before_any_window(string[] args, int code, string said)
    {
        var game = GameLauncher.FindGame(m_output.WriteLine);
        var (exit, stdout, stderr) = GameLauncher.Run(GameLauncher.Start(GameLauncher.Dotnet(), new[] { game }.Concat(args)), s_startTimeout);
        Assert.Equal(code, exit);
        Assert.Contains(said, code == 0 ? stdout : stderr);
    }

    [Fact]
    public void A_data_dir_that_is_a_file_exits_2_and_says_so()
    {
        var file = Path.Combine(m_dir, "a-file");
        File.WriteAllText(file, "in the way");
        var (exit, _, stderr) = GameLauncher.Run(GameLauncher.Start(GameLauncher.Dotnet(), [GameLauncher.FindGame(m_output.WriteLine), "--data-dir", file]), s_startTimeout);
        Assert.Equal(2, exit);
        Assert.Contains("is a file, not a folder", stderr);
        Assert.Equal("in the way", File.ReadAllText(file));
    }

    [SkippableFact]
    public void A_second_copy_on_one_data_folder_says_so_and_exits_and_the_first_keeps_its_progress()
    {
        using var display = VirtualDisplay.Open(m_output);
        var data = Path.Combine(m_dir, "data");
        using var running = StartWindow(display, data);
        var first = running.process;
        var before = WaitForSave(data, first);

        var (exit, _, stderr) = GameLauncher.Run(Window(display, data), s_startTimeout);
        Assert.Equal(3, exit);
        Assert.Contains("already running with the data folder", stderr);
        Assert.False(first.HasExited, "the first copy stopped");

        Terminate(first);
        Assert.Equal(before, StoredLevel(data));
    }

    [SkippableFact]
    public void Asked_to_quit_by_the_system_the_game_saves_and_exits_cleanly()
    {
        using var display = VirtualDisplay.Open(m_output);
        var data = Path.Combine(m_dir, "data");
        using var running = StartWindow(display, data);
        var game = running.process;
        WaitForSave(data, game);
        var prefs = Path.Combine(data, FilePreferences.FileName);
        var saved = File.GetLastWriteTimeUtc(prefs);
        Thread.Sleep(1500); // a later write can only be the one on the way out

        Terminate(game);
        Assert.Equal(0, game.ExitCode);
        Assert.True(File.GetLastWriteTimeUtc(prefs) > saved, "SIGTERM did not save");
        StoredLevel(data);
        // The lock goes with the process: the folder can be used again at once.
        using var again = DataFolderLock.TryTake(data, out var error);
        Assert.NotNull(again);
        Assert.True(again!.held, error);
    }

    private ProcessStartInfo Window(VirtualDisplay display, string data)
    {
        var psi = GameLauncher.Start(GameLauncher.Dotnet(), [GameLauncher.FindGame(m_output.WriteLine), "--data-dir", data]);
        psi.Environment["DISPLAY"] = display.name;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return psi;
    }

    /// <summary>A game window that is ended, whatever the test did, when the test is done with it.</summary>
    private sealed class Running(Process process) : IDisposable
    {
        public readonly Process process = process;

        public void Dispose()
        {
            try
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(30_000);
                }
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    private Running StartWindow(VirtualDisplay display, string data)
    {
        var p = Process.Start(Window(display, data))!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) m_output.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && !e.Data.StartsWith("ALSA", StringComparison.Ordinal)) m_output.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Running(p);
    }

    /// <summary>Waits until the running game has saved a profile; its level.</summary>
    private static int WaitForSave(string data, Process game)
    {
        var prefs = Path.Combine(data, FilePreferences.FileName);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < s_startTimeout)
        {
            if (game.HasExited) Assert.Fail($"the game exited ({game.ExitCode}) before it saved");
            if (File.Exists(prefs) && File.ReadAllText(prefs).Contains(PlayerManager.ProfileKey, StringComparison.Ordinal)) return StoredLevel(data);
            Thread.Sleep(200);
        }
        throw new TimeoutException("the game saved nothing in time");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;

    private static void Terminate(Process p)
    {
        if (p.HasExited) return;
        Assert.Equal(0, kill(p.Id, SIGTERM));
        if (!p.WaitForExit(s_startTimeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not quit on SIGTERM");
        }
        p.WaitForExit();
    }
}

/// <summary>The display a window test draws on: the current one, else a virtual screen of our own; skipped without either.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? m_server;

    private VirtualDisplay(string name, Process? server)
    {
        this.name = name;
        m_server = server;
    }

    public string name { get; }

    public static VirtualDisplay Open(ITestOutputHelper output)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new VirtualDisplay(current, null);
        var xvfb = GameLauncher.FindOnPath("Xvfb");
        var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (xvfb == null)
        {
            const string reason = "No display: DISPLAY is not set and Xvfb is not installed (Debian: xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri).";
            Assert.False(inCi, "CI must run the window tests. " + reason);
            output.WriteLine("SKIPPED: " + reason);
            Skip.If(true, reason);
        }
        // The server picks a free display number and writes it on its standard output.
        var psi = GameLauncher.Start(xvfb!, ["-displayfd", "1", "-screen", "0", "1080x1920x24", "-nolisten", "tcp"]);
        var server = Process.Start(psi)!;
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new VirtualDisplay(":" + line.Result.Trim(), server);
    }

    public void Dispose()
    {
        if (m_server == null) return;
        try
        {
            if (!m_server.HasExited) m_server.Kill();
            m_server.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        m_server.Dispose();
    }
}

/// <summary>
/// Child games (this assembly's <see cref="ChildGame"/>) played to a win and killed at moments spread over the
/// celebration and the lobby's arrival; each restart must hold the win. A class of its own so it runs beside the rest.
/// </summary>
public sealed class KillAfterWinTests : IDisposable
{
    private readonly ITestOutputHelper m_output;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nb-kill-" + Guid.NewGuid().ToString("N"));

    public KillAfterWinTests(ITestOutputHelper output)
    {
        m_output = output;
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }

    [Fact]
    public async Task Killed_at_any_moment_after_a_win_the_next_start_holds_the_win()
    {
        var child = typeof(ChildGame).Assembly.Location;
        // 26 moments spread over the celebration, the lobby's arrival and its coins flying in, in a shuffled order.
        var delays = Enumerable.Range(0, 26).Select(i => TimeSpan.FromSeconds(i * 0.75)).OrderBy(d => (d.Ticks * 7919) % 13).ToArray();
        using var slots = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 3, 2, 5));
        // Awaited, never blocking a pool thread: the other tests of the run need those.
        var trials = delays.Select(async (delay, i) =>
        {
            await slots.WaitAsync();
            try { return await Trial(child, Path.Combine(m_dir, "t" + i), delay); }
            finally { slots.Release(); }
        }).ToArray();
        var results = await Task.WhenAll(trials);

        var failures = results.Where(r => r.failure != null).Select(r => r.failure).ToList();
        for (var i = 0; i < results.Length; i++) m_output.WriteLine($"{delays[i].TotalSeconds:0.00} s: {results[i].failure ?? "held"}, {results[i].coins} coins");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The level's coins are there whole at every moment: never some of the pieces that were flying.
        Assert.Single(results.Select(r => r.coins).Distinct());
    }

    /// <summary>One child: played to the win, killed <paramref name="delay"/> later; no failure when the win held.</summary>
    private static async Task<(string? failure, int coins)> Trial(string child, string folder, TimeSpan delay)
    {
        Directory.CreateDirectory(folder);
        var psi = GameLauncher.Start(GameLauncher.Dotnet(), [child, ChildGame.PlayLevelOne, folder]);
        using var p = Process.Start(psi)!;
        var won = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) => { if (e.Data == "WON") won.TrySetResult(); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        if (await Task.WhenAny(won.Task, Task.Delay(SaveUnderKillTests.s_startTimeout)) != won.Task)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            return ($"after {delay.TotalSeconds:0.00} s: the child never won (exit {p.ExitCode}): {await stderr}", -1);
        }
        await Task.Delay(delay);
        if (p.HasExited) return ($"after {delay.TotalSeconds:0.00} s: the child stopped by itself (exit {p.ExitCode}): {await stderr}", -1);
        p.Kill(entireProcessTree: true);
        await p.WaitForExitAsync();
        var profile = SaveUnderKillTests.StoredProfile(folder);
        if (profile.Level != 1) return ($"killed {delay.TotalSeconds:0.00} s after the win: the next start is at level {profile.Level + 1}, not 2", profile.Coins);
        // The win's star and paw are there once, whether the lobby had handed them out or not.
        return ((profile.Stars, profile.Paws) == (1, 1) ? null : $"killed {delay.TotalSeconds:0.00} s after the win: stars {profile.Stars}, paws {profile.Paws}, not 1 and 1", profile.Coins);
    }
}
