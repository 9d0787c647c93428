using Numbloom.Game.Core.Analytics;

namespace Numbloom.Game.Lobby;

// The cat's wardrobe over the page: the garden and the cat zoom in behind the popup so the player sees the hats on
// the cat itself, and zoom back out when it closes.
public sealed partial class LobbyMainScreen
{
    /// <summary>The widget that stays while the wardrobe is open (the counters above it).</summary>
    public const string TopLeft2 = "TopLeft2";

    private static readonly Dictionary<string, bool> KeepTopLeft2 = new(StringComparer.Ordinal) { [TopLeft2] = true };

    private float m_zoomFrom;
    private int m_wardrobeCatIndex = -1;

    /// <summary>How far the zoom is, 0 (the page as it stands) to 1 (zoomed on the cat).</summary>
    public float m_zoom;

    /// <summary>"CustomisationButton": reported, then the wardrobe.</summary>
    private void CustomisationClick()
    {
        var profile = Profile;
        var player = Player;
        if (profile == null || player == null) return;
        AnalyticsManager.SendEvent("CustomisationShopOpen", new Dictionary<string, object>
        {
            ["level"] = profile.Level + 1,
            ["ve"] = profile.DollarsSpent,
            ["hat"] = profile.EquippedHat,
            ["glasses"] = profile.EquippedGlasses,
            ["daysPlayed"] = player.GetTotalDaysPlayed(),
        }, true, true, true, true);
        ShowAccessoriesPopup();
    }

    /// <summary>Opens the wardrobe and zooms in behind it; false (the page unchanged) when it cannot be had.</summary>
    private bool ShowAccessoriesPopup()
    {
        if (Cat is not Meta.Cat.LobbyCat cat || !cat.OpenAccessories(OnAccessoriesPopupClosed)) return false;
        m_baloonAnim?.gameObject.SetActive(false);
        PlayAnimatedWidgets(false, KeepTopLeft2);
        m_difficultyTutorialParent?.SetActive(false);
        // The cat comes in front of the page's widgets, still under the wardrobe.
        if (m_catParentRect != null && m_popupsLocator != null && m_catParentRect.parent == m_popupsLocator.parent)
        {
            m_wardrobeCatIndex = m_catParentRect.GetSiblingIndex();
            m_catParentRect.SetSiblingIndex(m_popupsLocator.GetSiblingIndex() - 1);
        }
        m_catPopupOpen = true;
        Pager?.EnableScrolling(false);
        Pager?.AttachBottomPanelToChild(true);
        SetState(State.CatAccessoriesPopupShow);
        return true;
    }

    /// <summary>The wardrobe's answer: false, the player wants the shop (the next rest takes them there).</summary>
    public void OnAccessoriesPopupClosed(object? outcome)
    {
        UpdatePlayButtonState(false, true, false, false, false);
        if (outcome is false) m_goToShopOnIdle = true;
        UpdateGoldState();
        UpdateGemsState();
        // Also a page hidden under the open popup (no answer) zooms out, or it would wait zoomed in for ever.
        m_zoomFrom = m_zoom;
        SetState(State.CatAccessoriesPopupZoomOut);
    }

    /// <summary>The timed steps of the wardrobe's zoom; false for any other state.</summary>
    private bool UpdateCatZoomStates()
    {
        var duration = Math.Max(0.01f, m_hatZoomDuration);
        switch (m_state)
        {
            case State.CatAccessoriesPopupShow:
                if (m_stateTime >= 0.3f) SetState(State.CatAccessoriesPopupZoom);
                return true;
            case State.CatAccessoriesPopupZoom:
                SetZoom(Math.Min(1f, m_stateTime / duration));
                if (m_stateTime >= duration) SetState(State.CatAccessoriesPopupIdle);
                return true;
            case State.CatAccessoriesPopupIdle:
                return true;
            case State.CatAccessoriesPopupZoomOut:
                SetZoom(m_zoomFrom * Math.Max(0f, 1f - m_stateTime / duration));
                if (m_stateTime >= duration) EnterCatAccessoriesPopupHide();
                return true;
            case State.CatAccessoriesPopupHide:
                if (m_stateTime >= 0.1f)
                {
                    m_catPopupOpen = false;
                    SetState(State.Idle);
                }
                return true;
        }
        return false;
    }

    private void EnterCatAccessoriesPopupHide()
    {
        SetZoom(0);
        SetState(State.CatAccessoriesPopupHide);
        if (m_catParentRect != null && m_wardrobeCatIndex >= 0) m_catParentRect.SetSiblingIndex(m_wardrobeCatIndex);
        m_wardrobeCatIndex = -1;
        PlayContextIdleStates(false, true);
        PlayAnimatedWidgets(true, KeepTopLeft2);
        Pager?.EnableScrolling(true);
        Pager?.AttachBottomPanelToChild(false);
    }

    private void SetZoom(float t)
    {
        m_zoom = t;
        ApplyCatZoom(t);
    }
}
