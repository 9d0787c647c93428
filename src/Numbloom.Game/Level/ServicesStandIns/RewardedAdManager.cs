using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Level.ServicesStandIns;

/// <summary>
/// The advert calls level play makes, over the fallback advert network only: placements by name, a won level's
/// interstitial moment, and the record of the last advert in the profile. The shop's advert manager replaces it.
/// </summary>
public sealed class RewardedAdManager : IFallbackAdListener
{
    /// <summary>The moment after a won level at which the random interstitial may be shown.</summary>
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

    private readonly GameWorld m_world;
    private readonly HashSet<string> m_ready = new(StringComparer.Ordinal);
    private IFallbackAdNetwork? m_network;
    private string? m_placement;
    private Action<bool>? m_callback;

    private RewardedAdManager(GameWorld world) => m_world = world;

    /// <summary>The manager of the current world, made on first use.</summary>
    public static RewardedAdManager Instance => For(GameWorld.Current);

    public static RewardedAdManager For(GameWorld world)
    {
        var m = world.GetSingleton<RewardedAdManager>();
        if (m == null)
        {
            m = new RewardedAdManager(world);
            world.SetSingleton(m);
        }
        return m;
    }

    /// <summary>The moment picked for the current win; None after any advert has been shown.</summary>
    public InterstitialWinPlacement winInterstitialPlacement { get; set; }

    /// <summary>Every advert started, in order (placement names).</summary>
    public List<string> shownPlacements { get; } = new();

    /// <summary>The network, started on first use; none when the world has no advert services.</summary>
    private IFallbackAdNetwork? Network
    {
        get
        {
            if (m_network != null) return m_network;
            m_network = m_world.Services.Get<IFallbackAdNetwork>();
            if (m_network == null) return null;
            m_network.AddListener(this);
            if (!m_network.isInitialized) m_network.Initialize(GameId, false);
            return m_network;
        }
    }

    private string GameId => m_world.Services.Get<GameSettings>()?.Adverts.FallbackGameId ?? new AdvertSettings().FallbackGameId;

    public bool IsPlacementReady(string placementId)
    {
        var n = Network;
        return n != null && n.isInitialized && m_ready.Contains(placementId);
    }

    /// <summary>Shows an advert of <paramref name="placementId"/>; <paramref name="callback"/> (optional) hears whether it was watched.</summary>
    public void ShowAd(string placementId, Action<bool>? callback)
    {
        var network = Network;
        if (network == null || !IsPlacementReady(placementId))
        {
            SendNotAvailable(placementId);
            if (network != null && !network.isInitialized) network.Initialize(GameId, false);
            Answer(callback, false);
            return;
        }
        if (m_callback != null)
        {
            // An advert is already up: the earlier caller is told it ended unwatched so no one waits for ever.
            var earlier = m_callback;
            m_callback = null;
            Answer(earlier, false);
        }
        m_placement = placementId;
        m_callback = callback;
        network.Show(placementId);
        shownPlacements.Add(placementId);
        winInterstitialPlacement = InterstitialWinPlacement.None;
        RecordShown(placementId);
    }

    /// <summary>Picks the moment of the interstitial after a won level, or None when none is due.</summary>
    public void PickRandomWonInterstitial()
    {
        winInterstitialPlacement = InterstitialWinPlacement.None;
        var player = PlayerManager.Instance;
        if (player?.playerProfile != null && player.NeedToShowInterstitial())
            winInterstitialPlacement = (InterstitialWinPlacement)m_world.Random.Range(1, 7);
    }

    private void RecordShown(string placementId)
    {
        var player = PlayerManager.Instance;
        var p = player?.playerProfile;
        if (p == null) return;
        if (placementId == RandomInterstitial)
        {
            p.LastInterstitialAdWatchedLevel = p.Level;
            p.InterstitialsWatched++;
            player!.interstitialShownAfterLevel = true;
        }
        else
        {
            p.LastRewardedAdWatchedLevel = p.Level;
        }
    }

    private static void SendNotAvailable(string placementId)
    {
        var player = PlayerManager.Instance;
        var p = player?.playerProfile;
        AnalyticsManager.SendEvent("AdNotAvailable", new Dictionary<string, object>
        {
            ["level"] = (p?.Level ?? 0) + 1,
            ["ve"] = p?.DollarsSpent ?? 0f,
            ["placement"] = placementId,
            ["daysPlayed"] = player?.GetTotalDaysPlayed() ?? -1,
        }, false, true, true, false);
    }

    private static void Answer(Action<bool>? callback, bool watched)
    {
        if (callback == null) return;
        try { callback(watched); }
        catch (Exception e) { Debug.LogError($"An advert callback threw {e.GetType().Name}: {e.Message}"); }
    }

    void IFallbackAdListener.OnReady(string placementId) => m_ready.Add(placementId);

    void IFallbackAdListener.OnStarted(string placementId) { }

    void IFallbackAdListener.OnFinished(string placementId, FallbackShowResult result)
    {
        if (placementId != m_placement) return;
        var callback = m_callback;
        m_callback = null;
        m_placement = null;
        Answer(callback, result == FallbackShowResult.Finished);
    }

    void IFallbackAdListener.OnError(string message)
    {
        Debug.LogWarning("Advert failed: " + message);
        var callback = m_callback;
        m_callback = null;
        m_placement = null;
        Answer(callback, false);
    }
}
