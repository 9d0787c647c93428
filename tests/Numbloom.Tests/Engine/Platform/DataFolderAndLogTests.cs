/*
 * Checks where the game keeps its data and how its log file behaves. The folder tests pass the
 * environment in as a function, so the real variables are neither read nor changed. The log tests
 * write through a Logger to a FileLogSink in a temporary folder, once far past its size limit and
 * once with its folder blocked.
 */
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

public class DataFolderTests
{
    /// <summary>
    /// Empty counts as unset, and a relative XDG path is passed over for the home folder. The name
    /// numbloom is added to the XDG and home paths but not to an override.
    /// </summary>
    [Theory]
    [InlineData("/tmp/override", "/xdg", "/home/ann", "/tmp/override")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/numbloom")]
    [InlineData("", "/xdg", "/home/ann", "/xdg/numbloom")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/numbloom")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/numbloom")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/numbloom")]
    public void The_data_folder_follows_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Pick(overrideDir, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void A_relative_override_is_made_absolute_and_the_folder_is_created()
    {
        using var dir = new TempDir();
        var target = Path.Combine(dir.path, "a", "b");
        var resolved = DataFolder.Resolve(target, _ => null);
        Assert.Equal(target, resolved);
        Assert.True(Directory.Exists(target));
        Assert.True(Path.IsPathRooted(DataFolder.Pick("rel/dir", _ => null)));
    }
}

public class FileLogSinkTests
{
    [Fact]
    public void The_log_file_rotates_at_its_size_and_keeps_the_set_number_of_old_files()
    {
        using var dir = new TempDir();
        using var sink = FileLogSink.ForDataFolder(dir.path, maxBytes: 1024, keepFiles: 2);
        var logger = new Logger();
        logger.AddSink(sink);
        var line = new string('x', 200);
        // A line has over 200 bytes, so about five fill the 1024, and forty lines rotate the file
        // more often than the two old files kept.
        for (var i = 0; i < 40; i++) logger.Write(LogLevel.Info, $"{i:D3} {line}");
        logger.Write(LogLevel.Error, "last line");

        var logs = Path.Combine(dir.path, "logs");
        Assert.Equal(sink.path, Path.Combine(logs, "numbloom.log"));
        Assert.True(File.Exists(sink.path + ".1"));
        Assert.True(File.Exists(sink.path + ".2"));
        Assert.False(File.Exists(sink.path + ".3"));
        // The 300 leaves room for one line that crosses the limit.
        foreach (var f in Directory.GetFiles(logs)) Assert.True(new FileInfo(f).Length < 1024 + 300, f);
        // Closes the file before it is read. The using disposes the sink once more, so Dispose has
        // to bear a second call.
        sink.Dispose();
        Assert.Contains("[Error] last line", File.ReadAllText(sink.path));
        Assert.Contains("039", File.ReadAllText(sink.path + ".1") + File.ReadAllText(sink.path));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_does_not_break_logging()
    {
        using var dir = new TempDir();
        var blocked = Path.Combine(dir.path, "logs");
        File.WriteAllText(blocked, "a file where the folder should be");
        using var sink = FileLogSink.ForDataFolder(dir.path);
        var memory = new MemoryLogSink();
        var logger = new Logger();
        // The blocked sink is added ahead of the memory sink, so an exception it let out could
        // keep the lines from the second one.
        logger.AddSink(sink);
        logger.AddSink(memory);
        logger.Write(LogLevel.Info, "still logged");
        logger.Write(LogLevel.Info, "and again");
        Assert.Equal(2, memory.Lines.Count);
    }
}
