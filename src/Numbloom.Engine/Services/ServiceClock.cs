namespace Numbloom.Engine;

/// <summary>
/// Runs service answers on the game's thread after a delay on the world's unscaled clock, without a scene object:
/// a waiting answer re-queues itself on the main-thread queue once per frame until it is due.
/// </summary>
public static class ServiceClock
{
    /// <summary>Runs <paramref name="action"/> at the start of the first frame at least <paramref name="seconds"/> from now (0: the next frame).</summary>
    public static void After(GameWorld world, double seconds, Action action)
    {
        var due = world.Time.unscaledTime + Math.Max(0, seconds);
        void Check()
        {
            if (world.Time.unscaledTime + 1e-9 >= due) action();
            else world.MainThread.Post(Check);
        }
        world.MainThread.Post(Check);
    }

    /// <summary>Runs <paramref name="action"/> at the start of the next frame.</summary>
    public static void NextFrame(GameWorld world, Action action) => world.MainThread.Post(action);
}
