using System.Collections;

namespace Brakmar.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Override the hooks you need; the engine calls them in this
/// order: Awake (once, when the object is first active), OnEnable, Start (before the first Update), Update,
/// LateUpdate, FixedUpdate (each physics step), OnDisable, OnDestroy (at the end of the frame of the destroy).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public string Name => GameObject.Name;

    // life-cycle state kept by the engine
    internal bool awoken, started, enabledState, destroyRequested, queuedForStart, deferredSync;
    internal HookMask hooks;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled components get no Update; their routines keep running (they stop when the object deactivates).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.Sync(this);
        }
    }

    public bool IsActiveAndEnabled => enabledState;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Another collider entered a trigger on this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>Two solid colliders touched (this one and <paramref name="other"/>).</summary>
    protected internal virtual void OnCollisionEnter(Collider other) { }
    protected internal virtual void OnCollisionExit(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a routine owned by this component; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) { if (routine is not null && routine.Owner == this) routine.Stop(); }
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of game time (at once when 0 or less).</summary>
    public Routine Invoke(Action action, float delaySeconds) => Engine.Routines.Start(this, InvokeAfter(action, delaySeconds), isInvocation: true);

    /// <summary>Runs <paramref name="action"/> after a delay and then every <paramref name="intervalSeconds"/>.</summary>
    public Routine InvokeRepeating(Action action, float delaySeconds, float intervalSeconds)
    {
        if (intervalSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "Repeat interval must be positive.");
        return Engine.Routines.Start(this, InvokeEvery(action, delaySeconds, intervalSeconds), isInvocation: true);
    }

    /// <summary>Cancels every pending Invoke and InvokeRepeating of this component.</summary>
    public void CancelInvokes() => Engine.Routines.StopAll(this, invocationsOnly: true);

    public bool IsInvoking => Engine.Routines.HasInvocations(this);

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        action();
    }

    private static IEnumerator InvokeEvery(Action action, float delay, float interval)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        var wait = Wait.Seconds(interval);
        while (true)
        {
            action();
            yield return wait;
        }
    }

    public override string ToString() => $"{GetType().Name}({GameObject?.Name})";
}

[Flags]
internal enum HookMask { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }
