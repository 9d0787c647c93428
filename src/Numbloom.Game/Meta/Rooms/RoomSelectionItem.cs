/*
 * Drives one picker entry that is reused from a pool. Refresh fills it for a variant, and a press
 * runs OnSelected, which highlights it and passes m_index to the callback. It knows nothing of its
 * neighbours, so the owner has to call Unselect on the others.
 */
using System.Globalization;
using Numbloom.Engine;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>One variant in the picker: its picture, and its gem price while it is not bought.</summary>
public sealed class RoomSelectionItem : Component
{
    public const string PoolName = "RoomSelectionItem";

    public Image? m_background;
    public string m_selectedSprite = "room_pick_selected";
    public string m_normalSprite = "room_pick_normal";
    public Image? m_gemIcon;
    public Text? m_gemPriceText;
    public GameObject? m_gemBackground;
    public Image? m_icon;

    public Action<int>? clickCallback;
    public int m_index;

    public bool selected { get; private set; }

    public void Refresh(int index, string? iconSprite, int gemPrice, Action<int>? clickCallback)
    {
        this.clickCallback = clickCallback;
        m_index = index;
        // A reused entry may still be highlighted from its last use.
        SetBackground(false);
        if (m_icon != null) m_icon.sprite = iconSprite;
        // A price of zero or less hides the badge, icon and number.
        var priced = gemPrice > 0;
        m_gemBackground?.SetActive(priced);
        m_gemIcon?.gameObject.SetActive(priced);
        if (m_gemPriceText != null)
        {
            m_gemPriceText.gameObject.SetActive(priced);
            m_gemPriceText.text = gemPrice.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The entry's button.</summary>
    public void OnSelected()
    {
        // Highlighted before the callback runs, so a callback that calls Unselect has the last
        // word.
        SetBackground(true);
        clickCallback?.Invoke(m_index);
    }

    public void Unselect() => SetBackground(false);

    public void Cleanup()
    {
        if (m_icon != null) m_icon.sprite = null;
        // Lets go of the owner; m_index and selected keep their values until the next Refresh.
        clickCallback = null;
    }

    private void SetBackground(bool isSelected)
    {
        selected = isSelected;
        if (m_background != null) m_background.sprite = isSelected ? m_selectedSprite : m_normalSprite;
    }
}
