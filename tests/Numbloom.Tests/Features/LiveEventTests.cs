using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Features.LiveEvents;
using Numbloom.Tests.Profile;

namespace Numbloom.Tests.Features;

/// <summary>A player manager on a hand-set clock with the live events of a table (the built-in one unless given).</summary>
internal sealed class EventFixture : IDisposable
{
    public readonly ProfileFixture fx = new();
    public readonly LiveEventsManager events;

    public EventFixture(int level = 11, string? table = null, string? names = null)
    {
        fx.Host.World.Random = new SeededRandom(7);
        events = new GameObject("LiveEvents").AddComponent<LiveEventsManager>();
        events.serverTimeKnown = () => fx.serverTime;
        if (table == null) events.Load();
        else events.Load(table, names);
        fx.LoadNew();
        Profile.Level = level;
    }

    public PlayerManager Player => fx.Manager;
    public PlayerProfile Profile => fx.Profile;

    public DateTime now { get => fx.now; set => fx.now = value; }

    public void Wait(double seconds) => fx.now = fx.now.AddSeconds(seconds);

    /// <summary>A won level that collected <paramref name="items"/> in <paramref name="minutes"/>: the pace is sampled, the items granted.</summary>
    public void PlayLevel(int items, double minutes = 3)
    {
        Profile.EventSessionPerMinuteSampleStart = now;
        Profile.LastMatchDate = now;
        Wait(minutes * 60);
        Player.SampleEventScorePerMinute(true, items, Player.GetCurrentEvent());
        if (items > 0) Player.AwardPrize(new Prize(Player.GetCurrentEvent()!.ItemPrizeType, items, null, null, 1f));
        Player.UpdateLiveEventOpponents();
    }

    public List<string> Errors() => fx.Host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    public void Dispose() => fx.Dispose();
}

public class LiveEventTableTests
{
    private const string Id = "3f6c2a1e-8d4b-4c7a-9e21-5b0d7f3a9c11";

    [Fact]
    public void A_row_gives_its_ten_values_with_prize_groups_by_rank_and_default_tuning()
    {
        using var host = new HeadlessHost();
        var table = $"header{{NL}}{Id}, EVENT_A ,0, 2 ,Gem:5+Gold:100|Hat:9:3+Life:1|Gold:10,12, 7.5 ,1,600,3600";
        var ev = Assert.Single(LiveEventsManager.ParseEvents(table));
        Assert.Equal((Guid.Parse(Id), " EVENT_A ", 0, 2, 12, 7.5f, 1, 600, 3600),
            (ev.id, ev.name, ev.imageIndex, ev.iconImageIndex, ev.minLevel, ev.itemChance, ev.startDelay, ev.delayUntilNext, ev.duration));
        var groups = ev.prizes!;
        Assert.Equal([2, 2, 1], groups.Select(g => g.Length));
        // A hat is always one, its index in the extra field.
        Assert.Equal((Prize.PrizeType.Hat, 1, "3"), (groups[1][0].type, groups[1][0].amount, groups[1][0].extraInfo));
        Assert.Equal((99, 5, 600, 0.4f), (ev.opponentsAmount, ev.opponentsAtStart, ev.opponentsSecondsToPopulateFully, ev.baseOpponentPercentage));
        // The last group serves every rank past the list.
        Assert.Same(groups[2][0], ev.PrizesForRank(40)[0]);
        Assert.Same(groups[0][0], ev.PrizesForRank(0)[0]);
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Theory]
    // too few columns (a comma missing), a bad id, a bad number: the row goes, the good one stays
    [InlineData("h{NL}" + Id + ",A,0,0,Gold:1,1,5,1,1{NL}" + Id + ",B,0,0,Gold:1,1,5,1,1,1", "B")]
    [InlineData("h{NL}not-a-guid,A,0,0,Gold:1,1,5,1,1,1{NL}" + Id + ",B,0,0,Gold:1,1,5,1,1,1", "B")]
    [InlineData("h{NL}" + Id + ",A,zero,0,Gold:1,1,5,1,1,1{NL}" + Id + ",B,0,0,Gold:1,1,5,1,1,1", "B")]
    // a row whose prizes are all unknown has nothing to pay and is left out
    [InlineData("h{NL}" + Id + ",A,0,0,Diamonds:5,1,5,1,1,1{NL}" + Id + ",B,0,0,Gold:1,1,5,1,1,1", "B")]
    // extra columns are ignored
    [InlineData("h{NL}" + Id + ",B,0,0,Gold:1,1,5,1,1,1,extra,more", "B")]
    [InlineData("h", "")]
    public void Rows_that_cannot_be_read_are_left_out(string table, string names)
    {
        using var host = new HeadlessHost();
        Assert.Equal(names, string.Concat(LiveEventsManager.ParseEvents(table).Select(e => e.name)));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData("Ann\nBob\nCid", 3)]
    [InlineData("Ann\r\nBob\r\nCid\r\n", 3)]
    [InlineData("Ann\rBob\n\nCid", 4)] // an empty line is an empty name
    [InlineData("", 0)]
    public void Names_split_on_any_line_break(string text, int count)
    {
        var names = LiveEventsManager.SplitNames(text);
        Assert.Equal(count, names.Count);
        Assert.DoesNotContain(names, n => n.Contains('\r') || n.Contains('\n'));
    }

    [Fact]
    public void The_built_in_table_has_the_three_events_and_enough_names_in_every_script()
    {
        using var host = new HeadlessHost();
        var events = new GameObject("E").AddComponent<LiveEventsManager>();
        events.Load();
        Assert.Equal([0, 1, 2], events.m_liveEvents.Select(e => e.imageIndex));
        Assert.Equal([0, 1, 2], events.m_liveEvents.Select(e => e.iconImageIndex));
        Assert.All(events.m_liveEvents, e => Assert.True(e.prizes!.Length >= 4 && e.duration > 0 && e.itemChance is > 0 and < 100));
        var names = events.m_eventPlayerNames;
        Assert.True(names.Count >= 200, $"{names.Count} names");
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.DoesNotContain(names, n => n.Trim().Length == 0);
        // Cyrillic, kana, Han and Hangul names as well as Latin ones.
        foreach (var (lo, hi) in new[] { (0x0400, 0x04FF), (0x3040, 0x30FF), (0x4E00, 0x9FFF), (0xAC00, 0xD7AF) })
            Assert.Contains(names, n => n.Any(c => c >= lo && c <= hi));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level is LogLevel.Error or LogLevel.Warning);
    }

    [Fact]
    public void An_empty_events_text_gives_no_event_and_reads_no_names()
    {
        using var host = new HeadlessHost();
        var events = new GameObject("E").AddComponent<LiveEventsManager>();
        events.Load("", "Ann\nBob");
        Assert.Empty(events.m_liveEvents);
        Assert.Empty(events.m_eventPlayerNames);
    }
}

public class LiveEventRulesTests
{
    [Theory]
    [InlineData(7, new[] { 1, 2, 0 })]
    [InlineData(0, new[] { 0, 1, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    public void The_rotation_moves_on_with_every_completed_event(int completed, int[] order)
    {
        using var e = new EventFixture();
        e.Profile.CompletedEvents = completed;
        Assert.Equal(order, e.events.GetUpcomingLiveEvents().Select(x => x.imageIndex));
    }

    [Theory]
    [InlineData(11, true)]  // level index 11 is shown as 12: the first event's level
    [InlineData(10, false)]
    public void An_event_starts_at_its_level(int level, bool starts)
    {
        using var e = new EventFixture(level);
        Assert.Equal(starts, e.Player.TryStartNextLiveEvent() != null);
        // The first look fixes the unlock date, whatever the level.
        Assert.Equal(e.now, starts ? e.Profile.CurrentEventUnlockDate : e.Profile.NextEventUnlockDate);
    }

    [Fact]
    public void Joining_makes_the_opponents_as_they_are_laid_out()
    {
        using var e = new EventFixture();
        var ev = e.Player.TryStartNextLiveEvent()!;
        Assert.Contains("EventJoined", e.fx.Analytics.Names);
        var all = e.Profile.CurrentEventOpponents;
        Assert.Equal(99, all.Count);
        Assert.Equal(5, e.Profile.CurrentEventRank);
        Assert.Equal(0, e.Profile.CurrentEventPoints);
        Assert.Equal(99, all.Select(o => o.name).Distinct().Count());
        // Six there at once with 5 to 20 points; the player with none is last of them.
        var shown = e.Player.RefreshAndGetActiveOpponents()!;
        Assert.Equal(6, shown.Count);
        Assert.All(shown, o => Assert.InRange(o.score, 5, 20));
        Assert.Equal(6, e.Player.GetEventRankForCurrentPoints());
        // The first and last opponents' pace and bounds; the later ones come in even steps over 600 s.
        Assert.Equal((1.2f, -50, 50), (all[0].multiplier, all[0].minDeltaFromPlayer, all[0].maxDeltaFromPlayer));
        Assert.Equal(0.309, all[98].multiplier, 3);
        Assert.Equal((-198, -49), (all[98].minDeltaFromPlayer, all[98].maxDeltaFromPlayer));
        Assert.Equal(6.38, (all[6].visibilityTime - e.now).TotalSeconds, 2);
        Assert.Equal(593.62, (all[98].visibilityTime - e.now).TotalSeconds, 2);
        Assert.All(all, o => Assert.InRange(o.updateIntervalSeconds, 60f, 180f));
        // The copy keeps the prizes without their pictures.
        Assert.NotSame(e.events.m_liveEvents[0], ev);
        Assert.NotSame(e.events.m_liveEvents[0].prizes![0][0], ev.prizes![0][0]);
        Assert.Empty(e.Errors());
    }

    [Theory]
    // player points, opponent score, bounds, pace: the opponent's next score
    [InlineData(30, 100, -50, 50, 0f, 80)]   // far ahead: pulled back to the player + its upper bound
    [InlineData(100, 10, -50, 50, 0f, 50)]   // far behind with no pace: lifted to the player + its lower bound
    [InlineData(0, 0, -200, -50, 0f, 0)]     // never below zero
    [InlineData(20, 15, -50, 50, 10f, 27)]   // 10 a minute, over 1 interval, x1.2: 12 more
    public void An_opponent_moves_by_the_pace_within_its_bounds(int points, int score, int min, int max, float pace, int expected)
    {
        using var e = new EventFixture();
        e.Player.TryStartNextLiveEvent();
        e.Profile.CurrentEventPoints = points;
        var o = new LiveEventOpponent
        {
            score = score,
            multiplier = 1.2f,
            minDeltaFromPlayer = min,
            maxDeltaFromPlayer = max,
            name = "X",
            visibilityTime = e.now,
            lastUpdateTime = e.now,
            updateIntervalSeconds = 60,
        };
        e.Profile.CurrentEventOpponents = [o];
        e.Profile.CurrentEventUnlockDate = e.now.AddHours(-1); // well into the event: no spending penalty applies
        e.Profile.EventScorePerMinute = pace / 0.4f;
        e.Profile.EventScorePerMinuteUpdateTime = e.now;
        e.Wait(59);
        e.Player.UpdateLiveEventOpponents();
        Assert.Equal(score, o.score); // not a whole interval yet
        e.Wait(1);
        if (pace > 0) e.Profile.EventScorePerMinuteUpdateTime = e.now;
        e.Player.UpdateLiveEventOpponents();
        Assert.Equal(expected, o.score);
    }

    [Theory]
    // spent since the start, boosters used, last level started under two minutes ago: the share of the player's pace
    [InlineData(false, 0, false, 0.4f)]
    [InlineData(true, 0, false, 0.32f)]
    [InlineData(false, 3, false, 0.36f)]
    [InlineData(true, 3, true, 0.24f)]
    public void The_opponents_pace_follows_the_player(bool spent, int boosters, bool recent, float share)
    {
        using var e = new EventFixture();
        e.Player.TryStartNextLiveEvent();
        e.Wait(3600);
        e.Profile.EventScorePerMinute = 10;
        e.Profile.LastSpentDate = spent ? e.now : DateTime.MinValue;
        e.Profile.LastLevelBoostersUsed = boosters;
        e.Profile.LastMatchDate = recent ? e.now.AddMinutes(-1) : e.now.AddMinutes(-10);
        Assert.Equal(share * 10, e.Player.CalculatePlayerEventScorePerMinute(), 4);
    }

    [Fact]
    public void A_tie_ranks_the_player_ahead()
    {
        using var e = new EventFixture();
        e.Player.TryStartNextLiveEvent();
        var top = e.Player.RefreshAndGetActiveOpponents()![0];
        e.Profile.CurrentEventPoints = top.score;
        Assert.Equal(0, e.Player.GetEventRankForCurrentPoints());
    }

    [Fact]
    public void Without_the_server_time_nothing_is_seen_started_or_moved()
    {
        using var e = new EventFixture();
        e.Player.TryStartNextLiveEvent();
        var scores = e.Profile.CurrentEventOpponents.Select(o => o.score).ToList();
        e.fx.serverTime = false;
        e.Wait(3600);
        Assert.Null(e.Player.GetCurrentEvent());
        Assert.NotNull(e.Profile._CurrentEvent); // still stored
        Assert.Empty(e.events.GetUpcomingLiveEvents());
        Assert.Equal(-1, e.Player.GetEventRankForCurrentPoints());
        Assert.Null(e.Player.CompleteLiveEvent());
        e.Player.UpdateLiveEventOpponents();
        Assert.Equal(scores, e.Profile.CurrentEventOpponents.Select(o => o.score));
        e.Profile._CurrentEvent = null;
        Assert.Null(e.Player.TryStartNextLiveEvent());
        e.Player.SetActiveEvent(e.events.m_liveEvents[0]);
        Assert.Null(e.Profile._CurrentEvent);
    }

    [Theory]
    [InlineData(3, 3)]   // three names for 99: each name comes back
    [InlineData(0, 0)]   // none at all: the player is alone
    public void Fewer_names_than_opponents_are_used_again(int names, int distinct)
    {
        var table = "h{NL}3f6c2a1e-8d4b-4c7a-9e21-5b0d7f3a9c11,E,0,0,Gold:1,1,5,1,60,600";
        using var e = new EventFixture(table: table, names: string.Join("\n", Enumerable.Range(0, names).Select(i => "N" + i)));
        e.Player.TryStartNextLiveEvent();
        Assert.NotNull(e.Player.GetCurrentEvent());
        Assert.Equal(names == 0 ? 0 : 99, e.Profile.CurrentEventOpponents.Count);
        Assert.Equal(distinct, e.Profile.CurrentEventOpponents.Select(o => o.name).Distinct().Count());
        Assert.Equal(names == 0 ? 0 : 6, e.Player.GetEventRankForCurrentPoints());
        Assert.Empty(e.Errors());
    }
}

public class LiveEventOverDaysTests
{
    [Fact]
    public void An_event_runs_from_its_start_to_its_prizes_and_the_next_one_comes_after_its_delay()
    {
        using var e = new EventFixture();
        var ev = e.Player.TryStartNextLiveEvent()!;
        Assert.Equal("EVENT_NAME_CROWNS", ev.name);
        var joined = e.now;

        // An afternoon of levels, one every ten minutes, collecting a few crowns each.
        for (var i = 0; i < 12; i++)
        {
            e.PlayLevel(4);
            e.Wait(7 * 60);
        }
        Assert.Equal(48, e.Profile.CurrentEventPoints);
        var shown = e.Player.RefreshAndGetActiveOpponents()!;
        Assert.Equal(99, shown.Count); // all there after ten minutes
        // The opponents keep near the player: none further ahead than its bound, the leaders within reach.
        Assert.All(e.Profile.CurrentEventOpponents, o => Assert.True(o.score <= Math.Max(0, 48 + o.maxDeltaFromPlayer), $"{o.name} {o.score}"));
        Assert.True(shown[0].score > 20, $"the leader has {shown[0].score}");
        var rank = e.Player.GetEventRankForCurrentPoints();
        Assert.InRange(rank, 0, 99);

        // A restart mid-event: the stored profile brings back the same opponents and points.
        e.Player.Save(true);
        var reloaded = PlayerProfile.Load(e.fx.StoredText!, 5)!;
        Assert.Equal(e.Profile.CurrentEventOpponents.Select(o => (o.name, o.score, o.lastUpdateTime)),
            reloaded.CurrentEventOpponents.Select(o => (o.name, o.score, o.lastUpdateTime)));
        Assert.Equal((48, ev.id), (reloaded.CurrentEventPoints, reloaded._CurrentEvent!.id));
        e.Player.playerProfile = reloaded;
        Assert.Equal(rank, e.Player.GetEventRankForCurrentPoints());

        // Three days on the event is over; the opponents stopped at its end.
        e.Wait(3 * 86400);
        Assert.True(e.Player.LiveEventReadyToComplete());
        Assert.Equal(joined.AddSeconds(1 + 259200), e.Player.GetCurrentEventEndTime());
        Assert.Equal(e.Player.GetCurrentEventEndTime(), e.Player.GetCurrentEventTime());
        var atEnd = e.Player.RefreshAndGetActiveOpponents()!.Select(o => o.score).ToList();
        e.Wait(86400);
        Assert.Equal(atEnd, e.Player.RefreshAndGetActiveOpponents()!.Select(o => o.score));

        var finalRank = e.Player.GetEventRankForCurrentPoints();
        var prizes = e.Player.CompleteLiveEvent()!;
        Assert.Equal(ev.PrizesForRank(finalRank).Select(p => (p.type, p.amount)), prizes.Select(p => (p.type, p.amount)));
        Assert.Equal(1, e.Profile.CompletedEvents);
        Assert.Null(e.Profile._CurrentEvent);
        Assert.Empty(e.Profile.CurrentEventOpponents);
        // Paid once: a second completion has nothing.
        Assert.Null(e.Player.CompleteLiveEvent());
        Assert.False(e.Player.LiveEventReadyToComplete());

        // The next event (paws) unlocks half a day after the end and starts an hour later.
        var nextUnlock = joined.AddSeconds(1 + 259200 + 43200);
        Assert.Equal(nextUnlock, e.Profile.NextEventUnlockDate);
        e.now = nextUnlock.AddSeconds(3600 - 2);
        Assert.Null(e.Player.TryStartNextLiveEvent());
        e.Wait(1);
        Assert.Equal("EVENT_NAME_PAWS", e.Player.TryStartNextLiveEvent()?.name);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void A_stored_event_gone_from_the_table_still_runs_and_pays_from_its_copy()
    {
        using var e = new EventFixture();
        e.Player.TryStartNextLiveEvent();
        e.PlayLevel(30);
        e.events.Load("header{NL}c7b15f08-64e9-4a3d-8f70-2e9a1b6d4c35,OTHER,2,2,Gold:1,1,5,1,60,600", "A\nB");
        Assert.Equal("EVENT_NAME_CROWNS", e.Player.GetCurrentEvent()!.name);
        e.Wait(4 * 86400);
        var prizes = e.Player.CompleteLiveEvent()!;
        Assert.NotEmpty(prizes);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void A_clock_that_jumps_back_a_day_moves_nobody_back_and_breaks_nothing()
    {
        using var e = new EventFixture();
        e.Player.TryStartNextLiveEvent();
        e.PlayLevel(10);
        e.Wait(3600);
        var before = e.Player.RefreshAndGetActiveOpponents()!.Select(o => (o.name, o.score)).ToDictionary(x => x.name!, x => x.score);
        e.Wait(-86400);
        Assert.False(e.Player.LiveEventReadyToComplete());
        var after = e.Player.RefreshAndGetActiveOpponents()!;
        Assert.All(after, o => Assert.True(o.score >= before.GetValueOrDefault(o.name!), o.name));
        Assert.InRange(e.Player.GetEventRankForCurrentPoints(), 0, 99);
        // Time runs on again and the event ends once.
        e.Wait(5 * 86400);
        Assert.NotNull(e.Player.CompleteLiveEvent());
        Assert.Null(e.Player.CompleteLiveEvent());
        Assert.Equal(1, e.Profile.CompletedEvents);
        Assert.Empty(e.Errors());
    }

    [Fact]
    public void A_rank_past_the_prize_groups_gets_the_last_group_and_a_broken_copy_pays_nothing_without_crashing()
    {
        using var e = new EventFixture();
        var ev = e.Player.TryStartNextLiveEvent()!;
        e.Wait(3600);
        Assert.Same(ev.prizes![^1], ev.prizes[PlayerManager.BoxIndexForRank(98, ev.prizes.Length)]);
        e.Wait(4 * 86400);
        ev.prizes = null; // a hand-edited save
        Assert.Empty(e.Player.CompleteLiveEvent()!);
        Assert.Equal(1, e.Profile.CompletedEvents);
        Assert.Empty(e.Errors());
    }
}
