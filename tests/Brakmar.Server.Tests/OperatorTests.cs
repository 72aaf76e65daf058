/*
 * Checks the metrics endpoint over HTTP and the ledger audit directly on a store and through its
 * command. The metrics test makes one accepted and one refused play, then polls until the refusal
 * shows up in the exported text. The audit test builds a small correct ledger, closes the store,
 * damages two players by plain SQL, and reopens the store to see exactly those two reported. It
 * needs a database to itself, a new directory for Sqlite or a private schema for PostgreSQL,
 * because the audit counts every player it finds.
 */
using System.Net;
using Brakmar.Server.Hosting;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Brakmar.Server.Tests;

/// <summary>What an operator reads: the metrics endpoint and the ledger audit.</summary>
public class OperatorTests
{
    [Fact]
    public async Task The_metrics_endpoint_is_off_by_default_and_when_on_counts_plays_refusals_and_commits_without_naming_players()
    {
        // No setting is passed here, so the 404 shows the default.
        await using (var off = await ServerHarness.StartAsync())
            Assert.Equal(HttpStatusCode.NotFound, (await off.Http.GetAsync("metrics")).StatusCode);

        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Metrics:Prometheus"] = "true" });
        var player = h.NewPlayer();
        await player.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await player.PlayAsync(250)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await player.PlayAsync(7)).Status); // a bet the machine refuses
        var text = "";
        // The exporter caches a scrape briefly; wait for one that has seen the plays.
        for (var tries = 0; tries < 50 && !text.Contains("outcome=\"refused\""); tries++)
        {
            // Fifty tries of 100 ms give it about five seconds plus the requests. The refused play
            // was sent last, so the wait is for its label; if that never appears, the loop ends
            // and the checks below fail.
            await Task.Delay(100);
            text = await h.Http.GetStringAsync("metrics");
        }
        foreach (var expected in new[]
                 {
                     "brakmar_plays_total{", "route=\"play\"", "outcome=\"accepted\"", "outcome=\"refused\"", "brakmar_refusals_total{",
                     "brakmar_db_commit_duration_seconds_bucket{", "brakmar_db_batch_size", "brakmar_gc_handles", "http_server_request_duration_seconds",
                 })
            Assert.Contains(expected, text);
        // These checks carry weight because the same text has just been shown to include this
        // player's plays.
        Assert.DoesNotContain(player.Code!, text);
        Assert.DoesNotContain(player.PushId, text);
    }

    public static IEnumerable<object[]> Providers() => StoreProviders.All();

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task The_audit_finds_exactly_the_players_whose_ledger_does_not_add_up(string provider)
    {
        // A store of its own: the audit reads every player of its database.
        string? dir = null, schema = null;
        // The variable holds two stores in turn: one writes the ledger and is disposed before the
        // tampering, the other audits the result.
        IGameStore store;
        string pgConnection = "";
        if (provider == "Sqlite")
        {
            dir = ServerHarness.NewDirectory();
            store = ShardedSqliteStore.Open(null, dir, 2, 64, TimeProvider.System, NullLogger.Instance);
        }
        else
        {
            schema = await PrivateSchema.CreateAsync();
            pgConnection = PrivateSchema.ConnectionString(schema);
            store = new PostgresGameStore(pgConnection, 2, 64, TimeProvider.System, NullLogger.Instance);
        }
        try
        {
            await store.InitializeAsync();
            var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => store.FindOrCreateAsync(
                new NewPlayer($"push-{Guid.NewGuid():N}", "dev", Accounts.PlayerCodes.New(), "{}", 1000, 500))));
            // Each update writes two moves, -10 and +30 coins, the second with 2 bonos. Five
            // updates give a player ten rows and a net gain of 100 coins and 10 bonos.
            foreach (var p in players)
                for (var k = 0; k < 5; k++)
                    await store.UpdateAsync(p.Code, _ => new Decision<int>(0, new PlayerChange { Moves = [new LedgerMove("stake", -10, 0), new LedgerMove("win", 30, 2)] }));
            var clean = await store.AuditLedgerAsync();
            Assert.True(clean.Ok);
            // Eleven rows each: ten from the five updates and one written when the player was
            // created, 66 in all.
            Assert.Equal((6L, 6L * 11), (clean.Players, clean.LedgerRows));

            // One balance edited by hand, one row's balance-after wrong: two players, one fault of each kind.
            await store.DisposeAsync();
            // The same SQL serves both databases. With Sqlite it runs on every shard file, since
            // the test does not work out which shard holds the player; in the others the WHERE
            // clause matches nothing.
            async Task Tamper(string sql, string code)
            {
                if (provider == "Sqlite")
                {
                    foreach (var path in ShardedSqliteStore.ExistingShardPaths(null, dir!))
                    {
                        // Without pooling the file is really closed on dispose, so it is free when
                        // the store opens it again.
                        await using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
                        await c.OpenAsync();
                        await using var cmd = c.CreateCommand();
                        cmd.CommandText = sql;
                        cmd.Parameters.AddWithValue("@code", code);
                        await cmd.ExecuteNonQueryAsync();
                    }
                }
                else
                {
                    await using var c = new NpgsqlConnection(pgConnection);
                    await c.OpenAsync();
                    await using var cmd = new NpgsqlCommand(sql, c);
                    cmd.Parameters.AddWithValue("code", code);
                    await cmd.ExecuteNonQueryAsync();
                }
            }
            // Only the stored balance moves, so it is now one coin more than the ledger accounts
            // for.
            await Tamper("UPDATE players SET coins = coins + 1 WHERE code = @code", players[1].Code);
            // MIN(id) picks the player's first stake row. Its recorded balance-after is now 5 too
            // high while the move and the player's balance stay right, so only the running sum
            // breaks.
            await Tamper("UPDATE ledger SET coins_after = coins_after + 5 WHERE id = (SELECT MIN(l.id) FROM ledger l JOIN players p ON p.id = l.player_id WHERE p.code = @code AND l.reason = 'stake')", players[4].Code);

            store = provider == "Sqlite"
                ? ShardedSqliteStore.Open(null, dir!, 2, 64, TimeProvider.System, NullLogger.Instance)
                : new PostgresGameStore(pgConnection, 2, 64, TimeProvider.System, NullLogger.Instance);
            await store.InitializeAsync();
            var found = await store.AuditLedgerAsync();
            // Two different players were damaged in two different ways, so each fault is counted
            // once and the player total is 2.
            Assert.Equal((2L, 1L, 1L), (found.MismatchedPlayers, found.BalanceMismatches, found.RunningSumMismatches));
            await store.DisposeAsync();

            // The command reads the same database beside a server and says so in its exit code.
            var args = provider == "Sqlite"
                ? new[] { "--data-dir", dir! }
                : new[] { "--Database:Provider=PostgreSQL", $"--Database:ConnectionString={pgConnection}" };
            // Exit code 1 reports the two mismatches.
            Assert.Equal(1, await AuditCommand.RunAsync(args));
        }
        finally
        {
            // After a full run the store is already disposed, and this second call must do no
            // harm; after an early failure it closes whichever store is open.
            await store.DisposeAsync();
            // Pooled Sqlite connections can keep files open after they are closed, which could
            // block the delete. The call clears the pools of the whole process.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (dir is not null) try { Directory.Delete(dir, true); } catch (IOException) { }
            if (schema is not null) await PrivateSchema.DropAsync(schema);
        }
    }
}
