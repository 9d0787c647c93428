/*
 * Checks how DesktopWorld.Create turns parsed command line options into a GameWorld: its data
 * folder, language, services, random seed and logged warnings. xUnit makes a new instance for each
 * test, so the temp folder, log sink and fonts set up in the constructor belong to one test, and
 * Dispose releases them. Most tests go through the Create helper, which fixes the environment and
 * switches off file logging and desktop integration. The last one calls DesktopWorld.Create itself
 * because it has to change the options between parsing and creation.
 */
using Numbloom.Desktop;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;

namespace Numbloom.Tests.Desktop;

public sealed partial class DesktopWorldTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "nb-world-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink m_log = new();
    private readonly GameFonts m_fonts;

    public DesktopWorldTests()
    {
        Directory.CreateDirectory(m_dir);
        m_fonts = GameFonts.Load(AssetPaths.Fonts(AssetPaths.FindAssetsFolder()!), new Logger());
    }

    public void Dispose()
    {
        m_fonts.Dispose();
        // A delete that fails with an IOException leaves the folder behind instead of failing a
        // test that has passed.
        try { Directory.Delete(m_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The lookup answers LANG alone and reports other variables as unset, so the expected language
    /// does not depend on the machine running the test.
    /// </summary>
    private GameWorld Create(params string[] args) =>
        DesktopWorld.Create(DesktopOptions.Parse(args), AssetPaths.FindAssetsFolder(), m_fonts,
            n => n == "LANG" ? "ru_RU.UTF-8" : null, m_log,
            new LocalServicesOptions { fileLog = false, desktopIntegration = false });

    [Fact]
    public void The_world_gets_what_the_game_reads_of_the_program()
    {
        // Neither level exists yet, so the Directory.Exists check below shows that creating the
        // world also makes missing parents.
        var data = Path.Combine(m_dir, "data", "deep");
        var world = Create("--data-dir", data, "--level-editor", "--seed", "7");
        var info = world.Services.Get<AppInfo>()!;
        Assert.Equal(data, info.dataFolder);
        Assert.Equal(data, world.Options.dataFolder);
        Assert.True(Directory.Exists(data));
        Assert.Equal("Russian", info.systemLanguage);
        Assert.True(info.levelEditor);
        Assert.Matches(@"^\d+\.\d+\.\d+", info.version);
        Assert.IsType<FileSpriteCatalog>(world.Rendering.spriteCatalog);
        Assert.Same(world.Rendering.spriteCatalog, world.Services.Get<ISpriteCatalog>());
        Assert.IsType<FontTextMeasurer>(world.Rendering.textMeasurer);
        // Application is static, so the world has to be entered before its path can be compared
        // with this world's folder.
        using (world.Enter()) Assert.Equal(data, Application.persistentDataPath);
        // The platform layer keeps its files in the same folder.
        Assert.NotNull(world.Services.Get<IPreferences>());
        Assert.NotNull(world.Services.Get<GameSettings>());
        Assert.Equal(data, Path.GetDirectoryName(((FilePreferences)world.Services.Get<IPreferences>()!).path));
        Assert.IsAssignableFrom<ISpriteSizes>(world.Rendering.spriteCatalog);
    }

    [Fact]
    public void The_seed_makes_runs_repeat()
    {
        var a = Create("--seed", "99", "--data-dir", m_dir);
        var b = Create("--seed", "99", "--data-dir", m_dir);
        // The draws are taken one world after the other: if both shared a generator, the second
        // array would hold draws 21 to 40 and differ.
        var first = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 1000)).ToArray();
        var second = Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 1000)).ToArray();
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_falls_back_and_says_so()
    {
        // A plain file where a parent folder is needed blocks creation whatever rights the test
        // runs with.
        var blocked = Path.Combine(m_dir, "file");
        File.WriteAllText(blocked, "in the way");
        var world = Create("--data-dir", Path.Combine(blocked, "data"));
        var info = world.Services.Get<AppInfo>()!;
        Assert.NotEqual(Path.Combine(blocked, "data"), info.dataFolder);
        Assert.Equal(info.dataFolder, world.Options.dataFolder);
        Assert.True(m_log.Contains("cannot be made", LogLevel.Warning));
    }

    [Fact]
    public void Command_line_warnings_reach_the_log()
    {
        var options = DesktopOptions.Parse(["--data-dir", m_dir]);
        // Added by hand after parsing, so this covers the passing on of warnings and not the
        // parser that would raise them.
        options.warnings.Add("--window was turned to fit the screen");
        DesktopWorld.Create(options, AssetPaths.FindAssetsFolder(), m_fonts, _ => null, m_log,
            new LocalServicesOptions { fileLog = false, desktopIntegration = false });
        Assert.True(m_log.Contains("--window was turned", LogLevel.Warning));
    }
}
