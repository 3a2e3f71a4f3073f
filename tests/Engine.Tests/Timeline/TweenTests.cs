/*
 * Checks tween components for movement, fade, scale and colour, started by id, by AutoPlay or
 * finished by a direct call. Add configures a tween on an object, and Run then feeds the headless
 * Runtime frames of 0.05 s. Expected values follow from the linear ease: half the duration means
 * half the way.
 */
using Packages.Tweening;

namespace Engine.Tests.Timeline;

[Collection("Runtime")]
public sealed class TweenTests : IDisposable
{
    readonly Runtime rt = new(headless: true);

    public void Dispose() => rt.Dispose();

    static TweenAnimation Add(GameObject go, string id, TweenType type, Vector3 end, float duration = 1f, bool auto = false)
    {
        var t = go.AddComponent<TweenAnimation>();
        t.Id = id;
        t.Type = type;
        t.EndValue = end;
        t.Duration = duration;
        t.Ease = Ease.Linear;
        t.AutoPlay = auto;
        return t;
    }

    void Run(float seconds)
    {
        // Rounds before the cast, because a float quotient just under a whole number would
        // otherwise lose a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++) rt.Frame(0.05f);
    }

    [Fact]
    public void OpenAndCloseByIdLikeAPanel()
    {
        var panel = new GameObject("Legends");
        var open = Add(panel, "2", TweenType.LocalMove, new Vector3(0, 100, 0));
        var close = Add(panel, "1", TweenType.LocalMove, Vector3.Zero);
        // Neither tween plays by itself, so a frame must leave the panel where it is.
        rt.Frame(0.05f);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);

        open.RestartById("2");
        open.PlayById("2");
        Run(0.5f);
        Assert.Equal(50f, panel.Transform.LocalPosition.Y, 1);
        Run(0.6f);
        Assert.Equal(100f, panel.Transform.LocalPosition.Y, 3);
        Assert.True(open.IsComplete);

        // Restart returns how many tweens had the id: one here, and the unknown id further down
        // gives 0 from Play.
        Assert.Equal(1, Tweens.Restart("1"));
        Run(1.1f);
        Assert.Equal(0f, panel.Transform.LocalPosition.Y, 3);

        // Restarting "2" goes back to where it first started, not where the panel is now.
        open.RestartById("2");
        Assert.Equal(0f, panel.Transform.LocalPosition.Y, 3);
        Assert.Equal(0, Tweens.Play("missing"));
        _ = close;
    }

    [Fact]
    public void FadeColourScaleYoyoAndDelay()
    {
        var go = Primitives.Create(PrimitiveType.Cube, "Sign", Color.Red);
        var fade = Add(go, "fade", TweenType.Fade, new Vector3(0, 0, 0), 1f, auto: true);
        var grow = Add(go, "grow", TweenType.Scale, new Vector3(3, 3, 3), 0.5f, auto: true);
        grow.Loops = 2;
        grow.LoopType = LoopType.Yoyo;
        // The scale waits until 0.5 s, peaks at 3 at 1.0 s and is back at 1 at 1.5 s. The fade
        // starts at once, so it is half done when the scale begins.
        grow.Delay = 0.5f;
        bool done = false;
        grow.OnComplete.AddListener(() => done = true);
        Run(0.5f);
        Assert.Equal(0.5f, go.GetComponent<MeshRenderer>()!.Material!.Color.A, 1);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Run(0.5f);
        Assert.Equal(3f, go.Transform.LocalScale.X, 1);
        Assert.Equal(0f, go.GetComponent<MeshRenderer>()!.Material!.Color.A, 3);
        Run(0.6f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3); // back where a yoyo of two passes ends
        Assert.True(done);

        var tint = Add(go, "tint", TweenType.Color, Vector3.Zero, 1f);
        tint.EndColor = Color.Blue;
        // Complete jumps to the end without a frame being run. A colour tween takes its goal from
        // EndColor, not from EndValue.
        tint.Complete();
        Assert.Equal(Color.Blue, go.GetComponent<MeshRenderer>()!.Material!.Color);
        _ = fade;
    }
}
