/*
 * Tests the flower rules as plain functions, with no scene or host. A small Fake supplies growth,
 * fed amounts, stock and the claimed gift, and State fills it from short texts such as "Seed:1
 * Water:3". Most cases use Camomile, whose three steps are picked by growth: 0 is the first step,
 * 3 is fully grown and -1 stands for a flower still locked. The last test covers how prizes are
 * grouped and split into the pieces that fly to the player.
 */
using System.Numerics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Flowers;
using R = Numbloom.Game.Core.Profile.Flower.Requirement;

namespace Numbloom.Tests.Meta.Flowers;

public class FlowerRulesTests
{
    /// <summary>
    /// Holds the state of a single flower, so the flower id is ignored. An ingredient that was not
    /// set reads as 0.
    /// </summary>
    private sealed class Fake : FlowerRules.IFlowerState
    {
        public int growth;
        public bool claimed;
        public readonly Dictionary<R, int> fed = new();
        public readonly Dictionary<R, int> stock = new();
        public int Growth(string flowerId) => growth;
        public int Fed(string flowerId, R ingredient) => fed.GetValueOrDefault(ingredient);
        public int Stock(R ingredient) => stock.GetValueOrDefault(ingredient);
        public bool GiftClaimed(string flowerId) => claimed;
    }

    // Step 1: 1 seed, 3 water, 2 soil; step 2: 3 water, 2 sun; step 3: 3 sun.
    private static readonly Flower Camomile = new("CAMOMILE", "", "FLOWER_CAMOMILE", 4, ["a", "b", "c", "d"],
    [
        new() { [R.Seed] = 1, [R.Water] = 3, [R.Soil] = 2 },
        new() { [R.Water] = 3, [R.Sun] = 2 },
        new() { [R.Sun] = 3 },
    ]);

    /// <summary>
    /// Reads cells of the form Name:count, parted by spaces; an empty text leaves its dictionary
    /// empty. A misspelt ingredient throws in Enum.Parse, so it cannot pass unnoticed as 0.
    /// </summary>
    private static Fake State(int growth, string stock, string fed = "")
    {
        var s = new Fake { growth = growth };
        foreach (var (d, text) in new[] { (s.stock, stock), (s.fed, fed) })
            foreach (var cell in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = cell.Split(':');
                d[Enum.Parse<R>(kv[0])] = int.Parse(kv[1]);
            }
        return s;
    }

    /// <summary>
    /// Fed and held amounts count together against the step that growth points to. Water:5 is
    /// enough where 3 are needed, with seed and soil already fed. At growth 1 the 3 water are not,
    /// since that step also wants 2 sun.
    /// </summary>
    [Theory]
    [InlineData(0, "Seed:1 Water:3 Soil:2", "", true)]
    [InlineData(0, "Seed:1 Water:2 Soil:2", "", false)]
    // What was fed already counts: one more water is all the step still needs.
    [InlineData(0, "Seed:1 Water:1 Soil:2", "Water:2", true)]
    [InlineData(0, "Water:5", "Seed:1 Soil:2", true)]
    [InlineData(1, "Water:3", "", false)]
    // Fully grown needs nothing.
    [InlineData(3, "", "", true)]
    public void Holding_everything_the_step_needs(int growth, string stock, string fed, bool expected) =>
        Assert.Equal(expected, FlowerRules.HadAllIngredients(Camomile, State(growth, stock, fed)));

    /// <summary>
    /// The first step needs 3 water. Holding 2 feeds nothing at all, holding 7 feeds 3, and with 1
    /// already fed it feeds 3 - 1 = 2. Sun is not part of that step, and at growth 3 no step is
    /// left, so both give NotNeeded.
    /// </summary>
    [Theory]
    [InlineData(0, "Water:2", "", R.Water, FlowerRules.Feed.Missing, 0)]
    [InlineData(0, "Water:7", "", R.Water, FlowerRules.Feed.Fed, 3)]
    // Only what is still missing is fed, never more.
    [InlineData(0, "Water:7", "Water:1", R.Water, FlowerRules.Feed.Fed, 2)]
    [InlineData(0, "Water:7", "Water:3", R.Water, FlowerRules.Feed.AlreadyComplete, 0)]
    [InlineData(0, "Sun:9", "", R.Sun, FlowerRules.Feed.NotNeeded, 0)]
    [InlineData(3, "Sun:9", "", R.Sun, FlowerRules.Feed.NotNeeded, 0)]
    public void A_tap_feeds_all_the_step_still_needs_or_nothing(int growth, string stock, string fed, R tapped, FlowerRules.Feed outcome, int amount) =>
        Assert.Equal((outcome, amount), FlowerRules.FeedOf(Camomile, State(growth, stock, fed), tapped));

    /// <summary>
    /// The coin toss matters only when the step's ingredients are all there, where it picks between
    /// the two READY lines. At growth 3 the claimed gift decides instead.
    /// </summary>
    [Theory]
    [InlineData(0, "Water:3", false, true, "CAT_FLOWER_PLAY_MORE")]
    [InlineData(0, "Seed:1 Water:3 Soil:2", false, true, "CAT_FLOWER_READY1")]
    [InlineData(0, "Seed:1 Water:3 Soil:2", false, false, "CAT_FLOWER_READY2")]
    [InlineData(3, "", false, true, "CAT_FLOWER_CLAIM_GIFT")]
    [InlineData(3, "", true, true, "CAT_FLOWER_DONE")]
    public void The_cats_line_follows_the_flower(int growth, string stock, bool claimed, bool heads, string line)
    {
        var s = State(growth, stock);
        s.claimed = claimed;
        // The toss is passed in as a function, which lets the test fix its result.
        Assert.Equal(line, FlowerRules.CatLine(Camomile, s, () => heads));
    }

    /// <summary>
    /// The claimed flag counts only at growth 3: at growth 2 the box still shows Growing even with
    /// the flag set.
    /// </summary>
    [Theory]
    [InlineData(0, false, FlowerRules.GiftBox.Growing)]
    [InlineData(2, true, FlowerRules.GiftBox.Growing)]
    [InlineData(3, false, FlowerRules.GiftBox.Ready)]
    [InlineData(3, true, FlowerRules.GiftBox.Claimed)]
    public void The_gift_box_shows_growth_then_waits_then_goes(int growth, bool claimed, FlowerRules.GiftBox look) =>
        Assert.Equal(look, FlowerRules.GiftBoxOf(growth, claimed));

    [Fact]
    public void The_tutorial_tops_up_only_what_its_feeds_take()
    {
        var stock = new Dictionary<R, int> { [R.Water] = 10, [R.Seed] = 0, [R.Soil] = 1, [R.Sun] = 4 };
        // Changes the given dictionary in place. Seed rises from 0 to 1 and soil from 1 to 2,
        // while water and sun, which already suffice, are neither raised nor cut.
        FlowerRules.TopUpForTutorial(stock);
        Assert.Equal((10, 1, 2, 4), (stock[R.Water], stock[R.Seed], stock[R.Soil], stock[R.Sun]));
    }

    /// <summary>
    /// Growth -1 means not unlocked yet, and such a pot is Due once the level is reached and the
    /// flower before it stands at 3. The last row shows that a flower already unlocked stays Open,
    /// whatever the level and the flower before it.
    /// </summary>
    [Theory]
    [InlineData(10, -1, 3, FlowerRules.Pot.Due)]
    // Below its level, even with the flower before it grown.
    [InlineData(3, -1, 3, FlowerRules.Pot.Locked)]
    [InlineData(30, -1, 2, FlowerRules.Pot.Locked)]
    // A locked flower before it counts as not grown.
    [InlineData(30, -1, -1, FlowerRules.Pot.Locked)]
    [InlineData(30, -1, 3, FlowerRules.Pot.Due)]
    [InlineData(0, 1, -1, FlowerRules.Pot.Open)]
    public void A_pot_is_locked_by_its_level_or_an_ungrown_flower_before_it(int level, int growth, int previousGrowth, FlowerRules.Pot look)
    {
        // Unlocks at level 4, so the rows with level 3 fall just short.
        var tulip = new Flower("TULIP", "CAMOMILE", "FLOWER_TULIP", 4, ["a", "b", "c", "d"], Camomile.requirements);
        var camomileFirst = new Flower("CAMOMILE", "", "FLOWER_CAMOMILE", 4, ["a", "b", "c", "d"], Camomile.requirements);
        // The lookup answers for both flowers: the tulip's own growth for its id, and the earlier
        // flower's for any other.
        Assert.Equal(look, FlowerRules.PotOf(tulip, level, id => id == "TULIP" ? growth : previousGrowth));
        // The first flower has no flower before it.
        Assert.NotEqual(FlowerRules.Pot.Locked, FlowerRules.PotOf(camomileFirst, 10, _ => -1));
    }

    /// <summary>
    /// A locked-in secret until the end: no text at growth 0, UNKNOWN while growing, and the
    /// flower's own name id only at 3.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "UNKNOWN")]
    [InlineData(2, "UNKNOWN")]
    [InlineData(3, "FLOWER_CAMOMILE")]
    public void A_pot_names_its_flower_only_once_grown(int growth, string? id) => Assert.Equal(id, FlowerRules.PotNameId(Camomile, growth));

    [Fact]
    public void Twenty_five_coins_fly_as_ten_pieces_labelled_with_the_whole_and_two_coin_prizes_fly_as_one_group()
    {
        // Two gold prizes with a gem between them, so that grouping has to gather by type and not
        // only join neighbours. The start points below match the prizes by position.
        var prizes = new[]
        {
            new Prize(Prize.PrizeType.Gold, 25, null, null, 1f), new Prize(Prize.PrizeType.Gem, 4, null, null, 1f),
            new Prize(Prize.PrizeType.Gold, 7, null, null, 1f), new Prize(Prize.PrizeType.Bomb, 0, null, null, 1f),
        };
        var groups = FlowerRules.GroupForFlights(prizes, [new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3), new Vector2(4, 4)]);
        // Groups come in the order in which each type first appears.
        Assert.Equal([Prize.PrizeType.Gold, Prize.PrizeType.Gem], groups.Select(g => g.type));
        var gold = groups[0];
        // The label and start point are those of the first gold prize alone: 25, not 32.
        Assert.Equal((25, new Vector2(1, 1)), (gold.shownAmount, gold.start));
        // 25 split ten ways is 2 each with 5 left over, so the first five pieces carry one more: 5
        // * 3 + 5 * 2 = 25.
        Assert.Equal([3, 3, 3, 3, 3, 2, 2, 2, 2, 2], gold.pieces.Take(10).Select(p => p.amount));
        // The pieces after the first ten carry the second gold prize, so the group awards 25 + 7 =
        // 32 in all.
        Assert.Equal(32, gold.pieces.Sum(p => p.amount));
        // A halved crate's empty prize flies nothing (a piece of it would award one).
        Assert.DoesNotContain(groups, g => g.type == Prize.PrizeType.Bomb);
    }
}
