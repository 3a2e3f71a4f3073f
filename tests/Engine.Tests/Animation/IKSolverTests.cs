/*
 * Calls the IK solver directly on small transform chains and reads the resulting positions at
 * once, without running a frame. The runtime field exists so that game objects can be created, and
 * it is disposed after each test.
 */
namespace Engine.Tests.Animation;

[Collection("Runtime")]
public sealed class IKSolverTests : IDisposable
{
    readonly Runtime rt = new(headless: true);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Builds a chain that hangs down from the origin, each joint a child of the one before. Two
    /// bones of 0.3 give it a reach of 0.6.
    /// </summary>
    static (Transform upper, Transform lower, Transform end) Arm()
    {
        var upper = new GameObject("Upper").Transform;
        var lower = new GameObject("Lower", upper).Transform;
        var end = new GameObject("Hand", lower).Transform;
        lower.LocalPosition = new Vector3(0, -0.3f, 0);
        end.LocalPosition = new Vector3(0, -0.3f, 0);
        lower.LocalRotation = Quat.Euler(-10, 0, 0); // a slight bend, as rest poses have
        return (upper, lower, end);
    }

    [Theory]
    [InlineData(0.2f, -0.3f, 0.1f)]
    [InlineData(0f, -0.45f, 0.2f)]
    [InlineData(-0.3f, 0.1f, 0.2f)]
    public void TwoBoneReachesReachableTargetsAndKeepsBoneLengths(float x, float y, float z)
    {
        var (upper, lower, end) = Arm();
        // The three targets lie about 0.37, 0.49 and 0.37 from the shoulder, all inside the 0.6
        // reach, so the hand can get there without stretching a bone.
        var target = new Vector3(x, y, z);
        IKSolver.TwoBone(upper, lower, end, target, 1f, new Vector3(0, -0.3f, 1f), 1f);
        Assert.True(Vector3.Distance(end.Position, target) < 0.002f, end.Position.ToString());
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, lower.Position), 3);
        Assert.Equal(0.3f, Vector3.Distance(lower.Position, end.Position), 3);
        Assert.True(lower.Position.Z > 0f, "elbow bends towards the hint");
    }

    [Fact]
    public void TwoBoneStretchesTowardsAnOutOfReachTargetAndHalfWeightGoesHalfWay()
    {
        var (upper, lower, end) = Arm();
        IKSolver.TwoBone(upper, lower, end, new Vector3(0, 0, 5f), 1f);
        // The target is 5 away but the arm only 0.6 long, so the best result is a nearly straight
        // arm pointing along z.
        Assert.True(end.Position.Z > 0.59f);

        var (u2, l2, e2) = Arm();
        var start = e2.Position;
        var target = new Vector3(0.2f, -0.3f, 0.2f);
        IKSolver.TwoBone(u2, l2, e2, target, 0.5f);
        // Half weight is measured in position: the hand ends at the midpoint between where it was
        // and the target.
        Assert.True(Vector3.Distance(e2.Position, (start + target) * 0.5f) < 0.002f);
    }

    [Fact]
    public void LookAtTurnsUpToItsLimit()
    {
        var head = new GameObject("Head").Transform;
        IKSolver.LookAt(head, new Vector3(1, 0, 1), 1f);
        Assert.True(Vector3.Distance(head.Forward, Vector3.Normalize(new Vector3(1, 0, 1))) < 1e-3f);
        var other = new GameObject("Head2").Transform;
        // The target is directly behind, a turn of 180 degrees, so the 60 degree limit decides the
        // result. Either side would do, as only the angle is checked.
        IKSolver.LookAt(other, new Vector3(0, 0, -1), 1f, 60f);
        // The clamp keeps a dot product just above 1 from turning Acos into NaN.
        Assert.Equal(60f, MathF.Acos(Math.Clamp(Vector3.Dot(other.Forward, Vector3.UnitZ), -1, 1)) * Quat.Rad2Deg, 1);
    }
}
