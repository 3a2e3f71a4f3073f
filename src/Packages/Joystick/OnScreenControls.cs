namespace Packages.Joystick;

/// <summary>
/// The one table of on-screen control names with the keyboard key and gamepad button that also press
/// them, so the game plays without a touch screen. Names the engine's input table already maps
/// (Jump, Enter, Pitch ...) use the same keys there.
/// </summary>
public static class OnScreenControls
{
    public readonly record struct Binding(KeyCode Key, GamepadButton? Pad);

    static readonly Dictionary<string, Binding> table = new(StringComparer.Ordinal)
    {
        ["Jump"] = new(KeyCode.Space, GamepadButton.South),
        ["BikeJump"] = new(KeyCode.Space, GamepadButton.South),
        ["HandBrake"] = new(KeyCode.Space, GamepadButton.East),
        ["Boost"] = new(KeyCode.LeftShift, GamepadButton.RightShoulder),
        ["Enter"] = new(KeyCode.F, GamepadButton.North),
        ["Pitch"] = new(KeyCode.LeftControl, GamepadButton.LeftShoulder),
        ["Attack"] = new(KeyCode.J, GamepadButton.West),
        ["Shoot"] = new(KeyCode.K, GamepadButton.RightTrigger),
        ["Aim"] = new(KeyCode.L, GamepadButton.LeftTrigger),
        ["Reload"] = new(KeyCode.Y, null),
        ["Swing"] = new(KeyCode.Q, GamepadButton.LeftShoulder),
        ["Grapple"] = new(KeyCode.G, GamepadButton.RightShoulder),
        ["Glide"] = new(KeyCode.H, GamepadButton.DpadUp),
        ["Fly"] = new(KeyCode.V, GamepadButton.DpadDown),
        ["Rage"] = new(KeyCode.Z, GamepadButton.LeftStick),
        ["Stomp"] = new(KeyCode.X, GamepadButton.DpadLeft),
        ["BulletTime"] = new(KeyCode.T, GamepadButton.RightStick),
        ["Laser"] = new(KeyCode.U, GamepadButton.DpadRight),
        ["Swap"] = new(KeyCode.B, GamepadButton.Back),
        ["Interact"] = new(KeyCode.E, null),
        ["Cover"] = new(KeyCode.C, null),
        ["CarCall"] = new(KeyCode.N, null),
        ["Map"] = new(KeyCode.M, null),
        ["Pause"] = new(KeyCode.Escape, GamepadButton.Start),
        ["Gas"] = new(KeyCode.W, GamepadButton.RightTrigger),
        ["Brake"] = new(KeyCode.S, GamepadButton.LeftTrigger),
        ["Left"] = new(KeyCode.A, GamepadButton.DpadLeft),
        ["Right"] = new(KeyCode.D, GamepadButton.DpadRight),
        ["SpeedUp"] = new(KeyCode.Space, GamepadButton.South),
        ["SpeedDown"] = new(KeyCode.C, GamepadButton.East),
    };

    public static IReadOnlyDictionary<string, Binding> Table => table;

    /// <summary>Adds or changes a name's key and gamepad button.</summary>
    public static void Bind(string name, KeyCode key, GamepadButton? pad = null) => table[name] = new Binding(key, pad);

    public static bool TryGet(string name, out Binding binding) => table.TryGetValue(name, out binding);

    /// <summary>A named on-screen button (or its key or pad button), as the engine's named buttons report it.</summary>
    public static bool GetButton(string name) => Input.GetButton(name);
    public static bool GetButtonDown(string name) => Input.GetButtonDown(name);
    public static bool GetButtonUp(string name) => Input.GetButtonUp(name);

    internal static OnScreenControlsSystem System()
    {
        var rt = Runtime.Current;
        return rt.GetSystem<OnScreenControlsSystem>() ?? rt.AddSystem(new OnScreenControlsSystem());
    }
}

/// <summary>
/// Runs before UI events each frame: clears the touch pads' per-frame movement and presses on-screen
/// buttons whose key or gamepad button went down, as a finger would.
/// </summary>
public sealed class OnScreenControlsSystem : EngineSystem
{
    internal readonly List<TouchPad> Pads = new();
    internal readonly List<OnScreenButton> Buttons = new();

    public override int Order => -950;

    public override void BeginFrame()
    {
        for (int i = 0; i < Pads.Count; i++) Pads[i].BeginFrame();
        for (int i = 0; i < Buttons.Count; i++) Buttons[i].PollBinding();
    }
}
