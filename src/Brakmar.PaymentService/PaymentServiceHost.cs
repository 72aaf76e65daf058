/*
 * Runs an HTTPS web app that takes payments and answers with receipts, and hands back an object to
 * stop it by. StartAsync settles the options, loads the keys, opens the order book on the same
 * directory, maps the routes and starts the app; the PaymentServiceInstance it returns then owns
 * all three. A route that serves an account first turns the bearer key into a hash with AccountOf,
 * then checks the shape of its input before it calls the OrderBook. Routes, order book and
 * instance share one StoreKeys, so the keys must outlive the web app and the order book.
 */
using System.Security.Cryptography;
using System.Text;
using Brakmar.Protocol;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brakmar.PaymentService;

/// <summary>How to start the payment service: what the command line gives, or what an embedding program sets.</summary>
public sealed class PaymentServiceOptions
{
    public string[] Args { get; set; } = [];
    /// <summary>Listening URL(s); port 0 picks a free port. Overrides "--urls".</summary>
    public string? Urls { get; set; }
    /// <summary>Where its keys, certificate and orders live. Overrides "--data-dir".</summary>
    public string? DataDirectory { get; set; }
    /// <summary>
    /// Added after the command line, so an entry here beats the same key in Args; Urls and
    /// DataDirectory still beat both.
    /// </summary>
    public IDictionary<string, string?> Settings { get; set; } = new Dictionary<string, string?>();
    /// <summary>
    /// Null means the system clock. It reaches the order book only: the certificate's dates come
    /// from the real time.
    /// </summary>
    public TimeProvider? Clock { get; set; }
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

/// <summary>A running payment service: where it listens and what the game and its server need to trust it.</summary>
public sealed class PaymentServiceInstance : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly StoreKeys _keys;

    internal PaymentServiceInstance(WebApplication app, Uri url, StoreKeys keys, OrderBook orders, string dataDirectory)
    {
        _app = app;
        _keys = keys;
        Url = url;
        Orders = orders;
        DataDirectory = dataDirectory;
    }

    public Uri Url { get; }
    /// <summary>The base the game and the game server put the store's routes after.</summary>
    public Uri StoreUrl => new(Url, "store/");
    public string DataDirectory { get; }
    public OrderBook Orders { get; }
    /// <summary>The public half of the receipt key, as PEM: the only thing the game server trusts.</summary>
    public string PublicKeyPem => _keys.PublicKeyPem;
    public string PublicKeyPath => _keys.PublicKeyPath;
    public string CertificatePath => _keys.CertificatePath;
    public string CertificateThumbprint => _keys.CertificateThumbprint;

    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>
    /// The order matters: the app stops first so that no route is using the order book, and the
    /// keys go last because the order book was given the signing key.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // Stopping an app that is already disposed throws; that is swallowed so the order book and
        // keys are still released.
        try { await _app.StopAsync(); } catch (ObjectDisposedException) { }
        await _app.DisposeAsync();
        Orders.Dispose();
        _keys.Dispose();
    }
}

/// <summary>
/// The desktop's stand-in for a platform app store: takes payments for consumable products, answers each with a
/// receipt in the store's format signed by its own key, lists the paid orders a game has not confirmed, and
/// answers the game server's order look-ups with signed states.
/// </summary>
public static class PaymentServiceHost
{
    public const int MaxBodyBytes = 4 * 1024;
    public const string AccountHeader = "Authorization";

    public static async Task<PaymentServiceInstance> StartAsync(PaymentServiceOptions options, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = options.Args, ContentRootPath = AppContext.BaseDirectory });
        if (options.Settings.Count > 0) builder.Configuration.AddInMemoryCollection(options.Settings);
        var config = builder.Configuration;
        // The option wins, then "data-dir" from the configuration, then a folder under the user's
        // local application data. The path is made absolute, so a later change of working
        // directory does not move the data.
        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? config["data-dir"]
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
                "brakmar-payments"));
        var urls = options.Urls ?? config["urls"] ?? "https://127.0.0.1:5444";
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The payment service listens over HTTPS only; '{url}' is not an https URL.");
        builder.WebHost.UseUrls(urls);

        // The keys come before the order book because it takes the signing key in its constructor.
        var keys = StoreKeys.LoadOrCreate(dataDirectory);
        var orders = new OrderBook(dataDirectory, keys.Signing, config["PackageName"] ?? "com.brakmar.game", options.Clock ?? TimeProvider.System);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.ConfigureHttpsDefaults(h => h.ServerCertificate = keys.Certificate);
        });
        // Request logs carry order ids in their paths; keep them out of the default output.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Runs after the filter above, so an embedding program can still change the logging set up
        // here.
        options.ConfigureLogging?.Invoke(builder.Logging);

        var app = builder.Build();
        MapRoutes(app, orders, keys);
        // A failed start, such as on a port already in use, returns no instance for the caller to
        // dispose, so the order book and keys are released here before the error goes on.
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            orders.Dispose();
            keys.Dispose();
            throw;
        }
        // Read after the start, because only then does a requested port 0 show up as the port
        // really bound. With several URLs the first one is reported.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var bound = new Uri(address.EndsWith('/') ? address : address + "/");
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brakmar.PaymentService");
        log.LogInformation("Payment service listening on {Url}; receipt key {PublicKey}; certificate {Path} (SHA-256 {Thumbprint})",
            bound, keys.PublicKeyPath, keys.CertificatePath, keys.CertificateThumbprint);
        return new PaymentServiceInstance(app, bound, keys, orders, dataDirectory);
    }

    /// <summary>The account a bearer key stands for: its SHA-256, so the key itself is never stored.</summary>
    public static string? AccountOf(HttpRequest request)
    {
        // A missing header reads as an empty string, which fails the prefix test below and gives
        // null like any other unusable key.
        var header = request.Headers[AccountHeader].ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var key = header[prefix.Length..].Trim();
        // Limiting keys to 32 to 128 ASCII letters and digits also means the ASCII encoding below
        // loses nothing, so two different keys cannot turn into the same bytes before hashing.
        if (key.Length is < 32 or > 128 || !key.All(char.IsAsciiLetterOrDigit)) return null;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(key)));
    }

    static bool IsProductId(string? id) =>
        id is { Length: > 0 and <= 100 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    static bool IsPayload(string? text) =>
        text is { Length: > 0 and <= 200 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// For example "GPA.12-34" passes, while "gpa.12" fails on its lowercase letters and an empty
    /// id on its length.
    /// </summary>
    static bool IsOrderId(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiDigit(c) || c is 'G' or 'P' or 'A' or '.' or '-');

    /// <summary>
    /// Serialises by the body's runtime type, which must be a protocol record; ProtocolJson.Write
    /// throws for other types.
    /// </summary>
    static IResult Json(object body, int status = 200) => new StoreReply(ProtocolJson.Write(body), status);

    static void MapRoutes(WebApplication app, OrderBook orders, StoreKeys keys)
    {
        var store = app.MapGroup("/store");

        store.MapPost("/payments", async (HttpContext ctx) =>
        {
            if (AccountOf(ctx.Request) is not { } account) return Results.StatusCode(401);
            StorePaymentRequest request;
            // The full reader leaves absent strings null, which the two checks below turn into a
            // 400, and an absent "decline" false, so such a request is a payment.
            try { request = await ProtocolJson.ReadFullAsync<StorePaymentRequest>(ctx.Request.Body, ctx.RequestAborted); }
            catch (ProtocolJsonException) { return Results.BadRequest(); }
            if (!IsProductId(request.productId) || !IsPayload(request.developerPayload)) return Results.BadRequest();
            // A declined payment is still passed to the order book before the 402 goes out.
            if (request.decline)
            {
                orders.Decline(account, request.productId!, request.developerPayload!);
                return Results.StatusCode(402);
            }
            var order = orders.Pay(account, request.productId!, request.developerPayload!);
            // The receipt is already JSON text, so it is sent as it stands; going through Json
            // would serialise it again.
            return new StoreReply(order.Receipt!, 200);
        });

        store.MapGet("/purchases", (HttpContext ctx) =>
        {
            if (AccountOf(ctx.Request) is not { } account) return Results.StatusCode(401);
            // With nothing open this gives an empty array, so "purchases" is never null in the
            // reply.
            var open = orders.Open(account)
                .Select(o => new StoreOpenPurchase { orderId = o.OrderId, productId = o.ProductId, receipt = o.Receipt })
                .ToArray();
            return Json(new StoreOpenPurchases { purchases = open });
        });

        store.MapPost("/purchases/{orderId}/consume", (HttpContext ctx, string orderId) =>
        {
            if (AccountOf(ctx.Request) is not { } account) return Results.StatusCode(401);
            if (!IsOrderId(orderId)) return Results.BadRequest();
            // The account goes along with the order id, and a false result becomes a 404 without
            // saying why.
            return orders.Consume(account, orderId) ? Results.Ok() : Results.NotFound();
        });

        store.MapGet("/orders/{orderId}", (string orderId, string? nonce) =>
        {
            // The nonce is required: 16 to 64 ASCII letters or digits. It is passed to SignedState
            // with the order id, and whatever state comes back is answered with 200.
            if (!IsOrderId(orderId) || nonce is not { Length: >= 16 and <= 64 } || !nonce.All(char.IsAsciiLetterOrDigit))
                return Results.BadRequest();
            return Json(orders.SignedState(orderId, nonce));
        });

        store.MapGet("/public-key", () => Results.Text(keys.PublicKeyPem, "application/x-pem-file"));
    }

    sealed class StoreReply(string json, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Encoded first because the content length counts bytes, not characters: "é" is one
            // character but two bytes.
            var bytes = Encoding.UTF8.GetBytes(json);
            httpContext.Response.StatusCode = status;
            httpContext.Response.ContentType = "application/json; charset=utf-8";
            httpContext.Response.ContentLength = bytes.Length;
            return httpContext.Response.Body.WriteAsync(bytes).AsTask();
        }
    }
}
