using SkiaSharp;
using Xunit.Abstractions;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// Starts the built game with --level-editor in a real window: it must open the editor turned landscape (the
/// developer build has the developer tools) and draw it. Skipped only where no display can be had at all. It runs on
/// its own, after the parallel tests, so it adds no load to the real-window tests that wait on the clock.
/// </summary>
[Collection(nameof(RealWindowEditorTests))]
public sealed class RealWindowEditorTests : IDisposable
{
    private readonly ITestOutputHelper m_output;
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nb-editor-" + Guid.NewGuid().ToString("N"));

    public RealWindowEditorTests(ITestOutputHelper output)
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
    public void The_level_editor_opens_in_a_landscape_window()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfb = GameLauncher.FindOnPath("xvfb-run");
        var inCi = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (string.IsNullOrEmpty(display) && xvfb == null)
        {
            const string reason = "No display: DISPLAY is not set and xvfb-run is not installed.";
            Assert.False(inCi, "CI must run the real-window test. " + reason);
            Skip.If(true, reason);
        }

        var game = GameLauncher.FindGame(m_output.WriteLine);
        var shot = Path.Combine(m_dir, "editor.png");
        var data = Path.Combine(m_dir, "data");
        var gameArgs = new List<string> { game, "--level-editor", "--frames", "90", "--fixed-step", "--data-dir", data, "--screenshot", shot };
        var psi = string.IsNullOrEmpty(display)
            ? GameLauncher.Start(xvfb!, new[] { "-a", "-s", "-screen 0 1920x1080x24", GameLauncher.Dotnet() }.Concat(gameArgs))
            : GameLauncher.Start(GameLauncher.Dotnet(), gameArgs);
        psi.Environment["ALSOFT_DRIVERS"] = "null";

        var (code, stdout, stderr) = GameLauncher.Run(psi, TimeSpan.FromSeconds(180));
        m_output.WriteLine(stdout);
        m_output.WriteLine(stderr);

        Assert.True(code == 0, $"exit code {code}\n{stderr}");
        Assert.DoesNotContain("[Error]", stdout + stderr);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.True(bitmap.Width > bitmap.Height, $"the window is {bitmap.Width}x{bitmap.Height}, not landscape");
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < bitmap.Height; y += 9)
            for (var x = 0; x < bitmap.Width; x += 9)
                colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count >= 8, $"the picture has only {colours.Count} colours");
        // Opening the editor writes no level file.
        Assert.False(File.Exists(Path.Combine(data, "levels.json")));
    }
}

[CollectionDefinition(nameof(RealWindowEditorTests), DisableParallelization = true)]
public sealed class RealWindowEditorCollection;
