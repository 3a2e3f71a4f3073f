using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle: anchors (0..1 of the parent), pivot (0..1 of
/// itself), the pivot's offset from the anchors and the size beyond the anchors' span. The object's
/// transform scale multiplies it around the pivot. Units are canvas units (pixels times the canvas scale).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    // Layout results, rebuilt by the UI system.
    [NonSerialized] internal Vector2 screenPivot;
    [NonSerialized] internal Vector2 screenScale = Vector2.One;
    [NonSerialized] internal Rect localRect;
    [NonSerialized] internal Rect screenRect;
    [NonSerialized] internal int layoutStamp;

    /// <summary>The rectangle relative to the pivot, in own units (valid after layout).</summary>
    public Rect LocalRect => localRect;

    /// <summary>The rectangle on screen in pixels from the bottom-left (valid after layout).</summary>
    public Rect ScreenRect => screenRect;

    /// <summary>The pivot's position on screen in pixels (valid after layout).</summary>
    public Vector2 ScreenPosition => screenPivot;

    /// <summary>Screen pixels per own unit on each axis (canvas scale times every scale above).</summary>
    public Vector2 ScreenScale => screenScale;

    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Sets the whole anchor box at once.</summary>
    public RectTransform Anchor(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
        return this;
    }

    /// <summary>Stretches over the parent with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
        return this;
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var sd = SizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - parentSize.X * (AnchorMax.X - AnchorMin.X);
        else sd.Y = size - parentSize.Y * (AnchorMax.Y - AnchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>The size in own units, from the last layout, or from the size delta before any layout.</summary>
    public Vector2 Size
    {
        get
        {
            if (layoutStamp != 0) return localRect.Size;
            var ps = ParentSize();
            return SizeDelta + ps * (AnchorMax - AnchorMin);
        }
    }

    Vector2 ParentSize()
    {
        var p = Transform.Parent?.GameObject.GetComponent<RectTransform>();
        return p is null ? new Vector2(Screen.Width, Screen.Height) : p.Size;
    }

    /// <summary>Screen corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = screenRect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>A screen point in this rectangle's own units, relative to its pivot.</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screen)
        => new((screen.X - screenPivot.X) / NonZero(screenScale.X), (screen.Y - screenPivot.Y) / NonZero(screenScale.Y));

    public Vector2 LocalToScreenPoint(Vector2 local) => screenPivot + local * screenScale;

    public bool ContainsScreenPoint(Vector2 screen) => screenRect.Contains(screen);

    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;

    /// <summary>Ensures the object has a rectangle.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
