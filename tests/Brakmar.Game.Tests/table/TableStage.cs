using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game.Content;
using Brakmar.Game.Features;
using Brakmar.Game.Minigames;
using Brakmar.Game.Reels;
using Brakmar.Game.Table;
using Brakmar.Game.Tests.Core;
using Brakmar.Game.UI;
using Brakmar.Protocol;

namespace Brakmar.Game.Tests.Table;

/// <summary>
/// The real "Main" scene on the manual clock with a session filled by hand and no server: the ladder, the
/// money and the last result are what the test says. Requests go to a scripted transport.
/// </summary>
sealed class TableStage : IDisposable
{
    public EngineHarness H { get; }
    public ScriptedTransport Http { get; } = new();
    public Brakmar.Engine.Engine Engine => H.Engine;
    public ClientServices Services { get; }

    public sealed record Setup
    {
        public int[] Bets { get; init; } = [250, 500, 1000, 2500, 5000, 10000];
        /// <summary>Counted from 1, as the server sends it.</summary>
        public int MinBetIndex { get; init; } = 1;
        /// <summary>
        /// Also counted from 1: with the default ladder, 2 opens the table on 500.
        /// </summary>
        public int DefaultBetIndex { get; init; } = 1;
        /// <summary>
        /// Must fit an int, because it is also written into the user's and the result's credits.
        /// </summary>
        public long Bank { get; init; } = 10_000;
        public long Bonos { get; init; } = 5;
        public bool CameraDown { get; init; } = true;
        public string Environment { get; init; } = "dev";
        /// <summary>The result the table opens on (the initial status); a plain one when null.</summary>
        public SlotPlayResult? Result { get; init; }
    }

    public TableStage(Setup? setup = null)
    {
        setup ??= new Setup();
        H = new EngineHarness();
        Services = TestServices.Attach(Engine, new ClientSettings
        {
            Environment = setup.Environment,
            DevelopmentBaseUrl = "https://127.0.0.1:9/api/",
            ProductionBaseUrl = "https://127.0.0.1:9/api/",
            PushAppId = "5f0c3a1e-8d2b-4c6f-9a7e-1b2c3d4e5f60",
        }, Http, setup.Environment);
        GameContent.Register(Engine);
        var gm = GameManager.Instance;
        gm.gameConfiguration.settings = new Settings
        {
            isApiUp = true,
            mobile = new Mobile { bets = setup.Bets },
            games = new Games { brakmar = new Brakmar.Protocol.Brakmar { minBetIndex = setup.MinBetIndex, defaultBetIndex = setup.DefaultBetIndex } },
            user = new User { code = "PLAYER-1", credits = (int)setup.Bank },
            notifications = [],
            messages = [],
        };
        var s = gm.gameStatus;
        s.Bank = setup.Bank;
        s.Bonos = setup.Bonos;
        s.cameraIsDown = setup.CameraDown;
        s.slotPlayResult = setup.Result ?? new SlotPlayResult
        {
            credits = (int)setup.Bank,
            gameStatus = new GameStatus
            {
                bonus = new Bonus { total = setup.Bonos * Constants.BONO_UNITS },
                boardingShipMode = new BoardingShipMode { isActive = setup.Bets.ToDictionary(b => b.ToString(), _ => false) },
            },
        };
        s.SetDefaultBetValues(gm.gameConfiguration.settings);
        Engine.Instantiate(PopupTemplates.LAYER).KeepAcrossScenes();
        H.LoadScene(MainScene.NAME);
        H.RunUntil(() => Main is { PassesDone: > 0 }, 600);
    }

    public GameManager Session => GameManager.Instance;
    public GameState S => Session.gameStatus;
    /// <summary>
    /// Looked up on every use, so the managers below always come from the scene that is loaded now.
    /// </summary>
    GameObject Camera => Engine.MainCamera!.GameObject;
    public MainManager Main => Camera.GetComponent<MainManager>()!;
    public ButtonsManager Hud => Camera.GetComponent<ButtonsManager>()!;
    public BetManager Bets => Camera.GetComponent<BetManager>()!;
    public CameraManager Cameras => Camera.GetComponent<CameraManager>()!;
    public PaytableManager Paytable => Camera.GetComponent<PaytableManager>()!;
    public ReelsManager Reels => Camera.GetComponent<ReelsManager>()!;
    public AlAbordajeManager Boarding => Camera.GetComponent<AlAbordajeManager>()!;
    public PopupManager Popups => Engine.Find(PopupTemplates.LAYER)!.GetComponent<PopupManager>()!;

    /// <summary>Lets the main client send: it sends nothing until a first reply has been handled.</summary>
    public void AllowSending()
    {
        Http.Reply(200, """{"notifications":[],"user":{"code":"PLAYER-1","credits":0}}""");
        // The reply is queued before the request starts and is delivered after it. The routine
        // must then run to its end, since the reply only counts once it has been handled.
        var routine = Engine.Routines.Start(Session.apiManager.SendToServer(APICommands.PrepareGetStatus(), APICommands.KIND_STATUS, "test"));
        Http.Deliver();
        H.RunUntil(() => routine.IsComplete, 10);
    }

    public void Settle(double seconds = 1) => H.Advance(seconds);

    /// <summary>A mark in the sound history; <see cref="PlayedSince"/> tells what played after it.</summary>
    public int SoundMark => Engine.Audio.History.Count;
    /// <summary>
    /// The mark is the length of the history, so skipping that many entries leaves what was played
    /// later: a mark of 3 ignores the first three sounds.
    /// </summary>
    public bool PlayedSince(int mark, string clip) => Engine.Audio.History.Skip(mark).Any(p => p.Clip == clip);

    public void Dispose()
    {
        H.Dispose();
    }
}
