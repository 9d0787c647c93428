/*
 * Keeps the player's flowers, ingredients, rooms, chapters and tutorials in the profile's
 * dictionaries and answers what can be upgraded, placed or unlocked next. Dictionary edits are
 * announced with PlayerProfile.MarkChanged, because the profile is changed in place. The flower
 * and room item changes save at once, while ingredient stock, the ingredient sum, room resets and
 * tutorials leave saving to the caller. Stars, gems and mission progress go through the methods
 * shared with the currency code. The flowers and rooms tables supply the definitions, and the
 * queries that need them cope with a missing table.
 */
using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

// Flowers, ingredients, rooms, chapters and tutorials as the profile keeps them.
public partial class PlayerManager
{
    /// <summary>
    /// Upper limit of the stock of one ingredient, applied by ChangeIngredient.
    /// </summary>
    public const int MaxIngredient = 10000;

    /// <summary>The last level of the last chapter.</summary>
    public const int LastChapterMaxLevel = 250;

    /// <summary>
    /// The ingredients that UpdateIngredientsSum adds up; a new Requirement value counts only once
    /// it is listed here.
    /// </summary>
    private static readonly Flower.Requirement[] s_ingredientSumOrder =
    {
        Flower.Requirement.Water, Flower.Requirement.Soil, Flower.Requirement.Fertilizer, Flower.Requirement.Sun,
        Flower.Requirement.Shovel, Flower.Requirement.Seed, Flower.Requirement.Rake, Flower.Requirement.Shears,
    };

    // ---- flowers ----

    public bool IsFlowerUnlocked(string flowerId) => Profile.FlowerProgress.ContainsKey(flowerId);

    /// <summary>The flower's growth 0 to 3, or -1 when it is locked.</summary>
    public int GetFlowerProgress(string flowerId) => Profile.FlowerProgress.TryGetValue(flowerId, out var g) ? g : -1;

    /// <summary>
    /// An already unlocked flower keeps its growth, because TryAdd does not overwrite, but the
    /// event is sent and the profile saved all the same. The event's level is the completed count
    /// plus one: 12 completed levels are sent as 13. Its daysPlayed is -1 while the server time is
    /// unknown.
    /// </summary>
    public void UnlockFlower(string flowerId)
    {
        var p = Profile;
        if (p.FlowerProgress.TryAdd(flowerId, 0)) PlayerProfile.MarkChanged();
        SendAnalytics("FlowerUnlocked", new Dictionary<string, object>
        {
            ["flower"] = flowerId,
            ["level"] = p.Level + 1,
            ["ve"] = p.DollarsSpent,
            ["daysPlayed"] = GetTotalDaysPlayed(),
        }, true, true, true);
        Save(false);
    }

    /// <summary>Locks a flower again (debug panel).</summary>
    public void LockFlower(string flowerId)
    {
        // Removes the growth only; ingredients already fed stay in FlowerIngredientsProgress and
        // count again if the flower is unlocked later.
        if (Profile.FlowerProgress.Remove(flowerId)) PlayerProfile.MarkChanged();
        Save(false);
    }

    /// <summary>
    /// Sets the growth to the given level, not by a step. A locked flower is left locked and sends
    /// no event; only the save still runs.
    /// </summary>
    public void UpdateFlowerProgress(string flowerId, int level)
    {
        var p = Profile;
        if (p.FlowerProgress.ContainsKey(flowerId))
        {
            p.FlowerProgress[flowerId] = level;
            PlayerProfile.MarkChanged();
            SendAnalytics("FlowerUpdated", new Dictionary<string, object>
            {
                ["flower"] = flowerId,
                ["flowerLevel"] = level,
                ["level"] = p.Level + 1,
                ["ve"] = p.DollarsSpent,
                ["daysPlayed"] = GetTotalDaysPlayed(),
            }, true, true, true);
        }
        Save(false);
    }

    /// <summary>
    /// Adds to what the flower was fed, so 3 fed and 2 more give 5. The player's stock is not
    /// touched here; the caller takes the amount out with ChangeIngredient.
    /// </summary>
    public void UpdateFlowerIngredientProgress(string flowerId, Flower.Requirement type, int ingredients)
    {
        var progress = Profile.FlowerIngredientsProgress;
        if (!progress.TryGetValue(flowerId, out var fed)) progress[flowerId] = fed = new Dictionary<Flower.Requirement, int>();
        fed.TryGetValue(type, out var current);
        // The sum is taken in long and clamped, so a huge amount stops at the int limits and does
        // not wrap round.
        fed[type] = (int)Math.Clamp((long)current + ingredients, int.MinValue, int.MaxValue);
        PlayerProfile.MarkChanged();
        Save(false);
    }

    public void ResetFlowerIngredientProgress(string flowerId)
    {
        if (Profile.FlowerIngredientsProgress.Remove(flowerId)) PlayerProfile.MarkChanged();
        Save(false);
    }

    /// <summary>
    /// Gives 0 both for a flower that was never fed and for an ingredient it has not had.
    /// </summary>
    public int GetFlowerIngredientProgress(string flowerId, Flower.Requirement type) =>
        Profile.FlowerIngredientsProgress.TryGetValue(flowerId, out var fed) && fed.TryGetValue(type, out var n) ? n : 0;

    public void ChangeIngredient(Flower.Requirement type, int amount)
    {
        var stock = Profile.Ingredients;
        stock.TryGetValue(type, out var current);
        // Clamps where gems and stars refuse: 9990 plus 50 gives 10000, and 3 minus 5 gives 0. A
        // caller that must not overspend checks GetIngredient first.
        stock[type] = (int)Math.Clamp((long)current + amount, 0, MaxIngredient);
        PlayerProfile.MarkChanged();
    }

    public int GetIngredient(Flower.Requirement type) => Profile.Ingredients.TryGetValue(type, out var n) ? n : 0;

    /// <summary>
    /// IngredientsSum is a stored total that ChangeIngredient does not update, so call this after
    /// changing the stock and before reading it.
    /// </summary>
    public void UpdateIngredientsSum()
    {
        var sum = 0;
        foreach (var r in s_ingredientSumOrder) sum += GetIngredient(r);
        Profile.IngredientsSum = sum;
    }

    /// <summary>Whether the stock plus what the flower was already fed covers its next growth step (false when locked or full-grown).</summary>
    public bool HasEnoughIngredientsToUpgradeFlower(Flower flower)
    {
        var g = GetFlowerProgress(flower.flowerId);
        // Growth doubles as the index into requirements: -1 is locked and 3 is full-grown, so only
        // 0 to 2 have a next step.
        if (g < 0 || g > 2) return false;
        if (flower.requirements == null || g >= flower.requirements.Length)
        {
            Debug.LogWarning($"Flower \"{flower.flowerId}\" has no requirements for growth step {g}");
            return false;
        }
        var step = flower.requirements[g];
        // A step with no table asks for nothing, so the upgrade is allowed.
        if (step == null) return true;
        foreach (var (ingredient, needed) in step)
        {
            // With 5 needed, 3 fed and 2 in stock pass, while 3 fed and 1 in stock fail. One short
            // ingredient is enough to refuse.
            if ((long)GetFlowerIngredientProgress(flower.flowerId, ingredient) + GetIngredient(ingredient) < needed) return false;
        }
        return true;
    }

    /// <summary>
    /// Checks the unlocked flowers and stops at the first that can grow. Full-grown flowers and ids
    /// the table does not know are skipped; without a table the answer is false.
    /// </summary>
    public bool HasEnoughIngredientsToUpgradeAnyFlower()
    {
        var table = flowers;
        if (table == null) return false;
        foreach (var (id, growth) in Profile.FlowerProgress)
        {
            if (growth > 2) continue;
            var flower = table.GetFlower(id);
            if (flower == null) continue;
            if (HasEnoughIngredientsToUpgradeFlower(flower)) return true;
        }
        return false;
    }

    /// <summary>
    /// True when the flower table names a flower to unlock at the player's level, or when an
    /// unlocked one can be upgraded. A blank id from the table counts as none.
    /// </summary>
    public bool HasNewFlowerOrIngridients()
    {
        var table = flowers;
        if (table != null && !string.IsNullOrWhiteSpace(table.ShouldUnlockFlower(Profile.Level))) return true;
        return HasEnoughIngredientsToUpgradeAnyFlower();
    }

    /// <summary>
    /// The first claim is recorded and saved; a repeat returns early without saving. Growth is not
    /// checked here, only in GetFlowerGiftReadyId.
    /// </summary>
    public void ClaimFlowerGift(string flowerId)
    {
        if (!Profile.FlowerGiftClaimed.TryAdd(flowerId, true)) return;
        PlayerProfile.MarkChanged();
        Save(false);
    }

    public bool IsFlowerGiftClaimed(string flowerId) => Profile.FlowerGiftClaimed.TryGetValue(flowerId, out var claimed) && claimed;

    /// <summary>The first full-grown flower whose gift is not claimed; "unknown" when there is none.</summary>
    public string GetFlowerGiftReadyId()
    {
        foreach (var (id, growth) in Profile.FlowerProgress)
            if (growth >= 3 && !IsFlowerGiftClaimed(id)) return id;
        return "unknown";
    }

    // ---- rooms ----

    /// <summary>
    /// Places an item or changes its variant. Costs come negated (pointCost = −stars, gemCost = −gems). The stars are
    /// paid on the first placement, the gems once per variant. Returns the stars spent (0 for a change of variant),
    /// or -1 when refused: a room the profile does not have, or too few stars or gems (then nothing changes).
    /// </summary>
    public int ChangeRoomItem(int roomIndex, string placementId, string variantId, int pointCost, int gemCost)
    {
        var p = Profile;
        if (!TryGetRoom(roomIndex, out var room)) return -1;
        if (!p.RoomPurchases.TryGetValue(roomIndex, out var purchases) || purchases == null)
            p.RoomPurchases[roomIndex] = purchases = new Dictionary<string, bool>();

        var placed = room.ContainsKey(placementId);
        // Gem payments are remembered per room and variant id, not per placement. A variant
        // without a gem cost is never entered in purchases.
        var paysGems = gemCost < 0 && !purchases.ContainsKey(variantId);
        // Both balances are checked before anything is paid or placed, so a shortage of gems
        // cannot leave the stars already spent. A pointCost of -3 with 2 stars held is refused
        // here.
        if (!placed && pointCost < 0 && p.Stars < -(long)pointCost)
        {
            Debug.LogWarning($"Room {roomIndex}: placing \"{placementId}\" needs {-(long)pointCost} stars, {p.Stars} held");
            return -1;
        }
        if (paysGems && p.Gems < -(long)gemCost)
        {
            Debug.LogWarning($"Room {roomIndex}: variant \"{variantId}\" costs {-(long)gemCost} gems, {p.Gems} held");
            return -1;
        }

        var result = 0;
        if (!placed)
        {
            room[placementId] = variantId;
            // The balance was checked above, so the result is not read. Changing the variant of a
            // filled placement skips this block and returns 0; a first placement at -3 returns 3.
            ChangeStars(pointCost);
            TrackProgress(DailyMission.DailyMissionType.UpgradeRoom, 1);
            result = -pointCost;
        }
        room[placementId] = variantId;
        PlayerProfile.MarkChanged();
        if (paysGems)
        {
            // Recorded so that switching away and back to this variant later costs no gems.
            purchases[variantId] = true;
            ChangeGems(gemCost);
        }
        Save(false);
        return result;
    }

    /// <summary>The first prize tier from the claimed count on whose star share has been reached; null when none (or the room is unknown).</summary>
    public RoomPrizesDefinition? GetPrizesToAwardInRoom(int roomIndex)
    {
        if (!TryGetRoom(roomIndex, out var room)) return null;
        var data = rooms;
        var definition = data?.GetRoomDefinition(roomIndex);
        if (data == null || definition == null)
        {
            Debug.LogWarning($"Room {roomIndex} has no definition");
            return null;
        }
        var claimed = ClaimedPrizes(roomIndex);
        // Zero stands for a room without placements and leads to a share of 0 below, which avoids
        // a division by zero.
        var required = definition.placements == null || definition.placements.Length == 0 ? 0 : data.GetTotalStarsRequired(roomIndex);
        // A room with nothing to place has reached no share at all.
        var fraction = required > 0 ? (float)data.GetTotalStarsSpent(roomIndex, room) / required : 0f;
        var prizes = definition.prizes ?? Array.Empty<RoomPrizesDefinition>();
        // The claimed count is the index of the next tier. With tiers at 0.25, 0.5 and 1, one
        // claimed and 6 of 12 stars spent, the share is 0.5 and the second tier is returned. The
        // tier is not marked as claimed here.
        for (var i = Math.Max(0, claimed); i < prizes.Length; i++)
            if (prizes[i] != null && prizes[i].starRequirement <= fraction) return prizes[i];
        return null;
    }

    /// <summary>Whether some placement not yet used can be afforded with the stars held (at most, when inclusive; strictly less otherwise).</summary>
    public bool HasRoomItemsToUnlock(int roomIndex, bool inclusive)
    {
        if (!TryGetRoom(roomIndex, out var room)) return false;
        var definition = rooms?.GetRoomDefinition(roomIndex);
        if (definition == null)
        {
            Debug.LogWarning($"Room {roomIndex} has no definition");
            return false;
        }
        var placements = definition.placements ?? Array.Empty<RoomPlacement>();
        var claimed = ClaimedPrizes(roomIndex);
        if (placements.Length == 0 || claimed >= placements.Length || room.Count >= placements.Length) return false;
        var stars = Profile.Stars;
        foreach (var placement in placements)
        {
            if (placement == null || room.ContainsKey(placement.id)) continue;
            // With 5 stars, a placement that needs 5 counts when inclusive and does not otherwise.
            if (inclusive ? stars >= placement.roomPointsRequired : stars > placement.roomPointsRequired) return true;
        }
        return false;
    }

    /// <summary>
    /// Leaves only room 0, empty and with no prizes claimed, so TryGetRoom refuses other indexes
    /// until they are added again. Does not save.
    /// </summary>
    public void ResetRooms()
    {
        var p = Profile;
        p.Rooms = new Dictionary<int, Dictionary<string, string>> { [0] = new() };
        p.RoomPurchases = new Dictionary<int, Dictionary<string, bool>> { [0] = new() };
        p.RoomPrizesClaimed = new Dictionary<int, int> { [0] = 0 };
    }

    /// <summary>The room's placements; false, logged, for an index the profile has no room for.</summary>
    private bool TryGetRoom(int roomIndex, out Dictionary<string, string> room)
    {
        if (Profile.Rooms.TryGetValue(roomIndex, out var r) && r != null)
        {
            room = r;
            return true;
        }
        Debug.LogWarning($"Room index {roomIndex} is not in the profile");
        room = null!;
        return false;
    }

    /// <summary>
    /// Reads the number of prize tiers claimed and, for a room without an entry, also stores 0. The
    /// queries that call it can therefore add a key to the profile.
    /// </summary>
    private int ClaimedPrizes(int roomIndex)
    {
        var claimed = Profile.RoomPrizesClaimed;
        if (!claimed.TryGetValue(roomIndex, out var c)) claimed[roomIndex] = c = 0;
        return c;
    }

    // ---- chapters ----

    /// <summary>The next chapter the player's level unlocks, or -1.</summary>
    public int GetChapterToUnlock()
    {
        var p = Profile;
        var unlocked = p.ChapterUnlocked;
        // ChapterUnlocked indexes the threshold of the next chapter, so only 0 to 3 are valid and
        // 4 means none is left. With 1 unlocked, reaching ChapterUnlockLevels[1] returns 2. One
        // chapter is offered per call, even when the level passes several thresholds, and the
        // caller records the unlock.
        if (unlocked > 3 || unlocked < 0) return -1;
        return p.Level >= PlayerProfile.ChapterUnlockLevels[unlocked] ? unlocked + 1 : -1;
    }

    /// <summary>
    /// Chapter 0 starts at level 0 and chapter n at threshold n - 1, so chapter 4 uses index 3.
    /// Outside 0 to 4 the result is -1.
    /// </summary>
    public int GetMinLevelForChapter(int chapter)
    {
        if (chapter == 0) return 0;
        if (chapter < 0 || chapter > 4) return -1;
        return PlayerProfile.ChapterUnlockLevels[chapter - 1];
    }

    /// <summary>
    /// The maximum of chapter n is threshold n, the same number as the minimum of chapter n + 1.
    /// Chapter 4 and above have no further threshold and give LastChapterMaxLevel.
    /// </summary>
    public int GetMaxLevelForChapter(int chapter)
    {
        if (chapter > 3) return LastChapterMaxLevel;
        if (chapter < 0) return -1;
        return PlayerProfile.ChapterUnlockLevels[chapter];
    }

    // ---- tutorials ----

    public bool IsTutorialComplete(PlayerProfile.TutorialType type) => Profile.Tutorial.TryGetValue(type, out var done) && done;

    /// <summary>Marks a tutorial complete (All: every one, without analytics). Does not save.</summary>
    public void CompleteTutorial(PlayerProfile.TutorialType type)
    {
        if (type == PlayerProfile.TutorialType.All)
        {
            SetEveryTutorial(true);
            return;
        }
        // All was handled above, so this lets through only the values between None and All and
        // keeps stray numbers out of the profile.
        if (type <= PlayerProfile.TutorialType.None || type > PlayerProfile.TutorialType.All)
        {
            Debug.LogWarning($"CompleteTutorial of {type}, which is no tutorial");
            return;
        }
        var p = Profile;
        SendAnalytics("Tutorial", new Dictionary<string, object>
        {
            ["type"] = type.ToString(),
            ["ve"] = p.DollarsSpent,
            ["daysPlayed"] = GetTotalDaysPlayed(),
        }, false, true, true);
        p.Tutorial[type] = true;
        PlayerProfile.MarkChanged();
    }

    /// <summary>Marks a tutorial not done (All: every one). Does not save.</summary>
    public void ResetTutorial(PlayerProfile.TutorialType type)
    {
        if (type == PlayerProfile.TutorialType.All)
        {
            SetEveryTutorial(false);
            return;
        }
        if (type <= PlayerProfile.TutorialType.None || type > PlayerProfile.TutorialType.All)
        {
            Debug.LogWarning($"ResetTutorial of {type}, which is no tutorial");
            return;
        }
        // Stores false and keeps the key; IsTutorialComplete reads that the same as a missing
        // entry.
        Profile.Tutorial[type] = false;
        PlayerProfile.MarkChanged();
    }

    private void SetEveryTutorial(bool done)
    {
        var tutorial = Profile.Tutorial;
        // Relies on the tutorials being numbered from Merge1 up to just below All; a type placed
        // outside that range would be missed.
        for (var t = PlayerProfile.TutorialType.Merge1; t < PlayerProfile.TutorialType.All; t++) tutorial[t] = done;
        PlayerProfile.MarkChanged();
    }
}
