using Packages.Joystick;
using Tarvo;
using ThirdPerson;

/// <summary>The active hero's shooter input, cached until the hub's hero changes.</summary>
struct ActiveShooter
{
    Transform? hero;
    ShooterMeleeInput? input;

    public ShooterMeleeInput? Get()
    {
        var hub = GameController.instance;
        var now = hub != null ? hub.PlayerObject : null;
        if (!ReferenceEquals(now, hero))
        {
            hero = now;
            input = now != null ? now.GetComponent<ShooterMeleeInput>() : null;
        }
        return input;
    }
}

/// <summary>
/// Shows the cross-hair while the active hero aims a gun; it flashes red for a moment when a shot hurts
/// something, so every hit shows.
/// </summary>
public class WeaponCrossHair : Script
{
    public GameObject? crossHair;
    public Image? image;
    public Color normal = new(1f, 1f, 1f, 0.9f);
    public Color hit = new(1f, 0.2f, 0.15f, 1f);
    /// <summary>Real seconds the hit colour stays.</summary>
    public float hitSeconds = 0.2f;

    [NonSerialized] ActiveShooter active;
    [NonSerialized] ShooterManager? joined;
    [NonSerialized] float hitUntil = -1f;

    public override void Update()
    {
        var input = active.Get();
        var manager = input != null ? input.ShooterManager : null;
        if (!ReferenceEquals(manager, joined))
        {
            if (joined != null) joined.OnDamageHit -= OnHit;
            joined = manager;
            if (joined != null) joined.OnDamageHit += OnHit;
        }
        bool show = input != null && input.HasGunInHand && input.IsAiming;
        if (crossHair != null && crossHair.ActiveSelf != show) crossHair.SetActive(show);
        if (image != null) image.Color = Time.RealtimeSinceStartup < hitUntil ? hit : normal;
    }

    void OnHit(Damage damage, Collider collider) => hitUntil = Time.RealtimeSinceStartup + hitSeconds;

    public override void OnDisable()
    {
        if (crossHair != null) crossHair.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (joined != null) joined.OnDamageHit -= OnHit;
        joined = null;
    }
}

/// <summary>The fire button shoots while a gun is in the active hero's hand and punches otherwise.</summary>
public class FireButtonInput : Script
{
    public OnScreenButton? button;
    public string gunInput = "Shoot";
    public string handInput = "Attack";

    [NonSerialized] ActiveShooter active;

    public override void Update()
    {
        if (button == null) return;
        var input = active.Get();
        var name = input != null && input.HasGunInHand ? gunInput : handInput;
        if (button.InputName != name) button.InputName = name;
    }
}

/// <summary>Holding the laser button switches the active hero's beam on; letting go switches it off.</summary>
public class LaserButton : Script
{
    [NonSerialized] Laser? held;

    public void Down()
    {
        Up();
        var hub = GameController.instance;
        var laser = hub != null && hub.PlayerObject != null ? hub.PlayerObject.GetComponent<Laser>() : null;
        if (laser == null) return;
        laser.LaserButtonDown();
        Switch(laser, true);
        held = laser;
    }

    public void Up()
    {
        if (held == null) return;
        held.LaserButtonUp();
        Switch(held, false);
        held = null;
    }

    static void Switch(Laser laser, bool on)
    {
        laser.laser = on;
        laser.Enabled = on;
        if (laser.beam != null) laser.beam.SetActive(on);
        if (on && laser.line != null) laser.line.PositionCount = 0;
    }

    public override void OnDisable() => Up();
}

/// <summary>A floating amount that rises and fades out in real time, then goes back to its pool.</summary>
public class FloatingText : Script
{
    public float seconds = 1.2f;
    public float rise = 60f;

    [NonSerialized] float age;
    [NonSerialized] Text? text;
    [NonSerialized] Vector3 from;
    [NonSerialized] bool placed;

    public override void OnEnable()
    {
        text ??= GetComponent<Text>();
        age = 0f;
        placed = false;
    }

    public override void Update()
    {
        // Whoever took it from the pool places it in the same frame; it rises from there.
        if (!placed)
        {
            from = Transform.LocalPosition;
            placed = true;
        }
        age += Time.UnscaledDeltaTime;
        float k = Math.Clamp(age / seconds, 0f, 1f);
        Transform.LocalPosition = from + new Vector3(0f, rise * k, 0f);
        if (text != null)
        {
            var c = text.Color;
            text.Color = new Color(c.R, c.G, c.B, 1f - k * k);
        }
        if (age >= seconds) Pool.Release(GameObject);
    }
}
