/*
 * Checks what a hit does to each kind of blocker: the state it enters, the sounds, the strength
 * left, and the clean-up when it breaks. Each test builds its own board, places blockers through
 * BlockerBoard and lets them come to rest before the first hit, then reads the board, the
 * controller's reports and the sounds played. Some tests wait between hits, while others hit again
 * or raise the blocker too early on purpose, to show which hits count.
 */
using Numbloom.Game.Board;
using static Numbloom.Tests.Board.Blockers.BlockerBoard;

namespace Numbloom.Tests.Board.Blockers;

public sealed class BlockerHitTests
{
    /// <summary>
    /// Filters the played sounds down to those of breaking blockers, so that others, such as the
    /// landing sound, do not upset the comparison. The box has none here, hence its empty
    /// expectation.
    /// </summary>
    private static readonly string[] s_blockerSounds = ["JugCrash1", "JugCrash2", "Bird1", "Bird2", "BiscuitsCrash", "Twine"];

    // kind, start strength, hits (each once the blocker rests again), removed, the first state a hit leads to, sounds
    [Theory]
    [InlineData('J', 1, 1, false, Blocker.State.HalfBreak, "JugCrash1")]
    [InlineData('J', 1, 2, true, Blocker.State.HalfBreak, "JugCrash1 JugCrash2")]
    [InlineData('J', 0, 1, true, Blocker.State.Done, "JugCrash2")]
    [InlineData('B', 1, 1, false, Blocker.State.BreakDelay, "Bird1")]
    [InlineData('B', 1, 2, true, Blocker.State.BreakDelay, "Bird1 Bird2")]
    [InlineData('S', 2, 1, false, Blocker.State.FirstBreak, "BiscuitsCrash")]
    [InlineData('S', 2, 2, false, Blocker.State.FirstBreak, "BiscuitsCrash BiscuitsCrash")]
    [InlineData('S', 2, 3, true, Blocker.State.FirstBreak, "BiscuitsCrash BiscuitsCrash BiscuitsCrash")]
    [InlineData('S', 3, 2, false, Blocker.State.Idle, "BiscuitsCrash BiscuitsCrash")]
    [InlineData('T', 0, 1, true, Blocker.State.Done, "Twine")]
    [InlineData('X', 0, 1, true, Blocker.State.Done, "")]
    public void Each_blocker_breaks_by_its_stages_and_its_removal_reaches_the_controller(char kind, int strength, int hits, bool removed,
        Blocker.State firstState, string sounds)
    {
        using var f = new BoardFixture();
        var b = Place(f, 2, 0, kind, strength);
        f.SettleSpawns();
        Blocker.State? after = null;
        for (var i = 0; i < hits; i++)
        {
            // A blocker of strength n takes n + 1 hits to remove: a biscuit of 2 survives two and
            // goes on the third.
            b.Explode(false, false);
            // Keeps only the state right after the first hit, read before any frame runs; later
            // hits leave it alone.
            after ??= b.m_state;
            // Without this wait a further hit could fall within the break and be dropped, as the
            // jug and bird test below shows.
            Settle(f, b);
        }
        Assert.Equal(firstState, after);
        Assert.Equal(removed, !OnBoard(f, b));
        Assert.Empty(f.Errors());
        Assert.Equal(sounds, string.Join(' ', f.Sounds.Where(s_blockerSounds.Contains)));
        if (removed)
        {
            // Removal has to reach everything at once: a single report to the controller, an empty
            // slot and a switched-off object.
            Assert.Same(b, Assert.Single(f.Controller.blockerReports));
            Assert.Null(f.SlotAt(2, 0).Entity);
            Assert.False(b.gameObject.activeSelf);
        }
        else
        {
            Assert.Empty(f.Controller.blockerReports);
            Assert.Same(b, f.SlotAt(2, 0).Entity);
            Assert.Equal(Blocker.State.Idle, b.m_state);
        }
    }

    /// <summary>
    /// The default strength of 2 lets the biscuit survive both hits, so three skins can be
    /// compared.
    /// </summary>
    [Fact]
    public void A_biscuit_wears_the_skin_of_the_layer_beneath_from_each_break_on()
    {
        using var f = new BoardFixture();
        var b = (Biscuit)Place(f, 0, 0, 'S');
        f.SettleSpawns();
        var skins = new List<string> { b.GetSkin() };
        for (var i = 0; i < 2; i++)
        {
            b.Explode(true, true);
            // Read before Settle, which proves that the skin changes as the break starts and not
            // when it ends.
            skins.Add(b.m_animController!.m_animSkeleton!.Skin.Name);
            Settle(f, b);
        }
        Assert.Equal(new[] { "SkinTiled_26", "SkinTiled_27", "SkinTiled_28" }, skins);
        Assert.Equal("AnimMergeTileIdle", b.m_animController!.m_animState!.GetCurrent(0)!.Animation.Name);
    }

    /// <summary>
    /// Both start at strength 1, so a second hit that counted would remove them. Ending on the
    /// board at strength 0 shows that just one hit was taken.
    /// </summary>
    [Fact]
    public void Hits_while_a_jug_cracks_or_an_egg_waits_are_dropped()
    {
        using var f = new BoardFixture();
        var jug = (Jug)Place(f, 0, 0, 'J');
        var bird = (Bird)Place(f, 1, 0, 'B');
        f.SettleSpawns();
        jug.Explode(false, false);
        jug.Explode(false, false);
        bird.Explode(false, false);
        // Puts the bird's second hit inside its delay, 0.05 seconds after the first.
        f.host.StepSeconds(0.05f);
        bird.Explode(false, false);
        Settle(f, jug);
        Settle(f, bird);
        Assert.True(OnBoard(f, jug) && OnBoard(f, bird));
        Assert.Equal(0, jug.m_jugStrength);
        Assert.Equal(0, bird.m_birdStrength);
        Assert.Equal(1, f.Sounds.Count(s => s == "Bird1"));
        Assert.Empty(f.Controller.blockerReports);
    }

    /// <summary>
    /// The bird loses strength and plays its sound only after its delay. Moving it up before then
    /// cancels both, so the strength is still 1 half a second later.
    /// </summary>
    [Fact]
    public void A_row_rising_during_the_birds_delay_loses_that_hit()
    {
        using var f = new BoardFixture();
        var bird = (Bird)Place(f, 0, 0, 'B');
        f.SettleSpawns();
        bird.Explode(false, false);
        bird.Move(System.Numerics.Vector3.UnitY, 1);
        f.host.StepSeconds(0.5f);
        Assert.Equal(1, bird.m_birdStrength);
        Assert.DoesNotContain("Bird1", f.Sounds);
    }

    // Only the box takes a hit while it waits after a rise.
    [Theory]
    [InlineData('X', true)]
    [InlineData('J', false)]
    [InlineData('T', false)]
    public void A_hit_just_after_a_rise_counts_only_on_a_box(char kind, bool breaks)
    {
        using var f = new BoardFixture();
        // Strength 0 means one accepted hit would remove even the jug, so a jug still on the board
        // proves that the hit was ignored.
        var b = Place(f, 0, 0, kind, 0);
        f.SettleSpawns();
        // With gravity off the blocker stays in the raised row instead of dropping back over the
        // gap.
        b.EnableFalling(false);
        b.Move(System.Numerics.Vector3.UnitY, 1);
        Assert.True(f.host.StepUntil(() => b.m_state == Blocker.State.MovingWait, 2f));
        b.Explode(false, false);
        Assert.Equal(breaks, !OnBoard(f, b));
    }

    [Fact]
    public void A_broken_box_releases_one_booster_where_it_stood()
    {
        using var f = new BoardFixture();
        var box = Place(f, 3, 0, 'X');
        f.SettleSpawns();
        // Noted before the hit, to compare with the place where the booster appears.
        var at = box.transform.position;
        box.Explode(false, false);
        // The second hit on the broken box must not release another booster.
        box.Explode(false, false);
        var booster = Assert.Single(f.Board.m_ingameBoosters);
        Assert.Equal(at, booster.transform.position);
        // The booster still waiting to go off keeps the board busy, although the box is gone.
        Assert.False(f.Board.IsIdle());
    }
}
