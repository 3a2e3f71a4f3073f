namespace Content.Figures;

/// <summary>The layer of the figures' limb hit boxes: nothing collides with it, only hit queries find it.</summary>
public static class FigureLayers
{
    public const int HitBox = 13;
    public const int Mask = 1 << HitBox;

    /// <summary>Names the layer and takes it out of every collision in this world; cheap to call again.</summary>
    public static void Ensure()
    {
        Layers.SetName(HitBox, "HitBox");
        if (Physics.GetIgnoreLayerCollision(HitBox, 0) && Physics.GetIgnoreLayerCollision(HitBox, HitBox)) return;
        for (int i = 0; i < 32; i++)
            if (!Physics.GetIgnoreLayerCollision(HitBox, i)) Physics.IgnoreLayerCollision(HitBox, i);
    }
}

/// <summary>
/// The limbs a figure's hits and ragdoll know: one capsule per part on its bone, each on a kinematic body of its
/// own that follows the animated bone, so moving limbs never rebuild a shape.
/// </summary>
public static class FigureLimbs
{
    public static readonly (HumanBone Bone, float Radius, float Length, float Mass)[] Parts =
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

    /// <summary>Adds the limb bodies and capsules that are missing, capsules switched off.</summary>
    public static void Build(HumanoidFigure figure)
    {
        foreach (var (bone, radius, length, mass) in Parts)
        {
            var go = figure.Bones[(int)bone].GameObject;
            if (go.GetComponent<Rigidbody>() is not null) continue;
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
    }

    /// <summary>
    /// Turns the limb capsules into hit boxes: on, kinematic, on the query-only layer. Hit queries that include
    /// <see cref="FigureLayers.HitBox"/> find them; put a damage receiver on a bone to take its hits.
    /// </summary>
    public static void AddHitBoxes(HumanoidFigure figure)
    {
        FigureLayers.Ensure();
        Build(figure);
        figure.HitBoxes = true;
        SetHitBoxes(figure, true);
    }

    internal static void SetHitBoxes(HumanoidFigure figure, bool on)
    {
        foreach (var (bone, _, _, _) in Parts)
        {
            var go = figure.Bones[(int)bone].GameObject;
            if (on) go.Layer = FigureLayers.HitBox;
            var col = go.GetComponent<CapsuleCollider>();
            if (col is not null) col.Enabled = on;
        }
    }
}
