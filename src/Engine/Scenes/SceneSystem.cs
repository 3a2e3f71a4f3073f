namespace Engine;

/// <summary>Loaded scenes, the active scene and the queued loads and unloads of one runtime.</summary>
internal sealed class SceneSystem
{
    readonly Runtime rt;
    internal readonly List<Scene> loaded = new();
    Scene? active;
    Scene? ddol;
    Scene? building;

    sealed class PendingLoad
    {
        public SceneRegistry.Entry Entry = null!;
        public LoadSceneMode Mode;
        public AsyncOperation Op = null!;
        public int RequestedFrame;
    }

    sealed class PendingUnload
    {
        public Scene Scene = null!;
        public AsyncOperation Op = null!;
    }

    readonly List<PendingLoad> loads = new();
    readonly List<PendingUnload> unloads = new();
    readonly List<AsyncOperation> releases = new();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    public SceneSystem(Runtime rt) => this.rt = rt;

    public Scene Active => active ?? EnsureDefault();

    /// <summary>Where objects created now go: the scene being built, else the active scene.</summary>
    public Scene CreationScene => building ?? Active;

    Scene EnsureDefault()
    {
        var s = new Scene("Untitled", -1) { loaded = true };
        loaded.Add(s);
        active = s;
        return s;
    }

    public Scene DontDestroyScene
    {
        get
        {
            if (ddol is null) ddol = new Scene("DontDestroyOnLoad", -1) { loaded = true };
            return ddol;
        }
    }

    public IEnumerable<Scene> AllWithObjects()
    {
        foreach (var s in loaded) yield return s;
        if (ddol is not null) yield return ddol;
    }

    public int Count => loaded.Count;

    /// <summary>Scenes built so far; the host leaves the frames that build one out of its frame figures.</summary>
    public int LoadCount { get; private set; }
    public Scene GetAt(int i) => loaded[i];

    public Scene GetByName(string name)
    {
        foreach (var s in loaded)
            if (s.Name == name) return s;
        return Scene.Invalid;
    }

    public Scene GetByBuildIndex(int index)
    {
        foreach (var s in loaded)
            if (s.BuildIndex == index) return s;
        return Scene.Invalid;
    }

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || !loaded.Contains(scene)) return false;
        var old = Active;
        active = scene;
        if (old != scene) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public AsyncOperation RequestLoad(string name, LoadSceneMode mode)
    {
        var e = SceneRegistry.Find(name);
        if (e is null)
        {
            Debug.LogError("Scene '{0}' couldn't be loaded because it has not been registered.", name);
            var failed = new AsyncOperation();
            failed.Complete();
            return failed;
        }
        return Queue(e, mode);
    }

    public AsyncOperation RequestLoad(int buildIndex, LoadSceneMode mode)
    {
        var e = SceneRegistry.Find(buildIndex);
        if (e is null)
        {
            Debug.LogError("Scene with build index {0} couldn't be loaded because it is not in the build list.", buildIndex);
            var failed = new AsyncOperation();
            failed.Complete();
            return failed;
        }
        return Queue(e, mode);
    }

    AsyncOperation Queue(SceneRegistry.Entry e, LoadSceneMode mode)
    {
        var op = new AsyncOperation { progress = 0.1f };
        loads.Add(new PendingLoad { Entry = e, Mode = mode, Op = op, RequestedFrame = rt.Time.frameCount });
        return op;
    }

    public AsyncOperation? RequestUnload(Scene scene)
    {
        if (!scene.IsLoaded || !loaded.Contains(scene)) return null;
        scene.unloading = true;
        var op = new AsyncOperation { progress = 0.1f };
        unloads.Add(new PendingUnload { Scene = scene, Op = op });
        return op;
    }

    public AsyncOperation RequestRelease()
    {
        var op = new AsyncOperation();
        releases.Add(op);
        return op;
    }

    /// <summary>Frame start: carry out loads asked for in an earlier frame.</summary>
    public void ProcessLoads()
    {
        if (releases.Count > 0)
        {
            foreach (var r in releases) r.Complete();
            releases.Clear();
        }
        if (loads.Count == 0) return;
        var batch = loads.FindAll(l => l.RequestedFrame < rt.Time.frameCount && l.Op.AllowSceneActivation);
        foreach (var l in loads)
            if (!l.Op.AllowSceneActivation) l.Op.progress = 0.9f;
        foreach (var l in batch)
        {
            loads.Remove(l);
            LoadNow(l.Entry, l.Mode);
            l.Op.Complete();
        }
    }

    /// <summary>Builds a scene at once: every object is created, then every component is awoken in execution order.</summary>
    public Scene LoadNow(SceneRegistry.Entry e, LoadSceneMode mode)
    {
        LoadCount++;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) UnloadNow(s);
            active = null;
        }
        var scene = new Scene(e.Name, e.BuildIndex) { building = true };
        loaded.Add(scene);
        var previous = building;
        building = scene;
        var pending = new List<Component>();
        rt.BeginDeferredAwake(pending);
        try
        {
            e.Build(scene);
        }
        catch (Exception ex)
        {
            Debug.LogError("Building scene '{0}' failed: {1}", e.Name, ex);
        }
        finally
        {
            rt.EndDeferredAwake();
            building = previous;
            scene.building = false;
        }
        scene.loaded = true;
        if (mode == LoadSceneMode.Single || active is null)
        {
            var old = active;
            active = scene;
            if (old != scene && old is not null) ActiveSceneChanged?.Invoke(old, scene);
        }
        rt.Time.levelLoadTime = rt.Time.time;
        rt.AwakeDeferred(pending);
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Frame end: carry out unloads.</summary>
    public void ProcessUnloads()
    {
        if (unloads.Count == 0) return;
        var batch = unloads.ToArray();
        unloads.Clear();
        foreach (var u in batch)
        {
            UnloadNow(u.Scene);
            u.Op.Complete();
        }
    }

    void UnloadNow(Scene s)
    {
        foreach (var go in s.roots.ToArray()) rt.DestroyNow(go);
        s.roots.Clear();
        s.loaded = false;
        s.unloading = false;
        s.valid = false;
        loaded.Remove(s);
        if (active == s) active = loaded.Count > 0 ? loaded[0] : null;
        SceneUnloaded?.Invoke(s);
        rt.OnSceneUnloaded(s);
    }

    /// <summary>
    /// Ties an object and everything under it to another scene. A child first leaves its parent, keeping where it
    /// stands, so an unload of the scene it came from no longer takes it along; one already in the scene stays put.
    /// </summary>
    public void MoveToScene(GameObject go, Scene target)
    {
        if (go.scene == target) return;
        if (go.Transform.Parent is not null) go.Transform.SetParent(null, true);
        go.scene?.roots.Remove(go);
        target.roots.Add(go);
        SetSceneRecursive(go, target);
    }

    public void MoveToDontDestroy(GameObject root) => MoveToScene(root, DontDestroyScene);

    /// <summary>A re-parented object follows its new parent's scene.</summary>
    public void MoveSubtree(GameObject go, Scene? target)
    {
        go.scene?.roots.Remove(go);
        SetSceneRecursive(go, target);
    }

    static void SetSceneRecursive(GameObject go, Scene? s)
    {
        go.scene = s;
        foreach (var c in go.Transform.children) SetSceneRecursive(c.GameObject, s);
    }

    public void UnloadAll()
    {
        foreach (var s in loaded.ToArray()) UnloadNow(s);
        if (ddol is not null)
        {
            foreach (var go in ddol.roots.ToArray()) rt.DestroyNow(go);
            ddol.roots.Clear();
        }
    }

    public bool HasPendingWork => loads.Count > 0 || unloads.Count > 0;
}

/// <summary>Loads, unloads and switches scenes.</summary>
public static class SceneManager
{
    static SceneSystem S => Runtime.Current.Scenes;

    public static int SceneCount => S.Count;
    public static int SceneCountInBuildSettings => SceneRegistry.BuildCount;

    public static Scene GetActiveScene() => S.Active;
    public static bool SetActiveScene(Scene scene) => S.SetActive(scene);
    public static Scene GetSceneAt(int index) => S.GetAt(index);
    public static Scene GetSceneByName(string name) => S.GetByName(name);
    public static Scene GetSceneByBuildIndex(int index) => S.GetByBuildIndex(index);

    /// <summary>Loads at the start of the next frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(name, mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(buildIndex, mode);

    /// <summary>Completes no earlier than the next frame.</summary>
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(name, mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.RequestLoad(buildIndex, mode);

    /// <summary>Unloads at the end of this frame; null when the scene is not loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = S.GetByName(name);
        return s.IsValid ? S.RequestUnload(s) : null;
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene) => S.RequestUnload(scene);

    public static AsyncOperation? UnloadSceneAsync(int buildIndex)
    {
        var s = S.GetByBuildIndex(buildIndex);
        return s.IsValid ? S.RequestUnload(s) : null;
    }

    /// <summary>The object and its children now belong to <paramref name="scene"/>; a child leaves its parent (keeping its
    /// world pose) unless it is in that scene already.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene) => S.MoveToScene(go, scene);

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => S.SceneUnloaded += value;
        remove => S.SceneUnloaded -= value;
    }

    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => S.ActiveSceneChanged += value;
        remove => S.ActiveSceneChanged -= value;
    }
}

/// <summary>Assets loaded by name and the release of unreferenced ones.</summary>
public static class Resources
{
    static readonly Dictionary<string, Func<Object>> factories = new();

    /// <summary>Content registers assets that code loads by name ("Settings").</summary>
    public static void Register(string name, Func<Object> factory)
    {
        lock (factories) factories[name] = factory;
    }

    public static T? Load<T>(string name) where T : Object
    {
        var rt = Runtime.Current;
        if (rt.ResourceCache.TryGetValue(name, out var o) && o is T cached) return cached;
        Func<Object>? f;
        lock (factories) factories.TryGetValue(name, out f);
        if (f is null) return null;
        var made = f();
        rt.ResourceCache[name] = made;
        return made as T;
    }

    /// <summary>Completes in the next frame. Managed memory is reclaimed by the collector; this only keeps the timing.</summary>
    public static AsyncOperation UnloadUnusedAssets() => Runtime.Current.Scenes.RequestRelease();
}
