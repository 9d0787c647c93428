/*
 * Checks what a player sees and reads early in the game, on the whole program run without a
 * window. The picture tests step frames until a given moment is reached, the goals card or the
 * arrival of the main scene, then measure what is there: world sizes in one, the renderer's draw
 * list in the other. The hint test waits for the game state, then compares the locked booster's
 * text with the level in the tutorial table. They read the game's static instances, so the host
 * must be started and stepped first.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Level.Screen;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Level.Screen;

/// <summary>What a new player sees between the splash and the first move.</summary>
public sealed class FirstLaunchLookTests
{
    [Fact]
    public void While_the_goals_card_shows_the_garden_fills_the_whole_view_behind_the_zoomed_out_board()
    {
        using var p = new MainScenePlayer(0);
        p.Start();
        Assert.True(p.host.StepUntil(() => p.Screen.state == GameScreen.State.ShowMissions, 10f), "the goals card never showed");
        var camera = GameMgr.Instance!.bottomCamera!;
        var map = p.Board.m_mapImage!;
        var renderer = map.GetComponent<SpriteRenderer>()!;
        // The renderer's size is before scaling, so the object's world scale is multiplied in to
        // compare it with the camera's view.
        var shown = renderer.size * new System.Numerics.Vector2(map.transform.lossyScale.X, map.transform.lossyScale.Y);
        // An orthographic size is half the view's height: it is doubled for the height, then
        // multiplied by the aspect for the width.
        var view = new System.Numerics.Vector2(camera.orthographicSize * 2f * camera.aspect, camera.orthographicSize * 2f);
        Assert.True(shown.X >= view.X - 0.01f && shown.Y >= view.Y - 0.01f, $"the garden is {shown}, the view {view}");
    }

    [Fact]
    public void The_main_scene_is_first_drawn_under_its_closed_clouds()
    {
        using var run = new GameRun();
        var host = run.host;
        // The first frame that draws the main scene: the game manager has started and the clouds cover everything.
        Assert.True(host.StepUntil(() => GameObject.Find("GameMgr") != null, 10f), "the main scene never loaded");
        Assert.NotNull(GameMgr.Instance);
        var clouds = 0;
        // Counting in the draw list proves the clouds reach the picture; finding their objects in
        // the scene would not.
        foreach (var c in host.World.Rendering.DrawList.AsSpan())
            if (c.sprite != null && c.sprite.StartsWith("cloud_big", StringComparison.Ordinal)) clouds++;
        Assert.True(clouds > 0, "the first picture of the main scene has no clouds over it");
    }
}

/// <summary>The locked booster's hint in the whole game, with the real texts and tutorial table.</summary>
public sealed class LockedBoosterHintTests
{
    [Theory]
    [InlineData(Numbloom.Game.Core.Profile.PlayerProfile.BoosterType.HorizontalLine, Numbloom.Game.Core.Profile.PlayerProfile.TutorialType.BoosterLine)]
    [InlineData(Numbloom.Game.Core.Profile.PlayerProfile.BoosterType.Bomb, Numbloom.Game.Core.Profile.PlayerProfile.TutorialType.BoosterBomb)]
    [InlineData(Numbloom.Game.Core.Profile.PlayerProfile.BoosterType.Hammer, Numbloom.Game.Core.Profile.PlayerProfile.TutorialType.BoosterHammer)]
    public void A_locked_booster_says_the_level_that_unlocks_it(Numbloom.Game.Core.Profile.PlayerProfile.BoosterType booster,
        Numbloom.Game.Core.Profile.PlayerProfile.TutorialType lesson)
    {
        using var run = new GameRun();
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state is GameMgr.State.Game, 10f));
        // The table counts levels from 0 and the hint from 1, so a lesson at 7 must read as level
        // 8.
        var level = Numbloom.Game.Core.Localisation.TutorialConfigManager.Instance!.GetLevelForTutorial(lesson) + 1;
        // An index of 0 or below stops here, so the text is not compared with a meaningless level.
        Assert.True(level > 1);
        Assert.Equal($"Unlocks at level {level}!", Numbloom.Game.Level.Boosters.BoosterController.LockedHint(booster));
        // The language changes on the live profile between two calls, so the hint has to be made
        // from the current language each time.
        Numbloom.Game.Core.Profile.PlayerManager.Instance!.playerProfile!.Language = "ja";
        Assert.Equal($"レベル{level}で解放！", Numbloom.Game.Level.Boosters.BoosterController.LockedHint(booster));
    }
}
