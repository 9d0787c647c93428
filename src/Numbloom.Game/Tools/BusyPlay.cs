using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Level;
using MissionType = Numbloom.Game.Level.GameLevelMission.MissionType;

namespace Numbloom.Game.Tools;

/// <summary>
/// A level with every obstacle kind, every blocker kind in the rows and tile attachments, whose missions never
/// finish and whose rows wait for the board to rest: the frame-cost benchmarks play it, headless and in the window.
/// </summary>
public static class BusyLevel
{
    /// <summary>The player's level while it is played (past the tutorials and the booster reminders of the first levels).</summary>
    public const int PlayerLevel = 10;

    /// <summary>
    /// The benchmarks' returning player, stored as a player coming back has it (past the tutorials, lives to refill),
    /// unless a profile is stored already. False when there was one.
    /// </summary>
    public static bool StoreReturningPlayer(IPreferences prefs)
    {
        if (prefs.HasKey(Core.Profile.PlayerManager.ProfileKey)) return false;
        var profile = new Core.Profile.PlayerProfile(5) { Level = PlayerLevel, Lives = 2, LanguageSet = true };
        for (var t = Core.Profile.PlayerProfile.TutorialType.Merge1; t < Core.Profile.PlayerProfile.TutorialType.All; t++) profile.Tutorial[t] = true;
        prefs.SetString(Core.Profile.PlayerManager.ProfileKey, Core.Profile.PlayerProfile.Serialize(profile));
        prefs.Save();
        return true;
    }

    /// <summary>The benchmarks' player has grown a flower, so the flower screen has one to show.</summary>
    public static void GiveFirstFlower()
    {
        var player = Core.Profile.PlayerManager.Instance;
        var flowers = Meta.Flowers.FlowersManager.Instance?.GetFlowers();
        if (player?.playerProfile == null || flowers is not { Count: > 0 } || player.IsFlowerUnlocked(flowers[0].flowerId)) return;
        player.UnlockFlower(flowers[0].flowerId);
    }

    public static GameLevel Build()
    {
        var level = new GameLevel
        {
            initialStrength = 8,
            roundDuration = 1000f,
            timeEnabled = false,
            hintInterval = 3f,
            tileProbability = new float[GameLevel.TileStrengths],
            missions = [new GameLevelMission(MissionType.Cube, 3, 100000), new GameLevelMission(MissionType.Cube, 4, 100000)],
            ice = [new IceDef { x = 0, y = 0, strength = 1 }, new IceDef { x = 1, y = 0, strength = 0 }, new IceDef { x = 0, y = 1, strength = 0 }],
            thorn = [new ThornDef { x = 3, y = 0, strength = 1 }, new ThornDef { x = 4, y = 0, strength = 0 }],
            chain = [new ChainDef { x = 5, y = 0, strength = 1 }, new ChainDef { x = 5, y = 1, strength = 0 }],
            web = [new WebDef { x = 2, y = 1 }],
            bush = [new BushDef { x = 3, y = 2 }],
            cloud = [new CloudDef { paths = [new IntVector2(4, 3), new IntVector2(5, 3)] }],
            cookies = [new CookieDef { id = Guid.NewGuid(), slots = new[,] { { 0, 3 }, { 1, 3 }, { 0, 2 }, { 1, 2 } } }],
            bubbleRows = 2,
            bubbleAmount = 2,
            icicleRows = 2,
            icicleAmount = 2,
            daisyRows = 2,
            daisyAmount = 2,
            twineRows = 2,
            twineAmount = 1,
            biscuitRows = 2,
            biscuitAmount = 1,
            jugRows = 2,
            jugAmount = 1,
            birdRows = 2,
            birdAmount = 1,
            boxRows = 2,
            boxAmount = 1,
        };
        for (var i = 0; i < 8; i++) level.tileProbability[i] = 1f;
        return level;
    }
}

/// <summary>The busy play's drags: one across frames, so the frame loop can be timed one step at a time.</summary>
internal sealed class BusyDragger
{
    private readonly Random m_rng;
    private readonly Queue<(PointerEventKind kind, Vector2 at)> m_pending = new();

    public BusyDragger(int seed) => m_rng = new Random(seed);

    public bool Busy => m_pending.Count > 0;

    /// <summary>
    /// Queues a drag of a random idle tile: onto a neighbour cell that is empty or holds the same value, or, for a
    /// tile with free space above, up one row and across onto the top of a neighbour column. The points go through
    /// <paramref name="camera"/>, the board's picking camera.
    /// </summary>
    public bool Plan(Numbloom.Game.Board.Board board, Camera camera)
    {
        for (var attempt = 0; attempt < 60; attempt++)
        {
            var x = m_rng.Next(board.m_width);
            var y = m_rng.Next(board.m_height);
            if (board.m_slots[x, y].Entity is not Cube { m_state: Cube.State.Idle } cube) continue;
            var tx = x + (m_rng.Next(2) == 0 ? -1 : 1);
            if (tx < 0 || tx >= board.m_width) continue;
            var target = board.m_slots[tx, y].Entity;
            if (target == null || (target is Cube other && other.m_strength == cube.m_strength))
            {
                Queue(camera, board.SlotWorldCentre(x, y), board.SlotWorldCentre(tx, y));
                return true;
            }
            if (y + 1 < board.m_height && board.m_slots[x, y + 1].Entity == null && board.m_slots[tx, y + 1].Entity == null)
            {
                Queue(camera, board.SlotWorldCentre(x, y), board.SlotWorldCentre(x, y + 1), board.SlotWorldCentre(tx, y + 1));
                return true;
            }
        }
        return false;
    }

    private void Queue(Camera camera, params Vector3[] path)
    {
        m_pending.Enqueue((PointerEventKind.Down, Canvas(camera, path[0])));
        for (var i = 1; i < path.Length; i++)
        {
            const int steps = 7; // one cell in steps of under 0.15 units
            for (var k = 1; k <= steps; k++)
                m_pending.Enqueue((PointerEventKind.Move, Canvas(camera, Vector3.Lerp(path[i - 1], path[i], k / (float)steps))));
        }
        m_pending.Enqueue((PointerEventKind.Up, Canvas(camera, path[^1])));
    }

    private static Vector2 Canvas(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Injects the next pointer event of the drag, if any; one a frame.</summary>
    public void Feed(InputState input)
    {
        if (m_pending.TryDequeue(out var e)) input.InjectPointer(e.kind, e.at);
    }
}

/// <summary>
/// Busy play, one frame at a time, before the frame runs: every 45 frames the free cells of a resting board are
/// filled, every 240 frames a large bomb, a line, a hammer and a spawned booster go off at 60-frame spacing, and
/// every 20 frames a drag starts when none is under way.
/// </summary>
public sealed class BusyPlay
{
    private readonly Random m_rng;
    private readonly BusyDragger m_dragger;
    private bool m_refillDue;

    public int booms;
    public int drags;
    public int tilesPlaced;

    public BusyPlay(int seed = 11, int dragSeed = 5)
    {
        m_rng = new Random(seed);
        m_dragger = new BusyDragger(dragSeed);
    }

    /// <summary>The moves of frame <paramref name="frame"/> on <paramref name="board"/>, seen through its picking camera.</summary>
    public void Act(int frame, Numbloom.Game.Board.Board board, Camera camera, InputState input)
    {
        if (frame % 45 == 0) m_refillDue = true;
        if (m_refillDue && Fill(board) is var placed and >= 0)
        {
            tilesPlaced += placed;
            m_refillDue = false;
        }
        var at = board.SlotWorldCentre(m_rng.Next(board.m_width), m_rng.Next(board.m_height));
        switch (frame % 240)
        {
            case 60: board.ExplodeLargeBomb(at); booms++; break;
            case 120: board.ExplodeLine(m_rng.Next(board.m_height)); booms++; break;
            case 180: board.ExplodeHammer(at); booms++; break;
            case 210: board.SpawnRandomBooster(at); booms++; break;
        }
        if (!m_dragger.Busy && frame % 20 == 0 && m_dragger.Plan(board, camera)) drags++;
        m_dragger.Feed(input);
    }

    /// <summary>No entity of the board moves or plays a state of its own.</summary>
    public static bool AtRest(Numbloom.Game.Board.Board board)
    {
        if (!board.IsIdle()) return false;
        foreach (var e in board.m_entities)
        {
            if (e is Cube c && c.m_state is not (Cube.State.Idle or Cube.State.Inactive)) return false;
            if (e is Blocker b && b.m_state != Blocker.State.Idle) return false;
        }
        return true;
    }

    /// <summary>
    /// Fills every free cell with a tile, so the board stays full; only on a board at rest (-1 otherwise), since a
    /// cell is also free while the tile bound for it still falls, and a second tile placed there would get no cell.
    /// </summary>
    private int Fill(Numbloom.Game.Board.Board board)
    {
        if (!AtRest(board)) return -1;
        var placed = 0;
        for (var y = 0; y < board.m_height; y++)
            for (var x = 0; x < board.m_width; x++)
            {
                var slot = board.m_slots[x, y];
                if (slot.Entity != null || slot.Cookie != null || slot.Bush != null || slot.Cloud != null) continue;
                if (BoardSceneBuilder.PlaceTile(board, x, y, m_rng.Next(1, 9), 0f, bubble: m_rng.Next(10) == 0) != null) placed++;
            }
        return placed;
    }
}
