using System.Collections;
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Tools;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Level;

// The in-level tutorials: which steps start when the start rows spawn, when play starts, after a row and after
// merges and removals, and what follows a finished step. The listener itself (OnTutorialShown) pauses the level and
// asks the board for the step's pieces; this file decides the steps around it.
public sealed partial class InGameManager
{
    /// <summary>Seconds between a finished step and the step that follows it, where a pause is wanted.</summary>
    public const float TutorialFollowUpDelay = 0.4f;

    // Each group plays again whenever the player replays its level; a group is tested on its first member's level.
    private static readonly TutorialType[][] s_replayedTutorialGroups =
    [
        [TutorialType.Merge1, TutorialType.Merge2, TutorialType.Merge3, TutorialType.Merge4, TutorialType.Merge5, TutorialType.Merge6, TutorialType.Merge7],
        [TutorialType.Blocker, TutorialType.Blocker2, TutorialType.Blocker3],
        [TutorialType.Daisy],
        [TutorialType.Icicle, TutorialType.Icicle2],
        [TutorialType.Twine],
        [TutorialType.Jug1, TutorialType.Jug2],
        [TutorialType.Bird1, TutorialType.Bird2],
        [TutorialType.Biscuit1, TutorialType.Biscuit2, TutorialType.Biscuit3],
        [TutorialType.Cloud],
        [TutorialType.Bonus1, TutorialType.Bonus2],
        [TutorialType.Web],
        [TutorialType.Chain],
        [TutorialType.Snow, TutorialType.Ice],
        [TutorialType.Cookie1, TutorialType.Cookie2],
    ];

    private static readonly TutorialType[] s_playStartTutorials =
    [
        TutorialType.Blocker, TutorialType.Daisy, TutorialType.Icicle, TutorialType.Twine, TutorialType.Jug1, TutorialType.Bird1,
        TutorialType.Biscuit1, TutorialType.Cloud, TutorialType.Bonus1,
    ];

    private static readonly (TutorialType tutorial, BoosterType booster)[] s_boosterTutorialBoosters =
    [
        (TutorialType.BoosterLine, BoosterType.HorizontalLine),
        (TutorialType.BoosterBomb, BoosterType.Bomb),
        (TutorialType.BoosterHammer, BoosterType.Hammer),
    ];

    // The first level's merge chain, finished one step per merge (Merge2 is finished by the tile that lands).
    private static readonly TutorialType[] s_firstLevelMergeChain =
    [
        TutorialType.Merge1, TutorialType.Merge3, TutorialType.Merge4, TutorialType.Merge5, TutorialType.Merge6, TutorialType.Merge7,
        TutorialType.MissionAfterMerge,
    ];

    /// <summary>
    /// Whether this level runs its tutorial steps. A step pauses play until the player is shown it and taps it away, so
    /// a scene whose in-level screen has no tutorial overlays yet turns this off and the level plays freely.
    /// </summary>
    public bool m_runTutorials = true;

    public bool IsSpawnBlockingTutorialPlaying() => m_hasActiveTutorial;

    /// <summary>
    /// Whether a booster may be used now. During a booster step only that step's booster: any booster's hit on a tile
    /// finishes the step, which would end the lesson without its booster ever being dragged.
    /// </summary>
    public bool IsBoosterAllowedInTutorial(BoosterType type)
    {
        if (!m_hasActiveTutorial) return true;
        if (type == BoosterType.None) type = BoosterType.HorizontalLine;
        foreach (var (tutorial, booster) in s_boosterTutorialBoosters)
            if (tutorial == m_activeTutorialType) return booster == type;
        return true;
    }

    /// <summary>Raises the tutorial event after <paramref name="delay"/> seconds on the frame loop.</summary>
    public void ShowTutorialDelayed(TutorialType type, bool complete, float delay) => StartCoroutine(ShowTutorialAfter(type, complete, delay));

    private IEnumerator ShowTutorialAfter(TutorialType type, bool complete, float delay)
    {
        yield return Wait.Seconds(delay);
        if (complete)
        {
            EventsManager.RaiseOnShowTutorial(type, true);
        }
        else if (!IsInGame() || BoardHoldsStepMerge(type))
        {
            RaiseTutorial(type);
        }
        else
        {
            // The player moved on while the step waited. Shown now, it would pause the level until a merge that can
            // no longer be made; it is passed over as done instead.
            Debug.Log($"Tutorial step {type} passed over: its cells no longer hold its merge.");
            if (m_runTutorials && PlayerManager.Instance?.playerProfile != null) PlayerManager.Instance.CompleteTutorial(type);
        }
    }

    /// <summary>
    /// Raises a step. Once the win has begun, or outside play, it is dropped: a step shown then would pause a level
    /// that nothing will ever resume.
    /// </summary>
    private bool RaiseTutorial(TutorialType type)
    {
        if (!m_runTutorials) return false;
        if (!IsInGame())
        {
            Debug.Log($"Tutorial step {type} dropped: the level is not in play.");
            return false;
        }
        EventsManager.RaiseOnShowTutorial(type, false);
        return true;
    }

    /// <summary>A step that names a drag cell and a merge cell needs two equal tiles standing there.</summary>
    private bool BoardHoldsStepMerge(TutorialType type)
    {
        var board = m_board;
        if (board == null || !Numbloom.Game.Board.Board.TutorialCells(type, out var drag, out var merge)) return true;
        var mover = board.GetSlot(drag.x, drag.y)?.Entity;
        var partner = board.GetSlot(merge.x, merge.y)?.Entity;
        return mover is Numbloom.Game.Board.Cube && partner is Numbloom.Game.Board.Cube && mover.GetStrength() == partner.GetStrength();
    }

    /// <summary>Marks a step done in the profile and reports it complete.</summary>
    private static void FinishTutorial(TutorialType type)
    {
        var pm = PlayerManager.Instance;
        if (pm?.playerProfile != null) pm.CompleteTutorial(type);
        EventsManager.RaiseOnShowTutorial(type, true);
    }

    private static void ResetTutorial(TutorialType type)
    {
        var pm = PlayerManager.Instance;
        if (pm?.playerProfile != null) pm.ResetTutorial(type);
    }

    /// <summary>The player stands on the level of <paramref name="type"/>.</summary>
    private static bool IsOnTutorialLevel(TutorialType type)
    {
        if (Profile == null) return false;
        var level = LevelForTutorial(type);
        return level >= 0 && PlayerLevel == level;
    }

    private static bool IsOpenOnItsLevel(TutorialType type) => IsOnTutorialLevel(type) && !IsTutorialComplete(type);

    // ---- a step the board cannot make ----

    /// <summary>Seconds a settled board may hold a step whose move it cannot make before the step is passed over.</summary>
    public const float StuckStepSeconds = 1f;

    private const float StuckStepCheckSeconds = 0.25f;

    private float m_stuckStepTimer;
    private float m_stepCheckTimer;
    private readonly List<PlannedMove> m_stepMoves = new();

    /// <summary>
    /// Keeps a shown board step makeable. Its pieces are named when it is shown, and on a slow frame tiles may still
    /// be on their way then (a row rising, a merged tile falling): each frame the tiles that have since come to rest on
    /// the step's cells join its lists. A step whose move the settled board still cannot make (its cells hold other
    /// tiles than the layout's, or nothing) would hold the level for ever: after a moment it is passed over as done,
    /// and the tutorial goes on with the step after it.
    /// </summary>
    private void WatchTutorialStep(Numbloom.Game.Board.Board board, float frame)
    {
        var type = m_activeTutorialType;
        if (!m_runTutorials || !m_hasActiveTutorial || !IsInGame() || IsScreenPaused() || !IsBoardStep(type))
        {
            m_stuckStepTimer = 0f;
            return;
        }
        if (m_tutorialAllowedCubes.TryGetValue(type, out var allowed) && m_tutorialMergeCubes.TryGetValue(type, out var merge))
            board.UpdateCubesForTutorial(type, allowed, merge, onlyMissing: true);
        if (!IsSettledForStep(board))
        {
            m_stuckStepTimer = 0f;
            return;
        }
        // The move search allocates: a settled board is looked at a few times a second, not every frame.
        m_stuckStepTimer += frame;
        m_stepCheckTimer -= frame;
        if (m_stepCheckTimer > 0f) return;
        m_stepCheckTimer = StuckStepCheckSeconds;
        if (StepMoveCanBeMade(board, type))
        {
            m_stuckStepTimer = 0f;
            return;
        }
        if (m_stuckStepTimer < StuckStepSeconds) return;
        m_stuckStepTimer = 0f;
        Debug.Log($"Tutorial step {type} passed over: the board cannot make its move.");
        FinishTutorial(type);
    }

    private static bool IsBoardStep(TutorialType type) =>
        type == TutorialType.Merge2 || Numbloom.Game.Board.Board.TutorialCells(type, out _, out _);

    /// <summary>Nothing moves by itself and no finger holds a tile: what the board shows now is what the player has.</summary>
    private bool IsSettledForStep(Numbloom.Game.Board.Board board)
    {
        if (Engine.Input.GetMouseButton(0) || gameObject.world.Gestures.isDragging) return false;
        if (board.m_ingameBoosters.Count > 0) return false;
        foreach (var e in board.m_entities)
        {
            // A tile let go during a first-level step stays where it was dropped, still picked up: it waits for the finger.
            if (e is Numbloom.Game.Board.Cube { m_state: Numbloom.Game.Board.Cube.State.Drag }) continue;
            if (e.IsMoving() || e.IsBlockingAnimationPlaying()) return false;
        }
        return true;
    }

    /// <summary>Whether a tile the step lets the player drag can still reach a tile the step lets it merge with.</summary>
    private bool StepMoveCanBeMade(Numbloom.Game.Board.Board board, TutorialType type)
    {
        foreach (var e in board.m_entities)
        {
            if (e is not Numbloom.Game.Board.Cube mover || !IsAllowedToDragInTutorial(mover) && mover.m_state != Numbloom.Game.Board.Cube.State.Drag)
                continue;
            if (mover.m_state == Numbloom.Game.Board.Cube.State.Drag)
            {
                // Still in the player's hand: any equal tile the step merges with can be reached from where it floats.
                if (type == TutorialType.Merge2) return true;
                foreach (var p in board.m_entities)
                    if (p != mover && p.GetSlot() != null && p.GetStrength() == mover.m_strength && IsAllowedToMergeInTutorial(p)) return true;
                continue;
            }
            var slot = mover.GetSlot();
            if (slot == null || !LegalMoves.CanPickUp(board, slot)) continue;
            // The lesson of the 3 is a drop, not a merge: the tile only has to be picked up.
            if (type == TutorialType.Merge2) return true;
            m_stepMoves.Clear();
            LegalMoves.From(board, slot.X, slot.Y, m_stepMoves, (_, target) => target.Entity != null && IsAllowedToMergeInTutorial(target.Entity) ? 0 : null);
            var found = false;
            foreach (var m in m_stepMoves) found |= m.merges;
            m_stepMoves.Clear();
            if (found) return true;
        }
        return false;
    }

    // ---- the listener's two ends ----

    /// <summary>A step is shown: the merge tutorial's mission step moves the booster bar out.</summary>
    private void AfterTutorialShown(TutorialType type)
    {
        if (type == TutorialType.MissionAfterMerge) UpdateBoostersVisibility(false, false, false, false);
    }

    /// <summary>A step is complete: what follows it.</summary>
    private void FollowUpTutorial(TutorialType completed)
    {
        if (!IsInGame()) return;
        switch (completed)
        {
            case >= TutorialType.Merge1 and <= TutorialType.Merge5:
                RaiseTutorial(completed + 1);
                break;
            case TutorialType.Merge6:
                // The next row comes soon; the tile that will be merged with must wait for it.
                if (gameLevel != null) m_stateTimer = 0.8f * gameLevel.adjustedDuration;
                m_board?.DisableSingleCube(4, 0, m_dragDisableCubes);
                break;
            case TutorialType.Merge7:
                ShowTutorialDelayed(TutorialType.MissionAfterMerge, false, TutorialFollowUpDelay);
                break;
            case TutorialType.MissionAfterMerge or TutorialType.MissionReminder1 or TutorialType.MissionReminder2 or TutorialType.EventInGame:
                UpdateBoostersVisibility(true, false, true, false);
                break;
            case TutorialType.Bonus1:
                ShowTutorialDelayed(TutorialType.Bonus2, false, TutorialFollowUpDelay);
                break;
            case TutorialType.Cookie1:
                RaiseTutorial(TutorialType.Cookie2);
                break;
        }
    }

    // ---- steps of the level's flow ----

    /// <summary>The start rows are about to spawn: the tutorials of this level play again.</summary>
    private void ResetTutorialsAtSpawn()
    {
        if (!m_runTutorials) return;
        foreach (var group in s_replayedTutorialGroups)
        {
            if (!IsOnTutorialLevel(group[0])) continue;
            foreach (var t in group) ResetTutorial(t);
        }
    }

    /// <summary>Play has started: the first step of this level's tutorials.</summary>
    private void StartTutorialsAtPlay()
    {
        if (!m_runTutorials) return;
        if (IsOnTutorialLevel(TutorialType.Merge1) && !IsTutorialComplete(TutorialType.Merge7))
        {
            for (var t = TutorialType.Merge1; t <= TutorialType.Merge7; t++) ResetTutorial(t);
            RaiseTutorial(TutorialType.Merge1);
        }
        foreach (var t in s_playStartTutorials)
            if (IsOpenOnItsLevel(t)) RaiseTutorial(t);
        foreach (var t in (ReadOnlySpan<TutorialType>)[TutorialType.Web, TutorialType.Chain])
        {
            if (!IsOpenOnItsLevel(t)) continue;
            UpdateBoostersVisibility(false, false, true, false);
            RaiseTutorial(t);
        }
        if (IsOpenOnItsLevel(TutorialType.Snow)) RaiseTutorial(TutorialType.Snow);
        foreach (var (t, booster) in s_boosterTutorialBoosters)
        {
            if (!IsOpenOnItsLevel(t)) continue;
            // The booster is free on its tutorial level; the game manager takes it back elsewhere.
            Profile!.UnlimitedBoosters[booster] = 1;
            UpdateBoostersVisibility(true, true, true, true);
            RaiseTutorial(t);
        }
        if (IsOnTutorialLevel(TutorialType.Cookie1) && !IsTutorialComplete(TutorialType.Cookie2))
        {
            ResetTutorial(TutorialType.Cookie1);
            ResetTutorial(TutorialType.Cookie2);
            RaiseTutorial(TutorialType.Cookie1);
        }
    }

    /// <summary>A row has risen: on the first level the last merge step waits for it. The row's pause ends otherwise.</summary>
    private bool RaiseTutorialAfterRow()
    {
        if (!m_runTutorials) return false;
        if (gameLevel == null || !IsOnTutorialLevel(TutorialType.Merge1) || gameLevel.level != LevelForTutorial(TutorialType.Merge1)
            || IsTutorialComplete(TutorialType.Merge7) || !IsTutorialComplete(TutorialType.Merge6)) return false;
        // The pause stays until the step completes, unless the step could not be shown.
        if (!RaiseTutorial(TutorialType.Merge7)) m_paused = 0;
        return true;
    }

    /// <summary>A merge finishes the steps it teaches.</summary>
    private void FinishTutorialsOnMerge()
    {
        if (!m_runTutorials) return;
        if (Profile is { Level: 0 })
        {
            foreach (var t in s_firstLevelMergeChain)
            {
                if (IsTutorialComplete(t)) continue;
                FinishTutorial(t);
                break;
            }
        }
        if (IsOnTutorialLevel(TutorialType.Ice) && !IsTutorialComplete(TutorialType.Ice) && IsTutorialComplete(TutorialType.Snow))
            FinishTutorial(TutorialType.Ice);
        if (IsOpenOnItsLevel(TutorialType.Snow))
        {
            FinishTutorial(TutorialType.Snow);
            RaiseTutorial(TutorialType.Ice);
        }
        foreach (var (t, _) in s_boosterTutorialBoosters)
            if (IsOpenOnItsLevel(t)) FinishTutorial(t);
        if (IsOnTutorialLevel(TutorialType.Cookie1))
        {
            if (!IsTutorialComplete(TutorialType.Cookie1)) FinishTutorial(TutorialType.Cookie1);
            else if (!IsTutorialComplete(TutorialType.Cookie2)) FinishTutorial(TutorialType.Cookie2);
        }
        if (IsOpenOnItsLevel(TutorialType.Bonus1)) FinishTutorial(TutorialType.Bonus1);
        if (IsOnTutorialLevel(TutorialType.Biscuit1))
        {
            if (!IsTutorialComplete(TutorialType.Biscuit1)) FinishAndRaise(TutorialType.Biscuit1, TutorialType.Biscuit2);
            else if (!IsTutorialComplete(TutorialType.Biscuit2)) FinishAndRaise(TutorialType.Biscuit2, TutorialType.Biscuit3);
        }
        if (IsOpenOnItsLevel(TutorialType.Jug1)) FinishAndRaise(TutorialType.Jug1, TutorialType.Jug2);
        if (IsOpenOnItsLevel(TutorialType.Bird1)) FinishAndRaise(TutorialType.Bird1, TutorialType.Bird2);
    }

    private void FinishAndRaise(TutorialType finished, TutorialType next)
    {
        FinishTutorial(finished);
        RaiseTutorial(next);
    }

    /// <summary>Finishes the first open step of a chain on its level, raising the one after it.</summary>
    private void FinishFirstOpen(TutorialType[] chain)
    {
        if (!IsOnTutorialLevel(chain[0])) return;
        for (var i = 0; i < chain.Length; i++)
        {
            if (IsTutorialComplete(chain[i])) continue;
            FinishTutorial(chain[i]);
            if (i + 1 < chain.Length) RaiseTutorial(chain[i + 1]);
            return;
        }
    }

    private static readonly TutorialType[] s_blockerChain = [TutorialType.Blocker, TutorialType.Blocker2, TutorialType.Blocker3];
    private static readonly TutorialType[] s_icicleChain = [TutorialType.Icicle, TutorialType.Icicle2];

    /// <summary>A removed bubble, daisy, icicle, chain, cloud, web, twine, box, biscuit, jug or bird finishes its step.</summary>
    private void FinishTutorialsOnRemoval(TutorialType kind)
    {
        if (!m_runTutorials) return;
        switch (kind)
        {
            case TutorialType.Blocker:
                FinishFirstOpen(s_blockerChain);
                break;
            case TutorialType.Icicle:
                FinishFirstOpen(s_icicleChain);
                break;
            case TutorialType.Daisy or TutorialType.Twine:
                if (IsOpenOnItsLevel(kind)) FinishTutorial(kind);
                break;
            case TutorialType.Chain or TutorialType.Cloud or TutorialType.Web:
                if (!IsOpenOnItsLevel(kind)) break;
                FinishTutorial(kind);
                if (IsInGame()) UpdateBoostersVisibility(true, false, true, false);
                break;
            case TutorialType.Bonus2:
                FinishLaterStep(TutorialType.Bonus1, TutorialType.Bonus2);
                break;
            case TutorialType.Biscuit3:
                FinishLaterStep(TutorialType.Biscuit1, TutorialType.Biscuit3);
                break;
            case TutorialType.Jug2:
                FinishLaterStep(TutorialType.Jug1, TutorialType.Jug2);
                break;
            case TutorialType.Bird2:
                FinishLaterStep(TutorialType.Bird1, TutorialType.Bird2);
                break;
        }
    }

    private static void FinishLaterStep(TutorialType first, TutorialType step)
    {
        if (IsOnTutorialLevel(first) && !IsTutorialComplete(step)) FinishTutorial(step);
    }
}
