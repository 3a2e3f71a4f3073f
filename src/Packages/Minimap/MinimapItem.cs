namespace Minimap
{
    /// <summary>
    /// Shows an object on the map: an icon of a size in world units, tinted, turning with its target or kept
    /// upright to the map. The icon is its own object on the map layer, so the target's scale and tilt never
    /// reach it. A size of zero hides it.
    /// </summary>
    public class MinimapItem : Script
    {
        /// <summary>What the icon follows; none follows this object.</summary>
        public Transform? Target;
        /// <summary>The icon's picture; none draws a disc.</summary>
        public Texture? Icon;
        public Color IconColor = Color.White;
        /// <summary>Size on the ground in world units (x across, z along; y unused). Zero on either axis hides the icon.</summary>
        public Vector3 Size = new(12f, 0f, 12f);
        /// <summary>Turns with the target's heading (the hero's arrow); otherwise stays upright to the map.</summary>
        public bool RotateWithTarget;
        /// <summary>Height above the map plane: higher items cover lower ones.</summary>
        public float Level = 2f;
        /// <summary>A tap on the map finds this item.</summary>
        public bool Interactable = true;
        /// <summary>Raised when the item is tapped on a map.</summary>
        public UiEvent OnClick = new();

        /// <summary>
        /// True while the full-screen map is open: upright items then face its camera, otherwise the minimap's.
        /// </summary>
        public static bool FullScreenMap;

        [NonSerialized] GameObject? marker;
        [NonSerialized] MeshRenderer? markerRenderer;
        [NonSerialized] Material? material;
        [NonSerialized] float yaw;

        static readonly List<MinimapItem> live = new();
        static Mesh? unitPlane;

        /// <summary>Every enabled item.</summary>
        public static IReadOnlyList<MinimapItem> Live => live;

        /// <summary>The icon's object on the map layer.</summary>
        public Transform? Marker => marker != null ? marker.Transform : null;

        /// <summary>Whether the icon is drawn now.</summary>
        public bool Visible => markerRenderer != null && markerRenderer.IsActiveAndEnabled;

        public override void Awake()
        {
            MinimapLayer.Ensure();
            marker = new GameObject(GameObject.Name + " Map Icon") { Layer = MinimapLayer.Layer };
            if (GameObject.Scene is { } scene && marker.Scene != scene) SceneManager.MoveGameObjectToScene(marker, scene);
            marker.AddComponent<MeshFilter>().SharedMesh = unitPlane ??= Primitives.Plane(1f, 1f);
            markerRenderer = marker.AddComponent<MeshRenderer>();
            markerRenderer.CastShadows = false;
            markerRenderer.ReceiveShadows = false;
            material = MinimapLayer.Upright(new Material(IconColor, "Map Icon") { Shader = "Unlit" });
            markerRenderer.SharedMaterial = material;
            marker.SetActive(false);
        }

        public override void OnEnable()
        {
            if (!live.Contains(this)) live.Add(this);
            Place();
        }

        public override void OnDisable()
        {
            live.Remove(this);
            if (marker != null) marker.SetActive(false);
        }

        public override void OnDestroy()
        {
            live.Remove(this);
            if (marker != null) Destroy(marker);
        }

        public override void LateUpdate() => Place();

        /// <summary>Puts the icon over its target with its size, colour, picture and turn; hides it without a target or size.</summary>
        public void Place()
        {
            if (marker == null || material == null) return;
            var target = Target != null ? Target : Transform;
            bool show = target.GameObject.ActiveInHierarchy && Size.X > 0f && Size.Z > 0f;
            if (marker.ActiveSelf != show) marker.SetActive(show);
            if (!show) return;
            var p = target.Position;
            if (RotateWithTarget) { if (MinimapLayer.Yaw(target) is { } y) yaw = y; }
            else yaw = MinimapCamera.ViewYaw(FullScreenMap);
            var t = marker.Transform;
            t.Position = new Vector3(p.X, MinimapLayer.Altitude + Level, p.Z);
            t.Rotation = Quat.Euler(0f, yaw, 0f);
            t.LocalScale = new Vector3(Size.X, 1f, Size.Z);
            material.Color = IconColor;
            var icon = Icon ?? DefaultSprites.Circle.Texture;
            if (!ReferenceEquals(material.MainTexture, icon)) material.MainTexture = icon;
        }

        /// <summary>Whether a ground point lies on the icon (its turned rectangle).</summary>
        public bool Contains(Vector3 world)
        {
            if (!Visible || marker == null) return false;
            var c = marker.Transform.Position;
            float dx = world.X - c.X, dz = world.Z - c.Z;
            float r = -yaw * Quat.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
            // Into the icon's own axes: undo its yaw (positive yaw turns right, from +z towards +x).
            float lx = dx * cos + dz * sin, lz = -dx * sin + dz * cos;
            return MathF.Abs(lx) <= Size.X * 0.5f && MathF.Abs(lz) <= Size.Z * 0.5f;
        }

        /// <summary>The smallest interactable item under a ground point, or none.</summary>
        public static MinimapItem? At(Vector3 world)
        {
            MinimapItem? best = null;
            float bestArea = float.MaxValue;
            for (int i = 0; i < live.Count; i++)
            {
                var it = live[i];
                if (!it || !it.Interactable || !it.Contains(world)) continue;
                float area = it.Size.X * it.Size.Z;
                if (area < bestArea) { best = it; bestArea = area; }
            }
            return best;
        }
    }
}
