/*
 * Opens the offer popups and the lobby's offer buttons in a running game and checks their rows,
 * countdowns, purchases and expiry. The constructor waits for the managers and puts the player's
 * clock on the now field, so a test moves time by assigning it. A countdown needs a recorded
 * trigger, which UpdateOffer writes, before the popup or button is shown. Results arrive in
 * answers once the host has been stepped.
 */
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Shop;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Shop;

/// <summary>The offer popups: their rows, their countdown, and the coin-paid offer.</summary>
public sealed class OfferPopupTests : IDisposable
{
    /// <summary>
    /// 499 coins are one short of the 500 that the coin offer asks, which its first click relies
    /// on.
    /// </summary>
    private readonly GameRun run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 20, Coins = 499 });
    private readonly List<object?> answers = new();
    private DateTime now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public OfferPopupTests()
    {
        Assert.True(run.host.StepUntil(() => PopupsManager.Instance != null && PlayerManager.Instance?.playerProfile != null, 5f));
        PlayerManager.Instance!.clock = () => now;
    }

    public void Dispose() => run.Dispose();

    private static readonly ShopProduct Pack = new()
    {
        id = "p", priceText = "$2.99", price = 2.99m, currencyCode = "USD",
        payouts = [new() { subtype = "gold", quantity = 500 }, new() { subtype = "gem", quantity = 20 },
            new() { subtype = "boosterbomb", quantity = 2 }, new() { subtype = "removeads", quantity = 1 }],
    };

    /// <summary>
    /// Shows the popup with the offer and the shared Pack as its arguments. It does not step the
    /// host, so assertions right after it see what Show itself has set up.
    /// </summary>
    private T Open<T>(string name, Offer offer) where T : MenuPopup
    {
        var popup = (T)PopupsManager.Instance!.GetPopup(name, null)!;
        popup.Show(answers.Add, [offer, Pack]);
        return popup;
    }

    /// <summary>
    /// "500 2 " is three visible rows joined by spaces, the third with an empty text; "500 2" is
    /// two rows. The 20 gems of the pack appear in neither.
    /// </summary>
    [Theory]
    [InlineData(IAPOfferPopup.PopupName, "500 2 ")]
    [InlineData(IAPOfferRemoveAdsPopup.RemoveAdsPopupName, "500 2")]
    public void The_pack_offer_popups_show_a_row_per_reward_and_count_down_from_the_trigger(string name, string rows)
    {
        var offer = new Offer { id = Guid.NewGuid(), durationSeconds = 180000, title = "OFFER_SHOP_TITLE" };
        // Records a trigger without a purchase, at the current fake time; the countdown runs from
        // that date.
        PlayerManager.Instance!.UpdateOffer(offer, false, true);
        now = now.AddHours(1);
        var popup = Open<IAPOfferPopup>(name, offer);
        // The index counts active parents only, so it meets the matching text as long as the
        // visible rows come first in the array.
        var shown = popup.m_prizesParent.Where(p => p.activeSelf).Select((_, i) => popup.m_prizesText[i].text);
        Assert.Equal(rows, string.Join(" ", shown));
        // 180000 seconds are 50 hours, and one has passed. Only the end of the text is compared,
        // so words may stand before the time.
        Assert.EndsWith("49:00:00", popup.m_endDurationText!.text);
        Assert.Equal("$2.99", popup.m_priceText!.text);
        // Hidden badge: the offer has no description.
        Assert.False(popup.m_valueBackground!.gameObject.activeSelf);
        // 1 + 49 hours reach the duration exactly; the popup then closes by itself and answers
        // null instead of a product.
        now = now.AddHours(49);
        run.host.StepSeconds(0.5f);
        Assert.Equal([null], answers);
    }

    [Fact]
    public void Without_a_time_limit_the_countdown_is_hidden_and_buy_answers_the_product()
    {
        var popup = Open<IAPOfferPopup>(IAPOfferPopup.PopupName, new Offer { id = Guid.NewGuid(), durationSeconds = -1, description = "OFFER_SHOP_TEXT" });
        Assert.False(popup.m_endDurationText!.gameObject.activeSelf);
        Assert.True(popup.m_valueBackground!.gameObject.activeSelf);
        popup.ClickHandler(IAPOfferPopup.BuyButton);
        run.host.StepSeconds(0.5f);
        Assert.Equal(["p"], answers);
    }

    [Fact]
    public void The_coin_offer_needs_its_price_and_then_gives_one_line_booster()
    {
        var offer = new Offer { id = Guid.NewGuid(), price = 500 };
        var popup = Open<GoldOfferPopup>(GoldOfferPopup.PopupName, offer);
        var profile = PlayerManager.Instance!.playerProfile!;
        // Read before buying, so the check is on the gain of one and not on what the profile
        // starts with.
        var lines = profile.BoosterAmount.GetValueOrDefault(PlayerProfile.BoosterType.HorizontalLine);
        popup.ClickHandler(IAPOfferPopup.BuyButton);
        run.host.StepSeconds(0.5f);
        // No answer means that the popup is still open, and the same instance can take the second
        // click once the coins suffice.
        Assert.Empty(answers);
        profile.Coins = 500;
        popup.ClickHandler(IAPOfferPopup.BuyButton);
        run.host.StepSeconds(0.5f);
        Assert.Equal([true], answers);
        Assert.Equal((0, lines + 1), (profile.Coins, profile.BoosterAmount.GetValueOrDefault(PlayerProfile.BoosterType.HorizontalLine)));
        // This offer was never triggered beforehand, so its one trigger comes from the purchase
        // itself.
        Assert.Equal((1, 1), (profile.OffersProgress[offer.id].purchasesCount, profile.OffersProgress[offer.id].triggersCount));
        Assert.Single(run.services.appAnalytics.EventsNamed("BoughtGoldOffer"));
    }

    [Fact]
    public void The_offer_button_shows_the_gift_for_a_pack_offer_the_badge_for_remove_ads_and_counts_down()
    {
        var buttons = LobbyOfferButtons.Build(Numbloom.Engine.GameObject.CreateUI("Page").rectTransform, run.MainPage);
        var b = buttons.m_buttons[0];
        var standard = new Offer { id = Guid.NewGuid(), durationSeconds = 180000 };
        PlayerManager.Instance!.UpdateOffer(standard, false, true);
        now = now.AddHours(1);
        b.Refresh(standard);
        Assert.Equal((true, false, "49:00:00"), (b.m_animParent!.activeSelf, b.m_staticParent!.activeSelf, b.m_timerText!.text));
        var ads = new Offer { id = Guid.NewGuid(), durationSeconds = -1, subType = Offer.SubType.RemoveAds };
        b.Refresh(ads);
        // The remove-ads offer has no time limit, and Refresh leaves the timer's text as the
        // standard offer set it.
        Assert.Equal((false, true, "49:00:00"), (b.m_animParent.activeSelf, b.m_staticParent.activeSelf, b.m_timerText.text));
        b.Refresh(null);
        Assert.False(b.m_timerText.gameObject.activeSelf);
        // Over: the page expires it once and its button shows it no more.
        now = now.AddHours(50);
        var page = run.MainPage;
        // The page works on its own lists, so it gets these buttons and the running offer before
        // its timers are updated. By now 51 of the 50 hours have passed.
        page.m_offerParents = buttons.m_buttons;
        page.m_activeOffers.Add(standard);
        b.Refresh(standard);
        Assert.True(b.IsOver());
        page.UpdateActiveOfferTimers();
        // The second call must find nothing left to expire; the single OfferExpired event below
        // depends on it.
        page.UpdateActiveOfferTimers();
        Assert.True(PlayerManager.Instance.playerProfile!.OffersProgress[standard.id].expired);
        Assert.Null(b.m_offer);
        Assert.Single(run.services.appAnalytics.EventsNamed("OfferExpired"));
    }
}
