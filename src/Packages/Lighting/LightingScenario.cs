namespace Packages.Lighting;

/// <summary>
/// The look of a scene at one point of a scenario: ambient colours, fog, sky tint and a tint for the stored
/// lights, plus values for the fields of custom blendables (by field name).
/// </summary>
public sealed class LightingKeyframe
{
    /// <summary>Where the keyframe sits along the scenario, 0..1.</summary>
    public float Position;
    public Color AmbientSky = new(0.54f, 0.6f, 0.7f);
    public Color AmbientEquator = new(0.4f, 0.4f, 0.42f);
    public Color AmbientGround = new(0.2f, 0.19f, 0.17f);
    public float AmbientIntensity = 1f;
    public Color FogColor = new(0.6f, 0.65f, 0.7f);
    public float FogDensity = 0.01f;
    /// <summary>Top colour of the sky material ("_SkyTint").</summary>
    public Color SkyTint = Color.White;
    /// <summary>Horizon colour of the sky material (its main colour).</summary>
    public Color SkyHorizon = Color.White;
    /// <summary>Multiplies the colour each stored light had when the scene's data was built.</summary>
    public Color LightTint = Color.White;
    public readonly Dictionary<string, float> Values = new(StringComparer.Ordinal);

    public LightingKeyframe(float position) => Position = position;

    /// <summary>Sets the value a custom blendable's field takes at this keyframe.</summary>
    public LightingKeyframe With(string field, float value)
    {
        Values[field] = value;
        return this;
    }
}

/// <summary>
/// A stored lighting scenario: keyframes blended by a factor 0..1. It belongs to the lighting switcher of the
/// scene it was made for and is ready once that switcher has built its stored data.
/// </summary>
public sealed class LightingScenario : Object
{
    readonly List<LightingKeyframe> keyframes = new();

    /// <summary>Fog on while this scenario is blended.</summary>
    public bool Fog;
    public FogMode FogMode = FogMode.ExponentialSquared;

    [NonSerialized] internal LightingSwitcher? switcher;

    public LightingScenario(string name) => Name = name;

    public IReadOnlyList<LightingKeyframe> Keyframes => keyframes;

    /// <summary>Adds a keyframe, keeping them in position order.</summary>
    public LightingKeyframe Add(LightingKeyframe keyframe)
    {
        int i = keyframes.Count;
        while (i > 0 && keyframes[i - 1].Position > keyframe.Position) i--;
        keyframes.Insert(i, keyframe);
        return keyframe;
    }

    /// <summary>The switcher that holds the scenario's stored data, while its scene is loaded.</summary>
    public LightingSwitcher? Switcher => switcher is { } s && s ? s : null;

    /// <summary>Its scene is loaded and the stored data is built.</summary>
    public bool IsReady => Switcher is { HasStoredData: true } && keyframes.Count > 0;

    /// <summary>The two keyframes around <paramref name="factor"/> and how far it lies from the first to the second.</summary>
    public void Locate(float factor, out LightingKeyframe a, out LightingKeyframe b, out float weight)
    {
        if (keyframes.Count == 0) throw new InvalidOperationException($"Lighting scenario '{Name}' has no keyframes.");
        factor = Mathx.Clamp01(factor);
        int i = 0;
        while (i < keyframes.Count && keyframes[i].Position < factor) i++;
        if (i == 0) { a = b = keyframes[0]; weight = 0f; return; }
        if (i == keyframes.Count) { a = b = keyframes[^1]; weight = 0f; return; }
        a = keyframes[i - 1];
        b = keyframes[i];
        weight = Mathx.InverseLerp(a.Position, b.Position, factor);
    }

    /// <summary>A custom value at <paramref name="factor"/>; false when a keyframe around it lacks the field.</summary>
    public bool TryValue(string field, float factor, out float value)
    {
        Locate(factor, out var a, out var b, out float w);
        return TryValue(field, a, b, w, out value);
    }

    internal static bool TryValue(string field, LightingKeyframe a, LightingKeyframe b, float w, out float value)
    {
        value = 0f;
        if (!a.Values.TryGetValue(field, out float va) || !b.Values.TryGetValue(field, out float vb)) return false;
        value = va + (vb - va) * w;
        return true;
    }
}
