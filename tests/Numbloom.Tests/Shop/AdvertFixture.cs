/*
 * Supplies the advert tests with networks that do nothing by themselves and a world wired around
 * them. The scripted networks record what the managers ask for, and the test then raises the
 * matching event: start-up, load, reward, close, payment or ready. AdvertFixture registers the
 * services, creates the player manager and the RewardedAdManager facade, and steps the host once
 * so that a test can begin with primary.Start. With scripted set to false it registers the local
 * networks and a headless presenter instead, and time is then moved by stepping the host.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Shop.Adverts;

namespace Numbloom.Tests.Shop;

/// <summary>A primary network the test drives by hand: start-up, loads and every advert event.</summary>
internal sealed class ScriptedPrimaryNetwork : IPrimaryAdNetwork
{
    /// <summary>
    /// Holds the start-up callback until the test calls Start, so the state before any answer can
    /// be tested. Start throws if Initialize has not run yet.
    /// </summary>
    public Action<IReadOnlyDictionary<string, AdapterStatus>>? pendingInit;
    public readonly List<ScriptedAd> created = new();

    public void SetPauseAppWhileFullScreen(bool on) { }

    public void Initialize(Action<IReadOnlyDictionary<string, AdapterStatus>> onComplete) => pendingInit = onComplete;

    /// <summary>Answers the start-up with <paramref name="adapters"/> adapters.</summary>
    public void Start(int adapters)
    {
        var table = new Dictionary<string, AdapterStatus>();
        // The keys are a0, a1 and so on. Zero adapters gives an empty table, which the primary
        // manager takes as a failed start.
        for (var i = 0; i < adapters; i++) table["a" + i] = new AdapterStatus("a" + i, true, "");
        pendingInit!(table);
    }

    public IRewardedAd CreateRewarded(string unitId) => Add(new ScriptedAd(unitId));

    public IInterstitialAd CreateInterstitial(string unitId) => Add(new ScriptedAd(unitId));

    private ScriptedAd Add(ScriptedAd ad)
    {
        created.Add(ad);
        return ad;
    }

    /// <summary>
    /// A reload creates a new ScriptedAd with the same unit, so this finds the newest one. Keep a
    /// reference to the advert on screen before closing it, because afterwards this may return its
    /// replacement. It throws when the unit has no advert yet.
    /// </summary>
    public ScriptedAd Last(string unit) => created.Last(a => a.unitId == unit);
}

/// <summary>
/// One class plays both kinds of advert, so a single created list keeps them all in order of
/// creation. Its events fire only when a test calls the matching method.
/// </summary>
internal sealed class ScriptedAd(string unit) : IRewardedAd, IInterstitialAd
{
    public string unitId => unit;
    public bool IsLoaded { get; private set; }
    public bool shown, destroyed;
    public int loads;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? FailedToShow;
    public event Action? UserEarnedReward;
    public event Action? Closed;
    public event Action<double>? Paid;

    /// <summary>
    /// Only counts the request. The advert stays unloaded until the test calls FinishLoad, which is
    /// how a slot that is still loading is played.
    /// </summary>
    public void Load(AdRequest request) => loads++;
    public void Show() => shown = true;
    public void Destroy() => destroyed = true;

    public void FinishLoad()
    {
        // Set before the event is raised, so a handler that asks IsLoaded already sees true.
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void FailLoad() => FailedToLoad?.Invoke("no fill");
    public void Earn() => UserEarnedReward?.Invoke();
    public void Close() => Closed?.Invoke();
    public void FailShow() => FailedToShow?.Invoke();
    public void Pay(double value) => Paid?.Invoke(value);
}

/// <summary>A fallback network the test drives by hand.</summary>
internal sealed class ScriptedFallbackNetwork : IFallbackAdNetwork
{
    public readonly List<IFallbackAdListener> listeners = new();
    public readonly List<string> shows = new();
    public bool isInitialized { get; private set; }
    /// <summary>
    /// Counts the Initialize calls, so a test can prove that the fallback was started once and not
    /// again by later questions.
    /// </summary>
    public int starts;

    public void AddListener(IFallbackAdListener listener) => listeners.Add(listener);
    public void RemoveListener(IFallbackAdListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        // Start-up completes within the call, but no placement is offered until the test calls
        // Ready for it.
        isInitialized = true;
        starts++;
    }

    public void Show(string placementId) => shows.Add(placementId);

    /// <summary>
    /// List.ForEach throws if the list changes during the loop, so a listener must not add or
    /// remove listeners while it handles Ready or Finish.
    /// </summary>
    public void Ready(string placement) => listeners.ForEach(l => l.OnReady(placement));
    public void Finish(string placement, FallbackShowResult result) => listeners.ForEach(l => l.OnFinished(placement, result));
}

/// <summary>The remote integers the pacing rules read, with the game's defaults.</summary>
internal sealed class AdvertRemote : IProfileRemoteConfig
{
    public readonly Dictionary<string, int> ints = new()
    {
        ["maxLives"] = 5,
        ["lifePrice"] = 800,
        ["lifeRefillSeconds"] = 1680,
        ["maxLiveAds"] = 5,
        ["retriesForBoosterAd"] = 1,
        ["interstiaialAdMinLevel"] = 5,
        ["interstiaialAdLevelIntervalMin"] = 1,
        ["interstiaialAdLevelIntervalMax"] = 5,
        ["interstiaialAdMinimizeMinutes"] = 1,
    };

    /// <summary>
    /// A key that is not in the table reads as 0, so a rule that reads a new key needs an entry in
    /// ints.
    /// </summary>
    public int GetInt(string key) => ints.GetValueOrDefault(key);
    public string GetString(string key) => "";
    public void SubscribeToTopic(bool subscribe) { }
}

/// <summary>A world with the player manager, analytics and the advert facade over two scripted networks.</summary>
internal sealed class AdvertFixture : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly LocalAppAnalytics app = new();
    public readonly ScriptedPrimaryNetwork primary = new();
    public readonly ScriptedFallbackNetwork fallback = new();
    public readonly AdvertRemote remote = new();
    public readonly PlayerManager player;
    public readonly RewardedAdManager ads;
    /// <summary>
    /// The player's clock reads this field at each call, so a test moves the time by assigning it.
    /// Stepping the host does not change it.
    /// </summary>
    public DateTime now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    public bool serverTime = true;

    /// <summary>
    /// The settings are used only when scripted is false. The services go in before the facade is
    /// created, and Initialize must be reached by the end of the constructor because tests call
    /// primary.Start right after it.
    /// </summary>
    public AdvertFixture(bool scripted = true, AdvertSettings? settings = null)
    {
        var world = host.World;
        world.Services.Set<IPreferences>(new MemoryPreferences());
        world.Services.Set<IAppAnalytics>(app);
        new GameObject("ProductAnalytics").AddComponent<ProductAnalyticsManager>();
        new GameObject("Analytics").AddComponent<AnalyticsManager>();
        player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        player.remoteConfig = remote;
        player.clock = () => now;
        player.serverTimeKnown = () => serverTime;
        // Level 12 is above the interstitial minimum of 5, and -1 matches no level in play, so
        // neither rule holds back an interstitial at the start.
        player.playerProfile = new PlayerProfile(5) { Level = 12, LastRewardedAdWatchedLevel = -1 };
        if (scripted)
        {
            world.Services.Set<IPrimaryAdNetwork>(primary);
            world.Services.Set<IFallbackAdNetwork>(fallback);
        }
        else
        {
            settings ??= new AdvertSettings();
            world.Services.Set(new GameSettings { Adverts = settings });
            world.Services.Set<IAdvertPresenter>(presenter = new HeadlessAdvertPresenter(world));
            world.Services.Set<IPrimaryAdNetwork>(new LocalPrimaryAdNetwork(world, settings));
            world.Services.Set<IFallbackAdNetwork>(new LocalFallbackAdNetwork(world, settings));
        }
        ads = RewardedAdManager.Create(new GameObject("Adverts"));
        host.Step();
    }

    /// <summary>
    /// Stays null with the scripted networks, where the test itself decides how an advert ends.
    /// </summary>
    public HeadlessAdvertPresenter? presenter;

    public PlayerProfile Profile => player.playerProfile!;

    public PrimaryAdNetworkManager Primary => ads.priorityProvider!;

    public FallbackAdNetworkManager Fallback => ads.fallbackProvider!;

    /// <summary>Primary network up, both rewarded slots and the interstitial loaded.</summary>
    public void PrimaryLoaded()
    {
        primary.Start(1);
        // Loops over a copy, because a load handler that creates another advert would add to the
        // list and break the loop.
        foreach (var ad in primary.created.ToArray()) ad.FinishLoad();
    }

    public List<string> Errors() => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();

    public void Dispose() => host.Dispose();
}
