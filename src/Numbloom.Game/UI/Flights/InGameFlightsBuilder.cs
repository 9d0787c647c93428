using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Level;

namespace Numbloom.Game.UI.Flights;

/// <summary>Builds the in-level flights manager with the templates of its five pools.</summary>
public static class InGameFlightsBuilder
{
    /// <summary>Flying items draw above the board's pieces.</summary>
    public const int FlightSortingOrder = 40;

    public static AnimatedEntitiesManager Build(ILevelScreen? screen = null)
    {
        var templates = new GameObject("FlightTemplates");
        templates.SetActive(false);
        var t = templates.transform;

        var go = new GameObject("AnimatedEntitiesManager");
        go.SetActive(false);
        var manager = go.AddComponent<AnimatedEntitiesManager>();
        manager.m_gameScreen = screen;
        manager.m_poolTemplates.Add(new PooledObjectData(Template<InGameCubeToMission>(t, AnimatedEntitiesManager.CubeMissionPool, 0.9f), 12));
        manager.m_poolTemplates.Add(new PooledObjectData(Template<InGameCubeToMissionWithShake>(t, AnimatedEntitiesManager.CubeMissionWithShakePool, 0.9f), 6));
        manager.m_poolTemplates.Add(new PooledObjectData(Template<InGameBirdToMission>(t, AnimatedEntitiesManager.BirdMissionPool, 0.9f, "bird_1"), 4));
        manager.m_poolTemplates.Add(new PooledObjectData(Template<InGameItemToMenu>(t, AnimatedEntitiesManager.IconToMenuPool, 0.7f), 4));
        manager.m_poolTemplates.Add(new PooledObjectData(Template<GameEndCoin>(t, AnimatedEntitiesManager.GameEndCoinPool, 0.6f, "icon_coin"), 10));
        go.SetActive(true);
        return manager;
    }

    private static GameObject Template<T>(Transform parent, string name, float size, string? sprite = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.size = new System.Numerics.Vector2(size, size);
        renderer.sortingOrder = FlightSortingOrder;
        go.AddComponent<T>();
        return go;
    }
}
