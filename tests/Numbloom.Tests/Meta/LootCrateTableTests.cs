/*
 * Checks how LootCrateManager reads its text tables into crates and answers look-ups on them. Most
 * tests build a Fixture, call its Load with the tables they care about, then compare crates
 * through Sorted and the log through Errors. The flower table has to be loaded before the crates,
 * because FLOWER cells are worked out from its growth steps. The last two tests make their own
 * host: one checks the shuffle and clone of LootCrate, the other the built-in tables.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.Resources;
using PT = Numbloom.Game.Core.Profile.Prize.PrizeType;

namespace Numbloom.Tests.Meta;

public class LootCrateTableTests
{
    /// <summary>
    /// {NL} ends a row inside the table text. The header counts as row 1, so an error in the first
    /// data row is reported as "row 2".
    /// </summary>
    private const string H = "header{NL}";

    /// <summary>A world with a seeded generator, the crate manager and one flower whose first step is 1 Sun then 5 Water.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host exists by the time the
        /// first GameObject is made.
        /// </summary>
        public readonly HeadlessHost host = new(new WorldOptions { seed = 7 });
        public readonly LootCrateManager crates;

        public Fixture()
        {
            var flowers = new GameObject("Managers").AddComponent<FlowersManager>();
            // The last three columns are the growth steps 1 to 3, with | between the ingredients
            // of one step: step 2 is 4 Seed and 1 Rake, step 3 is 3 Shears.
            flowers.Load("header{NL}SUNNY,,N,1,0,1,2,3,Sun:1|Water:5,Seed:4|Rake:1,Shears:3");
            crates = flowers.gameObject.AddComponent<LootCrateManager>();
        }

        /// <summary>
        /// None of these defaults logs an error, so a test can count the errors of its own table
        /// alone.
        /// </summary>
        public void Load(string paws = H + "Paw,5,Gold:10", string levels = H + "Level,10,Gold:20", string flowers = H, string back = "Gold:1") =>
            crates.Load(paws, levels, flowers, back);

        public List<string> Errors() => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// A crate shuffles its prizes when it is made, so table order is lost; sorting by type, then
    /// amount, makes two prize lists comparable.
    /// </summary>
    private static (PT, int)[] Sorted(LootCrate c) => c.prizes.Select(p => (p.type, p.amount)).OrderBy(p => p.type).ThenBy(p => p.amount).ToArray();

    /// <summary>
    /// The last number of a cell shapes each amount. 0 keeps it, a positive number caps it (5 Water
    /// at 2 gives 2, 1 Sun stays 1), and a negative one is taken off (5 - 2 = 3 Water). An
    /// ingredient left with zero or less is dropped, so -2 loses the Sun and -5 empties the cell.
    /// </summary>
    public static TheoryData<string, (PT, int)[]> FlowerCells => new()
    {
        // the step lists 1 Sun then 5 Water; each ingredient is treated alone
        { "FLOWER:SUNNY:1:0", [(PT.Water, 5), (PT.Sun, 1)] },
        { "FLOWER:SUNNY:1:2", [(PT.Water, 2), (PT.Sun, 1)] },
        { "FLOWER:SUNNY:1:9", [(PT.Water, 5), (PT.Sun, 1)] },
        { "FLOWER:SUNNY:1:-2", [(PT.Water, 3)] },
        { "FLOWER:SUNNY:1:-5", [] },
        { "FLOWER:SUNNY:2:0", [(PT.Seed, 4), (PT.Rake, 1)] },
        { "FLOWER:SUNNY:3:-1", [(PT.Shears, 2)] },
    };

    [Theory]
    [MemberData(nameof(FlowerCells))]
    public void A_FLOWER_cell_gives_the_ingredients_of_one_growth_step(string cell, (PT, int)[] expected)
    {
        using var f = new Fixture();
        // The paws crate mixes the cell with a plain Gold prize, while the levels crate holds the
        // cell alone. For -5 that leaves the levels crate with no prizes, which must not count as
        // an error.
        f.Load(paws: H + "Paw,5,Gold:10," + cell, levels: H + "Level,10," + cell);
        Assert.Equal(expected.Prepend((PT.Gold, 10)).OrderBy(p => p.Item1).ThenBy(p => p.Item2), Sorted(f.crates.GetNextPawsLootCrate(0)));
        Assert.Equal(expected.OrderBy(p => p.Item1).ThenBy(p => p.Item2), Sorted(f.crates.GetNextLevelsLootCrate(0)));
        Assert.All(f.crates.GetNextPawsLootCrate(0).prizes, p => Assert.Equal(1f, p.probability));
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// The second value is a fragment the log message must contain. Flower ids are matched by case,
    /// and steps count from 1, so both 0 and 4 fall outside SUNNY's three steps.
    /// </summary>
    public static TheoryData<string, string> BadCells => new()
    {
        { "FLOWER:ROSE:1:0", "no flower 'ROSE'" },
        { "FLOWER:sunny:1:0", "no flower 'sunny'" },
        { "FLOWER:SUNNY:4:0", "no growth step 4" },
        { "FLOWER:SUNNY:0:0", "no growth step 0" },
        { "FLOWER:SUNNY:one:0", "not a whole number" },
        { "FLOWER:SUNNY:1", "FLOWER:id:step:distribution" },
        { "Coins:5", "unknown prize type" },
        { "Gold:five", "not an integer" },
        { "Gold", "no amount" },
        { "Hat:1", "hat index" },
    };

    [Theory]
    [MemberData(nameof(BadCells))]
    public void A_cell_that_cannot_be_read_is_logged_and_skipped_and_the_rest_of_the_crate_stays(string cell, string reason)
    {
        using var f = new Fixture();
        // Bomb stands after the bad cell to prove that reading goes on past it.
        f.Load(paws: H + "Paw,5,Gold:10," + cell + ",Bomb:2");
        // The extra sort puts Bomb last whatever the numeric order of the enum; false sorts before
        // true.
        Assert.Equal([(PT.Gold, 10), (PT.Bomb, 2)], Sorted(f.crates.GetNextPawsLootCrate(0)).OrderBy(p => p.Item1 == PT.Bomb).ToArray());
        var error = Assert.Single(f.Errors());
        Assert.Contains("\"lootboxes_paws\" row 2", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Bad_rows_are_skipped_empty_cells_ignored_and_a_hat_is_one_accessory()
    {
        using var f = new Fixture();
        // Row 2 has an unknown kind and row 3 a requirement that is no number, so only row 4
        // becomes a crate. Its padding is trimmed, and neither its blank cells nor the final {NL}
        // adds an error.
        f.Load(paws: H + "Paws,5,Gold:1{NL}Paw,five,Gold:1{NL} Paw , 8 ,Gold:3,, Hat:5:3 ,,{NL}",
            flowers: H + "Flower,SUNNY,Gem:2{NL}Flower,SUNNY,Gem:9");
        var crate = Assert.Single(f.crates.pawsLootBoxes);
        Assert.Equal(8, crate.requirementInt);
        var hat = Assert.Single(crate.prizes, p => p.type == PT.Hat);
        // For "Hat:5:3" the amount is 1, not 5, and the third part is kept as text in extraInfo.
        Assert.Equal((1, "3"), (hat.amount, hat.extraInfo));
        Assert.Equal(2, crate.prizes.Length);
        // The first row for a flower wins: 2 gems stay and the later 9 are refused with an error.
        Assert.Equal(2, f.crates.GetLootCrateForFlower("SUNNY").prizes.Single().amount);
        var errors = f.Errors();
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("row 2") && e.Contains("'Paws' is no crate kind"));
        Assert.Contains(errors, e => e.Contains("row 3") && e.Contains("'five' is not a whole number"));
        Assert.Contains(errors, e => e.Contains("second crate for flower 'SUNNY'"));
    }

    [Fact]
    public void Past_the_end_gives_the_last_crate_of_each_list_and_a_flower_without_a_gift_the_first_paws_crate()
    {
        using var f = new Fixture();
        f.Load(paws: H + "Paw,5,Gold:1{NL}Paw,8,Gold:2{NL}Paw,12,Gold:3", levels: H + "Level,10,Gem:1{NL}Level,20,Gem:2",
            flowers: H + "Flower,SUNNY,Gem:5");
        var paws = f.crates.pawsLootBoxes;
        var levels = f.crates.levelsLootBoxes;
        // The argument is a zero-based position in the list; anything from the list's length
        // upwards gives the last crate.
        Assert.Same(paws[1], f.crates.GetNextPawsLootCrate(1));
        Assert.Same(paws[2], f.crates.GetNextPawsLootCrate(3));
        Assert.Same(paws[2], f.crates.GetNextPawsLootCrate(100));
        Assert.Same(levels[1], f.crates.GetNextLevelsLootCrate(2));
        Assert.Same(levels[1], f.crates.GetNextLevelsLootCrate(3));
        Assert.Same(paws[0], f.crates.GetLootCrateForFlower("ROSE"));
        Assert.Same(paws[0], f.crates.GetLootCrateForFlower("sunny"));
        Assert.Equal(5, f.crates.GetLootCrateForFlower("SUNNY").prizes[0].amount);
        // A paws requirement counts on from the crate before it, so the totals add up: 5, 5 + 8 =
        // 13, 13 + 12 = 25.
        Assert.Equal([5, 13, 25], paws.Select(f.crates.TotalLevelsUntilPawsCrate));
        // The crate is found by identity. A clone with the same contents, or a crate from the
        // other list, is not in the paws list and gives 0.
        Assert.Equal(0, f.crates.TotalLevelsUntilPawsCrate(paws[2].Clone()));
        Assert.Equal(0, f.crates.TotalLevelsUntilPawsCrate(levels[0]));
    }

    /// <summary>
    /// Worked on a table with targets 10 and 20. At position 1 after level 30, the target 20 is
    /// already behind, so it is added on: 30 + 20 = 50. Past the end the gap between the last two
    /// rows is used: 20 + 10 = 30.
    /// </summary>
    public static TheoryData<int, int, int> LevelsTargets => new()
    {
        // position, previous crate's level, target (levels completed)
        { 0, 0, 10 },
        { 1, 10, 20 },
        { 1, 30, 50 },   // a table target behind the last opened one counts from it
        { 2, 20, 30 },   // past the end: the last crate again, one spacing later
        { 3, 30, 40 },
        { 9, 90, 100 },
    };

    [Theory]
    [MemberData(nameof(LevelsTargets))]
    public void The_levels_crate_past_the_end_comes_back_at_the_tables_spacing_and_never_twice_on_one_level(int position, int previous, int target)
    {
        using var f = new Fixture();
        f.Load(levels: H + "Level,10,Gem:1{NL}Level,20,Gem:2");
        Assert.Equal(target, f.crates.LevelsCrateTarget(position, previous));
    }

    [Fact]
    public void Tables_of_only_a_header_or_an_empty_return_crate_give_no_crates_and_look_ups_still_answer()
    {
        using var f = new Fixture();
        // Look-ups on an empty list must return a crate with no prizes, not null or an exception.
        // Only the total of two errors is pinned, not which table logs them.
        f.Load(paws: H, levels: "", back: "  ");
        Assert.Empty(f.crates.pawsLootBoxes);
        Assert.Empty(f.crates.GetNextPawsLootCrate(0).prizes);
        Assert.Empty(f.crates.GetNextLevelsLootCrate(4).prizes);
        Assert.Equal(LootCrate.LootCrateType.ReturnToGame, f.crates.ReturnToGameLootCrate.type);
        Assert.Empty(f.crates.ReturnToGameLootCrate.prizes);
        Assert.Equal(2, f.Errors().Count);
    }

    [Fact]
    public void The_return_crate_is_one_line_without_header_and_knows_no_FLOWER_cells()
    {
        using var f = new Fixture();
        // Blank cells are passed over and padding is trimmed, as in the tables, but the FLOWER
        // cell costs one error and adds no prize.
        f.Load(back: " Gold:50 ,, Life:2 ,FLOWER:SUNNY:1:0");
        Assert.Equal([(PT.Gold, 50), (PT.Life, 2)], Sorted(f.crates.ReturnToGameLootCrate));
        Assert.Equal("0", f.crates.ReturnToGameLootCrate.requirementString);
        Assert.Single(f.Errors());
    }

    [Fact]
    public void Every_crate_shuffles_with_the_shared_generator_and_a_clone_is_a_deep_copy_in_a_new_order()
    {
        using var host = new HeadlessHost(new WorldOptions { seed = 3 });
        // Builds new Prize objects on each call, so the two crates below start from equal lists
        // without sharing anything.
        Prize[] Prizes() => Enumerable.Range(1, 8).Select(i => new Prize(PT.Gold, i, null, null, 1f)).ToArray();
        var given = Prizes();
        var a = new LootCrate(LootCrate.LootCrateType.Room, "0", given);
        var b = new LootCrate(LootCrate.LootCrateType.Room, "0", Prizes());
        // The constructor shuffles the caller's array in place and keeps it. A caller that needs
        // its own order must pass a copy.
        Assert.Same(given, a.prizes);
        // The generator moves on between the two crates, so equal input ends in different orders;
        // the fixed seed makes that repeatable.
        Assert.NotEqual(a.prizes.Select(p => p.amount), b.prizes.Select(p => p.amount));
        var order = a.prizes.Select(p => p.amount).ToArray();
        var clone = a.Clone();
        Assert.NotEqual(order, clone.prizes.Select(p => p.amount));
        Assert.Equal(order.Order(), clone.prizes.Select(p => p.amount).Order());
        // Changing a prize of the clone must not reach the source, which also has to keep the
        // order it had before cloning.
        clone.prizes[0].amount = 999;
        Assert.Equal(order, a.prizes.Select(p => p.amount));
        Assert.DoesNotContain(a.prizes, p => clone.prizes.Contains(p));
        Assert.Equal((LootCrate.LootCrateType.Room, 0), (clone.type, clone.requirementInt));
    }

    [Fact]
    public void The_built_in_tables_cover_all_five_chapters_and_every_flower_has_its_gift()
    {
        using var host = new HeadlessHost(new WorldOptions { seed = 1 });
        var flowers = new GameObject("Managers").AddComponent<FlowersManager>();
        flowers.Load(BuiltInText.ReadTable(FlowersManager.TableKey));
        var crates = flowers.gameObject.AddComponent<LootCrateManager>();
        crates.Load(BuiltInText.ReadTable(LootCrateManager.PawsTableKey), BuiltInText.ReadTable(LootCrateManager.LevelsTableKey),
            BuiltInText.ReadTable(LootCrateManager.FlowersTableKey), BuiltInText.ReadTable(LootCrateManager.ReturnToGameKey));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);

        var targets = crates.levelsLootBoxes.Select(c => c.requirementInt).ToList();
        // Levels targets are absolute levels and may not go down from row to row; this check alone
        // would let equal neighbours pass.
        Assert.Equal(targets.Order(), targets);
        Assert.True(targets[^1] >= PlayerManager.LastChapterMaxLevel);
        Assert.True(targets.Zip(targets.Skip(1)).All(p => p.Second - p.First <= 10), "a levels crate every few levels");
        // Paws requirements are wins per crate, so their sum, not the last value, has to reach the
        // final level.
        Assert.True(crates.pawsLootBoxes.Sum(c => c.requirementInt) >= PlayerManager.LastChapterMaxLevel, "paws crates for every win");
        Assert.All(crates.pawsLootBoxes, c => Assert.InRange(c.requirementInt, 1, 15));
        Assert.All(crates.levelsLootBoxes.Concat(crates.pawsLootBoxes), c => Assert.NotEmpty(c.prizes));
        // The first paws crate is the fallback for a flower without a gift, so getting any other
        // crate proves the flower has its own row.
        Assert.All(flowers.GetFlowers(), f => Assert.NotSame(crates.pawsLootBoxes[0], crates.GetLootCrateForFlower(f.flowerId)));
        Assert.NotEmpty(crates.ReturnToGameLootCrate.prizes);

        // The wardrobe lesson needs its hat owned by its level: a levels crate before it gives that hat.
        var tutorials = flowers.gameObject.AddComponent<Numbloom.Game.Core.Localisation.TutorialConfigManager>();
        tutorials.Load(BuiltInText.ReadTable(Numbloom.Game.Core.Localisation.TutorialConfigManager.TableKey));
        var lessonLevel = tutorials.GetLevelForTutorial(PlayerProfile.TutorialType.Hat);
        // Strictly below the lesson level: a hat given on that same level would not satisfy this
        // check.
        Assert.Contains(crates.levelsLootBoxes, c => c.requirementInt < lessonLevel
            && c.prizes.Any(p => p.type == PT.Hat && p.extraInfo == Numbloom.Game.Meta.Cat.CatAccessoriesPopup.TutorialHat.ToString()));
    }
}
