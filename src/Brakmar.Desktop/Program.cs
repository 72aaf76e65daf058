using Brakmar.Desktop;
using Brakmar.Engine;
using Brakmar.Engine.Windowing;

DesktopOptions options;
DesktopSettings settings;
try
{
    options = DesktopOptions.Parse(args);
    if (options.Help)
    {
        Console.Out.Write(DesktopOptions.HelpText());
        return 0;
    }
    if (options.Version)
    {
        Console.Out.WriteLine("Brakmar " + PlatformServices.BuildVersion());
        return 0;
    }
    settings = DesktopSettings.Load(options);
}
catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidDataException)
{
    Console.Error.WriteLine("Brakmar: " + ex.Message);
    Console.Error.WriteLine("Run with --help to see every option.");
    return 2;
}

using var signals = new ShutdownSignals();
using var engine = new Engine(options.ToEngineOptions(new EngineOptions { Clock = new RealClock() }));
engine.ClockSpeed = options.Speed;
// A release or integration build says in its terminal only what went wrong; a development build also what it does.
if (settings.Environment is "" or "int") engine.Log.ConsoleLevel = Brakmar.Engine.LogLevel.Warning;
using var logFile = LogFile.Open(engine.Platform.DataDirectory, options.LogLevel, engine.Log);
string reports = logFile?.Directory ?? Path.Combine(engine.Platform.DataDirectory, LogFile.Folder);
engine.Log.Info($"Brakmar {engine.Platform.AppVersion} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}; data in {engine.Platform.DataDirectory}");
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    if (e.ExceptionObject is not Exception ex) return;
    try
    {
        var report = CrashReport.Write(reports, ex, engine.Platform.AppVersion, logFile?.Tail(CrashReport.TailLines) ?? "(no log file)", DateTimeOffset.Now);
        Console.Error.WriteLine($"Brakmar stopped on an unexpected error. A crash report is in {report}");
    }
    catch (Exception failed) when (failed is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Brakmar stopped on an unexpected error; the crash report could not be written ({failed.Message}).");
    }
};
// The player's AJUSTES: sound and flashing now, the window's place and full screen when it opens.
var player = Brakmar.Game.Services.PlayerSettings.For(engine);
player.Apply(engine);
// A window size asked for on the line, a screenshot or a recording is a one-off: it neither uses nor keeps the
// player's place.
bool ownPlace = options.Window is null && options.ScreenshotFile is null && options.RecordFile is null;
// A recording runs the game one fixed step per frame, so it shows the same frames however busy the machine is.
#if DEVELOPER_TOOLS
GifRecorder? recorder = options.RecordFile is { } movie
    ? new GifRecorder(movie, options.AfterSeconds ?? 0, options.RecordSeconds ?? 5, options.RecordFps) : null;
#else
if (options.RecordFile is not null)
{
    Console.Error.WriteLine("Brakmar: --record is a developer option that the player's build leaves out.");
    return 2;
}
IFrameSink? recorder = null;
#endif
if (recorder is not null) engine.Clock = new ManualClock(1.0 / 60);
GameHost? host = null;
Brakmar.Game.Developer.AutoplayDriver? autoplay = null;
if (settings.TestCard)
{
    TestCard.Register(engine);
    engine.Scenes.LoadImmediately(TestCard.SceneName);
}
else
{
    // --trap and --minigame rig plays through the embedded server's play trap, which release and integration builds keep off.
    string? rigging = options.Traps.Length + options.Rigs.Length + options.Stops.Length > 0 ? "--trap" : settings.Minigame is not null ? "--minigame" : options.Crash ? "--crash" : null;
    if (rigging is not null && settings.Environment is "" or "int")
    {
        string why = rigging == "--crash" ? "" : ", where the embedded server's play trap is on";
        Console.Error.WriteLine($"Brakmar: {rigging} needs a development environment (--environment dev){why}.");
        return 2;
    }
    try { host = GameHost.Start(engine, settings, signals.Requested); }
    catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("The game could not start: " + ex.Message);
        return 1;
    }
    if (options.Crash) throw new InvalidOperationException("Forced crash (--crash)");
    // The last run ended on an error: the home screen says where its report is.
    if (CrashReport.Unseen(reports) is { } lastCrash) GameHost.ShowOnHome(engine, Brakmar.Game.UI.PageManager.CrashNotice(host.Services, lastCrash));
}

if (host is not null && (options.Autoplay is not null || options.ShowTable is not null))
    autoplay = Brakmar.Game.Developer.AutoplayDriver.Attach(engine, new Brakmar.Game.Developer.AutoplayOptions
    {
        Rounds = options.Autoplay ?? 0, Top = options.Top, Risk = options.Risk, Traps = options.Traps, Rigs = options.Rigs, Stops = options.Stops, Show = options.ShowTable,
        // With --show-table the driver takes the screenshot at the moment it shows, not at a time.
        ShowShot = options.ShowTable is not null ? options.ScreenshotFile : null,
        // A recording shows the home screen a moment before the driver plays.
        HomeSeconds = recorder is not null ? 1.5 : 0,
        // and lets the win shows play out.
        WatchWins = recorder is not null,
    });

var window = new WindowOptions
{
    Width = options.Window?.Width ?? (ownPlace ? player.Window?.Width : null) ?? 540,
    Height = options.Window?.Height ?? (ownPlace ? player.Window?.Height : null) ?? 960,
    Position = ownPlace && player.Window is { } place ? (place.X, place.Y) : null,
    FullScreen = options.FullScreen,
    ShowFps = options.ShowFps,
    ScreenshotFile = options.ShowTable is null ? options.ScreenshotFile : null,
    ScreenshotAfterSeconds = options.AfterSeconds ?? 1,
    ExitAfterSeconds = options.ExitAfterSeconds,
    TargetFps = options.Uncapped ? 0 : 60,
    Stop = signals.Requested,
    Recorder = recorder,
};
var measure = options.ShowFps ? StartupFigures.Watch(engine, home: host is not null) : null;
// With --fps each win show tells its own frame rate: what a player sees while the coins fall.
if (options.ShowFps && host is not null)
    host.Services.WinShown += (tier, frames, seconds) => Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"win show {Brakmar.Game.Table.WinTiers.Title(tier)}: {frames} frames in {seconds:0.00} s, {(seconds > 0 ? frames / seconds : 0):0.0} fps"));
WindowRunStats stats;
try { stats = new GameWindow(engine, window).Run(); }
catch (InvalidOperationException ex)
{
    Console.Error.WriteLine(ex.Message);
    if (host is not null) await host.DisposeAsync();
    return 1;
}
string? figures = measure?.Summary(); // before the shutdown, which is not idling
if (ownPlace)
{
    if (stats.Place is { } last) player.Window = new Brakmar.Game.Services.WindowPlace(last.X, last.Y, last.Width, last.Height);
    player.FullScreen = engine.Screen.FullScreen;
    player.Save(engine.Log);
}
if (host is not null) await host.DisposeAsync();
if (host?.StartupError is { } failed && !signals.Requested.IsCancellationRequested)
{
    Console.Error.WriteLine("The game could not start: " + failed.Message);
    return 1;
}
if (figures is not null) Console.WriteLine(figures);
if (options.ShowFps || options.Uncapped)
    Console.WriteLine($"frames: {stats.Frames}, seconds: {stats.Seconds:0.00}, fps: {stats.FramesPerSecond:0.0}, frames {stats.Kinds}, font: {stats.Font}, audio device: {(stats.AudioDevice ? "open" : "none")}");
// A recording is kept however the run ended (the developer driver may end it first).
#if DEVELOPER_TOOLS
bool recorded = recorder?.Save() ?? false;
if (recorded) Console.WriteLine($"Recorded {recorder!.Frames} frames into {recorder.Path}.");
#else
const bool recorded = false;
#endif
if (signals.ExitCode is { } signalled) return signalled;
if (autoplay is not null && options.ShowTable is null && (!autoplay.Finished || autoplay.ExitCode != 0)) return autoplay.Finished ? autoplay.ExitCode : 4;
if (recorder is not null && !recorded) { Console.Error.WriteLine("Nothing was recorded."); return 1; }
if (options.ScreenshotFile is not null && !stats.ScreenshotSaved) { Console.Error.WriteLine("Screenshot was not saved."); return 1; }
return 0;
