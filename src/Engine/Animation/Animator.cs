/*
 * Plays an animator controller on one object by stepping a small state machine for each layer.
 * EnsureBuilt turns the assigned controller into parameter arrays and Layer records, and must
 * succeed before anything indexes them. Play and CrossFade only queue a request; Tick takes it up,
 * moves the clocks, fires events, calls state behaviours and picks transitions. Tick then applies
 * root motion, lets the rig write the pose, runs the IK callbacks and solver, and evaluates the
 * extra rigs. Callbacks on this path may disable or destroy the animator, so IsLive is tested
 * again between the steps.
 */
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/>: parameters, per-layer state machines, events, state behaviours,
/// root motion and the IK pass. Ticks in the animation phase (after Update, before LateUpdate).
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? controller;
    public bool ApplyRootMotion;
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode;

    /// <summary>
    /// Running state of one controller layer. CurTime and NextTime count passes, not seconds, and
    /// do not wrap: 2.25 is a quarter into the third pass. Elapsed, Duration and PendingDuration
    /// are in seconds.
    /// </summary>
    sealed class Layer
    {
        public int Cur;
        /// <summary>
        /// CurEventFrom marks how far events have already fired. FireEvents treats it as an
        /// exclusive lower bound and moves it up to CurTime.
        /// </summary>
        public double CurTime, CurEventFrom;
        /// <summary>
        /// Index of the state being blended in, or -1 when no transition runs. NextTime, Elapsed
        /// and Duration mean something only while this is 0 or more.
        /// </summary>
        public int Next = -1;
        public double NextTime, NextEventFrom;
        public float Elapsed, Duration;
        public float Weight;
        /// <summary>
        /// False until the first tick has sent OnStateEnter for Cur. While false, a queued request
        /// replaces Cur without any exit call.
        /// </summary>
        public bool Entered;
        /// <summary>
        /// One request slot per layer, -1 when empty. A second Play or CrossFade on the same layer
        /// before the next tick overwrites the first.
        /// </summary>
        public int PendingState = -1;
        public bool PendingCross, PendingKeepTime;
        public float PendingDuration, PendingOffset;
        /// <summary>
        /// First index is the state, second the behaviour on it. These are this animator's own
        /// clones, so data they hold is not shared through the controller.
        /// </summary>
        public StateBehaviour[][] Behaviours = [];
    }

    /// <summary>
    /// The controller that the arrays and layers below were made for. When it differs from
    /// controller, EnsureBuilt starts over.
    /// </summary>
    [NonSerialized] AnimatorController? built;
    /// <summary>
    /// floats, ints and bools are all as long as the parameter list, so one parameter index fits
    /// all three; its type decides which array holds the value. Triggers live in bools.
    /// </summary>
    [NonSerialized] float[] floats = [];
    [NonSerialized] int[] ints = [];
    [NonSerialized] bool[] bools = [];
    [NonSerialized] Layer[] layers = [];
    /// <summary>
    /// Ids already warned about, so that a bad call made each frame logs once.
    /// </summary>
    [NonSerialized] HashSet<int>? warned;
    /// <summary>
    /// Owned by AnimationSystem, which uses it to ignore a repeated Add or Remove.
    /// </summary>
    [NonSerialized] internal bool registered;

    [NonSerialized] Vector3 deltaPosition;
    [NonSerialized] Quaternion deltaRotation = Quaternion.Identity;
    [NonSerialized] Vector3 velocity;
    [NonSerialized] float lastDelta;

    /// <summary>
    /// Indexed by the numeric value of IKGoal, as hints and hintWeights are by IKHint, so those
    /// values must stay within 0 to 3.
    /// </summary>
    [NonSerialized] readonly IKGoalState[] goals = new IKGoalState[4];
    [NonSerialized] readonly Vector3[] hints = new Vector3[4];
    [NonSerialized] readonly float[] hintWeights = new float[4];
    [NonSerialized] Vector3 lookAtPosition;
    [NonSerialized] float lookAtWeight, lookAtBody, lookAtHead = 1f, lookAtEyes, lookAtClamp = 0.5f;
    [NonSerialized] float humanScale = 1f;

    /// <summary>
    /// Component count at the last receiver scan. Since a count is not negative, -1 forces
    /// RefreshReceivers to scan again.
    /// </summary>
    [NonSerialized] int cachedComponentCount = -1;
    [NonSerialized] readonly List<Script> ikReceivers = new();
    [NonSerialized] readonly List<Script> moveReceivers = new();
    [NonSerialized] IAnimatorRig? rig;
    [NonSerialized] internal readonly List<Rig> rigs = new();
    /// <summary>
    /// Reused by Call to avoid allocating an argument array for each event; it is emptied
    /// afterwards so that it does not keep the value alive.
    /// </summary>
    [NonSerialized] readonly object?[] argBuffer = new object?[1];

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            // Assigning the same controller again must not restart it, so parameters and states
            // survive.
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            // The rebuild waits for the next call that needs it. Parameter values, states and
            // behaviour clones of the previous controller are then replaced.
            built = null;
        }
    }

    /// <summary>
    /// True once some call has built the current controller; assigning another one makes it false
    /// again.
    /// </summary>
    public bool IsInitialized => built is not null;
    public int LayerCount => controller?.Layers.Count ?? 0;
    public int ParameterCount => controller?.Parameters.Count ?? 0;
    public IReadOnlyList<AnimatorParameter> Parameters => controller?.Parameters ?? (IReadOnlyList<AnimatorParameter>)Array.Empty<AnimatorParameter>();

    /// <summary>Root movement of the last tick, in world space.</summary>
    public Vector3 DeltaPosition => deltaPosition;
    public Quaternion DeltaRotation => deltaRotation;
    /// <summary>Root velocity of the last tick, in world space.</summary>
    public Vector3 Velocity => velocity;
    public float HumanScale { get => humanScale; set => humanScale = value; }
    /// <summary>
    /// Scans first, so a rig added since the last tick is found when the component count has
    /// changed.
    /// </summary>
    public IAnimatorRig? Rig { get { RefreshReceivers(); return rig; } }

    Avatar? avatar;

    /// <summary>The body driven; null = the rig on this object.</summary>
    public Avatar? Avatar
    {
        get => avatar;
        set
        {
            avatar = value;
            // The component count does not change with the avatar, so the cache has to be dropped
            // for the rig to be chosen again.
            cachedComponentCount = -1;
        }
    }

    /// <summary>Stable id of a parameter, state or tag name.</summary>
    public static int StringToHash(string name)
    {
        // The multiplication is meant to wrap, so overflow checks must stay off here. Ids can
        // therefore be negative: "a" gives -468965076.
        unchecked
        {
            // 32-bit FNV-1a, fed with UTF-16 chars instead of bytes. Controller lookups use these
            // ids, so changing the hash would break any id that is stored.
            uint h = 2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return (int)h;
        }
    }

    // ---------------------------------------------------------------- lifecycle

    internal override void OnInternalEnable()
    {
        // Components may have been exchanged while this was disabled, with the count unchanged, so
        // a scan is forced.
        cachedComponentCount = -1;
        Runtime.GetSystem<AnimationSystem>()?.Add(this);
    }

    /// <summary>
    /// Remove blanks the list slot instead of shifting the list, so an animator disabled during the
    /// animation pass does not make another one miss its turn.
    /// </summary>
    internal override void OnInternalDisable() => Runtime.GetSystem<AnimationSystem>()?.Remove(this);

    /// <summary>
    /// Harmless after a disable, because Remove returns when registered is already false.
    /// </summary>
    internal override void OnInternalDestroy() => Runtime.GetSystem<AnimationSystem>()?.Remove(this);

    static Runtime Runtime => Runtime.Current;

    /// <summary>
    /// Returns false only when there is no controller. Otherwise it builds on the first call and
    /// costs one reference comparison afterwards.
    /// </summary>
    bool EnsureBuilt()
    {
        if (controller is null) return false;
        if (ReferenceEquals(built, controller)) return true;
        controller.Compile();
        int n = controller.Parameters.Count;
        floats = new float[n];
        ints = new int[n];
        bools = new bool[n];
        ResetParameters();
        layers = new Layer[controller.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var src = controller.Layers[i];
            // The base layer starts at full weight whatever its DefaultWeight says, which matches
            // SetLayerWeight refusing to change it.
            var l = new Layer { Weight = i == 0 ? 1f : src.DefaultWeight, Behaviours = new StateBehaviour[src.States.Count][] };
            for (int s = 0; s < src.States.Count; s++)
            {
                var list = src.States[s].Behaviours;
                var arr = new StateBehaviour[list.Count];
                for (int b = 0; b < arr.Length; b++) arr[b] = list[b].Clone();
                l.Behaviours[s] = arr;
            }
            // Must be stored before ResetLayer, which reads layers[i].
            layers[i] = l;
            ResetLayer(i);
        }
        // Set last, so if compiling or cloning throws, the controller still counts as not built
        // and the next call tries again.
        built = controller;
        return true;
    }

    void ResetParameters()
    {
        var ps = controller!.Parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            floats[i] = ps[i].DefaultFloat;
            ints[i] = ps[i].DefaultInt;
            // Triggers start unset even if DefaultBool is true, so no transition can fire from a
            // default alone.
            bools[i] = ps[i].Type == AnimatorParameterType.Bool && ps[i].DefaultBool;
        }
    }

    /// <summary>
    /// Puts a layer back before its first tick. No OnStateExit is sent; the next TickLayer sends
    /// OnStateEnter because Entered is false. Weight is left to the caller.
    /// </summary>
    void ResetLayer(int i)
    {
        var l = layers[i];
        l.Cur = controller!.Layers[i].defaultIndex;
        l.CurTime = 0;
        // Just below zero, because FireEvents needs an event time strictly above this mark;
        // starting at 0 would lose an event placed at time 0.
        l.CurEventFrom = -1e-6;
        l.Next = -1;
        l.Entered = false;
        l.PendingState = -1;
    }

    /// <summary>Back to the controller's defaults: parameter values, default states, layer weights.</summary>
    public void Rebind()
    {
        // Keeps the built layers and their behaviour clones, so fields set on those clones survive
        // a Rebind.
        if (!EnsureBuilt()) return;
        ResetParameters();
        for (int i = 0; i < layers.Length; i++)
        {
            layers[i].Weight = i == 0 ? 1f : controller!.Layers[i].DefaultWeight;
            ResetLayer(i);
        }
    }

    /// <summary>Resets parameters to their defaults, keeping the states.</summary>
    public void WriteDefaultValues()
    {
        if (EnsureBuilt()) ResetParameters();
    }

    // ---------------------------------------------------------------- parameters

    int Param(int hash, AnimatorParameterType type, string? name)
    {
        // Turns an id into an index for the value arrays, or -1 after a warning. Getters then give
        // 0 or false, and setters do nothing.
        if (!EnsureBuilt())
        {
            Warn(hash, name, "Animator on '{0}' has no controller (parameter '{1}')");
            return -1;
        }
        if (!controller!.paramByHash.TryGetValue(hash, out int i))
        {
            Warn(hash, name, "Animator on '{0}': parameter '{1}' does not exist");
            return -1;
        }
        var t = controller.Parameters[i].Type;
        // Bool access also accepts a trigger, so SetBool and GetBool work on one. The reverse
        // fails: SetTrigger on a Bool parameter warns and changes nothing.
        bool ok = t == type || (type == AnimatorParameterType.Bool && t == AnimatorParameterType.Trigger);
        if (!ok)
        {
            Warn(hash, name, "Animator on '{0}': parameter '{1}' is of another type");
            return -1;
        }
        return i;
    }

    void Warn(int hash, string? name, string format)
    {
        // One set serves all messages and outlives a controller change, so an id warned about for
        // a missing controller stays silent later for other reasons too.
        warned ??= new HashSet<int>();
        if (warned.Add(hash)) Debug.LogWarning(format, GameObject.Name, name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The string forms hash the name on each call and pass it along only for the warning text.
    /// Callers that run every frame can keep the id from StringToHash.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    void SetFloat(int id, float value, string? name) { int i = Param(id, AnimatorParameterType.Float, name); if (i >= 0) floats[i] = value; }
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    float GetFloat(int id, string? name) { int i = Param(id, AnimatorParameterType.Float, name); return i >= 0 ? floats[i] : 0f; }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    void SetInteger(int id, int value, string? name) { int i = Param(id, AnimatorParameterType.Int, name); if (i >= 0) ints[i] = value; }
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    int GetInteger(int id, string? name) { int i = Param(id, AnimatorParameterType.Int, name); return i >= 0 ? ints[i] : 0; }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    void SetBool(int id, bool value, string? name) { int i = Param(id, AnimatorParameterType.Bool, name); if (i >= 0) bools[i] = value; }
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    bool GetBool(int id, string? name) { int i = Param(id, AnimatorParameterType.Bool, name); return i >= 0 && bools[i]; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);
    /// <summary>
    /// Shares bools with Bool parameters, but asks Param for the Trigger type, so a plain Bool
    /// cannot be set through here.
    /// </summary>
    void SetTriggerValue(int id, bool v, string? name) { int i = Param(id, AnimatorParameterType.Trigger, name); if (i >= 0) bools[i] = v; }

    /// <summary>Whether a trigger is still waiting for a transition.</summary>
    public bool IsTriggerSet(string name) { int i = Param(StringToHash(name), AnimatorParameterType.Trigger, name); return i >= 0 && bools[i]; }

    /// <summary>
    /// Does not go through Param, so testing for a missing parameter logs nothing.
    /// </summary>
    public bool HasParameter(string name) => EnsureBuilt() && controller!.paramByHash.ContainsKey(StringToHash(name));

    // ---------------------------------------------------------------- layers and states

    public int GetLayerIndex(string name)
    {
        // Reads the controller directly and needs no build. With duplicate names the lowest index
        // wins.
        if (controller is null) return -1;
        for (int i = 0; i < controller.Layers.Count; i++)
            if (controller.Layers[i].Name == name) return i;
        return -1;
    }

    public string GetLayerName(int layer) => controller is not null && layer >= 0 && layer < controller.Layers.Count ? controller.Layers[layer].Name : "";

    public float GetLayerWeight(int layer) => EnsureBuilt() && layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0f;

    /// <summary>Weight of a layer over the ones below it; the base layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        // Without a controller this returns silently; the warning is kept for a wrong index.
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length)
        {
            if (controller is not null) Debug.LogWarning("Animator on '{0}': no layer {1}", GameObject.Name, layer);
            return;
        }
        // A weight for layer 0 is ignored without a warning.
        if (layer > 0) layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        // A bad layer or a missing controller gives a default info. Before the first tick the
        // result describes the default state at time 0, even if a Play is queued.
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length) return default;
        var l = layers[layer];
        var s = controller!.Layers[layer].States[l.Cur];
        // The speed includes the state's speed parameter but not the animator's own Speed.
        return new AnimatorStateInfo(s, (float)l.CurTime, SpeedOf(s));
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length || layers[layer].Next < 0) return default;
        var l = layers[layer];
        var s = controller!.Layers[layer].States[l.Next];
        return new AnimatorStateInfo(s, (float)l.NextTime, SpeedOf(s));
    }

    public bool IsInTransition(int layer) => EnsureBuilt() && layer >= 0 && layer < layers.Length && layers[layer].Next >= 0;

    /// <summary>0..1 progress of the layer's running transition, 0 without one.</summary>
    public float GetTransitionProgress(int layer)
    {
        if (!IsInTransition(layer)) return 0f;
        var l = layers[layer];
        // Share of the blend time used so far: 0.1 s into a 0.4 s transition gives 0.25.
        return l.Duration <= 0f ? 1f : Math.Clamp(l.Elapsed / l.Duration, 0f, 1f);
    }

    public AnimatorPlayback GetPlayback(int layer)
    {
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length) return default;
        var l = layers[layer];
        var src = controller!.Layers[layer];
        // NextTime is copied even when no transition runs and may then be left over from an
        // earlier one, so Next must be checked for null first.
        return new AnimatorPlayback
        {
            Current = src.States[l.Cur],
            CurrentTime = (float)l.CurTime,
            Next = l.Next >= 0 ? src.States[l.Next] : null,
            NextTime = (float)l.NextTime,
            Blend = GetTransitionProgress(layer),
            Weight = l.Weight,
            Mask = src.Mask,
        };
    }

    public bool HasState(int layer, int stateHash)
        => EnsureBuilt() && layer >= 0 && layer < layers.Length && controller!.Layers[layer].stateByHash.ContainsKey(stateHash);

    /// <summary>
    /// Switches to a state at the next tick. Without a time, a state already playing keeps playing;
    /// with one it restarts there. Layer -1 picks the first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Queue(stateName, layer, false, 0f, normalizedTime);

    /// <summary>Blends into a state over <paramref name="duration"/> seconds, starting from the next tick.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedOffset = 0f)
        => Queue(stateName, layer, true, duration, normalizedOffset);

    /// <summary>
    /// Stores the request for ApplyPending at the next tick, so code running inside a tick can call
    /// it without changing the state being stepped.
    /// </summary>
    void Queue(string stateName, int layer, bool cross, float duration, float time)
    {
        if (!EnsureBuilt()) return;
        int hash = StringToHash(stateName);
        // A layer past the end leaves from above to, so the loop does not run and the warning
        // below follows. With 2 layers, layer 5 gives from 5 and to 1.
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? layers.Length - 1 : Math.Min(layer, layers.Length - 1);
        for (int li = from; li <= to; li++)
        {
            if (!controller!.Layers[li].stateByHash.TryGetValue(hash, out int s)) continue;
            var l = layers[li];
            l.PendingState = s;
            l.PendingCross = cross;
            l.PendingDuration = Math.Max(0f, duration);
            // Negative infinity is Play's default and means that no time was given. CrossFade
            // defaults to 0 instead, so it does not set this flag.
            l.PendingKeepTime = float.IsNegativeInfinity(time);
            l.PendingOffset = float.IsNegativeInfinity(time) ? 0f : time;
            return;
        }
        Debug.LogWarning("Animator on '{0}': state '{1}' could not be found", GameObject.Name, stateName);
    }

    // ---------------------------------------------------------------- IK

    public void SetIKPosition(IKGoal goal, Vector3 position) => goals[(int)goal].Position = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => goals[(int)goal].Rotation = rotation;
    /// <summary>
    /// Goals and weights persist from tick to tick, as Tick does not clear them; to release a limb,
    /// its weight has to be set back to 0.
    /// </summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(IKGoal goal, float weight) => goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);
    public Vector3 GetIKPosition(IKGoal goal) => goals[(int)goal].Position;
    public Quaternion GetIKRotation(IKGoal goal) => goals[(int)goal].Rotation;
    public float GetIKPositionWeight(IKGoal goal) => goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(IKGoal goal) => goals[(int)goal].RotationWeight;
    public void SetIKHintPosition(IKHint hint, Vector3 position) => hints[(int)hint] = position;
    public void SetIKHintPositionWeight(IKHint hint, float weight) => hintWeights[(int)hint] = Math.Clamp(weight, 0f, 1f);
    public Vector3 GetIKHintPosition(IKHint hint) => hints[(int)hint];
    public float GetIKHintPositionWeight(IKHint hint) => hintWeights[(int)hint];

    public void SetLookAtPosition(Vector3 position) => lookAtPosition = position;

    /// <summary>Look-at strength overall and per part; <paramref name="clamp"/> 0 lets the head turn fully, 1 not at all.</summary>
    public void SetLookAtWeight(float weight, float body = 0f, float head = 1f, float eyes = 0f, float clamp = 0.5f)
    {
        // Each call replaces all five weights. Passing only the overall weight puts body and eyes
        // back to 0, head to 1 and clamp to 0.5.
        lookAtWeight = Math.Clamp(weight, 0f, 1f);
        lookAtBody = Math.Clamp(body, 0f, 1f);
        lookAtHead = Math.Clamp(head, 0f, 1f);
        lookAtEyes = Math.Clamp(eyes, 0f, 1f);
        lookAtClamp = Math.Clamp(clamp, 0f, 1f);
    }

    public Vector3 LookAtPosition => lookAtPosition;
    public float LookAtWeight => lookAtWeight;
    public float LookAtBodyWeight => lookAtBody;
    public float LookAtHeadWeight => lookAtHead;
    public float LookAtClampWeight => lookAtClamp;

    public Transform? GetBoneTransform(HumanBone bone) => Rig?.GetBone(bone);

    // ---------------------------------------------------------------- tick

    internal void Tick(float frameDelta, float unscaledDelta)
    {
        if (!EnsureBuilt()) return;
        RefreshReceivers();
        // All layers advance by this scaled time. A negative Speed makes it negative, which moves
        // the clocks backwards.
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : frameDelta) * Speed;
        lastDelta = dt;
        // Cleared for each tick, then summed over the base layer's sub-steps by AddRoot.
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;

        for (int li = 0; li < layers.Length && IsLive; li++) TickLayer(li, dt);
        if (!IsLive) return;

        float frame = UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDelta : frameDelta;
        // Divides by the frame time without Speed, because the movement already contains it. At
        // Speed 2, a 0.02 s frame and a root speed of 1.5, the delta is 0.06 and the velocity 3. A
        // zero-length frame gives zero.
        velocity = frame > 0f ? deltaPosition / frame : Vector3.Zero;
        // Runs after velocity is set, so OnAnimatorMove can read this tick's values.
        ApplyRoot();
        if (!IsLive) return;

        // The pose comes before the IK callbacks and SolveIK after them, so goals set in
        // OnAnimatorIK apply to this tick's pose.
        rig?.WritePose(this);
        // Receivers are called once for each layer with IKPass set. SolveIK runs even when no
        // layer asks for the callback.
        for (int li = 0; li < layers.Length; li++)
        {
            if (!controller!.Layers[li].IKPass) continue;
            // Goes by index because a callback that reads Rig or GetBoneTransform can refill this
            // list, which would make a foreach throw.
            for (int i = 0; i < ikReceivers.Count; i++)
            {
                var s = ikReceivers[i];
                if (!s.IsLive) continue;
                try { s.OnAnimatorIK(li); }
                catch (Exception e) { Runtime.ReportException(s, "OnAnimatorIK", e); }
            }
        }
        rig?.SolveIK(this);
        for (int i = 0; i < rigs.Count; i++)
            if (rigs[i].IsLive) rigs[i].Evaluate();
    }

    void ApplyRoot()
    {
        bool handled = false;
        for (int i = 0; i < moveReceivers.Count; i++)
        {
            var s = moveReceivers[i];
            if (!s.IsLive) continue;
            // Set before the call, so a receiver that throws still counts as having taken over the
            // root movement.
            handled = true;
            try { s.OnAnimatorMove(); }
            catch (Exception e) { Runtime.ReportException(s, "OnAnimatorMove", e); }
        }
        // One live OnAnimatorMove receiver turns off the built-in movement, whatever
        // ApplyRootMotion says.
        if (handled || !ApplyRootMotion) return;
        var t = Transform;
        if (deltaPosition != Vector3.Zero) t.Position += deltaPosition;
        // The delta is in world space, so it multiplies from the left and is applied after the
        // current rotation.
        if (deltaRotation != Quaternion.Identity) t.Rotation = deltaRotation * t.Rotation;
    }

    void RefreshReceivers()
    {
        var comps = GameObject.components;
        // Called on each tick, so the scan is skipped while the component count stays the same.
        // Code that changes the choice in another way must set cachedComponentCount to -1.
        if (comps.Count == cachedComponentCount) return;
        cachedComponentCount = comps.Count;
        ikReceivers.Clear();
        moveReceivers.Clear();
        rig = null;
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            if (c is Script s)
            {
                if (s.flags.Has(s.GetType(), nameof(Script.OnAnimatorIK))) ikReceivers.Add(s);
                if (s.flags.Has(s.GetType(), nameof(Script.OnAnimatorMove))) moveReceivers.Add(s);
            }
            // The first rig in component order is used.
            if (rig is null && c is IAnimatorRig r) rig = r;
        }
        // A valid avatar overrides a rig found on this object.
        if (avatar is not null && avatar.IsValid) rig = avatar.Rig;
    }

    /// <summary>
    /// State speed times its optional speed parameter. The result may be zero or negative, and
    /// callers must cope with both.
    /// </summary>
    float SpeedOf(AnimatorState s)
    {
        float k = s.Speed;
        if (s.speedParam >= 0) k *= floats[s.speedParam];
        return k;
    }

    // Longest step of one state machine update, as a share of a pass: behaviours and exit times
    // see every pass even in a long frame.
    const double MaxPassStep = 0.25;
    /// <summary>
    /// Limits the work in one tick: the 256th sub-step takes all the time that is left, however
    /// long it is.
    /// </summary>
    const int MaxSubSteps = 256;

    void TickLayer(int li, float dt)
    {
        var l = layers[li];
        var src = controller!.Layers[li];
        // Comes before the Entered test, so a Play made before the first tick starts in its own
        // state and the default state gets no enter call.
        ApplyPending(li, l, src);
        if (!l.Entered)
        {
            l.Entered = true;
            Enter(li, l.Cur, l.CurTime);
            if (!IsLive) return;
        }
        double remaining = dt;
        int guard = 0;
        // Runs at least once, so a tick of zero length still updates behaviours and tests
        // transitions. A negative time is taken in one step.
        do
        {
            double step = remaining;
            // Computed again for each sub-step, because the last one may have changed the state or
            // a parameter that affects speed or length.
            double limit = StepLimit(src.States[l.Cur]);
            if (l.Next >= 0) limit = Math.Min(limit, StepLimit(src.States[l.Next]));
            if (step > limit) step = limit;
            if (++guard >= MaxSubSteps) step = remaining;
            Step(li, l, src, (float)step);
            // The loop ends below 1e-9 s so that rounding left by the subtraction does not cause
            // an extra tiny step.
            remaining -= step;
        } while (remaining > 1e-9 && IsLive);
    }

    /// <summary>
    /// Longest sub-step in seconds. A 2 s state at speed 1 allows 0.25 * 2 / 1 = 0.5 s, so a 1.2 s
    /// tick is cut into 0.5, 0.5 and 0.2.
    /// </summary>
    double StepLimit(AnimatorState s)
    {
        double sp = Math.Abs(SpeedOf(s));
        float len = LengthOf(s);
        // A state that stands still or has no length crosses no exit times, so it sets no limit.
        if (sp < 1e-6 || len <= 0f) return double.MaxValue;
        return MaxPassStep * len / sp;
    }

    void ApplyPending(int li, Layer l, AnimatorLayer src)
    {
        int target = l.PendingState;
        if (target < 0) return;
        // Cleared before any callback, so a Play made in OnStateExit or OnStateEnter stays queued
        // for the next tick instead of being wiped.
        l.PendingState = -1;
        if (!l.Entered)
        {
            // Nothing has played yet: start straight in the requested state.
            l.Cur = target;
            // Enter is not called here; TickLayer does it next because Entered is still false. A
            // CrossFade at this point has nothing to blend from, so its duration is dropped.
            l.CurTime = l.PendingOffset;
            l.CurEventFrom = l.PendingOffset - 1e-6;
            return;
        }
        if (l.PendingCross && l.PendingDuration > 0f)
        {
            // The state that was blending in is dropped and the new blend starts from Cur again,
            // with Elapsed back at 0.
            if (l.Next >= 0) Exit(li, l.Next, l.NextTime);
            BeginTransition(li, l, target, l.PendingDuration, l.PendingOffset);
            return;
        }
        // A Play without a time leaves a state that is already playing alone, but only while no
        // transition runs.
        if (!l.PendingCross && l.PendingKeepTime && l.Cur == target && l.Next < 0) return;
        // A hard switch during a transition ends both states, the incoming one first, even if the
        // target is one of them.
        if (l.Next >= 0) { Exit(li, l.Next, l.NextTime); l.Next = -1; }
        Exit(li, l.Cur, l.CurTime);
        l.Cur = target;
        l.CurTime = l.PendingOffset;
        l.CurEventFrom = l.PendingOffset - 1e-6;
        // Called after the fields are set, so a behaviour that asks for the current state sees the
        // new one.
        Enter(li, target, l.CurTime);
    }

    void Step(int li, Layer l, AnimatorLayer src, float dt)
    {
        var cur = src.States[l.Cur];
        double prev = l.CurTime;
        float curLength = LengthOf(cur);
        // Turns seconds into passes: 0.1 s at speed 1 in a 2 s state adds 0.05. Without a length
        // the clock stands still.
        if (curLength > 0f) l.CurTime += dt * SpeedOf(cur) / curLength;
        FireEvents(cur, ref l.CurEventFrom, l.CurTime);
        if (!IsLive) return;
        // Only the base layer moves the root. Elapsed grows after both AddRoot calls, so the two
        // shares use the same progress, such as 0.75 and 0.25.
        if (li == 0) AddRoot(cur, l.Next >= 0 ? 1f - GetTransitionProgress(0) : 1f, dt);

        // While a blend runs, the controller's transitions are not tested; only a queued Play or
        // CrossFade can cut it short.
        if (l.Next >= 0)
        {
            var next = src.States[l.Next];
            float nextLength = LengthOf(next);
            if (nextLength > 0f) l.NextTime += dt * SpeedOf(next) / nextLength;
            FireEvents(next, ref l.NextEventFrom, l.NextTime);
            if (!IsLive) return;
            if (li == 0) AddRoot(next, GetTransitionProgress(0), dt);
            l.Elapsed += dt;
            UpdateBehaviours(li, l.Cur, l.CurTime);
            UpdateBehaviours(li, l.Next, l.NextTime);
            // The small tolerance keeps rounding in the summed steps from delaying the end by one
            // more step.
            if (l.Elapsed >= l.Duration - 1e-6f)
            {
                Exit(li, l.Cur, l.CurTime);
                // The incoming state takes over with its clock and event mark, so no event
                // repeats. It was entered when the blend began, so Enter is not called again.
                l.Cur = l.Next;
                l.CurTime = l.NextTime;
                l.CurEventFrom = l.NextEventFrom;
                l.Next = -1;
            }
            return;
        }

        UpdateBehaviours(li, l.Cur, l.CurTime);
        if (!IsLive) return;
        // prev is the time before this step; an exit time in a looping state needs it to see the
        // crossing.
        var t = FindTransition(src, l, cur, prev);
        if (t is null) return;
        // Done before the new state is entered, so a trigger set again in OnStateEnter is kept for
        // a later transition.
        ConsumeTriggers(t);
        BeginTransition(li, l, t.dest, t.Duration, t.Offset);
    }

    void BeginTransition(int li, Layer l, int dest, float duration, float offset)
    {
        // No duration means a direct cut: the old state exits and the new one enters at once, with
        // no Next.
        if (duration <= 0f)
        {
            if (l.Next >= 0) { Exit(li, l.Next, l.NextTime); l.Next = -1; }
            Exit(li, l.Cur, l.CurTime);
            l.Cur = dest;
            l.CurTime = offset;
            l.CurEventFrom = offset - 1e-6;
            Enter(li, dest, offset);
            return;
        }
        // Next is set before Enter, so IsInTransition is already true in OnStateEnter. Cur keeps
        // playing and gets its exit call when the blend ends.
        l.Next = dest;
        l.NextTime = offset;
        l.NextEventFrom = offset - 1e-6;
        l.Elapsed = 0f;
        l.Duration = duration;
        Enter(li, dest, offset);
    }

    AnimatorTransition? FindTransition(AnimatorLayer src, Layer l, AnimatorState cur, double prev)
    {
        // Any-state transitions come before the state's own, and within a list the first match
        // wins, so list order is priority.
        foreach (var t in src.AnyStateTransitions)
        {
            // Skips a transition with no destination and, unless allowed, one that would restart
            // the current state.
            if (t.dest < 0 || (t.dest == l.Cur && !t.CanTransitionToSelf)) continue;
            // The exit time is measured on the current state's clock, for any-state transitions
            // too.
            if (ExitReached(t, cur, prev, l.CurTime) && ConditionsHold(t)) return t;
        }
        foreach (var t in cur.Transitions)
        {
            if (t.dest < 0) continue;
            if (ExitReached(t, cur, prev, l.CurTime) && ConditionsHold(t)) return t;
        }
        return null;
    }

    static bool ExitReached(AnimatorTransition t, AnimatorState s, double prev, double now)
    {
        if (!t.HasExitTime) return true;
        double e = t.ExitTime;
        // In a loop, an exit time below 1 opens once per pass, in the step that crosses it. For
        // 0.75, going from 0.7 to 0.8 gives floor 0 against -1, so true; 0.8 to 0.9 gives 0
        // against 0, so false until 1.75.
        if (s.Loop && e < 1.0) return Math.Floor(now - e) > Math.Floor(prev - e);
        // Otherwise the exit stays open once reached, so conditions may come true later. In a
        // loop, 1.5 opens halfway through the second pass.
        return now >= e - 1e-9;
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        // All conditions must hold; an empty list always passes.
        foreach (var c in t.Conditions)
        {
            int p = c.param;
            // A condition without a resolved parameter keeps the transition from being taken.
            if (p < 0) return false;
            var type = controller!.Parameters[p].Type;
            float v = type switch
            {
                AnimatorParameterType.Float => floats[p],
                AnimatorParameterType.Int => ints[p],
                _ => bools[p] ? 1f : 0f,
            };
            // Equality on ints compares whole numbers, since 16777217 as a float would equal
            // 16777216. The threshold is rounded, with halves going to the even number, so 2.5
            // means 2.
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => type == AnimatorParameterType.Int ? ints[p] == (int)MathF.Round(c.Threshold) : v == c.Threshold,
                _ => type == AnimatorParameterType.Int ? ints[p] != (int)MathF.Round(c.Threshold) : v != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void ConsumeTriggers(AnimatorTransition t)
    {
        // Clears only the triggers of the transition taken. Parameters are shared by all layers,
        // which tick in order, so a trigger used up by layer 0 is gone for layer 1 in the same
        // tick.
        foreach (var c in t.Conditions)
            if (c.param >= 0 && controller!.Parameters[c.param].Type == AnimatorParameterType.Trigger) bools[c.param] = false;
    }

    void AddRoot(AnimatorState s, float share, float dt)
    {
        if (share <= 0f) return;
        var rootVelocity = s.RootVelocity;
        // The tree's blended velocity is added to the state's own. Turning comes only from the
        // state's RootTurnSpeed.
        if (s.Motion is BlendTree tree) rootVelocity += TreeRoot(tree, 0);
        if (rootVelocity == Vector3.Zero && s.RootTurnSpeed == 0f) return;
        // Seconds weighted by speed and blend share: 0.1 s at speed 1 and share 0.5 gives 0.05, so
        // a root speed of 2 moves 0.1 at humanScale 1.
        float k = SpeedOf(s) * share * dt;
        // The transform has not moved yet, so the turn gathered in this tick is added here; later
        // sub-steps then follow the curve.
        var rot = deltaRotation * Transform.Rotation;
        deltaPosition += Vector3.Transform(rootVelocity * (k * humanScale), rot);
        // Normalizing keeps rounding from building up over many sub-steps.
        if (s.RootTurnSpeed != 0f) deltaRotation = Quaternion.Normalize(Quat.AngleAxis(s.RootTurnSpeed * k, Vector3.UnitY) * deltaRotation);
    }

    // ---------------------------------------------------------------- blend trees

    const int MaxTreeDepth = 8;
    /// <summary>
    /// Each nesting level needs its own buffer, because a parent's weights are still being read
    /// while its child trees are evaluated.
    /// </summary>
    [NonSerialized] float[][] treeWeights = [];

    /// <summary>
    /// The weights of a blend tree's children (summing to 1) at this animator's parameter values; a parameter the
    /// controller does not have reads as 0. The rig calls this to mix the children it samples.
    /// </summary>
    public void GetBlendWeights(BlendTree tree, Span<float> weights)
    {
        float x = 0f, y = 0f;
        if (EnsureBuilt())
        {
            // Parameter indices are cached on the tree for one controller, and looked up again
            // when a different controller uses the same tree.
            if (!ReferenceEquals(tree.resolvedFor, controller))
            {
                tree.paramX = FloatIndex(tree.ParameterX);
                tree.paramY = FloatIndex(tree.ParameterY);
                tree.resolvedFor = controller;
            }
            if (tree.paramX >= 0) x = floats[tree.paramX];
            if (tree.paramY >= 0) y = floats[tree.paramY];
        }
        tree.Evaluate(x, y, weights);
    }

    int FloatIndex(string name)
    {
        if (name.Length == 0) return -1;
        if (!controller!.paramByHash.TryGetValue(StringToHash(name), out int i)) return -1;
        // A parameter of another type counts as missing, without a warning, so that axis reads 0.
        return controller.Parameters[i].Type == AnimatorParameterType.Float ? i : -1;
    }

    // One weight buffer per nesting depth, so walking a tree allocates nothing after the first frame.
    Span<float> WeightsFor(BlendTree tree, int depth)
    {
        // Grows to the full depth at once. Callers check depth against MaxTreeDepth first, so the
        // index fits.
        if (treeWeights.Length <= depth) Array.Resize(ref treeWeights, MaxTreeDepth);
        var buf = treeWeights[depth];
        if (buf is null || buf.Length < tree.Children.Count) treeWeights[depth] = buf = new float[Math.Max(8, tree.Children.Count)];
        var w = buf.AsSpan(0, tree.Children.Count);
        GetBlendWeights(tree, w);
        return w;
    }

    /// <summary>A pass of the state: its own length, or what the weights make of its tree's children's lengths.</summary>
    float LengthOf(AnimatorState s) => s.Motion is BlendTree tree ? TreeLength(tree, s.Length, 0) : s.Length;

    float TreeLength(BlendTree tree, float fallback, int depth)
    {
        // The depth limit also ends the walk if a tree contains itself.
        if (depth >= MaxTreeDepth || tree.Children.Count == 0) return fallback;
        var w = WeightsFor(tree, depth);
        float len = 0f;
        for (int i = 0; i < w.Length; i++)
        {
            if (w[i] <= 0f) continue;
            var c = tree.Children[i];
            // A child without a length takes the fallback, and a nested tree passes its own length
            // down as the next fallback. Children of 1 s and 2 s at weights 0.25 and 0.75 give
            // 1.75 s.
            float own = c.Motion is BlendTree sub ? TreeLength(sub, c.Length > 0f ? c.Length : fallback, depth + 1) : (c.Length > 0f ? c.Length : fallback);
            len += w[i] * own;
        }
        return len;
    }

    /// <summary>
    /// Same walk as TreeLength, for velocities: a nested tree's result is added to its child's own
    /// RootVelocity before weighting.
    /// </summary>
    Vector3 TreeRoot(BlendTree tree, int depth)
    {
        if (depth >= MaxTreeDepth || tree.Children.Count == 0) return Vector3.Zero;
        var w = WeightsFor(tree, depth);
        var v = Vector3.Zero;
        for (int i = 0; i < w.Length; i++)
        {
            if (w[i] <= 0f) continue;
            var c = tree.Children[i];
            var own = c.RootVelocity;
            if (c.Motion is BlendTree sub) own += TreeRoot(sub, depth + 1);
            v += w[i] * own;
        }
        return v;
    }

    // ---------------------------------------------------------------- events and behaviours

    void FireEvents(AnimatorState s, ref double from, double to)
    {
        var evs = s.sortedEvents;
        // Standing still or running backwards fires nothing and leaves the mark where it is;
        // without events the mark just follows the clock.
        if (evs.Length == 0 || to <= from) { if (to > from) from = to; return; }
        double a = from;
        // Moved before any handler runs, so a handler that calls Rebind does not have its reset
        // mark overwritten.
        from = to;
        if (s.Loop)
        {
            // Visits each pass touched by the step. From 0.9 to 1.15 with an event at 0.1, pass 0
            // gives 0.1, which is too early, and pass 1 gives 1.1, which fires.
            long first = (long)Math.Floor(a), last = (long)Math.Floor(to);
            for (long pass = first; pass <= last; pass++)
                for (int i = 0; i < evs.Length; i++)
                {
                    double t = pass + evs[i].Time;
                    if (t > a && t <= to) { Fire(evs[i]); if (!IsLive) return; }
                }
        }
        else
        {
            for (int i = 0; i < evs.Length; i++)
            {
                // Without looping the event time is not repeated per pass, so it fires once as the
                // clock goes by.
                double t = evs[i].Time;
                if (t > a && t <= to) { Fire(evs[i]); if (!IsLive) return; }
            }
        }
    }

    void Fire(AnimationEvent e)
    {
        object? value = e.Value;
        bool any = false;
        var comps = GameObject.components;
        // Goes by index, because a handler may add or remove components while the list is walked.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || c is not Behaviour b || !b.Enabled || c is Animator) continue;
            // An event without an argument prefers a parameterless method and only then looks for
            // another match by name.
            var m = e.Argument == AnimationEvent.ArgumentKind.None
                ? Messaging.FindParameterless(c.GetType(), e.FunctionName) ?? Messaging.FindMethod(c.GetType(), e.FunctionName, null)
                : Messaging.FindMethod(c.GetType(), e.FunctionName, value);
            if (m is null) continue;
            any = true;
            Call(c, m, value);
            if (comps.Count <= i) break;
        }
        // The constant keeps this warning's key apart from that of a parameter with the same name,
        // since both go into warned.
        if (!any) Warn(StringToHash(e.FunctionName) ^ 0x5bd1e995, e.FunctionName, "Animation event on '{0}': '{1}' has no receiver");
    }

    void Call(Component target, MethodInfo m, object? value)
    {
        var ps = m.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1)
        {
            argBuffer[0] = Messaging.Coerce(value, ps[0].ParameterType);
            // A value type cannot take null, so the parameter gets its default, such as 0 for an
            // int.
            if (argBuffer[0] is null && ps[0].ParameterType.IsValueType) argBuffer[0] = Activator.CreateInstance(ps[0].ParameterType);
            args = argBuffer;
        }
        // Reflection wraps what the handler throws, so the inner exception is reported, and the
        // remaining receivers still get the event.
        try { m.Invoke(target, args); }
        catch (TargetInvocationException ex) { Runtime.ReportException(target, m.Name, ex.InnerException ?? ex); }
        finally { argBuffer[0] = null; }
    }

    AnimatorStateInfo Info(int li, int state, double time)
    {
        var s = controller!.Layers[li].States[state];
        return new AnimatorStateInfo(s, (float)time, SpeedOf(s));
    }

    /// <summary>
    /// Also called for the incoming state of a blend. Each behaviour has its own try, so one that
    /// throws does not stop the others; UpdateBehaviours and Exit work the same way.
    /// </summary>
    void Enter(int li, int state, double time)
    {
        var bs = layers[li].Behaviours[state];
        if (bs.Length == 0) return;
        var info = Info(li, state, time);
        foreach (var b in bs)
        {
            try { b.OnStateEnter(this, info, li); }
            catch (Exception e) { Runtime.ReportException(this, b.GetType().Name + ".OnStateEnter", e); }
        }
    }

    void UpdateBehaviours(int li, int state, double time)
    {
        var bs = layers[li].Behaviours[state];
        if (bs.Length == 0) return;
        var info = Info(li, state, time);
        foreach (var b in bs)
        {
            try { b.OnStateUpdate(this, info, li); }
            catch (Exception e) { Runtime.ReportException(this, b.GetType().Name + ".OnStateUpdate", e); }
        }
    }

    void Exit(int li, int state, double time)
    {
        var bs = layers[li].Behaviours[state];
        if (bs.Length == 0) return;
        var info = Info(li, state, time);
        foreach (var b in bs)
        {
            try { b.OnStateExit(this, info, li); }
            catch (Exception e) { Runtime.ReportException(this, b.GetType().Name + ".OnStateExit", e); }
        }
    }

    /// <summary>The first behaviour of a type on any state of this animator (its own copy).</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        // Searches by layer, then state, then list order. The result is a clone that is replaced
        // once another controller is built, so callers should not hold on to it across that.
        if (!EnsureBuilt()) return null;
        foreach (var l in layers)
            foreach (var arr in l.Behaviours)
                foreach (var b in arr)
                    if (b is T t) return t;
        return null;
    }

    public T[] GetBehaviours<T>() where T : StateBehaviour
    {
        var list = new List<T>();
        if (!EnsureBuilt()) return [];
        foreach (var l in layers)
            foreach (var arr in l.Behaviours)
                foreach (var b in arr)
                    if (b is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Advances this animator by hand (tests, previews), as the animation phase would.</summary>
    public void Update(float deltaTime) => Tick(deltaTime, deltaTime);

    /// <summary>
    /// Delta of the last tick after UpdateMode and Speed are applied, so it can be zero or
    /// negative.
    /// </summary>
    internal float LastDelta => lastDelta;
}
