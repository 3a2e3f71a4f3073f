/*
 * Checks what forces, torques, drag, explosions, constraints and the centre of mass do to a body's
 * velocity, each against a value worked out by hand. Most tests make a body free of gravity, queue
 * a push, advance with Step and compare velocities. A push does not change the velocity until the
 * next step consumes it, so the order of push, Step and assertion matters. Step counts frames of
 * 0.02 s, which equals the number of fixed steps until a test changes the fixed step or the time
 * scale.
 */
namespace Engine.Tests;

[Collection("Runtime")]
public sealed class ForceTests : PhysicsFixture
{
    /// <summary>
    /// Without gravity and angular drag, velocities change only through what the test itself
    /// applies.
    /// </summary>
    static Rigidbody Floating(float mass, Vector3? at = null)
    {
        var rb = Box(at ?? Vector3.Zero, mass).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // F / m * dt = 10 / 2 * 0.02
    [InlineData(ForceMode.Acceleration, 0.2f)]   // a * dt
    [InlineData(ForceMode.Impulse, 5f)]          // J / m
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_gives_its_velocity_change_in_the_next_step_only(ForceMode mode, float expected)
    {
        var rb = Floating(2f);
        Step(1);
        rb.AddForce(new Vector3(10, 0, 0), mode);
        // Still zero here: the force is queued until the step. The second check after another step
        // shows that it is used once and then dropped.
        Assert.Equal(0f, rb.Velocity.X);
        Step(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        Step(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 3f)]          // I = m (1 + 1) / 12 = 1/3 for a unit cube of 2 kg: w = 1 / (1/3)
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Torque_modes_use_the_inertia_of_the_shapes(ForceMode mode, float expected)
    {
        var rb = Floating(2f);
        // The impulse row depends on this inertia. With VelocityChange the torque is taken
        // directly as the change in angular velocity, so it gives 1 whatever the shape.
        Assert.Equal(1f / 3f, rb.InertiaTensor.Y, 4);
        rb.AddTorque(new Vector3(0, 1, 0), mode);
        Step(1);
        Assert.Equal(expected, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Forces_added_between_steps_accumulate_and_a_push_off_centre_also_turns()
    {
        var rb = Floating(1f);
        rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        rb.AddForce(Vector3.UnitX, ForceMode.Impulse);
        Step(1);
        Assert.Equal(2f, rb.Velocity.X, 4);

        // Placed 5 units along x, clear of the first body, which moves off from the origin at 2
        // units a second.
        var spun = Floating(1f, new Vector3(5, 0, 0));
        spun.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(5.5f, 0, 0), ForceMode.Impulse);
        Step(1);
        Assert.Equal(1f, spun.Velocity.Z, 3);
        // r x F = (0.5, 0, 0) x (0, 0, 1) = (0, -0.5, 0); I = 1/6.
        Assert.Equal(-3f, spun.AngularVelocity.Y, 2);
        var p = spun.WorldCenterOfMass + new Vector3(0.5f, 0, 0);
        // Spin adds w x r to the centre's velocity: (0, -3, 0) x (0.5, 0, 0) has z = 1.5, on top
        // of the 1 from the push.
        Assert.Equal(1f + 1.5f, spun.GetPointVelocity(p).Z, 2);   // the pushed side moves fastest
    }

    [Fact]
    public void Drag_divides_velocity_by_one_plus_drag_times_the_step()
    {
        var rb = Floating(1f);
        rb.Drag = 5f;
        rb.Velocity = new Vector3(10, 0, 0);
        Step(1);
        // 10 / 1.1, about 9.09.
        Assert.Equal(10f / (1f + 5f * 0.02f), rb.Velocity.X, 3);
    }

    [Fact]
    public void An_explosion_pushes_away_and_fades_to_nothing_at_its_radius()
    {
        var near = Floating(1f, new Vector3(2, 0, 0));
        // Its nearest face is 19.5 from the blast, well beyond the radius of 5, so its velocity
        // must be exactly zero.
        var far = Floating(1f, new Vector3(20, 0, 0));
        near.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        far.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        Step(1);
        // Nearest point 1.5 away: 10 * (1 - 1.5 / 5) = 7.
        Assert.Equal(7f, near.Velocity.X, 2);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Frozen_axes_stay_still_under_gravity_and_forces()
    {
        Ground();
        var rb = Box(new Vector3(0, 3, 0)).GetComponent<Rigidbody>()!;
        // Y has to resist both gravity and the upward push, and the torque has no free axis. X
        // stays free and covers about 1 * 10 * 0.02 = 0.2.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(1, 5, 0), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Step(10);
        Assert.Equal(3f, rb.Position.Y, 3);
        Assert.True(rb.Position.X > 0.1f);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void The_centre_of_mass_moves_the_solver_body_not_the_object()
    {
        var rb = Floating(1f, new Vector3(1, 2, 3));
        Step(1);
        rb.CenterOfMass = new Vector3(0, -0.4f, 0);
        Assert.Equal(new Vector3(1, 1.6f, 3), rb.WorldCenterOfMass);
        Step(3);
        // The body's own origin stays put although its centre of mass is now 0.4 lower.
        Assert.Equal(new Vector3(1, 2, 3), rb.Transform.Position);
        // Aimed at the new centre of mass, so the push has no lever arm and must cause no spin.
        rb.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(1, 1.6f, 3), ForceMode.Impulse);
        Step(1);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 4);
    }

    [Fact]
    public void Gravity_follows_the_fixed_step_when_it_changes_and_time_scale_zero_runs_no_step()
    {
        var rb = Box(new Vector3(0, 100, 0)).GetComponent<Rigidbody>()!;
        Time.FixedDeltaTime = 0.01f;
        Step(1);   // 0.02 s of frame time: two steps of 0.01
        Assert.Equal(-9.81f * 0.02f, rb.Velocity.Y, 4);
        // With no scaled time passing, no fixed step runs and the velocity stays as it was.
        Time.TimeScale = 0f;
        Step(5);
        Assert.Equal(-9.81f * 0.02f, rb.Velocity.Y, 4);
        Time.TimeScale = 0.5f;
        Time.FixedDeltaTime = 0.02f * 0.5f;
        // Each 0.02 s frame now counts as 0.01 s, exactly one fixed step. Two frames add 0.02 s of
        // gravity to the earlier 0.02, hence 0.04.
        Step(2);
        Assert.Equal(-9.81f * 0.04f, rb.Velocity.Y, 4);
    }
}
