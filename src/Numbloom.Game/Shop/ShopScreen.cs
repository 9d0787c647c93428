/*
 * Runs the shop opened from a level and builds its UI tree. Each Show updates the counters and has
 * ShopFront list the packs, handing it OnProductBuyAttempt as the buy callback. The outcome comes
 * back to OnPurchaseResult, which opens a result popup whose closing returns the player to the
 * level. m_activePopup is the shared gate: while it is set, clicks, new purchases and the back key
 * are ignored, so each popup callback has to clear it. ShopScreenBuilder.Build wires the front and
 * the popup parent before the screen is used.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Shop;

/// <summary>
/// The shop as the level reaches it when coins run short: the same packs as the lobby's shop page, listed afresh at
/// every visit. A granted pack thanks the player and returns to the level; "BackButton" (or the back key) returns
/// without buying.
/// </summary>
public sealed class ShopScreen : MenuScreen
{
    public const string ScreenName = "ShopScreen";
    public const string BackButton = "BackButton";
    public const string HeartButton = "HeartButton";

    public ShopFront m_front = new();
    public LobbyShopScreen? m_lobbyShop;
    /// <summary>
    /// True from RefreshPacks until ReleaseActivePacks hands the cards back.
    /// </summary>
    public bool m_packsSetup;

    public override void Show(object[]? args)
    {
        base.Show(args);
        m_front.UpdateCounters();
        RefreshPacks();
    }

    /// <summary>
    /// Keeps the lobby page once found. If the manager, the lobby menu or the page is missing the
    /// result is null, and the next call looks again.
    /// </summary>
    private LobbyShopScreen? LobbyShop() =>
        m_lobbyShop ??= (MenuManager.Instance?.m_availableMenus.GetValueOrDefault("LobbyScreen") as LobbyScreen)
            ?.m_subScreens.ElementAtOrDefault(LobbyPagerRules.ShopPage) as LobbyShopScreen;

    public void RefreshPacks()
    {
        // Both shops draw their cards from the same pools: the lobby page's go back first.
        LobbyShop()?.ReleaseActivePacks();
        m_packsSetup = true;
        m_front.Fill(ShopFront.Entries(inLevel: true), OnProductBuyAttempt);
    }

    public void ReleaseActivePacks()
    {
        m_front.ReleaseActivePacks();
        m_packsSetup = false;
    }

    public override void ClickHandler(string buttonName)
    {
        // A missing IAPManager counts as not buying. A purchase under way blocks the back button
        // too, so the player stays here until it resolves.
        if (m_activePopup != null || IAPManager.Instance?.isBuying == true) return;
        if (buttonName == BackButton)
        {
            Core.Sound.SoundManager.Instance?.Play("PopupClose");
            BackToLevel();
            return;
        }
        if (buttonName == HeartButton)
            m_activePopup = LivesPopups.Open(m_popupsLocator ?? transform, OnRefillLivesResult);
    }

    public void OnRefillLivesResult(object? result)
    {
        m_activePopup = null;
        m_front.UpdateCounters();
    }

    public void OnProductBuyAttempt(string productId)
    {
        if (m_activePopup != null) return;
        ShopFront.BuyProduct(productId, OnPurchaseResult);
    }

    public void OnPurchaseResult(bool success, string productId)
    {
        // A failed purchase changes nothing here, so the player can pick a pack again.
        if (!success) return;
        ShopFront.CountShopOffer(productId);
        m_front.UpdateCounters();
        m_activePopup = IAPResultPopup.Open(m_popupsLocator ?? transform, productId, OnPurchaseResultSuccessClosed);
        // Without a popup nothing would call back, so the closing step runs directly and the
        // player still returns to the level.
        if (m_activePopup == null) OnPurchaseResultSuccessClosed(true);
    }

    public void OnPurchaseResultSuccessClosed(object? result)
    {
        m_activePopup = null;
        m_front.UpdateCounters();
        BackToLevel();
    }

    protected override void Update()
    {
        m_front.UpdateHeartState();
        // The same gate as in ClickHandler, applied to the back key.
        if (m_activePopup == null && IAPManager.Instance?.isBuying != true && IsBackKeyReleased()) BackToLevel();
    }

    private static void BackToLevel() => MenuManager.Instance?.ShowScreen("GameScreen", [Level.Screen.GameScreen.FromShop]);
}

/// <summary>Builds the in-level shop: a title bar with the back button, the counters and the list of packs.</summary>
public static class ShopScreenBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static ShopScreen Build(Transform screens)
    {
        RectTransform content = null!;
        // The callback has to run before Screen returns, because everything below is built under
        // content.
        var screen = UIFrameworkBuilder.Screen<ShopScreen>(screens, ShopScreen.ScreenName, c => content = (RectTransform)c);
        UIBuilder.Panel(content, "Background", "bg_lobby_shop").raycastTarget = false;

        var header = UIBuilder.Image(content, "Header", "hud_top_bar", new Vector2(1080, 220));
        header.type = Image.Type.Sliced;
        header.rectTransform.Place(Top, new Vector2(1080, 220), Vector2.Zero, Top);
        var title = UIBuilder.Text(header.transform, "Title", "", PopupLook.TitleFontSize, Color.white);
        title.rectTransform.Place(Centre, new Vector2(600, 120), new Vector2(0, 10), Centre);
        // Best fit lets a long translation shrink from TitleFontSize down to 36 to stay inside the
        // 600 by 120 box.
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 36;
        title.resizeTextMaxSize = PopupLook.TitleFontSize;
        title.bold = true;
        title.outlineColor = PopupLook.TitleOutline;
        title.outlineWidth = 5;
        title.gameObject.AddComponent<LocalisedString>().stringId = "SHOP_TITLE";

        var back = UIBuilder.Image(header.transform, ShopScreen.BackButton, "button_close", new Vector2(120, 120));
        back.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(90, 10), Centre);
        back.gameObject.AddComponent<Button>().owner = screen;

        // The 220 equals the header's height; change both together.
        screen.m_front = ShopFront.Build(content, screen, 220, nested: false, ShopScreen.HeartButton);
        screen.m_popupsLocator = UIBuilder.Container(content, "PopupsLocator");
        return screen;
    }
}
