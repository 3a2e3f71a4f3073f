namespace Engine;

/// <summary>Advances every enabled animator in the animation phase, in the order they were enabled.</summary>
internal sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator?> animators = new();
    bool holes;

    public override int Order => 0;

    public void Add(Animator a)
    {
        if (a.registered) return;
        a.registered = true;
        animators.Add(a);
    }

    public void Remove(Animator a)
    {
        if (!a.registered) return;
        a.registered = false;
        int i = animators.IndexOf(a);
        if (i >= 0) { animators[i] = null; holes = true; }
    }

    public int Count => animators.Count;

    public override void Animate(float dt)
    {
        float unscaled = Runtime.Clock.unscaledDeltaTime;
        // Animators enabled during the pass wait for the next frame.
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a is null || !a.IsLive) continue;
            try { a.Tick(dt, unscaled); }
            catch (Exception e) { Runtime.ReportException(a, "Animator", e); }
        }
        if (holes)
        {
            animators.RemoveAll(static a => a is null);
            holes = false;
        }
    }
}
