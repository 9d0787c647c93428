/*
 * Draws the missions of a day: Draw asks Candidates for a shuffled list of allowed kinds, takes
 * the first five and has Make turn each into a mission with a count, a target where the kind has
 * one, and points. The bounds of the counts come through Int, from the remote configuration or the
 * built-in table. TileMission finds the target of a MergeTile mission among the goals of a level
 * near the player's. Nothing is kept between draws, but they are random, so two calls with the
 * same arguments can differ.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Utils;
using Numbloom.Game.Level;
using MissionType = Numbloom.Game.Core.Profile.DailyMission.DailyMissionType;

namespace Numbloom.Game.Features.DailyMissions;

/// <summary>How a day's five missions are drawn: which kinds may be offered, and how much each asks and pays.</summary>
public static class DailyMissionRules
{
    /// <summary>
    /// Also sets how many rows the popup is built with.
    /// </summary>
    public const int MissionsPerDay = 5;

    // The built-in values, for when no remote configuration answers for them.
    private static readonly Dictionary<string, int> s_defaults = new(StringComparer.Ordinal)
    {
        ["dailyMissionMinLevel"] = 16,
        ["dailyMissionCompleteLevelMin"] = 3,
        ["dailyMissionCompleteLevelMax"] = 6,
        ["dailyMissionPawsMin"] = 2,
        ["dailyMissionPawsMax"] = 6,
        ["dailyMissionTileMin"] = 0,
        ["dailyMissionTileMax"] = 6,
        ["dailyMissionBoosterMin"] = 1,
        ["dailyMissionBoosterMax"] = 2,
        ["dailyMissionGoldMin"] = 10,
        ["dailyMissionGoldMax"] = 60,
        ["dailyMissionAdMin"] = 5,
        ["dailyMissionAdMax"] = 5,
    };

    /// <summary>A remote value of the missions; the built-in one while only the profile's stand-in answers.</summary>
    public static int Int(PlayerManager player, string key)
    {
        // A key missing from the table gives 0, so a new setting needs an entry there too.
        if (player.remoteConfig is DefaultProfileRemoteConfig) return s_defaults.GetValueOrDefault(key);
        return player.DailyMissionRemoteInt(key);
    }

    /// <summary>The kinds offered today, before the five are taken: shuffled, with the advert mission among the first five.</summary>
    public static List<MissionType> Candidates(bool hatMissionShown, bool adReady)
    {
        // Shuffled before the filter, so that chance decides which of CompleteLevels and
        // CollectPaws is met first and kept.
        var types = Enum.GetValues<MissionType>().ToList();
        EngineHelpers.Shuffle(types);
        var candidates = new List<MissionType>();
        var levelsOrPaws = false;
        foreach (var t in types)
        {
            switch (t)
            {
                case MissionType.CompleteLevels or MissionType.CollectPaws:
                    // This break leaves the switch and not the loop. Even without TryHat and
                    // WatchAd five kinds remain: one of this pair, MergeTile, UseBooster,
                    // CollectGold and UpgradeRoom.
                    if (levelsOrPaws) break;
                    levelsOrPaws = true;
                    candidates.Add(t);
                    break;
                case MissionType.TryHat:
                    if (!hatMissionShown) candidates.Add(t);
                    break;
                case MissionType.WatchAd:
                    if (adReady) candidates.Add(t);
                    break;
                case MissionType.FindItem:
                    break;
                // A kind added to the enum is offered through this branch, while Make would turn
                // it into UpgradeRoom until it has a case there.
                default:
                    candidates.Add(t);
                    break;
            }
        }
        EngineHelpers.Shuffle(candidates);
        var ad = candidates.IndexOf(MissionType.WatchAd);
        // IndexOf gives -1 when no advert is offered, which fails this test. An advert at index 6
        // changes places with a random one of the first five, and that one then falls outside
        // Draw's five.
        if (ad >= MissionsPerDay)
        {
            var to = EngineHelpers.Random.Range(0, MissionsPerDay);
            (candidates[ad], candidates[to]) = (candidates[to], candidates[ad]);
        }
        return candidates;
    }

    /// <summary>Today's missions for a player at <paramref name="level"/> (from 0).</summary>
    public static List<DailyMission> Draw(PlayerManager player, bool hatMissionShown, bool adReady, int level, Func<int, GameLevel?> levels)
    {
        var candidates = Candidates(hatMissionShown, adReady);
        var result = new List<DailyMission>();
        foreach (var t in candidates.Take(MissionsPerDay)) result.Add(Make(player, t, level, levels));
        return result;
    }

    public static DailyMission Make(PlayerManager player, MissionType type, int level, Func<int, GameLevel?> levels)
    {
        var r = EngineHelpers.Random;
        // The upper bound is left out, as the indexing by Range(0, missions.Length) in TileMission
        // relies on: the built-in 3 and 6 for levels give 3, 4 or 5.
        int Between(string min, string max) => r.Range(Int(player, min), Int(player, max));
        switch (type)
        {
            case MissionType.CompleteLevels:
                {
                    // At least 1, even when the settings give 0 or less. The points follow the
                    // count up to 2, so 1 level pays 1 and 5 levels pay 2.
                    var n = Math.Max(1, Between("dailyMissionCompleteLevelMin", "dailyMissionCompleteLevelMax"));
                    return new DailyMission(type, n, -1, null, Math.Clamp(n, 0, 2));
                }
            case MissionType.CollectPaws:
                {
                    var n = Math.Max(1, Between("dailyMissionPawsMin", "dailyMissionPawsMax"));
                    return new DailyMission(type, n, -1, null, Math.Clamp(n, 0, 2));
                }
            case MissionType.MergeTile:
                {
                    var (block, n) = TileMission(player, level, levels);
                    return new DailyMission(type, n, block, null, Math.Clamp(n, 0, 2));
                }
            case MissionType.UseBooster:
                {
                    var n = Math.Max(1, Between("dailyMissionBoosterMin", "dailyMissionBoosterMax"));
                    return new DailyMission(type, n, r.Range(0, 3), null, Math.Clamp(n, 0, 2));
                }
            case MissionType.CollectGold:
                {
                    var n = Math.Max(1, Between("dailyMissionGoldMin", "dailyMissionGoldMax"));
                    // Whole division: 9 gold pays 0 points, and 10 or more pays 1.
                    return new DailyMission(type, n, -1, null, Math.Clamp(n / 10, 0, 1));
                }
            case MissionType.WatchAd:
                {
                    // The + 1 brings the upper bound into the range, so the built-in 5 and 5 give
                    // 5.
                    var n = Math.Max(1, r.Range(Int(player, "dailyMissionAdMin"), Int(player, "dailyMissionAdMax") + 1));
                    return new DailyMission(type, n, -1, null, Math.Clamp(n, 0, 1));
                }
            case MissionType.TryHat:
                return new DailyMission(type, 1, 1, null, 1);
            default:
                return new DailyMission(MissionType.UpgradeRoom, 1, -1, null, 1);
        }
    }

    /// <summary>
    /// The tile (or obstacle) and count of a mission of a level a little ahead. Bonus coins and double chains are
    /// never counted by play, and a goal of nothing cannot be shown, so those are drawn again.
    /// </summary>
    public static (int block, int required) TileMission(PlayerManager player, int level, Func<int, GameLevel?> levels)
    {
        var r = EngineHelpers.Random;
        // An unreadable level or an unusable goal costs one try, which limits how many levels are
        // read for one mission.
        for (var tries = 0; tries < 10; tries++)
        {
            var n = r.Range(Int(player, "dailyMissionTileMin"), Int(player, "dailyMissionTileMax"));
            GameLevel? l;
            // A level that fails to load must not stop the day's draw, so the exception is logged
            // and another try is made.
            try { l = levels(level + n); }
            catch (Exception e)
            {
                Debug.LogWarning($"Daily mission: level {level + n} could not be read ({e.GetType().Name})");
                continue;
            }
            // Covers a missing level, a missing array and an empty one, so the random index below
            // has something to pick from.
            if (l?.missions is not { Length: > 0 } missions) continue;
            var m = missions[r.Range(0, missions.Length)];
            if (m == null) continue;
            if (m.block is -1 or (int)GameLevelMission.BlockType.BonusCoin or (int)GameLevelMission.BlockType.DoubleChain) continue;
            if (m.block < 0 || m.block > (int)GameLevelMission.BlockType.Bird || m.requirement <= 0) continue;
            return (m.block, m.requirement);
        }
        // After ten failed tries the mission is made up without a level: a target of 0 to 9 and a
        // count of 5 to 49.
        return (r.Range(0, 10), r.Range(5, 50));
    }
}
