/*
 * Covers the small helpers shared by the game code: number wrapping, clamping and rounding, array
 * and delegate extensions, singletons, transform lookups, layer masks and the moving platform
 * body. The pure helpers are called directly with edge values. Those that need live objects run in
 * a TestWorld without persistence, where a step lets destruction and movement take effect before
 * the checks.
 */
using Vekta;

namespace Game.Tests.shell;

public sealed class UtilityTests
{
    /// <summary>
    /// Both bounds belong to the range, so 0 to 4 holds five values: 6 - 5 = 1, and -6 + 2 * 5 = 4.
    /// The int.MaxValue row would go wrong if the sum overflowed on the way; 2147483647 modulo 5 is
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 4, 1)]
    [InlineData(-1, 0, 4, 4)]
    [InlineData(9, 0, 4, 4)]
    [InlineData(-6, 0, 4, 4)]
    [InlineData(3, 0, 4, 3)]
    [InlineData(int.MaxValue, 0, 4, 2)]
    [InlineData(5, 3, 3, 3)]
    // Empty and reversed ranges used to spin forever; they give the lower bound.
    [InlineData(7, 5, 4, 5)]
    [InlineData(7, 5, 0, 5)]
    public void Repeat_wraps_by_whole_ranges(int value, int min, int max, int expected)
        => Assert.Equal(expected, MathExtentions.Repeat(value, min, max));

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Clamp01(float v, float expected) => Assert.Equal(expected, MathExtentions.Clamp(v));

    /// <summary>
    /// Math.Clamp throws for bounds in this order; this helper must return a value.
    /// </summary>
    [Fact]
    public void Clamp_with_min_above_max_gives_min() => Assert.Equal(5f, MathExtentions.Clamp(7f, 5f, 2f));

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both give 2. The -0.6 row tells rounding
    /// from truncation, which would give 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-0.6f, -1)]
    public void ToInt_rounds_halves_to_even(float v, int expected) => Assert.Equal(expected, MathExtentions.ToInt(v));

    [Fact]
    public void AbsClamp_and_zero_height()
    {
        // The sign is dropped and the size held to 1: -3 becomes 3, then 1.
        Assert.Equal(1f, MathExtentions.AbsClamp(-3f));
        Assert.Equal(0.25f, MathExtentions.AbsClamp(-0.25f));
        Assert.Equal(new Vector3(1, 0, 3), new Vector3(1, 2, 3).ZeroHeight());
    }

    [Fact]
    public void Add_makes_a_longer_array_and_takes_an_absent_one()
    {
        int[]? none = null;
        Assert.Equal([7], none.Add(7));
        Assert.Equal([1, 2, 3], new[] { 1, 2 }.Add(3));
    }

    [Fact]
    public void SafeInvoke_skips_empty_lists()
    {
        Action? none = null;
        // An extension method can be called on null, so this line passes by not throwing.
        none.SafeInvoke();
        int got = 0;
        Action<int, int>? two = (a, b) => got = a + b;
        two.SafeInvoke(2, 3);
        Assert.Equal(5, got);
    }
}

[Collection("Runtime")]
public sealed class SceneUtilityTests
{
    sealed class Only : Singleton<Only>
    {
        public int Claims;
        /// <summary>
        /// Counts the claims, so a duplicate that ran this on the first instance, or a second claim
        /// by it, would show as more than 1.
        /// </summary>
        protected override void AwakeSingleton() => Claims++;
    }

    sealed class Marker : Script { }

    [Fact]
    public void A_duplicate_singleton_loses_only_its_component_and_a_dead_one_is_replaced()
    {
        using var w = new TestWorld(persistent: false);
        Assert.Null(Only.Instance);
        var first = new GameObject("first").AddComponent<Only>();
        var dupObj = new GameObject("second");
        dupObj.AddComponent<Only>();
        w.Step();
        Assert.Same(first, Only.Instance);
        Assert.True(dupObj != null);
        Assert.Null(dupObj.GetComponent<Only>());
        Assert.Equal(1, first.Claims);

        Object.Destroy(first.GameObject);
        w.Step();
        // The destroyed holder must read as null here, otherwise the third one would count as a
        // duplicate. The third then claims the place at once, without a step.
        Assert.Null(Only.Instance);
        var third = new GameObject("third").AddComponent<Only>();
        Assert.Same(third, Only.Instance);
    }

    [Fact]
    public void Transform_helpers_walk_ancestors_only()
    {
        using var w = new TestWorld(persistent: false);
        var top = new GameObject("top");
        top.AddComponent<Marker>();
        var mid = new GameObject("mid", top.Transform);
        mid.AddComponent<Marker>();
        var leaf = new GameObject("leaf", mid.Transform);
        leaf.AddComponent<Marker>();
        Assert.True(leaf.Transform.CheckParent(top.Transform));
        Assert.False(top.Transform.CheckParent(leaf.Transform));
        Assert.False(leaf.Transform.CheckParent(leaf.Transform));
        // The search passes over the nearer marker on mid. The next check shows that an object's
        // own component does not count, as top has one but no parent.
        Assert.Same(top.GetComponent<Marker>(), leaf.Transform.GetTopmostParentComponent<Marker>());
        Assert.Null(top.Transform.GetTopmostParentComponent<Marker>());
    }

    [Fact]
    public void SetActive_on_a_component_of_a_destroyed_object_does_nothing()
    {
        using var w = new TestWorld(persistent: false);
        var m = new GameObject("m").AddComponent<Marker>();
        m.SetActive(false);
        Assert.False(m.GameObject.ActiveSelf);
        Object.Destroy(m.GameObject);
        w.Step();
        // Passes by not throwing, though the component's object is gone.
        m.SetActive(true);
    }
}

public sealed class MaskTests
{
    /// <summary>
    /// Layer 33 lands on bit 33 - 32 = 1, which 0b10 has set. A mask of -1 has all 32 bits set,
    /// including the sign bit that layer 31 uses.
    /// </summary>
    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]
    [InlineData(0b10, 2, false)]
    [InlineData(-1, 31, true)]
    public void LayerInMask_takes_the_layer_modulo_32(int mask, int layer, bool expected)
        => Assert.Equal(expected, new LayerMask(mask).LayerInMask(layer));
}

[Collection("Runtime")]
public sealed class MoveRBTests
{
    /// <summary>
    /// The end points are local to the parent at x = 10, so the body runs between (10, 0, 0) and
    /// (10, 0, 3). Speed 7 over a 0.02 frame is 0.14, and 3 / 0.14 is not whole, so the ends are
    /// met exactly only if the last step is cut short.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_body_ping_pongs_landing_exactly_on_both_ends(bool useMove)
    {
        using var w = new TestWorld(persistent: false) { FrameStep = 0.02f };
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var go = new GameObject("platform", parent.Transform);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var m = go.AddComponent<MoveRB>();
        m.StartPosition = Vector3.Zero;
        m.EndPosition = new Vector3(0, 0, 3);
        m.Speed = 7f;
        m.UseRBMovePosition = useMove;
        var seen = new List<Vector3>();
        for (int i = 0; i < 200; i++)
        {
            w.Step();
            seen.Add(rb.Position);
        }
        Assert.Equal(new Vector3(10, 0, 0), m.GlobalStartPosition);
        Assert.Contains(new Vector3(10, 0, 3), seen);
        // The first 30 frames are left out so that the starting position cannot pass for a return:
        // reaching the far end alone takes about 22 frames.
        Assert.Contains(seen.Skip(30), p => p == new Vector3(10, 0, 0));
        Assert.All(seen, p => Assert.InRange(p.Z, -1e-4f, 3.0001f));
    }

    [Fact]
    public void Coinciding_end_points_keep_the_body_there()
    {
        using var w = new TestWorld(persistent: false) { FrameStep = 0.02f };
        var go = new GameObject("still");
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var m = go.AddComponent<MoveRB>();
        // The path has zero length, so a direction or a fraction worked out by dividing by it
        // would be NaN; the exact position must hold after 20 frames.
        m.StartPosition = m.EndPosition = new Vector3(1, 2, 3);
        w.Step(20);
        Assert.Equal(new Vector3(1, 2, 3), rb.Position);
    }
}
