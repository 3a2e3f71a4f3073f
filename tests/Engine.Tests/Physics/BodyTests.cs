namespace Engine.Tests;

[Collection("Runtime")]
public sealed class BodyTests : PhysicsFixture
{
    [Fact]
    public void A_falling_box_comes_to_rest_on_the_ground_and_writes_its_pose_back()
    {
        Ground();
        var box = Box(new Vector3(0, 3, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        Step(1);
        Assert.True(box.Transform.Position.Y < 3f, "gravity acts from the first step");
        Step(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.Equal(box.Transform.Position.Y, rb.Position.Y, 3);
    }

    [Fact]
    public void Free_fall_matches_gravity_for_the_elapsed_steps()
    {
        var rb = Box(new Vector3(0, 100, 0)).GetComponent<Rigidbody>()!;
        Step(50);
        Assert.Equal(-9.81f, rb.Velocity.Y, 2);
    }
}
