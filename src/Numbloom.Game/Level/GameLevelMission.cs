namespace Numbloom.Game.Level;

/// <summary>One goal of a level: collect <see cref="requirement"/> of <see cref="block"/>.</summary>
public sealed class GameLevelMission
{
    /// <summary>What a board cell or a mission counts. Values 0 to 19 are the numbered tiles 1 to 20.</summary>
    public enum BlockType
    {
        One = 0,
        Two = 1,
        Three = 2,
        Four = 3,
        Five = 4,
        Six = 5,
        Seven = 6,
        Eight = 7,
        Nine = 8,
        Ten = 9,
        Eleven = 10,
        Twelve = 11,
        Thirteen = 12,
        Fourteen = 13,
        Fifthteen = 14,
        Sixthteen = 15,
        Seventeen = 16,
        Eightteen = 17,
        Nineteen = 18,
        Twenty = 19,
        Ice = 20,
        DoubleIce = 21,
        Bubble = 22,
        Cookie = 23,
        Web = 24,
        Chain = 25,
        DoubleChain = 26,
        Icicle = 27,
        Thorn = 28,
        DoubleThorn = 29,
        Daisy = 30,
        Twine = 31,
        Cloud = 32,
        BonusCoin = 33,
        Box = 34,
        Biscuit = 35,
        Jug = 36,
        Bird = 37,
    }

    /// <summary>The counter a mission reads. A level with a <see cref="Bonus"/> mission is a bonus level.</summary>
    public enum MissionType
    {
        Cube = 0,
        Ice = 1,
        DoubleIce = 2,
        Bubble = 3,
        Cookie = 4,
        Web = 5,
        Chain = 6,
        Icicle = 7,
        Thorn = 8,
        DoubleThorn = 9,
        Daisy = 10,
        Twine = 11,
        Cloud = 12,
        Bonus = 13,
        Box = 14,
        Biscuit = 15,
        Jug = 16,
        Bird = 17,
    }

    /// <summary>Kind of goal.</summary>
    public MissionType type;

    /// <summary>A <see cref="BlockType"/> value: for a tile goal the tile value minus one, else the thing to collect.</summary>
    public int block;

    /// <summary>How many must be collected.</summary>
    public int requirement;

    public GameLevelMission()
    {
    }

    public GameLevelMission(MissionType type, int block, int requirement)
    {
        this.type = type;
        this.block = block;
        this.requirement = requirement;
    }

    /// <summary>The mission kind that counts <paramref name="block"/>; tiles and unknown values count as <see cref="MissionType.Cube"/>.</summary>
    public static MissionType BlockToMissionType(BlockType block) => block switch
    {
        BlockType.Ice => MissionType.Ice,
        BlockType.DoubleIce => MissionType.DoubleIce,
        BlockType.Bubble => MissionType.Bubble,
        BlockType.Cookie => MissionType.Cookie,
        BlockType.Web => MissionType.Web,
        BlockType.Chain or BlockType.DoubleChain => MissionType.Chain,
        BlockType.Icicle => MissionType.Icicle,
        BlockType.Thorn => MissionType.Thorn,
        BlockType.DoubleThorn => MissionType.DoubleThorn,
        BlockType.Daisy => MissionType.Daisy,
        BlockType.Twine => MissionType.Twine,
        BlockType.Cloud => MissionType.Cloud,
        BlockType.BonusCoin => MissionType.Bonus,
        BlockType.Box => MissionType.Box,
        BlockType.Biscuit => MissionType.Biscuit,
        BlockType.Jug => MissionType.Jug,
        BlockType.Bird => MissionType.Bird,
        _ => MissionType.Cube,
    };

    /// <summary>A copy that shares nothing with this mission.</summary>
    public GameLevelMission Clone() => new(type, block, requirement);
}
