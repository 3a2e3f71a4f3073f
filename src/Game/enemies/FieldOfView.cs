/// <summary>
/// A stand-alone sight cone: every 0.2 s it lists the heroes it sees (within the radius and half the angle,
/// with nothing on <see cref="obstacleMask"/> between), and after animation it rebuilds <see cref="viewMesh"/>,
/// the cone cut short where walls stop its rays. Nothing reads its list; a scene may show the mesh. Its rays are
/// the enemy's own records (<see cref="EnemyAI.ViewCastInfo"/>, <see cref="EnemyAI.EdgeInfo"/>).
/// </summary>
public class FieldOfView : Script
{
    public float viewRadius;
    /// <summary>Full cone angle in degrees.</summary>
    public float viewAngle;
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    /// <summary>Hero bodies seen by the last scan (an entry is empty when the seen object has no hero marker).</summary>
    public List<RealPlayer?> visibleTargets = new();
    /// <summary>Rays per degree of the cone.</summary>
    public float meshResolution;
    /// <summary>Bisection steps per edge found.</summary>
    public int edgeResolveIterations;
    /// <summary>A jump in ray length larger than this counts as an edge.</summary>
    public float edgeDstThreshold;
    /// <summary>Every cone vertex is pushed this far forward.</summary>
    public float maskCutawayDst = 0.1f;
    public MeshFilter? viewMeshFilter;
    public Mesh? viewMesh;

    [NonSerialized] readonly ViewCone.MeshBuffers buffers = new();

    public override void Start()
    {
        viewMesh = new Mesh("View Mesh");
        StartCoroutine("FindTargetsWithDelay", 0.2f);
    }

    public System.Collections.IEnumerator FindTargetsWithDelay(float delay)
    {
        var wait = new WaitForSeconds(delay);
        while (true)
        {
            yield return wait;
            FindVisibleTargets();
        }
    }

    /// <summary>One scan: every collider on <see cref="targetMask"/> in sight adds its hero marker.</summary>
    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        var from = Transform.Position;
        foreach (var c in Physics.OverlapSphere(from, viewRadius, targetMask))
        {
            var to = c.Transform.Position - from;
            float dst = to.Length();
            if (dst < 1e-6f) continue;
            var dir = to / dst;
            if (Vec.Angle(Transform.Forward, dir) >= viewAngle * 0.5f) continue;
            if (Physics.Raycast(from, dir, dst, obstacleMask, QueryTriggerInteraction.Ignore)) continue;
            visibleTargets.Add(c.GetComponent<RealPlayer>());
        }
    }

    public override void LateUpdate()
    {
        if (viewMesh != null) ViewCone.Build(Transform, viewMesh, buffers, viewAngle, meshResolution, viewRadius, obstacleMask, edgeResolveIterations, edgeDstThreshold, maskCutawayDst);
    }

    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal) => ViewCone.DirFromAngle(Transform, angleInDegrees, angleIsGlobal);

    public EnemyAI.ViewCastInfo ViewCast(float globalAngle) => ViewCone.Cast(Transform, globalAngle, viewRadius, obstacleMask);

    public EnemyAI.EdgeInfo FindEdge(EnemyAI.ViewCastInfo minViewCast, EnemyAI.ViewCastInfo maxViewCast)
        => ViewCone.FindEdge(Transform, minViewCast, maxViewCast, edgeResolveIterations, edgeDstThreshold, viewRadius, obstacleMask);
}

/// <summary>The tank's sight cone: the same scan and cone as <see cref="FieldOfView"/>.</summary>
public class FieldOfViewTank : FieldOfView { }

/// <summary>The view-cone arithmetic shared by the enemy and the scan components.</summary>
public static class ViewCone
{
    /// <summary>Reused lists and arrays of one cone, so a rebuild allocates only when its size changes.</summary>
    public sealed class MeshBuffers
    {
        internal readonly List<Vector3> Points = new();
        internal Vector3[] Vertices = [];
        internal Vector3[] Normals = [];
        internal int[] Triangles = [];
    }

    /// <summary>(sin a, 0, cos a) for a yaw in degrees, turned by the transform's own yaw unless global.</summary>
    public static Vector3 DirFromAngle(Transform t, float angle, bool global)
    {
        if (!global) angle += t.EulerAngles.Y;
        float r = angle * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    public static EnemyAI.ViewCastInfo Cast(Transform t, float globalAngle, float radius, int mask)
    {
        var dir = DirFromAngle(t, globalAngle, true);
        var from = t.Position;
        if (Physics.Raycast(from, dir, out var hit, radius, mask, QueryTriggerInteraction.Ignore))
            return new EnemyAI.ViewCastInfo(true, hit.Point, hit.Distance, globalAngle);
        return new EnemyAI.ViewCastInfo(false, from + dir * radius, radius, globalAngle);
    }

    /// <summary>Narrows the edge between two rays by bisection, always comparing with the first ray as given.</summary>
    public static EnemyAI.EdgeInfo FindEdge(Transform t, EnemyAI.ViewCastInfo min, EnemyAI.ViewCastInfo max, int iterations, float threshold, float radius, int mask)
    {
        float lo = min.angle, hi = max.angle;
        Vector3 a = Vector3.Zero, b = Vector3.Zero;
        for (int i = 0; i < iterations; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var c = Cast(t, mid, radius, mask);
            bool exceeded = MathF.Abs(min.dst - c.dst) > threshold;
            if (c.hit == min.hit && !exceeded)
            {
                lo = mid;
                a = c.point;
            }
            else
            {
                hi = mid;
                b = c.point;
            }
        }
        return new EnemyAI.EdgeInfo(a, b);
    }

    /// <summary>Rays in the cone, rounding half to even; at least one step for a cone with an angle.</summary>
    public static int StepCount(float viewAngle, float meshResolution)
    {
        if (viewAngle <= 0f) return 0;
        int n = (int)MathF.Round(viewAngle * meshResolution, MidpointRounding.ToEven);
        // No resolution would divide the angle by zero: one step still shows the cone's two sides.
        return Math.Max(1, n);
    }

    /// <summary>The cone as a fan in the transform's local space: the origin, then every ray end and edge point.</summary>
    public static void Build(Transform t, Mesh mesh, MeshBuffers buf, float viewAngle, float meshResolution, float radius, int mask,
        int iterations, float threshold, float cutaway)
    {
        var points = buf.Points;
        points.Clear();
        int n = StepCount(viewAngle, meshResolution);
        if (n > 0)
        {
            float step = viewAngle / n;
            float yaw = t.EulerAngles.Y;
            var old = default(EnemyAI.ViewCastInfo);
            for (int i = 0; i <= n; i++)
            {
                var cast = Cast(t, yaw - viewAngle * 0.5f + step * i, radius, mask);
                if (i > 0)
                {
                    bool exceeded = old.hit && cast.hit && MathF.Abs(old.dst - cast.dst) > threshold;
                    if (old.hit != cast.hit || exceeded)
                    {
                        var edge = FindEdge(t, old, cast, iterations, threshold, radius, mask);
                        if (edge.pointA != Vector3.Zero) points.Add(edge.pointA);
                        if (edge.pointB != Vector3.Zero) points.Add(edge.pointB);
                    }
                }
                points.Add(cast.point);
                old = cast;
            }
        }
        int vc = points.Count + 1;
        if (buf.Vertices.Length != vc)
        {
            buf.Vertices = new Vector3[vc];
            buf.Normals = new Vector3[vc];
            Array.Fill(buf.Normals, Vector3.UnitY);
        }
        int tc = Math.Max(0, points.Count - 1) * 3;
        if (buf.Triangles.Length != tc) buf.Triangles = new int[tc];
        var v = buf.Vertices;
        v[0] = Vector3.Zero;
        for (int i = 0; i < points.Count; i++) v[i + 1] = t.InverseTransformPoint(points[i]) + Vector3.UnitZ * cutaway;
        var tri = buf.Triangles;
        for (int k = 0; k < points.Count - 1; k++)
        {
            tri[k * 3] = 0;
            tri[k * 3 + 1] = k + 1;
            tri[k * 3 + 2] = k + 2;
        }
        mesh.Vertices = v;
        mesh.Triangles = tri;
        // The fan lies flat in the cone's plane: every normal is its up, as recalculating would give.
        mesh.Normals = buf.Normals;
        mesh.Upload();
    }
}
