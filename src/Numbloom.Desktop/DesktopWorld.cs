using System.Reflection;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Numbloom.Game.Core.Presenters;
using Numbloom.Game.Core.RemoteConfig;
using Numbloom.Game.Resources;

namespace Numbloom.Desktop;

/// <summary>
/// Builds the game world the window runs: the data folder, what the game knows of the program, the sprites and
/// fonts, and the platform layer with its local service stand-ins.
/// </summary>
internal static class DesktopWorld
{
    /// <summary>
    /// Everything the window needs that does not need the GPU: the assets, the fonts and the world with its
    /// services. Made on a worker while the window and its GL context come up.
    /// </summary>
    /// <param name="rehearsal">The way in, to be played on another worker while the splash shows (null when not wanted).</param>
    /// <param name="early">The splash's sprites, rasterised from the start (null when the run starts elsewhere).</param>
    public sealed record Prepared(string? assetsFolder, GameFonts fonts, GameWorld world, StartupRehearsal? rehearsal = null, EarlyRasters? early = null);

    public static Prepared Prepare(DesktopOptions options)
    {
        // The slow first uses go to workers of their own at once: the SVG library (with the splash's sprites, when
        // the run starts there) and the JSON reader (with the settings and the store's catalogue, read again below).
        _ = Task.Run(() => GameSettings.WarmUp(AppContext.BaseDirectory));
        _ = Task.Run(LocalStoreService.WarmUp);
        // The remote configuration's built-in tables (the levels and the texts most of all) are read when the splash
        // wakes; read ahead, they are in memory by then.
        _ = Task.Run(() => BuiltInText.ReadAhead(RemoteConfigDefaults.Tables));
        var assets = AssetPaths.FindAssetsFolder();
        var catalog = FileSpriteCatalog.FromAssets(assets);
        var splash = options.scene == null && !options.levelEditor;
        var early = splash
            ? EarlyRasters.Begin(Numbloom.Game.Core.SplashScene.Art(RenderWorld.DefaultCanvasSize), RenderWorld.DefaultCanvasSize,
                new System.Numerics.Vector2(options.windowWidth, options.windowHeight), catalog)
            : null;
        if (early == null) _ = Task.Run(SvgRasterizer.WarmUp);
        var log = new Logger();
        log.AddSink(new ConsoleLogSink());
        var fonts = GameFonts.Load(assets == null ? null : AssetPaths.Fonts(assets), log);
        var world = Create(options, assets, fonts, Environment.GetEnvironmentVariable, catalog: catalog);
        if (options.benchRest is { } place) DesktopRestBench.StoreReturningPlayer(world, place);
        // Not for a developer's chosen scene or the level editor, whose way in is another.
        var rehearsal = splash ? StartupRehearsal.Ready(world) : null;
        return new Prepared(assets, fonts, world, rehearsal, early);
    }

    /// <summary>A world for the window; its log goes to <paramref name="sink"/> (the console by default).</summary>
    /// <param name="catalog">The sprites of <paramref name="assetsFolder"/> when already listed.</param>
    public static GameWorld Create(DesktopOptions options, string? assetsFolder, GameFonts fonts, Func<string, string?> env,
        ILogSink? sink = null, LocalServicesOptions? services = null, FileSpriteCatalog? catalog = null)
    {
        var dataFolder = DataFolder.Resolve(options.dataDir);
        var world = new GameWorld(new WorldOptions { seed = options.seed, dataFolder = dataFolder });
        world.Log.AddSink(sink ?? new ConsoleLogSink());
        foreach (var warning in options.warnings) world.Log.Write(LogLevel.Warning, warning);

        if (!Directory.Exists(dataFolder))
        {
            // Nothing could be saved there; a temporary folder keeps the game playable and says so.
            var fallback = Path.Combine(Path.GetTempPath(), DataFolder.FolderName);
            world.Log.Write(LogLevel.Warning, $"The data folder '{dataFolder}' cannot be made; using '{fallback}'.");
            dataFolder = DataFolder.Resolve(fallback);
            world.Options.dataFolder = dataFolder;
        }

        world.Services.Set(new AppInfo
        {
            version = Version(),
            systemLanguage = DesktopEnvironment.SystemLanguage(env),
            deviceModel = "Desktop",
            dataFolder = dataFolder,
            levelEditor = options.levelEditor,
#if DEBUG
            isDeveloperBuild = true,
#endif
        });

        if (assetsFolder == null) world.Log.Write(LogLevel.Error, "No assets folder found beside the game; sprites and text will be placeholders.");
        catalog ??= FileSpriteCatalog.FromAssets(assetsFolder);
        if (catalog.loadError != null) world.Log.Write(LogLevel.Error, $"The sprites folder could not be read: {catalog.loadError}");
        world.Services.Set<ISpriteCatalog>(catalog);
        world.Services.Set(catalog);
        world.Rendering.spriteCatalog = catalog;

        var measurer = new FontTextMeasurer(fonts);
        world.Services.Set<ITextMeasurer>(measurer);
        world.Rendering.textMeasurer = measurer;

        // settings.json beside the game, overridden by the data folder's; then preferences, HTTP, share and the
        // local stand-ins of the remote services.
        try
        {
            var settings = GameSettings.Load(AppContext.BaseDirectory, dataFolder, world.Log);
            LocalServices.InstallAll(world, settings, dataFolder, services);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Write(LogLevel.Error, $"The platform services could not be set up in '{dataFolder}': {e.Message}");
        }
        // The balancing bot plays in the window (developer tools only).
        if (options.bot != null) world.Services.Set(options.bot);
        // The window draws the adverts, the purchase dialog and the leaderboard screen itself.
        Presenters.InstallWindowPresenters(world);
        return world;
    }

    /// <summary>The program's version: the informational version without build metadata, else the assembly version.</summary>
    public static string Version()
    {
        var asm = typeof(DesktopWorld).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            var plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
