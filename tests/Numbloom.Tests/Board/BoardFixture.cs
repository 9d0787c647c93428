using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Slot = Numbloom.Game.Board.Slot;

namespace Numbloom.Tests.Board;

/// <summary>
/// A headless board in play: a level record, the level controller in its play state, and boards written as text,
/// top row first. Tokens: "." empty, "5" a tile of 5, "b5" with a bubble, "i5" with an icicle, "d5" with a daisy,
/// "J" jug, "B" bird, "S" biscuit, "T" twine, "X" box.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly BoardScene scene;

    public BoardFixture(GameLevel? level = null, int width = 6, int height = 8, long seed = 7, bool withPlayer = false, int playerLevel = 3)
    {
        host = new HeadlessHost(new WorldOptions { seed = seed });
        if (withPlayer)
        {
            Player = new GameObject("PlayerManager").AddComponent<PlayerManager>();
            Player.playerProfile = new PlayerProfile(5) { Level = playerLevel };
        }
        scene = BoardSceneBuilder.Build(width, height);
        Level = level ?? PlainLevel();
        Controller.gameLevel = Level;
        Controller.m_state = InGameManager.State.Game;
        host.Step();
        Board.SetupBoard();
    }

    public GameLevel Level { get; }
    public PlayerManager? Player { get; }
    public BoardLinks Links => BoardLinks.For(host.World);

    /// <summary>Error lines logged so far.</summary>
    public List<string> Errors() => host.LogLines.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();
    public Numbloom.Game.Board.Board Board => scene.board;
    public InGameManager Controller => scene.inGameManager;
    public List<string> Sounds => SoundManager.Instance!.played;

    public static GameLevel PlainLevel(int initialStrength = 5, int maxStrength = 20)
    {
        var level = new GameLevel
        {
            level = 3,
            initialStrength = initialStrength,
            maxStrength = maxStrength,
            map = 0,
            tileProbability = new float[GameLevel.TileStrengths],
        };
        Array.Fill(level.tileProbability, 1f);
        return level;
    }

    /// <summary>Lays the board out from text rows (top first, bottom row last) and waits until everything rests.</summary>
    public void Lay(params string[] rows) => Lay(true, rows);

    /// <summary>Lays a board; without <paramref name="falling"/> pieces stay where they are put, gaps or not.</summary>
    public void Lay(bool falling, params string[] rows)
    {
        var height = rows.Length;
        for (var r = 0; r < height; r++)
        {
            var tokens = rows[r].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var y = height - 1 - r;
            for (var x = 0; x < tokens.Length; x++) Place(x, y, tokens[x])?.EnableFalling(falling);
        }
        SettleSpawns();
    }

    public BoardEntity? Place(int x, int y, string token)
    {
        if (token == ".") return null;
        var kind = token[0];
        if (char.IsDigit(kind)) return BoardSceneBuilder.PlaceTile(Board, x, y, int.Parse(token));
        var rest = token.Length > 1 ? int.Parse(token[1..]) : 0;
        switch (kind)
        {
            case 'b': return BoardSceneBuilder.PlaceTile(Board, x, y, rest, bubble: true);
            case 'i': return BoardSceneBuilder.PlaceTile(Board, x, y, rest, icicle: true);
            case 'd': return BoardSceneBuilder.PlaceTile(Board, x, y, rest, daisy: true);
        }
        var pool = kind switch { 'J' => "Jug", 'B' => "Bird", 'S' => "Biscuit", 'T' => "Twine", 'X' => "Box", _ => throw new ArgumentException(token) };
        var go = scene.pools.GetObjectFromPool(pool)!;
        go.transform.SetParent(Board.transform, false);
        go.transform.localPosition = Board.SlotLocalCentre(x, y);
        var blocker = go.GetComponent<Blocker>()!;
        switch (blocker)
        {
            case Jug j: j.Init(Board, 0); break;
            case Bird b: b.Init(Board, 0); break;
            case Biscuit s: s.Init(Board, 0); break;
            case Twine t: t.Init(Board); break;
            case Box o: o.Init(Board); break;
        }
        Board.m_entities.Add(blocker);
        blocker.Spawn(0, null);
        return blocker;
    }

    /// <summary>Steps until nothing moves or appears any more.</summary>
    public void SettleSpawns(float maxSeconds = 5f)
    {
        host.Step(2);
        // At rest for a few frames in a row: a tile that has just appeared is idle for one step before it falls.
        var still = 0;
        var settled = host.StepUntil(() =>
        {
            still = Board.IsIdle() && AllSettled() ? still + 1 : 0;
            return still >= 4;
        }, maxSeconds);
        Assert.True(settled, "the board did not come to rest:\n" + Describe());
    }

    public bool AllSettled()
    {
        foreach (var e in Board.m_entities)
        {
            if (e is Cube c && c.m_state != Cube.State.Idle) return false;
            if (e is Blocker b && b.m_state != Blocker.State.Idle) return false;
        }
        return true;
    }

    public Slot SlotAt(int x, int y) => Board.m_slots[x, y];

    public Cube CubeAt(int x, int y) => Assert.IsType<Cube>(SlotAt(x, y).Entity);

    public Vector2 Centre(int x, int y)
    {
        var c = Board.SlotWorldCentre(x, y);
        return new Vector2(c.X, c.Y);
    }

    /// <summary>A world point as a canvas point of the board's camera.</summary>
    public Vector2 ToScreen(Vector2 world)
    {
        var p = scene.topCamera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Drags with the pointer from the centre of one cell to a world point, in small moves, and releases.</summary>
    public void Drag(int fromX, int fromY, Vector2 to, int steps = 12)
    {
        host.DragWorld(Centre(fromX, fromY), to, steps);
    }

    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 12) => Drag(fromX, fromY, Centre(toX, toY), steps);

    /// <summary>The board as text rows, top first ("." empty); blockers by letter.</summary>
    public string[] Rows()
    {
        var rows = new string[Board.m_height];
        for (var y = Board.m_height - 1; y >= 0; y--)
        {
            var cells = new string[Board.m_width];
            for (var x = 0; x < Board.m_width; x++)
            {
                cells[x] = SlotAt(x, y).Entity switch
                {
                    null => ".",
                    Cube c => (c.m_hasBubble ? "b" : c.m_icicleStrength >= 0 ? "i" : c.m_hasDaisy ? "d" : "") + c.m_strength,
                    Jug => "J",
                    Bird => "B",
                    Biscuit => "S",
                    Twine => "T",
                    Box => "X",
                    _ => "?",
                };
            }
            rows[Board.m_height - 1 - y] = string.Join(' ', cells);
        }
        return rows;
    }

    /// <summary>The bottom <paramref name="count"/> rows of <see cref="Rows"/>.</summary>
    public string[] BottomRows(int count) => Rows()[^count..];

    public string Describe() => string.Join('\n', Rows());

    public void Dispose() => host.Dispose();
}
