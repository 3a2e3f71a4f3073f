using System.Collections;

// The scenes and timelines address the weather by this name.
#pragma warning disable CS8981
/// <summary>The weather: random sky flashes with thunder, and rain that scene events and timelines switch.</summary>
public class wethercontroller : Script
#pragma warning restore CS8981
{
    /// <summary>Put in place as the sky on the first frame when set.</summary>
    public Material? Skybox;
    public bool ThunderEffect = true;
    public float minExposure = 0.6f;
    public float maxExposure = 1.14f;
    /// <summary>Upper bound of the random pause between flashes, in seconds.</summary>
    public float exposureChangeInterval = 5f;
    float nextExposureChangeTime;
    public AudioSource? thunderAudioSource;
    public AudioClip? Thunder;
    public AudioClip? ThunderLow;
    public GameObject? rain;
    public bool Raining;

    /// <summary>Exposures from here up get the loud clip.</summary>
    const float LoudThunderExposure = 1.09f;

    WaitUntil? untilNextFlash;

    public override void Start()
    {
        if (Skybox != null) RenderSettings.Skybox = Skybox;
        if (ThunderEffect) StartCoroutine(Flashes());
        if (Raining && rain != null) rain.SetActive(true);
    }

    IEnumerator Flashes()
    {
        untilNextFlash ??= new WaitUntil(() => Time.TimeSinceStart >= nextExposureChangeTime);
        while (ThunderEffect)
        {
            nextExposureChangeTime = Time.TimeSinceStart + Engine.Random.Range(0f, exposureChangeInterval);
            float exposure = Engine.Random.Range(minExposure, maxExposure);
            SetExposure(exposure);
            SetThunderSound(exposure);
            if (thunderAudioSource != null && !thunderAudioSource.IsPlaying) thunderAudioSource.Play();
            yield return null;
            SetExposure(minExposure);
            yield return untilNextFlash;
        }
    }

    static void SetExposure(float exposure)
    {
        if (RenderSettings.Skybox is { } sky && sky) sky.SetFloat("_Exposure", exposure);
    }

    /// <summary>Brighter flashes sound higher, and from <see cref="LoudThunderExposure"/> up they sound loud.</summary>
    public void SetThunderSound(float exposure)
    {
        if (thunderAudioSource == null) return;
        float range = maxExposure - minExposure;
        float a = range != 0f ? Mathx.Clamp01((exposure - minExposure) / range) : 0f;
        thunderAudioSource.Pitch = 0.8f + 0.4f * a;
        if (exposure >= LoudThunderExposure) thunderAudioSource.Clip = Thunder;
        else if (!thunderAudioSource.IsPlaying) thunderAudioSource.Clip = ThunderLow;
    }

    public void Rain(bool IsRaning)
    {
        if (rain != null) rain.SetActive(IsRaning);
    }
}
