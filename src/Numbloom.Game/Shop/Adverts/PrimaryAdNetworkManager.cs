using Numbloom.Engine;
using Numbloom.Game.Core.Analytics;

namespace Numbloom.Game.Shop.Adverts;

/// <summary>
/// The primary advert network: two rewarded adverts kept loaded in the slots "RewardedAd1" and "RewardedAd2" and
/// one interstitial, each loaded again as soon as it has been used; every paid impression is reported with its
/// revenue. A show answers once: true when the reward was earned (for the interstitial: when it closed).
/// </summary>
public sealed class PrimaryAdNetworkManager : Component
{
    public const string RewardedAd1 = "RewardedAd1";
    public const string RewardedAd2 = "RewardedAd2";
    public const string Interstitial = RewardedAdManager.RandomInterstitial;

    /// <summary>The analytics event of a paid impression.</summary>
    public const string PaidEventName = "AdImpressionPaid";

    private static readonly string[] s_rewardedSlots = [RewardedAd1, RewardedAd2];

    /// <summary>The network started and reported at least one adapter.</summary>
    public bool isReady;

    /// <summary>An advert of this network is on screen.</summary>
    public bool adPlaying;

    /// <summary>Unit ids by slot, from the settings (this build always uses the first table).</summary>
    public Dictionary<string, string> androidUnits = new(StringComparer.Ordinal);
    public Dictionary<string, string> iOSUnits = new(StringComparer.Ordinal);
    public Dictionary<string, string> testUnits = new(StringComparer.Ordinal);
    public Dictionary<string, string> currentPlatformUnits = new(StringComparer.Ordinal);

    /// <summary>The rewarded advert each slot holds, from the start of its load until it is used or its load fails.</summary>
    public readonly Dictionary<string, IRewardedAd?> readyAds = new(StringComparer.Ordinal) { [RewardedAd1] = null, [RewardedAd2] = null };

    /// <summary>The load request of each slot while its load runs.</summary>
    public readonly Dictionary<string, AdRequest?> downloadingAds = new(StringComparer.Ordinal) { [RewardedAd1] = null, [RewardedAd2] = null };

    public bool loadingInterstitial;
    public IInterstitialAd? readyInterstitial;

    /// <summary>The network itself; taken from the world's services when not set.</summary>
    public IPrimaryAdNetwork? network;

    protected override void Awake()
    {
        network ??= gameObject.world.Services.Get<IPrimaryAdNetwork>();
        var units = gameObject.world.Services.Get<GameSettings>()?.Adverts.PrimaryUnits ?? new AdvertSettings().PrimaryUnits;
        foreach (var slot in new[] { RewardedAd1, RewardedAd2, Interstitial })
        {
            var id = units.GetValueOrDefault(slot) ?? "";
            androidUnits[slot] = id;
            // No other platform is built; its tables name the same units so a lookup never misses.
            iOSUnits[slot] = id;
            testUnits[slot] = id;
        }
        currentPlatformUnits = androidUnits;
    }

    /// <summary>Starts the network; <paramref name="callback"/> hears whether any adapter came up.</summary>
    public void Init(Action<bool> callback)
    {
        if (network == null)
        {
            Debug.LogWarning("No primary advert network is installed.");
            callback(false);
            return;
        }
        network.SetPauseAppWhileFullScreen(true);
        network.Initialize(adapters =>
        {
            if (adapters == null || adapters.Count == 0)
            {
                callback(false);
                return;
            }
            isReady = true;
            foreach (var slot in currentPlatformUnits.Keys.ToArray()) LoadAd(slot);
            callback(true);
        });
    }

    public bool IsPlacementReady(string placementId)
    {
        if (!isReady || adPlaying) return false;
        if (placementId == Interstitial) return readyInterstitial != null && !loadingInterstitial;
        return GetNextAvailableRewardedAd() != null;
    }

    /// <summary>
    /// The first slot whose advert has finished loading. A slot holds its advert from the start of its load, but an
    /// advert still loading cannot be shown, so it does not count yet.
    /// </summary>
    public string? GetNextAvailableRewardedAd()
    {
        foreach (var slot in s_rewardedSlots)
            if (readyAds[slot] is { IsLoaded: true } && downloadingAds[slot] == null) return slot;
        return null;
    }

    public void LoadAd(string placementId)
    {
        if (!isReady || network == null) return;
        if (placementId == Interstitial)
        {
            LoadInterstitial();
            return;
        }
        foreach (var slot in s_rewardedSlots)
        {
            if (downloadingAds[slot] != null) continue;
            if (readyAds[slot] is { IsLoaded: true }) continue;
            DownloadRewardedAd(slot);
        }
    }

    public void DownloadRewardedAd(string slot)
    {
        if (network == null) return;
        var ad = network.CreateRewarded(currentPlatformUnits.GetValueOrDefault(slot) ?? "");
        var request = new AdRequest();
        ad.Loaded += () =>
        {
            if (readyAds[slot] == ad) downloadingAds[slot] = null;
        };
        ad.FailedToLoad += message =>
        {
            if (readyAds[slot] != ad) return;
            downloadingAds[slot] = null;
            readyAds[slot] = null;
        };
        downloadingAds[slot] = request;
        readyAds[slot] = ad;
        ad.Load(request);
    }

    public void LoadInterstitial()
    {
        if (network == null || loadingInterstitial || readyInterstitial != null) return;
        loadingInterstitial = true;
        var ad = network.CreateInterstitial(currentPlatformUnits.GetValueOrDefault(Interstitial) ?? "");
        readyInterstitial = ad;
        ad.Loaded += () =>
        {
            if (readyInterstitial == ad) loadingInterstitial = false;
        };
        ad.FailedToLoad += message =>
        {
            if (readyInterstitial != ad) return;
            loadingInterstitial = false;
            ad.Destroy();
            readyInterstitial = null;
            Debug.LogError("The interstitial advert failed to load: " + message);
        };
        ad.Load(new AdRequest());
    }

    public void ShowAd(string placementId, Action<bool> callback)
    {
        if (!IsPlacementReady(placementId))
        {
            if (isReady) LoadAd(placementId);
            callback(false);
            return;
        }
        if (placementId == Interstitial)
        {
            ShowInterstitial(callback);
            return;
        }
        var slot = GetNextAvailableRewardedAd();
        var ad = slot != null ? readyAds[slot] : null;
        if (slot == null || ad == null)
        {
            callback(false);
            return;
        }
        // The reward answers at once; the slot is emptied and reloaded once, when the advert goes away.
        var answered = false;
        var cleared = false;
        void Answer(bool watched)
        {
            if (answered) return;
            answered = true;
            callback(watched);
        }
        void Clear()
        {
            if (cleared) return;
            cleared = true;
            if (readyAds[slot] == ad)
            {
                readyAds[slot] = null;
                downloadingAds[slot] = null;
            }
            adPlaying = false;
            LoadAd(slot);
        }
        ad.FailedToShow += () => { Clear(); Answer(false); };
        ad.UserEarnedReward += () => Answer(true);
        ad.Closed += () => { Clear(); Answer(false); };
        ad.Paid += value => ReportAnalytics(value, slot);
        adPlaying = true;
        ad.Show();
    }

    public void ShowInterstitial(Action<bool> callback)
    {
        var ad = readyInterstitial;
        if (!IsPlacementReady(Interstitial) || ad == null)
        {
            if (isReady) LoadAd(Interstitial);
            callback(false);
            return;
        }
        var done = false;
        // A failure to show ends it like a close, so the network is never left thinking an advert is up.
        void End(bool closed)
        {
            if (done) return;
            done = true;
            ad.Destroy();
            if (readyInterstitial == ad) readyInterstitial = null;
            LoadAd(Interstitial);
            adPlaying = false;
            callback(closed);
        }
        ad.Closed += () => End(true);
        ad.FailedToShow += () => End(false);
        ad.Paid += value =>
        {
            if (value > 0 && double.IsFinite(value)) ReportAnalytics(1 / value, Interstitial);
            else Debug.LogWarning($"The interstitial reported a paid value of {value}; no revenue is reported.");
        };
        adPlaying = true;
        ad.Show();
    }

    /// <summary>Forgets an advert that never came back, so the network can show again.</summary>
    public void ForgetStuckAdvert()
    {
        if (!adPlaying) return;
        adPlaying = false;
        foreach (var slot in s_rewardedSlots)
            if (readyAds[slot] is { IsLoaded: false } && downloadingAds[slot] == null) readyAds[slot] = null;
        if (readyInterstitial != null && !loadingInterstitial && !readyInterstitial.IsLoaded) readyInterstitial = null;
        LoadAd(RewardedAd1);
        LoadAd(Interstitial);
    }

    /// <summary>Reports one paid impression: the revenue of a rewarded slot, or of the interstitial.</summary>
    public void ReportAnalytics(double value, string placement)
    {
        var data = RewardedAdManager.Payload(placement);
        data["revenue"] = value;
        // Not marked as from the game: during a level it waits with the level's own events.
        AnalyticsManager.SendEvent(PaidEventName, data, true, true, true, false);
    }
}
