/*
 * Runs a timed load against one or more servers and reports throughput, latency and cost per play.
 * It builds one HTTP client per server, turns either players or buyers into a list of delegates,
 * and starts them all together. Gauges of the servers, their processes and the database are read
 * once after the warm-up and once at the end, while the load is still on. The players are then
 * cancelled and awaited, and the differences between the two readings are divided by the plays and
 * printed, first as text and then as JSON.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brakmar.LoadTest;
using Npgsql;

// Load driver: N concurrent players over HTTPS against a running server on loopback, for a bounded time.
// Each player opens a session (status by push id) and then plays the bottom game as fast as it can, or at
// the pace --rate sets, resolving whatever feature or minigame the server offers the way the client's
// automatic choices would. The last line printed is one JSON object with the figures.
if (args is ["anchor", ..]) return Anchor.Run(args[1..]);
var options = LoadOptions.Parse(args);
if (options is null) return 2;

// Exactly one trailing slash is left, because a relative URI resolved against a base without it
// would replace the last path segment.
var uris = options.Urls.Select(u => new Uri(u.TrimEnd('/') + "/")).ToArray();
// The host must be a literal IP address: a name such as localhost fails TryParse and ends the run
// with exit code 2 before anything is sent.
foreach (var u in uris)
    if (!IPAddress.TryParse(u.Host, out var ip) || !IPAddress.IsLoopback(ip))
    {
        Console.Error.WriteLine("The load test only targets loopback addresses (127.0.0.1 or ::1).");
        return 2;
    }
var uri = uris[0];

// The callback ignores chain and name errors and accepts only a certificate whose SHA-256 matches.
// Convert.ToHexString gives upper-case digits without separators and the comparison is
// case-sensitive, so the thumbprint option must have that form.
HttpClient Client(Uri server) => new(new SocketsHttpHandler
{
    MaxConnectionsPerServer = int.MaxValue,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    SslOptions = new SslClientAuthenticationOptions
    {
        // Pin the servers' certificate instead of trusting any.
        RemoteCertificateValidationCallback = (_, cert, _, _) =>
            cert is not null && Convert.ToHexString(SHA256.HashData(cert.GetRawCertData())) == options.Thumbprint,
    },
})
{
    BaseAddress = new Uri(server, "api/"),
    Timeout = TimeSpan.FromSeconds(30),
    DefaultRequestVersion = HttpVersion.Version11,
};
var clients = uris.Select(Client).ToArray();
// The servers' figures are on their management listeners, each asked with its bearer key.
var managers = options.Management.Select(m =>
{
    var c = Client(new Uri(m.TrimEnd('/') + "/"));
    // Replaces the api/ base set by Client, since the management listener is addressed from its
    // root. This has to happen before the first request, after which HttpClient refuses to change
    // its base address.
    c.BaseAddress = new Uri(m.TrimEnd('/') + "/");
    c.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", options.ManagementKey);
    return c;
}).ToArray();

// The servers' own figures (/metrics), the kernel's view of their processes and the database's, read at the end of
// the warm-up and at the end of the run while the load still runs, so that they cover the measured span alone.
await using var database = options.Postgres is { } pg ? NpgsqlDataSource.Create(pg) : null;
// Arguments are evaluated in order, so the timestamp is taken after all the gauges have been read.
// Servers are asked in parallel, and gauges that were not requested give an empty list or null.
async Task<Readings> ReadAllAsync() => new(
    options.Metrics ? [.. await Task.WhenAll(managers.Select(c => ServerGauges.ReadAsync(c)))] : [],
    options.Pids.Select(ProcessGauges.Read).ToList(),
    database is null ? null : await PostgresGauges.ReadAsync(database),
    Stopwatch.GetTimestamp());

var stats = new Stats();
// Goes into the push and device ids, so that successive runs do not share their players.
var runId = Guid.NewGuid().ToString("N")[..8];
using var stop = new CancellationTokenSource();
var warmupEnds = Stopwatch.GetTimestamp() + (long)(options.WarmupSeconds * Stopwatch.Frequency);
Console.WriteLine($"Load test: {options.Players} players, {options.Seconds} s ({options.WarmupSeconds} s warm-up), " +
                  (options.Rate > 0 ? $"{options.Rate} plays/s in total" : "as fast as possible") + $", bet {options.Bet}, against " +
                  string.Join(", ", uris.Select(u => u.ToString())) + (uris.Length > 1 ? " (round robin per request)" : ""));

// Both modes end up as the same kind of delegate, so the timing and reporting below need not know
// which one runs.
Func<CancellationToken, Task>[] players;
if (options.Purchases is null)
    players = Enumerable.Range(0, options.Players)
        .Select(i => new LoadPlayer(clients, options, stats, $"load-{runId}-{i}", $"load-device-{runId}-{i}", warmupEnds))
        .Select(p => (Func<CancellationToken, Task>)p.RunAsync).ToArray();
else
{
    // The trailing slash lets the buyers' relative "payments" address resolve below the store's
    // own path.
    var storeUri = new Uri(options.StoreUrl.TrimEnd('/') + "/");
    var store = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = int.MaxValue,
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert is not null && Convert.ToHexString(SHA256.HashData(cert.GetRawCertData())) == options.StoreThumbprint,
        },
    })
    { BaseAddress = storeUri, Timeout = TimeSpan.FromSeconds(30) };
    Console.WriteLine($"Buying through {storeUri}: {options.Purchases}");
    // Unlike a LoadPlayer, a buyer stays with one instance: with two servers, buyers 0, 2 and 4
    // use the first and 1, 3 and 5 the second.
    var buyers = Enumerable.Range(0, options.Players)
        .Select(i => new PurchasePlayer(clients[i % clients.Length], store, options, stats, $"buy-{runId}-{i}", $"buy-device-{runId}-{i}"))
        .ToArray();
    var prepared = Stopwatch.GetTimestamp();
    var ready = await Task.WhenAll(buyers.Select(b => Task.Run(() => b.PrepareAsync(CancellationToken.None))));
    Console.WriteLine($"{ready.Count(r => r)} buyers ready in {Stopwatch.GetElapsedTime(prepared).TotalSeconds:F1} s");
    // The clock starts now that the receipts are paid for.
    warmupEnds = Stopwatch.GetTimestamp() + (long)(options.WarmupSeconds * Stopwatch.Frequency);
    // Buyers were built before this moment was known, so it is set as a property, and it must be
    // set before they start running.
    foreach (var b in buyers) b.WarmupEnds = warmupEnds;
    players = buyers.Select(b => (Func<CancellationToken, Task>)b.RunAsync).ToArray();
}
var started = Stopwatch.GetTimestamp();
var running = players.Select(p => Task.Run(() => p(stop.Token))).ToArray();
// The run length includes the warm-up: 60 s with 10 s of warm-up leaves about 50 s measured.
var endsAt = started + (long)(options.Seconds * Stopwatch.Frequency);
// Whatever happens to the readings, the players stop soon after the run's end.
stop.CancelAfter(TimeSpan.FromSeconds(options.Seconds + 30));
// A moment already past gives a negative span, which Math.Max turns into no wait; Task.Delay would
// throw on most negative values.
static Task Until(long timestamp) => Task.Delay(TimeSpan.FromTicks(Math.Max(0, Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp).Ticks)));
// With no warm-up, warmupEnds can lie slightly before started, so the later of the two opens the
// measured span.
await Until(Math.Max(started, warmupEnds));
var before = await ReadAllAsync();
await Until(endsAt);
var after = await ReadAllAsync();
// Taken after the final readings because the players are still being counted while those are made.
var measured = Stopwatch.GetElapsedTime(Math.Max(started, warmupEnds)).TotalSeconds;
await stop.CancelAsync();
// Waiting for every player means the statistics are complete before Figures reads them. An
// exception in a player other than the cancellation surfaces here.
await Task.WhenAll(running);

var figures = stats.Figures(measured);
var unit = options.Purchases is null ? "plays" : options.Purchases == "replay" ? "replayed validations" : "validations";
Console.WriteLine($"{unit} {figures.Plays} in {measured:F1} s: {figures.PlaysPerSecond:F0} {unit}/s; " +
                  $"latency p50 {figures.P50Ms:F2} ms, p90 {figures.P90Ms:F2} ms, p99 {figures.P99Ms:F2} ms, p99.9 {figures.P999Ms:F2} ms, max {figures.MaxMs:F1} ms; " +
                  $"feature and minigame steps {figures.Steps}; refused {figures.Refused}; errors {figures.Errors}");
foreach (var (what, count) in stats.ErrorKinds()) Console.WriteLine($"  error: {what} × {count}");
// The gauges cover the time between the two readings, not the driver's measured span, so their
// rates are divided by this.
var window = Stopwatch.GetElapsedTime(before.At, after.At).TotalSeconds;
// A server missing from the first reading is still reported, with null passed as its earlier
// state; a process needs both readings or gives null.
var collector = after.Servers.Select((a, i) => a is null ? null : a.Since(i < before.Servers.Count ? before.Servers[i] : null)).ToArray();
var processes = after.Processes.Select((a, i) => a is null || before.Processes[i] is not { } b ? null : a.Since(b)).ToArray();
// Per play: the plays each server accepted in the span when it says, else the driver's count spread evenly.
double PlaysOf(int i) => collector.ElementAtOrDefault(i) is { PlaysInRun: > 0 } g ? g.PlaysInRun : figures.Plays * window / Math.Max(measured, 1e-9) / uris.Length;
// Servers, management listeners and process ids are matched by position alone, so they must be
// given in the same order. A shorter list gives null for the rest, and an instance with neither
// gauge is skipped.
for (var i = 0; i < uris.Length; i++)
{
    var g = collector.ElementAtOrDefault(i);
    var p = processes.ElementAtOrDefault(i);
    if (g is null && p is null) continue;
    var parts = new List<string>();
    if (g is not null)
        parts.Add($"GC handles {g.HandlesBefore} → {g.Handles}; {g.Pauses} pauses, {g.PauseSeconds * 1e3:F0} ms in all ({g.PauseSeconds / window:P1} of the time), " +
                  $"longest ≤ {g.LongestPauseBoundMs:F1} ms; {g.Plays} plays accepted since it started; " +
                  $"{(g.KilobytesPerPlay is { } kb ? kb.ToString("F2") : "n/a")} KB allocated per play; {g.Commits / PlaysOf(i):F3} commits per play");
    if (p is not null)
        parts.Add($"{p.CpuSeconds / window:F1} cores, {p.CpuSeconds * 1e6 / PlaysOf(i):F0} µs CPU and {p.ContextSwitches / PlaysOf(i):F2} context switches per play, " +
                  $"RSS {p.RssKb / 1024} MB (peak {p.PeakRssKb / 1024} MB)");
    Console.WriteLine($"  {uris[i]}: " + string.Join("; ", parts));
}
// With 60,000 plays in 50 s measured, a 49 s window and two servers that report no count, each
// server is given 29,400 plays and the sum is 58,800.
var allPlays = Enumerable.Range(0, uris.Length).Sum(PlaysOf);
// Stays null unless both database readings succeeded, which drops the text line and leaves nulls
// in the JSON.
var pgRun = after.Postgres is { } pa && before.Postgres is { } pb ? pa.Since(pb) : ((long, double)?)null;
if (pgRun is { } d)
    Console.WriteLine($"  PostgreSQL: {d.Item1 / allPlays:F3} transactions and {d.Item2 * 1e6 / allPlays:F0} µs CPU per play ({d.Item2 / window:F1} cores)");
// With no plays counted the divisions give infinity or NaN, which JsonSerializer rejects by
// default; such figures become null instead.
static double? Round(double? v, int digits) => v is { } x && double.IsFinite(x) ? Math.Round(x, digits) : null;
// Array entries follow the order of the given lists, with null where a gauge could not be read.
// serverCores prefers the kernel's processor time and falls back to the server's own figure.
Console.WriteLine(JsonSerializer.Serialize(new
{
    players = options.Players,
    seconds = Math.Round(measured, 2),
    targetRate = options.Rate,
    mode = options.Purchases ?? "play",
    plays = figures.Plays,
    steps = figures.Steps,
    playsPerSecond = Math.Round(figures.PlaysPerSecond, 1),
    p50Ms = Math.Round(figures.P50Ms, 3),
    p90Ms = Math.Round(figures.P90Ms, 3),
    p99Ms = Math.Round(figures.P99Ms, 3),
    p999Ms = Math.Round(figures.P999Ms, 3),
    maxMs = Math.Round(figures.MaxMs, 3),
    refused = figures.Refused,
    errors = figures.Errors,
    instances = uris.Length,
    gcHandles = collector.Select(g => g?.Handles).ToArray(),
    serverPlays = collector.Select(g => g?.Plays).ToArray(),
    gcPauses = collector.Select(g => g?.Pauses).ToArray(),
    longestGcPauseMs = collector.Select(g => g?.LongestPauseBoundMs).ToArray(),
    gcPausedShare = collector.Select(g => Round(g?.PauseSeconds / window, 4)).ToArray(),
    allocatedKbPerPlay = collector.Select(g => Round(g?.KilobytesPerPlay, 2)).ToArray(),
    commitsPerPlay = collector.Select((g, i) => Round(g?.Commits / PlaysOf(i), 3)).ToArray(),
    serverCores = Enumerable.Range(0, uris.Length).Select(i => Round((processes.ElementAtOrDefault(i)?.CpuSeconds ?? collector.ElementAtOrDefault(i)?.CpuSeconds) / window, 2)).ToArray(),
    serverCpuUsPerPlay = processes.Select((p, i) => Round(p?.CpuSeconds * 1e6 / PlaysOf(i), 1)).ToArray(),
    contextSwitchesPerPlay = processes.Select((p, i) => Round(p?.ContextSwitches / PlaysOf(i), 3)).ToArray(),
    serverRssMb = processes.Select(p => p is null ? (long?)null : p.RssKb / 1024).ToArray(),
    serverPeakRssMb = processes.Select(p => p is null ? (long?)null : p.PeakRssKb / 1024).ToArray(),
    pgTransactionsPerPlay = pgRun is { } t ? Round(t.Item1 / allPlays, 3) : null,
    pgCpuUsPerPlay = pgRun is { } c ? Round(c.Item2 * 1e6 / allPlays, 1) : null,
}));
// Refusals and errors do not change the exit code, so a calling script has to look at them in the
// JSON.
return 0;

/// <summary>One reading of every gauge the run was given, and when it was taken.</summary>
sealed record Readings(List<ServerGauges?> Servers, List<ProcessGauges?> Processes, PostgresGauges? Postgres, long At);
