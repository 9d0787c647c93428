using Numbloom.Game.Board;
using static Numbloom.Tests.Board.Blockers.BlockerBoard;

namespace Numbloom.Tests.Board.Blockers;

public sealed class ReleasedBoosterTests
{
    // roll, coins against the bonus limit, the booster released
    [Theory]
    [InlineData(0.1f, false, "InGameBoosterHammer")]
    [InlineData(0.5f, false, "InGameBoosterBomb")]
    [InlineData(0.7f, false, "InGameBoosterHorizontal")]
    [InlineData(0.85f, true, "InGameBoosterHammer")]
    [InlineData(0.93f, true, "InGameBoosterBomb")]
    [InlineData(0.97f, true, "InGameBoosterHorizontal")]
    public void The_roll_picks_the_booster(float roll, bool richLevel, string pool)
    {
        using var f = new BoardFixture();
        f.host.World.Random = new FixedRandom(roll);
        f.Links.getExtraCoinToAward = () => richLevel ? 100 : 99;
        f.Links.getRemoteInt = _ => 100;
        f.Board.SpawnRandomBooster(f.Board.SlotWorldCentre(2, 2));
        Assert.Equal(pool, Assert.Single(f.Board.m_ingameBoosters).gameObject.name);
    }

    // roll (picks the booster), where the box stands, the cells its booster hits as "xy". The box's own slot is
    // empty by then, so bomb and hammer aim at the nearest slot with something: a tie, won by the first column.
    [Theory]
    [InlineData(0.5f, 2, 1, "00 01 02 10 11 12 20 22")]
    [InlineData(0.1f, 2, 1, "11")]
    [InlineData(0.7f, 0, 1, "11 21 31 41 51")]
    public void A_box_releases_a_booster_that_goes_off_half_a_second_later(float roll, int bx, int by, string hits)
    {
        using var f = new BoardFixture();
        var cells = new Dictionary<Blocker, string>();
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 6; x++)
                if (x != bx || y != by) cells[Place(f, x, y, 'T')] = $"{x}{y}";
        var box = Place(f, bx, by, 'X');
        f.SettleSpawns();
        // Gravity off, as after a new row: nothing drops into the box's place before its booster goes off.
        f.Board.EnableFalling(false);
        f.host.World.Random = new FixedRandom(roll);

        box.Explode(true, true);
        var t0 = f.host.World.Time.time;
        var booster = Assert.Single(f.Board.m_ingameBoosters);
        Assert.False(f.Board.IsIdle());
        f.host.StepSeconds(0.45f);
        Assert.False(booster.m_explosionStarted);
        Assert.True(f.host.StepUntil(() => booster.m_explosionStarted, 1f));
        Assert.InRange(f.host.World.Time.time - t0, 0.5f, 0.5f + f.host.frameTime + 1e-3f);

        Assert.True(f.host.StepUntil(() => f.Board.m_ingameBoosters.Count == 0, 3f));
        Assert.False(booster.gameObject.activeSelf);
        var hit = f.Controller.blockerReports.Where(b => b != box).Select(b => cells[(Blocker)b]).Order();
        Assert.Equal(hits, string.Join(' ', hit));
        f.SettleSpawns();
        Assert.True(f.Board.IsIdle());
    }

    [Fact]
    public void The_bomb_blast_comes_a_fifth_of_a_second_after_it_goes_off()
    {
        using var f = new BoardFixture();
        Place(f, 2, 0, 'T');
        f.SettleSpawns();
        f.host.World.Random = new FixedRandom(0.5f);
        f.Board.SpawnRandomBooster(f.Board.SlotWorldCentre(2, 0));
        var bomb = Assert.IsType<InGameBoosterBomb>(Assert.Single(f.Board.m_ingameBoosters));
        Assert.True(f.host.StepUntil(() => bomb.m_explosionStarted, 1f));
        f.host.StepSeconds(0.15f);
        Assert.Empty(f.Controller.blockerReports);
        f.host.StepSeconds(0.1f);
        Assert.Single(f.Controller.blockerReports);
        Assert.Contains("CrashBoosterBoomb", f.Sounds);
    }
}
