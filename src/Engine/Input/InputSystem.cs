using System.Globalization;
using System.Numerics;

namespace Engine;

public enum MouseAxis { None, X, Y, Wheel, DragX, DragY }

/// <summary>
/// One named axis or button of the mapping table: keys and gamepad buttons on each side, an optional
/// gamepad stick and mouse axis. Keys move the axis smoothly (sensitivity up, gravity back).
/// </summary>
public sealed class InputAxis
{
    public string Name = "";
    public KeyCode[] Positive = [];
    public KeyCode[] Negative = [];
    public GamepadButton[] PadPositive = [];
    public GamepadButton[] PadNegative = [];
    public GamepadAxis? PadAxis;
    public bool InvertPadAxis;
    public float Dead = 0.19f;
    public MouseAxis Mouse;
    public float MouseSensitivity = 0.1f;
    public float Gravity = 3f;
    public float Sensitivity = 3f;
    public bool Snap = true;
    /// <summary>
    /// The keys and gamepad buttons only press the on-screen control of this name while one is shown (as a
    /// finger would); they are not read as the named button anywhere else.
    /// </summary>
    public bool ControlOnly;

    // Values of this frame.
    internal float smoothed, raw, value;
    internal bool held, down, up;
    internal int stamp = -1;
}

/// <summary>
/// The named axes and buttons of a runtime, from keyboard, mouse and gamepad, in one table. The engine names
/// none: the game hands its table over once through <see cref="Bindings"/>, and every runtime's map is filled
/// from it.
/// </summary>
public sealed class InputMap
{
    readonly Dictionary<string, InputAxis> axes = new();
    readonly List<InputAxis> list = new();

    /// <summary>Fills a new runtime's map: the game's one table of input bindings.</summary>
    public static Action<InputMap>? Bindings { get; set; }

    public IReadOnlyList<InputAxis> Axes => list;

    /// <summary>Adds a row. A name is bound once: a second row of the same name is a fault in the table.</summary>
    public InputAxis Add(InputAxis a)
    {
        if (axes.ContainsKey(a.Name)) throw new InvalidOperationException($"input '{a.Name}' is bound twice");
        axes[a.Name] = a;
        list.Add(a);
        return a;
    }

    public InputAxis? Find(string name) => axes.GetValueOrDefault(name);

    /// <summary>A named button held by its key or gamepad button anywhere; an on-screen button of the name is pressed too.</summary>
    public InputAxis Button(string name, KeyCode key, GamepadButton? pad = null) => Button(name, [key], pad is { } p ? [p] : []);

    public InputAxis Button(string name, KeyCode[] keys, GamepadButton[] pads)
        => Add(new InputAxis { Name = name, Positive = keys, PadPositive = pads, Gravity = 1000f, Sensitivity = 1000f });

    /// <summary>The key and gamepad button of an on-screen control: they press it while it is shown, and do nothing else.</summary>
    public InputAxis Control(string name, KeyCode key, GamepadButton? pad = null)
    {
        var a = Button(name, [key], pad is { } p ? [p] : []);
        a.ControlOnly = true;
        return a;
    }

    /// <summary>A map filled from the game's table (empty when none was handed over).</summary>
    public static InputMap CreateDefault()
    {
        var m = new InputMap();
        Bindings?.Invoke(m);
        return m;
    }
}

/// <summary>Samples the input state at the start of each frame and works out the named axes and buttons.</summary>
internal sealed class InputSystem : EngineSystem
{
    public readonly InputState State = new();
    public InputMap Map = InputMap.CreateDefault();
    readonly HashSet<string> reportedUnknown = new();

    public override int Order => -1000;

    public override void Initialize()
    {
        ScriptVerbs.Register("key", KeyVerb);
        ScriptVerbs.Register("axis", AxisVerb);
        ScriptVerbs.Register("mouse", MouseVerb);
    }

    static string? KeyVerb(string[] args)
    {
        if (args.Length != 2) return "usage: key <Key> down|up";
        if (!Input.TryParseKey(args[0], out var key)) return "unknown key " + Words.Quote(args[0]);
        bool? down = args[1].ToLowerInvariant() switch { "down" => true, "up" => false, _ => null };
        if (down is null) return "key state must be down or up, not " + Words.Quote(args[1]);
        SystemOf<InputSystem>.Get().State.SetKey(key, down.Value);
        return null;
    }

    static string? AxisVerb(string[] args)
    {
        if (args.Length != 2) return "usage: axis <Name> <value>|none";
        var sys = SystemOf<InputSystem>.Get();
        var axis = sys.Map.Find(args[0]);
        if (axis is null) return "unknown axis " + Words.Quote(args[0]);
        if (args[1].Equals("none", StringComparison.OrdinalIgnoreCase)) { sys.State.SetAxisOverride(args[0], null); return null; }
        if (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return "not a number: " + Words.Quote(args[1]);
        if (!float.IsFinite(v)) return "not a finite number: " + Words.Quote(args[1]);
        // Sticks and keys reach -1..1 and no further; mouse axes are movements and have no such bound.
        if (axis.Mouse == MouseAxis.None) v = Math.Clamp(v, -1f, 1f);
        sys.State.SetAxisOverride(args[0], v);
        return null;
    }

    /// <summary>"mouse x y [down|up]": puts the pointer at pixels from the bottom-left, then presses or lets go of the left button.</summary>
    static string? MouseVerb(string[] args)
    {
        const string usage = "usage: mouse <x> <y> [down|up]";
        if (args.Length is < 2 or > 3) return usage;
        if (!float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)) return usage;
        bool? down = args.Length < 3 ? null : args[2].ToLowerInvariant() switch { "down" => true, "up" => false, _ => (bool?)null };
        if (args.Length == 3 && down is null) return "mouse button state must be down or up, not '" + args[2] + "'";
        var state = SystemOf<InputSystem>.Get().State;
        state.SetMousePosition(new Vector2(x, y));
        if (down is { } d) state.SetMouseButton(0, d);
        return null;
    }

    public override void BeginFrame()
    {
        float dt = Runtime.Clock.unscaledDeltaTime;
        State.InFrame = false;
        State.Sample(dt);
        State.InFrame = true;
        var axes = Map.Axes;
        for (int i = 0; i < axes.Count; i++) Smooth(axes[i], dt);
    }

    public override void EndFrame() => State.InFrame = false;

    /// <summary>The keyboard part of an axis moves towards its keys' target once per frame.</summary>
    void Smooth(InputAxis a, float dt)
    {
        Keys(a, out bool pos, out bool neg, out _, out _);
        float keys = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        float v = a.smoothed;
        if (keys != 0f)
        {
            if (a.Snap && v * keys < 0f) v = 0f;
            v = MoveTowards(v, keys, a.Sensitivity * dt);
        }
        else v = MoveTowards(v, 0f, a.Gravity * dt);
        a.smoothed = v;
        a.stamp = -1;
    }

    void Keys(InputAxis a, out bool pos, out bool neg, out bool down, out bool up)
    {
        var s = State;
        pos = neg = down = up = false;
        if (a.ControlOnly) return;
        bool posUp = false, negUp = false;
        foreach (var k in a.Positive) { pos |= s.GetKey(k); down |= s.GetKeyDown(k); posUp |= s.GetKeyUp(k); }
        foreach (var k in a.Negative) { neg |= s.GetKey(k); down |= s.GetKeyDown(k); negUp |= s.GetKeyUp(k); }
        foreach (var b in a.PadPositive) { pos |= s.GetGamepadButton(-1, b); down |= s.GetGamepadButtonDown(-1, b); posUp |= s.GetGamepadButtonUp(-1, b); }
        foreach (var b in a.PadNegative) { neg |= s.GetGamepadButton(-1, b); down |= s.GetGamepadButtonDown(-1, b); negUp |= s.GetGamepadButtonUp(-1, b); }
        up = posUp || negUp;
    }

    /// <summary>Works out an axis from the state as it is now (again only when the state changed).</summary>
    void Refresh(InputAxis a)
    {
        var s = State;
        if (a.stamp == s.Version) return;
        a.stamp = s.Version;
        Keys(a, out bool pos, out bool neg, out bool down, out bool up);
        float keys = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        float analog = 0f;
        if (a.PadAxis is { } pa)
            for (int p = 0; p < InputState.MaxGamepads; p++)
            {
                float x = s.GetGamepadAxis(p, pa);
                if (MathF.Abs(x) < a.Dead) continue;
                x = MathF.Sign(x) * (MathF.Abs(x) - a.Dead) / (1f - a.Dead);
                if (a.InvertPadAxis) x = -x;
                if (MathF.Abs(x) > MathF.Abs(analog)) analog = x;
            }
        float mouse = a.Mouse switch
        {
            MouseAxis.X => s.MouseDelta.X * a.MouseSensitivity,
            MouseAxis.Y => s.MouseDelta.Y * a.MouseSensitivity,
            MouseAxis.Wheel => s.MouseScrollDelta.Y * a.MouseSensitivity,
            MouseAxis.DragX => s.GetMouseButton(0) ? s.MouseDelta.X * a.MouseSensitivity : 0f,
            MouseAxis.DragY => s.GetMouseButton(0) ? s.MouseDelta.Y * a.MouseSensitivity : 0f,
            _ => 0f,
        };
        if (MathF.Abs(mouse) > MathF.Abs(analog)) analog = mouse;
        if (s.VirtualAxes.TryGetValue(a.Name, out var virt) && MathF.Abs(virt) > MathF.Abs(analog)) analog = virt;

        bool vHeld = false, vDown = false, vUp = false;
        if (s.VirtualButtons.TryGetValue(a.Name, out var vb)) { vHeld = vb.Holds > 0; vDown = vb.Down; vUp = vb.Up; }

        if (s.AxisOverrides.TryGetValue(a.Name, out var forced))
        {
            a.value = a.raw = forced;
            a.held = forced != 0f || vHeld;
        }
        else
        {
            float v = a.smoothed;
            a.value = MathF.Abs(analog) > MathF.Abs(v) ? analog : v;
            a.raw = MathF.Abs(analog) > MathF.Abs(keys) ? analog : keys;
            if (vHeld && a.raw == 0f) { a.raw = 1f; a.value = 1f; }
            a.held = pos || neg || vHeld;
        }
        a.down = down || vDown;
        a.up = (up || vUp) && !a.held;
    }

    static float MoveTowards(float a, float b, float step) => MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;

    public InputAxis? Axis(string name)
    {
        var a = Map.Find(name);
        // Names that only on-screen controls feed join the table the first time they are read.
        if (a is null && (State.VirtualButtons.ContainsKey(name) || State.VirtualAxes.ContainsKey(name) || State.AxisOverrides.ContainsKey(name)))
            a = Map.Add(new InputAxis { Name = name, Gravity = 1000f, Sensitivity = 1000f });
        if (a is null)
        {
            if (reportedUnknown.Add(name)) Debug.LogError("Input axis '{0}' is not set up", name);
            return null;
        }
        Refresh(a);
        return a;
    }
}

/// <summary>Keyboard, mouse, touches, gamepads and the named axes and buttons of the current runtime.</summary>
public static class Input
{
    static InputSystem Sys => SystemOf<InputSystem>.Get();

    /// <summary>The device state that the window backend, scripts and tests write.</summary>
    public static InputState State => Sys.State;

    /// <summary>The mapping table of named axes and buttons.</summary>
    public static InputMap Map => Sys.Map;

    public static bool GetKey(KeyCode key) => Sys.State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Sys.State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Sys.State.GetKeyUp(key);
    public static bool GetKey(string name) => TryParseKey(name, out var k) && GetKey(k);
    public static bool GetKeyDown(string name) => TryParseKey(name, out var k) && GetKeyDown(k);
    public static bool GetKeyUp(string name) => TryParseKey(name, out var k) && GetKeyUp(k);
    public static bool AnyKey => Sys.State.AnyKey;
    public static bool AnyKeyDown => Sys.State.AnyKeyDown;

    public static bool GetMouseButton(int button) => Sys.State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Sys.State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Sys.State.GetMouseButtonUp(button);

    /// <summary>Mouse position in pixels from the bottom-left (z is 0).</summary>
    public static Vector3 MousePosition => new(Sys.State.MouseFramePosition, 0f);
    public static Vector2 MouseScrollDelta => Sys.State.MouseScrollDelta;
    public static bool MousePresent => Sys.State.MousePresent;

    public static int TouchCount => Sys.State.TouchCount;
    public static Touch GetTouch(int index) => Sys.State.GetTouch(index);
    public static bool TouchSupported => true;
    public static bool MultiTouchEnabled { get; set; } = true;

    public static Touch[] Touches
    {
        get
        {
            var s = Sys.State;
            var t = new Touch[s.TouchCount];
            for (int i = 0; i < t.Length; i++) t[i] = s.GetTouch(i);
            return t;
        }
    }

    /// <summary>A named axis, smoothed for keys (-1..1; mouse axes are unbounded).</summary>
    public static float GetAxis(string name) => Sys.Axis(name)?.value ?? 0f;

    /// <summary>A named axis without smoothing: keys give -1, 0 or 1.</summary>
    public static float GetAxisRaw(string name) => Sys.Axis(name)?.raw ?? 0f;

    public static bool GetButton(string name) => Sys.Axis(name)?.held ?? false;
    public static bool GetButtonDown(string name) => Sys.Axis(name)?.down ?? false;
    public static bool GetButtonUp(string name) => Sys.Axis(name)?.up ?? false;

    public static bool GetGamepadButton(GamepadButton b, int pad = -1) => Sys.State.GetGamepadButton(pad, b);
    public static bool GetGamepadButtonDown(GamepadButton b, int pad = -1) => Sys.State.GetGamepadButtonDown(pad, b);
    public static bool GetGamepadButtonUp(GamepadButton b, int pad = -1) => Sys.State.GetGamepadButtonUp(pad, b);
    public static float GetGamepadAxis(GamepadAxis axis, int pad = 0) => Sys.State.GetGamepadAxis(pad, axis);

    public static string[] GetJoystickNames()
    {
        var s = Sys.State;
        var names = new List<string>();
        for (int i = 0; i < InputState.MaxGamepads; i++) if (s.IsGamepadConnected(i)) names.Add(s.GamepadName(i));
        return names.ToArray();
    }

    /// <summary>On-screen controls feed named axes and buttons and keys through these.</summary>
    public static void SetVirtualAxis(string name, float value) => Sys.State.SetVirtualAxis(name, value);
    public static void SetVirtualButton(string name, bool pressed) => Sys.State.SetVirtualButton(name, pressed);
    public static void SetVirtualKey(KeyCode key, bool pressed) => Sys.State.SetVirtualKey(key, pressed);

    /// <summary>Lets go of every key and resets the axes.</summary>
    public static void ResetInputAxes()
    {
        Sys.State.ReleaseAll();
        foreach (var a in Sys.Map.Axes) { a.smoothed = 0; a.value = 0; a.raw = 0; a.held = false; }
    }

    static readonly Dictionary<string, KeyCode> keyNames = BuildKeyNames();

    static Dictionary<string, KeyCode> BuildKeyNames()
    {
        var d = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyCode k in Enum.GetValues<KeyCode>()) d[k.ToString()] = k;
        for (char c = 'a'; c <= 'z'; c++) d[c.ToString()] = KeyCode.A + (c - 'a');
        for (int i = 0; i <= 9; i++) { d[i.ToString(CultureInfo.InvariantCulture)] = KeyCode.Alpha0 + i; d["[" + i + "]"] = KeyCode.Keypad0 + i; }
        foreach (var (n, k) in new (string, KeyCode)[]
        {
            ("space", KeyCode.Space), ("tab", KeyCode.Tab), ("escape", KeyCode.Escape), ("esc", KeyCode.Escape), ("return", KeyCode.Return),
            ("enter", KeyCode.Return), ("backspace", KeyCode.Backspace), ("delete", KeyCode.Delete), ("up", KeyCode.UpArrow),
            ("down", KeyCode.DownArrow), ("left", KeyCode.LeftArrow), ("right", KeyCode.RightArrow), ("left shift", KeyCode.LeftShift),
            ("right shift", KeyCode.RightShift), ("left ctrl", KeyCode.LeftControl), ("right ctrl", KeyCode.RightControl),
            ("left alt", KeyCode.LeftAlt), ("right alt", KeyCode.RightAlt), ("shift", KeyCode.LeftShift), ("ctrl", KeyCode.LeftControl),
            ("alt", KeyCode.LeftAlt), ("home", KeyCode.Home), ("end", KeyCode.End), ("page up", KeyCode.PageUp), ("page down", KeyCode.PageDown),
        })
            d[n] = k;
        return d;
    }

    /// <summary>A key from its enum name ("LeftShift") or its short name ("left shift", "a", "tab").</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        if (keyNames.TryGetValue(name.Trim(), out key) && key != KeyCode.None) return true;
        key = KeyCode.None;
        return false;
    }
}
