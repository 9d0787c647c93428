using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Shop;
using Numbloom.Game.Shop.Adverts;

namespace Numbloom.Game.Lobby;

// The offers of the level moments on the main page: the one a level just triggered opens a second after the page
// rests; the running ones wait on the three offer buttons, each with its countdown, until bought or over.
public sealed partial class LobbyMainScreen
{
    public const string ActiveOfferButton = "ActiveOfferButton";

    /// <summary>The running offers, index for index with the offer buttons (at most three).</summary>
    public readonly List<Offer> m_activeOffers = new();

    /// <summary>The three offer buttons, left to right.</summary>
    public OfferUIButton[] m_offerParents = Array.Empty<OfferUIButton>();

    public HorizontalLayoutGroup? m_offerLayout;

    private static readonly Dictionary<Offer.TriggerType, bool> LevelMoments = new()
    {
        [Offer.TriggerType.LevelComplete] = true, [Offer.TriggerType.LevelFail] = true, [Offer.TriggerType.NoLifes] = true,
    };

    /// <summary>The running offers of the level moments, again from the profile.</summary>
    private void RefillActiveOffers()
    {
        m_activeOffers.Clear();
        OffersManager.Instance?.GetTriggeredActiveOffers(LevelMoments, m_activeOffers);
        // An offer whose pack the catalogue does not sell cannot be taken, so it is not shown.
        m_activeOffers.RemoveAll(o => o.currency == Offer.OfferCurrency.IAP && IAPManager.Instance?.Find(o.data ?? "") == null);
    }

    /// <summary>The offer a level's end triggers now: after a win the won moment's, after a loss the lost one's (out of lives, that one's).</summary>
    private Offer? PendingLevelOffer(Core.Profile.PlayerProfile profile)
    {
        var offers = OffersManager.Instance;
        if (offers == null) return null;
        if (m_hasWon) return offers.GetActiveOffer(Offer.TriggerType.LevelComplete);
        if (profile.Lives < 1 && Player?.IsUnlimitedHealthActive() != true) return offers.GetActiveOffer(Offer.TriggerType.NoLifes);
        return offers.GetActiveOffer(Offer.TriggerType.LevelFail);
    }

    /// <summary>The chain's offer step; true when an offer's popup is on its way.</summary>
    private bool OffersStep()
    {
        var profile = Profile;
        var player = Player;
        if (profile == null || player == null) return false;
        if (!m_fromGame)
        {
            RefillActiveOffers();
            UpdateActiveOfferState();
            return false;
        }
        var adverts = RewardedAdManager.Instance;
        // A won level's interstitial that found no moment yet plays now (showing it clears the moment).
        if (m_hasWon && adverts != null && adverts.winInterstitialPlacement != RewardedAdManager.InterstitialWinPlacement.None)
            adverts.ShowAd(RewardedAdManager.RandomInterstitial, null);
        RefillActiveOffers();
        var offer = PendingLevelOffer(profile);
        if (offer != null && m_activeOffers.Contains(offer)) offer = null;
        if (offer == null || offer.currency != Offer.OfferCurrency.IAP || IAPManager.Instance?.Find(offer.data ?? "") == null)
        {
            UpdateActiveOfferState();
            return false;
        }
        player.UpdateOffer(offer, false, true);
        RefillActiveOffers();
        if (player.IsServerTimeKnown)
        {
            ShowOfferDelayed(offer, 1f);
            return true;
        }
        UpdateActiveOfferState();
        return false;
    }

    public void ShowOfferDelayed(Offer offer, float delay) => StartCoroutine(OfferDelayed(offer, delay));

    private System.Collections.IEnumerator OfferDelayed(Offer offer, float delay)
    {
        yield return Wait.Seconds(delay);
        if (m_state != State.Idle || m_activePopup != null) yield break;
        ShowOfferPopup(offer);
    }

    private bool ShowOfferPopup(Offer offer)
    {
        var product = IAPManager.Instance?.Find(offer.data ?? "");
        if (product == null) return false;
        var name = offer.data == IAPManager.RemoveAdsOfferProduct ? IAPOfferRemoveAdsPopup.RemoveAdsPopupName : IAPOfferPopup.PopupName;
        return Borrow(name, OnIAPOfferPopupClosed, [offer, product]);
    }

    /// <summary>"ActiveOfferButton_i": the running offer on that button, when the server's clock is there to time it.</summary>
    private void OfferButtonClick(string buttonName)
    {
        var i = ArrivalChainRules.OfferButtonIndex(buttonName);
        if (i < 0 || i >= m_activeOffers.Count) return;
        var offer = m_activeOffers[i];
        if (offer.currency != Offer.OfferCurrency.IAP) return;
        if (Player?.IsServerTimeKnown != true)
        {
            UpdateActiveOfferState();
            return;
        }
        PressSound();
        ShowOfferPopup(offer);
    }

    /// <summary>The product id when the player takes the offer (bought through the store), none when declined.</summary>
    public void OnIAPOfferPopupClosed(object? outcome)
    {
        ReturnPopup();
        if (outcome is string productId && IAPManager.Instance is { } iap)
        {
            iap.Buy(productId, (ok, id) =>
            {
                if (ok) OnPurchaseResult(id);
                else Declined();
            });
            return;
        }
        Declined();

        void Declined()
        {
            RefillActiveOffers();
            UpdateActiveOfferState();
        }
    }

    /// <summary>The offer was bought: it is counted, leaves its button, and the player sees what came with it.</summary>
    public void OnPurchaseResult(string productId)
    {
        var offer = m_activeOffers.FirstOrDefault(o => o.data == productId);
        var player = Player;
        var profile = Profile;
        if (offer == null || player == null || profile == null) return;
        LobbyShopScreen.RefreshPacksNext = true;
        player.UpdateOffer(offer, true, false);
        AnalyticsManager.SendEvent("BoughtOffer", new Dictionary<string, object>
        {
            ["offerId"] = offer.id.ToString(),
            ["level"] = profile.Level + 1,
            ["ve"] = profile.DollarsSpent,
            ["daysPlayed"] = player.GetTotalDaysPlayed(),
        }, true, true, true, true);
        m_activeOffers.Remove(offer);
        UpdateActiveOfferState();
        var pack = IAPManager.Instance?.Find(productId);
        if (pack == null || !Borrow(IAPResultPopup.PopupName, OnPurchaseResultClosed, [pack])) OnPurchaseResultClosed(null);
    }

    public void OnPurchaseResultClosed(object? outcome)
    {
        ReturnPopup();
        RefreshCounters();
        Pager?.RefreshPrizeIcons();
    }

    /// <summary>Each button shows the running offer at its index, or none; nothing changes while a popup is out.</summary>
    public void UpdateActiveOfferState()
    {
        if (m_activePopup != null) return;
        for (var i = 0; i < m_offerParents.Length; i++)
        {
            var offer = i < m_activeOffers.Count ? m_activeOffers[i] : null;
            if (!ReferenceEquals(offer, m_offerParents[i].m_offer) || offer == null) m_offerParents[i].Refresh(offer);
        }
        if (m_offerLayout != null) LayoutRebuilder.ForceRebuildLayoutImmediate(m_offerLayout.gameObject.rectTransform);
    }

    /// <summary>Every frame at rest: the countdowns move; an offer whose time is over leaves its button and expires.</summary>
    public void UpdateActiveOfferTimers()
    {
        var player = Player;
        var profile = Profile;
        if (player == null || profile == null) return;
        var now = player.clock();
        for (var i = 0; i < m_offerParents.Length; i++)
        {
            var button = m_offerParents[i];
            var offer = i < m_activeOffers.Count ? m_activeOffers[i] : null;
            if (offer == null || !profile.OffersProgress.TryGetValue(offer.id, out var progress))
            {
                if (button.m_offer != null) button.Refresh(null);
                continue;
            }
            var left = ArrivalChainRules.OfferSecondsLeft(offer.durationSeconds, progress.triggerDate, now);
            if (left == null) continue;
            if (left > 0)
            {
                button.RefreshTimer();
                continue;
            }
            if (progress.expired) continue;
            button.Refresh(null);
            player.ExpireOffer(offer);
            player.Save(false);
        }
    }
}
