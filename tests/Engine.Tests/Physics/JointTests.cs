/*
 * Checks spring, hinge, fixed and configurable joints by building one small body, joining it to a
 * world point or to a second body, and watching where it settles over many steps. The static
 * helpers create body and joint with common settings, and each test then changes what it is about
 * before the first Step. Distances and angles are compared within bands, because the solver
 * approaches its limits instead of meeting them exactly. Joints that break are destroyed during
 * Step, so the tests look at them again afterwards.
 */
namespace Engine.Tests;

[Collection("Runtime")]
public sealed class JointTests : PhysicsFixture
{
    static Rigidbody Weight(Vector3 at, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject("Weight");
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>
    /// Ties the body to a fixed world point, since no connected body is set. Automatic anchoring is
    /// switched off so that the given point is used. Between min and max the joint exerts no pull.
    /// </summary>
    static SpringJoint Spring(Rigidbody rb, Vector3 worldAnchor, float min, float max)
    {
        var j = rb.GameObject.AddComponent<SpringJoint>();
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = worldAnchor;
        j.MinDistance = min;
        j.MaxDistance = max;
        j.Spring = 100f;
        j.Damper = 500f;
        j.MassScale = 4.5f;
        return j;
    }

    [Fact]
    public void A_spring_joint_leaves_a_body_alone_inside_its_band()
    {
        // 2 below the anchor, inside the 1..3 band. Drifting 0.5 * 0.4 = 0.2 sideways makes the
        // distance about 2.01, still inside, so the velocity must not change at all.
        var rb = Weight(new Vector3(0, 8, 0), gravity: false);
        rb.Velocity = new Vector3(0.5f, 0, 0);
        Spring(rb, new Vector3(0, 10, 0), 1f, 3f);
        Step(20);
        Assert.Equal(0.5f, rb.Velocity.X, 4);
        Assert.Equal(8f, rb.Position.Y, 4);
    }

    /// <summary>
    /// Each row gives mass, damper and the largest distance allowed after 400 steps, or 8 s. With a
    /// damper of 500 the body may still be on its way at 4.6; with 20 it must almost have reached
    /// the band's edge at 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 500f, 4.6f)]    // the swing's settings: heavily damped, a slow and steady pull
    [InlineData(70f, 500f, 4.6f)]
    [InlineData(1f, 20f, 3.05f)]
    public void A_spring_joint_pulls_back_to_its_band_without_overshooting(float mass, float damper, float within)
    {
        var rb = Weight(new Vector3(0, 0, 0), mass, gravity: false);
        Spring(rb, new Vector3(0, 10, 0), 1f, 3f).Damper = damper;
        float previous = 10f;
        for (int i = 0; i < 400; i++)
        {
            Step(1);
            // The body starts 10 below the anchor and moves only vertically, so the height
            // difference is the distance. It must shrink from step to step and never drop
            // noticeably below 3, the outer edge of the band.
            float d = 10f - rb.Position.Y;
            Assert.True(d <= previous + 1e-4f, $"moved away again at step {i}");
            Assert.True(d > 2.95f, $"overshot to {d}");
            previous = d;
        }
        Assert.InRange(previous, 2.95f, within);
    }

    [Fact]
    public void A_hanging_body_settles_below_the_band_by_its_weight_over_the_spring()
    {
        var rb = Weight(new Vector3(0, 7, 0), 1f);
        var j = Spring(rb, new Vector3(0, 10, 0), 0f, 2f);
        // A mass scale of 1 lets the real weight act on the spring, so the plain formula m g / k
        // holds.
        j.MassScale = 1f;
        j.Spring = 1000f;
        j.Damper = 50f;
        Step(300);
        // 7.99 after rounding, so the check can tell the sag from a body hanging exactly at the
        // band's edge, 8.00.
        Assert.Equal(10f - 2f - 9.81f / 1000f, rb.Position.Y, 2);
    }

    /// <summary>
    /// A panel 1 wide with its centre at x = 0.5, hinged at its left edge. The local anchor (-0.5,
    /// 0, 0) is therefore the world point (0, 1, 0), which must stay in place as the door turns.
    /// Gravity is off so that it does not load the hinge.
    /// </summary>
    static (Rigidbody door, HingeJoint hinge) Door()
    {
        var go = new GameObject("Door");
        go.Transform.Position = new Vector3(0.5f, 1, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.1f);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var h = go.AddComponent<HingeJoint>();
        h.Anchor = new Vector3(-0.5f, 0, 0);
        h.Axis = Vector3.UnitY;
        return (rb, h);
    }

    [Fact]
    public void A_hinge_turns_about_its_axis_and_its_angle_follows_the_turn()
    {
        var (door, hinge) = Door();
        // The 2 rad/s apply about the centre, but the hinge forces a turn about the edge. Per kg,
        // the inertia grows from 0.084 to 0.334, which leaves about 0.5 rad/s, or 29 degrees a
        // second, and some 11 degrees after 20 steps.
        door.AddTorque(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        Step(20);
        Assert.True(hinge.Angle > 5f);
        var expected = Quat.ToEuler(door.Rotation).Y;
        Assert.Equal(expected, hinge.Angle, 0);
        // The hinged edge is carried from the door's space to the world and must still be at the
        // pivot.
        Assert.Equal(0f, Vector3.Distance(door.Transform.TransformPoint(new Vector3(-0.5f, 0, 0)), new Vector3(0, 1, 0)), 2);
        Assert.True(hinge.Velocity > 20f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hinge_limits_hold_against_a_motor(bool negative)
    {
        var (door, hinge) = Door();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = -30f, Max = 45f };
        hinge.UseMotor = true;
        // The motor drives towards one limit or the other, and after 2 s the door must stand at
        // -30 or 45, give or take 2 degrees.
        hinge.Motor = new JointMotor { TargetVelocity = negative ? -200f : 200f, Force = 50f };
        Step(100);
        Assert.InRange(hinge.Angle, negative ? -32f : 43f, negative ? -28f : 47f);
    }

    [Fact]
    public void A_hinge_spring_turns_the_door_to_its_target_angle()
    {
        var (_, hinge) = Door();
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = 50f, Damper = 5f, TargetPosition = 60f };
        Step(300);
        Assert.Equal(60f, hinge.Angle, 0);
    }

    sealed class BreakListener : Script
    {
        /// <summary>
        /// -1 means the callback has not come; a break reports a force above the limit.
        /// </summary>
        public float Force = -1f;
        public override void OnJointBreak(float breakForce) => Force = breakForce;
    }

    [Fact]
    public void A_joint_pulled_harder_than_its_break_force_breaks_and_is_destroyed()
    {
        var (door, hinge) = Door();
        door.UseGravity = true;
        door.Mass = 10f;
        hinge.BreakForce = 500f;
        var listener = door.GameObject.AddComponent<BreakListener>();
        Step(20);
        // Nothing assigns this variable again, so a comparison with null can turn true only
        // through the engine's own ==, which reports a destroyed joint as null. The later check
        // therefore uses == inside Assert.True, because Assert.Null would look at the bare
        // reference.
        Assert.False(hinge == null, "the weight alone (98 N) does not break it");
        // Applied for one step, four times the break force even before the weight is added.
        door.AddForce(new Vector3(0, -2000f, 0));
        Step(1);
        Assert.True(hinge == null);
        Assert.True(listener.Force > 500f);
        Assert.Null(door.GetComponent<HingeJoint>());
        Step(10);
        Assert.True(door.Velocity.Y < -1f, "the door falls free");
    }

    [Fact]
    public void A_fixed_joint_carries_a_body_with_another()
    {
        var a = Weight(new Vector3(0, 5, 0), gravity: false);
        var b = Weight(new Vector3(1, 5, 0), gravity: false);
        var j = b.GameObject.AddComponent<FixedJoint>();
        j.ConnectedBody = a;
        // A push along the pair moves both as one, sharing the momentum.
        a.Velocity = new Vector3(2, 0, 0);
        Step(25);
        Assert.Equal(1f, b.Position.X - a.Position.X, 3);
        Assert.Equal(1f, a.Velocity.X, 2);
        Assert.Equal(1f, b.Velocity.X, 2);
    }
}

[Collection("Runtime")]
public sealed class ConfigurableJointTests : PhysicsFixture
{
    /// <summary>
    /// Joins a box to a world point with a separate motion setting for each axis; the one limit
    /// serves all axes set to Limited. Rotation is left free, so a test that wants it held must
    /// change the angular motions after the call.
    /// </summary>
    static (Rigidbody rb, ConfigurableJoint joint) Hung(Vector3 at, Vector3 anchor, ConfigurableJointMotion x, ConfigurableJointMotion y,
        ConfigurableJointMotion z, float limit)
    {
        var go = new GameObject("Hung");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = go.AddComponent<Rigidbody>();
        var j = go.AddComponent<ConfigurableJoint>();
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = anchor;
        j.XMotion = x;
        j.YMotion = y;
        j.ZMotion = z;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Free;
        j.LinearLimit = new SoftJointLimit { Limit = limit };
        return (rb, j);
    }

    [Fact]
    public void A_rope_limit_holds_a_body_within_its_length_and_reels_in()
    {
        var anchor = new Vector3(0, 10, 0);
        var l = ConfigurableJointMotion.Limited;
        // The start is sqrt(4 + 36), about 6.3, from the anchor, so the rope of 5 has to draw the
        // body in before it can hold it.
        var (rb, j) = Hung(new Vector3(2, 4, 0), anchor, l, l, l, 5f);
        Step(150);
        Assert.InRange(Vector3.Distance(rb.Position, anchor), 4.9f, 5.1f);
        for (int i = 0; i < 100; i++)
        {
            // Shortens the rope by 0.05 a step: from 5 it reaches 2 after 60 steps and stays
            // there, which leaves 40 steps here and 50 below for settling.
            j.LinearLimit = new SoftJointLimit { Limit = MathF.Max(2f, j.LinearLimit.Limit - 0.05f) };
            Step(1);
        }
        Step(50);
        Assert.InRange(Vector3.Distance(rb.Position, anchor), 1.9f, 2.1f);
    }

    [Fact]
    public void Position_drives_pull_the_body_to_the_anchor()
    {
        var anchor = new Vector3(0, 10, 0);
        var l = ConfigurableJointMotion.Limited;
        // About 8.5 from the anchor and well within the limit of 20, so the limit plays no part
        // and the drives alone must bring the body in against gravity.
        var (rb, j) = Hung(new Vector3(6, 4, 0), anchor, l, l, l, 20f);
        var drive = new JointDrive { PositionSpring = 2500f, PositionDamper = 80f, MaximumForce = 1e6f };
        j.XDrive = j.YDrive = j.ZDrive = drive;
        Step(150);
        Assert.True(Vector3.Distance(rb.Position, anchor) < 0.3f, $"at {Vector3.Distance(rb.Position, anchor)}");
    }

    [Fact]
    public void Locked_axes_hold_and_a_limited_axis_slides_within_its_limit()
    {
        var lk = ConfigurableJointMotion.Locked;
        var (rb, j) = Hung(new Vector3(0, 5, 0), new Vector3(0, 5, 0), lk, ConfigurableJointMotion.Limited, lk, 0.5f);
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = ConfigurableJointMotion.Locked;
        // Pushes only along the locked axes, while gravity draws the body down the limited one
        // until it rests 0.5 below the anchor, at 4.5.
        rb.AddForce(new Vector3(300, 0, 300), ForceMode.Impulse);
        Step(60);
        Assert.Equal(0f, rb.Position.X, 1);
        Assert.Equal(0f, rb.Position.Z, 1);
        Assert.InRange(rb.Position.Y, 4.45f, 4.55f);
        // The absolute value is needed because q and -q are the same rotation. A dot product above
        // 0.999 allows a turn of about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(rb.Rotation, Quaternion.Identity)) > 0.999f);
    }

    [Fact]
    public void A_swing_limit_stops_the_turn_and_a_strong_pull_breaks_the_joint()
    {
        var lk = ConfigurableJointMotion.Locked;
        var (rb, j) = Hung(new Vector3(0, 5, 0), new Vector3(0, 5, 0), lk, lk, lk, 0f);
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.AngularYMotion = ConfigurableJointMotion.Limited;
        j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit { Limit = -100f };
        j.HighAngularXLimit = new SoftJointLimit { Limit = 100f };
        j.AngularYLimit = new SoftJointLimit { Limit = 20f };
        j.AngularZLimit = new SoftJointLimit { Limit = 13f };
        rb.UseGravity = false;
        for (int i = 0; i < 60; i++)
        {
            // Renewed in each step, so the body is still being pressed against the 20 degree limit
            // when the angle is read.
            rb.AddTorque(new Vector3(0, 5, 0), ForceMode.Acceleration);
            Step(1);
        }
        float yaw = Quat.ToEuler(rb.Rotation).Y;
        // Brings a yaw above 180 into the signed range, for instance 340 to -20, so that its size
        // can be compared whichever way the body turned.
        if (yaw > 180f) yaw -= 360f;
        Assert.InRange(MathF.Abs(yaw), 15f, 23f);

        // Set only after the turn, so the push against the swing limit cannot break the joint
        // early. The pull that follows is five times this force and needs one step.
        j.BreakForce = 1000f;
        rb.AddForce(new Vector3(0, 5000f, 0));
        Step(1);
        Assert.True(j == null);
    }
}
