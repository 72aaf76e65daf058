using System.Text;
using System.Text.Json.Nodes;
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Table;
using Brakmar.Game.UI;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// The table with the bar features against the real server: every request body is recorded, and a chosen
/// request can be made to fail as a time-out (after the server has seen it, or before).
/// </summary>
public sealed class FeatureTable : IAsyncDisposable
{
    public TableUnderTest T { get; }
    readonly Transport _http;

    FeatureTable(TableUnderTest table, Transport http)
    {
        T = table;
        _http = http;
    }

    public static async Task<FeatureTable> OpenAsync(IDictionary<string, string?>? serverSettings = null)
    {
        var table = await TableUnderTest.OpenAsync(serverSettings);
        var http = new Transport(ClientServices.Http!, table.Engine.MainThread);
        ClientServices.Http = http;
        return new FeatureTable(table, http);
    }

    public Brakmar.Engine.Engine Engine => T.Engine;
    public GameState S => T.S;
    GameObject Camera => Engine.MainCamera!.GameObject;
    public AdvancesManager Advances => Camera.GetComponent<AdvancesManager>()!;
    public RetentionsManager Holds => Camera.GetComponent<RetentionsManager>()!;
    public DoubleOrBonusManager Double => Camera.GetComponent<DoubleOrBonusManager>()!;
    public UpOrBonusManager Up => Camera.GetComponent<UpOrBonusManager>()!;

    /// <summary>The bodies of the requests sent to routes containing <paramref name="route"/>, oldest first.</summary>
    public List<JsonObject> Sent(string route) =>
        _http.Log.Where(r => r.Url.Contains(route, StringComparison.OrdinalIgnoreCase)).Select(r => JsonNode.Parse(r.Body)!.AsObject()).ToList();

    /// <summary>The next request to a route containing <paramref name="route"/> times out; with <paramref name="reachServer"/> the server still gets it.</summary>
    public void FailNext(string route, bool reachServer) => _http.Fail = (route, reachServer);

    public int Run(Func<bool> condition, string what, double timeoutSeconds = 60) => T.RunUntil(condition, what, timeoutSeconds);

    public void Frames(int n) => T.Game.Frames(n);

    /// <summary>Seconds of game time, stepping frames (replies arrive meanwhile).</summary>
    public void Wait(double seconds)
    {
        double until = Engine.Time.Now + seconds;
        Run(() => Engine.Time.Now >= until - 1e-9, seconds + " s");
    }

    /// <summary>A key tap: down for one frame, then up.</summary>
    public void Key(string key)
    {
        Engine.Input.KeyDown(key);
        T.Game.Harness.Step();
        Engine.Input.KeyUp(key);
        T.Game.Harness.Step();
    }

    /// <summary>A rigged normal play from the idle table; the run stops once the reply is applied.</summary>
    public void Rig(int distribution, int mode)
    {
        T.WaitIdle();
        T.Trap(distribution, mode);
        T.PressPlay();
        Run(() => S.Status != "" && T.Game.Session.apiManager.CanSendToServer, "the feature's reply");
    }

    public bool Clickable(Button? b) => KeyPress.CanClick(b);

    /// <summary>The bank and bonos the marquee shows equal the server's.</summary>
    public async Task MarqueeMatchesServerAsync()
    {
        var (coins, units, _) = await new PlayTable(T.Game).ServerAsync();
        Assert.Equal(coins, AutoplayDriver.Shown(T.Hud.BankText));
        Assert.Equal(units / Constants.BONO_UNITS, AutoplayDriver.Shown(T.Hud.BonosText));
    }

    /// <summary>The "CONNECTION_LOST" popup's button reloads; the player sits at the table again.</summary>
    public void ReloadToTable()
    {
        var g = T.Game;
        Run(() => g.Popups?.CurrentPopupName == Constants.CONNECTION_LOST_POPUP && !g.Popups.DeployingPopup, "the connection popup");
        var button = g.Popups!.CurrentPopup!.GetComponentsInChildren<Button>().First(b => b.GameObject.Name != "CloseButton");
        Assert.True(KeyPress.Click(button), "the reload button");
        Run(() => g.HomeReady, "the home screen after the reload");
        g.ButtonOf("CanvasButtons/BtnPlay").Press();
        Run(() => Engine.Scenes.ActiveSceneName == MainManager.SCENE && Engine.MainCamera?.GetComponent<MainManager>() is { PassesDone: > 0 } , "the table again");
    }

    /// <summary>Answers whatever the table still offers as a cautious player (collect, keep the holds, stand) until it is idle.</summary>
    public void PlayOut()
    {
        Run(() =>
        {
            if (T.Idle) return true;
            if (S.gameInProcess || !T.Game.Session.apiManager.CanSendToServer) return false;
            _ = S.Status switch
            {
                GameState.UP_OR_BONUS => KeyPress.Click(Up.CollectButton),
                GameState.DOUBLE_OR_BONUS => KeyPress.Click(Double.CollectButton),
                GameState.ADVANCES => KeyPress.Click(Advances.StandButton),
                GameState.RETENTIONS => KeyPress.Click(T.Main.btnPlay),
                _ => false,
            };
            return false;
        }, "the idle table");
    }

    public ValueTask DisposeAsync() => T.DisposeAsync();

    sealed class Transport : IHttpTransport
    {
        readonly IHttpTransport _inner;
        readonly MainThreadQueue _main;
        public readonly List<(string Url, string Body)> Log = new();
        public (string Route, bool ReachServer)? Fail;

        public Transport(IHttpTransport inner, MainThreadQueue main)
        {
            _inner = inner;
            _main = main;
        }

        public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
        {
            string url = request.Url.ToString();
            lock (Log) Log.Add((url, request.Body is { } b ? Encoding.UTF8.GetString(b) : ""));
            if (Fail is not { } f || !url.Contains(f.Route, StringComparison.OrdinalIgnoreCase))
            {
                _inner.Send(request, onCompleted);
                return;
            }
            Fail = null;
            if (f.ReachServer)
            {
                var copy = new HttpRequest(request.Method, request.Url) { Body = request.Body, ConnectTimeout = request.ConnectTimeout, Timeout = request.Timeout };
                foreach (var (name, value) in request.Headers) copy.SetHeader(name, value);
                _inner.Send(copy, _ => _main.Post(() => Complete(request, onCompleted)));
            }
            else _main.Post(() => Complete(request, onCompleted));
        }

        static void Complete(HttpRequest request, Action<HttpRequest> onCompleted)
        {
            request.Complete(HttpRequestStates.TimedOut);
            onCompleted(request);
        }
    }
}
