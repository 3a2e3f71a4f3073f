namespace Engine;

/// <summary>Plays a sound. (Placeholder until the sound output lands.)</summary>
public sealed class AudioSource : Behaviour
{
    [NonSerialized] bool playing;

    public bool IsPlaying => playing;

    public void Play() => playing = true;

    public void Stop() => playing = false;
}
