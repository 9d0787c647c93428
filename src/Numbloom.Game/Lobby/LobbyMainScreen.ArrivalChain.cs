using Numbloom.Game.Core.Sound;

namespace Numbloom.Game.Lobby;

// Entering Idle: the page is refreshed and made ready for the player.
public sealed partial class LobbyMainScreen
{
    private void EnterIdle()
    {
        var sound = SoundManager.Instance;
        if (sound != null && !sound.IsMusicPlaying()) sound.PlayMusic("LobbyMusic", true, true, 0.5f);
        UpdateLevelsLootboxState();
        UpdatePawsLootboxState();
        UpdateHeartState();
        UpdateGoldState();
        UpdateGemsState();
        UpdatePawsState();
        UpdateDailyMissionState();
        UpdateDailyMissionButtonVisibility();
        UpdateDailyGiftState();
        UpdateBuyBoostersButton();
        m_leftBoxArrow?.SetActive(false);
        m_rightBoxArrow?.SetActive(false);
        m_pulseAnimationTime = 0;
        m_needToShowPopupOnIdle = false;
        Pager?.EnableScrolling(true);
        m_fromGame = false;
        if (!TryShowChapterNews()) TryShowLiveEventNews();
    }

    /// <summary>Whether the arrival chain will open something on the next Idle entry.</summary>
    private bool CheckIfNeedToShowPopupOnIdle() => false;
}
