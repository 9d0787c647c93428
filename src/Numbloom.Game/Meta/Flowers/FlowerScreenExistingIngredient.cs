using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Meta.Flowers;

/// <summary>One ingredient of the player's stock on the flower screen: its picture, its name and how many are held.</summary>
public sealed class FlowerScreenExistingIngredient : Component, IClickHandler
{
    public Image? m_iconImage;
    public Text? m_nameText;
    public Text? m_hasText;
    public Flower.Requirement m_type = Flower.Requirement.Rake;
    public Action<Flower.Requirement>? clickCallback;

    private bool m_refreshed;

    protected override void OnEnable()
    {
        if (!m_refreshed) Refresh(null);
    }

    /// <summary>Shows the stock now; a given callback replaces the one kept.</summary>
    public void Refresh(Action<Flower.Requirement>? callback)
    {
        m_refreshed = true;
        if (callback != null) clickCallback = callback;
        if (m_iconImage != null) m_iconImage.sprite = FlowerRules.IngredientSprite(m_type);
        if (m_nameText != null) m_nameText.text = FlowerScreen.Localise(FlowerRules.IngredientNameId(m_type));
        var held = PlayerManager.Instance?.playerProfile != null ? PlayerManager.Instance.GetIngredient(m_type) : 0;
        if (m_hasText != null) m_hasText.text = "x" + held.ToString(CultureInfo.InvariantCulture);
    }

    public void OnButtonClicked() => clickCallback?.Invoke(m_type);

    public void ClickHandler(string buttonName) => OnButtonClicked();
}
