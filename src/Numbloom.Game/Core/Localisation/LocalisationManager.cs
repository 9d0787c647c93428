using Numbloom.Engine;

namespace Numbloom.Game.Core.Localisation;

/// <summary>
/// Every text the player reads, by id and language, from the "localisation" table: one row per id, cell 0 the
/// id, cell 1 a note for translators, cells 2 to 11 the ten languages. "{newline}" is a line break and "{comma}" a
/// comma inside a cell. A missing language falls back to English; an unknown id reads "NOT FOUND".
/// </summary>
public sealed class LocalisationManager : Component
{
    public const string TableKey = "localisation";
    public const string NotFound = "NOT FOUND";
    public const string English = "en";

    /// <summary>The languages of the table, in the order of its columns.</summary>
    public static readonly IReadOnlyList<string> Languages = new[] { "en", "ru", "es", "fr", "it", "de", "pl", "ja", "zh", "ko" };

    private const int FirstLanguageCell = 2;
    private const int CellsPerRow = FirstLanguageCell + 10;

    private Dictionary<string, Dictionary<string, string>> m_translations = new(StringComparer.Ordinal);

    /// <summary>The world's manager: the one created last.</summary>
    public static LocalisationManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<LocalisationManager>();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<LocalisationManager>() == this) gameObject.world.SetSingleton<LocalisationManager>(null);
    }

    /// <summary>(Re)builds the table from the current "localisation" text.</summary>
    public void Load() => Load(TextTables.Get(TableKey));

    /// <summary>(Re)builds the table from <paramref name="tableText"/>; a malformed row is logged and skipped.</summary>
    public void Load(string tableText)
    {
        // Tables are only read once built: worlds loading the same clean text share one.
        var shared = s_lastClean;
        if (shared != null && string.Equals(shared.text, tableText, StringComparison.Ordinal))
        {
            m_translations = shared.table;
            return;
        }
        var translations = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var definitions = ParseRows(tableText, out var skipped);
        foreach (var definition in definitions)
        {
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var translation in definition.translations)
            {
                var (language, text) = translation.Single();
                texts[language] = text;
            }
            translations[definition.stringId] = texts;
        }
        m_translations = translations;
        // A table with faults is parsed again where it is loaded, so each world reports them.
        if (skipped == 0 && tableText != null) s_lastClean = new SharedTable(tableText, translations);
    }

    // One object, so another thread sees a text and its table together.
    private sealed record SharedTable(string text, Dictionary<string, Dictionary<string, string>> table);

    private static volatile SharedTable? s_lastClean;

    /// <summary>The text of <paramref name="id"/> in <paramref name="language"/>, else in English, else "NOT FOUND".</summary>
    public string GetLocalisation(string id, string language)
    {
        try
        {
            if (id == null || language == null)
            {
                Debug.LogError($"Localisation asked with no {(id == null ? "id" : "language")} (id '{id}').");
                return NotFound;
            }
            if (!m_translations.TryGetValue(id, out var texts)) return NotFound;
            if (texts.TryGetValue(language, out var text)) return text;
            if (texts.TryGetValue(English, out var english)) return english;
            Debug.LogError($"Localisation '{id}' has no English text.");
            return NotFound;
        }
        catch (Exception e)
        {
            Debug.LogError($"Localisation '{id}' failed: {e.GetType().Name}: {e.Message}");
            return NotFound;
        }
    }

    /// <summary>Every id loaded.</summary>
    public IReadOnlyCollection<string> ids => m_translations.Keys;

    /// <summary>The languages that have a text for <paramref name="id"/>, with their texts; none for an unknown id.</summary>
    public IReadOnlyDictionary<string, string>? GetTexts(string id) => m_translations.GetValueOrDefault(id);

    /// <summary>The rows of a "localisation" text as records; rows that cannot be read are logged and left out.</summary>
    internal static List<TranslationsDefinition> ParseRows(string? tableText) => ParseRows(tableText, out _);

    private static List<TranslationsDefinition> ParseRows(string? tableText, out int skipped)
    {
        skipped = 0;
        var definitions = new List<TranslationsDefinition>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (number, row) in TextTables.Rows(tableText))
        {
            var cells = row.Replace("{newline}", "\n").Split(',');
            var id = cells[0].Trim();
            if (cells.Length < CellsPerRow)
            {
                Debug.LogError($"Localisation row {number} ('{id}') has {cells.Length} cells, {CellsPerRow} needed; skipped.");
                skipped++;
                continue;
            }
            if (id.Length == 0)
            {
                Debug.LogError($"Localisation row {number} has no id; skipped.");
                skipped++;
                continue;
            }
            if (!seen.Add(id))
            {
                Debug.LogError($"Localisation id '{id}' appears again in row {number}; the first row is kept.");
                skipped++;
                continue;
            }
            var translations = new List<Translation>();
            for (var i = 0; i < Languages.Count; i++)
            {
                var cell = cells[FirstLanguageCell + i];
                if (cell.Length == 0) continue;
                translations.Add(Translation.Of(Languages[i], cell.Replace("{comma}", ",")));
            }
            definitions.Add(new TranslationsDefinition { stringId = id, translations = translations.ToArray() });
        }
        return definitions;
    }
}

/// <summary>One row of the table as read: the id and a record per language that has a text.</summary>
public sealed class TranslationsDefinition
{
    public string stringId = "";
    public Translation[] translations = Array.Empty<Translation>();
}

/// <summary>One language's text of a row: exactly one of the ten is set.</summary>
public sealed class Translation
{
    public string? en;
    public string? ru;
    public string? es;
    public string? fr;
    public string? it;
    public string? de;
    public string? pl;
    public string? ja;
    public string? zh;
    public string? ko;

    internal static Translation Of(string language, string text)
    {
        var t = new Translation();
        switch (language)
        {
            case "en": t.en = text; break;
            case "ru": t.ru = text; break;
            case "es": t.es = text; break;
            case "fr": t.fr = text; break;
            case "it": t.it = text; break;
            case "de": t.de = text; break;
            case "pl": t.pl = text; break;
            case "ja": t.ja = text; break;
            case "zh": t.zh = text; break;
            case "ko": t.ko = text; break;
            default: throw new ArgumentOutOfRangeException(nameof(language), language, null);
        }
        return t;
    }

    internal (string language, string text) Single()
    {
        if (en != null) return ("en", en);
        if (ru != null) return ("ru", ru);
        if (es != null) return ("es", es);
        if (fr != null) return ("fr", fr);
        if (it != null) return ("it", it);
        if (de != null) return ("de", de);
        if (pl != null) return ("pl", pl);
        if (ja != null) return ("ja", ja);
        if (zh != null) return ("zh", zh);
        if (ko != null) return ("ko", ko);
        throw new InvalidOperationException("A translation with no text.");
    }
}
