/*
 * Checks that a CameraBrain hands the live camera over to virtual cameras and back. LiveCamera
 * builds a camera that has both a brain and a script rewriting its pose each frame; Shot builds
 * virtual cameras that start switched off. The tests switch shots on and off, step frames of 0.1 s
 * through Run, and compare the camera's pose with the shot's or the script's.
 */
namespace Engine.Tests.Rendering;

[Collection("Runtime")]
public class VirtualCameraTests
{
    /// <summary>Drives the camera's own view each frame, as a follow camera does.</summary>
    sealed class OwnView : Script
    {
        public Vector3 Position = new(0, 2, -10);
        /// <summary>
        /// Writes the pose again each frame, so a shot shows only if the brain has the last word in
        /// that frame.
        /// </summary>
        public override void LateUpdate() => Transform.SetPositionAndRotation(Position, Quaternion.Identity);
    }

    static (Camera cam, OwnView own) LiveCamera()
    {
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        go.AddComponent<CameraBrain>();
        return (cam, go.AddComponent<OwnView>());
    }

    static VirtualCamera Shot(string name, Vector3 at, int priority = 10, float blend = 1f, float fov = 0f)
    {
        var go = new GameObject(name);
        // Turned 90 degrees away from OwnView's identity rotation, so the blend has to carry
        // rotation as well as position.
        go.Transform.SetPositionAndRotation(at, Quat.Euler(0, 90, 0));
        var v = go.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.BlendTime = blend;
        v.FieldOfView = fov;
        // Left off so that the test decides when, and in what order, shots come on.
        go.SetActive(false);
        return v;
    }

    static void Run(Runtime rt, int frames)
    {
        for (int i = 0; i < frames; i++) rt.Frame(0.1f);
    }

    [Fact]
    public void A_blend_reaches_the_virtual_camera_at_its_end_and_the_own_view_after_it_goes_off()
    {
        using var rt = new Runtime(headless: true);
        var (cam, own) = LiveCamera();
        var shot = Shot("Cutscene Shot", new Vector3(10, 5, 0), blend: 1f, fov: 40f);
        Run(rt, 2);
        Assert.Equal(own.Position, cam.Transform.Position);

        shot.GameObject.SetActive(true);
        // Five frames of 0.1 s are half of the one-second blend. The wide range below asks only
        // that the camera is between X = 0 and 10, whatever the easing.
        Run(rt, 5);
        var mid = cam.Transform.Position;
        Assert.InRange(mid.X, 0.5f, 9.5f);
        Assert.True(cam.GetComponent<CameraBrain>()!.IsBlending);
        Run(rt, 5);
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(10, 5, 0)) < 1e-4f, $"{cam.Transform.Position}");
        Assert.True(Quaternion.Dot(cam.Transform.Rotation, Quat.Euler(0, 90, 0)) > 0.9999f);
        Assert.Equal(40f, cam.FieldOfView, 3);
        Assert.True(shot.IsShowing);

        // The shot moves while it shows: the camera keeps with it.
        shot.Transform.Position = new Vector3(12, 5, 0);
        // A single frame is enough: once the blend is over, the camera follows the shot directly.
        Run(rt, 1);
        Assert.Equal(12f, cam.Transform.Position.X, 3);

        shot.GameObject.SetActive(false);
        // Going back takes the same second, and the field of view returns from 40 to 60 with it.
        Run(rt, 10);
        Assert.True(Vector3.Distance(cam.Transform.Position, own.Position) < 1e-4f, $"{cam.Transform.Position}");
        Assert.Equal(60f, cam.FieldOfView, 3);
        // Done blending back: the camera's own scripts have it again.
        own.Position = new Vector3(3, 3, 3);
        Run(rt, 1);
        Assert.Equal(own.Position, cam.Transform.Position);
        Assert.False(shot.IsShowing);
    }

    [Fact]
    public void The_highest_priority_shows_and_the_latest_switched_on_wins_among_equals()
    {
        using var rt = new Runtime(headless: true);
        var (cam, _) = LiveCamera();
        // A blend time of 0 cuts at once, so one frame per step shows the result, and the
        // differing X values tell the shots apart.
        var low = Shot("Low", new Vector3(1, 0, 0), priority: 5, blend: 0f);
        var high = Shot("High", new Vector3(2, 0, 0), priority: 20, blend: 0f);
        var equal = Shot("Equal", new Vector3(3, 0, 0), priority: 5, blend: 0f);
        var brain = cam.GetComponent<CameraBrain>()!;

        (VirtualCamera on, VirtualCamera? off, VirtualCamera expected)[] steps =
        [
            (low, null, low),
            (high, null, high),
            // A higher one keeps showing while an equal of the lower one comes on.
            (equal, null, high),
            (low, high, low), // low again, after equal: the latest of the two equals
        ];
        foreach (var (on, off, expected) in steps)
        {
            // In the last step low is already on, and switching it on again would change nothing.
            // Going off first makes it the latest, ahead of equal.
            if (ReferenceEquals(on, low) && low.GameObject.ActiveSelf) low.GameObject.SetActive(false);
            on.GameObject.SetActive(true);
            off?.GameObject.SetActive(false);
            Run(rt, 1);
            Assert.Same(expected, brain.ActiveVirtualCamera);
            Assert.Equal(expected.Transform.Position.X, cam.Transform.Position.X, 3);
        }
    }
}
