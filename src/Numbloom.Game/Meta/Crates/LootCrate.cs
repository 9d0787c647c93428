using System.Globalization;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Utils;

namespace Numbloom.Game.Meta.Crates;

/// <summary>
/// A fixed set of prizes the player receives together: every prize is shown and every prize is awarded. Only the
/// display order is random, drawn when the crate is made.
/// </summary>
public sealed class LootCrate
{
    public enum LootCrateType
    {
        Paw = 0,
        Flower = 1,
        Level = 2,
        Event = 3,
        DailyMission = 4,
        ReturnToGame = 5,
        Room = 6,
    }

    public LootCrateType type;

    /// <summary>The requirement as a number for paws and levels crates (paws to spend, level to reach); 0 otherwise.</summary>
    public int requirementInt;

    public string requirementString;

    /// <summary>The prizes in display order.</summary>
    public Prize[] prizes;

    /// <summary>Keeps <paramref name="prizes"/> itself and shuffles it in place.</summary>
    public LootCrate(LootCrateType type, string requirementString, Prize[] prizes)
    {
        this.type = type;
        this.requirementString = requirementString;
        this.prizes = prizes;
        if (type is LootCrateType.Paw or LootCrateType.Level)
            int.TryParse(requirementString?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out requirementInt);
        EngineHelpers.Shuffle(prizes);
    }

    /// <summary>A deep copy in a new random order; this crate is left as it is.</summary>
    public LootCrate Clone()
    {
        var copy = new Prize[prizes.Length];
        for (var i = 0; i < prizes.Length; i++)
        {
            var p = prizes[i];
            copy[i] = new Prize(p.type, p.amount, p.sprite, p.extraInfo, p.probability);
        }
        return new LootCrate(type, requirementString, copy);
    }
}
