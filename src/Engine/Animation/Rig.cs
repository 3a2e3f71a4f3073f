using System.Numerics;

namespace Engine;

/// <summary>
/// A weighted set of pose corrections on top of the animation (aim the spine, hold a gun): the animator
/// above it evaluates its constraints after IK, each scaled by <see cref="Weight"/>.
/// </summary>
public sealed class Rig : Behaviour
{
    float weight = 1f;
    public List<RigConstraint> Constraints = new();

    [NonSerialized] Animator? owner;

    public float Weight
    {
        get => weight;
        set => weight = Math.Clamp(value, 0f, 1f);
    }

    internal override void OnInternalEnable()
    {
        owner = GameObject.GetComponentInParent<Animator>(true);
        if (owner is not null && !owner.rigs.Contains(this)) owner.rigs.Add(this);
    }

    internal override void OnInternalDisable()
    {
        owner?.rigs.Remove(this);
        owner = null;
    }

    internal void Evaluate()
    {
        if (weight <= 0f) return;
        for (int i = 0; i < Constraints.Count; i++)
        {
            var c = Constraints[i];
            float w = weight * c.Weight;
            if (w > 0f) c.Apply(w);
        }
    }
}

public abstract class RigConstraint
{
    public float Weight = 1f;
    public abstract void Apply(float weight);
}

/// <summary>Turns a bone so one of its local axes points at a target, up to a largest angle.</summary>
public sealed class AimConstraint : RigConstraint
{
    public Transform? Bone;
    public Transform? Target;
    public Vector3 AimAxis = Vector3.UnitZ;
    public float MaxAngle = 90f;

    public override void Apply(float weight)
    {
        if (Bone is null || Target is null || !Bone || !Target) return;
        var from = Bone.TransformDirection(AimAxis);
        var to = Target.Position - Bone.Position;
        if (to.LengthSquared() < 1e-10f) return;
        var q = IKSolver.ClampedFromTo(from, to, MaxAngle);
        Bone.Rotation = Quaternion.Slerp(Quaternion.Identity, q, weight) * Bone.Rotation;
    }
}
