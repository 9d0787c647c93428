/*
 * Plays drags on the opening level while a tutorial step is showing and checks which tile may move
 * and where a release leaves it. FirstLevel builds the board and lets its start tiles settle, then
 * each test raises a step through OnTutorialShown and drives the pointer through the fixture's
 * host. Two tests raise the step before the drag, the third in the middle of it.
 */
using Numbloom.Game.Board;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Board;

public class TutorialDropTests
{
    private static BoardFixture FirstLevel()
    {
        var level = BoardFixture.PlainLevel();
        level.level = 0;
        var f = new BoardFixture(level, withPlayer: true, playerLevel: 0);
        // Merge1 answers with level 0, the level being played; any other type, MissionAfterMerge
        // included, answers -1.
        f.Links.getLevelForTutorial = t => t == TutorialType.Merge1 ? 0 : -1;
        f.Board.SpawnStartLines(level, false, null);
        f.SettleSpawns();
        return f;
    }

    [Fact]
    public void In_the_first_merge_step_only_the_shown_tile_moves_and_a_drop_off_the_target_column_sends_it_back()
    {
        using var f = FirstLevel();
        f.Controller.OnTutorialShown(TutorialType.Merge1, false);
        var other = f.CubeAt(1, 0);
        Assert.False(other.DragStartLogic(other.transform.localPosition));
        var tile = f.CubeAt(0, 0);
        // dragged up out of the way and let go over column 1: back to its own cell
        f.host.DragWorld(f.Centre(0, 0), f.Centre(1, 2), 12);
        f.SettleSpawns();
        Assert.Same(tile, f.SlotAt(0, 0).Entity);
        Assert.Empty(f.Controller.mergeReports);
    }

    [Fact]
    public void In_the_first_merge_step_the_shown_tile_merges_with_the_tile_it_is_shown_onto()
    {
        using var f = FirstLevel();
        f.Controller.OnTutorialShown(TutorialType.Merge1, false);
        // Two drags form one gesture: release: false keeps the pointer down at (0, 1), so the
        // second carries the lifted tile across. Letting go above (2, 1) still merges into the
        // slot at (2, 0).
        f.host.DragWorld(f.Centre(0, 0), f.Centre(0, 1), 6, release: false);
        f.host.DragWorld(f.Centre(0, 1), f.Centre(2, 1), 12);
        f.SettleSpawns();
        Assert.Equal(2, f.SlotAt(2, 0).Entity!.GetStrength());
        Assert.Single(f.Controller.mergeReports);
    }

    [Fact]
    public void Another_step_of_the_first_level_keeps_a_released_tile_held()
    {
        using var f = FirstLevel();
        var tile = f.CubeAt(0, 0);
        f.host.DragWorld(f.Centre(0, 0), f.Centre(0, 2), 8, release: false);
        // the step comes up while the tile is held
        f.Controller.OnTutorialShown(TutorialType.MissionAfterMerge, false);
        f.host.PointerUp(f.ToScreen(f.Centre(0, 2)));
        f.host.Step(30);
        Assert.Equal(Cube.State.Drag, tile.m_state);
        Assert.True(tile.IsMoving());
        Assert.False(f.Board.IsIdle());
    }
}
