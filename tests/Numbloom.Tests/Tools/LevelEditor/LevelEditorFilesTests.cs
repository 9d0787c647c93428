/*
 * Checks the rules for storing, summarising, importing and locating level lists. StoreRecord and
 * CsvSummary are tested on lists in memory and ChooseBotResults on path strings alone, while the
 * last test writes and reads a real file in a temporary folder. Level numbers in records count
 * from 0; picture names count from 1.
 */
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Tools.LevelEditor;

namespace Numbloom.Tests.Tools.LevelEditor;

public class LevelEditorFilesTests
{
    /// <summary>
    /// Coins are 100 plus the starting number, so a level can still be recognised after StoreRecord
    /// has renumbered the list.
    /// </summary>
    private static GameLevel L(int level, float roundDuration = 5f) => new() { level = level, roundDuration = roundDuration, coins = 100 + level };

    /// <summary>
    /// The list holds two levels numbered 1. The record takes the place of the first, sorting keeps
    /// it ahead of the second, and renumbering then turns 0, 1, 1, 3 into 0, 1, 2, 3.
    /// </summary>
    [Fact]
    public void Storing_replaces_the_first_level_of_its_number_sorts_and_numbers_from_0()
    {
        GameLevel[] list = [L(3), L(1), L(0), L(1)];
        var record = new GameLevel { level = 1, coins = 7 };
        var stored = LevelEditorFiles.StoreRecord(list, record, out var replaced);
        Assert.True(replaced);
        Assert.Equal([0, 1, 2, 3], stored.Select(l => l.level));
        // 0, then the record in place of the first 1, the second 1, then 3
        Assert.Equal([100, 7, 101, 103], stored.Select(l => l.coins));
    }

    /// <summary>
    /// Level 9 matches nothing, so its record is dropped and replaced is false. The levels numbered
    /// 0 and 2 are still sorted, renumbered 0 and 1, and rounded.
    /// </summary>
    [Fact]
    public void Storing_a_number_that_is_not_in_the_list_adds_nothing_but_still_sorts_and_rounds()
    {
        var stored = LevelEditorFiles.StoreRecord([L(2, 4.567f), L(0)], new GameLevel { level = 9 }, out var replaced);
        Assert.False(replaced);
        Assert.Equal([100, 102], stored.Select(l => l.coins));
        Assert.Equal([0, 1], stored.Select(l => l.level));
        Assert.Equal(4.57f, stored[1].roundDuration);
    }

    [Theory]
    [InlineData(4.567f, 4.57f)]
    // exactly halfway goes to the even digit
    [InlineData(5.125f, 5.12f)]
    [InlineData(5.135f, 5.14f)]
    [InlineData(5f, 5f)]
    public void Row_times_are_stored_to_two_decimals(float given, float stored)
    {
        // L(5) matches no level in the list, so the result is the given level with nothing changed
        // but the rounding.
        Assert.Equal(stored, LevelEditorFiles.StoreRecord([L(0, given)], L(5), out _)[0].roundDuration);
    }

    /// <summary>
    /// A line holds failRequired first, difficulty fourth, then roundDuration, map and the missions
    /// as pairs of block + 1 and amount: block 20 with amount 4 gives "21,4". A level without
    /// missions keeps the comma after the map, and the last line also ends in a line break.
    /// </summary>
    [Fact]
    public void The_clipboard_summary_has_one_line_per_level()
    {
        var a = new GameLevel
        {
            failRequired = 2,
            difficulty = 1,
            roundDuration = 5,
            map = 3,
            missions = [new GameLevelMission(GameLevelMission.MissionType.Cube, 0, 10), new GameLevelMission(GameLevelMission.MissionType.Ice, 20, 4)],
        };
        var b = new GameLevel { roundDuration = 4.75f, missions = [] };
        var nl = Environment.NewLine;
        Assert.Equal("2,0,0,1,5,3,1,10,21,4" + nl + "0,0,0,0,4.75,0," + nl, LevelEditorFiles.CsvSummary([a, b]));
    }

    /// <summary>
    /// Level 4 has two results and the later stamp wins, whatever the number in the middle of the
    /// name. Level 2 has two equal stamps, so the first one met stays. The csv is passed over, and
    /// the underscores in the folder names show that the file name alone may be split.
    /// </summary>
    [Fact]
    public void The_import_keeps_the_latest_stamp_of_each_level_in_first_met_order()
    {
        // Hours are on the 12-hour clock: 11:30 is later than 01:05 on the same day.
        string[] files =
        [
            "/data/John_Doe/json_stuff/BotResults/LevelAdjustment_4_0.5_20260301113000.json",
            "/data/John_Doe/json_stuff/BotResults/LevelAdjustment_2_-1_20260301010000.json",
            "/data/John_Doe/json_stuff/BotResults/LevelAdjustment_4_0.1_20260301010500.json",
            "/data/John_Doe/json_stuff/BotResults/BotResult_4_20260301010500.csv",
            "/data/John_Doe/json_stuff/BotResults/LevelAdjustment_2_0_20260301010000.json",
        ];
        var chosen = LevelEditorFiles.ChooseBotResults(files, out var error);
        Assert.NotNull(chosen);
        Assert.Equal(["LevelAdjustment_4_0.5_20260301113000.json", "LevelAdjustment_2_-1_20260301010000.json"], chosen!.Select(Path.GetFileName));
    }

    /// <summary>
    /// One unreadable name makes the whole result null, even though the first file is good. The
    /// third case fails because its month is 13.
    /// </summary>
    [Theory]
    [InlineData("LevelAdjustment_4.json", "does not name")]
    [InlineData("LevelAdjustment_x_1_20260301113000.json", "not a level number")]
    [InlineData("LevelAdjustment_4_1_20261301113000.json", "not a time")]
    // 13 is no hour of the 12-hour clock
    [InlineData("LevelAdjustment_4_1_20260301133000.json", "not a time")]
    public void A_result_name_that_cannot_be_read_stops_the_import(string name, string why)
    {
        Assert.Null(LevelEditorFiles.ChooseBotResults(["/r/LevelAdjustment_1_0_20260301113000.json", "/r/" + name], out var error));
        Assert.Contains(why, error);
    }

    /// <summary>
    /// A null expectation stands for a path under the program's folder, which is known at run time
    /// and so cannot be an attribute argument.
    /// </summary>
    [Theory]
    [InlineData("/src/game", "/src/game/Resources/levels.json")]
    // empty: the program's own folder
    [InlineData("", null)]
    public void The_development_copy_lives_under_the_folder_the_settings_name(string setting, string? expected)
    {
        using var host = new HeadlessHost();
        // The settings have to be in the world's services before FilesFor is called, since it
        // takes the folder from there.
        host.World.Services.Set(GameSettings.FromJson("{\"levelEditorDevelopmentFolder\": \"" + setting + "\"}"));
        var files = LevelEditorSceneBuilder.FilesFor(host.World);
        Assert.Equal(expected ?? Path.Combine(AppContext.BaseDirectory, "Resources", "levels.json"), files.DevelopmentCopyPath);
    }

    [Fact]
    public void The_pictures_are_named_by_level_number_from_1()
    {
        var files = new LevelEditorFiles { persistentFolder = "/d" };
        Assert.Equal("/d/Screenshots/LevelEditor/level_1.png", files.PicturePath(0));
        Assert.Equal("/d/Screenshots/LevelEditor/level_12.png", files.PicturePath(11));
    }

    /// <summary>
    /// The built-in list is empty here, so reading back a single level with 10 coins proves that
    /// ReadList used the written file and did not fall back. No ".tmp" file may remain beside it
    /// after a successful write.
    /// </summary>
    [Fact]
    public void A_written_list_is_indented_leaves_out_absent_members_and_reads_back()
    {
        // A new name per run keeps runs from meeting each other's files; the finally block deletes
        // the folder even when an assertion fails.
        var folder = Path.Combine(Path.GetTempPath(), "numbloom-files-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost();
            var files = new LevelEditorFiles { persistentFolder = folder, applicationFolder = folder, builtIn = () => "[]" };
            Assert.True(files.WriteList(EditorFixture.Levels(1), files.WorkingCopyPath));
            var text = File.ReadAllText(files.WorkingCopyPath);
            Assert.Contains("\n  {", text);
            Assert.DoesNotContain("null", text);
            Assert.DoesNotContain("\"ice\"", text);
            Assert.False(File.Exists(files.WorkingCopyPath + ".tmp"));
            Assert.Equal(10, files.ReadList().levels.Single().coins);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
