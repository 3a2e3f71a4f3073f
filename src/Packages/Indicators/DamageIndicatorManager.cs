namespace Indicators
{
    /// <summary>A hit on the local player and who dealt it.</summary>
    public readonly record struct DamageIndicatorInfo(Transform? Sender);

    /// <summary>
    /// Shows where hits on the local player come from: each hit puts a short-lived arrow on a ring round the
    /// screen's centre, turned toward the sender and following him as he or the view moves. Its object sits in a
    /// canvas and stretches over it.
    /// </summary>
    [ExecutionOrder(200)]
    public class DamageIndicatorManager : Script
    {
        /// <summary>The player being hit; the hub binds the active hero.</summary>
        public Transform? LocalPlayer;
        /// <summary>The view the arrows are turned for; none uses the main camera.</summary>
        public Camera? Camera;
        /// <summary>Seconds an arrow stays (game time); it fades over the last half.</summary>
        public float Lifetime = 1.5f;
        /// <summary>Distance of the arrows from the screen's centre, in canvas units.</summary>
        public float Radius = 150f;
        public float ArrowSize = 70f;
        public Color Color = new(1f, 0.18f, 0.12f, 0.9f);
        /// <summary>The arrow's picture, pointing up; none draws a plain wedge.</summary>
        public Texture? ArrowTexture;
        /// <summary>Arrows on screen now.</summary>
        public int ActiveCount;

        /// <summary>Raised for every hit reported through <see cref="RaiseDamage"/>.</summary>
        public static event Action<DamageIndicatorInfo>? Damaged;

        /// <summary>The manager of the loaded world, claimed on creation.</summary>
        public static DamageIndicatorManager? Instance { get; private set; }

        sealed class Arrow
        {
            public RectTransform Rect = null!;
            public RawImage Image = null!;
            public Transform? Sender;
            public Vector3 LastKnown;
            public float Age = float.MaxValue;
        }

        const int MaxArrows = 8;
        [NonSerialized] readonly List<Arrow> arrows = new();
        static Texture2D? wedge;

        public static void RaiseDamage(DamageIndicatorInfo info) => Damaged?.Invoke(info);

        public override void Awake()
        {
            if (Instance == null) Instance = this;
        }

        public override void OnDestroy()
        {
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        /// <summary>Shows an arrow toward the sender; a sender already shown gets its arrow back at full strength.</summary>
        public void Indicate(Transform? sender)
        {
            if (sender == null) return;
            Arrow? slot = null;
            foreach (var a in arrows)
                if (a.Age < Lifetime && ReferenceEquals(a.Sender, sender)) { slot = a; break; }
            if (slot is null)
                foreach (var a in arrows)
                    if (a.Age >= Lifetime) { slot = a; break; }
            if (slot is null && arrows.Count < MaxArrows) slot = NewArrow();
            if (slot is null)
            {
                slot = arrows[0];
                foreach (var a in arrows) if (a.Age > slot.Age) slot = a;
            }
            slot.Sender = sender;
            slot.LastKnown = sender.Position;
            slot.Age = 0f;
            Place(slot);
        }

        public void Indicate(GameObject? sender) => Indicate(sender != null ? sender.Transform : null);

        public override void LateUpdate()
        {
            float dt = Time.DeltaTime;
            int n = 0;
            foreach (var a in arrows)
            {
                if (a.Age >= Lifetime) continue;
                a.Age += dt;
                if (a.Age >= Lifetime) { a.Sender = null; a.Rect.GameObject.SetActive(false); continue; }
                Place(a);
                n++;
            }
            ActiveCount = n;
        }

        public override void OnDisable()
        {
            foreach (var a in arrows)
            {
                a.Age = float.MaxValue;
                a.Sender = null;
                a.Rect.GameObject.SetActive(false);
            }
            ActiveCount = 0;
        }

        void Place(Arrow a)
        {
            if (a.Sender != null) a.LastKnown = a.Sender.Position;
            var cam = Camera != null && Camera.IsActiveAndEnabled ? Camera : Camera.Main;
            var view = cam != null ? cam.Transform : LocalPlayer;
            var from = LocalPlayer != null ? LocalPlayer.Position : view != null ? view.Position : Vector3.Zero;
            float angle = view != null ? ScreenAngle(view, from, a.LastKnown) : 0f;
            float r = angle * Quat.Deg2Rad;
            if (!a.Rect.GameObject.ActiveSelf) a.Rect.GameObject.SetActive(true);
            a.Rect.AnchoredPosition = new Vector2(MathF.Sin(r), MathF.Cos(r)) * Radius;
            a.Rect.SizeDelta = new Vector2(ArrowSize, ArrowSize);
            // UI rotation turns counter-clockwise; the angle runs clockwise from up.
            a.Rect.Transform.LocalRotation = Quat.Euler(0f, 0f, -angle);
            float left = Lifetime - a.Age, fade = Math.Clamp(left / (Lifetime * 0.5f), 0f, 1f);
            a.Image.Color = new Color(Color.R, Color.G, Color.B, Color.A * fade);
        }

        /// <summary>
        /// Where a sender lies for a player seen through a view, as an angle on screen in degrees: 0 straight ahead
        /// (up), 90 to the right, 180 behind (down), -90 to the left. Heights are ignored.
        /// </summary>
        public static float ScreenAngle(Transform view, Vector3 player, Vector3 sender)
        {
            var f = view.Forward;
            float viewYaw = f.X * f.X + f.Z * f.Z < 1e-8f ? Quat.ToEuler(view.Rotation).Y : MathF.Atan2(f.X, f.Z) * Quat.Rad2Deg;
            float dx = sender.X - player.X, dz = sender.Z - player.Z;
            if (dx * dx + dz * dz < 1e-8f) return 0f;
            float a = MathF.Atan2(dx, dz) * Quat.Rad2Deg - viewYaw;
            a %= 360f;
            if (a > 180f) a -= 360f;
            if (a <= -180f) a += 360f;
            return a;
        }

        Arrow NewArrow()
        {
            var go = new GameObject("Damage Arrow " + arrows.Count, Transform) { Layer = GameObject.Layer };
            var rt = RectTransform.Of(go);
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            var img = go.AddComponent<RawImage>();
            img.Texture = ArrowTexture ?? Wedge();
            img.RaycastTarget = false;
            var a = new Arrow { Rect = rt, Image = img };
            arrows.Add(a);
            return a;
        }

        /// <summary>A wedge pointing up, soft at its edges.</summary>
        static Texture2D Wedge()
        {
            if (wedge is not null) return wedge;
            const int n = 64;
            var t = new Texture2D(n, n, "Damage Arrow");
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Rows run from the bottom: the tip is at the top, the base a curved band below.
                    float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n;
                    float half = (1f - v) * 0.5f;
                    float edge = Math.Clamp((half - MathF.Abs(u)) * n * 0.5f, 0f, 1f);
                    float band = Math.Clamp((v - 0.25f) * n * 0.5f, 0f, 1f) * Math.Clamp((0.95f - v) * n * 0.5f, 0f, 1f);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, edge * band));
                }
            t.Apply();
            wedge = t;
            return t;
        }
    }
}
