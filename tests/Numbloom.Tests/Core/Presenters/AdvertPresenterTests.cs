/*
 * Tests the advert window by pressing its buttons in a headless world, as a player would. Some
 * tests show an advert through the local primary or fallback network and check the events that
 * come back; others call Present directly and collect the AdvertOutcome. The usual path is to show
 * the advert, step a frame so the window appears, step through the countdown and click a button,
 * since time moves only when the host is stepped. Rig fixes the load time and the length that
 * these steps are measured against.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Presenters;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Core.Presenters;

public class AdvertPresenterTests
{
    /// <summary>
    /// The length in seconds. Tests step by it to reach the end of the countdown, so Rig has to
    /// give the networks the same value.
    /// </summary>
    private const double Length = 5;

    private static PresenterRig Rig() => new(s =>
    {
        s.Adverts.PrimaryLoadSeconds = 0.1;
        s.Adverts.AdvertSeconds = Length;
    });

    /// <summary>A rewarded advert of the local primary network, loaded and watched for its events.</summary>
    private static IRewardedAd LoadedRewarded(PresenterRig rig, List<string> events)
    {
        // The network needs a frame after Initialize, and the handlers are attached before Load,
        // so that "Loaded" is caught as the first event of each list.
        var network = rig.Services.primaryAds;
        network.Initialize(_ => { });
        rig.Host.Step();
        var ad = network.CreateRewarded("local-rewarded-1");
        ad.Loaded += () => events.Add("Loaded");
        ad.FailedToShow += () => events.Add("FailedToShow");
        ad.UserEarnedReward += () => events.Add("UserEarnedReward");
        ad.Closed += () => events.Add("Closed");
        ad.Paid += _ => events.Add("Paid");
        ad.Load(new AdRequest());
        Assert.True(rig.Host.StepUntil(() => ad.IsLoaded, 2));
        return ad;
    }

    /// <summary>
    /// Throws when no window is up, so a test stops with a clear message and not with a null
    /// reference.
    /// </summary>
    private static AdvertView Current(PresenterRig rig) => rig.Presenters.advert.current ?? throw new InvalidOperationException("No advert is up.");

    /// <summary>
    /// The events are compared as one joined string, so their order counts as well. Paid is raised
    /// for an advert closed early too; only UserEarnedReward depends on watching to the end.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0, "Loaded,Paid,UserEarnedReward,Closed")]
    [InlineData(true, 0.0, "Loaded,Paid,Closed")]
    [InlineData(true, 4.5, "Loaded,Paid,Closed")] // half a second before the end still pays nothing
    public void A_rewarded_advert_pays_its_reward_only_when_watched_to_the_end(bool closeEarly, double earlyAfter, string expected)
    {
        using var rig = Rig();
        var events = new List<string>();
        var ad = LoadedRewarded(rig, events);
        ad.Show();
        rig.Host.Step();
        Assert.NotNull(rig.Shown(AdvertView.ObjectName));

        if (closeEarly)
        {
            rig.Host.StepSeconds((float)earlyAfter);
            rig.Click(AdvertView.SkipButtonName);
        }
        else
        {
            rig.Host.StepSeconds((float)Length);
            rig.Click(AdvertView.CloseButtonName);
        }
        rig.Host.Step();

        Assert.Equal(expected, string.Join(',', events));
        Assert.Null(rig.Shown(AdvertView.ObjectName));
        Assert.Null(rig.Presenters.advert.current);
    }

    [Fact]
    public void The_close_button_appears_only_when_the_countdown_ends_and_the_early_close_goes_then()
    {
        using var rig = Rig();
        var events = new List<string>();
        var ad = LoadedRewarded(rig, events);
        ad.Show();
        rig.Host.Step();

        var close = rig.Canvas!.FindChildDeep(AdvertView.CloseButtonName)!;
        // The position is taken while the button is still hidden, so the same spot can be pressed
        // both before and after the countdown ends.
        var closeSpot = rig.CentreOf(close);
        Assert.False(close.activeInHierarchy);
        Assert.NotNull(rig.Shown(AdvertView.SkipButtonName));

        // Pressing where the close button will be does nothing while the advert plays.
        rig.Host.StepSeconds(1);
        rig.Host.Click(closeSpot);
        rig.Host.StepSeconds(2.5f);
        // About 3.5 of the 5 seconds have passed. Paid is missing as well, because it is raised
        // only when the window gives its answer.
        Assert.Equal(["Loaded"], events);
        Assert.False(Current(rig).finished);

        // 3.5 s and 1.6 s make 5.1 s, just past the end.
        rig.Host.StepSeconds(1.6f);
        Assert.True(Current(rig).finished);
        Assert.NotNull(rig.Shown(AdvertView.CloseButtonName));
        Assert.Null(rig.Shown(AdvertView.SkipButtonName));
        Assert.Null(rig.Shown("Countdown"));
        Assert.Null(rig.Shown("Hint"));
        Assert.Equal("Thanks for watching! Close the advert to get your reward.", rig.TextOf("DoneText"));

        // It waits for the player: nothing is answered until the close button is pressed.
        rig.Host.StepSeconds(10);
        Assert.Equal(["Loaded"], events);
        rig.Host.Click(closeSpot);
        // No frame is stepped after the click, so the remaining three events are raised within it.
        Assert.Equal("Loaded,Paid,UserEarnedReward,Closed", string.Join(',', events));
    }

    [Fact]
    public void The_countdown_runs_on_while_the_game_has_stopped_its_clock()
    {
        using var rig = Rig();
        var events = new List<string>();
        var ad = LoadedRewarded(rig, events);
        // A time scale of 0 stops scaled time, so a countdown that used it would stand still and
        // the close button would never come.
        rig.Host.World.Time.timeScale = 0;
        ad.Show();
        // No separate frame is stepped for the window to appear here; the extra 0.1 s leaves room
        // for that.
        rig.Host.StepSeconds((float)Length + 0.1f);
        rig.Click(AdvertView.CloseButtonName);
        Assert.Contains("UserEarnedReward", events);
    }

    /// <summary>
    /// Keeps the ready placements and the results; the other two callbacks play no part in these
    /// tests.
    /// </summary>
    private sealed class FallbackListener : IFallbackAdListener
    {
        public readonly List<string> ready = new();
        public readonly List<FallbackShowResult> finished = new();

        public void OnReady(string placementId) => ready.Add(placementId);
        public void OnStarted(string placementId) { }
        public void OnFinished(string placementId, FallbackShowResult result) => finished.Add(result);
        public void OnError(string message) { }
    }

    [Theory]
    [InlineData("Coins", false, FallbackShowResult.Finished)]
    [InlineData("Coins", true, FallbackShowResult.Skipped)]
    [InlineData("RandomInterstitial", false, FallbackShowResult.Finished)]
    public void The_fallback_network_hears_finished_or_skipped_from_the_window(string placement, bool closeEarly, FallbackShowResult expected)
    {
        using var rig = Rig();
        var network = rig.Services.fallbackAds;
        var listener = new FallbackListener();
        network.AddListener(listener);
        network.Initialize("local-fallback", true);
        // The advert may be shown only once the network has reported its placement as ready.
        Assert.True(rig.Host.StepUntil(() => listener.ready.Contains(placement), 3));

        network.Show(placement);
        rig.Host.Step();
        var rewarded = placement != "RandomInterstitial";
        // Only a rewarded advert can be closed before its end.
        Assert.Equal(rewarded, rig.Shown(AdvertView.SkipButtonName) != null);
        Assert.Equal(rewarded ? "Watch to the end to get your reward!" : "The game carries on right after.", rig.TextOf("Hint"));

        if (closeEarly) rig.Click(AdvertView.SkipButtonName);
        else
        {
            rig.Host.StepSeconds((float)Length);
            rig.Click(AdvertView.CloseButtonName);
        }
        // The list must hold exactly one result, so a window that reports both skipped and
        // finished would fail.
        Assert.Equal([expected], listener.finished);
    }

    /// <summary>
    /// A null language means that there is no player manager at all. The rows with and without a
    /// localisation manager show that the window finds its texts either way.
    /// </summary>
    [Theory]
    [InlineData(null, false, "The advert ends in 5 s", "The advert ends in 3 s")]
    [InlineData("en", true, "The advert ends in 5 s", "The advert ends in 3 s")]
    [InlineData("ru", true, "Реклама закончится через 5 с", "Реклама закончится через 3 с")]
    [InlineData("ja", false, "広告終了まで5秒", "広告終了まで3秒")]
    [InlineData("xx", true, "The advert ends in 5 s", "The advert ends in 3 s")] // an unknown language reads English
    public void The_countdown_counts_whole_seconds_in_the_players_language(string? language, bool withManager, string atStart, string later)
    {
        using var rig = Rig();
        if (language != null)
        {
            var player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
            player.playerProfile = new PlayerProfile(5) { Language = language };
        }
        if (withManager) new GameObject("LocalisationManager").AddComponent<LocalisationManager>().Load();

        rig.Presenters.advert.Present(new AdvertShowRequest("test", AdvertKind.Interstitial, "p", Length), _ => { });
        rig.Host.Step();
        // One frame has passed, so slightly less than 5 s is left; the display rounds up and still
        // reads 5.
        Assert.Equal(atStart, rig.TextOf("CountdownText"));
        // The marker for a missing text must not reach the player.
        Assert.DoesNotContain(LocalisationManager.NotFound, rig.TextOf("Message"));

        rig.Host.StepSeconds(2.5f);
        // About 2.5 s are left, which rounds up to 3.
        Assert.Equal(later, rig.TextOf("CountdownText"));
        var fill = rig.Shown("Fill")!.GetComponent<Image>()!;
        // Half of the advert has passed, so the bar is near 0.5; the range leaves room for a few
        // extra frames.
        Assert.InRange(fill.fillAmount, 0.45f, 0.52f);
    }

    /// <summary>
    /// Not a number is the awkward row: it compares false with everything, so a countdown that only
    /// waits for the time left to reach zero would never end.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-3.0)]
    [InlineData(double.NaN)]
    public void An_advert_without_a_length_can_be_closed_as_watched_at_once(double seconds)
    {
        using var rig = Rig();
        var outcomes = new List<AdvertOutcome>();
        rig.Presenters.advert.Present(new AdvertShowRequest("test", AdvertKind.Rewarded, "p", seconds), outcomes.Add);
        rig.Host.Step();
        // With nothing to watch there is no early close, and the only way out counts as watched.
        Assert.Null(rig.Shown(AdvertView.SkipButtonName));
        rig.Click(AdvertView.CloseButtonName);
        Assert.Equal([AdvertOutcome.Watched], outcomes);
    }

    [Fact]
    public void A_second_advert_while_one_is_up_fails_to_show_and_the_first_plays_on()
    {
        using var rig = Rig();
        var first = new List<AdvertOutcome>();
        var second = new List<AdvertOutcome>();
        var presenter = rig.Presenters.advert;
        presenter.Present(new AdvertShowRequest("test", AdvertKind.Rewarded, "one", Length), first.Add);
        rig.Host.Step();
        var up = Current(rig);
        presenter.Present(new AdvertShowRequest("test", AdvertKind.Rewarded, "two", Length), second.Add);
        rig.Host.Step();

        // The second request is answered at once and not queued, so its caller isn't left waiting
        // behind the first.
        Assert.Equal([AdvertOutcome.FailedToShow], second);
        Assert.Same(up, Current(rig));
        // The window must still hold the first request, otherwise the outcome at the end would go
        // to the wrong caller.
        Assert.Equal("one", up.request.placement);
        Assert.Single(rig.Canvas!.GetComponentsInChildren<AdvertView>());
        rig.Host.StepSeconds((float)Length);
        rig.Click(AdvertView.CloseButtonName);
        Assert.Equal([AdvertOutcome.Watched], first);
    }

    [Fact]
    public void An_advert_taken_away_unanswered_still_answers_closed_early_and_the_next_one_shows()
    {
        using var rig = Rig();
        var outcomes = new List<AdvertOutcome>();
        var presenter = rig.Presenters.advert;
        presenter.Present(new AdvertShowRequest("test", AdvertKind.Rewarded, "p", Length), outcomes.Add);
        rig.Host.Step();
        // Destroying the canvas takes the window away without a click, as a scene change might.
        // The caller must still get one answer, and an unfinished advert counts as closed early.
        GameObject.Destroy(rig.Canvas);
        rig.Host.Step();
        Assert.Equal([AdvertOutcome.ClosedEarly], outcomes);

        presenter.Present(new AdvertShowRequest("test", AdvertKind.Rewarded, "p", Length), outcomes.Add);
        rig.Host.Step();
        // The presenter has to let go of the destroyed window and canvas, or this advert would
        // fail to show as a second one.
        Assert.NotNull(rig.Shown(AdvertView.ObjectName));
    }

    [Fact]
    public void A_failing_answer_is_logged_and_the_advert_still_goes()
    {
        using var rig = Rig();
        // A length of 0 makes the close button available after one frame.
        rig.Presenters.advert.Present(new AdvertShowRequest("test", AdvertKind.Interstitial, "p", 0),
            _ => throw new InvalidOperationException("listener fault"));
        rig.Host.Step();
        // The listener throws during this click. The window must go all the same, or it would
        // cover the game for good, and the error has to end in the log and not in the test.
        rig.Click(AdvertView.CloseButtonName);
        Assert.Null(rig.Shown(AdvertView.ObjectName));
        Assert.Contains(rig.Host.LogLines.Lines, l => l.level == LogLevel.Error && l.message.Contains("listener fault"));
    }
}
