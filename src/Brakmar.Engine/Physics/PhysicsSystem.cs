using System.Numerics;
using Brakmar.Engine.Physics.Jitter;

namespace Brakmar.Engine;

/// <summary>
/// Fixed-step rigid-body physics. Each frame it runs as many steps of <see cref="TimeState.FixedDeltaTime"/>
/// as the frame's time allows (at most <see cref="MaxStepsPerFrame"/>); each step calls FixedUpdate, applies
/// forces and drag, steps the simulation, writes the poses back and then raises trigger and collision callbacks,
/// all on the main thread. Deterministic: the same inputs give the same motion.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem
{
    private readonly Engine _engine;
    private JitterBackend? _backend;
    private readonly HashSet<GameObject> _dirty = new();
    private readonly HashSet<Collider> _colliders = new();
    private readonly HashSet<Rigidbody> _bodies = new();
    private double _accumulator;

    internal PhysicsSystem(Engine engine) => _engine = engine;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public int MaxStepsPerFrame { get; set; } = 5;
    public long StepCount { get; private set; }
    public bool HasWorld => _backend is not null;

    internal JitterBackend Backend => _backend ??= new JitterBackend(_engine);

    internal void Add(Collider c) { _colliders.Add(c); MarkDirty(c); }
    internal void Remove(Collider c) { _colliders.Remove(c); MarkDirty(c); }
    internal void Add(Rigidbody r) { _bodies.Add(r); MarkDirty(r); }
    internal void Remove(Rigidbody r) { _bodies.Remove(r); MarkDirty(r); }

    internal void MarkDirty(Component c)
    {
        if (c.GameObject is null) return;
        _dirty.Add(c.GameObject);
        // the owner of a collider may be an object above it
        var rb = c.GetComponentInParent<Rigidbody>();
        if (rb is not null) _dirty.Add(rb.GameObject);
    }

    internal Vector3 VelocityOf(Rigidbody rb) => _backend?.VelocityOf(rb) ?? (rb.velocitySet ? rb.setVelocity : Vector3.Zero);
    internal Vector3 AngularVelocityOf(Rigidbody rb) => _backend?.AngularVelocityOf(rb) ?? (rb.angularSet ? rb.setAngular : Vector3.Zero);
    internal void ApplyVelocityNow(Rigidbody rb) => _backend?.ApplySetVelocities(rb);

    public void Run(Engine engine)
    {
        if (_colliders.Count == 0 && _bodies.Count == 0 && _backend is null) return;
        float fixedDt = engine.Time.FixedDeltaTime;
        _accumulator += engine.Time.DeltaTime;
        int steps = 0;
        // A faster clock brings more steps per frame; the cap grows with it so the game keeps its time.
        int cap = MaxStepsPerFrame * (int)Math.Ceiling(engine.ClockSpeed);
        while (_accumulator >= fixedDt - 1e-6 && steps < cap)
        {
            Step(fixedDt);
            _accumulator -= fixedDt;
            steps++;
        }
        if (steps == cap && _accumulator > fixedDt) _accumulator = 0; // too slow: drop time rather than spiral
    }

    /// <summary>One fixed step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var backend = Backend;
        if (_dirty.Count > 0)
        {
            foreach (var o in _dirty.ToArray()) backend.Rebuild(o, _colliders, _bodies);
            _dirty.Clear();
        }
        backend.PushPoses(dt);
        _engine.RunFixedUpdate();
        if (_dirty.Count > 0)
        {
            foreach (var o in _dirty.ToArray()) backend.Rebuild(o, _colliders, _bodies);
            _dirty.Clear();
        }
        backend.Step(dt, Gravity);
        StepCount++;
        backend.PullPoses();
        backend.DispatchContacts();
    }

    /// <summary>The first collider hit by a ray, with the hit point and distance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return _backend is not null && _backend.Raycast(origin, direction, maxDistance, out hit);
    }
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
