namespace Numbloom.Engine;

/// <summary>
/// The stretch of a frame in which its draw list is built. Nothing the game does runs then, so a rect transform's
/// rectangle and local matrix stay as they are: each is worked out once in the pass rather than once for every
/// descendant that asks (a rectangle follows its parent's, so a deep hierarchy asked leaf by leaf costs the square
/// of its depth). Any change to a transform in the pass starts a new stamp, so nothing kept from before it is used.
/// </summary>
internal static class DrawPass
{
    // The stamp of the pass this thread is in, 0 outside one. Stamps come from one counter, so a value kept by a
    // transform in an earlier pass, or on another thread's world, never matches the current one.
    [ThreadStatic] private static int t_stamp;
    private static int s_last;

    internal static int stamp => t_stamp;

    /// <summary>Starts a pass on this thread; give the result to <see cref="End"/>.</summary>
    internal static int Begin()
    {
        var outer = t_stamp;
        t_stamp = Next();
        return outer;
    }

    internal static void End(int outer) => t_stamp = outer;

    /// <summary>A transform changed: what was kept in this pass is no longer the truth.</summary>
    internal static void Changed()
    {
        if (t_stamp != 0) t_stamp = Next();
    }

    private static int Next()
    {
        int next;
        do next = Interlocked.Increment(ref s_last);
        while (next == 0);
        return next;
    }
}
