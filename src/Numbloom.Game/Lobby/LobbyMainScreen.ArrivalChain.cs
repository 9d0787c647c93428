using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Core.Utils;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.UI.Prizes;
using Item = Numbloom.Game.Lobby.ArrivalChainRules.Item;

namespace Numbloom.Game.Lobby;

// Entering Idle: the page is refreshed, then the arrival chain opens at most one thing, the first that is due.
public sealed partial class LobbyMainScreen
{
    public const string BoosterUnlockedPopupName = "BoosterUnlockedPopup";
    public const string UpdatePopupName = Popups.MessageWithButtonAndImagePopup.PopupName;
    public const string RateUsPopupName = Meta.Rooms.RateUsPopup.PopupName;
    public const string ReturnToGameDoublePrizes = "ReturnToGameDoublePrizes";

    /// <summary>What the last Idle entry opened.</summary>
    public Item m_lastArrivalItem;

    /// <summary>Told what every Idle entry opened (the soak and the debug log listen).</summary>
    public Action<Item>? arrivalItemOpened;

    private void EnterIdle()
    {
        // However the level's end went (shown, skipped or not to be shown), the cat is out by the time the page rests.
        Cat?.PlayFromLevel();
        IdlePreamble();
        m_lastArrivalItem = RunArrivalChain();
        arrivalItemOpened?.Invoke(m_lastArrivalItem);
    }

    private bool m_serverTimeSeen;

    /// <summary>
    /// The server time came while the page rests: a return crate that waited on it is given now, before the player's
    /// next level renews the match date and the crate is lost. The rest that waited comes at the next arrival.
    /// </summary>
    private void RerunChainOnServerTime()
    {
        if (m_serverTimeSeen || Player is not { IsServerTimeKnown: true } player || Profile is not { } profile) return;
        m_serverTimeSeen = true;
        if (m_activePopup != null || m_catPopupOpen || CrateOnShow) return;
        var now = player.clock();
        if (ArrivalChainRules.ReturnCrateDue(true, profile.LastMatchDate, now, RemoteInt("returnToGameDays", 7)) && OpenReturnToGameCrate(now))
        {
            m_lastArrivalItem = ArrivalChainRules.Item.ReturnToGameCrate;
            arrivalItemOpened?.Invoke(m_lastArrivalItem);
        }
    }

    private void IdlePreamble()
    {
        var sound = SoundManager.Instance;
        if (sound != null && !sound.IsMusicPlaying()) sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        RefreshCounters();
        UpdateDailyGiftState();
        UpdateDailyMissionButtonVisibility();
        UpdateBuyBoostersButton();
        m_leftBoxArrow?.SetActive(false);
        m_rightBoxArrow?.SetActive(false);
        m_pulseAnimationTime = 0;
        m_needToShowPopupOnIdle = false;
        m_dailyGift?.gameObject.SetActive(false);
        Pager?.EnableScrolling(true);
    }

    /// <summary>The crates, the counters, the offers and the missions' timer, as the profile has them now.</summary>
    private void RefreshCounters()
    {
        UpdateLevelsLootboxState();
        UpdatePawsLootboxState();
        UpdateHeartState();
        UpdateGoldState();
        UpdateGemsState();
        UpdatePawsState();
        UpdateActiveOfferState();
        UpdateDailyMissionState();
    }

    /// <summary>The chain: the first item whose rule holds is opened; the rest wait for a later Idle entry.</summary>
    private Item RunArrivalChain()
    {
        var player = Player;
        var profile = Profile;
        // A popup still on loan (or the wardrobe) keeps the page as it is.
        if (player == null || profile == null || m_activePopup != null || m_catPopupOpen || CrateOnShow) return Item.None;
        var now = player.clock();

        if (TryShowChapterNews()) return Item.Chapter;

        if (ArrivalChainRules.ReturnCrateDue(player.IsServerTimeKnown, profile.LastMatchDate, now, RemoteInt("returnToGameDays", 7))
            && OpenReturnToGameCrate(now))
            return Item.ReturnToGameCrate;

        if (m_boosterToAwardOnIdle != PlayerProfile.BoosterType.None && ShowBoosterUnlocked()) return Item.BoosterUnlocked;

        if (m_openHatPopUpOnIdle)
        {
            m_openHatPopUpOnIdle = false;
            if (ShowAccessoriesPopup()) return Item.Accessories;
        }

        if (m_goToShopOnIdle)
        {
            m_goToShopOnIdle = false;
            Pager?.SetToScreenIndex(LobbyPagerRules.ShopPage, false, [true]);
            return Item.Shop;
        }

        var tutorial = ChooseTutorial(profile);
        if (tutorial == ArrivalChainRules.ForceOpenLevelsBox)
        {
            EnterForceOpenLevelsBox();
            return Item.Tutorial;
        }
        if (tutorial != null)
        {
            UpdateTutorialState(tutorial);
            return Item.Tutorial;
        }

        if (UpdateRequired() && ShowUpdateRequired()) return Item.UpdateRequired;

        if (RemoteInt("serverState", 200) != 200
            && Borrow(UpdatePopupName, OnMaintananceModeClosed, [Localised("MAINTANANCE_TITLE"), Localised("MAINTANANCE_DESCRIPTION"), Localised("QUIT")]))
            return Item.Maintenance;

        if (OffersStep()) return Item.Offer;

        if (ArrivalChainRules.RateUsDue(profile.RatedUs, profile.Level, profile.LastRateUsDisplayLevel, RemoteInt("rateUsLevel", 21),
                RemoteInt("rateUsLevelInterval", 30))
            && Borrow(RateUsPopupName, OnRateUsPopupClosed))
            return Item.RateUs;

        // The live event: an ended one's result (then its box), else a new one that is due.
        if (LiveEventEndedUnpaid())
        {
            if (TryShowEventEndedPopup()) return Item.EventEnded;
        }
        else if (TryStartEventAndShowPopup())
        {
            return Item.EventStarted;
        }

        var forced = ArrivalChainRules.ForcedCrate(RemoteBool("forceOpenBoxes"), profile.GameMode,
            profile.Paws >= PawsCrateRequirement(), profile.Level >= LevelsCrateTarget());
        if (forced == Item.ForcedPawsCrate) EnterForceOpenPawsBox();
        else if (forced == Item.ForcedLevelsCrate) EnterForceOpenLevelsBox();
        else m_fromGame = false;
        return forced;
    }

    private string? ChooseTutorial(PlayerProfile profile)
    {
        var player = Player!;
        var config = TutorialConfigManager.Instance;
        var liveEvent = player.GetCurrentEvent();
        var facts = new ArrivalChainRules.TutorialFacts(
            m_currentLevel?.level ?? profile.Level, profile.Level, profile.Paws, profile.CompletedEvents, liveEvent != null,
            profile.CurrentEventPoints, profile.Level >= LevelsCrateTarget(), player.IsTutorialComplete,
            t => config?.GetLevelForTutorial(t) ?? -1);
        return ArrivalChainRules.ChooseTutorial(facts);
    }

    private static bool UpdateRequired() =>
        EngineHelpers.IsVersionLower(Application.version, RemoteConfigManager.Instance?.GetString("minVersion") ?? "0");

    /// <summary>
    /// Run by <see cref="Show"/> on the way back from a level: whether the chain is going to open something, so that
    /// Play does not cut the rewards short under it.
    /// </summary>
    private bool CheckIfNeedToShowPopupOnIdle()
    {
        var player = Player;
        var profile = Profile;
        if (player == null || profile == null) return false;
        if (UpdateRequired()) return true;
        var offer = PendingLevelOffer(profile);
        if (offer != null && !profile.OffersProgress.ContainsKey(offer.id)
            && (offer.currency == Shop.Offer.OfferCurrency.Gold || player.IsServerTimeKnown))
            return true;
        // The rest only follows a win.
        if (!m_hasWon) return false;
        var config = TutorialConfigManager.Instance;
        m_boosterToAwardOnIdle = ArrivalChainRules.BoosterToAward(profile.Level, t => config?.GetLevelForTutorial(t) ?? -1);
        if (m_boosterToAwardOnIdle != PlayerProfile.BoosterType.None) return true;
        if (player.GetChapterToUnlock() != -1) return true;
        if (ArrivalChainRules.RateUsDue(profile.RatedUs, profile.Level, profile.LastRateUsDisplayLevel, RemoteInt("rateUsLevel", 21),
                RemoteInt("rateUsLevelInterval", 30)))
            return true;
        return LiveEventEndedUnpaid() || LiveEventStartDue();
    }

    // ---- the items ----

    private bool OpenReturnToGameCrate(DateTime now)
    {
        var opening = LootCrateOpening.Instance;
        var crates = LootCrateManager.Instance;
        if (opening == null || crates == null || crates.ReturnToGameLootCrate.prizes.Length == 0) return false;
        var player = Player!;
        if (!opening.Open(crates.ReturnToGameLootCrate.Clone(), ReturnToGameDoublePrizes, OnLootCrateReturnToGameOpened)) return false;
        // The date is kept at once: a crate is given once per return, whatever happens next.
        player.playerProfile!.LastMatchDate = now;
        player.Save(false);
        SetState(State.LootCrateEventOpening);
        CrateShown();
        return true;
    }

    private bool ShowBoosterUnlocked()
    {
        var booster = m_boosterToAwardOnIdle;
        var (id, type) = booster switch
        {
            PlayerProfile.BoosterType.Hammer => ("TUTORIAL_BOOSTER_HAMMER_END", Prize.PrizeType.Hammer),
            PlayerProfile.BoosterType.Bomb => ("TUTORIAL_BOOSTER_BOMB_END", Prize.PrizeType.Bomb),
            _ => ("TUTORIAL_BOOSTER_LINE_END", Prize.PrizeType.HorizontalLine),
        };
        return Borrow(BoosterUnlockedPopupName, OnBoosterTutorialEndClosed, [PrizeSprites.Get(type), id, "x 3"]);
    }

    private bool ShowUpdateRequired() =>
        Borrow(UpdatePopupName, OnUpdateRequiredClosed, [Localised("UPDATE_AVAILABLE_TITLE"), Localised("UPDATE_AVAILABLE_DESCRIPTION"), Localised("UPDATE")]);

    // ---- close callbacks ----

    /// <summary>The booster's tutorial is over: its free use ends and three of it fly in.</summary>
    public void OnBoosterTutorialEndClosed(object? outcome)
    {
        ReturnPopup();
        var booster = m_boosterToAwardOnIdle;
        m_boosterToAwardOnIdle = PlayerProfile.BoosterType.None;
        var profile = Profile;
        if (profile == null || booster == PlayerProfile.BoosterType.None) return;
        profile.UnlimitedBoosters[booster] = 0;
        var type = booster switch
        {
            PlayerProfile.BoosterType.Hammer => Prize.PrizeType.Hammer,
            PlayerProfile.BoosterType.Bomb => Prize.PrizeType.Bomb,
            _ => Prize.PrizeType.HorizontalLine,
        };
        if (!AwardPrizes([new Prize(type, 3, PrizeSprites.Get(type), null, 1f)], [PageCentre], 0f))
        {
            Player?.Save(false);
            SetState(State.Idle);
        }
    }

    /// <summary>The store page opens; the popup, still on loan, comes back a moment later: this version cannot go on.</summary>
    public void OnUpdateRequiredClosed(object? outcome)
    {
        SplashLoader.OpenStorePage();
        ShowUpdateRequiredDelayed(0.3f);
    }

    public void ShowUpdateRequiredDelayed(float delay) => StartCoroutine(UpdateRequiredDelayed(m_activePopup, delay));

    private System.Collections.IEnumerator UpdateRequiredDelayed(UI.MenuPopup? popup, float delay)
    {
        yield return Wait.Seconds(delay);
        if (popup == null || m_activePopup != popup) yield break;
        popup.gameObject.SetActive(true);
        popup.Show(OnUpdateRequiredClosed, [Localised("UPDATE_AVAILABLE_TITLE"), Localised("UPDATE_AVAILABLE_DESCRIPTION"), Localised("UPDATE")]);
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
    }

    public void OnMaintananceModeClosed(object? outcome)
    {
        ReturnPopup();
        Application.Quit();
    }

    /// <summary>Rated: never asked again, and the store page opens; declined: asked again an interval later.</summary>
    public void OnRateUsPopupClosed(object? outcome)
    {
        ReturnPopup();
        var profile = Profile;
        if (profile == null) return;
        profile.LastRateUsDisplayLevel = profile.Level;
        profile.RatedUs = outcome is true;
        Player?.Save(false);
        if (outcome is true) SplashLoader.OpenStorePage();
    }

    public void OnLeaderboardTutorialClosed(object? outcome) => ReturnPopup();

    private static bool RemoteBool(string key) => RemoteConfigManager.Instance?.GetBool(key) ?? false;
}
