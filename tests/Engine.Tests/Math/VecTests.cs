/*
 * Checks the vector helpers in Vec, in 3D and partly in 2D: angles, stepping, projection, blending
 * and damping. Most cases are small enough to work out by hand, and many pick input where a
 * direction is missing, such as zero, parallel or opposite vectors, since a careless division
 * there gives NaN. Near allows for rounding, while Assert.Equal on whole vectors demands the exact
 * value, as when a step lands on its target. The damping tests run a loop that passes position and
 * velocity from one step to the next.
 */
namespace Engine.Tests;

public class VecTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-5f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Length must not affect the angle, hence the unequal vectors, and a zero vector, which has no
    /// direction, counts as 0 degrees.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { Vector3.UnitX, Vector3.UnitY, 90f },
        { Vector3.UnitX, -Vector3.UnitX, 180f },
        { Vector3.UnitX, Vector3.UnitX * 5f, 0f },
        { Vector3.Zero, Vector3.UnitX, 0f },
        { new Vector3(1, 1, 0), new Vector3(0, 3, 0), 45f },
        // Tiny angles: an acos of the dot would round this to 0.
        { Vector3.UnitX, new Vector3(1f, 1e-4f, 0f), 1e-4f * Mathx.Rad2Deg },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Angle(Vector3 a, Vector3 b, float expected) => Assert.Equal(expected, Vec.Angle(a, b), 4);

    [Fact]
    public void SignedAngle_PositiveTurningRightAboutUp()
    {
        Assert.Equal(90f, Vec.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 4);
        Assert.Equal(-90f, Vec.SignedAngle(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 4);
        // Turning the axis over swaps the sides, so the same pair changes sign.
        Assert.Equal(-90f, Vec.SignedAngle(Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY), 4);
        Assert.Equal(90f, Vec.SignedAngle(Vector2.UnitX, Vector2.UnitY), 4);
        // The direction (-1, -1) lies 225 degrees anticlockwise from X, which is reported as 225 -
        // 360 = -135.
        Assert.Equal(-135f, Vec.SignedAngle(Vector2.UnitX, new Vector2(-1, -1)), 4);
    }

    [Fact]
    public void MoveTowards_StepsByTheDistanceAndLandsExactly()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, 6, 3);
        // The offset (3, 4, 0) is 5 long, so a step of 1 covers a fifth of it: 0.6 in X and 0.8 in
        // Y.
        Near(new Vector3(1.6f, 2.8f, 3f), Vec.MoveTowards(a, b, 1f));
        Assert.Equal(b, Vec.MoveTowards(a, b, 5f));
        Assert.Equal(b, Vec.MoveTowards(a, b, 100f));
        // Start and target coincide, so there is no direction to normalise; the result must still
        // be the point itself.
        Assert.Equal(a, Vec.MoveTowards(a, a, 1f));
        Assert.Equal(new Vector2(3, 0), Vec.MoveTowards(Vector2.Zero, new Vector2(10, 0), 3f));
    }

    [Fact]
    public void ClampMagnitude_ShortensOnlyLongVectors()
    {
        Near(new Vector3(1.5f, 2f, 0f), Vec.ClampMagnitude(new Vector3(3, 4, 0), 2.5f));
        Assert.Equal(new Vector3(0.3f, 0.4f, 0f), Vec.ClampMagnitude(new Vector3(0.3f, 0.4f, 0f), 2.5f));
        Assert.Equal(new Vector2(0, 2), Vec.ClampMagnitude(new Vector2(0, 5), 2f));
    }

    /// <summary>
    /// Dividing by the squared length of the normal makes its scale drop out: for (0, 2, 0) that is
    /// 3 * 2 / 4 * 2 = 3. A zero normal projects to zero, which leaves the plane version with all
    /// of v.
    /// </summary>
    [Fact]
    public void Project_WorksWithUnnormalisedAndZeroNormals()
    {
        var v = new Vector3(1, 3, 5);
        Near(new Vector3(0, 3, 0), Vec.Project(v, new Vector3(0, 2, 0)));
        Near(new Vector3(1, 0, 5), Vec.ProjectOnPlane(v, new Vector3(0, -7, 0)));
        Assert.Equal(Vector3.Zero, Vec.Project(v, Vector3.Zero));
        Assert.Equal(v, Vec.ProjectOnPlane(v, Vector3.Zero));
    }

    [Fact]
    public void Reflect_MirrorsOffTheSurface()
    {
        Near(new Vector3(1, 1, 0), Vec.Reflect(new Vector3(1, -1, 0), Vector3.UnitY));
        // v - 2 (v·n) n gives 2 - 2 * 2 = -2 in X and leaves Y alone.
        Assert.Equal(new Vector2(-2, 1), Vec.Reflect(new Vector2(2, 1), Vector2.UnitX));
    }

    [Fact]
    public void Slerp_TurnsDirectionAndBlendsLength()
    {
        // Direction and length blend separately: halfway from 1 to 3 is a length of 2, at half of
        // the 90 degree turn.
        var r = Vec.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, 0.5f);
        Assert.Equal(2f, r.Length(), 4);
        Assert.Equal(45f, Vec.Angle(Vector3.UnitX, r), 3);
        Near(Vector3.UnitZ * 3f, Vec.Slerp(Vector3.UnitX, Vector3.UnitZ * 3f, 7f));

        // Opposite vectors fix no plane to turn in, so the test asks only for a unit vector at
        // right angles, not for a certain one.
        var half = Vec.Slerp(Vector3.UnitX, -Vector3.UnitX, 0.5f);
        Assert.Equal(1f, half.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(half, Vector3.UnitX), 4);

        Near(new Vector3(1.5f, 0, 0), Vec.Slerp(Vector3.UnitX, Vector3.UnitX * 2f, 0.5f));
        // The zero vector has no direction to turn from, so only the length is blended.
        Near(new Vector3(0.5f, 0, 0), Vec.Slerp(Vector3.Zero, Vector3.UnitX, 0.5f));
    }

    [Fact]
    public void Normalized_NeverReturnsNaN()
    {
        Assert.Equal(Vector3.Zero, Vec.Normalized(Vector3.Zero));
        // The square of 1e-30 underflows to 0 in a float, so the length comes out as 0 although
        // the vector is not zero.
        Assert.Equal(Vector3.Zero, Vec.Normalized(new Vector3(1e-30f, 0, 0)));
        Assert.Equal(Vector2.Zero, Vec.Normalized(Vector2.Zero));
        Near(new Vector3(0.6f, 0.8f, 0f), Vec.Normalized(new Vector3(3, 4, 0)));
    }

    [Fact]
    public void SmoothDamp_ConvergesAlongTheLineWithoutOvershoot()
    {
        var target = new Vector3(10, -4, 2);
        var x = Vector3.Zero;
        var v = Vector3.Zero;
        float before = Vector3.Distance(x, target);
        for (int i = 0; i < 600; i++)
        {
            x = Vec.SmoothDamp(x, target, ref v, 0.2f, 15f, 1f / 60f);
            float d = Vector3.Distance(x, target);
            // Overshooting would make the distance grow again; 1e-5 allows for rounding once the
            // point has settled.
            Assert.True(d <= before + 1e-5f, $"step {i} moved away");
            before = d;
        }
        Near(target, x, 1e-3f);

        // Arriving fast would carry it past the target; it stops on the target instead.
        x = Vector3.Zero;
        // Velocity left from the loop is replaced by 100 units per second straight at a target
        // only about 0.11 away, so one step of 0.1 s would go far beyond it.
        v = Vector3.Normalize(target) * 100f;
        x = Vec.SmoothDamp(x, target * 0.01f, ref v, 0.3f, float.PositiveInfinity, 0.1f);
        Assert.Equal(target * 0.01f, x);
        Assert.Equal(Vector3.Zero, v);
    }

    /// <summary>
    /// The cap applies to the length of the velocity. Capping the axes one by one would allow 10 *
    /// sqrt(3), about 17.3, along this diagonal. In two seconds at most 20 of the 173 units are
    /// covered, so the target stays far off.
    /// </summary>
    [Fact]
    public void SmoothDamp_CapsSpeedAsAWhole()
    {
        var x = Vector3.Zero;
        var v = Vector3.Zero;
        for (int i = 0; i < 120; i++)
        {
            var next = Vec.SmoothDamp(x, new Vector3(100, 100, 100), ref v, 0.5f, 10f, 1f / 60f);
            Assert.True(Vector3.Distance(next, x) <= 10f / 60f * 1.001f, $"step {i} too fast");
            x = next;
        }
    }
}
