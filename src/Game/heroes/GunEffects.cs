using ThirdPerson;

/// <summary>
/// What a shot looks and sounds like: the flash and light at the muzzle, a tracer to where it went, sparks where
/// it struck, the report; a launcher's round bursts there and hurts everything around. Reloads click.
/// Every part is made once with the gun and reused, so shooting creates nothing.
/// </summary>
public class GunEffects : Script
{
    public ParticleSystem? muzzleFlash;
    public Light? flashLight;
    public LineRenderer? tracer;
    public ParticleSystem? impact;
    public AudioSource? audioSource;
    public AudioClip? shotSound;
    public AudioClip? reloadSound;
    /// <summary>Above 0: the round bursts where it strikes, hurting everything within this radius.</summary>
    public float blastRadius;
    public int blastDamage;
    public ParticleSystem? blast;
    public AudioClip? blastSound;
    public LayerMask blastLayer = LayerMask.DefaultRaycastLayers;
    /// <summary>Real seconds the flash and tracer show.</summary>
    public float flashSeconds = 0.05f;

    [NonSerialized] ShooterWeapon? gun;
    [NonSerialized] ShooterManager? manager;
    [NonSerialized] float flashUntil = -1f;
    [NonSerialized] bool wasReloading;
    [NonSerialized] readonly Collider[] overlap = new Collider[32];
    [NonSerialized] readonly List<Object> hurt = new();

    public override void OnEnable()
    {
        gun ??= GetComponent<ShooterWeapon>();
        if (gun != null) gun.OnShot += OnShot;
        manager = GetComponentInParent<ShooterManager>();
        wasReloading = false;
        Flash(false);
    }

    public override void OnDisable()
    {
        if (gun != null) gun.OnShot -= OnShot;
        Flash(false);
    }

    void Flash(bool on)
    {
        if (flashLight != null) flashLight.Enabled = on;
        if (tracer != null && !on) tracer.PositionCount = 0;
    }

    void OnShot(Vector3 end)
    {
        var from = gun!.MuzzlePosition;
        if (muzzleFlash != null) muzzleFlash.Emit(8);
        if (tracer != null)
        {
            tracer.PositionCount = 2;
            tracer.SetPosition(0, from);
            tracer.SetPosition(1, end);
        }
        Flash(true);
        flashUntil = Time.RealtimeSinceStartup + flashSeconds;
        if (audioSource != null && shotSound != null)
        {
            audioSource.Pitch = Engine.Random.Range(0.94f, 1.06f);
            audioSource.PlayOneShot(shotSound);
        }
        // A shot into the open sky strikes nothing.
        bool struck = Vector3.Distance(from, end) < gun.Range - 0.5f;
        if (!struck) return;
        if (impact != null) impact.Emit(new EmitParams { Position = end }, 14);
        if (blastRadius > 0f) Burst(end);
    }

    void Burst(Vector3 at)
    {
        if (blast != null) blast.Emit(new EmitParams { Position = at }, 40);
        if (audioSource != null && blastSound != null) audioSource.PlayOneShot(blastSound);
        var owner = manager != null ? manager.Transform : Transform.Root;
        int n = Physics.OverlapSphereNonAlloc(at, blastRadius, overlap, blastLayer, QueryTriggerInteraction.Ignore);
        hurt.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = overlap[i];
            overlap[i] = null!;
            if (c == null || c.Transform.IsChildOf(owner)) continue;
            var receiver = c.GetComponent<DamageReceiver>();
            var health = receiver != null ? null : c.GetComponentInParent<HealthController>();
            if (receiver == null && health == null) continue;
            // One blast hurts a body once, however many of its colliders it reaches.
            Object key = receiver != null && receiver.Health != null ? receiver.Health : receiver != null ? receiver : health!;
            if (hurt.Contains(key)) continue;
            hurt.Add(key);
            var damage = new Damage(blastDamage) { sender = owner, hitPosition = c.Bounds.ClosestPoint(at), damageType = "Explosion", activeRagdoll = true };
            if (receiver != null) receiver.OnReceiveAttack(damage, owner);
            else health!.TakeDamage(damage);
        }
        hurt.Clear();
    }

    public override void Update()
    {
        if (flashUntil >= 0f && Time.RealtimeSinceStartup >= flashUntil)
        {
            flashUntil = -1f;
            Flash(false);
        }
        bool reloading = manager != null && manager.IsReloading && ReferenceEquals(manager.CurrentWeapon, gun);
        if (reloading && !wasReloading && audioSource != null && reloadSound != null) audioSource.PlayOneShot(reloadSound);
        wasReloading = reloading;
    }
}
