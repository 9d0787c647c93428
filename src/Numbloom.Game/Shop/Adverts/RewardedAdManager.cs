using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Shop.Adverts;

/// <summary>
/// Every advert of the game goes through here, named by its placement: to the primary network when it is ready for
/// the placement, else to the fallback network, which starts the first time the primary one cannot answer. The
/// caller hears one boolean: rewarded placements pay only on true; the interstitial always answers true when it
/// closes.
/// </summary>
public sealed class RewardedAdManager : Component
{
    /// <summary>The moment after a won level at which the interstitial may play.</summary>
    public enum InterstitialWinPlacement
    {
        None = 0,
        MissionsComplete = 1,
        AfterLevelWonParticle = 2,
        FirstCoinLanded = 3,
        CloudsClosed = 4,
        AfterMenuStar = 5,
        AfterMenuPrizes = 6,
    }

    public const string RandomInterstitial = "RandomInterstitial";
    public const string Coins = "Coins";
    public const string Heart = "Heart";
    public const string LevelEndDoubleGold = "LevelEndDoubleGold";
    public const string LostBooster = "LostBooster";
    public const string DailyMission = "DailyMission";
    public const string FreeBoosterAd1 = "FreeBoosterAd1";
    public const string FreeBoosterAd2 = "FreeBoosterAd2";

    /// <summary>The doubling placement the crate openers use unless their scene sets another.</summary>
    public const string CrateDoublePrizes = "CrateDoublePrizes";

    /// <summary>The placements the game asks for; the settings' fallback placements are known too.</summary>
    public static readonly IReadOnlyList<string> GamePlacements =
        [Coins, Heart, LevelEndDoubleGold, LostBooster, DailyMission, FreeBoosterAd1, FreeBoosterAd2, CrateDoublePrizes, RandomInterstitial];

    /// <summary>False until a network has been started; then true for the rest of the run.</summary>
    public bool isReady;

    /// <summary>The primary network started and serves; false while the fallback network serves.</summary>
    public bool isPriorityProvider;

    public PrimaryAdNetworkManager? priorityProvider;
    public FallbackAdNetworkManager? fallbackProvider;

    /// <summary>The placement of the request in progress.</summary>
    public string currentPlacement = "Unknown";

    /// <summary>The answer owed for the request in progress; cleared after its one answer.</summary>
    public Action<bool>? currentAdCallback;

    /// <summary>The moment drawn for the interstitial after a won level; None once any advert has been shown.</summary>
    public InterstitialWinPlacement winInterstitialPlacement;

    // Each request has its number; a network's answer for an older one reaches nobody.
    private int m_request;
    private int m_waitingRequest = -1;
    private double m_waitingSince;
    private HashSet<string>? m_known;
    private readonly HashSet<string> m_unknownReported = new(StringComparer.Ordinal);
    private bool m_started;

    /// <summary>The manager of the current world.</summary>
    public static RewardedAdManager? Instance
    {
        get
        {
            var m = GameWorld.CurrentOrNull?.GetSingleton<RewardedAdManager>();
            return m is { IsDestroyed: false } ? m : null;
        }
    }

    /// <summary>The manager of <paramref name="world"/>; a world built without one (a bare level) gets one with both networks.</summary>
    public static RewardedAdManager For(GameWorld world)
    {
        var m = world.GetSingleton<RewardedAdManager>();
        if (m is { IsDestroyed: false }) return m;
        return Create(new GameObject("Adverts"));
    }

    /// <summary>Adds the facade and its two networks to <paramref name="go"/>.</summary>
    public static RewardedAdManager Create(GameObject go)
    {
        var primary = go.GetComponent<PrimaryAdNetworkManager>() ?? go.AddComponent<PrimaryAdNetworkManager>();
        var fallback = go.GetComponent<FallbackAdNetworkManager>() ?? go.AddComponent<FallbackAdNetworkManager>();
        var facade = go.GetComponent<RewardedAdManager>() ?? go.AddComponent<RewardedAdManager>();
        facade.priorityProvider = primary;
        facade.fallbackProvider = fallback;
        return facade;
    }

    protected override void Awake()
    {
        gameObject.world.SetSingleton(this);
        priorityProvider ??= GetComponent<PrimaryAdNetworkManager>();
        fallbackProvider ??= GetComponent<FallbackAdNetworkManager>();
    }

    protected override void OnDestroy()
    {
        if (gameObject.world.GetSingleton<RewardedAdManager>() == this) gameObject.world.SetSingleton<RewardedAdManager>(null);
    }

    protected override void Start()
    {
        if (!m_started) Init(null);
    }

    protected override void Update()
    {
        if (m_waitingRequest < 0 || m_waitingRequest != m_request || currentAdCallback == null) return;
        if (gameObject.world.Time.unscaledTime - m_waitingSince < AnswerTimeout()) return;
        // A network that never answers must not hold the caller (a popup, a level) for ever.
        Debug.LogWarning($"The advert {currentPlacement} gave no answer in {AnswerTimeout():0} s; it counts as not watched.");
        m_waitingRequest = -1;
        priorityProvider?.ForgetStuckAdvert();
        fallbackProvider?.ForgetStuckAdvert();
        AnswerCaller(false);
    }

    /// <summary>Starts the primary network; the fallback network stands behind it.</summary>
    public void Init(Action<bool>? callback)
    {
        if (m_started) return;
        m_started = true;
        if (priorityProvider == null)
        {
            OnPriorityProviderInitialized(false);
            return;
        }
        priorityProvider.Init(OnPriorityProviderInitialized);
    }

    public void OnPriorityProviderInitialized(bool ready)
    {
        if (ready)
        {
            isReady = true;
            isPriorityProvider = true;
            return;
        }
        isPriorityProvider = false;
        InitFallbackProvider();
    }

    public void InitFallbackProvider()
    {
        if (fallbackProvider is { isReady: false }) fallbackProvider.Init(null);
        isReady = true;
    }

    private bool FallbackStarted => fallbackProvider is { isReady: true };

    public bool IsPlacementReady(string placementId)
    {
        if (!IsKnown(placementId) || !isReady) return false;
        if (isPriorityProvider && priorityProvider != null && priorityProvider.IsPlacementReady(placementId)) return true;
        if (FallbackStarted) return fallbackProvider!.IsPlacementReady(placementId);
        InitFallbackProvider();
        return false;
    }

    /// <summary>Shows an advert of <paramref name="placementId"/>; <paramref name="callback"/> (optional) hears once whether it paid.</summary>
    public void ShowAd(string placementId, Action<bool>? callback)
    {
        // A request still owed an answer is answered now, as unwatched: its advert can no longer pay anyone.
        if (currentAdCallback != null) AnswerCaller(false);
        var request = ++m_request;
        m_waitingRequest = -1;
        currentPlacement = placementId;
        currentAdCallback = callback;
        if (!isReady || !IsKnown(placementId))
        {
            OnNoAdAvailable();
            return;
        }
        if (isPriorityProvider && priorityProvider != null && priorityProvider.IsPlacementReady(placementId))
        {
            Wait(request);
            priorityProvider.ShowAd(placementId, success => OnAdClosed(request, success));
        }
        else if (!FallbackStarted)
        {
            InitFallbackProvider();
            OnNoAdAvailable();
            return;
        }
        else
        {
            Wait(request);
            fallbackProvider!.ShowAd(placementId, success => OnAdClosed(request, success));
        }
        winInterstitialPlacement = InterstitialWinPlacement.None;
        var player = PlayerManager.Instance;
        if (placementId == RandomInterstitial) player?.UpdateLastInterstitialAdShown();
        else player?.UpdateLastRewardedAdShown();
    }

    /// <summary>The answer of the request in progress.</summary>
    public void OnAdClosed(bool success) => OnAdClosed(m_request, success);

    private void OnAdClosed(int request, bool success)
    {
        if (request != m_request) return;
        if (m_waitingRequest == request) m_waitingRequest = -1;
        if (success) Report("AdWatched");
        if (currentAdCallback != null) AnswerCaller(success || currentPlacement == RandomInterstitial);
    }

    public void OnNoAdAvailable()
    {
        Report("AdNotAvailable");
        if (currentAdCallback != null) AnswerCaller(false);
    }

    /// <summary>Draws the moment of the interstitial after a won level, or None when none is due.</summary>
    public void PickRandomWonInterstitial()
    {
        winInterstitialPlacement = InterstitialWinPlacement.None;
        if (PlayerManager.Instance is { playerProfile: not null } player && player.NeedToShowInterstitial())
            winInterstitialPlacement = (InterstitialWinPlacement)gameObject.world.Random.Range(1, 7);
    }

    private void Wait(int request)
    {
        m_waitingRequest = request;
        m_waitingSince = gameObject.world.Time.unscaledTime;
    }

    private void AnswerCaller(bool answer)
    {
        var callback = currentAdCallback;
        currentAdCallback = null;
        if (callback == null) return;
        try { callback(answer); }
        catch (Exception e) { Debug.LogError($"An advert callback ({currentPlacement}) threw {e.GetType().Name}: {e.Message}"); }
    }

    private void Report(string name) => AnalyticsManager.SendEvent(name, Payload(currentPlacement), true, true, true, true);

    /// <summary>The parameters every advert event carries: the level counted from 1, spend, placement and days played.</summary>
    internal static Dictionary<string, object> Payload(string placement)
    {
        var player = PlayerManager.Instance;
        var p = player?.playerProfile;
        return new Dictionary<string, object>
        {
            ["level"] = (p?.Level ?? 0) + 1,
            ["ve"] = p?.DollarsSpent ?? 0f,
            ["placement"] = placement,
            ["daysPlayed"] = player?.GetTotalDaysPlayed() ?? -1,
        };
    }

    private AdvertSettings Settings() => gameObject.world.Services.Get<GameSettings>()?.Adverts ?? s_defaults;

    private static readonly AdvertSettings s_defaults = new();

    /// <summary>How long an advert may stay without an answer: its own length and the settings' grace.</summary>
    private double AnswerTimeout()
    {
        var s = Settings();
        return Math.Max(0, s.AdvertSeconds) + Math.Max(0, s.AnswerTimeoutSeconds);
    }

    private bool IsKnown(string placementId)
    {
        m_known ??= new HashSet<string>(GamePlacements.Concat(Settings().FallbackReadyPlacements ?? []), StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(placementId) && m_known.Contains(placementId)) return true;
        if (m_unknownReported.Add(placementId ?? ""))
            Debug.LogError($"No advert network knows the placement \"{placementId}\".");
        return false;
    }
}
