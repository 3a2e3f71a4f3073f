using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>Below this ground speed (m/s) a tyre grips with its full static friction.</summary>
    const float HoldSpeed = 1f;
    /// <summary>Slip is measured against at least this speed, so a car at rest shows no slip.</summary>
    const float SlipFloor = 1f;

    readonly List<Rigidbody> wheeled = new();

    /// <summary>Before the solver step: ground rays and the sub-step count of every body on wheels. The wheels then
    /// step inside the solver's sub-steps, after gravity, so suspension and weight balance within each one.</summary>
    void SimulateWheels(float dt)
    {
        wheeled.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.wheels.Count > 0 && PrepareWheels(rb, rb.body!, dt)) wheeled.Add(rb);
        }
    }

    bool PrepareWheels(Rigidbody rb, JBody b, float dt)
    {
        var wheels = rb.wheels;
        if (!b.IsActive && !rb.IsKinematic)
        {
            bool driven = false;
            foreach (var w in wheels) driven |= w.MotorTorque != 0f;
            if (!driven) return false;   // a parked car sleeps with its wheels as they were
            b.SetActivationState(true);
        }
        float sprung = rb.Mass / wheels.Count;
        foreach (var w in wheels)
        {
            w.sprungMass = sprung;
            CastWheel(w, b);
            w.spinAngle = (w.spinAngle + w.spin * dt * Quat.Rad2Deg) % 360f;
        }
        if (rb.IsKinematic) return false;
        float speed = ((Vector3)b.Velocity).Length();
        int n = speed < rb.substepSpeedThreshold ? rb.substepsBelow : rb.substepsAbove;
        rb.wheelSubsteps = Math.Max(1, (n + World.SubstepCount - 1) / World.SubstepCount);
        return true;
    }

    void StepWheels(float h)
    {
        float g = gravity.Length();
        for (int i = 0; i < wheeled.Count; i++)
        {
            var rb = wheeled[i];
            var b = rb.body;
            if (b is null || rb.IsKinematic) continue;
            int n = rb.wheelSubsteps;
            float hs = h / n;
            for (int s = 0; s < n; s++)
                foreach (var w in rb.wheels)
                    StepWheel(w, rb, b, hs, g);
        }
    }

    /// <summary>One ray per wheel and step, from the top of the wheel at full compression down past full extension.</summary>
    void CastWheel(WheelCollider w, JBody b)
    {
        var t = w.Transform;
        var up = t.Up;
        var c = t.TransformPoint(w.Center);
        float r = w.Radius, s = w.SuspensionDistance;
        w.up = up;
        int mask = CollisionMaskOf(w.GameObject.Layer);
        if (!Raycast(c + up * r, -up, out var rh, s + 2f * r, mask, QueryTriggerInteraction.Ignore, b))
        {
            w.grounded = false;
            w.compression = 0f;
            w.groundBody = null;
            w.hit = default;
            return;
        }
        w.grounded = true;
        w.compression = s - (rh.Distance - 2f * r);
        w.contact = rh.Point;
        var nrm = rh.Normal;
        var fwd = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Quat.AngleAxis(w.SteerAngle, Vector3.UnitY)), t.Rotation);
        fwd -= nrm * Vector3.Dot(fwd, nrm);
        w.forward = fwd.LengthSquared() > 1e-10f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(t.Right, nrm));
        w.side = Vector3.Cross(nrm, w.forward);
        w.groundBody = rh.Collider.attached is { IsKinematic: false, body: { } gb } ? gb : null;
        w.hit = new WheelHit
        {
            Point = rh.Point,
            Normal = nrm,
            Collider = rh.Collider,
            ForwardDir = w.forward,
            SidewaysDir = w.side,
            ForwardSlip = w.hit.ForwardSlip,
            SidewaysSlip = w.hit.SidewaysSlip,
        };
    }

    static void StepWheel(WheelCollider w, Rigidbody rb, JBody b, float h, float g)
    {
        float r = w.Radius;
        float inertia = w.Inertia;
        float motor = w.MotorTorque, brake = w.BrakeTorque;

        // The wheel's own spin: drive and bearing drag.
        w.spin += motor * h / inertia;
        w.spin -= w.spin * MathF.Min(1f, w.WheelDampingRate * h / inertia);

        if (!w.grounded)
        {
            BrakeSpin(w, brake * h / inertia);
            w.hit.ForwardSlip = w.hit.SidewaysSlip = 0f;
            w.hit.Force = 0f;
            return;
        }

        var p = w.contact;
        var ground = w.groundBody;
        Vector3 v = Joint.PointVelocity(b, p);
        if (ground is not null) v -= Joint.PointVelocity(ground, p);

        // Suspension: the spring carries the sprung weight at its target and pushes only, never pulls.
        var spring = w.SuspensionSpring;
        float rate = -Vector3.Dot(v, w.up);
        float target = w.SuspensionDistance * spring.TargetPosition;
        float force = w.sprungMass * g + spring.Spring * (w.compression - target) + spring.Damper * rate;
        force = MathF.Max(0f, force);
        w.compression += rate * h;
        Vector3 push = w.up * (force * h);
        Joint.ApplyImpulse(b, push, p, 1f);
        if (ground is not null) Joint.ApplyImpulse(ground, -push, p, 1f);
        w.hit.Force = force;

        float vf = Vector3.Dot(v, w.forward);
        float vs = Vector3.Dot(v, w.side);
        float surface = w.spin * r;
        float forwardSlip = (surface - vf) / MathF.Max(SlipFloor, MathF.Max(MathF.Abs(vf), MathF.Abs(surface)));
        float sideSlip = MathF.Atan2(vs, MathF.Max(SlipFloor, MathF.Abs(vf)));
        w.hit.ForwardSlip = forwardSlip;
        w.hit.SidewaysSlip = sideSlip;

        // Grip at this slip; near standstill the full static grip, so nothing creeps.
        var ff = w.ForwardFriction;
        var sf = w.SidewaysFriction;
        float hold = Math.Clamp(1f - MathF.Sqrt(vf * vf + vs * vs) / HoldSpeed, 0f, 1f);
        float fMax = force * ff.Stiffness * Lerp(ff.Evaluate(forwardSlip), ff.ExtremumValue, hold) * h;
        float sMax = force * sf.Stiffness * Lerp(sf.Evaluate(sideSlip), sf.ExtremumValue, hold) * h;

        float wf = Joint.PointInverseMass(b, p, w.forward);
        float ws = Joint.PointInverseMass(b, p, w.side);
        if (ground is not null)
        {
            wf += Joint.PointInverseMass(ground, p, w.forward);
            ws += Joint.PointInverseMass(ground, p, w.side);
        }

        // Sideways: take out the sliding speed, as far as the grip allows.
        float js = ws > 0f ? Math.Clamp(-vs / ws, -sMax, sMax) : 0f;

        // Along the tyre: a brake that can hold the wheel against what the ground does to it locks it. A locked
        // tyre gives all the grip it has, stopping the car or sliding; taken as a rolling wheel the brake would
        // only ever slow the spin and a braked car would creep down any steep slope.
        float jf;
        float brakeImpulse = brake * h;
        bool locked = false;
        if (brakeImpulse > 0f && wf > 0f)
        {
            float jLock = Math.Clamp(-vf / wf, -fMax, fMax);
            float needed = MathF.Abs(-inertia * w.spin + jLock * r);
            if (needed <= brakeImpulse)
            {
                jf = jLock;
                w.spin = 0f;
                locked = true;
            }
            else jf = 0f;
        }
        else jf = 0f;
        if (!locked)
        {
            float u = vf - surface;
            float k = wf + r * r / inertia;
            jf = k > 0f ? Math.Clamp(-u / k, -fMax, fMax) : 0f;
            w.spin -= jf * r / inertia;
            BrakeSpin(w, brakeImpulse / inertia);
        }

        Vector3 grip = w.forward * jf + w.side * js;
        Joint.ApplyImpulse(b, grip, p, 1f);
        if (ground is not null) Joint.ApplyImpulse(ground, -grip, p, 1f);
    }

    static void BrakeSpin(WheelCollider w, float amount)
    {
        if (MathF.Abs(w.spin) <= amount) w.spin = 0f;
        else w.spin -= MathF.Sign(w.spin) * amount;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
