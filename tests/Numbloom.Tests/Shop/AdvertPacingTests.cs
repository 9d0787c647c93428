/*
 * Tests the rules in PlayerManager that limit how often adverts appear, using the profile, the
 * remote integers and a clock the test sets. Lives for adverts go through CanShowHeartAd, which
 * asks, and UpdateHeartAd, which counts a view. Interstitials go through NeedToShowInterstitial,
 * which weighs the level, the gap since the last interstitial, the last rewarded advert and the
 * length of a pause. Each test puts the profile into a state and checks the answer, and the last
 * one draws the winning moment through the advert facade.
 */
using Numbloom.Engine;
using Numbloom.Game.Shop.Adverts;
using Placement = Numbloom.Game.Shop.Adverts.RewardedAdManager.InterstitialWinPlacement;

namespace Numbloom.Tests.Shop;

/// <summary>The pacing of adverts in the profile: lives for adverts per day, and when an interstitial is due.</summary>
public sealed class AdvertPacingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each row of a theory gets a fresh
    /// profile, clock and remote table.
    /// </summary>
    private readonly AdvertFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Primary network up with the interstitial loaded (or still loading when not <paramref name="ready"/>).</summary>
    private void Interstitial(bool ready)
    {
        // The rewarded slots stay in loading either way, so only the interstitial's readiness
        // differs.
        f.primary.Start(1);
        if (ready) f.primary.Last("local-interstitial").FinishLoad();
    }

    // ---- lives for adverts ----

    [Theory]
    // a new profile: the last date is the earliest date
    [InlineData(0, null, true)]
    [InlineData(4, 1.0, true)]
    [InlineData(5, 1.0, false)]
    [InlineData(5, 23.9, false)]
    // a full day since the last counted view frees the limit
    [InlineData(5, 24.0, true)]
    [InlineData(9, 48.0, true)]
    public void Lives_for_adverts_are_limited_per_day_from_the_last_view(int watched, double? hoursAgo, bool allowed)
    {
        f.Profile.HeartAdsWatchedIn24Hours = watched;
        // The limit is 5 from maxLiveAds. Five views 23.9 hours ago still block and at exactly
        // 24.0 hours they no longer do, so the full day itself is included.
        f.Profile.HeartAdLastWatchDate = hoursAgo is double h ? f.now.AddHours(-h) : DateTime.MinValue;
        Assert.Equal(allowed, f.player.CanShowHeartAd());
    }

    [Fact]
    public void Five_views_in_a_day_block_the_sixth_and_a_view_a_day_later_starts_the_count_again()
    {
        for (var i = 0; i < 5; i++)
        {
            Assert.True(f.player.CanShowHeartAd());
            f.player.UpdateHeartAd();
            f.now = f.now.AddHours(1);
        }
        Assert.False(f.player.CanShowHeartAd());
        Assert.Equal(5, f.Profile.HeartAdsWatchedIn24Hours);
        // The day runs from the last counted view, four hours ago after five views an hour apart.
        f.now = f.Profile.HeartAdLastWatchDate.AddDays(1);
        Assert.True(f.player.CanShowHeartAd());
        // After a full day this view starts a new count: 5 becomes 1 and not 6, and the date moves
        // to now.
        f.player.UpdateHeartAd();
        Assert.Equal(1, f.Profile.HeartAdsWatchedIn24Hours);
        Assert.Equal(f.now, f.Profile.HeartAdLastWatchDate);
    }

    [Fact]
    public void Without_the_server_time_no_life_is_offered_for_an_advert_and_none_is_counted()
    {
        f.serverTime = false;
        Assert.False(f.player.CanShowHeartAd());
        // Called although the offer was refused, to show that the count guards itself: without the
        // server time neither the number nor the date changes.
        f.player.UpdateHeartAd();
        Assert.Equal(0, f.Profile.HeartAdsWatchedIn24Hours);
        Assert.Equal(DateTime.MinValue, f.Profile.HeartAdLastWatchDate);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_remote_limit_of_zero_or_less_offers_no_life_for_an_advert(int limit)
    {
        // The profile has no counted view and no recent date, so the limit alone refuses. A limit
        // of zero switches the offer off and does not mean unlimited.
        f.remote.ints["maxLiveAds"] = limit;
        Assert.False(f.player.CanShowHeartAd());
    }

    // ---- interstitials ----

    [Theory]
    [InlineData(false, 12, 0, 0, true, true)]
    [InlineData(false, 12, 0, 0, false, false)]
    [InlineData(true, 12, 0, 0, true, false)]
    [InlineData(false, 4, 0, 0, true, false)]
    // gap 3 after two interstitials
    [InlineData(false, 12, 2, 9, true, true)]
    [InlineData(false, 12, 2, 9, false, false)]
    [InlineData(false, 12, 2, 10, true, false)]
    // gap 1 from the fourth on: due whether or not one is ready
    [InlineData(false, 12, 4, 11, false, true)]
    public void The_interstitial_is_due_by_the_gap_since_the_last_one(bool adsRemoved, int level, int watched, int lastLevel,
        bool ready, bool due)
    {
        Interstitial(ready);
        var p = f.Profile;
        p.AdsRemoved = adsRemoved;
        p.Level = level;
        p.InterstitialsWatched = watched;
        p.LastInterstitialAdWatchedLevel = lastLevel;
        // The gap is 5 minus the interstitials watched, but at least 1. After two it is 3, so at
        // level 12 a last level of 9 is due and 10 is not. A wider gap also needs a loaded
        // interstitial, while the last row is due without one.
        Assert.Equal(due, f.player.NeedToShowInterstitial());
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 3)]
    [InlineData(3, 2)]
    [InlineData(4, 1)]
    [InlineData(40, 1)]
    public void With_the_defaults_the_gap_shrinks_4_3_2_1(int watched, int gap)
    {
        Interstitial(true);
        f.Profile.InterstitialsWatched = watched;
        // Puts the last interstitial exactly one gap back, the first level at which it is due.
        // After one interstitial that is 5 - 1 = 4 levels, and after 40 the minimum of 1 holds.
        f.Profile.LastInterstitialAdWatchedLevel = f.Profile.Level - gap;
        Assert.True(f.player.NeedToShowInterstitial());
        // One level less than a gap of 1 would be the current level itself, so the check below is
        // left to the wider gaps.
        if (gap == 1) return;
        f.Profile.LastInterstitialAdWatchedLevel = f.Profile.Level - gap + 1;
        Assert.False(f.player.NeedToShowInterstitial());
    }

    [Fact]
    public void No_interstitial_at_the_level_where_the_last_rewarded_advert_started()
    {
        Interstitial(true);
        // The gap alone would allow an interstitial here, so the refusal comes from the rewarded
        // advert at the same level.
        f.Profile.LastRewardedAdWatchedLevel = f.Profile.Level;
        Assert.False(f.player.NeedToShowInterstitial());
    }

    [Fact]
    public void An_interstitial_marks_the_level_so_none_is_due_until_a_life_is_spent()
    {
        Interstitial(true);
        f.ads.ShowAd(RewardedAdManager.RandomInterstitial, null);
        // The level and the count are written when the show starts, as the advert has not been
        // closed here.
        Assert.Equal((12, 1), (f.Profile.LastInterstitialAdWatchedLevel, f.Profile.InterstitialsWatched));
        Assert.False(f.player.NeedToShowInterstitial());
        f.player.ChangeLives(-1);
        Assert.False(f.player.interstitialShownAfterLevel);
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(61 * 60, true)]
    public void After_a_long_enough_pause_the_interstitial_is_due_whenever_one_is_ready(int secondsAgo, bool due)
    {
        Interstitial(true);
        f.Profile.InterstitialsWatched = 2;
        // Two watched means a gap of 3, and only one level has passed, so the gap rule says no.
        // The answer therefore depends on the pause alone: 30 seconds is too short and 61 minutes
        // is enough.
        f.Profile.LastInterstitialAdWatchedLevel = 11;
        f.player.pauseDateTime = () => f.now.AddSeconds(-secondsAgo);
        Assert.Equal(due, f.player.NeedToShowInterstitial());
    }

    [Theory]
    // a minimum below one level and a maximum below the minimum are lifted to a range from one level
    [InlineData(-2, 5, 2, 3)]
    [InlineData(3, -1, 2, 3)]
    [InlineData(0, 0, 2, 1)]
    public void Remote_gaps_that_are_not_a_range_of_levels_are_made_one(int min, int max, int watched, int gap)
    {
        Interstitial(true);
        // A minimum of -2 counts as 1, leaving 5 - 2 = 3. With 3 and -1 the maximum is lifted to
        // 3, and 3 - 2 = 1 is held up to the minimum of 3. With 0 and 0 both become 1.
        f.remote.ints["interstiaialAdLevelIntervalMin"] = min;
        f.remote.ints["interstiaialAdLevelIntervalMax"] = max;
        f.Profile.InterstitialsWatched = watched;
        f.Profile.LastInterstitialAdWatchedLevel = f.Profile.Level - gap;
        Assert.True(f.player.NeedToShowInterstitial());
        if (gap > 1)
        {
            // Moves the last interstitial one level closer, so the distance is one short of the
            // gap and the exact limit is tested from both sides.
            f.Profile.LastInterstitialAdWatchedLevel++;
            Assert.False(f.player.NeedToShowInterstitial());
        }
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void The_won_interstitial_moment_is_drawn_only_when_one_is_due()
    {
        Interstitial(true);
        // With adverts removed no interstitial is due, so the pick must leave None and not a
        // moment that would never be used.
        f.Profile.AdsRemoved = true;
        f.ads.PickRandomWonInterstitial();
        Assert.Equal(Placement.None, f.ads.winInterstitialPlacement);
        f.Profile.AdsRemoved = false;
        var seen = new HashSet<Placement>();
        // Picking shows nothing, so an interstitial stays due through the loop. If the six moments
        // are equally likely, 60 draws miss one of them about once in ten thousand runs.
        for (var i = 0; i < 60; i++)
        {
            f.ads.PickRandomWonInterstitial();
            seen.Add(f.ads.winInterstitialPlacement);
        }
        // The sets must be equal, so each value from 1 to 6 has to turn up and None must not be
        // drawn while an interstitial is due.
        Assert.Equal(Enumerable.Range(1, 6).Select(v => (Placement)v).ToHashSet(), seen);
    }
}
