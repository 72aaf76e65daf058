/*
 * Runs a load test from start to finish and prints its figures. It parses the options, refuses
 * targets that are not loopback addresses, and builds one HTTP client per server instance. It then
 * creates the players, or buyers who first pay for receipts, runs them together until a timer
 * cancels them, and sums up the shared Stats. With metrics on, the servers' gauges are read before
 * and after, and the difference is reported per instance.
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

// Load driver: N concurrent players over HTTPS against a running server on loopback, for a bounded time.
// Each player opens a session (status by push id) and then plays the bottom game as fast as it can, or at
// the pace --rate sets, resolving whatever feature or minigame the server offers the way the client's
// automatic choices would. The last line printed is one JSON object with the figures.
var options = LoadOptions.Parse(args);
// Exit code 2 stands for no run at all: bad options, a refused address or a request for help.
if (options is null) return 2;

// The trailing slash matters: without it, joining a relative path replaces the last path segment
// instead of adding to it.
var uris = options.Urls.Select(u => new Uri(u.TrimEnd('/') + "/")).ToArray();
// The host must be an IP literal, so a name such as localhost is refused as well.
foreach (var u in uris)
    if (!IPAddress.TryParse(u.Host, out var ip) || !IPAddress.IsLoopback(ip))
    {
        Console.Error.WriteLine("The load test only targets loopback addresses (127.0.0.1 or ::1).");
        return 2;
    }
var uri = uris[0];

// One client per instance, shared by the players. The connection limit is lifted so that players
// do not queue for a connection inside the driver, which would show up as server latency.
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
// Same order as uris; the gauges and the report lines rely on matching indexes.
var clients = uris.Select(Client).ToArray();

// The servers' own view of the collector: GC handles and the pause histogram, read from /metrics.
async Task<List<ServerGauges?>> ReadGaugesAsync() =>
    [.. await Task.WhenAll(clients.Select(c => ServerGauges.ReadAsync(c)))];
var gaugesBefore = options.Metrics ? await ReadGaugesAsync() : [];
// Taken after the first reading, as the start of the span over which processor time is averaged.
var gaugesRead = Stopwatch.GetTimestamp();

var stats = new Stats();
// Goes into the push and device ids, so that players of separate runs do not share them.
var runId = Guid.NewGuid().ToString("N")[..8];
using var stop = new CancellationTokenSource();
// A Stopwatch tick count, not a duration. Each LoadPlayer receives it as a value when constructed,
// so a later change would not reach it.
var warmupEnds = Stopwatch.GetTimestamp() + (long)(options.WarmupSeconds * Stopwatch.Frequency);
Console.WriteLine($"Load test: {options.Players} players, {options.Seconds} s ({options.WarmupSeconds} s warm-up), " +
                  (options.Rate > 0 ? $"{options.Rate} plays/s in total" : "as fast as possible") + $", bet {options.Bet}, against " +
                  string.Join(", ", uris.Select(u => u.ToString())) + (uris.Length > 1 ? " (round robin per request)" : ""));

Func<CancellationToken, Task>[] players;
if (options.Purchases is null)
    players = Enumerable.Range(0, options.Players)
        .Select(i => new LoadPlayer(clients, options, stats, $"load-{runId}-{i}", $"load-device-{runId}-{i}", warmupEnds))
        .Select(p => (Func<CancellationToken, Task>)p.RunAsync).ToArray();
else
{
    var storeUri = new Uri(options.StoreUrl.TrimEnd('/') + "/");
    // The payment service has its own client because it is pinned to a different certificate.
    var store = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = int.MaxValue,
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, cert, _, _) =>
                cert is not null && Convert.ToHexString(SHA256.HashData(cert.GetRawCertData())) == options.StoreThumbprint,
        },
    }) { BaseAddress = storeUri, Timeout = TimeSpan.FromSeconds(30) };
    Console.WriteLine($"Buying through {storeUri}: {options.Purchases}");
    // A buyer stays with one instance: with two instances, buyer 3 gets 3 % 2 = 1. LoadPlayer
    // instead changes instance with each request.
    var buyers = Enumerable.Range(0, options.Players)
        .Select(i => new PurchasePlayer(clients[i % clients.Length], store, options, stats, $"buy-{runId}-{i}", $"buy-device-{runId}-{i}"))
        .ToArray();
    var prepared = Stopwatch.GetTimestamp();
    // Preparation gets no cancellation token, so it is not cut short by the run's time limit,
    // which starts later.
    var ready = await Task.WhenAll(buyers.Select(b => Task.Run(() => b.PrepareAsync(CancellationToken.None))));
    Console.WriteLine($"{ready.Count(r => r)} buyers ready in {Stopwatch.GetElapsedTime(prepared).TotalSeconds:F1} s");
    // The clock starts now that the receipts are paid for.
    warmupEnds = Stopwatch.GetTimestamp() + (long)(options.WarmupSeconds * Stopwatch.Frequency);
    // Must happen before the buyers run, since they compare against it to decide which validations
    // count.
    foreach (var b in buyers) b.WarmupEnds = warmupEnds;
    players = buyers.Select(b => (Func<CancellationToken, Task>)b.RunAsync).ToArray();
}
// Armed only now, so paying for receipts does not use up the run time.
stop.CancelAfter(TimeSpan.FromSeconds(options.Seconds));
var started = Stopwatch.GetTimestamp();
// Task.Run moves each player's synchronous start to the thread pool, so one player does not hold
// back the next.
await Task.WhenAll(players.Select(p => Task.Run(() => p(stop.Token))));
// Counts from the end of the warm-up, or from the start if that is later, until the last player
// has stopped: about 12 s for a 15 s run with 3 s of warm-up.
var measured = Stopwatch.GetElapsedTime(Math.Max(started, warmupEnds)).TotalSeconds;

var figures = stats.Figures(measured);
var unit = options.Purchases is null ? "plays" : options.Purchases == "replay" ? "replayed validations" : "validations";
Console.WriteLine($"{unit} {figures.Plays} in {measured:F1} s: {figures.PlaysPerSecond:F0} {unit}/s; " +
                  $"latency p50 {figures.P50Ms:F2} ms, p90 {figures.P90Ms:F2} ms, p99 {figures.P99Ms:F2} ms, p99.9 {figures.P999Ms:F2} ms, max {figures.MaxMs:F1} ms; " +
                  $"feature and minigame steps {figures.Steps}; refused {figures.Refused}; errors {figures.Errors}");
foreach (var (what, count) in stats.ErrorKinds()) Console.WriteLine($"  error: {what} × {count}");
var gaugesAfter = options.Metrics ? await ReadGaugesAsync() : [];
// The processor time between the readings covers the warm-up too, so it is shared over the same span.
var betweenReadings = Stopwatch.GetElapsedTime(gaugesRead).TotalSeconds;
// Pairs the readings by instance. A failed second reading stays null to keep its place, and a
// missing first one is passed on as null. Without metrics the array is empty.
var collector = gaugesAfter.Select((after, i) => after is null ? null : after.Since(i < gaugesBefore.Count ? gaugesBefore[i] : null)).ToArray();
// The index is attached before nulls are skipped, so a line still names the right address.
foreach (var (g, i) in collector.Select((g, i) => (g, i)))
    if (g is not null)
        Console.WriteLine($"  {uris[i]}: GC handles {g.HandlesBefore} → {g.Handles}; {g.Pauses} pauses in the run, {g.PauseSeconds * 1e3:F0} ms in all, " +
                          $"longest ≤ {g.LongestPauseBoundMs:F1} ms; {g.Plays} plays accepted since it started; " +
                          $"{(g.KilobytesPerPlay is { } kb ? kb.ToString("F1") : "n/a")} KB allocated per play, {g.CpuSeconds / betweenReadings:F1} cores busy");
// Printed last and on one line, so a script can take the final line of output. In the per-instance
// arrays a null marks an instance without a reading.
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
    allocatedKbPerPlay = collector.Select(g => g?.KilobytesPerPlay is { } kb ? Math.Round(kb, 2) : (double?)null).ToArray(),
    serverCores = collector.Select(g => g is null ? (double?)null : Math.Round(g.CpuSeconds / betweenReadings, 2)).ToArray(),
}));
// A completed run returns 0 even if it counted errors or refusals; those must be read from the
// figures.
return 0;
