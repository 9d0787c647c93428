/*
 * Drives a play from frame to frame: Update advances the state timer, slowed while slow time runs,
 * and either moves a timed state on or runs GameStep. In Game that timer is the row timer; when it
 * reaches the adjusted duration on an idle board, the play is lost, won or given a new row.
 * RaiseRow pauses play and starts the row, the board calls OnSpawnNewLineComplete, and
 * AfterNewLine restores falling and hands on or lifts the pause. AdjustLevelDurationForPlayer must
 * have set the row time before rows are timed.
 */
using System.Collections;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Events;
using Numbloom.Game.UI.Easing;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Level;

// The per-frame step: the state timer (the row timer in Game) with slow time, the timed states, and in Game the
// forced spawn, the hint, the combo, the pending win, the loss and the new row; and what follows a risen row.
public sealed partial class InGameManager
{
    /// <summary>Seconds without anything mergeable before a row is forced.</summary>
    public const float ForcedSpawnDelay = 1.5f;

    /// <summary>The row timer value that makes a row due at once.</summary>
    public const float RowDueNow = 100f;

    /// <summary>
    /// Upper limit of the slow time that can be stored, in seconds.
    /// </summary>
    public const float MaxSlowTime = 2.5f;

    /// <summary>
    /// Kinds checked against the hard rule before each row. A kind added here also needs its case
    /// in IsBlockNotInNotAllowedSpaces, whose default of zeros never holds anything back.
    /// </summary>
    private static readonly BlockType[] s_hardKinds =
        [BlockType.Bubble, BlockType.Icicle, BlockType.Daisy, BlockType.Twine, BlockType.Biscuit, BlockType.Jug, BlockType.Bird];

    /// <summary>Works out this play's row time (<see cref="GameLevel.adjustedDuration"/>) from the player's record on the level.</summary>
    public void AdjustLevelDurationForPlayer()
    {
        var level = gameLevel;
        if (level == null) return;
        if (gameMode == 1)
        {
            // Leaderboard play starts at 5 s whatever the level says; AfterNewLine shortens it as
            // rows go by.
            level.adjustedDuration = 5f;
            return;
        }
        if (Bot != null)
        {
            level.adjustedDuration = level.roundDuration;
            return;
        }
        var profile = Profile;
        var e = profile?.HardLevelExtraLoses ?? 0;
        // Two or more extra losses shorten the row time by a tenth, -2 or less lengthens it by a
        // tenth: 8 s becomes 7.2 s or 8.8 s.
        level.adjustedDuration = e <= -2 ? level.roundDuration * 1.1f : e >= 2 ? level.roundDuration * 0.9f : level.roundDuration;
        var losses = profile?.LastLevelRetries ?? 0;
        var expected = level.failRequired;
        if (losses > 0 && losses >= expected)
        {
            var add = RemoteFloat("loseDurationAdjust", 0.5f);
            var max = RemoteFloat("loseMaxDurationAdjust", 10f);
            // Adds time for each loss beyond the expected number. With the default settings, a
            // time of 6 s, 4 losses and 2 expected gives 6 + 2 * 0.5 = 7 s. The limit applies to
            // the whole result, so 12 s would come out as 10 s. The inner Max keeps Clamp from
            // throwing on a negative setting.
            level.adjustedDuration = Math.Clamp(level.adjustedDuration + (losses - expected) * add, 0f, MathF.Max(0f, max));
        }
    }

    /// <summary>Adds (or takes away) slow time, kept within 0 to 2.5 s.</summary>
    public void SlowTimer(float duration)
    {
        // Added time does not pile up past the limit: 2 s left plus 1 s gives 2.5 s. A negative
        // duration shortens it, down to 0.
        m_slowDownRemainingTime = Math.Clamp(m_slowDownRemainingTime + duration, 0f, MaxSlowTime);
        var slowed = m_slowDownRemainingTime > 0f;
        Screen(s => s.ChangeTimerBarColor(slowed));
    }

    /// <summary>
    /// Can be negative while a due row waits for the board to settle: with a row time of 6 s and
    /// the timer at RowDueNow it is -94.
    /// </summary>
    public float GetRoundRemainingTime() =>
        m_state == State.Game && gameLevel != null ? gameLevel.adjustedDuration - m_stateTimer : 0f;

    public float GetRoundRemainingTimePercentage()
    {
        // The zero test guards the division below. The result falls from 1 to 0 and goes negative
        // once a row is overdue.
        if (m_state != State.Game || gameLevel == null || gameLevel.adjustedDuration == 0f) return 0f;
        return (gameLevel.adjustedDuration - m_stateTimer) / gameLevel.adjustedDuration;
    }

    /// <summary>Tiles stand above row 7 (only a board taller than 8 rows can get there).</summary>
    public bool IsDanger() => m_board != null && m_board.GetHighestCubeLineIndex() > 7;

    /// <summary>Whether the level's hard rule keeps <paramref name="kind"/> out of the next row.</summary>
    public bool IsBlockNotInNotAllowedSpaces(BlockType kind)
    {
        var level = gameLevel;
        if (level == null) return false;
        var (amount, hard, removeLoses) = kind switch
        {
            BlockType.Bubble => (level.bubbleAmount, level.bubbleHard, level.bubbleHardRemoveLoses),
            BlockType.Icicle => (level.icicleAmount, level.icicleHard, level.icicleHardRemoveLoses),
            BlockType.Daisy => (level.daisyAmount, level.daisyHard, level.daisyHardRemoveLoses),
            BlockType.Twine => (level.twineAmount, level.twineHard, level.twineHardRemoveLoses),
            BlockType.Biscuit => (level.biscuitAmount, level.biscuitHard, level.biscuitHardRemoveLoses),
            BlockType.Jug => (level.jugAmount, level.jugHard, level.jugHardRemoveLoses),
            BlockType.Bird => (level.birdAmount, level.birdHard, level.birdHardRemoveLoses),
            _ => (0, 0, 0),
        };
        // Enough losses on the level lift the rule: with removeLoses at 5, the fifth loss lets the
        // kind appear in any row.
        if (removeLoses > 0 && (Profile?.LastLevelRetries ?? 0) >= removeLoses) return false;
        if (amount <= 0) return false;
        var spawned = m_board?.m_linesSpawned ?? 0;
        // True means held back. With hard at 3, the kind is let through when 0, 3 or 6 rows have
        // been spawned and kept out in between.
        return hard > 0 && spawned % hard != 0;
    }

    protected override void Update()
    {
        if (!m_levelStarted) return;
        // Keeps the real frame time apart from dt: slow time stretches the state timer, while
        // combo, hint and play duration run at normal speed.
        var frame = Time.deltaTime;
        var dt = frame;
        if (m_paused < 1)
        {
            if (m_state == State.Game && m_slowDownRemainingTime > 0f)
            {
                dt *= m_slowTimePercentage;
                // Slow time is used up at the slowed rate, so at a percentage of 0.5 a stored 2.5
                // s would last 5 s of real time.
                m_slowDownRemainingTime = Math.Clamp(m_slowDownRemainingTime - dt, 0f, 100f);
                if (m_slowDownRemainingTime <= 0f) Screen(s => s.ChangeTimerBarColor(false));
            }
            // Stands still during a pause in all states, so a pause also holds up the timed
            // changes below.
            m_stateTimer += dt;
        }

        switch (m_state)
        {
            case State.BeforeShowMissionsDelay:
                if (m_stateTimer >= 0.6f) SetState(State.ShowMissions);
                break;
            case State.Intro:
                SetCameraSizes(VellEasing.EaseFloat(m_cameraOutSize, m_cameraInSize, m_stateTimer, m_introDuration, VellEasingType.LINEAR));
                if (m_stateTimer >= m_introDuration) SetState(State.GameSpawn);
                break;
            case State.Game:
                GameStep(frame);
                break;
            case State.BeforeWonDelay:
                if (m_stateTimer >= 0.1f) SetState(State.Won);
                break;
            case State.WonBeforeCoinsDelay:
                if (m_stateTimer >= 0.1f) SetState(State.WonCoins);
                break;
            case State.WonCoins:
                WonCoinsStep(frame);
                break;
            case State.WonAfterCoinsDelay:
                if (m_stateTimer >= 0.7f) SetState(State.FinishedAnimatingWonCoins);
                break;
        }
    }

    // Made once, with the combo in a field: a combo ends every few merges.
    private Action<ILevelScreen>? m_showComboEmotion;
    /// <summary>
    /// Read by the cached delegate above, so it must be set before that delegate is passed to
    /// Screen.
    /// </summary>
    private int m_comboShown;

    /// <summary>
    /// The order matters: timers first, then the combo, then a pending win, which stops everything
    /// after it, and last the hint, the loss and the new row.
    /// </summary>
    private void GameStep(float frame)
    {
        var board = m_board;
        var level = gameLevel;
        if (board == null || level == null) return;
        // Sampled once, so the decisions below agree with each other even if the board starts
        // moving during the step.
        var idle = board.IsIdle();
        WatchTutorialStep(board, frame);
        // Read after the tutorial watch, so that a step ended or begun there counts in this same
        // frame.
        var tutorial = m_hasActiveTutorial;

        // With nothing to merge, waiting would be pointless, so the row is made due. This must be
        // tested before the branch below, which sets the timer back to 0 every 1.5 s in an untimed
        // level and would otherwise hide the case.
        if (m_stateTimer >= ForcedSpawnDelay && !board.HasMergableEntities() && RemoteBool("forceSpawnOnEmptyBoard", true))
            m_stateTimer = RowDueNow;
        else if (!level.IsTimeEnabled() && !tutorial && m_stateTimer >= ForcedSpawnDelay)
            m_stateTimer = 0f;

        if (m_paused < 1 && !tutorial)
        {
            m_levelDuration += frame;
            m_hintTimer += frame;
            m_comboTimer += frame;
        }
        // The timer is not reset here, so this block runs again each frame until the next merge;
        // the test for a combo above 0 lets the emotion show once.
        if (m_comboTimer >= m_comboThreshold)
        {
            if (m_combo > 0)
            {
                m_comboShown = m_combo;
                Screen(m_showComboEmotion ??= s => s.ShowCatComboEmotion(m_comboShown));
                m_comboAnimator?.Show(m_comboShown);
            }
            m_combo = 0;
        }

        if (m_winAfterAnimation)
        {
            // Waits for both the board and the counters, so the win does not cut off items still
            // on their way. Without a screen the counters are taken as finished.
            if (idle && ScreenAnswer(s => s.HasFinishedUpdatingMissions(), true)) SetState(State.BeforeWonDelay);
            // While the win is pending there is no hint, no loss and no new row.
            return;
        }

        // In an untimed level the player's move takes the place of the clock: a settled board
        // brings the next row unless dontSpawnNextLine holds it back.
        if (!level.IsTimeEnabled() && idle && !tutorial && !dontSpawnNextLine)
        {
            m_stateTimer = RowDueNow;
        }
        else if (m_hintTimer >= level.hintInterval)
        {
            m_hintTimer = 0f;
            board.ShowHint();
        }

        // A due row waits for the board to settle, and the loss below is judged at that moment
        // alone, so a full board still leaves the player time to merge.
        if (!idle || m_stateTimer < level.adjustedDuration) return;

        if (board.HasLost())
        {
            // A full board wins a bonus level; a met level waits for its pending win.
            if (level.HasBonusMission()) SetState(State.BeforeWonDelay);
            else if (!CheckWin()) SetState(State.Death);
            return;
        }
        RaiseRow(board, level);
    }

    private void RaiseRow(Numbloom.Game.Board.Board board, GameLevel level)
    {
        // Reset first, or the row would be due again as soon as play resumes.
        m_stateTimer = 0f;
        m_notAllowedCubeStr.Clear();
        m_notAllowedBlocks.Clear();

        // The losses still expected before the player should pass the level. While some remain,
        // what unfinished missions need can be kept out of the row.
        var behind = level.failRequired - (Profile?.LastLevelRetries ?? 0);
        if (behind > 0 && level.missions != null)
        {
            for (var i = 0; i < level.missions.Length; i++)
            {
                var m = level.missions[i];
                if (m == null) continue;
                if (m.type == MissionType.Cube)
                {
                    var met = mergedCubes.TryGetValue(m.block, out var merged) && merged >= MissionThreshold(i);
                    if (!met && gameObject.world.Random.Range(0f, 1f) < behind) m_notAllowedCubeStr[m.block] = true;
                    continue;
                }
                // Null for missions whose kind is not held back, such as ice or chain.
                var kind = HeldBackKind(m.type);
                if (kind != null && GetRemovalCount(m.type) < MissionThreshold(i)) m_notAllowedBlocks[kind.Value] = true;
            }
        }
        // Applies however many losses the player has against the expected number, and adds to the
        // kinds held back above.
        foreach (var kind in s_hardKinds)
            if (IsBlockNotInNotAllowedSpaces(kind)) m_notAllowedBlocks[kind] = true;

        // Stops the row timer while the row rises. AfterNewLine, or the tutorial or popup that
        // takes over there, must end this pause.
        m_paused = 1;
        dontSpawnNextLine = true;
        // The row is built for the higher of the two levels: a start strength of 4 with a board
        // maximum of 6 gives 6.
        board.SpawnNewLineV2(Math.Max(level.initialStrength, board.GetMaxLevel()), level, m_notAllowedCubeStr, m_notAllowedBlocks,
            m_onSpawnNewLineComplete);
        board.MoveUp(1);
        // Pieces must not drop while the board moves up; AfterNewLine turns falling on again.
        board.EnableFalling(false);
        Screen(s => s.UpdateTimerAnimation(false, TimerAnimationState.TimerChange));
    }

    private static BlockType? HeldBackKind(MissionType type) => type switch
    {
        MissionType.Bird => BlockType.Bird,
        MissionType.Biscuit => BlockType.Biscuit,
        MissionType.Twine => BlockType.Twine,
        MissionType.Jug => BlockType.Jug,
        MissionType.Bubble => BlockType.Bubble,
        MissionType.Icicle => BlockType.Icicle,
        MissionType.Daisy => BlockType.Daisy,
        _ => null,
    };

    /// <summary>The board's report that the new row has risen; the rest follows 0.1 s later.</summary>
    public void OnSpawnNewLineComplete() => StartCoroutine(AfterNewLine());

    private IEnumerator AfterNewLine()
    {
        yield return Wait.Seconds(0.1f);
        UpdateTimerAnimationForDanger();
        m_board?.EnableFalling(true);

        // When a tutorial is raised or the screen holds a popup, the pause is left in place for
        // them. Otherwise the reminder step decides whether to lift it.
        if (!RaiseTutorialAfterRow() && !IsScreenPaused())
        {
            BoosterReminderStep();
        }

        round++;
        // Every tenth row takes 0.1 s off the leaderboard row time, from 5 s down to about 4 s
        // after 100 rows. Testing against 4.01 rather than 4 absorbs float rounding, which could
        // allow one step too many.
        if (gameMode == 1 && round % 10 == 0 && gameLevel != null && gameLevel.adjustedDuration >= 4.01f)
            gameLevel.adjustedDuration -= 0.1f;
    }

    /// <summary>
    /// Each path must either open a reminder or set m_paused to 0; a new branch that does neither
    /// would leave the play frozen after a row.
    /// </summary>
    private void BoosterReminderStep()
    {
        if (m_boosterReminderShown > 0)
        {
            m_paused = 0;
            return;
        }
        var highest = m_board?.GetHighestCubeLineIndex() ?? 0;
        var losses = Profile?.LastLevelRetries ?? 0;
        // After every third loss (3, 6, 9) a high stack brings up the line booster, provided the
        // player has reached its tutorial level and no bot is playing.
        if (losses > 0 && losses % 3 == 0 && highest >= 6 && PlayerLevel >= LevelForTutorial(TutorialType.BoosterLine) && Bot == null)
        {
            ShowBoosterReminder(BoosterType.HorizontalLine);
            return;
        }
        var levelNumber = gameLevel?.level ?? 0;
        if (levelNumber >= 20 || highest < 6)
        {
            m_paused = 0;
            return;
        }
        // Below level 20, a high stack on a booster's own tutorial level reminds of that booster.
        // If two boosters shared a level number, the earlier test would win.
        if (levelNumber == LevelForTutorial(TutorialType.BoosterBomb)) ShowBoosterReminder(BoosterType.Bomb);
        else if (levelNumber == LevelForTutorial(TutorialType.BoosterHammer)) ShowBoosterReminder(BoosterType.Hammer);
        else if (levelNumber == LevelForTutorial(TutorialType.BoosterLine)) ShowBoosterReminder(BoosterType.HorizontalLine);
        else m_paused = 0;
    }

    /// <summary>Asks for the reminder; a reminder that cannot open must not leave the level paused.</summary>
    private void ShowBoosterReminder(BoosterType type)
    {
        // Set before asking, so a reminder the screen refuses also counts as shown and is not
        // requested again after the next row.
        m_boosterReminderShown = 3;
        if (!ScreenAnswer(s => s.ShowBoosterReminder(type), false)) m_paused = 0;
    }
}
