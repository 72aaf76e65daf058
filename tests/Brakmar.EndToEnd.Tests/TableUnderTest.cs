using System.Collections.Concurrent;
using System.Diagnostics;
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Reels;
using Brakmar.Game.Table;

namespace Brakmar.EndToEnd.Tests;

/// <summary>
/// The real table ("Main") against the in-process server: the game is walked from the home screen to an idle
/// table. Replies can be held back and let through at a chosen frame, so reel timings are exact on the
/// manual clock whatever the server's real answer time.
/// </summary>
public sealed class TableUnderTest : IAsyncDisposable
{
    public GameUnderTest Game { get; }
    readonly HeldHttp _held;

    TableUnderTest(GameUnderTest game, HeldHttp held)
    {
        Game = game;
        _held = held;
    }

    public static async Task<TableUnderTest> OpenAsync(IDictionary<string, string?>? serverSettings = null)
    {
        var game = await GameUnderTest.StartAsync(serverSettings ?? PlayTable.ServerSettings);
        game.RunUntil(() => game.HomeReady, "the home buttons");
        var held = new HeldHttp(game.Server!.CertificatePath);
        ClientServices.Http = held;
        var table = new TableUnderTest(game, held);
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
    public int Sent => _held.Sent;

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
}
