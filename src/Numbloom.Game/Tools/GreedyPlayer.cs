/*
 * Picks the next drag for an automatic player and returns it as a path of cells, from the tile's
 * own cell to the place where it is let go, or null when there is none. FindMove looks for merges:
 * it builds paths for each movable tile, lets IsTarget check the end cell and keeps the path with
 * the highest Score. FindEmptyMove is the alternative that merges nothing. Both carry tiles over
 * the columns between with the help of Top, and row 0 is the lowest row.
 */
using Numbloom.Game.Board;
using Numbloom.Game.Level;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Tools;

/// <summary>
/// A plain player for the rest of a level: of the merges it can reach it takes the one that does most for the
/// missions (a tile a mission wants, an obstacle on or beside the merged tile, a daisy), else the one lowest down.
/// </summary>
public static class GreedyPlayer
{
    public static (int x, int y)[]? FindMove(Numbloom.Game.Board.Board board, InGameManager controller)
    {
        (int x, int y)[]? best = null;
        // Scores can fall below zero for tiles high up, so the search starts from the smallest
        // float and not from 0.
        var bestScore = float.MinValue;
        for (var ax = 0; ax < board.m_width; ax++)
        {
            for (var ay = 0; ay < board.m_height; ay++)
            {
                if (!IsMovable(board, ax, ay)) continue;
                var a = (Cube)board.m_slots[ax, ay].Entity!;
                // Neighbours may lie off the board here; IsTarget turns those down.
                foreach (var (dx, dy) in new[] { (0, -1), (-1, 0), (1, 0), (0, 1) })
                    Consider([(ax, ay), (ax + dx, ay + dy)]);
                // Only the top tile of a column can be lifted out and carried over others.
                if (Top(board, ax) != ay) continue;
                for (var bx = 0; bx < board.m_width; bx++)
                {
                    if (Math.Abs(bx - ax) <= 0) continue;
                    var by = Top(board, bx);
                    if (by < 0) continue;
                    // The row to cross in must clear the tile, the target and each column between.
                    // With the tile in row 3, the target in row 1 and a column between topped at
                    // row 4, travel is max(3, 2, 5) = 5.
                    var travel = Math.Max(ay, by + 1);
                    for (var x = Math.Min(ax, bx) + 1; x < Math.Max(ax, bx); x++) travel = Math.Max(travel, Top(board, x) + 1);
                    if (travel >= board.m_height) continue;
                    var path = new List<(int, int)> { (ax, ay) };
                    // Corners equal to the previous cell are left out, such as the first one when
                    // the tile already lies in the travel row.
                    foreach (var c in new[] { (ax, travel), (bx, travel), (bx, by) })
                        if (path[^1] != c) path.Add(c);
                    if (path.Count > 2) Consider(path.ToArray());
                }

                void Consider((int x, int y)[] path)
                {
                    var (bx, by) = path[^1];
                    if (!IsTarget(board, a, bx, by)) return;
                    // The length costs 0.01 a cell, so it mostly decides between otherwise equal
                    // merges; on a full tie the path found first stays.
                    var score = Score(board, controller, a, bx, by) - path.Length * 0.01f;
                    if (score <= bestScore) return;
                    bestScore = score;
                    best = path;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// A move that merges nothing and ends elsewhere, so that a row comes: a top tile lifted over to the lowest column
    /// it can reach (never into the top two rows), dropped there.
    /// </summary>
    public static (int x, int y)[]? FindEmptyMove(Numbloom.Game.Board.Board board)
    {
        (int x, int y)[]? best = null;
        var bestLanding = int.MaxValue;
        for (var ax = 0; ax < board.m_width; ax++)
        {
            var ay = Top(board, ax);
            if (ay < 0 || !IsMovable(board, ax, ay)) continue;
            for (var bx = 0; bx < board.m_width; bx++)
            {
                if (bx == ax) continue;
                var landing = Top(board, bx) + 1;
                var travel = Math.Max(ay, landing);
                for (var x = Math.Min(ax, bx) + 1; x < Math.Max(ax, bx); x++) travel = Math.Max(travel, Top(board, x) + 1);
                // Crossing must stay below the top two rows: on a board 9 high, row 6 is the
                // highest allowed. Only a strictly lower landing replaces the best so far.
                if (travel >= board.m_height - 2 || landing >= bestLanding) continue;
                bestLanding = landing;
                var path = new List<(int, int)> { (ax, ay) };
                // The path stops in the travel row above the column and does not go down to the
                // landing row, unlike a merge path.
                foreach (var c in new[] { (ax, travel), (bx, travel) })
                    if (path[^1] != c) path.Add(c);
                best = path.ToArray();
            }
        }
        return best;
    }

    /// <summary>
    /// A tile can be dragged only when idle and free of bubble, icicle, web, chain, bush and cloud;
    /// a negative icicle strength means there is none.
    /// </summary>
    private static bool IsMovable(Numbloom.Game.Board.Board board, int x, int y)
    {
        var slot = board.m_slots[x, y];
        return slot.Entity is Cube { m_state: Cube.State.Idle, m_hasBubble: false, m_icicleStrength: < 0 }
               && slot.Web == null && slot.Chain == null && slot.Bush == null && slot.Cloud == null;
    }

    /// <summary>
    /// Looser than IsMovable: the resting tile may have a bubble, web or chain, and Score even
    /// rewards merging there.
    /// </summary>
    private static bool IsTarget(Numbloom.Game.Board.Board board, Cube a, int x, int y)
    {
        if (!board.IsOnBoard(x, y)) return false;
        var slot = board.m_slots[x, y];
        return slot.Entity is Cube b && b != a && b.m_strength == a.m_strength && b.m_state == Cube.State.Idle && b.m_icicleStrength < 0
               && slot.Bush == null && slot.Cloud == null;
    }

    /// <summary>
    /// Expects a cell that IsTarget has accepted, since it casts the entity to a tile. The base
    /// favours strong tiles and low rows: strength 3 in row 2 gives 1 + 0.9 - 0.4 = 1.5, so one
    /// obstacle bonus usually outweighs it.
    /// </summary>
    private static float Score(Numbloom.Game.Board.Board board, InGameManager controller, Cube a, int x, int y)
    {
        var slot = board.m_slots[x, y];
        var b = (Cube)slot.Entity!;
        var score = 1f + a.m_strength * 0.3f - y * 0.2f;
        var missions = controller.gameLevel?.missions ?? [];
        foreach (var m in missions)
        {
            // Finished missions add nothing. For a mission with block 3, merging tiles of strength
            // 4 adds 20 and weaker ones 2, while stronger ones add nothing.
            if (m.type != MissionType.Cube || controller.GetMissionProgress(m) >= m.requirement) continue;
            if (m.block + 1 == a.m_strength) score += 20f;
            else if (m.block + 1 > a.m_strength) score += 2f;
        }
        if (slot.Ice != null || slot.Thorn != null) score += 15f;
        if (slot.Chain != null || slot.Web != null) score += 15f;
        if (b.m_hasBubble) score += 15f;
        if (a.HasDaisy() || b.HasDaisy()) score += 15f;
        // Blockers count on all four sides, icicles and clouds only to the left and right.
        foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
        {
            if (!board.IsOnBoard(x + dx, y + dy)) continue;
            var n = board.m_slots[x + dx, y + dy];
            if (n.Entity is Blocker) score += 12f;
            if (dy == 0 && n.Entity is Cube { m_icicleStrength: >= 0 }) score += 12f;
            if (dy == 0 && n.Cloud != null) score += 12f;
        }
        return score;
    }

    /// <summary>
    /// The highest occupied row, or -1 for an empty column, so that Top + 1 is the free row above
    /// it, 0 when empty.
    /// </summary>
    private static int Top(Numbloom.Game.Board.Board board, int x)
    {
        for (var y = board.m_height - 1; y >= 0; y--)
            if (board.m_slots[x, y].Entity != null) return y;
        return -1;
    }
}
