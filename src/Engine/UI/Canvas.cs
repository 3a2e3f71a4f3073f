using System.Numerics;

namespace Engine;

/// <summary>Base of the engine's UI components: scripts whose object carries a rectangle.</summary>
public abstract class UIBehaviour : Script
{
    [NonSerialized] RectTransform? rect;

    public RectTransform RectTransform
    {
        get
        {
            if (rect is null || rect.destroyed || !ReferenceEquals(rect.GameObject, GameObject)) rect = RectTransform.Of(GameObject);
            return rect;
        }
    }

    internal override void OnInternalAwake()
    {
        _ = RectTransform;
        base.OnInternalAwake();
    }
}

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// A root of screen-space UI. Canvases draw over the world in ascending <see cref="SortingOrder"/>;
/// a disabled canvas is neither drawn nor clicked. Its rectangle always covers the screen.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder;
    public bool OverrideSorting;
    public Camera? WorldCamera;
    public bool PixelPerfect;

    [NonSerialized] internal float scaleFactor = 1f;

    /// <summary>Screen pixels per canvas unit (set by a <see cref="CanvasScaler"/>).</summary>
    public float ScaleFactor => scaleFactor;

    /// <summary>Whether this canvas is below another canvas (then it draws as part of that one).</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    internal override void OnInternalEnable()
    {
        SystemOf<UiSystem>.Get().Add(this);
        base.OnInternalEnable();
    }

    internal override void OnInternalDisable()
    {
        SystemOf<UiSystem>.Get().Remove(this);
        base.OnInternalDisable();
    }

    /// <summary>Lays every canvas out now, so positions read after a change are current.</summary>
    public static void ForceUpdateCanvases() => SystemOf<UiSystem>.Get().Layout();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales its canvas with the window: a fixed factor, or to a reference resolution.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode UiScaleMode = ScaleMode.ScaleWithScreenSize;
    public float ScaleFactor = 1f;
    public Vector2 ReferenceResolution = new(1280f, 720f);
    /// <summary>0 follows the width, 1 the height, between blends them.</summary>
    public float MatchWidthOrHeight = 0.5f;

    internal float Compute(int w, int h)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return MathF.Max(1e-3f, ScaleFactor);
        float lw = MathF.Log2(w / MathF.Max(1f, ReferenceResolution.X));
        float lh = MathF.Log2(h / MathF.Max(1f, ReferenceResolution.Y));
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>With this on a canvas disabled, the canvas takes no clicks (it still draws).</summary>
public sealed class GraphicRaycaster : UIBehaviour
{
}

/// <summary>Clips its children to its rectangle, for drawing and for clicks (scroll views).</summary>
public sealed class RectMask : UIBehaviour
{
}

public enum LayoutAxis { Vertical, Horizontal }

/// <summary>
/// Stacks the active children along an axis with spacing and padding; optionally stretches them across
/// and grows its own size to fit (a scroll list's content).
/// </summary>
public sealed class LayoutGroup : UIBehaviour
{
    public LayoutAxis Axis = LayoutAxis.Vertical;
    public float Spacing;
    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Padding;
    public bool StretchAcross = true;
    public bool FitContent = true;

    internal void Arrange(RectTransform self)
    {
        bool vertical = Axis == LayoutAxis.Vertical;
        float cursor = vertical ? Padding.W : Padding.X;
        foreach (var t in Transform.Children)
        {
            var go = t.GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (vertical)
            {
                // Children hang from the top edge.
                rt.Pivot = new Vector2(rt.Pivot.X, 1f);
                if (StretchAcross)
                {
                    rt.AnchorMin = new Vector2(0, 1);
                    rt.AnchorMax = new Vector2(1, 1);
                    rt.SizeDelta = new Vector2(-(Padding.X + Padding.Z), rt.SizeDelta.Y);
                    rt.AnchoredPosition = new Vector2((Padding.X - Padding.Z) * 0.5f, -cursor);
                }
                else
                {
                    rt.AnchorMin = rt.AnchorMax = new Vector2(rt.AnchorMin.X, 1);
                    rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -cursor);
                }
                cursor += rt.SizeDelta.Y + Spacing;
            }
            else
            {
                rt.Pivot = new Vector2(0f, rt.Pivot.Y);
                if (StretchAcross)
                {
                    rt.AnchorMin = new Vector2(0, 0);
                    rt.AnchorMax = new Vector2(0, 1);
                    rt.SizeDelta = new Vector2(rt.SizeDelta.X, -(Padding.Y + Padding.W));
                    rt.AnchoredPosition = new Vector2(cursor, (Padding.Y - Padding.W) * 0.5f);
                }
                else
                {
                    rt.AnchorMin = rt.AnchorMax = new Vector2(0, rt.AnchorMin.Y);
                    rt.AnchoredPosition = new Vector2(cursor, rt.AnchoredPosition.Y);
                }
                cursor += rt.SizeDelta.X + Spacing;
            }
        }
        if (!FitContent) return;
        float total = cursor - Spacing + (vertical ? Padding.Y : Padding.Z);
        if (total < 0) total = 0;
        var sd = self.SizeDelta;
        if (vertical) sd.Y = total - (self.AnchorMax.Y - self.AnchorMin.Y) * ParentExtent(self, true);
        else sd.X = total - (self.AnchorMax.X - self.AnchorMin.X) * ParentExtent(self, false);
        self.SizeDelta = sd;
    }

    static float ParentExtent(RectTransform self, bool vertical)
    {
        var p = self.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (p is null) return 0f;
        return vertical ? p.localRect.Height : p.localRect.Width;
    }
}
