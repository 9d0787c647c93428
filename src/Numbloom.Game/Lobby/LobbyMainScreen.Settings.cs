using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Shop.PromoCodes;
using Numbloom.Game.UI.Popups;

namespace Numbloom.Game.Lobby;

// The settings popup and the two popups behind it (languages, promo codes), which lead back to it.
public sealed partial class LobbyMainScreen
{
    private void OpenSettings() => Borrow(SettingsPopupName, OnSettingsClosed);

    /// <summary>[exit, language, promo code]: exit is a plain close here; the other two open their popup.</summary>
    public void OnSettingsClosed(object? outcome)
    {
        ReturnPopup();
        if (outcome is not bool[] result) return;
        if (result.Length > 1 && result[1])
        {
            if (!Borrow(SettingsLanguage.PopupName, OnSettingsLanguageClosed)) OpenSettings();
        }
        else if (result.Length > 2 && result[2])
        {
            if (!Borrow(PromoCodePopup.PopupName, OnPromoCodeScreenClosed)) OpenSettings();
        }
    }

    public void OnSettingsLanguageClosed(object? outcome)
    {
        ReturnPopup();
        OpenSettings();
    }

    /// <summary>[true, prizes] after a redemption: the prizes fly from the level-end coin place; a plain close goes back to the settings.</summary>
    public void OnPromoCodeScreenClosed(object? outcome)
    {
        ReturnPopup();
        if (outcome is not object?[] { Length: > 1 } answer) return;
        if (answer[0] is not true)
        {
            OpenSettings();
            return;
        }
        // A target level has moved the player already: the page shows the new level and crates at once.
        RefreshAfterPromo();
        if (answer[1] is not IEnumerable<Prize> prizes) return;
        var copies = prizes.Select(p => (Prize?)p.Clone()).ToList();
        var start = PageCentre + m_levelEndCoinPosition;
        AwardPrizes(copies, copies.Select(_ => start).ToList(), 0.5f);
    }

    private void RefreshAfterPromo()
    {
        UpdatePawsLootboxState();
        UpdateLevelsLootboxState();
        UpdatePawsState();
        UpdatePlayButtonState(false, true, false, false, false);
        Pager?.RefreshPrizeIcons();
    }
}
