/*
 * Drives a real win from the game screen back to the lobby and checks what the level-end panel
 * shows, grants, saves and reports. Most tests start through Won, which plays the level and stops
 * with the panel at rest and untapped; they then tap or press the advert button and step the host
 * until the expected state. Three views of the result are compared: the profile in memory, the
 * profile read back from the preferences file, and the analytics records. The file holds the win
 * before the tap, while the in-memory profile catches up only as the star lands and the queued
 * prizes play out. The last two tests call the page's static rules directly, without a host.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Lobby;
using S = Numbloom.Game.Lobby.LobbyMainScreen.State;
using PT = Numbloom.Game.Core.Profile.Prize.PrizeType;

namespace Numbloom.Tests.Lobby;

/// <summary>Playing through the level-end panel the way a player does.</summary>
internal static class LevelEnd
{
    /// <summary>Waits for the panel to rest, then taps the middle of the screen (the star, never the advert button).</summary>
    public static void TapThrough(HeadlessHost host, LobbyMainScreen main, float seconds = 10f)
    {
        // The wait must come first, since a tap taken before the idle state starts nothing. The
        // time limit given by the caller covers only this wait; leaving the idle state has its own
        // limit of one second.
        Assert.True(host.StepUntil(() => main.state == S.EndLevelStatsIdle, seconds), $"page {main.state}");
        host.Click(new Vector2(540, 960));
        Assert.True(host.StepUntil(() => main.state != S.EndLevelStatsIdle, 1f), "the tap was not taken");
    }
}

/// <summary>
/// Uses level 4 for a win without an advert offer and level 12 for one with it, because the panel
/// goes by the level reached after the win, 5 or 13.
/// </summary>
public class LevelEndStatsTests
{
    /// <summary>Plays <paramref name="level"/> to a win and comes back to the lobby, recording the page's states.</summary>
    private static LobbyRun Won(int level, List<S> states, out int coins)
    {
        // The run is handed back still open, so the caller has to dispose it; the tests do so with
        // a using declaration.
        var l = new LobbyRun(new PlayerProfile(5) { Level = level });
        var screen = l.run.PlayFromLobby();
        screen.Won();
        Assert.True(l.host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.GameWonCoins, 10f));
        l.host.Click(new Vector2(540, 960));
        // The reward is looked up for the level just played, not for the next one the profile has
        // moved on to. The check that it is above zero keeps later sums such as before plus coins
        // from passing when nothing was granted.
        coins = GameLevelManager.Instance!.GetLevel(level).GetCoins();
        Assert.True(coins > 0);
        Assert.True(l.host.StepUntil(() =>
        {
            // The predicate runs repeatedly while stepping, so a state is added only when it
            // differs from the last one. Many steps in the star state therefore leave one entry,
            // and the list can be compared as a sequence. The count check keeps the index from the
            // end off an empty list.
            if (states.Count == 0 || states[^1] != l.Main.state) states.Add(l.Main.state);
            return l.Main.state == S.EndLevelStatsIdle;
        }, 12f), $"page {l.Main.state}");
        return l;
    }

    /// <summary>
    /// Opens the preferences anew and parses a fresh profile at each call, so the result shows what
    /// was saved by that moment and shares nothing with the live profile in memory.
    /// </summary>
    private static PlayerProfile OnDisk(LobbyRun l) =>
        PlayerProfile.Load(new FilePreferences(l.run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;

    /// <summary>
    /// The cast gives access to the headless presenter's list of shown adverts and its scripted
    /// outcomes; it throws if the host registered another kind of presenter.
    /// </summary>
    private static HeadlessAdvertPresenter Adverts(LobbyRun l) => (HeadlessAdvertPresenter)l.host.World.Services.Get<IAdvertPresenter>()!;

    [Fact]
    public void A_won_level_below_the_advert_level_shows_star_coins_paw_and_title_then_a_tap_flies_the_star_and_grants_once()
    {
        // The list also collects lobby states from before the panel, which is why the comparison
        // below skips ahead to the delay state.
        var states = new List<S>();
        using var l = Won(4, states, out var coins);
        // Taken with the panel at rest and before the tap, so these figures do not yet include the
        // win, and each later check adds the reward exactly once.
        var before = (l.Profile.Stars, l.Profile.Coins, l.Profile.Paws);
        // Nothing reaches the profile before the tap; the file already holds the whole win.
        Assert.Equal((5, before.Stars + 1, before.Coins + coins, before.Paws + 1), (OnDisk(l).Level, OnDisk(l).Stars, OnDisk(l).Coins, OnDisk(l).Paws));
        // The sequence has neither the event icons nor the advert button: with no live event and a
        // level below the advert's, those steps are passed over rather than shown empty.
        Assert.Equal([S.EndLevelStatsDelay, S.EndLevelStatsStar, S.EndLevelStatsCoin, S.EndLevelStatsPaw, S.EndLevelStatsTitle, S.EndLevelStatsIdle],
            states.SkipWhile(s => s != S.EndLevelStatsDelay).ToArray());
        var m = l.Main;
        Assert.Equal(coins.ToString(), m.m_levelEndStatsCoinText!.text);
        Assert.Equal("1", m.m_levelEndStatsPawText!.text);
        Assert.False(m.m_levelEndStatsAdButton!.gameObject.activeSelf);
        Assert.False(m.m_levelEndStatsEventIconsParent!.gameObject.activeSelf);
        Assert.Equal(LobbyMainScreen.Localised("TAP_TO_CONTINUE"), m.m_levelEndSkipText!.text);
        Assert.True(m.m_levelEndSkipText.gameObject.activeInHierarchy);
        // Without event items the two widgets sit side by side in the middle.
        Assert.Equal(LobbyMainScreen.WidgetsWithoutEvent.coin, m.m_levelEndStatsCoinParent!.m_inPosition.X, 2);
        Assert.Equal(LobbyMainScreen.WidgetsWithoutEvent.paw, m.m_levelEndStatsPawParent!.m_inPosition.X, 2);
        Assert.True(m.m_levelEndStatsStar!.gameObject.activeSelf);
        Assert.Equal("anim_StarIdle", m.m_levelEndStatsStar.GetCurrentAnimationName());

        var sound = SoundManager.Instance!;
        Assert.Contains("NextStarLvlCompleated", sound.played);
        l.host.Click(new Vector2(540, 960));
        Assert.Equal(S.AnimatingStar, m.state);
        Assert.Contains("TapStar", sound.played);
        // Half-way the star is on its way: smaller and turning.
        l.host.StepSeconds(m.m_starAnimationDuration * 0.5f);
        Assert.Equal(S.AnimatingStar, m.state);
        // Both ranges leave out the resting values, scale 1 and angle 0, so a star that has not
        // begun to move fails here.
        Assert.InRange(m.m_largeStar!.transform.localScale.X, 0.27f, 0.99f);
        Assert.InRange(m.m_largeStar.transform.localEulerAngles.Z, -179f, -1f);
        Assert.True(l.host.StepUntil(() => m.state == S.AwardingPrizesStatic, 1f), $"page {m.state}");
        Assert.Contains("LandingStar", sound.played);
        // Landing grants only the star. Coins and paws are still waiting in the prize queue at
        // this point, and reach the profile while the page comes to rest.
        Assert.Equal(before.Stars + 1, l.Profile.Stars);
        Assert.Equal([PT.Gold, PT.Paw], m.m_prizeQueue.types.ToArray());
        var won = Assert.Single(l.run.services.appAnalytics.records, r => r.name == "LevelWon");
        // The record carries the level reached, 5 after winning level 4, along with the coins and
        // a zero for event items.
        Assert.Equal((coins, 0, 5), (Convert.ToInt32(won["goldWon"]), Convert.ToInt32(won["eventPrize"]), Convert.ToInt32(won["level"])));
        // The event with the level in its name goes to the engine analytics alone, while the plain
        // one goes to the app analytics with its values as parameters.
        Assert.Contains(l.run.services.engineAnalytics.records, r => r.name == "LevelWon5");
        Assert.DoesNotContain(l.run.services.appAnalytics.records, r => r.name == "LevelWon5");

        l.WaitForRest(10f);
        // Memory and file must now agree. A prize granted a second time, once by the save and once
        // by the animation, would show up here as a doubled figure.
        Assert.Equal((before.Stars + 1, before.Coins + coins, before.Paws + 1), (l.Profile.Stars, l.Profile.Coins, l.Profile.Paws));
        Assert.Equal((5, l.Profile.Stars, l.Profile.Coins, l.Profile.Paws), (OnDisk(l).Level, OnDisk(l).Stars, OnDisk(l).Coins, OnDisk(l).Paws));
        Assert.False(m.m_levelEndSharedParent!.activeSelf);
        Assert.False(m.m_levelEndDarkening!.gameObject.activeSelf);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Back_from_a_win_the_cat_waits_for_the_star_to_land_before_it_jumps_out()
    {
        var states = new List<S>();
        using var l = Won(4, states, out _);
        var m = l.Main;
        // The cat's parent is fetched once and asked again at three moments: panel at rest, star
        // in flight, star landed. Only the last may find it out.
        var cat = GameObject.Find("LobbyCat")!.GetComponent<Numbloom.Game.Meta.Cat.LobbyCat>()!.m_catParent!;
        Assert.True(cat.IsHidden(), "the cat came out before the star");
        l.host.Click(new Vector2(540, 960));
        Assert.Equal(S.AnimatingStar, m.state);
        Assert.True(cat.IsHidden());
        Assert.True(l.host.StepUntil(() => m.state == S.AwardingPrizesStatic, 2f), $"page {m.state}");
        Assert.False(cat.IsHidden(), "the cat did not come out when the star landed");
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Taps_before_the_panel_rests_skip_nothing()
    {
        var states = new List<S>();
        var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        using (l)
        {
            var screen = l.run.PlayFromLobby();
            screen.Won();
            Assert.True(l.host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.GameWonCoins, 10f));
            l.host.Click(new Vector2(540, 960));
            Assert.True(l.host.StepUntil(() => l.Main.state == S.EndLevelStatsStar, 10f));
            // Taps up to four times, 0.15 seconds apart, while the parts are still coming in. The
            // loop ends at the idle state because a tap there is valid and would start the star's
            // flight.
            for (var i = 0; i < 4 && l.Main.state != S.EndLevelStatsIdle; i++)
            {
                l.host.Click(new Vector2(540, 960));
                Assert.NotEqual(S.AnimatingStar, l.Main.state);
                l.host.StepSeconds(0.15f);
            }
            Assert.True(l.host.StepUntil(() => l.Main.state == S.EndLevelStatsIdle, 4f));
        }
    }

    [Fact]
    public void The_watched_advert_doubles_the_coins_once_with_a_trail_and_a_count_up_and_a_kill_after_it_keeps_them()
    {
        var states = new List<S>();
        using var l = Won(12, states, out var coins);
        var m = l.Main;
        var before = l.Profile.Coins;
        Assert.True(m.m_levelEndStatsAdButton!.gameObject.activeSelf, "no advert offered at level 13");
        // The button names the total after doubling, not the extra: a reward of 20 reads 40.
        Assert.Equal((2 * coins).ToString(), m.m_levelEndStatsAdButtonText!.text);
        Assert.Equal(LobbyMainScreen.Localised("NO_THANKS"), m.m_levelEndSkipText!.text);
        var sound = SoundManager.Instance!;
        // The list of played sounds only grows, so the earlier landings are counted first and
        // subtracted. The number of shown adverts is compared in the same way.
        var landings = sound.played.Count(s => s == "LandingCoin");

        var shownBefore = Adverts(l).shown.Count;
        l.Click(LobbyMainScreen.LevelEndAdButton);
        Assert.True(l.host.StepUntil(() => m.state == S.EndLevelStatsDoubleGoldCoins, 2f), $"page {m.state}");
        Assert.Equal(shownBefore + 1, Adverts(l).shown.Count);
        Assert.True(l.host.StepUntil(() => m.state == S.EndLevelStatsDoubleGold, 3f), $"page {m.state}");
        // One landing sound is expected per coin up to a cap, so a large reward does not play one
        // for every coin.
        Assert.Equal(Math.Min(coins, LobbyMainScreen.MaxLandingCoinSounds), sound.played.Count(s => s == "LandingCoin") - landings);
        // The doubled coins are pending in the file from here on: a kill now keeps them.
        Assert.Equal(before + 2 * coins, OnDisk(l).Coins);
        l.host.StepSeconds(m.m_levelEndAnimationsDuration * 0.5f);
        // Half-way through, the text must still be below the full total; with 20 coins it may read
        // anything from 20 to 39.
        Assert.InRange(int.Parse(m.m_levelEndStatsCoinText!.text), coins, 2 * coins - 1);
        Assert.True(l.host.StepUntil(() => m.state == S.EndLevelStatsIdle, 1f));
        Assert.Equal((2 * coins).ToString(), m.m_levelEndStatsCoinText.text);
        Assert.Equal(LobbyMainScreen.Localised("TAP_TO_CONTINUE"), m.m_levelEndSkipText.text);

        // The button is gone: a second advert cannot double them again.
        Assert.False(m.m_levelEndStatsAdButton.gameObject.activeSelf);
        l.host.Click(new Vector2(540, 960));
        l.WaitForRest(10f);
        Assert.Equal(before + 2 * coins, l.Profile.Coins);
        Assert.Equal(before + 2 * coins, OnDisk(l).Coins);
        // One record with the doubled gold is expected, so the win must not be reported separately
        // before the advert and again after it.
        var won = Assert.Single(l.run.services.appAnalytics.records, r => r.name == "LevelWon");
        Assert.Equal(2 * coins, Convert.ToInt32(won["goldWon"]));
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void A_failed_advert_goes_back_to_the_panel_without_extra_coins()
    {
        var states = new List<S>();
        using var l = Won(12, states, out var coins);
        var before = l.Profile.Coins;
        // The outcome has to be queued before the button is pressed, as that press is what shows
        // the advert.
        Adverts(l).Then(AdvertOutcome.ClosedEarly);
        l.Click(LobbyMainScreen.LevelEndAdButton);
        Assert.True(l.host.StepUntil(() => l.Main.state == S.EndLevelStatsIdle, 3f), $"page {l.Main.state}");
        Assert.Equal(coins.ToString(), l.Main.m_levelEndStatsCoinText!.text);
        l.host.Click(new Vector2(540, 960));
        l.WaitForRest(10f);
        Assert.Equal(before + coins, l.Profile.Coins);
        Assert.Equal(before + coins, OnDisk(l).Coins);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Event_items_collected_during_a_live_event_come_in_beside_the_coins_and_fly_with_them()
    {
        var l = new LobbyRun(new PlayerProfile(5) { Level = 4 });
        using (l)
        {
            var screen = l.run.PlayFromLobby();
            // Live events are not running yet in the game; the page reads the same hook they will set.
            l.Profile._CurrentEvent = new LiveEvent { iconImageIndex = 1 };
            // The event and the known server time are both in place before the win. The collected
            // count is set later, on the won screen, but still before the tap that leads to the
            // lobby.
            PlayerManager.Instance!.serverTimeKnown = () => true;
            screen.Won();
            Assert.True(l.host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.GameWonCoins, 10f));
            InGameManager.Instance!.collectedEventPrizes = 3;
            l.host.Click(new Vector2(540, 960));
            // A set is enough here, because the test asks only whether the event step was visited
            // and not in what order.
            var seen = new HashSet<S>();
            Assert.True(l.host.StepUntil(() => { seen.Add(l.Main.state); return l.Main.state == S.EndLevelStatsIdle; }, 12f), $"page {l.Main.state}");
            Assert.Contains(S.EndLevelStatsEventIcons, seen);
            var m = l.Main;
            Assert.Equal("3", m.m_levelEndStatsEventIconsText!.text);
            // The event's icon index of 1 selects the sprite at the same index in the page's
            // array.
            Assert.Equal(m.m_eventLargeSprites[1], m.m_levelEndStatsEventIcon!.sprite);
            Assert.Equal(LobbyMainScreen.WidgetsWithEvent.coin, m.m_levelEndStatsCoinParent!.m_inPosition.X, 2);
            Assert.Equal(LobbyMainScreen.WidgetsWithEvent.paw, m.m_levelEndStatsPawParent!.m_inPosition.X, 2);
            l.host.Click(new Vector2(540, 960));
            Assert.True(l.host.StepUntil(() => m.state == S.AwardingPrizesStatic, 2f), $"page {m.state}");
            // Event items are queued between the gold and the paw, and only when some were
            // collected; the win without an event queues just gold and paw.
            Assert.Equal([PT.Gold, PT.EventPaw, PT.Paw], m.m_prizeQueue.types.ToArray());
            var won = Assert.Single(l.run.services.appAnalytics.records, r => r.name == "LevelWon");
            Assert.Equal(3, Convert.ToInt32(won["eventPrize"]));
        }
    }

    /// <summary>
    /// Each row is coins, bonus, elapsed time and the number shown, for a duration of 0.4 seconds.
    /// The bonus grows linearly and is cut to a whole number: at 0.1 it is 20 + 20 × 0.25 = 25, and
    /// at 0.399 the sum 39.95 shows 39. Past the duration it stays at 40, and a zero bonus leaves
    /// the coins unchanged.
    /// </summary>
    public static TheoryData<int, int, float, int> CountUps => new()
    {
        { 20, 20, 0f, 20 },
        { 20, 20, 0.1f, 25 },
        { 20, 20, 0.2f, 30 },
        { 20, 20, 0.399f, 39 },
        { 20, 20, 0.4f, 40 },
        { 20, 20, 1f, 40 },
        { 7, 0, 0.2f, 7 },
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void The_coin_text_counts_up_over_the_panel_duration(int coins, int bonus, float time, int shown) =>
        Assert.Equal(shown, LobbyMainScreen.CountUp(coins, bonus, time, 0.4f));

    [Fact]
    public void The_panel_rows_bring_parts_in_one_after_another_and_the_tap_keeps_only_the_reward_widgets()
    {
        var order = new[] { S.EndLevelStatsDelay, S.EndLevelStatsStar, S.EndLevelStatsCoin, S.EndLevelStatsPaw, S.EndLevelStatsEventIcons, S.EndLevelStatsTitle, S.EndLevelStatsAdButton };
        // Each row becomes the number of parts it shows. The counts 0 to 6 prove that every step
        // adds exactly one part and that none drops out on the way.
        var shown = order.Select(s => LobbyMainScreen.RowFor(s, 9)).Select(r => new[] { r.star, r.coins, r.paw, r.eventItems, r.title, r.ad }.Count(b => b)).ToArray();
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], shown);
        // The idle state's row describes what the tap leaves: panel, darkening and advert button
        // go, while coins and paw stay so their prizes can fly from them.
        var tap = LobbyMainScreen.RowFor(S.EndLevelStatsIdle, 9);
        Assert.Equal((false, false, true, true, false), (tap.panel, tap.dark, tap.coins, tap.paw, tap.ad));
    }
}
