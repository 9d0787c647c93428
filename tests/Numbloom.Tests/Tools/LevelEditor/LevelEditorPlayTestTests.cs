/*
 * Runs the whole game from the level editor into a play-test and back. EditorRun prepares
 * preferences, a player profile and settings before the game starts; a test then waits for
 * LevelManager, changes fields and calls PlayTest. Play goes through GameMgr, GameScreen and
 * InGameManager, and ending it by a loss or a win leads back to the editor scene. The stored
 * profile must come through untouched.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Tools.LevelEditor;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using F = Numbloom.Game.Tools.LevelEditor.LevelEditorFields;

namespace Numbloom.Tests.Tools.LevelEditor;

public class LevelEditorPlayTestTests
{
    /// <summary>
    /// The callback runs before start, so the game already finds the editor preference and the
    /// developer tools setting when it chooses its first scene. The profile's level 12, 999 coins
    /// and 5 lives are distinct values that the tests look for again after a play-test. A working
    /// copy, when given, is put in the data folder as levels.json.
    /// </summary>
    private static GameRun EditorRun(string? workingCopy = null) => new(before: world =>
    {
        var prefs = world.Services.Require<IPreferences>();
        prefs.SetInt("LoadLevelEditor", 1);
        prefs.SetString("player_profile", PlayerProfile.Serialize(new PlayerProfile(5) { Level = 12, Coins = 999 }));
        world.Services.Require<GameSettings>().DeveloperTools = true;
        if (workingCopy != null) File.WriteAllText(Path.Combine(world.Options.dataFolder!, "levels.json"), workingCopy);
    });

    [Fact]
    public void The_shown_level_is_played_as_edited_and_the_editor_comes_back_with_the_edits()
    {
        using var run = EditorRun();
        var host = run.host;
        Assert.True(host.StepUntil(() => LevelManager.Instance != null, 2f));
        var editor = LevelManager.Instance!;
        editor.SetField(F.LevelSelect, "3");
        // Picking a level reloads the fields from its record, so this has to take effect before
        // the coins are typed or the edit would be lost.
        host.Step(2);
        editor.SetField(F.Coins, "42");
        editor.m_iceToggle!.isOn = true;
        // Paint takes a position, not a cell index, so the cell's own position is used to hit
        // column 1, row 5.
        var cell = editor.GetSlotForIndex(1, 5)!;
        editor.Paint(new System.Numerics.Vector2(cell.transform.position.X, cell.transform.position.Y));

        editor.PlayTest();
        Assert.True(host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Game, 3f), "the play-test did not start the level");
        var screen = (GameScreen)MenuManager.Instance!.currentScreen!;
        Assert.True(host.StepUntil(() => screen.state == GameScreen.State.Idle, 10f));
        Assert.Equal(ScreenOrientation.Portrait, host.World.Rendering.orientation);
        var played = InGameManager.Instance!.gameLevel!;
        // The select field counts from 1 and the record from 0, so "3" is played as level 2.
        Assert.Equal(2, played.level);
        Assert.Equal(42, played.coins);
        Assert.Contains(played.ice!, d => d.x == 1 && d.y == 5);

        // Lost, and left through the lost popup: the way to the lobby leads to the editor.
        screen.Death();
        // Gives the lost popup a step to become the active popup before its button is pressed.
        host.Step();
        screen.m_activePopup!.ClickHandler("CloseButton");
        Assert.True(host.StepUntil(() => run.SceneName == "LevelEditor" && LevelManager.Instance != null, 3f), "the editor did not come back");
        host.Step(2);
        // The instance is fetched again because the editor scene was left and loaded anew; the old
        // reference belongs to the scene that is gone.
        var back = LevelManager.Instance!;
        Assert.Equal(ScreenOrientation.LandscapeLeft, host.World.Rendering.orientation);
        Assert.Equal("3", back.GetField(F.LevelSelect));
        Assert.Equal("42", back.GetField(F.Coins));
        Assert.NotNull(back.GetSlotForIndex(1, 5)!.Ice);
        Assert.Null(GameMgr.Instance);

        // The designer's own progress was never the play's: nothing spent, nothing saved over it.
        var stored = PlayerProfile.ReadStrict(run.services.preferences.GetString("player_profile"));
        // Lives are compared as well, since a lost level would otherwise cost one.
        Assert.Equal((12, 999, 5), (stored.Level, stored.Coins, stored.Lives));
        // The edits came back without Save being called, so they must not have reached the disk
        // either.
        Assert.False(File.Exists(back.m_files.WorkingCopyPath));
    }

    /// <summary>
    /// Sets the Won state directly instead of playing the level out. The way back is allowed 30
    /// here, against 3 after closing the lost popup.
    /// </summary>
    [Fact]
    public void A_won_play_test_comes_back_to_the_editor_too()
    {
        using var run = EditorRun();
        var host = run.host;
        Assert.True(host.StepUntil(() => LevelManager.Instance != null, 2f));
        host.Step();
        LevelManager.Instance!.PlayTest();
        Assert.True(host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Game, 3f));
        var screen = (GameScreen)MenuManager.Instance!.currentScreen!;
        Assert.True(host.StepUntil(() => screen.state == GameScreen.State.Idle, 10f));
        InGameManager.Instance!.SetState(InGameManager.State.Won);
        Assert.True(host.StepUntil(() => run.SceneName == "LevelEditor" && LevelManager.Instance != null, 30f), "the editor did not come back after a win");
        var stored = PlayerProfile.ReadStrict(run.services.preferences.GetString("player_profile"));
        Assert.Equal((12, 999), (stored.Level, stored.Coins));
    }

    /// <summary>
    /// A maxStrength of 40 is refused when the play-test is asked for. The three steps leave time
    /// for a scene change that must not happen, and the status has to name the member at fault.
    /// </summary>
    [Fact]
    public void A_level_the_game_would_refuse_is_not_played_and_the_editor_says_why()
    {
        using var run = EditorRun();
        var host = run.host;
        Assert.True(host.StepUntil(() => LevelManager.Instance != null, 2f));
        var editor = LevelManager.Instance!;
        host.Step();
        editor.SetField(F.MaxStrength, "40");
        editor.PlayTest();
        host.Step(3);
        Assert.Equal("LevelEditor", run.SceneName);
        Assert.Contains("maxStrength", editor.status);
    }
}
