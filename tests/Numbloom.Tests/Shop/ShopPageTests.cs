/*
 * Drives the lobby by clicks and stepped time to check its shop page and the main page's boosters
 * button. The shop tests rely on the error log: a card that a pool cannot supply shows up there,
 * so an empty log after repeated visits is the proof that the cards were returned.
 */
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Tests.Lobby;

namespace Numbloom.Tests.Shop;

public class ShopPageTests
{
    /// <summary>The lobby's shop page fills its grid from the pools it made: a pack card beyond a pool's size is a fault.</summary>
    [Theory]
    [InlineData(4)]
    [InlineData(40)]
    public void Opening_the_shop_page_takes_every_card_from_its_pool(int level)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = level });
        l.Click(LobbyScreen.ShopTab);
        l.host.StepSeconds(1f);
        l.AssertOnPage(LobbyPagerRules.ShopPage);
        Assert.Empty(l.Errors());
        // Leaving and coming back makes the page show its cards a second time, which the first
        // visit alone would not test.
        l.Click(LobbyScreen.MainTab);
        l.host.StepSeconds(1f);
        l.Click(LobbyScreen.ShopTab);
        l.host.StepSeconds(1f);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_full_shop_opened_from_the_lobby_and_left_hands_its_cards_back()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 12 });
        l.Click(LobbyScreen.ShopTab);
        l.host.StepSeconds(1f);
        l.Click(LobbyScreen.MainTab);
        l.host.StepSeconds(1f);
        // Two rounds, because cards kept by the first visit to the full shop would only be missed
        // at a later one.
        for (var round = 0; round < 2; round++)
        {
            Numbloom.Game.UI.MenuManager.Instance!.ShowScreen(Numbloom.Game.Shop.ShopScreen.ScreenName);
            l.host.StepSeconds(1.5f);
            Numbloom.Game.UI.MenuManager.Instance!.ShowScreen(LobbyScreen.ScreenName);
            l.host.StepSeconds(1.5f);
        }
        l.Click(LobbyScreen.ShopTab);
        l.host.StepSeconds(1f);
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// The button appears at level 19: 18 is the last level without it, and the higher levels show
    /// that it stays.
    /// </summary>
    [Theory]
    [InlineData(18, false)]
    [InlineData(19, true)]
    [InlineData(21, true)]
    [InlineData(30, true)]
    public void The_boosters_button_stands_on_the_main_page_from_its_level_on(int level, bool shown)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = level, AcceptedTerms = true });
        l.host.StepSeconds(2f);
        Assert.Equal(shown, l.Main.m_buyBoostersButtonParent!.activeInHierarchy);
    }
}
