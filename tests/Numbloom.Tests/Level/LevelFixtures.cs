/*
 * Builds the level records that the level tests start from. Valid gives a small record that a test
 * then breaks or extends in one respect, and Full gives one with its members away from their
 * defaults, for serialising and cloning. Both take their tile weights from Weights, which pads a
 * short list to full length. Each call builds new objects, so a test may change its record freely
 * without affecting another.
 */
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level;

/// <summary>
/// Several tests repeat values from Full literally, such as its level number, date, cookie id and
/// row time, so a change there has to be made in them too. The row and amount counters run from 1
/// to 30 without repeats, so two mixed-up members show as different values. Full must also stay
/// free of validator errors.
/// </summary>
internal static class LevelFixtures
{
    /// <summary>
    /// Gives one weight per tile strength, with those not named set to 0: Weights(1, 1, 0.5f) is 1,
    /// 1, 0.5 and then seventeen zeros. The validator refuses an array of any other length.
    /// </summary>
    public static float[] Weights(params float[] first)
    {
        var w = new float[GameLevel.TileStrengths];
        // CopyTo throws when more weights are passed than there are strengths, so a list that is
        // too long fails here and is not cut short.
        first.CopyTo(w, 0);
        return w;
    }

    /// <summary>The smallest record the validator accepts.</summary>
    public static GameLevel Valid(int index = 0) => new()
    {
        level = index,
        initialStrength = 3,
        missions = [new GameLevelMission(MissionType.Cube, 1, 4)],
        tileProbability = Weights(1, 1, 0.5f),
    };

    /// <summary>A record with every member away from its default.</summary>
    public static GameLevel Full() => new()
    {
        level = 7,
        initialStrength = 4,
        maxStrength = 18,
        roundDuration = 6.25f,
        adjustedDuration = 5.5f,
        hintInterval = 3.5f,
        coinForMerge = true,
        missions =
        [
            new GameLevelMission(MissionType.Cube, 4, 3),
            new GameLevelMission(MissionType.DoubleIce, (int)BlockType.DoubleIce, 1),
            new GameLevelMission(MissionType.Chain, (int)BlockType.DoubleChain, 2),
            new GameLevelMission(MissionType.Cookie, (int)BlockType.Cookie, 1),
        ],
        ice = [new IceDef { strength = 1, x = 2, y = 1 }, new IceDef { strength = 0, x = 3, y = 1 }],
        thorn = [new ThornDef { strength = 1, x = 0, y = 2 }],
        chain = [new ChainDef { strength = 1, x = 5, y = 0 }],
        web = [new WebDef { x = 1, y = 3 }],
        cookies =
        [
            new CookieDef { id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), slots = new[,] { { 2, 2 }, { 3, 2 }, { 2, 1 }, { 3, 1 } } },
        ],
        bush = [new BushDef { x = 4, y = 4 }],
        cloud = [new CloudDef { paths = [new IntVector2(1, 5), new IntVector2(2, 5)] }],
        bubbleRows = 1,
        bubbleAmount = 2,
        bubbleHard = 3,
        bubbleHardRemoveLoses = 4,
        icicleRows = 5,
        icicleAmount = 6,
        icicleHard = 7,
        icicleHardRemoveLoses = 8,
        daisyRows = 9,
        daisyAmount = 10,
        daisyHard = 11,
        daisyHardRemoveLoses = 12,
        twineRows = 13,
        twineAmount = 14,
        twineHard = 15,
        twineHardRemoveLoses = 16,
        biscuitRows = 17,
        biscuitAmount = 18,
        biscuitHard = 19,
        biscuitHardRemoveLoses = 20,
        jugRows = 21,
        jugAmount = 22,
        jugHard = 23,
        jugHardRemoveLoses = 24,
        birdRows = 25,
        birdAmount = 26,
        birdHard = 27,
        birdHardRemoveLoses = 28,
        boxRows = 29,
        boxAmount = 30,
        failRequired = 2,
        difficulty = 1,
        allowMissionTileSpawn = false,
        allowMissionTileSpawnBelow = false,
        tileProbability = Weights(1, 0.75f, 0.5f, 0.3f, 0.1f),
        map = 2,
        autoAdjustTime = 1.5f,
        coins = 9,
        modified = new DateTime(2024, 5, 17, 13, 45, 30, DateTimeKind.Utc),
        predefinedSpawn = [BlockType.Fifthteen, BlockType.Jug, BlockType.Daisy],
        predefinedSpawnExtraInfo = [0, 1, 3],
        timeEnabled = true,
    };
}
