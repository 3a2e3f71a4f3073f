using System.Collections;
using Packages.Lighting;

/// <summary>
/// Loads and unloads lighting scenes beside the world, one load at a time across the whole game:
/// <see cref="sceneProcessing"/> is set by a load and cleared by the lighting package once it has rebuilt its
/// data for the new scene.
/// </summary>
public static class SceneManagment
{
    public static bool sceneProcessing;

    /// <summary>Raised when a load started by <see cref="LoadSceneAdditive2"/> has completed.</summary>
    public static event Action? additive2Loaded;

    // The game the flag was set in; a flag left over from a closed game must not hold up the next one.
    static Runtime? processingIn;

    /// <summary>Runs the waiting additive load as a routine of <paramref name="caller"/>; the scene never becomes the active one.</summary>
    public static void LoadSceneAdditive(Script caller, string sceneName, bool setActiveOnLoad)
        => caller.StartCoroutine(LoadRoutine(sceneName, null));

    /// <summary>The same load; when it completes, <see cref="additive2Loaded"/> is raised (the second story level's cutscene).</summary>
    public static void LoadSceneAdditive2(Script caller, string sceneName, bool setActiveOnLoad)
        => caller.StartCoroutine(LoadRoutine(sceneName, RaiseAdditive2Loaded));

    /// <summary>Unloads the scene when it is loaded; the routine ends one frame after the unload starts.</summary>
    public static void UnloadScene(Script caller, string sceneName) => caller.StartCoroutine(UnloadRoutine(sceneName));

    static void RaiseAdditive2Loaded() => additive2Loaded?.Invoke();

    static bool Busy
    {
        get
        {
            if (sceneProcessing && !ReferenceEquals(processingIn, Runtime.Current)) sceneProcessing = false;
            return sceneProcessing;
        }
    }

    internal static IEnumerator LoadRoutine(string sceneName, Action? completed)
    {
        if (SceneManager.GetSceneByName(sceneName).IsLoaded) yield break;
        while (Busy) yield return null;
        // Another load may have brought the same scene in while this one waited.
        if (SceneManager.GetSceneByName(sceneName).IsLoaded) yield break;
        sceneProcessing = true;
        processingIn = Runtime.Current;
        var switcher = LightingSwitcher.Of(SceneManager.GetActiveScene());
        if (switcher is not null) switcher.stopLightProbesBlending = true;
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        // The package calls back even when the scene fails to load, so the next load never waits for ever.
        LightingData.RebuildAfter(op, sceneName, ClearProcessing);
        yield return op;
        completed?.Invoke();
    }

    static void ClearProcessing() => sceneProcessing = false;

    static IEnumerator UnloadRoutine(string sceneName)
    {
        if (!SceneManager.GetSceneByName(sceneName).IsLoaded) yield break;
        SceneManager.UnloadSceneAsync(sceneName);
        yield return null;
    }
}
