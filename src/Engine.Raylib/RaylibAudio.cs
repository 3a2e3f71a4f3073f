using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Plays the engine's voices on the sound device: one loaded sound per clip and one alias per voice,
/// restarted when a looping voice runs out. Only made when the device opened.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    readonly Dictionary<AudioClip, (Sound sound, int version)> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, (Sound sound, bool paused)> voices = new();

    /// <summary>Opens the device; null (and silence) when there is none.</summary>
    public static RaylibAudio? TryOpen()
    {
        try
        {
            if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
            return RL.IsAudioDeviceReady() ? new RaylibAudio() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    Sound? SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var e) && e.version == clip.Version) return e.sound.FrameCount > 0 ? e.sound : null;
        if (e.sound.FrameCount > 0) RL.UnloadSound(e.sound);
        Sound s = default;
        if (clip.FilePath is { } path)
        {
            if (File.Exists(path)) s = RL.LoadSound(path);
        }
        else if (clip.Samples > 0)
        {
            var wav = clip.ToWav();
            fixed (byte* p = wav)
            fixed (byte* ext = ".wav\0"u8)
            {
                var wave = RL.LoadWaveFromMemory((sbyte*)ext, p, wav.Length);
                if (wave.SampleCount > 0)
                {
                    s = RL.LoadSoundFromWave(wave);
                    RL.UnloadWave(wave);
                }
            }
        }
        clips[clip] = (s, clip.Version);
        return s.FrameCount > 0 ? s : null;
    }

    public void Start(AudioVoice voice)
    {
        if (SoundOf(voice.Clip) is not { } baseSound) return;
        var alias = RL.LoadSoundAlias(baseSound);
        Apply(alias, voice);
        RL.PlaySound(alias);
        if (voice.Silent) RL.PauseSound(alias);
        voices[voice.Id] = (alias, voice.Silent);
    }

    public void Stop(AudioVoice voice)
    {
        if (!voices.Remove(voice.Id, out var e)) return;
        RL.StopSound(e.sound);
        RL.UnloadSoundAlias(e.sound);
    }

    public void Update(AudioVoice voice)
    {
        if (!voices.TryGetValue(voice.Id, out var e)) return;
        var s = e.sound;
        Apply(s, voice);
        if (voice.Silent)
        {
            if (!e.paused) { RL.PauseSound(s); voices[voice.Id] = (s, true); }
            return;
        }
        if (e.paused) { RL.ResumeSound(s); voices[voice.Id] = (s, false); return; }
        // A looping voice that ran out starts again; a finished one-off waits for the engine to stop it.
        if (voice.Loop && !RL.IsSoundPlaying(s)) RL.PlaySound(s);
    }

    static void Apply(Sound s, AudioVoice v)
    {
        RL.SetSoundVolume(s, v.Gain);
        RL.SetSoundPitch(s, v.Pitch);
        // Raylib's pan runs 0..1 with the centre at 0.5.
        RL.SetSoundPan(s, 0.5f - v.Pan * 0.5f);
    }

    public void Dispose()
    {
        foreach (var (s, _) in voices.Values) { RL.StopSound(s); RL.UnloadSoundAlias(s); }
        voices.Clear();
        foreach (var (s, _) in clips.Values) if (s.FrameCount > 0) RL.UnloadSound(s);
        clips.Clear();
        if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
    }
}
