using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>How a joint axis may move. Values as the scene data stores them.</summary>
public enum ConfigurableJointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>A limit: distance for linear limits, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;
}

/// <summary>Softens a limit: zero spring means a hard limit.</summary>
public struct SoftJointLimitSpring
{
    public float Spring;
    public float Damper;
}

/// <summary>A position drive: pulls towards the target with a spring and damper, never harder than the maximum force.</summary>
public struct JointDrive
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;
}

/// <summary>
/// A joint set up per axis. The joint frame is <see cref="Joint.Axis"/> (x) and <see cref="SecondaryAxis"/>
/// (y) in this body's space, z completing them. Each linear axis is locked, limited or free; the limited
/// ones share one <see cref="LinearLimit"/> (a sphere when all three are limited). Angular x turns between
/// <see cref="LowAngularXLimit"/> and <see cref="HighAngularXLimit"/>; y and z swing within
/// <see cref="AngularYLimit"/> and <see cref="AngularZLimit"/>. Position drives pull this body's anchor
/// towards the connected anchor plus <see cref="TargetPosition"/> (in the joint frame). The mass scales act on
/// the drives. Its <see cref="Joint.CurrentForce"/> and torque give the load's size, not its direction.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    Vector3 secondaryAxis = Vector3.UnitY;
    ConfigurableJointMotion xMotion, yMotion, zMotion;
    ConfigurableJointMotion angularXMotion, angularYMotion, angularZMotion;
    SoftJointLimit linearLimit;
    SoftJointLimitSpring linearLimitSpring;
    SoftJointLimit lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    JointDrive xDrive, yDrive, zDrive;
    Vector3 targetPosition;

    [NonSerialized] readonly List<Constraint> linear = new();
    [NonSerialized] readonly List<Constraint> angular = new();
    [NonSerialized] DistanceLimit? radial;
    [NonSerialized] readonly PointOnPlane?[] planes = new PointOnPlane?[3];
    [NonSerialized] JBody? b1, b2;
    [NonSerialized] Vector3 frameX, frameY, frameZ;   // joint axes in this solver body's space

    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set { secondaryAxis = value; Reconfigure(); }
    }

    public ConfigurableJointMotion XMotion { get => xMotion; set { xMotion = value; Reconfigure(); } }
    public ConfigurableJointMotion YMotion { get => yMotion; set { yMotion = value; Reconfigure(); } }
    public ConfigurableJointMotion ZMotion { get => zMotion; set { zMotion = value; Reconfigure(); } }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; Reconfigure(); } }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; Reconfigure(); } }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; Reconfigure(); } }

    /// <summary>How far the limited linear axes may move; changeable every step (reeling a rope in).</summary>
    public SoftJointLimit LinearLimit
    {
        get => linearLimit;
        set { linearLimit = value; ApplyLinearLimit(); }
    }

    public SoftJointLimitSpring LinearLimitSpring
    {
        get => linearLimitSpring;
        set { linearLimitSpring = value; ApplyLinearLimit(); }
    }

    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; Reconfigure(); } }
    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; Reconfigure(); } }
    public SoftJointLimit AngularYLimit { get => angularYLimit; set { angularYLimit = value; Reconfigure(); } }
    public SoftJointLimit AngularZLimit { get => angularZLimit; set { angularZLimit = value; Reconfigure(); } }

    public JointDrive XDrive { get => xDrive; set { xDrive = value; Wake(); } }
    public JointDrive YDrive { get => yDrive; set { yDrive = value; Wake(); } }
    public JointDrive ZDrive { get => zDrive; set { zDrive = value; Wake(); } }

    public Vector3 TargetPosition { get => targetPosition; set { targetPosition = value; Wake(); } }

    void Wake() => b1?.SetActivationState(true);

    ConfigurableJointMotion Motion(int axis) => axis switch { 0 => xMotion, 1 => yMotion, _ => zMotion };

    internal override void Build(JBody body1, JBody body2)
    {
        b1 = body1;
        b2 = body2;
        var x = Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(Axis) : Vector3.UnitX;
        var y = secondaryAxis - x * Vector3.Dot(secondaryAxis, x);
        y = y.LengthSquared() > 1e-12f ? Vector3.Normalize(y) : Vector3.Normalize(Vector3.Cross(MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, x));
        var z = Vector3.Cross(x, y);
        var t = own!.Transform;
        var toBody = Quaternion.Conjugate(body1.Orientation);
        Vector3 wx = t.TransformDirection(x), wy = t.TransformDirection(y), wz = t.TransformDirection(z);
        frameX = Vector3.Transform(wx, toBody);
        frameY = Vector3.Transform(wy, toBody);
        frameZ = Vector3.Transform(wz, toBody);
        var world = body1.World;
        Vector3 p1 = AnchorWorld, p2 = ConnectedAnchorWorld;
        Vector3[] axes = [wx, wy, wz];

        int locked = 0, limited = 0;
        for (int i = 0; i < 3; i++)
        {
            if (Motion(i) == ConfigurableJointMotion.Locked) locked++;
            else if (Motion(i) == ConfigurableJointMotion.Limited) limited++;
        }
        if (locked == 3)
        {
            var bs = world.CreateConstraint<BallSocket>(body1, body2);
            bs.Initialize(p1);
            bs.Anchor2 = p2;
            linear.Add(bs);
        }
        else
        {
            // Several limited axes share one radial limit, as a rope does.
            bool useRadial = limited == 3 || (limited == 2 && locked == 1);
            if (useRadial)
            {
                radial = world.CreateConstraint<DistanceLimit>(body1, body2);
                radial.Initialize(p1, p2, Jitter2.Dynamics.Constraints.LinearLimit.Full);
                linear.Add(radial);
            }
            for (int i = 0; i < 3; i++)
            {
                var m = Motion(i);
                if (m == ConfigurableJointMotion.Free || (useRadial && m == ConfigurableJointMotion.Limited)) continue;
                var plane = world.CreateConstraint<PointOnPlane>(body1, body2);
                float l = m == ConfigurableJointMotion.Locked ? 0f : MathF.Max(0f, linearLimit.Limit);
                // A plane through this body's anchor, across the axis, that the connected anchor stays within.
                plane.Initialize(axes[i], p1, p2, Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-l, l));
                if (m == ConfigurableJointMotion.Limited) planes[i] = plane;
                linear.Add(plane);
            }
        }

        if (angularXMotion == ConfigurableJointMotion.Locked && angularYMotion == ConfigurableJointMotion.Locked
            && angularZMotion == ConfigurableJointMotion.Locked)
        {
            var fa = world.CreateConstraint<FixedAngle>(body1, body2);
            fa.Initialize();
            angular.Add(fa);
        }
        else
        {
            if (angularXMotion != ConfigurableJointMotion.Free)
            {
                var twist = world.CreateConstraint<TwistAngle>(body1, body2);
                var lim = angularXMotion == ConfigurableJointMotion.Locked
                    ? AngularLimit.FromDegree(0f, 0f)
                    : AngularLimit.FromDegree(MathF.Min(lowAngularXLimit.Limit, highAngularXLimit.Limit), MathF.Max(lowAngularXLimit.Limit, highAngularXLimit.Limit));
                twist.Initialize(wx, wx, lim);
                angular.Add(twist);
            }
            if (angularYMotion != ConfigurableJointMotion.Free || angularZMotion != ConfigurableJointMotion.Free)
            {
                // Turning about z swings the x axis towards y; turning about y swings it towards z.
                float alongY = SwingLimit(angularZMotion, angularZLimit);
                float alongZ = SwingLimit(angularYMotion, angularYLimit);
                var cone = world.CreateConstraint<EllipticalConeLimit>(body1, body2);
                // The cone takes the largest tilt each way as its range.
                cone.Initialize(wx, wy, AngularLimit.FromDegree(0f, alongY), AngularLimit.FromDegree(0f, alongZ));
                angular.Add(cone);
            }
        }
        ApplyLinearLimit();
    }

    static float SwingLimit(ConfigurableJointMotion m, SoftJointLimit l) => m switch
    {
        ConfigurableJointMotion.Locked => 0.01f,
        ConfigurableJointMotion.Limited => Math.Clamp(MathF.Abs(l.Limit), 0.01f, 177f),
        _ => 177f,
    };

    void ApplyLinearLimit()
    {
        float l = MathF.Max(0f, linearLimit.Limit);
        if (radial is not null)
        {
            // The solver's limit is relative to its target distance: anywhere from 0 to the limit.
            radial.TargetDistance = l;
            radial.Data.LimitMin = -l;
            radial.Data.LimitMax = 0f;
        }
        for (int i = 0; i < 3; i++)
            if (planes[i] is { } p)
            {
                p.Data.Min = -l;
                p.Data.Max = l;
            }
        var s = linearLimitSpring;
        bool soft = s.Spring > 0f && s.Damper > 0f;
        float h = Time.FixedDeltaTime / 2f;
        foreach (var c in linear)
        {
            if (c is DistanceLimit dl && soft)
            {
                dl.Softness = 1f / s.Damper;
                dl.Bias = s.Spring * h / s.Damper;
            }
        }
        Wake();
    }

    internal override void RemoveConstraints()
    {
        foreach (var c in linear) Remove(c);
        foreach (var c in angular) Remove(c);
        linear.Clear();
        angular.Clear();
        radial = null;
        Array.Clear(planes);
        b1 = b2 = null;
    }

    internal override void PrepareStep(float dt)
    {
        if (b1 is not null && !b1.IsActive && HasDrive()) b1.SetActivationState(true);
    }

    bool HasDrive() => xDrive.PositionSpring > 0f || yDrive.PositionSpring > 0f || zDrive.PositionSpring > 0f
                       || xDrive.PositionDamper > 0f || yDrive.PositionDamper > 0f || zDrive.PositionDamper > 0f;

    internal override void SubStep(float h)
    {
        if (b1 is null || b2 is null || own is null || !HasDrive()) return;
        var q = (Quaternion)b1.Orientation;
        Vector3 p1 = (Vector3)b1.Position + Vector3.Transform(Anchor - own.com, q);
        Vector3 p2 = connected is not null
            ? (Vector3)b2.Position + Vector3.Transform(ConnectedAnchor - connected.com, (Quaternion)b2.Orientation)
            : ConnectedAnchor;
        Drive(xDrive, Vector3.Transform(frameX, q), targetPosition.X, p1, p2, h);
        Drive(yDrive, Vector3.Transform(frameY, q), targetPosition.Y, p1, p2, h);
        Drive(zDrive, Vector3.Transform(frameZ, q), targetPosition.Z, p1, p2, h);
    }

    void Drive(JointDrive d, Vector3 axis, float target, Vector3 p1, Vector3 p2, float h)
    {
        if (d.PositionSpring <= 0f && d.PositionDamper <= 0f) return;
        float x = Vector3.Dot(p1 - p2, axis) - target;
        float v = Vector3.Dot(PointVelocity(b1!, p1) - PointVelocity(b2!, p2), axis);
        float w = EffectiveInverseMass(b1!, p1, b2!, p2, axis);
        float j = SpringImpulse(x, v, d.PositionSpring, d.PositionDamper, h, w);
        float max = d.MaximumForce > 0f ? d.MaximumForce * h : float.PositiveInfinity;
        j = Math.Clamp(j, -max, max);
        ApplyImpulse(b1!, axis * j, p1, MassScale);
        ApplyImpulse(b2!, -axis * j, p2, ConnectedMassScale);
        linearImpulse += axis * j;
    }

    internal override void AccumulateLoad()
    {
        foreach (var c in linear)
            linearImpulse += c switch
            {
                BallSocket bs => (Vector3)bs.Impulse,
                DistanceLimit dl => new Vector3(MathF.Abs(dl.Impulse), 0f, 0f),
                PointOnPlane pp => new Vector3(MathF.Abs(pp.Impulse), 0f, 0f),
                _ => Vector3.Zero,
            };
        foreach (var c in angular)
            angularImpulse += c switch
            {
                FixedAngle fa => (Vector3)fa.Impulse,
                TwistAngle ta => new Vector3(MathF.Abs(ta.Impulse), 0f, 0f),
                EllipticalConeLimit ec => new Vector3(MathF.Abs(ec.Impulse), 0f, 0f),
                _ => Vector3.Zero,
            };
    }
}
