using Brakmar.Game;
using Brakmar.Game.Content;
using Brakmar.Game.Platform.Analytics;
using Brakmar.Game.Platform.Http;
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
    private readonly FileAnalyticsService _analytics;

    public BrakmarServer? EmbeddedServer { get; }
    public string ApiBaseUrl { get; }

    private GameHost(BrakmarServer? server, string apiBaseUrl, GameHttpClient http, FileAnalyticsService analytics)
    {
        EmbeddedServer = server;
        ApiBaseUrl = apiBaseUrl;
        _http = http;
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
        string apiBaseUrl;
        string? pin;
        string clientKey;
        if (settings.Server is null)
        {
            var serverSettings = new Dictionary<string, string?>(settings.EmbeddedServer, StringComparer.OrdinalIgnoreCase);
            // A development build rigs plays through its play-trap panel; release and integration builds never do.
            if (settings.Environment is not ("" or "int")) serverSettings.TryAdd("Game:PlayTrapEnabled", "true");
            else serverSettings["Game:PlayTrapEnabled"] = "false";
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
        }
        else
        {
            apiBaseUrl = settings.Server;
            pin = settings.PinCertificate;
            clientKey = settings.DeviceInfoKey ?? installationKey;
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
        return new GameHost(server, apiBaseUrl, http, analytics);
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
        _analytics.Dispose();
        if (EmbeddedServer is not null) await EmbeddedServer.DisposeAsync();
    }
}
