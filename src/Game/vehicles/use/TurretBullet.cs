using ThirdPerson;

/// <summary>
/// A turret round: flies straight along its heading, hurts the first thing it strikes through that thing's damage
/// receiver (or health), knocks a loose body a little, throws sparks there and goes back to the pool. A round
/// that strikes nothing goes back once it has flown <see cref="Range"/>.
/// </summary>
public class TurretBullet : Script
{
    public float Speed = 220f;
    public float Range = 500f;
    public int Damage = 20;
    /// <summary>Push on a loose body struck, newton seconds.</summary>
    public float Impulse = 60f;
    public LayerMask Mask = LayerMask.DefaultRaycastLayers;
    /// <summary>The drawn round, hidden once it strikes.</summary>
    public Renderer? Look;
    /// <summary>Sparks where it strikes (world space, so they stay there).</summary>
    public ParticleSystem? Sparks;
    public int SparkCount = 12;
    /// <summary>The car that fired it: its own body is never struck.</summary>
    public Transform? Owner;
    public float travelled;
    public bool spent;
    /// <summary>What it struck last (for the dump and tests).</summary>
    public GameObject? struck;

    [NonSerialized] readonly RaycastHit[] hits = new RaycastHit[8];

    public override void OnEnable()
    {
        travelled = 0f;
        spent = false;
        struck = null;
        if (Look != null) Look.Enabled = true;
    }

    public void Launch(Transform? owner) => Owner = owner;

    public override void FixedUpdate()
    {
        if (spent) return;
        float step = Speed * Time.DeltaTime;
        var from = Transform.Position;
        var dir = Transform.Forward;
        if (NearestHit.Along(from, dir, step, Mask, Owner, hits, out var hit))
        {
            Strike(hit);
            return;
        }
        Transform.Position = from + dir * step;
        travelled += step;
        if (travelled >= Range) Pool.Release(GameObject);
    }

    void Strike(RaycastHit hit)
    {
        spent = true;
        struck = hit.Collider.GameObject;
        Transform.Position = hit.Point;
        var damage = new Damage(Damage) { sender = Owner, hitPosition = hit.Point, damageType = "Bullet" };
        var receiver = hit.Collider.GetComponent<DamageReceiver>() ?? hit.Collider.GetComponentInParent<DamageReceiver>();
        if (receiver != null) receiver.OnReceiveAttack(damage, Owner);
        else
        {
            var health = hit.Collider.GetComponentInParent<HealthController>();
            if (health != null) health.TakeDamage(damage);
        }
        var body = hit.Rigidbody;
        if (body != null && !body.IsKinematic) body.AddForceAtPosition(Transform.Forward * Impulse, hit.Point, ForceMode.Impulse);
        if (Look != null) Look.Enabled = false;
        if (Sparks != null) Sparks.Emit(new EmitParams { Position = hit.Point, ApplyShapeToPosition = true }, SparkCount);
        // Long enough for the sparks to fall.
        Pool.Release(GameObject, 0.6f);
    }
}

/// <summary>The nearest collider on a ray that is not part of a given object (the car a shot comes from).</summary>
static class NearestHit
{
    public static bool Along(Vector3 from, Vector3 dir, float length, int mask, Transform? ignore, RaycastHit[] buffer, out RaycastHit best)
    {
        best = default;
        int n = Physics.RaycastNonAlloc(from, dir, buffer, length, mask, QueryTriggerInteraction.Ignore);
        float nearest = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var h = buffer[i];
            buffer[i] = default;
            if (h.Collider == null || (ignore != null && h.Collider.Transform.IsChildOf(ignore))) continue;
            if (h.Distance < nearest)
            {
                nearest = h.Distance;
                best = h;
            }
        }
        return nearest < float.MaxValue;
    }
}
