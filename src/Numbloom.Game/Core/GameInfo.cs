namespace Numbloom.Game.Core;

/// <summary>Fixed facts about the game build.</summary>
public static class GameInfo
{
    public const string Title = "Numbloom";
}
