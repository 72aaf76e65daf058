using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brakmar.Server.Tests;

/// <summary>A 200 means the play is on disk: a server killed without warning keeps every play it acknowledged.</summary>
public class CrashTests
{
    [Fact]
    public async Task Plays_acknowledged_before_a_kill_survive_it()
    {
        var dir = ServerHarness.NewDirectory();
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Brakmar.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     serverDll, "--urls", "https://127.0.0.1:0", "--data-dir", dir, $"--Security:ClientKey={ServerHarness.ClientKey}",
                     "--RateLimits:PerAddressPerSecond=0", "--RateLimits:PerPlayerPerSecond=0", "--Game:InitialCoins=1000000",
                 })
            start.ArgumentList.Add(a);
        using var server = Process.Start(start)!;
        try
        {
            // The server logs where it listens and which certificate it serves.
            string? url = null, thumbprint = null;
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while ((url is null || thumbprint is null) && DateTime.UtcNow < deadline)
            {
                var line = await server.StandardOutput.ReadLineAsync();
                if (line is null) break;
                if (Regex.Match(line, @"listening on (https://127\.0\.0\.1:\d+/)") is { Success: true } u) url = u.Groups[1].Value;
                if (Regex.Match(line, @"SHA-256 ([0-9A-F]{64})") is { Success: true } t) thumbprint = t.Groups[1].Value;
            }
            Assert.NotNull(url);
            Assert.NotNull(thumbprint);
            _ = server.StandardOutput.ReadToEndAsync();
            _ = server.StandardError.ReadToEndAsync();

            using var http = ServerHarness.PinnedClient(new Uri(url), thumbprint);
            var players = Enumerable.Range(0, 8).Select(i => new RemotePlayer(http, $"crash-{Guid.NewGuid():N}", $"dev-{i}")).ToArray();
            foreach (var p in players) await p.StartAsync();

            // Plays keep running while the process is killed; only the acknowledged ones are counted.
            using var stop = new CancellationTokenSource();
            var loops = players.Select(p => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                    if (!await p.PlayAsync(stop.Token)) return;
            })).ToArray();
            await Task.Delay(1500);
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            stop.Cancel();
            await Task.WhenAll(loops);

            Assert.All(players, p => Assert.True(p.Acknowledged > 0));
            await using var store = ShardedSqliteStore.Open(null, dir, 1, 16, TimeProvider.System, NullLogger.Instance);
            await store.InitializeAsync();
            foreach (var p in players)
            {
                var record = await store.FindByCodeAsync(p.Code!);
                Assert.NotNull(record);
                // A play in flight at the kill may or may not have committed; none acknowledged may be missing.
                Assert.InRange(record.Plays, p.Acknowledged, p.Acknowledged + 1);
                // Each session start counts a visit, also a write answered only once committed.
                Assert.InRange(record.Visits, p.Visits, p.Visits + 1);
                var ledger = await store.LedgerAsync(record.Id);
                Assert.Equal(record.Coins, ledger.Sum(l => l.CoinsDelta));
            }
        }
        finally
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A player that plays bottom plays while it can (a pending feature refuses them) and opens sessions.</summary>
    sealed class RemotePlayer(HttpClient http, string pushId, string device)
    {
        public string? Code;
        public long Acknowledged, Visits;
        bool _stuck;

        HttpRequestMessage Request(HttpMethod method, string route, string? body = null)
        {
            var r = new HttpRequestMessage(method, "api/" + route);
            r.Headers.Add("DeviceInfo", ServerHarness.ClientKey);
            r.Headers.Add("DeviceUniqueIdentifier", device);
            if (body is not null) r.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            return r;
        }

        public async Task StartAsync()
        {
            using var reply = await http.SendAsync(Request(HttpMethod.Get, $"settings/{pushId}/getStatus"));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Code = System.Text.Json.Nodes.JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["user"]!["code"]!.GetValue<string>();
            Visits++;
        }

        public async Task<bool> PlayAsync(CancellationToken stop)
        {
            try
            {
                if (!_stuck)
                {
                    using var play = await http.SendAsync(Request(HttpMethod.Post, $"games/brakmar/{Code}/play", "{\"lines\":1,\"betsPerLine\":250}"), stop);
                    if (play.StatusCode == HttpStatusCode.OK) Acknowledged++;
                    else _stuck = true; // a feature is pending: no more plays, sessions only
                }
                using var session = await http.SendAsync(Request(HttpMethod.Get, $"settings/{pushId}/getStatus"), stop);
                if (session.StatusCode != HttpStatusCode.OK) return false;
                Visits++;
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                return false; // the server is gone
            }
        }
    }
}
