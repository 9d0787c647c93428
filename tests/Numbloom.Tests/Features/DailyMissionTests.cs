/*
 * Tests the rules behind daily missions without any popup: the draw, the change of day, the
 * tracking of progress and the box's prize table. MissionFixture joins a player manager on a
 * movable clock to a real DailyMissionManager, and the tests change its clock, server time, random
 * seed, advert flag and levels. Asking for today's missions is what draws a day or replaces one
 * that has run out, so most checks go through Today or SetDay. Progress moves in two steps:
 * TrackProgress fills pendingDelta, and ApplyDailyMissionProgress later moves it into
 * currentAmount. The table tests need no profile and use a bare host.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.DailyMissions;
using Numbloom.Game.Level;
using Numbloom.Tests.Profile;
using MissionType = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Tests.Features;

/// <summary>A player manager on a hand-set clock with the real mission manager, the built-in remote values and a small level list.</summary>
internal sealed class MissionFixture : IDisposable
{
    public readonly ProfileFixture profile = new();
    public readonly DailyMissionManager missions;
    public bool adReady;
    /// <summary>
    /// With this single level a drawn tile mission can only ask for block 4, 12 times, which the
    /// bounds test relies on.
    /// </summary>
    public GameLevel?[] levels = [Level(new GameLevelMission(GameLevelMission.MissionType.Cube, 4, 12))];

    public MissionFixture(int level = 20)
    {
        // The draw reads these as a lower bound and an upper one that is not reached: 3 and 6 give
        // 3 to 5 levels. Equal bounds, as for adverts, give that number itself.
        var remote = profile.Remote.Ints;
        foreach (var (k, v) in new (string, int)[]
                 {
                     ("dailyMissionMinLevel", 16), ("dailyMissionCompleteLevelMin", 3), ("dailyMissionCompleteLevelMax", 6),
                     ("dailyMissionPawsMin", 2), ("dailyMissionPawsMax", 6), ("dailyMissionTileMin", 0), ("dailyMissionTileMax", 6),
                     ("dailyMissionBoosterMin", 1), ("dailyMissionBoosterMax", 2), ("dailyMissionGoldMin", 10), ("dailyMissionGoldMax", 60),
                     ("dailyMissionAdMin", 5), ("dailyMissionAdMax", 5),
                 })
            remote[k] = v;
        missions = new GameObject("Missions").AddComponent<DailyMissionManager>();
        missions.Load();
        var m = profile.Manager;
        m.dailyMissions = missions;
        m.dailyMissionAdReady = () => adReady;
        // Indexes past the end read the last level. The array is looked up at each call, so a test
        // may replace it after construction.
        m.dailyMissionLevel = i => levels[Math.Min(i, levels.Length - 1)];
        profile.LoadNew();
        // Set after LoadNew, which brings in the profile that the level belongs to.
        Profile.Level = level;
    }

    public static GameLevel Level(params GameLevelMission[] missions) => new() { missions = missions };

    public PlayerManager Player => profile.Manager;
    public PlayerProfile Profile => profile.Profile;

    /// <summary>
    /// Draws the day if none is running. The result is null below the mission level, or when there
    /// is neither a stored day nor the server time.
    /// </summary>
    public List<DailyMission> Today() => Player.GetDailyMissions()!;

    /// <summary>
    /// Single also fails the test when the kind is missing or appears twice.
    /// </summary>
    public DailyMission Of(MissionType type) => Profile.DailyMissionsCurrent.Single(m => m.missionType == type);

    public List<string> Errors() => profile.Host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    /// <summary>The day's missions made of exactly these (the draw itself is tested apart).</summary>
    public void SetDay(params DailyMission[] day)
    {
        // Draws a day first so that its number and end date are set; without a running day, the
        // next query would draw over the missions put in below.
        Today();
        Profile.DailyMissionsCurrent.Clear();
        Profile.DailyMissionsCurrent.AddRange(day);
        Profile.DailyMissionBoxRequirement = day.Sum(d => d.pointsToAward);
    }

    public void Dispose() => profile.Dispose();
}

public class DailyMissionDrawTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Five_missions_of_the_allowed_kinds_with_the_advert_always_among_them_when_offered(bool adReady, bool hatShown)
    {
        for (var seed = 1; seed <= 40; seed++)
        {
            // A new fixture for each seed, so no stored day or shown hat carries over. The seed
            // must be set before Today, where the draw happens.
            using var f = new MissionFixture();
            f.profile.Host.World.Random = new SeededRandom(seed);
            f.adReady = adReady;
            f.Profile.HatMissionShown = hatShown;
            var day = f.Today().Select(m => m.missionType).ToList();
            Assert.Equal(5, day.Count);
            Assert.Equal(day.Count, day.Distinct().Count());
            // Won levels and paws both grow with a won level, so a day holds at most one of the
            // two.
            Assert.InRange(day.Count(t => t is MissionType.CompleteLevels or MissionType.CollectPaws), 0, 1);
            Assert.DoesNotContain(MissionType.FindItem, day);
            Assert.Equal(adReady, day.Contains(MissionType.WatchAd));
            if (hatShown) Assert.DoesNotContain(MissionType.TryHat, day);
            Assert.Empty(f.Errors());
        }
    }

    [Fact]
    public void Each_mission_asks_and_pays_within_the_remote_bounds_and_the_box_needs_their_sum()
    {
        for (var seed = 1; seed <= 60; seed++)
        {
            using var f = new MissionFixture();
            f.profile.Host.World.Random = new SeededRandom(seed);
            f.adReady = true;
            var day = f.Today();
            foreach (var m in day)
            {
                // Points grow with the amount up to a cap. 3 levels would be worth 3 and pay 2; 47
                // coins give 47 / 10 = 4 and pay 1. Since the smallest amounts already reach the
                // caps, the pay here comes out as 2 for levels and paws and 1 for gold.
                var (min, max, points) = m.missionType switch
                {
                    MissionType.CompleteLevels => (3, 5, Math.Min(m.requiredAmount, 2)),
                    MissionType.CollectPaws => (2, 5, Math.Min(m.requiredAmount, 2)),
                    MissionType.MergeTile => (12, 12, 2),
                    MissionType.UseBooster => (1, 1, 1),
                    MissionType.CollectGold => (10, 59, Math.Min(m.requiredAmount / 10, 1)),
                    MissionType.WatchAd => (5, 5, 1),
                    _ => (1, 1, 1),
                };
                Assert.InRange(m.requiredAmount, min, max);
                Assert.Equal(points, m.pointsToAward);
                // The block number comes from the level's goal, and a booster's number is one of 0
                // to 2.
                if (m.missionType == MissionType.MergeTile) Assert.Equal(4, m.extraInfoNumber);
                if (m.missionType == MissionType.UseBooster) Assert.InRange(m.extraInfoNumber, 0, 2);
                Assert.False(m.completed);
                Assert.Equal(0, m.pendingDelta + m.currentAmount);
            }
            Assert.Equal(day.Sum(m => m.pointsToAward), f.Profile.DailyMissionBoxRequirement);
            Assert.Equal(1, f.Profile.DailyMissionDay);
        }
    }

    [Fact]
    public void The_tile_mission_skips_goals_play_never_counts_and_falls_back_after_ten_tries()
    {
        using var f = new MissionFixture();
        // None of these can serve as a tile mission: a bonus coin, a double chain, a level without
        // goals and no level at all. Every index from 3 on reads the null, so the search finds
        // nothing and a random block from 0 to 9 with an amount from 5 to 49 is used.
        f.levels =
        [
            MissionFixture.Level(new GameLevelMission(GameLevelMission.MissionType.Bonus, (int)GameLevelMission.BlockType.BonusCoin, 5)),
            MissionFixture.Level(new GameLevelMission(GameLevelMission.MissionType.Chain, (int)GameLevelMission.BlockType.DoubleChain, 5)),
            MissionFixture.Level(),
            null,
        ];
        for (var seed = 1; seed <= 20; seed++)
        {
            f.profile.Host.World.Random = new SeededRandom(seed);
            var (block, required) = DailyMissionRules.TileMission(f.Player, 0, i => f.levels[Math.Min(i, f.levels.Length - 1)]);
            Assert.InRange(block, 0, 9);
            Assert.InRange(required, 5, 49);
        }
        // Ice is accepted, and its block number and amount are passed on unchanged.
        f.levels = [MissionFixture.Level(new GameLevelMission(GameLevelMission.MissionType.Ice, (int)GameLevelMission.BlockType.Ice, 9))];
        Assert.Equal(((int)GameLevelMission.BlockType.Ice, 9), DailyMissionRules.TileMission(f.Player, 0, _ => f.levels[0]));
        Assert.Empty(f.Errors());
    }
}

public class DailyMissionDayTests
{
    [Fact]
    public void A_day_is_drawn_once_kept_across_a_restart_and_a_new_one_only_after_it_runs_out()
    {
        using var f = new MissionFixture();
        var first = f.Today();
        var text = PlayerProfile.Serialize(f.Profile);
        // Just inside the 24 hours: the very same list comes back, not an equal copy.
        f.profile.now = ProfileFixture.Start.AddHours(23.9);
        Assert.Same(first, f.Today());
        Assert.Equal(1, f.Profile.DailyMissionDay);

        // A restart reads the same day back.
        f.Player.Save(true);
        var reloaded = PlayerProfile.Load(f.profile.StoredText!, 5)!;
        Assert.Equal(PlayerProfile.Serialize(f.Profile), PlayerProfile.Serialize(reloaded));
        // The serialized text is not empty, so this asks for all five missions to be read back.
        Assert.Equal(text.Length > 0, reloaded.DailyMissionsCurrent.Count == 5);
        // The end stays a UTC instant whatever the device's time zone.
        Assert.Equal(DateTimeKind.Utc, reloaded.DailyMissionEndDate.Kind);
        Assert.Equal(f.Profile.DailyMissionEndDate, reloaded.DailyMissionEndDate);

        f.profile.now = ProfileFixture.Start.AddHours(24.1);
        f.Today();
        Assert.Equal(2, f.Profile.DailyMissionDay);
        // The new end is 24 hours from the moment of the draw, 24.1 + 24 = 48.1, not 24 hours from
        // the old end.
        Assert.Equal(ProfileFixture.Start.AddHours(48.1), f.Profile.DailyMissionEndDate);

        // A clock put back a day neither draws again nor reopens the day before.
        f.Profile.DailyMissionBoxClaimed = true;
        f.profile.now = ProfileFixture.Start.AddHours(1);
        f.Today();
        Assert.Equal(2, f.Profile.DailyMissionDay);
        Assert.True(f.Profile.DailyMissionBoxClaimed);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Without_the_server_time_the_stored_day_goes_on_and_no_box_can_open()
    {
        using var f = new MissionFixture();
        f.profile.serverTime = false;
        // With no day stored there is nothing to go on with, so the result is null and the day
        // number stays 0.
        Assert.Null(f.Player.GetDailyMissions());
        Assert.Equal(0, f.Profile.DailyMissionDay);

        f.profile.serverTime = true;
        var day = f.Today();
        f.profile.serverTime = false;
        // The day ended two days ago by this clock, but without the server time it is neither
        // ended nor replaced.
        f.profile.now = ProfileFixture.Start.AddDays(3);
        Assert.Same(day, f.Player.GetDailyMissions());
        Assert.Equal(1, f.Profile.DailyMissionDay);
        // -1 stands for no requirement, so no amount of points counts as a full box.
        Assert.Equal(-1, f.Player.GetDailyGiftBoxRequirement());
        // Stored missions are still tracked.
        f.missions.TrackProgress(day[0].missionType, 1, day[0].extraInfoNumber, null);
        Assert.Equal(1, day[0].pendingDelta);
    }

    [Fact]
    public void Below_the_mission_level_there_are_none_and_tracking_does_nothing()
    {
        // One below the minimum of 16; level 16 itself already gets missions.
        using var f = new MissionFixture(level: 15);
        Assert.Null(f.Player.GetDailyMissions());
        // There is no day to count into, so the call must return without adding a mission.
        f.missions.TrackProgress(MissionType.CollectGold, 50, -1, null);
        Assert.Empty(f.Profile.DailyMissionsCurrent);
        f.Profile.Level = 16;
        Assert.NotNull(f.Player.GetDailyMissions());
    }

    [Fact]
    public void A_stored_mission_of_a_kind_this_game_does_not_know_is_dropped_and_the_box_follows()
    {
        using var f = new MissionFixture();
        // SetDay makes the requirement 1 + 2 = 3. The next query drops the unknown kind and brings
        // it down to the 1 point that the gold mission can still pay; otherwise the box could
        // never fill.
        f.SetDay(new DailyMission(MissionType.CollectGold, 30, -1, null, 1), new DailyMission((MissionType)42, 3, -1, null, 2));
        var day = f.Today();
        Assert.Single(day);
        Assert.Equal(1, f.Profile.DailyMissionBoxRequirement);
        Assert.Empty(f.Errors());
    }
}

public class DailyMissionTrackingTests
{
    /// <summary>
    /// After the kind come the mission's own number, its requirement, the amount reported, the
    /// number reported with it and the pending amount expected.
    /// </summary>
    [Theory]
    // tiles and boosters count only for their own number
    [InlineData(MissionType.MergeTile, 5, 20, 3, 5, 3)]
    [InlineData(MissionType.MergeTile, 5, 20, 3, 6, 0)]
    [InlineData(MissionType.UseBooster, 1, 2, 1, 1, 1)]
    [InlineData(MissionType.UseBooster, 1, 2, 1, 0, 0)]
    // any hat completes the hat mission
    [InlineData(MissionType.TryHat, 1, 1, 1, 7, 1)]
    // more than needed is kept at the requirement, less than nothing at nothing
    [InlineData(MissionType.CollectGold, -1, 30, 500, -1, 30)]
    [InlineData(MissionType.CollectGold, -1, 30, -20, -1, 0)]
    public void Progress_waits_in_the_matching_mission_up_to_its_requirement(MissionType type, int number, int required, int delta, int reported, int pending)
    {
        using var f = new MissionFixture();
        f.SetDay(new DailyMission(type, required, number, null, 1));
        f.missions.TrackProgress(type, delta, reported, null);
        Assert.Equal(pending, f.Of(type).pendingDelta);
        // Tracking leaves currentAmount alone; only applying the progress moves it there.
        Assert.Equal(0, f.Of(type).currentAmount);
    }

    [Fact]
    public void Coins_won_levels_and_rooms_reach_the_missions_through_the_profile()
    {
        using var f = new MissionFixture();
        f.SetDay(new DailyMission(MissionType.CollectGold, 50, -1, null, 1), new DailyMission(MissionType.CompleteLevels, 3, -1, null, 2),
            new DailyMission(MissionType.CollectPaws, 3, -1, null, 2), new DailyMission(MissionType.UpgradeRoom, 1, -1, null, 1));
        f.Player.ChangeCoins(20);
        // Spending is not negative progress: the 20 gained before it stay pending.
        f.Player.ChangeCoins(-100);
        // One won level counts for the level mission and the paws mission alike.
        f.Player.IncrementLevel(false);
        Assert.Equal(20, f.Of(MissionType.CollectGold).pendingDelta);
        Assert.Equal(1, f.Of(MissionType.CompleteLevels).pendingDelta);
        Assert.Equal(1, f.Of(MissionType.CollectPaws).pendingDelta);
    }

    [Fact]
    public void Progress_is_applied_once_and_a_finished_hat_mission_is_never_offered_again()
    {
        using var f = new MissionFixture();
        // 2 counted plus 3 pending would be 5, and is kept at the required 4 when applied.
        f.SetDay(new DailyMission(MissionType.CollectPaws, 4, -1, null, 2) { currentAmount = 2, pendingDelta = 3 },
            new DailyMission(MissionType.TryHat, 1, 1, null, 1) { pendingDelta = 1 });
        // The argument is the mission's place in the day's list.
        f.Player.ApplyDailyMissionProgress(0);
        var paws = f.Of(MissionType.CollectPaws);
        Assert.Equal((4, 0, true), (paws.currentAmount, paws.pendingDelta, paws.completed));
        // A finished mission takes no more.
        f.missions.TrackProgress(MissionType.CollectPaws, 1, -1, null);
        Assert.Equal(0, paws.pendingDelta);
        f.Player.ApplyDailyMissionProgress(1);
        // This flag is what keeps the hat mission out of later draws.
        Assert.True(f.Profile.HatMissionShown);
        // A place past the end of the list is ignored without an error.
        f.Player.ApplyDailyMissionProgress(9);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Progress_after_the_day_ends_goes_to_the_new_day()
    {
        using var f = new MissionFixture();
        f.Today();
        f.profile.now = ProfileFixture.Start.AddDays(1.5);
        // Tracking looks the day up first. 36 hours after the start the first day is over, so this
        // call draws the second and counts there.
        f.missions.TrackProgress(MissionType.UpgradeRoom, 1, -1, null);
        Assert.Equal(2, f.Profile.DailyMissionDay);
        Assert.Equal(1, f.Of(MissionType.UpgradeRoom).pendingDelta);
    }
}

public class DailyMissionBoxTableTests
{
    [Fact]
    public void The_box_of_a_day_cycles_through_the_table_and_the_first_day_takes_the_second_row()
    {
        using var host = new HeadlessHost();
        var m = new GameObject("M").AddComponent<DailyMissionManager>();
        // Three rows follow the header, and the row is the day modulo 3, counted from 0: day 1
        // takes row 1 with 20 gold and 2 gems, day 5 takes 5 % 3 = 2 with 30 gold.
        m.Load("h{NL}Gold:10{NL}Gold:20 + Gem:2{NL}Gold:30");
        Assert.Equal([20, 2], m.GetPrizesForDay(1).Select(p => p.amount));
        Assert.Equal(30, m.GetPrizesForDay(5).Single().amount);
        // Copies: a crate may halve them without touching the table.
        m.GetPrizesForDay(1)[0].amount = 1;
        Assert.Equal(20, m.GetPrizesForDay(1)[0].amount);

        // Loading without a table replaces the three rows with the built-in ones, which must cover
        // at least seven days with a prize on each.
        m.Load();
        Assert.True(m.m_dailyPrizes.Count >= 7);
        Assert.All(m.m_dailyPrizes, day => Assert.NotEmpty(day));
    }

    /// <summary>
    /// The last table has a row, but neither of its entries can be read as a prize, so it counts as
    /// no prizes, just like a table without rows.
    /// </summary>
    [Theory]
    [InlineData("h")]
    [InlineData("")]
    [InlineData("h{NL}Rubies:5 + Stars:x")]
    public void An_empty_or_unreadable_table_fills_no_box(string table)
    {
        using var host = new HeadlessHost();
        var m = new GameObject("M").AddComponent<DailyMissionManager>();
        m.Load(table);
        Assert.False(m.HasPrizes);
        // With no rows to cycle through, the lookup gives an empty list rather than failing.
        Assert.Empty(m.GetPrizesForDay(1));
        // A bad table is tolerated without logging an error.
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }
}
