using System.Globalization;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Features.LiveEvents;

/// <summary>The event page's texts and its pure arithmetic: timers, countdown offsets, where the player's row goes.</summary>
public static class LiveEventTexts
{
    /// <summary>The localised text of <paramref name="id"/> in the player's language.</summary>
    public static string Localised(string id)
    {
        var language = PlayerManager.Instance?.playerProfile?.Language ?? "en";
        return LocalisationManager.Instance?.GetLocalisation(id, language) ?? id;
    }

    /// <summary>
    /// The joined event's countdown: days with their unit and hh:mm, hh:mm:ss, mm:ss or ss; null once nothing is left.
    /// The days carry their unit because "2:23:59" reads as hours.
    /// </summary>
    public static string? Countdown(TimeSpan left, Func<string, string>? localise = null)
    {
        if (left <= TimeSpan.Zero) return null;
        var c = CultureInfo.InvariantCulture;
        if (left.TotalDays >= 1)
            return string.Format(c, "{0}{1} {2:D2}:{3:D2}", (int)left.TotalDays, (localise ?? Localised)("DAYS"), left.Hours, left.Minutes);
        if (left.TotalHours >= 1) return string.Format(c, "{0:D2}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds);
        if (left.TotalMinutes >= 1) return string.Format(c, "{0:D2}:{1:D2}", left.Minutes, left.Seconds);
        return string.Format(c, "{0:D2}", left.Seconds);
    }

    /// <summary>The joined event's timer: the countdown, or the localised "COMPLETED" from its end on.</summary>
    public static string JoinedTimer(TimeSpan left, Func<string, string> localise) => Countdown(left, localise) ?? localise("COMPLETED");

    /// <summary>
    /// An upcoming event's timer: the level it needs (the next event) or "COMING_SOON" (a later one) while the
    /// player's level is too low; otherwise the largest part of the time left with its unit; empty when none is left.
    /// </summary>
    public static string UpcomingTimer(int k, int playerLevel, int minLevel, TimeSpan left, Func<string, string> localise)
    {
        var c = CultureInfo.InvariantCulture;
        if (playerLevel + 1 < minLevel)
            return k == 0 ? localise("LEVEL") + " " + minLevel.ToString(c) : localise("COMING_SOON");
        if (left.TotalDays >= 1) return string.Format(c, "{0} {1}", (int)left.TotalDays, localise("DAYS"));
        if (left.TotalHours >= 1) return string.Format(c, "{0} {1}", left.Hours, localise("HOURS"));
        if (left.TotalMinutes >= 1) return string.Format(c, "{0} {1}", left.Minutes, localise("MINUTES"));
        if (left.TotalSeconds >= 1) return string.Format(c, "{0} {1}", left.Seconds, localise("SECONDS"));
        return "";
    }

    /// <summary>Seconds from the next unlock to the start of each upcoming event, in order.</summary>
    public static List<double> StartOffsets(IReadOnlyList<LiveEvent> upcoming)
    {
        var offsets = new List<double>(upcoming.Count);
        double offset = 0;
        for (var k = 0; k < upcoming.Count; k++)
        {
            if (k == 0) offset = upcoming[0].startDelay;
            else
            {
                var e = upcoming[k - 1];
                offset += (double)e.startDelay + e.duration + e.delayUntilNext;
            }
            offsets.Add(offset);
        }
        return offsets;
    }

    /// <summary>
    /// The player's place among the shown opponents' rows: the first opponent the player reaches or passes gives
    /// up its row, or the last one does. -1 with no opponent shown.
    /// </summary>
    public static int PlayerRow(IReadOnlyList<int> scores, int points)
    {
        for (var i = 0; i < scores.Count; i++)
            if (points >= scores[i] || i == scores.Count - 1) return i;
        return -1;
    }

    /// <summary>The leaderboard's scroll position that shows row <paramref name="row"/> of <paramref name="rows"/> (1 is the top).</summary>
    public static float ScrollPosition(int row, int rows) =>
        rows <= 3 ? 1f : Math.Clamp(1f - (float)row / (rows - 3), 0f, 1f);

    /// <summary>How long the player's row climbs <paramref name="places"/> places: 0.05 s a place, 1 s to 5 s.</summary>
    public static float MoveDuration(int places) => Math.Clamp(Math.Abs(places) * 0.05f, 1f, 5f);

    /// <summary>How much longer than the row the list takes to scroll after it.</summary>
    public static float GridTimeMultiplier(int places) => (99 - Math.Abs(places)) * 0.0005f + 1.005f;
}
