/*
 * Runs the store's purchase and daily-grant writes directly, then the daily purchase limit through
 * a running server. The store tests take a provider name, open a store for it, create a player
 * with 1000 coins and read the rows back after writing. A purchase needs its token issued first,
 * because RecordPurchaseAsync checks the token against the player. The limit test drives a Buyer
 * over HTTP and moves a ManualClock, so the day changes only when the test says so.
 */
using System.Net;
using Brakmar.Server.Accounts;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Tests;

/// <summary>The store's purchase and streak writes on their own, against SQLite and (where available) PostgreSQL.</summary>
public class PurchaseStoreTests
{
    /// <summary>
    /// The random push id makes FindOrCreateAsync create a player instead of finding one. Later
    /// balance checks count from these 1000 coins.
    /// </summary>
    static NewPlayer NewPlayer() => new("push-" + Guid.NewGuid().ToString("N"), "dev-1", PlayerCodes.New(), "{}", 1000, 0);

    static PurchaseTokenRecord Token(string token) =>
        new(token, 1, "pack_brakmar", "", 500, DateTimeOffset.UtcNow, DateTimeOffset.UtcNow.AddMinutes(30), null);

    /// <summary>
    /// One credited purchase write. The token has to be issued to the same player beforehand; the
    /// ledger test passes 1 coin to step just past the limit.
    /// </summary>
    static PurchaseWrite Credit(string order, string token, long coins = 500) =>
        new(PurchaseResults.Credited, order, token, "pack_brakmar", coins, false, "paid");

    /// <summary>
    /// Pooled SQLite connections keep the database file open, which can block the delete, so the
    /// pools are emptied first. A null dir means there is nothing to remove, and a failed delete
    /// does not fail the test.
    /// </summary>
    static void Cleanup(string? dir)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (dir is not null) try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task Racing_writes_of_one_order_credit_it_once_and_a_spent_token_pays_for_nothing_else(string provider)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var p = await store.FindOrCreateAsync(NewPlayer());
        var token = Guid.NewGuid().ToString("N");
        var order = "GPA." + Guid.NewGuid().ToString("N");
        await store.IssuePurchaseTokenAsync(p.Code, Token(token));

        // Forty pool threads write the same order with the same token, so the store itself has to
        // choose one winner.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => store.RecordPurchaseAsync(p.Code, Credit(order, token)))));
        Assert.Single(outcomes, o => o.Status == PurchaseWriteStatus.Written);
        // The 39 losers also get a record with the 500 coins, so a repeated order is answered like
        // the first.
        Assert.All(outcomes, o => Assert.Equal(500, o.Record.Coins));
        // 1000 + 500 = 1500; a second credit would show as 2000.
        Assert.Equal(1500, (await store.FindByCodeAsync(p.Code))!.Coins);
        Assert.Equal(order, (await store.FindPurchaseTokenAsync(p.Code, token))!.OrderId);
        Assert.Equal(order, (await store.FindCompletedPurchaseAsync(p.Code, order))!.OrderId);

        // A new order on a token already tied to another order: refused, but still kept in the
        // player's purchase list, as the last assertion shows.
        var other = await store.RecordPurchaseAsync(p.Code, Credit("GPA." + Guid.NewGuid().ToString("N"), token));
        Assert.Equal(PurchaseWriteStatus.TokenSpent, other.Status);
        var stranger = await store.FindOrCreateAsync(NewPlayer());
        // The token exists but was issued to p, so for the stranger it is unknown, not spent. The
        // lookup goes by player and token together.
        Assert.Equal(PurchaseWriteStatus.TokenUnknown, (await store.RecordPurchaseAsync(stranger.Code, Credit("GPA.x" + Guid.NewGuid().ToString("N"), token))).Status);
        Assert.Null(await store.FindPurchaseTokenAsync(stranger.Code, token));
        Assert.Equal(1000, (await store.FindByCodeAsync(stranger.Code))!.Coins);
        Assert.Equal(1, (await store.FindByCodeAsync(p.Code))!.Buys);
        // Two rows in order of writing: the credit, then the refused second order. The repeats of
        // the first order added none.
        Assert.Equal(new[] { PurchaseResults.Credited, PurchaseResults.Refused }, (await store.PurchasesAsync(p.Code)).Select(r => r.Result));
        Cleanup(dir);
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task A_credit_the_ledger_refuses_leaves_no_purchase_record_and_an_unspent_token(string provider)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var p = await store.FindOrCreateAsync(NewPlayer());
        // Coins at the most the protocol carries: one more coin is refused by the ledger.
        await store.UpdateAsync(p.Code, _ => new Decision<int>(0, new PlayerChange { Moves = [new LedgerMove("test", Balances.MaxCoins - p.Coins, 0)] }));
        var token = Guid.NewGuid().ToString("N");
        var order = "GPA." + token; // order ids are unique across every player of the (shared) database
        await store.IssuePurchaseTokenAsync(p.Code, Token(token));

        // The balance already stands at Balances.MaxCoins, so even 1 coin throws. The three checks
        // below show the write is all or nothing: no purchase row, no order on the token, no
        // change in coins.
        await Assert.ThrowsAsync<BalanceLimitException>(() => store.RecordPurchaseAsync(p.Code, Credit(order, token, 1)));
        Assert.Empty(await store.PurchasesAsync(p.Code));
        Assert.Null((await store.FindPurchaseTokenAsync(p.Code, token))!.OrderId);
        Assert.Equal(Balances.MaxCoins, (await store.FindByCodeAsync(p.Code))!.Coins);

        // Paid all the same: with a notification to wait in, the purchase completes and its coins wait for room.
        var waiting = new NotificationRecord("n-" + token, NotificationTypes.DelayedPurchase, 1, "{}", DateTimeOffset.UtcNow);
        // The same order and token are used again, which works only because the failed attempt
        // left nothing behind.
        var outcome = await store.RecordPurchaseAsync(p.Code, Credit(order, token, 1) with { Notification = waiting });
        // Restored, not Credited: the purchase is complete, but its coin went into the
        // notification and the balance stays at the maximum.
        Assert.Equal((PurchaseWriteStatus.Written, PurchaseResults.Restored), (outcome.Status, outcome.Record.Result));
        Assert.Equal("n-" + token, Assert.Single(await store.NotificationsAsync(p.Id)).Id);
        Assert.Equal(Balances.MaxCoins, (await store.FindByCodeAsync(p.Code))!.Coins);
        Cleanup(dir);
    }

    [Theory]
    [MemberData(nameof(StoreProviders.All), MemberType = typeof(StoreProviders))]
    public async Task The_daily_grant_runs_once_a_day_and_counts_days_in_a_row(string provider)
    {
        var (store, dir) = await StoreProviders.OpenAsync(provider);
        await using var _ = store;
        var p = await store.FindOrCreateAsync(NewPlayer());
        // Puts the streak into the prize so the test can read it back: streak 0 gives 100, streak
        // 1 gives 101.
        NotificationRecord Make(int streak) =>
            new(Guid.NewGuid().ToString("N"), NotificationTypes.Daily, 100 + streak, "{}", DateTimeOffset.UtcNow);

        // Visits racing on one day make one notification.
        var first = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => store.GrantDailyAsync(p.Code, 700, Make))));
        Assert.Equal(100, Assert.Single(first, n => n is not null)!.Prize);
        // Day 701 directly follows 700, so the streak passed to Make rises from 0 to 1.
        Assert.Equal(101, (await store.GrantDailyAsync(p.Code, 701, Make))!.Prize);
        Assert.Null(await store.GrantDailyAsync(p.Code, 700, Make)); // a day gone by does not come back
        // Days 702 to 704 were missed, so the streak starts again at 0.
        Assert.Equal(100, (await store.GrantDailyAsync(p.Code, 705, Make))!.Prize);
        // Three grants were made (100, 101, 100) but one notification is left, so a new daily one
        // takes the place of the one before.
        Assert.Equal(100, Assert.Single(await store.NotificationsAsync(p.Id)).Prize);
        Cleanup(dir);
    }
}

/// <summary>The daily purchase limit, checked before a payment is taken.</summary>
public class PurchaseLimitTests
{
    [Fact]
    public async Task The_purchase_that_would_pass_the_days_limit_is_refused_with_its_reason_and_the_next_day_is_a_new_one()
    {
        var clock = new ManualClock(new DateTimeOffset(2027, 3, 1, 10, 0, 0, TimeSpan.Zero));
        // The limit is two packs' worth, read from the catalogue the players see.
        var probe = await StoreHarness.StartAsync(clock: clock);
        // Declared outside the block so the prices outlive the probe server, which is disposed
        // before the second one starts.
        double[] prices;
        await using (probe)
        {
            var b0 = await probe.NewBuyerAsync();
            prices = (await b0.Player.StatusAsync()).Json["store"]!["products"]!.AsArray().Select(p => p!["finalPrice"]!.GetValue<double>()).ToArray();
        }
        // Packs 1 and 2 together reach the limit exactly, so a further purchase of pack 0 goes
        // past it.
        var limit = prices[1] + prices[2];
        await using var s = await StoreHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Store:DailyPurchaseLimit"] = limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, clock);
        // The prices are indexed as the catalogue lists them, and the pack numbers given to the
        // buyer below use that same order.
        var b = await s.NewBuyerAsync();

        var (token, receipt) = await b.BuyAsync(2);
        Assert.Equal(HttpStatusCode.OK, (await b.ValidateAsync(Buyer.Validation(receipt, token))).Status);
        // Up to the limit exactly: started, not paid yet, it already counts.
        var open = await b.TokenAsync(1);
        var coins = await b.Player.CoinsAsync();
        var refused = await b.StartPurchaseAsync(0);
        Assert.Equal(HttpStatusCode.Forbidden, refused.Status);
        Assert.Equal(Api.MessageCatalogue.PurchaseLimit, refused.ErrorCode);
        // The player's message shows the limit with two decimals and a comma, so 7.5 would read
        // 7,50.
        Assert.Contains("límite de compras de hoy (" + limit.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture).Replace('.', ','), refused.Json["message"]!.GetValue<string>());
        Assert.Equal(coins, await b.Player.CoinsAsync());
        // The open one is paid and credited as ever; the day stays full.
        var product = (await b.Player.StatusAsync()).Json["store"]!["products"]![1]!["id"]!.GetValue<string>() + "_brakmar";
        // Paying the open purchase must still succeed on a full day: it was counted when it
        // started and is not checked as a new one.
        Assert.Equal(HttpStatusCode.OK, (await b.ValidateAsync(Buyer.Validation(await b.PayAsync(product, open), open))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await b.StartPurchaseAsync(0)).Status);

        // Midnight starts a new day, and another player has a limit of its own.
        Assert.Equal(HttpStatusCode.OK, (await (await s.NewBuyerAsync()).StartPurchaseAsync(2)).Status);
        // Moves from 10:00 on 1 March to 00:00 UTC on 2 March, the first instant of the next day.
        clock.Now = new DateTimeOffset(clock.Now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.OK, (await b.StartPurchaseAsync(2)).Status);
        await b.Player.AssertReconciledAsync();
    }
}
