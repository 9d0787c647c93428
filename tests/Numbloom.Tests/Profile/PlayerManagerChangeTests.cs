/*
 * Runs a table of PlayerManager operations through one theory, so another operation is covered by
 * adding a row. Each row holds a label, the operation and a predicate on the profile. The theory
 * loads a new profile, applies the operation, saves, then parses the stored text into a second
 * profile and gives that one to the predicate. A change that stayed in memory therefore fails.
 */
using Numbloom.Game.Core.Profile;
using Req = Numbloom.Game.Core.Profile.Flower.Requirement;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Profile;

/// <summary>Each operation counts a change, and the next save writes what it changed.</summary>
public class PlayerManagerChangeTests
{
    /// <summary>
    /// The predicates name absolute values and so rest on the state LoadNew leaves: ChangeLives(-2)
    /// must end at 3 because a new profile holds 5 lives. A change to those starting values breaks
    /// rows here.
    /// </summary>
    public static TheoryData<string, Action<PlayerManager>, Func<PlayerProfile, bool>> Operations => new()
    {
        { "coins", m => m.ChangeCoins(5), p => p.Coins == 5 },
        { "gems", m => m.ChangeGems(4), p => p.Gems == 4 },
        { "stars", m => m.ChangeStars(3), p => p.Stars == 3 },
        { "paws", m => m.ChangePaws(2), p => p.Paws == 2 },
        { "levels", m => m.ChangeLevels(2), p => p.Level == 2 },
        { "level", m => m.IncrementLevel(false), p => p.Level == 1 },
        { "retries", m => m.IncrementRetries(false), p => p.LastLevelRetries == 1 },
        { "paws crate", m => m.IncrementPawsLootCrate(), p => p.NextPawsLootCrate == 1 },
        { "levels crate", m => m.IncrementLevelsLootCrate(7), p => p.PreviousLevelsLootCrateLevel == 7 },
        { "dollars", m => m.ChangeDollarsSpent(2f), p => p.DollarsSpent == 2f },
        { "lives", m => m.ChangeLives(-2), p => p.Lives == 3 },
        { "unlimited lives", m => m.AddUnlimitedHealth(10), p => p.UnlimitedHealthEndDate > ProfileFixture.Start },
        { "booster", m => m.ChangeBooster(2, PlayerProfile.BoosterType.Bomb), p => p.BoosterAmount[PlayerProfile.BoosterType.Bomb] == 2 },
        { "ingredient", m => m.ChangeIngredient(Req.Rake, 6), p => p.Ingredients[Req.Rake] == 6 },
        { "flower", m => m.UnlockFlower("rose"), p => p.FlowerProgress.ContainsKey("rose") },
        { "flower feed", m => m.UpdateFlowerIngredientProgress("rose", Req.Sun, 2), p => p.FlowerIngredientsProgress["rose"][Req.Sun] == 2 },
        { "flower gift", m => m.ClaimFlowerGift("rose"), p => p.FlowerGiftClaimed["rose"] },
        { "room item", m => m.ChangeRoomItem(0, "sofa", "oak", 0, 0), p => p.Rooms[0]["sofa"] == "oak" },
        { "tutorial", m => m.CompleteTutorial(Tut.Web), p => p.Tutorial[Tut.Web] },
        { "all tutorials", m => m.CompleteTutorial(Tut.All), p => p.Tutorial.Values.All(v => v) },
        { "hat", m => m.AwardPrize(new Prize(Prize.PrizeType.Hat, 1, null, "3", 1f)), p => p.OwnedAccessories.Contains(3) },
        { "event points", m => m.AwardPrize(new Prize(Prize.PrizeType.EventCup, 4, null, null, 1f)), p => p.CurrentEventPoints == 4 },
        { "daily gift", m => m.SetDailyGiftVerifiedStartDate(ProfileFixture.Start), p => p.DailyGiftLastClaimDate == ProfileFixture.Start },
        { "free booster", m => m.IncrementFreeBoosterClaimed(), p => p.FreeBoosterCount == 1 },
    };

    /// <summary>
    /// The label serves as the assertion message, which tells the failing row apart from the
    /// others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void The_operation_counts_a_change_and_the_next_save_writes_it(string what, Action<PlayerManager> operation, Func<PlayerProfile, bool> written)
    {
        using var f = new ProfileFixture();
        f.LoadNew();
        // SaveCount is static and carries over from earlier tests, so only its rise during the
        // operation means anything.
        var before = PlayerProfile.SaveCount;
        operation(f.Manager);
        Assert.True(PlayerProfile.SaveCount > before, what);
        // Some operations, such as IncrementLevel(false), count a change without writing it, so
        // the test saves before it reads StoredText.
        f.Manager.Save(false);
        Assert.True(written(PlayerProfile.Load(f.StoredText!, 0)!), what);
    }
}
