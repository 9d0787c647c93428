/*
 * Takes a blocker from the scene's pool, readies it in a cell and follows it until it rests or
 * breaks. Tests call Place, then BoardFixture.SettleSpawns, then hit the blocker and call Settle.
 * The board's entity list decides whether it is still in play.
 */
using Numbloom.Engine;
using Numbloom.Game.Board;

namespace Numbloom.Tests.Board.Blockers;

/// <summary>Puts blockers of a chosen strength on a fixture board and waits for them to open.</summary>
internal static class BlockerBoard
{
    /// <summary>
    /// A negative strength picks the kind's default: 1 for a jug or bird, 2 for a biscuit. Zero is
    /// a real strength and is passed on; a twine or box ignores the argument.
    /// </summary>
    public static Blocker Place(BoardFixture f, int x, int y, char kind, int strength = -1)
    {
        var pool = kind switch { 'J' => "Jug", 'B' => "Bird", 'S' => "Biscuit", 'T' => "Twine", 'X' => "Box", _ => throw new ArgumentException(kind.ToString()) };
        var go = f.scene.pools.GetObjectFromPool(pool)!;
        go.transform.SetParent(f.Board.transform, false);
        go.transform.localPosition = f.Board.SlotLocalCentre(x, y);
        var blocker = go.GetComponent<Blocker>()!;
        switch (blocker)
        {
            case Jug j: j.Init(f.Board, strength < 0 ? 1 : strength); break;
            case Bird b: b.Init(f.Board, strength < 0 ? 1 : strength); break;
            case Biscuit s: s.Init(f.Board, strength < 0 ? 2 : strength); break;
            case Twine t: t.Init(f.Board); break;
            case Box o: o.Init(f.Board); break;
        }
        // OnBoard and BoardFixture.AllSettled read this list, so a blocker left out of it would
        // count as gone.
        f.Board.m_entities.Add(blocker);
        blocker.Spawn(0, null);
        return blocker;
    }

    public static bool OnBoard(BoardFixture f, Blocker b) => f.Board.m_entities.Contains(b);

    /// <summary>Steps until the blocker rests again or has left the board.</summary>
    public static void Settle(BoardFixture f, Blocker b) =>
        Assert.True(f.host.StepUntil(() => !OnBoard(f, b) || b.m_state == Blocker.State.Idle, 3f), $"{b.GetType().Name} stuck in {b.m_state}");

    /// <summary>A generator that always answers the same fraction.</summary>
    public sealed class FixedRandom(float fraction) : IRandom
    {
        /// <summary>
        /// The 0.9999 keeps a fraction of 1 below max: Range(0, 3) gives (int)2.9997 = 2. An empty
        /// range gives min.
        /// </summary>
        public int Range(int min, int max) => max <= min ? min : min + (int)(fraction * (max - min) * 0.9999f);
        public float Range(float min, float max) => min + fraction * (max - min);
        public float value => fraction;
    }
}
