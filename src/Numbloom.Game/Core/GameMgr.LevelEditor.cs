namespace Numbloom.Game.Core;

// The level editor's play-test runs the game for one level and goes back to the editor.
public sealed partial class GameMgr
{
    /// <summary>Whether this run starts straight in a level (a play-test from the level editor).</summary>
    public Func<bool> startInLevel = () => false;

    /// <summary>Asked on the way to the lobby; true when it has taken the game somewhere else instead.</summary>
    public Func<object[]?, bool>? menuInstead;
}
