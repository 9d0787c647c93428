using Numbloom.Engine;

namespace Numbloom.Game.Core.Debugging;

/// <summary>
/// Owner of the debug panel and the frame-rate overlay. In a player's game it removes itself, the panel and the
/// overlay the moment it is created; with the developer tools on it stays, and F10 opens and closes the panel.
/// </summary>
public sealed class DebugManager : Component
{
    /// <summary>The manager of the current world; none in a player's game.</summary>
    public static DebugManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<DebugManager>();

    public DebugPopup? m_debugPopup;

    /// <summary>The frame-rate overlay object.</summary>
    public GameObject? m_fpsOverlay;

    /// <summary>The key that opens and closes the panel.</summary>
    public KeyCode toggleKey = KeyCode.F10;

    protected override void Awake()
    {
        if (m_fpsOverlay != null) m_fpsOverlay.SetActive(false);
        if (!DeveloperTools.Enabled(gameObject.world))
        {
            // Off at once, not just at the end of the frame, so nothing of the panel runs even for one frame.
            gameObject.SetActive(false);
            GameObject.Destroy(m_fpsOverlay);
            GameObject.Destroy(gameObject);
            return;
        }
        gameObject.world.SetSingleton(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(gameObject.world.GetSingleton<DebugManager>(), this)) gameObject.world.SetSingleton<DebugManager>(null);
    }

    protected override void Update()
    {
        if (!Input.GetKeyUp(toggleKey) || m_debugPopup == null) return;
        if (m_debugPopup.gameObject.activeSelf) m_debugPopup.OnButtonPressed(DebugPopup.CloseButton);
        else ShowDebugPopup();
    }

    /// <summary>Opens the panel.</summary>
    public void ShowDebugPopup()
    {
        if (m_debugPopup == null || !DeveloperTools.Enabled(gameObject.world)) return;
        m_debugPopup.gameObject.SetActive(true);
    }
}
