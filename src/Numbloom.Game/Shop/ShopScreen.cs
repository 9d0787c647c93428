using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Shop;

/// <summary>
/// The shop as the level reaches it: the store's coin packs, each bought through the store; a bought pack's coins
/// are the player's at once, a thank-you message follows, and the level is shown again. "BackButton" (or the back
/// key) goes back to the level without buying.
/// </summary>
public sealed class ShopScreen : MenuScreen
{
    public const string ScreenName = "ShopScreen";
    public const string BackButton = "BackButton";
    public const string LivesButton = "LivesButton";
    public const string PackButtonPrefix = "Pack_";

    /// <summary>The store payout that carries a pack's coins, and the one that carries its price in dollars.</summary>
    public const string GoldPayout = "gold";
    public const string DollarPayout = "dollarprice";

    public Text? m_coinsText;
    public Text? m_livesText;
    private int m_shownLives = int.MinValue;
    public RectTransform? m_packsParent;

    private readonly List<StoreProduct> m_packs = new();
    private bool m_buying;

    public override void Show(object[]? args)
    {
        base.Show(args);
        m_buying = false;
        BuildPacks();
        RefreshCoins();
    }

    public override void ClickHandler(string buttonName)
    {
        if (m_buying || m_activePopup != null) return;
        if (buttonName == BackButton)
        {
            Core.Sound.SoundManager.Instance?.Play("PopupClose");
            BackToLevel();
            return;
        }
        if (buttonName == LivesButton)
        {
            // Lives for coins or an advert, while the player is here for coins anyway.
            m_activePopup = Lobby.Popups.LivesPopups.Open(m_popupsLocator ?? transform, _ =>
            {
                m_activePopup = null;
                RefreshCoins();
                RefreshLives();
            });
            return;
        }
        if (!buttonName.StartsWith(PackButtonPrefix, StringComparison.Ordinal)) return;
        var id = buttonName[PackButtonPrefix.Length..];
        var product = m_packs.FirstOrDefault(p => p.id == id);
        var store = gameObject.world.Services.Get<IStoreService>();
        if (product == null || store == null) return;
        m_buying = true;
        store.Purchase(product.id, outcome => OnPurchased(product, outcome));
    }

    protected override void Update()
    {
        RefreshLives();
        if (!m_buying && m_activePopup == null && IsBackKeyReleased()) BackToLevel();
    }

    private void RefreshLives()
    {
        var player = PlayerManager.Instance;
        var lives = player?.IsUnlimitedHealthActive() == true ? int.MaxValue : player?.playerProfile?.Lives ?? 0;
        if (lives == m_shownLives || m_livesText == null) return;
        m_shownLives = lives;
        m_livesText.text = lives == int.MaxValue ? "\u221E" : lives.ToString(CultureInfo.InvariantCulture);
    }

    private void OnPurchased(StoreProduct product, PurchaseOutcome outcome)
    {
        m_buying = false;
        if (outcome.result != PurchaseResult.Succeeded) return;
        var player = PlayerManager.Instance;
        var coins = (int)Payout(product, GoldPayout);
        if (player?.playerProfile != null)
        {
            player.ChangeCoins(coins);
            player.ChangeDollarsSpent((float)Payout(product, DollarPayout));
            player.Save(true);
        }
        RefreshCoins();
        Core.Sound.SoundManager.Instance?.Play("LandingCoin");
        var popup = PopupsManager.Instance?.GetPopup(MessageWithButtonAndImagePopup.PopupName, m_popupsLocator ?? transform);
        if (popup == null)
        {
            BackToLevel();
            return;
        }
        m_activePopup = popup;
        var thanks = Localised("SHOP_THANKS_TEXT").Replace("{0}", coins.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        popup.Show(_ =>
        {
            PopupsManager.Instance?.ReturnPopup(m_activePopup);
            m_activePopup = null;
            BackToLevel();
        }, [Localised("SHOP_THANKS_TITLE"), thanks, Localised("CONTINUE"), "icon_coin"]);
    }

    private static void BackToLevel() => MenuManager.Instance?.ShowScreen("GameScreen", [Level.Screen.GameScreen.FromShop]);

    /// <summary>A pack of coins and nothing else (bundles and the advert remover belong to the offers).</summary>
    public static bool IsCoinPack(StoreProduct product) =>
        Payout(product, GoldPayout) > 0 && product.payouts.All(p => p.subtype is GoldPayout or DollarPayout);

    private static double Payout(StoreProduct product, string subtype) =>
        product.payouts.Where(p => p.subtype == subtype).Sum(p => p.quantity);

    private void RefreshCoins()
    {
        if (m_coinsText != null) m_coinsText.text = (PlayerManager.Instance?.playerProfile?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One card per coin pack of the store, cheapest first; built once.</summary>
    private void BuildPacks()
    {
        if (m_packsParent == null || m_packs.Count > 0) return;
        var store = gameObject.world.Services.Get<IStoreService>();
        if (store == null) return;
        m_packs.AddRange(store.products.Where(IsCoinPack).OrderBy(p => p.price).Take(6));
        for (var i = 0; i < m_packs.Count; i++) ShopScreenBuilder.PackCard(this, m_packsParent, m_packs[i], (int)Payout(m_packs[i], GoldPayout), i);
    }

    private static string Localised(string id) => Level.Screen.InGamePopups.Localised(id);
}

/// <summary>Builds the shop screen: a header with the coins held and a back button, and a grid of coin packs.</summary>
public static class ShopScreenBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 CardSize = new(440, 480);

    public static ShopScreen Build(Transform screens)
    {
        RectTransform content = null!;
        var screen = UIFrameworkBuilder.Screen<ShopScreen>(screens, ShopScreen.ScreenName, c => content = (RectTransform)c);
        UIBuilder.Panel(content, "Background", "map_background_1").raycastTarget = false;

        var header = UIBuilder.Image(content, "Header", "hud_top_bar", new Vector2(1080, 300));
        header.type = Image.Type.Sliced;
        header.rectTransform.Place(Top, new Vector2(1080, 300), Vector2.Zero, Top);
        var title = UIBuilder.Text(header.transform, "Title", "", PopupLook.TitleFontSize, Color.white);
        title.rectTransform.Place(Centre, new Vector2(300, 120), new Vector2(20, 10), Centre);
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

        var coinsBack = UIBuilder.Image(header.transform, "Coins", "timer_bar_back", new Vector2(260, 96));
        coinsBack.type = Image.Type.Sliced;
        coinsBack.border = new Vector4(34, 34, 34, 34);
        coinsBack.raycastTarget = false;
        coinsBack.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(260, 96), new Vector2(-170, 10), Centre);
        var coinIcon = UIBuilder.Image(coinsBack.transform, "Icon", "icon_coin", new Vector2(110, 110));
        coinIcon.raycastTarget = false;
        coinIcon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(10, 0), Centre);
        var coins = UIBuilder.Text(coinsBack.transform, "CoinsText", "0", 56, Color.white);
        coins.rectTransform.Stretch(70, 0, 16, 0);
        coins.bold = true;
        coins.outlineColor = PopupLook.TitleOutline;
        coins.outlineWidth = 4;
        screen.m_coinsText = coins;

        // The lives, with the lives popups behind them.
        var livesBack = UIBuilder.Image(header.transform, ShopScreen.LivesButton, "timer_bar_back", new Vector2(210, 96));
        livesBack.type = Image.Type.Sliced;
        livesBack.border = new Vector4(34, 34, 34, 34);
        livesBack.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(210, 96), new Vector2(320, 10), Centre);
        livesBack.gameObject.AddComponent<Button>().owner = screen;
        var heart = UIBuilder.Image(livesBack.transform, "Icon", "icon_heart", new Vector2(110, 110));
        heart.raycastTarget = false;
        heart.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(45, 0), Centre);
        var lives = UIBuilder.Text(livesBack.transform, "LivesText", "0", 56, Color.white);
        lives.rectTransform.Stretch(70, 0, 16, 0);
        lives.bold = true;
        lives.outlineColor = PopupLook.TitleOutline;
        lives.outlineWidth = 4;
        lives.raycastTarget = false;
        screen.m_livesText = lives;

        var packs = UIBuilder.Container(content, "Packs");
        packs.Place(Top, new Vector2(960, 1500), new Vector2(0, -1100), Centre);
        screen.m_packsParent = packs;
        screen.m_popupsLocator = UIBuilder.Container(content, "PopupsLocator");
        return screen;
    }

    /// <summary>Pack <paramref name="index"/>: a card with a pile of coins, the amount and the store's price.</summary>
    public static void PackCard(ShopScreen screen, RectTransform parent, StoreProduct product, int coins, int index)
    {
        var column = index % 2;
        var row = index / 2;
        var card = UIBuilder.Image(parent, ShopScreen.PackButtonPrefix + product.id, "booster_pack", CardSize);
        card.type = Image.Type.Sliced;
        card.border = new Vector4(60, 60, 60, 60);
        card.rectTransform.Place(Top, CardSize, new Vector2((column - 0.5f) * 480f, -260 - row * 510f), Centre);
        card.gameObject.AddComponent<Button>().owner = screen;

        var piles = Math.Min(3, index / 2 + 1);
        for (var i = 0; i < piles; i++)
        {
            var icon = UIBuilder.Image(card.transform, $"Coin{i}", "icon_coin", new Vector2(150, 150));
            icon.raycastTarget = false;
            icon.rectTransform.Place(Top, new Vector2(150, 150), new Vector2((i - (piles - 1) / 2f) * 70f, -150 + Math.Abs(i - (piles - 1) / 2f) * 20f), Centre);
        }
        var amount = UIBuilder.Text(card.transform, "Amount", coins.ToString(CultureInfo.InvariantCulture), 64, Color.white);
        amount.rectTransform.Place(Top, new Vector2(400, 90), new Vector2(0, -290), Centre);
        amount.bold = true;
        amount.outlineColor = PopupLook.TitleOutline;
        amount.outlineWidth = 5;
        amount.raycastTarget = false;

        var price = UIBuilder.Image(card.transform, "Price", "button_green", new Vector2(340, 110));
        price.type = Image.Type.Sliced;
        price.border = PopupLook.ButtonBorder;
        price.raycastTarget = false;
        price.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(340, 110), new Vector2(0, 80), Centre);
        var priceText = UIBuilder.Text(price.transform, "PriceText", product.priceText, 52, Color.white);
        priceText.rectTransform.Stretch();
        priceText.bold = true;
        priceText.outlineColor = Color.FromHex("#2E6B1F");
        priceText.outlineWidth = 4;
        priceText.raycastTarget = false;
    }
}
