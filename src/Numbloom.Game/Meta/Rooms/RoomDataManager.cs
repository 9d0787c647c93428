using System.Text.Json.Nodes;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Resources;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// The rooms of the "rooms" table, read once at start: their placements, variants and prize steps, and the star
/// sums the room progress is made of. A room is indexed from 0 here (room number minus 1).
/// </summary>
public sealed class RoomDataManager : Component, IRoomData
{
    public const string TableKey = "rooms";

    public RoomDefinition[] m_rooms = Array.Empty<RoomDefinition>();

    /// <summary>Where <see cref="Load()"/> reads the table; the remote value unless a test sets it.</summary>
    public Func<string?> tableSource = () => RemoteConfigManager.Instance?.GetString(TableKey);

    public static RoomDataManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<RoomDataManager>();

    protected override void Awake()
    {
        gameObject.world.SetSingleton(this);
        gameObject.world.Services.Set<IRoomData>(this);
    }

    protected override void OnDestroy()
    {
        var world = gameObject.world;
        if (world.GetSingleton<RoomDataManager>() == this) world.SetSingleton<RoomDataManager>(null);
        if (world.Services.Get<IRoomData>() == this) world.Services.Set<IRoomData>(null!);
    }

    /// <summary>(Re)reads the rooms; a table that cannot be read gives the built-in one, with a log line.</summary>
    public void Load()
    {
        var rooms = Parse(tableSource());
        if (rooms.Length == 0)
        {
            Debug.LogError("The room table holds no room that can be read; the built-in rooms are used.");
            rooms = Parse(BuiltInText.ReadTable(TableKey));
        }
        m_rooms = rooms;
    }

    public int roomCount => m_rooms.Length;

    public RoomDefinition? GetRoomDefinition(int roomIndex) =>
        roomIndex >= 0 && roomIndex < m_rooms.Length ? m_rooms[roomIndex] : null;

    public int GetTotalStarsRequired(int roomIndex)
    {
        var room = GetRoomDefinition(roomIndex);
        var sum = 0;
        if (room != null)
            foreach (var p in room.placements) sum += p.roomPointsRequired;
        return sum;
    }

    /// <summary>The stars of every placement built in <paramref name="built"/>, whatever variant stands there.</summary>
    public int GetTotalStarsSpent(int roomIndex, Dictionary<string, string>? built)
    {
        var room = GetRoomDefinition(roomIndex);
        var sum = 0;
        if (room == null || built == null) return 0;
        foreach (var p in room.placements)
            if (built.ContainsKey(p.id)) sum += p.roomPointsRequired;
        return sum;
    }

    public bool IsFullyUpgraded(int roomIndex, Dictionary<string, string>? built) =>
        GetTotalStarsSpent(roomIndex, built) == GetTotalStarsRequired(roomIndex);

    /// <summary>
    /// The rooms of a table text. A placement or variant that cannot be used is left out with a log line; a
    /// requirement that names no placement of the room is dropped (it could never be met). Null or a text that is
    /// not a JSON array gives no rooms.
    /// </summary>
    public static RoomDefinition[] Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Array.Empty<RoomDefinition>();
        JsonArray? rows;
        try
        {
            rows = Json.ParseNode(text) as JsonArray;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Debug.LogError($"The room table is not JSON ({e.Message}).");
            return Array.Empty<RoomDefinition>();
        }
        if (rows == null)
        {
            Debug.LogError("The room table is not a JSON array of rooms.");
            return Array.Empty<RoomDefinition>();
        }
        var rooms = new List<RoomDefinition>();
        for (var i = 0; i < rows.Count; i++)
        {
            RoomDefinition? room = null;
            string? error = null;
            if (rows[i] is JsonObject) Json.TryFromJson(rows[i]!.ToJsonString(), out room, out error);
            else error = "not an object";
            if (room == null)
            {
                Debug.LogError($"Room {i} of the room table cannot be read ({error}); it is left out.");
                // Later rooms keep their index: an unreadable room stays as an empty one.
                room = new RoomDefinition();
            }
            Clean(room, i);
            rooms.Add(room);
        }
        return rooms.ToArray();
    }

    private static void Clean(RoomDefinition room, int roomIndex)
    {
        var kept = new List<RoomPlacement>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in room.placements ?? Array.Empty<RoomPlacement>())
        {
            if (p == null || string.IsNullOrEmpty(p.id))
            {
                Debug.LogError($"Room {roomIndex}: a placement without an id is left out.");
                continue;
            }
            if (!ids.Add(p.id))
            {
                Debug.LogError($"Room {roomIndex}: placement \"{p.id}\" is listed twice; the second is left out.");
                continue;
            }
            p.requirementPlacement ??= "";
            p.initialItemId ??= "";
            p.localization ??= "";
            p.catText ??= "";
            p.uiOffset ??= new RoomVector();
            var items = new List<RoomPlacementItem>();
            foreach (var item in p.items ?? Array.Empty<RoomPlacementItem>())
            {
                if (item == null || string.IsNullOrEmpty(item.id))
                {
                    Debug.LogError($"Room {roomIndex}: placement \"{p.id}\" has a variant without an id; it is left out.");
                    continue;
                }
                if (item.locator is < 0 or > 3)
                {
                    Debug.LogError($"Room {roomIndex}: variant \"{item.id}\" names corner {item.locator}; the top left is used.");
                    item.locator = 0;
                }
                item.gemPrice = Math.Max(0, item.gemPrice);
                items.Add(item);
            }
            if (items.Count == 0)
            {
                Debug.LogError($"Room {roomIndex}: placement \"{p.id}\" offers no variant; it is left out.");
                ids.Remove(p.id);
                continue;
            }
            p.items = items.ToArray();
            p.roomPointsRequired = Math.Max(0, p.roomPointsRequired);
            kept.Add(p);
        }
        foreach (var p in kept)
        {
            if (p.requirementPlacement.Length == 0 || ids.Contains(p.requirementPlacement)) continue;
            Debug.LogError($"Room {roomIndex}: placement \"{p.id}\" needs \"{p.requirementPlacement}\", which the room does not have; it needs nothing.");
            p.requirementPlacement = "";
        }
        room.placements = kept.ToArray();

        var steps = (room.prizes ?? Array.Empty<RoomPrizesDefinition>()).Where(s => s != null).ToList();
        foreach (var s in steps)
        {
            s.prizes = (s.prizes ?? Array.Empty<Prize>()).Where(x => x != null).ToArray();
            s.skin ??= "";
            s.particleName ??= "";
        }
        var sorted = steps.OrderBy(s => s.starRequirement).ToList();
        if (!sorted.SequenceEqual(steps))
            Debug.LogWarning($"Room {roomIndex}: its prize steps were not in ascending order; they are sorted.");
        room.prizes = sorted.ToArray();
    }
}
