using CarPhysics;
using Tarvo;

/// <summary>
/// A car's gun turret. While the player aims, the chase camera looks out from the car and the turret and its muzzle
/// turn to whatever the view's centre meets within <see cref="Range"/>; while the fire button is held it fires
/// <see cref="Bullet"/> every <see cref="FireRate"/> seconds with a flash and a report.
/// </summary>
[ExecutionOrder(110)]   // after the chase camera has placed itself this frame
public class MoveTurrent : Script
{
    public const float Range = 500f;
    /// <summary>Seconds the muzzle flash emits after a shot.</summary>
    public const float FlashSeconds = 0.037f;

    /// <summary>The chase camera; looked up again whenever it is gone or follows another car.</summary>
    public Transform? camPos;
    public Transform? MuzzlePos;
    public Transform? turret;
    public RaycastHit hit;
    public LayerMask layerMask = LayerMask.DefaultRaycastLayers;
    public bool aim;
    /// <summary>The fire button is held.</summary>
    public bool shoot;
    public float FireRate = 0.12f;
    public float FireRateTime;
    public GameObject? Bullet;
    public AudioSource? aud;
    public AudioClip? FireSound;
    public GameObject? shootButn;
    public GameObject? crossHair;
    public ParticleSystem[] emittShurykenParticle = [];
    public GameController? gameController;
    /// <summary>Shots fired since the car was made (for the dump and tests).</summary>
    public int shotsFired;
    /// <summary>Game time at which the muzzle flash stops; below 0 when none is pending.</summary>
    public float flashStopAt = -1f;
    /// <summary>Where the view sits while aiming, in the car's space (behind and above the turret); zero keeps the camera's own.</summary>
    public Vector3 AimView;

    [NonSerialized] Vector3 cameraView;
    [NonSerialized] CarCamera? viewOf;

    [NonSerialized] readonly RaycastHit[] hits = new RaycastHit[16];
    [NonSerialized] CorvanCamSettings? settings;

    public override void Start()
    {
        settings = GetComponent<CorvanCamSettings>();
        gameController = GameController.instance;
        if (gameController != null)
        {
            shootButn = gameController.CarShootButn;
            crossHair = gameController.crossHair;
        }
        Chase();
    }

    /// <summary>The chase camera that follows this car now, or the hub's one; none when there is no such camera.</summary>
    public CarCamera? Chase()
    {
        var cam = camPos != null ? camPos.GetComponent<CarCamera>() : null;
        if (cam != null && cam.IsActiveAndEnabled && (cam.Target == null || ReferenceEquals(cam.Target, Transform))) return cam;
        cam = null;
        var hub = gameController != null ? gameController : GameController.instance;
        if (hub != null && hub.CorvanCam != null) cam = hub.CorvanCam.GetComponent<CarCamera>();
        if (cam == null || !cam.IsActiveAndEnabled)
            foreach (var c in FindObjectsOfType<CarCamera>())
                if (ReferenceEquals(c.Target, Transform)) { cam = c; break; }
        camPos = cam != null ? cam.Transform : null;
        return cam;
    }

    /// <summary>The aim button: on, the camera looks out from the car with the cross-hair and fire button; off, back behind it.</summary>
    public void Aim()
    {
        aim = !aim;
        View(Chase(), aim);
        Show(crossHair, aim);
        Show(shootButn, aim);
        // A fire button hidden while held never sees its release.
        if (!aim) shoot = false;
    }

    /// <summary>Aiming off and the camera back behind the car; the buttons and cross-hair stay as they are.</summary>
    public void AimFalse()
    {
        aim = false;
        View(Chase(), false);
    }

    /// <summary>The chase camera to its first-person mode (from the turret's seat when it has one) or back.</summary>
    void View(CarCamera? cam, bool firstPerson)
    {
        if (viewOf != null && (!firstPerson || !ReferenceEquals(viewOf, cam)))
        {
            viewOf.FirstPersonOffset = cameraView;
            viewOf = null;
        }
        if (cam == null) return;
        cam.SetFirstPerson(firstPerson);
        if (firstPerson && AimView != Vector3.Zero && viewOf == null)
        {
            viewOf = cam;
            cameraView = cam.FirstPersonOffset;
            cam.FirstPersonOffset = AimView;
        }
    }

    /// <summary>The hero left the car: aiming and firing end, the camera goes back behind, the cross-hair goes.</summary>
    public void Left()
    {
        shoot = false;
        AimFalse();
        Show(crossHair, false);
    }

    public void ShootTrue() => shoot = true;
    public void ShootFalse() => shoot = false;

    public virtual void StartEmitters()
    {
        foreach (var p in emittShurykenParticle) if (p != null) p.Emit(1);
    }

    public virtual void StopEmitters()
    {
        foreach (var p in emittShurykenParticle) if (p != null) p.Stop();
    }

    public void ShootVFX()
    {
        StartEmitters();
        if (aud != null && FireSound != null) aud.PlayOneShot(FireSound);
        // One stop per last shot: a delayed call of an earlier shot would cut a later shot's flash short.
        flashStopAt = Time.TimeSinceStart + FlashSeconds;
    }

    public void ShootVFXstop()
    {
        flashStopAt = -1f;
        StopEmitters();
    }

    public override void LateUpdate()
    {
        if (flashStopAt >= 0f && Time.TimeSinceStart >= flashStopAt) ShootVFXstop();
        if ((aim || shoot) && settings != null && !settings.carCheck)
        {
            // The hero got out: the hidden fire button never sends its release, and a parked car must not fire on.
            Left();
            return;
        }
        if (!aim) return;
        var cam = Chase();
        if (cam == null) return;
        var from = cam.Transform.Position;
        var dir = cam.Transform.Forward;
        if (!NearestHit.Along(from, dir, Range, layerMask, Transform, hits, out hit)) return;   // the open sky: the turret holds and the fire timer waits
        if (turret != null) turret.LookAt(hit.Point);
        if (MuzzlePos != null) MuzzlePos.LookAt(hit.Point);
        if (!shoot) return;
        FireRateTime += Time.DeltaTime;
        if (FireRateTime > FireRate)
        {
            Fire();
            FireRateTime = 0f;
        }
    }

    void Fire()
    {
        var at = MuzzlePos != null ? MuzzlePos : Transform;
        if (Bullet != null)
        {
            var shot = Pool.Get(Bullet, at.Position, at.Rotation);
            var round = shot.GetComponent<TurretBullet>();
            if (round != null) round.Launch(Transform);
        }
        shotsFired++;
        ShootVFX();
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }
}

/// <summary>
/// A car turret's mount: raises the turret out of the car ("CanonOut") and shows the turret's buttons. With
/// <see cref="DebugOnTurret"/> set it deploys once when the car starts.
/// </summary>
public class TurretOn : Script
{
    public static readonly int CanonOutId = Animator.StringToHash("CanonOut");

    public GameObject? AimButn;
    public GameObject? ShootButn;
    public Animator? TurrentAnim;
    public bool ButtonsOnfromStart;
    public bool DebugOnTurret;

    public override void Start()
    {
        var hub = GameController.instance;
        if (hub != null)
        {
            AimButn = hub.AimButn;
            ShootButn = hub.CarShootButn;
        }
        if (DebugOnTurret) TurretOut();
    }

    /// <summary>Plays the deploy once and shows the aim button.</summary>
    public void TurretOut()
    {
        if (TurrentAnim != null) TurrentAnim.SetTrigger(CanonOutId);
        if (AimButn != null) AimButn.SetActive(true);
    }

    /// <summary>Aim and shoot buttons shown.</summary>
    public void ButtonsOn()
    {
        if (AimButn != null) AimButn.SetActive(true);
        if (ShootButn != null) ShootButn.SetActive(true);
    }
}
