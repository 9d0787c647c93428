using System.Numerics;

namespace Numbloom.Game.Tools.Bot;

/// <summary>
/// A* between two cells of a grid of integers (0 = free), grid[y][x]. The open list is scanned in the order nodes
/// were added and the earliest of equal costs wins; a cell keeps the cost of the first way found to it. The bot's
/// choice between equal paths rests on both, so neither may change.
/// </summary>
public sealed class Astar
{
    /// <summary>One search node: cell, estimated total cost, cost so far, cell index, and where it was reached from.</summary>
    public sealed class _Object
    {
        public int x;
        public int y;
        public double f;
        public double g;
        public int v;
        public _Object? p;

        public _Object(int x, int y)
        {
            this.x = x;
            this.y = y;
        }
    }

    /// <summary>The cells from start to end, both included; empty when the end cannot be reached.</summary>
    public readonly List<Vector2> result = new();

    /// <summary>"Diagonal" (the default), "DiagonalFree", "Euclidean", "EuclideanFree"; anything else moves orthogonally.</summary>
    public readonly string find;

    public Astar(int[][] grid, int[] start, int[] end, string? find = null)
        : this(find)
    {
        Run(grid, start[0], start[1], end[0], end[1]);
    }

    private Astar(string? find)
    {
        this.find = string.IsNullOrEmpty(find) ? "Diagonal" : find;
        m_make = Node;
    }

    /// <summary>
    /// The cells from (sx, sy) to (ex, ey) as the constructor finds them, in a list this thread reuses for its next
    /// search in the same mode: read it before searching again. The bot searches hundreds of times a think.
    /// </summary>
    public static List<Vector2> Find(int[][] grid, int sx, int sy, int ex, int ey, string find = "Diagonal")
    {
        var reused = s_reused ??= new Dictionary<string, Astar>(StringComparer.Ordinal);
        if (!reused.TryGetValue(find, out var a)) reused[find] = a = new Astar(find);
        a.Run(grid, sx, sy, ex, ey);
        return a.result;
    }

    private void Run(int[][] grid, int sx, int sy, int ex, int ey)
    {
        result.Clear();
        Search(grid, sx, sy, ex, ey);
        // Nodes handed out after the search are the caller's own.
        m_nodes = null;
    }

    [ThreadStatic] private static Dictionary<string, Astar>? s_reused;

    // The bot runs hundreds of searches a think: the nodes and lists of one thread's searches are reused.
    [ThreadStatic] private static List<_Object>? s_nodes;
    [ThreadStatic] private static List<_Object>? s_open;
    [ThreadStatic] private static List<_Object>? s_successors;
    [ThreadStatic] private static bool[]? s_visited;
    [ThreadStatic] private static _Object? s_goal;
    private List<_Object>? m_nodes;
    private int m_used;
    private readonly Func<int, int, _Object> m_make;

    private _Object Node(int x, int y)
    {
        if (m_nodes == null) return new _Object(x, y);
        if (m_used == m_nodes.Count) m_nodes.Add(new _Object(x, y));
        var n = m_nodes[m_used++];
        n.x = x;
        n.y = y;
        n.f = n.g = 0;
        n.v = 0;
        n.p = null;
        return n;
    }

    private void Search(int[][] grid, int sx, int sy, int ex, int ey)
    {
        var rows = grid.Length;
        var cols = rows > 0 ? grid[0].Length : 0;
        if (rows == 0 || cols == 0) return;
        m_nodes = s_nodes ??= new List<_Object>(256);
        m_used = 0;
        var first = Node(sx, sy);
        first.v = sx + sy * cols;
        var goal = s_goal ??= new _Object(0, 0);
        (goal.x, goal.y, goal.v, goal.p) = (ex, ey, ex + ey * cols, null);
        var open = s_open ??= new List<_Object>(64);
        open.Clear();
        open.Add(first);
        // The start is deliberately not marked: a neighbour may lead back into it.
        var visited = s_visited is { } v && v.Length >= rows * cols ? v : s_visited = new bool[rows * cols];
        Array.Clear(visited, 0, rows * cols);
        var bound = (double)(rows * cols);
        var succ = s_successors ??= new List<_Object>(8);
        while (open.Count > 0)
        {
            var min = bound;
            var pick = 0;
            for (var i = 0; i < open.Count; i++)
            {
                if (open[i].f < min)
                {
                    min = open[i].f;
                    pick = i;
                }
            }
            var node = open[pick];
            open.RemoveAt(pick);
            if (node.v == goal.v)
            {
                for (var n = node; n != null; n = n.p) result.Add(new Vector2(n.x, n.y));
                result.Reverse();
                break;
            }
            succ.Clear();
            successors(node.x, node.y, grid, rows, cols, succ);
            foreach (var s in succ)
            {
                s.p = node;
                s.v = s.x + s.y * cols;
                if (s.v < 0 || s.v >= rows * cols || visited[s.v]) continue;
                s.g = node.g + Distance(s, node);
                s.f = s.g + Distance(s, goal);
                open.Add(s);
                visited[s.v] = true;
            }
        }
    }

    private static bool Free(int x, int y, int[][] grid, int rows, int cols) =>
        x >= 0 && y >= 0 && y < rows && x < cols && y < grid.Length && x < grid[y].Length && grid[y][x] == 0;

    /// <summary>The free neighbours of (x, y): north, east, south, west, then the diagonals the mode allows.</summary>
    public List<_Object> successors(int x, int y, int[][] grid, int rows, int cols, List<_Object>? into = null)
    {
        var result = into ?? new List<_Object>(8);
        bool n = Free(x, y - 1, grid, rows, cols), e = Free(x + 1, y, grid, rows, cols);
        bool s = Free(x, y + 1, grid, rows, cols), w = Free(x - 1, y, grid, rows, cols);
        if (n) result.Add(Node(x, y - 1));
        if (e) result.Add(Node(x + 1, y));
        if (s) result.Add(Node(x, y + 1));
        if (w) result.Add(Node(x - 1, y));
        switch (find)
        {
            case "Diagonal":
            case "Euclidean":
                diagonalSuccessors(n, s, e, w, x, y, grid, rows, cols, result, m_make);
                break;
            case "DiagonalFree":
            case "EuclideanFree":
                diagonalSuccessorsFree(x, y, grid, rows, cols, result, m_make);
                break;
        }
        return result;
    }

    /// <summary>Diagonal steps that never cut a blocked corner: NE, NW, SE, SW.</summary>
    public static void diagonalSuccessors(bool n, bool s, bool e, bool w, int x, int y, int[][] grid, int rows, int cols, List<_Object> result,
        Func<int, int, _Object>? make = null)
    {
        make ??= static (a, b) => new _Object(a, b);
        if (n)
        {
            if (e && Free(x + 1, y - 1, grid, rows, cols)) result.Add(make(x + 1, y - 1));
            if (w && Free(x - 1, y - 1, grid, rows, cols)) result.Add(make(x - 1, y - 1));
        }
        if (s)
        {
            if (e && Free(x + 1, y + 1, grid, rows, cols)) result.Add(make(x + 1, y + 1));
            if (w && Free(x - 1, y + 1, grid, rows, cols)) result.Add(make(x - 1, y + 1));
        }
    }

    /// <summary>Diagonal steps to any free cell: NE, SE, NW, SW.</summary>
    public static void diagonalSuccessorsFree(int x, int y, int[][] grid, int rows, int cols, List<_Object> result,
        Func<int, int, _Object>? make = null)
    {
        make ??= static (a, b) => new _Object(a, b);
        if (Free(x + 1, y - 1, grid, rows, cols)) result.Add(make(x + 1, y - 1));
        if (Free(x + 1, y + 1, grid, rows, cols)) result.Add(make(x + 1, y + 1));
        if (Free(x - 1, y - 1, grid, rows, cols)) result.Add(make(x - 1, y - 1));
        if (Free(x - 1, y + 1, grid, rows, cols)) result.Add(make(x - 1, y + 1));
    }

    private double Distance(_Object a, _Object b) => find switch
    {
        "Diagonal" or "DiagonalFree" => diagonal(a, b),
        "Euclidean" or "EuclideanFree" => euclidean(a, b),
        _ => manhattan(a, b),
    };

    public static double diagonal(_Object a, _Object b) => Math.Max(Math.Abs(a.x - b.x), Math.Abs(a.y - b.y));

    public static double euclidean(_Object a, _Object b)
    {
        double dx = a.x - b.x, dy = a.y - b.y;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    public static double manhattan(_Object a, _Object b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);
}
