/*
 * Checks how LocalisationManager turns a table text into lookups: parsing, language fallback,
 * error logging, reloading, and the choice between a remote and the built-in table. A test opens a
 * HeadlessHost first and then calls NewManager, because the manager's GameObject is created in the
 * world that the host opens. Errors are read from that host's log, so a test sees what its own
 * world reported. Table and NewManager also serve the label tests, which need a small table with
 * known texts.
 */
using Numbloom.Engine;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Core.RemoteConfig;

namespace Numbloom.Tests.Core.Localisation;

public class LocalisationManagerTests
{
    /// <summary>
    /// Twelve cells: the id, a context and ten languages. A row with fewer cells is rejected, so
    /// the rows in these tests are padded with commas even where most languages are empty.
    /// </summary>
    internal const string Header = "id,context,en,ru,es,fr,it,de,pl,ja,zh,ko";

    /// <summary>A table text from rows, laid out one row a line as the built-in file is.</summary>
    internal static string Table(params string[] rows) => Header + string.Concat(rows.Select(r => "{NL}\n" + r)) + "\n";

    /// <summary>
    /// Needs an open HeadlessHost. A null table skips Load, for tests that load later or look only
    /// at Instance; an empty string is not null and is still loaded.
    /// </summary>
    internal static LocalisationManager NewManager(string? table = null)
    {
        var manager = new GameObject("Localisation").AddComponent<LocalisationManager>();
        if (table != null) manager.Load(table);
        return manager;
    }

    /// <summary>
    /// Each row serves one rule: SPACED has blanks around its id that must be trimmed, COMMA and
    /// LINES carry tokens for characters that would clash with the table's own layout, and RU_ONLY
    /// has no English text to fall back on.
    /// </summary>
    private static readonly string Fixture = Table(
        "PLAY,,Play,Играть,,,,,,,,",
        "  SPACED  ,,Spaced,,,,,,,,,",
        "COMMA,,One{comma} two,,,,,,,,,",
        "LINES,,First{newline}Second,,,,,,,,,",
        "RU_ONLY,,,Только,,,,,,,,",
        "ALL,,en,ru,es,fr,it,de,pl,ja,zh,ko");

    /// <summary>
    /// A lookup tries the requested language, then English, then answers NOT FOUND. "xx" has no
    /// column and behaves like a language whose cell is empty.
    /// </summary>
    [Theory]
    [InlineData("PLAY", "en", "Play")]
    [InlineData("PLAY", "ru", "Играть")]
    [InlineData("PLAY", "de", "Play")] // no German text: English
    [InlineData("PLAY", "ko", "Play")]
    [InlineData("PLAY", "xx", "Play")]
    [InlineData("SPACED", "en", "Spaced")]
    [InlineData("COMMA", "fr", "One, two")]
    [InlineData("LINES", "en", "First\nSecond")]
    [InlineData("RU_ONLY", "ru", "Только")]
    [InlineData("ALL", "ja", "ja")]
    [InlineData("ALL", "zh", "zh")]
    [InlineData("MISSING", "en", "NOT FOUND")]
    [InlineData("play", "en", "NOT FOUND")] // ids are exact
    public void Lookup_with_its_fallbacks(string id, string language, string expected)
    {
        using var host = new HeadlessHost();
        var manager = NewManager(Fixture);
        Assert.Equal(expected, manager.GetLocalisation(id, language));
        // Holds for the unknown ids too: they answer NOT FOUND without an error, while a known id
        // that has no English text to fall back on is logged.
        Assert.DoesNotContain(host.LogLines.Lines, l => l.level == LogLevel.Error);
    }

    /// <summary>
    /// The second pass loads texts identical to the first, but in a new world with its own log. The
    /// faulty row must be reported there again, so an implementation that reuses parsed tables has
    /// to keep their errors and repeat them.
    /// </summary>
    [Fact]
    public void Worlds_loading_one_table_read_the_same_texts_and_a_faulty_table_is_reported_in_each()
    {
        var clean = Table("SHARED,,Shared,Общий,,,,,,,,");
        var faulty = Table("GOOD,,Good,,,,,,,,,", "SHORT,,Short");
        for (var world = 0; world < 2; world++)
        {
            using var host = new HeadlessHost();
            var manager = NewManager(clean);
            Assert.Equal("Общий", manager.GetLocalisation("SHARED", "ru"));
            manager.Load(faulty);
            Assert.Equal("Good", manager.GetLocalisation("GOOD", "en"));
            Assert.Equal("NOT FOUND", manager.GetLocalisation("SHARED", "en"));
            Assert.True(host.LogLines.Contains("'SHORT'", LogLevel.Error), $"world {world}");
            // Back to the clean table (a copy of its text, not the same string): its texts again.
            manager.Load(new string(clean.AsSpan()));
            Assert.Equal("Shared", manager.GetLocalisation("SHARED", "en"));
        }
    }

    /// <summary>
    /// RU_ONLY has neither a German nor an English text, so the fallback runs out and the error
    /// names the id.
    /// </summary>
    [Fact]
    public void No_english_text_or_no_argument_logs_and_reads_not_found()
    {
        using var host = new HeadlessHost();
        var manager = NewManager(Fixture);
        Assert.Equal("NOT FOUND", manager.GetLocalisation("RU_ONLY", "de"));
        Assert.True(host.LogLines.Contains("RU_ONLY", LogLevel.Error));
        Assert.Equal("NOT FOUND", manager.GetLocalisation(null!, "en"));
        Assert.Equal("NOT FOUND", manager.GetLocalisation("PLAY", null!));
        // One error for each of the three failed lookups above; a null argument is logged and
        // answered, not thrown.
        Assert.Equal(3, host.LogLines.Lines.Count(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void Only_languages_with_a_text_are_kept()
    {
        using var host = new HeadlessHost();
        var manager = NewManager(Fixture);
        // PLAY has ten language cells but two texts. Empty cells get no key, which is how a caller
        // of GetTexts can tell a real translation from the English fallback.
        Assert.Equal(new[] { "en", "ru" }, manager.GetTexts("PLAY")!.Keys.Order());
        Assert.Null(manager.GetTexts("MISSING"));
    }

    [Fact]
    public void Malformed_rows_are_logged_and_skipped_and_the_rest_loads()
    {
        using var host = new HeadlessHost();
        var manager = NewManager(Table(
            "BEFORE,,Before,,,,,,,,,",
            "SHORT,,Too,few,cells",
            ",,No id,,,,,,,,,",
            "BEFORE,,Again,,,,,,,,,",
            "",
            "AFTER,,After,,,,,,,,,,extra cells are ignored"));
        Assert.Equal("Before", manager.GetLocalisation("BEFORE", "en"));
        Assert.Equal("After", manager.GetLocalisation("AFTER", "en"));
        Assert.Equal("NOT FOUND", manager.GetLocalisation("SHORT", "en"));
        // BEFORE and AFTER remain. For a repeated id the first row wins, so "Again" is dropped,
        // and AFTER loads although it has a cell beyond the twelve.
        Assert.Equal(2, manager.ids.Count);
        var errors = host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToArray();
        Assert.Equal(3, errors.Length); // the blank row is the file's layout, not an error
        Assert.Contains(errors, e => e.Contains("SHORT"));
        Assert.Contains(errors, e => e.Contains("no id"));
        Assert.Contains(errors, e => e.Contains("BEFORE"));
    }

    /// <summary>
    /// The first row is taken as the header whatever it says, so a lone line of text yields no ids,
    /// and blank rows are passed over.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("just a header")]
    [InlineData("{NL}{NL}{NL}")]
    public void An_empty_table_loads_nothing_and_lookups_still_answer(string text)
    {
        using var host = new HeadlessHost();
        var manager = NewManager(text);
        Assert.Empty(manager.ids);
        Assert.Equal("NOT FOUND", manager.GetLocalisation("PLAY", "en"));
    }

    [Fact]
    public void Loading_again_replaces_the_table()
    {
        using var host = new HeadlessHost();
        var manager = NewManager(Fixture);
        manager.Load(Table("NEW,,New,,,,,,,,,"));
        Assert.Equal("NOT FOUND", manager.GetLocalisation("PLAY", "en"));
        Assert.Equal("New", manager.GetLocalisation("NEW", "en"));
    }

    /// <summary>
    /// Goes through three states in order: no remote configuration, a RemoteConfigManager that
    /// still has its defaults, and one that has finished loading. Load() reads the source at the
    /// moment of the call, so it is called again after each change.
    /// </summary>
    [Fact]
    public void Load_takes_the_table_from_remote_configuration_and_the_built_in_one_without_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "numbloom-loc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var host = new HeadlessHost(new WorldOptions { dataFolder = dir });
            var manager = NewManager();
            manager.Load();
            Assert.Equal("Update", manager.GetLocalisation("UPDATE", "en")); // built in, no remote configuration

            var service = new LocalRemoteConfigService(host.World, dir);
            // The value is set before the RemoteConfigManager exists, yet it must not be seen
            // until that manager has finished loading.
            service.SetRemoteValue("localisation", Table("REMOTE_ONLY,,From afar,,,,,,,,,"));
            host.World.Services.Set<IRemoteConfigService>(service);
            var remote = new GameObject("RemoteConfig").AddComponent<RemoteConfigManager>();
            manager.Load(); // remote configuration has its built-in defaults already
            Assert.Equal("Update", manager.GetLocalisation("UPDATE", "en"));

            Assert.True(host.StepUntil(remote.IsDoneLoading, 2f));
            manager.Load();
            // The remote table replaces the built-in one and is not merged with it: UPDATE is gone
            // afterwards. The Polish lookup falls back to English.
            Assert.Equal("From afar", manager.GetLocalisation("REMOTE_ONLY", "pl"));
            Assert.Equal("NOT FOUND", manager.GetLocalisation("UPDATE", "en"));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before the folder it
            // uses is deleted.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// After the newest manager is destroyed, Instance becomes null and does not return to the
    /// first one, which still exists.
    /// </summary>
    [Fact]
    public void The_manager_created_last_is_the_instance_of_its_world()
    {
        using var host = new HeadlessHost();
        var first = NewManager();
        Assert.Same(first, LocalisationManager.Instance);
        var second = NewManager();
        Assert.Same(second, LocalisationManager.Instance);
        GameObject.Destroy(second.gameObject);
        host.Step();
        Assert.Null(LocalisationManager.Instance);

        using var other = new HeadlessHost();
        Assert.Null(LocalisationManager.Instance);
    }
}
