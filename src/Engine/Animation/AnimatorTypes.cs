using System.Numerics;

namespace Engine;

/// <summary>A snapshot of a layer's current (or next) state.</summary>
public readonly struct AnimatorStateInfo
{
    internal readonly AnimatorState? state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speedMultiplier)
    {
        this.state = state;
        NormalizedTime = normalizedTime;
        SpeedMultiplier = speedMultiplier;
    }

    public string Name => state?.Name ?? "";
    public string Tag => state?.Tag ?? "";
    public int NameHash => state?.nameHash ?? 0;
    public int TagHash => state?.tagHash ?? 0;
    /// <summary>Passes played: the whole part counts loops, the fraction is the position in the pass.</summary>
    public float NormalizedTime { get; }
    public float Length => state?.Length ?? 0f;
    public bool Loop => state?.Loop ?? false;
    public float Speed => state?.Speed ?? 0f;
    public float SpeedMultiplier { get; }
    public bool IsValid => state is not null;
    public bool IsName(string name) => state is not null && state.Name == name;
    public bool IsTag(string tag) => state is not null && state.Tag == tag;
}

/// <summary>What one layer plays this frame, for the pose writer.</summary>
public struct AnimatorPlayback
{
    public AnimatorState? Current;
    public float CurrentTime;
    public AnimatorState? Next;
    public float NextTime;
    /// <summary>0 = only the current state, 1 = only the next one.</summary>
    public float Blend;
    public float Weight;
    public BodyMask Mask;
}

public enum IKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

public enum IKHint { LeftKnee, RightKnee, LeftElbow, RightElbow }

public enum AnimatorUpdateMode { Normal, UnscaledTime }

public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>
/// The skeleton an animator drives, on the animator's object. The animator asks it to write the pose of
/// its layers, then (after the IK callbacks set goals) to solve IK.
/// </summary>
public interface IAnimatorRig
{
    void WritePose(Animator animator);
    void SolveIK(Animator animator);
    Transform? GetBone(HumanBone bone);
}

internal struct IKGoalState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float PositionWeight;
    public float RotationWeight;
}
