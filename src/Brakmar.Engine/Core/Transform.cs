/*
 * Keeps a tree of local poses and works out world values on demand by walking up the parents, so a
 * moved parent shows in its descendants at once with nothing to invalidate. World setters go the
 * other way and store a local value through the parent's inverse. A null Parent means the object
 * sits in the engine's root list instead of a parent's child list. SetParent moves the object
 * between those lists, restores the world pose if asked, and then reports any change of activation
 * to the engine.
 */
using System.Numerics;

namespace Brakmar.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, with ordered children.
/// UI elements also use <see cref="Size"/> and <see cref="Pivot"/> (canvas units, y up, origin at the parent's pivot).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    /// <summary>
    /// Kept beside the quaternion so angles read back as they were written: 370 stays 370 instead
    /// of being recomputed from the rotation. Both rotation setters must update the two fields
    /// together.
    /// </summary>
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public string Name => GameObject.Name;
    public Transform? Parent { get; private set; }
    public Transform Root => Parent is null ? this : Parent.Root;
    public int ChildCount => _children.Count;
    /// <summary>
    /// This is the live list, so re-parenting a child inside a foreach over it makes the enumerator
    /// throw; loop over a copy instead.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;

    /// <summary>Width and height in canvas units (UI elements); 100 × 100 by default.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Point of the rectangle that sits at the position, (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set { _localEuler = value; _localRotation = MathUtil.FromEuler(value); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalised because the matrix built from a quaternion is a pure rotation only at unit
        // length.
        set { _localRotation = Quaternion.Normalize(value); _localEuler = MathUtil.ToEuler(_localRotation); }
    }

    /// <summary>
    /// System.Numerics multiplies row vectors, so the leftmost factor acts first. With scale 2 and
    /// position (5, 0, 0), the local point (1, 0, 0) becomes (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    /// <summary>
    /// A scale of zero on an axis leaves the matrix without an inverse; identity is then used, and
    /// world points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        // Under an unrotated parent at x = 10 with scale 2, setting world x to 14 stores (14 - 10)
        // / 2 = 2.
        set => _localPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, so the parent stands on the left here,
        // opposite to the matrix order in LocalToWorld.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>Product of the scales up the hierarchy (ignores rotation shear).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>
    /// The axes come from the rotation alone, so scale does not change their length.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>
    /// Adds to the local position, so the delta runs along the parent's axes, not along this
    /// object's own.
    /// </summary>
    public void Translate(Vector3 delta) => _localPosition += delta;

    // Shortcuts to the object's components, since controllers walk transforms by child index.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void SetActive(bool active) => GameObject.SetActive(active);

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison covers both ends.
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {_children.Count} children; child {index} does not exist.");
        return _children[index];
    }

    /// <summary>A descendant by name or by a path of names separated by '/' ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children only, and the first match is final: if two
        // siblings are called "Panel" and just the second holds "Button", "Panel/Button" gives
        // null.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.GameObject.IsDestroyed && part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>First descendant with that name, searched depth first.</summary>
    public Transform? FindDeep(string name)
    {
        // A match deep under an early child wins over a direct child further down the list. A
        // destroyed child hides its whole subtree.
        foreach (var c in _children)
        {
            if (c.GameObject.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse parenting an object to itself.
        for (var t = this; t is not null; t = t.Parent) if (t == other) return true;
        return false;
    }

    public int SiblingIndex
    {
        get => Parent is null ? GameObject.Engine.RootIndexOf(GameObject) : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null) { GameObject.Engine.SetRootIndex(GameObject, value); return; }
            var list = Parent._children;
            // The index counts positions after removal: with A, B, C, giving A index 1 yields B,
            // A, C. Clamping lets int.MaxValue mean last.
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves under a new parent. With <paramref name="keepWorld"/> the world position, rotation and scale stay put.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        // Asking for the current parent changes nothing, sibling order included.
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        if (parent is not null && parent.GameObject.Engine != GameObject.Engine)
            throw new InvalidOperationException("Parent belongs to another engine.");

        Vector3 worldPos = default, worldScale = default; Quaternion worldRot = default;
        // Must be read before the links change, because these getters walk up the old parent.
        if (keepWorld) { worldPos = Position; worldRot = Rotation; worldScale = LossyScale; }
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent is null) GameObject.Engine.RemoveRoot(GameObject);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) GameObject.Engine.AddRoot(GameObject);
        else parent._children.Add(this);

        if (keepWorld)
        {
            // These setters now convert through the new parent. A world scale of 2 under a parent
            // scale of 4 is stored as 0.5.
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Moving under an inactive parent, or out of one, changes activity without a SetActive
        // call, so the engine is told here, once the links are complete.
        if (wasActive != GameObject.ActiveInHierarchy) GameObject.Engine.OnActivationChanged(GameObject);
    }

    /// <summary>
    /// A parent scale of zero keeps the world scale as it is rather than producing infinity.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Unlinks this transform alone and leaves its own children attached.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent is null) GameObject.Engine.RemoveRoot(GameObject);
        else Parent._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => $"Transform({Name})";
}
