/*
 * Assembles canvases, images, labels, buttons and sliders as game objects with their components
 * already attached and wired. Rect makes the positioned object that Image and Text add a graphic
 * to, and Button and Slider are composed from those three. Each method returns the main component,
 * so callers can adjust it or parent more objects under its transform.
 */
using System.Numerics;

namespace Engine;

/// <summary>Builds common UI objects in code (scenes are code here).</summary>
public static class UiFactory
{
    /// <summary>A screen canvas scaled to a 1280 x 720 reference, with a ray caster.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        RectTransform.Of(go);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, anchored at one point.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = RectTransform.Of(go);
        // Equal anchors leave no span between them, so SizeDelta below is the full size until the
        // anchors are changed.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        // Slicing needs a border to cut along; a sprite without one keeps the default image type.
        if (sprite is not null && sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
        return img;
    }

    public static Text Text(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 24f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        // Labels take no pointer hits, so a press on a button's text reaches the button's own
        // image.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float fontSize = 24f)
    {
        var img = Image(parent, name, anchor, position, size, color ?? new Color(0.2f, 0.45f, 0.85f), DefaultSprites.RoundedRect);
        var b = img.GameObject.AddComponent<Button>();
        // State changes write the image's tint, not its Color, so the chosen button colour is
        // kept.
        b.TargetGraphic = img;
        if (!string.IsNullOrEmpty(label))
        {
            var t = Text(img.Transform, "Text", label, Vector2.Zero, Vector2.Zero, Vector2.Zero, fontSize);
            t.RectTransform.Stretch();
        }
        return b;
    }

    /// <summary>A horizontal slider with a background, a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        var bg = Image(parent, name, anchor, position, size, new Color(0.15f, 0.15f, 0.18f, 0.9f), DefaultSprites.RoundedRect);
        var fillArea = Rect(bg.Transform, "Fill Area", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(6, 6, 6, 6);
        var fill = Image(fillArea.Transform, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.3f, 0.8f, 0.4f), DefaultSprites.RoundedRect);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        // The slider measures the pointer against the handle's parent, so this area is the track
        // that maps to 0..1.
        var handleArea = Rect(bg.Transform, "Handle Slide Area", Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch(6, 0, 6, 0);
        // The slider spreads the handle's anchors over the track's full height, so only the width
        // counts here: a height of 20 gives 28.
        var handle = Image(handleArea.Transform, "Handle", Vector2.Zero, Vector2.Zero, new Vector2(size.Y * 1.4f, 0), Color.White, DefaultSprites.Circle);
        var s = bg.GameObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        // The range must come before the value, since every setter clamps to the current limits.
        // With 10, 20 and 15, assigning 15 first would cut it to 1 under the default 0..1 range,
        // and it would end at 10.
        s.MinValue = min;
        s.MaxValue = max;
        s.Value = value;
        s.UpdateVisuals();
        return s;
    }
}
