using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.UI.Prizes;

/// <summary>The icon each prize type shows when it has none of its own.</summary>
public static class PrizeSprites
{
    /// <summary>Shown for a type without art of its own, so a piece is never invisible.</summary>
    public const string Fallback = "icon_star";

    // The event points and the cat's hat have no art of their own yet: they borrow the nearest icon.
    private static readonly Dictionary<Prize.PrizeType, string> s_sprites = new()
    {
        [Prize.PrizeType.Gold] = "icon_coin",
        [Prize.PrizeType.Life] = "icon_heart",
        [Prize.PrizeType.UnlimitedLife] = "icon_heart_unlimited",
        [Prize.PrizeType.HorizontalLine] = "booster_line",
        [Prize.PrizeType.Bomb] = "booster_bomb",
        [Prize.PrizeType.Hammer] = "booster_hammer",
        [Prize.PrizeType.Water] = "ingredient_water",
        [Prize.PrizeType.Soil] = "ingredient_soil",
        [Prize.PrizeType.Fertilizer] = "ingredient_fertilizer",
        [Prize.PrizeType.Sun] = "ingredient_sun",
        [Prize.PrizeType.Shovel] = "ingredient_shovel",
        [Prize.PrizeType.Seed] = "ingredient_seed",
        [Prize.PrizeType.Rake] = "ingredient_rake",
        [Prize.PrizeType.Shears] = "ingredient_shears",
        [Prize.PrizeType.Gem] = "icon_gem",
        [Prize.PrizeType.EventCrown] = "event_item_crown",
        [Prize.PrizeType.EventPaw] = "event_item_paw",
        [Prize.PrizeType.EventCup] = "event_item_cup",
        [Prize.PrizeType.Hat] = "icon_collection",
        [Prize.PrizeType.Paw] = "icon_paw",
        [Prize.PrizeType.Star] = "icon_star",
    };

    /// <summary>The sprite name of a prize type's icon.</summary>
    public static string Get(Prize.PrizeType type) => s_sprites.TryGetValue(type, out var s) ? s : Fallback;

    /// <summary>The prize's own icon when it has one, else its type's.</summary>
    public static string For(Prize prize) => string.IsNullOrEmpty(prize.sprite) ? Get(prize.type) : prize.sprite!;
}
