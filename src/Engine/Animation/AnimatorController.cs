using System.Numerics;

namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>Parts of a humanoid a layer may drive; the pose writer honours it.</summary>
[Flags]
public enum BodyMask
{
    None = 0,
    Root = 1,
    Body = 2,
    Head = 4,
    LeftArm = 8,
    RightArm = 16,
    LeftLeg = 32,
    RightLeg = 64,
    UpperBody = Body | Head | LeftArm | RightArm,
    Arms = LeftArm | RightArm,
    Legs = LeftLeg | RightLeg,
    All = Root | Body | Head | LeftArm | RightArm | LeftLeg | RightLeg,
}

/// <summary>What a state plays: pose data the object's rig knows how to sample.</summary>
public abstract class Motion : Object { }

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
    [NonSerialized] internal int hash;
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public ConditionMode Mode;
    public float Threshold;
    [NonSerialized] internal int param = -1;
}

/// <summary>Edge to another state: taken when every condition holds and, with an exit time, once the source reached it.</summary>
public sealed class AnimatorTransition
{
    public string Destination = "";
    public bool HasExitTime;
    /// <summary>Normalized time of the source; below 1 on a looping state it is reached on every pass.</summary>
    public float ExitTime = 1f;
    /// <summary>Crossfade length in seconds.</summary>
    public float Duration = 0.1f;
    /// <summary>Normalized time the destination starts at.</summary>
    public float Offset;
    /// <summary>Any-state transitions only: may restart the state it is already in.</summary>
    public bool CanTransitionToSelf;
    public List<AnimatorCondition> Conditions = new();
    [NonSerialized] internal int dest = -1;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return this;
    }

    /// <summary>Shorthand: a trigger or a true bool.</summary>
    public AnimatorTransition When(string parameter) => When(parameter, ConditionMode.If);
}

/// <summary>A call by method name on the animator's object at a normalized time of a state.</summary>
public sealed class AnimationEvent
{
    public enum ArgumentKind { None, Int, Float, String, Object }

    public float Time;
    public string FunctionName = "";
    public ArgumentKind Argument;
    public int IntParameter;
    public float FloatParameter;
    public string? StringParameter;
    public Object? ObjectParameter;

    // Boxed once so firing does not allocate.
    [NonSerialized] object? boxed;
    [NonSerialized] bool boxedReady;

    internal object? Value
    {
        get
        {
            if (!boxedReady)
            {
                boxed = Argument switch
                {
                    ArgumentKind.Int => IntParameter,
                    ArgumentKind.Float => FloatParameter,
                    ArgumentKind.String => StringParameter,
                    ArgumentKind.Object => ObjectParameter,
                    _ => null,
                };
                boxedReady = true;
            }
            return boxed;
        }
    }
}

/// <summary>
/// Script attached to a state. Each animator gets its own copy (made with <see cref="Clone"/>), so fields
/// may hold per-character state.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex) { }

    /// <summary>The per-animator copy; override when a field must not be shared shallowly.</summary>
    public virtual StateBehaviour Clone() => (StateBehaviour)MemberwiseClone();
}

public sealed class AnimatorState
{
    public string Name = "";
    public string Tag = "";
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length = 1f;
    public bool Loop;
    public float Speed = 1f;
    /// <summary>Float parameter that multiplies the speed; empty for none.</summary>
    public string SpeedParameter = "";
    /// <summary>Root motion while the state plays: metres per second in the object's own frame.</summary>
    public Vector3 RootVelocity;
    /// <summary>Root turn while the state plays: degrees per second about the up axis.</summary>
    public float RootTurnSpeed;
    public Motion? Motion;
    public List<AnimatorTransition> Transitions = new();
    public List<AnimationEvent> Events = new();
    public List<StateBehaviour> Behaviours = new();

    [NonSerialized] internal int nameHash, tagHash, speedParam = -1;
    [NonSerialized] internal AnimationEvent[] sortedEvents = [];

    public AnimatorTransition AddTransition(string destination, float duration = 0.1f)
    {
        var t = new AnimatorTransition { Destination = destination, Duration = duration };
        Transitions.Add(t);
        return t;
    }

    /// <summary>A transition at the end of the state (or at <paramref name="exitTime"/>), with no condition needed.</summary>
    public AnimatorTransition AddExitTransition(string destination, float exitTime = 1f, float duration = 0.1f)
    {
        var t = new AnimatorTransition { Destination = destination, Duration = duration, HasExitTime = true, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    public AnimatorState AddEvent(float normalizedTime, string function)
    {
        Events.Add(new AnimationEvent { Time = normalizedTime, FunctionName = function });
        return this;
    }

    public AnimatorState AddEvent(float normalizedTime, string function, int value)
    {
        Events.Add(new AnimationEvent { Time = normalizedTime, FunctionName = function, Argument = AnimationEvent.ArgumentKind.Int, IntParameter = value });
        return this;
    }

    public AnimatorState AddEvent(float normalizedTime, string function, float value)
    {
        Events.Add(new AnimationEvent { Time = normalizedTime, FunctionName = function, Argument = AnimationEvent.ArgumentKind.Float, FloatParameter = value });
        return this;
    }

    public AnimatorState AddEvent(float normalizedTime, string function, string value)
    {
        Events.Add(new AnimationEvent { Time = normalizedTime, FunctionName = function, Argument = AnimationEvent.ArgumentKind.String, StringParameter = value });
        return this;
    }

    public AnimatorState AddEvent(float normalizedTime, string function, Object value)
    {
        Events.Add(new AnimationEvent { Time = normalizedTime, FunctionName = function, Argument = AnimationEvent.ArgumentKind.Object, ObjectParameter = value });
        return this;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateBehaviour
    {
        Behaviours.Add(behaviour);
        return behaviour;
    }
}

public sealed class AnimatorLayer
{
    public string Name = "";
    public float DefaultWeight = 1f;
    public BodyMask Mask = BodyMask.All;
    /// <summary>Whether the IK pass callback runs for this layer.</summary>
    public bool IKPass;
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> AnyStateTransitions = new();

    [NonSerialized] internal Dictionary<int, int> stateByHash = new();
    [NonSerialized] internal int defaultIndex;

    public AnimatorState AddState(string name, float length = 1f, bool loop = false, string tag = "")
    {
        var s = new AnimatorState { Name = name, Length = length, Loop = loop, Tag = tag };
        States.Add(s);
        if (DefaultState.Length == 0) DefaultState = name;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination, float duration = 0.1f)
    {
        var t = new AnimatorTransition { Destination = destination, Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// State machines and parameters of a character, authored in code and shared by every animator that uses it.
/// Finish authoring before the first animator plays it: the lookup tables are built then.
/// </summary>
public sealed class AnimatorController : Object
{
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorLayer> Layers = new();

    [NonSerialized] bool compiled;
    [NonSerialized] internal Dictionary<int, int> paramByHash = new();

    public AnimatorController() { }

    public AnimatorController(string name) => Name = name;

    public AnimatorLayer AddLayer(string name, float weight = 1f, BodyMask mask = BodyMask.All)
    {
        var l = new AnimatorLayer { Name = name, DefaultWeight = weight, Mask = mask, IKPass = Layers.Count == 0 };
        Layers.Add(l);
        return l;
    }

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var p = new AnimatorParameter { Name = name, Type = type };
        Parameters.Add(p);
        return p;
    }

    public AnimatorController AddFloat(string name, float value = 0f) { AddParameter(name, AnimatorParameterType.Float).DefaultFloat = value; return this; }
    public AnimatorController AddInt(string name, int value = 0) { AddParameter(name, AnimatorParameterType.Int).DefaultInt = value; return this; }
    public AnimatorController AddBool(string name, bool value = false) { AddParameter(name, AnimatorParameterType.Bool).DefaultBool = value; return this; }
    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorParameterType.Trigger); return this; }

    /// <summary>Builds the lookup tables again after the controller was changed.</summary>
    public void Invalidate() => compiled = false;

    internal void Compile()
    {
        if (compiled) return;
        paramByHash.Clear();
        for (int i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i];
            p.hash = Animator.StringToHash(p.Name);
            paramByHash[p.hash] = i;
        }
        foreach (var layer in Layers)
        {
            layer.stateByHash.Clear();
            for (int i = 0; i < layer.States.Count; i++)
            {
                var s = layer.States[i];
                s.nameHash = Animator.StringToHash(s.Name);
                s.tagHash = Animator.StringToHash(s.Tag);
                layer.stateByHash[s.nameHash] = i;
            }
            layer.defaultIndex = layer.stateByHash.GetValueOrDefault(Animator.StringToHash(layer.DefaultState), 0);
            foreach (var s in layer.States)
            {
                s.speedParam = s.SpeedParameter.Length == 0 ? -1 : paramByHash.GetValueOrDefault(Animator.StringToHash(s.SpeedParameter), -1);
                s.sortedEvents = s.Events.OrderBy(e => e.Time).ToArray();
                foreach (var t in s.Transitions) Resolve(layer, t);
            }
            foreach (var t in layer.AnyStateTransitions) Resolve(layer, t);
        }
        compiled = true;
    }

    void Resolve(AnimatorLayer layer, AnimatorTransition t)
    {
        t.dest = layer.stateByHash.GetValueOrDefault(Animator.StringToHash(t.Destination), -1);
        if (t.dest < 0) Debug.LogWarning("Animator controller {0}: transition to unknown state '{1}'", Name, t.Destination);
        foreach (var c in t.Conditions)
        {
            c.param = paramByHash.GetValueOrDefault(Animator.StringToHash(c.Parameter), -1);
            if (c.param < 0) Debug.LogWarning("Animator controller {0}: condition on unknown parameter '{1}'", Name, c.Parameter);
        }
    }
}
