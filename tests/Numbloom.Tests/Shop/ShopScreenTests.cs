/*
 * Plays the detour from a lost level to the shop and back. AtTheShop loses a level with an empty
 * purse and follows the popup's buy button to the shop screen; each test then leaves, either by
 * the back button or by buying a pack. Both ways must end on the same level screen with the
 * no-lives popup showing again. Screens are reached through the static MenuManager, so the run has
 * to stay alive until the test ends.
 */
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
        // One life is enough to start the level, and the death uses it up; with 0 coins as well,
        // the loss leads to the popup for players without lives.
        var run = GameRun.WithPlayer(Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = 4, Lives = 1, Coins = 0 }));
        var screen = run.PlayFromLobby();
        screen.Death();
        run.host.Step();
        Assert.Equal(LostPopupNoLives.PopupName, screen.m_activePopup!.gameObject.name);
        screen.m_activePopup.ClickHandler("BuyLifesForCoinButton");
        // The change of screen takes some frames, so the host is stepped until the shop is
        // current, for at most 3 seconds of game time.
        Assert.True(run.host.StepUntil(() => MenuManager.Instance!.currentScreen?.name == ShopScreen.ScreenName, 3f));
        return (run, screen);
    }

    [Fact]
    public void The_shop_lists_the_catalogues_packs_in_grid_order_and_back_returns_to_the_level()
    {
        var (run, screen) = AtTheShop();
        // The helper hands over a running game, and the caller owns it; this disposes of it even
        // when an assertion fails.
        using var _ = run;
        var shop = (ShopScreen)MenuManager.Instance!.currentScreen!;
        var iap = IAPManager.Instance!;
        var shown = shop.m_front.m_activePacks.Select(p => p.m_productId).ToList();
        // Level 4 is below the advert level: no remove-ads pack in the level's shop.
        var expected = ShopGrid.Fill(iap.products, null, showRemoveAds: false).Where(e => e.productId != null).Select(e => e.productId!).ToList();
        Assert.Equal(expected, shown);
        Assert.Contains(shown, id => id.Contains("multi"));
        Assert.DoesNotContain(shown, id => id.Contains("removeads"));
        Assert.Equal("0", shop.m_front.m_coinsText!.text);
        var gold = shop.m_front.m_activePacks.OfType<IAPSingleRewardProduct>().First();
        Assert.Equal("$1.99", gold.m_priceText!.text);
        Assert.Equal("1200", gold.m_amountText!.text);

        shop.ClickHandler(ShopScreen.BackButton);
        Assert.Equal("GameScreen", MenuManager.Instance.currentScreen!.name);
        // Still no coins for lives: the lost popup without lives again.
        Assert.True(run.host.StepUntil(() => screen.m_activePopup != null, 3f));
        Assert.Equal(LostPopupNoLives.PopupName, screen.m_activePopup!.gameObject.name);
    }

    [Fact]
    public void A_bought_pack_pays_its_coins_saves_thanks_the_player_and_returns_to_the_level()
    {
        var (run, screen) = AtTheShop();
        using var _ = run;
        var shop = (ShopScreen)MenuManager.Instance!.currentScreen!;
        var store = run.host.World.Services.Require<IStoreService>();
        var pack = shop.m_front.m_activePacks.OfType<IAPSingleRewardProduct>().First();
        // The amount is read from the card's label, so what is paid out must match what the player
        // was shown. As the player starts with 0 coins, the balance afterwards equals the pack's
        // amount.
        var coins = int.Parse(pack.m_amountText!.text);

        pack.ClickHandler(IAPProduct.BuyButton);
        Assert.True(run.host.StepUntil(() => shop.m_activePopup != null, 5f));
        Assert.Equal(coins, PlayerManager.Instance!.playerProfile!.Coins);
        Assert.Equal(coins.ToString(), shop.m_front.m_coinsText!.text);
        Assert.Single(store.receipts);
        // A fresh preferences object reads the data folder again, so this sees what reached the
        // disk and not the profile in memory.
        var stored = PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString("player_profile"), 5);
        Assert.Equal(coins, stored!.Coins);

        var thanks = Assert.IsType<IAPResultPopup>(shop.m_activePopup);
        thanks.ClickHandler(IAPResultPopup.ContinueButton);
        Assert.True(run.host.StepUntil(() => MenuManager.Instance!.currentScreen?.name == "GameScreen", 3f));
        Assert.True(run.host.StepUntil(() => screen.m_activePopup != null, 3f));
        // Buying coins does not buy lives: the player has the coins now but still no lives, so the
        // same popup returns.
        Assert.Equal(LostPopupNoLives.PopupName, screen.m_activePopup!.gameObject.name);
    }
}
