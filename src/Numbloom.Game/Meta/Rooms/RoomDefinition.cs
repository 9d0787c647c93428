namespace Numbloom.Game.Core.Profile;

// The room table's records as the "rooms" JSON writes them; the profile operations know only their core.

public partial class RoomDefinition
{
    /// <summary>Carried by the table; a room's index is its place in the array.</summary>
    public int index;

    private Dictionary<string, RoomPlacement>? m_placementsById;

    /// <summary>The placement with that id (cached), or null when the room has none.</summary>
    public RoomPlacement? GetPlacementWithId(string id)
    {
        m_placementsById ??= new Dictionary<string, RoomPlacement>(StringComparer.Ordinal);
        if (m_placementsById.TryGetValue(id, out var cached)) return cached;
        foreach (var p in placements)
        {
            if (p == null || p.id != id) continue;
            m_placementsById[id] = p;
            return p;
        }
        return null;
    }

    /// <summary>The placement's position in the room, its analytics "stage"; -1 when not in the room.</summary>
    public int IndexOfPlacement(string id)
    {
        for (var i = 0; i < placements.Length; i++)
            if (placements[i]?.id == id) return i;
        return -1;
    }
}

public partial class RoomPlacement
{
    public string requirementPlacement = "";

    /// <summary>What stands here before the first build (an old piece); empty for nothing.</summary>
    public string initialItemId = "";

    public string catText = "";

    /// <summary>The localisation id of the name on the build marker.</summary>
    public string localization = "";

    /// <summary>The build marker's offset from the point over the placement, in UI units.</summary>
    public RoomVector uiOffset = new();

    public RoomPlacementItem[] items = Array.Empty<RoomPlacementItem>();

    /// <summary>Whether an old piece stands here first (then variant v is item object v + 1).</summary>
    public bool HasInitialItem => !string.IsNullOrEmpty(initialItemId);

    /// <summary>The position of the variant in the picker, or -1 (the last match, as ids should be unique).</summary>
    public int IndexOfItem(string? itemId)
    {
        var found = -1;
        for (var i = 0; i < items.Length; i++)
            if (items[i]?.id == itemId) found = i;
        return found;
    }
}

/// <summary>A 2D offset as the table writes it.</summary>
public sealed class RoomVector
{
    public float x;
    public float y;
}

/// <summary>One variant a placement can take.</summary>
public sealed class RoomPlacementItem
{
    public string id = "";

    /// <summary>Gems the variant costs the first time it is chosen in the room; 0 is free.</summary>
    public int gemPrice;

    public int goldPrice;
    public string catText = "";

    /// <summary>The corner of the build marker where its drag target sits (read from a placement's first item).</summary>
    public int locator;
}

public partial class RoomPrizesDefinition
{
    public Prize[] prizes = Array.Empty<Prize>();

    /// <summary>The crate's look for this step.</summary>
    public string skin = "";

    /// <summary>The effect spawned when this step's crate bursts.</summary>
    public string particleName = "";
}
