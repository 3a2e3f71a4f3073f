using Tarvo;

namespace Content.Screens;

/// <summary>
/// The settings screen: quality presets, bloom, anti-aliasing and vignette, frame rate and sound. The same
/// layout serves the world (where the buttons apply the settings to the game cameras and their post effects)
/// and the main menu (where they only store them). It starts hidden; show it with
/// <c>settings.GameObject.SetActive(true)</c>, and its Close button hides it again.
/// </summary>
public static class SettingsScreen
{
    /// <summary>Bloom of the world's post effects before the player moves the slider.</summary>
    public const float DefaultBloom = 0.8f;

    /// <summary>
    /// Builds the screen under <paramref name="canvasParent"/> and returns its settings. In the world
    /// (<paramref name="mainMenu"/> false) each of <paramref name="gameCameras"/> gets a post-effect layer, and
    /// one global volume carries the bloom and vignette they show.
    /// </summary>
    public static Settings Build(Transform canvasParent, bool mainMenu, params Camera[] gameCameras)
    {
        var root = Ui.Backdrop(canvasParent, mainMenu ? "Menu Settings Screen" : "Settings Screen", new Color(0, 0, 0, 0.55f));
        var settings = root.GameObject.AddComponent<Settings>();
        var panel = Ui.Panel(root.Transform, "Settings Panel", Ui.Center, Vector2.Zero, new Vector2(980, 600)).Transform;
        Ui.Label(panel, "Settings Title", "SETTINGS", Ui.Center, new Vector2(0, 250), new Vector2(600, 70), 44, bold: true);

        if (!mainMenu)
        {
            var layers = new List<PostEffectLayer>();
            foreach (var cam in gameCameras)
            {
                if (cam == null) continue;
                layers.Add(cam.GetComponent<PostEffectLayer>() ?? cam.GameObject.AddComponent<PostEffectLayer>());
            }
            settings.PostProcessLayers = layers.ToArray();
            // Outside the screen, so the effects stay on while the screen is hidden.
            var volume = new GameObject("Post Process Volume").AddComponent<PostEffectVolume>();
            var profile = volume.SharedProfile;
            profile.Bloom.Intensity = DefaultBloom;
            profile.Vignette.Intensity = 0.35f;
            settings.PostProcessVolumes = [volume];
            settings.trafficAmount = 20;
        }

        string preset = mainMenu ? nameof(Settings.SettingsButtonMainMenu) : nameof(Settings.SettingsButton);
        Ui.Label(panel, "Quality Label", "QUALITY", Ui.Center, new Vector2(-360, 190), new Vector2(240, 40), 26, TextAnchor.MiddleLeft, bold: true);
        string[] names = ["POTATO", "LOW", "MEDIUM", "HIGH"];
        var marks = new GameObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var b = Ui.Button(panel, "Quality " + Title(names[i]) + " Button", names[i], Ui.Center, new Vector2(-285 + i * 190, 140), new Vector2(176, 56), fontSize: 22);
            b.OnClick.AddCall(settings, preset, i);
            marks[i] = Mark(b.Transform);
        }
        settings.PotatoMobile = marks[0];
        settings.low = marks[1];
        settings.medium = marks[2];
        settings.high = marks[3];

        Ui.Label(panel, "Effects Label", "EFFECTS", Ui.Center, new Vector2(-360, 85), new Vector2(240, 40), 26, TextAnchor.MiddleLeft, bold: true);
        settings.bloombutton = Toggle(panel, "Bloom Button", "BLOOM", -190, settings, mainMenu ? nameof(Settings.BloomMM) : nameof(Settings.Bloom));
        settings.antialisingbutton = Toggle(panel, "AA Button", "ANTI-ALIASING", 0, settings, mainMenu ? nameof(Settings.AAMM) : nameof(Settings.AA));
        settings.vignettebutton = Toggle(panel, "Vignette Button", "VIGNETTE", 190, settings, mainMenu ? nameof(Settings.VignetteMM) : nameof(Settings.Vignette));

        if (!mainMenu)
        {
            Ui.Label(panel, "Bloom Intensity Label", "BLOOM INTENSITY", Ui.Center, new Vector2(-250, -40), new Vector2(260, 40), 22, TextAnchor.MiddleLeft);
            var slider = UiFactory.Slider(panel, "Bloom Slider", Ui.Center, new Vector2(90, -40), new Vector2(380, 28), 0f, 2f, DefaultBloom);
            slider.OnValueChanged.AddDynamicCall(settings, nameof(Settings.BloomValue));
        }

        Ui.Label(panel, "Frame Rate Label", "FRAME RATE", Ui.Center, new Vector2(-290, -110), new Vector2(300, 40), 26, TextAnchor.MiddleCenter, bold: true);
        settings.highFps = Choice(panel, "Fps 60 Button", "60 FPS", -375, settings, nameof(Settings.fpsHigh));
        settings.LowFps = Choice(panel, "Fps 30 Button", "30 FPS", -205, settings, nameof(Settings.fpsLow));
        Ui.Label(panel, "Sound Label", "SOUND", Ui.Center, new Vector2(290, -110), new Vector2(300, 40), 26, TextAnchor.MiddleCenter, bold: true);
        settings.SoundOnn = Choice(panel, "Sound On Button", "ON", 205, settings, nameof(Settings.SoundOn));
        settings.SoundOfff = Choice(panel, "Sound Off Button", "OFF", 375, settings, nameof(Settings.SoundOff));

        var close = Ui.Button(panel, mainMenu ? "Menu Settings Close Button" : "Settings Close Button", "CLOSE", Ui.Center, new Vector2(0, -245), new Vector2(260, 60), color: Ui.DangerColor);
        close.OnClick.AddCall(root.GameObject, "SetActive", false);

        // Nothing chosen yet: the marks stay off until the stored settings are restored.
        foreach (var m in new[] { settings.bloombutton, settings.antialisingbutton, settings.vignettebutton, settings.highFps, settings.LowFps, settings.SoundOnn, settings.SoundOfff })
            m.SetActive(false);
        foreach (var m in marks) m.SetActive(false);
        root.GameObject.SetActive(false);
        return settings;
    }

    static string Title(string caps) => caps[..1] + caps[1..].ToLowerInvariant();

    static GameObject Toggle(Transform panel, string name, string caption, float x, Settings settings, string method)
    {
        var b = Ui.Button(panel, name, caption, Ui.Center, new Vector2(x, 40), new Vector2(176, 56), settings, method, fontSize: 20);
        return Mark(b.Transform);
    }

    static GameObject Choice(Transform panel, string name, string caption, float x, Settings settings, string method)
    {
        var b = Ui.Button(panel, name, caption, Ui.Center, new Vector2(x, -160), new Vector2(150, 56), settings, method, fontSize: 22);
        return Mark(b.Transform);
    }

    /// <summary>The bar under a button that shows the choice is on.</summary>
    static GameObject Mark(Transform button)
    {
        var bar = Ui.Panel(button, "Mark", Ui.Bottom, new Vector2(0, 4), new Vector2(120, 8), Ui.AccentColor);
        bar.RaycastTarget = false;
        return bar.GameObject;
    }
}
