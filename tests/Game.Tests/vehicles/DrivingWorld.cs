using CarPhysics;
using Content.Scenes;
using HudMarkers;
using Minimap;
using Tarvo;


namespace Game.Tests.vehicles;

/// <summary>
/// The world with its parked cars, the hero standing at the spawn point, and stand-ins for what later issues
/// bring (the police, the minimap, the map, the HUD markers, a bike with its camera rig, the helicopter with its
/// camera), so every mode switch can be seen in full.
/// </summary>
public sealed class DrivingWorld : IDisposable
{
    public readonly TestWorld W = FreeRoam();
    public readonly GameController Hub;
    public readonly GameObject Hero;
    public readonly Ketra_EnterExitPlayer Rider;
    public readonly CarController Car;
    public readonly Ketra_EnterExitVehicle Vehicle;
    public readonly PoliceManager Police;
    public readonly MinimapCamera Minimap;
    public readonly MiniMapFunctions Map;
    public readonly HudWaypointManager Hud;
    public readonly Vekta.BikeController Bike;
    public readonly SitPos Seat;
    public readonly HelicopterController Heli;
    public readonly List<string> Log = new();

    /// <param name="traffic">Keep the city's traffic driving; off, the roads are the test's own.</param>
    public DrivingWorld(bool traffic = false)
    {
        Debug.MessageLogged += Record;
        Hub = GameController.instance!;
        Hero = Hub.PlayerObject!.GameObject;
        Rider = Hero.GetComponent<Ketra_EnterExitPlayer>()!;
        Car = W.Find("Player Car 1").GetComponent<CarController>()!;
        Vehicle = Car.GetComponent<Ketra_EnterExitVehicle>()!;
        var hero = Hero.GetComponent<HeroController>()!;
        Assert.True(W.RunUntil(() => hero.IsGrounded && !Car.Body!.IsKinematic, 5f), "the hero and the cars stand on the city");
        W.StepSeconds(0.5f);
        if (!traffic) Hub.TrafficOff();

        Police = PoliceManager.instance!;
        Minimap = new GameObject("Minimap Camera").AddComponent<MinimapCamera>();
        Map = new GameObject("Map").AddComponent<MiniMapFunctions>();
        Hud = new GameObject("Hud Markers").AddComponent<HudWaypointManager>();
        Hub.minimapCameras = [Minimap];
        Hub.mapFunctions = Map;
        Hub.hudManagerScript = Hud;
        // On foot, as the world starts them.
        Minimap.RotationSource = Hub.thirdPersonCam;
        Map.playerPos = Hub.thirdPersonCam!.GameObject;
        Hud.LocalPlayer = Hub.thirdPersonCam;
        Police.Target = Hub.PlayerObject;

        var rig = new GameObject("Bike Cam");
        new GameObject("Bike Cam Target", rig.Transform);
        Hub.BikeCam = rig.AddComponent<Vekta.PlayerController>();
        rig.SetActive(false);
        var bikeGo = new GameObject("Test Bike");
        bikeGo.Transform.Position = Hero.Transform.Position + new Vector3(-6f, 1f, 20f);
        bikeGo.AddComponent<Rigidbody>().IsKinematic = true;
        Bike = bikeGo.AddComponent<Vekta.BikeController>();
        Seat = bikeGo.AddComponent<SitPos>();
        Seat.pos = Point(bikeGo, "Seat", new Vector3(0f, 0.7f, -0.2f));
        Seat.LeftHandObj = Point(bikeGo, "Left Grip", new Vector3(-0.3f, 1f, 0.4f));
        Seat.RightHandObj = Point(bikeGo, "Right Grip", new Vector3(0.3f, 1f, 0.4f));
        Seat.LeftFootObj = Point(bikeGo, "Left Pedal", new Vector3(-0.15f, 0.3f, 0f));
        Seat.RightFootObj = Point(bikeGo, "Right Pedal", new Vector3(0.15f, 0.3f, 0f));

        var heliCam = new GameObject("Heli Cam");
        Hub.HeliCamObject = heliCam.AddComponent<FollowTargetCamera>();
        heliCam.SetActive(false);
        var heliGo = new GameObject("Test Heli");
        heliGo.Transform.Position = Hero.Transform.Position + new Vector3(20f, 0f, 20f);
        heliGo.AddComponent<Rigidbody>().IsKinematic = true;
        Heli = heliGo.AddComponent<HelicopterController>();
        Heli.GetoutPos = Point(heliGo, "Get Out", new Vector3(-3f, 0f, 0f));
        Heli.Enabled = false;
    }

    static Transform Point(GameObject parent, string name, Vector3 at)
    {
        var t = new GameObject(name, parent.Transform).Transform;
        t.LocalPosition = at;
        return t;
    }

    void Record(LogType type, string message) => Log.Add(message);

    public int Logged(string part) => Log.Count(m => m.Contains(part, StringComparison.Ordinal));

    public void OfferCar(Ketra_EnterExitVehicle? v = null)
    {
        Hub.player = Rider;
        Hub.vehicle = v ?? Vehicle;
    }

    public void OfferBike()
    {
        Hub.player = Rider;
        Hub.BikeVehicle = Bike;
    }

    public void OfferHeli()
    {
        Hub.player = Rider;
        Hub.HeliVehicle = Heli;
    }

    /// <summary>The world in free roam: a new game would start the first story level, which takes the HUD for its opening.</summary>
    static TestWorld FreeRoam()
    {
        var w = new TestWorld();
        GameKeys.LevelIndex.Set(6);
        w.Load(GameplayScene.Name);
        return w;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= Record;
        W.Dispose();
    }
}
