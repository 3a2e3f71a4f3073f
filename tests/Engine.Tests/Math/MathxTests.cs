/*
 * Pins down the scalar helpers of Mathx (angle wrapping, interpolation, rounding, smoothing and
 * noise) with worked numbers and with simulated frames. The theories feed rows of input to a
 * single assertion, while the SmoothDamp facts step a value in a loop and carry its velocity from
 * call to call through a ref argument. Tests share no state, so they can run in any order. A
 * trailing number in Assert.Equal is the count of decimals compared; without it the floats must
 * match exactly.
 */
namespace Engine.Tests;

public class MathxTests
{
    /// <summary>
    /// The turn lies above -180 and up to 180, so a half turn gives 180 rather than -180. From 0 to
    /// -190 the long way left becomes 170 to the right. The 1e-6 rows sit on either side of the
    /// wrap point, where a slip would show up as a result near 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-180f, 180f, 0f)]
    [InlineData(0f, -190f, 170f)]
    [InlineData(0f, 1e-6f, 1e-6f)]
    [InlineData(0f, -1e-6f, -1e-6f)]
    public void DeltaAngle(float current, float target, float expected)
        => Assert.Equal(expected, Mathx.DeltaAngle(current, target), 4);

    /// <summary>
    /// The result is a plus a share of the short turn and is not wrapped afterwards: 350 to 10 is a
    /// turn of 20, so halfway is 350 + 10 = 360, not 0. A t of 2 counts as 1, and a t of -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_TakesTheShortWayAndClamps(float a, float b, float t, float expected)
        => Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 4);

    /// <summary>
    /// Negative input wraps upwards, unlike the % operator: -1 over 3 gives 2, where % would give
    /// -1. Exact multiples of the length give 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(7.5f, 2.5f, 0f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    [InlineData(370f, 360f, 10f)]
    public void Repeat(float t, float length, float expected) => Assert.Equal(expected, Mathx.Repeat(t, length), 4);

    /// <summary>
    /// Floats near 360 are about 3e-5 apart, so 360 - 1e-8 rounds to 360 itself. InRange includes
    /// both ends and accepts that value.
    /// </summary>
    [Fact]
    public void Repeat_NeverLeavesTheRangeForTinyNegatives()
        => Assert.InRange(Mathx.Repeat(-1e-8f, 360f), 0f, 360f);

    /// <summary>
    /// The wave repeats every two lengths. For 5.5 over 2, taking off one period of 4 leaves 1.5 on
    /// the rising half; 3 lies on the falling half and gives 4 - 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2f, 2f, 2f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPong(float t, float length, float expected) => Assert.Equal(expected, Mathx.PingPong(t, length), 4);

    /// <summary>
    /// Compared without rounding, because callers may test for arrival with ==. maxDelta is a
    /// distance, so going from 10 down to 0 it is subtracted.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 20f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(0f, 10f, 0f, 0f)]
    public void MoveTowards_StepsAndLandsExactly(float current, float target, float maxDelta, float expected)
        => Assert.Equal(expected, Mathx.MoveTowards(current, target, maxDelta));

    /// <summary>
    /// A step that covers the gap gives the target as it was passed in: 350 to 10 is a gap of 20,
    /// so a step of 30 returns 10 and not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 180f, 90f, 90f)]
    public void MoveTowardsAngle_TakesTheShortWayAndLandsOnTheTarget(float current, float target, float maxDelta, float expected)
        => Assert.Equal(expected, Mathx.MoveTowardsAngle(current, target, maxDelta), 4);

    /// <summary>
    /// A falling range works as well: (2.5 - 10) / (0 - 10) = 0.75. When a equals b the division
    /// would be 0 / 0, and the expected answer is 0 instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp(float a, float b, float v, float expected) => Assert.Equal(expected, Mathx.InverseLerp(a, b, v), 5);

    [Fact]
    public void Lerps_ClampOnlyWhereTheySay()
    {
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 1.5f));
        Assert.Equal(0f, Mathx.Lerp(0f, 10f, -1f));
        Assert.Equal(15f, Mathx.LerpUnclamped(0f, 10f, 1.5f));
        Assert.Equal(5f, Mathx.SmoothStep(0f, 10f, 0.5f), 5);
        // The curve is t * t * (3 - 2t): 0.0625 * 2.5 = 0.15625 of the way from 0 to 10.
        Assert.Equal(1.5625f, Mathx.SmoothStep(0f, 10f, 0.25f), 5);
        Assert.Equal(10f, Mathx.SmoothStep(0f, 10f, 3f));
    }

    /// <summary>
    /// The allowed gap grows with the size of the numbers: 0.5 passes at a million, while 0.00001
    /// fails at 1. Next to zero only a minute gap is left, which 1e-45 fits and 1e-30 does not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_UsesARelativeTolerance(float a, float b, bool expected)
        => Assert.Equal(expected, Mathx.Approximately(a, b));

    /// <summary>
    /// Halves round to the even neighbour, so 0.5 gives 0 while 1.5 and 2.5 both give 2. The
    /// negative rows tell floor and ceiling apart from plain truncation: -2.6 has floor -3 and
    /// ceiling -2.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 0, 1)]
    [InlineData(1.5f, 2, 1, 2)]
    [InlineData(2.5f, 2, 2, 3)]
    [InlineData(-0.5f, 0, -1, 0)]
    [InlineData(-1.5f, -2, -2, -1)]
    [InlineData(2.6f, 3, 2, 3)]
    [InlineData(-2.6f, -3, -3, -2)]
    public void IntRounding(float f, int round, int floor, int ceil)
    {
        Assert.Equal(round, Mathx.RoundToInt(f));
        Assert.Equal(floor, Mathx.FloorToInt(f));
        Assert.Equal(ceil, Mathx.CeilToInt(f));
    }

    /// <summary>
    /// MathF.Sign gives 0 for 0; this one must give 1, so a product with it never vanishes.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_CountsZeroAsPositive(float f, float expected) => Assert.Equal(expected, Mathx.Sign(f));

    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f, float.PositiveInfinity)]
    [InlineData(10f, -5f, 0.1f, 1f / 30f, float.PositiveInfinity)]
    [InlineData(0f, 10f, 0.05f, 0.5f, float.PositiveInfinity)]   // a long frame against a stiff spring
    [InlineData(0f, 100f, 0.5f, 1f / 60f, 20f)]
    public void SmoothDamp_ConvergesWithoutOvershoot(float from, float to, float smoothTime, float dt, float maxSpeed)
    {
        float x = from, v = 0f;
        // Multiplying by the direction lets the same two checks serve rising and falling runs.
        float dir = MathF.Sign(to - from);
        for (int i = 0; i < 2000; i++)
        {
            float next = Mathx.SmoothDamp(x, to, ref v, smoothTime, maxSpeed, dt);
            Assert.True((next - x) * dir >= 0f, $"step {i} went backwards: {x} -> {next}");
            Assert.True((to - next) * dir >= 0f, $"step {i} overshot: {next}");
            // With an infinite maxSpeed this bound is infinite too, so only the last row tests the
            // cap: 20 / 60, about 0.333 per step, plus 0.1% for rounding.
            Assert.True(MathF.Abs(next - x) <= maxSpeed * dt * 1.001f, $"step {i} broke the speed cap: {next - x}");
            x = next;
        }
        Assert.Equal(to, x, 3);
    }

    [Fact]
    public void SmoothDamp_ArrivingFast_StopsOnTheTarget()
    {
        // At 100 per second a step of 0.1 s would cover 10 units, ten times the gap. The value
        // must land exactly on the target and the velocity must drop to zero, or the next step
        // would carry on past it.
        float v = 100f;
        Assert.Equal(1f, Mathx.SmoothDamp(0f, 1f, ref v, 0.3f, float.PositiveInfinity, 0.1f));
        Assert.Equal(0f, v);
        v = -100f;
        Assert.Equal(-1f, Mathx.SmoothDamp(0f, -1f, ref v, 0.3f, float.PositiveInfinity, 0.1f));
    }

    [Fact]
    public void SmoothDamp_ReachesMostOfTheWayInAboutSmoothTime()
    {
        float x = 0f, v = 0f;
        // Thirty steps of 1/60 s make 0.5 s, exactly one smoothTime.
        for (int i = 0; i < 30; i++) x = Mathx.SmoothDamp(x, 1f, ref v, 0.5f, float.PositiveInfinity, 1f / 60f);
        Assert.InRange(x, 0.5f, 0.8f);
    }

    [Fact]
    public void SmoothDamp_StandsStillWhenNoTimePasses()
    {
        // With dt at 0 a velocity worked out as distance over time would be a division by zero, so
        // both value and velocity must come back untouched.
        float v = 3f;
        Assert.Equal(2f, Mathx.SmoothDamp(2f, 10f, ref v, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(3f, v);
    }

    [Fact]
    public void SmoothDampAngle_GoesTheShortWayRound()
    {
        float a = 350f, v = 0f;
        for (int i = 0; i < 600; i++)
        {
            // The angle is not wrapped, so it climbs from 350 towards 370. That is why next >= a
            // can detect a wrong turn, and why the end is compared through DeltaAngle.
            float next = Mathx.SmoothDampAngle(a, 10f, ref v, 0.2f, float.PositiveInfinity, 1f / 60f);
            Assert.True(next >= a, $"turned the long way: {a} -> {next}");
            a = next;
        }
        Assert.Equal(0f, Mathx.DeltaAngle(a, 10f), 3);
    }

    [Fact]
    public void GradientNoise_IsSmoothDeterministicAndInRange()
    {
        // Each starts at the opposite end of the range, so the samples alone decide the spread.
        float min = 1f, max = 0f;
        for (int i = 0; i < 200; i++)
            for (int j = 0; j < 50; j++)
            {
                float x = i * 0.137f - 10f, y = j * 0.291f + 1000.5f;
                float n = Mathx.GradientNoise(x, y);
                Assert.InRange(n, 0f, 1f);
                Assert.Equal(n, Mathx.GradientNoise(x, y));
                Assert.True(MathF.Abs(Mathx.GradientNoise(x + 0.001f, y) - n) < 0.01f, $"jump at ({x}, {y})");
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
            }
        Assert.True(min < 0.3f && max > 0.7f, $"range {min}..{max} is too flat");
        // At whole coordinates gradient noise sits at its middle value, because the offset to the
        // lattice corner is zero there.
        Assert.Equal(0.5f, Mathx.GradientNoise(3f, -7f), 5);
        Assert.NotEqual(Mathx.GradientNoise(0.5f, 0.5f), Mathx.GradientNoise(1.5f, 0.5f));
    }
}
