namespace Engine;

public enum TimelineWrap { None, Hold, Loop }

public enum TimelineUpdateMode { GameTime, UnscaledGameTime, Manual }

public enum PlayState { Stopped, Playing, Paused }

public sealed class TrackBinding
{
    public TrackAsset? Track;
    public Object? Target;
}

public sealed class ReferenceValue
{
    public string Name = "";
    public Object? Value;
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on scaled time (so the time scale fast-forwards it), in the animation
/// phase before the animators. Tracks act on objects bound per player; clips may name reference values,
/// which take effect when the graph is (re)built: on play or on <see cref="RebuildGraph"/>.
/// </summary>
public sealed class TimelinePlayer : Behaviour
{
    public TimelineAsset? Asset;
    public bool PlayOnAwake;
    /// <summary>None stops at the end (raising Stopped), Hold keeps the last frame playing, Loop starts over.</summary>
    public TimelineWrap WrapMode = TimelineWrap.None;
    public TimelineUpdateMode UpdateMode = TimelineUpdateMode.GameTime;
    public float InitialTime;
    public List<TrackBinding> Bindings = new();
    public List<ReferenceValue> References = new();

    [NonSerialized] double time;
    [NonSerialized] PlayState state;
    [NonSerialized] TrackState?[] states = [];
    [NonSerialized] TimelineAsset? builtFor;
    [NonSerialized] readonly Dictionary<string, Object?> resolved = new();
    [NonSerialized] bool jumped;
    [NonSerialized] internal bool registered;
    [NonSerialized] bool awakePlayed;

    public event Action<TimelinePlayer>? Played;
    public event Action<TimelinePlayer>? Paused;
    public event Action<TimelinePlayer>? Stopped;

    public PlayState State => state;
    public bool IsPlaying => state == PlayState.Playing;

    /// <summary>The shot a camera track shows now, if any.</summary>
    public GameObject? ActiveShot { get; internal set; }

    public double Duration => Asset is null ? 0 : Asset.Duration > 0f ? Asset.Duration : Asset.ContentEnd;

    /// <summary>Setting it jumps: markers in between do not fire (retroactive ones do).</summary>
    public double Time
    {
        get => time;
        set
        {
            time = Math.Clamp(value, 0, Math.Max(0, Duration));
            jumped = true;
        }
    }

    static TimelineSystem Sys => Runtime.Current.GetSystem<TimelineSystem>()!;

    internal override void OnInternalEnable()
    {
        Sys.Add(this);
        if (PlayOnAwake && !awakePlayed)
        {
            awakePlayed = true;
            Play();
        }
    }

    internal override void OnInternalDisable()
    {
        Sys.Remove(this);
        if (state != PlayState.Stopped) Stop();
    }

    internal override void OnInternalDestroy() => Sys.Remove(this);

    // ---------------------------------------------------------------- bindings and references

    public void SetBinding(TrackAsset track, Object? target)
    {
        foreach (var b in Bindings)
            if (ReferenceEquals(b.Track, track)) { b.Target = target; return; }
        Bindings.Add(new TrackBinding { Track = track, Target = target });
    }

    /// <summary>Binds the first track of that name; false when the timeline has none.</summary>
    public bool SetBinding(string trackName, Object? target)
    {
        var t = Asset?.FindTrack(trackName);
        if (t is null) return false;
        SetBinding(t, target);
        return true;
    }

    public Object? GetBinding(TrackAsset track)
    {
        foreach (var b in Bindings)
            if (ReferenceEquals(b.Track, track)) return b.Target;
        return null;
    }

    public void SetReferenceValue(string name, Object? value)
    {
        foreach (var r in References)
            if (r.Name == name) { r.Value = value; return; }
        References.Add(new ReferenceValue { Name = name, Value = value });
    }

    public Object? GetReferenceValue(string name, out bool valid)
    {
        foreach (var r in References)
            if (r.Name == name) { valid = true; return r.Value; }
        valid = false;
        return null;
    }

    public void ClearReferenceValue(string name) => References.RemoveAll(r => r.Name == name);

    /// <summary>The reference value as the graph was built with it.</summary>
    internal Object? ResolvedReference(string name) => resolved.GetValueOrDefault(name);

    /// <summary>Takes up changed reference values and a changed asset; playback keeps its time and state.</summary>
    public void RebuildGraph()
    {
        resolved.Clear();
        foreach (var r in References) resolved[r.Name] = r.Value;
        if (!ReferenceEquals(builtFor, Asset))
        {
            builtFor = Asset;
            states = Asset is null ? [] : new TrackState?[Asset.Tracks.Count];
            for (int i = 0; i < states.Length; i++) states[i] = Asset!.Tracks[i].CreateState();
        }
    }

    // ---------------------------------------------------------------- control

    public void Play(TimelineAsset asset)
    {
        if (!ReferenceEquals(asset, Asset))
        {
            if (state != PlayState.Stopped) Stop();
            Asset = asset;
        }
        Play();
    }

    /// <summary>Starts from the initial time, or resumes when paused.</summary>
    public void Play()
    {
        if (Asset is null) return;
        if (state == PlayState.Playing) return;
        if (state == PlayState.Paused)
        {
            state = PlayState.Playing;
            Played?.Invoke(this);
            return;
        }
        RebuildGraph();
        state = PlayState.Playing;
        time = Math.Clamp(InitialTime, 0, Math.Max(0, Duration));
        ForEach(static (s, p, b) => s.OnPlay(p, b));
        jumped = time > 0;
        Played?.Invoke(this);
        if (state != PlayState.Playing) return;
        Evaluate(time, time - 1e-6);
    }

    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        Paused?.Invoke(this);
    }

    public void Resume() => Play();

    /// <summary>Stops and rewinds; tracks restore what they hold (activation, shots, audio).</summary>
    public void Stop()
    {
        if (state == PlayState.Stopped) return;
        state = PlayState.Stopped;
        ForEach(static (s, p, b) => s.OnStop(p, b));
        time = InitialTime;
        Stopped?.Invoke(this);
    }

    /// <summary>Applies the tracks at the current time (a manual player, or after setting the time).</summary>
    public void Evaluate()
    {
        if (builtFor is null || !ReferenceEquals(builtFor, Asset)) RebuildGraph();
        Evaluate(time, time - 1e-6);
    }

    void ForEach(Action<TrackState, TimelinePlayer, Object?> a)
    {
        if (Asset is null) return;
        for (int i = 0; i < states.Length && i < Asset.Tracks.Count; i++)
        {
            var tr = Asset.Tracks[i];
            var s = states[i];
            if (s is null || tr.Muted) continue;
            a(s, this, GetBinding(tr));
        }
    }

    void Evaluate(double t, double previous)
    {
        if (Asset is null) return;
        bool jump = jumped;
        jumped = false;
        for (int i = 0; i < states.Length && i < Asset.Tracks.Count; i++)
        {
            var tr = Asset.Tracks[i];
            var s = states[i];
            if (s is null || tr.Muted) continue;
            try { s.Evaluate(this, GetBinding(tr), t, previous, jump); }
            catch (Exception e) { Runtime.Current.ReportException(this, "track " + tr.Name, e); }
            if (!IsLive) return;
        }
    }

    internal void Tick(float scaled, float unscaled)
    {
        if (state != PlayState.Playing) return;
        if (UpdateMode == TimelineUpdateMode.Manual) return;
        double dt = UpdateMode == TimelineUpdateMode.UnscaledGameTime ? unscaled : scaled;
        if (jumped)
        {
            Evaluate(time, time);
            if (state != PlayState.Playing) return;
        }
        double prev = time;
        double end = Duration;
        time += dt;
        if (time < end)
        {
            Evaluate(time, prev);
            return;
        }
        switch (WrapMode)
        {
            case TimelineWrap.Hold:
                time = end;
                if (prev < end) Evaluate(end, prev);
                break;
            case TimelineWrap.Loop:
                if (end <= 0) { time = 0; break; }
                // Every pass the frame covers plays out, markers included.
                for (int guard = 0; guard < 64 && time >= end && state == PlayState.Playing; guard++)
                {
                    Evaluate(end, prev);
                    time -= end;
                    prev = -1e-6;
                }
                if (state == PlayState.Playing) Evaluate(time, prev);
                break;
            default:
                time = end;
                Evaluate(end, prev);
                if (state == PlayState.Playing) Stop();
                break;
        }
    }
}
