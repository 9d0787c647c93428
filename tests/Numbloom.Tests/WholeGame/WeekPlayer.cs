using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.DailyGift;
using Numbloom.Game.Features.DailyMissions;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.Meta.Crates;
using Numbloom.Game.Meta.Flowers;
using Numbloom.Game.Meta.Rooms;
using Numbloom.Game.Shop;
using Numbloom.Game.UI;
using Numbloom.Tests.Level.Screen;
using Numbloom.Tests.Lobby;
using Numbloom.Tests.Startup;
using R = Numbloom.Game.Core.Profile.Flower.Requirement;

namespace Numbloom.Tests.WholeGame;

/// <summary>
/// One sitting of a player's week: the whole game started on a data folder that lives on between sittings, the
/// server's clock answering with the sitting's date, the lobby driven through its buttons and the levels played
/// through the real level screen. What the player met is written down in <see cref="met"/>.
/// </summary>
internal sealed class WeekSession : IDisposable
{
    private static readonly Vector2 Middle = new(540, 960);

    public readonly GameRun run;
    public readonly LobbyRun lobby;
    public readonly DateTime date;
    public readonly List<string> met;

    /// <param name="stored">A returning player's profile, stored before the game starts; none: the folder's own.</param>
    public WeekSession(string folder, DateTime date, List<string> met, PlayerProfile? stored = null)
    {
        this.date = date;
        this.met = met;
        run = new GameRun(folder: folder, before: stored == null ? null
            : world => world.Services.Require<IPreferences>().SetString(PlayerManager.ProfileKey, PlayerProfile.Serialize(stored)));
        // Every time server of the rotation states the sitting's date; the game clock runs on from it.
        var header = new Dictionary<string, string> { ["Date"] = date.ToString("r") };
        foreach (var url in new[] { "https://a.test/", "https://b.test/", "https://c.test/" }) run.http.Answer(url, 200, "", header);
        lobby = new LobbyRun(run);
    }

    public HeadlessHost host => run.host;
    public PlayerManager Player => PlayerManager.Instance!;
    public PlayerProfile Profile => Player.playerProfile!;
    public LobbyMainScreen Main => run.MainPage;

    public void Note(string what) => met.Add($"{date:ddd}: {what}");

    /// <summary>Into the game: a brand-new player is taken into level 1 and plays it; anyone else lands in the lobby.</summary>
    public void Arrive()
    {
        Assert.True(host.StepUntil(() => GameMgr.Instance?.state is GameMgr.State.Game or GameMgr.State.Menu, 8f), "the game did not start");
        if (GameMgr.Instance!.state == GameMgr.State.Game)
        {
            var record = new MainScenePlayer(run).Play(maxGameSeconds: 900f);
            Note($"level 1 on arrival, won {record.won}");
        }
        Settle();
    }

    /// <summary>
    /// Brings the lobby to rest: taps through the level-end panel and crate openings, answers the popups that come on
    /// their own, and follows the page's pointing tutorials.
    /// </summary>
    public void Settle(float maxSeconds = 40f)
    {
        var start = host.World.Time.unscaledTime;
        var still = 0;
        while (host.World.Time.unscaledTime - start < maxSeconds)
        {
            var lobbyScreen = run.Lobby;
            var page = Main;
            if (GameMgr.Instance?.state == GameMgr.State.Menu && lobbyScreen.state == LobbyScreen.State.Idle && page.state == LobbyMainScreen.State.Idle
                && page.m_activePopup == null && LootCrateOpening.Instance?.isOpening != true && MenuManager.Instance!.currentScreen == lobbyScreen)
            {
                if (++still >= 30) return;
                host.Step();
                continue;
            }
            still = 0;
            if (LobbyLessons.Follow(run, play: false))
            {
                Note($"lesson {page.state}");
                continue;
            }
            if (page.state == LobbyMainScreen.State.EndLevelStatsIdle)
            {
                LevelEnd.TapThrough(host, page);
                continue;
            }
            if (LootCrateOpening.Instance is { isOpening: true } opening)
            {
                OpenCrate(opening, "a crate opened on its own");
                continue;
            }
            if (page.m_activePopup is { } popup && popup.gameObject.activeInHierarchy)
            {
                host.StepSeconds(0.5f);
                Note($"popup {popup.gameObject.name}");
                Answer(popup);
                host.StepSeconds(0.5f);
                continue;
            }
            host.Step();
        }
        Assert.Fail($"the lobby did not come to rest: pager {run.Lobby.state}, page {Main.state}, popup {Main.m_activePopup?.gameObject.name}, " +
                    $"screen {MenuManager.Instance!.currentScreen?.name}\n{string.Join("\n", met)}");
    }

    /// <summary>The missions popup counts the day's progress in first; it closes once it rests.</summary>
    private void CloseMissions(DailyMissionPopup popup)
    {
        var still = 0;
        Assert.True(host.StepUntil(() =>
        {
            still = popup.m_state == DailyMissionPopup.State.Idle ? still + 1 : 0;
            return Main.m_activePopup != popup || still >= 30;
        }, 20f), $"missions popup {popup.m_state}");
        if (Main.m_activePopup == popup) popup.ClickHandler("CloseButton");
        host.StepSeconds(0.5f);
    }

    private void Answer(MenuPopup popup)
    {
        if (popup is DailyMissionPopup missions)
        {
            CloseMissions(missions);
            return;
        }
        foreach (var button in new[] { "CloseButton", "OkButton", "ContinueButton", "OpenButton", "NoButton" })
        {
            if (popup.transform.FindChildDeep(button) is { } go && go.gameObject.activeInHierarchy)
            {
                popup.ClickHandler(button);
                return;
            }
        }
        // The chapter's news goes with a tap anywhere.
        host.Click(Middle);
    }

    /// <summary>A crate that is opening: the box is tapped open and its prizes taken.</summary>
    public void OpenCrate(LootCrateOpening opening, string what)
    {
        var animator = opening.m_animator!;
        Assert.True(host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.LootBoxJump, 4f), $"{what}: {animator.state}");
        host.Click(Middle);
        Assert.True(host.StepUntil(() => animator.state == LootCrateOpenAnimator.State.WaitForTap, 4f), $"{what}: {animator.state}");
        host.StepSeconds(0.6f);
        host.Click(Middle);
        Assert.True(host.StepUntil(() => !opening.isOpening, 3f), $"{what}: still opening");
        Note(what);
    }

    /// <summary>
    /// Presses play and plays the level through, retrying a lost play while lives last. A player who gets nowhere in
    /// five minutes leaves through the pause popup, as people do. Answers whether the level was won.
    /// </summary>
    public bool PlayLevel()
    {
        Settle();
        var level = Profile.Level;
        if (Profile.Lives <= 0 && !Player.IsUnlimitedHealthActive())
        {
            Note($"no lives for level {level + 1}");
            return false;
        }
        run.PressPlay();
        var p = new MainScenePlayer(run);
        var start = host.World.Time.time;
        var record = p.Play(maxGameSeconds: 900f, stopWhen: () =>
            host.World.Time.time - start > 300f || NoLivesLeft(p));
        if (GameMgr.Instance!.state == GameMgr.State.Game) GiveUp(p);
        Note($"level {level + 1} won {record.won} retries {record.retries}");
        Settle();
        return record.won;
    }

    // Out of lives, with or without an advert to watch for one.
    private static bool NoLivesLeft(MainScenePlayer p) =>
        p.Screen.m_activePopup?.gameObject.name.StartsWith(LostPopupNoLives.PopupName, StringComparison.Ordinal) == true;

    /// <summary>Out of the level: through the pause popup and its warning, or past the popup that has no retry left.</summary>
    private void GiveUp(MainScenePlayer p)
    {
        bool Lost() => p.Screen.m_activePopup?.gameObject.name == LostPopup.PopupName || NoLivesLeft(p);
        Assert.True(host.StepUntil(() => Lost() || GameMgr.Instance!.state != GameMgr.State.Game
                                         || (p.Screen.state == GameScreen.State.Idle && p.Controller.IsInGame() && p.Screen.m_activePopup == null), 20f),
            $"not in play: screen {p.Screen.state}, popup {p.Screen.m_activePopup?.gameObject.name}");
        if (GameMgr.Instance!.state != GameMgr.State.Game) return;
        if (!Lost())
        {
            p.ClickObject(p.Screen.transform.FindChildDeep("Exit")!.gameObject);
            Assert.True(host.StepUntil(() => p.Screen.m_activePopup?.gameObject.name == SettingsPopupInGame.PopupName, 5f), "no pause popup");
            host.StepSeconds(0.5f);
            var pause = p.Screen.m_activePopup!;
            p.ClickObject(pause.transform.FindChildDeep("ExitButton")!.gameObject);
            host.StepSeconds(0.5f);
            p.ClickObject(pause.transform.FindChildDeep(SettingsPopupInGame.ConfirmExitButton)!.gameObject);
            Assert.True(host.StepUntil(Lost, 5f), "no lost popup");
        }
        host.StepSeconds(0.5f);
        p.ClickObject(p.Screen.m_activePopup!.transform.FindChildDeep("CloseButton")!.gameObject);
        Assert.True(host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Menu, 5f), "the lost popup did not lead back to the lobby");
        Note("gave up");
    }

    // ---- the lobby's chores ----

    /// <summary>Takes the day's gift through the balloon and a balloon of its row, when one is due.</summary>
    public bool TakeDailyGift()
    {
        Settle();
        host.StepSeconds(1.2f);
        if (!Main.m_baloonAnim!.gameObject.activeSelf) return false;
        var day = Profile.DailyGiftCurrentClaimedDay;
        lobby.Click(LobbyMainScreen.DailyGiftReadyButton);
        var section = Main.m_dailyGift!;
        Assert.True(host.StepUntil(() => section.gameObject.activeSelf && section.m_dailyGiftItems.All(i => i.state == DailyGiftItem.State.Ready), 4f),
            "the balloons did not arrive");
        var item = section.m_dailyGiftItems[2];
        host.Click(lobby.Centre(item.m_baloonAnim!.gameObject));
        Assert.True(host.StepUntil(() => section.m_descriptionText!.text.Length > 0, 5f), "the other balloons did not open");
        var prize = item.m_prize!;
        host.Click(new Vector2(540, 300));
        Assert.True(host.StepUntil(() => Main.state == LobbyMainScreen.State.Idle && !section.gameObject.activeSelf, 3f), "the gift was not claimed");
        Assert.Equal(day + 1, Profile.DailyGiftCurrentClaimedDay);
        Note($"daily gift {day + 1}: {prize.type} x{prize.amount}");
        Settle();
        return true;
    }

    /// <summary>Opens the paws and the levels crates the player has earned, through their buttons.</summary>
    public int OpenEarnedCrates()
    {
        var opened = 0;
        foreach (var (button, earned) in new (string, Func<bool>)[]
                 {
                     (LobbyMainScreen.PawsCrateButton, () => Profile.Paws >= LootCrateManager.Instance!.GetNextPawsLootCrate(Profile.NextPawsLootCrate).requirementInt),
                     (LobbyMainScreen.LevelsCrateButton, () => Profile.Level >= LootCrateManager.Instance!.LevelsCrateTarget(Profile.NextLevelsLootCrate, Profile.PreviousLevelsLootCrateLevel)),
                 })
        {
            Settle();
            if (!earned()) continue;
            lobby.Click(button);
            var opening = LootCrateOpening.Instance!;
            Assert.True(opening.isOpening, $"{button} did not open its crate: popup {Main.m_activePopup?.gameObject.name}");
            OpenCrate(opening, button == LobbyMainScreen.PawsCrateButton ? "paws crate" : "levels crate");
            Settle();
            opened++;
        }
        return opened;
    }

    /// <summary>Looks at the day's missions and takes the box when they are done; answers the missions' progress.</summary>
    public int LookAtDailyMissions()
    {
        Settle();
        if (Player.GetDailyMissions() == null) return -1;
        lobby.Click(LobbyMainScreen.DailyMissionButton);
        var popup = Assert.IsType<DailyMissionPopup>(Main.m_activePopup);
        CloseMissions(popup);
        Note($"daily missions day {Profile.DailyMissionDay}: {Profile.DailyMissionProgress}/{Profile.DailyMissionBoxRequirement} points" +
             (Profile.DailyMissionBoxClaimed ? ", box taken" : ""));
        Settle();
        return Profile.DailyMissionProgress;
    }

    /// <summary>Buys a pack on the lobby's shop page; <paramref name="pick"/> chooses it from the packs shown.</summary>
    public void BuyInShop(Func<IAPProduct, bool> pick, string what)
    {
        Settle();
        lobby.Click(LobbyScreen.ShopTab);
        Assert.True(host.StepUntil(() => run.Lobby.m_currentScreenIndex == LobbyPagerRules.ShopPage && run.Lobby.state == LobbyScreen.State.Idle, 3f));
        var shop = (LobbyShopScreen)run.Lobby.m_subScreens[LobbyPagerRules.ShopPage]!;
        host.StepSeconds(0.5f);
        var pack = shop.m_front.m_activePacks.FirstOrDefault(pick);
        Assert.True(pack != null, $"no {what} in the shop: {string.Join(", ", shop.m_front.m_activePacks.Select(p => p.m_productId))}");
        var receipts = host.World.Services.Require<IStoreService>().receipts.Count;
        pack!.ClickHandler(IAPProduct.BuyButton);
        Assert.True(host.StepUntil(() => shop.m_activePopup is IAPResultPopup, 5f), $"{what}: no thanks");
        Assert.Equal(receipts + 1, host.World.Services.Require<IStoreService>().receipts.Count);
        shop.m_activePopup!.ClickHandler(IAPResultPopup.ContinueButton);
        host.StepSeconds(0.5f);
        Note($"bought {what} ({pack.m_productId})");
        run.Lobby.ClickHandler(LobbyScreen.MainTab);
        Settle();
    }

    /// <summary>The first flower's lesson in the collection: seed, water and soil where the hand points, then back.</summary>
    public void FlowerLesson()
    {
        Settle();
        run.Lobby.ClickHandler(LobbyScreen.CollectionsTab);
        Assert.True(host.StepUntil(() => run.Lobby.m_currentScreenIndex == LobbyPagerRules.CollectionPage && run.Lobby.state == LobbyScreen.State.Idle, 3f));
        var page = (LobbyCollectionScreen)run.Lobby.m_subScreens[LobbyPagerRules.CollectionPage]!;
        host.StepSeconds(0.5f);
        Tap(page.m_pots[0]);
        var s = Assert.IsType<FlowerScreen>(MenuManager.Instance!.currentScreen);
        Assert.True(host.StepUntil(() => s.m_tutorialTapToContinue!.activeSelf, 3f), $"no flower lesson: {s.state}");
        host.Click(Middle);
        foreach (var (state, type) in new[] { (FlowerScreen.State.TutorialIngredient1, R.Seed), (FlowerScreen.State.TutorialIngredient2, R.Water), (FlowerScreen.State.TutorialIngredient3, R.Soil) })
        {
            Assert.True(host.StepUntil(() => s.state == state, 3f), $"{s.state}");
            Tap(s.m_ingredients.Single(i => i.m_type == type));
        }
        Assert.True(host.StepUntil(() => s.state == FlowerScreen.State.TutorialFinished, 6f), $"{s.state}");
        host.StepSeconds(0.5f);
        host.Click(Middle);
        Assert.True(host.StepUntil(() => s.state == FlowerScreen.State.TutorialBack, 3f));
        Tap(s.transform.FindChildDeep(FlowerScreen.BackButton)!.gameObject.GetComponent<Button>()!);
        Assert.Same(run.Lobby, MenuManager.Instance.currentScreen);
        Assert.True(Player.IsTutorialComplete(PlayerProfile.TutorialType.Flower));
        Note($"flower lesson: {s.m_flower!.flowerId} at step {Player.GetFlowerProgress(s.m_flower.flowerId)}");
        run.Lobby.ClickHandler(LobbyScreen.MainTab);
        Settle();
    }

    /// <summary>
    /// Into the living room through the rooms page, through its lessons (the man's word, a pan), and builds the
    /// cheapest placement the stars pay for, taking its crate when the build reaches a prize step. Answers whether it built.
    /// </summary>
    public bool BuildInRoom()
    {
        Settle();
        run.Lobby.ClickHandler(LobbyScreen.RoomsTab);
        Assert.True(host.StepUntil(() => run.Lobby.m_currentScreenIndex == LobbyPagerRules.RoomsPage && run.Lobby.state == LobbyScreen.State.Idle, 3f));
        var page = (LobbyRoomsScreen)run.Lobby.m_subScreens[LobbyPagerRules.RoomsPage]!;
        page.ClickHandler(LobbyRoomsScreen.Room1EnterButton);
        var s = (RoomScreen)MenuManager.Instance!.m_availableMenus[RoomScreen.ScreenName];
        Assert.True(host.StepUntil(() => MenuManager.Instance.currentScreen == s && s.state is RoomScreen.State.Idle or RoomScreen.State.Tutorial, 8f),
            $"the room stopped in {s.state}");
        var lessons = new List<string>();
        Assert.True(host.StepUntil(() =>
        {
            if (s.state != RoomScreen.State.Tutorial) return s.state == RoomScreen.State.Idle;
            if (s.m_activePopup is ManMessagePopup man)
            {
                if (man.state != ManMessagePopup.State.Idle) return false;
                host.Click(Middle);
                lessons.Add(s.m_tutorialType.ToString());
            }
            else if (s.m_tutorialType == PlayerProfile.TutorialType.RoomDrag)
            {
                var room = s.m_roomManager!;
                var c = room.m_camera!;
                Vector2 At(float x) { var q = c.WorldToScreenPoint(new Vector3(x, 0, 0)); return new Vector2(q.X, q.Y); }
                room.OnPointerPressed(At(0));
                room.OnPointerDragged(At(1.1f));
                lessons.Add("pan");
            }
            return false;
        }, 30f), $"the room's lessons did not end: {s.state} {s.m_tutorialType}, popup {s.m_activePopup?.gameObject.name}");
        var stars = Profile.Stars;
        var affordable = Numbloom.Tests.Meta.Rooms.RoomScreenTests.Markers(s)
            .Where(m => int.TryParse(m.m_priceText?.text, out var price) && price <= stars)
            .OrderBy(m => int.Parse(m.m_priceText!.text)).FirstOrDefault();
        var built = false;
        if (affordable != null)
        {
            var placement = Numbloom.Tests.Meta.Rooms.RoomScreenTests.PlacementOf(s, affordable);
            Numbloom.Tests.Meta.Rooms.RoomScreenTests.Hammer(run, s, placement);
            host.StepSeconds(0.6f);
            s.ClickHandler(RoomScreen.ConfirmSelectionButton);
            Assert.True(host.StepUntil(() => s.state is RoomScreen.State.Idle or RoomScreen.State.LootBoxOpening or RoomScreen.State.Tutorial, 10f), $"{s.state}");
            if (s.state == RoomScreen.State.LootBoxOpening)
            {
                var crate = s.m_lootCrateAnimator!;
                Assert.True(host.StepUntil(() => crate.state == LootCrateOpenAnimatorV2.State.LootBoxJump, 4f));
                host.Click(Middle);
                Assert.True(host.StepUntil(() => crate.state == LootCrateOpenAnimatorV2.State.WaitForTap, 4f));
                host.StepSeconds(0.3f);
                host.Click(new Vector2(540, 300));
            }
            Assert.True(host.StepUntil(() => s.state is RoomScreen.State.Idle or RoomScreen.State.Tutorial, 10f), $"{s.state}");
            built = Profile.Rooms[0].ContainsKey(placement);
            Note($"room: {string.Join(", ", lessons)}; built {placement} for {stars - Profile.Stars} stars");
        }
        s.ClickHandler(RoomScreen.BackButton);
        Assert.True(host.StepUntil(() => MenuManager.Instance.currentScreen == run.Lobby, 5f), $"the room did not let go: {s.state}");
        run.Lobby.ClickHandler(LobbyScreen.MainTab);
        Settle();
        return built;
    }

    private void Tap(Component target) => host.Click(lobby.Centre(target.gameObject));

    /// <summary>The profile as stored on disk right now, read as the next run would read it.</summary>
    public PlayerProfile OnDisk() =>
        PlayerProfile.Load(new FilePreferences(run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;

    public List<string> Errors() => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    public void Dispose() => host.Dispose();
}
