using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brakmar.Engine.Windowing;

public sealed class WindowOptions
{
    public string Title { get; set; } = "Brakmar";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Where the window's top-left corner goes on the desktop; null leaves it to the system. A place
    /// off every monitor (one unplugged since) is not used.</summary>
    public (int X, int Y)? Position { get; set; }
    public bool Resizable { get; set; } = true;
    /// <summary>Starts full screen (borderless, at the monitor's size); F11 switches either way.</summary>
    public bool FullScreen { get; set; }
    /// <summary>Frame-rate cap; 0 draws as fast as possible.</summary>
    public int TargetFps { get; set; } = 60;
    public bool ShowFps { get; set; }
    public string? ScreenshotFile { get; set; }
    public double ScreenshotAfterSeconds { get; set; } = 1;
    public double? ExitAfterSeconds { get; set; }
    /// <summary>Takes frames for a recording; the run ends when it is complete.</summary>
    public IFrameSink? Recorder { get; set; }
    /// <summary>Ends the run as closing the window does (Ctrl+C in the terminal).</summary>
    public CancellationToken Stop { get; set; }
}

/// <summary>Takes frames of the window for a recording; the window hands over its pixels (RGBA, top row first).</summary>
public interface IFrameSink
{
    /// <summary>True when the frame drawn at this game time (seconds since the window opened) belongs in the recording.</summary>
    bool Wants(double gameTime);
    void Add(ReadOnlySpan<byte> rgba, int width, int height);
    /// <summary>Every frame is in; the window may close.</summary>
    bool Complete { get; }
}

/// <summary>What a run of the window measured.</summary>
public readonly record struct WindowRunStats(long Frames, double Seconds, string Font, bool AudioDevice, bool ScreenshotSaved, FrameKinds Kinds)
{
    /// <summary>The window's last place while it was not full screen: X, Y, width, height.</summary>
    public (int X, int Y, int Width, int Height)? Place { get; init; }

    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;
}

/// <summary>How many frames were drawn whole, drawn only where they changed, shown again unchanged, or kept.</summary>
public readonly record struct FrameKinds(long Whole, long Partial, long Shown, long Kept)
{
    public override string ToString() => $"{Whole} whole, {Partial} partial, {Shown} shown again, {Kept} kept";
}

/// <summary>
/// The desktop window over raylib: runs the engine on the real clock, maps the mouse into the virtual screen,
/// draws, plays sound when a device opens, and handles the screenshot and exit options.
/// </summary>
public sealed class GameWindow
{
    // Keys the game may listen to, by the names it uses: digits from both rows of the keyboard, letters A to Z.
    private static readonly Dictionary<KeyboardKey, string> Keys = new(
    [
        new(KeyboardKey.Escape, "Escape"), new(KeyboardKey.Space, "Space"), new(KeyboardKey.Enter, "Enter"), new(KeyboardKey.KpEnter, "Enter"),
        new(KeyboardKey.Backspace, "Backspace"), new(KeyboardKey.Up, "Up"), new(KeyboardKey.Down, "Down"), new(KeyboardKey.Left, "Left"),
        new(KeyboardKey.Right, "Right"), new(KeyboardKey.F1, "F1"), new(KeyboardKey.F2, "F2"), new(KeyboardKey.F3, "F3"), new(KeyboardKey.F12, "F12"),
        .. Enumerable.Range(1, 9).Select(d => new KeyValuePair<KeyboardKey, string>((KeyboardKey)((int)KeyboardKey.Zero + d), d.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        // The keypad's digits stand for the same keys.
        .. Enumerable.Range(1, 9).Select(d => new KeyValuePair<KeyboardKey, string>((KeyboardKey)((int)KeyboardKey.Kp0 + d), d.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        .. Enumerable.Range(0, 26).Select(i => new KeyValuePair<KeyboardKey, string>((KeyboardKey)((int)KeyboardKey.A + i), ((char)('A' + i)).ToString())),
    ]);

    private readonly Engine _engine;
    private readonly WindowOptions _options;
    private bool _wasDown, _focused = true, _hooked;
    private readonly List<MouseButtonEvents.Press> _presses = new();
    private Vector2 _lastMouse = new(-1, -1);

    public GameWindow(Engine engine, WindowOptions options)
    {
        _engine = engine;
        _options = options;
    }

    /// <summary>Opens the window, runs until it is closed or the game quits, then closes it.</summary>
    public WindowRunStats Run()
    {
        // raylib goes on after a failed display connection and crashes later, so refuse early.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display: set DISPLAY (or run under xvfb-run) to open the window.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?).");
        RL.SetWindowMinSize(180, 320);
        SetIcon();
        RL.SetExitKey(KeyboardKey.Null);
        _hooked = MouseButtonEvents.TryHook();
        if (!_hooked) _engine.Log.Warning("Mouse buttons are read once a frame: a press and release inside one frame is not seen.");
        var pacer = new FramePacer(_options.TargetFps);
        if (_options.Position is { } at && OnSomeMonitor(at.X, at.Y)) RL.SetWindowPosition(at.X, at.Y);
        _engine.Screen.FullScreen |= _options.FullScreen;
        bool fullScreen = false;
        (int, int, int, int)? place = null;

        var audio = RaylibAudioDevice.TryOpen(_engine.Log);
        _engine.Audio.Device = audio;
        var renderer = new RaylibRenderer(_engine) { ShowFps = _options.ShowFps, DrawEveryFrame = _options.TargetFps <= 0 };
        _engine.AddSystem(FramePhase.Draw, renderer);
        _engine.MakeCurrent();
        if (_engine.Clock is ManualClock) _engine.Log.Warning("The window runs on a manual clock.");
        double start = _engine.Time.Now;
        var watch = Stopwatch.StartNew();
        long frames = 0;
        try
        {
            while (!RL.WindowShouldClose() && !_engine.QuitRequested && !_options.Stop.IsCancellationRequested)
            {
                if (RL.IsKeyPressed(KeyboardKey.F11)) _engine.Screen.FullScreen = !_engine.Screen.FullScreen;
                // Borderless full screen rather than a video-mode switch: the desktop stays as it is.
                if (_engine.Screen.FullScreen != fullScreen)
                {
                    RL.ToggleBorderlessWindowed();
                    fullScreen = _engine.Screen.FullScreen;
                }
                else if (!fullScreen)
                {
                    var p = RL.GetWindowPosition();
                    place = ((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
                }
                FeedInput();
                double elapsed = _engine.Time.Now - start;
                if (_options.ScreenshotFile is { } file && elapsed >= _options.ScreenshotAfterSeconds && renderer.CaptureTo is null)
                    renderer.CaptureTo = file;
                // The game may ask for its picture at a moment of its own (the developer driver's showcase).
                if (_engine.Screen.TakeCaptureRequest() is { } asked && renderer.CaptureTo is null) renderer.CaptureTo = asked;
                if (_options.Recorder is { } recorder) renderer.Record = recorder.Wants(elapsed) ? recorder : null;
                _engine.Step();
                frames++;
                if (_options.Recorder is { Complete: true }) _engine.Quit();
                if (renderer.CaptureTo is not null && renderer.Captured)
                {
                    _engine.Log.Info($"Screenshot saved: {renderer.CaptureTo}");
                    _engine.Quit();
                }
                if (_options.ExitAfterSeconds is { } exit && _engine.Time.Now - start >= exit) _engine.Quit();
                pacer.Wait();
            }
            _engine.Quit();
        }
        finally
        {
            _engine.RemoveSystem(FramePhase.Draw, renderer);
            _engine.Audio.Device = null;
            renderer.Dispose();
            audio?.Dispose();
            MouseButtonEvents.Unhook();
            RL.CloseWindow();
        }
        return new WindowRunStats(frames, watch.Elapsed.TotalSeconds, renderer.FontDescription, audio is not null, renderer.Captured,
            new FrameKinds(renderer.Whole, renderer.Partial, renderer.Shown, renderer.Kept))
        { Place = place };
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0; m < RL.GetMonitorCount(); m++)
        {
            var origin = RL.GetMonitorPosition(m);
            if (x >= origin.X && y >= origin.Y && x < origin.X + RL.GetMonitorWidth(m) - 40 && y < origin.Y + RL.GetMonitorHeight(m) - 40)
                return true;
        }
        return false;
    }

    /// <summary>The window's icon is the "app-icon" sprite; without it the desktop shows its default.</summary>
    private unsafe void SetIcon()
    {
        if (_engine.Assets.Sprite("app-icon")?.Path is not { } path || !File.Exists(path)) return;
        var image = RL.LoadImage(path);
        if (image.Width == 0) return;
        RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8); // what the window system takes
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    private void FeedInput()
    {
        var input = _engine.Input;
        var window = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        _engine.Screen.WindowSize = window;
        if (_hooked)
        {
            // Each press and release where it happened, in order, however many fell inside the last frame.
            _presses.Clear();
            MouseButtonEvents.Drain(_presses);
            foreach (var press in _presses)
            {
                var at = _engine.Screen.WindowToVirtual(press.Position, window);
                if (press.Down == _wasDown) continue; // a release whose press came before the window, or the like
                if (at != _lastMouse) { input.PointerMove(at); _lastMouse = at; }
                if (press.Down) input.PointerDown(at); else input.PointerUp(at);
                _wasDown = press.Down;
            }
        }
        var p = _engine.Screen.WindowToVirtual(RL.GetMousePosition(), window);
        if (p != _lastMouse) { input.PointerMove(p); _lastMouse = p; }
        if (!_hooked)
        {
            bool down = RL.IsMouseButtonDown(MouseButton.Left);
            if (down && !_wasDown) input.PointerDown(p);
            else if (!down && _wasDown) input.PointerUp(p);
            _wasDown = down;
        }
        // raylib queues key presses, so a key tapped inside one frame is still seen; its release follows its state.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (Keys.TryGetValue((KeyboardKey)k, out var name)) input.KeyDown(name);
        foreach (var (key, name) in Keys)
            if (input.IsKeyDown(name) && !RL.IsKeyDown(key) && !OtherKeyHeld(key, name)) input.KeyUp(name);
        bool focused = RL.IsWindowFocused();
        if (focused != _focused) { _focused = focused; _engine.NotifyFocus(focused); }
    }

    // Two keys share a name ("1" on both rows): the name is up only when neither is held.
    private static bool OtherKeyHeld(KeyboardKey key, string name)
    {
        foreach (var (other, n) in Keys) if (other != key && n == name && RL.IsKeyDown(other)) return true;
        return false;
    }
}
