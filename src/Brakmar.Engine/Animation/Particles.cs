using System.Numerics;

namespace Brakmar.Engine;

/// <summary>
/// A simple emitter for dust and coin bursts: particles leave the object's position in a cone around
/// <see cref="Direction"/>, fall with <see cref="Gravity"/>, and fade and scale over their life. Drawn as world
/// sprites at <see cref="SortingOrder"/>. Deterministic for a given <see cref="Seed"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Rotation, Spin;
    }

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitAccumulator, _playTime;
    private Random _random = new(1);
    private int _seed = 1;

    public Sprite? Sprite { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Size in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.3f;
    public float EndSize { get; set; } = 0.3f;
    public float LifetimeMin { get; set; } = 0.5f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 3f;
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    /// <summary>Half-angle of the cone, degrees, in the XY plane.</summary>
    public float Spread { get; set; } = 30f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public float SpinMax { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; }
    /// <summary>Seconds of emission; the emitter stops after it unless it loops.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public int MaxParticles { get; set; } = 200;
    public int SortingOrder { get; set; }

    public int Seed
    {
        get => _seed;
        set { _seed = value; _random = new Random(value); }
    }

    public bool IsEmitting { get; private set; }
    /// <summary>Emitting, or particles still in flight.</summary>
    public bool IsAlive => IsEmitting || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    protected internal override void Awake() { if (PlayOnAwake) Play(); }
    protected internal override void OnEnable() => Engine.Animation.Add(this);
    protected internal override void OnDisable() => Engine.Animation.Remove(this);

    public void Play() { IsEmitting = true; _playTime = 0; _emitAccumulator = 0; }

    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Releases <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        float angle = ((float)_random.NextDouble() * 2f - 1f) * Spread * MathUtil.Deg2Rad;
        var dir = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        dir = Vector3.Transform(dir, Transform.Rotation);
        float speed = MathUtil.Lerp(SpeedMin, SpeedMax, (float)_random.NextDouble());
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * speed,
            Life = MathF.Max(0.01f, MathUtil.Lerp(LifetimeMin, LifetimeMax, (float)_random.NextDouble())),
            Spin = ((float)_random.NextDouble() * 2f - 1f) * SpinMax,
        };
    }

    internal void Simulate(float dt)
    {
        if (IsEmitting)
        {
            _playTime += dt;
            _emitAccumulator += EmissionRate * dt;
            while (_emitAccumulator >= 1f && _count < MaxParticles) { Spawn(); _emitAccumulator -= 1f; }
            if (_count >= MaxParticles) _emitAccumulator = 0;
            if (!Loop && _playTime >= Duration) IsEmitting = false;
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[w++] = p;
        }
        _count = w;
    }

    internal (Color Color, float Size) Look(in Particle p)
    {
        float t = p.Age / p.Life;
        return (Color.Lerp(StartColor, EndColor, t), MathUtil.Lerp(StartSize, EndSize, t));
    }
}
