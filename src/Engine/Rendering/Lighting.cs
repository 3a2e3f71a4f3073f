using System.Numerics;

namespace Engine;

public enum LightType { Spot, Directional, Point }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light source. Directional lights shine along the transform's forward; the brightest one is the sun.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle = 30f;
    public LightShadows Shadows = LightShadows.None;
    public float ShadowStrength = 1f;
    public int CullingMask = -1;

    internal override void OnInternalEnable() => SystemOf<RenderSystem>.Get().Add(this);
    internal override void OnInternalDisable() => SystemOf<RenderSystem>.Get().Remove(this);
}

public enum AmbientMode { Skybox, Trilight, Flat }
public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The scene-wide look of one runtime: ambient colours, fog and the sky.</summary>
public sealed class RenderSettingsState
{
    public AmbientMode AmbientMode = AmbientMode.Trilight;
    public Color AmbientSkyColor = new(0.54f, 0.6f, 0.7f);
    public Color AmbientEquatorColor = new(0.4f, 0.4f, 0.42f);
    public Color AmbientGroundColor = new(0.2f, 0.19f, 0.17f);
    public float AmbientIntensity = 1f;
    public bool Fog;
    public Color FogColor = new(0.6f, 0.65f, 0.7f);
    public FogMode FogMode = FogMode.ExponentialSquared;
    public float FogDensity = 0.01f;
    public float FogStartDistance;
    public float FogEndDistance = 300f;
    public Material? Skybox;
    public Light? Sun;
    /// <summary>0 dry .. 1 soaked: wet ground is darker and mirrors lamps and the sky.</summary>
    public float Wetness;
}

/// <summary>
/// Ambient light, fog and the sky material. The sky material reads "_Exposure" (brightness), "_Tint" or
/// "_SkyTint" (top colour), "_GroundColor" (below the horizon) and its main colour as the horizon.
/// </summary>
public static class RenderSettings
{
    static RenderSettingsState S => SystemOf<RenderSystem>.Get().Settings;

    public static AmbientMode AmbientMode { get => S.AmbientMode; set => S.AmbientMode = value; }
    public static Color AmbientSkyColor { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }
    public static Color AmbientEquatorColor { get => S.AmbientEquatorColor; set => S.AmbientEquatorColor = value; }
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }

    /// <summary>The flat ambient colour: the sky colour.</summary>
    public static Color AmbientLight { get => S.AmbientSkyColor; set => S.AmbientSkyColor = value; }

    public static float AmbientIntensity { get => S.AmbientIntensity; set => S.AmbientIntensity = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static FogMode FogMode { get => S.FogMode; set => S.FogMode = value; }
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = value; }
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }
    public static Material? Skybox { get => S.Skybox; set => S.Skybox = value; }

    /// <summary>How wet the ground looks, 0 dry .. 1 soaked (rain).</summary>
    public static float Wetness { get => S.Wetness; set => S.Wetness = value; }

    /// <summary>The sun: set explicitly, else the brightest enabled directional light.</summary>
    public static Light? Sun
    {
        get => S.Sun is { } s && s ? s : SystemOf<RenderSystem>.Get().BrightestDirectional();
        set => S.Sun = value;
    }

    /// <summary>Ambient light arriving from direction <paramref name="normal"/> (trilight blend; flat otherwise).</summary>
    public static Color AmbientFor(Vector3 normal)
    {
        var s = S;
        if (s.AmbientMode == AmbientMode.Flat) return s.AmbientSkyColor * s.AmbientIntensity;
        float y = Math.Clamp(normal.Y, -1f, 1f);
        var c = y >= 0 ? Color.Lerp(s.AmbientEquatorColor, s.AmbientSkyColor, y) : Color.Lerp(s.AmbientEquatorColor, s.AmbientGroundColor, -y);
        return c * s.AmbientIntensity;
    }
}

/// <summary>
/// What one quality level draws. <paramref name="LodBias"/> scales an object's size on screen before a level of detail
/// is chosen (below 1 picks coarser meshes sooner); objects smaller than <paramref name="MinPixels"/> on screen are not drawn.
/// The world is drawn at <paramref name="RenderScale"/> of the window's size and scaled up (the interface stays sharp).
/// </summary>
public sealed record QualityLevel(string Name, bool Shadows, bool SoftShadows, int ShadowResolution, float ShadowDistance, int PixelLights, bool PostEffects,
    float LodBias = 1f, float MinPixels = 1.5f, float RenderScale = 1f);

/// <summary>Four quality levels, from cheapest to best. The level changes shadows, lights and post effects.</summary>
public static class QualitySettings
{
    static readonly QualityLevel[] levels =
    [
        // Pixel lights: how many of the nearest lamps each spot of ground takes (at most four).
        new("Potato", false, false, 0, 0f, 1, false, LodBias: 0.6f, MinPixels: 2.5f, RenderScale: 0.6f),
        new("Low", false, false, 0, 0f, 2, true, LodBias: 0.8f, MinPixels: 2f, RenderScale: 0.75f),
        new("Medium", true, false, 1024, 50f, 4, true, RenderScale: 0.85f),
        new("High", true, true, 2048, 80f, 4, true, LodBias: 1.3f, MinPixels: 1f),
    ];

    public static string[] Names => ["Potato", "Low", "Medium", "High"];

    public static int LevelCount => levels.Length;

    public static QualityLevel Current => levels[GetQualityLevel()];

    public static int GetQualityLevel() => Math.Clamp(SystemOf<RenderSystem>.Get().QualityLevel, 0, levels.Length - 1);

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
        => SystemOf<RenderSystem>.Get().QualityLevel = Math.Clamp(index, 0, levels.Length - 1);

    public static void IncreaseLevel() => SetQualityLevel(GetQualityLevel() + 1);
    public static void DecreaseLevel() => SetQualityLevel(GetQualityLevel() - 1);

    public static QualityLevel GetLevel(int index) => levels[Math.Clamp(index, 0, levels.Length - 1)];
}

// ---------------------------------------------------------------- post effects

/// <summary>A switchable effect of a profile.</summary>
public abstract class PostEffect
{
    public bool Enabled = true;
    public bool Active
    {
        get => Enabled;
        set => Enabled = value;
    }
}

/// <summary>Bright parts of the picture glow.</summary>
public sealed class Bloom : PostEffect
{
    public float Intensity = 1f;
    /// <summary>Brightness (0..1) above which pixels glow.</summary>
    public float Threshold = 0.75f;
}

/// <summary>Darkens the picture towards its corners.</summary>
public sealed class Vignette : PostEffect
{
    public float Intensity = 0.35f;
    public float Smoothness = 0.4f;
    public Color Color = Color.Black;
}

/// <summary>A set of post effects that volumes share.</summary>
public sealed class PostEffectProfile : Object
{
    public readonly Bloom Bloom = new();
    public readonly Vignette Vignette = new();

    public bool TryGetSettings<T>(out T effect) where T : PostEffect
    {
        if (Bloom is T b) { effect = b; return true; }
        if (Vignette is T v) { effect = v; return true; }
        effect = null!;
        return false;
    }
}

/// <summary>Applies a profile's effects to every camera while enabled (global volumes only).</summary>
public sealed class PostEffectVolume : Behaviour
{
    public PostEffectProfile? Profile;
    public bool IsGlobal = true;
    public float Weight = 1f;

    /// <summary>The profile, made on first use so every volume has one to edit.</summary>
    public PostEffectProfile SharedProfile => Profile ??= new PostEffectProfile { Name = Name + " Profile" };

    internal override void OnInternalEnable() => SystemOf<RenderSystem>.Get().Add(this);
    internal override void OnInternalDisable() => SystemOf<RenderSystem>.Get().Remove(this);
}

public enum Antialiasing { None, FastApproximate }

/// <summary>Put next to a camera: lets volumes affect it and chooses its anti-aliasing.</summary>
public sealed class PostEffectLayer : Behaviour
{
    public Antialiasing Antialiasing = Antialiasing.None;
}

/// <summary>The post effects in force for one camera this frame.</summary>
public struct PostEffectSettings
{
    public bool Bloom;
    public float BloomIntensity;
    public float BloomThreshold;
    public bool Vignette;
    public float VignetteIntensity;
    public float VignetteSmoothness;
    public Color VignetteColor;
    public bool Fxaa;

    public readonly bool Any => Bloom || Vignette || Fxaa;

    /// <summary>Bloom and anti-aliasing read the finished picture back; a vignette alone is blended over it.</summary>
    public readonly bool NeedsCopy => Bloom || Fxaa;
}
