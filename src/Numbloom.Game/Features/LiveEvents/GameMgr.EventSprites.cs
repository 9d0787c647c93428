namespace Numbloom.Game.Core;

// The live events' pictures, read by index: the item by the event's icon index, the event's pictures by its image
// index, medals and reward boxes by place. An index past a table takes its last entry.
public sealed partial class GameMgr
{
    public static readonly string[] EventItemSprites = ["event_item_crown", "event_item_paw", "event_item_cup"];
    public static readonly string[] EventPictureSprites = ["event_crowns", "event_paws", "event_cups"];

    public string[] m_rankSprites = ["medal_gold", "medal_silver", "medal_bronze"];
    public string[] m_eventIconSprites = EventItemSprites;
    public string[] m_eventLargeSprites = EventItemSprites;
    public string[] m_eventPopupLargeSprites = EventPictureSprites;
    public string[] m_eventBackgroundSprites = EventPictureSprites;

    // First, second and third place, the rest of the top ten, everyone else: as the events' prize groups run.
    public string[] m_eventBoxSprites =
    [
        "event_box_gold", "event_box_silver", "event_box_bronze",
        "event_box_red", "event_box_red", "event_box_red", "event_box_red", "event_box_red", "event_box_red", "event_box_red",
        "event_box_blue",
    ];

    public string[] m_eventBoxSkinNames =
    [
        "SkinGold", "SkinSilver", "SkinBronze",
        "SkinRed", "SkinRed", "SkinRed", "SkinRed", "SkinRed", "SkinRed", "SkinRed",
        "SkinBlue",
    ];

    /// <summary>Entry <paramref name="index"/> of a sprite table; the last for an index past it, none for an empty table.</summary>
    public static string? Pick(string[]? table, int index) =>
        table == null || table.Length == 0 ? null : table[Math.Clamp(index, 0, table.Length - 1)];

    /// <summary>The skin of a rank's crate: the rank's own while it has a group of its own, else the last skin.</summary>
    public string EventBoxSkin(int rank, int prizeGroups)
    {
        var skins = m_eventBoxSkinNames;
        if (skins.Length == 0) return "SkinRed";
        return rank >= 0 && rank < prizeGroups - 1 ? skins[Math.Min(rank, skins.Length - 1)] : skins[^1];
    }
}
