using Numbloom.Engine;
using Numbloom.Game.Shop.Adverts;

namespace Numbloom.Game.Core.Profile;

// The pacing of adverts kept in the profile: the life-for-advert limit, the levels of the last adverts, the
// interstitial gap, and the purchase that removes interstitials.
public partial class PlayerManager
{
    /// <summary>The moment of the last pause on the game clock; the unset date until the game manager keeps one.</summary>
    public Func<DateTime> pauseDateTime { get; set; } = () => DateTime.MinValue;

    private bool m_gapRangeWarned;

    /// <summary>Whether one more life may be had for an advert today (a day running from the last counted view).</summary>
    public bool CanShowHeartAd()
    {
        var p = playerProfile;
        var max = RemoteInt("maxLiveAds");
        if (p == null || max <= 0 || !ServerTimeKnown) return false;
        if (FullDaySince(p.HeartAdLastWatchDate)) return true;
        return p.HeartAdsWatchedIn24Hours < max;
    }

    /// <summary>Counts one life-for-advert view; a view a full day after the last starts the count again.</summary>
    public void UpdateHeartAd()
    {
        var p = playerProfile;
        if (p == null || !ServerTimeKnown) return;
        if (FullDaySince(p.HeartAdLastWatchDate)) p.HeartAdsWatchedIn24Hours = 0;
        p.HeartAdsWatchedIn24Hours = Math.Max(0, p.HeartAdsWatchedIn24Hours) + 1;
        p.HeartAdLastWatchDate = Now;
    }

    public void UpdateLastRewardedAdShown()
    {
        if (playerProfile is { } p) p.LastRewardedAdWatchedLevel = p.Level;
    }

    public void UpdateLastInterstitialAdShown()
    {
        if (playerProfile is not { } p) return;
        p.LastInterstitialAdWatchedLevel = p.Level;
        interstitialShownAfterLevel = true;
        p.InterstitialsWatched = Math.Max(0, p.InterstitialsWatched) + 1;
    }

    /// <summary>A purchase took the interstitials away.</summary>
    public void RemoveAds()
    {
        if (playerProfile == null) return;
        playerProfile.AdsRemoved = true;
        Save(false);
    }

    /// <summary>Whether the interstitial "RandomInterstitial" is due now.</summary>
    public bool NeedToShowInterstitial()
    {
        var p = playerProfile;
        if (p == null || p.AdsRemoved || interstitialShownAfterLevel) return false;
        if (p.Level < RemoteInt("interstiaialAdMinLevel")) return false;
        if (p.Level == p.LastRewardedAdWatchedLevel) return false;
        var ads = RewardedAdManager.For(World ?? GameWorld.Current);
        var ready = ads.IsPlacementReady(RewardedAdManager.RandomInterstitial);

        var paused = DateTime.MinValue;
        try { paused = pauseDateTime(); }
        catch (Exception e) { Debug.LogError("Reading the pause moment failed: " + e.GetType().Name); }
        // A negative minimum would make every pause count; none counts below zero minutes.
        var minimizeMinutes = Math.Max(0, RemoteInt("interstiaialAdMinimizeMinutes"));
        if (ServerTimeKnown && paused != DateTime.MinValue && (long)(Now - paused).TotalMinutes >= minimizeMinutes)
            return ready;
        if (p.InterstitialsWatched <= 0) return ready;

        var (min, max) = InterstitialGapRange();
        var span = max - min;
        // An empty range leaves the gap at its minimum rather than dividing by zero.
        var share = span > 0 ? Math.Clamp(p.InterstitialsWatched / (double)span, 0, 1) : 1;
        var gap = min + (int)Math.Round((1 - share) * span, MidpointRounding.ToEven);
        if (gap == 1) return true;
        return (long)p.Level - p.LastInterstitialAdWatchedLevel >= gap && ready;
    }

    /// <summary>
    /// The interstitial gap's range in levels. A gap below one level, or a maximum below the minimum, would show an
    /// interstitial after every level; such remote values are lifted to the nearest sensible range.
    /// </summary>
    private (int min, int max) InterstitialGapRange()
    {
        var min = RemoteInt("interstiaialAdLevelIntervalMin");
        var max = RemoteInt("interstiaialAdLevelIntervalMax");
        if (min >= 1 && max >= min) return (min, max);
        if (!m_gapRangeWarned)
        {
            m_gapRangeWarned = true;
            Debug.LogWarning($"Remote interstitial gap {min}..{max} is not a range of whole levels from 1; {Math.Max(1, min)}..{Math.Max(Math.Max(1, min), max)} is used");
        }
        min = Math.Max(1, min);
        return (min, Math.Max(min, max));
    }

    private bool FullDaySince(DateTime date) => date == DateTime.MinValue || Now - date >= TimeSpan.FromDays(1);
}
