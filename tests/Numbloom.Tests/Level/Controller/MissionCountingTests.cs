/*
 * Feeds the level controller hand-made reports of merges and removed pieces, then checks its
 * counters, the launched flights and the win state. Each test builds a harness around a level,
 * starts it and, in most cases, passes short report strings to one helper that turns them into
 * controller calls. Settings such as the game mode or the daily mission tracker go in before the
 * level starts. Flights are read back as text in launch order, so item and target are checked
 * together. Tests that depend on a landing or on the win itself step the host's frames; the others
 * look right after the report.
 */
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;
using State = Numbloom.Game.Level.InGameManager.State;

namespace Numbloom.Tests.Level.Controller;

/// <summary>Board reports in play: what each counts, where its item flies, and when the level becomes a pending win.</summary>
public sealed class MissionCountingTests
{
    /// <summary>
    /// All twelve values differ, so the start board holds no pair of equal tiles and the counts
    /// come from the reports alone.
    /// </summary>
    private static readonly int[] s_start = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    /// <summary>
    /// The mission stores its block as an int, hence the cast; the same number shows up in the
    /// flight text, as in "cube 20" for Ice.
    /// </summary>
    private static GameLevelMission M(MissionType type, BlockType block, int requirement) => new(type, (int)block, requirement);

    /// <summary>Plays one report: "merge:b" (tile block b), "boost:b" (a booster explosion), "ice:s"/"thorn:s" (strength after the hit), or a piece name.</summary>
    private static void Report(LevelHarness h, string report)
    {
        // The number after the colon is a block index or a strength, and a report without one gets
        // 0. Tile blocks count from zero, so "merge:3" reports the tile of value 4, which
        // BlockType.Four missions want.
        var c = h.Controller;
        var parts = report.Split(':');
        var n = parts.Length > 1 ? int.Parse(parts[1]) : 0;
        // The cube is looked up again for each report and must exist, so the level has to be
        // started first. It only serves as the place of the merge; the merged block is given by n.
        var cube = h.CubeAt(0, 0)!;
        switch (parts[0])
        {
            case "merge": c.OnMergeCompleted(cube, n, false, false); break;
            // Same call as a plain merge but with both flags set, which is what keeps it out of
            // tile missions and streaks.
            case "boost": c.OnMergeCompleted(cube, n, true, true); break;
            case "bubble": c.OnBlockerRemoved(cube, false); break;
            // The strength is set before the report because the controller picks the mission from
            // it: 0 means a layer is left and counts as DoubleIce, -1 means the last layer went
            // and counts as Ice.
            case "ice": c.OnIceExploded(Piece<Ice>(p => p.m_strength = n)); break;
            case "thorn": c.OnThornExploded(Piece<Thorn>(p => p.m_strength = n)); break;
            case "chain": c.OnChainExploded(Piece<Chain>()); break;
            case "web": c.OnWebRemoved(Piece<SpiderWeb>()); break;
            case "cloud": c.OnCloudExploded(Piece<Cloud>()); break;
            case "daisy": c.OnDaisyRemoved(Piece<Daisy>()); break;
            case "icicle": c.OnIcicleRemoved(Piece<Icicle>()); break;
            case "cookie": c.OnCookieFreed(Piece<Cookie>()); break;
            case "twine": c.OnTwineRemoved(Piece<Twine>()); break;
            case "box": c.OnBoxRemoved(Piece<Box>()); break;
            case "biscuit": c.OnBiscuitRemoved(Piece<Biscuit>()); break;
            case "jug": c.OnJugRemoved(Piece<Jug>()); break;
            case "bird": c.OnBirdRemoved(Piece<Bird>()); break;
            // A misspelt report must fail the test; if it were skipped, a case that expects no
            // flight would pass for the wrong reason.
            default: throw new ArgumentException(report);
        }
    }

    /// <summary>
    /// Makes a piece on a new game object of its own instead of taking one from the board, so any
    /// kind can be reported whatever the level contains. The optional action runs after the
    /// component is added and before the controller sees the piece.
    /// </summary>
    private static T Piece<T>(Action<T>? set = null) where T : Component, new()
    {
        var p = new GameObject(typeof(T).Name).AddComponent<T>();
        set?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Each row holds the reason shown on failure, the missions, the reports, the expected flights
    /// and whether the win is pending. Flights read "cube block -&gt; mission index". In the row
    /// with two ice missions, nine reports meet 3 + 5 = 8 open places: three go to mission 0, five
    /// to mission 1, and the ninth flies nowhere. Kinds without a mission, such as the daisy or the
    /// box in the obstacle row, must leave no flight.
    /// </summary>
    public static TheoryData<string, GameLevelMission[], string[], string[], bool> Cases => new()
    {
        {
            "ten merges of 4-tiles: the eleventh flies nowhere",
            [M(MissionType.Cube, BlockType.Four, 10)],
            Enumerable.Repeat("merge:3", 11).ToArray(),
            Enumerable.Repeat("cube 3 -> 0", 10).ToArray(),
            true
        },
        {
            "two ice missions of 3 and 5 are filled one after the other",
            [M(MissionType.Ice, BlockType.Ice, 3), M(MissionType.Ice, BlockType.Ice, 5)],
            Enumerable.Repeat("ice:-1", 9).ToArray(),
            ["cube 20 -> 0", "cube 20 -> 0", "cube 20 -> 0", "cube 20 -> 1", "cube 20 -> 1", "cube 20 -> 1", "cube 20 -> 1", "cube 20 -> 1"],
            true
        },
        {
            "the outer layer of double ice counts as double ice, the last layer as ice",
            [M(MissionType.DoubleIce, BlockType.DoubleIce, 1), M(MissionType.Ice, BlockType.Ice, 2)],
            ["ice:0", "ice:-1"],
            ["cube 21 -> 0", "cube 20 -> 1"],
            false
        },
        {
            "thorn layers count as ice layers do",
            [M(MissionType.DoubleThorn, BlockType.DoubleThorn, 1), M(MissionType.Thorn, BlockType.Thorn, 1)],
            ["thorn:0", "thorn:-1"],
            ["cube 29 -> 0", "cube 28 -> 1"],
            true
        },
        {
            "a bird removed without a bird mission flies nowhere",
            [M(MissionType.Jug, BlockType.Jug, 2)],
            ["bird", "jug"],
            ["cube 36 -> 0"],
            false
        },
        {
            "birds fly as birds and cookies shake on the way",
            [M(MissionType.Bird, BlockType.Bird, 1), M(MissionType.Cookie, BlockType.Cookie, 1)],
            ["bird", "cookie"],
            ["bird -> 0", "shake 23 -> 1"],
            true
        },
        {
            "every obstacle kind reaches its own mission",
            [M(MissionType.Chain, BlockType.Chain, 1), M(MissionType.Web, BlockType.Web, 1), M(MissionType.Cloud, BlockType.Cloud, 1),
             M(MissionType.Bubble, BlockType.Bubble, 1)],
            ["daisy", "icicle", "twine", "box", "biscuit", "chain", "web", "cloud", "bubble"],
            ["cube 25 -> 0", "cube 24 -> 1", "cube 32 -> 2", "cube 22 -> 3"],
            true
        },
        {
            "tiles exploded by a booster count for no tile mission",
            [M(MissionType.Cube, BlockType.Two, 1)],
            ["boost:1", "boost:1"],
            [],
            false
        },
        {
            "an empty mission list is met at the first report",
            [],
            ["web"],
            [],
            true
        },
    };

    /// <summary>
    /// Missions of the same kind fill in list order, and a report flies only while one of them is
    /// still short. The win is tested when a report arrives, which is why the row with no missions
    /// still needs one "web" before its win is pending.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_count_fly_to_the_first_open_mission_and_make_a_met_level_a_pending_win(
        string because, GameLevelMission[] missions, string[] reports, string[] flights, bool winPending)
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: missions));
        h.StartLevel();
        foreach (var r in reports) Report(h, r);
        // The sequences are compared by hand so that the failure message can carry the case's
        // reason and the real flights.
        Assert.True(flights.SequenceEqual(h.Flights.launched), because + ": flew " + string.Join(", ", h.Flights.launched));
        Assert.Equal(winPending, h.Controller.m_winAfterAnimation);
        // A pending win already ends play for IsInGame, although the state itself changes only
        // later.
        Assert.Equal(!winPending, h.Controller.IsInGame());
    }

    [Fact]
    public void A_pending_win_waits_for_the_mission_counters_and_the_resting_board_then_wins()
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: [M(MissionType.Web, BlockType.Web, 2)]));
        h.StartLevel();
        Report(h, "web");
        Report(h, "web");
        Assert.True(h.Controller.m_winAfterAnimation);
        // Reports after the win still count but fly nothing.
        Report(h, "web");
        // The controller counts all three webs, but the requirement of 2 allows only two flights.
        Assert.Equal(3, h.Controller.mergedWeb);
        Assert.Equal(2, h.Flights.launched.Count);
        // Five frames are too few for the win: the state is still Game, so here only the pending
        // flag tells that the missions are met.
        h.host.Step(5);
        Assert.Equal(State.Game, h.Controller.m_state);
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.Won, 2f));
        // The screen ends at 2 while the controller holds 3, because the third web launched
        // nothing that could land on the counter.
        Assert.Equal(2, h.Screen.missionCounts[0]);
    }

    [Fact]
    public void Reports_outside_play_count_but_fly_nothing_and_win_nothing()
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: [M(MissionType.Box, BlockType.Box, 1)]));
        h.StartLevel();
        // Leaving the Game state is enough to stop flights and the win test, even though this one
        // box would meet the mission.
        h.Controller.SetState(State.WonCoins);
        Report(h, "box");
        Assert.Equal(1, h.Controller.mergedBoxes);
        Assert.Empty(h.Flights.launched);
        Assert.False(h.Controller.m_winAfterAnimation);
    }

    [Fact]
    public void On_a_bonus_level_each_merge_pays_a_coin_that_counts_on_mission_zero_and_the_win_test_never_holds()
    {
        var bonus = M(MissionType.Bonus, BlockType.BonusCoin, 3);
        using var h = new LevelHarness(FixedLevel(s_start, missions: bonus));
        h.StartLevel();
        // Four merges go one past the requirement of 3, to show that coins keep coming and that
        // CheckWin stays false even then.
        for (var i = 0; i < 4; i++) Report(h, "merge:0");
        Assert.Equal(["coin 1", "coin 2", "coin 3", "coin 4"], h.Flights.launched);
        Assert.Equal(4, h.Controller.extraCoinToAward);
        Assert.Equal(4, h.Controller.gameLevel!.GetCoins());
        Assert.False(h.Controller.CheckWin());
        // Merges of block 0 are not added to that tile's own count here; they show up only as
        // coins.
        Assert.Equal(0, h.Controller.GetCompletedMissionTiles(0));
        // Half a second lets the four coins land, and only then does the screen's counter for
        // mission 0 stand at 4.
        h.host.StepSeconds(0.5f);
        Assert.Equal(4, h.Screen.missionCounts[0]);
    }

    [Fact]
    public void In_the_leaderboard_mode_merges_raise_the_score_and_count_for_no_mission()
    {
        using var h = new LevelHarness();
        // The mode is taken from the profile when the level starts, so it has to be set before
        // StartLevel.
        h.Profile.GameMode = 1;
        h.StartLevel();
        Assert.Equal(1, h.Controller.gameMode);
        Report(h, "merge:4");
        Report(h, "merge:1");
        // A merge scores the tile's value, one more than its block: block 4 gives 5 and block 1
        // gives 2, together 7.
        Assert.Equal(7, h.Screen.leaderboardScore);
        Assert.Equal(0, h.Controller.GetCompletedMissionTiles(4));
        Assert.False(h.Controller.IsTileRequiredForMission(5));
        Assert.False(h.Controller.CheckWin());
        // This mode has a fixed row time of 5, whatever the player's record.
        Assert.Equal(5f, h.Controller.gameLevel!.adjustedDuration);
    }

    [Fact]
    public void Merges_in_quick_succession_make_a_streak_but_a_booster_merge_neither_extends_it_nor_sounds()
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: Tiles(20, 1)));
        h.StartLevel();
        var sounds = SoundManager.Instance!.played;
        // Cleared after the start so that the list holds only what the four reports play.
        sounds.Clear();
        Report(h, "merge:0");
        Report(h, "boost:0");
        Report(h, "merge:0");
        Report(h, "merge:0");
        // The booster merge sits between the first and second plain merge, yet the sounds run 1,
        // 2, 3: it neither adds a step nor breaks the streak.
        Assert.Equal(["MergeTiled1", "MergeTiled2", "MergeTiled3"], sounds.Where(s => s.StartsWith("MergeTiled")));
        Assert.Equal(3, h.Controller.m_combo);
        // The streak is shown and reset to 0 only after a pause without merges, which 0.6 seconds
        // covers.
        h.host.StepSeconds(0.6f);
        Assert.Contains("ShowCatComboEmotion 3", h.Screen.calls);
        Assert.Equal(0, h.Controller.m_combo);
        Assert.True(h.scene.comboAnimator.m_animController!.gameObject.activeSelf);
        // Totals do include the booster merge: four merges of value 1 make a score of 4.
        Assert.Equal(4, h.Controller.totalMerges);
        Assert.Equal(4, h.Controller.m_totalScore);
    }

    [Fact]
    public void A_tile_value_is_held_back_while_its_mission_is_short_and_free_once_it_is_met()
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: [Tiles(4, 2), Tiles(4, 1)]));
        h.StartLevel();
        // This method takes the tile's value, while reports and GetCompletedMissionTiles take the
        // block index, so value 4 here belongs to "merge:3".
        Assert.True(h.Controller.IsTileRequiredForMission(4));
        Assert.False(h.Controller.IsTileRequiredForMission(5));
        Report(h, "merge:3");
        Report(h, "merge:3");
        // The second mission on the same value still wants one more.
        Assert.True(h.Controller.IsTileRequiredForMission(4));
        Report(h, "merge:3");
        Assert.False(h.Controller.IsTileRequiredForMission(4));
        // One count is kept per block and shared by both missions, so 2 + 1 merges read as 3.
        Assert.Equal(3, h.Controller.GetCompletedMissionTiles(3));
    }

    /// <summary>
    /// Keeps each progress call in order so that a test can look for single entries and count them;
    /// the extra string is dropped.
    /// </summary>
    private sealed class DailyMissionsRecorder : IDailyMissionTracker
    {
        public readonly List<(DailyMission.DailyMissionType type, int delta, int number)> tracked = new();

        public void TrackProgress(DailyMission.DailyMissionType type, int delta, int extraNumber, string? extraString) =>
            tracked.Add((type, delta, extraNumber));
    }

    [Fact]
    public void A_won_play_tells_the_daily_missions_each_counter_once()
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: [M(MissionType.Cloud, BlockType.Cloud, 4), M(MissionType.Box, BlockType.Box, 2)]));
        var daily = new DailyMissionsRecorder();
        h.player.dailyMissions = daily;
        h.StartLevel();
        // The last cloud is the fourth and meets the last open mission, so the win cannot come
        // before the list is through. The "merge:2" belongs to no mission and must be told all the
        // same.
        foreach (var r in new[] { "cloud", "box", "cloud", "merge:2", "cloud", "box", "cloud" }) Report(h, r);
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.Won, 3f));

        var merges = daily.tracked.Where(t => t.type == DailyMission.DailyMissionType.MergeTile).ToList();
        Assert.Contains((DailyMission.DailyMissionType.MergeTile, 4, (int)BlockType.Cloud), merges);
        Assert.Contains((DailyMission.DailyMissionType.MergeTile, 2, (int)BlockType.Box), merges);
        Assert.Contains((DailyMission.DailyMissionType.MergeTile, 1, 2), merges);
        // Fixing the total at 17 makes the test fail if a counter is told twice.
        Assert.Equal(1 + 16, merges.Count);
        // Three entries are expected although no report here uses a booster.
        Assert.Equal(3, daily.tracked.Count(t => t.type == DailyMission.DailyMissionType.UseBooster));
    }

    [Fact]
    public void Event_prizes_fly_to_the_cat_only_in_play()
    {
        using var h = new LevelHarness(FixedLevel(s_start, missions: Tiles(20, 1)));
        h.StartLevel();
        h.Controller.currentEvent = new LiveEvent { iconImageIndex = 2 };
        h.Controller.CollectEventPrize(System.Numerics.Vector3.Zero);
        // Without an event there is no icon to send, so this call launches nothing. The event
        // stays null for the third call, made after play has ended.
        h.Controller.currentEvent = null;
        h.Controller.CollectEventPrize(System.Numerics.Vector3.Zero);
        h.Controller.SetState(State.WonCoins);
        h.Controller.CollectEventPrize(System.Numerics.Vector3.Zero);
        Assert.Equal(["event 2"], h.Flights.launched);
        // Two calls count but only one flies, so the count does not depend on a flight.
        Assert.Equal(2, h.Controller.collectedEventPrizes);
    }
}
