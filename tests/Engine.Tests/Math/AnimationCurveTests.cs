/*
 * Pins down how keyframe curves are evaluated and edited, and that copying a script object copies
 * its curve and gradient too. Curves are cubic between neighbouring keys and hold the end values
 * outside them. The evaluation tests use plain curve objects; the copy test needs a live headless
 * Runtime, so it sits in its own class in the "Runtime" collection.
 */
namespace Engine.Tests;

public class AnimationCurveTests
{
    /// <summary>
    /// Keys made without tangents are flat, which gives 3t² - 2t³ between 0 and 1: at 0.25 that is
    /// 0.1875 - 0.03125 = 0.15625. Times -5 and 9 lie outside and take the nearest key's value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-5f, 0f)]
    [InlineData(9f, 1f)]
    public void FlatTangents_EaseBetweenKeysAndHoldOutside(float t, float expected)
        => Assert.Equal(expected, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)).Evaluate(t), 5);

    [Fact]
    public void Tangents_AreSlopesPerSecond()
    {
        // Over a two-second segment, slopes +1 then -1 make a hump of 0.5 in the middle.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 0, -1, 0));
        // At the middle of a segment the tangents add (out - in) * duration / 8, here (1 + 1) * 2
        // / 8 = 0.5. Leaving out the duration would give 0.25.
        Assert.Equal(0.5f, c.Evaluate(1f), 5);
        // Near the start the curve rises at the out tangent.
        Assert.Equal(1f, c.Evaluate(0.001f) / 0.001f, 2);
    }

    [Theory]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1.3f, 6.5f)]
    [InlineData(2f, 10f)]
    [InlineData(3f, 10f)]
    public void Linear_IsAStraightLine(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0, 0, 2, 10).Evaluate(t), 4);

    [Fact]
    public void EaseInOutAndConstant()
    {
        var e = AnimationCurve.EaseInOut(1, 0, 3, 10);
        Assert.Equal(5f, e.Evaluate(2f), 4);
        // A straight line would already be at 0.05 here, so the limit of 0.01 tells an eased start
        // from a linear one.
        Assert.True(e.Evaluate(1.01f) < 0.01f, "starts gently");
        Assert.Equal(10f, e.Evaluate(3f));

        var c = AnimationCurve.Constant(0, 4, 7);
        Assert.All(new[] { -1f, 0f, 1.7f, 4f, 10f }, t => Assert.Equal(7f, c.Evaluate(t)));
    }

    [Fact]
    public void OneKeyIsConstant_NoKeysIsZero()
    {
        // With a single key there is no segment, so its tangents of 5 must have no effect.
        var one = new AnimationCurve(new Keyframe(2, 3, 5, 5));
        Assert.Equal(3f, one.Evaluate(-10f));
        Assert.Equal(3f, one.Evaluate(2f));
        Assert.Equal(3f, one.Evaluate(10f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Fact]
    public void KeysGivenOutOfOrder_AreSorted_AndEachSegmentUsesItsOwnKeys()
    {
        var c = new AnimationCurve { Keys = new[] { new Keyframe(3, 20), new Keyframe(0, 0), new Keyframe(1, 10) } };
        Assert.Equal(new[] { 0f, 1f, 3f }, c.Keys.Select(k => k.Time));
        Assert.Equal(5f, c.Evaluate(0.5f), 4);
        // Time 2 is halfway between the keys at 1 and 3, so flat tangents give the mean of 10 and
        // 20. Using the wrong pair of keys would show here.
        Assert.Equal(15f, c.Evaluate(2f), 4);
        Assert.Equal(10f, c.Evaluate(1f));
    }

    [Fact]
    public void AddKey_InsertsInOrder_AndRefusesATakenTime()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 2));
        // AddKey returns the index at which the key landed, so -1 is free to mean refusal. The key
        // at time 2 keeps its value of 2 when 99 is offered.
        Assert.Equal(1, c.AddKey(1, 5));
        Assert.Equal(3, c.AddKey(new Keyframe(3, 1)));
        Assert.Equal(0, c.AddKey(-1, 1));
        Assert.Equal(-1, c.AddKey(2, 99));
        Assert.Equal(5, c.Length);
        Assert.Equal(new[] { -1f, 0f, 1f, 2f, 3f }, c.Keys.Select(k => k.Time));
        Assert.Equal(2f, c.Evaluate(2f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void Keys_HandsOutACopy()
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        var keys = c.Keys;
        // This edits the array that was handed out; the curve changes once the array is assigned
        // back through Keys.
        keys[1].Value = 50f;
        Assert.Equal(1f, c.Evaluate(1f));
        c.Keys = keys;
        Assert.Equal(50f, c.Evaluate(1f));
    }
}

[Collection("Runtime")]
public class AnimationCurveCopyTests
{
    /// <summary>
    /// Carries a curve and a gradient as public fields. Both are reference types, so a shallow copy
    /// would share them between objects.
    /// </summary>
    sealed class Holder : Script
    {
        public AnimationCurve Curve = AnimationCurve.Linear(0, 0, 1, 1);
        public Gradient Colors = new();
    }

    [Fact]
    public void Instantiate_GivesTheCopyItsOwnCurveAndGradient()
    {
        using var rt = new Runtime(headless: true);
        var original = new GameObject("a").AddComponent<Holder>();
        original.Curve.AddKey(0.5f, 3f);
        original.Colors.Mode = GradientMode.Fixed;

        // Copied after the edits above, so the copy must carry the added key and the Fixed mode,
        // not the field initialisers' values.
        var copy = Object.Instantiate(original);
        Assert.NotSame(original.Curve, copy.Curve);
        Assert.Equal(3f, copy.Curve.Evaluate(0.5f));
        Assert.Equal(GradientMode.Fixed, copy.Colors.Mode);

        copy.Curve.AddKey(0.25f, -1f);
        copy.Colors.SetKeys(new[] { new GradientColorKey(Color.Red, 0f) }, Array.Empty<GradientAlphaKey>());
        // Two keys from Linear plus the one added before copying: the key put into the copy must
        // not turn up here.
        Assert.Equal(3, original.Curve.Length);
        Assert.Equal(Color.White, original.Colors.Evaluate(0.5f));
    }
}
