/*
 * Builds a test scene that lays a range of UI widgets over a ring of turning boxes.
 * UiSandbox.Build makes the objects once and wires the widgets to a single UiSandboxStatus on the
 * canvas, mostly through method names given as strings. That component counts what the widgets
 * report, moves the fills, rewrites the text readout from Update and draws the debug panel in
 * OnGui. It has to exist before the widgets, because their calls take it as target, and Build
 * fills in its fields as the widgets appear. UiSandboxSpin only turns the parent of the boxes.
 */
using Engine;
using Packages.Joystick;

namespace Content.Sandbox;

/// <summary>
/// "Sandbox.UI": one canvas with every widget: buttons (one of them a hold button with an event
/// trigger), filling images (bar and radial), a slider with its value, a toggle, a snapping scroll
/// list, rich text with inline icons, the movement joystick, the camera pad, named on-screen buttons
/// and a small immediate-mode debug panel. A few lit boxes turn behind it.
/// </summary>
public static class UiSandbox
{
    public const string Name = "Sandbox.UI";

    /// <summary>
    /// Hands Build over as a delegate, so Build has to keep its single Scene argument. No code in
    /// this class calls Register; the attribute is what marks it.
    /// </summary>
    [ContentRegistration]
    static void Register() => SceneRegistry.Register(Name, -1, Build);

    static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // Stands 9 back and 3 up and looks at height 1, the height of the boxes, so the view tilts
        // down about 12.5 degrees (2 down over 9 forward).
        camGo.Transform.Position = new Vector3(0, 3, -9);
        camGo.Transform.LookAt(new Vector3(0, 1, 0));
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50, 30, 0);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        // The boxes hang under this one object, so turning it carries them round together.
        var spinner = new GameObject("Spinner");
        spinner.AddComponent<UiSandboxSpin>();
        // One colour for each box. The loop indexes this array up to 4, so removing a colour
        // without lowering the loop's limit throws.
        Color[] colours = [new(0.9f, 0.3f, 0.25f), new(0.95f, 0.75f, 0.2f), new(0.3f, 0.8f, 0.4f), new(0.25f, 0.55f, 0.95f), new(0.7f, 0.35f, 0.85f)];
        for (int i = 0; i < 5; i++)
        {
            var box = Primitives.Create(PrimitiveType.Cube, "Box " + i, colours[i], spinner.Transform);
            // The 5f forces float division; with whole numbers i / 5 would be 0 for each box and
            // they would share one spot. Box 1 gets a fifth of a turn, 72 degrees, and so stands
            // at about (0.93, 1, 2.85) on a circle of radius 3.
            float a = i / 5f * MathF.Tau;
            box.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 3, 1, MathF.Sin(a) * 3);
        }
        var floor = Primitives.Create(PrimitiveType.Plane, "Floor", new Color(0.3f, 0.32f, 0.35f));
        floor.Transform.LocalScale = new Vector3(3, 1, 3);

        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var canvas = UiFactory.Canvas("Canvas");
        var root = canvas.Transform;
        // Added before any widget is made, since the calls below need it as their target. Its
        // widget fields are still null here.
        var status = canvas.GameObject.AddComponent<UiSandboxStatus>();

        // Title and rich text with inline icons.
        UiFactory.Text(root, "Title", "<b>UI</b> <size=20><color=#9fd3ff>sandbox</color></size>", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(600, 60), 40);
        var wallet = UiFactory.Image(root, "Wallet", new Vector2(0, 1), new Vector2(200, -50), new Vector2(360, 70), new Color(0, 0, 0, 0.55f), DefaultSprites.RoundedRect);
        // The size is zero because the Stretch call then fits the text to the wallet's rectangle.
        UiFactory.Text(wallet.Transform, "Balance", "5000<sprite=0>  <color=#7fdcff>12</color><sprite=1>  <b>30</b> / 90<sprite=4>", Vector2.Zero, Vector2.Zero, Vector2.Zero, 28)
            .RectTransform.Stretch(12, 0, 12, 0);
        // The last color tag is never closed, so this line also shows how the text copes with
        // unfinished markup.
        var note = UiFactory.Text(root, "Note", "<color=yellow>Rich text:</color> <b>bold</b>, <i>italic</i>, <size=32>big</size>, <color=red>unclosed red",
            new Vector2(0, 1), new Vector2(320, -115), new Vector2(600, 40), 22, TextAnchor.MiddleLeft);
        note.WordWrap = false;

        // Buttons: a click counter and a hold button.
        var click = UiFactory.Button(root, "Click Button", "Click me", new Vector2(0, 1), new Vector2(120, -190), new Vector2(200, 60));
        // The method is named by a string and gets a fixed argument. Renaming Clicked in
        // UiSandboxStatus would break this without a compile error.
        click.OnClick.AddCall(status, "Clicked", "Click Button");
        var hold = UiFactory.Button(root, "Hold Button", "Hold", new Vector2(0, 1), new Vector2(340, -190), new Vector2(200, 60), new Color(0.8f, 0.4f, 0.2f));
        var trigger = hold.GameObject.AddComponent<EventTrigger>();
        // A click is reported once, so the held state comes from the press and the release
        // instead. The two calls belong together: without the second, Held would stay true after
        // the first press.
        trigger.Entry(EventTriggerType.PointerDown).Callback.AddCall(status, "Holding", true);
        trigger.Entry(EventTriggerType.PointerUp).Callback.AddCall(status, "Holding", false);
        var off = UiFactory.Button(root, "Disabled Button", "Disabled", new Vector2(0, 1), new Vector2(560, -190), new Vector2(200, 60), new Color(0.4f, 0.4f, 0.45f));
        off.Interactable = false;

        // Filling images: a bar and a radial cooldown.
        var barBg = UiFactory.Image(root, "Health Back", new Vector2(0, 1), new Vector2(230, -270), new Vector2(420, 30), new Color(0.15f, 0.15f, 0.15f, 0.9f));
        var bar = UiFactory.Image(barBg.Transform, "Health", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.85f, 0.2f, 0.25f));
        // A margin of 3 on each side leaves 414 by 24 of the 420 by 30 back for the fill.
        bar.RectTransform.Stretch(3, 3, 3, 3);
        // FillAmount, which UiSandboxStatus.Update sets, only shows on an image of type Filled.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        var ringBg = UiFactory.Image(root, "Cooldown Back", new Vector2(0, 1), new Vector2(520, -300), new Vector2(90, 90), new Color(0, 0, 0, 0.5f), DefaultSprites.Circle);
        // 80 wide inside a back of 90, which leaves a dark rim of 5 all round.
        var ring = UiFactory.Image(ringBg.Transform, "Cooldown", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), new Color(0.3f, 0.9f, 0.5f), DefaultSprites.Circle);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialTop;
        status.Bar = bar;
        status.Ring = ring;

        // Slider with its value, and a toggle.
        var slider = UiFactory.Slider(root, "Volume", new Vector2(0, 1), new Vector2(230, -340), new Vector2(420, 28), 0, 100, 40);
        slider.WholeNumbers = true;
        // The text repeats the slider's start value by hand, because SliderMoved is attached only
        // after the slider has been made with 40.
        status.SliderText = UiFactory.Text(root, "Volume Value", "40", new Vector2(0, 1), new Vector2(480, -340), new Vector2(80, 40), 26);
        // No argument is given here: the dynamic call passes the slider's new value on, so
        // SliderMoved must keep its one float parameter.
        slider.OnValueChanged.AddDynamicCall(status, "SliderMoved");
        var toggleBox = UiFactory.Image(root, "Sound Toggle", new Vector2(0, 1), new Vector2(45, -400), new Vector2(40, 40), Color.White, DefaultSprites.RoundedRect);
        var check = UiFactory.Image(toggleBox.Transform, "Checkmark", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26), new Color(0.2f, 0.6f, 1f), DefaultSprites.Circle);
        var toggle = toggleBox.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        UiFactory.Text(root, "Toggle Label", "Sound", new Vector2(0, 1), new Vector2(130, -400), new Vector2(120, 40), 24, TextAnchor.MiddleLeft);

        // A scroll list of store entries that snaps to an entry.
        var view = UiFactory.Image(root, "Store List", new Vector2(1, 1), new Vector2(-190, -260), new Vector2(320, 360), new Color(0, 0, 0, 0.5f), DefaultSprites.RoundedRect);
        view.GameObject.AddComponent<RectMask>();
        // Anchor and pivot both lie at the middle of the top edge, so the content grows downwards
        // from the top of the view. Its height starts at 0.
        var content = UiFactory.Rect(view.Transform, "Content", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(320, 0), new Vector2(0.5f, 1));
        var list = content.GameObject.AddComponent<LayoutGroup>();
        list.Spacing = 8;
        list.Padding = new Vector4(10, 10, 10, 10);
        for (int i = 0; i < 12; i++)
        {
            // The items get no position of their own; the LayoutGroup on the content arranges
            // them.
            var item = UiFactory.Button(content.Transform, "Item " + i, "", Vector2.Zero, Vector2.Zero, new Vector2(0, 64), new Color(0.22f, 0.26f, 0.34f));
            UiFactory.Text(item.Transform, "Label", "Gun " + (i + 1) + "   <color=#ffd54a>" + (500 * (i + 1)) + "</color><sprite=0>", Vector2.Zero, Vector2.Zero, Vector2.Zero, 24, TextAnchor.MiddleLeft)
                .RectTransform.Stretch(14, 0, 10, 0);
            // The reported name counts from 0 while the label counts from 1: pressing "Gun 1",
            // priced 500, reports "Item 0", and "Gun 12", priced 6000, reports "Item 11".
            item.OnClick.AddCall(status, "Clicked", "Item " + i);
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.SnapToChildren = true;

        // On-screen controls: joystick, camera pad and named buttons.
        var controls = UiFactory.Canvas("Controls", sortingOrder: -1);
        var pad = UiFactory.Image(controls.Transform, "Camera Pad", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0.04f));
        // With no extra size the pad is exactly its anchors: the right 55% of the width and the
        // lower 45% of the height.
        pad.RectTransform.Anchor(new Vector2(0.45f, 0), new Vector2(1, 0.45f)).SizeDelta = Vector2.Zero;
        status.Pad = pad.GameObject.AddComponent<TouchPad>();
        var stickBg = UiFactory.Image(root, "Joystick", new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200), new Color(1, 1, 1, 0.25f), DefaultSprites.Circle);
        var knob = UiFactory.Image(stickBg.Transform, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90), new Color(1, 1, 1, 0.8f), DefaultSprites.Circle);
        var stick = stickBg.GameObject.AddComponent<Packages.Joystick.Joystick>();
        stick.Handle = knob.RectTransform;
        status.Stick = stick;
        var jump = UiFactory.Button(root, "Jump Button", "Jump", new Vector2(1, 0), new Vector2(-90, 90), new Vector2(120, 120), new Color(0.2f, 0.6f, 0.3f, 0.85f));
        // The name is the only link to the readout, which asks for "Jump" and "Swing" by the same
        // strings.
        jump.GameObject.AddComponent<OnScreenButton>().InputName = "Jump";
        jump.GetComponent<Image>()!.Sprite = DefaultSprites.Circle;
        jump.GetComponent<Image>()!.Type = ImageType.Simple;
        var swing = UiFactory.Button(root, "Swing Button", "Swing", new Vector2(1, 0), new Vector2(-230, 70), new Vector2(100, 100), new Color(0.3f, 0.4f, 0.8f, 0.85f));
        swing.GameObject.AddComponent<OnScreenButton>().InputName = "Swing";
        swing.GetComponent<Image>()!.Sprite = DefaultSprites.Circle;
        swing.GetComponent<Image>()!.Type = ImageType.Simple;

        status.Readout = UiFactory.Text(root, "Readout", "", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(560, 90), 22, TextAnchor.LowerCenter);
    }
}

/// <summary>Turns the boxes behind the sandbox UI.</summary>
public sealed class UiSandboxSpin : Script
{
    /// <summary>
    /// Scaled by the frame time, so the speed is 20 degrees a second at any frame rate and a full
    /// turn takes 18 seconds.
    /// </summary>
    public override void Update() => Transform.Rotate(new Vector3(0, 20f * Time.DeltaTime, 0));
}

/// <summary>Feeds the sandbox's fills and readouts and draws its debug panel.</summary>
public sealed class UiSandboxStatus : Script, IOnGui
{
    /// <summary>
    /// Set by UiSandbox.Build after this component is added. Update and SliderMoved skip whichever
    /// is still null.
    /// </summary>
    public Image? Bar, Ring;
    public Text? SliderText, Readout;
    public Packages.Joystick.Joystick? Stick;
    public TouchPad? Pad;
    public string LastClick = "-";
    public int Clicks;
    public bool Held;
    /// <summary>
    /// Running time since the component began updating; both fills are worked out from it.
    /// </summary>
    float t;

    public void Clicked(string what)
    {
        Clicks++;
        LastClick = what;
    }

    public void Holding(bool on) => Held = on;

    /// <summary>
    /// Called by the slider with its new value. The invariant culture keeps the text the same on
    /// any system language.
    /// </summary>
    public void SliderMoved(float v)
    {
        if (SliderText is not null) SliderText.Value = v.ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void Update()
    {
        t += Time.DeltaTime;
        // The sine is moved from -1..1 to 0..1, the range of a fill. A full swing takes about 7.9
        // seconds (2 pi / 0.8).
        if (Bar is not null) Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 0.8f);
        // Fills in 4 seconds and starts again from empty: at 5 seconds, 1.25 % 1 gives 0.25.
        if (Ring is not null) Ring.FillAmount = (t * 0.25f) % 1f;
        // Written on every sixth frame only, about ten times a second at 60 frames, which saves
        // building a new string and text each frame.
        if (Readout is not null && Time.FrameCount % 6 == 0)
        {
            var s = System.Globalization.CultureInfo.InvariantCulture;
            Readout.Value = string.Format(s, "stick {0:F2}, {1:F2}   jump {2}   swing {3}\nclicks {4} (last: {5})   hold {6}",
                Stick?.Horizontal ?? 0, Stick?.Vertical ?? 0, Input.GetButton("Jump") ? "<color=#7f7>held</color>" : "-",
                OnScreenControls.GetButton("Swing") ? "<color=#7f7>held</color>" : "-", Clicks, LastClick, Held ? "<b>down</b>" : "up");
        }
    }

    public void OnGui()
    {
        // Scales position and size alike, so the area at (520, 300) appears at (676, 390) and
        // measures 260 by 117. It must be set before the area is drawn.
        Gui.Matrix = System.Numerics.Matrix4x4.CreateScale(1.3f, 1.3f, 1f);
        GuiLayout.BeginArea(new Rect(520, 300, 200, 90), "Debug");
        GuiLayout.Label("Frame " + Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Clears the count only; the readout goes on naming the last button.
        if (GuiLayout.Button("Reset clicks")) Clicks = 0;
        GuiLayout.EndArea();
    }
}
