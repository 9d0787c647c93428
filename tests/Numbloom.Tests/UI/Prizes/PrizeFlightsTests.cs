/*
 * Tests the flights that carry a reward to its counter, and holds the fixture that these and the
 * single-piece tests build on. The fixture loads a new profile first, then makes the sound
 * manager, canvas, counters and flights, and runs a frame. Fly credits the profile at once and
 * spreads the amount over reusable pieces, so the tests read the balance before stepping and the
 * landings after. Other tests aim a lone AnimatedPrize at a counter that is moved, destroyed,
 * missing or replaced by a point. Flights are timed at 60 frames a second.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.UI.Prizes;
using Numbloom.Tests.Profile;
using State = Numbloom.Game.UI.Prizes.AnimatedPrize.State;

namespace Numbloom.Tests.UI.Prizes;

/// <summary>A profile, a sound manager that records its plays, a canvas with the counters and a set of prize pieces.</summary>
internal sealed class PrizeFixture : IDisposable
{
    public readonly ProfileFixture profile = new();
    public readonly SoundManager sound;
    public readonly Canvas canvas;
    public readonly PrizeFlights flights;
    public readonly RectTransform coinCounter, gemCounter, boosterCounter, lifeCounter, ingredientCounter, eventCounter, pawCounter, catCounter;

    public PrizeFixture()
    {
        profile.LoadNew();
        sound = new GameObject("Sound").AddComponent<SoundManager>();
        canvas = UIBuilder.Canvas("Canvas");
        // Counter offsets are from the canvas centre, so Coins at (300, 800) stands at (840, 1760)
        // on the canvas.
        coinCounter = Counter("Coins", new Vector3(300, 800, 0));
        gemCounter = Counter("Gems", new Vector3(-300, 800, 0));
        boosterCounter = Counter("Boosters", new Vector3(0, -800, 0));
        lifeCounter = Counter("Lives", new Vector3(-400, 850, 0));
        ingredientCounter = Counter("Ingredients", new Vector3(400, -850, 0));
        eventCounter = Counter("Event", new Vector3(-450, 0, 0));
        pawCounter = Counter("Paws", new Vector3(450, 0, 0));
        catCounter = Counter("Cat", new Vector3(0, 600, 0));
        flights = GameObject.CreateUI("Flights", canvas.transform).AddComponent<PrizeFlights>();
        // The eight locators are told apart by position alone, in the order life, event, coin,
        // booster, ingredient, gem, paw, cat. Swapping two would still compile and send prizes to
        // the wrong counter.
        flights.InitLocators(lifeCounter, eventCounter, coinCounter, boosterCounter, ingredientCounter, gemCounter, pawCounter, catCounter);
        host.Step();
    }

    public HeadlessHost host => profile.Host;

    public PlayerProfile Profile => profile.Profile;

    private RectTransform Counter(string name, Vector3 local)
    {
        var rt = GameObject.CreateUI(name, canvas.transform).rectTransform;
        rt.localPosition = local;
        return rt;
    }

    /// <summary>A lone piece under the canvas, aimed at the fixture's counters.</summary>
    public AnimatedPrize Piece()
    {
        var piece = AnimatedPrizeBuilder.Build(canvas.transform);
        piece.InitLocators(lifeCounter, eventCounter, coinCounter, boosterCounter, ingredientCounter, gemCounter, pawCounter, catCounter);
        return piece;
    }

    /// <summary>
    /// The host comes from the profile fixture, so its clean-up is left to that fixture.
    /// </summary>
    public void Dispose() => profile.Dispose();
}

public class PrizeFlightsTests
{
    /// <summary>
    /// Landings are compared without Z, which these tests leave unchecked.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void Twenty_five_coins_fly_in_pieces_and_are_counted_once()
    {
        using var f = new PrizeFixture();
        var before = f.Profile.Coins;
        var landings = new List<(int amount, bool last, int coinsThen)>();

        var seconds = f.flights.Fly(new Prize(Prize.PrizeType.Gold, 25, null, null, 1f), Vector2.Zero, PrizeFlights.MaxPieces,
            (piece, last) => landings.Add((piece.amount, last, f.Profile.Coins)));

        // The whole reward is in the profile before a frame has run; the pieces only show it.
        Assert.Equal(before + 25, f.Profile.Coins);
        Assert.Equal(PrizeFlights.MaxPieces, f.flights.flyingCount);
        f.host.StepSeconds(seconds + 0.1f);

        Assert.Equal(PrizeFlights.MaxPieces, landings.Count);
        // The pieces' amounts add up to the 25 coins however they are split, and the last flag
        // comes once, with the final landing.
        Assert.Equal(25, landings.Sum(l => l.amount));
        Assert.Equal(new[] { true }, landings.Where(l => l.last).Select(l => l.last));
        Assert.True(landings[^1].last);
        Assert.All(landings, l => Assert.Equal(before + 25, l.coinsThen));
        Assert.Equal(before + 25, f.Profile.Coins);
        // The mission hears of the reward once, as 25, and not once per piece.
        Assert.Equal(new[] { (DailyMission.DailyMissionType.CollectGold, 25) }, f.profile.Missions.Calls);
        Assert.Equal(PrizeFlights.MaxPieces, f.sound.played.Count(s => s == "LandingCoin"));
        Assert.All(f.flights.prizes, p => Assert.Equal(Xy(f.coinCounter.position), Xy(p.transform.position)));
        Assert.Equal(0, f.flights.flyingCount);
    }

    [Fact]
    public void A_second_reward_reuses_the_landed_pieces()
    {
        using var f = new PrizeFixture();
        var s1 = f.flights.Fly(new Prize(Prize.PrizeType.Gem, 4, null, null, 1f), Vector2.Zero, 4, null);
        f.host.StepSeconds(s1 + 0.1f);
        var landed = 0;
        var s2 = f.flights.Fly(new Prize(Prize.PrizeType.Gold, 3, null, null, 1f), Vector2.Zero, 3, (_, _) => landed++);
        f.host.StepSeconds(s2 + 0.1f);
        // The three coins fly in pieces left over from the four gems, so the pool stays at four.
        Assert.Equal(4, f.flights.prizes.Count);
        Assert.Equal(3, landed);
        Assert.Equal(4, f.Profile.Gems);
    }

    [Fact]
    public void Skipping_ahead_lands_every_piece_silently_with_the_reward_kept()
    {
        using var f = new PrizeFixture();
        var before = f.Profile.Coins;
        var landed = 0;
        f.flights.Fly(new Prize(Prize.PrizeType.Gold, 25, null, null, 1f), Vector2.Zero, 5, (_, _) => landed++);
        f.host.StepSeconds(0.2f);
        // At 0.2 seconds the pieces are still under way; the 3 seconds that follow would let a
        // late callback or sound show itself.
        f.flights.CompleteEarly();
        f.host.StepSeconds(3f);
        Assert.Equal(0, landed);
        Assert.Equal(0, f.flights.flyingCount);
        Assert.DoesNotContain("LandingCoin", f.sound.played);
        Assert.Equal(before + 25, f.Profile.Coins);
        Assert.All(f.flights.prizes, p => Assert.Equal(p.transform, p.m_text!.transform.parent));
    }

    // The counters of the fixture sit at these canvas distances from the centre, where the pieces start.
    public static TheoryData<float, float> DistanceFractions => new()
    {
        { 1344f, 0.5f },
        { 806f, 0.3f },
        { 100f, 0.3f },
        { 2688f, 1f },
        { 4000f, 1f },
    };

    /// <summary>
    /// The share is the distance over 2688, held between 0.3 and 1: 1344 gives 0.5, 806 gives
    /// 0.29985 and is raised to 0.3, and 4000 is cut to 1. With a maximum of 2 seconds the flights
    /// last from 0.6 to 2 seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(DistanceFractions))]
    public void The_flight_lasts_its_share_of_the_maximum_by_distance_and_ends_on_the_counter(float distance, float fraction)
    {
        using var f = new PrizeFixture();
        f.coinCounter.localPosition = new Vector3(0, distance, 0);
        var piece = f.Piece();
        var landed = 0;
        var move = piece.Play(new Prize(Prize.PrizeType.Gold, 1, null, null, 1f), Vector2.Zero, (_, _) => landed++, Vector2.Zero, "",
            0.4f, 2f, 0f);
        Assert.Equal(fraction * 2f, move, 4);

        f.host.Step(); // the delay of 0 ends and the flight starts
        Assert.Equal(State.Moving, piece.state);
        // For 1344 units the flight is 1 second, or 60 frames: after 59 the piece is still short
        // of the counter and has not reported, and the 60th lands it.
        var frames = (int)Math.Round(move * 60f);
        f.host.Step(frames - 1);
        Assert.Equal(State.Moving, piece.state);
        Assert.NotEqual(Xy(f.coinCounter.position), Xy(piece.transform.position));
        Assert.Equal(0, landed);
        f.host.Step();
        Assert.Equal(State.Done, piece.state);
        Assert.Equal(Xy(f.coinCounter.position), Xy(piece.transform.position));
        Assert.Equal(1, landed);
    }

    [Fact]
    public void A_moving_counter_is_followed()
    {
        using var f = new PrizeFixture();
        var piece = f.Piece();
        var move = piece.Play(new Prize(Prize.PrizeType.Gem, 1, null, null, 1f), Vector2.Zero, null, Vector2.Zero, "", 0.4f, 1.5f, 0f);
        f.host.StepSeconds(move / 2);
        // In mid-flight the gem counter jumps from (240, 1760) to (440, 260) on the canvas, so a
        // target read only at the start would be missed.
        f.gemCounter.localPosition = new Vector3(-100, -700, 0);
        f.host.StepSeconds(move);
        Assert.Equal(State.Done, piece.state);
        Assert.Equal(Xy(f.gemCounter.position), Xy(piece.transform.position));
        Assert.Equal(f.gemCounter.position, piece.GetPrizeLocatorPosition());
    }

    [Fact]
    public void A_counter_destroyed_mid_flight_lets_the_piece_land_where_it_last_was()
    {
        using var f = new PrizeFixture();
        var piece = f.Piece();
        var landed = 0;
        // The position is read now because the counter will be gone when the landing is checked.
        var target = f.coinCounter.position;
        var move = piece.Play(new Prize(Prize.PrizeType.Gold, 1, null, null, 1f), Vector2.Zero, (_, _) => landed++, Vector2.Zero, "+1",
            0.4f, 1.5f, 0f);
        // Waiting out the 0.4-second text phase first puts the destruction inside the flight.
        f.host.StepSeconds(0.4f + move / 2);
        Assert.Equal(State.Moving, piece.state);
        GameObject.Destroy(f.coinCounter.gameObject);
        f.host.StepSeconds(move);
        Assert.Equal(State.Done, piece.state);
        Assert.Equal(1, landed);
        Assert.Equal(Xy(target), Xy(piece.transform.position));
        Assert.DoesNotContain(f.host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void A_counter_gone_before_the_play_and_a_missing_counter_keep_the_piece_in_place()
    {
        using var f = new PrizeFixture();
        // One piece is wired to a counter that is already destroyed, the other to no counters at
        // all. With no target, both stay at their start point, (540 + 10, 960 + 20), and still
        // report a landing.
        GameObject.Destroy(f.gemCounter.gameObject);
        f.host.Step();
        var gone = f.Piece();
        var missing = f.Piece();
        missing.InitLocators(default, default, default, default, default, default, default, default);
        var landed = 0;
        gone.Play(new Prize(Prize.PrizeType.Gem, 1, null, null, 1f), new Vector2(10, 20), (_, _) => landed++, Vector2.Zero, "", 0.4f, 1.5f, 0f);
        missing.Play(new Prize(Prize.PrizeType.Gem, 1, null, null, 1f), new Vector2(10, 20), (_, _) => landed++, Vector2.Zero, "", 0.4f, 1.5f, 0f);
        f.host.StepSeconds(2f);
        Assert.Equal(2, landed);
        Assert.Equal(new Vector2(550, 980), Xy(gone.transform.position));
        Assert.Equal(new Vector2(550, 980), Xy(missing.transform.position));
    }

    [Fact]
    public void A_canvas_point_serves_as_a_counter()
    {
        using var f = new PrizeFixture();
        var piece = f.Piece();
        var point = new Vector2(1000, 1800);
        // A Vector2 takes the coin's place, third of the eight, and is read as a canvas position,
        // not as an offset from the centre.
        piece.InitLocators(default, default, point, default, default, default, default, default);
        piece.Play(new Prize(Prize.PrizeType.Gold, 1, null, null, 1f), Vector2.Zero, null, Vector2.Zero, "", 0.4f, 1.5f, 0f);
        f.host.StepSeconds(2f);
        Assert.Equal(point, Xy(piece.transform.position));
    }
}
