using System.Diagnostics;
using Xunit.Abstractions;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// The splash as the display shows it, read off the real window at full speed from its first picture on: a new
/// window's first frames race the display server giving it its size, and a picture shown before the driver has seen
/// that size would stay half drawn while only the changing parts (the loading bar, the petals) are shown after it.
/// Skipped, saying why, only where Xvfb or xdotool is missing; in CI that is a failure.
/// </summary>
public sealed class RealWindowSplashTests : IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    private readonly ITestOutputHelper m_output;
    private readonly RealWindowSession m_session;

    public RealWindowSplashTests(ITestOutputHelper output)
    {
        m_output = output;
        m_session = new RealWindowSession(output.WriteLine);
    }

    public void Dispose() => m_session.Dispose();

    [SkippableFact]
    public void The_splash_fills_the_window_from_its_first_picture()
    {
        var xvfb = RealWindowSession.RequireTools(m_output.WriteLine, "splash");
        m_session.StartDisplay(xvfb);
        m_session.StartGame(GameLauncher.FindGame(m_output.WriteLine), "--window", $"{WindowWidth}x{WindowHeight}");
        using var x = new XDisplay(m_session.display);

        // The splash holds for three seconds from its first frame. The very first picture may still come at the old
        // size (the next one puts it right); from half a second after it to two seconds, every one is the whole splash.
        var seen = 0;
        var since = Stopwatch.StartNew();
        Stopwatch? shown = null;
        while (since.Elapsed.TotalSeconds < 20 && (shown == null || shown.Elapsed.TotalSeconds < 2))
        {
            var (lower, anything) = BlackShares(x.Picture(m_session.window, WindowWidth, WindowHeight));
            if (anything) shown ??= Stopwatch.StartNew();
            if (shown?.Elapsed.TotalSeconds >= 0.5)
            {
                seen++;
                Assert.True(lower < 0.1, $"{shown.Elapsed.TotalSeconds:F2} s after the first picture, {lower:P0} of the window's lower half is black");
            }
            Thread.Sleep(100);
        }
        Assert.True(seen >= 5, $"the window showed {seen} pictures of the splash");
    }

    /// <summary>How much of the window's lower half is black, and whether anything at all is drawn yet.</summary>
    private static (double lower, bool anything) BlackShares(uint[] pixels)
    {
        static bool Black(uint p) => ((p >> 16) & 0xFF) < 8 && ((p >> 8) & 0xFF) < 8 && (p & 0xFF) < 8;
        int black = 0, samples = 0;
        var anything = false;
        for (var y = 0; y < WindowHeight; y += 6)
            for (var x = 0; x < WindowWidth; x += 6)
            {
                var b = Black(pixels[y * WindowWidth + x]);
                anything |= !b;
                if (y < WindowHeight / 2) continue;
                samples++;
                if (b) black++;
            }
        return (black / (double)samples, anything);
    }
}
