namespace Engine;
/// <summary>Verbs of the automation script (--script): "key", "axis", "click", "press", "release" register here.</summary>
public static class ScriptVerbs
{
    static readonly Dictionary<string, Func<string[], string?>> verbs = new();
    /// <summary>A handler gets the words after the verb and returns null, or an error to report.</summary>
    public static void Register(string verb, Func<string[], string?> handler) { lock (verbs) verbs[verb] = handler; }
    public static Func<string[], string?>? Find(string verb) { lock (verbs) return verbs.GetValueOrDefault(verb); }
}
