/*
 * Shows store products as cards that are built as pool templates and bound to a product whenever a
 * shop places them. ShopPacksBuilder assembles the templates and wires their texts, pictures and
 * price button into an IAPProduct widget. Init gives a widget its product id and callback, and
 * Fill then looks the product up and writes it into the card, either at once or when the card is
 * enabled. A press runs through ClickHandler and OnBuy to the callback; the widget itself buys
 * nothing. Builder, widgets and catalogue agree through object names and array positions, so those
 * must change together.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Shop;

/// <summary>A pack widget of the shops, bound to one product of the catalogue; its buy button hands the id to the shop.</summary>
public abstract class IAPProduct : Component, IClickHandler
{
    /// <summary>
    /// Both the name PriceButton gives its object and the name ClickHandler tests for; the two have
    /// to stay equal or presses are ignored.
    /// </summary>
    public const string BuyButton = "BuyButton";

    public string m_productId = "";
    public Action<string>? onBoughtCallback;
    /// <summary>
    /// False until the first Init, so enabling a card that has no product yet does not try to fill
    /// it.
    /// </summary>
    private bool m_bound;

    /// <summary>
    /// Binds or rebinds the card; a pooled card goes through here once for each placing. An active
    /// card is filled at once, an inactive one is left to OnEnable.
    /// </summary>
    public void Init(string productId, Action<string>? callback)
    {
        m_productId = productId;
        onBoughtCallback = callback;
        m_bound = true;
        if (gameObject.activeInHierarchy) Fill();
    }

    protected override void OnEnable()
    {
        // Filling on each enable also picks up a price or language that changed while the card was
        // hidden.
        if (m_bound) Fill();
    }

    public void OnBuy() => onBoughtCallback?.Invoke(m_productId);

    public void ClickHandler(string buttonName)
    {
        if (buttonName == BuyButton) OnBuy();
    }

    /// <summary>
    /// Looked up anew on each read, so no product is held on to. Null when there is no store
    /// manager or the id is not found.
    /// </summary>
    protected ShopProduct? Product => IAPManager.Instance?.Find(m_productId);

    /// <summary>Writes the bound product into the widget; nothing when the catalogue has no such product.</summary>
    protected abstract void Fill();

    internal static string Localised(string id) => Level.Screen.InGamePopups.Localised(id);
}

/// <summary>A multi pack or the shop offer's pack: title, coins, gems, up to four rows of boosters and lives, a promotion and a picture.</summary>
public sealed class IAPPackProduct : IAPProduct
{
    public Text? m_titleText, m_goldText, m_gemText, m_priceText, m_promoText;
    public Image? m_goldIcon, m_gemIcon, m_promoIcon, m_icon;
    public Text[] m_prizeText = Array.Empty<Text>();
    public Image[] m_prizeIcon = Array.Empty<Image>();
    /// <summary>Line booster, bomb, hammer, unlimited lives.</summary>
    public string[] m_prizeSprites = ["booster_line", "booster_bomb", "booster_hammer", "icon_heart_unlimited"];
    /// <summary>
    /// An "icon" payout picks from this by index, so reordering the pictures changes what existing
    /// products show. The array is the one in ShopArt, shared by the widgets: writing into it would
    /// alter them all.
    /// </summary>
    public string[] m_iconSprites = ShopArt.PackPictures;
    /// <summary>
    /// The places an "icon" payout can choose by index, in the order Pack lists them.
    /// </summary>
    public RectTransform[] m_packLocations = Array.Empty<RectTransform>();

    protected override void OnEnable()
    {
        base.OnEnable();
        // The event is static and would keep a card referenced and refreshing after its release,
        // so each subscription is paired with the removal in OnDisable. A change missed in between
        // is made good by the fill in base.OnEnable.
        EventsManager.OnLanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable() => EventsManager.OnLanguageChanged -= OnLanguageChanged;

    public void OnLanguageChanged(string language) => Refresh();

    protected override void Fill() => Refresh();

    /// <summary>
    /// Rewrites the card from the product's payouts: everything optional is hidden, then each
    /// payout shows its own part. If two payouts write the same part, such as two of gold, the
    /// later one stays.
    /// </summary>
    public void Refresh()
    {
        var product = Product;
        if (product == null) return;
        if (m_priceText != null) m_priceText.text = product.PriceLabel();
        // Cards are reused, so parts of the last product must go first. A product with two rows
        // after one with four would otherwise keep the old third and fourth.
        Show(m_goldIcon, false);
        Show(m_goldText, false);
        Show(m_gemIcon, false);
        Show(m_gemText, false);
        Show(m_promoIcon, false);
        Show(m_promoText, false);
        Show(m_icon, false);
        foreach (var t in m_prizeText) Show(t, false);
        foreach (var i in m_prizeIcon) Show(i, false);
        // The next free row. Only payouts that really fill a row advance it, so rows stay without
        // gaps whatever stands between them in the list.
        var row = 0;
        foreach (var payout in product.payouts)
        {
            switch (payout.subtype)
            {
                // A gold or gem payout of zero or less fails its guard, leaves the switch and is
                // then dropped, because RowSprite gives -1 for it.
                case IAPManager.Gold when payout.quantity > 0:
                    SetText(m_goldText, IAPManager.Amount(payout.quantity));
                    Show(m_goldIcon, true);
                    continue;
                case IAPManager.Gem when payout.quantity > 0:
                    SetText(m_gemText, IAPManager.Amount(payout.quantity));
                    Show(m_gemIcon, true);
                    continue;
                case IAPManager.Promo:
                    SetText(m_promoText, Localised(payout.data));
                    Show(m_promoIcon, true);
                    continue;
                case IAPManager.Name:
                    if (m_titleText != null) m_titleText.text = Localised(payout.data);
                    continue;
                case IAPManager.Icon:
                    PlaceIcon(payout);
                    continue;
            }
            var sprite = RowSprite(payout.subtype);
            if (sprite < 0 || payout.quantity <= 0) continue;
            // Rows past the widget's last are left out.
            if (row >= m_prizeText.Length || row >= m_prizeIcon.Length) continue;
            // Boosters show the payout's data as written, and their quantity only decides whether
            // the row appears. Unlimited lives are worked out from the quantity in minutes: 90
            // gives "1.5h", 30 gives "30m".
            m_prizeText[row].text = payout.subtype == IAPManager.UnlimitedHealth ? ShopGrid.UnlimitedHealthRowText(payout.quantity) : payout.data;
            m_prizeIcon[row].sprite = m_prizeSprites[sprite];
            Show(m_prizeText[row], true);
            Show(m_prizeIcon[row], true);
            row++;
        }
    }

    /// <summary>
    /// The numbers are indexes into m_prizeSprites and must follow its order. -1 marks a payout
    /// that takes no row.
    /// </summary>
    private static int RowSprite(string subtype) => subtype switch
    {
        IAPManager.BoosterLine => 0,
        IAPManager.BoosterBomb => 1,
        IAPManager.BoosterHammer => 2,
        IAPManager.UnlimitedHealth => 3,
        _ => -1,
    };

    /// <summary>
    /// Reads the payout in its own way: data is the index of the picture, quantity the index of the
    /// place. Data "3" with quantity 1 puts the chest in the raised place. Data "5" is past the
    /// five pictures, so the icon stays hidden as Refresh left it.
    /// </summary>
    private void PlaceIcon(ShopPayout payout)
    {
        if (m_icon == null) return;
        // A picture or place outside the tables shows no picture rather than the wrong one.
        if (!int.TryParse(payout.data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var picture) || picture < 0 || picture >= m_iconSprites.Length)
            return;
        var place = IAPManager.WholePart(payout.quantity);
        if (place < 0 || place >= m_packLocations.Length) return;
        m_icon.sprite = m_iconSprites[picture];
        // Moves the one icon between places. The offset is reset so that it sits in the middle of
        // the new parent.
        m_icon.transform.SetParent(m_packLocations[place], false);
        m_icon.rectTransform.anchoredPosition = Vector2.Zero;
        Show(m_icon, true);
    }

    private static void SetText(Text? text, string value)
    {
        if (text == null) return;
        text.text = value;
        text.gameObject.SetActive(true);
    }

    private static void Show(Component? c, bool on) => c?.gameObject.SetActive(on);
}

/// <summary>The pack that removes adverts for good.</summary>
public sealed class IAPRemoveAds : IAPProduct
{
    public Text? m_priceText;

    protected override void Fill()
    {
        // Only the price depends on the product; the wording on this card comes from its
        // LocalisedString.
        if (Product is { } p && m_priceText != null) m_priceText.text = p.PriceLabel();
    }
}

/// <summary>A pack of one currency: its amount, a pile as big as the amount, and the price.</summary>
public sealed class IAPSingleRewardProduct : IAPProduct
{
    public Text? m_priceText, m_amountText;
    public Image? m_pile;
    public string m_productType = "gold";

    protected override void Fill()
    {
        var product = Product;
        if (product == null) return;
        if (m_priceText != null) m_priceText.text = product.PriceLabel();
        foreach (var payout in product.payouts)
        {
            // Other payouts are passed over. Should a product have several of gold or gems, the
            // last one sets the amount and the pile.
            if (payout.subtype is not (IAPManager.Gold or IAPManager.Gem)) continue;
            if (m_amountText != null) m_amountText.text = IAPManager.Amount(payout.quantity);
            // Gems go through the same steps as coins. The limits belong to the bigger pile: 1499
            // gives the first, 1500 the second and 10000 the fourth.
            if (m_pile != null) m_pile.sprite = ShopArt.CoinPile(payout.quantity);
        }
    }
}

/// <summary>The shops' pictures.</summary>
public static class ShopArt
{
    /// <summary>The pack pictures an "icon" payout picks from: booster bundles small to big, a treasure chest, a coin sack.</summary>
    public static readonly string[] PackPictures = ["shop_bundle_small", "shop_bundle_medium", "shop_bundle_big", "shop_chest", "coins_pile_4"];

    /// <summary>A pile of coins as big as the amount.</summary>
    public static string CoinPile(double coins) => coins switch
    {
        < 1500 => "coins_pile_1",
        < 4000 => "coins_pile_2",
        < 10000 => "coins_pile_3",
        _ => "coins_pile_4",
    };
}

/// <summary>Builds the four pack widgets' templates and their pools, shared by both shops.</summary>
public static class ShopPacksBuilder
{
    /// <summary>
    /// Card width, also used for the section labels in the grid, so both line up. The places below
    /// are worked out for 960.
    /// </summary>
    public const float Width = 960;
    public const float PackHeight = 440;
    public const float OfferHeight = 500;
    public const float RemoveAdsHeight = 280;
    public const float GoldHeight = 250;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color DarkGreen = Color.FromHex("#2E6B1F");

    /// <summary>Adds the four pools once.</summary>
    public static void AddPools(PoolsManager pools)
    {
        // Each pool is checked by itself, so repeated calls build only what is missing. AddPool
        // gets no name of its own, which leaves the template's object name as the link to the pool
        // name: the two must match.
        if (!pools.HasPool(ShopGrid.OfferPackPool)) pools.AddPool(Pack(ShopGrid.OfferPackPool, true), 1);
        if (!pools.HasPool(ShopGrid.MultiPackPool)) pools.AddPool(Pack(ShopGrid.MultiPackPool, false), 3);
        if (!pools.HasPool(ShopGrid.RemoveAdsPool)) pools.AddPool(RemoveAds(), 1);
        if (!pools.HasPool(ShopGrid.GoldPackPool)) pools.AddPool(Gold(), 6);
    }

    /// <summary>
    /// Makes the common base of a template: a root of fixed size with a stretched background. The
    /// background is added first, so what the callers add later is drawn over it.
    /// </summary>
    private static GameObject Card(string name, float height, string sprite)
    {
        var go = GameObject.CreateUI(name);
        var rect = go.rectTransform;
        rect.sizeDelta = new Vector2(Width, height);
        var element = go.AddComponent<LayoutElement>();
        element.preferredHeight = height;
        // The minimum equals the preferred height, so the layout group cannot squeeze a card when
        // the list is long.
        element.minHeight = height;
        var back = UIBuilder.Image(go.transform, "Back", sprite, new Vector2(Width, height));
        back.type = Image.Type.Sliced;
        back.border = new Vector4(70, 70, 70, 70);
        back.rectTransform.Stretch();
        back.raycastTarget = false;
        // Switched off before the callers add their widget, so a template is neither shown nor
        // enabled; ShopFront switches on the cards it places.
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The offset gives the centre of the box, measured from the anchor. The size is the largest
    /// the text may take; best fit can lower it to 24.
    /// </summary>
    private static Text Label(Transform parent, string name, int size, Vector2 anchor, Vector2 box, Vector2 offset, Color? colour = null)
    {
        var t = UIBuilder.Text(parent, name, "", size, colour ?? Color.white);
        t.rectTransform.Place(anchor, box, offset, Centre);
        t.bold = true;
        t.outlineColor = PopupLook.TitleOutline;
        t.outlineWidth = 4;
        t.raycastTarget = false;
        // One line, shrunk to fit, in every language.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 24;
        t.resizeTextMaxSize = size;
        return t;
    }

    private static Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 anchor, Vector2 offset)
    {
        var i = UIBuilder.Image(parent, name, sprite, size);
        i.preserveAspect = true;
        i.raycastTarget = false;
        i.rectTransform.Place(anchor, size, offset, Centre);
        return i;
    }

    /// <summary>The green price button at the card's right.</summary>
    private static Text PriceButton(Transform card, IClickHandler owner, float y)
    {
        // The owner is the card's own widget, so a press comes back to the ClickHandler of the
        // product shown on that card.
        var price = UIBuilder.Image(card, IAPProduct.BuyButton, "button_green", new Vector2(300, 120));
        price.type = Image.Type.Sliced;
        price.border = PopupLook.ButtonBorder;
        // Centred 190 from the right edge and 300 wide, the button covers 620 to 920 of the card's
        // 960. Texts on the left have to end by 620 where they share its height.
        price.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(300, 120), new Vector2(-190, y), Centre);
        price.gameObject.AddComponent<Button>().owner = owner;
        var text = UIBuilder.Text(price.transform, "PriceText", "", 50, Color.white);
        text.rectTransform.Stretch(16, 0, 16, 8);
        text.bold = true;
        text.outlineColor = DarkGreen;
        text.outlineWidth = 4;
        text.raycastTarget = false;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 26;
        text.resizeTextMaxSize = 50;
        return text;
    }

    private static GameObject Pack(string name, bool offer)
    {
        var height = offer ? OfferHeight : PackHeight;
        var go = Card(name, height, offer ? "shop_card_offer" : "shop_card");
        var w = go.AddComponent<IAPPackProduct>();
        var top = new Vector2(0.5f, 1);
        // Clear of the promotion badge in the top right corner: a long title shrinks rather than runs under it.
        w.m_titleText = Label(go.transform, "Title", 56, top, new Vector2(600, 80), new Vector2(-40, -60));
        // The picture sits on the left, or a little raised on the left of the title.
        var left = UIBuilder.Container(go.transform, "PlaceLeft");
        left.Place(new Vector2(0, 0.5f), new Vector2(260, 260), new Vector2(160, -20), Centre);
        var raised = UIBuilder.Container(go.transform, "PlaceRaised");
        raised.Place(new Vector2(0, 0.5f), new Vector2(260, 260), new Vector2(160, 20), Centre);
        // The order is what "icon" payouts count by: 0 is the left place, 1 the same place 40
        // higher. A new place belongs at the end.
        w.m_packLocations = [left, raised];
        w.m_icon = Picture(left, "Icon", "shop_bundle_small", new Vector2(240, 240), Centre, Vector2.Zero);
        var centreLeft = new Vector2(0, 0.5f);
        w.m_goldIcon = Picture(go.transform, "GoldIcon", "icon_coin", new Vector2(80, 80), centreLeft, new Vector2(340, 70));
        w.m_goldText = Label(go.transform, "GoldText", 52, centreLeft, new Vector2(200, 70), new Vector2(480, 70));
        w.m_gemIcon = Picture(go.transform, "GemIcon", "icon_gem", new Vector2(80, 80), centreLeft, new Vector2(340, -20));
        w.m_gemText = Label(go.transform, "GemText", 52, centreLeft, new Vector2(200, 70), new Vector2(480, -20));
        var texts = new Text[4];
        var icons = new Image[4];
        // Lays the four rows out in two columns: i % 2 picks the column and the whole-number
        // division i / 2 the line. Index 3 gets x 490 and y -200. The right column's texts end at
        // 490 + 80 + 50 = 620, just where the price button begins.
        for (var i = 0; i < 4; i++)
        {
            var x = 320 + (i % 2) * 170f;
            var y = -110 - (i / 2) * 90f;
            icons[i] = Picture(go.transform, $"PrizeIcon{i}", "booster_line", new Vector2(76, 76), centreLeft, new Vector2(x, y));
            texts[i] = Label(go.transform, $"PrizeText{i}", 40, centreLeft, new Vector2(100, 60), new Vector2(x + 80, y));
        }
        w.m_prizeText = texts;
        w.m_prizeIcon = icons;
        // The badge covers 750 to 950 across the card and the title ends at 740, so moving or
        // widening either soon makes them touch.
        w.m_promoIcon = Picture(go.transform, "PromoIcon", "shop_promo_badge", new Vector2(200, 200), new Vector2(1, 1), new Vector2(-110, -90));
        // A child of the badge, so it moves and disappears with it. Its own active flag is
        // separate, which is why Refresh sets both.
        w.m_promoText = Label(w.m_promoIcon.transform, "PromoText", 36, Centre, new Vector2(150, 90), Vector2.Zero);
        w.m_priceText = PriceButton(go.transform, w, -110);
        return go;
    }

    private static GameObject RemoveAds()
    {
        var go = Card(ShopGrid.RemoveAdsPool, RemoveAdsHeight, "shop_card");
        var w = go.AddComponent<IAPRemoveAds>();
        Picture(go.transform, "Badge", "remove_ads_badge", new Vector2(200, 200), new Vector2(0, 0.5f), new Vector2(150, 0));
        var text = Label(go.transform, "Text", 50, new Vector2(0, 0.5f), new Vector2(380, 160), new Vector2(460, 0));
        // Fixed wording, the same for each product bound to this card, so it is set here and not
        // in Fill.
        text.gameObject.AddComponent<LocalisedString>().stringId = "SHOP_REMOVE_ADS";
        w.m_priceText = PriceButton(go.transform, w, 0);
        return go;
    }

    private static GameObject Gold()
    {
        var go = Card(ShopGrid.GoldPackPool, GoldHeight, "shop_card");
        var w = go.AddComponent<IAPSingleRewardProduct>();
        // The picture is only a start value; Fill replaces it once the amount is known.
        w.m_pile = Picture(go.transform, "Pile", "coins_pile_1", new Vector2(200, 200), new Vector2(0, 0.5f), new Vector2(150, 0));
        // Spans 260 to 620, from just past the pile to the edge of the price button; a long amount
        // shrinks to fit.
        w.m_amountText = Label(go.transform, "Amount", 64, new Vector2(0, 0.5f), new Vector2(360, 100), new Vector2(440, 0));
        w.m_priceText = PriceButton(go.transform, w, 0);
        return go;
    }
}
