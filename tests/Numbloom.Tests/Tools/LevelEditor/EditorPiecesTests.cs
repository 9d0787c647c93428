/*
 * These tests drive the level editor's painting, erasing, dragging and storing of obstacles, each
 * in its own headless editor scene. A test builds a level, opens it in an EditorFixture, acts on
 * it, then reads the layers off the cells or the record that BuildRecord returns. Some actions go
 * through simulated pointer input, which needs frames stepped; others call Paint, Erase or AddPath
 * directly and take effect at once. A piece made by an Add call waits in a pending field of the
 * editor until it is put on a cell, so tests take their reference to it before dropping it.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Tools.LevelEditor;

namespace Numbloom.Tests.Tools.LevelEditor;

public class EditorPiecesTests
{
    /// <summary>
    /// Gives the cell's centre in world units, which is what Paint and Erase take; pointer input
    /// needs canvas points from the fixture's Screen instead.
    /// </summary>
    private static Vector2 W(LevelEditorSlot s) => new(s.transform.position.X, s.transform.position.Y);

    /// <summary>
    /// Levels builds new objects on each call, so a test may add obstacles to the result without
    /// touching another test's level.
    /// </summary>
    private static GameLevel Blank() => EditorFixture.Levels(1)[0];

    // ---- painting and erasing ----

    [Fact]
    public void Painting_with_the_ice_toggle_puts_weak_ice_on_every_empty_cell_passed_and_skips_a_layered_one()
    {
        using var f = new EditorFixture([Blank()]);
        f.editor.m_iceToggle!.isOn = true;
        f.editor.AddChain(0);
        // The chain is put straight on its cell, without a drag, so that the stroke below meets
        // one cell that already has a layer.
        f.editor.m_pendingChain!.PlaceOn(f.Cell(2, 0));
        // Twelve steps over a distance of three cells give about four pointer positions per cell,
        // so no cell on the way is jumped over.
        f.host.Drag(f.Screen(0, 0), f.Screen(3, 0), steps: 12);
        Assert.Equal([true, true, false, true], Enumerable.Range(0, 4).Select(x => f.Cell(x, 0).Ice != null));
        Assert.Equal(0, f.Cell(0, 0).Ice!.strength);
        Assert.Null(f.editor.m_pendingIce);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Clicks_quicker_than_a_frame_paint_and_erase_a_cell()
    {
        using var f = new EditorFixture([Blank()]);
        f.editor.m_bushToggle!.isOn = true;
        f.host.PointerDown(f.Screen(3, 3));
        f.host.PointerUp(f.Screen(3, 3));
        f.host.Step();
        Assert.NotNull(f.Cell(3, 3).Bush);
        // Press and release are both queued before the one step, so at the end of that frame the
        // button is already up. The erase must come from the press itself, not from the held
        // state.
        f.host.World.Input.InjectSecondaryButton(true);
        f.host.World.Input.InjectSecondaryButton(false);
        f.host.Step();
        Assert.Null(f.Cell(3, 3).Bush);
    }

    /// <summary>
    /// The order of the names in a row is only the order of switching on. The rows show weak ice
    /// ahead of thorn but thorn ahead of strong ice, so the two strengths of one obstacle hold
    /// separate places in the paint order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "ice", "thorn" }, "ice")]
    [InlineData(new[] { "strongIce", "thorn" }, "thorn")]
    [InlineData(new[] { "strongThorn", "web" }, "strongThorn")]
    [InlineData(new[] { "bush", "doubleChain" }, "doubleChain")]
    [InlineData(new[] { "cloud", "bush" }, "bush")]
    public void The_first_checked_toggle_of_the_paint_order_decides(string[] on, string painted)
    {
        using var f = new EditorFixture([Blank()]);
        foreach (var name in on) Toggle(f, name).isOn = true;
        f.editor.Paint(W(f.Cell(1, 1)));
        var c = f.Cell(1, 1);
        // Strength 1 marks the strong or double kind. Only the first layer found is named, and a
        // cloud is not looked for, so a painted cloud would come out as "none".
        var got = c.Ice != null ? (c.Ice.strength == 1 ? "strongIce" : "ice")
            : c.Thorn != null ? (c.Thorn.strength == 1 ? "strongThorn" : "thorn")
            : c.Chain != null ? (c.Chain.strength == 1 ? "doubleChain" : "chain")
            : c.Web != null ? "web" : c.Bush != null ? "bush" : "none";
        Assert.Equal(painted, got);
    }

    /// <summary>
    /// Builds the field name from the test data, so "ice" reads m_iceToggle. GetField without flags
    /// finds public fields only, and a renamed toggle shows up as a failure at run time, not when
    /// compiling.
    /// </summary>
    private static EditorToggle Toggle(EditorFixture f, string name) =>
        (EditorToggle)typeof(LevelManager).GetField("m_" + name + "Toggle")!.GetValue(f.editor)!;

    [Fact]
    public void A_press_that_begins_on_a_piece_carries_it_and_paints_nothing()
    {
        using var f = new EditorFixture([Blank()]);
        f.editor.m_iceToggle!.isOn = true;
        f.editor.AddWeb();
        var web = f.editor.m_pendingWeb!;
        // The ice toggle is still on during this drag, and the pointer passes over cells; only the
        // start of the press on the web's collider keeps ice from being laid.
        f.DragPiece(web, f.Screen(4, 4));
        Assert.Same(web, f.Cell(4, 4).Web);
        Assert.All(f.editor.m_slots, s => Assert.Null(s.Ice));
    }

    [Fact]
    public void Cloud_painting_extends_the_last_dropped_clouds_path_in_order_and_never_twice()
    {
        using var f = new EditorFixture([Blank()]);
        f.editor.m_cloudToggle!.isOn = true;
        // No cloud has been dropped yet, so there is no path to extend and the stroke leaves every
        // cell without a cloud.
        f.editor.Paint(W(f.Cell(1, 1)));
        Assert.All(f.editor.m_slots, s => Assert.Null(s.Cloud));
        f.editor.AddCloud();
        var cloud = f.editor.m_pendingCloud!;
        f.DragPiece(cloud, f.Screen(0, 0));
        Assert.Null(f.editor.m_pendingCloud);
        // The second (1, 0) is already on the path and is ignored, so five cells in all, counting
        // the cloud's own, become a path of four.
        foreach (var (x, y) in new[] { (1, 0), (2, 0), (1, 0), (2, 1) }) f.editor.Paint(W(f.Cell(x, y)));
        Assert.Equal([(0, 0), (1, 0), (2, 0), (2, 1)], cloud.PathToArray().Select(p => (p.x, p.y)));
        // The path has four cells but three markers, because the cloud's own cell gets none.
        Assert.Equal(3, cloud.m_pathVisuals.Count);
    }

    [Fact]
    public void Path_markers_take_the_colour_of_the_clouds_turn()
    {
        using var f = new EditorFixture([Blank()]);
        f.editor.AddCloud();
        f.DragPiece(f.editor.m_pendingCloud!, f.Screen(0, 0));
        f.editor.AddCloud();
        var second = f.editor.m_pendingCloud!;
        f.DragPiece(second, f.Screen(5, 5));
        second.AddPath(f.Cell(4, 5), f.editor.m_slots);
        var tint = second.m_pathVisuals[0].GetComponentInChildren<SpriteRenderer>()!.color;
        // The first cloud takes colour 0 and this one, dropped second, takes colour 1.
        Assert.Equal(LevelEditorSceneBuilder.PathColours[1], tint);
        // The list now has one entry while this cloud's turn is 1, so picking a colour must cope
        // with a turn past the end of the list.
        second.m_instanceColors = [LevelEditorSceneBuilder.PathColours[3]];
        second.AddPath(f.Cell(3, 5), f.editor.m_slots);
        Assert.Equal(LevelEditorSceneBuilder.PathColours[3], second.m_pathVisuals[1].GetComponentInChildren<SpriteRenderer>()!.color);
    }

    [Fact]
    public void A_cloud_with_no_path_writes_only_its_own_cell_and_removing_a_step_drops_its_last_visit()
    {
        using var f = new EditorFixture([Blank()]);
        f.editor.AddCloud();
        var cloud = f.editor.m_pendingCloud!;
        f.DragPiece(cloud, f.Screen(2, 2));
        Assert.Equal([(2, 2)], cloud.PathToArray().Select(p => (p.x, p.y)));
        // Called directly, AddPath accepts a cell twice, unlike painting. The path is then (2,2)
        // (3,2) (4,2) (3,2), and removing (3,2) must take the last entry and leave the earlier
        // visit.
        foreach (var (x, y) in new[] { (3, 2), (4, 2), (3, 2) }) cloud.AddPath(f.Cell(x, y), f.editor.m_slots);
        cloud.RemovePath(f.Cell(3, 2));
        Assert.Equal([(2, 2), (3, 2), (4, 2)], cloud.PathToArray().Select(p => (p.x, p.y)));
        // This cell is not on the path, so removing it changes nothing and both markers stay.
        cloud.RemovePath(f.Cell(0, 0));
        Assert.Equal(2, cloud.m_pathVisuals.Count);
    }

    [Fact]
    public void Erasing_takes_the_ice_and_one_more_layer_a_frame_and_never_a_cookie()
    {
        var level = Blank();
        level.ice = [new IceDef { x = 0, y = 0 }];
        level.thorn = [new ThornDef { x = 0, y = 0 }, new ThornDef { x = 1, y = 0 }];
        level.chain = [new ChainDef { x = 1, y = 0 }];
        level.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 3, 0 } } }];
        using var f = new EditorFixture([level]);
        // One call clears both layers here, since ice goes together with one other layer. Cell (1,
        // 0) has a thorn and a chain but no ice, so it needs two calls, the thorn going first.
        f.editor.Erase(W(f.Cell(0, 0)));
        Assert.Null(f.Cell(0, 0).Ice);
        Assert.Null(f.Cell(0, 0).Thorn);
        f.editor.Erase(W(f.Cell(1, 0)));
        Assert.Null(f.Cell(1, 0).Thorn);
        Assert.NotNull(f.Cell(1, 0).Chain);
        f.editor.Erase(W(f.Cell(1, 0)));
        Assert.Null(f.Cell(1, 0).Chain);
        f.editor.Erase(W(f.Cell(3, 0)));
        Assert.NotNull(f.Cell(3, 0).Cookie);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void The_right_button_held_erases_a_layer_each_frame()
    {
        var level = Blank();
        level.thorn = [new ThornDef { x = 2, y = 3 }];
        level.chain = [new ChainDef { x = 2, y = 3 }];
        using var f = new EditorFixture([level]);
        f.host.PointerMove(f.Screen(2, 3));
        f.host.World.Input.InjectSecondaryButton(true);
        // The button stays down across both steps, and each frame takes just one layer: the thorn
        // in this one, the chain in the next.
        f.host.Step();
        Assert.Null(f.Cell(2, 3).Thorn);
        Assert.NotNull(f.Cell(2, 3).Chain);
        f.host.Step();
        Assert.Null(f.Cell(2, 3).Chain);
        f.host.World.Input.InjectSecondaryButton(false);
        f.host.Step();
    }

    [Fact]
    public void Erasing_a_path_cell_of_the_last_cloud_drops_it_from_the_path()
    {
        var level = Blank();
        level.cloud = [new CloudDef { paths = [new IntVector2(0, 0), new IntVector2(1, 0), new IntVector2(2, 0)] }];
        using var f = new EditorFixture([level]);
        var cloud = f.Cell(0, 0).Cloud!;
        // This cell holds only a step of the path, so the cloud survives with a shorter path.
        // Erasing the cloud's own cell further down removes the whole cloud.
        f.editor.Erase(W(f.Cell(1, 0)));
        Assert.Equal([(0, 0), (2, 0)], cloud.PathToArray().Select(p => (p.x, p.y)));
        f.editor.Erase(W(f.Cell(0, 0)));
        Assert.Null(f.Cell(0, 0).Cloud);
        // This is static state, not part of the editor object, so it has to be cleared with the
        // cloud or later painting would refer to a piece that is gone.
        Assert.Null(CloudMover.LastCloudMoverSlot);
    }

    // ---- dragging and dropping ----

    [Fact]
    public void Dragging_ice_moves_it_from_cell_to_cell_and_dropping_it_beside_the_grid_destroys_it()
    {
        using var f = new EditorFixture([Blank()]);
        f.editor.AddStrongIce();
        var ice = f.editor.m_pendingIce!;
        Assert.Equal(1, ice.strength);
        Assert.True(ice.m_strongLook!.activeSelf && !ice.m_weakLook!.activeSelf);
        f.DragPiece(ice, f.Screen(1, 1));
        Assert.Same(ice, f.Cell(1, 1).Ice);
        Assert.Null(f.editor.m_pendingIce);
        f.DragPiece(ice, f.Screen(3, 4));
        Assert.Null(f.Cell(1, 1).Ice);
        Assert.Same(ice, f.Cell(3, 4).Ice);
        // The offset is in canvas units and carries the ice well past the right edge of the grid,
        // where no cell can take it.
        f.DragPiece(ice, f.Screen(3, 4) + new Vector2(700, 0));
        Assert.True(ice.IsDestroyed);
        Assert.Null(f.Cell(3, 4).Ice);
    }

    [Fact]
    public void A_thorn_dropped_on_a_cell_that_has_one_is_destroyed_and_the_cell_keeps_its_own()
    {
        var level = Blank();
        level.thorn = [new ThornDef { x = 2, y = 2, strength = 1 }];
        using var f = new EditorFixture([level]);
        var held = f.Cell(2, 2).Thorn!;
        f.editor.AddThorn();
        var dropped = f.editor.m_pendingThorn!;
        f.DragPiece(dropped, f.Screen(2, 2));
        Assert.True(dropped.IsDestroyed);
        Assert.Same(held, f.Cell(2, 2).Thorn);
    }

    [Fact]
    public void Pressing_an_add_button_twice_makes_one_waiting_piece_and_showing_a_level_destroys_it()
    {
        using var f = new EditorFixture();
        f.editor.AddBush();
        var first = f.editor.m_pendingBush;
        f.editor.AddBush();
        Assert.Same(first, f.editor.m_pendingBush);
        // Counts the pieces under the board as well, because a second bush could exist there
        // without the pending field pointing to it.
        Assert.Single(f.editor.m_board!.gameObject.GetComponentsInChildren<BushMover>());
        f.Type(LevelEditorFields.LevelSelect, "1");
        Assert.True(first!.IsDestroyed);
        Assert.Null(f.editor.m_pendingBush);
    }

    /// <summary>
    /// The last argument of Shape is the grid size, 6. Cells come column by column, top to bottom:
    /// four cells at (4, 1) give (4,1) (4,0) (5,1) (5,0). The result is null when a column passes
    /// 5, when a row drops below 0, as six cells at (2, 1) would need row -1, or when the count has
    /// no shape.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0, new[] { 5, 0 })]
    [InlineData(4, 4, 1, new[] { 4, 1, 4, 0, 5, 1, 5, 0 })]
    [InlineData(4, 5, 3, null)]
    [InlineData(4, 2, 0, null)]
    [InlineData(6, 0, 2, new[] { 0, 2, 0, 1, 0, 0, 1, 2, 1, 1, 1, 0 })]
    [InlineData(6, 5, 4, null)]
    [InlineData(6, 2, 1, null)]
    [InlineData(6, 2, 0, null)]
    [InlineData(3, 2, 2, null)]
    public void Cookie_shapes_reach_right_and_down_from_their_top_left_anchor(int cells, int x, int y, int[]? expected)
    {
        var shape = CookieMover.Shape(cells, x, y, 6);
        Assert.Equal(expected, shape?.SelectMany(c => new[] { c.x, c.y }).ToArray());
    }

    [Fact]
    public void A_six_cell_cookie_dropped_at_0_2_covers_two_columns_and_three_rows()
    {
        using var f = new EditorFixture([Blank()]);
        f.editor.Add6Cookie();
        var cookie = f.editor.m_pendingCookie!;
        f.DragPiece(cookie, f.Screen(0, 2));
        Assert.Null(f.editor.m_pendingCookie);
        var covered = f.editor.m_slots.Where(s => s.Cookie == cookie).Select(s => (s.GetX(), s.GetY())).OrderBy(c => c).ToArray();
        Assert.Equal([(0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2)], covered);
        Assert.Same(f.Cell(0, 2).transform, cookie.transform.parent);
        // The cookie hangs on its anchor cell but is drawn at the middle of its area: half a cell
        // right for two columns, one cell down for three rows.
        Assert.Equal(new Vector3(0.5f, -1f, 0), cookie.transform.localPosition);

        // Picked up again it frees all six cells; dropped with its anchor in the last column it is destroyed.
        f.DragPiece(cookie, f.Screen(5, 5));
        Assert.True(cookie.IsDestroyed);
        Assert.All(f.editor.m_slots, s => Assert.Null(s.Cookie));
    }

    [Fact]
    public void A_four_cell_cookie_needs_its_anchor_free_of_ice_but_not_its_other_cells()
    {
        var level = Blank();
        // The first ice lies under the first cookie's anchor. The other three lie under every cell
        // of the second cookie except its anchor (3, 5).
        level.ice = [new IceDef { x = 0, y = 5 }, new IceDef { x = 3, y = 4 }, new IceDef { x = 4, y = 5 }, new IceDef { x = 4, y = 4 }];
        using var f = new EditorFixture([level]);
        f.editor.Add4Cookie();
        var onIce = f.editor.m_pendingCookie!;
        f.DragPiece(onIce, f.Screen(0, 5));
        Assert.True(onIce.IsDestroyed);
        f.editor.Add4Cookie();
        var beside = f.editor.m_pendingCookie!;
        f.DragPiece(beside, f.Screen(3, 5));
        Assert.False(beside.IsDestroyed);
        Assert.Equal(4, f.editor.m_slots.Count(s => s.Cookie == beside));
    }

    [Fact]
    public void A_cookie_dropped_over_another_cookie_is_destroyed()
    {
        var level = Blank();
        level.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 1, 3 }, { 2, 3 }, { 1, 2 }, { 2, 2 } } }];
        using var f = new EditorFixture([level]);
        f.editor.Add4Cookie();
        var cookie = f.editor.m_pendingCookie!;
        // Anchored at (2, 4), the cookie would cover (2,4) (2,3) (3,4) (3,3). Only (2, 3) is
        // taken, so unlike ice, another cookie blocks a drop under any covered cell, not just the
        // anchor.
        f.DragPiece(cookie, f.Screen(2, 4));
        Assert.True(cookie.IsDestroyed);
        Assert.Equal(4, f.editor.m_slots.Count(s => s.Cookie != null));
    }

    // ---- showing and storing ----

    [Fact]
    public void Cookies_are_stored_grouped_in_cell_order_with_their_cells_top_row_first()
    {
        var level = Blank();
        var six = Guid.NewGuid();
        var one = Guid.NewGuid();
        // The cells are jumbled and the larger cookie is listed first, so the expected order can
        // only come from the editor. It walks from the bottom row, meeting (0, 0) before (3, 0).
        level.cookies =
        [
            new CookieDef { id = six, slots = new[,] { { 3, 0 }, { 4, 2 }, { 3, 1 }, { 4, 0 }, { 3, 2 }, { 4, 1 } } },
            new CookieDef { id = one, slots = new[,] { { 0, 0 } } },
        ];
        using var f = new EditorFixture([level]);
        Assert.True(f.editor.BuildRecord(out var record, out _));
        Assert.Equal([one, six], record.cookies!.Select(c => c.id));
        var rows = record.cookies![1].slots!;
        Assert.Equal(new[] { 3, 2, 4, 2, 3, 1, 4, 1, 3, 0, 4, 0 }, Enumerable.Range(0, 6).SelectMany(i => new[] { rows[i, 0], rows[i, 1] }));
        // A kind of obstacle with no pieces is stored as null, not as an empty list.
        Assert.Null(record.ice);
    }

    [Fact]
    public void Every_level_of_the_built_in_list_stored_unchanged_gives_the_same_record()
    {
        var text = Numbloom.Game.Resources.BuiltInText.Read(GameLevelManager.BuiltInLevelsResource);
        Assert.True(GameLevelJson.TryParseList(text, out var builtIn, out _));
        using var f = new EditorFixture(builtIn);
        var stamp = f.editor.clock();
        for (var i = 0; i < builtIn.Length; i++)
        {
            f.editor.m_currentLevel = f.editor.m_levels[i];
            f.editor.LoadLevel();
            Assert.True(f.editor.BuildRecord(out var record, out var error), error);
            // Storing stamps the record with the editor's clock, which the fixture holds fixed, so
            // the expected copy gets the same time. Working on a clone leaves the editor's own
            // level as it was.
            var expected = f.editor.m_levels[i].Clone();
            expected.modified = stamp;
            Assert.Equal(Canonical(expected), Canonical(record));
        }
        Assert.Empty(f.Errors());
    }

    // The editor writes obstacles in its cells' order (row by row from the bottom); the order in the file carries no meaning.
    private static string Canonical(GameLevel l)
    {
        var c = l.Clone();
        // An empty list and an absent one mean the same: no obstacle of that kind.
        if (c.ice?.Length == 0) c.ice = null;
        if (c.thorn?.Length == 0) c.thorn = null;
        if (c.chain?.Length == 0) c.chain = null;
        if (c.web?.Length == 0) c.web = null;
        if (c.bush?.Length == 0) c.bush = null;
        if (c.cloud?.Length == 0) c.cloud = null;
        if (c.cookies?.Length == 0) c.cookies = null;
        c.ice = c.ice?.OrderBy(d => (d.y, d.x)).ToArray();
        c.thorn = c.thorn?.OrderBy(d => (d.y, d.x)).ToArray();
        c.chain = c.chain?.OrderBy(d => (d.y, d.x)).ToArray();
        c.web = c.web?.OrderBy(d => (d.y, d.x)).ToArray();
        c.bush = c.bush?.OrderBy(d => (d.y, d.x)).ToArray();
        // Clouds are sorted by their first cell only. The steps inside a path keep their order,
        // because that order is the cloud's route and a change to it must fail the comparison.
        c.cloud = c.cloud?.OrderBy(d => (d.paths![0].y, d.paths[0].x)).ToArray();
        // Cookies are matched by id, and the cells within each are not sorted, so their stored
        // order is still compared.
        c.cookies = c.cookies?.OrderBy(d => d.id).ToArray();
        // Comparing the written text covers every field that is saved, where comparing the arrays
        // themselves as objects would not look at their contents.
        return GameLevelJson.Write(c);
    }
}
