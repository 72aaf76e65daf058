namespace Brakmar.Engine;

/// <summary>A loaded scene: a name and the root objects it created.</summary>
public sealed class Scene
{
    private readonly Engine _engine;
    internal Scene(Engine engine, string name, int buildIndex) { _engine = engine; Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    /// <summary>Order in which the scene was registered; -1 for the start-up scene.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    public List<GameObject> RootObjects()
    {
        var list = new List<GameObject>();
        foreach (var r in _engine.RootObjects)
            if (!r.IsDestroyed && !r.keptAcrossScenes && r.sceneOfRoot == this) list.Add(r);
        return list;
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>An asynchronous scene load. Yield it from a routine to wait for the switch.</summary>
public sealed class SceneLoad : IYieldable
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;
    public string SceneName { get; }
    /// <summary>0 when asked, 0.9 once the switch is due at the end of a frame, 1 when loaded.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool IsComplete => IsDone;
    /// <summary>Raised after the scene-loaded event.</summary>
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>Scenes registered by name with a builder; loading replaces every object not kept across scene loads.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, (Action<Scene> Builder, int Index)> _builders = new(StringComparer.Ordinal);
    private string? _pendingSingle;
    private SceneLoad? _pendingAsync;
    private long _asyncRequestedFrame;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene(engine, "", -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene.Name;
    public IReadOnlyCollection<string> Names => _builders.Keys;

    /// <summary>Raised after a scene's builder ran and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = (builder, _builders.TryGetValue(name, out var old) ? old.Index : _builders.Count);
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Switches to the scene at the end of the current frame (or of the next one, outside a frame).</summary>
    public void Load(string name)
    {
        Require(name);
        _pendingSingle = name;
    }

    /// <summary>Loads over the next frames; the switch happens at the end of the frame after the request.</summary>
    public SceneLoad LoadAsync(string name)
    {
        Require(name);
        _pendingAsync = new SceneLoad(name);
        // Asked between frames, the request belongs to the coming frame.
        _asyncRequestedFrame = _engine.IsInFrame ? _engine.Time.FrameCount : _engine.Time.FrameCount + 1;
        return _pendingAsync;
    }

    /// <summary>Switches now (start-up and tests). Do not call from inside a component's hook.</summary>
    public void LoadImmediately(string name)
    {
        Require(name);
        Switch(name);
    }

    private void Require(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new KeyNotFoundException($"Scene '{name}' is not registered. Registered: {string.Join(", ", _builders.Keys)}");
    }

    internal void ProcessPending()
    {
        if (_pendingSingle is not null)
        {
            var name = _pendingSingle;
            _pendingSingle = null;
            Switch(name);
        }
        if (_pendingAsync is { } op)
        {
            if (_engine.Time.FrameCount <= _asyncRequestedFrame) { op.Progress = 0.9f; return; }
            _pendingAsync = null;
            Switch(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    private void Switch(string name)
    {
        var (builder, index) = _builders[name];
        foreach (var root in _engine.RootObjects.ToArray())
            if (!root.keptAcrossScenes) _engine.DestroyImmediate(root);
        ActiveScene.IsLoaded = false;
        var scene = new Scene(_engine, name, index);
        ActiveScene = scene;
        using (_engine.BeginBuild())
        {
            try { builder(scene); }
            catch (Exception ex) { _engine.ReportException(ex, $"builder of scene '{name}'"); }
        }
        scene.IsLoaded = true;
        _engine.Log.Info($"Scene loaded: {name}");
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { _engine.ReportException(ex, "scene-loaded handler"); }
    }
}

/// <summary>Object templates (builders) registered by name and instantiated by name, like resource prefabs.</summary>
public sealed class TemplateRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<GameObject>> _builders = new(StringComparer.Ordinal);

    internal TemplateRegistry(Engine engine) => _engine = engine;

    public IReadOnlyCollection<string> Names => _builders.Keys;

    /// <summary>Registers a builder that fills the new root object (already named after the template) with children and components.</summary>
    public void Register(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Builds a fresh copy. The object is named after the last part of the template name ("PrefabsZor/Purchaser" gives
    /// "Purchaser"); with a parent it keeps the template's local position, rotation and scale under it.
    /// Awake and enable hooks run when the whole copy is built.
    /// </summary>
    public GameObject Instantiate(string name, Transform? parent = null)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"Template '{name}' is not registered.");
        int slash = name.LastIndexOf('/');
        using (_engine.BeginBuild())
        {
            var obj = new GameObject(_engine, slash >= 0 ? name[(slash + 1)..] : name);
            build(obj);
            if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
            return obj;
        }
    }
}
