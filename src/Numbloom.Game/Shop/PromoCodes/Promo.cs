using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Cat;

namespace Numbloom.Game.Shop.PromoCodes;

/// <summary>What the promo service gives for a code: prizes, and perhaps a level to move the player to.</summary>
public sealed class Promo
{
    public Prize[]? prizes;

    /// <summary>0 or absent: no level change; above 0: the level (levels completed) to move the player to.</summary>
    public int targetLevel;

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// The reply read and checked, or null with the reason: the service is trusted with what it grants only within
    /// what the game can hold (known prize types, no negative amounts, a hat the wardrobe has, a level in the list).
    /// </summary>
    public static Promo? Read(string? body, int levelCount, out string error)
    {
        Promo? promo;
        try { promo = JsonSerializer.Deserialize<Promo>(body ?? "", s_json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = "the reply is not a promo: " + e.GetType().Name;
            return null;
        }
        if (promo?.prizes == null)
        {
            error = "the reply has no prizes";
            return null;
        }
        foreach (var prize in promo.prizes)
        {
            if (prize == null || !Enum.IsDefined(prize.type))
            {
                error = "a prize of an unknown type";
                return null;
            }
            if (prize.amount < 0)
            {
                error = $"a {prize.type} prize of {prize.amount}";
                return null;
            }
            if (prize.type == Prize.PrizeType.Hat && !IsKnownHat(prize.extraInfo))
            {
                error = $"a hat '{prize.extraInfo}' the wardrobe does not have";
                return null;
            }
        }
        if (promo.targetLevel < 0 || (levelCount > 0 && promo.targetLevel > levelCount))
        {
            error = $"target level {promo.targetLevel} is outside the {levelCount} levels";
            return null;
        }
        // The icons come from the type, as for every other prize.
        foreach (var prize in promo.prizes) prize.Parse(prize.amount);
        error = "";
        return promo;
    }

    private static bool IsKnownHat(string? extraInfo)
    {
        if (!int.TryParse(extraInfo, NumberStyles.None, CultureInfo.InvariantCulture, out var index)) return false;
        var wardrobe = CatAccessoryManager.Instance;
        return wardrobe == null || wardrobe.Get(index) != null;
    }
}
