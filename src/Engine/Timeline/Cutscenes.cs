namespace Engine;

/// <summary>A full-screen fade to a colour and back, with an optional title while it is dark. The UI draws it.</summary>
public static class ScreenFade
{
    static TimelineSystem S => Runtime.Current.GetSystem<TimelineSystem>()!;

    /// <summary>0 clear, 1 fully covered.</summary>
    public static float Alpha => S.FadeAlpha;
    public static string Title => S.FadeAlpha > 0f ? S.FadeTitle : "";
    public static Color Color => S.FadeColor;
    public static bool IsFading => S.FadeActive;

    /// <summary>Covers the screen over <paramref name="fadeIn"/> seconds, holds, clears over <paramref name="fadeOut"/>. Runs on real time.</summary>
    public static void Start(float fadeIn, float hold, float fadeOut, string? title = null, Color? color = null)
        => S.StartFade(fadeIn, hold, fadeOut, title ?? "", color ?? Color.Black);

    public static void Clear() => S.StartFade(0f, 0f, 0f, "", Color.Black);
}

/// <summary>One named cutscene: a timeline, a fade with a title, or both.</summary>
public sealed class Cutscene
{
    public string Name = "";
    public TimelinePlayer? Timeline;
    public float FadeIn, Hold, FadeOut;
    public string Title = "";
}

/// <summary>Plays the scene's named cutscenes and reports when they start and end.</summary>
public sealed class CutsceneSequencer : Behaviour
{
    public List<Cutscene> Cutscenes = new();

    [NonSerialized] Cutscene? playing;
    [NonSerialized] internal bool registered;

    public event Action<string>? Started;
    public event Action<string>? Finished;

    public string? Playing => playing?.Name;

    public Cutscene Add(string name, TimelinePlayer? timeline = null, float fadeIn = 0f, float hold = 0f, float fadeOut = 0f, string title = "")
    {
        var c = new Cutscene { Name = name, Timeline = timeline, FadeIn = fadeIn, Hold = hold, FadeOut = fadeOut, Title = title };
        Cutscenes.Add(c);
        return c;
    }

    internal override void OnInternalEnable() => Runtime.Current.GetSystem<TimelineSystem>()!.Add(this);

    internal override void OnInternalDisable() => Runtime.Current.GetSystem<TimelineSystem>()!.Remove(this);

    public bool Has(string name) => Cutscenes.Exists(c => c.Name == name);

    public bool Play(string name)
    {
        var c = Cutscenes.Find(x => x.Name == name);
        if (c is null)
        {
            Debug.LogWarning("No cutscene '{0}' on {1}", name, GameObject.Name);
            return false;
        }
        if (playing is not null) Finish();
        playing = c;
        if (c.FadeIn + c.Hold + c.FadeOut > 0f) ScreenFade.Start(c.FadeIn, c.Hold, c.FadeOut, c.Title);
        if (c.Timeline is not null && c.Timeline)
        {
            c.Timeline.Stop();
            c.Timeline.Play();
        }
        Started?.Invoke(c.Name);
        return true;
    }

    public void StopCutscene()
    {
        if (playing is null) return;
        playing.Timeline?.Stop();
        if (playing.FadeIn + playing.Hold + playing.FadeOut > 0f) ScreenFade.Clear();
        Finish();
    }

    void Finish()
    {
        var c = playing!;
        playing = null;
        Finished?.Invoke(c.Name);
    }

    internal void Poll()
    {
        if (playing is null) return;
        bool timelineDone = playing.Timeline is null || !playing.Timeline || playing.Timeline.State == PlayState.Stopped;
        bool fadeDone = playing.FadeIn + playing.Hold + playing.FadeOut <= 0f || !ScreenFade.IsFading;
        if (timelineDone && fadeDone) Finish();
    }
}

/// <summary>Plays a cutscene by name on whichever sequencer in the world has it.</summary>
public static class Cutscenes
{
    public static bool Play(string name)
    {
        foreach (var s in Object.FindObjectsOfType<CutsceneSequencer>())
            if (s.Has(name)) return s.Play(name);
        Debug.LogWarning("No cutscene named '{0}'", name);
        return false;
    }
}
