/*
 * Runs one end-to-end scenario on two game runs that share a data folder. The first run starts
 * from a profile stored in advance, wins levels through WinALevel, then spends the stars in the
 * room and opens the crate through simulated clicks. The second run gets only the folder, so
 * whatever it finds must have been saved by the first. Both runs are reached through static
 * instances such as GameMgr.Instance and PlayerManager.Instance, so the first is disposed before
 * the second starts.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Meta.Rooms;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using static Numbloom.Tests.Meta.Rooms.RoomScreenTests;
using S = Numbloom.Game.Meta.Rooms.RoomScreen.State;

namespace Numbloom.Tests.WholeGame;

/// <summary>Stars won in levels furnish the living room, whose prize step pays its crate; a restart keeps it all.</summary>
public class RoomFurnishingTests
{
    /// <summary>Plays the next level to a win and comes back to the lobby's main page at rest, taking the star.</summary>
    private static void WinALevel(GameRun run)
    {
        var screen = run.PlayFromLobby();
        screen.Won();
        Assert.True(run.host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.GameWonCoins, 10f));
        run.host.Click(new Vector2(540, 960));
        // The condition acts as well as tests: on each check it clicks past the level-end panel or
        // closes a popup, then reports whether the lobby has come to rest. The page is read afresh
        // every time.
        Assert.True(run.host.StepUntil(() =>
        {
            var main = run.MainPage;
            if (main.state == LobbyMainScreen.State.EndLevelStatsIdle) run.host.Click(new Vector2(540, 960));
            // Whatever the arrival brings is put away: this player came for the room.
            if (main.m_activePopup != null && main.m_activePopup.gameObject.activeSelf) main.m_activePopup.ClickHandler("CloseButton");
            // All of these must hold in the same check, since an idle page can still have a popup
            // open or the pager moving, and the next PlayFromLobby starts from here.
            return GameMgr.Instance!.state == GameMgr.State.Menu && main.state == LobbyMainScreen.State.Idle && main.m_activePopup == null
                   && run.Lobby.state == LobbyScreen.State.Idle;
        }, 30f), $"page {run.MainPage.state}");
    }

    [Fact]
    public void Three_won_levels_pay_for_the_rug_whose_build_opens_the_first_crate_and_a_restart_keeps_the_room()
    {
        // The starting level 8 plus three wins gives the level 11 expected after the restart.
        var profile = Player(8, 0, gems: 0);
        profile.Rooms[0]["Windows"] = "WindowsA";
        profile.Rooms[0]["Plant"] = "PlantB";
        var run = new GameRun(before: world =>
            world.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(profile)));
        var folder = run.dataFolder;
        try
        {
            Assert.True(run.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu && run.Lobby.state == LobbyScreen.State.Idle, 8f));
            for (var i = 0; i < 3; i++) WinALevel(run);
            var player = PlayerManager.Instance!;
            Assert.Equal(3, player.playerProfile!.Stars);
            // Read after the wins and before the build, so the later difference of 50 comes from
            // the crate alone and not from level rewards.
            var coins = player.playerProfile.Coins;

            var s = EnterRoom(run);
            Assert.Contains("Rug", Markers(s).Select(m => PlacementOf(s, m)));
            Hammer(run, s, "Rug");
            s.ClickHandler(RoomScreen.ConfirmSelectionButton);
            // Checked with no step in between: confirming spends the three stars at once, before
            // the crate appears.
            Assert.Equal(0, player.playerProfile.Stars);
            // 13 of the room's 74 stars are spent: past the first step's 15 %.
            Assert.True(run.host.StepUntil(() => s.state == S.LootBoxOpening, 8f), $"{s.state}");
            var crate = s.m_lootCrateAnimator!;
            Assert.True(run.host.StepUntil(() => crate.state == LootCrateOpenAnimatorV2.State.LootBoxJump, 3f));
            run.host.Click(new Vector2(540, 960));
            Assert.True(run.host.StepUntil(() => crate.state == LootCrateOpenAnimatorV2.State.WaitForTap, 3f));
            run.host.StepSeconds(0.3f);
            run.host.Click(new Vector2(540, 300));
            Assert.True(run.host.StepUntil(() => s.state == S.Idle, 10f), $"{s.state}");
            Assert.Equal(coins + 50, player.playerProfile.Coins);

            s.ClickHandler(RoomScreen.BackButton);
            Assert.True(run.host.StepUntil(() => s.state == S.Done && MenuManager.Instance!.currentScreen == run.Lobby, 3f));
            Assert.Empty(Errors(run));
        }
        finally
        {
            // Runs even when an assertion fails, and ends this run before the folder is opened
            // again.
            run.host.Dispose();
        }

        using var again = new GameRun(folder: folder);
        Assert.True(again.host.StepUntil(() => GameMgr.Instance?.state == GameMgr.State.Menu, 8f));
        var kept = PlayerManager.Instance!.playerProfile!;
        Assert.Equal("RugA", kept.Rooms[0]["Rug"]);
        // Windows and Plant from the stored profile plus the new Rug make three.
        Assert.Equal(3, kept.Rooms[0].Count);
        Assert.Equal(1, kept.RoomPrizesClaimed[0]);
        Assert.Equal(0, kept.Stars);
        Assert.Equal(11, kept.Level);
        // Back in the room the rug is down and the next crate is still to come.
        var room = EnterRoom(again);
        // The inner Single also fails if no rug variant, or more than one, is active at that spot.
        Assert.Equal("RugA", room.m_roomManager!.m_locators.Single(l => l.m_id == "Rug").m_items.Single(i => i.gameObject.activeSelf).gameObject.name);
        Assert.Empty(Errors(again));
    }
}
