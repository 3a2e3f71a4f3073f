using ThirdPerson;

/// <summary>
/// Keeps what moves inside the world: land surrounded by water, with an outer limit over the water and a
/// ceiling. A body that falls into the water is put back on the nearest quay, one that got below the land's
/// surface is put back on it, and one that reaches the limit or the ceiling stops there. Heroes are watched
/// from the moment they are created; spawners add anything else that must stay (<see cref="Watch"/>).
/// </summary>
public class WorldBounds : Script
{
    public static WorldBounds? instance;

    /// <summary>The land, in world x and z.</summary>
    public float LandMinX = -100f, LandMaxX = 100f, LandMinZ = -100f, LandMaxZ = 100f;
    /// <summary>Top of the land at its edge (the quays).</summary>
    public float GroundHeight;
    /// <summary>Below this over the land a body is inside or under the ground.</summary>
    public float BelowGround = -1f;
    /// <summary>The water's surface round the land.</summary>
    public float WaterLevel = -1.5f;
    /// <summary>Half the side of the square, centred on the land, that nothing leaves.</summary>
    public float Limit = 1000f;
    public float Ceiling = 1000f;
    /// <summary>A body put back on the quay stands this far in from the water.</summary>
    public float QuayInset = 2f;
    public LayerMask GroundLayers = LayerMask.DefaultRaycastLayers;

    /// <summary>How many times a body was put back, and why the last time ("water", "below ground").</summary>
    public int returns;
    public string lastReturn = "";
    public Vector3 lastReturnPosition;

    static readonly List<Rigidbody> watched = new();

    /// <summary>Keeps a body inside the world until it is destroyed or <see cref="Unwatch"/>ed.</summary>
    public static void Watch(Rigidbody? body)
    {
        if (body != null && !watched.Contains(body)) watched.Add(body);
    }

    public static void Unwatch(Rigidbody? body)
    {
        if (body != null) watched.Remove(body);
    }

    public static bool IsWatched(Rigidbody body) => watched.Contains(body);

    public override void Awake()
    {
        if (instance == null) instance = this;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool OnLand(Vector3 p) => p.X >= LandMinX && p.X <= LandMaxX && p.Z >= LandMinZ && p.Z <= LandMaxZ;

    public override void FixedUpdate()
    {
        for (int i = watched.Count - 1; i >= 0; i--)
        {
            var body = watched[i];
            if (body == null) { watched.RemoveAt(i); continue; }
            if (body.GameObject.ActiveInHierarchy) Keep(body);
        }
    }

    /// <summary>Applies the world's edges to one body.</summary>
    public void Keep(Rigidbody body)
    {
        var p = body.Transform.Position;
        if (OnLand(p))
        {
            if (p.Y < BelowGround)
            {
                PutBack(body, SurfaceAt(p.X, p.Z, p), "below ground");
                return;
            }
        }
        else if (p.Y < WaterLevel)
        {
            PutBack(body, NearestQuay(p), "water");
            return;
        }
        HoldInside(body, p);
    }

    /// <summary>The point of the land's edge nearest to a point off the land, a little inland, on the ground.</summary>
    public Vector3 NearestQuay(Vector3 p)
    {
        float x = p.X < LandMinX ? LandMinX + QuayInset : p.X > LandMaxX ? LandMaxX - QuayInset : p.X;
        float z = p.Z < LandMinZ ? LandMinZ + QuayInset : p.Z > LandMaxZ ? LandMaxZ - QuayInset : p.Z;
        return SurfaceAt(x, z, new Vector3(x, GroundHeight, z));
    }

    static readonly RaycastHit[] hits = new RaycastHit[8];

    /// <summary>The highest surface at x, z (a roof, a street), or the fallback when nothing is there.</summary>
    Vector3 SurfaceAt(float x, float z, Vector3 fallback)
    {
        var from = new Vector3(x, Ceiling, z);
        int n = Physics.RaycastNonAlloc(from, -Vector3.UnitY, hits, Ceiling - BelowGround + 1f, GroundLayers, QueryTriggerInteraction.Ignore);
        float best = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
            if (hits[i].Rigidbody == null && hits[i].Point.Y > best) best = hits[i].Point.Y;
        return float.IsNegativeInfinity(best) ? fallback with { Y = MathF.Max(fallback.Y, GroundHeight) } : new Vector3(x, best, z);
    }

    void PutBack(Rigidbody body, Vector3 at, string why)
    {
        // Whatever holds the body in the air (a web, a hook) lets go first.
        body.GameObject.SendMessage("OnWorldReturn");
        var t = body.Transform;
        var at1 = at + new Vector3(0f, 0.05f, 0f);
        var motor = body.GetComponent<ThirdPersonMotor>();
        if (motor != null) motor.Teleport(at1, t.Rotation);
        else
        {
            t.Position = at1;
            if (!body.IsKinematic) body.Velocity = Vector3.Zero;
        }
        returns++;
        lastReturn = why;
        lastReturnPosition = at1;
        Debug.Log("[WorldBounds] {0} put back on the {1} at {2}", body.GameObject.Name, why == "water" ? "quay" : "ground", at1);
    }

    // Over the water nothing goes beyond the limit or above the ceiling: it stops there, as at a wall.
    void HoldInside(Rigidbody body, Vector3 p)
    {
        float cx = (LandMinX + LandMaxX) * 0.5f, cz = (LandMinZ + LandMaxZ) * 0.5f;
        var q = new Vector3(Math.Clamp(p.X, cx - Limit, cx + Limit), MathF.Min(p.Y, Ceiling), Math.Clamp(p.Z, cz - Limit, cz + Limit));
        if (q == p) return;
        body.Transform.Position = q;
        if (body.IsKinematic) return;
        var v = body.Velocity;
        if (q.X != p.X) v.X = 0f;
        if (q.Y != p.Y) v.Y = MathF.Min(v.Y, 0f);
        if (q.Z != p.Z) v.Z = 0f;
        body.Velocity = v;
    }
}
