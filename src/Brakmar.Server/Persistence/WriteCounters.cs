namespace Brakmar.Server.Persistence;

/// <summary>Counters of the write lanes, for benchmarks and the operator's log.</summary>
public sealed class WriteCounters
{
    long _batches, _items, _executeTicks, _commitTicks, _late, _slowCommits, _maxCommitTicks, _maxExecuteTicks;
    static readonly long SlowTicks = System.Diagnostics.Stopwatch.Frequency / 200; // 5 ms

    internal void LateDecision() => Interlocked.Increment(ref _late);

    long _unlocked, _fellBack;

    internal void Conditional(int written, int fellBack)
    {
        Interlocked.Add(ref _unlocked, written);
        Interlocked.Add(ref _fellBack, fellBack);
    }

    /// <summary>Plays written without a lock, on condition that the row was still the one they were decided on.</summary>
    public long UnlockedWrites => Interlocked.Read(ref _unlocked);

    /// <summary>Plays that went the locking way after all: their row had changed, or they were refused.</summary>
    public long FellBack => Interlocked.Read(ref _fellBack);

    /// <summary>Updates decided inside the lane because no committed row was known or it had changed.</summary>
    public long LateDecisions => Interlocked.Read(ref _late);

    internal void Add(int items, long executeTicks, long commitTicks)
    {
        Interlocked.Increment(ref _batches);
        Interlocked.Add(ref _items, items);
        Interlocked.Add(ref _executeTicks, executeTicks);
        Interlocked.Add(ref _commitTicks, commitTicks);
        if (commitTicks > SlowTicks) Interlocked.Increment(ref _slowCommits);
        Max(ref _maxCommitTicks, commitTicks);
        Max(ref _maxExecuteTicks, executeTicks);
    }

    static void Max(ref long slot, long value)
    {
        for (var seen = Interlocked.Read(ref slot); value > seen; seen = Interlocked.Read(ref slot))
            if (Interlocked.CompareExchange(ref slot, value, seen) == seen) return;
    }

    static double Millis(long ticks) => ticks * 1e3 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Commits that took over 5 ms (each one holds back every play of its batch).</summary>
    public long SlowCommits => Interlocked.Read(ref _slowCommits);
    public double MaxCommitMillis => Millis(Interlocked.Read(ref _maxCommitTicks));
    public double MaxExecuteMillis => Millis(Interlocked.Read(ref _maxExecuteTicks));

    public long Transactions => Interlocked.Read(ref _batches);
    public long Writes => Interlocked.Read(ref _items);
    public double AverageBatch => Transactions == 0 ? 0 : (double)Writes / Transactions;
    public double ExecuteMicrosPerWrite => Writes == 0 ? 0 : _executeTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / Writes;
    public double CommitMillisPerTransaction => Transactions == 0 ? 0 : _commitTicks * 1e3 / System.Diagnostics.Stopwatch.Frequency / Transactions;

    public override string ToString() =>
        $"{Writes} writes in {Transactions} transactions (average batch {AverageBatch:F1}), " +
        $"{ExecuteMicrosPerWrite:F1} µs per write, commit {CommitMillisPerTransaction:F2} ms " +
        $"(over 5 ms: {SlowCommits}, longest {MaxCommitMillis:F1} ms), longest batch {MaxExecuteMillis:F1} ms, {LateDecisions} decided in the lane" +
        (UnlockedWrites + FellBack > 0 ? $", {UnlockedWrites} written without a lock, {FellBack} locked after all" : "");
}
