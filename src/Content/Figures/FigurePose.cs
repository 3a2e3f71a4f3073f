namespace Content.Figures;

/// <summary>
/// A pose as turns of each bone away from the rest pose (Euler degrees) plus a shift of the hips.
/// Signs: positive X tips the torso and head forward and swings a hanging limb back; knees bend with
/// positive X, elbows with negative X; <see cref="Arm"/> and <see cref="Leg"/> take "forward" and "out"
/// and mirror the sides.
/// </summary>
public sealed class FigurePose
{
    public const int BoneCount = 17;

    public readonly Vector3[] Euler = new Vector3[BoneCount];
    public Vector3 HipsOffset;

    public FigurePose Copy()
    {
        var p = new FigurePose { HipsOffset = HipsOffset };
        Array.Copy(Euler, p.Euler, BoneCount);
        return p;
    }

    ref Vector3 E(HumanBone b) => ref Euler[(int)b];

    public FigurePose Hips(float drop = 0f, float pitch = 0f, float yaw = 0f, float roll = 0f, float forward = 0f)
    {
        HipsOffset = new Vector3(0, -drop, forward);
        E(HumanBone.Hips) = new Vector3(pitch, yaw, roll);
        return this;
    }

    public FigurePose Torso(float pitch = 0f, float yaw = 0f, float roll = 0f)
    {
        E(HumanBone.Spine) = new Vector3(pitch * 0.5f, yaw * 0.5f, roll * 0.5f);
        E(HumanBone.Chest) = new Vector3(pitch * 0.5f, yaw * 0.5f, roll * 0.5f);
        return this;
    }

    public FigurePose Head(float pitch = 0f, float yaw = 0f, float roll = 0f)
    {
        E(HumanBone.Neck) = new Vector3(pitch * 0.4f, yaw * 0.4f, roll * 0.4f);
        E(HumanBone.Head) = new Vector3(pitch * 0.6f, yaw * 0.6f, roll * 0.6f);
        return this;
    }

    /// <summary>forward: swing ahead (degrees); out: raise sideways; elbow: bend the forearm up; twist about the arm.</summary>
    public FigurePose Arm(bool left, float forward, float @out = 5f, float elbow = 10f, float twist = 0f)
    {
        float side = left ? -1f : 1f;
        E(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm) = new Vector3(-forward, twist * side, @out * side);
        E(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm) = new Vector3(-elbow, 0, 0);
        return this;
    }

    public FigurePose Arms(float forward, float @out = 5f, float elbow = 10f) => Arm(true, forward, @out, elbow).Arm(false, forward, @out, elbow);

    /// <summary>forward: swing the thigh ahead; knee: bend; foot: toes down; out: spread.</summary>
    public FigurePose Leg(bool left, float forward, float knee = 0f, float foot = 0f, float @out = 0f)
    {
        float side = left ? -1f : 1f;
        E(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg) = new Vector3(-forward, 0, @out * side);
        E(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg) = new Vector3(knee, 0, 0);
        E(left ? HumanBone.LeftFoot : HumanBone.RightFoot) = new Vector3(foot, 0, 0);
        return this;
    }

    public FigurePose Legs(float forward, float knee = 0f, float foot = 0f, float @out = 0f) => Leg(true, forward, knee, foot, @out).Leg(false, forward, knee, foot, @out);
}

/// <summary>A keyframed procedural clip: poses at normalized times, eased between them.</summary>
public sealed class FigureClip : Motion
{
    public readonly List<(float time, FigurePose pose)> Keys = new();

    [NonSerialized] Quaternion[][] rotations = [];
    [NonSerialized] Vector3[] offsets = [];
    [NonSerialized] float[] times = [];
    [NonSerialized] bool loopBuilt;
    [NonSerialized] bool built;

    public FigureClip(string name) => Name = name;

    public FigureClip Key(float time, FigurePose pose)
    {
        Keys.Add((time, pose.Copy()));
        built = false;
        return this;
    }

    void Build(bool loop)
    {
        if (built && loopBuilt == loop) return;
        var keys = Keys.OrderBy(k => k.time).ToList();
        // A loop ends where it began, so the pass joins without a jump.
        if (loop && keys.Count > 0 && keys[^1].time < 1f) keys.Add((1f, keys[0].pose));
        times = keys.Select(k => k.time).ToArray();
        offsets = keys.Select(k => k.pose.HipsOffset).ToArray();
        rotations = keys.Select(k => k.pose.Euler.Select(e => Quat.Euler(e)).ToArray()).ToArray();
        built = true;
        loopBuilt = loop;
    }

    /// <summary>Writes the pose at normalized time <paramref name="t"/> into the buffers.</summary>
    public void Sample(float t, bool loop, Quaternion[] rot, out Vector3 hips)
    {
        Build(loop);
        hips = Vector3.Zero;
        if (times.Length == 0)
        {
            for (int i = 0; i < rot.Length; i++) rot[i] = Quaternion.Identity;
            return;
        }
        t = loop ? t - MathF.Floor(t) : Math.Clamp(t, 0f, 1f);
        int hi = 0;
        while (hi < times.Length && times[hi] < t) hi++;
        if (hi == 0 || hi == times.Length)
        {
            int k = hi == 0 ? 0 : times.Length - 1;
            Array.Copy(rotations[k], rot, FigurePose.BoneCount);
            hips = offsets[k];
            return;
        }
        int lo = hi - 1;
        float span = times[hi] - times[lo];
        float u = span <= 0f ? 1f : (t - times[lo]) / span;
        u = u * u * (3f - 2f * u);
        var a = rotations[lo];
        var b = rotations[hi];
        for (int i = 0; i < FigurePose.BoneCount; i++) rot[i] = Quaternion.Slerp(a[i], b[i], u);
        hips = Vector3.Lerp(offsets[lo], offsets[hi], u);
    }
}
