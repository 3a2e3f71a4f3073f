/*
 * Follows one sun and one sky material through dry, soaked and dry again, driven by switching the
 * rain object on and off under a WetGround component. It runs once with a DayNightController that
 * also writes the sun's intensity and once without, and both have to give the same values. Each
 * phase is stepped past its soak or dry time before anything is checked, so the checks see settled
 * values.
 */
using Content.Lighting;

namespace Game.Tests.Content;

[Collection("Runtime")]
public sealed class WetWeatherTests
{
    static readonly Color Blue = new(0.3f, 0.5f, 0.9f);

    /// <summary>
    /// Largest channel minus smallest: Blue gives 0.9 - 0.3 = 0.6, and a pure grey gives 0.
    /// </summary>
    static float Saturation(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B));

    // The day/night cycle sets the sun every frame; a sun nothing else sets must not dim further frame by frame.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rain_clouds_over_the_sun_and_sky_and_the_clear_day_comes_back_after_it(bool cycleSetsTheSun)
    {
        using var w = new TestWorld(persistent: false);
        var lights = new GameObject("Sky Lights");
        var sun = new GameObject("Sun", lights.Transform).AddComponent<Light>();
        sun.Intensity = 1f;
        if (cycleSetsTheSun)
        {
            var dn = lights.AddComponent<DayNightController>();
            dn.sun = sun;
            dn.moon = new GameObject("Moon", lights.Transform).AddComponent<Light>();
            dn.maxSunIntensity = 1f;
            // At 0.5 the cycle gives the sun its full maximum of 1, so both cases start from the
            // same intensity.
            dn.mls_b_currentTimeOfDay = 0.5f;
        }
        var sky = new Material(new Color(0.75f, 0.82f, 0.9f), "Sky") { Shader = "Sky" };
        sky.SetColor("_SkyTint", Blue);
        var rain = new GameObject("Rain");
        rain.SetActive(false);
        var wet = new GameObject("Weather").AddComponent<WetGround>();
        wet.rain = rain;
        wet.sun = sun;
        wet.sky = sky;

        w.StepSeconds(1f);
        Assert.Equal(1f, sun.Intensity, 4);
        Assert.Equal(Blue, sky.GetColor("_SkyTint"));

        rain.SetActive(true);
        w.StepSeconds(wet.soakSeconds + 2f);
        Assert.Equal(1f, RenderSettings.Wetness);
        Assert.Equal(1f - wet.sunDimming, sun.Intensity, 3);
        var grey = sky.GetColor("_SkyTint");
        // Half of Blue's 0.6 is the limit, so the soaked tint has to stay below 0.3.
        Assert.True(Saturation(grey) < Saturation(Blue) * 0.5f, $"sky still blue: {grey}");
        Assert.True(Saturation(sky.Color) < Saturation(new Color(0.75f, 0.82f, 0.9f)) * 0.5f);

        rain.SetActive(false);
        w.StepSeconds(wet.drySeconds + 2f);
        Assert.Equal(0f, RenderSettings.Wetness);
        Assert.Equal(1f, sun.Intensity, 4);
        Assert.Equal(Blue.B, sky.GetColor("_SkyTint").B, 4);
        Assert.Equal(0.9f, sky.Color.B, 4);
    }
}
