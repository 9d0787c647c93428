using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.Chapters;
using Numbloom.Game.UI;

namespace Numbloom.Game.Lobby;

// The chapter news on the main page: a chapter that is due is announced by the cat, then unlocked on the chapters
// screen; back in the lobby the cat welcomes the player into it.
public sealed partial class LobbyMainScreen
{
    /// <summary>Opens the cat's chapter popup when a chapter is due or was just entered; false when there is none.</summary>
    private bool TryShowChapterNews()
    {
        if (m_activePopup != null || Profile is not { GameMode: 0 }) return false;
        m_chapterToUnlock = Player?.GetChapterToUnlock() ?? -1;
        if (m_chapterToUnlock <= 0 && m_postChapterUnlocked <= 0) return false;
        // The news texts count from the first chapter to open (0-based), the chapter names from 1.
        var id = m_chapterToUnlock > 0 ? "UNLOCK_CHAPTER_" + m_chapterToUnlock : "POST_UNLOCK_CHAPTER_" + m_postChapterUnlocked;
        var text = Localised(id);
        return Borrow(ChapterUnlockPopup.PopupName, OnChapterUnlockedClosed, [text]);
    }

    private void OnChapterUnlockedClosed(object? outcome)
    {
        ReturnPopup();
        if (m_chapterToUnlock > 0)
        {
            MenuManager.Instance?.ShowScreen(ChapterScreen.ScreenName, [m_chapterToUnlock]);
            return;
        }
        m_postChapterUnlocked = -1;
    }
}
