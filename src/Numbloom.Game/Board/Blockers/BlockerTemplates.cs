/*
 * Builds the template objects from which the pools supply blockers and their effects. Pools
 * creates one template per blocker type and per effect, each wrapped with a number for its pool. A
 * blocker template joins a collider, the blocker component and a nested drawing, and wires their
 * references, which the blocker's states and probes rely on.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Board;

/// <summary>The object templates of the blockers and their break effects.</summary>
public static class BlockerTemplates
{
    /// <summary>The pools every board needs for its blockers.</summary>
    public static IEnumerable<PooledObjectData> Pools(Transform parent, int layer)
    {
        // The iterator builds each template only when it is reached, so enumerating the result
        // twice creates a second set of objects.
        yield return new PooledObjectData(Blocker<Box>(parent, "Box", "box", layer), 12);
        yield return new PooledObjectData(Blocker<Twine>(parent, "Twine", "twine", layer), 12);
        yield return new PooledObjectData(Blocker<Biscuit>(parent, "Biscuit", "biscuit", layer), 12);
        yield return new PooledObjectData(Blocker<Jug>(parent, "Jug", "jug", layer), 12);
        yield return new PooledObjectData(Blocker<Bird>(parent, "Bird", "bird", layer), 12);
        // These names and the one below are the strings the blockers pass when they spawn effects,
        // so both places have to change together.
        foreach (var name in new[] { "VfxJugExplode", "VfxBirdExplode", "VfxBiscuitExplode1", "VfxBiscuitExplode2", "VfxBiscuitExplode3" })
            yield return new PooledObjectData(Effect(parent, name), 6);
        yield return new PooledObjectData(SkeletonEffect(parent, "EndGameBoosterSpawnAnim", "end_game_booster_spawn"), 4);
    }

    private static GameObject Blocker<T>(Transform parent, string name, string skeletonName, int layer) where T : Blocker, new()
    {
        var go = new GameObject(name, false, parent);
        go.layer = layer;
        var box = go.AddComponent<BoxCollider2D>();
        // Smaller than a slot, like the tile's, so the probes see a neighbour one row away.
        box.size = new Vector2(0.7f, 0.7f);
        var blocker = go.AddComponent<T>();
        // The blocker switches this collider on and off with its states and passes it to its
        // raycasts.
        blocker.m_collider = box;
        // Below half a row, so a blocker falling into the bottom row binds that row.
        if (blocker.m_boundsPadding >= 0.5f) blocker.m_boundsPadding = 0.4f;
        // Two levels, because the blocker sets the scale of Anim to zero and one while opening.
        // The 0.94 sits on the parent, where those writes do not erase it.
        var visual = new GameObject("Visual", false, go.transform);
        visual.transform.localScale = new Vector3(0.94f, 0.94f, 1);
        var anim = new GameObject("Anim", false, visual.transform);
        var skeleton = anim.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = skeletonName;
        // Read from the component, so the drawing starts on the same layer that Idle restores
        // later.
        skeleton.sortingOrder = blocker.m_defaultOrderLayer;
        blocker.m_animController = anim.AddComponent<SkeletonAnimationController>();
        blocker.m_animController.m_anim = skeleton;
        return go;
    }

    internal static GameObject Effect(Transform parent, string name)
    {
        var go = new GameObject(name, false, parent);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = "explosion";
        r.size = new Vector2(1.2f, 1.2f);
        // Above the blockers, which draw at 5 and at 6 while falling.
        r.sortingOrder = 12;
        return go;
    }

    internal static GameObject SkeletonEffect(Transform parent, string name, string skeletonName)
    {
        var go = new GameObject(name, false, parent);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonName = skeletonName;
        skeleton.sortingOrder = 12;
        go.AddComponent<SkeletonAnimationController>().m_anim = skeleton;
        return go;
    }
}
