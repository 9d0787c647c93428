using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

public partial class PlayerManager
{
    /// <summary>Puts a prize into the profile by its type. Does not save.</summary>
    public void AwardPrize(Prize prize)
    {
        // A piece of a won level's coins or its paw, landing on its counter, is no longer added by the saves.
        if (prize.type is Prize.PrizeType.Gold or Prize.PrizeType.Paw) WonLevelRewardGiven(prize.type, prize.amount);
        switch (prize.type)
        {
            case Prize.PrizeType.Gold: ChangeCoins(prize.amount); break;
            case Prize.PrizeType.Life: ChangeLives(prize.amount); break;
            case Prize.PrizeType.HorizontalLine: ChangeBooster(prize.amount, PlayerProfile.BoosterType.HorizontalLine); break;
            case Prize.PrizeType.Bomb: ChangeBooster(prize.amount, PlayerProfile.BoosterType.Bomb); break;
            case Prize.PrizeType.Hammer: ChangeBooster(prize.amount, PlayerProfile.BoosterType.Hammer); break;
            case >= Prize.PrizeType.Water and <= Prize.PrizeType.Shears:
                ChangeIngredient((Flower.Requirement)(prize.type - Prize.PrizeType.Water), prize.amount);
                break;
            case Prize.PrizeType.Gem: ChangeGems(prize.amount); break;
            case Prize.PrizeType.EventCrown or Prize.PrizeType.EventPaw or Prize.PrizeType.EventCup:
                Profile.CurrentEventPoints += prize.amount;
                break;
            case Prize.PrizeType.UnlimitedLife: AddUnlimitedHealth(prize.amount); break;
            case Prize.PrizeType.Hat: GrantAccessory(prize.extraInfo); break;
            case Prize.PrizeType.Paw: ChangePaws(prize.amount); break;
            default: break; // stars are given by their own callers
        }
    }
}
