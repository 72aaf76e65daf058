using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Developer;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Reels;
using Brakmar.Game.Table;
using Brakmar.Game.UI;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// The real table ("Main") against the in-process server: the game is walked from the home screen to an idle
/// table. Replies can be held back and let through at a chosen frame, so reel timings are exact on the
/// manual clock whatever the server's real answer time. Every request body is recorded, and a chosen request can
/// be made to fail as a time-out (after the server has seen it, or before); the bar features' controllers and a
/// cautious player's answers to them are at hand.
/// </summary>
public sealed class TableUnderTest : IAsyncDisposable
{
    public GameUnderTest Game { get; }
    readonly HeldHttp _held;
    readonly RecordingHttp _http;

    TableUnderTest(GameUnderTest game, HeldHttp held, RecordingHttp http)
    {
        Game = game;
        _held = held;
        _http = http;
    }

    public static async Task<TableUnderTest> OpenAsync(IDictionary<string, string?>? serverSettings = null, Action<ClientServices>? configure = null)
    {
        var game = await GameUnderTest.StartAsync(serverSettings ?? PlayTable.ServerSettings, configure: configure);
        game.RunUntil(() => game.HomeReady, "the home buttons");
        var held = new HeldHttp(game.Server!.CertificatePath);
        var http = new RecordingHttp(held, game.Engine.MainThread);
        game.Services.Http = http;
        var table = new TableUnderTest(game, held, http);
        game.ButtonOf("CanvasButtons/BtnPlay").Press();
        game.RunUntil(() => game.Engine.Scenes.ActiveSceneName == MainManager.SCENE, "the table");
        table.WaitIdle();
        return table;
    }

    public Brakmar.Engine.Engine Engine => Game.Engine;
    public GameState S => Game.Session.gameStatus;
    GameObject Camera => Engine.MainCamera!.GameObject;
    public MainManager Main => Camera.GetComponent<MainManager>()!;
    public ButtonsManager Hud => Camera.GetComponent<ButtonsManager>()!;
    public ReelsManager Reels => Camera.GetComponent<ReelsManager>()!;
    public GridManager Grid => Camera.GetComponent<GridManager>()!;
    public BetManager Bets => Camera.GetComponent<BetManager>()!;
    public CameraManager Cameras => Camera.GetComponent<CameraManager>()!;
    public PaytableManager Paytable => Camera.GetComponent<PaytableManager>()!;
    public AlAbordajeManager Boarding => Camera.GetComponent<AlAbordajeManager>()!;
    public AdvancesManager Advances => Camera.GetComponent<AdvancesManager>()!;
    public RetentionsManager Holds => Camera.GetComponent<RetentionsManager>()!;
    public DoubleOrBonusManager Double => Camera.GetComponent<DoubleOrBonusManager>()!;
    public UpOrBonusManager Up => Camera.GetComponent<UpOrBonusManager>()!;
    public int RequestsSent => _held.Sent;

    /// <summary>The bodies of the requests sent to routes containing <paramref name="route"/>, oldest first.</summary>
    public List<JsonObject> SentTo(string route) =>
        _http.Log.Where(r => r.Url.Contains(route, StringComparison.OrdinalIgnoreCase)).Select(r => JsonNode.Parse(r.Body)!.AsObject()).ToList();

    /// <summary>How many requests went to routes containing <paramref name="route"/>.</summary>
    public int RequestsTo(string route)
    {
        lock (_http.Log) return _http.Log.Count(r => r.Url.Contains(route, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The next request to a route containing <paramref name="route"/> times out; with <paramref name="reachServer"/> the server still gets it.</summary>
    public void FailNext(string route, bool reachServer) => _http.Fail = (route, reachServer);

    /// <summary>
    /// The next request to a route containing <paramref name="route"/> is answered with <paramref name="status"/> and
    /// <paramref name="body"/>; with <paramref name="reachServer"/> the server still gets it and acts on it.
    /// </summary>
    public void AnswerNext(string route, int status, string body, bool reachServer) => _http.Answer = (route, status, body, reachServer);

    /// <summary>Replies arrive only when <see cref="Release"/> lets them through.</summary>
    public bool HoldReplies { get => _held.Hold; set => _held.Hold = value; }

    /// <summary>Waits in real time, without stepping frames, until the server has answered the request in flight.</summary>
    public void AwaitHeldReply(double timeoutSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!_held.HasHeld)
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("the server did not answer");
            Thread.Sleep(1);
        }
    }

    public void Release() => _held.Release();

    /// <summary>The table waits for a normal play: the play button can be clicked.</summary>
    public bool Idle => !S.gameInProcess && Game.Session.apiManager.CanSendToServer && S.Status == "" && Main.btnPlay is { } p && KeyPress.CanClick(p);

    public void WaitIdle(string what = "the idle table") => RunUntil(() => Idle, what);

    /// <summary>Steps until the condition holds, letting held replies through as they come.</summary>
    public int RunUntil(Func<bool> condition, string what, double timeoutSeconds = 60) =>
        Game.RunUntil(() => { if (_held.HasHeld && !_held.Hold) _held.Release(); return condition(); }, what, timeoutSeconds);

    /// <summary>Arms the next normal play through the trap panel's texts.</summary>
    public void Trap(int distribution, int mode)
    {
        Main.playTrapDistribution = distribution.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Main.playTrapMode = mode.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void PressPlay() => Assert.True(KeyPress.Click(Main.btnPlay), "the play button did not take the click");

    /// <summary>One normal play from the idle table to the idle table again.</summary>
    public void PlayRound()
    {
        PressPlay();
        RunUntil(() => Main.PassesDone > 0 && Idle, "the round to end");
    }

    public void Frames(int n) => Game.Frames(n);

    /// <summary>Seconds of game time, stepping frames (replies arrive meanwhile).</summary>
    public void Wait(double seconds)
    {
        double until = Engine.Time.Now + seconds;
        RunUntil(() => Engine.Time.Now >= until - 1e-9, seconds + " s");
    }

    /// <summary>A key tap: down for one frame, then up.</summary>
    public void Key(string key)
    {
        Engine.Input.KeyDown(key);
        Game.Harness.Step();
        Engine.Input.KeyUp(key);
        Game.Harness.Step();
    }

    /// <summary>A rigged normal play from the idle table; the run stops once the reply is applied.</summary>
    public void Rig(int distribution, int mode)
    {
        WaitIdle();
        Trap(distribution, mode);
        PressPlay();
        RunUntil(() => S.Status != "" && Game.Session.apiManager.CanSendToServer, "the feature's reply");
    }

    public bool Clickable(Button? b) => KeyPress.CanClick(b);

    /// <summary>The bank, bonos and loot the marquee shows equal the server's.</summary>
    public async Task MarqueeMatchesServerAsync()
    {
        var (coins, units, state) = await new PlayTable(Game).ServerAsync();
        Assert.Equal(coins, AutoplayDriver.Shown(Hud.BankText));
        Assert.Equal(units / Constants.BONO_UNITS, AutoplayDriver.Shown(Hud.BonosText));
        Assert.Equal(Math.Min(state.LootAt(S.Bet), S.Bet * 500L), AutoplayDriver.Shown(Hud.LootText));
    }

    /// <summary>The "CONNECTION_LOST" popup's button reloads; the player sits at the table again.</summary>
    public void ReloadToTable()
    {
        var g = Game;
        RunUntil(() => g.Popups?.CurrentPopupName == Constants.CONNECTION_LOST_POPUP && !g.Popups.DeployingPopup, "the connection popup");
        var button = g.Popups!.CurrentPopup!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name != "CloseButton");
        Assert.True(KeyPress.Click(button), "the reload button");
        RunUntil(() => g.HomeReady, "the home screen after the reload");
        g.ButtonOf("CanvasButtons/BtnPlay").Press();
        RunUntil(() => Engine.Scenes.ActiveSceneName == MainManager.SCENE && Engine.MainCamera?.GetComponent<MainManager>() is { PassesDone: > 0 }, "the table again");
    }

    /// <summary>Answers whatever the table still offers as a cautious player (collect, keep the holds, stand) until it is idle.</summary>
    public void PlayOut()
    {
        RunUntil(() =>
        {
            if (Idle) return true;
            if (S.gameInProcess || !Game.Session.apiManager.CanSendToServer) return false;
            _ = S.Status switch
            {
                GameState.UP_OR_BONUS => KeyPress.Click(Up.CollectButton),
                GameState.DOUBLE_OR_BONUS => KeyPress.Click(Double.CollectButton),
                GameState.ADVANCES => KeyPress.Click(Advances.StandButton),
                GameState.RETENTIONS => KeyPress.Click(Main.btnPlay),
                _ => false,
            };
            return false;
        }, "the idle table");
    }

    public async ValueTask DisposeAsync()
    {
        _held.Dispose();
        await Game.DisposeAsync();
    }

    /// <summary>The game's HTTPS client whose completions wait in a queue of their own until let through.</summary>
    sealed class HeldHttp : IHttpTransport, IDisposable
    {
        readonly ConcurrentQueue<Action> _done = new();
        readonly GameHttpClient _inner;
        int _sent;

        public HeldHttp(string? certificate) =>
            _inner = new GameHttpClient(work => _done.Enqueue(work), new GameHttpClientOptions { PinnedCertificatePath = certificate });

        public bool Hold { get; set; }
        public bool HasHeld => !_done.IsEmpty;
        public int Sent => _sent;

        public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
        {
            Interlocked.Increment(ref _sent);
            _inner.Send(request, onCompleted);
        }

        public void Release()
        {
            while (_done.TryDequeue(out var work)) work();
        }

        public void Dispose() => _inner.Dispose();
    }

    /// <summary>Records every request and fails the one asked for as a time-out.</summary>
    sealed class RecordingHttp : IHttpTransport
    {
        readonly IHttpTransport _inner;
        readonly MainThreadQueue _main;
        public readonly List<(string Url, string Body)> Log = new();
        public (string Route, bool ReachServer)? Fail;
        public (string Route, int Status, string Body, bool ReachServer)? Answer;

        public RecordingHttp(IHttpTransport inner, MainThreadQueue main)
        {
            _inner = inner;
            _main = main;
        }

        public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
        {
            string url = request.Url.ToString();
            lock (Log) Log.Add((url, request.Body is { } b ? Encoding.UTF8.GetString(b) : ""));
            if (Answer is { } a && url.Contains(a.Route, StringComparison.OrdinalIgnoreCase))
            {
                Answer = null;
                void Reply() { request.Complete(HttpRequestStates.Finished, new HttpResponse(a.Status, a.Body)); onCompleted(request); }
                if (a.ReachServer) _inner.Send(Copy(request), _ => _main.Post(Reply));
                else _main.Post(Reply);
                return;
            }
            if (Fail is not { } f || !url.Contains(f.Route, StringComparison.OrdinalIgnoreCase))
            {
                _inner.Send(request, onCompleted);
                return;
            }
            Fail = null;
            if (f.ReachServer)
            {
                _inner.Send(Copy(request), _ => _main.Post(() => Complete(request, onCompleted)));
            }
            else _main.Post(() => Complete(request, onCompleted));
        }

        static HttpRequest Copy(HttpRequest request)
        {
            var copy = new HttpRequest(request.Method, request.Url) { Body = request.Body, ConnectTimeout = request.ConnectTimeout, Timeout = request.Timeout };
            foreach (var (name, value) in request.Headers) copy.SetHeader(name, value);
            return copy;
        }

        static void Complete(HttpRequest request, Action<HttpRequest> onCompleted)
        {
            request.Complete(HttpRequestStates.TimedOut);
            onCompleted(request);
        }
    }
}
