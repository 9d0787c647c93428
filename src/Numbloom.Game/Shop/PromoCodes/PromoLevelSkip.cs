using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Crates;

namespace Numbloom.Game.Shop.PromoCodes;

/// <summary>
/// Moves the player to a promo's target level and grants what the skipped levels would have brought: coins, gems,
/// stars, paws, the flowers reached and the crates on the way. Each flower and crate is granted at most once, and
/// crates the player could already open before the skip are left for the player to open.
/// </summary>
public static class PromoLevelSkip
{
    // A broken table must never turn the crate walks into an endless grant.
    private const int MaxCratesPerWalk = 1000;

    /// <param name="coinsOfLevel">The coins of the level record at an index (the last record past the end).</param>
    public static void Run(PlayerManager player, LootCrateManager crates, IReadOnlyList<Flower> flowers, Func<int, int> coinsOfLevel, int target)
    {
        var profile = player.playerProfile!;
        var old = profile.Level;
        var d = target - old;
        profile.Level = target;

        player.ChangeCoins(Clamp((long)coinsOfLevel(target) * d));
        ChangeClamped(player.ChangeGems, profile.Gems, (int)Math.Round(d * 0.25, MidpointRounding.ToEven));

        var current = WalkFlowers(player, crates, flowers, profile.Level);
        GrantLevelsCrates(player, crates, current, old);

        ChangeClamped(player.ChangeStars, profile.Stars, d);
        player.ChangePaws(d);
        GrantPawsCrates(player, crates, current);
    }

    /// <summary>Unlocks every flower reached; all but the last reached are grown and their gift given. Answers the flower left growing.</summary>
    private static Flower? WalkFlowers(PlayerManager player, LootCrateManager crates, IReadOnlyList<Flower> flowers, int level)
    {
        for (var i = 0; i < flowers.Count; i++)
        {
            var flower = flowers[i];
            if (flower.unlockLevel > level) continue;
            if (!player.IsFlowerUnlocked(flower.flowerId)) player.UnlockFlower(flower.flowerId);
            if (i == flowers.Count - 1 || flowers[i + 1].unlockLevel > level) return flower;
            if (player.GetFlowerProgress(flower.flowerId) >= Flower.Steps) continue; // grown before: its gift was had or waits on the flower screen
            player.UpdateFlowerProgress(flower.flowerId, Flower.Steps);
            if (player.IsFlowerGiftClaimed(flower.flowerId)) continue;
            foreach (var prize in crates.GetLootCrateForFlower(flower.flowerId).prizes)
                if (!prize.IsBooster()) player.AwardPrize(prize.Clone());
            player.ClaimFlowerGift(flower.flowerId);
        }
        return null;
    }

    private static void GrantLevelsCrates(PlayerManager player, LootCrateManager crates, Flower? current, int old)
    {
        var profile = player.playerProfile!;
        for (var n = 0; n < MaxCratesPerWalk; n++)
        {
            var crate = crates.GetNextLevelsLootCrate(profile.NextLevelsLootCrate);
            // The lobby's own target, which keeps moving past the end of the table, so the walk always ends.
            var r = crates.LevelsCrateTarget(profile.NextLevelsLootCrate, profile.PreviousLevelsLootCrateLevel);
            if (old >= r || profile.Level < r) return;
            Grant(player, crate, current, r);
            player.IncrementLevelsLootCrate(r);
        }
        Debug.LogError("Promo level skip: the levels crates never ran out; the rest is left.");
    }

    private static void GrantPawsCrates(PlayerManager player, LootCrateManager crates, Flower? current)
    {
        var profile = player.playerProfile!;
        for (var n = 0; n < MaxCratesPerWalk; n++)
        {
            var crate = crates.GetNextPawsLootCrate(profile.NextPawsLootCrate);
            var need = crate.requirementInt;
            if (need <= 0 || profile.Paws < need) return;
            Grant(player, crate, current, crates.TotalLevelsUntilPawsCrate(crate));
            player.IncrementPawsLootCrate();
            player.ChangePaws(-need);
        }
        Debug.LogError("Promo level skip: the paws crates never ran out; the rest is left.");
    }

    /// <summary>Every prize but boosters; ingredients only for a flower growing by then.</summary>
    private static void Grant(PlayerManager player, LootCrate crate, Flower? current, int level)
    {
        foreach (var prize in crate.prizes)
        {
            if (prize.IsBooster()) continue;
            if (prize.IsIngredient() && (current == null || level < current.unlockLevel)) continue;
            player.AwardPrize(prize.Clone());
        }
    }

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>Takes away no more than is held, so a skip backwards ends at 0.</summary>
    private static void ChangeClamped(Func<int, bool> change, int held, int delta) => change(Math.Max(delta, -held));
}
