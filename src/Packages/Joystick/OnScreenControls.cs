namespace Packages.Joystick;

/// <summary>
/// Named on-screen controls. The key and gamepad button that also press a control, so the game plays without a
/// touch screen, are its name's row in the input table (<see cref="Input.Map"/>).
/// </summary>
public static class OnScreenControls
{
    /// <summary>Whether a key or gamepad button of the name's row went down this frame, and whether one is held.</summary>
    public static void BindingState(string name, out bool down, out bool held)
    {
        down = held = false;
        if (name.Length == 0 || Input.Map.Find(name) is not { } row) return;
        foreach (var k in row.Positive) { down |= Input.GetKeyDown(k); held |= Input.GetKey(k); }
        foreach (var p in row.PadPositive) { down |= Input.GetGamepadButtonDown(p); held |= Input.GetGamepadButton(p); }
    }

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
