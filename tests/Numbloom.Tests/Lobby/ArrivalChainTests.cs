using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.LiveEvents;
using Numbloom.Game.Lobby;
using Numbloom.Game.UI;
using Item = Numbloom.Game.Lobby.ArrivalChainRules.Item;
using S = Numbloom.Game.Lobby.LobbyMainScreen.State;
using TT = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Tests.Lobby;

/// <summary>
/// The lobby resting on the main page with nothing due, on a hand-set clock with the server time in; a row changes
/// the profile, the remote values, the clock or the page's flags, and a new arrival shows what the chain opens.
/// </summary>
internal sealed class ChainRun : IDisposable
{
    public static readonly DateTime Now0 = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public readonly LobbyRun lobby;
    public DateTime now = Now0;
    public bool serverTime = true;

    /// <summary>The names of the popups this run made itself, because no screen of the game lends them yet.</summary>
    public readonly List<string> standIns = new();

    public ChainRun(Action<PlayerProfile>? profile = null, bool serverTime = true)
    {
        this.serverTime = serverTime;
        var p = LobbyRun.LessonsDone(Quiet());
        profile?.Invoke(p);
        lobby = new LobbyRun(p, lobbyLessons: true, waitForRest: false);
        Assert.True(host.StepUntil(() => PlayerManager.Instance?.playerProfile != null && PopupsManager.Instance != null
                                          && Numbloom.Game.Core.GameMgr.Instance?.state == Numbloom.Game.Core.GameMgr.State.Menu, 8f));
        var player = PlayerManager.Instance!;
        player.clock = () => now;
        player.serverTimeKnown = () => this.serverTime;
        StandIns();
        host.StepSeconds(1.5f);
    }

    /// <summary>A player at level 21 (0-based 20) with nothing due: no crate ready, no lesson, played an hour ago.</summary>
    public static PlayerProfile Quiet() => new(5)
    {
        Level = 20, Lives = 5, NextLevelsLootCrate = 2, PreviousLevelsLootCrateLevel = 20, LastMatchDate = Now0.AddHours(-1),
        InstallDate = Now0.AddDays(-20), LastRateUsDisplayLevel = 20, NextEventUnlockDate = Now0.AddDays(1),
    };

    /// <summary>A plain popup under each name the chain lends that the game has none of (yet), so its step can be seen.</summary>
    public static void StandIns()
    {
        foreach (var name in new[] { LobbyMainScreen.RateUsPopupName, EventEndedPopup.PopupName, EventStartedPopup.PopupName })
        {
            // The game's own, waiting or lent out, is used.
            if (PopupsManager.Instance!.transform.FindChildDeep(name) != null || GameObject.Find(name) != null) continue;
            var go = UIBuilder.Container(PopupsManager.Instance.transform, name).gameObject;
            go.AddComponent<MenuPopup>();
            go.SetActive(false);
            PopupsManager.Instance.ReturnPopup(go.GetComponent<MenuPopup>());
        }
    }

    /// <summary>The player joins the first event of the rotation now.</summary>
    public void Join() => PlayerManager.Instance!.SetActiveEvent(LiveEventsManager.Instance!.GetUpcomingLiveEvents()[0]);

    public HeadlessHost host => lobby.host;
    public LobbyMainScreen Main => lobby.Main;
    public PlayerProfile Profile => lobby.Profile;

    public void Remote(string key, string value)
    {
        lobby.run.services.remoteConfig.SetRemoteValue(key, value);
        _ = lobby.run.services.remoteConfig.FetchAndActivateAsync();
        host.StepSeconds(0.2f);
    }

    /// <summary>The player comes back to the main page: it shows and rests, and the chain runs once.</summary>
    public Item Arrive()
    {
        var items = new List<Item>();
        Main.arrivalItemOpened = items.Add;
        // Back from a level the page comes to rest after the level's rewards, with the level's flags still set.
        if (Main.m_fromGame) Main.SetState(LobbyMainScreen.State.Idle);
        else Main.Show(false, null);
        host.Step();
        Main.arrivalItemOpened = null;
        return Assert.Single(items);
    }

    public string? Lent => Main.m_activePopup?.gameObject.name;

    public void Dispose() => lobby.Dispose();
}

public class ArrivalChainTests
{
    internal sealed record Row(string name, Action<ChainRun> setUp, Item item, string? popup, S state);

    private static void Complete(ChainRun r, TT t, bool done) => r.Profile.Tutorial[t] = done;

    /// <summary>One fixture a row: what it sets up, the one item the arrival opens and how the page then stands.</summary>
    private static readonly Row[] RowList =
    [
        new("nothing due", _ => { }, Item.None, null, S.Idle),
        new("a chapter to unlock", r => r.Profile.Level = 50, Item.Chapter, "ChapterUnlockPopup", S.CatChapterPopupShow),
        // the chapter comes first even with a crate to give for the days away
        new("a chapter and a return", r => { r.Profile.Level = 50; r.Profile.LastMatchDate = r.now.AddDays(-9); }, Item.Chapter, "ChapterUnlockPopup", S.CatChapterPopupShow),
        new("away a week", r => r.Profile.LastMatchDate = r.now.AddDays(-7), Item.ReturnToGameCrate, null, S.LootCrateEventOpening),
        new("away a week, no server time", r => { r.Profile.LastMatchDate = r.now.AddDays(-7); r.serverTime = false; }, Item.None, null, S.Idle),
        new("a booster's tutorial just won", r => r.Main.m_boosterToAwardOnIdle = PlayerProfile.BoosterType.Hammer, Item.BoosterUnlocked,
            LobbyMainScreen.BoosterUnlockedPopupName, S.Idle),
        new("the wardrobe asked for", r => r.Main.m_openHatPopUpOnIdle = true, Item.Accessories, null, S.CatAccessoriesPopupShow),
        new("the shop asked for", r => r.Main.m_goToShopOnIdle = true, Item.Shop, null, S.Idle),
        new("the flower lesson", r => { r.Profile.Level = 4; Complete(r, TT.Flower, false); }, Item.Tutorial, null, S.TutorialFlowerArrow),
        new("the paws crate lesson", r => { r.Profile.Level = 4; r.Profile.Paws = 5; Complete(r, TT.PawsBox, false); }, Item.Tutorial, null,
            S.TutorialRightBox),
        new("the rooms lesson", r => { r.Profile.Level = 6; Complete(r, TT.RoomMenu, false); }, Item.Tutorial, null, S.TutorialRoomArrow),
        new("the hat lesson", r => { r.Profile.Level = 14; Complete(r, TT.Hat, false); }, Item.Tutorial, null, S.TutorialHatArrow),
        // a ready levels crate is opened before the hat lesson
        new("the hat lesson with a crate", r =>
        {
            r.Profile.Level = 14;
            r.Profile.NextLevelsLootCrate = 0;
            r.Profile.PreviousLevelsLootCrateLevel = 0;
            Complete(r, TT.Hat, false);
        }, Item.Tutorial, null, S.ForceOpenLevelsBox),
        new("the leaderboard lesson", r => { r.Profile.Level = 111; r.Profile.ChapterUnlocked = 2; r.Profile.LastRateUsDisplayLevel = 111; Complete(r, TT.LeaderboardMode, false); }, Item.Tutorial, "ManMessagePopup",
            S.TutorialLeaderboardMode),
        new("the event lesson", r => { r.Join(); Complete(r, TT.EventUnlocked, false); }, Item.Tutorial, null, S.TutorialEventArrow),
        new("an update needed", r => r.Remote("minVersion", "9.0.0"), Item.UpdateRequired, LobbyMainScreen.UpdatePopupName, S.Idle),
        new("maintenance", r => r.Remote("serverState", "503"), Item.Maintenance, LobbyMainScreen.UpdatePopupName, S.Idle),
        new("a won level's offer", r => { r.Main.m_fromGame = true; r.Main.m_hasWon = true; r.Profile.Level = 6; Complete(r, TT.RoomMenu, true); },
            Item.Offer, null, S.Idle),
        new("the rate-us level", r => r.Profile.Level = 21, Item.RateUs, LobbyMainScreen.RateUsPopupName, S.Idle),
        new("an event over", r => { r.Join(); r.now = r.now.AddDays(4); }, Item.EventEnded, EventEndedPopup.PopupName, S.Idle),
        // the first event of the rotation starts a second after its unlock date (its delay, less a second)
        new("an event due", r => r.Profile.NextEventUnlockDate = r.now, Item.EventStarted, EventStartedPopup.PopupName, S.Idle),
        new("an event not yet due", r => r.Profile.NextEventUnlockDate = r.now.AddSeconds(5), Item.None, null, S.Idle),
        new("forced paws crate", r => { r.Remote("forceOpenBoxes", "true"); r.Profile.Paws = 5; }, Item.ForcedPawsCrate, null, S.ForceOpenPawsBox),
        new("forced levels crate", r => { r.Remote("forceOpenBoxes", "true"); r.Profile.NextLevelsLootCrate = 0; r.Profile.PreviousLevelsLootCrateLevel = 0; },
            Item.ForcedLevelsCrate, null, S.ForceOpenLevelsBox),
        // crates are not forced in the leaderboard mode
        new("forced crates, leaderboard mode", r => { r.Remote("forceOpenBoxes", "true"); r.Profile.Paws = 5; r.Profile.GameMode = 1; },
            Item.None, null, S.Idle),
    ];

    public static TheoryData<string> Rows => new(RowList.Select(r => r.name));

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_arrival_opens_the_first_item_that_is_due_and_only_that(string name)
    {
        var row = RowList.Single(r => r.name == name);
        using var r = new ChainRun();
        row.setUp(r);
        var item = r.Arrive();
        Assert.Equal(row.item, item);
        Assert.Equal(row.state, r.Main.state);
        Assert.Equal(row.popup, r.Lent);
        if (item == Item.Offer)
        {
            // The offer opens a second later, over the page at rest.
            r.host.StepSeconds(1.2f);
            Assert.Equal(Numbloom.Game.Shop.IAPOfferPopup.PopupName, r.Lent);
        }
        Assert.Empty(r.lobby.Errors());
    }

    [Fact]
    public void Items_come_one_arrival_at_a_time_in_the_chains_order()
    {
        using var r = new ChainRun();
        r.Profile.Level = 21;
        r.Profile.LastMatchDate = r.now.AddDays(-8);
        r.Main.m_boosterToAwardOnIdle = PlayerProfile.BoosterType.Bomb;
        var seen = new List<Item>();
        r.Main.arrivalItemOpened = seen.Add;
        r.Main.Show(false, null);
        // Played as a player would: each popup closed, the crate tapped open and its prizes let fly; every rest
        // that follows walks the chain again.
        var opening = Numbloom.Game.Meta.Crates.LootCrateOpening.Instance!;
        var bombs = r.Profile.BoosterAmount.GetValueOrDefault(PlayerProfile.BoosterType.Bomb);
        Assert.True(r.host.StepUntil(() =>
        {
            if (r.Main.m_activePopup is { } popup && popup.gameObject.activeInHierarchy && popup.onPopupResult != null) popup.PopUpResult(null);
            else if (opening.isOpening) r.host.Click(new System.Numerics.Vector2(540, 900));
            return seen.Contains(Item.RateUs) && r.Main.m_activePopup == null && r.Main.state == S.Idle;
        }, 40f), $"seen [{string.Join(", ", seen)}], page {r.Main.state}, last {r.Profile.LastMatchDate} now {r.now} known {PlayerManager.Instance!.IsServerTimeKnown} crate {Numbloom.Game.Meta.Crates.LootCrateManager.Instance?.ReturnToGameLootCrate.prizes.Length}");
        Assert.Equal(Item.None, r.Arrive());
        Assert.Equal([Item.ReturnToGameCrate, Item.BoosterUnlocked, Item.RateUs], seen);
        // The crate's prizes and the three bombs reached the profile; the rate-us question waits 30 levels now.
        Assert.Equal(bombs + 3, r.Profile.BoosterAmount[PlayerProfile.BoosterType.Bomb]);
        Assert.Equal(r.now, r.Profile.LastMatchDate);
        Assert.Equal((21, false), (r.Profile.LastRateUsDisplayLevel, r.Profile.RatedUs));
        Assert.Empty(r.lobby.Errors());
    }

    internal static void TapCrateAway(ChainRun r)
    {
        var opening = Numbloom.Game.Meta.Crates.LootCrateOpening.Instance!;
        Assert.True(r.host.StepUntil(() =>
        {
            if (opening.isOpening) r.host.Click(new System.Numerics.Vector2(540, 900));
            return r.Main.state == S.Idle;
        }, 20f), $"the crate did not end: page {r.Main.state}");
    }
}

public class ArrivalChainServerTimeTests
{
    [Fact]
    public void The_server_time_arriving_while_the_page_rests_brings_the_return_crate_before_the_next_level()
    {
        using var r = new ChainRun(serverTime: false);
        r.Profile.LastMatchDate = r.now.AddDays(-10);
        Assert.Equal(Item.None, r.Arrive());
        // The answer comes in while the player looks at the page: the crate is given now, not lost to the next level.
        r.serverTime = true;
        Assert.True(r.host.StepUntil(() => r.Main.state == S.LootCrateEventOpening, 2f), $"page {r.Main.state}");
        Assert.Equal(Item.ReturnToGameCrate, r.Main.m_lastArrivalItem);
        Assert.Equal(r.now, r.Profile.LastMatchDate);
        var coins = r.Profile.Coins;
        ArrivalChainTests.TapCrateAway(r);
        Assert.True(r.Profile.Coins > coins, "the crate's coins did not arrive");
        Assert.Empty(r.lobby.Errors());
    }
}
