using System.Diagnostics.Metrics;
using System.Diagnostics.Tracing;

namespace Brakmar.Server.Hosting;

/// <summary>
/// The collector as the runtime's own events describe it: the GC-handle count after each collection and every
/// pause (from suspending the threads to resuming them). Handles are scanned by every collection, gen0
/// included, so a count that only grows lengthens every pause; neither figure is among the runtime's counters.
/// The handle count is the runtime's running tally, which drifts over hours (up under the server collector); a
/// heap dump's handle table (dotnet-dump, gchandles) is the true count.
/// </summary>
public sealed class RuntimeGauges : EventListener
{
    const int GCRestartEEEnd = 3, GCHeapStats = 4, GCSuspendEEBegin = 9;
    const long GCKeyword = 0x1;

    // One per process: the collector is the process's, and listeners made and dropped per server (as tests do,
    // many at once) can hang the runtime's event dispatch.
    static readonly Lazy<RuntimeGauges> Shared = new(() => new RuntimeGauges());
    static readonly Meter SharedMeter = new(ServerMetrics.MeterName);

    readonly Histogram<double>? _pauses;
    long _handles = -1, _suspendedAt, _longestTicks;
    readonly bool _ready;

    /// <summary>The process's listener, started on first use; its instruments are on the meter "Brakmar.Server".</summary>
    public static RuntimeGauges Start() => Shared.Value;

    RuntimeGauges()
    {
        _pauses = SharedMeter.CreateHistogram("brakmar.gc.pause.duration", "s", "Each pause of the collector, threads suspended to resumed",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = ServerMetrics.LatencyBounds });
        SharedMeter.CreateObservableGauge("brakmar.gc.handles", () => Interlocked.Read(ref _handles), "{handle}",
            "GC handles after the last collection");
        // Counted exactly at each scrape: the runtime's own counter, and this one counted loosely, stood still in the
        // runs after a busy one.
        SharedMeter.CreateObservableCounter("brakmar.gc.allocated", () => GC.GetTotalAllocatedBytes(precise: true), "By",
            "Bytes allocated on the managed heap since the process started");
        _ready = true;
    }

    /// <summary>GC handles after the last collection, or −1 before the first one.</summary>
    public long Handles => Interlocked.Read(ref _handles);

    /// <summary>The longest pause since start, in milliseconds.</summary>
    public double LongestPauseMillis => (double)Interlocked.Read(ref _longestTicks) / TimeSpan.TicksPerMillisecond;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Informational, (EventKeywords)GCKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Events may arrive while the base constructor runs, before the instruments exist.
        if (!_ready) return;
        switch (e.EventId)
        {
            // The runtime's events reach a listener later, on a thread of their own: time them by their stamps.
            case GCSuspendEEBegin:
                Interlocked.Exchange(ref _suspendedAt, e.TimeStamp.Ticks);
                break;
            case GCRestartEEEnd:
                var start = Interlocked.Exchange(ref _suspendedAt, 0);
                if (start == 0) break;
                var ticks = e.TimeStamp.Ticks - start;
                if (ticks < 0) break;
                for (var seen = Interlocked.Read(ref _longestTicks); ticks > seen; seen = Interlocked.Read(ref _longestTicks))
                    if (Interlocked.CompareExchange(ref _longestTicks, ticks, seen) == seen) break;
                _pauses!.Record((double)ticks / TimeSpan.TicksPerSecond);
                break;
            case GCHeapStats:
                var i = e.PayloadNames?.IndexOf("GCHandleCount") ?? -1;
                // The runtime keeps this count by adding and taking away, and it drifts (below zero under the
                // workstation collector): read as signed, a drift shows as a small negative, not four billion.
                if (i >= 0 && e.Payload![i] is { } count)
                    Interlocked.Exchange(ref _handles, count is uint raw ? unchecked((int)raw) : Convert.ToInt64(count));
                break;
        }
    }
}
