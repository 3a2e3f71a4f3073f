/*
 * Owns the solver world and keeps it matched to the engine's bodies, colliders and joints. Bodies
 * enter the solver at once, while collider, mass and joint changes wait on dirty lists that Flush
 * works off in that order. FixedStep copies moved transforms in, runs the solver, sends events and
 * copies poses out. Transform versions tell outside writes from the system's own: the system
 * records the version after writing, so a mismatch means something else moved the object. Between
 * steps, interpolating bodies are shown at a blend of their last two poses.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// The physics of one runtime. Inside each fixed step, after every FixedUpdate: wheels, the solver step,
/// contact and trigger callbacks, then dynamic bodies write their poses to their transforms.
/// Single-threaded by design: the solver never runs on worker threads.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>
    /// A one-entry cache that spares For the lookup in the runtime. Shutdown clears it, so these
    /// statics do not keep a runtime alive after it has ended.
    /// </summary>
    static PhysicsSystem? cached;
    static Runtime? cachedFor;

    internal static PhysicsSystem For(Runtime rt)
    {
        if (ReferenceEquals(cachedFor, rt) && cached is not null) return cached;
        var s = rt.GetSystem<PhysicsSystem>() ?? throw new InvalidOperationException("The runtime has no physics.");
        cached = s;
        cachedFor = rt;
        return s;
    }

    internal readonly World World;

    /// <summary>
    /// Bodies, statics and triggers store their own list index, and removal moves the last entry
    /// into the gap. The order of these lists is therefore not stable.
    /// </summary>
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> statics = new();
    readonly List<Collider> triggers = new();
    readonly TriggerGrid triggerGrid = new();
    readonly List<Collider> dirty = new();
    readonly List<Rigidbody> massDirty = new();
    internal readonly List<Joint> joints = new();
    readonly List<Joint> dirtyJoints = new();
    bool flushing;

    internal Vector3 gravity = new(0f, -9.81f, 0f);
    internal bool queriesHitTriggers = true;
    /// <summary>
    /// Bit b of entry a says whether layers a and b collide. Changes go to both entries, which
    /// keeps the table symmetric, so LayersCollide needs to read just one.
    /// </summary>
    readonly int[] layerCollisions = new int[32];
    /// <summary>
    /// Pairs of solver body ids with the smaller id first. LayerFilter looks them up in that order,
    /// so a pair stored the other way round would not be found.
    /// </summary>
    internal readonly HashSet<(ulong, ulong)> ignoredBodyPairs = new();
    float stepDt = 0.02f;

    readonly World.WorldStep preSubStep, postSubStep;

    PhysicsSystem()
    {
        // The regular solver orders contacts by where they lie in memory, which differs from run to run; the
        // deterministic one makes a run repeatable for a given seed and input.
        World = new World { SubstepCount = 2, Gravity = JVector.Zero, AllowDeactivation = true, SolveMode = SolveMode.Deterministic };
        World.BroadPhaseFilter = new LayerFilter(this);
        // -1 has all 32 bits set, so at the start all layers collide with one another.
        Array.Fill(layerCollisions, -1);
        preSubStep = OnPreSubStep;
        postSubStep = OnPostSubStep;
        World.PreSubStep += preSubStep;
        World.PostSubStep += postSubStep;
        InitEvents();
    }

    public override void Initialize()
    {
        Primitives.ColliderHook = AddPrimitiveCollider;
        NavAgent.BodyLink = NavBodyLink.Instance;
    }

    public override void Shutdown()
    {
        // The cache may already belong to another runtime, so it is cleared only when it points
        // here.
        if (ReferenceEquals(cached, this)) { cached = null; cachedFor = null; }
        World.Dispose();
    }

    /// <summary>Primitives that ask for a collider get the one that matches their mesh.</summary>
    static void AddPrimitiveCollider(GameObject go, PrimitiveType type)
    {
        // Cylinders share the capsule collider, and types without a case of their own use the
        // primitive's mesh.
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
            case PrimitiveType.Capsule: go.AddComponent<CapsuleCollider>(); break;
            case PrimitiveType.Cylinder: go.AddComponent<CapsuleCollider>(); break;
            default:
                go.AddComponent<MeshCollider>().SharedMesh = Primitives.UnitMesh(type);
                break;
        }
    }

    // ------------------------------------------------------------------ settings

    internal bool LayersCollide(int a, int b) => (layerCollisions[a] & (1 << b)) != 0;

    internal void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        // The cast turns negative numbers into huge ones, so one comparison covers both ends: -1
        // becomes 4294967295.
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0-31.");
        if (ignore)
        {
            // Ignoring layers 1 and 3 clears bit 3 of entry 1 and bit 1 of entry 3.
            layerCollisions[a] &= ~(1 << b);
            layerCollisions[b] &= ~(1 << a);
        }
        else
        {
            layerCollisions[a] |= 1 << b;
            layerCollisions[b] |= 1 << a;
        }
        // Existing contacts survive a filter change unless the caches are dropped; sleepers must notice too.
        foreach (var rb in bodies)
        {
            rb.body?.ClearContactCache();
            if (!rb.IsKinematic) rb.body?.SetActivationState(true);
            rb.scanValid = false;
        }
        foreach (var t in triggers) t.needsScan = true;
    }

    internal int CollisionMaskOf(int layer) => layerCollisions[layer];

    // ------------------------------------------------------------------ registration

    internal void Register(Rigidbody rb)
    {
        if (rb.body is not null) return;
        rb.system = this;
        var t = rb.Transform;
        var b = World.CreateRigidBody();
        b.Tag = rb;
        // The solver's own damping and gravity stay off: SyncFromTransforms works the damping out
        // from the drag values, and OnPreSubStep adds gravity.
        b.Damping = (0f, 0f);
        b.AffectedByGravity = false;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = Rigidbody.ToAxes(rb.Constraints);
        b.EnableCcd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous;
        // Sleep only when really still, so a slow creep is never hidden by sleeping.
        b.DeactivationThreshold = (0.05f, 0.05f);
        SubscribeContacts(b);
        rb.body = b;
        // With the centre of mass at zero, solver position and object position agree. RebuildMass
        // later moves both the centre and the solver body together.
        rb.com = Vector3.Zero;
        // No step has this length, so the first sync works out the damping.
        rb.dampingFor = -1f;
        rb.syncedVersion = t.version;
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        if (!rb.IsKinematic)
        {
            b.Velocity = rb.InitialVelocity;
            b.AngularVelocity = rb.InitialAngularVelocity;
        }
        // Colliders below that have no nearer body now belong to this one.
        MarkCollidersBelow(rb);
        MarkMassDirty(rb);
        MarkJointsOf(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        // Runs while rb.body is still set, because Detach takes the shapes off it. Colliders that
        // remain registered are queued again, so that Flush can give them to a body further up or
        // a static body of their own. The loop runs backwards because Detach removes entries from
        // this list.
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            Detach(c);
            if (c.registered) MarkDirty(c);
        }
        for (int i = rb.wheels.Count - 1; i >= 0; i--)
        {
            var w = rb.wheels[i];
            Detach(w);
            if (w.registered) MarkDirty(w);
        }
        // Removal by swapping: taking out index 1 of 4 moves entry 3 into slot 1, corrects its
        // listIndex and drops the tail, so nothing else shifts.
        int idx = rb.listIndex;
        if (idx >= 0 && idx < bodies.Count && ReferenceEquals(bodies[idx], rb))
        {
            var last = bodies[^1];
            bodies[idx] = last;
            last.listIndex = idx;
            bodies.RemoveAt(bodies.Count - 1);
        }
        rb.listIndex = -1;
        DropBodyPairs(b);
        World.Remove(b);
        // FindBody passes over a rigidbody without a solver body, so the colliders queued above
        // cannot come back to this one.
        rb.body = null;
        MarkJointsOf(rb);
    }

    internal void OnHierarchyChanged(Rigidbody rb)
    {
        // A body moved in the hierarchy may now own different colliders (or lose some to a body above).
        MarkCollidersBelow(rb);
    }

    /// <summary>
    /// Marks all registered colliders below, including those that belong to a nearer body; FindBody
    /// settles the owner when Flush attaches them again.
    /// </summary>
    void MarkCollidersBelow(Rigidbody rb)
    {
        var list = Runtime.RentList<Collider>();
        rb.GameObject.CollectInChildren(list, includeInactive: false);
        foreach (var c in list)
            if (c.registered) MarkDirty(c);
        Runtime.ReturnList(list);
    }

    internal void OnMotionTypeChanged(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        // The solver drops contacts of a body whose motion type changes without telling anyone.
        DropBodyPairs(b);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            // A kinematic body moves by its velocity in the solver, so what it had as a dynamic
            // body would carry it on.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else b.SetActivationState(true);
        rb.kinematicMoving = false;
        // Concave meshes are only allowed while kinematic.
        foreach (var c in rb.colliders)
            if (c is MeshCollider) c.Changed();
        MarkMassDirty(rb);
        MarkJointsOf(rb);
    }

    /// <summary>
    /// The shape is not built here but in Flush. Bodies and colliders may therefore register in
    /// either order: a body that comes later marks the colliders below it again.
    /// </summary>
    internal void Register(Collider c)
    {
        if (c.registered) return;
        c.system = this;
        c.registered = true;
        c.shapeDirty = true;
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered) return;
        // The collider may still be on the dirty list. It is not searched for there, since Flush
        // skips entries that are no longer registered.
        c.registered = false;
        Detach(c);
    }

    internal void MarkDirty(Collider c)
    {
        // Flags, not a search: spawning a car marks many colliders at once.
        if (!c.registered || c.inDirtyList) return;
        c.inDirtyList = true;
        dirty.Add(c);
    }

    internal void MarkMassDirty(Rigidbody rb)
    {
        if (rb.body is null) return;
        // massDirty says that the mass is out of date, inMassList that the body is already queued,
        // so marking it for each of its colliders adds it once.
        rb.massDirty = true;
        if (rb.inMassList) return;
        rb.inMassList = true;
        massDirty.Add(rb);
    }

    internal void MarkJointDirty(Joint j)
    {
        if (!dirtyJoints.Contains(j)) dirtyJoints.Add(j);
    }

    void MarkJointsOf(Rigidbody rb)
    {
        foreach (var j in joints)
            if (ReferenceEquals(j.OwnBodyRef, rb) || ReferenceEquals(j.ConnectedBodyRef, rb)) MarkJointDirty(j);
    }

    internal void OnLayerChanged(Collider c)
    {
        // Which triggers it meets may have changed: look again even if nothing moves.
        c.needsScan = true;
        // A body's own scan result is void too, since its colliders may now meet other triggers.
        if (c.attached is not null) c.attached.scanValid = false;
        if (c.attached?.body is { } b)
        {
            b.ClearContactCache();
            if (!c.attached.IsKinematic) b.SetActivationState(true);
        }
        else c.ownBody?.ClearContactCache();
    }

    internal void OnMaterialChanged(Collider c)
    {
        if (c.pairCount > 0) RefreshContactMaterial(c);
        // A static body carries one collider and takes its material directly. A shared body takes
        // the material of its first collider with mass, so a change on another collider leaves the
        // body's values as they were.
        if (c.ownBody is { } ob)
        {
            ob.Friction = c.Friction;
            ob.Restitution = c.Bounciness;
        }
        else if (c.attached is { body: { } b }) ApplyBodyMaterial(c.attached, b);
    }

    static void ApplyBodyMaterial(Rigidbody rb, JBody b)
    {
        // The solver body has one friction and one restitution for all its shapes, so the first
        // collider with mass decides and the rest are passed over.
        foreach (var c in rb.colliders)
            if (c.HasMass)
            {
                b.Friction = c.Friction;
                b.Restitution = c.Bounciness;
                return;
            }
    }

    /// <summary>Nearest live body at or above the collider's object.</summary>
    static Rigidbody? FindBody(Collider c)
    {
        // Starts at the collider's own object, so a body beside the collider wins over one on a
        // parent.
        for (var t = c.Transform; t is not null; t = t.parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { body: not null } rb && !rb.destroyed) return rb;
        }
        return null;
    }

    // ------------------------------------------------------------------ structural updates

    /// <summary>Carries out pending collider, mass and joint changes; runs before each step and each query.</summary>
    internal void Flush()
    {
        // A call made while a flush is running returns at once; the outer one is already working
        // off the lists.
        if (flushing) return;
        if (dirty.Count == 0 && massDirty.Count == 0 && dirtyJoints.Count == 0) return;
        flushing = true;
        try
        {
            // The work can queue more work: attaching marks the mass, and a shifted centre of mass
            // marks triangle meshes for rebuilding. The outer loop picks that up, and the limit of
            // eight rounds keeps changes that go on causing each other from hanging the step; what
            // is left waits for the next flush.
            for (int guard = 0; guard < 8 && (dirty.Count > 0 || massDirty.Count > 0 || dirtyJoints.Count > 0); guard++)
            {
                while (dirty.Count > 0)
                {
                    var c = dirty[^1];
                    dirty.RemoveAt(dirty.Count - 1);
                    // Cleared before the work so that the collider can be queued again while it is
                    // being attached.
                    c.inDirtyList = false;
                    if (!c.registered) continue;
                    Detach(c);
                    Attach(c, FindBody(c));
                }
                // Masses come after colliders because they are summed from the attached shapes.
                // Joints come last because RebuildMass may move the solver body.
                while (massDirty.Count > 0)
                {
                    var rb = massDirty[^1];
                    massDirty.RemoveAt(massDirty.Count - 1);
                    rb.inMassList = false;
                    RebuildMass(rb);
                }
                while (dirtyJoints.Count > 0)
                {
                    var j = dirtyJoints[^1];
                    dirtyJoints.RemoveAt(dirtyJoints.Count - 1);
                    j.Rebuild();
                }
            }
        }
        finally
        {
            flushing = false;
        }
    }

    /// <summary>
    /// Expects a detached collider, which is why Flush calls Detach first. It stores the scale,
    /// transform version and placement it was built with; SyncFromTransforms compares against these
    /// to decide whether the shape still fits.
    /// </summary>
    void Attach(Collider c, Rigidbody? rb)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        c.builtScale = scale;
        c.syncedVersion = ct.version;
        c.shapeDirty = false;
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (rb is not null)
        {
            var bt = rb.Transform;
            // The conjugate undoes the body's rotation. For a body at (10, 0, 0) turned 90 degrees
            // about Y and a collider at (11, 0, 0), the offset (1, 0, 0) becomes the local
            // position (0, 0, 1).
            var inv = Quaternion.Conjugate(bt.Rotation);
            relPos = Vector3.Transform(ct.Position - bt.Position, inv);
            relRot = Quaternion.Normalize(inv * ct.Rotation);
        }
        c.bodyLocalPosition = relPos;
        c.bodyLocalRotation = relRot;

        // Wheels get no solver shape; they are listed on their body. One without a body stays
        // unattached until it is marked again, as happens when a body registers above it.
        if (c is WheelCollider w)
        {
            if (rb is not null)
            {
                c.attached = rb;
                rb.wheels.Add(w);
                w.OnAttached();
            }
            return;
        }

        // Triangles are used for static and kinematic owners. A concave collider on a dynamic body
        // takes the other branch and gets what BuildShape returns.
        if (c.IsConcave && (rb is null || rb.IsKinematic))
        {
            var com = rb?.com ?? Vector3.Zero;
            // The centre of mass is worked into the triangles here, since the solver body's origin
            // lies there. When that centre moves, they have to be built again.
            c.triangles = ((MeshCollider)c).BuildTriangles(scale, relPos - com, relRot);
            if (c.triangles is null) return;
            var target = rb?.body ?? CreateOwnBody(c);
            target.AddShapes(c.triangles, MassInertiaUpdateMode.Preserve);
            // Starts as an empty range, highest value first, so that the first triangle sets both
            // ends.
            c.firstShapeId = ulong.MaxValue;
            c.lastShapeId = 0;
            foreach (var s in c.triangles)
            {
                c.firstShapeId = Math.Min(c.firstShapeId, s.ShapeId);
                c.lastShapeId = Math.Max(c.lastShapeId, s.ShapeId);
            }
        }
        else
        {
            var inner = c.BuildShape(scale, out var offset, out var turn);
            if (inner is null) return;
            var shape = new ColliderShape(inner, c);
            c.shape = shape;
            // localCenter is measured from the object's origin and does not depend on the centre
            // of mass, so RebuildMass can place the shape again from it. The solver needs the
            // distance from the centre of mass: localCenter (0, 1, 0) with com (0, 0.4, 0) gives a
            // translation of (0, 0.6, 0).
            c.localCenter = relPos + Vector3.Transform(offset, relRot);
            shape.Translation = c.localCenter - (rb?.com ?? Vector3.Zero);
            shape.Transformation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(relRot * turn));
            var target = rb?.body ?? CreateOwnBody(c);
            // Preserve leaves the body's mass alone, because RebuildMass sets it once from all
            // colliders together.
            target.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.firstShapeId = c.lastShapeId = shape.ShapeId;
        }

        if (rb is not null)
        {
            c.attached = rb;
            rb.colliders.Add(c);
            MarkMassDirty(rb);
            rb.body!.SetActivationState(true);
            rb.scanValid = false;
        }
        if (c.IsTrigger)
        {
            c.triggerIndex = triggers.Count;
            triggers.Add(c);
            // Filed in the static-trigger grid after the next step, once its box is known.
            c.needsScan = true;
        }
    }

    /// <summary>World box round a collider's solver shapes.</summary>
    internal static JBoundingBox WorldBox(Collider c)
    {
        // Needs an attached collider with a shape or at least one triangle. Triangle boxes are
        // merged one by one into a box round the whole mesh.
        if (c.shape is not null) return c.shape.WorldBoundingBox;
        var box = c.triangles![0].WorldBoundingBox;
        for (int i = 1; i < c.triangles.Count; i++)
        {
            var b = c.triangles[i].WorldBoundingBox;
            JBoundingBox.CreateMerged(in box, in b, out box);
        }
        return box;
    }

    /// <summary>
    /// Gives a collider without a rigidbody a static solver body at its transform. Tag holds the
    /// collider here, whereas bodies made for a rigidbody hold the rigidbody.
    /// </summary>
    JBody CreateOwnBody(Collider c)
    {
        var t = c.Transform;
        var b = World.CreateRigidBody();
        b.Tag = c;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        b.MotionType = MotionType.Static;
        b.Friction = c.Friction;
        b.Restitution = c.Bounciness;
        SubscribeContacts(b);
        c.ownBody = b;
        c.staticIndex = statics.Count;
        statics.Add(c);
        t.staticWatcher = this;
        // Several static colliders can sit on one transform. The count lets Detach keep the
        // watcher until the last of them is gone.
        t.staticWatchCount++;
        if (c is MeshCollider mc) staticMeshes.Add(mc);
        return b;
    }

    // Static colliders are looked at only when their transform says it moved (and mesh colliders when their mesh changes).
    readonly List<Transform> movedStatics = new();
    readonly List<MeshCollider> staticMeshes = new();

    /// <summary>
    /// Adds without looking for duplicates; staticQueued marks the transform as listed until
    /// SyncFromTransforms clears it.
    /// </summary>
    internal void OnStaticMoved(Transform t)
    {
        t.staticQueued = true;
        movedStatics.Add(t);
    }

    /// <summary>
    /// Undoes what Attach did, with each part guarded by its own field, so a collider that was
    /// never attached passes through unchanged. The registered flag is left alone, which lets Flush
    /// detach and attach in one go. Pairs are dropped first, while the shapes and their id range
    /// are still in place.
    /// </summary>
    void Detach(Collider c)
    {
        if (c.pairCount > 0) DropColliderPairs(c);
        if (c.gridded) triggerGrid.Remove(c);
        if (c.attached is not null) c.attached.scanValid = false;
        if (c.triggerIndex >= 0)
        {
            // The index is set to -1 last on purpose. When c is itself the final entry, last and c
            // are the same object, and the index just written to it must not remain.
            int i = c.triggerIndex;
            var last = triggers[^1];
            triggers[i] = last;
            last.triggerIndex = i;
            triggers.RemoveAt(triggers.Count - 1);
            c.triggerIndex = -1;
        }
        var rb = c.attached;
        if (rb is not null)
        {
            if (c is WheelCollider w) rb.wheels.Remove(w);
            else
            {
                rb.colliders.Remove(c);
                var b = rb.body;
                if (b is not null)
                {
                    if (c.shape is not null) b.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                    if (c.triangles is not null) b.RemoveShapes(c.triangles, MassInertiaUpdateMode.Preserve);
                    b.SetActivationState(true);
                }
                MarkMassDirty(rb);
            }
            c.attached = null;
        }
        if (c.ownBody is { } own)
        {
            World.Remove(own);
            c.ownBody = null;
            var ct = c.Transform;
            if (--ct.staticWatchCount <= 0)
            {
                ct.staticWatchCount = 0;
                ct.staticWatcher = null;
            }
            if (c is MeshCollider mc) staticMeshes.Remove(mc);
            int i = c.staticIndex;
            if (i >= 0 && i < statics.Count && ReferenceEquals(statics[i], c))
            {
                var last = statics[^1];
                statics[i] = last;
                last.staticIndex = i;
                statics.RemoveAt(statics.Count - 1);
            }
            c.staticIndex = -1;
        }
        c.shape = null;
        c.triangles = null;
        c.firstShapeId = ulong.MaxValue;
        c.lastShapeId = 0;
    }

    /// <summary>
    /// Sums mass, centre and inertia over the colliders with mass, then scales the result to
    /// rb.Mass, so collider masses set only the distribution. Masses 1 at x = 0 and 3 at x = 4 give
    /// total 4 and a centre at x = 3; with rb.Mass = 8 the inertia is then doubled.
    /// </summary>
    void RebuildMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var b = rb.body;
        if (b is null) return;
        float total = 0f;
        Vector3 weighted = Vector3.Zero;
        var inertia = JSymmetricMatrix.Zero;
        foreach (var c in rb.colliders)
        {
            if (!c.HasMass) continue;
            var s = c.shape!;
            // Placed from the object's origin for the moment, so that all contributions refer to
            // the same point. The loop further down sets the translation back relative to the
            // centre of mass.
            s.Translation = c.localCenter;
            s.CalculateMassInertia(out var I, out var centre, out var m);
            // Written as a negated comparison so that NaN is skipped as well as zero and negative
            // mass.
            if (!(m > 0f) || !float.IsFinite(m)) continue;
            total += m;
            weighted += (Vector3)centre * m;
            inertia = JSymmetricMatrix.Add(inertia, I);
        }
        Vector3 geometric = total > 0f ? weighted / total : Vector3.Zero;
        JSymmetricMatrix about;
        if (total > 0f)
        {
            // Parallel axes: from the body origin to the geometric centre, then scaled to the body's mass.
            var g = geometric;
            float gg = Vector3.Dot(g, g);
            // With total 4 and g = (3, 0, 0) the shift is 0 about X and 4 * 9 = 36 about Y and Z:
            // moving along X does not change the inertia about X.
            var shift = new JSymmetricMatrix(total * (gg - g.X * g.X), -total * g.X * g.Y, -total * g.X * g.Z,
                total * (gg - g.Y * g.Y), -total * g.Y * g.Z, total * (gg - g.Z * g.Z));
            about = JSymmetricMatrix.Multiply(JSymmetricMatrix.Subtract(inertia, shift), rb.Mass / total);
        }
        else
        {
            // Without a collider that has mass there is no shape to go by, so the body gets the
            // same inertia on all axes: a mass of 10 gives 1.
            float k = 0.1f * rb.Mass;
            about = new JSymmetricMatrix(k, 0, 0, k, 0, k);
        }
        var oldCom = rb.com;
        rb.com = rb.CenterOfMassSet ? rb.UserCenterOfMass : geometric;
        // Convex shapes just get a new translation here. Triangles are queued for rebuilding below
        // if the centre has moved.
        foreach (var c in rb.colliders)
            if (c.shape is not null) c.shape.Translation = c.localCenter - rb.com;
        b.SetMassInertia(about, rb.Mass);
        rb.inertiaDiagonal = new Vector3(about.M11, about.M22, about.M33);
        ApplyBodyMaterial(rb, b);
        // The squared limit means a shift of 1e-7 units. It also ends the cycle: rebuilt triangles
        // mark the mass again, the next pass finds the same centre and queues nothing more.
        if (Vector3.DistanceSquared(oldCom, rb.com) > 1e-14f)
        {
            // The solver body sits at the centre of mass: keep the object where it is.
            var q = (Quaternion)b.Orientation;
            // For an unturned body whose centre goes from zero to (0, 0.5, 0), the solver body
            // moves up by 0.5. SyncToTransforms subtracts the same amount, so the object does not
            // move.
            b.Position = (Vector3)b.Position + Vector3.Transform(rb.com - oldCom, q);
            foreach (var c in rb.colliders)
                if (c.triangles is not null) c.Changed();
        }
    }

    // ------------------------------------------------------------------ the step

    public override void FixedStep(float dt)
    {
        stepDt = dt;
        long t0 = Runtime.Profiling ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        // The first flush makes sure the sync works with current shapes. The sync may then find
        // changed scales, placements or meshes, so a second one rebuilds those before the solver
        // runs.
        Flush();
        SyncFromTransforms(dt);
        Flush();
        long t1 = Runtime.Profiling ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        SimulateWheels(dt);
        PrepareJoints(dt);
        World.Step(dt, false);
        CheckJointBreaks();
        long t2 = Runtime.Profiling ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        // Callbacks run before poses are written back. A transform changed in one of them shows up
        // as a version mismatch, and SyncToTransforms then leaves it alone.
        DispatchEvents();
        long t3 = Runtime.Profiling ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        SyncToTransforms();
        RecordPoses();
        if (Runtime.Profiling)
        {
            Runtime.AddProfile("  physics: sync in", t1 - t0);
            Runtime.AddProfile("  physics: solver", t2 - t1);
            Runtime.AddProfile("  physics: contacts and triggers", t3 - t2);
            Runtime.AddProfile("  physics: sync out", System.Diagnostics.Stopwatch.GetTimestamp() - t3);
        }
    }

    void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < movedStatics.Count; i++)
        {
            var t = movedStatics[i];
            t.staticQueued = false;
            var comps = t.GameObject.components;
            for (int k = 0; k < comps.Count; k++)
            {
                // Picks colliders with a static body of their own whose transform version has
                // changed since the last sync; other components on the object are passed over.
                if (comps[k] is not Collider { ownBody: { } b } c || t.version == c.syncedVersion) continue;
                c.syncedVersion = t.version;
                // A new scale needs a new shape, so the collider is handed over for rebuilding.
                // With the scale unchanged it is enough to move the static body.
                if (!ScaleMatches(c, t)) { c.Changed(); continue; }
                b.Position = t.Position;
                b.Orientation = t.Rotation;
                // A moved trigger looks for what it overlaps now, and is filed again where it went.
                if (c.IsTrigger) c.needsScan = true;
            }
        }
        movedStatics.Clear();
        for (int i = 0; i < staticMeshes.Count; i++)
            if (staticMeshes[i].builtMeshVersion != staticMeshes[i].MeshVersion) staticMeshes[i].Changed();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            // Compared before anything below writes to the body; the system's own writes record
            // their version and so do not count as a move.
            bool moved = t.version != rb.syncedVersion;
            if (moved) rb.syncedVersion = t.version;

            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                var ct = c.Transform;
                if (ct.version == c.syncedVersion) continue;
                c.syncedVersion = ct.version;
                // A collider on the body's own object cannot shift against it, so only its scale
                // matters. One on a child object gets a new version when the parent moves, so its
                // placement is compared too, which avoids a rebuild when the whole object merely
                // moved.
                if (ReferenceEquals(ct, t)) { if (!ScaleMatches(c, ct)) c.Changed(); continue; }
                if (!ScaleMatches(c, ct) || !PlacementMatches(c, rb)) c.Changed();
                if (c is MeshCollider mc && mc.builtMeshVersion != mc.MeshVersion) c.Changed();
            }

            if (rb.IsKinematic)
            {
                Vector3 targetPos;
                Quaternion targetRot;
                bool hasTarget = false;
                rb.writeBack = false;
                if (rb.hasMoveTarget)
                {
                    targetPos = rb.movePosition;
                    targetRot = rb.moveRotation;
                    hasTarget = true;
                    // The transform has not seen this target yet, so the pose is written to it
                    // after the step. When the transform itself was moved, it already holds the
                    // pose and writeBack stays false.
                    rb.writeBack = true;
                }
                else if (moved)
                {
                    targetPos = t.Position;
                    targetRot = t.Rotation;
                    hasTarget = true;
                }
                else
                {
                    targetPos = default;
                    targetRot = Quaternion.Identity;
                }
                rb.hasMoveTarget = false;
                if (hasTarget) MoveKinematic(rb, b, targetPos, targetRot, dt);
                else if (rb.kinematicMoving)
                {
                    // Without a new target, the velocity from the last move would carry the body
                    // past where it should stop.
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                    rb.kinematicMoving = false;
                }
                // Forces do not act on a kinematic body. Dropping them here keeps them from piling
                // up and striking all at once when it becomes dynamic.
                rb.ClearPending();
                continue;
            }

            if (rb.hasMoveTarget)
            {
                // A requested move goes before a changed transform when both happened since the
                // last step. For a dynamic body it is a jump, not a sweep.
                rb.hasMoveTarget = false;
                Teleport(rb, b, rb.movePosition, rb.moveRotation);
                rb.posesValid = false;
            }
            else if (moved)
            {
                Teleport(rb, b, t.Position, t.Rotation);
                rb.posesValid = false;   // no sliding across a teleport
            }

            // The damping depends on the step length, so it is worked out again only when dt
            // differs from the one it was made for.
            if (rb.dampingFor != dt)
            {
                rb.dampingFor = dt;
                // The form x / (1 + x) stays below 1 however strong the drag: Drag 0.5 at dt 0.02
                // gives 0.01 / 1.01, about 0.0099, and Drag 500 gives 10 / 11, about 0.91.
                float ld = rb.Drag * dt, ad = rb.AngularDrag * dt;
                b.Damping = (ld / (1f + ld), ad / (1f + ad));
            }
            if (rb.hasPending) ApplyPending(rb, b, dt);
        }
    }

    static bool ScaleMatches(Collider c, Transform t)
        => Vector3.DistanceSquared(t.LossyScale, c.builtScale) < 1e-10f;

    /// <summary>
    /// Repeats the calculation in Attach and compares with the stored result, allowing about 1e-5
    /// units of drift. The absolute value is needed because q and -q are the same rotation.
    /// </summary>
    static bool PlacementMatches(Collider c, Rigidbody rb)
    {
        var bt = rb.Transform;
        var ct = c.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        var relPos = Vector3.Transform(ct.Position - bt.Position, inv);
        var relRot = Quaternion.Normalize(inv * ct.Rotation);
        return Vector3.DistanceSquared(relPos, c.bodyLocalPosition) < 1e-10f
               && MathF.Abs(Quaternion.Dot(relRot, c.bodyLocalRotation)) > 1f - 1e-7f;
    }

    /// <summary>
    /// Takes the pose of the object and turns it into that of the solver body, which sits at the
    /// centre of mass. Velocities are kept, and the caller has to look after syncedVersion.
    /// </summary>
    static void Teleport(Rigidbody rb, JBody b, Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        b.Position = position + Vector3.Transform(rb.com, rotation);
        b.Orientation = rotation;
    }

    /// <summary>
    /// Gives the body the velocity that takes it to the target within one step, so the solver sees
    /// it moving and it can push what it meets. A move of 0.1 units at dt 0.02 becomes a velocity
    /// of 5. Beyond 5 units or 1 radian it jumps and its velocities are cleared.
    /// </summary>
    static void MoveKinematic(Rigidbody rb, JBody b, Vector3 position, Quaternion rotation, float dt)
    {
        rotation = Quaternion.Normalize(rotation);
        Vector3 target = position + Vector3.Transform(rb.com, rotation);
        Vector3 delta = target - (Vector3)b.Position;
        var current = (Quaternion)b.Orientation;
        var dq = Quaternion.Normalize(rotation * Quaternion.Conjugate(current));
        // Both signs describe the same turn, but a negative W goes the long way round. Flipping it
        // makes a turn of 350 degrees one of 10 degrees the other way.
        if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        // Rounding can push W slightly past 1, where Acos would return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        // A jump too big to sweep is a teleport, not a push through everything on the way.
        if (delta.LengthSquared() > 25f || angle > 1f)
        {
            b.Position = target;
            b.Orientation = rotation;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.kinematicMoving = false;
            return;
        }
        Vector3 w = Vector3.Zero;
        // This is the sine of half the angle; dividing the vector part by it gives the unit axis.
        // Near zero there is no usable axis, and the angular velocity stays zero.
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        if (s > 1e-6f) w = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
        b.Velocity = delta / dt;
        b.AngularVelocity = w;
        rb.kinematicMoving = true;
    }

    static void ApplyPending(Rigidbody rb, JBody b, float dt)
    {
        float inv = 1f / rb.Mass;
        // Forces count over the step and are divided by mass, impulses are only divided by mass,
        // and velocity changes count as they are. With mass 2 and dt 0.02, a force of 10 adds 0.1
        // and an impulse of 10 adds 5.
        Vector3 dv = (rb.forceAcc * inv + rb.accelAcc) * dt + rb.impulseAcc * inv + rb.velChangeAcc;
        Vector3 angularImpulse = rb.torqueAcc * dt + rb.angImpulseAcc;
        var invI = b.Data.InverseInertiaWorld;
        JVector ai = angularImpulse;
        Vector3 dw = (Vector3)JVector.Transform(ai, invI) + rb.angAccelAcc * dt + rb.angVelChangeAcc;
        // Cleared before the early return below, so that forces on locked axes do not gather from
        // step to step.
        rb.ClearPending();
        var locks = rb.Constraints;
        if ((locks & RigidbodyConstraints.FreezePositionX) != 0) dv.X = 0f;
        if ((locks & RigidbodyConstraints.FreezePositionY) != 0) dv.Y = 0f;
        if ((locks & RigidbodyConstraints.FreezePositionZ) != 0) dv.Z = 0f;
        if ((locks & RigidbodyConstraints.FreezeRotationX) != 0) dw.X = 0f;
        if ((locks & RigidbodyConstraints.FreezeRotationY) != 0) dw.Y = 0f;
        if ((locks & RigidbodyConstraints.FreezeRotationZ) != 0) dw.Z = 0f;
        if (dv == Vector3.Zero && dw == Vector3.Zero) return;
        b.Velocity = (Vector3)b.Velocity + dv;
        b.AngularVelocity = (Vector3)b.AngularVelocity + dw;
    }

    /// <summary>
    /// Gravity is added by hand here, because the world's own is zero. It goes in per substep: at
    /// dt 0.02 with two substeps, h is 0.01 and the default gravity adds -0.0981 to the Y velocity
    /// each time.
    /// </summary>
    void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        JVector g = gravity * h;
        if (g.X != 0f || g.Y != 0f || g.Z != 0f)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (!rb.UseGravity || rb.IsKinematic) continue;
                ref var d = ref rb.body!.Data;
                // Adding velocity to a sleeping body would store up speed for when it wakes. Once
                // it sleeps, the request to sleep has been met and is cleared.
                if (!d.IsActive) { rb.sleepRequested = false; continue; }
                if (rb.sleepRequested)
                {
                    // Still awake but asked to sleep: holding it at zero, without gravity, keeps
                    // it below the deactivation threshold until the solver puts it to sleep.
                    d.Velocity = JVector.Zero;
                    d.AngularVelocity = JVector.Zero;
                    continue;
                }
                // Gravity ignores mass but not the body's locked axes.
                var im = d.InverseMassVector;
                d.Velocity = new JVector(d.Velocity.X + (im.X > 0f ? g.X : 0f), d.Velocity.Y + (im.Y > 0f ? g.Y : 0f),
                    d.Velocity.Z + (im.Z > 0f ? g.Z : 0f));
            }
        }
        if (wheeled.Count > 0) StepWheels(h);
        if (joints.Count > 0) SubStepJoints(h);
    }

    readonly List<Rigidbody> writeOrder = new();

    void SyncToTransforms()
    {
        // A transform written during this step's callbacks wins: it teleports the body next step. Decide that for
        // every body before any write, because writing a body moves the transforms of bodies nested under it.
        writeOrder.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            // A kinematic body is written when it had a move target, a dynamic one while it is
            // awake; a sleeping body's transform already holds its pose.
            if (rb.IsKinematic ? !rb.writeBack : !b.IsActive) continue;
            rb.writeBack = false;
            if (rb.Transform.version != rb.syncedVersion) continue;
            rb.syncDepth = Depth(rb.Transform);
            // Parents first, so a nested body (a ragdoll limb) lands where its own body says.
            int at = writeOrder.Count;
            while (at > 0 && writeOrder[at - 1].syncDepth > rb.syncDepth) at--;
            // Sorted by insertion: with depths 0 and 2 in the list, a depth of 1 goes between
            // them, and bodies of equal depth keep their order.
            writeOrder.Insert(at, rb);
        }
        for (int i = 0; i < writeOrder.Count; i++)
        {
            var rb = writeOrder[i];
            var b = rb.body!;
            var t = rb.Transform;
            var q = Quaternion.Normalize(b.Orientation);
            // The reverse of Teleport: taking away the turned centre of mass leads from the solver
            // position back to the object's origin.
            var p = (Vector3)b.Position - Vector3.Transform(rb.com, q);
            if (t.parent is null) t.SetLocalPositionAndRotation(p, q);
            else
            {
                t.Rotation = q;
                t.Position = p;
            }
            // Read after the write, so the next step does not take the system's own change for a
            // move. The colliders follow for the same reason, as their transforms moved along.
            rb.syncedVersion = t.version;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                c.syncedVersion = c.Transform.version;
            }
        }
        // Kinematic bodies carried by a body that just moved (a hero sitting in a car) jump with it now,
        // instead of trailing a step behind.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.IsKinematic) continue;
            var t = rb.Transform;
            // A kinematic body whose transform changed for another reason is left for the next
            // step, where it is swept to its target by velocity.
            if (t.version == rb.syncedVersion || !CarriedByMovedBody(t)) continue;
            rb.syncedVersion = t.version;
            var b = rb.body!;
            Teleport(rb, b, t.Position, t.Rotation);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            rb.kinematicMoving = false;
        }
    }

    // ------------------------------------------------------------------ interpolation

    void RecordPoses()
    {
        // Shifts the pose pair by one step: the last end becomes the new start. After a teleport
        // the pair is invalid and both ends get the new pose, so nothing slides across the jump.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.IsKinematic) continue;
            // The body's own pose: the transform may still show last frame's in-between pose.
            var b = rb.body!;
            var q = Quaternion.Normalize(b.Orientation);
            var p = (Vector3)b.Position - Vector3.Transform(rb.com, q);
            if (!rb.posesValid) { rb.fromPosition = p; rb.fromRotation = q; rb.posesValid = true; }
            else { rb.fromPosition = rb.toPosition; rb.fromRotation = rb.toRotation; }
            rb.toPosition = p;
            rb.toRotation = q;
        }
    }

    /// <summary>Fixed updates and the step see the simulated pose, not the drawn one.</summary>
    public override void BeforeFixedSteps()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.IsKinematic || !rb.posesValid) continue;
            var t = rb.Transform;
            // The transform was written from outside since the last sync. The stored poses are
            // dropped, and the next step takes the body to the new place.
            if (t.version != rb.syncedVersion) { rb.posesValid = false; continue; }
            Place(rb, t, rb.toPosition, rb.toRotation);
        }
    }

    /// <summary>
    /// Records the new versions of the body and its colliders after writing, so that a pose set
    /// only for display is not read back as a move.
    /// </summary>
    static void Place(Rigidbody rb, Transform t, Vector3 p, Quaternion q)
    {
        if (t.parent is null) t.SetLocalPositionAndRotation(p, q);
        else t.SetPositionAndRotation(p, q);
        rb.syncedVersion = t.version;
        for (int k = 0; k < rb.colliders.Count; k++) rb.colliders[k].syncedVersion = rb.colliders[k].Transform.version;
    }

    /// <summary>
    /// Interpolating bodies are drawn between their last two step poses. The write does not count as a move (it
    /// teleports nothing); a script that moves the object itself wins, and the body starts afresh from there.
    /// </summary>
    public override void AfterFixedSteps(float alpha)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None || rb.IsKinematic || !rb.posesValid) continue;
            var t = rb.Transform;
            if (t.version != rb.syncedVersion) { rb.posesValid = false; continue; }
            // Alpha 0 gives the older pose and 1 the newer: from x = 0 to x = 4, alpha 0.25 draws
            // the body at x = 1. The picture thus trails the simulation by up to one step.
            Place(rb, t, Vector3.Lerp(rb.fromPosition, rb.toPosition, alpha), Quaternion.Slerp(rb.fromRotation, rb.toRotation, alpha));
        }
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    /// <summary>
    /// Looks up the parents for a dynamic body whose transform version is the one last synced,
    /// meaning that nothing else has written to it since.
    /// </summary>
    static bool CarriedByMovedBody(Transform t)
    {
        for (var p = t.parent; p is not null; p = p.parent)
        {
            var comps = p.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { body: not null } rb && !rb.IsKinematic && rb.syncedVersion == p.version) return true;
        }
        return false;
    }

    /// <summary>Filters solver pairs by trigger flags, the layer matrix and joints that switch collision off.</summary>
    sealed class LayerFilter(PhysicsSystem sys) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning true keeps the pair for the solver. Trigger pairs are refused because they
        /// must not push, and shapes without an owning collider are let through.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a is null || b is null) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            // Two things nothing can move (static, kinematic) never touch: no contact, no collision call.
            if (!Dynamic(a) && !Dynamic(b)) return false;
            if (!sys.LayersCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
            if (sys.ignoredBodyPairs.Count > 0 && a.attached?.body is { } ba && b.attached?.body is { } bb)
            {
                // The ids are put in ascending order to match the stored pairs: bodies 7 and 3 are
                // looked up as (3, 7).
                ulong x = ba.RigidBodyId, y = bb.RigidBodyId;
                if (sys.ignoredBodyPairs.Contains(x < y ? (x, y) : (y, x))) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// A collider without a rigidbody has attached set to null, fails the pattern and so counts as
    /// immovable.
    /// </summary>
    static bool Dynamic(Collider c) => c.attached is { IsKinematic: false };

    /// <summary>
    /// Both convex shapes and single mesh triangles lead back to their collider; other proxies, and
    /// null, give null.
    /// </summary>
    internal static Collider? OwnerOf(IDynamicTreeProxy? p) => p switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };
}
