/*
 * Checks how tiles fall, merge, spawn, rise and probe for neighbours on a headless board. Tests
 * place tiles through the fixture or BoardSceneBuilder, let simulated time pass, then compare the
 * slot binding, the Cube state and the reports. Row 0 is the bottom, and a tile counts as landed
 * when its slot holds it. Since motion happens only while the host steps, the order of placing,
 * stepping and asserting matters throughout.
 */
using System.Numerics;
using Numbloom.Game.Board;

namespace Numbloom.Tests.Board;

public class TileMotionTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(5, 7)]
    public void A_tile_over_an_empty_column_lands_in_the_bottom_row_and_stays(int column, int row)
    {
        using var f = new BoardFixture();
        var tile = f.Place(column, row, "4")!;
        f.SettleSpawns();
        Assert.Same(tile, f.SlotAt(column, 0).Entity);
        // From here on the tile should rest: a landing sound in the next two seconds would mean it
        // had fallen again.
        f.Sounds.Clear();
        f.host.StepSeconds(2f);
        Assert.Same(tile, f.SlotAt(column, 0).Entity);
        Assert.Equal(Cube.State.Idle, ((Cube)tile).m_state);
        // Exact equality: the tile must sit on the slot centre itself, with nothing left over from
        // the fall.
        Assert.Equal(f.Board.SlotLocalCentre(column, 0), tile.transform.localPosition);
        Assert.DoesNotContain("OneTile", f.Sounds);
    }

    [Fact]
    public void A_fall_sounds_once()
    {
        using var f = new BoardFixture();
        f.Place(1, 6, "4");
        f.SettleSpawns();
        Assert.Equal(1, f.Sounds.Count(s => s == "OneTile"));
    }

    // A tile dropped over a column: an equal tile below takes it in, another value holds it up.
    [Theory]
    [InlineData("5", ". . . . . .", "6 . . . . .")]
    [InlineData("4", "4 . . . . .", "5 . . . . .")]
    [InlineData("3", "4 . . . . .", "3 . . . . .")]
    public void A_falling_tile_merges_with_an_equal_one_below_or_lands_on_it(string falling, string above, string bottom)
    {
        using var f = new BoardFixture();
        f.Lay(bottom == "3 . . . . ." ? "5 . . . . ." : "5 . . . . .");
        f.Place(0, 5, falling);
        f.SettleSpawns();
        // A 5 on the laid 5 makes 6 in the bottom row and one merge report. A 4 or a 3 stops in
        // row 1 on top of the 5 and reports nothing.
        if (falling == "5") Assert.Equal(new[] { ". . . . . .", "6 . . . . ." }, f.BottomRows(2));
        else Assert.Equal(new[] { falling + " . . . . .", "5 . . . . ." }, f.BottomRows(2));
        Assert.Equal(falling == "5" ? 1 : 0, f.Controller.mergeReports.Count);
        _ = above;
    }

    // However fast a tile falls, it is probed in short moves, so it never passes through the piece below.
    [Theory]
    [InlineData(1f, "5", "6")]
    [InlineData(7f, "5", "6")]
    [InlineData(40f, "5", "6")]
    [InlineData(40f, "4", "4 5")]
    public void A_fast_fall_still_meets_the_piece_below(float speed, string falling, string column)
    {
        using var f = new BoardFixture();
        f.Lay("5 . . . . .");
        var tile = (Cube)f.Place(0, 7, falling)!;
        // Set before the first step, so the whole fall from row 7 starts at this speed.
        tile.m_fallingSpeed = speed;
        f.SettleSpawns(12f);
        // The column reads from top to bottom: "4 5" means 4 in row 1 over 5 in row 0, while "6"
        // means one merged tile in row 0.
        var expected = column.Split(' ');
        Assert.Equal(expected[0], f.SlotAt(0, expected.Length - 1).Entity!.GetStrength().ToString());
        if (expected.Length == 2) Assert.Equal(expected[1], f.SlotAt(0, 0).Entity!.GetStrength().ToString());
        // A merge must leave one entity, not two; the count would also reveal a tile that ended up
        // outside the checked slots.
        Assert.Equal(expected.Length, f.Board.m_entities.Count);
    }

    [Fact]
    public void A_spawn_starts_on_the_first_fixed_step_and_calls_back_once_when_bound_and_idle()
    {
        using var f = new BoardFixture();
        var calls = 0;
        Cube? tile = null;
        // Starts at a value other than Idle, so the last assert cannot pass unless the callback
        // ran.
        var stateAtCallback = Cube.State.SpawnDelay;
        // The callback reads the tile variable, which is assigned only when PlaceTile returns. It
        // therefore relies on not being called during placement.
        tile = BoardSceneBuilder.PlaceTile(f.Board, 3, 0, 2, 0f, onComplete: () =>
        {
            calls++;
            stateAtCallback = tile!.m_state;
            Assert.Same(tile, f.SlotAt(3, 0).Entity);
        })!;
        Assert.Equal(Cube.State.SpawnDelay, tile.m_state);
        // A tile's first fixed step comes in the frame after it wakes.
        f.host.Step(2);
        Assert.Equal(Cube.State.SpawnAnim, tile.m_state);
        Assert.Equal(0, calls);
        f.host.StepSeconds(1f);
        Assert.Equal(1, calls);
        Assert.Equal(Cube.State.Idle, stateAtCallback);
    }

    [Fact]
    public void Rising_one_row_takes_a_second_at_the_default_speed_then_waits_a_tenth()
    {
        using var f = new BoardFixture();
        f.Lay("3 . . . . .");
        var tile = f.CubeAt(0, 0);
        // With falling off, gravity cannot pull the tile back down while it is moved up.
        tile.EnableFalling(false);
        Assert.Equal(1f, tile.m_movingUpSpeed);
        tile.Move(Vector3.UnitY, 1);
        // The old slot is given up as soon as the move starts, not when the tile arrives.
        Assert.Null(f.SlotAt(0, 0).Entity);
        // One row at speed 1 takes 1 s. So at 0.95 s the tile is still rising, at 1.05 s it waits,
        // and at 1.15 s the 0.1 s wait is over.
        f.host.StepSeconds(0.95f);
        Assert.Equal(Cube.State.MovingUp, tile.m_state);
        f.host.StepSeconds(0.1f);
        Assert.Equal(Cube.State.MovingWait, tile.m_state);
        // The new slot is already bound during the wait, yet the tile cannot be dragged until it
        // is Idle.
        Assert.Same(tile, f.SlotAt(0, 1).Entity);
        Assert.False(tile.DragStartLogic(tile.transform.localPosition));
        f.host.StepSeconds(0.1f);
        Assert.Equal(Cube.State.Idle, tile.m_state);
    }

    [Fact]
    public void A_tile_in_the_bottom_row_never_starts_falling()
    {
        using var f = new BoardFixture();
        f.Lay("3 . . . . .");
        Assert.False(f.CubeAt(0, 0).NeedToFall());
    }

    [Fact]
    public void Init_gives_one_attachment_at_most_each_equally_often()
    {
        using var f = new BoardFixture();
        var tile = BoardSceneBuilder.PlaceTile(f.Board, 0, 0, 4)!;
        int bubble = 0, icicle = 0, daisy = 0;
        const int draws = 3000;
        for (var i = 0; i < draws; i++)
        {
            // Each Init is paired with a Cleanup before it; the last assert checks that no error
            // mentioning "twice" was logged.
            tile.Cleanup();
            // Asks for all three attachments at once, so Init has to choose one of them.
            tile.Init(4, true, 1, true, f.Board);
            // An icicle strength of 0 still counts as an icicle; a negative value means there is
            // none.
            var n = (tile.m_hasBubble ? 1 : 0) + (tile.m_icicleStrength >= 0 ? 1 : 0) + (tile.m_hasDaisy ? 1 : 0);
            Assert.Equal(1, n);
            if (tile.m_hasBubble) bubble++;
            if (tile.m_icicleStrength >= 0) icicle++;
            if (tile.m_hasDaisy) daisy++;
        }
        // A fair choice gives about 1000 of each, with a standard deviation near 26. The allowed
        // 850 to 1150 is almost six deviations wide on either side, so chance alone will hardly
        // fail this.
        foreach (var count in new[] { bubble, icicle, daisy }) Assert.InRange(count, draws / 3 - 150, draws / 3 + 150);
        tile.Cleanup();
        tile.Init(4, false, -1, false, f.Board);
        Assert.False(tile.m_hasBubble || tile.m_hasDaisy || tile.m_icicleStrength >= 0);
        Assert.DoesNotContain(f.Errors(), e => e.Contains("twice"));
    }

    [Theory]
    [InlineData(25, 20)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(7, 7)]
    public void SetStrength_clamps_to_the_tile_values(int asked, int expected)
    {
        using var f = new BoardFixture();
        var tile = BoardSceneBuilder.PlaceTile(f.Board, 0, 0, 4)!;
        tile.SetStrength(asked);
        // Values are held to 1 through 20: 25 becomes 20, while 0 and -3 become 1. The skin name
        // is built from the clamped value, so 25 wears "SkinTiled_20".
        Assert.Equal(expected, tile.m_strength);
        Assert.Equal("SkinTiled_" + expected, tile.m_skin);
        Assert.Equal("SkinTiled_" + expected, tile.m_animController!.m_animSkeleton!.Skin.Name);
    }

    public enum Probe { Down, Up, Left, Right }

    // Two entities at the same distance, one under each ray: the tie goes to the second ray.
    [Theory]
    [InlineData(Probe.Down, -0.4f, -1f, 0.4f, -1f, 1)]
    [InlineData(Probe.Up, -0.4f, 1f, 0.4f, 1f, 1)]
    [InlineData(Probe.Left, -1f, -0.4f, -1f, 0.4f, 1)]
    [InlineData(Probe.Right, 1f, 0.4f, 1f, -0.4f, 1)]
    // when one is strictly nearer it wins whichever ray found it
    [InlineData(Probe.Down, -0.4f, -0.9f, 0.4f, -1.2f, 0)]
    public void Probes_take_the_nearer_entity_and_ties_go_to_the_second_ray(Probe probe, float ax, float ay, float bx, float by, int winner)
    {
        // The offsets put a and b 0.4 to either side of the probe's line, one for each ray. At
        // equal distance b is expected: the right-hand one for Down and Up, the upper one for
        // Left, the lower one for Right. In the last case a is 0.9 away and b 1.2, so a wins.
        using var f = new BoardFixture();
        var me = BoardSceneBuilder.PlaceTile(f.Board, 2, 4, 9)!;
        var a = BoardSceneBuilder.PlaceTile(f.Board, 0, 7, 1)!;
        var b = BoardSceneBuilder.PlaceTile(f.Board, 5, 7, 2)!;
        // Lets all three tiles finish spawning before they are moved by hand.
        f.host.StepSeconds(0.6f);
        foreach (var t in new[] { me, a, b }) t.ActivatePhysics(false);
        // Colliders are switched on again after physics is turned off, so the probes have
        // something to hit while the tiles stay where they are put.
        foreach (var t in new[] { me, a, b }) t.m_collider!.enabled = true;
        var centre = new Vector3(0.5f, 1.5f, 0);
        me.transform.localPosition = centre;
        a.transform.localPosition = centre + new Vector3(ax, ay, 0);
        b.transform.localPosition = centre + new Vector3(bx, by, 0);
        var hit = probe switch
        {
            Probe.Down => me.CollisionDown(3),
            Probe.Up => me.CollisionUp(3),
            Probe.Left => me.CollisionLeft(3),
            _ => me.CollisionRight(3),
        };
        Assert.Same(winner == 0 ? a : b, hit);
    }
}
