using System.Reflection;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;

namespace Numbloom.Desktop;

/// <summary>Builds the game world the window runs: options, the data folder, what the game knows of the program.</summary>
internal static class DesktopWorld
{
    /// <summary>A world for the window; its log goes to <paramref name="sink"/> (the console by default).</summary>
    public static GameWorld Create(DesktopOptions options, string? assetsFolder, GameFonts fonts, Func<string, string?> env, ILogSink? sink = null)
    {
        var dataFolder = DesktopEnvironment.ResolveDataFolder(options.dataDir, env);
        var world = new GameWorld(new WorldOptions { seed = options.seed, dataFolder = dataFolder });
        world.Log.AddSink(sink ?? new ConsoleLogSink());
        foreach (var warning in options.warnings) world.Log.Write(LogLevel.Warning, warning);

        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e)
        {
            var fallback = Path.Combine(Path.GetTempPath(), DesktopEnvironment.AppFolderName);
            world.Log.Write(LogLevel.Warning, $"The data folder '{dataFolder}' cannot be made ({e.Message}); using '{fallback}'.");
            dataFolder = fallback;
            world.Options.dataFolder = dataFolder;
            try { Directory.CreateDirectory(dataFolder); }
            catch (Exception) { /* play goes on; saving will report its own failures */ }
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
        var catalog = FileSpriteCatalog.FromAssets(assetsFolder);
        if (catalog.loadError != null) world.Log.Write(LogLevel.Error, $"The sprites folder could not be read: {catalog.loadError}");
        world.Services.Set<ISpriteCatalog>(catalog);
        world.Services.Set(catalog);
        world.Rendering.spriteCatalog = catalog;

        var measurer = new FontTextMeasurer(fonts);
        world.Services.Set<ITextMeasurer>(measurer);
        world.Rendering.textMeasurer = measurer;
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
