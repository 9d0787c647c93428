using Numbloom.Engine;
using Numbloom.Game.Level;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Tools.Bot;

// Generating a tuned level from its base record, and the tuning pass that makes it harder or easier by one step.
public sealed partial class BotManager
{
    /// <summary>Within this distance of the failures asked for, a level counts as tuned.</summary>
    public const float ScoreTolerance = 0.2f;

    public const float MinRowTime = 4f;
    public const float MaxRowTime = 6f;
    public const float RowTimeStep = 0.2f;

    /// <summary>The row-time range a tuned level starts in, by the failures it asks for.</summary>
    public static (float min, float max) RowTimeRange(int failRequired) => failRequired switch
    {
        < 1 => (5f, 6f),
        1 => (4.75f, 5.75f),
        2 or 3 => (4.5f, 5.5f),
        4 => (4.25f, 5.25f),
        5 => (4f, 5f),
        _ => (4f, 4.75f),
    };

    public int MaxAmountFor(int block)
    {
        foreach (var (b, requirement) in m_maxAmountPerCube)
            if (b == block) return requirement;
        return 1;
    }

    /// <summary>Fresh tile missions: distinct values from a pool that grows with the difficulty, two to four of them.</summary>
    public GameLevelMission[] GenerateMissions(int difficulty)
    {
        var random = gameObject.world.Random;
        var top = difficulty <= 1 ? 10 : difficulty <= 3 ? 12 : 14;
        var pool = Enumerable.Range(1, top).ToList();
        var count = difficulty <= 1 ? 2 : difficulty <= 3 ? random.Range(2, 4) : random.Range(2, 5);
        var missions = new GameLevelMission[count];
        for (var i = 0; i < count; i++)
        {
            var k = random.Range(0, pool.Count);
            var v = pool[k];
            pool.RemoveAt(k);
            missions[i] = new GameLevelMission(MissionType.Cube, v - 1, MaxAmountFor(v - 1));
        }
        return missions;
    }

    /// <summary>The base record gets generated missions and a row time; a copy of it is played and tuned.</summary>
    public void CreateNewLevelAdjustLevel()
    {
        var b = m_levelAdjustmentOriginalLevel;
        if (b == null || b.autoAdjustTime <= 0) return;
        var f = b.failRequired;
        int difficulty;
        if (f < 1)
        {
            m_levelAdjustmentRequiredRetries = 0;
            m_attempts = 1;
            difficulty = 0;
        }
        else
        {
            m_levelAdjustmentRequiredRetries = f;
            m_attempts = f + 1;
            difficulty = f;
        }
        var (min, max) = RowTimeRange(f);
        b.missions = GenerateMissions(difficulty);
        b.roundDuration = gameObject.world.Random.Range(min, max);
        Levels?.SetLevel(m_currentLevel - 1, DeepCopy(b));
    }

    /// <summary>A copy through the level file form, so the played record shares nothing with the base one.</summary>
    public static GameLevel DeepCopy(GameLevel level)
    {
        if (GameLevelJson.TryParseLevel(GameLevelJson.Write(level, false), out var copy, out var error)) return copy;
        Debug.LogError($"The balancing bot could not copy level {level.level + 1}: {error}; the record itself is used.");
        return level;
    }

    /// <summary>The score of a pass: the failures asked for minus those the bot needed (−1 when it never got there).</summary>
    public static float Score(int requiredRetries, float averageRetries) =>
        averageRetries <= -0.9999f ? -1f : requiredRetries - averageRetries;

    /// <summary>One tuning pass after a level's pass of iterations; true when the level is finished.</summary>
    public bool ProcessLevelAdjustmentModeResults()
    {
        m_levelAdjustmentAttempts--;
        var p = Levels?.GetLevel(m_currentLevel - 1);
        var score = Score(m_levelAdjustmentRequiredRetries, m_averageRetries);
        if (p == null) return true;
        if (MathF.Abs(score) < MathF.Abs(m_levelAdjustmentBestScore))
        {
            m_levelAdjustmentBestScore = score;
            m_bestLevel = DeepCopy(p);
        }

        var name = UniqueName(string.Concat("LevelAdjustment_", m_currentLevel.ToString(Inv), "_", score.ToString("G7", Inv), "_"), ".json");
        TryWrite(name, () =>
        {
            Directory.CreateDirectory(ResultsFolder);
            File.WriteAllText(Path.Combine(ResultsFolder, name), GameLevelJson.Write(p, true));
        });

        if (m_levelAdjustmentAttempts <= 0) return true;
        var b = m_levelAdjustmentOriginalLevel ?? p;
        var steps = TuningSteps(p, b, score, m_maxAmountPerCube);
        if (steps.Count == 0) return true;
        var step = steps[gameObject.world.Random.Range(0, steps.Count)];
        ApplyTuningStep(step, p, b, score > ScoreTolerance, m_maxAmountPerCube);
        return false;
    }

    private static float Ratio(GameLevel p, GameLevel b, int index)
    {
        var reference = b.missions != null && index < b.missions.Length ? b.missions[index]?.requirement ?? 0 : 0;
        var requirement = p.missions![index].requirement;
        return reference > 0 ? requirement / (float)reference : 1f;
    }

    private static bool IsTileMission(GameLevelMission? m) => m != null && m.type == MissionType.Cube && m.block <= 19;

    /// <summary>
    /// The steps open to a pass: harder ones when the bot needed fewer failures than asked (score above the
    /// tolerance), easier ones when it needed more; none within the tolerance. In their fixed order.
    /// </summary>
    public static List<LevelAdjustmentTime> TuningSteps(GameLevel p, GameLevel b, float score, (int block, int requirement)[] maxAmountPerCube)
    {
        var steps = new List<LevelAdjustmentTime>(5);
        var missions = p.missions ?? [];
        var blocks = missions.Where(m => m != null).Select(m => m.block).ToHashSet();
        if (score > ScoreTolerance)
        {
            var bound = maxAmountPerCube.Length > 0 ? maxAmountPerCube[^1].requirement : 0;
            if (p.roundDuration - 0.0001f > MinRowTime) steps.Add(LevelAdjustmentTime.Time);
            if (p.allowMissionTileSpawn) steps.Add(LevelAdjustmentTime.MissionTileSpawn);
            if (p.allowMissionTileSpawnBelow) steps.Add(LevelAdjustmentTime.SpawnMissionTilesBelow);
            if (Enumerable.Range(0, missions.Length).Any(i => IsTileMission(missions[i]) && Ratio(p, b, i) < 1.2f)) steps.Add(LevelAdjustmentTime.TileAmount);
            if (missions.Any(m => m != null && m.block < bound && !blocks.Contains(m.block + 1))) steps.Add(LevelAdjustmentTime.TileTypePlus);
        }
        else if (score < -ScoreTolerance)
        {
            var bound = maxAmountPerCube.Length > 0 ? maxAmountPerCube[0].requirement : 0;
            if (p.roundDuration + 0.0001f < MaxRowTime) steps.Add(LevelAdjustmentTime.Time);
            if (!p.allowMissionTileSpawn) steps.Add(LevelAdjustmentTime.MissionTileSpawn);
            if (!p.allowMissionTileSpawnBelow) steps.Add(LevelAdjustmentTime.SpawnMissionTilesBelow);
            if (Enumerable.Range(0, missions.Length).Any(i => IsTileMission(missions[i]) && missions[i].requirement - 1 > 1
                                                              && Ratio(p, b, i) - 0.0001f >= 0.7f)) steps.Add(LevelAdjustmentTime.TileAmount);
            if (missions.Any(m => m != null && m.block > bound && !blocks.Contains(m.block - 1))) steps.Add(LevelAdjustmentTime.TileTypeMinus);
        }
        return steps;
    }

    /// <summary>Applies one step to the played record <paramref name="p"/> in place.</summary>
    public static void ApplyTuningStep(LevelAdjustmentTime step, GameLevel p, GameLevel b, bool harder, (int block, int requirement)[] maxAmountPerCube)
    {
        var missions = p.missions ?? [];
        var blocks = missions.Where(m => m != null).Select(m => m.block).ToHashSet();
        switch (step)
        {
            case LevelAdjustmentTime.Time:
                p.roundDuration = Math.Clamp(p.roundDuration + (harder ? -RowTimeStep : RowTimeStep), MinRowTime, MaxRowTime);
                break;
            case LevelAdjustmentTime.MissionTileSpawn:
                p.allowMissionTileSpawn = !harder;
                break;
            case LevelAdjustmentTime.SpawnMissionTilesBelow:
                p.allowMissionTileSpawnBelow = !harder;
                break;
            case LevelAdjustmentTime.TileAmount:
                for (var i = 0; i < missions.Length; i++)
                {
                    if (!IsTileMission(missions[i])) continue;
                    var ratio = Ratio(p, b, i);
                    if (harder && ratio < 1.2f)
                    {
                        missions[i].requirement++;
                        return;
                    }
                    if (!harder && missions[i].requirement - 1 > 1 && ratio - 0.0001f >= 0.7f)
                    {
                        missions[i].requirement--;
                        return;
                    }
                }
                break;
            case LevelAdjustmentTime.TileTypePlus:
                {
                    var bound = maxAmountPerCube.Length > 0 ? maxAmountPerCube[^1].requirement : 0;
                    GameLevelMission? chosen = null;
                    foreach (var m in missions)
                    {
                        if (m == null || m.block >= bound) continue;
                        if (chosen == null) chosen = m;
                        else if (m.block < chosen.block && !blocks.Contains(chosen.block + 1)) chosen = m;
                    }
                    // Two missions on one value are not a level the game takes: the first that can move does.
                    if (chosen != null && blocks.Contains(chosen.block + 1))
                        chosen = missions.FirstOrDefault(m => m != null && m.block < bound && !blocks.Contains(m.block + 1));
                    if (chosen != null) chosen.block++;
                    break;
                }
            case LevelAdjustmentTime.TileTypeMinus:
                {
                    var bound = maxAmountPerCube.Length > 0 ? maxAmountPerCube[0].requirement : 0;
                    GameLevelMission? chosen = null;
                    foreach (var m in missions)
                    {
                        if (m == null || m.block <= bound) continue;
                        if (chosen == null) chosen = m;
                        else if (m.block > chosen.block && !blocks.Contains(m.block - 1)) chosen = m;
                    }
                    if (chosen != null && blocks.Contains(chosen.block - 1))
                        chosen = missions.FirstOrDefault(m => m != null && m.block > bound && !blocks.Contains(m.block - 1));
                    if (chosen != null) chosen.block--;
                    break;
                }
        }
    }
}
