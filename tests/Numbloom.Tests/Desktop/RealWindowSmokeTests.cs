using System.Diagnostics;
using SkiaSharp;
using Xunit.Abstractions;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// Starts the built game in a real window (the current display, else a virtual one through xvfb-run), lets it run a
/// fixed number of frames and checks that it exits cleanly with a picture on screen. Skipped, saying why, only
/// where no display can be had at all; in CI that is a failure instead.
/// </summary>
public sealed class RealWindowSmokeTests : IDisposable
{
    private readonly ITestOutputHelper m_output;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nb-smoke-" + Guid.NewGuid().ToString("N"));

    public RealWindowSmokeTests(ITestOutputHelper output)
    {
        m_output = output;
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }

    [SkippableFact]
    public void The_game_runs_in_a_window_and_saves_a_picture_of_its_last_frame()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = GameLauncher.FindOnPath("xvfb-run");
        var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (string.IsNullOrEmpty(display) && xvfb == null)
        {
            const string reason = "No display: DISPLAY is not set and xvfb-run is not installed (Debian: xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri).";
            Assert.False(inCi, "CI must run the real-window test. " + reason);
            m_output.WriteLine("SKIPPED: " + reason);
            Skip.If(true, reason);
        }

        var game = GameLauncher.FindGame(m_output.WriteLine);
        var shot = Path.Combine(m_dir, "shot.png");
        var data = Path.Combine(m_dir, "data");
        var gameArgs = new List<string> { game, "--frames", "120", "--fixed-step", "--data-dir", data, "--screenshot", shot };
        var psi = string.IsNullOrEmpty(display)
            ? GameLauncher.Start(xvfb!, new[] { "-a", "-s", "-screen 0 1080x1920x24", GameLauncher.Dotnet() }.Concat(gameArgs))
            : GameLauncher.Start(GameLauncher.Dotnet(), gameArgs);
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // no sound device needed

        var (code, stdout, stderr) = GameLauncher.Run(psi, TimeSpan.FromSeconds(180));
        m_output.WriteLine(stdout);
        m_output.WriteLine(stderr);

        Assert.True(code == 0, $"exit code {code}\n{stderr}");
        Assert.Contains("first-frame-ms:", stdout);
        Assert.True(File.Exists(shot), "no screenshot was written");
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((540, 960), (bitmap.Width, bitmap.Height));

        // Not blank: the canvas fills this window, so it is neither one flat colour nor the black of the bars.
        var colours = new HashSet<SKColor>();
        var black = 0;
        var samples = 0;
        for (var y = 0; y < bitmap.Height; y += 7)
            for (var x = 0; x < bitmap.Width; x += 7)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add(c);
                if (c.Red < 8 && c.Green < 8 && c.Blue < 8) black++;
                samples++;
            }
        Assert.True(colours.Count >= 4, $"the picture has only {colours.Count} colours");
        Assert.True(black < samples / 2, $"{black} of {samples} samples are black");
    }
}
