using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Level;

// The mission counters of a play, the flights of counted items, the win test and the report of a won play to the
// daily missions.
public sealed partial class InGameManager
{
    public int mergedWeakIce { get; set; }
    public int mergedStrongIce { get; set; }
    public int mergedWeakThorn { get; set; }
    public int mergedStrongThorn { get; set; }
    public int mergedCookies { get; set; }
    public int mergedBubble { get; set; }
    public int mergedTwine { get; set; }
    public int mergedBiscuit { get; set; }
    public int mergedJug { get; set; }
    public int mergedBird { get; set; }
    public int mergedBoxes { get; set; }
    public int mergedWeb { get; set; }
    public int mergedChain { get; set; }
    public int mergedCloud { get; set; }
    public int mergedIcicles { get; set; }

    /// <summary>Coins collected on a bonus level in this play (its pay).</summary>
    public int extraCoinToAward { get; set; }

    private Action<string>? m_coinLanded;
    private Action<string> m_onCoinLanded => m_coinLanded ??= OnCoinAnimUpdateTextIngame;

    private void ResetRemovalCounters()
    {
        mergedWeakIce = mergedStrongIce = mergedWeakThorn = mergedStrongThorn = 0;
        mergedCookies = mergedBubble = mergedTwine = mergedBiscuit = mergedJug = mergedBird = mergedBoxes = 0;
        mergedWeb = mergedChain = mergedCloud = mergedIcicles = mergedDaisies = 0;
    }

    /// <summary>The removal counter that serves missions of <paramref name="type"/> (0 for Cube and Bonus, which have none).</summary>
    public int GetRemovalCount(MissionType type) => type switch
    {
        MissionType.Ice => mergedWeakIce,
        MissionType.DoubleIce => mergedStrongIce,
        MissionType.Bubble => mergedBubble,
        MissionType.Cookie => mergedCookies,
        MissionType.Web => mergedWeb,
        MissionType.Chain => mergedChain,
        MissionType.Icicle => mergedIcicles,
        MissionType.Thorn => mergedWeakThorn,
        MissionType.DoubleThorn => mergedStrongThorn,
        MissionType.Daisy => mergedDaisies,
        MissionType.Twine => mergedTwine,
        MissionType.Cloud => mergedCloud,
        MissionType.Box => mergedBoxes,
        MissionType.Biscuit => mergedBiscuit,
        MissionType.Jug => mergedJug,
        MissionType.Bird => mergedBird,
        _ => 0,
    };

    /// <summary>Merges counted for tile value <paramref name="block"/> (0 to 19).</summary>
    public int GetCompletedMissionTiles(int block) => mergedCubes.TryGetValue(block, out var c) ? c : 0;

    /// <summary>Whether every mission is met; never in the leaderboard mode nor on a level without missions.</summary>
    public bool CheckWin()
    {
        if (gameMode == 1) return false;
        var missions = gameLevel?.missions;
        if (missions == null) return false;
        for (var i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null || (int)m.type < 0 || (int)m.type > (int)MissionType.Bird) continue;
            if (m.type == MissionType.Bonus) return false;
            if (m.type == MissionType.Cube)
            {
                if (!mergedCubes.TryGetValue(m.block, out var merged) || merged < MissionThreshold(i)) return false;
            }
            else if (GetRemovalCount(m.type) < MissionThreshold(i))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// How far the counter of mission <paramref name="index"/> must go to meet it: its requirement plus those of the
    /// earlier missions that share its counter. Two missions on one counter are met one after the other, so the
    /// second is filled by the items after the first's, and each mission counter on the screen can reach its goal.
    /// </summary>
    public int MissionThreshold(int index)
    {
        var missions = gameLevel?.missions;
        if (missions == null || index < 0 || index >= missions.Length || missions[index] == null) return 0;
        var target = missions[index];
        var sum = 0;
        for (var i = 0; i <= index; i++)
        {
            var m = missions[i];
            if (m != null && SharesCounter(m, target.type, target.block)) sum += m.requirement;
        }
        return sum;
    }

    private static bool SharesCounter(GameLevelMission m, MissionType type, int block) =>
        m.type == type && (type != MissionType.Cube || m.block == block);

    /// <summary>The mission that item number <paramref name="count"/> of this counter fills, or -1 when every one is full.</summary>
    private int MissionForCount(MissionType type, int block, int count)
    {
        var missions = gameLevel?.missions;
        if (missions == null) return -1;
        var sum = 0;
        for (var i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null || !SharesCounter(m, type, block)) continue;
            sum += m.requirement;
            if (sum >= count) return i;
        }
        return -1;
    }

    /// <summary>The flight and the win test every removal report ends with.</summary>
    private void CountRemoval(MissionType type, BlockType block, int count, Vector3 position, string? sprite = null)
    {
        var index = MissionForCount(type, (int)block, count);
        if (index >= 0 && IsInGame()) FlyToMission(type, block, index, position, sprite);
        CheckPendingWin();
    }

    // Apart from CountRemoval, whose every call would otherwise allocate the lambdas' captured state.
    private void FlyToMission(MissionType type, BlockType block, int index, Vector3 position, string? sprite)
    {
        switch (type)
        {
            case MissionType.Bird: Fly(f => f.SendBirdToMission(position, index)); break;
            case MissionType.Cookie: Fly(f => f.SendCubeWithShakeToMission(position, (int)block, index, sprite)); break;
            default: Fly(f => f.SendCubeToMission(position, (int)block, index)); break;
        }
    }

    /// <summary>A met level becomes a pending win, which the frame loop ends once the board rests.</summary>
    private void CheckPendingWin()
    {
        if (m_state == State.Game && CheckWin()) m_winAfterAnimation = true;
    }

    /// <summary>A bonus coin reached the coin counter: mission 0 counts it.</summary>
    public void OnCoinAnimUpdateTextIngame(string name) => Screen(s => s.IncrementMissionCount(0));

    private void Fly(Action<IInGameFlights> launch)
    {
        var flights = m_animatedEntitiesManager;
        if (flights == null) return;
        try { launch(flights); }
        catch (Exception e) { Debug.LogError($"A flight failed to start: {e.GetType().Name}: {e.Message}"); }
    }

    private static void LightHaptic()
    {
        try { Core.Sound.VibrationManager.Instance?.TriggerLightImpact(); }
        catch (Exception e) { Debug.LogError("Haptics failed: " + e.GetType().Name); }
    }

    // The removal counters in the order the daily missions hear them.
    private (Func<int> count, BlockType block)[]? m_dailyCounters;

    /// <summary>Tells the daily missions what this won play merged, removed and used.</summary>
    private void ReportDailyMissions()
    {
        var tracker = PlayerManager.Instance?.dailyMissions;
        if (tracker == null) return;
        try
        {
            foreach (var (value, count) in mergedCubes)
                tracker.TrackProgress(DailyMission.DailyMissionType.MergeTile, count, value, null);
            m_dailyCounters ??=
            [
                (() => mergedBubble, BlockType.Bubble), (() => mergedWeakIce, BlockType.Ice), (() => mergedStrongIce, BlockType.DoubleIce),
                (() => mergedWeakThorn, BlockType.Thorn), (() => mergedStrongThorn, BlockType.DoubleThorn), (() => mergedWeb, BlockType.Web),
                (() => mergedCookies, BlockType.Cookie), (() => mergedChain, BlockType.Chain), (() => mergedCloud, BlockType.Cloud),
                (() => mergedIcicles, BlockType.Icicle), (() => mergedDaisies, BlockType.Daisy), (() => mergedTwine, BlockType.Twine),
                (() => mergedBird, BlockType.Bird), (() => mergedBiscuit, BlockType.Biscuit), (() => mergedBoxes, BlockType.Box),
                (() => mergedJug, BlockType.Jug),
            ];
            foreach (var (count, block) in m_dailyCounters)
                tracker.TrackProgress(DailyMission.DailyMissionType.MergeTile, count(), (int)block, null);
            tracker.TrackProgress(DailyMission.DailyMissionType.UseBooster, CachedPreferences.GetInt("line_booster_used", 0), 0, null);
            tracker.TrackProgress(DailyMission.DailyMissionType.UseBooster, CachedPreferences.GetInt("bomb_booster_used", 0), 1, null);
            tracker.TrackProgress(DailyMission.DailyMissionType.UseBooster, CachedPreferences.GetInt("hammer_booster_used", 0), 2, null);
        }
        catch (Exception e)
        {
            Debug.LogError($"Reporting the play to the daily missions failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
