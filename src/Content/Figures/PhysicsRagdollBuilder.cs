// Compiled once the physics components exist: set FigureRagdoll.Builder = new PhysicsRagdollBuilder() at start-up.
namespace Content.Figures;

/// <summary>Gives each bone a body and a collider, joins it to its parent bone, and switches them with the ragdoll.</summary>
public sealed class PhysicsRagdollBuilder : IRagdollBuilder
{
    static readonly (HumanBone bone, float radius, float length, float mass)[] Parts =
    [
        (HumanBone.Hips, 0.16f, 0.2f, 12f),
        (HumanBone.Chest, 0.19f, 0.4f, 14f),
        (HumanBone.Head, 0.12f, 0.25f, 5f),
        (HumanBone.LeftUpperArm, 0.05f, 0.28f, 2f),
        (HumanBone.LeftLowerArm, 0.045f, 0.3f, 1.5f),
        (HumanBone.RightUpperArm, 0.05f, 0.28f, 2f),
        (HumanBone.RightLowerArm, 0.045f, 0.3f, 1.5f),
        (HumanBone.LeftUpperLeg, 0.075f, 0.43f, 7f),
        (HumanBone.LeftLowerLeg, 0.055f, 0.48f, 4f),
        (HumanBone.RightUpperLeg, 0.075f, 0.43f, 7f),
        (HumanBone.RightLowerLeg, 0.055f, 0.48f, 4f),
    ];

    static readonly Dictionary<HumanBone, HumanBone> JointParent = new()
    {
        [HumanBone.Chest] = HumanBone.Hips,
        [HumanBone.Head] = HumanBone.Chest,
        [HumanBone.LeftUpperArm] = HumanBone.Chest,
        [HumanBone.LeftLowerArm] = HumanBone.LeftUpperArm,
        [HumanBone.RightUpperArm] = HumanBone.Chest,
        [HumanBone.RightLowerArm] = HumanBone.RightUpperArm,
        [HumanBone.LeftUpperLeg] = HumanBone.Hips,
        [HumanBone.LeftLowerLeg] = HumanBone.LeftUpperLeg,
        [HumanBone.RightUpperLeg] = HumanBone.Hips,
        [HumanBone.RightLowerLeg] = HumanBone.RightUpperLeg,
    };

    public void Build(HumanoidFigure figure)
    {
        if (figure.Bones[0].GetComponent<Rigidbody>() is not null) return;
        foreach (var (bone, radius, length, mass) in Parts)
        {
            var go = figure.Bones[(int)bone].GameObject;
            var body = go.AddComponent<Rigidbody>();
            body.Mass = mass;
            body.IsKinematic = true;
            body.UseGravity = false;
            var col = go.AddComponent<CapsuleCollider>();
            col.Radius = radius;
            col.Height = length;
            // Limbs hang down from their bone; the torso parts sit above theirs.
            bool up = bone is HumanBone.Hips or HumanBone.Chest or HumanBone.Head;
            col.Center = new Vector3(0, up ? length * 0.4f : -length * 0.5f, 0);
            col.Enabled = false;
        }
        foreach (var (child, parent) in JointParent)
        {
            var go = figure.Bones[(int)child].GameObject;
            // Hinges about the bone's own x axis: limbs fold like knees and elbows, within a loose limit.
            var joint = go.AddComponent<HingeJoint>();
            joint.ConnectedBody = figure.Bones[(int)parent].GetComponent<Rigidbody>();
            joint.UseLimits = true;
            joint.Limits = new JointLimits { Min = -80f, Max = 80f };
        }
    }

    [ContentRegistration]
    static void Register() => FigureRagdoll.Builder ??= new PhysicsRagdollBuilder();

    public void SetActive(HumanoidFigure figure, bool on, Vector3 velocity)
    {
        foreach (var (bone, _, _, _) in Parts)
        {
            var go = figure.Bones[(int)bone].GameObject;
            var body = go.GetComponent<Rigidbody>();
            var col = go.GetComponent<CapsuleCollider>();
            if (body is null) continue;
            body.IsKinematic = !on;
            body.UseGravity = on;
            if (on) body.Velocity = velocity;
            if (col is not null) col.Enabled = on;
        }
    }
}
