using Numbloom.Engine;
using Numbloom.Game.Meta.Cat;

namespace Numbloom.Game.Core.Profile;

// The cat's wardrobe on the profile: what is owned and worn. Nothing here saves; the caller saves.
public partial class PlayerManager
{
    /// <summary>
    /// Gives the player the accessory at <paramref name="position"/> of the accessory list (a crate's or a promo's
    /// hat). A position the list does not have grants nothing and is logged. Owning it already adds it again, as
    /// every grant is recorded.
    /// </summary>
    public bool GrantAccessory(int position)
    {
        var accessories = CatAccessoryManager.Instance;
        if (accessories?.Get(position) == null)
        {
            Debug.LogWarning($"Accessory {position} is not in the accessory list ({accessories?.Count ?? 0} accessories); nothing granted.");
            return false;
        }
        Profile.OwnedAccessories.Add(position);
        PlayerProfile.MarkChanged();
        return true;
    }

    /// <summary>A hat prize's extra information (the accessory's position in decimal) granted; false and logged when it names none.</summary>
    public bool GrantAccessory(string? extraInfo)
    {
        if (!Prize.TryHatIndex(extraInfo, out var position))
        {
            Debug.LogWarning($"Hat prize '{extraInfo}' names no accessory; nothing granted.");
            return false;
        }
        return GrantAccessory(position);
    }

    /// <summary>The hat tutorial is due now: not done, on its level, its hat given and no hat worn.</summary>
    public bool IsHatTutorialDue()
    {
        var p = Profile;
        var level = Localisation.TutorialConfigManager.Instance?.GetLevelForTutorial(PlayerProfile.TutorialType.Hat) ?? -1;
        return !IsTutorialComplete(PlayerProfile.TutorialType.Hat) && p.Level == level
            && p.OwnedAccessories.Contains(CatAccessoriesPopup.TutorialHat) && p.EquippedHat == -1
            && CatAccessoryManager.Instance?.Get(CatAccessoriesPopup.TutorialHat)?.IsHat == true;
    }

    public bool OwnsAccessory(int position) => Profile.OwnedAccessories.Contains(position);

    /// <summary>The worn hat or glasses (-1 for none).</summary>
    public int GetEquipped(CatAcessory.AccessoryType type) =>
        type == CatAcessory.AccessoryType.Hat ? Profile.EquippedHat : Profile.EquippedGlasses;

    public void SetEquipped(CatAcessory.AccessoryType type, int position)
    {
        if (type == CatAcessory.AccessoryType.Hat) Profile.EquippedHat = position;
        else Profile.EquippedGlasses = position;
    }
}
