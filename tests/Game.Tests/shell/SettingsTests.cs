/*
 * Runs the settings screen in two registered scenes, a world with two cameras and a menu with
 * none, and checks stored keys, button marks and what is drawn. Open loads a scene, switches the
 * screen on and steps again, so stored choices are restored before a test reads them. Keys that
 * should be restored must therefore be set before Open. The tests that restart the game use the
 * default test world, and the others turn persistence off.
 */
using Content.Screens;
using Tarvo;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class SettingsTests
{
    const string World = "Test.Settings World", Menu = "Test.Settings Menu";
    /// <summary>
    /// Differs from the far clip of every preset, so finding 1500 afterwards shows that no preset
    /// touched the camera.
    /// </summary>
    const float SceneFarClip = 1500f;

    static SettingsTests()
    {
        SceneRegistry.Register(World, -1, _ =>
        {
            var hub = new GameObject("Hub").AddComponent<GameController>();
            hub.NotComingFromMenu = true;
            var cams = new Camera[2];
            for (int i = 0; i < cams.Length; i++)
            {
                cams[i] = new GameObject("Cam " + i).AddComponent<Camera>();
                cams[i].FarClipPlane = SceneFarClip;
            }
            // Passing the cameras lets the screen act on what they draw. The menu scene passes
            // none, so there only keys, marks and engine settings can change.
            hub.Settings = SettingsScreen.Build(Ui.Canvas("Canvas", 0).Transform, mainMenu: false, cams);
        });
        SceneRegistry.Register(Menu, -1, _ =>
        {
            var menu = new GameObject("Menu").AddComponent<MainMenuManager>();
            menu.settings = SettingsScreen.Build(Ui.Canvas("Canvas", 0).Transform, mainMenu: true);
        });
    }

    static Settings Open(TestWorld w, string scene)
    {
        w.Load(scene);
        w.Step();
        var s = w.Get<Settings>();
        // The first step starts the scene. The screen is then made active and given a step of its
        // own, so that its start-up has run before it is returned.
        s.GameObject.SetActive(true);
        w.Step();
        return s;
    }

    static bool On(GameObject? mark) => mark!.ActiveSelf;

    /// <summary>
    /// Same order as the preset buttons 0 to 3, so a mark can be compared with a button index
    /// directly.
    /// </summary>
    static (bool potato, bool low, bool medium, bool high) Marks(Settings s) => (On(s.PotatoMobile), On(s.low), On(s.medium), On(s.high));

    static Camera Cam(Settings s, int i) => s.PostProcessLayers[i].GetComponent<Camera>()!;

    /// <summary>
    /// The stored quality is the button index plus one, which leaves 0 free for no choice. The
    /// engine level is a separate scale: Potato and Low both give 0, Medium 1 and High 2. Only High
    /// turns anti-aliasing on, while bloom and vignette come on from Medium upwards.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 0, 0, false, false, false, 100f, false, 13)]
    [InlineData(1, 2, 0, 0, 0, 0, false, false, false, 400f, true, 13)]
    [InlineData(2, 3, 1, 1, 0, 1, true, false, true, 400f, true, 20)]
    [InlineData(3, 4, 2, 1, 1, 1, true, true, true, 400f, true, 30)]
    public void A_preset_in_the_world_stores_its_choice_and_changes_what_is_drawn(int button, int quality, int level,
        int bloomKey, int aaKey, int vignetteKey, bool effects, bool fxaa, bool vignetteOn, float farClip, bool layers, int traffic)
    {
        using var w = new TestWorld(persistent: false);
        var s = Open(w, World);
        w.Click("Quality " + new[] { "Potato", "Low", "Medium", "High" }[button] + " Button");

        Assert.Equal((quality, bloomKey, aaKey, vignetteKey), (GameKeys.QualitySettings.Get(), GameKeys.Bloom.Get(), GameKeys.AA.Get(), GameKeys.Vignette.Get()));
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal((button == 0, button == 1, button == 2, button == 3), Marks(s));
        // The flags follow what is shown, so a toggle pressed next always changes what is drawn.
        Assert.Equal((effects, fxaa, vignetteOn), (s.bloom, s.antialising, s.vignette));
        Assert.Equal((effects, fxaa, vignetteOn), (On(s.bloombutton), On(s.antialisingbutton), On(s.vignettebutton)));
        Assert.Equal(effects, s.bloom2[0]!.Enabled);
        Assert.Equal(vignetteOn, s.vignette2[0]!.Enabled);
        // Checked on every layer, since a preset must reach both cameras and not just the first.
        Assert.All(s.PostProcessLayers, l =>
        {
            Assert.Equal(fxaa ? Antialiasing.FastApproximate : Antialiasing.None, l.Antialiasing);
            Assert.Equal(layers, l.Enabled);
            Assert.Equal(farClip, l.GetComponent<Camera>()!.FarClipPlane);
        });
        Assert.Equal(traffic, s.trafficAmount);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 2, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(3, 4, 2)]
    public void A_preset_in_the_menu_only_stores_its_choice_and_the_engine_level(int button, int quality, int level)
    {
        using var w = new TestWorld(persistent: false);
        var s = Open(w, Menu);
        w.Click("Quality " + new[] { "Potato", "Low", "Medium", "High" }[button] + " Button");
        Assert.Equal(quality, GameKeys.QualitySettings.Get());
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // Of the four presets only High, button 3, stores anti-aliasing as on.
        Assert.Equal(button == 3 ? 1 : 0, GameKeys.AA.Get());
        Assert.Equal((button == 0, button == 1, button == 2, button == 3), Marks(s));
        Assert.Equal((button >= 2, button == 3, button >= 2), (On(s.bloombutton), On(s.antialisingbutton), On(s.vignettebutton)));
        // The traffic amount stays null because the menu has no traffic to set; the world tests
        // expect a number here.
        Assert.Null(s.trafficAmount);
    }

    /// <summary>
    /// These are the nearest values outside the valid 0 to 3. Both the world and the menu handler
    /// are called, and neither may store a key, set a mark or move the far clip.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_preset_out_of_range_does_nothing(int button)
    {
        using var w = new TestWorld(persistent: false);
        var s = Open(w, World);
        s.SettingsButton(button);
        s.SettingsButtonMainMenu(button);
        Assert.False(GameKeys.QualitySettings.Exists);
        Assert.Equal((false, false, false, false), Marks(s));
        Assert.Equal(SceneFarClip, Cam(s, 0).FarClipPlane);
    }

    /// <summary>The quality level a fresh runtime starts at, left alone when no preset was chosen.</summary>
    const int EngineDefaultLevel = 2;

    /// <summary>
    /// A stored quality of 1 to 4 restores mark and engine level as that number minus one; 0 and 7
    /// count as no choice and leave the defaults. Restoring uses other numbers than pressing: a
    /// stored 3 gives level 2 and far clip 500, while pressing Medium gives level 1 and 400. Change
    /// the two tables separately.
    /// </summary>
    [Theory]
    [InlineData(World, 0, -1, EngineDefaultLevel, SceneFarClip, true, 20)]
    [InlineData(World, 7, -1, EngineDefaultLevel, SceneFarClip, true, 20)]
    [InlineData(World, 1, 0, 0, 250f, false, 13)]
    [InlineData(World, 2, 1, 1, 300f, false, 13)]
    [InlineData(World, 3, 2, 2, 500f, true, 20)]
    [InlineData(World, 4, 3, 3, 500f, true, 30)]
    [InlineData(Menu, 0, -1, EngineDefaultLevel, 0f, false, 0)]
    [InlineData(Menu, 1, 0, 0, 0f, false, 0)]
    [InlineData(Menu, 4, 3, 3, 0f, false, 0)]
    public void Start_restores_the_stored_quality_and_nothing_when_none_was_chosen(string scene, int stored, int mark, int level,
        float farClip, bool layers, int traffic)
    {
        using var w = new TestWorld(persistent: false);
        GameKeys.QualitySettings.Set(stored);
        var s = Open(w, scene);
        Assert.Equal((mark == 0, mark == 1, mark == 2, mark == 3), Marks(s));
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        // The menu rows carry 0 and false for far clip, layers and traffic only to fill the
        // columns, so the test ends before reading them.
        if (scene == Menu)
        {
            Assert.Null(s.trafficAmount);
            return;
        }
        Assert.All(s.PostProcessLayers, l =>
        {
            Assert.Equal(layers, l.Enabled);
            Assert.Equal(farClip, l.GetComponent<Camera>()!.FarClipPlane);
        });
        Assert.Equal(traffic, s.trafficAmount);
    }

    /// <summary>
    /// Any stored value other than 60, such as 45, falls back to 30, as does a missing key.
    /// </summary>
    [Theory]
    [InlineData(World, null, 30)]
    [InlineData(World, 60, 60)]
    [InlineData(World, 45, 30)]
    [InlineData(Menu, null, 30)]
    [InlineData(Menu, 60, 60)]
    public void The_frame_cap_is_60_only_when_60_was_stored(string scene, int? stored, int fps)
    {
        using var w = new TestWorld(persistent: false);
        // A null row leaves the key unset, which is a different case from storing 30.
        if (stored is { } f) GameKeys.FPS.Set(f);
        var s = Open(w, scene);
        Assert.Equal(fps, Application.TargetFrameRate);
        Assert.Equal((fps == 60, fps == 30), (On(s.highFps), On(s.LowFps)));
        // Presses the button for the other rate, so both the key and the running cap have to
        // change.
        w.Click(fps == 60 ? "Fps 30 Button" : "Fps 60 Button");
        Assert.Equal(fps == 60 ? 30 : 60, GameKeys.FPS.Get());
        Assert.Equal(fps == 60 ? 30 : 60, Application.TargetFrameRate);
    }

    /// <summary>
    /// Any value other than 0 counts as on. In the third row bloom 5 and vignette 2 are shown as
    /// on, and one press stores 0, while anti-aliasing goes from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(World, 1, 1, 1)]
    [InlineData(World, 0, 0, 0)]
    [InlineData(World, 5, 0, 2)]
    [InlineData(Menu, 1, 1, 1)]
    public void The_effect_toggles_are_restored_from_their_keys_and_flip_with_their_buttons(string scene, int bloom, int aa, int vignette)
    {
        using var w = new TestWorld(persistent: false);
        GameKeys.Bloom.Set(bloom);
        GameKeys.AA.Set(aa);
        GameKeys.Vignette.Set(vignette);
        var s = Open(w, scene);
        bool world = scene == World;
        // Compares the flags, the button marks and, in the world, the effects themselves, so the
        // three cannot drift apart unnoticed. The menu has no effects to look at.
        void Check(bool b, bool a, bool v)
        {
            Assert.Equal((b, a, v), (s.bloom, s.antialising, s.vignette));
            Assert.Equal((b, a, v), (On(s.bloombutton), On(s.antialisingbutton), On(s.vignettebutton)));
            if (!world) return;
            Assert.Equal((b, v), (s.bloom2[0]!.Enabled, s.vignette2[0]!.Enabled));
            Assert.All(s.PostProcessLayers, l => Assert.Equal(a ? Antialiasing.FastApproximate : Antialiasing.None, l.Antialiasing));
        }
        Check(bloom != 0, aa != 0, vignette != 0);
        w.Click("Bloom Button");
        w.Click("AA Button");
        w.Click("Vignette Button");
        Check(bloom == 0, aa == 0, vignette == 0);
        Assert.Equal((bloom == 0 ? 1 : 0, aa == 0 ? 1 : 0, vignette == 0 ? 1 : 0), (GameKeys.Bloom.Get(), GameKeys.AA.Get(), GameKeys.Vignette.Get()));
    }

    [Fact]
    public void After_the_low_preset_one_press_turns_bloom_and_anti_aliasing_on()
    {
        using var w = new TestWorld(persistent: false);
        var s = Open(w, World);
        w.Click("Quality Low Button"); // shows and stores both off
        w.Click("Bloom Button");
        w.Click("AA Button");
        // A flag left on by the preset would make this first press switch off what is already off,
        // and the effect would stay dark.
        Assert.True(s.bloom2[0]!.Enabled);
        Assert.Equal(Antialiasing.FastApproximate, s.PostProcessLayers[0].Antialiasing);
        Assert.Equal((1, 1), (GameKeys.Bloom.Get(), GameKeys.AA.Get()));
    }

    [Theory]
    [InlineData(World, 0)]
    [InlineData(World, 1)]
    [InlineData(World, 2)]
    [InlineData(World, 3)]
    [InlineData(Menu, 1)]
    [InlineData(Menu, 3)]
    public void The_toggles_a_preset_shows_are_the_ones_a_restart_shows(string scene, int button)
    {
        using var w = new TestWorld();
        var s = Open(w, scene);
        w.Click("Quality " + new[] { "Potato", "Low", "Medium", "High" }[button] + " Button");
        var shown = (On(s.bloombutton), On(s.antialisingbutton), On(s.vignettebutton));
        w.Step();

        w.Restart();
        // Opens the world even when the preset was pressed in the menu, which shows that the
        // menu's stored keys are enough for the world to draw the same effects.
        s = Open(w, World);
        Assert.Equal(shown, (On(s.bloombutton), On(s.antialisingbutton), On(s.vignettebutton)));
        Assert.Equal(shown, (s.bloom, s.antialising, s.vignette));
        // Item2 is the anti-aliasing mark, the second value in the tuple taken before the restart.
        Assert.Equal(shown.Item2 ? Antialiasing.FastApproximate : Antialiasing.None, s.PostProcessLayers[0].Antialiasing);
    }

    [Theory]
    [InlineData(World)]
    [InlineData(Menu)]
    public void Sound_off_pauses_sound_on_unpauses_however_often_pressed_and_the_marks_show_which(string scene)
    {
        using var w = new TestWorld(persistent: false);
        var s = Open(w, scene);
        Assert.False(AudioListener.Pause);
        Assert.Equal((true, false), (On(s.SoundOnn), On(s.SoundOfff)));
        w.Click("Sound Off Button");
        Assert.True(AudioListener.Pause);
        // The key is stored the other way round from its name: 1 means sound off and 0 means sound
        // on.
        Assert.Equal(1, GameKeys.Sound.Get());
        Assert.Equal((false, true), (On(s.SoundOnn), On(s.SoundOfff)));
        // Sound On sets a state and does not toggle, so the second press must leave sound playing
        // and the key at 0.
        for (int press = 0; press < 2; press++)
        {
            w.Click("Sound On Button");
            Assert.False(AudioListener.Pause);
            Assert.Equal(0, GameKeys.Sound.Get());
            Assert.Equal((true, false), (On(s.SoundOnn), On(s.SoundOfff)));
        }
    }

    [Fact]
    public void The_bloom_slider_sets_every_bloom_effect()
    {
        using var w = new TestWorld(persistent: false);
        var s = Open(w, World);
        var slider = GameObject.Find("Bloom Slider")!.GetComponent<Slider>()!;
        Assert.Equal(SettingsScreen.DefaultBloom, s.bloom2[0]!.Intensity);
        // No step follows, so the slider has to pass its value on during the assignment itself.
        slider.Value = 1.5f;
        Assert.Equal(1.5f, s.bloom2[0]!.Intensity);
    }

    [Fact]
    public void Settings_chosen_in_the_world_survive_a_restart_of_the_game()
    {
        using var w = new TestWorld();
        Open(w, World);
        w.Click("Quality Medium Button");
        w.Click("Fps 60 Button");
        w.Click("Sound Off Button");
        w.Click("AA Button"); // medium stores no anti-aliasing; this turns it on
        w.Step();

        w.Restart();
        // The restart clears the pause, so the pause found after Open was applied again from the
        // stored key.
        Assert.False(AudioListener.Pause);
        var s = Open(w, World);
        Assert.Equal((false, false, true, false), Marks(s));
        // Level 2 and far clip 500 are what a stored quality of 3 restores, not the 1 and 400 that
        // the press itself gave.
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        Assert.Equal(500f, Cam(s, 1).FarClipPlane);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(AudioListener.Pause);
        Assert.True(On(s.SoundOfff));
        // Bloom and vignette come from the Medium preset, anti-aliasing from the separate press
        // after it.
        Assert.Equal((true, true, true), (s.bloom, s.antialising, s.vignette));
        Assert.Equal(Antialiasing.FastApproximate, s.PostProcessLayers[0].Antialiasing);
    }
}
