using System.Globalization;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;

namespace Numbloom.Game.Lobby;

// After a level: the won level's star, coins and paw become the player's once the clouds have opened.
public sealed partial class LobbyMainScreen
{
    /// <summary>The level (0-based profile level after the win) whose rewards were last granted, so a second showing grants nothing.</summary>
    private int m_rewardedLevel = -1;

    private void EnterTransitionFromGame()
    {
        m_bottomPanel?.GetComponent<BottomNavigationPanel>()?.Hide(true, true);
    }

    /// <summary>Called by the pager when its clouds have opened after a level.</summary>
    public void ShowEndLevelStats()
    {
        (m_bottomPanel as BottomNavigationPanel ?? m_bottomPanel?.GetComponent<BottomNavigationPanel>())?.Hide(false, false);
        if (m_showStar && m_hasWon) GrantWonLevel();
        m_showStar = false;
        m_showLeaderboard = false;
        SetState(State.Idle);
        if (m_hasWon) UpdatePlayButtonState(true, false, false, false, false);
    }

    /// <summary>
    /// The page's side of a won level: the star, the level's coins, a paw and the live-event items collected are
    /// the player's, "LevelWon" goes out with the level's payload, and the profile is saved.
    /// </summary>
    private void GrantWonLevel()
    {
        var player = Player;
        var profile = player?.playerProfile;
        if (player == null || profile == null || profile.GameMode != 0) return;
        if (m_rewardedLevel == profile.Level) return;
        m_rewardedLevel = profile.Level;
        var level = GameLevelManager.Instance?.GetLevel(profile.Level - 1);
        var coins = Math.Max(0, level?.GetCoins() ?? 0);
        var controller = InGameManager.Instance;
        var ev = player.GetCurrentEvent();
        var eventItems = ev != null ? Math.Max(0, controller?.collectedEventPrizes ?? 0) : 0;

        player.ChangeStars(1);
        player.ChangeCoins(coins);
        player.ChangePaws(1);
        player.WonLevelRewardsGranted();
        if (ev != null && eventItems > 0)
        {
            var type = ev.iconImageIndex switch { 1 => Prize.PrizeType.EventPaw, 2 => Prize.PrizeType.EventCup, _ => Prize.PrizeType.EventCrown };
            player.AwardPrize(new Prize(type, eventItems, null, null, 1f));
        }

        var payload = controller?.GetAnalyticsPayload() ?? new Dictionary<string, object>();
        payload["eventPrize"] = eventItems;
        payload["goldWon"] = coins;
        payload["level"] = profile.Level;
        AnalyticsManager.SendEvent("LevelWon" + profile.Level.ToString(CultureInfo.InvariantCulture), payload, true, false, false, true);
        AnalyticsManager.SendEvent("LevelWon", new Dictionary<string, object>(payload), false, true, true, true);
        player.Save(false);

        UpdateGoldState();
        UpdatePawsState();
        UpdatePawsLootboxState();
        UpdateLevelsLootboxState();
        Pager?.RefreshPrizeIcons();
    }
}
