/*
 * Sends purchase validations through the running server and compares the replies with balances,
 * ledger rows and recorded purchases. The usual path is that a buyer obtains a token, pays with it
 * to get a signed receipt, and hands both to ValidateAsync. Tests that only add players share one
 * harness through the class fixture, and each makes its own buyers so that balances and purchase
 * lists stay separate. Tests that move the clock, stop the payment service or break the database
 * start a harness of their own.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Brakmar.Server.Api;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Tests;

/// <summary>
/// Holds the one harness that the test class shares. xUnit awaits InitializeAsync before the first
/// test and DisposeAsync after the last, so Store is set by the time a test reads it. Anything that
/// changes the harness for everyone belongs in a test with its own.
/// </summary>
public sealed class SharedStore : IAsyncLifetime
{
    public StoreHarness Store { get; private set; } = null!;
    public async Task InitializeAsync() => Store = await StoreHarness.StartAsync();
    public async Task DisposeAsync() => await Store.DisposeAsync();
}

/// <summary>Purchases against a real payment service, tried as an honest player and as an attacker would.</summary>
public class PurchaseTests(SharedStore shared) : IClassFixture<SharedStore>
{
    StoreHarness S => shared.Store;

    Task<Buyer> NewBuyerAsync() => S.NewBuyerAsync();

    /// <summary>
    /// Takes the expected coins from the offer the player is shown, so the tests need no copy of
    /// the pack sizes. The rate is a zero-based index into the products, the same number that
    /// BuyAsync takes.
    /// </summary>
    async Task<long> PackCoinsAsync(Buyer b, int rate) =>
        (long)(await b.Player.StatusAsync()).Json["store"]!["products"]![rate]!["finalCoins"]!.GetValue<double>();

    [Fact]
    public async Task A_paid_receipt_is_credited_once_with_its_ledger_row_and_replays_answer_the_same()
    {
        var b = await NewBuyerAsync();
        // Read before the first validation, so the final sum covers every credit made by the four
        // that follow.
        var before = await b.Player.CoinsAsync();
        var pack = await PackCoinsAsync(b, 3);
        var (token, receipt) = await b.BuyAsync(3);

        var first = await b.ValidateAsync(Buyer.Validation(receipt, token));
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(pack, Buyer.CoinsOf(first));
        // The game sends the token it holds; a restored purchase may arrive without it and is still the same order.
        foreach (var again in new[] { Buyer.Validation(receipt, token), Buyer.Validation(receipt, null), Buyer.Validation(receipt, token, delayed: true) })
            Assert.Equal(pack, Buyer.CoinsOf(await b.ValidateAsync(again)));

        // Four validations each answered with the pack's coins, but the balance may rise by one
        // pack only.
        Assert.Equal(before + pack, await b.Player.CoinsAsync());
        var ledger = await b.Player.LedgerAsync();
        // Assert.Single also fails on a second purchase row, which a balance check alone would
        // miss if another row cancelled it out.
        Assert.Equal(pack, Assert.Single(ledger, l => l.Reason == "purchase").CoinsDelta);
        Assert.Equal(1, (await b.Player.RecordAsync()).Buys);
        await b.Player.AssertReconciledAsync();
    }

    [Fact]
    public async Task One_receipt_replayed_a_thousand_times_from_ten_players_credits_once()
    {
        var owner = await NewBuyerAsync();
        // Nine others and the owner make ten players. The owner is put first, so every index
        // divisible by ten is the owner's request.
        var others = await Task.WhenAll(Enumerable.Range(0, 9).Select(_ => NewBuyerAsync()));
        var pack = await PackCoinsAsync(owner, 2);
        var (token, receipt) = await owner.BuyAsync(2);
        var body = Buyer.Validation(receipt, token);
        // Starting balances have to be read before the burst, or a wrongly given credit would be
        // hidden in them.
        var starts = await Task.WhenAll(others.Select(o => o.Player.CoinsAsync()));
        var ownerStart = await owner.Player.CoinsAsync();

        var everyone = new[] { owner }.Concat(others).ToArray();
        // A hundred requests come from the owner and nine hundred from the others, all with the
        // same body. Task.WhenAll returns results in the order of its tasks, whatever order they
        // finish in, so replies[i] belongs to everyone[i % 10].
        var replies = await Task.WhenAll(Enumerable.Range(0, 1000).Select(i => everyone[i % 10].ValidateAsync(body)));

        for (var i = 0; i < replies.Length; i++)
        {
            if (i % 10 == 0)
            {
                Assert.Equal(HttpStatusCode.OK, replies[i].Status);
                Assert.Equal(pack, Buyer.CoinsOf(replies[i]));
            }
            else Assert.Equal(HttpStatusCode.Forbidden, replies[i].Status);
        }
        // The owner got a hundred successful replies, yet the balance grows by a single pack.
        Assert.Equal(ownerStart + pack, await owner.Player.CoinsAsync());
        for (var i = 0; i < others.Length; i++) Assert.Equal(starts[i], await others[i].Player.CoinsAsync());
        // Counts only results that complete a purchase, because refused attempts may be recorded
        // as well.
        Assert.Single(await S.Game.Server.Store.PurchasesAsync(owner.Player.Code!), p => PurchaseResults.Completes(p.Result));
        await owner.Player.AssertReconciledAsync();
    }

    /// <summary>
    /// The names are keys into the switch of the theory below. Keep both in step: a name with no
    /// arm of its own falls into the default arm and tests the unreadable payload instead.
    /// </summary>
    public static TheoryData<string> Forgeries() =>
    [
        "coins of a dearer pack",       // the signed product changed after signing
        "re-signed with another key",
        "signature of another receipt",
        "no signature",
        "another application",
        "another player's token",
        "token inside differs",
        "order id outside differs",
        "another player's receipt",
        "unpaid state",
        "not a receipt at all",
    ];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Forged_altered_and_borrowed_receipts_credit_nothing_and_are_recorded(string forgery)
    {
        var b = await NewBuyerAsync();
        // The second buyer supplies a real token and a real receipt that belong to someone else.
        // Neither purchase has been validated yet, so a refusal cannot come from a spent token.
        var victim = await NewBuyerAsync();
        var (token, receipt) = await b.BuyAsync(1);
        var (otherToken, otherReceipt) = await victim.BuyAsync(5);
        // A freshly made key pair on the same curve: signatures made with it can be well formed
        // and still not match the payment service's key.
        using var attacker = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var before = await b.Player.CoinsAsync();

        // Each arm departs from the honest request in one respect, so a refusal points at one
        // check. Where a key is passed to Tamper the altered content goes with that key, otherwise
        // no key is given. Borrowing the other signature takes two parses, because Payload is JSON
        // stored as a string inside the receipt's JSON.
        var body = forgery switch
        {
            "coins of a dearer pack" => Buyer.Validation(Buyer.Tamper(receipt, j => j["productId"] = "brakmar.coins.500000_brakmar"), token),
            "re-signed with another key" => Buyer.Validation(Buyer.Tamper(receipt, j => j["orderId"] = "GPA.0000-0000-0000-00000000", attacker), token),
            "signature of another receipt" => Buyer.Validation(Buyer.Tamper(receipt, _ => { },
                signature: JsonNode.Parse(JsonNode.Parse(otherReceipt)!["Payload"]!.GetValue<string>())!["signature"]!.GetValue<string>()), token),
            "no signature" => Buyer.Validation(Buyer.Tamper(receipt, _ => { }, signature: ""), token),
            "another application" => Buyer.Validation(Buyer.Tamper(receipt, j => j["packageName"] = "com.other.game", attacker), token),
            "another player's token" => Buyer.Validation(receipt, otherToken),
            "token inside differs" => Buyer.Validation(Buyer.Tamper(receipt, j => j["developerPayload"] = otherToken), token),
            "order id outside differs" => Buyer.Validation(receipt, token).Replace(Buyer.OrderOf(receipt), Buyer.OrderOf(otherReceipt)),
            "another player's receipt" => Buyer.Validation(otherReceipt, otherToken),
            "unpaid state" => Buyer.Validation(Buyer.Tamper(receipt, j => j["purchaseState"] = 1), token),
            _ => """{"receipt":{"Store":"GooglePlay","TransactionID":"x","Payload":"not json","Token":"t","GameID":"brakmar","Delayed":false},"status":"AUTHORIZED"}""",
        };
        var reply = await b.ValidateAsync(body);

        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        Assert.Equal(before, await b.Player.CoinsAsync());
        var recorded = await S.Game.Server.Store.PurchasesAsync(b.Player.Code!);
        // An attempt is not dropped silently: exactly one row, marked Refused, stays with the
        // player who sent it.
        Assert.Equal(PurchaseResults.Refused, Assert.Single(recorded).Result);
        // The honest receipts still work afterwards: a refusal spends nothing.
        Assert.Equal(HttpStatusCode.OK, (await b.ValidateAsync(Buyer.Validation(receipt, token))).Status);
        // The other buyer's purchase must survive too. Had the borrowed attempt tied the order or
        // the token to the first buyer, the rightful owner would be refused here.
        Assert.Equal(HttpStatusCode.OK, (await victim.ValidateAsync(Buyer.Validation(otherReceipt, otherToken))).Status);
        await b.Player.AssertReconciledAsync();
    }

    [Fact]
    public async Task A_token_pays_for_one_order_only()
    {
        var b = await NewBuyerAsync();
        var (token, receipt) = await b.BuyAsync(4);
        Assert.Equal(HttpStatusCode.OK, (await b.ValidateAsync(Buyer.Validation(receipt, token))).Status);
        // Taken after the first credit, so the check at the end shows that neither later receipt
        // added anything.
        var coins = await b.Player.CoinsAsync();

        // A second payment made with the same token: a real order, but the token is spent.
        var second = await b.PayAsync("brakmar.coins.180000_brakmar", token);
        var reply = await b.ValidateAsync(Buyer.Validation(second, token));
        Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
        // The error code matters as well as the status: the token being used up is told apart from
        // a receipt that is invalid.
        Assert.Equal(MessageCatalogue.PurchaseAlreadyRegistered, reply.ErrorCode);
        // And a receipt for another pack than the token was issued for.
        var wrongPack = await b.PayAsync("brakmar.coins.500000_brakmar", await b.TokenAsync(4));
        // No token is sent beside the receipt, so the server has to find the token for pack 4
        // inside the receipt and see that the paid product differs.
        Assert.Equal(HttpStatusCode.Forbidden, (await b.ValidateAsync(Buyer.Validation(wrongPack, null))).Status);
        Assert.Equal(coins, await b.Player.CoinsAsync());
    }

    [Fact]
    public async Task A_token_expires_for_payments_made_after_its_lifetime_but_not_for_late_validations()
    {
        // The server and the payment service share this clock, so the time of payment and the
        // token's expiry can be compared exactly. Moving it would disturb other tests, hence the
        // separate harness.
        var clock = new HandClock(new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero));
        await using var own = await StoreHarness.StartAsync(new Dictionary<string, string?> { ["Store:PurchaseTokenLifetime"] = "00:10:00" }, clock);
        var b = await own.NewBuyerAsync();
        var player = b.Player;

        // Paid within ten minutes, handed in a day later (a purchase restored at the next start): credited.
        var (token, receipt) = await b.BuyAsync(1);
        // The payment was made at the moment of issue, within the ten minutes. Only the validation
        // is a day late, and that alone must not cost the player the coins.
        clock.Now += TimeSpan.FromDays(1);
        Assert.Equal(HttpStatusCode.OK, (await b.ValidateAsync(Buyer.Validation(receipt, null, delayed: true))).Status);

        // Paid eleven minutes after the token was issued: refused.
        var late = await b.TokenAsync(1);
        // The token is issued first and the clock moved before paying, which puts the payment one
        // minute past the ten-minute lifetime.
        clock.Now += TimeSpan.FromMinutes(11);
        var lateReceipt = await b.PayAsync("brakmar.coins.12000_brakmar", late);
        var reply = await b.ValidateAsync(Buyer.Validation(lateReceipt, late));
        // The player gets only the general invalid-receipt code. The exact reason is kept in the
        // purchase record, where the next assertion looks for it.
        Assert.Equal((HttpStatusCode.Forbidden, MessageCatalogue.ReceiptInvalid), (reply.Status, reply.ErrorCode));
        Assert.Contains(await own.Game.Server.Store.PurchasesAsync(player.Code!), p => p.Reason == "paid after the token expired");
    }

    [Fact]
    public async Task An_order_refunded_at_the_store_credits_nothing()
    {
        var b = await NewBuyerAsync();
        var (token, receipt) = await b.BuyAsync(1);
        // The receipt keeps its valid signature after a refund, so only the order's state at the
        // payment service can reveal it. Asserting the result makes sure the order was found and
        // really refunded.
        Assert.True(S.Payments.Orders.Refund(Buyer.OrderOf(receipt)));
        var before = await b.Player.CoinsAsync();
        var reply = await b.ValidateAsync(Buyer.Validation(receipt, token));
        Assert.Equal((HttpStatusCode.Forbidden, MessageCatalogue.PurchaseCancelled), (reply.Status, reply.ErrorCode));
        Assert.Equal(before, await b.Player.CoinsAsync());
        // Recorded as Cancelled, not Refused, which keeps refunds apart from receipts that fail
        // the checks.
        Assert.Equal(PurchaseResults.Cancelled, Assert.Single(await S.Game.Server.Store.PurchasesAsync(b.Player.Code!)).Result);
    }

    [Fact]
    public async Task A_restored_purchase_waits_in_a_notification_whose_deletion_credits_it_once()
    {
        var b = await NewBuyerAsync();
        var before = await b.Player.CoinsAsync();
        var pack = await PackCoinsAsync(b, 2);
        var (token, receipt) = await b.BuyAsync(2);

        // Restored at the next start: the game lost its token with the process, the signed one stands in.
        var reply = await b.ValidateAsync(Buyer.Validation(receipt, null, delayed: true));
        // The reply already names the pack's coins, although the balance does not move until the
        // notification is deleted.
        Assert.Equal(pack, Buyer.CoinsOf(reply));
        Assert.Equal(before, await b.Player.CoinsAsync());
        var note = Assert.Single((await b.Player.StatusAsync()).Json["notifications"]!.AsArray())!;
        // The prize is read as an int and widened to long so that the tuple can be compared with
        // the pack.
        Assert.Equal(("DelayedPurchase", pack), (note["type"]!.GetValue<string>(), (long)note["prize"]!.GetValue<int>()));
        // The same receipt again, live this time, is the same order: no second credit.
        Assert.Equal(pack, Buyer.CoinsOf(await b.ValidateAsync(Buyer.Validation(receipt, token))));

        var id = note["idNotification"]!.GetValue<string>();
        // Deleting the notification is what collects the coins. The second delete finds nothing,
        // so a repeated request cannot collect twice.
        Assert.Equal(HttpStatusCode.OK, (await b.Player.SendAsync(HttpMethod.Delete, $"notifications/{b.Player.Code}/{id}")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await b.Player.SendAsync(HttpMethod.Delete, $"notifications/{b.Player.Code}/{id}")).Status);
        // Two validations and two deletes together add one pack.
        Assert.Equal(before + pack, await b.Player.CoinsAsync());
        Assert.Single(await b.Player.LedgerAsync(), l => l.Reason == "purchase");
        await b.Player.AssertReconciledAsync();
    }

    [Theory]
    [InlineData("CANCELLED", PurchaseResults.Cancelled)]
    [InlineData("REFUSED", PurchaseResults.Refused)]
    [InlineData("ERROR", PurchaseResults.Failed)]
    public async Task Failed_payments_are_recorded_answered_with_no_coins_and_leave_the_token_usable(string status, string recorded)
    {
        var b = await NewBuyerAsync();
        var token = await b.TokenAsync(1);
        // With two dollar signs only doubled braces are filled in, so the JSON braces can stay
        // single. The transaction and payload are null, as no payment took place, which leaves the
        // token as the only link to the purchase.
        var failed = $$"""{"receipt":{"Store":"GooglePlay","TransactionID":null,"Payload":null,"Token":"{{token}}","GameID":"brakmar","Delayed":false},"status":"{{status}}"}""";
        var reply = await b.ValidateAsync(failed);
        // The report of a failed payment is itself accepted, hence OK with zero coins instead of a
        // refusal.
        Assert.Equal((HttpStatusCode.OK, 0L), (reply.Status, Buyer.CoinsOf(reply)));
        Assert.Equal(recorded, Assert.Single(await S.Game.Server.Store.PurchasesAsync(b.Player.Code!)).Result);
        // Paying with the same token now succeeds, which shows that the failure did not spend it.
        var receipt = await b.PayAsync("brakmar.coins.12000_brakmar", token);
        Assert.Equal(HttpStatusCode.OK, (await b.ValidateAsync(Buyer.Validation(receipt, token))).Status);
        // A status outside the known set is a malformed request, not another kind of failed
        // payment.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.ValidateAsync(failed.Replace(status, "MAYBE"))).Status);
    }

    [Fact]
    public async Task A_purchase_start_checks_the_offer_the_pack_and_the_game()
    {
        var b = await NewBuyerAsync();
        // The offer id comes from the live status, because a purchase can start only under the
        // offer that is current.
        var offer = (await b.Player.StatusAsync()).Json["store"]!["offerId"]!.GetValue<string>();
        var ok = await b.StartPurchaseAsync(0, offer);
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        Assert.Equal("brakmar.coins.5000_brakmar", ok.Json["iapCode"]!.GetValue<string>());
        // The pack exists, so the conflict can come only from the outdated offer.
        var stale = await b.StartPurchaseAsync(1, "daily-19990101");
        Assert.Equal((HttpStatusCode.Conflict, MessageCatalogue.OfferEnded), (stale.Status, stale.ErrorCode));
        // Packs 0 to 5 are bought or started in these tests. 6 and -1 lie just outside at either
        // end, and both must give NotFound rather than an index error.
        Assert.Equal(HttpStatusCode.NotFound, (await b.StartPurchaseAsync(6, offer)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await b.StartPurchaseAsync(-1, offer)).Status);
        // Rate and offer are both valid here, which leaves the game id as the only thing to
        // reject. The body is written by hand so that this field can be set.
        Assert.Equal(HttpStatusCode.BadRequest,
            (await b.Player.PostAsync("purchases/{code}", $"{{\"rateId\":1,\"offerId\":\"{offer}\",\"gameId\":\"other\"}}")).Status);
    }

    [Fact]
    public async Task With_the_store_unreachable_a_validation_is_not_final_and_succeeds_later()
    {
        // Stopping the payment service would break every test that shares it, so this one has its
        // own. The purchase has to be made while the service is still up.
        await using var own = await StoreHarness.StartAsync();
        var b = await own.NewBuyerAsync();
        var player = b.Player;
        var (token, receipt) = await b.BuyAsync(1);
        var before = await player.CoinsAsync();

        await own.StopPaymentsAsync();
        var lost = await b.ValidateAsync(Buyer.Validation(receipt, token));
        // An unreachable service proves nothing about the receipt. The answer is therefore
        // pending, not Forbidden, and the coins stay as they were.
        Assert.Equal((HttpStatusCode.ServiceUnavailable, MessageCatalogue.PurchasePending), (lost.Status, lost.ErrorCode));
        Assert.Equal(before, await player.CoinsAsync());

        await own.StartPaymentsAgainAsync();
        // The same receipt and token are sent again. This can succeed only if the lost attempt
        // neither spent the token nor closed the order.
        var credited = await b.ValidateAsync(Buyer.Validation(receipt, token));
        Assert.Equal(HttpStatusCode.OK, credited.Status);
        Assert.Equal(before + Buyer.CoinsOf(credited), await player.CoinsAsync());
    }

    [Fact]
    public async Task A_failure_between_the_purchase_record_and_its_credit_leaves_neither()
    {
        await using var own = await StoreHarness.StartAsync();
        var b = await own.NewBuyerAsync();
        var player = b.Player;
        var (token, receipt) = await b.BuyAsync(3);
        var before = await player.CoinsAsync();

        // The purchase row and the token are written first in the transaction, the ledger last: make the ledger fail.
        var shards = Directory.GetFiles(own.Game.DataDirectory, "brakmar*.db");
        // Runs one statement on every shard file, so the test need not know which of them holds
        // the player. It opens connections of its own beside the running server's.
        void OnEveryShard(string sql)
        {
            foreach (var file in shards)
            {
                using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.ExecuteNonQuery();
            }
        }
        // The condition limits the failure to purchase rows, so other ledger writes go on working.
        // ABORT makes the insert fail with an error inside the server's transaction.
        OnEveryShard("CREATE TRIGGER fail_purchase BEFORE INSERT ON ledger WHEN NEW.reason = 'purchase' BEGIN SELECT RAISE(ABORT, 'injected'); END");
        var failed = await b.ValidateAsync(Buyer.Validation(receipt, token));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failed.Status);
        Assert.Equal(before, await player.CoinsAsync());
        // Looks only for completing records, so a row noting the failed attempt would be allowed.
        Assert.DoesNotContain(await own.Game.Server.Store.PurchasesAsync(player.Code!), p => PurchaseResults.Completes(p.Result));
        // A null OrderId shows that the token's earlier write was undone along with the rest.
        Assert.Null((await own.Game.Server.Store.FindPurchaseTokenAsync(player.Code!, token))!.OrderId);

        // With the trigger gone the same receipt must go through, giving one credit and one
        // completed record.
        OnEveryShard("DROP TRIGGER fail_purchase");
        var credited = await b.ValidateAsync(Buyer.Validation(receipt, token));
        Assert.Equal(before + Buyer.CoinsOf(credited), await player.CoinsAsync());
        Assert.Single(await own.Game.Server.Store.PurchasesAsync(player.Code!), p => PurchaseResults.Completes(p.Result));
        await player.AssertReconciledAsync();
    }
}
