/*
 * Backs up a SQLite server while eight players keep playing, restores the copy to an empty
 * directory and compares the two. Once the source server has stopped, its files are opened
 * directly as the reference, while a second server serves the restored ones. Each player's
 * restored ledger must be a leading part of the source ledger, with a balance equal to its last
 * row. The order matters: plays must continue after the backup, or there would be no difference to
 * find.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brakmar.Server.Hosting;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.Logging.Abstractions;
using Trap = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.Server.Tests;

/// <summary>The online backup of a serving SQLite server, and its restore.</summary>
public class BackupTests
{
    /// <summary>
    /// Unlike a helper that adds the command word, this passes the arguments through as they are,
    /// so the first one must be the command.
    /// </summary>
    static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ServerCommandLine.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task A_backup_taken_under_load_restores_to_a_server_whose_audit_passes_and_whose_balances_are_the_sources_at_that_moment()
    {
        var source = ServerHarness.NewDirectory();
        // The backup goes into a subfolder of a new directory, which is why the cleanup deletes
        // its parent.
        var backup = Path.Combine(ServerHarness.NewDirectory(), "backup");
        var restored = ServerHarness.NewDirectory();
        var codes = new List<string>();
        try
        {
            await using (var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Game:PlayTrapEnabled"] = "true" }, source))
            {
                var players = new List<TestPlayer>();
                for (var i = 0; i < 8; i++)
                {
                    var p = h.NewPlayer();
                    await p.StartAsync();
                    players.Add(p);
                }
                using var stop = new CancellationTokenSource();
                // One loop per player, each sending its next play only after the last was
                // answered. The counter alternates the outcome: 0 is losing, 1 is a prize, 2 is
                // losing again. A reply other than OK ends the loop with an exception that
                // surfaces at Task.WhenAll.
                var loops = players.Select((p, i) => Task.Run(async () =>
                {
                    var plays = 0;
                    while (!stop.IsCancellationRequested)
                    {
                        var reply = await p.PostAsync("games/brakmar/{code}/playtrap",
                            $"{{\"lines\":1,\"betsPerLine\":250,\"payLoad\":{{\"TrapDistribution\":{(plays++ % 2 == 0 ? Trap.Losing : Trap.Prize)},\"TrapMode\":1}}}}");
                        Assert.Equal(HttpStatusCode.OK, reply.Status);
                    }
                    return plays;
                })).ToArray();
                // Gives the backup some plays to contain; the shorter wait after it lets the
                // source move ahead of the copy.
                await Task.Delay(400);
                var taken = await RunAsync("backup", "--to", backup, "--data-dir", source);
                await Task.Delay(200);
                stop.Cancel();
                var counts = await Task.WhenAll(loops);
                // Checked only after the loops have ended, so a failed backup does not leave them
                // posting to a server being disposed.
                Assert.True(taken.Code == 0, taken.Error);
                var manifest = JsonNode.Parse(taken.Output)!;
                Assert.True(manifest["auditOk"]!.GetValue<bool>());
                Assert.Equal(4, manifest["shards"]!.GetValue<int>());
                Assert.All(counts, n => Assert.True(n > 2, "the players went on playing"));
                codes.AddRange(players.Select(p => p.Code!));
            }

            var done = await RunAsync("restore", "--from", backup, "--data-dir", restored);
            Assert.True(done.Code == 0, done.Error);
            // Over existing files only when asked to.
            var again = await RunAsync("restore", "--from", backup, "--data-dir", restored);
            Assert.Equal(1, again.Code);
            Assert.Contains("--force", again.Error);

            // The source is reopened with the same 4 shards that the manifest reported. Its server
            // was disposed at the end of the block above, so nothing writes to these files now.
            await using var was = ShardedSqliteStore.Open(null, source, 4, 64, TimeProvider.System, NullLogger.Instance);
            await was.InitializeAsync();
            await using (var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Game:PlayTrapEnabled"] = "true" }, restored))
            {
                Assert.True((await h.Server.Store.AuditLedgerAsync()).Ok);
                var behind = 0;
                foreach (var code in codes)
                {
                    // The player is looked up by code in each store separately, and each ledger is
                    // read with the id its own store gave.
                    var now = (await h.Server.Store.FindByCodeAsync(code))!;
                    var then = (await h.Server.Store.LedgerAsync(now.Id)).ToList();
                    var all = await was.LedgerAsync((await was.FindByCodeAsync(code))!.Id);
                    // The backup's ledger is the source's as it stood at one commit: its first rows, and the balance after them.
                    Assert.Equal(all.Take(then.Count), then);
                    Assert.Equal((then[^1].CoinsAfter, then[^1].BonosUnitsAfter), (now.Coins, now.BonosUnits));
                    // For example, 40 restored rows against 55 in the source is a player who
                    // played on after the backup; one such player is enough.
                    if (then.Count < all.Count) behind++;
                    await CrashTests.AssertRecallAgreesWithLedgerAsync(h.Server.Store, code);
                }
                Assert.True(behind > 0, "the plays after the backup are not in it");
                // A restore refuses to run under a serving server.
                var busy = await RunAsync("restore", "--from", backup, "--data-dir", restored, "--force");
                Assert.Equal(1, busy.Code);
                Assert.Contains("in use", busy.Error);
                // The restored server plays on.
                var p = h.NewPlayer();
                await p.StartAsync();
                Assert.Equal(HttpStatusCode.OK, (await p.PlayAsync(250)).Status);
            }
        }
        finally
        {
            // Releases pooled file handles before the directories are deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            foreach (var d in new[] { source, Path.GetDirectoryName(backup)!, restored })
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
