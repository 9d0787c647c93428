namespace Numbloom.Game.Core;

public sealed partial class GameMgr
{
    /// <summary>The lobby's full-bleed background of each chapter, by chapter index.</summary>
    public string[] m_chapterBackgrounds = ["map_background_0", "map_background_1", "map_background_2", "map_background_3", "map_background_4"];

    /// <summary>The fifth tab's icon: the event leaderboard in the normal mode, the online leaderboard in the leaderboard mode.</summary>
    public string[] m_modeSprites = ["icon_event_tab", "icon_leaderboard"];

    /// <summary>The chapter's lobby background; the last one for a chapter past the list.</summary>
    public string ChapterBackground(int chapter)
    {
        if (m_chapterBackgrounds.Length == 0) return "map_background_0";
        return m_chapterBackgrounds[Math.Clamp(chapter, 0, m_chapterBackgrounds.Length - 1)];
    }
}
