/*
 * Checks that a player's balances stop at int.MaxValue, first through the HTTP API and then
 * directly on the store. The first test fills a bank to the limit, shows that three kinds of
 * credit are refused without a trace, and then loses a play so that a waiting credit fits. The
 * second runs one ledger move per case against each provider, landing either on the limit or one
 * past it. Steps in the first test depend on each other, since each relies on the balance the last
 * one left.
 */
using System.Net;
using Brakmar.Server.Api;
using Brakmar.Server.Persistence;
using Trap = Brakmar.Server.Machine.SlotMachine.TrapCodes;

namespace Brakmar.Server.Tests;

/// <summary>The protocol carries balances as 32-bit numbers: no credit may take one past them.</summary>
public class BalanceEdgeTests
{
    /// <summary>
    /// Kept as a long so that sums around the limit, such as Max + 1, do not overflow in the test
    /// itself.
    /// </summary>
    const long Max = int.MaxValue;

    [Fact]
    public async Task Rewards_and_wins_that_would_pass_the_limit_are_refused_whole_and_wait_for_room()
    {
        // A clock set by hand lets the test step past the bonus interval without waiting.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        // The start balance is exactly one bonus of 2500 below the limit, so the first redemption
        // ends on Max.
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Game:InitialCoins"] = (Max - 2500).ToString(),
            ["Game:PlayTrapEnabled"] = "true",
            ["Rewards:RecurringBonusPrize"] = "2500",
        }, clock: clock);
        var player = h.NewPlayer();
        await player.StartAsync();
        Task<Reply> Redeem() => player.SendAsync(HttpMethod.Get, $"settings/{player.Code}/redeemRecurringBonus");
        Task<Reply> TrapPlay(int code) => player.PostAsync("games/brakmar/{code}/playtrap",
            $"{{\"lines\":1,\"betsPerLine\":250,\"payLoad\":{{\"TrapDistribution\":{code},\"TrapMode\":0}}}}");

        // Exactly up to the limit is fine.
        Assert.Equal(HttpStatusCode.OK, (await Redeem()).Status);
        Assert.Equal(Max, (await player.RecordAsync()).Coins);
        Assert.Equal((int)Max, (await player.StatusAsync()).Json["user"]!["credits"]!.GetValue<int>());

        await h.Server.Store.AddNotificationAsync(player.Code!, new NotificationRecord("gift", "FreeCredits", 1, "{}", clock.Now));
        // Two hours on, the bonus is due again, so its refusal below comes from the limit and not
        // from the interval.
        clock.Now += TimeSpan.FromHours(2);
        var before = await player.RecordAsync();
        var steps = new (string What, Func<Task<Reply>> Send)[]
        {
            ("hourly bonus", Redeem),
            ("free-coins notification", () => player.SendAsync(HttpMethod.Delete, $"notifications/{player.Code}/gift")),
            ("a winning play", () => TrapPlay(Trap.Prize)),
        };
        foreach (var (what, send) in steps)
        {
            var reply = await send();
            Assert.True(reply.Status == HttpStatusCode.Forbidden, $"{what}: {reply.Status} {reply.Text}");
            Assert.Equal(MessageCatalogue.BankFull, reply.ErrorCode);
            // Comparing the whole record shows that the refused play did not take its 250 bet
            // either.
            Assert.Equal(before, await player.RecordAsync());
        }
        // The refused notification must stay stored, or the player would lose the gift.
        Assert.Single(await h.Server.Store.NotificationsAsync(before.Id));

        // A losing play makes room, and what waited can then be taken.
        Assert.Equal(HttpStatusCode.OK, (await TrapPlay(Trap.Losing)).Status);
        Assert.Equal(HttpStatusCode.OK, (await player.SendAsync(HttpMethod.Delete, $"notifications/{player.Code}/gift")).Status);
        // The losing play leaves Max - 250, and the gift of 1 coin then fits.
        Assert.Equal(Max - 250 + 1, (await player.RecordAsync()).Coins);
        await player.AssertReconciledAsync();
    }

    public static IEnumerable<object[]> Edges()
    {
        foreach (var p in StoreProviders.All())
        {
            // coins delta, bonos delta from 1000 coins and 500 units, whether it commits
            yield return [p[0], Max - 1000, 0L, true];
            // 1000 + (Max - 999) is Max + 1, the smallest sum that must be refused.
            yield return [p[0], Max - 999, 0L, false];
            yield return [p[0], 0L, Max - 500, true];
            yield return [p[0], 0L, Max - 499, false];
        }
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public async Task The_ledger_takes_a_balance_up_to_the_limit_and_not_one_past(string provider, long coins, long bonos, bool commits)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var p = await store.FindOrCreateAsync(new NewPlayer("push-" + Guid.NewGuid().ToString("N"), "dev", Accounts.PlayerCodes.New(), "{}", 1000, 500));
        // The task is only started here; a refusal surfaces when it is awaited in one of the two
        // branches below.
        var task = store.UpdateAsync(p.Code, _ => new Decision<int>(0, new PlayerChange { Moves = [new LedgerMove("credit", coins, bonos)] }));
        if (commits) await task;
        else await Assert.ThrowsAsync<BalanceLimitException>(() => task);
        var after = (await store.FindByCodeAsync(p.Code))!;
        // A refused move must leave both balances at their starting 1000 and 500.
        Assert.Equal(commits ? (1000 + coins, 500 + bonos) : (1000L, 500L), (after.Coins, after.BonosUnits));
        Assert.True(Balances.Fits(after.Coins, after.BonosUnits));
        // Pooled connections hold the database files open, which can block deleting the directory.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (dir is not null) try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
