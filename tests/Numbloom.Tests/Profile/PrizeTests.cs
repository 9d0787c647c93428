/*
 * Checks prizes from both ends: how cell text such as "Gem:5:x:0.25" becomes a Prize, and what
 * PlayerManager.AwardPrize then changes in a profile. Single cells go through Prize.TryParseCell,
 * and whole tables through Prize.ParseCells, which reports bad cells and keeps the good ones.
 * Between the two, the tests cover splitting an amount into pieces, the kind checks and cloning.
 * Tests that check sprites or logs need a HeadlessHost first, and the awarding tests work on a
 * profile held by ProfileFixture.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Parts = Numbloom.Game.Core.Profile.Prize.CellParts;
using PT = Numbloom.Game.Core.Profile.Prize.PrizeType;

namespace Numbloom.Tests.Profile;

public class PrizeTests
{
    /// <summary>
    /// The names repeat the type or index asked for, so an expected sprite shows which lookup ran:
    /// a Hat cell with index 3 gives accessory_3, not prize_Hat.
    /// </summary>
    private sealed class Icons : IPrizeIcons
    {
        public string? GetPrizeIcon(PT type) => "prize_" + type;
        public string? GetAccessoryIcon(int accessoryIndex) => accessoryIndex < 10 ? "accessory_" + accessoryIndex : null;
    }

    /// <summary>
    /// The parts argument sets how far a cell is read: the same Gem cell gives probability 0.25, or
    /// 1 when that field is left out, and a null extra when only type and amount are read. Spaces
    /// around fields are dropped, a type may be given by number (13 is Gem), a fifth field is
    /// ignored and a negative amount passes. The Hat cell with amount 0 comes out as 1.
    /// </summary>
    [Theory]
    [InlineData("Gold:25", Parts.WithExtra, PT.Gold, 25, null, 1f, "prize_Gold")]
    [InlineData(" Hat : 0 : 3 ", Parts.WithExtra, PT.Hat, 1, "3", 1f, "accessory_3")]
    [InlineData("Gem:5:x:0.25", Parts.WithExtraAndProbability, PT.Gem, 5, "x", 0.25f, "prize_Gem")]
    [InlineData("Gem:5:x:0.25", Parts.WithExtra, PT.Gem, 5, "x", 1f, "prize_Gem")]
    [InlineData("Gem:5:x:0.25", Parts.TypeAndAmount, PT.Gem, 5, null, 1f, "prize_Gem")]
    [InlineData("13:7", Parts.TypeAndAmount, PT.Gem, 7, null, 1f, "prize_Gem")]
    [InlineData("UnlimitedLife:120:a:0.5:extra", Parts.WithExtraAndProbability, PT.UnlimitedLife, 120, "a", 0.5f, "prize_UnlimitedLife")]
    [InlineData("Water:-3", Parts.WithExtra, PT.Water, -3, null, 1f, "prize_Water")]
    public void Prize_cells_read_type_amount_extra_and_probability(string cell, Parts parts, PT type, int amount, string? extra, float probability, string sprite)
    {
        using var host = new HeadlessHost();
        // Must be in place before the parse, which fills in the sprite.
        host.World.Services.Set<IPrizeIcons>(new Icons());
        Assert.True(Prize.TryParseCell(cell, parts, out var prize, out var error), error);
        Assert.Equal(type, prize!.type);
        Assert.Equal(amount, prize.amount);
        Assert.Equal(extra, prize.extraInfo);
        Assert.Equal(probability, prize.probability);
        Assert.Equal(sprite, prize.sprite);
    }

    /// <summary>
    /// A numeric type passes only if it is a member, so 25 is refused although 13 is accepted
    /// above. "Gold, Life" matters because .NET enum parsing accepts comma lists and would combine
    /// the two values.
    /// </summary>
    [Theory]
    [InlineData("gold:25")]        // exact letter case only
    [InlineData("Diamond:5")]
    [InlineData("25:5")]           // a value that is no member
    [InlineData("Gold, Life:5")]
    [InlineData("Gold:lots")]
    [InlineData("Gold:2.5")]
    [InlineData("Gold")]
    [InlineData("")]
    [InlineData("Hat:1")]          // no accessory index
    [InlineData("Hat:1:red")]      // index that is not a number
    [InlineData("Hat:1:-2")]
    [InlineData("Gem:5:x:often")]
    public void Bad_prize_cells_are_refused_with_a_reason(string cell)
    {
        // The widest parts setting is used so that the probability is read too; the last row is
        // bad in that field alone.
        Assert.False(Prize.TryParseCell(cell, Parts.WithExtraAndProbability, out var prize, out var error));
        Assert.Null(prize);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void A_table_reports_each_bad_cell_and_keeps_the_rest()
    {
        using var host = new HeadlessHost();
        var reports = new List<string>();
        var prizes = Prize.ParseCells(new[] { "Gold:10", "Hat:1:red", "Unicorn:3", "Paw:4" }, Parts.WithExtra, "lootboxes_paws", reports.Add);
        Assert.Equal(new[] { PT.Gold, PT.Paw }, prizes.Select(p => p.type));
        Assert.Equal(2, reports.Count);
        // Cell numbers count from zero: "Hat:1:red" is cell 1 and "Unicorn:3" is cell 2.
        Assert.Contains("prize cell 1", reports[0]);
        Assert.Contains("prize cell 2", reports[1]);
        // The same two faults also reach the host's log, with the table's name in quotes.
        Assert.Equal(2, host.LogLines.Count("\"lootboxes_paws\""));
    }

    /// <summary>
    /// The remainder goes to the first pieces, one each: 25 over 10 is 2 with 5 left, so five
    /// pieces of 3 and five of 2. Amounts below 10 give one piece per unit, so 7 makes seven ones.
    /// Zero and negative amounts still give a single piece of 1.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { 3, 3, 3, 3, 3, 2, 2, 2, 2, 2 })]
    [InlineData(7, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(0, new[] { 1 })]
    [InlineData(-4, new[] { 1 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(9, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(10, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(11, new[] { 2, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(19, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 1 })]
    [InlineData(20, new[] { 2, 2, 2, 2, 2, 2, 2, 2, 2, 2 })]
    [InlineData(99, new[] { 10, 10, 10, 10, 10, 10, 10, 10, 10, 9 })]
    [InlineData(1000, new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100, 100 })]
    public void SplitInto_makes_at_most_ten_pieces_that_add_up(int amount, int[] pieces)
    {
        var prize = new Prize(PT.Gold, amount, "coin", "x", 0.5f);
        var split = prize.SplitInto(10);
        Assert.Equal(pieces, split.Select(p => p.amount));
        Assert.All(split, p =>
        {
            Assert.Equal(PT.Gold, p.type);
            Assert.Equal("coin", p.sprite);
            Assert.Equal("x", p.extraInfo);
            // The 0.5 of the whole prize is not passed on; each piece has probability 1.
            Assert.Equal(1f, p.probability);
            Assert.NotSame(prize, p);
        });
        // Amounts below 1 are left out, because their single piece of 1 does not match the amount.
        if (amount >= 1) Assert.Equal(amount, split.Sum(p => p.amount));
    }

    [Fact]
    public void Unlimited_lives_are_never_split()
    {
        var prize = new Prize(PT.UnlimitedLife, 120, null, null, 1f);
        // The prize itself comes back here, whereas the pieces of other types are new objects.
        Assert.Same(prize, Assert.Single(prize.SplitInto(10)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_split_into_no_segments_gives_one_piece(int segments)
    {
        // Zero or fewer segments must not reach a division; the whole 25 stays in one piece.
        Assert.Equal(new[] { 25 }, new Prize(PT.Gem, 25, null, null, 1f).SplitInto(segments).Select(p => p.amount));
    }

    [Fact]
    public void Kinds_copies_and_the_flower_requirement_mapping()
    {
        Assert.True(new Prize { type = PT.Shears }.IsIngredient());
        Assert.False(new Prize { type = PT.Gem }.IsIngredient());
        Assert.True(new Prize { type = PT.Hammer }.IsBooster());
        Assert.False(new Prize { type = PT.Life }.IsBooster());
        Assert.Equal(PT.Shears, Prize.GetPrizeTypeFromFlowerRequirement(Flower.Requirement.Shears));
        Assert.Equal(PT.Water, Prize.GetPrizeTypeFromFlowerRequirement(Flower.Requirement.Water));
        // The casts pass raw numbers, and both 8 and -1 fall back to Seed.
        Assert.Equal(PT.Seed, Prize.GetPrizeTypeFromFlowerRequirement((Flower.Requirement)8));
        Assert.Equal(PT.Seed, Prize.GetPrizeTypeFromFlowerRequirement((Flower.Requirement)(-1)));
        var p = new Prize(PT.Hat, 1, "s", "4", 0.3f);
        var c = p.Clone();
        Assert.NotSame(p, c);
        Assert.Equal((p.type, p.amount, p.sprite, p.extraInfo, p.probability), (c.type, c.amount, c.sprite, c.extraInfo, c.probability));
        Assert.Equal(1f, new Prize().probability);
        Assert.Equal("e", new Prize("e").extraInfo);
    }

    // ---- awarding ----

    public static TheoryData<PT, int, Func<PlayerProfile, int>, int> AwardCases => new()
    {
        { PT.Gold, 30, p => p.Coins, 30 },
        { PT.Life, 1, p => p.Lives, 3 },
        { PT.HorizontalLine, 2, p => p.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine], 2 },
        { PT.Bomb, 2, p => p.BoosterAmount[PlayerProfile.BoosterType.Bomb], 2 },
        { PT.Hammer, 2, p => p.BoosterAmount[PlayerProfile.BoosterType.Hammer], 2 },
        { PT.Water, 4, p => p.Ingredients[Flower.Requirement.Water], 4 },
        { PT.Shears, 4, p => p.Ingredients[Flower.Requirement.Shears], 4 },
        { PT.Seed, 4, p => p.Ingredients[Flower.Requirement.Seed], 4 },
        { PT.Gem, 6, p => p.Gems, 6 },
        { PT.EventCrown, 3, p => p.CurrentEventPoints, 3 },
        { PT.EventPaw, 3, p => p.CurrentEventPoints, 3 },
        { PT.EventCup, 3, p => p.CurrentEventPoints, 3 },
        { PT.Paw, 5, p => p.Paws, 5 },
        { PT.Star, 5, p => p.Stars, 0 },
    };

    /// <summary>
    /// The three event types all feed CurrentEventPoints, and a Star prize leaves Stars at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(AwardCases))]
    public void AwardPrize_grants_by_type(PT type, int amount, Func<PlayerProfile, int> read, int expected)
    {
        using var f = new ProfileFixture();
        // Starting from 2 makes the Life row expect 3, which shows that a life is added and not
        // set.
        f.LoadNew().Lives = 2;
        f.Manager.AwardPrize(new Prize(type, amount, null, null, 1f));
        Assert.Equal(expected, read(f.Profile));
    }

    [Fact]
    public void Unlimited_life_minutes_and_hats_are_awarded()
    {
        using var f = new ProfileFixture();
        var p = f.LoadNew();
        p.Lives = 1;
        f.Manager.AwardPrize(new Prize(PT.UnlimitedLife, 120, null, null, 1f));
        // The amount counts as minutes, so 120 ends two hours after the fixture's time. Lives also
        // rise from 1 to 5.
        Assert.Equal(f.now.AddMinutes(120), p.UnlimitedHealthEndDate);
        Assert.Equal(5, p.Lives);

        f.Manager.AwardPrize(new Prize(PT.Hat, 1, null, "4", 1f));
        f.Manager.AwardPrize(new Prize(PT.Hat, 1, null, "4", 1f));
        f.Manager.AwardPrize(new Prize(PT.Hat, 1, null, "red", 1f));
        // A repeated hat is added again, while "red" is no index and adds nothing, without an
        // exception.
        Assert.Equal(new[] { 4, 4 }, p.OwnedAccessories);
    }

    [Fact]
    public void Awarding_does_not_save()
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        // Counted after LoadNew, so that writes made while loading do not blur the comparison.
        var writes = f.Prefs.saveCount;
        f.Manager.AwardPrize(new Prize(PT.Gold, 5, null, null, 1f));
        Assert.Equal(writes, f.Prefs.saveCount);
    }
}
