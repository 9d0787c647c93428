/*
 * Plays the lobby in a headless game and follows a due chapter from the cat's popup, through the
 * chapters screen's timed unlock, to the saved profile. LobbyRun starts the game with a chosen
 * profile, and the tests then step its host until a state is reached or a time limit runs out.
 * Screens and managers are found through static instances, so one run has to be disposed before
 * the next starts. Chapters and levels count from zero in code and from one in what the player
 * reads: Level 50 is the first level of chapter index 1, shown as Chapter 2. The last tests check
 * the chapters screen's layout, pooling and placement helpers.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.Chapters;
using Numbloom.Game.Lobby;
using Numbloom.Game.UI;
using Numbloom.Tests.Lobby;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Features.Chapters;

/// <summary>A chapter coming due in the lobby: the cat's news, the chapters screen's unlock, and the welcome after.</summary>
public class ChapterUnlockTests
{
    /// <summary>
    /// Looked up afresh at each use, so it belongs to whichever run is current and not to one that
    /// has been disposed.
    /// </summary>
    private static ChapterScreen Screen => (ChapterScreen)MenuManager.Instance!.m_availableMenus[ChapterScreen.ScreenName];

    /// <summary>
    /// Null both when no popup is up and when the active one is of another kind, which lets the
    /// waits below poll it without a cast failing.
    /// </summary>
    private static ChapterUnlockPopup? HeldPopup(LobbyRun l) => l.Main.m_activePopup as ChapterUnlockPopup;

    /// <summary>Waits for the cat's popup to finish typing, and taps it away.</summary>
    private static string TapAwayPopup(LobbyRun l)
    {
        // The wait ends at Idle, the state after typing, so the text read next is complete. It is
        // read before the tap, since the page may let go of the popup once it closes.
        Assert.True(l.host.StepUntil(() => HeldPopup(l)?.state == ChapterUnlockPopup.State.Idle, 15f), "the chapter popup did not finish typing");
        var text = HeldPopup(l)!.m_catText!.text;
        l.host.Click(new System.Numerics.Vector2(540, 960));
        // A few more frames let the tap be handled before the caller looks at the page.
        l.host.StepSeconds(0.2f);
        return text;
    }

    /// <summary>
    /// Expects a lobby where the popup is up or typing and ChapterUnlocked is still 0. For chapter
    /// 1 it looks for "Chapter 2" in the text, then walks the chapters screen from its first delay
    /// to Idle. It leaves that screen open, so a caller that wants the lobby must press back
    /// itself.
    /// </summary>
    private static void AssertUnlockSequence(LobbyRun l, GameRun run, int chapter)
    {
        Assert.Contains("Chapter " + (chapter + 1), TapAwayPopup(l));
        Assert.True(l.host.StepUntil(() => MenuManager.Instance!.currentScreen == Screen, 3f), "the chapters screen did not open");
        Assert.Equal(chapter, Screen.m_chapterToUnlock);
        // The back button does nothing while the unlock plays.
        Screen.ClickHandler(ChapterScreen.BackButton);
        Assert.Equal(ChapterScreen.State.DelayBeforeScroll, Screen.state);
        // Opening the screen must not count as unlocking: the profile changes during the sequence,
        // and a game closed at this point would still have the chapter due.
        Assert.Equal(0, l.Profile.ChapterUnlocked);
        Assert.True(l.host.StepUntil(() => Screen.state == ChapterScreen.State.Idle, 6f), $"the unlock stuck in {Screen.state}");
        Assert.Equal(chapter, l.Profile.ChapterUnlocked);
        Assert.Equal(chapter, l.Profile.CurrentChapter);
        Assert.Equal(ChapterScreen.GetVerticalScrollPosition(chapter), Screen.m_scroll!.verticalNormalizedPosition, 3);
        // Single both proves that the event went out exactly once and hands back its parameters.
        // The level is sent counting from one, so a profile at Level 50 reports 51.
        var sent = Assert.Single(run.services.appAnalytics.EventsNamed(ChapterScreen.UnlockedEvent));
        Assert.Equal(chapter, Convert.ToInt32(sent["chapter"]));
        Assert.Equal(l.Profile.Level + 1, Convert.ToInt32(sent["level"]));
    }

    [Fact]
    public void Reaching_level_fifty_unlocks_chapter_two_once_and_the_cat_welcomes_the_player_into_it()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 50 });
        Assert.True(l.host.StepUntil(() => HeldPopup(l) != null, 3f), "no chapter news in the lobby");
        AssertUnlockSequence(l, l.run, 1);

        Screen.ClickHandler(ChapterScreen.BackButton);
        Assert.True(l.host.StepUntil(() => MenuManager.Instance!.currentScreen is LobbyScreen, 3f));
        Assert.True(l.host.StepUntil(() => l.Main.m_screenBackground!.sprite == "map_background_1", 2f), "the lobby kept the old chapter's background");
        Assert.True(l.host.StepUntil(() => HeldPopup(l) != null, 3f), "no welcome into the new chapter");
        Assert.Contains("Blossom Valley", TapAwayPopup(l));
        // Time for a repeated announcement to show itself, before checking that no popup came back
        // and that no second event was sent.
        l.host.StepSeconds(2);
        Assert.Null(l.Main.m_activePopup);
        Assert.Single(l.run.services.appAnalytics.EventsNamed(ChapterScreen.UnlockedEvent));
        // Reads the profile back from the preferences, as the one in memory would look right even
        // if the unlock had never been saved.
        Assert.Equal(1, PlayerProfile.Load(l.host.World.Services.Require<IPreferences>().GetString("player_profile")!, 5)!.ChapterUnlocked);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_page_leans_in_on_the_cat_while_it_announces_the_chapter_then_asks_for_the_chapters_screen_once()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 50 });
        var main = l.Main;
        var cat = main.m_catParentRect!;
        var page = cat.parent!;
        // Nothing is stepped between the lobby's start and these checks, so the run must come to
        // rest with the zoom finished and the popup waiting for its tap.
        Assert.Equal(LobbyMainScreen.State.CatChapterPopupIdle, main.state);
        Assert.Equal(1.7f, cat.localScale.X, 3);
        Assert.Equal(1.9f, main.m_screenBackground!.rectTransform.localScale.X, 3);
        // While zoomed in, the cat stands at the hat locator; after the zoom out it must be back
        // at the default one.
        Assert.Equal(main.m_catHatPositionLocator!.anchoredPosition, cat.anchoredPosition);
        // In front of the popup's shade, without its wardrobe button; no swiping meanwhile.
        Assert.Equal(page.childCount - 1, cat.GetSiblingIndex());
        Assert.False(cat.FindChildDeep(Numbloom.Game.Meta.Cat.LobbyCat.CustomisationButton)!.gameObject.activeSelf);
        Assert.False(l.Lobby.m_scrollRect!.enabled);

        // Kept in a variable so that the finally block removes the very delegate that was added.
        // The event is static, and a handler left on it would outlive this test.
        var shown = new List<string>();
        Numbloom.Game.Core.Events.EventsManager.ShowScreen record = shown.Add;
        Numbloom.Game.Core.Events.EventsManager.OnShowScreen += record;
        try
        {
            TapAwayPopup(l);
            // The wait ends on the first frame that leaves the popup state, so the next check
            // proves that zooming out comes directly after it.
            Assert.True(l.host.StepUntil(() => main.state != LobbyMainScreen.State.CatChapterPopupIdle, 2f), "the popup's close did not reach the page");
            Assert.Equal(LobbyMainScreen.State.CatChapterPopupZoomOut, main.state);
            Assert.True(l.host.StepUntil(() => MenuManager.Instance!.currentScreen == Screen, 2f), "the chapters screen did not open");
            // Zoomed back out and the cat behind the popups again before the screen went.
            Assert.Equal(1f, cat.localScale.X, 3);
            Assert.Equal(1f, main.m_screenBackground!.rectTransform.localScale.X, 3);
            Assert.Equal(main.m_catDefaultPositionLocator!.anchoredPosition, cat.anchoredPosition);
            Assert.True(cat.GetSiblingIndex() < main.m_popupsLocator!.GetSiblingIndex());
            // One more second, so that a second request for the screen would be recorded and break
            // the count of one.
            l.host.StepSeconds(1);
            Assert.Equal(1, shown.Count(n => n == ChapterScreen.ScreenName));
        }
        finally
        {
            Numbloom.Game.Core.Events.EventsManager.OnShowScreen -= record;
        }
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_lock_of_the_new_chapter_springs_open_with_its_burst_before_the_card_swells_and_the_chapter_is_saved()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 50 });
        TapAwayPopup(l);
        Assert.True(l.host.StepUntil(() => MenuManager.Instance!.currentScreen == Screen, 3f));
        // Card 1 is the one being unlocked. Card 2 is still out of reach at level 50 and shows
        // what an untouched lock looks like.
        var card = Screen.m_chapters[1];
        var locked = Screen.m_chapters[2].m_lockIcon!;
        // A locked chapter's lock waits on the first frame of its opening.
        Assert.True(locked.gameObject.activeSelf);
        Assert.True(locked.IsFrozen());
        Assert.Equal(ChapterItem.LockAnimation, locked.GetCurrentAnimationName());
        Assert.True(l.host.StepUntil(() => card.state == ChapterItem.State.UnlockingLockDisappear, 2f));
        // Timing starts on the frame the lock begins to open and ends when the profile records the
        // chapter. With 1.75 s for the card's swelling and settling, the range of 2.7 to 2.9 s
        // leaves about 0.95 to 1.15 s for the lock clip.
        var started = (float)l.host.World.Time.time;
        Assert.False(card.m_lockIcon!.IsFrozen());
        Assert.True(l.host.StepUntil(() => card.m_lockBurstLocator!.childCount > 0, 1.5f), "no burst where the lock broke");
        Assert.Equal(ChapterItem.LockBurstPool, card.m_lockBurstLocator!.GetChild(0).gameObject.name);
        // At the burst the lock is still showing and nothing is recorded yet; both change by the
        // time the card has settled.
        Assert.True(card.m_lockIcon.gameObject.activeSelf);
        Assert.Equal(0, l.Profile.ChapterUnlocked);
        Assert.True(l.host.StepUntil(() => l.Profile.ChapterUnlocked == 1, 5f));
        // The whole lock clip, then 1 s of swelling and 0.75 s of settling.
        Assert.InRange((float)l.host.World.Time.time - started, 2.7f, 2.9f);
        Assert.False(card.m_lockIcon.gameObject.activeSelf);
        Assert.Equal(1f, card.transform.localScale.X, 3);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_house_button_opens_the_chapters_to_browse_and_back_leaves_them_as_they_were()
    {
        // Level 120 lies in chapter index 2 (levels 100 to 149), which is already unlocked, so no
        // announcement is due and the house button can be tried alone.
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 120, ChapterUnlocked = 2, CurrentChapter = 2 });
        l.Main.m_postChapterUnlocked = -1;
        l.host.StepSeconds(1);
        l.Click(LobbyMainScreen.HouseButton);
        Assert.True(l.host.StepUntil(() => MenuManager.Instance!.currentScreen == Screen, 2f), "the house button did not open the chapters");
        Assert.Equal(ChapterScreen.State.Idle, Screen.state);
        // Here -1 means that there is nothing to unlock, the same answer GetChapterToUnlock gives
        // when no chapter is due. The screen then goes straight to Idle at the current chapter.
        Assert.Equal(-1, Screen.m_chapterToUnlock);
        Assert.Equal(ChapterScreen.GetVerticalScrollPosition(2), Screen.m_scroll!.verticalNormalizedPosition, 3);
        l.Click(ChapterScreen.BackButton);
        Assert.True(l.host.StepUntil(() => MenuManager.Instance!.currentScreen is LobbyScreen, 2f));
        Assert.Equal((2, 2), (l.Profile.ChapterUnlocked, l.Profile.CurrentChapter));
        Assert.Empty(l.run.services.appAnalytics.EventsNamed(ChapterScreen.UnlockedEvent));
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void A_chapter_not_yet_unlocked_when_the_game_closes_is_announced_again_at_the_next_start()
    {
        // Declared outside the block because the first game must be fully disposed before the
        // second one starts; only this text passes between them.
        string stored;
        using (var first = new LobbyRun(new PlayerProfile(5) { Level = 50 }))
        {
            Assert.True(first.host.StepUntil(() => HeldPopup(first) != null, 3f));
            // Saves while the popup is up, after the announcement but before the unlock, which is
            // the moment a player might quit.
            PlayerManager.Instance!.Save(true);
            stored = first.host.World.Services.Require<IPreferences>().GetString("player_profile")!;
        }
        // The next start finds the save as the game left it.
        using var run = GameRun.WithPlayer(PlayerProfile.Load(stored, 5)!);
        // Built on a run that this test already owns, so disposing run ends the game and again has
        // no using of its own. The wait for rest is then called by hand.
        var again = new LobbyRun(run);
        again.WaitForRest();
        Assert.True(again.host.StepUntil(() => HeldPopup(again) != null, 3f), "the chapter was not announced again");
        AssertUnlockSequence(again, run, 1);
        Assert.Empty(again.Errors());
    }

    /// <summary>
    /// With fifty levels to a chapter, 49 is still index 0 and 50 is index 1. Level 120 belongs to
    /// index 2, one above the unlocked 1. Level 250 would be index 5, past the last chapter, so
    /// nothing is due.
    /// </summary>
    [Theory]
    [InlineData(49, 0, -1)]
    [InlineData(50, 0, 1)]
    [InlineData(120, 1, 2)]
    [InlineData(250, 4, -1)]
    public void A_chapter_is_due_from_its_first_level(int level, int unlocked, int due)
    {
        // Starts at level 10 or lower so that no announcement begins with the lobby; the values
        // under test are put into the live profile afterwards.
        using var l = new LobbyRun(new PlayerProfile(5) { Level = Math.Min(level, 10), ChapterUnlocked = 0 });
        l.Profile.Level = level;
        l.Profile.ChapterUnlocked = unlocked;
        Assert.Equal(due, PlayerManager.Instance!.GetChapterToUnlock());
    }

    [Fact]
    public void The_chapters_screen_lists_the_five_chapters_with_their_ranges_newest_at_the_top()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 120, ChapterUnlocked = 2, CurrentChapter = 2 });
        l.Main.m_postChapterUnlocked = -1;
        MenuManager.Instance!.ShowScreen(ChapterScreen.ScreenName, null);
        l.host.Step();
        Assert.Equal(ChapterScreen.State.Idle, Screen.state);
        // Takes the last word of each card's text, so the range is compared without the words
        // before it. The ranges count from one: index 1 holds levels 50 to 99 and reads 51-100.
        Assert.Equal(["1-50", "51-100", "101-150", "151-200", "201-250"],
            Screen.m_chapters.Select(c => c.m_levelsText!.text.Split(' ')[^1]).ToArray());
        Assert.Equal([ChapterItem.State.Unlocked, ChapterItem.State.Unlocked, ChapterItem.State.Unlocked, ChapterItem.State.Locked, ChapterItem.State.Locked],
            Screen.m_chapters.Select(c => c.state).ToArray());
        Assert.Equal(0.434f, Screen.m_scroll!.verticalNormalizedPosition, 3);
        // m_chapters runs from the oldest chapter to the newest, while the grid's children run the
        // other way, which puts card 4 first and so at the top.
        var grid = Screen.m_chapters[0].transform.parent!;
        Assert.Equal(Screen.m_chapters[4].transform, grid.GetChild(0));
        // A locked card does not answer; an open one takes the player back.
        Screen.m_chapters[4].GetComponent<Button>()!.Press();
        Assert.Equal(ChapterScreen.State.Idle, Screen.state);
        // Pressing an open card finishes the screen but does not choose that chapter:
        // CurrentChapter stays 2 though card 1 was pressed.
        Screen.m_chapters[1].GetComponent<Button>()!.Press();
        Assert.Equal(ChapterScreen.State.Done, Screen.state);
        Assert.Equal(2, l.Profile.CurrentChapter);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_scenery_winds_up_behind_the_cards_into_the_clouds_and_everything_goes_back_to_its_pool_on_leaving()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 120, ChapterUnlocked = 2, CurrentChapter = 2 });
        l.Main.m_postChapterUnlocked = -1;
        var pools = Numbloom.Game.Core.Pools.PoolsManager.Instance!;
        // The second round opens the screen with what the first gave back, so anything lost,
        // doubled or left unreset in the pools shows up there.
        for (var round = 0; round < 2; round++)
        {
            MenuManager.Instance!.ShowScreen(ChapterScreen.ScreenName, null);
            l.host.Step();
            var s = Screen;
            // Empty while the screen is open and five after it closes, so the five cards use up
            // the whole pool.
            Assert.Equal(0, pools.CountInPool(ChapterScreen.ItemPool));
            // Five bands from the bottom up, every second one mirrored so the trail runs on.
            Assert.Equal([1f, -1f, 1f, -1f, 1f], s.m_backgrounds.Select(b => b.transform.localScale.X).ToArray());
            var ys = s.m_backgrounds.Select(b => b.rectTransform.anchoredPosition.Y).ToArray();
            Assert.Equal(0f, ys[0]);
            // Pairs each band with the one after it, four pairs for five bands, and asks for a
            // strictly higher position each time.
            Assert.True(ys.Zip(ys.Skip(1)).All(p => p.Second > p.First));
            Assert.All(s.m_backgrounds, b => Assert.Same(s.m_backgroundParent, b.transform.parent));
            // The clouds begin above every card but the newest, whose top they reach behind.
            var content = s.m_scroll!.content!;
            Assert.Equal(5, s.m_clouds.Count);
            var lowestCloud = s.m_clouds.Min(c => c.rectTransform.anchoredPosition.Y);
            // The lowest cloud may hang at most 640 below the line where the top padding ends, and
            // must not start above that line.
            Assert.InRange(lowestCloud, content.rect.height - ChapterScreenBuilder.TopPadding - 640, content.rect.height - ChapterScreenBuilder.TopPadding);
            Assert.Same(s.m_chapters[4].transform, s.m_comingSoonText!.parent);
            Assert.True(s.m_comingSoonText.gameObject.activeInHierarchy);
            // Copied before leaving, because closing empties m_chapters while the sprites of the
            // returned cards are still to be checked.
            var cards = s.m_chapters.ToArray();
            s.ClickHandler(ChapterScreen.BackButton);
            l.host.Step();
            Assert.Empty(s.m_chapters);
            Assert.Equal((5, 5, 5), (pools.CountInPool(ChapterScreen.ItemPool), pools.CountInPool(ChapterScreen.BackgroundPool), pools.CountInPool(ChapterScreen.CloudsPool)));
            Assert.False(s.m_comingSoonText.gameObject.activeSelf);
            // Only the current chapter's picture stays loaded for the lobby.
            Assert.Equal([false, false, true, false, false], cards.Select(c => c.m_background!.sprite != null).ToArray());
            Assert.True(l.host.StepUntil(() => MenuManager.Instance!.currentScreen is LobbyScreen, 2f));
        }
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// The expected index is the smaller of the line count and the locator count, less one. Five
    /// lines with three locators give 2, the last locator; two lines with none give -1, meaning no
    /// place at all.
    /// </summary>
    [Theory]
    [InlineData("one line", 3, 0)]
    [InlineData("one\ntwo", 3, 1)]
    [InlineData("one\ntwo\nthree", 3, 2)]
    [InlineData("1\n2\n3\n4\n5", 3, 2)]
    [InlineData("1\n2", 0, -1)]
    public void The_popup_places_its_text_by_its_lines(string text, int locators, int expected) =>
        Assert.Equal(expected, ChapterUnlockPopup.LocatorFor(text, locators));

    /// <summary>
    /// From index 2 on, one chapter is a step of 0.25: 0.434, 0.684, 0.934. The same step would put
    /// index 0 at -0.066, but the expected value there is 0, the bottom of the scroll.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(2, 0.434f)]
    [InlineData(3, 0.684f)]
    [InlineData(4, 0.934f)]
    public void The_scroll_stands_at_each_chapter(int chapter, float position) =>
        Assert.Equal(position, ChapterScreen.GetVerticalScrollPosition(chapter), 3);
}
