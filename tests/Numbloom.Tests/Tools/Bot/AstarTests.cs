using Numbloom.Game.Tools.Bot;

namespace Numbloom.Tests.Tools.Bot;

public class AstarTests
{
    /// <summary>Rows of the grid, top (y = 0) first: "." free, "#" blocked.</summary>
    private static int[][] Grid(params string[] rows) => rows.Select(r => r.Select(c => c == '#' ? 1 : 0).ToArray()).ToArray();

    private static string Path(Astar a) => string.Join(" ", a.result.Select(p => $"{p.X},{p.Y}"));

    [Theory]
    // start equal to end: the one cell
    [InlineData(new[] { "...", "...", "..." }, 1, 1, 1, 1, "Diagonal", "1,1")]
    // an end walled in: nothing
    [InlineData(new[] { ".#.", "##.", "..." }, 2, 2, 0, 0, "Diagonal", "")]
    // the three diagonal modes go straight across an empty grid
    [InlineData(new[] { "...", "...", "..." }, 0, 0, 2, 2, "Diagonal", "0,0 1,1 2,2")]
    [InlineData(new[] { "...", "...", "..." }, 0, 0, 2, 2, "DiagonalFree", "0,0 1,1 2,2")]
    [InlineData(new[] { "...", "...", "..." }, 0, 0, 2, 2, "Euclidean", "0,0 1,1 2,2")]
    // Manhattan moves: east first (north is off the grid), then down the side
    [InlineData(new[] { "...", "...", "..." }, 0, 0, 2, 2, "Manhattan", "0,0 1,0 2,0 2,1 2,2")]
    // no diagonal step passes the blocked corner
    [InlineData(new[] { ".#.", ".#.", "..." }, 0, 0, 2, 0, "Diagonal", "0,0 0,1 0,2 1,2 2,2 2,1 2,0")]
    // a diagonal whose two sides are blocked: one step in the free modes, no way in "Diagonal"
    [InlineData(new[] { ".#", "#." }, 0, 0, 1, 1, "DiagonalFree", "0,0 1,1")]
    [InlineData(new[] { ".#", "#." }, 0, 0, 1, 1, "Diagonal", "")]
    // of two equal ways round a block, the one through the first successor (north) is found
    [InlineData(new[] { "...", ".#.", "..." }, 1, 2, 1, 0, "Manhattan", "1,2 2,2 2,1 2,0 1,0")]
    [InlineData(new[] { "....", "....", "....", "...." }, 0, 3, 3, 3, "Manhattan", "0,3 1,3 2,3 3,3")]
    // no mode text: "Diagonal"
    [InlineData(new[] { "...", "...", "..." }, 0, 0, 2, 2, null, "0,0 1,1 2,2")]
    public void Finds_the_expected_path(string[] rows, int sx, int sy, int ex, int ey, string? mode, string expected)
    {
        var a = new Astar(Grid(rows), [sx, sy], [ex, ey], mode);
        Assert.Equal(expected, Path(a));
    }

    [Fact]
    public void Of_two_equal_ways_round_a_wall_the_east_one_is_found()
    {
        // East and west cost the same; east is added to the open list first and wins every tie after it. Neither
        // way cuts the wall's corners.
        var a = new Astar(Grid(".....", ".###.", "....."), [2, 2], [2, 0], "Diagonal");
        Assert.Equal("2,2 3,2 4,2 4,1 4,0 3,0 2,0", Path(a));
    }

    [Fact]
    public void The_reused_search_finds_what_a_new_one_finds_whatever_came_before()
    {
        // Searches of different sizes and modes one after another on one thread: a reused node, goal or list
        // that kept anything from the search before shows here.
        var cases = new (string[] rows, int sx, int sy, int ex, int ey, string mode)[]
        {
            ([".....", ".###.", "....."], 2, 2, 2, 0, "Diagonal"),
            ([".#.", "##.", "..."], 2, 2, 0, 0, "Diagonal"),
            (["...", "...", "..."], 0, 0, 2, 2, "Manhattan"),
            (["......", "......", "......", "......", "......", "......", "......", "......"], 0, 7, 5, 0, "Diagonal"),
            ([".#", "#."], 0, 0, 1, 1, "DiagonalFree"),
            ([".#.", ".#.", "..."], 0, 0, 2, 0, "Diagonal"),
            (["...", "...", "..."], 1, 1, 1, 1, "Euclidean"),
        };
        for (var round = 0; round < 2; round++)
            foreach (var (rows, sx, sy, ex, ey, mode) in cases)
            {
                var expected = Path(new Astar(Grid(rows), [sx, sy], [ex, ey], mode));
                var found = string.Join(" ", Astar.Find(Grid(rows), sx, sy, ex, ey, mode).Select(p => $"{p.X},{p.Y}"));
                Assert.Equal(expected, found);
            }
    }

    [Theory]
    [InlineData(0, 0, 3, 4, 4, 5, 7)]
    [InlineData(2, 2, 2, 2, 0, 0, 0)]
    public void Distances(int ax, int ay, int bx, int by, double diagonal, double euclidean, double manhattan)
    {
        var a = new Astar._Object(ax, ay);
        var b = new Astar._Object(bx, by);
        Assert.Equal(diagonal, Astar.diagonal(a, b));
        Assert.Equal(euclidean, Astar.euclidean(a, b), 6);
        Assert.Equal(manhattan, Astar.manhattan(a, b));
    }
}
