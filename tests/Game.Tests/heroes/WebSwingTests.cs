/*
 * Checks the swing from press to landing, including its limits on speed and memory. On the ground
 * a press first makes the hero jump; then a SpringJoint to an anchor is added, and only after a
 * further wait does the swing proper start, with gravity off and isSwinging set. A release removes
 * the joint at once but keeps gravity off and isSwinging set for about a second, during which new
 * presses are ignored, while touching down ends everything immediately. The tests therefore depend
 * on the order and length of their steps, and many of them assert on both sides of such a wait.
 */
namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class WebSwingTests
{
    /// <summary>
    /// The joint component exists only while the hero hangs, so its presence is the test for a web
    /// being attached.
    /// </summary>
    static bool HasJoint(WebWorld r) => r.Hero.GetComponent<SpringJoint>() != null;

    /// <summary>
    /// The height limit is exclusive: at 258 a swing is refused, at 257.9 it is allowed. The first
    /// two cases use a height of 40, so only the state can be the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("stomp", 40f, false)]
    [InlineData("swinging", 40f, false)]
    [InlineData("", 258f, false)]
    [InlineData("", 257.9f, true)]
    public void A_swing_is_refused_during_a_stomp_while_swinging_and_from_the_height_limit_up(string state, float height, bool swings)
    {
        using var r = new WebWorld();
        // In the air the swing skips its jump and hangs the joint at once.
        var at = new Vector3(r.Spawn.X, height, r.Spawn.Z);
        r.Place(at);
        r.W.Step(3);
        // He falls during the three steps above, so he is put back to start the swing at the exact
        // height under test.
        r.Place(at);
        if (state == "stomp") r.Web.anim!.SetBool("Stomp", true);
        if (state == "swinging") r.Web.swingingMechanism_.isSwinging = true;
        r.Hub.StartSwinging();
        r.W.Step();
        Assert.Equal(swings, HasJoint(r));
        Assert.Equal(swings, r.Web.anim!.GetBool("IsSwinging"));
    }

    [Fact]
    public void A_swing_pressed_on_the_ground_jumps_hangs_from_an_anchor_ahead_and_above_and_then_lets_gravity_go()
    {
        using var r = new WebWorld();
        // The swing borrows the controller's jump height for its take-off, so the hero's own value
        // is noted before the press.
        float own = r.Cc.JumpHeight;
        r.W.Do("press", "Swing Button");
        r.W.Step();
        Assert.True(r.Body.Velocity.Y > 20f); // the swing's own take-off, 15 high ...
        Assert.Equal(own, r.Cc.JumpHeight); // ... and his jump is his own again once he is off
        r.W.StepSeconds(0.15f);
        Assert.False(HasJoint(r));

        // Together with the check above, this places the joint between about 0.15 and 0.25 seconds
        // after the take-off.
        Assert.True(r.W.RunUntil(() => HasJoint(r), 0.1f));
        var joint = r.Hero.GetComponent<SpringJoint>()!;
        var sm = r.Web.swingingMechanism_;
        var anchor = r.Web.grapplePoint;
        Assert.Equal(anchor, joint.ConnectedAnchor);
        Assert.False(joint.AutoConfigureConnectedAnchor);
        Assert.Null(joint.ConnectedBody);
        // Both limits are the same length times their own multiplier, so their ratio equals the
        // ratio of the multipliers. Dividing MaxDistance by its multiplier gives that length back,
        // which must be 9 to 13.
        Assert.Equal(sm.maxDistanceMultiplier / sm.minDistanceMultiplier, joint.MaxDistance / joint.MinDistance, 3);
        Assert.InRange(joint.MaxDistance / sm.maxDistanceMultiplier, 9f, 13f);
        Assert.Equal((100f, 500f, 4.5f), (joint.Spring, joint.Damper, joint.MassScale));
        // The anchor hangs well above the hero and ahead of him, so the swing carries him forward.
        var toAnchor = anchor - r.Hero.Position;
        Assert.True(toAnchor.Y > 6f);
        Assert.True(Vector3.Dot(toAnchor, r.Hero.Forward) > 4f);

        r.W.StepSeconds(0.5f);
        // Half a second after the joint appears the swing proper has not begun; a tenth later it
        // has. The wait thus lies between 0.5 and 0.6 seconds.
        Assert.True(r.Body.UseGravity);
        Assert.False(r.Web.swingingMechanism_.isSwinging);
        r.W.StepSeconds(0.1f);
        Assert.False(r.Body.UseGravity);
        Assert.True(r.Web.swingingMechanism_.isSwinging);
        Assert.True(r.Web.SwingGrapling);
        Assert.Equal(9f, r.Cc.AirSpeed);

        // The web runs from the hand out to the anchor.
        r.W.StepSeconds(0.25f);
        Assert.True(r.Web.SwingGrapling);
        var rope = r.Web.lr!;
        Assert.Equal(r.Web.roap_.quality + 1, rope.PositionCount);
        Assert.True(Vector3.Distance(rope.GetPosition(rope.PositionCount - 1), anchor) < 1f);
    }

    [Fact]
    public void A_release_drops_the_joint_at_once_and_a_second_later_restores_gravity_and_air_speed_20_ignoring_presses_until_then()
    {
        using var r = new WebWorld();
        // High in the air the swing needs no jump, and there is room to fall without touching
        // down, which would end the swing early.
        r.Place(new Vector3(r.Spawn.X, 120f, r.Spawn.Z));
        r.W.Step(3);
        r.W.Do("press", "Swing Button");
        Assert.True(r.W.RunUntil(() => r.Web.SwingGrapling, 1f));
        r.W.StepSeconds(0.1f);
        Assert.True(r.Web.SwingGrapling);

        r.W.Do("release", "Swing Button");
        r.W.Step();
        Assert.False(HasJoint(r));
        Assert.False(r.Web.IsSwingGrappling());
        Assert.False(r.Web.anim!.GetBool("IsSwinging"));
        // Only the joint and the animation stop at once. Gravity and isSwinging wait for the end
        // of the delay, and isSwinging is what refuses a new swing meanwhile.
        Assert.False(r.Body.UseGravity);
        Assert.True(r.Web.swingingMechanism_.isSwinging);

        r.W.StepSeconds(0.5f);
        r.Hub.StartSwinging();
        r.W.Step();
        Assert.False(HasJoint(r));
        r.W.StepSeconds(0.35f);
        // About 0.85 seconds after the release gravity is still off; the next 0.15 take the total
        // past one second.
        Assert.False(r.Body.UseGravity);

        r.W.StepSeconds(0.15f);
        Assert.True(r.Body.UseGravity);
        Assert.False(r.Web.swingingMechanism_.isSwinging);
        Assert.Equal(20f, r.Cc.AirSpeed);
        Assert.Equal(0, r.Web.lr!.PositionCount);
    }

    [Fact]
    public void Releasing_during_the_wait_still_hangs_the_joint_and_the_first_swing_frame_takes_it_away()
    {
        using var r = new WebWorld();
        r.Place(new Vector3(r.Spawn.X, 120f, r.Spawn.Z));
        r.W.Step(3);
        r.Hub.StartSwinging();
        r.W.Step();
        // Comes before the joint exists. The release does not cancel the pending joint, which
        // still appears and is removed once the swing proper starts.
        r.Hub.StopSwinging();
        r.W.StepSeconds(0.3f);
        Assert.True(HasJoint(r));
        Assert.True(r.W.RunUntil(() => r.Web.swingingMechanism_.isSwinging, 0.5f));
        r.W.Step(2);
        Assert.False(HasJoint(r));
        Assert.False(r.Web.SwingGrapling);
        // The usual one-second ending still runs, hence the limit of 1.1 seconds.
        Assert.True(r.W.RunUntil(() => r.Body.UseGravity && !r.Web.swingingMechanism_.isSwinging, 1.1f));
    }
}

[Collection("Runtime")]
public sealed class WebSwingEndTests
{
    /// <summary>
    /// Follows the hero until he clearly falls, for 4 seconds at most, and returns the greatest
    /// height seen. The predicate records the height each time it is evaluated, so call this while
    /// he is still rising.
    /// </summary>
    static float Apex(WebWorld r)
    {
        float top = r.Hero.Position.Y;
        r.W.RunUntil(() =>
        {
            top = MathF.Max(top, r.Hero.Position.Y);
            return r.Body.Velocity.Y < -0.5f;
        }, 4f);
        return top;
    }

    [Fact]
    public void After_a_swing_from_the_ground_his_ordinary_jump_is_his_own_height()
    {
        using var r = new WebWorld();
        r.W.Do("press", "Swing Button");
        r.W.StepSeconds(0.3f);
        r.W.Do("release", "Swing Button");
        // Being grounded is not enough: the swing must also have finished, or the jump below would
        // be measured with its settings still in force.
        Assert.True(r.W.RunUntil(() => r.Cc.IsGrounded && !r.Web.swingingMechanism_.isSwinging, 10f));
        r.W.StepSeconds(0.5f);
        float from = r.Hero.Position.Y;
        r.W.Do("key", "Space", "down");
        r.W.Step();
        r.W.Do("key", "Space", "up");
        // The swing's own take-off is 15 high; if that height stayed behind, the jump would miss
        // this value. The tolerance of 0.4 allows for measuring in whole frames.
        Assert.Equal(r.Web.SuperHero_!.JumpHeight, Apex(r) - from, 0.4f);
    }

    /// <summary>Swings high in the air, lets go, and optionally presses Swing again half a second later.</summary>
    static Vector3 SwingAndLetGo(bool pressAgain, out bool stillStopping)
    {
        using var r = new WebWorld();
        r.Place(new Vector3(r.Spawn.X, 120f, r.Spawn.Z));
        r.W.Step(3);
        r.W.Do("press", "Swing Button");
        r.W.RunUntil(() => r.Web.SwingGrapling, 1f);
        r.W.Do("release", "Swing Button");
        r.W.StepSeconds(0.3f);
        // Both variants run the same 4 × 6 = 24 steps, so the end positions can differ only
        // through the presses.
        for (int i = 0; i < 4; i++) // mashing, or the same time without
        {
            if (pressAgain) r.W.Do("press", "Swing Button");
            r.W.Step(3);
            if (pressAgain) r.W.Do("release", "Swing Button");
            r.W.Step(3);
        }
        // Read before the long wait below, because that wait outlasts the stopping delay and the
        // flag would no longer tell anything about the presses.
        stillStopping = r.Web.stopSwingRequested;
        r.W.StepSeconds(1.5f);
        return r.Hero.Position;
    }

    [Fact]
    public void Swing_presses_within_a_second_of_a_release_change_nothing()
    {
        var plain = SwingAndLetGo(false, out _);
        var mashed = SwingAndLetGo(true, out bool stopping);
        // Proves that the presses fell inside the delay; without this, equal positions would say
        // nothing about ignoring them.
        Assert.True(stopping);
        Assert.True(Vector3.Distance(plain, mashed) < 0.05f, $"the presses moved him {Vector3.Distance(plain, mashed):F2} further");
    }

    [Fact]
    public void Touching_down_ends_the_swing_at_once()
    {
        using var r = new WebWorld();
        // Just above the street, on a web hung low ahead: he comes down while it holds.
        var at = new Vector3(r.Spawn.X, WebWorld.GroundTop + 3f, r.Spawn.Z);
        r.Place(at);
        r.W.Step(3);
        r.Place(at);
        // Replaces the usual anchor with one only 1 above and 8 ahead of him, so the web cannot
        // lift him clear of the street before he lands.
        var low = new GameObject("Low Anchor").Transform;
        low.Position = r.Hero.Position + new Vector3(0, 1f, 8f);
        r.Web.swingingMechanism_.hitpoint = low;
        r.W.Do("press", "Swing Button");
        Assert.True(r.W.RunUntil(() => r.Cc.IsGrounded, 2f));
        r.W.StepSeconds(0.9f); // past the joint's wait: the web would push him along the street now
        Assert.Null(r.Hero.GetComponent<SpringJoint>());
        Assert.False(r.Web.SwingGrapling);
        Assert.False(r.Web.swingingMechanism_.isSwinging);
        Assert.True(r.Body.UseGravity);
        r.W.StepSeconds(1f);
        var v = r.Body.Velocity;
        // Only the horizontal part is compared, since a web still pulling would show as speed
        // along the street.
        Assert.True(new Vector2(v.X, v.Z).Length() < r.Cc.FreeSpeed.SprintSpeed, $"dragged along at {v}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_long_random_run_never_goes_faster_than_a_fall_could_nor_below_the_street(int seed)
    {
        using var r = new WebWorld();
        var rng = new System.Random(seed);
        var sm = r.Web.swingingMechanism_;
        // ExtraGravity is subtracted, so a negative value adds to the downward pull.
        float g = MathF.Abs(Physics.Gravity.Y) - r.Cc.ExtraGravity;
        // The swing's own speed: the air speed plus a fall the length of the web, and the pushes of a frame.
        float rope = sm.hitpoint!.LocalPosition.Length() * sm.maxDistanceMultiplier;
        // A fall of height h ends at the root of 2gh. The 9 is the air speed during a swing, and
        // the 6 is the allowance for a frame's pushes.
        float swing = 9f + MathF.Sqrt(2f * g * rope) + 6f;
        float lowest = float.MaxValue, peak = r.Hero.Position.Y;
        bool swingHeld = false;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            // One random input every 15 frames makes 240 choices in 3600 frames. The seed fixes
            // the sequence, so a failing run can be repeated.
            if (frame % 15 == 0)
                switch (rng.Next(5))
                {
                    case 0: r.W.Do("axis", "Vertical", rng.Next(2).ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    case 1: r.W.Do("axis", "Horizontal", (rng.Next(3) - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    case 2: r.W.Do("key", "Space", rng.Next(2) == 0 ? "down" : "up"); break;
                    case 3: r.W.Do("key", "H", rng.Next(2) == 0 ? "down" : "up"); break;
                    // Q alternates between down and up through swingHeld, whereas Space and H may
                    // get the same state twice in a row.
                    default: r.W.Do("key", "Q", swingHeld ? "up" : "down"); swingHeld = !swingHeld; break;
                }
            r.W.Step();
            var p = r.Hero.Position;
            lowest = MathF.Min(lowest, p.Y);
            // On the ground the peak follows him, so each fall is measured from the highest point
            // since he last stood. With g = 10, a peak of 50 and a height of 30, the fall accounts
            // for the root of 400, or 20.
            peak = r.Cc.IsGrounded ? p.Y : MathF.Max(peak, p.Y);
            float fall = MathF.Sqrt(2f * g * MathF.Max(0f, peak - p.Y));
            float speed = r.Body.Velocity.Length();
            Assert.True(speed <= fall + swing, $"frame {frame}: {speed:F1} m/s at {p}, a fall from {peak:F1} gives {fall:F1}");
        }
        Assert.True(lowest > WebWorld.GroundTop - 0.1f, $"went down to {lowest}");
    }
}

[Collection("Runtime")]
public sealed class WebFrameTests
{
    [Fact]
    public void A_frame_of_swinging_pulling_searching_drawing_and_detecting_allocates_nothing()
    {
        using var r = new WebWorld();
        r.Place(r.Hero.Position + new Vector3(0f, 80f, 0f));
        r.W.Step(3);
        r.Hub.StartSwinging();
        Assert.True(r.W.RunUntil(() => r.Web.SwingGrapling, 1f));
        r.Aim(r.Hero.Position + new Vector3(0f, 2f, -4f), Vector3.UnitZ);
        // One box serves two searches: the detector's target and the handler's nearest hook point.
        WebWorld.HookBox(r.Hero.Position + new Vector3(0f, 4f, 16f), new Vector3(8f, 8f, 1f));
        r.W.Step();
        r.Web.multipleGraplingpoints = true;
        // So slow a pull towards a point 300 ahead is still under way after all the frames below,
        // so they all measure the pulling path.
        r.Web.GraplingVAlues.hookSpeed = 0.01f;
        r.Pull(r.Hero.Position + new Vector3(0f, 30f, 300f));
        // Calls the updates directly instead of stepping the world, so allocations elsewhere in
        // the simulation are not counted.
        void Frame()
        {
            r.Web.Update();
            r.Web.LateUpdate();
            r.Detector.Update();
        }
        // Warm-up: one-time costs such as compiling methods and growing lists fall before the
        // measurement.
        for (int i = 0; i < 20; i++) Frame();
        // These four checks make sure each path is really active; idle code would allocate nothing
        // and pass for the wrong reason.
        Assert.True(r.Web.SwingGrapling);
        Assert.True(r.Web.GraplingVAlues.isGrappling);
        Assert.True(r.Detector.hasTarget);
        Assert.NotNull(r.Web.nearestHookable);
        // The counter belongs to the current thread, so work on other threads does not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
