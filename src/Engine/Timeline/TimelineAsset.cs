/*
 * Defines timeline data and the per-player logic that applies it to scene objects. An asset holds
 * tracks, and tracks hold clips or markers with times measured from the timeline start.
 * CreateState gives a player its own TrackState, so progress such as the current clip stays out of
 * the shared asset. During playback the player calls OnPlay, then Evaluate with the current and
 * previous time for each step, then OnStop. The states turn the player's binding into a usable
 * target through Bindings, then switch objects, set poses, write floats, start audio, pick camera
 * shots or send signals.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>A timed sequence of tracks, authored in code and shared by the players that play it.</summary>
public sealed class TimelineAsset : Object
{
    public float Duration;
    /// <summary>
    /// A player pairs its states with this list by index, and sizes them when it builds its graph
    /// for the asset, so fill the list before playing.
    /// </summary>
    public List<TrackAsset> Tracks = new();

    public TimelineAsset() { }

    public TimelineAsset(string name, float duration)
    {
        Name = name;
        Duration = duration;
    }

    public T AddTrack<T>(T track) where T : TrackAsset
    {
        Tracks.Add(track);
        return track;
    }

    public TrackAsset? FindTrack(string name)
    {
        foreach (var t in Tracks)
            if (t.Name == name) return t;
        return null;
    }

    /// <summary>The end of the last clip or marker, for timelines that leave their duration at 0.</summary>
    public float ContentEnd => Tracks.Count == 0 ? 0f : Tracks.Max(t => t.End);
}

/// <summary>A span on a track.</summary>
public class TimelineClip
{
    public float Start;
    public float Duration = 1f;
    public string Name = "";
    public float End => Start + Duration;
    /// <summary>
    /// The span is half-open: a clip with Start 2 and Duration 3 contains 2 but not 5. A clip that
    /// begins at 5 therefore takes over without both matching at once.
    /// </summary>
    public bool Contains(double t) => t >= Start && t < Start + Duration;
}

/// <summary>A lane of a timeline; what it drives is bound per player.</summary>
[SharedReference]
public abstract class TrackAsset
{
    public string Name = "";
    public bool Muted;

    public abstract float End { get; }

    /// <summary>
    /// The player calls this when its graph is built for a different asset, not on each play. A
    /// state thus outlives Stop and Play, and must reset in OnPlay or OnStop whatever should not
    /// carry over into a replay.
    /// </summary>
    internal abstract TrackState CreateState();
}

internal abstract class TrackState
{
    /// <summary>
    /// Receives the playhead now and at the previous step. On ordinary playback the step covers the
    /// times after previous up to and including time. When jumped is true the playhead was placed
    /// rather than advanced, so the times between were not played. Muted tracks are skipped by the
    /// player and get none of these calls.
    /// </summary>
    public abstract void Evaluate(TimelinePlayer player, Object? binding, double time, double previous, bool jumped);
    public virtual void OnPlay(TimelinePlayer player, Object? binding) { }
    public virtual void OnStop(TimelinePlayer player, Object? binding) { }
}

internal static class Bindings
{
    /// <summary>
    /// The guards use the engine object's own truth test, so a reference that fails it yields null,
    /// just like an unset binding. Callers then need a single null check.
    /// </summary>
    public static GameObject? ObjectOf(Object? o) => o switch
    {
        GameObject g when g => g,
        Component c when c => c.GameObject,
        _ => null,
    };

    public static T? Get<T>(Object? o) where T : class => o switch
    {
        // The bound object itself is tried first, so binding one particular component selects it
        // even if its GameObject holds several of that type. Otherwise the lookup goes through the
        // GameObject.
        T t when o => t,
        GameObject g when g => g.GetComponent<T>(),
        Component c when c => c.GameObject.GetComponent<T>(),
        _ => null,
    };
}

// ---------------------------------------------------------------- activation

public enum PostPlayback { Revert, Active, Inactive, LeaveAsIs }

/// <summary>Shows the bound object during its clips and hides it between them.</summary>
public sealed class ActivationTrack : TrackAsset
{
    public List<TimelineClip> Clips = new();
    public PostPlayback AfterPlayback = PostPlayback.Revert;

    public ActivationTrack AddClip(float start, float duration)
    {
        Clips.Add(new TimelineClip { Start = start, Duration = duration });
        return this;
    }

    public override float End => Clips.Count == 0 ? 0f : Clips.Max(c => c.End);

    internal override TrackState CreateState() => new State(this);

    sealed class State(ActivationTrack track) : TrackState
    {
        /// <summary>
        /// The object's own active flag as found in OnPlay, kept so that Revert can put it back
        /// after the clips have toggled it.
        /// </summary>
        bool initial;

        public override void OnPlay(TimelinePlayer player, Object? binding)
        {
            var go = Bindings.ObjectOf(binding);
            if (go is not null) initial = go.ActiveSelf;
        }

        public override void Evaluate(TimelinePlayer player, Object? binding, double time, double previous, bool jumped)
        {
            var go = Bindings.ObjectOf(binding);
            if (go is null) return;
            bool on = false;
            foreach (var c in track.Clips)
                if (c.Contains(time)) { on = true; break; }
            // Comparing first means SetActive is called only when the state changes, not on each
            // evaluated frame.
            if (go.ActiveSelf != on) go.SetActive(on);
        }

        public override void OnStop(TimelinePlayer player, Object? binding)
        {
            var go = Bindings.ObjectOf(binding);
            if (go is null) return;
            // LeaveAsIs has no case, so the object keeps whatever the last evaluation gave it.
            switch (track.AfterPlayback)
            {
                case PostPlayback.Revert: go.SetActive(initial); break;
                case PostPlayback.Active: go.SetActive(true); break;
                case PostPlayback.Inactive: go.SetActive(false); break;
            }
        }
    }
}

// ---------------------------------------------------------------- animation

public struct TransformKey(float time, Vector3 position, Quaternion rotation)
{
    public float Time = time;
    public Vector3 Position = position;
    public Quaternion Rotation = rotation;
}

/// <summary>Either a state the bound animator crossfades into when the clip starts, or local pose keys.</summary>
public sealed class AnimationTrackClip : TimelineClip
{
    /// <summary>
    /// Evaluate tests State and Keys separately, so an empty name skips the crossfade and an empty
    /// key list skips the pose; a clip that fills both gets both.
    /// </summary>
    public string State = "";
    public float CrossFade = 0.2f;
    public List<TransformKey> Keys = new();
}

/// <summary>Animates the bound object: animator states or keyed local poses of its transform.</summary>
public sealed class AnimationTrack : TrackAsset
{
    public List<AnimationTrackClip> Clips = new();

    public AnimationTrack AddState(float start, float duration, string state, float crossFade = 0.2f)
    {
        Clips.Add(new AnimationTrackClip { Start = start, Duration = duration, State = state, CrossFade = crossFade });
        return this;
    }

    public AnimationTrack AddKeys(float start, float duration, params TransformKey[] keys)
    {
        var c = new AnimationTrackClip { Start = start, Duration = duration };
        // Sample walks the keys in ascending time, so they are sorted here; code that fills Keys
        // directly must keep that order. Key times count from the clip start. OrderBy is stable,
        // so keys with equal times stay in the order given.
        c.Keys.AddRange(keys.OrderBy(k => k.Time));
        Clips.Add(c);
        return this;
    }

    public override float End => Clips.Count == 0 ? 0f : Clips.Max(c => c.End);

    internal override TrackState CreateState() => new State(this);

    sealed class State(AnimationTrack track) : TrackState
    {
        /// <summary>
        /// Index of the clip entered last, or -1 outside the clips. It makes the crossfade happen
        /// on entry instead of on every frame.
        /// </summary>
        int current = -1;

        /// <summary>
        /// Without this reset, a replay that starts in the clip where the last run stopped would
        /// not count as an entry and would skip the crossfade.
        /// </summary>
        public override void OnPlay(TimelinePlayer player, Object? binding) => current = -1;

        public override void Evaluate(TimelinePlayer player, Object? binding, double time, double previous, bool jumped)
        {
            int found = -1;
            // Where clips overlap, the one earlier in the list wins, whatever its start time.
            for (int i = 0; i < track.Clips.Count; i++)
                if (track.Clips[i].Contains(time)) { found = i; break; }
            if (found < 0)
            {
                // Hold the pose of the last keyed clip that ended.
                current = -1;
                return;
            }
            var clip = track.Clips[found];
            if (found != current)
            {
                current = found;
                if (clip.State.Length > 0) Bindings.Get<Animator>(binding)?.CrossFade(clip.State, clip.CrossFade, -1, 0f);
            }
            if (clip.Keys.Count > 0)
            {
                // A bound Transform is used directly; other bindings go through their GameObject.
                var t = binding as Transform ?? Bindings.ObjectOf(binding)?.Transform;
                if (t is null) return;
                Sample(clip.Keys, (float)(time - clip.Start), out var p, out var r);
                t.SetLocalPositionAndRotation(p, r);
            }
        }

        /// <summary>
        /// Needs at least one key, which Evaluate checks before calling. Times before the first key
        /// or after the last take that key's pose. Between two keys the position is interpolated
        /// linearly and the rotation spherically: with keys at 0 and 2, t = 0.5 gives k = 0.25, a
        /// quarter of the way to the second pose.
        /// </summary>
        static void Sample(List<TransformKey> keys, float t, out Vector3 p, out Quaternion r)
        {
            if (t <= keys[0].Time) { p = keys[0].Position; r = keys[0].Rotation; return; }
            for (int i = 1; i < keys.Count; i++)
            {
                if (t > keys[i].Time) continue;
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                float k = span <= 0f ? 1f : (t - a.Time) / span;
                p = Vector3.Lerp(a.Position, b.Position, k);
                r = Quaternion.Slerp(a.Rotation, b.Rotation, k);
                return;
            }
            p = keys[^1].Position;
            r = keys[^1].Rotation;
        }
    }
}

// ---------------------------------------------------------------- float property

/// <summary>A float value over a clip, by keys (time from the clip start, value), linear between them.</summary>
public sealed class FloatClip : TimelineClip
{
    public List<Vector2> Keys = new();

    /// <summary>
    /// Returns 0 without keys and holds the end values outside the keyed range; the keys must be in
    /// ascending X. With keys (0, 10) and (2, 20), t = 0.5 gives 10 + 10 * 0.5 / 2 = 12.5.
    /// </summary>
    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 0f;
        if (t <= Keys[0].X) return Keys[0].Y;
        for (int i = 1; i < Keys.Count; i++)
        {
            if (t > Keys[i].X) continue;
            var a = Keys[i - 1];
            var b = Keys[i];
            return b.X <= a.X ? b.Y : a.Y + (b.Y - a.Y) * (t - a.X) / (b.X - a.X);
        }
        return Keys[^1].Y;
    }
}

/// <summary>Drives a float field or property of the bound component (by name) during its clips.</summary>
public sealed class FloatTrack : TrackAsset
{
    public string Property = "";
    public List<FloatClip> Clips = new();

    public FloatTrack(string property) => Property = property;

    public FloatTrack AddClip(float start, float duration, params Vector2[] keys)
    {
        var c = new FloatClip { Start = start, Duration = duration };
        c.Keys.AddRange(keys.OrderBy(k => k.X));
        Clips.Add(c);
        return this;
    }

    public override float End => Clips.Count == 0 ? 0f : Clips.Max(c => c.End);

    internal override TrackState CreateState() => new State(this);

    /// <summary>
    /// Shared by the float tracks of all players. A failed lookup is stored as null too, so a wrong
    /// name costs the reflection search once per type and name.
    /// </summary>
    static readonly Dictionary<(Type, string), Action<object, float>?> setters = new();

    internal static Action<object, float>? SetterFor(Type t, string name)
    {
        // The lock covers both the lookup and the compile, so concurrent callers cannot corrupt
        // the dictionary or compile the same setter twice.
        lock (setters)
        {
            if (setters.TryGetValue((t, name), out var s)) return s;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var obj = Expression.Parameter(typeof(object));
            var val = Expression.Parameter(typeof(float));
            Expression? member = null;
            var prop = t.GetProperty(name, F);
            // A writable float property is preferred, and a field is looked up only when no such
            // property was found. Other types and readonly fields leave member null, which makes
            // the result null.
            if (prop is not null && prop.CanWrite && prop.PropertyType == typeof(float)) member = Expression.Property(Expression.Convert(obj, t), prop);
            var field = member is null ? t.GetField(name, F) : null;
            if (field is not null && field.FieldType == typeof(float) && !field.IsInitOnly) member = Expression.Field(Expression.Convert(obj, t), field);
            // Compiles a delegate that casts the object to t and assigns the value, so per-frame
            // writes avoid reflection. It must only be given instances of t.
            s = member is null ? null : Expression.Lambda<Action<object, float>>(Expression.Assign(member, val), obj, val).Compile();
            setters[(t, name)] = s;
            return s;
        }
    }

    sealed class State(FloatTrack track) : TrackState
    {
        Object? bound;
        Action<object, float>? setter;

        public override void Evaluate(TimelinePlayer player, Object? binding, double time, double previous, bool jumped)
        {
            if (binding is null || !binding) return;
            // The setter depends on the target's type, so it is looked up again only when the
            // binding changes. This also keeps the warning from repeating on every frame.
            if (!ReferenceEquals(bound, binding))
            {
                bound = binding;
                setter = SetterFor(binding.GetType(), track.Property);
                if (setter is null) Debug.LogWarning("Float track '{0}': {1} has no float '{2}'", track.Name, binding.GetType().Name, track.Property);
            }
            if (setter is null) return;
            // The first clip in list order that contains the time writes the value. Between clips
            // and after stopping nothing is written, so the member keeps its last value.
            foreach (var c in track.Clips)
                if (c.Contains(time)) { setter(binding, c.Evaluate((float)(time - c.Start))); return; }
        }
    }
}

// ---------------------------------------------------------------- audio

/// <summary>Something that can play a timeline's audio clips (an audio source).</summary>
public interface ITimelineAudio
{
    /// <summary>
    /// The offset is how far the playhead already is into the timeline clip: a clip starting at 2
    /// and entered at 2.5 gets 0.5.
    /// </summary>
    void PlayClip(string clip, float volume, float offset);
    void StopClip();
}

public sealed class AudioTrackClip : TimelineClip
{
    public string Clip = "";
    public float Volume = 1f;
}

/// <summary>Starts each clip on the bound audio player when the playhead enters it, stops it at its end.</summary>
public sealed class AudioTrack : TrackAsset
{
    public List<AudioTrackClip> Clips = new();

    public AudioTrack AddClip(float start, float duration, string clip, float volume = 1f)
    {
        Clips.Add(new AudioTrackClip { Start = start, Duration = duration, Clip = clip, Volume = volume });
        return this;
    }

    public override float End => Clips.Count == 0 ? 0f : Clips.Max(c => c.End);

    internal override TrackState CreateState() => new State(this);

    sealed class State(AudioTrack track) : TrackState
    {
        /// <summary>
        /// Index of the clip that was started, or -1 for none; comparing it with the clip found now
        /// detects both entering and leaving.
        /// </summary>
        int playing = -1;

        public override void Evaluate(TimelinePlayer player, Object? binding, double time, double previous, bool jumped)
        {
            int found = -1;
            for (int i = 0; i < track.Clips.Count; i++)
                if (track.Clips[i].Contains(time)) { found = i; break; }
            if (found == playing) return;
            var audio = Bindings.Get<ITimelineAudio>(binding);
            // StopClip does not name a clip, so it has to come before PlayClip; in the other order
            // it would apply to the clip just started.
            if (playing >= 0) audio?.StopClip();
            playing = found;
            if (found >= 0)
            {
                var c = track.Clips[found];
                audio?.PlayClip(c.Clip, c.Volume, (float)(time - c.Start));
            }
        }

        public override void OnStop(TimelinePlayer player, Object? binding)
        {
            if (playing >= 0) Bindings.Get<ITimelineAudio>(binding)?.StopClip();
            // The state is reused on replay, so without this reset the same clip would look as if
            // it were still playing and would not be started.
            playing = -1;
        }
    }
}

// ---------------------------------------------------------------- camera shots

public sealed class ShotClip : TimelineClip
{
    /// <summary>The shot's camera object, or a reference name the player resolves.</summary>
    public GameObject? Shot;
    /// <summary>
    /// When not empty this takes precedence over Shot, even if the name resolves to nothing.
    /// </summary>
    public string ShotReference = "";
}

/// <summary>
/// Cuts between shot objects: the current shot is active and the others off; a bound camera takes the
/// current shot's pose every frame. After playback every shot is switched off again.
/// </summary>
public sealed class CameraShotTrack : TrackAsset
{
    public List<ShotClip> Clips = new();

    public CameraShotTrack AddShot(float start, float duration, GameObject shot)
    {
        Clips.Add(new ShotClip { Start = start, Duration = duration, Shot = shot });
        return this;
    }

    public CameraShotTrack AddShot(float start, float duration, string reference)
    {
        Clips.Add(new ShotClip { Start = start, Duration = duration, ShotReference = reference });
        return this;
    }

    public override float End => Clips.Count == 0 ? 0f : Clips.Max(c => c.End);

    internal override TrackState CreateState() => new State(this);

    sealed class State(CameraShotTrack track) : TrackState
    {
        /// <summary>
        /// Named references come from the values the player captured when its graph was last built,
        /// so a changed reference value shows up here only after a rebuild.
        /// </summary>
        GameObject? Resolve(TimelinePlayer p, ShotClip c)
            => c.ShotReference.Length > 0 ? Bindings.ObjectOf(p.ResolvedReference(c.ShotReference)) : Bindings.ObjectOf(c.Shot);

        public override void Evaluate(TimelinePlayer player, Object? binding, double time, double previous, bool jumped)
        {
            GameObject? active = null;
            foreach (var c in track.Clips)
                if (c.Contains(time)) { active = Resolve(player, c); break; }
            // Other shots go off before the current one goes on, so two shots of this track are
            // not left active together in between. The identity check matters when several clips
            // use the same object: a clip that is not current must not switch off the shot another
            // clip is showing.
            foreach (var c in track.Clips)
            {
                var s = Resolve(player, c);
                if (s is not null && !ReferenceEquals(s, active) && s.ActiveSelf) s.SetActive(false);
            }
            if (active is not null && !active.ActiveSelf) active.SetActive(true);
            player.ActiveShot = active;
            var cam = binding as Transform ?? Bindings.ObjectOf(binding)?.Transform;
            // In a gap between shots active is null, so the bound camera stays at the pose it had
            // last.
            if (cam is not null && active is not null) cam.SetPositionAndRotation(active.Transform.Position, active.Transform.Rotation);
        }

        public override void OnStop(TimelinePlayer player, Object? binding)
        {
            foreach (var c in track.Clips)
            {
                var s = Resolve(player, c);
                if (s is not null && s.ActiveSelf) s.SetActive(false);
            }
            player.ActiveShot = null;
        }
    }
}

// ---------------------------------------------------------------- signals

/// <summary>A named signal; receivers map it to wired calls.</summary>
public sealed class SignalAsset : Object
{
    public SignalAsset() { }
    public SignalAsset(string name) => Name = name;
}

public sealed class SignalMarker
{
    public float Time;
    public SignalAsset? Signal;
    /// <summary>Also fires when playback starts past it.</summary>
    public bool Retroactive;
    /// <summary>Fires on the first pass only, not again after a loop or a replay.</summary>
    public bool EmitOnce;
}

/// <summary>Markers whose signals go to the receivers on the bound object (or on the player's own).</summary>
public sealed class SignalTrack : TrackAsset
{
    public List<SignalMarker> Markers = new();

    public SignalTrack AddSignal(float time, SignalAsset signal, bool retroactive = false, bool emitOnce = false)
    {
        Markers.Add(new SignalMarker { Time = time, Signal = signal, Retroactive = retroactive, EmitOnce = emitOnce });
        // Keeps markers in time order so that those crossed in one step fire in that order.
        // List.Sort is not stable, so markers with equal times may fire in either order.
        Markers.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public override float End => Markers.Count == 0 ? 0f : Markers.Max(m => m.Time);

    internal override TrackState CreateState() => new State(this);

    sealed class State(SignalTrack track) : TrackState
    {
        /// <summary>
        /// Records by marker index what has fired. Nothing clears it on stop or loop, which is how
        /// EmitOnce holds across replays; a changed marker count replaces the array and starts the
        /// record afresh.
        /// </summary>
        bool[] emitted = [];

        public override void OnPlay(TimelinePlayer player, Object? binding)
        {
            if (emitted.Length != track.Markers.Count) emitted = new bool[track.Markers.Count];
        }

        public override void Evaluate(TimelinePlayer player, Object? binding, double time, double previous, bool jumped)
        {
            if (emitted.Length != track.Markers.Count) emitted = new bool[track.Markers.Count];
            for (int i = 0; i < track.Markers.Count; i++)
            {
                var m = track.Markers[i];
                // A normal step fires markers after previous and up to time. Going from 1.0 to 1.5
                // fires a marker at 1.5, and the next step, starting at 1.5, does not repeat it.
                // The player passes a previous time just below 0 for a new loop pass, so a marker
                // at 0 fires again. After a jump only retroactive markers at or before the new
                // time fire.
                bool crossed = jumped ? m.Retroactive && m.Time <= time : m.Time > previous && m.Time <= time;
                if (!crossed || (m.EmitOnce && emitted[i]) || m.Signal is null) continue;
                emitted[i] = true;
                var go = Bindings.ObjectOf(binding) ?? player.GameObject;
                SignalReceiver.Notify(go, m.Signal);
                // A reaction can disable or destroy the player, so this is checked after each
                // signal and the remaining markers are dropped.
                if (!player.IsLive) return;
            }
        }
    }
}
