/*
 * Merges the polygons of the registered meshes into one list, World, then answers nearest-point,
 * path and ray queries on it and moves the agents once a frame. A change to the set of meshes goes
 * through Rebuild, which renews World, the ground grid and the A* arrays together, so polygon
 * indices hold only until the next rebuild. A path runs from Locate through Search to a corridor
 * of polygons, which StringPull turns into corners. Animate snapshots the crowd, steps the agents,
 * then separates those that overlap. Queries share scratch fields, so one must finish before the
 * next starts.
 */
using System.Numerics;

namespace Engine;

/// <summary>Holds the world's navigation meshes, answers queries and steers the agents (animation phase, before animators).</summary>
internal sealed class NavigationSystem : EngineSystem
{
    readonly Dictionary<int, NavMeshData> datas = new();
    /// <summary>
    /// Incremented before use, so the first id is 1. Clear does not reset it, and an id from before
    /// a Clear does not come to mean a newer mesh.
    /// </summary>
    int nextId;

    /// <summary>
    /// A polygon's position in this list is its identity: links, grid entries, heap entries and the
    /// A* arrays all refer to it by that index.
    /// </summary>
    internal readonly List<NavPolygon> World = new();
    /// <summary>
    /// A polygon is listed in each cell its bounding box touches, so one query can meet the same
    /// polygon several times.
    /// </summary>
    int[] gridStart = [], gridItems = [];
    float gridMinX, gridMinZ, cell = 8f;
    int gridW, gridH;

    /// <summary>Bumped whenever meshes come or go; agents replan.</summary>
    internal int Version;

    // A* scratch, sized to the world, reused by every query.
    float[] g = [];
    /// <summary>
    /// The entries of g, parent and entry mean something only where stamp equals curStamp, which
    /// spares clearing them for each query. heapPos is a polygon's slot in the heap, or -1 once it
    /// has been popped.
    /// </summary>
    int[] parent = [], stamp = [], heapPos = [];
    Vector3[] entry = [];
    /// <summary>
    /// Holds polygon indices. A polygon is in it at most once at a time, so one slot per polygon is
    /// enough.
    /// </summary>
    int[] heap = [];
    int heapCount, curStamp;
    readonly List<int> corridor = new();
    /// <summary>
    /// Parallel lists: entry i holds the two ends of the portal between corridor[i] and corridor[i
    /// + 1], and the last entry is the end point twice.
    /// </summary>
    readonly List<Vector3> lefts = new(), rights = new();

    /// <summary>
    /// A removed agent leaves a null slot until the end of Animate, so indices stay steady while
    /// the agents are being stepped.
    /// </summary>
    readonly List<NavAgent?> agents = new();
    bool agentHoles;

    public override int Order => -100;

    public bool Has(int id) => datas.ContainsKey(id);

    public int AddData(NavMeshData d)
    {
        datas[++nextId] = d;
        Rebuild();
        return nextId;
    }

    public void RemoveData(int id)
    {
        // An unknown id changes nothing: no rebuild, and Version stays as it was.
        if (datas.Remove(id)) Rebuild();
    }

    public void Clear()
    {
        datas.Clear();
        Rebuild();
    }

    void Rebuild()
    {
        World.Clear();
        foreach (var d in datas.Values)
        {
            int offset = World.Count;
            foreach (var p in d.Polygons)
            {
                var copy = new NavPolygon { Vertices = p.Vertices, Area = p.Area };
                NavGeom.Finish(copy);
                foreach (var l in p.Links)
                {
                    var nl = l;
                    // Links number the polygons of their own mesh, so they shift by the count
                    // already merged. After a mesh of 10 polygons, a link to 3 becomes a link to
                    // 13.
                    nl.Neighbor += offset;
                    copy.Links.Add(nl);
                }
                World.Add(copy);
            }
        }
        // Data built by hand may come without links.
        bool anyLinks = World.Exists(p => p.Links.Count > 0);
        // Runs only when no polygon of any mesh has a link; a single linked mesh is enough to skip
        // it.
        if (!anyLinks && World.Count > 1) NavMeshBuilder.Connect(World, 0.5f);
        BuildGrid();
        int n = World.Count;
        g = new float[n];
        parent = new int[n];
        stamp = new int[n];
        heapPos = new int[n];
        entry = new Vector3[n];
        heap = new int[n];
        // The new stamps are 0 and Search raises curStamp before using it, so no polygon starts
        // out looking visited.
        curStamp = 0;
        Version++;
    }

    /// <summary>
    /// Fills the grid by counting sort: the first pass counts the entries of each cell, the second
    /// writes them into one flat array.
    /// </summary>
    void BuildGrid()
    {
        // With no cells, the clamps in Cells would have an upper limit below zero and throw, so
        // queries must return on an empty World before calling it.
        if (World.Count == 0) { gridW = gridH = 0; gridStart = [0]; gridItems = []; return; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in World)
        {
            minX = MathF.Min(minX, p.MinX); minZ = MathF.Min(minZ, p.MinZ);
            maxX = MathF.Max(maxX, p.MaxX); maxZ = MathF.Max(maxZ, p.MaxZ);
        }
        gridMinX = minX; gridMinZ = minZ;
        // Aims at about one polygon per cell, with cells of at least 4. An area of 100 by 100 with
        // 400 polygons gives sqrt(10000 / 400) = 5; with 2500 polygons the root is 2, so 4 is
        // used.
        cell = MathF.Max(4f, MathF.Sqrt((maxX - minX) * (maxZ - minZ) / MathF.Max(1, World.Count)));
        // The extra cell takes points exactly on the far border: a width of 20 with cells of 5
        // makes 5 columns, and X = maxX falls in column 4.
        gridW = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell) + 1);
        gridH = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell) + 1);
        // Counts are stored one place to the right so that the running sum yields start positions.
        // Cells with 2, 0 and 3 entries give 0, 2, 0, 3, which sums to 0, 2, 2, 5.
        var counts = new int[gridW * gridH + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                gridStart = new int[counts.Length];
                // A separate copy is needed because the second pass advances counts as it writes,
                // while gridStart must keep the starts.
                Array.Copy(counts, gridStart, counts.Length);
                gridItems = new int[counts[^1]];
                // counts[c] is now where cell c's entries start: the write cursor.
            }
            for (int i = 0; i < World.Count; i++)
            {
                var p = World[i];
                Cells(p.MinX, p.MinZ, p.MaxX, p.MaxZ, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * gridW + x;
                        if (pass == 0) counts[c + 1]++;
                        else gridItems[counts[c]++] = i;
                    }
            }
        }
        // gridStart[c]..gridStart[c+1] list the polygons of cell c.
    }

    /// <summary>
    /// Turns a ground rectangle into an inclusive range of cells. Clamping maps a rectangle outside
    /// the grid onto border cells, so callers still have to test the distance to each polygon they
    /// find.
    /// </summary>
    void Cells(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - gridMinX) / cell), 0, gridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - gridMinZ) / cell), 0, gridH - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - gridMinX) / cell), 0, gridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - gridMinZ) / cell), 0, gridH - 1);
    }

    /// <summary>
    /// Each area owns one bit of the mask: 5 (binary 101) admits areas 0 and 2. Areas above 31
    /// share bit 31, and -1 admits everything.
    /// </summary>
    static bool AreaOk(NavPolygon p, int mask) => mask == -1 || (mask & (1 << Math.Clamp(p.Area, 0, 31))) != 0;

    /// <summary>The polygon nearest to a point (3D distance), within a radius; -1 when none.</summary>
    internal int Nearest(Vector3 pos, float maxDistance, int mask, out Vector3 point, out float distance)
    {
        point = pos;
        distance = float.MaxValue;
        int best = -1;
        if (World.Count == 0 || float.IsNaN(pos.X)) return -1;
        Cells(pos.X - maxDistance, pos.Z - maxDistance, pos.X + maxDistance, pos.Z + maxDistance, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * gridW + x;
                for (int k = gridStart[c]; k < gridStart[c + 1]; k++)
                {
                    int i = gridItems[k];
                    var p = World[i];
                    if (!AreaOk(p, mask)) continue;
                    // Cells are coarse, so this cheap box test drops far polygons before the
                    // costlier closest-point work.
                    if (pos.X < p.MinX - maxDistance || pos.X > p.MaxX + maxDistance || pos.Z < p.MinZ - maxDistance || pos.Z > p.MaxZ + maxDistance) continue;
                    var q = NavGeom.ClosestPoint(p, pos);
                    float d = Vector3.Distance(q, pos);
                    // The small margin lets the first polygon found keep a tie, such as a point on
                    // a shared edge or a polygon met again in another cell.
                    if (d < distance - 1e-6f) { distance = d; point = q; best = i; }
                }
            }
        // The box test works per axis, so a polygon off a corner can pass it and still lie beyond
        // the radius. Here distance keeps the value found, so callers must judge by the returned
        // index.
        if (best >= 0 && distance > maxDistance) { best = -1; point = pos; }
        return best;
    }

    /// <summary>The polygon a point stands on: within the on-mesh radius sideways and height up or down.</summary>
    internal int Locate(Vector3 pos, int mask, out Vector3 onMesh)
    {
        onMesh = pos;
        int best = -1;
        float bestScore = float.MaxValue;
        float r = NavMesh.OnMeshRadius;
        if (World.Count == 0) return -1;
        Cells(pos.X - r, pos.Z - r, pos.X + r, pos.Z + r, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * gridW + x;
                for (int k = gridStart[c]; k < gridStart[c + 1]; k++)
                {
                    int i = gridItems[k];
                    var p = World[i];
                    if (!AreaOk(p, mask)) continue;
                    var q = NavGeom.ClosestPoint(p, pos);
                    float side = NavGeom.Dist2D(q, pos), up = MathF.Abs(q.Y - pos.Y);
                    // Sideways and vertical limits are separate, so a point may be off by much in
                    // one and little in the other.
                    if (side > r || up > NavMesh.OnMeshHeight) continue;
                    // Sideways error weighs four times as much as height. A floor 0.3 straight
                    // below scores 0.3 and beats one at the same height but 0.1 to the side, which
                    // scores 0.4.
                    float score = side * 4f + up;
                    if (score < bestScore) { bestScore = score; best = i; onMesh = q; }
                }
            }
        return best;
    }

    // ---------------------------------------------------------------- paths

    internal bool FindPath(Vector3 source, Vector3 target, int mask, NavMeshPath path)
    {
        path.corners.Clear();
        path.Status = NavPathStatus.Invalid;
        int sp = Locate(source, mask, out var start);
        // A source off the mesh is the one case that returns false, with no corners and status
        // Invalid. A partial path returns true.
        if (sp < 0) return false;
        int tp = Locate(target, mask, out var end);

        // With the target off the mesh tp is -1, which no polygon matches, so the search runs
        // until it has visited everything reachable. The fallback below depends on that.
        int reached = Search(sp, tp, start, tp >= 0 ? end : target, mask);
        bool complete = tp >= 0 && reached == tp;
        if (!complete)
        {
            // Nearest point of everything the search could reach.
            float bestD = float.MaxValue;
            int best = sp;
            var bestPoint = start;
            for (int i = 0; i < World.Count; i++)
            {
                // After a failed search the current stamp marks exactly the polygons reached from
                // the source; the others hold data from older queries.
                if (stamp[i] != curStamp) continue;
                var q = NavGeom.ClosestPoint(World[i], target);
                float d = Vector3.DistanceSquared(q, target);
                if (d < bestD) { bestD = d; best = i; bestPoint = q; }
            }
            reached = best;
            end = bestPoint;
        }
        corridor.Clear();
        // Parents lead from the reached polygon back to the start, whose parent is -1, so the list
        // comes out backwards and is reversed.
        for (int p = reached; p >= 0; p = parent[p]) corridor.Add(p);
        corridor.Reverse();
        StringPull(start, end, path.corners);
        path.Status = complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        return true;
    }

    /// <summary>A* over polygons, nodes placed at the portal they are entered by. Returns the goal or -1.</summary>
    int Search(int sp, int tp, Vector3 start, Vector3 goal, int mask)
    {
        curStamp++;
        // Starts the stamps over before the counter can overflow; they must be cleared then, or
        // old marks would match new numbers.
        if (curStamp == int.MaxValue) { Array.Clear(stamp); curStamp = 1; }
        heapCount = 0;
        // Must be set before the first Open, because pushing onto the heap compares keys that
        // measure the distance to it.
        heapGoal = goal;
        Open(sp, -1, 0f, start);
        while (heapCount > 0)
        {
            int cur = Pop();
            // The goal is accepted when popped, not when first seen, so a cheaper way into it
            // found meanwhile can still replace its parent.
            if (cur == tp) return tp;
            var P = World[cur];
            foreach (var l in P.Links)
            {
                int nb = l.Neighbor;
                var N = World[nb];
                if (!AreaOk(N, mask)) continue;
                // Costs run from portal middle to portal middle, which only approximates the walk;
                // StringPull straightens the line within the chosen corridor afterwards.
                var mid = (l.Left + l.Right) * 0.5f;
                float cost = g[cur] + Vector3.Distance(entry[cur], mid);
                if (nb == tp) cost += Vector3.Distance(mid, goal);
                if (stamp[nb] == curStamp)
                {
                    // The tolerance keeps rounding noise from reopening a polygon for no real
                    // gain.
                    if (cost >= g[nb] - 1e-5f) continue;
                    g[nb] = cost;
                    parent[nb] = cur;
                    entry[nb] = mid;
                    // A polygon still queued is sifted from its present slot. One already popped
                    // is queued again, so that its neighbours are tried with the lower cost.
                    if (heapPos[nb] >= 0) Up(heapPos[nb]);
                    else Push(nb);
                }
                else Open(nb, cur, cost, mid);
            }
        }
        return -1;
    }

    /// <summary>
    /// Overwrites whatever older queries left for this polygon. The values must be in place before
    /// Push, which reads g and entry through Key.
    /// </summary>
    void Open(int i, int from, float cost, Vector3 at)
    {
        stamp[i] = curStamp;
        g[i] = cost;
        parent[i] = from;
        entry[i] = at;
        Push(i);
    }

    // Min-heap on g plus the straight-line estimate to the goal.
    Vector3 heapGoal;

    void Push(int i)
    {
        heap[heapCount] = i;
        heapPos[i] = heapCount;
        heapCount++;
        Up(heapCount - 1);
    }

    /// <summary>
    /// The heap must not be empty. The last entry moves to the root and sinks; if the popped one
    /// was the only entry, its heapPos stays -1.
    /// </summary>
    int Pop()
    {
        int top = heap[0];
        heapPos[top] = -1;
        heapCount--;
        if (heapCount > 0)
        {
            heap[0] = heap[heapCount];
            heapPos[heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    /// <summary>
    /// Computed on demand and not stored, so a change to g or entry of a queued polygon must be
    /// followed by a sift.
    /// </summary>
    float Key(int i) => g[i] + Vector3.Distance(entry[i], heapGoal);

    void Up(int k)
    {
        while (k > 0)
        {
            int p = (k - 1) / 2;
            if (Key(heap[p]) <= Key(heap[k])) break;
            Swap(p, k);
            k = p;
        }
    }

    /// <summary>
    /// The children of slot k are 2k + 1 and 2k + 2. The entry trades places with its smaller child
    /// until neither is smaller.
    /// </summary>
    void Down(int k)
    {
        while (true)
        {
            int l = k * 2 + 1, r = l + 1, m = k;
            if (l < heapCount && Key(heap[l]) < Key(heap[m])) m = l;
            if (r < heapCount && Key(heap[r]) < Key(heap[m])) m = r;
            if (m == k) return;
            Swap(m, k);
            k = m;
        }
    }

    /// <summary>
    /// The only way entries trade slots, so heapPos stays the exact inverse of heap.
    /// </summary>
    void Swap(int a, int b)
    {
        (heap[a], heap[b]) = (heap[b], heap[a]);
        heapPos[heap[a]] = a;
        heapPos[heap[b]] = b;
    }

    /// <summary>The funnel over the corridor's portals: the shortest line, with corners at the portal ends it wraps.</summary>
    void StringPull(Vector3 start, Vector3 end, List<Vector3> outCorners)
    {
        lefts.Clear();
        rights.Clear();
        for (int i = 0; i + 1 < corridor.Count; i++)
        {
            var P = World[corridor[i]];
            int next = corridor[i + 1];
            foreach (var l in P.Links)
                if (l.Neighbor == next)
                {
                    lefts.Add(l.Left);
                    rights.Add(l.Right);
                    break;
                }
        }
        // The end point acts as a portal of zero width, which makes the funnel close on it. Three
        // polygons give two portals and this one.
        lefts.Add(end);
        rights.Add(end);

        outCorners.Add(start);
        var apex = start;
        var left = start;
        var right = start;
        // These hold a portal index plus one, with 0 for the start. A corner taken from portal 2
        // has index 3; i is set to 2, and the loop's increment resumes the scan at portal 3.
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 0; i < lefts.Count; i++)
        {
            var pl = lefts[i];
            var pr = rights[i];
            // Only an end that does not widen the funnel on this side gets further; a wider one
            // leaves the side as it was.
            if (NavGeom.TriArea2(apex, right, pr) <= 0f)
            {
                // A side still lying on the apex accepts any end. Otherwise the new right end must
                // stay on its side of the left edge; once it crosses, the path has to bend round
                // the left point, which becomes the corner and the new apex.
                if (Same(apex, right) || NavGeom.TriArea2(apex, left, pr) > 0f)
                {
                    right = pr;
                    rightIndex = i + 1;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(outCorners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex - 1;
                    continue;
                }
            }
            // The mirror image for the left side, with the signs turned round; crossing the right
            // edge makes the right point the corner.
            if (NavGeom.TriArea2(apex, left, pl) >= 0f)
            {
                if (Same(apex, left) || NavGeom.TriArea2(apex, right, pl) < 0f)
                {
                    left = pl;
                    leftIndex = i + 1;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(outCorners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex - 1;
                    continue;
                }
            }
        }
        AddCorner(outCorners, end);
        // AddCorner drops an end that coincides with the start, yet a path is to have at least two
        // corners.
        if (outCorners.Count == 1) outCorners.Add(end);
        // Portal ends lying exactly on the line make turns of zero angle: drop them.
        for (int i = 1; i + 1 < outCorners.Count;)
        {
            var a = outCorners[i - 1];
            var b = outCorners[i];
            var c = outCorners[i + 1];
            float len = NavGeom.Dist2D(a, c);
            // A corner goes only if it is in line on the ground, lies ahead and not back, and is
            // within 0.05 of the straight line's height, so the bend at the top of a ramp
            // survives.
            bool straight = MathF.Abs(NavGeom.TriArea2(a, b, c)) <= 1e-4f * MathF.Max(1f, len)
                            && Vector3.Dot(b - a, c - b) > 0f
                            && MathF.Abs(b.Y - (a.Y + (c.Y - a.Y) * (NavGeom.Dist2D(a, b) / MathF.Max(len, 1e-6f)))) < 0.05f;
            // After a removal the next corner has moved into slot i, so i stays put.
            if (straight) outCorners.RemoveAt(i);
            else i++;
        }
    }

    static bool Same(Vector3 a, Vector3 b) => NavGeom.Dist2D(a, b) < 1e-5f;

    static void AddCorner(List<Vector3> list, Vector3 p)
    {
        // The limit is a squared distance: points closer than 1e-4 count as one.
        if (list.Count > 0 && Vector3.DistanceSquared(list[^1], p) < 1e-8f) return;
        list.Add(p);
    }

    // ---------------------------------------------------------------- ray

    internal bool Raycast(Vector3 source, Vector3 target, int mask, out NavMeshHit hit)
    {
        hit = default;
        int cur = Locate(source, mask, out var start);
        if (cur < 0)
        {
            // A source off the mesh counts as blocked on the spot, with zero distance and no
            // normal.
            hit = new NavMeshHit { Position = source, Hit = true };
            return true;
        }
        var d = target - start;
        float total = NavGeom.Dist2D(start, target);
        // Each turn crosses into one neighbour; the limit ends a walk that would circle between
        // polygons through rounding.
        for (int guard = 0; guard < 4096; guard++)
        {
            var P = World[cur];
            if (NavGeom.Inside(P, target.X, target.Z))
            {
                var endP = new Vector3(target.X, NavGeom.HeightAt(P, target.X, target.Z), target.Z);
                hit = new NavMeshHit { Position = endP, Distance = total, Hit = false };
                return false;
            }
            // Leave the polygon: the edge the segment crosses outward, farthest along it.
            float bestT = -1f;
            int bestEdge = -1;
            var v = P.Vertices;
            for (int e = 0; e < v.Length; e++)
            {
                var a = v[e];
                var b = v[(e + 1) % v.Length];
                if (SegmentHit(start, target, a, b, out float t, out _) && t > bestT) { bestT = t; bestEdge = e; }
            }
            if (bestEdge < 0) break;
            var at = start + d * bestT;
            var ea = v[bestEdge];
            var eb = v[(bestEdge + 1) % v.Length];
            // A link may cover only part of an edge, from TMin to TMax, so the position along the
            // edge picks the neighbour. With links covering 0.25 to 0.5, a crossing at 0.6 is a
            // wall, as is a neighbour the mask excludes.
            float ue = Param2D(ea, eb, at);
            int next = -1;
            foreach (var l in P.Links)
                if (l.Edge == bestEdge && ue >= l.TMin - 1e-4f && ue <= l.TMax + 1e-4f && AreaOk(World[l.Neighbor], mask)) { next = l.Neighbor; break; }
            if (next < 0)
            {
                var e = eb - ea;
                var n = Vector3.Normalize(new Vector3(-e.Z, 0, e.X)); // back into the mesh
                // The height comes from the edge, since the straight line to the target may pass
                // above or below the surface.
                at.Y = ea.Y + (eb.Y - ea.Y) * ue;
                hit = new NavMeshHit { Position = at, Normal = n, Distance = total * bestT, Hit = true };
                return true;
            }
            cur = next;
        }
        // Reached when no exit edge was found or the limit ran out: reported as blocked at the
        // start with zero distance.
        hit = new NavMeshHit { Position = start, Hit = true };
        return true;
    }

    /// <summary>
    /// Projects p onto the line a to b on the ground: 0 at a, 1 at b, and outside that range beyond
    /// the ends. An edge of no length gives 0.
    /// </summary>
    static float Param2D(Vector3 a, Vector3 b, Vector3 p)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float l2 = dx * dx + dz * dz;
        return l2 < 1e-12f ? 0f : ((p.X - a.X) * dx + (p.Z - a.Z) * dz) / l2;
    }

    static bool SegmentHit(Vector3 p, Vector3 q, Vector3 a, Vector3 b, out float t, out float u)
    {
        var r = q - p;
        var s = b - a;
        float den = NavGeom.Cross2(r, s);
        t = u = 0f;
        // A segment parallel to the edge has no single crossing, and the divisions below would
        // blow up.
        if (MathF.Abs(den) < 1e-9f) return false;
        // Only edges the segment leaves through: outward is where the interior (left of a->b) is behind us.
        if (NavGeom.Cross2(s, r) > 0f) return false;
        var ap = a - p;
        t = NavGeom.Cross2(ap, s) / den;
        u = NavGeom.Cross2(ap, r) / den;
        // Both ranges are slightly widened, so a start lying on an edge or a ray through a shared
        // corner is not lost to rounding.
        return t >= -1e-5f && t <= 1f + 1e-5f && u >= -1e-4f && u <= 1f + 1e-4f;
    }

    // ---------------------------------------------------------------- agents

    internal void Add(NavAgent a)
    {
        if (a.registered) return;
        a.registered = true;
        agents.Add(a);
    }

    internal void Remove(NavAgent a)
    {
        if (!a.registered) return;
        a.registered = false;
        int i = agents.IndexOf(a);
        // The slot is emptied, not removed, because an agent may leave during Animate's loop,
        // where a shift would make the loop skip its successor.
        if (i >= 0) { agents[i] = null; agentHoles = true; }
    }

    public override void Animate(float dt)
    {
        // Taken before any step, so an agent added while others are stepping waits for the next
        // frame.
        int n = agents.Count;
        // Must come before the steps: Avoid then gives each agent the same frame-start picture,
        // whatever the stepping order.
        BuildCrowd();
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (a is null || !a.IsLive) continue;
            try { a.Step(dt); }
            catch (Exception e) { Runtime.ReportException(a, "NavAgent", e); }
        }
        // A few passes: a push inside a tight group makes new overlaps next to it.
        if (dt > 0f)
            for (int pass = 0; pass < SeparationPasses; pass++)
                if (!Separate()) break;
        // Ends the snapshot's life: outside this window Avoid finds -1 and returns the wanted
        // velocity unchanged.
        for (int i = 0; i < crowdCount; i++) crowd[i].crowdIndex = -1;
        if (agentHoles)
        {
            agents.RemoveAll(static a => a is null);
            agentHoles = false;
        }
    }

    // ---------------------------------------------------------------- crowd

    // Agents this frame, hashed by where they stood when the frame began: in 4 m cells to see who is coming, and in
    // cells of about two agents' width to see who touches, so even a packed crowd checks a few neighbours each.
    // Avoidance steers by those start positions and velocities; separation then pushes apart whoever still overlaps.
    const float Horizon = 1.5f, Margin = 0.05f, Contact = 0.2f;
    const int SeparationPasses = 4;
    /// <summary>
    /// crowd, crowdPos and crowdVel run in parallel, indexed by an agent's crowdIndex. Only the
    /// first crowdCount entries belong to this frame.
    /// </summary>
    NavAgent[] crowd = [];
    Vector3[] crowdPos = [], crowdVel = [];
    readonly CrowdGrid near = new(), far = new();
    int crowdCount;

    /// <summary>Agent indices by ground cell, chained through the cells' buckets.</summary>
    sealed class CrowdGrid
    {
        public float Size = 4f;
        public int[] Head = [], Next = [];

        /// <summary>
        /// The bucket count is a power of two, so a bit mask can pick the bucket, and at least
        /// twice the agents: 100 agents get 256. Next needs no clearing, as Insert writes an entry
        /// before anything links to it.
        /// </summary>
        public void Reset(int agentCapacity, int agents, float size)
        {
            Size = size;
            if (Next.Length < agentCapacity) Next = new int[agentCapacity];
            int buckets = 64;
            while (buckets < agents * 2) buckets <<= 1;
            if (Head.Length != buckets) Head = new int[buckets];
            Array.Fill(Head, -1);
        }

        /// <summary>
        /// Floor, not a plain cast, keeps cells even across zero: with a size of 4, -1 lies in cell
        /// -1, where a cast would put it in cell 0.
        /// </summary>
        public int Cell(float v) => (int)MathF.Floor(v / Size);

        /// <summary>
        /// Must hash exactly as Insert does. Different cells can share a bucket, so callers filter
        /// the chain with In; -1 means an empty bucket.
        /// </summary>
        public int First(int cx, int cz) => Head[(int)((uint)(cx * 73856093 ^ cz * 19349663) & (uint)(Head.Length - 1))];

        public void Insert(int k, Vector3 p)
        {
            int b = (int)((uint)(Cell(p.X) * 73856093 ^ Cell(p.Z) * 19349663) & (uint)(Head.Length - 1));
            Next[k] = Head[b];
            Head[b] = k;
        }

        /// <summary>Whether agent <paramref name="j"/> (found in a bucket) really stands in cell (cx, cz).</summary>
        public bool In(Vector3 p, int cx, int cz) => Cell(p.X) == cx && Cell(p.Z) == cz;
    }

    void BuildCrowd()
    {
        crowdCount = 0;
        if (crowd.Length < agents.Count)
        {
            int size = Math.Max(16, agents.Count * 2);
            crowd = new NavAgent[size];
            crowdPos = new Vector3[size];
            crowdVel = new Vector3[size];
        }
        // The near cell must be no smaller than the touch distance of the two widest agents, or
        // looking at the 3 by 3 cells around one could miss a contact. A widest radius of 0.5
        // gives cells of 1.2.
        float widest = 0f;
        for (int i = 0; i < agents.Count; i++)
            if (agents[i] is { } a) widest = MathF.Max(widest, a.Radius);
        far.Reset(crowd.Length, agents.Count, 4f);
        near.Reset(crowd.Length, agents.Count, MathF.Max(0.5f, widest * 2f + Contact));
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            // Agents off the mesh stay out of the crowd: they neither dodge nor get pushed, and
            // others ignore them.
            if (a is null || !a.IsLive || !a.IsOnNavMesh) continue;
            int k = crowdCount++;
            crowd[k] = a;
            a.crowdIndex = k;
            crowdPos[k] = a.Feet;
            crowdVel[k] = a.Velocity;
            far.Insert(k, a.Feet);
            near.Insert(k, a.Feet);
        }
    }

    /// <summary>
    /// The agent's wanted velocity bent round the agents it would meet within the horizon: each gives way sideways
    /// from the point of closest approach (to its right when they meet head on), so two agents share the dodge.
    /// </summary>
    internal Vector3 Avoid(NavAgent a, Vector3 desired)
    {
        int me = a.crowdIndex;
        if (me < 0 || crowdCount < 2) return desired;
        var p0 = crowdPos[me];
        var push = Vector3.Zero;
        int cx = far.Cell(p0.X), cz = far.Cell(p0.Z);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int j = far.First(cx + dx, cz + dz); j >= 0; j = far.Next[j])
                {
                    if (j == me || !far.In(crowdPos[j], cx + dx, cz + dz)) continue;   // another cell in this bucket
                    var o = crowd[j];
                    var rel = crowdPos[j] - p0;
                    rel.Y = 0f;
                    // Agents on another floor are close on the ground plane only and do not
                    // matter.
                    if (MathF.Abs(crowdPos[j].Y - p0.Y) > a.Height) continue;
                    float reach = a.Radius + o.Radius + Margin;
                    var v = desired - crowdVel[j];
                    v.Y = 0f;
                    float vv = v.LengthSquared();
                    if (vv < 1e-6f) continue;
                    // Time of closest approach if both keep their velocity. Zero or less means
                    // they are already drawing apart.
                    float t = Vector3.Dot(rel, v) / vv;
                    if (t <= 0f || t > Horizon) continue;
                    var closest = rel - v * t;
                    float cd = closest.Length();
                    if (cd >= reach) continue;
                    var away = cd > 1e-3f ? -closest / cd : Vector3.Normalize(new Vector3(v.Z, 0f, -v.X));
                    // Grows as the miss gets narrower and the meeting nearer. With rel and v both
                    // (3, 0, 0) and reach 1.05, t is 1 and the miss 0, so urgency is 1 - 1 / 1.5 =
                    // 0.33; at speed 3 that pushes 1 sideways, along -Z.
                    float urgency = (reach - cd) / reach * (1f - t / Horizon);
                    push += away * (urgency * a.Speed);
                }
        var steer = desired + push;
        float len = steer.Length();
        // Several pushes can add up, so the sum is cut back to the agent's top speed.
        if (len > a.Speed) steer *= a.Speed / len;

        // Whoever is already touching ahead is not walked into: a crowd queues instead of squeezing together.
        cx = near.Cell(p0.X);
        cz = near.Cell(p0.Z);
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
                for (int j = near.First(cx + dx, cz + dz); j >= 0; j = near.Next[j])
                {
                    if (j == me || !near.In(crowdPos[j], cx + dx, cz + dz)) continue;
                    var rel = crowdPos[j] - p0;
                    if (MathF.Abs(rel.Y) > a.Height) continue;
                    rel.Y = 0f;
                    float touch = a.Radius + crowd[j].Radius + Contact;
                    float d2 = rel.LengthSquared();
                    // Agents on the same spot have no direction between them; Separate deals with
                    // those.
                    if (d2 >= touch * touch || d2 < 1e-8f) continue;
                    float d = MathF.Sqrt(d2);
                    var n = rel / d;
                    float along = Vector3.Dot(steer - crowdVel[j], n);
                    if (along <= 0f) continue;
                    // Fades in over the contact band: radii of 0.5 touch at 1.2, so at 1.1 half of
                    // the closing speed is removed, and at 1.0 or less all of it.
                    float k = Math.Clamp((touch - d) / Contact, 0f, 1f);
                    steer -= n * (along * k);
                }
        return steer;
    }

    /// <summary>Pushes apart every pair still inside each other's radius, each by half (all of it when the other holds still).
    /// False when nobody overlapped.</summary>
    bool Separate()
    {
        bool any = false;
        for (int i = 0; i < crowdCount; i++)
        {
            var a = crowd[i];
            var pi = crowdPos[i];
            int cx = near.Cell(pi.X), cz = near.Cell(pi.Z);
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                    for (int j = near.First(cx + dx, cz + dz); j >= 0; j = near.Next[j])
                    {
                        // Taking only j above i handles each pair once. The cell test uses the
                        // frame-start positions because the grid was hashed by them.
                        if (j <= i || !near.In(crowdPos[j], cx + dx, cz + dz)) continue;
                        var o = crowd[j];
                        bool ma = a.CanBePushed, mo = o.CanBePushed;
                        if (!ma && !mo) continue;
                        // Overlap is measured from the current Feet, not the snapshot, since the
                        // agents have stepped since it was taken.
                        var rel = o.Feet - a.Feet;
                        if (MathF.Abs(rel.Y) > MathF.Max(a.Height, o.Height)) continue;
                        rel.Y = 0f;
                        float reach = a.Radius + o.Radius;
                        float d2 = rel.LengthSquared();
                        if (d2 >= reach * reach) continue;
                        float d = MathF.Sqrt(d2);
                        // Two agents on one spot part along a direction of their own, the same every run.
                        var dir = d > 1e-4f ? rel / d : new Vector3(MathF.Cos(i * 2.39996f), 0f, MathF.Sin(i * 2.39996f));
                        // The extra 1e-3 leaves a sliver of space, so rounding does not make the
                        // pair count as overlapping again.
                        float overlap = reach - d + 1e-3f;
                        // Radii of 0.5 at a distance of 0.8 overlap by 0.201 with the extra: each
                        // moves 0.1005, or one moves the whole 0.201 if the other cannot be
                        // pushed.
                        float share = ma && mo ? 0.5f : 1f;
                        if (ma) a.Nudge(-dir * (overlap * share));
                        if (mo) o.Nudge(dir * (overlap * share));
                        any = true;
                    }
        }
        return any;
    }
}
