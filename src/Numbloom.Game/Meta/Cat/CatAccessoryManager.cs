using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;

namespace Numbloom.Game.Meta.Cat;

/// <summary>
/// The accessories on sale, from the "accessories" table: after a header, rows of "index,Hat|Glasses,gemCost,goldCost".
/// An accessory is known everywhere by its position in this list (owned, equipped, prizes, icons). A row that does
/// not read is logged and skipped; the rest still loads.
/// </summary>
public sealed class CatAccessoryManager : Component
{
    public const string TableKey = "accessories";

    /// <summary>The picture of each accessory, in the order of the table's rows.</summary>
    public static readonly string[] AccessoryIcons =
    [
        "hat_party", "hat_beanie", "hat_straw", "hat_bow", "hat_flowers", "hat_chef",
        "hat_pirate", "hat_witch", "hat_top", "hat_viking", "hat_cowboy", "hat_crown",
        "glasses_round", "glasses_heart", "glasses_star", "glasses_shades",
        "glasses_monocle", "glasses_goggles", "glasses_3d", "glasses_gold",
    ];

    public static CatAccessoryManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<CatAccessoryManager>();

    public List<CatAcessory> m_accessories = new();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<CatAccessoryManager>() == this) gameObject.world.SetSingleton<CatAccessoryManager>(null);
    }

    /// <summary>(Re)reads the list from the current "accessories" text.</summary>
    public void Load() => Load(TextTables.Get(TableKey));

    public void Load(string? tableText) => m_accessories = Parse(tableText);

    public List<CatAcessory> GetAccessories() => m_accessories;

    public int Count => m_accessories.Count;

    /// <summary>The accessory at a position of the list, or none for a position the list does not have.</summary>
    public CatAcessory? Get(int position) => position >= 0 && position < m_accessories.Count ? m_accessories[position] : null;

    /// <summary>The icon of the accessory at a position, or none outside the list.</summary>
    public string? IconOf(int position)
    {
        if (position < 0 || position >= m_accessories.Count) return null;
        return AccessoryIcons[position];
    }

    internal static List<CatAcessory> Parse(string? tableText)
    {
        var list = new List<CatAcessory>();
        foreach (var (number, row) in TextTables.Rows(tableText))
        {
            var cells = row.Split(',');
            if (cells.Length < 4)
            {
                Debug.LogError($"Accessory row {number} ('{row.Trim()}') has fewer than four cells; skipped.");
                continue;
            }
            var type = cells[1].Trim();
            if (type != nameof(CatAcessory.AccessoryType.Hat) && type != nameof(CatAcessory.AccessoryType.Glasses))
            {
                Debug.LogError($"Accessory row {number}: '{type}' is neither Hat nor Glasses; skipped.");
                continue;
            }
            if (!Whole(cells[0], out var index) || !Whole(cells[2], out var gems) || !Whole(cells[3], out var gold) || gems < 0 || gold < 0)
            {
                Debug.LogError($"Accessory row {number} ('{row.Trim()}'): the index and both costs must be whole numbers of 0 or more; skipped.");
                continue;
            }
            if (list.Count >= AccessoryIcons.Length)
            {
                Debug.LogError($"Accessory row {number}: no picture for accessory {list.Count}; this row and those after it are left out.");
                break;
            }
            list.Add(new CatAcessory(index, gems, gold, Enum.Parse<CatAcessory.AccessoryType>(type)));
        }
        return list;
    }

    private static bool Whole(string cell, out int value) =>
        int.TryParse(cell.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
