/*
 * Drives cars over lane networks built in code and checks how they steer, brake, obey signals,
 * keep apart and get recycled. Each test wraps a network in a LaneWorld, places cars with Put or
 * lets the spawner fill up to its Amount, then steps the world and measures positions. Distances
 * along a lane refer to a car's centre, so checks on its nose add half its length. Overlap, Reach
 * and Flat judge cars as rectangles seen from above.
 */
using Traffic;

namespace Engine.Tests.Traffic;

/// <summary>The traffic package alone: lanes round a junction, stopping for what is in the way, lights, no overlaps, the spawn ring.</summary>
[Collection("Runtime")]
public sealed class TrafficPackageTests
{
    static readonly Vector3 South = new(0f, 0f, -120f), Centre = Vector3.Zero;

    /// <summary>Where the road from the south goes on after the corner, and which way it turns there.</summary>
    public static TheoryData<string, float, float, TurnKind> Turns => new()
    {
        { "straight", 0f, 120f, TurnKind.Straight },
        { "right", 120f, 0f, TurnKind.Right },
        { "left", -120f, 0f, TurnKind.Left },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_car_keeps_to_its_lane_round_a_junction_and_comes_out_on_the_road_beyond(string name, float endX, float endZ, TurnKind turn)
    {
        var end = new Vector3(endX, 0f, endZ);
        using var w = new LaneWorld(LaneWorld.Road(South, Centre, end));
        var start = w.LaneFrom(South);
        // Where two roads meet there is one way on, and Single fails the test if the network
        // offers another.
        var crossing = start.Next.Single();
        Assert.Equal(turn, crossing.Turn);
        var beyond = crossing.Next.Single();
        var car = w.Put(start, 10f);

        float worst = 0f;
        bool crossed = false;
        // Allows 25 s at 60 steps a second, but ends as soon as the car is on the road beyond.
        for (int i = 0; i < 60 * 25 && car.LaneId != beyond.Id; i++)
        {
            w.W.Step();
            var lane = w.Net.Lanes[car.LaneId];
            var p = car.Transform.Position;
            // The offset to the side comes back through the out parameter. The largest one of the
            // whole drive is kept, so a short swerve in the corner counts too.
            lane.Project(p, out float off);
            worst = MathF.Max(worst, off);
            // It faces the way its lane runs.
            Assert.True(Vector3.Dot(car.Transform.Forward, lane.DirectionAt(car.LaneDistance)) > 0.85f, $"{name}: faces {car.Transform.Forward} on {lane}");
            // Has to be remembered, since the car has left the crossing by the time the loop ends.
            crossed |= car.LaneId == crossing.Id;
        }
        Assert.True(crossed, $"{name}: never on the crossing");
        Assert.Equal(beyond.Id, car.LaneId);
        Assert.True(worst < 0.05f, $"{name}: {worst:F2} m off its lane");
        // Right of the road's middle all the way: on the road beyond it drives on its own side.
        var d = Vector3.Normalize(end - Centre);
        // The heading turned to its right on the ground: (0, 0, 1) gives (1, 0, 0).
        var right = new Vector3(d.Z, 0f, -d.X);
        Assert.True(Vector3.Dot(car.Transform.Position - Centre, right) > 2f, $"{name}: at {car.Transform.Position}");
    }

    /// <summary>An obstacle on the lane or just beside it, and whether the car must stop.</summary>
    public static TheoryData<string, float, bool> Obstacles => new()
    {
        { "on its lane", 0f, true },
        { "half across its lane", 1.2f, true },
        { "on the kerb beside it", 2.6f, false },
    };

    /// <summary>
    /// The box reaches 0.4 m to each side and the car 0.9 m, so they touch when their centres are
    /// less than 1.3 m apart sideways. At 1.2 m the box still juts 0.1 m into the car's way, at 2.6
    /// m there is 1.3 m to spare.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_car_stops_short_of_what_is_on_its_lane_and_drives_on_once_it_is_gone(string name, float aside, bool stops)
    {
        using var w = new LaneWorld(LaneWorld.Road(South, new Vector3(0f, 0f, 200f)));
        var lane = w.LaneFrom(South);
        var car = w.Put(lane, 10f, speedShare: 1f);
        var right = new Vector3(lane.DirectionAt(0f).Z, 0f, -lane.DirectionAt(0f).X);
        var at = lane.PointAt(70f) + right * aside;
        var block = w.Obstacle(at, new Vector3(0.8f, 1.8f, 0.8f));
        w.W.StepSeconds(12f);

        float front = car.LaneDistance + car.Length * 0.5f;
        // Projecting onto the lane gives the box's place along it even when it stands to the side.
        // Taking off its half depth of 0.4 leaves the free space before the car's nose.
        float gap = lane.Project(at, out _) - 0.4f - front;
        if (stops)
        {
            Assert.True(car.speed < 0.5f, $"{name}: still at {car.speed:F1} km/h");
            Assert.InRange(gap, 0.3f, 4f);
            Object.Destroy(block);
            // With the box at 70 m gone, the nose has to pass 75 m, so creeping up to the old spot
            // is not enough.
            w.W.StepSeconds(4f);
            Assert.True(car.LaneDistance + car.Length * 0.5f > 75f, $"{name}: still waits at {car.LaneDistance:F1}");
        }
        else Assert.True(front > 75f, $"{name}: stopped at {car.LaneDistance:F1} for a box on the kerb");
    }

    [Fact]
    public void A_red_light_holds_cars_at_the_stop_line_and_green_lets_them_over()
    {
        // Four roads meet: the junction has signals.
        var nodes = new[] { Centre, South, new Vector3(0f, 0f, 120f), new Vector3(120f, 0f, 0f), new Vector3(-120f, 0f, 0f) };
        // Roads are pairs of indices into the nodes. Node 0 is the centre, so each pair is one arm
        // of the junction.
        var net = RoadLanes.Build(nodes, [(1, 0), (0, 2), (0, 3), (0, 4)]);
        using var w = new LaneWorld(net);
        var j = net.Junctions[0];
        Assert.True(j.Signalled);
        var lane = w.LaneFrom(South);
        // Red for the lane from the south from now for a good while.
        float now = Time.TimeSinceStart, wait = 0f;
        // The search needs the unshifted cycle, so the offset is cleared first. It looks for the
        // first moment that is red both then and 8 s later.
        j.Offset = 0f;
        while (j.StateFor(lane.Group, now + wait) != SignalState.Red || j.StateFor(lane.Group, now + wait + 8f) != SignalState.Red) wait += 0.1f;
        // Shifts the cycle so that the moment found is now. The light is then red at the start and
        // at the end of the 8 s run below.
        j.Offset = wait;
        var first = w.Put(lane, lane.Length - 40f);
        var second = w.Put(lane, lane.Length - 60f);
        w.W.StepSeconds(8f);

        // A car with its nose at the lane's end has its centre half a length before it, 2.2 m for
        // this box car.
        float line = lane.Length - first.Length * 0.5f;
        Assert.Equal(lane.Id, first.LaneId);
        Assert.InRange(first.LaneDistance, line - 1.5f, line);
        Assert.True(first.speed < 0.5f && second.speed < 0.5f);
        // The centres lie one car length plus the gap apart, so this asks for 1.5 to 4 m between
        // the two cars.
        Assert.InRange(first.LaneDistance - second.LaneDistance, first.Length + 1.5f, first.Length + 4f);

        // One full cycle is sure to contain the green, and the extra 10 s let the second car get
        // moving and over.
        Assert.True(w.W.RunUntil(() => first.LaneId != lane.Id && second.LaneId != lane.Id, j.Cycle + 10f), "the light never let them over");
    }

    [Fact]
    public void Busy_traffic_over_signalled_junctions_flows_and_no_two_vehicles_overlap()
    {
        using var w = new LaneWorld(LaneWorld.Grid(3, 90f));
        w.Spawner.SpawnMin = 0f;
        w.Spawner.FirstFillMin = 0f;
        w.Spawner.SpawnMax = 500f;
        // The grid is only 180 m wide, so no car gets beyond this radius and none is recycled. The
        // array of cars taken below depends on that, as it must hold the same cars for the whole
        // run.
        w.Spawner.DespawnRadius = 1000f;
        w.Spawner.Amount = 28;
        w.W.Step();
        Assert.Equal(28, w.Spawner.ActiveCount);
        var cars = w.Spawner.Cars.ToArray();
        var travelled = new float[cars.Length];
        var last = cars.Select(c => c.Transform.Position).ToArray();
        for (int f = 0; f < 60 * 90; f++)
        {
            w.W.Step();
            for (int a = 0; a < cars.Length; a++)
            {
                // Sums the steps instead of measuring start to end, because a car that circles a
                // block may finish where it began.
                travelled[a] += Vector3.Distance(last[a], cars[a].Transform.Position);
                last[a] = cars[a].Transform.Position;
                for (int b = a + 1; b < cars.Length; b++)
                    Assert.False(Overlap(cars[a], cars[b]), $"frame {f}: {cars[a].Transform.Position} and {cars[b].Transform.Position} overlap");
            }
        }
        // Nobody is stuck in a jam for good: every car got round several blocks.
        Assert.All(travelled, d => Assert.True(d > 150f, $"travelled {d:F0} m"));
        Assert.Equal(28, w.Spawner.ActiveCount);
    }

    /// <summary>Two cars' footprints (oriented rectangles) intersect.</summary>
    static bool Overlap(TrafficCar a, TrafficCar b)
    {
        // A cheap way out for distant pairs: centres farther apart than both full lengths cannot
        // belong to touching rectangles.
        if (Vector3.Distance(a.Transform.Position, b.Transform.Position) > a.Length + b.Length) return false;
        // The separating axis test: two rectangles are apart exactly when a gap shows along one of
        // their side directions. Each car gives two.
        Span<Vector2> axes = [Flat(a.Transform.Forward), Flat(a.Transform.Right), Flat(b.Transform.Forward), Flat(b.Transform.Right)];
        foreach (var axis in axes)
        {
            float ca = Vector2.Dot(Flat(a.Transform.Position), axis), cb = Vector2.Dot(Flat(b.Transform.Position), axis);
            float ra = Reach(a, axis), rb = Reach(b, axis);
            // The gap exists when the centres lie farther apart on this axis than both half
            // extents together. One such axis settles it.
            if (MathF.Abs(ca - cb) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the car's extent along an axis: 2.2 m for the box car when the axis runs along it, 0.9
    /// m when it runs across, and a mix of both at an angle. The axis must have length 1.
    /// </summary>
    static float Reach(TrafficCar c, Vector2 axis)
        => MathF.Abs(Vector2.Dot(Flat(c.Transform.Forward), axis)) * c.Length * 0.5f + MathF.Abs(Vector2.Dot(Flat(c.Transform.Right), axis)) * c.Width * 0.5f;

    /// <summary>
    /// Drops the height, so world Z becomes the second coordinate.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void The_spawner_keeps_its_amount_in_a_ring_round_a_moving_focus_and_recycles_what_falls_behind()
    {
        using var w = new LaneWorld(LaneWorld.Grid(8, 100f));
        var s = w.Spawner;
        s.SpawnMin = 50f;
        s.SpawnMax = 150f;
        s.DespawnRadius = 200f;
        s.Amount = 14;
        // The nodes run from -350 to 350. Starting at -300 and moving 600 m in 40 s, the focus
        // stays over the town the whole way.
        w.Focus.Position = new Vector3(-300f, 0f, 0f);
        w.W.Step();
        Assert.Equal(14, s.ActiveCount);

        // Cars of the first fill are marked as seen, so the ring check below applies only to those
        // that join later.
        var seen = new HashSet<TrafficCar>(s.Cars);
        float farthest = 0f;
        // The focus crosses the town at 15 m/s.
        for (int f = 0; f < 60 * 40; f++)
        {
            w.Focus.Position += new Vector3(15f / 60f, 0f, 0f);
            w.W.Step();
            Assert.Equal(14, s.ActiveCount);
            foreach (var c in s.Cars)
            {
                float d = Vector2.Distance(Flat(c.Transform.Position), Flat(w.Focus.Position));
                farthest = MathF.Max(farthest, d);
                // A car that joins appears in the ring.
                if (seen.Add(c)) Assert.InRange(d, s.SpawnMin - 1f, s.SpawnMax + 1f);
            }
        }
        Assert.True(s.Recycled >= 10, $"only {s.Recycled} recycled");
        // The extra 2 m leave room for movement between the spawner's check and this measurement.
        Assert.True(farthest <= s.DespawnRadius + 2f, $"a car was {farthest:F0} m off");

        // A new amount is kept too, more or fewer.
        s.Amount = 20;
        Assert.True(w.W.RunUntil(() => s.ActiveCount == 20, 5f));
        s.Amount = 6;
        Assert.True(w.W.RunUntil(() => s.ActiveCount == 6, 5f));
        // Back in their pool, not thrown away: the copies made are all there still.
        Assert.True(Pool.For(w.Template).CountInactive >= 14);
    }
}
