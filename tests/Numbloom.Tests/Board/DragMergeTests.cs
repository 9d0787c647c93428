using Numbloom.Game.Board;
using Numbloom.Game.Level;

namespace Numbloom.Tests.Board;

public class DragMergeTests
{
    // Bottom row before, the drag (from column to column, row 0), the bottom row after, and what was reported.
    public static TheoryData<string, int, int, string, int[], int> HorizontalDrags => new()
    {
        // equal tiles merge into the next strength; the report carries the merged value minus one
        { "5 . 5 . . .", 0, 2, ". . 6 . . .", new[] { 4 }, 0 },
        { ". . 3 . . 3", 5, 2, ". . 4 . . .", new[] { 2 }, 0 },
        // an unequal tile stops the drag 0.9 short and the tile drops into the nearest free slot
        { "5 . 4 . . .", 0, 2, ". 5 4 . . .", new int[0], 0 },
        { "5 4 . . . .", 0, 3, "5 4 . . . .", new int[0], 0 },
        // a plain tile onto a bubbled equal one pops the bubble: no growth, one bubble counted
        { "7 . b7 . . .", 0, 2, ". . 7 . . .", new int[0], 1 },
        // two tiles of the level's highest strength vanish together, reported once with index 19
        { "20 . 20 . . .", 0, 2, ". . . . . .", new[] { 19 }, 0 },
    };

    [Theory]
    [MemberData(nameof(HorizontalDrags))]
    public void Dragging_along_the_bottom_row(string before, int from, int to, string after, int[] merged, int bubbles)
    {
        using var f = new BoardFixture();
        f.Lay(before);
        f.Drag(from, 0, to, 0);
        f.SettleSpawns();
        Assert.Equal(new[] { after }, f.BottomRows(1));
        Assert.Equal(merged, f.Controller.mergeReports.Select(r => r.strength).ToArray());
        Assert.Equal(bubbles, f.Controller.bubbleReports.Count);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_drag_blocked_by_an_unequal_tile_keeps_its_distance_while_the_finger_goes_on()
    {
        using var f = new BoardFixture();
        f.Lay("5 . 4 . . .");
        f.host.DragWorld(f.Centre(0, 0), f.Centre(3, 0), 12, release: false);
        var dragged = f.Board.m_entities.OfType<Cube>().Single(c => c.m_strength == 5);
        Assert.Equal(Cube.State.Drag, dragged.m_state);
        var gap = f.CubeAt(2, 0).transform.localPosition.X - dragged.transform.localPosition.X;
        Assert.InRange(gap, 0.899f, 0.901f);
        f.host.PointerUp(f.ToScreen(f.Centre(3, 0)));
        f.SettleSpawns();
        Assert.Same(dragged, f.SlotAt(1, 0).Entity);
    }

    [Fact]
    public void A_bubbled_tile_dragged_onto_a_plain_equal_one_leaves_the_plain_one_as_it_was()
    {
        using var f = new BoardFixture();
        // The bubbled tile can't be picked up, so it is moved by the drag rules directly, as the bot would.
        f.Lay("b7 . 7 . . .");
        var mover = f.CubeAt(0, 0);
        var target = f.CubeAt(2, 0);
        mover.m_hasBubble = false;
        Assert.True(mover.DragStartLogic(mover.transform.localPosition));
        mover.m_hasBubble = true;
        mover.m_state = Cube.State.Drag;
        // The drag rules skip bubbled tiles, so the mover reaches its partner through the merge test.
        Assert.Equal(Cube.MergeTestResult.Success, mover.CheckMerge(target));
        target.Merge(mover);
        Assert.Equal(7, target.m_strength);
        Assert.Equal(Cube.State.Idle, target.m_state);
        Assert.Single(f.Controller.bubbleReports);
        Assert.Empty(f.Controller.mergeReports);
    }

    [Fact]
    public void Two_bubbled_equal_tiles_never_merge()
    {
        using var f = new BoardFixture();
        f.Lay("b5 . b5 . . .");
        Assert.Equal(Cube.MergeTestResult.Fail, f.CubeAt(0, 0).CheckMerge(f.CubeAt(2, 0)));
    }

    [Fact]
    public void A_merged_tile_whose_support_was_broken_by_the_merge_falls_into_the_gap_after_the_pause()
    {
        using var f = new BoardFixture();
        f.Lay(
            "6 6 . . . .",
            "2 T . . . .");
        var target = f.CubeAt(1, 1);
        f.Drag(0, 1, 1, 1);
        // The merge beside the twine removed it, leaving a gap under the grown tile.
        Assert.Null(f.SlotAt(1, 0).Entity);
        Assert.Single(f.Controller.blockerReports);
        Assert.Equal(Cube.State.AfterMerge, target.m_state);
        Assert.Equal(7, target.m_strength);
        // Still in its pause: it has not begun to fall.
        Assert.Equal(f.Board.SlotLocalCentre(1, 1).Y, target.transform.localPosition.Y, 3);
        f.SettleSpawns();
        Assert.Same(target, f.SlotAt(1, 0).Entity);
        Assert.Equal(new[] { ". . . . . .", "2 7 . . . ." }, f.BottomRows(2));
    }

    [Fact]
    public void Dragging_a_tile_up_under_an_equal_one_ends_in_one_merged_tile_at_the_bottom()
    {
        using var f = new BoardFixture();
        f.Lay(
            "5 . . . . .",
            "5 . . . . .");
        f.Drag(0, 0, 0, 1, 6);
        f.SettleSpawns();
        Assert.Equal(new[] { ". . . . . .", "6 . . . . ." }, f.BottomRows(2));
        Assert.Single(f.Controller.mergeReports);
    }

    [Fact]
    public void After_the_growth_pause_an_equal_tile_resting_on_the_grown_one_comes_down_and_merges()
    {
        using var f = new BoardFixture();
        f.Lay(
            ". 5 . . . .",
            ". 4 . . . .",
            "3 3 . . . .");
        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        // 3+3 makes a 4 that pulls the 4 above down, which makes a 5 that pulls the 5 down in turn.
        Assert.Equal(new[] { ". . . . . .", ". . . . . .", ". 6 . . . ." }, f.BottomRows(3));
        Assert.Equal(new[] { 2, 3, 4 }, f.Controller.mergeReports.Select(r => r.strength).ToArray());
    }

    [Fact]
    public void A_tile_of_another_strength_on_the_grown_tile_stays_put()
    {
        using var f = new BoardFixture();
        f.Lay(
            ". 7 . . . .",
            "3 3 . . . .");
        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        Assert.Equal(new[] { ". 7 . . . .", ". 4 . . . ." }, f.BottomRows(2));
    }

    [Fact]
    public void Dropping_a_tile_back_on_its_own_slot_marks_the_move_as_one_that_does_nothing()
    {
        using var f = new BoardFixture();
        f.Lay("5 . 4 . . .");
        f.host.DragWorld(f.Centre(0, 0), f.Centre(0, 0) + new System.Numerics.Vector2(0.3f, 0.2f), 6);
        f.SettleSpawns();
        Assert.True(f.Controller.dontSpawnNextLine);
        Assert.Equal(new[] { "5 . 4 . . ." }, f.BottomRows(1));
    }

    [Fact]
    public void Picking_a_tile_up_clears_the_nothing_happened_flag_and_a_drop_elsewhere_leaves_it_clear()
    {
        using var f = new BoardFixture();
        f.Lay("5 . 4 . . .");
        f.Controller.dontSpawnNextLine = true;
        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        Assert.False(f.Controller.dontSpawnNextLine);
    }

    [Fact]
    public void A_drag_far_to_the_right_stops_at_the_bounds_plus_the_padding()
    {
        using var f = new BoardFixture();
        f.Lay("5 . . . . .");
        var cube = f.CubeAt(0, 0);
        f.host.DragWorld(f.Centre(0, 0), f.Centre(0, 0) + new System.Numerics.Vector2(9, 0), 20, release: false);
        Assert.Equal(f.Board.boardBounds.maxX + cube.m_boundsPadding, cube.transform.localPosition.X, 3);
    }
}
