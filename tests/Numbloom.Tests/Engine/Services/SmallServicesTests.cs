/*
 * Covers the smaller local services: notifications, push messages, the social SDK, haptics, and
 * the installer that registers a full set of services in a world. Notification tests imitate a
 * restart by building a new service with a new host over the same TempDir and looking at what it
 * loaded. Push and social SDK calls take effect when the host is stepped, so those tests check the
 * state before and after a frame. The installer test checks the registry first and then the files
 * that the installed preferences and log leave in the data folder.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class LocalNotificationTests
{
    /// <summary>
    /// Shared by the tests that call Initialize, which has to come before Schedule for a
    /// notification to be kept.
    /// </summary>
    private static readonly NotificationChannel Default = new()
    {
        id = "default",
        name = "default",
        description = "default",
        canShowBadge = true,
        enableLights = true,
        enableVibration = true,
        vibrationPattern = [1],
        lockScreenPublic = true,
    };

    [Fact]
    public void The_schedule_is_kept_in_the_data_folder_for_the_next_run()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var n = new LocalNotificationService(host.World, dir.path);
        Assert.False(n.IsInitialized);
        n.Initialize([Default]);
        var lives = n.CreateNotification()!;
        lives.title = "Lives are full";
        lives.body = "Come back and play";
        // A local time here and a UTC time below. The reloaded value is compared through
        // fireTimeUtc, so the test gives the same result in any time zone.
        lives.fireTime = new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Local);
        lives.smallIcon = lives.largeIcon = "icon_small";
        lives.group = "default";
        n.Schedule(lives);
        var daily = n.CreateNotification()!;
        daily.title = "Daily gift";
        daily.fireTime = new DateTime(2030, 1, 9, 0, 0, 0, DateTimeKind.Utc);
        n.Schedule(daily);

        using var host2 = new HeadlessHost();
        var next = new LocalNotificationService(host2.World, dir.path);
        // The earlier schedule is loaded by the constructor, as Initialize is not called on this
        // service. Entries keep the order in which they were scheduled.
        Assert.Equal(2, next.previousRun.Count);
        Assert.Equal("Lives are full", next.previousRun[0].title);
        Assert.Equal("icon_small", next.previousRun[0].largeIcon);
        Assert.Equal(lives.fireTimeUtc, next.previousRun[0].fireTimeUtc);
        // The Kind must survive the file too; if it were lost, a UTC time could later be taken for
        // local time and shift by the zone's offset.
        Assert.Equal(DateTimeKind.Utc, next.previousRun[1].fireTime.Kind);
    }

    [Fact]
    public void Cancelling_empties_the_kept_schedule_and_past_ones_are_logged_next_run()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var n = new LocalNotificationService(host.World, dir.path);
        n.Initialize([Default]);
        var past = n.CreateNotification()!;
        past.title = "Away";
        // Five minutes in the past, so that it is already due when the next service loads the
        // schedule.
        past.fireTime = DateTime.UtcNow.AddMinutes(-5);
        n.Schedule(past);

        using var host2 = new HeadlessHost();
        var next = new LocalNotificationService(host2.World, dir.path);
        // The message is looked for before Initialize, so it comes from loading the schedule in
        // the constructor.
        Assert.True(host2.LogLines.Contains("would have been delivered"));
        next.Initialize([Default]);
        next.CancelAllScheduled();
        Assert.Empty(next.scheduled);

        using var host3 = new HeadlessHost();
        // A third service reads the folder afresh, which shows that the cancellation reached the
        // disk and not only the list in memory.
        Assert.Empty(new LocalNotificationService(host3.World, dir.path).previousRun);
    }

    [Fact]
    public void Scheduling_before_initialising_or_a_refused_creation_schedules_nothing()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        var n = new LocalNotificationService(host.World, dir.path);
        n.Schedule(new LocalNotification { title = "early" });
        Assert.Empty(n.scheduled);
        // A refused creation gives null instead of throwing, so code that creates notifications
        // has to handle null.
        n.refuseCreate = true;
        Assert.Null(n.CreateNotification());
    }
}

public class PushSocialHapticsTests
{
    [Fact]
    public void Push_issues_a_token_next_frame_and_records_topics()
    {
        using var host = new HeadlessHost();
        var push = new LocalPushMessagingService(host.World, "tok");
        string? token = null;
        string? sender = null;
        // Handlers are attached before the first step, because the token is raised during that
        // frame and would be missed afterwards.
        push.TokenReceived += t => token = t;
        push.MessageReceived += s => sender = s;
        var sub = push.SubscribeAsync("general");
        Assert.Null(token);
        host.Step();
        Assert.Equal("tok", token);
        Assert.True(sub.IsCompleted);
        Assert.Contains("general", push.subscribedTopics);
        push.UnsubscribeAsync("general");
        push.SimulateMessage("server");
        host.Step();
        Assert.Empty(push.subscribedTopics);
        Assert.Equal("server", sender);
        // The calls list keeps the history of both requests, while subscribedTopics holds only the
        // current state and is empty by now.
        Assert.Equal(["subscribe:general", "unsubscribe:general"], push.calls);
    }

    [Fact]
    public void The_social_sdk_starts_on_the_next_frame_and_counts_activations()
    {
        using var host = new HeadlessHost();
        var sdk = new LocalSocialSdk(host.World);
        var started = false;
        sdk.ActivateApp(); // before start: ignored
        sdk.Init(() => started = true);
        Assert.False(sdk.IsInitialized);
        host.Step();
        Assert.True(started && sdk.IsInitialized);
        sdk.ActivateApp();
        // The count is 1 after two calls, so the one made before Init was dropped and not saved
        // for later.
        Assert.Equal(1, sdk.activateCount);
    }

    [Fact]
    public void Haptics_record_every_trigger_in_order()
    {
        var h = new LocalHaptics();
        h.Init();
        // Enum.GetValues returns the members in order of their value. The checks below therefore
        // expect nine members with HeavyImpact last, and must change if HapticType gains a member.
        foreach (var t in Enum.GetValues<HapticType>()) h.Trigger(t);
        h.Release();
        Assert.Equal(9, h.triggered.Count);
        Assert.Equal(HapticType.HeavyImpact, h.triggered[^1]);
        // Release ends the initialized state but keeps the recorded triggers, which were read
        // after it.
        Assert.False(h.isInitialized);
        Assert.Equal(1, h.releaseCount);
    }
}

public class LocalServicesTests
{
    [Fact]
    public void InstallAll_fills_every_service_of_a_headless_world()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost();
        // The password is here only to be searched for in the log further down.
        var settings = GameSettings.FromJson("{ \"termsHost\": \"https://numbloom.example\", \"cipherPassword\": \"Secret7\" }");
        var set = LocalServices.InstallAll(host.World, settings, dir.path);
        var s = host.World.Services;

        Assert.Same(settings, s.Get<GameSettings>());
        Assert.Equal(dir.path, s.Get<AppInfo>()!.dataFolder);
        Assert.Equal(dir.path, Application.persistentDataPath);
        Assert.IsType<FilePreferences>(s.Get<IPreferences>());
        Assert.IsType<MemoryClipboard>(s.Get<IClipboard>());
        // Has is generic, so reflection closes it over each type in turn. Passing t.Name as the
        // message makes a failure name the service that is missing.
        foreach (var t in new[]
                 {
                     typeof(IHttpService), typeof(IUrlOpener), typeof(IShareService), typeof(IRemoteConfigService),
                     typeof(IPushMessagingService), typeof(IEngineAnalytics), typeof(IAppAnalytics), typeof(IProductAnalytics),
                     typeof(IPrimaryAdNetwork), typeof(IFallbackAdNetwork), typeof(IAdvertPresenter), typeof(IOnlineGamesService),
                     typeof(ILeaderboardPresenter), typeof(IStoreService), typeof(IPurchasePresenter), typeof(ILocalNotificationService),
                     typeof(ISocialSdk), typeof(IHaptics),
                 })
            Assert.True(typeof(ServiceRegistry).GetMethod("Has")!.MakeGenericMethod(t).Invoke(s, null) is true, t.Name);

        // The preferences go to the data folder, and the log to its logs/ (without secrets).
        PlayerPrefs.SetInt("current_chapter", 2);
        PlayerPrefs.Save();
        Assert.True(File.Exists(Path.Combine(dir.path, "prefs.json")));
        // Writes the settings out as text on purpose, so the log would show the password if their
        // string form included it.
        host.World.Log.Write(LogLevel.Info, "Settings: " + settings);
        // The log file is closed before it is read, so that its lines are on disk and the file is
        // free to open.
        set.logFile!.Dispose();
        var logText = File.ReadAllText(Path.Combine(dir.path, "logs", "numbloom.log"));
        Assert.Contains("Local services installed", logText);
        Assert.DoesNotContain("Secret7", logText);

        // Headless: web pages are recorded, not opened.
        Assert.True(set.urlOpener.Open("https://numbloom.example/terms.html"));
        Assert.Equal(["https://numbloom.example/terms.html"], set.urlOpener.opened);
    }
}
