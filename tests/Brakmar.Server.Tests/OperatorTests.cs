/*
 * Checks the figures an operator reads against what the ledger says was played. The metrics tests
 * start a server through ServerHarness, play through its routes, then scrape the management port
 * and compare the text, read by Sample, with ledger rows. A scrape can lag behind the plays, so
 * both poll before they assert. The audit theory drives a store directly: it writes consistent
 * rows, closes the store, damages two players with plain SQL, then reopens it and expects exactly
 * those two to be reported. Every test owns its server or database, but meters are shared by the
 * whole process.
 */
using System.Net;
using Brakmar.Server.Hosting;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Brakmar.Server.Tests;

/// <summary>What an operator reads: the metrics endpoint and the ledger audit.</summary>
public class OperatorTests
{
    /// <summary>
    /// Two servers run one after the other, the first disposed before the second starts, so the 404
    /// of the default settings and the scrape of the enabled endpoint come from separate
    /// configurations.
    /// </summary>
    [Fact]
    public async Task The_metrics_endpoint_is_off_by_default_and_when_on_counts_plays_refusals_and_commits_without_naming_players()
    {
        await using (var off = await ServerHarness.StartAsync())
            Assert.Equal(HttpStatusCode.NotFound, (await off.Management.GetAsync("metrics")).StatusCode);

        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Metrics:Prometheus"] = "true" });
        Assert.Equal(HttpStatusCode.NotFound, (await h.Http.GetAsync("metrics")).StatusCode); // never on the players' port
        var player = h.NewPlayer();
        await player.StartAsync();
        // One accepted and one refused play are both needed, because the outcome labels checked
        // below come from these two requests. The refused one is sent last, so the loop waits for
        // its label.
        Assert.Equal(HttpStatusCode.OK, (await player.PlayAsync(250)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await player.PlayAsync(7)).Status); // a bet the machine refuses
        var text = "";
        // The exporter caches a scrape briefly; wait for one that has seen the plays.
        for (var tries = 0; tries < 50 && !text.Contains("outcome=\"refused\""); tries++)
        {
            // Fifty tries of 100 ms give the exporter about five seconds. When they run out the
            // loop just ends and the asserts fail on the last text.
            await Task.Delay(100);
            text = await h.Management.GetStringAsync("metrics");
        }
        // Each piece is searched for on its own, anywhere in the text. A trailing brace pins the
        // end of a metric name; a name without it also matches longer names that begin the same
        // way.
        foreach (var expected in new[]
                 {
                     "brakmar_plays_total{", "route=\"play\"", "outcome=\"accepted\"", "outcome=\"refused\"", "brakmar_refusals_total{",
                     "brakmar_db_commit_duration_seconds_bucket{", "brakmar_db_batch_size", "brakmar_gc_handles", "http_server_request_duration_seconds",
                 })
            Assert.Contains(expected, text);
        Assert.DoesNotContain(player.Code!, text);
        Assert.DoesNotContain(player.PushId, text);
    }

    /// <summary>The value of one sample of a Prometheus text, by its name and the labels it must carry; 0 when absent.</summary>
    static double Sample(string text, string name, params string[] labels) =>
        text.Split('\n').Where(l => l.StartsWith(name + "{", StringComparison.Ordinal) || l.StartsWith(name + " ", StringComparison.Ordinal))
            .Where(l => labels.All(l.Contains))
            .Sum(l => double.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Four forced plays at one bet, then every slot meter is compared with a sum over this
    /// player's ledger rows. The expected amounts are taken from the ledger and not written as
    /// constants, so changed prizes do not break the test.
    /// </summary>
    [Fact]
    public async Task The_slot_meters_add_up_to_the_ledger_per_bet_feature_and_minigame_and_the_live_return_is_paid_over_staked()
    {
        // A bet no other test plays: the exporter takes every meter of the name in the process, other test servers' too.
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Metrics:Prometheus"] = "true", ["Game:PlayTrapEnabled"] = "true", ["Game:InitialCoins"] = "1000000",
            ["Game:Bets:0"] = "1750", ["Game:Bets:1"] = "3500",
        });
        var p = h.NewPlayer();
        await p.StartAsync();
        // One line at 1750 stakes exactly 1750, which is the value of the bet label the samples
        // are filtered by.
        Task<Reply> Trap(int code, int mode) => p.PostAsync("games/brakmar/{code}/playtrap",
            $"{{\"lines\":1,\"betsPerLine\":1750,\"payLoad\":{{\"TrapDistribution\":{code},\"TrapMode\":{mode}}}}}");
        var T = new
        {
            Losing = Machine.SlotMachine.TrapCodes.Losing, Prize = Machine.SlotMachine.TrapCodes.Prize,
            Double = Machine.SlotMachine.TrapCodes.DoubleOrBonus, Ball = Machine.SlotMachine.TrapCodes.BottomMinigame
        };
        // Each play is resolved to its end before the next trap, since a play is refused while a
        // feature is pending. One outcome loses and three pay, which gives the four games and
        // three wins expected below.
        foreach (var (code, mode) in new[] { (T.Losing, 0), (T.Prize, 1), (T.Double, 1), (T.Ball, 1) })
            await PlayTests.ResolveAsync(p, await Trap(code, mode), risk: false);

        // The welcome row is the starting balance and not a prize; left in, it would be counted as
        // coins paid out.
        var ledger = (await p.LedgerAsync()).Where(l => l.Reason != "welcome").ToList();
        var bet = "bet=\"1750\"";
        var text = "";
        // Sample gives 0 for the empty text, so at least one scrape is made. It adds up all lines
        // that match, so leaving out the game label counts the bet over every game.
        for (var tries = 0; tries < 50 && Sample(text, "brakmar_slot_games_total", bet) < 4; tries++)
        {
            await Task.Delay(100);
            text = await h.Management.GetStringAsync("metrics");
        }
        // Stakes are negative in the ledger while the meter counts upwards, hence the minus sign:
        // a row of -1750 is 1750 coins in.
        Assert.Equal(-ledger.Where(l => l.CoinsDelta < 0).Sum(l => l.CoinsDelta), Sample(text, "brakmar_slot_coin_in_total", bet));
        Assert.Equal(ledger.Where(l => l.CoinsDelta > 0).Sum(l => l.CoinsDelta), Sample(text, "brakmar_slot_coin_out_total", bet));
        Assert.Equal((4, 3), (Sample(text, "brakmar_slot_games_total", bet, "game=\"bottom\""), Sample(text, "brakmar_slot_games_won_total", bet)));
        Assert.Equal(1, Sample(text, "brakmar_slot_features_entered_total", bet, "feature=\"doubleOrBonus\""));
        // The prefix gathers every ledger reason of this feature, and the sum is net, so a
        // negative row among them would lower the expected amount.
        Assert.Equal(ledger.Where(l => l.Reason.StartsWith("double-or-bonus")).Sum(l => l.CoinsDelta),
            Sample(text, "brakmar_slot_features_paid_total", bet, "feature=\"doubleOrBonus\""));
        Assert.Equal(1, Sample(text, "brakmar_slot_minigames_entered_total", bet, "minigame=\"boardingShipMinigame\""));
        Assert.Equal(ledger.Where(l => l.Reason == "boardingShipMinigame prize").Sum(l => l.CoinsDelta),
            Sample(text, "brakmar_slot_minigames_paid_total", bet, "minigame=\"boardingShipMinigame\""));
        // Only the presence of the return is checked in the text; its value is read below from
        // this server's own SlotMeters.
        Assert.Contains("brakmar_slot_return{", text);
        // Every play of this server is in its window: the return is what they paid over what they staked.
        var unit = h.Server.Services.GetRequiredService<Machine.SlotMachine>().Math.UnitValue;
        // UnitValue turns bonos units into coins so both currencies can be added. Math.Max splits
        // each delta by sign: a coin delta of -1750 adds 0 to paid and 1750 to staked.
        double paid = ledger.Sum(l => Math.Max(0, l.CoinsDelta) + Math.Max(0, l.BonosUnitsDelta) * unit);
        double staked = ledger.Sum(l => Math.Max(0, -l.CoinsDelta) + Math.Max(0, -l.BonosUnitsDelta) * unit);
        var meters = h.Server.Services.GetRequiredService<Operations.SlotMeters>();
        Assert.Equal(paid / staked, meters.LiveReturn, 6);
        // The decisions and minigame steps that followed the traps were requests too, but do not
        // count as plays of their own in the window.
        Assert.Equal(4, meters.WindowPlays);
        Assert.DoesNotContain(p.Code!, text);
    }

    /// <summary>
    /// The key file is read at start: a well-formed key becomes the server's management key, and a
    /// malformed one makes the start itself throw.
    /// </summary>
    [Fact]
    public async Task The_management_key_may_come_from_a_file_shared_with_the_scraper_and_a_bad_one_stops_the_start()
    {
        var dir = ServerHarness.NewDirectory();
        var keyFile = Path.Combine(dir, "shared.key");
        // The file ends with a newline, as a shared text file often does; the key compared below
        // has none, so the server must drop it.
        await File.WriteAllTextAsync(keyFile, "00112233445566778899aabbccddeeff00112233\n");
        await using (var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Management:KeyPath"] = keyFile }))
        {
            Assert.Equal("00112233445566778899aabbccddeeff00112233", h.Server.ManagementKey);
            Assert.Equal(HttpStatusCode.OK, (await h.Management.GetAsync("healthz")).StatusCode);
        }
        await File.WriteAllTextAsync(keyFile, "short");
        // The second start gets a directory of its own inside the temporary one, so the only thing
        // wrong with it is the key.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHarness.StartAsync(new Dictionary<string, string?> { ["Management:KeyPath"] = keyFile }, Path.Combine(dir, "server")));
        Assert.Contains("40 lowercase hexadecimal", e.Message);
        Directory.Delete(dir, true);
    }

    public static IEnumerable<object[]> Providers() => StoreProviders.All();

    [Theory]
    [MemberData(nameof(Providers))]
    public async Task The_audit_finds_exactly_the_players_whose_ledger_does_not_add_up(string provider)
    {
        // A store of its own: the audit reads every player of its database.
        string? dir = null, schema = null;
        // Reassigned after the tampering, so the finally block disposes whichever store is
        // current. On the normal path that one is already disposed, so DisposeAsync has to accept
        // a second call.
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
            // The schema travels in the connection string, so the tampering SQL and the audit
            // command reach the same tables without naming it.
            pgConnection = PrivateSchema.ConnectionString(schema);
            store = new PostgresGameStore(pgConnection, 2, 64, TimeProvider.System, NullLogger.Instance);
        }
        try
        {
            await store.InitializeAsync();
            // The random push ids keep the six from being found as one player. Each starts with
            // 1000 coins and 500 bonos units.
            var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => store.FindOrCreateAsync(
                new NewPlayer($"push-{Guid.NewGuid():N}", "dev", Accounts.PlayerCodes.New(), "{}", 1000, 500))));
            foreach (var p in players)
                for (var k = 0; k < 5; k++)
                    await store.UpdateAsync(p.Code, _ => new Decision<int>(0, new PlayerChange { Moves = [new LedgerMove("stake", -10, 0), new LedgerMove("win", 30, 2)] }));
            var clean = await store.AuditLedgerAsync();
            Assert.True(clean.Ok);
            // A player has one row from creation and five updates of two moves each, so 1 + 5 × 2
            // = 11 rows, and 66 for all six.
            Assert.Equal((6L, 6L * 11), (clean.Players, clean.LedgerRows));

            // One balance edited by hand, one row's balance-after wrong: two players, one fault of each kind.
            await store.DisposeAsync();
            async Task Tamper(string sql, string code)
            {
                if (provider == "Sqlite")
                {
                    // The statement is run on every shard file because the test does not work out
                    // which one holds the player; in the others it matches no row. Without pooling
                    // each file is closed along with its connection.
                    foreach (var path in ShardedSqliteStore.ExistingShardPaths(null, dir!))
                    {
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
            // A coin appears in the balance with no ledger row behind it, which is the balance
            // mismatch.
            await Tamper("UPDATE players SET coins = coins + 1 WHERE code = @code", players[1].Code);
            // The first stake took 1000 to 990, and its row now says 995. Deltas and balance are
            // untouched, so only the running sum is wrong.
            await Tamper("UPDATE ledger SET coins_after = coins_after + 5 WHERE id = (SELECT MIN(l.id) FROM ledger l JOIN players p ON p.id = l.player_id WHERE p.code = @code AND l.reason = 'stake')", players[4].Code);

            store = provider == "Sqlite"
                ? ShardedSqliteStore.Open(null, dir!, 2, 64, TimeProvider.System, NullLogger.Instance)
                : new PostgresGameStore(pgConnection, 2, 64, TimeProvider.System, NullLogger.Instance);
            await store.InitializeAsync();
            var found = await store.AuditLedgerAsync();
            Assert.Equal((2L, 1L, 1L), (found.MismatchedPlayers, found.BalanceMismatches, found.RunningSumMismatches));
            await store.DisposeAsync();

            // The command reads the same database beside a server and says so in its exit code.
            var args = provider == "Sqlite"
                ? new[] { "--data-dir", dir! }
                : new[] { "--Database:Provider=PostgreSQL", $"--Database:ConnectionString={pgConnection}" };
            Assert.Equal(1, await AuditCommand.RunAsync(args));
        }
        finally
        {
            // The order matters: open or pooled SQLite connections can hold the files and block
            // the delete. A leftover directory is tolerated so that cleanup does not hide the
            // test's own result.
            await store.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (dir is not null) try { Directory.Delete(dir, true); } catch (IOException) { }
            if (schema is not null) await PrivateSchema.DropAsync(schema);
        }
    }
}
