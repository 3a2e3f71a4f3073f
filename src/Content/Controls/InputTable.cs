using Content.Scenes;

namespace Content.Controls;

/// <summary>
/// The game's one table of input bindings: every named axis and button, and the key and gamepad button of every
/// on-screen control. Handed to the engine at start-up; each run's input map is filled from it.
/// A name is bound once (a second row of a name stops the game at start-up).
/// </summary>
/// <remarks>
/// <c>m.Button(name, key, pad)</c>: read as the named button anywhere (and presses an on-screen button of the name).
/// <c>m.Control(name, key, pad)</c>: presses the shown on-screen control of the name, as a finger would; nothing
/// while no such control is shown.
/// </remarks>
public static class InputTable
{
    [ContentRegistration]
    static void Register() => InputMap.Bindings = Fill;

    public static void Fill(InputMap m)
    {
        // Movement on WASD and arrows, camera on the mouse and the right stick.
        m.Add(new InputAxis
        {
            Name = "Horizontal", Positive = [KeyCode.D, KeyCode.RightArrow], Negative = [KeyCode.A, KeyCode.LeftArrow],
            PadPositive = [GamepadButton.DpadRight], PadNegative = [GamepadButton.DpadLeft], PadAxis = GamepadAxis.LeftX,
        });
        m.Add(new InputAxis
        {
            Name = "Vertical", Positive = [KeyCode.W, KeyCode.UpArrow], Negative = [KeyCode.S, KeyCode.DownArrow],
            PadPositive = [GamepadButton.DpadUp], PadNegative = [GamepadButton.DpadDown], PadAxis = GamepadAxis.LeftY,
        });
        m.Add(new InputAxis { Name = "Mouse X", Mouse = MouseAxis.X, PadAxis = GamepadAxis.RightX });
        m.Add(new InputAxis { Name = "Mouse Y", Mouse = MouseAxis.Y, PadAxis = GamepadAxis.RightY });
        m.Add(new InputAxis { Name = "Mouse ScrollWheel", Mouse = MouseAxis.Wheel, MouseSensitivity = 0.1f });
        // The swipe axes follow a drag with the left button (the touch pad's stand-in) and the right stick.
        m.Add(new InputAxis { Name = "Mouse X2", Mouse = MouseAxis.DragX, PadAxis = GamepadAxis.RightX });
        m.Add(new InputAxis { Name = "Mouse Y2", Mouse = MouseAxis.DragY, PadAxis = GamepadAxis.RightY });
        m.Add(new InputAxis { Name = "Look X", PadAxis = GamepadAxis.RightX });
        m.Add(new InputAxis { Name = "Look Y", PadAxis = GamepadAxis.RightY });

        // Named buttons, read by the character, the vehicles and the menus.
        m.Button("Jump", KeyCode.Space, GamepadButton.South);
        m.Button("Sprint", KeyCode.LeftShift, GamepadButton.East);
        m.Button("Crouch", KeyCode.LeftControl);
        m.Button("Strafe", KeyCode.Tab);
        m.Button("Roll", KeyCode.LeftAlt, GamepadButton.North);
        m.Button("Attack", KeyCode.J, GamepadButton.West);
        m.Button("StrongAttack", KeyCode.X, GamepadButton.RightTrigger);
        m.Button("Shoot", KeyCode.K, GamepadButton.RightTrigger);
        m.Button("Aim", KeyCode.L, GamepadButton.LeftTrigger);
        m.Button("Reload", KeyCode.Y);
        m.Button("Fire1", [KeyCode.Mouse0, KeyCode.LeftControl], [GamepadButton.RightTrigger]);
        m.Button("Fire2", [KeyCode.Mouse1, KeyCode.LeftAlt], [GamepadButton.LeftTrigger]);
        m.Button("Enter", KeyCode.F, GamepadButton.North);
        m.Button("HandBrake", KeyCode.Space, GamepadButton.East);
        m.Button("Boost", [KeyCode.LeftShift, KeyCode.RightShift], [GamepadButton.RightShoulder]);
        m.Button("Pitch", [KeyCode.LeftControl, KeyCode.RightControl], [GamepadButton.LeftShoulder]);
        m.Button("BikeJump", KeyCode.Space, GamepadButton.South);
        m.Button("Submit", [KeyCode.Return, KeyCode.KeypadEnter], [GamepadButton.South]);
        m.Button("Cancel", KeyCode.Escape, GamepadButton.East);
        // Slow motion reads its button itself, on foot anywhere; an on-screen "Time Effect Button" only feeds it.
        m.Button("BulletTime", KeyCode.T, GamepadButton.RightStick);

        // On-screen controls: the key presses the control while it is shown.
        m.Control("Swing", KeyCode.Q, GamepadButton.LeftShoulder);
        m.Control("Grapple", KeyCode.G, GamepadButton.RightShoulder);
        m.Control("Glide", KeyCode.H, GamepadButton.DpadUp);
        m.Control("Fly", KeyCode.V, GamepadButton.DpadDown);
        m.Control("Rage", KeyCode.Z, GamepadButton.LeftStick);
        m.Control("Stomp", KeyCode.X, GamepadButton.DpadLeft);
        m.Control("Laser", KeyCode.U, GamepadButton.DpadRight);
        m.Control("Swap", KeyCode.B, GamepadButton.Back);
        m.Control("Interact", KeyCode.E);
        m.Control("Cover", KeyCode.C);
        m.Control("CarCall", KeyCode.N);
        m.Control("Map", KeyCode.M);
        m.Control("Pause", KeyCode.Escape, GamepadButton.Start);
        m.Control("Gas", KeyCode.W, GamepadButton.RightTrigger);
        m.Control("Brake", KeyCode.S, GamepadButton.LeftTrigger);
        m.Control("Left", KeyCode.A, GamepadButton.DpadLeft);
        m.Control("Right", KeyCode.D, GamepadButton.DpadRight);
        m.Control("SpeedUp", KeyCode.Space, GamepadButton.South);
        m.Control("SpeedDown", KeyCode.C, GamepadButton.East);
        m.Control(GameplayScene.MoveToEnemyInput, KeyCode.R);
        m.Control(GameplayScene.TakeVehicleInput, KeyCode.O);
        m.Control(GameplayScene.StoreInput, KeyCode.I);
        m.Control(Weapons.WeaponContent.SwitchInput, KeyCode.P);
        m.Control(Weapons.WeaponContent.BuyBulletsInput, KeyCode.Equals);
        m.Control(Levels.CutsceneKit.SkipInput, KeyCode.Return, GamepadButton.Start);
        m.Control(Levels.CutsceneKit.ContinueInput, KeyCode.Return, GamepadButton.South);
    }
}
