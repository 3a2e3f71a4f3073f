/*
 * Pins the day and night lighting and the thunder and rain of the weather controller. The static
 * sun and moon factors are checked as plain numbers first, then through a controller that
 * multiplies them into light intensity, colour and sky exposure. The weather tests share one
 * builder, call the thunder sound directly for exact pitches, and step whole frames for the
 * flashes. Both controllers write to the global skybox in RenderSettings, so a test sets its own
 * sky before reading the exposure.
 */
using Packages.Lighting;

namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class SunMoonWeatherTests
{
    /// <summary>
    /// The sun fades in from 0.23 to 0.25 and out again up to 0.75: at 0.24 it is (0.24 - 0.23) /
    /// 0.02 = 0.5, and at 0.745 it is (0.75 - 0.745) / 0.02 = 0.25. After sunset the moon climbs
    /// from 0 at 0.75 to 1 at 0.77.
    /// </summary>
    [Theory]
    [InlineData(0.00f, 0f, 1f)]
    [InlineData(0.22f, 0f, 0f)]   // the moon has gone before the sun is up
    [InlineData(0.23f, 0f, 0f)]
    [InlineData(0.24f, 0.5f, 0f)]
    [InlineData(0.25f, 1f, 0f)]
    [InlineData(0.50f, 1f, 0f)]
    [InlineData(0.74f, 0.5f, 0f)]
    [InlineData(0.745f, 0.25f, 1f)]
    [InlineData(0.75f, 0f, 0f)]
    [InlineData(0.76f, 0f, 0.5f)]
    [InlineData(0.77f, 0f, 1f)]
    public void Sun_and_moon_factors_over_the_day(float T, float sun, float moon)
    {
        Assert.Equal(sun, DayNightController.SunFactor(T), 3);
        Assert.Equal(moon, DayNightController.MoonFactor(T), 3);
    }

    [Fact]
    public void The_controller_turns_and_lights_sun_and_moon_from_the_blended_time_and_keeps_them_out_of_the_tint()
    {
        using var w = new TestWorld(persistent: false);
        var go = new GameObject("Day Night");
        var dn = go.AddComponent<DayNightController>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        var moon = new GameObject("Moon").AddComponent<Light>();
        dn.sun = sun;
        dn.moon = moon;
        dn.maxSunIntensity = 1.2f;
        dn.maxMoonIntensity = 0.4f;
        // Red to blue makes the blue channel equal to the time itself, so 0.24 must come out as a
        // blue of 0.24.
        dn.gradient.SetKeys([new(Color.Red, 0f), new(Color.Blue, 1f)], [new(1f, 0f)]);
        RenderSettings.Skybox = new Material(Color.White, "Sky");

        dn.mls_b_currentTimeOfDay = 0.24f;
        w.Step();
        // The sun factor at 0.24 is 0.5, so the intensity is 0.5 * 1.2 = 0.6, and the sky exposure
        // below is 0.35 + 0.65 * 0.5 = 0.675.
        Assert.Equal(0.6f, sun.Intensity, 3);
        Assert.Equal(0f, moon.Intensity);
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.24f).B, sun.Color.B, 3);
        Assert.Equal(LightShadows.Soft, sun.Shadows);
        Assert.True(dn.sunObject!.ExcludeFromStoring);
        Assert.True(dn.moonObject!.ExcludeFromStoring);
        Assert.Equal(0.35f + 0.65f * 0.5f, RenderSettings.Skybox.GetFloat("_Exposure"), 3);

        // Noon: the sun straight down, the moon straight up.
        dn.mls_b_currentTimeOfDay = 0.5f;
        w.Step();
        Assert.Equal(-1f, sun.Transform.Forward.Y, 3);
        Assert.Equal(1f, moon.Transform.Forward.Y, 3);
        Assert.Equal(1.2f, sun.Intensity, 3);

        // Without both lights it does nothing.
        dn.moon = null;
        // Midnight would put the sun out; that it still reads 1.2 from noon shows the whole update
        // was skipped.
        dn.mls_b_currentTimeOfDay = 0f;
        w.Step();
        Assert.Equal(1.2f, sun.Intensity, 3);
    }

    static wethercontroller Weather(out AudioSource source)
    {
        var go = new GameObject("Weather");
        var w = go.AddComponent<wethercontroller>();
        source = go.AddComponent<AudioSource>();
        // Off, so that a playing source in the tests means thunder was started and not that the
        // object woke up.
        source.PlayOnAwake = false;
        w.thunderAudioSource = source;
        w.Thunder = AudioClip.Tone("loud", 100f, 5f);
        w.ThunderLow = AudioClip.Tone("low", 60f, 5f);
        return w;
    }

    /// <summary>
    /// Pitch runs from 0.8 to 1.2 as the exposure goes from 0.6 to 1.14: 1.1 gives 0.8 + 0.4 * 0.5
    /// / 0.54, about 1.17. Exposures beyond the bounds are held to them, so 0.2 gives 0.8 and 1.5
    /// gives 1.2.
    /// </summary>
    [Theory]
    [InlineData(1.1f, false, "loud", 0.8f + 0.4f * 0.5f / 0.54f)]
    [InlineData(1.09f, false, "loud", 0.8f + 0.4f * 0.49f / 0.54f)]
    [InlineData(0.8f, false, "low", 0.8f + 0.4f * 0.2f / 0.54f)]
    [InlineData(0.8f, true, "loud", 0.8f + 0.4f * 0.2f / 0.54f)] // a playing loud clip is not cut short
    [InlineData(0.2f, false, "low", 0.8f)]
    [InlineData(1.5f, false, "loud", 1.2f)]
    public void Thunder_pitch_and_clip_follow_the_flash(float exposure, bool playing, string clip, float pitch)
    {
        using var w = new TestWorld(persistent: false);
        var weather = Weather(out var source);
        weather.ThunderEffect = false;
        if (playing)
        {
            source.Clip = weather.Thunder;
            source.Play();
        }
        weather.SetThunderSound(exposure);
        Assert.Equal(clip, source.Clip!.Name);
        Assert.Equal(pitch, source.Pitch, 3);
    }

    [Fact]
    public void Equal_exposure_bounds_give_the_lowest_pitch()
    {
        using var w = new TestWorld(persistent: false);
        var weather = Weather(out var source);
        weather.ThunderEffect = false;
        // With equal bounds the width of the range is 0, and a plain division by it would give NaN
        // instead of a pitch.
        weather.minExposure = weather.maxExposure = 0.9f;
        weather.SetThunderSound(0.9f);
        Assert.Equal(0.8f, source.Pitch, 3);
    }

    [Fact]
    public void A_flash_lasts_one_frame_then_the_sky_waits_for_the_next_and_rain_follows_its_switch()
    {
        using var w = new TestWorld(persistent: false);
        var weather = Weather(out var source);
        var sky = new Material(Color.White, "Sky");
        weather.Skybox = sky;
        weather.exposureChangeInterval = 0.5f;
        var rain = new GameObject("Rain");
        // Starts switched off, so the first step has to turn it on from the Raining flag.
        rain.SetActive(false);
        weather.rain = rain;
        weather.Raining = true;

        w.Step(); // Start: sky in place, first flash, rain on
        Assert.Same(sky, RenderSettings.Skybox);
        Assert.True(rain.ActiveSelf);
        Assert.InRange(sky.GetFloat("_Exposure"), 0.6f, 1.14f);
        Assert.True(source.IsPlaying);
        w.Step();
        Assert.Equal(0.6f, sky.GetFloat("_Exposure"));

        var seen = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            seen.Add(sky.GetFloat("_Exposure"));
        }
        // The resting 0.6 takes one entry in the set, so more than two entries needs at least two
        // flashes of different strength.
        Assert.True(seen.Count > 2); // further flashes within the interval

        weather.Rain(false);
        Assert.False(rain.ActiveSelf);
        weather.ThunderEffect = false;
        // A second is twice the flash interval.
        w.StepSeconds(1f);
        Assert.Equal(0.6f, sky.GetFloat("_Exposure"));
    }
}
