/*
 * Drives the sandbox car through simulated keys and axes and checks its gears, speed limits,
 * brakes, cornering, hold on a slope and control switches. Each test gets its own world, which the
 * constructor runs for one second before the test begins. Keys and axes keep their value until
 * changed, so the order of presses and releases within a test matters. The last test calls the
 * components' frame methods directly to measure what they allocate.
 */
using CarPhysics;
using Content.Vehicles;

namespace Game.Tests.vehicles;

/// <summary>The hero's car on the test track, driven with the keys as a player drives it.</summary>
[Collection("Runtime")]
public sealed class CarDriveTests : IDisposable
{
    readonly TestWorld w = new(CarsSandbox.Name);
    readonly CarController car;

    public CarDriveTests()
    {
        car = w.Find("Sandbox Car").GetComponent<CarController>()!;
        w.StepSeconds(1f);
    }

    public void Dispose() => w.Dispose();

    void Key(string key, bool down) => w.Do("key", key, down ? "down" : "up");

    /// <summary>
    /// The angle between the car's up axis and the vertical, so a dipping nose counts as much as a
    /// roll to the side.
    /// </summary>
    float Lean => Vec.Angle(car.Transform.Up, Vector3.UnitY);

    [Fact]
    public void The_gas_takes_it_up_the_gears_to_its_top_speed_the_brake_stops_it_and_holding_it_backs_up()
    {
        var gears = new List<int>();
        // Subscribed before the gas goes down, so the first entry is the shift out of first gear.
        car.GearChanged += gears.Add;
        var audio = car.GetComponent<CarAudio>()!;
        w.Step(2);
        float idlePitch = audio.EngineSource!.Pitch;
        Assert.Equal(CarAudio.RootName, audio.EngineSource.GameObject.Name);

        Key("W", true);
        Assert.True(w.RunUntil(() => car.SpeedKmh >= 100f, 20f), $"reached {car.SpeedKmh} km/h");
        Assert.True(audio.EngineSource.IsPlaying);
        Assert.True(audio.EngineSource.Pitch > idlePitch + 0.3f, $"pitch {audio.EngineSource.Pitch} at {car.EngineRpm} rpm, idle {idlePitch}");
        Assert.True(w.RunUntil(() => car.SpeedKmh >= car.TopSpeed - 3f, 40f), $"reached {car.SpeedKmh} km/h");
        w.StepSeconds(2f);
        Assert.InRange(car.SpeedKmh, car.TopSpeed - 3f, car.TopSpeed + 1f);
        Key("W", false);
        // Up one gear at a time, never down while the gas is held.
        Assert.True(gears.Count >= 4, string.Join(",", gears));
        // Entry 0 must be gear 2, entry 1 gear 3 and so on; a run of 2, 3, 2 would fail at the
        // third entry, where 4 is due. No step has run since the gas was released, so shifts made
        // while coasting cannot get into the list.
        for (int i = 0; i < gears.Count; i++) Assert.Equal(i + 2, gears[i]);

        Key("S", true);
        // Forward speed is signed, so this also ends the wait if the car has already begun to roll
        // backwards.
        Assert.True(w.RunUntil(() => car.ForwardSpeed < 0.5f, 8f), $"still at {car.SpeedKmh} km/h");
        Assert.True(car.Transform.Up.Y > 0.98f);
        // Still held at a standstill: reverse, and backwards no faster than the reverse limit.
        Assert.True(w.RunUntil(() => car.ForwardSpeed < -2f, 4f), $"speed {car.ForwardSpeed}");
        Assert.Equal(-1, car.CurrentGear);
        w.StepSeconds(6f);
        Assert.True(car.SpeedKmh <= car.ReverseTopSpeed + 1f, $"reversing at {car.SpeedKmh}");
        Key("S", false);
        Key("W", true);
        Assert.True(w.RunUntil(() => car.ForwardSpeed > 1f, 8f));
        Assert.Equal(1, car.CurrentGear);
    }

    [Fact]
    public void At_full_lock_it_turns_tight_without_tipping_and_the_handbrake_lets_the_tail_slide()
    {
        Key("W", true);
        Assert.True(w.RunUntil(() => car.SpeedKmh >= 60f, 15f));
        Key("W", false);
        // Light gas through the axis keeps the car moving in the turn; the speed check after the
        // loop rules out passing by merely standing still.
        w.Do("axis", "Vertical", "0.3");
        Key("D", true);
        float maxLean = 0f;
        int lifted = 0;
        for (int i = 0; i < 240; i++)
        {
            w.Step();
            maxLean = MathF.Max(maxLean, Lean);
            // Adds one for each wheel off the ground in each step, so a single wheel lifted for
            // three steps gives 3. Zero means that all wheels stayed down for all 240 steps.
            foreach (var wh in car.Wheels) if (!wh.Collider!.IsGrounded) lifted++;
        }
        Assert.True(maxLean < 8f, $"leaned {maxLean}");
        Assert.Equal(0, lifted);
        Assert.True(car.SpeedKmh > 30f);

        // Straight again, back up to speed, then the handbrake into a turn.
        Key("D", false);
        w.Do("axis", "Vertical", "1");
        w.RunUntil(() => car.SpeedKmh >= 60f, 15f);
        // The axis holds its value like a key, so the gas has to be taken off before the handbrake
        // goes on.
        w.Do("axis", "Vertical", "0");
        Key("Space", true);
        Key("D", true);
        float slide = 0f;
        for (int i = 0; i < 90; i++)
        {
            w.Step();
            var v = car.Body!.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            // The slide is the largest angle between where the car moves and where its nose
            // points, both laid flat: moving north with the nose 30 degrees east gives 30. Speeds
            // of 3 or less are skipped, because the direction of a nearly still body says little.
            if (flat.Length() > 3f) slide = MathF.Max(slide, Vec.Angle(flat, new Vector3(car.Transform.Forward.X, 0f, car.Transform.Forward.Z)));
            maxLean = MathF.Max(maxLean, Lean);
        }
        Assert.True(car.HandBrakeOn);
        Assert.True(slide > 25f, $"slid only {slide} degrees");
        // 0.95 is the cosine of about 18 degrees, a wider limit than the 8 degrees allowed in the
        // grip turn.
        Assert.True(car.Transform.Up.Y > 0.95f, $"up {car.Transform.Up}");
    }

    [Fact]
    public void Parked_on_the_slope_it_holds_with_no_pedal_down_and_nobody_driving_it_holds_too()
    {
        var slope = w.Find("Slope").Transform;
        foreach (bool driven in new[] { true, false })
        {
            car.CanControl = driven;
            // Each pass starts from the same spot, 20 m along the slope and 5 cm off its surface,
            // and the 2 s that follow let the car drop and settle before its position is noted.
            car.Transform.SetPositionAndRotation(CarsSandbox.SlopeFoot + slope.Forward * 20f + slope.Up * 0.05f, slope.Rotation);
            w.StepSeconds(2f);
            var held = car.Transform.Position;
            w.StepSeconds(5f);
            Assert.True(Vector3.Distance(held, car.Transform.Position) < 0.01f, $"driven {driven}: crept {Vector3.Distance(held, car.Transform.Position)}");
        }
        // Let go of the slope by reversing off it: the car rolls back down.
        car.CanControl = true;
        Key("S", true);
        // Shows that the hold on the slope gives way to a pedal.
        Assert.True(w.RunUntil(() => car.ForwardSpeed < -2f, 4f));
    }

    [Fact]
    public void SetCanControl_and_SetEngine_decide_whether_the_keys_move_it()
    {
        car.SendMessage("SetCanControl", false);
        // The key stays down to the end of the test, so from here on only the switches and the
        // brake decide whether the car moves.
        Key("W", true);
        w.StepSeconds(2f);
        Assert.True(car.SpeedKmh < 1f);

        car.SendMessage("SetCanControl", true);
        car.SendMessage("SetEngine", false);
        w.StepSeconds(2f);
        Assert.True(car.SpeedKmh < 1f);
        Assert.Equal(0f, car.EngineRpm);
        Assert.False(car.GetComponent<CarAudio>()!.EngineSource!.IsPlaying);

        car.SendMessage("SetEngine", true);
        // The car must pull away without a new key press, because the gas was never released.
        Assert.True(w.RunUntil(() => car.SpeedKmh > 20f, 5f));
        // A brake someone else holds wins over the gas.
        car.Brake(1f);
        // The brake is set once and must keep acting over many steps until it is set back to 0.
        Assert.True(w.RunUntil(() => car.SpeedKmh < 1f, 6f));
        car.Brake(0f);
        Assert.True(w.RunUntil(() => car.SpeedKmh > 5f, 5f));
    }

    [Fact]
    public void Driving_and_being_driven_allocate_nothing_per_frame()
    {
        var cam = w.Get<CarCamera>();
        var audio = car.GetComponent<CarAudio>()!;
        // The methods are called directly, with no world step between them, so the stepping code
        // adds nothing to the count. The delegate is created once, before measuring starts.
        Action frame = () =>
        {
            car.FixedUpdate();
            audio.Update();
            car.LateUpdate();
            cam.LateUpdate();
        };
        long Measure()
        {
            // Sixty uncounted frames let one-time allocations happen before the counter is read.
            for (int i = 0; i < 60; i++) frame();
            // This counter covers the current thread only, so work on other threads does not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++) frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Key("W", true);
        Key("D", true);
        w.StepSeconds(2f);
        Assert.Equal(0, Measure());
        Key("W", false);
        Key("D", false);

        var ai = car.GameObject.AddComponent<CarAiDriver>();
        // Looking out for what stands in the way too.
        ai.ObstacleMask = ~0;
        ai.DriveTo(w.Find("Slope").Transform, stop: 5f);
        w.StepSeconds(1f);
        // Makes sure that the measurement below is taken with the driver under way and not already
        // arrived.
        Assert.Equal(AiDriveState.Driving, ai.State);
        Assert.Equal(0, Measure());
    }
}
