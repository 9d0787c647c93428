/*
 * Checks the live events from the player's side, first as plain rules and then in the running
 * game. The text tests call the LiveEventTexts functions directly with numbers and compare the
 * timers, row positions and climb timings they give back. The page tests build an EventRun, which
 * owns a lobby and a server clock that moves only when a test assigns it. They go to the event
 * page, or drive the managers and a level, step the host until a state is reached, and then read
 * the widgets and the profile. An event has to be started, by arriving at its page or through the
 * player manager, before its rows, points or result can be checked.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.LiveEvents;
using Numbloom.Game.Lobby;
using Numbloom.Game.UI;
using Numbloom.Tests.Lobby;

namespace Numbloom.Tests.Features;

public class LiveEventTextTests
{
    /// <summary>
    /// Puts a text key in angle brackets in place of a real translation, so the expected strings
    /// show which key was asked for and do not depend on a language.
    /// </summary>
    private static string Id(string id) => "<" + id + ">";

    /// <summary>
    /// The form depends on the largest part left: with a day or more the seconds are dropped, so 2
    /// days 03:04:05 reads 03:04 after the days. Below a day all three parts show, below an hour
    /// minutes and seconds, below a minute the bare seconds. Zero and negative times both read
    /// completed.
    /// </summary>
    [Theory]
    [InlineData(2 * 86400 + 3 * 3600 + 4 * 60 + 5, "2<DAYS> 03:04")]
    [InlineData(86400, "1<DAYS> 00:00")]
    [InlineData(5 * 3600 + 7 * 60 + 9, "05:07:09")]
    [InlineData(12 * 60 + 3, "12:03")]
    [InlineData(42, "42")]
    [InlineData(0, "<COMPLETED>")]
    [InlineData(-10, "<COMPLETED>")]
    public void The_joined_event_counts_down_then_reads_completed(int seconds, string text) =>
        Assert.Equal(text, LiveEventTexts.JoinedTimer(TimeSpan.FromSeconds(seconds), Id));

    /// <summary>
    /// The arguments are the place in the upcoming list, the player's level index, the level the
    /// event needs and the seconds to wait. The wait counts only once the level is reached, and it
    /// is cut down, not rounded: 5 hours 59 minutes gives 5 hours. A wait of zero gives an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 10, 10, "10 <SECONDS>")]   // level index 9 is shown as 10: it reaches an event of level 10
    [InlineData(0, 9, 11, 10, "<LEVEL> 11")]     // the next event, not reached yet
    [InlineData(1, 9, 11, 10, "<COMING_SOON>")]  // a later one
    [InlineData(0, 20, 1, 3 * 86400 + 5, "3 <DAYS>")]
    [InlineData(0, 20, 1, 5 * 3600 + 59 * 60, "5 <HOURS>")]
    [InlineData(0, 20, 1, 61, "1 <MINUTES>")]
    [InlineData(0, 20, 1, 0, "")]
    public void An_upcoming_event_shows_its_level_or_the_largest_part_of_its_wait(int k, int level, int minLevel, int seconds, string text) =>
        Assert.Equal(text, LiveEventTexts.UpcomingTimer(k, level, minLevel, TimeSpan.FromSeconds(seconds), Id));

    [Fact]
    public void Upcoming_events_start_one_after_the_other()
    {
        var a = new LiveEvent { startDelay = 1, duration = 100, delayUntilNext = 10 };
        var b = new LiveEvent { startDelay = 5, duration = 50, delayUntilNext = 20 };
        // The first offset is a's startDelay. Each later one adds the whole span of the event
        // before it, startDelay + duration + delayUntilNext: 1 + 100 + 10 = 111 for a and 5 + 50 +
        // 20 = 75 for b, so the offsets are 1, 112 and 187. The 5 of b therefore counts in the
        // step after b, not in b's own offset.
        Assert.Equal([1, 1 + 111, 1 + 111 + 75], LiveEventTexts.StartOffsets([a, b, a]));
    }

    /// <summary>
    /// The scores run from highest to lowest, and the row is the first whose score is not above the
    /// points: with 25 points, 30 is passed over and 20 is reached, giving row 1. An empty list has
    /// no row and gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 20, 10 }, 30, 0)]  // a tie with the leader takes first place
    [InlineData(new[] { 30, 20, 10 }, 25, 1)]
    [InlineData(new[] { 30, 20, 10 }, 0, 2)]   // below everyone: the last row
    [InlineData(new int[0], 5, -1)]
    public void The_player_takes_the_row_of_the_first_opponent_reached(int[] scores, int points, int row) =>
        Assert.Equal(row, LiveEventTexts.PlayerRow(scores, points));

    /// <summary>
    /// The seconds fit places / 20 held between 1 and 5: 60 places take 3, and 150 would take 7.5
    /// but stop at 5. The multiplier is 1.005 + (99 - places) * 0.0005 and is not held, so 150
    /// places bring it below 1, to 0.9795.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 1, 1.005f + 99 * 0.0005f)]
    [InlineData(20, 99, 1, 1.005f + 79 * 0.0005f)]  // up to 20 places: the shortest climb
    [InlineData(60, 99, 3, 1.005f + 39 * 0.0005f)]
    [InlineData(150, 99, 5, 1.005f - 51 * 0.0005f)]
    public void A_longer_climb_takes_longer_and_the_list_follows_it(int places, int rows, float seconds, float multiplier)
    {
        Assert.Equal(seconds, LiveEventTexts.MoveDuration(places), 3);
        Assert.Equal(multiplier, LiveEventTexts.GridTimeMultiplier(places), 4);
        // The row with 150 places in a list of 99 matters here: a climb longer than the list must
        // still give a position inside the scroll range.
        Assert.InRange(LiveEventTexts.ScrollPosition(places, rows), 0f, 1f);
    }

    [Fact]
    public void Three_rows_or_fewer_stay_at_the_top()
    {
        // A position of 1 is the top of the list and 0 the bottom. The empty list counts as a
        // short one, and place 50 of 20 rows stops at the bottom.
        Assert.Equal(1f, LiveEventTexts.ScrollPosition(2, 3));
        Assert.Equal(1f, LiveEventTexts.ScrollPosition(0, 0));
        Assert.Equal(0f, LiveEventTexts.ScrollPosition(50, 20));
    }
}

/// <summary>The whole game at an event's level on a hand-set server clock, the event page reached through the bottom bar.</summary>
public class LiveEventPageTests
{
    private static readonly DateTime Day0 = new(2026, 5, 4, 10, 0, 0, DateTimeKind.Utc);

    private sealed class EventRun : IDisposable
    {
        public readonly LobbyRun lobby;
        public DateTime now = Day0;
        public bool serverTime = true;

        /// <summary>
        /// The level is an index from zero, so the default 14 is shown as 15 and is past level 12,
        /// which the first event needs. A test that wants no event to start passes a lower one.
        /// </summary>
        public EventRun(int level = 14, bool serverTime = true)
        {
            this.serverTime = serverTime;
            lobby = new LobbyRun(new PlayerProfile(5) { Level = level, Lives = 5, Name = "Ada", AcceptedTerms = true });
            var player = PlayerManager.Instance!;
            // The lambda reads the field at each call, so assigning now in a test moves the game's
            // server clock at once.
            player.clock = () => now;
            // Reads the field through this, because the bare name would capture the constructor's
            // parameter, which a test cannot change afterwards.
            player.serverTimeKnown = () => this.serverTime;
        }

        public PlayerProfile Profile => lobby.Profile;
        public HeadlessHost host => lobby.host;
        public LobbyLeaderboardScreen Page => (LobbyLeaderboardScreen)lobby.Lobby.m_subScreens[LobbyPagerRules.LeaderboardPage]!;

        /// <summary>
        /// A popup that exists but is inactive, itself or through a parent, counts as closed and
        /// gives null.
        /// </summary>
        public MenuPopup? Open(string name) =>
            GameObject.Find(name)?.GetComponent<MenuPopup>() is { gameObject.activeInHierarchy: true } p ? p : null;

        public void ToEventPage()
        {
            lobby.Click(LobbyScreen.LeaderboardTab);
            // Returns as soon as the pager has come to rest on page 4, so whatever the page starts
            // on arrival, such as a popup or a climb, is still under way for the caller.
            Assert.True(host.StepUntil(() => lobby.Lobby.state == LobbyScreen.State.Idle && lobby.Lobby.m_currentScreenIndex == 4, 3f));
        }

        public void Close(string popup, string button)
        {
            // Opening and closing each have a limit of two seconds, and a failure names the popup,
            // which tells apart the several places that call this.
            Assert.True(host.StepUntil(() => Open(popup) != null, 2f), $"{popup} did not open");
            host.StepSeconds(0.6f); // in place before the press
            lobby.Click(button);
            Assert.True(host.StepUntil(() => Open(popup) == null, 2f), $"{popup} did not close");
        }

        public List<LeaderboardUIElement> Rows => Page.m_activeLeaderboards;

        public void Dispose() => lobby.Dispose();
    }

    [Fact]
    public void The_page_starts_the_event_and_lists_the_opponents_with_the_player_medals_and_boxes()
    {
        using var r = new EventRun();
        r.ToEventPage();
        r.Close(EventStartedPopup.PopupName, "ContinueButton");
        var ev = PlayerManager.Instance!.GetCurrentEvent()!;
        Assert.Equal("EVENT_NAME_CROWNS", ev.name);
        Assert.True(r.Page.m_activeEventParent!.activeSelf);
        Assert.False(r.Page.m_upcomingEventsParent!.activeSelf);
        var card = r.Page.m_activeLiveEventUI[0];
        Assert.True(card.gameObject.activeSelf);
        Assert.Equal("Crown Festival", card.m_titleText!.text);
        // The clock has not moved since the event started, so the full three days are left.
        Assert.Equal("3d 00:00", card.m_timerText!.text);

        // Six opponents there at once; the player with no points is last of them.
        var rows = r.Rows;
        // The player takes over a row instead of adding a seventh. No score is reached with 0
        // points, so the player gets the last row, index 5, shown as rank 6.
        Assert.Equal(6, rows.Count);
        var player = rows.Single(x => x.gameObject.name == LeaderboardUIElement.PlayerPoolName);
        Assert.Equal(5, rows.IndexOf(player));
        Assert.Equal(("Ada", "6", "0"), (player.m_nameText!.text, player.m_rankText!.text, player.m_scoreText!.text));
        // The profile keeps the rank from zero, as it was last shown. Later visits compare against
        // it to decide whether the player has climbed.
        Assert.Equal(5, r.Profile.CurrentEventRank);
        // Medals for the first three places, the place's box for each; the fourth and below share the fourth box.
        var game = GameMgr.Instance!;
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.Equal(i < 3, rows[i].m_rankImage!.gameObject.activeSelf);
            if (i < 3) Assert.Equal(game.m_rankSprites[i], rows[i].m_rankImage!.sprite);
            Assert.Equal(game.m_eventBoxSprites[i], rows[i].m_boxImage!.sprite);
            Assert.Equal("event_item_crown", rows[i].m_eventTypeIcon!.sprite);
        }
        Assert.Equal(ev.PrizesForRank(0).Select(p => (p.type, p.amount)), rows[0].m_prizes.Select(p => (p.type, p.amount)));

        // One prize bubble at a time, as wide as its prizes.
        r.lobby.host.Click(r.lobby.Centre(rows[0].m_boxImage!.gameObject));
        r.host.Step();
        Assert.True(rows[0].m_prizeParent!.activeSelf);
        var tip = rows[0].m_toolTip!;
        Assert.Equal(4, tip.m_prizeImages.Count(i => i.gameObject.activeSelf));
        // Four prizes give a centre piece of (4 - 1) * 129 = 387.
        Assert.Equal(3 * 129f, tip.m_prizeCenterPiece!.rectTransform.sizeDelta.X);
        // Opening a second bubble must close the first, since the page remembers a single active
        // one. Pressing the same icon again closes it and clears that reference.
        rows[1].OnPrizeIconClicked();
        Assert.False(rows[0].m_prizeParent!.activeSelf);
        Assert.True(rows[1].m_prizeParent!.activeSelf);
        Assert.Same(rows[1], r.Page.m_activeToolTip);
        rows[1].OnPrizeIconClicked();
        Assert.Null(r.Page.m_activeToolTip);
        Assert.Empty(r.lobby.Errors());
    }

    [Fact]
    public void A_player_who_passed_opponents_climbs_to_the_new_place_with_the_page_held_still()
    {
        using var r = new EventRun();
        r.ToEventPage();
        r.Close(EventStartedPopup.PopupName, "ContinueButton");
        // Ten minutes on, everybody is there; a good level later the player leads.
        r.now = Day0.AddMinutes(10);
        r.lobby.Click(LobbyScreen.MainTab);
        Assert.True(r.host.StepUntil(() => r.lobby.Lobby.m_currentScreenIndex == 2 && r.lobby.Lobby.state == LobbyScreen.State.Idle, 3f));
        var shown = PlayerManager.Instance!.RefreshAndGetActiveOpponents()!;
        // All 99 are visible after ten minutes, and the list that follows also has 99 rows because
        // the player's row replaces one of theirs.
        Assert.Equal(99, shown.Count);
        // Sets up the climb: the last shown rank is the bottom row, while points equal to the
        // leader's give first place, as a tie goes to the player. The gap between the stored rank
        // and the earned one is what makes the page animate.
        r.Profile.CurrentEventRank = 98;
        r.Profile.CurrentEventPoints = shown[0].score;
        // The tab tells the player their place has improved.
        Assert.True(LobbyLeaderboardScreen.RankImproved());

        r.ToEventPage();
        var page = r.Page;
        Assert.Equal(LobbyLeaderboardScreen.AnimState.PlayerScale, page.animState);
        // Paging is locked for the length of the climb and must be given back at its end, which is
        // checked below.
        Assert.False(r.lobby.Lobby.scrollingEnabled);
        // The back key waits for the landing.
        r.host.PressKey(KeyCode.Escape);
        r.host.Step();
        Assert.Equal(4, r.lobby.Lobby.m_currentScreenIndex);
        var states = new List<LobbyLeaderboardScreen.AnimState>();
        Assert.True(r.host.StepUntil(() =>
        {
            // Notes a state only when it differs from the last one noted, so the list holds the
            // order of the phases and not one entry per step. Idle is added before the condition
            // ends the wait.
            if (states.Count == 0 || states[^1] != page.animState) states.Add(page.animState);
            return page.animState == LobbyLeaderboardScreen.AnimState.Idle;
        }, 8f));
        Assert.Equal([LobbyLeaderboardScreen.AnimState.PlayerScale, LobbyLeaderboardScreen.AnimState.PlayerMoving,
            LobbyLeaderboardScreen.AnimState.PlayerLanding, LobbyLeaderboardScreen.AnimState.Idle], states);
        // Landing stores the new rank, so the same climb is not announced again.
        Assert.Equal(0, r.Profile.CurrentEventRank);
        var first = r.Rows[0];
        Assert.Equal(LeaderboardUIElement.PlayerPoolName, first.gameObject.name);
        Assert.Equal(0, first.transform.GetSiblingIndex());
        Assert.Equal(99, r.Rows.Count);
        Assert.True(r.lobby.Lobby.scrollingEnabled);
        Assert.False(LobbyLeaderboardScreen.RankImproved());
        Assert.Empty(r.lobby.Errors());
    }

    [Fact]
    public void Upcoming_events_show_their_waits_until_one_starts_and_a_low_level_sees_the_level_it_needs()
    {
        using var r = new EventRun(level: 5);
        // Level index 5 is shown as 6, below the 12 the first event needs, so arriving starts
        // nothing and the page shows the upcoming cards instead.
        r.ToEventPage();
        Assert.Null(r.Open(EventStartedPopup.PopupName));
        Assert.True(r.Page.m_upcomingEventsParent!.activeSelf);
        var cards = r.Page.m_upcomingLiveEventsUI;
        Assert.Equal(("Crown Festival", "Level 12"), (cards[0].m_titleText!.text, cards[0].m_timerText!.text));
        Assert.Equal("Coming soon", cards[1].m_timerText!.text);
        Assert.Empty(r.Rows);
        Assert.Null(PlayerManager.Instance!.GetCurrentEvent());
        Assert.Empty(r.lobby.Errors());
    }

    [Fact]
    public void A_level_of_a_joined_event_puts_its_items_on_tiles_and_a_win_turns_them_into_points_and_a_pace()
    {
        using var r = new EventRun();
        var player = PlayerManager.Instance!;
        var ev = player.TryStartNextLiveEvent()!;
        // Changes the stored event itself, the same object the level controller uses, so it has to
        // be set before the level is entered.
        ev.itemChance = 100; // every new tile carries a crown
        player.CompleteTutorial(PlayerProfile.TutorialType.EventInGame); // its lesson is played elsewhere
        r.now = Day0.AddMinutes(20);
        var screen = r.lobby.run.PlayFromLobby();
        var controller = Numbloom.Game.Level.InGameManager.Instance!;
        Assert.Same(ev, controller.currentEvent);
        // The game manager stamps the level's start on its own clock, which has no server time in this run.
        r.Profile.EventSessionPerMinuteSampleStart = r.now;
        Assert.True(screen.m_eventTargetParent!.activeSelf);
        Assert.Equal("event_item_crown", screen.m_eventIcon!.sprite);
        Assert.True(r.host.StepUntil(() => controller.m_board!.GetActiveAndIdleCubes().Any(c => c.HasEventIcon()), 6f), "no tile carries a crown");

        // Six crowns merged in three minutes, and the level won.
        controller.collectedEventPrizes = 6;
        // The clock must move before the win, because the pace is taken from the sample start to
        // now: 6 items in 3 minutes give 2 a minute.
        r.now = Day0.AddMinutes(23);
        screen.Won();
        Assert.True(r.host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.GameWonCoins, 10f));
        r.host.Click(new System.Numerics.Vector2(540, 960));
        LevelEnd.TapThrough(r.host, r.lobby.Main, 15f);
        // The points arrive only after the end screens have been tapped through, hence the wait.
        Assert.True(r.host.StepUntil(() => r.Profile.CurrentEventPoints == 6, 10f), $"points {r.Profile.CurrentEventPoints}");
        Assert.Equal(2f, r.Profile.EventScorePerMinute, 3);
        Assert.Equal(r.now, r.Profile.EventScorePerMinuteUpdateTime);
        // Back in the lobby the opponents moved on with the player.
        Assert.NotEqual(DateTime.MinValue, r.Profile.CurrentEventOpponents.Max(o => o.lastUpdateTime));
        Assert.Empty(r.lobby.Errors());
    }

    [Fact]
    public void Picture_and_item_indexes_the_tables_lack_take_their_last_entries()
    {
        using var r = new EventRun();
        // Replaces the built-in events before the page is visited, since arriving there starts
        // one. Picture 9 and item 7 lie past the ends of their tables, and 120 names are enough
        // for 99 opponents without repeats.
        LiveEventsManager.Instance!.Load("h{NL}3f6c2a1e-8d4b-4c7a-9e21-5b0d7f3a9c11,EVENT_NAME_CUPS,9,7,Gold:10|Gold:5,1,5,1,60,600",
            string.Join("\n", Enumerable.Range(0, 120).Select(i => "P" + i)));
        r.ToEventPage();
        r.Close(EventStartedPopup.PopupName, "ContinueButton");
        var cards = r.Page.m_activeLiveEventUI;
        Assert.True(cards[^1].gameObject.activeSelf);
        Assert.Equal("event_cups", cards[^1].m_image!.sprite);
        Assert.All(r.Rows, row => Assert.Equal("event_item_cup", row.m_eventTypeIcon!.sprite));
        // Two prize groups: first place's box, then the last box for everyone else.
        var game = GameMgr.Instance!;
        Assert.Equal((game.m_eventBoxSkinNames[0], game.m_eventBoxSkinNames[^1], game.m_eventBoxSkinNames[^1]),
            (game.EventBoxSkin(0, 2), game.EventBoxSkin(1, 2), game.EventBoxSkin(40, 2)));
        // With eleven prize groups rank 2 is not in the last one, so it keeps the box of its own
        // index.
        Assert.Equal(game.m_eventBoxSkinNames[2], game.EventBoxSkin(2, 11));
        // An empty table has no last entry to fall back on and gives null.
        Assert.Null(GameMgr.Pick([], 3));
        Assert.Empty(r.lobby.Errors());
    }

    [Fact]
    public void An_ended_event_shows_the_final_place_then_opens_the_box_and_pays_once()
    {
        using var r = new EventRun();
        var player = PlayerManager.Instance!;
        Assert.NotNull(player.TryStartNextLiveEvent());
        r.Profile.CurrentEventPoints = 60;
        player.Save(true);
        var coins = r.Profile.Coins;
        r.now = Day0.AddDays(3).AddMinutes(1);
        Assert.True(LobbyMainScreen.LiveEventEndedUnpaid());
        // The rank and its gold are read now, because completing the event removes it from the
        // profile.
        var rank = player.GetEventRankForCurrentPoints();
        var gold = player.GetCurrentEvent()!.PrizesForRank(rank).Where(p => p.type == Prize.PrizeType.Gold).Sum(p => p.amount);
        // Without gold in the prize the coin check at the end would pass even if nothing were
        // paid.
        Assert.True(gold > 0);

        // Back on the main page the arrival shows the result, then the box.
        Assert.True(r.lobby.Main.TryShowLiveEventNews());
        var ended = (EventEndedPopup)r.Open(EventEndedPopup.PopupName)!;
        Assert.Equal($"The event is over! Your final rank: {rank + 1}.", ended.m_descriptionText!.text);
        r.Close(EventEndedPopup.PopupName, "ContinueButton");
        // The event is already completed and gone from the profile once the popup has closed,
        // while its box is still waiting to be opened.
        Assert.Equal(1, r.Profile.CompletedEvents);
        Assert.Null(r.Profile._CurrentEvent);
        Assert.Equal(LobbyMainScreen.State.LootCrateEventOpening, r.lobby.Main.state);
        // Tapping the crate open and the prizes away brings the place's coins home.
        Assert.True(r.host.StepUntil(() =>
        {
            // Taps on every check, as the crate and the prizes each need presses, until the page
            // is idle again.
            r.host.Click(new System.Numerics.Vector2(540, 1000));
            return r.lobby.Main.state == LobbyMainScreen.State.Idle;
        }, 20f), $"page {r.lobby.Main.state}");
        // The coins may still be on their way when the page turns idle, so the total is waited
        // for.
        Assert.True(r.host.StepUntil(() => r.Profile.Coins == coins + gold, 5f), $"coins {r.Profile.Coins}, expected {coins + gold}");
        // Nothing more to show: the next event waits for its own time.
        Assert.False(LobbyMainScreen.LiveEventEndedUnpaid());
        Assert.False(r.lobby.Main.TryShowEventEndedPopup());
        Assert.Empty(r.lobby.Errors());
    }
}
