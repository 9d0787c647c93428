/*
 * Checks which cells the hammer, bomb, line booster and row blast reach, and the board look-ups
 * they aim with. Most area tests fill the lowest three rows with twines, fire once and read the
 * emptied slots in the same frame, before anything can fall into them. The others test row, touch,
 * neighbour and ice rules on their own. Coordinates count from the bottom left, so "32" is column
 * 3, row 2.
 */
using System.Numerics;
using Numbloom.Game.Board;
using static Numbloom.Tests.Board.Blockers.BlockerBoard;

namespace Numbloom.Tests.Board.Blockers;

public sealed class BoosterAreaTests
{
    // Three rows of twines (one hit each): the cells a booster empties are the cells it hit.
    private static BoardFixture TwineBoard()
    {
        // The caller owns the fixture and has to dispose it; rows 3 to 7 stay empty for shots
        // aimed too high.
        var f = new BoardFixture();
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 6; x++) Place(f, x, y, 'T');
        f.SettleSpawns();
        return f;
    }

    private static string HitCells(BoardFixture f)
    {
        var cells = new List<string>();
        // Columns form the outer loop, so the expected strings must list column 0 from the bottom
        // up, then column 1, and so on.
        for (var x = 0; x < 6; x++)
            for (var y = 0; y < 3; y++)
                if (f.SlotAt(x, y).Entity == null) cells.Add($"{x}{y}");
        return string.Join(' ', cells);
    }

    // op, the cell aimed at (x, y; y may lie over empty rows), the cells hit as "xy", column by column
    [Theory]
    [InlineData("hammer", 3, 2, "32")]
    [InlineData("hammer", 3, 6, "32")]
    [InlineData("bomb", 2, 1, "10 11 12 20 21 22 30 31 32")]
    [InlineData("bomb", 0, 0, "00 01 10 11")]
    [InlineData("bomb", 5, 2, "41 42 51 52")]
    [InlineData("bomb", 2, 6, "11 12 21 22 31 32")]
    [InlineData("line", 0, 1, "01 11 21 31 41 51")]
    [InlineData("row", 0, 2, "02 12 22 32 42 52")]
    public void Each_booster_hits_its_area(string op, int x, int y, string expected)
    {
        using var f = TwineBoard();
        // A shot over empty rows moves to the nearest piece: the bomb aimed at (2, 6) centres on
        // (2, 2) and clears rows 1 and 2 of columns 1 to 3.
        var p = f.Board.SlotWorldCentre(x, y);
        switch (op)
        {
            case "hammer": f.Board.ExplodeHammer(p); break;
            case "bomb": f.Board.ExplodeLargeBomb(p); break;
            case "line":
                // The line booster works in three steps: position to row, row to slots, then a hit
                // on each slot.
                foreach (var s in f.Board.GetHorizontalLineSlots(f.Board.GetHorizontalLineForPosition(p, true)))
                    f.Board.ExplodeEntityByLineBooster(s);
                break;
            case "row": f.Board.ExplodeLine(y); break;
        }
        Assert.Equal(expected, HitCells(f));
        // One report per cell shows that no twine was hit twice or removed without a report.
        Assert.Equal(expected.Split(' ').Length, f.Controller.blockerReports.Count);
    }

    [Fact]
    public void Row_look_up_takes_the_nearest_centre_within_one_unit_and_nothing_off_the_board()
    {
        using var f = new BoardFixture();
        var b = f.Board;
        var row3 = b.GetHorozintalLineHeight(3);
        // At 0.95 above row 3 the centre of row 4 is nearer, while at 0.4 row 3 still wins.
        Assert.Equal(4, b.GetHorizontalLineForPosition(new Vector3(0, row3 + 0.95f, 0), true));
        Assert.Equal(3, b.GetHorizontalLineForPosition(new Vector3(0, row3 + 0.4f, 0), true));
        // -1 means no row; 0.2 beyond the side or the bottom is already off the board.
        Assert.Equal(-1, b.GetHorizontalLineForPosition(new Vector3(b.boardBounds.maxX + 0.2f, row3, 0), true));
        Assert.Equal(-1, b.GetHorizontalLineForPosition(new Vector3(0, b.boardBounds.minY - 0.2f, 0), true));
    }

    [Fact]
    public void An_empty_row_gives_no_slots_and_touches_far_from_anything_give_zero()
    {
        using var f = TwineBoard();
        Assert.Empty(f.Board.GetHorizontalLineSlots(5));
        Assert.Equal(6, f.Board.GetHorizontalLineSlots(0).Count);
        // Zero stands for nothing found, three rows above the nearest twine. A touch 0.6 above a
        // twine still finds its centre.
        Assert.Equal(Vector3.Zero, f.Board.GetClosestSlotWithElementToTouchPosition(f.Board.SlotWorldCentre(2, 5)));
        Assert.Equal(f.Board.SlotWorldCentre(2, 2), f.Board.GetClosestSlotWithElementToTouchPosition(f.Board.SlotWorldCentre(2, 2) + new Vector3(0, 0.6f, 0)));
    }

    /// <summary>
    /// The left column comes first, then the right, then the slot's own; within each, the same row,
    /// below, above. Code that takes the first match depends on this order.
    /// </summary>
    [Fact]
    public void Neighbours_come_in_their_fixed_order()
    {
        using var f = new BoardFixture();
        var order = f.Board.GetNeighbourSlots(f.SlotAt(2, 2)).Select(s => $"{s.X}{s.Y}");
        Assert.Equal(new[] { "12", "11", "13", "32", "31", "33", "21", "23" }, order);
    }

    // With the switch off an empty iced slot is no target; a tile on ice is hit and its ice left.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Boosters_break_ice_on_empty_slots_only_when_allowed(bool allowed, int iceReports)
    {
        var level = BoardFixture.PlainLevel();
        level.ice = [new() { x = 0, y = 0, strength = 1 }, new() { x = 1, y = 0, strength = 1 }];
        using var f = new BoardFixture(level);
        f.Links.getRemoteBool = key => key == Numbloom.Game.Board.Board.BoosterRemoveIceKey ? allowed : false;
        Place(f, 1, 0, 'T');
        f.SettleSpawns();
        // Aimed at the empty iced slot. If allowed, its ice breaks and the twine is spared; if
        // not, the shot moves on to the twine at (1, 0).
        f.Board.ExplodeHammer(f.Board.SlotWorldCentre(0, 0));
        Assert.Equal(iceReports, f.Controller.iceReports.Count);
        Assert.Equal(allowed ? 0 : 1, f.Controller.blockerReports.Count);
        // When allowed, this hits the twine still standing there; otherwise the slot is already
        // empty. Its ice has to remain either way.
        f.Board.ExplodeHammer(f.Board.SlotWorldCentre(1, 0));
        Assert.NotNull(f.SlotAt(1, 0).Ice);
    }
}
