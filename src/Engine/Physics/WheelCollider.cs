using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// Tyre grip as a function of slip: rises to (extremum slip, extremum value), falls to (asymptote slip,
/// asymptote value) and stays there. The value times <see cref="Stiffness"/> times the wheel's load is the
/// largest force the tyre can give at that slip.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float es = MathF.Max(1e-4f, ExtremumSlip);
        if (slip <= es)
        {
            float t = slip / es;
            return ExtremumValue * t * (2f - t);
        }
        float asy = MathF.Max(es + 1e-4f, AsymptoteSlip);
        if (slip >= asy) return AsymptoteValue;
        float u = (slip - es) / (asy - es);
        u = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * u;
    }
}

/// <summary>Where and how a wheel touches the ground.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Collider Collider;
    /// <summary>Suspension force in newtons.</summary>
    public float Force;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>(wheel surface speed - ground speed) / the larger of the two: positive spins, negative brakes; -1 is locked.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians, positive when the tyre slides towards its right.</summary>
    public float SidewaysSlip;
}

/// <summary>
/// A wheel on ray-cast suspension, part of the <see cref="Rigidbody"/> above it. <see cref="Center"/> is the hub
/// with the spring fully compressed; the wheel hangs down to <see cref="SuspensionDistance"/> below it along the
/// object's down axis. Tyre forces follow the friction curves: normalised slip (slip / extremum slip) up to 1
/// grips, 1 to 3 spins or locks, past the asymptote slides. Below walking pace the tyre holds like static
/// friction, so a braked car stands still on a slope. The wheel simulates in sub-steps, as the body's
/// sub-step settings say.
/// </summary>
public sealed class WheelCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float mass = 20f;
    float suspensionDistance = 0.3f;
    float wheelDampingRate = 0.25f;
    JointSpring suspensionSpring = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
    WheelFrictionCurve forwardFriction = new() { ExtremumSlip = 0.4f, ExtremumValue = 1f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.5f, Stiffness = 1f };
    WheelFrictionCurve sidewaysFriction = new() { ExtremumSlip = 0.2f, ExtremumValue = 1f, AsymptoteSlip = 0.5f, AsymptoteValue = 0.75f, Stiffness = 1f };
    float motorTorque;
    float brakeTorque;
    float steerAngle;

    [NonSerialized] internal float spin;          // rad/s, positive rolling forward
    [NonSerialized] internal float spinAngle;     // degrees, for the pose
    [NonSerialized] internal bool grounded;
    [NonSerialized] internal WheelHit hit;
    [NonSerialized] internal float compression;   // metres, 0 fully extended
    [NonSerialized] internal float sprungMass;
    // Per-step ray result and tyre frame.
    [NonSerialized] internal Vector3 contact, up, forward, side;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? groundBody;

    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0.01f, value);
    }

    /// <summary>Mass of the wheel, for its spin inertia (half m r squared).</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(0.01f, value);
    }

    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => suspensionDistance = MathF.Max(0f, value);
    }

    /// <summary>Torque per unit of spin that slows a free wheel.</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = MathF.Max(0f, value);
    }

    /// <summary>Spring and damper of the suspension; the target is the share of travel the car rests at under its weight.</summary>
    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set => suspensionSpring = value;
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set => forwardFriction = value;
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set => sidewaysFriction = value;
    }

    /// <summary>Drive torque in newton metres; negative drives backwards.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            motorTorque = value;
            if (value != 0f && attached?.body is { IsActive: false } b) b.SetActivationState(true);
        }
    }

    /// <summary>Brake torque in newton metres (at least 0). Enough of it locks the wheel and holds the car.</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set
        {
            value = MathF.Max(0f, value);
            // Letting go of the brake lets a parked car roll again.
            if (value < brakeTorque && attached?.body is { IsActive: false } b) b.SetActivationState(true);
            brakeTorque = value;
        }
    }

    /// <summary>Steering angle in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set => steerAngle = value;
    }

    /// <summary>Revolutions per minute, negative rolling backwards.</summary>
    public float Rpm => spin * 60f / (2f * MathF.PI);

    public bool IsGrounded => grounded;

    /// <summary>Share of the body's mass this wheel carries.</summary>
    public float SprungMass => sprungMass;

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return grounded;
    }

    /// <summary>Hub position at the present compression, and the wheel's turn with steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var u = t.Up;
        float extension = grounded ? MathF.Max(0f, suspensionDistance - compression) : suspensionDistance;
        position = t.TransformPoint(center) - u * extension;
        rotation = t.Rotation * Quat.AngleAxis(steerAngle, Vector3.UnitY) * Quat.AngleAxis(spinAngle, Vector3.UnitX);
    }

    /// <summary>Sub-stepping of every wheel on this body: <paramref name="stepsBelowThreshold"/> sub-steps below
    /// <paramref name="speedThreshold"/> m/s, <paramref name="stepsAboveThreshold"/> above it.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        system?.Flush();
        var rb = attached ?? GetComponentInParent<Rigidbody>();
        rb?.ConfigureSubsteps(speedThreshold, stepsBelowThreshold, stepsAboveThreshold);
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        offset = Vector3.Zero;
        turn = Quaternion.Identity;
        return null;
    }

    /// <summary>Joining a body starts the wheel afresh (switching it off and on resets it).</summary>
    internal void OnAttached()
    {
        spin = 0f;
        grounded = false;
        compression = 0f;
        hit = default;
    }

    internal float Inertia => 0.5f * mass * radius * radius;
}
