using Tarvo;
using ThirdPerson;

/// <summary>
/// Slow motion: the whole game runs at <see cref="timescale"/> while the hero keeps his real-time pace (his
/// speeds, his animation and the gun in his hand are sped up by the inverse). The gauge drains in real time
/// while it is on and refills at a third of game time while it is off.
/// A pause always wins: it holds the gauge and the toggle, and when play resumes slow motion goes on exactly as
/// it was; whatever slow motion changed is put back exactly when it ends.
/// </summary>
public class BulletTime : Script
{
    /// <summary>The slowest slow motion allowed: a time scale of 0 would read as a pause and never end.</summary>
    public const float MinTimeScale = 0.05f;
    /// <summary>The physics step at normal speed.</summary>
    public const float NormalStep = 0.02f;

    /// <summary>The game's time scale during slow motion.</summary>
    public float timescale = 0.5f;
    /// <summary>Gauge capacity in seconds.</summary>
    public float time = 6f;
    public Image? CounterImage;
    /// <summary>Gauge content in seconds; starts full.</summary>
    public float Timer = -1f;
    /// <summary>Slow motion is on.</summary>
    public bool start;
    public ThirdPersonController? Tps;
    public Animator? anim;
    public ShooterManager? shooterManager;
    /// <summary>1 / <see cref="timescale"/>.</summary>
    public float TimeAdjustment = 1f;
    public GameController? gameController;
    public AudioSource? OnSound;
    public AudioSource? OffSound;
    /// <summary>The named button that toggles it: the key T, a gamepad button and the on-screen button all feed it.</summary>
    public string ToggleInput = "BulletTime";

    static readonly int BulletTimeId = Animator.StringToHash("BulletTime");

    // What slow motion changed, with the values it found, so the end puts back exactly those.
    [NonSerialized] bool applied;
    [NonSerialized] readonly float[] speedsBefore = new float[8];
    [NonSerialized] readonly float[] speedsApplied = new float[8];
    [NonSerialized] ShooterWeapon? gunApplied;
    [NonSerialized] float reloadBefore, reloadApplied, intervalBefore, intervalApplied;

    public static bool Paused => Time.TimeScale == 0f;

    public override void Start()
    {
        Tps = GetComponent<ThirdPersonController>();
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        shooterManager = GetComponent<ShooterManager>();
        gameController = FindObjectOfType<GameController>();
        if (gameController != null)
        {
            CounterImage = gameController.CounterImage;
            OnSound = gameController.OnSound;
            OffSound = gameController.OffSound;
        }
        if (!(timescale >= MinTimeScale))
        {
            Debug.LogWarning("Slow motion time scale {0} is too low; {1} is used", timescale, MinTimeScale);
            timescale = MinTimeScale;
        }
        if (!(time > 0f)) time = 1f;
        TimeAdjustment = 1f / timescale;
        if (Timer < 0f) Timer = time;
    }

    /// <summary>The hero the player controls; during a swap both heroes run, and only this one answers.</summary>
    bool IsActiveHero
    {
        get
        {
            var hub = gameController != null ? gameController : GameController.instance;
            return hub == null || hub.PlayerObject == null || ReferenceEquals(hub.PlayerObject, Transform);
        }
    }

    public override void Update()
    {
        bool active = IsActiveHero;
        if (active && Input.GetButtonDown(ToggleInput)) BulletTimeButton();

        if (start)
        {
            if (!Paused)
            {
                // A pause that ended (resume, the store closing) set the time scale back to 1: slow motion goes on.
                if (Time.TimeScale == 1f) SetClock(timescale);
                FollowGun();
                Timer -= Time.UnscaledDeltaTime;
            }
            ShowGauge(active);
            if (Timer <= 0f)
            {
                Timer = 0f;
                BulletTimeStop();
                start = false;
            }
        }
        else
        {
            Timer += Time.DeltaTime / 3f;
            ShowGauge(active);
            if (Timer > time) Timer = time;
        }
    }

    void ShowGauge(bool active)
    {
        if (active && CounterImage != null) CounterImage.FillAmount = Math.Clamp(Timer / time, 0f, 1f);
    }

    /// <summary>The toggle: the button, the key T. Refused while the game is paused.</summary>
    public void BulletTimeButton()
    {
        if (Paused) return;
        bool was = start;
        start = !start;
        if (was) BulletTimeStop();
        else BulletTimeStart();
    }

    public void BulletTimeStart()
    {
        if (Paused) return;
        SetClock(timescale);
        if (applied) return;
        applied = true;
        if (Tps != null)
        {
            ReadSpeeds(speedsBefore);
            for (int i = 0; i < 8; i++) speedsApplied[i] = speedsBefore[i] * TimeAdjustment;
            WriteSpeeds(speedsApplied);
        }
        SetAnimFactor(TimeAdjustment);
        if (OnSound != null) OnSound.Play();
        SpeedUpGun(shooterManager != null ? shooterManager.CurrentWeapon : null);
    }

    public void BulletTimeStop()
    {
        // Under an open menu the game stays stopped; it resumes at normal speed.
        if (!Paused) Time.TimeScale = 1f;
        Time.FixedDeltaTime = NormalStep;
        if (!applied) return;
        applied = false;
        if (Tps != null)
        {
            ReadSpeeds(speedsApplied, current: true);
            WriteSpeeds(speedsApplied);
        }
        SetAnimFactor(1f);
        if (OffSound != null) OffSound.Play();
        RestoreGun();
    }

    static void SetClock(float scale)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = scale * NormalStep;
    }

    void SetAnimFactor(float value)
    {
        if (anim != null && anim.HasParameter("BulletTime")) anim.SetFloat(BulletTimeId, value);
    }

    /// <summary>The eight speeds: walk, run, sprint and crouch of free and of strafe movement.</summary>
    void ReadSpeeds(float[] into, bool current = false)
    {
        var f = Tps!.FreeSpeed;
        var s = Tps.StrafeSpeed;
        Span<float> now = [f.WalkSpeed, f.RunningSpeed, f.SprintSpeed, f.CrouchSpeed, s.WalkSpeed, s.RunningSpeed, s.SprintSpeed, s.CrouchSpeed];
        for (int i = 0; i < 8; i++)
            // Back to the value found at the start, unless something else set a speed meanwhile: that one is scaled back.
            into[i] = !current ? now[i] : now[i] == speedsApplied[i] ? speedsBefore[i] : now[i] / TimeAdjustment;
    }

    void WriteSpeeds(float[] v)
    {
        var f = Tps!.FreeSpeed;
        var s = Tps.StrafeSpeed;
        f.WalkSpeed = v[0]; f.RunningSpeed = v[1]; f.SprintSpeed = v[2]; f.CrouchSpeed = v[3];
        s.WalkSpeed = v[4]; s.RunningSpeed = v[5]; s.SprintSpeed = v[6]; s.CrouchSpeed = v[7];
    }

    void SpeedUpGun(ShooterWeapon? gun)
    {
        gunApplied = gun;
        if (gun == null) return;
        reloadBefore = gun.ReloadTime;
        intervalBefore = gun.ShootFrequency;
        gun.ReloadTime = reloadApplied = reloadBefore / TimeAdjustment;
        gun.ShootFrequency = intervalApplied = intervalBefore / (timescale * 10f);
    }

    void RestoreGun()
    {
        var gun = gunApplied;
        gunApplied = null;
        if (gun == null) return;
        gun.ReloadTime = gun.ReloadTime == reloadApplied ? reloadBefore : gun.ReloadTime * TimeAdjustment;
        gun.ShootFrequency = gun.ShootFrequency == intervalApplied ? intervalBefore : gun.ShootFrequency * timescale * 10f;
    }

    /// <summary>A gun taken in hand during slow motion gets its factors, and the one put away loses them.</summary>
    void FollowGun()
    {
        if (!applied || shooterManager == null) return;
        var gun = shooterManager.CurrentWeapon;
        if (ReferenceEquals(gun, gunApplied)) return;
        RestoreGun();
        SpeedUpGun(gun);
    }

    /// <summary>A hero put away (a swap, a scene unloading) leaves nothing slowed behind him.</summary>
    public override void OnDisable()
    {
        if (!applied && !start) return;
        start = false;
        BulletTimeStop();
    }

    public override void OnDestroy() => OnDisable();
}
