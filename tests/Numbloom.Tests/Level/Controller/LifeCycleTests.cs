/*
 * Drives the level controller through its states and checks the delays, pauses, end sequences and
 * row rules around them. Many tests do not play: they call the controller's callbacks, such as a
 * removed web or a finished row, or set its fields, to reach a moment that is hard to hit by
 * moves. The pause count is the state most of them turn on, since a rising row, the settings and
 * the booster reminder can each hold it. Profile values that steer a level, such as the losses so
 * far, are set before the level starts.
 */
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Movers;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;
using State = Numbloom.Game.Level.InGameManager.State;

namespace Numbloom.Tests.Level.Controller;

/// <summary>The controller's states, pauses, the won sequence and the faults around losses and pauses.</summary>
public sealed class LifeCycleTests
{
    private static readonly int[] s_start = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    /// <summary>
    /// The start rows hold no web, so the mission moves only when a test reports a removed web.
    /// With the default of one, a single report meets the last mission; the 30 s row time keeps new
    /// rows out of short tests.
    /// </summary>
    private static GameLevel WebLevel(int webs = 1, bool timed = true, float roundDuration = 30f) =>
        FixedLevel(s_start, timed: timed, roundDuration: roundDuration,
            missions: new GameLevelMission(MissionType.Web, (int)BlockType.Web, webs));

    /// <summary>
    /// Stands in for a slot of the booster bar and writes down what the controller asks of it.
    /// </summary>
    private sealed class SlotRecorder : IBoosterBarSlot
    {
        /// <summary>
        /// Calls are kept in order with their flags in the text, so a test can compare the latest
        /// one whole.
        /// </summary>
        public readonly List<string> calls = new();
        public bool IsAnimationPlaying() => false;
        public void Refresh(bool levelMet, bool enableInput, bool onlyRemoveLock) => calls.Add($"Refresh {levelMet} {enableInput} {onlyRemoveLock}");
        public void Cleanup() => calls.Add("Cleanup");
    }

    [Fact]
    public void A_play_runs_through_its_states_with_their_delays()
    {
        using var h = new LevelHarness(WebLevel());
        var seen = new List<(State state, float at)>();
        var t = 0f;
        // The state is set directly because the harness's StartLevel would step past the states to
        // be recorded.
        h.gameMgr.SetState(Numbloom.Game.Core.GameMgr.State.Game, null);
        // A value no state is expected to have, so that the first state seen is recorded too.
        var last = (State)(-1);
        Assert.True(h.host.StepUntil(() =>
        {
            // The condition runs once per step, so adding the frame time here gives a clock that
            // is exact to a frame; the ranges below allow for that.
            t += h.host.frameTime;
            // Only a change adds an entry, and the assignment inside it updates the value compared
            // next time.
            if (h.Controller.m_state != last) seen.Add((last = h.Controller.m_state, t));
            return last == State.Game;
        }, 10f));
        Assert.Equal([State.BeforeShowMissionsDelay, State.Intro, State.GameSpawn, State.Game], seen.Select(s => s.state));
        // 0.6 s before the missions, then the 1 s intro zoom.
        Assert.InRange(seen[1].at - seen[0].at, 0.58f, 0.65f);
        Assert.InRange(seen[2].at - seen[1].at, 0.98f, 1.05f);
        Assert.Equal(h.Controller.m_cameraInSize, h.scene.boardScene.topCamera.orthographicSize);
    }

    [Fact]
    public void Pause_works_only_in_play_and_moves_the_booster_bar()
    {
        using var h = new LevelHarness(WebLevel());
        var line = new SlotRecorder();
        // Put in place before the level starts, so that the refresh made when play begins is
        // recorded.
        h.Controller.m_boosterLineParent = line;
        h.gameMgr.SetState(Numbloom.Game.Core.GameMgr.State.Game, null);
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.Intro, 3f));
        // A pause asked for during the intro must be ignored; if it were counted, it would still
        // be held when play begins.
        h.Controller.Pause(true);
        Assert.Equal(0, h.Controller.m_paused);
        h.WaitForPlay();

        // In play the bar snapped in with its input on.
        Assert.Equal(LevelSceneBuilder.BoostersIn, h.scene.boostersMover.transform.position);
        Assert.Equal("Refresh True True False", line.calls[^1]);
        h.Controller.Pause(true);
        Assert.True(h.Controller.IsPaused());
        Assert.Equal(ElementMoverWithEasing.State.Out, h.scene.boostersMover.m_state);
        // Read while paused: it must stand still for the next second and then move on from this
        // value.
        var timer = h.Controller.m_stateTimer;
        h.host.StepSeconds(1f);
        Assert.Equal(timer, h.Controller.m_stateTimer);
        h.Controller.Pause(false);
        Assert.False(h.Controller.IsPaused());
        Assert.Equal(ElementMoverWithEasing.State.In, h.scene.boostersMover.m_state);
        h.host.StepSeconds(0.5f);
        // Half a second of play should add about 0.5; the lower bound leaves room for frame steps.
        Assert.True(h.Controller.m_stateTimer > timer + 0.4f);
    }

    /// <summary>
    /// The two signals may arrive in either order, so both orders are run.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_won_sequence_waits_for_both_the_refill_and_the_screens_coin(bool animationFirst)
    {
        using var h = new LevelHarness(WebLevel());
        h.StartLevel();
        // Removes the screen's own reaction to the win, so that only the calls below deliver the
        // two signals.
        h.Screen.onWon = null;
        h.Controller.SetState(State.Won);
        if (animationFirst)
        {
            h.Controller.OnGameWonAnimationPlayed();
            // One signal alone must not move the state on.
            Assert.Equal(State.Won, h.Controller.m_state);
            h.Controller.OnEntitiesFallFromAboveSpawnComplete();
        }
        else
        {
            h.Controller.OnEntitiesFallFromAboveSpawnComplete();
            Assert.Equal(State.Won, h.Controller.m_state);
            h.Controller.OnGameWonAnimationPlayed();
        }
        Assert.Equal(State.WonBeforeCoinsDelay, h.Controller.m_state);
        // The end-of-level boosters go off one by one before the last coin lands.
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.FinishedAnimatingWonCoins, 10f));
        Assert.Equal(1, h.Screen.Count("CoinAnimationFinished"));
    }

    [Fact]
    public void The_per_level_counters_run_on_over_plays_of_one_level_and_start_afresh_on_another()
    {
        using var h = new LevelHarness(WebLevel());
        var level = h.levels.GetLevel(10);
        // These values look like an earlier play of level 10, so playing level 10 again must leave
        // them alone.
        CachedPreferences.SetInt("analytics_last_level", 10);
        CachedPreferences.SetInt("retries", 3);
        CachedPreferences.SetInt("ads_watched", 2);

        h.Controller.Play(level.Clone(), 0);
        Assert.Equal(3, CachedPreferences.GetInt("retries"));
        h.Controller.LevelEnded();

        var other = level.Clone();
        other.level = 11;
        h.Controller.Play(other, 0);
        Assert.Equal(11, CachedPreferences.GetInt("analytics_last_level"));
        Assert.Equal(0, CachedPreferences.GetInt("retries"));
        Assert.Equal(0, CachedPreferences.GetInt("ads_watched"));
        h.Controller.LevelEnded();

        // A fresh count, so that the zero after the leaderboard play proves a second clearing and
        // is not left over from the first.
        CachedPreferences.SetInt("retries", 4);
        var board = new GameLevel();
        board.SetToLeaderboardLevel();
        h.Controller.Play(board, 1);
        Assert.Equal(-1, CachedPreferences.GetInt("analytics_last_level"));
        Assert.Equal(0, CachedPreferences.GetInt("retries"));
    }

    [Fact]
    public void A_new_player_on_level_one_leaves_the_last_level_preference_unwritten()
    {
        using var h = new LevelHarness(level: null, playerLevel: 0, tutorialsDone: false);
        // No start is asked for: with level 0 and the tutorials open, the rig gets into play by
        // itself.
        h.WaitForPlay();
        // Asks for the key itself, because reading the number could not tell an unwritten value
        // from a stored 0.
        Assert.False(h.host.World.Services.Get<IPreferences>()!.HasKey("analytics_last_level"));
    }

    [Fact]
    public void Retry_resets_the_play_and_the_booster_slots_and_goes_to_the_intro()
    {
        using var h = new LevelHarness(WebLevel());
        var bomb = new SlotRecorder();
        h.Controller.m_boosterBombParent = bomb;
        h.StartLevel();
        // Gives the retry a merged web to clear. It also meets the only mission, so the retry
        // follows before any step is taken.
        h.Controller.OnWebRemoved(new GameObject("Web").AddComponent<SpiderWeb>());
        h.Controller.Retry();
        // The state is checked without a step: a retry enters the intro at once, skipping the
        // missions and the delay before them.
        Assert.Equal(State.Intro, h.Controller.m_state);
        Assert.Equal(0, h.Controller.mergedWeb);
        Assert.Empty(h.Controller.mergedCubes);
        Assert.Contains("Cleanup", bomb.calls);
        Assert.Equal(1, CachedPreferences.GetInt("retries"));
        Assert.Equal(1, h.Screen.Count("ShowMissions"));
    }

    [Fact]
    public void Leaving_through_the_settings_counts_one_loss_with_its_analytics_and_nothing_later_counts_again()
    {
        using var h = new LevelHarness(WebLevel(timed: true, roundDuration: 0.3f));
        h.StartLevel();
        h.LeaveThroughSettings();
        Assert.Equal(State.Death, h.Controller.m_state);
        // Leaving again and setting the death state by hand both try to count the same loss a
        // second time.
        h.LeaveThroughSettings();
        h.Controller.SetState(State.Death);
        h.WaitForMenu();
        // Many times the 0.3 s row time, so anything still pending after the menu opens has time
        // to run before the counts are read.
        h.host.StepSeconds(5f);

        Assert.Equal(1, h.Screen.Count("Death"));
        Assert.Single(h.appAnalytics.EventsNamed("LevelLost"));
        Assert.Equal(1, h.Profile.LastLevelRetries);
        Assert.Equal(new object[] { "fromgame", "", "lost" }, h.LastMenuArgs);
    }

    [Fact]
    public void Leaving_a_bonus_level_through_the_settings_is_no_loss()
    {
        var bonus = new GameLevelMission(MissionType.Bonus, (int)BlockType.BonusCoin, 10);
        using var h = new LevelHarness(FixedLevel(s_start, timed: true, roundDuration: 30f, missions: bonus));
        h.StartLevel();
        // The same way out as in the test above, but on a bonus level it must leave no death
        // screen, no event and no counted loss.
        h.LeaveThroughSettings();
        h.WaitForMenu();
        Assert.Equal(0, h.Screen.Count("Death"));
        Assert.Empty(h.appAnalytics.EventsNamed("LevelLost"));
        Assert.Equal(0, h.Profile.LastLevelRetries);
    }

    /// <summary>Stacks tiles in column 0 up to <paramref name="topRow"/> so the board stands high.</summary>
    private static void RaiseColumn(LevelHarness h, int topRow)
    {
        // Starts at row 2 because the start rows fill 0 and 1. Row y gets the value 13 + y, so a
        // top row of 6 gives 15 to 19, different from one another and from the start values 1 to
        // 12, and nothing merges.
        for (var y = 2; y <= topRow; y++) BoardSceneBuilder.PlaceTile(h.Board, 0, y, 13 + y);
        h.WaitUntilIdle();
        Assert.Equal(topRow, h.Board.GetHighestCubeLineIndex());
    }

    [Fact]
    public void A_booster_reminder_that_cannot_open_does_not_leave_a_met_level_paused()
    {
        using var h = new LevelHarness(WebLevel());
        // Together with the high board, this makes the controller ask for the reminder once a row
        // has risen.
        h.Profile.LastLevelRetries = 3;
        h.StartLevel();
        RaiseColumn(h, 6);
        // A row rises; while it does, the last mission is met.
        h.Controller.m_paused = 1;
        // The only mission is met while the row still holds the pause, so the win is put off and
        // remembered in m_winAfterAnimation.
        h.Controller.OnWebRemoved(new GameObject("Web").AddComponent<SpiderWeb>());
        Assert.True(h.Controller.m_winAfterAnimation);
        // Ends the row by hand. The reminder is refused now that the mission is met, so no popup
        // will close later to release the pause; the controller has to do it.
        h.Controller.OnSpawnNewLineComplete();

        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.Won, 3f), $"stuck in {h.Controller.m_state}");
        Assert.Contains("ShowBoosterReminder refused HorizontalLine", h.Screen.calls);
        Assert.Equal(0, h.Controller.m_paused);
    }

    [Fact]
    public void A_booster_reminder_that_opens_keeps_the_level_paused_until_it_closes()
    {
        // Five webs keep the mission open, so the reminder is allowed and no win cuts in.
        using var h = new LevelHarness(WebLevel(webs: 5));
        h.Profile.LastLevelRetries = 3;
        h.StartLevel();
        RaiseColumn(h, 6);
        // Stands for the pause a rising row holds, which the reminder takes over when it opens.
        h.Controller.m_paused = 1;
        h.Controller.OnSpawnNewLineComplete();
        h.host.StepSeconds(0.2f);
        Assert.Contains("ShowBoosterReminder HorizontalLine", h.Screen.calls);
        Assert.True(h.Controller.IsPaused());
        Assert.Equal(3, h.Controller.m_boosterReminderShown);
        // Nothing in the test resumes the level; the popup's own closing has to do it.
        Assert.True(h.host.StepUntil(() => !h.Controller.IsPaused(), 1f));

        // The next rows show no reminder: the count must run down over level set-ups first.
        h.Controller.m_paused = 1;
        h.Controller.OnSpawnNewLineComplete();
        h.host.StepSeconds(0.2f);
        // Without a reminder the row's pause is released straight away, where the first row was
        // still paused after the same 0.2 s.
        Assert.False(h.Controller.IsPaused());
        Assert.Equal(1, h.Screen.Count("ShowBoosterReminder"));
    }

    /// <summary>
    /// Runs the same win under two holders of the pause: the reminder, which closes by itself, and
    /// the settings, which the test closes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_taken_while_a_popup_holds_the_level_paused_ends_once_the_popup_resumes_it(bool boosterReminder)
    {
        using var h = new LevelHarness(WebLevel());
        h.Profile.LastLevelRetries = 3;
        h.StartLevel();
        if (boosterReminder)
        {
            // A row has risen on a high board: the reminder opens and holds the row's pause for half a second.
            RaiseColumn(h, 6);
            h.Controller.m_paused = 1;
            h.Controller.OnSpawnNewLineComplete();
            h.host.StepSeconds(0.2f);
            Assert.Contains("ShowBoosterReminder HorizontalLine", h.Screen.calls);
        }
        else
        {
            // The settings popup.
            h.Controller.Pause(true);
        }
        Assert.True(h.Controller.IsPaused());

        // A tile still falling meets the last mission: the win is taken while the level is paused.
        h.Controller.OnWebRemoved(new GameObject("Web").AddComponent<SpiderWeb>());
        // The win is accepted during the pause, but it gets no further than the delay before the
        // won state.
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.BeforeWonDelay, 1f));
        // Only the settings pause is lifted here; lifting the reminder's as well would release one
        // pause twice.
        if (!boosterReminder) h.Controller.Pause(false);

        h.WaitForMenu();
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        Assert.Equal(0, h.Controller.m_paused);
    }

    [Fact]
    public void Slow_time_runs_the_row_timer_at_a_quarter_and_tells_the_timer_bar()
    {
        // The 60 s row time keeps a new row from resetting the timer while it is measured.
        using var h = new LevelHarness(WebLevel(roundDuration: 60f));
        h.StartLevel();
        // The amount is counted in row timer seconds: at a quarter of the speed, 2.5 of them last
        // 10 s of play.
        h.Controller.SlowTimer(2.5f);
        Assert.True(h.Screen.timerBarSlowed);
        var start = h.Controller.m_stateTimer;
        h.host.StepSeconds(4f);
        // 4 s at a quarter give 1 s on the timer.
        Assert.InRange(h.Controller.m_stateTimer - start, 0.95f, 1.05f);
        // About 6 of the 10 s are left, so 6.5 s is enough to see the slowing end.
        Assert.True(h.host.StepUntil(() => !h.Screen.timerBarSlowed, 6.5f));
        Assert.Equal(0f, h.Controller.m_slowDownRemainingTime);
        Assert.InRange(h.Controller.m_stateTimer - start, 2.45f, 2.6f);
    }

    [Fact]
    public void The_leaderboard_row_time_shrinks_every_tenth_row()
    {
        using var h = new LevelHarness();
        // Selects the leaderboard before the start, since the mode decides which level is set up.
        h.Profile.GameMode = 1;
        h.StartLevel();
        Assert.Equal(5f, h.Controller.gameLevel!.adjustedDuration);
        // Nine rows must leave the time at 5 s, and the tenth, reported after the loop, takes off
        // 0.1 s.
        for (var i = 0; i < 9; i++)
        {
            h.Controller.OnSpawnNewLineComplete();
            h.host.StepSeconds(0.15f);
        }
        Assert.Equal(5f, h.Controller.gameLevel.adjustedDuration);
        h.Controller.OnSpawnNewLineComplete();
        h.host.StepSeconds(0.15f);
        // Compared to four decimals because 4.9 has no exact float value.
        Assert.Equal(4.9f, h.Controller.gameLevel.adjustedDuration, 4);
    }

    /// <summary>
    /// The level expects three losses. After one, both items are held back; after three, neither
    /// is.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(3, false, false)]
    public void Unmet_mission_items_are_held_back_from_new_rows_while_the_player_has_lost_less_than_expected(int losses,
        bool eightsHeld, bool birdsHeld)
    {
        var level = FixedLevel(s_start, timed: true, roundDuration: 0.3f,
            missions: [Tiles(8, 2), new GameLevelMission(MissionType.Bird, (int)BlockType.Bird, 1)]);
        level.failRequired = 3;
        using var h = new LevelHarness(level);
        h.Profile.LastLevelRetries = losses;
        h.StartLevel();
        // Two lines are the start rows, so the third is the first one to which the holding back
        // applies.
        Assert.True(h.host.StepUntil(() => h.Board.m_linesSpawned == 3, 3f));
        // Cube keys are one below the tile's value, so the 8s are found under 7.
        Assert.Equal(eightsHeld, h.Controller.m_notAllowedCubeStr.ContainsKey(7));
        Assert.Equal(birdsHeld, h.Controller.m_notAllowedBlocks.ContainsKey(BlockType.Bird));
    }

    /// <summary>
    /// Hammer, line and bomb are tried at the level that unlocks them and one below: 3 and 2, 5 and
    /// 4, 7 and 6. The time booster is only checked as unlocked at 5.
    /// </summary>
    [Theory]
    [InlineData(PlayerProfile.BoosterType.Hammer, 3, true)]
    [InlineData(PlayerProfile.BoosterType.Hammer, 2, false)]
    [InlineData(PlayerProfile.BoosterType.HorizontalLine, 4, false)]
    [InlineData(PlayerProfile.BoosterType.HorizontalLine, 5, true)]
    [InlineData(PlayerProfile.BoosterType.Bomb, 6, false)]
    [InlineData(PlayerProfile.BoosterType.Bomb, 7, true)]
    [InlineData(PlayerProfile.BoosterType.Time, 5, true)]
    public void A_booster_unlocks_at_its_tutorials_level(PlayerProfile.BoosterType type, int playerLevel, bool unlocked)
    {
        using var h = new LevelHarness(playerLevel: playerLevel);
        Assert.Equal(unlocked, h.Controller.IsBoosterUnlocked(type));
    }
}
