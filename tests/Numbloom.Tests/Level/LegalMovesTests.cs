using Numbloom.Game.Level;
using Numbloom.Game.Tools;
using Numbloom.Tests.Level.Controller;
using static Numbloom.Tests.Level.Controller.LevelHarness;

namespace Numbloom.Tests.Level;

/// <summary>The moves the headless players plan are moves the board really takes.</summary>
public sealed class LegalMovesTests
{
    // Row 0 then row 1: top-row pairs of 2s and of 4s two columns apart, a 5 on a 5, and a chained 4 at (5, 1).
    private static readonly int[] s_start = [1, 2, 3, 4, 5, 6, 2, 1, 4, 2, 5, 4];

    private static LevelHarness Start()
    {
        // Timed with a long row time, so no row rises under a move (an untimed level raises one after a drop).
        var level = FixedLevel(s_start, timed: true, roundDuration: 60f, missions: Tiles(20, 1));
        level.chain = [new ChainDef { x = 5, y = 1, strength = 0 }];
        var h = new LevelHarness(level);
        h.StartLevel();
        return h;
    }

    [Fact]
    public void Every_planned_move_of_the_start_board_is_taken_as_planned()
    {
        List<PlannedMove> moves;
        using (var h = Start()) moves = LegalMoves.All(h.Board);

        var merges = moves.Where(m => m.merges).Select(m => (m.path[0], m.path[^1])).OrderBy(p => p.ToString()).ToList();
        Assert.Equal([((0, 1), (3, 1)), ((2, 1), (5, 1)), ((3, 1), (0, 1)), ((4, 0), (4, 1)), ((4, 1), (4, 0))], merges);
        // The chained tile is a target, never a mover; a tile under another only pushes up into an equal one.
        Assert.DoesNotContain(moves, m => m.path[0] == (5, 1));
        Assert.All(moves.Where(m => m.path[0].y == 0), m => Assert.Equal([(4, 0), (4, 1)], m.path));
        // Drops onto every other column, but none onto an equal tile, which is the merge: the 4 drops on four columns.
        Assert.Equal(4, moves.Count(m => !m.merges && m.path[0] == (2, 1)));
        Assert.DoesNotContain(moves, m => !m.merges && m.path[0] == (0, 1) && m.path[^1].x == 3);

        foreach (var move in moves)
        {
            using var h = Start();
            var (sx, sy) = move.path[0];
            var value = h.CubeAt(sx, sy)!.m_strength;
            h.Move(move.path);
            h.WaitUntilIdle();
            var (ex, ey) = move.path[^1];
            var what = $"{string.Join(" ", move.path)}:\n{h.Describe()}";
            if (move.merges)
            {
                Assert.True(h.Controller.totalMerges == 1, what);
                // The grown tile stays in its column; pushed up into, it falls into the mover's cell.
                Assert.True(Enumerable.Range(0, h.Board.m_height).Any(y => h.CubeAt(ex, y)?.m_strength == value + 1), what);
                Assert.Equal(s_start.Length - 1, h.Board.m_entities.Count);
                continue;
            }
            Assert.True(h.Controller.totalMerges == 0, what);
            Assert.True(value == h.CubeAt(ex, ey)?.m_strength, what);
            Assert.Null(h.CubeAt(sx, sy));
        }
    }
}
