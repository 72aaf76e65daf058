/*
 * Runs component life-cycle callbacks through overridable hooks, so that an exception in one is
 * logged instead of reaching the engine, unless the actor type opts out. The engine overrides such
 * as Awake, Start and OnDestroy hand the matching hook to Guarded, which skips it while IsAlive is
 * false. Singletons build on that: their SetupActor either claims the instance slot kept for the
 * engine or clears IsAlive, which silences the later hooks of a duplicate. The static helpers at
 * the end supply the waits, object paths and persistence that these classes use.
 */
using System.Collections;
using System.Text;
using Brakmar.Engine;
using TandemoLib.IOC;

namespace Kestrix.SDK.Core;

/// <summary>Marker interfaces a concrete actor type implements to change how its base behaves.</summary>
public static class ActorFlag
{
    /// <summary>Life-cycle hooks are called directly, without the exception guard.</summary>
    public interface IActorUnSafe { }

    /// <summary>Reserved: the actor's transform is tracked (no behaviour in this build).</summary>
    public interface IActorTrackTransform { }

    /// <summary>The actor's root object is kept across scene loads.</summary>
    public interface IActorPersistent { }
}

public static class ActorSingletonFlag
{
    /// <summary>A missing instance is created on demand.</summary>
    public interface ICanSpawn { }

    public sealed class Default { }

    public sealed class CanSpawn : ICanSpawn { }
}

/// <summary>A component that draws the object; the actor's visibility hooks follow it.</summary>
public interface IActorRenderer { }

/// <summary>
/// A component base whose life-cycle hooks are guarded: an exception in a hook is reported at Fatal level
/// through the kit logger's "Behaviour" category and goes no further.
/// </summary>
public abstract class ActorBase<T> : Component where T : ActorBase<T>
{
    /// <summary>
    /// Statics of a generic class exist once per closed type, so these flags are worked out once
    /// for each T. They test T itself: a marker added only on a class derived from T is not seen.
    /// </summary>
    static readonly bool isUnSafe = typeof(ActorFlag.IActorUnSafe).IsAssignableFrom(typeof(T));
    static readonly bool shouldTrackTransform = typeof(ActorFlag.IActorTrackTransform).IsAssignableFrom(typeof(T));
    static readonly bool isPersistent = typeof(ActorFlag.IActorPersistent).IsAssignableFrom(typeof(T));

    /// <summary>
    /// Keys for the handler table, compared by reference. They only need to be distinct objects.
    /// </summary>
    public static readonly object onAwakeEventStore = new();
    public static readonly object onStartEventStore = new();
    public static readonly object onDieEventStore = new();

    /// <summary>
    /// Holds one combined delegate per event key. A key nobody subscribed to has no entry, and one
    /// whose last handler was removed holds null; Raise accepts both.
    /// </summary>
    readonly Dictionary<object, EventHandler?> eventHandlers = new();
    IActorRenderer? _renderer;
    /// <summary>
    /// Kept apart from _renderer so that a failed lookup is remembered too. A renderer added after
    /// the first read of rendererComponent is therefore not picked up.
    /// </summary>
    bool _rendererLooked;

    protected static bool TracksTransform => shouldTrackTransform;
    protected static bool IsPersistentType => isPersistent;

    public bool IsAlive { get; protected set; }

    public IActorRenderer? rendererComponent
    {
        get
        {
            if (!_rendererLooked)
            {
                _renderer = GetComponent<IActorRenderer>();
                _rendererLooked = true;
            }
            return _renderer;
        }
    }

    public event EventHandler? OnAwakeEvent { add => AddHandler(onAwakeEventStore, value); remove => RemoveHandler(onAwakeEventStore, value); }
    public event EventHandler? OnStartEvent { add => AddHandler(onStartEventStore, value); remove => RemoveHandler(onStartEventStore, value); }
    public event EventHandler? OnDieEvent { add => AddHandler(onDieEventStore, value); remove => RemoveHandler(onDieEventStore, value); }

    /// <summary>
    /// A missing key yields null, and Delegate.Combine(null, h) is simply h, so the first
    /// subscriber needs no special case.
    /// </summary>
    void AddHandler(object key, EventHandler? h) => eventHandlers[key] = (EventHandler?)Delegate.Combine(eventHandlers.GetValueOrDefault(key), h);
    void RemoveHandler(object key, EventHandler? h) => eventHandlers[key] = (EventHandler?)Delegate.Remove(eventHandlers.GetValueOrDefault(key), h);
    void Raise(object key) => eventHandlers.GetValueOrDefault(key)?.Invoke(this, EventArgs.Empty);

    public virtual bool IsActive() => GameObject.ActiveInHierarchy && Enabled;
    public virtual bool IsDestroyedActor() => IsDestroyed || GameObject.IsDestroyed;

    /// <summary>
    /// The event is raised by the base hook, so an override that does not call base.OnAwake also
    /// stops OnAwakeEvent. The same holds for OnStart and OnDie.
    /// </summary>
    public virtual void OnAwake() => Raise(onAwakeEventStore);
    public virtual void OnStart() => Raise(onStartEventStore);
    public virtual void OnDie() => Raise(onDieEventStore);

    public virtual void SetupActor()
    {
        if (isPersistent) GameObject.MakePersistent();
        // Injection is skipped when there is no current engine or no container. An actor can then
        // still be set up, but its injection points stay unresolved here.
        if (Brakmar.Engine.Engine.Current is not null && ActiveContainer.HasContainers)
            ActiveContainer.ResolveInjectionPoints(this);
    }

    public virtual void OnPauseChanged(bool bPaused) { }
    public virtual void OnFocusChanged(bool focusStatus) { }
    public virtual void OnApplicationExit() { }
    public virtual void OnActiveChanged(bool bEnable) { }
    public virtual void OnVisibilityChanged(bool visible) { }

    /// <summary>Runs <paramref name="action"/> after <paramref name="time"/> seconds (at once when 0 or less).</summary>
    public new virtual Routine Invoke(Action action, float time) => StartRoutine(InvokeAfter(action, time));

    static IEnumerator InvokeAfter(Action action, float time)
    {
        // With time 0 or less nothing is yielded, so the action runs in the routine's first step.
        // The action is called outside Guarded, so its exceptions are not logged by this class.
        if (time > 0) yield return Waits.Seconds(time);
        action();
    }

    protected override void Awake()
    {
        // Has to come first, because Guarded returns at once while IsAlive is false and SetupActor
        // would never run.
        IsAlive = true;
        Guarded(SetupActor, nameof(SetupActor));
        // SetupActor may have cleared IsAlive, as a duplicate singleton does, and then OnAwake
        // must not run. If SetupActor threw and was logged, IsAlive is still true and OnAwake
        // runs.
        if (IsAlive) Guarded(OnAwake, nameof(OnAwake));
    }

    protected override void Start() => Guarded(OnStart, nameof(OnStart));

    protected override void OnDestroy()
    {
        // OnDie goes before IsAlive is cleared, since Guarded would otherwise skip it.
        Guarded(OnDie, nameof(OnDie));
        IsAlive = false;
    }

    protected override void OnApplicationPause(bool paused) => Guarded(OnPauseChanged, paused, nameof(OnPauseChanged));
    protected override void OnApplicationFocus(bool focused) => Guarded(OnFocusChanged, focused, nameof(OnFocusChanged));
    protected override void OnApplicationQuit() => Guarded(OnApplicationExit, nameof(OnApplicationExit));
    protected override void OnEnable() => Guarded(OnActiveChanged, true, nameof(OnActiveChanged));
    protected override void OnDisable() => Guarded(OnActiveChanged, false, nameof(OnActiveChanged));

    /// <summary>Called by the renderer when the object becomes visible or invisible.</summary>
    public void NotifyVisibility(bool visible) => Guarded(OnVisibilityChanged, visible, nameof(OnVisibilityChanged));

    /// <summary>
    /// Calls a hook only while the actor is alive. The method name is passed in because the
    /// delegate is called indirectly and the log line should name the hook, not this wrapper.
    /// </summary>
    void Guarded(Action hook, string method)
    {
        if (!IsAlive) return;
        if (isUnSafe)
        {
            hook();
            return;
        }
        try
        {
            hook();
        }
        catch (Exception e)
        {
            var scene = GameObject.Scene?.Name ?? "";
            // Fatal returns a writer delegate, and the second pair of parentheses calls it. Scene
            // "Main", object "UI/Panel" and a failing OnStart end the line with
            // "Main->UI/Panel::OnStart".
            EngineLogger.Behaviour.Fatal(e, this)("Unhandled exception in LifeCycle Method: {0}->{1}::{2}", scene, GameObject.GetPath(), method);
        }
    }

    /// <summary>
    /// Same rules as the overload above for hooks that take a flag; its log line leaves out the
    /// scene name.
    /// </summary>
    void Guarded(Action<bool> hook, bool value, string method)
    {
        if (!IsAlive) return;
        if (isUnSafe)
        {
            hook(value);
            return;
        }
        try
        {
            hook(value);
        }
        catch (Exception e)
        {
            EngineLogger.Behaviour.Fatal(e, this)("Unhandled exception in LifeCycle Method: {0}::{1}", GameObject.GetPath(), method);
        }
    }
}

public abstract class Actor<T> : ActorBase<T> where T : Actor<T> { }

/// <summary>
/// Inherits the marker for T, so isPersistent is true for each actor type built on this class and
/// SetupActor asks for its object to be kept.
/// </summary>
public abstract class PersistentActor<T> : ActorBase<T>, ActorFlag.IActorPersistent where T : PersistentActor<T> { }

public class DefaultActor : ActorBase<DefaultActor> { }

/// <summary>A process-wide actor; with a spawning flag type a missing instance is created on demand.</summary>
public abstract class ActorSingleton<T, TFlag> : PersistentActor<T> where T : ActorSingleton<T, TFlag>, new()
{
    static readonly bool canSpawn = typeof(ActorSingletonFlag.ICanSpawn).IsAssignableFrom(typeof(TFlag));
    static readonly Brakmar.Game.PerEngine<T> Instances = new();

    /// <summary>
    /// Returns the stored instance while it is not destroyed; otherwise it empties the slot and
    /// looks for a replacement. A spawning type gets a new object named after the type, without a
    /// scene search, while other types take what FindObjectOfType finds. The result is null when
    /// there is no engine or nothing is found, so callers of non-spawning types must check it.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var engine = Brakmar.Engine.Engine.Current;
            var instance = Instances.Get(engine);
            if (instance is null || instance.IsDestroyed)
            {
                instance = null;
                if (engine is null) return null;
                Instances.Set(engine, null);
                T? found = canSpawn
                    ? new GameObject(engine, typeof(T).FullName ?? typeof(T).Name).GetOrAddComponent<T>()
                    : engine.FindObjectOfType<T>();
                if (found is not null)
                {
                    instance = found;
                    Instances.Set(engine, found);
                    found.GameObject.MakePersistent();
                }
            }
            return instance;
        }
    }

    /// <summary>
    /// The slot may be taken when it is empty, holds a destroyed instance or already holds this
    /// one. Any other actor is a duplicate: it skips the base setup, so it is neither made
    /// persistent nor injected here, and the cleared IsAlive mutes its hooks. Its object is left in
    /// place. Overrides must call this method to keep the rule.
    /// </summary>
    public override void SetupActor()
    {
        var instance = Instances.Get(Engine);
        bool stale = instance is null || instance.IsDestroyed;
        if (this is T self && (stale || ReferenceEquals(instance, self)))
        {
            Instances.Set(Engine, self);
            base.SetupActor();
        }
        else
        {
            IsAlive = false;
        }
    }
}

public abstract class DefaultActorSingleton<T> : ActorSingleton<T, ActorSingletonFlag.Default> where T : DefaultActorSingleton<T>, new() { }

/// <summary>A host object for routines that belong to no scene object.</summary>
public sealed class CoroutineHost : ActorSingleton<CoroutineHost, ActorSingletonFlag.CanSpawn> { }

/// <summary>The kit's shared wait objects: one per duration, reused by every routine.</summary>
public static class Waits
{
    /// <summary>
    /// Keyed by the exact float, so 0.1f and 0.10001f get separate entries. Gate guards each
    /// access.
    /// </summary>
    static readonly Dictionary<float, Wait> Cache = new();
    static readonly object Gate = new();

    public static Wait NextFrame => Wait.NextFrame;
    public static Wait EndOfFrame => Wait.EndOfFrame;

    public static Wait Seconds(float seconds)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(seconds, out var wait))
            {
                wait = Wait.Seconds(seconds);
                // Caps the cache so that computed durations cannot grow it without limit. Once 512
                // are stored, a new duration gets a fresh object on each call, while stored ones
                // are still reused.
                if (Cache.Count < 512) Cache[seconds] = wait;
            }
            return wait;
        }
    }
}

public static class ObjectExtensions
{
    /// <summary>
    /// One builder per thread, so GetPath needs no lock. It is created on first use because an
    /// initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] static StringBuilder? _pooled;

    /// <summary>Names from the root object down to this one, separated by "/".</summary>
    public static string GetPath(this GameObject obj)
    {
        var sb = _pooled ??= new StringBuilder(128);
        sb.Clear();
        Append(sb, obj.Transform);
        var path = sb.ToString();
        sb.Clear();
        return path;
    }

    static void Append(StringBuilder sb, Transform t)
    {
        // Recursing before appending puts the root's name first, as in "Table/Reel/Symbol". The
        // reference check stops at a transform that is its own parent, which would otherwise
        // recurse without end.
        if (t.Parent is { } parent && !ReferenceEquals(parent, t))
        {
            Append(sb, parent);
            sb.Append('/');
        }
        sb.Append(t.GameObject.Name);
    }

    /// <summary>
    /// A transform that is its own parent counts as a root, the same rule Append uses to stop.
    /// </summary>
    public static bool IsRoot(this GameObject obj) =>
        obj.Transform.Parent is null || ReferenceEquals(obj.Transform.Parent, obj.Transform);

    /// <summary>Keeps a root object alive across scene loads; objects with a parent are left as they are.</summary>
    public static void MakePersistent(this GameObject obj)
    {
        if (obj.IsRoot()) obj.KeepAcrossScenes();
    }

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.GameObject.GetOrAddComponent<T>();
}
