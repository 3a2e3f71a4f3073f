/*
 * Connects game scripts to the runtime through overridable callbacks. The internal hooks pass
 * lifecycle callbacks to Runtime.Call, while coroutines and delayed calls go to the runtime's own
 * schedulers with this script as owner. All of these read Runtime.Current at the moment of the
 * call, so they act on whichever runtime is current then. Which per-frame callbacks a type
 * overrides is worked out by reflection once and cached, and instances of the type share that one
 * result.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Base of every game component. Override the callbacks you need; the runtime only schedules
/// the per-frame ones a type actually overrides.
/// </summary>
public abstract partial class Script : Behaviour
{
    /// <summary>
    /// Shared by every instance of the same type, so changing it here would change them all.
    /// </summary>
    [NonSerialized] internal ScriptFlags flags;

    protected Script()
    {
        // GetType returns the most derived type even inside this base constructor, so overrides in
        // the concrete class are seen.
        flags = ScriptFlags.Of(GetType());
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnTransformParentChanged() { }

    internal override bool WantsStart => true;

    internal override void OnInternalAwake() => Runtime.Current.Call(this, static s => s.Awake(), "Awake");
    internal override void OnInternalEnable() => Runtime.Current.Call(this, static s => s.OnEnable(), "OnEnable");
    internal override void OnInternalStart() => Runtime.Current.Call(this, static s => s.Start(), "Start");
    internal override void OnInternalDisable() => Runtime.Current.Call(this, static s => s.OnDisable(), "OnDisable");
    internal override void OnInternalDestroy() => Runtime.Current.Call(this, static s => s.OnDestroy(), "OnDestroy");
    internal override void OnInternalParentChanged() => Runtime.Current.Call(this, static s => s.OnTransformParentChanged(), "OnTransformParentChanged");

    // ---- coroutines ----

    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine, null);

    /// <summary>Starts a routine by method name (a method returning IEnumerator, with no argument or one).</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var m = Messaging.FindMethod(GetType(), methodName, value);
        // The return type is checked before the call, so a matching method that returns something
        // else is never run.
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Debug.LogError("Coroutine '{0}' not found on {1}", methodName, GetType().Name);
            return null;
        }
        // The parameter count decides, not the value: a method without parameters drops the value,
        // and one with a parameter receives it even when it is null.
        var args = m.GetParameters().Length == 0 ? null : new[] { value };
        // For an iterator method this only creates the enumerator; its body starts when the
        // enumerator is first advanced.
        var routine = (IEnumerator)m.Invoke(this, args)!;
        return Runtime.Current.Coroutines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Coroutine? routine) => Runtime.Current.Coroutines.Stop(this, routine);
    public void StopCoroutine(IEnumerator? routine) => Runtime.Current.Coroutines.Stop(this, routine);
    public void StopCoroutine(string methodName) => Runtime.Current.Coroutines.Stop(this, methodName);
    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Calls the named parameterless method after <paramref name="time"/> scaled seconds. Never cancelled by state changes.</summary>
    public void Invoke(string methodName, float time) => Runtime.Current.Invokes.Add(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
        => Runtime.Current.Invokes.Add(this, methodName, time, repeatRate);

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsInvoking(this, methodName);

    // ---- conveniences the game leans on ----

    public static void Print(object? message) => Debug.Log(message?.ToString() ?? "Null");
}

/// <summary>Which callbacks a script type overrides, found once per type.</summary>
internal sealed class ScriptFlags
{
    public bool Update, FixedUpdate, LateUpdate;
    /// <summary>
    /// Keyed by method name alone, so one instance must only ever be asked about the type it was
    /// built for.
    /// </summary>
    public readonly Dictionary<string, bool> Extra = new();

    static readonly Dictionary<Type, ScriptFlags> cache = new();

    public static ScriptFlags Of(Type t)
    {
        // The lock is held during the scan too, so two threads asking for a new type cannot build
        // separate flags for it.
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            f = new ScriptFlags
            {
                Update = Overrides(t, nameof(Script.Update)),
                FixedUpdate = Overrides(t, nameof(Script.FixedUpdate)),
                LateUpdate = Overrides(t, nameof(Script.LateUpdate)),
            };
            cache[t] = f;
            return f;
        }
    }

    public bool Has(Type t, string method)
    {
        lock (Extra)
        {
            if (!Extra.TryGetValue(method, out var v)) Extra[method] = v = Overrides(t, method);
            return v;
        }
    }

    /// <summary>
    /// Walks from t up to, but not including, Script. An override's base definition lies in an
    /// ancestor, so the two declaring types differ; a method that merely hides or reuses the name
    /// is its own base definition and does not count. If A overrides Update and B derives from A
    /// without doing so, B yields nothing, then A yields true.
    /// </summary>
    internal static bool Overrides(Type t, string name)
    {
        for (var c = t; c is not null && c != typeof(Script); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType != m.DeclaringType) return true;
        }
        return false;
    }
}
