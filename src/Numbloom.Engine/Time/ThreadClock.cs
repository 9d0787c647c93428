using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Numbloom.Engine;

/// <summary>The calling thread's own CPU time, for frame-cost figures that leave other threads' work out.</summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long sec;
        public long nsec;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>CPU time of this thread in milliseconds (wall time where the thread clock is not available).</summary>
    public static double CpuMilliseconds()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        try
        {
            if (OperatingSystem.IsLinux() && ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var ts) == 0)
                return ts.sec * 1000.0 + ts.nsec / 1e6;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }
}
