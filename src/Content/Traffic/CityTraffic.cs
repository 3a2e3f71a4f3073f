using Content.City;
using Content.Enemies;
using Content.Heroes;
using Content.Vehicles;
using Tarvo;
using Traffic;

namespace Content.Traffic;

/// <summary>
/// The city's traffic: lanes both ways on every road with signals at the junctions of three and four roads, and
/// the spawner under "TrafficCarsContainer" keeping the settings' amount of cars and bikes round the active hero
/// (or round what he drives). Cars within <see cref="SimulationRadius"/> of him drive on their wheels.
/// </summary>
public static class CityTraffic
{
    /// <summary>How many vehicles drive while the settings have not said (the medium preset's amount).</summary>
    public const int DefaultAmount = 20;
    /// <summary>Cars this near the hero drive on their wheel colliders; the rest slide along their lanes.</summary>
    public const float SimulationRadius = 50f;
    public const int MaxSimulated = 8;

    static CityLayout? lanesFor;
    static Runtime? lanesIn;
    static LaneNetwork? lanes;

    /// <summary>The lanes of a city plan, laid once per world (they hold the world's cars).</summary>
    public static LaneNetwork Lanes(CityLayout layout)
    {
        if (lanes != null && ReferenceEquals(lanesFor, layout) && ReferenceEquals(lanesIn, Runtime.Current)) return lanes;
        lanesFor = layout;
        lanesIn = Runtime.Current;
        return lanes = BuildLanes(layout);
    }

    /// <summary>From a road's middle to its lanes' middles.</summary>
    public static float LaneOffset(CityLayout layout) => layout.RoadWidth * 0.5f - 4f;

    public static LaneNetwork BuildLanes(CityLayout layout)
    {
        int n = layout.Blocks + 1;
        float Line(int i) => -layout.HalfExtent + layout.RoadWidth * 0.5f + layout.Pitch * i;
        var nodes = new List<Vector3>();
        var roads = new List<(int, int)>();
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
                nodes.Add(new Vector3(Line(i), 0f, Line(j)));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int k = j * n + i;
                if (i + 1 < n) roads.Add((k, k + 1));
                if (j + 1 < n) roads.Add((k, k + n));
            }
        return RoadLanes.Build(nodes, roads, new RoadLaneOptions
        {
            // A lane's cars pass a car parked at the kerb.
            LaneOffset = LaneOffset(layout),
            // Short of the zebra crossings round each junction.
            StopLine = layout.RoadWidth * 0.5f + 3.5f,
            RoadSpeed = 12.5f,
            StraightSpeed = 11f,
            TurnSpeed = 5f,
            Seed = 5,
        });
    }

    /// <summary>The vehicles and how often each comes: the four car looks, and bikes now and then.</summary>
    static (GameObject Template, float Weight)[] Mix()
    {
        var list = new List<(GameObject, float)>();
        foreach (var look in TrafficLook.All) list.Add((TrafficVehicles.Car(look), look.Weight));
        list.Add((TrafficVehicles.Bike, 1.2f));
        return list.ToArray();
    }

    /// <summary>Puts the traffic and its signals into the city; the world's settings get the spawner.</summary>
    public static TrafficSpawner Place(Transform city, CityLayout layout)
    {
        var net = Lanes(layout);
        var root = new GameObject(TrafficSpawner.ContainerName, city);
        var spawner = root.AddComponent<TrafficSpawner>();
        spawner.Network = net;
        var mix = Mix();
        spawner.Vehicles = mix.Select(m => m.Template).ToArray();
        spawner.Weights = mix.Select(m => m.Weight).ToArray();
        spawner.Amount = DefaultAmount;
        spawner.SimulationRadius = SimulationRadius;
        spawner.MaxSimulated = MaxSimulated;
        spawner.ObstacleMask = (1 << HeroLayers.Player) | (1 << VehicleLayers.Vehicle) | (1 << EnemyLayers.Enemy);
        spawner.SightBlockers = 1 << CityLayers.Building;
        root.AddComponent<TrafficFollowsPlayer>().Spawner = spawner;
        root.AddComponent<SpawnCatcher>();
        root.AddComponent<SpawnerInit>().trafficSpawner = spawner;
        // Enough copies for the high preset made now, while the city loads, rather than in play.
        float total = mix.Sum(m => m.Weight);
        foreach (var (template, weight) in mix) Pool.Prewarm(template, (int)MathF.Ceiling(30 * weight / total) + 1);
        TrafficLights.Build(city, net, layout);
        var hub = GameController.instance;
        if (hub != null && hub.Settings != null) hub.Settings.BindTraffic(spawner);
        return spawner;
    }
}

/// <summary>Gathers the traffic round the active hero, or round the vehicle he is in.</summary>
[ExecutionOrder(-16)]
public sealed class TrafficFollowsPlayer : Script
{
    public TrafficSpawner? Spawner;

    public override void Update()
    {
        if (Spawner == null) return;
        var hub = GameController.instance;
        if (hub == null)
        {
            Spawner.Focus = null;
            return;
        }
        Spawner.Focus = hub.currentviehcle != null ? hub.currentviehcle : hub.PlayerObject;
    }
}
