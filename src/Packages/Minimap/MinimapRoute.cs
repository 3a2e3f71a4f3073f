using System.Runtime.InteropServices;

namespace Minimap
{
    /// <summary>
    /// A line on the map from <see cref="StartPoint"/> to <see cref="Destination"/> along the roads it is given
    /// (straight without roads). While it has a destination it is worked out again a few times a second, so it
    /// follows the start as it moves.
    /// </summary>
    public class MinimapRoute : Script
    {
        /// <summary>Where the route starts: the active hero.</summary>
        public Transform? StartPoint;
        /// <summary>Where the route leads; none draws nothing.</summary>
        public Transform? Destination;
        /// <summary>The roads to follow; none draws a straight line.</summary>
        [NonSerialized] public RoadGraph? Roads;
        /// <summary>How often the route is worked out again, per second of real time.</summary>
        public float UpdatesPerSecond = 10f;
        public Color LineColor = new(0.25f, 0.65f, 1f);
        /// <summary>Width of the line on the ground, in world units.</summary>
        public float LineWidth = 6f;
        /// <summary>Height of the line above the map plane (under the items).</summary>
        public float Level = 1f;
        /// <summary>Whether the line is drawn.</summary>
        public bool Shown = true;
        /// <summary>Points of the route last worked out.</summary>
        public int PointCount;

        [NonSerialized] readonly List<Vector3> points = new();
        [NonSerialized] LineRenderer? line;
        [NonSerialized] Vector3[] drawn = [];
        [NonSerialized] float sinceUpdate;

        public LineRenderer? Line => line;

        public override void Awake()
        {
            MinimapLayer.Ensure();
            var go = new GameObject(GameObject.Name + " Line") { Layer = MinimapLayer.Layer };
            if (GameObject.Scene is { } scene && go.Scene != scene) SceneManager.MoveGameObjectToScene(go, scene);
            line = go.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.CastShadows = false;
            line.SharedMaterial = new Material(Color.White, "Route") { Shader = "Unlit" };
            line.PositionCount = 0;
        }

        public override void OnEnable() => Refresh();

        public override void OnDisable()
        {
            if (line != null) line.Enabled = false;
        }

        public override void OnDestroy()
        {
            if (line != null) Destroy(line.GameObject);
        }

        public override void Update()
        {
            if (Destination == null) { if (PointCount > 0) Clear(); return; }
            sinceUpdate += Time.UnscaledDeltaTime;
            if (UpdatesPerSecond > 0f && sinceUpdate >= 1f / UpdatesPerSecond) Calculate();
        }

        /// <summary>Leads the route to t and works it out at once; none clears it.</summary>
        public void SetDestination(Transform? t)
        {
            Destination = t;
            if (t == null) Clear();
            else Calculate();
        }

        /// <summary>The route loses its destination and its line.</summary>
        public void ClearDestination()
        {
            Destination = null;
            Clear();
        }

        /// <summary>Works the route out now; false without a start and destination, or when the roads do not join them.</summary>
        public bool Calculate()
        {
            sinceUpdate = 0f;
            if (StartPoint == null || Destination == null)
            {
                Clear();
                return false;
            }
            bool found;
            if (Roads is { } roads) found = roads.FindRoute(StartPoint.Position, Destination.Position, points);
            else
            {
                points.Clear();
                points.Add(StartPoint.Position);
                points.Add(Destination.Position);
                found = true;
            }
            PointCount = points.Count;
            Refresh();
            return found;
        }

        public void Show()
        {
            Shown = true;
            Refresh();
        }

        public void Hide()
        {
            Shown = false;
            Refresh();
        }

        void Clear()
        {
            points.Clear();
            PointCount = 0;
            Refresh();
        }

        /// <summary>Point i of the route, on the ground.</summary>
        public Vector3 GetPoint(int i) => points[i];

        /// <summary>Copies the route's points (on the ground) into a buffer; returns how many.</summary>
        public int GetPoints(Span<Vector3> into)
        {
            int n = Math.Min(into.Length, points.Count);
            CollectionsMarshal.AsSpan(points)[..n].CopyTo(into);
            return n;
        }

        void Refresh()
        {
            if (line == null) return;
            int n = points.Count;
            if (drawn.Length < n) drawn = new Vector3[Math.Max(n, drawn.Length * 2)];
            for (int i = 0; i < n; i++) drawn[i] = new Vector3(points[i].X, MinimapLayer.Altitude + Level, points[i].Z);
            line.SetPositions(drawn.AsSpan(0, n));
            line.StartColor = line.EndColor = LineColor;
            line.StartWidth = line.EndWidth = LineWidth;
            line.Enabled = Shown && n > 1 && Enabled && GameObject.ActiveInHierarchy;
        }
    }
}
