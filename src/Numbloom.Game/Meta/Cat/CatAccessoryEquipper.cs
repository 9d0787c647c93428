using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// The hat and the glasses on one picture of the cat. Each is an image that shows the accessory's icon at its
/// natural size times this picture's scale for that kind; <see cref="SetToEquipped"/> dresses the cat as saved.
/// </summary>
public sealed class CatAccessoryEquipper : Component
{
    /// <summary>The sheets the accessories are drawn on, used when the sprite catalogue does not know their size.</summary>
    public static readonly Vector2 HatSheet = new(160, 130);
    public static readonly Vector2 GlassesSheet = new(160, 64);

    public float m_hatScale = 1f;
    public Image? m_hatImage;
    public float m_glassesScale = 1f;
    public Image? m_glassesImage;

    public void EquipHat(int index) => Equip(m_hatImage, index, CatAcessory.AccessoryType.Hat, m_hatScale, HatSheet);

    public void EquipGlasses(int index) => Equip(m_glassesImage, index, CatAcessory.AccessoryType.Glasses, m_glassesScale, GlassesSheet);

    public void UnequipHat() => Unequip(m_hatImage);

    public void UnequipGlasses() => Unequip(m_glassesImage);

    /// <summary>Puts on the hat and glasses the profile has saved as worn, and takes off what it has not.</summary>
    public void SetToEquipped()
    {
        var profile = PlayerManager.Instance?.playerProfile;
        if (profile != null && profile.EquippedHat != -1) EquipHat(profile.EquippedHat);
        else UnequipHat();
        if (profile != null && profile.EquippedGlasses != -1) EquipGlasses(profile.EquippedGlasses);
        else UnequipGlasses();
    }

    /// <summary>The accessory shown now on the hat or glasses image, or none.</summary>
    public string? ShownSprite(CatAcessory.AccessoryType type)
    {
        var image = type == CatAcessory.AccessoryType.Hat ? m_hatImage : m_glassesImage;
        return image != null && image.enabled && image.gameObject.activeSelf ? image.sprite : null;
    }

    private static void Equip(Image? image, int index, CatAcessory.AccessoryType type, float scale, Vector2 sheet)
    {
        if (image == null) return;
        var manager = CatAccessoryManager.Instance;
        var icon = manager?.IconOf(index);
        if (icon == null || manager!.Get(index)!.accessoryType != type)
        {
            // A saved or offered position the list does not have (or not of this kind): the cat wears nothing there.
            Debug.LogWarning($"Accessory {index} is no {type} of the accessory list; the cat is shown without it.");
            Unequip(image);
            return;
        }
        image.sprite = icon;
        var size = image.TryGetNativeSize(out var native) && native.X > 0 && native.Y > 0 ? native : sheet;
        image.rectTransform.sizeDelta = size * scale;
        if (!image.enabled) image.enabled = true;
        if (!image.gameObject.activeSelf) image.gameObject.SetActive(true);
    }

    private static void Unequip(Image? image)
    {
        if (image != null && image.enabled) image.enabled = false;
    }
}
