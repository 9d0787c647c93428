/*
 * Covers how prizes are cut into pieces, flown to the lobby's counters and granted to the profile.
 * The first tests drive LobbyPrizeQueue alone under a HeadlessHost, whose log they read. The
 * others run the lobby, often from WonLevel, which plays a level and returns while the prizes
 * still stand in place. From there a test steps frames and compares the live profile with what
 * OnDisk reads back. After a win the live balance rises piece by piece while the file already
 * holds the whole reward, and nothing may be granted twice, however the flights end.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level;
using Numbloom.Game.Lobby;
using Numbloom.Game.Lobby.Popups;
using Numbloom.Game.UI.Prizes;
using PT = Numbloom.Game.Core.Profile.Prize.PrizeType;

namespace Numbloom.Tests.Lobby;

public class PrizeQueueTests
{
    private static Prize P(PT type, int amount) => new(type, amount, null, null, 1f);

    // ---- the queue's arithmetic ----

    public static TheoryData<string, Prize[], PT, int[], string> Splits => new()
    {
        { "25 coins", [P(PT.Gold, 25)], PT.Gold, [3, 3, 3, 3, 3, 2, 2, 2, 2, 2], "+25" },
        // a second prize of a type adds pieces but the label keeps the first prize's total
        { "10 then 30", [P(PT.Gold, 10), P(PT.Gold, 30)], PT.Gold, [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3], "+10" },
        { "unlimited lives stay whole", [P(PT.UnlimitedLife, 120)], PT.UnlimitedLife, [120], " " },
        { "3 lives", [P(PT.Life, 3)], PT.Life, [1, 1, 1], "+3" },
        { "a paw", [P(PT.Paw, 1)], PT.Paw, [1], "+1" },
    };

    /// <summary>
    /// 25 coins over ten pieces is 2 each with 5 left over, so the first five pieces take one more:
    /// 3, 3, 3, 3, 3, 2, 2, 2, 2, 2. Below ten there is one piece per unit, so 3 lives make 1, 1,
    /// 1. Unlimited lives are not cut: 120 stays one piece, and its label is a single space.
    /// </summary>
    [Theory]
    [MemberData(nameof(Splits))]
    public void Prizes_are_cut_into_at_most_ten_pieces_each_and_labelled_with_the_first_total(string name, Prize[] prizes, PT type, int[] pieces, string label)
    {
        using var host = new HeadlessHost();
        var q = new LobbyPrizeQueue();
        // Queue answers the number of prizes taken, not of pieces: 2 for "10 then 30", which makes
        // 20 pieces. That row also gives two prizes but a single place.
        Assert.Equal(prizes.Length, q.Queue(prizes, [new Vector2(5, 6)]));
        Assert.Equal(pieces, q.m_prizesToAward[type].Select(p => p.amount));
        Assert.Equal(label, q.Label(type));
        Assert.Equal(new Vector2(5, 6), q.m_prizesToAwardPositions[type]);
        // The total covers every prize of the type, 40 for "10 then 30", although the label of
        // that row says +10.
        Assert.Equal(prizes.Sum(p => (long)p.amount), q.Totals()[type]);
        // The name only labels the case in the test list; this is its one use in the body.
        Assert.True(name.Length > 0);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level >= LogLevel.Warning);
    }

    [Fact]
    public void Each_type_starts_at_the_place_of_its_first_prize_and_leaves_the_queue_with_its_last_piece()
    {
        using var host = new HeadlessHost();
        var q = new LobbyPrizeQueue();
        // Gold comes as 2 and then 1, which makes three pieces. The third place, (3, 3), goes
        // unused because gold already starts at (1, 1).
        q.Queue([P(PT.Gold, 2), P(PT.Gem, 1), P(PT.Gold, 1)], [new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3)]);
        Assert.Equal([PT.Gold, PT.Gem], q.types);
        Assert.Equal(new Vector2(1, 1), q.m_prizesToAwardPositions[PT.Gold]);
        Assert.Equal(new Vector2(2, 2), q.m_prizesToAwardPositions[PT.Gem]);
        // Remove takes a type and an index and answers the piece. This gem is its type's last
        // piece, so the type and its total go too, and asking again answers null.
        Assert.Equal(1, q.Remove(PT.Gem, 0)!.amount);
        Assert.DoesNotContain(PT.Gem, q.types);
        Assert.False(q.m_prizesToAwardTotalAmounts.ContainsKey(PT.Gem));
        Assert.Null(q.Remove(PT.Gem, 0));
        // An index past the end answers null and takes nothing away: the three gold pieces are
        // still counted below.
        Assert.Null(q.Remove(PT.Gold, 9));
        Assert.Equal(3, q.pieceCount);
    }

    [Fact]
    public void A_prize_of_unknown_type_or_with_nothing_to_give_is_skipped_with_a_log_line()
    {
        using var host = new HeadlessHost();
        var q = new LobbyPrizeQueue();
        // Five entries go in and only the last is taken, so the answer is 1. The list of places
        // may be null as a whole.
        Assert.Equal(1, q.Queue([P((PT)99, 5), P(PT.Gold, -4), P(PT.Gem, 0), null, P(PT.Gold, 7)], null));
        Assert.Equal([PT.Gold], q.types);
        Assert.Equal(7, q.Totals()[PT.Gold]);
        Assert.Equal("+7", q.Label(PT.Gold));
        var warnings = host.LogLines.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList();
        // Four entries were skipped but exactly three warnings are expected, so one of them goes
        // without a warning.
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("unknown type 99", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("Gold prize of -4", StringComparison.Ordinal));
    }

    // ---- the page's flights ----

    private static LobbyRun WonLevel(int level, out int coins, PlayerProfile? profile = null)
    {
        // The caller must dispose the returned run. A profile passed in replaces the default one,
        // so its Level has to match the level argument, by which the coins are looked up below.
        var l = new LobbyRun(profile ?? new PlayerProfile(5) { Level = level });
        var screen = l.run.PlayFromLobby();
        screen.Won();
        // The tap must wait for this state; it then leads from the win screen back to the lobby.
        Assert.True(l.host.StepUntil(() => screen.state == Numbloom.Game.Level.Screen.GameScreen.State.GameWonCoins, 10f));
        l.host.Click(new Vector2(540, 960));
        // Stops before any piece has flown, so the caller can still read the balances without the
        // reward.
        Assert.True(l.host.StepUntil(() => l.Main.state == LobbyMainScreen.State.AwardingPrizesStatic, 10f), $"page {l.Main.state}");
        // The expected reward comes from the level itself and not from the queue, which keeps the
        // later comparisons independent of the code under test.
        coins = GameLevelManager.Instance!.GetLevel(level).GetCoins();
        return l;
    }

    /// <summary>
    /// Opens the preferences anew from the data folder on each call, so it sees what was written
    /// and not what the running game holds in memory. It parses the profile each time too, so two
    /// calls give two objects.
    /// </summary>
    private static PlayerProfile OnDisk(LobbyRun l) =>
        PlayerProfile.Load(new FilePreferences(l.run.dataFolder).GetString(PlayerManager.ProfileKey), 5)!;

    [Fact]
    public void A_won_levels_coins_fly_to_the_counter_count_up_as_they_land_and_are_saved_once_all_are_in()
    {
        using var l = WonLevel(8, out var coins);
        var coinsBefore = l.Profile.Coins;
        Assert.True(coins > 1);
        // In place first: the first coin carries the total.
        var pieces = l.Main.m_prizesToAwardObjects[PT.Gold];
        // With ten coins or more there are ten pieces; with fewer, one piece per coin.
        Assert.Equal(Math.Min(10, coins), pieces.Count);
        Assert.Equal("+" + coins, pieces[0].m_text!.text);
        Assert.All(pieces, p => Assert.Equal(AnimatedPrize.State.Idle, p.state));
        Assert.Single(l.Main.m_prizesToAwardObjects[PT.Paw]);
        Assert.False(l.Lobby.scrollingEnabled);

        // A single frame leaves the static state, so the checks of pieces in place have to come
        // before it.
        l.host.Step();
        Assert.Equal(LobbyMainScreen.State.AwardingPrizes, l.Main.state);
        // The counter counts up piece by piece: never past the grant, never backwards.
        var seen = new List<int>();
        // The condition doubles as a probe: each time it is asked it notes the balance, which
        // gives the course of the count-up.
        Assert.True(l.host.StepUntil(() =>
        {
            seen.Add(l.Profile.Coins);
            return l.Main.m_prizeQueue.isEmpty;
        }, 6f));
        // More than two different values means that at least one lay between the old balance and
        // the new one.
        Assert.True(seen.Distinct().Count() > 2, "the coins came in at once");
        // Sorting leaves the list as it was only if no value is smaller than the one before it;
        // equal neighbours are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal(coinsBefore + coins, l.Profile.Coins);
        Assert.Equal(l.Profile.Coins.ToString(), l.Main.m_coinsText!.text);
        // Winning level 8 moves the profile on to 9, and its single paw is in the file as well.
        Assert.Equal((9, coinsBefore + coins, 1), (OnDisk(l).Level, OnDisk(l).Coins, OnDisk(l).Paws));

        // Half a second later the button counts up and the page rests.
        l.WaitForRest(2f);
        Assert.True(l.Lobby.scrollingEnabled);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void A_game_stopped_while_the_coins_fly_keeps_the_whole_reward_never_a_part()
    {
        using var l = WonLevel(8, out var coins);
        var (coinsBefore, pawsBefore) = (l.Profile.Coins, l.Profile.Paws);
        // From the win on the file holds the level and all it earned.
        Assert.Equal((coinsBefore + coins, pawsBefore + 1, 9), (OnDisk(l).Coins, OnDisk(l).Paws, OnDisk(l).Level));
        l.host.Step();
        // Stopped half-way: some pieces are in, some not; anything written now still holds the whole reward.
        Assert.True(l.host.StepUntil(() => l.Main.m_prizeQueue.pieceCount is > 0 and < 5, 6f));
        // Strictly between the two balances: at least one coin is in and at least one is still
        // out. Without this the save below would not meet a half-paid reward.
        Assert.InRange(l.Profile.Coins, coinsBefore + 1, coinsBefore + coins - 1);
        // Written while the live balance is short, so the file can only be right if the coins
        // still flying are added to what is saved.
        PlayerManager.Instance!.Save(true);
        var stopped = OnDisk(l);
        Assert.Equal((coinsBefore + coins, 9), (stopped.Coins, stopped.Level));
        Assert.True(l.host.StepUntil(() => l.Main.state == LobbyMainScreen.State.Idle, 6f));
        // Once all have landed nothing is added twice.
        PlayerManager.Instance.Save(true);
        // If the flying part were still added after the landing, the file would read more than
        // coinsBefore + coins here.
        Assert.Equal((coinsBefore + coins, pawsBefore + 1), (OnDisk(l).Coins, OnDisk(l).Paws));
        Assert.Equal(coinsBefore + coins, l.Profile.Coins);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Quitting_while_the_coins_fly_grants_and_writes_them_all_once()
    {
        using var l = WonLevel(8, out var coins);
        var before = l.Profile.Coins;
        // How many pieces are still out by now is not checked; the sums below must hold for any
        // split between landed and flying.
        l.host.StepSeconds(1f);
        // No frame is stepped after the quit message, so both the grant and the write must happen
        // while it is handled.
        l.host.World.SendApplicationQuit();
        Assert.Equal(before + coins, OnDisk(l).Coins);
        Assert.Equal(before + coins, l.Profile.Coins);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Play_while_the_coins_fly_grants_everything_still_flying_once_and_starts_the_level()
    {
        // No advert due: one due after this level would hold Play back until the flights end.
        using var l = WonLevel(8, out var coins, new PlayerProfile(5) { Level = 8, AdsRemoved = true });
        var before = l.Profile.Coins;
        l.host.StepSeconds(0.9f);
        // Guards the set-up: if all pieces had landed already, the early grant would not be
        // tested.
        Assert.True(l.Main.m_prizeQueue.pieceCount > 0);
        // No frame runs between this call and the next four checks, so the grant, the emptied
        // queue, the removed pieces and the new state are all its work.
        l.Main.ClickHandler(LobbyMainScreen.PlayButton);
        Assert.Equal(before + coins, l.Profile.Coins);
        Assert.True(l.Main.m_prizeQueue.isEmpty);
        Assert.Empty(l.Main.m_prizesToAwardObjects);
        Assert.Equal(LobbyMainScreen.State.BeforeLevelStart, l.Main.state);
        Assert.True(l.host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Game, 6f));
        // Nothing lands twice and the delayed count-up did not pull the page back to Idle.
        Assert.Equal(before + coins, l.Profile.Coins);
        Assert.Equal(before + coins, OnDisk(l).Coins);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Play_while_the_coins_fly_with_no_life_left_grants_them_and_offers_lives_instead_of_waiting_for_ever()
    {
        using var l = WonLevel(8, out var coins, new PlayerProfile(5) { Level = 8, AdsRemoved = true });
        var before = l.Profile.Coins;
        // Taken away only now, because the level had to be played first.
        l.Profile.Lives = 0;
        l.host.StepSeconds(0.5f);
        l.Main.ClickHandler(LobbyMainScreen.PlayButton);
        Assert.Equal(before + coins, l.Profile.Coins);
        // With the flights granted early, the page comes to rest in the same call instead of
        // staying in the awarding state.
        Assert.Equal(LobbyMainScreen.State.Idle, l.Main.state);
        Assert.NotNull(l.Main.m_activePopup);
        Assert.StartsWith("LivesPopup", l.Main.m_activePopup!.gameObject.name);
        Assert.Equal(GameMgr.State.Menu, GameMgr.Instance!.state);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Play_on_the_flower_tutorials_level_waits_for_the_flights()
    {
        using var l = WonLevel(8, out _);
        var flowerLevel = Numbloom.Game.Core.Localisation.TutorialConfigManager.Instance!.GetLevelForTutorial(PlayerProfile.TutorialType.Flower);
        // Puts the player on the tutorial's level, whose number is asked from the configuration,
        // so that Play would start that one.
        l.Profile.Level = flowerLevel;
        l.host.StepSeconds(0.5f);
        var pieces = l.Main.m_prizeQueue.pieceCount;
        l.Main.ClickHandler(LobbyMainScreen.PlayButton);
        // An unchanged count with no frame in between means the click neither granted nor dropped
        // a piece, unlike an ordinary Play, which empties the queue at once.
        Assert.Equal(pieces, l.Main.m_prizeQueue.pieceCount);
        Assert.Equal(LobbyMainScreen.State.AwardingPrizes, l.Main.state);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void Lives_bought_with_coins_fly_to_the_heart_and_count_in_as_they_land()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 4, Lives = 2, Coins = 5000 });
        l.Main.ClickHandler(LobbyMainScreen.HeartButton);
        var popup = Assert.IsType<MenuNoLivesPopup>(l.Main.m_activePopup);
        popup.ClickHandler("BuyLifesForCoinButton");
        Assert.True(l.host.StepUntil(() => l.Main.state == LobbyMainScreen.State.AwardingPrizesStatic, 2f));
        // The purchase does not show in the live count yet: it stays at 2 until the pieces land,
        // then 2 + 3 makes 5.
        Assert.Equal(2, l.Profile.Lives);
        Assert.Equal("+3", l.Main.m_prizesToAwardObjects[PT.Life][0].m_text!.text);
        l.WaitForRest(5f);
        Assert.Equal(5, l.Profile.Lives);
        Assert.Equal("5", l.Main.m_livesText!.text);
        Assert.Equal(5, OnDisk(l).Lives);
        Assert.Empty(l.Errors());
    }

    [Fact]
    public void A_crates_two_gold_prizes_fly_under_the_first_ones_label_and_grant_their_sum_and_unlimited_lives_fly_whole()
    {
        using var l = new LobbyRun(new PlayerProfile(5) { Level = 8, Coins = 100 });
        // Kept only to see that the end moves later; no exact end is checked.
        var until = l.Profile.UnlimitedHealthEndDate;
        var centre = l.Main.PageCentre;
        // Prizes and places go in pairs by index. The gem prize of 0 gives nothing, yet the award
        // as a whole is still accepted.
        Assert.True(l.Main.AwardPrizes([P(PT.Gold, 10), P(PT.UnlimitedLife, 60), P(PT.Gold, 30), P(PT.Gem, 0)],
            [centre, centre + new Vector2(200, 0), centre, centre], 0.3f));
        var gold = l.Main.m_prizesToAwardObjects[PT.Gold];
        // Ten pieces for the 10 and ten for the 30, all in one list under the first prize's label.
        Assert.Equal(20, gold.Count);
        Assert.Equal("+10", gold[0].m_text!.text);
        Assert.Equal(" ", Assert.Single(l.Main.m_prizesToAwardObjects[PT.UnlimitedLife]).m_text!.text);
        // Shown in place for the delay, then flown.
        l.host.StepSeconds(0.2f);
        Assert.Equal(LobbyMainScreen.State.AwardingPrizesStatic, l.Main.state);
        Assert.Equal(100, l.Profile.Coins);
        l.WaitForRest(6f);
        // 100 + 10 + 30: both gold prizes count, although the label showed only the first.
        Assert.Equal(140, l.Profile.Coins);
        Assert.True(l.Profile.UnlimitedHealthEndDate > until);
        Assert.Equal(140, OnDisk(l).Coins);
        Assert.Equal(0, l.Profile.Gems);
        Assert.Empty(l.Errors());
    }
}
