using System.Net;

namespace Brakmar.Server.Tests;

/// <summary>Game recall as an operator switches it and as a player reads it back.</summary>
public class RecallTests
{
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
        await p.AssertReconciledAsync();
    }
}
