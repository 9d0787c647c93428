using Numbloom.Engine;

namespace Numbloom.Game.Core;

/// <summary>Sets a fresh world up for the game: scenes, layers and the first scene to load.</summary>
public static class GameStartup
{
    /// <summary>The scene every run starts in.</summary>
    public const string FirstScene = "Splash";

    /// <summary>Registers every scene and prefab of the game in <paramref name="world"/>.</summary>
    public static void Configure(GameWorld world)
    {
        using var scope = world.Enter();
        world.Scenes.Register(FirstScene, SplashScene.Build);
        world.Scenes.Register(MainScene.Name, MainScene.Build);
        Tools.LevelEditor.LevelEditorSceneBuilder.Register(world);
        DevScenes.Register(world);
        UI.PopupSampleScene.Register(world);
        Board.BoardSceneBuilder.Register(world);
        Board.ObstacleSampleScene.Register(world);
        Presenters.PresenterSampleScene.Register(world);
    }

    /// <summary>Configures the world and queues the first scene (it loads at the end of the first frame).</summary>
    public static void Start(GameWorld world, string? scene = null)
    {
        Configure(world);
        world.Scenes.LoadScene(scene ?? FirstScene);
    }
}
