/// <summary>
/// Stops an enemy projectile at what it strikes: each frame a ray runs from where it was to where it is, so a fast
/// shot cannot pass through a thin wall between two frames. The ray never stops at the hero; his damage trigger
/// takes the shot, and the same stretch is tested against that trigger here, so a shot that crossed it within one
/// frame is not lost either. Whichever comes first along the way takes the shot.
/// </summary>
public class BulletDestroy : Script
{
    /// <summary>Layers that stop the projectile.</summary>
    public LayerMask layerMask = LayerMask.DefaultRaycastLayers;
    public Vector3 previousPosition;
    /// <summary>The last sweep: from <see cref="previousPosition"/> to the position then.</summary>
    public Vector3 currentPositionRayTo;
    public Rigidbody? myRigidbody;
    /// <summary>The last thing the sweep struck.</summary>
    [DumpIgnore] public RaycastHit hit;
    /// <summary>Raised just before the projectile is removed on a hit.</summary>
    public new SceneEvent OnDestroy = new();

    public override void OnEnable()
    {
        myRigidbody = GetComponent<Rigidbody>();
        previousPosition = Position;
        hit = default;
    }

    Vector3 Position => myRigidbody != null ? myRigidbody.Position : Transform.Position;

    public override void Update()
    {
        var now = Position;
        currentPositionRayTo = now - previousPosition;
        float length = currentPositionRayTo.Length();
        if (length > 1e-6f)
        {
            var dir = currentPositionRayTo / length;
            bool struck = FirstStop(dir, length, out var h);
            var hero = GetPlayerDamage.FirstAlong(previousPosition, dir, struck ? h.Distance : length, out _);
            if (hero != null)
            {
                hero.Take(GameObject);
                return;
            }
            if (struck)
            {
                hit = h;
                HitPlayerCar(h);
                OnDestroy.Invoke();
                Pool.Release(GameObject);
                return;
            }
        }
        previousPosition = Position;
    }

    /// <summary>
    /// A round that strikes the player's own car hurts it through the car's damage receiver. Other cars only stop it:
    /// a civilian car wrecked by an enemy's stray fire must not count as the player's crime.
    /// </summary>
    void HitPlayerCar(RaycastHit h)
    {
        var receiver = h.Collider != null ? h.Collider.GetComponentInParent<GameDamageReceiver>() : null;
        if (receiver == null || receiver.vehecleDamage == null || receiver.vehecleDamage.CarState != VehecleDamage.Car.MyCar) return;
        var info = GetComponent<DamageInfo>();
        var shooter = info != null && info.Sender != null ? info.Sender.Transform : null;
        var damage = new ThirdPerson.Damage(info != null ? info.damageValue : 1) { hitPosition = h.Point, damageType = "Bullet", sender = shooter };
        receiver.OnReceiveAttack(damage, shooter);
    }

    static readonly RaycastHit[] hits = new RaycastHit[16];

    static bool IsHero(Collider c)
    {
        if (!c.CompareTag("Player")) return false;
        var body = c.AttachedRigidbody;
        return (body != null ? body.GameObject : c.GameObject).GetComponent<CarPhysics.CarController>() == null;
    }

    /// <summary>
    /// The nearest thing on the way that is neither the projectile itself nor the hero ("Player" without a car:
    /// the car he drives wears his tag but still stops, and takes, the round).
    /// </summary>
    bool FirstStop(Vector3 dir, float length, out RaycastHit first)
    {
        first = default;
        int n = Physics.RaycastNonAlloc(previousPosition, dir, hits, length, layerMask, QueryTriggerInteraction.Ignore);
        bool found = false;
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c == null || c.Transform.IsChildOf(Transform) || IsHero(c)) continue;
            if (!found || hits[i].Distance < first.Distance) first = hits[i];
            found = true;
        }
        for (int i = 0; i < n; i++) hits[i] = default;
        return found;
    }
}
