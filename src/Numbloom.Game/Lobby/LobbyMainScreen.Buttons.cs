/*
 * Turns clicks on the main page's buttons into actions and takes the answers of the popups they
 * open. ClickHandler lets the level-end, prize and tutorial clicks through first, then drops the
 * rest unless the page is idle with nothing open. A popup on show is held in m_activePopup, with
 * swiping off and the bottom bar attached to the page, and its close callback must undo all three
 * or the page stays blocked. Borrow and ReturnPopup do this as a pair; the lives popup and the
 * lives offer set and clear the hold themselves.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby;

// The page's buttons and the results of the popups they open.
public sealed partial class LobbyMainScreen
{
    /// <summary>
    /// ClickHandler compares these names with the clicked button's name exactly, case included, so
    /// a button and its constant have to be renamed together.
    /// </summary>
    public const string PlayButton = "PlayButton";
    public const string HeartButton = "HeartButton";
    public const string SettingsButton = "SettingsButton";
    public const string CoinButton = "CoinButton";
    public const string GemButton = "GemButton";
    public const string PawsCrateButton = "LootBoxPawsButton";
    public const string LevelsCrateButton = "LootBoxLevelsButton";
    public const string ModeButton = "ModeButton";
    public const string CharacterButton = "CharacterButton";
    public const string CustomisationButton = "CustomisationButton";
    public const string BuyBoostersButton = "BuyBoostersButton";
    public const string SettingsPopupName = "SettingsPopup";

    /// <summary>What the message standing in for a missing popup says, refreshed while it is open (the countdowns move).</summary>
    private Func<string>? m_openMessage;

    /// <summary>
    /// The order of the checks matters: the three routes above the idle test also work while the
    /// page is in another state, and a click they take goes no further.
    /// </summary>
    public override void ClickHandler(string buttonName)
    {
        if (buttonName == LevelEndAdButton)
        {
            LevelEndAdClicked();
            return;
        }
        if (buttonName == PlayButton && awardingPrizes)
        {
            PlayDuringPrizes();
            return;
        }
        // A true answer means the tutorial has used up the click, so the button's ordinary action
        // is skipped.
        if (TutorialClick(buttonName)) return;
        // Without this test a second popup could overwrite m_activePopup, and the first would no
        // longer be there for ReturnPopup to give back.
        if (m_state != State.Idle || m_activePopup != null || m_catPopupOpen || CrateOnShow) return;
        var player = Player;
        var profile = Profile;
        if (player == null || profile == null) return;
        switch (buttonName)
        {
            case PlayButton:
                SoundManager.Instance?.Play("SelectItems");
                // Unlimited health lets a player with 0 lives start a level; otherwise 0 lives
                // leads to the lives popup.
                if (profile.Lives > 0 || player.IsUnlimitedHealthActive()) OnPlay(true);
                else OpenLivesPopup();
                break;
            case HeartButton:
                SoundManager.Instance?.Play("SelectItems");
                OpenLivesPopup();
                break;
            case PawsCrateButton:
                OpenCrate(true);
                break;
            case LevelsCrateButton:
                OpenCrate(false);
                break;
            case SettingsButton:
                SoundManager.Instance?.Play("SelectItems");
                OpenSettings();
                break;
            case CoinButton:
            case GemButton:
                Pager?.SetToScreenIndex(LobbyPagerRules.ShopPage, false, null);
                break;
            case ModeButton:
                if (LobbyCounterFormats.ModeButtonVisible(profile.Level, RemoteInt("leaderBoardModeMinLevel", 112))) ChangeMode();
                break;
            case CharacterButton:
                Cat?.PlayJoy(OnCatTappedComplete);
                break;
            case BuyBoostersButton:
                SoundManager.Instance?.Play("SelectItems");
                Borrow(Shop.LobbyBuyBoostersPopup.PopupName, OnBuyBoostersClosed);
                break;
            case HouseButton:
                OpenChapters();
                break;
            case CustomisationButton:
                CustomisationClick();
                break;
            default:
                // Offer buttons match on part of the name, so several buttons can share this
                // route. Other names go to the daily gift first, and to the daily mission only
                // when the gift answers false.
                if (buttonName.Contains(ActiveOfferButton, StringComparison.Ordinal)) OfferButtonClick(buttonName);
                else if (!DailyGiftClick(buttonName)) DailyMissionClick(buttonName);
                break;
        }
    }

    /// <summary>After the cat's happy hop it goes back to its idle talk.</summary>
    public void OnCatTappedComplete() => PlayContextIdleStates(true, true);

    /// <summary>The lives popup the player's lives call for.</summary>
    private void OpenLivesPopup() => OpenLivesPopup(true);

    /// <summary>
    /// Clicks come in with offerFirst true. With 0 lives and no unlimited health the offer is
    /// tried; if it closes without a grant, OnLivesOfferClosed calls back with false, which skips
    /// the offer and so keeps it from being shown again in a loop.
    /// </summary>
    private void OpenLivesPopup(bool offerFirst)
    {
        // Out of lives: the lives offer comes first; untaken, the lives popup follows.
        if (offerFirst && Profile is { Lives: <= 0 } && Player?.IsUnlimitedHealthActive() == false && m_popupsLocator != null
            && Shop.LobbyOffers.TryShow(Shop.Offer.TriggerType.NoLifes, m_popupsLocator, HoldForOffer, OnLivesOfferClosed))
            return;
        var popup = LivesPopups.Open(m_popupsLocator, OnRefillLivesResult, addLives: false);
        if (popup == null) return;
        // This popup does not come through Borrow, so the hold is set here by hand;
        // OnRefillLivesResult releases it.
        m_activePopup = popup;
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
    }

    private void HoldForOffer(MenuPopup popup)
    {
        m_activePopup = popup;
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
    }

    private void OnLivesOfferClosed(bool granted)
    {
        m_activePopup = null;
        Pager?.EnableScrolling(true);
        Pager?.AttachBottomPanelToChild(false);
        UpdateHeartState();
        UpdateGoldState();
        UpdateGemsState();
        // This must stay last: opening the lives popup takes a new hold on the page, which the
        // lines above would release if they ran afterwards.
        if (!granted) OpenLivesPopup(false);
    }

    /// <summary>
    /// Kept apart from m_activePopup, so code that checks whether the page is free has to test
    /// both.
    /// </summary>
    private bool m_catPopupOpen;

    /// <summary>
    /// Relies on ClickHandler having found a profile already; a null one would throw here.
    /// </summary>
    private void OpenCrate(bool paws)
    {
        var profile = Profile!;
        SoundManager.Instance?.Play("SelectItems");
        var ready = paws ? profile.Paws >= PawsCrateRequirement() : profile.Level >= LevelsCrateTarget();
        if (ready)
        {
            // The page waits in the opening state while the crate shows and hands out the prizes.
            if (paws) OpenPawsCrate();
            else OpenLevelsCrate();
            return;
        }
        if (paws)
        {
            // With a requirement of 100 and 85 paws the popup says 15. The floor of 1 keeps it
            // from ever asking for zero or fewer.
            var missing = Math.Max(1, PawsCrateRequirement() - profile.Paws);
            if (Borrow("LootBoxPawsRequirementPopup", OnPopupClosed, [missing])) return;
            ShowMessage(Localised("LOBBY_CRATE_TITLE"), () => Localised("LOBBY_PAWS_CRATE_TEXT").Replace("{0}", missing.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        else
        {
            // The number shown is one above the profile level that opens the crate: with a target
            // of 20 the crate is ready at Level 20, while the popup says 21.
            var level = LevelsCrateTarget() + 1;
            if (Borrow("LootBoxLevelsRequirementPopup", OnPopupClosed, [level])) return;
            ShowMessage(Localised("LOBBY_CRATE_TITLE"), () => Localised("LOBBY_LEVELS_CRATE_TEXT").Replace("{0}", level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
    }

    /// <summary>Borrows a popup under the page and shows it: swiping off, the bar on the page. False when it cannot be had.</summary>
    private bool Borrow(string name, Action<object?> onResult, object[]? args = null)
    {
        var popup = PopupsManager.Instance?.GetPopup(name, m_popupsLocator);
        // Nothing has been changed yet at this point, so on false the caller can simply try
        // something else, as OpenCrate does with ShowMessage.
        if (popup == null) return false;
        m_activePopup = popup;
        popup.Show(onResult, args);
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
        return true;
    }

    private void ShowMessage(string title, Func<string> text)
    {
        m_openMessage = text;
        // If the popup cannot be had the text source is dropped again; otherwise UpdateOpenMessage
        // would later write it into another message popup of the same type, such as the update
        // notice.
        if (!Borrow(MessageWithButtonAndImagePopup.PopupName, OnPopupClosed, [title, text(), Localised("GOT_IT"), "icon_heart"])) m_openMessage = null;
    }

    private void UpdateOpenMessage()
    {
        if (m_openMessage == null || m_activePopup is not MessageWithButtonAndImagePopup message || message.m_descriptionText == null) return;
        var text = m_openMessage();
        if (message.m_descriptionText.text != text) message.m_descriptionText.text = text;
    }

    /// <summary>Gives the borrowed popup back; swiping comes back on and the bar goes home.</summary>
    private void ReturnPopup()
    {
        // The popup is given back before the field is cleared, as the field is what names it. With
        // nothing on loan the rest still runs and just frees the page.
        if (m_activePopup != null) PopupsManager.Instance?.ReturnPopup(m_activePopup);
        m_activePopup = null;
        m_openMessage = null;
        Pager?.EnableScrolling(true);
        Pager?.AttachBottomPanelToChild(false);
    }

    private void OnPopupClosed(object? outcome) => ReturnPopup();

    /// <summary>
    /// The booster popup's answer: short of coins, the shop; boosters bought or earned fly through the prize queue.
    /// </summary>
    public void OnBuyBoostersClosed(object? outcome)
    {
        ReturnPopup();
        UpdateGoldState();
        var (shortOfCoins, amount, prize) = Shop.LobbyBuyBoostersPopup.Read(outcome);
        if (shortOfCoins)
        {
            Pager?.SetToScreenIndex(LobbyPagerRules.ShopPage, false, null);
            return;
        }
        if (amount <= 0 || Player is not { } player) return;
        // True leaves the boosters to the prize queue. Only on false are they credited and saved
        // directly below, so an amount of 3 takes one route or the other, not both.
        if (AwardPrizes([new Prize(prize, amount, null, null, 1f)], [PageCentre], 0f)) return;
        player.ChangeBooster(amount, Shop.LobbyBuyBoostersPopup.BoosterOf(prize));
        player.Save(false);
        UpdateGoldState();
        SoundManager.Instance?.Play("EmergenceBooster");
    }

    public void OnQuitPopupClosed(object? outcome) => ReturnPopup();

    /// <summary>A lives popup's answer (the popup has gone back already): short of coins for a refill, the shop.</summary>
    public void OnRefillLivesResult(object? outcome)
    {
        // ReturnPopup is not used here because the popup has already gone back; only the page's
        // hold is released.
        m_activePopup = null;
        Pager?.EnableScrolling(true);
        Pager?.AttachBottomPanelToChild(false);
        UpdateHeartState();
        UpdateGoldState();
        // Bought or watched-for lives fly from the popup's place to the heart and count in as they land.
        var lives = LivesPopups.LivesToAward(outcome);
        if (lives > 0 && AwardPrizes([new Prize(Prize.PrizeType.Life, lives, null, null, 1f)], [PageCentre], 0f)) return;
        // The shop opens only for a player below the lives limit; with full lives, or no player,
        // the page stays where it is.
        if (LivesPopups.ShortOfCoins(outcome) && Player is { hasMaxLives: false }) Pager?.SetToScreenIndex(LobbyPagerRules.ShopPage, false, null);
    }
}
