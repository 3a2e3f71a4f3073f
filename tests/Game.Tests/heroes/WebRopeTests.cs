/*
 * Checks how the web handler picks a hook point and how it draws its rope. The choice is tested
 * first directly on a list of colliders, then through the per-frame search that fills the list,
 * chooses a point and gives it the sprite. The rope tests place the marker, set drawroapgrapple
 * and step frames, reading the line's points and the spring that drives its wave. Clearing that
 * flag resets the rope, so the next one starts from rest.
 */
namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class WebRopeTests
{
    /// <summary>Candidates as x,z pairs on the ground plane of a camera at the origin looking along +z.</summary>
    [Theory]
    [InlineData(new[] { 0f, 20f, 0f, 5f }, 0)]      // both straight ahead: the first reported, though farther
    [InlineData(new[] { 20f, 5f, -8f, 1f }, 1)]     // none within 45 degrees: the nearest to the camera
    [InlineData(new[] { 10f, 0f, -10f, 0f }, 0)]    // equally near: the earlier
    [InlineData(new[] { 5f, 5f, 1f, -1f }, 1)]      // exactly 45 degrees is not within
    [InlineData(new[] { 30f, 1f, 2f, 30f }, 1)]     // the first within 45 degrees, after one outside
    [InlineData(new float[0], -1)]
    public void The_hook_point_is_the_first_within_45_degrees_of_the_view_else_the_nearest(float[] xz, int expected)
    {
        using var w = new TestWorld(persistent: false);
        var cam = new GameObject("View").AddComponent<Camera>();
        var web = new GameObject("Web").AddComponent<WebBoyActionHandler>();
        web.cam = cam;
        var candidates = new List<Collider>();
        // Two numbers make one point; an empty array leaves the list empty, for which the answer
        // must be null.
        for (int i = 0; i + 1 < xz.Length; i += 2)
        {
            var c = new GameObject("Point " + i / 2).AddComponent<SphereCollider>();
            c.Transform.Position = new Vector3(xz[i], 0f, xz[i + 1]);
            candidates.Add(c);
        }
        var chosen = web.GetNearestHookable(candidates);
        // In the fifth case the points are 30.02 and 30.07 away, so the second wins by its angle
        // although it is slightly farther. In the fourth, (5, 5) is refused at exactly 45 degrees,
        // and the fallback by distance then takes a point behind the camera.
        Assert.Equal(expected < 0 ? null : candidates[expected].Transform, chosen);
    }

    [Fact]
    public void The_search_finds_the_tagged_hook_points_in_front_of_the_view_and_marks_only_the_chosen_one()
    {
        using var r = new WebWorld();
        var look = new Sprite[] { r.Web.HookableSprite! };
        r.Web.multipleGraplingpoints = true;
        r.Web.cam = r.Camera.TargetCamera;
        r.Aim(r.Hero.Position + new Vector3(0f, 2f, -4f), Vector3.UnitZ);
        GameObject Point(Vector3 at, string tag = "GraplingPoint")
        {
            var p = WebWorld.HookBox(at, Vector3.One);
            p.Tag = tag;
            // The child renderer starts without a sprite, so a sprite found on it later was put
            // there by the search.
            new GameObject("Marker", p.Transform).AddComponent<SpriteRenderer>();
            return p;
        }
        var ahead = Point(r.Hero.Position + new Vector3(0f, 4f, 14f));
        // Nearer than the tagged point and also ahead, so it would be listed and chosen first if
        // the tag were ignored.
        Point(r.Hero.Position + new Vector3(0f, 4f, 8f), "Untagged");
        r.W.Step();
        Assert.Equal([ahead.GetComponent<Collider>()!], r.Web.hookableObjects);
        Assert.Same(ahead.Transform, r.Web.nearestHookable);
        Assert.Same(look[0], ahead.GetComponentInChildren<SpriteRenderer>()!.Sprite);

        // It moves off to the side: a new point straight ahead takes the mark.
        ahead.Transform.Position = r.Hero.Position + new Vector3(14f, 4f, 4f);
        // Seen from the camera, the old point is now 14 aside and 8 ahead, about 60 degrees off,
        // while the new one is nearly on the axis. Both are still candidates, but only the new one
        // is within 45 degrees.
        var next = Point(r.Hero.Position + new Vector3(0f, 4f, 20f));
        r.W.Step();
        Assert.Same(next.Transform, r.Web.nearestHookable);
        Assert.Null(ahead.GetComponentInChildren<SpriteRenderer>()!.Sprite);
        Assert.Same(look[0], next.GetComponentInChildren<SpriteRenderer>()!.Sprite);

        Object.Destroy(ahead);
        Object.Destroy(next);
        r.W.Step(2);
        // Destroyed points must leave both the list and the choice, or later frames would work on
        // dead objects.
        Assert.Empty(r.Web.hookableObjects);
        Assert.Null(r.Web.nearestHookable);
    }

    /// <summary>
    /// The share is 12 times the frame time, capped at 1: 12/60 = 0.2, 12/12 = 1, and 12/5 = 2.4
    /// becomes 1, so a slow frame cannot overshoot the hook.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.2f)]
    [InlineData(1f / 12f, 1f)]
    [InlineData(1f / 5f, 1f)]
    public void The_far_end_of_a_new_rope_flies_out_by_twelve_times_the_frame_time(float frame, float share)
    {
        using var r = new WebWorld();
        var hook = r.Hero.Position + new Vector3(4f, 9f, 7f);
        r.Marker.Position = hook;
        var start = r.Web.currentGrapplePosition;
        r.W.FrameStep = frame;
        r.Web.drawroapgrapple = true;
        r.W.Step();
        var expected = start + (hook - start) * share;
        Assert.True(Vector3.Distance(expected, r.Web.currentGrapplePosition) < 1e-3f);
        var rope = r.Web.lr!;
        // A rope of quality segments has one point more than that; the first sits on the hand and
        // the last on the flying end.
        int n = r.Web.roap_.quality + 1;
        Assert.Equal(n, rope.PositionCount);
        Assert.True(Vector3.Distance(r.Web.handposition!.Position, rope.GetPosition(0)) < 1e-4f);
        Assert.True(Vector3.Distance(r.Web.currentGrapplePosition, rope.GetPosition(n - 1)) < 1e-3f);
    }

    [Fact]
    public void A_new_rope_starts_its_wave_from_nothing_lets_it_die_away_and_starts_it_again_next_time()
    {
        using var r = new WebWorld();
        r.Marker.Position = r.Hero.Position + new Vector3(0f, 10f, 8f);
        r.Web.drawroapgrapple = true;
        r.W.Step();
        float first = r.Web.spring.Value;
        Assert.True(first > 0f && first < 1f);
        float peak = first;
        for (int i = 0; i < 20; i++)
        {
            r.W.Step();
            // The absolute value is taken because a spring swings to both sides of zero.
            peak = MathF.Max(peak, MathF.Abs(r.Web.spring.Value));
        }
        Assert.True(peak > first);
        r.W.StepSeconds(2f);
        Assert.True(MathF.Abs(r.Web.spring.Value) < peak * 0.02f);

        r.Web.drawroapgrapple = false;
        r.W.Step();
        Assert.Equal((0, 0f, 0f), (r.Web.lr!.PositionCount, r.Web.spring.Value, r.Web.spring.velocity));
        r.Web.drawroapgrapple = true;
        r.W.Step();
        // The same first value shows that nothing of the old wave was left: remaining value or
        // velocity would change it.
        Assert.Equal(first, r.Web.spring.Value, 4);
    }
}
