using System.Globalization;
using System.Text.Json.Serialization;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

/// <summary>The one reward record: a type, an amount, the icon to show and, for some types, extra information.</summary>
public partial class Prize
{
    public enum PrizeType
    {
        Gold = 0,
        Life = 1,
        HorizontalLine = 2,
        Bomb = 3,
        Hammer = 4,
        Water = 5,
        Soil = 6,
        Fertilizer = 7,
        Sun = 8,
        Shovel = 9,
        Seed = 10,
        Rake = 11,
        Shears = 12,
        Gem = 13,
        EventCrown = 14,
        EventPaw = 15,
        EventCup = 16,
        UnlimitedLife = 17,
        Hat = 18,
        Paw = 19,
        Star = 20,
    }

    /// <summary>Which parts of a prize cell a table reads.</summary>
    public enum CellParts
    {
        /// <summary>Type and amount ("dailymissionprizes").</summary>
        TypeAndAmount,

        /// <summary>Type, amount and extra (the crate tables, "events").</summary>
        WithExtra,

        /// <summary>Type, amount, extra and probability ("dailygift").</summary>
        WithExtraAndProbability,
    }

    public PrizeType type;
    public int amount;

    /// <summary>The icon's sprite name; never written to the save.</summary>
    [JsonConverter(typeof(AlwaysNullStringConverter))]
    public string? sprite;

    /// <summary>A weight from the daily-gift table; 1 elsewhere.</summary>
    public float probability = 1f;

    /// <summary>For a Hat the accessory index as decimal text; otherwise free text of the table.</summary>
    public string? extraInfo;

    public Prize() { }

    public Prize(string? extraInfo) => this.extraInfo = extraInfo;

    public Prize(PrizeType type, int amount, string? sprite, string? extraInfo, float probability)
    {
        this.type = type;
        this.amount = amount;
        this.sprite = sprite;
        this.extraInfo = extraInfo;
        this.probability = probability;
    }

    /// <summary>Sets the icon and the amount (a decimal text) from the type and extra already set. False when the text is no integer.</summary>
    public bool Parse(string value)
    {
        if (type == PrizeType.Hat) return Parse(1);
        if (!TryParseInt(value, out var n))
        {
            Debug.LogWarning($"Prize amount of {type} is not an integer");
            return false;
        }
        return Parse(n);
    }

    /// <summary>Sets the icon and the amount from the type and extra already set (a Hat always gets 1).</summary>
    public bool Parse(int value)
    {
        var icons = GameWorld.CurrentOrNull?.Services.Get<IPrizeIcons>();
        if (type == PrizeType.Hat)
        {
            amount = 1;
            if (!TryHatIndex(extraInfo, out var index))
            {
                Debug.LogWarning("Hat prize without an accessory index");
                sprite = null;
                return false;
            }
            sprite = icons?.GetAccessoryIcon(index);
            return true;
        }
        amount = value;
        sprite = icons?.GetPrizeIcon(type);
        return true;
    }

    /// <summary>
    /// The prize cut into at most <paramref name="segments"/> pieces for the flight to its counter. Unlimited lives
    /// are never cut. The pieces add up to the amount when it is 1 or more; an amount below 1 shows one piece of 1.
    /// </summary>
    public Prize[] SplitInto(int segments)
    {
        if (type == PrizeType.UnlimitedLife) return new[] { this };
        if (segments < 1) segments = 1;
        var per = Math.Max(1, amount / segments);
        var count = Math.Clamp(amount / per, 1, segments);
        var rest = Math.Max(0, amount - per * count);
        var pieces = new Prize[count];
        for (var i = 0; i < count; i++)
        {
            var piece = new Prize(type, per, sprite, extraInfo, 1f);
            if (i == count - 1)
            {
                piece.amount += rest;
                rest = 0;
            }
            else if (rest > 0)
            {
                piece.amount++;
                rest--;
            }
            pieces[i] = piece;
        }
        return pieces;
    }

    /// <summary>A field-by-field copy; the icon is shared.</summary>
    public Prize Clone() => (Prize)MemberwiseClone();

    public bool IsIngredient() => type >= PrizeType.Water && type <= PrizeType.Shears;

    public bool IsBooster() => type >= PrizeType.HorizontalLine && type <= PrizeType.Hammer;

    public static PrizeType GetPrizeTypeFromFlowerRequirement(Flower.Requirement req) =>
        req >= Flower.Requirement.Water && req <= Flower.Requirement.Shears ? (PrizeType)((int)req + 5) : PrizeType.Seed;

    // ---- prize cells: "Type:amount[:extra[:probability]]" ----

    /// <summary>
    /// Reads one prize cell. A type that is not a member (by exact name or defined value), an amount that is not an
    /// integer, a probability that is not a number, or a Hat whose index is not a whole number fails with a reason.
    /// </summary>
    public static bool TryParseCell(string? cell, CellParts parts, out Prize? prize, out string error)
    {
        prize = null;
        if (string.IsNullOrWhiteSpace(cell))
        {
            error = "empty cell";
            return false;
        }
        var split = cell.Split(':');
        if (split.Length < 2)
        {
            error = "no amount";
            return false;
        }
        if (!TryParseType(split[0].Trim(), out var type))
        {
            error = "unknown prize type";
            return false;
        }
        var p = new Prize { type = type };
        if (parts != CellParts.TypeAndAmount && split.Length > 2) p.extraInfo = split[2].Trim();
        if (parts == CellParts.WithExtraAndProbability && split.Length > 3)
        {
            if (!float.TryParse(split[3].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var probability))
            {
                error = "probability is not a number";
                return false;
            }
            p.probability = probability;
        }
        if (type == PrizeType.Hat)
        {
            if (!TryHatIndex(p.extraInfo, out _))
            {
                error = "hat index is not a whole number";
                return false;
            }
            p.Parse(1);
        }
        else
        {
            if (!TryParseInt(split[1], out var n))
            {
                error = "amount is not an integer";
                return false;
            }
            p.Parse(n);
        }
        prize = p;
        error = "";
        return true;
    }

    /// <summary>Reads a table's prize cells; each bad cell is reported with its table and position, and skipped.</summary>
    public static List<Prize> ParseCells(IEnumerable<string?> cells, CellParts parts, string tableName, Action<string>? report = null)
    {
        var result = new List<Prize>();
        var index = 0;
        foreach (var cell in cells)
        {
            if (TryParseCell(cell, parts, out var prize, out var error)) result.Add(prize!);
            else
            {
                var message = $"Table \"{tableName}\": prize cell {index} skipped ({error})";
                Debug.LogWarning(message);
                report?.Invoke(message);
            }
            index++;
        }
        return result;
    }

    private static bool TryParseType(string text, out PrizeType type)
    {
        type = PrizeType.Gold;
        if (text.Length == 0) return false;
        if (char.IsAsciiDigit(text[0]))
        {
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || !Enum.IsDefined((PrizeType)v)) return false;
            type = (PrizeType)v;
            return true;
        }
        foreach (var name in Enum.GetNames<PrizeType>())
        {
            if (!string.Equals(name, text, StringComparison.Ordinal)) continue;
            type = Enum.Parse<PrizeType>(name);
            return true;
        }
        return false;
    }

    internal static bool TryHatIndex(string? text, out int index) =>
        int.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out index);

    private static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
