using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Shop;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Shop;

public class ShopScreenTests
{
    /// <summary>A level in play whose player has no coins and no lives, lost: the lost popup's buy button sends them to the shop.</summary>
    private static (GameRun run, GameScreen screen) AtTheShop()
    {
        var run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 4, Lives = 1, Coins = 0 });
        var screen = run.PlayFromLobby();
        screen.Death();
        run.host.Step();
        Assert.Equal(LostPopupNoLives.PopupName, screen.m_activePopup!.gameObject.name);
        screen.m_activePopup.ClickHandler("BuyLifesForCoinButton");
        Assert.True(run.host.StepUntil(() => MenuManager.Instance!.currentScreen?.name == ShopScreen.ScreenName, 3f));
        return (run, screen);
    }

    [Fact]
    public void The_shop_lists_the_stores_coin_packs_and_back_returns_to_the_level()
    {
        var (run, screen) = AtTheShop();
        using var _ = run;
        var shop = (ShopScreen)MenuManager.Instance!.currentScreen!;
        var store = run.host.World.Services.Require<IStoreService>();
        var packs = store.products.Count(ShopScreen.IsCoinPack);
        Assert.True(packs > 0);
        Assert.Contains(store.products, p => !ShopScreen.IsCoinPack(p) && p.payouts.Any(o => o.subtype == ShopScreen.GoldPayout));
        Assert.Equal(Math.Min(6, packs), shop.m_packsParent!.childCount);
        Assert.Equal("0", shop.m_coinsText!.text);

        shop.ClickHandler(ShopScreen.BackButton);
        Assert.Equal("GameScreen", MenuManager.Instance.currentScreen!.name);
        // Still no coins for lives: the lost popup without lives again.
        Assert.True(run.host.StepUntil(() => screen.m_activePopup != null, 3f));
        Assert.Equal(LostPopupNoLives.PopupName, screen.m_activePopup!.gameObject.name);
    }

    [Fact]
    public void A_bought_pack_pays_its_coins_thanks_the_player_and_returns_to_the_level_where_lives_can_be_bought()
    {
        var (run, screen) = AtTheShop();
        using var _ = run;
        var shop = (ShopScreen)MenuManager.Instance!.currentScreen!;
        var store = run.host.World.Services.Require<IStoreService>();
        var pack = store.products.Where(ShopScreen.IsCoinPack).OrderBy(p => p.price).First();
        var coins = (int)pack.payouts.Where(o => o.subtype == ShopScreen.GoldPayout).Sum(o => o.quantity);

        shop.ClickHandler(ShopScreen.PackButtonPrefix + pack.id);
        Assert.True(run.host.StepUntil(() => shop.m_activePopup != null, 5f));
        Assert.Equal(coins, PlayerManager.Instance!.playerProfile!.Coins);
        Assert.Equal(coins.ToString(), shop.m_coinsText!.text);
        Assert.Single(store.receipts);
        var stored = PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString("player_profile"), 5);
        Assert.Equal(coins, stored!.Coins);

        var thanks = Assert.IsType<MessageWithButtonAndImagePopup>(shop.m_activePopup);
        thanks.ClickHandler("CloseButton");
        Assert.True(run.host.StepUntil(() => MenuManager.Instance!.currentScreen?.name == "GameScreen", 3f));
        Assert.True(run.host.StepUntil(() => screen.m_activePopup != null, 3f));
        Assert.Equal(LostPopupNoLives.PopupName, screen.m_activePopup!.gameObject.name);
    }
}
