namespace Numbloom.Game.Core;

// The sprite tables the level's screen reads, by level difficulty (0 normal, 1 hard, 2 very hard).
public sealed partial class GameMgr
{
    public string[] m_missionTargetPanelDifficultySprites = DifficultySprites("panel");
    public string[] m_deepeningDifficultySprites = DifficultySprites("hud_top_bar");
    public string[] m_avatarBackgroundDifficultySprites = DifficultySprites("hud_avatar_back");
    public string[] m_avatarForegroundDifficultySprites = DifficultySprites("hud_avatar_front");
    public string[] m_levelEndDifficultySprites = DifficultySprites("panel_header");
    public string[] m_progressDifficultySprites = DifficultySprites("timer_bar_back");

    /// <summary>The normal art and its hard and very hard recolourings (tools/art/difficulty_skins.py).</summary>
    public static string[] DifficultySprites(string normal) => [normal, normal + "_hard", normal + "_veryhard"];
}
