/*
 * Drives the hero's web zip in a WebWorld and checks the pull, the release and the freeze of the
 * marker. Some tests hover the hero 60 units up and call Pull, which writes the hook state
 * directly, so the pull starts without the grapple's own start. The others place the marker and
 * call the hub's StartGrapple, so the timed start and its refusals run as well. Results are read
 * from the GraplingVAlues flags, the hero's parent and body, and the hub's joystick and touchpad.
 */
namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class WebZipTests
{
    /// <summary>
    /// Between 0.5 and 10 units the speed is linear: 5.25 lies half way, (5.25 - 0.5) / 9.5 = 0.5,
    /// so 10 + 0.5 * 20 = 20. Outside that range it is held at 10 or 30.
    /// </summary>
    [Theory]
    [InlineData(25f, 30f)]
    [InlineData(10f, 30f)]
    [InlineData(5.25f, 20f)]
    [InlineData(0.5f, 10f)]
    [InlineData(0.3f, 10f)]
    public void The_pull_moves_the_hero_at_a_speed_that_falls_from_30_beyond_10_units_to_10_within_half_a_unit(float distance, float speed)
    {
        using var r = new WebWorld();
        // With no reach distance even the 0.3 unit case is still being pulled after its one step.
        r.Web.GraplingVAlues.reachThreshold = 0f;
        var from = r.Spawn + new Vector3(0f, 60f, 0f);
        r.Hover(from);
        // Hover has stepped the world twice, so the start is written again to keep the distance to
        // the point exact.
        r.Hero.Position = from;
        r.Pull(from + new Vector3(distance, 0f, 0f));
        r.W.Step();
        Assert.Equal(speed * r.W.FrameStep, r.Hero.Position.X - from.X, 3);
        Assert.True(r.Web.GraplingVAlues.isGrappling);
        Assert.False(r.Body.UseGravity);
        Assert.True(r.Web.shooterMeleeInput!.LockInput);
    }

    [Fact]
    public void A_pull_arrives_on_the_point_even_with_no_reach_distance_and_gives_the_hero_back()
    {
        using var r = new WebWorld();
        r.Web.GraplingVAlues.reachThreshold = 0f;
        var from = r.Spawn + new Vector3(0f, 60f, 0f);
        r.Hover(from);
        // Three units at no less than 10 units per second take at most 0.3 s, well inside the 1 s
        // limit below.
        var point = from + new Vector3(0f, 0f, 3f);
        r.Pull(point);
        Assert.True(r.W.RunUntil(() => !r.Web.GraplingVAlues.isGrappling, 1f));
        // Compared without tolerance: a last step that overshot would miss a point that has no
        // reach distance around it.
        Assert.Equal(point, r.Hero.Position);
        Assert.True(r.Body.UseGravity);
        Assert.False(r.Web.shooterMeleeInput!.LockInput);
        Assert.False(r.Hub.joystick!.StopJoystic);
    }

    [Fact]
    public void A_hero_stuck_half_way_is_let_go_half_a_second_after_he_stopped_moving()
    {
        using var r = new WebWorld();
        var errors = new List<string>();
        Debug.MessageLogged += (t, m) => { if (t == LogType.Error) errors.Add(m); };
        var from = r.Spawn + new Vector3(0f, 60f, 0f);
        r.Hover(from);
        // 200 units is too far to finish: at 30 units per second about 170 remain after the first
        // second.
        r.Pull(from + new Vector3(0f, 0f, 200f));
        r.W.StepSeconds(1f);
        Assert.True(r.Web.GraplingVAlues.isGrappling);
        Assert.True(r.Hero.Position.Z - from.Z > 20f);

        // Something holds him: he moves no more.
        r.Web.GraplingVAlues.hookSpeed = 0f;
        // The release has to fall between 0.45 s and 0.45 + 0.15 = 0.6 s after the standstill,
        // which brackets the half second.
        r.W.StepSeconds(0.45f);
        Assert.True(r.Web.GraplingVAlues.isGrappling);
        Assert.True(r.W.RunUntil(() => !r.Web.GraplingVAlues.isGrappling, 0.15f));
        Assert.Contains("Player did not move", errors);
        Assert.True(r.Body.UseGravity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grapple_with_the_point_level_or_lower_or_during_a_swing_pulls_nothing_and_freezes_the_marker_for_3_6_s(bool swinging)
    {
        using var r = new WebWorld();
        if (swinging)
        {
            r.Place(r.Spawn + new Vector3(0f, 120f, 0f));
            r.W.Step(3);
            r.Hub.StartSwinging();
            Assert.True(r.W.RunUntil(() => r.Web.SwingGrapling, 1f));
            // The marker is 20 units above him here, so the swing and not the height is what
            // refuses the pull.
            r.Marker.Position = r.Hero.Position + new Vector3(0f, 20f, 10f);
        }
        else r.Marker.Position = r.Hero.Position + new Vector3(0f, 0f, 8f);
        var held = r.Marker.Position;

        r.Hub.StartGrapple();
        // A level marker cancels within the call itself; during a swing the shooting flag goes up
        // first and is down again within 0.3 s.
        Assert.Equal(swinging, r.Web.isShootingHook);
        Assert.True(r.Web.GraplingVAlues.DontMoveGraplingpoint);
        // A hook point in full view that the detector would move the marker to, were it free.
        var hook = WebWorld.HookBox(r.Camera.Transform.Position + r.Camera.Transform.Forward * 12f, new Vector3(30f, 30f, 2f));
        r.W.StepSeconds(0.3f);
        Assert.False(r.Web.isShootingHook);
        Assert.False(r.Web.GraplingVAlues.isGrappling);
        Assert.Null(r.Hero.Parent);

        // 0.3 + 3.1 = 3.4 s is still inside the freeze, and the next 0.3 s makes 3.7 s, just past
        // its 3.6 s end.
        r.W.StepSeconds(3.1f);
        Assert.True(r.Web.GraplingVAlues.DontMoveGraplingpoint);
        Assert.Equal(held, r.Marker.Position);
        r.W.StepSeconds(0.3f);
        Assert.False(r.Web.GraplingVAlues.DontMoveGraplingpoint);
        r.W.Step(2);
        // Standing still, the hero keeps the hook point in view, and the free marker goes to it.
        if (!swinging) Assert.NotEqual(held, r.Marker.Position);
        Object.Destroy(hook);
    }

    [Fact]
    public void A_blocked_line_of_sight_leaves_the_hero_unparented_without_a_rope_and_the_camera_pad_working()
    {
        using var r = new WebWorld();
        // The marker is set 8 units above the hero, so the refusal of a level or lower point does
        // not apply; this setting is what makes the attempt fail.
        r.Web.GraplingVAlues.PlayerLayer = 0;
        r.Marker.Position = r.Hero.Position + new Vector3(0f, 8f, 6f);
        r.Hub.StartGrapple();
        r.W.Step();
        // Checked while the attempt is running, so that the opposite values below prove a restore
        // and not a start that never happened.
        Assert.False(r.Hub.touchpad!.Enabled);
        Assert.True(r.Web.anim!.GetBool("Hookgrapple"));

        r.W.StepSeconds(1f);
        Assert.Null(r.Hero.Parent);
        Assert.False(r.Web.drawroapgrapple);
        Assert.Equal(0, r.Web.lr!.PositionCount);
        Assert.False(r.Web.GraplingVAlues.isGrappling);
        Assert.False(r.Web.anim.GetBool("Hookgrapple"));
        Assert.True(r.Hub.touchpad.Enabled);
        Assert.True(r.Body.UseGravity);
    }

    [Fact]
    public void A_zip_hangs_the_hero_from_the_marker_pulls_him_there_and_lets_go_below_it_keeping_the_marker_frozen_past_an_earlier_cancel()
    {
        using var r = new WebWorld();
        // An earlier attempt, cancelled: its clearing of the freeze falls due 3.6 s later, in the middle of the next zip.
        r.Marker.Position = r.Hero.Position + new Vector3(0f, -1f, 5f);
        r.Hub.StartGrapple();
        // The second zip starts 2 s after the cancel, so the old clearing falls due 3.6 - 2 = 1.6
        // s into it.
        r.W.StepSeconds(2f);

        var point = r.Hero.Position + new Vector3(0f, 45f, 10f);
        r.Marker.Position = point;
        r.Hub.StartGrapple();
        Assert.True(r.W.RunUntil(() => r.Web.GraplingVAlues.isGrappling, 1.2f));
        Assert.Same(r.Marker, r.Hero.Parent);
        Assert.True(r.Web.drawroapgrapple);
        // A rope of quality segments needs one point more than it has segments.
        Assert.Equal(r.Web.roap_.quality + 1, r.Web.lr!.PositionCount);
        Assert.True(r.Hub.joystick!.StopJoystic);

        r.W.StepSeconds(0.9f);
        Assert.True(r.Web.GraplingVAlues.isGrappling);
        Assert.True(r.Web.GraplingVAlues.DontMoveGraplingpoint);
        Assert.Equal(point, r.Marker.Position);

        Assert.True(r.W.RunUntil(() => !r.Web.GraplingVAlues.isGrappling, 3f));
        Assert.Null(r.Hero.Parent);
        // The hero ends at a fixed offset from the marker, not on it; the small tolerance allows
        // for rounding.
        Assert.True(Vector3.Distance(point + WebBoyActionHandler.ReleaseOffset, r.Hero.Position) < 1e-3f);
        Assert.False(r.Body.IsKinematic);
        Assert.True(r.Body.UseGravity);
        Assert.Equal(0, r.Web.lr.PositionCount);
        // The release starts a freeze of its own: 3.5 s is still inside 3.6 s, and 3.7 s is past
        // it.
        r.W.StepSeconds(3.5f);
        Assert.True(r.Web.GraplingVAlues.DontMoveGraplingpoint);
        r.W.StepSeconds(0.2f);
        Assert.False(r.Web.GraplingVAlues.DontMoveGraplingpoint);
    }

    [Fact]
    public void A_release_after_a_parented_zip_leaves_a_hero_without_a_parent_where_he_is()
    {
        using var r = new WebWorld();
        var at = r.Spawn + new Vector3(3f, 40f, 3f);
        r.Hover(at);
        // Both flags are set by hand to send the release down the parented path while the hero has
        // no parent to leave; his position must not change.
        r.Web.GraplingVAlues.RemoveFromChild = true;
        r.Web.GraplingVAlues.isGrappling = true;
        r.Web.ReleaseHook();
        Assert.Equal(at, r.Hero.Position);
        Assert.False(r.Web.GraplingVAlues.isGrappling);
    }
}
