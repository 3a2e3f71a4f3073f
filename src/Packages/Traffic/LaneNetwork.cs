namespace Traffic
{
    /// <summary>How a junction connector leaves its junction, seen from the lane that leads into it.</summary>
    public enum TurnKind { Straight, Right, Left, Back }

    /// <summary>What a signal shows to the lanes of one group.</summary>
    public enum SignalState { Green, Amber, Red }

    /// <summary>
    /// One way cars can drive: a polyline walked from its first point to its last, with the lanes a car may go on
    /// to at its end. Road lanes run between junctions and end at a stop line; connectors cross a junction from a
    /// stop line to the start of a road lane.
    /// </summary>
    public sealed class TrafficLane
    {
        public readonly int Id;
        public readonly Vector3[] Points;
        readonly float[] cum;
        public readonly float Length;
        /// <summary>Speed no car goes faster than on this lane, m/s.</summary>
        public float SpeedLimit;
        /// <summary>Where a car at the end may go on to.</summary>
        public readonly List<TrafficLane> Next = new();
        /// <summary>The lanes that lead into this one.</summary>
        public readonly List<TrafficLane> Previous = new();
        /// <summary>The junction a road lane leads into; none where the road just goes on.</summary>
        public TrafficJunction? Into;
        /// <summary>The junction a connector crosses; none for road lanes.</summary>
        public TrafficJunction? Through;
        /// <summary>The signal group of a road lane at <see cref="Into"/>.</summary>
        public int Group;
        public TurnKind Turn;
        /// <summary>Connectors of the same junction whose paths come within a car's width of this one.</summary>
        public TrafficLane[] Conflicts = [];

        /// <summary>Cars on the lane, nearest its start first.</summary>
        // Room for a queue from the start, so the first car on a lane makes no garbage.
        internal readonly List<TrafficCar> cars = new(8);
        /// <summary>Cars that have committed to crossing by this connector and have not yet left it.</summary>
        internal int claims;

        public bool IsConnector => Through != null;
        public int CarCount => cars.Count;
        /// <summary>Cars crossing by this connector or committed to it.</summary>
        public int Claims => claims;

        /// <summary>Adds a car in its place by distance along the lane.</summary>
        internal void Insert(TrafficCar car)
        {
            int i = cars.Count;
            while (i > 0 && cars[i - 1].s > car.s) i--;
            cars.Insert(i, car);
        }

        /// <summary>Cars that moved past each other (pushed about on their wheels) swap back into order.</summary>
        internal void Reorder()
        {
            for (int i = 1; i < cars.Count; i++)
            {
                var c = cars[i];
                int k = i;
                while (k > 0 && cars[k - 1].s > c.s)
                {
                    cars[k] = cars[k - 1];
                    k--;
                }
                cars[k] = c;
            }
        }

        public TrafficLane(int id, Vector3[] points, float speedLimit)
        {
            if (points.Length < 2) throw new ArgumentException("A lane needs two points at least.", nameof(points));
            Id = id;
            Points = points;
            SpeedLimit = speedLimit;
            cum = new float[points.Length];
            for (int i = 1; i < points.Length; i++) cum[i] = cum[i - 1] + Vector3.Distance(points[i - 1], points[i]);
            Length = cum[^1];
        }

        int Segment(float s)
        {
            if (s <= 0f) return 0;
            if (s >= Length) return Points.Length - 2;
            int lo = 0, hi = Points.Length - 2;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) >> 1;
                if (cum[mid] <= s) lo = mid;
                else hi = mid - 1;
            }
            return lo;
        }

        /// <summary>The point at a distance along the lane; past either end the end segment goes on straight.</summary>
        public Vector3 PointAt(float s)
        {
            int i = Segment(s);
            float len = cum[i + 1] - cum[i];
            float t = len > 1e-6f ? (s - cum[i]) / len : 0f;
            return Vector3.Lerp(Points[i], Points[i + 1], t);
        }

        /// <summary>The way the lane runs at a distance along it (unit length).</summary>
        public Vector3 DirectionAt(float s)
        {
            int i = Segment(s);
            var d = Points[i + 1] - Points[i];
            float l = d.Length();
            return l > 1e-6f ? d / l : Vector3.UnitZ;
        }

        /// <summary>Distance along the lane of the point nearest <paramref name="p"/> (over the whole lane, ends clamped).</summary>
        public float Project(Vector3 p, out float offset)
        {
            float best = float.MaxValue, bestS = 0f;
            for (int i = 0; i < Points.Length - 1; i++)
            {
                var a = Points[i];
                var ab = Points[i + 1] - a;
                float len2 = ab.X * ab.X + ab.Z * ab.Z;
                float t = len2 > 1e-8f ? Math.Clamp(((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Z) / len2, 0f, 1f) : 0f;
                float dx = a.X + ab.X * t - p.X, dz = a.Z + ab.Z * t - p.Z;
                float d2 = dx * dx + dz * dz;
                if (d2 < best)
                {
                    best = d2;
                    bestS = cum[i] + (cum[i + 1] - cum[i]) * t;
                }
            }
            offset = MathF.Sqrt(best);
            return bestS;
        }

        /// <summary>Where on the lane a car is, seen beyond the ends too: the distance along the end segments.</summary>
        public float ProjectOpen(Vector3 p)
        {
            float s = Project(p, out _);
            if (s <= 0f) return Vector3.Dot(p - Points[0], DirectionAt(0f));
            if (s >= Length) return Length + Vector3.Dot(p - Points[^1], DirectionAt(Length));
            return s;
        }

        public override string ToString() => $"lane {Id} ({Length:F1} m{(IsConnector ? ", " + Turn : "")})";
    }

    /// <summary>
    /// Where lanes meet. With three or more roads it has signals: the groups of its incoming lanes get green in
    /// turn, each followed by amber and a moment of red all round. A junction of two roads has none; its cars give
    /// way to whoever is already crossing.
    /// </summary>
    public sealed class TrafficJunction
    {
        public readonly int Id;
        public readonly Vector3 Center;
        public readonly List<TrafficLane> Incoming = new();
        public readonly List<TrafficLane> Connectors = new();
        public bool Signalled;
        public int Groups = 1;
        public float GreenTime = 12f, AmberTime = 2.5f, ClearTime = 1.5f;
        /// <summary>Seconds into the cycle at time 0, so neighbours do not all change together.</summary>
        public float Offset;

        public TrafficJunction(int id, Vector3 center)
        {
            Id = id;
            Center = center;
        }

        public float Cycle => Groups * (GreenTime + AmberTime + ClearTime);

        /// <summary>What the signal shows the lanes of a group at a time (seconds of the network clock).</summary>
        public SignalState StateFor(int group, float time)
        {
            if (!Signalled) return SignalState.Green;
            float phase = GreenTime + AmberTime + ClearTime;
            float t = (time + Offset) % Cycle;
            if (t < 0f) t += Cycle;
            int active = (int)(t / phase);
            if (active != group) return SignalState.Red;
            float into = t - active * phase;
            return into < GreenTime ? SignalState.Green : into < GreenTime + AmberTime ? SignalState.Amber : SignalState.Red;
        }
    }

    /// <summary>The lanes and junctions cars drive on. Built by hand or from a road graph (<see cref="RoadLanes"/>).</summary>
    public sealed class LaneNetwork
    {
        public readonly List<TrafficLane> Lanes = new();
        public readonly List<TrafficJunction> Junctions = new();

        public TrafficLane AddLane(Vector3[] points, float speedLimit)
        {
            var lane = new TrafficLane(Lanes.Count, points, speedLimit);
            Lanes.Add(lane);
            return lane;
        }

        public TrafficJunction AddJunction(Vector3 center)
        {
            var j = new TrafficJunction(Junctions.Count, center);
            Junctions.Add(j);
            return j;
        }

        /// <summary>Lets cars at the end of <paramref name="from"/> go on to <paramref name="to"/>.</summary>
        public static void Link(TrafficLane from, TrafficLane to)
        {
            if (!from.Next.Contains(to)) from.Next.Add(to);
            if (!to.Previous.Contains(from)) to.Previous.Add(from);
        }

        /// <summary>
        /// A connector across <paramref name="junction"/> from the end of <paramref name="from"/> to the start of
        /// <paramref name="to"/>: a curve that leaves and joins both lanes along their own direction.
        /// </summary>
        public TrafficLane Connect(TrafficJunction junction, TrafficLane from, TrafficLane to, float straightLimit, float turnLimit)
        {
            var a = from.Points[^1];
            var b = to.Points[0];
            var da = from.DirectionAt(from.Length);
            var db = to.DirectionAt(0f);
            float cross = da.X * db.Z - da.Z * db.X;
            float dot = Vector3.Dot(da, db);
            TurnKind turn = dot > 0.7f ? TurnKind.Straight : dot < -0.7f ? TurnKind.Back : cross > 0f ? TurnKind.Left : TurnKind.Right;
            Vector3[] points;
            if (turn == TurnKind.Straight) points = [a, b];
            else
            {
                // The control point where the two lanes' lines meet; for a turn back, beyond both ends.
                Vector3 c;
                if (turn == TurnKind.Back) c = (a + b) * 0.5f + da * Vector3.Distance(a, b);
                else
                {
                    // a + da*t = b - db*u, solved in the ground plane.
                    float det = da.X * -db.Z - da.Z * -db.X;
                    float t = MathF.Abs(det) > 1e-6f ? ((b.X - a.X) * -db.Z - (b.Z - a.Z) * -db.X) / det : Vector3.Distance(a, b) * 0.5f;
                    c = a + da * t;
                }
                const int n = 9;
                points = new Vector3[n];
                for (int i = 0; i < n; i++)
                {
                    float t = i / (float)(n - 1);
                    float u = 1f - t;
                    points[i] = u * u * a + 2f * u * t * c + t * t * b;
                }
            }
            var lane = AddLane(points, turn == TurnKind.Straight ? straightLimit : turnLimit);
            lane.Through = junction;
            lane.Turn = turn;
            junction.Connectors.Add(lane);
            Link(from, lane);
            Link(lane, to);
            from.Into = junction;
            if (!junction.Incoming.Contains(from)) junction.Incoming.Add(from);
            return lane;
        }

        /// <summary>Marks the connectors of every junction that cross, merge or share a start, given a car's width.</summary>
        public void FindConflicts(float width)
        {
            var list = new List<TrafficLane>();
            foreach (var j in Junctions)
                foreach (var a in j.Connectors)
                {
                    list.Clear();
                    foreach (var b in j.Connectors)
                        if (!ReferenceEquals(a, b) && Near(a, b, width)) list.Add(b);
                    a.Conflicts = list.ToArray();
                }
        }

        static bool Near(TrafficLane a, TrafficLane b, float width)
        {
            for (int i = 0; i < a.Points.Length - 1; i++)
                for (int k = 0; k < b.Points.Length - 1; k++)
                    if (SegmentDistance(a.Points[i], a.Points[i + 1], b.Points[k], b.Points[k + 1]) < width) return true;
            return false;
        }

        /// <summary>Closest distance of two segments in the ground plane.</summary>
        static float SegmentDistance(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
        {
            var a = new Vector2(p1.X, p1.Z);
            var b = new Vector2(p2.X, p2.Z);
            var c = new Vector2(q1.X, q1.Z);
            var d = new Vector2(q2.X, q2.Z);
            if (Crosses(a, b, c, d)) return 0f;
            return MathF.Min(MathF.Min(PointSegment(a, c, d), PointSegment(b, c, d)), MathF.Min(PointSegment(c, a, b), PointSegment(d, a, b)));
        }

        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

        static bool Crosses(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
            return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
        }

        static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            return Vector2.Distance(p, a + ab * t);
        }
    }

    /// <summary>How <see cref="RoadLanes.Build"/> lays lanes on a road graph.</summary>
    public sealed class RoadLaneOptions
    {
        /// <summary>From a road's middle to its lanes' middles (traffic keeps right of the middle).</summary>
        public float LaneOffset = 3.5f;
        /// <summary>From a junction's centre to its stop lines.</summary>
        public float StopLine = 10.5f;
        /// <summary>Speeds in m/s: along the roads, straight over a junction, turning.</summary>
        public float RoadSpeed = 12f, StraightSpeed = 11f, TurnSpeed = 5f;
        /// <summary>Connectors closer than this cross each other's way.</summary>
        public float CarWidth = 2.2f;
        /// <summary>Signal timing at junctions of three roads or more; the cycle offset differs from junction to junction.</summary>
        public float GreenTime = 12f, AmberTime = 2.5f, ClearTime = 1.5f;
        public int Seed = 1;
    }

    /// <summary>Lanes for a road graph: one lane each way along every road, kept to the right, and every turn at every junction.</summary>
    public static class RoadLanes
    {
        public static LaneNetwork Build(IReadOnlyList<Vector3> nodes, IReadOnlyList<(int A, int B)> roads, RoadLaneOptions? options = null)
        {
            var o = options ?? new RoadLaneOptions();
            var net = new LaneNetwork();
            var rng = new System.Random(o.Seed);
            var junctions = new TrafficJunction[nodes.Count];
            for (int i = 0; i < nodes.Count; i++) junctions[i] = net.AddJunction(nodes[i]);
            var into = new List<TrafficLane>[nodes.Count];
            var outOf = new List<TrafficLane>[nodes.Count];
            for (int i = 0; i < nodes.Count; i++)
            {
                into[i] = new List<TrafficLane>();
                outOf[i] = new List<TrafficLane>();
            }
            foreach (var (a, b) in roads)
            {
                foreach (var (from, to) in new[] { (a, b), (b, a) })
                {
                    var p = nodes[from];
                    var q = nodes[to];
                    var d = q - p;
                    d.Y = 0f;
                    float len = d.Length();
                    if (len <= o.StopLine * 2f + 1f) continue;
                    d /= len;
                    var right = new Vector3(d.Z, 0f, -d.X) * o.LaneOffset;
                    var lane = net.AddLane([p + right + d * o.StopLine, q + right - d * o.StopLine], o.RoadSpeed);
                    outOf[from].Add(lane);
                    into[to].Add(lane);
                }
            }
            for (int n = 0; n < nodes.Count; n++)
            {
                var j = junctions[n];
                bool deadEnd = outOf[n].Count <= 1;
                foreach (var from in into[n])
                    foreach (var to in outOf[n])
                    {
                        // Only at a dead end do cars turn back the way they came.
                        bool back = Vector3.Dot(from.DirectionAt(from.Length), to.DirectionAt(0f)) < -0.7f;
                        if (back && !deadEnd) continue;
                        net.Connect(j, from, to, o.StraightSpeed, o.TurnSpeed);
                    }
                if (into[n].Count >= 3)
                {
                    j.Signalled = true;
                    j.GreenTime = o.GreenTime;
                    j.AmberTime = o.AmberTime;
                    j.ClearTime = o.ClearTime;
                    GroupByAxis(j);
                    j.Offset = (float)rng.NextDouble() * j.Cycle;
                }
            }
            net.FindConflicts(o.CarWidth);
            return net;
        }

        /// <summary>Incoming lanes that run along the same line (either way) share a group.</summary>
        static void GroupByAxis(TrafficJunction j)
        {
            var axes = new List<Vector3>();
            foreach (var lane in j.Incoming)
            {
                var d = lane.DirectionAt(lane.Length);
                int g = axes.FindIndex(a => MathF.Abs(Vector3.Dot(a, d)) > 0.7f);
                if (g < 0)
                {
                    axes.Add(d);
                    g = axes.Count - 1;
                }
                lane.Group = g;
            }
            j.Groups = Math.Max(1, axes.Count);
        }
    }
}
