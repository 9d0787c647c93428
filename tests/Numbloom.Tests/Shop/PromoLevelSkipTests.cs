using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.Shop.PromoCodes;
using Numbloom.Tests.Profile;
using PT = Numbloom.Game.Core.Profile.Prize.PrizeType;

namespace Numbloom.Tests.Shop;

/// <summary>The promo's level skip as an operation on a profile and small tables.</summary>
public class PromoLevelSkipTests
{
    private const string H = "header{NL}";

    /// <summary>Four flowers opening at levels 0, 3, 6 and 9, each with a gift of 5 gems and a line booster.</summary>
    private const string Flowers = H + "ROSE,,N,0,0,1,2,3,Sun:1,Sun:1,Sun:1{NL}TULIP,ROSE,N,3,0,1,2,3,Sun:1,Sun:1,Sun:1{NL}"
                                   + "LILY,TULIP,N,6,0,1,2,3,Sun:1,Sun:1,Sun:1{NL}IRIS,LILY,N,9,0,1,2,3,Sun:1,Sun:1,Sun:1";

    private const string FlowerCrates = H + "Flower,ROSE,Gem:5,HorizontalLine:1{NL}Flower,TULIP,Gem:5,HorizontalLine:1{NL}"
                                        + "Flower,LILY,Gem:5,HorizontalLine:1{NL}Flower,IRIS,Gem:5,HorizontalLine:1";

    private sealed class Fixture : IDisposable
    {
        public readonly ProfileFixture p = new();
        public readonly FlowersManager flowers;
        public readonly LootCrateManager crates;

        public Fixture(string levels = H + "Level,5,Gold:100{NL}Level,10,Gold:200{NL}Level,20,Gold:300,Water:4,Bomb:1",
            string paws = H + "Paw,5,Gold:7{NL}Paw,10,Gold:9", string? flowerTable = null, string? flowerCrates = null)
        {
            var go = new GameObject("Meta");
            flowers = go.AddComponent<FlowersManager>();
            flowers.Load(flowerTable ?? Flowers);
            crates = go.AddComponent<LootCrateManager>();
            crates.Load(paws, levels, flowerCrates ?? FlowerCrates, "Gold:1");
            p.LoadNew();
        }

        public PlayerProfile profile => p.Profile;

        public void Skip(int target, int coinsPerLevel = 10) =>
            PromoLevelSkip.Run(p.Manager, crates, flowers.GetFlowers(), _ => coinsPerLevel, target);

        public List<string> Errors() => p.Host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

        public void Dispose() => p.Dispose();
    }

    public static TheoryData<int, int> GemCases => new()
    {
        { 10, 2 }, // 2.5 goes to the even 2
        { 6, 2 },  // 1.5 goes to 2
        { 2, 0 },  // 0.5 goes to 0
        { 14, 4 }, // 3.5 goes to 4
        { 1, 0 },
        { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(GemCases))]
    public void The_skip_grants_a_quarter_gem_a_level_rounded_to_even_and_the_target_levels_coins_per_level(int d, int gems)
    {
        // No flowers and no crates in reach, so only the per-level grants show.
        using var f = new Fixture(levels: H + "Level,500,Gold:1", paws: H + "Paw,500,Gold:1", flowerTable: H + "ROSE,,N,400,0,1,2,3,Sun:1,Sun:1,Sun:1", flowerCrates: H);
        f.profile.Level = 20;
        f.Skip(20 + d, coinsPerLevel: 30);
        Assert.Equal((20 + d, gems, 30 * d, d, d), (f.profile.Level, f.profile.Gems, f.profile.Coins, f.profile.Stars, f.profile.Paws));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Crates_the_old_level_had_reached_are_left_for_the_player_to_open()
    {
        using var f = new Fixture();
        f.profile.Level = 6; // the crate of level 5 is ready and not yet opened
        f.Skip(25, coinsPerLevel: 0);
        Assert.Equal(0, f.profile.NextLevelsLootCrate);
        // Only the paws crates' gold: no levels crate was opened for the player.
        Assert.Equal(PawsGold(19), f.profile.Coins);
    }

    [Fact]
    public void The_levels_crates_on_the_way_are_granted_once_each_without_boosters_and_past_the_end_of_the_table_the_walk_ends()
    {
        using var f = new Fixture();
        f.profile.Level = 6;
        f.profile.NextLevelsLootCrate = 1;
        f.profile.PreviousLevelsLootCrateLevel = 5;
        f.Skip(100, coinsPerLevel: 0);
        // 10 and 20 from the table; then the last crate every 10 levels: 30, 40 ... 100.
        Assert.Equal(1 + 2 + 8, f.profile.NextLevelsLootCrate);
        Assert.Equal(100, f.profile.PreviousLevelsLootCrateLevel);
        Assert.Equal(200 + 9 * 300 + PawsGold(94), f.profile.Coins);
        Assert.Equal(0, f.profile.BoosterAmount[PlayerProfile.BoosterType.Bomb] - new PlayerProfile(5).BoosterAmount[PlayerProfile.BoosterType.Bomb]);
        // The water of the crates goes to the growing flower (the last flower reached, IRIS from level 9).
        Assert.Equal(9 * 4, f.profile.Ingredients.GetValueOrDefault(Flower.Requirement.Water));
        Assert.Empty(f.Errors());
    }

    /// <summary>Gold of the paws crates opened by <paramref name="paws"/> paws: 5 then 10 for every further crate.</summary>
    private static int PawsGold(int paws)
    {
        var gold = 0;
        if (paws >= 5) { gold += 7; paws -= 5; }
        while (paws >= 10) { gold += 9; paws -= 10; }
        return gold;
    }

    [Fact]
    public void A_skip_across_many_flowers_grows_each_passed_flower_once_and_claims_its_gift()
    {
        using var f = new Fixture(levels: H + "Level,500,Gold:1", paws: H + "Paw,500,Gold:1");
        f.Skip(7, coinsPerLevel: 0);
        Assert.Equal(3, f.p.Manager.GetFlowerProgress("ROSE"));
        Assert.Equal(3, f.p.Manager.GetFlowerProgress("TULIP"));
        Assert.Equal(0, f.p.Manager.GetFlowerProgress("LILY"));
        Assert.Equal(-1, f.p.Manager.GetFlowerProgress("IRIS"));
        Assert.True(f.p.Manager.IsFlowerGiftClaimed("ROSE") && f.p.Manager.IsFlowerGiftClaimed("TULIP"));
        Assert.False(f.p.Manager.IsFlowerGiftClaimed("LILY"));
        // Two gifts of 5 gems, and 7 / 4 = 1.75 rounds to 2; the boosters of the gifts are left out.
        Assert.Equal(12, f.profile.Gems);
        Assert.Equal(new PlayerProfile(5).BoosterAmount[PlayerProfile.BoosterType.HorizontalLine], f.profile.BoosterAmount[PlayerProfile.BoosterType.HorizontalLine]);

        // A second code to the same level grants nothing again.
        f.Skip(7, coinsPerLevel: 0);
        Assert.Equal(12, f.profile.Gems);
        f.Skip(10, coinsPerLevel: 0);
        Assert.Equal(12 + 5 + 1, f.profile.Gems); // LILY's gift, and 3 / 4 rounds to 1
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void A_target_below_the_level_takes_the_counts_back_down_to_zero_and_keeps_crates_and_flowers()
    {
        using var f = new Fixture();
        f.Skip(12, coinsPerLevel: 10);
        var crates = f.profile.NextLevelsLootCrate;
        var flowers = f.profile.FlowerProgress.Count;
        f.profile.Gems = 1;
        f.profile.Stars = 4;
        f.Skip(2, coinsPerLevel: 1000);
        Assert.Equal(2, f.profile.Level);
        Assert.Equal((0, 0, 0), (f.profile.Coins, f.profile.Gems, f.profile.Stars));
        Assert.True(f.profile.Paws >= 0);
        Assert.Equal(crates, f.profile.NextLevelsLootCrate);
        Assert.Equal(flowers, f.profile.FlowerProgress.Count);
    }

    [Fact]
    public void A_huge_target_with_the_built_in_tables_ends_across_the_chapters_and_grants_each_thing_once()
    {
        using var f = new Fixture();
        f.flowers.Load();
        f.crates.Load();
        f.profile.Level = 40;
        f.Skip(260, coinsPerLevel: 20_000_000);
        Assert.Equal(260, f.profile.Level);
        Assert.Equal(int.MaxValue, f.profile.Coins); // 220 × 20 million is held at the most an int can hold
        var gems = f.profile.Gems;
        var claimed = f.profile.FlowerGiftClaimed.Count;
        Assert.True(claimed > 0, "no flower gift on the way");
        f.Skip(260, coinsPerLevel: 0);
        Assert.Equal((gems, claimed), (f.profile.Gems, f.profile.FlowerGiftClaimed.Count));
        Assert.Empty(f.Errors());
    }
}
