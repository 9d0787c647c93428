/*
 * Tests the in-level screen from its opening to the way out: won, lost, paused, sent to the shop,
 * and the event counter, mission row and cat that go with them. The fixture joins the real screen
 * and popups to a control that only records calls, and catches the arguments of each return to the
 * menu. As no level really runs, the tests report the win or the loss to the screen themselves. A
 * usual test calls StartAndPlay, then Won or Death, checks the popup with Held and clicks with
 * Answer. The host is stepped between these, since popups and animations need frames to move on.
 */
using Numbloom.Engine;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.UI;
using Numbloom.Tests.Profile;

namespace Numbloom.Tests.Level.Screen;

/// <summary>A level controller that records what the screen asks of it.</summary>
internal sealed class RecordingControl : IGameScreenLevelControl
{
    /// <summary>
    /// Calls in the order made, as plain text with any argument after the name, such as "Pause
    /// True". Tests compare either the whole list or the entries of one kind.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>
    /// Tests turn this off to make the screen believe that no play is going on.
    /// </summary>
    public bool inGame = true;
    /// <summary>
    /// Only notes the call: no board starts, so nothing wins or loses unless a test says so.
    /// </summary>
    public void Play(GameLevel level, int mode) => calls.Add($"Play {mode}");
    public void Retry() => calls.Add("Retry");
    public void Pause(bool pause) => calls.Add($"Pause {pause}");
    public void LevelEnded() => calls.Add("LevelEnded");
    public void Exit() => calls.Add("Exit");

    /// <summary>Like the controller: a give-up is a loss it reports to the screen.</summary>
    public GameScreen? screen;

    /// <summary>
    /// The call is noted before the loss is reported, so it precedes whatever the loss adds to the
    /// list. With no screen set it is only noted.
    /// </summary>
    public void GiveUp()
    {
        calls.Add("GiveUp");
        screen?.Death();
    }
    public bool IsInGame() => inGame;
    /// <summary>
    /// Time, danger and mission progress have fixed answers, so nothing the screen draws from them
    /// changes during a test.
    /// </summary>
    public float GetRoundRemainingTimePercentage() => 0.5f;
    public bool IsDanger() => false;
    public void UpdateDifficultyTracking(bool won) => calls.Add($"Difficulty {won}");
    public void OnGameWonSingleCoinPlayed() => calls.Add("SingleCoin");
    public void OnGameWonAnimationPlayed() => calls.Add("WonAnimation");
    public int GetMissionProgress(GameLevelMission mission) => 0;
}

/// <summary>The in-level screen with its popups under the screen and popups managers, on a new player's profile.</summary>
internal sealed class GameScreenFixture : IDisposable
{
    public readonly ProfileFixture profile = new();
    public readonly RecordingControl control = new();
    /// <summary>
    /// One entry for each return to the menu, holding its arguments; empty means the player is
    /// still in the level.
    /// </summary>
    public readonly List<object[]> toMenu = new();
    public readonly GameScreen screen;
    public readonly MenuManager menus;

    /// <param name="tutorialsDone">The player has done every tutorial, so the first level's merge lesson holds nothing back.</param>
    public GameScreenFixture(int lives, bool tutorialsDone = true)
    {
        // The new profile has to be loaded before lives and tutorials are set on it.
        profile.LoadNew();
        profile.Profile.Lives = lives;
        if (tutorialsDone) profile.Manager.CompleteTutorial(PlayerProfile.TutorialType.All);
        new GameObject("Sound").AddComponent<SoundManager>();
        new GameObject("TutorialConfig").AddComponent<Numbloom.Game.Core.Localisation.TutorialConfigManager>().Load();
        new GameObject("Localisation").AddComponent<Numbloom.Game.Core.Localisation.LocalisationManager>().Load();
        var canvas = UIBuilder.Canvas("Canvas");
        GameScreen built = null!;
        // The local is filled by the callback while this call runs; the lines below depend on
        // that.
        menus = UIFrameworkBuilder.Screens(canvas.transform, parent => built = GameScreenBuilder.Build(parent, control));
        UIFrameworkBuilder.Popups(canvas.transform, InGamePopups.Build);
        screen = built;
        // Closes the loop for giving up: the screen calls the control, and the control reports the
        // loss back to this screen.
        control.screen = screen;
        screen.goToMenu = args => toMenu.Add(args);
        Host.Step();
    }

    public HeadlessHost Host => profile.Host;

    /// <summary>Shows the screen and plays the level's opening through to play.</summary>
    public void StartAndPlay()
    {
        menus.ShowScreen("GameScreen");
        Assert.Equal(GameScreen.State.TransitionToGame, screen.state);
        var done = 0;
        // The counter shows that the opening calls back exactly once, even if further frames pass.
        screen.ShowMissions(() => done++);
        Assert.True(Host.StepUntil(() => screen.state == GameScreen.State.Idle, 5f));
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Steps one frame, then requires the active popup to have this name. Call it before Answer,
    /// which takes for granted that a popup is up.
    /// </summary>
    public MenuPopup Held(string name)
    {
        Host.Step();
        Assert.NotNull(screen.m_activePopup);
        Assert.Equal(name, screen.m_activePopup!.gameObject.name);
        return screen.m_activePopup;
    }

    /// <summary>
    /// Clicks in the active popup and gives it half a second to close and the screen to act on the
    /// answer. A test that must look in between clicks for itself.
    /// </summary>
    public void Answer(string button)
    {
        screen.m_activePopup!.ClickHandler(button);
        Host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Waits up to five seconds of game time for the return to the menu and fails if it does not
    /// come.
    /// </summary>
    public void StepToLobby() => Assert.True(Host.StepUntil(() => toMenu.Count > 0, 5f));

    public void Dispose() => profile.Host.Dispose();
}

/// <summary>
/// The ways a play can end or be broken off, each followed through the screen's states, its popups
/// and the calls to the control.
/// </summary>
public class GameScreenFlowTests
{
    [Fact]
    public void A_won_level_plays_the_won_sequence_and_goes_back_with_won()
    {
        using var f = new GameScreenFixture(lives: 5);
        f.StartAndPlay();
        f.screen.Won();
        Assert.Equal(GameScreen.State.GameWon, f.screen.state);
        Assert.True(f.Host.StepUntil(() => f.screen.state == GameScreen.State.GameWonCoins, 5f));
        // The test reports the end of the coins itself; the rest of the won sequence, up to the
        // return to the lobby, follows from it.
        f.screen.CoinAnimationFinished();
        f.StepToLobby();
        Assert.Equal(new object[] { "fromgame", "showStar", "won" }, f.toMenu.Single());
        Assert.Equal(GameScreen.State.Done, f.screen.state);
        // The full list fixes the order: the result is counted at once, the level is ended after
        // the celebration, and leaving comes last.
        Assert.Equal(["Play 0", "Difficulty True", "SingleCoin", "WonAnimation", "LevelEnded", "Exit"], f.control.calls);
        Assert.Equal(1, f.profile.Profile.Level);
    }

    [Fact]
    public void The_win_is_saved_the_moment_it_is_decided_and_counted_once_when_the_level_is_left()
    {
        using var f = new GameScreenFixture(lives: 4);
        // Two retries and four lives give the win something to clear and something to give back: 0
        // and 5 in the saved text.
        f.profile.Profile.LastLevelRetries = 2;
        f.StartAndPlay();
        f.screen.Won();
        // A process killed now restarts from this text: the level is won, the retries are cleared, the life is back,
        // and the star and paw the lobby would give are there.
        var atWin = PlayerProfile.Load(f.profile.StoredText!, 5)!;
        Assert.Equal((1, 0, 5), (atWin.Level, atWin.LastLevelRetries, atWin.Lives));
        Assert.Equal((1, 1), (atWin.Stars, atWin.Paws));
        // The profile in play is untouched until the level is left, so the celebration still reads the level won.
        Assert.Equal((0, 2, 4), (f.profile.Profile.Level, f.profile.Profile.LastLevelRetries, f.profile.Profile.Lives));
        // A save made during the celebration must not overwrite the win, although the profile in
        // memory still stands at level 0.
        f.profile.Manager.Save(false);
        Assert.Equal(1, PlayerProfile.Load(f.profile.StoredText!, 5)!.Level);

        Assert.True(f.Host.StepUntil(() => f.screen.state == GameScreen.State.GameWonCoins, 5f));
        f.screen.CoinAnimationFinished();
        f.StepToLobby();
        // Leaving the level moves the live profile on as well. The saved level must still be 1: a
        // win applied twice would make it 2.
        f.profile.Manager.Save(false);
        var after = PlayerProfile.Load(f.profile.StoredText!, 5)!;
        Assert.Equal((1, 0, 5), (after.Level, after.LastLevelRetries, after.Lives));
        Assert.Equal(1, f.profile.Profile.Level);
        // Until the lobby hands them out the saves still hold the rewards; once it has, they hold them once.
        Assert.Equal((1, 1, 0), (after.Stars, after.Paws, f.profile.Profile.Stars));
        f.profile.Manager.ChangeStars(1);
        f.profile.Manager.ChangePaws(1);
        // The stars and paws are added first and only then reported as granted. From then on the
        // save takes them from the profile alone, giving 1 and 1 rather than 2 and 2.
        f.profile.Manager.WonLevelRewardsGranted();
        f.profile.Manager.Save(false);
        var granted = PlayerProfile.Load(f.profile.StoredText!, 5)!;
        Assert.Equal((1, 1), (granted.Stars, granted.Paws));
        Assert.False(f.Host.LogLines.Contains("", LogLevel.Error));
    }

    /// <summary>
    /// With lives left, both buttons start from the same popup: one puts the screen back in play,
    /// the other goes to the lobby as a loss.
    /// </summary>
    [Theory]
    [InlineData("RetryButton", true)]
    [InlineData("CloseButton", false)]
    public void A_loss_with_lives_offers_a_retry(string button, bool retries)
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.Death();
        Assert.Equal(GameScreen.State.LostWithRetries, f.screen.state);
        f.Held(LostPopup.PopupName);
        f.Answer(button);
        if (retries)
        {
            Assert.Equal(GameScreen.State.Idle, f.screen.state);
            Assert.Contains("Retry", f.control.calls);
            Assert.Null(f.screen.m_activePopup);
        }
        else
        {
            f.StepToLobby();
            Assert.Equal(new object[] { "fromgame", "", "lost" }, f.toMenu.Single());
        }
    }

    [Fact]
    public void A_second_loss_report_in_one_play_is_ignored()
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.Death();
        f.Held(LostPopup.PopupName);
        // Read after the first loss, so that any change can only come from the second report.
        var retries = f.profile.Profile.LastLevelRetries;
        f.screen.Death();
        Assert.Equal(retries, f.profile.Profile.LastLevelRetries);
        Assert.Single(f.control.calls, c => c == "Difficulty False");
        // After a retry the next loss counts again.
        f.Answer("RetryButton");
        f.screen.Death();
        Assert.Equal(GameScreen.State.LostWithRetries, f.screen.state);
        // Two in total, one for each play lost; the ignored report added none.
        Assert.Equal(2, f.control.calls.Count(c => c == "Difficulty False"));
    }

    [Fact]
    public void The_pause_popup_resumes_or_leaves_as_a_loss()
    {
        using var f = new GameScreenFixture(lives: 3);
        f.StartAndPlay();
        f.screen.ClickHandler("Exit");
        f.Held(SettingsPopupInGame.PopupName);
        Assert.True(f.screen.IsPaused());
        f.Answer("BackToGameButton");
        Assert.False(f.screen.IsPaused());
        // The filter leaves out the calls of the opening, so only the pause and its matching
        // resume remain.
        Assert.Equal(["Pause True", "Pause False"], f.control.calls.Where(c => c.StartsWith("Pause")));

        f.screen.ClickHandler("Exit");
        var popup = (SettingsPopupInGame)f.Held(SettingsPopupInGame.PopupName);
        // Leaving costs the life staked on the play: the popup asks again and says so before the player goes.
        Assert.True(popup.leavingCostsLife);
        // The first click only brings up the question. The popup stays and the control must not
        // have heard of a give-up yet.
        popup.ClickHandler("ExitButton");
        f.Host.StepSeconds(0.5f);
        Assert.True(popup.m_leaveConfirm!.activeInHierarchy);
        Assert.DoesNotContain("GiveUp", f.control.calls);
        // Confirming runs the whole loop: the screen asks the control to give up, the control
        // reports the loss, and the screen shows the lost popup because lives remain.
        f.Answer(SettingsPopupInGame.ConfirmExitButton);
        // The loss goes through the controller, which counts and reports it once.
        Assert.Single(f.control.calls, c => c == "GiveUp");
        Assert.Equal(GameScreen.State.LostWithRetries, f.screen.state);
        f.Held(LostPopup.PopupName);
    }

    [Fact]
    public void No_lives_and_no_coins_goes_to_the_shop_and_comes_back_to_the_lost_popup()
    {
        using var f = new GameScreenFixture(lives: 0);
        // A life costs 900 and the player has 100, so trying to buy one must lead to the shop.
        f.profile.Remote.Ints["lifePrice"] = 900;
        f.profile.Profile.Coins = 100;
        f.StartAndPlay();
        f.screen.Death();
        Assert.Equal(GameScreen.State.LostWithNoRetries, f.screen.state);
        f.Held(LostPopupNoLives.PopupName);
        f.screen.m_activePopup!.ClickHandler("BuyLifesForCoinButton");
        // Both conditions are needed: the reason alone could be set while the old popup is gone
        // and the new one is not yet up.
        Assert.True(f.Host.StepUntil(() => f.screen.m_wentToShopReason == GameScreen.ReasonLife && f.screen.m_activePopup != null, 3f));
        // No shop screen in this build: straight back, still without lives.
        Assert.Equal(GameScreen.State.LostWithNoRetries, f.screen.state);
        f.Held(LostPopupNoLives.PopupName);
        // The trip to the shop must not count as leaving the level.
        Assert.Empty(f.toMenu);
    }
}

/// <summary>
/// The counter of event prizes in the top bar: when it shows, which picture it takes and how it
/// counts.
/// </summary>
public class GameScreenEventCounterTests
{
    /// <summary>
    /// The counter needs both an event and a known server time. The first two rows lack one or
    /// both, so their sprite is never compared; the others show that the picture follows the
    /// event's icon index.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, "event_item_crown")]
    [InlineData(true, false, 0, "event_item_crown")]
    [InlineData(true, true, 1, "event_item_paw")]
    [InlineData(true, true, 2, "event_item_cup")]
    public void The_event_counter_shows_only_while_the_player_is_in_a_live_event(bool inEvent, bool timeKnown, int icon, string sprite)
    {
        using var f = new GameScreenFixture(lives: 5);
        if (inEvent) f.profile.Profile._CurrentEvent = new Numbloom.Game.Core.Profile.LiveEvent { iconImageIndex = icon };
        // Set before the opening, as the test looks at the counter right after it.
        f.profile.Manager.serverTimeKnown = () => timeKnown;
        f.StartAndPlay();
        var shown = inEvent && timeKnown;
        Assert.Equal(shown, f.screen.m_eventTargetParent!.activeSelf);
        if (!shown) return;
        Assert.Equal(sprite, f.screen.m_eventIcon!.sprite);
        Assert.Equal("0", f.screen.m_eventTargetCounterText!.text);
    }

    [Fact]
    public void Landed_prizes_count_up_and_a_retry_puts_the_counter_back_to_zero()
    {
        using var f = new GameScreenFixture(lives: 5);
        f.profile.Profile._CurrentEvent = new Numbloom.Game.Core.Profile.LiveEvent { iconImageIndex = 0 };
        f.profile.Manager.serverTimeKnown = () => true;
        f.StartAndPlay();
        f.screen.IncrementEventCount();
        f.screen.IncrementEventCount();
        Assert.Equal("2", f.screen.m_eventTargetCounterText!.text);
        f.screen.Death();
        f.Held(LostPopup.PopupName);
        f.Answer("RetryButton");
        Assert.Equal(GameScreen.State.Idle, f.screen.state);
        // The number and its text are checked apart, since resetting only one would make the next
        // prize jump from a stale value.
        Assert.Equal(0, f.screen.m_eventPrizeCountForUI);
        Assert.Equal("0", f.screen.m_eventTargetCounterText.text);
    }
}

/// <summary>
/// Where the missions stand in the opening panel and in the top bar, for different numbers of them.
/// </summary>
public class GameScreenMissionRowTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_opening_panel_centres_the_levels_missions_and_the_top_bar_starts_them_after_the_settings_button(int missions)
    {
        using var f = new GameScreenFixture(lives: 5);
        var levels = new GameObject("Levels").AddComponent<GameLevelManager>();
        var level = Numbloom.Tests.Level.LevelFixtures.Valid();
        level.missions = Enumerable.Range(0, missions).Select(i => new GameLevelMission(GameLevelMission.MissionType.Cube, i, 3)).ToArray();
        // The empty list is loaded first, then the level is put at index 0, where a new player
        // stands. This must come before the screen opens, or it would not show these missions.
        levels.Load("[]");
        levels.SetLevel(0, level);
        f.StartAndPlay();
        Assert.Equal(missions, f.screen.m_gameLevel!.missions!.Length);

        var spawn = Enumerable.Range(0, missions).Select(i => f.screen.m_missionSpawnLocators[i]!.position.X).ToArray();
        // The canvas is 1080 wide, so the middle of the row is 540. With 210 between neighbours,
        // two missions stand at 435 and 645, and four at 225, 435, 645 and 855.
        Assert.Equal(1080f / 2, (spawn[0] + spawn[^1]) / 2, 1);
        var hud = Enumerable.Range(0, missions).Select(i => f.screen.m_missionHUDLocators[i]!.position.X).ToArray();
        Assert.Equal(f.screen.m_missionHUDLocators[0]!.position.X, hud[0], 1);
        // The top bar is not centred: its first place keeps to this range whatever the number of
        // missions, and the others follow to the right.
        Assert.InRange(hud[0], 250f, 320f);
        for (var i = 1; i < missions; i++)
        {
            Assert.Equal(210f, spawn[i] - spawn[i - 1], 1);
            Assert.Equal(180f, hud[i] - hud[i - 1], 1);
        }
        // Every shown group sits on its top-bar place once the opening is over.
        for (var i = 0; i < missions; i++)
            Assert.Equal(f.screen.m_missionHUDLocators[i]!.position.X, f.screen.m_missionParents[i]!.transform.position.X, 1);
    }
}

/// <summary>
/// The cat's visibility and its animations, read by name after set stretches of game time.
/// </summary>
public class GameScreenCatTests
{
    [Fact]
    public void The_cat_jumps_in_after_the_opening_idles_cheers_on_combos_of_two_and_more_and_hides_at_the_next_start()
    {
        using var f = new GameScreenFixture(lives: 5);
        var cat = f.screen.m_catAnimation!;
        Assert.False(cat.gameObject.activeSelf);
        f.StartAndPlay();
        Assert.True(cat.gameObject.activeInHierarchy);
        Assert.Equal(GameScreen.CatJumpAnimation, cat.GetCurrentAnimationName());
        // A second is enough for the jump to end and the idle animation to take over without
        // another call.
        f.Host.StepSeconds(1f);
        Assert.Equal(GameScreen.CatIdleAnimation, cat.GetCurrentAnimationName());

        // A combo of one is below the limit and must leave the idle animation running; two is the
        // smallest that cheers.
        f.screen.ShowCatComboEmotion(1);
        Assert.Equal(GameScreen.CatIdleAnimation, cat.GetCurrentAnimationName());
        f.screen.ShowCatComboEmotion(2);
        Assert.Equal(GameScreen.CatJoyAnimation, cat.GetCurrentAnimationName());
        f.Host.StepSeconds(1f);
        Assert.Equal(GameScreen.CatIdleAnimation, cat.GetCurrentAnimationName());

        // Won: three cheers, then idling again.
        f.screen.Won();
        Assert.Equal(GameScreen.CatJoyAnimation, cat.GetCurrentAnimationName());
        // A single cheer was over within a second above, so joy still playing after 1.5 seconds
        // shows that it repeats. By 2.5 seconds the three are done.
        f.Host.StepSeconds(1.5f);
        Assert.Equal(GameScreen.CatJoyAnimation, cat.GetCurrentAnimationName());
        f.Host.StepSeconds(1f);
        Assert.Equal(GameScreen.CatIdleAnimation, cat.GetCurrentAnimationName());
    }

    [Fact]
    public void A_retry_keeps_the_cat_and_a_new_level_hides_it_until_its_missions_are_in_place()
    {
        using var f = new GameScreenFixture(lives: 5);
        f.StartAndPlay();
        var cat = f.screen.m_catAnimation!;
        f.screen.Death();
        f.Held(LostPopup.PopupName);
        f.Answer("RetryButton");
        Assert.True(cat.gameObject.activeInHierarchy);
        // The state is set directly to stand for the start of another level, without going through
        // the menu. Unlike the retry above, it must hide the cat.
        f.screen.SetState(GameScreen.State.TransitionToGame);
        Assert.False(cat.gameObject.activeSelf);
    }
}
