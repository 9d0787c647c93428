using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Meta.Flowers;

namespace Numbloom.Game.Meta.Crates;

/// <summary>
/// The crates of the tables: the paws crates and the levels crates by position, one gift crate per flower and the
/// return-to-game crate. Read once at start-up, after the flowers; a row or cell that cannot be read is logged and
/// skipped.
/// </summary>
public sealed class LootCrateManager : Component
{
    public const string PawsTableKey = "lootboxes_paws";
    public const string LevelsTableKey = "lootboxes_levels";
    public const string FlowersTableKey = "lootboxes_flowers";
    public const string ReturnToGameKey = "lootbox_return_to_game";

    /// <summary>The text of a FLOWER cell's first part: the ingredients of one growth step of one flower.</summary>
    public const string FlowerCell = "FLOWER";

    private Dictionary<string, LootCrate> m_flowerLootBoxes = new(StringComparer.Ordinal);
    private List<LootCrate> m_pawsLootBoxes = new();
    private List<LootCrate> m_levelsLootBoxes = new();

    /// <summary>Where the FLOWER cells look their flowers up; the world's flower manager unless set.</summary>
    public Func<string, Flower?>? flowerSource;

    public LootCrate ReturnToGameLootCrate { get; private set; } = new(LootCrate.LootCrateType.ReturnToGame, "0", Array.Empty<Prize>());

    public static LootCrateManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<LootCrateManager>();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<LootCrateManager>() == this) gameObject.world.SetSingleton<LootCrateManager>(null);
    }

    public IReadOnlyList<LootCrate> pawsLootBoxes => m_pawsLootBoxes;
    public IReadOnlyList<LootCrate> levelsLootBoxes => m_levelsLootBoxes;

    /// <summary>Reads the four tables from their current texts, in order.</summary>
    public void Load() => Load(TextTables.Get(PawsTableKey), TextTables.Get(LevelsTableKey), TextTables.Get(FlowersTableKey),
        TextTables.Get(ReturnToGameKey));

    public void Load(string? paws, string? levels, string? flowers, string? returnToGame)
    {
        LoadPawsLootCrates(paws);
        LoadLevelLootCrates(levels);
        LoadFlowerCrates(flowers);
        LoadReturnToGameLootCrate(returnToGame);
    }

    private void LoadPawsLootCrates(string? text)
    {
        m_pawsLootBoxes = ReadRows(text, PawsTableKey, true);
        if (m_pawsLootBoxes.Count == 0) Debug.LogError($"Table \"{PawsTableKey}\" has no crate.");
    }

    private void LoadLevelLootCrates(string? text)
    {
        m_levelsLootBoxes = ReadRows(text, LevelsTableKey, true);
        if (m_levelsLootBoxes.Count == 0) Debug.LogError($"Table \"{LevelsTableKey}\" has no crate.");
    }

    private void LoadFlowerCrates(string? text)
    {
        m_flowerLootBoxes = new Dictionary<string, LootCrate>(StringComparer.Ordinal);
        foreach (var crate in ReadRows(text, FlowersTableKey, false))
            if (!m_flowerLootBoxes.TryAdd(crate.requirementString, crate))
                Debug.LogError($"Table \"{FlowersTableKey}\": a second crate for flower '{crate.requirementString}' skipped.");
    }

    private void LoadReturnToGameLootCrate(string? text)
    {
        var prizes = new List<Prize>();
        var cells = (text ?? "").Trim().Split(',');
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i].Trim().Length == 0) continue;
            if (Prize.TryParseCell(cells[i].Trim(), Prize.CellParts.WithExtra, out var prize, out var error)) prizes.Add(prize!);
            else Debug.LogError($"\"{ReturnToGameKey}\": prize cell {i} skipped ({error}).");
        }
        ReturnToGameLootCrate = new LootCrate(LootCrate.LootCrateType.ReturnToGame, "0", prizes.ToArray());
    }

    private static readonly Dictionary<string, LootCrate.LootCrateType> s_types =
        Enum.GetNames<LootCrate.LootCrateType>().ToDictionary(n => n, Enum.Parse<LootCrate.LootCrateType>, StringComparer.Ordinal);

    private List<LootCrate> ReadRows(string? text, string table, bool flowerCells)
    {
        var crates = new List<LootCrate>();
        foreach (var (number, raw) in TextTables.Rows(text))
        {
            var cells = raw.Trim().Split(',');
            if (cells.Length < 2 || !s_types.TryGetValue(cells[0].Trim(), out var kind))
            {
                Debug.LogError($"Table \"{table}\" row {number}: '{cells[0].Trim()}' is no crate kind; skipped.");
                continue;
            }
            var requirement = cells[1].Trim();
            if (kind is LootCrate.LootCrateType.Paw or LootCrate.LootCrateType.Level
                && !int.TryParse(requirement, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            {
                Debug.LogError($"Table \"{table}\" row {number}: the requirement '{requirement}' is not a whole number; skipped.");
                continue;
            }
            var prizes = new List<Prize>();
            for (var c = 2; c < cells.Length; c++)
            {
                var cell = cells[c].Trim();
                if (cell.Length == 0) continue;
                var parts = cell.Split(':');
                if (flowerCells && parts[0] == FlowerCell)
                {
                    if (!TryFlowerCell(parts, out var flowerPrizes, out var why))
                        Debug.LogError($"Table \"{table}\" row {number}: FLOWER cell {c} skipped ({why}).");
                    else prizes.AddRange(flowerPrizes);
                    continue;
                }
                if (Prize.TryParseCell(cell, Prize.CellParts.WithExtra, out var prize, out var error)) prizes.Add(prize!);
                else Debug.LogError($"Table \"{table}\" row {number}: prize cell {c} skipped ({error}).");
            }
            crates.Add(new LootCrate(kind, requirement, prizes.ToArray()));
        }
        return crates;
    }

    private bool TryFlowerCell(string[] parts, out List<Prize> prizes, out string error)
    {
        prizes = new List<Prize>();
        if (parts.Length < 4)
        {
            error = "FLOWER:id:step:distribution needed";
            return false;
        }
        if (!int.TryParse(parts[2].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stage)
            || !int.TryParse(parts[3].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var distribution))
        {
            error = "the step or the distribution is not a whole number";
            return false;
        }
        var flower = FindFlower(parts[1]);
        if (flower == null)
        {
            error = $"no flower '{parts[1]}'";
            return false;
        }
        if (stage < 1 || stage > flower.requirements.Length)
        {
            error = $"'{parts[1]}' has no growth step {stage}";
            return false;
        }
        prizes = CalculatePrizesForFlower(flower, stage, distribution);
        error = "";
        return true;
    }

    private Flower? FindFlower(string flowerId) =>
        flowerSource != null ? flowerSource(flowerId) : FlowersManager.Instance?.GetFlower(flowerId);

    /// <summary>
    /// The ingredients of growth step <paramref name="targetLevel"/> (from 1) of a flower, each on its own: the
    /// count itself (distribution 0), at most the distribution (positive), or the count less its size (negative).
    /// An amount below 1 gives no prize.
    /// </summary>
    internal static List<Prize> CalculatePrizesForFlower(Flower flower, int targetLevel, int distributionType)
    {
        var prizes = new List<Prize>();
        foreach (var (ingredient, count) in flower.requirements[targetLevel - 1])
        {
            var amount = distributionType switch
            {
                0 => count,
                > 0 => Math.Min(count, distributionType),
                _ => count + distributionType,
            };
            if (amount < 1) continue;
            var prize = new Prize { type = Prize.GetPrizeTypeFromFlowerRequirement(ingredient), probability = 1f };
            prize.Parse(amount);
            prizes.Add(prize);
        }
        return prizes;
    }

    /// <summary>The paws crate at that position; at or past the end, the last one.</summary>
    public LootCrate GetNextPawsLootCrate(int nextUnlockedLootCrate) => AtOrLast(m_pawsLootBoxes, nextUnlockedLootCrate);

    /// <summary>The levels crate at that position; at or past the end, the last one.</summary>
    public LootCrate GetNextLevelsLootCrate(int nextUnlockedLootCrate) => AtOrLast(m_levelsLootBoxes, nextUnlockedLootCrate);

    private static LootCrate AtOrLast(List<LootCrate> list, int position)
    {
        // The built-in tables always hold crates; an empty remote table leaves an empty crate, never a crash.
        if (list.Count == 0) return new LootCrate(LootCrate.LootCrateType.Paw, "0", Array.Empty<Prize>());
        return list[Math.Clamp(position, 0, list.Count - 1)];
    }

    /// <summary>
    /// The level (levels completed) at which the levels crate at <paramref name="position"/> opens. Past the end of
    /// the table the last crate comes back at the table's last spacing after the one opened before, so it never
    /// opens twice on one level.
    /// </summary>
    public int LevelsCrateTarget(int position, int previousLevelsLootCrateLevel)
    {
        var list = m_levelsLootBoxes;
        if (list.Count == 0) return int.MaxValue;
        if (position < list.Count)
        {
            var target = list[Math.Max(0, position)].requirementInt;
            return target < previousLevelsLootCrateLevel ? target + previousLevelsLootCrateLevel : target;
        }
        var last = list[^1].requirementInt;
        var spacing = list.Count > 1 ? last - list[^2].requirementInt : last;
        return Math.Max(last, previousLevelsLootCrateLevel) + Math.Max(1, spacing);
    }

    /// <summary>The gift crate of a flower; for a flower without one, the first paws crate.</summary>
    public LootCrate GetLootCrateForFlower(string flowerId) =>
        m_flowerLootBoxes.TryGetValue(flowerId, out var crate) ? crate : GetNextPawsLootCrate(0);

    /// <summary>The paws needed from the first paws crate up to and including <paramref name="lc"/>; 0 when it is not a paws crate of the table.</summary>
    public int TotalLevelsUntilPawsCrate(LootCrate lc)
    {
        var sum = 0;
        foreach (var crate in m_pawsLootBoxes)
        {
            sum += crate.requirementInt;
            if (ReferenceEquals(crate, lc)) return sum;
        }
        return 0;
    }
}
