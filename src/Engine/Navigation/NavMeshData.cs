using System.Numerics;

namespace Engine;

/// <summary>One walkable convex polygon of a navigation mesh, wound positively seen from above.</summary>
public sealed class NavPolygon
{
    public Vector3[] Vertices = [];
    public int Area;

    [NonSerialized] internal Vector3 Center;
    [NonSerialized] internal float MinX, MinZ, MaxX, MaxZ, MinY, MaxY;
    [NonSerialized] internal readonly List<NavLink> Links = new();
}

/// <summary>A crossing from one polygon to a neighbour over part of one of its edges.</summary>
internal struct NavLink
{
    public int Edge;
    public int Neighbor;
    public float TMin, TMax;
    /// <summary>Portal ends, right then left as seen crossing from the owner.</summary>
    public Vector3 Right, Left;
}

/// <summary>A built navigation mesh: convex polygons joined where their edges overlap.</summary>
public sealed class NavMeshData : Object
{
    public List<NavPolygon> Polygons = new();

    public NavMeshData() { }

    public NavMeshData(string name) => Name = name;

    public int PolygonCount => Polygons.Count;

    /// <summary>Total walkable area seen from above.</summary>
    public float Area
    {
        get
        {
            float a = 0f;
            foreach (var p in Polygons) a += NavGeom.SignedArea(p.Vertices);
            return a;
        }
    }
}

internal static class NavGeom
{
    public const float Eps = 1e-4f;

    public static float Cross2(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    /// <summary>Positive for polygons wound the way the mesh keeps them.</summary>
    public static float SignedArea(IReadOnlyList<Vector3> v)
    {
        float a = 0f;
        for (int i = 0; i < v.Count; i++) a += Cross2(v[i], v[(i + 1) % v.Count]);
        return a * 0.5f;
    }

    /// <summary>Twice the signed area of a, b, c in the ground plane; the funnel's side test.</summary>
    public static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
        => (c.X - a.X) * (b.Z - a.Z) - (b.X - a.X) * (c.Z - a.Z);

    public static float Dist2D(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static bool Inside(NavPolygon p, float x, float z, float eps = 1e-4f)
    {
        if (x < p.MinX - eps || x > p.MaxX + eps || z < p.MinZ - eps || z > p.MaxZ + eps) return false;
        var v = p.Vertices;
        var q = new Vector3(x, 0, z);
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var e = b - a;
            float len = MathF.Sqrt(e.X * e.X + e.Z * e.Z);
            if (Cross2(e, q - a) < -eps * len) return false;
        }
        return true;
    }

    /// <summary>Height of the polygon's surface above (x, z), by the fan triangle that holds it.</summary>
    public static float HeightAt(NavPolygon p, float x, float z)
    {
        var v = p.Vertices;
        var q = new Vector3(x, 0, z);
        for (int i = 1; i + 1 < v.Length; i++)
        {
            var a = v[0];
            var b = v[i];
            var c = v[i + 1];
            float d = Cross2(b - a, c - a);
            if (MathF.Abs(d) < 1e-9f) continue;
            float wb = Cross2(q - a, c - a) / d;
            float wc = Cross2(b - a, q - a) / d;
            if (wb >= -1e-3f && wc >= -1e-3f && wb + wc <= 1.001f) return a.Y + wb * (b.Y - a.Y) + wc * (c.Y - a.Y);
        }
        return p.Center.Y;
    }

    /// <summary>Nearest point of the polygon's surface to <paramref name="pos"/>.</summary>
    public static Vector3 ClosestPoint(NavPolygon p, Vector3 pos)
    {
        if (Inside(p, pos.X, pos.Z)) return new Vector3(pos.X, HeightAt(p, pos.X, pos.Z), pos.Z);
        var v = p.Vertices;
        Vector3 best = v[0];
        float bestD = float.MaxValue;
        for (int i = 0; i < v.Length; i++)
        {
            var c = ClosestOnSegment2D(v[i], v[(i + 1) % v.Length], pos);
            float d = Dist2D(c, pos);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    public static Vector3 ClosestOnSegment2D(Vector3 a, Vector3 b, Vector3 p)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len2 = dx * dx + dz * dz;
        float t = len2 < 1e-12f ? 0f : Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2, 0f, 1f);
        return a + (b - a) * t;
    }

    public static void Finish(NavPolygon p)
    {
        var v = p.Vertices;
        p.MinX = p.MinZ = p.MinY = float.MaxValue;
        p.MaxX = p.MaxZ = p.MaxY = float.MinValue;
        var c = Vector3.Zero;
        foreach (var q in v)
        {
            c += q;
            p.MinX = MathF.Min(p.MinX, q.X); p.MaxX = MathF.Max(p.MaxX, q.X);
            p.MinZ = MathF.Min(p.MinZ, q.Z); p.MaxZ = MathF.Max(p.MaxZ, q.Z);
            p.MinY = MathF.Min(p.MinY, q.Y); p.MaxY = MathF.Max(p.MaxY, q.Y);
        }
        p.Center = v.Length > 0 ? c / v.Length : Vector3.Zero;
    }
}
