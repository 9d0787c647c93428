/*
 * Checks how blockers move: falling onto a piece or the bottom row, rising with a new row, and
 * answering a tap. Tests place a blocker, let the board come to rest, then step the host's clock
 * and compare the blocker's state with the slot that holds it. Slot and position have to agree
 * after a move, because the board finds pieces through their slots.
 */
using Numbloom.Game.Board;
using static Numbloom.Tests.Board.Blockers.BlockerBoard;

namespace Numbloom.Tests.Board.Blockers;

public sealed class BlockerMotionTests
{
    // A fast blocker moves 0.2 a step, more than its probe's 0.1 window: it must still land on the piece below.
    [Theory]
    [InlineData('J', 6)]
    [InlineData('B', 7)]
    [InlineData('S', 4)]
    [InlineData('T', 3)]
    [InlineData('X', 2)]
    public void A_falling_blocker_lands_on_the_piece_below_in_its_own_column(char kind, int fromRow)
    {
        using var f = new BoardFixture();
        // One tile at the bottom of column 0, so each blocker has to stop in row 1 whatever row it
        // starts from.
        f.Lay("3 . . . . .");
        var b = Place(f, 0, fromRow, kind);
        f.SettleSpawns(8f);
        Assert.Same(b, f.SlotAt(0, 1).Entity);
        // An exact comparison: landing has to snap to the slot's centre, not stop near it.
        Assert.Equal(f.Board.SlotLocalCentre(0, 1), b.transform.localPosition);
        Assert.Equal(1, f.Sounds.Count(s => s == "OneTile"));
    }

    /// <summary>
    /// With no piece beneath, the bottom row itself has to stop the fall.
    /// </summary>
    [Theory]
    [InlineData('J')]
    [InlineData('X')]
    public void A_blocker_falling_to_the_bottom_binds_the_bottom_row(char kind)
    {
        using var f = new BoardFixture();
        var b = Place(f, 4, 3, kind);
        f.SettleSpawns(8f);
        Assert.Same(b, f.SlotAt(4, 0).Entity);
    }

    [Fact]
    public void A_rise_of_two_rows_takes_a_quarter_second_then_a_tenth_of_waiting()
    {
        using var f = new BoardFixture();
        var jug = Place(f, 1, 0, 'J');
        f.SettleSpawns();
        jug.EnableFalling(false);
        jug.Move(System.Numerics.Vector3.UnitY, 2);
        var t0 = f.host.World.Time.time;
        Assert.True(f.host.StepUntil(() => jug.m_state == Blocker.State.MovingWait, 1f));
        // The lower bound allows for float rounding; the upper one for two frames, since the state
        // is seen only between steps.
        Assert.InRange(f.host.World.Time.time - t0, 0.25f - 1e-3f, 0.25f + 2 * f.host.frameTime);
        Assert.Same(jug, f.SlotAt(1, 2).Entity);
        // The slot is already bound in row 2, yet the blocker counts as moving until it is Idle.
        Assert.True(jug.IsMoving());
        Assert.True(f.host.StepUntil(() => jug.m_state == Blocker.State.Idle, 1f));
    }

    [Fact]
    public void ForceFall_acts_only_at_rest_and_gravity_off_keeps_a_blocker_over_a_gap()
    {
        using var f = new BoardFixture();
        var b = Place(f, 0, 0, 'J');
        f.SettleSpawns();
        b.EnableFalling(false);
        b.Move(System.Numerics.Vector3.UnitY, 1);
        // Called in the middle of the rise, this must change nothing: the state stays MovingUp.
        b.ForceFall();
        Assert.Equal(Blocker.State.MovingUp, b.m_state);
        Assert.True(f.host.StepUntil(() => b.m_state == Blocker.State.Idle, 1f));
        f.host.StepSeconds(0.3f);
        Assert.Same(b, f.SlotAt(0, 1).Entity);
        // At rest the same call brings it down to row 0, without gravity being switched on again.
        b.ForceFall();
        f.SettleSpawns();
        Assert.Same(b, f.SlotAt(0, 0).Entity);
    }

    [Fact]
    public void A_tap_on_a_resting_blocker_is_refused_with_a_sound_and_a_tap_elsewhere_is_ignored()
    {
        using var f = new BoardFixture();
        f.Lay("3 . . . . .");
        var b = Place(f, 2, 0, 'J');
        f.SettleSpawns();
        // The tile is tapped first, so the missing sound can be checked before the blocker's own
        // tap plays it.
        f.host.Click(f.ToScreen(f.Centre(0, 0)));
        f.host.Step(2);
        Assert.DoesNotContain("NotAvailableTiled", f.Sounds);
        f.host.Click(f.ToScreen(f.Centre(2, 0)));
        f.host.Step(2);
        Assert.Equal(1, f.Sounds.Count(s => s == "NotAvailableTiled"));
        Assert.Equal("AnimJugNotAvailable", b.m_animController!.m_animState!.GetCurrent(0)!.Animation.Name);
        Assert.Equal(Blocker.State.Idle, b.m_state);
    }
}
