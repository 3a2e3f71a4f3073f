/*
 * Checks the order in which scripts receive their callbacks, from waking to destruction. Small
 * scripts add an entry to one shared log for each callback, and the tests compare that log with an
 * exact sequence. A test clears the log, creates a world or runtime, builds its objects and then
 * steps frames. Between phases it clears the log again, so that each comparison covers one phase
 * only.
 */
namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class LifecycleTests
{
    /// <summary>
    /// Static because AddComponent creates the scripts, which hold no reference to the test.
    /// Entries from an earlier test stay until Clear is called.
    /// </summary>
    static readonly List<string> log = new();

    sealed class Probe : Script
    {
        public string Id = "";
        public override void Awake() => log.Add(Id + ".Awake");
        public override void OnEnable() => log.Add(Id + ".OnEnable");
        public override void Start() => log.Add(Id + ".Start");
        public override void Update() => log.Add(Id + ".Update");
        public override void FixedUpdate() => log.Add(Id + ".Fixed");
        public override void LateUpdate() => log.Add(Id + ".Late");
        public override void OnDisable() => log.Add(Id + ".OnDisable");
        public override void OnDestroy() => log.Add(Id + ".OnDestroy");
    }

    /// <summary>
    /// Created last in the scene below yet expected first in the log, so only its execution order
    /// can put it there.
    /// </summary>
    [ExecutionOrder(-100)]
    sealed class Early : Script
    {
        public override void Awake() => log.Add("early.Awake");
        public override void Start() => log.Add("early.Start");
    }

    static void Register(string name, Action<Scene> build) => SceneRegistry.Register(name, -1, build);

    [Fact]
    public void A_scene_wakes_every_object_before_any_starts_and_honours_execution_order()
    {
        Register("Test.Lifecycle", _ =>
        {
            new GameObject("a").AddComponent<Probe>().Id = "a";
            var b = new GameObject("b");
            b.AddComponent<Probe>().Id = "b";
            new GameObject("early").AddComponent<Early>();
        });
        log.Clear();
        using var w = new TestWorld("Test.Lifecycle", persistent: false);
        // Field values set after AddComponent are visible to Awake because a built scene wakes at the end.
        Assert.Equal(["early.Awake", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], log);
        log.Clear();
        // The frame is as long as one fixed step, so each script gets exactly one FixedUpdate.
        w.FrameStep = 0.02f;
        w.Step();
        // Callbacks go phase by phase over all scripts, not script by script: every Start comes
        // before the first FixedUpdate, and every Update before the first LateUpdate.
        Assert.Equal(["early.Start", "a.Start", "b.Start", "a.Fixed", "b.Fixed", "a.Update", "b.Update", "a.Late", "b.Late"], log);
    }

    sealed class Activator : Script
    {
        public GameObject? Target;
        public override void Update()
        {
            // Target is cleared after use, so the activation happens once and later updates do
            // nothing.
            if (Target is not null && !Target.ActiveSelf) { log.Add("activate"); Target.SetActive(true); Target = null; }
        }
    }

    [Fact]
    public void An_object_activated_mid_frame_wakes_at_once_and_starts_next_frame()
    {
        log.Clear();
        using var w = new TestWorld(persistent: false) { FrameStep = 0.02f };
        var target = new GameObject("late");
        // The object is switched off before the probe is added, which holds back Awake and leaves
        // time to set Id.
        target.SetActive(false);
        target.AddComponent<Probe>().Id = "t";
        Assert.Empty(log);
        new GameObject("act").AddComponent<Activator>().Target = target;
        w.Step();
        // The target wakes inside SetActive but gets neither Start nor LateUpdate in the frame
        // that activated it.
        Assert.Equal(["activate", "t.Awake", "t.OnEnable"], log);
        log.Clear();
        w.Step();
        Assert.Equal(["t.Start", "t.Fixed", "t.Update", "t.Late"], log);
        log.Clear();
        target.SetActive(false);
        Object.Destroy(target);
        // Switching off reports at once, while Destroy only marks the object. OnDestroy follows in
        // the next step, without a second OnDisable.
        Assert.Equal(["t.OnDisable"], log);
        w.Step();
        Assert.Equal(["t.OnDisable", "t.OnDestroy"], log);
        // The variable still holds a reference; the comparison treats a destroyed object as null.
        Assert.True(target == null);
    }

    sealed class Thrower : Script
    {
        public int Updates;
        public override void Update()
        {
            // Counted before the throw, so two updates in two frames show that the script is still
            // called after its first exception.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        log.Clear();
        using var w = new TestWorld(persistent: false);
        var errors = new List<string>();
        Debug.MessageLogged += (t, m) => { if (t == LogType.Error) errors.Add(m); };
        var bad = new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Probe>().Id = "g";
        w.Step(2);
        Assert.Equal(2, bad.Updates);
        Assert.Contains("g.Late", log);
        // The message must name the script type, the object and the callback, so that the failing
        // script can be found.
        Assert.Contains(errors, e => e.Contains("Thrower") && e.Contains("'bad'") && e.Contains("Update"));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_stop_at_time_scale_zero()
    {
        log.Clear();
        using var w = new TestWorld(persistent: false) { FrameStep = 0.05f };
        new GameObject("p").AddComponent<Probe>().Id = "p";
        w.Step(4); // 0.2 s at 0.02 per step
        // One frame of 0.05 s holds two and a half fixed steps, so a count of 10 needs the
        // remainder to carry over from frame to frame.
        Assert.Equal(10, log.Count(l => l == "p.Fixed"));
        // Only the fixed steps depend on scaled time; Update goes on while the scale is zero.
        Time.TimeScale = 0f;
        log.Clear();
        w.Step(4);
        Assert.DoesNotContain("p.Fixed", log);
        Assert.Contains("p.Update", log);
    }

    /// <summary>Destroys itself (or its parent) in its first fixed step; a frame of three steps follows.</summary>
    sealed class SelfDestroyer : Script
    {
        public bool Parent;
        public override void FixedUpdate()
        {
            log.Add("Fixed");
            Object.Destroy(Parent ? Transform.Parent!.GameObject : GameObject);
        }
        public override void Update() => log.Add("Update");
        public override void LateUpdate() => log.Add("Late");
        public override void OnDestroy() => log.Add("OnDestroy");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_whose_object_is_going_gets_no_further_callback(bool parent)
    {
        using var rt = new Runtime(headless: true);
        var root = new GameObject("Root");
        var go = new GameObject("Doomed", root.Transform);
        go.AddComponent<SelfDestroyer>().Parent = parent;
        // This frame is shorter than a fixed step of 0.02 s, so the script starts but does not yet
        // destroy itself.
        rt.Frame(1 / 60f);   // Start
        log.Clear();
        rt.Frame(0.06f);     // three fixed steps
        // The object goes in the first of the three steps, so the other two, Update and LateUpdate
        // must all be skipped, whether the script destroyed its own object or the parent.
        Assert.Equal(["Fixed", "OnDestroy"], log);
        Assert.True(go == null);
        // Destroying the child leaves the root alive; destroying the root takes the child with it.
        Assert.Equal(parent, root == null);
    }
}
