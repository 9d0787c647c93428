using Numbloom.Engine;
using Numbloom.Game.UI.Tweens;

namespace Numbloom.Game.UI;

/// <summary>What a lobby page needs of the pager it sits in (the lobby screen implements it).</summary>
public interface ILobbyPager
{
    /// <summary>The pager's scroll view; switched off while a page shows the sign-in popup.</summary>
    ScrollRect? pagerScrollRect { get; }

    /// <summary>True puts the bottom bar under the current page's bottom-panel locator; false puts it back.</summary>
    void AttachBottomPanelToChild(bool attach);

    /// <summary>Opens the online games service's leaderboard.</summary>
    void ShowLeaderboardUI();
}

/// <summary>
/// Base of the lobby pages the lobby screen pages between. A hidden page either has its canvas switched off (the
/// default) or only its own behaviour, so it is still drawn but does no per-frame work.
/// </summary>
public class MenuSubScreen : Component, IClickHandler
{
    public const string LeaderboardConnectPopupName = "LeaderboardConnectPopup";

    public AnimatedUI[] m_animatedInOutWidgets = Array.Empty<AnimatedUI>();
    public float m_animatedWidgetsDuration = 0.3f;
    public Transform? m_popupsLocator;
    public MenuPopup? m_activePopup;
    public Canvas? m_canvas;

    /// <summary>Where the lobby's bottom bar goes while this page shows a popup.</summary>
    public Transform? m_bottomPanelLocator;

    /// <summary>0 shop, 1 collection, 2 main, 3 rooms, 4 event leaderboard.</summary>
    public int m_screenIndex;

    public ILobbyPager? m_lobbyScreen;

    /// <summary>The lobby's bottom navigation bar.</summary>
    public Component? m_bottomPanel;

    /// <summary>Set: hiding switches the page's canvas off. Clear: it switches off only this behaviour.</summary>
    public bool m_disableCanvasInsteadOfDisabling = true;

    protected override void Awake()
    {
        MenuWiring.WireButtons(this);
        m_animatedInOutWidgets = MenuWiring.CollectWidgets(this);
        m_canvas = GetComponent<Canvas>();
        m_popupsLocator ??= transform;
        if (m_disableCanvasInsteadOfDisabling && m_canvas == null)
            Debug.LogWarning($"Page '{gameObject.name}' hides by its canvas but has none.");
    }

    public virtual void Show(bool playWidgets, object[]? args)
    {
        if (m_disableCanvasInsteadOfDisabling)
        {
            if (m_canvas != null) m_canvas.enabled = true;
        }
        else
        {
            enabled = true;
        }
        if (playWidgets) PlayAnimatedWidgets(true, null);
    }

    public virtual void Hide()
    {
        MenuScreen.ClosePopupImmediately(this, ref m_activePopup);
        if (m_disableCanvasInsteadOfDisabling)
        {
            if (m_canvas != null) m_canvas.enabled = false;
        }
        else
        {
            enabled = false;
        }
    }

    /// <summary>Lets the page be drawn (while the player drags it into view) without showing it.</summary>
    public virtual void ShowWithoutEnabling()
    {
        if (m_disableCanvasInsteadOfDisabling)
        {
            if (m_canvas != null) m_canvas.enabled = true;
        }
        else if (!enabled)
        {
            enabled = true;
        }
    }

    public virtual void ClickHandler(string buttonName)
    {
    }

    /// <summary>Plays every widget whose object name is not a key of <paramref name="exclude"/>.</summary>
    public virtual void PlayAnimatedWidgets(bool show, Dictionary<string, bool>? exclude)
    {
        foreach (var widget in m_animatedInOutWidgets)
        {
            if (!MenuWiring.IsLive(widget)) continue;
            if (exclude != null && exclude.ContainsKey(widget.gameObject.name)) continue;
            widget.Play(show, m_animatedWidgetsDuration);
        }
    }

    /// <summary>Opens the leaderboard sign-in popup over this page; swiping stops and the bottom bar comes along.</summary>
    public void ShowLeaderboardLoginPopup()
    {
        m_activePopup = PopupsManager.Instance?.GetPopup(LeaderboardConnectPopupName, m_popupsLocator);
        if (m_activePopup == null) return;
        m_activePopup.Show(OnLeaderboardConnectPopupClosed, null, null);
        var scroll = m_lobbyScreen?.pagerScrollRect;
        if (scroll != null) scroll.enabled = false;
        m_lobbyScreen?.AttachBottomPanelToChild(true);
    }

    public void OnLeaderboardConnectPopupClosed(object? outcome)
    {
        if (m_activePopup != null)
        {
            PopupsManager.Instance?.ReturnPopup(m_activePopup);
            m_activePopup = null;
        }
        var scroll = m_lobbyScreen?.pagerScrollRect;
        if (scroll != null) scroll.enabled = true;
        m_lobbyScreen?.AttachBottomPanelToChild(false);
        if (outcome is true) m_lobbyScreen?.ShowLeaderboardUI();
    }

    /// <summary>Whether the back key was released this frame while the page holds no popup.</summary>
    protected bool IsBackKeyReleased() => m_activePopup == null && MenuWiring.BackKeyReleased(this);
}
