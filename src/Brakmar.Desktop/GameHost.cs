using Brakmar.Game;
using Brakmar.Game.Content;
using Brakmar.Game.Platform.Analytics;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Platform.Purchasing;
using Brakmar.Game.Store;
using Brakmar.PaymentService;
using Brakmar.Game.Startup;
using Brakmar.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Brakmar.Desktop;

using Engine = Brakmar.Engine.Engine;

/// <summary>
/// Puts the game together on an engine: the server (embedded on a free loopback port unless another one
/// is given), the session's settings and services, the scenes; then starts at the splash.
/// </summary>
public sealed class GameHost : IAsyncDisposable
{
    private readonly GameHttpClient _http;
    private readonly GameHttpClient? _storeHttp;
    private readonly FileAnalyticsService _analytics;

    public BrakmarServer? EmbeddedServer { get; }
    /// <summary>The payment service started beside the embedded server.</summary>
    public PaymentServiceInstance? EmbeddedPayments { get; }
    public string ApiBaseUrl { get; }

    private GameHost(BrakmarServer? server, PaymentServiceInstance? payments, string apiBaseUrl, GameHttpClient http, GameHttpClient? storeHttp,
        FileAnalyticsService analytics)
    {
        EmbeddedServer = server;
        EmbeddedPayments = payments;
        ApiBaseUrl = apiBaseUrl;
        _http = http;
        _storeHttp = storeHttp;
        _analytics = analytics;
    }

    public static async Task<GameHost> StartAsync(Engine engine, DesktopSettings settings, CancellationToken cancellationToken = default)
    {
        // Every log line of the game goes through the engine's console, which speaks plain text to a terminal.
        Kestrix.SDK.Core.LogConsole.Current = new EngineLogConsole(engine.Log);
        string dataDirectory = engine.Platform.DataDirectory;
        Directory.CreateDirectory(dataDirectory);
        string installationKey = InstallationKey.LoadOrCreate(dataDirectory);

        BrakmarServer? server = null;
        PaymentServiceInstance? payments = null;
        string apiBaseUrl;
        string? pin;
        string clientKey;
        Uri? storeUrl;
        string? storePin;
        if (settings.Server is null)
        {
            // The desktop's app store runs beside the embedded server, in its own directory with its own key;
            // the server is given only the public half of that key.
            payments = await PaymentServiceHost.StartAsync(new PaymentServiceOptions
            {
                Urls = "https://127.0.0.1:0",
                DataDirectory = Path.Combine(dataDirectory, "payments"),
                ConfigureLogging = ServerLogging,
            }, cancellationToken);
            var serverSettings = new Dictionary<string, string?>(settings.EmbeddedServer, StringComparer.OrdinalIgnoreCase);
            // A development build rigs plays through its play-trap panel; release and integration builds never do.
            if (settings.Environment is not ("" or "int")) serverSettings.TryAdd("Game:PlayTrapEnabled", "true");
            else serverSettings["Game:PlayTrapEnabled"] = "false";
            serverSettings["Store:PaymentPublicKeyPath"] = payments.PublicKeyPath;
            serverSettings["Store:PaymentServiceUrl"] = payments.StoreUrl.ToString();
            serverSettings["Store:PaymentServiceCertificatePath"] = payments.CertificatePath;
            server = await BrakmarServerHost.StartAsync(new BrakmarServerOptions
            {
                Urls = "https://127.0.0.1:0",
                DataDirectory = Path.Combine(dataDirectory, "server"),
                ClientKey = installationKey,
                Settings = serverSettings,
                Embedded = true,
                ConfigureLogging = ServerLogging,
            }, cancellationToken);
            apiBaseUrl = server.ApiBaseUrl.ToString();
            pin = server.CertificatePath;
            clientKey = installationKey;
            storeUrl = payments.StoreUrl;
            storePin = payments.CertificatePath;
        }
        else
        {
            apiBaseUrl = settings.Server;
            pin = settings.PinCertificate;
            clientKey = settings.DeviceInfoKey ?? installationKey;
            storeUrl = settings.Payments is null ? null : new Uri(settings.Payments);
            storePin = settings.PinPaymentsCertificate;
        }

        ClientSettings.Current = new ClientSettings
        {
            Environment = settings.Environment,
            ProductionBaseUrl = apiBaseUrl,
            IntegrationBaseUrl = apiBaseUrl,
            DevelopmentBaseUrl = apiBaseUrl,
            ContactEmail = settings.ContactEmail,
            FaqUrl = settings.FaqUrl,
            TermsUrl = settings.TermsUrl,
            AppStoreUrl = settings.AppStoreUrl,
            PushAppId = settings.PushAppId,
            DeviceInfoKey = clientKey,
            ServerCertificatePath = pin,
        };
        GameConfiguration.environment = settings.Environment;
        GameConfiguration.ShowLogs = settings.Environment is not ("" or "int");

        var http = new GameHttpClient(engine.MainThread.Post, new GameHttpClientOptions { PinnedCertificatePath = pin });
        var analytics = new FileAnalyticsService(dataDirectory);
        ClientServices.Http = http;
        ClientServices.Analytics = analytics;
        ClientServices.Device = new EngineDeviceFacts(engine.Platform);
        GameHttpClient? storeHttp = null;
        if (storeUrl is not null)
        {
            storeHttp = new GameHttpClient(engine.MainThread.Post, new GameHttpClientOptions { PinnedCertificatePath = storePin });
            string account = InstallationKey.LoadOrCreate(dataDirectory, InstallationKey.StoreAccountFile, 32);
            ClientServices.PurchasePlatform = new DesktopPurchaseStore(storeHttp, storeUrl, account, PaymentDialog.ForRunningGame, ShopCatalogue.Describe);
        }

        GameContent.Register(engine);
        engine.Scenes.LoadImmediately(GameContent.FIRST_SCENE);
        if (settings.ShowPopup is { } popup)
        {
            var aid = new Brakmar.Engine.GameObject(engine, "PopupOnHome");
            aid.KeepAcrossScenes();
            aid.AddComponent<PopupOnHome>(p => p.popupName = popup);
        }
        if (settings.Minigame is { } minigame)
        {
            var aid = new Brakmar.Engine.GameObject(engine, "MinigameOnHome");
            aid.KeepAcrossScenes();
            aid.AddComponent<MinigameOnHome>(m => m.minigameId = minigame);
            Brakmar.Game.Minigames.MinigameAutoplay.Enabled = settings.MinigameAutoplay;
        }
        return new GameHost(server, payments, apiBaseUrl, http, storeHttp, analytics);
    }

    /// <summary>The embedded server speaks in the game's terminal only about what went wrong: warnings and errors,
    /// one plain line each on the error stream, coloured only when that stream is a terminal.</summary>
    private static void ServerLogging(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
            o.ColorBehavior = Brakmar.Engine.ConsoleText.UseColour(Console.IsErrorRedirected)
                ? Microsoft.Extensions.Logging.Console.LoggerColorBehavior.Enabled
                : Microsoft.Extensions.Logging.Console.LoggerColorBehavior.Disabled;
        });
        logging.AddConsole(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        logging.SetMinimumLevel(LogLevel.Warning);
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        _storeHttp?.Dispose();
        _analytics.Dispose();
        if (EmbeddedServer is not null) await EmbeddedServer.DisposeAsync();
        if (EmbeddedPayments is not null) await EmbeddedPayments.DisposeAsync();
    }
}
