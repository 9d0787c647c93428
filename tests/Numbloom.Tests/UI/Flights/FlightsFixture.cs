using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Level;
using Numbloom.Game.UI.Flights;

namespace Numbloom.Tests.UI.Flights;

/// <summary>
/// The flights manager on the manual clock with its pools, a headless screen counting arrivals and two mission
/// counters: mission 0 five units right of the origin, mission 1 ten units up.
/// </summary>
public sealed class FlightsFixture : IDisposable
{
    public readonly HeadlessHost host = new(new WorldOptions { seed = 3 });
    public readonly PoolsManager pools;
    public readonly HeadlessLevelScreen screen;
    public readonly AnimatedEntitiesManager manager;
    public readonly Transform[] locators;

    public FlightsFixture(bool withPools = true)
    {
        pools = null!;
        if (withPools) pools = new GameObject("Pools").AddComponent<PoolsManager>();
        screen = new GameObject("GameScreen").AddComponent<HeadlessLevelScreen>();
        manager = InGameFlightsBuilder.Build(screen);
        var m0 = new GameObject("Mission0").transform;
        m0.position = new Vector3(5, 0, 0);
        var m1 = new GameObject("Mission1").transform;
        m1.position = new Vector3(0, 10, 0);
        locators = [m0, m1];
        manager.m_missionLocators = [m0, m1];
        host.Step();
    }

    public int Counted(int mission) => screen.missionCounts.TryGetValue(mission, out var n) ? n : 0;

    /// <summary>The item of the only flight in the air.</summary>
    public T Flying<T>() where T : Numbloom.Game.Board.VisualEntity => (T)manager.m_activeEntities.Values.Single();

    public void Dispose() => host.Dispose();
}
