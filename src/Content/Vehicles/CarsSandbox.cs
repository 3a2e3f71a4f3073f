using System.Globalization;
using CarPhysics;
using Content.City;
using Content.Screens;

namespace Content.Vehicles;

/// <summary>
/// A test track for the cars: a long straight for top speed, a loop of corners marked by cones, a ramp and a
/// slope to park on, with the hero's car ready to drive (W/S gas and brake, A/D steer, Space handbrake) and the
/// chase camera behind it. A readout shows speed, gear and revs.
/// </summary>
public static class CarsSandbox
{
    public const string Name = "Sandbox.Cars";

    /// <summary>Where the car starts: the south end of the straight, facing north.</summary>
    public static readonly Vector3 Start = new(0f, 0f, -600f);
    /// <summary>The straight runs along x = 0 from z = -620 to 620.</summary>
    public const float StraightEnd = 620f;
    /// <summary>The slope: 16 degrees up towards +z, its foot at this point.</summary>
    public static readonly Vector3 SlopeFoot = new(-60f, 0f, -40f);
    public const float SlopeAngle = 16f;
    public const float SlopeLength = 40f;
    public static readonly Vector3 RampFoot = new(30f, 0f, -200f);
    /// <summary>The corners of the loop east of the straight, driven in order from the start.</summary>
    public static readonly Vector3[] Loop = [new(0f, 0f, -560f), new(0f, 0f, -400f), new(50f, 0f, -360f), new(90f, 0f, -400f), new(90f, 0f, -560f), new(50f, 0f, -600f)];

    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    static void Build(Scene scene)
    {
        var world = new GameObject("Track").Transform;
        var ground = Primitives.Place(PrimitiveType.Cube, world, "Ground", new Color(0.34f, 0.42f, 0.3f), new(0f, -0.5f, 0f), new(400f, 1f, 1400f), CityLayers.Ground);
        Solid(ground);
        // The painted track: looks only, the ground under it is what the wheels meet.
        Paint(world, "Straight", new(0f, 0.01f, 0f), new(12f, 0.02f, 1240f));
        Paint(world, "Loop East", new(90f, 0.01f, -480f), new(10f, 0.02f, 170f));
        Paint(world, "Loop North", new(45f, 0.01f, -380f), new(100f, 0.02f, 10f));
        Paint(world, "Loop South", new(45f, 0.01f, -580f), new(100f, 0.02f, 10f));
        for (int i = 0; i < Loop.Length; i++)
            PlayerCarBuilder.Part(PrimitiveType.Cylinder, world, "Cone " + (i + 1).ToString(CultureInfo.InvariantCulture), new Color(1f, 0.45f, 0.05f),
                Loop[i] + new Vector3(6.5f, 0.4f, 0f), new(0.4f, 0.4f, 0.4f));

        var ramp = Primitives.Place(PrimitiveType.Cube, world, "Ramp", new Color(0.55f, 0.55f, 0.58f), Vector3.Zero, new(6f, 1f, 24f), CityLayers.Ground);
        ramp.Transform.Rotation = Quat.Euler(-11f, 0f, 0f);
        // Laid so that its top face meets the ground at its low end.
        ramp.Transform.Position = RampFoot + ramp.Transform.Forward * 12f - ramp.Transform.Up * 0.5f;
        Solid(ramp);

        var slope = Primitives.Place(PrimitiveType.Cube, world, "Slope", new Color(0.6f, 0.52f, 0.42f), Vector3.Zero, new(14f, 1f, SlopeLength), CityLayers.Ground);
        slope.Transform.Rotation = Quat.Euler(-SlopeAngle, 0f, 0f);
        slope.Transform.Position = SlopeFoot + slope.Transform.Forward * (SlopeLength * 0.5f) - slope.Transform.Up * 0.5f;
        Solid(slope);

        Scenes.SandboxSun.Add();

        var car = PlayerCarBuilder.Build("Sandbox Car", CarSpec.Coupe, Start, 0f);
        car.CanControl = true;
        car.SetEngine(true);
        var manager = new GameObject("Car Scene Manager").AddComponent<CarSceneManager>();
        manager.activePlayerVehicle = car;

        var camGo = new GameObject("Car Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 900f;
        camGo.AddComponent<AudioListener>();
        var chase = camGo.AddComponent<CarCamera>();
        chase.CollisionMask = VehicleLayers.CameraBlockers;
        chase.PlayerCar = car.Transform;

        var canvas = Ui.Canvas("Sandbox Canvas", 0).Transform;
        var label = Ui.Label(canvas, "Speed Readout", "", Ui.BottomLeft, new Vector2(24, 24), new Vector2(520, 40), 26, TextAnchor.MiddleLeft, bold: true);
        label.GameObject.AddComponent<CarReadout>().Car = car;
    }

    static void Solid(GameObject go)
    {
        if (go.GetComponent<Collider>() == null) go.AddComponent<BoxCollider>();
    }

    static void Paint(Transform parent, string name, Vector3 at, Vector3 scale)
        => PlayerCarBuilder.Part(PrimitiveType.Cube, parent, name, new Color(0.2f, 0.2f, 0.22f), at, scale);
}

/// <summary>Writes a car's speed, gear and revs into its text field each frame.</summary>
public sealed class CarReadout : Script
{
    public CarController? Car;
    [NonSerialized] Text? text;
    [NonSerialized] int shownSpeed = -1, shownGear = int.MinValue, shownRpm = -1;
    [NonSerialized] float nextShow;

    public override void Start() => text = GetComponent<Text>();

    public override void Update()
    {
        // Ten times a second is plenty to read, and a new text each frame would be garbage each frame.
        if (Car == null || text == null || Time.TimeSinceStart < nextShow) return;
        nextShow = Time.TimeSinceStart + 0.1f;
        int speed = (int)MathF.Round(Car.SpeedKmh);
        int rpm = (int)(MathF.Round(Car.EngineRpm / 100f) * 100f);
        if (speed == shownSpeed && Car.CurrentGear == shownGear && rpm == shownRpm) return;
        shownSpeed = speed;
        shownGear = Car.CurrentGear;
        shownRpm = rpm;
        string gear = Car.CurrentGear < 0 ? "R" : Car.CurrentGear.ToString(CultureInfo.InvariantCulture);
        text.Value = string.Format(CultureInfo.InvariantCulture, "{0} km/h   gear {1}   {2} rpm", speed, gear, rpm);
    }
}
