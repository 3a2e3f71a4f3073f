namespace Engine;

/// <summary>An event scenes wire to methods (persistent calls), plus listeners code adds at run time.</summary>
public sealed class SceneEvent
{
    public List<PersistentCall> Calls = new();
    [NonSerialized] Action? listeners;

    /// <summary>Wires a call with a constant argument: none, an int, float, bool, string or engine object.</summary>
    public SceneEvent On(Object target, string method, object? argument = null)
    {
        var call = new PersistentCall { Target = target, Method = method };
        switch (argument)
        {
            case null: call.Argument = PersistentArgument.Void; break;
            case int i: call.Argument = PersistentArgument.Int; call.IntArgument = i; break;
            case float f: call.Argument = PersistentArgument.Float; call.FloatArgument = f; break;
            case bool b: call.Argument = PersistentArgument.Bool; call.BoolArgument = b; break;
            case string str: call.Argument = PersistentArgument.String; call.StringArgument = str; break;
            case Object o: call.Argument = PersistentArgument.Object; call.ObjectArgument = o; break;
            default: throw new ArgumentException($"A wired call cannot carry a {argument.GetType().Name}.", nameof(argument));
        }
        Calls.Add(call);
        return this;
    }

    public void AddListener(Action a) => listeners += a;
    public void RemoveListener(Action a) => listeners -= a;
    public void RemoveAllListeners() => listeners = null;

    public int PersistentCallCount => Calls.Count;

    public void Invoke()
    {
        for (int i = 0; i < Calls.Count; i++) Calls[i].Invoke(null);
        listeners?.Invoke();
    }
}
