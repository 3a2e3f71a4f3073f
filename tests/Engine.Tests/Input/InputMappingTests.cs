/*
 * Checks how raw device state becomes named axes, buttons, keys and touches. A test makes a
 * headless Runtime, writes key, mouse, gamepad or touch state into Input.State, and runs a frame,
 * which samples that state; only then do the Input queries reflect it. On-screen controls and
 * script verbs are further sources for the same names, and some of their effects show without
 * waiting for a frame. Input is reached through static members, so the class shares the collection
 * that keeps such tests from running side by side.
 */
namespace Engine.Tests.Input;

using Input = Engine.Input;

[Collection("Runtime")]
public class InputMappingTests
{
    /// <summary>
    /// Each call starts a new runtime, and the caller must dispose of it.
    /// </summary>
    static Runtime Make() => new(headless: true);

    static void Frame(Runtime rt) => rt.Frame(1f / 60f);

    /// <summary>
    /// Each row holds a key, the name it drives and the raw value expected. The same name is also
    /// read as a button, and keys on the negative side press it too.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.D, "Horizontal", 1f)]
    [InlineData(KeyCode.LeftArrow, "Horizontal", -1f)]
    [InlineData(KeyCode.W, "Vertical", 1f)]
    [InlineData(KeyCode.DownArrow, "Vertical", -1f)]
    [InlineData(KeyCode.Space, "Jump", 1f)]
    [InlineData(KeyCode.LeftShift, "Boost", 1f)]
    public void Keys_drive_named_axes(KeyCode key, string axis, float raw)
    {
        using var rt = Make();
        Input.State.SetKey(key, true);
        Frame(rt);
        Assert.Equal(raw, Input.GetAxisRaw(axis));
        Assert.True(Input.GetButton(axis));
        Assert.True(Input.GetButtonDown(axis));
        // A second frame with the key still held ends the "down" report, which lasts one frame
        // only.
        Frame(rt);
        Assert.False(Input.GetButtonDown(axis));
        Input.State.SetKey(key, false);
        Frame(rt);
        Assert.True(Input.GetButtonUp(axis));
        Assert.Equal(0f, Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Opposite_keys_cancel_and_key_axes_ease_in_and_snap_on_reversal()
    {
        using var rt = Make();
        Input.State.SetKey(KeyCode.A, true);
        Input.State.SetKey(KeyCode.D, true);
        Frame(rt);
        // A gives -1 and D gives +1, so the raw sum is 0.
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Input.State.SetKey(KeyCode.A, false);
        Frame(rt);
        // Sensitivity 3 per second at 60 frames per second.
        Assert.Equal(0.05f, Input.GetAxis("Horizontal"), 4);
        // At 0.05 a frame the axis is full after 20 frames; these 30 go beyond that to show that
        // it stops at 1.
        for (int i = 0; i < 30; i++) Frame(rt);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        // On reversal the eased value drops to zero before it moves: one frame gives 0 - 0.05.
        // Easing down from 1 would give 0.95 instead.
        Input.State.SetKey(KeyCode.D, false);
        Input.State.SetKey(KeyCode.A, true);
        Frame(rt);
        Assert.Equal(-0.05f, Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void Down_and_up_last_the_whole_frame_even_for_a_tap_inside_one_frame()
    {
        using var rt = Make();
        // Both changes come before the frame, so the key is already up when sampled. The press and
        // the release must each be remembered, or the tap would be lost.
        Input.State.SetKey(KeyCode.E, true);
        Input.State.SetKey(KeyCode.E, false);
        Frame(rt);
        Assert.True(Input.GetKeyDown(KeyCode.E));
        Assert.True(Input.GetKeyUp(KeyCode.E));
        Assert.False(Input.GetKey(KeyCode.E));
        Assert.True(Input.GetKeyDown("e"));
        Frame(rt);
        Assert.False(Input.GetKeyDown(KeyCode.E));
    }

    [Theory]
    [InlineData("Vertical", "5", 1f)]
    [InlineData("Horizontal", "-3.5", -1f)]
    [InlineData("Mouse X", "4", 4f)]  // a mouse axis is a movement, not held to -1..1
    public void A_scripted_axis_is_held_to_its_range(string axis, string value, float raw)
    {
        using var rt = Make();
        // A verb returns null on success and an error text otherwise.
        Assert.Null(ScriptVerbs.Find("axis")!([axis, value]));
        Frame(rt);
        Assert.Equal(raw, Input.GetAxisRaw(axis));
    }

    [Fact]
    public void Gamepad_sticks_and_buttons_feed_the_same_names()
    {
        using var rt = Make();
        var s = Input.State;
        // The 0.1 lies inside the dead zone of 0.19 and must read as exactly 0.
        s.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f);
        // Comes from the second pad, while the other values come from the first: both feed the
        // same axes.
        s.SetGamepadAxis(1, GamepadAxis.LeftY, -1f);
        s.SetGamepadAxis(0, GamepadAxis.RightX, 0.6f);
        s.SetGamepadButton(0, GamepadButton.South, true);
        Frame(rt);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(-1f, Input.GetAxis("Vertical"), 4);
        // Past the dead zone the rest is stretched back to the full range, so there is no jump at
        // its edge: 0.41 / 0.81 is about 0.506.
        Assert.Equal((0.6f - 0.19f) / 0.81f, Input.GetAxis("Mouse X"), 4);
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetGamepadButton(GamepadButton.South));
        Assert.Equal(2, Input.GetJoystickNames().Length);
    }

    [Fact]
    public void Mouse_moves_scroll_and_drag_give_the_mouse_axes()
    {
        using var rt = Make();
        var s = Input.State;
        // Sets a known starting point; the frame after it uses up this first move, so the next one
        // is measured from (100, 100).
        s.SetMousePosition(new(100, 100));
        Frame(rt);
        s.SetMousePosition(new(130, 90));
        s.AddScroll(new(0, 2));
        Frame(rt);
        // Movement is scaled by 0.1: 30 to the right gives 3, 10 down gives -1, and a scroll of 2
        // gives 0.2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, Input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 4);
        // This axis follows the mouse only while the button is held. It reads 0 here and 2 after
        // the drag of 20 below.
        Assert.Equal(0f, Input.GetAxis("Mouse X2"));
        s.SetMouseButton(0, true);
        s.SetMousePosition(new(150, 90));
        Frame(rt);
        Assert.Equal(2f, Input.GetAxis("Mouse X2"), 4);
        // The held mouse stands in for one finger.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Frame(rt);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);
        Frame(rt);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Real_fingers_report_phases_and_hide_the_mouse_stand_in()
    {
        using var rt = Make();
        var s = Input.State;
        s.SetMouseButton(0, true);
        // 5 and 6 are finger ids, whereas GetTouch takes a position in the current list, here 0
        // and 1.
        s.SetTouch(5, new(10, 10));
        s.SetTouch(6, new(50, 50));
        Frame(rt);
        // The mouse button is held as well, yet the count is 2 and not 3.
        Assert.Equal(2, Input.TouchCount);
        s.SetTouch(5, new(20, 10));
        // A lifted finger stays listed for one more frame so that its Ended phase can be seen, and
        // is gone in the frame after that.
        s.ReleaseTouch(6);
        Frame(rt);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(1).Phase);
        Frame(rt);
        Assert.Equal(1, Input.TouchCount);
    }

    [Fact]
    public void On_screen_buttons_and_axes_join_the_table()
    {
        using var rt = Make();
        Frame(rt);
        Input.SetVirtualButton("Enter", true);
        Input.SetVirtualAxis("Horizontal", -0.4f);
        // A virtual axis is read at once, with no frame in between and no easing.
        Assert.Equal(-0.4f, Input.GetAxis("Horizontal"), 4);
        // Pressed between frames: the next frame sees it go down, as with a key.
        Frame(rt);
        Assert.True(Input.GetButtonDown("Enter"));
        Frame(rt);
        Assert.True(Input.GetButton("Enter"));
        Assert.False(Input.GetButtonDown("Enter"));
        Input.SetVirtualButton("Enter", false);
        Frame(rt);
        Assert.True(Input.GetButtonUp("Enter"));
        Input.SetVirtualKey(KeyCode.Q, true);
        // Unlike the virtual button above, a virtual key set during a frame counts as down
        // straight away.
        Assert.True(Input.GetKeyDown(KeyCode.Q) && Input.GetKey(KeyCode.Q));
    }

    [Fact]
    public void Script_verbs_press_keys_within_the_frame_and_hold_axes()
    {
        using var rt = Make();
        var key = ScriptVerbs.Find("key")!;
        var axis = ScriptVerbs.Find("axis")!;
        // The script runs at the start of each frame, after sampling; what it does shows in that frame.
        Action? step = () => Assert.Null(key(["Space", "down"]));
        // Clears itself after the first call, so later frames do not press the key again.
        rt.BeforeFrame += () => { step?.Invoke(); step = null; };
        Frame(rt);
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.Null(axis(["Vertical", "0.5"]));
        Frame(rt);
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.Equal(0.5f, Input.GetAxis("Vertical"));
        // S alone would give -1, but the scripted 0.5 wins until "none" lets go of the axis; the
        // key then shows without another frame.
        Input.State.SetKey(KeyCode.S, true);
        Frame(rt);
        Assert.Equal(0.5f, Input.GetAxisRaw("Vertical"));
        Assert.Null(axis(["Vertical", "none"]));
        Assert.Equal(-1f, Input.GetAxisRaw("Vertical"));

        // An unknown name, a bad action and a value that is no number must each come back as an
        // error text.
        Assert.NotNull(key(["NoSuchKey", "down"]));
        Assert.NotNull(key(["Space", "sideways"]));
        Assert.NotNull(axis(["NoSuchAxis", "1"]));
        Assert.NotNull(axis(["Vertical", "lots"]));
    }

    [Fact]
    public void Unknown_axis_reads_zero_and_reports_once()
    {
        using var rt = Make();
        int errors = 0;
        Debug.MessageLogged += (t, _) => { if (t == LogType.Error) errors++; };
        Frame(rt);
        Assert.Equal(0f, Input.GetAxis("Nope"));
        Assert.False(Input.GetButton("Nope"));
        // Two reads of the same unknown name, one as an axis and one as a button, add up to one
        // error, so code that polls it does not flood the log.
        Assert.Equal(1, errors);
    }
}
