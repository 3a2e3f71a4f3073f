using Content.Scenes;
using Packages.Lighting;

namespace Content.Lighting;

/// <summary>
/// The night city's light: its lighting scenario (a whole day from midnight to midnight), the sky, the sun and
/// the moon on the day/night controller, and the weather with its rain and thunder.
/// </summary>
public static class CityLighting
{
    public const string ScenarioName = "Lighting/" + CityScene.Name;

    /// <summary>One day of the cycle in blend-time units (seconds of play).</summary>
    public const float DayLength = 1200f;

    /// <summary>A new game starts in the morning, with the sun well up.</summary>
    public const float StartTime = 760f;

    [ContentRegistration]
    static void Register() => Resources.Register(ScenarioName, MakeScenario);

    /// <summary>The city's scenario of the running game.</summary>
    public static LightingScenario Scenario => Resources.Load<LightingScenario>(ScenarioName)!;

    /// <summary>Sets the world's day/night cycle to run through the city's scenario.</summary>
    public static void SetUpCycle(CallLightmapBlending cycle)
    {
        cycle.lightingScenario = Scenario;
        cycle.blendingLength = DayLength;
        cycle.blendingType = CallLightmapBlending.BlendingType.Cyclic;
        cycle.blendingDirection = BlendingDirection.FirstToLast;
        cycle.currentBlendingTime = StartTime;
    }

    /// <summary>Adds the city's sky, sun, moon, day/night controller, lighting switcher and weather under <paramref name="cityRoot"/>.</summary>
    public static GameObject AddTo(Transform cityRoot)
    {
        var root = new GameObject("City Lighting", cityRoot);

        var switcher = root.AddComponent<LightingSwitcher>();
        switcher.lightingScenarios = [Scenario];
        switcher.initialFactor = StartTime / DayLength;

        var sky = new Material(Color.White, "City Sky") { Shader = "Sky" };
        sky.SetColor("_SkyTint", new Color(0.3f, 0.5f, 0.9f));
        sky.SetColor("_GroundColor", new Color(0.22f, 0.21f, 0.2f));
        sky.SetFloat("_Exposure", 1f);

        var lights = new GameObject("Sky Lights", root.Transform);
        var sun = DirectionalLight(lights.Transform, "Sun", new Color(1f, 0.95f, 0.88f));
        var moon = DirectionalLight(lights.Transform, "Moon", new Color(0.55f, 0.65f, 0.9f));
        var dayNight = lights.AddComponent<DayNightController>();
        dayNight.sun = sun;
        dayNight.moon = moon;
        dayNight.maxSunIntensity = 1f;
        dayNight.maxMoonIntensity = 0.45f;
        dayNight.nightSkyExposure = 0.3f;
        dayNight.daySkyExposure = 1f;
        dayNight.gradient.SetKeys(
        [
            new(new Color(1f, 0.35f, 0.15f), 0.22f),
            new(new Color(1f, 0.72f, 0.45f), 0.27f),
            new(new Color(1f, 0.95f, 0.88f), 0.35f),
            new(new Color(1f, 0.95f, 0.88f), 0.65f),
            new(new Color(1f, 0.6f, 0.35f), 0.72f),
            new(new Color(0.9f, 0.3f, 0.15f), 0.76f),
        ], [new(1f, 0f), new(1f, 1f)]);

        var weather = root.AddComponent<wethercontroller>();
        weather.Skybox = sky;
        // Flashes are for stormy nights a scene or timeline switches on.
        weather.ThunderEffect = false;
        var thunder = new GameObject("Thunder", root.Transform).AddComponent<AudioSource>();
        thunder.PlayOnAwake = false;
        weather.thunderAudioSource = thunder;
        weather.Thunder = AudioClip.NoiseBurst("Thunder", 2.5f, 0.8f, decay: 1.4f, seed: 7);
        weather.ThunderLow = AudioClip.NoiseBurst("Thunder Low", 3f, 0.35f, decay: 1.1f, seed: 11);
        weather.rain = Rain.Build(root.Transform);
        var wet = root.AddComponent<WetGround>();
        wet.rain = weather.rain;
        wet.sun = sun;
        wet.sky = sky;
        return root;
    }

    static Light DirectionalLight(Transform parent, string name, Color color)
    {
        var l = new GameObject(name, parent).AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = color;
        l.Intensity = 0f;
        l.Shadows = LightShadows.Soft;
        return l;
    }

    // Blend factor 0 and 1 are midnight; the day runs from about 0.51 to 0.85 of the cycle, where the
    // cycle raises its day and night events.
    static readonly Color NightSky = new(0.14f, 0.16f, 0.28f), NightEquator = new(0.1f, 0.11f, 0.18f), NightGround = new(0.05f, 0.05f, 0.08f);
    static readonly Color NightFog = new(0.05f, 0.06f, 0.10f), NightTint = new(0.02f, 0.03f, 0.08f), NightHorizon = new(0.08f, 0.10f, 0.18f);

    static LightingScenario MakeScenario()
    {
        var s = new LightingScenario(CityScene.Name) { Fog = true, FogMode = FogMode.Exponential };
        Night(s, 0f, 0f);
        Night(s, 0.45f, 0.204f);
        s.Add(new LightingKeyframe(0.53f)
        {
            AmbientSky = new(0.55f, 0.45f, 0.45f), AmbientEquator = new(0.5f, 0.38f, 0.3f), AmbientGround = new(0.2f, 0.16f, 0.14f),
            FogColor = new(0.75f, 0.55f, 0.45f), FogDensity = 0.003f,
            SkyTint = new(0.35f, 0.4f, 0.6f), SkyHorizon = new(0.98f, 0.62f, 0.4f),
        }.With(nameof(DayNightController.mls_b_currentTimeOfDay), 0.24f));
        Day(s, 0.6f, 0.35f);
        Day(s, 0.8f, 0.67f);
        s.Add(new LightingKeyframe(0.85f)
        {
            AmbientSky = new(0.5f, 0.38f, 0.42f), AmbientEquator = new(0.45f, 0.3f, 0.28f), AmbientGround = new(0.15f, 0.12f, 0.12f),
            FogColor = new(0.7f, 0.45f, 0.38f), FogDensity = 0.003f,
            SkyTint = new(0.25f, 0.22f, 0.45f), SkyHorizon = new(0.95f, 0.5f, 0.3f),
        }.With(nameof(DayNightController.mls_b_currentTimeOfDay), 0.75f));
        Night(s, 0.9f, 0.83f);
        Night(s, 1f, 1f);
        return s;
    }

    static void Night(LightingScenario s, float at, float timeOfDay) => s.Add(new LightingKeyframe(at)
    {
        AmbientSky = NightSky, AmbientEquator = NightEquator, AmbientGround = NightGround,
        FogColor = NightFog, FogDensity = 0.004f, SkyTint = NightTint, SkyHorizon = NightHorizon,
    }.With(nameof(DayNightController.mls_b_currentTimeOfDay), timeOfDay));

    // Sun and sky together stay under about 1.5, so pale stone in the midday sun is bright, not blank white.
    static void Day(LightingScenario s, float at, float timeOfDay) => s.Add(new LightingKeyframe(at)
    {
        AmbientSky = new(0.46f, 0.52f, 0.62f), AmbientEquator = new(0.38f, 0.4f, 0.43f), AmbientGround = new(0.2f, 0.18f, 0.16f),
        FogColor = new(0.68f, 0.75f, 0.85f), FogDensity = 0.0018f,
        SkyTint = new(0.3f, 0.5f, 0.9f), SkyHorizon = new(0.75f, 0.85f, 0.95f),
    }.With(nameof(DayNightController.mls_b_currentTimeOfDay), timeOfDay));
}

/// <summary>Rain: a sheet of falling streaks that travels above the camera, off until the weather turns it on.</summary>
public static class Rain
{
    public static GameObject Build(Transform parent)
    {
        var go = new GameObject("Rain", parent);
        go.AddComponent<FollowMainCamera>().Offset = new Vector3(0, 18f, 0);
        var emitter = new GameObject("Drops", go.Transform);
        // Box emitters shoot along their forward: point it down.
        emitter.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.Shape = ParticleSystemShape.Box;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.ShapeBoxSize = new Vector3(50f, 50f, 1f);
        ps.StartSpeed = new MinMaxCurve(20f, 26f);
        ps.StartLifetime = 1.1f;
        ps.StartSize = new MinMaxCurve(0.025f, 0.04f);
        // Each drop draws as a streak of the way it falls in a thirtieth of a second.
        ps.StretchSeconds = 0.035f;
        ps.StartColor = new Color(0.78f, 0.82f, 0.9f, 0.5f);
        ps.EndColor = new Color(1f, 1f, 1f, 0.7f);
        ps.RateOverTime = 2400f;
        ps.MaxParticles = 3000;
        go.SetActive(false);
        return go;
    }
}

/// <summary>
/// The ground soaks while it rains and dries after (the renderer's wetness), and the sky clouds over with it:
/// the sun dims and the sky greys, whatever the time of day has set them to.
/// </summary>
public sealed class WetGround : Script
{
    public GameObject? rain;
    public Light? sun;
    public Material? sky;
    /// <summary>Seconds to soak through, and to dry out again.</summary>
    public float soakSeconds = 6f, drySeconds = 25f;
    public float wetness;
    /// <summary>How much of the sunlight the rain clouds keep out, and how grey they turn the sky, when soaked.</summary>
    public float sunDimming = 0.6f, skyGreying = 0.75f;

    // What the day/night cycle last set and what was written over it: the cycle may not write every frame,
    // so a value of ours is never taken as the clear-sky one.
    float clearSun, wroteSun = float.NaN;
    Color clearTop, clearHorizon, wroteTop, wroteHorizon;
    bool haveSky;

    public override void LateUpdate()
    {
        bool raining = rain != null && rain.ActiveInHierarchy;
        float rate = Time.DeltaTime / MathF.Max(0.01f, raining ? soakSeconds : drySeconds);
        wetness = Mathx.MoveTowards(wetness, raining ? 1f : 0f, rate);
        RenderSettings.Wetness = wetness;
        Overcast();
    }

    void Overcast()
    {
        if (sun != null)
        {
            if (sun.Intensity != wroteSun) clearSun = sun.Intensity;
            sun.Intensity = wroteSun = clearSun * (1f - sunDimming * wetness);
        }
        if (sky != null && sky.Colors.ContainsKey("_SkyTint"))
        {
            var top = sky.GetColor("_SkyTint");
            if (!haveSky || top != wroteTop) clearTop = top;
            if (!haveSky || sky.Color != wroteHorizon) clearHorizon = sky.Color;
            haveSky = true;
            wroteTop = Grey(clearTop, skyGreying * wetness);
            wroteHorizon = Grey(clearHorizon, skyGreying * wetness);
            sky.SetColor("_SkyTint", wroteTop);
            sky.Color = wroteHorizon;
        }
    }

    /// <summary>The colour drained toward a grey of its own brightness (a night sky stays dark).</summary>
    static Color Grey(Color c, float t)
    {
        float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        var g = Color.Lerp(c, new Color(l, l, l * 1.04f, c.A), t);
        g.A = c.A;
        return g;
    }

    public override void OnDisable()
    {
        RenderSettings.Wetness = 0f;
        // Hand back the clear sky the cycle set.
        if (sun != null && sun.Intensity == wroteSun) sun.Intensity = clearSun;
        if (sky != null && haveSky)
        {
            if (sky.GetColor("_SkyTint") == wroteTop) sky.SetColor("_SkyTint", clearTop);
            if (sky.Color == wroteHorizon) sky.Color = clearHorizon;
        }
        wroteSun = float.NaN;
        haveSky = false;
    }
}

/// <summary>Keeps an object at a fixed offset from the main camera (weather that surrounds the player).</summary>
public sealed class FollowMainCamera : Script
{
    public Vector3 Offset;

    public override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam != null) Transform.Position = cam.Transform.Position + Offset;
    }
}
