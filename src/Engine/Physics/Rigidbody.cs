using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next step.</summary>
    Force = 0,
    /// <summary>A continuous acceleration, mass ignored.</summary>
    Acceleration = 5,
    /// <summary>An instant impulse in newton seconds.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange = 2,
}

/// <summary>How a dynamic body's object is placed between fixed steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>At the last step's pose: it moves in steps of the physics rate.</summary>
    None = 0,
    /// <summary>Between the last two steps' poses, by how far the frame is into the next step (one step behind, smooth).</summary>
    Interpolate = 1,
}

/// <summary>Axes a body may not move or turn about, in world space. Values as the scene data stores them.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>How a moving body finds its contacts: once per step, or also along its path so that a fast
/// body does not pass through thin walls and floors.</summary>
public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>
/// A simulated body. Colliders on its object and on children without a body of their own make up its
/// shape; mass is set here, inertia comes from the shapes. Forces added between steps accumulate and act
/// in the next fixed step. A write to the transform teleports the body; a kinematic body follows its
/// transform (pushing what it meets) and is moved by <see cref="MovePosition"/>.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    RigidbodyConstraints constraints;
    CollisionDetectionMode collisionDetection;
    Vector3 centerOfMass;
    bool centerOfMassSet;
    Vector3 initialVelocity, initialAngularVelocity;

    /// <summary>Smooths what is drawn (and what scripts read from the transform) of a dynamic body between steps;
    /// the simulation itself is unchanged. For what a camera follows.</summary>
    public RigidbodyInterpolation Interpolation;

    // Runtime state, never copied by Instantiate.
    [NonSerialized] internal JBody? body;
    [NonSerialized] internal PhysicsSystem? system;
    [NonSerialized] internal int listIndex = -1;
    [NonSerialized] internal readonly List<Collider> colliders = new();
    [NonSerialized] internal readonly List<WheelCollider> wheels = new();
    [NonSerialized] internal Vector3 com;              // centre of mass in body space, where the solver body sits
    [NonSerialized] internal Vector3 inertiaDiagonal = Vector3.One;
    [NonSerialized] internal int syncedVersion = int.MinValue;
    [NonSerialized] internal int syncDepth;
    [NonSerialized] internal bool massDirty = true;
    [NonSerialized] internal bool inMassList;
    [NonSerialized] internal float dampingFor = -1f;   // step the damping factors were computed for
    [NonSerialized] internal bool hasPending;
    [NonSerialized] internal Vector3 forceAcc, accelAcc, impulseAcc, velChangeAcc;
    [NonSerialized] internal Vector3 torqueAcc, angAccelAcc, angImpulseAcc, angVelChangeAcc;
    [NonSerialized] internal bool hasMoveTarget;
    [NonSerialized] internal Vector3 movePosition;
    [NonSerialized] internal Quaternion moveRotation = Quaternion.Identity;
    [NonSerialized] internal bool kinematicMoving;
    [NonSerialized] internal bool writeBack;
    // Wheel sub-stepping of this body.
    [NonSerialized] internal float substepSpeedThreshold = 5f;
    [NonSerialized] internal int substepsBelow = 5, substepsAbove = 1;
    [NonSerialized] internal int wheelSubsteps = 1;
    [NonSerialized] internal bool sleepRequested;
    [NonSerialized] internal bool navWasKinematic;   // its own flag while a nav agent drives it
    // Pose of the solver body when its colliders last looked for static triggers; invalid after a change of shape.
    [NonSerialized] internal JVector scanPosition;
    [NonSerialized] internal JQuaternion scanOrientation;
    [NonSerialized] internal bool scanValid;
    // The object's pose after the step before last and after the last step, for interpolation.
    [NonSerialized] internal Vector3 fromPosition, toPosition;
    [NonSerialized] internal Quaternion fromRotation = Quaternion.Identity, toRotation = Quaternion.Identity;
    [NonSerialized] internal bool posesValid;

    PhysicsSystem Sys => system ?? PhysicsSystem.For(Runtime.Current);

    // ------------------------------------------------------------------ settings

    /// <summary>Mass in kilograms (at least 1e-7).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(1e-7f, value);
            massDirty = true;
            system?.MarkMassDirty(this);
        }
    }

    /// <summary>Linear drag: each step velocity is multiplied by 1 / (1 + drag * dt).</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); dampingFor = -1f; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); dampingFor = -1f; }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            if (value && body is not null && !isKinematic) body.SetActivationState(true);
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            system?.OnMotionTypeChanged(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body is not null) body.AllowedMotion = ToAxes(value);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (body is not null) body.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>Shorthand for freezing or freeing all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Centre of mass in the body's local space. Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { Sys.Flush(); return com; }
        set
        {
            if (centerOfMassSet && value == centerOfMass) return;
            centerOfMass = value;
            centerOfMassSet = true;
            massDirty = true;
            system?.MarkMassDirty(this);
        }
    }

    /// <summary>Returns to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        massDirty = true;
        system?.MarkMassDirty(this);
    }

    internal bool CenterOfMassSet => centerOfMassSet;
    internal Vector3 UserCenterOfMass => centerOfMass;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            Sys.Flush();
            return body is not null ? (Vector3)body.Position : Transform.TransformPoint(com);
        }
    }

    /// <summary>Principal moments of inertia about the centre of mass, in the body's axes.</summary>
    public Vector3 InertiaTensor
    {
        get { Sys.Flush(); return inertiaDiagonal; }
    }

    // ------------------------------------------------------------------ state

    public Vector3 Velocity
    {
        get => body is null ? initialVelocity : body.IsActive ? body.Velocity : Vector3.Zero;
        set
        {
            if (body is null) { initialVelocity = value; return; }
            if (isKinematic) return;
            sleepRequested = false;
            body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => body is null ? initialAngularVelocity : body.IsActive ? body.AngularVelocity : Vector3.Zero;
        set
        {
            if (body is null) { initialAngularVelocity = value; return; }
            if (isKinematic) return;
            body.AngularVelocity = value;
        }
    }

    /// <summary>Pose of the body's object as the simulation has it.</summary>
    public Vector3 Position
    {
        get
        {
            if (body is null) return Transform.Position;
            Sys.Flush();
            return (Vector3)body.Position - Vector3.Transform(com, (Quaternion)body.Orientation);
        }
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => body is null ? Transform.Rotation : Quaternion.Normalize(body.Orientation);
        set => Transform.Rotation = value;
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next step. A kinematic body sweeps there and
    /// pushes what is in the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!hasMoveTarget) moveRotation = Rotation;
        movePosition = position;
        hasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!hasMoveTarget) movePosition = Position;
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveTarget = true;
    }

    public bool IsSleeping() => body is not null && !body.IsActive;

    public void Sleep()
    {
        if (body is null) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
        // Held still until the solver has put it to sleep; gravity would otherwise keep it awake.
        sleepRequested = true;
    }

    /// <summary>Drops forces, moves and sleep requests waiting for the next step (a pooled body starts afresh).</summary>
    internal void ForgetMotion()
    {
        ClearPending();
        hasMoveTarget = false;
        kinematicMoving = false;
        writeBack = false;
        sleepRequested = false;
        posesValid = false;
    }

    public void WakeUp()
    {
        sleepRequested = false;
        body?.SetActivationState(true);
    }

    // ------------------------------------------------------------------ forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: forceAcc += force; break;
            case ForceMode.Acceleration: accelAcc += force; break;
            case ForceMode.Impulse: impulseAcc += force; break;
            default: velChangeAcc += force; break;
        }
        hasPending = true;
        sleepRequested = false;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque in world axes (newton metres; for the mass-free modes, radians per second squared or per second).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: torqueAcc += torque; break;
            case ForceMode.Acceleration: angAccelAcc += torque; break;
            case ForceMode.Impulse: angImpulseAcc += torque; break;
            default: angVelChangeAcc += torque; break;
        }
        hasPending = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: the force itself plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>, applied at the point of the body's bounds nearest
    /// to it and falling off linearly to nothing at <paramref name="explosionRadius"/> (no fall-off when the
    /// radius is 0). <paramref name="upwardsModifier"/> lowers the apparent centre, lifting the push.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        Sys.Flush();
        Vector3 point = WorldCenterOfMass;
        bool any = false;
        Bounds b = default;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || !c.HasShape) continue;
            if (!any) { b = c.Bounds; any = true; }
            else { b.Encapsulate(c.Bounds.Min); b.Encapsulate(c.Bounds.Max); }
        }
        if (any) point = b.ClosestPoint(explosionPosition);
        float dist = Vector3.Distance(point, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0f)
        {
            if (dist > explosionRadius) return;
            scale = 1f - dist / explosionRadius;
        }
        var centre = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = point - centre;
        if (dir.LengthSquared() < 1e-12f) dir = WorldCenterOfMass - centre;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitY;
        AddForceAtPosition(Vector3.Normalize(dir) * (explosionForce * scale), point, mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body is null) return Vector3.Zero;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, worldPoint - (Vector3)body.Position);
    }

    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(Transform.TransformPoint(relativePoint));

    /// <summary>Wheel sub-stepping of this body: below <paramref name="speedThreshold"/> m/s each wheel steps
    /// <paramref name="stepsBelowThreshold"/> times per physics step, above it <paramref name="stepsAboveThreshold"/> times.</summary>
    internal void ConfigureSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        substepSpeedThreshold = speedThreshold;
        substepsBelow = Math.Max(1, stepsBelowThreshold);
        substepsAbove = Math.Max(1, stepsAboveThreshold);
    }

    // ------------------------------------------------------------------ lifecycle

    internal override void OnInternalEnable() => PhysicsSystem.For(Runtime.Current).Register(this);
    internal override void OnInternalDisable() => system?.Unregister(this);
    internal override void OnInternalDestroy() => system?.Unregister(this);
    internal override void OnInternalParentChanged() => system?.OnHierarchyChanged(this);

    internal override void OnInternalCloned(Component source)
    {
        // A copy starts with the source's motion, as the source body has it now.
        var src = (Rigidbody)source;
        initialVelocity = src.Velocity;
        initialAngularVelocity = src.AngularVelocity;
    }

    internal Vector3 InitialVelocity => initialVelocity;
    internal Vector3 InitialAngularVelocity => initialAngularVelocity;

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    internal void ClearPending()
    {
        forceAcc = accelAcc = impulseAcc = velChangeAcc = Vector3.Zero;
        torqueAcc = angAccelAcc = angImpulseAcc = angVelChangeAcc = Vector3.Zero;
        hasPending = false;
    }
}
