namespace Packages.Tweening;

public enum TweenType { Move, LocalMove, Rotate, Scale, Fade, Color }

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InOutSine, OutBack }

public enum LoopType { Restart, Yoyo }

/// <summary>Anything with a colour a tween can drive (a UI image, a text); renderers are handled directly.</summary>
public interface ITweenColorTarget
{
    Color Color { get; set; }
}

/// <summary>
/// One tween on an object, found by its id: moves, turns, scales, fades or colours its target between the
/// value it has when the tween starts and <see cref="EndValue"/> / <see cref="EndColor"/>.
/// </summary>
public sealed class TweenAnimation : Script
{
    public string Id = "";
    public TweenType Type;
    /// <summary>What is tweened; empty means this object (its transform, renderer or colour target).</summary>
    public Object? Target;
    /// <summary>Position, Euler angles or scale; the first component is the alpha of a fade.</summary>
    public Vector3 EndValue;
    public Color EndColor = Color.White;
    public float Duration = 1f;
    public float Delay;
    public Ease Ease = Ease.OutQuad;
    /// <summary>Number of passes; -1 repeats for ever.</summary>
    public int Loops = 1;
    public LoopType LoopType;
    /// <summary>The end value is added to the start value.</summary>
    public bool Relative;
    /// <summary>Starts at the end value and goes back to where the target was.</summary>
    public bool From;
    public bool AutoPlay = true;
    public bool UnscaledTime;
    public SceneEvent OnComplete = new();

    [NonSerialized] bool playing, started, complete;
    [NonSerialized] float elapsed;
    [NonSerialized] Vector3 startV, endV;
    [NonSerialized] Color startC, endC;

    public bool IsPlaying => playing;
    public bool IsComplete => complete;
    /// <summary>0..1 over the whole tween, loops included (infinite loops report the current pass).</summary>
    public float Progress { get; private set; }

    public override void Start()
    {
        if (AutoPlay && !started) Restart();
    }

    public override void Update()
    {
        if (!playing) return;
        elapsed += UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Apply();
    }

    /// <summary>Plays on from where it is; a tween never started starts now.</summary>
    public void Play()
    {
        if (!started) { Restart(); return; }
        if (!complete) playing = true;
    }

    public void Pause() => playing = false;

    /// <summary>Back to the start value, then plays again from the beginning (delay included).</summary>
    public void Restart()
    {
        if (!started) Capture();
        started = true;
        complete = false;
        elapsed = 0f;
        Write(0f);
        playing = true;
    }

    /// <summary>Back to the start value, stopped.</summary>
    public void Rewind()
    {
        if (!started) return;
        elapsed = 0f;
        complete = false;
        playing = false;
        Write(0f);
    }

    /// <summary>Jumps to the end.</summary>
    public void Complete()
    {
        if (!started) Capture();
        started = true;
        if (Loops < 0) { elapsed = Delay + Duration; Write(1f); playing = false; return; }
        elapsed = Delay + Duration * Loops;
        Apply();
    }

    public void PlayById(string id) => ForId(id, static t => t.Play());
    public void RestartById(string id) => ForId(id, static t => t.Restart());
    public void PauseById(string id) => ForId(id, static t => t.Pause());

    void ForId(string id, Action<TweenAnimation> a)
    {
        foreach (var t in GetComponents<TweenAnimation>())
            if (t.Id == id) a(t);
    }

    void Apply()
    {
        float t = elapsed - Delay;
        if (t < 0f) return;
        if (Duration <= 0f) { Write(1f); Finish(); return; }
        int pass = (int)(t / Duration);
        if (Loops >= 0 && pass >= Loops)
        {
            bool backAtStart = LoopType == LoopType.Yoyo && Loops % 2 == 0;
            Write(backAtStart ? 0f : 1f);
            Progress = 1f;
            Finish();
            return;
        }
        float k = (t - pass * Duration) / Duration;
        if (LoopType == LoopType.Yoyo && pass % 2 == 1) k = 1f - k;
        Progress = Loops > 0 ? Math.Min(1f, t / (Duration * Loops)) : k;
        Write(k);
    }

    void Finish()
    {
        if (complete) return;
        complete = true;
        playing = false;
        OnComplete.Invoke();
    }

    Transform TargetTransform => Target switch
    {
        Transform t => t,
        GameObject g => g.Transform,
        Component c => c.Transform,
        _ => Transform,
    };

    void Capture()
    {
        var tr = TargetTransform;
        Vector3 now = Type switch
        {
            TweenType.Move => tr.Position,
            TweenType.LocalMove => tr.LocalPosition,
            TweenType.Rotate => tr.LocalEulerAngles,
            TweenType.Scale => tr.LocalScale,
            TweenType.Fade => new Vector3(ReadColor().A, 0, 0),
            _ => Vector3.Zero,
        };
        var end = Relative ? now + EndValue : EndValue;
        (startV, endV) = From ? (end, now) : (now, end);
        var c = ReadColor();
        var ec = EndColor;
        (startC, endC) = From ? (ec, c) : (c, ec);
    }

    void Write(float k)
    {
        float e = Evaluate(Ease, k);
        var tr = TargetTransform;
        var v = startV + (endV - startV) * e;
        switch (Type)
        {
            case TweenType.Move: tr.Position = v; break;
            case TweenType.LocalMove: tr.LocalPosition = v; break;
            case TweenType.Rotate: tr.LocalEulerAngles = v; break;
            case TweenType.Scale: tr.LocalScale = v; break;
            case TweenType.Fade:
                var c = ReadColor();
                c.A = v.X;
                WriteColor(c);
                break;
            case TweenType.Color:
                WriteColor(new Color(
                    startC.R + (endC.R - startC.R) * e, startC.G + (endC.G - startC.G) * e,
                    startC.B + (endC.B - startC.B) * e, startC.A + (endC.A - startC.A) * e));
                break;
        }
    }

    GameObject TargetObject => Target switch
    {
        GameObject g => g,
        Component c => c.GameObject,
        _ => GameObject,
    };

    Color ReadColor()
    {
        if (Target is ITweenColorTarget ct) return ct.Color;
        var go = TargetObject;
        if (go.GetComponent<ITweenColorTarget>() is { } t) return t.Color;
        if (go.GetComponent<Renderer>() is { } r && r.SharedMaterial is not null) return r.Material!.Color;
        return Color.White;
    }

    void WriteColor(Color c)
    {
        if (Target is ITweenColorTarget ct) { ct.Color = c; return; }
        var go = TargetObject;
        if (go.GetComponent<ITweenColorTarget>() is { } t) { t.Color = c; return; }
        if (go.GetComponent<Renderer>() is { } r && r.SharedMaterial is not null) r.Material!.Color = c;
    }

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                return 1f + c3 * MathF.Pow(t - 1f, 3f) + c1 * MathF.Pow(t - 1f, 2f);
        }
    }
}

/// <summary>Plays, restarts or pauses every tween of an id in the world.</summary>
public static class Tweens
{
    public static int Play(string id) => Each(id, static t => t.Play());
    public static int Restart(string id) => Each(id, static t => t.Restart());
    public static int Pause(string id) => Each(id, static t => t.Pause());
    public static int Complete(string id) => Each(id, static t => t.Complete());

    static int Each(string id, Action<TweenAnimation> a)
    {
        int n = 0;
        foreach (var t in Object.FindObjectsOfType<TweenAnimation>())
            if (t.Id == id) { a(t); n++; }
        return n;
    }
}
