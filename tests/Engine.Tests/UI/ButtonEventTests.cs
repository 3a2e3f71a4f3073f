/*
 * Checks which pointer events a selectable gets, and in what order, from the mouse, a finger and
 * the script verbs. Each test makes a headless UiFixture, and all but the last let Make put one
 * logging box in the middle of the 1280 x 720 screen. Input written to the fixture is acted on
 * when the next Frame runs, so the place of each Frame call decides what is proved. The last test
 * counts clicks on a real button instead.
 */
namespace Engine.Tests.UI;

[Collection("Runtime")]
public class ButtonEventTests
{
    /// <summary>
    /// The four overrides call the base first, so Selectable's own handling still runs and
    /// IsPressed and IsPointerInside stay usable; the click comes from the interface and has no
    /// base method.
    /// </summary>
    sealed class Log : Selectable, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public override void OnPointerEnter(PointerEventData e) { base.OnPointerEnter(e); Events.Add("enter"); }
        public override void OnPointerExit(PointerEventData e) { base.OnPointerExit(e); Events.Add("exit"); }
        public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); Events.Add("down"); }
        public override void OnPointerUp(PointerEventData e) { base.OnPointerUp(e); Events.Add("up"); }
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    static Log Make(UiFixture f)
    {
        var c = UiFactory.Canvas("Canvas");
        var img = UiFactory.Image(c.Transform, "Hold", new(0.5f, 0.5f), Vector2.Zero, new(100, 100), Color.White);
        var log = img.GameObject.AddComponent<Log>();
        f.Frame();
        return log;
    }

    [Fact]
    public void Mouse_press_and_release_over_it_enters_presses_and_clicks()
    {
        using var f = new UiFixture();
        var log = Make(f);
        // This is the centre of the screen; the box covers x 590 to 690 and y 310 to 410.
        f.Input.SetMousePosition(new(640, 360));
        f.Frame();
        Assert.True(log.IsPointerInside);
        f.Input.SetMouseButton(0, true);
        f.Frame();
        Assert.True(log.IsPressed);
        // A second frame with the button still held must not add another "down", which the final
        // list would show.
        f.Frame();
        Assert.True(log.IsPressed);
        f.Input.SetMouseButton(0, false);
        f.Frame();
        Assert.False(log.IsPressed);
        f.Input.SetMousePosition(new(10, 10));
        f.Frame();
        Assert.False(log.IsPointerInside);
        Assert.Equal(["enter", "down", "up", "click", "exit"], log.Events);
    }

    [Fact]
    public void Releasing_elsewhere_raises_up_without_a_click()
    {
        using var f = new UiFixture();
        var log = Make(f);
        f.Input.SetMousePosition(new(640, 360));
        f.Input.SetMouseButton(0, true);
        f.Frame();
        // Leaving while held raises "exit" at once, but "up" still goes to the pressed object on
        // release, with no click.
        f.Input.SetMousePosition(new(10, 10));
        f.Frame();
        f.Input.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(["enter", "down", "exit", "up"], log.Events);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        using var f = new UiFixture();
        var log = Make(f);
        f.Input.SetMousePosition(new(640, 360));
        // Both changes come before one frame, so the press must be remembered even though the
        // button is already up when the frame runs.
        f.Input.SetMouseButton(0, true);
        f.Input.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(["enter", "down", "up", "click"], log.Events);
    }

    [Fact]
    public void A_finger_presses_like_the_mouse_and_leaves_when_lifted()
    {
        using var f = new UiFixture();
        var log = Make(f);
        f.Input.SetTouch(3, new(650, 350));
        f.Frame();
        Assert.True(log.IsPressed);
        // A lifted finger no longer points anywhere, so "exit" follows without a move; the mouse
        // stays inside until it is moved away.
        f.Input.ReleaseTouch(3);
        f.Frame();
        Assert.Equal(["enter", "down", "up", "click", "exit"], log.Events);
    }

    [Fact]
    public void Click_verb_presses_in_one_frame_and_releases_in_the_next()
    {
        using var f = new UiFixture();
        var log = Make(f);
        var click = ScriptVerbs.Find("click")!;
        // A verb returns null on success and something else on failure, as the unknown name below
        // shows. The press happens inside the call, before a frame runs.
        Assert.Null(click(["Hold"]));
        Assert.True(log.IsPressed);
        Assert.Equal(["enter", "down"], log.Events);
        f.Frame();
        Assert.Equal(["enter", "down", "up", "click", "exit"], log.Events);
        Assert.NotNull(click(["Nothing Called This"]));
    }

    [Fact]
    public void Press_and_release_verbs_hold_across_frames()
    {
        using var f = new UiFixture();
        var log = Make(f);
        Assert.Null(ScriptVerbs.Find("press")!(["Hold"]));
        f.Frame();
        f.Frame();
        Assert.True(log.IsPressed);
        Assert.Null(ScriptVerbs.Find("release")!(["Hold"]));
        Assert.False(log.IsPressed);
        Assert.Equal(["enter", "down", "up", "click", "exit"], log.Events);
    }

    [Fact]
    public void Non_interactable_button_does_not_click_but_tracks_the_pointer()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("Canvas");
        var b = UiFactory.Button(c.Transform, "B", "Go", new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        int n = 0;
        b.OnClick.AddListener(() => n++);
        b.Interactable = false;
        f.Input.SetMousePosition(new(640, 360));
        f.Input.SetMouseButton(0, true);
        f.Frame();
        Assert.False(b.IsPressed);
        Assert.True(b.IsPointerInside);
        f.Input.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(0, n);
        // Clicking again after switching it on proves that the listener works, so the earlier zero
        // came from Interactable.
        b.Interactable = true;
        f.Click(640, 360);
        Assert.Equal(1, n);
    }
}
