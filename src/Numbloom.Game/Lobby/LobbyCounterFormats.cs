using System.Globalization;

namespace Numbloom.Game.Lobby;

/// <summary>The main page's counter texts and crate rules, apart from the widgets that show them.</summary>
public static class LobbyCounterFormats
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Time left of unlimited lives, as the lives popups show it ("26h 5m", "59:30", "42", then nothing).</summary>
    public static string UnlimitedLives(TimeSpan left) => Popups.LivesTexts.UnlimitedTimeLeft(left);

    /// <summary>The wait for the next life, as "mm:ss".</summary>
    public static string Refill(int seconds) => Popups.LivesTexts.TimeToNextLife(seconds);

    /// <summary>The daily missions' time left: hours of the day, minutes and seconds; whole days are not shown.</summary>
    public static string DailyMission(TimeSpan left) =>
        string.Format(Invariant, "{0:D2}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds);

    /// <summary>"P/R" of the paws crate.</summary>
    public static string Paws(int paws, int requirement) => paws.ToString(Invariant) + "/" + requirement.ToString(Invariant);

    /// <summary>The paws bar's fill, 0 to 1.</summary>
    public static float PawsFill(int paws, int requirement) => requirement <= 0 ? 1f : Math.Clamp(paws / (float)requirement, 0f, 1f);

    /// <summary>
    /// The level (0-based) that opens the next levels crate: a table target below the last crate's level counts
    /// on from that level.
    /// </summary>
    public static int LevelsCrateTarget(int requirement, int previousCrateLevel) =>
        requirement < previousCrateLevel ? requirement + previousCrateLevel : requirement;

    /// <summary>Whether the mode button shows: from the level before the leaderboard mode's first level on.</summary>
    public static bool ModeButtonVisible(int level, int leaderboardModeMinLevel) => level + 1 >= leaderboardModeMinLevel;
}
