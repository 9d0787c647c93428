/*
 * Runs the visible part of a shop: three counters above a scrolling list of pack cards. Build
 * creates the layout and returns a front whose fields point into it; Entries decides what to list,
 * and Fill turns that list into ordered children of the grid, borrowing cards from the shared
 * pools until ReleaseActivePacks gives them back. The counters are not bound to the profile, so
 * they change only when the Update methods are called. A press on a card reaches the onBuy action
 * given to Fill; BuyProduct and CountShopOffer are static and touch no state of the front.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Shop;

/// <summary>
/// What the lobby's shop page and the in-level shop have in common: the counters at the top, the grid of packs
/// drawn from the four shared pools, and taking a pack through the store.
/// </summary>
public sealed class ShopFront
{
    public Text? m_livesText, m_coinsText, m_gemsText;
    public GameObject? m_offersLabel, m_goldLabel, m_gemLabel, m_emptyLabel;
    public RectTransform? m_grid;
    public Image? m_heartImage, m_heartUnlimitedImage;
    /// <summary>
    /// Cards currently borrowed from the pools. Place adds a card once it is in the grid, and
    /// ReleaseActivePacks needs the list complete to give them all back.
    /// </summary>
    public readonly List<IAPProduct> m_activePacks = new();
    /// <summary>
    /// The life count last written as a number. It starts at int.MinValue so that the first update
    /// differs from the profile's count and writes the text.
    /// </summary>
    public int m_previousHeartAmount = int.MinValue;

    /// <summary>Fills the grid with <paramref name="entries"/>, giving the packs of the last fill back first.</summary>
    public void Fill(List<ShopGridEntry> entries, Action<string> onBuy)
    {
        Show(m_offersLabel, true);
        Show(m_goldLabel, true);
        ReleaseActivePacks();
        var pools = PoolsManager.Instance;
        // Without a grid or pools the fill ends here: the old packs are already released, so the
        // list holds labels but no packs.
        if (m_grid == null || pools == null) return;
        // Has to come before the loop, because Place asks for its cards by pool name. Later fills
        // find the pools in place and add nothing.
        ShopPacksBuilder.AddPools(pools);
        var position = 0;
        foreach (var entry in entries)
        {
            // Each label is a single object that lives in the grid for good and is only moved,
            // while a pack entry borrows a new card. Two entries of the same label kind would
            // therefore move one label twice, not show two.
            Transform? child = entry.kind switch
            {
                ShopGridEntry.Kind.OffersLabel => m_offersLabel?.transform,
                ShopGridEntry.Kind.GoldLabel => m_goldLabel?.transform,
                ShopGridEntry.Kind.EmptyLabel => m_emptyLabel?.transform,
                _ => Place(pools, entry, onBuy),
            };
            // The sibling index sets the order in which the layout group stacks the children. For
            // a null child the argument is not evaluated, so no position is used up: if the offer
            // pack at the head cannot be placed, the offers label takes index 0 instead of 1.
            child?.SetSiblingIndex(position++);
        }
        Show(m_emptyLabel, true);
        // No entry kind stands for the gem label, so the loop never positions it and it is kept
        // hidden.
        Show(m_gemLabel, false);
    }

    /// <summary>
    /// Borrows a card for a pack entry, binds it and puts it in the grid. The entry must be of a
    /// pack kind with a product id, since labels have no pool name; Fill's switch sends the labels
    /// elsewhere. Returns null when there is no card or it has no IAPProduct.
    /// </summary>
    private Transform? Place(PoolsManager pools, ShopGridEntry entry, Action<string> onBuy)
    {
        var go = pools.GetObjectFromPool(entry.PoolName!);
        var widget = go?.GetComponent<IAPProduct>();
        if (go == null || widget == null) return null;
        // Binding comes before SetActive, so that a card that was inactive already knows its
        // product when OnEnable fills it.
        widget.Init(entry.productId!, onBuy);
        go.transform.SetParent(m_grid, false);
        // A pooled card may still carry the position and scale of its last use, so both are reset
        // under the new parent.
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        go.SetActive(true);
        m_activePacks.Add(widget);
        return go.transform;
    }

    /// <summary>Gives every pack back to its pool: the other shop draws from the same pools.</summary>
    public void ReleaseActivePacks()
    {
        var pools = PoolsManager.Instance;
        foreach (var pack in m_activePacks)
            if (pools != null) pools.ReturnObjectToPool(pack.gameObject);
        // Cleared even when there is no pools manager, so a second call cannot return the same
        // card twice.
        m_activePacks.Clear();
    }

    public void UpdateCoinState()
    {
        // Shows 0 while there is no player or profile, unlike the lives text, which is then left
        // as it was.
        if (m_coinsText != null) m_coinsText.text = (PlayerManager.Instance?.playerProfile?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateGemState()
    {
        if (m_gemsText != null) m_gemsText.text = (PlayerManager.Instance?.playerProfile?.Gems ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private readonly LivesCountdown m_livesCountdown = new();

    /// <summary>
    /// Shows one of three states: time left of unlimited lives, time to the next life at zero
    /// lives, or the plain count. The two countdowns are rewritten on each call, so this has to be
    /// called repeatedly for them to run.
    /// </summary>
    public void UpdateHeartState()
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player == null || profile == null || m_livesText == null) return;
        if (player.IsUnlimitedHealthActive())
        {
            m_livesText.text = m_livesCountdown.Unlimited(profile.UnlimitedHealthEndDate - player.clock());
            Show(m_heartUnlimitedImage, true);
            Show(m_heartImage, false);
            return;
        }
        // The second test covers the end of unlimited lives: the count may equal the last one
        // written, yet the text still shows the countdown. It works only because the unlimited
        // image is hidden further down, after this check.
        if (profile.Lives != m_previousHeartAmount || m_heartUnlimitedImage?.gameObject.activeSelf == true)
        {
            m_livesText.text = profile.Lives.ToString(CultureInfo.InvariantCulture);
            m_previousHeartAmount = profile.Lives;
        }
        // Replaces the "0" with a countdown. Once a life arrives, the count differs from the
        // stored 0 and the number is written again.
        if (profile.Lives == 0) m_livesText.text = LivesTexts.TimeToNextLife(player.GetSecondsToRefill());
        Show(m_heartImage, true);
        Show(m_heartUnlimitedImage, false);
    }

    public void UpdateCounters()
    {
        UpdateHeartState();
        UpdateCoinState();
        UpdateGemState();
    }

    /// <summary>Takes <paramref name="productId"/> through the store; <paramref name="onResult"/> hears only of a grant.</summary>
    public static void BuyProduct(string productId, Action<bool, string> onResult)
    {
        var iap = IAPManager.Instance;
        // A press during a running purchase is dropped, with no sound and no callback.
        if (iap == null || iap.isBuying) return;
        Core.Sound.SoundManager.Instance?.Play("SelectItems");
        iap.Buy(productId, (success, id) =>
        {
            // A failed purchase ends silently, so a caller must not wait on onResult to undo a
            // busy state.
            if (success) onResult(true, id);
        });
    }

    /// <summary>Counts a purchase of the shop offer when the pack just taken was its pack.</summary>
    public static void CountShopOffer(string productId)
    {
        var offer = OffersManager.Instance?.GetActiveOffer(Offer.TriggerType.Shop);
        if (offer != null && offer.data == productId) PlayerManager.Instance?.UpdateOffer(offer, true, true);
    }

    /// <summary>Whether the remove-ads pack is listed: never once adverts are gone; in a level only from the advert level on.</summary>
    public static bool ShowRemoveAds(bool inLevel)
    {
        var profile = PlayerManager.Instance?.playerProfile;
        if (profile == null || profile.AdsRemoved) return false;
        // The level counts only inside a level. With the fallback of 5, used when there is no
        // config manager, level 4 hides the pack and level 5 lists it.
        return !inLevel || profile.Level >= (RemoteConfigManager.Instance?.GetInt("interstiaialAdMinLevel") ?? 5);
    }

    public static List<ShopGridEntry> Entries(bool inLevel)
    {
        // With no store manager the catalogue is empty, and the result still holds the three
        // labels.
        var products = IAPManager.Instance?.products ?? Array.Empty<ShopProduct>();
        return ShopGrid.Fill(products, OffersManager.Instance?.GetActiveOffer(Offer.TriggerType.Shop), ShowRemoveAds(inLevel));
    }

    private static void Show(Component? c, bool on) => c?.gameObject.SetActive(on);

    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    // ---- building ----

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The top bar (lives, coins, gems) and the scrolling grid with its three section labels under
    /// <paramref name="content"/>; <paramref name="nested"/> scrolls inside the lobby's pager.
    /// </summary>
    public static ShopFront Build(RectTransform content, IClickHandler owner, float top, bool nested, string heartButton)
    {
        var front = new ShopFront();
        var list = GameObject.CreateUI("PacksList", content);
        // The lobby page leaves room for its bottom bar.
        list.rectTransform.Stretch(60, nested ? 300 : 60, 60, top + 140);
        // Both kinds are used through ScrollRect, so the settings below apply to either.
        ScrollRect scroll = nested ? list.AddComponent<UI.Movers.NestedScrollArea>() : list.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        var viewport = UIBuilder.Panel(list.transform, "Viewport", null, Color.clear);
        viewport.gameObject.AddComponent<Mask>();
        var grid = GameObject.CreateUI("Grid", viewport.transform).rectTransform;
        // Anchored to the top edge at full width with the pivot on top, so the grid grows
        // downwards as packs are added and its first row stays put.
        grid.anchorMin = new Vector2(0, 1);
        grid.anchorMax = new Vector2(1, 1);
        grid.pivot = new Vector2(0.5f, 1);
        grid.sizeDelta = Vector2.Zero;
        grid.anchoredPosition = Vector2.Zero;
        var group = grid.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = group.childForceExpandWidth = true;
        group.childControlHeight = true;
        group.spacing = 24;
        group.padding = new RectOffset(0, 0, 10, 40);
        group.childAlignment = TextAnchor.UpperCenter;
        // Sets the grid's height from the layout group's preferred height, which gives the scroll
        // area its range. Each child therefore needs a height from its LayoutElement.
        var fitter = grid.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport.rectTransform;
        scroll.content = grid;
        front.m_grid = grid;
        front.m_offersLabel = SectionLabel(grid, "OffersLabel", "SHOP_OFFERS_LABEL");
        front.m_goldLabel = SectionLabel(grid, "GoldLabel", "SHOP_GOLD_LABEL");
        front.m_gemLabel = SectionLabel(grid, "GemLabel", "SHOP_GEMS_LABEL");
        front.m_emptyLabel = SectionLabel(grid, "EmptyLabel", "");

        // The counters, each on its own plate under the title.
        var y = -top - 60;
        // The plate is 100 high and centred 60 below top, so with top at 200 it spans 210 to 310,
        // and the list starts at 340.
        var heart = Counter(content, heartButton, "icon_heart", new Vector2(-330, y), out front.m_livesText);
        heart.gameObject.AddComponent<Button>().owner = owner;
        // Relies on Counter naming its picture "Icon"; under another name Find would give nothing
        // to take the image from.
        front.m_heartImage = heart.transform.Find("Icon")!.gameObject.GetComponent<Image>();
        // Lies exactly over the normal heart, with the same size and offset, so UpdateHeartState
        // can swap the two by showing one and hiding the other.
        var unlimited = UIBuilder.Image(heart.transform, "UnlimitedIcon", "icon_heart_unlimited", new Vector2(110, 110));
        unlimited.raycastTarget = false;
        unlimited.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(10, 0), Centre);
        unlimited.gameObject.SetActive(false);
        front.m_heartUnlimitedImage = unlimited;
        Counter(content, "Coins", "icon_coin", new Vector2(0, y), out front.m_coinsText);
        Counter(content, "Gems", "icon_gem", new Vector2(330, y), out front.m_gemsText);
        return front;
    }

    /// <summary>
    /// Makes a fixed child of the grid. An empty text id gives a bare spacer 60 high; any other
    /// gives a ribbon 110 high. The height goes into the LayoutElement as well, since the layout
    /// group controls the height of its children.
    /// </summary>
    private static GameObject SectionLabel(RectTransform grid, string name, string textId)
    {
        var go = GameObject.CreateUI(name, grid);
        go.rectTransform.sizeDelta = new Vector2(ShopPacksBuilder.Width, textId.Length == 0 ? 60 : 110);
        var element = go.AddComponent<LayoutElement>();
        element.preferredHeight = element.minHeight = textId.Length == 0 ? 60 : 110;
        if (textId.Length > 0)
        {
            var ribbon = UIBuilder.Image(go.transform, "Ribbon", "panel_header", new Vector2(640, 110));
            ribbon.type = Image.Type.Sliced;
            ribbon.border = new Vector4(90, 30, 90, 30);
            ribbon.raycastTarget = false;
            ribbon.rectTransform.Place(Centre, new Vector2(640, 110), Vector2.Zero, Centre);
            var text = UIBuilder.Text(ribbon.transform, "Text", "", 50, Color.white);
            text.rectTransform.Stretch(60, 10, 60, 16);
            text.bold = true;
            text.outlineColor = PopupLook.TitleOutline;
            text.outlineWidth = 4;
            text.raycastTarget = false;
            text.horizontalOverflow = HorizontalWrapMode.Overflow;
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = 28;
            text.resizeTextMaxSize = 50;
            // The component supplies the wording from the id, so Fill only has to show and move
            // the label.
            text.gameObject.AddComponent<LocalisedString>().stringId = textId;
        }
        return go;
    }

    /// <summary>
    /// Builds a plate with an icon at its left edge and hands the text out for the Update methods
    /// to write. Icon and text take no raycasts, so a press on the lives counter lands on the plate
    /// that carries the button.
    /// </summary>
    private static Image Counter(RectTransform parent, string name, string icon, Vector2 offset, out Text text)
    {
        var back = UIBuilder.Image(parent, name, "timer_bar_back", new Vector2(290, 100));
        back.type = Image.Type.Sliced;
        back.border = new Vector4(34, 34, 34, 34);
        back.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(290, 100), offset, Centre);
        var picture = UIBuilder.Image(back.transform, "Icon", icon, new Vector2(110, 110));
        picture.raycastTarget = false;
        picture.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(10, 0), Centre);
        text = UIBuilder.Text(back.transform, "Text", "0", 54, Color.white);
        text.rectTransform.Stretch(70, 0, 16, 0);
        text.bold = true;
        text.outlineColor = PopupLook.TitleOutline;
        text.outlineWidth = 4;
        text.raycastTarget = false;
        return back;
    }
}
