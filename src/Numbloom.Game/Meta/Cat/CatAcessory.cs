namespace Numbloom.Game.Meta.Cat;

/// <summary>One accessory on sale for the cat: a hat or a pair of glasses, priced in coins or in gems.</summary>
public sealed class CatAcessory
{
    public enum AccessoryType { Hat = 0, Glasses = 1 }

    /// <summary>The table's own number of the row; kept, but the accessory is known by its position in the list.</summary>
    public int index;
    public int goldCost;
    public int gemCost;
    public AccessoryType accessoryType;

    public CatAcessory(int index, int gemCost, int goldCost, AccessoryType accessoryType)
    {
        this.index = index;
        this.gemCost = gemCost;
        this.goldCost = goldCost;
        this.accessoryType = accessoryType;
    }

    /// <summary>Sold for coins only when that is the smaller figure; equal costs sell for gems.</summary>
    public bool SellsForGold => gemCost < goldCost;

    /// <summary>The price in the currency it sells for.</summary>
    public int Price => SellsForGold ? goldCost : gemCost;

    public bool IsHat => accessoryType == AccessoryType.Hat;
}
