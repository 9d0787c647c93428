namespace Numbloom.Engine;

/// <summary>Choices of <see cref="LocalServices.InstallAll"/>.</summary>
public sealed class LocalServicesOptions
{
    /// <summary>Write the log to the data folder's logs/numbloom.log.</summary>
    public bool fileLog { get; set; } = true;

    /// <summary>
    /// Use the desktop's clipboard tools and browser launcher. Off by default in a headless world, where the
    /// clipboard stays in memory and web pages are only recorded.
    /// </summary>
    public bool? desktopIntegration { get; set; }

    /// <summary>The launcher of helper programs (tests pass a recording one).</summary>
    public IProcessLauncher? launcher { get; set; }

    /// <summary>The HTTP service to use instead of the real client (tests pass a scripted one).</summary>
    public IHttpService? http { get; set; }
}

/// <summary>What <see cref="LocalServices.InstallAll"/> installed, by their concrete types (tests reach in through it).</summary>
public sealed class LocalServiceSet
{
    public required GameSettings settings { get; init; }
    public required string dataFolder { get; init; }
    public required FilePreferences preferences { get; init; }
    public required IHttpService http { get; init; }
    public required IClipboard clipboard { get; init; }
    public required PromoCodeService promoCodes { get; init; }
    public required UrlOpener urlOpener { get; init; }
    public required ShareService share { get; init; }
    public required LocalRemoteConfigService remoteConfig { get; init; }
    public required LocalPushMessagingService push { get; init; }
    public required LocalEngineAnalytics engineAnalytics { get; init; }
    public required LocalAppAnalytics appAnalytics { get; init; }
    public required LocalProductAnalytics productAnalytics { get; init; }
    public required LocalPrimaryAdNetwork primaryAds { get; init; }
    public required LocalFallbackAdNetwork fallbackAds { get; init; }
    public required LocalOnlineGamesService onlineGames { get; init; }
    public required LocalStoreService store { get; init; }
    public required LocalNotificationService notifications { get; init; }
    public required LocalSocialSdk social { get; init; }
    public required LocalHaptics haptics { get; init; }
    public FileLogSink? logFile { get; init; }
}

/// <summary>Installs the platform layer and every local service stand-in into a world in one call.</summary>
public static class LocalServices
{
    /// <summary>
    /// Registers the preferences store, HTTP, clipboard, URL opener, share, the log file, and the local stand-ins of
    /// every remote service, all reading <paramref name="settings"/> and keeping their files in
    /// <paramref name="dataFolder"/>. In a headless world scripted presenters (adverts, purchases, leaderboards) are
    /// installed too; a window host installs its own presenters after this call.
    /// </summary>
    public static LocalServiceSet InstallAll(GameWorld world, GameSettings settings, string dataFolder, LocalServicesOptions? options = null)
    {
        options ??= new LocalServicesOptions();
        var s = world.Services;
        var log = world.Log;
        Directory.CreateDirectory(dataFolder);

        FileLogSink? logFile = null;
        if (options.fileLog)
        {
            logFile = FileLogSink.ForDataFolder(dataFolder, settings.LogFileMaxBytes, settings.LogFilesKept);
            log.AddSink(logFile);
        }

        s.Set(settings);
        var info = s.Get<AppInfo>() ?? new AppInfo();
        info.dataFolder = dataFolder;
        s.Set(info);

        var desktop = options.desktopIntegration ?? !world.Options.headless;
        var launcher = options.launcher ?? (desktop ? new ProcessLauncher() : new RecordingProcessLauncher());

        var prefs = new FilePreferences(dataFolder, log);
        s.Set<IPreferences>(prefs);

        var http = options.http ?? new HttpService(world, TimeSpan.FromSeconds(settings.HttpTimeoutSeconds));
        s.Set(http);
        // The window's world follows the system's network; a headless one only what a test tells it.
        s.Set(world.Options.headless ? new NetworkWatch() : new NetworkWatch(world));

        var promoCodes = new PromoCodeService(world, http, settings.PromoCodeHost, dataFolder);
        s.Set<IPromoCodeService>(promoCodes);

        IClipboard clipboard = desktop ? new SystemClipboard(launcher) : new MemoryClipboard();
        s.Set(clipboard);

        var opener = UrlOpener.FromSettings(settings, launcher, log);
        s.Set<IUrlOpener>(opener);

        var share = new ShareService(dataFolder, clipboard, log);
        s.Set<IShareService>(share);

        var remote = new LocalRemoteConfigService(world, dataFolder, settings.RemoteConfigUrl, http);
        s.Set<IRemoteConfigService>(remote);

        var push = new LocalPushMessagingService(world);
        s.Set<IPushMessagingService>(push);

        var engineAnalytics = new LocalEngineAnalytics(LocalAnalyticsSink.FileFor(dataFolder, "engine"), log);
        var appAnalytics = new LocalAppAnalytics(LocalAnalyticsSink.FileFor(dataFolder, "app"), log);
        var productAnalytics = new LocalProductAnalytics(LocalAnalyticsSink.FileFor(dataFolder, "product"), log);
        s.Set<IEngineAnalytics>(engineAnalytics);
        s.Set<IAppAnalytics>(appAnalytics);
        s.Set<IProductAnalytics>(productAnalytics);

        var primary = new LocalPrimaryAdNetwork(world, settings.Adverts);
        var fallback = new LocalFallbackAdNetwork(world, settings.Adverts);
        s.Set<IPrimaryAdNetwork>(primary);
        s.Set<IFallbackAdNetwork>(fallback);

        var online = new LocalOnlineGamesService(world, settings.OnlineGames, dataFolder);
        s.Set<IOnlineGamesService>(online);

        var store = new LocalStoreService(world, settings.Store, dataFolder);
        s.Set<IStoreService>(store);

        var notifications = new LocalNotificationService(world, dataFolder);
        s.Set<ILocalNotificationService>(notifications);

        var social = new LocalSocialSdk(world);
        s.Set<ISocialSdk>(social);

        var haptics = new LocalHaptics();
        s.Set<IHaptics>(haptics);

        if (world.Options.headless)
        {
            if (!s.Has<IAdvertPresenter>()) s.Set<IAdvertPresenter>(new HeadlessAdvertPresenter(world));
            if (!s.Has<IPurchasePresenter>()) s.Set<IPurchasePresenter>(new HeadlessPurchasePresenter(world));
            if (!s.Has<ILeaderboardPresenter>()) s.Set<ILeaderboardPresenter>(new HeadlessLeaderboardPresenter());
        }

        log.Write(LogLevel.Info, $"Local services installed; data folder {dataFolder}");
        return new LocalServiceSet
        {
            settings = settings,
            dataFolder = dataFolder,
            preferences = prefs,
            http = http,
            clipboard = clipboard,
            promoCodes = promoCodes,
            urlOpener = opener,
            share = share,
            remoteConfig = remote,
            push = push,
            engineAnalytics = engineAnalytics,
            appAnalytics = appAnalytics,
            productAnalytics = productAnalytics,
            primaryAds = primary,
            fallbackAds = fallback,
            onlineGames = online,
            store = store,
            notifications = notifications,
            social = social,
            haptics = haptics,
            logFile = logFile,
        };
    }
}

/// <summary>A launcher that starts nothing: it records what would have been started (headless worlds, tests).</summary>
public sealed class RecordingProcessLauncher : IProcessLauncher
{
    private readonly HashSet<string> m_installed;

    /// <summary>A launcher on which <paramref name="installed"/> programs count as present (xdg-open by default).</summary>
    public RecordingProcessLauncher(params string[] installed) =>
        m_installed = new HashSet<string>(installed.Length == 0 ? ["xdg-open"] : installed, StringComparer.Ordinal);

    public List<(string program, IReadOnlyList<string> arguments, string? stdin)> started { get; } = new();

    public string? Find(string program) => m_installed.Contains(program) ? "/usr/bin/" + program : null;

    public bool Start(string program, IReadOnlyList<string> arguments, string? stdin = null)
    {
        started.Add((program, arguments.ToArray(), stdin));
        return true;
    }

    public string? Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        started.Add((program, arguments.ToArray(), null));
        return null;
    }
}
