using System.Collections;
using System.Numerics;
using System.Text;
using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Game.Platform.Http;
using Brakmar.Game.Table;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Minigames;

/// <summary>
/// The game's content on a headless engine with the resource database and a session holding a result the test
/// gives; the server is a script of reply bodies, so a test can choose every turn. The scene "Table" stands in
/// for the Main scene with what the road out of it needs (the transition canvas, the table backgrounds).
/// </summary>
sealed class MinigameStage : IDisposable
{
    public const string TABLE = "Table";
    public const string PLAYER = "PLAYER-7";

    public ClientServices Services { get; }
    public ReplyScript Server { get; } = new();
    public EngineHarness H { get; }
    public Brakmar.Engine.Engine Engine => H.Engine;
    public GameState State => GameManager.Instance.gameStatus;
    public List<string> LoadedScenes { get; } = [];

    public MinigameStage()
    {
        H = new EngineHarness();
        Services = TestServices.Attach(Engine, new ClientSettings
        {
            DevelopmentBaseUrl = "https://127.0.0.1:9/api/",
            DeviceInfoKey = "0123456789abcdef0123456789abcdef01234567",
        }, Server, "dev");
        Services.Device = new FakeDevice();
        Services.Purchases = new PurchaseRepliesRecorder();
        GameContent.Register(Engine);
        Engine.Scenes.Register(TABLE, _ => BuildTable(Engine));
        Engine.Scenes.SceneLoaded += s => LoadedScenes.Add(s.Name);
        var gm = GameManager.Instance;
        SplashScene.EnsureResourceDatabase(Engine);
        gm.gameConfiguration.settings = new Settings
        {
            isApiUp = true,
            user = new User { code = PLAYER, credits = 100000 },
            messages = [],
            notifications = [],
        };
        var s = gm.gameStatus;
        s.Bet = 1000;
        s.Bank = 100000;
        s.Bonos = 400;
        gm.userIsSet = true;
    }

    /// <summary>The session holds this play result, applied by the API client as the reply to a play.</summary>
    public SlotPlayResult Hold(string resultJson, bool cameraDown)
    {
        State.cameraIsDown = cameraDown;
        Server.Reply(resultJson);
        var api = GameManager.Instance.apiManager;
        var send = Engine.Routines.Start(api.SendToServer(APICommands.PreparePlay(new PlayRequest { lines = 1, betsPerLine = State.Bet }), APICommands.KIND_PLAY));
        Assert.True(RunUntil(() => !send.IsRunning, 2), "the reply was applied");
        Assert.True(api.CanSendToServer);
        Server.Sent.Clear();
        return State.slotPlayResult!;
    }

    /// <summary>Steps frames, answering every request with the next scripted body once it has been sent.</summary>
    public void Run(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++) Frame();
    }

    public void Frame()
    {
        H.Step();
        Server.Deliver();
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Press(string key)
    {
        Engine.Input.KeyDown(key);
        Frame();
        Engine.Input.KeyUp(key);
    }

    /// <summary>Clicks where the object is drawn, as the pointer would.</summary>
    public void Click(GameObject obj)
    {
        H.ClickObject(obj);
        Server.Deliver();
    }

    /// <summary>The JSON body of the request sent <paramref name="fromLast"/> places before the last one (0: the last).</summary>
    public string Body(int fromLast = 0) => Encoding.UTF8.GetString(Server.Sent[^(1 + fromLast)].Body ?? []);

    public string Url(int fromLast = 0) => Server.Sent[^(1 + fromLast)].Url.ToString();

    public TransitionManager Transition =>
        Engine.FindIncludingInactive(TransitionManager.OBJECT_NAME)!.GetComponent<TransitionManager>()!;

    static void BuildTable(Brakmar.Engine.Engine engine)
    {
        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 9.6f; });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<AudioSource>();
        var hud = UiKit.ScreenCanvas(engine, "CanvasHud", 30);
        var marquee = engine.Instantiate(Brakmar.Game.Services.AssetsPathLibrary.MARQUEE, hud.Transform);
        camera.AddComponent<ButtonsManager>(b => b._marquee = marquee);
        var background = UiKit.ScreenCanvas(engine, "CanvasBackground", 0);
        UiKit.Picture(background.Transform, "TopBackground", "bg", Vector2.Zero);
        UiKit.Picture(background.Transform, "BottomBackground", "bg", Vector2.Zero);
        new GameObject(engine, "BottomReelsContainer");
        TransitionContent.Build(engine);
        camera.AddComponent<TableStandIn>();
        if (engine.Find(PopupTemplates.LAYER) is null) engine.Instantiate(PopupTemplates.LAYER).KeepAcrossScenes();
    }

    public void Dispose()
    {
        H.Dispose();
    }
}

/// <summary>Answers requests in order with the bodies queued; a request with nothing queued waits.</summary>
sealed class ReplyScript : IHttpTransport
{
    readonly Queue<Action<HttpRequest>> _script = new();
    readonly Queue<(HttpRequest Request, Action<HttpRequest> Done)> _pending = new();

    public List<HttpRequest> Sent { get; } = [];
    public int Waiting => _pending.Count;
    /// <summary>Answers a request (by its JSON body) when nothing is queued; null leaves it waiting.</summary>
    public Func<string, (int Status, string Body)?>? Responder { get; set; }

    public ReplyScript Reply(string body, int status = 200)
    {
        _script.Enqueue(r => r.Complete(HttpRequestStates.Finished, new HttpResponse(status, body)));
        return this;
    }

    public ReplyScript Fail(HttpRequestStates state = HttpRequestStates.Error)
    {
        _script.Enqueue(r => r.Complete(state));
        return this;
    }

    public void Send(HttpRequest request, Action<HttpRequest> onCompleted)
    {
        Sent.Add(request);
        _pending.Enqueue((request, onCompleted));
    }

    public void Deliver()
    {
        while (_pending.Count > 0)
        {
            var (request, done) = _pending.Peek();
            if (_script.Count > 0) _script.Dequeue()(request);
            else if (Responder?.Invoke(Encoding.UTF8.GetString(request.Body ?? [])) is { } reply)
                request.Complete(HttpRequestStates.Finished, new HttpResponse(reply.Status, reply.Body));
            else return;
            _pending.Dequeue();
            done(request);
        }
    }
}

/// <summary>What the table's controller does with the transition: set it up when created, start the road when a minigame is won.</summary>
sealed class TableStandIn : Component
{
    public TransitionManager? Transition;

    protected override void Awake()
    {
        Transition = Engine.FindIncludingInactive(TransitionManager.OBJECT_NAME)?.GetComponent<TransitionManager>();
        Transition?.InitTransitionValues();
    }

    public Routine StartRoad() => StartRoutine(Transition!.AnimateWoods());
}

/// <summary>Reply bodies shaped as the server writes them, with only what the client reads.</summary>
static class Replies
{
    public const string PLAY_ID = "PLAYID-0000000000000001";

    const string Status = """
        "gameStatus":{"bonus":{"total":@B,"won":@W},"boardingShipMode":{"isActive":{"1000":@A},"loot":@L,"lootIncrement":@I,"isLoot":false}}
        """;

    static string GameStatus(long bonosUnits = 100000, int won = 0, bool active = false, int loot = 0, int increment = 0) =>
        Status.Replace("@B", bonosUnits.ToString()).Replace("@W", won.ToString()).Replace("@A", active ? "true" : "false")
            .Replace("@L", loot.ToString()).Replace("@I", increment.ToString());

    /// <summary>A minigame step still under way, naming <paramref name="id"/> with its record.</summary>
    public static string Pending(string id, string play, long bonosUnits = 100000, bool active = false, int loot = 0, int increment = 0) =>
        "{" + GameStatus(bonosUnits, 0, active, loot, increment) + ",\"playId\":\"" + PLAY_ID + "\",\"finished\":false,\"jackpot\":false,"
        + "\"accumulated\":{\"credits\":0,\"spins\":0},\"accumulatedBonus\":0,\"minigame\":{\"type\":1,\"minigameId\":\"" + id + "\",\"play\":" + play + "}}";

    /// <summary>The last step: the minigame is over and <paramref name="paid"/> coins joined the bank.</summary>
    public static string Ended(long paid, long bonosUnits = 100000, int bonosWon = 0, int loot = 0) =>
        "{" + GameStatus(bonosUnits, bonosWon, false, loot) + $$""","playId":"{{PLAY_ID}}","finished":true,"jackpot":false,"accumulated":{"credits":{{paid}},"spins":0},"accumulatedBonus":0}""";

    /// <summary>The Kraken with <paramref name="shown"/> of its turns revealed; the paytable lists the five prizes.</summary>
    public static string Kraken(int[] turns, int shown = 0) =>
        Pending(Constants.KRAKEN_MINIGAME_ID, "{\"turns\":[" + string.Join(",", turns.Take(shown).Select(t => $"{{\"chosen\":{t},\"symbol\":0}}"))
            + "],\"paytable\":[" + string.Join(",", turns.Where(t => t != 0).Order()) + "]}");

    /// <summary>The Map with <paramref name="shown"/> turns revealed (all nine once the stop is among them).</summary>
    public static string Map((int Value, int Type)[] turns, int shown = 0)
    {
        if (turns.Take(shown).Any(t => t.Type > 0)) shown = turns.Length;
        return Pending(Constants.MAP_MINIGAME_ID, "{\"turns\":[" + string.Join(",", turns.Take(shown).Select(t => $"{{\"value\":{t.Value},\"type\":{t.Type}}}"))
            + "],\"maxPrize\":" + turns.Where(t => t.Type == 0).Sum(t => t.Value) + "}");
    }

    public static string Loot(int[] prizes, int shown = 0) =>
        Pending(Constants.LOOT_MINIGAME_ID, "{\"turns\":[" + string.Join(",", prizes.Take(shown).Select(p => $"{{\"chosen\":{p}}}")) + "]}");

    /// <summary>
    /// A server for one Kraken, Map or Loot game: a reveal request gets the deal revealed up to the count it sends,
    /// the end gets <paramref name="ended"/>; a count that is not the next one is answered with an error body.
    /// </summary>
    public static Func<string, (int, string)?> Serve(string id, Func<int, string> revealed, string ended)
    {
        int shown = 0;
        return body =>
        {
            var payload = System.Text.Json.Nodes.JsonNode.Parse(body)!["Payload"]!;
            bool reveal = payload["reveal"]!.GetValue<bool>();
            int count = id switch
            {
                Constants.KRAKEN_MINIGAME_ID => payload["chosen"]!.AsArray().Count,
                Constants.MAP_MINIGAME_ID => payload["chosen"]!.GetValue<int>(),
                _ => payload["turn"]!.GetValue<int>() + 1,
            };
            if (count != (reveal ? shown + 1 : shown)) return (403, "{\"origin\":\"test\",\"message\":\"out of turn\",\"code\":31}");
            if (!reveal) return (200, ended);
            shown = count;
            return (200, revealed(shown));
        };
    }

    public static string Ball(string id, int[] turns, int initialPrize, int initialBonusPrize = 0, int loot = 0, int increment = 0, bool active = true, int pocket = 0)
    {
        var play = $"{{\"turns\":[{string.Join(",", turns)}],\"initialPrize\":{initialPrize},\"initialBonusPrize\":{initialBonusPrize},\"pocket\":{pocket}}}";
        var body = Pending(id, play, active: active, loot: loot, increment: increment);
        // The bottom game's win is a play reply: its "accumulated" is a number and it carries the credits.
        return id == Constants.ABORDAJE_BOT_MINIGAME_ID
            ? body.Replace("\"accumulated\":{\"credits\":0,\"spins\":0}", "\"accumulated\":0,\"credits\":100000,\"grid\":[1,2,3,4,5,6,7,8,1,2,3,4]")
            : body;
    }

    /// <summary>A top win waiting for the selection screen's pick: the ball game's deal is not shown yet.</summary>
    public static string TopWin() => Ball(Constants.ABORDAJE_TOP_MINIGAME_ID, [], 1000, active: false);
}
