using System.Collections;

/// <summary>
/// The hero's side of getting into and out of cars: which car he sits in and his own camera. Announces the hero
/// through static events when he becomes active and when he is destroyed; <see cref="GetIn"/> and
/// <see cref="GetOut"/> ask the enter/exit manager through events too.
/// </summary>
public class Ketra_EnterExitPlayer : Script
{
    /// <summary>A third-person hero: the interaction ray starts at him, and his own camera hides while he drives.</summary>
    public bool isTPSController;
    public float rayHeight = 1f;
    public bool canControl = true;
    public Ketra_EnterExitVehicle? targetVehicle;
    public bool playerStartsAsInVehicle;
    /// <summary>The car the hero sits in, or none.</summary>
    public Ketra_EnterExitVehicle? inVehicle;
    /// <summary>The hero's own camera; the hero spawner hands it the camera under the flight-camera point.</summary>
    public Camera? characterCamera;
    /// <summary>The hero's own size, kept while a seat shrinks him, so he stands up at it again (hero 2 is drawn bigger).</summary>
    [NonSerialized] public Vector3? walkingScale;

    public static event Action<Ketra_EnterExitPlayer>? OnKetraPlayerSpawned;
    public static event Action<Ketra_EnterExitPlayer>? OnKetraPlayerDestroyed;
    public static event Action<Ketra_EnterExitPlayer, Ketra_EnterExitVehicle>? OnKetraPlayerEnteredAVehicle;
    public static event Action<Ketra_EnterExitPlayer, Ketra_EnterExitVehicle>? OnKetraPlayerExitedFromAVehicle;

    public override void Awake()
    {
        if (!playerStartsAsInVehicle) inVehicle = null;
        if (!isTPSController && characterCamera == null) characterCamera = GetComponentInChildren<Camera>(true);
    }

    public override void OnEnable()
    {
        OnKetraPlayerSpawned?.Invoke(this);
        if (playerStartsAsInVehicle && inVehicle != null) StartCoroutine(StartInVehicle());
    }

    IEnumerator StartInVehicle()
    {
        yield return new WaitForFixedUpdate();
        if (inVehicle != null) GetIn(inVehicle);
    }

    public override void OnDestroy() => OnKetraPlayerDestroyed?.Invoke(this);

    /// <summary>Asks to get into <paramref name="vehicle"/>.</summary>
    public void GetIn(Ketra_EnterExitVehicle vehicle) => OnKetraPlayerEnteredAVehicle?.Invoke(this, vehicle);

    /// <summary>Asks to get out of the car he sits in; nothing while it is faster than the settings' speed limit.</summary>
    public void GetOut()
    {
        if (inVehicle == null || inVehicle.speed > Ketra_EnterExitSettings.Instance.enterExitSpeedLimit) return;
        OnKetraPlayerExitedFromAVehicle?.Invoke(this, inVehicle);
    }
}
