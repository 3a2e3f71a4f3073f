/*
 * Runs one IK pass on a bare character and checks which weights it writes. The flags of each row
 * decide which switches are on and which targets exist; the pass is then called directly, and the
 * weights and goal positions are read back from the animator.
 */
namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class IkTests
{
    [Flags]
    public enum T { None = 0, Active = 1, Feet = 2, Look = 4, RightHand = 8, LeftHand = 16, FootTargets = 32 }

    // Weights after one pass: right hand, left hand, left foot, right foot, look-at. Every goal starts at 0.3.
    [Theory]
    [InlineData(T.Look | T.RightHand | T.LeftHand | T.Feet | T.FootTargets, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(T.Active | T.Look | T.RightHand | T.LeftHand | T.Feet | T.FootTargets, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(T.Active | T.Look | T.RightHand | T.LeftHand | T.FootTargets, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(T.Active | T.RightHand | T.Feet | T.FootTargets, 1f, 0.3f, 1f, 1f, 0.3f)]
    [InlineData(T.Active | T.Feet, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f)]
    public void Weights_follow_the_switches_and_the_targets_present(T t, float rightHand, float leftHand, float leftFoot, float rightFoot, float look)
    {
        // In the rows, 1 means the pass turned a goal on, 0 that it turned it off and 0.3 that it
        // left it alone. With Active off everything goes to 0 although all targets exist. With
        // only Feet off the feet go to 0, but a missing target, such as the left hand in the
        // fourth row, keeps its 0.3.
        using var w = new TestWorld();
        var go = new GameObject("Character");
        var anim = go.AddComponent<Animator>();
        var ik = go.AddComponent<Ik>();
        ik.animator = anim;
        foreach (var g in new[] { IKGoal.RightHand, IKGoal.LeftHand, IKGoal.LeftFoot, IKGoal.RightFoot })
        {
            anim.SetIKPositionWeight(g, 0.3f);
            anim.SetIKRotationWeight(g, 0.3f);
        }
        anim.SetLookAtWeight(0.3f);
        // Each target gets its own x, so a goal sent to the wrong target fails the position
        // checks.
        Transform Target(string name, float x) { var o = new GameObject(name).Transform; o.Position = new Vector3(x, 1, 1); return o; }
        ik.ikActive = t.HasFlag(T.Active);
        ik.Footik = t.HasFlag(T.Feet);
        if (t.HasFlag(T.Look)) ik.lookObj = Target("Look", 0);
        if (t.HasFlag(T.RightHand)) ik.rightHandObj = Target("Right Hand", 1);
        if (t.HasFlag(T.LeftHand)) ik.LeftHandObj = Target("Left Hand", -1);
        if (t.HasFlag(T.FootTargets)) { ik.leftFootObj = Target("Left Foot", -2); ik.rightFootObj = Target("Right Foot", 2); }

        ik.OnAnimatorIK(0);

        Assert.Equal(rightHand, anim.GetIKPositionWeight(IKGoal.RightHand));
        Assert.Equal(rightHand, anim.GetIKRotationWeight(IKGoal.RightHand));
        Assert.Equal(leftHand, anim.GetIKPositionWeight(IKGoal.LeftHand));
        Assert.Equal(leftFoot, anim.GetIKPositionWeight(IKGoal.LeftFoot));
        Assert.Equal(leftFoot, anim.GetIKRotationWeight(IKGoal.LeftFoot));
        Assert.Equal(rightFoot, anim.GetIKPositionWeight(IKGoal.RightFoot));
        Assert.Equal(look, anim.LookAtWeight);
        // Positions are compared only where the pass should have used the target; an inactive pass
        // need not set them.
        if (ik.ikActive && ik.rightHandObj != null) Assert.Equal(ik.rightHandObj.Position, anim.GetIKPosition(IKGoal.RightHand));
        if (ik.ikActive && ik.Footik && ik.leftFootObj != null) Assert.Equal(ik.leftFootObj.Position, anim.GetIKPosition(IKGoal.LeftFoot));
    }
}
