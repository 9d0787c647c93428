/*
 * Follows an advert request through RewardedAdManager, which asks the primary network first and
 * starts the fallback when the primary cannot serve. Most tests bring the primary up with Start or
 * PrimaryLoaded, call ShowAd with a list that collects the answers, and then raise the events of
 * the advert on screen. Collecting into a list shows a second answer as well as a wrong one, since
 * a caller must be answered exactly once. The last tests run the local networks in stepped time
 * and check how AdvertSettings are validated.
 */
using Numbloom.Engine;
using Numbloom.Game.Shop.Adverts;

namespace Numbloom.Tests.Shop;

/// <summary>The advert facade and its two networks, against networks the tests drive event by event.</summary>
public sealed class AdvertNetworkTests
{
    /// <summary>
    /// These ids must match the units the primary manager asks for, because
    /// ScriptedPrimaryNetwork.Last finds an advert by its unit.
    /// </summary>
    private const string Rewarded1 = "local-rewarded-1";
    private const string Rewarded2 = "local-rewarded-2";
    private const string InterstitialUnit = "local-interstitial";

    [Fact]
    public void Before_any_network_has_started_nothing_is_ready_and_a_show_answers_no_once()
    {
        using var f = new AdvertFixture();
        foreach (var p in RewardedAdManager.GamePlacements) Assert.False(f.ads.IsPlacementReady(p));
        var answers = new List<bool>();
        f.ads.ShowAd("Heart", answers.Add);
        // The answer comes within the ShowAd call, with no step of the host.
        Assert.Equal([false], answers);
        var miss = Assert.Single(f.app.EventsNamed("AdNotAvailable"));
        Assert.Equal("Heart", miss["placement"]);
        // The primary has not yet reported how its start-up went, so the request does not start
        // the fallback.
        Assert.Equal(0, f.fallback.starts);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_slot_still_loading_is_not_offered_and_the_primary_network_serves_once_loaded()
    {
        using var f = new AdvertFixture();
        f.primary.Start(1);
        Assert.True(f.ads.isReady);
        Assert.True(f.ads.isPriorityProvider);
        // Both slots and the interstitial started loading at start-up.
        Assert.Equal(3, f.primary.created.Count);
        // The slot is filled as soon as loading begins, so a slot that is not null does not mean
        // an advert can be shown. Readiness has to look at the load as well.
        Assert.NotNull(f.Primary.readyAds["RewardedAd1"]);
        Assert.False(f.Primary.IsPlacementReady("Heart"));

        f.primary.Last(Rewarded2).FinishLoad();
        Assert.True(f.ads.IsPlacementReady("Heart"));
        // The first slot is still loading, so the choice skips it. With both loaded the first one
        // is taken, as the tests that expect Rewarded1 after PrimaryLoaded show.
        Assert.Equal("RewardedAd2", f.Primary.GetNextAvailableRewardedAd());
        f.ads.ShowAd("Heart", _ => { });
        Assert.True(f.primary.Last(Rewarded2).shown);
        Assert.False(f.primary.Last(Rewarded1).shown);
        // While it is on screen, no placement of the network is ready.
        f.primary.Last(Rewarded1).FinishLoad();
        Assert.False(f.Primary.IsPlacementReady("Coins"));
        Assert.Equal(0, f.fallback.starts);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void The_first_question_the_primary_network_cannot_answer_starts_the_fallback_which_answers_the_next()
    {
        using var f = new AdvertFixture();
        f.primary.Start(1);
        // Asking has a side effect here: no rewarded slot is loaded, so the question starts the
        // fallback. The answer is still no because the fallback has not reported the placement
        // ready.
        Assert.False(f.ads.IsPlacementReady("Heart"));
        Assert.Equal(1, f.fallback.starts);
        f.fallback.Ready("Heart");
        Assert.True(f.ads.IsPlacementReady("Heart"));
        bool? watched = null;
        f.ads.ShowAd("Heart", w => watched = w);
        Assert.Equal(["Heart"], f.fallback.shows);
        f.fallback.Finish("Heart", FallbackShowResult.Finished);
        Assert.True(watched);
        // The later question and the show find the fallback already started and do not start it
        // again.
        Assert.Equal(1, f.fallback.starts);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_start_with_no_adapter_hands_the_adverts_to_the_fallback_network_at_once()
    {
        using var f = new AdvertFixture();
        f.primary.Start(0);
        // The primary manager stays unready while the facade is ready, because the facade now
        // speaks for the fallback. No primary advert is created, so nothing loads on a network
        // that did not start.
        Assert.False(f.Primary.isReady);
        Assert.True(f.ads.isReady);
        Assert.False(f.ads.isPriorityProvider);
        Assert.Equal(1, f.fallback.starts);
        Assert.Empty(f.primary.created);
    }

    [Fact]
    public void A_show_when_the_fallback_has_not_started_starts_it_and_answers_no()
    {
        using var f = new AdvertFixture();
        f.primary.Start(1);
        var answers = new List<bool>();
        // Goes straight to the show without asking IsPlacementReady first, so ShowAd has to start
        // the fallback by itself. The caller gets its no at once and does not wait for the
        // fallback to load.
        f.ads.ShowAd("Coins", answers.Add);
        Assert.Equal([false], answers);
        Assert.Equal(1, f.fallback.starts);
        Assert.Single(f.app.EventsNamed("AdNotAvailable"));
    }

    [Fact]
    public void A_paying_view_answers_once_with_yes_and_its_slot_reloads_once()
    {
        using var f = new AdvertFixture();
        f.PrimaryLoaded();
        // Set beforehand so that the check below can see ShowAd clear it.
        f.ads.winInterstitialPlacement = RewardedAdManager.InterstitialWinPlacement.CloudsClosed;
        var answers = new List<bool>();
        f.ads.ShowAd("LostBooster", answers.Add);
        Assert.Equal(RewardedAdManager.InterstitialWinPlacement.None, f.ads.winInterstitialPlacement);
        // The level is stored when the advert is shown, before any reward, so a view closed early
        // marks it too. The 12 is the fixture's level.
        Assert.Equal(12, f.Profile.LastRewardedAdWatchedLevel);
        var ad = f.primary.Last(Rewarded1);
        // Taken after the show, so the one extra advert below is the reload that follows the
        // reward and the close together. A reload on each of the two would give two.
        var before = f.primary.created.Count;
        ad.Earn();
        Assert.Equal([true], answers);
        // Still on screen until it closes.
        Assert.True(f.Primary.adPlaying);
        ad.Close();
        // The close after a reward must not answer again. For an advert that paid, it only frees
        // the screen.
        Assert.Equal([true], answers);
        Assert.False(f.Primary.adPlaying);
        Assert.Equal(before + 1, f.primary.created.Count);
        Assert.Single(f.app.EventsNamed("AdWatched"));
        Assert.Equal("LostBooster", f.app.EventsNamed("AdWatched")[0]["placement"]);
    }

    [Theory]
    // an advert closed early pays nothing
    [InlineData("close", "Heart", false, false)]
    [InlineData("failShow", "Heart", false, false)]
    // the interstitial answers yes however it ends, and only a close counts as watched
    [InlineData("close", "RandomInterstitial", true, true)]
    [InlineData("failShow", "RandomInterstitial", true, false)]
    public void How_a_primary_advert_ends_decides_the_answer(string end, string placement, bool answer, bool watchedEvent)
    {
        using var f = new AdvertFixture();
        f.PrimaryLoaded();
        var answers = new List<bool>();
        f.ads.ShowAd(placement, answers.Add);
        // A rewarded request takes the first slot because both are loaded, while the interstitial
        // has a unit of its own.
        var ad = f.primary.Last(placement == "RandomInterstitial" ? InterstitialUnit : Rewarded1);
        Assert.True(ad.shown);
        if (end == "close") ad.Close();
        else ad.FailShow();
        Assert.Equal([answer], answers);
        Assert.Equal(watchedEvent ? 1 : 0, f.app.EventsNamed("AdWatched").Count);
        Assert.False(f.Primary.adPlaying);
        if (placement == "RandomInterstitial")
        {
            Assert.True(ad.destroyed);
            // The interstitial is counted when it is shown, so a failed show counts towards the
            // pacing as well, although it sends no AdWatched event.
            Assert.Equal(1, f.Profile.InterstitialsWatched);
            Assert.True(f.player.interstitialShownAfterLevel);
        }
    }

    [Theory]
    [InlineData(FallbackShowResult.Finished, true)]
    [InlineData(FallbackShowResult.Skipped, false)]
    [InlineData(FallbackShowResult.Failed, false)]
    // a result the network never defined still answers the caller
    [InlineData((FallbackShowResult)7, false)]
    public void The_fallback_networks_results_map_to_one_answer(FallbackShowResult result, bool watched)
    {
        using var f = new AdvertFixture();
        f.primary.Start(0);
        f.fallback.Ready("Coins");
        var answers = new List<bool>();
        f.ads.ShowAd("Coins", answers.Add);
        // The placement stops being ready while its advert is up. It is offered again after the
        // result, without another Ready call from the network.
        Assert.False(f.Fallback.IsPlacementReady("Coins"));
        f.fallback.Finish("Coins", result);
        // A second result must find no caller left. For Skipped, a leak here would give false,
        // true instead of the single false.
        f.fallback.Finish("Coins", FallbackShowResult.Finished);
        Assert.Equal([watched], answers);
        Assert.True(f.Fallback.IsPlacementReady("Coins"));
    }

    [Fact]
    public void A_late_answer_of_an_earlier_advert_never_pays_the_next_caller()
    {
        using var f = new AdvertFixture();
        f.PrimaryLoaded();
        // Started by hand, because with both primary slots loaded no question would fail and start
        // the fallback.
        f.ads.InitFallbackProvider();
        f.fallback.Ready("Coins");
        var first = new List<bool>();
        var second = new List<bool>();
        f.ads.ShowAd("Heart", first.Add);
        var heart = f.primary.Last(Rewarded1);
        // The primary advert is still up, so the fallback network serves the second request.
        f.ads.ShowAd("Coins", second.Add);
        Assert.Equal(["Coins"], f.fallback.shows);
        // The first caller was told at once that its advert will not pay.
        Assert.Equal([false], first);
        // These events belong to the first advert, whose caller already has its no. If they
        // reached the callback now waiting, the second caller would be paid for an advert it did
        // not watch.
        heart.Earn();
        heart.Close();
        Assert.Empty(second);
        f.fallback.Finish("Coins", FallbackShowResult.Skipped);
        Assert.Equal([false], second);
        Assert.Equal([false], first);
        // The late reward is not reported as a view, and the skipped fallback advert does not
        // count as one.
        Assert.Empty(f.app.EventsNamed("AdWatched"));
    }

    [Fact]
    public void Paid_impressions_report_their_revenue_the_interstitial_as_the_reciprocal()
    {
        using var f = new AdvertFixture();
        f.PrimaryLoaded();
        f.ads.ShowAd("Heart", _ => { });
        var rewarded = f.primary.Last(Rewarded1);
        rewarded.Pay(0.002);
        rewarded.Earn();
        rewarded.Close();
        f.primary.Last(Rewarded2).FinishLoad();
        f.ads.ShowAd("Coins", _ => { });
        // The second slot serves this show because the replacement in the first slot has not
        // finished loading.
        var second = f.primary.Last(Rewarded2);
        second.Pay(0.003);
        second.Close();
        f.ads.ShowAd("RandomInterstitial", null);
        var interstitial = f.primary.Last(InterstitialUnit);
        // The interstitial reports one divided by its value, so 250 becomes 0.004. Together with
        // 0.002 and 0.003 from the rewarded adverts that makes the 0.009 checked below.
        interstitial.Pay(250);
        // A zero value has no reciprocal: nothing is reported for it.
        interstitial.Pay(0);
        interstitial.Close();

        var paid = f.app.EventsNamed(PrimaryAdNetworkManager.PaidEventName);
        Assert.Equal(["RewardedAd1", "RewardedAd2", "RandomInterstitial"], paid.Select(e => e["placement"] as string));
        Assert.Equal(0.009, paid.Sum(e => Convert.ToDouble(e["revenue"])), 9);
        Assert.Equal(0.004, Convert.ToDouble(paid[2]["revenue"]), 9);
        // The reported level is one above the profile's level, so 12 goes out as 13.
        Assert.Equal(13L, Convert.ToInt64(paid[0]["level"]));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_failed_interstitial_load_is_logged_and_the_next_show_loads_again()
    {
        using var f = new AdvertFixture();
        f.primary.Start(1);
        f.primary.Last(InterstitialUnit).FailLoad();
        Assert.Null(f.Primary.readyInterstitial);
        Assert.Single(f.Errors(), e => e.Contains("interstitial advert failed to load", StringComparison.Ordinal));
        var answers = new List<bool>();
        // Asks the primary manager directly, so the fallback plays no part. With no interstitial
        // held, the show answers no and creates a second one for a later request.
        f.Primary.ShowAd("RandomInterstitial", answers.Add);
        Assert.Equal([false], answers);
        Assert.Equal(2, f.primary.created.Count(a => a.unitId == InterstitialUnit));
    }

    [Fact]
    public void An_advert_that_never_answers_times_out_as_not_watched_and_its_late_answer_is_dropped()
    {
        using var f = new AdvertFixture();
        f.PrimaryLoaded();
        var answers = new List<bool>();
        f.ads.ShowAd("Heart", answers.Add);
        // 30 seconds are within the time limit, and the 70 reached after the next step are past
        // it. The default AnswerTimeoutSeconds is 60.
        f.host.StepSeconds(30);
        Assert.Empty(answers);
        f.host.StepSeconds(40);
        Assert.Equal([false], answers);
        // The timeout also frees the screen. Otherwise one silent advert would keep the primary
        // network from offering any other.
        Assert.False(f.Primary.adPlaying);
        f.primary.Last(Rewarded1).Earn();
        Assert.Equal([false], answers);
        Assert.True(f.host.LogLines.Contains("gave no answer", LogLevel.Warning));
    }

    [Theory]
    [InlineData("Hearts")]
    [InlineData("")]
    public void A_placement_no_network_knows_is_never_ready_and_answers_no(string placement)
    {
        using var f = new AdvertFixture();
        f.PrimaryLoaded();
        Assert.False(f.ads.IsPlacementReady(placement));
        var answers = new List<bool>();
        f.ads.ShowAd(placement, answers.Add);
        Assert.Equal([false], answers);
        Assert.All(f.primary.created, a => Assert.False(a.shown));
        // The question and the show together log one error, so an unknown name is reported without
        // filling the log.
        Assert.Single(f.Errors());
    }

    [Fact]
    public void Over_the_local_networks_a_player_who_watches_to_the_end_is_paid_and_one_who_skips_is_not()
    {
        using var f = new AdvertFixture(scripted: false);
        // Gives the local primary network time to start and load before the first question.
        f.host.StepSeconds(1);
        Assert.True(f.ads.IsPlacementReady("Heart"));
        // The outcomes are used in order: the first show is watched to the end and the second is
        // closed early. The steps between the shows let each advert end before the next request.
        f.presenter!.Then(AdvertOutcome.Watched).Then(AdvertOutcome.ClosedEarly);
        var answers = new List<bool>();
        f.ads.ShowAd("Heart", answers.Add);
        f.host.StepSeconds(1);
        f.ads.ShowAd("Heart", answers.Add);
        f.host.StepSeconds(1);
        Assert.Equal([true, false], answers);
        Assert.Equal(["primary", "primary"], f.presenter.shown.Select(s => s.network));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void With_the_primary_network_down_the_local_fallback_serves_after_its_delay()
    {
        // No adapters means the primary start fails, and the fallback needs 2 seconds to become
        // ready. At 0.5 seconds it is still not ready, and at 2.5 it is.
        using var f = new AdvertFixture(scripted: false, new AdvertSettings { PrimaryAdapters = 0, FallbackReadySeconds = 2 });
        f.host.StepSeconds(0.5f);
        Assert.False(f.ads.IsPlacementReady("LostBooster"));
        f.host.StepSeconds(2);
        Assert.True(f.ads.IsPlacementReady("LostBooster"));
        bool? watched = null;
        f.ads.ShowAd("LostBooster", w => watched = w);
        // No outcome was queued, so the presenter plays the advert as watched.
        f.host.StepSeconds(1);
        Assert.True(watched);
        Assert.Equal("fallback", f.presenter!.shown.Single().network);
    }

    [Fact]
    public void Advert_settings_out_of_range_fall_back_to_their_defaults()
    {
        var warnings = new List<string>();
        var s = new AdvertSettings { PrimaryFill = 3, FallbackFill = double.NaN, ShowFailure = -1, AdvertSeconds = -5, AnswerTimeoutSeconds = double.PositiveInfinity, PrimaryPaidValue = -1 };
        s.Validate((key, why) => warnings.Add(key + " " + why));
        // A bad value is replaced by its default and not moved to the nearest limit: -5 advert
        // seconds become 5, not 0. NaN and infinity are refused too, and each of the six values
        // gives one warning.
        Assert.Equal((1, 1, 0, 5, 60, 0.002), (s.PrimaryFill, s.FallbackFill, s.ShowFailure, s.AdvertSeconds, s.AnswerTimeoutSeconds, s.PrimaryPaidValue));
        Assert.Equal(6, warnings.Count);
    }
}
