/*
 * Pins down the PlayerManager rules for currencies, level progress, lives, boosters and the daily
 * gift. Time comes from the fixture: a test moves f.now, or back-dates a profile date, instead of
 * waiting, and f.serverTime says whether that clock counts as verified. Most tests set the
 * starting state directly in the profile, call one operation, then compare the profile, the
 * recorded mission calls or the number of prefs writes. Where a rule includes saving, the stored
 * text is parsed again to show the value arrived there.
 */
using Numbloom.Game.Core.Profile;
using Mission = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Tests.Profile;

public class PlayerManagerRulesTests
{
    // ---- currencies ----

    [Theory]
    [InlineData(300, -500, 0, 0)]
    [InlineData(300, 50, 350, 50)]
    [InlineData(300, -300, 0, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(int.MaxValue, 5, int.MaxValue, 5)]
    public void ChangeCoins_clamps_at_0_and_tracks_gold_collected(int start, int delta, int expected, int tracked)
    {
        // Taking more than is held ends at 0, and adding to int.MaxValue stays there instead of
        // wrapping to a negative number. The mission gets the requested amount, 5 in that row,
        // even though the balance did not move. Losses and zero changes report nothing.
        using var f = new ProfileFixture();
        f.LoadNew().Coins = start;
        var before = PlayerProfile.SaveCount;
        f.Manager.ChangeCoins(delta);
        Assert.Equal(expected, f.Profile.Coins);
        Assert.True(PlayerProfile.SaveCount > before);
        if (tracked > 0) Assert.Equal(new[] { (Mission.CollectGold, tracked) }, f.Missions.Calls);
        else Assert.Empty(f.Missions.Calls);
    }

    /// <summary>
    /// Unlike coins, gems and stars are not clamped: a change of -31 on 30 is rejected whole, the
    /// balance stays at 30 and the method returns false. Spending exactly what is held is accepted.
    /// </summary>
    [Theory]
    [InlineData(30, -10, true, 20)]
    [InlineData(30, -30, true, 0)]
    [InlineData(30, -31, false, 30)]
    [InlineData(0, 5, true, 5)]
    public void Spending_more_gems_or_stars_than_held_is_refused(int start, int delta, bool accepted, int expected)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Gems = start;
        p.Stars = start;
        Assert.Equal(accepted, f.Manager.ChangeGems(delta));
        Assert.Equal(accepted, f.Manager.ChangeStars(delta));
        Assert.Equal(expected, p.Gems);
        Assert.Equal(expected, p.Stars);
    }

    /// <summary>
    /// Here an excessive loss is cut off at 0, as with coins, and not refused as with gems and
    /// stars.
    /// </summary>
    [Theory]
    [InlineData(3, -5, 0)]
    [InlineData(3, 4, 7)]
    public void Paws_and_levels_clamp_at_0(int start, int delta, int expected)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Paws = start;
        p.Level = start;
        f.Manager.ChangePaws(delta);
        f.Manager.ChangeLevels(delta);
        Assert.Equal(expected, p.Paws);
        Assert.Equal(expected, p.Level);
    }

    // ---- level progress ----

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void IncrementLevel_tracks_paws_then_levels_and_saves_when_asked(bool save, int saves)
    {
        // The two mission calls are compared as a sequence, so paws must be reported before
        // levels. Without the flag the level changes in memory only and the number of prefs writes
        // stays the same.
        using var f = new ProfileFixture();
        f.LoadNew().Level = 9;
        var writes = f.Prefs.saveCount;
        f.Manager.IncrementLevel(save);
        Assert.Equal(10, f.Profile.Level);
        Assert.Equal(new[] { (Mission.CollectPaws, 1), (Mission.CompleteLevels, 1) }, f.Missions.Calls);
        Assert.Equal(writes + saves, f.Prefs.saveCount);
        if (save) Assert.Equal(10, PlayerProfile.Load(f.StoredText!, 0)!.Level);
    }

    [Fact]
    public void Retries_add_up_the_boosters_used_and_reset_to_zero()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        // IncrementRetries adds the current LastLevelBoostersUsed to the running total, so the
        // test sets a new value before each call: 2 + 3 = 5. Calling it before the boosters of an
        // attempt are counted would lose them.
        p.LastLevelBoostersUsed = 2;
        f.Manager.IncrementRetries(false);
        p.LastLevelBoostersUsed = 3;
        f.Manager.IncrementRetries(true);
        Assert.Equal(2, p.LastLevelRetries);
        Assert.Equal(5, p.LastLevelBoosterUsedDuringRetries);
        Assert.Equal(2, PlayerProfile.Load(f.StoredText!, 0)!.LastLevelRetries);

        f.Manager.ResetRetries(true);
        Assert.Equal(0, p.LastLevelRetries);
        Assert.Equal(0, p.LastLevelBoosterUsedDuringRetries);
        Assert.Equal(0, PlayerProfile.Load(f.StoredText!, 0)!.LastLevelRetries);
    }

    [Fact]
    public void Loot_crate_counters_and_the_free_booster_claim()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        f.Manager.IncrementPawsLootCrate();
        f.Manager.IncrementLevelsLootCrate(42);
        // Moves the clock on, so that the claim date checked below can't be mistaken for one taken
        // at the start.
        f.now = ProfileFixture.Start.AddHours(1);
        f.Manager.IncrementFreeBoosterClaimed();
        Assert.Equal(1, p.NextPawsLootCrate);
        Assert.Equal(1, p.NextLevelsLootCrate);
        Assert.Equal(42, p.PreviousLevelsLootCrateLevel);
        // The claim is read back without a call to Save, so IncrementFreeBoosterClaimed has to
        // write by itself.
        var stored = PlayerProfile.Load(f.StoredText!, 0)!;
        Assert.Equal(1, stored.FreeBoosterCount);
        Assert.Equal(f.now, stored.FreeBoosterLastClaimedDate);
    }

    /// <summary>
    /// The amount is counted with or without server time; only the date depends on it and otherwise
    /// stays at DateTime.MinValue. The sum of floats is compared to 4 decimals because 1.99 has no
    /// exact binary form.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Dollars_spent_add_up_and_stamp_the_date_only_on_server_time(bool serverTime, bool stamped)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        f.serverTime = serverTime;
        f.Manager.ChangeDollarsSpent(1.99f);
        f.Manager.ChangeDollarsSpent(3f);
        Assert.Equal(4.99f, p.DollarsSpent, 4);
        Assert.Equal(stamped ? f.now : DateTime.MinValue, p.LastSpentDate);
    }

    /// <summary>
    /// Part days are cut off, so 2.99 gives 2. Without server time the answer is -1, which sets an
    /// unknown count apart from a first day of 0.
    /// </summary>
    [Theory]
    [InlineData(false, 10.0, -1)]
    [InlineData(true, -1.0, 0)]    // install date not stamped yet
    [InlineData(true, 0.5, 0)]
    [InlineData(true, 2.99, 2)]
    [InlineData(true, 3.0, 3)]
    public void Days_played_count_whole_days_from_the_install_date(bool serverTime, double installedDaysAgo, int expected)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        f.serverTime = serverTime;
        // A negative number in the table stands for an install date still at DateTime.MinValue.
        // Counting from that date would give hundreds of thousands of days, so the manager has to
        // answer 0 instead.
        p.InstallDate = installedDaysAgo < 0 ? DateTime.MinValue : f.now.AddDays(-installedDaysAgo);
        Assert.Equal(expected, f.Manager.GetTotalDaysPlayed());
    }

    // ---- lives ----

    public static TheoryData<int, double, int, double, bool> RefillCases => new()
    {
        // lives, seconds since the last refill, lives after, seconds of the new period already run, saved
        { 3, 4000, 5, 0, true },      // two periods; the 640 s beyond them are dropped
        { 4, 4000, 5, 0, true },      // stops at the maximum
        { 3, 1679, 3, 1679, false },  // not one whole period yet
        { 3, 1680, 4, 0, true },
        { 3, 3359, 4, 0, true },      // the part of the second period is dropped
        { 0, 86400, 5, 0, true },     // a long pause refills everything
        { 5, 4000, 5, 4000, false },  // full: nothing to do
    };

    /// <summary>
    /// One life takes 1680 seconds. After 4000 seconds two whole periods have passed, so 3 lives
    /// become 5, and the refill date moves to now instead of to the end of the last period. With no
    /// whole period, or with full lives, the date stays put and nothing is written.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefillCases))]
    public void The_refill_gives_a_life_per_whole_period_and_drops_the_rest(int lives, double seconds, int after, double carried, bool saved)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Lives = lives;
        p.LastRefillDate = f.now.AddSeconds(-seconds);
        var writes = f.Prefs.saveCount;
        f.Manager.UpdateLives();
        Assert.Equal(after, p.Lives);
        Assert.Equal(carried, (f.now - p.LastRefillDate).TotalSeconds, 3);
        Assert.Equal(saved, f.Prefs.saveCount > writes);
        // hasMaxLives tells what UpdateLives found on entry, not what it left: the rows that
        // refill from 3 or 4 to 5 still expect false.
        Assert.Equal(lives >= 5, f.Manager.hasMaxLives);
    }

    [Fact]
    public void The_refill_waits_during_a_level_and_catches_up_across_a_pause()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Lives = 2;
        f.Manager.inGame = true;
        // Two whole periods and 10 seconds, enough for two lives. The frame must give none of them
        // while inGame is set.
        f.now = ProfileFixture.Start.AddSeconds(1680 * 2 + 10);
        f.Host.Step(1);
        Assert.Equal(2, p.Lives);

        // The level ends; the frame loop refills from the dates, whatever time the game was away.
        f.Manager.inGame = false;
        // The time spent in the level counts in full, so one frame takes the lives from 2 to 4.
        // The extra 10 seconds are lost because the refill date becomes now.
        f.Host.Step(1);
        Assert.Equal(4, p.Lives);
        Assert.Equal(f.now, p.LastRefillDate);
        Assert.Equal(4, PlayerProfile.Load(f.StoredText!, 0)!.Lives);
    }

    /// <summary>
    /// With full lives the refill date isn't kept up to date and can lie hours back. If the loss
    /// left it there, the next update would return the life at once, so ChangeLives has to set it
    /// to now and a whole period of 1680 seconds starts.
    /// </summary>
    [Fact]
    public void Losing_a_life_from_full_restarts_the_refill_clock()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.LastRefillDate = f.now.AddHours(-5);
        // Run first so that hasMaxLives is true when the life is lost.
        f.Manager.UpdateLives();
        Assert.True(f.Manager.hasMaxLives);
        f.Manager.ChangeLives(-1);
        Assert.Equal(4, p.Lives);
        Assert.Equal(f.now, p.LastRefillDate);
        Assert.Equal(1680, f.Manager.GetSecondsToRefill());
    }

    /// <summary>
    /// The result is held between 0 and 5, so a gift of 9 on 3 lives gives 5 and a loss of 9 gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 4)]
    [InlineData(3, 9, 5)]
    [InlineData(3, -9, 0)]
    public void ChangeLives_clamps_to_0_and_the_maximum(int lives, int delta, int expected)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Lives = lives;
        f.Manager.ChangeLives(delta);
        Assert.Equal(expected, p.Lives);
    }

    [Fact]
    public void Unlimited_lives_block_changes_but_a_loss_still_clears_the_interstitial_flag_until_they_run_out()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Lives = 5;
        f.Manager.AddUnlimitedHealth(30);
        f.Manager.interstitialShownAfterLevel = true;
        // The loss does not reach the life count, yet it must still clear the flag. An early
        // return for unlimited lives placed ahead of that step would leave the flag set.
        f.Manager.ChangeLives(-1);
        Assert.Equal(5, p.Lives);
        Assert.False(f.Manager.interstitialShownAfterLevel);

        f.now = ProfileFixture.Start.AddMinutes(30);
        Assert.True(f.Manager.IsUnlimitedHealthActive()); // the end instant itself still counts
        // One tick, the smallest step of DateTime, is enough to end the period, and the next loss
        // costs a life again.
        f.now = ProfileFixture.Start.AddMinutes(30).AddTicks(1);
        Assert.False(f.Manager.IsUnlimitedHealthActive());
        f.Manager.ChangeLives(-1);
        Assert.Equal(4, p.Lives);
    }

    /// <summary>
    /// A new grant never shortens the time that is left: with 30 minutes remaining, 60 more end 90
    /// minutes from now. An end in the past is ignored, or part of the grant would already be used
    /// up. The grant also fills the lives, here from 2 to 5.
    /// </summary>
    [Theory]
    [InlineData(30, 90)]    // 30 minutes left: extended from the old end
    [InlineData(-30, 60)]   // ended 30 minutes ago: from now
    [InlineData(null, 60)]  // never had any
    public void AddUnlimitedHealth_extends_from_the_later_of_now_and_the_end(int? endInMinutes, int minutesFromNow)
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Lives = 2;
        p.UnlimitedHealthEndDate = endInMinutes is int m ? f.now.AddMinutes(m) : DateTime.MinValue;
        f.Manager.AddUnlimitedHealth(60);
        Assert.Equal(f.now.AddMinutes(minutesFromNow), p.UnlimitedHealthEndDate);
        Assert.Equal(5, p.Lives);
    }

    /// <summary>
    /// Counts down from 1680 and is not held at 0, so a caller that displays it has to handle
    /// negative values. A begun second is not deducted yet: 100.9 seconds elapsed still gives 1580.
    /// </summary>
    [Theory]
    [InlineData(100, 1580)]
    [InlineData(1680, 0)]
    [InlineData(2000, -320)]
    [InlineData(100.9, 1580)]
    public void Seconds_to_refill_count_down_and_go_negative_when_overdue(double elapsed, int expected)
    {
        using var f = new ProfileFixture();
        f.LoadNew().LastRefillDate = f.now.AddSeconds(-elapsed);
        Assert.Equal(expected, f.Manager.GetSecondsToRefill());
    }

    [Fact]
    public void Full_lives_date_is_none_when_full_and_counts_the_missing_lives_otherwise()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        Assert.Null(f.Manager.GetFullLivesDateTime());
        // Three lives are missing from 5, so the date lies three periods after the last refill,
        // counted from that date and not from now.
        p.Lives = 2;
        Assert.Equal(p.LastRefillDate.AddSeconds(1680 * 3), f.Manager.GetFullLivesDateTime());
    }

    // ---- boosters ----

    [Theory]
    [InlineData(PlayerProfile.BoosterType.Bomb, 0, 3, 0, 3, 0)]
    [InlineData(PlayerProfile.BoosterType.Bomb, 1, 3, 0, 0, 1)]    // unlimited: stock unchanged, one use counted
    [InlineData(PlayerProfile.BoosterType.Hammer, 0, -1, 0, 0, 1)] // none held: stays 0, one use counted
    [InlineData(PlayerProfile.BoosterType.Hammer, 0, -1, 4, 3, 1)]
    [InlineData(PlayerProfile.BoosterType.HorizontalLine, 1, -1, 2, 2, 1)]
    [InlineData(PlayerProfile.BoosterType.Time, 0, 5, 1, 6, 0)]
    public void ChangeBooster_grants_and_uses(PlayerProfile.BoosterType type, int unlimited, int delta, int stock, int after, int uses)
    {
        // A grant adds to the stock and counts no use; a use takes one and counts one. While the
        // unlimited value is above 0 the stock stays frozen, and even a grant of 3 is counted as a
        // single use. LastLevelBoostersUsed goes up by one per call, not by the size of the
        // change.
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.UnlimitedBoosters[type] = unlimited;
        p.BoosterAmount[type] = stock;
        f.Manager.ChangeBooster(delta, type);
        Assert.Equal(after, p.BoosterAmount[type]);
        Assert.Equal(uses, p.LastLevelBoostersUsed);
    }

    /// <summary>
    /// None has no entry in the stock map. The call must neither throw on the missing key, nor add
    /// it, nor count a use.
    /// </summary>
    [Fact]
    public void ChangeBooster_of_a_type_without_stock_is_refused_without_a_crash()
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        f.Manager.ChangeBooster(1, PlayerProfile.BoosterType.None);
        Assert.Equal(0, f.Profile.LastLevelBoostersUsed);
        Assert.DoesNotContain(PlayerProfile.BoosterType.None, f.Profile.BoosterAmount.Keys);
    }

    // ---- daily-gift clock ----

    [Fact]
    public void The_daily_gift_clock()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        // Before a start date is set there is no schedule: no gift is due, and the gift time is
        // DateTime.MinValue, which callers must not take for a real date.
        Assert.False(f.Manager.ShouldAwardDailyGift(f.now));
        Assert.Equal(DateTime.MinValue, f.Manager.GetDailyGiftTime(2));

        f.Manager.SetDailyGiftVerifiedStartDate(f.now);
        f.Manager.SetDailyGiftVerifiedStartDate(f.now.AddDays(5)); // only the first is kept
        Assert.Equal(f.now, p.DailyGiftLastClaimDate);
        Assert.True(f.Manager.ShouldAwardDailyGift(f.now));

        // From here the next gift depends on the claimed day: with 1 claimed it is due 24 hours
        // after the start date, so 23.9 hours is too early. The start date itself doesn't move,
        // and day 2 falls two days after it.
        f.Manager.IncrementDailyGiftDay();
        Assert.Equal(1, p.DailyGiftCurrentClaimedDay);
        Assert.False(f.Manager.ShouldAwardDailyGift(f.now.AddHours(23.9)));
        Assert.True(f.Manager.ShouldAwardDailyGift(f.now.AddHours(24)));
        Assert.Equal(f.now.AddDays(2), f.Manager.GetDailyGiftTime(2));
        // A gift time is given only on server time, even though the start date is already stored.
        f.serverTime = false;
        Assert.Equal(DateTime.MinValue, f.Manager.GetDailyGiftTime(2));
        // The claimed day is found in the stored text without a call to Save here.
        Assert.Equal(1, PlayerProfile.Load(f.StoredText!, 0)!.DailyGiftCurrentClaimedDay);
    }
}
