/*
 * Mirrors colliders and rigidbodies into a physics world and carries poses, velocities and
 * contacts between the two. Rebuild replaces an object's body after a change. Around each step,
 * PushPoses must come first to hand transforms to the bodies, then Step, then PullPoses to write
 * results back and record the poses that the next PushPoses compares with. DispatchContacts turns
 * what Step collected into component hooks. The shape-to-collider map ties it together: the
 * trigger filter, contact events and raycasts all use it to get from a shape to its collider.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brakmar.Engine.Physics.Jitter;

/// <summary>
/// The only place that knows Jitter2. One Jitter body per owner object: the object with a Rigidbody (with the
/// colliders on it and below it), or each object whose colliders have no Rigidbody above them (static geometry).
/// Triggers are built from a narrow-phase filter that records overlaps instead of letting them collide; the
/// overlap sets of consecutive steps are compared to raise enter and exit.
/// </summary>
internal sealed class JitterBackend
{
    private sealed class Entry
    {
        public required RigidBody Body;
        public required GameObject Owner;
        public Rigidbody? Rb;
        /// <summary>
        /// Pose at the last synchronisation. PushPoses takes a difference from it as movement made
        /// by code.
        /// </summary>
        public Vector3 LastPosition;
        public Quaternion LastRotation;
    }

    private readonly Engine _engine;
    private readonly World _world;
    private readonly Dictionary<GameObject, Entry> _entries = new();
    private readonly Dictionary<Rigidbody, Entry> _byRigidbody = new();
    private readonly Dictionary<Shape, Collider> _shapeOwner = new();
    /// <summary>
    /// A collider may own several shapes, since a static mesh gets one per triangle.
    /// </summary>
    private readonly Dictionary<Collider, List<RigidBodyShape>> _shapesOf = new();
    private HashSet<(Collider A, Collider B)> _overlaps = new(), _previousOverlaps = new();
    private readonly HashSet<(Collider A, Collider B)> _touching = new(), _previousTouching = new();
    /// <summary>
    /// Contact events arrive while the world is stepping; queuing them lets component hooks run
    /// later, from DispatchContacts.
    /// </summary>
    private readonly List<(Collider A, Collider B, bool Enter, bool Trigger)> _events = new();

    public JitterBackend(Engine engine)
    {
        _engine = engine;
        // Resting bodies do not go to sleep, so their pairs keep reaching the filter that refills
        // the overlap set on each step.
        _world = new World { AllowDeactivation = false };
        // Reads the world's own filter before replacing it, so that pairs without a trigger still
        // go through it.
        _world.NarrowPhaseFilter = new TriggerFilter(this, _world.NarrowPhaseFilter);
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    private static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    private sealed class TriggerFilter(JitterBackend owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            owner._shapeOwner.TryGetValue(a, out var ca);
            owner._shapeOwner.TryGetValue(b, out var cb);
            if (ca is not null && cb is not null && (ca.IsTrigger || cb.IsTrigger))
            {
                // speculative contacts report a gap as negative penetration: only real overlaps count
                if (penetration >= 0f) owner._overlaps.Add(Order(ca, cb));
                // Returning false drops the contact, so the pair is recorded but never pushed
                // apart.
                return false;
            }
            return inner?.Filter(a, b, ref pA, ref pB, ref normal, ref penetration) ?? true;
        }
    }

    /// <summary>
    /// Sorts a pair by hash code so both orders give one key: with hashes 7 for A and 3 for B, (A,
    /// B) and (B, A) both become (B, A).
    /// </summary>
    private static (Collider, Collider) Order(Collider a, Collider b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    /// <summary>Builds (or removes) the body of an object after its colliders or rigidbody changed.</summary>
    public void Rebuild(GameObject obj, HashSet<Collider> colliders, HashSet<Rigidbody> bodies)
    {
        // Which owner does this object's physics belong to now?
        var rb = obj.IsDestroyed ? null : obj.GetComponent<Rigidbody>();
        // A rigidbody missing from the given set counts as absent, and the object's colliders are
        // then treated as static geometry.
        bool rbLive = rb is not null && bodies.Contains(rb);
        Vector3 keepV = Vector3.Zero, keepW = Vector3.Zero;
        if (_entries.TryGetValue(obj, out var old))
        {
            // Saved before the old body goes, so changing the mass or a collider in mid-flight
            // does not stop the object.
            keepV = V(old.Body.Velocity); keepW = V(old.Body.AngularVelocity);
            RemoveEntry(old);
        }
        if (obj.IsDestroyed) return;

        var mine = new List<Collider>();
        if (rbLive)
        {
            // The AttachedRigidbody test leaves out colliders below that belong to a nested
            // rigidbody.
            foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: false))
                if (colliders.Contains(c) && c.AttachedRigidbody == rb) mine.Add(c);
        }
        else
        {
            // No body is made here. The parent's body picks up these colliders only when Rebuild
            // runs for the parent's object.
            if (obj.GetComponentInParent<Rigidbody>() is { } parentRb && bodies.Contains(parentRb)) return; // parent owns it
            foreach (var c in obj.GetComponents<Collider>()) if (colliders.Contains(c)) mine.Add(c);
        }
        if (mine.Count == 0 && !rbLive) return;

        var body = _world.CreateRigidBody();
        var entry = new Entry { Body = body, Owner = obj, Rb = rbLive ? rb : null };
        // Step applies Drag and AngularDrag itself; damping in the body as well would slow it
        // twice.
        body.Damping = (0f, 0f);
        body.Position = J(obj.Transform.Position);
        body.Orientation = J(obj.Transform.Rotation);
        bool dynamic = rbLive && !rb!.IsKinematic;
        float friction = 0, bounce = 0;
        var shapes = new List<RigidBodyShape>();
        foreach (var c in mine)
        {
            var list = MakeShapes(c, obj.Transform, convexOnly: dynamic);
            _shapesOf[c] = list;
            foreach (var s in list) _shapeOwner[s] = c;
            shapes.AddRange(list);
            // A body has a single friction and a single restitution, so the largest collider value
            // wins: 0.2 and 0.6 give 0.6.
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounciness);
        }
        // Also reached when a collider yields no shapes, such as a MeshCollider without a mesh.
        // The tiny sphere has no entry in _shapeOwner, so raycasts and contact events pass over
        // it.
        if (shapes.Count == 0) shapes.Add(new SphereShape(0.01f)); // a rigidbody without colliders still falls
        body.AddShapes(shapes, dynamic ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        body.Friction = friction;
        body.Restitution = bounce;
        if (rbLive)
        {
            body.MotionType = rb!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // Must follow AddShapes, whose Update mode works the mass out from the shapes and
            // would overwrite this one.
            if (dynamic) body.SetMassInertia(rb.Mass);
            body.AffectedByGravity = rb.UseGravity;
            // A velocity set by code and still waiting beats the one saved from the old body.
            // Clearing the flags below keeps it from being applied again.
            body.Velocity = J(rb.velocitySet ? rb.setVelocity : keepV);
            body.AngularVelocity = J(rb.angularSet ? rb.setAngular : keepW);
            rb.velocitySet = rb.angularSet = false;
            _byRigidbody[rb] = entry;
        }
        else body.MotionType = MotionType.Static;
        // Recording the current pose keeps the next PushPoses from seeing the new body as moved.
        entry.LastPosition = obj.Transform.Position;
        entry.LastRotation = obj.Transform.Rotation;
        // Lets OnContact get from a Jitter body back to its entry.
        body.Tag = entry;
        body.BeginCollide += a => OnContact(a, enter: true);
        body.EndCollide += a => OnContact(a, enter: false);
        _entries[obj] = entry;
    }

    private void RemoveEntry(Entry e)
    {
        // Must come before the overlap clean-up at the end, which recognises removed colliders by
        // their absence from this map.
        foreach (var s in e.Body.Shapes) _shapeOwner.Remove(s);
        // The shapes of one collider all sit on one body, so checking the first is enough.
        foreach (var k in _shapesOf.Where(kv => kv.Value.Count > 0 && e.Body.Shapes.Contains(kv.Value[0])).Select(kv => kv.Key).ToList())
            _shapesOf.Remove(k);
        if (e.Rb is not null) _byRigidbody.Remove(e.Rb);
        _entries.Remove(e.Owner);
        _world.Remove(e.Body);
        // forget overlaps of removed colliders silently, as a destroyed object sends no exit
        _previousOverlaps.RemoveWhere(p => !_shapeOwner.ContainsValue(p.A) || !_shapeOwner.ContainsValue(p.B));
        _previousTouching.RemoveWhere(p => !_shapeOwner.ContainsValue(p.A) || !_shapeOwner.ContainsValue(p.B));
    }

    /// <summary>
    /// A body pose holds position and rotation but no scale, so scale is baked into the shape sizes
    /// and offsets here.
    /// </summary>
    private static List<RigidBodyShape> MakeShapes(Collider c, Transform owner, bool convexOnly)
    {
        // collider frame relative to the owner body (children may carry colliders)
        var rel = c.Transform.LocalToWorld * owner.WorldToLocal;
        var scale = c.Transform.LossyScale;
        var ownerScale = owner.LossyScale;
        var offsetLocal = Vector3.Transform(c.Center * scale, Matrix4x4.CreateFromQuaternion(Quaternion.Identity));
        Matrix4x4.Decompose(rel, out _, out var relRot, out var relPos);
        // With an owner scale of 2 and a child at local x = 3, the relative position is 3 in owner
        // units and becomes 6 in world units.
        relPos = relPos * ownerScale; // owner scale is not part of the body pose
        var center = relPos + Vector3.Transform(offsetLocal, relRot);
        var list = new List<RigidBodyShape>();
        switch (c)
        {
            case SphereCollider s:
                // Absolute values allow mirrored scales: radius 0.5 with scale (1, -3, 2) gives
                // 1.5. The lower limit keeps the sphere from collapsing to nothing.
                list.Add(Place(new SphereShape(MathF.Max(1e-3f, s.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))))), center, relRot));
                break;
            case BoxCollider b:
                var size = b.Size * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
                list.Add(Place(new BoxShape(MathF.Max(1e-3f, size.X), MathF.Max(1e-3f, size.Y), MathF.Max(1e-3f, size.Z)), center, relRot));
                break;
            case MeshCollider m when m.Mesh is not null:
                // Vertices go straight into the body's frame, with scale, rotation and offset
                // applied, so mesh shapes need no call to Place.
                var verts = m.Mesh.Vertices.Select(v => J(Vector3.Transform(v * scale, relRot) + relPos + Vector3.Transform(c.Center * scale, relRot))).ToArray();
                if (convexOnly)
                {
                    // A dynamic body gets the convex hull, so hollows in the mesh are filled for
                    // collisions. Indices are read in threes, and their count must be a multiple
                    // of three.
                    var tris = new List<JTriangle>();
                    for (int i = 0; i < m.Mesh.Indices.Length; i += 3)
                        tris.Add(new JTriangle(verts[m.Mesh.Indices[i]], verts[m.Mesh.Indices[i + 1]], verts[m.Mesh.Indices[i + 2]]));
                    list.Add(new ConvexHullShape(tris));
                }
                else
                {
                    var mesh = new TriangleMesh(verts, m.Mesh.Indices, false);
                    list.AddRange(TriangleShape.CreateAllShapes(mesh));
                }
                break;
        }
        return list;
    }

    private static RigidBodyShape Place(RigidBodyShape s, Vector3 offset, Quaternion rot)
    {
        // Avoids a wrapper for a shape that stays in place. W is the cosine of half the angle and
        // both 1 and -1 mean no turn, hence the absolute value; the limit is a turn of about 0.16
        // degrees.
        bool moved = offset.LengthSquared() > 1e-12f, turned = MathF.Abs(rot.W) < 1f - 1e-6f;
        if (!moved && !turned) return s;
        var m = JMatrix.CreateFromQuaternion(J(rot));
        var o = J(offset);
        return new TransformedShape(s, o, m);
    }

    /// <summary>Moves static and kinematic bodies to their transforms, and dynamic ones that code teleported.</summary>
    public void PushPoses(float dt)
    {
        foreach (var e in _entries.Values)
        {
            var t = e.Owner.Transform;
            var p = t.Position; var r = t.Rotation;
            bool moved = p != e.LastPosition || r != e.LastRotation;
            if (e.Rb is { IsKinematic: true })
            {
                // The body starts from the old position with the velocity that reaches the new one
                // within the step, which lets it push others. Moving 0.1 with dt 0.02 gives 5. dt
                // must not be zero.
                e.Body.Velocity = J((p - e.LastPosition) / dt);
                e.Body.Position = J(e.LastPosition);
            }
            else if (moved)
            {
                // A teleport sets the pose directly and leaves the velocity alone.
                e.Body.Position = J(p);
                e.Body.Orientation = J(r);
            }
            if (e.Rb is { } rb && !rb.IsKinematic)
            {
                // Copied on each push because the setters of UseGravity and Constraints do not ask
                // for a rebuild.
                e.Body.AffectedByGravity = rb.UseGravity;
                e.Body.AllowedMotion = Axes(rb.Constraints);
            }
        }
    }

    private static MotionAxes Axes(FreezeConstraints f)
    {
        // Starts with all axes free and clears the frozen ones: PositionX with RotationZ leaves
        // linear Y and Z and angular X and Y.
        var a = MotionAxes.All;
        if ((f & FreezeConstraints.PositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((f & FreezeConstraints.PositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((f & FreezeConstraints.PositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((f & FreezeConstraints.RotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((f & FreezeConstraints.RotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((f & FreezeConstraints.RotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    public void Step(float dt, Vector3 gravity)
    {
        _world.Gravity = J(gravity);
        foreach (var e in _entries.Values)
        {
            if (e.Rb is not { IsKinematic: false } rb) continue;
            // Set velocities go in before the accumulated change, so setting 5 and then adding a
            // change of 2 gives 7 whether or not the value was still waiting.
            ApplySetVelocities(rb);
            var v = V(e.Body.Velocity) + rb.pendingVelocityChange;
            // Cleared so that a force acts for one step only.
            rb.pendingVelocityChange = Vector3.Zero;
            v = Frozen(v, rb.Constraints, linear: true);
            // A speed of 10 with drag 0.5 and dt 0.02 becomes 10 / 1.01, about 9.9. Gravity is
            // added afterwards, inside the world step.
            if (rb.Drag > 0) v /= 1f + rb.Drag * dt;
            e.Body.Velocity = J(v);
            var w = Frozen(V(e.Body.AngularVelocity), rb.Constraints, linear: false);
            if (rb.AngularDrag > 0) w /= 1f + rb.AngularDrag * dt;
            e.Body.AngularVelocity = J(w);
        }
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        // After the swap this is the older set; it must be empty before the step, during which the
        // filter fills it.
        _overlaps.Clear();
        // Single-threaded, because the filter and contact handlers write to plain collections
        // without locks.
        _world.Step(dt, multiThread: false);
        // The velocity served only to carry the body through this step; PushPoses works out a new
        // one for the next.
        foreach (var e in _entries.Values)
            if (e.Rb is { IsKinematic: true }) e.Body.Velocity = JVector.Zero;
    }

    private static Vector3 Frozen(Vector3 v, FreezeConstraints f, bool linear)
    {
        // The rotation flags sit three bits above the position flags, so shifting RotationY (16)
        // by 3 gives 2, the bit tested for Y.
        int sh = linear ? 0 : 3;
        if (((int)f >> sh & 1) != 0) v.X = 0;
        if (((int)f >> sh & 2) != 0) v.Y = 0;
        if (((int)f >> sh & 4) != 0) v.Z = 0;
        return v;
    }

    public void ApplySetVelocities(Rigidbody rb)
    {
        // Without a body the flags stay set, and Rebuild applies the values when it creates one.
        if (!_byRigidbody.TryGetValue(rb, out var e)) return;
        if (rb.velocitySet) { e.Body.Velocity = J(rb.setVelocity); rb.velocitySet = false; }
        if (rb.angularSet) { e.Body.AngularVelocity = J(rb.setAngular); rb.angularSet = false; }
    }

    public void PullPoses()
    {
        foreach (var e in _entries.Values)
        {
            // Only dynamic bodies write to their transforms; for kinematic and static ones the
            // transform is the source.
            if (e.Rb is not null && !e.Rb.IsKinematic)
            {
                var t = e.Owner.Transform;
                t.Position = V(e.Body.Position);
                t.Rotation = Q(e.Body.Orientation);
            }
            // Read back from the transform rather than the body, because PushPoses compares
            // exactly and rounding under a parent would otherwise look like a teleport.
            e.LastPosition = e.Owner.Transform.Position;
            e.LastRotation = e.Owner.Transform.Rotation;
        }
    }

    /// <summary>
    /// A waiting value comes first, so a read straight after a set returns it even without a body.
    /// Null means there is neither.
    /// </summary>
    public Vector3? VelocityOf(Rigidbody rb) =>
        rb.velocitySet ? rb.setVelocity : _byRigidbody.TryGetValue(rb, out var e) ? V(e.Body.Velocity) : null;

    public Vector3? AngularVelocityOf(Rigidbody rb) =>
        rb.angularSet ? rb.setAngular : _byRigidbody.TryGetValue(rb, out var e) ? V(e.Body.AngularVelocity) : null;

    private void OnContact(Arbiter a, bool enter)
    {
        if (a.Body1.Tag is not Entry e1 || a.Body2.Tag is not Entry e2) return;
        // Collisions are reported between the first non-trigger collider of each body, even when
        // another of its colliders made the contact.
        var c1 = FirstSolid(e1); var c2 = FirstSolid(e2);
        if (c1 is null || c2 is null) return;
        var key = Order(c1, c2);
        // Both bodies subscribe, so one contact can arrive twice; the results of Add and Remove
        // let through only the first.
        if (enter) { if (_touching.Add(key)) _events.Add((key.Item1, key.Item2, true, false)); }
        else if (_touching.Remove(key)) _events.Add((key.Item1, key.Item2, false, false));
    }

    /// <summary>
    /// Gives null for a body that has only triggers or only the placeholder sphere, and OnContact
    /// then reports nothing.
    /// </summary>
    private Collider? FirstSolid(Entry e)
    {
        foreach (var s in e.Body.Shapes) if (_shapeOwner.TryGetValue(s, out var c) && !c.IsTrigger) return c;
        return null;
    }

    /// <summary>Raises enter/exit for triggers whose overlap began or ended in the last step, then collisions.</summary>
    public void DispatchContacts()
    {
        // With {P} before and {P, Q} now, only Q enters. The sets change in Step, so call this
        // once after each step: a second call would raise the same trigger events again.
        foreach (var p in _overlaps) if (!_previousOverlaps.Contains(p)) _events.Add((p.A, p.B, true, true));
        foreach (var p in _previousOverlaps) if (!_overlaps.Contains(p)) _events.Add((p.A, p.B, false, true));
        if (_events.Count == 0) return;
        // Copied and cleared first, so hooks that cause new events neither disturb this loop nor
        // lose them.
        var batch = _events.ToArray();
        _events.Clear();
        foreach (var (a, b, enter, trigger) in batch)
        {
            Notify(a, b, enter, trigger);
            Notify(b, a, enter, trigger);
        }
    }

    private void Notify(Collider self, Collider other, bool enter, bool trigger)
    {
        // An earlier hook in the same batch may have destroyed either side.
        if (self.IsDestroyed || other.IsDestroyed) return;
        var targets = new List<GameObject> { self.GameObject };
        // The object holding the rigidbody hears about contacts of colliders below it; the
        // comparison avoids notifying a shared object twice.
        if (self.AttachedRigidbody is { } rb && rb.GameObject != self.GameObject) targets.Add(rb.GameObject);
        // The components are copied because a hook may add or remove some.
        foreach (var obj in targets)
            foreach (var c in obj.components.ToArray())
            {
                if (!c.IsActiveAndEnabled) continue;
                if (trigger)
                {
                    if (enter) _engine.Call(c, x => x.OnTriggerEnter(other), "OnTriggerEnter");
                    else _engine.Call(c, x => x.OnTriggerExit(other), "OnTriggerExit");
                }
                else
                {
                    if (enter) _engine.Call(c, x => x.OnCollisionEnter(other), "OnCollisionEnter");
                    else _engine.Call(c, x => x.OnCollisionExit(other), "OnCollisionExit");
                }
            }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // A direction this short cannot be normalised reliably, so it counts as a miss.
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        Collider? best = null; float bestT = maxDistance; Vector3 bestN = default;
        // Tests each known shape in turn, so the cost grows with their number, mesh triangles
        // included. Bodies are hit where they last were, not where a transform has moved since
        // PushPoses.
        foreach (var (shape, col) in _shapeOwner)
        {
            if (col.IsTrigger || shape is not RigidBodyShape rs) continue;
            var o = J(origin); var d = J(dir);
            // The direction has unit length, so lambda is a distance. bestT shrinks with each hit,
            // which leaves the nearest, and a hit exactly at maxDistance counts.
            if (rs.RayCast(o, d, out var normal, out float lambda) && lambda >= 0 && lambda <= bestT)
            {
                best = col; bestT = lambda; bestN = V(normal);
            }
        }
        if (best is null) return false;
        hit = new RaycastHit(best, origin + dir * bestT, bestN, bestT);
        return true;
    }
}
