namespace Engine.Tests;

/// <summary>
/// A headless world for tests: a runtime on a temporary data directory, scene loading, frame stepping at a
/// fixed step, waiting for a condition, and pressing UI objects by name.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Step60 = 1f / 60f;

    readonly bool ownsDir;

    public Runtime Runtime { get; private set; }
    public string DataDir { get; }
    public float FrameStep { get; set; } = Step60;

    /// <param name="scene">Scene to load at once (registered content), or null for an empty world.</param>
    /// <param name="dataDir">Reuse a data directory (a "restart" of the game); null makes a fresh one.</param>
    /// <param name="persistent">False keeps the stores in memory.</param>
    public TestWorld(string? scene = null, string? dataDir = null, bool persistent = true, int seed = 12345)
    {
        Content.ContentRegistry.RegisterAll();
        ownsDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "tarvo-test-" + Guid.NewGuid().ToString("N"));
        if (persistent) Directory.CreateDirectory(DataDir);
        Runtime = new Runtime(headless: true, dataDirectory: persistent ? DataDir : null, seed: seed);
        if (scene is not null) Load(scene);
    }

    /// <summary>Builds a scene at once, replacing what is loaded (or adding to it).</summary>
    public Scene Load(string scene, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var entry = SceneRegistry.Find(scene) ?? throw new ArgumentException($"scene '{scene}' is not registered");
        return Runtime.Scenes.LoadNow(entry, mode);
    }

    /// <summary>Closes the game and opens it again on the same data directory.</summary>
    public void Restart(string? scene = null)
    {
        Runtime.Dispose();
        Runtime = new Runtime(headless: true, dataDirectory: DataDir);
        if (scene is not null) Load(scene);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameStep);
    }

    /// <summary>Steps frames until this many real seconds have passed.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameStep - 1e-4f)));

    /// <summary>Steps until the condition holds; false when the real-time budget runs out first.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        int frames = (int)MathF.Ceiling(timeoutSeconds / FrameStep);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(FrameStep);
        }
        return condition();
    }

    /// <summary>Runs a script verb ("click", "press", "key" ...) as the automation script would; throws on its error.</summary>
    public void Do(string verb, params string[] args)
    {
        var handler = ScriptVerbs.Find(verb) ?? throw new InvalidOperationException($"no script verb '{verb}' is registered");
        var error = handler(args);
        if (error is not null) throw new InvalidOperationException($"{verb} {string.Join(' ', args)}: {error}");
    }

    /// <summary>Presses and releases a UI object by name, then steps so both are seen.</summary>
    public void Click(string objectName)
    {
        Do("click", objectName);
        Step(3);
    }

    public GameObject Find(string nameOrPath)
        => GameObject.Find(nameOrPath) ?? throw new InvalidOperationException($"no active object '{nameOrPath}'");

    public T Get<T>() where T : class
        => Object.FindObjectOfType<T>(true) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the world");

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownsDir)
        {
            try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
