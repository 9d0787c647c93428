using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby;

// The page's buttons and the results of the popups they open.
public sealed partial class LobbyMainScreen
{
    public const string PlayButton = "PlayButton";
    public const string HeartButton = "HeartButton";
    public const string SettingsButton = "SettingsButton";
    public const string CoinButton = "CoinButton";
    public const string GemButton = "GemButton";
    public const string PawsCrateButton = "LootBoxPawsButton";
    public const string LevelsCrateButton = "LootBoxLevelsButton";
    public const string ModeButton = "ModeButton";
    public const string CharacterButton = "CharacterButton";
    public const string SettingsPopupName = "SettingsPopup";

    /// <summary>What the message standing in for a missing popup says, refreshed while it is open (the countdowns move).</summary>
    private Func<string>? m_openMessage;

    public override void ClickHandler(string buttonName)
    {
        if (m_state != State.Idle || m_activePopup != null) return;
        var player = Player;
        var profile = Profile;
        if (player == null || profile == null) return;
        switch (buttonName)
        {
            case PlayButton:
                SoundManager.Instance?.Play("SelectItems");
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
                // The settings popup carries the language choice; until it is there the languages open at once.
                if (!Borrow(SettingsPopupName, OnSettingsClosed)) Borrow(UI.Popups.SettingsLanguage.PopupName, OnPopupClosed);
                break;
            case CoinButton:
            case GemButton:
                Pager?.SetToScreenIndex(LobbyPagerRules.ShopPage, false, null);
                break;
            case ModeButton:
                if (LobbyCounterFormats.ModeButtonVisible(profile.Level, RemoteInt("leaderBoardModeMinLevel", 112))) ChangeMode();
                break;
            case CharacterButton:
                m_catParent?.PlayJoy(() => PlayContextIdleStates(true, true));
                break;
        }
    }

    /// <summary>The lives popup the player's lives call for; a message saying when the next life comes until it exists.</summary>
    private void OpenLivesPopup()
    {
        var player = Player!;
        var profile = player.playerProfile!;
        var name = LivesPopups.Choose(player.IsUnlimitedHealthActive(), profile.Lives, player.hasMaxLives, heartAdAllowed());
        if (Borrow(name, OnRefillLivesResult)) return;
        if (profile.Lives <= 0 && !player.IsUnlimitedHealthActive())
            ShowMessage(Localised("OUT_OF_LIVES"), () => Localised("LOBBY_NO_LIVES_TEXT").Replace("{0}", LobbyCounterFormats.Refill(player.GetSecondsToRefill()), StringComparison.Ordinal));
        else
            ShowMessage(Localised("LOBBY_LIVES_TITLE"), () => LivesMessage(player));
    }

    private static string LivesMessage(PlayerManager player)
    {
        var profile = player.playerProfile!;
        if (player.IsUnlimitedHealthActive())
        {
            var left = profile.UnlimitedHealthEndDate - (Core.GameMgr.Instance?.GetDateTimeUtcNow() ?? DateTime.UtcNow);
            return Localised("LOBBY_UNLIMITED_LIVES_TEXT").Replace("{0}", LobbyCounterFormats.UnlimitedLives(left), StringComparison.Ordinal);
        }
        if (player.hasMaxLives) return Localised("LOBBY_FULL_LIVES_TEXT").Replace("{0}", profile.Lives.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        return Localised("LOBBY_LIVES_TEXT")
            .Replace("{0}", profile.Lives.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", LobbyCounterFormats.Refill(player.GetSecondsToRefill()), StringComparison.Ordinal);
    }

    /// <summary>Whether a heart advert may be offered; the adverts answer it.</summary>
    public Func<bool> heartAdAllowed = () => false;

    private void OpenCrate(bool paws)
    {
        var profile = Profile!;
        SoundManager.Instance?.Play("SelectItems");
        var ready = paws ? profile.Paws >= PawsCrateRequirement() : profile.Level >= LevelsCrateTarget();
        if (ready)
        {
            if (Crates.OpenCrate(this, paws, OnCrateOpened)) Pager?.EnableScrolling(false);
            return;
        }
        if (paws)
        {
            var missing = Math.Max(1, PawsCrateRequirement() - profile.Paws);
            if (Borrow("LootBoxPawsRequirementPopup", OnPopupClosed, [missing])) return;
            ShowMessage(Localised("LOBBY_CRATE_TITLE"), () => Localised("LOBBY_PAWS_CRATE_TEXT").Replace("{0}", missing.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        else
        {
            var level = LevelsCrateTarget() + 1;
            if (Borrow("LootBoxLevelsRequirementPopup", OnPopupClosed, [level])) return;
            ShowMessage(Localised("LOBBY_CRATE_TITLE"), () => Localised("LOBBY_LEVELS_CRATE_TEXT").Replace("{0}", level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
    }

    private void OnCrateOpened()
    {
        Pager?.EnableScrolling(true);
        UpdatePawsState();
        UpdatePawsLootboxState();
        UpdateLevelsLootboxState();
        UpdateGoldState();
        UpdateGemsState();
        UpdateHeartState();
        Pager?.RefreshPrizeIcons();
    }

    /// <summary>Borrows a popup under the page and shows it: swiping off, the bar on the page. False when it cannot be had.</summary>
    private bool Borrow(string name, Action<object?> onResult, object[]? args = null)
    {
        var popup = PopupsManager.Instance?.GetPopup(name, m_popupsLocator);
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
        if (m_activePopup != null) PopupsManager.Instance?.ReturnPopup(m_activePopup);
        m_activePopup = null;
        m_openMessage = null;
        Pager?.EnableScrolling(true);
        Pager?.AttachBottomPanelToChild(false);
    }

    private void OnPopupClosed(object? outcome) => ReturnPopup();

    public void OnQuitPopupClosed(object? outcome) => ReturnPopup();

    public void OnSettingsClosed(object? outcome) => ReturnPopup();

    /// <summary>A lives popup's answer: [go on, lives]; declining with lives short goes to the shop.</summary>
    public void OnRefillLivesResult(object? outcome)
    {
        ReturnPopup();
        UpdateHeartState();
        if (outcome is not object[] { Length: > 0 } answer) return;
        if (answer[0] is false && Player is { hasMaxLives: false }) Pager?.SetToScreenIndex(LobbyPagerRules.ShopPage, false, null);
    }
}

/// <summary>Which lives popup a lives button opens, by the player's lives.</summary>
public static class LivesPopups
{
    public const string Unlimited = "UnlimitedLivesPopup";
    public const string NoLives = "LivesPopupNoLives";
    public const string NoLivesWithAds = "LivesPopupNoLivesWithAds";
    public const string FullLives = "LivesPopupFullLives";
    public const string WithLives = "LivesPopupWithLives";

    public static string Choose(bool unlimited, int lives, bool maxLives, bool heartAdAllowed)
    {
        if (unlimited) return Unlimited;
        if (lives <= 0) return heartAdAllowed ? NoLivesWithAds : NoLives;
        return maxLives ? FullLives : WithLives;
    }
}
