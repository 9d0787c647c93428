/*
 * Measures lobby widgets as canvas rectangles in a running game and fails when two that are
 * compared intersect. Each test starts a WeekSession at level 24 in its own temporary folder,
 * arrives in the lobby, brings up the widgets it needs, takes their rectangles from the renderer
 * and compares them with Overlap. The session is declared inside the try block, so it is disposed
 * before the finally block deletes the folder.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Lobby;
using Numbloom.Game.Shop;

namespace Numbloom.Tests.WholeGame;

/// <summary>What the tour of the window found overlapping, measured on the canvas of the running game.</summary>
public class LobbyLayoutTests
{
    private static readonly DateTime Evening = new(2026, 3, 4, 18, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// A rectangle is X and Y, with its width in Z and its height in W. The comparisons are strict,
    /// so edges that only touch do not overlap: for (0, 0, 10, 10) and (10, 0, 10, 10) the second
    /// test is 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Vector4 a, Vector4 b) => a.X < b.X + b.Z && b.X < a.X + a.Z && a.Y < b.Y + b.W && b.Y < a.Y + a.W;

    [Fact]
    public void The_missions_button_its_timer_the_boosters_button_and_the_cats_bubble_keep_clear_of_each_other()
    {
        var folder = Directory.CreateTempSubdirectory("nb-layout-").FullName;
        try
        {
            var met = new List<string>();
            using var s = new WeekSession(folder, Evening, met, new PlayerProfile(5) { Level = 24, AcceptedTerms = true, Coins = 5750 });
            s.Arrive();
            var page = s.Main;
            // Missions from their level on, and boosters on sale past the free ones: both buttons stand on the page.
            Assert.True(page.m_dailyMissionButton!.activeInHierarchy, "no missions button");
            page.m_buyBoostersButtonParent!.SetActive(true);
            var render = s.host.World.Rendering;
            var missions = render.CanvasRectOf(page.m_dailyMissionButton);
            var timer = render.CanvasRectOf(page.m_dailyMissionTimerText!.gameObject);
            var boosters = render.CanvasRectOf(page.m_buyBoostersButtonParent);
            var bubble = render.CanvasRectOf(page.transform.FindChildDeep("Bubble")!.gameObject);
            Assert.False(Overlap(timer, boosters), $"timer {timer} / boosters {boosters}");
            Assert.False(Overlap(missions, boosters), $"missions {missions} / boosters {boosters}");
            Assert.False(Overlap(bubble, missions), $"bubble {bubble} / missions {missions}");
            Assert.False(Overlap(bubble, boosters), $"bubble {bubble} / boosters {boosters}");
            Assert.Empty(s.Errors());
        }
        finally
        {
            // A folder that cannot be deleted must not fail a passing test, nor replace the
            // failure that is already on its way out.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Every button that can stand on the main page at once keeps clear of every other one.</summary>
    [Fact]
    public void The_main_pages_buttons_keep_clear_of_each_other()
    {
        var folder = Directory.CreateTempSubdirectory("nb-layout-").FullName;
        try
        {
            var met = new List<string>();
            using var s = new WeekSession(folder, Evening, met, new PlayerProfile(5) { Level = 24, AcceptedTerms = true, Coins = 5750 });
            s.Arrive();
            var page = s.Main;
            // These are object names looked up on the page, so a renamed or removed one fails with
            // its name instead of dropping out of the check.
            string[] names =
            [
                LobbyMainScreen.PlayButton, LobbyMainScreen.PawsCrateButton, LobbyMainScreen.LevelsCrateButton,
                LobbyMainScreen.ModeButton, LobbyMainScreen.BuyBoostersButton, "DailyMissionButton", LobbyMainScreen.HouseButton,
                LobbyMainScreen.DailyGiftReadyButton, Numbloom.Game.Meta.Cat.LobbyCat.CustomisationButton, "Bubble",
            ];
            var render = s.host.World.Rendering;
            var rects = new List<(string name, Vector4 rect)>();
            foreach (var name in names)
            {
                var go = page.transform.FindChildDeep(name)?.gameObject;
                Assert.True(go != null, $"no {name} on the page");
                // Each one is switched on whatever this profile would show, because the layout
                // must hold for them all together.
                go!.SetActive(true);
                rects.Add((name, render.CanvasRectOf(go)));
            }
            // Starting j after i compares each pair once and none with itself: ten names make 45
            // pairs.
            for (var i = 0; i < rects.Count; i++)
                for (var j = i + 1; j < rects.Count; j++)
                    Assert.False(Overlap(rects[i].rect, rects[j].rect), $"{rects[i].name} {rects[i].rect} / {rects[j].name} {rects[j].rect}");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_pack_title_stays_clear_of_its_promotion_badge()
    {
        var folder = Directory.CreateTempSubdirectory("nb-layout-").FullName;
        try
        {
            using var s = new WeekSession(folder, Evening, new List<string>(), new PlayerProfile(5) { Level = 24, AcceptedTerms = true });
            s.Arrive();
            s.lobby.Click(LobbyScreen.ShopTab);
            // The pager must come to rest on the shop within 3 seconds; measuring sooner could
            // catch the page on its way in.
            Assert.True(s.host.StepUntil(() => s.run.Lobby.m_currentScreenIndex == LobbyPagerRules.ShopPage && s.run.Lobby.state == LobbyScreen.State.Idle, 3f));
            var shop = (LobbyShopScreen)s.run.Lobby.m_subScreens[LobbyPagerRules.ShopPage]!;
            var render = s.host.World.Rendering;
            // Only packs whose badge is showing are checked, and the NotEmpty below keeps the loop
            // from passing with nothing to compare.
            var packs = shop.m_front.m_activePacks.OfType<IAPPackProduct>().Where(p => p.m_promoIcon!.gameObject.activeInHierarchy).ToList();
            Assert.NotEmpty(packs);
            foreach (var pack in packs)
            {
                var title = render.CanvasRectOf(pack.m_titleText!.gameObject);
                var badge = render.CanvasRectOf(pack.m_promoIcon!.gameObject);
                // The badge's round art fills the middle four fifths of its box.
                var art = new Vector4(badge.X + badge.Z * 0.1f, badge.Y + badge.W * 0.1f, badge.Z * 0.8f, badge.W * 0.8f);
                // A title may run into the outer tenth of the badge's box: with a badge 100 wide
                // at x = 0, the art spans 10 to 90.
                Assert.False(Overlap(title, art), $"{pack.m_productId}: title {title} / badge {art}");
            }
            Assert.Empty(s.Errors());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
