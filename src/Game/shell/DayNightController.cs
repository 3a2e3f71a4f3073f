using Packages.Lighting;

/// <summary>
/// Moves the sun and the moon and sets their light from the time of day, which the lighting blend writes into
/// <see cref="mls_b_currentTimeOfDay"/> (0 and 1 midnight, 0.5 noon). Also brightens the sky with the sun.
/// </summary>
public class DayNightController : CustomBlendable
{
    public Light? sun;
    public Light? moon;
    /// <summary>Sun colour over the day.</summary>
    public Gradient gradient = new();
    public float maxSunIntensity;
    public float maxMoonIntensity;
    /// <summary>The time of day, 0..1.</summary>
    public float mls_b_currentTimeOfDay;
    public StoredLight? sunObject;
    public StoredLight? moonObject;
    public float secondsInFullDay = 120f;
    public float timeMultiplier = 1f;
    /// <summary>Sky exposure with the sun down and with the sun full up.</summary>
    public float nightSkyExposure = 0.35f;
    public float daySkyExposure = 1f;

    public override void Update()
    {
        if (sun == null || moon == null) return;
        sunObject = Ensure(sun);
        moonObject = Ensure(moon);

        float T = mls_b_currentTimeOfDay;
        sun.Transform.LocalRotation = Quat.Euler(T * 360f - 90f, T * 180f - 90f, 0f);
        moon.Transform.LocalRotation = Quat.Euler(-(T * 360f - 90f), 0f, 0f);

        float s = SunFactor(T);
        float m = MoonFactor(T);
        if (T <= 0.23f || T >= 0.75f) moon.Shadows = LightShadows.Soft;
        if (T >= 0.22f && T <= 0.74f) sun.Shadows = LightShadows.Soft;
        sun.Intensity = s * maxSunIntensity;
        moon.Intensity = m * maxMoonIntensity;
        sun.Color = gradient.Evaluate(T);

        if (RenderSettings.Skybox is { } sky && sky)
            sky.SetFloat("_Exposure", nightSkyExposure + (daySkyExposure - nightSkyExposure) * s);
    }

    /// <summary>How strongly the sun shines at time of day T: off at night, a short ramp at dawn and dusk.</summary>
    public static float SunFactor(float T)
    {
        if (T <= 0.23f || T >= 0.75f) return 0f;
        if (T <= 0.25f) return Mathx.Clamp01((T - 0.23f) * 50f);
        if (T >= 0.73f) return Mathx.Clamp01(1f - (T - 0.73f) * 50f);
        return 1f;
    }

    /// <summary>How strongly the moon shines at time of day T.</summary>
    public static float MoonFactor(float T)
    {
        if (T >= 0.22f && T <= 0.74f) return 0f;
        if (T >= 0.75f) return Mathx.Clamp01((T - 0.75f) * 50f);
        if (T <= 0.25f) return Mathx.Clamp01(1f - (T - 0.23f) * 50f);
        return 1f;
    }

    // The blend must not tint lights this component drives.
    static StoredLight Ensure(Light light)
    {
        var stored = light.GetComponent<StoredLight>();
        if (stored == null)
        {
            stored = light.GameObject.AddComponent<StoredLight>();
            stored.ExcludeFromStoring = true;
        }
        return stored;
    }
}
