using Numbloom.Engine;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Shop;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The shop page, page 0 of the lobby: the counters, the shop offer, the multi packs, the remove-ads pack and the
/// coin packs. It keeps its grid between visits and lists again after 15 minutes, on reaching level 30, after a
/// purchase, or when a purchase elsewhere asked for it.
/// </summary>
public sealed class LobbyShopScreen : LobbyPage
{
    public const string HeartButton = "HeartButton";

    /// <summary>List the packs again the next time the page is shown (the remove-ads pack went away).</summary>
    /// <remarks>Kept per world: the start-up rehearsal's world, or another test's, must not take this world's.</remarks>
    public static bool RefreshPacksNext
    {
        get => GameWorld.Current.GetSingleton<RefreshRequest>()?.asked ?? false;
        set
        {
            var world = GameWorld.Current;
            var request = world.GetSingleton<RefreshRequest>();
            if (request == null) world.SetSingleton(request = new RefreshRequest());
            request.asked = value;
        }
    }

    private sealed class RefreshRequest
    {
        public bool asked;
    }

    public ShopFront m_front = new();
    public ShopScreen? m_ingameShop;
    public bool m_packsSetup;
    public bool m_lastPurchaseSuccess;
    public DateTime m_packsSetupTime;
    public bool m_returnToHatPopUpAfterPurchase;
    public int m_lastRefreshLevel = -1;
    private bool m_everActive;

    protected override void Awake()
    {
        m_screenIndex = 0;
        base.Awake();
    }

    protected override void OnEnable()
    {
        EventsManager.OnShowScreen += OnScreenShown;
        if (!m_everActive)
        {
            m_everActive = true;
            RefillWhenStale();
        }
    }

    protected override void OnDisable() => EventsManager.OnShowScreen -= OnScreenShown;

    private static DateTime Now => PlayerManager.Instance?.clock() ?? DateTime.UtcNow;

    public void OnScreenShown(string name)
    {
        if (name == "LobbyScreen") RefillWhenStale();
    }

    private void RefillWhenStale()
    {
        if (PlayerManager.Instance?.playerProfile == null) return;
        if (!m_packsSetup || (Now - m_packsSetupTime).TotalMinutes >= 15) RefreshPacks();
    }

    public override void Show(bool playWidgets, object[]? args)
    {
        base.Show(playWidgets, args);
        m_returnToHatPopUpAfterPurchase = args is { Length: > 0 } && args[0] is true;
        m_lastPurchaseSuccess = false;
        m_front.UpdateCounters();
        var level = PlayerManager.Instance?.playerProfile?.Level ?? 0;
        if (ShopGrid.LobbyNeedsRefill(m_packsSetup, m_packsSetupTime, Now, m_lastRefreshLevel, level, RefreshPacksNext)) RefreshPacks();
    }

    private ShopScreen? InGameShop() =>
        m_ingameShop ??= MenuManager.Instance?.m_availableMenus.GetValueOrDefault(ShopScreen.ScreenName) as ShopScreen;

    public void RefreshPacks()
    {
        // Both shops draw their cards from the same pools: the in-level shop's go back first.
        InGameShop()?.ReleaseActivePacks();
        RefreshPacksNext = false;
        m_lastRefreshLevel = PlayerManager.Instance?.playerProfile?.Level ?? 0;
        m_packsSetup = true;
        m_packsSetupTime = Now;
        m_front.Fill(ShopFront.Entries(inLevel: false), OnProductBuyAttempt);
    }

    public void ReleaseActivePacks()
    {
        m_front.ReleaseActivePacks();
        m_packsSetup = false;
    }

    protected override void PageUpdate() => m_front.UpdateHeartState();

    public override void ClickHandler(string buttonName)
    {
        if (m_activePopup != null || buttonName != HeartButton) return;
        var popup = LivesPopups.Open(m_popupsLocator ?? transform, OnRefillLivesResult);
        if (popup == null) return;
        m_activePopup = popup;
        Freeze(true);
    }

    /// <summary>The lives popup gave its lives already; the counters follow.</summary>
    public void OnRefillLivesResult(object? result)
    {
        m_activePopup = null;
        Freeze(false);
        m_front.UpdateCounters();
    }

    public void OnProductBuyAttempt(string productId)
    {
        if (m_activePopup != null) return;
        ShopFront.BuyProduct(productId, OnPurchaseResult);
    }

    public void OnPurchaseResult(bool success, string productId)
    {
        if (!success) return;
        m_lastPurchaseSuccess = true;
        ShopFront.CountShopOffer(productId);
        m_front.UpdateCounters();
        var popup = IAPResultPopup.Open(m_popupsLocator ?? transform, productId, OnPurchaseResultClosed);
        if (popup == null)
        {
            OnPurchaseResultClosed(true);
            return;
        }
        m_activePopup = popup;
        Freeze(true);
    }

    public void OnPurchaseResultClosed(object? result)
    {
        m_activePopup = null;
        RefreshPacks();
        m_front.UpdateCounters();
        Freeze(false);
        if (m_lastPurchaseSuccess && m_returnToHatPopUpAfterPurchase)
            pager?.SetToScreenIndex(LobbyPagerRules.MainPage, false, ["fromshop", true]);
    }

    /// <summary>While a popup is open the pager stays put and the bottom bar sits under it.</summary>
    private void Freeze(bool on)
    {
        pager?.EnableScrolling(!on);
        pager?.AttachBottomPanelToChild(on);
    }

    /// <summary>Turns the titled page into the shop: the counters and the list of packs under its title.</summary>
    public static LobbyShopScreen Dress(LobbyShopScreen page)
    {
        foreach (var name in new[] { "Icon", "ComingSoon" }) page.transform.Find(name)?.gameObject.SetActive(false);
        var root = (RectTransform)page.transform;
        page.m_front = ShopFront.Build(root, page, 300, nested: true, HeartButton);
        // The popups and the bottom bar stay above the list.
        page.m_bottomPanelLocator?.SetAsLastSibling();
        page.m_popupsLocator?.SetAsLastSibling();
        return page;
    }
}
