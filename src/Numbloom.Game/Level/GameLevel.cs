using Numbloom.Engine;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Level;

/// <summary>
/// One playable level. The public fields are the level file's members, in the order they are written; nothing else
/// of the record is ever written.
/// </summary>
public sealed class GameLevel
{
    public const int TileStrengths = 20;

    /// <summary>The level's own 0-based number; -1 marks the leaderboard-mode level.</summary>
    public int level = -1;
    public int initialStrength = 2;
    public int maxStrength = 20;
    public float roundDuration = 5f;
    public float adjustedDuration;
    public float hintInterval = 5f;
    public bool coinForMerge;
    public GameLevelMission[]? missions;
    public IceDef[]? ice;
    public ThornDef[]? thorn;
    public ChainDef[]? chain;
    public WebDef[]? web;
    public CookieDef[]? cookies;
    public BushDef[]? bush;
    public CloudDef[]? cloud;
    public int bubbleRows;
    public int bubbleAmount;
    public int bubbleHard;
    public int bubbleHardRemoveLoses;
    public int icicleRows;
    public int icicleAmount;
    public int icicleHard;
    public int icicleHardRemoveLoses;
    public int daisyRows;
    public int daisyAmount;
    public int daisyHard;
    public int daisyHardRemoveLoses;
    public int twineRows;
    public int twineAmount;
    public int twineHard;
    public int twineHardRemoveLoses;
    public int biscuitRows;
    public int biscuitAmount;
    public int biscuitHard;
    public int biscuitHardRemoveLoses;
    public int jugRows;
    public int jugAmount;
    public int jugHard;
    public int jugHardRemoveLoses;
    public int birdRows;
    public int birdAmount;
    public int birdHard;
    public int birdHardRemoveLoses;
    public int boxRows;
    public int boxAmount;
    public int failRequired;
    /// <summary>0 normal, 1 medium, 2 hard.</summary>
    public int difficulty;
    public bool allowMissionTileSpawn = true;
    public bool allowMissionTileSpawnBelow = true;
    /// <summary>Roll weights: element i is the weight of strength i + 1.</summary>
    public float[]? tileProbability;
    public int map;
    /// <summary>Balancing-bot switch; a negative value keeps the level out of automatic tuning.</summary>
    public float autoAdjustTime = -1f;
    public int coins = 5;
    /// <summary>When the level editor last saved the record (UTC).</summary>
    public DateTime? modified;
    public List<BlockType>? predefinedSpawn;
    public List<int>? predefinedSpawnExtraInfo;
    public bool timeEnabled;

    // The bonus answer is worked out once per record and never written.
    private bool m_bonusMissionChecked;
    private bool m_hasBonusMission;

    /// <summary>Whether any mission has type <see cref="MissionType.Bonus"/>; the first answer sticks to the record.</summary>
    public bool HasBonusMission()
    {
        if (m_bonusMissionChecked) return m_hasBonusMission;
        m_bonusMissionChecked = true;
        m_hasBonusMission = false;
        if (missions != null)
        {
            foreach (var mission in missions)
            {
                if (mission != null && mission.type == MissionType.Bonus)
                {
                    m_hasBonusMission = true;
                    break;
                }
            }
        }
        return m_hasBonusMission;
    }

    /// <summary>Coins for winning: <see cref="coins"/>, or on a bonus level the bonus coins collected in the current play.</summary>
    public int GetCoins()
    {
        if (!HasBonusMission()) return coins;
        return GameWorld.CurrentOrNull?.GetSingleton<IBonusCoinSource>()?.extraCoinToAward ?? 0;
    }

    /// <summary>Bonus levels always run the row timer.</summary>
    public bool IsTimeEnabled() => HasBonusMission() || timeEnabled;

    /// <summary>Turns the record into the leaderboard-mode level; fields not named here keep their values.</summary>
    public void SetToLeaderboardLevel()
    {
        missions = null;
        difficulty = 0;
        level = -1;
        initialStrength = 2;
        maxStrength = 20;
        roundDuration = 5f;
        tileProbability = new float[TileStrengths];
        Array.Fill(tileProbability, 1f);
    }

    /// <summary>
    /// A deep copy for one play: the board uses up predefined cells and the controller writes the row time, so a
    /// play must never touch the record the catalogue, the editor or the bot hold.
    /// </summary>
    public GameLevel Clone()
    {
        var copy = (GameLevel)MemberwiseClone();
        copy.missions = missions == null ? null : Array.ConvertAll(missions, m => m?.Clone()!);
        copy.ice = ice == null ? null : Array.ConvertAll(ice, d => d?.Clone()!);
        copy.thorn = thorn == null ? null : Array.ConvertAll(thorn, d => d?.Clone()!);
        copy.chain = chain == null ? null : Array.ConvertAll(chain, d => d?.Clone()!);
        copy.web = web == null ? null : Array.ConvertAll(web, d => d?.Clone()!);
        copy.cookies = cookies == null ? null : Array.ConvertAll(cookies, d => d?.Clone()!);
        copy.bush = bush == null ? null : Array.ConvertAll(bush, d => d?.Clone()!);
        copy.cloud = cloud == null ? null : Array.ConvertAll(cloud, d => d?.Clone()!);
        copy.tileProbability = (float[]?)tileProbability?.Clone();
        copy.predefinedSpawn = predefinedSpawn == null ? null : new List<BlockType>(predefinedSpawn);
        copy.predefinedSpawnExtraInfo = predefinedSpawnExtraInfo == null ? null : new List<int>(predefinedSpawnExtraInfo);
        return copy;
    }
}

/// <summary>
/// Who knows the bonus coins collected in the current play (the level controller registers itself as this world
/// singleton); a bonus level pays that count.
/// </summary>
public interface IBonusCoinSource
{
    int extraCoinToAward { get; }
}
