using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brakmar.PaymentService;
using Brakmar.Protocol;

namespace Brakmar.Server.Tests;

/// <summary>A payment service and a game server that trusts its key, each in its own temporary directory.</summary>
public sealed class StoreHarness : IAsyncDisposable
{
    public PaymentServiceInstance Payments { get; private set; } = null!;
    public ServerHarness Game { get; private set; } = null!;
    public HttpClient StoreHttp { get; private set; } = null!;
    readonly string _paymentsDirectory = ServerHarness.NewDirectory();

    public static async Task<StoreHarness> StartAsync(IDictionary<string, string?>? settings = null, TimeProvider? clock = null,
        string? gameDirectory = null)
    {
        var h = new StoreHarness();
        h.Payments = await PaymentServiceHost.StartAsync(new PaymentServiceOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = h._paymentsDirectory,
            Clock = clock,
            Settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" },
        });
        var all = new Dictionary<string, string?>(h.StoreSettings());
        if (settings is not null) foreach (var (k, v) in settings) all[k] = v;
        h.Game = await ServerHarness.StartAsync(all, gameDirectory, clock);
        h.StoreHttp = ServerHarness.PinnedClient(h.Payments.StoreUrl, h.Payments.CertificateThumbprint);
        return h;
    }

    /// <summary>What the game server needs to trust this payment service.</summary>
    public IDictionary<string, string?> StoreSettings() => new Dictionary<string, string?>
    {
        ["Store:PaymentPublicKey"] = Payments.PublicKeyPem,
        ["Store:PaymentServiceUrl"] = Payments.StoreUrl.ToString(),
        ["Store:PaymentServiceCertificatePath"] = Payments.CertificatePath,
    };

    /// <summary>A new player, its first status done, as a buyer with a store account of its own.</summary>
    public async Task<Buyer> NewBuyerAsync()
    {
        var player = Game.NewPlayer();
        await player.StartAsync();
        return new Buyer(this, player);
    }

    public async Task StopPaymentsAsync()
    {
        _paymentsUrl = Payments.Url.ToString();
        await Payments.DisposeAsync();
    }

    /// <summary>The payment service again on its old address and files.</summary>
    public async Task StartPaymentsAgainAsync(TimeProvider? clock = null)
    {
        Payments = await PaymentServiceHost.StartAsync(new PaymentServiceOptions
        {
            Urls = _paymentsUrl!.TrimEnd('/'),
            DataDirectory = _paymentsDirectory,
            Clock = clock,
            Settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" },
        });
    }

    string? _paymentsUrl;

    public async Task RestartGameAsync(TimeProvider? clock = null)
    {
        var dir = Game.DataDirectory;
        await Game.Server.DisposeAsync();
        Game = await ServerHarness.StartAsync(StoreSettings(), dir, clock);
    }

    public async ValueTask DisposeAsync()
    {
        StoreHttp.Dispose();
        await Game.DisposeAsync();
        await Payments.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_paymentsDirectory, true); } catch (IOException) { }
    }
}

/// <summary>A buyer: a game player with a store account, who asks for tokens, pays and hands receipts in.</summary>
public sealed class Buyer(StoreHarness store, TestPlayer player)
{
    public TestPlayer Player { get; } = player;
    public string AccountKey { get; } = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public async Task<Reply> StartPurchaseAsync(int rate, string? offerId = null)
    {
        offerId ??= (await Player.StatusAsync()).Json["store"]!["offerId"]!.GetValue<string>();
        return await Player.PostAsync("purchases/{code}", $"{{\"rateId\":{rate},\"offerId\":\"{offerId}\",\"gameId\":\"brakmar\"}}");
    }

    public async Task<string> TokenAsync(int rate)
    {
        var reply = await StartPurchaseAsync(rate);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        return reply.Json["purchaseToken"]!.GetValue<string>();
    }

    /// <summary>Pays at the store; the receipt text as the store answers it.</summary>
    public async Task<string> PayAsync(string productId, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "payments")
        {
            Content = new StringContent(ProtocolJson.Write(new StorePaymentRequest { productId = productId, developerPayload = token }),
                Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", AccountKey);
        using var reply = await store.StoreHttp.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>A token for pack <paramref name="rate"/> and the store's receipt for it.</summary>
    public async Task<(string Token, string Receipt)> BuyAsync(int rate)
    {
        var token = await TokenAsync(rate);
        var product = (await Player.StatusAsync()).Json["store"]!["products"]![rate]!["id"]!.GetValue<string>() + "_brakmar";
        return (token, await PayAsync(product, token));
    }

    /// <summary>The validation body the game sends: the receipt completed with the order, token and flags.</summary>
    public static string Validation(string receiptText, string? token, bool delayed = false, string status = "AUTHORIZED")
    {
        var receipt = ProtocolJson.ReadFull<Receipt>(receiptText);
        var payload = ProtocolJson.ReadFull<GooglePlayPayload>(receipt.Payload!);
        receipt.TransactionID = ProtocolJson.ReadFull<GooglePlayPayloadJson>(payload.json!).orderId;
        receipt.Token = token;
        receipt.Delayed = delayed;
        receipt.GameID = "brakmar";
        return ProtocolJson.Write(new PurchaseResult { receipt = receipt, status = status });
    }

    public Task<Reply> ValidateAsync(string body) => Player.PostAsync("purchases/{code}/validate", body);

    public static long CoinsOf(Reply reply) => reply.Json["Coins"]!.GetValue<long>();

    /// <summary>The order id inside a receipt text.</summary>
    public static string OrderOf(string receiptText) =>
        ProtocolJson.ReadFull<GooglePlayPayloadJson>(ProtocolJson.ReadFull<GooglePlayPayload>(ProtocolJson.ReadFull<Receipt>(receiptText).Payload!).json!).orderId!;

    /// <summary>Rewrites the signed payload of a receipt and, when given a key, signs it again with that key.</summary>
    public static string Tamper(string receiptText, Action<JsonObject> change, ECDsa? resign = null, string? signature = null)
    {
        var receipt = JsonNode.Parse(receiptText)!.AsObject();
        var payload = JsonNode.Parse(receipt["Payload"]!.GetValue<string>())!.AsObject();
        var json = JsonNode.Parse(payload["json"]!.GetValue<string>())!.AsObject();
        change(json);
        var text = json.ToJsonString();
        payload["json"] = text;
        if (resign is not null) payload["signature"] = StoreSignatures.Sign(resign, text);
        if (signature is not null) payload["signature"] = signature;
        receipt["Payload"] = payload.ToJsonString();
        return receipt.ToJsonString();
    }
}
