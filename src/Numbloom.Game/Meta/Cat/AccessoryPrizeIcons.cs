using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Prizes;

namespace Numbloom.Game.Meta.Cat;

/// <summary>The icons prizes show: a hat prize its own accessory's picture, every other prize its type's icon.</summary>
public sealed class AccessoryPrizeIcons : IPrizeIcons
{
    public string? GetPrizeIcon(Prize.PrizeType type) => PrizeSprites.Get(type);

    public string? GetAccessoryIcon(int accessoryIndex) => CatAccessoryManager.Instance?.IconOf(accessoryIndex);
}
