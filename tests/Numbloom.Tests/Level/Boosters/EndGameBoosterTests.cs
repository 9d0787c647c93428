/*
 * Covers the coin step of a won level, from the two plain calculations (booster count and coin
 * shares) to whole runs in a headless level. Setting State.WonCoins lays the boosters out at once;
 * stepping the host then fires them one by one, launches their coins and moves the controller on
 * to WonAfterCoinsDelay. A booster is followed by its game object's name, which holds its kind and
 * number, keys its coin share and ends its "end coin " entry in the flight log. Coins must
 * therefore be set before the state is entered.
 */
using System.Numerics;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Boosters;
using Numbloom.Game.UI.Animation;
using Numbloom.Tests.Level.Controller;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using State = Numbloom.Game.Level.InGameManager.State;

namespace Numbloom.Tests.Level.Boosters;

/// <summary>The won level's end-of-level boosters: how many, their coin shares, their order, and the coins landing.</summary>
public sealed class EndGameBoosterTests
{
    /// <summary>
    /// The cases sit on both sides of each step: 6 tiles give one booster and 7 give two, 30 give
    /// four and 31 give five. No tiles still give one, so the coins have a booster to come from.
    /// </summary>
    [Theory]
    [InlineData(48, 5)]
    [InlineData(31, 5)]
    [InlineData(30, 4)]
    [InlineData(25, 4)]
    [InlineData(24, 3)]
    [InlineData(19, 3)]
    [InlineData(18, 2)]
    [InlineData(7, 2)]
    [InlineData(6, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void The_tiles_left_decide_how_many_boosters_go_off(int tiles, int boosters) =>
        Assert.Equal(boosters, InGameManager.EndGameBoosterCount(tiles));

    /// <summary>
    /// The share is the whole-number quotient and the last booster takes what is left: 10 over 3
    /// gives 3, 3 and 10 - 6 = 4. With fewer coins than boosters the quotient is 0, so 4 over 5
    /// puts all 4 on the last.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 3, 3, 4 })]
    [InlineData(5, 2, new[] { 2, 3 })]
    [InlineData(12, 4, new[] { 3, 3, 3, 3 })]
    [InlineData(4, 5, new[] { 0, 0, 0, 0, 4 })]
    [InlineData(7, 1, new[] { 7 })]
    [InlineData(0, 2, new[] { 0, 0 })]
    public void The_coins_split_in_equal_shares_with_the_rest_on_the_last(int coins, int count, int[] shares) =>
        Assert.Equal(shares, InGameManager.CoinShares(coins, count));

    /// <summary>A level in play with a full board (48 tiles) and the given coins.</summary>
    private static LevelHarness FullBoard(int coins, long seed = 7)
    {
        var h = new LevelHarness(FixedLevel(BoosterRig.StartRows, missions: Tiles(20, 1)), seed: seed,
            remoteValues: r => r.values["forceSpawnOnEmptyBoard"] = "false");
        h.StartLevel();
        h.Controller.gameLevel!.coins = coins;
        // The tiles need time to fall, so the board is left to settle before it is counted. The
        // start rows are 6 wide, so 48 tiles are 8 full rows, enough for five boosters.
        h.Board.FillWithTilesFromAbove2(null);
        h.WaitUntilIdle();
        Assert.Equal(48, h.Board.GetActiveAndIdleCubes().Count);
        return h;
    }

    /// <summary>
    /// The kinds share one controller type, so the name tells them apart. A name with neither word
    /// counts as a hammer.
    /// </summary>
    private static string Kind(SkeletonAnimationController b) =>
        b.gameObject.name.Contains("Horizontal") ? "line" : b.gameObject.name.Contains("Bomb") ? "bomb" : "hammer";

    /// <summary>
    /// Parses all that follows the first underscore, so "X_3" gives 3. A name with no number there
    /// throws and fails the test.
    /// </summary>
    private static int Index(SkeletonAnimationController b) => int.Parse(b.gameObject.name[(b.gameObject.name.IndexOf('_') + 1)..]);

    [Fact]
    public void Five_boosters_fire_hammers_then_bombs_then_the_line_and_every_share_lands()
    {
        // 23 does not divide by 5, so the last share differs from the others.
        using var h = FullBoard(coins: 23);
        h.Controller.SetState(State.WonCoins);
        // Copied, so that active[i] below keeps meaning the booster that fires at place i,
        // whatever happens to the controller's list.
        var active = h.Controller.m_endGameActiveBoosters.ToList();
        Assert.Equal(5, active.Count);
        Assert.Equal(5, h.Controller.m_endGameSpawnedBoosters.Count);

        // Firing order: the kinds grouped hammers, bombs, lines, each group in the order they were made.
        var kinds = active.Select(Kind).ToList();
        // The list equals its own sorted form only if the kinds are already grouped in firing
        // order.
        Assert.Equal(kinds.OrderBy(k => k == "hammer" ? 0 : k == "bomb" ? 1 : 2), kinds);
        foreach (var group in active.GroupBy(Kind)) Assert.Equal(group.Select(Index).Order(), group.Select(Index));
        Assert.True(kinds.Count(k => k == "line") <= 1);
        // Shares in firing order: 4 each, the rest of 3 on the last.
        Assert.Equal([4, 4, 4, 4, 7], active.Select(b => h.Controller.m_coinsToAwardForBooster[b.gameObject.name]));

        var fired = new Dictionary<string, float>();
        var flown = new Dictionary<string, float>();
        var t = 0f;
        // The 15 s limit turns a step that never ends into a failed state check below instead of
        // an endless loop.
        while (h.Controller.m_state == State.WonCoins && t < 15f)
        {
            // Both counts are taken before the step, so what lies beyond them afterwards happened
            // in this frame and gets its time.
            var played = h.Controller.m_totalBoostersPlayed;
            var launched = h.Flights.launched.Count;
            h.host.Step();
            t += h.host.frameTime;
            for (var i = played; i < h.Controller.m_totalBoostersPlayed; i++) fired[active[i].gameObject.name] = t;
            foreach (var l in h.Flights.launched.Skip(launched).Where(l => l.StartsWith("end coin ", StringComparison.Ordinal)))
                flown[l["end coin ".Length..]] = t;
        }
        Assert.Equal(State.WonAfterCoinsDelay, h.Controller.m_state);
        Assert.Equal(5, h.Controller.m_totalBoostersAwarded);
        Assert.Equal(23, h.Screen.coinCount);

        // 0.8 s between firings; a hammer's coin flies 0.8 s after it went off, the others' 0.3 s after.
        var times = active.Select(b => fired[b.gameObject.name]).ToArray();
        // Pairs each firing with the next, so five times give four gaps; the tolerance takes up
        // the rounding to whole frames.
        foreach (var (a, b) in times.Zip(times.Skip(1))) Assert.Equal(0.8f, b - a, 0.05f);
        foreach (var b in active)
        {
            var delay = flown[b.gameObject.name] - fired[b.gameObject.name];
            Assert.Equal(Kind(b) == "hammer" ? 0.8f : 0.3f, delay, 0.05f);
        }
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void The_line_booster_takes_a_row_no_earlier_booster_took_and_there_is_never_a_second()
    {
        using var h = FullBoard(coins: 10);
        var lines = 0;
        for (var round = 0; round < 60; round++)
        {
            // Entering the state again makes a new lay-out with no step in between, so the board
            // stays full for each round.
            h.Controller.SetState(State.WonCoins);
            // Sorted by number to get the order of making; the firing order would put the line
            // last and hide which rows were taken before it.
            var made = h.Controller.m_endGameSpawnedBoosters.OrderBy(Index).ToList();
            Assert.True(made.Count(b => Kind(b) == "line") <= 1);
            var used = new HashSet<int>();
            foreach (var b in made)
            {
                // Turns the world height back into a row, counted from the height of row 0.
                var row = (int)MathF.Round(b.transform.position.Y - h.Board.GetHorozintalLineHeight(0));
                if (Kind(b) == "line")
                {
                    lines++;
                    // Every row is full, so a row nobody used is always there to take, unless the bombs took them all.
                    if (used.Count < h.Board.m_height) Assert.DoesNotContain(row, used);
                    Assert.Equal(0f, b.transform.position.X);
                    // Boosters made after the line had no part in its choice of row.
                    break;
                }
                used.Add(row);
                if (Kind(b) == "bomb")
                {
                    // A bomb also takes the rows next to its own: on row 3 it uses 2, 3 and 4, on
                    // row 0 just 0 and 1.
                    if (row > 0) used.Add(row - 1);
                    if (row < h.Board.m_height - 1) used.Add(row + 1);
                }
            }
        }
        // Not every lay-out has a line, so this keeps the test from passing without having checked
        // any.
        Assert.True(lines > 10, $"only {lines} lay-outs had a line");
    }

    [Fact]
    public void A_line_booster_standing_on_no_row_counts_its_share_and_the_won_level_still_ends()
    {
        using var h = FullBoard(coins: 10);
        SkeletonAnimationController? line = null;
        // Lay-outs are made anew until one has a line, and that one is then played.
        for (var round = 0; round < 40 && line == null; round++)
        {
            h.Controller.SetState(State.WonCoins);
            line = h.Controller.m_endGameActiveBoosters.FirstOrDefault(b => Kind(b) == "line");
        }
        Assert.NotNull(line);
        // Far above the board's rows, so the line finds no row to clear.
        line!.transform.position = new Vector3(0, 50, 0);
        Assert.True(h.host.StepUntil(() => h.Controller.m_state != State.WonCoins, 15f), "the coin step never ended");
        Assert.Equal(State.WonAfterCoinsDelay, h.Controller.m_state);
        // The full 10 is reached although the line launches no coin: its share is credited without
        // a flight.
        Assert.Equal(10, h.Screen.coinCount);
        Assert.DoesNotContain("end coin " + line.gameObject.name, h.Flights.launched);
        Assert.Equal(h.Controller.m_endGameActiveBoosters.Count, h.Controller.m_totalBoostersAwarded);
    }

    [Fact]
    public void A_board_with_no_tiles_gets_one_booster_at_the_origin_whose_coins_land()
    {
        using var h = new LevelHarness(FixedLevel(BoosterRig.StartRows, missions: Tiles(20, 1)),
            remoteValues: r => r.values["forceSpawnOnEmptyBoard"] = "false");
        h.StartLevel();
        // Cleanup followed by SetupBoard leaves a board in working order but with no tiles, the
        // zero case of the booster count.
        h.Board.Cleanup();
        h.Board.SetupBoard();
        h.Controller.SetState(State.WonCoins);
        var booster = Assert.Single(h.Controller.m_endGameActiveBoosters);
        Assert.Equal(Vector3.Zero, booster.transform.position);
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.WonAfterCoinsDelay, 10f));
        Assert.Equal(5, h.Screen.coinCount);
    }

    [Fact]
    public void Leaving_the_level_mid_way_fires_and_flies_nothing_more_and_puts_the_boosters_away()
    {
        using var h = FullBoard(coins: 10);
        var pools = h.scene.boardScene.pools;
        h.Controller.SetState(State.WonCoins);
        // Leaves after the first firing, while the other boosters are still waiting for their
        // turn.
        Assert.True(h.host.StepUntil(() => h.Controller.m_totalBoostersPlayed >= 1, 3f));
        var played = h.Controller.m_totalBoostersPlayed;
        var flights = h.Flights.launched.Count;
        h.Controller.LevelEnded();
        h.Controller.Exit();
        // Long enough for anything left over to show: four more firings 0.8 s apart take 3.2 s,
        // and a hammer's coin 0.8 s more.
        h.host.StepSeconds(4f);
        Assert.Equal(played, h.Controller.m_totalBoostersPlayed);
        Assert.Equal(flights, h.Flights.launched.Count);
        Assert.Empty(h.Controller.m_endGameSpawnedBoosters);
        Assert.Empty(h.Controller.m_endGameBoosterSpawnAnimations);
        // A booster that was not put away would leave the count of its kind short.
        Assert.Equal(5, pools.CountInPool(BoosterBarBuilder.EndGameBoosterBomb));
        Assert.Equal(5, pools.CountInPool(BoosterBarBuilder.EndGameBoosterHammer));
        Assert.Equal(2, pools.CountInPool(BoosterBarBuilder.EndGameBoosterHorizontal));
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void A_won_level_lands_every_boosters_coins_and_reaches_the_lobby()
    {
        using var h = new LevelHarness(FixedLevel([1, 2, 3, 4, 5, 6, 1, 3, 4, 5, 6, 2], missions: Tiles(1, 1)));
        h.StartLevel();
        h.Controller.gameLevel!.coins = 17;
        // Both cells hold a 1, so the move merges them and meets the mission. The coin step is
        // reached here by play and not by setting the state.
        h.Move((0, 1), (0, 0));
        Assert.True(h.host.StepUntil(() => h.Controller.m_state == State.WonCoins, 10f));
        // The board was filled from above before the step: a full board gets five boosters.
        var boosters = h.Controller.m_endGameActiveBoosters.Select(b => b.gameObject.name).ToList();
        Assert.Equal(5, boosters.Count);
        h.WaitForMenu();

        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, h.LastMenuArgs);
        // Coins leave in firing order even after a hammer: its coin flies at 0.8 s, while the next
        // booster fires at 0.8 s and launches at 1.1 s at the earliest.
        Assert.Equal(boosters.Select(b => "end coin " + b), h.Flights.launched.Where(l => l.StartsWith("end coin ", StringComparison.Ordinal)));
        Assert.Equal(17, h.Screen.coinCount);
        // Each of the five coins reports its own landing, but the end of the whole animation is
        // reported once.
        Assert.Equal(5, h.Screen.Count("OnSingleCoinAnimationEnded"));
        Assert.Equal(1, h.Screen.Count("CoinAnimationFinished"));
        Assert.Equal(11, h.Profile.Level);
        Assert.Empty(h.Errors());
    }
}
