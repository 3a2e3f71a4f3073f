using CarPhysics;
using Content.Heroes;
using Content.Scenes;
using Content.Screens;
using Packages.Joystick;
using Tarvo;

namespace Content.Vehicles;

/// <summary>
/// The world's cars: three player cars parked a few steps from the spawn point, ready to get into; the
/// enter/exit manager and the car-physics manager with its info label; the chase camera's settings; and the
/// enter, exit and driving buttons of the hub's canvases wired to the hub's switches and the cars.
/// </summary>
public static class WorldCars
{
    /// <summary>One parked car: its name, kind, where its origin stands (on the road) and its heading.</summary>
    public sealed record Parking(string Name, CarSpec Spec, Vector3 Offset, float Yaw);

    /// <summary>
    /// Beside the spawn corner: the first car along the kerb of the road south of it, nose east with its left
    /// door to the pavement; two more up the road west of it, nose north.
    /// </summary>
    public static readonly Parking[] Parked =
    [
        new("Player Car 1", CarSpec.Coupe, new Vector3(4f, -0.2f, -3.5f), 90f),
        new("Player Car 2", CarSpec.Saloon, new Vector3(-3.5f, -0.2f, 9.5f), 0f),
        new("Player Car 3", CarSpec.Cab, new Vector3(-3.5f, -0.2f, 16f), 0f),
    ];

    /// <summary>The enter trigger: over the whole car and well past its left door.</summary>
    public static readonly Vector3 TriggerCenter = new(-0.35f, 1f, 0f), TriggerSize = new(5.3f, 2f, 5.2f);

    [ContentRegistration]
    static void Register()
    {
        Resources.Register(Ketra_EnterExitSettings.ResourceName, () => new Ketra_EnterExitSettings { Name = Ketra_EnterExitSettings.ResourceName });
        Resources.Register(CarPhysicsSettings.ResourceName, () => new CarPhysicsSettings { Name = CarPhysicsSettings.ResourceName });
    }

    public static void AddTo(GameController hub, Transform spawn)
    {
        new GameObject("_KetraEnterExitManager").AddComponent<Ketra_EnterExitManager>();
        var manager = new GameObject("Car Scene Manager").AddComponent<CarSceneManager>();
        manager.infoLabel = InfoLabel();

        if (hub.CorvanCam != null && hub.CorvanCam.GetComponent<CarCamera>() is { } chase)
            chase.CollisionMask = VehicleLayers.CameraBlockers;
        WireButtons(hub);

        var root = new GameObject("Player Cars").Transform;
        foreach (var p in Parked) Park(root, spawn.Position + p.Offset, p);
    }

    /// <summary>A player car with everything getting in and out needs, held until the city's ground is under it.</summary>
    public static CarController Park(Transform? parent, Vector3 at, Parking p)
    {
        var car = PlayerCarBuilder.Build(p.Name, p.Spec, at, p.Yaw, parent);
        var go = car.GameObject;
        car.SetEngine(false);
        go.AddComponent<Ketra_EnterExitVehicle>();
        go.AddComponent<CorvanCamSettings>();
        go.AddComponent<CarToDestroy>();
        var trigger = new GameObject("Enter Trigger", go.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = TriggerCenter;
        box.Size = TriggerSize;
        trigger.AddComponent<CarInfo>();
        go.AddComponent<HoldForGround>();
        go.AddComponent<StayInWorld>();
        Content.Traffic.TrafficVehicles.ArmPlayerCar(go);
        return car;
    }

    static Text InfoLabel()
    {
        var canvas = Ui.Canvas("Car Info Canvas", 1).Transform;
        var label = Ui.Label(canvas, "Car Info Label", "", Ui.Top, new Vector2(0, -170), new Vector2(700, 50), 28, color: Ui.TextColor, bold: true);
        label.GameObject.SetActive(false);
        return label;
    }

    /// <summary>The enter and exit buttons run the hub's switches; the car canvas's buttons drive.</summary>
    static void WireButtons(GameController hub)
    {
        Click(hub.CarEnterButton, hub, nameof(GameController.getInCar));
        Click(hub.BikeEnterButton, hub, nameof(GameController.GetInBike));
        Click(hub.HeliEnterButton, hub, nameof(GameController.GetinHeli));
        Click(hub.VehcileInstantiateButton, hub, nameof(GameController.TrafficButton));
        Click(Child(hub.CorvanCanvas, "Exit Button"), hub, nameof(GameController.getOutCar));
        Click(Child(hub.BikeCanvas, "Exit Button"), hub, nameof(GameController.GetOutBike));
        Click(Child(hub.HeliCanvas, "Exit Button"), hub, nameof(GameController.GetOutHeli));
        // The turret buttons show only for a car with a turret.
        if (hub.AimButn != null) hub.AimButn.SetActive(false);
        if (hub.CarShootButn != null) hub.CarShootButn.SetActive(false);

        if (hub.corvanButns is { } b && hub.CorvanCanvas != null)
        {
            b.Gas = Held(hub.CorvanCanvas, "Gas Button");
            b.Brake = Held(hub.CorvanCanvas, "Brake Button");
            b.Left = Held(hub.CorvanCanvas, "Left Button");
            b.Right = Held(hub.CorvanCanvas, "Right Button");
            b.HandBrake = Held(hub.CorvanCanvas, "Handbrake Button");
        }
    }

    static void Click(GameObject? button, GameController hub, string method)
    {
        var b = button != null ? button.GetComponent<Button>() : null;
        if (b == null)
        {
            Debug.LogError("The HUD has no button for {0}", method);
            return;
        }
        b.OnClick.AddCall(hub, method);
    }

    static OnScreenButton? Held(GameObject canvas, string name) => Child(canvas, name)?.GetComponent<OnScreenButton>();

    static GameObject? Child(GameObject? parent, string name)
    {
        if (parent == null) return null;
        foreach (var t in parent.GetComponentsInChildren<Transform>(true))
            if (t.GameObject.Name == name) return t.GameObject;
        Debug.LogError("'{0}' has no '{1}'", parent.Name, name);
        return null;
    }
}
