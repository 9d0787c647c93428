/*
 * Tests the rules that decide what a player is offered on arriving in the lobby: the rating
 * request, crates, event starts, lessons, boosters and timed offers. Each rule gets its facts as
 * arguments, the current time included, so the tests need no harness or running game and share no
 * changing state. T serves as the present moment from which other times are counted back, and
 * Levels feeds the level lookup of the lesson and booster tests.
 */
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using R = Numbloom.Game.Lobby.ArrivalChainRules;
using TT = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Lobby;

public class ArrivalChainRulesTests
{
    /// <summary>With the default keys (21, every 30): asked at 21, and declined, again at 51, 81 … until rated.</summary>
    [Fact]
    public void Rate_us_is_asked_at_21_then_every_30_levels_while_declined_and_never_once_rated()
    {
        var asked = new List<int>();
        // Holds the level of the last request and is fed back into the rule, as for a player who
        // declines each time: 21 + 30 gives 51, then 81 and 111. The next would be 141, past the
        // loop's end.
        var last = 0;
        for (var level = 0; level <= 120; level++)
        {
            if (!R.RateUsDue(false, level, last, 21, 30)) continue;
            asked.Add(level);
            last = level;
        }
        Assert.Equal([21, 51, 81, 111], asked);
        // The first argument marks the player as having rated, which outweighs even levels far
        // past 21.
        Assert.DoesNotContain(Enumerable.Range(0, 200), l => R.RateUsDue(true, l, 0, 21, 30));
    }

    /// <summary>
    /// A fixed UTC time keeps the results independent of the machine's clock.
    /// </summary>
    private static readonly DateTime T = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(true, 7.0, 7, true)]
    [InlineData(true, 6.99, 7, false)]
    [InlineData(true, 30, 7, true)]
    // more than a day is needed whatever the setting says
    [InlineData(true, 1.0, 1, false)]
    [InlineData(true, 1.01, 1, true)]
    [InlineData(true, 0.5, 0, false)]
    [InlineData(false, 30, 7, false)]
    public void The_return_crate_needs_the_server_clock_and_the_days_away(bool serverTime, double daysAway, int setting, bool due)
    {
        // Two bounds have to hold. The setting is inclusive, so 7.0 days meet a setting of 7 and
        // 6.99 do not; the one-day floor is exclusive, so exactly 1.0 day fails even with a
        // setting of 1.
        Assert.Equal(due, R.ReturnCrateDue(serverTime, T.AddDays(-daysAway), T, setting));
        // A player who never played a level gets none.
        Assert.False(R.ReturnCrateDue(serverTime, DateTime.MinValue, T, setting));
    }

    [Theory]
    [InlineData(59, 60, 10, 9, true)]
    [InlineData(58, 60, 10, 9, false)]
    [InlineData(600, 60, 10, 8, false)]
    [InlineData(0, 1, 1, 0, true)]
    [InlineData(0, 0, 1, 0, true)]
    public void An_event_starts_once_its_delay_less_a_second_has_passed_from_its_level_on(int secondsSinceUnlock, int startDelay, int minLevel, int level, bool due)
    {
        // With a delay of 60, 59 seconds are enough and 58 are not. The level may be one below
        // minLevel: 9 passes for 10, while 8 fails however long ago the unlock was.
        Assert.Equal(due, R.EventStartDue(T, T.AddSeconds(-secondsSinceUnlock), startDelay, level, minLevel));
    }

    [Theory]
    [InlineData(true, 0, true, true, R.Item.ForcedPawsCrate)]
    [InlineData(true, 0, false, true, R.Item.ForcedLevelsCrate)]
    [InlineData(true, 0, false, false, R.Item.None)]
    [InlineData(true, 1, true, true, R.Item.None)]
    [InlineData(false, 0, true, true, R.Item.None)]
    public void Forced_crates_take_paws_before_levels_in_the_normal_mode_only(bool force, int mode, bool paws, bool levels, R.Item expected)
    {
        // Levels are considered only when paws do not qualify; without the force flag, or in any
        // mode other than 0 tried here, the answer is None.
        Assert.Equal(expected, R.ForcedCrate(force, mode, paws, levels));
    }

    /// <summary>
    /// Steps missing here, such as PawsBox and EventUnlocked, get -1 from the lookups, so their
    /// lessons have to rest on other facts than a level.
    /// </summary>
    private static readonly Dictionary<TT, int> Levels = new()
    {
        [TT.Flower] = 4, [TT.RoomMenu] = 6, [TT.Hat] = 14, [TT.LeaderboardMode] = 111,
        [TT.BoosterHammer] = 3, [TT.BoosterLine] = 5, [TT.BoosterBomb] = 7,
    };

    /// <summary>
    /// The defaults describe a player with no paws, event, points or ready crate, so each check
    /// names just the facts that matter. The profile's level follows the page's level unless it is
    /// given; null means that no lesson holds.
    /// </summary>
    private static string? Tutorial(int level, int paws = 0, TT[]? done = null, bool eventOn = false, int points = 0, int completedEvents = 0,
        bool crateReady = false, int? profileLevel = null)
    {
        var complete = done ?? [];
        return R.ChooseTutorial(new R.TutorialFacts(level, profileLevel ?? level, paws, completedEvents, eventOn, points, crateReady,
            t => complete.Contains(t), t => Levels.TryGetValue(t, out var l) ? l : -1));
    }

    [Fact]
    public void The_first_lesson_that_holds_is_chosen()
    {
        // Level 4 is the flower's level, and the paws choose between two lessons there: five give
        // the paws box, none the flower.
        Assert.Equal(R.TutorialPawsBox, Tutorial(4, paws: 5));
        Assert.Equal(R.TutorialFlower, Tutorial(4, paws: 0));
        // four paws at the flower level: neither lesson
        Assert.Null(Tutorial(4, paws: 4));
        Assert.Equal(R.TutorialFlower, Tutorial(4, paws: 0, done: [TT.PawsBox]));
        Assert.Null(Tutorial(4, paws: 0, done: [TT.Flower]));
        // The event lessons come in two stages: the lobby one until EventUnlocked is done, then
        // the one after a level, which also needs at least a point.
        Assert.Equal(R.TutorialEventLobby, Tutorial(20, eventOn: true));
        Assert.Equal(R.TutorialEventAfterLevel, Tutorial(20, eventOn: true, points: 1, done: [TT.EventUnlocked]));
        Assert.Null(Tutorial(20, eventOn: true, points: 0, done: [TT.EventUnlocked]));
        // the event lessons are for a first event only
        Assert.Null(Tutorial(20, eventOn: true, completedEvents: 1));
        Assert.Equal(R.TutorialLeaderboard, Tutorial(111));
        Assert.Equal(R.TutorialRoom, Tutorial(6));
        Assert.Equal(R.TutorialHat, Tutorial(14));
        // Level 14 is also the hat's level, so this shows that a ready crate goes before the hat
        // lesson.
        Assert.Equal(R.ForceOpenLevelsBox, Tutorial(14, crateReady: true));
        // the leaderboard lesson reads the profile's level, the others the level the page shows
        Assert.Null(Tutorial(110, profileLevel: 112));
        // The profile's level has to match exactly: 111 gives the lesson, while 112 above gives
        // none.
        Assert.Equal(R.TutorialLeaderboard, Tutorial(110, profileLevel: 111));
    }

    [Theory]
    [InlineData(4, PlayerProfile.BoosterType.Hammer)]
    [InlineData(6, PlayerProfile.BoosterType.HorizontalLine)]
    [InlineData(8, PlayerProfile.BoosterType.Bomb)]
    [InlineData(3, PlayerProfile.BoosterType.None)]
    [InlineData(5, PlayerProfile.BoosterType.None)]
    public void A_win_right_after_a_booster_lesson_hands_that_booster_out(int level, PlayerProfile.BoosterType expected)
    {
        // The award falls on the level right after the lesson's: the hammer's lesson is at 3, so
        // it is handed out at 4. Level 5 gives nothing, being two past the hammer's and the line
        // booster's own.
        Assert.Equal(expected, R.BoosterToAward(level, t => Levels.TryGetValue(t, out var l) ? l : -1));
    }

    [Theory]
    [InlineData("ActiveOfferButton_0", 0)]
    [InlineData("ActiveOfferButton_2", 2)]
    [InlineData("ActiveOfferButton_", -1)]
    [InlineData("ActiveOfferButton_x", -1)]
    [InlineData("ActiveOfferButton_-1", -1)]
    [InlineData("ActiveOfferButton", -1)]
    public void The_offer_buttons_index_is_read_after_the_underscore(string name, int index)
    {
        // -1 stands for a name with no usable index, which covers a missing underscore, an empty
        // or non-numeric ending and a negative number.
        Assert.Equal(index, R.OfferButtonIndex(name));
    }

    [Fact]
    public void An_offer_runs_its_seconds_from_its_trigger_and_minus_one_never_ends()
    {
        // Null means no end and differs from 0, which means run out. A duration of -1 gives null
        // even for a trigger three years back, while 3600 seconds leave 1 after 3599 and 0 after a
        // full hour.
        Assert.Null(R.OfferSecondsLeft(-1, T.AddYears(-3), T));
        Assert.Equal(1, R.OfferSecondsLeft(3600, T.AddSeconds(-3599), T));
        Assert.Equal(0, R.OfferSecondsLeft(3600, T.AddHours(-1), T));
    }
}
