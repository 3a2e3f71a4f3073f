using System.Linq.Expressions;
using System.Reflection;

namespace Packages.Lighting;

/// <summary>
/// Marks a light whose colour the lighting scenarios tint. A light some other component drives (a sun that
/// follows the time of day) is excluded from storing and left alone.
/// </summary>
public sealed class StoredLight : Behaviour
{
    public bool ExcludeFromStoring;

    /// <summary>The light's own colour when the scene's data was built; tints multiply it.</summary>
    [NonSerialized] internal Color baseColor;
    [NonSerialized] internal Light? light;
}

/// <summary>
/// A component whose float fields named "mls_b_..." are written by the blend: each keyframe of a scenario
/// gives the value of such a field by its name, and the blend sets the value between the two keyframes.
/// </summary>
public abstract class CustomBlendable : Script
{
    internal const string FieldPrefix = "mls_b_";

    [NonSerialized] BlendedField[]? fields;

    internal BlendedField[] Fields => fields ??= BlendedField.Of(GetType());
}

/// <summary>A blended field of a custom blendable type and a setter that does not box.</summary>
internal sealed class BlendedField
{
    public readonly string Name;
    public readonly Action<CustomBlendable, float> Set;

    BlendedField(string name, Action<CustomBlendable, float> set)
    {
        Name = name;
        Set = set;
    }

    static readonly Dictionary<Type, BlendedField[]> cache = new();

    public static BlendedField[] Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var found)) return found;
            var list = new List<BlendedField>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.FieldType != typeof(float) || !f.Name.StartsWith(CustomBlendable.FieldPrefix, StringComparison.Ordinal)) continue;
                var target = Expression.Parameter(typeof(CustomBlendable), "target");
                var value = Expression.Parameter(typeof(float), "value");
                var body = Expression.Assign(Expression.Field(Expression.Convert(target, t), f), value);
                list.Add(new BlendedField(f.Name, Expression.Lambda<Action<CustomBlendable, float>>(body, target, value).Compile()));
            }
            return cache[t] = list.ToArray();
        }
    }
}

/// <summary>
/// The lighting switcher of one scene: its scenarios and the data stored for blending them (the scene's
/// stored lights with their own colours and its custom blendables). The data is built when the scene has
/// loaded; until then its scenarios are not ready and blends that ask for them do nothing.
/// </summary>
public sealed class LightingSwitcher : Script
{
    public LightingScenario[] lightingScenarios = [];

    /// <summary>While set, blends leave the ambient light (what dynamic objects receive) as it is.</summary>
    public bool stopLightProbesBlending;

    /// <summary>Where the first scenario stands when the data is built, so the scene never shows the look of the one before it.</summary>
    public float initialFactor;

    [NonSerialized] readonly List<StoredLight> storedLights = new();
    [NonSerialized] readonly List<CustomBlendable> blendables = new();
    [NonSerialized] bool hasStoredData;

    public bool HasStoredData => hasStoredData;
    public IReadOnlyList<StoredLight> StoredLights => storedLights;
    public IReadOnlyList<CustomBlendable> Blendables => blendables;

    public override void Awake()
    {
        foreach (var s in lightingScenarios)
            if (s is not null) s.switcher = this;
    }

    /// <summary>A scene loaded some other way than through a rebuild request builds its own data here.</summary>
    public override void Start()
    {
        if (!hasStoredData) RebuildStoredData();
    }

    public override void OnDestroy()
    {
        foreach (var s in lightingScenarios)
            if (s is not null && ReferenceEquals(s.switcher, this)) s.switcher = null;
        storedLights.Clear();
        blendables.Clear();
        hasStoredData = false;
    }

    /// <summary>Collects the stored lights and custom blendables of this switcher's scene and claims its scenarios.</summary>
    public void RebuildStoredData()
    {
        storedLights.Clear();
        blendables.Clear();
        var scene = GameObject.Scene;
        if (scene is not null)
        {
            foreach (var root in scene.GetRootGameObjects())
            {
                foreach (var l in root.GetComponentsInChildren<StoredLight>(true))
                {
                    if (l.ExcludeFromStoring) continue;
                    l.light = l.GetComponent<Light>();
                    if (l.light is null) continue;
                    l.baseColor = l.light.Color;
                    storedLights.Add(l);
                }
                blendables.AddRange(root.GetComponentsInChildren<CustomBlendable>(true));
            }
        }
        foreach (var s in lightingScenarios)
            if (s is not null) s.switcher = this;
        hasStoredData = true;
        stopLightProbesBlending = false;
        if (lightingScenarios.Length > 0 && lightingScenarios[0] is { } first) Blend(first, initialFactor);
    }

    /// <summary>Puts the look of <paramref name="scenario"/> at <paramref name="factor"/> (0..1) in place.</summary>
    public void Blend(LightingScenario scenario, float factor)
    {
        if (!hasStoredData || scenario.Keyframes.Count == 0) return;
        scenario.Locate(factor, out var a, out var b, out float w);

        if (!stopLightProbesBlending)
        {
            RenderSettings.AmbientSkyColor = Color.LerpUnclamped(a.AmbientSky, b.AmbientSky, w);
            RenderSettings.AmbientEquatorColor = Color.LerpUnclamped(a.AmbientEquator, b.AmbientEquator, w);
            RenderSettings.AmbientGroundColor = Color.LerpUnclamped(a.AmbientGround, b.AmbientGround, w);
            RenderSettings.AmbientIntensity = Mathx.LerpUnclamped(a.AmbientIntensity, b.AmbientIntensity, w);
        }

        RenderSettings.Fog = scenario.Fog;
        if (scenario.Fog)
        {
            RenderSettings.FogMode = scenario.FogMode;
            RenderSettings.FogColor = Color.LerpUnclamped(a.FogColor, b.FogColor, w);
            RenderSettings.FogDensity = Mathx.LerpUnclamped(a.FogDensity, b.FogDensity, w);
        }

        if (RenderSettings.Skybox is { } sky && sky)
        {
            sky.SetColor("_SkyTint", Color.LerpUnclamped(a.SkyTint, b.SkyTint, w));
            sky.Color = Color.LerpUnclamped(a.SkyHorizon, b.SkyHorizon, w);
        }

        var tint = Color.LerpUnclamped(a.LightTint, b.LightTint, w);
        for (int i = 0; i < storedLights.Count; i++)
        {
            var s = storedLights[i];
            if (!s || s.light is not { } l || !l || s.ExcludeFromStoring) continue;
            var c = s.baseColor * tint;
            c.A = s.baseColor.A;
            l.Color = c;
        }

        for (int i = 0; i < blendables.Count; i++)
        {
            var cb = blendables[i];
            if (!cb) continue;
            var fields = cb.Fields;
            for (int k = 0; k < fields.Length; k++)
                if (LightingScenario.TryValue(fields[k].Name, a, b, w, out float v)) fields[k].Set(cb, v);
        }
    }

    /// <summary>The switcher of a loaded scene, if it has one.</summary>
    public static LightingSwitcher? Of(Scene scene)
    {
        if (!scene.IsLoaded) return null;
        foreach (var root in scene.GetRootGameObjects())
        {
            var s = root.GetComponentInChildren<LightingSwitcher>(true);
            if (s is not null) return s;
        }
        return null;
    }
}
