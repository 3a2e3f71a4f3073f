namespace Minimap
{
    /// <summary>
    /// Where the flat map lives: its own layer, high above the world, so the world's cameras never reach it
    /// and the map cameras draw nothing else.
    /// </summary>
    public static class MinimapLayer
    {
        public const int Layer = 18;
        public const int Mask = 1 << Layer;
        /// <summary>Height of the map plane; items and routes lie just above it.</summary>
        public const float Altitude = 6000f;

        public static void Ensure() => Layers.SetName(Layer, "Minimap");

        /// <summary>
        /// Makes a material's picture read upright on a flat plane (north at its top), as textures are sampled here
        /// (their first row at v = 0).
        /// </summary>
        public static Material Upright(Material m)
        {
            m.TextureScale = new Vector2(1f, -1f);
            m.TextureOffset = new Vector2(0f, 1f);
            return m;
        }

        /// <summary>The yaw of a transform's forward direction on the ground, in degrees; null when it points straight up or down.</summary>
        public static float? Yaw(Transform t)
        {
            var f = t.Forward;
            if (f.X * f.X + f.Z * f.Z < 1e-8f) return null;
            return MathF.Atan2(f.X, f.Z) * Quat.Rad2Deg;
        }
    }

    /// <summary>
    /// An orthographic camera looking straight down at the map layer. It centres on <see cref="Target"/> (or stays
    /// where it is put) and turns with the yaw of <see cref="RotationSource"/> (north up without one).
    /// </summary>
    [ExecutionOrder(-50)]
    public class MinimapCamera : Script
    {
        /// <summary>What the camera centres on; none leaves it where it is (a map panned by hand).</summary>
        public Transform? Target;
        /// <summary>The object whose yaw the camera turns with; none keeps north up.</summary>
        public Transform? RotationSource;
        /// <summary>Marks the full-screen map's camera: items that do not turn with their target face it while that map is open.</summary>
        public bool FullScreen;
        /// <summary>Height above the map plane; far above it, lines facing the camera keep their width across the view.</summary>
        public float Height = 2000f;
        public Color Background = new(0.12f, 0.14f, 0.16f);

        [NonSerialized] Camera? cam;
        [NonSerialized] float yaw;

        static readonly List<MinimapCamera> live = new();

        public Camera Camera => cam ??= Setup();

        /// <summary>Half the height of ground shown, in world units (the orthographic size).</summary>
        public float FieldOfView
        {
            get => Camera.OrthographicSize;
            set => Camera.OrthographicSize = Math.Clamp(float.IsFinite(value) ? value : 100f, 1f, 100000f);
        }

        /// <summary>The yaw the map is turned to, in degrees.</summary>
        public float Yaw => yaw;

        Camera Setup()
        {
            MinimapLayer.Ensure();
            var c = GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
            c.Orthographic = true;
            if (c.OrthographicSize == 5f) c.OrthographicSize = 100f;
            c.CullingMask = MinimapLayer.Mask;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = Background;
            c.Fog = false;
            c.NearClipPlane = 1f;
            c.FarClipPlane = Height + 50f;
            c.Depth = -10f;
            return c;
        }

        public override void Awake()
        {
            _ = Camera;
            Follow();
        }

        public override void OnEnable()
        {
            if (!live.Contains(this)) live.Add(this);
            Camera.Enabled = true;
        }

        public override void OnDisable()
        {
            live.Remove(this);
            if (cam != null) cam.Enabled = false;
        }

        public override void LateUpdate() => Follow();

        /// <summary>Centres on the target, keeps the height above the map plane and turns with the rotation source.</summary>
        public void Follow()
        {
            var p = Target != null ? Target.Position : Transform.Position;
            Transform.Position = new Vector3(p.X, MinimapLayer.Altitude + Height, p.Z);
            if (RotationSource == null) yaw = 0f;
            else if (MinimapLayer.Yaw(RotationSource) is { } y) yaw = y;
            Transform.Rotation = Quat.Euler(90f, yaw, 0f);
        }

        /// <summary>The ground point (y = 0) under a point of the view, 0..1 from the bottom-left.</summary>
        public Vector3 ViewportToWorld(Vector2 viewport)
        {
            var p = Camera.ViewportToWorldPoint(new Vector3(viewport, Height));
            return new Vector3(p.X, 0f, p.Z);
        }

        /// <summary>Where a world point shows in the view, 0..1 from the bottom-left (outside that range: off the map).</summary>
        public Vector2 WorldToViewport(Vector3 world)
        {
            var v = Camera.WorldToViewportPoint(new Vector3(world.X, MinimapLayer.Altitude, world.Z));
            return new Vector2(v.X, v.Y);
        }

        /// <summary>The yaw an upright icon takes: that of the first enabled full-screen (or other) map camera; 0 without one.</summary>
        public static float ViewYaw(bool fullScreen)
        {
            for (int i = 0; i < live.Count; i++)
                if (live[i] && live[i].FullScreen == fullScreen) return live[i].yaw;
            return 0f;
        }
    }
}
