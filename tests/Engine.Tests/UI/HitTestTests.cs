/*
 * Checks where UI rectangles land on the screen and which object a point hits. The tests build
 * canvases with UiFactory, then either ask UiSystem for its raycast list or send a whole click
 * through UiFixture.Click, which steps three frames. Click counters are captured by the listeners
 * and never reset, so each expected tuple includes the clicks before it. Screen y grows upward, so
 * anchor (1, 1) is the top-right corner.
 */
namespace Engine.Tests.UI;

[Collection("Runtime")]
public class HitTestTests
{
    /// <summary>
    /// The zero anchor, position and size do not matter, because Stretch then makes the button fill
    /// its canvas.
    /// </summary>
    static Button FullScreenButton(Canvas c, string name)
    {
        var b = UiFactory.Button(c.Transform, name, "", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        b.RectTransform.Stretch();
        return b;
    }

    static int Clicks(Button b)
    {
        int n = 0;
        b.OnClick.AddListener(() => n++);
        return n;
    }

    [Fact]
    public void Anchors_place_rectangles_in_screen_pixels()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("Canvas");
        // Top-right corner, pivot at the button's own top-right, 20 px in from both edges.
        var b = UiFactory.Button(c.Transform, "Corner", "", new(1, 1), new(-20, -20), new(100, 50));
        // The pivot point lands at (1280 - 20, 720 - 20) = (1260, 700); taking off the size 100 x
        // 50 gives the corner (1160, 650) expected below.
        b.RectTransform.Pivot = new(1, 1);
        var stretched = UiFactory.Image(c.Transform, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.White);
        // The anchors span the bottom edge, so the size is added to the anchored width: 1280 - 40
        // = 1240. The height of 30 is centred on y = 0, which puts the lower edge at -15.
        stretched.RectTransform.Anchor(new(0, 0), new(1, 0)).SizeDelta = new(-40, 30);
        f.Frame();
        Assert.Equal(new Rect(1160, 650, 100, 50), b.RectTransform.ScreenRect);
        Assert.Equal(new Rect(20, -15, 1240, 30), stretched.RectTransform.ScreenRect);
        Assert.Same(b.GameObject, EventSystemRaycast(1200, 680));
        Assert.Null(EventSystemRaycast(1100, 680));
    }

    /// <summary>
    /// Gives the first hit in the list, or null when the point hits nothing.
    /// </summary>
    static GameObject? EventSystemRaycast(float x, float y)
    {
        var hits = new List<RaycastResult>();
        SystemOf<UiSystem>.Get().RaycastAll(new(x, y), hits);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }

    [Fact]
    public void Canvas_scaler_scales_to_the_reference_resolution()
    {
        using var f = new UiFixture();
        // Must follow the fixture, whose constructor sets 1280 x 720. Doubling both sides gives a
        // scale of 2, so the offset 10 becomes 20 and the size 100 becomes 200. The finally block
        // restores the size even if an assertion throws.
        Screen.SetResolution(2560, 1440, false);
        try
        {
            var c = UiFactory.Canvas("Canvas");
            var img = UiFactory.Image(c.Transform, "Box", new(0, 0), new(10, 10), new(100, 100), Color.White);
            img.RectTransform.Pivot = Vector2.Zero;
            f.Frame();
            Assert.Equal(2f, c.ScaleFactor, 4);
            Assert.Equal(new Rect(20, 20, 200, 200), img.RectTransform.ScreenRect);
        }
        finally { Screen.SetResolution(1280, 720, false); }
    }

    [Fact]
    public void Higher_sorting_order_wins_and_a_hidden_canvas_takes_no_clicks()
    {
        using var f = new UiFixture();
        var back = UiFactory.Canvas("Back", sortingOrder: 0);
        var front = UiFactory.Canvas("Front", sortingOrder: 5);
        var overlay = UiFactory.Canvas("Overlay", sortingOrder: 9);
        // Created last but sorted below: creation order must not decide.
        var bottom = FullScreenButton(back, "Bottom");
        var top = UiFactory.Button(front.Transform, "Top", "", new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var hiddenByComponent = FullScreenButton(overlay, "Hidden");
        // This canvas has the highest order and its button fills the screen, so it would take both
        // clicks below if a disabled canvas still counted.
        overlay.Enabled = false;
        int bottomClicks = 0, topClicks = 0, hiddenClicks = 0;
        bottom.OnClick.AddListener(() => bottomClicks++);
        top.OnClick.AddListener(() => topClicks++);
        hiddenByComponent.OnClick.AddListener(() => hiddenClicks++);

        f.Click(640, 360);
        Assert.Equal((0, 1, 0), (bottomClicks, topClicks, hiddenClicks));
        // Top covers only x 540 to 740 and y 260 to 460, so this point falls through to Bottom.
        f.Click(50, 50);
        Assert.Equal((1, 1, 0), (bottomClicks, topClicks, hiddenClicks));

        front.GameObject.SetActive(false);
        f.Click(640, 360);
        Assert.Equal((2, 1, 0), (bottomClicks, topClicks, hiddenClicks));
        Assert.False(EventSystem.IsScreenPointOverUi(new(5000, 5000)));
    }

    [Fact]
    public void Later_siblings_draw_and_hit_above_earlier_ones()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("Canvas");
        var under = UiFactory.Button(c.Transform, "Under", "", new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        var over = UiFactory.Button(c.Transform, "Over", "", new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var label = UiFactory.Image(c.Transform, "Decal", new(0.5f, 0.5f), Vector2.Zero, new(400, 400), new Color(1, 1, 1, 0.2f));
        // The decal is the last sibling and the largest, so it would take both clicks if it stayed
        // a raycast target.
        label.RaycastTarget = false;
        int u = 0, o = 0;
        under.OnClick.AddListener(() => u++);
        over.OnClick.AddListener(() => o++);
        f.Click(640, 360);
        // x = 760 is outside Over (590 to 690) but inside Under (490 to 790).
        f.Click(640 + 120, 360);
        Assert.Equal((1, 1), (u, o));

        // A switched-off button on top still covers the one below it.
        over.Interactable = false;
        f.Click(640, 360);
        Assert.Equal((1, 1), (u, o));
    }

    [Fact]
    public void A_mask_limits_hits_to_its_rectangle()
    {
        using var f = new UiFixture();
        var c = UiFactory.Canvas("Canvas");
        var view = UiFactory.Image(c.Transform, "View", new(0.5f, 0.5f), Vector2.Zero, new(200, 200), Color.Gray);
        view.RaycastTarget = false;
        view.GameObject.AddComponent<RectMask>();
        // The view covers y 260 to 460 and the item starts at y 460 to 560, so the first click is
        // on the item but outside the mask.
        var item = UiFactory.Button(view.Transform, "Item", "", new(0.5f, 0.5f), new(0, 150), new(100, 100));
        int n = 0;
        item.OnClick.AddListener(() => n++);
        f.Click(640, 360 + 150);
        Assert.Equal(0, n);
        // The item now covers y 370 to 470, and the click at y = 440 is inside both it and the
        // mask.
        item.RectTransform.AnchoredPosition = new(0, 60);
        f.Click(640, 360 + 80);
        Assert.Equal(1, n);
    }
}
