/*
 * Checks the conversion between a GameLevel record and the editor's dictionary of text fields. The
 * tests start from Sample, turn it into text through Shown, overwrite some entries, and hand the
 * dictionary to TryRead with the shown level and a fixed time. TryRead returns success or failure
 * and gives back a record and an error text. Show and TryRead must stay exact inverses, including
 * the offsets: block 4 is shown as 5, and a weight of 0.15 as 15.
 */
using Numbloom.Game.Level;
using Numbloom.Game.Tools.LevelEditor;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using F = Numbloom.Game.Tools.LevelEditor.LevelEditorFields;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Tools.LevelEditor;

public class LevelEditorFieldsTests
{
    /// <summary>
    /// Fixed so that the stamp TryRead puts into modified can be compared exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    /// <summary>
    /// Builds a new record on each call, so a test can change its copy freely. It sets two missions
    /// of the possible four, which leaves places 3 and 4 to test absent ones, and fills members
    /// that have no field, such as autoAdjustTime.
    /// </summary>
    private static GameLevel Sample() => new()
    {
        level = 6,
        hintInterval = 4,
        coins = 12,
        initialStrength = 3,
        maxStrength = 18,
        roundDuration = 5.3f,
        jugRows = 2,
        jugAmount = 3,
        boxAmount = 1,
        map = 2,
        failRequired = 3,
        difficulty = 1,
        allowMissionTileSpawn = false,
        missions = [new GameLevelMission(MissionType.Cube, 4, 10), new GameLevelMission(MissionType.Ice, (int)BlockType.Ice, 6)],
        tileProbability = [1f, 0.75f, 0.5f, 0.15f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0.05f],
        timeEnabled = true,
        autoAdjustTime = 1,
        adjustedDuration = 2.5f,
        predefinedSpawn = [BlockType.Three],
        predefinedSpawnExtraInfo = [0],
    };

    /// <summary>
    /// Show fills a dictionary the caller owns, and it may also change the level passed in, as the
    /// last test here relies on.
    /// </summary>
    private static Dictionary<string, string> Shown(GameLevel level)
    {
        var fields = new Dictionary<string, string>();
        F.Show(level, fields);
        return fields;
    }

    /// <summary>
    /// Compares the JSON of both records, so a member that is written to JSON but lost on the way
    /// through the fields makes the test fail. The stamp is the one expected difference, hence the
    /// assignment before the comparison.
    /// </summary>
    [Fact]
    public void Showing_a_level_and_reading_it_back_gives_the_same_record()
    {
        var level = Sample();
        Assert.True(F.TryRead(Shown(level), level, Now, out var record, out var error), error);
        level.modified = Now;
        Assert.Equal(GameLevelJson.Write(level), GameLevelJson.Write(record));
    }

    [Theory]
    [InlineData(F.Level, "7", "level field shows level + 1")]
    [InlineData(F.RoundDuration, "5.3", "decimals with a point, whatever the machine's culture")]
    [InlineData("m_tileChances3", "15", "weights times 100, without float noise")]
    [InlineData(F.SpawnSameLine, "0", "flags as 1 and 0")]
    [InlineData("m_mission2TileText", "21", "a mission tile is block + 1")]
    [InlineData("m_mission3TileText", "0", "a missing mission shows 0")]
    [InlineData("m_jugAmount", "3", "item fields")]
    public void Fields_show_the_record_as_the_designer_reads_it(string field, string expected, string why)
    {
        Assert.True(Shown(Sample())[field] == expected, $"{why}: {field} shows {Shown(Sample())[field]}");
    }

    /// <summary>
    /// The comma in "1,5" must not pass as a decimal point or a thousands separator. Mission 4 is
    /// absent from the sample, yet its amount text still has to parse.
    /// </summary>
    [Theory]
    [InlineData(F.Coins, "ten")]
    [InlineData(F.HintInterval, "2.5")]
    [InlineData(F.RoundDuration, "")]
    [InlineData("m_tileChances0", "1,5")]
    [InlineData("m_mission4AmountText", "x")]
    public void A_field_that_is_not_a_number_of_its_kind_stops_the_read_and_names_the_field(string field, string text)
    {
        var fields = Shown(Sample());
        fields[field] = text;
        var shown = Sample();
        Assert.False(F.TryRead(fields, shown, Now, out var record, out var error));
        Assert.Contains(field, error);
        // On failure the out record is the very object that was passed in, not a partly filled
        // copy.
        Assert.Same(shown, record);
    }

    /// <summary>
    /// The text is divided by 100 and then clamped: 250 becomes 2.5 and ends as 1, while 37.5
    /// becomes 0.375 unchanged.
    /// </summary>
    [Theory]
    [InlineData("250", 1f)]
    [InlineData("-5", 0f)]
    [InlineData("37.5", 0.375f)]
    [InlineData("0", 0f)]
    public void Weights_are_read_as_hundredths_and_clamped_to_0_to_1(string text, float expected)
    {
        var fields = Shown(Sample());
        fields[F.TileChance(7)] = text;
        Assert.True(F.TryRead(fields, Sample(), Now, out var record, out _));
        Assert.Equal(expected, record.tileProbability![7]);
    }

    [Theory]
    // amounts of missions 2, 3, 4 -> the blocks written
    [InlineData(new[] { 0, 0, 0 }, new[] { 4 })]
    [InlineData(new[] { 5, 0, 0 }, new[] { 4, 20 })]
    [InlineData(new[] { 5, 6, 7 }, new[] { 4, 20, 21, 22 })]
    // an empty place between set ones is closed up rather than left as a hole
    [InlineData(new[] { 0, 0, 7 }, new[] { 4, 22 })]
    [InlineData(new[] { 5, 0, 7 }, new[] { 4, 20, 22 })]
    public void Mission_1_is_always_written_and_the_others_only_with_an_amount(int[] amounts, int[] blocks)
    {
        var fields = Shown(Sample());
        fields["m_mission1TileText"] = "5";
        // Field indexes count from 0, so i + 1 addresses missions 2 to 4. Their tiles 21, 22 and
        // 23 are read as blocks 20, 21 and 22; with amounts 0, 0, 7 only block 22 follows mission
        // 1's block 4.
        for (var i = 0; i < 3; i++)
        {
            fields[F.MissionTile(i + 1)] = (21 + i).ToString();
            fields[F.MissionAmount(i + 1)] = amounts[i].ToString();
        }
        Assert.True(F.TryRead(fields, Sample(), Now, out var record, out _));
        Assert.Equal(blocks, record.missions!.Select(m => m.block));
        Assert.All(record.missions!, m => Assert.Equal(GameLevelMission.BlockToMissionType((BlockType)m.block), m.type));
    }

    /// <summary>
    /// The type is worked out from the block rather than kept from the shown record, whose first
    /// mission is a Cube. Tile 27 is block 26 and gives Chain.
    /// </summary>
    [Theory]
    [InlineData("27", MissionType.Chain)]
    [InlineData("34", MissionType.Bonus)]
    [InlineData("3", MissionType.Cube)]
    public void A_mission_type_follows_its_block(string tile, MissionType type)
    {
        var fields = Shown(Sample());
        fields["m_mission1TileText"] = tile;
        Assert.True(F.TryRead(fields, Sample(), Now, out var record, out _));
        Assert.Equal(type, record.missions![0].type);
    }

    /// <summary>
    /// Members without a field are carried over from the shown record. The spawn list must be a
    /// copy, or later changes to one record would show up in the other.
    /// </summary>
    [Fact]
    public void Fields_without_a_control_keep_the_shown_records_values()
    {
        var shown = Sample();
        Assert.True(F.TryRead(Shown(shown), shown, Now, out var record, out _));
        Assert.True(record.timeEnabled);
        Assert.Equal(1f, record.autoAdjustTime);
        Assert.Equal(2.5f, record.adjustedDuration);
        Assert.Equal([BlockType.Three], record.predefinedSpawn);
        Assert.NotSame(shown.predefinedSpawn, record.predefinedSpawn);
        Assert.Equal(Now, record.modified);
    }

    /// <summary>
    /// The single weight of 0.5 is the wrong length, so Show replaces the whole array with twenty
    /// ones, shown as 100. It does this on the level itself, which the last assertion confirms.
    /// </summary>
    [Fact]
    public void A_level_without_missions_or_weights_shows_zeros_and_twenty_weights_of_one()
    {
        var bare = new GameLevel { level = 0, missions = null, tileProbability = [0.5f] };
        var fields = Shown(bare);
        Assert.Equal("0", fields["m_mission1TileText"]);
        Assert.Equal("0", fields["m_mission1AmountText"]);
        Assert.All(Enumerable.Range(0, 20), i => Assert.Equal("100", fields[F.TileChance(i)]));
        Assert.Equal(20, bare.tileProbability!.Length);
    }
}
