/*
 * Drives the lobby of a headless game through simulated clicks, drags and key presses, then checks
 * pages, popups, counters, saves and sounds. LobbyRun wraps a GameRun: it finds an object by name,
 * turns its drawn rectangle into a pointer position and steps the host so the game can react. A
 * test builds a run from a chosen PlayerProfile, waits for the lobby to rest, acts, steps again
 * and only then asserts, because input and animation advance with stepped frames. State is read
 * through the game's static instances, so a change to the live profile shows up in the page under
 * test.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Tests.Level.Screen;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Lobby;

/// <summary>The whole game with a returning player, driven in the lobby as a player would: clicks and drags on the window.</summary>
internal sealed class LobbyRun : IDisposable
{
    public readonly GameRun run;
    /// <summary>
    /// Set only by the constructor that creates the run. It stays false when a running game is
    /// wrapped, so Dispose leaves that game to its owner.
    /// </summary>
    private readonly bool m_owned;

    /// <param name="lobbyLessons">Whether the main page's lessons (flowers, rooms, hats …) are still to come; most tests
    /// stand on levels where they would hold the page, so they count as done unless asked for.</param>
    public LobbyRun(PlayerProfile profile, string? remoteConfigJson = null, bool lobbyLessons = false, bool waitForRest = true)
    {
        run = GameRun.WithPlayer(profile, remoteConfigJson, lobbyLessons: lobbyLessons);
        m_owned = true;
        if (waitForRest) WaitForRest();
    }

    /// <summary>The lessons the main page's arrival chain gives, all marked done, and the rate-us question asked at this level.</summary>
    public static PlayerProfile LessonsDone(PlayerProfile profile)
    {
        // Changes the given profile in place and returns the same object, so the call can sit
        // inside a larger expression. Max only raises the rate-us level: with Level 4 and a last
        // display at 2 it becomes 4, while a last display at 9 stays 9.
        foreach (var t in LobbyLessons) profile.Tutorial[t] = true;
        // Nor is the rate-us question due on the level the run stands on.
        profile.LastRateUsDisplayLevel = Math.Max(profile.LastRateUsDisplayLevel, profile.Level);
        return profile;
    }

    /// <summary>
    /// The tutorial flags LessonsDone sets. A lesson missing from this list keeps whatever flag the
    /// profile had, so it could still hold the page in a test that expects it to rest.
    /// </summary>
    public static readonly PlayerProfile.TutorialType[] LobbyLessons =
    [
        PlayerProfile.TutorialType.PawsBox, PlayerProfile.TutorialType.Flower, PlayerProfile.TutorialType.EventUnlocked,
        PlayerProfile.TutorialType.EventLeaderboards, PlayerProfile.TutorialType.LeaderboardMode, PlayerProfile.TutorialType.RoomMenu,
        PlayerProfile.TutorialType.Hat,
    ];

    /// <summary>The lobby of a run that is already going (one the test played into); the run stays the caller's.</summary>
    public LobbyRun(GameRun running) => run = running;

    public HeadlessHost host => run.host;
    public LobbyScreen Lobby => run.Lobby;
    public LobbyMainScreen Main => run.MainPage;
    /// <summary>
    /// Looked up through PlayerManager on each use, so tests read and change the profile the
    /// running game holds now. The null-forgiving marks mean it may only be used once a player
    /// exists.
    /// </summary>
    public PlayerProfile Profile => PlayerManager.Instance!.playerProfile!;

    /// <summary>
    /// Rest needs three things at once: the game in its menu, the pager idle, and the main page
    /// idle or standing at the cat chapter popup. The game state comes first, so Lobby and Main are
    /// not touched by the condition until the menu is reached. The message is built after the
    /// stepping ends and so names the states the wait stopped in.
    /// </summary>
    public void WaitForRest(float seconds = 8f) =>
        Assert.True(host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu && Lobby.state == LobbyScreen.State.Idle
                                        && Main.state is LobbyMainScreen.State.Idle or LobbyMainScreen.State.CatChapterPopupIdle, seconds),
            $"the lobby did not come to rest: pager {Lobby.state}, page {Main.state}");

    /// <summary>A click at the middle of the object as drawn.</summary>
    public void Click(string objectName)
    {
        // The main page first: the shop page has a heart button of its own.
        var go = Main.transform.FindChildDeep(objectName)?.gameObject ?? Lobby.transform.FindChildDeep(objectName)?.gameObject ?? GameObject.Find(objectName);
        // Fails with the name that was looked for, rather than with a null reference on the next
        // line.
        Assert.True(go != null, $"no '{objectName}'");
        host.Click(Centre(go!));
    }

    /// <summary>
    /// Takes the rectangle as drawn, with X and Y as its corner and Z and W as its width and
    /// height, and flips the vertical axis, since pointer positions count from the other edge of
    /// the 1920-unit canvas. A rectangle at (100, 200) sized 300 by 100 gives (250, 1670).
    /// </summary>
    public Vector2 Centre(GameObject go)
    {
        var r = host.World.Rendering.CanvasRectOf(go);
        return new Vector2(r.X + r.Z / 2, 1920 - (r.Y + r.W / 2));
    }

    /// <summary>A finger drag across the garden, by <paramref name="dx"/> canvas units, then released and let snap.</summary>
    public void Swipe(float dx)
    {
        // Centres the drag on x = 540, so both ends stay on the 1080-wide canvas: -700 runs from
        // 890 to 190, and -900 from 990 to 90. A negative distance leads to the next higher page.
        var from = new Vector2(540 - dx / 2, 1000);
        host.Drag(from, from + new Vector2(dx, 0), 12);
        // The snap runs over frames after the release, so a page check made without this wait
        // could catch the pager still moving.
        host.StepSeconds(0.8f);
    }

    /// <summary>
    /// Reads the log lines collected so far in the run, not just those since the last call. A test
    /// that expects an early error has to compare counts instead of asking for an empty list.
    /// </summary>
    public List<string> Errors() => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    public List<string> Warnings() => host.LogLines.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();

    /// <summary>The page in view is the only one drawn.</summary>
    public void AssertOnPage(int page)
    {
        Assert.Equal(LobbyScreen.State.Idle, Lobby.state);
        Assert.Equal(page, Lobby.m_currentScreenIndex);
        // Pages lie side by side, 1080 units apart, and the viewport moves left to show a later
        // one: page 3 needs an offset of -3240. The comparison allows for rounding to one decimal.
        Assert.Equal(-1080f * page, Lobby.m_viewPort!.anchoredPosition.X, 1);
        // Runs to m_screensAmount rather than to the array's length, so a page taken out of the
        // pager, as the fifth is in leaderboard mode, is not checked here.
        for (var i = 0; i < Lobby.m_screensAmount; i++)
            Assert.Equal(i == page, Lobby.m_subScreens[i]!.m_canvas!.enabled);
        // The bar keeps its own active index and highlight position, so both are compared with the
        // page. A pager that moved without telling the bar would fail here.
        Assert.Equal(page, Lobby.m_bottomPanel!.m_activeTabIndex);
        Assert.Equal(Lobby.m_bottomPanel.TabX(page), Lobby.m_bottomPanel.m_activeTabHighlight!.anchoredPosition.X, 1);
    }

    public void Dispose()
    {
        if (m_owned) run.Dispose();
    }
}

/// <summary>
/// Pins down how the lobby behaves for a returning player. Pages count from 0: shop, collections,
/// main, rooms and the leaderboard or event page. Profile levels count from 0 too, while the player
/// sees one more, so Level = 4 shows as 5 on the play button. Tests that expect no trouble end by
/// checking that the error log is empty.
/// </summary>
public class LobbyScreenTests
{
    [Fact]
    public void A_new_player_wins_level_one_lands_on_the_main_page_through_the_clouds_visits_every_page_and_starts_level_two()
    {
        using var p = new MainScenePlayer(0);
        p.Start();
        // The level is really played here, with up to 240 passed as the limit, so a failure prints
        // the play record and not just a false value.
        var record = p.Play(240f);
        Assert.True(record.won, record.ToString());

        var run = p.run;
        var lobby = run.Lobby;
        var main = run.MainPage;
        // Back through the clouds: the pager waits for them, then the page hands the rewards out.
        Assert.True(p.host.StepUntil(() => lobby.state == LobbyScreen.State.TransitionFromGame, 3f), $"pager {lobby.state}");
        Assert.Equal(LobbyPagerRules.MainPage, lobby.m_currentScreenIndex);
        var clouds = GameObject.Find("CloudsTransition")!.GetComponent<CloudsTransition>()!;
        // The rewards wait for taps, so the page cannot reach Idle until they have been tapped
        // through. The clouds are checked separately because they may finish opening after the
        // page has come to rest.
        LevelEnd.TapThrough(p.host, main);
        Assert.True(p.host.StepUntil(() => lobby.state == LobbyScreen.State.Idle && main.state == LobbyMainScreen.State.Idle, 5f));
        Assert.True(p.host.StepUntil(() => clouds.state == CloudsTransition.State.Open, 2f));

        var coins = GameLevelManager.Instance!.GetLevel(0).GetCoins();
        // Reads the profile back through a fresh FilePreferences on the run's data folder, so the
        // check covers what was written to disk and not the profile in memory.
        var saved = PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;
        Assert.Equal((1, 1, coins, 1), (saved.Level, saved.Stars, saved.Coins, saved.Paws));
        Assert.Equal(coins.ToString(), main.m_coinsText!.text);
        Assert.Equal($"1/{Numbloom.Game.Meta.Crates.LootCrateManager.Instance!.GetNextPawsLootCrate(0).requirementInt}", main.m_pawsText!.text);
        // The button counts up to the next level once the rewards are in.
        Assert.True(p.host.StepUntil(() => main.m_playButtonLevelText!.text == "2", 2f), $"play shows '{main.m_playButtonLevelText!.text}'");

        // Borrows the run that MainScenePlayer started. It needs no using, since disposing a
        // borrowed LobbyRun does nothing and the player object is disposed at the end of the test.
        var l = new LobbyRun(run);
        l.AssertOnPage(2);
        l.Swipe(-700);
        l.AssertOnPage(3);
        l.Swipe(-700);
        l.AssertOnPage(4);
        // No server time in this run: the event page can only say so, and its popup leads back to the main page.
        var noInternet = GameObject.Find(Numbloom.Game.Features.LiveEvents.EventPopupsBuilder.NoInternetPopupName);
        Assert.True(noInternet is { activeInHierarchy: true }, "the no-connection popup did not open");
        l.Click("OkButton");
        Assert.True(p.host.StepUntil(() => lobby.state == LobbyScreen.State.Idle && lobby.m_currentScreenIndex == 2, 3f));
        l.AssertOnPage(2);
        l.Swipe(700);
        l.AssertOnPage(1);
        l.Swipe(700);
        l.AssertOnPage(0);
        l.Click(LobbyScreen.MainTab);
        l.AssertOnPage(2);

        // Taken before the click so the spent life can be counted against it. int.Parse needs the
        // counter to show a plain number here, not a countdown or unlimited time.
        var lives = run.MainPage.m_livesText!.text;
        l.Click(LobbyMainScreen.PlayButton);
        // The cat jumps into the button first, then the clouds close.
        Assert.Equal(LobbyMainScreen.State.BeforeLevelStart, main.state);
        Assert.True(p.host.StepUntil(() => lobby.state == LobbyScreen.State.TransitionToGame, 3f));
        Assert.True(p.host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Game, 3f));
        // The level index counts from 0, so 1 is the second level.
        Assert.Equal(1, InGameManager.Instance!.gameLevel!.level);
        Assert.Equal(int.Parse(lives) - 1, PlayerManager.Instance!.playerProfile!.Lives);
        // Joins the messages into the failure text, so a failing run shows which errors were
        // logged.
        Assert.True(l.Errors().Count == 0, string.Join("\n", l.Errors()));
    }

    [Fact]
    public void The_play_button_closes_the_clouds_spends_a_life_and_starts_the_next_level()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        Assert.Contains("5", l.host.DrawList.Texts());
        l.Click(LobbyMainScreen.PlayButton);
        Assert.True(l.host.StepUntil(() => l.Lobby.state == LobbyScreen.State.TransitionToGame, 3f), $"page {l.Main.state}");
        var clouds = GameObject.Find("CloudsTransition")!.GetComponent<CloudsTransition>()!;
        Assert.Equal(CloudsTransition.State.Closing, clouds.state);
        // The level must not start while the clouds are still closing, or the change of screen
        // would be seen. Therefore the game is still in its menu at this point.
        Assert.Equal(GameMgr.State.Menu, GameMgr.Instance!.state);
        Assert.True(l.host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Game, 3f));
        // The clouds may have begun to open again in the frame that enters the game, so Opening is
        // counted as Closed. Closing and Open still fail.
        Assert.Equal(CloudsTransition.State.Closed, clouds.state is CloudsTransition.State.Opening ? CloudsTransition.State.Closed : clouds.state);
        Assert.Equal("GameScreen", MenuManager.Instance!.currentScreen!.name);
        Assert.Equal(4, l.Profile.Lives);
        Assert.Equal(4, InGameManager.Instance!.gameLevel!.level);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void With_no_lives_play_opens_the_no_lives_popup_with_the_wait_and_the_level_waits()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Lives = 0 });
        var player = PlayerManager.Instance!;
        // The expected text comes from the player's own countdown and the lobby's own format, so
        // the test does not depend on how many seconds the wait has left.
        Assert.Equal(LobbyCounterFormats.Refill(player.GetSecondsToRefill()), l.Main.m_livesText!.text);
        l.Click(LobbyMainScreen.PlayButton);
        l.host.StepSeconds(0.5f);
        Assert.Equal(GameMgr.State.Menu, GameMgr.Instance!.state);
        var popup = Assert.IsType<MenuNoLivesPopup>(l.Main.m_activePopup);
        Assert.Equal(LivesPopups.NoLives, popup.gameObject.name);
        Assert.Equal(LobbyCounterFormats.Refill(player.GetSecondsToRefill()), popup.m_timerText!.text);
        // While it is open, swiping is off, the bar sits on the page and no tab answers.
        Assert.False(l.Lobby.scrollingEnabled);
        // The bar is moved under the page's locator while the popup is open and goes back to
        // m_bottomPanelParent on closing. Both parents are checked, because a bar left on the page
        // would move away with it when the pager scrolls.
        Assert.Same(l.Main.m_bottomPanelLocator, l.Lobby.m_bottomPanel!.transform.parent);
        l.Click(LobbyScreen.ShopTab);
        Assert.Equal(2, l.Lobby.m_currentScreenIndex);

        l.Click("CloseButton");
        l.host.StepSeconds(0.5f);
        Assert.Null(l.Main.m_activePopup);
        Assert.True(l.Lobby.scrollingEnabled);
        Assert.Same(l.Lobby.m_bottomPanelParent, l.Lobby.m_bottomPanel.transform.parent);
        Assert.Equal(GameMgr.State.Menu, GameMgr.Instance!.state);
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// Three cases cover the choice: 5 lives open the full popup, 0 the empty one, and 3 stands for
    /// the counts between. Each has to close again and give scrolling back.
    /// </summary>
    [Theory]
    [InlineData(5, LivesPopups.FullLives)]
    [InlineData(3, LivesPopups.WithLives)]
    [InlineData(0, LivesPopups.NoLives)]
    public void The_heart_opens_the_lives_popup_the_lives_call_for(int lives, string popupName)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Lives = lives });
        l.Click(LobbyMainScreen.HeartButton);
        Assert.Equal(popupName, l.Main.m_activePopup?.gameObject.name);
        l.host.StepSeconds(0.5f);
        l.Click("CloseButton");
        l.host.StepSeconds(0.5f);
        Assert.Null(l.Main.m_activePopup);
        Assert.True(l.Lobby.scrollingEnabled);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void A_won_level_is_granted_once_and_kept_on_disk_and_a_lost_one_grants_nothing()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var run = l.run;
        var screen = run.PlayFromLobby();
        // Declares the win directly instead of solving the level. The steps after it still go the
        // player's way: coins screen, a tap in the middle, the rewards, then the lobby.
        screen.Won();
        Assert.True(l.host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.GameWonCoins, 10f));
        l.host.Click(new Vector2(540, 960));
        LevelEnd.TapThrough(l.host, l.Main);
        l.WaitForRest(10f);
        // Asks for level 4, the one just won, although the profile has moved on to 5. The profile
        // began without coins, so this amount is also the expected total.
        var coins = GameLevelManager.Instance!.GetLevel(4).GetCoins();
        var saved = PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;
        Assert.Equal((5, 1, coins, 1), (saved.Level, saved.Stars, saved.Coins, saved.Paws));
        var won = Assert.Single(run.services.appAnalytics.records, r => r.name == "LevelWon");
        Assert.Equal(coins, Convert.ToInt32(won["goldWon"]));
        Assert.Contains(run.services.engineAnalytics.records, r => r.name == "LevelWon5");

        // Shown again with the same result, nothing is granted twice.
        MenuManager.Instance!.ShowScreen(LobbyScreen.ScreenName, ["fromgame", "showStar", "won"]);
        l.WaitForRest();
        Assert.Equal(coins, l.Profile.Coins);
        Assert.Single(run.services.appAnalytics.records, r => r.name == "LevelWon");

        // A lost level after it grants nothing.
        run.LoseAndLeave(run.PlayFromLobby());
        l.WaitForRest(10f);
        // Compares level, stars, coins and paws, but not lives, because starting a level costs
        // one.
        Assert.Equal((5, 1, coins, 1), (l.Profile.Level, l.Profile.Stars, l.Profile.Coins, l.Profile.Paws));
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_settings_button_reaches_the_languages_and_a_choice_rewrites_the_lobby()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        l.Click(LobbyMainScreen.SettingsButton);
        l.host.StepSeconds(0.5f);
        l.Click("LanguageButton");
        l.host.StepSeconds(0.5f);
        var popup = GameObject.Find(Numbloom.Game.UI.Popups.SettingsLanguage.PopupName)!.GetComponent<Numbloom.Game.UI.Popups.SettingsLanguage>()!;
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.False(l.Lobby.scrollingEnabled);
        // Takes the first button whose name contains "ja" in upper or lower case, inactive ones
        // included. A new button with those letters earlier in the hierarchy would be picked
        // instead.
        var ja = popup.gameObject.GetComponentsInChildren<Button>(true).Select(b => b.gameObject.name).First(n => n.Contains("ja", StringComparison.OrdinalIgnoreCase));
        popup.ClickHandler(ja);
        l.host.Step(2);
        Assert.Equal("ja", l.Profile.Language);
        // Looks at the texts actually drawn, so labels already on screen must have been rewritten
        // within the two frames, without showing the lobby again.
        Assert.Contains("レベル", l.host.DrawList.Texts());
        Assert.Contains("ホーム", l.host.DrawList.Texts());
        popup.ClickHandler("CloseButton");
        l.host.StepSeconds(0.5f);
        Assert.False(popup.gameObject.activeInHierarchy);
        // The languages lead back to the settings, whose close frees the page.
        var settings = GameObject.Find(SettingsPopup.PopupName)!.GetComponent<SettingsPopup>()!;
        Assert.True(settings.gameObject.activeInHierarchy);
        settings.ClickHandler("CloseButton");
        l.host.StepSeconds(0.5f);
        Assert.True(l.Lobby.scrollingEnabled);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void A_page_does_no_frame_work_while_another_page_is_in_view()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Lives = 3 });
        Assert.Equal("3", l.Main.m_livesText!.text);
        l.Click(LobbyScreen.ShopTab);
        l.AssertOnPage(0);
        // The page's clock must keep running while it is out of view, but its counters must not
        // refresh. Lives changed to 2 therefore stay shown as 3 until the page is back and one
        // frame has passed. The limit of 0.9 leaves some room for frame rounding in the one-second
        // wait.
        var time = l.Main.m_stateTime;
        l.Profile.Lives = 2;
        l.host.StepSeconds(1f);
        Assert.Equal("3", l.Main.m_livesText.text);
        Assert.True(l.Main.m_stateTime >= time + 0.9f, "the page's state time stopped while it was away");
        l.Click(LobbyScreen.MainTab);
        l.host.Step();
        Assert.Equal("2", l.Main.m_livesText.text);
    }

    /// <summary>
    /// A quick swipe on a slow frame: the press, the moves and the release can all reach the pager in one frame, or the
    /// press in one and the rest in the next. Each split still pages.
    /// </summary>
    [Theory]
    [InlineData(0, -700f, 3)]  // press, moves and release in one frame
    [InlineData(1, -700f, 3)]  // the press alone, then the moves and the release
    [InlineData(6, -700f, 3)]  // half the moves, then the rest with the release
    [InlineData(0, 700f, 1)]
    [InlineData(0, -100f, 2)]  // a slip is still a slip
    public void A_swipe_that_reaches_the_pager_in_one_or_two_frames_still_pages(int firstFrameEvents, float dx, int page)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var from = new Vector2(540 - dx / 2, 1000);
        // Queues 14 events: the press at index 0, the moves at 1 to 12 and the release at 13.
        // Nothing reaches the game until the second loop runs them, which lets that loop choose
        // where the frame falls.
        var events = new List<Action> { () => l.host.PointerDown(from) };
        for (var i = 1; i <= 12; i++)
        {
            // Declared inside the loop so that each queued action keeps its own position. For -700
            // the sixth move is at 890 - 350 = 540.
            var at = from + new Vector2(dx * i / 12, 0);
            events.Add(() => l.host.PointerMove(at));
        }
        var end = from + new Vector2(dx, 0);
        events.Add(() => l.host.PointerUp(end));
        for (var i = 0; i < events.Count; i++)
        {
            // Steps one frame just before the event with this index. With 6, the press and moves 1
            // to 5 come before the frame, and moves 6 to 12 and the release after it. With 0 no
            // frame falls between the events, so they all wait for the step after the loop.
            if (i == firstFrameEvents && i > 0) l.host.Step();
            events[i]();
        }
        l.host.StepSeconds(0.8f);
        l.AssertOnPage(page);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void In_the_leaderboard_mode_the_pager_has_four_pages_and_the_fifth_tab_asks_to_sign_in()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        // Switches the mode on a lobby that is already showing, so the pager has to shrink from
        // five pages to four and hide the last one on the spot.
        l.Main.ChangeMode();
        Assert.Equal(1, l.Profile.GameMode);
        Assert.Equal(4, l.Lobby.m_screensAmount);
        Assert.False(l.Lobby.m_subScreens[4]!.gameObject.activeSelf);
        Assert.True(l.host.StepUntil(() => l.Main.m_screenBackground!.sprite == LobbyMainScreen.LeaderboardBackground, 2f));
        l.Swipe(-700);
        l.AssertOnPage(3);
        // A long drag past the last page stays on it.
        l.Swipe(-900);
        l.AssertOnPage(3);
        l.Click(LobbyScreen.LeaderboardTab);
        // The tab is still there although its page has left the pager, so a click on it must leave
        // the index at 3.
        Assert.Equal(3, l.Lobby.m_currentScreenIndex);
        Assert.Equal("icon_leaderboard", l.Lobby.m_bottomPanel!.m_leaderboardImage!.sprite);
    }

    [Fact]
    public void Jumping_to_the_page_in_view_is_silent_but_shows_it_again_and_pops_no_tab()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var sound = SoundManager.Instance!;
        // Counts the plays of this sound since the start of the run. The test compares with an
        // earlier count, so sounds played on arrival do not matter.
        int Selects() => sound.played.Count(s => s == "SelectItems");
        var selects = Selects();
        var shown = l.Main.m_playButtonLevelText!.text;
        // Blanks the label so that its return proves the page was shown again. Without this, an
        // unchanged label would pass even if the jump did nothing.
        l.Main.m_playButtonLevelText.text = "";
        l.Lobby.SetToScreenIndex(LobbyPagerRules.MainPage, false, null);
        Assert.Equal(selects, Selects());
        Assert.Equal(shown, l.Main.m_playButtonLevelText.text);
        var bar = l.Lobby.m_bottomPanel!;
        var pop = bar.m_activeTabsForegroundVisuals[LobbyPagerRules.MainPage]!.transform;
        l.host.Step();
        Assert.Equal(1f, pop.localScale.X, 4);

        // Another page: the sound, and the new tab pops from larger down to its size.
        l.Lobby.SetToScreenIndex(LobbyPagerRules.RoomsPage, false, null);
        Assert.Equal(selects + 1, Selects());
        l.host.Step();
        // One frame into the pop the tab must still be visibly larger than its size. After 0.3
        // seconds it must be back at 1 and the bar idle, so a slower animation would need a longer
        // wait here.
        Assert.True(bar.m_activeTabsForegroundVisuals[LobbyPagerRules.RoomsPage]!.transform.localScale.X > 1.01f);
        l.host.StepSeconds(0.3f);
        Assert.Equal(1f, bar.m_activeTabsForegroundVisuals[LobbyPagerRules.RoomsPage]!.transform.localScale.X, 4);
        Assert.Equal(BottomNavigationPanel.State.Idle, bar.m_state);
    }

    [Fact]
    public void A_tutorial_block_list_keeps_only_its_free_tabs_working_and_swiping_off()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        // The list names the tabs to block, not the free ones: rooms is left out and so is the one
        // tab that still works. Swiping is off while a list is set, and passing null lifts the
        // block.
        l.Lobby.DisableButtons([LobbyScreen.ShopTab, LobbyScreen.CollectionsTab, LobbyScreen.MainTab, LobbyScreen.LeaderboardTab]);
        l.Swipe(-700);
        l.AssertOnPage(2);
        l.Click(LobbyScreen.ShopTab);
        l.AssertOnPage(2);
        l.Click(LobbyScreen.RoomsTab);
        l.AssertOnPage(3);
        l.Lobby.DisableButtons(null);
        l.Click(LobbyScreen.ShopTab);
        l.AssertOnPage(0);
        Assert.True(l.Lobby.scrollingEnabled);
    }

    [Fact]
    public void The_back_key_on_the_main_page_asks_whether_to_quit()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        l.host.PressKey(KeyCode.Escape);
        l.host.Step();
        var quit = Assert.IsType<QuitPopup>(l.Main.m_activePopup);
        Assert.False(l.Lobby.scrollingEnabled);
        Assert.Same(l.Main.m_bottomPanelLocator, l.Lobby.m_bottomPanel!.transform.parent);
        // A second press is the popup's: it closes, and the page is free again.
        l.host.StepSeconds(0.4f);
        l.host.PressKey(KeyCode.Escape);
        l.host.StepSeconds(0.5f);
        Assert.Null(l.Main.m_activePopup);
        Assert.False(quit.gameObject.activeSelf);
        Assert.True(l.Lobby.scrollingEnabled);
        // Closing the popup with the back key must not count as agreeing to quit.
        Assert.False(l.host.World.quitRequested);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_back_key_on_another_page_goes_to_the_main_page()
    {
        // Past the flower tutorial, which keeps the player on the collection page.
        var profile = new PlayerProfile(5) { Level = 4 };
        profile.Tutorial[PlayerProfile.TutorialType.Flower] = true;
        using var l = new LobbyRun(profile);
        l.Click(LobbyScreen.CollectionsTab);
        l.AssertOnPage(1);
        l.host.PressKey(KeyCode.Escape);
        l.host.Step();
        l.AssertOnPage(2);
    }

    /// <summary>
    /// The texts follow from the profile: 5 paws needed less 2 held leaves 3, and a player on Level
    /// = 4 is still below level 11. Both crates use the same popup class, which holds scrolling
    /// until it is closed.
    /// </summary>
    [Theory]
    [InlineData(LobbyMainScreen.PawsCrateButton, "Paws still needed to open this crate: 3")]
    [InlineData(LobbyMainScreen.LevelsCrateButton, "Reach level 11 to open this crate!")]
    public void A_crate_that_is_not_ready_says_what_it_still_needs(string button, string text)
    {
        // The built-in tables: the first paws crate takes 5 paws, the first levels crate opens at level 11.
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Paws = 2 });
        l.Click(button);
        var popup = Assert.IsType<Numbloom.Game.Meta.Crates.LootBoxRequirementPopup>(l.Main.m_activePopup);
        Assert.Equal(text, popup.m_text!.text);
        Assert.False(l.Lobby.scrollingEnabled);
        l.host.StepSeconds(0.5f);
        l.Click("CloseButton");
        l.host.StepSeconds(0.5f);
        Assert.Null(l.Main.m_activePopup);
        Assert.True(l.Lobby.scrollingEnabled);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void A_ready_crate_is_handed_to_the_crates_to_open_and_the_page_keeps_still_until_they_are_done()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Paws = 12 });
        var crates = new FixedCrates(10, 5) { opens = true };
        l.Main.SetCrates(crates);
        // The page has already drawn its crate from the built-in tables, so it has to work the
        // state out again after the crates are swapped. 12 paws against a requirement of 10 make
        // it ready.
        l.Main.UpdatePawsLootboxState();
        Assert.True(l.Main.m_pawsLootBoxActive!.activeSelf);
        l.Click(LobbyMainScreen.PawsCrateButton);
        // One entry, true, means that OpenCrate was called once and for the paws crate.
        Assert.Equal([true], crates.opened);
        Assert.Equal(LobbyMainScreen.State.LootCrateOpening, l.Main.state);
        Assert.False(l.Lobby.scrollingEnabled);
        // Nothing else on the page answers meanwhile.
        l.Click(LobbyMainScreen.PlayButton);
        Assert.Equal(LobbyMainScreen.State.LootCrateOpening, l.Main.state);
        // The fake crates take no paws, so the test takes the price itself before reporting the
        // end. 12 - 10 leaves 2, hence "2/10" and a crate that is no longer ready.
        l.Profile.Paws -= 10;
        crates.done!();
        Assert.Equal(LobbyMainScreen.State.Idle, l.Main.state);
        Assert.True(l.Lobby.scrollingEnabled);
        Assert.Equal("2/10", l.Main.m_pawsText!.text);
        Assert.False(l.Main.m_pawsLootBoxActive.activeSelf);
    }

    public static TheoryData<string> Languages => new(Numbloom.Game.Core.Localisation.LocalisationManager.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_lobby_text_fits_its_box_in_every_language(string language)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Language = language, LanguageSet = true });
        var bar = l.Lobby.m_bottomPanel!;
        for (var page = 0; page < 5; page++)
        {
            l.Lobby.SetToScreenIndex(page, false, null);
            l.host.Step();
            // Collects the visible texts of the page and its tab. A text needs content and either
            // a LocalisedString or a collection pot above it, so plain counters are left out. The
            // levels crate text is let in by name, as it would not have to meet that condition.
            // The minimum of three below keeps a filter that finds nothing from passing.
            var texts = l.Lobby.m_subScreens[page]!.gameObject.GetComponentsInChildren<Text>(false)
                .Concat(bar.m_activeTabsVisuals[page]!.GetComponentsInChildren<Text>(false))
                // A popup a page opens (the event page's "no connection" one) has texts of several lines.
                .Where(t => t.gameObject.GetComponentInParent<MenuPopup>() == null)
                .Where(t => t.text.Length > 0 && (t.GetComponent<Numbloom.Game.Core.Localisation.LocalisedString>() != null
                            || t.gameObject.GetComponentInParent<Numbloom.Game.Features.Collection.CollectionScreenPot>() != null)
                            || t == l.Main.m_levelsLootBoxButtonText).ToList();
            // The title and "coming soon" of a page (the pots' names and locks on the collection page), or the main page's captions and crate text, and the tab's label.
            Assert.True(texts.Count >= 3, $"page {page}: only {texts.Count} texts");
            foreach (var t in texts)
            {
                // Nothing cut off, and the one-line labels stay on one line.
                Assert.Equal(Squeeze(t.text), Squeeze(t.shownText));
                if (t != l.Main.m_levelsLootBoxButtonText) Assert.True(t.lineCount == 1, $"'{t.text}' ({t.gameObject.name}) takes {t.lineCount} lines");
                else Assert.True(t.lineCount <= 2, $"'{t.text}' takes {t.lineCount} lines");
            }
        }
        Assert.Empty(l.Errors());

        // Drops white space before comparing, because breaking a text into lines may change its
        // spaces without losing any letters.
        static string Squeeze(string s) => string.Concat(s.Where(c => !char.IsWhiteSpace(c)));
    }

    [Fact]
    public void The_main_page_wears_the_current_chapter_s_background()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        Assert.Equal("map_background_0", l.Main.m_screenBackground!.sprite);
        l.Profile.CurrentChapter = 1;
        // Changing the chapter on the profile alone is not relied on: the lobby is shown again so
        // that the page picks the new background, which may take some frames to appear.
        MenuManager.Instance!.ShowScreen(LobbyScreen.ScreenName, null);
        Assert.True(l.host.StepUntil(() => l.Main.m_screenBackground.sprite == "map_background_1", 2f), l.Main.m_screenBackground.sprite);
        Assert.Equal(Vector2.Zero, l.Main.m_screenBackground.rectTransform.sizeDelta);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_alert_sound_plays_at_most_once_a_minute()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var bar = l.Lobby.m_bottomPanel!;
        var now = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, not its value, so assigning now later moves the bar's
        // clock without stepping the game.
        bar.utcNow = () => now;
        var sound = SoundManager.Instance!;
        int Alerts() => sound.played.Count(s => s == "AlertCheck");
        var before = Alerts();
        bar.PlayAlertSound();
        bar.PlayAlertSound();
        bar.PlayAlertSound();
        Assert.Equal(before + 1, Alerts());
        now = now.AddSeconds(59);
        bar.PlayAlertSound();
        Assert.Equal(before + 1, Alerts());
        // 59 + 2 makes 61 seconds since the sound that played, just past the minute. The silent
        // call at 59 seconds must not start the minute anew, or this one would stay silent too.
        now = now.AddSeconds(2);
        bar.PlayAlertSound();
        Assert.Equal(before + 2, Alerts());
    }

    /// <summary>
    /// Columns are requirement, level of the previous crate, current level, ready and button text.
    /// Levels count from 0, so a target of 15 reads "Opens at level 16". The last row shows that
    /// the target is not always the plain sum: 10 + 12 = 22 would keep level 12 waiting, yet the
    /// crate must be open.
    /// </summary>
    public static TheoryData<int, int, int, bool, string> LevelsCrateCases => new()
    {
        // requirement 5 after a crate at level 10: the next one is at 15
        { 5, 10, 15, true, "Open" },
        { 5, 10, 14, false, "Opens at level 16" },
        { 12, 10, 12, true, "Open" },
    };

    [Theory]
    [MemberData(nameof(LevelsCrateCases))]
    public void The_levels_crate_button_reads_its_target(int requirement, int previous, int level, bool ready, string text)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = level, PreviousLevelsLootCrateLevel = previous });
        l.Main.SetCrates(new FixedCrates(10, requirement));
        // The return value, text, sprite, colour and animation all have to agree on whether the
        // crate is ready, so a change to one of them in the page must be matched in the others.
        Assert.Equal(ready, l.Main.UpdateLevelsLootboxState());
        Assert.Equal(text, l.Main.m_levelsLootBoxButtonText!.text);
        Assert.Equal(ready ? "crate_button_ready" : "crate_button", l.Main.m_levelLootBoxButtonImage!.sprite);
        Assert.Equal(ready ? Color.white : new Color(158 / 255f, 57 / 255f, 149 / 255f, 1f), l.Main.m_levelsLootBoxButtonText.color);
        Assert.Equal(ready, l.Main.m_levelsLootBoxButtonAnim!.IsAnimating());
    }

    /// <summary>
    /// The remote setting puts the mode at level 9 and the button is due one level earlier: 8 shows
    /// it and 7 does not.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void The_mode_button_shows_from_the_level_before_the_leaderboard_mode(int level, bool shown)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = level }, """{ "leaderBoardModeMinLevel": 9 }""");
        Assert.Equal(shown, l.Main.m_modeButtonAnimationController!.gameObject.activeSelf);
    }

    [Fact]
    public void The_lives_counter_shows_unlimited_time_and_the_refill_countdown()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var now = GameMgr.Instance!.GetDateTimeUtcNow();
        // One day, two hours, five minutes and 30 seconds. Days are folded into hours, 24 + 2 =
        // 26, and seconds are dropped. The spare 30 seconds keep the passing frame from turning 5m
        // into 4m.
        l.Profile.UnlimitedHealthEndDate = now + new TimeSpan(1, 2, 5, 30);
        l.host.Step();
        Assert.Equal("26h 5m", l.Main.m_livesText!.text);
        Assert.True(l.Main.m_heartUnlimitedImage!.activeSelf);
        Assert.False(l.Main.m_heartImage!.activeSelf);
        // An end date in the past ends the unlimited time, so the next frame goes back to the
        // ordinary heart and, with no lives, to the countdown.
        l.Profile.UnlimitedHealthEndDate = DateTime.MinValue;
        l.Profile.Lives = 0;
        l.host.Step();
        Assert.Equal(LobbyCounterFormats.Refill(PlayerManager.Instance!.GetSecondsToRefill()), l.Main.m_livesText.text);
        Assert.True(l.Main.m_heartImage.activeSelf);
        Assert.False(l.Main.m_heartUnlimitedImage.activeSelf);
    }

    [Fact]
    public void A_broken_profile_shows_the_lobby_with_its_counters_put_back_in_range()
    {
        // A save past the last level, with negative counters and a mode that does not exist: the load brings it
        // into range and says so once; the lobby shows it.
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 99999, Coins = -50, Gems = int.MaxValue, Paws = -3, GameMode = 7 });
        var levels = GameLevelManager.Instance!.levels.Length;
        // The level is capped at the number of levels, one past the last index, which stands for
        // all of them won. Gems at int.MaxValue count as in range and stay, and the unknown mode
        // falls back to the one with five pages.
        Assert.Equal(levels, l.Profile.Level);
        Assert.Equal("0", l.Main.m_coinsText!.text);
        Assert.Equal(int.MaxValue.ToString(), l.Main.m_gemsText!.text);
        Assert.Equal($"0/{Numbloom.Game.Meta.Crates.LootCrateManager.Instance!.GetNextPawsLootCrate(0).requirementInt}", l.Main.m_pawsText!.text);
        Assert.Equal(5, l.Lobby.m_screensAmount);
        Assert.Single(l.Errors(), e => e.StartsWith("Player profile members out of range", StringComparison.Ordinal));
        // The load has already logged its one error, so the later check is that the click adds
        // none, not that the log is empty.
        var errors = l.Errors().Count;
        // Every level is won: the button has nothing to start.
        l.Click(LobbyMainScreen.PlayButton);
        l.host.StepSeconds(1.5f);
        Assert.Equal(GameMgr.State.Menu, GameMgr.Instance!.state);
        Assert.Equal(errors, l.Errors().Count);
    }

    [Fact]
    public void Counters_gone_out_of_range_in_play_are_put_back_when_the_page_shows_and_said_once()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        // The game's log is quiet after the splash but for errors.
        l.host.World.Log.logEnabled = true;
        l.Profile.Coins = -50;
        l.Profile.Paws = -3;
        l.Profile.GameMode = 7;
        // Showing the screen is what triggers the repair here; the values were broken after the
        // load had done its own check. The second round breaks Coins again, and still only one
        // warning may be in the log.
        MenuManager.Instance!.ShowScreen(LobbyScreen.ScreenName, null);
        l.WaitForRest();
        Assert.Equal((0, 0, 0), (l.Profile.Coins, l.Profile.Paws, l.Profile.GameMode));
        Assert.Equal("0", l.Main.m_coinsText!.text);
        l.Profile.Coins = -1;
        MenuManager.Instance!.ShowScreen(LobbyScreen.ScreenName, null);
        l.WaitForRest();
        Assert.Single(l.Warnings(), w => w.Contains("out of range", StringComparison.Ordinal));
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// Crates with fixed requirements, whichever crate is asked about, so a test does not depend on
    /// the built-in tables. Opening is refused unless opens is set. When accepted, it stays
    /// unfinished until the test calls done.
    /// </summary>
    private sealed class FixedCrates(int paws, int levels) : ILobbyCrates
    {
        public bool opens;
        public readonly List<bool> opened = new();
        /// <summary>
        /// Null until OpenCrate has accepted a crate. Calling it hands the page empty prize arrays,
        /// which ends the opening and lets the page go back to Idle.
        /// </summary>
        public Action? done;

        public int PawsCrateRequirement(int nextPawsLootCrate) => paws;
        public int LevelsCrateRequirement(int nextLevelsLootCrate) => levels;

        public bool OpenCrate(LobbyMainScreen page, bool pawsCrate, Action<Prize[], Vector2[]> onPrizes)
        {
            // A refusal leaves opened and done untouched, so opened lists only the crates that
            // were accepted.
            if (!opens) return false;
            opened.Add(pawsCrate);
            done = () => onPrizes([], []);
            return true;
        }
    }
}
