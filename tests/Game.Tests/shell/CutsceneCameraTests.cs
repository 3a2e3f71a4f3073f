/*
 * Runs a short timeline in a built gameplay world and follows the real camera through it. The
 * static constructor registers a world scene and a plain ground scene; the test lets play settle,
 * records the camera position, plays two shots and samples the camera during and after them. The
 * hub's on-foot virtual camera must be active only while its shot is running.
 */
using Content.Scenes;
using Tarvo;

namespace Game.Tests.shell;

/// <summary>A cutscene shows its own shot, then hands the view back through the hub's on-foot virtual camera.</summary>
[Collection("Runtime")]
public sealed class CutsceneCameraTests
{
    const string World = "Test.Camera World", Ground = "Test.Camera Ground";

    static CutsceneCameraTests()
    {
        // The cube is 1 high and centred 0.5 below the spawn point, so its top lies exactly at
        // spawn height.
        SceneRegistry.Register(Ground, -1, _ =>
            Primitives.Place(PrimitiveType.Cube, null, "Ground", Color.Gray, CityScene.Layout.SpawnPoint - new Vector3(0, 0.5f, 0), new Vector3(60, 1, 60), 8, collider: true));
        SceneRegistry.Register(World, -1, scene => GameplayScene.Build(scene, notComingFromMenu: false).sceneName = Ground);
    }

    [Fact]
    public void A_cutscene_cuts_to_its_shot_and_blends_back_into_play_on_the_on_foot_virtual_camera()
    {
        using var w = new TestWorld(persistent: false);
        // Story levels start by themselves only below 6, so no mission interferes with the camera.
        GameKeys.LevelIndex.Set(6);
        w.Load(World);
        w.StepSeconds(2f);
        var hub = GameController.instance!;
        var cam = hub.TpsCam!.Transform;
        Assert.NotNull(hub.TpsVirtualCamera);
        Assert.NotNull(hub.CarVirtualCamera);
        Assert.NotNull(hub.BikeVirtualCamera);
        Assert.False(hub.TpsVirtualCamera!.ActiveSelf);
        var play = cam.Position;

        // The timeline names its closing shot "PlayerCam"; the level binds the hub's on-foot camera to it.
        var roof = new GameObject("Roof Shot");
        roof.Transform.SetPositionAndRotation(play + new Vector3(0, 40, 0), Quat.Euler(80, 0, 0));
        var shot = roof.AddComponent<VirtualCamera>();
        shot.BlendTime = 0f;
        // The shot starts switched off, so the camera reaches the roof only when the timeline
        // turns it on.
        roof.SetActive(false);
        var asset = new TimelineAsset("Intro", 3f);
        asset.AddTrack(new CameraShotTrack { Name = "Shots" }).AddShot(0f, 2f, roof).AddShot(2f, 1f, "PlayerCam");
        var director = new GameObject("Intro Cutscene").AddComponent<TimelinePlayer>();
        director.Asset = asset;
        director.SetReferenceValue("PlayerCam", hub.TpsVirtualCamera);
        director.Play();

        // Samples fall at 1 s (roof shot, 0 to 2), 2.5 s (PlayerCam, 2 to 3) and 4 s, after the 3
        // s timeline has ended.
        w.StepSeconds(1f);
        Assert.True(Vector3.Distance(cam.Position, roof.Transform.Position) < 0.01f, $"{cam.Position}");
        w.StepSeconds(1.5f);
        Assert.True(hub.TpsVirtualCamera.ActiveSelf);
        w.StepSeconds(1.5f);
        Assert.False(director.IsPlaying);
        Assert.False(hub.TpsVirtualCamera.ActiveSelf);
        Assert.True(Vector3.Distance(cam.Position, play) < 0.05f, $"{cam.Position} vs {play}");
    }
}
