using System.Numerics;

namespace Engine;

/// <summary>
/// Device state of one runtime. The window backend, the automation script and tests write it; the input
/// system samples it once per frame, so "down this frame" and "up this frame" hold for the whole frame.
/// A change written while a frame runs (after sampling) shows in that same frame.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;
    public const int MaxGamepads = 4;
    const int KeyCount = 400;
    const int PadButtons = 16;
    const int PadAxes = 6;

    readonly bool[] raw = new bool[KeyCount], pendingDown = new bool[KeyCount], pendingUp = new bool[KeyCount];
    readonly bool[] held = new bool[KeyCount], down = new bool[KeyCount], up = new bool[KeyCount];
    readonly int[] virtualHolds = new int[KeyCount];
    readonly bool[] virtualDown = new bool[KeyCount], virtualUp = new bool[KeyCount];

    /// <summary>True between the frame's sampling and its end: writes then apply to the running frame.</summary>
    internal bool InFrame;

    /// <summary>Bumped by every write and every sample; named axes are worked out again when it changes.</summary>
    internal int Version;

    // ---------------------------------------------------------------- keys

    static int Index(KeyCode k) => (uint)k < KeyCount ? (int)k : 0;

    /// <summary>A key (or mouse button as <see cref="KeyCode.Mouse0"/>...) went down or up.</summary>
    public void SetKey(KeyCode key, bool pressed)
    {
        Version++;
        int k = Index(key);
        if (k == 0 || raw[k] == pressed) return;
        raw[k] = pressed;
        if (InFrame)
        {
            held[k] = pressed;
            if (pressed) down[k] = true; else up[k] = true;
        }
        else if (pressed) pendingDown[k] = true;
        else pendingUp[k] = true;
    }

    /// <summary>Holds or lets go of a key from an on-screen control; several holders may hold one key.</summary>
    public void SetVirtualKey(KeyCode key, bool pressed)
    {
        Version++;
        int k = Index(key);
        if (k == 0) return;
        int before = virtualHolds[k];
        virtualHolds[k] = Math.Max(0, before + (pressed ? 1 : -1));
        if (before == 0 && virtualHolds[k] > 0) virtualDown[k] = true;
        if (before > 0 && virtualHolds[k] == 0) virtualUp[k] = true;
    }

    public bool GetKey(KeyCode key) { int k = Index(key); return held[k] || virtualHolds[k] > 0; }
    public bool GetKeyDown(KeyCode key) { int k = Index(key); return down[k] || virtualDown[k]; }
    public bool GetKeyUp(KeyCode key) { int k = Index(key); return up[k] || virtualUp[k]; }

    /// <summary>Whether the device holds the key right now (not the frame's view).</summary>
    public bool IsRawDown(KeyCode key) => raw[Index(key)];

    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (held[i] || virtualHolds[i] > 0) return true;
            return false;
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (down[i] || virtualDown[i]) return true;
            return false;
        }
    }

    /// <summary>Lets go of every key and button (window lost focus, tests).</summary>
    public void ReleaseAll()
    {
        for (int i = 1; i < KeyCount; i++) if (raw[i]) SetKey((KeyCode)i, false);
        Array.Clear(virtualHolds);
        foreach (var p in pads) for (int b = 0; b < PadButtons; b++) if (p.Raw[b]) SetGamepadButton(Array.IndexOf(pads, p), (GamepadButton)b, false);
    }

    // ---------------------------------------------------------------- mouse

    Vector2 mouseRaw, mouseFrame, mousePrev, mouseDelta, scrollRaw, scrollFrame;
    bool mouseSeen;

    public bool MousePresent { get; set; } = true;

    /// <summary>Mouse position in pixels from the bottom-left.</summary>
    public void SetMousePosition(Vector2 p)
    {
        Version++;
        mouseRaw = p;
        if (InFrame)
        {
            mouseDelta += p - mouseFrame;
            mouseFrame = p;
        }
    }

    public void AddScroll(Vector2 notches)
    {
        Version++;
        if (InFrame) scrollFrame += notches;
        else scrollRaw += notches;
    }

    public void SetMouseButton(int button, bool pressed) => SetKey(KeyCode.Mouse0 + Math.Clamp(button, 0, 6), pressed);

    public Vector2 MouseFramePosition => mouseFrame;
    public Vector2 MouseDelta => mouseDelta;
    public Vector2 MouseScrollDelta => scrollFrame;
    public bool GetMouseButton(int b) => GetKey(KeyCode.Mouse0 + Math.Clamp(b, 0, 6));
    public bool GetMouseButtonDown(int b) => GetKeyDown(KeyCode.Mouse0 + Math.Clamp(b, 0, 6));
    public bool GetMouseButtonUp(int b) => GetKeyUp(KeyCode.Mouse0 + Math.Clamp(b, 0, 6));

    // ---------------------------------------------------------------- touches

    readonly int[] rawIds = new int[MaxTouches];
    readonly Vector2[] rawPos = new Vector2[MaxTouches];
    int rawCount;
    readonly Touch[] frame = new Touch[MaxTouches + 1];
    int frameCount, realCount;
    readonly int[] prevIds = new int[MaxTouches];
    readonly Vector2[] prevPos = new Vector2[MaxTouches];
    int prevCount;

    /// <summary>Puts a finger down or moves it (pixels from the bottom-left).</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < rawCount; i++)
            if (rawIds[i] == fingerId) { rawPos[i] = position; return; }
        if (rawCount == MaxTouches) return;
        rawIds[rawCount] = fingerId;
        rawPos[rawCount] = position;
        rawCount++;
    }

    public void ReleaseTouch(int fingerId)
    {
        for (int i = 0; i < rawCount; i++)
            if (rawIds[i] == fingerId)
            {
                rawIds[i] = rawIds[rawCount - 1];
                rawPos[i] = rawPos[rawCount - 1];
                rawCount--;
                return;
            }
    }

    public void ReleaseAllTouches() => rawCount = 0;

    /// <summary>Touches of this frame; without real fingers the held mouse stands in as finger 0.</summary>
    public int TouchCount => frameCount;
    public Touch GetTouch(int i) => (uint)i < (uint)frameCount ? frame[i] : default;

    /// <summary>Only the real fingers (the mouse stand-in excluded).</summary>
    public int RealTouchCount => realCount;
    public Touch GetRealTouch(int i) => (uint)i < (uint)realCount ? frame[i] : default;

    void SampleTouches(float dt)
    {
        frameCount = 0;
        // Fingers still down.
        for (int i = 0; i < rawCount; i++)
        {
            int id = rawIds[i];
            int prev = -1;
            for (int k = 0; k < prevCount; k++) if (prevIds[k] == id) { prev = k; break; }
            var delta = prev >= 0 ? rawPos[i] - prevPos[prev] : Vector2.Zero;
            frame[frameCount++] = new Touch
            {
                FingerId = id, Position = rawPos[i], RawPosition = rawPos[i], DeltaPosition = delta, DeltaTime = dt, TapCount = 1,
                Phase = prev < 0 ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
            };
        }
        // Fingers lifted since the last frame show once as ended.
        for (int k = 0; k < prevCount && frameCount < MaxTouches; k++)
        {
            bool still = false;
            for (int i = 0; i < rawCount; i++) if (rawIds[i] == prevIds[k]) { still = true; break; }
            if (!still)
                frame[frameCount++] = new Touch { FingerId = prevIds[k], Position = prevPos[k], RawPosition = prevPos[k], Phase = TouchPhase.Ended, DeltaTime = dt, TapCount = 1 };
        }
        Array.Copy(rawIds, prevIds, rawCount);
        Array.Copy(rawPos, prevPos, rawCount);
        prevCount = rawCount;
        realCount = frameCount;
        if (realCount > 0 || !MousePresent) return;
        bool h = GetMouseButton(0), d = GetMouseButtonDown(0), u = GetMouseButtonUp(0);
        if (!h && !d && !u) return;
        frame[frameCount++] = new Touch
        {
            FingerId = 0, Position = mouseFrame, RawPosition = mouseFrame, DeltaPosition = mouseDelta, DeltaTime = dt, TapCount = 1,
            Phase = d ? TouchPhase.Began : !h ? TouchPhase.Ended : mouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary,
        };
    }

    // ---------------------------------------------------------------- gamepads

    sealed class Pad
    {
        public bool Connected;
        public string Name = "";
        public readonly float[] Axes = new float[PadAxes];
        public readonly bool[] Raw = new bool[PadButtons], PendingDown = new bool[PadButtons], PendingUp = new bool[PadButtons];
        public readonly bool[] Held = new bool[PadButtons], Down = new bool[PadButtons], Up = new bool[PadButtons];
    }

    readonly Pad[] pads = [new(), new(), new(), new()];

    public void SetGamepadConnected(int pad, bool connected, string name = "Gamepad")
    {
        if ((uint)pad >= MaxGamepads) return;
        pads[pad].Connected = connected;
        pads[pad].Name = connected ? name : "";
    }

    public bool IsGamepadConnected(int pad) => (uint)pad < MaxGamepads && pads[pad].Connected;
    public string GamepadName(int pad) => (uint)pad < MaxGamepads ? pads[pad].Name : "";

    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        Version++;
        if ((uint)pad >= MaxGamepads) return;
        pads[pad].Connected = true;
        pads[pad].Axes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }

    public float GetGamepadAxis(int pad, GamepadAxis axis) => (uint)pad < MaxGamepads ? pads[pad].Axes[(int)axis] : 0f;

    public void SetGamepadButton(int pad, GamepadButton button, bool pressed)
    {
        Version++;
        if ((uint)pad >= MaxGamepads) return;
        var p = pads[pad];
        p.Connected = true;
        int b = (int)button;
        if (p.Raw[b] == pressed) return;
        p.Raw[b] = pressed;
        if (InFrame)
        {
            p.Held[b] = pressed;
            if (pressed) p.Down[b] = true; else p.Up[b] = true;
        }
        else if (pressed) p.PendingDown[b] = true;
        else p.PendingUp[b] = true;
    }

    /// <summary>Any pad when <paramref name="pad"/> is -1.</summary>
    public bool GetGamepadButton(int pad, GamepadButton b) => AnyPad(pad, b, 0);
    public bool GetGamepadButtonDown(int pad, GamepadButton b) => AnyPad(pad, b, 1);
    public bool GetGamepadButtonUp(int pad, GamepadButton b) => AnyPad(pad, b, 2);

    bool AnyPad(int pad, GamepadButton button, int which)
    {
        int b = (int)button;
        for (int i = 0; i < MaxGamepads; i++)
        {
            if (pad >= 0 && i != pad) continue;
            var p = pads[i];
            if (which == 0 ? p.Held[b] : which == 1 ? p.Down[b] : p.Up[b]) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- named axes and buttons from outside

    internal readonly Dictionary<string, float> AxisOverrides = new();
    internal readonly Dictionary<string, float> VirtualAxes = new();

    internal sealed class VirtualButton
    {
        public int Holds;
        public bool Down, Up;
        // Edges from before this frame's sampling wait for it, like a device's.
        public bool PendingDown, PendingUp;
    }

    internal readonly Dictionary<string, VirtualButton> VirtualButtons = new();

    /// <summary>Holds a named axis at a value (automation); null lets it follow the devices again.</summary>
    public void SetAxisOverride(string name, float? value)
    {
        Version++;
        if (value is { } v) AxisOverrides[name] = v;
        else AxisOverrides.Remove(name);
    }

    /// <summary>An on-screen control's contribution to a named axis (the largest magnitude of all sources wins).</summary>
    public void SetVirtualAxis(string name, float value)
    {
        Version++;
        VirtualAxes[name] = value;
    }

    /// <summary>Holds or lets go of a named button from an on-screen control.</summary>
    public void SetVirtualButton(string name, bool pressed)
    {
        Version++;
        if (!VirtualButtons.TryGetValue(name, out var b)) VirtualButtons[name] = b = new VirtualButton();
        int before = b.Holds;
        b.Holds = Math.Max(0, before + (pressed ? 1 : -1));
        if (before == 0 && b.Holds > 0) { if (InFrame) b.Down = true; else b.PendingDown = true; }
        if (before > 0 && b.Holds == 0) { if (InFrame) b.Up = true; else b.PendingUp = true; }
    }

    // ---------------------------------------------------------------- sampling

    internal void Sample(float dt)
    {
        Version++;
        Array.Copy(raw, held, KeyCount);
        Array.Copy(pendingDown, down, KeyCount);
        Array.Copy(pendingUp, up, KeyCount);
        Array.Clear(pendingDown);
        Array.Clear(pendingUp);
        Array.Clear(virtualDown);
        Array.Clear(virtualUp);
        foreach (var p in pads)
        {
            Array.Copy(p.Raw, p.Held, PadButtons);
            Array.Copy(p.PendingDown, p.Down, PadButtons);
            Array.Copy(p.PendingUp, p.Up, PadButtons);
            Array.Clear(p.PendingDown);
            Array.Clear(p.PendingUp);
        }
        foreach (var b in VirtualButtons.Values)
        {
            b.Down = b.PendingDown;
            b.Up = b.PendingUp;
            b.PendingDown = b.PendingUp = false;
        }
        mousePrev = mouseSeen ? mouseFrame : mouseRaw;
        mouseFrame = mouseRaw;
        mouseDelta = mouseFrame - mousePrev;
        mouseSeen = true;
        scrollFrame = scrollRaw;
        scrollRaw = Vector2.Zero;
        SampleTouches(dt);
    }
}
