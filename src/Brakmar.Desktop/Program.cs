using Brakmar.Desktop;
using Brakmar.Engine;
using Brakmar.Engine.Windowing;

const string Usage =
    "Usage: Brakmar.Desktop [--data-dir DIR] [--assets DIR] [--screenshot FILE --after SECONDS] [--exit-after SECONDS] [--fps] [--uncapped]\n" +
    "                       [--server URL [--pin-certificate FILE]] [--environment NAME] [--Section:Key=value ...] [--test-card] [--show-popup NAME]";

LaunchOptions launch;
DesktopSettings settings;
try
{
    launch = LaunchOptions.Parse(args);
    settings = DesktopSettings.Load(launch.Rest);
}
catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidDataException)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

using var engine = new Engine(launch.ToEngineOptions(new EngineOptions { Clock = new RealClock() }));
GameHost? host = null;
if (settings.TestCard)
{
    TestCard.Register(engine);
    engine.Scenes.LoadImmediately(TestCard.SceneName);
}
else
{
    try { host = await GameHost.StartAsync(engine, settings); }
    catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("The game could not start: " + ex.Message);
        return 1;
    }
}

WindowRunStats stats;
try { stats = new GameWindow(engine, WindowOptions.From(launch)).Run(); }
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine(ex.Message);
    if (host is not null) await host.DisposeAsync();
    return 1;
}
if (host is not null) await host.DisposeAsync();
if (launch.ShowFps || launch.Uncapped)
    Console.WriteLine($"frames: {stats.Frames}, seconds: {stats.Seconds:0.00}, fps: {stats.FramesPerSecond:0.0}, font: {stats.Font}, audio device: {(stats.AudioDevice ? "open" : "none")}");
if (launch.ScreenshotFile is not null && !stats.ScreenshotSaved) { Console.Error.WriteLine("Screenshot was not saved."); return 1; }
return 0;
