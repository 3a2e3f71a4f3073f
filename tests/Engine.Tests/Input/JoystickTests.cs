/*
 * Drives on-screen controls (a stick, named buttons and a touch pad) with simulated mouse, key,
 * gamepad and event-system input, then reads the outcome both from the component and through the
 * static Input queries that game code uses. A test opens a UiFixture first, builds its control
 * with the UI factory, and runs one frame before sending input. After that, input set on the
 * fixture takes effect when Frame runs, so the order of set, Frame and assert matters. Input state
 * is static, so a control belongs to the fixture that is open when it is made.
 */
using Packages.Joystick;
using Engine.Tests.UI;

namespace Engine.Tests.Input;

using Input = Engine.Input;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share the
/// static runtime from overlapping.
/// </summary>
[Collection("Runtime")]
public class JoystickTests
{
    /// <summary>
    /// Builds a 200 px stick on the centre of the canvas, which lies at (640, 360) in pointer
    /// coordinates. Its half-width of 100 px is the full throw, so the pointer's offset from the
    /// centre divided by 100 is the axis value. Needs an open UiFixture.
    /// </summary>
    static Packages.Joystick.Joystick MakeStick()
    {
        var c = UiFactory.Canvas("Controls");
        var bg = UiFactory.Image(c.Transform, "Stick", new(0.5f, 0.5f), Vector2.Zero, new(200, 200), Color.White, DefaultSprites.Circle);
        var knob = UiFactory.Image(bg.Transform, "Knob", new(0.5f, 0.5f), Vector2.Zero, new(80, 80), Color.White, DefaultSprites.Circle);
        var j = bg.GameObject.AddComponent<Packages.Joystick.Joystick>();
        j.Handle = knob.RectTransform;
        return j;
    }

    [Fact]
    public void Dragging_the_stick_moves_it_and_feeds_the_movement_axes()
    {
        using var f = new UiFixture();
        var j = MakeStick();
        f.Frame();
        // 50 px right of the centre over a throw of 100 px gives 0.5, on the component and on the
        // axis alike.
        f.Input.SetMousePosition(new(640 + 50, 360));
        f.Input.SetMouseButton(0, true);
        f.Frame();
        Assert.Equal(0.5f, j.Horizontal, 3);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 3);
        // 400 px up is far beyond the throw, so the direction is cut to length 1 and the knob
        // stops at 100 px. X falls back to 0 because the pointer is level with the centre again.
        f.Input.SetMousePosition(new(640, 360 + 400));
        f.Frame();
        Assert.Equal(new Vector2(0, 1), j.Direction);
        Assert.Equal(new Vector2(0, 100), j.Handle!.AnchoredPosition);
        // Letting go recentres the stick; without that the player would keep walking after lifting
        // the finger.
        f.Input.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(Vector2.Zero, j.Direction);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void With_the_drag_lock_set_drags_change_nothing()
    {
        using var f = new UiFixture();
        var j = MakeStick();
        f.Frame();
        f.Input.SetMousePosition(new(640 + 60, 360));
        f.Input.SetMouseButton(0, true);
        f.Frame();
        // 150 px is past the throw, so the value going into the lock is a full 1 rather than 1.5.
        f.Input.SetMousePosition(new(640 + 150, 360));
        f.Frame();
        Assert.Equal(1f, j.Horizontal, 3);
        // The lock freezes the last value instead of zeroing it: the pointer goes up and left, yet
        // direction, knob and axis stay at full right.
        j.StopJoystic = true;
        f.Input.SetMousePosition(new(640 - 100, 360 + 100));
        f.Frame();
        f.Frame();
        Assert.Equal(new Vector2(1, 0), j.Direction);
        Assert.Equal(new Vector2(100, 0), j.Handle!.AnchoredPosition);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
        // The mouse button is still down, so the same drag resumes without a new press, and 100 px
        // left of the centre reads -1.
        j.StopJoystic = false;
        f.Input.SetMousePosition(new(640 - 100, 360));
        f.Frame();
        Assert.Equal(-1f, j.Horizontal, 3);
    }

    /// <summary>
    /// Makes a button with two names: the object is called "Swing Button", which the press and
    /// release verbs look up, while InputName is "Swing", which the Input queries use.
    /// </summary>
    static OnScreenButton MakeButton(string name)
    {
        var c = UiFactory.Canvas("Controls");
        var b = UiFactory.Button(c.Transform, name + " Button", name, new(1, 0), new(-100, 100), new(120, 120));
        var osb = b.GameObject.AddComponent<OnScreenButton>();
        osb.InputName = name;
        return osb;
    }

    [Fact]
    public void Named_on_screen_button_reports_held_down_and_up()
    {
        using var f = new UiFixture();
        var b = MakeButton("Swing");
        f.Frame();
        var hold = ScriptVerbs.Find("press")!;
        // The verb takes the object's name and returns null when the press has gone through.
        Assert.Null(hold(["Swing Button"]));
        Assert.True(b.PressedThisFrame);
        // A press between frames reaches the game in the next frame, as a key's does.
        f.Frame();
        Assert.True(Input.GetButtonDown("Swing"));
        // One more frame ends the down report, while the held report goes on until the release.
        f.Frame();
        Assert.True(Input.GetButton("Swing"));
        Assert.False(Input.GetButtonDown("Swing"));
        ScriptVerbs.Find("release")!(["Swing Button"]);
        f.Frame();
        Assert.True(Input.GetButtonUp("Swing"));
        Assert.False(Input.GetButton("Swing"));
    }

    [Fact]
    public void A_renamed_button_reports_its_new_name_even_while_held()
    {
        using var f = new UiFixture();
        var b = MakeButton("Pitch");
        f.Frame();
        // Pressing through the event system makes the held state readable at once, with no frame
        // in between.
        EventSystem.PressObject(b.GameObject);
        Assert.True(Input.GetButton("Pitch"));
        // Renaming drops the old name immediately. The new name then gets its own down report in
        // the next frame and its own up report after the release, so game code listening for it
        // sees a complete press.
        b.ChangeInputName("BikeJump");
        Assert.False(Input.GetButton("Pitch"));
        f.Frame();
        Assert.True(Input.GetButtonDown("BikeJump"));
        EventSystem.ReleaseObject(b.GameObject);
        f.Frame();
        Assert.True(Input.GetButtonUp("BikeJump"));
    }

    [Fact]
    public void The_bound_key_and_gamepad_button_press_it_like_a_finger_and_nothing_while_it_is_hidden()
    {
        using var f = new UiFixture();
        var b = MakeButton("Swing");
        int clicks = 0;
        b.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        f.Frame();
        // The key and pad button come from the input map, so the test follows a changed binding,
        // but the map must keep a "Swing" row with at least one entry of each kind.
        var row = Input.Map.Find("Swing")!;
        KeyCode key = row.Positive[0];
        GamepadButton pad = row.PadPositive[0];
        f.Input.SetKey(key, true);
        f.Frame();
        Assert.True(b.Pressed);
        Assert.True(OnScreenControls.GetButtonDown("Swing"));
        f.Input.SetKey(key, false);
        f.Frame();
        Assert.False(b.Pressed);
        // A key press and its release make one click, as a finger's would; the gamepad button
        // below adds the second.
        Assert.Equal(1, clicks);
        f.Input.SetGamepadButton(0, pad, true);
        f.Frame();
        Assert.True(b.Pressed);
        f.Input.SetGamepadButton(0, pad, false);
        f.Frame();
        Assert.Equal(2, clicks);

        // A control's key is not a button of its own: with the control hidden it presses nothing.
        b.GameObject.SetActive(false);
        f.Input.SetKey(key, true);
        f.Frame();
        Assert.False(Input.GetButton("Swing"));
        Assert.False(Input.GetButtonDown("Swing"));
        f.Input.SetKey(key, false);
        f.Frame();
        // The count is still 2, so the hidden button was not clicked by its key either.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_button_with_a_key_answers_key_queries_while_held()
    {
        using var f = new UiFixture();
        var b = MakeButton("TurnLeft");
        // With a key set, holding the button also answers GetKey for that key. Both the press and
        // the release show without a frame being run.
        b.Key = KeyCode.Q;
        f.Frame();
        EventSystem.PressObject(b.GameObject);
        Assert.True(Input.GetKey(KeyCode.Q));
        EventSystem.ReleaseObject(b.GameObject);
        Assert.False(Input.GetKey(KeyCode.Q));
    }

    [Fact]
    public void Touch_pad_reports_this_frames_movement_only()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("Controls");
        // The image has zero alpha and is stretched over the canvas, so an invisible area still
        // catches the pointer.
        var area = UiFactory.Image(c.Transform, "Pad", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0));
        area.RectTransform.Stretch();
        var pad = area.GameObject.AddComponent<TouchPad>();
        f.Frame();
        f.Input.SetMousePosition(new(600, 300));
        f.Input.SetMouseButton(0, true);
        f.Frame();
        // Three moves of 20 px, one a frame. The reading of 2 matches the last 20 px at 0.1 a
        // pixel; a running total of 60 px would read 6.
        for (int i = 1; i <= 3; i++) { f.Input.SetMousePosition(new(600 + i * 20, 300)); f.Frame(); }
        Assert.Equal(2f, Input.GetAxis("Mouse X2"), 3);
        Assert.Equal(2f, pad.Horizontal, 3);
        // The button is still held but the pointer rests, so the movement drops to 0 rather than
        // keeping its last value.
        f.Frame();
        Assert.Equal(0f, pad.Horizontal);
        Assert.Equal(0f, Input.GetAxis("Mouse X2"));
    }
}
