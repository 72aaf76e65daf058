using Brakmar.Game;
using Brakmar.Game.Content;
using Brakmar.Game.Platform.Analytics;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Platform.Purchasing;
using Brakmar.Game.Startup;
using Brakmar.Game.Store;
using Brakmar.PaymentService;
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
    private GameHttpClient? _http;
    private GameHttpClient? _storeHttp;
    private readonly FileAnalyticsService _analytics;

    public BrakmarServer? EmbeddedServer { get; private set; }
    /// <summary>The payment service started beside the embedded server.</summary>
    public PaymentServiceInstance? EmbeddedPayments { get; private set; }
    public string ApiBaseUrl { get; private set; } = "";

    private GameHost(FileAnalyticsService analytics, ClientServices services, DeferredTransport deferred)
    {
        _analytics = analytics;
        _deferred = deferred;
        Services = services;
    }

    /// <summary>The game's services and settings, attached to the engine.</summary>
    public ClientServices Services { get; }

    private Task _services = Task.CompletedTask;
    private readonly DeferredTransport _deferred;

    private static ClientSettings ClientSettingsFor(DesktopSettings settings, string apiBaseUrl, string? pin, string clientKey) => new()
    {
        Environment = settings.Environment,
        ProductionBaseUrl = apiBaseUrl,
        IntegrationBaseUrl = apiBaseUrl,
        DevelopmentBaseUrl = apiBaseUrl,
        ContactEmail = settings.ContactEmail,
        FaqUrl = settings.FaqUrl,
        AppStoreUrl = settings.AppStoreUrl,
        PushAppId = settings.PushAppId,
        DeviceInfoKey = clientKey,
        ServerCertificatePath = pin,
    };

    /// <summary>Why the embedded services did not start, if they did not; the window then closes.</summary>
    public Exception? StartupError { get; private set; }

    /// <summary>
    /// Puts the game on the engine and shows the splash at once; the embedded server starts meanwhile on another
    /// thread, and the requests the loading scene makes before it is up wait for it.
    /// </summary>
    /// <summary>Shows that popup once the home screen is ready.</summary>
    public static void ShowOnHome(Engine engine, string popup)
    {
        var aid = new Brakmar.Engine.GameObject(engine, "PopupOnHome");
        aid.KeepAcrossScenes();
        aid.AddComponent<PopupOnHome>(p => p.popupName = popup);
    }

    public static GameHost Start(Engine engine, DesktopSettings settings, CancellationToken cancellationToken = default)
    {
        string dataDirectory = engine.Platform.DataDirectory;
        Directory.CreateDirectory(dataDirectory);
        MustWrite(dataDirectory);
        // Which player this is, before anything could make a new one (a damaged id stops here, saying so).
        PlayerIdentity.Resolve(dataDirectory, engine.Log.Warning);
        string installationKey = InstallationKey.LoadOrCreate(dataDirectory, warn: engine.Log.Warning);

        var analytics = new FileAnalyticsService(dataDirectory);
        var deferred = new DeferredTransport();
        // Until the embedded server is up the session addresses a stand-in URL; its requests wait in the deferred
        // transport and go to the real address once it is known, so the loading scene need not wait for the server.
        var services = new ClientServices(ClientSettingsFor(settings, DeferredTransport.StandIn, null, installationKey))
        {
            Http = deferred,
            Device = new EngineDeviceFacts(engine.Platform),
            Analytics = analytics,
            // Every log line of the game goes through the engine's console, which speaks plain text to a terminal.
            Console = new EngineLogConsole(engine.Log),
            Environment = settings.Environment,
            ShowLogs = GameConfiguration.LogsFor(settings.Environment),
            WinTierBets = settings.WinTierBets,
            SessionReminderInterval = settings.SessionReminder,
            PlayTrapButtonShown = settings.PlayTrapButton,
        };
        var host = new GameHost(analytics, services, deferred);
        services.AttachTo(engine);

        if (settings.Server is null)
        {
            host._services = Task.Run(async () =>
            {
                try
                {
                    var started = await host.StartEmbeddedAsync(settings, dataDirectory, installationKey, cancellationToken);
                    engine.MainThread.Post(() => host.ConfigureClient(engine, settings, dataDirectory, started));
                }
                catch (Exception e)
                {
                    host.StartupError = e;
                    engine.MainThread.Post(engine.Quit);
                }
            }, CancellationToken.None);
        }
        else
        {
            host.ConfigureClient(engine, settings, dataDirectory, new ClientTarget(settings.Server, settings.PinCertificate,
                settings.DeviceInfoKey ?? installationKey,
                settings.Payments is null ? null : new Uri(settings.Payments), settings.PinPaymentsCertificate));
        }

        GameContent.Register(engine);
        engine.Scenes.LoadImmediately(GameContent.FIRST_SCENE);
        if (settings.ShowPopup is { } popup) ShowOnHome(engine, popup);
        if (settings.Minigame is { } minigame)
        {
            var aid = new Brakmar.Engine.GameObject(engine, "MinigameOnHome");
            aid.KeepAcrossScenes();
            aid.AddComponent<MinigameOnHome>(m => m.minigameId = minigame);
            if (settings.MinigameAutoplay) services.MinigamePlayer = new Brakmar.Game.Developer.MinigameAutoplay(playsItself: true);
        }
        return host;
    }

    /// <summary>
    /// The game writes its data directory all along (preferences, push tags, the analytics file): one it cannot write
    /// stops the start with a line saying so, rather than a loading screen that never ends.
    /// </summary>
    static void MustWrite(string dataDirectory)
    {
        var probe = Path.Combine(dataDirectory, ".write-test");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the data directory {dataDirectory} cannot be written ({e.Message}).", e);
        }
    }

    /// <summary>Where the client sends its requests and what it trusts there.</summary>
    private sealed record ClientTarget(string ApiBaseUrl, string? Pin, string ClientKey, Uri? StoreUrl, string? StorePin);

    private async Task<ClientTarget> StartEmbeddedAsync(DesktopSettings settings, string dataDirectory, string installationKey,
        CancellationToken cancellationToken)
    {
        // The desktop's app store runs beside the embedded server, in its own directory with its own key;
        // the server is given only the public half of that key.
        // Kept at once, so that a server that fails to start after it does not leave it running.
        var payments = EmbeddedPayments = await PaymentServiceHost.StartAsync(new PaymentServiceOptions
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
        var server = EmbeddedServer = await BrakmarServerHost.StartAsync(new BrakmarServerOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = Path.Combine(dataDirectory, "server"),
            ClientKey = installationKey,
            Settings = serverSettings,
            Embedded = true,
            ConfigureLogging = ServerLogging,
        }, cancellationToken);
        return new ClientTarget(server.ApiBaseUrl.ToString(), server.CertificatePath, installationKey, payments.StoreUrl, payments.CertificatePath);
    }

    /// <summary>Points the client at its server (on the main thread, before the session exists).</summary>
    private void ConfigureClient(Engine engine, DesktopSettings settings, string dataDirectory, ClientTarget target)
    {
        var (apiBaseUrl, pin, clientKey, storeUrl, storePin) = target;
        ApiBaseUrl = apiBaseUrl;
        Services.Settings = ClientSettingsFor(settings, apiBaseUrl, pin, clientKey);
        _http = new GameHttpClient(engine.MainThread.Post, new GameHttpClientOptions { PinnedCertificatePath = pin });
        _deferred.SetTarget(_http, new Uri(apiBaseUrl));
        if (storeUrl is not null)
        {
            _storeHttp = new GameHttpClient(engine.MainThread.Post, new GameHttpClientOptions { PinnedCertificatePath = storePin });
            // A new account would lose the purchases paid and not yet credited on the old one: the shop stays shut instead.
            try
            {
                string account = InstallationKey.LoadOrCreate(dataDirectory, InstallationKey.StoreAccountFile, 32, replaceDamaged: false);
                Services.PurchasePlatform = new DesktopPurchaseStore(_storeHttp, storeUrl, account, PaymentDialog.ForRunningGame, ShopCatalogue.Describe);
            }
            catch (DamagedIdentityException e)
            {
                engine.Log.Error("The shop cannot sell: " + e.Message);
            }
        }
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
        try { await _services; } catch (Exception) { } // a failed start is reported through StartupError
        _http?.Dispose();
        _storeHttp?.Dispose();
        _analytics.Dispose();
        if (EmbeddedServer is not null) await EmbeddedServer.DisposeAsync();
        if (EmbeddedPayments is not null) await EmbeddedPayments.DisposeAsync();
    }
}

/// <summary>
/// Holds requests made before the server is up and hands them, in order, to the real client once it is; requests
/// to the stand-in address go to the real one. Used on the main thread only.
/// </summary>
public sealed class DeferredTransport : IHttpTransport
{
    /// <summary>The address the session uses until the real one is known (never resolvable).</summary>
    public const string StandIn = "https://embedded-server.invalid/api/";

    private IHttpTransport? _target;
    private Uri? _base;
    private readonly List<(HttpRequest Request, Action<HttpRequest> Done)> _waiting = new();

    public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
    {
        if (_target is null) _waiting.Add((request, onCompleted));
        else Forward(request, onCompleted);
    }

    public void SetTarget(IHttpTransport target, Uri apiBase)
    {
        _target = target;
        _base = apiBase;
        foreach (var (request, done) in _waiting) Forward(request, done);
        _waiting.Clear();
    }

    private void Forward(HttpRequest request, Action<HttpRequest> onCompleted)
    {
        var url = request.Url.AbsoluteUri;
        if (!url.StartsWith(StandIn, StringComparison.Ordinal) || _base is null)
        {
            _target!.Send(request, onCompleted);
            return;
        }
        // The same request at the real address; its outcome is reported on the one the caller holds.
        var real = new HttpRequest(request.Method, new Uri(_base, url[StandIn.Length..]))
        {
            Body = request.Body,
            ConnectTimeout = request.ConnectTimeout,
            Timeout = request.Timeout,
        };
        foreach (var (name, value) in request.Headers) real.SetHeader(name, value);
        _target!.Send(real, done =>
        {
            request.Complete(done.State, done.Response, done.Exception);
            onCompleted(request);
        });
    }
}
