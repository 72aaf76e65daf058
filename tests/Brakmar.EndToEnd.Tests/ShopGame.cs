using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Platform.Purchasing;
using Brakmar.Game.Startup;
using Brakmar.Game.Store;
using Brakmar.PaymentService;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// The headless game with its payment service and the game server in this process, wired as the desktop program
/// wires them: the server trusts the service's public key, the game buys through the desktop store and its dialog.
/// </summary>
public sealed class ShopGame : IAsyncDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "brakmar-shop-" + Guid.NewGuid().ToString("N"));
    GameHttpClient? _storeHttp;

    public PaymentServiceInstance Payments { get; private set; } = null!;
    public GameUnderTest Game { get; private set; } = null!;
    /// <summary>The game's transport to its server, with faults to order.</summary>
    public FaultyTransport ServerLink { get; private set; } = null!;

    public EngineHarness H => Game.Harness;
    public Brakmar.Engine.Engine Engine => Game.Engine;

    /// <param name="storeAfterStart">hand the store over once the home screen has begun loading, as the desktop
    /// program does when its embedded server comes up after the first frames</param>
    public static async Task<ShopGame> StartAsync(IDictionary<string, string?>? serverSettings = null, bool storeAfterStart = false)
    {
        var g = new ShopGame();
        g.Payments = await PaymentServiceHost.StartAsync(new PaymentServiceOptions
        {
            Urls = "https://127.0.0.1:0",
            DataDirectory = Path.Combine(g._root, "payments"),
            Settings = new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" },
        });
        var settings = new Dictionary<string, string?>
        {
            ["Store:PaymentPublicKey"] = g.Payments.PublicKeyPem,
            ["Store:PaymentServiceUrl"] = g.Payments.StoreUrl.ToString(),
            ["Store:PaymentServiceCertificatePath"] = g.Payments.CertificatePath,
            ["RateLimits:PerPlayerPerSecond"] = "0",
            ["Rewards:DailyBonus"] = "false",
        };
        if (serverSettings is not null) foreach (var (k, v) in serverSettings) settings[k] = v;
        g.Game = await GameUnderTest.StartAsync(settings, root: g._root);
        if (storeAfterStart)
        {
            g.Game.Services.PurchasePlatform = null;
            g.RunUntil(() => g.Engine.Scenes.ActiveSceneName == "Login", "the home screen to begin loading");
            g.Game.Frames(2);
            Assert.False(g.Session.gameStatus.GameIsLoaded, "the game loaded before the store could come late");
        }
        g.WireClient();
        return g;
    }

    /// <summary>What a fresh process does: its own store client for this installation's store account.</summary>
    void WireClient()
    {
        ServerLink = new FaultyTransport(Game.Services.Http);
        Game.Services.Http = ServerLink;
        _storeHttp?.Dispose();
        var engine = Engine;
        _storeHttp = new GameHttpClient(engine.MainThread.Post, new GameHttpClientOptions { PinnedCertificatePath = Payments.CertificatePath });
        var account = InstallationKey.LoadOrCreate(Game.DataDirectory, InstallationKey.StoreAccountFile, 32);
        Game.Services.PurchasePlatform = new DesktopPurchaseStore(_storeHttp, Payments.StoreUrl, account, PaymentDialog.ForRunningGame, ShopCatalogue.Describe);
    }

    /// <summary>The game process ends (killed or closed) and starts again on the same installation.</summary>
    public void Restart()
    {
        Game.Restart();
        WireClient();
    }

    public int RunUntil(Func<bool> condition, string what, double seconds = 30) => Game.RunUntil(condition, what, seconds);

    public void ToHome() => RunUntil(() => Game.HomeReady, "the home screen");

    public void ToShop()
    {
        ToHome();
        H.ClickButton("CanvasButtons/BtnShop");
        RunUntil(() => Engine.Scenes.ActiveSceneName == "Shop" && Engine.FindObjectOfType<HourlyLoyalty>() is not null, "the shop");
        Game.Frames(10);
    }

    public GameManager Session => GameManager.Instance;
    public long Bank => Session.gameStatus.Bank;
    public string? Popup => Game.Popups?.CurrentPopupName;
    public bool PopupFree => Game.Popups is { PopupDeployed: false, DeployingPopup: false };
    public PaymentDialog? Dialog => Engine.FindIncludingInactive(PaymentDialog.OBJECT_NAME)?.GetComponent<PaymentDialog>();

    public void Key(string key)
    {
        Engine.Input.KeyDown(key);
        H.Step();
        Engine.Input.KeyUp(key);
        H.Step();
    }

    /// <summary>Presses the shop row of pack <paramref name="rate"/> with its key and waits for the payment dialog.</summary>
    public void OpenPayment(int rate)
    {
        Key((rate + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        RunUntil(() => Dialog is { IsShowing: true }, "the payment dialog");
    }

    /// <summary>Waits for a popup and closes it with its first button, as a player's click would.</summary>
    public void ClosePopup()
    {
        RunUntil(() => Game.Popups is { PopupDeployed: true, DeployingPopup: false }, "a popup on screen");
        H.ClickObject(Game.Popups!.CurrentPopup!.Transform.GetChild(2).GetChild(0).GameObject);
        RunUntil(() => PopupFree, "the popup to close");
    }

    public async Task<long> ServerCoinsAsync() => (await Game.Server!.Store.FindByCodeAsync(Session.gameConfiguration.settings!.user!.code!))!.Coins;

    public string Code => Session.gameConfiguration.settings!.user!.code!;

    public async ValueTask DisposeAsync()
    {
        await Game.DisposeAsync();
        _storeHttp?.Dispose();
        await Payments.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The real transport, with one kind of fault armed at a time for the requests whose path ends as given.</summary>
public static class Rebuilt
{
    /// <summary>A copy of <paramref name="request"/> to another URL, with a header changed (null: left out) or another body.</summary>
    public static HttpRequest Copy(HttpRequest request, Uri? url = null, (string Name, string? Value)? header = null, byte[]? body = null)
    {
        var copy = new HttpRequest(request.Method, url ?? request.Url)
        {
            Body = body ?? request.Body, ConnectTimeout = request.ConnectTimeout, Timeout = request.Timeout,
        };
        foreach (var (name, value) in request.Headers)
            if (header is not { } h || !string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)) copy.SetHeader(name, value);
        if (header is { Value: { } v } changed) copy.SetHeader(changed.Name, v);
        return copy;
    }
}

public sealed class FaultyTransport(IHttpTransport inner) : IHttpTransport
{
    /// <summary>Requests to fail as a broken link (the reply never comes).</summary>
    public string? BreakLinkFor { get; set; }
    /// <summary>Replies to rewrite: the body the server's reply is replaced with.</summary>
    public (string PathEnd, string Body)? Rewrite { get; set; }
    /// <summary>Requests whose path contains the text are answered so, without reaching the server.</summary>
    public (string PathPart, int Status, string Body)? Answer { get; set; }
    /// <summary>Requests whose path contains the text reach the server as the function rebuilds them.</summary>
    public (string PathPart, Func<HttpRequest, HttpRequest> Rebuild)? Alter { get; set; }

    public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
    {
        var path = request.Url.AbsolutePath;
        if (BreakLinkFor is { } broken && path.EndsWith(broken, StringComparison.Ordinal))
        {
            // The request reaches nobody; the game learns of it as the network's error.
            Brakmar.Engine.Engine.Current!.MainThread.Post(() =>
            {
                request.Complete(HttpRequestStates.Error, exception: new HttpRequestException("link broken by the test"));
                onCompleted(request);
            });
            return;
        }
        if (Answer is { } answer && path.Contains(answer.PathPart, StringComparison.Ordinal))
        {
            Brakmar.Engine.Engine.Current!.MainThread.Post(() =>
            {
                request.Complete(HttpRequestStates.Finished, new HttpResponse(answer.Status, answer.Body));
                onCompleted(request);
            });
            return;
        }
        if (Alter is { } alter && path.Contains(alter.PathPart, StringComparison.Ordinal))
        {
            inner.Send(alter.Rebuild(request), done =>
            {
                request.Complete(done.State, done.Response, done.Exception);
                onCompleted(request);
            });
            return;
        }
        if (Rewrite is { } rewrite && path.EndsWith(rewrite.PathEnd, StringComparison.Ordinal))
        {
            inner.Send(request, done =>
            {
                if (done.Response is { } reply) done.Complete(HttpRequestStates.Finished, new HttpResponse(reply.StatusCode, rewrite.Body));
                onCompleted(done);
            });
            return;
        }
        inner.Send(request, onCompleted);
    }
}
