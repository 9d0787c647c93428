using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Notifications;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.RemoteConfig;

namespace Numbloom.Game.Core;

/// <summary>
/// Going to the background, coming back and quitting: the profile is saved and the local notifications that
/// bring the player back are rebuilt, or cancelled while the game is in front. Every time here is UTC: the game
/// clock, the device's UTC clock and each delivery time handed to the notification service.
/// </summary>
public sealed partial class GameMgr
{
    public const string ResumeInterstitialPlacement = "RandomInterstitial";

    /// <summary>How long after leaving the "away" reminder comes.</summary>
    private static readonly TimeSpan s_awayDelay = TimeSpan.FromHours(24.1);

    private sealed class PauseState
    {
        public DateTime pauseDateTime = DateTime.MinValue;
    }

    /// <summary>The moment of the last pause on the game clock (UTC); the interstitial policy reads it.</summary>
    public static DateTime PauseDateTime
    {
        get => Pause.pauseDateTime;
        set => Pause.pauseDateTime = value;
    }

    private static PauseState Pause
    {
        get
        {
            var w = GameWorld.Current;
            var s = w.GetSingleton<PauseState>();
            if (s == null)
            {
                s = new PauseState();
                w.SetSingleton(s);
            }
            return s;
        }
    }

    // ---- seams to features written elsewhere; each default is safe on its own ----

    /// <summary>Whether an interstitial is due on coming back (the advert policy of the player manager).</summary>
    public Func<bool> needToShowInterstitial = () => false;

    /// <summary>Shows the interstitial placement without a callback (the advert manager).</summary>
    public Action<string> showInterstitial = _ => { };

    /// <summary>The device's own clock in UTC (not the server-corrected one).</summary>
    public Func<DateTime> deviceUtcNow = () => DateTime.UtcNow;

    private bool m_noNotificationServiceLogged;

    private static bool ServerTimeKnown => ServerTimeReceivedSinceLaunch >= 0;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) OnGoingToBackground();
        else OnComingBack();
    }

    protected override void OnApplicationQuit()
    {
        ScheduleNotifications();
        PlayerManager.Instance?.Save(false);
    }

    private void OnGoingToBackground()
    {
        ScheduleNotifications();
        if (ServerTimeKnown) PauseDateTime = GetDateTimeUtcNow();
        PlayerManager.Instance?.Save(false);
    }

    private void OnComingBack()
    {
        var service = NotificationService();
        if (service != null)
        {
            GameNotifications.InitializeIfNeeded(service);
            service.CancelAllScheduled();
        }
        if (ServerTimeKnown)
        {
            var now = GetDateTimeUtcNow();
            if (now - PauseDateTime > TimeSpan.FromHours(1)) PauseDateTime = now;
        }
        if (Seam("the interstitial policy", () => needToShowInterstitial(), false))
            Seam("the interstitial", () => { showInterstitial(ResumeInterstitialPlacement); return true; }, false);
    }

    /// <summary>Replaces the scheduled notifications with the ones due now.</summary>
    public void ScheduleNotifications()
    {
        var service = NotificationService();
        if (service == null) return;
        GameNotifications.InitializeIfNeeded(service);
        service.CancelAllScheduled();

        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player == null || profile == null || !profile.NotificationsEnabled) return;

        if (player.GetFullLivesDateTime() is DateTime full)
            Schedule(service, profile, GameNotifications.LifeTitle, GameNotifications.LifeMessage, full);

        Schedule(service, profile, GameNotifications.AwayTitle, GameNotifications.AwayMessage, deviceUtcNow() + s_awayDelay, onDeviceClock: true);

        if (ServerTimeKnown && profile.LastMatchDate != DateTime.MinValue)
        {
            var now = GetDateTimeUtcNow();
            var days = (now - profile.LastMatchDate).TotalDays;
            var returnDays = ReturnToGameDays();
            if (days > 1 && days >= returnDays)
                Schedule(service, profile, GameNotifications.ReturnTitle, GameNotifications.ReturnMessage, now + TimeSpan.FromHours(24.0 * returnDays));
        }

        foreach (var day in GameNotifications.DailyGiftDays) ScheduleDailyGiftNotification(day);
    }

    /// <summary>Schedules the daily-gift reminder for <paramref name="day"/> days after the last claim, when it is known.</summary>
    public void ScheduleDailyGiftNotification(int day)
    {
        var player = PlayerManager.Instance;
        var profile = player?.playerProfile;
        if (player == null || profile == null || !profile.NotificationsEnabled) return;
        var t = player.GetDailyGiftTime(day);
        if (t == DateTime.MinValue) return;
        var service = NotificationService();
        if (service == null) return;
        GameNotifications.InitializeIfNeeded(service);
        Schedule(service, profile, GameNotifications.DailyGiftTitle, GameNotifications.DailyGiftMessage, t);
    }

    private void Schedule(ILocalNotificationService service, PlayerProfile profile, string titleId, string bodyId, DateTime fireTime, bool onDeviceClock = false)
    {
        // A reminder of a moment already gone would be delivered the instant the player leaves.
        var now = onDeviceClock ? deviceUtcNow() : GetDateTimeUtcNow();
        if (GameNotifications.ToUtc(fireTime) <= GameNotifications.ToUtc(now)) return;
        var n = service.CreateNotification();
        if (n == null) return;
        var language = profile.Language;
        var texts = LocalisationManager.Instance;
        var title = texts?.GetLocalisation(titleId, language) ?? titleId;
        var body = texts?.GetLocalisation(bodyId, language) ?? bodyId;
        GameNotifications.Fill(n, title, body, fireTime);
        service.Schedule(n);
    }

    private ILocalNotificationService? NotificationService()
    {
        var service = gameObject.world.Services.Get<ILocalNotificationService>();
        if (service == null && !m_noNotificationServiceLogged)
        {
            m_noNotificationServiceLogged = true;
            Debug.LogWarning("No local-notification service; notifications are not scheduled.");
        }
        return service;
    }

    private static int ReturnToGameDays()
    {
        const string key = "returnToGameDays";
        var remote = RemoteConfigManager.Instance;
        if (remote != null) return remote.GetInt(key);
        foreach (var (k, v) in RemoteConfigDefaults.Scalars)
            if (k == key && v is int days) return days;
        return 7;
    }

    private static T Seam<T>(string what, Func<T> call, T fallback)
    {
        try { return call(); }
        catch (Exception e)
        {
            Debug.LogError($"Calling {what} failed: {e.GetType().Name}: {e.Message}");
            return fallback;
        }
    }
}
