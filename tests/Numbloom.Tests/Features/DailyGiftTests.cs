/*
 * Covers the daily gift from its text table to the claimed prize. The first two classes call the
 * parser, the amount text and the day title directly; the last plays the lobby through GiftRun,
 * which wraps a LobbyRun and puts a hand-set clock into the player manager. There a test sets the
 * time, asks whether the balloon shows, and takes the gift by tapping. Days count from zero in the
 * table and from one in the title. The game's managers are static instances, so a test that needs
 * two runs disposes the first before starting the second.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.DailyGift;
using Numbloom.Game.Lobby;
using Numbloom.Tests.Lobby;

namespace Numbloom.Tests.Features;

/// <summary>
/// Pins down the table's format: a header row that is dropped, rows split by {NL}, prizes split by
/// a bar, and cells of type, amount, extra and probability split by colons.
/// </summary>
public class DailyGiftTableTests
{
    [Fact]
    public void A_row_is_split_into_prizes_with_an_optional_extra_and_probability()
    {
        using var host = new HeadlessHost();
        // Life:1::0.25 leaves the extra cell empty to reach the probability, which is 1 when left
        // out. The spaces around Bomb and the line break before Hat must not spoil their cells.
        var days = DailyGiftManager.Parse("header{NL}Gold:50|Life:1::0.25| Bomb : 2 {NL}\nHat:0:3{NL}");
        Assert.Equal(2, days.Count);
        Assert.Equal([Prize.PrizeType.Gold, Prize.PrizeType.Life, Prize.PrizeType.Bomb], days[0].Select(p => p.type));
        Assert.Equal([50, 1, 2], days[0].Select(p => p.amount));
        Assert.Equal(0.25f, days[0][1].probability);
        Assert.Equal(1f, days[0][0].probability);
        // A hat is always one, whatever the amount column says.
        Assert.Equal((Prize.PrizeType.Hat, 1, "3"), (days[1][0].type, days[1][0].amount, days[1][0].extraInfo));
    }

    /// <summary>
    /// Dropping a row moves the later ones up: with Diamonds:5 gone, the Gold:1 row becomes day 0,
    /// which is why that case still expects one day with one prize.
    /// </summary>
    [Theory]
    // unknown types and bad amounts are skipped, the rest of the row stays
    [InlineData("h{NL}Diamonds:5|Gold:10", 1, 1)]
    [InlineData("h{NL}Gold:ten|Gem:2|Life:1", 1, 2)]
    // a row with nothing usable is no day at all
    [InlineData("h{NL}Diamonds:5{NL}Gold:1", 1, 1)]
    [InlineData("h", 0, 0)]
    [InlineData("", 0, 0)]
    public void Bad_cells_and_empty_rows_are_left_out(string table, int days, int firstDayPrizes)
    {
        using var host = new HeadlessHost();
        var parsed = DailyGiftManager.Parse(table);
        Assert.Equal(days, parsed.Count);
        if (days > 0) Assert.Equal(firstDayPrizes, parsed[0].Count);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Days_cycle_through_the_table_and_the_built_in_table_has_a_week_of_nine_different_prizes()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Gifts");
        var gifts = go.AddComponent<DailyGiftManager>();
        gifts.Load();
        Assert.True(gifts.m_dailyPrizes.Count >= 7);
        // Type and amount together make a prize different, so the same type may come twice in a
        // row with different amounts.
        foreach (var day in gifts.m_dailyPrizes)
            Assert.Equal(9, day.Select(p => (p.type, p.amount)).Distinct().Count());
        var n = gifts.m_dailyPrizes.Count;
        // Days wrap by remainder: with seven rows day 9 would be row 2, and day n is row 0 again.
        // Same asks for the very list held in the table, not an equal one.
        Assert.Same(gifts.m_dailyPrizes[9 % n], gifts.GetPrizesForDay(9));
        Assert.Same(gifts.m_dailyPrizes[0], gifts.GetPrizesForDay(n));
        // Loading replaces the old table. With no rows left there is nothing to take a remainder
        // by, and the answer must be an empty list rather than an exception.
        gifts.Load("header");
        Assert.Empty(gifts.GetPrizesForDay(3));
        Assert.False(gifts.HasPrizes);
    }

    /// <summary>
    /// Unlimited life is given in minutes: from 60 on it shows whole hours rounded down, so 90
    /// reads 1h, and below that minutes. A single coin still has the text x1, but it is not shown.
    /// </summary>
    [Theory]
    [InlineData(Prize.PrizeType.UnlimitedLife, 90, "1h", true)]
    [InlineData(Prize.PrizeType.UnlimitedLife, 60, "1h", true)]
    [InlineData(Prize.PrizeType.UnlimitedLife, 45, "45m", true)]
    [InlineData(Prize.PrizeType.Gold, 1, "x1", false)]
    [InlineData(Prize.PrizeType.Gold, 5, "x5", true)]
    public void The_amount_under_a_prize(Prize.PrizeType type, int amount, string text, bool shown)
    {
        var p = new Prize(type, amount, null, null, 1f);
        Assert.Equal(text, DailyGiftItem.AmountText(p));
        Assert.Equal(shown, DailyGiftItem.AmountShown(p));
    }
}

/// <summary>The title over the balloons, with the day's number where each language puts it.</summary>
public class DailyGiftTitleTests
{
    [Theory]
    [InlineData("en", 0, "Day 1")]
    [InlineData("ru", 6, "День 7")]
    [InlineData("ja", 2, "3日目")]
    [InlineData("zh", 2, "第3天")]
    [InlineData("ko", 9, "10일차")]
    public void The_day_number_stands_where_the_language_puts_it(string language, int day, string title)
    {
        using var host = new HeadlessHost();
        // Loads the built-in translations, so a language whose text loses its place for the number
        // fails here.
        var table = Numbloom.Tests.Core.Localisation.LocalisationManagerTests.NewManager();
        table.Load(Numbloom.Game.Resources.BuiltInText.Read("localisation.txt")!);
        Assert.Equal(title, DailyGiftMenuSection.DayTitle(table.GetLocalisation(DailyGiftMenuSection.DayTitleId, language), day));
    }

    [Fact]
    public void A_text_with_no_place_for_the_number_gets_it_after()
    {
        Assert.Equal("Tag 4", DailyGiftMenuSection.DayTitle("Tag", 3));
    }
}

/// <summary>The whole game at a level with gifts, on a hand-set clock, the gift taken through the balloons as a player would.</summary>
public class DailyGiftLobbyTests
{
    /// <summary>
    /// Half an hour before midnight, so that adding one hour changes the date while hardly any of
    /// the 24 hours has passed.
    /// </summary>
    private static readonly DateTime Day0 = new(2026, 3, 10, 23, 30, 0, DateTimeKind.Utc);

    private sealed class GiftRun : IDisposable
    {
        public readonly LobbyRun lobby;
        /// <summary>
        /// Read through the hooks at each call, so a test moves time or hides the server clock by
        /// setting these fields. Stepping the host does not move this clock.
        /// </summary>
        public DateTime now = Day0;
        public bool serverTime = true;

        public GiftRun(PlayerProfile? profile = null)
        {
            profile ??= Returning();
            lobby = new LobbyRun(profile);
            Hook();
        }

        /// <summary>
        /// Needs the player manager that the lobby run creates, so it comes after the run in the
        /// constructor.
        /// </summary>
        public void Hook()
        {
            var player = PlayerManager.Instance!;
            player.clock = () => now;
            player.serverTimeKnown = () => serverTime;
        }

        public LobbyMainScreen Main => lobby.Main;

        /// <summary>
        /// Steps the game for 1.2 s before looking, which gives the page time to react to a changed
        /// clock or table.
        /// </summary>
        public bool BalloonShown()
        {
            lobby.host.StepSeconds(1.2f);
            return Main.m_baloonAnim!.gameObject.activeSelf;
        }

        /// <summary>Pops balloon <paramref name="index"/> and claims; answers the claimed prize.</summary>
        public Prize TakeGift(int index)
        {
            lobby.Click(LobbyMainScreen.DailyGiftReadyButton);
            var section = Main.m_dailyGift!;
            Assert.True(lobby.host.StepUntil(() => section.gameObject.activeSelf && section.m_dailyGiftItems.All(i => i.state == DailyGiftItem.State.Ready), 4f),
                "the balloons did not arrive");
            var item = section.m_dailyGiftItems[index];
            lobby.host.Click(lobby.Centre(item.m_baloonAnim!.gameObject));
            Assert.True(lobby.host.StepUntil(() => section.m_descriptionText!.text.Length > 0, 5f), "the other balloons did not open");
            var prize = item.m_prize!;
            lobby.host.Click(new Vector2(540, 300));
            Assert.True(lobby.host.StepUntil(() => Main.state == LobbyMainScreen.State.Idle && !section.gameObject.activeSelf, 3f), "the gift was not claimed");
            return prize;
        }

        public void Dispose() => lobby.Dispose();
    }

    private static PlayerProfile Returning()
    {
        // No live event comes due in these days: its popup would stand over the balloons.
        return new PlayerProfile(5) { Level = 20, Lives = 5, NextEventUnlockDate = Day0.AddYears(1) };
    }

    [Fact]
    public void One_gift_a_day_on_the_server_clock_and_none_when_the_clock_goes_back()
    {
        using var g = new GiftRun();
        var profile = PlayerManager.Instance!.playerProfile!;
        var coins = profile.Coins;

        // The first day: the balloon is up, and the popped balloon pays the first prize of the first row.
        Assert.True(g.BalloonShown());
        var prize = g.TakeGift(4);
        // Balloon 4 was popped, yet the prize is the first of the row: the choice of balloon does
        // not change what the player gets.
        var day0 = DailyGiftManager.Instance!.GetPrizesForDay(0)[0];
        Assert.Equal((day0.type, day0.amount), (prize.type, prize.amount));
        Assert.Equal(1, profile.DailyGiftCurrentClaimedDay);
        // The coins grow only when the prize is gold; for another type they must stay as they
        // were.
        Assert.Equal(coins + (prize.type == Prize.PrizeType.Gold ? prize.amount : 0), profile.Coins);
        Assert.False(g.BalloonShown());

        // Past midnight is a new date but not a day later: still none.
        g.now = Day0.AddHours(1);
        Assert.False(g.BalloonShown());
        // The claim was made at exactly Day0, as the clock stood still, so 23.9 hours is just
        // short of a full day and 24.1 just past it.
        g.now = Day0.AddHours(23.9);
        Assert.False(g.BalloonShown());

        // A day on, the second gift, from the second row.
        g.now = Day0.AddHours(24.1);
        Assert.True(g.BalloonShown());
        g.TakeGift(0);
        Assert.Equal(2, profile.DailyGiftCurrentClaimedDay);

        // A clock set back a day gives nothing again.
        g.now = Day0;
        Assert.False(g.BalloonShown());
        Assert.Empty(g.lobby.Errors());
    }

    [Fact]
    public void No_gift_before_the_server_time_nor_below_the_gift_level_nor_from_an_empty_table()
    {
        var low = Returning();
        low.Level = 5;
        using (var g = new GiftRun(low))
        {
            Assert.False(g.BalloonShown());
            Assert.False(g.Main.DailyGiftDue());
        }
        using (var g = new GiftRun())
        {
            g.serverTime = false;
            Assert.False(g.BalloonShown());
            // Pressing where the button was does nothing either.
            g.Main.ClickHandler(LobbyMainScreen.DailyGiftReadyButton);
            Assert.Equal(LobbyMainScreen.State.Idle, g.Main.state);
            Assert.Equal(0, PlayerManager.Instance!.playerProfile!.DailyGiftCurrentClaimedDay);

            g.serverTime = true;
            // The server time is known again and the level is high enough, so the empty table
            // alone keeps the balloon away.
            DailyGiftManager.Instance!.Load("header only");
            Assert.False(g.BalloonShown());
            Assert.Empty(g.lobby.Errors());
        }
    }

    [Fact]
    public void A_balloon_still_flying_cannot_be_popped_and_the_others_show_the_rest_of_the_row()
    {
        using var g = new GiftRun();
        // Three prizes for nine balloons, to show how a short row is spread out.
        DailyGiftManager.Instance!.Load("h{NL}Gold:7|Gem:2|Life:3");
        Assert.True(g.BalloonShown());
        g.lobby.Click(LobbyMainScreen.DailyGiftReadyButton);
        var section = g.Main.m_dailyGift!;
        Assert.True(g.lobby.host.StepUntil(() => section.gameObject.activeSelf, 2f));
        var first = section.m_dailyGiftItems[2];
        // Taps the item directly while it is still flying in; it must stay in Moving and remain
        // poppable once it has arrived.
        first.BaloonTapped();
        Assert.Equal(DailyGiftItem.State.Moving, first.state);
        Assert.True(g.lobby.host.StepUntil(() => first.state == DailyGiftItem.State.Ready, 3f));
        first.BaloonTapped();
        Assert.Equal((Prize.PrizeType.Gold, 7), (first.m_prize!.type, first.m_prize.amount));
        var others = section.m_dailyGiftItems.Where(i => i != first).Select(i => i.m_prize!.type).ToList();
        // The popped balloon takes Gold, the next takes Gem, and the last prize, Life, fills the
        // seven that are left: 1 + 1 + 7 = 9.
        Assert.Equal([Prize.PrizeType.Gem, .. Enumerable.Repeat(Prize.PrizeType.Life, 7)], others);
        // The day is counted and the gift paid at the pop, before the claim, in one save.
        Assert.True(g.lobby.host.StepUntil(() => PlayerManager.Instance!.playerProfile!.DailyGiftCurrentClaimedDay == 1, 2f));
        var stored = PlayerProfile.Load(g.lobby.host.World.Services.Require<IPreferences>().GetString(PlayerManager.ProfileKey), 5);
        Assert.Equal(1, stored!.DailyGiftCurrentClaimedDay);
        Assert.Equal(PlayerManager.Instance!.playerProfile!.Coins, stored.Coins);
        // Checked apart from the date itself, as DateTime equality ignores the kind and would not
        // notice a stored date coming back as local time.
        Assert.Equal(DateTimeKind.Utc, stored.DailyGiftLastClaimDate.Kind);
        Assert.Equal(PlayerManager.Instance.playerProfile.DailyGiftLastClaimDate, stored.DailyGiftLastClaimDate);
        Assert.Empty(g.lobby.Errors());
    }
}
