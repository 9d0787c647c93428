using System.Globalization;
using System.Numerics;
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
        if (m_showLeaderboard) RecordLeaderboardRun();
        var queued = m_showStar && m_hasWon && GrantWonLevel();
        m_showStar = false;
        m_showLeaderboard = false;
        if (queued) return;
        SetState(State.Idle);
        if (m_hasWon) UpdatePlayButtonState(true, false, false, false, false);
    }

    /// <summary>A leaderboard-mode run has ended: its score counts towards the best and the total, and both are sent.</summary>
    private void RecordLeaderboardRun()
    {
        var screen = UI.MenuManager.Instance?.m_availableMenus.GetValueOrDefault("GameScreen") as Level.Screen.GameScreen;
        if (screen == null) return;
        m_leaderboardBestScoreSet = Features.Leaderboard.LeaderboardManager.Instance?.RecordRun(screen.m_leaderboardModeTargetScore) == true;
    }

    /// <summary>
    /// The page's side of a won level: the star is the player's, "LevelWon" goes out with the level's payload, and
    /// the level's coins, a paw and the live-event items collected fly to their counters, each piece granted as it
    /// lands and the profile saved once the last is in. True when the rewards are on their way.
    /// </summary>
    private bool GrantWonLevel()
    {
        var player = Player;
        var profile = player?.playerProfile;
        if (player == null || profile == null || profile.GameMode != 0) return false;
        if (m_rewardedLevel == profile.Level) return false;
        m_rewardedLevel = profile.Level;
        var level = GameLevelManager.Instance?.GetLevel(profile.Level - 1);
        var coins = Math.Max(0, level?.GetCoins() ?? 0);
        var controller = InGameManager.Instance;
        var ev = player.GetCurrentEvent();
        var eventItems = ev != null ? Math.Max(0, controller?.collectedEventPrizes ?? 0) : 0;

        player.ChangeStars(1);
        player.WonLevelRewardGiven(Prize.PrizeType.Star, 1);
        var prizes = new List<Prize?>();
        var positions = new List<Vector2>();
        if (coins > 0)
        {
            prizes.Add(new Prize(Prize.PrizeType.Gold, coins, null, null, 1f));
            positions.Add(PageCentre + m_levelEndCoinPosition);
        }
        if (ev != null && eventItems > 0)
        {
            var type = ev.iconImageIndex switch { 1 => Prize.PrizeType.EventPaw, 2 => Prize.PrizeType.EventCup, _ => Prize.PrizeType.EventCrown };
            prizes.Add(new Prize(type, eventItems, null, null, 1f));
            positions.Add(PageCentre + m_levelEndEventPosition);
        }
        prizes.Add(new Prize(Prize.PrizeType.Paw, 1, null, null, 1f));
        positions.Add(PageCentre + m_levelEndPawPosition);

        var payload = controller?.GetAnalyticsPayload() ?? new Dictionary<string, object>();
        payload["eventPrize"] = eventItems;
        payload["goldWon"] = coins;
        payload["level"] = profile.Level;
        AnalyticsManager.SendEvent("LevelWon" + profile.Level.ToString(CultureInfo.InvariantCulture), payload, true, false, false, true);
        AnalyticsManager.SendEvent("LevelWon", new Dictionary<string, object>(payload), false, true, true, true);
        UpdateLevelsLootboxState();
        if (AwardPrizes(prizes, positions, 0f)) return true;
        player.Save(false);
        Pager?.RefreshPrizeIcons();
        return false;
    }
}
