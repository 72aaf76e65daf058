/*
 * Counts and times the server's work: plays, refusals, rate limiting, database writes and ledger
 * audits. The constructor creates the instruments once on one meter, and the methods then only
 * record into them, with tags to split the figures. Nothing is kept here to read back; the totals
 * are gathered by whoever listens to the meter. Tag names and instrument names are what dashboards
 * query, so renaming one breaks them.
 */
using System.Diagnostics.Metrics;

namespace Brakmar.Server.Hosting;

/// <summary>
/// The server's own instruments, all on the meter "Brakmar.Server" (other parts of the server add theirs to a
/// meter of the same name, and the exporter takes every instrument of it). Durations are in seconds.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Brakmar.Server";

    /// <summary>
    /// Upper bucket bounds in seconds, ascending as histograms require, and shared with the
    /// collector's pause histogram. They are closest at a few milliseconds: a commit of 0.0035
    /// falls in the bucket that ends at 0.004.
    /// </summary>
    internal static readonly double[] LatencyBounds =
        [0.0005, 0.001, 0.002, 0.003, 0.004, 0.005, 0.0075, 0.01, 0.015, 0.02, 0.03, 0.05, 0.075, 0.1, 0.25, 0.5, 1, 2.5, 5];
    static readonly int[] BatchBounds = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512];

    readonly Meter _meter;
    readonly Counter<long> _plays, _refusals, _rateLimited, _ledgerMismatches, _audits;
    readonly Histogram<double> _commit, _checkpoint;
    readonly Histogram<int> _batch;

    public ServerMetrics(IMeterFactory? factory = null)
    {
        // A factory's meter belongs to that factory; without one, this object owns the meter it
        // makes and Dispose ends it.
        _meter = factory?.Create(MeterName) ?? new Meter(MeterName);
        _plays = _meter.CreateCounter<long>("brakmar.plays", "{play}", "Play-type requests by route and outcome (accepted or refused)");
        _refusals = _meter.CreateCounter<long>("brakmar.refusals", "{request}", "Requests refused with a catalogue code, by code and status");
        _rateLimited = _meter.CreateCounter<long>("brakmar.rate_limited", "{request}", "Requests refused by a rate limit, by budget (address, player, device)");
        _ledgerMismatches = _meter.CreateCounter<long>("brakmar.ledger.mismatches", "{player}", "Players whose ledger does not add up to their balance, found by the periodic audit");
        _audits = _meter.CreateCounter<long>("brakmar.ledger.audits", "{audit}", "Ledger audits run");
        _commit = _meter.CreateHistogram("brakmar.db.commit.duration", "s", "Time of one write transaction's commit",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBounds });
        _checkpoint = _meter.CreateHistogram("brakmar.db.checkpoint.duration", "s", "Time of one SQLite checkpoint",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBounds });
        _batch = _meter.CreateHistogram("brakmar.db.batch.size", "{write}", "Writes committed by one transaction",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = BatchBounds });
    }

    /// <summary>
    /// Each distinct route becomes its own time series, so pass a route pattern from a small fixed
    /// set, not a path holding player codes.
    /// </summary>
    public void Play(string route, bool accepted) =>
        _plays.Add(1, new KeyValuePair<string, object?>("route", route), new KeyValuePair<string, object?>("outcome", accepted ? "accepted" : "refused"));

    public void Refusal(int code, int status) =>
        _refusals.Add(1, new KeyValuePair<string, object?>("code", code), new KeyValuePair<string, object?>("status", status));

    public void RateLimited(string budget) => _rateLimited.Add(1, new KeyValuePair<string, object?>("budget", budget));

    /// <summary>
    /// Call once per transaction: both histograms then hold the same number of samples.
    /// </summary>
    public void Commit(int writes, double seconds)
    {
        _batch.Record(writes);
        _commit.Record(seconds);
    }

    public void Checkpoint(double seconds, string mode) => _checkpoint.Record(seconds, new KeyValuePair<string, object?>("mode", mode));

    /// <summary>
    /// A run without mismatches still counts as an audit, which shows that audits are running.
    /// Mismatches add up over runs: a player still wrong at the next audit is counted again, so 3
    /// and then 3 gives 6.
    /// </summary>
    public void Audit(long mismatches)
    {
        _audits.Add(1);
        if (mismatches > 0) _ledgerMismatches.Add(mismatches);
    }

    public void Dispose()
    {
        _meter.Dispose();
    }
}
