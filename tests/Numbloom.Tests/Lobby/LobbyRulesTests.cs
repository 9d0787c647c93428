using Numbloom.Game.Lobby;

namespace Numbloom.Tests.Lobby;

public class LobbyPagerRulesTests
{
    private const float W = 1080f;

    [Theory]
    // dragged right of page 0, or beyond the last page: the end pages, whatever the current page
    [InlineData(10f, -2160f, 2, 5, 0)]
    [InlineData(0f, -3240f, 3, 5, 0)]
    [InlineData(-4400f, -2160f, 2, 5, 4)]
    [InlineData(-4320f, -1080f, 1, 5, 4)]
    // less than a fifth of a page: back to the current page, either way
    [InlineData(-2160f - 215f, -2160f, 2, 5, 2)]
    [InlineData(-2160f + 215f, -2160f, 2, 5, 2)]
    // a fifth or more: the nearest other page
    [InlineData(-2160f - 216f, -2160f, 2, 5, 3)]
    [InlineData(-2160f + 216f, -2160f, 2, 5, 1)]
    // a fast drag from page 0 to near page 3 lands on page 1: never more than one page away
    [InlineData(-3200f, 0f, 0, 5, 1)]
    [InlineData(-100f, -4320f, 4, 5, 3)]
    // four pages in the leaderboard mode: past page 3 is page 3
    [InlineData(-3500f, -2160f, 2, 4, 3)]
    public void A_released_swipe_snaps_to_the_page_the_rules_give(float x, float startX, int current, int pages, int expected) =>
        Assert.Equal(expected, LobbyPagerRules.ReleaseTarget(x, startX, current, W, pages));

    [Theory]
    // exactly halfway between pages 0 and 1 (current 2): the lower wins
    [InlineData(-540f, 2, 0)]
    // halfway between 3 and 4 with 2 current
    [InlineData(-3780f, 2, 3)]
    // the current page never answers, even where it lies
    [InlineData(-2160f, 2, 1)]
    [InlineData(-1000f, 1, 0)]
    [InlineData(-1200f, 1, 2)]
    public void The_nearest_other_page_wins_and_the_lower_wins_a_tie(float dragX, int current, int expected) =>
        Assert.Equal(expected, LobbyPagerRules.FindScreenIndex(dragX, current, W, 5));

    [Fact]
    public void With_no_other_page_the_nearest_is_page_zero() => Assert.Equal(0, LobbyPagerRules.FindScreenIndex(-500f, 0, W, 1));

    [Theory]
    [InlineData(-2160f - 540f, 2, 0.25f)]
    [InlineData(-2160f, 3, 0.5f)]
    [InlineData(-2160f, 2, 0f)]
    [InlineData(0f, 4, 2f)]
    public void A_snap_lasts_the_full_time_per_page_width_in_proportion(float startX, int target, float seconds) =>
        Assert.Equal(seconds, LobbyPagerRules.SnapDuration(0.5f, startX, target, W), 4);

    public static TheoryData<bool, bool, string[], string, bool> TabCases => new()
    {
        // at rest with swiping on: every tab
        { true, true, [], LobbyScreen.ShopTab, true },
        // the pager busy (snapping, clouds): none
        { false, true, [], LobbyScreen.ShopTab, false },
        // a popup switched swiping off with no list: none
        { true, false, [], LobbyScreen.MainTab, false },
        // a tutorial blocks four tabs: only the fifth works
        { true, false, [LobbyScreen.ShopTab, LobbyScreen.CollectionsTab, LobbyScreen.MainTab, LobbyScreen.RoomsTab], LobbyScreen.LeaderboardTab, true },
        { true, false, [LobbyScreen.ShopTab, LobbyScreen.CollectionsTab, LobbyScreen.MainTab, LobbyScreen.RoomsTab], LobbyScreen.RoomsTab, false },
        // a blocked tab stays blocked though someone switched swiping back on
        { true, true, [LobbyScreen.RoomsTab], LobbyScreen.RoomsTab, false },
        { true, true, [LobbyScreen.RoomsTab], LobbyScreen.ShopTab, true },
    };

    [Theory]
    [MemberData(nameof(TabCases))]
    public void Tab_buttons_answer_only_as_the_gating_allows(bool idle, bool scrolling, string[] blocked, string button, bool acts) =>
        Assert.Equal(acts, LobbyPagerRules.TabAllowed(button, idle, scrolling, blocked.ToDictionary(b => b, _ => true)));

    public static TheoryData<object[]?, int, bool> ShowCases => new()
    {
        { null, 2, false },
        { [], 2, false },
        { ["fromgame", "showStar", "won"], 2, true },
        { ["fromgame", "", "lost"], 2, true },
        { ["fromroom"], 3, false },
        { ["fromcollectionshop"], 0, false },
        { ["fromcollection"], 2, false },
        { ["anything"], 2, false },
        { [true], 2, false },
    };

    [Theory]
    [MemberData(nameof(ShowCases))]
    public void Each_way_into_the_lobby_opens_its_page(object[]? args, int page, bool clouds) =>
        Assert.Equal((page, clouds), LobbyPagerRules.PageFor(args));

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 4)]
    public void The_leaderboard_mode_has_four_pages(int mode, int pages) => Assert.Equal(pages, LobbyPagerRules.PagesFor(mode));
}

public class LobbyCounterFormatsTests
{
    [Theory]
    [InlineData(1, 2, 5, 0, "26h 5m")]
    [InlineData(3, 0, 0, 0, "72h 0m")]
    [InlineData(0, 1, 0, 0, "1h 0m")]
    [InlineData(0, 0, 59, 30, "59:30")]
    [InlineData(0, 0, 1, 0, "01:00")]
    [InlineData(0, 0, 0, 42, "42")]
    [InlineData(0, 0, 0, 1, "1")]
    [InlineData(0, 0, 0, 0, "")]
    public void Unlimited_lives_show_the_time_left_in_the_largest_fitting_form(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, LobbyCounterFormats.UnlimitedLives(new TimeSpan(days, hours, minutes, seconds)));

    [Fact]
    public void Less_than_a_second_of_unlimited_lives_shows_nothing() =>
        Assert.Equal("", LobbyCounterFormats.UnlimitedLives(TimeSpan.FromMilliseconds(400)));

    [Theory]
    [InlineData(65, "01:05")]
    [InlineData(1680, "28:00")]
    [InlineData(0, "00:00")]
    [InlineData(-5, "00:00")]
    public void The_refill_countdown_reads_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, LobbyCounterFormats.Refill(seconds));

    [Theory]
    [InlineData(1, 2, 3, 4, "02:03:04")]
    [InlineData(0, 23, 59, 59, "23:59:59")]
    public void The_daily_mission_timer_drops_whole_days(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, LobbyCounterFormats.DailyMission(new TimeSpan(days, hours, minutes, seconds)));

    [Theory]
    // a table target below the last crate's level counts on from it
    [InlineData(5, 10, 15)]
    [InlineData(10, 10, 10)]
    [InlineData(12, 10, 12)]
    [InlineData(4, 0, 4)]
    public void The_levels_crate_target(int requirement, int previous, int target) =>
        Assert.Equal(target, LobbyCounterFormats.LevelsCrateTarget(requirement, previous));

    [Theory]
    [InlineData(110, false)]
    [InlineData(111, true)]
    [InlineData(200, true)]
    public void The_mode_button_shows_from_the_level_before_the_leaderboard_mode_opens(int level, bool shown) =>
        Assert.Equal(shown, LobbyCounterFormats.ModeButtonVisible(level, 112));

    [Theory]
    [InlineData(3, 10, "3/10", 0.3f)]
    [InlineData(12, 10, "12/10", 1f)]
    [InlineData(0, 0, "0/0", 1f)]
    public void The_paws_counter_and_its_bar(int paws, int requirement, string text, float fill)
    {
        Assert.Equal(text, LobbyCounterFormats.Paws(paws, requirement));
        Assert.Equal(fill, LobbyCounterFormats.PawsFill(paws, requirement), 4);
    }
}
