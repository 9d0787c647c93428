/*
 * Plays the room screen through a headless run, on a room small enough to complete with one paid
 * build. Each test prepares a PlayerProfile, starts the game with Fixture, which returns once the
 * lobby is idle, and enters the room; only then does it drive the screen by clicks, holds and
 * drags. Time moves only when the host is stepped, so the tests wait for states with StepUntil and
 * a limit in seconds. Results are read from the live profile, the visible room items, the recorded
 * analytics and the error log.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Meta.Rooms;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using static Numbloom.Tests.Meta.Rooms.RoomScreenTests;
using S = Numbloom.Game.Meta.Rooms.RoomScreen.State;
using T = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Meta.Rooms;

/// <summary>The room screen on the two-placement room: an old sofa for 2 stars, then a lamp for none.</summary>
public class RoomFixtureTests
{
    /// <summary>
    /// Wraps the two-placement list as the whole "rooms" configuration. The before callback
    /// receives the world, so a test can put in its own services.
    /// </summary>
    private static GameRun Fixture(PlayerProfile profile, Action<GameWorld>? before = null) =>
        TrackedLobby(GameRun.WithPlayer(profile, "{ \"rooms\": " + RoomRulesTests.TwoPlacements + " }", before));

    /// <summary>A capture that writes a small file where it is asked to, as the window's would.</summary>
    private sealed class FileCapture : IScreenCapture
    {
        /// <summary>
        /// Keeps each request in order, so a test can check how many captures were made, where to
        /// and of which area.
        /// </summary>
        public readonly List<(string path, Rect rect)> taken = new();

        /// <summary>
        /// Goes through the area capture with a default rectangle, so such a call is recorded with
        /// zero width and height.
        /// </summary>
        public void CapturePng(string path, Action<bool> done) => CaptureAreaPng(path, default, done);

        public void CaptureAreaPng(string path, Rect canvasRect, Action<bool> done)
        {
            taken.Add((path, canvasRect));
            // The target folder may not exist yet in a fresh data folder, and WriteAllBytes does
            // not create it.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47]);
            // Reports success before returning, and only after the file is written. Whatever the
            // share popup does in answer therefore happens inside the click that asked for it.
            done(true);
        }
    }

    private static GameRun TrackedLobby(GameRun run)
    {
        // The game manager may not exist during the first steps, hence the null-conditional
        // access. Both conditions are needed: the menu state alone does not tell that the lobby
        // has settled.
        Assert.True(run.host.StepUntil(() => Numbloom.Game.Core.GameMgr.Instance?.state == Numbloom.Game.Core.GameMgr.State.Menu
                                              && run.Lobby.state == LobbyScreen.State.Idle, 8f), "no lobby");
        return run;
    }

    /// <summary>
    /// Single makes a missing or doubled placement id fail here rather than in a later check.
    /// </summary>
    private static RoomLocator Anchor(RoomScreen s, string id) => s.m_roomManager!.m_locators.Single(l => l.m_id == id);

    /// <summary>
    /// Names the active items of a placement, joined by commas. An empty string means nothing is
    /// shown, and two names would reveal a variant left visible beside another.
    /// </summary>
    private static string Shown(RoomScreen s, string id) =>
        string.Join(",", Anchor(s, id).m_items.Where(i => i.gameObject.activeSelf).Select(i => i.gameObject.name));

    /// <summary>
    /// Looked up afresh on each use, so checks read the profile the running game holds.
    /// </summary>
    private static PlayerProfile Profile => PlayerManager.Instance!.playerProfile!;

    private static List<AnalyticsRecord> Events(GameRun run, string name) => run.services.appAnalytics.EventsNamed(name).ToList();

    /// <summary>Opens the picker of a placement with a marker by its hammer and drag.</summary>
    private static void Pick(GameRun run, RoomScreen s, string placement)
    {
        Hammer(run, s, placement);
        Assert.Equal(S.SelectingVariant, s.state);
    }

    [Fact]
    public void The_first_build_pays_the_stars_once_fills_the_bar_opens_the_crate_and_the_completed_room_is_photographed_for_sharing()
    {
        // The player has exactly the sofa's 2 stars and 1 gem, so the balances below show what was
        // spent and won.
        var capture = new FileCapture();
        using var run = Fixture(Player(10, 2, gems: 1), world => world.Services.Set<IScreenCapture>(capture));
        var s = EnterRoom(run);
        Assert.Equal("SofaOld", Shown(s, "Sofa"));
        // An unbuilt placement shows its old piece if it has one; the lamp has none, so its place
        // stays empty.
        Assert.Equal("", Shown(s, "Lamp"));
        Pick(run, s, "Sofa");
        // The old piece steps aside for the first variant.
        Assert.Equal("SofaA", Shown(s, "Sofa"));
        s.ClickHandler(RoomScreen.ConfirmSelectionButton);
        // The stars go at the moment of confirming, before any celebration is played.
        Assert.Equal(0, Profile.Stars);
        var installed = Assert.Single(Events(run, "RoomUpgradeInstalled"));
        // The event gives the room as 1, while the profile lists index the same room as 0. Stage 0
        // is the first build.
        Assert.Equal(("Sofa", 1, 0, "SofaA"), ((string)installed["placement"]!, Convert.ToInt32(installed["room"]), Convert.ToInt32(installed["stage"]), (string)installed["item"]!));

        Assert.Equal(S.IdleBeforeRoomProgress, s.state);
        // The small margin carries the clock just past the end of the celebration, so the state
        // has changed when it is read.
        run.host.StepSeconds(s.m_celebrateParticleDuration + 0.05f);
        Assert.Equal(S.SpawnRoomProgress, s.state);
        var bar = s.m_roomProgressElement!;
        Assert.Equal(0f, bar.m_front!.fillAmount);
        Assert.True(run.host.StepUntil(() => s.state == S.LootBoxOpening, 4f), $"{s.state}");
        // One build takes the bar from empty to full, although the lamp is not built yet.
        Assert.Equal(1f, bar.m_front.fillAmount, 3);

        var crate = s.m_lootCrateAnimator!;
        Assert.True(run.host.StepUntil(() => crate.state == Numbloom.Game.Meta.Crates.LootCrateOpenAnimatorV2.State.LootBoxJump, 3f));
        // The opening takes two taps, one while the box jumps and one once the crate waits for it.
        // Each state is awaited first, so that the tap lands in the right one.
        run.host.Click(new Vector2(540, 960));
        Assert.True(run.host.StepUntil(() => crate.state == Numbloom.Game.Meta.Crates.LootCrateOpenAnimatorV2.State.WaitForTap, 3f));
        run.host.StepSeconds(0.3f);
        run.host.Click(new Vector2(540, 300));
        Assert.True(run.host.StepUntil(() => s.state == S.AwardingPrizes, 2f), $"{s.state}");
        // The claim is stored before the prizes have flown: the coins read just below still lack
        // the 25 that are checked after the award.
        Assert.Equal(1, Profile.RoomPrizesClaimed[0]);
        // Both gold prizes fly together, showing the first gold tile's amount; the crate was halved for its doubling advert.
        Assert.Contains(s.m_prizesToAwardTotalAmounts[Prize.PrizeType.Gold], new[] { 20, 5 });
        Assert.Equal(25, s.m_prizesToAward[Prize.PrizeType.Gold].Sum(p => p.amount));
        var coins = Profile.Coins;

        // The room is complete: the man's second word, then the photo.
        Assert.True(run.host.StepUntil(() => s.state == S.Tutorial, 8f), $"{s.state}");
        Assert.Equal(coins + 25, Profile.Coins);
        // The 1 gem held at the start plus 3 from the crate.
        Assert.Equal(1 + 3, Profile.Gems);
        Assert.Equal(T.RoomMan2, s.m_tutorialType);
        var man = Assert.IsType<ManMessagePopup>(s.m_activePopup);
        // The popup is given time to reach Idle before the tap that closes it and leads on to the
        // photo.
        Assert.True(run.host.StepUntil(() => man.state == ManMessagePopup.State.Idle, 15f));
        run.host.Click(new Vector2(540, 960));
        Assert.True(run.host.StepUntil(() => s.m_activePopup is SharePopup, 3f), $"{s.state}");
        var share = (SharePopup)s.m_activePopup!;
        Assert.Equal(S.ScreenShot, s.state);
        // The photo must hold both the background and the new sofa, which proves it was composed
        // after the build.
        Assert.Contains(s.lastPhoto!.pieces, p => p.sprite == "room1_background");
        Assert.Contains(s.lastPhoto.pieces, p => p.sprite == "room_sofa_a");
        // A click while the popup is still appearing must do nothing. The single capture found
        // further down confirms that only the second click counted.
        share.ClickHandler(SharePopup.ShareButton);
        Assert.Equal(SharePopup.State.Appear, share.state);
        Assert.True(run.host.StepUntil(() => share.state == SharePopup.State.Idle, 3f));
        share.ClickHandler(SharePopup.ShareButton);
        var (path, rect) = Assert.Single(capture.taken);
        Assert.Equal(Path.Combine(run.dataFolder, "Screenshots", "Room.png"), path);
        // The casts drop any fraction of a canvas unit before comparing.
        Assert.Equal((640, 1076), ((int)rect.width, (int)rect.height));
        var shared = Assert.Single(run.services.share.shared);
        Assert.Equal("Brambleton!", shared.subject);
        Assert.StartsWith("Android: ", shared.text, StringComparison.Ordinal);
        // The shared text also lands on the clipboard, and the toast names the path of the saved
        // picture.
        Assert.Equal(shared.text, run.services.clipboard.GetText());
        Assert.Contains(path, Toast.Instance!.lastText, StringComparison.Ordinal);
        Assert.True(run.host.StepUntil(() => s.state == S.Idle, 2f), $"{s.state}");
        Assert.Null(s.m_activePopup);
        // The lamp needed the sofa and no stars: it has its marker.
        Assert.Equal(["Lamp"], Markers(s).Select(m => PlacementOf(s, m)));
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void A_zero_star_first_build_is_a_change_a_bought_variant_is_free_and_an_unbought_one_needs_its_gems()
    {
        // No stars, 2 gems, a built sofa and LampB already bought: the lamp can be placed without
        // paying, but the sofa's 5-gem variant is out of reach.
        var profile = Player(10, 0, gems: 2);
        profile.Rooms[0]["Sofa"] = "SofaA";
        profile.RoomPrizesClaimed[0] = 1;
        profile.RoomPurchases[0]["LampB"] = true;
        using var run = Fixture(profile);
        var s = EnterRoom(run);
        Pick(run, s, "Lamp");
        // Neither lamp variant shows a price; for LampB that is because its purchase is on record.
        Assert.Equal([false, false], s.m_roomSelectionItems.Select(e => e.m_gemBackground!.activeSelf));
        // Selecting only previews the variant in the room; the profile changes on confirming.
        s.m_roomSelectionItems[1].OnSelected();
        Assert.Equal("LampB", Shown(s, "Lamp"));
        s.ClickHandler(RoomScreen.ConfirmSelectionButton);
        // No stars spent: no celebration, back to setting up, sent as a change.
        Assert.Equal(S.Setup, s.state);
        Assert.Equal("LampB", Profile.Rooms[0]["Lamp"]);
        Assert.Equal(2, Profile.Gems);
        var replaced = Assert.Single(Events(run, "RoomUpgradeReplaced"));
        // A replacement event must leave out both fields that an installed event carries.
        Assert.False(replaced.Has("room") || replaced.Has("stage"));
        Assert.Empty(Events(run, "RoomUpgradeInstalled"));
        run.host.Step(2);

        // Holding the built sofa for a second opens its picker; its 5-gem variant is more than the 2 gems held.
        var sofa = Anchor(s, "Sofa").m_items.Single(i => i.gameObject.activeSelf);
        sofa.OnHoldStart(new Vector2(300, 700));
        Assert.Equal(RoomItemObject.State.Held, sofa.state);
        // Half a second in, the hold is under way and its progress image shows. The next 0.55
        // seconds bring the total to 1.05, just past the full second that opens the picker.
        run.host.StepSeconds(0.5f);
        Assert.True(s.m_placementLoadingImage!.gameObject.activeSelf);
        run.host.StepSeconds(0.55f);
        Assert.Equal(S.SelectingVariant, s.state);
        Assert.Equal("Sofa", s.m_roomDefinition!.placements[s.m_currentPlacementIndex].id);
        sofa.OnHoldEnd(new Vector2(300, 700));
        // The release after a full hold only ends it.
        Assert.NotEqual(RoomItemObject.State.TapAnimation, sofa.state);
        s.m_roomSelectionItems[1].OnSelected();
        // Refused for lack of gems: the picker stays open and the profile keeps SofaA, although
        // the dearer variant is still being previewed.
        s.ClickHandler(RoomScreen.ConfirmSelectionButton);
        Assert.Equal(S.SelectingVariant, s.state);
        Assert.Equal("SofaA", Profile.Rooms[0]["Sofa"]);
        // Cancelling puts the stored variant back.
        s.ClickHandler(RoomScreen.CancelSelectionButton);
        Assert.Equal(S.Setup, s.state);
        Assert.Equal("SofaA", Shown(s, "Sofa"));
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void A_short_press_bounces_a_built_item_and_a_press_that_becomes_a_pan_drops_the_hold()
    {
        var profile = Player(10, 0);
        profile.Rooms[0]["Sofa"] = "SofaB";
        profile.RoomPrizesClaimed[0] = 1;
        using var run = Fixture(profile);
        var s = EnterRoom(run);
        var sofa = Anchor(s, "Sofa").m_items.Single(i => i.gameObject.activeSelf);
        Assert.Equal("SofaB", sofa.gameObject.name);
        sofa.OnHoldStart(new Vector2(300, 700));
        // A press of 0.3 seconds ends well before the full second, so the release counts as a tap
        // and starts the bounce.
        run.host.StepSeconds(0.3f);
        sofa.OnHoldEnd(new Vector2(300, 700));
        Assert.Equal(RoomItemObject.State.TapAnimation, sofa.state);
        run.host.StepSeconds(0.6f);
        Assert.Equal(RoomItemObject.State.Idle, sofa.state);
        Assert.Equal(S.Idle, s.state);

        // Pan: a press, a move under the threshold that changes nothing, then one past it.
        var room = s.m_roomManager!;
        var camera = room.m_camera!;
        // Turns a world x into a pointer position, so the drags below can be written in the same
        // units as the room's position.
        Vector2 Screen(float worldX) { var p = camera.WorldToScreenPoint(new Vector3(worldX, 0, 0)); return new Vector2(p.X, p.Y); }
        sofa.OnHoldStart(new Vector2(300, 700));
        // The hold is left half done on purpose, so that the pan has something to cancel.
        run.host.StepSeconds(0.5f);
        room.OnPointerPressed(Screen(0));
        // Half a unit is under the threshold, so the room stays at 0 and the hold goes on.
        room.OnPointerDragged(Screen(0.5f));
        Assert.Equal(0f, room.transform.position.X);
        Assert.Equal(RoomItemObject.State.Held, sofa.state);
        room.OnPointerDragged(Screen(1.2f));
        Assert.True(room.m_dragThresholdMet);
        // Once past the threshold the room takes the whole distance from the press point, 1.2,
        // without subtracting the threshold.
        Assert.Equal(1.2f, room.transform.position.X, 3);
        Assert.Equal(RoomItemObject.State.Idle, sofa.state);
        Assert.False(s.m_placementLoadingImage!.gameObject.activeSelf);
        // A move that would cross the bound leaves the room where it was.
        room.OnPointerDragged(Screen(room.m_maxX + 0.5f));
        Assert.Equal(1.2f, room.transform.position.X, 3);
        Assert.Equal(S.Idle, s.state);
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void Back_leaves_the_room_unloads_its_scene_and_lands_on_the_rooms_page_while_in_the_picker_it_cancels()
    {
        using var run = Fixture(Player(10, 2));
        var s = EnterRoom(run);
        Pick(run, s, "Sofa");
        // In the picker, back does the work of the cancel button: the preview goes, the old sofa
        // returns and the screen stays open.
        s.ClickHandler(RoomScreen.BackButton);
        Assert.Equal(S.Setup, s.state);
        Assert.True(run.host.StepUntil(() => s.state == S.Idle, 2f));
        Assert.Equal("SofaOld", Shown(s, "Sofa"));
        // Escape from the idle room takes the other branch and leaves. The scene must be gone and
        // the lobby current by the time the state is Done.
        run.host.PressKey(KeyCode.Escape);
        Assert.True(run.host.StepUntil(() => s.state == S.Done, 3f), $"{s.state}");
        Assert.Null(run.host.World.Scenes.GetSceneByName("Room1"));
        Assert.Same(run.Lobby, MenuManager.Instance!.currentScreen);
        // The pager may need more steps to arrive at the rooms page, so it is awaited separately.
        Assert.True(run.host.StepUntil(() => run.Lobby.m_currentScreenIndex == LobbyPagerRules.RoomsPage, 2f));
        // A cancelled choice leaves no entry at all, so the placement still counts as unbuilt.
        Assert.False(Profile.Rooms[0].ContainsKey("Sofa"));
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void A_room_scene_that_does_not_load_is_logged_and_the_player_is_back_in_the_lobby_with_nothing_lost()
    {
        using var run = Fixture(Player(10, 2));
        OpenRoomsPage(run);
        // Opens the screen directly with room 2, whose scene cannot be loaded here. The screen has
        // to hand control back to the lobby by itself.
        MenuManager.Instance!.ShowScreen(RoomScreen.ScreenName, [2]);
        Assert.True(run.host.StepUntil(() => MenuManager.Instance.currentScreen == run.Lobby, 3f));
        Assert.Contains("Failed to load scene at address: 2", Errors(run));
        Assert.Equal(2, Profile.Stars);
    }

    [Fact]
    public void A_stored_variant_the_table_no_longer_has_shows_the_first_variant_and_the_placement_stays_built()
    {
        // With 5 stars the sofa would be affordable, so a missing marker can only mean that it
        // counts as built.
        var profile = Player(10, 5);
        profile.Rooms[0]["Sofa"] = "SofaZ";
        profile.RoomPrizesClaimed[0] = 1;
        using var run = Fixture(profile);
        var s = EnterRoom(run);
        // The fallback affects what is shown and is no error; an unknown stored name must not turn
        // the placement back into the old sofa.
        Assert.Equal("SofaA", Shown(s, "Sofa"));
        Assert.DoesNotContain("Sofa", Markers(s).Select(m => PlacementOf(s, m)));
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void The_first_visit_tells_of_the_room_then_asks_for_a_pan_which_the_first_pan_past_the_threshold_ends()
    {
        // All tutorials start open except the one for the room menu, which is marked done
        // beforehand so that the room's own lessons come first.
        var profile = Player(10, 2, tutorialsDone: false);
        profile.Tutorial[T.RoomMenu] = true;
        using var run = Fixture(profile);
        var s = EnterRoom(run, S.Tutorial);
        Assert.Equal(T.RoomMan1, s.m_tutorialType);
        var man = Assert.IsType<ManMessagePopup>(s.m_activePopup);
        // The building controls stay hidden for both lessons and come back only when the pan
        // lesson ends.
        Assert.False(s.m_roomBuildElementsParent!.activeSelf);
        Assert.True(run.host.StepUntil(() => man.state == ManMessagePopup.State.Idle, 15f));
        run.host.Click(new Vector2(540, 960));
        Assert.True(run.host.StepUntil(() => s.m_tutorialType == T.RoomDrag, 3f));
        // The first lesson is recorded as done once the pan lesson has taken its place.
        Assert.True(PlayerManager.Instance!.IsTutorialComplete(T.RoomMan1));
        Assert.True(s.m_swipeTutorial!.gameObject.activeSelf);

        var room = s.m_roomManager!;
        var c = room.m_camera!;
        Vector2 At(float x) { var p = c.WorldToScreenPoint(new Vector3(x, 0, 0)); return new Vector2(p.X, p.Y); }
        room.OnPointerPressed(At(0));
        // A drag of 0.4 stays under the threshold and 1.1 passes it. A step follows each drag so
        // the screen is updated before its state is read.
        room.OnPointerDragged(At(0.4f));
        run.host.Step();
        Assert.Equal(S.Tutorial, s.state);
        room.OnPointerDragged(At(1.1f));
        run.host.Step();
        Assert.Equal(S.Idle, s.state);
        Assert.True(PlayerManager.Instance.IsTutorialComplete(T.RoomDrag));
        Assert.False(s.m_swipeTutorial.gameObject.activeSelf);
        Assert.True(s.m_roomBuildElementsParent.activeSelf);
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void The_picker_s_arrow_goes_with_the_first_other_choice_and_a_room_with_nothing_left_to_build_points_at_the_way_out()
    {
        // The two lessons under test are reopened on a player whose others are done, and the lamp
        // is the only thing left to build.
        var profile = Player(10, 0);
        profile.Tutorial[T.RoomVariant] = false;
        profile.Tutorial[T.RoomBackArrow] = false;
        profile.Rooms[0]["Sofa"] = "SofaA";
        profile.RoomPrizesClaimed[0] = 1;
        using var run = Fixture(profile);
        var s = EnterRoom(run);
        Pick(run, s, "Lamp");
        Assert.True(s.m_variantTutorialArrow!.activeSelf);
        // Touching another choice ends the lesson at once, without confirming; going back to the
        // first variant afterwards does not matter.
        s.m_roomSelectionItems[1].OnSelected();
        Assert.False(s.m_variantTutorialArrow.activeSelf);
        Assert.True(PlayerManager.Instance!.IsTutorialComplete(T.RoomVariant));
        s.m_roomSelectionItems[0].OnSelected();
        s.ClickHandler(RoomScreen.ConfirmSelectionButton);
        // The lamp was the last placement: setting up now shows the back arrow, and back leaves from there.
        Assert.True(run.host.StepUntil(() => s.state == S.Tutorial, 2f), $"{s.state}");
        Assert.Equal(T.RoomBackArrow, s.m_tutorialType);
        Assert.True(s.m_backTutorialArrow!.activeSelf);
        // This lesson is recorded as soon as its arrow shows, not when the player leaves, and the
        // back button has to work from the Tutorial state.
        Assert.True(PlayerManager.Instance.IsTutorialComplete(T.RoomBackArrow));
        s.ClickHandler(RoomScreen.BackButton);
        Assert.True(run.host.StepUntil(() => s.state == S.Done, 3f), $"{s.state}");
        Assert.Empty(Errors(run));
    }
}
