using Packages.Joystick;

namespace Content.Screens;

/// <summary>Builds the game's screens in code: canvases scaled from 1280 x 720, panels, labels and buttons.</summary>
public static class Ui
{
    // Opaque: a panel hides what lies behind it.
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.12f, 1f);
    public static readonly Color ButtonColor = new(0.18f, 0.42f, 0.78f, 0.95f);
    public static readonly Color AccentColor = new(0.95f, 0.62f, 0.12f, 0.95f);
    public static readonly Color DangerColor = new(0.78f, 0.22f, 0.20f, 0.95f);
    // Dark glass, so white captions read over a sunlit street as well as a night sky.
    public static readonly Color RoundButtonColor = new(0.05f, 0.07f, 0.1f, 0.45f);
    public static readonly Color TextColor = new(0.97f, 0.97f, 0.97f);

    /// <summary>A screen-space canvas drawn above the world in ascending sort order.</summary>
    public static GameObject Canvas(string name, int sortOrder, Transform? parent = null)
    {
        var go = UiFactory.Canvas(name, sortOrder, parent).GameObject;
        go.Layer = 5;
        return go;
    }

    /// <summary>An empty rectangle; anchors in 0..1 of the parent, position of its pivot from there, size in canvas units.
    /// The pivot defaults to the anchor, so a rectangle anchored at a corner grows away from it.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => UiFactory.Rect(parent, name, anchor, position, size, pivot ?? anchor);

    /// <summary>A rectangle that covers its parent, less the insets.</summary>
    public static RectTransform Fill(Transform parent, string name, float inset = 0f)
    {
        var go = new GameObject(name, parent) { Layer = 5 };
        return RectTransform.Of(go).Stretch(inset, inset, inset, inset);
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var img = Rect(parent, name, anchor, position, size).GameObject.AddComponent<Image>();
        img.Color = color ?? PanelColor;
        img.Sprite = sprite ?? DefaultSprites.RoundedRect;
        img.Type = ImageType.Sliced;
        return img;
    }

    public static Image Backdrop(Transform parent, string name, Color? color = null)
    {
        var img = Fill(parent, name).GameObject.AddComponent<Image>();
        img.Color = color ?? new Color(0, 0, 0, 0.6f);
        return img;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        var t = UiFactory.Text(parent, name, text, anchor, position, size, fontSize, align, color ?? TextColor);
        t.RectTransform.Pivot = anchor;
        if (bold) t.FontStyle = FontStyle.Bold;
        return t;
    }

    /// <summary>A label filling its parent (the caption of a button or panel).</summary>
    public static Text Caption(Transform parent, string text, float fontSize = 24f, Color? color = null)
    {
        var t = Fill(parent, "Text").GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = color ?? TextColor;
        t.FontStyle = FontStyle.Bold;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A template of a centred bold label that floats over the HUD once copied there (prices paid, pick-ups).</summary>
    public static Text FloatingLabel(string name, Vector2 size, float fontSize = 30f)
    {
        var t = GameObject.CreateTemplate(name);
        t.Layer = 5;
        var rt = RectTransform.Of(t);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        var text = t.AddComponent<Text>();
        text.FontSize = fontSize;
        text.FontStyle = FontStyle.Bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button that calls <paramref name="method"/> on <paramref name="target"/> when clicked.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Object? target = null, string? method = null, Color? color = null, float fontSize = 24f, Sprite? sprite = null)
    {
        var img = Panel(parent, name, anchor, position, size, color ?? ButtonColor, sprite);
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (caption.Length > 0) Caption(img.Transform, caption, fontSize);
        if (target is not null && method is not null) b.OnClick.AddCall(target, method);
        return b;
    }

    /// <summary>A round touch button held down for as long as the finger stays on it.</summary>
    public static EventTrigger HoldButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, float size,
        Object target, string downMethod, string upMethod)
    {
        var img = Panel(parent, name, anchor, position, new Vector2(size, size), RoundButtonColor, DefaultSprites.Circle);
        img.Type = ImageType.Simple;
        Caption(img.Transform, caption, size * 0.22f);
        var trigger = img.GameObject.AddComponent<EventTrigger>();
        trigger.Entry(EventTriggerType.PointerDown).Callback.AddCall(target, downMethod);
        trigger.Entry(EventTriggerType.PointerUp).Callback.AddCall(target, upMethod);
        return trigger;
    }

    /// <summary>A round touch button that fires once per tap.</summary>
    public static Button TapButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, float size,
        Object? target, string? method)
    {
        var b = Button(parent, name, caption, anchor, position, new Vector2(size, size), target, method, RoundButtonColor, size * 0.22f, DefaultSprites.Circle);
        ((Image)b.TargetGraphic!).Type = ImageType.Simple;
        return b;
    }

    /// <summary>Lets the control's key and gamepad button from the on-screen controls table press it too.</summary>
    public static OnScreenButton Bind(Component control, string inputName)
    {
        var b = control.GameObject.AddComponent<OnScreenButton>();
        b.InputName = inputName;
        return b;
    }

    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1), Bottom = new(0.5f, 0);
}
