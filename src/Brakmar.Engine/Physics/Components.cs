using System.Numerics;

namespace Brakmar.Engine;

[Flags]
public enum FreezeConstraints
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A shape for physics. Without a <see cref="Rigidbody"/> on its object it is static geometry. A trigger does not
/// push anything; bodies entering or leaving it call OnTriggerEnter / OnTriggerExit on both objects' components.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; Engine.Physics.MarkDirty(this); } }
    public Vector3 Center { get; set; }
    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    protected internal override void OnEnable() => Engine.Physics.Add(this);
    protected internal override void OnDisable() => Engine.Physics.Remove(this);
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A box of <see cref="Size"/> (scaled by the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>Triangles (scaled by the object's scale). Meant for static geometry and triggers.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Makes its object move under physics: mass, gravity, drag, forces, and frozen axes.</summary>
public sealed class Rigidbody : Component
{
    private FreezeConstraints _constraints;
    private float _mass = 1f;
    internal Vector3 pendingVelocityChange;
    internal bool velocitySet;
    internal Vector3 setVelocity, setAngular;
    internal bool angularSet;

    public float Mass { get => _mass; set { _mass = MathF.Max(1e-4f, value); Engine.Physics.MarkDirty(this); } }
    public bool UseGravity { get; set; } = true;
    /// <summary>Linear drag: velocity shrinks by 1 / (1 + drag × dt) each step.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Moved only by code; pushes dynamic bodies.</summary>
    public bool IsKinematic { get; set; }
    public FreezeConstraints Constraints { get => _constraints; set { _constraints = value; } }

    public Vector3 Velocity
    {
        get => Engine.Physics.VelocityOf(this);
        set { setVelocity = value; velocitySet = true; Engine.Physics.ApplyVelocityNow(this); }
    }

    public Vector3 AngularVelocity
    {
        get => Engine.Physics.AngularVelocityOf(this);
        set { setAngular = value; angularSet = true; Engine.Physics.ApplyVelocityNow(this); }
    }

    /// <summary>Adds a force for the next physics step (Force, Acceleration) or a velocity change at once (Impulse, VelocityChange).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float dt = Engine.Time.FixedDeltaTime;
        pendingVelocityChange += mode switch
        {
            ForceMode.Force => force * dt / _mass,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
    }

    /// <summary>Adds a force along the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    public void Sleep() { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }

    protected internal override void OnEnable() => Engine.Physics.Add(this);
    protected internal override void OnDisable() => Engine.Physics.Remove(this);
}
