namespace Minimap
{
    /// <summary>
    /// Shows a map camera's picture in a UI rectangle and turns pointer input on it into ground positions: a
    /// drag reports, every frame while held, where it started and where the pointer is now; a tap reports
    /// where it landed and the item there. Hidden, it stops its camera, so a closed map costs nothing.
    /// </summary>
    public class MinimapRenderer : Script, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
    {
        public MinimapCamera? MapCamera;
        /// <summary>Texture pixels per screen pixel of the rectangle.</summary>
        public float Resolution = 1f;

        /// <summary>A drag: where it started and where the pointer is now, both on the ground.</summary>
        public event Action<Vector3, Vector3>? Dragged;
        /// <summary>A tap: where it landed on the ground and the item there (or none).</summary>
        public event Action<Vector3, MinimapItem?>? Clicked;

        [NonSerialized] RenderTexture? texture;
        [NonSerialized] RawImage? image;
        [NonSerialized] bool holding, dragged;
        [NonSerialized] Vector2 pointer;
        [NonSerialized] Vector3 dragStart;

        public RenderTexture? Texture => texture;
        public bool Dragging => holding && dragged;

        public override void Awake()
        {
            image = GetComponent<RawImage>() ?? GameObject.AddComponent<RawImage>();
            texture = new RenderTexture(256, 256) { Name = GameObject.Name + " Texture" };
            image.Texture = texture;
            Bind();
        }

        /// <summary>Points the camera at this renderer's texture; call after setting <see cref="MapCamera"/>.</summary>
        public void Bind()
        {
            if (MapCamera == null || texture == null) return;
            MapCamera.Camera.TargetTexture = texture;
            MapCamera.Enabled = GameObject.ActiveInHierarchy && Enabled;
        }

        public override void OnEnable()
        {
            if (MapCamera != null) MapCamera.Enabled = true;
        }

        public override void OnDisable()
        {
            holding = dragged = false;
            if (MapCamera != null) MapCamera.Enabled = false;
        }

        public override void Update()
        {
            if (holding && dragged && MapCamera != null) Dragged?.Invoke(dragStart, ScreenToWorld(pointer));
        }

        public override void LateUpdate()
        {
            // The texture keeps the rectangle's shape and pixel size, so the picture is neither stretched nor blurred.
            if (texture == null) return;
            if (MapCamera != null && !ReferenceEquals(MapCamera.Camera.TargetTexture, texture)) Bind();
            var size = RectTransform.Of(GameObject).ScreenRect.Size * Resolution;
            int w = Math.Clamp((int)MathF.Round(size.X), 16, 4096), h = Math.Clamp((int)MathF.Round(size.Y), 16, 4096);
            if (size.X >= 1f && (w != texture.Width || h != texture.Height)) texture.SetSize(w, h);
        }

        /// <summary>The ground point under a screen point (pixels from the bottom-left) of this rectangle.</summary>
        public Vector3 ScreenToWorld(Vector2 screen)
        {
            if (MapCamera == null) return Vector3.Zero;
            var r = RectTransform.Of(GameObject).ScreenRect;
            var uv = new Vector2((screen.X - r.X) / MathF.Max(1f, r.Width), (screen.Y - r.Y) / MathF.Max(1f, r.Height));
            return MapCamera.ViewportToWorld(uv);
        }

        public void OnPointerDown(PointerEventData e)
        {
            holding = true;
            dragged = false;
            pointer = e.Position;
            dragStart = ScreenToWorld(pointer);
        }

        public void OnDrag(PointerEventData e)
        {
            dragged = true;
            pointer = e.Position;
        }

        public void OnPointerUp(PointerEventData e) => holding = false;

        public void OnPointerClick(PointerEventData e)
        {
            if (dragged) return;
            var world = ScreenToWorld(e.Position);
            Clicked?.Invoke(world, MinimapItem.At(world));
        }
    }
}
