// The ball boarding game headless: seeded throws into the real scene on the manual clock. Prints how often the
// first throw reaches a slot (and which slots), and the frame cost while the ball is in flight under physics
// (median, 99th percentile, worst), with the physics steps taken per frame. Each throw is a fresh scene, thrown
// as soon as the scene allows it; the force comes from the seeded generator, as the game draws it.
//   dotnet run -c Release --project tools/Brakmar.MinigameBench [-- --throws 1000 --seed 0]
using System.Diagnostics;
using System.Globalization;
using Brakmar.Engine;
using Brakmar.Engine.Testing;
using Brakmar.Game;
using Brakmar.Game.Content;
using Brakmar.Game.Minigames;
using Brakmar.Protocol;

int throws = 1000, firstSeed = 0;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--throws" && i + 1 < args.Length) throws = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--seed" && i + 1 < args.Length) firstSeed = int.Parse(args[++i], CultureInfo.InvariantCulture);
}

const string Result = """
    {"credits":100000,"accumulated":0,"playId":"BENCH","grid":[1,2,3,4,5,6,7,8,1,2,3,4],"gameStatus":{"bonus":{"total":100000,"won":0},
     "boardingShipMode":{"isActive":{"1000":true},"loot":0,"lootIncrement":0,"isLoot":false}},
     "minigame":{"type":1,"minigameId":"boardingShipMinigame","play":{"turns":[1,2,-1,3,2],"initialPrize":1000,"initialBonusPrize":0}}}
    """;

var landed = new int[AbordajeScene.SLOTS];
int returned = 0, lost = 0;
var frameTicks = new List<long>(throws * 400);
long physicsSteps = 0, flightFrames = 0;
var watch = Stopwatch.StartNew();
for (int n = 0; n < throws; n++)
{
    using var h = new EngineHarness { FailOnException = false };
    var engine = h.Engine;
    int seed = firstSeed + n;
    using var http = new Brakmar.Game.Platform.Http.GameHttpClient(engine.MainThread.Post);
    new ClientServices(new ClientSettings())
    {
        Http = http,
        Device = new EngineDeviceFacts(engine.Platform),
        Analytics = new Brakmar.Game.Platform.Analytics.NoAnalytics(),
        BallThrowRandom = () => new Random(seed),
    }.AttachTo(engine);
    GameContent.Register(engine);
    SplashScene.EnsureResourceDatabase(engine);
    var state = GameManager.Instance.gameStatus;
    state.slotPlayResult = ProtocolJson.ReadFull<SlotPlayResult>(Result);
    GameManager.Instance.apiManager.SetMinigame(Result);
    state.Bet = 1000;
    h.LoadScene(MinigameRoad.ABORDAJE_SCENE);
    var game = engine.MainCamera!.GetComponent<AbordajeMinigameManager>()!;
    // As the player would: the throw once the scene allows it (the wood split, the displays filled).
    for (int f = 0; f < 60 * 30 && !game.canThrowBall; f++) engine.Step();
    game.ThrowBallClick();
    bool done = false;
    for (int f = 0; f < 60 * 20 && !done; f++)
    {
        long steps = engine.Physics.StepCount;
        long t0 = Stopwatch.GetTimestamp();
        engine.Step();
        frameTicks.Add(Stopwatch.GetTimestamp() - t0);
        physicsSteps += engine.Physics.StepCount - steps;
        flightFrames++;
        if (game.ballHasCrossedTheLine) { landed[game.DisplayIndex]++; done = true; }
        else if (game.canThrowBall) { returned++; done = true; }
    }
    if (!done) lost++;
    if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
        Console.Write(string.Create(CultureInfo.InvariantCulture, $"{game.LastForce}:{(game.ballHasCrossedTheLine ? game.DisplayIndex : -1)} "));
}
watch.Stop();

frameTicks.Sort();
double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
int reached = landed.Sum();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"throws {throws} (seeds {firstSeed}..{firstSeed + throws - 1}), forces {AbordajeMinigameManager.MIN_FORCE}..{AbordajeMinigameManager.MAX_FORCE}"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first throw reaches a slot: {reached} ({100.0 * reached / throws:0.0} %), comes back: {returned} ({100.0 * returned / throws:0.0} %), neither within 20 s: {lost}"));
Console.WriteLine("slots " + string.Join("  ", landed.Select((c, i) => string.Create(CultureInfo.InvariantCulture, $"{i}: {c}"))));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"frame in flight (headless, physics at 1/60 s): median {Us(frameTicks[frameTicks.Count / 2]):0.0} µs, p99 {Us(frameTicks[(int)(frameTicks.Count * 0.99)]):0.0} µs, worst {Us(frameTicks[^1]):0.0} µs over {flightFrames} frames, {physicsSteps / (double)flightFrames:0.00} physics steps per frame"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wall time {watch.Elapsed.TotalSeconds:0.0} s"));
