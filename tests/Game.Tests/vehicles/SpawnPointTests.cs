using Content.Garage;
using Content.Scenes;

namespace Game.Tests.vehicles;

/// <summary>Which road spawn point a called car or a police car comes from, and the city's points.</summary>
[Collection("Runtime")]
public sealed class SpawnPointTests : IDisposable
{
    readonly TestWorld w = new();
    readonly SpawnCar garage;

    public SpawnPointTests()
    {
        garage = new GameObject("Hero").AddComponent<SpawnCar>();
        w.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>Points east of the hero at these distances, listed in this order; a negative one is destroyed.</summary>
    List<GameObject> Points(params float[] distances)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < distances.Length; i++)
        {
            var p = new GameObject("Point " + i) { Tag = CarPoints.Tag };
            // Each on its own line north of the road east, so no two stand in one another's way.
            p.Transform.Position = new Vector3(MathF.Abs(distances[i]), 0f, i * 0.001f);
            list.Add(p);
        }
        for (int i = 0; i < distances.Length; i++)
            if (distances[i] < 0f) Object.DestroyImmediate(list[i]);
        return list;
    }

    public static TheoryData<float[], int> CallCases => new()
    {
        { [50f, 150f], 1 },              // the later one under 200, not the nearest
        { [150f, 50f], 1 },
        { [50f, 150f, 250f], 1 },
        { [200f], -1 },                  // 200 itself is too far
        { [199.9f, 400f], 0 },
        { [300f, 500f], -1 },            // none in range: no car
        { [], -1 },
        { [50f, -120f], 0 },             // a destroyed point is passed over
    };

    [Theory]
    [MemberData(nameof(CallCases))]
    public void A_called_car_comes_from_the_last_listed_point_under_200(float[] distances, int expected)
    {
        var points = Points(distances);
        var chosen = garage.CallPoint(points, Vector3.Zero);
        if (expected < 0) Assert.Null(chosen);
        else Assert.Same(points[expected], chosen);
    }

    [Fact]
    public void A_point_a_car_stands_on_is_passed_over()
    {
        var points = Points(50f, 150f);
        var parked = Primitives.Place(PrimitiveType.Cube, null, "Parked", Color.Gray, new Vector3(150f, 0.8f, 0f), new Vector3(1.8f, 1.4f, 4.3f), 16, collider: true);
        w.Step(2);
        Assert.Same(points[0], garage.CallPoint(points, Vector3.Zero));
        Object.Destroy(parked);
        w.Step(2);
        Assert.Same(points[1], garage.CallPoint(points, Vector3.Zero));
    }

    public static TheoryData<float[], int[]> PoliceCases => new()
    {
        // distances, the points the police take call by call (-1: none left in range, a random point)
        { [50f, 120f, 300f, 360f], [1, 2, -1] },
        { [200f, 150f, 150f], [2, 1, 0] },          // of equal distances the later first
        { [100f, 350f, 101f], [2, -1] },            // 100 and 350 themselves are out
        { [-200f, 220f], [1, -1] },                 // a destroyed point is never taken
    };

    [Theory]
    [MemberData(nameof(PoliceCases))]
    public void Police_take_the_nearest_free_point_between_100_and_350_then_any(float[] distances, int[] expected)
    {
        var points = Points(distances);
        garage.PointsCheckDelay();
        var live = points.Where(p => p != null).ToList();
        foreach (var e in expected)
        {
            var p = garage.GetPoliceSpawnPoint();
            Assert.NotNull(p);
            if (e >= 0) Assert.Same(points[e], p);
            else Assert.Contains(p, live);
            Assert.DoesNotContain(p, garage.ResrvePoints);
        }
        Assert.Null(garage.PreviousObj);
    }

    [Fact]
    public void Without_points_the_police_get_none()
    {
        garage.PointsCheckDelay();
        Assert.Null(garage.GetPoliceSpawnPoint());
    }

    [Fact]
    public void Collecting_again_after_the_city_is_built_again_keeps_one_of_each_live_point()
    {
        var first = Points(50f, 150f);
        garage.PointsCheckDelay();
        garage.PointsCheckDelay();
        Assert.Equal(first, garage.SpawnPoints);
        Assert.Equal(first, garage.ResrvePoints);

        foreach (var p in first) Object.Destroy(p);
        w.Step();
        var second = Points(60f, 160f, 260f);
        garage.PointsCheckDelay();
        Assert.Equal(second, garage.SpawnPoints);
        Assert.Equal(second, garage.ResrvePoints);
    }

    [Fact]
    public void The_citys_points_leave_a_called_car_within_reach_and_three_police_points_from_anywhere_on_its_streets()
    {
        var layout = CityScene.Layout;
        var points = CarPoints.Points(layout).Select(p => p.Position).ToList();
        float half = layout.HalfExtent;
        int places = 0;
        for (float x = -half; x <= half; x += 20f)
            for (float z = -half; z <= half; z += 20f)
            {
                var at = new Vector3(x, 0f, z);
                float nearest = points.Min(p => Vector3.Distance(p, at));
                int police = points.Count(p => Vector3.Distance(p, at) is > SpawnCar.PoliceNear and < SpawnCar.PoliceFar);
                Assert.True(nearest < 60f, $"{at}: nearest point {nearest:0} m");
                Assert.True(police >= 12, $"{at}: {police} police points");
                places++;
            }
        Assert.True(places > 1000);
        // Every one on a road, in its right-hand lane, facing the way it goes.
        foreach (var (p, yaw) in CarPoints.Points(layout))
        {
            Assert.DoesNotContain(layout.BlockList, b => b.Area.Contains(p.X, p.Z));
            var heading = Vector3.Transform(Vector3.UnitZ, Quat.Euler(0f, yaw, 0f));
            var right = new Vector3(heading.Z, 0f, -heading.X);
            var road = global::Content.Map.CityMap.Roads;
            var onRoute = new List<Vector3>();
            road.FindRoute(p, p + heading * 5f, onRoute);
            Assert.True(Vector3.Dot(p - onRoute[1], right) > 1f, $"{p} heading {yaw} is not right of its road's middle");
        }
    }
}
