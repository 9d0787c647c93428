using Numbloom.Game.Board;
using Numbloom.Game.Core.Utils;
using Numbloom.Game.Level;
using BoardEntityType = Numbloom.Game.Board.BoardEntity.BoardEntityType;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;
using Slot = Numbloom.Game.Board.Slot;

namespace Numbloom.Game.Tools.Bot;

// Each think: the way along which one tile is dragged onto an equal tile, missions first; or the line booster on
// the bottom row when the board is full enough; or, with nothing to merge, a top tile moved aside to uncover one.
public sealed partial class BotManager
{
    /// <summary>Rows from the bottom up to which the board counts as low.</summary>
    public const int LowBoardRows = 6;

    /// <summary>No further tile is looked at once this many paths are found.</summary>
    public const int MaxPaths = 999;

    /// <summary>The board as the search sees it: 1 for any occupied cell, 0 for empty ones and the two ends.</summary>
    public static int[][] GetMapForAstar(int startX, int startY, int endX, int endY, int[][] map) =>
        GetMapForAstar(startX, startY, endX, endY, map, null);

    private static int[][] GetMapForAstar(int startX, int startY, int endX, int endY, int[][] map, int[][]? reuse)
    {
        var fits = reuse != null && reuse.Length == map.Length;
        for (var y = 0; fits && y < map.Length; y++) fits = reuse![y] != null && reuse[y].Length == map[y].Length;
        var grid = fits ? reuse! : new int[map.Length][];
        for (var y = 0; y < map.Length; y++)
        {
            var row = fits ? grid[y] : new int[map[y].Length];
            for (var x = 0; x < row.Length; x++) row[x] = map[y][x] != 0 ? 1 : 0;
            grid[y] = row;
        }
        if (startY >= 0 && startY < grid.Length && startX >= 0 && startX < grid[startY].Length) grid[startY][startX] = 0;
        if (endY >= 0 && endY < grid.Length && endX >= 0 && endX < grid[endY].Length) grid[endY][endX] = 0;
        return grid;
    }

    /// <summary>map[row][column]: a tile's value, 999 for any other piece, 0 for an empty slot.</summary>
    public static int[][] BoardMap(Numbloom.Game.Board.Board board, int[][]? reuse = null)
    {
        var map = reuse != null && reuse.Length == board.m_height && (reuse.Length == 0 || reuse[0].Length == board.m_width)
            ? reuse : new int[board.m_height][];
        for (var y = 0; y < board.m_height; y++)
        {
            map[y] ??= new int[board.m_width];
            for (var x = 0; x < board.m_width; x++)
            {
                var e = board.m_slots[x, y].Entity;
                map[y][x] = e == null ? 0 : e.GetEntityType() == BoardEntityType.Cube ? e.GetStrength() : 999;
            }
        }
        return map;
    }

    // Buffers of the think, kept from one think to the next.
    private int[][]? m_map;
    private int[][]? m_searchMap;
    private readonly List<(int x, int y, int s, List<(int x, int y)> targets)> m_candidates = new();
    private readonly List<List<(int x, int y)>> m_targetLists = new();
    private readonly List<List<Slot>> m_paths = new();
    private readonly List<List<Slot>> m_pathPool = new();
    private readonly List<List<Slot>> m_missionPaths = new();
    private readonly List<GameLevelMission> m_missionOrder = new();
    private readonly List<Slot> m_tops = new();
    private int[][]? m_uncoverMap;

    // A way from the pool, filled with the board's slots along the search's cells.
    private List<Slot> PathOf(Numbloom.Game.Board.Board board, List<System.Numerics.Vector2> cells, ref int used)
    {
        if (used == m_pathPool.Count) m_pathPool.Add(new List<Slot>(16));
        var path = m_pathPool[used++];
        path.Clear();
        foreach (var cell in cells) path.Add(board.m_slots[(int)cell.X, (int)cell.Y]);
        return path;
    }

    // The first of the ways with the smallest key: what a stable sort then First() would pick, without sorting.
    private static List<Slot> Earliest<T>(List<List<Slot>> paths, T state, Func<List<Slot>, T, (int, int, int)> key)
    {
        var best = paths[0];
        var bestKey = key(best, state);
        for (var i = 1; i < paths.Count; i++)
        {
            var k = key(paths[i], state);
            if (k.CompareTo(bestKey) < 0) (best, bestKey) = (paths[i], k);
        }
        return best;
    }

    // The caller keeps its way past the next think; the pool's lists are refilled by it.
    private static List<Slot> Chosen(List<Slot> path) => new(path);

    private static int[][] FillSearchMap(int[][] map, int[][]? reuse)
    {
        if (reuse == null || reuse.Length != map.Length || (map.Length > 0 && reuse[0].Length != map[0].Length)) return GetMapForAstar(-1, -1, -1, -1, map);
        for (var y = 0; y < map.Length; y++)
            for (var x = 0; x < map[y].Length; x++)
                reuse[y][x] = map[y][x] != 0 ? 1 : 0;
        return reuse;
    }

    private static bool IsCandidate(Slot s) =>
        s.Entity is { } e && e.GetEntityType() == BoardEntityType.Cube && !e.HasBubble() && e.GetIcicleStrength() < 0
        && s.Web == null && s.Chain == null && s.Bush == null && s.Cloud == null;

    // A slot the targets and the highest row are read from: no bush, and empty or a tile without an icicle.
    private static bool TakesPart(Slot s) =>
        s.Bush == null && (s.Entity == null || (s.Entity.GetEntityType() == BoardEntityType.Cube && s.Entity.GetIcicleStrength() < 0));

    /// <summary>
    /// The path (moving tile's slot first, target's slot last) for the next drag, or none. Records the number of
    /// paths found for the next think time; fires the line booster itself when that is the move.
    /// </summary>
    public List<Slot>? GetPathToMergeableCube()
    {
        var board = Board;
        var controller = Controller;
        if (board == null || controller == null) return null;
        int w = board.m_width, h = board.m_height;
        var missions = controller.gameLevel?.missions ?? [];

        // 1. The highest short tile mission and its feeders.
        var hm = -1;
        foreach (var m in missions)
            if (m != null && m.type == MissionType.Cube && m.requirement - controller.GetCompletedMissionTiles(m.block) > 0 && m.block > hm) hm = m.block;
        var map = m_map = BoardMap(board, m_map);
        var k = 0;
        if (hm >= 0)
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    if (map[y][x] == hm) k++;
        var t = (int)R(w * h * 0.75f);

        // 2. and 3. Tiles that can be dragged, each with the equal tiles it could go to; the highest row on the way.
        var rH = 0;
        var hx = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (board.m_slots[x, y].Entity != null && TakesPart(board.m_slots[x, y]) && y > rH)
                {
                    rH = y;
                    hx = x;
                }
        var candidates = m_candidates;
        candidates.Clear();
        var pooled = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                if (!IsCandidate(board.m_slots[x, y])) continue;
                var s = map[y][x];
                if (pooled == m_targetLists.Count) m_targetLists.Add(new List<(int x, int y)>(8));
                var targets = m_targetLists[pooled];
                targets.Clear();
                for (var ty = 0; ty < h; ty++)
                    for (var tx = 0; tx < w; tx++)
                        if ((tx != x || ty != y) && map[ty][tx] == s && TakesPart(board.m_slots[tx, ty])) targets.Add((tx, ty));
                if (targets.Count == 0) continue;
                candidates.Add((x, y, s, targets));
                pooled++;
            }

        // 4. A way for every pair; a two-cell way only straight.
        var paths = m_paths;
        paths.Clear();
        var used = 0;
        // One search map for the turn, its two ends freed for each search and put back after it.
        var grid = m_searchMap = FillSearchMap(map, m_searchMap);
        foreach (var c in candidates)
        {
            if (paths.Count >= MaxPaths) break;
            foreach (var (tx, ty) in c.targets)
            {
                int keepStart = grid[c.y][c.x], keepEnd = grid[ty][tx];
                grid[c.y][c.x] = 0;
                grid[ty][tx] = 0;
                var cells = Astar.Find(grid, c.x, c.y, tx, ty, "Diagonal");
                grid[c.y][c.x] = keepStart;
                grid[ty][tx] = keepEnd;
                if (cells.Count < 2) continue;
                if (cells.Count == 2 && (int)cells[1].X != c.x && (int)cells[1].Y != c.y) continue;
                paths.Add(PathOf(board, cells, ref used));
            }
        }

        var lineLocked = !controller.IsBoosterUnlocked(BoosterType.HorizontalLine);
        if (paths.Count > 0)
        {
            // 5. Missions first, then by how full the board is.
            var missionPaths = m_missionPaths;
            missionPaths.Clear();
            List<Slot>? finishing = null;
            if (m_preferMissionTiles)
            {
                // Highest mission type first, equal types in the level's order; only read from here on.
                var ordered = m_missionOrder;
                ordered.Clear();
                foreach (var m in missions)
                {
                    if (m == null) continue;
                    var at = ordered.Count;
                    while (at > 0 && (int)ordered[at - 1].type < (int)m.type) at--;
                    ordered.Insert(at, m);
                }
                foreach (var path in paths)
                    foreach (var m in ordered)
                    {
                        var serves = ServesMission(board, controller, path, m, out var counter);
                        if (!serves) continue;
                        missionPaths.Add(path);
                        if (m.type == MissionType.Bonus) finishing = path;
                        else if (finishing == null && m.requirement - counter == 1) finishing = path;
                    }
            }
            m_previousTurnRemainingPaths = paths.Count;

            if (rH < LowBoardRows)
            {
                if (rH < h - 2 || m_boostersLeftToUse < 1 || lineLocked)
                {
                    if (m_preferMissionTiles && missionPaths.Count > 0) return Chosen(finishing ?? missionPaths[0]);
                    if (!m_sortPathsBasedOnLength)
                    {
                        EngineHelpers.Shuffle(paths);
                        return Chosen(paths[0]);
                    }
                    if (k <= 1 && m_preferCubesToGetTwoTilesForHighestMission)
                        return Chosen(Earliest(paths, hm, static (p, hm) => (hm - Strength(p), p.Count, 0)));
                    return Chosen(Earliest(paths, 0, static (p, _) => (Strength(p), p.Count, 0)));
                }
                FireLineBooster(board);
                return null;
            }

            if (m_preferMissionTiles && missionPaths.Count > 0)
            {
                if (finishing != null) return Chosen(finishing);
                var best = Earliest(missionPaths, (hx, h), static (p, s) => (Math.Abs(p[0].X - s.hx), Math.Abs(p[^1].X - s.hx), s.h - p[0].Y));
                if (best[0].X == hx || best[^1].X == hx) return Chosen(best);
            }
            if (board.GetActiveAndIdleCubes().Count < t || m_boostersLeftToUse < 1 || lineLocked)
                return Chosen(Earliest(paths, (hx, h), static (p, s) => (Math.Abs(p[0].X - s.hx), s.h - p[0].Y, 0)));
            FireLineBooster(board);
            return null;
        }

        // 6. Nothing merges.
        m_previousTurnRemainingPaths = 0;
        if (board.GetActiveAndIdleCubes().Count < t || m_boostersLeftToUse < 1 || lineLocked) return UncoverMerge(board, map);
        FireLineBooster(board);
        return null;
    }

    private static int Strength(List<Slot> path) => path[0].Entity?.GetStrength() ?? 0;

    private void FireLineBooster(Numbloom.Game.Board.Board board)
    {
        board.ExplodeLine(0);
        m_boostersLeftToUse--;
    }

    /// <summary>Whether a merge along <paramref name="path"/> counts for <paramref name="m"/>, with the mission's counter.</summary>
    private static bool ServesMission(Numbloom.Game.Board.Board board, InGameManager controller, List<Slot> path, GameLevelMission m, out int counter)
    {
        var s = path[^1];
        var e = s.Entity;
        counter = 0;
        if (e == null) return false;
        switch (m.type)
        {
            case MissionType.Cube:
                counter = controller.GetCompletedMissionTiles(e.GetStrength());
                return controller.IsTileRequiredForMission(e.GetStrength());
            case MissionType.Bonus:
                return Has(e.GetNeighbourEntitiesWithType(BoardEntityType.Box));
            case MissionType.Thorn or MissionType.DoubleThorn or MissionType.Biscuit or MissionType.Box:
                return false;
        }
        counter = controller.GetRemovalCount(m.type);
        if (counter >= m.requirement) return false;
        return m.type switch
        {
            MissionType.Ice => s.Ice != null && s.Ice.m_strength >= 0,
            MissionType.DoubleIce => s.Ice != null && s.Ice.m_strength == 1,
            MissionType.Bubble => e.HasBubble(),
            MissionType.Cookie => s.Ice != null && s.Cookie != null && s.Web == null && s.Chain == null && s.Bush == null && s.Cloud == null,
            MissionType.Web => s.Web != null,
            MissionType.Chain => s.Chain != null && s.Chain.m_strength == 0,
            MissionType.Icicle => Has(e.GetNeighbourEntitiesWithIcicle()),
            MissionType.Daisy => e.HasDaisy(),
            MissionType.Twine => Has(e.GetNeighbourEntitiesWithType(BoardEntityType.Twine)),
            MissionType.Cloud => TileNeighbourOnCloud(board, e),
            MissionType.Jug => Has(e.GetNeighbourEntitiesWithType(BoardEntityType.Jug)),
            MissionType.Bird => Has(e.GetNeighbourEntitiesWithType(BoardEntityType.Bird)),
            _ => false,
        };
    }

    private static bool Has(List<IBoardEntity>? list) => list is { Count: > 0 };

    private static bool TileNeighbourOnCloud(Numbloom.Game.Board.Board board, BoardEntity e)
    {
        foreach (var n in board.GetClosestEntitiesExcludeDiagonals(e))
            if (n.GetEntityType() == BoardEntityType.Cube && n.Slot?.Cloud != null) return true;
        return false;
    }

    /// <summary>With nothing to merge: a top tile with an equal-valued top tile elsewhere is moved onto the lowest column.</summary>
    private List<Slot>? UncoverMerge(Numbloom.Game.Board.Board board, int[][] map)
    {
        if (!m_moveTilesWhenNoPaths) return null;
        var h = board.m_height;
        // Highest first, equal rows from left to right.
        var tops = m_tops;
        tops.Clear();
        foreach (var s in board.GetTopRow())
        {
            if (s == null) continue;
            var at = tops.Count;
            while (at > 0 && tops[at - 1].Y < s.Y) at--;
            tops.Insert(at, s);
        }
        foreach (var a in tops)
        {
            var e = a.Entity;
            if (e == null || e.GetEntityType() != BoardEntityType.Cube || e.HasBubble() || e.GetIcicleStrength() >= 0) continue;
            if (a.Y <= 0 || a.Web != null || a.Chain != null || a.Bush != null) continue;
            var below = board.m_slots[a.X, a.Y - 1].Entity;
            if (below == null) continue;
            foreach (var p in tops)
            {
                if (p == a || p.Entity == null || p.Entity.GetStrength() != below.GetStrength()) continue;
                Slot? d = null;
                foreach (var o in tops)
                    if (o != a && o != p && o.Y < h - 1 && (d == null || o.Y < d.Y)) d = o;
                if (d == null) continue;
                var grid = m_uncoverMap = GetMapForAstar(a.X, a.Y, d.X, d.Y + 1, map, m_uncoverMap);
                var cells = Astar.Find(grid, a.X, a.Y, d.X, d.Y + 1, "Diagonal");
                if (cells.Count <= 2) continue;
                var path = new List<Slot>(cells.Count);
                foreach (var cell in cells) path.Add(board.m_slots[(int)cell.X, (int)cell.Y]);
                return path;
            }
        }
        return null;
    }
}
