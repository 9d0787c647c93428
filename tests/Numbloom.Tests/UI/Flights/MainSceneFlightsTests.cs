/*
 * Plays the started game up to a running level and checks that flights meet the real screen, with
 * its own cameras, canvas and counters. Both tests wait first for the Game state and then for
 * IsInGame, since the controller, the screen and the locators they read come from that start-up.
 * They then launch one item, compare its landing point with the counter in screen pixels, and step
 * until it has landed and counted.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.UI.Flights;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.UI.Flights;

public sealed class MainSceneFlightsTests
{
    [Fact]
    public void In_the_game_a_tile_flies_from_the_board_to_the_screens_mission_slot_and_counts_there_once()
    {
        using var run = new GameRun();
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Game, 6f));
        var controller = InGameManager.Instance!;
        var flights = Assert.IsType<AnimatedEntitiesManager>(controller.m_animatedEntitiesManager);
        var screen = Assert.IsType<GameScreen>(controller.m_gameScreen);
        // Reaching the Game state is not enough: the level has to be in play before an item is
        // launched, so this is a second wait with its own limit.
        Assert.True(run.host.StepUntil(() => controller.IsInGame(), 10f));

        // Compared with the count after landing, so the check does not depend on what the mission
        // starts from.
        var before = screen.m_missionCountForUI[0];
        var mgr = GameMgr.Instance!;
        flights.SendCubeToMission(new Vector3(0, -2, 0), 0, 0);
        var item = (InGameCubeToMission)flights.m_activeEntities.Values.Single();

        // Its landing point, seen through the board's camera, is where the slot is on the screen-space canvas.
        var slot = screen.GetMissionHUDLocator(0, controller.gameLevel!.missions![0])!;
        // The end position is local to the flights object, so it is turned into a world point
        // before the board camera projects it.
        var shown = mgr.topCamera!.WorldToScreenPoint(flights.transform.TransformPoint(item.m_endPosition));
        // On a screen-space canvas a position is already in screen pixels, so no camera is applied
        // to this side.
        var wanted = slot.position;
        Assert.Equal(wanted.X, shown.X, 1);
        Assert.Equal(wanted.Y, shown.Y, 1);

        // A loose range, because the distance depends on the real layout; it only rules out an
        // instant or a very slow flight.
        Assert.InRange(item.m_normalizedDuration, 0.05f, 1f);
        Assert.True(run.host.StepUntil(() => flights.inFlight == 0, 2f));
        Assert.Equal(before + 1, screen.m_missionCountForUI[0]);
    }

    [Fact]
    public void In_the_game_an_event_item_lands_on_the_event_counter_and_the_level_end_coin_on_the_won_coin()
    {
        using var run = new GameRun();
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Game, 6f));
        var controller = InGameManager.Instance!;
        var flights = Assert.IsType<AnimatedEntitiesManager>(controller.m_animatedEntitiesManager);
        var screen = Assert.IsType<GameScreen>(controller.m_gameScreen);
        Assert.True(run.host.StepUntil(() => controller.IsInGame(), 10f));
        // The manager must hold the screen's own objects as its targets, not copies, so that items
        // follow the counters the player sees.
        Assert.Same(screen.m_eventIcon!.transform, flights.m_eventIconLocator);
        Assert.Same(screen.m_gameEndCoinsParent!.transform, flights.m_gameEndCoinLocator);
        Assert.Same(screen.m_bonusMissionHUDLocator, flights.m_gameInGameCoinLocator);

        var mgr = GameMgr.Instance!;
        flights.SendEventIconToCat(new Vector3(0, -2, 0), 0);
        var item = (InGameItemToMenu)flights.m_activeEntities.Values.Single();
        var shown = mgr.topCamera!.WorldToScreenPoint(flights.transform.TransformPoint(item.m_endPosition));
        Assert.Equal(screen.m_eventIcon.transform.position.X, shown.X, 1);
        Assert.Equal(screen.m_eventIcon.transform.position.Y, shown.Y, 1);
        Assert.True(run.host.StepUntil(() => flights.inFlight == 0, 2f));
        // No other event item has been launched in this run, so the single landing leaves the
        // count at exactly 1.
        Assert.Equal(1, screen.m_eventPrizeCountForUI);
    }
}
