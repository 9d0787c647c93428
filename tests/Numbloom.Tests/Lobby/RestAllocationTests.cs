/*
 * Measures the bytes allocated while a lobby page or popup is stepped without input, and checks
 * the countdown text for lives. The main test starts a player whose tutorials are done, enters a
 * place by its RestTour name, lets it run in, and then demands zero bytes over 600 frames. The
 * countdown tests check the wording, and that LivesCountdown hands back the same string until its
 * second changes.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Tools;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Lobby;

/// <summary>A lobby left alone makes no garbage: its idles, pulses and bubbles come round without allocating.</summary>
public sealed class RestAllocationTests
{
    /// <summary>
    /// Tutorials are marked done by walking the enum from Merge1 up to, but not including, All, so
    /// its order matters: one declared outside that span would stay open.
    /// </summary>
    private static PlayerProfile ReturningPlayer()
    {
        var profile = new PlayerProfile(5) { Level = 10, Lives = 2, LanguageSet = true };
        for (var t = PlayerProfile.TutorialType.Merge1; t < PlayerProfile.TutorialType.All; t++) profile.Tutorial[t] = true;
        return profile;
    }

    /// <summary>
    /// The counter belongs to the current thread, so work done on another thread would not show in
    /// the difference.
    /// </summary>
    private static long AllocatedOver(HeadlessHost host, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData("page main")]        // the cat's idles and its bubble, the play button's pulse
    [InlineData("page collection")]
    [InlineData("popup CatAccessoriesPopup")] // the popup's own cat idling
    [InlineData("popup SettingsPopup")]
    public void A_lobby_place_left_alone_allocates_nothing(string place)
    {
        // The clock answers, so no time request is retried while the lobby rests.
        using var run = GameRun.WithPlayer(ReturningPlayer(), before: world =>
            ((ScriptedHttpService)world.Services.Require<IHttpService>()).defaultAnswer = new HttpResponse
            {
                isSuccess = true,
                statusCode = 200,
                headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Date"] = "Sat, 26 Dec 2026 12:00:00 GMT" },
            });
        var host = run.host;
        Assert.True(host.StepUntil(() => Numbloom.Game.UI.MenuManager.Instance?.currentScreen is Numbloom.Game.Lobby.LobbyScreen { m_state: Numbloom.Game.Lobby.LobbyScreen.State.Idle }, 20f));
        RestTour.Stop stop;
        // Single throws unless exactly one stop has this name, so the strings in the cases must
        // match the tour's names.
        using (host.World.Enter()) stop = RestTour.Stops().Single(s => s.name == place);
        using (host.World.Enter()) Assert.True(stop.enter());
        // Long enough for every idle, pulse and bubble to have come round once (their first go may allocate).
        host.StepSeconds(20f);

        // Read into a local before the checks, so that their own allocations stay out of the
        // measure.
        var allocated = AllocatedOver(host, 600);

        Assert.Equal(0, allocated);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level >= LogLevel.Error);
    }

    /// <summary>
    /// Days are folded into hours: 2 * 24 + 3 gives 51h, and the 61 seconds give 1m. Fractions are
    /// cut, so 7.9 reads "7" and 0.4, like a negative time, reads as nothing.
    /// </summary>
    [Theory]
    [InlineData(0.4, "")]
    [InlineData(7.9, "7")]
    [InlineData(65.2, "01:05")]
    [InlineData(3600.5, "1h 0m")]
    [InlineData(2 * 86400 + 3 * 3600 + 61, "51h 1m")]
    [InlineData(-5, "")]
    public void The_countdown_reads_as_the_lives_texts_do(double seconds, string expected)
    {
        var countdown = new LivesCountdown();
        var left = TimeSpan.FromSeconds(seconds);
        Assert.Equal(expected, countdown.Unlimited(left));
        Assert.Equal(LivesTexts.UnlimitedTimeLeft(left), countdown.Unlimited(left));
    }

    [Fact]
    public void The_countdown_formats_again_only_when_its_second_changes()
    {
        var countdown = new LivesCountdown();
        var first = countdown.Unlimited(TimeSpan.FromSeconds(65.9));
        // Same compares references, not text: 65.9 and 65.1 share the whole second 65, so the
        // first string comes back. 64.99 falls into second 64 and gives a new text.
        Assert.Same(first, countdown.Unlimited(TimeSpan.FromSeconds(65.1)));
        Assert.Equal("01:04", countdown.Unlimited(TimeSpan.FromSeconds(64.99)));
        var refill = countdown.ToNextLife(90);
        Assert.Same(refill, countdown.ToNextLife(90));
        Assert.Equal("01:30", refill);
        // A negative time reads as zero here, whereas Unlimited gives an empty text for it.
        Assert.Equal("00:00", countdown.ToNextLife(-3));
    }
}
