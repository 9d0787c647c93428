using System.Globalization;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Localisation;

/// <summary>
/// On which level each tutorial runs, from the "tutorialconfig" table: rows of a tutorial type's member name and
/// the level counted from 1. Kept 0-based. A row naming no member, naming one a second time, or without a whole
/// number is logged and skipped; the rest still loads.
/// </summary>
/// <remarks>
/// Generic over the tutorial enumeration so the table can be read before the profile's type exists; callers pass
/// <c>PlayerProfile.TutorialType</c> and read it back with the same type.
/// </remarks>
public sealed class TutorialConfigManager : Component
{
    public const string TableKey = "tutorialconfig";

    // A Dictionary<TType, int> of the enumeration last loaded; looked up without boxing.
    private object? m_tutorialLevels;

    /// <summary>The world's manager: the one created last.</summary>
    public static TutorialConfigManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<TutorialConfigManager>();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<TutorialConfigManager>() == this) gameObject.world.SetSingleton<TutorialConfigManager>(null);
    }

    /// <summary>(Re)builds the levels from the current "tutorialconfig" text.</summary>
    public void Load<TType>() where TType : struct, Enum => Load<TType>(TextTables.Get(TableKey));

    public void Load<TType>(string tableText) where TType : struct, Enum => m_tutorialLevels = Parse<TType>(tableText);

    /// <summary>The 0-based level of the tutorial, or -1 when the table has no row for it.</summary>
    public int GetLevelForTutorial<TType>(TType type) where TType : struct, Enum =>
        m_tutorialLevels is Dictionary<TType, int> levels && levels.TryGetValue(type, out var level) ? level : -1;

    internal static Dictionary<TType, int> Parse<TType>(string? tableText) where TType : struct, Enum
    {
        var levels = new Dictionary<TType, int>();
        var members = new Dictionary<string, TType>(StringComparer.Ordinal);
        foreach (var member in Enum.GetNames<TType>()) members[member] = Enum.Parse<TType>(member);

        foreach (var (number, row) in TextTables.Rows(tableText))
        {
            var cells = row.Split(',');
            if (cells.Length < 2)
            {
                Debug.LogError($"Tutorial row {number} ('{row.Trim()}') has no level; skipped.");
                continue;
            }
            var name = cells[0].Trim();
            if (!members.TryGetValue(name, out var type))
            {
                Debug.LogError($"Tutorial row {number}: '{name}' is no tutorial type; skipped.");
                continue;
            }
            if (!int.TryParse(cells[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
            {
                Debug.LogError($"Tutorial row {number}: the level '{cells[1].Trim()}' of '{name}' is not a whole number; skipped.");
                continue;
            }
            if (!levels.TryAdd(type, level - 1))
                Debug.LogError($"Tutorial row {number}: '{name}' already has a level; skipped.");
        }
        return levels;
    }
}
