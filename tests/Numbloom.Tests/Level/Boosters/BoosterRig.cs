using System.Numerics;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Level.Boosters;
using Numbloom.Tests.Level.Controller;
using static Numbloom.Tests.Level.Controller.LevelHarness;
using BoosterType = Numbloom.Game.Core.Profile.PlayerProfile.BoosterType;

namespace Numbloom.Tests.Level.Boosters;

/// <summary>A headless level with the booster bar, and the player's finger on its pieces.</summary>
internal static class BoosterRig
{
    // Row 0 then row 1, left to right; nothing is a mission, so the level never ends by itself.
    public static readonly int[] StartRows = [1, 2, 3, 4, 5, 6, 1, 3, 4, 5, 6, 2];

    /// <summary>
    /// A level on the start rows above with the given stocks, played until it rests in play. No row is forced on a
    /// board left without merges, so the board stays as the boosters leave it.
    /// </summary>
    public static LevelHarness Start(int playerLevel = 10, int line = 3, int bomb = 3, int hammer = 3,
        Action<PlayerProfile>? profile = null)
    {
        var h = new LevelHarness(FixedLevel(StartRows, missions: Tiles(20, 1)), playerLevel,
            r => r.values["forceSpawnOnEmptyBoard"] = "false");
        var p = h.Profile;
        p.BoosterAmount[BoosterType.HorizontalLine] = line;
        p.BoosterAmount[BoosterType.Bomb] = bomb;
        p.BoosterAmount[BoosterType.Hammer] = hammer;
        profile?.Invoke(p);
        h.StartLevel();
        return h;
    }

    public static BoosterController Slot(this LevelHarness h, BoosterType type) => h.scene.boosterBar[type];

    /// <summary>The piece's resting place on the bar, on the canvas.</summary>
    public static Vector2 PieceScreen(this LevelHarness h, BoosterType type)
    {
        var p = h.Slot(type).m_boosterParent!.position;
        return h.Canvas(p.X, p.Y);
    }

    /// <summary>The finger takes the slot's piece and moves it, in small steps, to a world point; then lifts (or not).</summary>
    public static void DragPiece(this LevelHarness h, BoosterType type, Vector2 toWorld, bool release = true)
    {
        var from = h.PieceScreen(type);
        var to = h.Canvas(toWorld.X, toWorld.Y);
        h.host.PointerDown(from);
        h.host.Step();
        const int steps = 30;
        for (var i = 1; i <= steps; i++)
        {
            h.host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            h.host.Step();
        }
        if (!release) return;
        h.host.PointerUp(to);
        h.host.Step();
    }

    /// <summary>The centre of a board cell as a world point.</summary>
    public static Vector2 Cell(this LevelHarness h, int x, int y)
    {
        var c = h.Board.SlotWorldCentre(x, y);
        return new Vector2(c.X, c.Y);
    }

    /// <summary>The rectangle of a slot's tap target on the canvas, as the player would tap it.</summary>
    public static Vector2 SlotScreen(this LevelHarness h, BoosterType type)
    {
        var p = h.Slot(type).transform.position;
        return new Vector2(p.X, p.Y);
    }
}
