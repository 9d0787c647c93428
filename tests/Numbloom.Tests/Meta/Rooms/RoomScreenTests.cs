/*
 * Plays the living room through a running game, from the lobby to a finished build. The helpers
 * form a chain: Player makes a profile, Lobby starts a run with it and waits for the menu,
 * EnterRoom goes through the rooms page, and Hammer drags a marker's hammer to open the picker.
 * Each step waits for the state the next one needs, so they have to be called in that order. The
 * screens are looked up through the game's singletons, and the rooms page tests share these
 * helpers.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Rooms;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using T = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Meta.Rooms;

/// <summary>The living room in the running game: entered from the rooms page, built with the hammer and the picker.</summary>
public class RoomScreenTests
{
    /// <summary>
    /// PawsBox and Flower are marked complete in either case; tutorialsDone governs only the room
    /// tutorials. Pass false to test what those do on the way into the room.
    /// </summary>
    internal static PlayerProfile Player(int level, int stars, int gems = 0, bool tutorialsDone = true)
    {
        var p = new PlayerProfile(5) { Level = level, Stars = stars, Gems = gems, AcceptedTerms = true };
        p.Tutorial[T.PawsBox] = true;
        p.Tutorial[T.Flower] = true;
        if (tutorialsDone)
            foreach (var t in new[] { T.RoomMenu, T.RoomMan1, T.RoomMan2, T.RoomDrag, T.RoomVariant, T.RoomBackArrow }) p.Tutorial[t] = true;
        return p;
    }

    internal static GameRun Lobby(PlayerProfile profile)
    {
        var run = GameRun.WithPlayer(profile);
        // Both conditions are needed: the game has to have reached its menu, and the lobby has to
        // be idle before a tab is clicked.
        Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu && run.Lobby.state == LobbyScreen.State.Idle, 8f), "no lobby");
        return run;
    }

    internal static List<string> Errors(GameRun run) =>
        run.host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    internal static RoomScreen Screen => (RoomScreen)MenuManager.Instance!.m_availableMenus[RoomScreen.ScreenName];

    internal static LobbyRoomsScreen RoomsPage(GameRun run) => (LobbyRoomsScreen)run.Lobby.m_subScreens[LobbyPagerRules.RoomsPage]!;

    internal static LobbyRoomsScreen OpenRoomsPage(GameRun run)
    {
        run.Lobby.ClickHandler(LobbyScreen.RoomsTab);
        Assert.True(run.host.StepUntil(() => run.Lobby.m_currentScreenIndex == LobbyPagerRules.RoomsPage && run.Lobby.state == LobbyScreen.State.Idle, 3f));
        return RoomsPage(run);
    }

    /// <summary>
    /// Gives a component's centre as a pointer position. The canvas rectangle holds x, y, width and
    /// height, and y is flipped against a height of 1920: y 100 with height 40 gives 1920 - 120 =
    /// 1800.
    /// </summary>
    internal static Vector2 Centre(GameRun run, Component c)
    {
        var r = run.host.World.Rendering.CanvasRectOf(c.gameObject);
        return new Vector2(r.X + r.Z / 2, 1920 - (r.Y + r.W / 2));
    }

    /// <summary>
    /// Enters by the page's button and waits for the screen first, then for its state. A test that
    /// expects the room to stop somewhere other than Idle passes that state as until.
    /// </summary>
    internal static RoomScreen EnterRoom(GameRun run, RoomScreen.State until = RoomScreen.State.Idle)
    {
        var page = OpenRoomsPage(run);
        page.ClickHandler(LobbyRoomsScreen.Room1EnterButton);
        Assert.True(run.host.StepUntil(() => MenuManager.Instance!.currentScreen == Screen, 3f), "the room screen did not open");
        Assert.True(run.host.StepUntil(() => Screen.state == until, 5f), $"the room stopped in {Screen.state}");
        return Screen;
    }

    internal static RoomBuildElement[] Markers(RoomScreen s) => s.m_roomBuildElements.Where(m => m.gameObject.activeSelf).ToArray();

    /// <summary>
    /// A marker's m_index points into the room's placements, not into the list of markers.
    /// </summary>
    internal static string PlacementOf(RoomScreen s, RoomBuildElement m) => s.m_roomDefinition!.placements[m.m_index].id;

    /// <summary>Taps the marker's hammer and drags it onto its ring, as a finger would.</summary>
    internal static void Hammer(GameRun run, RoomScreen s, string placement)
    {
        // Single throws when the placement has no marker, so a caller must first have the stars
        // and the requirement for it.
        var marker = Markers(s).Single(m => PlacementOf(s, m) == placement);
        run.host.Click(Centre(run, marker.m_hammer!));
        Assert.Equal(RoomScreen.State.DraggingHammer, s.state);
        run.host.StepSeconds(0.6f);
        // The hammer's centre is read again after the wait, because the drag has to start where
        // the hammer is by then.
        var from = Centre(run, marker.m_hammer!);
        // The marker's m_locator selects which of its ring positions is the target. That position
        // is used as it is, without the flip in Centre.
        var corner = marker.m_circleLocators[(int)marker.m_locator];
        var target = new Vector2(corner.position.X, corner.position.Y);
        run.host.Drag(from, target, 8, release: true);
        run.host.Step();
    }

    [Fact]
    public void The_rooms_page_opens_the_room_with_a_marker_on_every_placement_the_stars_and_requirements_allow()
    {
        using var run = Lobby(Player(10, 10));
        var s = EnterRoom(run);
        // 10 stars: the rug (3), the windows (4) and the plant (6) need nothing else; the sofa waits for the rug.
        Assert.Equal(["Rug", "Windows", "Plant"], Markers(s).Select(m => PlacementOf(s, m)));
        Assert.Equal("Rug", Markers(s)[0].m_nameText!.text);
        Assert.Equal("3", Markers(s)[0].m_priceText!.text);
        // Every unbuilt placement shows its old piece.
        foreach (var anchor in s.m_roomManager!.m_locators)
            Assert.Equal([anchor.m_id + "Old"], anchor.m_items.Where(i => i.gameObject.activeSelf).Select(i => i.gameObject.name));
        Assert.Empty(Errors(run));
    }

    [Fact]
    public void Dragging_the_hammer_onto_its_ring_opens_the_picker_and_confirming_builds_the_free_variant_for_its_stars()
    {
        using var run = Lobby(Player(10, 10, gems: 2));
        var s = EnterRoom(run);
        Hammer(run, s, "Rug");
        Assert.Equal(RoomScreen.State.SelectingVariant, s.state);
        Assert.Equal(3, s.m_roomSelectionItems.Count);
        // The gem badge is off for the free first variant and on for the two that cost gems.
        Assert.Equal([false, true, true], s.m_roomSelectionItems.Select(e => e.m_gemBackground!.activeSelf));
        var rug = s.m_roomManager!.m_locators.Single(l => l.m_id == "Rug");
        // The first variant is already previewed in the room when the picker opens, before
        // anything is confirmed.
        Assert.Equal(["RugA"], rug.m_items.Where(i => i.gameObject.activeSelf).Select(i => i.gameObject.name));

        // The 4-gem variant is more than the 2 gems held: confirming it does nothing.
        s.m_roomSelectionItems[1].OnSelected();
        // Selecting previews a variant even when the gems do not cover it; the price matters at
        // confirmation.
        Assert.Equal(["RugB"], rug.m_items.Where(i => i.gameObject.activeSelf).Select(i => i.gameObject.name));
        s.ClickHandler(RoomScreen.ConfirmSelectionButton);
        Assert.Equal(RoomScreen.State.SelectingVariant, s.state);
        // A preview stays out of the profile, where the rug appears only after a confirmation that
        // goes through.
        Assert.False(PlayerManager.Instance!.playerProfile!.Rooms[0].ContainsKey("Rug"));

        s.m_roomSelectionItems[0].OnSelected();
        s.ClickHandler(RoomScreen.ConfirmSelectionButton);
        var profile = PlayerManager.Instance!.playerProfile!;
        Assert.Equal("RugA", profile.Rooms[0]["Rug"]);
        // The rug costs 3 of the 10 stars, and the free variant leaves the 2 gems untouched.
        Assert.Equal(7, profile.Stars);
        Assert.Equal(2, profile.Gems);
        // The build is stored at once, but the screen passes through this state before it is Idle
        // again, so markers are read after the wait.
        Assert.Equal(RoomScreen.State.IdleBeforeRoomProgress, s.state);
        Assert.True(run.host.StepUntil(() => s.state == RoomScreen.State.Idle, 8f), $"{s.state}");
        // The sofa needed the rug: it has a marker now.
        Assert.Contains("Sofa", Markers(s).Select(m => PlacementOf(s, m)));
        Assert.Empty(Errors(run));
    }
}
