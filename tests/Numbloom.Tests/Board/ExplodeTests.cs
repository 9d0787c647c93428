/*
 * Checks what hits and merges do to a tile and to whatever lies on, under or beside it: bubble,
 * icicle, daisy, ice, web, blocker and event icon. Tests lay rows as text on a fresh board
 * fixture, then call Explode directly or drag one tile onto an equal one. They let the board
 * settle, then read the slots and the controller's report lists. Obstacles that belong to a cell
 * are set on the level before the fixture is built from it.
 */
using Numbloom.Game.Board;
using Numbloom.Game.Level;

namespace Numbloom.Tests.Board;

public class ExplodeTests
{
    /// <summary>
    /// Reads track 0 only and gives null when nothing plays there, so a missing animation fails the
    /// comparison instead of throwing.
    /// </summary>
    private static string? CurrentAnimation(Cube c) => c.m_animController!.m_animState!.GetCurrent(0)?.Animation.Name;

    [Fact]
    public void A_booster_hit_removes_a_plain_tile_with_the_second_animation_and_no_mission_count()
    {
        using var f = new BoardFixture();
        f.Lay("4 . . . . .");
        var tile = f.CubeAt(0, 0);
        tile.Explode(true, true);
        Assert.Equal("AnimMergeTiledNext2", CurrentAnimation(tile));
        var report = Assert.Single(f.Controller.mergeReports);
        // The report holds the strength minus one, so the 4 tile is reported as 3.
        Assert.Equal((3, true, true), (report.strength, report.ignoreMission, report.fromBooster));
        f.SettleSpawns();
        Assert.Empty(f.Board.m_entities);
        Assert.Null(f.SlotAt(0, 0).Entity);
    }

    [Fact]
    public void A_hit_on_a_bubbled_tile_only_pops_the_bubble()
    {
        using var f = new BoardFixture();
        f.Lay("b4 . . . . .");
        var tile = f.CubeAt(0, 0);
        tile.Explode(true, true);
        Assert.False(tile.m_hasBubble);
        Assert.Single(f.Controller.bubbleReports);
        Assert.Empty(f.Controller.mergeReports);
        f.SettleSpawns();
        // The tile must still be in its slot after settling, because the hit was spent on the
        // bubble.
        Assert.Equal(4, f.CubeAt(0, 0).m_strength);
        Assert.Contains("BubblePopLvl", f.Sounds);
    }

    [Fact]
    public void An_icicle_beside_two_merges_cracks_then_goes_and_each_hit_is_reported()
    {
        using var f = new BoardFixture();
        f.Lay(
            "3 . . . . .",
            "3 3 i6 . . .");
        var iced = f.CubeAt(2, 0);
        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        Assert.Equal(0, iced.m_icicleStrength);
        Assert.Contains("IceCrash1", f.Sounds);
        // the icicle still blocks the tile
        Assert.False(iced.DragStartLogic(iced.transform.localPosition));
        // The second pair meets at column 3, the icicle's other side, so the next hit comes from a
        // new merge.
        f.Place(3, 0, "7");
        f.Place(5, 0, "7");
        f.SettleSpawns();
        f.Drag(5, 0, 3, 0);
        f.SettleSpawns();
        Assert.Equal(-1, iced.m_icicleStrength);
        Assert.Null(iced.m_icicle);
        Assert.Equal(2, f.Controller.icicleReports.Count);
        Assert.Contains("IceCrash2", f.Sounds);
    }

    [Fact]
    public void A_daisy_on_the_merged_away_tile_is_reported_once_and_goes_back_to_its_pool()
    {
        using var f = new BoardFixture();
        f.Lay("d5 . 5 . . .");
        // Taken before the drag, because the merge sends the daisy back to its pool.
        var daisy = f.CubeAt(0, 0).m_daisy!;
        Assert.True(daisy.gameObject.activeSelf);
        // Counted after the row is laid, so the daisy in use is already out and its return shows
        // as exactly one more.
        var pooled = f.scene.pools.CountInPool("Daisy");
        f.Drag(0, 0, 2, 0);
        f.SettleSpawns();
        Assert.Same(daisy, Assert.Single(f.Controller.daisyReports));
        Assert.Equal(pooled + 1, f.scene.pools.CountInPool("Daisy"));
    }

    [Fact]
    public void A_merge_strips_one_ice_layer_and_chooses_the_animation_by_the_layer_left()
    {
        var level = BoardFixture.PlainLevel();
        level.ice = [new IceDef { x = 2, y = 0, strength = 1 }];
        using var f = new BoardFixture(level);
        f.Lay("5 . 5 . . .");
        // The animation is read from the dragged tile, which is the one that goes away in the
        // merge.
        var mover = f.CubeAt(0, 0);
        f.Drag(0, 0, 2, 0);
        Assert.Equal("AnimMergeTiledNext", CurrentAnimation(mover));
        f.SettleSpawns();
        Assert.Equal(0, f.SlotAt(2, 0).Ice!.m_strength);
        // The 6 made by the first merge still stands at column 2, so this new 6 has a partner
        // there and the last ice layer is hit.
        f.Lay("6 . . . . .");
        mover = f.CubeAt(0, 0);
        f.Drag(0, 0, 2, 0);
        Assert.Equal("AnimMergeTiledNext2", CurrentAnimation(mover));
        f.SettleSpawns();
        Assert.Null(f.SlotAt(2, 0).Ice);
        Assert.Equal(2, f.Controller.iceReports.Count);
    }

    [Fact]
    public void A_merge_removes_the_web_on_the_target_slot_but_hits_nothing_around_it()
    {
        var level = BoardFixture.PlainLevel();
        level.web = [new WebDef { x = 2, y = 0 }];
        using var f = new BoardFixture(level);
        f.Lay("5 . 5 T . .");
        f.Drag(0, 0, 2, 0);
        f.SettleSpawns();
        Assert.Null(f.SlotAt(2, 0).Web);
        Assert.Single(f.Controller.webReports);
        Assert.Empty(f.Controller.blockerReports);
        Assert.Equal(new[] { ". . 6 T . ." }, f.BottomRows(1));
    }

    [Fact]
    public void A_merge_beside_a_blocker_under_a_bush_leaves_it()
    {
        var level = BoardFixture.PlainLevel();
        level.bush = [new BushDef { x = 3, y = 0 }];
        using var f = new BoardFixture(level);
        // The twine stands right beside the merge cell, so only the bush over it can account for
        // the empty report list.
        f.Lay("5 . 5 T . .");
        f.Drag(0, 0, 2, 0);
        f.SettleSpawns();
        Assert.Empty(f.Controller.blockerReports);
        Assert.True(f.SlotAt(3, 0).Bush!.m_rustles >= 0);
    }

    [Fact]
    public void An_event_icon_is_collected_when_its_tile_merges()
    {
        using var f = new BoardFixture();
        f.Controller.currentEvent = new Numbloom.Game.Core.Profile.LiveEvent { itemChance = 100, iconImageIndex = 0 };
        f.Lay("5 . 5 . . .");
        Assert.True(f.CubeAt(0, 0).HasEventIcon());
        Assert.Equal("event_item_crown", f.CubeAt(0, 0).GetEventIcon()!.sprite);
        f.Drag(0, 0, 2, 0);
        f.SettleSpawns();
        // Two prizes for one merge: both tiles that went into it count.
        Assert.Equal(2, f.Controller.collectedEventPrizes);
    }
}
