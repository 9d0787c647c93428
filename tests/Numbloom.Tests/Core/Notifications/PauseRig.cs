using Numbloom.Engine;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Core.Notifications;

/// <summary>
/// A headless world with a player manager, a recording notification service and the game manager, on a fixed game
/// clock (the server time of <see cref="Now"/>, received at the world's start) and a device clock a few minutes off.
/// No frame is stepped unless a test does, so the clocks stay where they were set.
/// </summary>
internal sealed class PauseRig : IDisposable
{
    public static readonly DateTime Now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime DeviceNow = new(2026, 3, 10, 12, 3, 0, DateTimeKind.Utc);

    public readonly HeadlessHost Host = new();
    public readonly MemoryPreferences Prefs = new();
    public readonly RecordingNotifier Notifier = new();
    public readonly PlayerManager Player;
    public readonly GameMgr Mgr;
    public readonly List<string> Interstitials = new();
    public DateTime? pauseDateTimeSeenByPolicy;
    public bool interstitialDue;

    /// <param name="texts">Whether the built-in localisation table is there; without it the ids stand in.</param>
    public PauseRig(bool serverTime = true, bool texts = false)
    {
        Host.World.Services.Set<IPreferences>(Prefs);
        Host.World.Services.Set<ILocalNotificationService>(Notifier);
        if (serverTime)
        {
            GameMgr.ServerTime = Now;
            GameMgr.ServerTimeReceivedSinceLaunch = (float)Host.World.Time.realtimeSinceStartup;
        }
        Player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        if (texts) new GameObject("Localisation").AddComponent<LocalisationManager>();
        Mgr = new GameObject("GameMgr").AddComponent<GameMgr>();
        Mgr.deviceUtcNow = () => DeviceNow;
        Mgr.needToShowInterstitial = () =>
        {
            pauseDateTimeSeenByPolicy = GameMgr.PauseDateTime;
            return interstitialDue;
        };
        Mgr.showInterstitial = Interstitials.Add;
    }

    public PlayerProfile Profile => Player.playerProfile!;

    /// <summary>The game clock now.</summary>
    public DateTime GameNow => Mgr.GetDateTimeUtcNow();

    /// <summary>Moves the game clock on, as an absence in the background would.</summary>
    public void Pass(TimeSpan span) => GameMgr.ServerTime += span;

    public void Pause() => Host.World.SendApplicationPause(true);

    public void Resume() => Host.World.SendApplicationPause(false);

    public void Quit() => Host.World.SendApplicationQuit();

    /// <summary>What is scheduled now, as (title, delivery time in UTC), in delivery order.</summary>
    public List<(string title, DateTime fire)> Scheduled() =>
        Notifier.scheduled.Select(n => (n.title, n.fireTimeUtc)).OrderBy(n => n.fireTimeUtc).ToList();

    public void Dispose() => Host.Dispose();
}

/// <summary>A local-notification service that records every call.</summary>
internal sealed class RecordingNotifier : ILocalNotificationService
{
    public readonly List<LocalNotification> scheduled = new();
    public readonly List<IReadOnlyList<NotificationChannel>> initialisations = new();
    public int cancelCount;
    public bool refuseCreate;

    public bool IsInitialized => initialisations.Count > 0;

    public void Initialize(IReadOnlyList<NotificationChannel> channels) => initialisations.Add(channels.ToArray());

    public void CancelAllScheduled()
    {
        cancelCount++;
        scheduled.Clear();
    }

    public LocalNotification? CreateNotification() => refuseCreate ? null : new LocalNotification();

    public void Schedule(LocalNotification notification)
    {
        Assert.True(IsInitialized, "scheduled before the channel was registered");
        scheduled.Add(notification);
    }
}
