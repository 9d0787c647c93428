using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Meta.Flowers;

/// <summary>
/// The flowers of the "flowers" table, in table order: what each growth step needs and from which level a flower
/// is available. A row that cannot be read is logged and skipped; the others still load.
/// </summary>
public sealed class FlowersManager : Component, IFlowerData
{
    public const string TableKey = "flowers";

    private List<Flower> m_flowers = new();

    /// <summary>The game's flower pictures; the table's image columns index it.</summary>
    public string[] m_flowerImages = DefaultFlowerImages();

    /// <summary>The world's manager: the one created last.</summary>
    public static FlowersManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<FlowersManager>();

    protected override void Awake()
    {
        gameObject.world.SetSingleton(this);
        gameObject.world.Services.Set<IFlowerData>(this);
    }

    protected override void OnDestroy()
    {
        var world = gameObject.world;
        if (world.GetSingleton<FlowersManager>() == this) world.SetSingleton<FlowersManager>(null);
        if (world.Services.Get<IFlowerData>() == this) world.Services.Set<IFlowerData>(null!);
    }

    /// <summary>(Re)reads the flowers from the current "flowers" text.</summary>
    public void Load() => Load(TextTables.Get(TableKey));

    public void Load(string? tableText) => m_flowers = Parse(tableText, m_flowerImages);

    public List<Flower> GetFlowers() => m_flowers;

    /// <summary>The flower of that id (exact, case-sensitive), or null.</summary>
    public Flower? GetFlower(string flowerId)
    {
        foreach (var f in m_flowers)
            if (string.Equals(f.flowerId, flowerId, StringComparison.Ordinal)) return f;
        return null;
    }

    /// <summary>The first flower in table order that the level allows and the player has not unlocked, or null.</summary>
    public string? ShouldUnlockFlower(int level)
    {
        var player = PlayerManager.Instance;
        if (player?.playerProfile == null) return null;
        foreach (var f in m_flowers)
            if (f.unlockLevel <= level && !player.IsFlowerUnlocked(f.flowerId)) return f.flowerId;
        return null;
    }

    /// <summary>The pictures of the built-in flowers: "flower_N_G" for flower N (from 1) at growth G, four per flower.</summary>
    public static string[] DefaultFlowerImages()
    {
        var images = new string[BuiltInFlowerCount * 4];
        for (var n = 0; n < BuiltInFlowerCount; n++)
            for (var g = 0; g < 4; g++) images[n * 4 + g] = $"flower_{n + 1}_{g}";
        return images;
    }

    public const int BuiltInFlowerCount = 8;

    internal static List<Flower> Parse(string? tableText, string[] images)
    {
        var flowers = new List<Flower>();
        foreach (var (number, row) in TextTables.Rows(tableText))
        {
            if (TryParseRow(row, images, out var flower, out var error)) flowers.Add(flower!);
            else Debug.LogError($"Table \"{TableKey}\" row {number} skipped: {error}.");
        }
        return flowers;
    }

    private static bool TryParseRow(string row, string[] images, out Flower? flower, out string error)
    {
        flower = null;
        var cells = row.Split(',');
        if (cells.Length < 11)
        {
            error = $"{cells.Length} columns, 11 needed";
            return false;
        }
        var id = cells[0].Trim();
        if (id.Length == 0)
        {
            error = "no flower id";
            return false;
        }
        if (!int.TryParse(cells[3].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var unlockLevel))
        {
            error = $"unlock level of '{id}' is not a whole number";
            return false;
        }
        var pictures = new string[4];
        for (var g = 0; g < 4; g++)
        {
            if (!int.TryParse(cells[4 + g].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= images.Length)
            {
                error = $"picture {g} of '{id}' is not an index of the flower pictures";
                return false;
            }
            pictures[g] = images[index];
        }
        var steps = new Dictionary<Flower.Requirement, int>[Flower.Steps];
        for (var k = 0; k < Flower.Steps; k++)
        {
            if (!TryParseStep(cells[8 + k], out steps[k], out var why))
            {
                error = $"growth step {k + 1} of '{id}': {why}";
                return false;
            }
        }
        // The name column is kept as it stands: the localisation id is the whole cell.
        flower = new Flower(id, cells[1].Trim(), cells[2], unlockLevel, pictures, steps);
        error = "";
        return true;
    }

    private static readonly Dictionary<string, Flower.Requirement> s_requirements =
        Enum.GetNames<Flower.Requirement>().ToDictionary(n => n, Enum.Parse<Flower.Requirement>, StringComparer.Ordinal);

    /// <summary>"Seed:1|Water:3": every ingredient once, each with a count of 1 or more, in the order given.</summary>
    internal static bool TryParseStep(string cell, out Dictionary<Flower.Requirement, int> step, out string error)
    {
        step = new Dictionary<Flower.Requirement, int>();
        foreach (var entry in cell.Split('|'))
        {
            var parts = entry.Split(':');
            if (parts.Length != 2)
            {
                error = $"'{entry.Trim()}' is not Name:count";
                return false;
            }
            if (!s_requirements.TryGetValue(parts[0].Trim(), out var requirement))
            {
                error = $"'{parts[0].Trim()}' is no ingredient";
                return false;
            }
            if (!int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            {
                error = $"the count of {requirement} is not a whole number of 1 or more";
                return false;
            }
            if (!step.TryAdd(requirement, count))
            {
                error = $"{requirement} is named twice";
                return false;
            }
        }
        error = "";
        return true;
    }
}
