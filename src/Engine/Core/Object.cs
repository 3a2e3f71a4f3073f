namespace Engine;

/// <summary>
/// Base of everything the engine owns: game objects, components and assets.
/// A destroyed object compares equal to null and tests false, so game code that asks
/// "is it still there?" writes <c>obj == null</c> or <c>!obj</c>, never <c>is null</c> or <c>?.</c>.
/// </summary>
public class Object
{
    static int nextId;

    [NonSerialized] readonly int instanceId = ++nextId;
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyRequested;

    string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public int InstanceId => instanceId;
    public int GetInstanceID() => instanceId;

    /// <summary>Assets may be flagged to survive a scene unload without being referenced.</summary>
    public bool DontUnload { get; set; }

    public static bool IsAlive(Object? o) => o is not null && !o.destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    public static implicit operator bool(Object? o) => IsAlive(o);

    public override bool Equals(object? obj)
    {
        if (obj is Object o) return this == o;
        return obj is null && destroyed;
    }

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- static API ----

    /// <summary>Destroys at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(Object? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        Runtime.Current.RequestDestroy(obj!, delay);
    }

    /// <summary>Destroys at once. Only for editor-style tooling and tests.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (!IsAlive(obj)) return;
        Runtime.Current.DestroyNow(obj!);
    }

    public static void DontDestroyOnLoad(Object obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go != null) Runtime.Current.Scenes.MoveToDontDestroy(go.Transform.Root.GameObject);
    }

    public static T Instantiate<T>(T original) where T : Object
        => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object
        => Cloner.Instantiate(original, null, null, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : Object
        => Cloner.Instantiate(original, position, rotation, null, false);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) where T : Object
        => Cloner.Instantiate(original, position, rotation, parent, false);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.FindObjectsOfType<T>(includeInactive);

    public static Object? FindObjectOfType(Type type, bool includeInactive = false)
        => Runtime.Current.FindObjectOfType(type, includeInactive) as Object;
}

/// <summary>Marks a private field as part of an object's data (copied by Instantiate, shown by --dump).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Orders Awake, Start and the per-frame callbacks between component types; lower runs first.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
