/*
 * Plays leaderboard-mode games to a set score in a headless run of the whole game, then checks the
 * lobby page that follows, the coins it pays and what reaches the disk. Ended is the common path:
 * it prepares the player through InMode, ends the game with Death and steps until the page stands
 * at EndLevelStatsLeaderboardIdle, noting the states passed on the way. OnDisk reads the saved
 * profile back, so a test can compare it with the one in memory. The last tests call the page's
 * static functions for count time, shown score and visible parts directly, with no game running.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Lobby;
using Numbloom.Game.Shop.Adverts;
using PT = Numbloom.Game.Core.Profile.Prize.PrizeType;
using S = Numbloom.Game.Lobby.LobbyMainScreen.State;

namespace Numbloom.Tests.Lobby;

/// <summary>Coming back from a leaderboard-mode game: title, crown, light, the score counting up, the coins.</summary>
public class LeaderboardEndTests
{
    /// <summary>Plays a leaderboard-mode game to <paramref name="score"/> points, ends it, and comes back to the lobby.</summary>
    private static LobbyRun Ended(int score, int best, List<S> states, bool advertReady = true)
    {
        // The total starts at 1000, so the saved total shows what the run added: 1040 after 40
        // points, 1003 after 3.
        var l = InMode(new PlayerProfile(5) { Level = 40, BestLeaderboardModeScore = best, TotalLeaderboardModeScore = 1000 });
        var screen = l.run.PlayFromLobby();
        Assert.Equal(1, InGameManager.Instance!.gameMode);
        // The score is written straight into the manager instead of being played for, and must be
        // there before Death ends the game.
        InGameManager.Instance.m_totalScore = score;
        if (!advertReady) RewardedAdManager.Instance!.isReady = false;
        screen.Death();
        Assert.True(l.host.StepUntil(() =>
        {
            // Only a change of state is noted, and only once the game is back in the menu, so a
            // state that lasts many steps appears once. The count is tested first because
            // states[^1] would throw on an empty list.
            if (GameMgr.Instance!.state == GameMgr.State.Menu && (states.Count == 0 || states[^1] != l.Main.state)) states.Add(l.Main.state);
            return l.Main.state == S.EndLevelStatsLeaderboardIdle;
        }, 15f), $"page {l.Main.state}");
        return l;
    }

    /// <summary>A returning player switched to the leaderboard mode (each start is in the mission mode).</summary>
    private static LobbyRun InMode(PlayerProfile profile)
    {
        var l = new LobbyRun(profile);
        l.Profile.GameMode = 1;
        return l;
    }

    /// <summary>
    /// A new FilePreferences reads the run's data folder each time, so this sees what was really
    /// written and not the live profile.
    /// </summary>
    private static PlayerProfile OnDisk(LobbyRun l) =>
        PlayerProfile.Load(new FilePreferences(l.run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;

    /// <summary>
    /// Whatever the lobby passes through before the end-of-level delay is dropped; if the delay
    /// never came, the result is empty and the comparison fails.
    /// </summary>
    private static List<S> Sequence(List<S> states) => states.SkipWhile(s => s != S.EndLevelStatsDelay).ToList();

    /// <summary>
    /// Follows one run from the count-up to rest: 5 coins are saved at once, the advert makes them
    /// 10, and the final tap sends them off as a single prize.
    /// </summary>
    [Fact]
    public void A_new_best_counts_up_shows_its_badge_is_saved_at_once_and_the_coins_doubled_by_the_advert_fly_once()
    {
        var states = new List<S>();
        using var l = Ended(40, 25, states);
        var m = l.Main;
        Assert.Equal([S.EndLevelStatsDelay, S.EndLevelStatsLeaderboardTitle, S.EndLevelStatsLeaderboardCrown, S.EndLevelStatsLeaderboardRay,
            S.EndLevelStatsLeaderboardScoreAppear, S.EndLevelStatsLeaderboardScoreCalculate, S.EndLevelStatsLeaderboardAdButton,
            S.EndLevelStatsLeaderboardIdle], Sequence(states));
        Assert.Equal("40", m.m_levelEndLeaderboardScoreText!.text);
        Assert.True(m.m_levelEndLeaderboardBestScoreParent!.gameObject.activeInHierarchy);
        Assert.True(m.m_levelEndLeaderboardCrownRay!.gameObject.activeInHierarchy);
        Assert.Equal("animation", m.m_levelEndLeaderboardCrownRay.GetCurrentAnimationName());
        Assert.False(m.m_levelEndStatsParent!.activeSelf);
        // Five coins beside the button that doubles them, in the middle.
        Assert.Equal("5", m.m_levelEndStatsCoinText!.text);
        Assert.Equal("10", m.m_levelEndStatsAdButtonText!.text);
        Assert.Equal(0f, m.m_levelEndStatsCoinParent!.m_inPosition.X, 2);
        Assert.Equal(LobbyMainScreen.Localised("NO_THANKS"), m.m_levelEndSkipText!.text);
        // The run is the profile's and on disk before anything was tapped: best, total and the five coins.
        var coins = l.Profile.Coins;
        // The live profile still lacks the five coins that the saved one already holds, hence
        // coins + 5 on disk against coins in memory. Reading coins after the tap would break the
        // sums below.
        Assert.Equal((40, 1040L, coins + 5), (OnDisk(l).BestLeaderboardModeScore, OnDisk(l).TotalLeaderboardModeScore, OnDisk(l).Coins));
        var sound = SoundManager.Instance!;
        Assert.Contains("ComesOn", sound.played);
        // The counting sound loops, so it has to be stopped explicitly by the time the page rests.
        Assert.False(sound.IsLooping("ProgressGainCyclically"));

        l.Click(LobbyMainScreen.LevelEndAdButton);
        Assert.True(l.host.StepUntil(() => m.state == S.EndLevelStatsLeaderboardDoubleGold, 3f), $"page {m.state}");
        // The doubled amount is saved as soon as the doubling state begins, before the shown
        // number has finished rising.
        Assert.Equal(coins + 10, OnDisk(l).Coins);
        l.host.StepSeconds(m.m_levelEndAnimationsDuration * 0.5f);
        // Half-way through the rise from 5 to 10 the text must be strictly between the two; the
        // range leaves room for the step size.
        Assert.InRange(int.Parse(m.m_levelEndStatsCoinText.text), 6, 9);
        Assert.True(l.host.StepUntil(() => m.state == S.EndLevelStatsLeaderboardIdle, 1f));
        Assert.Equal("10", m.m_levelEndStatsCoinText.text);
        Assert.False(m.m_levelEndStatsAdButton!.gameObject.activeSelf);

        l.host.Click(new Vector2(540, 960));
        Assert.Equal(S.AwardingPrizesStatic, m.state);
        // One Gold entry, not two: the doubled coins travel together, so they cannot be paid once
        // plain and once doubled.
        Assert.Equal([PT.Gold], m.m_prizeQueue.types.ToArray());
        var won = Assert.Single(l.run.services.appAnalytics.records, r => r.name == "LevelWon");
        // A leaderboard run reports level -1 and no event prize, and goldWon already includes the
        // doubling.
        Assert.Equal((10, 0, -1), (Convert.ToInt32(won["goldWon"]), Convert.ToInt32(won["eventPrize"]), Convert.ToInt32(won["level"])));
        // The two analytics services name the event differently: the engine's has the level in the
        // name, the app's keeps the plain name and carries the level as a field.
        Assert.Contains(l.run.services.engineAnalytics.records, r => r.name == "LevelWon-1");
        Assert.DoesNotContain(l.run.services.appAnalytics.records, r => r.name == "LevelWon-1");
        l.WaitForRest(10f);
        Assert.Equal(coins + 10, l.Profile.Coins);
        // Best and total are unchanged since the first save, so the tap and the flight do not add
        // the 40 points again.
        Assert.Equal((40, 1040L, coins + 10), (OnDisk(l).BestLeaderboardModeScore, OnDisk(l).TotalLeaderboardModeScore, OnDisk(l).Coins));
        Assert.False(m.m_levelEndSharedParent!.activeSelf);
        Assert.Empty(l.Errors());
    }

    /// <summary>
    /// The counterpart of the test above: 3 points against a best of 25, with no advert ready, so
    /// there is no badge, sound or button and the skip text asks for a tap.
    /// </summary>
    [Fact]
    public void Without_a_new_best_there_is_no_badge_and_without_the_advert_the_coins_still_come_at_the_tap()
    {
        var states = new List<S>();
        using var l = Ended(3, 25, states, advertReady: false);
        var m = l.Main;
        Assert.Equal("3", m.m_levelEndLeaderboardScoreText!.text);
        Assert.False(m.m_levelEndLeaderboardBestScoreParent!.gameObject.activeSelf);
        Assert.False(m.m_levelEndStatsAdButton!.gameObject.activeSelf);
        Assert.Equal(LobbyMainScreen.Localised("TAP_TO_CONTINUE"), m.m_levelEndSkipText!.text);
        Assert.DoesNotContain("ComesOn", SoundManager.Instance!.played);
        // The best stays at 25, but the total still grows by the run's 3 points.
        Assert.Equal((25, 1003L), (l.Profile.BestLeaderboardModeScore, l.Profile.TotalLeaderboardModeScore));
        var coins = l.Profile.Coins;
        // The cat waits behind the run's panel and jumps out at the tap.
        var cat = GameObject.Find("LobbyCat")!.GetComponent<Numbloom.Game.Meta.Cat.LobbyCat>()!.m_catParent!;
        Assert.True(cat.IsHidden());
        l.host.Click(new Vector2(540, 960));
        l.host.Step();
        Assert.False(cat.IsHidden());
        l.WaitForRest(10f);
        Assert.Equal(coins + 5, l.Profile.Coins);
        // Memory and disk agree again after the flight, both with the plain five coins.
        Assert.Equal(coins + 5, OnDisk(l).Coins);
        var won = Assert.Single(l.run.services.appAnalytics.records, r => r.name == "LevelWon");
        Assert.Equal(5, Convert.ToInt32(won["goldWon"]));
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void The_count_up_of_a_new_best_takes_its_time_plus_half_a_second_and_a_failed_advert_adds_nothing()
    {
        // The best of 10 is half of the 20 points scored, so the count passes it midway and the
        // badge's moment can be seen.
        var l = InMode(new PlayerProfile(5) { Level = 40, BestLeaderboardModeScore = 10 });
        using (l)
        {
            var screen = l.run.PlayFromLobby();
            InGameManager.Instance!.m_totalScore = 20;
            screen.Death();
            var m = l.Main;
            Assert.True(l.host.StepUntil(() => m.state == S.EndLevelStatsLeaderboardScoreCalculate, 10f), $"page {m.state}");
            Assert.True(SoundManager.Instance!.IsLooping("ProgressGainCyclically"));
            // T = 1 s for 20 points: half-way shows 10, not yet above the best of 10.
            l.host.StepSeconds(0.5f);
            // The range of one point either side allows for where the step falls around the half
            // second.
            Assert.InRange(int.Parse(m.m_levelEndLeaderboardScoreText!.text), 9, 11);
            // At about 0.8 s the count shows 16, above the best of 10, so the badge is already up
            // while the score is still rising.
            l.host.StepSeconds(0.3f);
            Assert.True(m.m_levelEndLeaderboardBestScoreParent!.gameObject.activeSelf);
            // Past T the state waits the extra half second of a new best.
            l.host.StepSeconds(0.35f);
            // About 1.15 s have passed: the count of 1 s is over, but the state lasts until 1.5 s.
            Assert.Equal(S.EndLevelStatsLeaderboardScoreCalculate, m.state);
            Assert.Equal("20", m.m_levelEndLeaderboardScoreText.text);
            Assert.True(l.host.StepUntil(() => m.state == S.EndLevelStatsLeaderboardAdButton, 0.5f), $"page {m.state}");
            Assert.False(SoundManager.Instance.IsLooping("ProgressGainCyclically"));

            ((HeadlessAdvertPresenter)l.host.World.Services.Get<IAdvertPresenter>()!).Then(AdvertOutcome.ClosedEarly);
            // The outcome was queued just before this press, because the presenter answers with it
            // when the button asks for an advert.
            l.Click(LobbyMainScreen.LevelEndAdButton);
            Assert.True(l.host.StepUntil(() => m.state == S.EndLevelStatsLeaderboardIdle, 3f), $"page {m.state}");
            // An advert closed early leaves the shown amount at five, and the tap below pays
            // exactly that.
            Assert.Equal("5", m.m_levelEndStatsCoinText!.text);
            var coins = l.Profile.Coins;
            l.host.Click(new Vector2(540, 960));
            l.WaitForRest(10f);
            Assert.Equal(coins + 5, l.Profile.Coins);
            Assert.Empty(l.Errors());
        }
    }

    /// <summary>
    /// The time is score / 10 seconds held within 0.1 and 1: 7 gives 0.7, 40 would give 4 and is
    /// cut to 1, and 0 is raised to 0.1, which also keeps the duration from being zero.
    /// </summary>
    [Theory]
    [InlineData(3, 0.3f)]
    [InlineData(40, 1f)]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0.1f)]
    [InlineData(7, 0.7f)]
    public void The_count_takes_a_tenth_of_a_second_a_point_between_a_tenth_and_one_second(int score, float seconds) =>
        Assert.Equal(seconds, LobbyMainScreen.LeaderboardCountTime(score), 4);

    /// <summary>
    /// The shown score is score × time / count time, stopped at the score. For 3 points the count
    /// takes 0.3 s, so 0.15 s gives 1.5 and shows 2; for 40 points 0.51 s gives 20.4 and shows 20,
    /// and 2 s is past the end and stays at 40.
    /// </summary>
    [Theory]
    [InlineData(40, 0f, 0)]
    [InlineData(40, 0.5f, 20)]
    [InlineData(40, 0.51f, 20)]
    [InlineData(40, 0.9875f, 40)] // 39.5 rounds up
    [InlineData(40, 2f, 40)]
    [InlineData(3, 0.15f, 2)]     // 1.5 rounds up
    [InlineData(3, 0.3f, 3)]
    public void The_shown_score_rises_linearly_to_the_nearest_point(int score, float time, int shown) =>
        Assert.Equal(shown, LobbyMainScreen.LeaderboardCountUp(score, time));

    [Fact]
    public void The_leaderboard_rows_bring_title_crown_light_and_score_in_order_and_the_tap_keeps_only_the_coins()
    {
        var order = new[] { S.EndLevelStatsLeaderboardTitle, S.EndLevelStatsLeaderboardCrown, S.EndLevelStatsLeaderboardRay, S.EndLevelStatsLeaderboardScoreAppear };
        // Counts how many of the four parts each state shows. The result 1, 2, 3, 4 means that
        // every state keeps the earlier parts and adds one.
        var shown = order.Select(s => LobbyMainScreen.LeaderboardRowFor(s, 5, false)).Select(r => new[] { r.lbTitle, r.crown, r.ray, r.lbScore }.Count(b => b)).ToArray();
        Assert.Equal([1, 2, 3, 4], shown);
        // The last argument marks a new best; even then the panel stays hidden until the score has
        // appeared.
        Assert.All(order, s => Assert.False(LobbyMainScreen.LeaderboardRowFor(s, 5, true).panel));
        Assert.True(LobbyMainScreen.LeaderboardRowFor(S.EndLevelStatsLeaderboardAdButton, 5, true).best);
        Assert.False(LobbyMainScreen.LeaderboardRowFor(S.EndLevelStatsLeaderboardAdButton, 5, false).best);
        var tap = LobbyMainScreen.LeaderboardRowFor(S.EndLevelStatsLeaderboardIdle, 5, true);
        // The coins stay visible but their amount is 0 although 5 was passed in, while the shared
        // parent, dark layer, advert button and leaderboard part all go.
        Assert.Equal((false, false, true, 0, false, false), (tap.shared, tap.dark, tap.coins, tap.coinAmount, tap.ad, tap.leaderboard));
    }
}
