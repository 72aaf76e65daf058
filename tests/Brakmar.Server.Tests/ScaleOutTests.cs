using System.Net;
using Brakmar.Server.Accounts;
using Brakmar.Server.Persistence;
using Microsoft.Extensions.Logging.Abstractions;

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

/// <summary>
/// A play decided on a row read before its lane is written without a lock only if that row is still the one in the
/// database; otherwise it is decided again under the lock. Another instance writes the player in between here.
/// </summary>
public class EarlyDecisionTests
{
    public static TheoryData<string, long, long, long, long?, int, long> Cases() => new()
    {
        // case, coins at start, another instance's credit in between (0: none), the play's move, coins after (null: refused),
        // decisions made, plays that went the locking way
        { "row unchanged: written on condition, decided once", 1000, 0, -150, 850, 1, 0 },
        { "row changed: decided again on the current row", 1000, 100, -150, 950, 2, 1 },
        { "refused on the early row, paid on the current one", 100, 100, -150, 50, 2, 1 },
        { "refused on the early row and on the current one", 100, 0, -150, null, 1, 1 },
    };

    [SkippableDatabaseTheory]
    [MemberData(nameof(Cases))]
    public async Task A_play_decided_on_an_old_row_is_decided_again(string @case, long coins, long credit, long move, long? after, int decisions, long lockedAfterAll)
    {
        var schema = await PrivateSchema.CreateAsync();
        try
        {
            await using var a = new PostgresGameStore(PrivateSchema.ConnectionString(schema), 2, 256, TimeProvider.System, NullLogger.Instance);
            await using var b = new PostgresGameStore(PrivateSchema.ConnectionString(schema), 2, 256, TimeProvider.System, NullLogger.Instance);
            await a.InitializeAsync();
            await b.InitializeAsync();
            var p = await a.FindOrCreateAsync(new NewPlayer("push-" + Guid.NewGuid().ToString("N"), "dev", PlayerCodes.New(), "{}", coins, 0));
            var made = 0;
            var play = a.UpdateAsync(p.Code, row =>
            {
                // The first decision is made on the row read outside the lane; the other instance writes right after it.
                if (Interlocked.Increment(ref made) == 1 && credit != 0)
                    b.UpdateAsync(p.Code, _ => new Decision<int>(0, new PlayerChange { Moves = [new LedgerMove("notification", credit, 0)] }))
                        .GetAwaiter().GetResult();
                return new Decision<long>(row.Coins, new PlayerChange
                {
                    MachineState = $"{{\"decidedOn\":{row.Coins}}}", Moves = [new LedgerMove("play", move, 0)], CountPlay = true,
                });
            });
            if (after is null) await Assert.ThrowsAsync<InsufficientBalanceException>(() => play);
            else Assert.Equal(coins + credit, await play);

            var stored = (await a.FindByCodeAsync(p.Code))!;
            Assert.Equal(after ?? coins + credit, stored.Coins);
            Assert.Equal(after is null ? "{}" : $"{{\"decidedOn\":{coins + credit}}}", stored.MachineState);
            Assert.Equal((decisions, lockedAfterAll), (made, a.Counters.FellBack));
            Assert.Equal(after is null || lockedAfterAll > 0 ? 0 : 1, a.Counters.UnlockedWrites);
            Assert.True((await a.AuditLedgerAsync()).Ok, @case);
        }
        finally
        {
            await PrivateSchema.DropAsync(schema);
        }
    }
}

/// <summary>
/// An instance decides a player's next play on the row it last wrote, without reading it. When another instance wrote
/// the player in between, the write finds a new version, the play is decided again under the lock, and from then on
/// that player's plays read the row first (its requests are spread over instances).
/// </summary>
public class RememberedRowTests
{
    public static TheoryData<string, long[], long[]> Cases() => new()
    {
        // case, another instance's credit before each of plays 2 to 4, plays that went the locking way after each of them
        { "never changed elsewhere: every play written on the remembered row", [0, 0, 0], [0, 0, 0] },
        { "changed once: the remembered row fails its check once", [0, 100, 0], [0, 1, 1] },
        { "changed, then read first: later changes are seen before deciding", [100, 0, 100], [1, 1, 1] },
    };

    [SkippableDatabaseTheory]
    [MemberData(nameof(Cases))]
    public async Task A_play_on_a_remembered_row_that_changed_elsewhere_is_decided_again(string @case, long[] credits, long[] lockedAfter)
    {
        var schema = await PrivateSchema.CreateAsync();
        try
        {
            await using var a = new PostgresGameStore(PrivateSchema.ConnectionString(schema), 2, 256, TimeProvider.System, NullLogger.Instance);
            await using var b = new PostgresGameStore(PrivateSchema.ConnectionString(schema), 2, 256, TimeProvider.System, NullLogger.Instance);
            await a.InitializeAsync();
            await b.InitializeAsync();
            var p = await a.FindOrCreateAsync(new NewPlayer("push-" + Guid.NewGuid().ToString("N"), "dev", PlayerCodes.New(), "{}", 1000, 0));
            var decisions = 0;
            Task<long> Play() => a.UpdateAsync(p.Code, row =>
            {
                Interlocked.Increment(ref decisions);
                return new Decision<long>(row.Coins, new PlayerChange { Moves = [new LedgerMove("play", -150, 0)], CountPlay = true });
            });

            var coins = 1000L;
            Assert.Equal(coins, await Play()); // read first: nothing is remembered of a player just created
            for (var i = 0; i < credits.Length; i++)
            {
                coins -= 150;
                if (credits[i] != 0)
                {
                    await b.UpdateAsync(p.Code, _ => new Decision<int>(0, new PlayerChange { Moves = [new LedgerMove("notification", credits[i], 0)] }));
                    coins += credits[i];
                }
                // Always decided on the row as it is now, whatever was remembered.
                Assert.Equal(coins, await Play());
                Assert.Equal(lockedAfter[i], a.Counters.FellBack);
            }

            // A play decided on an old row is decided again; nothing of the old decision is written.
            Assert.Equal(1 + credits.Length + lockedAfter[^1], decisions);
            Assert.Equal(coins - 150, (await a.FindByCodeAsync(p.Code))!.Coins);
            Assert.Equal(1 + credits.Length - lockedAfter[^1], a.Counters.UnlockedWrites);
            Assert.True((await a.AuditLedgerAsync()).Ok, @case);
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

public sealed class SkippableDatabaseTheoryAttribute : TheoryAttribute
{
    public SkippableDatabaseTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(StoreProviders.Variable)))
            Skip = $"no PostgreSQL server ({StoreProviders.Variable} is not set)";
    }
}
