using CarPhysics;
using Content.Enemies;
using Content.Garage;
using Content.Heroes;
using Content.Traffic;
using Content.Vehicles;
using Tarvo;

namespace Content.Police;

/// <summary>
/// The police cars: a white car with dark flanks and a light bar on the roof whose red and blue halves flash in
/// turn (with lamps that light the street), an AI driver that chases along the roads, two officers from the
/// enemy templates who get out left and right, each car with its checker. They wait, switched off, until sent.
/// </summary>
public static class PoliceCars
{
    public static readonly CarSpec Spec = new("Police", new Color(0.93f, 0.94f, 0.96f), Mass: 1500f, EngineTorque: 380f, TopSpeed: 200f);
    public static readonly Color Flank = new(0.06f, 0.07f, 0.12f);
    public static readonly Color Red = new(1f, 0.06f, 0.04f), Blue = new(0.1f, 0.25f, 1f);

    /// <summary>Speeds of the chase, km/h.</summary>
    public const float CruiseSpeed = 95f, CornerSpeed = 24f;
    /// <summary>Where the driver itself pulls up short of its target.</summary>
    public const float DriverStop = 9f;
    /// <summary>The car stops beside a hero on foot nearer than this, and chases again once he is farther than the second.</summary>
    public const float StopDistance = 18f, ChaseAgainDistance = 60f;
    /// <summary>Where the officers appear, from the car's middle.</summary>
    public static readonly Vector3 LeftDoor = new(-2f, 0f, 0.2f), RightDoor = new(2f, 0f, 0.2f);

    /// <summary>A police car waiting at <paramref name="at"/> (switched off), its two officers and its checker.</summary>
    public static PoliceCar Build(string name, Transform parent, Transform checkers, Vector3 at, float yaw)
    {
        var car = PlayerCarBuilder.Build(name, Spec, at, yaw, parent);
        var go = car.GameObject;
        var t = go.Transform;
        // Not a player's "Car": what waits for the player's car (a race's marker) lets the police through.
        go.Tag = "Untagged";
        Dress(go);
        car.SetEngine(false);
        if (car.Body != null)
        {
            car.Body.Interpolation = RigidbodyInterpolation.Interpolate;
            car.Body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        }
        WorldBounds.Watch(go.GetComponent<Rigidbody>());

        var ai = go.AddComponent<CarAiDriver>();
        ai.Route = CityRoute.Create();
        ai.CruiseSpeed = CruiseSpeed;
        ai.CornerSpeed = CornerSpeed;
        ai.StopDistance = DriverStop;
        ai.ObstacleMask = GarageCars.Obstacles;

        var police = go.AddComponent<PoliceCar>();
        police.corvan_AI = ai;
        police.corvan_Car = car;
        police.StopDistance = StopDistance;
        police.startChaseAgainDistance = ChaseAgainDistance;
        police.carState = PoliceCar.CarState.Nothing;
        police.LeftPoint = Point(t, "Left Point", LeftDoor, -90f);
        police.RightPoint = Point(t, "Right Point", RightDoor, 90f);
        for (int i = 0; i < 2; i++)
        {
            var side = i == 0 ? "Left" : "Right";
            var officer = EnemyTemplates.Spawn(EnemyKind.Police, at + (i == 0 ? LeftDoor : RightDoor), Quat.Euler(0f, yaw, 0f), parent, name: name + " Officer " + side);
            officer.GameObject.SetActive(false);
            police.enemies.Add(officer);
        }

        // Hits wear it down like a traffic car; at none left a wreck takes its place and the police hear of it.
        var health = TrafficVehicles.AddHealth(go, VehecleDamage.Car.PoliceCar, TrafficVehicles.PlayerWreck);
        health.OnDead.On(go, nameof(GameObject.SetActive), false);
        // The hero can take it over, as a traffic car (the police mark it and may bring it back); at speed it knocks him down.
        var take = TrafficVehicles.Trigger(go, "Take Trigger", WorldCars.TriggerCenter, WorldCars.TriggerSize);
        var offer = take.AddComponent<InstantiateVehicle>();
        offer.car = true;
        offer.VechileToInstantiate = Drivable;
        offer.TrafficVehicle = t;
        offer.instantiateVehicleTransform = t;
        TrafficVehicles.Trigger(go, "Hit Trigger", new Vector3(0f, 0.9f, 1.1f), new Vector3(2.1f, 1.4f, 2.8f)).AddComponent<PlayerCarHit>().CorvanCar = car;

        var checker = new GameObject(name + " Checker", checkers).AddComponent<PoliceCarChecker>();
        checker.PoliceCar = t;
        go.SetActive(false);
        return police;
    }

    /// <summary>The police look on a car of the builder: dark flanks, a badge on the bonnet and the flashing light bar.</summary>
    static void Dress(GameObject go)
    {
        var t = go.Transform;
        PlayerCarBuilder.Part(PrimitiveType.Cube, t, "Flank Left", Flank, new(-0.905f, 0.66f, 0f), new(0.02f, 0.34f, 3.9f));
        PlayerCarBuilder.Part(PrimitiveType.Cube, t, "Flank Right", Flank, new(0.905f, 0.66f, 0f), new(0.02f, 0.34f, 3.9f));
        PlayerCarBuilder.Part(PrimitiveType.Cube, t, "Bonnet Badge", Flank, new(0f, 0.965f, 1.6f), new(0.5f, 0.01f, 0.5f));
        go.AddComponent<PoliceCarSiren>().Set(Siren(t));
    }

    static Runtime? madeFor;
    static GameObject? drivable;

    /// <summary>The drivable police car the hero takes over, made once per world as the parked cars are.</summary>
    public static GameObject Drivable
    {
        get
        {
            if (!ReferenceEquals(madeFor, Runtime.Current)) drivable = null;
            madeFor = Runtime.Current;
            if (drivable != null) return drivable;
            var holder = GameObject.CreateTemplate("Police Templates");
            var car = WorldCars.Park(holder.Transform, Vector3.Zero, new WorldCars.Parking("Taken Police Car", Spec, Vector3.Zero, 0f));
            Dress(car.GameObject);
            car.Transform.SetParent(null, false);
            Object.DestroyImmediate(holder);
            return drivable = car.GameObject;
        }
    }

    static Transform Point(Transform car, string name, Vector3 at, float yaw)
    {
        var p = new GameObject(name, car).Transform;
        p.LocalPosition = at;
        p.LocalRotation = Quat.Euler(0f, yaw, 0f);
        return p;
    }

    /// <summary>The light bar with its two lamps.</summary>
    static (MeshRenderer bar, Light red, Light blue) Siren(Transform car)
    {
        var bar = new GameObject("Siren", car) { Layer = VehicleLayers.Vehicle };
        bar.Transform.LocalPosition = new Vector3(0f, 1.47f, -0.45f);
        bar.AddComponent<MeshFilter>().SharedMesh = BarMesh;
        var r = bar.AddComponent<MeshRenderer>();
        var m = new Material(new Color(0.2f, 0.2f, 0.22f), "Police Siren");
        m.SetColor("_EmissionColor", new Color(3f, 3f, 3f));
        m.SetTexture("_EmissionMap", SirenMaps[0]);
        r.SharedMaterial = m;
        return (r, Lamp(bar.Transform, "Siren Light Red", new Vector3(-0.4f, 0.25f, 0f), Red), Lamp(bar.Transform, "Siren Light Blue", new Vector3(0.4f, 0.25f, 0f), Blue));
    }

    static Light Lamp(Transform bar, string name, Vector3 at, Color color)
    {
        var go = new GameObject(name, bar);
        go.Transform.LocalPosition = at;
        var l = go.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Range = 16f;
        l.Intensity = 5f;
        return l;
    }

    static void Set(this PoliceCarSiren siren, (MeshRenderer bar, Light red, Light blue) parts)
    {
        siren.renderer = parts.bar;
        siren.sirenTexture = [SirenMaps[0], SirenMaps[1]];
        siren.sirenLights = [parts.red, parts.blue];
    }

    static Texture2D[]? maps;

    /// <summary>The two looks of the bar: red half lit, then blue half lit (u 0.25 is the left half, 0.75 the right).</summary>
    public static Texture2D[] SirenMaps => maps ??= [Map("Siren Red", Red, Dim(Blue)), Map("Siren Blue", Dim(Red), Blue)];

    static Color Dim(Color c) => new(c.R * 0.08f, c.G * 0.08f, c.B * 0.08f);

    static Texture2D Map(string name, Color left, Color right)
    {
        var t = new Texture2D(2, 1, name);
        t.SetPixel(0, 0, left);
        t.SetPixel(1, 0, right);
        t.Apply();
        return t;
    }

    static Mesh? bar;

    /// <summary>Two boxes side by side; every vertex of the left one reads the map's left pixel, the right one its right.</summary>
    static Mesh BarMesh => bar ??= BuildBar();

    static Mesh BuildBar()
    {
        var cube = Primitives.UnitMesh(PrimitiveType.Cube);
        var cv = cube.Vertices;
        var cn = cube.Normals;
        var ct = cube.Triangles;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        foreach (var (x, u) in new[] { (-0.32f, 0.25f), (0.32f, 0.75f) })
        {
            int b = v.Count;
            for (int i = 0; i < cv.Length; i++)
            {
                v.Add(new Vector3(x, 0.08f, 0f) + cv[i] * new Vector3(0.62f, 0.16f, 0.32f));
                n.Add(cn[i]);
                uv.Add(new Vector2(u, 0.5f));
            }
            foreach (var i in ct) tris.Add(b + i);
        }
        var m = new Mesh("Police Siren Bar") { Vertices = v.ToArray(), Normals = n.ToArray(), Uv = uv.ToArray(), Triangles = tris.ToArray() };
        m.Upload();
        return m;
    }
}
