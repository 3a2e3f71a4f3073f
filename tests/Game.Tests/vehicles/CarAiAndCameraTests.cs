/*
 * Checks a car's AI driver and its chase camera by running a sandbox scene forward in simulated
 * time. The constructor builds a new world for each test, takes the car and camera from it and
 * lets half a second pass. Dispose closes the world afterwards. Nothing moves between calls that
 * step the world, so a check made straight after an order tests what that call did by itself. The
 * last test covers a static event, which outlives a world and so has to be unsubscribed by hand.
 */
using CarPhysics;
using Content.Vehicles;

namespace Game.Tests.vehicles;

/// <summary>The AI driver's orders and the chase camera, on the test track.</summary>
[Collection("Runtime")]
public sealed class CarAiAndCameraTests : IDisposable
{
    readonly TestWorld w = new(CarsSandbox.Name);
    readonly CarController car;
    readonly CarCamera cam;

    public CarAiAndCameraTests()
    {
        car = w.Find("Sandbox Car").GetComponent<CarController>()!;
        cam = w.Get<CarCamera>();
        w.StepSeconds(0.5f);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Height is dropped, so a corner above or below the car's origin still counts as reached: (3,
    /// 5, 4) is 5 m from the origin.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Along_a_path_it_passes_every_corner_and_stops_at_the_last_then_Stop_holds_it()
    {
        var ai = car.GameObject.AddComponent<CarAiDriver>();
        var arrived = 0;
        ai.Arrived += _ => arrived++;
        // Turns A, B, C, D into B, C, D, A, so the car closes the loop and its last corner is the
        // loop's first point.
        var corners = CarsSandbox.Loop.Skip(1).Append(CarsSandbox.Loop[0]).ToArray();
        ai.FollowPath(corners, stop: 6f);
        Assert.Same(ai, car.Driver);
        int passed = 0;
        Assert.True(w.RunUntil(() =>
        {
            // Corners count only in order and at most one per step, so a missed corner leaves the
            // count stuck and fails the check below. The length test comes first to keep the index
            // inside the array.
            if (passed < corners.Length && Flat(car.Transform.Position, corners[passed]) < 10f) passed++;
            return ai.State == AiDriveState.Arrived;
        }, 90f), $"state {ai.State}, next corner {ai.NextCorner}, at {car.Transform.Position}");
        Assert.Equal(corners.Length, passed);
        Assert.Equal(1, arrived);
        w.StepSeconds(2f);
        Assert.True(car.SpeedKmh < 1f);
        Assert.True(Flat(car.Transform.Position, corners[^1]) < 10f);
        // 0.97 is the cosine of about 14 degrees of tilt.
        Assert.True(car.Transform.Up.Y > 0.97f);

        // A new order, then Stop: it brakes to a standstill and stays there.
        ai.DriveTo(car.Transform.Position + car.Transform.Forward * 200f);
        Assert.True(w.RunUntil(() => car.SpeedKmh > 30f, 10f));
        ai.Stop();
        Assert.True(w.RunUntil(() => car.SpeedKmh < 0.5f, 8f));
        var stood = car.Transform.Position;
        w.StepSeconds(2f);
        // At 0.5 km/h the car would still cover about 0.28 m in these 2 s, so the 5 cm limit
        // demands a real standstill.
        Assert.True(Vector3.Distance(stood, car.Transform.Position) < 0.05f);
        Assert.Equal(AiDriveState.Stopped, ai.State);
    }

    [Fact]
    public void It_follows_a_moving_target_waits_near_it_and_sets_off_again_when_it_moves()
    {
        var target = new GameObject("Target").Transform;
        target.Position = car.Transform.Position + new Vector3(0f, 0f, 60f);
        var ai = car.GameObject.AddComponent<CarAiDriver>();
        ai.DriveTo(target, stop: 10f);
        Assert.True(w.RunUntil(() => ai.State == AiDriveState.Arrived, 20f), $"state {ai.State}");
        // Arrival may be reported while the car is still rolling, so the stop is awaited
        // separately.
        Assert.True(w.RunUntil(() => car.SpeedKmh < 0.5f, 6f));
        Assert.True(Flat(car.Transform.Position, target.Position) < 12f);

        // The target walks off to one side and on: the car sets off after it and waits near it again.
        for (int i = 0; i < 120; i++)
        {
            // Over 120 steps the target moves 30 m sideways and 60 m on, far outside the 10 m stop
            // distance. No new order is given, so the driver has to notice by itself.
            target.Position += new Vector3(0.25f, 0f, 0.5f);
            w.Step();
        }
        Assert.Equal(AiDriveState.Driving, ai.State);
        Assert.True(w.RunUntil(() => ai.State == AiDriveState.Arrived && car.SpeedKmh < 1f, 25f), $"state {ai.State} at {Flat(car.Transform.Position, target.Position)} m");
        Assert.True(Flat(car.Transform.Position, target.Position) < 14f);

        // Switched off, the driver hands the car back.
        ai.Enabled = false;
        // No step runs in between, so switching off must release the car at once.
        Assert.Null(car.Driver);
    }

    [Fact]
    public void The_chase_camera_sits_behind_and_above_the_car_and_stays_on_the_near_side_of_a_wall()
    {
        w.Do("key", "W", "down");
        w.StepSeconds(3f);
        var back = car.Transform.Position - cam.Transform.Position;
        var flatBack = Vec.Normalized(new Vector3(back.X, 0f, back.Z));
        // The vector runs from camera to car, so it matches the car's heading when the camera is
        // behind. A dot product of 0.9 allows about 26 degrees off.
        Assert.True(Vector3.Dot(flatBack, car.Transform.Forward) > 0.9f, $"looks along {flatBack}");
        Assert.InRange(cam.Transform.Position.Y - car.Transform.Position.Y, 1f, 3f);
        Assert.InRange(Flat(cam.Transform.Position, car.Transform.Position), 3f, 8f);
        w.Do("key", "W", "up");
        w.Do("key", "Space", "down");
        w.RunUntil(() => car.SpeedKmh < 0.5f, 8f);
        w.StepSeconds(1f);

        // A wall right behind the car: the camera comes in front of it.
        var p = car.Transform.Position - car.Transform.Forward * 3.5f;
        var wall = Primitives.Place(PrimitiveType.Cube, null, "Camera Wall", Color.Gray, p + Vector3.UnitY * 3f, new Vector3(20f, 6f, 0.4f), global::Content.City.CityLayers.Building);
        if (wall.GetComponent<Collider>() == null) wall.AddComponent<BoxCollider>();
        // Turned with the car, the wall has its 0.4 m thickness along the car's length, so its
        // near face lies 3.3 m behind the car's origin.
        wall.Transform.Rotation = car.Transform.Rotation;
        w.StepSeconds(0.5f);
        // Signed distance along the car, negative behind it: a camera 5 m back gives -5 and would
        // be beyond the wall.
        float camAlong = Vector3.Dot(cam.Transform.Position - car.Transform.Position, car.Transform.Forward);
        Assert.True(camAlong > -3.4f, $"camera {camAlong} m along the car, the wall at -3.5");

        // Switched off it stops drawing; a new target is followed from behind at once.
        cam.SendMessage("ToggleCamera", false);
        Assert.False(cam.Camera!.Enabled);
        cam.SendMessage("ToggleCamera", true);
        var other = PlayerCarBuilder.Build("Other Car", CarSpec.Cab, new Vector3(30f, 0f, -100f), 90f);
        cam.SendMessage("SetTarget", other.GameObject);
        w.Step(2);
        Assert.Same(other.Transform, cam.PlayerCar);
        // The other car is turned 90 degrees and faces +X, so behind it means a smaller X: below
        // 27 for a car at 30.
        Assert.True(cam.Transform.Position.X < other.Transform.Position.X - 3f, $"camera at {cam.Transform.Position}");
    }

    [Fact]
    public void A_camera_switched_on_announces_itself()
    {
        CarCamera? seen = null;
        void Seen(CarCamera c) => seen = c;
        CarCamera.CameraAppeared += Seen;
        try
        {
            var go = new GameObject("Second Camera");
            go.AddComponent<Camera>();
            var second = go.AddComponent<CarCamera>();
            // No step has run since the component was added, so the event must be raised while it
            // is being added.
            Assert.Same(second, seen);
        }
        finally
        {
            // The event is static, so without this the handler would stay subscribed for later
            // tests, even after a failed assertion.
            CarCamera.CameraAppeared -= Seen;
        }
    }
}
