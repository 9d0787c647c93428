namespace Numbloom.Game.Core.Profile;

// The least of the flower and room definitions that the profile operations read. The meta-progression tables
// own them and add the rest in their own partial files.

/// <summary>A flower: its id and, per growth step 0 to 2, the ingredients the next step needs.</summary>
public partial class Flower
{
    /// <summary>The ingredients; also the profile's ingredient stock keys.</summary>
    public enum Requirement
    {
        Water = 0,
        Soil = 1,
        Fertilizer = 2,
        Sun = 3,
        Shovel = 4,
        Seed = 5,
        Rake = 6,
        Shears = 7,
    }

    public string flowerId = "";

    /// <summary>Indexed by growth step: ingredient → amount needed for the next step.</summary>
    public Dictionary<Requirement, int>[] requirements = Array.Empty<Dictionary<Requirement, int>>();
}

/// <summary>One room: where items can be placed and the prize tiers by share of stars spent.</summary>
public partial class RoomDefinition
{
    public RoomPlacement[] placements = Array.Empty<RoomPlacement>();
    public RoomPrizesDefinition[] prizes = Array.Empty<RoomPrizesDefinition>();
}

/// <summary>A spot in a room that takes one item.</summary>
public partial class RoomPlacement
{
    public string id = "";
    public int roomPointsRequired;
}

/// <summary>A room prize tier, reached at a fraction (0 to 1) of the room's stars spent.</summary>
public partial class RoomPrizesDefinition
{
    public float starRequirement;
}
