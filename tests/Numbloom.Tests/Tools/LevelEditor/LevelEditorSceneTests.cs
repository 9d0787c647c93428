/*
 * Drives the running editor scene through its fields, buttons and keys, and checks the list in
 * memory, the files on disk and the status line. EditorFixture supplies the host, a temporary
 * folder, a clipboard and a capture recorder; its built-in list has four levels with 10 to 13
 * coins, so coins tell which level is which after renumbering. Typed values are picked up when the
 * host steps, so the order of typing, stepping and calling matters. Fields and messages count
 * levels from 1, records from 0.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Level;
using Numbloom.Game.Tools.LevelEditor;
using F = Numbloom.Game.Tools.LevelEditor.LevelEditorFields;

namespace Numbloom.Tests.Tools.LevelEditor;

public class LevelEditorSceneTests
{
    /// <summary>
    /// With four levels, "0" and "5" lie just outside the range and "x" is no number. Each leaves
    /// the shown level as it was and logs no error.
    /// </summary>
    [Fact]
    public void The_editor_starts_on_the_last_level_and_the_select_field_picks_another()
    {
        using var f = new EditorFixture();
        Assert.Equal(3, f.editor.m_currentLevel!.level);
        Assert.Equal("13", f.editor.GetField(F.Coins));
        Assert.Equal("MaxLevel: 4", f.editor.m_maxLevelText!.text);

        f.Type(F.LevelSelect, "1");
        Assert.Equal(0, f.editor.m_currentLevel!.level);
        Assert.Equal("10", f.editor.GetField(F.Coins));
        foreach (var ignored in new[] { "0", "5", "x" })
        {
            f.Type(F.LevelSelect, ignored);
            Assert.Equal(0, f.editor.m_currentLevel!.level);
        }
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// While the field has focus its text may be half typed: "12" passes through "1". The value is
    /// therefore taken on the first step after focus is lost, and "2" then shows record 1.
    /// </summary>
    [Fact]
    public void The_select_field_is_not_read_while_it_is_being_typed_into()
    {
        using var f = new EditorFixture();
        var select = f.editor.m_fields[F.LevelSelect];
        select.ActivateInputField();
        select.text = "2";
        f.host.Step(3);
        Assert.Equal(3, f.editor.m_currentLevel!.level);
        select.DeactivateInputField();
        f.host.Step();
        Assert.Equal(1, f.editor.m_currentLevel!.level);
    }

    /// <summary>
    /// The new level goes in behind the shown one, at index 3, and brings 5 coins of its own. The
    /// former last level, with 13 coins, moves to index 4, and the new level becomes the shown one.
    /// Adding changes the list in memory and writes no file, unlike removing.
    /// </summary>
    [Fact]
    public void Adding_a_level_after_level_3_makes_a_new_level_3_and_moves_the_rest_up()
    {
        using var f = new EditorFixture();
        f.Type(F.LevelSelect, "3");
        f.editor.AddLevel();
        f.host.Step(3);
        var levels = f.editor.m_levels;
        Assert.Equal([0, 1, 2, 3, 4], levels.Select(l => l.level));
        Assert.Equal([10, 11, 12, 5, 13], levels.Select(l => l.coins));
        Assert.Equal(3, f.editor.m_currentLevel!.level);
        Assert.Equal("4", f.editor.GetField(F.LevelSelect));
        Assert.Equal("4", f.editor.GetField(F.Level));
        // five Twos and five Threes: the tile fields hold block + 1
        Assert.Equal(("2", "5", "3", "5"), (f.editor.GetField(F.MissionTile(0)), f.editor.GetField(F.MissionAmount(0)),
            f.editor.GetField(F.MissionTile(1)), f.editor.GetField(F.MissionAmount(1))));
        Assert.False(File.Exists(f.editor.m_files.WorkingCopyPath));
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// Level 2 is the record with 11 coins. The others close the gap as 0, 1, 2, and the list is
    /// written at once, without a call to Save.
    /// </summary>
    [Fact]
    public void Removing_the_shown_level_renumbers_writes_and_shows_the_last()
    {
        using var f = new EditorFixture();
        f.Type(F.LevelSelect, "2");
        f.editor.RemoveLevel();
        f.host.Step();
        Assert.Equal([10, 12, 13], f.editor.m_levels.Select(l => l.coins));
        Assert.Equal([0, 1, 2], f.editor.m_levels.Select(l => l.level));
        Assert.Equal(2, f.editor.m_currentLevel!.level);
        var written = File.ReadAllText(f.editor.m_files.WorkingCopyPath);
        Assert.True(GameLevelJson.TryParseList(written, out var onDisk, out _));
        Assert.Equal([10, 12, 13], onDisk.Select(l => l.coins));
    }

    /// <summary>
    /// Save stamps the record with the fixture's clock, writes the list and reads it again.
    /// ClearLocal deletes the file, after which level 2 has its built-in 11 coins instead of 77.
    /// </summary>
    [Fact]
    public void Saving_writes_the_working_copy_and_clearing_it_brings_back_the_built_in_list()
    {
        using var f = new EditorFixture();
        f.Type(F.LevelSelect, "2");
        f.Type(F.Coins, "77");
        f.editor.Save();
        Assert.True(f.host.LogLines.Contains("Saved", LogLevel.Info));
        Assert.True(GameLevelJson.TryParseList(File.ReadAllText(f.editor.m_files.WorkingCopyPath), out var onDisk, out _));
        Assert.Equal(77, onDisk[1].coins);
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc), onDisk[1].modified);
        // Reading again puts the count in the select field: the last level shows next.
        f.host.Step();
        Assert.Equal(3, f.editor.m_currentLevel!.level);

        f.editor.ClearLocal();
        Assert.False(File.Exists(f.editor.m_files.WorkingCopyPath));
        Assert.Equal(11, f.editor.m_levels[1].coins);
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// The hint interval takes whole numbers, so "2.5" fails to read. Nothing may be written then,
    /// and both the status line and the error log have to name the field.
    /// </summary>
    [Fact]
    public void A_field_that_is_not_a_number_stops_the_save_and_says_which()
    {
        using var f = new EditorFixture();
        f.Type(F.HintInterval, "2.5");
        f.editor.Save();
        Assert.False(File.Exists(f.editor.m_files.WorkingCopyPath));
        Assert.Contains(F.HintInterval, f.editor.status);
        Assert.Contains(f.Errors(), e => e.Contains(F.HintInterval));
    }

    /// <summary>
    /// The preference decides where Save writes: without it the development copy is written, the
    /// working copy is not, and no "Saved" line is logged.
    /// </summary>
    [Fact]
    public void Without_the_editor_preference_a_save_goes_to_the_development_copy()
    {
        using var f = new EditorFixture(editorPreference: false);
        f.editor.Save();
        Assert.True(File.Exists(f.editor.m_files.DevelopmentCopyPath));
        Assert.False(File.Exists(f.editor.m_files.WorkingCopyPath));
        Assert.False(f.host.LogLines.Contains("Saved", LogLevel.Info));
    }

    /// <summary>
    /// Three ways to be refused: text that is no JSON, JSON that is an object instead of a list,
    /// and a proper list holding a level with a value out of bounds. In each case the four built-in
    /// levels open and the file keeps its text byte for byte until something is stored.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not a level list")]
    [InlineData("{\"level\": 0}", "not a level list")]
    [InlineData("[{\"level\": 0, \"maxStrength\": 40}]", "refuses")]
    public void A_working_copy_that_is_not_a_good_list_is_kept_reported_and_the_built_in_list_opens(string text, string why)
    {
        // The file has to be in place before the editor starts, because the list is read during
        // start.
        using var f = new EditorFixture(beforeStart: folder => File.WriteAllText(Path.Combine(folder, "levels.json"), text));
        Assert.Contains(why, f.editor.status);
        Assert.Contains("levels.json", f.editor.status);
        Assert.Equal(4, f.editor.m_levels.Length);
        Assert.Equal(text, File.ReadAllText(f.editor.m_files.WorkingCopyPath));

        // The refused copy is set aside, not written over, by the next store.
        f.editor.Save();
        Assert.Single(Directory.GetFiles(f.folder, "levels.refused-*.json"));
        Assert.Equal(text, File.ReadAllText(Directory.GetFiles(f.folder, "levels.refused-*.json")[0]));
    }

    /// <summary>
    /// Two results exist for the same level. The one stamped 11:30 holds 55 coins and must win over
    /// the one stamped 01:05, although that one is written to disk last: the stamp in the name
    /// counts, not the file's own time.
    /// </summary>
    [Fact]
    public void The_import_puts_the_bots_latest_levels_over_the_list_and_writes_the_development_copy()
    {
        using var f = new EditorFixture();
        var results = Path.Combine(f.folder, "BotResults");
        Directory.CreateDirectory(results);
        var tuned = EditorFixture.Levels(3)[2];
        tuned.coins = 55;
        File.WriteAllText(Path.Combine(results, "LevelAdjustment_3_0.5_20260301113000.json"), GameLevelJson.Write(tuned));
        // Reusing the object is fine, because the first result is already on disk as text.
        tuned.coins = 66;
        File.WriteAllText(Path.Combine(results, "LevelAdjustment_3_0.1_20260301010500.json"), GameLevelJson.Write(tuned));
        f.editor.ImportLevel();
        Assert.True(GameLevelJson.TryParseList(File.ReadAllText(f.editor.m_files.DevelopmentCopyPath), out var onDisk, out _));
        Assert.Equal([10, 11, 55, 13], onDisk.Select(l => l.coins));
        Assert.False(File.Exists(f.editor.m_files.WorkingCopyPath));
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Share_writes_the_whole_list_and_the_summary_goes_to_the_clipboard()
    {
        using var f = new EditorFixture();
        f.editor.Share();
        Assert.True(GameLevelJson.TryParseList(File.ReadAllText(f.editor.m_files.ShareCopyPath), out var shared, out _));
        Assert.Equal(4, shared.Length);
        f.editor.OnCopyToCsv();
        // The summary ends in a line break, so empty pieces are dropped before the four lines are
        // counted.
        Assert.Equal(4, f.clipboard.GetText()!.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
    }

    /// <summary>
    /// The capture recorder notes the path, the level on screen and the area at each request.
    /// Comparing the shown level with the path catches a picture taken before the grid has changed
    /// over. Six steps are enough for four levels and the return to the selected one, record 1.
    /// </summary>
    [Fact]
    public void F10_captures_every_level_in_turn_then_shows_the_selected_one_again()
    {
        using var f = new EditorFixture();
        f.Type(F.LevelSelect, "2");
        f.host.PressKey(KeyCode.F10);
        f.host.Step(6);
        Assert.Equal(Enumerable.Range(1, 4).Select(n => f.editor.m_files.PicturePath(n - 1)), f.capture.asked.Select(a => a.path));
        Assert.Equal([0, 1, 2, 3], f.capture.asked.Select(a => a.shownLevel));
        Assert.False(f.editor.capturing);
        Assert.Equal(1, f.editor.m_currentLevel!.level);
        // The picture is the grid's area: wider than five cells, taller than seven, inside the canvas.
        var area = f.capture.asked[0].area;
        // The limits allow a margin of up to two cells around the grid of five by seven.
        Assert.InRange(area.width, 5 * LevelEditorSceneBuilder.PixelsPerCell, 7 * LevelEditorSceneBuilder.PixelsPerCell);
        Assert.InRange(area.height, 7 * LevelEditorSceneBuilder.PixelsPerCell, 9 * LevelEditorSceneBuilder.PixelsPerCell);
        Assert.True(area.x >= 0 && area.y >= 0 && area.xMax <= 1920 && area.yMax <= 1080);
        Assert.Empty(f.Errors());
    }

    /// <summary>
    /// Focus has to move from one field to the next, so both the gain and the loss are checked.
    /// Shift reverses the walk.
    /// </summary>
    [Fact]
    public void Tab_walks_the_shown_fields_and_ctrl_s_stores_the_level()
    {
        using var f = new EditorFixture();
        f.editor.m_fields[F.Coins].ActivateInputField();
        f.host.PressKey(KeyCode.Tab);
        Assert.True(f.editor.m_fields[F.StartStrength].isFocused);
        Assert.False(f.editor.m_fields[F.Coins].isFocused);
        f.host.World.Input.InjectKey(KeyCode.LeftShift, true);
        f.host.PressKey(KeyCode.Tab);
        // Shift is let go before the next Tab, which would otherwise walk backwards.
        f.host.World.Input.InjectKey(KeyCode.LeftShift, false);
        Assert.True(f.editor.m_fields[F.Coins].isFocused);
        // The mission fields are on a hidden panel: the walk skips them.
        f.editor.m_fields[F.SpawnBelow].ActivateInputField();
        f.host.PressKey(KeyCode.Tab);
        Assert.True(f.editor.m_fields[F.LevelSelect].isFocused);

        f.host.World.Input.InjectKey(KeyCode.LeftControl, true);
        f.host.PressKey(KeyCode.S);
        Assert.True(File.Exists(f.editor.m_files.WorkingCopyPath));
    }

    /// <summary>
    /// A cell is light when column plus row is even and dark when it is odd: (0, 0) and (3, 3) are
    /// light, (1, 0) is dark. The theme number is the end of the sprite name.
    /// </summary>
    [Fact]
    public void Map_themes_follow_the_checkerboard()
    {
        using var f = new EditorFixture();
        f.Cell(0, 0).UpdateMap(2);
        f.Cell(1, 0).UpdateMap(2);
        Assert.Equal("slot_light_2", f.Cell(0, 0).sprite);
        Assert.Equal("slot_dark_2", f.Cell(1, 0).sprite);
        f.SetMapAndChange("4");
        Assert.Equal("slot_light_4", f.Cell(3, 3).sprite);
    }

    /// <summary>
    /// The language comes from the stored player profile, so that profile is written before the
    /// editor starts. The saved message is compared by its beginning, because the path that follows
    /// differs from run to run.
    /// </summary>
    [Theory]
    [InlineData("en", "Saved level 2 to ", "Level 2 removed")]
    [InlineData("ru", "Уровень 2 сохранён в ", "Уровень 2 удалён")]
    [InlineData("ja", "レベル2を", "レベル2を削除しました")]
    public void The_status_line_speaks_the_designers_language(string language, string saved, string removed)
    {
        using var f = new EditorFixture(beforeStart: _ =>
        {
            var profile = new Numbloom.Game.Core.Profile.PlayerProfile(5) { Language = language };
            GameWorld.Current.Services.Require<IPreferences>()
                .SetString(Numbloom.Game.Core.Profile.PlayerManager.ProfileKey, Numbloom.Game.Core.Profile.PlayerProfile.Serialize(profile));
        });
        f.Type(F.LevelSelect, "2");
        f.editor.Save();
        Assert.StartsWith(saved, f.editor.status);
        Assert.Contains("levels.json", f.editor.status);
        // No step runs between Save and this call. A step would let the select field move on to
        // the last level, and level 4 would be removed instead of 2.
        f.editor.RemoveLevel();
        Assert.Equal(removed, f.editor.status);
    }
}

internal static class EditorFixtureExtensions
{
    /// <summary>
    /// Sets the field first and then calls the handler, which takes no argument and so has to find
    /// the new map in the field.
    /// </summary>
    public static void SetMapAndChange(this EditorFixture f, string map)
    {
        f.editor.SetField(F.Map, map);
        f.editor.OnMapChanged();
    }
}
