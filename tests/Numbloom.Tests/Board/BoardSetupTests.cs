/*
 * Checks how level data becomes layers on the board's slots, and how these are drawn, revealed,
 * cleaned up and laid again. The fixture sets the board up when it is built, so a level must be
 * complete by then; later changes take effect through SetupBoard. LayeredLevel supplies one board
 * with ice, thorn, chain, web, bush, clouds and a cookie, while other tests start from a plain
 * level and add what they need.
 */
using System.Numerics;
using Numbloom.Game.Board;
using Numbloom.Game.Level;

namespace Numbloom.Tests.Board;

public class BoardSetupTests
{
    /// <summary>
    /// Builds a new level on each call. Map 1 lets the sprite names show which map was used, and
    /// the two ice cells lie side by side with different strengths to test the neighbour flags.
    /// </summary>
    private static GameLevel LayeredLevel()
    {
        var level = BoardFixture.PlainLevel();
        level.map = 1;
        level.ice = [new IceDef { x = 0, y = 0, strength = 1 }, new IceDef { x = 1, y = 0, strength = 0 }];
        level.thorn = [new ThornDef { x = 5, y = 0, strength = 0 }];
        level.chain = [new ChainDef { x = 2, y = 2, strength = 1 }];
        level.web = [new WebDef { x = 3, y = 3 }];
        level.bush = [new BushDef { x = 4, y = 4 }];
        level.cloud =
        [
            new CloudDef { paths = [new IntVector2(0, 5), new IntVector2(1, 5)] },
            new CloudDef { paths = [new IntVector2(2, 6)] },
            new CloudDef { paths = [new IntVector2(5, 7)] },
        ];
        level.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 1, 5 }, { 2, 5 }, { 1, 4 }, { 2, 4 } } }];
        return level;
    }

    [Fact]
    public void Set_up_lays_every_layer_on_its_slot()
    {
        using var f = new BoardFixture(LayeredLevel());
        Assert.Equal(1, f.SlotAt(0, 0).Ice!.m_strength);
        Assert.Equal(0, f.SlotAt(1, 0).Ice!.m_strength);
        Assert.NotNull(f.SlotAt(5, 0).Thorn);
        Assert.Equal(1, f.SlotAt(2, 2).Chain!.m_strength);
        Assert.NotNull(f.SlotAt(3, 3).Web);
        Assert.NotNull(f.SlotAt(4, 4).Bush);
        Assert.NotNull(f.SlotAt(0, 5).Cloud);
        Assert.Null(f.SlotAt(1, 5).Cloud);
        // the neighbour flags come from the map, whatever the neighbour's strength
        var ice = f.SlotAt(0, 0).Ice!;
        // Only (1, 0) to the right has ice, and its strength of 0 still counts.
        Assert.Equal((false, false, true, false), (ice.m_top, ice.m_bottom, ice.m_right, ice.m_left));
        Assert.Equal("slot_dark_1", f.SlotAt(1, 2).m_tile!.sprite);
    }

    [Fact]
    public void A_cookie_of_four_cells_is_one_object_anchored_at_its_top_left_cell()
    {
        using var f = new BoardFixture(LayeredLevel());
        var cookie = f.SlotAt(1, 5).Cookie!;
        foreach (var (x, y) in new[] { (2, 5), (1, 4), (2, 4) }) Assert.Same(cookie, f.SlotAt(x, y).Cookie);
        Assert.Equal("Cookie4", cookie.name);
        Assert.Same(f.SlotAt(1, 5).transform, cookie.transform.parent);
        // Half a unit right and down from the centre of (1, 5) is the middle of the two by two
        // block.
        Assert.Equal(new Vector3(0.5f, -0.5f, 0), cookie.transform.localPosition);
    }

    [Theory]
    [InlineData(1, "ice_2")]
    [InlineData(0, "ice_1")]
    public void A_cookie_is_drawn_under_the_ice_that_holds_it(int strength, string iceSprite)
    {
        var level = BoardFixture.PlainLevel();
        level.ice = [new IceDef { x = 3, y = 0, strength = strength }];
        level.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 3, 0 } } }];
        using var f = new BoardFixture(level);
        f.host.Step();

        var sprites = f.host.DrawList.Sprites().ToList();
        var cookie = sprites.IndexOf("cookie_1x1");
        var ice = sprites.IndexOf(iceSprite);
        // IndexOf gives -1 for a missing sprite, so without this check a missing cookie would pass
        // the order test below. A later place in the list is drawn on top.
        Assert.True(cookie >= 0 && ice >= 0, string.Join(", ", sprites));
        Assert.True(ice > cookie, "the cookie covers its ice");
    }

    [Fact]
    public void Clouds_stay_hidden_after_set_up_and_appear_one_after_another()
    {
        using var f = new BoardFixture(LayeredLevel());
        var clouds = new[] { f.SlotAt(0, 5).Cloud!, f.SlotAt(2, 6).Cloud!, f.SlotAt(5, 7).Cloud! };
        Assert.All(clouds, c => Assert.False(c.gameObject.activeSelf));
        f.Board.StartCoroutine(f.Board.SpawnCloudsDelayed(0.2f));
        f.host.StepSeconds(0.25f);
        // Active and shown are separate states: the clouds are switched on together, but m_shown
        // follows one by one. After 0.25 seconds the first is shown and the third is not; by 0.55
        // they all are.
        Assert.All(clouds, c => Assert.True(c.gameObject.activeSelf));
        Assert.True(clouds[0].m_shown);
        Assert.False(clouds[2].m_shown);
        f.host.StepSeconds(0.3f);
        Assert.All(clouds, c => Assert.True(c.m_shown));
    }

    [Fact]
    public void Clean_up_returns_everything_once_and_the_next_set_up_starts_clean()
    {
        using var f = new BoardFixture(LayeredLevel());
        f.Lay(false, "3 4 5 . . .");
        // Counted after the tiles are laid, so clean-up must add exactly the three cubes on the
        // board.
        var cubesInPool = f.scene.pools.CountInPool("Cube");
        f.Board.Cleanup();
        Assert.Empty(f.Board.m_entities);
        Assert.Equal(cubesInPool + 3, f.scene.pools.CountInPool("Cube"));
        Assert.Equal(3, f.scene.pools.CountInPool("Cookie4"));
        // The cookie is one object held by four slots, so a clean-up that went slot by slot
        // without clearing the others would return it more than once.
        Assert.DoesNotContain(f.Errors(), e => e.Contains("twice"));
        for (var x = 0; x < 6; x++)
            for (var y = 0; y < 8; y++)
            {
                var s = f.SlotAt(x, y);
                Assert.True(s.Entity == null && s.Ice == null && s.Cookie == null && s.Cloud == null && s.Chain == null);
            }
        f.Board.SetupBoard();
        Assert.NotNull(f.SlotAt(0, 0).Ice);
    }

    [Fact]
    public void The_map_background_is_not_loaded_again_for_the_same_map()
    {
        var level = BoardFixture.PlainLevel();
        level.map = 2;
        using var f = new BoardFixture(level);
        Assert.Equal("map_background_2", f.scene.mapImage.GetLoadedImageName());
        Assert.Equal("map_background_2", f.Board.m_currentMapSpriteName);
        var unloads = 0;
        // Hooked in after the fixture has loaded map 2, so only later loads count. The same map
        // again gives 0 unloads; switching to a level with map 0 gives 1.
        f.Links.unloadUnusedAssets = () => unloads++;
        f.Board.SetupBoard();
        Assert.Equal(0, unloads);
        f.Controller.gameLevel = BoardFixture.PlainLevel();
        f.Board.SetupBoard();
        Assert.Equal(1, unloads);
        Assert.Equal("map_background_0", f.scene.mapImage.GetLoadedImageName());
        Assert.Equal(f.Links.m_mapBackgroundColors[0], f.scene.bottomCamera.backgroundColor);
    }

    [Fact]
    public void Level_data_naming_cells_off_the_board_is_skipped_with_a_log()
    {
        var level = BoardFixture.PlainLevel();
        level.ice = [new IceDef { x = 9, y = 0 }];
        level.cloud = [new CloudDef { paths = [new IntVector2(0, 0), new IntVector2(12, 3)] }];
        // One weight is too few for an initial strength of 4. This is logged, and both start rows
        // still come out complete with 12 tiles.
        level.tileProbability = [1f];
        level.initialStrength = 4;
        using var f = new BoardFixture(level);
        f.Board.SpawnStartLines(level, false, null);
        // The cloud keeps its valid cell (0, 0) and loses only (12, 3), so one bad cell does not
        // drop the whole path.
        Assert.Single(f.SlotAt(0, 0).Cloud!.m_movePattern);
        Assert.Contains(f.Errors(), e => e.Contains("off the board"));
        Assert.Contains(f.Errors(), e => e.Contains("roll weights"));
        Assert.Equal(12, f.Board.m_entities.Count);
    }
}
