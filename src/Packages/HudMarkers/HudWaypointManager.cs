namespace HudMarkers
{
    /// <summary>One waypoint marker: what it points at and how it looks.</summary>
    public class HudMarker
    {
        /// <summary>The object marked; a marker without one (or with a destroyed one) is not drawn.</summary>
        public Transform? Target;
        /// <summary>The icon; none draws a disc.</summary>
        public Texture? Icon;
        public Color Color = Color.White;
        /// <summary>Shows the distance from the local player under the icon, kept current.</summary>
        public bool ShowDistance;
        public bool Hidden;
        /// <summary>Where the icon floats, from the target's position (world units).</summary>
        public Vector3 Offset = new(0f, 2.5f, 0f);
        /// <summary>Icon size in canvas units.</summary>
        public float Size = 44f;
    }

    /// <summary>
    /// Draws every shown marker over the view as an icon at its target's place on screen; a target behind the
    /// camera or off screen keeps its icon on the screen's edge, on the side it lies. Its object sits in a canvas
    /// and stretches over it.
    /// </summary>
    [ExecutionOrder(200)]
    public class HudWaypointManager : Script
    {
        /// <summary>The player the distances are measured from; the control modes retarget it.</summary>
        public Transform? LocalPlayer;
        /// <summary>The view the markers are placed for; none uses the main camera.</summary>
        public Camera? Camera;
        /// <summary>How far from the screen's edge a clamped icon stays, in pixels (room for its distance under it).</summary>
        public float EdgeMargin = 64f;
        /// <summary>Markers drawn this frame.</summary>
        public int ShownCount;

        /// <summary>The manager of the loaded world, claimed on creation.</summary>
        public static HudWaypointManager? Instance { get; private set; }

        sealed class View
        {
            public RectTransform Rect = null!;
            public RawImage Image = null!;
            public Text Distance = null!;
            public int Shown = -1;
        }

        [NonSerialized] readonly List<HudMarker> markers = new();
        [NonSerialized] readonly List<View> views = new();
        static readonly Dictionary<int, string> distanceTexts = new();

        public IReadOnlyList<HudMarker> Markers => markers;

        public override void Awake()
        {
            if (Instance == null) Instance = this;
        }

        public override void OnDestroy()
        {
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        public void Register(HudMarker m)
        {
            if (m is not null && !markers.Contains(m)) markers.Add(m);
        }

        public void Unregister(HudMarker m) => markers.Remove(m);

        public void Show(HudMarker m) => m.Hidden = false;
        public void Hide(HudMarker m) => m.Hidden = true;

        public override void OnDisable()
        {
            foreach (var v in views) v.Rect.GameObject.SetActive(false);
            ShownCount = 0;
        }

        public override void LateUpdate()
        {
            var cam = Camera != null && Camera.IsActiveAndEnabled ? Camera : Camera.Main;
            var parent = RectTransform.Of(GameObject);
            int used = 0;
            if (cam != null)
                for (int i = 0; i < markers.Count; i++)
                {
                    var m = markers[i];
                    if (m.Hidden || m.Target == null || !m.Target.GameObject.ActiveInHierarchy) continue;
                    var world = m.Target.Position + m.Offset;
                    var screen = ScreenPoint(cam, world, EdgeMargin, out _);
                    var v = used < views.Count ? views[used] : NewView(parent);
                    used++;
                    Draw(v, m, parent, screen, cam);
                }
            for (int i = used; i < views.Count; i++)
                if (views[i].Rect.GameObject.ActiveSelf) views[i].Rect.GameObject.SetActive(false);
            ShownCount = used;
        }

        void Draw(View v, HudMarker m, RectTransform parent, Vector2 screen, Camera cam)
        {
            if (!v.Rect.GameObject.ActiveSelf) v.Rect.GameObject.SetActive(true);
            v.Rect.AnchoredPosition = parent.ScreenToLocalPoint(screen) - parent.LocalRect.Center;
            v.Rect.SizeDelta = new Vector2(m.Size, m.Size);
            v.Image.Texture = m.Icon ?? DefaultSprites.Circle.Texture;
            v.Image.Color = m.Color;
            if (!m.ShowDistance)
            {
                if (v.Distance.GameObject.ActiveSelf) v.Distance.GameObject.SetActive(false);
                return;
            }
            if (!v.Distance.GameObject.ActiveSelf) v.Distance.GameObject.SetActive(true);
            var from = LocalPlayer != null ? LocalPlayer.Position : cam.Transform.Position;
            int metres = (int)MathF.Round(Vector3.Distance(from, m.Target!.Position));
            if (metres != v.Shown)
            {
                v.Shown = metres;
                v.Distance.Value = DistanceText(metres);
            }
        }

        /// <summary>"12 m" up to a kilometre, then "1.2 km"; each text is made once.</summary>
        static string DistanceText(int metres)
        {
            int key = metres < 1000 ? metres : 1000 + metres / 100;
            if (!distanceTexts.TryGetValue(key, out var s))
            {
                s = metres < 1000 ? metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m"
                                  : (metres / 100 / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " km";
                distanceTexts[key] = s;
            }
            return s;
        }

        View NewView(RectTransform parent)
        {
            var go = new GameObject("Waypoint Marker " + views.Count, parent.Transform) { Layer = GameObject.Layer };
            var rt = RectTransform.Of(go);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var img = go.AddComponent<RawImage>();
            img.RaycastTarget = false;
            var label = new GameObject("Distance", go.Transform) { Layer = GameObject.Layer };
            var lr = RectTransform.Of(label);
            lr.AnchorMin = lr.AnchorMax = new Vector2(0.5f, 0f);
            lr.Pivot = new Vector2(0.5f, 1f);
            lr.AnchoredPosition = new Vector2(0f, -2f);
            lr.SizeDelta = new Vector2(120f, 26f);
            var text = label.AddComponent<Text>();
            text.FontSize = 20f;
            text.FontStyle = FontStyle.Bold;
            text.Alignment = TextAnchor.UpperCenter;
            text.Color = Color.White;
            text.RaycastTarget = false;
            var v = new View { Rect = rt, Image = img, Distance = text };
            views.Add(v);
            return v;
        }

        /// <summary>
        /// Where a world point's marker goes on screen (pixels from the bottom-left): its projection when it is in
        /// view, else the point on the screen's edge (less the margin) in the direction it lies, also behind the camera.
        /// </summary>
        public static Vector2 ScreenPoint(Camera cam, Vector3 world, float margin, out bool onScreen)
        {
            var r = cam.PixelRect;
            var c = r.Center;
            var p = cam.WorldToScreenPoint(world);
            var d = new Vector2(p.X, p.Y) - c;
            bool behind = p.Z <= 0f;
            // Behind the camera the projection comes out mirrored through the centre.
            if (behind) d = -d;
            float hw = MathF.Max(1f, r.Width * 0.5f - margin), hh = MathF.Max(1f, r.Height * 0.5f - margin);
            onScreen = !behind && MathF.Abs(d.X) <= hw && MathF.Abs(d.Y) <= hh;
            if (onScreen) return c + d;
            if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, -1f);
            float s = MathF.Min(hw / MathF.Max(MathF.Abs(d.X), 1e-6f), hh / MathF.Max(MathF.Abs(d.Y), 1e-6f));
            return c + d * s;
        }
    }
}
