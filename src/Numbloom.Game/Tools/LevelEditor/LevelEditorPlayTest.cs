using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;

namespace Numbloom.Game.Tools.LevelEditor;

/// <summary>
/// A play of the level being edited: the editor hands over its list with the edited record in place, the main
/// scene plays that level straight away on a throwaway profile (so the designer's own progress, lives and coins are
/// never touched), and when the level ends, however it ends, the editor comes back showing the same record.
/// </summary>
public sealed class LevelEditorPlayTest
{
    /// <summary>The record played, as the editor's fields and pieces described it.</summary>
    public GameLevel level = new();

    /// <summary>The editor's list in memory, unsaved levels included, with <see cref="level"/> at <see cref="index"/>.</summary>
    public GameLevel[] levels = [];
    public int index;

    /// <summary>Where in the list the editor stood (it may show another record than the one played).</summary>
    public int editorIndex = -1;

    /// <summary>The designer's preferences, put back on the way out.</summary>
    public IPreferences? realPreferences;

    public static LevelEditorPlayTest? Current => GameWorld.CurrentOrNull?.Services.Get<LevelEditorPlayTest>();

    /// <summary>Leaves the editor for the game with <paramref name="playTest"/>.</summary>
    public static void Start(LevelEditorPlayTest playTest)
    {
        var world = GameWorld.Current;
        playTest.realPreferences = world.Services.Get<IPreferences>();
        PlayerPrefs.Save();
        world.Services.Set<IPreferences>(new MemoryPreferences());
        world.SetSingleton<PreferenceCache>(null);
        world.Services.Set(playTest);
        Screen.orientation = ScreenOrientation.Portrait;
        world.Scenes.LoadScene(MainScene.Name);
    }

    /// <summary>
    /// The main scene's side: with a play-test under way the level list is the editor's, the throwaway profile
    /// stands at the played level with every tutorial done, the game goes straight into the level, and the way
    /// back to the lobby leads to the editor instead.
    /// </summary>
    public static void AddToMainScene(GameMgr game, GameLevelManager levels)
    {
        var playTest = Current;
        if (playTest == null) return;
        var list = GameLevelJson.WriteList(playTest.levels, indented: false);
        levels.levelsSource = () => list;
        game.laterContentLoads.Add(("level editor play-test", () => PreparePlayer(playTest)));
        game.startInLevel = () => Current != null;
        game.menuInstead = _ =>
        {
            if (Current == null) return false;
            BackToEditor();
            return true;
        };
    }

    // Runs once the throwaway profile is loaded: it stands at the played level, past every tutorial.
    private static void PreparePlayer(LevelEditorPlayTest playTest)
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null) return;
        player.playerProfile.Level = playTest.index;
        // A play-test is no place for adverts.
        player.playerProfile.AdsRemoved = true;
        player.CompleteTutorial(PlayerProfile.TutorialType.All);
    }

    /// <summary>Ends the play: the designer's preferences come back and the editor opens again.</summary>
    public static void BackToEditor()
    {
        var world = GameWorld.Current;
        var playTest = Current;
        if (playTest == null) return;
        world.Services.Set(new ReturningPlayTest(playTest));
        world.Services.Remove<LevelEditorPlayTest>();
        if (playTest.realPreferences != null) world.Services.Set(playTest.realPreferences);
        world.SetSingleton<PreferenceCache>(null);
        // The game manager outlives scene loads; the next play makes a new one.
        if (GameMgr.Instance is { } manager) GameObject.Destroy(manager.gameObject);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        world.Scenes.LoadScene(Core.SplashLoader.LevelEditorScene);
    }
}

/// <summary>A play that has just ended: the editor shows its record again.</summary>
public sealed record ReturningPlayTest(LevelEditorPlayTest playTest);
