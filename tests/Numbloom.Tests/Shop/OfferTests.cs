/*
 * Checks the rules by which a player is given an offer, which triggered offers count as running,
 * and how offer rows are read from JSON. Make builds an offer with wide limits, and a test narrows
 * only the limit it is about. The shared fixture supplies the profile, the clock, the player
 * manager and the offers manager. UpdateOffer and ExpireOffer write progress under the offer's id,
 * and the eligibility checks read it back, so they must be called in the order a player would
 * cause them.
 */
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Shop;

namespace Numbloom.Tests.Shop;

/// <summary>Who may be given an offer, the running offers, and the record of triggers, purchases and expiry.</summary>
public sealed class OfferTests : IDisposable
{
    private readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The value -1 for repeats, minutesToRepeat and durationSeconds means no limit. The new id for
    /// each offer keeps the progress of one apart from that of another.
    /// </summary>
    private static Offer Make(int minLevel = 0, int maxLevel = 100, int minSpend = 0, int maxSpend = 100, int repeats = -1,
        int minutesToRepeat = -1, int durationSeconds = -1, int install = 0, Offer.SubType sub = Offer.SubType.Standard,
        Offer.TriggerType trigger = Offer.TriggerType.LevelComplete) => new()
    {
        id = Guid.NewGuid(), minLevel = minLevel, maxLevel = maxLevel, minSpend = minSpend, maxSpend = maxSpend, minGold = 0, maxGold = 1_000_000,
        repeats = repeats, minutesToRepeat = minutesToRepeat, durationSeconds = durationSeconds, minMinutesSinceInstall = install,
        subType = sub, triggerType = trigger,
    };

    /// <summary>
    /// The lower level limit lets its own value in and the upper does not: level 10 passes minLevel
    /// 10 but fails maxLevel 10. The time since install must exceed its minimum, so 0 minutes fail
    /// even against 0.
    /// </summary>
    public static TheoryData<string, Offer, int, float, double?, bool> Limits => new()
    {
        // name, offer, level, dollars spent, minutes since install (null: not set), eligible
        { "inside", Make(), 12, 0, 60, true },
        { "upper level is exclusive", Make(maxLevel: 10), 10, 0, 60, false },
        { "lower level is inclusive", Make(minLevel: 10), 10, 0, 60, true },
        { "spent 0.99 of under 1", Make(maxSpend: 1), 12, 0.99f, 60, true },
        { "spent 1.98 of under 1", Make(maxSpend: 1), 12, 1.98f, 60, false },
        { "no minutes since install yet", Make(install: 0), 12, 0, 0, false },
        { "install date not set", Make(install: 100_000), 12, 0, null, true },
        { "too soon after install", Make(install: 90), 12, 0, 60, false },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_new_offer_is_for_players_inside_its_limits(string name, Offer offer, int level, float spent, double? minutes, bool eligible)
    {
        f.Profile.Level = level;
        f.Profile.DollarsSpent = spent;
        // A null becomes DateTime.MinValue, which lies so far back that even a wait of 100,000
        // minutes has passed.
        f.Profile.InstallDate = minutes is double m ? f.now.AddMinutes(-m) : DateTime.MinValue;
        Assert.True(eligible == f.player.IsEligibleForNewOffer(offer), name);
    }

    /// <summary>
    /// The duration of 1200 seconds is 20 minutes. With it, a wait of 30 minutes is not over after
    /// 31; without a duration it is. One repeat is used up by the first trigger, while three leave
    /// room for another.
    /// </summary>
    [Theory]
    // repeats, minutes to repeat, duration, minutes after the first trigger, eligible again
    [InlineData(1, -1, -1, 60.0, false)]
    [InlineData(-1, -1, -1, 0.5, true)]
    [InlineData(-1, 30, 1200, 29.0, false)]
    [InlineData(-1, 30, 1200, 31.0, false)]
    [InlineData(-1, 30, -1, 31.0, true)]
    [InlineData(3, 10, -1, 11.0, true)]
    public void A_triggered_offer_comes_again_only_as_its_repeats_wait_and_duration_allow(int repeats, int minutesToRepeat, int duration, double later, bool again)
    {
        var offer = Make(repeats: repeats, minutesToRepeat: minutesToRepeat, durationSeconds: duration);
        // Eligible before the trigger, so a false result further down can only come from the
        // trigger and the time since.
        Assert.True(f.player.IsEligibleForNewOffer(offer));
        f.player.UpdateOffer(offer, false, true);
        f.now = f.now.AddMinutes(later);
        Assert.Equal(again, f.player.IsEligibleForNewOffer(offer));
    }

    [Fact]
    public void A_taken_offer_counts_a_purchase_and_a_trigger_and_keeps_its_countdown_start()
    {
        var offer = Make();
        f.player.UpdateOffer(offer, false, true);
        var start = f.now;
        f.now = f.now.AddMinutes(5);
        // A purchase adds a trigger as well, hence 1 + 1 = 2, but the trigger date stays at the
        // first one, five minutes earlier.
        f.player.UpdateOffer(offer, true, false);
        var p = f.Profile.OffersProgress[offer.id];
        Assert.Equal((2, 1, start), (p.triggersCount, p.purchasesCount, p.triggerDate));
        // Repeats are unlimited here, so it is the purchase that rules the offer out, both as a
        // new and as a running one.
        Assert.False(f.player.IsEligibleForNewOffer(offer));
        Assert.False(f.player.IsEligibleForExistingOffer(offer));
    }

    [Fact]
    public void Expiring_twice_reports_once_and_an_offer_never_triggered_can_then_never_be()
    {
        var offer = Make();
        f.player.ExpireOffer(offer);
        f.player.ExpireOffer(offer);
        var e = Assert.Single(f.Events("OfferExpired"));
        // Only the first four parameters and their order are fixed; more may follow.
        Assert.Equal(["offerId", "level", "ve", "daysPlayed"], e.parameters.Select(p => p.Key).Take(4));
        Assert.False(f.player.IsEligibleForNewOffer(offer));
    }

    [Fact]
    public void Running_offers_are_at_most_two_standard_and_one_remove_ads_in_table_order()
    {
        var table = new[]
        {
            Make(), Make(sub: Offer.SubType.RemoveAds), Make(), Make(trigger: Offer.TriggerType.Shop), Make(),
            Make(sub: Offer.SubType.RemoveAds, trigger: Offer.TriggerType.LevelFail),
        };
        // Only triggered offers can be running, so the whole table is triggered first.
        foreach (var o in table) f.player.UpdateOffer(o, false, true);
        f.offers.offers = table;
        f.offers.m_loaded = true;
        // The Shop offer is already in the list and is not among the triggers asked for. It does
        // not use up a standard place: entries 0 and 2 still fit, entry 4 is the third standard
        // one and entry 5 the second for removing adverts.
        var result = new List<Offer> { table[3] };
        var set = new Dictionary<Offer.TriggerType, bool>
        {
            [Offer.TriggerType.LevelComplete] = true, [Offer.TriggerType.LevelFail] = true, [Offer.TriggerType.NoLifes] = true,
        };
        f.offers.GetTriggeredActiveOffers(set, result);
        // The list is added to, not emptied.
        Assert.Equal([table[3], table[0], table[1], table[2]], result);
    }

    [Fact]
    public void The_active_offer_is_the_first_eligible_in_table_order_whatever_its_priority()
    {
        // First in the table, but passed over because its lower limit is level 50. Of the two that
        // remain, priority 0 wins over 99 by position alone.
        var late = Make(minLevel: 50);
        var first = Make();
        first.priority = 0;
        var second = Make();
        second.priority = 99;
        f.offers.offers = [late, first, second];
        f.offers.m_loaded = true;
        Assert.Same(first, f.offers.GetActiveOffer(Offer.TriggerType.LevelComplete));
        Assert.Null(f.offers.GetActiveOffer(Offer.TriggerType.NoLifes));
    }

    /// <summary>
    /// A bad row is dropped alone and its neighbour survives: an unknown trigger name or number
    /// costs one offer of two. A kept row may lack an id, and without a sub type it counts as
    /// standard.
    /// </summary>
    [Theory]
    [InlineData("""[{"triggerType":"Sometimes","id":"00000000-0000-0000-0000-000000000001"},{"triggerType":"Shop","maxLevel":100,"maxSpend":9,"maxGold":99999}]""", 1)]
    [InlineData("""[{"triggerType":7},{"triggerType":3}]""", 1)]
    [InlineData("""{"not":"an array"}""", 0)]
    [InlineData("""[1, "two"]""", 0)]
    [InlineData("", 0)]
    public void Offer_rows_that_cannot_be_read_are_left_out_with_a_log_line(string json, int kept)
    {
        f.offersJson = json;
        // A null list counts as no offers, so the manager may return either null or an empty list.
        Assert.Equal(kept, f.offers.GetAllOffersForSubType(Offer.SubType.Standard)?.Count ?? 0);
        if (json.Length > 0) Assert.NotEmpty(f.Errors());
        Assert.Null(f.offers.GetActiveOffer(Offer.TriggerType.LevelComplete));
    }

    [Fact]
    public void A_missing_duration_means_no_time_limit()
    {
        // Parse is called directly, and the absent field must become -1, since 0 would be a
        // duration of no length.
        var offer = Assert.Single(OffersManager.Parse("""[{"id":"00000000-0000-0000-0000-000000000009","triggerType":"NoLifes"}]""")!);
        Assert.Equal((-1, Offer.TriggerType.NoLifes), (offer.durationSeconds, offer.triggerType));
    }
}
