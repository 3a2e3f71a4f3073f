namespace Content.Screens;

/// <summary>The game's sounds, made in code.</summary>
public static class Sounds
{
    static AudioClip? purchase, error;

    /// <summary>A bright chime for a purchase.</summary>
    public static AudioClip Purchase => purchase ??= AudioClip.Tone("purchase", 1320f, 0.18f, 0.45f);

    /// <summary>A low buzz for a refusal.</summary>
    public static AudioClip Error => error ??= AudioClip.Tone("error", 140f, 0.25f, 0.5f, AudioClip.Wave.Square);

    public static AudioSource Source(Transform parent, string name, AudioClip clip)
    {
        var source = new GameObject(name, parent).AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = false;
        return source;
    }
}
