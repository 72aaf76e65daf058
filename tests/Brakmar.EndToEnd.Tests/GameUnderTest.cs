using System.Diagnostics;
using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game;
using Brakmar.Game.Content;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Services;
using Brakmar.Game.Startup;
using Brakmar.Game.Table;
using Brakmar.Game.UI;
using Brakmar.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// Test classes join by this name; xUnit then runs them one after another and not in parallel with
/// other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    // A game's steps run on whichever thread the test resumes on, and the engine current on a thread is what the
    // game's static helpers read: one game at a time.
    public const string Name = "Game against the server";
}

/// <summary>
/// The headless game on the manual clock against the development server running in this process over
/// real HTTPS, with SQLite in a temporary directory.
/// </summary>
public sealed class GameUnderTest : IAsyncDisposable
{
    public const string PushAppId = "5f0c3a1e-8d2b-4c6f-9a7e-1b2c3d4e5f60";

    private readonly string _root;
    private GameHttpClient? _http;

    public BrakmarServer? Server { get; private set; }
    public EngineHarness Harness { get; private set; } = null!;
    public Brakmar.Engine.Engine Engine => Harness.Engine;
    /// <summary>The game's services; kept across a restart (with the new engine's transport), as one installation's.</summary>
    public ClientServices Services { get; private set; } = null!;
    public string DataDirectory => Path.Combine(_root, "client");

    private GameUnderTest(string root) => _root = root;

    /// <param name="serverSettings">settings given to the server ("Game:IsApiUp" = "false" ...)</param>
    /// <param name="serverUrl">use this API base URL instead of starting a server</param>
    /// <param name="configure">sets the game's services before its first scene (a reminder interval, a push service)</param>
    public static async Task<GameUnderTest> StartAsync(IDictionary<string, string?>? serverSettings = null, string? serverUrl = null, string? root = null,
        Action<ClientServices>? configure = null)
    {
        var game = new GameUnderTest(root ?? Path.Combine(Path.GetTempPath(), "brakmar-e2e-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(game.DataDirectory);
        string key = InstallationKey.LoadOrCreate(game.DataDirectory);
        string? certificate = null;
        if (serverUrl is null)
        {
            // The daily bonus would open its popup on every first start; the reward tests switch it back on.
            var settings = new Dictionary<string, string?> { ["Rewards:DailyBonus"] = "false" };
            foreach (var (k, v) in serverSettings ?? new Dictionary<string, string?>()) settings[k] = v;
            game.Server = await BrakmarServerHost.StartAsync(new BrakmarServerOptions
            {
                Urls = "https://127.0.0.1:0",
                DataDirectory = Path.Combine(game._root, "server"),
                ClientKey = key,
                Settings = settings,
                ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
            });
            serverUrl = game.Server.ApiBaseUrl.ToString();
            certificate = game.Server.CertificatePath;
        }
        game.Boot(serverUrl, key, certificate, configure);
        return game;
    }

    private void Boot(string serverUrl, string key, string? certificate, Action<ClientServices>? configure = null)
    {
        Harness = new EngineHarness(dataDirectory: DataDirectory);
        var settings = new ClientSettings
        {
            Environment = "dev",
            DevelopmentBaseUrl = serverUrl,
            DeviceInfoKey = key,
            ServerCertificatePath = certificate,
            PushAppId = PushAppId,
        };
        _http?.Dispose();
        _http = new GameHttpClient(Engine.MainThread.Post, new GameHttpClientOptions { PinnedCertificatePath = certificate });
        Services ??= new ClientServices(settings)
        {
            Http = _http,
            Device = new EngineDeviceFacts(Engine.Platform),
            Analytics = new KeptEvents(),
            Environment = "dev",
            SplashDuration = 0.5f,
        };
        Services.Settings = settings;
        Services.Http = _http;
        Services.Device = new EngineDeviceFacts(Engine.Platform);
        Services.Console = new EngineLogConsole(Engine.Log);
        Services.TipRandom = new Random(3);
        configure?.Invoke(Services);
        Services.AttachTo(Engine);
        GameContent.Register(Engine);
        Harness.LoadScene(SplashScene.NAME);
    }

    /// <summary>A second start of the same installation (same data directory and server).</summary>
    public void Restart()
    {
        Harness.Dispose();
        Boot(Services.Settings.DevelopmentBaseUrl, Services.Settings.DeviceInfoKey, Services.Settings.ServerCertificatePath);
    }

    /// <summary>Steps frames until the condition holds; replies from the server arrive in real time meanwhile.</summary>
    public int RunUntil(Func<bool> condition, string what, double timeoutSeconds = 30)
    {
        // The limit is real time, not game time, because the server answers in real time. The
        // condition is tested before the first step, so one that already holds returns 0 frames.
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"{what} did not happen within {timeoutSeconds} s ({frames} frames, scene {Engine.Scenes.ActiveSceneName}).\n"
                                           + string.Join("\n", Harness.Log.Lines.TakeLast(30).Select(l => l.Text)));
            Harness.Step();
            frames++;
            // A short sleep every fourth frame leaves the server and network threads time to work.
            if (frames % 4 == 0) Thread.Sleep(1);
        }
        return frames;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Harness.Step(); if (i % 4 == 0) Thread.Sleep(1); }
    }

    public GameManager Session => GameManager.Instance;
    public DataLoader? Loader => Engine.FindObjectOfType<DataLoader>();
    public PopupManager? Popups => Engine.Find(PopupTemplates.LAYER)?.GetComponent<PopupManager>();
    public ButtonsManager? Hud => Engine.MainCamera?.GetComponent<ButtonsManager>();
    public Button ButtonOf(string path) => Harness.Find(path).GetComponent<Button>() ?? throw new InvalidOperationException(path + " is not a button");

    /// <summary>
    /// The active scene alone is not enough; the menu button must also have become interactable.
    /// </summary>
    public bool HomeReady =>
        Engine.Scenes.ActiveSceneName == LoginScene.NAME && Engine.Find("CanvasButtons/BtnMenu")?.GetComponent<Button>() is { Interactable: true };

    public async ValueTask DisposeAsync()
    {
        Harness?.Dispose();
        _http?.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The analytics events of a game under test, in memory.</summary>
sealed class KeptEvents : Brakmar.Game.Platform.Analytics.IAnalyticsService
{
    public List<string> Names { get; } = new();
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null) => Names.Add(name);
}
