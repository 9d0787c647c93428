using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Level.Screen;

public sealed partial class GameScreen
{
    /// <summary>
    /// Opens the reminder to use a booster and pauses the level under it; the reminder's close resumes it. Nothing opens
    /// while a tutorial plays, outside play, while a popup is held or when the reminder is lent: the answer false then
    /// tells the controller not to wait for it.
    /// </summary>
    public bool ShowBoosterReminder(PlayerProfile.BoosterType boosterType)
    {
        if (IsTutorialPlaying() || m_inGame?.IsInGame() != true || m_activePopup != null) return false;
        var index = (int)boosterType - 1;
        if (index < 0 || index >= m_boosterSprites.Length) return false;
        var popup = UI.PopupsManager.Instance?.GetPopup(BoosterReminderPopupName, m_popupsLocator);
        if (popup == null) return false;
        m_activePopup = popup;
        m_isPaused = true;
        m_inGame.Pause(true);
        UpdateTimerAnimation(true, m_timerAnimationCurrentAnimation);
        popup.Show(OnBoosterReminderClosed, [m_boosterSprites[index]]);
        return true;
    }

    public void OnBoosterReminderClosed(object? result)
    {
        GiveBackPopup();
        m_isPaused = false;
        UpdateTimerAnimation(false, m_timerAnimationCurrentAnimation);
        m_inGame?.Pause(false);
    }
}
