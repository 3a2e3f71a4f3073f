/*
 * Checks how the third-person camera picks its state and how it keeps the hero in sight. The first
 * class switches hero states on in a HeroYard, steps the world and reads the name of the camera
 * state that won, then follows the capsule through cover. The second puts a thin post between the
 * hero's head and the lens and expects the camera to move in, then back out once the post is gone.
 * Results are read only after stepping, because the camera reacts as the world updates.
 */
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class CameraStateTests
{
    /// <summary>
    /// Each value is a separate bit, so one data row can switch on several states at once.
    /// </summary>
    [Flags]
    public enum S { None = 0, Crouch = 1, Cover = 2, RunPower = 4, Sprint = 8, WallRun = 16, Glide = 32, Rage = 64 }

    /// <summary>
    /// The rows fix the priority: Crouch, Cover, Run, WallRun, Gliding, Rage, then Default. Run
    /// needs RunPower and Sprint together; with either one alone, WallRun wins.
    /// </summary>
    [Theory]
    [InlineData(S.None, "Default")]
    [InlineData(S.Rage, "Rage")]
    [InlineData(S.Glide | S.Rage, "Gliding")]
    [InlineData(S.WallRun | S.Glide | S.Rage, "WallRun")]
    [InlineData(S.RunPower | S.Sprint | S.WallRun | S.Glide | S.Rage, "Run")]
    [InlineData(S.RunPower | S.WallRun, "WallRun")]
    [InlineData(S.Sprint | S.WallRun, "WallRun")]
    [InlineData(S.Cover | S.RunPower | S.Sprint | S.WallRun | S.Glide | S.Rage, "Cover")]
    [InlineData(S.Crouch | S.Cover | S.Rage, "Crouch")]
    public void The_first_matching_state_wins(S s, string expected)
    {
        using var y = new HeroYard(new Vector3(0, 20, 0));
        // Held in the air: no landing clears the glide.
        y.Body.IsKinematic = true;
        y.Controller.IsCrouching = s.HasFlag(S.Crouch);
        y.Input.isInCover = s.HasFlag(S.Cover);
        y.Powers.RunningPower = s.HasFlag(S.RunPower);
        y.Powers.startWallRunning = s.HasFlag(S.WallRun);
        y.Powers.rageCamState = s.HasFlag(S.Rage);
        y.Animator.SetBool("Gliding", s.HasFlag(S.Glide));
        // Sprinting is not set directly but results from moving forward with the key held, so the
        // controller has to work it out during the steps.
        if (s.HasFlag(S.Sprint))
        {
            y.Forward(1f);
            y.World.Do("key", "LeftShift", "down");
        }
        y.World.Step(4);
        // Guards the row's premise: without a real sprint, the Run row would be testing a
        // different combination.
        Assert.Equal(s.HasFlag(S.Sprint), y.Controller.IsSprinting);
        Assert.Equal(expected, y.Camera.CurrentStateName);
    }

    [Fact]
    public void In_cover_the_capsule_is_lowered_from_its_standard_size_every_update_and_returns_after()
    {
        using var y = new HeroYard();
        var capsule = y.Controller.Capsule!;
        float height = y.Controller.ColliderHeight;
        var centre = y.Controller.ColliderCenter;
        y.Input.isInCover = true;
        // Repeated to catch shrinking that builds up. A standard height of 1.8 must read 1.0 in
        // every frame, whereas dividing the already lowered capsule again would give about 0.56 in
        // the second.
        for (int i = 0; i < 5; i++)
        {
            y.World.Step();
            Assert.Equal(height / 1.8f, capsule.Height, 4);
            // Height and centre shrink by the same factor, so a capsule whose bottom lies at the
            // hero's origin keeps it there.
            Assert.Equal(centre.Y / 1.8f, capsule.Center.Y, 4);
            Assert.Equal("Cover", y.Camera.CurrentStateName);
        }
        y.Input.isInCover = false;
        y.World.Step();
        Assert.Equal(height, capsule.Height, 4);
        Assert.Equal(centre, capsule.Center);
    }
}

[Collection("Runtime")]
public sealed class CameraSightTests
{
    /// <summary>
    /// True when nothing on the mask's layers lies between the two points; triggers do not count.
    /// </summary>
    static bool Clear(Vector3 from, Vector3 to, int mask)
        => !Physics.Linecast(from, to, out _, mask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// The first number is the fraction of the way from head to lens, the second a shift along
    /// world X. The row with 0.3 sets the post beside the line, and the camera must still move in.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -0.05f)] // right behind him, on the far side of the shoulder
    [InlineData(0.1f, 0.05f)]
    [InlineData(0.55f, 0f)]    // halfway back
    [InlineData(0.55f, 0.3f)]
    public void A_thin_pole_between_the_camera_and_the_hero_pulls_the_camera_in_front_of_it(float back, float side)
    {
        using var y = new HeroYard();
        Assert.True(y.Settle());
        // Lets the camera come to rest first, since this distance is the reference for both later
        // comparisons.
        y.World.Step(30);
        var cam = y.Camera;
        float rest = cam.CurrentDistance;
        // A lamp post on (or just beside) the line from the hero's head back to the lens.
        var head = y.Position + Vector3.UnitY * cam.Current.Height;
        var mid = Vector3.Lerp(head, cam.Transform.Position, back);
        var pole = Primitives.Create(PrimitiveType.Cylinder, "Lamp Post", Color.Gray, collider: true);
        pole.Layer = global::Content.City.CityLayers.Props;
        pole.Transform.Position = new Vector3(mid.X + side, 3f, mid.Z);
        pole.Transform.LocalScale = new Vector3(0.18f, 3f, 0.18f);
        y.World.Step(3);
        // Uses the camera's own CullingLayer, so the check looks at the same layers as that mask.
        Assert.True(Clear(cam.Transform.Position, head, cam.CullingLayer), $"the lens sits behind the post at {cam.Transform.Position}");
        Assert.True(cam.CurrentDistance < rest);

        Object.Destroy(pole);
        // The return is given two seconds and a tolerance of 0.05, so it need not be immediate.
        y.World.StepSeconds(2f);
        Assert.Equal(rest, cam.CurrentDistance, 0.05f); // and backs out once the way is clear
    }
}
