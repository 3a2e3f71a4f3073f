namespace Content.Figures;

/// <summary>What physics a figure is made with.</summary>
public enum FigureBody
{
    /// <summary>Drawn only: the caller adds a body of its own (the heroes) or needs none (previews).</summary>
    None,
    /// <summary>One capsule on a kinematic body at the root: walkers and crowds.</summary>
    Capsule,
    /// <summary>The capsule, and a hit box on each limb for hits that must tell limbs apart.</summary>
    CapsuleAndLimbs,
}

/// <summary>Makes figures: the bone hierarchy, its drawn parts, the animator and the rig.</summary>
public static class Figure
{
    /// <summary>Rough standing height, for cameras and nav agents.</summary>
    public const float Height = 1.8f;

    static readonly (HumanBone bone, HumanBone parent, Vector3 offset)[] Skeleton =
    [
        (HumanBone.Hips, HumanBone.Hips, new(0, 0.95f, 0)),
        (HumanBone.Spine, HumanBone.Hips, new(0, 0.1f, 0)),
        (HumanBone.Chest, HumanBone.Spine, new(0, 0.2f, 0)),
        (HumanBone.Neck, HumanBone.Chest, new(0, 0.2f, 0)),
        (HumanBone.Head, HumanBone.Neck, new(0, 0.08f, 0)),
        (HumanBone.LeftUpperArm, HumanBone.Chest, new(-0.21f, 0.16f, 0)),
        (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, new(0, -0.28f, 0)),
        (HumanBone.LeftHand, HumanBone.LeftLowerArm, new(0, -0.25f, 0)),
        (HumanBone.RightUpperArm, HumanBone.Chest, new(0.21f, 0.16f, 0)),
        (HumanBone.RightLowerArm, HumanBone.RightUpperArm, new(0, -0.28f, 0)),
        (HumanBone.RightHand, HumanBone.RightLowerArm, new(0, -0.25f, 0)),
        (HumanBone.LeftUpperLeg, HumanBone.Hips, new(-0.1f, -0.04f, 0)),
        (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, new(0, -0.43f, 0)),
        (HumanBone.LeftFoot, HumanBone.LeftLowerLeg, new(0, -0.43f, 0)),
        (HumanBone.RightUpperLeg, HumanBone.Hips, new(0.1f, -0.04f, 0)),
        (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, new(0, -0.43f, 0)),
        (HumanBone.RightFoot, HumanBone.RightLowerLeg, new(0, -0.43f, 0)),
    ];

    /// <summary>Radius of the capsule a figure stands in.</summary>
    public const float CapsuleRadius = 0.3f;

    /// <summary>
    /// A figure standing on its object's origin, facing +z, with the given controller (or none). Its drawn parts
    /// have no colliders; <paramref name="body"/> says what physics it gets.
    /// </summary>
    public static GameObject Create(string name, FigureColors colors, AnimatorController? controller = null, Transform? parent = null,
        FigureBody body = FigureBody.Capsule)
    {
        var root = new GameObject(name, parent);
        var bones = new Transform[FigurePose.BoneCount];
        foreach (var (bone, parentBone, offset) in Skeleton)
        {
            var p = bone == HumanBone.Hips ? root.Transform : bones[(int)parentBone];
            var t = new GameObject(bone.ToString(), p).Transform;
            t.LocalPosition = offset;
            bones[(int)bone] = t;
        }
        Dress(bones, colors);

        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var fig = root.AddComponent<HumanoidFigure>();
        fig.Bones = bones;
        fig.RestRotations = bones.Select(b => b.LocalRotation).ToArray();
        fig.RestHips = bones[0].LocalPosition;
        fig.Colors = colors;
        if (body != FigureBody.None)
        {
            // A kinematic body on the root: whoever moves the figure (an agent, an animation) moves it.
            var rb = root.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Radius = CapsuleRadius;
            capsule.Height = Height;
            capsule.Center = new Vector3(0, Height * 0.5f, 0);
            fig.Capsule = capsule;
        }
        if (body == FigureBody.CapsuleAndLimbs) FigureLimbs.AddHitBoxes(fig);
        return root;
    }

    static void Dress(Transform[] b, FigureColors c)
    {
        Box(b[(int)HumanBone.Hips], new(0, 0.02f, 0), new(0.32f, 0.18f, 0.2f), c.Bottom);
        Box(b[(int)HumanBone.Spine], new(0, 0.1f, 0), new(0.3f, 0.22f, 0.19f), c.Top);
        Box(b[(int)HumanBone.Chest], new(0, 0.1f, 0), new(0.4f, 0.26f, 0.23f), c.Top);
        Box(b[(int)HumanBone.Chest], new(0, 0.12f, 0.118f), new(0.12f, 0.1f, 0.01f), c.Accent, "Emblem");
        Limb(b[(int)HumanBone.Neck], 0.1f, 0.09f, c.Skin);
        Part(PrimitiveType.Sphere, b[(int)HumanBone.Head], new(0, 0.12f, 0.01f), new(0.22f, 0.25f, 0.23f), c.Skin, "Head");
        // A band across the eyes shows which way the head faces.
        Box(b[(int)HumanBone.Head], new(0, 0.14f, 0.1f), new(0.17f, 0.045f, 0.05f), c.Accent, "Eyes");
        foreach (var side in new[] { (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand), (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand) })
        {
            Limb(b[(int)side.Item1], 0.28f, 0.1f, c.Top);
            Limb(b[(int)side.Item2], 0.25f, 0.085f, c.Skin);
            Part(PrimitiveType.Sphere, b[(int)side.Item3], new(0, -0.045f, 0), new(0.09f, 0.11f, 0.07f), c.Skin, "Hand");
        }
        foreach (var side in new[] { (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot) })
        {
            Limb(b[(int)side.Item1], 0.43f, 0.15f, c.Bottom);
            Limb(b[(int)side.Item2], 0.43f, 0.11f, c.Bottom);
            Box(b[(int)side.Item3], new(0, -0.015f, 0.06f), new(0.1f, 0.07f, 0.25f), c.Shoes, "Shoe");
        }
    }

    /// <summary>A capsule hanging down from the bone, as long as the bone.</summary>
    static void Limb(Transform bone, float length, float thickness, Color color)
        => Part(PrimitiveType.Capsule, bone, new(0, -length * 0.5f, 0), new(thickness, length * 0.5f, thickness), color, "Limb");

    static void Box(Transform bone, Vector3 at, Vector3 size, Color color, string name = "Box")
        => Part(PrimitiveType.Cube, bone, at, size, color, name);

    static void Part(PrimitiveType type, Transform bone, Vector3 at, Vector3 scale, Color color, string name)
    {
        var go = Primitives.Create(type, bone.GameObject.Name + " " + name, color, bone);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
    }
}
