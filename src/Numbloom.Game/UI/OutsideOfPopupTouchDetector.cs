using Numbloom.Engine;

namespace Numbloom.Game.UI;

/// <summary>Closes its popup, as its close button would, when the pointer is released outside the popup's panel.</summary>
public sealed class OutsideOfPopupTouchDetector : Component
{
    /// <summary>The popup's visible panel.</summary>
    public RectTransform? m_area;

    public MenuPopup? m_popup;

    private int m_enabledFrame = -1;

    // The click that opened the popup is released in the frame the popup appears; that release is not the player's
    // answer to the popup, so it is let go.
    protected override void OnEnable() => m_enabledFrame = gameObject.world.Time.frameCount;

    protected override void Update()
    {
        var world = gameObject.world;
        if (!world.Input.GetMouseButtonUp(0)) return;
        if (world.Time.frameCount == m_enabledFrame) return;
        if (m_popup == null || m_popup.IsDestroyed || m_area == null || m_area.gameObject.IsDestroyed) return;
        // The canvas covers the screen, so a canvas point is the release point as the UI camera sees it.
        if (!m_area.ContainsWorldPoint(world.Input.mousePosition)) m_popup.ClickHandler("CloseButton");
    }
}
