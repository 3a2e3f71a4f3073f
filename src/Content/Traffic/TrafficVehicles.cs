using System.Globalization;
using CarPhysics;
using Content.Figures;
using Content.Heroes;
using Content.Vehicles;
using Tarvo;
using ThirdPerson;
using Traffic;
using PartsMesh = Content.Vehicles.PlayerCarBuilder.PartsMesh;

namespace Content.Traffic;

/// <summary>
/// The templates of the traffic, made once per world: a traffic car of each look (the player's car physics under
/// it, so near the player it drives on its wheels), its drivable copy for taking it over, its burning wreck, and a
/// bicycle with one of two riders, its crashed copy and the riders' falling bodies.
/// </summary>
public static class TrafficVehicles
{
    public const float BikeCruise = 22f;
    /// <summary>How far in front of a traffic car the hero may stand and still take it.</summary>
    public const float TakeReach = 3.4f;

    static Runtime? madeFor;
    static readonly Dictionary<string, GameObject> made = new();
    static Transform? holder;

    static readonly Color Glass = new(0.08f, 0.12f, 0.16f);
    static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    static readonly Color Char = new(0.09f, 0.08f, 0.07f);
    static readonly Color Soot = new(0.03f, 0.03f, 0.03f);
    static readonly Color Ash = new(0.2f, 0.19f, 0.18f);
    static readonly Color Frame = new(0.15f, 0.35f, 0.6f);
    static readonly Color Tyre = new(0.06f, 0.06f, 0.06f);

    static readonly FigureColors[] Riders =
    [
        new(new Color(0.78f, 0.58f, 0.45f), new Color(0.85f, 0.25f, 0.2f), new Color(0.2f, 0.22f, 0.3f), new Color(0.9f, 0.9f, 0.9f), new Color(0.95f, 0.95f, 0.2f)),
        new(new Color(0.45f, 0.32f, 0.24f), new Color(0.2f, 0.6f, 0.35f), new Color(0.15f, 0.15f, 0.18f), new Color(0.2f, 0.2f, 0.2f), new Color(0.9f, 0.9f, 0.95f)),
    ];

    /// <summary>The traffic car of a look.</summary>
    public static GameObject Car(TrafficLook look) => Get("car " + look.Name, () => BuildCar(look));

    /// <summary>The drivable copy of a look, as the player's parked cars are made.</summary>
    public static GameObject Drivable(TrafficLook look) => Get("drivable " + look.Name, () => BuildDrivable(look));

    /// <summary>The burning wreck of a look.</summary>
    public static GameObject Wreck(TrafficLook look) => Get("wreck " + look.Name, () => BuildWreck(look));

    public static GameObject Bike => Get("bike", BuildBike);
    public static GameObject CrashedBike => Get("crashed bike", BuildCrashedBike);
    public static GameObject RiderFall(int look) => Get("rider " + look.ToString(CultureInfo.InvariantCulture), () => BuildRiderFall(look));

    static GameObject Get(string key, Func<GameObject> build)
    {
        if (!ReferenceEquals(madeFor, Runtime.Current))
        {
            made.Clear();
            holder = null;
            madeFor = Runtime.Current;
        }
        if (made.TryGetValue(key, out var t) && t != null) return t;
        return made[key] = build();
    }

    /// <summary>Templates are built under a template holder and kept at the root, like the enemies'.</summary>
    static Transform Holder => holder != null ? holder : holder = GameObject.CreateTemplate("Traffic Templates").Transform;

    // ---------------------------------------------------------------- cars

    static GameObject BuildCar(TrafficLook look)
    {
        var car = PlayerCarBuilder.Build("Traffic " + look.Name, look.Spec, Vector3.Zero, 0f, Holder);
        var go = car.GameObject;
        // Not a "Car": what waits for the player's car (a race's marker) lets traffic through.
        go.Tag = "Untagged";
        Dress(go, look);
        // It starts in traffic sliding along its lane: kinematic, wheels and engine off until the player is near.
        var body = go.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        // On its wheels near the camera it is drawn between physics steps, so it does not judder.
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        car.Enabled = false;
        foreach (var w in car.Wheels)
            if (w.Collider != null) w.Collider.Enabled = false;
        // The audio root is made here so copies keep the template's shape.
        var audio = new GameObject(CarAudio.RootName, go.Transform);
        audio.AddComponent<AudioSource>();
        audio.SetActive(false);

        var traffic = go.AddComponent<TrafficCar>();
        traffic.CruiseSpeed = look.Cruise;
        traffic.Length = look.Length + 0.1f;
        traffic.Width = look.LowerSize.X;
        traffic.WheelBase = PlayerCarBuilder.HalfWheelBase * 2f;
        traffic.WheelRadius = PlayerCarBuilder.WheelRadius;
        traffic.WheelModels = car.Wheels.Select(w => w.Visual!).ToArray();
        traffic.AudioRoot = audio;

        var health = AddHealth(go, VehecleDamage.Car.PedsCar, Wreck(look));
        health.OnDead.On(traffic, nameof(TrafficCar.Recycle));

        // Beside it as a parked car's, and on into the road ahead as far as a car stops short of someone standing there.
        float ahead = look.Length * 0.5f + TakeReach;
        float back = WorldCars.TriggerSize.Z * 0.5f;
        var take = Trigger(go, "Take Trigger", new Vector3(WorldCars.TriggerCenter.X, WorldCars.TriggerCenter.Y, (ahead - back) * 0.5f),
            new Vector3(WorldCars.TriggerSize.X, WorldCars.TriggerSize.Y, ahead + back));
        var offer = take.AddComponent<InstantiateVehicle>();
        offer.car = true;
        offer.VechileToInstantiate = Drivable(look);
        offer.TrafficVehicle = go.Transform;
        offer.instantiateVehicleTransform = go.Transform;

        // Round the front half of the car: what it drives into.
        var hit = Trigger(go, "Hit Trigger", new Vector3(0f, 0.9f, look.Length * 0.25f), new Vector3(look.LowerSize.X + 0.3f, 1.4f, look.Length * 0.5f + 0.6f));
        hit.AddComponent<PlayerCarHit>().CorvanCar = car;

        go.AddComponent<TrafficPaint>().Look = look.Name;
        go.Transform.SetParent(null, false);
        return go;
    }

    /// <summary>A drivable car in the look, with the health of a player's car; it takes the paint of the car it replaces.</summary>
    static GameObject BuildDrivable(TrafficLook look)
    {
        var car = WorldCars.Park(Holder, Vector3.Zero, new WorldCars.Parking("Taken " + look.Name, look.Spec, Vector3.Zero, 0f));
        var go = car.GameObject;
        Dress(go, look);
        var health = go.GetComponent<VehecleDamage>();
        if (health != null) health.vehicleToInstantiate = Wreck(look);
        go.AddComponent<TrafficPaint>().Look = look.Name;
        go.Transform.SetParent(null, false);
        return go;
    }

    /// <summary>Body mesh, paint and solid boxes of a look on a car made by the player-car builder.</summary>
    static void Dress(GameObject go, TrafficLook look)
    {
        var body = go.Transform.Find("Body")!.GameObject;
        body.GetComponent<MeshFilter>()!.SharedMesh = look.Body();
        body.GetComponent<MeshRenderer>()!.SharedMaterials = TrafficPaint.Materials(look, 0);
        var boxes = go.GetComponents<BoxCollider>();
        boxes[0].Center = look.LowerCenter;
        boxes[0].Size = look.LowerSize;
        boxes[1].Center = look.CabinCenter;
        boxes[1].Size = look.CabinSize;
    }

    /// <summary>A car's health with the hit effect and the damage receiver that routes hits to it.</summary>
    public static VehecleDamage AddHealth(GameObject car, VehecleDamage.Car kind, GameObject? wreck)
    {
        var health = car.AddComponent<VehecleDamage>();
        health.CarState = kind;
        health.vehicleToInstantiate = wreck;
        health.insPos = car.Transform;
        var sparks = car.AddComponent<HitDamageParticle>();
        sparks.SparkColor = new Color(1f, 0.75f, 0.3f);
        health.hitDamageParticle = sparks;
        car.AddComponent<GameDamageReceiver>().vehecleDamage = health;
        return health;
    }

    /// <summary>A trigger box on the ignore-raycast layer under a car.</summary>
    internal static GameObject Trigger(GameObject parent, string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, parent.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = center;
        box.Size = size;
        return go;
    }

    // ---------------------------------------------------------------- wrecks

    static GameObject BuildWreck(TrafficLook look)
        => BuildWreck("Wreck " + look.Name, look.Burnt(), look.LowerCenter, look.LowerSize, look.CabinCenter, look.CabinSize, look.Spec.Mass);

    /// <summary>The wreck of one of the player's own cars (the builder's body, charred all over).</summary>
    public static GameObject PlayerWreck => Get("wreck player", () => BuildWreck("Wreck Player Car", PlayerCarBuilder.BodyMesh,
        new Vector3(0f, 0.68f, 0f), new Vector3(1.8f, 0.56f, 4.3f), new Vector3(0f, 1.19f, -0.4f), new Vector3(1.6f, 0.46f, 2.2f), CarSpec.Coupe.Mass));

    /// <summary>
    /// Gives one of the player's cars its health: hits on its body wear it down, at zero the hero is put out and 3 s
    /// later it blows up, leaving a wreck, and is gone.
    /// </summary>
    public static VehecleDamage ArmPlayerCar(GameObject car)
    {
        var health = AddHealth(car, VehecleDamage.Car.MyCar, PlayerWreck);
        health.OnDead.On(health, nameof(VehecleDamage.DestroyObject), car);
        return health;
    }

    static GameObject BuildWreck(string name, Mesh mesh, Vector3 lowerCenter, Vector3 lowerSize, Vector3 cabinCenter, Vector3 cabinSize, float mass)
    {
        var go = new GameObject(name, Holder) { Layer = VehicleLayers.Vehicle };
        var body = new GameObject("Burnt Body", go.Transform) { Layer = VehicleLayers.Vehicle };
        body.AddComponent<MeshFilter>().SharedMesh = mesh;
        var soot = Primitives.MaterialFor(Soot);
        body.AddComponent<MeshRenderer>().SharedMaterials = [Primitives.MaterialFor(Char), soot, soot, soot, soot];
        foreach (var (x, z) in new[] { (-1f, 1f), (1f, 1f), (-1f, -1f), (1f, -1f) })
        {
            var rim = PlayerCarBuilder.Part(PrimitiveType.Cylinder, go.Transform, "Burnt Wheel", Ash,
                new Vector3(x * PlayerCarBuilder.HalfTrack, PlayerCarBuilder.WheelRadius, z * PlayerCarBuilder.HalfWheelBase), new Vector3(0.5f, 0.08f, 0.5f));
            rim.Transform.LocalRotation = Quat.AngleAxis(90f, Vector3.UnitZ);
        }
        var lower = go.AddComponent<BoxCollider>();
        lower.Center = lowerCenter;
        lower.Size = lowerSize;
        var cabin = go.AddComponent<BoxCollider>();
        cabin.Center = cabinCenter;
        cabin.Size = cabinSize;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.5f;
        rb.CenterOfMass = new Vector3(0f, 0.5f, 0f);

        var blast = go.AddComponent<CarExplosion>();
        // A jump of a couple of metres a second, a quarter turn a second about the vertical and a little roll.
        blast.force = new Vector3(15000f, rb.Mass * 120f, 18000f);
        // Flames and smoke rise from the roof, where they show.
        float roof = cabinCenter.Y + cabinSize.Y * 0.5f;
        WreckEffects.Smoke(go.Transform, new Vector3(0f, roof + 0.3f, cabinCenter.Z));
        WreckEffects.Burst(go.Transform, new Vector3(0f, 1f, 0f));
        var fire = WreckEffects.Fire(go.Transform, new Vector3(0f, roof - 0.1f, cabinCenter.Z + 0.3f));
        fire.SetActive(false);
        blast.fireParticle = fire;
        var boom = go.AddComponent<AudioSource>();
        boom.Clip = WreckEffects.Boom;
        boom.PlayOnAwake = true;
        boom.SpatialBlend = 1f;
        boom.MinDistance = 8f;
        boom.MaxDistance = 250f;
        go.Transform.SetParent(null, false);
        return go;
    }

    // ---------------------------------------------------------------- bikes

    static GameObject BuildBike()
    {
        var go = new GameObject("Traffic Bike", Holder) { Layer = VehicleLayers.Vehicle };
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.9f, 0f);
        box.Size = new Vector3(0.6f, 1.8f, 1.8f);
        var (front, back, pedals) = BikeParts(go.Transform);

        var riders = new GameObject[Riders.Length];
        var falls = new GameObject[Riders.Length];
        for (int i = 0; i < Riders.Length; i++)
        {
            riders[i] = Rider(go.Transform, i);
            falls[i] = RiderFall(i);
        }

        var traffic = go.AddComponent<TrafficCar>();
        traffic.AlwaysKinematic = true;
        traffic.CruiseSpeed = BikeCruise;
        traffic.Length = 1.9f;
        traffic.Width = 0.7f;
        traffic.WheelBase = 1.1f;
        traffic.WheelRadius = 0.34f;
        traffic.Acceleration = 1.2f;
        traffic.WheelModels = [front, back];

        var health = go.AddComponent<VehiclePedDamage>();
        health.vehicleToInstantiate = CrashedBike;
        health.insPos = go.Transform;
        var sparks = go.AddComponent<HitDamageParticle>();
        health.hitDamageParticle = sparks;
        health.OnDead.On(traffic, nameof(TrafficCar.Recycle));
        go.AddComponent<GameDamageReceiver>().pedDamage = health;

        var list = go.AddComponent<PassengerList>();
        list.Passengers = riders;
        list.Passengers2 = falls;
        list.pedDamage = health;
        var pedal = go.AddComponent<CycleAiPedal>();
        pedal.Pedals = pedals;

        // The bike offers itself to be taken once a rideable bike exists to make of it; until then it offers nothing.
        var take = Trigger(go, "Take Trigger", new Vector3(-0.6f, 1f, 0f), new Vector3(2.4f, 2f, 2.6f));
        var offer = take.AddComponent<InstantiateVehicle>();
        offer.bike = true;
        offer.TrafficVehicle = go.Transform;
        offer.instantiateVehicleTransform = go.Transform;
        offer.Passenger = list;
        go.Transform.SetParent(null, false);
        return go;
    }

    /// <summary>Frame, saddle and bars as one mesh; the two wheels and the crank as objects of their own, so they turn.</summary>
    static (Transform front, Transform back, Transform pedals) BikeParts(Transform bike)
    {
        var frame = new GameObject("Bike Frame", bike) { Layer = VehicleLayers.Vehicle };
        frame.AddComponent<MeshFilter>().SharedMesh = FrameMesh;
        frame.AddComponent<MeshRenderer>().SharedMaterials = [Primitives.MaterialFor(Frame), Primitives.MaterialFor(Trim)];
        var front = Wheel(bike, "Front Wheel", 0.55f);
        var back = Wheel(bike, "Back Wheel", -0.55f);
        var pedals = new GameObject("Pedals", bike) { Layer = VehicleLayers.Vehicle };
        pedals.Transform.LocalPosition = new Vector3(0f, 0.34f, 0f);
        pedals.AddComponent<MeshFilter>().SharedMesh = CrankMesh;
        pedals.AddComponent<MeshRenderer>().SharedMaterial = Primitives.MaterialFor(Trim);
        return (front, back, pedals.Transform);
    }

    static Transform Wheel(Transform bike, string name, float z)
    {
        var w = new GameObject(name, bike) { Layer = VehicleLayers.Vehicle };
        w.Transform.LocalPosition = new Vector3(0f, 0.34f, z);
        w.AddComponent<MeshFilter>().SharedMesh = BikeWheelMesh;
        w.AddComponent<MeshRenderer>().SharedMaterials = [Primitives.MaterialFor(Tyre), Primitives.MaterialFor(Ash)];
        return w.Transform;
    }

    static Mesh? frameMesh, crankMesh, bikeWheel;

    static Mesh FrameMesh => frameMesh ??= BuildFrame();
    static Mesh CrankMesh => crankMesh ??= BuildCrank();
    static Mesh BikeWheelMesh => bikeWheel ??= BuildBikeWheel();

    static Mesh BuildFrame()
    {
        var b = new PartsMesh(2);
        var cube = Primitives.UnitMesh(PrimitiveType.Cube);
        void Tube(Vector3 a, Vector3 c, float t = 0.05f)
        {
            var d = c - a;
            b.Add(0, cube, (a + c) * 0.5f, Quat.FromToRotation(Vector3.UnitZ, Vector3.Normalize(d)), new Vector3(t, t, d.Length()));
        }
        Vector3 crank = new(0f, 0.34f, 0f), seat = new(0f, 0.9f, -0.18f), head = new(0f, 0.92f, 0.45f), fork = new(0f, 0.34f, 0.55f), rear = new(0f, 0.34f, -0.55f);
        Tube(crank, seat);
        Tube(seat, head);
        Tube(crank, head);
        Tube(head, fork);
        Tube(crank, rear);
        Tube(seat, rear);
        b.Box(1, seat + new Vector3(0f, 0.04f, -0.02f), new Vector3(0.14f, 0.05f, 0.26f));
        b.Box(1, head + new Vector3(0f, 0.1f, -0.02f), new Vector3(0.56f, 0.04f, 0.04f));
        return b.Build("Bike Frame");
    }

    static Mesh BuildCrank()
    {
        var b = new PartsMesh(1);
        b.Box(0, Vector3.Zero, new Vector3(0.12f, 0.08f, 0.08f));
        b.Box(0, new Vector3(0.08f, 0.08f, 0f), new Vector3(0.03f, 0.17f, 0.03f));
        b.Box(0, new Vector3(-0.08f, -0.08f, 0f), new Vector3(0.03f, 0.17f, 0.03f));
        b.Box(0, new Vector3(0.13f, 0.16f, 0f), new Vector3(0.08f, 0.02f, 0.08f));
        b.Box(0, new Vector3(-0.13f, -0.16f, 0f), new Vector3(0.08f, 0.02f, 0.08f));
        return b.Build("Bike Crank");
    }

    static Mesh BuildBikeWheel()
    {
        var b = new PartsMesh(2);
        var onAxle = Quat.AngleAxis(90f, Vector3.UnitZ);
        b.Add(0, Primitives.UnitMesh(PrimitiveType.Cylinder), Vector3.Zero, onAxle, new Vector3(0.68f, 0.04f, 0.68f));
        b.Box(1, new Vector3(0.025f, 0f, 0f), new Vector3(0.01f, 0.6f, 0.03f));
        b.Box(1, new Vector3(0.025f, 0f, 0f), new Vector3(0.01f, 0.03f, 0.6f));
        return b.Build("Bike Wheel");
    }

    static AnimatorController? riderController;

    /// <summary>Pedalling; "Death" sends the rider limp (when the hero pulls him off).</summary>
    static AnimatorController RiderController
    {
        get
        {
            if (riderController != null) return riderController;
            var c = new AnimatorController("Bike Rider").AddTrigger("Death");
            var layer = c.AddLayer("Base");
            var ride = FigureClips.Find("RideBike");
            var death = FigureClips.Find("Death");
            layer.AddState("RideBike", ride.Length, loop: true).Motion = ride.Clip;
            layer.AddState("Death", death.Length, loop: false).Motion = death.Clip;
            layer.AddAnyStateTransition("Death", 0.15f).When("Death");
            layer.DefaultState = "RideBike";
            return riderController = c;
        }
    }

    static GameObject Rider(Transform bike, int look)
    {
        var rider = Figure.Create("Rider " + (look + 1).ToString(CultureInfo.InvariantCulture), Riders[look], RiderController, bike, FigureBody.None);
        rider.Layer = VehicleLayers.Vehicle;
        // Sitting on the saddle, hands on the bars.
        rider.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.12f);
        rider.SetActive(false);
        return rider;
    }

    static GameObject BuildCrashedBike()
    {
        var go = new GameObject("Crashed Bike", Holder) { Layer = VehicleLayers.Vehicle };
        BikeParts(go.Transform);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.Size = new Vector3(0.25f, 0.95f, 1.75f);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 18f;
        rb.AngularDrag = 0.8f;
        go.AddComponent<Vekta.BikeController>();
        go.AddComponent<Expire>().Seconds = 10f;
        go.Transform.SetParent(null, false);
        return go;
    }

    static GameObject BuildRiderFall(int look)
    {
        var go = Figure.Create("Fallen Rider " + (look + 1).ToString(CultureInfo.InvariantCulture), Riders[look], null, Holder, FigureBody.None);
        go.AddComponent<RiderFall>();
        go.Transform.SetParent(null, false);
        return go;
    }
}

/// <summary>The paint a traffic car comes in, picked each time it joins the traffic; a taken car's copy keeps it.</summary>
public sealed class TrafficPaint : Script
{
    public string Look = "";
    public int Index;

    static readonly Dictionary<(string, int), Material[]> sets = new();

    /// <summary>The body's materials for a look in one of its paints (made once, shared).</summary>
    public static Material[] Materials(TrafficLook look, int paint)
    {
        paint = Math.Clamp(paint, 0, look.Paints.Length - 1);
        if (sets.TryGetValue((look.Name, paint), out var m)) return m;
        return sets[(look.Name, paint)] =
        [
            Primitives.MaterialFor(look.Paints[paint]), Primitives.MaterialFor(new Color(0.08f, 0.12f, 0.16f)), Primitives.MaterialFor(new Color(0.1f, 0.1f, 0.11f)),
            PlayerCarBuilder.HeadLampMaterial, PlayerCarBuilder.TailLampMaterial,
        ];
    }

    static TrafficLook? Find(string name)
    {
        foreach (var l in TrafficLook.All)
            if (l.Name == name) return l;
        return null;
    }

    public override void Awake()
    {
        // A copy made to replace a traffic car wears that car's paint.
        var hub = GameController.instance;
        var replaced = hub != null && hub.TrafficVehicleToHide != null ? hub.TrafficVehicleToHide.GetComponent<TrafficPaint>() : null;
        if (GetComponent<TrafficCar>() == null && replaced != null && replaced.Look == Look) Apply(replaced.Index);
    }

    public override void OnEnable()
    {
        if (GetComponent<TrafficCar>() == null) return;
        var look = Find(Look);
        if (look != null) Apply(Engine.Random.Range(0, look.Paints.Length));
    }

    void Apply(int index)
    {
        var look = Find(Look);
        var body = Transform.Find("Body");
        if (look == null || body == null) return;
        Index = index;
        var r = body.GetComponent<MeshRenderer>();
        if (r != null) r.SharedMaterials = Materials(look, index);
    }
}

/// <summary>Goes back to its pool (or away) a while after it appears.</summary>
public sealed class Expire : Script
{
    public float Seconds = 10f;

    public override void OnEnable() => Pool.Release(GameObject, Seconds);
}

/// <summary>A rider thrown off his bike: limp as he appears, gone 10 s later, standing again if used once more.</summary>
public sealed class RiderFall : Script
{
    public override void OnEnable()
    {
        var figure = GetComponent<HumanoidFigure>();
        if (figure != null) figure.SetRagdoll(true);
        Pool.Release(GameObject, 10f);
    }

    public override void OnDisable()
    {
        var figure = GetComponent<HumanoidFigure>();
        if (figure != null) figure.SetRagdoll(false);
    }
}
