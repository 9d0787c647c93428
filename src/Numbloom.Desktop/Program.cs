namespace Numbloom.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.botHeadless) return RunBotHeadless(options);
        // The bot rewrites the player's level and tutorials: without a data folder of its own it gets a separate one.
        if (options.bot != null && options.dataDir == null)
        {
            options.dataDir = Path.Combine(Numbloom.Engine.DataFolder.Resolve(null), "bot");
            options.warnings.Add($"The bot plays with its own data folder '{options.dataDir}', not the player's.");
        }
        // Both run while the window and GL context come up.
        _ = Task.Run(Rendering.SvgRasterizer.WarmUp);
        var prepared = Task.Run(() => DesktopWorld.Prepare(options));
        try
        {
            using var game = new NumbloomGame(options, prepared, createAudio: DesktopAudio.Create);
            game.Run();
            return game.exitCode;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[Error] The game window could not run: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return 1;
        }
    }

    /// <summary>The balancing bot without a window: its figures to the console, its files to the output folder.</summary>
    private static int RunBotHeadless(DesktopOptions options)
    {
        foreach (var warning in options.warnings) Console.Error.WriteLine($"[Warning] {warning}");
        var settings = options.bot!;
        if (string.IsNullOrWhiteSpace(settings.outputFolder))
            settings.outputFolder = Numbloom.Engine.DataFolder.Resolve(options.dataDir);
        var run = Numbloom.Game.Tools.Bot.HeadlessBotRun.Run(settings, Console.Out);
        if (run.message != null) Console.Error.WriteLine($"[Error] {run.message}");
        return run.exitCode;
    }
}
