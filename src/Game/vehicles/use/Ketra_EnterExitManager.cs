using System.Collections;
using CarPhysics;
using Packages.Joystick;
using Tarvo;

/// <summary>
/// Does the actual getting in and out of cars. The hub's switches call <see cref="InCar"/> and <see cref="OutCar"/>,
/// which run their steps one frame later. The kit's own road (a short ray in front of the hero, the joystick
/// button "Enter", <see cref="Interact"/>) asks through the hero's events; with a hub in the scene those requests
/// go through the hub's switch, so the hub's flags, canvases, cameras and police target always agree with where
/// the hero is, and one press never switches twice.
/// </summary>
[ExecutionOrder(-1001)]
public class Ketra_EnterExitManager : Script
{
    /// <summary>The hero the manager serves and the car he sits in (none on foot).</summary>
    public class Ketra_CharacterPlayer
    {
        public Ketra_EnterExitPlayer? characterPlayer;
        public Ketra_EnterExitVehicle? currentlyInThisVehicle;
    }

    public const string GetInHint = "Press ''interaction'' key to Get In";
    public const float RayLength = 1.5f;

    public static Ketra_EnterExitManager? instance;

    public List<GameObject> cachedMainCameras = new();
    public List<Ketra_EnterExitPlayer> cachedPlayers = new();
    public List<Ketra_EnterExitVehicle> cachedVehicles = new();
    public Ketra_EnterExitCharacterUICanvas? cachedCanvas;
    public float waitTime = 5f;
    /// <summary>The car under the interaction ray, or none.</summary>
    public Ketra_EnterExitVehicle? targetVehicle;
    public Ketra_CharacterPlayer? KetraCharacterPlayer;
    /// <summary>The get-in hint is shown this frame.</summary>
    public bool showGui;

    /// <summary>The scene's manager; one is made (object "_KetraEnterExitManager") when the scene has none.</summary>
    public static Ketra_EnterExitManager Instance
    {
        get
        {
            if (instance != null) return instance;
            instance = FindObjectOfType<Ketra_EnterExitManager>();
            if (instance == null) instance = new GameObject("_KetraEnterExitManager").AddComponent<Ketra_EnterExitManager>();
            return instance;
        }
    }

    public override void Awake()
    {
        if (instance == null) instance = this;
    }

    public override void OnEnable()
    {
        Ketra_EnterExitPlayer.OnKetraPlayerSpawned += PlayerSpawned;
        Ketra_EnterExitPlayer.OnKetraPlayerDestroyed += PlayerDestroyed;
        Ketra_EnterExitVehicle.OnKetraVehicleSpawned += VehicleSpawned;
        Ketra_EnterExitPlayer.OnKetraPlayerEnteredAVehicle += PlayerAskedIn;
        Ketra_EnterExitPlayer.OnKetraPlayerExitedFromAVehicle += PlayerAskedOut;
        Ketra_EnterExitCharacterUICanvas.OnKetraPlayerCanvasSpawned += CanvasSpawned;
        // A manager made after the heroes and cars woke takes them as they are.
        foreach (var v in FindObjectsOfType<Ketra_EnterExitVehicle>()) VehicleSpawned(v);
        foreach (var p in FindObjectsOfType<Ketra_EnterExitPlayer>()) if (!cachedPlayers.Contains(p)) PlayerSpawned(p);
    }

    public override void OnDisable()
    {
        Ketra_EnterExitPlayer.OnKetraPlayerSpawned -= PlayerSpawned;
        Ketra_EnterExitPlayer.OnKetraPlayerDestroyed -= PlayerDestroyed;
        Ketra_EnterExitVehicle.OnKetraVehicleSpawned -= VehicleSpawned;
        Ketra_EnterExitPlayer.OnKetraPlayerEnteredAVehicle -= PlayerAskedIn;
        Ketra_EnterExitPlayer.OnKetraPlayerExitedFromAVehicle -= PlayerAskedOut;
        Ketra_EnterExitCharacterUICanvas.OnKetraPlayerCanvasSpawned -= CanvasSpawned;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Start()
    {
        foreach (var cam in cachedMainCameras)
            if (cam != null) cam.SendMessage("ToggleCamera", false);
    }

    // ---------------------------------------------------------------- announcements

    void PlayerSpawned(Ketra_EnterExitPlayer p)
    {
        if (!cachedPlayers.Contains(p)) cachedPlayers.Add(p);
        KetraCharacterPlayer = new Ketra_CharacterPlayer { characterPlayer = p, currentlyInThisVehicle = p.inVehicle };
    }

    void PlayerDestroyed(Ketra_EnterExitPlayer p)
    {
        cachedPlayers.Remove(p);
        if (KetraCharacterPlayer != null && ReferenceEquals(KetraCharacterPlayer.characterPlayer, p)) KetraCharacterPlayer = null;
    }

    void VehicleSpawned(Ketra_EnterExitVehicle v)
    {
        if (!cachedVehicles.Contains(v)) cachedVehicles.Add(v);
        var cam = v.correspondingCamera;
        if (cam != null && !cachedMainCameras.Contains(cam))
        {
            cachedMainCameras.Add(cam);
            cam.SendMessage("ToggleCamera", false);
        }
    }

    void CanvasSpawned(Ketra_EnterExitCharacterUICanvas c)
    {
        cachedCanvas = c;
        var rec = CurrentRecord();
        c.displayType = rec != null && rec.currentlyInThisVehicle != null
            ? Ketra_EnterExitCharacterUICanvas.DisplayType.InVehicle
            : Ketra_EnterExitCharacterUICanvas.DisplayType.OnFoot;
    }

    /// <summary>
    /// The record of the hero in play. Both heroes announce themselves when they are made and the second is
    /// hidden at once, so the last one announced may be out of play: then the last announced hero that is in
    /// play takes the record.
    /// </summary>
    public Ketra_CharacterPlayer? CurrentRecord()
    {
        var rec = KetraCharacterPlayer;
        if (rec != null && rec.characterPlayer != null && rec.characterPlayer.GameObject.ActiveInHierarchy) return rec;
        for (int i = cachedPlayers.Count - 1; i >= 0; i--)
        {
            var p = cachedPlayers[i];
            if (p == null || !p.GameObject.ActiveInHierarchy) continue;
            KetraCharacterPlayer = rec = new Ketra_CharacterPlayer { characterPlayer = p, currentlyInThisVehicle = p.inVehicle };
            return rec;
        }
        return rec;
    }

    // ---------------------------------------------------------------- the kit's road

    /// <summary>The kit's interaction button: in when on foot with a car under the ray, otherwise out.</summary>
    public void Interact()
    {
        var rec = CurrentRecord();
        var hero = rec?.characterPlayer;
        if (rec == null || hero == null) return;
        if (rec.currentlyInThisVehicle == null && targetVehicle != null) hero.GetIn(targetVehicle);
        else hero.GetOut();
    }

    /// <summary>The hero asked through the kit: the hub's switch when there is a hub, the steps alone otherwise.</summary>
    void PlayerAskedIn(Ketra_EnterExitPlayer p, Ketra_EnterExitVehicle v)
    {
        var hub = GameController.instance;
        if (hub == null)
        {
            GetInSteps(p, v);
            return;
        }
        if (hub.invehcle) return;
        hub.player = p;
        hub.vehicle = v;
        hub.getInCar();
    }

    void PlayerAskedOut(Ketra_EnterExitPlayer p, Ketra_EnterExitVehicle v)
    {
        var hub = GameController.instance;
        if (hub == null)
        {
            GetOutSteps(p, v);
            return;
        }
        if (hub.InCar && ReferenceEquals(hub.exitVehicle, v)) hub.getOutCar();
    }

    public override void Update()
    {
        waitTime += Time.DeltaTime;
        showGui = false;
        var rec = CurrentRecord();
        if (rec == null) return;
        var hero = rec.characterPlayer;
        if (hero == null) return;
        if (rec.currentlyInThisVehicle != null)
        {
            targetVehicle = null;
            if (OnScreenControls.GetButtonDown("Enter")) hero.GetOut();
            return;
        }

        Vector3 origin, dir;
        var cam = hero.characterCamera;
        if (cam == null || hero.isTPSController)
        {
            origin = hero.Transform.Position + Vector3.UnitY * hero.rayHeight;
            dir = hero.Transform.Forward;
        }
        else
        {
            origin = cam.Transform.Position;
            dir = cam.Transform.Forward;
        }
        // Every layer but the hero's own: the ray starts inside his body.
        int mask = LayerMask.AllLayers & ~(1 << hero.GameObject.Layer);
        if (Physics.Raycast(origin, dir, out var hit, RayLength, mask, QueryTriggerInteraction.Ignore))
        {
            if (targetVehicle != null)
            {
                showGui = true;
                if (OnScreenControls.GetButtonDown("Enter")) hero.GetIn(targetVehicle);
            }
            else targetVehicle = hit.Collider.GetComponentInParent<Ketra_EnterExitVehicle>();
        }
        else targetVehicle = null;
        if (showGui) CarSceneManager.Existing?.ShowInfo(GetInHint);
    }

    // ---------------------------------------------------------------- the hub's road

    /// <summary>Gets the hero into the car one frame from now.</summary>
    public void InCar(Ketra_EnterExitPlayer? player, Ketra_EnterExitVehicle? vehicle)
    {
        if (player == null || vehicle == null) return;
        StartCoroutine(After(player, vehicle, true));
    }

    /// <summary>Gets the hero out of the car one frame from now.</summary>
    public void OutCar(Ketra_EnterExitPlayer? player, Ketra_EnterExitVehicle? vehicle)
    {
        if (player == null || vehicle == null) return;
        StartCoroutine(After(player, vehicle, false));
    }

    IEnumerator After(Ketra_EnterExitPlayer player, Ketra_EnterExitVehicle vehicle, bool getIn)
    {
        yield return null;
        if (player == null || vehicle == null) yield break;
        if (getIn) GetInSteps(player, vehicle);
        else GetOutSteps(player, vehicle);
    }

    void GetInSteps(Ketra_EnterExitPlayer h, Ketra_EnterExitVehicle v)
    {
        Debug.Log("Player Named " + h.GameObject.Name + " has entered a vehicle named " + v.GameObject.Name);
        waitTime = 0f;
        h.inVehicle = v;
        var hero = h.GameObject;
        // Powers that hold the body (a swing joint, flight without gravity) end before the body goes into the seat.
        VehicleSeat.EndPowers(hero);
        VehicleSeat.SetOnFoot(hero, false);
        var t = h.Transform;
        VehicleSeat.Shrink(hero, 0.1f);
        t.SetParent(v.Transform, true);
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        t.Position = v.Transform.Position;
        t.LocalRotation = Quaternion.Identity;
        var rec = RecordFor(h);
        rec.currentlyInThisVehicle = v;
        if (h.isTPSController && h.characterCamera != null) h.characterCamera.GameObject.SetActive(false);
        if (cachedCanvas != null) cachedCanvas.displayType = Ketra_EnterExitCharacterUICanvas.DisplayType.InVehicle;
        foreach (var cam in cachedMainCameras)
        {
            if (cam == null) continue;
            if (!ReferenceEquals(cam, v.correspondingCamera)) cam.SendMessage("ToggleCamera", false);
            else
            {
                cam.SendMessage("ToggleCamera", true);
                cam.SendMessage("SetTarget", v.GameObject);
            }
        }
        v.SendMessage("SetCanControl", true);
        v.SendMessage("SetEngine", true);
        v.driver = h;
        CarSceneManager.Instance.SetActivePlayerVehicle(v.GetComponent<CarController>());
    }

    void GetOutSteps(Ketra_EnterExitPlayer h, Ketra_EnterExitVehicle v)
    {
        Debug.Log("Player Named " + h.GameObject.Name + " has exited from a vehicle named " + v.GameObject.Name);
        waitTime = 0f;
        h.inVehicle = null;
        var hero = h.GameObject;
        var t = h.Transform;
        var heading = VehicleSeat.Upright(v.Transform.Rotation);
        t.SetParent(null, true);
        VehicleSeat.RestoreSize(hero);
        t.Rotation = heading;
        var rec = RecordFor(h);
        rec.currentlyInThisVehicle = null;
        if (cachedCanvas != null) cachedCanvas.displayType = Ketra_EnterExitCharacterUICanvas.DisplayType.OnFoot;
        var left = v.getOutPosition != null ? v.getOutPosition.Position : v.Transform.Position - v.Transform.Right * 1.5f;
        // The left door when there is room there; a wall or another car sends him out on the right, then onto the roof.
        t.Position = VehicleSeat.FreeSpotBeside(v.Transform, left, hero);
        VehicleSeat.SetOnFoot(hero, true);
        hero.SetActive(true);
        if (h.isTPSController && h.characterCamera != null) h.characterCamera.GameObject.SetActive(true);
        foreach (var cam in cachedMainCameras)
            if (cam != null) cam.SendMessage("ToggleCamera", false);
        v.SendMessage("SetCanControl", false);
        v.SendMessage("SetEngine", Ketra_EnterExitSettings.Instance.keepEnginesAlive);
        v.driver = null;
        CarSceneManager.Instance.SetActivePlayerVehicle(null);
    }

    Ketra_CharacterPlayer RecordFor(Ketra_EnterExitPlayer h)
    {
        var rec = CurrentRecord();
        if (rec == null || !ReferenceEquals(rec.characterPlayer, h)) KetraCharacterPlayer = rec = new Ketra_CharacterPlayer { characterPlayer = h };
        return rec;
    }
}
