/*
 * Plays whole levels through the harness and checks what is left in the profile, the recorded
 * screen calls, the board and the analytics. The outcome is steered by the start tiles, the
 * missions and the row time: one waiting merge wins, and a board where nothing merges fills up.
 * Most tests start the level, make at most one move and step the host until the menu returns or a
 * time limit passes. Answers to the lost popup must be queued before the loss happens.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using State = Numbloom.Game.Level.InGameManager.State;

namespace Numbloom.Tests.Level.Controller;

/// <summary>Whole levels played headless, from the game manager's Game state back to its Menu state.</summary>
public sealed class LevelPlayTests
{
    /// <summary>
    /// Row 1 lies over row 0, so column 0 holds a 1 on a 1. The other columns pair 2 with 3, 3 with
    /// 4, 4 with 5, 5 with 6 and 6 with 2, which leaves that one merge in reach of a straight drop.
    /// </summary>
    private static readonly int[] s_oneMergeAway = [1, 2, 3, 4, 5, 6, 1, 3, 4, 5, 6, 2];

    [Fact]
    public void A_win_from_the_first_move_goes_back_to_the_lobby_with_the_star_the_next_level_and_the_life_back()
    {
        // One merged 1 meets the mission, so the first move wins.
        using var h = new LevelHarness(FixedLevel(s_oneMergeAway, missions: Tiles(1, 1)));
        // Read before the start, because starting takes a life that the win must give back.
        var lives = h.Profile.Lives;
        h.StartLevel();
        Assert.Equal(lives - 1, h.Profile.Lives);
        Assert.Equal(new[] { "ShowMissions" }, h.Screen.calls.Where(c => c == "ShowMissions"));

        // Positions are column then row: the upper 1 is dropped on the 1 below it.
        h.Move((0, 1), (0, 0));
        h.WaitForMenu();

        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        // The harness starts the player at level 10, and the win moves the profile on by one.
        Assert.Equal(11, h.Profile.Level);
        Assert.Equal(lives, h.Profile.Lives);
        Assert.Equal(0, h.Profile.LastLevelRetries);
        Assert.Equal(State.Cleanup, h.Controller.m_state);
        Assert.Equal(1, h.Controller.GetCompletedMissionTiles(0));
        // The merge flew to the mission, the level's coins landed as a number, the board emptied at the end.
        Assert.Contains("cube 0 -> 0", h.Flights.launched);
        Assert.Equal(5, h.Screen.coinCount);
        Assert.Empty(h.Board.m_entities);
        Assert.Equal(1, h.Screen.Count("Won"));
        Assert.Equal(1, h.Screen.Count("CoinAnimationFinished"));
        Assert.Equal(0, h.Screen.Count("Death"));
        Assert.Empty(h.Errors());
    }

    // Twelve different values: nothing on the board can merge.
    private static readonly int[] s_nothingMergeable = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    [Fact]
    public void A_timed_level_left_alone_fills_up_and_is_lost_once_with_its_analytics()
    {
        // With 0.3 s a row and no moves, the board fills quickly and the five 1s are never merged.
        using var h = new LevelHarness(FixedLevel(s_nothingMergeable, timed: true, roundDuration: 0.3f, missions: Tiles(1, 5)));
        h.StartLevel();
        h.WaitForMenu(60f);

        Assert.Equal(new object[] { "fromgame", "", "lost" }, h.LastMenuArgs);
        Assert.Equal(10, h.Profile.Level);
        Assert.Equal(1, h.Profile.LastLevelRetries);
        Assert.Equal(1, h.Screen.Count("Death"));
        Assert.Equal(0, h.Screen.Count("Won"));
        // Six rows rose onto the two start rows before a column was full at the top.
        Assert.Equal(6, h.Controller.round);
        var lost = Assert.Single(h.appAnalytics.EventsNamed("LevelLost"));
        // The event reports one more than the profile's level 10, and as a long, hence 11L.
        Assert.Equal(11L, lost["level"]);
        // This service gets the level number inside the event's name, while the other two get the
        // plain name.
        Assert.Single(h.engineAnalytics.EventsNamed("LevelLost11"));
        Assert.Single(h.productAnalytics.EventsNamed("LevelLost"));
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void A_retry_after_a_loss_costs_a_life_counts_the_retry_and_starts_again_without_the_missions()
    {
        using var h = new LevelHarness(FixedLevel(s_nothingMergeable, timed: true, roundDuration: 0.3f, missions: Tiles(1, 5)));
        // Answers the first lost popup with a retry. The queue is empty at the second loss, which
        // therefore leads to the lobby.
        h.lostAnswers.Enqueue(true);
        var lives = h.Profile.Lives;
        h.StartLevel();
        // Stops at the first loss; waiting for the menu here would run through both tries and hide
        // the state between them.
        Assert.True(h.host.StepUntil(() => h.Screen.Count("Death") == 1, 60f));
        // The retry's set-up runs once the popup answers.
        h.WaitForPlay();

        // One life went at the start and one at the retry.
        Assert.Equal(lives - 2, h.Profile.Lives);
        Assert.Equal(1, CachedPreferences.GetInt("retries"));
        Assert.Equal(1, h.Screen.Count("ShowMissions"));
        Assert.Equal(State.Game, h.Controller.m_state);
        // Two lines and twelve entities mean that the full board was cleared and only the start
        // rows were laid again.
        Assert.Equal(2, h.Board.m_linesSpawned);
        Assert.Equal(12, h.Board.m_entities.Count);
        // The mark must be cleared by the retry, or the second loss below would not be counted.
        Assert.False(h.Controller.m_lossCounted);

        // The second try is lost too and leaves: a loss each, and the last answer takes the player to the lobby.
        h.WaitForMenu(60f);
        Assert.Equal(2, h.Screen.Count("Death"));
        Assert.Equal(2, h.appAnalytics.EventsNamed("LevelLost").Count);
        Assert.Equal(2, h.Profile.LastLevelRetries);
        Assert.Equal(new object[] { "fromgame", "", "lost" }, h.LastMenuArgs);
    }

    public enum UntimedMove { EmptyMoveElsewhere, BackToItsSlot, Merge }

    /// <summary>
    /// Two start rows are down before the move, so 3 means that the move raised a row and 2 that it
    /// did not.
    /// </summary>
    [Theory]
    [InlineData(UntimedMove.EmptyMoveElsewhere, 3)]
    [InlineData(UntimedMove.BackToItsSlot, 2)]
    [InlineData(UntimedMove.Merge, 2)]
    public void On_an_untimed_level_only_a_move_that_did_nothing_and_ended_elsewhere_raises_a_row(UntimedMove move, int linesAfter)
    {
        using var h = new LevelHarness(FixedLevel(s_oneMergeAway, timed: false, roundDuration: 5f, missions: Tiles(1, 5)));
        h.StartLevel();
        Assert.Equal(2, h.Board.m_linesSpawned);
        switch (move)
        {
            case UntimedMove.EmptyMoveElsewhere: h.Move((5, 1), (5, 3)); break;
            // The tile is lifted one row and put back, so it has travelled but ends in the slot it
            // left.
            case UntimedMove.BackToItsSlot: h.Move((5, 1), (5, 2), (5, 1)); break;
            // The merge meets one of the five wanted, so the level goes on and the row count can
            // still be read.
            case UntimedMove.Merge: h.Move((0, 1), (0, 0)); break;
        }
        // Well past the row time: an untimed level never runs out of time.
        h.host.StepSeconds(8f);
        h.WaitUntilIdle();
        Assert.Equal(linesAfter, h.Board.m_linesSpawned);
        Assert.Equal(State.Game, h.Controller.m_state);
    }

    /// <summary>
    /// The expected result follows the remote switch alone; timed and untimed levels behave alike.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void A_board_that_can_merge_nothing_for_a_moment_gets_its_next_row_at_once_when_the_remote_switch_allows(
        bool timed, bool forceSpawn, bool rowComes)
    {
        // A narrow board: six entities, so a timed level really looks for a pair.
        using var h = new LevelHarness(FixedLevel([1, 2, 3, 4, 5, 6], timed: timed, roundDuration: 30f, missions: Tiles(1, 5)),
            remoteValues: r => r.values["forceSpawnOnEmptyBoard"] = forceSpawn ? "true" : "false", width: 3);
        h.StartLevel();
        Assert.Equal(2, h.Board.m_linesSpawned);
        // The row time is 30 s, so a row within these 4 s cannot come from the timer.
        var risen = h.host.StepUntil(() => h.Board.m_linesSpawned == 3, 4f);
        Assert.Equal(rowComes, risen);
        if (rowComes) Assert.True(h.Controller.m_levelDuration < 2.5f, $"the row came after {h.Controller.m_levelDuration} s");
    }

    [Fact]
    public void A_bonus_level_is_won_by_a_full_board_and_skips_the_coin_sequence()
    {
        var bonus = new GameLevelMission(GameLevelMission.MissionType.Bonus, (int)GameLevelMission.BlockType.BonusCoin, 10);
        // The level is untimed and nobody moves, yet rows keep rising until the board is full,
        // which is a win here and not a loss.
        using var h = new LevelHarness(FixedLevel(s_nothingMergeable, timed: false, roundDuration: 0.3f, missions: bonus));
        h.StartLevel();
        h.WaitForMenu(60f);

        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        Assert.Equal(11, h.Profile.Level);
        Assert.Equal(1, h.Screen.Count("Won"));
        Assert.Equal(0, h.Screen.Count("Death"));
        // An ordinary win makes this call once; a bonus win must go to the menu without it.
        Assert.Equal(0, h.Screen.Count("CoinAnimationFinished"));
        Assert.Empty(h.appAnalytics.EventsNamed("LevelLost"));
        // Six rows on top of the two start rows fill the height of eight, as in the timed loss.
        Assert.Equal(6, h.Controller.round);
    }
}
