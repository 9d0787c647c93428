using System.Globalization;
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Utils;

namespace Numbloom.Game.Features.LiveEvents;

/// <summary>
/// The live events of the "events" table, in table order, and the opponents' names of "names". Both are read once
/// at start; the rotation moves on by one row with every event the player completes.
/// </summary>
public sealed class LiveEventsManager : Component
{
    public const string TableKey = "events";
    public const string NamesKey = "names";

    public List<LiveEvent> m_liveEvents = new();
    public List<string> m_eventPlayerNames = new(300);

    /// <summary>Whether the server time has come in this run; the game manager's clock answers it.</summary>
    public Func<bool> serverTimeKnown = () => PlayerManager.Instance?.IsServerTimeKnown ?? false;

    public static LiveEventsManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<LiveEventsManager>();

    protected override void Awake() => gameObject.world.SetSingleton(this);

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<LiveEventsManager>() == this) gameObject.world.SetSingleton<LiveEventsManager>(null);
    }

    /// <summary>Reads the table and the names from their current texts.</summary>
    public void Load() => Load(TextTables.Get(TableKey), TextTables.Get(NamesKey));

    public void Load(string? eventsText, string? namesText)
    {
        m_liveEvents = new List<LiveEvent>();
        if (string.IsNullOrEmpty(eventsText)) return;
        m_liveEvents = ParseEvents(eventsText);
        m_eventPlayerNames.AddRange(SplitNames(namesText));
    }

    /// <summary>The events of an "events" text; a row that cannot be read is reported and left out.</summary>
    public static List<LiveEvent> ParseEvents(string? text)
    {
        var events = new List<LiveEvent>();
        foreach (var (number, row) in TextTables.Rows(text))
        {
            if (TryParseRow(row, out var ev, out var error)) events.Add(ev!);
            else Debug.LogWarning($"Table \"{TableKey}\": row {number} skipped ({error})");
        }
        return events;
    }

    public static bool TryParseRow(string row, out LiveEvent? liveEvent, out string error)
    {
        liveEvent = null;
        var cells = row.Split(',');
        if (cells.Length < 10)
        {
            error = $"{cells.Length} columns, 10 needed";
            return false;
        }
        if (!Guid.TryParse(cells[0].Trim(), out var id))
        {
            error = "the id is not a GUID";
            return false;
        }
        if (!Int(cells[2], out var imageIndex) || !Int(cells[3], out var iconImageIndex) || !Int(cells[5], out var minLevel)
            || !Int(cells[7], out var startDelay) || !Int(cells[8], out var delayUntilNext) || !Int(cells[9], out var duration))
        {
            error = "a number column is not a whole number";
            return false;
        }
        if (!float.TryParse(cells[6].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var itemChance))
        {
            error = "the item chance is not a number";
            return false;
        }
        if (startDelay < 0 || duration < 0 || delayUntilNext < 0)
        {
            error = "a negative time";
            return false;
        }
        var prizes = ParsePrizeGroups(cells[4]);
        if (prizes.Length == 0)
        {
            error = "no prize group";
            return false;
        }
        liveEvent = new LiveEvent
        {
            id = id,
            name = cells[1],
            imageIndex = imageIndex,
            iconImageIndex = iconImageIndex,
            prizes = prizes,
            minLevel = minLevel,
            itemChance = itemChance,
            startDelay = startDelay,
            delayUntilNext = delayUntilNext,
            duration = duration,
        };
        error = "";
        return true;
    }

    /// <summary>Groups by rank at "|", prizes at "+"; a group whose prizes are all bad is left out.</summary>
    public static Prize[][] ParsePrizeGroups(string cell)
    {
        var groups = new List<Prize[]>();
        foreach (var group in cell.Split('|'))
        {
            var prizes = Prize.ParseCells(group.Trim().Split('+').Select(p => p.Trim()), Prize.CellParts.WithExtra, TableKey);
            if (prizes.Count > 0) groups.Add(prizes.ToArray());
        }
        return groups.ToArray();
    }

    /// <summary>One name a line, whatever the line break; an empty line is an empty name.</summary>
    public static List<string> SplitNames(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new List<string>();
        var names = text.Split(["\r\n", "\n", "\r"], StringSplitOptions.None).ToList();
        // The break that ends the last line starts no name of its own.
        if (names.Count > 1 && names[^1].Length == 0) names.RemoveAt(names.Count - 1);
        return names;
    }

    private static bool Int(string cell, out int value) =>
        int.TryParse(cell.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>The table turned so the next event comes first; empty until the server time has come.</summary>
    public List<LiveEvent> GetUpcomingLiveEvents()
    {
        var result = new List<LiveEvent>();
        var n = m_liveEvents.Count;
        if (n == 0 || !serverTimeKnown()) return result;
        var completed = PlayerManager.Instance?.playerProfile?.CompletedEvents ?? 0;
        var start = ((completed % n) + n) % n;
        for (var i = 0; i < n; i++) result.Add(m_liveEvents[(start + i) % n]);
        return result;
    }

    public List<LiveEvent> GetAllLiveEvents() => m_liveEvents;

    /// <summary>The names, freshly shuffled in place.</summary>
    public List<string> GetEventPlayerNames()
    {
        EngineHelpers.Shuffle(m_eventPlayerNames);
        return m_eventPlayerNames;
    }
}
