/*
 * Shows one accessory as a card and reports taps on it. BuildTemplate makes the inactive card and
 * wires its parts; Refresh then binds a card to an accessory, a list position, a selection state
 * and two callbacks, and ends in RefreshButton, which reads ownership and wear from the
 * PlayerManager. Taps enter through ClickHandler and leave through the callbacks: the card changes
 * neither its own selection nor the profile, so whoever handles a callback has to refresh the
 * cards it affects.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// One card of the wardrobe's list: the accessory's picture on a card that lights up when selected, and below it a
/// button with its price, or "Wear" or "Take off" once it is owned. The button works only on the selected card.
/// </summary>
public sealed class CatAccessoryItem : Component, IClickHandler
{
    public const string PoolName = "CatAccessory";
    public const string CardButton = "CatAccessory";
    /// <summary>
    /// Serves both as the object's name in BuildTemplate and as the name ClickHandler compares
    /// with, so the two must stay the same.
    /// </summary>
    public const string BuyButton = "BuyButton";

    public Image? m_iconImage;
    public Image? m_backgroundImage;
    public string m_selectedSprite = "accessory_card_selected";
    public string m_unselectedSprite = "accessory_card";
    public Image? m_buttonCurrencyIcon;
    public string m_goldSprite = "icon_coin";
    public string m_gemSprite = "icon_gem";
    public Image? m_buttonBackgroundImage;
    public string m_buttonEquippedSprite = "button_orange";
    public string m_buttonSprite = "button_green";
    public Text? m_buttonPriceText;
    public Text? m_buttonEquipText;
    public Text? m_buttonUnequipText;
    public Button? m_buyButton;
    public LayoutElement? m_layoutElement;
    /// <summary>
    /// Only the anchored positions of these two are read; Refresh copies one of them to the icon.
    /// </summary>
    public RectTransform? m_iconSelectedTransform;
    public RectTransform? m_iconUnselectedTransform;

    /// <summary>
    /// The position in the manager's list, by which icons, ownership and wear are looked up; it is
    /// not the index cell of the accessory's table row.
    /// </summary>
    public int m_index;
    public CatAcessory? m_accessory;
    public bool m_isSelected;
    public Action<CatAccessoryItem, int>? clickCallback;
    public Action<CatAccessoryItem, int>? buyCallback;

    /// <summary>The card's natural size, when the sprite catalogue does not know it.</summary>
    public static readonly Vector2 CardSize = new(240, 320);

    /// <summary>
    /// Overwrites everything a former use left on the card, callbacks included, so one card can be
    /// bound again to another accessory. With a null callback the matching tap does nothing.
    /// </summary>
    public void Refresh(CatAcessory accessory, int index, bool isSelected, Action<CatAccessoryItem, int>? clickCallback,
        Action<CatAccessoryItem, int>? buyCallback)
    {
        this.clickCallback = clickCallback;
        this.buyCallback = buyCallback;
        m_accessory = accessory;
        m_index = index;
        m_isSelected = isSelected;

        if (m_iconImage != null)
        {
            m_iconImage.sprite = CatAccessoryManager.Instance?.IconOf(index);
            var sheet = accessory.IsHat ? CatAccessoryEquipper.HatSheet : CatAccessoryEquipper.GlassesSheet;
            // The sprite must be set before this, because the size is asked of the image. Without
            // a known size a hat gets 160 × 130 and glasses 160 × 64.
            m_iconImage.rectTransform.sizeDelta = m_iconImage.TryGetNativeSize(out var n) && n.X > 0 ? n : sheet;
            var place = isSelected ? m_iconSelectedTransform : m_iconUnselectedTransform;
            if (place != null) m_iconImage.rectTransform.anchoredPosition = place.anchoredPosition;
        }
        if (m_backgroundImage != null)
        {
            m_backgroundImage.sprite = isSelected ? m_selectedSprite : m_unselectedSprite;
            var native = m_backgroundImage.TryGetNativeSize(out var b) && b.X > 0 ? b : CardSize;
            // A natural 240 × 320 becomes 259.2 × 345.6 when selected and 254.4 × 339.2 when not.
            // Background, root and layout width all take the result, so the neighbours in the row
            // make room for the larger card.
            var size = native * (isSelected ? 1.08f : 1.06f);
            m_backgroundImage.rectTransform.sizeDelta = size;
            if (gameObject.rectTransform is { } own) own.sizeDelta = size;
            if (m_layoutElement != null) m_layoutElement.preferredWidth = size.X;
        }
        RefreshButton();
    }

    /// <summary>
    /// Can be called alone after a purchase or a change of wear, as it reads the profile afresh.
    /// Without an accessory or a profile it leaves the button as it was.
    /// </summary>
    public void RefreshButton()
    {
        var player = PlayerManager.Instance;
        if (m_accessory == null || player?.playerProfile == null) return;
        var owned = player.OwnsAccessory(m_index);
        SetActive(m_buttonCurrencyIcon, !owned);
        SetActive(m_buttonPriceText, !owned);
        if (owned)
        {
            // Nothing worn is -1, which matches no list position, so the button then offers
            // "Wear".
            var worn = player.GetEquipped(m_accessory.accessoryType) == m_index;
            SetActive(m_buttonUnequipText, worn);
            SetActive(m_buttonEquipText, !worn);
            if (m_buttonBackgroundImage != null) m_buttonBackgroundImage.sprite = worn ? m_buttonEquippedSprite : m_buttonSprite;
        }
        else
        {
            // Hides both words, since a card bound earlier to an owned accessory may still show
            // one of them.
            SetActive(m_buttonUnequipText, false);
            SetActive(m_buttonEquipText, false);
            if (m_buttonCurrencyIcon != null) m_buttonCurrencyIcon.sprite = m_accessory.SellsForGold ? m_goldSprite : m_gemSprite;
            if (m_buttonPriceText != null) m_buttonPriceText.text = m_accessory.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Only the selected card's button can be pressed; a press elsewhere on a card selects it.
        if (m_buyButton != null) m_buyButton.interactable = m_isSelected;
        // Turning off interactable alone would leave the image catching the tap; without raycasts
        // it reaches the card beneath and selects it.
        if (m_buttonBackgroundImage != null) m_buttonBackgroundImage.raycastTarget = m_isSelected;
    }

    /// <summary>
    /// Any name other than BuyButton counts as a tap on the card.
    /// </summary>
    public void ClickHandler(string buttonName)
    {
        if (buttonName == BuyButton) OnBuyButtonClicked();
        else OnButtonClicked();
    }

    /// <summary>A tap on the card: selects it (nothing when it already is).</summary>
    public void OnButtonClicked()
    {
        if (m_isSelected) return;
        clickCallback?.Invoke(this, m_index);
    }

    /// <summary>
    /// Buying, wearing and taking off share this one callback, and the card does not say which is
    /// meant; the receiver has to work it out from the profile.
    /// </summary>
    public void OnBuyButtonClicked()
    {
        if (!m_isSelected) return;
        buyCallback?.Invoke(this, m_index);
    }

    /// <summary>
    /// Accepts parts that are not wired, and leaves alone an object already in the wanted state.
    /// </summary>
    private static void SetActive(Component? c, bool active)
    {
        if (c != null && c.gameObject.activeSelf != active) c.gameObject.SetActive(active);
    }

    /// <summary>The pooled card, inactive, under <paramref name="parent"/>.</summary>
    public static GameObject BuildTemplate(Transform parent)
    {
        var root = GameObject.CreateUI(PoolName, parent);
        // A card made from this has to be switched on before it shows.
        root.SetActive(false);
        root.rectTransform.sizeDelta = CardSize;
        var item = root.AddComponent<CatAccessoryItem>();
        item.m_layoutElement = root.AddComponent<LayoutElement>();

        var background = UIBuilder.Image(root.transform, "Background", "accessory_card", CardSize);
        background.rectTransform.Place(new Vector2(0.5f, 0.5f), CardSize, Vector2.Zero);
        root.AddComponent<Button>();
        item.m_backgroundImage = background;

        // A selected card's icon sits 12 units higher than an unselected one's.
        item.m_iconSelectedTransform = Locator(root.transform, "IconSelected", new Vector2(0, 62));
        item.m_iconUnselectedTransform = Locator(root.transform, "IconUnselected", new Vector2(0, 50));
        var icon = UIBuilder.Image(root.transform, "Icon", null, CatAccessoryEquipper.HatSheet);
        // Size and place are only starting values; Refresh replaces both.
        icon.rectTransform.Place(new Vector2(0.5f, 0.5f), CatAccessoryEquipper.HatSheet, new Vector2(0, 50));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        item.m_iconImage = icon;

        var buttonSize = new Vector2(206, 120);
        var button = UIBuilder.Image(root.transform, BuyButton, "button_green", buttonSize);
        button.type = Image.Type.Sliced;
        button.border = PopupLook.ButtonBorder;
        // Spans -152 to -32 from the card's centre, 8 units above the bottom edge at -160 and
        // clear of a 130-high hat, which ends at -15.
        button.rectTransform.Place(new Vector2(0.5f, 0.5f), buttonSize, new Vector2(0, -92));
        item.m_buttonBackgroundImage = button;
        item.m_buyButton = button.gameObject.AddComponent<Button>();

        var currency = UIBuilder.Image(button.transform, "CurrencyIcon", "icon_coin", new Vector2(64, 64));
        currency.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(64, 64), new Vector2(-56, 4));
        currency.raycastTarget = false;
        item.m_buttonCurrencyIcon = currency;
        // The currency icon covers -88 to -24 and the price box -26 to 86, both inside the
        // button's half width of 103.
        var price = Label(button.transform, "PriceText", new Vector2(112, 80), new Vector2(30, 4));
        item.m_buttonPriceText = price;
        var equip = Label(button.transform, "EquipText", new Vector2(180, 80), new Vector2(0, 4));
        equip.gameObject.AddComponent<LocalisedString>().stringId = "EQUIP";
        item.m_buttonEquipText = equip;
        // Shares its place with the "Wear" label, which works because RefreshButton shows at most
        // one of the two.
        var unequip = Label(button.transform, "UnequipText", new Vector2(180, 80), new Vector2(0, 4));
        unequip.gameObject.AddComponent<LocalisedString>().stringId = "UNEQUIP";
        item.m_buttonUnequipText = unequip;
        return root;
    }

    private static Text Label(Transform parent, string name, Vector2 size, Vector2 offset)
    {
        // Starts empty: RefreshButton writes the price, and the other two labels get their words
        // through LocalisedString.
        var text = UIBuilder.Text(parent, name, "", 48, Color.white);
        text.rectTransform.Place(new Vector2(0.5f, 0.5f), size, offset);
        text.bold = true;
        text.outlineColor = PopupLook.TitleOutline;
        text.outlineWidth = 3;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Longer translations and prices shrink from 48 down to 24 to fit the box; what is still
        // too wide at 24 runs over the sides instead of wrapping.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 24;
        text.resizeTextMaxSize = 48;
        return text;
    }

    private static RectTransform Locator(Transform parent, string name, Vector2 at)
    {
        var rt = UIBuilder.Container(parent, name);
        // Uses the same centre anchor as the icon, without which copying the anchored position
        // would put the icon elsewhere.
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.One, at);
        return rt;
    }
}
