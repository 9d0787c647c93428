using System.Runtime.InteropServices;
using Numbloom.Engine;

namespace Numbloom.Desktop;

public static class Program
{
    /// <summary>The exit code of a second copy started on a data folder that is in use.</summary>
    public const int AlreadyRunningExitCode = 3;

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        if (options.help)
        {
            Console.Out.WriteLine(DesktopOptions.HelpText);
            return 0;
        }
        if (options.errors.Count == 0 && options.CheckDataDir() is { } folderError) options.errors.Add(folderError);
        if (options.errors.Count > 0)
        {
            foreach (var e in options.errors) Console.Error.WriteLine("numbloom: " + e);
            Console.Error.WriteLine(DesktopOptions.Usage);
            Console.Error.WriteLine("Try 'numbloom --help' for more.");
            return DesktopOptions.UsageExitCode;
        }
        if (options.botHeadless) return RunBotHeadless(options);
        // The bot rewrites the player's level and tutorials: without a data folder of its own it gets a separate one.
        if (options.bot != null && options.dataDir == null)
        {
            options.dataDir = Path.Combine(Numbloom.Engine.DataFolder.Resolve(null), "bot");
            options.warnings.Add($"The bot plays with its own data folder '{options.dataDir}', not the player's.");
        }

        // Two copies on one folder would write over each other's progress: the second one stops here.
        using var folderLock = DataFolderLock.TryTake(DataFolder.Resolve(options.dataDir), out var lockError);
        if (folderLock == null)
        {
            Console.Error.WriteLine("numbloom: " + lockError);
            return AlreadyRunningExitCode;
        }

        // The world is made while the window and GL context come up.
        var prepared = Task.Run(() => DesktopWorld.Prepare(options));
        try
        {
            using var game = new NumbloomGame(options, prepared, createAudio: DesktopAudio.Create);
            // A logout, `kill` or Ctrl+C quits as the window's close button does, saving first.
            using var term = QuitOn(PosixSignal.SIGTERM, game);
            using var hangUp = QuitOn(PosixSignal.SIGHUP, game);
            using var interrupt = QuitOn(PosixSignal.SIGINT, game);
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

    private static PosixSignalRegistration? QuitOn(PosixSignal signal, NumbloomGame game)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                // The first signal asks the game to quit on its own thread; a second one, or a game that has not
                // quit in a few seconds, ends the process the usual way.
                if (!game.RequestQuit()) return;
                context.Cancel = true;
            });
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            return null;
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
