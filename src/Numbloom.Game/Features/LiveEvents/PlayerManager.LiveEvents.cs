using Numbloom.Engine;
using Numbloom.Game.Features.LiveEvents;

namespace Numbloom.Game.Core.Profile;

// The joined live event: joining, the simulated opponents, the player's pace and rank, the event's times and its end.
// Nothing of it is seen before the server time has come in this run: a stored event simply waits.
public partial class PlayerManager
{
    /// <summary>The live event the player has joined, or none until the server time has come in this run.</summary>
    public LiveEvent? GetCurrentEvent() => ServerTimeKnown ? playerProfile?._CurrentEvent : null;

    /// <summary>
    /// The start rule: with no event joined and the server time in, the next event of the rotation starts once its
    /// unlock time has come and the player's level reaches it. Answers the event started, or none.
    /// </summary>
    public LiveEvent? TryStartNextLiveEvent()
    {
        var p = playerProfile;
        var events = LiveEventsManager.Instance;
        if (p == null || events == null || !ServerTimeKnown || GetCurrentEvent() != null) return null;
        var now = Now;
        if (p.NextEventUnlockDate == DateTime.MinValue) p.NextEventUnlockDate = now;
        var upcoming = events.GetUpcomingLiveEvents();
        if (upcoming.Count == 0) return null;
        var next = upcoming[0];
        if (now < LiveEvent.After(p.NextEventUnlockDate, next.startDelay - 1) || p.Level + 1 < next.minLevel) return null;
        SetActiveEvent(next);
        return GetCurrentEvent();
    }

    /// <summary>Joins the event: a copy of its definition, fresh opponents with shuffled names, the next unlock fixed.</summary>
    public void SetActiveEvent(LiveEvent liveEvent)
    {
        var p = playerProfile;
        if (p == null || liveEvent == null || GetCurrentEvent() != null || !ServerTimeKnown) return;
        var names = LiveEventsManager.Instance?.GetEventPlayerNames() ?? new List<string>();
        var copy = liveEvent.CopyDefinition();
        var now = Now;
        p.CurrentEventPoints = 0;
        p.CurrentEventRank = copy.opponentsAtStart;
        p._CurrentEvent = copy;
        p.CurrentEventUnlockDate = now;
        p.NextEventUnlockDate = LiveEvent.After(now, (double)copy.startDelay + copy.duration + copy.delayUntilNext);
        p.CurrentEventOpponents = CreateOpponents(copy, names, now, p);
        UpdateLiveEventOpponents();
        Save(false);
        SendAnalytics("EventJoined", new Dictionary<string, object>
        {
            ["eventId"] = copy.id.ToString(),
            ["level"] = p.Level + 1,
            ["ve"] = p.DollarsSpent,
            ["daysPlayed"] = GetTotalDaysPlayed(),
        }, true, true, true);
    }

    private List<LiveEventOpponent> CreateOpponents(LiveEvent ev, List<string> names, DateTime now, PlayerProfile p)
    {
        var opponents = new List<LiveEventOpponent>(Math.Max(0, ev.opponentsAmount));
        if (names.Count == 0)
        {
            Debug.LogWarning("Live event: no opponent names; the player competes alone");
            return opponents;
        }
        if (names.Count < ev.opponentsAmount)
            Debug.LogWarning($"Live event: {names.Count} opponent names for {ev.opponentsAmount} opponents; names are used again");
        var random = World?.Random ?? GameWorld.Current.Random;
        var later = Math.Max(1, ev.opponentsAmount - ev.opponentsAtStart);
        for (var i = 0; i < ev.opponentsAmount; i++)
        {
            var o = new LiveEventOpponent { name = names[i % names.Count], lastUpdateTime = DateTime.MinValue };
            if (i <= ev.opponentsAtStart)
            {
                o.score = (int)Math.Ceiling(random.Range(0.5f * ev.opponentStartScore, 2f * ev.opponentStartScore));
                o.visibilityTime = now;
                if (p.CurrentEventRank == ev.opponentsAtStart && o.score == 0) p.CurrentEventRank = i;
            }
            else
            {
                o.score = 0;
                o.visibilityTime = LiveEvent.After(now, (double)(i - ev.opponentsAtStart) / later * ev.opponentsSecondsToPopulateFully);
            }
            var f = (double)i / ev.opponentsAmount;
            o.multiplier = (float)(ev.opponentMinMultiplier + (ev.opponentMaxMultiplier - ev.opponentMinMultiplier) * (1 - f));
            o.minDeltaFromPlayer = (int)Math.Round((1 - f) * (ev.minDeltaFromPlayerTop - ev.minDeltaFromPlayerBottom) + ev.minDeltaFromPlayerBottom);
            o.maxDeltaFromPlayer = (int)Math.Round((1 - f) * (ev.maxDeltaFromPlayerTop - ev.maxDeltaFromPlayerBottom) + ev.maxDeltaFromPlayerBottom);
            o.updateIntervalSeconds = random.Range(60f, 180f);
            opponents.Add(o);
        }
        return opponents;
    }

    /// <summary>Moves every visible opponent on by the player's pace since its last move, kept near the player's points.</summary>
    public void UpdateLiveEventOpponents()
    {
        var ev = GetCurrentEvent();
        var p = playerProfile;
        if (ev == null || p == null) return;
        var now = Now;
        if (p.EventScorePerMinute <= 0 || (now - p.EventScorePerMinuteUpdateTime).TotalMinutes > 5)
        {
            p.EventScorePerMinute = ev.scorePerMinute;
            p.EventScorePerMinuteUpdateTime = now;
        }
        var end = EventEnd(p, ev);
        var t = now >= end ? end : now;
        var rate = CalculatePlayerEventScorePerMinute();
        var points = p.CurrentEventPoints;
        var moved = false;
        foreach (var o in p.CurrentEventOpponents)
        {
            if (o == null || !o.IsActive(t)) continue;
            if (o.lastUpdateTime == DateTime.MinValue) o.lastUpdateTime = t;
            var elapsed = (t - o.lastUpdateTime).TotalSeconds;
            // A stored interval of 0 or less would move it every frame by an endless amount.
            var interval = o.updateIntervalSeconds > 0 ? o.updateIntervalSeconds : 60f;
            if (elapsed < interval) continue;
            var old = o.score;
            var gain = (long)Math.Truncate(rate * (elapsed / interval) * o.multiplier);
            var value = old + gain;
            long low = Math.Max(old, (long)points + o.minDeltaFromPlayer);
            long high = (long)points + o.maxDeltaFromPlayer;
            if (value < low) value = low;
            else if (value > high) value = high;
            o.score = (int)Math.Clamp(value, 0, int.MaxValue);
            o.lastUpdateTime = t;
            moved = true;
        }
        p.EventOpponentsLastRefreshDate = now;
        // Opponents move at most once a minute each: what they did is kept at once, not only with the next save.
        if (moved) Save(false);
    }

    /// <summary>The pace handed to the opponents: a share of the player's own, less after buying, boosters or a quick replay.</summary>
    public float CalculatePlayerEventScorePerMinute()
    {
        var ev = GetCurrentEvent();
        var p = playerProfile;
        if (ev == null || p == null) return 0f;
        var b = ev.baseOpponentPercentage;
        var start = LiveEvent.After(p.CurrentEventUnlockDate, ev.startDelay);
        var share = b;
        if (p.LastSpentDate >= start) share += b * -0.2f;
        if (p.LastLevelBoostersUsed > 2) share += b * -0.1f;
        if (p.LastMatchDate != DateTime.MinValue && (Now - p.LastMatchDate).TotalMinutes < 2) share += b * -0.1f;
        return share * p.EventScorePerMinute;
    }

    /// <summary>The player's 0-based place among the shown opponents, ahead of any it ties; -1 without an event.</summary>
    public int GetEventRankForCurrentPoints()
    {
        var shown = RefreshAndGetActiveOpponents();
        if (shown == null) return -1;
        var points = Profile.CurrentEventPoints;
        for (var i = 0; i < shown.Count; i++)
            if (shown[i].score <= points) return i;
        return shown.Count;
    }

    /// <summary>The opponents on the leaderboard (moved at least once), highest score first; null without an event.</summary>
    public List<LiveEventOpponent>? RefreshAndGetActiveOpponents()
    {
        if (GetCurrentEvent() == null) return null;
        UpdateLiveEventOpponents();
        return Profile.CurrentEventOpponents.Where(o => o != null && o.lastUpdateTime != DateTime.MinValue)
            .OrderByDescending(o => o.score).ToList();
    }

    public DateTime GetCurrentEventStartTime()
    {
        var ev = GetCurrentEvent();
        return ev == null ? DateTime.MinValue : LiveEvent.After(Profile.CurrentEventUnlockDate, ev.startDelay);
    }

    public DateTime GetCurrentEventEndTime()
    {
        var ev = GetCurrentEvent();
        return ev == null ? DateTime.MinValue : EventEnd(Profile, ev);
    }

    /// <summary>Now, but never past the event's end.</summary>
    public DateTime GetCurrentEventTime()
    {
        var ev = GetCurrentEvent();
        if (ev == null) return DateTime.MinValue;
        var end = EventEnd(Profile, ev);
        var now = Now;
        return now < end ? now : end;
    }

    public bool LiveEventReadyToComplete()
    {
        var ev = GetCurrentEvent();
        return ev != null && Now > EventEnd(Profile, ev);
    }

    /// <summary>Ends the joined event and answers the final rank's prizes; none without an event. Saved at once, so it pays once.</summary>
    public List<Prize>? CompleteLiveEvent()
    {
        var ev = GetCurrentEvent();
        if (ev == null) return null;
        var rank = GetEventRankForCurrentPoints();
        var group = ev.PrizesForRank(rank).Select(prize => prize.Clone()).ToList();
        var p = Profile;
        p.CompletedEvents++;
        p._CurrentEvent = null;
        p.CurrentEventOpponents = new List<LiveEventOpponent>();
        Save(false);
        return group;
    }

    /// <summary>The rank's box: its index in the crate skins and prize groups (the last serves every rank past them).</summary>
    public static int BoxIndexForRank(int rank, int groups) => groups <= 0 ? 0 : Math.Clamp(rank, 0, groups - 1);

    /// <summary>
    /// After a level: the pace a won level showed (items a minute since it started), or the event's own pace after
    /// a loss. Only for a level of an event that collected at least one item.
    /// </summary>
    public void SampleEventScorePerMinute(bool won, int collected, LiveEvent? levelEvent)
    {
        var p = playerProfile;
        var ev = GetCurrentEvent();
        if (p == null || ev == null || levelEvent == null || collected < 1 || p.EventSessionPerMinuteSampleStart == DateTime.MinValue) return;
        var now = Now;
        if (won)
        {
            // A level is never counted as shorter than a second: a clock that stood still gives no endless pace.
            var minutes = Math.Max(1.0 / 60, (now - p.EventSessionPerMinuteSampleStart).TotalMinutes);
            p.EventScorePerMinute = (float)(collected / minutes);
        }
        else
        {
            p.EventScorePerMinute = ev.scorePerMinute;
        }
        p.EventScorePerMinuteUpdateTime = now;
    }

    private static DateTime EventEnd(PlayerProfile p, LiveEvent ev) =>
        LiveEvent.After(p.CurrentEventUnlockDate, (double)ev.startDelay + ev.duration);
}
