/*
 * Exercises the in-level screen through GameScreenFixture, checking which overlay is up, whether
 * the level clock is held and whether a step counts as complete. Most tests use Playing to get
 * past the opening, then raise a step with false to show it and with true to report it complete.
 * The tests of the opening build the fixture themselves, because the steps they watch come before
 * the Idle state. Overlays are reached by field name through Field and as children of the
 * "Tutorials" node through Overlays, so renaming either breaks the tests at run time, not at
 * compile time.
 */
using System.Numerics;
using System.Reflection;
using Numbloom.Engine;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.UI;
using Numbloom.Tests.Level.Tutorials;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using Tut = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Level.Screen;

/// <summary>The in-level screen's tutorial overlays, the opening's steps and the booster popups, on the screen alone.</summary>
public sealed class GameScreenTutorialTests
{
    /// <summary>
    /// Reads by reflection so that theory rows can name a field as text. A misspelled or non-public
    /// name makes GetField return null and the call throw, while a null result means the field
    /// exists but holds nothing.
    /// </summary>
    private static GameObject? Field(GameScreen screen, string name) =>
        (GameObject?)typeof(GameScreen).GetField(name, BindingFlags.Public | BindingFlags.Instance)!.GetValue(screen);

    /// <summary>
    /// Yields direct children whether active or not. The query is lazy, so each assertion that
    /// enumerates it sees the children as they are at that moment.
    /// </summary>
    private static IEnumerable<GameObject> Overlays(GameScreen screen) =>
        screen.m_screenContent!.Find("Tutorials")!.children.Select(c => c.gameObject);

    /// <summary>Starts a timed level (so the clock can be seen to pause) and plays its opening through to Idle.</summary>
    private static GameScreenFixture Playing(bool tutorialsDone = true, int level = 0)
    {
        // The profile's level has to be set before StartAndPlay, since the opening is played for
        // that level. The clock is enabled afterwards, on the level object the started screen
        // holds.
        var f = new GameScreenFixture(lives: 5, tutorialsDone);
        f.profile.Profile.Level = level;
        f.StartAndPlay();
        f.screen.m_gameLevel!.timeEnabled = true;
        return f;
    }

    /// <summary>
    /// The flag of RaiseOnShowTutorial tells the two halves of a step apart: false shows it, true
    /// completes it. Each row pairs a step with the one field that must light up, so a new board
    /// step with an overlay needs a row here.
    /// </summary>
    [Theory]
    [InlineData(Tut.Merge1, "m_mergeTutorial")]
    [InlineData(Tut.Merge2, "m_merge2Tutorial")]
    [InlineData(Tut.Merge7, "m_merge7Tutorial")]
    [InlineData(Tut.MissionAfterMerge, "m_tutorialMissionAfterMove1")]
    [InlineData(Tut.Daisy, "m_daisyTutorial")]
    [InlineData(Tut.Twine, "m_twineTutorial")]
    [InlineData(Tut.Biscuit2, "m_biscuitTutorial2")]
    [InlineData(Tut.Jug2, "m_jugTutorial2")]
    [InlineData(Tut.Bird1, "m_birdTutorial1")]
    [InlineData(Tut.Chain, "m_chainTutorial")]
    [InlineData(Tut.Cloud, "m_cloudTutorial")]
    [InlineData(Tut.Bonus2, "m_bonusTutorial2")]
    [InlineData(Tut.Icicle2, "m_icicleTutorial2")]
    [InlineData(Tut.Blocker3, "m_blockerTutorial3")]
    [InlineData(Tut.Web, "m_webTutorial")]
    [InlineData(Tut.Ice, "m_iceTutorial")]
    [InlineData(Tut.Snow, "m_snowTutorial")]
    [InlineData(Tut.Cookie1, "m_cookieTutorial1")]
    public void A_board_step_shows_its_own_overlay_and_holds_the_clock_until_it_is_complete(Tut step, string field)
    {
        using var f = Playing();
        var overlay = Field(f.screen, field)!;

        EventsManager.RaiseOnShowTutorial(step, false);
        Assert.True(overlay.activeSelf);
        Assert.Same(overlay, f.screen.m_activeTutorial);
        // Fails on two active overlays as well as on none, which catches a step that lights a
        // second overlay beside its own.
        Assert.Single(Overlays(f.screen), o => o.activeSelf);
        Assert.True(f.screen.IsTutorialPlaying());
        Assert.True(f.screen.m_timerAnimationPaused);

        EventsManager.RaiseOnShowTutorial(step, true);
        Assert.False(overlay.activeSelf);
        Assert.Null(f.screen.m_activeTutorial);
        Assert.False(f.screen.IsTutorialPlaying());
        Assert.False(f.screen.m_timerAnimationPaused);
    }

    /// <summary>
    /// The paused clock and IsTutorialPlaying are separate facts. PawsBox holds the clock while
    /// IsTutorialPlaying stays false, so neither can be used in place of the other.
    /// </summary>
    [Fact]
    public void A_step_without_an_overlay_pauses_the_clock_and_its_completion_resumes_it()
    {
        using var f = Playing();
        EventsManager.RaiseOnShowTutorial(Tut.PawsBox, false);
        Assert.True(f.screen.m_timerAnimationPaused);
        Assert.DoesNotContain(Overlays(f.screen), o => o.activeSelf);
        Assert.False(f.screen.IsTutorialPlaying());
        EventsManager.RaiseOnShowTutorial(Tut.PawsBox, true);
        Assert.False(f.screen.m_timerAnimationPaused);
    }

    [Fact]
    public void A_step_raised_while_the_one_before_completes_keeps_its_overlay_up()
    {
        using var f = Playing();
        EventsManager.RaiseOnShowTutorial(Tut.Merge1, false);
        // The level controller hears the completion first and raises the next step inside it.
        EventsManager.TutorialShown chain = (t, complete) =>
        {
            // Answers only the completion of Merge1. The nested raise comes back here as (Merge2,
            // false) and falls through, so the chain ends after one link.
            if (t == Tut.Merge1 && complete) EventsManager.RaiseOnShowTutorial(Tut.Merge2, false);
        };
        // Handlers of a C# event run in the order they were added. Switching the screen off and on
        // around the subscription relies on the screen leaving the event when disabled and joining
        // it when enabled, which puts it behind the chain handler. Without this the screen would
        // hear the completion first and the overlap would not arise.
        f.screen.gameObject.SetActive(false);
        EventsManager.OnTutorialShown += chain;
        f.screen.gameObject.SetActive(true);
        try
        {
            // The screen hears two calls in this order: (Merge2, false) from inside the chain,
            // then (Merge1, true). The late completion must take down only Merge1's overlay;
            // clearing whatever is active would remove Merge2 and restart the clock.
            EventsManager.RaiseOnShowTutorial(Tut.Merge1, true);
        }
        finally
        {
            // The event is static, so a handler left on it after a failed assertion would go on
            // answering in later tests.
            EventsManager.OnTutorialShown -= chain;
        }
        Assert.False(f.screen.m_mergeTutorial!.activeSelf);
        Assert.True(f.screen.m_merge2Tutorial!.activeSelf);
        Assert.Same(f.screen.m_merge2Tutorial, f.screen.m_activeTutorial);
        Assert.True(f.screen.IsTutorialPlaying());
        Assert.True(f.screen.m_timerAnimationPaused);
    }

    [Fact]
    public void No_part_of_an_overlay_takes_a_press_so_the_board_under_it_keeps_its_drags()
    {
        // The overlays are off at this point, so the search passes true to take in inactive
        // objects. The booster icon is added by hand because it is held as a component field and
        // not as one of the overlay objects.
        using var f = Playing();
        var graphics = Overlays(f.screen).SelectMany(o => o.GetComponentsInChildren<Graphic>(true))
            .Concat(f.screen.m_boosterTutorialIcon!.gameObject.GetComponentsInChildren<Graphic>(true)).ToList();
        // Assert.All passes on an empty list, so this keeps the next check from succeeding with
        // nothing to look at.
        Assert.NotEmpty(graphics);
        Assert.All(graphics, g => Assert.False(g.raycastTarget, $"{g.gameObject.name} takes presses"));
        // Every overlay field of the screen has its own object, and all of them are here.
        var fields = typeof(GameScreen).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(fi => fi.FieldType == typeof(GameObject) && fi.Name.Contains("tutorial", StringComparison.OrdinalIgnoreCase) && fi.Name != nameof(GameScreen.m_activeTutorial))
            .Select(fi => (GameObject?)fi.GetValue(f.screen)).ToList();
        // The filter takes public GameObject fields with "tutorial" in their name in either case,
        // as both m_mergeTutorial and m_tutorialEvent occur. It leaves out m_activeTutorial, which
        // only points at one of the others and would count as a duplicate. Adding or removing an
        // overlay field means changing this number.
        Assert.Equal(38, fields.Count);
        Assert.All(fields, Assert.NotNull);
        Assert.Equal(fields.Count, fields.Distinct().Count());
        // Set equality works in both directions: a child of "Tutorials" that no field holds fails,
        // and so does a field whose object sits elsewhere.
        Assert.Equal(fields.Select(o => o!).ToHashSet(), Overlays(f.screen).ToHashSet());
    }

    /// <summary>
    /// Level 0 is the first level. The exit button, the Escape key and the booster reminder are all
    /// tried, since each could open a popup. Completing Merge7 in the manager is enough to let the
    /// exit button through, with no event raised.
    /// </summary>
    [Fact]
    public void On_the_first_level_the_pause_popup_stays_closed_until_the_merge_lesson_is_done()
    {
        using var f = Playing(tutorialsDone: false);
        f.screen.ClickHandler("Exit");
        f.Host.PressKey(KeyCode.Escape);
        f.Host.Step();
        Assert.Null(f.screen.m_activePopup);
        Assert.False(f.screen.ShowBoosterReminder(BoosterType.HorizontalLine));
        Assert.DoesNotContain(f.control.calls, c => c.StartsWith("Pause"));

        f.profile.Manager.CompleteTutorial(Tut.Merge7);
        f.screen.ClickHandler("Exit");
        f.Held(SettingsPopupInGame.PopupName);
    }

    // ---- the booster popups ----

    [Theory]
    [InlineData(BoosterType.HorizontalLine, "booster_line")]
    [InlineData(BoosterType.Bomb, "booster_bomb")]
    [InlineData(BoosterType.Hammer, "booster_hammer")]
    public void The_booster_reminder_pauses_the_level_under_it_and_its_close_resumes_it(BoosterType booster, string sprite)
    {
        using var f = Playing();
        Assert.True(f.screen.ShowBoosterReminder(booster));
        var popup = (BoosterReminderPopup)f.Held(BoosterReminderPopup.PopupName);
        Assert.Equal(sprite, popup.m_boosterImage!.sprite);
        Assert.True(f.screen.IsPaused());
        Assert.True(f.screen.m_timerAnimationPaused);
        // Compares the whole list of pause calls, so pausing twice fails as surely as not pausing.
        Assert.Equal(["Pause True"], f.control.calls.Where(c => c.StartsWith("Pause")));

        f.Answer("ContinueButton");
        Assert.Null(f.screen.m_activePopup);
        Assert.False(f.screen.IsPaused());
        Assert.False(f.screen.m_timerAnimationPaused);
        Assert.Equal(["Pause True", "Pause False"], f.control.calls.Where(c => c.StartsWith("Pause")));
        // The popup has to be back with the manager after closing, otherwise the next reminder
        // would be refused as in the PopupLent case below.
        Assert.True(PopupsManager.Instance!.IsAvailable(BoosterReminderPopup.PopupName));
    }

    /// <summary>
    /// The situations in which a reminder is refused: the controller is not in game, a tutorial
    /// overlay is up, the reminder popup is already taken from the manager, or the screen already
    /// holds another popup.
    /// </summary>
    public enum Refusal { NotInPlay, OverlayUp, PopupLent, PopupHeld }

    [Theory]
    [InlineData(Refusal.NotInPlay)]
    [InlineData(Refusal.OverlayUp)]
    [InlineData(Refusal.PopupLent)]
    [InlineData(Refusal.PopupHeld)]
    public void A_booster_reminder_that_cannot_open_says_so_and_pauses_nothing(Refusal why)
    {
        using var f = Playing();
        switch (why)
        {
            case Refusal.NotInPlay: f.control.inGame = false; break;
            case Refusal.OverlayUp: EventsManager.RaiseOnShowTutorial(Tut.Daisy, false); break;
            case Refusal.PopupLent: PopupsManager.Instance!.GetPopup(BoosterReminderPopup.PopupName, null); break;
            case Refusal.PopupHeld: f.screen.ClickHandler("Exit"); break;
        }
        // Drops calls logged while the case was being set up, such as those from opening the pause
        // popup, so that only a pause made by the refused reminder can fail the test.
        f.control.calls.Clear();
        Assert.False(f.screen.ShowBoosterReminder(BoosterType.Bomb));
        Assert.DoesNotContain(f.control.calls, c => c.StartsWith("Pause"));
        // Compares names instead of expecting null, because in the PopupHeld case the pause popup
        // is rightly still up.
        Assert.NotEqual(BoosterReminderPopup.PopupName, f.screen.m_activePopup?.gameObject.name);
    }

    /// <summary>
    /// Follows the lesson in time. The popup is held and the clock stops at once, and the icon is
    /// up 0.5 s later. After the button the icon is still flying at 0.5 s and gone by 1.2 s, when
    /// the drag overlay takes over. The clock stays held until the step is reported complete.
    /// </summary>
    [Theory]
    [InlineData(Tut.BoosterLine, "booster_line", "TUTORIAL_BOOSTER_LINE", "m_boosterLineTutorial")]
    [InlineData(Tut.BoosterBomb, "booster_bomb", "TUTORIAL_BOOSTER_BOMB", "m_boosterBombTutorial")]
    [InlineData(Tut.BoosterHammer, "booster_hammer", "TUTORIAL_BOOSTER_HAMMER", "m_boosterHammerTutorial")]
    public void A_booster_tutorial_announces_the_booster_flies_it_to_the_bar_and_shows_its_drag(Tut tutorial, string sprite,
        string textId, string dragField)
    {
        using var f = Playing(tutorialsDone: false, level: 7);
        EventsManager.RaiseOnShowTutorial(tutorial, false);
        Assert.True(f.screen.m_timerAnimationPaused);
        var popup = (BoosterUnlockedPopup)f.Held(BoosterUnlockedPopup.PopupName);
        Assert.Equal(sprite, popup.m_boosterImage!.sprite);
        Assert.Equal(Numbloom.Game.Core.Localisation.LocalisationManager.Instance!.GetLocalisation(textId, "en"), popup.m_text!.text);

        // Once it is up, the icon sits on it, over the popups.
        f.Host.StepSeconds(0.5f);
        var icon = f.screen.m_boosterTutorialIcon!;
        Assert.True(icon.gameObject.activeInHierarchy);
        Assert.Equal(sprite, icon.sprite);
        Assert.Equal(f.screen.m_boosterTutorialIconStartPosition, icon.transform.localPosition);
        // The order of siblings decides what lies on top, so the icon's parent must come after the
        // popups' node or the popup would hide the icon.
        Assert.True(icon.transform.parent!.GetSiblingIndex() > f.screen.m_popupsLocator!.GetSiblingIndex());
        // The announcement is not an overlay: the active tutorial stays empty until the icon has
        // landed.
        Assert.Null(f.screen.m_activeTutorial);

        f.screen.m_activePopup!.ClickHandler("ContinueButton");
        f.Host.StepSeconds(0.5f);
        Assert.True(icon.gameObject.activeSelf);
        Assert.True(PopupsManager.Instance!.IsAvailable(BoosterUnlockedPopup.PopupName));
        f.Host.StepSeconds(0.7f);
        Assert.False(icon.gameObject.activeSelf);
        var drag = Field(f.screen, dragField)!;
        Assert.True(drag.activeSelf);
        Assert.Same(drag, f.screen.m_activeTutorial);
        Assert.True(f.screen.IsTutorialPlaying());

        // The level controller reports the booster used.
        EventsManager.RaiseOnShowTutorial(tutorial, true);
        Assert.False(drag.activeSelf);
        Assert.Null(f.screen.m_activeTutorial);
        Assert.False(f.screen.m_timerAnimationPaused);
    }

    [Fact]
    public void A_booster_tutorial_whose_popup_is_lent_skips_the_announcement_but_still_teaches_the_drag_and_holds_the_clock()
    {
        using var f = Playing(tutorialsDone: false, level: 7);
        // Taking the popup from the manager leaves the screen none to show, which forces the path
        // without an announcement.
        PopupsManager.Instance!.GetPopup(BoosterUnlockedPopup.PopupName, null);
        EventsManager.RaiseOnShowTutorial(Tut.BoosterBomb, false);
        // The level waits for the booster's use, so the lesson must still come; the icon has nothing to fly from.
        Assert.True(f.screen.IsTutorialPlaying());
        // Waits longer than the 1.2 s the announced path is given, so a late popup or icon would
        // have appeared by now.
        f.Host.StepSeconds(2f);
        Assert.Null(f.screen.m_activePopup);
        Assert.False(f.screen.m_boosterTutorialIcon!.gameObject.activeSelf);
        Assert.Single(Overlays(f.screen), o => o.activeSelf);
        Assert.Same(f.screen.m_boosterBombTutorial, f.screen.m_activeTutorial);
        Assert.True(f.screen.m_timerAnimationPaused);
    }

    // ---- the opening ----

    [Theory]
    [InlineData(Tut.MissionReminder1, "m_missionTutorial2")]
    [InlineData(Tut.MissionReminder2, "m_missionTutorial3")]
    [InlineData(Tut.Bush, "m_bushTutorial")]
    public void An_opening_step_on_its_level_holds_the_opening_until_a_touch_completes_it(Tut step, string field)
    {
        // Playing would run the opening to its end, so the test shows the screen and calls
        // ShowMissions itself. The level comes from the tutorial configuration, which keeps the
        // rows valid if a step moves to another level.
        using var f = new GameScreenFixture(lives: 5, tutorialsDone: false);
        var level = Numbloom.Game.Core.Localisation.TutorialConfigManager.Instance!.GetLevelForTutorial(step);
        f.profile.Profile.Level = level;
        // Opened before the screen is shown, so that it catches a step raised early in the
        // opening.
        using var log = new TutorialLog();
        f.menus.ShowScreen("GameScreen");
        var done = 0;
        // Counts the callback instead of setting a flag: it must be 0 while the step waits and
        // exactly 1 at the end.
        f.screen.ShowMissions(() => done++);
        var overlay = Field(f.screen, field)!;
        Assert.True(f.Host.StepUntil(() => overlay.activeSelf, 5f));
        var waitingIn = f.screen.state;
        // Bush waits in a state of its own after the missions, while the two reminders hold the
        // opening within ShowMissions.
        Assert.Equal(step == Tut.Bush ? GameScreen.State.AfterMissionsTutorial : GameScreen.State.ShowMissions, waitingIn);
        Assert.Equal([step], log.Shown);

        // Three seconds without input show that the step has no timeout and only a touch ends it.
        f.Host.StepSeconds(3f);
        Assert.Equal(waitingIn, f.screen.state);
        Assert.Equal(0, done);
        Assert.False(f.profile.Manager.IsTutorialComplete(step));

        f.Host.Click(new Vector2(540, 900));
        Assert.False(overlay.activeSelf);
        Assert.True(f.profile.Manager.IsTutorialComplete(step));
        Assert.Equal((step, true), log.events[^1]);
        Assert.True(f.Host.StepUntil(() => f.screen.state == GameScreen.State.Idle, 5f));
        Assert.Equal(1, done);
    }

    [Fact]
    public void An_opening_step_done_before_is_not_shown_again()
    {
        using var f = new GameScreenFixture(lives: 5, tutorialsDone: false);
        f.profile.Profile.Level = 1;
        f.profile.Manager.CompleteTutorial(Tut.MissionReminder1);
        using var log = new TutorialLog();
        f.StartAndPlay();
        // Stricter than looking for MissionReminder1 alone: no other step may be shown in this
        // opening either.
        Assert.Empty(log.Shown);
    }

    private static void StartEvent(GameScreenFixture f)
    {
        // Puts a live event with no progress into the profile. Both callers run it before
        // ShowScreen, so the screen starts with the event in place.
        f.profile.Profile._CurrentEvent = new LiveEvent { name = "Spring", duration = 7 };
        f.profile.Profile.CompletedEvents = 0;
        f.profile.Profile.CurrentEventPoints = 0;
        f.profile.Profile.Level = 20;
    }

    [Fact]
    public void The_live_event_step_lifts_the_top_bar_over_its_shade_and_puts_it_back_first()
    {
        using var f = new GameScreenFixture(lives: 5, tutorialsDone: false);
        StartEvent(f);
        f.menus.ShowScreen("GameScreen");
        var done = 0;
        f.screen.ShowMissions(() => done++);
        var overlay = f.screen.m_tutorialEvent!;
        Assert.True(f.Host.StepUntil(() => overlay.activeSelf, 5f));
        var bar = f.screen.m_topBarParent!;
        // The bar is moved under the overlay for the length of the step, which is what lifts it
        // over the shade.
        Assert.Same(overlay.transform, bar.parent);
        Assert.Equal(0, done);

        f.Host.Click(new Vector2(540, 900));
        Assert.False(overlay.activeSelf);
        Assert.Same(f.screen.m_screenContent, bar.parent);
        // The right parent is not enough. The bar must also return to index 0, ahead of its
        // siblings, or the layering would differ from before the step.
        Assert.Equal(0, bar.GetSiblingIndex());
        Assert.True(f.profile.Manager.IsTutorialComplete(Tut.EventInGame));
        Assert.True(f.Host.StepUntil(() => f.screen.state == GameScreen.State.Idle, 5f));
    }

    /// <summary>
    /// Uses the same event setup as the test above, where the step does appear, so its absence here
    /// comes from the game mode. No frame is stepped after ShowMissions: the Idle state and the
    /// callback must both come within the call.
    /// </summary>
    [Fact]
    public void A_leaderboard_run_goes_straight_into_play_without_the_openings_steps()
    {
        using var f = new GameScreenFixture(lives: 5, tutorialsDone: false);
        StartEvent(f);
        f.profile.Profile.GameMode = 1;
        f.menus.ShowScreen("GameScreen");
        Assert.Equal(GameScreen.State.TransitionToLeaderboardMode, f.screen.state);
        var done = 0;
        f.screen.ShowMissions(() => done++);
        Assert.Equal(GameScreen.State.Idle, f.screen.state);
        Assert.Equal(1, done);
        Assert.False(f.screen.m_tutorialEvent!.activeSelf);
        Assert.Same(f.screen.m_screenContent, f.screen.m_topBarParent!.parent);
    }

    [Fact]
    public void On_the_first_level_a_press_takes_the_mission_hint_away_but_not_while_a_popup_is_up()
    {
        using var f = Playing(tutorialsDone: false);
        f.profile.Manager.CompleteTutorial(Tut.Merge7);
        using var log = new TutorialLog();
        EventsManager.RaiseOnShowTutorial(Tut.MissionAfterMerge, false);
        var hint = f.screen.m_tutorialMissionAfterMove1!;
        f.Host.StepSeconds(1f);
        Assert.True(hint.activeSelf);

        // A popup up over it keeps it.
        var popup = PopupsManager.Instance!.GetPopup(LostPopup.PopupName, null)!;
        // Sets the field directly, so the popup counts as up without the screen having opened it.
        // The two clicks land on the same point, which leaves the popup as the only difference
        // between them.
        f.screen.m_activePopup = popup;
        f.Host.Click(new Vector2(540, 900));
        Assert.True(hint.activeSelf);
        f.screen.m_activePopup = null;
        PopupsManager.Instance!.ReturnPopup(popup);

        f.Host.Click(new Vector2(540, 900));
        Assert.False(hint.activeSelf);
        Assert.True(f.profile.Manager.IsTutorialComplete(Tut.MissionAfterMerge));
        // The test raises only the showing of this step, so the completion logged here comes from
        // the press.
        Assert.Equal((Tut.MissionAfterMerge, true), log.events[^1]);
        Assert.Null(f.screen.m_activeTutorial);
    }

    /// <summary>
    /// Leaves an overlay, the coins and the booster icon on with no completion raised, then shows
    /// the screen again. Starting a level must clear them by itself and not rely on the previous
    /// one having ended tidily.
    /// </summary>
    [Fact]
    public void A_new_level_starts_with_every_overlay_off()
    {
        using var f = Playing();
        EventsManager.RaiseOnShowTutorial(Tut.Cloud, false);
        f.screen.m_gameEndCoinsParent!.SetActive(true);
        f.screen.m_boosterTutorialIcon!.gameObject.SetActive(true);
        f.menus.ShowScreen("GameScreen");
        Assert.Equal(GameScreen.State.TransitionToGame, f.screen.state);
        Assert.DoesNotContain(Overlays(f.screen), o => o.activeSelf);
        Assert.Null(f.screen.m_activeTutorial);
        Assert.False(f.screen.m_gameEndCoinsParent.activeSelf);
        Assert.False(f.screen.m_boosterTutorialIcon.gameObject.activeSelf);
        Assert.Equal(-1, f.screen.m_nextBoosterTutorialIndex);
    }
}
