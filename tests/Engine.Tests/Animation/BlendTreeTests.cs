/*
 * Checks how blend trees turn one or two parameters into a weight per child, and what an animator
 * does with those weights. The first tests call Evaluate directly on trees of empty clips and
 * compare whole weight arrays. The later ones put a tree in a state and look at the resulting
 * speed, pass length and bone pose. Weights come back in the order in which the children were
 * added, so expected arrays follow that order too.
 */
namespace Engine.Tests.Animation;

[Collection("Runtime")]
public sealed class BlendTreeTests : IDisposable
{
    readonly Runtime rt = new(headless: true);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Has no content, because the weight tests depend only on where a child sits in the tree.
    /// </summary>
    sealed class Clip : Motion { }

    static float[] Weights(BlendTree tree, float x, float y = 0f)
    {
        var w = new float[tree.Children.Count];
        tree.Evaluate(x, y, w);
        return w;
    }

    /// <summary>
    /// Compares within 0.0001 and prints the whole array on failure, since one wrong weight usually
    /// means that another is off as well.
    /// </summary>
    static void Same(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, $"weight {i}: {actual[i]} not {expected[i]} ({string.Join(", ", actual)})");
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f)]
    [InlineData(3f, 0f, 0f, 1f)]
    public void A_line_of_walk_and_run_shares_the_weight_between_neighbours(float x, float idle, float walk, float run)
    {
        // Added out of order: the line is by threshold.
        var tree = new BlendTree("Locomotion", BlendTreeType.Simple1D, "Speed");
        // The thresholds are run 1, idle 0 and walk 0.5, so the expected array reads run, idle,
        // walk. At 0.75 the value lies midway between walk and run and each gets 0.5; beyond the
        // ends, as at 3, the nearest child takes it all.
        tree.Add(new Clip(), 1f);
        tree.Add(new Clip(), 0f);
        tree.Add(new Clip(), 0.5f);
        Same([run, idle, walk], Weights(tree, x));
    }

    /// <summary>
    /// A centre and four unit directions. In the simple directional case (-0.4, -0.2) is 0.4 of
    /// left plus 0.2 of back, which leaves 0.4 for idle. At (0.5, 0.5) forward and right already
    /// add up to 1, so idle gets nothing, and (-2, 0) lies outside and counts as full left.
    /// </summary>
    static BlendTree Strafe(BlendTreeType type)
    {
        var tree = new BlendTree("Strafe", type, "X", "Y");
        tree.Add(new Clip(), Vector2.Zero);
        tree.Add(new Clip(), new Vector2(0, 1));
        tree.Add(new Clip(), new Vector2(1, 0));
        tree.Add(new Clip(), new Vector2(0, -1));
        tree.Add(new Clip(), new Vector2(-1, 0));
        return tree;
    }

    // Order: idle, forward, right, back, left.
    [Theory]
    [InlineData(0f, 0f, new[] { 1f, 0f, 0f, 0f, 0f })]
    [InlineData(0f, 1f, new[] { 0f, 1f, 0f, 0f, 0f })]
    [InlineData(0f, 0.5f, new[] { 0.5f, 0.5f, 0f, 0f, 0f })]
    [InlineData(0.5f, 0.5f, new[] { 0f, 0.5f, 0.5f, 0f, 0f })]
    [InlineData(0.25f, 0.25f, new[] { 0.5f, 0.25f, 0.25f, 0f, 0f })]
    [InlineData(-0.4f, -0.2f, new[] { 0.4f, 0f, 0f, 0.2f, 0.4f })]
    [InlineData(-2f, 0f, new[] { 0f, 0f, 0f, 0f, 1f })]
    public void Strafe_directions_blend_by_angle_and_towards_the_centre_by_length(float x, float y, float[] expected)
        => Same(expected, Weights(Strafe(BlendTreeType.SimpleDirectional2D), x, y));

    [Theory]
    [InlineData(0f, 1f, new[] { 0f, 1f, 0f, 0f, 0f })]
    [InlineData(0.5f, 0f, new[] { 0.5f, 0f, 0.5f, 0f, 0f })]
    [InlineData(0f, 0f, new[] { 1f, 0f, 0f, 0f, 0f })]
    public void Freeform_points_weigh_by_closeness_against_the_others(float x, float y, float[] expected)
    {
        var w = Weights(Strafe(BlendTreeType.FreeformCartesian2D), x, y);
        Same(expected, w);
        Assert.Equal(1f, w.Sum(), 4);
    }

    [Fact]
    public void A_state_playing_a_tree_moves_and_times_its_pass_by_the_weights()
    {
        var c = new AnimatorController("Walker").AddFloat("Speed");
        var state = c.AddLayer("Base").AddState("Move", 1f, loop: true);
        var tree = new BlendTree("Locomotion", BlendTreeType.Simple1D, "Speed");
        tree.Add(new Clip(), 0f, new Vector3(0, 0, 1.5f), length: 1f);
        tree.Add(new Clip(), 1f, new Vector3(0, 0, 4f), length: 0.5f);
        state.Motion = tree;
        var go = new GameObject("Walker");
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        anim.ApplyRootMotion = true;
        // At 0.5 both children weigh one half: the speed is (1.5 + 4) / 2 = 2.75 and the pass
        // lasts (1 + 0.5) / 2 = 0.75 s. The 45 frames of 1/60 s are therefore exactly one pass.
        anim.SetFloat("Speed", 0.5f);
        for (int i = 0; i < 45; i++) rt.Frame(1 / 60f);
        // Half way: 2.75 m/s, a pass of 0.75 s.
        Assert.Equal(0.75f * 2.75f, go.Transform.Position.Z, 2);
        Assert.Equal(1f, anim.GetCurrentStateInfo(0).NormalizedTime, 2);
        var w = new float[2];
        anim.GetBlendWeights(tree, w);
        Same([0.5f, 0.5f], w);

        anim.SetFloat("Speed", 1f);
        var z = go.Transform.Position.Z;
        // One second with the full weight on the second child, so the walker gains 4 units.
        for (int i = 0; i < 60; i++) rt.Frame(1 / 60f);
        Assert.Equal(z + 4f, go.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_figure_poses_the_mix_of_its_tree()
    {
        Content.ContentRegistry.RegisterAll();
        var c = new AnimatorController("Mix").AddFloat("Speed");
        var state = c.AddLayer("Base").AddState("Move", 1f, loop: true);
        var tree = new BlendTree("Gait", BlendTreeType.Simple1D, "Speed");
        tree.Add(Content.Figures.FigureClips.Find("Walk").Clip, 0f);
        tree.Add(Content.Figures.FigureClips.Find("Sprint").Clip, 1f);
        state.Motion = tree;
        // Builds a new figure for each speed and reads it after one frame, so the three poses are
        // taken at the same moment of play. The figure is destroyed at once and does not linger
        // into the next call.
        Quaternion Thigh(float speed)
        {
            var fig = Content.Figures.Figure.Create("Mixer", Content.Figures.FigureColors.Civilian, c, null, Content.Figures.FigureBody.None);
            fig.GetComponent<Animator>()!.SetFloat("Speed", speed);
            rt.Frame(1 / 60f);
            var q = fig.GetComponent<Content.Figures.HumanoidFigure>()!.GetBone(HumanBone.LeftUpperLeg)!.LocalRotation;
            Object.DestroyImmediate(fig);
            return q;
        }
        // The angle of the rotation between a and b. Abs is needed because q and -q are the same
        // rotation, and Min because rounding can push the dot product above 1, where Acos gives
        // NaN.
        static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b))));
        var walk = Thigh(0f);
        var sprint = Thigh(1f);
        var mix = Thigh(0.5f);
        float apart = Angle(walk, sprint);
        // If the clips hardly differed, the two checks below would pass for nearly any mix.
        Assert.True(apart > 0.2f, "the two clips differ");
        // An even mix should lie half way from either clip; one decimal place leaves room for
        // blending that is not an exact arc.
        Assert.Equal(apart / 2f, Angle(walk, mix), 1);
        Assert.Equal(apart / 2f, Angle(sprint, mix), 1);
    }
}
