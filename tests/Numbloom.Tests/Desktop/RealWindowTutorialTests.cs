using System.Diagnostics;
using System.Text.Json;
using Numbloom.Tests.Level.Screen;
using Xunit.Abstractions;

namespace Numbloom.Tests.Desktop;

/// <summary>
/// A new player's first level in the real window, on a machine too busy to keep up: the game sleeps in every frame,
/// and each tutorial drag is flicked with xdotool as a few large pointer jumps that all arrive within one frame. The
/// board is read off the window's pixels for the rest of the level, played to the win, and the saved profile must
/// say the level was won. Skipped, saying why, only where Xvfb or xdotool is missing; in CI that is a failure.
/// </summary>
public sealed class RealWindowTutorialTests : IDisposable
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    private const int SlowFrameMs = 120;

    // Each step's flick: the cell pressed, then jumps of whole cells (x right, y up), lifted high over the row.
    private static readonly (string step, (int x, int y) from, (int dx, int dy)[] jumps)[] s_steps =
    [
        ("Merge1", (0, 0), [(0, 2), (2, 0), (0, -2)]),
        ("Merge2", (5, 1), [(-2, 0), (0, -1)]),
        ("Merge3", (5, 0), [(0, 2), (-3, 0), (0, -2)]),
        ("Merge4", (2, 0), [(0, 2), (1, 0), (0, -2)]),
        ("Merge5", (1, 0), [(0, 2), (2, 0), (0, -2)]),
        ("Merge6", (3, 0), [(0, 2), (1, 0), (0, -2)]),
    ];

    private readonly ITestOutputHelper m_output;
    private readonly RealWindowSession m_session;
    private (int x, int y)[,] m_cells = new (int, int)[0, 0];
    private int m_cellSize;

    public RealWindowTutorialTests(ITestOutputHelper output)
    {
        m_output = output;
        m_session = new RealWindowSession(output.WriteLine);
    }

    public void Dispose() => m_session.Dispose();

    private string m_display => m_session.display;
    private long m_window => m_session.window;

    [SkippableFact]
    public void A_new_player_flicks_through_the_first_level_tutorial_on_a_slow_machine_and_wins_the_level()
    {
        var xvfb = RealWindowSession.RequireTools(m_output.WriteLine, "tutorial");
        var clock = Stopwatch.StartNew();
        ReadBoardLayout();
        m_session.StartDisplay(xvfb);
        m_session.StartGame(GameLauncher.FindGame(m_output.WriteLine), "--slow-frames", SlowFrameMs.ToString(),
            "--window", $"{WindowWidth}x{WindowHeight}", "--seed", "3");
        using var x = new XDisplay(m_display);

        Assert.True(WaitFor(() => Analytics().Contains("\"LevelStarted\""), 60), "the first level never started\n" + Analytics());
        // The first step dims the board around its lit cells; the empty cell above the 4 is lit, the top corner is not.
        Assert.True(WaitFor(() => Luma(Read(x, (1, 1))) > 1.5 * Luma(Read(x, (5, 7))), 20), "the first tutorial step never came up");
        var one = Read(x, (0, 0));
        var empty = new[] { Read(x, (0, 1)), Read(x, (1, 1)) };

        foreach (var (step, from, jumps) in s_steps)
        {
            Flick(from, jumps);
            Assert.True(WaitFor(() => Done(step), 6), $"{step} was not finished by its drag\n{Board(x, one, empty)}");
            Thread.Sleep(400);
        }
        // The last step waits for the next row, which comes soon.
        Assert.True(WaitFor(() =>
        {
            Flick((4, 0), [(0, 1)]);
            return WaitFor(() => Done("Merge7"), 1.5);
        }, 15), $"Merge7 was not finished\n{Board(x, one, empty)}");
        Thread.Sleep(1200);
        Assert.True(WaitFor(() =>
        {
            Xdo("mousemove", "--window", m_window.ToString(), $"{m_cells[2, 4].x}", $"{m_cells[2, 4].y}", "sleep", "0.25", "click", "1");
            return WaitFor(() => Done("MissionAfterMerge"), 1.5);
        }, 10), "the mission step did not go with a tap");

        // The rest of the level: merge the 1s the mission asks for, read off the screen.
        var moves = 0;
        while (SavedLevel() < 1 && clock.Elapsed < TimeSpan.FromSeconds(110))
        {
            var board = ReadBoard(x, one, empty);
            if (FindMerge(board) is { } move)
            {
                Flick(move[0], Jumps(move));
                moves++;
                Thread.Sleep(1300);
            }
            else Thread.Sleep(500);
        }
        m_output.WriteLine($"won after {moves} moves of free play, {clock.Elapsed.TotalSeconds:0} s in all");

        var profile = SavedProfile();
        Assert.True(profile != null, "no profile was saved");
        Assert.True(profile!.Value.GetProperty("Level").GetInt32() == 1, $"level 1 was not won\n{Board(x, one, empty)}\n{Analytics()}");
        // Back through the clouds, the lobby's main page, which hands out the win's star and paw and saves them.
        Assert.True(WaitFor(() => RealWindowLobbyTests.MainPageShown(x, m_window)
                                  && SavedProfile() is { } p && p.GetProperty("Stars").GetInt32() == 1 && p.GetProperty("Paws").GetInt32() == 1, 30),
            "the lobby's main page did not come up with the win's star and paw");
        var tutorial = profile.Value.GetProperty("Tutorial");
        foreach (var t in new[] { "Merge1", "Merge2", "Merge3", "Merge4", "Merge5", "Merge6", "Merge7", "MissionAfterMerge" })
            Assert.True(tutorial.GetProperty(t).GetBoolean(), $"{t} is not complete in the saved profile");
    }

    // ---- the board on the screen ----

    /// <summary>Every cell's centre in window pixels, from the level screen itself (built headless, same canvas).</summary>
    private void ReadBoardLayout()
    {
        using var p = new MainScenePlayer(0);
        p.Start();
        Assert.True(p.host.StepUntil(() => p.Screen.m_mergeTutorial!.activeSelf, 15f));
        var size = p.host.World.Rendering.canvasSize;
        var k = WindowWidth / size.X;
        m_cells = new (int, int)[p.Board.m_width, p.Board.m_height];
        for (var cx = 0; cx < p.Board.m_width; cx++)
            for (var cy = 0; cy < p.Board.m_height; cy++)
            {
                var c = p.CanvasOf((cx, cy));
                m_cells[cx, cy] = ((int)MathF.Round(c.X * k), (int)MathF.Round((size.Y - c.Y) * k));
            }
        m_cellSize = m_cells[1, 0].x - m_cells[0, 0].x;
    }

    /// <summary>A cell's colour, read left of its number and a little below the middle.</summary>
    private (int r, int g, int b) Read(XDisplay x, (int x, int y) cell) => ReadMany(x, [cell])[0];

    private (int r, int g, int b)[] ReadMany(XDisplay x, (int x, int y)[] cells) =>
        x.Sample(m_window, WindowWidth, WindowHeight,
            cells.Select(c => (m_cells[c.x, c.y].x - (int)(0.3f * m_cellSize), m_cells[c.x, c.y].y + (int)(0.15f * m_cellSize))).ToArray());

    private static double Luma((int r, int g, int b) c) => 0.3 * c.r + 0.59 * c.g + 0.11 * c.b + 1;

    private static int Distance((int r, int g, int b) a, (int r, int g, int b) b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>'1' for a 1, '.' for an empty cell, '#' for anything else.</summary>
    private char[,] ReadBoard(XDisplay x, (int, int, int) one, (int, int, int)[] empty)
    {
        int w = m_cells.GetLength(0), h = m_cells.GetLength(1);
        var cells = new List<(int x, int y)>();
        for (var cx = 0; cx < w; cx++)
            for (var cy = 0; cy < h; cy++) cells.Add((cx, cy));
        var colours = ReadMany(x, cells.ToArray());
        var board = new char[w, h];
        for (var i = 0; i < cells.Count; i++)
        {
            var c = colours[i];
            var toEmpty = empty.Min(e => Distance(c, e));
            var toOne = Distance(c, one);
            board[cells[i].x, cells[i].y] = toOne < 60 && toOne < toEmpty ? '1' : toEmpty < 60 ? '.' : '#';
        }
        return board;
    }

    private string Board(XDisplay x, (int, int, int) one, (int, int, int)[] empty)
    {
        var b = ReadBoard(x, one, empty);
        var rows = new List<string>();
        for (var y = b.GetLength(1) - 1; y >= 0; y--)
            rows.Add(string.Join(' ', Enumerable.Range(0, b.GetLength(0)).Select(cx => b[cx, y])));
        return "the board on the screen:\n" + string.Join('\n', rows);
    }

    /// <summary>A drag that merges two 1s: onto a neighbour, or lifted over the columns between two column tops.</summary>
    private static (int x, int y)[]? FindMerge(char[,] b)
    {
        int w = b.GetLength(0), h = b.GetLength(1);
        bool One(int x, int y) => x >= 0 && x < w && y >= 0 && y < h && b[x, y] == '1';
        int Top(int x)
        {
            for (var y = h - 1; y >= 0; y--)
                if (b[x, y] != '.') return y;
            return -1;
        }
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
            {
                if (!One(x, y)) continue;
                if (One(x, y + 1)) return [(x, y + 1), (x, y)];
                if (One(x + 1, y)) return [(x, y), (x + 1, y)];
            }
        for (var a = 0; a < w; a++)
        {
            var ya = Top(a);
            if (ya < 0 || !One(a, ya)) continue;
            for (var c = 0; c < w; c++)
            {
                var yc = Top(c);
                if (c == a || yc < 0 || !One(c, yc)) continue;
                var travel = Math.Max(ya, yc + 1);
                for (var x = Math.Min(a, c) + 1; x < Math.Max(a, c); x++) travel = Math.Max(travel, Top(x) + 1);
                if (travel < h) return [(a, ya), (a, travel), (c, travel), (c, yc)];
            }
        }
        return null;
    }

    private static (int dx, int dy)[] Jumps((int x, int y)[] path) =>
        path.Zip(path.Skip(1), (p, q) => (q.x - p.x, q.y - p.y)).Where(j => j != (0, 0)).ToArray();

    // ---- driving the window ----

    /// <summary>
    /// Puts the pointer on a cell, then presses, jumps whole cells at a time and lets go in one burst: on a slow frame
    /// the game gets all of it at once.
    /// </summary>
    private void Flick((int x, int y) from, (int dx, int dy)[] jumps)
    {
        var (px, py) = m_cells[from.x, from.y];
        // A warp alone may go unseen: a small real move after it tells the window where the pointer is.
        var args = new List<string> { "mousemove", "--window", m_window.ToString(), $"{px}", $"{py}", "mousemove_relative", "1", "0",
            "mousemove_relative", "--", "-1", "0", "sleep", "0.3", "mousedown", "1" };
        foreach (var (dx, dy) in jumps) args.AddRange(["mousemove_relative", "--", $"{dx * m_cellSize}", $"{-dy * m_cellSize}"]);
        args.AddRange(["mouseup", "1"]);
        Xdo(args.ToArray());
    }

    // ---- what the game wrote ----

    private string Xdo(params string[] args) => m_session.Xdo(args);

    private string Analytics() => m_session.Analytics();

    private JsonElement? SavedProfile() => m_session.SavedProfile();

    private static bool WaitFor(Func<bool> condition, double seconds) => RealWindowSession.WaitFor(condition, seconds);

    private bool Done(string step) => Analytics().Contains($"\"Tutorial\",\"params\":{{\"type\":\"{step}\"");

    private int SavedLevel() => SavedProfile()?.GetProperty("Level").GetInt32() ?? 0;
}
