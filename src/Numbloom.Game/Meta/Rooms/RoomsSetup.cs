using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Pools;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>The rooms' part of the main scene: the room table, the room scenes and the pooled pieces of the room screen.</summary>
public static class RoomsSetup
{
    public static void AddToMainScene(GameObject managers, GameMgr game)
    {
        var rooms = managers.AddComponent<RoomDataManager>();
        game.laterContentLoads.Add((RoomDataManager.TableKey, rooms.Load));
        RoomSceneBuilder.Register(GameWorld.Current);
    }

    /// <summary>The picker entries, the progress bar and the celebration burst, added to the pools the first time they are wanted.</summary>
    public static void EnsurePools()
    {
        var pools = PoolsManager.Instance;
        if (pools == null) return;
        RoomScreenBuilder.EnsurePools(pools);
        if (RoomScreenBuilder.Defined(pools, RoomSceneBuilder.CelebrationEffect)) return;
        // On the room's layer, so the room camera draws it over the room.
        var template = new GameObject(RoomSceneBuilder.CelebrationEffect) { layer = LayerMask.NameToLayer(RoomSceneBuilder.RoomLayerName) };
        template.SetActive(false);
        GameObject.DontDestroyOnLoad(template);
        var r = template.AddComponent<SpriteRenderer>();
        r.sprite = "room_confetti";
        r.size = new System.Numerics.Vector2(4.5f, 4.5f);
        r.sortingOrder = 20;
        pools.AddPool(template, 2);
    }
}
