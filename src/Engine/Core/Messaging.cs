/*
 * Finds instance methods by name through reflection and calls them on components. Candidates
 * gathers and caches the methods of a type that take at most one parameter; FindMethod and
 * FindParameterless choose among them, and Invoke converts the argument, makes the call and
 * reports what the method throws. Send does this for the components of one game object, while
 * InvokeScheduler uses FindParameterless and Invoke directly.
 */
using System.Reflection;

namespace Engine;

/// <summary>Calls methods by name, the way scene data, animation events and SendMessage address them.</summary>
internal static class Messaging
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Shared by all callers, so it is read and filled under a lock. Names without a match are
    /// cached too, as empty arrays.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo[]> cache = new();

    static MethodInfo[] Candidates(Type t, string name)
    {
        lock (cache)
        {
            if (!cache.TryGetValue((t, name), out var list))
            {
                var found = new List<MethodInfo>();
                // Walks from the most derived type upwards, one level at a time, because private
                // methods of a base class are not returned when asking the derived type. The
                // GetBaseDefinition test drops a base method whose override was already found, so
                // derived versions come first and appear once.
                for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
                    foreach (var m in c.GetMethods(Flags | BindingFlags.DeclaredOnly))
                        if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition
                            && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                            found.Add(m);
                cache[(t, name)] = list = found.ToArray();
            }
            return list;
        }
    }

    /// <summary>The best method for a call with one optional argument: one whose parameter fits the value, else a parameterless one.</summary>
    public static MethodInfo? FindMethod(Type t, string name, object? value)
    {
        MethodInfo? none = null;
        foreach (var m in Candidates(t, name))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { none ??= m; continue; }
            var pt = ps[0].ParameterType;
            // A null value fits a reference type or a Nullable parameter; any other value must be
            // an instance of the parameter type.
            if (value is null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) is not null : pt.IsInstanceOfType(value)) return m;
            if (value is not null && IsNumeric(pt) && IsNumeric(value.GetType())) return m;
        }
        return none;
    }

    public static MethodInfo? FindParameterless(Type t, string name)
    {
        foreach (var m in Candidates(t, name))
            if (m.GetParameters().Length == 0) return m;
        return null;
    }

    static bool IsNumeric(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    public static object? Coerce(object? value, Type target)
    {
        if (value is null) return null;
        if (target.IsInstanceOfType(value)) return value;
        // Lets an int 3 reach a float parameter as 3f. Going the other way rounds to the nearest
        // even on a tie, so 2.5f becomes 2.
        if (IsNumeric(target) && IsNumeric(value.GetType())) return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return value;
    }

    /// <summary>Invokes a method found by <see cref="FindMethod"/>, logging (not throwing) what it throws.</summary>
    public static bool Invoke(Component target, MethodInfo m, object? value)
    {
        var ps = m.GetParameters();
        object?[]? args = ps.Length == 0 ? null : new[] { Coerce(value, ps[0].ParameterType) };
        try
        {
            m.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the method threw; the inner exception is the one worth
            // reporting.
            Runtime.Current.ReportException(target, m.Name, e.InnerException ?? e);
        }
        return true;
    }

    public static void Send(GameObject go, string methodName, object? value, bool requireReceiver)
    {
        bool any = false;
        // Copy: a receiver may add or remove components.
        var comps = go.components.ToArray();
        foreach (var c in comps)
        {
            // Disabled scripts are passed over, but other behaviours receive the message even when
            // disabled.
            if (c.destroyed || c is not Behaviour b || (c is Script && !b.Enabled)) continue;
            var m = FindMethod(c.GetType(), methodName, value);
            if (m is null) continue;
            any = true;
            Invoke(c, m, value);
        }
        if (!any && requireReceiver) Debug.LogError("SendMessage {0} has no receiver on {1}", methodName, go.Name);
    }
}
