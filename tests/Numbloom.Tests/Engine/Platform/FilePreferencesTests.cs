/*
 * Holds FilePreferences to bringing saved values back at the next start and to losing nothing when
 * a file is faulty. The usual path is to open preferences on a temporary folder, change and save
 * them, then open a second instance on the same folder, which plays the new start and knows only
 * what reached the disk. Faults are laid out by hand: a leftover temporary file, unreadable
 * content, or a folder that blocks the write. Loading happens in Open, so corruptFileSetAside and
 * setAsidePath can be checked right after it.
 */
using System.Text;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class FilePreferencesTests
{
    /// <summary>
    /// Without a sink the logger has nowhere to write; tests that check the reports pass their own.
    /// </summary>
    private static FilePreferences Open(TempDir dir, MemoryLogSink? sink = null)
    {
        var log = new Logger();
        if (sink != null) log.AddSink(sink);
        return new FilePreferences(dir.path, log);
    }

    [Fact]
    public void Values_survive_a_save_and_a_new_start_with_their_types()
    {
        using var dir = new TempDir();
        var p = Open(dir);
        // The quotes must be escaped, and the Cyrillic and Japanese letters must survive the
        // encoding of the file.
        p.SetString("player_profile", "{\"Name\":\"Жанна 花子\"}");
        p.SetInt("current_chapter", 3);
        p.SetInt("negative", -7);
        // A key holds one value of one type: the number replaces the text, so GetString falls back
        // to the empty text below.
        p.SetString("switched", "text first");
        p.SetInt("switched", 5);
        p.Save();

        var again = Open(dir);
        Assert.Equal("{\"Name\":\"Жанна 花子\"}", again.GetString("player_profile"));
        Assert.Equal(3, again.GetInt("current_chapter"));
        Assert.Equal(-7, again.GetInt("negative"));
        Assert.Equal(5, again.GetInt("switched"));
        Assert.Equal("", again.GetString("switched"));
        Assert.False(again.HasKey("missing"));
        Assert.False(again.corruptFileSetAside);
    }

    [Fact]
    public void A_save_after_a_larger_one_writes_exactly_its_own_text()
    {
        using var dir = new TempDir();
        var p = Open(dir);
        // After 300,000 characters come five. A buffer or file used again without being cut to its
        // new length would leave a tail of x behind the short text.
        p.SetString("player_profile", new string('x', 300_000));
        p.Save();
        p.SetString("player_profile", "small");
        p.Save();
        var file = File.ReadAllText(p.path);
        Assert.DoesNotContain("xxx", file);
        Assert.Equal("small", Open(dir).GetString("player_profile"));
        Assert.Equal(2, p.saveCount);
    }

    [Fact]
    public void Saves_from_two_threads_at_once_leave_a_whole_file_of_the_last_values()
    {
        using var dir = new TempDir();
        var sink = new MemoryLogSink();
        var p = Open(dir, sink);
        // Forty overlapping saves share four keys, with texts that differ in letter and length, so
        // mixed writes would show. Timing decides which value wins a key, so the file is compared
        // with what p holds at the end and not with fixed texts.
        Parallel.For(0, 40, i =>
        {
            p.SetString("key" + i % 4, new string((char)('a' + i % 26), 20_000 + i));
            p.Save();
        });
        var again = Open(dir);
        Assert.False(again.corruptFileSetAside);
        for (var k = 0; k < 4; k++) Assert.Equal(p.GetString("key" + k), again.GetString("key" + k));
        Assert.DoesNotContain(sink.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_save()
    {
        using var dir = new TempDir();
        var p = Open(dir);
        p.SetInt("a", 1);
        p.SetInt("b", 2);
        p.Save();
        // The key is already on disk, so the second save must leave it out and not merge with the
        // old file.
        p.DeleteKey("a");
        p.Save();
        var again = Open(dir);
        Assert.False(again.HasKey("a"));
        Assert.Equal(2, again.GetInt("b"));
    }

    [Theory]
    [InlineData("{\"user_id\":\"NEW\",\"current_chapter\":9}")] // a complete temporary file
    [InlineData("{\"user_id\":\"NE")] // one cut off mid-write
    public void A_crash_between_write_and_rename_leaves_the_old_content_readable(string unfinished)
    {
        using var dir = new TempDir();
        var p = Open(dir);
        p.SetString("user_id", "OLD");
        p.SetInt("current_chapter", 2);
        p.Save();

        // The crash: the temporary file was written but never renamed over prefs.json.
        File.WriteAllText(AtomicFile.TempPathFor(p.path), unfinished);

        var sink = new MemoryLogSink();
        // Even the complete temporary file is not taken over: a save counts only once it is
        // renamed. Opening also clears the leftover away.
        var after = Open(dir, sink);
        Assert.Equal("OLD", after.GetString("user_id"));
        Assert.Equal(2, after.GetInt("current_chapter"));
        Assert.False(after.corruptFileSetAside);
        Assert.False(File.Exists(AtomicFile.TempPathFor(p.path)));
    }

    [Fact]
    public void Save_goes_through_a_temporary_file_that_does_not_outlive_it()
    {
        using var dir = new TempDir();
        var p = Open(dir);
        p.SetInt("x", 1);
        p.Save();
        Assert.True(File.Exists(p.path));
        Assert.False(File.Exists(AtomicFile.TempPathFor(p.path)));
        // The file and the copy of the last good save beside it, and nothing half-written.
        Assert.Equal(["prefs.json", "prefs.json.bak"], Directory.GetFiles(dir.path).Select(Path.GetFileName).Order());
        // After a save the copy equals the new content, not that of the save before.
        Assert.Equal(File.ReadAllText(p.path), File.ReadAllText(p.backupPath));
    }

    /// <summary>
    /// Three kinds of fault: text that is not valid JSON, valid JSON that is not an object, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"user_id\": \"abc\", ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a text\"")]
    [InlineData("")]
    public void A_corrupt_file_is_set_aside_reported_and_the_game_starts_clean(string content)
    {
        using var dir = new TempDir();
        var path = dir.File(FilePreferences.FileName);
        File.WriteAllText(path, content);

        var sink = new MemoryLogSink();
        var p = Open(dir, sink);

        Assert.True(p.corruptFileSetAside);
        Assert.False(p.HasKey("user_id"));
        // The file is moved and not copied, so its place is free for the next save while the
        // content can still be recovered from setAsidePath.
        Assert.False(File.Exists(path));
        Assert.NotNull(p.setAsidePath);
        Assert.StartsWith(path + ".corrupt-", p.setAsidePath);
        Assert.Equal(content, File.ReadAllText(p.setAsidePath!));
        Assert.Contains(sink.Lines, l => l.level == LogLevel.Error && l.message.Contains(p.setAsidePath!));

        // The clean start saves normally and the next start reads it.
        p.SetInt("current_chapter", 1);
        p.Save();
        var again = Open(dir);
        Assert.False(again.corruptFileSetAside);
        Assert.Equal(1, again.GetInt("current_chapter"));
    }

    [Fact]
    public void Two_corrupt_files_in_one_second_are_both_kept()
    {
        using var dir = new TempDir();
        var path = dir.File(FilePreferences.FileName);
        File.WriteAllText(path, "broken 1");
        // The two openings follow at once, so a name made from the second alone would be the same
        // for both and the first file would be lost.
        var first = Open(dir).setAsidePath;
        File.WriteAllText(path, "broken 2");
        var second = Open(dir).setAsidePath;
        Assert.NotEqual(first, second);
        Assert.Equal("broken 1", File.ReadAllText(first!));
        Assert.Equal("broken 2", File.ReadAllText(second!));
    }

    [Fact]
    public void Entries_of_the_wrong_type_are_dropped_but_the_original_file_is_kept_aside()
    {
        using var dir = new TempDir();
        var path = dir.File(FilePreferences.FileName);
        // Only texts and whole numbers that fit an int are kept: 1e20 is too large, 1.5 is not
        // whole and true is neither. One dropped entry is enough to set the file aside, though the
        // good ones still load.
        File.WriteAllText(path, "{\"name\":\"ok\",\"big\":1e20,\"half\":1.5,\"flag\":true,\"count\":4}");

        var p = Open(dir);
        Assert.Equal("ok", p.GetString("name"));
        Assert.Equal(4, p.GetInt("count"));
        Assert.False(p.HasKey("big"));
        Assert.False(p.HasKey("half"));
        Assert.False(p.HasKey("flag"));
        Assert.True(p.corruptFileSetAside);
        Assert.Contains("\"flag\":true", File.ReadAllText(p.setAsidePath!));
    }

    [Fact]
    public void A_failed_write_is_logged_and_retried_at_the_next_save()
    {
        using var dir = new TempDir();
        var sink = new MemoryLogSink();
        var p = Open(dir, sink);
        // A folder where the temporary file must go makes the write fail.
        Directory.CreateDirectory(AtomicFile.TempPathFor(p.path));
        p.SetInt("x", 1);
        p.Save();
        // A failed write does not throw; it is logged and leaves saveCount as it was.
        Assert.True(sink.Contains("Could not write the preferences", LogLevel.Error));
        Assert.Equal(0, p.saveCount);

        Directory.Delete(AtomicFile.TempPathFor(p.path));
        // Nothing is set between the two saves, so this one writes only if the failure left the
        // change marked as unsaved.
        p.Save();
        Assert.Equal(1, p.saveCount);
        Assert.Equal(1, Open(dir).GetInt("x"));
    }

    [Fact]
    public void The_file_is_plain_json_of_texts_and_numbers()
    {
        using var dir = new TempDir();
        var p = Open(dir);
        p.SetString("b", "x");
        p.SetInt("a", 2);
        p.Save();
        // Read with the JSON parser and not through FilePreferences, so the form of the file
        // itself is held.
        var obj = Json.ParseObject(File.ReadAllText(p.path, Encoding.UTF8))!;
        Assert.Equal("x", (string)obj["b"]!);
        Assert.Equal(2, (int)obj["a"]!);
    }
}
