namespace Numbloom.Game.Core.Profile;

public partial class LiveEvent
{
    /// <summary>The copy kept in the profile: the ten table values and deep-copied prizes (no pictures); the tuning takes its defaults.</summary>
    public LiveEvent CopyDefinition() => new()
    {
        id = id,
        name = name,
        minLevel = minLevel,
        imageIndex = imageIndex,
        iconImageIndex = iconImageIndex,
        startDelay = startDelay,
        duration = duration,
        prizes = (prizes ?? []).Select(g => (g ?? []).Where(p => p != null)
            .Select(p => new Prize(p.type, p.amount, null, p.extraInfo, p.probability)).ToArray()).ToArray(),
        itemChance = itemChance,
        delayUntilNext = delayUntilNext,
    };

    /// <summary>The number of prize groups (one per rank, the last for every rank after it).</summary>
    public int PrizeGroupCount => prizes?.Length ?? 0;

    /// <summary>The prizes of a 0-based rank; the last group past the end, none when the event holds none.</summary>
    public Prize[] PrizesForRank(int rank)
    {
        if (prizes == null || prizes.Length == 0) return [];
        return prizes[PlayerManager.BoxIndexForRank(rank, prizes.Length)]?.Where(p => p != null).ToArray() ?? [];
    }

    /// <summary>The prize type of this event's items: 1 paws, 2 cups, anything else crowns.</summary>
    public Prize.PrizeType ItemPrizeType => iconImageIndex switch
    {
        1 => Prize.PrizeType.EventPaw,
        2 => Prize.PrizeType.EventCup,
        _ => Prize.PrizeType.EventCrown,
    };

    /// <summary>The localisation id of the item's name in the started popup, by the event's picture.</summary>
    public string ItemNameId => imageIndex switch { 0 => "EVENT_CROWN", 1 => "EVENT_PAW", _ => "EVENT_CUP" };

    /// <summary>A time so many seconds on; a stored date or length out of range stops at the calendar's ends.</summary>
    public static DateTime After(DateTime start, double seconds)
    {
        var ticks = start.Ticks + seconds * TimeSpan.TicksPerSecond;
        if (double.IsNaN(ticks) || ticks <= DateTime.MinValue.Ticks) return DateTime.SpecifyKind(DateTime.MinValue, start.Kind);
        if (ticks >= DateTime.MaxValue.Ticks) return DateTime.SpecifyKind(DateTime.MaxValue, start.Kind);
        return start.AddTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}

public partial class LiveEventOpponent
{
    /// <summary>Whether the opponent has joined by <paramref name="time"/>.</summary>
    public bool IsActive(DateTime time) => time >= visibilityTime;
}
