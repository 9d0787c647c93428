using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.Chapters;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby;

// The chapter news on the main page: a chapter that is due is announced by the cat, which comes to the front while
// the page leans in on it; then the chapters screen unlocks the chapter. Back in the lobby the cat welcomes the
// player into it the same way.
public sealed partial class LobbyMainScreen
{
    public const string HouseButton = "HouseButton";

    /// <summary>Set once the chapters screen has been asked for, so it is asked for once per announcement.</summary>
    private bool m_chapterScreenRequested;

    /// <summary>Opens the cat's chapter popup when a chapter is due or was just entered; false when there is none.</summary>
    private bool TryShowChapterNews()
    {
        if (m_activePopup != null || Profile is not { GameMode: 0 }) return false;
        m_chapterToUnlock = Player?.GetChapterToUnlock() ?? -1;
        if (m_chapterToUnlock <= 0 && m_postChapterUnlocked <= 0) return false;
        // The news texts count from the first chapter to open (0-based), the chapter names from 1.
        var id = m_chapterToUnlock > 0 ? "UNLOCK_CHAPTER_" + m_chapterToUnlock : "POST_UNLOCK_CHAPTER_" + m_postChapterUnlocked;
        // Without the popup the page stays at rest rather than zooming in on nothing.
        if (!Borrow(ChapterUnlockPopup.PopupName, OnChapterUnlockedClosed, [Localised(id)])) return false;
        SetState(State.CatChapterPopupShow);
        return true;
    }

    private static bool IsChapterPopupState(State s) => s is >= State.CatChapterPopupShow and <= State.CatChapterPopupHide;

    private void EnterChapterPopupState(State s)
    {
        switch (s)
        {
            case State.CatChapterPopupShow:
                m_chapterScreenRequested = false;
                m_baloonAnim?.gameObject.SetActive(false);
                m_difficultyTutorialParent?.SetActive(false);
                PlayAnimatedWidgets(false, null);
                Cat?.PlayQuietIdle();
                BringCatToFront(true);
                (m_bottomPanel as BottomNavigationPanel)?.Hide(true, true);
                break;
            case State.CatChapterPopupHide:
                BringCatToFront(false);
                PlayAnimatedWidgets(true, null);
                (m_bottomPanel as BottomNavigationPanel)?.Hide(false, false);
                Pager?.EnableScrolling(true);
                Pager?.AttachBottomPanelToChild(false);
                break;
        }
    }

    private void UpdateChapterPopupState()
    {
        var zoom = m_hatZoomDuration > 0 ? m_stateTime / m_hatZoomDuration : 1;
        // The pager frees swiping when it comes to rest after showing the page; a swipe must not carry the
        // zoomed page away from under the cat.
        if (m_state != State.CatChapterPopupHide) Pager?.EnableScrolling(false);
        switch (m_state)
        {
            case State.CatChapterPopupShow:
                if (m_stateTime >= 0.3f) SetState(State.CatChapterPopupZoom);
                break;
            case State.CatChapterPopupZoom:
                ApplyCatZoom(zoom);
                if (zoom >= 1) SetState(State.CatChapterPopupIdle);
                break;
            case State.CatChapterPopupZoomOut:
                ApplyCatZoom(1 - zoom);
                if (zoom < 1) break;
                if (m_chapterToUnlock == -1) m_postChapterUnlocked = -1;
                SetState(State.CatChapterPopupHide);
                break;
            case State.CatChapterPopupHide:
                if (m_stateTime < 0.1f || m_chapterScreenRequested) break;
                if (m_chapterToUnlock <= 0)
                {
                    Cat?.PlayContextIdleStates(false, true);
                    SetState(State.Idle);
                    break;
                }
                m_chapterScreenRequested = true;
                MenuManager.Instance?.ShowScreen(ChapterScreen.ScreenName, [m_chapterToUnlock]);
                break;
        }
    }

    private void OnChapterUnlockedClosed(object? outcome)
    {
        // The page gives swiping and the bar back only once it has zoomed out.
        if (m_activePopup != null) PopupsManager.Instance?.ReturnPopup(m_activePopup);
        m_activePopup = null;
        // A popup taken away (null) closes the same way, so the page never stays leaned in.
        if (m_state is State.CatChapterPopupIdle or State.CatChapterPopupZoom or State.CatChapterPopupShow)
        {
            if (m_state != State.CatChapterPopupIdle) ApplyCatZoom(1);
            SetState(State.CatChapterPopupZoomOut);
        }
    }

    private void OpenChapters()
    {
        Core.Sound.SoundManager.Instance?.Play("SelectItems");
        MenuManager.Instance?.ShowScreen(ChapterScreen.ScreenName, null);
    }
}
