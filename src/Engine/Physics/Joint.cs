using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/>, or to a fixed point in the world when that is
/// null. Anchors are in this body's local space; the connected anchor is in the connected body's local space
/// (a world point without a connected body) and is computed at creation while
/// <see cref="AutoConfigureConnectedAnchor"/> is on. The joint takes the bodies' poses at the moment it is
/// configured as its rest pose. A joint pulled harder than its break force or torque sends OnJointBreak to
/// the scripts on its object and is destroyed.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? connectedBody;
    Vector3 anchor;
    Vector3 axis = Vector3.UnitX;
    Vector3 connectedAnchor;
    bool autoConfigureConnectedAnchor = true;
    float breakForce = float.PositiveInfinity;
    float breakTorque = float.PositiveInfinity;
    bool enableCollision;
    float massScale = 1f;
    float connectedMassScale = 1f;

    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal Rigidbody? own;
    [NonSerialized] internal Rigidbody? connected;
    [NonSerialized] internal bool active;
    [NonSerialized] (ulong, ulong) ignoredPair;
    [NonSerialized] bool hasIgnoredPair;
    [NonSerialized] internal Vector3 currentForce, currentTorque;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; Reconfigure(); }
    }

    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; Reconfigure(); }
    }

    /// <summary>Main axis in this body's local space.</summary>
    public Vector3 Axis
    {
        get => axis;
        set { axis = value; Reconfigure(); }
    }

    public Vector3 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; Reconfigure(); }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set { autoConfigureConnectedAnchor = value; Reconfigure(); }
    }

    public float BreakForce
    {
        get => breakForce;
        set => breakForce = value;
    }

    public float BreakTorque
    {
        get => breakTorque;
        set => breakTorque = value;
    }

    /// <summary>Whether the two bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { enableCollision = value; Reconfigure(); }
    }

    /// <summary>Scales this body's inverse mass as the joint's own springs and drives see it.</summary>
    public float MassScale
    {
        get => massScale;
        set => massScale = MathF.Max(1e-4f, value);
    }

    public float ConnectedMassScale
    {
        get => connectedMassScale;
        set => connectedMassScale = MathF.Max(1e-4f, value);
    }

    /// <summary>Force the joint applied in the last step, in world space.</summary>
    public Vector3 CurrentForce => currentForce;
    public Vector3 CurrentTorque => currentTorque;

    internal Rigidbody? OwnBodyRef => own;
    internal Rigidbody? ConnectedBodyRef => connectedBody;

    /// <summary>Structure changed: rebuild now, so the rest pose is the pose at this moment.</summary>
    protected void Reconfigure()
    {
        if (system is null || !active) return;
        system.MarkJointDirty(this);
        system.Flush();
    }

    internal override void OnInternalEnable()
    {
        system = PhysicsSystem.For(Runtime.Current);
        if (GameObject.GetComponent<Rigidbody>() is null) GameObject.AddComponent<Rigidbody>();
        active = true;
        system.AddJoint(this);
        Reconfigure();
    }

    internal override void OnInternalDisable()
    {
        active = false;
        Teardown();
        system?.RemoveJoint(this);
    }

    internal override void OnInternalDestroy() => OnInternalDisable();

    /// <summary>Removes the solver constraints and builds them again from the present settings and poses.</summary>
    internal void Rebuild()
    {
        Teardown();
        if (!active || system is null || destroyed) return;
        var rb = GameObject.GetComponent<Rigidbody>();
        if (rb?.body is null) return;
        Rigidbody? other = connectedBody is not null && !connectedBody.destroyed ? connectedBody : null;
        if (other is not null && (other.body is null || ReferenceEquals(other, rb))) return;
        own = rb;
        connected = other;
        system.SyncPoseNow(rb);
        if (other is not null) system.SyncPoseNow(other);
        var worldAnchor = rb.Transform.TransformPoint(anchor);
        if (autoConfigureConnectedAnchor)
            connectedAnchor = other is not null ? other.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        var b1 = rb.body;
        var b2 = other?.body ?? system.World.NullBody;
        if (other is not null && !enableCollision)
        {
            ulong x = b1.RigidBodyId, y = b2.RigidBodyId;
            ignoredPair = x < y ? (x, y) : (y, x);
            hasIgnoredPair = true;
            system.ignoredBodyPairs.Add(ignoredPair);
            b1.ClearContactCache();
        }
        Build(b1, b2);
    }

    /// <summary>World position of the connected anchor.</summary>
    internal Vector3 ConnectedAnchorWorld
        => connected is not null ? connected.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    internal Vector3 AnchorWorld => own is not null ? own.Transform.TransformPoint(anchor) : Transform.TransformPoint(anchor);

    /// <summary>World direction of a local axis of this body, from the solver's current orientation.</summary>
    internal static Vector3 WorldDirection(JBody b, Vector3 local)
    {
        var l = local.LengthSquared() > 1e-12f ? Vector3.Normalize(local) : Vector3.UnitX;
        return Vector3.Transform(l, (Quaternion)b.Orientation);
    }

    internal abstract void Build(JBody b1, JBody b2);

    internal void Teardown()
    {
        if (hasIgnoredPair)
        {
            system?.ignoredBodyPairs.Remove(ignoredPair);
            hasIgnoredPair = false;
        }
        RemoveConstraints();
        own = null;
        connected = null;
        currentForce = currentTorque = Vector3.Zero;
    }

    internal abstract void RemoveConstraints();

    internal bool IsBuilt => own is not null;

    /// <summary>Before the solver step.</summary>
    internal virtual void PrepareStep(float dt) { }

    /// <summary>Inside each solver sub-step: our own springs and drives.</summary>
    internal virtual void SubStep(float h) { }

    // Impulses summed over the sub-steps of one step.
    [NonSerialized] internal Vector3 linearImpulse, angularImpulse;

    /// <summary>After each sub-step: add the impulses the joint applied in it.</summary>
    internal abstract void AccumulateLoad();

    /// <summary>After the step: mean force and torque over the step, for the break test.</summary>
    internal void MeasureLoad(float dt)
    {
        currentForce = linearImpulse / dt;
        currentTorque = angularImpulse / dt;
        linearImpulse = angularImpulse = Vector3.Zero;
    }

    internal static void Remove(Constraint? c)
    {
        if (c is not null && c.IsValid) c.Body1.World.Remove(c);
    }

    internal static void Remove(Jitter2.Dynamics.Constraints.Joint? j) => j?.Remove();

    // ---- shared solver helpers for our own springs and drives

    /// <summary>Inverse mass of the pair along <paramref name="n"/> at the two points, with the mass scales.</summary>
    internal float EffectiveInverseMass(JBody b1, Vector3 p1, JBody b2, Vector3 p2, Vector3 n)
    {
        return massScale * PointInverseMass(b1, p1, n) + connectedMassScale * PointInverseMass(b2, p2, n);
    }

    internal static float PointInverseMass(JBody b, Vector3 p, Vector3 n)
    {
        ref var d = ref b.Data;
        Vector3 im = d.InverseMassVector;
        float lin = Vector3.Dot(n * im, n);
        Vector3 r = p - (Vector3)d.Position;
        JVector rn = Vector3.Cross(r, n);
        Vector3 t = JVector.Transform(rn, d.InverseInertiaWorld);
        return lin + Vector3.Dot(Vector3.Cross(t, r), n);
    }

    internal static float AngularInverseMass(JBody b, Vector3 axis)
    {
        ref var d = ref b.Data;
        JVector a = axis;
        Vector3 t = JVector.Transform(a, d.InverseInertiaWorld);
        return Vector3.Dot(t, axis);
    }

    internal static Vector3 PointVelocity(JBody b, Vector3 p)
    {
        ref var d = ref b.Data;
        return (Vector3)d.Velocity + Vector3.Cross(d.AngularVelocity, p - (Vector3)d.Position);
    }

    /// <summary>Applies an impulse at a point straight to the velocities (inside a sub-step, no wake-up needed).</summary>
    internal static void ApplyImpulse(JBody b, Vector3 impulse, Vector3 p, float scale)
    {
        ref var d = ref b.Data;
        if (d.MotionType != MotionType.Dynamic || !d.IsActive) return;
        Vector3 im = d.InverseMassVector;
        d.Velocity = (Vector3)d.Velocity + impulse * im * scale;
        JVector ang = Vector3.Cross(p - (Vector3)d.Position, impulse);
        d.AngularVelocity = (Vector3)d.AngularVelocity + (Vector3)JVector.Transform(ang, d.InverseInertiaWorld) * scale;
    }

    internal static void ApplyAngularImpulse(JBody b, Vector3 impulse, float scale)
    {
        ref var d = ref b.Data;
        if (d.MotionType != MotionType.Dynamic || !d.IsActive) return;
        JVector ang = impulse;
        d.AngularVelocity = (Vector3)d.AngularVelocity + (Vector3)JVector.Transform(ang, d.InverseInertiaWorld) * scale;
    }

    /// <summary>
    /// One implicit spring-damper update along a line: the impulse that takes relative velocity <paramref name="v"/>
    /// at stretch <paramref name="x"/> to where an implicit integration of the spring would put it. Stable for any
    /// stiffness and step; never pushes past the rest point faster than the damping allows.
    /// </summary>
    internal static float SpringImpulse(float x, float v, float k, float c, float h, float inverseMass)
    {
        if (inverseMass <= 0f) return 0f;
        float vNew = (v - inverseMass * h * k * x) / (1f + inverseMass * h * (c + k * h));
        return (vNew - v) / inverseMass;
    }
}

/// <summary>Holds the two bodies in their present relative pose.</summary>
public sealed class FixedJoint : Joint
{
    [NonSerialized] WeldJoint? weld;

    internal override void Build(JBody b1, JBody b2)
    {
        weld = new WeldJoint(b1.World, b1, b2, b1.Position);
    }

    internal override void RemoveConstraints()
    {
        Remove(weld);
        weld = null;
    }

    internal override void AccumulateLoad()
    {
        if (weld is null) return;
        linearImpulse += weld.BallSocket.Impulse;
        angularImpulse += weld.FixedAngle.Impulse;
    }
}
