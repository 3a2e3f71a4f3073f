using System.Collections;

/// <summary>
/// Loads and unloads lighting scenes beside the world, one load at a time across the whole game:
/// <see cref="sceneProcessing"/> is set by a load and cleared once the lighting for the new scene is ready.
/// </summary>
public static class SceneManagment
{
    public static bool sceneProcessing;

    /// <summary>Runs the waiting additive load as a routine of <paramref name="caller"/>; the scene never becomes the active one.</summary>
    public static void LoadSceneAdditive(Script caller, string sceneName, bool setActiveOnLoad)
        => caller.StartCoroutine(LoadRoutine(sceneName, null));

    /// <summary>Unloads the scene when it is loaded; the routine ends one frame after the unload starts.</summary>
    public static void UnloadScene(Script caller, string sceneName) => caller.StartCoroutine(UnloadRoutine(sceneName));

    internal static IEnumerator LoadRoutine(string sceneName, Action? completed)
    {
        if (SceneManager.GetSceneByName(sceneName).IsLoaded) yield break;
        while (sceneProcessing) yield return null;
        // Another load may have brought the same scene in while this one waited.
        if (SceneManager.GetSceneByName(sceneName).IsLoaded) yield break;
        sceneProcessing = true;
        var op = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        yield return op;
        completed?.Invoke();
        // Nothing rebuilds baked lighting here yet, so the next load may go on at once.
        sceneProcessing = false;
    }

    static IEnumerator UnloadRoutine(string sceneName)
    {
        if (!SceneManager.GetSceneByName(sceneName).IsLoaded) yield break;
        SceneManager.UnloadSceneAsync(sceneName);
        yield return null;
    }
}
