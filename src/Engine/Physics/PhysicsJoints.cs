/*
 * Keeps the list of joints and drives them through the step: a prepare call before the solver, a
 * call per substep, and a check against the break limits once the solver is done. CheckJointBreaks
 * first measures the loads and collects what must break, and only then runs callbacks and
 * destroys, so neither can disturb the walk over the joint list.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

public sealed partial class PhysicsSystem
{
    readonly List<Joint> breaking = new();

    internal void AddJoint(Joint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        joints.Remove(j);
        dirtyJoints.Remove(j);
    }

    /// <summary>Brings a body's solver pose up to its transform at once (a joint is about to take it as rest pose).</summary>
    internal void SyncPoseNow(Rigidbody rb)
    {
        var b = rb.body;
        if (b is null) return;
        var t = rb.Transform;
        if (t.version == rb.syncedVersion) return;
        // Recorded before the teleport so that the next SyncFromTransforms does not take the same
        // write for a second move and void the interpolation poses.
        rb.syncedVersion = t.version;
        Teleport(rb, b, t.Position, t.Rotation);
    }

    internal void WakeAll()
    {
        foreach (var rb in bodies)
            if (!rb.IsKinematic) rb.body?.SetActivationState(true);
    }

    void PrepareJoints(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].IsBuilt) joints[i].PrepareStep(dt);
    }

    void AccumulateJointLoads()
    {
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].IsBuilt) joints[i].AccumulateLoad();
    }

    void SubStepJoints(float h)
    {
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].IsBuilt) joints[i].SubStep(h);
    }

    void CheckJointBreaks()
    {
        if (joints.Count == 0) return;
        breaking.Clear();
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.IsBuilt) continue;
            j.MeasureLoad(stepDt);
            // Either limit is enough, and a load equal to its limit still holds.
            if (j.CurrentForce.Length() > j.BreakForce || j.CurrentTorque.Length() > j.BreakTorque) breaking.Add(j);
        }
        foreach (var j in breaking)
        {
            // A callback run for an earlier joint may have destroyed this one already.
            if (j.destroyed) continue;
            float force = j.CurrentForce.Length();
            var comps = j.GameObject.components;
            // The count is read anew on each pass because a callback can add or remove components.
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not Script s || (s.PhysicsCallbacks & Script.JointBreakBit) == 0 || !s.IsLive) continue;
                try { s.OnJointBreak(force); }
                catch (Exception e) { Runtime.ReportException(s, nameof(Script.OnJointBreak), e); }
            }
            Runtime.DestroyNow(j);
        }
        breaking.Clear();
    }
}
