using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// What the wardrobe's button does to the profile: takes off the worn accessory, puts on an owned one, or buys and
/// puts on a new one when the player has the coins or gems for it.
/// </summary>
public static class CatAccessoryShop
{
    public enum Outcome { Unequipped, Equipped, Bought, TooPoor }

    /// <summary>
    /// Acts on the accessory at <paramref name="position"/>; <paramref name="previous"/> is what was worn of its kind
    /// before. Buying saves at once; putting on and taking off reach storage with the next save. Too poor changes nothing.
    /// </summary>
    public static Outcome Press(PlayerManager player, CatAcessory accessory, int position, out int previous)
    {
        var type = accessory.accessoryType;
        previous = player.GetEquipped(type);
        if (player.OwnsAccessory(position))
        {
            if (previous == position)
            {
                player.SetEquipped(type, -1);
                return Outcome.Unequipped;
            }
            player.SetEquipped(type, position);
            return Outcome.Equipped;
        }
        var profile = player.playerProfile!;
        if (accessory.SellsForGold ? profile.Coins < accessory.goldCost : profile.Gems < accessory.gemCost) return Outcome.TooPoor;
        profile.OwnedAccessories.Add(position);
        PlayerProfile.MarkChanged();
        if (accessory.SellsForGold) player.ChangeCoins(-accessory.goldCost);
        else player.ChangeGems(-accessory.gemCost);
        player.SetEquipped(type, position);
        player.Save(false);
        return Outcome.Bought;
    }
}
