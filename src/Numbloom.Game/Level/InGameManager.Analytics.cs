using Numbloom.Game.Core.Analytics;
using Numbloom.Game.Core.Profile;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Level;

// What a play tells analytics, and how the player fared against the level's expected losses.
public sealed partial class InGameManager
{
    /// <summary>A booster was used in this level: its counter, and its event once the level is over.</summary>
    public void IncrementBoosterUsedAnalytics(BoosterType type)
    {
        var (key, eventName) = type switch
        {
            BoosterType.HorizontalLine => ("line_booster_used", "LineBoosterUsedInGame"),
            BoosterType.Bomb => ("bomb_booster_used", "BombBoosterUsedInGame"),
            BoosterType.Hammer => ("hammer_booster_used", "HammerBoosterUsedInGame"),
            _ => (null, null),
        };
        if (key == null || eventName == null) return;
        AddToPreference(key, 1);
        AnalyticsManager.SendEvent(eventName, null, false, true, false, false);
    }

    /// <summary>Boosters bought during this level.</summary>
    public void IncrementBoosterBoughtAnalytics(BoosterType type, int amount)
    {
        var key = type switch
        {
            BoosterType.HorizontalLine => "line_booster_bought",
            BoosterType.Bomb => "bomb_booster_bought",
            BoosterType.Hammer => "hammer_booster_bought",
            _ => null,
        };
        if (key != null) AddToPreference(key, amount);
    }

    /// <summary>An advert after a loss gave a booster.</summary>
    public void IncrementBoosterForAdsAnalytics() => AddToPreference("booster_for_ads", 1);

    public void IncrementLevelWatchAdAnalytics() => AddToPreference("ads_watched", 1);

    /// <summary>Retries of this level over all its plays.</summary>
    public int GetRetries() => CachedPreferences.GetInt("retries", 0);

    private static void AddToPreference(string key, int amount) =>
        CachedPreferences.SetInt(key, CachedPreferences.GetInt(key, 0) + amount);

    /// <summary>The analytics values of this play, keys in a fixed order.</summary>
    public Dictionary<string, object> GetAnalyticsPayload()
    {
        var player = PlayerManager.Instance;
        var p = player?.playerProfile;
        var payload = new Dictionary<string, object>
        {
            ["retries"] = CachedPreferences.GetInt("retries", 0),
            ["lineBoosterUsed"] = CachedPreferences.GetInt("line_booster_used", 0),
            ["bombBoosterUsed"] = CachedPreferences.GetInt("bomb_booster_used", 0),
            ["hammerBoosterUsed"] = CachedPreferences.GetInt("hammer_booster_used", 0),
            ["adsWatched"] = CachedPreferences.GetInt("ads_watched", 0),
            ["boosterForAds"] = CachedPreferences.GetInt("booster_for_ads", 0),
            ["duration"] = (int)Math.Round(m_levelDuration, MidpointRounding.ToEven),
            ["lives"] = p?.Lives ?? 0,
            ["totalGold"] = p?.Coins ?? 0,
            ["totalGem"] = p?.Gems ?? 0,
            ["daysPlayed"] = player?.GetTotalDaysPlayed() ?? -1,
            ["level"] = p == null || p.GameMode != 0 ? -1 : p.Level + 1,
            ["ve"] = p?.DollarsSpent ?? 0f,
            ["mode"] = gameMode,
            ["totalScore"] = m_totalScore,
        };
        var missions = gameLevel?.missions;
        if (missions != null && missions.Length > 0)
        {
            var sum = 0f;
            for (var i = 0; i < missions.Length; i++)
            {
                var value = MissionPercentage(missions[i]);
                payload["mission" + (i + 1)] = value;
                sum += value;
            }
            payload["missionTotal"] = 5f * MathF.Round(sum / missions.Length / 5f, MidpointRounding.ToEven);
        }
        return payload;
    }

    private float MissionPercentage(GameLevelMission? m)
    {
        if (m == null || m.requirement <= 0) return 0f;
        var count = m.type switch
        {
            MissionType.Cube => GetCompletedMissionTiles(m.block),
            MissionType.Bonus => 0,
            _ => GetRemovalCount(m.type),
        };
        return MathF.Min(100f, count / (float)m.requirement * 100f);
    }

    /// <summary>"LevelLost" with the level's number to the engine's analytics, then plain to the other two; both at once.</summary>
    private void SendLevelLost()
    {
        var payload = GetAnalyticsPayload();
        var shown = (gameLevel?.level ?? -1) + 1;
        AnalyticsManager.SendEvent("LevelLost" + shown.ToString(System.Globalization.CultureInfo.InvariantCulture), payload,
            true, false, false, true);
        AnalyticsManager.SendEvent("LevelLost", new Dictionary<string, object>(payload), false, true, true, true);
    }

    /// <summary>Records, after a play ends, how far the player was from the level's expected number of losses.</summary>
    public void UpdateDifficultyTracking(bool won)
    {
        var p = PlayerManager.Instance?.playerProfile;
        var level = gameLevel;
        if (p == null || level == null) return;
        var f = level.failRequired;
        var l = p.LastLevelRetries;
        if (won)
        {
            if (f >= 1) p.HardLevelExtraLoses = f - l;
        }
        else if (f >= 1)
        {
            if (l > f) p.HardLevelExtraLoses = l - f;
        }
        else
        {
            p.HardLevelExtraLoses = l;
        }
    }
}
