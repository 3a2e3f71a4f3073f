/*
 * Tests how heroes jump, glide, fly and run up walls, plus the two velocity calculations behind
 * the wall-run. Most tests set up a PowersWorld, bring the hero to the ground or into the air,
 * start a power, and compare body, controller and animator state while it runs and after it ends.
 * Powers change shared settings such as gravity, drag, jump height and root motion, so the tests
 * also check that ending a power gives them back. The last test works on a bare rigidbody in a
 * plain TestWorld.
 */
using Content.City;
using Content.Heroes;
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class PowersMovementTests
{
    /// <summary>
    /// World gravity plus the controller's usual extra pull of 10, used for the take-off speed
    /// sqrt(2 * g * height). With world gravity at 9.81, a height of 9 needs about 18.9.
    /// </summary>
    static readonly float TakeOffGravity = MathF.Abs(Physics.Gravity.Y) + 10f;

    static bool Grounded(SuperHero h) => PowersWorld.Anim(h).GetBool("IsGrounded");

    static HeroController Controller(SuperHero h) => h.GetComponent<HeroController>()!;

    /// <summary>
    /// Lifts the hero above the spawn point and waits until the animator no longer reports ground,
    /// because gliding is refused while it does. The height must be enough for the ground check to
    /// let go, or the wait fails.
    /// </summary>
    static void Airborne(PowersWorld w, SuperHero h, float height)
    {
        PowersWorld.Teleport(h, w.Spawn + new Vector3(0f, height, 0f));
        Assert.True(w.W.RunUntil(() => !Grounded(h), 1f));
    }

    // ---------------------------------------------------------------- first frame and jumps

    [Theory]
    [InlineData(true, false, true, 5f, 4f)]    // a glider keeps his glide values; his jumps change nothing
    [InlineData(false, false, true, 9f, 9f)]   // a super-jumper gets his values back at every take-off
    [InlineData(false, true, true, 9f, 9f)]    // super jump comes after flight
    [InlineData(false, true, false, 5f, 4f)]
    [InlineData(false, false, false, 2.2f, 4f)] // no power: the controller's own height
    public void Powers_set_the_jump_on_the_first_frame_and_super_jump_again_at_every_take_off(
        bool glide, bool flight, bool superJump, float firstFrame, float afterCancelAndJump)
    {
        using var w = new PowersWorld();
        var h = w.Hero1;
        // The heights set below all differ from the controller's own, so the number read back
        // tells which power won: 5 for glide or flight, 9 for super jump, 2.2 when nothing set it.
        h.GlidingPower = glide;
        h.FlyingPower = flight;
        h.SuperJump = superJump;
        h.RunningWall = false;
        h.JumpHeight = 5f;
        h.AirSpeed = 7f;
        h.SuperJumpHeight = 9f;
        h.SuperJumAirSpeed = 11f;
        w.W.Step();
        var cc = Controller(h);
        Assert.Equal(firstFrame, cc.JumpHeight);
        if (glide || flight || superJump) Assert.Equal(0f, cc.FallDamage);

        Assert.True(w.W.RunUntil(() => cc.IsGrounded && cc.CanJump(), 2f));
        // Cancelling puts the jump height at 4, so a 9 after the jump can come only from the
        // take-off applying super jump again.
        h.CancelGilidingPower();
        // Counted beforehand because the jump must add exactly one effect in every case, with or
        // without a power.
        int effects = Object.FindObjectsOfType<EffectLifetime>().Length;
        cc.Jump();
        Assert.Equal(afterCancelAndJump, cc.JumpHeight);
        // The super jump's height is the height of this very take-off.
        Assert.Equal(MathF.Sqrt(2f * TakeOffGravity * afterCancelAndJump), h.GetComponent<Rigidbody>()!.Velocity.Y, 3);
        Assert.Equal(effects + 1, Object.FindObjectsOfType<EffectLifetime>().Length);
    }

    // ---------------------------------------------------------------- glide

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Glide_is_refused_on_the_ground_and_during_a_stomp(bool stomping)
    {
        using var w = new PowersWorld();
        var h = w.Hero1;
        w.W.Step(5);
        if (stomping)
        {
            Airborne(w, h, 30f);
            // The stomp flag is set by hand while he is high up, so the ground cannot be the
            // reason for the refusal.
            PowersWorld.Anim(h).SetBool("Stomp", true);
        }
        else Assert.True(Grounded(h));
        h.Gliding();
        Assert.False(h.isGliding());
        Assert.Equal(0f, h.GetComponent<Rigidbody>()!.Drag);
    }

    [Fact]
    public void Glide_toggles_its_drag_air_speed_and_lying_capsule_and_a_landing_ends_it()
    {
        using var w = new PowersWorld();
        var h = w.Hero1;
        w.W.Step(5);
        Airborne(w, h, 30f);
        var body = h.GetComponent<Rigidbody>()!;
        var capsule = h.GetComponent<CapsuleCollider>()!;
        var cc = Controller(h);

        h.Gliding();
        // Gliding sets drag 5 and air speed 50 and lays the capsule along its Z axis (direction
        // 2); the second call undoes this, back to the upright direction 1.
        Assert.Equal((true, 5f, 50f, 2), (h.isGliding(), body.Drag, cc.AirSpeed, capsule.Direction));
        h.Gliding();
        Assert.Equal((false, 0f, 9f, 1), (h.isGliding(), body.Drag, cc.AirSpeed, capsule.Direction));

        h.Gliding();
        w.W.StepSeconds(1f);
        Assert.True(h.isGliding());
        // In free fall under a gravity of 9.81 he would pass a speed of 6 after about 0.6 s, so
        // staying below it for a whole second needs the drag.
        Assert.True(body.Velocity.Y > -6f, "the drag holds the fall back");
        Assert.True(w.W.RunUntil(() => Grounded(h), 15f));
        // The landing ends the glide in an update, so one more step is given after the ground flag
        // appears.
        w.W.Step();
        Assert.Equal((false, 0f, 9f, 1), (h.isGliding(), body.Drag, cc.AirSpeed, capsule.Direction));
    }

    // ---------------------------------------------------------------- flight

    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(0.25f, true)]
    public void Flight_hovers_level_below_a_fifth_of_the_stick_and_flies_along_the_pivots_pitch_above(float stick, bool forward)
    {
        using var w = new PowersWorld();
        w.W.Step();
        var h = w.MakeHero2Active();
        w.W.Step(3);
        // A fixed pivot stands in the camera's place, so the expected direction is known exactly:
        // pitched 20 degrees up and turned 70.
        var pivot = new GameObject("Flight Pivot").Transform;
        pivot.Rotation = Quat.Euler(-20f, 70f, 0f);
        h.flyingCamPoint = pivot;
        Airborne(w, h, 20f);
        h.StartFlying();
        w.Stick(stick);
        w.W.StepSeconds(1.5f);

        var body = h.GetComponent<Rigidbody>()!;
        var anim = PowersWorld.Anim(h);
        Assert.True(h.fly);
        Assert.True(Controller(h).flying);
        Assert.False(body.UseGravity);
        Assert.Equal(forward, anim.GetBool("Flying"));
        float pitch = h.Transform.EulerAngles.X;
        // Euler angles may come back as 340 instead of -20, so values above 180 are folded to
        // negative ones before comparing.
        if (pitch > 180f) pitch -= 360f;
        if (forward)
        {
            Assert.Equal(-20f, pitch, 2);
            Assert.Equal(30f, body.Velocity.Length(), 2);
            // The climb is the sine of the pitch: sin 20 is about 0.342, which at speed 30 gives
            // roughly 10.3 upward.
            Assert.Equal(MathF.Sin(20f * Quat.Deg2Rad), body.Velocity.Y / 30f, 3);
        }
        else
        {
            var at = h.Transform.Position;
            w.W.StepSeconds(0.5f);
            Assert.Equal(0f, pitch, 2);
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.True(Vector3.Distance(at, h.Transform.Position) < 1e-3f, "hovers in place");
        }
    }

    [Fact]
    public void Flight_on_the_stick_with_no_look_input_holds_its_height()
    {
        using var w = new PowersWorld();
        w.W.Step();
        var h = w.MakeHero2Active();
        w.W.Step(3);
        Assert.NotNull(h.flyingCamPoint); // the hub's camera, resting where it starts
        Airborne(w, h, 20f);
        h.StartFlying();
        w.Stick(1f);
        // The start of the flight is left out of the measurement, so the reference height is taken
        // once he is under way.
        w.W.StepSeconds(0.5f);
        float from = h.Transform.Position.Y;
        w.W.StepSeconds(2f);
        Assert.True(PowersWorld.Anim(h).GetBool("Flying"));
        // At more than 25 a second he covers at least about 50 in these 2 s, so a drift of 0.5 is
        // a slope of little more than half a degree.
        Assert.Equal(from, h.Transform.Position.Y, 0.5f);
        Assert.True(new Vector2(h.GetComponent<Rigidbody>()!.Velocity.X, h.GetComponent<Rigidbody>()!.Velocity.Z).Length() > 25f);
    }

    [Theory]
    [InlineData(10f)]  // switched off in the air
    [InlineData(0.8f)] // the ground check ends it near the ground
    public void Flight_ending_turns_gravity_back_on_so_the_hero_comes_down(float height)
    {
        using var w = new PowersWorld();
        w.W.Step();
        var h = w.MakeHero2Active();
        w.W.Step(3);
        // The low case starts at 3 as well, because he must first leave the ground to fly; he is
        // moved down to 0.8 once the flight is running.
        Airborne(w, h, height > 1f ? height : 3f);
        h.StartFlying();
        w.W.StepSeconds(0.5f);
        var body = h.GetComponent<Rigidbody>()!;
        Assert.False(body.UseGravity);
        // StartFlying toggles, so this second call ends the flight.
        if (height > 1f) h.StartFlying();
        else PowersWorld.Teleport(h, w.Spawn with { Y = height });
        w.W.Step(2);

        Assert.False(h.fly);
        Assert.False(Controller(h).flying);
        Assert.True(body.UseGravity);
        Assert.True(w.W.RunUntil(() => Grounded(h), 3f));
        Assert.True(h.Transform.Position.Y < 0.3f);
    }

    // ---------------------------------------------------------------- wall-run

    [Theory]
    [InlineData(-2.5f, 0f, 0f, -10f)]
    [InlineData(-2f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, 0f)]
    [InlineData(2.01f, 0f, 0f, 10f)]
    [InlineData(0f, 3f, 90f, 10f)] // the velocity is turned by the hero's rotation: forward at yaw 90 counts as sideways
    public void Wall_side_push_keeps_a_sideways_speed_beyond_two_going(float x, float z, float yaw, float push)
        => Assert.Equal(push, SuperHero.SidePush(new Vector3(x, 5f, z), Quat.Euler(0f, yaw, 0f)));

    /// <summary>
    /// One continuous run in three phases: stick held to climb, stick released to cling, stick held
    /// again to go over the top. Each phase starts from the state the previous one left, so their
    /// order matters.
    /// </summary>
    [Fact]
    public void Wall_run_climbs_with_the_stick_clings_without_it_and_ends_off_the_top()
    {
        using var w = new PowersWorld();
        var h = w.Hero1;
        var wall = Primitives.Create(PrimitiveType.Cube, "Test Wall", collider: true);
        wall.Tag = "Wall";
        wall.Layer = CityLayers.Building;
        // A block as deep as a small building, its face a metre ahead: he runs up the face and lands on top.
        wall.Transform.Position = w.Spawn with { Y = 5f } + new Vector3(0f, 0f, 8f);
        // Centred at height 5 and 8 ahead, a block 10 high and 14 deep has its top at 10 and its
        // near face at 1. The height checks of 9 and 9.9 below follow from that top.
        wall.Transform.LocalScale = new Vector3(6f, 10f, 14f);
        w.W.Step(5);
        var cc = Controller(h);
        var body = h.GetComponent<Rigidbody>()!;
        var anim = PowersWorld.Anim(h);

        w.Stick(1f);
        Assert.True(w.W.RunUntil(() => h.startWallRunning, 2f));
        Assert.True(w.W.RunUntil(() => h.Transform.Position.Y > 2f, 2f), "pushed up the wall");
        Assert.True(cc.WalkingOnWall);
        Assert.True(anim.GetBool("WallRun"));
        Assert.False(body.UseGravity);
        // The wall cancels the glide's jump values (a glider held as grounded keeps his ground air speed).
        Assert.Equal((4f, 10f), (cc.JumpHeight, cc.FallDamage));

        w.Stick(0f);
        // Clinging makes the body kinematic, so nothing can move it and the position after half a
        // second can be compared exactly.
        Assert.True(w.W.RunUntil(() => body.IsKinematic, 1f));
        var clung = h.Transform.Position;
        w.W.StepSeconds(0.5f);
        Assert.True(anim.GetBool("OnWall"));
        Assert.False(anim.GetBool("WallRun"));
        Assert.Equal(clung, h.Transform.Position);

        w.Stick(1f);
        Assert.True(w.W.RunUntil(() => !h.startWallRunning, 4f), "leaves the wall over its top");
        // A wall-run that broke off low on the face would also clear the flag; the height shows
        // that it ended at the top.
        Assert.True(h.Transform.Position.Y > 9f);
        Assert.False(cc.WalkingOnWall);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.True(cc.UseRootMotion);
        Assert.True(cc.GroundCheckEnabled);
        Assert.False(anim.GetBool("OnWall"));
        // Leaving the wall restores the glider's own jump height and air speed and removes fall
        // damage again, undoing the 4 and 10 seen during the climb.
        Assert.Equal((h.JumpHeight, 0f, h.AirSpeed), (cc.JumpHeight, cc.FallDamage, cc.AirSpeed));
        Assert.True(w.W.RunUntil(() => cc.IsGrounded, 3f), "lands on top");
        Assert.True(h.Transform.Position.Y > 9.9f);
    }

    // ---------------------------------------------------------------- the push toward a velocity

    public static TheoryData<Vector3, Vector3, float, float, Vector3> Pushes => new()
    {
        // current velocity, target velocity, force, yaw, velocity one step later (mass 2, step 0.02)
        { Vector3.Zero, new(0, 3, 0), 1f, 0f, new(0, 0.03f, 0) },
        { new(0, 3, 0), new(0, 3, 0), 1f, 0f, new(0, 3, 0) },           // already at it: nothing to add
        { new(0, 1, 0), new(0, 3, 0), 1f, 0f, new(0, 1.02f, 0) },       // only what is missing
        { new(2, 0, 0), new(0, 3, 0), 1f, 0f, new(2, 0.03f, 0) },       // a speed across it is left alone
        { Vector3.Zero, new(0, 3, 0), 1e6f, 0f, new(0, 3, 0) },         // at most mass / step: there in one step
        { Vector3.Zero, new(0, 0, 1), 1e6f, 90f, new(1, 0, 0) },        // in the body's own axes
        { new(1, 0, 0), Vector3.Zero, 1f, 0f, new(1, 0, 0) },
        { new(1, 0, 0), new(0, 3, 0), 0f, 0f, new(1, 0, 0) },
    };

    /// <summary>
    /// The expected results follow from force * missing speed * step / mass: from rest toward 3
    /// with force 1 that is 1 * 3 * 0.02 / 2 = 0.03. A huge force is capped at mass / step = 100,
    /// which gives 100 * 3 * 0.02 / 2 = 3, the target reached in one step without overshooting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_wall_push_adds_only_the_missing_part_of_the_target_velocity(Vector3 current, Vector3 target, float force, float yaw, Vector3 after)
    {
        using var w = new TestWorld();
        // One frame equals one physics step, so the velocity read afterwards reflects a single
        // push.
        w.FrameStep = Time.FixedDeltaTime;
        var go = new GameObject("Pushed");
        go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 2f;
        // With gravity off, the push is what changes the velocity, and the small expected
        // differences stay measurable.
        body.UseGravity = false;
        body.AngularDrag = 0f;
        w.Step();
        body.Velocity = current;
        SuperHero.ApplyFroceToVelocity(body, target, force, ForceMode.Force);
        w.Step();
        var v = body.Velocity;
        Assert.True(Vector3.Distance(after, v) < 1e-3f, $"expected {after}, got {v}");
    }
}
