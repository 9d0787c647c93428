/*
 * Checks what a flight takes from the level and the cameras: item size by mission type, whether a
 * bird counts, and the board point an item flies to. Each test sets up the fixture first, then
 * adds an InGameManager or a GameMgr to the same world, and only then launches, because size and
 * end point are settled at launch. The manager is never handed these objects; it finds them by
 * itself.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Flights;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.UI.Flights;

public sealed class FlightAimAndScaleTests
{
    /// <summary>
    /// Makes one mission per type in the order given, so an argument's position is its mission
    /// slot. Callers may ignore the result, as the object only has to exist in the world before the
    /// launch.
    /// </summary>
    private static InGameManager LevelWith(params MissionType[] types)
    {
        var controller = new GameObject("InGameManager").AddComponent<InGameManager>();
        controller.gameLevel = new GameLevel
        {
            missions = types.Select(t => new GameLevelMission { type = t, block = 0, requirement = 5 }).ToArray(),
        };
        return controller;
    }

    // The mission under test is slot 1; the item was last given scale 0.3, which only types without a size keep.
    [Theory]
    [InlineData(MissionType.Cube, 1f)]
    [InlineData(MissionType.Cookie, 1f)]
    [InlineData(MissionType.Ice, 0.76f)]
    [InlineData(MissionType.Icicle, 0.76f)]
    [InlineData(MissionType.Web, 0.75f)]
    [InlineData(MissionType.Chain, 0.75f)]
    [InlineData(MissionType.Daisy, 0.5f)]
    [InlineData(MissionType.Thorn, 0.3f)]
    [InlineData(MissionType.Jug, 0.3f)]
    public void A_tile_item_is_sized_by_the_type_of_its_mission(MissionType type, float scale)
    {
        using var f = new FlightsFixture();
        LevelWith(MissionType.Cube, type);
        // A pooled item keeps the scale it had when returned. Marking one copy with 0.3 shows
        // which types set a size and which leave the old one.
        var template = f.pools.GetObjectFromPool(AnimatedEntitiesManager.CubeMissionPool)!;
        template.transform.localScale = new Vector3(0.3f, 0.3f, 1f);
        f.pools.ReturnObjectToPool(template);
        // Take every other copy out so the one given 0.3 is the next one.
        var others = new List<GameObject>();
        while (f.pools.CountInPool(AnimatedEntitiesManager.CubeMissionPool) > 1)
            others.Add(f.pools.GetObjectFromPool(AnimatedEntitiesManager.CubeMissionPool)!);

        f.manager.SendCubeToMission(Vector3.Zero, 3, 1);
        var item = f.Flying<InGameCubeToMission>();
        // Guards the setup: if another copy had been launched, the 0.3 expected for Thorn and Jug
        // would mean nothing.
        Assert.Same(template, item.gameObject);
        Assert.Equal(scale, item.m_startScale.X, 4);
    }

    [Theory]
    [InlineData(MissionType.Bird, 1)]
    [InlineData(MissionType.Cube, 0)]
    public void A_bird_adds_to_its_mission_only_when_that_mission_is_a_bird_mission(MissionType type, int counted)
    {
        using var f = new FlightsFixture();
        LevelWith(type);
        // The bird lands in both cases, and only the mission type decides whether the landing adds
        // to the count.
        f.manager.SendBirdToMission(new Vector3(2, 2, 0), 0);
        f.host.StepSeconds(1f);
        Assert.Equal(counted, f.Counted(0));
        Assert.Equal(0, f.manager.inFlight);
    }

    [Fact]
    public void An_item_lands_on_the_board_camera_point_that_shows_its_counter()
    {
        using var f = new FlightsFixture();
        var uiGo = new GameObject("UICamera");
        var ui = uiGo.AddComponent<Camera>();
        ui.orthographicSize = 960f;
        var topGo = new GameObject("TopCamera");
        topGo.transform.position = new Vector3(1, -2, -10);
        var top = topGo.AddComponent<Camera>();
        top.orthographicSize = 6f;
        var mgrGo = new GameObject("GameMgr");
        // The object is switched on only after both cameras are assigned, so that GameMgr wakes
        // with them in place.
        mgrGo.SetActive(false);
        var mgr = mgrGo.AddComponent<GameMgr>();
        mgr.uiCamera = ui;
        mgr.topCamera = top;
        mgrGo.SetActive(true);

        // A counter near the top left of the UI, in UI world units.
        var counter = new GameObject("Counter").transform;
        // Sizes 960 and 6 make 160 UI units equal one board unit. The counter is at (-300, 800)
        // from the UI camera, so (-1.875, 5) from the board camera at (1, -2), which gives a
        // landing point of (-0.875, 3).
        counter.position = new Vector3(-300, 800, 0);
        f.manager.m_missionLocators = [counter];
        f.manager.SendCubeToMission(new Vector3(1, -2, 0), 0, 0);
        var item = f.Flying<InGameCubeToMission>();

        // The two points are in different worlds and can only be compared on the screen, so each
        // goes through its own camera.
        var shown = top.WorldToScreenPoint(item.m_endPosition);
        var wanted = ui.WorldToScreenPoint(counter.position);
        Assert.Equal(wanted.X, shown.X, 2);
        Assert.Equal(wanted.Y, shown.Y, 2);
        Assert.Equal(0f, item.m_endPosition.Z);
        f.host.StepSeconds(2f);
        Assert.Equal(1, f.Counted(0));
    }
}
