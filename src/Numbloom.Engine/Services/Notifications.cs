namespace Numbloom.Engine;

/// <summary>A notification channel, as the notification service registers it.</summary>
public sealed class NotificationChannel
{
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string description { get; set; } = "";
    public bool canShowBadge { get; set; }
    public bool enableLights { get; set; }
    public bool enableVibration { get; set; }
    public long[] vibrationPattern { get; set; } = [];
    public bool highPriority { get; set; }

    /// <summary>Shown on the lock screen.</summary>
    public bool lockScreenPublic { get; set; }
}

/// <summary>One local notification: texts already localised, a delivery time (local or UTC), icons and a group.</summary>
public sealed class LocalNotification
{
    public string title { get; set; } = "";
    public string body { get; set; } = "";

    /// <summary>When it is delivered; its kind says whether it is local or UTC.</summary>
    public DateTime fireTime { get; set; }

    public string smallIcon { get; set; } = "";
    public string largeIcon { get; set; } = "";
    public string group { get; set; } = "";
    public string channelId { get; set; } = "";

    /// <summary>The delivery time in UTC, whatever kind it was given as.</summary>
    public DateTime fireTimeUtc => fireTime.Kind == DateTimeKind.Local ? fireTime.ToUniversalTime() : DateTime.SpecifyKind(fireTime, DateTimeKind.Utc);
}

/// <summary>The local-notification service.</summary>
public interface ILocalNotificationService
{
    bool IsInitialized { get; }
    void Initialize(IReadOnlyList<NotificationChannel> channels);
    void CancelAllScheduled();

    /// <summary>A new notification to fill in; null when the service cannot make one.</summary>
    LocalNotification? CreateNotification();

    void Schedule(LocalNotification notification);
}

/// <summary>
/// The local notifications: the desktop cannot deliver to a closed game, so the schedule is recorded and kept in
/// notifications.json in the data folder. The next run reads it and logs what would have been delivered meanwhile.
/// </summary>
public sealed class LocalNotificationService : ILocalNotificationService
{
    public const string FileName = "notifications.json";

    private readonly GameWorld m_world;
    private readonly string m_path;
    private readonly List<LocalNotification> m_scheduled = new();
    private readonly List<NotificationChannel> m_channels = new();

    public LocalNotificationService(GameWorld world, string dataFolder)
    {
        m_world = world;
        m_path = Path.Combine(dataFolder, FileName);
        previousRun = Load();
        var now = DateTime.UtcNow;
        foreach (var n in previousRun.Where(n => n.fireTimeUtc <= now))
            world.Log.Write(LogLevel.Info, $"A notification would have been delivered at {n.fireTimeUtc:u}: {n.title}");
    }

    public bool IsInitialized { get; private set; }

    /// <summary>When true <see cref="CreateNotification"/> gives none (tests of the skip path).</summary>
    public bool refuseCreate { get; set; }

    public IReadOnlyList<NotificationChannel> channels => m_channels;

    /// <summary>What is scheduled now.</summary>
    public IReadOnlyList<LocalNotification> scheduled => m_scheduled;

    /// <summary>What the previous run left scheduled when it ended.</summary>
    public IReadOnlyList<LocalNotification> previousRun { get; }

    public void Initialize(IReadOnlyList<NotificationChannel> channels)
    {
        m_channels.Clear();
        m_channels.AddRange(channels);
        IsInitialized = true;
    }

    public void CancelAllScheduled()
    {
        m_scheduled.Clear();
        Persist();
    }

    public LocalNotification? CreateNotification() => refuseCreate ? null : new LocalNotification();

    public void Schedule(LocalNotification notification)
    {
        if (!IsInitialized)
        {
            m_world.Log.Write(LogLevel.Warning, $"Notification '{notification.title}' scheduled before the service was initialised; it is dropped.");
            return;
        }
        m_scheduled.Add(notification);
        m_world.Log.Write(LogLevel.Info, $"Notification scheduled for {notification.fireTimeUtc:u}: {notification.title}");
        Persist();
    }

    private List<LocalNotification> Load()
    {
        try
        {
            if (!File.Exists(m_path)) return new();
            if (Json.TryFromJson<List<LocalNotification>>(File.ReadAllText(m_path), out var list, out var error) && list != null) return list;
            m_world.Log.Write(LogLevel.Warning, $"{m_path} cannot be read ({error}); the last run's schedule is unknown.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_world.Log.Write(LogLevel.Warning, $"{m_path} cannot be read: {e.Message}");
        }
        return new();
    }

    private void Persist()
    {
        try
        {
            AtomicFile.WriteAllText(m_path, Json.ToIndentedJson(m_scheduled));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_world.Log.Write(LogLevel.Warning, $"The notification schedule cannot be written to {m_path}: {e.Message}");
        }
    }
}

/// <summary>The social SDK: start-up and app activation.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; onHideApp tells whether the game is to be hidden (true) or shown again (false).</summary>
    void Init(Action? onInitComplete = null, Action<bool>? onHideApp = null);

    void ActivateApp();
}

/// <summary>The local social SDK: it starts on the next frame and records activations.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    private readonly GameWorld m_world;

    public LocalSocialSdk(GameWorld world) => m_world = world;

    public bool IsInitialized { get; private set; }
    public int initCount { get; private set; }
    public int activateCount { get; private set; }

    public void Init(Action? onInitComplete = null, Action<bool>? onHideApp = null)
    {
        initCount++;
        ServiceClock.NextFrame(m_world, () =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            m_world.Log.Write(LogLevel.Warning, "Social SDK: ActivateApp before it started; ignored.");
            return;
        }
        activateCount++;
        m_world.Log.Write(LogLevel.Info, "Social SDK: app activated.");
    }
}

/// <summary>The nine haptic effects.</summary>
public enum HapticType { Default, Vibrate, Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>The haptics service.</summary>
public interface IHaptics
{
    void Init();
    void Release();
    void Trigger(HapticType type);
}

/// <summary>The desktop has no haptic motor: the local haptics record each call.</summary>
public sealed class LocalHaptics : IHaptics
{
    public bool isInitialized { get; private set; }
    public int initCount { get; private set; }
    public int releaseCount { get; private set; }

    /// <summary>Every effect asked for, in order.</summary>
    public List<HapticType> triggered { get; } = new();

    public void Init()
    {
        isInitialized = true;
        initCount++;
    }

    public void Release()
    {
        isInitialized = false;
        releaseCount++;
    }

    public void Trigger(HapticType type) => triggered.Add(type);
}
