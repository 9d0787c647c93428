/*
 * Tests how RewardedAdManager shows and records adverts, and how PlayerManager decides that an
 * interstitial is due, on a headless host with a scripted presenter. xUnit creates a new instance
 * for each case, so worlds, profiles and clocks are not carried over. The constructor wires
 * analytics, presenter and player but no advert network; a test that needs an advert calls
 * ReadyAdverts() first. Adverts answer through callbacks, so tests step the host a few frames
 * before looking at the result.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.ServicesStandIns;
using Placement = Numbloom.Game.Level.ServicesStandIns.RewardedAdManager.InterstitialWinPlacement;

namespace Numbloom.Tests.Level.Controller;

/// <summary>The advert calls of level play over the local fallback network, and the interstitial policy.</summary>
public sealed class AdvertStandInTests : IDisposable
{
    /// <summary>
    /// Stands for the remote settings the profile reads. An unknown key yields 0 without complaint,
    /// so the keys must be spelled exactly as they are asked for.
    /// </summary>
    private sealed class Remote : IProfileRemoteConfig
    {
        public readonly Dictionary<string, int> ints = new()
        {
            ["maxLives"] = 5,
            ["interstiaialAdMinLevel"] = 5,
            ["interstiaialAdLevelIntervalMin"] = 1,
            ["interstiaialAdLevelIntervalMax"] = 5,
            ["interstiaialAdMinimizeMinutes"] = 1,
        };

        public int GetInt(string key) => ints.GetValueOrDefault(key);
        public string GetString(string key) => "";
        public void SubscribeToTopic(bool subscribe) { }
    }

    private readonly HeadlessHost m_host = new();
    private readonly LocalAppAnalytics m_app = new();
    private readonly HeadlessAdvertPresenter m_presenter;
    private readonly PlayerManager m_player;
    private readonly Remote m_remote = new();
    /// <summary>
    /// The player's clock reads this field through a lambda, so time stands still unless a test
    /// moves it.
    /// </summary>
    private DateTime m_now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public AdvertStandInTests()
    {
        var world = m_host.World;
        world.Services.Set<IAppAnalytics>(m_app);
        new GameObject("ProductAnalytics").AddComponent<ProductAnalyticsManager>();
        new GameObject("Analytics").AddComponent<AnalyticsManager>();
        m_presenter = new HeadlessAdvertPresenter(world);
        world.Services.Set<IAdvertPresenter>(m_presenter);
        m_player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        m_player.remoteConfig = m_remote;
        m_player.clock = () => m_now;
        // Level 12 means twelve levels are done, so the level in play is the thirteenth.
        m_player.playerProfile = new PlayerProfile(5) { Level = 12 };
    }

    public void Dispose() => m_host.Dispose();

    private PlayerProfile Profile => m_player.playerProfile!;

    private RewardedAdManager ReadyAdverts()
    {
        // The network is registered before the manager is fetched. Its adverts need time to load:
        // the placement is not ready at once, but is after 1.2 simulated seconds.
        m_host.World.Services.Set<IFallbackAdNetwork>(new LocalFallbackAdNetwork(m_host.World, new AdvertSettings()));
        var ads = RewardedAdManager.Instance;
        Assert.False(ads.IsPlacementReady("Heart"));
        m_host.StepSeconds(1.2f);
        Assert.True(ads.IsPlacementReady("Heart"));
        return ads;
    }

    [Fact]
    public void With_no_advert_ready_the_caller_hears_no_at_once_and_the_miss_is_reported()
    {
        var ads = RewardedAdManager.Instance;
        bool? watched = null;
        ads.ShowAd("Heart", w => watched = w);
        ads.ShowAd(RewardedAdManager.RandomInterstitial, null);
        // No frame has been stepped, so the answer came during ShowAd itself. Assert.False also
        // fails on null, which proves that the callback ran.
        Assert.False(watched);
        var misses = m_app.EventsNamed("AdNotAvailable");
        Assert.Equal(2, misses.Count);
        Assert.Equal("Heart", misses[0]["placement"]);
        // The event carries the level in play, 12 + 1, as a long.
        Assert.Equal(13L, misses[0]["level"]);
        Assert.Empty(m_presenter.shown);
    }

    [Fact]
    public void A_watched_rewarded_advert_answers_yes_and_is_recorded_against_the_level()
    {
        var ads = ReadyAdverts();
        ads.winInterstitialPlacement = Placement.CloudsClosed;
        bool? watched = null;
        ads.ShowAd("Heart", w => watched = w);
        // Showing the rewarded advert clears the picked interstitial moment at once, before any
        // frame is stepped.
        Assert.Equal(Placement.None, ads.winInterstitialPlacement);
        m_host.Step(3);
        Assert.True(watched);
        Assert.Equal(12, Profile.LastRewardedAdWatchedLevel);
        // A rewarded advert must not raise the interstitial count, which the gap rule depends on.
        Assert.Equal(0, Profile.InterstitialsWatched);
    }

    [Fact]
    public void An_advert_closed_early_answers_no()
    {
        var ads = ReadyAdverts();
        // Scripts the presenter's next outcome; without it the advert is watched to the end, as
        // the test above shows.
        m_presenter.Then(AdvertOutcome.ClosedEarly);
        bool? watched = null;
        ads.ShowAd("LostBooster", w => watched = w);
        m_host.Step(3);
        Assert.False(watched);
    }

    [Fact]
    public void An_interstitial_counts_as_shown_after_the_level()
    {
        var ads = ReadyAdverts();
        ads.ShowAd(RewardedAdManager.RandomInterstitial, null);
        m_host.Step(3);
        Assert.Equal(12, Profile.LastInterstitialAdWatchedLevel);
        Assert.Equal(1, Profile.InterstitialsWatched);
        Assert.True(m_player.interstitialShownAfterLevel);
        // The advert just shown was for level 12, so no second one may follow on the same level.
        Assert.False(m_player.NeedToShowInterstitial());
    }

    /// <summary>
    /// With 2 watched, a last one on level 9 leaves a gap of 3 and is due if an advert is ready,
    /// while level 10 leaves 2 and is not. With 4 watched, a gap of 1 is due even when none is
    /// ready. Level 4 lies below the configured minimum of 5, and removed adverts rule it out
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData(false, 12, 0, 0, true, true)]
    [InlineData(false, 12, 0, 0, false, false)]
    [InlineData(true, 12, 0, 0, true, false)]
    [InlineData(false, 4, 0, 0, true, false)]
    [InlineData(false, 12, 2, 9, true, true)]
    [InlineData(false, 12, 2, 9, false, false)]
    [InlineData(false, 12, 2, 10, true, false)]
    [InlineData(false, 12, 4, 11, false, true)]
    public void The_interstitial_is_due_by_the_gap_since_the_last_one(bool adsRemoved, int level, int watched, int lastLevel,
        bool ready, bool due)
    {
        if (ready) ReadyAdverts();
        var p = Profile;
        p.AdsRemoved = adsRemoved;
        p.Level = level;
        p.InterstitialsWatched = watched;
        p.LastInterstitialAdWatchedLevel = lastLevel;
        // Set to -1 so that no rewarded advert can sway the result.
        p.LastRewardedAdWatchedLevel = -1;
        Assert.Equal(due, m_player.NeedToShowInterstitial());
    }

    [Fact]
    public void After_a_long_enough_pause_the_interstitial_is_due_whenever_one_is_ready()
    {
        ReadyAdverts();
        var p = Profile;
        p.InterstitialsWatched = 2;
        // A gap of 1 after two watched adverts is too short, so only the length of the pause can
        // make one due. The limit is one minute: 30 seconds fall short of it and 2 minutes pass
        // it.
        p.LastInterstitialAdWatchedLevel = 11;
        m_player.serverTimeKnown = () => true;
        m_player.pauseDateTime = () => m_now.AddSeconds(-30);
        Assert.False(m_player.NeedToShowInterstitial());
        m_player.pauseDateTime = () => m_now.AddMinutes(-2);
        Assert.True(m_player.NeedToShowInterstitial());
    }

    [Fact]
    public void The_won_interstitial_moment_is_picked_only_when_one_is_due()
    {
        var ads = ReadyAdverts();
        Profile.AdsRemoved = true;
        ads.PickRandomWonInterstitial();
        Assert.Equal(Placement.None, ads.winInterstitialPlacement);
        Profile.AdsRemoved = false;
        var seen = new HashSet<Placement>();
        // Sixty picks make it very likely that all six moments turn up. Comparing whole sets also
        // proves that None is not picked while an interstitial is due.
        for (var i = 0; i < 60; i++)
        {
            ads.PickRandomWonInterstitial();
            seen.Add(ads.winInterstitialPlacement);
        }
        Assert.Equal(Enumerable.Range(1, 6).Select(v => (Placement)v).ToHashSet(), seen);
    }
}
