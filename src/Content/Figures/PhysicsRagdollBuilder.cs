namespace Content.Figures;

/// <summary>Gives each limb a body and a collider, joins it to its parent limb, and switches them with the ragdoll.</summary>
public sealed class PhysicsRagdollBuilder : IRagdollBuilder
{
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
        FigureLimbs.Build(figure);
        foreach (var (child, parent) in JointParent)
        {
            var go = figure.Bones[(int)child].GameObject;
            if (go.GetComponent<HingeJoint>() is not null) continue;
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
        // Falling limbs collide as the figure does; standing again they go back to being hit boxes, if they were.
        int layer = figure.GameObject.Layer;
        foreach (var (bone, _, _, _) in FigureLimbs.Parts)
        {
            var go = figure.Bones[(int)bone].GameObject;
            var body = go.GetComponent<Rigidbody>();
            var col = go.GetComponent<CapsuleCollider>();
            if (body is null) continue;
            if (on) go.Layer = layer;
            body.IsKinematic = !on;
            body.UseGravity = on;
            if (on) body.Velocity = velocity;
            if (col is not null) col.Enabled = on;
        }
        if (!on && figure.HitBoxes) FigureLimbs.SetHitBoxes(figure, true);
    }
}
