using System.Numerics;

namespace Engine;

/// <summary>One sound playing: a source's clip or one of its one-shots. The audio backend mirrors these.</summary>
public sealed class AudioVoice
{
    public int Id { get; internal set; }
    public AudioSource? Source { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    public bool OneShot { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public double Time { get; internal set; }
    public bool Loop { get; internal set; }
    public float VolumeScale { get; internal set; } = 1f;
    public bool Paused { get; internal set; }
    internal float Delay;

    /// <summary>Loudness after volume, listener and distance, 0..1.</summary>
    public float Gain { get; internal set; }
    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>Waiting for its delay, paused, or the listener is paused.</summary>
    public bool Silent { get; internal set; }
    internal bool Active;
}

/// <summary>The device side of audio; the window backend installs one when a sound device opens.</summary>
public interface IAudioBackend
{
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    /// <summary>Once per frame for every active voice: apply gain, pan, pitch and pause.</summary>
    void Update(AudioVoice voice);
}

/// <summary>
/// Plays clips from its object: one main clip (Play, Stop, Pause, looping, time) and any number of
/// one-shots on top. Spatial blend 1 makes it fade with distance from the listener and pan.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    float volume = 1f;
    public float Pitch = 1f;
    bool loop;
    public bool PlayOnAwake = true;
    public bool Mute;
    /// <summary>0 plays flat (2D), 1 fades and pans by position (3D).</summary>
    public float SpatialBlend;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    /// <summary>-1 left .. 1 right for flat playback.</summary>
    public float PanStereo;
    public bool IgnoreListenerPause;
    public bool IgnoreListenerVolume;
    public int Priority = 128;

    [NonSerialized] internal AudioVoice? main;
    [NonSerialized] double pendingTime;
    [NonSerialized] bool paused;
    [NonSerialized] internal bool destroyWhenDone;

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (main is not null) main.Loop = value;
        }
    }

    static AudioSystem Sys => SystemOf<AudioSystem>.Get();

    /// <summary>The main clip or a one-shot is playing (and not paused).</summary>
    public bool IsPlaying => !paused && (main is { Active: true } || Sys.HasOneShots(this));

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => main is { Active: true } ? (float)main.Time : (float)pendingTime;
        set
        {
            double t = Math.Max(0, value);
            if (main is { Active: true }) main.Time = Clip is null ? t : Math.Min(t, Clip.Length);
            else pendingTime = t;
        }
    }

    public int TimeSamples
    {
        get => Clip is null ? 0 : (int)(Time * Clip.Frequency);
        set => Time = Clip is null ? 0 : value / (float)Clip.Frequency;
    }

    public void Play() => PlayDelayed(0f);

    public void PlayDelayed(float delay)
    {
        paused = false;
        var sys = Sys;
        if (main is not null) sys.Stop(main);
        main = null;
        if (Clip is null || !IsActiveAndEnabled) return;
        main = sys.Start(this, Clip, false, 1f, loop);
        main.Time = Math.Min(pendingTime, Clip.Length);
        main.Delay = Math.Max(0f, delay);
        pendingTime = 0;
    }

    public void Stop()
    {
        paused = false;
        if (main is not null) Sys.Stop(main);
        main = null;
        pendingTime = 0;
    }

    public void Pause() => paused = true;

    public void UnPause() => paused = false;

    internal bool IsPaused => paused;

    /// <summary>Plays a clip once over whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        Sys.Start(this, clip, true, Math.Max(0f, volumeScale), false);
    }

    /// <summary>Plays a clip once at a point in the world from a temporary object.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.destroyWhenDone = true;
        s.Play();
    }

    internal override void OnInternalEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    internal override void OnInternalDisable()
    {
        Stop();
        Sys.StopAll(this);
    }
}

/// <summary>Where the game hears from (usually on the main camera); also the global pause and volume.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Pauses every source that does not ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => SystemOf<AudioSystem>.Get().ListenerPaused;
        set => SystemOf<AudioSystem>.Get().ListenerPaused = value;
    }

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => SystemOf<AudioSystem>.Get().ListenerVolume;
        set => SystemOf<AudioSystem>.Get().ListenerVolume = Math.Clamp(value, 0f, 1f);
    }

    internal override void OnInternalEnable() => SystemOf<AudioSystem>.Get().Listeners.Add(this);
    internal override void OnInternalDisable() => SystemOf<AudioSystem>.Get().Listeners.Remove(this);
}

/// <summary>
/// Advances every voice on real time (pitch scales the rate), ends the ones that ran out, works out
/// gain and pan, and hands them to the backend. Without a backend everything still runs, silently.
/// </summary>
internal sealed class AudioSystem : EngineSystem
{
    readonly List<AudioVoice> voices = new();
    readonly Stack<AudioVoice> pool = new();
    int nextId;
    public readonly List<AudioListener> Listeners = new();
    public bool ListenerPaused;
    public float ListenerVolume = 1f;

    /// <summary>Set by the window backend when a sound device opened.</summary>
    public IAudioBackend? Backend;

    public IReadOnlyList<AudioVoice> Voices => voices;

    public override int Order => 950;

    public AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, bool loop)
    {
        var v = pool.Count > 0 ? pool.Pop() : new AudioVoice();
        v.Id = ++nextId;
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.Time = 0;
        v.Loop = loop;
        v.VolumeScale = volumeScale;
        v.Paused = false;
        v.Delay = 0f;
        v.Active = true;
        Compute(v, ListenerPose());
        voices.Add(v);
        Backend?.Start(v);
        return v;
    }

    public void Stop(AudioVoice v)
    {
        if (!v.Active) return;
        v.Active = false;
        voices.Remove(v);
        Backend?.Stop(v);
        v.Source = null;
        pool.Push(v);
    }

    public void StopAll(AudioSource s)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(voices[i].Source, s)) Stop(voices[i]);
    }

    public bool HasOneShots(AudioSource s)
    {
        foreach (var v in voices) if (v.OneShot && ReferenceEquals(v.Source, s)) return true;
        return false;
    }

    (Vector3 pos, Vector3 right) ListenerPose()
    {
        foreach (var l in Listeners)
            if (l.IsActiveAndEnabled) return (l.Transform.Position, l.Transform.Right);
        var cam = Camera.Main;
        return cam is null ? (Vector3.Zero, Vector3.UnitX) : (cam.Transform.Position, cam.Transform.Right);
    }

    public override void AfterLateUpdate()
    {
        if (voices.Count == 0) return;
        float dt = Runtime.Clock.unscaledDeltaTime;
        var pose = ListenerPose();
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.Source;
            if (s is null || s.destroyed) { Stop(v); continue; }
            bool held = s.IsPaused || (ListenerPaused && !s.IgnoreListenerPause);
            if (!held)
            {
                if (v.Delay > 0f) v.Delay -= dt;
                else
                {
                    v.Time += dt * Math.Max(0f, s.Pitch);
                    double len = v.Clip.Length;
                    if (v.Time >= len)
                    {
                        if (v.Loop && len > 0) v.Time %= len;
                        else
                        {
                            Stop(v);
                            if (s.destroyWhenDone && !s.IsPlaying) Object.Destroy(s.GameObject);
                            continue;
                        }
                    }
                }
            }
            v.Paused = held;
            Compute(v, pose);
            Backend?.Update(v);
        }
    }

    void Compute(AudioVoice v, (Vector3 pos, Vector3 right) listener)
    {
        var s = v.Source!;
        float gain = s.Volume * v.VolumeScale * (s.Mute ? 0f : 1f) * (s.IgnoreListenerVolume ? 1f : ListenerVolume);
        float pan = s.PanStereo;
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        if (blend > 0f)
        {
            var d = s.Transform.Position - listener.pos;
            float dist = d.Length();
            float min = MathF.Max(0.01f, s.MinDistance), max = MathF.Max(min, s.MaxDistance);
            float att = dist <= min ? 1f : min / MathF.Min(dist, max);
            gain *= 1f + (att - 1f) * blend;
            float side = dist > 1e-4f ? Vector3.Dot(d / dist, listener.right) : 0f;
            pan = pan * (1f - blend) + side * blend;
        }
        v.Gain = Math.Clamp(gain, 0f, 1f);
        v.Pan = Math.Clamp(pan, -1f, 1f);
        v.Pitch = Math.Max(0.01f, s.Pitch);
        v.Silent = v.Paused || v.Delay > 0f;
    }

    public override void Shutdown()
    {
        for (int i = voices.Count - 1; i >= 0; i--) Stop(voices[i]);
    }
}
