using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class CameraStateTests
{
    [Flags]
    public enum S { None = 0, Crouch = 1, Cover = 2, RunPower = 4, Sprint = 8, WallRun = 16, Glide = 32, Rage = 64 }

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
        if (s.HasFlag(S.Sprint))
        {
            y.Forward(1f);
            y.World.Do("key", "LeftShift", "down");
        }
        y.World.Step(4);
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
        for (int i = 0; i < 5; i++)
        {
            y.World.Step();
            Assert.Equal(height / 1.8f, capsule.Height, 4);
            Assert.Equal(centre.Y / 1.8f, capsule.Center.Y, 4);
            Assert.Equal("Cover", y.Camera.CurrentStateName);
        }
        y.Input.isInCover = false;
        y.World.Step();
        Assert.Equal(height, capsule.Height, 4);
        Assert.Equal(centre, capsule.Center);
    }
}
