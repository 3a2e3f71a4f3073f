/*
 * Builds one or two scene components by hand in a fresh test world, steps the time and checks what
 * they did to their objects. Fields are set before the first step, so a component already has them
 * when it begins to run. Several tests then take away a target, a list or a hero, to check that
 * the component holds its last state or clears it without failing.
 */
namespace Game.Tests.shell;

/// <summary>Small components scenes attach: timed destroyers, billboards, the cycler, the ball launcher, ropes and followers.</summary>
[Collection("Runtime")]
public sealed class SceneComponentTests
{
    [Fact]
    public void DestroyObj_destroys_or_switches_off_on_time()
    {
        using var w = new TestWorld(persistent: false);
        var off = new GameObject("Off").AddComponent<DestroyObj>();
        // With Destroy false the object is only switched off when its time is up, so it still
        // exists afterwards.
        off.Destroy = false;
        off.time = 0f;
        var gone = new GameObject("Gone").AddComponent<DestroyObj>();
        gone.time = 1f;
        w.Step(2);
        Assert.False(off.GameObject.ActiveSelf);
        // The cast to bool asks whether the object still exists, which is separate from being
        // active.
        Assert.True((bool)off.GameObject);
        // Two steps are far less than its one second, so it must still be there. The further 1.1
        // seconds take it past the limit.
        Assert.True((bool)gone.GameObject);
        w.StepSeconds(1.1f);
        Assert.False((bool)gone.GameObject);
    }

    /// <summary>
    /// The sign starts at yaw 30 at the origin. A target at x 10 lies at yaw 90, and inverting
    /// turns that by half a circle to -90. In the last row the target has no horizontal offset, so
    /// 30 must remain.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 10f, 0f)]      // faces it
    [InlineData(false, true, 0f, 10f, 180f)]     // turns its back on it
    [InlineData(true, false, 10f, 0f, 90f)]      // smooth: ends facing it
    [InlineData(true, true, 10f, 0f, -90f)]
    [InlineData(true, false, 0f, 0f, 30f)]       // straight above: the heading holds
    public void lookAtTarget_faces_or_turns_its_back(bool smooth, bool invert, float tx, float tz, float yaw)
    {
        using var w = new TestWorld(persistent: false);
        var look = new GameObject("Sign").AddComponent<lookAtTarget>();
        look.Transform.Rotation = Quat.Euler(0, 30, 0);
        var target = new GameObject("Target").Transform;
        // With both offsets zero the target goes 20 units up instead of sharing the sign's
        // position.
        target.Position = new Vector3(tx, tx == 0 && tz == 0 ? 20f : 0f, tz);
        look.Target = target;
        look.smooth = smooth;
        look.invert = invert;
        // Long enough for the smooth rows to settle within the one degree allowed below.
        w.StepSeconds(3f);
        var f = look.Transform.Forward;
        // Taking X before Z gives 0 along +Z and 90 along +X, the same sense as the yaw column.
        float got = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        // DeltaAngle compares round the circle, so -180 and 180 count as the same heading.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(got, yaw)) < 1f, $"yaw {got}, expected {yaw}");
    }

    [Fact]
    public void lookAtTarget_without_a_target_takes_the_picked_camera()
    {
        using var w = new TestWorld(persistent: false);
        var cam = new GameObject("Cam").Transform;
        cam.Position = new Vector3(-5, 0, 0);
        // The target is left unset below, so the sign has to find this camera through the picker.
        // From the origin the camera lies along -X.
        new GameObject("Picker").AddComponent<CamToPick>().cam = cam;
        var look = new GameObject("Sign").AddComponent<lookAtTarget>();
        look.smooth = false;
        w.Step(2);
        Assert.Same(cam, look.Target);
        Assert.True(Vector3.Distance(look.Transform.Forward, -Vector3.UnitX) < 0.01f);
    }

    [Fact]
    public void The_cycler_wraps_round_names_the_next_and_bears_an_empty_list()
    {
        using var w = new TestWorld(persistent: false);
        var holder = GameObject.CreateTemplate("Templates");
        var templates = new[] { "Ball", "Box", "Cone" }.Select(n => new GameObject(n, holder.Transform)).ToArray();
        var cycler = new GameObject("Cycler").AddComponent<ObjectCyclerInstantiate>();
        cycler.prefabs = templates;
        // Starts on the last of three, so the upcoming name must already wrap to the first, Ball.
        // ShowNext then moves to 0 and names Box, and ShowPrevious goes from 0 back to 2.
        cycler.currentIndex = 2;
        cycler.upcomingText = new GameObject("Upcoming").AddComponent<Text>();
        w.Step();
        Assert.Equal("Next: Ball", cycler.upcomingText.Value);
        cycler.ShowNext();
        Assert.Equal(0, cycler.currentIndex);
        Assert.Equal("Next: Box", cycler.upcomingText.Value);
        var first = cycler.currentInstance!;
        cycler.ShowPrevious();
        // The replaced instance is checked only after a step, since a destroyed object may last
        // until the end of the frame.
        w.Step();
        Assert.Equal(2, cycler.currentIndex);
        Assert.False((bool)first);

        // An empty list has no index to wrap to. Both calls must get through it and leave neither
        // an instance nor a name.
        cycler.prefabs = [];
        cycler.ShowNext();
        cycler.ShowPrevious();
        w.Step();
        Assert.Null(cycler.currentInstance);
        Assert.Equal("", cycler.upcomingText.Value);
    }

    [Fact]
    public void The_ball_launcher_alternates_its_points_and_an_empty_list_launches_nothing()
    {
        using var w = new TestWorld(persistent: false);
        // The ball's own Rigidbody sits under the template holder and is not found by the search
        // below, as the empty result shows, so the counts are of launched balls only.
        var holder = GameObject.CreateTemplate("Templates");
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball", Color.White, holder.Transform, collider: true);
        // Without gravity the launch alone sets the balls' velocity.
        ball.AddComponent<Rigidbody>().UseGravity = false;
        var launcher = new GameObject("Launcher").AddComponent<InstantiateBalls>();
        launcher.pos1 = new GameObject("P1").Transform;
        launcher.pos2 = new GameObject("P2").Transform;
        launcher.pos2.Position = new Vector3(10, 0, 0);
        launcher.force = 100;
        launcher.ballPrefabs = [];
        launcher.startGen();
        w.StepSeconds(4.5f);
        Assert.Empty(Object.FindObjectsOfType<Rigidbody>());

        // The first loop is stopped before the list is swapped, so the timing of the next count
        // begins at the new start.
        launcher.stopGen();
        launcher.ballPrefabs = [ball];
        launcher.startGen();
        launcher.startGen();   // a second start runs no second loop
        w.StepSeconds(2.5f);
        var balls = Object.FindObjectsOfType<Rigidbody>();
        Assert.Equal(2, balls.Length);
        Assert.All(balls, b => Assert.True(b.Velocity.Z > 0f));
        launcher.stopGen();
        // Waits longer than the run that made two balls. An unchanged count shows that the loop
        // has ended and that the balls were not removed.
        w.StepSeconds(4f);
        Assert.Equal(2, Object.FindObjectsOfType<Rigidbody>().Length);
    }

    [Fact]
    public void A_switched_off_rope_holds_its_line_and_follows_again_when_on_and_a_missing_end_draws_no_stray_line()
    {
        using var w = new TestWorld(persistent: false);
        var go = new GameObject("Rope");
        var line = go.AddComponent<LineRenderer>();
        var rope = go.AddComponent<fakeroap>();
        var hand = new GameObject("Hand").Transform;
        var anchor = new GameObject("Anchor").Transform;
        anchor.Position = new Vector3(0, 10, 0);
        rope.startPoint = hand;
        rope.endPoint = anchor;
        w.Step();
        Assert.Equal(anchor.Position, line.GetPosition(1));

        // Only the component is disabled, so the line renderer keeps its points. The anchor moves
        // meanwhile, and the line must catch up only once the rope is enabled again.
        rope.Enabled = false;
        anchor.Position = new Vector3(5, 10, 0);
        w.Step();
        Assert.False(rope.isRopeActive);
        Assert.Equal(new Vector3(0, 10, 0), line.GetPosition(1));
        rope.Enabled = true;
        w.Step();
        Assert.Equal(anchor.Position, line.GetPosition(1));

        // With no end point both line points fall on the start, which leaves a line of no length
        // instead of one to an old place.
        rope.endPoint = null;
        w.Step();
        Assert.Equal(line.GetPosition(0), line.GetPosition(1));
    }

    [Fact]
    public void Followers_bear_a_missing_hero()
    {
        using var w = new TestWorld(persistent: false);
        var looker = new GameObject("Looker").AddComponent<LookAtPlayer>();
        looker.Transform.Rotation = Quat.Euler(0, 40, 0);
        var follower = new GameObject("Follower").AddComponent<FollowPlayer>();
        var hero = new GameObject("Hero").Transform;
        hero.Position = new Vector3(3, 5, 4);
        follower.Player = hero;
        follower.RepeatFunc();
        w.StepSeconds(0.3f);
        // The follower takes x and z from the hero but stands at y 1, although the hero is at 5
        // and the follower began at 0.
        Assert.Equal(new Vector3(3, 1, 4), follower.Transform.Position);
        // Once the hero is destroyed the repeating follow must go on without failing and keep the
        // last place.
        Object.Destroy(hero.GameObject);
        w.StepSeconds(0.3f);
        Assert.Equal(new Vector3(3, 1, 4), follower.Transform.Position);
        // No hub, no hero: the looker keeps its heading.
        Assert.True(Quaternion.Dot(looker.Transform.Rotation, Quat.Euler(0, 40, 0)) > 0.999f);
        // Standing on the hero it keeps its heading; with the hero straight overhead it looks up, its back to the way it faced.
        var heading = Quat.Forward(Quat.Euler(0, 40, 0));
        // At the looker's own position the direction to the hero has zero length, so there is
        // nothing to turn towards.
        var on = new GameObject("On Hero").Transform;
        on.Position = looker.Transform.Position;
        looker.player = on;
        w.Step();
        Assert.True(Vector3.Distance(looker.Transform.Forward, heading) < 0.01f);
        on.Position += new Vector3(0, 10, 0);
        w.Step();
        Assert.True(looker.Transform.Forward.Y > 0.999f);
        // Tipping the heading up by 90 degrees brings forward to +Y and carries the up vector to
        // the opposite of the heading.
        Assert.True(Vector3.Distance(Quat.Up(looker.Transform.Rotation), -heading) < 0.01f, $"{Quat.Up(looker.Transform.Rotation)}");
    }
}
