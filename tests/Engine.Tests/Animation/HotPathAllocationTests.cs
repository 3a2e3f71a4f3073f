/*
 * Checks that per-frame systems allocate no managed memory, by reading the garbage collector's
 * byte counter for the current thread before and after a run of Animate calls. Each measurement
 * follows a warm-up, so that buffers which grow on first use are not counted. The sandbox test
 * measures animation and, in the navigation scene, agents whose goal keeps moving; the timeline
 * test builds a looping asset with signals, a float clip and transform keys.
 */
using Content.Sandbox;

namespace Engine.Tests.Animation;

/// <summary>Animator ticks, agent steering and timeline evaluation run every frame: they must not allocate.</summary>
[Collection("Runtime")]
public sealed class HotPathAllocationTests : IDisposable
{
    readonly Runtime rt;

    public HotPathAllocationTests()
    {
        Content.ContentRegistry.RegisterAll();
        rt = new Runtime(headless: true);
    }

    public void Dispose() => rt.Dispose();

    long Measure<T>(int frames) where T : EngineSystem
    {
        // The system is driven directly and not through rt.Frame, so allocations by other systems
        // do not enter the result.
        var sys = rt.GetSystem<T>()!;
        for (int i = 0; i < 30; i++) sys.Animate(1 / 60f); // warm up caches
        // The counter only grows, so a collection during the run cannot hide an allocation. It
        // covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) sys.Animate(1 / 60f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(FigureSandbox.Name)]
    [InlineData(NavigationSandbox.Name)]
    public void SandboxSystemsRunWithoutAllocating(string scene)
    {
        rt.Scenes.LoadNow(SceneRegistry.Find(scene)!, LoadSceneMode.Single);
        for (int i = 0; i < 10; i++) rt.Frame(1 / 60f);
        Assert.Equal(0, Measure<AnimationSystem>(120));
        if (scene == NavigationSandbox.Name)
        {
            // Walkers replan to a goal that moves every frame, as chasing enemies do.
            var agent = GameObject.Find("Walker 1")!.GetComponent<NavAgent>()!;
            var sys = rt.GetSystem<NavigationSystem>()!;
            // Setting goals is a path of its own and gets its own warm-up, with the goal's z
            // creeping from 2 to 2.29.
            for (int i = 0; i < 30; i++) { agent.SetDestination(new Vector3(18, 0, 2 + i * 0.01f)); sys.Animate(1 / 60f); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                // The goal's z climbs from 2 to 9.8 in steps of 0.2 and jumps back every 40
                // frames. It differs from the previous frame's goal each time, so no call repeats
                // the last destination.
                agent.SetDestination(new Vector3(18, 0, 2 + (i % 40) * 0.2f));
                sys.Animate(1 / 60f);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    /// <summary>
    /// Target of the timeline: the float track is bound to Level by name, and each signal calls Hit
    /// with 1.
    /// </summary>
    sealed class Counter : Script
    {
        public int Hits;
        public float Level = 0f;
        public void Hit(int n) => Hits += n;
    }

    [Fact]
    public void LoopingTimelineWithSignalsAndKeysRunsWithoutAllocating()
    {
        var asset = new TimelineAsset("Busy", 0.5f);
        var sig = new SignalAsset("Tick");
        var signals = asset.AddTrack(new SignalTrack { Name = "Signals" }).AddSignal(0.1f, sig).AddSignal(0.3f, sig);
        var lvl = asset.AddTrack(new FloatTrack(nameof(Counter.Level)) { Name = "Level" }).AddClip(0f, 0.5f, new Vector2(0, 0), new Vector2(0.5f, 1));
        var keys = asset.AddTrack(new AnimationTrack { Name = "Keys" }).AddKeys(0f, 0.5f,
            new TransformKey(0, Vector3.Zero, Quaternion.Identity), new TransformKey(0.5f, Vector3.One, Quat.Euler(0, 90, 0)));
        var go = new GameObject("Director");
        var counter = go.AddComponent<Counter>();
        // The receiver sits on the same object as the player, and the signal track is given no
        // binding of its own.
        go.AddComponent<SignalReceiver>().AddReaction(sig).On(counter, nameof(Counter.Hit), 1);
        var player = go.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        player.WrapMode = TimelineWrap.Loop;
        player.SetBinding(lvl, counter);
        player.SetBinding(keys, new GameObject("Prop"));
        player.Play();
        // Switching objects on and off is the scene core's work, so activation is left out here.
        Assert.Equal(0, Measure<TimelineSystem>(120)); // four passes, eight signals
        // The warm-up in Measure plays about one more pass and its signals count too, so the check
        // is a lower bound and not an exact number.
        Assert.True(counter.Hits >= 8);
        _ = signals;
    }
}
