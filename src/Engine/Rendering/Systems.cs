namespace Engine;

/// <summary>Finds a system of the current runtime once and keeps it until the runtime changes.</summary>
internal static class SystemOf<T> where T : EngineSystem
{
    static Runtime? runtime;
    static T? system;

    public static T Get()
    {
        var rt = Runtime.Current;
        if (!ReferenceEquals(rt, runtime) || system is null)
        {
            system = rt.GetSystem<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is missing.");
            runtime = rt;
        }
        return system;
    }
}
