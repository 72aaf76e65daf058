using System.Net;
using System.Text.Json.Nodes;
using Trap = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.Server.Tests;

/// <summary>Game recall as an operator switches it and as a player reads it back.</summary>
public class RecallTests(TrapServer shared) : IClassFixture<TrapServer>
{
    ServerHarness H => shared.Harness;

    static Task<Reply> TrapAsync(TestPlayer p, int code, int mode) =>
        p.PostAsync("games/brakmar/{code}/playtrap", $"{{\"lines\":1,\"betsPerLine\":250,\"payLoad\":{{\"TrapDistribution\":{code},\"TrapMode\":{mode}}}}}");

    [Fact]
    public async Task The_history_route_answers_the_players_own_last_fifty_plays_newest_first_and_refuses_another_device()
    {
        var owner = H.NewPlayer();
        var other = H.NewPlayer();
        await owner.StartAsync();
        await other.StartAsync();
        // Plain plays that open nothing: a losing one and a paid prize, in turn.
        var replies = new List<JsonNode>();
        for (var i = 0; i < 52; i++)
        {
            var reply = await TrapAsync(owner, i % 2 == 0 ? Trap.Losing : Trap.Prize, 1);
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            replies.Add(reply.Json);
        }
        Assert.Equal(HttpStatusCode.OK, (await TrapAsync(other, Trap.Prize, 1)).Status);

        var history = await owner.SendAsync(HttpMethod.Get, $"games/bar/brakmar/{owner.Code}/history");
        Assert.Equal(HttpStatusCode.OK, history.Status);
        var plays = history.Json["plays"]!.AsArray();
        Assert.Equal(50, plays.Count);
        // Newest first, each entry the window, lines and balance its own reply showed.
        for (var k = 0; k < plays.Count; k++)
        {
            var entry = plays[k]!;
            var reply = replies[^(k + 1)];
            Assert.Equal(reply["grid"]!.ToJsonString(), entry["grid"]!.ToJsonString());
            Assert.Equal((reply["lines"] as JsonArray)?.Count ?? 0, entry["lines"]!.AsArray().Count);
            Assert.Equal(reply["credits"]!.GetValue<int>(), entry["credits"]!.GetValue<int>());
            Assert.Equal(("trap", 250, 250), (entry["kind"]!.GetValue<string>(), entry["bet"]!.GetValue<int>(), entry["stake"]!.GetValue<int>()));
            Assert.Equal(k % 2 == 0, entry["prize"]!.GetValue<int>() > 0); // the newest is the 52nd, a prize
        }
        var ids = plays.Select(e => e!["id"]!.GetValue<long>()).ToList();
        Assert.Equal(ids.OrderDescending(), ids);

        // Another device, even knowing the code, reads nothing; an unknown code is not found.
        var device = owner.Device;
        owner.Device = other.Device;
        var refused = await owner.SendAsync(HttpMethod.Get, $"games/bar/brakmar/{owner.Code}/history");
        owner.Device = device;
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal(Api.MessageCatalogue.OtherDevice, refused.ErrorCode);
        Assert.DoesNotContain("plays", refused.Text);
        Assert.Equal(HttpStatusCode.NotFound, (await owner.SendAsync(HttpMethod.Get, "games/bar/brakmar/NoSuchPlayerCode123/history")).Status);
        var theirs = (await other.SendAsync(HttpMethod.Get, $"games/bar/brakmar/{other.Code}/history")).Json["plays"]!.AsArray();
        Assert.Single(theirs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_session_adds_up_what_was_staked_and_won_since_the_game_last_started(bool oneMillisecond)
    {
        // A stopped clock puts the last play before the start and the start in the same millisecond.
        await using var own = oneMillisecond
            ? await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Game:PlayTrapEnabled"] = "true" }, clock: new ManualClock(DateTimeOffset.UtcNow))
            : null;
        var p = (own ?? H).NewPlayer();
        await p.StartAsync();
        for (var i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await TrapAsync(p, Trap.Prize, 1)).Status);
        // The game starts again: a new session, which knows nothing of the plays before it.
        await p.StartAsync();
        var won = 0L;
        foreach (var code in new[] { Trap.Losing, Trap.Prize })
        {
            var before = (await p.RecordAsync()).Coins;
            var reply = await TrapAsync(p, code, 1);
            won += reply.Json["credits"]!.GetValue<long>() - before + 250;
        }
        var session = (await p.SendAsync(HttpMethod.Get, $"games/bar/brakmar/{p.Code}/history?session=true")).Json["session"]!;
        Assert.Equal((2L, 500L, won), (session["plays"]!.GetValue<long>(), session["staked"]!.GetValue<long>(), session["won"]!.GetValue<long>()));
        Assert.True(won > 0);
        // Without asking, the history carries no session.
        Assert.Null((await p.SendAsync(HttpMethod.Get, $"games/bar/brakmar/{p.Code}/history")).Json["session"]);
    }

    [Fact]
    public async Task With_recall_off_plays_are_answered_as_ever_and_leave_no_record()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?> { ["Recall:Enabled"] = "false" });
        var p = h.NewPlayer();
        await p.StartAsync();
        // One play: a second could meet a feature the first left pending.
        var reply = await p.PlayAsync(250);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.NotNull(reply.Json["grid"]);
        Assert.Equal(1, (await p.RecordAsync()).Plays);
        Assert.Empty(await p.RecallAsync());
        Assert.Empty((await p.SendAsync(HttpMethod.Get, $"games/bar/brakmar/{p.Code}/history")).Json["plays"]!.AsArray());
        await p.AssertReconciledAsync();
    }
}
