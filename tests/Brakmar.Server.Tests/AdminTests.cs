/*
 * Runs operator commands in-process through ServerCommandLine and checks their exit codes, their
 * text and what they leave in the store. One test keeps a server running and sends the commands
 * through its management address, comparing the player's record and ledger before and after each
 * step. The other stops the server first, because its recall commands open the database files
 * themselves. Both make plays of known outcome with TrapAsync, which needs Game:PlayTrapEnabled
 * set on the server.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brakmar.Server.Hosting;
using Brakmar.Server.Operations;
using Trap = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.Server.Tests;

/// <summary>The operator's commands on a player, through a running server and on its database directly.</summary>
public class AdminTests
{
    /// <summary>
    /// Puts the command word in front of the options and captures both writers, so a test can tell
    /// a refusal (exit code 1, text in Error) from an answer in Output.
    /// </summary>
    static async Task<(int Code, string Output, string Error)> RunAsync(string what, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ServerCommandLine.RunAsync([what, .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The route is not an interpolated string, so PostAsync receives {code} as literal text; only
    /// the body's {code} becomes the trap number.
    /// </summary>
    static Task<Reply> TrapAsync(TestPlayer p, int code) =>
        p.PostAsync("games/brakmar/{code}/playtrap", $"{{\"lines\":1,\"betsPerLine\":250,\"payLoad\":{{\"TrapDistribution\":{code},\"TrapMode\":1}}}}");

    [Fact]
    public async Task Through_the_running_server_adjust_keeps_the_audit_whole_and_a_suspended_players_play_is_refused_and_moves_nothing()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Game:PlayTrapEnabled"] = "true" });
        var p = h.NewPlayer();
        await p.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await TrapAsync(p, Trap.Prize)).Status);
        string[] through = [$"--server={h.Server.ManagementUrl}", $"--data-dir={h.DataDirectory}"];

        // The files are the server's: the command says to go through it, and moves nothing.
        var direct = await RunAsync("adjust", $"--code={p.Code}", "--coins=1", "--reason=test", $"--data-dir={h.DataDirectory}");
        Assert.Equal(1, direct.Code);
        Assert.Contains("--server", direct.Error);

        // Taken after the prize play, so every later balance is this record's coins minus the 700
        // adjusted away.
        var before = await p.RecordAsync();
        var adjust = await RunAsync("adjust", [$"--code={p.Code}", "--coins=-700", "--bonos=2", "--reason=goodwill after ticket 42", "--json", .. through]);
        Assert.Equal(0, adjust.Code);
        Assert.Equal(before.Coins - 700, JsonNode.Parse(adjust.Output)!["coins"]!.GetValue<long>());
        var row = (await p.LedgerAsync())[^1];
        // The ledger counts bonos in units: the 2 bonos asked for appear as 500, which is 250
        // units each.
        Assert.Equal(("adjust: goodwill after ticket 42", -700L, 500L), (row.Reason, row.CoinsDelta, row.BonosUnitsDelta));
        Assert.True((await h.Server.Store.AuditLedgerAsync()).Ok);
        // One that would overdraw is refused whole.
        var overdraw = await RunAsync("adjust", [$"--code={p.Code}", $"--coins=-{before.Coins}", "--reason=too much", .. through]);
        Assert.Equal(1, overdraw.Code);
        Assert.Contains("below zero", overdraw.Error);
        Assert.Equal(before.Coins - 700, (await p.RecordAsync()).Coins);

        Assert.Equal(0, (await RunAsync("suspend", [$"--code={p.Code}", "--reason=chargeback", .. through])).Code);
        // Read after the suspension, so the comparisons below show only what the refused play did.
        var frozen = await p.RecordAsync();
        var ledger = (await p.LedgerAsync()).Count;
        var refused = await p.PlayAsync(250);
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal(Api.MessageCatalogue.Suspended, refused.ErrorCode);
        Assert.Equal(frozen, await p.RecordAsync());
        Assert.Equal(ledger, (await p.LedgerAsync()).Count);
        var shown = await RunAsync("player", [$"--code={p.Code}", .. through]);
        Assert.Contains("SUSPENDED", shown.Output);
        Assert.Contains($"{frozen.Coins} coins", shown.Output);

        Assert.Equal(0, (await RunAsync("unsuspend", [$"--code={p.Code}", .. through])).Code);
        // A losing trap play is enough here: it must be accepted again, and the ledger must still
        // reconcile after it.
        Assert.Equal(HttpStatusCode.OK, (await TrapAsync(p, Trap.Losing)).Status);
        await p.AssertReconciledAsync();

        // Without the key nothing is answered.
        var wrong = Path.Combine(h.DataDirectory, "wrong.key");
        await File.WriteAllTextAsync(wrong, new string('1', 40));
        // Spells its options out instead of using the shared ones, since it adds a key file whose
        // content is not the server's key.
        var keyless = await RunAsync("player", $"--code={p.Code}", $"--server={h.Server.ManagementUrl}", $"--key-file={wrong}", $"--data-dir={h.DataDirectory}");
        Assert.Equal(1, keyless.Code);
        Assert.Contains("refused the management key", keyless.Error);
    }

    [Fact]
    public async Task Recall_prints_a_players_plays_with_their_replies_as_text_and_json_and_finds_one_by_either_id()
    {
        var dir = ServerHarness.NewDirectory();
        string code;
        // The block disposes the server before any recall runs; the directory is made outside it
        // so the files outlive the harness.
        await using (var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Game:PlayTrapEnabled"] = "true" }, dir))
        {
            var p = h.NewPlayer();
            await p.StartAsync();
            foreach (var t in new[] { Trap.Losing, Trap.Prize }) Assert.Equal(HttpStatusCode.OK, (await TrapAsync(p, t)).Status);
            code = p.Code!;
        }
        // The server has stopped: the command opens the files itself.
        var json = await RunAsync("recall", $"--player={code}", "--json", $"--data-dir={dir}");
        Assert.Equal(0, json.Code);
        var plays = JsonNode.Parse(json.Output)!["plays"]!.AsArray();
        Assert.Equal(2, plays.Count);
        // Plays come newest first: the prize trap was played last, so it is at index 0 and the
        // losing one at index 1.
        Assert.True(plays[0]!["prizeCoins"]!.GetValue<long>() > 0);
        Assert.Equal("trap", plays[1]!["kind"]!.GetValue<string>());

        foreach (var id in new[] { plays[1]!["id"]!.ToJsonString(), plays[1]!["playId"]!.GetValue<string>() })
        {
            var one = await RunAsync("recall", $"--player={code}", $"--play={id}", $"--data-dir={dir}");
            Assert.Equal(0, one.Code);
            // The trailing space ends the number, so looking for #1 cannot match #12.
            Assert.Contains($"#{plays[1]!["id"]} ", one.Output);
            Assert.Contains("window ", one.Output);
            Assert.DoesNotContain($"#{plays[0]!["id"]} ", one.Output);
        }
        var missing = await RunAsync("recall", $"--player={code}", "--play=999999", $"--data-dir={dir}");
        Assert.Equal(1, missing.Code);
        // Pooled connections keep the SQLite files open, which can make the delete below fail on
        // some platforms.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
