using CarPhysics;
using Content.City;

namespace Content.Vehicles;

/// <summary>The layer cars are on: the orbit and chase cameras look past them, heroes stand beside them.</summary>
public static class VehicleLayers
{
    public const int Vehicle = 16;

    /// <summary>What a chase camera keeps out of: the city's solid parts, never a car.</summary>
    public const int CameraBlockers = (1 << CityLayers.Default) | (1 << CityLayers.Ground) | (1 << CityLayers.Building) | (1 << CityLayers.Props);

    [ContentRegistration]
    static void Register() => Layers.SetName(Vehicle, "Vehicle");
}

/// <summary>How one kind of player car drives and looks.</summary>
public sealed record CarSpec(string Model, Color Paint, float Mass = 1300f, float EngineTorque = 330f, float TopSpeed = 190f)
{
    /// <summary>The hero's car: quick off the line, 190 km/h flat out.</summary>
    public static readonly CarSpec Coupe = new("Coupe", new Color(0.78f, 0.1f, 0.08f));
    public static readonly CarSpec Saloon = new("Saloon", new Color(0.12f, 0.3f, 0.7f), Mass: 1450f, EngineTorque: 340f, TopSpeed: 175f);
    public static readonly CarSpec Cab = new("Cab", new Color(0.95f, 0.72f, 0.1f), Mass: 1400f, EngineTorque: 310f, TopSpeed: 165f);
}

/// <summary>
/// Builds a drivable car: a body of primitives with a cabin and windows, lamps and bumpers, four wheels that
/// steer and spin, four wheel colliders under one rigid body, the car controller and its engine sound. Its
/// origin sits on the ground between the wheels; it faces +z. The world adds what getting in needs.
/// </summary>
public static class PlayerCarBuilder
{
    public const float WheelRadius = 0.34f;
    public const float Suspension = 0.2f;
    public const float HalfTrack = 0.8f;
    public const float HalfWheelBase = 1.35f;

    static readonly Color Glass = new(0.08f, 0.12f, 0.16f);
    static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    static readonly Color Tyre = new(0.06f, 0.06f, 0.06f);
    static readonly Color Rim = new(0.7f, 0.72f, 0.75f);
    static readonly Color HeadLamp = new(1f, 0.97f, 0.85f);
    static readonly Color TailLamp = new(0.85f, 0.05f, 0.05f);

    public static CarController Build(string name, CarSpec spec, Vector3 position, float yaw, Transform? parent = null)
    {
        var root = new GameObject(name, parent) { Tag = "Car", Layer = VehicleLayers.Vehicle };
        root.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        var t = root.Transform;

        // The solid parts: the lower body and the cabin.
        Solid(PrimitiveType.Cube, t, "Body", spec.Paint, new(0f, 0.68f, 0f), new(1.8f, 0.56f, 4.3f));
        Solid(PrimitiveType.Cube, t, "Cabin", spec.Paint, new(0f, 1.18f, -0.35f), new(1.62f, 0.46f, 2.1f));
        // Looks only.
        Part(PrimitiveType.Cube, t, "Windshield", Glass, new(0f, 1.19f, 0.71f), new(1.5f, 0.38f, 0.04f));
        Part(PrimitiveType.Cube, t, "Rear Window", Glass, new(0f, 1.19f, -1.41f), new(1.5f, 0.36f, 0.04f));
        Part(PrimitiveType.Cube, t, "Left Windows", Glass, new(-0.815f, 1.2f, -0.35f), new(0.04f, 0.34f, 1.85f));
        Part(PrimitiveType.Cube, t, "Right Windows", Glass, new(0.815f, 1.2f, -0.35f), new(0.04f, 0.34f, 1.85f));
        Part(PrimitiveType.Cube, t, "Front Bumper", Trim, new(0f, 0.5f, 2.17f), new(1.84f, 0.2f, 0.1f));
        Part(PrimitiveType.Cube, t, "Rear Bumper", Trim, new(0f, 0.5f, -2.17f), new(1.84f, 0.2f, 0.1f));
        Part(PrimitiveType.Cube, t, "Head Lamp L", HeadLamp, new(-0.62f, 0.76f, 2.16f), new(0.36f, 0.12f, 0.04f));
        Part(PrimitiveType.Cube, t, "Head Lamp R", HeadLamp, new(0.62f, 0.76f, 2.16f), new(0.36f, 0.12f, 0.04f));
        Part(PrimitiveType.Cube, t, "Tail Lamp L", TailLamp, new(-0.64f, 0.78f, -2.16f), new(0.32f, 0.12f, 0.04f));
        Part(PrimitiveType.Cube, t, "Tail Lamp R", TailLamp, new(0.64f, 0.78f, -2.16f), new(0.32f, 0.12f, 0.04f));

        var body = root.AddComponent<Rigidbody>();
        body.Mass = spec.Mass;
        body.AngularDrag = 0.1f;

        var car = root.AddComponent<CarController>();
        car.MaxEngineTorque = spec.EngineTorque;
        car.TopSpeed = spec.TopSpeed;
        var wheels = new CarWheel[4];
        int i = 0;
        foreach (var (x, z, label) in new[] { (-HalfTrack, HalfWheelBase, "FL"), (HalfTrack, HalfWheelBase, "FR"), (-HalfTrack, -HalfWheelBase, "RL"), (HalfTrack, -HalfWheelBase, "RR") })
        {
            bool front = z > 0f;
            var wgo = new GameObject("Wheel Collider " + label, t) { Layer = VehicleLayers.Vehicle };
            wgo.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wc = wgo.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.SuspensionDistance = Suspension;
            // The spring rests halfway: the hub sits a radius and half the travel above the origin.
            wc.Center = new Vector3(0f, WheelRadius + Suspension * 0.5f, 0f);
            wc.Mass = 20f;
            wc.SuspensionSpring = new JointSpring { Spring = 38000f, Damper = 4200f, TargetPosition = 0.5f };
            wc.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.35f, ExtremumValue = 1.05f, AsymptoteSlip = 0.8f, AsymptoteValue = 0.75f, Stiffness = 1f };
            wc.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.22f, ExtremumValue = 1.05f, AsymptoteSlip = 0.55f, AsymptoteValue = 0.8f, Stiffness = 1f };
            wheels[i++] = new CarWheel
            {
                Collider = wc,
                Visual = WheelModel(t, "Wheel " + label, x < 0f),
                Axle = front ? WheelAxle.Front : WheelAxle.Rear,
                Steer = front,
                Drive = !front,
                HandBrake = !front,
                BrakeShare = front ? 1f : 0.7f,
            };
        }
        car.Wheels = wheels;
        wheels[0].Collider!.ConfigureVehicleSubsteps(5f, 12, 8);

        var audio = root.AddComponent<CarAudio>();
        audio.Car = car;
        return car;
    }

    /// <summary>A tyre with a rim and a spoke, so its turn shows.</summary>
    static Transform WheelModel(Transform car, string name, bool left)
    {
        var w = new GameObject(name, car) { Layer = VehicleLayers.Vehicle }.Transform;
        // The cylinder stands on its y axis; a wheel turns about x.
        var spin = Quat.AngleAxis(90f, Vector3.UnitZ);
        var tyre = Part(PrimitiveType.Cylinder, w, "Tyre", Tyre, Vector3.Zero, new(WheelRadius * 2f, 0.12f, WheelRadius * 2f));
        tyre.Transform.LocalRotation = spin;
        float side = left ? -1f : 1f;
        var rim = Part(PrimitiveType.Cylinder, w, "Rim", Rim, new(side * 0.125f, 0f, 0f), new(WheelRadius * 1.25f, 0.01f, WheelRadius * 1.25f));
        rim.Transform.LocalRotation = spin;
        Part(PrimitiveType.Cube, w, "Spoke", Trim, new(side * 0.135f, 0f, 0f), new(0.02f, WheelRadius * 1.2f, 0.07f));
        return w;
    }

    public static GameObject Part(PrimitiveType type, Transform parent, string name, Color color, Vector3 at, Vector3 scale)
    {
        var go = Primitives.Place(type, parent, name, color, at, scale, VehicleLayers.Vehicle);
        foreach (var c in go.GetComponents<Collider>()) Object.DestroyImmediate(c);
        return go;
    }

    static GameObject Solid(PrimitiveType type, Transform parent, string name, Color color, Vector3 at, Vector3 scale)
    {
        var go = Primitives.Place(type, parent, name, color, at, scale, VehicleLayers.Vehicle);
        if (go.GetComponent<Collider>() == null) go.AddComponent<BoxCollider>();
        return go;
    }
}
