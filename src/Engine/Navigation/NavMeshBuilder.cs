using System.Numerics;

namespace Engine;

/// <summary>
/// Builds a navigation mesh from walkable convex pieces that tile the ground (touching, not overlapping)
/// and convex holes cut out of them (building footprints). The city generator feeds it its roads,
/// pavements and plazas; pieces join wherever their edges overlap.
/// </summary>
public sealed class NavMeshBuilder
{
    readonly List<(Vector3[] verts, int area)> pieces = new();
    readonly List<Vector3[]> holes = new();

    /// <summary>Holes grow by this much so agents of this radius keep clear of walls.</summary>
    public float AgentRadius = 0f;
    /// <summary>Largest height step between two pieces that still joins them.</summary>
    public float MaxClimb = 0.5f;
    /// <summary>Pieces whose sides are longer are cut into smaller ones, which keeps paths tight.</summary>
    public float MaxPieceSize = 32f;

    /// <summary>A convex walkable polygon; its vertices carry their heights.</summary>
    public NavMeshBuilder AddPolygon(IReadOnlyList<Vector3> convex, int area = 0)
    {
        if (convex.Count < 3) throw new ArgumentException("A polygon needs three points.", nameof(convex));
        var v = convex.ToArray();
        if (NavGeom.SignedArea(v) < 0f) Array.Reverse(v);
        pieces.Add((v, area));
        return this;
    }

    /// <summary>A flat walkable rectangle between two corners on the ground plane (x, z).</summary>
    public NavMeshBuilder AddRectangle(Vector2 min, Vector2 max, float height = 0f, int area = 0)
        => AddPolygon(Rect(min, max, height), area);

    /// <summary>A convex footprint (x, z of the points) cut out of every walkable piece.</summary>
    public NavMeshBuilder AddHole(IReadOnlyList<Vector2> convexFootprint)
    {
        var v = convexFootprint.Select(p => new Vector3(p.X, 0, p.Y)).ToArray();
        if (NavGeom.SignedArea(v) < 0f) Array.Reverse(v);
        holes.Add(v);
        return this;
    }

    public NavMeshBuilder AddHoleRectangle(Vector2 min, Vector2 max)
        => AddHole([min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y)]);

    static Vector3[] Rect(Vector2 min, Vector2 max, float y)
        => [new(min.X, y, min.Y), new(min.X, y, max.Y), new(max.X, y, max.Y), new(max.X, y, min.Y)];

    public NavMeshData Build(string name = "NavMesh")
    {
        var work = new List<(Vector3[] v, int area)>();
        foreach (var (v, area) in pieces) Split(v, area, work);
        foreach (var h in holes)
        {
            var hole = Grow(h, AgentRadius);
            var next = new List<(Vector3[] v, int area)>();
            foreach (var (v, area) in work) Subtract(v, hole, area, next);
            work = next;
        }
        var data = new NavMeshData(name);
        foreach (var (v, area) in work)
        {
            var clean = Clean(v);
            if (clean.Length < 3 || NavGeom.SignedArea(clean) < 1e-4f) continue;
            var p = new NavPolygon { Vertices = clean, Area = area };
            NavGeom.Finish(p);
            data.Polygons.Add(p);
        }
        Connect(data.Polygons, MaxClimb);
        return data;
    }

    void Split(Vector3[] v, int area, List<(Vector3[] v, int area)> into)
    {
        float minX = v.Min(p => p.X), maxX = v.Max(p => p.X), minZ = v.Min(p => p.Z), maxZ = v.Max(p => p.Z);
        if (MaxPieceSize <= 0f || (maxX - minX <= MaxPieceSize && maxZ - minZ <= MaxPieceSize))
        {
            into.Add((v, area));
            return;
        }
        // Cut the longer side in half; both halves stay convex and share the cut edge.
        bool alongX = maxX - minX >= maxZ - minZ;
        float mid = alongX ? (minX + maxX) * 0.5f : (minZ + maxZ) * 0.5f;
        var a = alongX ? new Vector3(mid, 0, 0) : new Vector3(0, 0, mid);
        var b = alongX ? new Vector3(mid, 0, 1) : new Vector3(-1, 0, mid);
        var lo = Clip(v, a, b, keepLeft: false);
        var hi = Clip(v, a, b, keepLeft: true);
        if (lo.Length >= 3) Split(lo, area, into);
        if (hi.Length >= 3) Split(hi, area, into);
    }

    static Vector3[] Grow(Vector3[] hole, float r)
    {
        if (r <= 0f) return hole;
        // Push every edge out by r; corners meet where the pushed edges cross.
        int n = hole.Length;
        var outP = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var prev = hole[(i + n - 1) % n];
            var cur = hole[i];
            var next = hole[(i + 1) % n];
            var n0 = OutNormal(prev, cur);
            var n1 = OutNormal(cur, next);
            var bis = n0 + n1;
            float len = bis.Length();
            if (len < 1e-6f) { outP[i] = cur + n0 * r; continue; }
            bis /= len;
            float cos = Vector3.Dot(bis, n0);
            outP[i] = cur + bis * (r / MathF.Max(cos, 0.2f));
        }
        return outP;
    }

    // Interior of a positively wound polygon lies where Cross2(edge, p - a) > 0; outside is the other way.
    static Vector3 OutNormal(Vector3 a, Vector3 b)
    {
        var e = b - a;
        var n = new Vector3(e.Z, 0, -e.X);
        float l = n.Length();
        return l < 1e-9f ? Vector3.Zero : n / l;
    }

    /// <summary>P minus a convex hole, as convex pieces: outside each hole edge in turn, inside the ones before.</summary>
    static void Subtract(Vector3[] p, Vector3[] hole, int area, List<(Vector3[] v, int area)> into)
    {
        if (!Overlaps(p, hole)) { into.Add((p, area)); return; }
        var cur = p;
        for (int i = 0; i < hole.Length && cur.Length >= 3; i++)
        {
            var a = hole[i];
            var b = hole[(i + 1) % hole.Length];
            var outside = Clip(cur, a, b, keepLeft: false);
            if (outside.Length >= 3 && NavGeom.SignedArea(outside) > 1e-4f) into.Add((outside, area));
            cur = Clip(cur, a, b, keepLeft: true);
        }
    }

    static bool Overlaps(Vector3[] p, Vector3[] h)
    {
        float pminx = p.Min(q => q.X), pmaxx = p.Max(q => q.X), pminz = p.Min(q => q.Z), pmaxz = p.Max(q => q.Z);
        float hminx = h.Min(q => q.X), hmaxx = h.Max(q => q.X), hminz = h.Min(q => q.Z), hmaxz = h.Max(q => q.Z);
        return pminx < hmaxx - 1e-5f && pmaxx > hminx + 1e-5f && pminz < hmaxz - 1e-5f && pmaxz > hminz + 1e-5f;
    }

    /// <summary>Keeps the part of a convex polygon left of (inside) or right of the line a to b; heights follow the polygon.</summary>
    static Vector3[] Clip(Vector3[] poly, Vector3 a, Vector3 b, bool keepLeft)
    {
        var e = b - a;
        var res = new List<Vector3>(poly.Length + 2);
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            float sp = NavGeom.Cross2(e, p - a), sq = NavGeom.Cross2(e, q - a);
            if (!keepLeft) { sp = -sp; sq = -sq; }
            bool pin = sp >= 0f, qin = sq >= 0f;
            if (pin) res.Add(p);
            if (pin != qin)
            {
                float t = sp / (sp - sq);
                res.Add(p + (q - p) * t);
            }
        }
        return res.ToArray();
    }

    static Vector3[] Clean(Vector3[] v)
    {
        var list = new List<Vector3>(v.Length);
        foreach (var p in v)
            if (list.Count == 0 || NavGeom.Dist2D(list[^1], p) > 1e-4f) list.Add(p);
        while (list.Count > 1 && NavGeom.Dist2D(list[0], list[^1]) <= 1e-4f) list.RemoveAt(list.Count - 1);
        // Drop points on a straight line: they make zero-length turns for the funnel.
        for (int i = 0; i < list.Count && list.Count > 3;)
        {
            var a = list[(i + list.Count - 1) % list.Count];
            var b = list[i];
            var c = list[(i + 1) % list.Count];
            if (MathF.Abs(NavGeom.Cross2(b - a, c - b)) < 1e-6f * MathF.Max(1f, (c - a).Length())) list.RemoveAt(i);
            else i++;
        }
        return list.ToArray();
    }

    /// <summary>Joins every pair of polygons whose edges lie on one line and overlap.</summary>
    internal static void Connect(List<NavPolygon> polys, float maxClimb)
    {
        foreach (var p in polys) p.Links.Clear();
        const float lineTol = 0.01f;
        // Sweep by x so only neighbours in reach are compared.
        var order = Enumerable.Range(0, polys.Count).OrderBy(i => polys[i].MinX).ToArray();
        for (int oi = 0; oi < order.Length; oi++)
        {
            var A = polys[order[oi]];
            for (int oj = oi + 1; oj < order.Length; oj++)
            {
                var B = polys[order[oj]];
                if (B.MinX > A.MaxX + lineTol) break;
                if (B.MinZ > A.MaxZ + lineTol || B.MaxZ < A.MinZ - lineTol) continue;
                if (B.MinY > A.MaxY + maxClimb || B.MaxY < A.MinY - maxClimb) continue;
                LinkPair(order[oi], A, order[oj], B, lineTol, maxClimb);
            }
        }
    }

    static void LinkPair(int ia, NavPolygon A, int ib, NavPolygon B, float tol, float climb)
    {
        var va = A.Vertices;
        var vb = B.Vertices;
        for (int i = 0; i < va.Length; i++)
        {
            var a0 = va[i];
            var a1 = va[(i + 1) % va.Length];
            var e = a1 - a0;
            float len = MathF.Sqrt(e.X * e.X + e.Z * e.Z);
            if (len < 1e-5f) continue;
            for (int j = 0; j < vb.Length; j++)
            {
                var b0 = vb[j];
                var b1 = vb[(j + 1) % vb.Length];
                // Same line, facing each other.
                if (MathF.Abs(NavGeom.Cross2(e, b0 - a0)) / len > tol || MathF.Abs(NavGeom.Cross2(e, b1 - a0)) / len > tol) continue;
                float t0 = ((b0.X - a0.X) * e.X + (b0.Z - a0.Z) * e.Z) / (len * len);
                float t1 = ((b1.X - a0.X) * e.X + (b1.Z - a0.Z) * e.Z) / (len * len);
                if (t1 > t0) continue;
                float lo = MathF.Max(0f, t1), hi = MathF.Min(1f, t0);
                if ((hi - lo) * len < 0.05f) continue;
                var p0 = a0 + e * lo;
                var p1 = a0 + e * hi;
                // Heights of B at the same points must be within a step.
                float bl = Lerp(b0, b1, p0), bh = Lerp(b0, b1, p1);
                if (MathF.Abs(bl - p0.Y) > climb || MathF.Abs(bh - p1.Y) > climb) continue;
                // Crossing from A the interior lies left of its edge; the right end is the one nearer a0 (see TriArea2).
                A.Links.Add(new NavLink { Edge = i, Neighbor = ib, TMin = lo, TMax = hi, Right = p0, Left = p1 });
                float u0 = Param(b0, b1, p1), u1 = Param(b0, b1, p0);
                B.Links.Add(new NavLink { Edge = j, Neighbor = ia, TMin = MathF.Min(u0, u1), TMax = MathF.Max(u0, u1), Right = p1, Left = p0 });
            }
        }
    }

    static float Param(Vector3 a, Vector3 b, Vector3 p)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float l2 = dx * dx + dz * dz;
        return l2 < 1e-12f ? 0f : ((p.X - a.X) * dx + (p.Z - a.Z) * dz) / l2;
    }

    static float Lerp(Vector3 a, Vector3 b, Vector3 p) => a.Y + (b.Y - a.Y) * Math.Clamp(Param(a, b, p), 0f, 1f);
}

/// <summary>
/// Rooms joined by doors: each room is a rectangle shrunk by the agent radius (its walls), each door a strip
/// through the wall between two rooms, narrowed by the radius at its jambs.
/// </summary>
public sealed class RoomNavBuilder
{
    readonly List<(Vector2 min, Vector2 max, float floor)> rooms = new();
    readonly List<(int a, int b, float center, float width)> doors = new();
    readonly List<(Vector2 min, Vector2 max)> pillars = new();

    public float AgentRadius = 0.4f;

    /// <summary>A solid block standing in a room (a pillar, a counter): cut out, with the agent radius around it.</summary>
    public void AddPillar(Vector2 min, Vector2 max) => pillars.Add((Vector2.Min(min, max), Vector2.Max(min, max)));

    public int AddRoom(Vector2 min, Vector2 max, float floor = 0f)
    {
        rooms.Add((Vector2.Min(min, max), Vector2.Max(min, max), floor));
        return rooms.Count - 1;
    }

    /// <summary>A door in the wall between rooms a and b; <paramref name="center"/> is along the wall (z for a wall across x, else x).</summary>
    public void AddDoor(int a, int b, float center, float width) => doors.Add((a, b, center, width));

    public NavMeshData Build(string name = "Rooms")
    {
        var nb = new NavMeshBuilder { MaxPieceSize = 0f, AgentRadius = AgentRadius };
        foreach (var (min, max) in pillars) nb.AddHoleRectangle(min, max);
        float r = AgentRadius;
        foreach (var (min, max, floor) in rooms)
            nb.AddRectangle(min + new Vector2(r), max - new Vector2(r), floor);
        foreach (var (ia, ib, c, w) in doors)
        {
            var A = rooms[ia];
            var B = rooms[ib];
            if (A.min.X > B.min.X) (A, B) = (B, A);
            float half = w * 0.5f - r;
            if (half <= 0.01f) continue; // too narrow to pass
            bool acrossX = A.max.X <= B.min.X + 1e-3f;
            if (acrossX)
                nb.AddRectangle(new Vector2(A.max.X - r, c - half), new Vector2(B.min.X + r, c + half), A.floor);
            else
            {
                if (A.min.Y > B.min.Y) (A, B) = (B, A);
                nb.AddRectangle(new Vector2(c - half, A.max.Y - r), new Vector2(c + half, B.min.Y + r), A.floor);
            }
        }
        return nb.Build(name);
    }
}
