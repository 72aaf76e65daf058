/*
 * Runs a step many times and prints one line of timing and allocation figures for it. Measure
 * first makes untimed warm-up calls, then times single calls into an array, which it sorts to read
 * off the percentiles. The byte and collection counters are read just outside the timed loop, so
 * warm-up work stays out of them.
 */
using System.Diagnostics;
using System.Globalization;

/// <summary>Times one kind of frame work: median, 99th percentile and worst microseconds, bytes allocated per frame.</summary>
internal static class FrameBench
{
    public static void Measure(string what, Action step, int frames, int warmup, int width = 24)
    {
        // Warm-up calls let first-call costs such as JIT compilation fall outside the samples.
        for (int i = 0; i < warmup; i++) step();
        // Allocated before the byte counter is read, so the array does not count as the step's
        // memory. There must be at least one frame, since the last sample is read below.
        var samples = new double[frames];
        // Counts this thread only: what a step allocates on other threads does not show.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gcs = GC.CollectionCount(0) - gcBefore;
        Array.Sort(samples);
        // Nearest rank on the sorted samples: for 3000 frames the median is index ceil(0.5 * 3000)
        // - 1 = 1499.
        double P(double q) => samples[Math.Min(samples.Length - 1, (int)Math.Ceiling(q * samples.Length) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what.PadRight(width)} median {P(0.5),8:0.0} us   p99 {P(0.99),8:0.0} us   max {samples[^1],8:0.0} us   alloc {(double)alloc / frames,8:0.0} B/frame   gen0 GCs {gcs}   ({frames} frames)"));
    }
}
