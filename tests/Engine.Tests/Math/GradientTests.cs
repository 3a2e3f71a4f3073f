/*
 * Checks how a gradient turns a time into a colour in its blending and fixed modes, and how it
 * treats unsorted or missing keys. Most tests evaluate the gradient built by Make, whose colour
 * and alpha keys sit at different times and are looked up separately.
 */
namespace Engine.Tests;

public class GradientTests
{
    /// <summary>
    /// Compares with a tolerance of 1e-4 on the summed channel differences, since blending leaves
    /// rounding errors.
    /// </summary>
    static void Near(Color expected, Color actual)
    {
        var d = expected - actual;
        Assert.True(MathF.Abs(d.R) + MathF.Abs(d.G) + MathF.Abs(d.B) + MathF.Abs(d.A) < 1e-4f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Once sorted, red is at 0.25 and blue at 0.75, while alpha falls from 1 to 0 over the whole
    /// range, so blended alpha is 1 - t.
    /// </summary>
    static Gradient Make(GradientMode mode = GradientMode.Blend)
    {
        var g = new Gradient { Mode = mode };
        // Given out of order on purpose.
        g.SetKeys(
            new[] { new GradientColorKey(Color.Blue, 0.75f), new GradientColorKey(Color.Red, 0.25f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    /// <summary>
    /// At 0.625 the blend is (0.625 - 0.25) / 0.5 = 0.75 of the way to blue, and alpha is 0.375.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 1f, 0f, 0f, 0.75f)]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.625f, 0.25f, 0f, 0.75f, 0.375f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 0f, 1f, 0f)]
    public void Blend_MixesNeighboursAndHoldsTheEnds(float t, float r, float g, float b, float a)
        => Near(new Color(r, g, b, a), Make().Evaluate(t));

    [Theory]
    [InlineData(0.1f, 1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0f, 0f)]
    [InlineData(0.3f, 0f, 0f, 1f)]
    [InlineData(0.75f, 0f, 0f, 1f)]
    [InlineData(0.9f, 0f, 0f, 1f)]
    public void Fixed_HoldsEachKeyUpToItsTime(float t, float r, float g, float b)
    {
        var c = Make(GradientMode.Fixed).Evaluate(t);
        // Takes alpha from the result itself, so this line judges the colour alone.
        Near(new Color(r, g, b, c.A), c);
        // In fixed mode a time takes the next key at or after it. The first alpha key is at 0, so
        // these later times already get the second key's 0.
        Assert.Equal(t <= 0f ? 1f : 0f, c.A);
    }

    [Fact]
    public void NewOrEmpty_IsOpaqueWhite()
    {
        Near(Color.White, new Gradient().Evaluate(0.3f));
        var g = new Gradient();
        // Setting empty key arrays must behave like a new gradient rather than fail.
        g.SetKeys(Array.Empty<GradientColorKey>(), Array.Empty<GradientAlphaKey>());
        Near(Color.White, g.Evaluate(0.3f));
    }

    [Fact]
    public void Keys_ComeBackSorted()
    {
        var g = Make();
        // Reading the keys back gives them in time order, although Make passes blue first.
        Assert.Equal(new[] { 0.25f, 0.75f }, g.ColorKeys.Select(k => k.Time));
        Assert.Equal(Color.Red, g.ColorKeys[0].Color);
    }
}
