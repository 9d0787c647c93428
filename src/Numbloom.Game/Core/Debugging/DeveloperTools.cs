using Numbloom.Engine;

namespace Numbloom.Game.Core.Debugging;

/// <summary>
/// Whether this run may use the developer tools: a developer build, or the "developerTools" setting switched on
/// explicitly. A player's game has neither, so the cheats and the level-editor switch stay out of reach.
/// </summary>
public static class DeveloperTools
{
    /// <summary>The preference that makes the next start open the level editor (1).</summary>
    public const string LoadLevelEditorKey = "LoadLevelEditor";

    /// <summary>The preference that makes the levels load from the local files (1) rather than the server (0).</summary>
    public const string LocalLevelsKey = "LocalLevels";

    /// <summary>True in a developer build or with the developer setting on, in <paramref name="world"/> (the current one when null).</summary>
    public static bool Enabled(GameWorld? world = null)
    {
        world ??= GameWorld.CurrentOrNull;
        if (world == null) return false;
        if (world.Services.Get<AppInfo>()?.isDeveloperBuild == true) return true;
        return world.Services.Get<GameSettings>()?.DeveloperTools == true;
    }
}
