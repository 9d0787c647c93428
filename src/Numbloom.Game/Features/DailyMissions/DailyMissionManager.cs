using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.Profile;
using MissionType = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Game.Features.DailyMissions;

/// <summary>
/// The daily missions' box table and the one door progress comes in by: level play, coins, rooms, the cat's
/// wardrobe and the mission advert all report here, and the matching missions keep it as progress still to show.
/// </summary>
public sealed class DailyMissionManager : Component, IDailyMissionTracker
{
    public const string TableKey = "dailymissionprizes";

    public List<List<Prize>> m_dailyPrizes = new();
    public HashSet<int> m_dailyMissionTilesToTrack = new();
    public HashSet<int> m_dailyMissionBoostersToTrack = new();

    public static DailyMissionManager? Instance => GameWorld.CurrentOrNull?.GetSingleton<DailyMissionManager>();

    protected override void Awake()
    {
        gameObject.world.SetSingleton(this);
        gameObject.world.Services.Set<IDailyMissionTracker>(this);
    }

    protected override void OnDestroy()
    {
        var world = gameObject.world;
        if (world.GetSingleton<DailyMissionManager>() == this) world.SetSingleton<DailyMissionManager>(null);
        if (world.Services.Get<IDailyMissionTracker>() == this) world.Services.Set<IDailyMissionTracker>(null!);
    }

    public void Load() => Load(TextTables.Get(TableKey));

    public void Load(string? tableText) => m_dailyPrizes = Parse(tableText);

    /// <summary>The boxes of a "dailymissionprizes" text: rows split at "+" into "Type:amount" cells.</summary>
    public static List<List<Prize>> Parse(string? tableText) =>
        DailyGift.DailyGiftManager.ParseDays(tableText, '+', Prize.CellParts.TypeAndAmount, TableKey);

    /// <summary>Whether a box can be filled at all.</summary>
    public bool HasPrizes => m_dailyPrizes.Count > 0;

    /// <summary>Copies of the prizes of box day <paramref name="day"/> (cycling); empty when the table is.</summary>
    public List<Prize> GetPrizesForDay(int day)
    {
        var n = m_dailyPrizes.Count;
        if (n == 0) return new List<Prize>();
        return m_dailyPrizes[((day % n) + n) % n].Select(p => p.Clone()).ToList();
    }

    public void TrackProgress(MissionType missionType, int delta, int extraInfoNumber, string? extraInfoString)
    {
        var missions = PlayerManager.Instance?.GetDailyMissions();
        if (missions == null) return;
        foreach (var m in missions)
        {
            if (m.completed || m.missionType != missionType) continue;
            switch (missionType)
            {
                case MissionType.MergeTile or MissionType.UseBooster:
                    if (extraInfoNumber != m.extraInfoNumber) continue;
                    break;
                case MissionType.FindItem:
                    if (!string.Equals(extraInfoString, m.extraInfoString, StringComparison.Ordinal)) continue;
                    break;
            }
            m.pendingDelta = (int)Math.Clamp((long)m.pendingDelta + delta, 0, Math.Max(0, m.requiredAmount - m.currentAmount));
        }
    }

    public void RefreshDailyMissionsToTrack()
    {
        m_dailyMissionTilesToTrack.Clear();
        m_dailyMissionBoostersToTrack.Clear();
        var missions = PlayerManager.Instance?.GetDailyMissions();
        if (missions == null) return;
        foreach (var m in missions)
        {
            if (m.missionType == MissionType.MergeTile) m_dailyMissionTilesToTrack.Add(m.extraInfoNumber);
            else if (m.missionType == MissionType.UseBooster) m_dailyMissionBoostersToTrack.Add(m.extraInfoNumber);
        }
    }
}
