using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.Chapters;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;
using Item = Numbloom.Game.Lobby.ArrivalChainRules.Item;
using S = Numbloom.Game.Lobby.LobbyMainScreen.State;
using TT = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Lobby;

/// <summary>
/// Two hundred levels through the lobby over many sessions on one data folder: each session a new game on the
/// same save, on a server clock set a day or a week after the last, played as a player plays (popups answered,
/// crates tapped open, lessons followed, now and then a level lost), with every arrival's item written down.
/// </summary>
public class LobbySoakTests
{
    private static readonly DateTime Start = new(2026, 2, 2, 9, 0, 0, DateTimeKind.Utc);

    private sealed class Soak
    {
        public readonly string folder = Directory.CreateTempSubdirectory("nb-soak-").FullName;
        public readonly List<(int level, Item item)> items = new();
        public readonly List<string> errors = new();
        public DateTime day = Start;
        public int played;
        public int lost;
    }

    /// <summary>The player's first stored profile: level 2, terms and language done, the in-level lessons done, the lobby's to come.</summary>
    private static PlayerProfile FirstProfile()
    {
        var p = new PlayerProfile(5) { Level = 1, Lives = 5, AcceptedTerms = true, LanguageSet = true, InstallDate = Start.AddDays(-1) };
        for (var t = TT.Merge1; t < TT.All; t++) p.Tutorial[t] = true;
        foreach (var t in LobbyRun.LobbyLessons) p.Tutorial[t] = false;
        return p;
    }

    [Fact]
    public void Two_hundred_levels_meet_every_item_of_the_chain_one_an_arrival_and_lose_nothing()
    {
        var soak = new Soak();
        try
        {
            var session = 0;
            while (soak.played < 200)
            {
                // A day later, and every fourth session a week and a day: the return crate, the gifts, the events' ends.
                soak.day = soak.day.AddDays(session % 4 == 3 ? 8 : 1);
                var until = Math.Min(200, soak.played + 12);
                var ending = until == 200 ? "maintenance" : session == 7 ? "update" : null;
                Session(soak, session, until, ending);
                session++;
            }
            Assert.True(soak.errors.Count == 0, string.Join("\n", soak.errors.Select(e => e.Length > 2500 ? e[..2500] : e).Distinct().Take(20)));
            var met = soak.items.Select(i => i.item).ToHashSet();
            var missing = Enum.GetValues<Item>().Where(i => !met.Contains(i)).ToList();
            Assert.True(missing.Count == 0, $"never met: {string.Join(", ", missing)}; met {string.Join(", ", soak.items.GroupBy(i => i.item).Select(g => $"{g.Key}×{g.Count()} at {string.Join("/", g.Select(x => x.level).Distinct().Take(12))}"))}");
            Assert.True(soak.lost > 0);
            // Nothing the chain gave was lost between sessions: every finished event was closed and paid once, the
            // last rate-us showing is remembered, and the boosters' free tutorial use has ended.
            var stored = Stored(soak)!;
            Assert.Equal(soak.items.Count(i => i.item == Item.EventEnded), stored.CompletedEvents);
            Assert.Equal(soak.items.Last(i => i.item == Item.RateUs).level, stored.LastRateUsDisplayLevel);
            Assert.All(stored.UnlimitedBoosters.Values, v => Assert.Equal(0, v));
        }
        finally
        {
            try { Directory.Delete(soak.folder, true); } catch (IOException) { }
        }
    }

    /// <summary>One session: start on the save, play up to <paramref name="until"/> levels in all, and leave.</summary>
    private static void Session(Soak soak, int session, int until, string? ending)
    {
        var first = session == 0;
        var run = new GameRun(folder: soak.folder, before: world =>
        {
            if (first) world.Services.Require<IPreferences>().SetString(PlayerManager.ProfileKey, PlayerProfile.Serialize(FirstProfile()));
        });
        // The session ends with the game; the save stays for the next one.
        using var end = run.host;
        var date = soak.day.ToString("R");
        foreach (var url in new[] { "https://a.test/", "https://b.test/", "https://c.test/" })
            run.http.Answer(url, 200, "", new Dictionary<string, string> { ["Date"] = date });
        var host = run.host;
        // Listening from the first frame the page exists: its very first rest counts too.
        Assert.True(host.StepUntil(() => MenuManager.Instance?.m_availableMenus.ContainsKey(LobbyScreen.ScreenName) == true, 10f), "no lobby was built");
        var main = run.MainPage;
        // The page may have come to rest already as the lobby was built: what that rest opened counts too.
        if (main.m_lastArrivalItem != Item.None) Arrived(soak, session, main.m_lastArrivalItem);
        main.arrivalItemOpened = item => Arrived(soak, session, item);
        Assert.True(host.StepUntil(() => GameMgr.Instance?.state is GameMgr.State.Menu or GameMgr.State.Game && PopupsManager.Instance != null, 10f), $"the game did not reach the lobby: {GameMgr.Instance?.state} scene {run.SceneName} {string.Join(" | ", host.LogLines.Lines.TakeLast(5).Select(l => l.message))}");
        ChainRun.StandIns();
        if (session == 5)
        {
            // For one session the crates are forced open as soon as they are ready.
            run.services.remoteConfig.SetRemoteValue("forceOpenBoxes", "true");
            _ = run.services.remoteConfig.FetchAndActivateAsync();
        }
        var endingShown = false;
        var deadline = host.World.Time.time + 2400f;
        while (host.World.Time.time < deadline)
        {
            if (soak.played >= until && ending == null && AtRest(run)) break;
            if (soak.played >= until && ending != null && AtRest(run) && !endingShown)
            {
                // The last arrival of the session meets a remote value that stops the game.
                var before = soak.items.Count;
                run.services.remoteConfig.SetRemoteValue(ending == "update" ? "minVersion" : "serverState", ending == "update" ? "99.0.0" : "503");
                _ = run.services.remoteConfig.FetchAndActivateAsync();
                host.StepSeconds(0.2f);
                var expected = ending == "update" ? Item.UpdateRequired : Item.Maintenance;
                if (AtRest(run))
                {
                    main.Show(false, null);
                    host.Step();
                }
                endingShown = true;
                Assert.True(soak.items.Skip(before).Any(i => i.item == expected), $"no {expected}: items {string.Join(",", soak.items.Skip(before))}, page {main.state}");
                Assert.Equal(LobbyMainScreen.UpdatePopupName, main.m_activePopup?.gameObject.name);
                if (ending == "update")
                {
                    // The update popup comes back after its button: the player cannot get past it and leaves.
                    main.m_activePopup!.PopUpResult(null);
                    host.StepSeconds(1f);
                    Assert.Equal(LobbyMainScreen.UpdatePopupName, main.m_activePopup?.gameObject.name);
                    Assert.True(main.m_activePopup!.gameObject.activeInHierarchy, "the update popup did not come back");
                }
                else
                {
                    main.m_activePopup!.PopUpResult(null);
                    host.StepSeconds(1f);
                    Assert.True(host.World.quitRequested, "maintenance did not quit");
                }
                break;
            }
            Act(run, soak);
        }
        Assert.True(soak.played >= until, $"the session stopped at {soak.played} levels: page {main.state}, screen {MenuManager.Instance?.currentScreen?.name}, " +
                                          $"popup {main.m_activePopup?.gameObject.name}, last items {string.Join(", ", soak.items.TakeLast(5))}");
        soak.errors.AddRange(host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => $"level {soak.played}: {l.message}"));
        PlayerManager.Instance!.Save(false);
        Assert.NotNull(Stored(soak));
    }

    private static void Arrived(Soak soak, int session, Item item)
    {
        var player = PlayerManager.Instance!;
        soak.items.Add((player.playerProfile!.Level, item));
        // One item an arrival: nothing else of the chain is open beside it.
        if (item is not (Item.None or Item.Shop or Item.Tutorial or Item.ReturnToGameCrate) && LootCrateOpening.Instance?.isOpening == true)
            soak.errors.Add($"session {session}: {item} opened over a crate");
    }

    private static PlayerProfile? Stored(Soak soak) =>
        PlayerProfile.Load(new FilePreferences(soak.folder).GetString(PlayerManager.ProfileKey), 5);

    private static bool AtRest(GameRun run) =>
        GameMgr.Instance!.state == GameMgr.State.Menu && MenuManager.Instance!.currentScreen?.name == LobbyScreen.ScreenName
        && run.MainPage.state == S.Idle && run.MainPage.m_activePopup == null && run.Lobby.state == LobbyScreen.State.Idle
        && LootCrateOpening.Instance?.isOpening != true;

    /// <summary>One thing a player would do now, or a frame's wait.</summary>
    private static void Act(GameRun run, Soak soak)
    {
        var host = run.host;
        var player = PlayerManager.Instance!;
        var profile = player.playerProfile!;
        if (GameMgr.Instance!.state == GameMgr.State.Game)
        {
            PlayLevel(run, soak);
            return;
        }
        var wantsShop = !soak.items.Any(i => i.item == Item.Shop);
        if (LobbyLessons.Follow(run, wardrobeAnswer: !wantsShop)) return;
        var screen = MenuManager.Instance!.currentScreen;
        if (screen?.name != LobbyScreen.ScreenName || run.Lobby.state != LobbyScreen.State.Idle)
        {
            host.Step();
            return;
        }
        var main = run.MainPage;
        if (run.Lobby.m_currentScreenIndex != LobbyPagerRules.MainPage)
        {
            // A lesson or the shop took the player to another page; they look and come back. From the shop the
            // wardrobe sent them to, they come back having bought, to the wardrobe.
            host.StepSeconds(0.3f);
            var fromWardrobe = run.Lobby.m_currentScreenIndex == LobbyPagerRules.ShopPage && soak.items.Count > 0 && soak.items[^1].item == Item.Shop;
            run.Lobby.SetToScreenIndex(LobbyPagerRules.MainPage, !fromWardrobe, fromWardrobe ? ["fromshop", true] : null);
            host.StepSeconds(0.6f);
            return;
        }
        if (main.m_activePopup is { } popup)
        {
            if (popup.gameObject.activeInHierarchy && popup.onPopupResult != null)
            {
                host.StepSeconds(0.3f);
                // Rate-us declined, so it comes back; everything else simply closed.
                popup.PopUpResult(popup.gameObject.name == LobbyMainScreen.RateUsPopupName ? false : null);
            }
            host.StepSeconds(0.4f);
            return;
        }
        if (LootCrateOpening.Instance?.isOpening == true)
        {
            host.Click(new Vector2(540, 900));
            host.StepSeconds(0.25f);
            return;
        }
        switch (main.state)
        {
            case S.EndLevelStatsIdle or S.EndLevelStatsLeaderboardIdle:
                host.Click(new Vector2(540, 960));
                host.StepSeconds(0.3f);
                return;
            case S.Idle when AtRest(run):
                if (profile.GameMode == 1)
                {
                    // The player tried the leaderboard mode and goes back to the garden's levels.
                    main.ClickHandler(LobbyMainScreen.ModeButton);
                    host.StepSeconds(0.5f);
                    return;
                }
                // Out of lives the player waits for them; the session's clock jumps the wait.
                if (profile.Lives <= 0 && !player.IsUnlimitedHealthActive()) player.ChangeLives(5);
                main.ClickHandler(LobbyMainScreen.PlayButton);
                host.StepSeconds(0.3f);
                return;
        }
        host.Step();
    }

    /// <summary>A level from its start to the lobby: won, or every ninth lost and left.</summary>
    private static void PlayLevel(GameRun run, Soak soak)
    {
        var host = run.host;
        var screen = (GameScreen)MenuManager.Instance!.m_availableMenus["GameScreen"];
        var frames = 0;
        Assert.True(host.StepUntil(() =>
        {
            // A lesson over the goals waits for the player's tap.
            if (screen.state is GameScreen.State.ShowMissions or GameScreen.State.AfterMissionsTutorial && ++frames % 60 == 0) host.Click(new Vector2(540, 1500));
            return screen.state == GameScreen.State.Idle;
        }, 15f), $"level {soak.played} never reached play: {screen.state}");
        var lose = soak.played % 9 == 4;
        if (lose)
        {
            screen.Death();
            Assert.True(host.StepUntil(() => screen.m_activePopup != null, 5f), "no lost popup");
            host.StepSeconds(0.5f);
            screen.m_activePopup!.ClickHandler("CloseButton");
            soak.lost++;
        }
        else
        {
            screen.Won();
            // A level without coins to count goes back by itself.
            Assert.True(host.StepUntil(() => screen.state == GameScreen.State.GameWonCoins || GameMgr.Instance!.state == GameMgr.State.Menu, 15f),
                $"level {soak.played} was not won: {screen.state}");
            if (screen.state == GameScreen.State.GameWonCoins) host.Click(new Vector2(540, 960));
        }
        Assert.True(host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Menu, 15f), "the level did not go back to the lobby");
        soak.played++;
        // What the level wrote is a whole profile on disk.
        var stored = Stored(soak);
        Assert.True(stored != null, $"the save after level {soak.played} does not load");
    }
}
