/*
 * Checks the counters a level keeps in the preferences and the analytics payload built from them
 * and from the profile. Each test builds a harness on a fixed level and then calls the
 * controller's counting methods directly instead of playing moves. Results are read back through
 * the cached preferences, the payload, or the analytics manager's queue. Because the counters
 * outlive a play, the last test runs two plays in a row to show when they are kept and when they
 * are cleared.
 */
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level.Controller;

/// <summary>The per-level counters in the preferences and what the analytics payload of a play carries.</summary>
public sealed class LevelCountersTests
{
    /// <summary>
    /// Twelve different values fill the two start rows of the six-wide board, so no merge adds to
    /// the numbers under test.
    /// </summary>
    private static readonly int[] s_start = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    /// <summary>
    /// The preference keys that must be cleared together. Tests also walk this list to show that a
    /// call touched no counter but its own.
    /// </summary>
    private static readonly string[] s_counters =
    [
        "retries", "line_booster_used", "bomb_booster_used", "hammer_booster_used", "line_booster_bought", "bomb_booster_bought",
        "hammer_booster_bought", "ads_watched", "booster_for_ads",
    ];

    [Fact]
    public void The_payload_carries_this_plays_values_under_its_keys_in_order()
    {
        // The second mission wants three webs, so the single web removed below gives it a third.
        var missions = new[] { Tiles(1, 4), new GameLevelMission(MissionType.Web, (int)BlockType.Web, 3) };
        using var h = new LevelHarness(FixedLevel(s_start, missions: missions));
        h.StartLevel();
        var c = h.Controller;
        // The retry comes first because it resets the play's merged counts; a web removed before
        // it would be missing from the payload.
        c.Retry();
        // Retry puts the controller back in the intro, so play has to begin again before the
        // values below are set.
        h.WaitForPlay();
        c.IncrementBoosterUsedAnalytics(BoosterType.Bomb);
        c.IncrementBoosterUsedAnalytics(BoosterType.Hammer);
        c.IncrementBoosterUsedAnalytics(BoosterType.Hammer);
        c.IncrementLevelWatchAdAnalytics();
        c.IncrementBoosterForAdsAnalytics();
        c.IncrementBoosterForAdsAnalytics();
        var p = h.Profile;
        p.Lives = 4;
        p.Coins = 321;
        p.Gems = 7;
        p.DollarsSpent = 4.99f;
        // Set after the last wait, so no stepped frame adds to it: 41.5 is read as it stands and
        // reported as 42.
        c.m_levelDuration = 41.5f;
        c.m_totalScore = 17;
        c.OnWebRemoved(new Numbloom.Engine.GameObject("Web").AddComponent<Numbloom.Game.Board.SpiderWeb>());

        var payload = c.GetAnalyticsPayload();
        // Comparing the whole key sequence fails on a missing key, an extra key or a changed
        // order.
        Assert.Equal(
            ["retries", "lineBoosterUsed", "bombBoosterUsed", "hammerBoosterUsed", "adsWatched", "boosterForAds", "duration", "lives",
             "totalGold", "totalGem", "daysPlayed", "level", "ve", "mode", "totalScore", "mission1", "mission2", "missionTotal"],
            payload.Keys);
        var expected = new Dictionary<string, object>
        {
            ["retries"] = 1,
            ["lineBoosterUsed"] = 0,
            ["bombBoosterUsed"] = 1,
            ["hammerBoosterUsed"] = 2,
            ["adsWatched"] = 1,
            ["boosterForAds"] = 2,
            ["duration"] = 42,
            ["lives"] = 4,
            ["totalGold"] = 321,
            ["totalGem"] = 7,
            ["daysPlayed"] = h.player.GetTotalDaysPlayed(),
            ["level"] = 11,
            ["ve"] = 4.99f,
            ["mode"] = 0,
            ["totalScore"] = 17,
            // No 1 merged yet, one web of three: the mean 16.67 goes to the nearest five.
            ["mission1"] = 0f,
            ["mission2"] = 1f / 3f * 100f,
            ["missionTotal"] = 15f,
        };
        foreach (var (key, value) in expected)
        {
            // The types are compared on their own so that a whole number sent where a float is
            // expected fails with both types named.
            Assert.Equal(value.GetType(), payload[key].GetType());
            Assert.Equal(value, payload[key]);
        }
        Assert.Equal(1, c.GetRetries());
    }

    /// <summary>
    /// The cases tell rounding to even from its neighbours: rounding halves up would turn 12.5 into
    /// 13 and 0.5 into 1, and cutting off the fraction would turn 13.5 into 13 and 0.51 into 0.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(12.49f, 12)]
    [InlineData(0.5f, 0)]
    [InlineData(0.51f, 1)]
    public void The_duration_is_whole_seconds_with_halves_to_even(float seconds, int duration)
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: Tiles(1, 4)));
        h.StartLevel();
        h.Controller.m_levelDuration = seconds;
        Assert.Equal(duration, h.Controller.GetAnalyticsPayload()["duration"]);
    }

    [Theory]
    [InlineData(BoosterType.HorizontalLine, "line_booster_used", "LineBoosterUsedInGame")]
    [InlineData(BoosterType.Bomb, "bomb_booster_used", "BombBoosterUsedInGame")]
    [InlineData(BoosterType.Hammer, "hammer_booster_used", "HammerBoosterUsedInGame")]
    public void A_used_booster_counts_and_its_event_waits_for_the_end_of_the_level_in_the_app_analytics_only(BoosterType type,
        string key, string eventName)
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: Tiles(1, 4)));
        h.StartLevel();
        // Taken after the level has started, so events already queued by then do not count towards
        // the two expected below.
        var queued = AnalyticsManager.Instance!.queuedCount;
        h.Controller.IncrementBoosterUsedAnalytics(type);
        h.Controller.IncrementBoosterUsedAnalytics(type);
        Assert.Equal(2, CachedPreferences.GetInt(key));
        Assert.Equal(queued + 2, AnalyticsManager.Instance.queuedCount);
        // The event is only queued so far; it reaches the app analytics when the game events are
        // reported.
        Assert.Empty(h.appAnalytics.EventsNamed(eventName));

        AnalyticsManager.Instance.ReportGameEvents();
        Assert.Equal(2, h.appAnalytics.EventsNamed(eventName).Count);
        Assert.Empty(h.engineAnalytics.EventsNamed(eventName));
        Assert.Empty(h.productAnalytics.EventsNamed(eventName));
    }

    [Fact]
    public void The_time_booster_and_no_booster_change_no_counter_and_send_nothing()
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: Tiles(1, 4)));
        h.StartLevel();
        var queued = AnalyticsManager.Instance!.queuedCount;
        foreach (var type in new[] { BoosterType.Time, BoosterType.None })
        {
            h.Controller.IncrementBoosterUsedAnalytics(type);
            // The amount is not zero, so a counter wrongly touched by the call would show.
            h.Controller.IncrementBoosterBoughtAnalytics(type, 3);
        }
        Assert.All(s_counters, k => Assert.Equal(0, CachedPreferences.GetInt(k)));
        Assert.Equal(queued, AnalyticsManager.Instance.queuedCount);
    }

    [Theory]
    [InlineData(BoosterType.HorizontalLine, "line_booster_bought")]
    [InlineData(BoosterType.Bomb, "bomb_booster_bought")]
    [InlineData(BoosterType.Hammer, "hammer_booster_bought")]
    public void Bought_boosters_add_the_amount_bought(BoosterType type, string key)
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: Tiles(1, 4)));
        h.StartLevel();
        h.Controller.IncrementBoosterBoughtAnalytics(type, 3);
        h.Controller.IncrementBoosterBoughtAnalytics(type, 5);
        // 3 + 5 = 8 shows that amounts are summed; counting calls would give 2 and keeping the
        // last amount would give 5.
        Assert.Equal(8, CachedPreferences.GetInt(key));
        Assert.All(s_counters.Where(k => k != key), k => Assert.Equal(0, CachedPreferences.GetInt(k)));
    }

    /// <summary>
    /// Names the second play. LeaderboardAgain also makes the first play a leaderboard one.
    /// </summary>
    public enum NextSetUp { SameLevel, OtherLevel, Leaderboard, LeaderboardAgain }

    /// <summary>
    /// Only a repeat of the same level keeps the counters. A second leaderboard play clears them
    /// although the recorded level is -1 both times, so comparing the recorded number is not enough
    /// to decide.
    /// </summary>
    [Theory]
    [InlineData(NextSetUp.SameLevel, false)]
    [InlineData(NextSetUp.OtherLevel, true)]
    [InlineData(NextSetUp.Leaderboard, true)]
    [InlineData(NextSetUp.LeaderboardAgain, true)]
    public void The_nine_counters_run_on_over_one_levels_plays_and_start_afresh_on_another(NextSetUp next, bool reset)
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: Tiles(1, 4)));
        var level = h.levels.GetLevel(10);
        if (next == NextSetUp.LeaderboardAgain) PlayLeaderboard(h);
        else
        {
            h.Controller.Play(level.Clone(), 0);
            h.Controller.LevelEnded();
        }
        // Counter i gets i + 1, so the values run from 1 to 9 and a counter that was skipped or
        // swapped with another is noticed.
        for (var i = 0; i < s_counters.Length; i++) CachedPreferences.SetInt(s_counters[i], i + 1);

        switch (next)
        {
            case NextSetUp.SameLevel: h.Controller.Play(level.Clone(), 0); break;
            case NextSetUp.OtherLevel:
                var other = level.Clone();
                // The number is changed on a clone, so the level fetched above keeps its own.
                other.level = 12;
                h.Controller.Play(other, 0);
                break;
            default: PlayLeaderboard(h); break;
        }

        for (var i = 0; i < s_counters.Length; i++) Assert.Equal(reset ? 0 : i + 1, CachedPreferences.GetInt(s_counters[i]));
        var recorded = next switch { NextSetUp.SameLevel => 10, NextSetUp.OtherLevel => 12, _ => -1 };
        Assert.Equal(recorded, CachedPreferences.GetInt("analytics_last_level"));
    }

    /// <summary>
    /// Plays and ends one leaderboard level. The 1 passed to Play goes with the leaderboard, where
    /// ordinary levels pass 0.
    /// </summary>
    private static void PlayLeaderboard(LevelHarness h)
    {
        var board = new GameLevel();
        board.SetToLeaderboardLevel();
        h.Controller.Play(board, 1);
        h.Controller.LevelEnded();
    }
}
