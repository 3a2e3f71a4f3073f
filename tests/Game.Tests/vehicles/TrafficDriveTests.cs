/*
 * Spawns one traffic car on a two-road network and checks that it drives the whole way on its
 * lane. The theory repeats the route with the second road leading straight on, right or left. A
 * loop steps the world and samples the car's lane and offset after each step, and the assertions
 * then judge the worst offset, the lane reached, and the car's state and speed three seconds
 * later.
 */
using Content.City;
using Content.Traffic;
using Traffic;

namespace Game.Tests.vehicles;

/// <summary>A city traffic car near the player drives on its wheels: round a corner, along its lane.</summary>
[Collection("Runtime")]
public sealed class TrafficDriveTests
{
    public static TheoryData<string, float, float> Corners => new()
    {
        { "straight", 0f, 130f },
        { "right", 130f, 0f },
        { "left", -130f, 0f },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_car_on_its_wheels_follows_its_lane_round_a_corner(string name, float endX, float endZ)
    {
        using var w = new TestWorld();
        Primitives.Place(PrimitiveType.Cube, null, "Ground", new Color(0.3f, 0.3f, 0.3f), new Vector3(0f, -0.5f, 0f), new Vector3(600f, 1f, 600f), CityLayers.Ground, collider: true);
        var south = new Vector3(0f, 0f, -130f);
        var net = RoadLanes.Build([south, Vector3.Zero, new Vector3(endX, 0f, endZ)], [(0, 1), (1, 2)]);
        var spawner = new GameObject("Traffic").AddComponent<TrafficSpawner>();
        spawner.Network = net;
        spawner.SpawnMax = -1f;
        spawner.Amount = 1;
        // The player stands at the corner: the car takes to its wheels.
        spawner.Focus = new GameObject("Player").Transform;
        // Picks the lane by its first point, so the one leaving the south end wins over the
        // opposite one that ends there.
        var start = net.Lanes.Where(l => !l.IsConnector).MinBy(l => Vector3.Distance(l.Points[0], south))!;
        var beyond = start.Next.Single().Next.Single();
        var car = spawner.Spawn(TrafficVehicles.Car(TrafficLook.Sedan), start, 40f)!;

        float worst = 0f;
        bool wheels = false;
        // Gives up after 1800 steps; a negative LaneId also ends the loop, because it could not
        // index the lanes.
        for (int i = 0; i < 60 * 30 && car.LaneId != beyond.Id; i++)
        {
            w.Step();
            wheels |= car.Simulated;
            if (car.LaneId < 0) break;
            net.Lanes[car.LaneId].Project(car.Transform.Position, out float off);
            worst = MathF.Max(worst, off);
        }
        Assert.True(wheels, $"{name}: never on its wheels");
        Assert.Equal(beyond.Id, car.LaneId);
        w.StepSeconds(3f);
        Assert.Equal(TrafficCar.Mode.Driving, car.State);
        Assert.True(worst < 0.9f, $"{name}: {worst:F2} m off its lane");
        Assert.True(car.Transform.Up.Y > 0.95f);
        Assert.True(car.speed > 25f, $"{name}: only {car.speed:F0} km/h on the straight beyond");
    }
}
