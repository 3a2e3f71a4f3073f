using System.Reflection;

namespace Content;

/// <summary>Marks a static, parameterless method that registers scenes, templates or assets.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ContentRegistrationAttribute : Attribute { }

/// <summary>Registers every scene and asset the game is built from. Safe to call more than once.</summary>
public static class ContentRegistry
{
    static bool done;

    public static void RegisterAll()
    {
        if (done) return;
        done = true;
        foreach (var t in typeof(ContentRegistry).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.IsDefined(typeof(ContentRegistrationAttribute)) && m.GetParameters().Length == 0)
                    m.Invoke(null, null);
    }
}
