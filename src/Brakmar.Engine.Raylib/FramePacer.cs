using System.Diagnostics;

namespace Brakmar.Engine.Windowing;

/// <summary>
/// Keeps frames on a fixed beat of real time: each frame ends on its own deadline, one period after the last one,
/// so time lost to a late wake-up or a slow frame is made up in the next waits instead of being added to every
/// frame.
/// </summary>
internal sealed class FramePacer
{
    private readonly long _period;
    private long _deadline;
    // Where the system cannot sleep to a deadline to the microsecond, the last few milliseconds are waited for
    // awake, since a sleep for milliseconds may end late.
    private static readonly long SpinTicks = Stopwatch.Frequency / 1000 * 4;
    private const int CatchUpPeriods = 8;

    public FramePacer(int framesPerSecond)
    {
        _period = framesPerSecond > 0 ? Stopwatch.Frequency / framesPerSecond : 0;
        _deadline = Stopwatch.GetTimestamp() + _period;
    }

    public void Wait()
    {
        if (_period == 0) return;
        long now = Stopwatch.GetTimestamp();
        // Late frames are made up by not waiting until the beat is caught again, after a hitch of a busy machine
        // (up to about a tenth of a second); after a longer stall (a scene load) the beat starts again from now
        // instead of hurrying through many frames.
        if (now - _deadline > CatchUpPeriods * _period) _deadline = now;
        if (!OperatingSystem.IsLinux() || !MonotonicSleep.Until(_deadline))
        {
            while (true)
            {
                long left = _deadline - Stopwatch.GetTimestamp();
                if (left <= 0) break;
                if (left > SpinTicks) Thread.Sleep(TimeSpan.FromTicks((left - SpinTicks) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                else Thread.SpinWait(20); // not Thread.Yield: on a busy machine a yield can give the processor away for milliseconds
            }
        }
        _deadline += _period;
    }
}
