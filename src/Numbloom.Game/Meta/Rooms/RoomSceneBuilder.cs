using System.Numerics;
using System.Text;
using Numbloom.Engine;
using Numbloom.Game.Core.Pools;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// The room scenes, loaded over the main scene by their address ("Room1"): the room's picture on its own layer
/// and camera, one anchor per placement of the room table with the old piece and the variants as item objects,
/// the cat's spot and the sunlight that comes in once the windows are built.
/// </summary>
public static class RoomSceneBuilder
{
    public const string RoomLayerName = "Room";

    /// <summary>Half the view's height in world units: 100 canvas pixels a unit.</summary>
    public const float CameraSize = 9.6f;

    /// <summary>Where a placement stands in room 1 (world units from the room's middle) and how big its pictures are.</summary>
    public readonly record struct Spot(Vector2 at, Vector2 size, int order, float bounceHeight);

    public static readonly Dictionary<string, Spot> Room1Spots = new(StringComparer.Ordinal)
    {
        ["Windows"] = new(new Vector2(-3.9f, 3.1f), new Vector2(3.8f, 4.4f), 2, 0.15f),
        ["Picture"] = new(new Vector2(0.3f, 3.4f), new Vector2(2.8f, 2.4f), 2, 0.2f),
        ["Shelves"] = new(new Vector2(6.0f, 0.6f), new Vector2(2.5f, 5.8f), 3, 0.2f),
        ["Fireplace"] = new(new Vector2(2.7f, -1.0f), new Vector2(4.2f, 4.4f), 3, 0.15f),
        ["Lamp"] = new(new Vector2(-6.2f, -1.9f), new Vector2(1.8f, 5.4f), 5, 0.3f),
        ["Plant"] = new(new Vector2(-0.2f, -2.4f), new Vector2(1.9f, 3.2f), 5, 0.3f),
        ["Sofa"] = new(new Vector2(-3.5f, -3.6f), new Vector2(5.0f, 3.0f), 6, 0.25f),
        ["Rug"] = new(new Vector2(0.4f, -5.0f), new Vector2(7.6f, 2.4f), 4, 0.1f),
        ["Table"] = new(new Vector2(-0.2f, -4.7f), new Vector2(3.2f, 1.9f), 7, 0.25f),
        ["Armchair"] = new(new Vector2(4.7f, -4.3f), new Vector2(3.0f, 3.0f), 8, 0.25f),
    };

    /// <summary>The cat sits on the rug, on the side the table leaves free.</summary>
    public static readonly Vector2 Room1CatSpot = new(3.9f, -6.7f);

    /// <summary>Registers the scenes of every room of the table in the current world.</summary>
    public static void Register(GameWorld world)
    {
        world.Scenes.Register(RoomScreen.SceneAddressPrefix + "1", scene => Build(scene, 0, Room1Spots, "room1_background"));
    }

    /// <summary>The sprite of an item: "SofaOld" draws "room_sofa_old".</summary>
    public static string SpriteOf(string itemId) => "room_" + SnakeCase(itemId);

    private static string SnakeCase(string id)
    {
        var b = new StringBuilder();
        foreach (var ch in id)
        {
            if (char.IsUpper(ch) && b.Length > 0) b.Append('_');
            b.Append(char.ToLowerInvariant(ch));
        }
        return b.ToString();
    }

    /// <summary>
    /// Builds room <paramref name="roomIndex"/> from its table entry; a placement the layout has no spot for gets
    /// none (logged), so a table and a scene that disagree show what they share.
    /// </summary>
    public static void Build(Scene scene, int roomIndex, IReadOnlyDictionary<string, Spot> spots, string background)
    {
        var world = GameWorld.Current;
        var layer = world.Layers.NameToLayer(RoomLayerName);
        RoomsSetup.EnsurePools();

        var cameraGo = new GameObject("RoomCamera") { layer = layer };
        var camera = cameraGo.AddComponent<Camera>();
        camera.orthographicSize = CameraSize;
        // Above the board's cameras, whose pieces stay in the world while the lobby covers them.
        camera.depth = 3;
        camera.cullingMask = 1 << layer;
        camera.usedForPicking = true;

        var root = new GameObject(RoomManager.RootName) { layer = layer };
        var manager = root.AddComponent<RoomManager>();
        manager.m_camera = camera;
        var width = 2 * CameraSize * RoomManager.RoomWidthToViewHeight;
        var collider = root.AddComponent<BoxCollider2D>();
        collider.size = new Vector2(width, 2 * CameraSize);
        manager.m_collider = collider;

        Sprite(root.transform, "Background", background, Vector2.Zero, new Vector2(width, 2 * CameraSize), 0, layer);
        var light = Sprite(root.transform, "Light", "room1_light", new Vector2(-2.6f, -2.2f), new Vector2(7.2f, 11.0f), 1, layer);
        light.GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.8f);
        light.SetActive(false);
        manager.m_light = light;

        var cat = new GameObject("CatLocator") { layer = layer };
        cat.transform.SetParent(root.transform, false);
        cat.transform.localPosition = new Vector3(Room1CatSpot, 0);
        manager.m_catLocator = cat.transform;

        var definition = RoomDataManager.Instance?.GetRoomDefinition(roomIndex);
        var locators = new List<RoomLocator>();
        foreach (var p in definition?.placements ?? Array.Empty<RoomPlacement>())
        {
            if (!spots.TryGetValue(p.id, out var spot))
            {
                Debug.LogError($"Room {roomIndex + 1} has no place for \"{p.id}\"; it is not shown.");
                continue;
            }
            locators.Add(Anchor(root.transform, p, spot, layer));
        }
        manager.m_locators = locators.ToArray();
    }

    private static RoomLocator Anchor(Transform room, RoomPlacement p, Spot spot, int layer)
    {
        var go = new GameObject(p.id) { layer = layer };
        go.transform.SetParent(room, false);
        go.transform.localPosition = new Vector3(spot.at, 0);
        var locator = go.AddComponent<RoomLocator>();
        locator.m_id = p.id;
        var ids = new List<string>();
        if (p.HasInitialItem) ids.Add(p.initialItemId);
        ids.AddRange(p.items.Select(i => i.id));
        var items = new List<RoomItemObject>();
        for (var i = 0; i < ids.Count; i++)
        {
            var itemGo = new GameObject(ids[i]) { layer = layer };
            itemGo.transform.SetParent(go.transform, false);
            var item = itemGo.AddComponent<RoomItemObject>();
            item.m_placement = p.id;
            item.m_itemIndex = i;
            item.m_animationScale = new Vector3(1.08f, 0.94f, 1);
            item.m_animationHeightChange = spot.bounceHeight;
            // The picture stands on the item's foot, so the bounce squashes it on the floor.
            var picture = Sprite(itemGo.transform, "Touchable", SpriteOf(ids[i]), Vector2.Zero, spot.size, spot.order, layer);
            var box = picture.AddComponent<BoxCollider2D>();
            box.size = spot.size * 0.9f;
            picture.AddComponent<RoomItemTouchable>().m_parent = item;
            itemGo.SetActive(false);
            items.Add(item);
        }
        locator.m_items = items.ToArray();
        locator.m_sprites = ids.Select(SpriteOf).ToArray();
        return locator;
    }

    private static GameObject Sprite(Transform parent, string name, string sprite, Vector2 at, Vector2 size, int order, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(at, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = size;
        r.sortingOrder = order;
        return go;
    }

    /// <summary>The celebration burst over a newly built item, drawn by the game's top camera.</summary>
    public const string CelebrationEffect = "fx_baloon_pop";
}
