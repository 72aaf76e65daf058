using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brakmar.Protocol;

namespace Brakmar.LoadTest;

/// <summary>
/// One simulated buyer. "validate": a purchase token, a payment at the payment service, then the timed validation,
/// again and again (each one a fresh order credited once). "replay": one paid receipt, then the same validation over
/// and over, timed: the cost of a replay, answered from the earlier result without a credit or a store look-up.
/// </summary>
public sealed class PurchasePlayer(HttpClient game, HttpClient store, LoadOptions options, Stats stats, string pushId, string device)
{
    readonly string _account = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
    readonly Queue<string> _paid = new();
    string _code = "", _offer = "", _product = "";

    /// <summary>When the measured part of the run starts (set once every buyer is prepared).</summary>
    public long WarmupEnds { get; set; }

    /// <summary>Opens the session and pays for the receipts the run will validate, before the clock starts.</summary>
    public async Task<bool> PrepareAsync(CancellationToken stop)
    {
        var (status, body, _) = await SendAsync(game, HttpMethod.Get, Routes.Path(Routes.Status, pushId), null, stop);
        if (status != HttpStatusCode.OK) { stats.Error($"session {(int)status}"); return false; }
        var user = JsonNode.Parse(body)!;
        _code = user["user"]!["code"]!.GetValue<string>();
        _offer = user["store"]!["offerId"]!.GetValue<string>();
        _product = user["store"]!["products"]![0]!["id"]!.GetValue<string>() + "_brakmar";
        var count = options.Purchases == "replay" ? 1 : options.Receipts;
        for (var i = 0; i < count; i++)
            if (await BuyAsync(_offer, _product, stop) is { } validation) _paid.Enqueue(validation);
        return _paid.Count > 0;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        try
        {
            string? replay = options.Purchases == "replay" ? _paid.Peek() : null;
            var pacer = new Pacer(options);
            while (!stop.IsCancellationRequested)
            {
                await pacer.WaitAsync(stop);
                // Paid in advance; once they are used up, the player pays as it goes (and the figure says so).
                var validation = replay ?? (_paid.TryDequeue(out var ready) ? ready : await BuyAsync(_offer, _product, stop));
                if (validation is null) { await Task.Delay(50, stop); continue; }
                if (replay is null && _paid.Count == 0) stats.Error("ran out of receipts paid in advance");
                var (vs, text, ms) = await SendAsync(game, HttpMethod.Post, Routes.Path(Routes.ValidatePurchase, _code), validation, stop);
                if (vs == HttpStatusCode.OK && JsonNode.Parse(text)?["Coins"]?.GetValue<long>() > 0)
                {
                    if (Stopwatch.GetTimestamp() >= WarmupEnds) stats.Request(ms, isPlay: true);
                }
                else if (vs != 0) stats.Error($"validation {(int)vs} {text[..Math.Min(60, text.Length)]}");
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
    }

    /// <summary>A token for pack 0 and its payment: the validation body the game would send, or null.</summary>
    async Task<string?> BuyAsync(string offer, string product, CancellationToken stop)
    {
        var (ts, tokenText, _) = await SendAsync(game, HttpMethod.Post, Routes.Path(Routes.StartPurchase, _code),
            ProtocolJson.Write(new ProductData { rateId = 0, offerId = offer, gameId = GameIds.Slot }), stop);
        if (ts != HttpStatusCode.OK) { stats.Error($"token {(int)ts}"); return null; }
        var token = JsonNode.Parse(tokenText)!["purchaseToken"]!.GetValue<string>();
        using var pay = new HttpRequestMessage(HttpMethod.Post, "payments")
        {
            Content = new StringContent(ProtocolJson.Write(new StorePaymentRequest { productId = product, developerPayload = token }),
                Encoding.UTF8, "application/json"),
        };
        pay.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _account);
        using var paid = await store.SendAsync(pay, stop);
        var receiptText = await paid.Content.ReadAsStringAsync(stop);
        if (paid.StatusCode != HttpStatusCode.OK) { stats.Error($"payment {(int)paid.StatusCode}"); return null; }
        var receipt = ProtocolJson.ReadFull<Receipt>(receiptText);
        var signed = ProtocolJson.ReadFull<GooglePlayPayloadJson>(ProtocolJson.ReadFull<GooglePlayPayload>(receipt.Payload!).json!);
        receipt.TransactionID = signed.orderId;
        receipt.Token = token;
        receipt.GameID = GameIds.Slot;
        return ProtocolJson.Write(new PurchaseResult { receipt = receipt, status = "AUTHORIZED" });
    }

    Task<(HttpStatusCode, string, double)> SendAsync(HttpClient http, HttpMethod method, string route, string? body, CancellationToken stop) =>
        GameRequests.SendAsync(http, options, stats, device, method, route, body, stop);
}
