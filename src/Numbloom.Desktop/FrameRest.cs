using System.Runtime.InteropServices;

namespace Numbloom.Desktop;

/// <summary>
/// Sleeps the window's thread until shortly before the next frame is due. The frame loop's own wait sleeps whole
/// milliseconds only while two or more are left and spins through the rest, which at rest is a processor kept busy
/// doing nothing for up to two milliseconds a frame; a precise sleep first leaves it a fraction of one to spin.
/// </summary>
internal static class FrameRest
{
    /// <summary>How long before the frame is due the sleep ends: the frame loop's spin takes it exactly from there.</summary>
    public const double MarginSeconds = 0.0004;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long sec;
        public long nsec;
    }

    [DllImport("libc", EntryPoint = "nanosleep", SetLastError = true)]
    private static extern int NanoSleep(in TimeSpec request, out TimeSpec remaining);

    private const int EINTR = 4;

    private static bool s_noNanoSleep = !OperatingSystem.IsLinux();

    /// <summary>How long to sleep now for a frame whose tick began at <paramref name="tickStarted"/> (seconds on one clock).</summary>
    public static double SleepFor(double tickStarted, double frameSeconds, double now) =>
        tickStarted < 0 || frameSeconds <= 0 ? 0 : Math.Max(0, tickStarted + frameSeconds - MarginSeconds - now);

    /// <summary>Sleeps about <paramref name="seconds"/> (never much longer; nothing for zero or less).</summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        if (!s_noNanoSleep)
        {
            try
            {
                var ts = new TimeSpec { sec = (long)seconds, nsec = (long)((seconds - Math.Floor(seconds)) * 1e9) };
                // The runtime's own signals (a collection stopping threads) cut a sleep short: sleep the rest.
                for (var tries = 0; NanoSleep(in ts, out var left) != 0 && Marshal.GetLastPInvokeError() == EINTR && tries < 100; tries++) ts = left;
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_noNanoSleep = true;
            }
        }
        // Whole milliseconds only: a shorter wait is left to the frame loop.
        var ms = (int)Math.Floor(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }
}
