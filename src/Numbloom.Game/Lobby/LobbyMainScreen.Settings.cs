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
            if (!Borrow(SettingsLanguage.PopupName, BackToSettings)) OpenSettings();
        }
        else if (result.Length > 2 && result[2])
        {
            if (!Borrow(PromoCodePopup.PopupName, OnPromoCodeClosed)) OpenSettings();
        }
    }

    private void BackToSettings(object? outcome)
    {
        ReturnPopup();
        OpenSettings();
    }

    /// <summary>[true, prizes] after a redemption: the prizes are the player's at once, saved, and the page shows them.</summary>
    public void OnPromoCodeClosed(object? outcome)
    {
        ReturnPopup();
        if (outcome is object[] { Length: > 1 } answer && answer[0] is true && answer[1] is IEnumerable<Prize> prizes)
        {
            var player = Player;
            if (player != null)
            {
                foreach (var prize in prizes) player.AwardPrize(prize);
                // The service has used the code up: keep what it gave even if the game closes now.
                player.Save(false);
            }
            RefreshAfterPromo();
        }
        OpenSettings();
    }

    private void RefreshAfterPromo()
    {
        UpdatePawsLootboxState();
        UpdateLevelsLootboxState();
        UpdateHeartState();
        UpdateGoldState();
        UpdateGemsState();
        UpdatePawsState();
        UpdatePlayButtonState(false, true, false, false, false);
        Pager?.RefreshPrizeIcons();
    }
}
