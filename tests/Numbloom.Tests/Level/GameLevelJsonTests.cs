/*
 * Pins down the JSON form of level records: which members are written, in what order and shape,
 * what the reader accepts, and how it refuses bad text. Single-record tests take a record from
 * LevelFixtures or a literal text, pass it through GameLevelJson.Write or Parse, and inspect
 * either the raw JSON or the object that comes back. List tests use WriteList, WriteEditorList and
 * TryParseList, where failure is a false result with an error text, not an exception. The name
 * list s_memberOrder and LevelFixtures.Full depend on each other, so a new record member has to be
 * added to both.
 */
using System.Text.Json;
using Numbloom.Game.Level;
using BlockType = Numbloom.Game.Level.GameLevelMission.BlockType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Tests.Level;

public class GameLevelJsonTests
{
    /// <summary>
    /// Compared as an exact sequence with the names Write produces, so position matters as much as
    /// presence. A member added to the written form fails the order test until it is entered here
    /// at its place, and then needs a non-default value in LevelFixtures.Full.
    /// </summary>
    private static readonly string[] s_memberOrder =
    [
        "level", "initialStrength", "maxStrength", "roundDuration", "adjustedDuration", "hintInterval", "coinForMerge",
        "missions", "ice", "thorn", "chain", "web", "cookies", "bush", "cloud",
        "bubbleRows", "bubbleAmount", "bubbleHard", "bubbleHardRemoveLoses",
        "icicleRows", "icicleAmount", "icicleHard", "icicleHardRemoveLoses",
        "daisyRows", "daisyAmount", "daisyHard", "daisyHardRemoveLoses",
        "twineRows", "twineAmount", "twineHard", "twineHardRemoveLoses",
        "biscuitRows", "biscuitAmount", "biscuitHard", "biscuitHardRemoveLoses",
        "jugRows", "jugAmount", "jugHard", "jugHardRemoveLoses",
        "birdRows", "birdAmount", "birdHard", "birdHardRemoveLoses",
        "boxRows", "boxAmount", "failRequired", "difficulty", "allowMissionTileSpawn", "allowMissionTileSpawnBelow",
        "tileProbability", "map", "autoAdjustTime", "coins", "modified", "predefinedSpawn", "predefinedSpawnExtraInfo",
        "timeEnabled",
    ];

    /// <summary>
    /// For texts that must parse. The parser's own error is the assert message, so a failing test
    /// shows why the text was refused.
    /// </summary>
    private static GameLevel Parse(string json)
    {
        Assert.True(GameLevelJson.TryParseLevel(json, out var level, out var error), error);
        return level;
    }

    /// <summary>
    /// Guards the other tests: a member left at its default in the fixture could be dropped by the
    /// writer or reader and still look right after a round trip.
    /// </summary>
    [Fact]
    public void The_fixture_sets_every_member_away_from_its_default()
    {
        var full = JsonDocument.Parse(GameLevelJson.Write(LevelFixtures.Full())).RootElement;
        var fresh = JsonDocument.Parse(GameLevelJson.Write(new GameLevel())).RootElement;
        foreach (var name in s_memberOrder)
        {
            Assert.True(full.TryGetProperty(name, out var value), name);
            // Compares raw JSON text, which works alike for numbers, arrays and objects. When the
            // fresh record's text lacks the name, TryGetProperty is false and the member counts as
            // different.
            var same = fresh.TryGetProperty(name, out var def) && def.GetRawText() == value.GetRawText();
            Assert.False(same, $"{name} keeps its default in the fixture");
        }
    }

    [Fact]
    public void Every_member_is_written_in_record_order_and_the_private_flags_never()
    {
        var level = LevelFixtures.Full();
        // Asking makes the record store its answer in private state, so the write below happens
        // with that state filled in. If it were serialised, an extra name would break the
        // comparison.
        level.HasBonusMission();
        var names = JsonDocument.Parse(GameLevelJson.Write(level)).RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(s_memberOrder, names);
    }

    [Fact]
    public void Every_member_survives_a_round_trip()
    {
        var original = LevelFixtures.Full();
        var text = GameLevelJson.Write(original);
        var read = Parse(text);

        // Equal text before and after covers the written members in one step, but it would miss a
        // mistake that the writer and reader make in the same way. The checks below therefore look
        // at the object itself.
        Assert.Equal(text, GameLevelJson.Write(read));
        // The members whose form is the converters' own work, checked on the object itself.
        Assert.Equal(new[,] { { 2, 2 }, { 3, 2 }, { 2, 1 }, { 3, 1 } }, read.cookies![0].slots);
        Assert.Equal(original.cookies![0].id, read.cookies[0].id);
        Assert.Equal(original.modified, read.modified);
        // DateTime equality compares ticks and ignores Kind, so the line above would pass for a
        // local or unspecified time with the same clock reading.
        Assert.Equal(DateTimeKind.Utc, read.modified!.Value.Kind);
        Assert.Equal([BlockType.Fifthteen, BlockType.Jug, BlockType.Daisy], read.predefinedSpawn);
        Assert.Equal([0, 1, 3], read.predefinedSpawnExtraInfo);
        Assert.Equal(MissionType.Chain, read.missions![2].type);
        // The block member is a plain int while predefinedSpawn holds enum values, hence the cast
        // here and none there.
        Assert.Equal((int)BlockType.DoubleChain, read.missions[2].block);
        // 6.25 and the 1.5 below are exact in binary floating point, so they can be compared
        // without a tolerance.
        Assert.Equal(6.25f, read.roundDuration);
        Assert.Equal(2, read.cloud![0].paths![1].x);
        Assert.Equal(1.5f, read.autoAdjustTime);
    }

    [Fact]
    public void Enumerations_and_dates_have_the_file_form()
    {
        // GetRawText returns the text as written, white space included, so the compact form is
        // needed for the literal comparisons below.
        var member = JsonDocument.Parse(GameLevelJson.Write(LevelFixtures.Full(), indented: false)).RootElement;
        Assert.Equal(JsonValueKind.Number, member.GetProperty("missions")[1].GetProperty("type").ValueKind);
        // Blocks are written as numbers, not names. Number tiles sit one below their value, so
        // Fifthteen is 14; Jug is 36 and Daisy 30. Renumbering the enum would change the meaning
        // of stored levels.
        Assert.Equal("[14,36,30]", member.GetProperty("predefinedSpawn").GetRawText());
        Assert.Equal("2024-05-17T13:45:30Z", member.GetProperty("modified").GetString());
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", member.GetProperty("cookies")[0].GetProperty("id").GetString());
        // Each row of the two-dimensional array becomes one inner [x, y] pair, in row order.
        Assert.Equal("[[2,2],[3,2],[2,1],[3,1]]", member.GetProperty("cookies")[0].GetProperty("slots").GetRawText());
        Assert.Equal("""{"x":1,"y":5}""", member.GetProperty("cloud")[0].GetProperty("paths")[0].GetRawText());
    }

    [Fact]
    public void Absent_members_keep_their_defaults()
    {
        var level = Parse("{}");
        // This compares against whatever a new record holds, so it would still pass if a default
        // changed. The literal values below pin the defaults themselves, on which a text that
        // omits those members relies.
        Assert.Equal(GameLevelJson.Write(new GameLevel()), GameLevelJson.Write(level));
        Assert.Equal(-1, level.level);
        Assert.Equal(2, level.initialStrength);
        Assert.Equal(20, level.maxStrength);
        Assert.Equal(5f, level.roundDuration);
        Assert.Equal(5f, level.hintInterval);
        Assert.True(level.allowMissionTileSpawn);
        Assert.True(level.allowMissionTileSpawnBelow);
        Assert.Equal(-1f, level.autoAdjustTime);
        Assert.Equal(5, level.coins);
        Assert.Null(level.missions);
        Assert.Null(level.tileProbability);
        Assert.Null(level.modified);
    }

    [Fact]
    public void Unknown_members_are_ignored_and_null_arrays_read_as_missing()
    {
        // The unknown "extras" value nests an object and a null inside an array, so the reader has
        // to skip a whole subtree and still find the members after it.
        var level = Parse("""
            {"level": 3, "wind": 4, "extras": {"a": [1, {"b": null}]}, "missions": null, "ice": null,
             "hintInterval": 2.5, "m_hasBonusMission": true}
            """);
        Assert.Equal(3, level.level);
        Assert.Equal(2.5f, level.hintInterval);
        Assert.Null(level.missions);
        Assert.Null(level.ice);
        // The text claims true for the private flag, but the answer still comes out false because
        // the record has no missions.
        Assert.False(level.HasBonusMission());
    }

    [Fact]
    public void A_reader_takes_member_names_for_enumerations()
    {
        // Names and numbers are mixed on purpose, even inside one array. Writing gives numbers
        // only, so names are a form the reader accepts and does not give back: 6 reads as Chain,
        // and 36 as Jug.
        var level = Parse("""
            {"missions": [{"type": "Bonus", "block": 33, "requirement": 30}, {"type": 6, "block": 26, "requirement": 2}],
             "predefinedSpawn": ["Fifthteen", "Eightteen", 36], "predefinedSpawnExtraInfo": [0, 0, 1]}
            """);
        Assert.Equal(MissionType.Bonus, level.missions![0].type);
        Assert.Equal(MissionType.Chain, level.missions[1].type);
        Assert.Equal([BlockType.Fifthteen, BlockType.Eightteen, BlockType.Jug], level.predefinedSpawn);
    }

    [Fact]
    public void A_list_reads_in_order()
    {
        var text = GameLevelJson.WriteList([LevelFixtures.Valid(0), LevelFixtures.Full()], indented: false);
        Assert.True(GameLevelJson.TryParseList(text, out var levels, out var error), error);
        // Levels 0 and 7 are the records' own numbers. WriteList keeps them, unlike
        // WriteEditorList, which renumbers by position.
        Assert.Equal([0, 7], levels.Select(l => l.level));
    }

    /// <summary>
    /// Expected texts that name a record use its zero-based position, so the third of three records
    /// is "record 2"; faults of the text as a whole carry no number. A digit string such as "3" is
    /// refused as a mission type, although the bare number form is accepted.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("[{\"level\": 0}, ", "not valid JSON")]
    [InlineData("{\"level\": 0}", "not an array")]
    [InlineData("[{\"level\": 0}, 5]", "record 1: a JSON number")]
    [InlineData("[{}, {}, {\"level\": \"three\"}]", "record 2:")]
    [InlineData("[{\"missions\": [{\"type\": \"Cubes\", \"block\": 0, \"requirement\": 1}]}]", "record 0: \"Cubes\" is no MissionType")]
    [InlineData("[{\"missions\": [{\"type\": \"3\", \"block\": 0, \"requirement\": 1}]}]", "record 0: \"3\" is no MissionType")]
    [InlineData("[{}, {\"predefinedSpawn\": [true]}]", "record 1:")]
    [InlineData("[{\"cookies\": [{\"id\": \"0f8fad5b-d9cb-469f-a165-70867728950e\", \"slots\": [[1, 2, 3]]}]}]", "record 0: a cell must be an [x, y] pair")]
    [InlineData("[{\"cookies\": [{\"id\": \"not-a-guid\", \"slots\": [[1, 2]]}]}]", "record 0:")]
    [InlineData("[{}, {}, {}, {\"modified\": \"yesterday\"}]", "record 3:")]
    [InlineData("[{\"roundDuration\": 5}, {\"initialStrength\": 2.5}]", "record 1:")]
    public void A_text_that_is_not_a_level_list_is_refused_with_where_and_why(string text, string expected)
    {
        Assert.False(GameLevelJson.TryParseList(text, out var levels, out var error));
        // On failure the result is empty, not null, and good records before the bad one are
        // dropped too: in the "yesterday" case three readable records come first.
        Assert.Empty(levels);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_editor_list_is_ordered_renumbered_rounded_and_leaves_the_records_alone()
    {
        // The numbers 12, 3 and 40 are out of order and have gaps. Sorted they are b, a, c, which
        // become 0, 1, 2, so a is found at index 1 below.
        var a = LevelFixtures.Valid(12);
        a.roundDuration = 5.6789f;
        var b = LevelFixtures.Valid(3);
        var c = LevelFixtures.Valid(40);
        var text = GameLevelJson.WriteEditorList([a, b, c]);

        Assert.True(GameLevelJson.TryParseList(text, out var levels, out var error), error);
        Assert.Equal([0, 1, 2], levels.Select(l => l.level));
        // Rounded to two decimals: 5.6789 becomes 5.68.
        Assert.Equal(5.68f, levels[1].roundDuration);
        // Members without a value are left out of the editor's text instead of being written as
        // null.
        Assert.DoesNotContain("null", text);
        Assert.Contains("\n  {", text);
        // Sorting, renumbering and rounding must not touch the caller's records, so a still has
        // its old number and its unrounded time.
        Assert.Equal(12, a.level);
        Assert.Equal(5.6789f, a.roundDuration);
    }
}
