using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Level.Screen;

public sealed partial class GameScreen
{
    /// <summary>
    /// Opens the reminder of a booster. The reminder popup comes with the booster bar; until then it cannot open,
    /// and the controller goes on without waiting.
    /// </summary>
    public bool ShowBoosterReminder(PlayerProfile.BoosterType boosterType)
    {
        var popups = UI.PopupsManager.Instance;
        var popup = popups?.GetPopup("BoosterReminderPopup", m_popupsLocator ?? transform);
        if (popup == null) return false;
        m_activePopup = popup;
        m_isPaused = true;
        popup.Show(_ =>
        {
            if (m_activePopup != null)
            {
                popups!.ReturnPopup(m_activePopup);
                m_activePopup = null;
            }
            m_isPaused = false;
            InGameManager.Instance?.Pause(false);
        });
        return true;
    }
}
