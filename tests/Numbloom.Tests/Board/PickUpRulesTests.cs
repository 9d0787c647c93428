/*
 * Drives a headless board to check what keeps a tile from being picked up, and how a chain lets go
 * of its tile. A test lays rows of text on a BoardFixture, drags a tile or calls DragStartLogic,
 * then reads back the slots, the tile state and the recorded sounds. The last row string is the
 * bottom one, so its first entry is slot (0, 0). Blockers belong to the level and are set before
 * the fixture is built from it; controller flags are set after the tiles lie.
 */
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;

namespace Numbloom.Tests.Board;

public class PickUpRulesTests
{
    public enum Rule { Bubble, Icicle, Bush, Cloud, Web, Chain, Tutorial, DragDisabled, HemmedIn, NotInGame, Paused }

    // Each rule keeps the bottom-left tile where it is; the sound tells the player why (none where nothing is shown).
    [Theory]
    [InlineData(Rule.Bubble, "NotAvailableTiled")]
    [InlineData(Rule.Icicle, "IceTap")]
    [InlineData(Rule.Bush, null)]
    [InlineData(Rule.Cloud, null)]
    [InlineData(Rule.Web, "NotAvailableTiled")]
    [InlineData(Rule.Chain, "ChainTap")]
    [InlineData(Rule.Tutorial, null)]
    [InlineData(Rule.DragDisabled, null)]
    [InlineData(Rule.HemmedIn, "NotAvailableTiled")]
    [InlineData(Rule.NotInGame, null)]
    [InlineData(Rule.Paused, null)]
    public void A_refused_tile_stays_in_its_slot(Rule rule, string? sound)
    {
        var level = BoardFixture.PlainLevel();
        // Only the four level-made blockers are handled here; the other rules fall through and are
        // set up by the laid tile or by the second switch.
        switch (rule)
        {
            case Rule.Bush: level.bush = [new BushDef { x = 0, y = 0 }]; break;
            case Rule.Cloud: level.cloud = [new CloudDef { paths = [new IntVector2(0, 0)] }]; break;
            case Rule.Web: level.web = [new WebDef { x = 0, y = 0 }]; break;
            case Rule.Chain: level.chain = [new ChainDef { x = 0, y = 0, strength = 0 }]; break;
        }
        using var f = new BoardFixture(level);
        var first = rule switch { Rule.Bubble => "b5", Rule.Icicle => "i5", _ => "5" };
        // With 6 above, 4 to the right and the board edge on the other two sides, the 5 has no
        // free or equal neighbour.
        if (rule == Rule.HemmedIn) f.Lay("6 . . . . .", "5 4 . . . .");
        else f.Lay($"{first} . . . . .");
        var tile = f.CubeAt(0, 0);
        switch (rule)
        {
            case Rule.Tutorial: f.Controller.OnTutorialShown(PlayerProfile.TutorialType.Merge3, false); break;
            case Rule.DragDisabled: f.Controller.m_dragDisableCubes.Add(tile); break;
            case Rule.NotInGame: f.Controller.m_state = InGameManager.State.Death; break;
            case Rule.Paused: f.Controller.m_screenPaused = true; break;
        }
        // Drops the sounds made while laying the tiles, so the asserts below hear only the drag.
        f.Sounds.Clear();

        // Column 3 is empty in every layout, so a tile that could be picked up would have
        // somewhere to go.
        f.Drag(0, 0, 3, 0);
        f.host.Step(20);

        Assert.Same(tile, f.SlotAt(0, 0).Entity);
        Assert.Equal(Cube.State.Idle, tile.m_state);
        Assert.DoesNotContain("TapTiled", f.Sounds);
        if (sound == null) Assert.Empty(f.Sounds);
        else Assert.Equal(sound, Assert.Single(f.Sounds));
        // The refusal is also counted on the chain itself, once for the one drag.
        if (rule == Rule.Chain) Assert.Equal(1, f.SlotAt(0, 0).Chain!.m_notAvailablePlays);
    }

    // Boards where the bottom-left tile, or the one at column 2, row 1, is surrounded or not.
    [Theory]
    [InlineData(0, 0, true, "6 . . . . .", "5 4 . . . .")]
    [InlineData(0, 0, false, "5 . . . . .", "5 4 . . . .")]
    [InlineData(0, 0, false, ". . . . . .", "5 4 . . . .")]
    [InlineData(2, 1, true, ". . 7 . . .", ". 1 5 2 . .", ". 8 3 9 . .")]
    [InlineData(2, 1, false, ". . 7 . . .", ". 1 5 5 . .", ". 8 3 9 . .")]
    [InlineData(2, 1, false, ". . . . . .", ". 1 5 2 . .", ". 8 3 9 . .")]
    // a bubbled equal neighbour still frees the tile: only its value counts here
    [InlineData(0, 0, false, "b5 . . . . .", "5 4 . . . .")]
    public void A_tile_whose_every_neighbour_is_taken_by_another_value_is_hemmed_in(int x, int y, bool hemmed, params string[] rows)
    {
        using var f = new BoardFixture();
        f.Lay(rows);
        var tile = f.CubeAt(x, y);
        // The tile is offered its own position, so only the right to start is judged. In the first
        // (2, 1) board the 5 has 7, 1, 2 and 3 around it and is refused; turning the 2 into a 5 or
        // removing the 7 frees it.
        Assert.Equal(!hemmed, tile.DragStartLogic(tile.transform.localPosition));
        Assert.Equal(hemmed ? Cube.State.Idle : Cube.State.Drag, tile.m_state);
    }

    [Fact]
    public void A_tile_on_a_chain_is_freed_by_merges_into_it_one_layer_at_a_time_and_hits_nothing_around()
    {
        var level = BoardFixture.PlainLevel();
        // Strength 1 takes two merges: the first lowers it to 0 with the chain still there, the
        // second removes it.
        level.chain = [new ChainDef { x = 1, y = 0, strength = 1 }];
        using var f = new BoardFixture(level);
        f.Lay(
            "5 . . . . .",
            "4 4 T . . .");
        // The bottom 4 goes into the chained 4 and makes 5. That empties slot (0, 0), and the 5
        // above drops into it, ready for the second drag.
        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        Assert.NotNull(f.SlotAt(1, 0).Chain);
        Assert.Equal(0, f.SlotAt(1, 0).Chain!.m_strength);
        // The twine beside the chained tile is not hit while the chain holds.
        Assert.Empty(f.Controller.blockerReports);
        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        Assert.Null(f.SlotAt(1, 0).Chain);
        Assert.Equal(2, f.Controller.chainReports.Count);
        // 5 and 5 made 6, and T still stands beside it, so the merge that broke the chain did not
        // hit it either.
        Assert.Equal(new[] { ". 6 T . . ." }, f.BottomRows(1));
    }
}
