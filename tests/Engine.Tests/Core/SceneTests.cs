/*
 * Checks loading, unloading and moving between scenes. Two small scenes are registered once for
 * the class, each building a single named object. A test opens a TestWorld on the base scene,
 * loads or unloads the extra one, and steps a frame where the work is put off to the end of it.
 * What survives is then judged by which object references have turned null and which scene is
 * active.
 */
using System.Collections;

namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class SceneTests
{
    sealed class Loader : Script
    {
        public AsyncOperation? Op;
        /// <summary>
        /// Stays -1 until the routine resumes, so a load that never completed fails the comparison
        /// with the frame it was asked in.
        /// </summary>
        public int FrameDone = -1;
        public IEnumerator LoadExtra()
        {
            // StartCoroutine runs the routine up to its first yield at once, which is why the test
            // can read Op straight after starting it.
            Op = SceneManager.LoadSceneAsync("Test.Extra", LoadSceneMode.Additive);
            yield return Op;
            FrameDone = Time.FrameCount;
        }
    }

    /// <summary>
    /// A static constructor runs once, before the first test instance is made, so both names are
    /// registered before a TestWorld looks them up.
    /// </summary>
    static SceneTests()
    {
        SceneRegistry.Register("Test.Base", -1, _ => new GameObject("base").AddComponent<Loader>());
        SceneRegistry.Register("Test.Extra", -1, _ => new GameObject("extra"));
    }

    [Fact]
    public void An_additive_async_load_completes_in_a_later_frame_and_unload_waits_for_frame_end()
    {
        using var w = new TestWorld("Test.Base", persistent: false);
        var loader = w.Get<Loader>();
        w.Step();
        loader.StartCoroutine(loader.LoadExtra());
        int asked = Time.FrameCount;
        Assert.False(loader.Op!.IsDone);
        Assert.False(SceneManager.GetSceneByName("Test.Extra").IsLoaded);
        w.Step();
        Assert.True(loader.Op.IsDone);
        Assert.True(loader.FrameDone > asked);
        var extra = SceneManager.GetSceneByName("Test.Extra");
        Assert.True(extra.IsLoaded);
        Assert.Equal("Test.Base", SceneManager.GetActiveScene().Name);
        Assert.Equal(2, SceneManager.SceneCount);

        var extraObj = GameObject.Find("extra")!;
        // New objects go to the active scene, so the one made next belongs to extra and has to go
        // with it.
        Assert.True(SceneManager.SetActiveScene(extra));
        var made = new GameObject("made later");
        Assert.Same(extra, made.Scene);
        // The scene counts as unloaded at once, but its objects live on until the frame ends. Base
        // then becomes active again, since the active scene is gone.
        var unload = SceneManager.UnloadSceneAsync("Test.Extra")!;
        Assert.False(extra.IsLoaded);
        Assert.True(extraObj != null);
        w.Step();
        Assert.True(unload.IsDone);
        Assert.True(extraObj == null);
        Assert.True(made == null);
        Assert.Equal("Test.Base", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void A_single_load_replaces_everything_but_objects_kept_across_loads()
    {
        using var w = new TestWorld("Test.Base", persistent: false);
        var keep = new GameObject("keep");
        Object.DontDestroyOnLoad(keep);
        var baseObj = GameObject.Find("base")!;
        SceneManager.LoadScene("Test.Extra");
        w.Step();
        Assert.True(baseObj == null);
        Assert.True(keep != null);
        Assert.Equal("Test.Extra", SceneManager.GetActiveScene().Name);
        // The kept object adds no scene to this count, although the scene it was made in has been
        // replaced.
        Assert.Equal(1, SceneManager.SceneCount);
    }

    [Fact]
    public void Moving_an_object_to_another_scene_ties_it_to_that_scene()
    {
        using var w = new TestWorld("Test.Base", persistent: false);
        w.Load("Test.Extra", LoadSceneMode.Additive);
        var hero = new GameObject("hero");
        SceneManager.MoveGameObjectToScene(hero, SceneManager.GetSceneByName("Test.Extra"));
        SceneManager.UnloadSceneAsync("Test.Extra");
        w.Step();
        Assert.True(hero == null);
    }

    [Fact]
    public void A_car_moved_out_of_a_scene_from_under_its_parent_keeps_its_pose_and_its_rider_through_the_unload()
    {
        using var w = new TestWorld("Test.Base", persistent: false);
        var extra = w.Load("Test.Extra", LoadSceneMode.Additive);
        var baseScene = SceneManager.GetSceneByName("Test.Base");
        // Makes the track, car and rider start out in extra, the scene that is unloaded later.
        SceneManager.SetActiveScene(extra);
        var track = new GameObject("track");
        track.Transform.Position = new Vector3(10f, 0f, 0f);
        track.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var car = new GameObject("car", track.Transform);
        car.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        var rider = new GameObject("rider", car.Transform);
        // The track's quarter turn carries local (0, 0, 5) to (5, 0, 0), so the car's world
        // position is (15, 0, 0). It is noted before the move for comparison.
        var pose = (car.Transform.Position, car.Transform.Rotation);
        SceneManager.SetActiveScene(baseScene);

        // A parent and child cannot stay joined across two scenes, so the move detaches the car
        // from the track, keeps its world pose and takes the rider along.
        SceneManager.MoveGameObjectToScene(car, baseScene);
        Assert.Null(car.Transform.Parent);
        Assert.Same(baseScene, car.Scene);
        Assert.Same(baseScene, rider.Scene);
        Assert.Same(car.Transform, rider.Transform.Parent);
        Assert.True(Vector3.Distance(pose.Position, car.Transform.Position) < 1e-4f);
        // The dot product of two equal unit quaternions is 1.
        Assert.True(Quaternion.Dot(pose.Rotation, car.Transform.Rotation) > 0.9999f);
        Assert.DoesNotContain(car, extra.GetRootGameObjects());

        SceneManager.UnloadSceneAsync(extra);
        w.Step();
        Assert.True(track == null);
        Assert.True(car != null && rider != null);
        Assert.Contains(car, baseScene.GetRootGameObjects());
    }

    [Fact]
    public void Moving_a_child_into_the_scene_it_is_in_leaves_it_under_its_parent()
    {
        using var w = new TestWorld("Test.Base", persistent: false);
        var parent = new GameObject("parked cars");
        var car = new GameObject("car", parent.Transform);
        // The target is the scene the car is already in, so there is nothing to move and no reason
        // to detach it.
        SceneManager.MoveGameObjectToScene(car, SceneManager.GetActiveScene());
        Assert.Same(parent.Transform, car.Transform.Parent);
    }
}
