// Headless frame cost of the table ("Main"): the reels spinning, the bottom prized line flickering, the top
// lines flickering, the bar features waiting for the player (the advances hint, the two gambles' flicker), and a
// won round: its lines held with the meter counting, then a MEGA PREMIO show over it. Prints median, 99th
// percentile and worst microseconds per frame and bytes allocated per frame, for the frame step and for building
// the draw list the window would draw.
using System.Globalization;
using Brakmar.Engine;
using Brakmar.Game;
using Brakmar.Game.Content;
using Brakmar.Game.Reels;
using Brakmar.Game.Table;
using Brakmar.Game.UI;
using Brakmar.Protocol;

int frames = 3000, warmup = 600;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--warmup" && i + 1 < args.Length) warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
}

var log = new EngineLog { WriteToConsole = false };
using var engine = new Engine(new EngineOptions { Clock = new ManualClock(), Log = log, DataDirectory = Path.Combine(Path.GetTempPath(), "brakmar-bench-" + Environment.ProcessId) });
using var http = new Brakmar.Game.Platform.Http.GameHttpClient(engine.MainThread.Post);
new ClientServices(new ClientSettings())
{
    Http = http,
    Device = new EngineDeviceFacts(engine.Platform),
    Analytics = new Brakmar.Game.Platform.Analytics.NoAnalytics(),
    Console = new SilentConsole(),
}.AttachTo(engine);
GameContent.Register(engine);
// One frame of the splash scene makes what the run keeps: the session and the resource database.
engine.Scenes.LoadImmediately(SplashScene.NAME);
engine.Step();
var gm = GameManager.Instance;
int[] bets = [250, 500, 1000, 2500, 5000, 10000];
gm.gameConfiguration.settings = new Settings
{
    isApiUp = true,
    mobile = new Mobile { bets = bets },
    games = new Games { brakmar = new Brakmar.Protocol.Brakmar { minBetIndex = 1, defaultBetIndex = 1 } },
    user = new User { code = "BENCH" },
    notifications = [],
    messages = [],
};
var state = gm.gameStatus;
state.Bank = 1_000_000;
state.Bonos = 50;
state.SetDefaultBetValues(gm.gameConfiguration.settings);
state.slotPlayResult = new SlotPlayResult
{
    grid = [6, 8, 7, 11, 4, 8, 7, 12, 3, 8, 2, 5],
    lines = [new PrizedLine { lineNumber = 1, sequence = [1, 4, 7] }],
    gameStatus = new GameStatus { bonus = new Bonus { total = 50 * 250 }, boardingShipMode = new BoardingShipMode() },
};
// The popup layer the loading scene keeps: the win shows live on it.
engine.Instantiate(PopupTemplates.LAYER).KeepAcrossScenes();
engine.Scenes.LoadImmediately(MainScene.NAME);
for (int i = 0; i < 120; i++) engine.Step();
var camera = engine.MainCamera!.GameObject;
var reels = camera.GetComponent<ReelsManager>()!;
var grid = camera.GetComponent<GridManager>()!;
var list = new RenderList();

Measure("idle table: frame step", () => engine.Step());

// The reels spin until a grid is painted; nothing paints one here.
reels.StartReelsAnimation();
grid.gridUpdated = false;
Measure("reels spinning: frame step", () => engine.Step());
Measure("reels spinning: draw list", () => list.Build(engine));
Console.WriteLine($"  draw items {list.Count}, tweens {engine.Tweens.Count}, routines {engine.Routines.Count}");

// Stop them and flicker the paying row for as long as the measure lasts.
grid.UpdateBottomGrid(false);
while (reels.ReelsReeling()) engine.Step();
engine.Routines.Start(grid.AnimateBottomPrizedLine(100_000, 0.2f));
Measure("bottom line flicker: step", () => engine.Step());
Measure("bottom line flicker: draw", () => list.Build(engine));

state.cameraIsDown = false;
camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 13, -10);
state.slotPlayResult.grid = [4, 4, 4, 5, 4, 6, 1, 4, 2];
state.slotPlayResult.lines = [new PrizedLine { lineNumber = 1, sequence = [1, 4, 7] }, new PrizedLine { lineNumber = 4, sequence = [0, 4, 8] }];
grid.UpdateTopGrid();
engine.Routines.Start(grid.AnimateTopPrizedLines(100_000, 0.2f));
Measure("top lines flicker: step", () => engine.Step());
Measure("top lines flicker: draw", () => list.Build(engine));

// The bar features while they wait for the player, back on the bottom game.
state.cameraIsDown = true;
camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
grid.ResetTopPrizedLines();
var features = state.slotPlayResult.gameStatus!;
features.advances = new Advances { playId = "bench", totalAdvances = 4, reelsAutomaticSequence = [1, 1, 2], grid = [.. Enumerable.Range(0, 24).Select(i => 1 + i % 8)] };
var advances = camera.GetComponent<Brakmar.Game.Features.AdvancesManager>()!;
grid.UpdateBottomAdvancesGrid();
engine.Routines.Start(advances.AdvancesInitialAnimation());
for (int i = 0; i < 300; i++) engine.Step();
state.DisableGameInProcess();
advances.PlayAdvancesIdle();
Measure("advances hint: step", () => engine.Step());
Measure("advances hint: draw", () => list.Build(engine));
advances.StopTW(0);
advances.DisableAdvancesCanvas();
advances.DisableAdvancesButtons();
features.advances = null;

features.doubleOrBonus = new DoubleOrBonus { playId = "bench", remaining = 20_000, accumulated = 20_000, prizeToGamble = 5_000 };
var gamble = camera.GetComponent<Brakmar.Game.Features.DoubleOrBonusManager>()!;
gamble.CastDoubleOrBonusAnimation();
for (int i = 0; i < 180; i++) engine.Step();
Measure("double-or-bonus choice: step", () => engine.Step());
Measure("double-or-bonus choice: draw", () => list.Build(engine));
gamble.DoubleOrBonusIndex = Brakmar.Game.Features.DoubleOrBonusManager.COLLECTED;
engine.Step();
gamble.ResetDoubleOrBonus();
features.doubleOrBonus = null;

features.upOrBonus = new UpOrBonus { playId = "bench", multiplier = 8 };
var ladder = camera.GetComponent<Brakmar.Game.Features.UpOrBonusManager>()!;
ladder.ResetUpOrBonus();
engine.Routines.Start(ladder.CastUpOrBonusAnim());
for (int i = 0; i < 240; i++) engine.Step();
Measure("up-or-bonus choice: step", () => engine.Step());
Measure("up-or-bonus choice: draw", () => list.Build(engine));

// A won round on the top game: two lines held, their figures pulsing, the meter counting a 60-bet win beside them.
ladder.AnimateDoubleOrBonus = false;
engine.Routines.Start(ladder.HidePopup());
for (int i = 0; i < 60; i++) engine.Step();
features.upOrBonus = null;
state.cameraIsDown = false;
camera.Transform.LocalPosition = new System.Numerics.Vector3(0, 13, -10);
state.slotPlayResult.grid = [4, 4, 4, 5, 4, 6, 1, 4, 2];
grid.UpdateTopGrid();
var lines = camera.GetComponent<PaylineDisplay>()!;
var wins = camera.GetComponent<WinPresenter>()!;
long prize = 60L * state.Bet;
float stretched = 2f * (frames + warmup) / 60f + 5f;
lines.Hold(top: true, [new PrizedLine { lineNumber = 1, sequence = [1, 4, 7] }, new PrizedLine { lineNumber = 4, sequence = [0, 4, 8] }]);
wins.Meter!.CountTo(prize, stretched);
Measure("won lines, meter: step", () => engine.Step());
Measure("won lines, meter: draw", () => list.Build(engine));

// The MEGA PREMIO show over it, its amount counting for the whole measure, the coins raining.
var show = WinShow.Of(engine)!;
wins.Meter.CountTo(2 * prize, stretched);
engine.Routines.Start(show.Celebrate(prize, state.Bet, "bench", stretched, stretched));
Measure("MEGA show: step", () => engine.Step());
Measure("MEGA show: draw", () => list.Build(engine));
Console.WriteLine($"  draw items {list.Count}, coins in the air {engine.FindObjectsOfType<ParticleEmitter>().Sum(e => e.ParticleCount)}");

void Measure(string what, Action step) => FrameBench.Measure(what, step, frames, warmup, 30);

sealed class SilentConsole : Kestrix.SDK.Core.ILogConsole
{
    public void Info(string message, object? context = null) { }
    public void Warning(string message, object? context = null) { }
    public void Error(string message, object? context = null) { }
    public void Exception(Exception exception, object? context = null) { }
}
