/*
 * Starts real server processes, loads them with plays, kills them and then reads their databases
 * directly to compare with what the clients were told. ServerProcess launches a server and learns
 * its address and certificate from its log; RemotePlayer sends requests and counts which plays
 * were answered. Each round ends with all servers dead, the store opened in the test process, and
 * the counts, ledgers and play records checked before the next round starts on the same data.
 * PrivateSchema gives the PostgreSQL case its own schema, and AssertRecallAgreesWithLedgerAsync
 * also serves the backup test.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Brakmar.Server.Tests;

/// <summary>
/// A 200 means the play is on disk: server processes killed without warning at random moments under load keep
/// every play they acknowledged, every ledger adds up, and every database file passes its integrity check.
/// </summary>
public class CrashTests
{
    /// <summary>A server process of its own, found by what it logs at start.</summary>
    sealed class ServerProcess : IAsyncDisposable
    {
        public required Process Process { get; init; }
        public required HttpClient Http { get; init; }

        /// <summary>
        /// Returns once the log has shown both the listening address and the certificate
        /// thumbprint. If the output ends first, it throws with the exit code and the error text,
        /// which the test of a second server relies on.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dir, IEnumerable<string> settings)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system pick a free port, so several servers can run side by side;
            // the real port is known only from the log. The caller's settings come last.
            foreach (var a in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, "Brakmar.Server.dll"), "--urls", "https://127.0.0.1:0", "--data-dir", dir,
                         $"--Security:ClientKey={ServerHarness.ClientKey}", "--RateLimits:PerAddressPerSecond=0", "--RateLimits:PerPlayerPerSecond=0",
                         "--RateLimits:PerDevicePerSecond=0", "--Game:InitialCoins=1000000", "--Metrics:AuditInterval=0",
                     }.Concat(settings))
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            string? url = null, thumbprint = null;
            // One limit for the whole startup, not for each line: when it runs out, the pending
            // read throws OperationCanceledException.
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            while (url is null || thumbprint is null)
            {
                var line = await process.StandardOutput.ReadLineAsync(deadline.Token);
                // A null line means the output was closed, usually because the process ended.
                if (line is null) break;
                if (Regex.Match(line, @"listening on (https://127\.0\.0\.1:\d+/)") is { Success: true } u) url = u.Groups[1].Value;
                // A SHA-256 hash is 32 bytes, hence exactly 64 hex digits. The client is pinned to
                // this value.
                if (Regex.Match(line, @"SHA-256 ([0-9A-F]{64})") is { Success: true } t) thumbprint = t.Groups[1].Value;
            }
            if (url is null || thumbprint is null)
            {
                if (!process.HasExited) process.Kill(true);
                var error = await process.StandardError.ReadToEndAsync();
                await process.WaitForExitAsync();
                throw new InvalidOperationException($"the server did not start (exit code {process.ExitCode}): {error}");
            }
            // Both pipes must be drained for as long as the server lives; a full pipe would block
            // it on its next log write.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return new ServerProcess { Process = process, Http = ServerHarness.PinnedClient(new Uri(url), thumbprint) };
        }

        public async Task KillAsync()
        {
            // Ends the process at once, with no orderly shutdown in which it could still write
            // pending data.
            Process.Kill(entireProcessTree: true);
            await Process.WaitForExitAsync();
        }

        public async ValueTask DisposeAsync()
        {
            // Servers the test has already killed also come through here, so only a live one is
            // killed.
            if (!Process.HasExited) await KillAsync();
            Http.Dispose();
            Process.Dispose();
        }
    }

    public static IEnumerable<object[]> Databases()
    {
        // SQLite gets a single instance because a second process on the same files is refused.
        // PostgreSQL runs two against one schema, and only when the environment variable names a
        // test server.
        yield return ["Sqlite", 1];
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(StoreProviders.Variable)))
            yield return ["PostgreSQL", 2];
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Servers_killed_at_random_moments_under_load_keep_every_acknowledged_play(string provider, int instances)
    {
        // Made once for all rounds, so each round's servers open what the killed ones left behind.
        var dirs = Enumerable.Range(0, instances).Select(_ => ServerHarness.NewDirectory()).ToArray();
        string? schema = null;
        var settings = new List<string>();
        if (provider == "PostgreSQL")
        {
            schema = await PrivateSchema.CreateAsync();
            settings.Add("--Database:Provider=PostgreSQL");
            settings.Add("--Database:ConnectionString=" + PrivateSchema.ConnectionString(schema));
        }
        var random = new Random();
        var players = Enumerable.Range(0, 8).Select(i => new RemotePlayer($"crash-{Guid.NewGuid():N}", $"dev-{i}")).ToArray();
        try
        {
            for (var round = 0; round < 3; round++)
            {
                // Every instance serves every player: each request goes to the next one.
                var servers = await Task.WhenAll(dirs.Select(d => ServerProcess.StartAsync(d, settings)));
                try
                {
                    // All players share these clients, and each player rotates through them by its
                    // own counter.
                    var clients = servers.Select(s => s.Http).ToArray();
                    foreach (var p in players) await p.StartAsync(clients);
                    using var stop = new CancellationTokenSource();
                    var loops = players.Select(p => Task.Run(async () =>
                    {
                        while (!stop.IsCancellationRequested)
                            if (!await p.StepAsync(clients, stop.Token)) await Task.Delay(5);
                    })).ToArray();
                    // Waits 400 to 1499 ms, so the kill falls at a different point of the load
                    // each time.
                    await Task.Delay(random.Next(400, 1500));
                    // One instance dies first (on PostgreSQL the other keeps serving for a moment), then the rest.
                    await servers[random.Next(servers.Length)].KillAsync();
                    await Task.Delay(random.Next(0, 300));
                    foreach (var s in servers) if (!s.Process.HasExited) await s.KillAsync();
                    // Stopping the loops only after the kills is what leaves plays in flight when
                    // a server dies; stopping them first would test an idle server.
                    stop.Cancel();
                    await Task.WhenAll(loops);
                }
                finally
                {
                    foreach (var s in servers) await s.DisposeAsync();
                }

                if (provider == "Sqlite")
                    foreach (var path in ShardedSqliteStore.ExistingShardPaths(null, dirs[0]))
                        Assert.Equal("ok", await IntegrityCheckAsync(path));
                // Opened only after every server process is gone, so the counts can no longer
                // change while they are compared.
                await using var store = provider == "Sqlite"
                    ? (IGameStore)ShardedSqliteStore.Open(null, dirs[0], 4, 16, TimeProvider.System, NullLogger.Instance)
                    : new PostgresGameStore(PrivateSchema.ConnectionString(schema!), 2, 16, TimeProvider.System, NullLogger.Instance);
                await store.InitializeAsync();
                Assert.All(players, p => Assert.True(p.Acknowledged > 0, "no play was acknowledged before the kill"));
                foreach (var p in players)
                {
                    var record = await store.FindByCodeAsync(p.Code!);
                    Assert.NotNull(record);
                    // A play in flight at a kill may or may not have committed; none acknowledged may be missing.
                    Assert.InRange(record.Plays, p.Acknowledged, p.Acknowledged + p.Unanswered);
                    // Carries the database's count into the next round. With 40 acknowledged and 2
                    // unanswered, 40 to 42 plays are accepted; if 41 are found, the next round
                    // starts from 41 and 0.
                    p.Settle(record.Plays);
                }
                var audit = await store.AuditLedgerAsync();
                Assert.True(audit.Ok, $"{audit.MismatchedPlayers} ledgers do not add up after round {round}");
                foreach (var p in players) await AssertRecallAgreesWithLedgerAsync(store, p.Code!);
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
            if (schema is not null) await PrivateSchema.DropAsync(schema);
        }
    }

    [Fact]
    public async Task A_second_server_process_on_the_same_sqlite_files_is_refused_in_one_line()
    {
        var dir = ServerHarness.NewDirectory();
        try
        {
            await using var first = await ServerProcess.StartAsync(dir, []);
            // The first server is still running on the directory, so the second must exit before
            // it logs an address, which StartAsync turns into this exception.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync(dir, []));
            Assert.Contains("(exit code 1): Brakmar server cannot start: The database", e.Message);
            Assert.Contains("is in use by another server process", e.Message);
            // Stack trace lines start this way, so their absence shows the error was reported as a
            // plain message.
            Assert.DoesNotContain("   at ", e.Message);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A play's record is written with its ledger rows or not at all: one record per play the row counts, and at every
    /// moment the records' stakes and prizes net to what the ledger moved then.
    /// </summary>
    internal static async Task AssertRecallAgreesWithLedgerAsync(IGameStore store, string code)
    {
        // Expects a player whose ledger holds only the welcome row and rows from plays; a row of
        // another kind that moves a balance would have no play record to match.
        var player = (await store.FindByCodeAsync(code))!;
        var records = await store.RecallAsync(player.Id, int.MaxValue);
        Assert.Equal(player.Plays, records.Count);
        // Grouped by time because several rows may share one moment. A stake of 250 with a prize
        // of 400 nets +150, and the ledger rows of that moment must sum to the same.
        var byRecords = records.GroupBy(r => r.At)
            .ToDictionary(g => g.Key, g => (g.Sum(r => r.PrizeCoins - r.StakeCoins), g.Sum(r => r.PrizeBonosUnits - r.StakeBonosUnits)));
        var byLedger = (await store.LedgerAsync(player.Id)).Where(l => l.Reason != "welcome").GroupBy(l => l.At)
            .ToDictionary(g => g.Key, g => (g.Sum(l => l.CoinsDelta), g.Sum(l => l.BonosUnitsDelta)));
        // A moment missing on the other side counts as (0, 0), so a play that nets to nothing
        // needs no ledger row. Checking both directions catches a movement that only one side
        // knows.
        foreach (var (at, net) in byLedger) Assert.Equal(net, byRecords.GetValueOrDefault(at));
        foreach (var (at, net) in byRecords) Assert.Equal(net, byLedger.GetValueOrDefault(at));
    }

    static async Task<string> IntegrityCheckAsync(string path)
    {
        // Without pooling, disposing the connection really closes the file, so the check leaves no
        // handle behind for the next round.
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>A player that plays bottom plays while it can (a pending feature refuses them) and opens sessions.</summary>
    sealed class RemotePlayer(string pushId, string device)
    {
        public string? Code;
        /// <summary>Plays the server acknowledged, and plays sent but never answered (each may or may not have committed).</summary>
        public long Acknowledged, Unanswered;
        /// <summary>
        /// Runs on across rounds, and modulo the number of clients it picks the next instance.
        /// </summary>
        int _next;
        /// <summary>
        /// Set when a play is answered with anything but OK; from then until the next StartAsync
        /// the player only asks for its status.
        /// </summary>
        bool _stuck;

        /// <summary>
        /// Builds a new message each time, since an HttpRequestMessage can be sent only once.
        /// </summary>
        HttpRequestMessage Request(HttpMethod method, string route, string? body = null)
        {
            var r = new HttpRequestMessage(method, "api/" + route);
            r.Headers.Add("DeviceInfo", ServerHarness.ClientKey);
            r.Headers.Add("DeviceUniqueIdentifier", device);
            if (body is not null) r.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            return r;
        }

        /// <summary>
        /// Called at the start of each round with that round's clients. The same push id is sent
        /// again, and plays are tried anew even if the last round ended stuck.
        /// </summary>
        public async Task StartAsync(HttpClient[] clients)
        {
            using var reply = await clients[_next++ % clients.Length].SendAsync(Request(HttpMethod.Get, $"settings/{pushId}/getStatus"));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Code = System.Text.Json.Nodes.JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["user"]!["code"]!.GetValue<string>();
            _stuck = false;
        }

        /// <summary>After a check, what the database holds is known: the unanswered plays are settled either way.</summary>
        public void Settle(long plays)
        {
            Acknowledged = plays;
            Unanswered = 0;
        }

        /// <summary>
        /// Sends one request to the next instance. False means no usable answer, and the caller
        /// then pauses briefly before trying again; true lets it go on at once.
        /// </summary>
        public async Task<bool> StepAsync(HttpClient[] clients, CancellationToken stop)
        {
            var http = clients[_next++ % clients.Length];
            try
            {
                if (_stuck)
                {
                    using var status = await http.SendAsync(Request(HttpMethod.Get, $"games/bar/brakmar/{Code}/getinitstatus"), stop);
                    return status.StatusCode == HttpStatusCode.OK;
                }
                // Counted before sending and taken back only when a reply arrives, so an exception
                // in between leaves the play as unanswered. That includes requests to an instance
                // already dead, which only widens the accepted range.
                Unanswered++;
                using var play = await http.SendAsync(Request(HttpMethod.Post, $"games/brakmar/{Code}/play", "{\"lines\":1,\"betsPerLine\":250}"), stop);
                Unanswered--;
                if (play.StatusCode == HttpStatusCode.OK) Acknowledged++;
                else _stuck = true; // a feature is pending: no more plays this round
                return true;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                return false; // that instance is gone
            }
        }
    }
}

/// <summary>A schema of its own on the shared PostgreSQL test server, so audits see only a test's own players.</summary>
public static class PrivateSchema
{
    /// <summary>
    /// Must be read only when the variable is set; the PostgreSQL case is not listed otherwise.
    /// </summary>
    static string Admin => Environment.GetEnvironmentVariable(StoreProviders.Variable)!;

    /// <summary>
    /// The search path makes unqualified table names resolve to this schema, so the store needs no
    /// knowledge of it.
    /// </summary>
    public static string ConnectionString(string schema) => new NpgsqlConnectionStringBuilder(Admin) { SearchPath = schema }.ToString();

    public static async Task<string> CreateAsync()
    {
        // The name is t_ and 16 hex digits, 18 characters. Starting with a letter and all lower
        // case, it needs no quoting in the SQL below.
        var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
        await ExecuteAsync($"CREATE SCHEMA {schema}");
        return schema;
    }

    public static async Task DropAsync(string schema)
    {
        // Closes idle pooled connections to the server before their schema is dropped; CASCADE
        // then removes the tables along with it.
        NpgsqlConnection.ClearAllPools();
        await ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
    }

    /// <summary>
    /// Connects with the plain admin string, without a private search path, since the schema may
    /// not exist yet or is about to go.
    /// </summary>
    static async Task ExecuteAsync(string sql)
    {
        await using var c = new NpgsqlConnection(Admin);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }
}
