/*
 * Lays small boards as text and checks the answers to questions about them: loss, possible merges,
 * hints, nearest slots, neighbours, geometry and tutorial cells. A test completes the level data
 * first, builds a BoardFixture from it, lays tiles with Lay and then queries the board. Text rows
 * run from the top down while slot coordinates count y from the bottom, and With converts between
 * the two. Each test disposes its own fixture, so no board carries over to the next.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Level;

namespace Numbloom.Tests.Board;

public class BoardQueryTests
{
    /// <summary>
    /// Top row first: index 0 is y = 7 and index 7 is y = 0. The tests share this array, so it is
    /// cloned before rows are replaced.
    /// </summary>
    private static readonly string[] Empty8 = [". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . .", ". . . . . ."];

    /// <summary>
    /// Rows are named by their y, so (0, line) lands at index 7. A row outside 0 to 7 throws, and
    /// of two entries for the same row the later one wins.
    /// </summary>
    private static string[] With(params (int row, string line)[] lines)
    {
        var rows = (string[])Empty8.Clone();
        foreach (var (row, line) in lines) rows[7 - row] = line;
        return rows;
    }

    /// <summary>
    /// Rows 7 and 6 must both be taken in the same column. The fourth case takes 7 in column 0 but
    /// 6 in column 1, and the last fills only rows 6 and 5, so neither is a loss.
    /// </summary>
    [Theory]
    [InlineData(true, 7, "1 . . . . .", 6, "2 . . . . .")]
    [InlineData(true, 7, ". . . . . 3", 6, ". . . . . 4")]
    [InlineData(false, 7, "1 . . . . .", 5, "2 . . . . .")]
    [InlineData(false, 7, "1 . . . . .", 6, ". 2 . . . .")]
    [InlineData(false, 6, "1 2 3 4 5 6", 5, "1 2 3 4 5 6")]
    public void The_level_is_lost_when_a_column_has_both_top_slots_taken(bool lost, int rowA, string a, int rowB, string b)
    {
        using var f = new BoardFixture();
        f.Lay(false, With((rowA, a), (rowB, b)));
        Assert.Equal(lost, f.Board.HasLost());
    }

    /// <summary>
    /// An entry holds the expected answer, whether the level is timed, and the rows. Reading the
    /// property builds new arrays, which matters because the test below rewrites the rows it
    /// receives.
    /// </summary>
    public static TheoryData<bool, bool, string[]> MergeableBoards => new()
    {
        // position plays no part: two 5s in opposite corners can merge
        { true, false, With((7, "5 . . . . ."), (0, ". . . . . 5")) },
        { false, false, With((0, "1 2 3 4 5 6")) },
        // a bubbled 5 and a chained 5 cannot; a bubbled 5 and a free 5 can
        { false, false, With((0, "b5 5 . . . ."), (1, ". C . . . .")) },
        { true, false, With((0, "b5 . 5 . . .")) },
        // two icicles never merge, a blocker never merges
        { false, false, With((0, "i5 i5 J J . .")) },
        // a timed level with more than 6 entities always has something to merge
        { true, true, With((0, "1 2 3 4 5 6"), (1, "7 . . . . .")) },
        { false, true, With((0, "1 2 3 4 5 6")) },
    };

    [Theory]
    [MemberData(nameof(MergeableBoards))]
    public void Anything_mergeable(bool expected, bool timed, string[] rows)
    {
        var level = BoardFixture.PlainLevel();
        level.timeEnabled = timed;
        // "C" in the row above marks a chain on the slot below it.
        var chains = new List<ChainDef>();
        for (var r = 0; r < rows.Length; r++)
        {
            var tokens = rows[r].Split(' ');
            for (var x = 0; x < tokens.Length; x++)
                if (tokens[x] == "C")
                {
                    // Index r counts from the top, so the marker stands at y = 7 - r and its chain
                    // one lower. In the chained board the C is at r = 6, x = 1, which puts the
                    // chain on the 5 at (1, 0).
                    chains.Add(new ChainDef { x = x, y = 7 - r - 1 });
                    tokens[x] = ".";
                }
            rows[r] = string.Join(' ', tokens);
        }
        level.chain = chains.ToArray();
        using var f = new BoardFixture(level);
        f.Lay(false, rows);
        Assert.Equal(expected, f.Board.HasMergableEntities());
    }

    [Fact]
    public void The_top_row_has_one_entry_per_column_and_none_for_an_empty_column()
    {
        using var f = new BoardFixture();
        f.Lay(false, With((0, "1 . 3 . . ."), (2, "4 . . . . .")));
        var top = f.Board.GetTopRow();
        Assert.Equal(6, top.Count);
        // Column 0 has a gap at y = 1, so the highest entity counts and not the end of the
        // unbroken stack.
        Assert.Equal(2, top[0]!.Y);
        Assert.Null(top[1]);
        Assert.Equal(0, top[2]!.Y);
    }

    [Fact]
    public void The_hint_picks_the_first_column_and_the_higher_pair()
    {
        using var f = new BoardFixture();
        // Three pairs compete: 2s at y = 0 and 3s at y = 2, both starting in column 0, and 7s
        // starting in column 3.
        f.Lay(false, With((0, "2 2 . 7 7 ."), (2, "3 3 . . . ."), (1, "1 4 . . . .")));
        f.Board.ShowHint();
        var hinted = f.Board.m_entities.OfType<Cube>()
            .Where(c => c.m_animController!.m_animState!.GetCurrent(0)?.Animation.Name == "AnimHintTiled").ToList();
        Assert.Equal(2, hinted.Count);
        Assert.All(hinted, c => Assert.Equal(3, c.m_strength));
    }

    [Fact]
    public void The_closest_slot_skips_taken_slots_and_a_tie_goes_to_the_slot_met_first()
    {
        using var f = new BoardFixture();
        f.Lay(false, With((0, "1 . . . . .")));
        var between = (f.Board.SlotLocalCentre(0, 0) + f.Board.SlotLocalCentre(1, 0)) / 2;
        Assert.Same(f.SlotAt(1, 0), f.Board.GetClosestSlot(between, null));
        var tie = (f.Board.SlotLocalCentre(1, 0) + f.Board.SlotLocalCentre(2, 0)) / 2;
        Assert.Same(f.SlotAt(1, 0), f.Board.GetClosestSlot(tie, null));
        // Passing the cube makes its own slot count as free, so the same midpoint is now a tie and
        // (0, 0) wins it.
        Assert.Same(f.SlotAt(0, 0), f.Board.GetClosestSlot(between, f.CubeAt(0, 0)));
    }

    [Fact]
    public void The_cloud_neighbour_query_gives_none_without_clouds()
    {
        var level = BoardFixture.PlainLevel();
        level.cloud = [new CloudDef { paths = [new IntVector2(2, 1)] }];
        using var f = new BoardFixture(level);
        Assert.Null(f.Board.GetClosestSlotsExcludeDiagonals(f.SlotAt(4, 4)));
        Assert.Same(f.SlotAt(2, 1), Assert.Single(f.Board.GetClosestSlotsExcludeDiagonals(f.SlotAt(2, 0))!));
    }

    [Fact]
    public void Neighbour_queries_answer_none_rather_than_an_empty_list()
    {
        var level = BoardFixture.PlainLevel();
        level.web = [new WebDef { x = 1, y = 1 }];
        level.bush = [new BushDef { x = 2, y = 0 }];
        level.chain = [new ChainDef { x = 0, y = 1 }];
        using var f = new BoardFixture(level);
        f.Lay(false, With((1, "i3 i3 . . . ."), (0, "3 4 J . . .")));
        var corner = f.CubeAt(0, 0);
        // the icicle at (1, 1) is under a web, the one at (0, 1) on a chain: neither can be hit
        Assert.Null(corner.GetNeighbourEntitiesWithIcicle());
        Assert.Null(corner.GetNeighbourEntitiesWithType(BoardEntity.BoardEntityType.Jug));
        var four = f.CubeAt(1, 0);
        // A lookup by type still finds the jug although a bush lies on its slot.
        Assert.Same(f.SlotAt(2, 0).Entity, Assert.Single(four.GetNeighbourEntitiesWithType(BoardEntity.BoardEntityType.Jug)!));
        // a jug under a bush is not a target of merges beside it
        Assert.Null(four.GetNeighbourEntitiesWithType(BoardEntity.BoardEntityType.Special));
        Assert.True(f.CubeAt(0, 1).IsMovementBlocked());
        Assert.False(f.SlotAt(2, 0).Entity!.IsMovementBlocked());
    }

    [Fact]
    public void Types_and_strengths_compare_only_within_a_kind()
    {
        using var f = new BoardFixture();
        f.Lay(false, With((0, "3 3 J . . .")));
        Assert.True(BoardEntity.IsEqualEntityTypeAndStrength(f.CubeAt(0, 0), f.CubeAt(1, 0), BoardEntity.BoardEntityType.Cube));
        Assert.False(BoardEntity.IsEqualEntityTypeAndStrength(f.CubeAt(0, 0), f.SlotAt(2, 0).Entity, BoardEntity.BoardEntityType.Cube));
        Assert.DoesNotContain(f.Board.m_entities, e => e.GetEntityType() == BoardEntity.BoardEntityType.Special);
    }

    [Fact]
    public void Geometry_of_the_default_board()
    {
        using var f = new BoardFixture();
        // Slot centres are one unit apart at (x - 2.5, y - 3), so (5, 7) lies at (2.5, 4). The
        // bounds below run through the outer slot centres, not the outer edges of the tiles.
        Assert.Equal(new Vector3(-2.5f, -3, 0), f.SlotAt(0, 0).transform.position);
        Assert.Equal(new Vector3(2.5f, 4, 0), f.SlotAt(5, 7).transform.position);
        var b = f.Board.boardBounds;
        Assert.Equal((-2.5f, 2.5f, -3f, 4f), (b.minX, b.maxX, b.minY, b.maxY));
        // checkerboard: an odd x + y shows the first image of the map, an even one the second
        Assert.Equal("slot_dark_0", f.SlotAt(1, 2).m_tile!.sprite);
        Assert.Equal("slot_light_0", f.SlotAt(1, 1).m_tile!.sprite);
    }

    [Fact]
    public void The_tutorial_names_the_tiles_on_its_cells()
    {
        using var f = new BoardFixture();
        // Merge1 pairs the two 1s at (0, 0) and (2, 0). Merge2 names the 3 at (5, 1) to drag and
        // gives no merge target.
        f.Lay(false, With((0, "1 4 1 . 5 2"), (1, ". . . . . 3")));
        var drag = new List<IBoardEntity>();
        var merge = new List<IBoardEntity>();
        f.Board.UpdateCubesForTutorial(Numbloom.Game.Core.Profile.PlayerProfile.TutorialType.Merge1, drag, merge);
        Assert.Same(f.CubeAt(0, 0), Assert.Single(drag));
        Assert.Same(f.CubeAt(2, 0), Assert.Single(merge));
        drag.Clear();
        merge.Clear();
        f.Board.UpdateCubesForTutorial(Numbloom.Game.Core.Profile.PlayerProfile.TutorialType.Merge2, drag, merge);
        Assert.Same(f.CubeAt(5, 1), Assert.Single(drag));
        Assert.Empty(merge);
    }
}
