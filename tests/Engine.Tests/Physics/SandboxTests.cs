/*
 * Runs the sandbox scene headless and checks its car, ramps, stack, spring and door. The
 * constructor loads the scene and looks up the car, its body and its wheels; tests then alternate
 * Drive, which sets wheel torques, with Run, which advances time. Tests that steer the torques
 * themselves first disable LapDriver, since with it the car drives on its own.
 */
using Content.Sandbox;

namespace Engine.Tests;

[Collection("Runtime")]
public sealed class SandboxTests : IDisposable
{
    readonly Runtime rt;
    readonly GameObject car;
    readonly Rigidbody body;
    readonly WheelCollider[] wheels;

    /// <summary>
    /// The order matters: content is registered before the scene is looked up, a runtime exists
    /// before the scene loads, and the car can be found only once it has loaded.
    /// </summary>
    public SandboxTests()
    {
        Content.ContentRegistry.RegisterAll();
        rt = new Runtime(headless: true);
        rt.Scenes.LoadNow(SceneRegistry.Find(PhysicsSandbox.Name)!, LoadSceneMode.Single);
        car = GameObject.Find("Test Car")!;
        body = car.GetComponent<Rigidbody>()!;
        wheels = car.GetComponentsInChildren<WheelCollider>();
    }

    public void Dispose() => rt.Dispose();

    void Run(float seconds)
    {
        // Rounding matters because the float quotient can fall just under a whole number, and a
        // bare cast would then drop a frame. For example, 0.5 s gives 25 frames.
        for (int i = 0, n = (int)MathF.Round(seconds / 0.02f); i < n; i++) rt.Frame(0.02f);
    }

    /// <summary>
    /// Signed speed along the car's nose: negative means rolling backwards.
    /// </summary>
    float Speed => Vector3.Dot(body.Velocity, car.Transform.Forward);

    void Drive(float motor, float brake)
    {
        foreach (var w in wheels)
        {
            // Only wheels behind the car's origin are driven, while the brake acts on all of them.
            // The values stay on the wheels until the next call.
            w.MotorTorque = w.Transform.LocalPosition.Z < 0 ? motor : 0f;
            w.BrakeTorque = brake;
            w.SteerAngle = 0f;
        }
    }

    [Fact]
    public void The_test_car_drives_a_lap_by_itself_through_the_trigger_zone()
    {
        var driver = car.GetComponent<LapDriver>()!;
        var zone = GameObject.Find("Trigger Zone")!.GetComponent<TriggerCounter>()!;
        Run(25f);
        Assert.True(driver.Laps >= 1, $"laps {driver.Laps}, heading for corner {driver.Next}");
        Assert.True(car.Transform.Up.Y > 0.98f, "stays on its wheels");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // Equal counts mean the car is not inside the zone at the end. The next check keeps 0 == 0
        // from passing.
        Assert.Equal(zone.Entered, zone.Exited);
        Assert.True(zone.Entered >= 1);
    }

    [Fact]
    public void The_test_car_accelerates_then_brakes_to_a_stop_and_stays_stopped()
    {
        car.GetComponent<LapDriver>()!.Enabled = false;
        Run(1f);
        Drive(700f, 0f);
        float last = 0f;
        for (int i = 0; i < 4; i++)
        {
            Run(0.5f);
            // Each half second must add more than 0.5, so the car has to keep accelerating and not
            // merely be moving.
            Assert.True(Speed > last + 0.5f, $"speed {Speed} after {last}");
            last = Speed;
        }
        var rear = wheels[2];
        Assert.True(rear.Rpm > 0f);
        rear.GetGroundHit(out var hit);
        // Slip is taken relative to the friction curve's extremum: up to 1 the tyre still grips,
        // beyond it the tyre slides. Braking reverses the sign, hence the Abs further down.
        Assert.InRange(hit.ForwardSlip / rear.ForwardFriction.ExtremumSlip, 0f, 1f);   // accelerating without spinning

        Drive(0f, 3000f);
        Run(0.1f);
        rear.GetGroundHit(out hit);
        Assert.InRange(MathF.Abs(hit.ForwardSlip) / rear.ForwardFriction.ExtremumSlip, 1f, 3f);   // locked
        Run(3f);
        Assert.Equal(0f, body.Velocity.Length(), 2);
        var stopped = car.Transform.Position;
        Run(3f);
        Assert.True(Vector3.Distance(stopped, car.Transform.Position) < 0.005f, "no creep when stopped");
    }

    [Fact]
    public void A_braked_car_holds_on_a_slope_and_rolls_back_when_released()
    {
        car.GetComponent<LapDriver>()!.Enabled = false;
        var ramp = GameObject.Find("Ramp")!.Transform;
        // The car is set 0.55 off the surface along the ramp's normal and turned with it. Its nose
        // points uphill, so rolling back gives a negative Speed.
        car.Transform.SetPositionAndRotation(PhysicsSandbox.RampTop + ramp.Up * 0.55f, ramp.Rotation);
        Drive(0f, 3000f);
        Run(2f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        // Taken after two seconds of settling, so the suspension's first movement does not count
        // as creep.
        var held = car.Transform.Position;
        Assert.True(body.Velocity.Length() < 0.01f, $"still moving at {body.Velocity.Length()}");
        Run(5f);
        Assert.True(Vector3.Distance(held, car.Transform.Position) < 0.01f, $"crept {Vector3.Distance(held, car.Transform.Position)}");

        Drive(0f, 0f);
        Run(1.5f);
        Assert.True(Speed < -1f, $"rolls back down, speed {Speed}");
    }

    [Fact]
    public void Brakes_put_on_while_rolling_back_down_a_steep_slope_lock_the_wheels_and_hold_the_car()
    {
        car.GetComponent<LapDriver>()!.Enabled = false;
        var steep = Primitives.Create(PrimitiveType.Cube, "Steep Ramp", Color.Gray);
        if (steep.GetComponent<Collider>() == null) steep.AddComponent<BoxCollider>();
        var ramp = steep.Transform;
        ramp.Rotation = Quat.Euler(-20f, 0, 0);
        ramp.LocalScale = new Vector3(6, 1, 30);
        var top = new Vector3(60, 0, -60);
        // The cube is 1 thick, so moving its centre down half a unit along its own up axis puts
        // the middle of the upper face at top.
        ramp.Position = top - ramp.Up * 0.5f;
        // Eight units up from the middle of a 30 long ramp leaves 23 units of slope below the car.
        car.Transform.SetPositionAndRotation(top + ramp.Forward * 8f + ramp.Up * 0.55f, ramp.Rotation);
        Drive(0f, 0f);
        // Woken explicitly after the move, so the unbraked body takes part in the simulation and
        // starts to roll.
        body.WakeUp();
        Run(1f);
        Assert.True(Speed < -0.5f, $"rolls back, speed {Speed}");
        // Locked, the tyres slide it to a stop and then hold; a brake that only slowed their spin let the car creep on.
        Drive(0f, 3000f);
        Run(5f);
        Assert.True(MathF.Abs(Speed) < 0.01f, $"still moving at {Speed}");
        var held = car.Transform.Position;
        Run(3f);
        Assert.True(Vector3.Distance(held, car.Transform.Position) < 0.01f, $"crept {Vector3.Distance(held, car.Transform.Position)}");
    }

    [Fact]
    public void The_sandbox_props_settle_as_built()
    {
        Run(6f);
        // Unit cubes stacked from the ground have centres at 0.5 + i, so cube 4 must lie between
        // 4.45 and 4.56.
        for (int i = 0; i < 5; i++)
            Assert.InRange(GameObject.Find("Stack " + i)!.Transform.Position.Y, 0.45f + i * 1f, 0.56f + i * 1f);
        // Hanging on a 200 N/m spring below its 3 m band: 2 kg sags 2 * 9.81 / 200.
        var weight = GameObject.Find("Spring Weight")!.Transform.Position;
        // 9 - 3 - 0.098 = 5.902, compared after rounding to one decimal.
        Assert.Equal(9f - 3f - 2f * 9.81f / 200f, weight.Y, 1);
        var door = GameObject.Find("Door")!.GetComponent<HingeJoint>()!;
        Assert.Equal(0f, door.Angle, 0);
    }
}
