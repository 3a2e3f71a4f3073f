namespace Content.Figures;

/// <summary>The colours a character's figure is drawn in.</summary>
public readonly record struct FigureColors(Color Skin, Color Top, Color Bottom, Color Shoes, Color Accent)
{
    public static FigureColors Hero1 => new(new Color(0.93f, 0.76f, 0.62f), new Color(0.78f, 0.1f, 0.12f), new Color(0.12f, 0.2f, 0.6f), new Color(0.15f, 0.15f, 0.18f), new Color(0.9f, 0.9f, 0.95f));
    public static FigureColors Hero2 => new(new Color(0.55f, 0.78f, 0.35f), new Color(0.35f, 0.15f, 0.5f), new Color(0.25f, 0.12f, 0.35f), new Color(0.1f, 0.1f, 0.1f), new Color(0.5f, 0.9f, 0.3f));
    public static FigureColors Gangster => new(new Color(0.8f, 0.6f, 0.45f), new Color(0.2f, 0.2f, 0.22f), new Color(0.1f, 0.1f, 0.12f), new Color(0.3f, 0.2f, 0.1f), new Color(0.85f, 0.7f, 0.1f));
    public static FigureColors Police => new(new Color(0.85f, 0.66f, 0.52f), new Color(0.15f, 0.25f, 0.55f), new Color(0.1f, 0.12f, 0.25f), new Color(0.05f, 0.05f, 0.05f), new Color(0.95f, 0.85f, 0.2f));
    public static FigureColors Civilian => new(new Color(0.7f, 0.5f, 0.38f), new Color(0.3f, 0.6f, 0.55f), new Color(0.45f, 0.38f, 0.3f), new Color(0.35f, 0.3f, 0.28f), new Color(0.9f, 0.9f, 0.85f));
}

/// <summary>
/// A posable humanoid: bones from hips to hands and feet, each drawn with a shaded capsule, box or sphere.
/// It is the rig of the animator on the same object: it writes the blended pose of the animator's layers,
/// then solves the hand and foot IK goals and the look-at.
/// </summary>
public sealed class HumanoidFigure : Script, IAnimatorRig
{
    /// <summary>Bones by <see cref="HumanBone"/>.</summary>
    public Transform[] Bones = new Transform[FigurePose.BoneCount];
    public Quaternion[] RestRotations = new Quaternion[FigurePose.BoneCount];
    public Vector3 RestHips;
    public FigureColors Colors;
    /// <summary>The capsule the figure was made with, if any: it steps aside while the figure lies in its ragdoll.</summary>
    public CapsuleCollider? Capsule;
    /// <summary>Whether the limbs carry hit boxes (kinematic, on the hit-box layer) while the figure stands.</summary>
    public bool HitBoxes;

    [NonSerialized] readonly Quaternion[] final = new Quaternion[FigurePose.BoneCount];
    [NonSerialized] readonly Quaternion[] layerPose = new Quaternion[FigurePose.BoneCount];
    [NonSerialized] readonly Quaternion[] a = new Quaternion[FigurePose.BoneCount];
    [NonSerialized] readonly Quaternion[] b = new Quaternion[FigurePose.BoneCount];
    [NonSerialized] bool ragdoll;
    [NonSerialized] FallbackRagdoll? fallback;

    public bool IsRagdoll => ragdoll;

    public Transform? GetBone(HumanBone bone) => Bones[(int)bone];

    static readonly BodyMask[] Masks = BuildMasks();

    static BodyMask[] BuildMasks()
    {
        var m = new BodyMask[FigurePose.BoneCount];
        m[(int)HumanBone.Hips] = BodyMask.Root;
        m[(int)HumanBone.Spine] = m[(int)HumanBone.Chest] = BodyMask.Body;
        m[(int)HumanBone.Neck] = m[(int)HumanBone.Head] = BodyMask.Head;
        m[(int)HumanBone.LeftUpperArm] = m[(int)HumanBone.LeftLowerArm] = m[(int)HumanBone.LeftHand] = BodyMask.LeftArm;
        m[(int)HumanBone.RightUpperArm] = m[(int)HumanBone.RightLowerArm] = m[(int)HumanBone.RightHand] = BodyMask.RightArm;
        m[(int)HumanBone.LeftUpperLeg] = m[(int)HumanBone.LeftLowerLeg] = m[(int)HumanBone.LeftFoot] = BodyMask.LeftLeg;
        m[(int)HumanBone.RightUpperLeg] = m[(int)HumanBone.RightLowerLeg] = m[(int)HumanBone.RightFoot] = BodyMask.RightLeg;
        return m;
    }

    // ---------------------------------------------------------------- pose

    public void WritePose(Animator animator)
    {
        if (ragdoll || Bones[0] is null) return;
        for (int i = 0; i < final.Length; i++) final[i] = Quaternion.Identity;
        var hips = Vector3.Zero;
        for (int li = 0; li < animator.LayerCount; li++)
        {
            var pb = animator.GetPlayback(li);
            float w = li == 0 ? 1f : pb.Weight;
            if (w <= 0f || pb.Current is null) continue;
            if (!SampleLayer(animator, pb, out var layerHips)) continue;
            for (int i = 0; i < final.Length; i++)
                if ((Masks[i] & pb.Mask) != 0) final[i] = w >= 1f ? layerPose[i] : Quaternion.Slerp(final[i], layerPose[i], w);
            if ((pb.Mask & BodyMask.Root) != 0) hips = Vector3.Lerp(hips, layerHips, w);
        }
        Apply(final, hips);
    }

    bool SampleLayer(Animator animator, AnimatorPlayback pb, out Vector3 hips)
    {
        hips = Vector3.Zero;
        bool hasA = SampleMotion(animator, pb.Current!.Motion, pb.CurrentTime, pb.Current.Loop, a, out var ha, 0);
        if (!hasA) Identity(a);
        var hb = Vector3.Zero;
        bool hasB = pb.Next is not null && SampleMotion(animator, pb.Next.Motion, pb.NextTime, pb.Next.Loop, b, out hb, 0);
        if (!hasA && !hasB) return false;
        if (!hasB)
        {
            Array.Copy(a, layerPose, a.Length);
            hips = ha;
            return true;
        }
        if (!hasA) { Array.Copy(b, layerPose, b.Length); hips = hb; return true; }
        float k = pb.Blend;
        for (int i = 0; i < layerPose.Length; i++) layerPose[i] = Quaternion.Slerp(a[i], b[i], k);
        hips = Vector3.Lerp(ha, hb, k);
        return true;
    }

    const int MaxTreeDepth = 4;
    [NonSerialized] readonly Quaternion[][] treePose = new Quaternion[MaxTreeDepth][];
    [NonSerialized] readonly float[][] treeWeights = new float[MaxTreeDepth][];

    /// <summary>A clip, or a blend tree's children mixed by the animator's weights, all at the same normalized time.</summary>
    bool SampleMotion(Animator animator, Motion? motion, float time, bool loop, Quaternion[] into, out Vector3 hips, int depth)
    {
        hips = Vector3.Zero;
        if (motion is FigureClip clip)
        {
            clip.Sample(time, loop, into, out hips);
            return true;
        }
        if (motion is not BlendTree tree || depth >= MaxTreeDepth || tree.Children.Count == 0) return false;
        var pose = treePose[depth] ??= new Quaternion[FigurePose.BoneCount];
        var buf = treeWeights[depth];
        if (buf is null || buf.Length < tree.Children.Count) treeWeights[depth] = buf = new float[Math.Max(8, tree.Children.Count)];
        var w = buf.AsSpan(0, tree.Children.Count);
        animator.GetBlendWeights(tree, w);
        float total = 0f;
        for (int c = 0; c < w.Length; c++)
        {
            if (w[c] <= 0f) continue;
            if (!SampleMotion(animator, tree.Children[c].Motion, time, loop, pose, out var h, depth + 1)) continue;
            total += w[c];
            float k = w[c] / total;
            if (k >= 1f)
            {
                Array.Copy(pose, into, pose.Length);
                hips = h;
                continue;
            }
            // Running mean: each child pulls the mix its share of the way.
            for (int i = 0; i < into.Length; i++) into[i] = Quaternion.Slerp(into[i], pose[i], k);
            hips = Vector3.Lerp(hips, h, k);
        }
        return total > 0f;
    }

    static void Identity(Quaternion[] q)
    {
        for (int i = 0; i < q.Length; i++) q[i] = Quaternion.Identity;
    }

    /// <summary>Sets the bones to a pose directly (previews, tests).</summary>
    public void Apply(FigurePose pose)
    {
        for (int i = 0; i < final.Length; i++) final[i] = Quat.Euler(pose.Euler[i]);
        Apply(final, pose.HipsOffset);
    }

    void Apply(Quaternion[] rot, Vector3 hips)
    {
        for (int i = 0; i < Bones.Length; i++)
        {
            var t = Bones[i];
            if (t is null) continue;
            t.LocalRotation = RestRotations[i] * rot[i];
        }
        Bones[0].LocalPosition = RestHips + hips;
    }

    // ---------------------------------------------------------------- IK

    public void SolveIK(Animator animator)
    {
        if (ragdoll || Bones[0] is null) return;
        // The look turns the chest, which carries the shoulders: it goes first so the hands still land.
        float look = animator.LookAtWeight;
        if (look > 0f)
        {
            var target = animator.LookAtPosition;
            float max = MathF.Max(10f, 120f * (1f - animator.LookAtClampWeight));
            IKSolver.LookAt(Bones[(int)HumanBone.Chest], target, look * animator.LookAtBodyWeight, max * 0.4f);
            IKSolver.LookAt(Bones[(int)HumanBone.Head], target, look * animator.LookAtHeadWeight, max);
        }
        var fwd = Transform.Forward;
        var right = Transform.Right;
        Limb(animator, IKGoal.LeftFoot, IKHint.LeftKnee, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, fwd * 0.6f);
        Limb(animator, IKGoal.RightFoot, IKHint.RightKnee, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, fwd * 0.6f);
        Limb(animator, IKGoal.LeftHand, IKHint.LeftElbow, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, -fwd * 0.4f - right * 0.3f);
        Limb(animator, IKGoal.RightHand, IKHint.RightElbow, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, -fwd * 0.4f + right * 0.3f);
    }

    void Limb(Animator an, IKGoal goal, IKHint hint, HumanBone upper, HumanBone lower, HumanBone end, Vector3 bendDir)
    {
        float w = an.GetIKPositionWeight(goal);
        float rw = an.GetIKRotationWeight(goal);
        if (w <= 0f && rw <= 0f) return;
        var u = Bones[(int)upper];
        var l = Bones[(int)lower];
        var e = Bones[(int)end];
        if (w > 0f)
        {
            float hw = an.GetIKHintPositionWeight(hint);
            var hp = hw > 0f ? an.GetIKHintPosition(hint) : l.Position + bendDir;
            IKSolver.TwoBone(u, l, e, an.GetIKPosition(goal), w, hp, hw > 0f ? hw : 1f);
        }
        if (rw > 0f) e.Rotation = Quaternion.Slerp(e.Rotation, an.GetIKRotation(goal), rw);
    }

    // ---------------------------------------------------------------- ragdoll

    /// <summary>
    /// Switches the bones to physics bodies (through <see cref="FigureRagdoll.Builder"/>), or back to the
    /// animator. Without physics the figure collapses on its own.
    /// </summary>
    public void SetRagdoll(bool on)
    {
        if (ragdoll == on) return;
        ragdoll = on;
        var animator = GetComponent<Animator>();
        var builder = FigureRagdoll.Builder;
        if (Capsule != null) Capsule.Enabled = !on;
        if (on)
        {
            var v = animator is not null ? animator.Velocity : Vector3.Zero;
            if (animator is not null) animator.Enabled = false;
            if (builder is not null)
            {
                builder.Build(this);
                builder.SetActive(this, true, v);
            }
            else fallback = new FallbackRagdoll(this);
        }
        else
        {
            builder?.SetActive(this, false, Vector3.Zero);
            fallback?.Restore();
            fallback = null;
            if (animator is not null) animator.Enabled = true;
        }
    }

    public override void LateUpdate() => fallback?.Step(Time.DeltaTime);
}

/// <summary>Where physics plugs in: builds bodies and joints for a figure's bones and turns them on or off.</summary>
public interface IRagdollBuilder
{
    /// <summary>Adds bodies, colliders and joints once; later calls find them in place.</summary>
    void Build(HumanoidFigure figure);

    /// <summary>On: bodies follow physics from <paramref name="velocity"/>. Off: bodies kinematic again.</summary>
    void SetActive(HumanoidFigure figure, bool on, Vector3 velocity);
}

public static class FigureRagdoll
{
    /// <summary>Set by the game once physics exists; null uses the built-in collapse.</summary>
    public static IRagdollBuilder? Builder { get; set; }
}

/// <summary>A limp fall without physics: the body tips over about its feet and the limbs go slack.</summary>
internal sealed class FallbackRagdoll
{
    readonly HumanoidFigure figure;
    readonly Quaternion[] start;
    readonly Quaternion[] limp;
    readonly Quaternion rootRotation;
    readonly Vector3 rootPosition;
    float angle = 2f, speed;
    float slack;

    public FallbackRagdoll(HumanoidFigure figure)
    {
        this.figure = figure;
        start = figure.Bones.Select(b => b.LocalRotation).ToArray();
        var pose = new FigurePose().Leg(true, 10f, 25f).Leg(false, 5f, 10f).Arm(true, 20f, 60f, 30f).Arm(false, -10f, 50f, 20f).Head(-10f, 30f);
        limp = Enumerable.Range(0, FigurePose.BoneCount).Select(i => figure.RestRotations[i] * Quat.Euler(pose.Euler[i])).ToArray();
        rootRotation = figure.Transform.Rotation;
        rootPosition = figure.Transform.Position;
    }

    public void Step(float dt)
    {
        if (dt <= 0f) return;
        // Tip backwards like a falling rod, then settle on the ground.
        const float g = 9.81f, length = 1f;
        if (angle < 88f)
        {
            speed += g / length * MathF.Sin(angle * Quat.Deg2Rad) * dt * Quat.Rad2Deg;
            angle = MathF.Min(88f, angle + speed * dt);
        }
        slack = MathF.Min(1f, slack + dt * 2f);
        var axis = Vector3.Transform(Vector3.UnitX, rootRotation);
        var t = figure.Transform;
        t.Rotation = Quat.AngleAxis(-angle, axis) * rootRotation;
        // The hips rest a hand's width above the ground once down.
        t.Position = rootPosition + new Vector3(0, 0.12f * angle / 88f, 0);
        for (int i = 1; i < figure.Bones.Length; i++)
            figure.Bones[i].LocalRotation = Quaternion.Slerp(start[i], limp[i], slack);
    }

    public void Restore()
    {
        figure.Transform.SetPositionAndRotation(rootPosition, rootRotation);
        for (int i = 0; i < figure.Bones.Length; i++) figure.Bones[i].LocalRotation = start[i];
    }
}
