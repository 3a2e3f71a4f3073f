namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or loading) scene: a named set of root objects.</summary>
public sealed class Scene
{
    static int nextHandle;

    internal readonly List<GameObject> roots = new();
    internal bool building;
    internal bool loaded;
    internal bool valid = true;
    internal bool unloading;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
        Handle = ++nextHandle;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public int Handle { get; }
    public bool IsLoaded => loaded && !unloading;
    public bool IsValid => valid;
    public int RootCount => roots.Count;

    public GameObject[] GetRootGameObjects() => roots.ToArray();

    public void GetRootGameObjects(List<GameObject> into)
    {
        into.Clear();
        into.AddRange(roots);
    }

    internal static readonly Scene Invalid = new("", -1) { valid = false };

    public override string ToString() => Name;
}

/// <summary>A load, unload or release that completes in a later frame.</summary>
public class AsyncOperation : YieldInstruction
{
    internal bool isDone;
    internal float progress;
    Action<AsyncOperation>? completed;

    public bool IsDone => isDone;
    public float Progress => isDone ? 1f : progress;

    /// <summary>When false, a load waits at 0.9 progress until it is set true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public int Priority { get; set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (isDone) value(this);
            else completed += value;
        }
        remove => completed -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        var c = completed;
        completed = null;
        c?.Invoke(this);
    }
}

/// <summary>Scene builders: each registered scene is code that creates its objects.</summary>
public static class SceneRegistry
{
    public sealed record Entry(string Name, int BuildIndex, Action<Scene> Build);

    static readonly Dictionary<string, Entry> byName = new();
    static readonly Dictionary<int, Entry> byIndex = new();

    /// <summary>Registers a scene; a build index of -1 keeps it out of the build list (load it by name).</summary>
    public static void Register(string name, int buildIndex, Action<Scene> build)
    {
        lock (byName)
        {
            var e = new Entry(name, buildIndex, build);
            byName[name] = e;
            if (buildIndex >= 0) byIndex[buildIndex] = e;
        }
    }

    public static Entry? Find(string name)
    {
        lock (byName) return byName.GetValueOrDefault(name);
    }

    public static Entry? Find(int buildIndex)
    {
        lock (byName) return byIndex.GetValueOrDefault(buildIndex);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (byName) return byName.Keys.ToArray(); }
    }

    public static int BuildCount
    {
        get { lock (byName) return byIndex.Count == 0 ? 0 : byIndex.Keys.Max() + 1; }
    }
}
