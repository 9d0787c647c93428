/*
 * Runs the lobby's booster popup inside a started game and checks what it charges, what it answers
 * and which face the free booster shows. The constructor waits for the managers, then points the
 * clock, advert, network and server-time hooks at fields of this class. A test changes those
 * fields, opens the popup, sends it button names and steps the host so that timed work can finish.
 * Time moves only when now is assigned, and an advert ends only when the test calls pendingAd.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Shop;
using Numbloom.Game.Shop.Adverts;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Shop;

/// <summary>The lobby's booster popup: the three packs for coins and the free booster's cycle, on a fake clock and facade.</summary>
public sealed class LobbyBuyBoostersTests : IDisposable
{
    private readonly GameRun run;
    private readonly LobbyBuyBoostersPopup popup;
    private readonly List<object?> answers = new();
    /// <summary>
    /// The popup's hook is bound to this one set, so removing a placement counts at the next query
    /// without setting the hook again.
    /// </summary>
    private readonly HashSet<string> ready = [RewardedAdManager.FreeBoosterAd1, RewardedAdManager.FreeBoosterAd2];
    private readonly List<string> shown = new();
    /// <summary>
    /// Completion callback of the advert shown last: true counts it as watched, false leaves
    /// m_adsWatched as it was.
    /// </summary>
    private Action<bool>? pendingAd;
    private DateTime now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private bool serverTime = true;

    public LobbyBuyBoostersTests()
    {
        run = GameRun.WithPlayer(new PlayerProfile(5) { Level = 20, Coins = 150 });
        // The managers come up while the host steps, and the lines below dereference them, so this
        // wait must stay first.
        Assert.True(run.host.StepUntil(() => PopupsManager.Instance != null && PlayerManager.Instance?.playerProfile != null, 5f));
        PlayerManager.Instance!.clock = () => now;
        popup = (LobbyBuyBoostersPopup)PopupsManager.Instance!.GetPopup(LobbyBuyBoostersPopup.PopupName, null)!;
        popup.placementReady = ready.Contains;
        popup.showAd = (p, done) => { shown.Add(p); pendingAd = done; };
        popup.networkReachable = () => true;
        popup.serverTimeReceived = () => serverTime;
    }

    public void Dispose() => run.Dispose();

    private PlayerProfile Profile => PlayerManager.Instance!.playerProfile!;

    private void Open()
    {
        answers.Clear();
        popup.Show(answers.Add);
        run.host.StepSeconds(0.4f);
    }

    /// <summary>
    /// The first active parent in the order button, timer, disabled gives the name; "none" means
    /// that all three are hidden.
    /// </summary>
    private string Face() =>
        popup.m_freeBoosterButtonParent!.activeSelf ? "button" : popup.m_freeBoosterTimerParent!.activeSelf ? "timer" : popup.m_freeBoosterDisabledParent!.activeSelf ? "off" : "none";

    /// <summary>
    /// The answer comes only after some stepping; Assert.Single then fails on a missing answer as
    /// well as on a second one.
    /// </summary>
    private object? Answer()
    {
        run.host.StepSeconds(0.6f);
        return Assert.Single(answers);
    }

    /// <summary>
    /// 150 and 240 coins equal the prices of packs 1 and 3, so an exact balance is enough and
    /// leaves 0. With 149 the purchase is refused: the coins stay and the amount answered is -1.
    /// Pack 2 takes 200 of 300.
    /// </summary>
    [Theory]
    // coins, pack, coins after, answer
    [InlineData(150, 1, 0, false, 1, Prize.PrizeType.Hammer)]
    [InlineData(149, 1, 149, true, -1, Prize.PrizeType.Hammer)]
    [InlineData(240, 3, 0, false, 1, Prize.PrizeType.Bomb)]
    [InlineData(300, 2, 100, false, 1, Prize.PrizeType.HorizontalLine)]
    public void A_pack_costs_its_price_and_answers_the_boosters_to_award(int coins, int pack, int after, bool shortOfCoins, int amount, Prize.PrizeType prize)
    {
        Profile.Coins = coins;
        Open();
        Assert.Equal("240", popup.m_pack3Price!.text);
        Assert.Equal("x1", popup.m_pack1Amount!.text);
        popup.ClickHandler($"Booster{pack}Button");
        Assert.Equal((shortOfCoins, amount, prize), LobbyBuyBoostersPopup.Read(Answer()));
        Assert.Equal(after, Profile.Coins);
        var events = run.services.appAnalytics.EventsNamed("BoughtBoosterFromLobby");
        if (shortOfCoins) Assert.Empty(events);
        else Assert.Equal(prize == Prize.PrizeType.Hammer ? "hammer" : prize == Prize.PrizeType.Bomb ? "bomb" : "line", Assert.Single(events)["booster"]);
    }

    [Fact]
    public void The_free_booster_cycles_hammer_line_bomb_with_more_adverts_each_step_and_a_cooldown()
    {
        var claimed = new List<Prize.PrizeType>();
        // Three steps make one cycle and the fourth shows the return to the hammer. The adverts
        // needed are 1, 2, 3 and again 1, since 3 % 3 + 1 is 1.
        for (var step = 0; step < 4; step++)
        {
            Open();
            Assert.Equal("button", Face());
            var needed = step % 3 + 1;
            Assert.Equal(needed.ToString(), popup.m_freeBoosterPrice!.text);
            for (var ad = 1; ad <= needed; ad++)
            {
                popup.ClickHandler(LobbyBuyBoostersPopup.AdButton);
                pendingAd!(true);
                if (ad < needed)
                {
                    // The number pulses, then counts one advert less; the popup stays open.
                    Assert.True(popup.m_animatingAdNumber);
                    run.host.StepSeconds(0.5f);
                    // For the bomb, which needs 3, the label reads 2 after the first advert and 1
                    // after the second.
                    Assert.Equal((needed - ad).ToString(), popup.m_freeBoosterPrice.text);
                    Assert.Empty(answers);
                }
            }
            var (_, amount, prize) = LobbyBuyBoostersPopup.Read(Answer());
            Assert.Equal(1, amount);
            claimed.Add(prize);
            // The next free booster waits out the cooldown.
            Open();
            Assert.Equal("timer", Face());
            // The clock has not moved since the claim, so the full two hours remain.
            Assert.Equal("02:00:00", popup.m_freeBoosterTimer!.text);
            popup.ClickHandler(LobbyBuyBoostersPopup.CloseButton);
            run.host.StepSeconds(0.6f);
            // Exactly the length of the cooldown: the next round expects the button at once, so
            // the last instant already counts as over.
            now = now.AddMinutes(120);
        }
        Assert.Equal([Prize.PrizeType.Hammer, Prize.PrizeType.HorizontalLine, Prize.PrizeType.Bomb, Prize.PrizeType.Hammer], claimed);
        Assert.Equal(4, Profile.FreeBoosterCount);
        Assert.All(shown, p => Assert.Equal(RewardedAdManager.FreeBoosterAd1, p));
    }

    [Fact]
    public void The_cooldown_ending_while_open_turns_the_timer_into_the_advert_button()
    {
        // One minute of the 120 is left. Adding 1.01 minutes passes the end, and a single frame
        // must change the face without reopening.
        Profile.FreeBoosterLastClaimedDate = now.AddMinutes(-119);
        Open();
        Assert.Equal("timer", Face());
        now = now.AddMinutes(1.01);
        run.host.Step();
        Assert.Equal("button", Face());
    }

    [Fact]
    public void The_second_placement_stands_in_and_without_adverts_or_server_time_the_free_booster_is_unavailable()
    {
        ready.Remove(RewardedAdManager.FreeBoosterAd1);
        Open();
        Assert.Equal("button", Face());
        popup.ClickHandler(LobbyBuyBoostersPopup.AdButton);
        Assert.Equal([RewardedAdManager.FreeBoosterAd2], shown);
        pendingAd!(false);
        Assert.Equal(0, popup.m_adsWatched);
        popup.ClickHandler(LobbyBuyBoostersPopup.CloseButton);
        run.host.StepSeconds(0.6f);

        // The second placement is still ready here, so the missing server time alone turns the
        // free booster off.
        serverTime = false;
        Open();
        Assert.Equal("off", Face());
        // Server time is back before the placements are cleared, so that the lack of adverts is
        // the only cause in the last check.
        serverTime = true;
        ready.Clear();
        Open();
        Assert.Equal("off", Face());
    }
}
