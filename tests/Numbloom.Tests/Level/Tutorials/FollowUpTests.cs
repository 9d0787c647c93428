/*
 * Checks what the controller does once a tutorial step is reported finished: it shows the next
 * step at once or after a delay, lets play run on, or drops the follow-up when the level is not in
 * play. Several tests raise the event through EventsManager instead of playing the step, on a
 * FixedLevel whose tiles and missions they choose, then read a TutorialLog and the controller's
 * state. The log is opened after StartLevel where only later steps count, and before it where the
 * start itself matters.
 */
using Numbloom.Game.Core.Events;
using Numbloom.Tests.Level.Controller;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using State = Numbloom.Game.Level.InGameManager.State;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Tutorials;

/// <summary>What follows a finished step, in play and once the win has begun.</summary>
public sealed class FollowUpTests
{
    // No value below 7 twice and no 3 (the Merge2 step gathers the 3s), so nothing merges by itself; (2, 0) and (2, 1)
    // hold the pair that the delayed Bonus2 step points at.
    private static readonly int[] s_quiet = [4, 5, 12, 7, 8, 9, 10, 11, 12, 13, 14, 15];
    /// <summary>
    /// The tiles fill rows of six from the bottom, so the two ones lie at (0, 0) and (0, 1).
    /// Dragging the upper onto the lower is the one merge that wins a level with the mission
    /// Tiles(1, 1).
    /// </summary>
    private static readonly int[] s_oneMergeAway = [1, 2, 4, 5, 6, 7, 1, 8, 9, 10, 11, 12];

    /// <summary>
    /// Each row holds the finished step, the step that must follow and the seconds between them.
    /// Zero means the follow-up is shown within the raise itself, as the test then reads the log
    /// without stepping the host.
    /// </summary>
    public static TheoryData<Tut, Tut, float> FollowUps => new()
    {
        { Tut.Merge1, Tut.Merge2, 0f },
        { Tut.Merge2, Tut.Merge3, 0f },
        { Tut.Merge5, Tut.Merge6, 0f },
        { Tut.Merge7, Tut.MissionAfterMerge, 0.4f },
        { Tut.Bonus1, Tut.Bonus2, 0.4f },
        { Tut.Cookie1, Tut.Cookie2, 0f },
    };

    [Theory]
    [MemberData(nameof(FollowUps))]
    public void A_finished_step_in_play_raises_its_follow_up_on_time(Tut finished, Tut next, float delay)
    {
        // The mission of twenty keeps the level from being won while the steps are raised.
        using var h = new LevelHarness(FixedLevel(s_quiet, missions: Tiles(20, 1)));
        h.StartLevel();
        using var log = new TutorialLog();

        EventsManager.RaiseOnShowTutorial(finished, true);
        // For a delay of 0.4 the log is read at 0, 0.3 and 0.5 seconds, and the step may appear
        // only by the last reading. The finishing event does not disturb this, since Shown leaves
        // completed events out.
        if (delay > 0f)
        {
            Assert.Empty(log.Shown);
            h.host.StepSeconds(delay - 0.1f);
            Assert.Empty(log.Shown);
            h.host.StepSeconds(0.2f);
        }
        Assert.Equal([next], log.Shown);
        Assert.Equal(next, h.Controller.m_activeTutorialType);
        Assert.True(h.Controller.IsPaused());
    }

    [Theory]
    [InlineData(Tut.Merge6)]
    [InlineData(Tut.Bonus2)]
    [InlineData(Tut.Snow)]
    [InlineData(Tut.Cookie2)]
    public void Steps_without_a_follow_up_leave_play_running(Tut finished)
    {
        using var h = new LevelHarness(FixedLevel(s_quiet, missions: Tiles(20, 1)));
        h.StartLevel();
        using var log = new TutorialLog();
        // Shown first, so that there is an active step holding the level for the completion to
        // end.
        EventsManager.RaiseOnShowTutorial(finished, false);
        Assert.True(h.Controller.IsPaused());

        EventsManager.RaiseOnShowTutorial(finished, true);
        // One second is longer than the delays listed in FollowUps, so a late follow-up would be
        // caught too.
        h.host.StepSeconds(1f);

        // The single entry is the test's own raise above.
        Assert.Equal([finished], log.Shown);
        Assert.False(h.Controller.m_hasActiveTutorial);
        Assert.Equal(Tut.None, h.Controller.m_activeTutorialType);
    }

    [Theory]
    [InlineData(Tut.Merge3)]
    [InlineData(Tut.Merge7)]
    [InlineData(Tut.Bonus1)]
    [InlineData(Tut.Cookie1)]
    public void A_follow_up_after_the_win_has_begun_is_dropped_and_the_win_plays_out(Tut finished)
    {
        using var h = new LevelHarness(FixedLevel(s_oneMergeAway, missions: Tiles(1, 1)));
        h.StartLevel();
        using var log = new TutorialLog();
        h.Move((0, 1), (0, 0));
        // Stops at the first sign of the win, either flagged for after the animation or with the
        // state already out of Game, so that the finishing event lands before the menu comes.
        Assert.True(h.host.StepUntil(() => h.Controller.m_winAfterAnimation || h.Controller.m_state != State.Game, 3f));

        EventsManager.RaiseOnShowTutorial(finished, true);
        h.WaitForMenu();

        // A shown step pauses the level, so one let through here could hold up the win.
        Assert.Empty(log.Shown);
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
    }

    [Fact]
    public void A_delayed_step_that_comes_due_after_the_win_is_dropped()
    {
        using var h = new LevelHarness(FixedLevel(s_oneMergeAway, missions: Tiles(1, 1)));
        h.StartLevel();
        using var log = new TutorialLog();
        // Scheduled in play; the win begins long before it is due.
        h.Controller.ShowTutorialDelayed(Tut.Bonus2, false, 1.5f);
        h.Move((0, 1), (0, 0));
        h.WaitForMenu();

        Assert.Empty(log.Shown);
        Assert.False(h.Controller.m_hasActiveTutorial);
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
    }

    [Fact]
    public void A_follow_up_outside_play_is_dropped_and_the_level_starts()
    {
        using var h = new LevelHarness(FixedLevel(s_quiet, missions: Tiles(20, 1)));
        using var log = new TutorialLog();
        // Enters the game state directly instead of through StartLevel, so that the test can stop
        // in the intro, before play.
        h.gameMgr.SetState(Numbloom.Game.Core.GameMgr.State.Game, null);
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.Intro, 5f));

        // Cookie1 has an immediate follow-up and Merge7 one after 0.4 seconds. The extra second in
        // play shows that neither was merely put off until the level started.
        EventsManager.RaiseOnShowTutorial(Tut.Cookie1, true);
        EventsManager.RaiseOnShowTutorial(Tut.Merge7, true);
        h.WaitForPlay();
        h.host.StepSeconds(1f);

        Assert.Empty(log.Shown);
        Assert.False(h.Controller.IsPaused());
        Assert.Equal(State.Game, h.Controller.m_state);
    }

    [Fact]
    public void A_delayed_step_whose_merge_the_player_moved_away_meanwhile_is_passed_over_and_play_goes_on()
    {
        // The bonus level, replayed: its two box steps are laid out on the start rows.
        var bonusLevel = LevelOf(Tut.Bonus1);
        using var h = new LevelHarness(level: null, playerLevel: bonusLevel, tutorialsDone: true);
        using var log = new TutorialLog();
        h.StartLevel();
        Assert.Equal(Tut.Bonus1, h.Controller.m_activeTutorialType);
        // Finishes Bonus1, which makes Bonus2 due 0.4 seconds later; the next move has to be made
        // within that time.
        h.Move((0, 0), (0, 1));
        Assert.True(h.player.IsTutorialComplete(Tut.Bonus1));

        // Before Bonus2 comes up, the player lifts the tile it would point at onto another column.
        h.Move((2, 1), (2, 2), (5, 2));
        h.WaitUntilIdle();

        Assert.Equal([Tut.Bonus1], log.Shown);
        Assert.False(h.Controller.m_hasActiveTutorial);
        Assert.False(h.Controller.IsPaused());
        // Passing a step over marks it complete in the profile although it was never shown.
        Assert.True(h.player.IsTutorialComplete(Tut.Bonus2));
        // Counted only now, so that a row that rose earlier cannot satisfy the check; a new one
        // shows that the row timer runs again.
        var rows = h.Board.m_linesSpawned;
        Assert.True(h.host.StepUntil(() => h.Board.m_linesSpawned > rows, 10f), "no row rose after the passed-over step");
    }

    /// <summary>
    /// The table is reached through a static Instance, so a short-lived harness is kept alive while
    /// it is read; the plain number outlives it.
    /// </summary>
    private static int LevelOf(Tut t)
    {
        using var h = new LevelHarness(FixedLevel(s_quiet, missions: Tiles(20, 1)));
        return Numbloom.Game.Core.Localisation.TutorialConfigManager.Instance!.GetLevelForTutorial(t);
    }
}
