/*
 * Checks the rules of the board's obstacles: how layers wear off, how corner pieces join, when a
 * cookie is freed, how clouds travel, and what a booster hit counts as. Each test configures a
 * plain level, builds the fixture from it, and then acts through drags, clicks or direct calls on
 * a slot or obstacle. Results are read from the slot's references, the controller's report lists,
 * the recorded sounds and the state of the objects. A slot drops its reference before the object
 * has finished leaving, so tests take hold of the obstacle first and step time before checking
 * that it has gone.
 */
using System.Numerics;
using Numbloom.Game.Board;
using Numbloom.Game.Level;
using Slot = Numbloom.Game.Board.Slot;

namespace Numbloom.Tests.Board.Obstacles;

public class ObstacleTests
{
    /// <summary>
    /// Gives each test its own plain level and changes it before a board is built from it;
    /// obstacles are read from the level, not added to a running board.
    /// </summary>
    private static GameLevel LevelWith(Action<GameLevel> configure)
    {
        var level = BoardFixture.PlainLevel();
        configure(level);
        return level;
    }

    public enum Layer { Ice, Thorn, Chain, Web }

    // Two merges land on cell (1, 0): 2+2 there, then the 3 beside it.
    public static TheoryData<Layer, int, bool, bool, int, string[]> MergesOnTheLayer => new()
    {
        // layer, strength, left after one merge, left after two, reports, sounds
        { Layer.Ice, 1, true, false, 2, new[] { "BreakingSnowLvl", "BreakingIceLvl" } },
        { Layer.Ice, 0, false, false, 1, new[] { "BreakingIceLvl" } },
        { Layer.Thorn, 1, true, false, 2, new[] { "Stone", "BreakingIceLvl" } },
        { Layer.Thorn, 0, false, false, 1, new[] { "BreakingIceLvl" } },
        { Layer.Chain, 1, true, false, 2, new[] { "ChainCrash", "ChainCrash" } },
        { Layer.Chain, 0, false, false, 1, new[] { "ChainCrash" } },
        { Layer.Web, 0, false, false, 1, new[] { "BreakingWebLvl" } },
    };

    /// <summary>
    /// Each row is run through both merges, even when the layer is gone after the first. The
    /// reports and sounds then show that a merge on a bare cell adds nothing: ice of strength 0
    /// gives one report and one sound, not two.
    /// </summary>
    [Theory]
    [MemberData(nameof(MergesOnTheLayer))]
    public void A_layer_breaks_one_layer_per_merge_into_its_tile(Layer layer, int strength, bool afterOne, bool afterTwo, int reports, string[] sounds)
    {
        var level = LevelWith(l =>
        {
            switch (layer)
            {
                case Layer.Ice: l.ice = [new IceDef { x = 1, y = 0, strength = strength }]; break;
                case Layer.Thorn: l.thorn = [new ThornDef { x = 1, y = 0, strength = strength }]; break;
                case Layer.Chain: l.chain = [new ChainDef { x = 1, y = 0, strength = strength }]; break;
                case Layer.Web: l.web = [new WebDef { x = 1, y = 0 }]; break;
            }
        });
        using var f = new BoardFixture(level);
        f.Lay("2 2 3 . . .");
        var slot = f.SlotAt(1, 0);
        // Kept because the slot's own reference becomes null when the last layer goes, while the
        // object still has to be seen returning to its pool.
        var piece = Present(slot, layer)!;
        // Drops what was recorded while the board was being set up, so the list compared below
        // comes from the two drags.
        f.Sounds.Clear();

        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        Assert.Equal(afterOne, Present(slot, layer) != null);
        f.Drag(2, 0, 1, 0);
        f.SettleSpawns();
        Assert.Equal(afterTwo, Present(slot, layer) != null);

        // 2 and 2 make a 3, and the 3 dragged over from column 2 makes it a 4, which proves that
        // both merges took place on the layer's cell.
        Assert.Equal(". 4 . . . .", f.BottomRows(1)[0]);
        Assert.Equal(reports, Reports(f.Controller, layer));
        // Filters out the other sounds of dragging and merging but keeps the order, so a strong
        // layer must sound its crack before its break.
        Assert.Equal(sounds, f.Sounds.Where(s => s is "BreakingSnowLvl" or "Stone" or "BreakingIceLvl" or "ChainCrash" or "BreakingWebLvl"));
        // The board's maps are keyed by x and y written together, so "10" is cell (1, 0). An entry
        // left here would describe an obstacle its slot no longer has.
        Assert.False(f.Board.m_iceMap.ContainsKey("10") || f.Board.m_thornMap.ContainsKey("10") || f.Board.m_chainMap.ContainsKey("10")
                     || f.Board.m_webMap.ContainsKey("10"));
        // Leaves time for the breaking animation, since the object outlives its place on the slot.
        f.host.StepSeconds(0.5f);
        Assert.False(piece.gameObject.activeSelf); // back in its pool
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// Returns the layer's object on the slot, or null once it has been removed; the last arm
    /// stands for the web.
    /// </summary>
    private static Numbloom.Engine.Component? Present(Slot s, Layer layer) => layer switch
    {
        Layer.Ice => s.Ice,
        Layer.Thorn => s.Thorn,
        Layer.Chain => s.Chain,
        _ => s.Web,
    };

    /// <summary>
    /// Picks the report list that belongs to the layer, so a hit reported under another kind leaves
    /// this count short.
    /// </summary>
    private static int Reports(InGameManager c, Layer layer) => layer switch
    {
        Layer.Ice => c.iceReports.Count,
        Layer.Thorn => c.thornReports.Count,
        Layer.Chain => c.chainReports.Count,
        _ => c.webReports.Count,
    };

    [Fact]
    public void Merging_beside_an_icicle_cracks_it_then_removes_it_reporting_each_hit()
    {
        using var f = new BoardFixture();
        f.Lay("i5 2 2 3 . .");
        // Held from the start, because the second hit takes the icicle off its tile.
        var icicle = f.CubeAt(0, 0).m_icicle!;
        f.Drag(2, 0, 1, 0);
        f.SettleSpawns();
        Assert.Equal(0, icicle.m_strength);
        // The cracked stage also changes the animation the icicle rests on, not only its strength.
        Assert.Equal("AnimIdleIceCrash", icicle.m_idleAnimation);
        f.Drag(3, 0, 1, 0);
        f.SettleSpawns();
        Assert.Equal(2, f.Controller.icicleReports.Count);
        Assert.Equal(new[] { "IceCrash1", "IceCrash2" }, f.Sounds.Where(s => s.StartsWith("IceCrash")));
        // The tile that carried the icicle keeps its strength and place; the 4 is the result of
        // the two merges beside it.
        Assert.Equal("5 4 . . . .", f.BottomRows(1)[0]);
    }

    // ---- corner pieces ----

    public static TheoryData<bool, bool, bool, bool, bool, bool, bool, bool> CornerRule => new()
    {
        // top, bottom, right, left -> topLeft, topRight, bottomLeft, bottomRight
        { true, false, false, false, true, true, false, false },
        { false, false, false, false, false, false, false, false },
        { false, true, true, false, false, true, true, true },
        { false, false, false, true, true, false, true, false },
        { true, true, true, true, true, true, true, true },
    };

    /// <summary>
    /// Each corner is the "or" of the two sides it touches. With bottom and right set, only the top
    /// left stays hidden, as neither top nor left joins; the top right shows through right and the
    /// bottom left through bottom.
    /// </summary>
    [Theory]
    [MemberData(nameof(CornerRule))]
    public void A_corner_piece_shows_when_either_of_its_sides_joins_the_same_layer(bool top, bool bottom, bool right, bool left,
        bool topLeft, bool topRight, bool bottomLeft, bool bottomRight)
    {
        using var f = new BoardFixture(LevelWith(l => l.ice = [new IceDef { x = 0, y = 0, strength = 0 }]));
        var sides = f.SlotAt(0, 0).Ice!.Sides;
        // Called directly with made-up neighbours, so the rule is tested without laying out a
        // board for each case.
        sides.UpdateVisibility(top, bottom, right, left);
        Assert.Equal((topLeft, topRight, bottomLeft, bottomRight),
            (sides.m_topLeft!.activeSelf, sides.m_topRight!.activeSelf, sides.m_bottomLeft!.activeSelf, sides.m_bottomRight!.activeSelf));
    }

    [Fact]
    public void Clearing_the_middle_of_three_ice_cells_takes_the_corner_pieces_towards_it_from_both_outer_cells()
    {
        // The middle cell has two layers and its neighbours one. The fourth ice, above the left
        // cell, gives that cell a join that must outlive the middle.
        using var f = new BoardFixture(LevelWith(l => l.ice =
            [new IceDef { x = 0, y = 0, strength = 0 }, new IceDef { x = 1, y = 0, strength = 1 }, new IceDef { x = 2, y = 0, strength = 0 },
             new IceDef { x = 0, y = 1, strength = 0 }]));
        var left = f.SlotAt(0, 0).Ice!;
        var right = f.SlotAt(2, 0).Ice!;
        // These two corners face the middle cell along the bottom, where no other ice can hold
        // them up.
        Assert.True(left.Sides.m_bottomRight!.activeSelf && right.Sides.m_bottomLeft!.activeSelf);

        var middle = f.SlotAt(1, 0);
        middle.RemoveIce(); // strong: one layer off, the joins stay
        Assert.True(left.Sides.m_bottomRight.activeSelf && right.Sides.m_bottomLeft.activeSelf);
        // Taken before the second removal, which empties the slot.
        var middleIce = middle.Ice!;
        middle.RemoveIce();
        Assert.Null(middle.Ice);
        // Its own pieces go at once, before the object leaves.
        Assert.False(middleIce.Sides.m_topLeft!.activeSelf || middleIce.Sides.m_topRight!.activeSelf);
        Assert.True(middleIce.gameObject.activeSelf);
        // The right cell had only the middle as a neighbour, so it loses its top left corner as
        // well. The left cell's top right stays, because the ice above still joins it.
        Assert.Equal((false, false, false), (left.Sides.m_bottomRight.activeSelf, right.Sides.m_bottomLeft.activeSelf, right.Sides.m_topLeft!.activeSelf));
        // The left cell still joins the ice above it.
        Assert.True(left.Sides.m_topLeft!.activeSelf && left.Sides.m_topRight!.activeSelf);
        f.host.StepSeconds(0.2f);
        Assert.False(middleIce.gameObject.activeSelf);
    }

    // ---- cookies ----

    private static GameLevel CookieLevel(Action<GameLevel> layers) => LevelWith(l =>
    {
        // Each pair is the x and y of a covered cell, so this cookie fills the square from (0, 0)
        // to (1, 1). All four slots refer to the same cookie.
        l.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 0, 1 }, { 1, 1 }, { 0, 0 }, { 1, 0 } } }];
        layers(l);
    });

    [Fact]
    public void A_cookie_is_freed_only_when_the_last_covering_ice_goes_and_is_reported_once()
    {
        // Two of the four cells are iced: (0, 0) needs two removals and (1, 1) one, so the cookie
        // may go only at the third.
        using var f = new BoardFixture(CookieLevel(l => l.ice = [new IceDef { x = 0, y = 0, strength = 1 }, new IceDef { x = 1, y = 1, strength = 0 }]));
        var cookie = f.SlotAt(0, 0).Cookie!;
        f.SlotAt(1, 1).RemoveIce();
        // Looks at a cell that never had ice: the cookie is held or freed as a whole, not cell by
        // cell.
        Assert.Same(cookie, f.SlotAt(1, 0).Cookie);
        f.SlotAt(0, 0).RemoveIce(); // the strong ice keeps one layer
        Assert.Same(cookie, f.SlotAt(1, 0).Cookie);
        f.SlotAt(0, 0).RemoveIce();
        foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) }) Assert.Null(f.SlotAt(x, y).Cookie);
        Assert.Equal(1, f.Controller.mergedCookies);
        Assert.False(cookie.gameObject.activeSelf);
        // Asking again with the id of a cookie already freed must do nothing, otherwise the
        // mission would count it twice.
        f.Board.RemoveCookieIfFree(cookie.m_id);
        Assert.Equal(1, f.Controller.mergedCookies);
    }

    [Fact]
    public void A_freed_cookie_flies_to_its_counter_from_where_it_lay()
    {
        using var f = new BoardFixture(CookieLevel(l =>
        {
            l.ice = [new IceDef { x = 0, y = 0, strength = 0 }];
            l.missions = [new GameLevelMission(GameLevelMission.MissionType.Cookie, (int)GameLevelMission.BlockType.Cookie, 1)];
        }));
        // Put in place before the ice is removed, because the flight is launched during that call.
        var flights = f.Controller.gameObject.AddComponent<HeadlessInGameFlights>();
        flights.recordLaunches = true;
        f.Controller.m_animatedEntitiesManager = flights;
        var cookie = f.SlotAt(0, 0).Cookie!;
        // Read before the removal, since returning to the pool moves the cookie and its old place
        // could not be found afterwards.
        var lay = cookie.transform.position;
        f.SlotAt(0, 0).RemoveIce();
        Assert.Equal(["shake 23 -> 0"], flights.launched);
        // The pool parks a returned cookie far off the board: a flight from there takes minutes to arrive.
        Assert.True(Vector3.Distance(lay, flights.launchedFrom[0]) < 0.01f, $"from {flights.launchedFrom[0]}, the cookie lay at {lay}");
        Assert.False(cookie.gameObject.activeSelf);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_cookie_under_a_chain_alone_is_freed_by_the_chains_last_layer_but_a_web_never_frees_it()
    {
        using var f = new BoardFixture(CookieLevel(l =>
        {
            l.chain = [new ChainDef { x = 1, y = 0, strength = 1 }];
            l.web = [new WebDef { x = 0, y = 1 }];
        }));
        // The web is no cover for a cookie: the chain still holds it here, and taking the web away
        // changes nothing.
        f.SlotAt(0, 1).RemoveWeb();
        // Strength 1 is two layers, so the cookie must survive this removal and go at the next.
        f.SlotAt(1, 0).RemoveChain();
        Assert.NotNull(f.SlotAt(0, 0).Cookie);
        f.SlotAt(1, 0).RemoveChain();
        Assert.Null(f.SlotAt(0, 0).Cookie);
        Assert.Equal(1, f.Controller.mergedCookies);
    }

    [Fact]
    public void A_cookie_is_freed_by_merges_on_its_covered_cell()
    {
        using var f = new BoardFixture(LevelWith(l =>
        {
            // A cookie of a single cell, covered by a thorn of two layers, so that it takes two
            // merges on that cell to free it.
            l.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 1, 0 } } }];
            l.thorn = [new ThornDef { x = 1, y = 0, strength = 1 }];
        }));
        f.Lay("2 2 3 . . .");
        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        Assert.NotNull(f.SlotAt(1, 0).Cookie);
        f.Drag(2, 0, 1, 0);
        f.SettleSpawns();
        Assert.Null(f.SlotAt(1, 0).Cookie);
        Assert.Equal(1, f.Controller.mergedCookies);
    }

    // ---- clouds ----

    private static BoardFixture CloudBoard(params (int x, int y)[] path)
    {
        // Builds a board with one cloud on the given path, which starts on the first cell. The
        // cloud is shown without delay and stepped until it has appeared, because the movement
        // tests need it idle. The caller disposes of the fixture.
        var f = new BoardFixture(LevelWith(l => l.cloud = [new CloudDef { paths = path.Select(p => new IntVector2(p.x, p.y)).ToArray() }]));
        var cloud = f.SlotAt(path[0].x, path[0].y).Cloud!;
        cloud.Show(0);
        f.host.StepSeconds(0.5f);
        Assert.Equal(Cloud.State.Idle, cloud.m_state);
        return f;
    }

    /// <summary>
    /// Searches the six columns and eight rows for the slot that holds the cloud. Single throws on
    /// none or on two, so each use also proves that a step neither loses the cloud nor leaves it on
    /// both cells.
    /// </summary>
    private static Slot CloudSlot(BoardFixture f) =>
        Enumerable.Range(0, 6).SelectMany(x => Enumerable.Range(0, 8).Select(y => f.SlotAt(x, y))).Single(s => s.Cloud != null);

    [Fact]
    public void A_new_row_steps_the_cloud_over_0_3_seconds_and_hands_the_callback_over()
    {
        using var f = CloudBoard((1, 1), (2, 1));
        var cloud = f.SlotAt(1, 1).Cloud!;
        f.Board.SpawnNewLineV2(8, f.Level, null, null, null);
        // Ownership passes to the next slot at once, before the picture has moved; a hit during
        // the step must go to the new slot.
        Assert.Same(cloud, f.SlotAt(2, 1).Cloud);
        Assert.Null(f.SlotAt(1, 1).Cloud);
        // The callback has to travel with the cloud, or a later removal from the new slot would go
        // unreported.
        Assert.NotNull(f.SlotAt(2, 1).cloudRemovedCallback);
        // Half of the 0.3 second step, so the cloud must lie strictly between the two centres.
        f.host.StepSeconds(0.15f);
        Assert.Equal(Cloud.State.Move, cloud.m_state);
        Assert.InRange(cloud.transform.position.X, f.Centre(1, 1).X + 0.01f, f.Centre(2, 1).X - 0.01f);
        // Brings the total to 0.35 seconds, just past the end of the step.
        f.host.StepSeconds(0.2f);
        Assert.Equal(Cloud.State.Idle, cloud.m_state);
        Assert.Equal(f.Centre(2, 1).X, cloud.transform.position.X, 3);
    }

    [Fact]
    public void Each_row_moves_the_cloud_one_cell_in_path_order()
    {
        using var f = CloudBoard((1, 1), (2, 1), (2, 2));
        var cloud = f.SlotAt(1, 1).Cloud!;
        var seen = new List<(int, int)>();
        // Four rows on a path of three cells: after (2, 2) the cloud goes back to the start at (1,
        // 1) and then round again to (2, 1).
        for (var row = 0; row < 4; row++)
        {
            cloud.Move();
            cloud.Move(); // a step in progress is not restarted
            f.host.StepSeconds(0.35f);
            var s = CloudSlot(f);
            seen.Add((s.X, s.Y));
            // The cloud hangs under its slot's transform, so the parent has to change together
            // with the slot's reference.
            Assert.Same(s.transform, cloud.transform.parent);
        }
        Assert.Equal(new[] { (2, 1), (2, 2), (1, 1), (2, 1) }, seen);
    }

    [Fact]
    public void A_cloud_on_a_path_of_one_cell_keeps_its_callback_and_can_still_be_removed()
    {
        using var f = CloudBoard((3, 3));
        var slot = f.SlotAt(3, 3);
        var cloud = slot.Cloud!;
        // The next cell of such a path is the cell itself. A handover that cleared the old slot
        // last would wipe out the cloud and callback it had just set.
        for (var i = 0; i < 3; i++) { cloud.Move(); f.host.StepSeconds(0.35f); }
        Assert.Same(cloud, slot.Cloud);
        Assert.NotNull(slot.cloudRemovedCallback);
        slot.RemoveCloud();
        Assert.Null(slot.Cloud);
        Assert.Single(f.Controller.cloudReports);
        f.host.StepSeconds(0.5f);
        Assert.Equal(Cloud.State.Done, cloud.m_state);
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_cloud_does_not_step_onto_a_cell_another_cloud_holds()
    {
        using var f = new BoardFixture(LevelWith(l => l.cloud =
        [
            new CloudDef { paths = [new IntVector2(0, 3), new IntVector2(1, 3)] },
            new CloudDef { paths = [new IntVector2(1, 3)] },
        ]));
        var a = f.SlotAt(0, 3).Cloud!;
        var b = f.SlotAt(1, 3).Cloud!;
        a.Show(0);
        b.Show(0);
        f.host.StepSeconds(0.5f);
        a.Move();
        f.host.StepSeconds(0.35f);
        Assert.Same(a, f.SlotAt(0, 3).Cloud);
        Assert.Same(b, f.SlotAt(1, 3).Cloud);
    }

    [Theory]
    [InlineData(false)] // still hidden
    [InlineData(true)] // waiting for its reveal
    public void A_cloud_hit_before_it_is_revealed_is_ignored_and_stays_on_its_slot(bool shown)
    {
        using var f = new BoardFixture(LevelWith(l => l.cloud = [new CloudDef { paths = [new IntVector2(2, 2)] }]));
        var slot = f.SlotAt(2, 2);
        var cloud = slot.Cloud!;
        // No time is stepped after this, so the cloud is still waiting out its one second delay
        // when it is hit.
        if (shown) cloud.Show(1f);
        slot.RemoveCloud();
        Assert.Same(cloud, slot.Cloud);
        Assert.Empty(f.Controller.cloudReports);
        // The ignored cloud is still known to its slot, so the cleanup can reach it and put it
        // away.
        f.Board.Cleanup();
        Assert.False(cloud.gameObject.activeSelf);
    }

    [Fact]
    public void A_cloud_hit_while_stepping_leaves_from_where_it_is_and_is_reported_once()
    {
        using var f = CloudBoard((1, 1), (2, 1));
        var cloud = f.SlotAt(1, 1).Cloud!;
        cloud.Move();
        f.host.StepSeconds(0.1f);
        var x = cloud.transform.position.X;
        // The cloud is drawn between the cells, but the slot it is heading for already owns it, so
        // the hit is aimed there.
        f.SlotAt(2, 1).RemoveCloud();
        // A second hit during the disappearance must not add another report.
        f.SlotAt(2, 1).RemoveCloud();
        Assert.Single(f.Controller.cloudReports);
        Assert.Equal(Cloud.State.Disappear, cloud.m_state);
        // Exact equality holds because no frame has run since x was read: the hit itself must not
        // snap the cloud to a cell.
        Assert.Equal(x, cloud.transform.position.X);
        Assert.Contains("TiledCloudsClose", f.Sounds);
    }

    [Fact]
    public void A_merge_beside_a_cloud_removes_it()
    {
        // The cloud sits directly above the merge cell (1, 0), so it is hit as a neighbour.
        using var f = CloudBoard((1, 1));
        f.Lay("2 2 . . . .");
        f.Drag(0, 0, 1, 0);
        f.SettleSpawns();
        Assert.Null(f.SlotAt(1, 1).Cloud);
        Assert.Single(f.Controller.cloudReports);
    }

    // ---- chain taps, bush ----

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Tapping_a_chain_shakes_it_unless_the_level_is_paused(bool paused, int shakes)
    {
        using var f = new BoardFixture(LevelWith(l => l.chain = [new ChainDef { x = 2, y = 0, strength = 1 }]));
        f.Lay("1 2 3 4 5 6");
        // The pause is a number rather than a flag, with 0 meaning that the level runs.
        f.Controller.m_paused = paused ? 1 : 0;
        var chain = f.SlotAt(2, 0).Chain!;
        // Only the difference is checked, so plays from before the click do not matter.
        var before = chain.m_notAvailablePlays;
        f.host.Click(f.ToScreen(f.Centre(2, 0)));
        f.host.Step(2);
        Assert.Equal(shakes, chain.m_notAvailablePlays - before);
        Assert.Equal(shakes, f.Sounds.Count(s => s == "ChainTap"));
    }

    [Fact]
    public void A_bush_rustles_once_until_its_rustle_completes()
    {
        using var f = new BoardFixture(LevelWith(l => l.bush = [new BushDef { x = 4, y = 4 }]));
        var bush = f.SlotAt(4, 4).Bush!;
        bush.Animate();
        bush.Animate();
        Assert.Equal(1, f.Sounds.Count(s => s == "Bush"));
        // Time for the rustle to complete, which clears the playing flag and lets the next call
        // through.
        f.host.StepSeconds(0.5f);
        Assert.False(bush.m_animPlaying);
        bush.Animate();
        Assert.Equal(2, f.Sounds.Count(s => s == "Bush"));
    }

    // ---- the slot's callbacks and the booster hit ----

    [Fact]
    public void The_slot_wires_its_callbacks_in_the_order_ice_web_chain_thorn_cloud()
    {
        using var f = new BoardFixture(LevelWith(l =>
        {
            l.ice = [new IceDef { x = 0, y = 0, strength = 0 }];
            l.web = [new WebDef { x = 0, y = 0 }];
            l.chain = [new ChainDef { x = 0, y = 0, strength = 0 }];
            l.thorn = [new ThornDef { x = 0, y = 0, strength = 0 }];
        }));
        var s = f.SlotAt(0, 0);
        var calls = new List<string>();
        // Sets the slot up again with its own obstacles but with recording callbacks in place of
        // the board's. Since each callback writes its own name, two swapped positions would show
        // up as a wrong order in the list. The cloud's callback is passed but not called, as there
        // is no cloud here.
        s.Init(0, 0, s.Ice, null, s.Web, s.Chain, null, s.Thorn, null,
            _ => calls.Add("ice"), _ => calls.Add("web"), _ => calls.Add("chain"), _ => calls.Add("thorn"), _ => calls.Add("cloud"));
        s.RemoveIce();
        s.RemoveWeb();
        s.RemoveChain();
        s.RemoveThorn();
        Assert.Equal(new[] { "ice", "web", "chain", "thorn" }, calls);
    }

    public static TheoryData<string, bool, bool> BoosterHits => new()
    {
        // what lies on the empty slot, boosterRemoveIce -> hit (and flash)
        { "nothing", true, false },
        { "ice", true, true },
        { "ice", false, false },
        { "web", false, true },
        { "cloud-hidden", true, false },
        { "ice-thorn", true, true }, // a layer of each, one flash
        { "tile-on-ice", true, true }, // the tile goes, the ice stays
    };

    [Theory]
    [MemberData(nameof(BoosterHits))]
    public void A_booster_hit_flashes_the_slot_only_when_something_was_hit(string onSlot, bool removeIce, bool hit)
    {
        using var f = new BoardFixture(LevelWith(l =>
        {
            if (onSlot == "ice") l.ice = [new IceDef { x = 2, y = 2, strength = 1 }];
            if (onSlot == "web") l.web = [new WebDef { x = 2, y = 2 }];
            if (onSlot == "cloud-hidden") l.cloud = [new CloudDef { paths = [new IntVector2(2, 2)] }];
            if (onSlot == "ice-thorn") l.ice = [new IceDef { x = 2, y = 2, strength = 1 }];
            if (onSlot == "ice-thorn") l.thorn = [new ThornDef { x = 2, y = 2, strength = 1 }];
            if (onSlot == "tile-on-ice") l.ice = [new IceDef { x = 2, y = 0, strength = 1 }];
        }));
        // The case with a tile uses the bottom row, where the tile has support; the others use a
        // cell higher up on an empty board.
        var s = f.SlotAt(2, onSlot == "tile-on-ice" ? 0 : 2);
        if (onSlot == "tile-on-ice") f.Lay(". . 3 . . .");
        // Answers true only for the one key that lets boosters break ice, so every other remote
        // switch reads as off.
        f.Links.getRemoteBool = key => key == Numbloom.Game.Board.Board.BoosterRemoveIceKey && removeIce;
        Assert.Equal(hit, f.Board.HitSlot(s, true));
        // The flash count must agree with the returned value, and stays at one even when two
        // obstacles were hit.
        Assert.Equal(hit ? 1 : 0, s.m_boosterHighlight!.m_flashes);
        // Both started at 1, so one hit took a layer from each.
        if (onSlot == "ice-thorn") Assert.Equal((0, 0), (s.Ice!.m_strength, s.Thorn!.m_strength));
        // The tile takes the hit, so the ice below keeps its full strength of 1.
        if (onSlot == "tile-on-ice") Assert.Equal(1, s.Ice!.m_strength);
    }

    [Fact]
    public void A_flash_waits_its_delay_comes_up_whole_holds_then_fades_and_hides()
    {
        using var f = new BoardFixture(LevelWith(_ => { }));
        var s = f.SlotAt(1, 1);
        var h = s.m_boosterHighlight!;
        var glow = h.m_renderer!;
        f.host.Step();
        Assert.Equal(BoosterHighlight.State.Hidden, h.m_state);
        Assert.False(glow.gameObject.activeSelf);

        // A delay of 0.2, a hold of 0.1 and a fade of 0.8 seconds: the glow appears at 0.2, starts
        // to fade at 0.3 and is gone at 1.1. The checks fall at 0.15, 0.25, 0.75 and 1.25 seconds,
        // one in each phase.
        s.ShowHighlight(0.2f, 0.1f, 0.8f);
        f.host.StepSeconds(0.15f);
        Assert.False(glow.gameObject.activeSelf);
        f.host.StepSeconds(0.1f);
        Assert.True(glow.gameObject.activeSelf);
        Assert.Equal(1f, glow.color.a, 3);
        f.host.StepSeconds(0.5f);
        Assert.Equal(BoosterHighlight.State.ShowOut, h.m_state);
        // At 0.75 seconds the fade has run 0.45 of its 0.8 seconds, so an even fade would leave
        // about 0.44; the wide range allows for frame steps and easing.
        Assert.InRange(glow.color.a, 0.2f, 0.8f);
        f.host.StepSeconds(0.5f);
        Assert.Equal(BoosterHighlight.State.Hidden, h.m_state);
        Assert.False(glow.gameObject.activeSelf);
    }
}
