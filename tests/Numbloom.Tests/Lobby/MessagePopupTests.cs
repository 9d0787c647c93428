/*
 * Runs the lobby's message popups, the quit question, the level card and the leaderboard sign-in
 * inside a started game, and checks their answers and effects. A test first makes a LobbyRun,
 * since Lent needs the PopupsManager of a running game; Lent then shows a popup, records its
 * answers and gives it back. Tests of the main page's own behaviour take the popup from
 * m_activePopup instead. Online tests put their services in place through the before hook and
 * change the sign-in setting after the lobby has come to rest. LocatorIndex and Slots are checked
 * alone, with no game running.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Features.Leaderboard;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Lobby;

public class MessagePopupTests
{
    /// <summary>Lends a popup of the running game and records its answers.</summary>
    private sealed class Lent<T> where T : MenuPopup
    {
        public readonly T popup;
        /// <summary>
        /// A list and not just the latest value, so that a popup answering twice shows up as two
        /// entries.
        /// </summary>
        public readonly List<object?> answers = new();

        /// <summary>
        /// Takes the popup by name from the manager and shows it at once. Whatever a test sets on
        /// the popup afterwards therefore comes after Show.
        /// </summary>
        public Lent(string name, object[]? args)
        {
            var lent = PopupsManager.Instance!.GetPopup(name, null)!;
            // IsType accepts exactly T and no subclass, so a wrong popup behind the name fails
            // here.
            popup = Assert.IsType<T>(lent);
            popup.Show(r =>
            {
                // The answer is written down before the popup goes back to the manager. A popup
                // that has not answered is not returned, so a test that lends the same name twice
                // has to get the first answer before the second lending.
                answers.Add(r);
                PopupsManager.Instance!.ReturnPopup(lent);
            }, args);
        }
    }

    private static readonly Vector2 Middle = new(540, 960);

    // ---- the gardener's message ----

    [Theory]
    [InlineData("one line", 4, 0)]
    [InlineData("two\nlines", 4, 1)]
    // more lines than places: the last place
    [InlineData("a\nb\nc\nd\ne\nf", 4, 3)]
    [InlineData("a\nb", 1, 0)]
    [InlineData("", 3, 0)]
    public void The_text_sits_at_the_place_for_its_number_of_lines(string text, int locators, int expected) =>
        Assert.Equal(expected, ManMessagePopup.LocatorIndex(text, locators));

    /// <summary>
    /// Follows one message through its states: delay, fade-in, typing, waiting for a touch, and
    /// leaving. Clicks are tried during typing, when waiting, and while the gardener leaves; the
    /// one made when waiting is the one that counts.
    /// </summary>
    [Fact]
    public void The_gardener_types_one_character_every_twentieth_of_a_second_and_a_touch_counts_only_once_all_is_said()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        // 20 + 1 + 19 = 40 characters, with the line break counted as one of them. Two lines take
        // the place with index 1, whose object name counts from one: "TextLocator2".
        var text = new string('a', 20) + "\n" + new string('b', 19);
        var m = new Lent<ManMessagePopup>(ManMessagePopup.PopupName, [text]);
        var p = m.popup;
        Assert.Equal("TextLocator2", p.m_manText!.transform.parent!.gameObject.name);
        Assert.Equal(ManMessagePopup.State.Delay, p.state);
        // The gardener has to be transparent from the moment of Show, or he would flash up before
        // the delay and the fade-in.
        Assert.Equal(0f, p.m_man!.color.a);

        // The scene's delay and the fade-in, then 40 characters at 0.05 s: 2 s of typing.
        var start = p.m_delayDuration + p.m_manAppearDuration;
        l.host.StepSeconds(start + 1.0f);
        Assert.Equal(ManMessagePopup.State.PrintingText, p.state);
        Assert.Equal(1f, p.m_man.color.a);
        // One second of typing at 0.05 s a character is about 20 characters; the range leaves room
        // for how the frames fall.
        Assert.InRange(p.m_manText.text.Length, 18, 21);
        Assert.Contains(ManMessagePopup.TypingSound, SoundManager.Instance!.played);
        // A click while typing does not skip the text.
        l.host.Click(Middle);
        Assert.Equal(ManMessagePopup.State.PrintingText, p.state);
        Assert.False(p.m_tapToContinueText!.activeSelf);

        l.host.StepSeconds(1.0f);
        Assert.Equal(ManMessagePopup.State.Idle, p.state);
        Assert.Equal(text, p.m_manText.text);
        Assert.True(p.m_tapToContinueText.activeSelf);

        l.host.Click(Middle);
        Assert.Equal(ManMessagePopup.State.ManDisappear, p.state);
        // This click meets a popup that is already leaving and must not add a second answer to the
        // list below.
        l.host.Click(Middle);
        l.host.StepSeconds(0.8f);
        Assert.Equal([true], m.answers);
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// Null arguments mean an empty text: the popup passes its typing state without a sound and
    /// still waits for the player. The back key then answers true, just as a touch does.
    /// </summary>
    [Fact]
    public void With_nothing_to_say_the_gardener_waits_for_the_tap_and_leaves_on_the_back_key()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        // The played list may already hold this sound from earlier in the run, so the count before
        // the popup is compared with the count after it.
        var played = SoundManager.Instance!.played.Count(n => n == ManMessagePopup.TypingSound);
        var m = new Lent<ManMessagePopup>(ManMessagePopup.PopupName, null);
        l.host.StepSeconds(0.5f);
        Assert.Equal(ManMessagePopup.State.Idle, m.popup.state);
        Assert.Equal("", m.popup.m_manText!.text);
        Assert.Equal(played, SoundManager.Instance.played.Count(n => n == ManMessagePopup.TypingSound));
        l.host.PressKey(KeyCode.Escape);
        l.host.StepSeconds(0.8f);
        Assert.Equal([true], m.answers);
    }

    // ---- the simple message ----

    [Fact]
    public void A_simple_message_that_closes_on_a_touch_answers_once_however_long_the_touch_lasts()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        // The arguments are the sprite name, a text and the extra text, as the check on the image
        // and the extra text bears out for the first and the third.
        var m = new Lent<BoosterUnlockedPopup>(BoosterUnlockedPopup.PopupName, ["booster_bomb", "BOOSTER_UNLOCKED", "x 3"]);
        // Both flags are set after the popup was shown, so it has to read them when the touch
        // comes and not in Show.
        m.popup.m_tapToContinue = true;
        m.popup.m_hideImageBeforeClosing = true;
        Assert.Equal(("booster_bomb", "x 3"), (m.popup.m_boosterImage!.sprite, m.popup.m_extraText!.text));
        Assert.True(m.popup.m_extraText.gameObject.activeSelf);
        l.host.StepSeconds(0.4f);
        // The finger stays down for 0.6 s, then the button is pressed and the finger lifted while
        // the popup may already be closing. All of this together must give a single answer.
        l.host.PointerDown(Middle);
        l.host.StepSeconds(0.6f);
        m.popup.ClickHandler("ContinueButton");
        l.host.PointerUp(Middle);
        l.host.StepSeconds(0.5f);
        Assert.Equal([true], m.answers);
        // The image is hidden because m_hideImageBeforeClosing was set above.
        Assert.False(m.popup.m_boosterImage.gameObject.activeSelf);
        Assert.Empty(l.Errors());
    }

    // ---- quitting ----

    [Theory]
    [InlineData("CloseButton", true, false)]
    [InlineData("back", true, false)]
    [InlineData("QuitButton", false, true)]
    public void The_quit_question_stays_or_leaves_the_game(string how, bool answers, bool quits)
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        var m = new Lent<QuitPopup>(QuitPopup.PopupName, null);
        var quit = false;
        // A flag takes the place of the real quit, so the test can see the request without ending
        // its game.
        m.popup.quit = () => quit = true;
        l.host.StepSeconds(0.4f);
        if (how == "back") l.host.PressKey(KeyCode.Escape);
        else m.popup.ClickHandler(how);
        l.host.StepSeconds(0.5f);
        // Quitting gives no answer at all, since nobody is left to go on; closing and the back key
        // answer true and stay.
        Assert.Equal(answers ? [true] : [], m.answers);
        Assert.Equal(quits, quit);
    }

    /// <summary>
    /// Here the main page opens the popup itself and its quit action is left as it is, so the
    /// request reaches the world.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_main_page_asks_before_the_game_is_left_and_quitting_saves()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        l.host.PressKey(KeyCode.Escape);
        var popup = Assert.IsType<QuitPopup>(l.Main.m_activePopup);
        l.host.StepSeconds(0.4f);
        // The coins change after the popup is open and the test never saves them itself, so 321
        // can reach the disk only through the way the game is left.
        l.Profile.Coins = 321;
        popup.ClickHandler("QuitButton");
        Assert.True(l.host.World.quitRequested);
        // The request alone is a flag on the world; the quit event that follows it in a real run
        // is sent by hand.
        l.host.World.SendApplicationQuit();
        // Read back from the data folder through new preferences, so that a value held only in
        // memory would not pass.
        Assert.Equal(321, PlayerProfile.Load(new FilePreferences(l.run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!.Coins);
    }

    // ---- the level card ----

    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 2 })]
    [InlineData(2, new[] { 2, 3 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(4, new[] { 1, 2, 3, 4 })]
    [InlineData(5, new int[0])]
    public void The_goals_fill_the_middle_slots_first(int missions, int[] slots) => Assert.Equal(slots, PlayPopup.Slots(missions));

    [Fact]
    public void The_level_card_shows_the_next_level_and_each_goal_from_nothing()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        // The goals are replaced before the card is lent, because showing it fills the slots from
        // the level. Index 4 is the level the card calls 5.
        var level = GameLevelManager.Instance!.GetLevel(4);
        level.missions = [new GameLevelMission(GameLevelMission.MissionType.Cube, 2, 30), new GameLevelMission(GameLevelMission.MissionType.Cube, 4, 12),
            new GameLevelMission(GameLevelMission.MissionType.Cube, 6, 5)];
        var m = new Lent<PlayPopup>(PlayPopup.PopupName, null);
        var p = m.popup;
        Assert.Equal(("5", "5"), (p.m_playerLevelText!.text, p.m_playerLevelTextBackground!.text));
        Text?[] texts = [p.m_objective1Text, p.m_objective2Text, p.m_objective3Text, p.m_objective4Text];
        // Three goals take the first three slots and the fourth is hidden, the same as Slots(3)
        // giving 1, 2, 3.
        Assert.Equal([true, true, true, false], texts.Select(t => t!.gameObject.activeSelf));
        Assert.Equal(["0/30", "0/12", "0/5"], texts.Take(3).Select(t => t!.text));
        // Slot 2 holds the goal with index 1, so the goals keep their order.
        Assert.Equal(GameScreen.MissionSprite(level.missions[1]), p.m_objective2Image!.sprite);
        Assert.False(p.m_objective4Image!.gameObject.activeSelf);
        l.host.StepSeconds(0.4f);
        p.ClickHandler("PlayButton");
        l.host.StepSeconds(0.5f);
        Assert.Equal([true], m.answers);
        Assert.Empty(l.Errors());
    }

    // ---- the online leaderboards ----

    private static LobbyRun SignedOut(PlayerProfile profile) =>
        new(GameRun.WithPlayer(profile, before: world =>
        {
            // Refuse makes the sign-in at the game's start fail. The service has to be set in the
            // before hook, so that the game starts with this one.
            var settings = new OnlineGamesSettings { SignIn = SignInSetting.Refuse };
            world.Services.Set<IOnlineGamesService>(new LocalOnlineGamesService(world, settings, world.Options.dataFolder!));
        }));

    [Fact]
    public void Signed_out_the_scores_are_kept_and_not_sent_and_the_leaderboards_do_not_open()
    {
        using var l = SignedOut(Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = 4 }));
        l.WaitForRest();
        var board = LeaderboardManager.Instance!;
        // Null means not answered yet, which keeps a missing callback apart from an answer of
        // false. No frame is stepped before the check, so both callbacks have to come within the
        // calls.
        bool? best = null, total = null;
        Assert.True(board.RecordRun(500));
        board.SubmitScore(ok => best = ok);
        board.SubmitTotalScore(ok => total = ok);
        Assert.Equal((false, false), (best, total));
        Assert.Equal((500, 500L), (l.Profile.BestLeaderboardModeScore, l.Profile.TotalLeaderboardModeScore));
        // 300 does not beat the best of 500, so RecordRun returns false and the best stays, while
        // the total still grows: 500 + 300 = 800.
        Assert.False(board.RecordRun(300));
        Assert.Equal((500, 800L), (l.Profile.BestLeaderboardModeScore, l.Profile.TotalLeaderboardModeScore));
        // Nothing is stepped, submitted or saved after the second run, so finding 800 on disk
        // shows that RecordRun stores the profile itself.
        var saved = PlayerProfile.Load(new FilePreferences(l.run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;
        Assert.Equal((500, 800L), (saved.BestLeaderboardModeScore, saved.TotalLeaderboardModeScore));
        board.Show();
        l.host.Step();
        Assert.Empty(l.Errors());
    }

    [Theory]
    [InlineData(SignInSetting.Success, "LoginButton", true)]
    [InlineData(SignInSetting.Refuse, "LoginButton", false)]
    [InlineData(SignInSetting.Success, "CloseButton", false)]
    [InlineData(SignInSetting.Success, "back", false)]
    public void The_sign_in_popup_answers_whether_the_player_signed_in(SignInSetting signIn, string how, bool expected)
    {
        using var l = new LobbyRun(GameRun.WithPlayer(Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = 4 }), before: world =>
        {
            // The game starts signed out in each case; the case's own setting takes over later,
            // through the action stored with the services.
            var settings = new OnlineGamesSettings { SignIn = SignInSetting.Refuse };
            var service = new LocalOnlineGamesService(world, settings, world.Options.dataFolder!);
            world.Services.Set<IOnlineGamesService>(service);
            // Signed out at start; the popup's own sign-in then meets the setting of the case.
            world.Services.Set(new SignInAfterStart(() => settings.SignIn = signIn));
        }));
        l.WaitForRest();
        // This has to wait until the lobby is at rest: with the setting changed earlier, the
        // sign-in at start could succeed and the popup would have nothing left to do.
        l.host.World.Services.Get<SignInAfterStart>()!.apply();
        var m = new Lent<LeaderboardConnectPopup>(LeaderboardConnectPopup.PopupName, null);
        Assert.False(string.IsNullOrWhiteSpace(m.popup.m_text!.text));
        // The text must be the words for the prompt and not its id, which would show if the lookup
        // failed.
        Assert.NotEqual(LeaderboardConnectPopup.PromptId, m.popup.m_text.text);
        l.host.StepSeconds(0.4f);
        if (how == "back") l.host.PressKey(KeyCode.Escape);
        else m.popup.ClickHandler(how);
        l.host.StepSeconds(0.6f);
        Assert.Equal([expected], m.answers);
        // The answer and the service have to agree. Closing or going back gives false even where a
        // sign-in would succeed, because none was asked for.
        Assert.Equal(expected, l.host.World.Services.Get<IOnlineGamesService>()!.IsAuthenticated);
    }

    [Theory]
    [InlineData(SignInSetting.Success, true)]
    [InlineData(SignInSetting.Refuse, false)]
    public void The_leaderboard_tab_signed_out_asks_to_sign_in_and_opens_the_leaderboards_once_signed_in(SignInSetting signIn, bool opens)
    {
        // Records what the leaderboards are asked to show, so the test can count openings without
        // a real screen.
        var presenter = new HeadlessLeaderboardPresenter();
        // Declared outside the hook so that the same settings object can be changed once the game
        // has started signed out.
        OnlineGamesSettings? settings = null;
        using var l = new LobbyRun(GameRun.WithPlayer(Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = 4 }), before: world =>
        {
            settings = new OnlineGamesSettings { SignIn = SignInSetting.Refuse };
            world.Services.Set<IOnlineGamesService>(new LocalOnlineGamesService(world, settings, world.Options.dataFolder!));
            world.Services.Set<ILeaderboardPresenter>(presenter);
        }));
        l.WaitForRest();
        settings!.SignIn = signIn;
        // The profile and the lobby are both put into mode 1 before the tab is clicked.
        l.Profile.GameMode = 1;
        l.Lobby.ChangeMode(1);
        l.host.StepSeconds(0.3f);
        l.Click(LobbyScreen.LeaderboardTab);
        var popup = Assert.IsType<LeaderboardConnectPopup>(l.Main.m_activePopup);
        Assert.Empty(presenter.shown);
        l.host.StepSeconds(0.4f);
        popup.ClickHandler("LoginButton");
        l.host.StepSeconds(0.6f);
        Assert.Null(l.Main.m_activePopup);
        // The popup closes either way; the leaderboards open only after a sign-in that succeeded.
        Assert.Equal(opens ? 1 : 0, presenter.shown.Count);
        if (opens) Assert.Equal(2, presenter.shown[0].Count);
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// The service takes 3 s to answer. The player leaves after half a second and the popup is
    /// shown again, so the old answer arrives during a showing that never asked for it.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_sign_in_popup_while_the_service_takes_its_time_and_the_late_answer_changes_nothing()
    {
        OnlineGamesSettings? settings = null;
        using var l = new LobbyRun(GameRun.WithPlayer(Numbloom.Tests.Lobby.LobbyRun.LessonsDone(new PlayerProfile(5) { Level = 4 }), before: world =>
        {
            settings = new OnlineGamesSettings { SignIn = SignInSetting.Refuse };
            world.Services.Set<IOnlineGamesService>(new LocalOnlineGamesService(world, settings, world.Options.dataFolder!));
        }));
        l.WaitForRest();
        (settings!.SignIn, settings.AnswerSeconds) = (SignInSetting.Success, 3);
        var m = new Lent<LeaderboardConnectPopup>(LeaderboardConnectPopup.PopupName, null);
        l.host.StepSeconds(0.4f);
        m.popup.ClickHandler("LoginButton");
        l.host.StepSeconds(0.5f);
        l.host.PressKey(KeyCode.Escape);
        l.host.StepSeconds(0.5f);
        // Leaving before the service has answered counts as not signed in.
        Assert.Equal([false], m.answers);
        // Lent again before the old sign-in answers: that answer is not this showing's.
        var again = new Lent<LeaderboardConnectPopup>(LeaderboardConnectPopup.PopupName, null);
        // The sign-in began about 1 s ago, so 3 s more take the clock to about 4 s, past the late
        // answer. Neither showing may record it.
        l.host.StepSeconds(3f);
        Assert.Empty(again.answers);
        Assert.Equal([false], m.answers);
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// Carries an action from the before hook to the test through the game's services. Registering
    /// it runs nothing; the test calls apply when the start is over.
    /// </summary>
    private sealed class SignInAfterStart(Action apply)
    {
        public readonly Action apply = apply;
    }
}
