using System.Security.Cryptography;
using Brakmar.Protocol;
using Brakmar.Server.Accounts;
using Brakmar.Server.Api;
using Brakmar.Server.Persistence;

namespace Brakmar.Server.Store;

/// <summary>
/// The two purchase routes. A purchase start issues a one-time token bound to the player, the pack and the running
/// offer; a validation credits a receipt only when the store's key signed it, it names that token and pack, and the
/// store confirms the order, and then at most once per order and per token. Refusals are answered as 403 (final:
/// the client may let the store forget the purchase); anything that may succeed later is a 503.
/// </summary>
public sealed class PurchaseService
{
    public const string Authorized = "AUTHORIZED";
    static readonly string[] FailedStatuses = ["ERROR", "REFUSED", "CANCELLED"];

    readonly IGameStore _store;
    readonly StoreCatalogue _catalogue;
    readonly PaymentStore _payments;
    readonly PlayerAccess _access;
    readonly MessageCatalogue _messages;
    readonly TimeProvider _clock;
    readonly ILogger<PurchaseService> _log;
    readonly Rewards.DailyStreak _daily;
    readonly Operations.SlotMeters? _meters;
    readonly long _limitCents;

    public PurchaseService(IGameStore store, StoreCatalogue catalogue, PaymentStore payments, PlayerAccess access, TimeProvider clock,
        ILogger<PurchaseService> log, Rewards.DailyStreak daily, Operations.SlotMeters? meters = null)
    {
        _daily = daily;
        _meters = meters;
        _limitCents = Cents(catalogue.Settings.DailyPurchaseLimit);
        _store = store;
        _catalogue = catalogue;
        _payments = payments;
        _access = access;
        _messages = access.Messages;
        _clock = clock;
        _log = log;
    }

    IResult Closed() => WireResult.Error(StatusCodes.Status503ServiceUnavailable, "store", MessageCatalogue.ShopUnavailable, _messages);

    IResult Refuse(int code) => WireResult.Error(StatusCodes.Status403Forbidden, "store", code, _messages);

    static IResult Coins(long coins) => new WireResult(new ProductCoins { Coins = coins });

    // ---------- purchase start ----------

    public async Task<IResult> StartAsync(HttpContext ctx, string code, ProductData data)
    {
        var (player, refusal) = await _access.IdentifyAsync(ctx, code);
        if (refusal is not null) return refusal;
        if (!_payments.IsConfigured) return Closed();
        if (data.gameId != GameIds.Slot)
            return WireResult.Error(StatusCodes.Status400BadRequest, "store", MessageCatalogue.MalformedRequest, _messages);

        var now = _clock.GetUtcNow();
        var running = _catalogue.OfferAt(now)?.Id ?? "";
        // The client priced the pack under the offer it last heard of; a different one means it shows stale terms.
        if ((data.offerId ?? "") != running) return WireResult.Error(StatusCodes.Status409Conflict, "store", MessageCatalogue.OfferEnded, _messages);
        if (_catalogue.PackAt(data.rateId, running) is not { } sale)
            return WireResult.Error(StatusCodes.Status404NotFound, "store", MessageCatalogue.ProductUnavailable, _messages);
        // The protocol carries the bank as a 32-bit number: refuse before the payment, never after it.
        if (player!.Coins + sale.FinalCoins > int.MaxValue) return Refuse(MessageCatalogue.ProductUnavailable);
        // The day's limit, checked before the payment as well: what was bought today and what is being bought count.
        if (_limitCents > 0)
        {
            var spent = await _store.SpentSinceAsync(player.Code, _daily.StartOfDay(now), now, ctx.RequestAborted);
            if (spent + Cents(sale.FinalPrice) > _limitCents)
            {
                _log.LogInformation("Purchase of {Product} refused for player {Code}: the day's limit ({Spent} of {Limit} spent)",
                    sale.ProductId, PlayerCodes.Redact(player.Code), spent, _limitCents);
                return Refuse(MessageCatalogue.PurchaseLimit);
            }
        }

        var token = NewToken();
        await _store.IssuePurchaseTokenAsync(player.Code, new PurchaseTokenRecord(token, sale.Rate, sale.ProductId, running,
            sale.FinalCoins, now, now + _catalogue.Settings.PurchaseTokenLifetime, null, Cents(sale.FinalPrice)));
        return new WireResult(new PurchaseToken { purchaseToken = token, iapCode = sale.ProductId });
    }

    /// <summary>A price in the currency's hundredths, as purchases keep it.</summary>
    public static long Cents(double price) => (long)Math.Round(price * 100, MidpointRounding.AwayFromZero);

    static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');

    // ---------- validation ----------

    public async Task<IResult> ValidateAsync(HttpContext ctx, string code, PurchaseResult result)
    {
        var (player, refusal) = await _access.IdentifyAsync(ctx, code);
        if (refusal is not null) return refusal;
        if (!_payments.IsConfigured) return Closed();
        var receipt = result.receipt;
        var delayed = receipt?.Delayed ?? false;

        if (result.status != Authorized)
        {
            if (!FailedStatuses.Contains(result.status))
                return WireResult.Error(StatusCodes.Status400BadRequest, "store", MessageCatalogue.MalformedRequest, _messages);
            // The store failed the payment: nothing to credit, but the attempt is kept for the operator.
            var kind = result.status switch { "CANCELLED" => PurchaseResults.Cancelled, "REFUSED" => PurchaseResults.Refused, _ => PurchaseResults.Failed };
            await RecordAsync(player!.Code, kind, null, Clip(receipt?.Token), null, delayed, "reported by the game: " + result.status);
            return Coins(0);
        }

        // Everything below comes from the receipt; only what the store's key signed is believed.
        if (receipt?.Payload is not { Length: > 0 } payloadText
            || !ProtocolJson.TryReadFull<GooglePlayPayload>(payloadText, out var payload, out _)
            || !_payments.IsSignedByStore(payload!.json, payload.signature)
            || !ProtocolJson.TryReadFull<GooglePlayPayloadJson>(payload.json!, out var signed, out _))
            return await RefuseRecordedAsync(player!.Code, MessageCatalogue.ReceiptInvalid, null, Clip(receipt?.Token), delayed,
                "receipt not signed by the store");

        var orderId = signed!.orderId ?? "";
        var token = signed.developerPayload ?? "";
        string? why =
            orderId.Length == 0 || token.Length == 0 ? "receipt without order or token"
            : signed.packageName != _catalogue.Settings.PackageName ? "receipt of another application"
            : signed.purchaseState != 0 ? "receipt of an unpaid purchase"
            : receipt.TransactionID is { Length: > 0 } tx && tx != orderId ? "transaction id differs from the signed order"
            : receipt.Token is { Length: > 0 } t && t != token ? "token differs from the signed one"
            : null;
        if (why is not null) return await RefuseRecordedAsync(player!.Code, MessageCatalogue.ReceiptInvalid, Clip(orderId), Clip(token), delayed, why);

        // A replay of this player's own completed purchase answers what it answered then and credits nothing.
        if (await _store.FindCompletedPurchaseAsync(player!.Code, orderId) is { } earlier) return Coins(earlier.Coins);

        var issued = await _store.FindPurchaseTokenAsync(player.Code, token);
        why = issued is null ? "token not issued to this player"
            : issued.OrderId is not null ? "token already used for another order"
            : issued.ProductId != signed.productId ? "receipt for another pack than the token's"
            : DateTimeOffset.FromUnixTimeMilliseconds((long)signed.purchaseTime) > issued.ExpiresAt ? "paid after the token expired"
            : null;
        if (why is not null)
            return await RefuseRecordedAsync(player.Code,
                issued?.OrderId is not null ? MessageCatalogue.PurchaseAlreadyRegistered : MessageCatalogue.ReceiptInvalid,
                Clip(orderId), token, delayed, why);

        switch (await _payments.LookUpAsync(orderId, issued!.ProductId, token, ctx.RequestAborted))
        {
            case OrderLookup.Unavailable:
                // Not final: the game keeps the purchase and offers it again.
                return WireResult.Error(StatusCodes.Status503ServiceUnavailable, "store", MessageCatalogue.PurchasePending, _messages);
            case OrderLookup.Cancelled:
                await RecordAsync(player.Code, PurchaseResults.Cancelled, orderId, token, issued.ProductId, delayed, "cancelled at the store");
                return Refuse(MessageCatalogue.PurchaseCancelled);
            case OrderLookup.Unknown:
                return await RefuseRecordedAsync(player.Code, MessageCatalogue.ReceiptInvalid, orderId, token, delayed, "the store does not confirm this order");
        }

        // A restored purchase waits in a notification, credited when the player collects it; a live one is credited
        // now, unless the bank has no room for it, and then it waits in the notification as well.
        var note = new NotificationRecord(Guid.NewGuid().ToString("N"), NotificationTypes.DelayedPurchase, issued.Coins,
            ProtocolJson.Write(new NotificationProperties { title = "", message = "", daysReward = [] }), _clock.GetUtcNow());
        var outcome = await _store.RecordPurchaseAsync(player.Code, new PurchaseWrite(
            delayed ? PurchaseResults.Restored : PurchaseResults.Credited, orderId, token, issued.ProductId, issued.Coins, delayed,
            delayed ? "restored purchase" : "paid", note, issued.PriceCents));
        switch (outcome.Status)
        {
            case PurchaseWriteStatus.Written:
                _meters?.Purchase(issued.ProductId, issued.PriceCents);
                _log.LogInformation("Purchase {Order} of {Product} {Result} for player {Code}: {Coins} coins", orderId, issued.ProductId,
                    outcome.Record.Result, PlayerCodes.Redact(player.Code), issued.Coins);
                return Coins(outcome.Record.Coins);
            case PurchaseWriteStatus.AlreadyCompleted:
                return Coins(outcome.Record.Coins);
            default:
                return Refuse(outcome.Status == PurchaseWriteStatus.TokenSpent ? MessageCatalogue.PurchaseAlreadyRegistered : MessageCatalogue.ReceiptInvalid);
        }
    }

    async Task<IResult> RefuseRecordedAsync(string code, int message, string? orderId, string? token, bool delayed, string why)
    {
        _log.LogWarning("Purchase refused for player {Code}: {Reason}", PlayerCodes.Redact(code), why);
        await RecordAsync(code, PurchaseResults.Refused, orderId, token, null, delayed, why);
        return Refuse(message);
    }

    Task RecordAsync(string code, string result, string? orderId, string? token, string? productId, bool delayed, string reason) =>
        _store.RecordPurchaseAsync(code, new PurchaseWrite(result, orderId, token, productId, 0, delayed, reason));

    /// <summary>Texts from the client are kept short in the record.</summary>
    static string? Clip(string? text) => text is null ? null : text.Length <= 100 ? text : text[..100];
}
