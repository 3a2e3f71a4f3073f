/*
 * Drives one world frame by frame and owns the life of its components. Frame advances the clocks,
 * then runs loads, starts, fixed steps, updates, routines, delayed calls, animation, late updates
 * and finally the queued destroys, in an order that later phases rely on. Activation goes through
 * Awaken, Enable and Disable, which also put scripts into and out of the ScriptLists that the
 * update passes walk. Destroy requests are only queued until FlushDestroys, while DestroyNow acts
 * at once. Exceptions from script passes and systems are logged and counted, so one failure does
 * not stop the frame.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// One running world: scenes, clocks, scheduled callbacks and engine systems. The static facades
/// (Time, SceneManager, Input, Physics ...) read <see cref="Current"/>; a host creates one per run.
/// </summary>
public sealed class Runtime : IDisposable
{
    /// <summary>
    /// Set by the constructor and cleared by Dispose; at most one runtime is current.
    /// </summary>
    static Runtime? current;

    /// <summary>The runtime the static facades use; created headless on first use when no host made one.</summary>
    public static Runtime Current => current ??= new Runtime(headless: true);

    /// <summary>
    /// Lets a caller ask without creating a runtime, which reading Current would do.
    /// </summary>
    public static bool HasCurrent => current is not null;

    internal readonly TimeState Time = new();
    internal readonly SceneSystem Scenes;
    internal readonly CoroutineScheduler Coroutines;
    internal readonly InvokeScheduler Invokes;
    internal readonly Dictionary<string, Object> ResourceCache = new();
    readonly List<EngineSystem> systems = new();

    readonly ScriptList updateList = new();
    readonly ScriptList fixedList = new();
    readonly ScriptList lateList = new();
    readonly List<Component> pendingStart = new();
    /// <summary>
    /// Working copy used by RunStarts, so components queued while others start land in pendingStart
    /// and not in the list being walked.
    /// </summary>
    readonly List<Component> startBatch = new();

    sealed class DelayedDestroy
    {
        public Object Target = null!;
        public double Due;
    }

    readonly List<DelayedDestroy> delayedDestroys = new();
    readonly List<Object> destroyQueue = new();
    /// <summary>
    /// Non-null only while a scene is being built: components of that scene are collected here and
    /// not woken one by one.
    /// </summary>
    List<Component>? deferredAwake;
    long seq;
    /// <summary>
    /// Scaled time not yet consumed by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    double fixedAccumulator;

    internal int TemplateDepth;

    public bool Headless { get; }
    public string? DataDirectory { get; }
    public int Seed { get; }

    /// <summary>The one random source; reseeding replaces it.</summary>
    internal System.Random Rng;
    public bool QuitRequested { get; private set; }
    public int ExceptionCount { get; private set; }
    public Exception? LastException { get; private set; }

    /// <summary>Maximum fixed steps one frame may run, so a hitch cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <param name="headless">No window: fixed frame steps, scripted input.</param>
    /// <param name="dataDirectory">Where the device stores live; null keeps them in memory (tests).</param>
    /// <param name="seed">Seed of the one random source.</param>
    public Runtime(bool headless, string? dataDirectory = null, int seed = 12345)
    {
        // The old runtime shuts down while it is still current, so its quit and destroy callbacks
        // reach their own world through the static facades.
        current?.Dispose();
        current = this;
        Headless = headless;
        DataDirectory = dataDirectory;
        Seed = seed;
        Rng = new System.Random(seed);
        Debug.ResetForRuntime();
        Application.ResetEvents();
        Scenes = new SceneSystem(this);
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        // Creates each concrete system in this assembly that has a parameterless constructor. They
        // are all added first and initialized afterwards in Order, so Initialize can already look
        // up the others with GetSystem.
        foreach (var t in typeof(Runtime).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(EngineSystem).IsAssignableFrom(t)) continue;
            if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
            AddSystem((EngineSystem)Activator.CreateInstance(t, true)!, initialize: false);
        }
        foreach (var s in systems) s.Initialize();
    }

    public TimeState Clock => Time;

    /// <summary>Adds a system from outside the engine assembly (a package's simulation).</summary>
    public T AddSystem<T>(T system, bool initialize = true) where T : EngineSystem
    {
        system.Runtime = this;
        // Inserts before the first system of higher Order, so equal orders keep the order they
        // were added in: a new 0 among -1000, 0, 5 lands between 0 and 5.
        int i = systems.FindIndex(s => s.Order > system.Order);
        if (i < 0) systems.Add(system); else systems.Insert(i, system);
        if (initialize) system.Initialize();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        // Matches derived types as well; with several matches the lowest Order wins.
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    internal long NextSeq() => ++seq;

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// Runs one frame of <paramref name="realDelta"/> real seconds. <paramref name="render"/> draws between
    /// LateUpdate and the end of the frame (window mode only).
    /// </summary>
    public void Frame(float realDelta, Action? render = null)
    {
        var t = Time;
        // Only realtime receives the whole delta; the other clocks see it capped. With
        // maximumDeltaTime 0.1 and timeScale 0.5, a 0.4 second hitch adds 0.4 to realtime, 0.1 to
        // unscaledTime and 0.05 to time.
        realDelta = Math.Max(0f, realDelta);
        t.realtime += realDelta;
        t.unscaledDeltaTime = Math.Min(realDelta, t.maximumDeltaTime);
        t.unscaledTime += t.unscaledDeltaTime;
        t.deltaTime = t.unscaledDeltaTime * t.timeScale;
        t.time += t.deltaTime;
        // The first frame seeds the average, since blending with an initial value would skew it;
        // later frames weigh in at a fifth.
        t.smoothDeltaTime = t.frameCount == 0 ? t.deltaTime : t.smoothDeltaTime * 0.8f + t.deltaTime * 0.2f;
        t.frameCount++;

        // 1. input: scripted input lands first, so sampling sees it like a device's
        BeforeFrame?.Invoke();
        // The last argument of Guard is an index into PhaseNames and must match the method called.
        // The lambdas are static, so the calls allocate no closures.
        foreach (var s in systems) Guard(s, static (s, _) => s.BeginFrame(), 0f, 0);
        long pl = Profiling ? Begin() : 0;
        Scenes.ProcessLoads();
        if (Profiling) Record("Scene loads", pl);

        // 2. start
        long p0s = Profiling ? Begin() : 0;
        // After the loads, so objects of a scene that has just arrived can start before their
        // first update.
        RunStarts();
        if (Profiling) Record("Starts", p0s);

        // 3. fixed steps
        if (t.timeScale > 0f)
        {
            // Skipped entirely at time scale zero, where the accumulator keeps its remainder for
            // when time resumes.
            fixedAccumulator += t.deltaTime;
            int steps = 0;
            // Announced once, and only in frames where at least one step is due. The small
            // tolerance keeps rounding from pushing a step into the next frame.
            if (fixedAccumulator >= t.fixedDeltaTime - 1e-7)
                foreach (var s in systems) Guard(s, static (s, _) => s.BeforeFixedSteps(), 0f, 6);
            while (fixedAccumulator >= t.fixedDeltaTime - 1e-7)
            {
                // Over the limit the backlog is dropped, not carried over. With fixed steps of
                // 0.02, a limit of 8 and 0.25 accumulated, eight steps use 0.16 and the remaining
                // 0.09 is discarded.
                if (steps++ >= MaxFixedStepsPerFrame)
                {
                    fixedAccumulator = 0;
                    break;
                }
                fixedAccumulator -= t.fixedDeltaTime;
                FixedStep();
            }
        }

        // How far the frame lies between the last fixed step and the next: 0.005 left of a 0.02
        // step gives 0.25. Systems get it each frame, even when no step ran.
        float alpha = (float)Math.Clamp(fixedAccumulator / t.fixedDeltaTime, 0.0, 1.0);
        foreach (var s in systems) Guard(s, static (s, a) => s.AfterFixedSteps(a), alpha, 5);

        // 4. update
        RunList(updateList, static s => s.Update(), "Update");

        // 5. routines and delayed calls
        long p0 = Profiling ? Begin() : 0;
        Coroutines.ResumeFrameWaits();
        if (Profiling) { Record("Routines", p0); p0 = Begin(); }
        Invokes.Run();
        // Only moves destroys that have come due into the queue; the objects stay alive through
        // animation, late update and rendering until the flush below.
        RunDelayedDestroys();
        if (Profiling) Record("Delayed calls", p0);

        // 6. animation
        foreach (var s in systems) Guard(s, static (s, dt) => s.Animate(dt), t.deltaTime, 1);

        // 7. late update
        RunList(lateList, static s => s.LateUpdate(), "LateUpdate");
        foreach (var s in systems) Guard(s, static (s, _) => s.AfterLateUpdate(), 0f, 2);

        // 8. render
        render?.Invoke();

        // 9. end of frame
        p0 = Profiling ? Begin() : 0;
        Coroutines.ResumeEndOfFrame();
        // Flushed before the unloads, to finish what this frame requested, and again after them,
        // for whatever the unloading itself requested.
        FlushDestroys();
        Scenes.ProcessUnloads();
        FlushDestroys();
        if (Profiling) Record("End of frame", p0);
        foreach (var s in systems) Guard(s, static (s, _) => s.EndFrame(), 0f, 3);
    }

    /// <summary>Host hook at the start of each frame, before input is sampled: the automation script runs here.</summary>
    public event Action? BeforeFrame;

    void FixedStep()
    {
        var t = Time;
        // Reset in the finally block, so the flag cannot stay set when something in the step
        // throws.
        t.inFixedStep = true;
        t.fixedTime += t.fixedDeltaTime;
        try
        {
            RunList(fixedList, static s => s.FixedUpdate(), "FixedUpdate");
            foreach (var s in systems) Guard(s, static (s, dt) => s.FixedStep(dt), t.fixedDeltaTime, 4);
            long pf = Profiling ? Begin() : 0;
            // Last in the step, so routines waiting on it resume after the FixedUpdate pass and
            // the systems' own step.
            Coroutines.ResumeFixed();
            if (Profiling) Record("Fixed routines", pf);
        }
        finally
        {
            t.inFixedStep = false;
        }
    }

    // Where a frame's time goes, per system and phase and per script pass, when a benchmark asks.
    internal static bool Profiling;
    internal static readonly Dictionary<string, long> ProfileTicks = new();
    /// <summary>
    /// Indexed by the phase number passed to Guard, not listed in frame order; changing the order
    /// here means changing those calls.
    /// </summary>
    static readonly string[] PhaseNames = ["BeginFrame", "Animate", "AfterLateUpdate", "EndFrame", "FixedStep", "AfterFixedSteps", "BeforeFixedSteps"];

    static void Record(string key, long start) => AddProfile(key, System.Diagnostics.Stopwatch.GetTimestamp() - start);

    // Apart from Guard: a lambda capturing its parameter would cost Guard an allocation on every call.
    static string[] ProfileKeysOf(EngineSystem s)
    {
        // Built once per system and kept in its profileKeys, so profiling does not join strings on
        // each call.
        var keys = new string[PhaseNames.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = s.GetType().Name + "." + PhaseNames[i];
        return keys;
    }

    /// <summary>Adds ticks to a named piece of the profile (pieces inside a system's phase).</summary>
    internal static void AddProfile(string key, long ticks) => ProfileTicks[key] = ProfileTicks.GetValueOrDefault(key) + ticks;

    static long Begin() => System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>
    /// The profiled form times the plain one below, which swallows exceptions, so the time is
    /// recorded even when the system fails.
    /// </summary>
    void Guard(EngineSystem s, Action<EngineSystem, float> a, float dt, int phase)
    {
        if (Profiling)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Guard(s, a, dt);
            Record((s.profileKeys ??= ProfileKeysOf(s))[phase], t0);
            return;
        }
        Guard(s, a, dt);
    }

    /// <summary>
    /// Called directly, without a phase, for scene unloads and shutdown, which are not profiled by
    /// phase.
    /// </summary>
    void Guard(EngineSystem s, Action<EngineSystem, float> a, float dt)
    {
        try { a(s, dt); }
        catch (Exception e)
        {
            ExceptionCount++;
            LastException = e;
            Debug.LogError("{0} failed: {1}", s.GetType().Name, e);
        }
    }

    void RunStarts()
    {
        // Starting may create objects that must start before this frame's updates too.
        for (int guard = 0; guard < 64 && pendingStart.Count > 0; guard++)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            startBatch.Sort(CompareOrder);
            foreach (var c in startBatch)
            {
                // Cleared even when the component is skipped, so one that was switched off before
                // its start is queued again by its next Enable.
                c.startQueued = false;
                if (c.started || !c.IsLive) continue;
                c.started = true;
                c.OnInternalStart();
            }
        }
    }

    void RunList(ScriptList list, Action<Script> call, string what)
    {
        long t0 = Profiling ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        RunListNow(list, call, what);
        if (Profiling) Record(what, t0);
    }

    void RunListNow(ScriptList list, Action<Script> call, string what)
    {
        list.BeginPass();
        // Safe to hold for the whole pass because adds are parked until EndPass, so the array is
        // neither resized nor shifted; removals only leave nulls.
        var items = list.Items;
        for (int i = 0; i < list.PassCount; i++)
        {
            var s = items[i];
            // Being in the list is not enough: a script enabled after this frame's starts is
            // passed over until its start has run.
            if (s is null || !s.started || !s.IsLive) continue;
            try { call(s); }
            catch (Exception e) { ReportException(s, what, e); }
        }
        list.EndPass();
    }

    /// <summary>
    /// Lower execution order first, then lower seq, which gives ties a stable order that List.Sort
    /// alone does not promise.
    /// </summary>
    internal static int CompareOrder(Component a, Component b)
        => a.executionOrder != b.executionOrder ? a.executionOrder.CompareTo(b.executionOrder) : a.seq.CompareTo(b.seq);

    internal void Call(Script s, Action<Script> a, string what)
    {
        try { a(s); }
        catch (Exception e) { ReportException(s, what, e); }
    }

    internal void ReportException(Component c, string where, Exception e)
    {
        ExceptionCount++;
        LastException = e;
        // The hierarchy path is only asked of a live component; a destroyed one is reported by
        // name.
        string path = c.destroyed ? c.Name : c.GameObject.Path;
        Debug.LogError("{0} on '{1}' threw in {2}: {3}", c.GetType().FullName, path, where, e);
    }

    // ---------------------------------------------------------------- lifecycle

    internal void BeginDeferredAwake(List<Component> into) => deferredAwake = into;
    internal void EndDeferredAwake() => deferredAwake = null;

    /// <summary>All objects of a built scene exist; now wake them in execution order.</summary>
    internal void AwakeDeferred(List<Component> list)
    {
        list.Sort(CompareOrder);
        foreach (var c in list)
        {
            // Waking an earlier component may have destroyed, woken or switched off this one. One
            // left inactive is woken later by SetHierarchyActive.
            if (c.destroyed || c.awoken || !c.GameObject.activeInHierarchy) continue;
            Awaken(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // Only objects in the scene under construction wait; a component added elsewhere meanwhile
        // wakes at once if its object is active.
        if (deferredAwake is not null && c.GameObject.scene is { building: true })
        {
            deferredAwake.Add(c);
            return;
        }
        if (c.GameObject.activeInHierarchy) Awaken(c);
    }

    void Awaken(Component c)
    {
        // Awake happens once in a component's life, enabling each time it becomes live again. A
        // component that destroys itself in its awake callback goes no further.
        if (!c.awoken)
        {
            c.awoken = true;
            c.OnInternalAwake();
            if (c.destroyed) return;
        }
        if (!c.enabledCalled && c.IsLive) Enable(c);
    }

    void Enable(Component c)
    {
        // Set, and the lists joined, before the callback: if the callback switches the component
        // off again, Disable sees a consistent state and can undo all of it.
        c.enabledCalled = true;
        if (c is Script s)
        {
            if (s.flags.Update) updateList.Add(s);
            if (s.flags.FixedUpdate) fixedList.Add(s);
            if (s.flags.LateUpdate) lateList.Add(s);
        }
        if (c is IOnGui) Gui.Register(c);
        c.OnInternalEnable();
        // Disable does not take a component out of pendingStart, so startQueued is what prevents a
        // second entry when it is switched off and on before its start.
        if (!c.started && c.WantsStart && !c.startQueued && !c.destroyed)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
    }

    void Disable(Component c)
    {
        // Keeps disable callbacks paired with enable ones: a component that was never enabled, or
        // is already disabled, gets none.
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (c is Script s)
        {
            updateList.Remove(s);
            fixedList.Remove(s);
            lateList.Remove(s);
        }
        if (c is IOnGui) Gui.Unregister(c);
        c.OnInternalDisable();
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Nothing to do on an inactive or unawoken component, since Awaken looks at the flag
        // later. Enable does not test enabledCalled itself, so this must be called only for real
        // changes or a script would be listed twice.
        if (!b.GameObject.activeInHierarchy || !b.awoken) return;
        if (b.Enabled) Enable(b);
        else Disable(b);
    }

    /// <summary>Applies a change of activeInHierarchy to an object and its subtree.</summary>
    internal void SetHierarchyActive(GameObject go, bool active)
    {
        // An object already in the wanted state skips its own components, but its children are
        // still visited.
        if (go.activeInHierarchy != active)
        {
            go.activeInHierarchy = active;
            // Callbacks may add or remove components and children: walk a copy (a reused list, so spawning allocates nothing).
            var comps = RentList<Component>();
            comps.AddRange(go.components);
            if (active)
            {
                foreach (var c in comps)
                {
                    if (c.destroyed) continue;
                    if (deferredAwake is not null && go.scene is { building: true })
                    {
                        // Only components that have not awoken join the deferred list, and each
                        // only once, even if its object is toggled repeatedly during the build.
                        if (!c.awoken && !deferredAwake.Contains(c)) deferredAwake.Add(c);
                        continue;
                    }
                    Awaken(c);
                }
            }
            else
            {
                foreach (var c in comps) Disable(c);
                // After the disable callbacks, so routines those callbacks start on this object
                // are stopped as well.
                Coroutines.StopAllOn(go);
            }
            ReturnList(comps);
        }
        var kids = RentList<Transform>();
        // A child comes on only if its own flag is set too: below an activated parent, one with
        // ActiveSelf false stays inactive along with its whole subtree.
        kids.AddRange(go.Transform.children);
        foreach (var child in kids)
            SetHierarchyActive(child.GameObject, active && child.GameObject.ActiveSelf);
        ReturnList(kids);
    }

    // Scratch lists for walks that may nest (activation recurses into children).
    static class Scratch<T>
    {
        /// <summary>
        /// One stack per element type. Nested walks each pop a list of their own, so the stack
        /// grows only to the deepest nesting reached.
        /// </summary>
        public static readonly Stack<List<T>> Free = new();
    }

    internal static List<T> RentList<T>() => Scratch<T>.Free.Count > 0 ? Scratch<T>.Free.Pop() : new List<T>();

    internal static void ReturnList<T>(List<T> list)
    {
        // Emptied before it goes back, so that parked lists hold no objects alive and the next
        // renter gets an empty one. The caller must not use the list after returning it.
        list.Clear();
        Scratch<T>.Free.Push(list);
    }

    // ---------------------------------------------------------------- destruction

    internal void RequestDestroy(Object obj, float delay)
    {
        // A delayed request leaves the object unmarked until it is due, so an immediate request in
        // the meantime still goes through.
        if (delay > 0f)
        {
            delayedDestroys.Add(new DelayedDestroy { Target = obj, Due = Time.time + delay });
            return;
        }
        // Repeated requests, including a delayed one that comes due after an immediate one, queue
        // the object only once.
        if (obj.destroyRequested) return;
        obj.destroyRequested = true;
        if (obj is GameObject go) go.MarkDoomed(true);
        destroyQueue.Add(obj);
    }

    /// <summary>Forgets the delayed destroys aimed at an object, its components or anything below it (a pooled object lives on).</summary>
    internal void CancelDelayedDestroys(GameObject root)
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var target = delayedDestroys[i].Target;
            // Assets belong to no game object, so their delayed destroys are left alone.
            var go = target as GameObject ?? (target as Component)?.GameObject;
            if (go is not null && go.Transform.IsChildOf(root.Transform)) delayedDestroys.RemoveAt(i);
        }
    }

    void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        // Walked backwards so RemoveAt does not shift entries still to be visited; destroys due in
        // the same frame are therefore queued newest first.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = delayedDestroys[i];
            if (d.Due <= Time.time + 1e-9)
            {
                delayedDestroys.RemoveAt(i);
                RequestDestroy(d.Target, 0f);
            }
        }
    }

    void FlushDestroys()
    {
        // Destroy callbacks may request more destroys, which the next round handles. After 16
        // rounds the rest stays queued for the next flush.
        for (int guard = 0; guard < 16 && destroyQueue.Count > 0; guard++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(Object obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                Debug.LogError("Destroying the transform is not allowed; destroy the game object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                // Removed after its callbacks, which can therefore still find the component on its
                // object.
                c.GameObject.components.Remove(c);
                break;
            default:
                // Assets and other plain objects have no callbacks; being marked is all their
                // destruction amounts to.
                obj.destroyed = true;
                break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        // Everything below goes dark first, then each component says goodbye.
        if (go.activeInHierarchy) SetHierarchyActive(go, false);
        DestroySubtree(go);
        // Only the top object is unlinked, from its parent or from the scene's roots; links inside
        // the destroyed subtree stay as they were.
        var parent = go.Transform.parent;
        if (parent is not null)
        {
            parent.children.Remove(go.Transform);
            go.Transform.parent = null;
        }
        go.scene?.roots.Remove(go);
    }

    void DestroySubtree(GameObject go)
    {
        // Marked before its components go, so in their destroy callbacks the game object already
        // compares equal to null. A component itself is marked only after its own callback.
        // Parents are finished before their children.
        go.destroyed = true;
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        foreach (var child in go.Transform.children.ToArray()) DestroySubtree(child.GameObject);
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        // Does nothing when the hierarchy was already switched off; it matters for a component
        // destroyed on its own while enabled.
        Disable(c);
        if (c is Script s) Coroutines.StopAll(s);
        // A component that never woke gets no destroy callback.
        if (c.awoken) c.OnInternalDestroy();
        c.destroyed = true;
    }

    internal void OnSceneUnloaded(Scene s)
    {
        foreach (var sys in systems) Guard(sys, (x, _) => x.OnSceneUnloaded(s), 0f);
    }

    // ---------------------------------------------------------------- finding

    public IEnumerable<GameObject> AllGameObjects(bool includeInactive)
    {
        // Evaluated lazily: roots and children are copied as the walk reaches them, so a caller
        // may change the hierarchy between items, and later items reflect those changes.
        foreach (var s in Scenes.AllWithObjects())
            foreach (var root in s.roots.ToArray())
                foreach (var go in Walk(root, includeInactive))
                    yield return go;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        // An inactive object ends the walk for its whole subtree, since nothing below it can be
        // active in the hierarchy.
        if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) yield break;
        yield return go;
        foreach (var c in go.Transform.children.ToArray())
            foreach (var d in Walk(c.GameObject, includeInactive))
                yield return d;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        // Depth first, parents before children. T may be an interface, as components are tested by
        // cast; disabled behaviours count only when inactive objects do.
        foreach (var go in AllGameObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour { Enabled: false })) return t;
        return null;
    }

    internal object? FindObjectOfType(Type type, bool includeInactive)
    {
        foreach (var go in AllGameObjects(includeInactive))
            foreach (var c in go.components)
                if (type.IsInstanceOfType(c) && !c.destroyed && (includeInactive || c is not Behaviour { Enabled: false })) return c;
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllGameObjects(includeInactive))
            foreach (var c in go.components)
                if (c is T t && !c.destroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
        return list.ToArray();
    }

    internal GameObject? FindGameObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits off the root's name: "/A/B/C" looks for an active root "A" and then for "B/C"
            // below it. When that fails, the search goes on to other roots of the same name.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var s in Scenes.AllWithObjects())
                foreach (var root in s.roots)
                    if (root.Name == parts[0] && root.activeInHierarchy)
                    {
                        var t = root.Transform.Find(parts[1]);
                        if (t is not null && t.GameObject.activeInHierarchy) return t.GameObject;
                    }
            return null;
        }
        // A bare name matches at any depth, and the first active object in walk order wins.
        foreach (var go in AllGameObjects(false))
            if (go.Name == nameOrPath) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in AllGameObjects(false))
            if (go.Tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in AllGameObjects(false))
            if (go.Tag == tag) list.Add(go);
        return list.ToArray();
    }

    // ---------------------------------------------------------------- shutdown

    internal void RequestQuit() => QuitRequested = true;

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        // Set first, so a quit callback that disposes again returns at once.
        disposed = true;
        try
        {
            Application.RaiseQuitting();
            // Copied because quit callbacks may create or destroy objects. Inactive objects are
            // included, but only scripts that have awoken are told.
            foreach (var go in AllGameObjects(true).ToArray())
                foreach (var c in go.components.ToArray())
                    if (c is Script s && c.awoken) Call(s, static x => x.OnApplicationQuit(), "OnApplicationQuit");
            Scenes.UnloadAll();
            FlushDestroys();
            // Systems go last, after the scenes' objects, so destroy callbacks can still use them.
            foreach (var s in systems) Guard(s, static (s, _) => s.Shutdown(), 0f);
        }
        finally
        {
            Coroutines.Clear();
            Invokes.Clear();
            // Constructing another runtime may have replaced this one, in which case the newer one
            // must stay current.
            if (ReferenceEquals(current, this)) current = null;
        }
    }
}

/// <summary>A callback list that tolerates adds and removes while it is being walked.</summary>
internal sealed class ScriptList
{
    Script?[] items = new Script?[64];
    int count;
    /// <summary>
    /// Scripts added during a pass wait here and join after it, so they are first called in the
    /// next pass.
    /// </summary>
    readonly List<Script> pendingAdd = new();
    bool iterating;
    bool holes;

    public Script?[] Items => items;
    public int PassCount { get; private set; }

    public void Add(Script s)
    {
        if (iterating) { pendingAdd.Add(s); return; }
        Insert(s);
    }

    void Insert(Script s)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        // Sorted by execution order, then creation.
        int i = count;
        while (i > 0 && items[i - 1] is { } prev && Runtime.CompareOrder(prev, s) > 0) i--;
        // Opens a gap at the sorted place. The search runs back from the end and stops at an equal
        // or lower neighbour, so the common case of adding the newest script moves little.
        Array.Copy(items, i, items, i + 1, count - i);
        items[i] = s;
        count++;
    }

    public void Remove(Script s)
    {
        // Checked first: a script removed and added again within one pass has a hole in the array
        // and its live entry here.
        int i = pendingAdd.IndexOf(s);
        if (i >= 0) { pendingAdd.RemoveAt(i); return; }
        for (int k = 0; k < count; k++)
            if (ReferenceEquals(items[k], s))
            {
                // During a pass the slot is only emptied, because closing the gap would shift
                // later scripts and make the walk skip one.
                items[k] = null;
                holes = true;
                if (!iterating) Compact();
                return;
            }
    }

    public void BeginPass()
    {
        if (pendingAdd.Count > 0)
        {
            foreach (var s in pendingAdd) Insert(s);
            pendingAdd.Clear();
        }
        if (holes) Compact();
        iterating = true;
        PassCount = count;
    }

    public void EndPass()
    {
        iterating = false;
        // Holes are closed before the waiting scripts go in, since Insert's backward search would
        // stop at a null and misplace them.
        if (holes) Compact();
        if (pendingAdd.Count > 0)
        {
            foreach (var s in pendingAdd) Insert(s);
            pendingAdd.Clear();
        }
    }

    void Compact()
    {
        // Slides the survivors left in order: A, null, B becomes A, B with count 2. The tail is
        // nulled so the array does not keep removed scripts alive.
        int w = 0;
        for (int r = 0; r < count; r++)
            if (items[r] is not null) items[w++] = items[r];
        for (int k = w; k < count; k++) items[k] = null;
        count = w;
        holes = false;
    }
}
