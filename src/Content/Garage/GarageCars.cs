using CarPhysics;
using Content.City;
using Content.Enemies;
using Content.Heroes;
using Content.Map;
using Content.Vehicles;
using StoreCar = Content.Store.CarSpec;

namespace Content.Garage;

/// <summary>
/// The drivable cars the garage brings: one template per catalogue car, painted as in the showroom, quicker the
/// better its stats. Each carries what getting in needs, an AI driver that keeps to the roads (off until the
/// garage sends it) and a HUD marker with the distance (shown by the garage).
/// </summary>
public static class GarageCars
{
    public static readonly Color MarkerColor = new(0.35f, 0.85f, 1f);

    /// <summary>What a driving car keeps clear of: cars, posts and walls, the heroes and the people in the street.</summary>
    public const int Obstacles = (1 << CityLayers.Default) | (1 << CityLayers.Building) | (1 << CityLayers.Props) | (1 << VehicleLayers.Vehicle)
        | (1 << HeroLayers.Player) | (1 << EnemyLayers.Enemy);

    static Runtime? madeFor;
    static readonly Dictionary<int, GameObject> templates = new();

    /// <summary>The template of a catalogue car, made on first use in this world.</summary>
    public static GameObject Template(StoreCar c)
    {
        if (!ReferenceEquals(madeFor, Runtime.Current))
        {
            templates.Clear();
            madeFor = Runtime.Current;
        }
        if (templates.TryGetValue(c.Id, out var t) && t != null) return t;
        var holder = GameObject.CreateTemplate("Garage Templates");
        var car = WorldCars.Park(holder.Transform, Vector3.Zero, new WorldCars.Parking(c.Name, Drive(c), Vector3.Zero, 0f));
        var go = car.GameObject;
        var ai = go.AddComponent<CarAiDriver>();
        ai.Route = CityRoute.KeepToRoads();
        ai.CruiseSpeed = 60f;
        ai.ObstacleMask = Obstacles;
        ai.Enabled = false;
        var marker = go.AddComponent<Pim_Hud>();
        marker.HudInfo.Icon = MapIcons.Car;
        marker.HudInfo.Color = MarkerColor;
        marker.HudInfo.ShowDistance = true;
        go.Transform.SetParent(null, false);
        Object.DestroyImmediate(holder);
        return templates[c.Id] = go;
    }

    /// <summary>How the car drives: top speed from its speed stat, pull from its acceleration, weight from its size.</summary>
    public static CarSpec Drive(StoreCar c)
    {
        // The catalogue's default body (4.2 x 1.8, 0.7 + 0.55 high) weighs 1350 kg.
        float size = c.Body.X * c.Body.Y * (c.Body.Z + c.CabinHeight) / 9.45f;
        return new CarSpec(c.Name, c.Paint, Mass: Math.Clamp(1350f * size, 1100f, 2400f),
            EngineTorque: 260f + c.Accel * 1.5f, TopSpeed: 140f + c.Speed * 0.8f);
    }
}
