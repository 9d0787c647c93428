/*
 * Presents shop offers as popups and carries the player's answer on to a purchase. LobbyOffers
 * picks an offer, finds its pack among the store's products, marks the offer as triggered, then
 * opens one of two popup variants with the offer and product as arguments. The popup draws itself
 * from those two, counts down on every update, and answers with a product id or null; only an id
 * starts a purchase, and only a successful one marks the offer as taken. The coin offer takes its
 * payment inside its own popup and answers true or false instead. The popups are built once in
 * code under fixed names, and those same names are used to fetch them.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Shop;

/// <summary>
/// The popup of an offer's pack: its title, description and discount, a row per reward, the price and the
/// countdown. "BuyButton" answers the product id; any other button, the back key or the end of the countdown
/// answers none. The remove-ads variant shows no row for the advert removal itself.
/// </summary>
public class IAPOfferPopup : MenuPopup
{
    public const string PopupName = "IAPOfferPopup";
    public const string BuyButton = "BuyButton";

    public Text? m_titleText, m_descriptionText;
    public Image? m_valueBackground;
    public Text? m_valueText, m_endDurationText, m_priceText;
    public Text[] m_prizesText = Array.Empty<Text>();
    public Image[] m_prizesImage = Array.Empty<Image>();
    public GameObject[] m_prizesParent = Array.Empty<GameObject>();
    /// <summary>
    /// The key and value arrays are parallel: index i of one belongs to index i of the other. Both
    /// come from PrizePictures, so a new payout kind needs its entry there before RefreshView can
    /// give it a row.
    /// </summary>
    public string[] m_prizeSpritesKeys = PrizePictures.Select(p => p.subtype).ToArray();
    public string[] m_prizeSpritesValues = PrizePictures.Select(p => p.sprite).ToArray();
    public Dictionary<string, string> m_prizeSprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Stands in as the start of the countdown when the player's progress holds no trigger date for
    /// the offer.
    /// </summary>
    public DateTime m_showDate;
    public Offer? m_offer;
    /// <summary>
    /// Null when the caller passed no product; the price is then blank and the buy button answers
    /// null.
    /// </summary>
    public ShopProduct? m_iapProduct;

    /// <summary>The picture of each payout kind the popups show.</summary>
    private static readonly (string subtype, string sprite)[] PrizePictures =
    [
        (IAPManager.Gold, "icon_coin"), (IAPManager.BoosterLine, "booster_line"), (IAPManager.BoosterBomb, "booster_bomb"),
        (IAPManager.BoosterHammer, "booster_hammer"), (IAPManager.UnlimitedHealth, "icon_heart_unlimited"), (IAPManager.RemoveAds, "remove_ads_badge"),
        ("ingredientwater", "ingredient_water"), ("ingredientsoil", "ingredient_soil"), ("ingredientfertilizer", "ingredient_fertilizer"),
        ("ingredientsun", "ingredient_sun"), ("ingredientshovel", "ingredient_shovel"), ("ingredientseed", "ingredient_seed"),
        ("ingredientrake", "ingredient_rake"), ("ingredientshears", "ingredient_shears"),
    ];

    /// <summary>Whether the advert removal gets a row.</summary>
    protected virtual bool ShowsRemoveAdsRow => true;

    protected override void Awake()
    {
        base.Awake();
        // Stops at the shorter array, so an unmatched key or value is ignored. Assigning through
        // the indexer lets a repeated key take its later picture, where Add would throw.
        for (var i = 0; i < m_prizeSpritesKeys.Length && i < m_prizeSpritesValues.Length; i++) m_prizeSprites[m_prizeSpritesKeys[i]] = m_prizeSpritesValues[i];
    }

    /// <summary>
    /// The player manager's clock comes first so that the countdown follows the game's own time;
    /// UTC serves only while there is no manager.
    /// </summary>
    private static DateTime Now => PlayerManager.Instance?.clock() ?? DateTime.UtcNow;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        // The arguments are positional: the offer first, the product second. A missing or wrongly
        // typed one becomes null rather than throwing, and also clears what an earlier showing
        // left in the field.
        m_offer = args is { Length: > 0 } && args[0] is Offer o ? o : null;
        m_iapProduct = args is { Length: > 1 } && args[1] is ShopProduct p ? p : null;
        // Must be set before RefreshView, which ends by computing the time left and may need this
        // date as its start.
        m_showDate = Now;
        RefreshView();
    }

    public void RefreshView()
    {
        var offer = m_offer;
        if (m_titleText != null) m_titleText.text = IAPProduct.Localised(offer?.title ?? "");
        if (m_descriptionText != null) m_descriptionText.text = IAPProduct.Localised(offer?.description ?? "");
        var badge = !string.IsNullOrEmpty(offer?.description);
        m_valueText?.gameObject.SetActive(badge);
        m_valueBackground?.gameObject.SetActive(badge);
        // The badge flag is true only when the offer has a non-empty description, which is why the
        // offer cannot be null here.
        if (badge && m_valueText != null) m_valueText.text = IAPProduct.Localised(offer!.discountText ?? "");
        // An offer whose pack no catalogue has shows no price and no rows; its buy button answers nothing.
        if (m_priceText != null) m_priceText.text = m_iapProduct?.PriceLabel() ?? "";
        // Counts the rows filled so far, not the payouts seen, so a skipped payout leaves no gap.
        // With gold, remove-ads and a hammer, the plain popup fills rows 0, 1 and 2, while the
        // remove-ads variant puts the hammer in row 1.
        var rows = 0;
        foreach (var payout in m_iapProduct?.payouts ?? new List<ShopPayout>())
        {
            // The prefix tests below only decide the text; null means no row. The picture lookup
            // afterwards needs the exact subtype, so a kind that passes a prefix test still gets
            // no row without its own key. The advert removal uses an empty text, which keeps its
            // row but shows the picture alone.
            var s = payout.subtype;
            string? text = null;
            if (payout.quantity > 0 && (s == IAPManager.Gold || s.StartsWith("booster", StringComparison.Ordinal)
                                        || s.StartsWith(IAPManager.UnlimitedHealth, StringComparison.Ordinal) || s.StartsWith("ingredient", StringComparison.Ordinal)))
                text = s.StartsWith(IAPManager.UnlimitedHealth, StringComparison.Ordinal) ? ShopGrid.UnlimitedHealthRowText(payout.quantity) : IAPManager.Amount(payout.quantity);
            else if (s == IAPManager.RemoveAds && payout.quantity > 0 && ShowsRemoveAdsRow) text = "";
            // Rows past the popup's last, or without a picture, are left out.
            if (text == null || rows >= m_prizesParent.Length || !m_prizeSprites.TryGetValue(s, out var sprite)) continue;
            m_prizesText[rows].text = text;
            m_prizesImage[rows].sprite = sprite;
            rows++;
        }
        // Switches off the slots beyond the filled ones as well as switching on the used ones, so
        // rows from an earlier showing do not remain.
        for (var i = 0; i < m_prizesParent.Length; i++) m_prizesParent[i].SetActive(i < rows);
        // A duration of -1 means no time limit. The visibility set from this flag is also what
        // UpdateOfferDuration tests before counting.
        var timed = offer != null && offer.durationSeconds != -1;
        m_endDurationText?.gameObject.SetActive(timed);
        // Fills in the countdown at once instead of waiting for the next update. If the time has
        // already run out, this call answers null while Show is still running.
        UpdateOfferDuration();
    }

    /// <summary>Counts down from the offer's trigger; at zero the offer is over and the popup closes untaken.</summary>
    public void UpdateOfferDuration()
    {
        // The hidden text is what marks an untimed offer. Without this check a duration of -1
        // would give a negative remainder and close the popup immediately.
        if (m_endDurationText == null || !m_endDurationText.gameObject.activeSelf || m_offer == null) return;
        // Counting from the trigger date means that reopening the popup does not restart the time.
        // An offer of 3600 seconds triggered 3000 seconds ago has 600 left; at exactly 3600 the
        // remainder is 0 and the popup closes.
        var start = PlayerManager.Instance?.playerProfile?.OffersProgress.TryGetValue(m_offer.id, out var p) == true ? p!.triggerDate : m_showDate;
        var remaining = m_offer.durationSeconds - (Now - start).TotalSeconds;
        if (remaining > 0)
        {
            m_endDurationText.text = IAPProduct.Localised("ENDS_IN") + ShopGrid.Countdown(TimeSpan.FromSeconds(remaining));
            return;
        }
        PopUpResult(null);
    }

    protected override void Update()
    {
        // Returns after answering, so that the countdown cannot send a second result in the same
        // update.
        if (IsBackKeyReleased())
        {
            PopUpResult(null);
            return;
        }
        UpdateOfferDuration();
    }

    /// <summary>
    /// Null covers both declining and buying without a product, so the caller handles the two
    /// alike.
    /// </summary>
    public override void ClickHandler(string buttonName) => PopUpResult(buttonName == BuyButton ? m_iapProduct?.id : null);

    // ---- building ----

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static void BuildAll(Transform parent)
    {
        Build<IAPOfferPopup>(parent, PopupName, "shop_bundle_big");
        Build<IAPOfferRemoveAdsPopup>(parent, IAPOfferRemoveAdsPopup.RemoveAdsPopupName, "remove_ads_badge");
        GoldOfferPopup.Build(parent);
    }

    /// <summary>
    /// Lays out the shared design for both variants, with only the component type, name and picture
    /// differing. Texts start empty because RefreshView writes them at each showing. The component
    /// is added after the children exist, and its references are then assigned by hand, so a new
    /// element that RefreshView uses must be assigned here too.
    /// </summary>
    private static T Build<T>(Transform parent, string name, string picture) where T : IAPOfferPopup, new()
    {
        var frame = PopupLook.Begin(parent, name, new Vector2(960, 1380), "");
        var art = UIBuilder.Image(frame.panel, "Picture", picture, new Vector2(320, 320));
        art.preserveAspect = true;
        art.raycastTarget = false;
        art.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(320, 320), new Vector2(0, -300), Centre);
        var description = PopupLook.Body(frame.panel, "Description", "", new Vector2(840, 150), new Vector2(0, -500));
        var badge = UIBuilder.Image(frame.panel, "ValueBadge", "shop_promo_badge", new Vector2(220, 220));
        badge.raycastTarget = false;
        badge.rectTransform.Place(new Vector2(1, 1), new Vector2(220, 220), new Vector2(-150, -230), Centre);
        var value = UIBuilder.Text(badge.transform, "ValueText", "", 52, Color.white);
        value.rectTransform.Stretch(30, 30, 30, 30);
        value.bold = true;
        value.horizontalOverflow = HorizontalWrapMode.Overflow;
        value.resizeTextForBestFit = true;
        value.resizeTextMinSize = 26;
        value.resizeTextMaxSize = 52;
        value.outlineColor = Color.FromHex("#7a1f24");
        value.outlineWidth = 4;

        // Up to six rows of rewards in two columns.
        var parents = new GameObject[6];
        // The three arrays share one index per slot. RefreshView checks only the length of the
        // parents, so the texts and images must be at least as long.
        var texts = new Text[6];
        var images = new Image[6];
        for (var i = 0; i < 6; i++)
        {
            var slot = UIBuilder.Image(frame.panel, $"Prize{i}", "mission_slot", new Vector2(380, 120));
            slot.type = Image.Type.Sliced;
            slot.border = new Vector4(40, 40, 40, 40);
            slot.raycastTarget = false;
            // The remainder picks the column and the integer division picks the line. Slot 3 gets
            // x = (1 - 0.5) * 410 = 205 and y = -650 - 1 * 135 = -785; slot 2 sits on the same
            // line at x = -205.
            slot.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(380, 120), new Vector2((i % 2 - 0.5f) * 410, -650 - i / 2 * 135), Centre);
            var icon = UIBuilder.Image(slot.transform, "Icon", "icon_coin", new Vector2(96, 96));
            icon.preserveAspect = true;
            icon.raycastTarget = false;
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(70, 0), Centre);
            var t = UIBuilder.Text(slot.transform, "Text", "", 52, Color.white);
            t.rectTransform.Stretch(130, 0, 20, 0);
            t.bold = true;
            t.outlineColor = PopupLook.TitleOutline;
            t.outlineWidth = 4;
            t.raycastTarget = false;
            parents[i] = slot.gameObject;
            texts[i] = t;
            images[i] = icon;
        }
        var ends = UIBuilder.Text(frame.panel, "EndsIn", "", 46, PopupLook.Ink);
        ends.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(700, 70), new Vector2(0, 250), Centre);
        ends.bold = true;
        var buy = PopupLook.Button(frame.panel, BuyButton, "button_green", "", new Vector2(560, PopupLook.ButtonHeight));
        buy.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, PopupLook.ButtonHeight), new Vector2(0, 70), new Vector2(0.5f, 0));
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<T>();
        popup.m_titleText = frame.title;
        popup.m_descriptionText = description;
        popup.m_valueBackground = badge;
        popup.m_valueText = value;
        popup.m_endDurationText = ends;
        // The price is written on the buy button's own label, which was created empty above.
        popup.m_priceText = buy.GetComponentInChildren<Text>(true);
        popup.m_prizesParent = parents;
        popup.m_prizesText = texts;
        popup.m_prizesImage = images;
        PopupLook.End(frame);
        return popup;
    }
}

/// <summary>The remove-ads offer's popup: as the pack offer's, without a row for the removal it is all about.</summary>
public sealed class IAPOfferRemoveAdsPopup : IAPOfferPopup
{
    public const string RemoveAdsPopupName = "IAPOfferRemoveAdsPopup";

    /// <summary>
    /// RefreshView then leaves the removal's text null and skips it without using up a slot.
    /// </summary>
    protected override bool ShowsRemoveAdsRow => false;
}

/// <summary>An offer paid with coins: one line booster for the offer's price. No screen opens it yet.</summary>
public sealed class GoldOfferPopup : MenuPopup
{
    public const string PopupName = "GoldOfferPopup";

    public Offer? m_offer;

    public override void Show(Action<object?>? onPopupResult, object[]? args = null, Action<object?>? onPopupShown = null)
    {
        base.Show(onPopupResult, args, onPopupShown);
        m_offer = args is { Length: > 0 } && args[0] is Offer o ? o : null;
    }

    protected override void Update()
    {
        if (IsBackKeyReleased()) PopUpResult(false);
    }

    /// <summary>
    /// Unlike the pack popup, this one completes the trade itself before answering, and its answer
    /// is a bool rather than a product id.
    /// </summary>
    public override void ClickHandler(string buttonName)
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null || m_offer == null) return;
        var bought = false;
        if (buttonName == IAPOfferPopup.BuyButton)
        {
            // With too few coins the press has no effect: nothing is recorded and the popup stays
            // open. At a price of 100, a player with 80 coins stops here, while one with exactly
            // 100 can buy.
            if (player.playerProfile.Coins < m_offer.price) return;
            player.ChangeCoins(-m_offer.price);
            player.ChangeBooster(1, PlayerProfile.BoosterType.HorizontalLine);
            bought = true;
        }
        // Reached after a purchase and after any button other than the buy button, so declining is
        // recorded too. This single call passes the outcome together with a true last argument,
        // which the pack route splits between TryShow and Taken.
        player.UpdateOffer(m_offer, bought, true);
        AnalyticsManager.SendEvent(bought ? "BoughtGoldOffer" : "DeclinedGoldOffer", new Dictionary<string, object>
        {
            ["offerId"] = m_offer.id.ToString(),
        }, true, true, true, true);
        PopUpResult(bought);
    }

    public static GoldOfferPopup Build(Transform parent)
    {
        var frame = PopupLook.Begin(parent, PopupName, new Vector2(900, 900), "");
        // The title and the buy caption get their text from string ids attached here, since Show
        // writes none.
        frame.title.gameObject.AddComponent<LocalisedString>().stringId = "OFFER_SHOP_TITLE";
        var art = UIBuilder.Image(frame.panel, "Picture", "booster_line", new Vector2(260, 260));
        art.preserveAspect = true;
        art.raycastTarget = false;
        art.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(260, 260), new Vector2(0, -330), new Vector2(0.5f, 0.5f));
        var buy = PopupLook.Button(frame.panel, IAPOfferPopup.BuyButton, "button_green", "", new Vector2(520, PopupLook.ButtonHeight));
        buy.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(520, PopupLook.ButtonHeight), new Vector2(0, 80), new Vector2(0.5f, 0));
        buy.GetComponentInChildren<Text>(true)!.gameObject.AddComponent<LocalisedString>().stringId = "OFFER_BUY";
        PopupLook.CloseButton(frame);
        var popup = frame.root.AddComponent<GoldOfferPopup>();
        PopupLook.End(frame);
        return popup;
    }
}

/// <summary>
/// Offers as the lobby presents them: trigger the first eligible offer of a moment, show its popup, and take its
/// pack through the store when the player buys.
/// </summary>
public static class LobbyOffers
{
    /// <summary>
    /// Shows the offer of <paramref name="trigger"/> when there is one whose pack the catalogue has; <paramref name="closed"/>
    /// follows the popup (true when the pack was granted). False when no popup opened.
    /// </summary>
    public static bool TryShow(Offer.TriggerType trigger, Transform parent, Action<MenuPopup> opened, Action<bool> closed)
    {
        var offer = OffersManager.Instance?.GetActiveOffer(trigger);
        var player = PlayerManager.Instance;
        // Offers in any other currency are turned away here, before anything is recorded, so coin
        // offers do not pass through this route.
        if (offer == null || player == null || offer.currency != Offer.OfferCurrency.IAP) return false;
        // The offer's data is the id of its pack. Looking it up before UpdateOffer keeps an offer
        // without a pack from being marked as triggered.
        if (IAPManager.Instance?.Find(offer.data ?? "") == null) return false;
        // Comes before Show because the popup reads the offer's trigger date from the player's
        // progress to count down.
        player.UpdateOffer(offer, false, true);
        return Show(offer, parent, opened, closed);
    }

    /// <summary>Shows the popup of <paramref name="offer"/>, already triggered, and takes its pack when the player buys.</summary>
    public static bool Show(Offer offer, Transform parent, Action<MenuPopup> opened, Action<bool> closed)
    {
        var player = PlayerManager.Instance;
        // Looked up again because Show can be called without TryShow, for an offer that was
        // triggered earlier.
        var product = IAPManager.Instance?.Find(offer.data ?? "");
        if (product == null || player == null) return false;
        var popups = PopupsManager.Instance;
        // The pack's product id selects the variant, not the offer's subtype.
        var name = product.id == IAPManager.RemoveAdsOfferProduct ? IAPOfferRemoveAdsPopup.RemoveAdsPopupName : IAPOfferPopup.PopupName;
        var popup = popups?.GetPopup(name, parent);
        if (popup == null) return false;
        opened(popup);
        // The popup goes back to the manager before the answer is examined, so it is returned on
        // both paths and before a purchase begins. Afterwards closed is called with false for a
        // null answer, or from the purchase callback with its result.
        popup.Show(answer =>
        {
            popups!.ReturnPopup(popup);
            if (answer is not string id)
            {
                closed(false);
                return;
            }
            IAPManager.Instance!.Buy(id, (ok, _) =>
            {
                // Runs before closed, so the offer is already recorded as taken when the caller
                // reacts.
                if (ok) Taken(player, offer);
                closed(ok);
            });
        }, [offer, product]);
        // True reports that a popup was opened; whether the pack was bought reaches the caller
        // only through closed.
        return true;
    }

    /// <summary>
    /// Called only after a successful purchase. The last argument is false here because the trigger
    /// was recorded before the popup opened.
    /// </summary>
    private static void Taken(PlayerManager player, Offer offer)
    {
        player.UpdateOffer(offer, true, false);
        AnalyticsManager.SendEvent("BoughtOffer", new Dictionary<string, object> { ["offerId"] = offer.id.ToString() }, true, true, true, true);
    }
}
