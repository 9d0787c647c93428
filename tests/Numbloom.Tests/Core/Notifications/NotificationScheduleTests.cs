/*
 * Checks which reminders GameMgr schedules for a given player profile, when they fire and what
 * they carry. A test sets up a PauseRig, changes its profile, calls ScheduleNotifications and
 * compares what the rig's notifier holds. The lives and away reminders work without the server
 * time, while the return and daily gift reminders need it. A scheduling pass replaces the earlier
 * set, also when notifications are switched off.
 */
using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Notifications;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Core.Notifications;

public class NotificationScheduleTests
{
    private const string Life = GameNotifications.LifeTitle;
    private const string Away = GameNotifications.AwayTitle;
    private const string Return = GameNotifications.ReturnTitle;
    private const string Gift = GameNotifications.DailyGiftTitle;

    private static readonly DateTime Now = PauseRig.Now;
    /// <summary>
    /// The away reminder counts from the device clock, unlike the others, which are compared with
    /// Now. 24.1 hours is 24 hours and 6 minutes.
    /// </summary>
    private static readonly DateTime AwayAt = PauseRig.DeviceNow.AddHours(24.1);

    /// <summary>
    /// Lives are full at 5 and one refill takes 1680 s. With 3 lives and a refill 100 s ago, the
    /// lives reminder fires after 2 * 1680 - 100 = 3260 s. With 4 lives and a refill 1700 s ago it
    /// would be due 20 s in the past, so there is none. Gift reminders fall 2, 7 and 14 days after
    /// the claim, and past ones are dropped. The return reminder needs a last level at least 7 days
    /// old and fires 7 days from now, not from that level.
    /// </summary>
    public static TheoryData<string, Action<PlayerProfile>, (string, DateTime)[]> Cases => new()
    {
        { "a new player", _ => { }, [(Away, AwayAt)] },
        {
            "two lives short, the last refill 100 s ago", p => { p.Lives = 3; p.LastRefillDate = Now.AddSeconds(-100); },
            [(Life, Now.AddSeconds(-100 + 2 * 1680)), (Away, AwayAt)]
        },
        { "full lives", p => { p.Lives = 5; p.LastRefillDate = Now.AddSeconds(-100); }, [(Away, AwayAt)] },
        { "lives refilled in full but not yet counted", p => { p.Lives = 4; p.LastRefillDate = Now.AddSeconds(-1700); }, [(Away, AwayAt)] },
        { "the last level 3 days ago", p => p.LastMatchDate = Now.AddDays(-3), [(Away, AwayAt)] },
        { "the last level 8 days ago", p => p.LastMatchDate = Now.AddDays(-8), [(Away, AwayAt), (Return, Now.AddDays(7))] },
        { "the last level exactly 7 days ago", p => p.LastMatchDate = Now.AddDays(-7), [(Away, AwayAt), (Return, Now.AddDays(7))] },
        { "a daily gift claimed yesterday", p => p.DailyGiftLastClaimDate = Now.AddDays(-1),
            [(Away, AwayAt), (Gift, Now.AddDays(1)), (Gift, Now.AddDays(6)), (Gift, Now.AddDays(13))] },
        { "a daily gift claimed 3 days ago: the 2-day reminder is past", p => p.DailyGiftLastClaimDate = Now.AddDays(-3),
            [(Away, AwayAt), (Gift, Now.AddDays(4)), (Gift, Now.AddDays(11))] },
        {
            "everything at once", p =>
            {
                // One life short with a refill just now gives 1680 s. The claim 2 hours ago moves
                // each gift reminder 2 hours before its full number of days, so the one for day 7
                // fires before the return reminder.
                p.Lives = 4;
                p.LastRefillDate = Now;
                p.LastMatchDate = Now.AddDays(-10);
                p.DailyGiftLastClaimDate = Now.AddHours(-2);
            },
            [(Life, Now.AddSeconds(1680)), (Away, AwayAt), (Gift, Now.AddDays(2).AddHours(-2)), (Return, Now.AddDays(7)),
             (Gift, Now.AddDays(7).AddHours(-2)), (Gift, Now.AddDays(14).AddHours(-2))]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scheduled_set_follows_the_profile_on_a_fixed_clock(string situation, Action<PlayerProfile> setUp, (string, DateTime)[] expected)
    {
        using var rig = new PauseRig();
        setUp(rig.Profile);
        rig.Mgr.ScheduleNotifications();
        // Sorted by firing time because the comparison depends on order; the cases may list their
        // reminders in any order.
        var want = expected.OrderBy(e => e.Item2).ToList();
        Assert.True(want.SequenceEqual(rig.Scheduled()), $"{situation}: {string.Join(", ", rig.Scheduled())}");
    }

    /// <summary>
    /// The profile is set so that all four kinds of reminder are due, with the gift one three
    /// times, which makes six notifications.
    /// </summary>
    [Fact]
    public void Every_notification_goes_through_the_one_channel_with_its_icons_group_and_texts_in_the_players_language()
    {
        using var rig = new PauseRig(texts: true);
        rig.Profile.Lives = 1;
        rig.Profile.LastMatchDate = Now.AddDays(-9);
        rig.Profile.DailyGiftLastClaimDate = Now;
        rig.Profile.Language = "de";
        rig.Mgr.ScheduleNotifications();
        // The second pass is deliberate: the channel must still be registered once, and the set
        // must hold six notifications, not twelve.
        rig.Mgr.ScheduleNotifications();

        var channel = Assert.Single(Assert.Single(rig.Notifier.initialisations));
        Assert.Equal(("default", "default", "default"), (channel.id, channel.name, channel.description));
        Assert.True(channel.canShowBadge && channel.enableLights && channel.enableVibration && channel.lockScreenPublic);
        Assert.False(channel.highPriority);
        Assert.Equal([1L], channel.vibrationPattern);

        var texts = LocalisationManager.Instance!;
        var expected = new[]
        {
            (GameNotifications.LifeTitle, GameNotifications.LifeMessage),
            (GameNotifications.AwayTitle, GameNotifications.AwayMessage),
            (GameNotifications.ReturnTitle, GameNotifications.ReturnMessage),
            (GameNotifications.DailyGiftTitle, GameNotifications.DailyGiftMessage),
            (GameNotifications.DailyGiftTitle, GameNotifications.DailyGiftMessage),
            (GameNotifications.DailyGiftTitle, GameNotifications.DailyGiftMessage),
        }.Select(p => (texts.GetLocalisation(p.Item1, "de"), texts.GetLocalisation(p.Item2, "de"))).Order().ToArray();
        Assert.Equal(expected, rig.Notifier.scheduled.Select(n => (n.title, n.body)).Order().ToArray());
        // Really the German texts, not the English fallback or the ids.
        Assert.DoesNotContain(rig.Notifier.scheduled, n => n.title == LocalisationManager.NotFound || n.title.StartsWith("NOTIFICATION_"));
        // Without this the comparison above could pass on English texts, since expected and actual
        // both come from GetLocalisation, which falls back to English.
        Assert.NotEqual(texts.GetLocalisation(GameNotifications.LifeTitle, "en"), texts.GetLocalisation(GameNotifications.LifeTitle, "de"));
        Assert.All(rig.Notifier.scheduled, n =>
        {
            Assert.Equal(("icon_small", "icon_small", "default", "default"), (n.smallIcon, n.largeIcon, n.group, n.channelId));
            // The notifier receives UTC times, so a firing time computed as local or unspecified
            // would fail here.
            Assert.Equal(DateTimeKind.Utc, n.fireTime.Kind);
        });
    }

    [Fact]
    public void Every_notification_text_id_is_in_the_table_in_every_language()
    {
        using var rig = new PauseRig(texts: true);
        var texts = LocalisationManager.Instance!;
        // Reads GetTexts and not GetLocalisation, because the English fallback of the latter would
        // hide a missing translation.
        foreach (var id in GameNotifications.TextIds)
            foreach (var language in LocalisationManager.Languages)
                Assert.False(string.IsNullOrWhiteSpace(texts.GetTexts(id)?.GetValueOrDefault(language)), $"{id} in {language}");
    }

    /// <summary>
    /// The profile would earn a return and a gift reminder too: the last level is 10 days old and
    /// the gift was claimed yesterday. Both are left out because their dates cannot be judged
    /// without the server time.
    /// </summary>
    [Fact]
    public void Without_the_server_time_only_the_lives_and_away_reminders_are_scheduled()
    {
        using var rig = new PauseRig(serverTime: false);
        var now = rig.GameNow;
        rig.Profile.Lives = 4;
        rig.Profile.LastRefillDate = now;
        rig.Profile.LastMatchDate = now.AddDays(-10);
        rig.Profile.DailyGiftLastClaimDate = now.AddDays(-1);
        rig.Mgr.ScheduleNotifications();
        Assert.Equal([Away, Life], rig.Scheduled().Select(s => s.title).Order());
        // One missing life means 1680 s; a second either way is allowed because the clock is not
        // pinned to a fixed value here.
        Assert.InRange(rig.Scheduled().Single(s => s.title == Life).fire, now.AddSeconds(1679), now.AddSeconds(1681));
    }

    /// <summary>
    /// Two lives give the lives and the away reminder. Switching notifications off must clear those
    /// as well as prevent new ones, so the cancel comes before the setting can end the pass.
    /// </summary>
    [Fact]
    public void With_notifications_off_nothing_is_scheduled_but_the_old_set_is_cancelled()
    {
        using var rig = new PauseRig();
        rig.Profile.Lives = 2;
        rig.Mgr.ScheduleNotifications();
        Assert.Equal(2, rig.Notifier.scheduled.Count);
        rig.Profile.NotificationsEnabled = false;
        rig.Mgr.ScheduleNotifications();
        rig.Mgr.ScheduleDailyGiftNotification(2);
        Assert.Empty(rig.Notifier.scheduled);
        // Two cancels over three calls, matching one for each full pass.
        Assert.Equal(2, rig.Notifier.cancelCount);
    }

    /// <summary>
    /// A refused notification is an ordinary outcome: it is passed over without an error in the
    /// log.
    /// </summary>
    [Fact]
    public void A_notification_the_service_cannot_make_is_skipped()
    {
        using var rig = new PauseRig();
        rig.Profile.Lives = 2;
        rig.Notifier.refuseCreate = true;
        rig.Mgr.ScheduleNotifications();
        Assert.Empty(rig.Notifier.scheduled);
        Assert.False(rig.Host.LogLines.Contains("", LogLevel.Error));
    }

    [Fact]
    public void Without_a_notification_service_nothing_fails()
    {
        using var rig = new PauseRig();
        rig.Host.World.Services.Set<ILocalNotificationService>(null!);
        rig.Pause();
        rig.Resume();
        rig.Quit();
        Assert.False(rig.Host.LogLines.Contains("", LogLevel.Error));
        // The pause moment is still recorded, so a missing service does not cut the pause handling
        // short.
        Assert.Equal(PauseRig.Now, GameMgr.PauseDateTime);
    }

    /// <summary>
    /// The test never calls ScheduleNotifications itself; the reminders must come from the handling
    /// of the answer. The return reminder is the proof, as it cannot be scheduled without the
    /// server time.
    /// </summary>
    [Fact]
    public void A_server_time_answer_reschedules_with_the_reminders_that_need_it()
    {
        using var rig = new PauseRig(serverTime: false);
        var http = new ScriptedHttpService(rig.Host.World);
        // The service, the address and its answer must be in place before the first step, when the
        // game can begin asking for the time.
        rig.Host.World.Services.Set<IHttpService>(http);
        GameMgr.ServerTimeUrls = ["https://time.example/"];
        http.Answer("https://time.example/", 200, "", new Dictionary<string, string> { ["Date"] = "Tue, 10 Mar 2026 12:00:00 GMT" });
        rig.Profile.Level = 3; // straight to the lobby: starting a level would move the last match date
        rig.Profile.LastMatchDate = Now.AddDays(-8);
        rig.Host.Step(5);
        Assert.True(GameMgr.ServerTimeReceivedSinceLaunch >= 0);
        var titles = rig.Scheduled().Select(s => s.title).ToArray();
        Assert.Contains(Return, titles);
        Assert.Contains(Away, titles);
    }
}
