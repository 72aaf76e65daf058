using System.Net;

namespace Brakmar.Server.Tests;

/// <summary>Several server instances on one PostgreSQL database serve the same players.</summary>
public class ScaleOutTests
{
    [SkippableDatabaseFact]
    public async Task Two_instances_racing_one_players_plays_never_overdraw_and_every_ledger_adds_up()
    {
        var schema = await PrivateSchema.CreateAsync();
        try
        {
            var settings = new Dictionary<string, string?>
            {
                ["Database:Provider"] = "PostgreSQL",
                ["Database:ConnectionString"] = PrivateSchema.ConnectionString(schema),
                ["Game:InitialCoins"] = "2000",
            };
            await using var a = await ServerHarness.StartAsync(settings);
            await using var b = await ServerHarness.StartAsync(settings);
            var players = new List<(TestPlayer OnA, TestPlayer OnB)>();
            for (var i = 0; i < 3; i++)
            {
                var onA = a.NewPlayer();
                Assert.Equal(HttpStatusCode.OK, (await onA.StartAsync()).Status);
                // The same player, device and code, through the other instance.
                var onB = new TestPlayer(b, onA.PushId, onA.Device);
                Assert.Equal(HttpStatusCode.OK, (await onB.StartAsync()).Status);
                Assert.Equal(onA.Code, onB.Code);
                players.Add((onA, onB));
            }
            // 2000 coins pay at most 8 stakes of 250 before wins; far more plays race on both instances at once.
            var replies = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 40).Select(k => (k % 2 == 0 ? p.OnA : p.OnB).PlayAsync(250))));
            Assert.All(replies, r => Assert.True(r.Status is HttpStatusCode.OK or HttpStatusCode.Forbidden, r.Status + " " + r.Text));
            Assert.Contains(replies, r => r.Status == HttpStatusCode.OK);
            foreach (var (onA, _) in players)
            {
                var record = await onA.RecordAsync();
                Assert.True(record.Coins >= 0);
                await onA.AssertReconciledAsync();
            }
            Assert.Equal(replies.Count(r => r.Status == HttpStatusCode.OK),
                (await Task.WhenAll(players.Select(p => p.OnA.RecordAsync()))).Sum(r => r.Plays));
            Assert.True((await a.Server.Store.AuditLedgerAsync()).Ok);
        }
        finally
        {
            await PrivateSchema.DropAsync(schema);
        }
    }
}

/// <summary>A test that needs the PostgreSQL server CI starts; without one it is skipped, saying why.</summary>
public sealed class SkippableDatabaseFactAttribute : FactAttribute
{
    public SkippableDatabaseFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(StoreProviders.Variable)))
            Skip = $"no PostgreSQL server ({StoreProviders.Variable} is not set)";
    }
}
