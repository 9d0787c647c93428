using Numbloom.Game.Board;
using Numbloom.Game.Level;
using Numbloom.Game.Core.Events;
using Numbloom.Game.Core.Profile;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;
using TutorialType = Numbloom.Game.Core.Profile.PlayerProfile.TutorialType;

namespace Numbloom.Game.Tools;

/// <summary>One drag: the cells the finger passes, from the picked tile's cell to where it lets go.</summary>
public readonly record struct PlannedMove((int x, int y)[] path, bool merges, int score);

/// <summary>
/// The moves a player can make on a board at rest. A tile that may be picked up is carried along free cells
/// (the air above the columns) and either pushed into an equal tile next to its way, which merges them, or let go
/// on top of a column. Paths are shortest first, so the same board always gives the same moves.
/// </summary>
public static class LegalMoves
{
    private static readonly (int dx, int dy)[] s_sides = [(0, 1), (0, -1), (-1, 0), (1, 0)];

    /// <summary>Whether the tile in <paramref name="slot"/> can be picked up now.</summary>
    public static bool CanPickUp(Board.Board board, Slot slot) =>
        slot.Entity is Cube { m_state: Cube.State.Idle, m_subscribedToTouch: true } && board.CanSlotBeMoved(slot);

    /// <summary>Whether <paramref name="mover"/> would merge into the entity of <paramref name="target"/>.</summary>
    public static bool CanMergeInto(Slot target, Cube mover) =>
        target.Entity is Cube { m_state: Cube.State.Idle } other && other != mover && other.m_strength == mover.m_strength
        && target.Bush == null && target.Cloud == null && other.GetIcicleStrength() < 0 && !other.IsBlockingAnimationPlaying();

    /// <summary>Every move of every tile that can be picked up, merges and empty moves alike (unscored).</summary>
    public static List<PlannedMove> All(Board.Board board)
    {
        var moves = new List<PlannedMove>();
        for (var x = 0; x < board.m_width; x++)
            for (var y = 0; y < board.m_height; y++)
                if (CanPickUp(board, board.m_slots[x, y])) From(board, x, y, moves, (_, _) => 0);
        return moves;
    }

    /// <summary>
    /// The moves of the tile at (<paramref name="sx"/>, <paramref name="sy"/>): a merge into each equal tile it can
    /// reach, and a drop onto each column top it can reach outside its own column; <paramref name="score"/> rates a
    /// merge from the first slot into the second, or refuses it (none).
    /// </summary>
    public static void From(Board.Board board, int sx, int sy, List<PlannedMove> into, Func<Slot, Slot, int?> score)
    {
        if (board.m_slots[sx, sy].Entity is not Cube mover) return;
        int w = board.m_width, h = board.m_height;
        var previous = new (int x, int y)?[w, h];
        var seen = new bool[w, h];
        var merged = new bool[w, h];
        var queue = new Queue<(int x, int y)>();
        queue.Enqueue((sx, sy));
        seen[sx, sy] = true;
        while (queue.Count > 0)
        {
            var (cx, cy) = queue.Dequeue();
            foreach (var (dx, dy) in s_sides)
            {
                int nx = cx + dx, ny = cy + dy;
                if (!board.IsOnBoard(nx, ny) || seen[nx, ny]) continue;
                var slot = board.m_slots[nx, ny];
                if (slot.Entity == null)
                {
                    seen[nx, ny] = true;
                    previous[nx, ny] = (cx, cy);
                    queue.Enqueue((nx, ny));
                    continue;
                }
                if (merged[nx, ny] || !CanMergeInto(slot, mover)) continue;
                merged[nx, ny] = true;
                if (score(board.m_slots[sx, sy], slot) is not { } rating) continue;
                var path = PathTo(previous, sx, sy, cx, cy);
                path.Add((nx, ny));
                into.Add(new PlannedMove(path.ToArray(), true, rating));
            }
        }
        // Drops: a free cell that rests on something, in another column (a tile let go in its own column only falls
        // back). A tile let go on an equal one merges with it: that move is a merge, listed above.
        for (var x = 0; x < w; x++)
        {
            if (x == sx) continue;
            for (var y = 0; y < h; y++)
            {
                if (!seen[x, y] || (y > 0 && board.m_slots[x, y - 1].Entity == null)) continue;
                if (y == 0 || !CanMergeInto(board.m_slots[x, y - 1], mover))
                    into.Add(new PlannedMove(PathTo(previous, sx, sy, x, y).ToArray(), false, 0));
                break;
            }
        }
    }

    private static List<(int x, int y)> PathTo((int x, int y)?[,] previous, int sx, int sy, int x, int y)
    {
        var path = new List<(int x, int y)>();
        (int x, int y)? at = (x, y);
        while (at is { } c && (c.x, c.y) != (sx, sy))
        {
            path.Add(c);
            at = previous[c.x, c.y];
        }
        path.Add((sx, sy));
        path.Reverse();
        return path;
    }
}

/// <summary>
/// A small deterministic player for headless plays: whenever the level takes moves and the board rests, it makes
/// the merge that serves the level's unmet missions most (the tiles a mission asks for, a tile on ice, thorn, a chain
/// or a web, a merge beside a blocker, an icicle or a cloud that a mission counts, a daisy, a bubble), else any merge,
/// shortest way first. With nothing to merge on an untimed level it lets a tile go on another column, which brings
/// the next row. A tutorial step is followed with the move it allows, or tapped away when it allows none. On a bonus
/// level it stops once the coins asked for are in, so the rows fill the board. It looks one move ahead and no further.
/// </summary>
public sealed class MissionPlayer
{
    private readonly HeadlessLevelRig m_rig;
    private readonly List<PlannedMove> m_moves = new();

    public int merges;
    public int emptyMoves;
    public int tutorialSteps;

    /// <summary>On a bonus level, stop merging once the coins asked for are in (off: merge for as long as there is a merge).</summary>
    public bool stopAtBonusTarget = true;

    // After a tutorial step the player looks up for the step that may follow it, as the overlay leads them to.
    private const float LookAfterStep = InGameManager.TutorialFollowUpDelay + 0.2f;
    private double m_lookUntil = double.MinValue;

    public MissionPlayer(HeadlessLevelRig rig) => m_rig = rig;

    private InGameManager Controller => m_rig.Controller;
    private Board.Board Board => m_rig.Board;

    /// <summary>
    /// Plays until the game manager is back in its menu (true) or <paramref name="maxSeconds"/> of game time have
    /// passed (false). Waits between moves are stepped <paramref name="waitFrame"/> seconds at a time.
    /// </summary>
    public bool Play(float maxSeconds, float waitFrame = 0.05f)
    {
        var host = m_rig.host;
        var world = host.World;
        var end = world.Time.time + maxSeconds;
        var frame = host.frameTime;
        try
        {
            while (!m_rig.InMenu && world.Time.time < end)
            {
                if (TryMove()) continue;
                host.frameTime = waitFrame;
                host.Step();
                host.frameTime = frame;
            }
        }
        finally
        {
            host.frameTime = frame;
        }
        return m_rig.InMenu;
    }

    /// <summary>Makes one move when the level takes one now; true when it did.</summary>
    public bool TryMove()
    {
        var c = Controller;
        var now = m_rig.host.World.Time.time;
        if (!c.IsInGame() || !Board.IsIdle() || !m_rig.Settled() || (now < m_lookUntil && !c.m_hasActiveTutorial)) return false;
        var level = c.gameLevel;
        if (level == null) return false;
        PlannedMove? move;
        if (c.m_hasActiveTutorial)
        {
            move = Choose(level, c.m_activeTutorialType);
            m_lookUntil = now + LookAfterStep;
            if (move == null)
            {
                if (!TapAwayStep(c)) return false;
                tutorialSteps++;
                return true;
            }
            tutorialSteps++;
        }
        else
        {
            if (stopAtBonusTarget && level.HasBonusMission() && BonusCollected(level)) return false;
            move = Choose(level, TutorialType.None);
            if (move == null) return false;
        }
        m_rig.Move(move.Value.path);
        if (move.Value.merges) merges++;
        else emptyMoves++;
        return true;
    }

    /// <summary>A step that names no piece to move is an overlay the player taps away.</summary>
    private static bool TapAwayStep(InGameManager c)
    {
        var step = c.m_activeTutorialType;
        if (c.m_tutorialAllowedCubes.TryGetValue(step, out var allowed) && allowed.Count > 0) return false;
        PlayerManager.Instance?.CompleteTutorial(step);
        EventsManager.RaiseOnShowTutorial(step, true);
        return true;
    }

    private bool BonusCollected(GameLevel level)
    {
        var want = 0;
        foreach (var m in level.missions ?? [])
            if (m != null && m.type == MissionType.Bonus) want = Math.Max(want, m.requirement);
        return Controller.extraCoinToAward >= want;
    }

    /// <summary>The move to make now, or none; with a tutorial step shown, only the move the step allows.</summary>
    public PlannedMove? Choose(GameLevel level, TutorialType step)
    {
        var board = Board;
        var c = Controller;
        m_moves.Clear();
        for (var x = 0; x < board.m_width; x++)
        {
            for (var y = 0; y < board.m_height; y++)
            {
                var slot = board.m_slots[x, y];
                if (!LegalMoves.CanPickUp(board, slot) || !c.IsAllowedToDrag(slot.Entity!) || !c.IsAllowedToDragInTutorial(slot.Entity!)) continue;
                LegalMoves.From(board, x, y, m_moves, (from, target) => c.IsAllowedToMergeInTutorial(target.Entity!) ? Score(from, target) : null);
            }
        }

        // A merge that serves no mission only lowers the board, which keeps obstacles higher up out of reach: such
        // merges wait until a column grows tall. A tutorial step's move and a bonus level's coins always serve.
        var anyMerge = step != TutorialType.None || level.HasBonusMission() || TallestColumn() >= TallRows;
        PlannedMove? best = null;
        var bestScore = int.MinValue;
        foreach (var m in m_moves)
        {
            if (!m.merges) continue;
            var rating = m.score > 1 ? 1000 * m.score : anyMerge ? ColumnHeight(m.path[0].x) : int.MinValue;
            if (rating == int.MinValue) continue;
            rating -= m.path.Length;
            if (rating > bestScore)
            {
                bestScore = rating;
                best = m;
            }
        }
        if (best != null || step != TutorialType.None || level.IsTimeEnabled()) return best;

        // Nothing worth merging on an untimed level: a drop elsewhere brings the next row. Best beside an equal tile,
        // then from high up onto a low column.
        var bestDrop = int.MinValue;
        foreach (var m in m_moves)
        {
            if (m.merges) continue;
            var s = DropScore(m);
            if (s > bestDrop)
            {
                bestDrop = s;
                best = m;
            }
        }
        return best;
    }

    /// <summary>Tiles in a column from which plain merges start, to keep the board from filling.</summary>
    public const int TallRows = 5;

    private int ColumnHeight(int x)
    {
        var board = Board;
        for (var y = board.m_height - 1; y >= 0; y--)
            if (board.m_slots[x, y].Entity != null) return y + 1;
        return 0;
    }

    private int TallestColumn()
    {
        var tallest = 0;
        for (var x = 0; x < Board.m_width; x++) tallest = Math.Max(tallest, ColumnHeight(x));
        return tallest;
    }

    private int DropScore(PlannedMove m)
    {
        var board = Board;
        var (sx, sy) = m.path[0];
        var (x, y) = m.path[^1];
        var value = board.m_slots[sx, sy].Entity?.GetStrength() ?? 0;
        var score = 10 * sy - y;
        foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1) })
            if (board.IsOnBoard(nx, ny) && board.m_slots[nx, ny].Entity is Cube c && c.m_strength == value) score += 100;
        return score;
    }

    // ---- what a merge is worth ----

    private bool Wanted(MissionType type)
    {
        var missions = Controller.gameLevel?.missions;
        if (missions == null) return false;
        for (var i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m != null && m.type == type && Controller.GetRemovalCount(type) < Controller.MissionThreshold(i)) return true;
        }
        return false;
    }

    private int Score(Slot from, Slot target)
    {
        var c = Controller;
        var mover = (Cube)from.Entity!;
        var tile = (Cube)target.Entity!;
        var value = mover.m_strength;
        var score = 1;
        const int Hit = 80;

        var missions = c.gameLevel?.missions ?? [];
        for (var i = 0; i < missions.Length; i++)
        {
            var m = missions[i];
            if (m == null || m.type != MissionType.Cube || c.GetCompletedMissionTiles(m.block) >= c.MissionThreshold(i)) continue;
            var wanted = m.block + 1;
            if (value == wanted) score += 100;
            else if (value == wanted - 1) score += 30;
            else if (value < wanted) score += 5 + value;
        }

        var blocked = target.Web != null || target.Chain != null;
        if (target.Ice != null && Wanted(target.Ice.m_strength > 0 ? MissionType.DoubleIce : MissionType.Ice)) score += Hit;
        else if (target.Ice != null && Wanted(MissionType.Ice)) score += Hit / 2;
        if (target.Thorn != null && Wanted(target.Thorn.m_strength > 0 ? MissionType.DoubleThorn : MissionType.Thorn)) score += Hit;
        else if (target.Thorn != null && Wanted(MissionType.Thorn)) score += Hit / 2;
        if (target.Cookie != null && (target.Ice != null || target.Thorn != null || target.Chain != null) && Wanted(MissionType.Cookie))
            score += Hit;
        if (target.Chain != null && Wanted(MissionType.Chain)) score += Hit;
        if (target.Web != null && Wanted(MissionType.Web)) score += Hit;
        if (mover.HasDaisy() && Wanted(MissionType.Daisy)) score += Hit;
        if (tile.HasDaisy() && !blocked && Wanted(MissionType.Daisy)) score += Hit;
        if (tile.HasBubble() && Wanted(MissionType.Bubble)) score += Hit;
        if (blocked) return score;

        var board = Board;
        foreach (var (nx, ny) in new[] { (target.X - 1, target.Y), (target.X + 1, target.Y), (target.X, target.Y - 1), (target.X, target.Y + 1) })
        {
            if (!board.IsOnBoard(nx, ny)) continue;
            var n = board.m_slots[nx, ny];
            if (n == from) continue;
            if (n.Cloud != null && n.Cloud.m_state is Cloud.State.Idle or Cloud.State.Move && Wanted(MissionType.Cloud)) score += Hit;
            var e = n.Entity;
            if (e == null || n.Web != null || n.Chain != null) continue;
            if (e.GetIcicleStrength() >= 0 && Wanted(MissionType.Icicle)) score += Hit;
            if (e is Blocker b && n.Bush == null && n.Cloud == null && BlockerMission(b) is { } kind && Wanted(kind)) score += Hit;
        }
        return score;
    }

    private static MissionType? BlockerMission(Blocker b) => b.GetEntityType() switch
    {
        BoardEntity.BoardEntityType.Jug => MissionType.Jug,
        BoardEntity.BoardEntityType.Bird => MissionType.Bird,
        BoardEntity.BoardEntityType.Biscuit => MissionType.Biscuit,
        BoardEntity.BoardEntityType.Twine => MissionType.Twine,
        BoardEntity.BoardEntityType.Box => MissionType.Box,
        _ => null,
    };
}
