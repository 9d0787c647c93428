namespace Numbloom.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args);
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
}
