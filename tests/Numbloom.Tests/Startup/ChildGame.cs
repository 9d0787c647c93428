using System.Diagnostics;
using Numbloom.Game.Level.Screen;
using Numbloom.Tests.Level.Screen;

namespace Numbloom.Tests.Startup;

/// <summary>
/// The test assembly's entry point, run by the save tests as a separate process: "play-level-one DIR" plays a new
/// player's first level on that data folder as fast as it can, says "WON" the moment the level is won, then runs
/// on in real time (the celebration, the lobby) until it is killed. The test runner never calls it.
/// </summary>
public static class ChildGame
{
    public const string PlayLevelOne = "play-level-one";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != PlayLevelOne)
        {
            Console.Error.WriteLine($"usage: {PlayLevelOne} DATA_DIR");
            return 2;
        }
        var p = new MainScenePlayer(0, dataFolder: args[1]);
        p.Start();
        p.Play(maxGameSeconds: 900f, stopWhen: () => p.Screen.state >= GameScreen.State.GameWon && p.Screen.m_gameWon);
        if (!p.Screen.m_gameWon)
        {
            Console.Out.WriteLine("LOST " + p.record);
            return 1;
        }
        Console.Out.WriteLine("WON");
        Console.Out.Flush();
        // From the win on the game runs at the pace of the clock on the wall, as a player's game does.
        var clock = Stopwatch.StartNew();
        var frames = 0L;
        // A child whose test has gone away ends by itself.
        while (clock.Elapsed < TimeSpan.FromMinutes(3))
        {
            p.host.Step(1);
            frames++;
            var due = TimeSpan.FromSeconds(frames / 60.0) - clock.Elapsed;
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        return 0;
    }
}
