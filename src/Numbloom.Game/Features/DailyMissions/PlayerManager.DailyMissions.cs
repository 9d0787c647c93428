using Numbloom.Engine;
using Numbloom.Game.Features.DailyMissions;
using Numbloom.Game.Level;
using Numbloom.Game.Shop.Adverts;
using MissionType = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Game.Core.Profile;

// Today's five missions: drawn once the day has run out and the server clock is known, kept in the profile.
public partial class PlayerManager
{
    /// <summary>Whether the mission advert can be offered today; the advert facade unless a test sets it.</summary>
    public Func<bool> dailyMissionAdReady { get; set; } =
        () => RewardedAdManager.Instance?.IsPlacementReady(RewardedAdManager.DailyMission) ?? false;

    /// <summary>The level catalogue the tile mission is taken from; the game's own unless a test sets it.</summary>
    public Func<int, GameLevel?> dailyMissionLevel { get; set; } = index => GameLevelManager.Instance?.GetLevel(index);

    /// <summary>Today's missions (a new day is drawn first when the last one has run out); null when there are none.</summary>
    public List<DailyMission>? GetDailyMissions()
    {
        var p = playerProfile;
        if (p == null) return null;
        if (p.Level < DailyMissionRules.Int(this, "dailyMissionMinLevel")) return null;
        DropUnknownMissions(p);
        // Without the server clock the stored day goes on; a clock that went back keeps it too.
        if (ServerTimeKnown && Now > p.DailyMissionEndDate) GenerateDailyMissions(p);
        return p.DailyMissionsCurrent.Count == 0 ? null : p.DailyMissionsCurrent;
    }

    /// <summary>Points needed for today's box; -1 before the server clock is known.</summary>
    public int GetDailyGiftBoxRequirement() => ServerTimeKnown ? Profile.DailyMissionBoxRequirement : -1;

    /// <summary>Moves a mission's waiting progress into what it shows; at its requirement it is completed.</summary>
    public void ApplyDailyMissionProgress(int index)
    {
        var list = Profile.DailyMissionsCurrent;
        if (index < 0 || index >= list.Count) return;
        var m = list[index];
        m.currentAmount = Math.Clamp(m.currentAmount + m.pendingDelta, 0, Math.Max(0, m.requiredAmount));
        m.pendingDelta = 0;
        if (m.currentAmount < m.requiredAmount) return;
        if (m.missionType == MissionType.TryHat) Profile.HatMissionShown = true;
        m.completed = true;
        PlayerProfile.MarkChanged();
    }

    public void ClaimDailyGiftBox()
    {
        Profile.DailyMissionBoxClaimed = true;
        Save(false);
    }

    private void GenerateDailyMissions(PlayerProfile p)
    {
        p.DailyMissionsCurrent.Clear();
        p.DailyMissionDay++;
        p.DailyMissionProgress = 0;
        p.DailyMissionEndDate = SafeAdd(Now, TimeSpan.FromDays(1));
        p.DailyMissionBoxClaimed = false;
        bool adReady;
        try { adReady = dailyMissionAdReady(); }
        catch (Exception e)
        {
            Debug.LogError($"Advert readiness for the daily missions failed: {e.GetType().Name}");
            adReady = false;
        }
        var missions = DailyMissionRules.Draw(this, p.HatMissionShown, adReady, p.Level, dailyMissionLevel);
        p.DailyMissionsCurrent.AddRange(missions);
        p.DailyMissionBoxRequirement = missions.Sum(m => m.pointsToAward);
        PlayerProfile.MarkChanged();
        Save(false);
    }

    // A mission of a kind this version does not know can never be tracked; it would hold the box shut for good.
    private void DropUnknownMissions(PlayerProfile p)
    {
        var removed = p.DailyMissionsCurrent.RemoveAll(m => m == null || !m.IsKnownType());
        if (removed == 0) return;
        Debug.LogWarning($"{removed} stored daily mission(s) of an unknown kind were dropped");
        p.DailyMissionBoxRequirement = p.DailyMissionsCurrent.Sum(m => m.pointsToAward);
        PlayerProfile.MarkChanged();
    }

    /// <summary>A remote whole number of the daily missions (its built-in value when the remote one fails).</summary>
    internal int DailyMissionRemoteInt(string key) => RemoteInt(key);
}
