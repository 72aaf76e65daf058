using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brakmar.Engine.Windowing;

/// <summary>
/// Sleeps until a moment of the monotonic clock (Linux): the kernel wakes the thread at that moment, within its
/// timer slack (about 50 µs), however long the sleep, so the frame loop need not spin to be on time.
/// </summary>
internal static class MonotonicSleep
{
    private const int ClockMonotonic = 1, AbsoluteTime = 1, Interrupted = 4;
    private static bool s_broken;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec now);

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, in TimeSpec until, IntPtr remaining);

    /// <summary>Sleeps until that <see cref="Stopwatch"/> timestamp; false when this system cannot (nothing slept).</summary>
    public static bool Until(long timestamp)
    {
        if (s_broken) return false;
        try
        {
            long left = timestamp - Stopwatch.GetTimestamp();
            if (left <= 0) return true;
            if (ClockGetTime(ClockMonotonic, out var now) != 0) { s_broken = true; return false; }
            long ns = now.Nanoseconds + left * 1_000_000_000L / Stopwatch.Frequency;
            var until = new TimeSpec { Seconds = now.Seconds + ns / 1_000_000_000L, Nanoseconds = ns % 1_000_000_000L };
            int rc;
            while ((rc = ClockNanosleep(ClockMonotonic, AbsoluteTime, in until, IntPtr.Zero)) == Interrupted) { }
            if (rc != 0) s_broken = true;
            return rc == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            s_broken = true;
            return false;
        }
    }
}
