/*
 * Advances a scene of game objects frame by frame and carries their components through awake,
 * enable, start, disable and destroy. Step takes time from the clock, then runs systems, hooks and
 * routines in a fixed order, and leaves queued destroys and the scene switch to the end. Sync is
 * where a component's hooks are matched to its state: activation, enabling, building and
 * destroying lead there, and it adds the component to or takes it from the SlotLists that Step
 * walks. Work requested in the middle of a frame is mostly queued, so lists stay valid while hooks
 * change the scene.
 */
using System.Reflection;

namespace Brakmar.Engine;

/// <summary>Points of the frame where systems (tweens, UI input, animators, physics, the renderer) run.</summary>
public enum FramePhase { Input, Tweens, Animation, Physics, Draw, EndOfFrame }

/// <summary>A subsystem that runs once per frame at its phase.</summary>
public interface IFrameSystem
{
    /// <summary>
    /// An exception thrown here is reported by RunSystems and the remaining systems of the phase
    /// still run.
    /// </summary>
    void Run(Engine engine);
}

/// <summary>Settings an engine starts with. Everything has a working default.</summary>
public sealed class EngineOptions
{
    public IClock? Clock { get; set; }
    /// <summary>The assets folder (Sprites/, Sounds/, Files/); found automatically when null.</summary>
    public string? AssetsDirectory { get; set; }
    /// <summary>Persistent data directory; the user's data home when null.</summary>
    public string? DataDirectory { get; set; }
    public string? AppVersion { get; set; }
    public string? DeviceId { get; set; }
    public IUrlOpener? UrlOpener { get; set; }
    public INativeBridge? NativeBridge { get; set; }
    /// <summary>Fixes the reachability answer (tests); the network interfaces are asked when null.</summary>
    public NetworkReachability? Reachability { get; set; }
    public EngineLog? Log { get; set; }
}

/// <summary>
/// The engine: owns the scene graph, the frame loop and every subsystem. One engine per window or per test;
/// static helpers (<see cref="GameObject.Find"/>, <see cref="Time"/>) use the engine current on the calling thread.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? t_current;
    /// <summary>
    /// The first engine created while no other holds this place; it answers on threads that never
    /// called MakeCurrent.
    /// </summary>
    private static Engine? s_fallback;

    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Filled by Register when a component is enabled and emptied by Unregister when it is
    /// disabled, so disabled components are not kept here.
    /// </summary>
    private readonly SlotList _updates = new(), _lateUpdates = new(), _fixedUpdates = new();
    private readonly List<Component> _pendingStart = new();
    /// <summary>
    /// Components whose Sync was held back by an open build scope; their deferredSync flag keeps
    /// each from being queued twice.
    /// </summary>
    private readonly List<Component> _deferred = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// At is a moment on the scaled game clock (Time.Now), so a time scale of 0 also holds up
    /// delayed destroys.
    /// </summary>
    private readonly List<(GameObject Obj, double At)> _delayedDestroy = new();
    private readonly Dictionary<FramePhase, List<IFrameSystem>> _systems = new();
    /// <summary>
    /// Number of build scopes still open; Sync only queues while it is above 0.
    /// </summary>
    private int _deferDepth;
    private bool _disposed;
    private Assets? _assets;
    private PlatformServices? _platform;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Clock = Options.Clock ?? new RealClock();
        Log = Options.Log ?? new EngineLog();
        Time = new TimeState();
        Routines = new RoutineScheduler(this);
        MainThread = new MainThreadQueue(this);
        Scenes = new SceneManager(this);
        Templates = new TemplateRegistry(this);
        // The phase lists must exist before the first AddSystem, which indexes them directly.
        // Subsystems that are handed this engine get it partly built, so their constructors must
        // not rely on properties assigned further down.
        foreach (FramePhase p in Enum.GetValues<FramePhase>()) _systems[p] = new List<IFrameSystem>();
        AddSystem(FramePhase.Input, Ui);
        AddSystem(FramePhase.Tweens, Tweens);
        AddSystem(FramePhase.Animation, Animation);
        Physics = new PhysicsSystem(this);
        AddSystem(FramePhase.Physics, Physics);
        Audio = new AudioSystem(this);
        AddSystem(FramePhase.EndOfFrame, Audio);
        MakeCurrent();
        s_fallback ??= this;
    }

    public EngineOptions Options { get; }
    public IClock Clock { get; set; }

    private double _clockSpeed = 1;

    /// <summary>
    /// How many seconds of game time pass per second of the clock (scaled and unscaled time alike): 4 runs
    /// animations, waits, sounds and physics four times faster, physics still in its fixed steps.
    /// </summary>
    public double ClockSpeed
    {
        get => _clockSpeed;
        set
        {
            // Written as a negated comparison so that NaN is refused along with zero and negative
            // values.
            if (!(value > 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The clock speed must be a positive number.");
            _clockSpeed = value;
        }
    }
    public TimeState Time { get; }
    public EngineLog Log { get; }
    public RoutineScheduler Routines { get; }
    public MainThreadQueue MainThread { get; }
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    public InputState Input { get; } = new();
    public VirtualScreen Screen { get; } = new();
    public TweenEngine Tweens { get; } = new();
    public UiSystem Ui { get; } = new();
    public AudioSystem Audio { get; }
    public AnimationSystem Animation { get; } = new();
    public PhysicsSystem Physics { get; }
    internal readonly List<Camera> cameras = new();

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Both choices follow the order of the camera list, so with two tagged cameras the
            // earlier one wins.
            foreach (var c in cameras) if (c.GameObject.Tag == "MainCamera") return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    public IReadOnlyList<Camera> Cameras => cameras;
    /// <summary>
    /// Built on first use; the assets directory in the options is read at that moment and later
    /// changes to it have no effect.
    /// </summary>
    public Assets Assets => _assets ??= new Assets(Assets.Locate(Options.AssetsDirectory), Log);
    public PlatformServices Platform => _platform ??= new PlatformServices(Options, Log);

    /// <summary>Exceptions thrown by hooks, routines and posted work; they are logged and the frame goes on.</summary>
    public event Action<Exception, string>? ExceptionRaised;
    /// <summary>Raised after an object is destroyed (systems drop their references to it).</summary>
    public event Action<GameObject>? ObjectDestroyed;

    public bool QuitRequested { get; private set; }
    public bool IsInFrame { get; private set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;
    internal List<GameObject> RootList => _roots;

    public static Engine? Current => t_current ?? s_fallback;

    public static Engine RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No engine is running on this thread; create an Engine first.");

    /// <summary>Makes this engine the one static helpers use on the calling thread.</summary>
    public void MakeCurrent()
    {
        // Thread-static, so only the calling thread is affected. The main-thread queue is bound to
        // the same thread; Step repeats this each frame, so the engine follows the thread that
        // steps it.
        t_current = this;
        MainThread.BindToCurrentThread();
    }

    /// <summary>
    /// Systems of one phase run in the order they were added; one added while its own phase is
    /// running still gets its turn in that pass.
    /// </summary>
    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems[phase].Add(system);
    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[phase].Remove(system);
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in _systems.Values) foreach (var s in list) if (s is T t) return t;
        return null;
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one frame: clock, input, posted work, start, update, routines, tweens, animation,
    /// physics, late update, draw, end of frame (destroys, scene switch).</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A hook that called Step would walk and compact lists an outer frame is still walking, so
        // nesting is refused.
        if (IsInFrame) throw new InvalidOperationException("Step called from inside a frame.");
        MakeCurrent();
        IsInFrame = true;
        try
        {
            // The clock speed is applied before the time scale, so it reaches unscaled time too: a
            // 1/60 s frame at speed 4 and time scale 0.5 gives about 0.067 s unscaled and 0.033 s
            // scaled.
            Time.Advance(Clock.NextFrame() * _clockSpeed);
            Input.BeginFrame();
            RunSystems(FramePhase.Input);
            MainThread.Drain();
            // Must come before the update pass, which skips components that have not started. One
            // enabled during Update therefore starts in the next frame.
            RunStarts();
            RunHook(_updates, HookMask.Update);
            Routines.ResumeDue();
            RunSystems(FramePhase.Tweens);
            Routines.ResumeAfterTweens();
            RunSystems(FramePhase.Animation);
            RunSystems(FramePhase.Physics);
            RunHook(_lateUpdates, HookMask.LateUpdate);
            RunSystems(FramePhase.Draw);
            Routines.ResumeEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            // Destroys come after the last systems, so an object queued this frame is still there
            // for drawing and end-of-frame work. The scene switch follows once they are done.
            ProcessDestroys();
            Scenes.ProcessPending();
            // Uses the field, not the property, so saving does not create the platform services
            // when nothing asked for them.
            _platform?.Preferences.SaveIfDirty();
        }
        finally { IsInFrame = false; }
    }

    /// <summary>Calls the fixed-step hook of every enabled component (the physics system does this before each step).</summary>
    public void RunFixedUpdate() => RunHook(_fixedUpdates, HookMask.FixedUpdate);

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this); }
            catch (Exception ex) { ReportException(ex, $"{list[i].GetType().Name} ({phase})"); }
        }
    }

    private void RunStarts()
    {
        // Start may enable more components; they start in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            // Cleared before the checks: a component disabled before its Start is dropped here,
            // and Sync can queue it again when it is next enabled.
            c.queuedForStart = false;
            if (c.started || !c.enabledState || c.IsDestroyed) continue;
            // Set before the call, so a Start that throws is not tried again and the component
            // still gets its updates.
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
        _pendingStart.Clear();
    }

    private void RunHook(SlotList list, HookMask hook)
    {
        // The count is taken once, so components added by a hook wait for a later pass. Those
        // removed leave a null slot, which keeps the indexes of the rest in place.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.started || !c.enabledState) continue;
            switch (hook)
            {
                // The lambdas are static and capture nothing, so no delegate is allocated per
                // component and frame.
                case HookMask.Update: Call(c, static x => x.Update(), "Update"); break;
                case HookMask.LateUpdate: Call(c, static x => x.LateUpdate(), "LateUpdate"); break;
                default: Call(c, static x => x.FixedUpdate(), "FixedUpdate"); break;
            }
        }
        // Closes the gaps only after the walk, since compacting moves items to lower indexes.
        list.Compact();
    }

    internal void Call(Component c, Action<Component> hook, string name)
    {
        // One failing hook is reported and must not keep the other components from running.
        try { hook(c); }
        catch (Exception ex) { ReportException(ex, $"{c.GetType().Name}.{name} on '{c.GameObject.Name}'"); }
    }

    public void ReportException(Exception ex, string where)
    {
        // Logged before the event is raised, so the record exists whatever a handler does.
        Log.Error($"Exception in {where}: {ex}");
        ExceptionRaised?.Invoke(ex, where);
    }

    /// <summary>Asks the program to end after this frame; components get OnApplicationQuit.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        // Set before the hooks run, so an OnApplicationQuit that calls Quit again returns at once.
        // Inactive objects are told as well.
        QuitRequested = true;
        foreach (var c in AllComponents(includeInactive: true))
            Call(c, static x => x.OnApplicationQuit(), "OnApplicationQuit");
        _platform?.Preferences.SaveIfDirty();
    }

    public void NotifyPause(bool paused)
    {
        foreach (var c in AllComponents(includeInactive: false)) Call(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void NotifyFocus(bool focused)
    {
        Audio.InBackground = !focused;
        foreach (var c in AllComponents(includeInactive: false)) Call(c, x => x.OnApplicationFocus(focused), "OnApplicationFocus");
    }

    // ---------------------------------------------------------------- building and life cycle

    /// <summary>
    /// Holds back awake and enable hooks of everything created inside the scope until it ends, so a builder can
    /// wire up fields first (scene and template builders run inside one).
    /// </summary>
    public IDisposable BeginBuild()
    {
        // Scopes may nest; only the end of the outermost one releases the held hooks.
        _deferDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(Engine engine) : IDisposable
    {
        private bool _done;
        /// <summary>
        /// Disposing twice must lower the depth only once, or an enclosing scope would be released
        /// too early.
        /// </summary>
        public void Dispose() { if (_done) return; _done = true; engine.EndBuild(); }
    }

    private void EndBuild()
    {
        if (--_deferDepth > 0) return;
        while (_deferred.Count > 0)
        {
            // Works on a copy because the hooks run by Sync may defer more components. The flags
            // of the whole batch are cleared first, so a component touched again inside a scope
            // opened by a hook is queued anew and not skipped.
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var c in batch) c.deferredSync = false;
            foreach (var c in batch) Sync(c);
        }
    }

    private static readonly Dictionary<Type, HookMask> s_hookCache = new();

    private static HookMask HooksOf(Type t)
    {
        // The cache is static and shared by engines that may live on different threads, hence the
        // lock.
        lock (s_hookCache)
        {
            if (s_hookCache.TryGetValue(t, out var m)) return m;
            m = HookMask.None;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            // Reflection returns the most derived version, and its declaring type is Component
            // only if no subclass overrides it. A type that overrides just Update gets the mask
            // Update and is never walked for the other two hooks.
            if (t.GetMethod("Update", F, Type.EmptyTypes)?.DeclaringType != typeof(Component)) m |= HookMask.Update;
            if (t.GetMethod("LateUpdate", F, Type.EmptyTypes)?.DeclaringType != typeof(Component)) m |= HookMask.LateUpdate;
            if (t.GetMethod("FixedUpdate", F, Type.EmptyTypes)?.DeclaringType != typeof(Component)) m |= HookMask.FixedUpdate;
            s_hookCache[t] = m;
            return m;
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // Must be set before Sync, because Register reads the mask to choose the lists.
        c.hooks = HooksOf(c.GetType());
        Sync(c);
    }

    internal void OnActivationChanged(GameObject obj)
    {
        // Walks copies, since the hooks may add or remove components and children. The object's
        // own components are synced before its children's.
        foreach (var c in obj.components.ToArray()) Sync(c);
        foreach (var child in obj.Transform.Children.ToArray()) OnActivationChanged(child.GameObject);
    }

    /// <summary>Brings a component's hooks in line with its object's activity and its enabled flag.</summary>
    internal void Sync(Component c)
    {
        if (_deferDepth > 0)
        {
            if (!c.deferredSync) { c.deferredSync = true; _deferred.Add(c); }
            return;
        }
        if (c.IsDestroyed) return;
        var obj = c.GameObject;
        // A destroy request on the object does not count here: it stays active until the queue is
        // processed at the end of the frame.
        bool active = !obj.IsDestroyed && obj.ActiveInHierarchy;
        if (active && !c.awoken)
        {
            // Set before the call, so an Awake that toggles Enabled and re-enters Sync does not
            // run Awake again. Awake depends on the object being active, not on the Enabled flag.
            c.awoken = true;
            Call(c, static x => x.Awake(), "Awake");
            if (c.IsDestroyed) return;
            // Awake may have deactivated or destroyed the object, so the earlier answer can be out
            // of date.
            active = !obj.IsDestroyed && obj.ActiveInHierarchy;
        }
        bool shouldBeEnabled = active && c.Enabled && !c.destroyRequested;
        if (shouldBeEnabled && !c.enabledState)
        {
            // The state changes before OnEnable runs; a nested Sync from that hook then sees the
            // component as enabled and does not repeat it.
            c.enabledState = true;
            Register(c);
            // Start runs once in a component's life, so enabling it again after a start queues
            // nothing.
            if (!c.started && !c.queuedForStart) { c.queuedForStart = true; _pendingStart.Add(c); }
            Call(c, static x => x.OnEnable(), "OnEnable");
        }
        else if (!shouldBeEnabled && c.enabledState)
        {
            c.enabledState = false;
            Unregister(c);
            Call(c, static x => x.OnDisable(), "OnDisable");
        }
        // Checks activity, not enabledState: disabling only the component leaves its routines
        // running, deactivating the object stops them.
        if (!active && c.awoken) Routines.StopAll(c);
    }

    private void Register(Component c)
    {
        // Only overridden hooks are registered, so the frame spends no time on empty ones.
        if ((c.hooks & HookMask.Update) != 0) _updates.Add(c);
        if ((c.hooks & HookMask.LateUpdate) != 0) _lateUpdates.Add(c);
        if ((c.hooks & HookMask.FixedUpdate) != 0) _fixedUpdates.Add(c);
    }

    private void Unregister(Component c)
    {
        _updates.Remove(c); _lateUpdates.Remove(c); _fixedUpdates.Remove(c);
    }

    // ---------------------------------------------------------------- destroy

    public void Destroy(GameObject obj, float delaySeconds = 0)
    {
        if (obj.IsDestroyed) return;
        // With Time.Now at 10 and a delay of 2 the object goes at 12. The request flag stays
        // unset, so a plain Destroy can still take the object earlier; the delayed entry then
        // finds it destroyed and does nothing.
        if (delaySeconds > 0) { _delayedDestroy.Add((obj, Time.Now + delaySeconds)); return; }
        if (obj.destroyRequested) return;
        // The flag keeps the object from being queued twice. It goes on running until
        // ProcessDestroys, which for a call made between frames is at the end of the next Step.
        obj.destroyRequested = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.destroyRequested) return;
        // From now on Sync treats the component as not enabled, even if something sets Enabled
        // again before the queue is processed.
        c.destroyRequested = true;
        _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once, running the disable and destroy hooks now.</summary>
    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // The subtree is listed up front because the hooks below may change the hierarchy. The
        // passes are separate so that OnDisable is handled across the whole subtree before the
        // first OnDestroy.
        var subtree = new List<GameObject>();
        Collect(obj, subtree);
        foreach (var o in subtree)
            foreach (var c in o.components.ToArray())
            {
                c.destroyRequested = true;
                Sync(c);
            }
        foreach (var o in subtree)
            foreach (var c in o.components.ToArray())
            {
                // A component that was never awake has set nothing up, so it gets no OnDestroy.
                if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
                c.IsDestroyed = true;
                Routines.StopAll(c);
            }
        // Objects are marked only after the hooks, so OnDestroy still sees its object as not
        // destroyed. Only the top object is detached, and listeners are told last.
        foreach (var o in subtree) o.IsDestroyed = true;
        obj.Transform.DetachForDestroy();
        foreach (var o in subtree) ObjectDestroyed?.Invoke(o);
    }

    private void DestroyComponentNow(Component c)
    {
        // The component may have gone with its object while it waited in the queue.
        if (c.IsDestroyed) return;
        c.destroyRequested = true;
        Sync(c);
        if (c.awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        Routines.StopAll(c);
        c.GameObject.components.Remove(c);
    }

    private static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.Transform.Children) Collect(child.GameObject, into);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            // Runs backwards so that RemoveAt does not shift entries not yet visited. The small
            // tolerance absorbs rounding: summed frame times can land a hair below the due moment,
            // which would cost one more frame.
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
                if (Time.Now >= _delayedDestroy[i].At - 1e-7)
                {
                    var o = _delayedDestroy[i].Obj;
                    _delayedDestroy.RemoveAt(i);
                    // Only queues the object; the loop below destroys it in this same pass.
                    Destroy(o);
                }
        }
        // OnDestroy may destroy more; keep going until nothing is left.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                // Copied and cleared before the hooks run, so requests they make land in the empty
                // queue and are taken by the next round. Components go before objects in each
                // round.
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) DestroyImmediate(o);
            }
        }
    }

    // ---------------------------------------------------------------- roots and finding

    internal void AddRoot(GameObject obj)
    {
        // Keeps a scene that is already set; only an object without one joins the active scene.
        obj.sceneOfRoot ??= Scenes.ActiveScene;
        _roots.Add(obj);
    }

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(GameObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(GameObject obj, int index)
    {
        _roots.Remove(obj);
        // The index counts the list after the removal: with A, B, C, moving A to 2 gives B, C, A.
        // Anything larger also means last, and a negative index means first.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>An active object by name (depth first over the roots), or by a path from a root ("Canvas/Panel").</summary>
    public GameObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = nameOrPath[..slash];
            // For "Canvas/Panel/Ok" the root name is "Canvas" and "Panel/Ok" is looked up below
            // it. Roots may share a name, so a miss in one goes on to the next.
            foreach (var r in _roots)
            {
                if (r.Name != rootName || !r.ActiveSelf || r.IsDestroyed) continue;
                var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                // The check covers the whole chain, so a match under an inactive parent is
                // refused.
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var r in _roots)
        {
            var found = FindActive(r, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also looks into inactive objects.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            // The name is not split at slashes here. A root is searched to its full depth before
            // the next root is looked at.
            var t = r.Transform.FindDeep(name);
            if (t is not null) return t.GameObject;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject o, string name)
    {
        // An inactive object ends the search of its branch, so ActiveSelf is enough: the parents
        // have already passed the same test.
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindActive(c.GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(includeInactive: false)) if (o.Tag == tag) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects(includeInactive: false)) if (o.Tag == tag) list.Add(o);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Walks the scene and the component lists without copying them, unlike AllComponents;
        // nothing in the loop changes them.
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Every live object, depth first in root and sibling order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<GameObject>();
        // Pushed in reverse so that the first comes off the stack first: roots A (children A1, A2)
        // and B come out as A, A1, A2, B.
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) continue;
            yield return o;
            // Read only after the caller is done with the object, so changes it made to these
            // children are seen by the walk. Skipping an object above skips its subtree too.
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
    }

    private IEnumerable<Component> AllComponents(bool includeInactive)
    {
        // The objects are copied up front, because callers run hooks that may change the scene.
        // The destroyed check happens as each component is reached, so one destroyed by an earlier
        // hook is left out.
        foreach (var o in AllObjects(includeInactive).ToList())
            foreach (var c in o.components.ToArray())
                if (!c.IsDestroyed && (includeInactive || c.enabledState)) yield return c;
    }

    // ---------------------------------------------------------------- templates shortcut

    public GameObject Instantiate(string templateName, Transform? parent = null) => Templates.Instantiate(templateName, parent);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Clears the reference of the calling thread only. Both tests keep another engine that has
        // since become current in its place.
        if (t_current == this) t_current = null;
        if (s_fallback == this) s_fallback = null;
    }
}

/// <summary>A list that keeps order and tolerates removal while it is being walked.</summary>
internal sealed class SlotList
{
    private Component?[] _items = new Component?[64];
    /// <summary>
    /// _count is the used length, gaps included; _holes is how many of those slots are null.
    /// </summary>
    private int _count, _holes;

    public int Count => _count;
    public Component? this[int i] => _items[i];

    public int Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = c;
        // The returned slot holds only until the next Compact, which may move the item.
        return _count++;
    }

    public void Remove(Component c)
    {
        // Finds the component by reference in linear time and leaves a gap, so a walk in progress
        // keeps its indexes. A component not in the list changes nothing, which lets Unregister
        // try the three lists blindly.
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items[i], c)) { _items[i] = null; _holes++; return; }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        // Slides items down in order: A, null, C becomes A, C with w at 2. The slots left at the
        // end are cleared so they do not keep removed components alive.
        for (int i = 0; i < _count; i++) if (_items[i] is not null) _items[w++] = _items[i];
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
