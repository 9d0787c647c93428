using Numbloom.Engine;

namespace Numbloom.Game.Core.Profile;

// Currencies, lives, boosters, level progress and the daily-gift clock. None of these saves unless it says so;
// the caller saves.
public partial class PlayerManager
{
    private static int ClampToInt(long value) => (int)Math.Clamp(value, 0L, int.MaxValue);

    public void ChangeCoins(int delta)
    {
        var p = Profile;
        p.Coins = (int)Math.Clamp((long)p.Coins + delta, int.MinValue, int.MaxValue);
        if (delta > 0) TrackProgress(DailyMission.DailyMissionType.CollectGold, delta);
        if (p.Coins < 0) p.Coins = 0;
    }

    /// <summary>Adds gems; spending more than the player holds is refused (false, nothing changes).</summary>
    public bool ChangeGems(int delta)
    {
        var p = Profile;
        if (delta < 0 && p.Gems < -(long)delta)
        {
            Debug.LogWarning($"Refused to spend {-(long)delta} gems with {p.Gems} held");
            return false;
        }
        p.Gems = ClampToInt((long)p.Gems + delta);
        return true;
    }

    /// <summary>Adds stars; spending more than the player holds is refused (false, nothing changes).</summary>
    public bool ChangeStars(int delta)
    {
        var p = Profile;
        if (delta < 0 && p.Stars < -(long)delta)
        {
            Debug.LogWarning($"Refused to spend {-(long)delta} stars with {p.Stars} held");
            return false;
        }
        p.Stars = ClampToInt((long)p.Stars + delta);
        return true;
    }

    public void ChangePaws(int delta) => Profile.Paws = ClampToInt((long)Profile.Paws + delta);

    /// <summary>Adds completed levels (debug panel).</summary>
    public void ChangeLevels(int delta) => Profile.Level = ClampToInt((long)Profile.Level + delta);

    public void IncrementLevel(bool save)
    {
        m_wonLevelPending = false;
        Profile.Level++;
        TrackProgress(DailyMission.DailyMissionType.CollectPaws, 1);
        TrackProgress(DailyMission.DailyMissionType.CompleteLevels, 1);
        if (save) Save(false);
    }

    public void ResetRetries(bool save)
    {
        Profile.LastLevelRetries = 0;
        Profile.LastLevelBoosterUsedDuringRetries = 0;
        if (save) Save(false);
    }

    public void IncrementRetries(bool save)
    {
        var p = Profile;
        p.LastLevelRetries++;
        p.LastLevelBoosterUsedDuringRetries += p.LastLevelBoostersUsed;
        if (save) Save(false);
    }

    public void IncrementPawsLootCrate() => Profile.NextPawsLootCrate++;

    public void IncrementLevelsLootCrate(int level)
    {
        Profile.NextLevelsLootCrate++;
        Profile.PreviousLevelsLootCrateLevel = level;
    }

    public void ChangeDollarsSpent(float amount)
    {
        Profile.DollarsSpent += amount;
        if (ServerTimeKnown) Profile.LastSpentDate = Now;
    }

    public void IncrementFreeBoosterClaimed()
    {
        Profile.FreeBoosterCount++;
        Profile.FreeBoosterLastClaimedDate = Now;
        Save(false);
    }

    /// <summary>Whole days from the install date to now; -1 until the server time is known, 0 until the install date is stamped.</summary>
    public int GetTotalDaysPlayed()
    {
        if (!ServerTimeKnown) return -1;
        var p = playerProfile;
        if (p == null || p.InstallDate == DateTime.MinValue) return 0;
        var days = (Now - p.InstallDate).TotalDays;
        return days <= 0 ? 0 : (int)Math.Min(days, int.MaxValue);
    }

    // ---- lives ----

    public void ChangeLives(int delta)
    {
        if (delta < 0) interstitialShownAfterLevel = false;
        if (IsUnlimitedHealthActive()) return;
        var p = Profile;
        if (delta < 0 && hasMaxLives) p.LastRefillDate = Now;
        p.Lives = (int)Math.Clamp((long)p.Lives + delta, 0, Math.Max(0, RemoteInt("maxLives")));
    }

    public bool IsUnlimitedHealthActive() => playerProfile != null && playerProfile.UnlimitedHealthEndDate >= Now;

    public void AddUnlimitedHealth(int minutes)
    {
        var p = Profile;
        var now = Now;
        var from = p.UnlimitedHealthEndDate < now ? now : p.UnlimitedHealthEndDate;
        p.UnlimitedHealthEndDate = SafeAdd(from, TimeSpan.FromMinutes(minutes));
        p.Lives = RemoteInt("maxLives");
    }

    /// <summary>Seconds until the next life; negative once a refill is overdue.</summary>
    public int GetSecondsToRefill()
    {
        var elapsed = (long)(Now - Profile.LastRefillDate).TotalSeconds;
        return (int)Math.Clamp(RemoteInt("lifeRefillSeconds") - elapsed, int.MinValue, int.MaxValue);
    }

    /// <summary>When lives will be full again; null when they are full.</summary>
    public DateTime? GetFullLivesDateTime()
    {
        var p = Profile;
        var max = RemoteInt("maxLives");
        if (p.Lives >= max) return null;
        return SafeAdd(p.LastRefillDate, TimeSpan.FromSeconds((double)RemoteInt("lifeRefillSeconds") * (max - p.Lives)));
    }

    /// <summary>
    /// The life refill, run every frame outside levels (and once by the screens when a level ends): whole refill
    /// periods since the last refill each give a life; the part of a period already run is dropped.
    /// </summary>
    public void UpdateLives()
    {
        if (inGame || playerProfile == null) return;
        var p = playerProfile;
        if (m_maxHealth == 0) m_maxHealth = RemoteInt("maxLives");
        if (p.Lives < m_maxHealth)
        {
            hasMaxLives = false;
            var elapsed = (float)(Now - p.LastRefillDate).TotalSeconds;
            if (m_refillSeconds == 0) m_refillSeconds = RemoteInt("lifeRefillSeconds");
            var period = m_refillSeconds;
            if (period <= 0)
            {
                Debug.LogWarning($"Remote \"lifeRefillSeconds\" is {period}; using the default");
                period = m_refillSeconds = DefaultProfileRemoteConfig.DefaultInt("lifeRefillSeconds", 1680);
            }
            var n = MathF.Floor(elapsed / period);
            if (n > 0)
            {
                p.LastRefillDate = Now;
                p.Lives = (int)Math.Min(m_maxHealth, p.Lives + Math.Min(n, m_maxHealth));
                Save(false);
            }
        }
        else
        {
            hasMaxLives = true;
        }
    }

    private static DateTime SafeAdd(DateTime date, TimeSpan span)
    {
        if (span > TimeSpan.Zero && DateTime.MaxValue - date < span) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        if (span < TimeSpan.Zero && date - DateTime.MinValue < span.Negate()) return DateTime.MinValue;
        return date + span;
    }

    // ---- boosters ----

    /// <summary>
    /// Adds to a booster's stock unless it is held as unlimited; a negative delta, or any call on an unlimited
    /// booster, counts one use in the level.
    /// </summary>
    public void ChangeBooster(int delta, PlayerProfile.BoosterType type)
    {
        var p = Profile;
        if (!p.BoosterAmount.TryGetValue(type, out var stock))
        {
            Debug.LogWarning($"ChangeBooster of {type}, which is not a stocked booster");
            return;
        }
        var unlimited = p.UnlimitedBoosters.TryGetValue(type, out var flag) && flag == 1;
        var d = unlimited ? 0 : delta;
        p.BoosterAmount[type] = ClampToInt((long)stock + d);
        PlayerProfile.MarkChanged();
        if (d < 0 || (d == 0 && unlimited)) p.LastLevelBoostersUsed++;
    }

    // ---- daily-gift clock ----

    public void SetDailyGiftVerifiedStartDate(DateTime dateTime)
    {
        if (Profile.DailyGiftLastClaimDate != DateTime.MinValue) return;
        Profile.DailyGiftLastClaimDate = dateTime;
        Save(false);
    }

    public bool ShouldAwardDailyGift(DateTime verifiedCurrentDateTime)
    {
        var p = Profile;
        if (p.DailyGiftLastClaimDate == DateTime.MinValue) return false;
        if (p.DailyGiftCurrentClaimedDay == 0) return true;
        return verifiedCurrentDateTime - p.DailyGiftLastClaimDate >= TimeSpan.FromDays(1);
    }

    public void IncrementDailyGiftDay()
    {
        Profile.DailyGiftCurrentClaimedDay++;
        Profile.DailyGiftLastClaimDate = Now;
        Save(false);
    }

    public DateTime GetDailyGiftTime(int days)
    {
        var p = playerProfile;
        if (p == null || p.DailyGiftLastClaimDate == DateTime.MinValue || !ServerTimeKnown) return DateTime.MinValue;
        return SafeAdd(p.DailyGiftLastClaimDate, TimeSpan.FromDays(days));
    }

    public void DebugChangeDailyGiftVerifiedStartDate(DateTime dateTime) { }
}
