/*
 * Assembles in code the object that owns the flight pools, together with one template object per
 * pool. Build makes an inactive parent for the templates, fills the manager's list through
 * Template and CoinTemplate, moves the templates to the effects layer and only then activates the
 * manager. Each template pairs a sprite renderer with the component that drives its flight.
 */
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
        // An inactive parent keeps the templates out of play, although each is active in itself.
        templates.SetActive(false);
        var t = templates.transform;

        var go = new GameObject("AnimatedEntitiesManager");
        // Held inactive while it is filled, so the screen and all five templates are in place
        // before the manager becomes active.
        go.SetActive(false);
        var manager = go.AddComponent<AnimatedEntitiesManager>();
        manager.m_gameScreen = screen;
        manager.m_poolTemplates.Add(new PooledObjectData(Template<InGameCubeToMission>(t, AnimatedEntitiesManager.CubeMissionPool, 0.9f), 12));
        manager.m_poolTemplates.Add(new PooledObjectData(Template<InGameCubeToMissionWithShake>(t, AnimatedEntitiesManager.CubeMissionWithShakePool, 0.9f), 6));
        manager.m_poolTemplates.Add(new PooledObjectData(Template<InGameBirdToMission>(t, AnimatedEntitiesManager.BirdMissionPool, 0.9f, "bird_1"), 4));
        manager.m_poolTemplates.Add(new PooledObjectData(Template<InGameItemToMenu>(t, AnimatedEntitiesManager.IconToMenuPool, 0.7f), 4));
        manager.m_poolTemplates.Add(new PooledObjectData(CoinTemplate(t), 10));
        // Every flight ends at a counter of the user interface, so they fly over it rather than under it.
        foreach (var pool in manager.m_poolTemplates)
            if (pool.m_object != null) Board.ScreenEffectsCamera.MoveToLayer(pool.m_object);
        go.SetActive(true);
        return manager;
    }

    /// <summary>The flying coin: a turning skeleton in place of the plain picture.</summary>
    private static GameObject CoinTemplate(Transform parent)
    {
        // No sprite name is passed, so the root's renderer has no picture and the skeleton on the
        // child is what shows.
        var go = Template<GameEndCoin>(parent, AnimatedEntitiesManager.GameEndCoinPool, 0.6f);
        var anim = new GameObject("Anim", false, go.transform);
        var skeleton = anim.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = "flying_coin";
        skeleton.sortingOrder = FlightSortingOrder;
        var controller = anim.AddComponent<UI.Animation.SkeletonAnimationController>();
        controller.m_anim = skeleton;
        // This link makes the coin spin in flight and wait for its sparkle to finish on landing.
        // The component is sure to exist, because Template has just added it.
        go.GetComponent<GameEndCoin>()!.m_anim = controller;
        return go;
    }

    private static GameObject Template<T>(Transform parent, string name, float size, string? sprite = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.size = new System.Numerics.Vector2(size, size);
        // A starting value for all flights; GameEndCoin.Init replaces it with the layer it is
        // given.
        renderer.sortingOrder = FlightSortingOrder;
        go.AddComponent<T>();
        return go;
    }
}
