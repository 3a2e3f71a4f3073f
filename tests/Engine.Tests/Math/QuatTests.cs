/*
 * Checks Quat's conversions to and from Euler angles in degrees, its look rotations, and its ways
 * of measuring and blending turns. The first test fixes the meaning of Quat.Euler with directions
 * worked out by hand; the later ones build their inputs and expected rotations on it, so if it
 * fails, look there first. Rotations are mostly compared through Quat.Angle, because q and -q are
 * the same rotation with different components. The random inputs come from fixed seeds, so a
 * failure repeats.
 */
namespace Engine.Tests;

public class QuatTests
{
    /// <summary>
    /// The tolerance is a straight-line distance in the units of the vectors; callers that pass
    /// Euler angles widen it, since those are degrees.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Forward is +Z, right is +X and up is +Y. The last case tells the orders apart: pitch leaves
    /// X alone and yaw takes it to -Z, whereas yaw first would give -Z and pitch would then lift it
    /// to +Y.
    /// </summary>
    [Fact]
    public void Euler_FollowsTheGameConvention()
    {
        Near(Vector3.UnitX, Quat.Rotate(Quat.Euler(0, 90, 0), Vector3.UnitZ));   // positive yaw turns right
        Near(-Vector3.UnitY, Quat.Rotate(Quat.Euler(90, 0, 0), Vector3.UnitZ));  // positive pitch: nose down
        // Order Z, X, Y: roll leaves forward alone before the yaw...
        Near(Vector3.UnitX, Quat.Rotate(Quat.Euler(0, 90, 90), Vector3.UnitZ));
        // ...and pitch turns about the body's own x before the yaw carries it round.
        Near(-Vector3.UnitZ, Quat.Rotate(Quat.Euler(90, 90, 0), Vector3.UnitX));
    }

    /// <summary>
    /// The angles come back between 0 and 360, so -30 returns as 330 and has to be compared through
    /// DeltaAngle. Pitch stays within 90 either way, because beyond that another set of angles
    /// describes the same rotation.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-30f, -45f, -60f)]
    [InlineData(89.9f, 10f, 20f)]
    [InlineData(-89.99f, 200f, 100f)]
    [InlineData(0f, 359.9f, 0f)]
    public void ToEuler_GivesBackTheAnglesItWasBuiltFrom(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.InRange(Mathx.DeltaAngle(x, e.X), -0.01f, 0.01f);
        Assert.InRange(Mathx.DeltaAngle(y, e.Y), -0.01f, 0.01f);
        Assert.InRange(Mathx.DeltaAngle(z, e.Z), -0.01f, 0.01f);
        // The upper bound lies just under 360, so a full turn has to be reported as 0.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f - 1e-4f));
    }

    /// <summary>
    /// At a pitch of 90 either way, yaw and roll turn about the same line and only their
    /// combination is defined. The rule is roll 0 and the whole twist, here 40, in yaw.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void ToEuler_StraightUpOrDown_PutsTheTwistInYaw(float pitch)
    {
        var q = Quat.Euler(pitch, 40f, 0f);
        var e = Quat.ToEuler(q);
        Assert.Equal(0f, e.Z, 3);
        Assert.Equal(40f, e.Y, 2);
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.01f);
    }

    /// <summary>
    /// Gives 16 rows, both signs of eight pitches, crowded towards 90 where yaw and roll become
    /// hard to separate.
    /// </summary>
    public static IEnumerable<object[]> Pitches() => new[] { 0f, 45f, 89f, 89.7f, 89.9f, 89.99f, 89.999f, 90f }
        .SelectMany(p => new[] { new object[] { p }, new object[] { -p } });

    [Theory]
    [MemberData(nameof(Pitches))]
    public void EulerRoundTrip_HoldsForRandomRotations(float pitch)
    {
        var rng = new System.Random(7);
        for (int i = 0; i < 500; i++)
        {
            // Fixed pitch with random yaw and roll, plus fully random rotations.
            var q = Quat.Euler(pitch, (float)rng.NextDouble() * 720f - 360f, (float)rng.NextDouble() * 720f - 360f);
            var r = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f,
                (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            foreach (var s in new[] { q, r })
            {
                // The rotations are compared and not the angles, since yaw and roll are drawn from
                // -360 to 360 and many sets of angles mean the same turn.
                var back = Quat.Euler(Quat.ToEuler(s));
                Assert.True(Quat.Angle(s, back) < 0.01f, $"{s} came back as {back} ({Quat.Angle(s, back)} degrees off)");
            }
        }
    }

    [Fact]
    public void LookRotation_PointsForwardAndKeepsUpOnTheUpSide()
    {
        Assert.Equal(90f, Quat.ToEuler(Quat.LookRotation(Vector3.UnitX)).Y, 3);
        Assert.Equal(270f, Quat.ToEuler(Quat.LookRotation(-Vector3.UnitX)).Y, 3);

        var rng = new System.Random(3);
        for (int i = 0; i < 200; i++)
        {
            // Neither vector is normalised, so LookRotation has to cope with any length and with
            // an up hint that is not square to forward.
            var f = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            var up = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            var q = Quat.LookRotation(f, up);
            Near(Vector3.Normalize(f), Quat.Forward(q));
            // Up lies in the plane of forward and the hint, on the hint's side.
            Assert.Equal(0f, Vector3.Dot(Quat.Up(q), Vector3.Normalize(Vector3.Cross(f, up))), 4);
            Assert.True(Vector3.Dot(Quat.Up(q), up) > 0f);
        }
    }

    /// <summary>
    /// Looking straight up or down leaves a vertical hint with no sideways part to build the right
    /// axis from. Right must then stay on +X, which makes yaw and roll 0; looking up is a pitch of
    /// -90, reported as 270.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 90f)]
    [InlineData(0f, 1f, 0f, 270f)]
    public void LookRotation_StraightDownOrUp_IsPurePitch(float x, float y, float z, float pitch)
    {
        var q = Quat.LookRotation(new Vector3(x, y, z));
        Near(new Vector3(x, y, z), Quat.Forward(q));
        Near(Vector3.UnitX, Quat.Right(q));
        Near(new Vector3(pitch, 0f, 0f), Quat.ToEuler(q), 1e-3f);
    }

    [Fact]
    public void Angle_IsTheTurnBetween_AndExactForSmallTurns()
    {
        Assert.Equal(90f, Quat.Angle(Quat.Identity, Quat.Euler(0, 270, 0)), 3);
        Assert.Equal(0f, Quat.Angle(Quat.Euler(10, 20, 30), -Quat.Euler(10, 20, 30)), 3);
        // The cosine of so small a half angle differs from 1 by about 4e-9, less than a float can
        // hold, so an acos of the dot product would return 0.
        Assert.Equal(0.01f, Quat.Angle(Quat.Identity, Quat.AngleAxis(0.01f, Vector3.UnitY)), 4);
    }

    [Fact]
    public void Slerp_TurnsAtConstantSpeedTheShortWay()
    {
        var a = Quat.Identity;
        var b = Quat.Euler(0, 90, 0);
        Assert.True(Quat.Angle(Quat.Euler(0, 30, 0), Quat.Slerp(a, b, 1f / 3f)) < 1e-3f);
        Assert.True(Quat.Angle(b, Quat.Slerp(a, b, 5f)) < 1e-3f, "t is clamped");
        // -b is the same rotation as b but has a negative dot product with a; unless one sign is
        // flipped, the blend goes the long way round.
        Assert.True(Quat.Angle(Quat.Euler(0, 45, 0), Quat.Slerp(a, -b, 0.5f)) < 1e-3f, "short way round");
        Assert.True(Quat.Angle(Quat.Euler(0, 180, 0), Quat.SlerpUnclamped(a, b, 2f)) < 1e-3f);
        Assert.True(Quat.Angle(Quat.Euler(0, -45, 0), Quat.SlerpUnclamped(a, b, -0.5f)) < 1e-3f);
    }

    [Fact]
    public void Lerp_IsUnitLengthAndClamped()
    {
        var a = Quat.Euler(0, 0, 0);
        var b = Quat.Euler(0, 170, 0);
        // A plain average of these two would have length cos(42.5°), about 0.74, so the blend must
        // be normalised. Halfway is also where symmetry makes the turn exactly half, 85 degrees.
        Assert.Equal(1f, Quat.Lerp(a, b, 0.5f).Length(), 5);
        Assert.True(Quat.Angle(Quat.Euler(0, 85, 0), Quat.Lerp(a, b, 0.5f)) < 1e-3f);
        Assert.True(Quat.Angle(b, Quat.Lerp(a, b, 2f)) < 1e-3f);
        Assert.True(Quat.Angle(Quat.Euler(0, 85, 0), Quat.Lerp(a, -b, 0.5f)) < 1e-3f, "short way round");
    }

    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(89f, 89f)]
    [InlineData(200f, 90f)]
    [InlineData(0f, 0f)]
    public void RotateTowards_StepsAtMostMaxDegreesAndLandsOnTheTarget(float maxDegrees, float expectedTurn)
    {
        var from = Quat.Euler(10, 20, 0);
        // Multiplying on the right turns about from's own x axis, so the two are exactly 90
        // degrees apart whatever from is.
        var to = from * Quat.AngleAxis(90f, Vector3.UnitX);
        var r = Quat.RotateTowards(from, to, maxDegrees);
        Assert.Equal(expectedTurn, Quat.Angle(from, r), 2);
        // The turn made and the turn left add up to 90, which holds only if the step follows the
        // direct path.
        Assert.Equal(90f - expectedTurn, Quat.Angle(r, to), 2);
        if (expectedTurn == 90f) Assert.Equal(to, r);
    }
}
