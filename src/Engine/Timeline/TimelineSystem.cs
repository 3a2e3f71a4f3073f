/*
 * Registered timeline players, path carts and cutscene sequencers are stepped once per Animate
 * call, together with a single screen fade. Add and Remove keep a registered flag on the object,
 * so it holds at most one live slot in its list. Animate runs players, carts, the fade and then
 * sequencers, so a sequencer polls after the others have advanced. Removal only empties a slot;
 * Animate compacts the lists at its end.
 */
namespace Engine;

/// <summary>Advances timelines, path carts, cutscenes and the screen fade in the animation phase, before the animators.</summary>
internal sealed class TimelineSystem : EngineSystem
{
    readonly List<TimelinePlayer?> players = new();
    readonly List<PathCart?> carts = new();
    readonly List<CutsceneSequencer?> sequencers = new();
    bool holes;

    internal float FadeAlpha;
    internal string FadeTitle = "";
    internal Color FadeColor = Color.Black;
    internal bool FadeActive;
    float fadeIn, fadeHold, fadeOut, fadeTime;

    public override int Order => -50;

    public void Add(TimelinePlayer p) { if (!p.registered) { p.registered = true; players.Add(p); } }
    public void Remove(TimelinePlayer p) { if (p.registered) { p.registered = false; Hole(players, p); } }
    public void Add(PathCart c) { if (!c.registered) { c.registered = true; carts.Add(c); } }
    public void Remove(PathCart c) { if (c.registered) { c.registered = false; Hole(carts, c); } }
    public void Add(CutsceneSequencer s) { if (!s.registered) { s.registered = true; sequencers.Add(s); } }
    public void Remove(CutsceneSequencer s) { if (s.registered) { s.registered = false; Hole(sequencers, s); } }

    /// <summary>
    /// Nulls the slot instead of removing it, because a callback inside Animate may unregister
    /// objects and a shift would make the index loops skip an entry.
    /// </summary>
    void Hole<T>(List<T?> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i >= 0) { list[i] = null; holes = true; }
    }

    internal void StartFade(float i, float h, float o, string title, Color color)
    {
        fadeIn = Math.Max(0f, i);
        fadeHold = Math.Max(0f, h);
        fadeOut = Math.Max(0f, o);
        fadeTime = 0f;
        FadeTitle = title;
        FadeColor = color;
        // Three zero durations mean no fade at all. Without a fade-in the alpha starts at 1, so
        // the first frame is already covered.
        FadeActive = fadeIn + fadeHold + fadeOut > 0f;
        FadeAlpha = FadeActive ? (fadeIn > 0f ? 0f : 1f) : 0f;
    }

    public override void Animate(float dt)
    {
        float unscaled = Runtime.Clock.unscaledDeltaTime;
        // The count is taken once, so a player added during a tick waits for the next Animate.
        int n = players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = players[i];
            if (p is null || !p.IsLive) continue;
            try { p.Tick(dt, unscaled); }
            catch (Exception e) { Runtime.ReportException(p, "Timeline", e); }
        }
        n = carts.Count;
        for (int i = 0; i < n; i++)
        {
            var c = carts[i];
            if (c is null || !c.IsLive) continue;
            try { c.Advance(dt); }
            catch (Exception e) { Runtime.ReportException(c, "PathCart", e); }
        }
        if (FadeActive) StepFade(unscaled);
        n = sequencers.Count;
        for (int i = 0; i < n; i++)
        {
            var s = sequencers[i];
            if (s is not null && s.IsLive) s.Poll();
        }
        if (holes)
        {
            players.RemoveAll(static x => x is null);
            carts.RemoveAll(static x => x is null);
            sequencers.RemoveAll(static x => x is null);
            holes = false;
        }
    }

    void StepFade(float dt)
    {
        fadeTime += dt;
        float t = fadeTime;
        // With 1, 2 and 1 seconds, time 3.25 gives 1 - 0.25 / 1 = 0.75. The strict comparisons
        // skip a phase of zero length, so its division never runs.
        if (t < fadeIn) FadeAlpha = t / fadeIn;
        else if (t < fadeIn + fadeHold) FadeAlpha = 1f;
        else if (t < fadeIn + fadeHold + fadeOut) FadeAlpha = 1f - (t - fadeIn - fadeHold) / fadeOut;
        else
        {
            FadeAlpha = 0f;
            FadeActive = false;
        }
    }
}
