using Numbloom.Engine;

namespace Numbloom.Game.Shop.Adverts;

/// <summary>
/// The fallback advert network, asked with the game's own placement names: it tells placement by placement when
/// an advert is ready, and answers a show once (true only for an advert watched to the end).
/// </summary>
public sealed class FallbackAdNetworkManager : Component, IFallbackAdListener
{
    /// <summary>The game's id at the network, from the settings.</summary>
    public string gameId = "";

    /// <summary>Every placement the network has reported ready; entries stay for the run.</summary>
    public readonly Dictionary<string, bool> readyAds = new(StringComparer.Ordinal);

    /// <summary>The network was started.</summary>
    public bool isReady;

    /// <summary>An advert of this network is on screen.</summary>
    public bool adPlaying;

    /// <summary>The answer owed for the advert on screen.</summary>
    public Action<bool>? adShownCallback;

    /// <summary>The network itself; taken from the world's services when not set.</summary>
    public IFallbackAdNetwork? network;

    protected override void Awake()
    {
        network ??= gameObject.world.Services.Get<IFallbackAdNetwork>();
        if (gameId.Length == 0) gameId = gameObject.world.Services.Get<GameSettings>()?.Adverts.FallbackGameId ?? new AdvertSettings().FallbackGameId;
    }

    protected override void OnDestroy() => network?.RemoveListener(this);

    public void Init(Action<bool>? callback)
    {
        if (network != null)
        {
            network.AddListener(this);
            network.Initialize(gameId, false);
        }
        else
        {
            Debug.LogWarning("No fallback advert network is installed.");
        }
        isReady = true;
        callback?.Invoke(true);
    }

    public bool IsPlacementReady(string placementId) => readyAds.ContainsKey(placementId) && !adPlaying;

    public void ShowAd(string placementId, Action<bool> callback)
    {
        if (!isReady || network == null || !IsPlacementReady(placementId))
        {
            callback(false);
            return;
        }
        adShownCallback = callback;
        adPlaying = true;
        network.Show(placementId);
    }

    /// <summary>Forgets an advert that never came back, so the network can show again.</summary>
    public void ForgetStuckAdvert()
    {
        adPlaying = false;
        adShownCallback = null;
    }

    public void OnReady(string placementId) => readyAds.TryAdd(placementId, true);

    public void OnStarted(string placementId) { }

    public void OnFinished(string placementId, FallbackShowResult result)
    {
        adPlaying = false;
        var callback = adShownCallback;
        adShownCallback = null;
        // A result the network did not define still answers, as unwatched, so no caller waits for ever.
        callback?.Invoke(result == FallbackShowResult.Finished);
    }

    public void OnError(string message)
    {
        Debug.LogWarning("The fallback advert network reported an error: " + message);
        adPlaying = false;
        var callback = adShownCallback;
        adShownCallback = null;
        callback?.Invoke(false);
    }
}
