/*
 * Queues additive scene loads through a host script and checks that they run in turn, each scene
 * once, and that unloading works. The processing flag and the build counter are static, so the
 * test resets both before it starts.
 */
namespace Game.Tests.shell;

[Collection("Runtime")]
public sealed class SceneManagmentTests
{
    sealed class Host : Script { }

    /// <summary>
    /// Counts how often scene A's builder runs, which reveals a second load that IsLoaded alone
    /// would hide.
    /// </summary>
    static int builds;

    static SceneManagmentTests()
    {
        SceneRegistry.Register("Test.Lighting A", -1, _ => { builds++; new GameObject("A"); });
        SceneRegistry.Register("Test.Lighting B", -1, _ => new GameObject("B"));
    }

    [Fact]
    public void Lighting_loads_run_one_after_another_and_a_loaded_scene_is_not_loaded_twice()
    {
        using var w = new TestWorld(persistent: false);
        SceneManagment.sceneProcessing = false;
        builds = 0;
        var host = new GameObject("host").AddComponent<Host>();
        SceneManagment.LoadSceneAdditive(host, "Test.Lighting A", false);
        SceneManagment.LoadSceneAdditive(host, "Test.Lighting B", false);
        // Queued while A is not yet loaded, so the check for a loaded scene has to happen when its
        // turn comes.
        SceneManagment.LoadSceneAdditive(host, "Test.Lighting A", false);
        Assert.True(SceneManagment.sceneProcessing);
        w.Step();
        Assert.True(SceneManager.GetSceneByName("Test.Lighting A").IsLoaded);
        Assert.False(SceneManager.GetSceneByName("Test.Lighting B").IsLoaded);
        Assert.True(w.RunUntil(() => SceneManager.GetSceneByName("Test.Lighting B").IsLoaded, 1f));
        w.Step(3);
        Assert.Equal(1, builds);
        Assert.False(SceneManagment.sceneProcessing);

        SceneManagment.UnloadScene(host, "Test.Lighting A");
        // A name that was never registered must pass without an exception.
        SceneManagment.UnloadScene(host, "Test.Nowhere");
        w.Step();
        Assert.False(SceneManager.GetSceneByName("Test.Lighting A").IsLoaded);
    }
}
