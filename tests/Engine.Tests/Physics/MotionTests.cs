/*
 * Steps small scenes and checks how rigidbodies move: teleports, kinematic parents and pushers,
 * activation, sleep, interpolation, friction and continuous collision. Each test builds objects
 * with the fixture's helpers, advances time, then compares transforms and velocities with
 * hand-computed values. Step runs frames as long as a physics step, while the interpolation test
 * calls Rt.Frame with 1/60 s so that frames and physics steps fall out of phase.
 */
namespace Engine.Tests;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters because GameObject
/// and Physics are used here without naming a runtime.
/// </summary>
[Collection("Runtime")]
public sealed class MotionTests : PhysicsFixture
{
    [Fact]
    public void A_transform_write_teleports_a_dynamic_body_keeping_its_velocity()
    {
        var rb = Box(Vector3.Zero).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1, 0, 0);
        Step(5);
        // The write lands between steps, so the next step integrates from 50: 50 + 1 * 0.02 =
        // 50.02.
        rb.Transform.Position = new Vector3(50, 0, 0);
        Step(1);
        Assert.Equal(50.02f, rb.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_parented_in_a_moving_body_follows_it()
    {
        var car = Box(Vector3.Zero, size: new Vector3(2, 1, 4), name: "Car");
        var carRb = car.GetComponent<Rigidbody>()!;
        carRb.UseGravity = false;
        carRb.Velocity = new Vector3(0, 0, 10);
        var hero = new GameObject("Hero", car.Transform);
        hero.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        hero.AddComponent<CapsuleCollider>();
        var heroRb = hero.AddComponent<Rigidbody>();
        heroRb.IsKinematic = true;
        // 50 steps of 0.02 s make one second, so the car at 10 units/s ends near z = 10. The hero
        // is never moved directly; its body must follow through the parent transform.
        Step(50);
        Assert.Equal(10f, car.Transform.Position.Z, 1);
        Assert.Equal(car.Transform.Position.Z, heroRb.Position.Z, 2);
        Assert.Equal(1.5f, heroRb.Position.Y, 2);
        // The downward ray meets the hero before the car under it. Getting heroRb rather than
        // carRb shows that the child keeps its own body, and that queries see it at the followed
        // position.
        Assert.True(Physics.Raycast(new Vector3(0, 10, car.Transform.Position.Z), -Vector3.UnitY, out var hit));
        Assert.Same(heroRb, hit.Rigidbody);
    }

    [Fact]
    public void A_kinematic_mover_pushes_a_dynamic_box_out_of_its_way()
    {
        Ground();
        var box = Box(new Vector3(0, 0.5f, 3));
        var pusher = new GameObject("Pusher");
        pusher.Transform.Position = new Vector3(0, 0.5f, 0);
        pusher.AddComponent<BoxCollider>();
        var rb = pusher.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            // Targets are 0.05 apart per 0.02 s step, a sweep speed of 2.5 units/s, hence the
            // check for more than 2 below. The first target equals the start position, and the
            // last is 99 * 0.05 = 4.95.
            rb.MovePosition(new Vector3(0, 0.5f, i * 0.05f));
            Step(1);
        }
        Assert.Equal(99 * 0.05f, pusher.Transform.Position.Z, 3);
        Assert.True(box.Transform.Position.Z > pusher.Transform.Position.Z + 0.9f, "the box was pushed ahead");
        Assert.True(rb.Velocity.Z > 2f, "a kinematic move has the velocity of its sweep");
    }

    [Fact]
    public void Bodies_join_and_leave_at_run_time()
    {
        Ground();
        var box = Box(new Vector3(0, 3, 0));
        Step(10);
        var rb = box.GetComponent<Rigidbody>()!;
        box.SetActive(false);
        // Compared without tolerance after ten more steps: an inactive body must not move at all.
        float y = box.Transform.Position.Y;
        Step(10);
        Assert.Equal(y, box.Transform.Position.Y);
        // The ray may well hit the ground, so only a hit on the box itself fails. The && keeps hit
        // from being read after a miss.
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit) && hit.Collider.GameObject == box);
        box.SetActive(true);
        // Two seconds is ample for the rest of the fall; a unit box rests with its centre at 0.5
        // on the ground's top at y = 0.
        Step(100);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Object.Destroy(box);
        Step(1);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
        // The local still holds the reference fetched earlier, so this passes only if == treats a
        // destroyed component as null. Assert.Null would test the bare reference instead.
        Assert.True(rb == null);
    }

    [Fact]
    public void Sleep_and_wake_up()
    {
        var rb = Box(new Vector3(0, 10, 0)).GetComponent<Rigidbody>()!;
        Step(1);
        rb.Sleep();
        Step(5);
        Assert.True(rb.IsSleeping());
        // Measured while asleep and compared exactly, so even one step of gravity would show.
        // After WakeUp the same height serves as the upper bound for the resumed fall.
        float y = rb.Position.Y;
        Step(5);
        Assert.Equal(y, rb.Position.Y);
        rb.WakeUp();
        Step(5);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.Position.Y < y);
    }

    [Fact]
    public void An_interpolated_body_moves_smoothly_at_sixty_frames_while_the_simulation_stays_put()
    {
        GameObject Glider(string name, bool smooth)
        {
            var go = new GameObject(name);
            go.AddComponent<SphereCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(3, 0, 0);
            if (smooth) rb.Interpolation = RigidbodyInterpolation.Interpolate;
            return go;
        }
        var plain = Glider("Plain", false);
        var smooth = Glider("Smooth", true);
        // Moves the second sphere five units aside so that the two gliders cannot touch, while
        // their x coordinates stay comparable.
        smooth.Transform.Position = new Vector3(0, 0, 5);
        // Six frames of 1/60 s last as long as five steps of 0.02 s, so about one frame in six
        // runs no physics step. These ten frames get the motion going before anything is measured.
        for (int i = 0; i < 10; i++) Rt.Frame(1 / 60f);
        var plainSteps = new List<float>();
        var smoothSteps = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            float px = plain.Transform.Position.X, sx = smooth.Transform.Position.X;
            Rt.Frame(1 / 60f);
            plainSteps.Add(plain.Transform.Position.X - px);
            smoothSteps.Add(smooth.Transform.Position.X - sx);
            // The simulation is the same for both; only what the transform shows differs.
            Assert.Equal(plain.GetComponent<Rigidbody>()!.Position.X, smooth.GetComponent<Rigidbody>()!.Position.X, 4);
            // Interpolation shows a position between past steps, so the smooth transform trails
            // the plain one by at most one step: 3 * 0.02 = 0.06, plus rounding room.
            Assert.InRange(plain.Transform.Position.X - smooth.Transform.Position.X, -1e-4f, 3f * 0.02f + 1e-4f);
        }
        Assert.Contains(plainSteps, d => d < 1e-5f);   // the physics rate shows through: frames without a step stand still
        // At 3 units/s each displayed frame should advance 3 / 60 = 0.05, whether or not a physics
        // step fell in it.
        Assert.All(smoothSteps, d => Assert.InRange(d, 3f / 60f - 0.002f, 3f / 60f + 0.002f));

        // Moved by hand it goes there at once, with no slide from where it was.
        smooth.Transform.Position = new Vector3(-20, 0, 5);
        Rt.Frame(1 / 60f);
        // A frame adds at most one step of 0.06 here, and two frames at most 0.12. Blending from
        // the old positive x would land far outside either range.
        Assert.InRange(smooth.Transform.Position.X, -20f, -20f + 0.1f);
        Rt.Frame(1 / 60f);
        Assert.InRange(smooth.Transform.Position.X, -20f, -20f + 0.15f);
    }

    [Fact]
    public void A_kinematic_body_resting_on_the_ground_stays_on_it_when_it_turns_dynamic()
    {
        Ground();
        var box = Box(new Vector3(0, 0.5f, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        Step(20);
        rb.IsKinematic = false;
        // A free fall of 1.2 s would drop about 7 units, so staying near 0.5 proves that the
        // ground contact works although it began while the body was kinematic.
        Step(60);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }
}

[Collection("Runtime")]
public sealed class FrictionTests : PhysicsFixture
{
    /// <summary>
    /// The expected mu values fit a ground friction of 0.6: average (0 + 0.6) / 2 = 0.3, product
    /// 0.5 * 0.6 = 0.3, minimum 0 and maximum 1. The combine mode set on the box decides the
    /// outcome.
    /// </summary>
    [Theory]
    [InlineData(0.6f, PhysicMaterialCombine.Average, 0.6f)]
    [InlineData(0f, PhysicMaterialCombine.Average, 0.3f)]
    [InlineData(0f, PhysicMaterialCombine.Minimum, 0f)]
    [InlineData(0.5f, PhysicMaterialCombine.Multiply, 0.3f)]
    [InlineData(1f, PhysicMaterialCombine.Maximum, 1f)]
    public void A_sliding_box_brakes_by_the_combined_friction_also_when_it_changes_during_the_contact(float friction, PhysicMaterialCombine combine, float mu)
    {
        Ground();
        var box = Box(new Vector3(0, 0.5f, 0));
        Step(20); // resting: the contact with the ground has begun
        var c = box.GetComponent<BoxCollider>()!;
        c.Friction = friction;
        c.FrictionCombine = combine;
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(5, 0, 0);
        Step(10);
        // Ten steps last 0.2 s and friction slows the box by mu * g, so mu = 0.6 leaves 5 - 1.18 =
        // 3.82. The float third argument is a tolerance, not a number of decimals.
        Assert.Equal(5f - mu * 9.81f * 0.2f, rb.Velocity.X, 0.15f);
    }
}

[Collection("Runtime")]
public sealed class ContinuousCollisionTests : PhysicsFixture
{
    [Theory]
    [InlineData(30f)]
    [InlineData(120f)]
    [InlineData(400f)]
    public void A_continuous_body_stops_on_a_thin_floor_at_any_speed(float speed)
    {
        // The slab is 0.2 thick with its top at y = 0. At 400 units/s a body covers 8 units per
        // step, forty times that thickness, so checking only end positions could miss it.
        StaticBox(new Vector3(0, -0.1f, 0), new Vector3(50, 0.2f, 50), "Floor");
        var go = new GameObject("Capsule");
        go.Transform.Position = new Vector3(0, 53.3f, 0);
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 1.8f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        rb.FreezeRotation = true;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.Velocity = new Vector3(0, -speed, 0);
        Step(30);
        // The limit lies below the slab's underside at -0.2, so it tolerates some penetration but
        // not a body that has passed through.
        Assert.True(go.Transform.Position.Y > -0.5f, $"fell through at {speed} m/s to {go.Transform.Position.Y}");
    }
}
