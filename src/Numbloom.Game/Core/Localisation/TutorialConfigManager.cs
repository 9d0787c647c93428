using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Core.Localisation;

/// <summary>
/// On which level each tutorial runs, from the "tutorialconfig" table: rows of a tutorial type's name and the level
/// counted from 1, kept 0-based. A row naming no tutorial type, naming one a second time, or without a whole number
/// is logged and skipped; the rest still loads.
/// </summary>
public sealed class TutorialConfigManager : Component
{
    public const string TableKey = "tutorialconfig";

    private static readonly Dictionary<string, PlayerProfile.TutorialType> s_members =
        Enum.GetNames<PlayerProfile.TutorialType>().ToDictionary(n => n, Enum.Parse<PlayerProfile.TutorialType>, StringComparer.Ordinal);

    private Dictionary<PlayerProfile.TutorialType, int> m_tutorialLevels = new();

    /// <summary>The world's manager: the one created last.</summary>
    public static TutorialConfigManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<TutorialConfigManager>();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<TutorialConfigManager>() == this) gameObject.world.SetSingleton<TutorialConfigManager>(null);
    }

    /// <summary>(Re)builds the levels from the current "tutorialconfig" text.</summary>
    public void Load() => Load(TextTables.Get(TableKey));

    public void Load(string tableText) => m_tutorialLevels = Parse(tableText);

    /// <summary>The 0-based level of the tutorial, or -1 when the table has no row for it.</summary>
    public int GetLevelForTutorial(PlayerProfile.TutorialType type) =>
        m_tutorialLevels.TryGetValue(type, out var level) ? level : -1;

    internal static Dictionary<PlayerProfile.TutorialType, int> Parse(string? tableText)
    {
        var levels = new Dictionary<PlayerProfile.TutorialType, int>();
        foreach (var (number, row) in TextTables.Rows(tableText))
        {
            var cells = row.Split(',');
            if (cells.Length < 2)
            {
                Debug.LogError($"Tutorial row {number} ('{row.Trim()}') has no level; skipped.");
                continue;
            }
            var name = cells[0].Trim();
            // Exact member names only: a number or a list of names would slip through Enum.TryParse.
            if (!s_members.TryGetValue(name, out var type))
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
