using Tarvo;

/// <summary>
/// The enter trigger of a drivable car. While the hero stands in it on foot, it shows the get-in button and
/// offers its car to the hub. The offer follows what is really inside: it stands only while a hero is in the
/// trigger (a body switched off in the car, or put down elsewhere, leaves without an exit and no longer holds it),
/// leaving takes back only this car's offer, and a hero standing inside with nothing offered gets it again.
/// </summary>
public class CarInfo : Script
{
    public GameController? gameController;
    public Ketra_EnterExitVehicle? vehicle;

    [NonSerialized] Collider? inside;
    [NonSerialized] bool seen;

    public override void Awake()
    {
        gameController = GameController.instance;
        if (vehicle == null) vehicle = GetComponentInParent<Ketra_EnterExitVehicle>(true);
    }

    /// <summary>Takes the car's enter/exit component from the root object again.</summary>
    public void FindKetraAgain() => vehicle = GetComponentInParent<Ketra_EnterExitVehicle>(true);

    GameController? Hub => gameController != null ? gameController : gameController = GameController.instance;

    /// <summary>The hero's body: tagged "Player" and marked as the playable hero.</summary>
    public static bool IsHero(Collider other) => other.CompareTag("Player") && other.GetComponent<RealPlayer>() != null;

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsHero(other)) return;
        inside = other;
        seen = true;
        Offer(other);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!ReferenceEquals(other, inside) && !IsHero(other)) return;
        inside = other;
        seen = true;
        var hub = Hub;
        if (hub != null && !hub.invehcle && hub.vehicle == null) Offer(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!ReferenceEquals(other, inside)) return;
        inside = null;
        Withdraw();
    }

    /// <summary>Each step before the physics: a hero not reported inside during the last one has gone.</summary>
    public override void FixedUpdate()
    {
        if (!seen) inside = null;
        seen = false;
        var hub = Hub;
        if (inside == null && hub != null && !hub.invehcle && vehicle != null && ReferenceEquals(hub.vehicle, vehicle)) Withdraw();
    }

    void Offer(Collider other)
    {
        var hub = Hub;
        if (hub == null || hub.invehcle) return;
        if (hub.CarEnterButton != null) hub.CarEnterButton.SetActive(true);
        hub.player = other.GetComponent<Ketra_EnterExitPlayer>();
        hub.vehicle = vehicle;
    }

    /// <summary>Takes back this car's offer; another car's stands.</summary>
    void Withdraw()
    {
        var hub = Hub;
        if (hub == null || hub.invehcle || !ReferenceEquals(hub.vehicle, vehicle)) return;
        if (hub.CarEnterButton != null) hub.CarEnterButton.SetActive(false);
        hub.player = null;
        hub.vehicle = null;
    }

    /// <summary>The car is removed or switched off: its button goes, and so does the hub's offer of it.</summary>
    public override void OnDisable()
    {
        inside = null;
        Withdraw();
    }
}

/// <summary>What the bike and helicopter triggers share: the hero comes or goes while the hub is on foot.</summary>
static class EnterTrigger
{
    /// <summary>Shows or hides the enter button and hands the hub the hero or takes him back; false for anything else, or while in a vehicle.</summary>
    public static bool Toggle(GameController? hub, Collider other, GameObject? button, bool entering)
    {
        if (hub == null || hub.invehcle || !CarInfo.IsHero(other)) return false;
        if (button != null) button.SetActive(entering);
        hub.player = entering ? other.GetComponent<Ketra_EnterExitPlayer>() : null;
        return true;
    }
}

/// <summary>The enter trigger of a rideable bike: shows the get-on button and offers the bike to the hub.</summary>
public class BikeInfo : Script
{
    public GameController? gameController;
    public Vekta.VehicleController? BikeVehicle;

    public override void Awake() => gameController = GameController.instance;

    public override void Start() => BikeVehicle = GetComponentInParent<Vekta.VehicleController>(true);

    public override void OnTriggerEnter(Collider other)
    {
        if (EnterTrigger.Toggle(gameController, other, gameController?.BikeEnterButton, true)) gameController!.BikeVehicle = BikeVehicle;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (EnterTrigger.Toggle(gameController, other, gameController?.BikeEnterButton, false)) gameController!.BikeVehicle = null;
    }
}

/// <summary>The enter trigger of the player's helicopter: shows its button and offers it to the hub.</summary>
public class HeliInfo : Script
{
    public GameController? gameController;
    public HelicopterController? HeliVehicle;

    public override void Awake() => gameController = GameController.instance;

    public override void Start() => HeliVehicle = GetComponentInParent<HelicopterController>(true);

    public override void OnTriggerEnter(Collider other)
    {
        if (EnterTrigger.Toggle(gameController, other, gameController?.HeliEnterButton, true)) gameController!.HeliVehicle = HeliVehicle;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (EnterTrigger.Toggle(gameController, other, gameController?.HeliEnterButton, false)) gameController!.HeliVehicle = null;
    }
}
