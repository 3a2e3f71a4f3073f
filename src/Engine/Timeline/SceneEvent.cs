using System.Reflection;

namespace Engine;

/// <summary>A method wired in scene data: a target object, a method name and a constant argument.</summary>
public sealed class PersistentCall
{
    public Object? Target;
    public string Method = "";
    /// <summary>Null, or an int, float, bool, string or engine object passed to the method.</summary>
    public object? Argument;

    [NonSerialized] MethodInfo? method;
    [NonSerialized] Type? methodType;
    [NonSerialized] object?[]? args;

    public void Invoke()
    {
        var target = Target;
        if (target is null || !target) return;
        var t = target.GetType();
        if (!ReferenceEquals(methodType, t))
        {
            methodType = t;
            method = Argument is null
                ? Messaging.FindParameterless(t, Method) ?? Messaging.FindMethod(t, Method, null)
                : Messaging.FindMethod(t, Method, Argument);
            if (method is null) Debug.LogWarning("Wired call: {0} has no method '{1}'", t.Name, Method);
            // The argument is a constant: convert it once.
            var ps = method?.GetParameters();
            args = ps is { Length: 1 } ? [Messaging.Coerce(Argument, ps[0].ParameterType)] : null;
        }
        if (method is null) return;
        try { method.Invoke(target, args); }
        catch (TargetInvocationException e)
        {
            if (target is Component c) Runtime.Current.ReportException(c, Method, e.InnerException ?? e);
            else Debug.LogError("Wired call {0}.{1} threw: {2}", target.Name, Method, e.InnerException ?? e);
        }
    }
}

/// <summary>An event scenes wire to methods (persistent calls), plus listeners code adds at run time.</summary>
public sealed class SceneEvent
{
    public List<PersistentCall> Calls = new();
    [NonSerialized] Action? listeners;

    public SceneEvent On(Object target, string method, object? argument = null)
    {
        Calls.Add(new PersistentCall { Target = target, Method = method, Argument = argument });
        return this;
    }

    public void AddListener(Action a) => listeners += a;
    public void RemoveListener(Action a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;

    public int PersistentCallCount => Calls.Count;

    public void Invoke()
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke();
        listeners?.Invoke();
    }
}
