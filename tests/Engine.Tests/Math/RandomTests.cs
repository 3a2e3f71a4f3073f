/*
 * Checks the engine's static Random, which draws from the generator held in the live Runtime's
 * Rng. A Runtime therefore has to exist before the first draw, and each test makes its own and
 * disposes it at the end. Tests steer the results by seeding the runtime, by calling
 * Random.InitState, or by putting an EdgeRandom in Rng to force the extremes. The plain name
 * Random means the engine's class here; the library's is written System.Random.
 */
namespace Engine.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the static
/// Random depends on whichever Runtime is live.
/// </summary>
[Collection("Runtime")]
public class RandomTests
{
    // Always returns the top (or bottom) of whatever range is asked for.
    sealed class EdgeRandom(bool top) : System.Random
    {
        public override int Next(int maxValue) => top ? maxValue - 1 : 0;
        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
        /// <summary>
        /// The top value is the largest double below 1. Converted to float it rounds to exactly 1,
        /// which is how an upper end can be reached.
        /// </summary>
        public override double NextDouble() => top ? 1.0 - 1e-16 : 0.0;
    }

    /// <summary>
    /// Takes 35 values of mixed kinds from one source, so two runs agree only if every kind uses up
    /// the generator in the same way.
    /// </summary>
    static float[] Draw()
    {
        var list = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            list.Add(Random.Value);
            list.Add(Random.Range(-1000, 1000));
            list.Add(Random.Range(-5f, 5f));
            list.Add(Random.InsideUnitSphere.X);
            list.Add(Random.OnUnitSphere.Y);
            list.Add(Random.InsideUnitCircle.X);
            list.Add(Random.RotationUniform.W);
        }
        return list.ToArray();
    }

    [Fact]
    public void ASeedGivesTheSameRun()
    {
        using var rt = new Runtime(headless: true, seed: 99);
        var first = Draw();
        Random.InitState(99);
        Assert.Equal(first, Draw());
        Random.InitState(100);
        Assert.NotEqual(first, Draw());

        // A second runtime with the same seed takes over as the source and must begin the sequence
        // afresh, although the first has not been disposed yet.
        using var again = new Runtime(headless: true, seed: 99);
        Assert.Equal(first, Draw());
    }

    /// <summary>
    /// With at most three values to find, 500 draws make missing one practically impossible, so no
    /// seed is needed. The range 10 to 11 holds only 10.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-3, -1)]
    [InlineData(10, 11)]
    public void IntRange_ExcludesMax_AndCoversTheRest(int min, int max)
    {
        using var rt = new Runtime(headless: true);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(Random.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    /// <summary>
    /// System.Random.Next throws when max is below min; here an empty or reversed range has to give
    /// min.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void IntRange_GivesMinWhenEmpty(int min, int max)
    {
        using var rt = new Runtime(headless: true);
        Assert.Equal(min, Random.Range(min, max));
    }

    [Fact]
    public void FloatRangeAndValue_IncludeBothEnds()
    {
        using var rt = new Runtime(headless: true);
        rt.Rng = new EdgeRandom(top: true);
        Assert.Equal(1f, Random.Value);
        Assert.Equal(5f, Random.Range(2f, 5f));
        Assert.Equal(-0.5f, Random.Range(-3.25f, -0.5f));

        rt.Rng = new EdgeRandom(top: false);
        Assert.Equal(0f, Random.Value);
        Assert.Equal(2f, Random.Range(2f, 5f));
        Assert.Equal(-3.25f, Random.Range(-3.25f, -0.5f));
        Assert.Equal(10, Random.Range(10, 20));
    }

    [Fact]
    public void InitState_ReplacesTheRuntimeSource()
    {
        using var rt = new Runtime(headless: true);
        var before = rt.Rng;
        Random.InitState(5);
        Assert.NotSame(before, rt.Rng);
        // Ties the new source to the seed: it must give the same first number as a fresh
        // System.Random(5).
        Assert.Equal(new System.Random(5).Next(0, 1000), Random.Range(0, 1000));
    }

    [Fact]
    public void Shapes_StayOnOrInsideAndSpreadEvenly()
    {
        using var rt = new Runtime(headless: true, seed: 4);
        var sumOn = Vector3.Zero;
        var sumIn = Vector3.Zero;
        const int n = 4000;
        for (int i = 0; i < n; i++)
        {
            Assert.InRange(Random.Value, 0f, 1f);
            Assert.InRange(Random.InsideUnitSphere.Length(), 0f, 1f);
            Assert.InRange(Random.InsideUnitCircle.Length(), 0f, 1f);
            Assert.Equal(1f, Random.RotationUniform.Length(), 4);
            // Reading the property draws a new vector, so it is kept in a local for the length
            // check and the sum to see the same one.
            var on = Random.OnUnitSphere;
            Assert.Equal(1f, on.Length(), 4);
            sumOn += on;
            sumIn += Random.InsideUnitSphere;
        }
        // Lopsided sampling (one hemisphere, one axis favoured) would pull the mean off centre.
        Assert.True((sumOn / n).Length() < 0.05f, $"mean {sumOn / n}");
        // The mean of 4000 even, independent unit vectors is typically about 1 / sqrt(4000) =
        // 0.016 long, so 0.05 leaves room for chance, and the seed keeps the outcome fixed.
        Assert.True((sumIn / n).Length() < 0.05f, $"mean {sumIn / n}");

        var rotated = Vector3.Zero;
        for (int i = 0; i < n; i++) rotated += Quat.Forward(Random.RotationUniform);
        Assert.True((rotated / n).Length() < 0.05f, $"mean forward {rotated / n}");
    }

    [Fact]
    public void ColorHSV_StaysInItsRanges()
    {
        using var rt = new Runtime(headless: true);
        for (int i = 0; i < 200; i++)
        {
            // The arguments are pairs of limits for hue, saturation, value and alpha. Alpha has
            // equal limits and must be exactly 0.5; the others pass through RGB and back, hence
            // the 1e-5 of slack.
            var c = Random.ColorHSV(0f, 1f, 0.5f, 1f, 0.25f, 0.75f, 0.5f, 0.5f);
            Color.RGBToHSV(c, out _, out var s, out var v);
            Assert.InRange(s, 0.5f - 1e-5f, 1f + 1e-5f);
            Assert.InRange(v, 0.25f - 1e-5f, 0.75f + 1e-5f);
            Assert.Equal(0.5f, c.A);
        }
    }
}
