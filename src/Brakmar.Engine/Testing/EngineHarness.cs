using System.Numerics;

namespace Brakmar.Engine.Testing;

/// <summary>
/// Runs an engine headless on a manual clock for tests: step frames, advance by seconds, run until a condition,
/// click screen points, find objects. Uses a temporary data directory (deleted on dispose) and records opened URLs.
/// Exceptions raised inside the frame fail the step that raised them unless <see cref="FailOnException"/> is off.
/// </summary>
public sealed class EngineHarness : IDisposable
{
    private readonly bool _ownsDataDir;
    private readonly List<Exception> _exceptions = new();
    private int _reported;

    public EngineHarness(string? assetsDirectory = null, double frameSeconds = 1.0 / 60.0,
                         string? dataDirectory = null, Action<EngineOptions>? configure = null)
    {
        _ownsDataDir = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "brakmar-test-" + Guid.NewGuid().ToString("N"));
        Clock = new ManualClock(frameSeconds);
        AssetsDirectory = assetsDirectory;
        _configure = configure;
        Engine = Create();
    }

    private readonly Action<EngineOptions>? _configure;

    public Engine Engine { get; private set; }
    public ManualClock Clock { get; }
    public string DataDirectory { get; }
    public string? AssetsDirectory { get; }
    public RecordingUrlOpener Urls { get; private set; } = null!;
    public EngineLog Log => Engine.Log;
    public bool FailOnException { get; set; } = true;
    public IReadOnlyList<Exception> Exceptions => _exceptions;
    public long Frame => Engine.Time.FrameCount;
    public double Now => Engine.Time.Now;

    private Engine Create()
    {
        Urls = new RecordingUrlOpener();
        var options = new EngineOptions
        {
            Clock = Clock,
            DataDirectory = DataDirectory,
            AssetsDirectory = AssetsDirectory,
            UrlOpener = Urls,
            AppVersion = "1.0.0-test",
            DeviceId = "test-device-0001",
            Reachability = NetworkReachability.ReachableViaLocalArea,
            Log = new EngineLog { WriteToConsole = false, Capture = true },
        };
        _configure?.Invoke(options);
        var engine = new Engine(options);
        engine.ExceptionRaised += (ex, where) => _exceptions.Add(new InvalidOperationException($"{where}: {ex.Message}", ex));
        return engine;
    }

    /// <summary>Ends this engine (saving preferences as on quit) and starts a fresh one on the same data directory.</summary>
    public Engine Restart()
    {
        Engine.Quit();
        Engine.Dispose();
        _exceptions.Clear();
        _reported = 0;
        Engine = Create();
        return Engine;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            ThrowIfFailed();
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(double seconds)
    {
        double end = Engine.Time.Now + seconds - 1e-9;
        while (Engine.Time.Now < end) Step();
    }

    /// <summary>Steps until the condition holds; returns the frames it took. Throws after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return i;
            if (i < maxFrames) Step();
        }
        throw new TimeoutException($"{what ?? "Condition"} did not hold within {maxFrames} frames (t = {Engine.Time.Now:0.###} s).");
    }

    /// <summary>Presses and releases the pointer at a virtual-screen point (1080 × 1920, y down), one frame each.</summary>
    public void Click(Vector2 screenPoint)
    {
        Engine.Input.PointerMove(screenPoint);
        Engine.Input.PointerDown(screenPoint);
        Step();
        Engine.Input.PointerUp(screenPoint);
        Step();
    }

    public void Click(float x, float y) => Click(new Vector2(x, y));

    /// <summary>Clicks where the named object is drawn, so whatever lies on top of it gets the click, as for a player.</summary>
    public void ClickObject(string nameOrPath) => ClickObject(Find(nameOrPath));

    public void ClickObject(GameObject obj)
    {
        var p = Engine.Ui.ScreenPointOf(obj)
                ?? throw new InvalidOperationException($"'{obj.Name}' is not drawn on screen (inactive, disabled, or on no live canvas).");
        Click(p);
    }

    /// <summary>Clicks the named button; fails when it is missing, not drawn or not interactable.</summary>
    public void ClickButton(string nameOrPath)
    {
        var obj = Find(nameOrPath);
        var button = obj.GetComponent<Button>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no Button.");
        if (!button.IsInteractable()) throw new InvalidOperationException($"Button '{nameOrPath}' is not interactable.");
        ClickObject(obj);
    }

    /// <summary>Presses and holds the pointer on an object; <see cref="Release"/> lets go.</summary>
    public void PressObject(GameObject obj)
    {
        var p = Engine.Ui.ScreenPointOf(obj) ?? throw new InvalidOperationException($"'{obj.Name}' is not drawn on screen.");
        Engine.Input.PointerMove(p);
        Engine.Input.PointerDown(p);
        Step();
    }

    public void Release()
    {
        Engine.Input.PointerUp(Engine.Input.PointerPosition);
        Step();
    }

    public void LoadScene(string name) { Engine.Scenes.LoadImmediately(name); ThrowIfFailed(); }

    /// <summary>An active object by name or path; throws with the candidates when it is missing.</summary>
    public GameObject Find(string nameOrPath) =>
        Engine.Find(nameOrPath) ?? throw new InvalidOperationException(
            $"No active object '{nameOrPath}'. Roots: {string.Join(", ", Engine.RootObjects.Select(r => r.Name))}");

    /// <summary>The text of the label on the named object.</summary>
    public string LabelText(string nameOrPath) =>
        (Find(nameOrPath).GetComponent<Label>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no Label.")).Text;

    /// <summary>Whether anything of the object is drawn now (a UI graphic, a world sprite, a 3D shape or particles).</summary>
    public bool IsDrawn(GameObject obj)
    {
        var list = new RenderList();
        list.Build(Engine);
        foreach (var it in list.Items)
            if (it.Owner?.GameObject == obj) return true;
        return false;
    }

    public T FindComponent<T>(bool includeInactive = false) where T : class =>
        Engine.FindObjectOfType<T>(includeInactive) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    private void ThrowIfFailed()
    {
        if (!FailOnException || _exceptions.Count <= _reported) return;
        var fresh = _exceptions.Skip(_reported).ToArray();
        _reported = _exceptions.Count;
        throw fresh.Length == 1 ? fresh[0] : new AggregateException(fresh);
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsDataDir)
            try { if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
