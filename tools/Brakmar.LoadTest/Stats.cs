/*
 * Counts request latencies from concurrent callers in a histogram, then turns the counts into
 * throughput and percentiles. Request, Refused and Error update shared counters atomically.
 * Figures scans them with plain reads, so call it after recording ends to get one consistent set.
 */
using System.Collections.Concurrent;

namespace Brakmar.LoadTest;

/// <summary>Latencies of measured requests in a fixed histogram (10 µs buckets up to 2 s), and counters.</summary>
public sealed class Stats
{
    const double BucketMs = 0.01;
    const int Buckets = 200_000;
    /// <summary>
    /// The extra last slot gathers latencies of 2 s or more.
    /// </summary>
    readonly long[] _histogram = new long[Buckets + 1];
    long _plays, _steps, _refused, _errors;
    readonly ConcurrentDictionary<string, long> _errorKinds = new();

    public void Request(double ms, bool isPlay)
    {
        // Capping before the cast keeps a huge latency inside the array; 1.234 ms falls in bucket
        // 123.
        var bucket = (int)Math.Min(Buckets, ms / BucketMs);
        Interlocked.Increment(ref _histogram[bucket]);
        if (isPlay) Interlocked.Increment(ref _plays); else Interlocked.Increment(ref _steps);
    }

    public void Refused() => Interlocked.Increment(ref _refused);

    public void Error(string what)
    {
        Interlocked.Increment(ref _errors);
        _errorKinds.AddOrUpdate(what, 1, (_, n) => n + 1);
    }

    public IEnumerable<(string, long)> ErrorKinds() => _errorKinds.OrderByDescending(e => e.Value).Take(10).Select(e => (e.Key, e.Value));

    public sealed record Result(long Plays, long Steps, double PlaysPerSecond, double P50Ms, double P90Ms, double P99Ms, double P999Ms, double MaxMs, long Refused, long Errors);

    public Result Figures(double seconds)
    {
        var total = _histogram.Sum();
        double Quantile(double q)
        {
            if (total == 0) return 0;
            // Ranks count from one: with 5 samples the median is the 3rd smallest, as 2.5 rounds
            // up.
            var rank = (long)Math.Ceiling(q * total);
            long seen = 0;
            for (var i = 0; i <= Buckets; i++)
            {
                seen += _histogram[i];
                // Returns the bucket's upper edge: bucket 123 reads as 1.24 ms, the overflow slot
                // as 2000.01 ms.
                if (seen >= rank) return (i + 1) * BucketMs;
            }
            return Buckets * BucketMs;
        }
        var max = 0.0;
        for (var i = Buckets; i >= 0; i--) if (_histogram[i] > 0) { max = (i + 1) * BucketMs; break; }
        // Feature steps are plays too: each is one durable decision of the machine.
        var plays = _plays + _steps;
        return new Result(plays, _steps, seconds > 0 ? plays / seconds : 0, Quantile(0.50), Quantile(0.90), Quantile(0.99), Quantile(0.999), max, _refused, _errors);
    }
}
