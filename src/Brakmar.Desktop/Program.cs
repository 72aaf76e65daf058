using Brakmar.Desktop;
using Brakmar.Engine;
using Brakmar.Engine.Windowing;

LaunchOptions launch;
try { launch = LaunchOptions.Parse(args); }
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine("Usage: Brakmar.Desktop [--data-dir DIR] [--assets DIR] [--screenshot FILE --after SECONDS] [--exit-after SECONDS] [--fps] [--uncapped]");
    return 2;
}

using var engine = new Engine(launch.ToEngineOptions(new EngineOptions { Clock = new RealClock() }));
TestCard.Register(engine);
engine.Scenes.LoadImmediately(TestCard.SceneName);

WindowRunStats stats;
try { stats = new GameWindow(engine, WindowOptions.From(launch)).Run(); }
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 1;
}
if (launch.ShowFps || launch.Uncapped)
    Console.WriteLine($"frames: {stats.Frames}, seconds: {stats.Seconds:0.00}, fps: {stats.FramesPerSecond:0.0}, font: {stats.Font}, audio device: {(stats.AudioDevice ? "open" : "none")}");
if (launch.ScreenshotFile is not null && !stats.ScreenshotSaved) { Console.Error.WriteLine("Screenshot was not saved."); return 1; }
return 0;
