/*
 * Plays the built-in first level through a LevelHarness and checks how the controller behaves
 * around each tutorial step. Both tests let MergeTutorialScript.Play make the scripted moves: one
 * watches every step through the callback and then plays on to the win, the other stops after
 * Merge6 and captures the state at the moment that step completes. FindMerge reads the board and
 * returns a pointer path for LevelHarness.Move, which the first test repeats until the harness is
 * back in the menu.
 */
using Numbloom.Game.Board;
using Numbloom.Game.Core.Events;
using Numbloom.Tests.Level.Controller;
using State = Numbloom.Game.Level.InGameManager.State;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Tutorials;

/// <summary>The built-in first level played by a new player with its merge tutorial, from the first launch to the win.</summary>
public sealed class FirstLevelTutorialTests
{
    [Fact]
    public void Level_one_is_played_through_its_merge_tutorial_to_the_win()
    {
        using var h = new LevelHarness(level: null, playerLevel: 0, tutorialsDone: false);
        // Opened before WaitForPlay so that it also catches Merge1, which is already showing when
        // the script begins.
        using var log = new TutorialLog();
        h.WaitForPlay();
        var c = h.Controller;

        MergeTutorialScript.Play(h, step =>
        {
            // A shown step holds the level: the row timer stands and only the step's tiles may be picked up.
            Assert.True(c.IsPaused(), $"{step} did not pause the level");
            Assert.True(c.IsSpawnBlockingTutorialPlaying());
            var timer = c.m_stateTimer;
            h.host.StepSeconds(0.5f);
            Assert.Equal(timer, c.m_stateTimer);
            // The mission step is tapped away and has no move, so the tile checks below do not
            // apply to it.
            if (step == Tut.MissionAfterMerge) return;
            var allowed = c.m_tutorialAllowedCubes[step];
            Assert.NotEmpty(allowed);
            foreach (var e in h.Board.m_entities)
                if (!allowed.Contains(e) && !(step == Tut.Merge7 && e.GetStrength() == 6))
                    Assert.False(c.IsAllowedToDragInTutorial(e), $"{step} let the {e.GetStrength()} at {e.GetSlot()?.X},{e.GetSlot()?.Y} be dragged");
        });

        // Shown keeps just the events raised with complete false, so this pins both the order and
        // that no step came up twice.
        Assert.Equal(
            [Tut.Merge1, Tut.Merge2, Tut.Merge3, Tut.Merge4, Tut.Merge5, Tut.Merge6, Tut.Merge7, Tut.MissionAfterMerge],
            log.Shown);
        Assert.False(c.m_hasActiveTutorial);
        Assert.False(c.IsPaused());

        // The mission wants three merged ones: the rest of the level is ordinary play.
        for (var tries = 0; tries < 200 && !h.InMenu; tries++)
        {
            // A path from FindMerge fits only the board it was read from, so the search waits for
            // play and an idle board; otherwise the loop steps on and tries again.
            if (c.IsInGame() && h.Board.IsIdle())
            {
                var move = FindMerge(h, 1);
                if (move != null)
                {
                    h.Move(move);
                    h.host.StepSeconds(0.6f);
                    continue;
                }
            }
            // With no pair to merge, time has to pass before the board can offer one, for instance
            // through a new row.
            h.host.StepSeconds(0.5f);
        }
        h.WaitForMenu();

        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        Assert.Equal(1, h.Profile.Level);
        Assert.Equal(State.Cleanup, c.m_state);
        // Steps holds Merge1 to Merge6 only, so the last two are appended by hand.
        foreach (var t in MergeTutorialScript.Steps.Append(Tut.Merge7).Append(Tut.MissionAfterMerge))
            Assert.True(h.player.IsTutorialComplete(t), $"{t} is not complete after the win");
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void After_Merge6_the_next_row_is_near_and_the_tile_it_lifts_cannot_be_dragged()
    {
        using var h = new LevelHarness(level: null, playerLevel: 0, tutorialsDone: false);
        h.WaitForPlay();
        var c = h.Controller;
        float? timerAtDone = null;
        List<IBoardEntity>? disabledAtDone = null;
        // Starts as true so that the check below fails if the probe never ran.
        var pausedAtDone = true;
        (int, int)? disabledCell = null;
        // The values are taken inside the event because Play keeps stepping until the board is
        // idle, which moves the timer on. The list is copied and the cell noted for the same
        // reason: the set is empty once Merge7 shows, and the tile has risen by then.
        EventsManager.TutorialShown probe = (t, complete) =>
        {
            if (t != Tut.Merge6 || !complete) return;
            timerAtDone = c.m_stateTimer;
            disabledAtDone = c.m_dragDisableCubes.ToList();
            if (disabledAtDone.Count == 1) disabledCell = (disabledAtDone[0].GetSlot()!.X, disabledAtDone[0].GetSlot()!.Y);
            pausedAtDone = c.IsPaused() || c.m_hasActiveTutorial;
        };
        EventsManager.OnTutorialShown += probe;
        MergeTutorialScript.Play(h, stopAfter: Tut.Merge6);
        EventsManager.OnTutorialShown -= probe;

        Assert.False(pausedAtDone);
        // With an adjustedDuration of 10, for example, the timer must read 8 as Merge6 completes.
        Assert.Equal(0.8f * c.gameLevel!.adjustedDuration, timerAtDone);
        var six = Assert.Single(disabledAtDone!);
        Assert.Equal(6, six.GetStrength());
        Assert.Equal((4, 0), disabledCell);

        // Until Merge7 is shown no tile may be picked up, that one least of all.
        if (c.m_activeTutorialType != Tut.Merge7)
        {
            Assert.False(c.IsAllowedToDrag(six));
            foreach (var e in h.Board.m_entities) Assert.False(c.IsAllowedToDragInTutorial(e));
        }

        // The row comes at once and shows Merge7, which frees the tile again.
        Assert.True(h.host.StepUntil(() => c.m_activeTutorialType == Tut.Merge7, 3f));
        Assert.Empty(c.m_dragDisableCubes);
        // The same tile that lay at (4, 0) is now one cell higher, lifted by the new row.
        Assert.Same(six, h.CubeAt(4, 1));
    }

    /// <summary>A move that merges two tiles of <paramref name="value"/>, or null when none can be made from here.</summary>
    internal static (int x, int y)[]? FindMerge(LevelHarness h, int value)
    {
        // Touching pairs are tried first, as they need a single one-cell drag; then pairs of
        // column tops, carried over whatever stands between them.
        var board = h.Board;
        // Gives the row of the highest filled slot, or -1 for an empty column, so Top(x) + 1 is
        // the free row above it and 0 when the column is empty.
        int Top(int x)
        {
            for (var y = board.m_height - 1; y >= 0; y--)
                if (board.m_slots[x, y].Entity != null) return y;
            return -1;
        }
        // IsOnBoard has to come first: the callers ask for (x, -1) and (width, y), which would
        // index outside m_slots.
        bool Is(int x, int y) => board.IsOnBoard(x, y) && board.m_slots[x, y].Entity is Cube c && c.m_strength == value
                                 && board.CanSlotBeMoved(board.m_slots[x, y]);
        for (var x = 0; x < board.m_width; x++)
        {
            for (var y = 0; y < board.m_height; y++)
            {
                if (!Is(x, y)) continue;
                // Looking down and right is enough, since a pair above or to the left is found
                // from its other tile.
                if (Is(x, y - 1)) return [(x, y), (x, y - 1)];
                if (Is(x + 1, y)) return [(x, y), (x + 1, y)];
            }
        }
        for (var a = 0; a < board.m_width; a++)
        {
            var ya = Top(a);
            if (ya < 0 || !Is(a, ya)) continue;
            for (var b = 0; b < board.m_width; b++)
            {
                var yb = Top(b);
                if (b == a || yb < 0 || !Is(b, yb)) continue;
                var travel = 0;
                // The carrying row lies one above the tallest column from a to b, both included:
                // tops of 1, 3 and 0 give row 4.
                for (var x = Math.Min(a, b); x <= Math.Max(a, b); x++) travel = Math.Max(travel, Top(x) + 1);
                // A column in between that is full to the top leaves no row to carry the tile
                // through, so this pair is skipped.
                if (travel >= board.m_height) continue;
                return [(a, ya), (a, travel), (b, travel), (b, yb)];
            }
        }
        return null;
    }
}
