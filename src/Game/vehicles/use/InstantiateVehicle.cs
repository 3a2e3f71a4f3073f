using Tarvo;
using Traffic;

/// <summary>
/// The take-vehicle trigger beside a traffic car or bike: while the hero stands in it on foot it shows the TAKE
/// button and hands the hub the drivable copy to make, where, and the traffic vehicle it replaces (and a bike's
/// rider to knock off). The traffic vehicle waits while it is offered. Leaving takes back only this vehicle's
/// offer; a vehicle with no drivable copy offers nothing.
/// </summary>
public class InstantiateVehicle : Script
{
    public bool bike;
    public bool car;
    /// <summary>The drivable template the copy is made from.</summary>
    public GameObject? VechileToInstantiate;
    public GameController? gameController;
    /// <summary>The traffic vehicle the copy replaces.</summary>
    public Transform? TrafficVehicle;
    /// <summary>Where the copy is made.</summary>
    public Transform? instantiateVehicleTransform;
    /// <summary>The riders of a traffic bike.</summary>
    public PassengerList? Passenger;

    [NonSerialized] bool offering;

    public override void Awake() => gameController = GameController.instance;

    GameController? Hub => gameController != null ? gameController : gameController = GameController.instance;

    public override void OnTriggerEnter(Collider other)
    {
        if (!CarInfo.IsHero(other)) return;
        var hub = Hub;
        if (hub == null || hub.invehcle || VechileToInstantiate == null || (!bike && !car)) return;
        if (bike)
        {
            hub.bike = true;
            hub.car = false;
            // A bike may come without a rider: there is then nobody to knock off.
            hub.pesenger = Passenger != null ? Passenger.FinalPassenger : null;
        }
        else
        {
            hub.car = true;
            hub.bike = false;
        }
        if (hub.VehcileInstantiateButton != null) hub.VehcileInstantiateButton.SetActive(true);
        hub.VechileToInstantiate = VechileToInstantiate;
        hub.TrafficVehicleTransform = instantiateVehicleTransform != null ? instantiateVehicleTransform : TrafficVehicle;
        hub.TrafficVehicleToHide = TrafficVehicle;
        // A police car offered is marked at once: the police may bring it back once the hero has left it behind.
        if (TrafficVehicle != null && TrafficVehicle.GetComponent<PoliceCar>() is { } police) police.destroyedOnce = true;
        hub.player = other.GetComponent<Ketra_EnterExitPlayer>();
        if (!offering)
        {
            offering = true;
            Traffic()?.Hold(true);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (CarInfo.IsHero(other)) Withdraw();
    }

    /// <summary>The vehicle is taken away or switched off: its offer goes with it.</summary>
    public override void OnDisable() => Withdraw();

    TrafficCar? Traffic() => TrafficVehicle != null ? TrafficVehicle.GetComponent<TrafficCar>() : null;

    void Withdraw()
    {
        if (!offering) return;
        offering = false;
        Traffic()?.Hold(false);
        var hub = Hub;
        if (hub == null || hub.invehcle || !ReferenceEquals(hub.TrafficVehicleToHide, TrafficVehicle)) return;
        if (hub.VehcileInstantiateButton != null) hub.VehcileInstantiateButton.SetActive(false);
        hub.VechileToInstantiate = null;
        hub.TrafficVehicleTransform = null;
        hub.TrafficVehicleToHide = null;
        hub.player = null;
        hub.pesenger = null;
        hub.bike = false;
        hub.car = false;
    }
}

/// <summary>Turns a traffic bicycle's pedals with its speed: 36 degrees a second per km/h.</summary>
public class CycleAiPedal : Script
{
    public TrafficCar? simpleCar;
    public Transform? Pedals;

    public override void Start() => simpleCar = GetComponent<TrafficCar>();

    public override void Update()
    {
        if (simpleCar == null || Pedals == null) return;
        float degrees = Time.DeltaTime * (simpleCar.speed / 10f * 360f);
        Pedals.LocalRotation = Pedals.LocalRotation * Quat.AngleAxis(degrees, Vector3.UnitX);
    }
}
