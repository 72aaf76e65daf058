using System.Globalization;
using System.Text.RegularExpressions;

namespace Brakmar.LoadTest;

/// <summary>The collector's figures a server publishes on /metrics (when its Metrics:Prometheus setting is on).</summary>
public sealed partial record ServerGauges(long Handles, long Pauses, double PauseSeconds, SortedDictionary<double, long> Buckets, long Plays)
{
    /// <summary>Bytes the process has allocated on the managed heap; a difference of readings over the plays between them is bytes per play.</summary>
    public double AllocatedBytes { get; init; }
    /// <summary>Processor time the process has used, in seconds; over the run's seconds, the cores it kept busy.</summary>
    public double CpuSeconds { get; init; }
    /// <summary>Write transactions the server's lanes committed.</summary>
    public long Commits { get; init; }

    public long HandlesBefore { get; init; } = -1;
    /// <summary>Plays accepted between the two readings, whoever sent them.</summary>
    public long PlaysInRun { get; init; }
    /// <summary>Null when the readings cannot say (no plays, or a total that did not move, as it once read after a run at full speed).</summary>
    public double? KilobytesPerPlay => PlaysInRun <= 0 || AllocatedBytes <= 0 ? null : AllocatedBytes / PlaysInRun / 1024;
    /// <summary>The upper bound of the histogram bucket that holds the longest pause, in milliseconds.</summary>
    public double LongestPauseBoundMs { get; init; }

    /// <param name="management">a client of the server's management listener, carrying its key</param>
    public static async Task<ServerGauges?> ReadAsync(HttpClient management)
    {
        try
        {
            var text = await management.GetStringAsync("metrics");
            long handles = -1, pauses = 0, plays = 0;
            double sum = 0, allocated = 0, cpu = 0, commits = 0;
            var ownAllocated = false;
            var buckets = new SortedDictionary<double, long>();
            foreach (var line in text.Split('\n'))
            {
                if (line.StartsWith('#')) continue;
                var m = Sample().Match(line);
                if (!m.Success) continue;
                var (name, labels, value) = (m.Groups[1].Value, m.Groups[2].Value, double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                switch (name)
                {
                    case "brakmar_gc_handles": handles = (long)value; break;
                    // Every play the server has accepted since it started, whoever sent it.
                    case "brakmar_plays_total" when labels.Contains("outcome=\"accepted\""): plays += (long)value; break;
                    case "brakmar_gc_pause_duration_seconds_count": pauses = (long)value; break;
                    // The server's own reading first: the runtime's counter stood still in runs after a busy one.
                    case "brakmar_gc_allocated_bytes_total": allocated = value; ownAllocated = true; break;
                    case "dotnet_gc_heap_total_allocated_bytes_total" when !ownAllocated: allocated = value; break;
                    // Reported per mode (user, system); the sum is the process's time.
                    case "dotnet_process_cpu_time_seconds_total": cpu += value; break;
                    case "brakmar_gc_pause_duration_seconds_sum": sum = value; break;
                    case "brakmar_db_commit_duration_seconds_count": commits += value; break;
                    case "brakmar_gc_pause_duration_seconds_bucket":
                        var le = Le().Match(labels).Groups[1].Value;
                        buckets[le == "+Inf" ? double.PositiveInfinity : double.Parse(le, CultureInfo.InvariantCulture)] = (long)value;
                        break;
                }
            }
            return new ServerGauges(handles, pauses, sum, buckets, plays) { AllocatedBytes = allocated, CpuSeconds = cpu, Commits = (long)commits };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
        {
            return null;
        }
    }

    /// <summary>The pauses between an earlier reading and this one.</summary>
    public ServerGauges Since(ServerGauges? before)
    {
        var pauses = Pauses - (before?.Pauses ?? 0);
        var longest = 0.0;
        foreach (var (bound, cumulative) in Buckets)
        {
            var inRun = cumulative - (before?.Buckets.GetValueOrDefault(bound) ?? 0);
            if (inRun >= pauses) { longest = bound * 1e3; break; }
        }
        return this with
        {
            Pauses = pauses,
            PauseSeconds = PauseSeconds - (before?.PauseSeconds ?? 0),
            AllocatedBytes = AllocatedBytes - (before?.AllocatedBytes ?? 0),
            CpuSeconds = CpuSeconds - (before?.CpuSeconds ?? 0),
            Commits = Commits - (before?.Commits ?? 0),
            PlaysInRun = Plays - (before?.Plays ?? 0),
            HandlesBefore = before?.Handles ?? -1,
            LongestPauseBoundMs = pauses == 0 ? 0 : longest,
        };
    }

    [GeneratedRegex(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{[^}]*\})?\s+([-+0-9.eE]+|NaN|\+Inf)")]
    private static partial Regex Sample();

    [GeneratedRegex("le=\"([^\"]+)\"")]
    private static partial Regex Le();
}
