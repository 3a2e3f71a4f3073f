/*
 * Bridges the engine's runtime to a raylib window. Open builds the GPU, font and UI helpers once a
 * window exists, and `open` guards the calls that need them until Dispose tears them down. Each
 * frame the host is expected to call PollInput, which copies device changes into the runtime's
 * InputState and notes a wanted screenshot, and then Render, which hands that path to Draw. Draw
 * sends the cameras through the shared WorldRenderer, lays the UI on top and captures the picture
 * before it is presented. Screen, Camera.Current and TextMetrics.Measure are static state written
 * from here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// The window: draws every camera and canvas with raylib, reads keyboard, mouse and gamepads, plays
/// sound when a device opens. Resizable; F11 toggles full screen, F12 saves a screenshot into the
/// data directory.
/// </summary>
public sealed unsafe class RaylibPlatform : IPlatform
{
    /// <summary>
    /// True from a successful InitWindow until Dispose; the null-forgiving uses of `world`, `gpu`
    /// and `ui` in Draw rest on it.
    /// </summary>
    bool open;
    GpuCache? gpu;
    WorldRenderer? world;
    FontCache? fonts;
    UiRenderer? ui;
    RaylibAudio? audio;
    Runtime? lastRuntime;
    /// <summary>
    /// Set by PollInput and consumed by the next Render, because the picture can only be read while
    /// a frame is being drawn.
    /// </summary>
    string? pendingShot;
    bool bigScene;
    const long ScaleAboveTriangles = 8000;
    readonly Stopwatch clock = Stopwatch.StartNew();

    public RaylibPlatform() { }

    public string? OpenFailure { get; private set; }

    /// <summary>
    /// Returns true at once when the window is already open, so a second call creates nothing
    /// twice. The probe runs before any raylib call, and only its refusal fills OpenFailure; a
    /// window that raylib itself fails to make returns false without a reason.
    /// </summary>
    public bool Open(int width, int height, string title)
    {
        if (open) return true;
        if (DisplayProbe.Problem() is { } why)
        {
            OpenFailure = why;
            return false;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(64, width), Math.Max(64, height), title ?? "");
        if (!RL.IsWindowReady()) return false;
        open = true;
        // Escape belongs to the game (pause), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        // The caches and renderers come after InitWindow because GPU resources need the graphics
        // context it creates.
        gpu = new GpuCache();
        world = new WorldRenderer(gpu);
        fonts = new FontCache();
        ui = new UiRenderer(gpu, fonts);
        TextMetrics.Measure = fonts;
        audio = RaylibAudio.TryOpen();
        Screen.SetSize(RL.GetRenderWidth(), RL.GetRenderHeight(), RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen());
        return true;
    }

    public bool IsOpen => open;

    /// <summary>Draw calls and triangles of the last frame drawn, per pass.</summary>
    public RenderStats? Stats => world?.Stats;

    /// <summary>True when sound plays through a device.</summary>
    public bool HasAudio => audio is not null;

    public bool ShouldClose => open && RL.WindowShouldClose();

    /// <summary>
    /// The two clocks count from different starts, the window's creation and this object's, so
    /// times taken before and after Open should not be subtracted.
    /// </summary>
    public double Now => open ? RL.GetTime() : clock.Elapsed.TotalSeconds;

    /// <summary>The host alone sets the cap (it weighs the command line against the game's wish).</summary>
    public void SetTargetFps(int fps)
    {
        // Raylib takes 0 as no cap, so negative values also mean uncapped.
        if (open) RL.SetTargetFPS(Math.Max(0, fps));
    }

    // ---------------------------------------------------------------- input

    static readonly (KeyboardKey rl, KeyCode key)[] keys = BuildKeys();

    /// <summary>
    /// The four loops rely on both enums numbering letters, digits, keypad digits and function keys
    /// consecutively: i = 2 pairs KeyboardKey.C with KeyCode.C. Keys without such a run are paired
    /// by hand.
    /// </summary>
    static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock), (KeyboardKey.NumLock, KeyCode.Numlock),
            (KeyboardKey.PrintScreen, KeyCode.Print), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand), (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide), (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus), (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
        ]);
        return list.ToArray();
    }

    static readonly (Raylib_cs.GamepadButton rl, GamepadButton pad)[] padButtons =
    [
        (Raylib_cs.GamepadButton.RightFaceDown, GamepadButton.South), (Raylib_cs.GamepadButton.RightFaceRight, GamepadButton.East),
        (Raylib_cs.GamepadButton.RightFaceLeft, GamepadButton.West), (Raylib_cs.GamepadButton.RightFaceUp, GamepadButton.North),
        (Raylib_cs.GamepadButton.LeftTrigger1, GamepadButton.LeftShoulder), (Raylib_cs.GamepadButton.RightTrigger1, GamepadButton.RightShoulder),
        (Raylib_cs.GamepadButton.LeftTrigger2, GamepadButton.LeftTrigger), (Raylib_cs.GamepadButton.RightTrigger2, GamepadButton.RightTrigger),
        (Raylib_cs.GamepadButton.MiddleLeft, GamepadButton.Back), (Raylib_cs.GamepadButton.MiddleRight, GamepadButton.Start),
        (Raylib_cs.GamepadButton.LeftThumb, GamepadButton.LeftStick), (Raylib_cs.GamepadButton.RightThumb, GamepadButton.RightStick),
        (Raylib_cs.GamepadButton.LeftFaceUp, GamepadButton.DpadUp), (Raylib_cs.GamepadButton.LeftFaceDown, GamepadButton.DpadDown),
        (Raylib_cs.GamepadButton.LeftFaceLeft, GamepadButton.DpadLeft), (Raylib_cs.GamepadButton.LeftFaceRight, GamepadButton.DpadRight),
    ];

    /// <summary>
    /// Indexed by raylib key code and rebuilt on each poll. Any key put into `keys` must have a
    /// code below 512, since PollInput indexes this array with it unchecked.
    /// </summary>
    readonly bool[] tapped = new bool[512];
    /// <summary>
    /// Follows raylib's own screenshot counter so that Draw can rebuild the file name: the first
    /// F12 press gives screenshot000.png, the next screenshot001.png.
    /// </summary>
    int raylibShots;
    bool shotKeyThisFrame;
    Vector2 lastMouse;
    bool mouseSynced;

    /// <summary>
    /// Window size, full screen, screenshots and the audio backend are handled first, so they work
    /// even when the runtime has no InputSystem and the method returns early.
    /// </summary>
    public void PollInput(Runtime runtime)
    {
        if (!open) return;
        // A key pressed and released between two polls only shows in raylib's queue of pressed keys.
        Array.Clear(tapped);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if ((uint)k < tapped.Length) tapped[k] = true;
        if (RL.IsWindowResized() || RL.GetRenderWidth() != Screen.Width || RL.GetRenderHeight() != Screen.Height)
            Screen.SetSize(RL.GetRenderWidth(), RL.GetRenderHeight(), Screen.FullScreen);
        if (RL.IsKeyPressed(KeyboardKey.F11) || tapped[(int)KeyboardKey.F11]) Screen.FullScreen = !Screen.FullScreen;
        if (Screen.FullScreenRequested)
        {
            // The request is cleared before it is carried out, so it is served once. Raylib only
            // offers a toggle, hence the comparison with the current state: asking for full screen
            // while already in it must not leave it. The size is read again afterwards because the
            // toggle changes it.
            Screen.FullScreenRequested = false;
            bool want = Screen.FullScreen;
            bool now = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (want != now) RL.ToggleBorderlessWindowed();
            Screen.SetSize(RL.GetRenderWidth(), RL.GetRenderHeight(), want);
        }
        shotKeyThisFrame = RL.IsKeyPressed(KeyboardKey.F12);
        if (shotKeyThisFrame || tapped[(int)KeyboardKey.F12]) pendingShot = ScreenshotPath(runtime);

        var audioSys = runtime.GetSystem<AudioSystem>();
        // A backend that is already set is left in place, so this also assigns the device only
        // once.
        if (audioSys is not null && audio is not null && audioSys.Backend is null) audioSys.Backend = audio;

        var input = runtime.GetSystem<InputSystem>();
        if (input is null) return;
        var s = input.State;
        foreach (var (rl, key) in keys)
        {
            bool down = RL.IsKeyDown(rl), tap = tapped[(int)rl];
            // A key tapped between polls has `tap` true and `down` false, so both a press and a
            // release are written. If it is still held, `tap` adds only the press and the release
            // follows on a later poll.
            Sync(s, key, RL.IsKeyPressed(rl) || tap, RL.IsKeyReleased(rl) || (tap && !down));
        }
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            Sync(s, KeyCode.Mouse0 + b, RL.IsMouseButtonPressed(mb), RL.IsMouseButtonReleased(mb));
        }
        // Only a real move is written, so a pointer an automation script placed stays there.
        var m = RL.GetMousePosition();
        // Raylib counts y from the top and the engine from the bottom: in a window 720 high, y =
        // 20 becomes 700. The first poll writes the position even if it equals the zero
        // `lastMouse` starts with.
        if (!mouseSynced || m != lastMouse) s.SetMousePosition(new Vector2(m.X, Screen.Height - m.Y));
        lastMouse = m;
        mouseSynced = true;
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) s.AddScroll(wheel);

        // Desktop windows report the mouse as one touch; only several points are real fingers.
        int touches = RL.GetTouchPointCount();
        if (touches > 1)
        {
            // Clearing first drops fingers that have lifted; those still down are written again
            // just below.
            s.ReleaseAllTouches();
            for (int i = 0; i < Math.Min(touches, InputState.MaxTouches); i++)
            {
                var p = RL.GetTouchPosition(i);
                s.SetTouch(RL.GetTouchPointId(i), new Vector2(p.X, Screen.Height - p.Y));
            }
        }
        else s.ReleaseAllTouches();

        for (int pad = 0; pad < InputState.MaxGamepads; pad++)
        {
            if (!RL.IsGamepadAvailable(pad))
            {
                if (s.IsGamepadConnected(pad)) s.SetGamepadConnected(pad, false);
                continue;
            }
            if (!s.IsGamepadConnected(pad))
            {
                var name = RL.GetGamepadName(pad);
                s.SetGamepadConnected(pad, true, name is null ? "Gamepad" : new string(name));
            }
            // Raylib reports stick y as positive downwards, so it is negated to make up positive.
            // Triggers run from -1 at rest to 1 fully pulled and are mapped to 0..1, so a half
            // pull of 0 becomes 0.5.
            s.SetGamepadAxis(pad, GamepadAxis.LeftX, RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX));
            s.SetGamepadAxis(pad, GamepadAxis.LeftY, -RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY));
            s.SetGamepadAxis(pad, GamepadAxis.RightX, RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX));
            s.SetGamepadAxis(pad, GamepadAxis.RightY, -RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY));
            s.SetGamepadAxis(pad, GamepadAxis.LeftTrigger, (RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            s.SetGamepadAxis(pad, GamepadAxis.RightTrigger, (RL.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (rl, b) in padButtons)
            {
                bool pressed = RL.IsGamepadButtonPressed(pad, rl), released = RL.IsGamepadButtonReleased(pad, rl), down = RL.IsGamepadButtonDown(pad, rl);
                // Unlike keys, the held state is written on each poll as well as the changes, so a
                // button value set elsewhere on a connected pad lasts only until the next poll.
                if (pressed) s.SetGamepadButton(pad, b, true);
                if (released) s.SetGamepadButton(pad, b, false);
                else s.SetGamepadButton(pad, b, down);
            }
        }
        // Comes after all the writes above, so an unfocused window ends the poll with nothing
        // held. A key let go while another window has the focus would otherwise stay down.
        if (!RL.IsWindowFocused()) s.ReleaseAll();
    }

    /// <summary>A press and release between two polls still shows both.</summary>
    // Only the device's changes are written, so a key an automation script holds stays held.
    static void Sync(InputState s, KeyCode key, bool pressed, bool released)
    {
        // The press must be written before the release, so that a tap ends with the key up.
        if (pressed) s.SetKey(key, true);
        if (released) s.SetKey(key, false);
    }

    static string ScreenshotPath(Runtime rt)
    {
        var dir = rt.DataDirectory ?? Directory.GetCurrentDirectory();
        // Milliseconds keep two shots within one second from sharing a name.
        var name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        return Path.Combine(dir, name);
    }

    // ---------------------------------------------------------------- drawing

    public void Render(Runtime runtime)
    {
        if (!open) return;
        lastRuntime = runtime;
        var shot = pendingShot;
        // Cleared before drawing, so one request gives one file.
        pendingShot = null;
        Draw(runtime, shot);
    }

    /// <summary>
    /// Draws one whole frame and presents it; shared by Render and SaveScreenshot. Expects an open
    /// window and a runtime that has both a RenderSystem and a UiSystem.
    /// </summary>
    void Draw(Runtime runtime, string? screenshot)
    {
        var rs = runtime.GetSystem<RenderSystem>()!;
        var uis = runtime.GetSystem<UiSystem>()!;
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        // A small scene (a menu's showcase) costs less drawn whole than scaled up: scale only once last frame's
        // camera pass was big, with a margin so the choice does not flicker.
        long lastTriangles = world!.Stats.Camera.Triangles;
        // Above 8000 triangles scaling turns on, below 4000 it turns off, and in between the last
        // choice stands: 9000 then 5000 remains scaled. The count must be read before Stats.Clear
        // wipes it.
        if (lastTriangles > ScaleAboveTriangles) bigScene = true;
        else if (lastTriangles < ScaleAboveTriangles / 2) bigScene = false;
        world.Stats.Clear();
        RL.BeginDrawing();
        RL.ClearBackground(new RColor(0, 0, 0, 255));
        rs.EnsureCulled();
        var order = rs.DrawOrder;
        // The last camera drawn to the window gets the sun's shadow (normally the main camera).
        int shadowCam = -1;
        // Stays -1 when all cameras draw into textures, and then no camera matches it below.
        for (int i = 0; i < order.Count; i++) if (order[i].TargetTexture is null) shadowCam = i;
        for (int i = 0; i < order.Count; i++)
        {
            var cam = order[i];
            Camera.Current = cam;
            if (cam.TargetTexture is { } target)
            {
                var rt = gpu!.Target(target);
                // Prepare is called before the target is bound, here and below. Raylib's texture
                // modes do not nest: EndTextureMode goes back to the window, not to an outer
                // target.
                world!.Prepare(cam, i, rs, false);
                RL.BeginTextureMode(rt);
                world.DrawCamera(cam, rs);
                RL.EndTextureMode();
                continue;
            }
            var fx = rs.PostEffectsFor(cam);
            // A cheaper level draws the world smaller and scales it up; bloom and anti-aliasing read the finished picture.
            float scale = bigScene ? Math.Clamp(QualitySettings.GetLevel(rs.QualityLevel).RenderScale, 0.25f, 1f) : 1f;
            if (fx.NeedsCopy || scale < 0.999f)
            {
                // Rounded up and at least 1, so a tiny window still gives a valid target: 1281
                // pixels at scale 0.5 give 641.
                var scene = world!.SceneTarget(Math.Max(1, (int)MathF.Ceiling(w * scale)), Math.Max(1, (int)MathF.Ceiling(h * scale)));
                world.RenderScale = scale;
                world.Prepare(cam, i, rs, i == shadowCam);
                RL.BeginTextureMode(scene);
                world.DrawCamera(cam, rs);
                RL.EndTextureMode();
                // Put back to 1 because the renderer is shared, and a later camera drawn directly
                // or into a texture does not set it.
                world.RenderScale = 1f;
                world.Composite(fx, cam.PixelRect, w, h);
                // Later cameras and the UI start from the full window, whatever viewport this
                // camera left.
                Rlgl.Viewport(0, 0, w, h);
            }
            else
            {
                world!.Prepare(cam, i, rs, i == shadowCam);
                world.DrawCamera(cam, rs);
                if (fx.Vignette) world.Vignette(fx, cam.PixelRect);
                Rlgl.Viewport(0, 0, w, h);
            }
        }
        Camera.Current = null;
        ui!.Draw(uis, h);
        ui.DrawGui(Gui.Commands);
        // Must come after the UI, to include it, and before EndDrawing, which swaps the buffers.
        if (screenshot is not null) Capture(screenshot);
        RL.EndDrawing();
        if (shotKeyThisFrame)
        {
            // Raylib also saves its own copy of an F12 press into the working directory; keep only ours.
            shotKeyThisFrame = false;
            var own = Path.Combine(Directory.GetCurrentDirectory(), "screenshot" + raylibShots.ToString("D3", CultureInfo.InvariantCulture) + ".png");
            raylibShots++;
            // The path comparison spares our own screenshot should it have the very name raylib
            // uses.
            if (File.Exists(own) && !string.Equals(Path.GetFullPath(own), screenshot is null ? null : Path.GetFullPath(screenshot), StringComparison.Ordinal)) File.Delete(own);
        }
    }

    static void Capture(string path)
    {
        // Raylib queues shapes and text in a batch; without this flush, those still queued would
        // be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        var img = RL.LoadImageFromScreen();
        RL.ExportImage(img, path);
        RL.UnloadImage(img);
    }

    /// <summary>Draws the last frame again and saves it as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!open || lastRuntime is null) return false;
        // Goes through a full Draw, so it also presents a frame; a pending F12 shot stays queued
        // for the next Render.
        Draw(lastRuntime, path);
        return File.Exists(path);
    }

    /// <summary>Size, number of distinct colours (on a sampling grid) and mean brightness of an image file.</summary>
    public static (int width, int height, int colours, float brightness) DescribeImage(string path, int grid = 32)
    {
        // An image that cannot be loaded has width 0 and gives all zeros. `grid` must be at least
        // 2, because positions are divided by grid - 1.
        var img = RL.LoadImage(path);
        if (img.Width == 0) return (0, 0, 0, 0f);
        var seen = new HashSet<int>();
        double sum = 0;
        int n = 0;
        for (int gy = 0; gy < grid; gy++)
            for (int gx = 0; gx < grid; gx++)
            {
                // Spreads the samples from edge to edge: at width 100 and grid 32, gx = 0 reads
                // column 0, gx = 1 column 3 and gx = 31 column 99.
                var c = RL.GetImageColor(img, gx * (img.Width - 1) / (grid - 1), gy * (img.Height - 1) / (grid - 1));
                seen.Add(c.R << 16 | c.G << 8 | c.B);
                // 765 is three channels of 255, so white adds 1 and black 0. Alpha counts neither
                // here nor in the colour key.
                sum += (c.R + c.G + c.B) / 765.0;
                n++;
            }
        var result = (img.Width, img.Height, seen.Count, (float)(sum / n));
        RL.UnloadImage(img);
        return result;
    }

    /// <summary>The colour of one pixel of an image file, counted from its top-left corner.</summary>
    public static Color PixelOf(string path, int x, int y)
    {
        var img = RL.LoadImage(path);
        if (img.Width == 0) return Color.Clear;
        // Coordinates outside the image read the nearest edge pixel: x = -5 gives column 0.
        var c = RL.GetImageColor(img, Math.Clamp(x, 0, img.Width - 1), Math.Clamp(y, 0, img.Height - 1));
        RL.UnloadImage(img);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>
    /// Resources are released before CloseWindow, which destroys the graphics context they belong
    /// to. Clearing `open` first makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        if (!open) return;
        open = false;
        audio?.Dispose();
        audio = null;
        world?.Dispose();
        fonts?.Dispose();
        gpu?.Dispose();
        world = null;
        fonts = null;
        gpu = null;
        ui = null;
        // The measure is static and outlives the window, so the disposed FontCache is swapped for
        // an estimate; a measure of another type is left alone.
        if (TextMetrics.Measure is FontCache) TextMetrics.Measure = new ApproximateMeasure();
        RL.CloseWindow();
    }

    sealed class ApproximateMeasure : ITextMeasure
    {
        /// <summary>
        /// Ignores the font and assumes an average character width: 10 characters at size 20
        /// measure 112, or 124 in bold.
        /// </summary>
        public float Width(Font font, ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? 0.62f : 0.56f);
    }
}
