/*
 * Checks LevelValidator, which returns a list of issues for a record, each an error or a warning
 * with a reason text. The main theory takes a valid record, applies one change from BadRecords,
 * and looks for the expected reason among the errors. The remaining tests cover the other side:
 * records that must pass, how available items are counted against a mission's requirement, and
 * doubtful data that may only warn. Reasons are matched by a part of their text, so rewording a
 * validator message means updating the case here.
 */
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level;

public class LevelValidatorTests
{
    /// <summary>
    /// Picks a block that fits the mission type, so that a case does not also break the rule that
    /// type and block must match. Chain could be either of two blocks and takes the single one;
    /// Bonus is counted by BonusCoin. Other types use the block of the same name, and Enum.Parse
    /// throws if there is none, so tile missions go through Tiles instead.
    /// </summary>
    private static GameLevelMission Mission(MissionType type, int requirement = 1) =>
        new(type, type switch
        {
            MissionType.Chain => (int)BlockType.Chain,
            MissionType.Bonus => (int)BlockType.BonusCoin,
            _ => (int)Enum.Parse<BlockType>(type.ToString()),
        }, requirement);

    /// <summary>
    /// Takes the value seen on the tile, while blocks are numbered from 0: Tiles(3) asks for block
    /// 2.
    /// </summary>
    private static GameLevelMission Tiles(int value, int requirement = 2) => new(MissionType.Cube, value - 1, requirement);

    /// <summary>Each case breaks one rule of an otherwise valid record.</summary>
    public static TheoryData<string, Action<GameLevel>, string> BadRecords => new()
    {
        { "five missions", l => l.missions = [Tiles(1), Tiles(2), Tiles(3), Tiles(4), Tiles(5)], "has 5 missions, more than 4" },
        { "no missions", l => l.missions = null, "has no missions" },
        { "empty missions", l => l.missions = [], "has no missions" },
        { "two tile missions of one value", l => l.missions = [Tiles(3), Tiles(3, 5)], "two missions count tiles of value 3" },
        {
            "single and double chain share a counter",
            l =>
            {
                // A chain of strength 1 has two layers, so these two hold four. That covers both
                // missions below and leaves the shared counter as the rule being broken.
                l.chain = [new ChainDef { strength = 1, x = 0, y = 1 }, new ChainDef { strength = 1, x = 1, y = 1 }];
                // The blocks differ, but both are counted under the Chain type, and two missions
                // may not share one counter.
                l.missions = [new(MissionType.Chain, (int)BlockType.Chain, 1), new(MissionType.Chain, (int)BlockType.DoubleChain, 1)];
            },
            "two missions count Chain"
        },
        { "map past the table", l => l.map = 5, "map 5 is outside 0 to 4" },
        { "negative map", l => l.map = -1, "map -1 is outside 0 to 4" },
        { "difficulty past the table", l => l.difficulty = 3, "difficulty 3 is outside 0 to 2" },
        { "negative difficulty", l => l.difficulty = -1, "difficulty -1 is outside 0 to 2" },
        { "cloud start off the board", l => l.cloud = [new CloudDef { paths = [new IntVector2(6, 0)] }], "cloud 0 path cell (6, 0) is off the board" },
        {
            "cloud stepping off the board",
            l => l.cloud = [new CloudDef { paths = [new IntVector2(2, 7), new IntVector2(2, 8)] }],
            "cloud 0 path cell (2, 8) is off the board"
        },
        { "ice off the board", l => l.ice = [new IceDef { x = 7, y = 0 }], "ice cell (7, 0) is off the board" },
        { "thorn below the board", l => l.thorn = [new ThornDef { x = 0, y = -1 }], "thorn cell (0, -1) is off the board" },
        { "web past the top", l => l.web = [new WebDef { x = 2, y = 8 }], "web cell (2, 8) is off the board" },
        { "cloud without a path", l => l.cloud = [new CloudDef { paths = [] }], "cloud 0 has no path" },
        { "short tileProbability", l => l.tileProbability = [1f, 1f, 0.5f], "tileProbability has 3 weights, needs 20" },
        { "no tileProbability", l => l.tileProbability = null, "tileProbability is missing" },
        { "negative weight", l => l.tileProbability![4] = -1f, "tileProbability weight 4" },
        { "no start weight", l => l.tileProbability = LevelFixtures.Weights(0, 0, 0, 1), "no start tile can be rolled" },
        { "type does not match block", l => l.missions = [new(MissionType.Ice, 3, 2)], "is counted by Cube" },
        { "block past the table", l => l.missions = [new(MissionType.Cube, 38, 2)], "block 38 is outside 0 to 37" },
        { "type past the table", l => l.missions = [new((MissionType)18, 20, 2)], "type 18 is no mission type" },
        { "nothing to collect", l => l.missions = [Tiles(2, 0)], "mission 0 requires 0" },
        { "tile value that vanishes", l => { l.maxStrength = 10; l.missions = [Tiles(10)]; }, "wants tiles of value 10" },
        { "bonus mission not first", l => l.missions = [Tiles(2), Mission(MissionType.Bonus, 30)], "the Bonus mission is mission 1" },
        {
            "more ice wanted than laid",
            l => { l.ice = [new IceDef { strength = 1, x = 0, y = 0 }]; l.missions = [Mission(MissionType.Ice, 3)]; },
            "wants 3 Ice but the level holds only 1"
        },
        { "double ice without any", l => l.missions = [Mission(MissionType.DoubleIce)], "holds only 0" },
        { "bubbles that never come", l => { l.bubbleRows = 3; l.missions = [Mission(MissionType.Bubble, 3)]; }, "wants 3 Bubble" },
        {
            "cookie that can never be freed",
            l =>
            {
                // The cookie is there, yet the expected reason says that the level holds 0,
                // because one that can never be freed does not count as available. Without a
                // mission for it, the same cookie only gives a warning, as a later test shows.
                l.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 1, 1 } } }];
                l.missions = [Mission(MissionType.Cookie)];
            },
            "wants 1 Cookie but the level holds only 0"
        },
        { "cookie of three cells", l => l.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 0, 0 }, { 1, 0 }, { 2, 0 } } }], "covers 3 cells" },
        {
            "cookie of four cells in a row",
            l => l.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 0, 0 }, { 1, 0 }, { 2, 0 }, { 3, 0 } } }],
            "is not a 2 by 2 block"
        },
        {
            "two cookies on one cell",
            l =>
            {
                // The two ids differ, so the clash is purely about the shared cell (1, 1).
                l.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 1, 1 } } }, new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 1, 1 } } }];
            },
            "already under another cookie"
        },
        { "two ice on one cell", l => l.ice = [new IceDef { x = 2, y = 2 }, new IceDef { strength = 1, x = 2, y = 2 }], "two ice entries on cell (2, 2)" },
        { "three-layer thorn", l => l.thorn = [new ThornDef { strength = 2, x = 0, y = 0 }], "has strength 2, not 0 or 1" },
        {
            "predefined lists out of step",
            l => { l.predefinedSpawn = [BlockType.Two, BlockType.Jug]; l.predefinedSpawnExtraInfo = [0]; },
            "predefinedSpawn has 2 entries but predefinedSpawnExtraInfo 1"
        },
        {
            "predefined daisy on a tile of strength 0",
            l => { l.predefinedSpawn = [BlockType.Daisy]; l.predefinedSpawnExtraInfo = [0]; },
            "carries tile strength 0"
        },
        { "initialStrength above maxStrength", l => l.initialStrength = 21, "initialStrength 21 is outside" },
        { "maxStrength past the tiles", l => l.maxStrength = 21, "maxStrength 21 is outside 2 to 20" },
        { "no row time", l => l.roundDuration = 0, "roundDuration 0 is not above 0" },
        { "negative coins", l => l.coins = -5, "coins -5 is below 0" },
    };

    /// <summary>
    /// A new case needs a change that breaks its rule on top of LevelFixtures.Valid, and a piece of
    /// the reason specific enough not to match another rule's message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_record_that_breaks_a_rule_is_refused_with_its_reason(string name, Action<GameLevel> breakIt, string reason)
    {
        // Number and position are both 4, so the record does not also draw the warning about a
        // level out of its position.
        var level = LevelFixtures.Valid(4);
        breakIt(level);
        // Warnings are dropped first: a rule that only warns would fail the case even if its text
        // matched.
        var errors = LevelValidator.Validate(level, 4).Where(i => i.isError).ToList();

        Assert.True(errors.Count > 0, name);
        // One change may set off more than one rule, so it is enough that one of the errors gives
        // the expected reason.
        Assert.Contains(errors, e => e.reason.Contains(reason, StringComparison.Ordinal));
        // Position 4 rather than 0 shows that the prefix comes from the index passed in.
        Assert.All(errors, e => Assert.StartsWith("record 4: ", e.ToString()));
    }

    [Fact]
    public void The_small_valid_record_and_the_full_fixture_pass()
    {
        // The small record must give no issues at all, not even warnings, because other tests
        // compare against that clean start.
        Assert.Empty(LevelValidator.Validate(LevelFixtures.Valid(0), 0));
        var full = LevelFixtures.Full();
        // Only errors are ruled out for the full record. Its own number is passed as the position
        // so that the two agree.
        Assert.DoesNotContain(LevelValidator.Validate(full, full.level), i => i.isError);
    }

    /// <summary>
    /// The mission's block may be the single or the double chain; both count the same layers.
    /// </summary>
    [Theory]
    [InlineData(BlockType.Chain)]
    [InlineData(BlockType.DoubleChain)]
    public void A_chain_mission_counts_every_chain_layer(BlockType block)
    {
        var level = LevelFixtures.Valid();
        // Layers are strength plus one: 2 for the first chain and 1 for the second, 3 in all. A
        // requirement of 3 just passes and 4 is refused.
        level.chain = [new ChainDef { strength = 1, x = 0, y = 1 }, new ChainDef { strength = 0, x = 1, y = 1 }];
        level.missions = [new GameLevelMission(MissionType.Chain, (int)block, 3)];
        Assert.Empty(LevelValidator.Validate(level, 0));
        level.missions[0].requirement = 4;
        Assert.Contains(LevelValidator.Validate(level, 0), i => i.isError && i.reason.Contains("holds only 3"));
    }

    [Fact]
    public void Items_brought_by_predefined_cells_count_as_available()
    {
        // The base record lays no jugs, so the single predefined one has to cover the requirement
        // of 1. The extra-info list needs one entry per predefined block, or the record is refused
        // for lists out of step.
        var level = LevelFixtures.Valid();
        level.predefinedSpawn = [BlockType.Jug];
        level.predefinedSpawnExtraInfo = [1];
        level.missions = [new GameLevelMission(MissionType.Jug, (int)BlockType.Jug, 1)];
        Assert.Empty(LevelValidator.Validate(level, 0));
    }

    /// <summary>
    /// Each case names a change made in the switch below. A name without a branch there would leave
    /// the record valid, and the test would fail for want of its reason.
    /// </summary>
    [Theory]
    [InlineData("level", "level is 3, not its position 0")]
    [InlineData("long row", "becomes 10 s after the player's losses")]
    [InlineData("cloud jump", "cloud 0 jumps from (0, 0) to (3, 3)")]
    [InlineData("bare cookie", "can never be freed")]
    public void Doubtful_data_is_only_a_warning(string what, string reason)
    {
        var level = LevelFixtures.Valid();
        switch (what)
        {
            case "level": level.level = 3; break;
            // The row time is judged by what it becomes after a player's losses, not as stored: 12
            // seconds comes down to 10, and that is still reported.
            case "long row": level.roundDuration = 12; break;
            // Both cells are on the board, so the off-board error does not apply and only the
            // distance between the two steps is doubted.
            case "cloud jump": level.cloud = [new CloudDef { paths = [new IntVector2(0, 0), new IntVector2(3, 3)] }]; break;
            // The same lone cookie is an error when a mission asks for it. Here no mission does,
            // so the level can still be won and a warning is enough.
            case "bare cookie": level.cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 1, 1 } } }]; break;
        }
        var issues = LevelValidator.Validate(level, 0);
        // Both halves matter: the doubt must be reported, and it must not make the record
        // unusable.
        Assert.DoesNotContain(issues, i => i.isError);
        Assert.Contains(issues, i => i.reason.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_list_is_an_error()
    {
        // An empty list has no record to find fault with, so the list check has to report it
        // itself. GameLevelManager relies on such an error to fall back from an empty remote list.
        Assert.Contains(LevelValidator.ValidateList([]), i => i.isError && i.reason.Contains("empty"));
    }
}
