/*
 * Finds the shortest way over a network of roads with Dijkstra's algorithm, measuring on the
 * ground plane and ignoring height. AddNode and Connect build the network and mark the adjacency
 * tables stale; FindRoute rebuilds them when needed, so roads may be added between queries. A
 * query projects both ends onto their nearest stretches, searches outward from the two ends of the
 * entry stretch, then walks the predecessors back from the exit stretch. The search arrays belong
 * to the instance, so two queries on one graph must not overlap.
 */
namespace Minimap
{
    /// <summary>
    /// Roads as points joined by straight stretches. A route leaves its start for the nearest stretch, follows
    /// the shortest way along the roads and leaves them again for its end. Queries reuse their buffers.
    /// </summary>
    public sealed class RoadGraph
    {
        readonly List<Vector3> nodes = new();
        readonly List<(int A, int B)> edges = new();
        /// <summary>
        /// The edges touching node n are adjEdge[adjStart[n]] up to, but not including,
        /// adjEdge[adjStart[n + 1]].
        /// </summary>
        int[] adjStart = [], adjEdge = [];
        bool adjDirty = true;

        float[] dist = [];
        int[] prev = [];
        bool[] done = [];
        (float Cost, int Node)[] heap = [];
        int heapCount;
        readonly List<int> reversed = new();

        public int NodeCount => nodes.Count;
        public int EdgeCount => edges.Count;
        public Vector3 Node(int i) => nodes[i];
        public (int A, int B) Edge(int i) => edges[i];

        public int AddNode(Vector3 p)
        {
            nodes.Add(p);
            // Even a point without roads makes the tables stale, because the search arrays are
            // sized by node count.
            adjDirty = true;
            return nodes.Count - 1;
        }

        /// <summary>Joins two points by a road (both ways).</summary>
        public void Connect(int a, int b)
        {
            // The cast to uint turns a negative index into a huge one, so one comparison covers
            // both bounds.
            if ((uint)a >= (uint)nodes.Count || (uint)b >= (uint)nodes.Count) throw new ArgumentOutOfRangeException(nameof(a), "Connect points that were added.");
            if (a == b) return;
            edges.Add((a, b));
            adjDirty = true;
        }

        /// <summary>The point on the roads nearest to p (on the ground plane), with its stretch.</summary>
        public Vector3 Nearest(Vector3 p, out int edge)
        {
            // Stays -1 when there are no edges, and p itself is returned; on a tie the edge added
            // first wins.
            edge = -1;
            float best = float.MaxValue;
            var at = p;
            for (int i = 0; i < edges.Count; i++)
            {
                var q = OnSegment(p, nodes[edges[i].A], nodes[edges[i].B]);
                float dx = q.X - p.X, dz = q.Z - p.Z, d = dx * dx + dz * dz;
                if (d < best) { best = d; at = q; edge = i; }
            }
            return at;
        }

        static Vector3 OnSegment(Vector3 p, Vector3 a, Vector3 b)
        {
            float abx = b.X - a.X, abz = b.Z - a.Z, len = abx * abx + abz * abz;
            // The share of the way from a to b, clamped so the point stays on the stretch; a
            // stretch with no ground length gives a. Height is interpolated with the same share.
            float t = len < 1e-12f ? 0f : Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len, 0f, 1f);
            return Vector3.Lerp(a, b, t);
        }

        /// <summary>
        /// Fills <paramref name="into"/> with the route from one point to another along the roads: the start, where it
        /// joins the roads, the crossings passed, where it leaves them, the end. False (and a straight line) when the
        /// roads do not connect the two, or there are none.
        /// </summary>
        public bool FindRoute(Vector3 from, Vector3 to, List<Vector3> into)
        {
            into.Clear();
            if (edges.Count == 0) { into.Add(from); into.Add(to); return false; }
            var enter = Nearest(from, out int e0);
            var leave = Nearest(to, out int e1);
            Add(into, from);
            Add(into, enter);
            // Both ends join the same stretch, so the way runs straight along it and needs no
            // search.
            if (e0 == e1)
            {
                Add(into, leave);
                Add(into, to);
                return true;
            }
            // Must come before Reset, which fills arrays that are allocated here.
            BuildAdjacency();
            Reset();
            var (a0, b0) = edges[e0];
            // The search starts at both ends of the entry stretch, each already charged with the
            // walk from the joining point; -1 marks where the path begins.
            Relax(a0, Flat(enter, nodes[a0]), -1);
            Relax(b0, Flat(enter, nodes[b0]), -1);
            var (a1, b1) = edges[e1];
            while (heapCount > 0)
            {
                var (cost, n) = Pop();
                // Relax pushes a new entry instead of updating the old one, so outdated, dearer
                // entries surface later and are skipped.
                if (done[n] || cost > dist[n]) continue;
                done[n] = true;
                // Both ends must be settled, as the one reached first may be the worse exit: costs
                // 5 and 12 with 9 and 1 left to walk give 14 against 13.
                if (done[a1] && done[b1]) break;
                for (int k = adjStart[n]; k < adjStart[n + 1]; k++)
                {
                    var (ea, eb) = edges[adjEdge[k]];
                    int m = ea == n ? eb : ea;
                    if (!done[m]) Relax(m, dist[n] + Flat(nodes[n], nodes[m]), n);
                }
            }
            float viaA = dist[a1] + Flat(nodes[a1], leave), viaB = dist[b1] + Flat(nodes[b1], leave);
            int last = viaA <= viaB ? a1 : b1;
            if (float.IsPositiveInfinity(dist[last]))
            {
                // Drops the joining point already added, leaving just the straight line.
                into.Clear();
                into.Add(from);
                into.Add(to);
                return false;
            }
            reversed.Clear();
            for (int n = last; n >= 0; n = prev[n]) reversed.Add(n);
            for (int i = reversed.Count - 1; i >= 0; i--) Add(into, nodes[reversed[i]]);
            Add(into, leave);
            Add(into, to);
            return true;
        }

        static float Flat(Vector3 a, Vector3 b)
        {
            float dx = a.X - b.X, dz = a.Z - b.Z;
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        /// <summary>Adds a point unless it repeats the last one.</summary>
        static void Add(List<Vector3> into, Vector3 p)
        {
            // The limit is a squared distance, so points closer than 0.001 units merge, for
            // example when the start already lies on a road.
            if (into.Count > 0 && Vector3.DistanceSquared(into[^1], p) < 1e-6f) return;
            into.Add(p);
        }

        void BuildAdjacency()
        {
            if (!adjDirty) return;
            adjDirty = false;
            int n = nodes.Count;
            adjStart = new int[n + 1];
            foreach (var (a, b) in edges) { adjStart[a + 1]++; adjStart[b + 1]++; }
            // Running totals turn counts into offsets: edges (0,1) and (1,2) give counts 1, 2, 1
            // and adjStart 0, 1, 3, 4.
            for (int i = 0; i < n; i++) adjStart[i + 1] += adjStart[i];
            adjEdge = new int[edges.Count * 2];
            var fill = new int[n];
            for (int i = 0; i < edges.Count; i++)
            {
                var (a, b) = edges[i];
                adjEdge[adjStart[a] + fill[a]++] = i;
                adjEdge[adjStart[b] + fill[b]++] = i;
            }
            dist = new float[n];
            prev = new int[n];
            done = new bool[n];
            heap = new (float, int)[edges.Count * 2 + 4];
        }

        void Reset()
        {
            Array.Fill(dist, float.PositiveInfinity);
            Array.Fill(prev, -1);
            Array.Clear(done);
            heapCount = 0;
        }

        void Relax(int n, float cost, int from)
        {
            if (cost >= dist[n]) return;
            dist[n] = cost;
            prev[n] = from;
            Push(cost, n);
        }

        void Push(float cost, int n)
        {
            // Doubling relies on BuildAdjacency having made the heap non-empty.
            if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
            int i = heapCount++;
            while (i > 0)
            {
                int parent = (i - 1) / 2;
                if (heap[parent].Cost <= cost) break;
                heap[i] = heap[parent];
                i = parent;
            }
            heap[i] = (cost, n);
        }

        (float, int) Pop()
        {
            var top = heap[0];
            // The last entry refills the gap left at the root, sinking below cheaper children; the
            // caller ensures the heap is not empty.
            var last = heap[--heapCount];
            int i = 0;
            while (true)
            {
                int c = i * 2 + 1;
                if (c >= heapCount) break;
                if (c + 1 < heapCount && heap[c + 1].Cost < heap[c].Cost) c++;
                if (heap[c].Cost >= last.Cost) break;
                heap[i] = heap[c];
                i = c;
            }
            if (heapCount > 0) heap[i] = last;
            return top;
        }
    }
}
