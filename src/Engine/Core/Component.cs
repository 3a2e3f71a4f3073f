namespace Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : Object
{
    [NonSerialized] GameObject? gameObject;

    // Lifecycle bookkeeping, owned by the runtime.
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool enabledCalled;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal long seq;
    [NonSerialized] internal int executionOrder;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        Name = go.Name;
        seq = Runtime.Current.NextSeq();
        executionOrder = ExecutionOrderOf(GetType());
    }

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => GameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => GameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null) => GameObject.SendMessage(methodName, value);
    public void BroadcastMessage(string methodName, object? value = null) => GameObject.BroadcastMessage(methodName, value);
    public void SendMessageUpwards(string methodName, object? value = null) => GameObject.SendMessageUpwards(methodName, value);

    /// <summary>
    /// Whether this component takes part in callbacks now (object active and, for behaviours, enabled). Once its
    /// destruction is asked for it takes part no more, though the object lasts until the end of the frame.
    /// </summary>
    internal virtual bool IsLive => gameObject is not null && gameObject.activeInHierarchy && !destroyed && !destroyRequested && !gameObject.doomed;

    // Engine components override these to join their systems; game scripts use the public virtuals of Script.
    internal virtual void OnInternalAwake() { }
    internal virtual void OnInternalEnable() { }
    internal virtual void OnInternalStart() { }
    internal virtual void OnInternalDisable() { }
    internal virtual void OnInternalDestroy() { }
    internal virtual void OnInternalParentChanged() { }
    internal virtual void OnInternalLayerChanged() { }

    /// <summary>Called on a fresh copy after Instantiate copied the data fields from <paramref name="source"/>.</summary>
    internal virtual void OnInternalCloned(Component source) { }

    internal virtual bool WantsStart => false;

    static readonly Dictionary<Type, int> orderCache = new();

    internal static int ExecutionOrderOf(Type t)
    {
        lock (orderCache)
        {
            if (!orderCache.TryGetValue(t, out var o))
            {
                o = (Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), true) as ExecutionOrderAttribute)?.Order ?? 0;
                orderCache[t] = o;
            }
            return o;
        }
    }
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || GameObject.isTemplate) return;
            Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject.activeInHierarchy && !destroyed;

    internal override bool IsLive => enabled && base.IsLive;
}
