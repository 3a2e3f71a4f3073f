using Indicators;
using Tarvo;
using ThirdPerson;

/// <summary>
/// The hero's damage trigger: an enemy projectile (tagged "EnemyBullet") that enters it hurts the hero by the
/// projectile's damage, points the damage arrow at the shooter, and is removed. Projectiles that sweep their way
/// (<see cref="BulletDestroy"/>) find the trigger along their path through <see cref="FirstAlong"/>, so a shot too
/// fast to be seen inside it is taken all the same; either way a projectile is taken once.
/// </summary>
public class GetPlayerDamage : Script
{
    public const string BulletTag = "EnemyBullet";

    /// <summary>The last damage value taken from a projectile.</summary>
    public int damage;

    /// <summary>Projectiles taken so far.</summary>
    [NonSerialized] public int Taken;

    [NonSerialized] CapsuleCollider? volume;
    [NonSerialized] Runtime? world;
    [NonSerialized] ThirdPersonController? controller;
    // One record reused for every hit: the hero's health reads it and keeps nothing.
    [NonSerialized] readonly Damage record = new();

    static readonly List<GetPlayerDamage> live = new();

    public override void OnEnable()
    {
        volume ??= GetComponent<CapsuleCollider>();
        controller ??= GetComponentInParent<ThirdPersonController>();
        world = Runtime.Current;
        if (!live.Contains(this)) live.Add(this);
    }

    public override void OnDisable() => live.Remove(this);

    public override void OnDestroy() => live.Remove(this);

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(BulletTag)) return;
        Take(other.AttachedRigidbody != null ? other.AttachedRigidbody.GameObject : other.GameObject);
    }

    /// <summary>The hero takes a projectile: damage, the arrow toward its shooter, and the projectile's removal.</summary>
    public void Take(GameObject projectile)
    {
        // Already taken (or timed out) this frame: a projectile hurts once.
        if (projectile == null || !projectile.ActiveInHierarchy) return;
        var info = projectile.GetComponent<DamageInfo>();
        if (info != null) damage = info.damageValue;
        var hero = controller != null ? controller.Transform : Transform.Root;
        record.CopyFrom(Blank);
        record.damageValue = damage;
        record.sender = hero;
        record.hitPosition = hero.Position;
        record.damageType = "Bullet";
        if (info != null)
        {
            // A shooter gone since he fired points no arrow; the hit still lands.
            var sender = info.Sender != null ? info.Sender.Transform : null;
            DamageIndicatorManager.RaiseDamage(new DamageIndicatorInfo(sender));
            var hub = GameController.instance;
            if (sender != null && hub != null && hub.Pim_IndicatorManager != null) hub.Pim_IndicatorManager.Indicate(sender);
        }
        if (controller != null) controller.TakeDamage(record);
        Taken++;
        // Switched off at once, so nothing else takes it before it is gone.
        projectile.SetActive(false);
        Pool.Release(projectile);
    }

    static readonly Damage Blank = new();

    /// <summary>
    /// The first hero damage trigger a stretch of flight meets within <paramref name="length"/> of
    /// <paramref name="origin"/> along the unit <paramref name="direction"/>, and how far along it is met.
    /// </summary>
    public static GetPlayerDamage? FirstAlong(Vector3 origin, Vector3 direction, float length, out float distance)
    {
        GetPlayerDamage? best = null;
        distance = float.PositiveInfinity;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var g = live[i];
            if (g == null || !ReferenceEquals(g.world, Runtime.Current))
            {
                live.RemoveAt(i);
                continue;
            }
            if (g.volume == null || !g.volume.Enabled || !g.IsActiveAndEnabled) continue;
            float t = g.Entry(origin, direction);
            if (t >= 0f && t <= length && t < distance)
            {
                distance = t;
                best = g;
            }
        }
        return best;
    }

    /// <summary>Distance along the ray at which it enters the trigger's capsule (0 when it starts inside), or -1.</summary>
    float Entry(Vector3 origin, Vector3 direction)
    {
        var c = volume!;
        var t = c.Transform;
        var scale = t.LossyScale;
        scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        Vector3 axisLocal;
        float along, across;
        switch (c.Direction)
        {
            case 0: axisLocal = Vector3.UnitX; along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case 2: axisLocal = Vector3.UnitZ; along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: axisLocal = Vector3.UnitY; along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = c.Radius * across;
        float half = MathF.Max(0f, c.Height * along * 0.5f - r);
        var centre = t.TransformPoint(c.Center);
        var axis = Vector3.Normalize(t.TransformDirection(axisLocal));
        return RayCapsule(origin, direction, centre - axis * half, centre + axis * half, r);
    }

    /// <summary>Where a ray (unit direction) first meets a capsule round segment a-b; 0 from inside; -1 when it misses.</summary>
    public static float RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r)
    {
        var ba = b - a;
        var oa = o - a;
        float baba = Vector3.Dot(ba, ba);
        float along = baba > 1e-12f ? Math.Clamp(Vector3.Dot(oa, ba) / baba, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(o, a + ba * along) <= r * r) return 0f;
        float best = -1f;
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
            float qa = baba - bard * bard;
            if (qa > 1e-9f)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + t * bard;
                    if (t >= 0f && y > 0f && y < baba) best = t;
                }
            }
        }
        // The two end caps.
        foreach (var centre in stackalloc[] { a, b })
        {
            var oc = o - centre;
            float sb = Vector3.Dot(d, oc);
            float sc = Vector3.Dot(oc, oc) - r * r;
            float sh = sb * sb - sc;
            if (sh < 0f) continue;
            float t = -sb - MathF.Sqrt(sh);
            if (t >= 0f && (best < 0f || t < best)) best = t;
        }
        return best;
    }
}
