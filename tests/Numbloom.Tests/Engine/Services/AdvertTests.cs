/*
 * Exercises two simulated advert networks on a headless host that the tests step by hand. One
 * network gives out advert objects that raise their own events; the other reports to listeners by
 * placement id. A test puts a presenter into the world's services, initializes the network, loads
 * or waits for readiness, shows, then compares an ordered log of callbacks. Handlers have to be
 * attached before loading or initializing, and the presenter told its outcome before the show, or
 * the log misses entries or holds the wrong ending.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class PrimaryAdvertTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly HeadlessAdvertPresenter presenter;
        public readonly LocalPrimaryAdNetwork network;
        /// <summary>
        /// Names in the order they fired. Event arguments are dropped, so tests on this list check
        /// sequence, not error details or amounts.
        /// </summary>
        public readonly List<string> events = new();

        public Fixture(AdvertSettings? settings = null)
        {
            // The 0.1 s load fits inside the 0.2 s that LoadedRewarded steps. Custom settings need
            // a load time that fits too if a test uses that helper.
            settings ??= new AdvertSettings { PrimaryLoadSeconds = 0.1 };
            presenter = new HeadlessAdvertPresenter(host.World);
            host.World.Services.Set<IAdvertPresenter>(presenter);
            network = new LocalPrimaryAdNetwork(host.World, settings);
        }

        /// <summary>
        /// Initializes and steps once so the callback can arrive. The captured local is returned as
        /// it stands, so a callback later than that step would give null.
        /// </summary>
        public IReadOnlyDictionary<string, AdapterStatus> Start()
        {
            IReadOnlyDictionary<string, AdapterStatus>? adapters = null;
            network.Initialize(a => adapters = a);
            host.Step();
            return adapters!;
        }

        /// <summary>
        /// Call after Start. Watching precedes Load so that "Loaded" becomes the first entry, which
        /// the expected sequences rely on. It returns the advert without checking that the load
        /// succeeded.
        /// </summary>
        public IRewardedAd LoadedRewarded()
        {
            var ad = network.CreateRewarded("local-rewarded-1");
            Watch(ad);
            ad.Load(new AdRequest());
            host.StepSeconds(0.2f);
            return ad;
        }

        /// <summary>
        /// Call once per advert, because a second call would log its events twice.
        /// </summary>
        public void Watch(IRewardedAd ad)
        {
            ad.Loaded += () => events.Add("Loaded");
            ad.FailedToLoad += e => events.Add("FailedToLoad");
            ad.FailedToShow += () => events.Add("FailedToShow");
            ad.UserEarnedReward += () => events.Add("UserEarnedReward");
            ad.Closed += () => events.Add("Closed");
            ad.Paid += v => events.Add("Paid");
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Paid comes with ClosedEarly as well as Watched, so revenue follows the showing while the
    /// reward follows the outcome. A failed show gives neither Paid nor Closed.
    /// </summary>
    [Theory]
    [InlineData(AdvertOutcome.Watched, "Loaded,Paid,UserEarnedReward,Closed")]
    [InlineData(AdvertOutcome.ClosedEarly, "Loaded,Paid,Closed")]
    [InlineData(AdvertOutcome.FailedToShow, "Loaded,FailedToShow")]
    public void A_rewarded_advert_pays_its_reward_only_when_watched_to_the_end(AdvertOutcome outcome, string expected)
    {
        using var f = new Fixture();
        f.Start();
        var ad = f.LoadedRewarded();
        Assert.True(ad.IsLoaded);
        f.presenter.Then(outcome);
        ad.Show();
        // Checked before the next step, so Show itself has to use up the load.
        Assert.False(ad.IsLoaded); // used once
        f.host.Step();
        Assert.Equal(expected, string.Join(',', f.events));
        Assert.Equal(AdvertKind.Rewarded, f.presenter.shown.Single().kind);
    }

    [Fact]
    public void While_the_advert_is_up_nothing_is_paid_and_closing_it_early_pays_nothing()
    {
        using var f = new Fixture();
        f.Start();
        var ad = f.LoadedRewarded();
        // Keeps the advert up through the 3 s step until Finish is called, so the log still holds
        // just "Loaded".
        f.presenter.holdOpen = true;
        ad.Show();
        f.host.StepSeconds(3);
        Assert.Equal(["Loaded"], f.events);
        Assert.NotNull(f.presenter.current);
        f.presenter.Finish(AdvertOutcome.ClosedEarly);
        // No step follows Finish, so the callbacks have to run inside that call.
        Assert.DoesNotContain("UserEarnedReward", f.events);
        Assert.Equal("Closed", f.events.Last());
    }

    [Fact]
    public void A_watched_advert_takes_its_length_on_the_clock_before_paying()
    {
        using var f = new Fixture(new AdvertSettings { PrimaryLoadSeconds = 0, AdvertSeconds = 2 });
        // Makes the advert last its AdvertSeconds of 2: after 1.9 s the reward is still due, and
        // after 2.1 s it has been given.
        f.presenter.takeFullLength = true;
        f.Start();
        var ad = f.LoadedRewarded();
        ad.Show();
        f.host.StepSeconds(1.9f);
        Assert.DoesNotContain("UserEarnedReward", f.events);
        f.host.StepSeconds(0.2f);
        Assert.Contains("UserEarnedReward", f.events);
    }

    [Fact]
    public void An_advert_shown_twice_fails_the_second_time()
    {
        using var f = new Fixture();
        f.Start();
        var ad = f.LoadedRewarded();
        ad.Show();
        f.host.Step();
        ad.Show();
        f.host.Step();
        Assert.Equal("FailedToShow", f.events.Last());
        // A single entry shows that the second attempt was refused before it reached the
        // presenter, unlike the FailedToShow outcome, which the presenter does record.
        Assert.Single(f.presenter.shown);
    }

    /// <summary>
    /// Zero adapters still calls back, with an empty dictionary, but leaves the network not
    /// initialized.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Start_up_reports_the_adapter_count_of_the_settings(int adapters, int reported)
    {
        using var f = new Fixture(new AdvertSettings { PrimaryAdapters = adapters });
        Assert.Equal(reported, f.Start().Count);
        Assert.Equal(reported > 0, f.network.isInitialized);
    }

    [Fact]
    public void Loads_take_the_load_time_and_fail_without_fill()
    {
        // Zero fill makes the load fail, yet the failure also waits out the 0.5 s: nothing at 0.4
        // s, FailedToLoad by 0.6 s.
        using var f = new Fixture(new AdvertSettings { PrimaryLoadSeconds = 0.5, PrimaryFill = 0 });
        f.Start();
        var ad = f.network.CreateRewarded("u");
        f.Watch(ad);
        ad.Load(new AdRequest());
        f.host.StepSeconds(0.4f);
        Assert.Empty(f.events);
        f.host.StepSeconds(0.2f);
        Assert.Equal(["FailedToLoad"], f.events);
        Assert.False(ad.IsLoaded);
    }

    [Fact]
    public void The_fill_rate_is_honoured_over_many_loads_and_repeats_with_the_seed()
    {
        string Run()
        {
            using var f = new Fixture(new AdvertSettings { PrimaryLoadSeconds = 0, PrimaryFill = 0.3, Seed = 42 });
            f.Start();
            // ToList matters: a lazy query would create new adverts on the second pass, and
            // IsLoaded would be read from ones that were never loaded.
            var ads = Enumerable.Range(0, 200).Select(i => f.network.CreateRewarded("u" + i)).ToList();
            foreach (var ad in ads) ad.Load(new AdRequest());
            f.host.Step();
            // One digit per advert in creation order, so comparing runs checks which loads filled,
            // not just how many.
            return string.Concat(ads.Select(a => a.IsLoaded ? '1' : '0'));
        }
        var run = Run();
        var filled = run.Count(c => c == '1');
        // 200 loads at 0.3 give about 60 on average, and the range allows 25 either way.
        Assert.InRange(filled, 35, 85);
        Assert.Equal(run, Run());
    }

    [Fact]
    public void Loading_before_the_network_started_fails()
    {
        using var f = new Fixture();
        var ad = f.network.CreateRewarded("u");
        f.Watch(ad);
        ad.Load(new AdRequest());
        f.host.Step();
        Assert.Equal(["FailedToLoad"], f.events);
    }

    [Theory]
    [InlineData(AdvertOutcome.Watched)]
    [InlineData(AdvertOutcome.ClosedEarly)]
    public void An_interstitial_closes_whether_watched_or_not_and_reports_its_revenue(AdvertOutcome outcome)
    {
        using var f = new Fixture(new AdvertSettings { PrimaryLoadSeconds = 0, PrimaryPaidValue = 250 });
        f.Start();
        var ad = f.network.CreateInterstitial("local-interstitial");
        // A separate list, since Watch takes rewarded adverts and drops the paid value checked
        // here.
        var events = new List<string>();
        ad.Closed += () => events.Add("Closed");
        ad.Paid += v => events.Add("Paid " + v);
        ad.Load(new AdRequest());
        f.host.Step();
        f.presenter.Then(outcome);
        ad.Show();
        f.host.Step();
        Assert.Equal(["Paid 250", "Closed"], events);
        Assert.Equal(AdvertKind.Interstitial, f.presenter.shown.Single().kind);
    }

    [Fact]
    public void Without_a_presenter_the_advert_fails_to_show()
    {
        using var f = new Fixture();
        f.Start();
        var ad = f.LoadedRewarded();
        // Removed after loading, so the network has to look the presenter up when showing and
        // report its absence as an event.
        f.host.World.Services.Set<IAdvertPresenter>(null!);
        ad.Show();
        f.host.Step();
        Assert.Equal("FailedToShow", f.events.Last());
    }
}

public class FallbackAdvertTests
{
    private sealed class Listener : IFallbackAdListener
    {
        public readonly List<string> calls = new();
        public void OnReady(string placementId) => calls.Add("ready " + placementId);
        public void OnStarted(string placementId) => calls.Add("started " + placementId);
        public void OnFinished(string placementId, FallbackShowResult result) => calls.Add($"finished {placementId} {result}");
        /// <summary>
        /// The message is dropped, so tests count errors without fixing their wording.
        /// </summary>
        public void OnError(string message) => calls.Add("error");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The listener is added before
    /// Initialize so that no ready call is missed.
    /// </summary>
    private static (HeadlessHost host, LocalFallbackAdNetwork network, Listener listener, HeadlessAdvertPresenter presenter) Make(AdvertSettings settings)
    {
        var host = new HeadlessHost();
        var presenter = new HeadlessAdvertPresenter(host.World);
        host.World.Services.Set<IAdvertPresenter>(presenter);
        var network = new LocalFallbackAdNetwork(host.World, settings);
        var listener = new Listener();
        network.AddListener(listener);
        return (host, network, listener, presenter);
    }

    [Fact]
    public void Placements_become_ready_after_the_settings_delay()
    {
        var (host, network, listener, _) = Make(new AdvertSettings { FallbackReadySeconds = 1, FallbackReadyPlacements = ["Heart", "Coins"] });
        using (host)
        {
            network.Initialize("game", testMode: false);
            host.StepSeconds(0.9f);
            Assert.Empty(listener.calls);
            host.StepSeconds(0.2f);
            // Ready calls follow the order of the settings list.
            Assert.Equal(["ready Heart", "ready Coins"], listener.calls);
        }
    }

    /// <summary>
    /// "started" is logged for all three outcomes, even a failed show, so the result in "finished"
    /// is what tells them apart.
    /// </summary>
    [Theory]
    [InlineData(AdvertOutcome.Watched, FallbackShowResult.Finished)]
    [InlineData(AdvertOutcome.ClosedEarly, FallbackShowResult.Skipped)]
    [InlineData(AdvertOutcome.FailedToShow, FallbackShowResult.Failed)]
    public void A_show_finishes_with_the_result_of_the_advert(AdvertOutcome outcome, FallbackShowResult result)
    {
        var (host, network, listener, presenter) = Make(new AdvertSettings { FallbackReadySeconds = 0, FallbackReadyPlacements = ["Heart"] });
        using (host)
        {
            network.Initialize("game", false);
            host.Step();
            presenter.Then(outcome);
            network.Show("Heart");
            host.Step();
            Assert.Equal(["ready Heart", "started Heart", $"finished Heart {result}"], listener.calls);
        }
    }

    [Fact]
    public void A_placement_that_is_not_ready_or_without_fill_gives_an_error()
    {
        var (host, network, listener, presenter) = Make(new AdvertSettings { FallbackReadySeconds = 0, FallbackReadyPlacements = ["Heart"], FallbackFill = 0 });
        using (host)
        {
            network.Show("Heart"); // not started
            network.Initialize("game", false);
            host.Step();
            network.Show("Coins"); // never ready
            network.Show("Heart"); // no fill
            host.Step();
            // The first error precedes "ready Heart" because that show came before Initialize.
            // Zero fill does not hold back readiness; it fails the show instead.
            Assert.Equal(["error", "ready Heart", "error", "error"], listener.calls);
            Assert.Empty(presenter.shown);
        }
    }
}
