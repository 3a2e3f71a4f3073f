using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Engine;

/// <summary>A spring: force per unit of stretch, damping per unit of speed, and the rest point it pulls towards.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    /// <summary>Rest angle in degrees for a hinge; rest share of the travel (0 extended, 1 compressed) for a wheel.</summary>
    public float TargetPosition;
}

/// <summary>Hinge limits in degrees.</summary>
public struct JointLimits
{
    public float Min;
    public float Max;
    /// <summary>0 stops dead at a limit, 1 bounces back at full speed.</summary>
    public float Bounciness;
}

public struct JointMotor
{
    /// <summary>Degrees per second.</summary>
    public float TargetVelocity;
    /// <summary>Largest torque the motor may use.</summary>
    public float Force;
    /// <summary>The motor drives but never brakes.</summary>
    public bool FreeSpin;
}

/// <summary>
/// Pulls the two anchors together only while their distance is outside [<see cref="MinDistance"/>,
/// <see cref="MaxDistance"/>]. The spring is integrated implicitly in each sub-step, so stiff springs and heavy
/// damping stay stable and a body pulled back into the band does not overshoot it.
/// </summary>
public sealed class SpringJoint : Joint
{
    float spring = 10f;
    float damper = 0.2f;
    float minDistance;
    float maxDistance;

    [NonSerialized] JBody? b1, b2;

    public float Spring
    {
        get => spring;
        set => spring = MathF.Max(0f, value);
    }

    public float Damper
    {
        get => damper;
        set => damper = MathF.Max(0f, value);
    }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = MathF.Max(0f, value);
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = MathF.Max(0f, value);
    }

    internal override void Build(JBody body1, JBody body2)
    {
        b1 = body1;
        b2 = body2;
    }

    internal override void RemoveConstraints()
    {
        b1 = b2 = null;
    }

    bool Points(out Vector3 p1, out Vector3 p2)
    {
        p1 = p2 = default;
        if (b1 is null || b2 is null || own is null) return false;
        p1 = (Vector3)b1.Position + Vector3.Transform(Anchor - own.com, (Quaternion)b1.Orientation);
        p2 = connected is not null
            ? (Vector3)b2.Position + Vector3.Transform(ConnectedAnchor - connected.com, (Quaternion)b2.Orientation)
            : ConnectedAnchor;
        return true;
    }

    float Stretch(float dist)
    {
        float hi = MathF.Max(minDistance, maxDistance);
        if (dist > hi) return dist - hi;
        if (dist < minDistance) return dist - minDistance;
        return 0f;
    }

    internal override void PrepareStep(float dt)
    {
        // A spring outside its band wakes the body it pulls.
        if (Points(out var p1, out var p2) && Stretch(Vector3.Distance(p1, p2)) != 0f && !b1!.IsActive) b1.SetActivationState(true);
    }

    internal override void SubStep(float h)
    {
        if (!Points(out var p1, out var p2)) return;
        var d = p1 - p2;
        float dist = d.Length();
        if (dist < 1e-6f) return;
        float x = Stretch(dist);
        if (x == 0f) return;
        var n = d / dist;
        float v = Vector3.Dot(PointVelocity(b1!, p1) - PointVelocity(b2!, p2), n);
        float w = EffectiveInverseMass(b1!, p1, b2!, p2, n);
        float j = SpringImpulse(x, v, spring, damper, h, w);
        ApplyImpulse(b1!, n * j, p1, MassScale);
        ApplyImpulse(b2!, -n * j, p2, ConnectedMassScale);
        linearImpulse += n * j;
    }

    internal override void AccumulateLoad() { }
}

/// <summary>
/// Turns the body about <see cref="Joint.Axis"/> through the anchor. Optional limits (with bounciness), a spring
/// towards a target angle and a motor. <see cref="Angle"/> grows as this body turns about the axis the way
/// <see cref="Quat.AngleAxis"/> turns.
/// </summary>
public sealed class HingeJoint : Joint
{
    bool useLimits;
    JointLimits limits;
    bool useSpring;
    JointSpring spring;
    bool useMotor;
    JointMotor motor;

    [NonSerialized] JHinge? hinge;
    [NonSerialized] JBody? b1, b2;
    [NonSerialized] Vector3 localAxis1, localAxis2;   // the axis in each solver body's space

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; ApplyLimits(); }
    }

    public JointLimits Limits
    {
        get => limits;
        set { limits = value; ApplyLimits(); }
    }

    public bool UseSpring
    {
        get => useSpring;
        set => useSpring = value;
    }

    public JointSpring Spring
    {
        get => spring;
        set => spring = value;
    }

    public bool UseMotor
    {
        get => useMotor;
        set { useMotor = value; ApplyMotor(); }
    }

    public JointMotor Motor
    {
        get => motor;
        set { motor = value; ApplyMotor(); }
    }

    /// <summary>Current angle in degrees from the pose the joint was made in.</summary>
    public float Angle => hinge is null ? 0f : -hinge.HingeAngle.Angle.Degree;

    /// <summary>Turning speed in degrees per second.</summary>
    public float Velocity => b1 is null ? 0f : RelativeSpin() * Quat.Rad2Deg;

    Vector3 WorldAxis => Vector3.Transform(localAxis1, (Quaternion)b1!.Orientation);

    float RelativeSpin()
    {
        var axis = WorldAxis;
        return Vector3.Dot((Vector3)b1!.AngularVelocity - (Vector3)b2!.AngularVelocity, axis);
    }

    internal override void Build(JBody body1, JBody body2)
    {
        b1 = body1;
        b2 = body2;
        var world = own!.Transform.TransformDirection(Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : Vector3.UnitX);
        localAxis1 = Vector3.Transform(world, Quaternion.Conjugate(body1.Orientation));
        localAxis2 = Vector3.Transform(world, Quaternion.Conjugate(body2.Orientation));
        hinge = new JHinge(body1.World, body1, body2, AnchorWorld, world, AngularLimit.Full, Jitter2.Dynamics.Constraints.JointDrive.Motor);
        hinge.BallSocket.Anchor2 = ConnectedAnchorWorld;
        // Firmer limits than the solver's default, which give way a few degrees under load.
        hinge.HingeAngle.LimitSoftness = 0.0001f;
        hinge.HingeAngle.LimitBias = 0.3f;
        ApplyLimits();
        ApplyMotor();
    }

    void ApplyLimits()
    {
        if (hinge is null) return;
        float lo = MathF.Min(limits.Min, limits.Max), hi = MathF.Max(limits.Min, limits.Max);
        // The solver measures the angle the other way round.
        hinge.HingeAngle.Limit = useLimits ? AngularLimit.FromDegree(-hi, -lo) : AngularLimit.Full;
        b1?.SetActivationState(true);
    }

    void ApplyMotor()
    {
        if (hinge?.Motor is not { } m) return;
        m.MaximumTorque = useMotor ? MathF.Max(0f, motor.Force) : 0f;
        m.TargetVelocity = useMotor ? -motor.TargetVelocity * Quat.Deg2Rad : 0f;
        if (useMotor) b1?.SetActivationState(true);
    }

    internal override void RemoveConstraints()
    {
        Remove(hinge);
        hinge = null;
        b1 = b2 = null;
    }

    internal override void PrepareStep(float dt)
    {
        if (hinge?.Motor is { } m && useMotor && motor.FreeSpin)
        {
            // A free-spinning motor only pushes towards its speed, it never holds the hinge back.
            float spin = RelativeSpin() * Quat.Rad2Deg;
            bool ahead = motor.TargetVelocity >= 0f ? spin > motor.TargetVelocity : spin < motor.TargetVelocity;
            m.MaximumTorque = ahead ? 0f : MathF.Max(0f, motor.Force);
        }
        if (useSpring && b1 is not null && !b1.IsActive && MathF.Abs(Angle - spring.TargetPosition) > 0.5f) b1.SetActivationState(true);
    }

    internal override void SubStep(float h)
    {
        if (hinge is null || b1 is null || b2 is null) return;
        var axis = WorldAxis;
        float w = MassScale * AngularInverseMass(b1, axis) + ConnectedMassScale * AngularInverseMass(b2, axis);
        if (w <= 0f) return;
        float angle = Angle;
        if (useSpring && (spring.Spring > 0f || spring.Damper > 0f))
        {
            float x = (angle - spring.TargetPosition) * Quat.Deg2Rad;
            float j = SpringImpulse(x, RelativeSpin(), spring.Spring, spring.Damper, h, w);
            ApplyAngularImpulse(b1, axis * j, MassScale);
            ApplyAngularImpulse(b2, -axis * j, ConnectedMassScale);
        }
        if (useLimits && limits.Bounciness > 0f)
        {
            float lo = MathF.Min(limits.Min, limits.Max), hi = MathF.Max(limits.Min, limits.Max);
            float v = RelativeSpin();
            // Reverse the approach before the limit takes the speed out.
            if ((angle >= hi - 0.5f && v > 0f) || (angle <= lo + 0.5f && v < 0f))
            {
                float j = -(1f + limits.Bounciness) * v / w;
                ApplyAngularImpulse(b1, axis * j, MassScale);
                ApplyAngularImpulse(b2, -axis * j, ConnectedMassScale);
            }
        }
    }

    internal override void AccumulateLoad()
    {
        if (hinge is null) return;
        linearImpulse += hinge.BallSocket.Impulse;
        angularImpulse += hinge.HingeAngle.Impulse;
    }
}
