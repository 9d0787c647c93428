using Numbloom.Engine;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby;

/// <summary>
/// A lobby page other than the main page: shown and hidden by the pager; the back key takes the player to the main
/// page while this page is in view and holds no popup.
/// </summary>
public abstract class LobbyPage : MenuSubScreen
{
    public LobbyScreen? pager => m_lobbyScreen as LobbyScreen;

    /// <summary>Whether this page is the one in view.</summary>
    public bool IsCurrentPage => pager == null || pager.m_currentScreenIndex == m_screenIndex;

    protected override void Update()
    {
        if (!IsCurrentPage) return;
        if (pager is { state: LobbyScreen.State.Idle } p && IsBackKeyReleased()) p.SetToScreenIndex(LobbyPagerRules.MainPage, false, null);
        PageUpdate();
    }

    /// <summary>The page's own frame, run only while it is in view.</summary>
    protected virtual void PageUpdate()
    {
    }
}
