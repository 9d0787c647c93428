using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Meta.Flowers;

/// <summary>
/// The flower screen's and the collection page's decisions, apart from the widgets: what the player holds against
/// a growth step, how much a tap feeds, which line the cat says, how the gift box and a pot look.
/// </summary>
public static class FlowerRules
{
    /// <summary>What the profile holds of a flower: its growth, what it was fed, and the stock.</summary>
    public interface IFlowerState
    {
        int Growth(string flowerId);
        int Fed(string flowerId, Flower.Requirement ingredient);
        int Stock(Flower.Requirement ingredient);
        bool GiftClaimed(string flowerId);
    }

    /// <summary>The profile through the player manager.</summary>
    public sealed class PlayerState(PlayerManager player) : IFlowerState
    {
        public int Growth(string flowerId) => player.GetFlowerProgress(flowerId);
        public int Fed(string flowerId, Flower.Requirement ingredient) => player.GetFlowerIngredientProgress(flowerId, ingredient);
        public int Stock(Flower.Requirement ingredient) => player.GetIngredient(ingredient);
        public bool GiftClaimed(string flowerId) => player.IsFlowerGiftClaimed(flowerId);
    }

    /// <summary>The step the flower grows through next, or null when it is fully grown (or locked).</summary>
    public static Dictionary<Flower.Requirement, int>? CurrentStep(Flower flower, int growth) =>
        growth >= 0 && growth < Flower.Steps && growth < flower.requirements.Length ? flower.requirements[growth] : null;

    /// <summary>What the current step still needs of <paramref name="ingredient"/> (0 or less: done; 0 when not needed).</summary>
    public static int Remaining(Flower flower, IFlowerState state, Flower.Requirement ingredient)
    {
        var step = CurrentStep(flower, state.Growth(flower.flowerId));
        if (step == null || !step.TryGetValue(ingredient, out var need)) return 0;
        return need - state.Fed(flower.flowerId, ingredient);
    }

    /// <summary>True when fully grown, or when the stock covers everything the current step still needs.</summary>
    public static bool HadAllIngredients(Flower flower, IFlowerState state)
    {
        var g = state.Growth(flower.flowerId);
        if (g >= Flower.Steps) return true;
        var step = CurrentStep(flower, g);
        if (step == null) return true;
        foreach (var ingredient in step.Keys)
        {
            var remaining = Remaining(flower, state, ingredient);
            if (remaining > 0 && state.Stock(ingredient) < remaining) return false;
        }
        return true;
    }

    /// <summary>Every ingredient of the current step has been fed in full.</summary>
    public static bool StepComplete(Flower flower, IFlowerState state)
    {
        var step = CurrentStep(flower, state.Growth(flower.flowerId));
        if (step == null) return false;
        foreach (var ingredient in step.Keys)
            if (Remaining(flower, state, ingredient) > 0) return false;
        return true;
    }

    public enum Feed { NotNeeded, Missing, AlreadyComplete, Fed }

    /// <summary>
    /// What a tap on <paramref name="ingredient"/> does, and how many it feeds: all the step still needs, or nothing
    /// when the stock is short (an ingredient is never fed in part).
    /// </summary>
    public static (Feed outcome, int amount) FeedOf(Flower flower, IFlowerState state, Flower.Requirement ingredient)
    {
        var step = CurrentStep(flower, state.Growth(flower.flowerId));
        if (step == null || !step.ContainsKey(ingredient)) return (Feed.NotNeeded, 0);
        var remaining = Remaining(flower, state, ingredient);
        if (remaining <= 0) return (Feed.AlreadyComplete, 0);
        if (state.Stock(ingredient) < remaining) return (Feed.Missing, 0);
        return (Feed.Fed, remaining);
    }

    /// <summary>The cat's line about the flower; <paramref name="coinFlip"/> picks between the two "ready" lines.</summary>
    public static string CatLine(Flower flower, IFlowerState state, Func<bool> coinFlip)
    {
        var g = state.Growth(flower.flowerId);
        if (g >= Flower.Steps) return state.GiftClaimed(flower.flowerId) ? "CAT_FLOWER_DONE" : "CAT_FLOWER_CLAIM_GIFT";
        return HadAllIngredients(flower, state) ? coinFlip() ? "CAT_FLOWER_READY1" : "CAT_FLOWER_READY2" : "CAT_FLOWER_PLAY_MORE";
    }

    public enum GiftBox { Growing, Ready, Claimed }

    public static GiftBox GiftBoxOf(int growth, bool claimed) =>
        growth < Flower.Steps ? GiftBox.Growing : claimed ? GiftBox.Claimed : GiftBox.Ready;

    /// <summary>The tutorial's top-up: each of its three ingredients raised to what its feed takes, a larger stock left alone.</summary>
    public static readonly (Flower.Requirement ingredient, int amount)[] TutorialFeeds =
    [
        (Flower.Requirement.Seed, 1), (Flower.Requirement.Water, 3), (Flower.Requirement.Soil, 2),
    ];

    public const string TutorialFlowerId = "CAMOMILE";

    public static void TopUpForTutorial(Dictionary<Flower.Requirement, int> stock)
    {
        foreach (var (ingredient, amount) in TutorialFeeds)
            if (!stock.TryGetValue(ingredient, out var held) || held < amount) stock[ingredient] = amount;
    }

    public enum Pot { Locked, Due, Open }

    /// <summary>How a flower's pot looks: locked below its level or while the flower before it is not fully grown.</summary>
    public static Pot PotOf(Flower flower, int level, Func<string, int> growth)
    {
        if (growth(flower.flowerId) >= 0) return Pot.Open;
        if (level < flower.unlockLevel) return Pot.Locked;
        if (flower.previousFlowerId.Length > 0 && growth(flower.previousFlowerId) < Flower.Steps) return Pot.Locked;
        return Pot.Due;
    }

    /// <summary>The name a pot shows at a growth level: none at first, "UNKNOWN" while growing, its own when grown.</summary>
    public static string? PotNameId(Flower flower, int growth) =>
        growth <= 0 ? null : growth < Flower.Steps ? "UNKNOWN" : flower.nameId;

    /// <summary>The ingredient's name id: "INGREDIENT_" and its name in capitals.</summary>
    public static string IngredientNameId(Flower.Requirement ingredient) => "INGREDIENT_" + ingredient.ToString().ToUpperInvariant();

    /// <summary>The sprite of an ingredient.</summary>
    public static string IngredientSprite(Flower.Requirement ingredient) => "ingredient_" + ingredient.ToString().ToLowerInvariant();

    /// <summary>A crate's prizes as flights: pieces grouped by type in the order the types are first met, each group
    /// starting where its first prize lay and labelled with that prize's amount.</summary>
    public sealed record PrizeGroup(Prize.PrizeType type, System.Numerics.Vector2 start, int shownAmount, List<Prize> pieces);

    public static List<PrizeGroup> GroupForFlights(IReadOnlyList<Prize> prizes, IReadOnlyList<System.Numerics.Vector2> positions, int maxPieces = 10)
    {
        var groups = new List<PrizeGroup>();
        for (var i = 0; i < prizes.Count; i++)
        {
            var prize = prizes[i];
            // A halved crate can hold nothing of a prize; a piece of it would award one.
            if (prize.amount <= 0 && prize.type is not (Prize.PrizeType.Hat or Prize.PrizeType.UnlimitedLife)) continue;
            var group = groups.Find(g => g.type == prize.type);
            if (group == null)
            {
                group = new PrizeGroup(prize.type, i < positions.Count ? positions[i] : default, prize.amount, new List<Prize>());
                groups.Add(group);
            }
            group.pieces.AddRange(prize.SplitInto(maxPieces));
        }
        return groups;
    }
}
