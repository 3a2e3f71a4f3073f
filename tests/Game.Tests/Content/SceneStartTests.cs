/*
 * Loads scenes by name into a fresh TestWorld and looks at which cameras are active and enabled
 * afterwards. One test starts each registered scene alone and needs at least one such camera; the
 * other loads the gameplay scene, waits for the city scene to follow, and needs the city's own
 * camera to be off.
 */
using Content.Scenes;

namespace Game.Tests.Content;

[Collection("Runtime")]
public sealed class SceneStartTests
{
    public static TheoryData<string> StartableScenes()
    {
        // The registry has to be filled before its names are read, because this runs to supply the
        // test cases, outside any test body.
        global::Content.ContentRegistry.RegisterAll();
        var data = new TheoryData<string>();
        foreach (var name in SceneRegistry.Names.Order(StringComparer.Ordinal))
            if (!name.StartsWith("Test.", StringComparison.Ordinal)) data.Add(name);
        return data;
    }

    static Camera[] Showing() => Camera.AllCameras.Where(c => c.IsActiveAndEnabled).ToArray();

    [Theory]
    [MemberData(nameof(StartableScenes))]
    public void Every_scene_started_alone_shows_through_a_camera(string scene)
    {
        using var w = new TestWorld(persistent: false);
        w.Load(scene);
        w.Step(3);
        Assert.NotEmpty(Showing());
    }

    [Fact]
    public void Beside_the_world_the_city_shows_only_the_world_camera()
    {
        using var w = new TestWorld(persistent: false);
        w.Load(GameplayScene.Name);
        // The city is not asked for here: loading the gameplay scene brings it in, within 2
        // seconds.
        Assert.True(w.RunUntil(() => SceneManager.GetSceneByName(CityScene.Name).IsLoaded, 2f));
        w.Step(2);
        var preview = w.Find("City Preview Camera");
        Assert.False(preview.GetComponent<Camera>()!.Enabled);
        Assert.False(preview.GetComponent<FreeCamera>()!.Enabled);
        Assert.DoesNotContain(Showing(), c => c.GameObject.Scene?.Name == CityScene.Name);
    }
}
