/*
 * Drives the lobby's rooms page and two popups in a running game, using the start-up helpers of
 * RoomScreenTests. The page tests vary the player's level, tutorials and claimed prizes, then
 * check what the page shows and whether its buttons lead into the room. The popup tests fetch a
 * popup by name from PopupsManager, show it with a callback, press a button or key, and let time
 * pass before reading the answer. The callback's result, the profile and the recorded analytics
 * events are what they compare.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Rooms;
using Numbloom.Game.UI;
using static Numbloom.Tests.Meta.Rooms.RoomScreenTests;
using T = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Meta.Rooms;

/// <summary>The rooms page of the lobby, and the rate-us and player-name popups opened by their names.</summary>
public class RoomsPageAndPopupsTests
{
    /// <summary>
    /// Read from the running game's configuration, so it can be used only after Lobby has started a
    /// run.
    /// </summary>
    private static int EntryLevel => TutorialConfigManager.Instance!.GetLevelForTutorial(T.RoomMan1);

    [Fact]
    public void Below_the_room_s_level_the_page_says_so_and_its_buttons_do_nothing()
    {
        using var run = RoomScreenTests.Lobby(Player(3, 10));
        // Guards the test's own premise: if the configured level fell to 3 or lower, the page
        // would be open to this player.
        Assert.True(EntryLevel > 3);
        var page = OpenRoomsPage(run);
        Assert.Equal(RoomScreen.Localise("ROOM1_NO_ENTRY"), page.m_menText1!.text);
        Assert.False(page.m_roomElementUnlockedAnim!.gameObject.activeSelf);
        page.ClickHandler(LobbyRoomsScreen.Room1Button);
        // A second passes so that a screen opening late would be noticed too.
        run.host.StepSeconds(1f);
        Assert.Same(run.Lobby, MenuManager.Instance!.currentScreen);
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void At_the_room_s_level_the_page_points_at_the_room_shows_its_progress_and_its_alert_and_the_first_entry_completes_the_menu_tutorial()
    {
        var profile = Player(6, 10, tutorialsDone: false);
        using var run = RoomScreenTests.Lobby(profile);
        var level = EntryLevel;
        // The level is raised in the live profile because EntryLevel is not available until the
        // game runs. The page is shown again below with that level in place.
        PlayerManager.Instance!.playerProfile!.Level = level;
        var page = OpenRoomsPage(run);
        page.Show(false, null);
        Assert.Equal(RoomScreen.Localise("ROOM1_ENTRY"), page.m_menText1!.text);
        Assert.True(page.m_tutorialArrow!.activeSelf);
        Assert.True(page.m_roomElementUnlockedAnim!.gameObject.activeSelf);
        var bar = page.m_roomProgressElement!;
        Assert.Equal(0f, bar.m_front!.fillAmount);
        // Four boxes stand for the four prize steps; the next test claims the same number to make
        // the bar disappear.
        Assert.Equal(4, bar.m_boxes.Count(b => b.activeSelf));
        page.ClickHandler(LobbyRoomsScreen.Room1EnterButton);
        // The tutorial is complete as soon as the button is clicked, before the room screen has
        // opened.
        Assert.True(PlayerManager.Instance.IsTutorialComplete(T.RoomMenu));
        Assert.True(run.host.StepUntil(() => MenuManager.Instance!.currentScreen == RoomScreenTests.Screen, 2f));
        // The page gives up its progress bar on leaving, so code that runs later has to expect
        // null here.
        Assert.Null(page.m_roomProgressElement);
    }

    [Fact]
    public void With_every_prize_claimed_the_page_shows_no_bar_and_coming_back_from_the_room_fades_it_in()
    {
        var profile = Player(20, 0);
        profile.RoomPrizesClaimed[0] = 4;
        using var run = RoomScreenTests.Lobby(profile);
        var page = OpenRoomsPage(run);
        Assert.Null(page.m_roomProgressElement);
        // The FromRoom argument makes the lobby land on the rooms page and start the fade; without
        // a click on the tab, nothing else here leads there.
        MenuManager.Instance!.ShowScreen(LobbyScreen.ScreenName, [RoomScreen.FromRoom]);
        Assert.True(run.host.StepUntil(() => run.Lobby.m_currentScreenIndex == LobbyPagerRules.RoomsPage, 2f));
        Assert.True(page.m_transitioningOut);
        Assert.True(run.host.StepUntil(() => !page.m_animatedFade!.gameObject.activeSelf, 2f));
        Assert.Empty(Errors(run));
    }

    /// <summary>
    /// At level 12 the report carries 13, one more than the profile's level. The exception is a
    /// like in game mode 1, reported as -1; declining in that mode still reports 13.
    /// </summary>
    [Theory]
    // game mode, button → answer, reported level
    [InlineData(0, RateUsPopup.LikeButton, true, 13)]
    [InlineData(1, RateUsPopup.LikeButton, true, -1)]
    [InlineData(1, "LaterButton", false, 13)]
    [InlineData(0, "CloseButton", false, 13)]
    public void Rate_us_answers_whether_the_player_likes_the_game_and_reports_it(int mode, string button, bool answer, int level)
    {
        using var run = RoomScreenTests.Lobby(Player(12, 0));
        PlayerManager.Instance!.playerProfile!.GameMode = mode;
        var popups = PopupsManager.Instance!;
        var popup = Assert.IsType<RateUsPopup>(popups.GetPopup(RateUsPopup.PopupName, null));
        // Starts as null so that a callback that never ran cannot pass for an answer of false.
        object? result = null;
        popup.Show(r => result = r);
        run.host.Step();
        popup.ClickHandler(button);
        run.host.StepSeconds(1f);
        Assert.Equal(answer, result);
        // Single also fails on a second report for the same answer.
        var rated = Assert.Single(run.services.appAnalytics.EventsNamed("RatedUs"));
        Assert.Equal((answer, level), (Convert.ToBoolean(rated["rated"]), Convert.ToInt32(rated["level"])));
        popups.ReturnPopup(popup);
    }

    [Fact]
    public void The_back_key_says_no_to_rate_us_without_a_report()
    {
        using var run = RoomScreenTests.Lobby(Player(12, 0));
        var popup = PopupsManager.Instance!.GetPopup(RateUsPopup.PopupName, null)!;
        object? result = null;
        popup.Show(r => result = r);
        run.host.Step(30);
        run.host.PressKey(KeyCode.Escape);
        run.host.StepSeconds(1f);
        // The answer is false, not null, so the callback did run; only the report is left out.
        Assert.Equal(false, result);
        Assert.Empty(run.services.appAnalytics.EventsNamed("RatedUs"));
    }

    [Fact]
    public void The_name_popup_shows_the_name_as_its_hint_keeps_a_typed_one_and_always_answers_true()
    {
        using var run = RoomScreenTests.Lobby(Player(12, 0));
        var profile = PlayerManager.Instance!.playerProfile!;
        profile.Name = "player42";
        var popup = Assert.IsType<PlayerNamePopup>(PopupsManager.Instance!.GetPopup(PlayerNamePopup.PopupName, null));
        object? result = null;
        popup.Show(r => result = r);
        Assert.Equal("player42", popup.m_placeHolder!.text);
        // Submitting with nothing typed keeps the old name, which was shown only as a hint and not
        // as typed text.
        popup.ClickHandler(PlayerNamePopup.SubmitButton);
        run.host.StepSeconds(1f);
        Assert.Equal("player42", profile.Name);
        // The answer arrives wrapped in an object array, unlike the plain bool of the rate-us
        // popup.
        Assert.Equal([true], Assert.IsType<object[]>(result));
        popup.Show(r => result = r);
        run.host.Step();
        popup.m_input!.text = "Marigold the Brave";
        popup.ClickHandler(PlayerNamePopup.SubmitButton);
        run.host.StepSeconds(1f);
        // "Marigold the " takes 13 characters, so two more fit within the limit of fifteen.
        Assert.Equal("Marigold the Br", profile.Name);
        Assert.Empty(Errors(run));
    }
}
