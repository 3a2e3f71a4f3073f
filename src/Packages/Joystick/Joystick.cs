using System.Numerics;

namespace Packages.Joystick;

public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>
/// The on-screen movement stick: drag inside its round background to push the handle; the handle's
/// offset is the stick's value (-1..1 per axis), also fed to the named axes (Horizontal, Vertical).
/// While <see cref="StopJoystic"/> is set it ignores drags: the handle stays and the values hold.
/// </summary>
public class Joystick : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? Handle;
    /// <summary>How far the handle travels, as a share of the background's radius.</summary>
    public float HandleRange = 1f;
    public float DeadZone;
    public AxisOptions AxisOptions = AxisOptions.Both;
    public string HorizontalAxisName = "Horizontal";
    public string VerticalAxisName = "Vertical";
    /// <summary>Set during a zip: drags are ignored entirely.</summary>
    public bool StopJoystic;

    [NonSerialized] Vector2 input;
    [NonSerialized] bool held;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
    public bool IsHeld => held;

    public virtual void OnPointerDown(PointerEventData e)
    {
        held = true;
        OnDrag(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (StopJoystic) return;
        var rt = RectTransform;
        var r = rt.ScreenRect;
        var radius = new Vector2(MathF.Max(1f, r.Width * 0.5f), MathF.Max(1f, r.Height * 0.5f));
        var v = (e.Position - r.Center) / radius;
        if (AxisOptions == AxisOptions.Horizontal) v.Y = 0;
        if (AxisOptions == AxisOptions.Vertical) v.X = 0;
        float len = v.Length();
        if (len > 1f) v /= len;
        if (len < DeadZone) v = Vector2.Zero;
        Set(v);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        held = false;
        if (StopJoystic) return;
        Set(Vector2.Zero);
    }

    void Set(Vector2 v)
    {
        input = v;
        if (Handle is { } h && h)
        {
            var size = RectTransform.LocalRect.Size;
            h.AnchoredPosition = v * size * 0.5f * HandleRange;
        }
        if (!string.IsNullOrEmpty(HorizontalAxisName)) Input.SetVirtualAxis(HorizontalAxisName, v.X);
        if (!string.IsNullOrEmpty(VerticalAxisName)) Input.SetVirtualAxis(VerticalAxisName, v.Y);
    }

    public override void OnDisable()
    {
        held = false;
        Set(Vector2.Zero);
    }
}

/// <summary>
/// The camera swipe area: finger or mouse movement while pressed on it, per frame, scaled by
/// <see cref="Sensitivity"/>; fed to the named axes "Mouse X2" and "Mouse Y2".
/// </summary>
public class TouchPad : UIBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public float Sensitivity = 0.1f;
    public string HorizontalAxisName = "Mouse X2";
    public string VerticalAxisName = "Mouse Y2";

    [NonSerialized] Vector2 delta;
    [NonSerialized] bool pressed;

    public float Horizontal => delta.X;
    public float Vertical => delta.Y;
    public bool Pressed => pressed;

    public virtual void OnPointerDown(PointerEventData e) => pressed = true;

    public virtual void OnDrag(PointerEventData e)
    {
        if (!pressed) return;
        delta += e.Delta * Sensitivity;
        Publish();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
    }

    internal void BeginFrame()
    {
        if (delta == Vector2.Zero) return;
        delta = Vector2.Zero;
        Publish();
    }

    void Publish()
    {
        if (!string.IsNullOrEmpty(HorizontalAxisName)) Input.SetVirtualAxis(HorizontalAxisName, delta.X);
        if (!string.IsNullOrEmpty(VerticalAxisName)) Input.SetVirtualAxis(VerticalAxisName, delta.Y);
    }

    public override void OnEnable() => OnScreenControls.System().Pads.Add(this);

    public override void OnDisable()
    {
        OnScreenControls.System().Pads.Remove(this);
        pressed = false;
        delta = Vector2.Zero;
        Publish();
    }
}

/// <summary>
/// A named on-screen button: held, down and up through the engine's named buttons (and an optional key
/// for controls that answer key queries). Its name can change at run time. The key and gamepad button
/// of its name's row in the input table press it as a finger would.
/// </summary>
public class OnScreenButton : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] string inputName = "";
    /// <summary>Also reported as this key held (None: no key).</summary>
    public KeyCode Key = KeyCode.None;

    [NonSerialized] bool pressed;
    [NonSerialized] string? heldName;
    [NonSerialized] KeyCode heldKey;
    [NonSerialized] int downFrame = -1, upFrame = -1;
    [NonSerialized] bool pressedByBinding;

    public string InputName
    {
        get => inputName;
        set
        {
            value ??= "";
            if (value == inputName) return;
            bool was = pressed;
            if (was) ReleaseInputs();
            inputName = value;
            if (was) HoldInputs();
        }
    }

    /// <summary>Makes the button report another name from now on (the bike swaps "Pitch" and "BikeJump").</summary>
    public void ChangeInputName(string name) => InputName = name;

    public bool Pressed => pressed;
    public bool PressedThisFrame => downFrame == Time.FrameCount;
    public bool ReleasedThisFrame => upFrame == Time.FrameCount;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (pressed) return;
        pressed = true;
        downFrame = Time.FrameCount;
        HoldInputs();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (!pressed) return;
        pressed = false;
        upFrame = Time.FrameCount;
        ReleaseInputs();
    }

    void HoldInputs()
    {
        heldName = inputName;
        heldKey = Key;
        if (heldName.Length > 0) Input.SetVirtualButton(heldName, true);
        if (heldKey != KeyCode.None) Input.SetVirtualKey(heldKey, true);
    }

    void ReleaseInputs()
    {
        if (!string.IsNullOrEmpty(heldName)) Input.SetVirtualButton(heldName, false);
        if (heldKey != KeyCode.None) Input.SetVirtualKey(heldKey, false);
        heldName = null;
        heldKey = KeyCode.None;
    }

    /// <summary>The bound key or gamepad button presses and releases the button like a finger.</summary>
    internal void PollBinding()
    {
        OnScreenControls.BindingState(inputName, out bool down, out bool held);
        if (!pressed && down)
        {
            pressedByBinding = true;
            EventSystem.PressObject(GameObject);
        }
        else if (pressedByBinding && !held)
        {
            pressedByBinding = false;
            EventSystem.ReleaseObject(GameObject);
        }
    }

    public override void OnEnable() => OnScreenControls.System().Buttons.Add(this);

    public override void OnDisable()
    {
        OnScreenControls.System().Buttons.Remove(this);
        if (pressed)
        {
            pressed = false;
            upFrame = Time.FrameCount;
            ReleaseInputs();
        }
        if (pressedByBinding) { pressedByBinding = false; EventSystem.ReleaseObject(GameObject); }
    }
}
