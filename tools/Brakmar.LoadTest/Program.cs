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
if (options is null) return 2;

var uri = new Uri(options.Url.TrimEnd('/') + "/");
if (!IPAddress.TryParse(uri.Host, out var ip) || !IPAddress.IsLoopback(ip))
{
    Console.Error.WriteLine("The load test only targets a loopback address (127.0.0.1 or ::1).");
    return 2;
}

using var http = new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = int.MaxValue,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    SslOptions = new SslClientAuthenticationOptions
    {
        // Pin the server's certificate instead of trusting any.
        RemoteCertificateValidationCallback = (_, cert, _, _) =>
            cert is not null && Convert.ToHexString(SHA256.HashData(cert.GetRawCertData())) == options.Thumbprint,
    },
})
{
    BaseAddress = new Uri(uri, "api/"),
    Timeout = TimeSpan.FromSeconds(30),
    DefaultRequestVersion = HttpVersion.Version11,
};

var stats = new Stats();
var runId = Guid.NewGuid().ToString("N")[..8];
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(options.Seconds));
var warmupEnds = Stopwatch.GetTimestamp() + (long)(options.WarmupSeconds * Stopwatch.Frequency);
Console.WriteLine($"Load test: {options.Players} players, {options.Seconds} s ({options.WarmupSeconds} s warm-up), " +
                  (options.Rate > 0 ? $"{options.Rate} plays/s in total" : "as fast as possible") + $", bet {options.Bet}, against {uri}");

var players = Enumerable.Range(0, options.Players)
    .Select(i => new LoadPlayer(http, options, stats, $"load-{runId}-{i}", $"load-device-{runId}-{i}", warmupEnds))
    .ToArray();
var started = Stopwatch.GetTimestamp();
await Task.WhenAll(players.Select(p => Task.Run(() => p.RunAsync(stop.Token))));
var measured = Stopwatch.GetElapsedTime(Math.Max(started, warmupEnds)).TotalSeconds;

var figures = stats.Figures(measured);
Console.WriteLine($"plays {figures.Plays} in {measured:F1} s: {figures.PlaysPerSecond:F0} plays/s; " +
                  $"latency p50 {figures.P50Ms:F2} ms, p90 {figures.P90Ms:F2} ms, p99 {figures.P99Ms:F2} ms, max {figures.MaxMs:F1} ms; " +
                  $"feature and minigame steps {figures.Steps}; refused {figures.Refused}; errors {figures.Errors}");
foreach (var (what, count) in stats.ErrorKinds()) Console.WriteLine($"  error: {what} × {count}");
Console.WriteLine(JsonSerializer.Serialize(new
{
    players = options.Players,
    seconds = Math.Round(measured, 2),
    targetRate = options.Rate,
    plays = figures.Plays,
    steps = figures.Steps,
    playsPerSecond = Math.Round(figures.PlaysPerSecond, 1),
    p50Ms = Math.Round(figures.P50Ms, 3),
    p90Ms = Math.Round(figures.P90Ms, 3),
    p99Ms = Math.Round(figures.P99Ms, 3),
    maxMs = Math.Round(figures.MaxMs, 3),
    refused = figures.Refused,
    errors = figures.Errors,
}));
return 0;
