/*
 * Checks sliders, toggles, scroll views, event wiring, cloned UI, image fill and immediate-mode
 * panels in a headless runtime. Tests of pointer behaviour put the widget at the screen centre,
 * (640, 360), then change the input and step frames so that it is acted on; tests of plain value
 * rules set properties and read them back at once. Listener lists and the Recorder keep calls in
 * order, so a missing, doubled or misplaced event fails the comparison.
 */
namespace Engine.Tests.UI;

[Collection("Runtime")]
public class WidgetTests
{
    /// <summary>
    /// Whole numbers round 42.6 to 43, and NaN falls back to the minimum instead of being stored.
    /// In the last row the minimum lies above the maximum, and setting 7 must give 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 1.5f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(10f, 20f, false, 15.25f, 15.25f)]
    [InlineData(0f, 100f, true, 42.6f, 43f)]
    [InlineData(0f, 10f, true, float.NaN, 0f)]
    [InlineData(5f, -5f, false, 7f, 5f)]
    public void Slider_clamps_and_rounds(float min, float max, bool whole, float set, float expected)
    {
        using var f = new UiFixture();
        var s = UiFactory.Slider(UiFactory.Canvas("C").Transform, "S", new(0.5f, 0.5f), Vector2.Zero, new(200, 20), min, max, min);
        // Set before the value, so that the assignment below is the one that rounds.
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Slider_notifies_changes_only_and_follows_a_shrinking_range()
    {
        using var f = new UiFixture();
        var s = UiFactory.Slider(UiFactory.Canvas("C").Transform, "S", new(0.5f, 0.5f), Vector2.Zero, new(200, 20), 0, 100, 80);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The slider already holds 80, so this raises no event.
        s.Value = 80;
        // The value 80 no longer fits and drops to 50, which raises the one event expected.
        s.MaxValue = 50;
        // Changes the value silently, so the assignment of 10 after it finds nothing to change and
        // stays silent too.
        s.SetValueWithoutNotify(10);
        s.Value = 10;
        Assert.Equal([50f], seen);
        // 10 of 50 is 0.2. The fill must match even though the last change raised no event.
        Assert.Equal(0.2f, s.NormalizedValue, 4);
        Assert.Equal(0.2f, s.FillRect!.AnchorMax.X, 4);
    }

    [Fact]
    public void Dragging_a_slider_sets_the_value_from_the_pointer()
    {
        using var f = new UiFixture();
        // The track is 200 wide minus 6 px insets at each end: 188 px from x = 546 to 734.
        var s = UiFactory.Slider(UiFactory.Canvas("C").Transform, "S", new(0.5f, 0.5f), Vector2.Zero, new(200, 20), 0, 10, 0);
        f.Frame();
        // 47 of the 188 px is a quarter of the track, so the range 0 to 10 gives 2.5.
        f.Input.SetMousePosition(new(546 + 47, 360));
        f.Input.SetMouseButton(0, true);
        f.Frame();
        Assert.Equal(2.5f, s.Value, 2);
        // x = 900 is far off the slider; the drag still follows the pointer and the value stops at
        // the maximum.
        f.Input.SetMousePosition(new(900, 360));
        f.Frame();
        Assert.Equal(10f, s.Value, 4);
        f.Input.SetMouseButton(0, false);
        f.Frame();
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark_only_while_on()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("C");
        var box = UiFactory.Image(c.Transform, "Box", new(0.5f, 0.5f), Vector2.Zero, new(40, 40), Color.White);
        var mark = UiFactory.Image(box.Transform, "Mark", new(0.5f, 0.5f), Vector2.Zero, new(30, 30), Color.Green);
        var t = box.GameObject.AddComponent<Toggle>();
        t.Graphic = mark;
        var states = new List<bool>();
        t.OnValueChanged.AddListener(states.Add);
        // The point lies over both Mark and Box, so the toggle on Box has to answer although its
        // child is drawn on top.
        f.Click(640, 360);
        f.Click(640, 360);
        // The first click gives false, which shows that a new toggle starts switched on.
        Assert.Equal([false, true], states);
        t.IsOn = false;
        // The mark is hidden by drawing it with zero alpha.
        Assert.Equal(0f, mark.DrawColor.A);
    }

    [Fact]
    public void Scroll_view_drags_within_its_content_and_snaps_to_an_entry()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("C");
        var view = UiFactory.Image(c.Transform, "View", new(0.5f, 0.5f), Vector2.Zero, new(300, 200), Color.Gray);
        view.GameObject.AddComponent<RectMask>();
        // Anchor and pivot are both at the top centre, so the content hangs from the view's upper
        // edge. Its height starts at 0 and comes from the layout group.
        var content = UiFactory.Rect(view.Transform, "Content", new(0.5f, 1f), Vector2.Zero, new(300, 0), new(0.5f, 1f));
        var list = content.GameObject.AddComponent<LayoutGroup>();
        list.Spacing = 10;
        for (int i = 0; i < 8; i++) UiFactory.Button(content.Transform, "Item " + i, "", Vector2.Zero, Vector2.Zero, new(0, 50));
        var sr = view.GameObject.AddComponent<ScrollRect>();
        sr.Content = content;
        sr.Horizontal = false;
        // Without inertia nothing glides on after a release, so the position depends on the drag
        // alone.
        sr.Inertia = false;
        f.Frame();
        f.Frame();
        // 8 entries of 50 with 10 between: 470 tall, 270 more than the view.
        Assert.Equal(470f, content.ScreenRect.Height, 2);
        // A position of 1 is the top of the list and 0 is the end.
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);

        int clicked = 0;
        content.Transform.GetChild(0).GameObject.GetComponent<Button>()!.OnClick.AddListener(() => clicked++);
        f.Input.SetMousePosition(new(640, 400));
        f.Input.SetMouseButton(0, true);
        f.Frame();
        // The pointer moves 1000 px up and leaves the view, but the content can travel only 270 px
        // and has to stop at its end.
        for (int i = 1; i <= 10; i++) { f.Input.SetMousePosition(new(640, 400 + i * 100)); f.Frame(); }
        f.Input.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(0, clicked);
        Assert.Equal(0f, sr.VerticalNormalizedPosition, 3);

        // Drag back down 205 px to an offset of 65: the nearest entry start is the second, at 60.
        sr.SnapToChildren = true;
        f.Input.SetMousePosition(new(640, 400));
        f.Input.SetMouseButton(0, true);
        f.Frame();
        for (int i = 1; i <= 10; i++) { f.Input.SetMousePosition(new(640, 400 - i * 20.5f)); f.Frame(); }
        f.Input.SetMouseButton(0, false);
        // Two seconds of frames give the snap time to settle.
        for (int i = 0; i < 120; i++) f.Frame();
        // Turns the position back into pixels from the top. Entries start every 50 + 10 = 60 px,
        // so 65 is nearer to 60 than to 120.
        float offset = (1f - sr.VerticalNormalizedPosition) * 270f;
        Assert.Equal(60f, offset, 1);
    }

    [Fact]
    public void Event_trigger_and_persistent_calls_pass_their_constant_arguments()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("C");
        var receiverGo = new GameObject("Receiver");
        var rec = receiverGo.AddComponent<Recorder>();
        var panel = new GameObject("Panel");
        var b = UiFactory.Button(c.Transform, "B", "", new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        // Each call names its method and stores the argument to pass. The last name matches no
        // method, and the click must get through it without failing the test.
        b.OnClick.AddCall(rec, "Hit").AddCall(rec, "Number", 7).AddCall(rec, "Amount", 2.5f).AddCall(rec, "Say", "hi")
            .AddCall(rec, "Take", panel).AddCall(panel, "SetActive", false).AddCall(rec, "NoSuchMethod");
        var trig = b.GameObject.AddComponent<EventTrigger>();
        // A dynamic call passes on the event data itself instead of a stored constant; the mouse
        // arrives with pointer id -1.
        trig.Entry(EventTriggerType.PointerDown).Callback.AddDynamicCall(rec, "Pointer");
        // The target here is the game object, not the component, and the call still has to reach
        // the Recorder on it.
        trig.Entry(EventTriggerType.PointerUp).Callback.AddCall(receiverGo, "Number", 9);
        f.Click(640, 360);
        Assert.Equal(["pointer -1", "int 9", "hit", "int 7", "float 2.5", "string hi", "object Panel"], rec.Calls);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Cloned_ui_keeps_its_wiring_inside_the_copy()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("C");
        var row = UiFactory.Image(c.Transform, "Row", new(0.5f, 0.5f), Vector2.Zero, new(200, 50), Color.White);
        var rec = row.GameObject.AddComponent<Recorder>();
        var b = UiFactory.Button(row.Transform, "Buy", "", new(0.5f, 0.5f), Vector2.Zero, new(100, 40));
        b.OnClick.AddCall(rec, "Hit");
        b.OnClick.AddListener(() => rec.Calls.Add("runtime"));
        // Row holds both the button and its Recorder, so the stored call must now point at the
        // Recorder in the copy.
        var copy = Object.Instantiate(row.GameObject, c.Transform);
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new(0, 200);
        f.Frame();
        // The copy sits 200 px higher, at y = 560, clear of the first row, which ends at y = 385.
        f.Click(640, 560);
        // Empty for two reasons: the copied call does not reach back to the first row, and the
        // runtime listener, which writes to this same list, was not copied.
        Assert.Empty(rec.Calls);
        Assert.Equal(["hit"], copy.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void Image_fill_amount_stays_in_range()
    {
        using var f = new UiFixture();
        var img = UiFactory.Image(UiFactory.Canvas("C").Transform, "Fill", new(0.5f, 0.5f), Vector2.Zero, new(10, 10), Color.White);
        img.Type = ImageType.Filled;
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -0.2f;
        Assert.Equal(0f, img.FillAmount);
    }

    /// <summary>
    /// Labels itself with its object's name, so the command list shows which panels drew, and
    /// counts its own draws.
    /// </summary>
    sealed class Panel : Script, IOnGui
    {
        public int Drawn;
        public void OnGui()
        {
            Drawn++;
            Gui.Label(new Rect(0, 0, 100, 20), Name);
        }
    }

    [Fact]
    public void Immediate_panels_draw_while_enabled_and_active_only()
    {
        using var f = new UiFixture();
        var a = new GameObject("A").AddComponent<Panel>();
        var holder = new GameObject("Holder");
        var b = new GameObject("B", holder.Transform).AddComponent<Panel>();
        f.Frame();
        Assert.Equal(["A", "B"], Gui.Commands.Select(c => c.Text));
        // Two ways to stop drawing: A through its own component, B through its inactive parent.
        // The empty list afterwards also shows that commands do not carry over from the frame
        // before.
        a.Enabled = false;
        holder.SetActive(false);
        f.Frame();
        Assert.Empty(Gui.Commands);
        a.Enabled = true;
        holder.SetActive(true);
        Object.Destroy(b.GameObject);
        f.Frame();
        f.Frame();
        Assert.Equal(["A"], Gui.Commands.Select(c => c.Text));
        // A drew in the first frame and the last two, which makes 3. B drew once, since it was
        // destroyed just after its parent was switched on again.
        Assert.Equal((3, 1), (a.Drawn, b.Drawn));
    }
}
