using System.Numerics;

namespace Engine;

/// <summary>
/// A UI control that reacts to the pointer: tints its target graphic for hover, press and disabled, and
/// tracks whether the pointer is inside and whether it is held down on it.
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerialized] bool pointerInside;
    [NonSerialized] bool pointerDown;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public bool IsInteractable() => interactable && IsActiveAndEnabled;

    /// <summary>True while the pointer or finger is over the control.</summary>
    public bool IsPointerInside => pointerInside;

    /// <summary>True while the control is held down (and interactable).</summary>
    public bool IsPressed => pointerDown && IsInteractable();

    protected bool IsPointerDown => pointerDown;

    public virtual void OnPointerEnter(PointerEventData e) => pointerInside = true;

    public virtual void OnPointerExit(PointerEventData e) => pointerInside = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        pointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        pointerDown = false;
    }

    internal override void OnInternalEnable()
    {
        if (TargetGraphic is null) TargetGraphic = GetComponent<Graphic>();
        base.OnInternalEnable();
    }

    internal override void OnInternalDisable()
    {
        pointerInside = false;
        pointerDown = false;
        if (TargetGraphic is { } g && g) g.tint = Color.White;
        base.OnInternalDisable();
    }

    /// <summary>Applies the state colour to the target graphic (called by layout each frame).</summary>
    internal void ApplyTint()
    {
        if (TargetGraphic is not { } g || !g) return;
        g.tint = !IsInteractable() ? DisabledColor : pointerDown ? PressedColor : pointerInside ? HighlightedColor : NormalColor;
    }
}

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch: each click flips it; the graphic (a checkmark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOn = true;
    public Graphic? Graphic;
    public UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            UpdateGraphic();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        UpdateGraphic();
    }

    void UpdateGraphic()
    {
        if (Graphic is { } g && g) g.tint = isOn ? Color.White : Color.Clear;
    }

    internal override void OnInternalEnable()
    {
        base.OnInternalEnable();
        UpdateGraphic();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, set by dragging; fill and handle rectangles follow it.</summary>
public class Slider : Selectable, IDragHandler, IPointerDownHandler
{
    float minValue, maxValue = 1f, value;
    bool wholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public UiEvent<float> OnValueChanged = new();

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, true); }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>Moves the fill's far edge and the handle's anchors to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } f && f)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            f.AnchorMin = min;
            f.AnchorMax = max;
        }
        if (HandleRect is { } h && h)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float pos = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, pos);
            SetAxis(ref max, axis, pos);
            h.AnchorMin = min;
            h.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x; else v.Y = x;
    }

    internal override void OnInternalEnable()
    {
        base.OnInternalEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    void SetFromPointer(Vector2 screen)
    {
        // The track is the handle's (or fill's) parent rectangle, else the slider itself.
        var track = (HandleRect ?? FillRect)?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform;
        var r = track.ScreenRect;
        float t = Vertical ? (r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (screen.X - r.X) / r.Width : 0);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A view that moves its content by dragging and the wheel, clamped to the content's edges, with inertia
/// and optional snapping to the content's children.
/// </summary>
public class ScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerDownHandler
{
    public RectTransform? Content;
    public RectTransform? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement MovementType = ScrollMovement.Clamped;
    public bool Inertia = true;
    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    public float ScrollSensitivity = 20f;
    /// <summary>After a drag the content settles so that its nearest child lines up with the view's start.</summary>
    public bool SnapToChildren;
    public float SnapSpeed = 12f;
    public UiEvent<Vector2> OnValueChanged = new();

    [NonSerialized] Vector2 velocity;
    [NonSerialized] bool dragging;
    [NonSerialized] Vector2 lastPosition;
    [NonSerialized] bool snapping;

    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    RectTransform View => Viewport ?? RectTransform;

    /// <summary>How far the content can move inside the view, in content-parent units (x, y).</summary>
    Vector2 Travel(out Vector2 viewSize, out Vector2 contentSize)
    {
        viewSize = View.localRect.Size;
        contentSize = Content is null ? Vector2.Zero : Content.localRect.Size;
        return Vector2.Max(Vector2.Zero, contentSize - viewSize);
    }

    /// <summary>0..1 along each axis; (0, 1) is the top-left start of a list.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (Content is null) return 0f;
            var travel = Travel(out _, out _);
            return travel.X <= 0 ? 0f : Math.Clamp(-ContentOffset().X / travel.X, 0f, 1f);
        }
        set
        {
            if (Content is null) return;
            var travel = Travel(out _, out _);
            var off = ContentOffset();
            MoveContent(new Vector2(-Math.Clamp(value, 0f, 1f) * travel.X - off.X, 0));
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content is null) return 0f;
            var travel = Travel(out _, out _);
            return travel.Y <= 0 ? 1f : Math.Clamp(1f - ContentOffset().Y / travel.Y, 0f, 1f);
        }
        set
        {
            if (Content is null) return;
            var travel = Travel(out _, out _);
            var off = ContentOffset();
            MoveContent(new Vector2(0, (1f - Math.Clamp(value, 0f, 1f)) * travel.Y - off.Y));
        }
    }

    /// <summary>
    /// Content position relative to its start: x ≤ 0 when moved left, y ≥ 0 when moved up, in view units.
    /// The start puts the content's left edge at the view's left and its top at the view's top.
    /// </summary>
    Vector2 ContentOffset()
    {
        if (Content is null) return Vector2.Zero;
        var v = View.screenRect;
        var c = Content.screenRect;
        var s = View.screenScale;
        float sx = MathF.Abs(s.X) < 1e-6f ? 1 : s.X, sy = MathF.Abs(s.Y) < 1e-6f ? 1 : s.Y;
        return new Vector2((c.XMin - v.XMin) / sx, (c.YMax - v.YMax) / sy);
    }

    void MoveContent(Vector2 delta)
    {
        if (Content is null || delta == Vector2.Zero) return;
        // Deltas are in view units; the content's parent may be scaled differently.
        var viewScale = View.screenScale;
        var parent = Content.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var ps = parent?.screenScale ?? viewScale;
        var d = new Vector2(delta.X * viewScale.X / NonZero(ps.X), delta.Y * viewScale.Y / NonZero(ps.Y));
        Content.AnchoredPosition += d;
        // Keep the cached screen rect in step so reads in the same frame agree.
        var sd = delta * viewScale;
        Content.screenRect = new Rect(Content.screenRect.X + sd.X, Content.screenRect.Y + sd.Y, Content.screenRect.Width, Content.screenRect.Height);
        Content.screenPivot += sd;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;

    /// <summary>The move that brings an offset back inside the allowed travel.</summary>
    Vector2 Overshoot(Vector2 offset)
    {
        var travel = Travel(out _, out _);
        float x = offset.X > 0 ? -offset.X : offset.X < -travel.X ? -travel.X - offset.X : 0;
        float y = offset.Y < 0 ? -offset.Y : offset.Y > travel.Y ? travel.Y - offset.Y : 0;
        return new Vector2(x, y);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        velocity = Vector2.Zero;
        snapping = false;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        dragging = true;
        snapping = false;
        velocity = Vector2.Zero;
        lastPosition = e.Position;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!dragging || Content is null) return;
        var s = View.screenScale;
        var d = (e.Position - lastPosition) / new Vector2(NonZero(s.X), NonZero(s.Y));
        lastPosition = e.Position;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        MoveContent(d);
        if (MovementType == ScrollMovement.Clamped) MoveContent(Overshoot(ContentOffset()));
        float dt = MathF.Max(1e-4f, Time.UnscaledDeltaTime);
        velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        dragging = false;
        if (!Inertia) velocity = Vector2.Zero;
        snapping = SnapToChildren;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        var d = e.ScrollDelta * ScrollSensitivity;
        // The wheel moves a vertical list; a horizontal-only view takes it sideways.
        var move = Vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0);
        MoveContent(move);
        if (MovementType != ScrollMovement.Unrestricted) MoveContent(Overshoot(ContentOffset()));
        snapping = SnapToChildren;
    }

    /// <summary>Inertia, clamping and snapping, once per frame before layout.</summary>
    internal void Tick(float dt)
    {
        // Nothing to keep inside the view before the content's first layout.
        if (Content is null || dragging || dt <= 0f || Content.layoutStamp == 0 || View.layoutStamp == 0) return;
        if (velocity != Vector2.Zero)
        {
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
            var d = velocity * dt;
            if (!Horizontal) d.X = 0;
            if (!Vertical) d.Y = 0;
            MoveContent(d);
        }
        if (MovementType != ScrollMovement.Unrestricted)
        {
            var over = Overshoot(ContentOffset());
            if (over != Vector2.Zero)
            {
                MoveContent(MovementType == ScrollMovement.Clamped ? over : over * Math.Min(1f, dt * 10f));
                velocity = Vector2.Zero;
            }
        }
        if (snapping && velocity.LengthSquared() < 400f * 400f)
        {
            var target = SnapTarget();
            if (target.LengthSquared() < 0.25f)
            {
                MoveContent(target);
                snapping = false;
                velocity = Vector2.Zero;
            }
            else
            {
                velocity = Vector2.Zero;
                MoveContent(target * Math.Min(1f, dt * SnapSpeed));
            }
        }
    }

    /// <summary>The move that lines the nearest child of the content up with the view's start.</summary>
    Vector2 SnapTarget()
    {
        if (Content is null) return Vector2.Zero;
        var v = View.screenRect;
        var s = View.screenScale;
        float best = float.MaxValue;
        var move = Vector2.Zero;
        foreach (var t in Content.Transform.Children)
        {
            if (!t.GameObject.ActiveInHierarchy) continue;
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            var c = rt.screenRect;
            var d = new Vector2(Horizontal ? (v.XMin - c.XMin) / NonZero(s.X) : 0, Vertical ? (v.YMax - c.YMax) / NonZero(s.Y) : 0);
            float len = d.LengthSquared();
            if (len < best)
            {
                best = len;
                move = d;
            }
        }
        // Never snap past the ends.
        var after = ContentOffset() + move;
        return move + Overshoot(after);
    }

    public void StopMovement()
    {
        velocity = Vector2.Zero;
        snapping = false;
    }
}
