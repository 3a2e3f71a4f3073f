/*
 * Represents a node of the hierarchy with its components, either live in a scene or as part of a
 * template, which has no scene and whose component and activity changes are not passed to the
 * runtime. The constructor settles which of the two it is; later changes of activity or parent
 * work out the new state here and hand it to Runtime.SetHierarchyActive. Component searches scan
 * the component list and follow the transform links up or down, skipping destroyed components,
 * which can still be listed.
 */
namespace Engine;

public sealed class GameObject : Object
{
    /// <summary>
    /// In order of adding, with the transform first, as the constructor puts it there.
    /// </summary>
    [NonSerialized] internal readonly List<Component> components = new();
    [NonSerialized] readonly Transform transform;
    [NonSerialized] internal Scene? scene;
    [NonSerialized] internal bool isTemplate;
    /// <summary>
    /// Cached result of the object's own flag and those above it; the constructor leaves it false
    /// on templates.
    /// </summary>
    [NonSerialized] internal bool activeInHierarchy;
    [NonSerialized] internal long creationSeq;
    /// <summary>It or an object above it is to be destroyed at the end of the frame: its scripts get no more calls.</summary>
    [NonSerialized] internal bool doomed;

    bool activeSelf = true;
    int layer;
    string tag = "Untagged";

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, (Transform?)null) { }

    /// <summary>Creates the object as a child of <paramref name="parent"/> (in its scene, or as part of its template).</summary>
    public GameObject(string name, Transform? parent)
    {
        // Set before the transform attaches, because Attach copies the name.
        Name = name;
        var rt = Runtime.Current;
        creationSeq = rt.NextSeq();
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (parent is not null)
        {
            // The parent outranks TemplateDepth: a child of a live object is live even during a
            // template build.
            isTemplate = parent.GameObject.isTemplate;
            scene = parent.GameObject.scene;
            transform.parent = parent;
            parent.children.Add(transform);
            activeInHierarchy = !isTemplate && parent.GameObject.activeInHierarchy;
        }
        else if (rt.TemplateDepth > 0)
        {
            isTemplate = true;
        }
        else
        {
            scene = rt.Scenes.CreationScene;
            scene.roots.Add(this);
            activeInHierarchy = true;
        }
    }

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>Creates a template root: never part of a scene, never awoken; Instantiate makes live copies.</summary>
    public static GameObject CreateTemplate(string name)
    {
        var rt = Runtime.Current;
        // A counter rather than a flag, so a nested template build does not end the outer one; the
        // finally block restores it when construction throws.
        rt.TemplateDepth++;
        try { return new GameObject(name); }
        finally { rt.TemplateDepth--; }
    }

    public Transform Transform => transform;

    public bool IsTemplate => isTemplate;

    public Scene? Scene => scene;

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => tag == t;

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0-31.");
            if (layer == value) return;
            layer = value;
            // Counting by index lets a hook add a component without breaking the loop. The layer
            // of child objects is left alone.
            for (int i = 0; i < components.Count; i++) components[i].OnInternalLayerChanged();
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>
    /// The flag is stored even when the parent is inactive, but the runtime is then told false:
    /// SetActive(true) under an inactive parent does not make the object active yet. On a template
    /// only the flag is kept, and Cloner carries it over to the copies.
    /// </summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        if (isTemplate) return;
        bool parentActive = transform.parent is null || transform.parent.GameObject.activeInHierarchy;
        Runtime.Current.SetHierarchyActive(this, parentActive && value);
    }

    /// <summary>
    /// Expects transform.parent to hold the new parent already. Scene membership and activity are
    /// settled before the hooks run, so components read the new state there.
    /// </summary>
    internal void OnParentChanged()
    {
        if (isTemplate || destroyed) return;
        var p = transform.parent;
        // An object doomed only through an ancestor follows its new parent: moved from a doomed
        // parent to one that is not, it is spared. One whose own destruction was requested stays
        // doomed.
        if (doomed && !destroyRequested) MarkDoomed(p is not null && p.GameObject.doomed);
        if (p is not null && p.GameObject.scene != scene) Runtime.Current.Scenes.MoveSubtree(this, p.GameObject.scene);
        else if (p is null && scene is not null && !scene.roots.Contains(this)) scene.roots.Add(this);
        if (p is not null) scene?.roots.Remove(this);
        bool parentActive = p is null || p.GameObject.activeInHierarchy;
        Runtime.Current.SetHierarchyActive(this, parentActive && activeSelf);
        for (int i = 0; i < components.Count; i++) components[i].OnInternalParentChanged();
        foreach (var c in transform.children) c.GameObject.NotifyAncestorParentChanged();
    }

    internal void MarkDoomed(bool value)
    {
        doomed = value || destroyRequested;
        // Passes on the resulting flag, not the argument: below an object with its own destroy
        // request everything stays doomed, even when the mark from above is lifted.
        foreach (var c in transform.children) c.GameObject.MarkDoomed(doomed);
    }

    void NotifyAncestorParentChanged()
    {
        for (int i = 0; i < components.Count; i++) components[i].OnInternalParentChanged();
        foreach (var c in transform.children) c.GameObject.NotifyAncestorParentChanged();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type} is not an addable component.");
        var c = (Component)Activator.CreateInstance(type, true)!;
        AddComponentInstance(c);
        return c;
    }

    /// <summary>
    /// Attach comes before the runtime call, since Component.GameObject throws until then.
    /// Components on a template are not announced, which keeps them from waking up.
    /// </summary>
    internal void AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object {Name}.");
        c.Attach(this);
        components.Add(c);
        if (!isTemplate) Runtime.Current.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    /// <summary>
    /// The live list itself, not a copy: it includes the transform and can include destroyed
    /// components, and adding a component while enumerating it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> AllComponents => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are let through because their activeInHierarchy is false throughout. For the
        // children activeSelf is enough, since the objects above them on the way were already
        // checked.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in transform.children)
        {
            if (!includeInactive && !c.GameObject.activeSelf) continue;
            var found = c.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) list.Add(t);
        foreach (var c in transform.children) c.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // Begins with the object itself. An inactive level is skipped rather than ending the walk,
        // so an active grandparent is still searched above an inactive parent.
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.GameObject.activeInHierarchy && !isTemplate) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            for (int i = 0; i < t.GameObject.components.Count; i++)
                if (t.GameObject.components[i] is T c && !t.GameObject.components[i].destroyed) list.Add(c);
        }
        return list.ToArray();
    }

    // ---- messages ----

    /// <summary>Calls the named method on every component of this object that has it. No receiver is not an error.</summary>
    public void SendMessage(string methodName, object? value = null)
        => Messaging.Send(this, methodName, value, false);

    public void SendMessage(string methodName, object? value, bool requireReceiver)
        => Messaging.Send(this, methodName, value, requireReceiver);

    public void BroadcastMessage(string methodName, object? value = null)
    {
        if (!activeInHierarchy) return;
        Messaging.Send(this, methodName, value, false);
        // Copied because a receiver may move or remove children during the loop. Each child tests
        // its own activity when its turn comes, so one switched off by an earlier receiver is
        // passed over.
        foreach (var c in transform.children.ToArray()) c.GameObject.BroadcastMessage(methodName, value);
    }

    public void SendMessageUpwards(string methodName, object? value = null)
    {
        // There is no activity test here, unlike in BroadcastMessage. The parent is read after the
        // send, so a receiver that changes it redirects the walk.
        for (var t = transform; t is not null; t = t.parent) Messaging.Send(t.GameObject, methodName, value, false);
    }

    // ---- finding ----

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel/Button").</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.FindGameObject(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    public string Path
    {
        get
        {
            var names = new List<string>();
            // Gathered from the object upwards and then reversed: Lamp, Room, World becomes
            // "World/Room/Lamp".
            for (var t = transform; t is not null; t = t.parent) names.Add(t.GameObject.Name);
            names.Reverse();
            return string.Join("/", names);
        }
    }
}
