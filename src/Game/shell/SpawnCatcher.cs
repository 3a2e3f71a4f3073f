using System.Globalization;
using Traffic;

/// <summary>Shows how many cars the traffic spawner on its object keeps.</summary>
public class SpawnCatcher : Script
{
    public static SpawnCatcher? instance;

    public TrafficSpawner? trafficSpawner;
    public Text? cars;

    [NonSerialized] int shown = int.MinValue;

    public override void Awake()
    {
        if (instance == null) instance = this;
        trafficSpawner = GetComponent<TrafficSpawner>();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Update()
    {
        if (trafficSpawner == null || cars == null) return;
        // The text changes only when the amount does, so a frame writes nothing new.
        int n = trafficSpawner.Amount;
        if (n == shown) return;
        shown = n;
        cars.Value = n.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Holds a traffic spawner for the scene; it does nothing itself.</summary>
public class SpawnerInit : Script
{
    public TrafficSpawner? trafficSpawner;
}
