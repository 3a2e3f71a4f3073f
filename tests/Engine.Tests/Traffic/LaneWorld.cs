using Traffic;

namespace Engine.Tests.Traffic;

/// <summary>
/// An empty world on a ground slab with a lane network and a spawner whose vehicles are plain kinematic boxes, so
/// the package is seen on its own. The spawner keeps no amount unless a test asks; tests put cars where they want.
/// </summary>
sealed class LaneWorld : IDisposable
{
    public const int CarLayer = 16, ObstacleLayer = 12;

    public readonly TestWorld W = new();
    public readonly LaneNetwork Net;
    public readonly TrafficSpawner Spawner;
    public readonly GameObject Template;
    public readonly Transform Focus;

    public LaneWorld(LaneNetwork net)
    {
        Net = net;
        Primitives.Place(PrimitiveType.Cube, null, "Ground", new Color(0.3f, 0.3f, 0.3f), new Vector3(0f, -0.5f, 0f), new Vector3(2000f, 1f, 2000f), 8, collider: true);
        Template = GameObject.CreateTemplate("Box Car");
        Template.Layer = CarLayer;
        var box = Template.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.75f, 0f);
        box.Size = new Vector3(1.8f, 1.4f, 4.4f);
        Template.AddComponent<Rigidbody>().IsKinematic = true;
        var car = Template.AddComponent<TrafficCar>();
        car.Length = 4.4f;
        car.Width = 1.8f;
        var go = new GameObject("Traffic");
        Spawner = go.AddComponent<TrafficSpawner>();
        Spawner.Network = net;
        Spawner.Vehicles = [Template];
        // No ring to fill until a test sets one: it keeps the cars the test puts.
        Spawner.Amount = 0;
        Spawner.SpawnMax = -1f;
        Spawner.ObstacleMask = (1 << ObstacleLayer) | (1 << CarLayer);
        Focus = new GameObject("Focus").Transform;
        Spawner.Focus = Focus;
    }

    /// <summary>A car on a lane at a distance along it.</summary>
    public TrafficCar Put(TrafficLane lane, float at, float speedShare = 0.7f)
    {
        Spawner.Amount++;
        return Spawner.Spawn(Template, lane, at, speedShare)!;
    }

    /// <summary>A solid box standing on the ground, on the obstacle layer.</summary>
    public GameObject Obstacle(Vector3 at, Vector3 size)
        => Primitives.Place(PrimitiveType.Cube, null, "Obstacle", new Color(1f, 0.2f, 0.2f), at + new Vector3(0f, size.Y * 0.5f, 0f), size, ObstacleLayer, collider: true);

    /// <summary>The road lane (not a crossing) that starts nearest a point.</summary>
    public TrafficLane LaneFrom(Vector3 near) => Net.Lanes.Where(l => !l.IsConnector).MinBy(l => Vector3.Distance(l.Points[0], near))!;

    /// <summary>Nodes in a straight row or an L, joined in order.</summary>
    public static LaneNetwork Road(params Vector3[] nodes)
    {
        var roads = new List<(int, int)>();
        for (int i = 0; i + 1 < nodes.Length; i++) roads.Add((i, i + 1));
        return RoadLanes.Build(nodes, roads);
    }

    /// <summary>A grid of n by n nodes, <paramref name="pitch"/> apart, centred on the origin.</summary>
    public static LaneNetwork Grid(int n, float pitch)
    {
        var nodes = new List<Vector3>();
        var roads = new List<(int, int)>();
        float o = -(n - 1) * pitch * 0.5f;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                nodes.Add(new Vector3(o + i * pitch, 0f, o + j * pitch));
                int k = j * n + i;
                if (i > 0) roads.Add((k - 1, k));
                if (j > 0) roads.Add((k - n, k));
            }
        return RoadLanes.Build(nodes, roads);
    }

    public void Dispose() => W.Dispose();
}
