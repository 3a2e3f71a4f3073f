namespace Content.Scenes;

/// <summary>The plain afternoon sun of the test grounds that bring no day and night of their own.</summary>
public static class SandboxSun
{
    public static Light Add(Transform? parent = null)
    {
        var go = new GameObject("Sun", parent);
        go.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var sun = go.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.9f);
        sun.Intensity = 1.1f;
        sun.Shadows = LightShadows.Soft;
        RenderSettings.Sun = sun;
        return sun;
    }
}
