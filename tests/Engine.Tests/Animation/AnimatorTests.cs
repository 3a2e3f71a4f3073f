/*
 * Drives the Animator of a headless Runtime frame by frame and checks state changes, events,
 * behaviours, root motion and parameters. A test builds a controller in code, puts it on a new
 * object, usually through Make, and advances time with rt.Frame or Run. What happened is read from
 * the animator itself or from small probe scripts that log or count their callbacks. Requests such
 * as SetTrigger, CrossFade and Play show their effect only after a further frame.
 */
using Engine.Tests;

namespace Engine.Tests.Animation;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because tests change
/// static state such as Time.MaximumDeltaTime.
/// </summary>
[Collection("Runtime")]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own runtime and
    /// disposes it.
    /// </summary>
    readonly Runtime rt = new(headless: true);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Puts event methods and frame callbacks into one list, so their relative order can be
    /// checked. Animation events find these methods by name. Numbers are written in the invariant
    /// culture to keep the expected strings the same on every machine.
    /// </summary>
    sealed class Recorder : Script
    {
        public readonly List<string> Log = new();
        public void Step() => Log.Add("Step");
        public void Marker(int i) => Log.Add("Marker " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Scale(float f) => Log.Add("Scale " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Say(string s) => Log.Add("Say " + s);
        public void Touch(Object o) => Log.Add("Touch " + o.Name);
        public override void Update() => Log.Add("Update");
        public override void OnAnimatorIK(int layerIndex) => Log.Add("IK " + layerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public override void LateUpdate() => Log.Add("Late");
    }

    /// <summary>Fires once per pass when the pass reaches its trigger point, like a rage or attack window.</summary>
    sealed class OncePerPass : StateBehaviour
    {
        public float TriggerAt = 0.5f;
        public int Fired, Entered, Exited;
        /// <summary>
        /// The pass that fired last, with -1 for none; entering the state resets it so that pass 0
        /// can fire again.
        /// </summary>
        int lastPass = -1;
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) { Entered++; lastPass = -1; }
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex)
        {
            // The whole part of the normalized time is the pass and the rest is the position in
            // it: 2.6 is pass 2 at 0.6, past a trigger at 0.5. One call can fire at most once, so
            // a frame that spans several passes needs a call for each.
            int pass = (int)MathF.Floor(state.NormalizedTime);
            if (pass != lastPass && state.NormalizedTime - pass >= TriggerAt)
            {
                lastPass = pass;
                Fired++;
            }
        }
        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) => Exited++;
    }

    /// <summary>
    /// No frame has run when this returns, so a test can still set parameters before the first
    /// update.
    /// </summary>
    static (Animator anim, Recorder rec) Make(AnimatorController c)
    {
        var go = new GameObject("Hero");
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        var rec = go.AddComponent<Recorder>();
        return (anim, rec);
    }

    void Run(float seconds, float step = 1f / 60f)
    {
        // The small margin keeps rounding in the summed float from adding a frame: 0.55 s at 1/60
        // s should give 33 frames, not 34.
        for (float t = 0; t < seconds - 1e-5f; t += step) rt.Frame(step);
    }

    [Fact]
    public void TriggerIsConsumedByExactlyOneTransition()
    {
        var c = new AnimatorController("Jumper").AddTrigger("Jump");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1f, loop: true);
        var jump = layer.AddState("Jump", 0.5f);
        idle.AddTransition("Jump", 0f).When("Jump");
        jump.AddExitTransition("Idle", 1f, 0f);
        var (anim, _) = Make(c);
        rt.Frame(1 / 60f);

        anim.SetTrigger("Jump");
        // A second set before the frame adds nothing, as a trigger is a flag and not a count; one
        // transition clears it.
        anim.SetTrigger("Jump");
        rt.Frame(1 / 60f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.False(anim.IsTriggerSet("Jump"));

        // Set while no transition tests it: it waits, then is used once back in Idle.
        anim.SetTrigger("Jump");
        // Jump lasts 0.5 s and exits at its end, so within 0.55 s the animator has gone back to
        // Idle and left again on the waiting trigger.
        Run(0.55f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.False(anim.IsTriggerSet("Jump"));
        // Long enough for the second jump to end. With the trigger used up, Idle has nothing to
        // leave on.
        Run(0.6f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.False(anim.IsTriggerSet("Jump"));

        anim.SetTrigger("Jump");
        // Withdrawn before a frame could test it, so no transition may follow.
        anim.ResetTrigger("Jump");
        rt.Frame(1 / 60f);
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Theory]
    // state loops, exit time, bool set at, expected seconds of the switch (1 s passes)
    [InlineData(false, 1f, 0f, 1f)]
    [InlineData(false, 0.5f, 0.8f, 0.8f)] // a one-shot past its exit time goes as soon as the condition holds
    [InlineData(true, 0.5f, 0.8f, 1.5f)]  // a loop waits for the exit point of a later pass
    [InlineData(true, 2f, 0f, 2f)]
    public void ExitTimeTransitions(bool loop, float exitTime, float boolAt, float expected)
    {
        var c = new AnimatorController("Exit").AddBool("Go");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", 1f, loop);
        layer.AddState("B", 1f, loop: true);
        a.AddExitTransition("B", exitTime, 0f).When("Go");
        var (anim, _) = Make(c);
        const float dt = 0.02f;
        // Stays at -1 if no switch happens within 200 frames, or 4 s, and then fails the range
        // check below.
        float switched = -1f;
        for (int f = 0; f < 200 && switched < 0f; f++)
        {
            // The bool is set before the frame that starts at boolAt; the tolerance absorbs
            // rounding in f * dt.
            if (f * dt >= boolAt - 1e-4f) anim.SetBool("Go", true);
            rt.Frame(dt);
            if (anim.GetCurrentStateInfo(0).IsName("B")) switched = (f + 1) * dt;
        }
        // A switch is seen only at the end of a frame, so it may appear up to one dt after the
        // exact moment.
        Assert.InRange(switched, expected - 0.001f, expected + dt + 0.001f);
    }

    [Fact]
    public void EventsFireOncePerPassInOrderEvenInALongFrame()
    {
        var c = new AnimatorController("Events");
        var layer = c.AddLayer("Base");
        var run = layer.AddState("Run", 1f, loop: true);
        // Added with the later event first, to show that they fire by time and not by the order of
        // adding.
        run.AddEvent(0.75f, "Marker", 2).AddEvent(0.25f, "Marker", 1);
        var (anim, rec) = Make(c);
        // Raised so that the long frame below is not cut down by the cap on a frame's delta.
        Time.MaximumDeltaTime = 10f;
        // Covers 2.6 passes and so crosses 0.25, 0.75, 1.25, 1.75 and 2.25, which makes five
        // markers. The next one would be at 2.75.
        rt.Frame(2.6f);
        var markers = rec.Log.Where(l => l.StartsWith("Marker", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Marker 1", "Marker 2", "Marker 1", "Marker 2", "Marker 1"], markers);
        rt.Frame(0.1f); // 2.7: nothing crossed
        Assert.Equal(5, rec.Log.Count(l => l.StartsWith("Marker", StringComparison.Ordinal)));
    }

    [Fact]
    public void EventArgumentsReachTheMethodOfTheirType()
    {
        var c = new AnimatorController("Args");
        var layer = c.AddLayer("Base");
        var prop = new Material(Color.Red, "Prop");
        var shot = layer.AddState("Shot", 1f);
        // One event for each kind of argument, plus one whose name has no method on Recorder; that
        // one must neither log nor raise an exception.
        shot.AddEvent(0.1f, "Step").AddEvent(0.2f, "Scale", 1.5f).AddEvent(0.3f, "Say", "hi").AddEvent(0.4f, "Touch", prop)
            .AddEvent(0.5f, "Missing");
        var (anim, rec) = Make(c);
        Time.MaximumDeltaTime = 10f;
        rt.Frame(5f); // a one-shot past its end fires its markers once
        rt.Frame(5f);
        // Leaves out the per-frame callbacks. The second long frame must not repeat the events,
        // since the state does not loop.
        Assert.Equal(["Step", "Scale 1.5", "Say hi", "Touch Prop"], rec.Log.Where(l => !l.StartsWith("Update") && !l.StartsWith("Late") && !l.StartsWith("IK")));
        Assert.Equal(0, rt.ExceptionCount);
    }

    [Theory]
    [InlineData(1f / 60f, 4)]
    [InlineData(3.6f, 4)] // one frame jumps three and a half passes
    public void LoopingBehaviourSeesEveryPassOnce(float frame, int expected)
    {
        var c = new AnimatorController("Rage");
        var layer = c.AddLayer("Base");
        var rage = layer.AddState("Rage", 1f, loop: true);
        var proto = rage.AddBehaviour(new OncePerPass());
        var (anim, _) = Make(c);
        Time.MaximumDeltaTime = 10f;
        // 3.6 s crosses the trigger point at 0.5, 1.5, 2.5 and 3.5, hence four firings whether
        // time comes in small steps or in one.
        Run(3.6f, frame);
        var mine = anim.GetBehaviour<OncePerPass>()!;
        // The animator runs its own copy of the behaviour, so counts have to be read from it and
        // the one given to the state stays at zero.
        Assert.NotSame(proto, mine);
        Assert.Equal(0, proto.Fired);
        Assert.Equal(expected, mine.Fired);
        // Starting another pass of a loop is not a new entry.
        Assert.Equal(1, mine.Entered);
    }

    [Fact]
    public void CrossFadeBlendsAndCallsEnterThenExit()
    {
        var c = new AnimatorController("Fade");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", 1f, loop: true);
        var b = layer.AddState("B", 1f, loop: true, tag: "Attack");
        var ba = a.AddBehaviour(new OncePerPass());
        var bb = b.AddBehaviour(new OncePerPass());
        var (anim, _) = Make(c);
        rt.Frame(0.1f);
        anim.CrossFade("B", 0.2f);
        Assert.False(anim.IsInTransition(0)); // takes effect in the next animation phase
        rt.Frame(0.1f);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetNextStateInfo(0).IsTag("Attack"));
        // 0.1 s into a fade of 0.2 s is a blend of one half.
        Assert.InRange(anim.GetPlayback(0).Blend, 0.45f, 0.55f);
        // Index 0 is the behaviour of A and index 1 that of B. B is entered when the fade begins,
        // while A is exited only when it is over.
        Assert.Equal(1, anim.GetBehaviours<OncePerPass>()[1].Entered);
        Assert.Equal(0, anim.GetBehaviours<OncePerPass>()[0].Exited);
        // Brings the fade to 0.25 s, past its length of 0.2 s.
        rt.Frame(0.15f);
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentStateInfo(0).IsName("B"));
        Assert.Equal(1, anim.GetBehaviours<OncePerPass>()[0].Exited);

        // Play of the state already playing keeps its time; with a time it restarts.
        float before = anim.GetCurrentStateInfo(0).NormalizedTime;
        anim.Play("B");
        rt.Frame(0.1f);
        Assert.True(anim.GetCurrentStateInfo(0).NormalizedTime > before);
        anim.Play("B", 0, 0f);
        rt.Frame(0.1f);
        // Restarted at 0 and advanced by 0.1 s in a state of 1 s, so about 0.1; without the
        // restart it would be well beyond that.
        Assert.InRange(anim.GetCurrentStateInfo(0).NormalizedTime, 0.09f, 0.11f);
        _ = ba; _ = bb;
    }

    sealed class MoveTaker : Script
    {
        public Vector3 Total;
        /// <summary>
        /// Having this callback on the object hands the root motion to the script: the animator no
        /// longer moves the transform, and the steps are summed here instead.
        /// </summary>
        public override void OnAnimatorMove() => Total += GetComponent<Animator>()!.DeltaPosition;
    }

    [Fact]
    public void RootMotionMovesAlongFacingUnlessAScriptTakesIt()
    {
        var c = new AnimatorController("Walk");
        var walk = c.AddLayer("Base").AddState("Walk", 1f, loop: true);
        walk.RootVelocity = new Vector3(0, 0, 2f);
        var go = new GameObject("Walker");
        // A yaw of 90 degrees turns the local +Z velocity to world +X, so 2 units per second for 1
        // s should end near (2, 0, 0).
        go.Transform.Rotation = Quat.Euler(0, 90, 0);
        var anim = go.AddComponent<Animator>();
        anim.Controller = c;
        anim.ApplyRootMotion = true;
        Run(1f, 0.02f);
        Assert.True(Vector3.Distance(go.Transform.Position, new Vector3(2f, 0, 0)) < 0.05f, go.Transform.Position.ToString());
        Assert.True(Vector3.Distance(anim.Velocity, new Vector3(2f, 0, 0)) < 0.01f);

        var taker = go.AddComponent<MoveTaker>();
        var at = go.Transform.Position;
        // Half a second at the same speed adds up to 1 in the script's total, while the transform
        // must stay exactly where it was.
        Run(0.5f, 0.02f);
        Assert.Equal(at, go.Transform.Position);
        Assert.True(Vector3.Distance(taker.Total, new Vector3(1f, 0, 0)) < 0.05f);
    }

    [Fact]
    public void AnimationRunsAfterUpdateAndIKBeforeLateUpdate()
    {
        var c = new AnimatorController("Order");
        c.AddLayer("Base").AddState("Idle", 1f, loop: true).AddEvent(0.01f, "Step");
        c.AddLayer("Upper", 0.5f, BodyMask.UpperBody).IKPass = true;
        c.Layers[1].AddState("Empty");
        var (anim, rec) = Make(c);
        rt.Frame(0.02f); // starts the script
        rec.Log.Clear();
        // Rewinds Idle so that the coming 0.02 s frame crosses the event at 0.01 again; the first
        // frame's entries have just been cleared.
        anim.Play("Idle", 0, 0f);
        rt.Frame(0.02f);
        Assert.Equal(["Update", "Step", "IK 0", "IK 1", "Late"], rec.Log);
        Assert.Equal(0.5f, anim.GetLayerWeight(1));
        // Layer 0 keeps full weight whatever is set, as the next check shows.
        anim.SetLayerWeight(0, 0f);
        Assert.Equal(1f, anim.GetLayerWeight(0));
    }

    [Fact]
    public void MissingParametersWarnAndReadDefaults()
    {
        var c = new AnimatorController("P").AddFloat("Speed", 0.5f).AddInt("Id", 3).AddBool("On", true);
        c.AddLayer("Base").AddState("Idle");
        var (anim, _) = Make(c);
        Assert.Equal(0.5f, anim.GetFloat("Speed"));
        Assert.Equal(3, anim.GetInteger("Id"));
        Assert.True(anim.GetBool("On"));
        anim.SetFloat("Nope", 1f);
        anim.SetInteger("Speed", 2); // wrong type is ignored
        // An unknown name reads as zero even after a write to it. The float below still holds 0.5,
        // so the integer write did not touch it, and the hash finds the same parameter as the
        // name.
        Assert.Equal(0f, anim.GetFloat("Nope"));
        Assert.Equal(0.5f, anim.GetFloat(Animator.StringToHash("Speed")));
        anim.SetFloat("Speed", 2f);
        // Puts parameters back to the controller's defaults, dropping the 2 just written.
        anim.Rebind();
        Assert.Equal(0.5f, anim.GetFloat("Speed"));
    }

    [Fact]
    public void CopiesShareTheControllerButNotTheirState()
    {
        var c = new AnimatorController("Shared").AddBool("On");
        c.AddLayer("Base").AddState("Idle").AddBehaviour(new OncePerPass());
        var (anim, _) = Make(c);
        anim.SetBool("On", true);
        // The bool was set to true on the source first, so reading false on the copy shows that it
        // starts from the controller's default and not from the source's current value.
        var copy = Object.Instantiate(anim.GameObject).GetComponent<Animator>()!;
        Assert.Same(c, copy.Controller);
        Assert.False(copy.GetBool("On"));
        Assert.NotSame(anim.GetBehaviour<OncePerPass>(), copy.GetBehaviour<OncePerPass>());
    }
}
