using Numbloom.Engine;
using Numbloom.Game.Level.ServicesStandIns;

namespace Numbloom.Game.Core.Profile;

// The interstitial policy level play asks; the shop's advert code takes it over.
public partial class PlayerManager
{
    /// <summary>The moment of the last pause on the game clock; the unset date until the game manager keeps one.</summary>
    public Func<DateTime> pauseDateTime { get; set; } = () => DateTime.MinValue;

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
        if (ServerTimeKnown && paused != DateTime.MinValue
            && (long)(Now - paused).TotalMinutes >= RemoteInt("interstiaialAdMinimizeMinutes"))
            return ready;
        if (p.InterstitialsWatched == 0) return ready;

        var min = RemoteInt("interstiaialAdLevelIntervalMin");
        var max = RemoteInt("interstiaialAdLevelIntervalMax");
        var span = max - min;
        // An empty range leaves the gap at its minimum rather than dividing by zero.
        var share = span > 0 ? Math.Clamp(p.InterstitialsWatched / (double)span, 0, 1) : 1;
        var gap = min + (int)Math.Round((1 - share) * span, MidpointRounding.ToEven);
        if (gap == 1) return true;
        return p.Level - p.LastInterstitialAdWatchedLevel >= gap && ready;
    }
}
