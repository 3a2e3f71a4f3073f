/*
 * Checks how single bodies fall and come to rest, and how the layer matrix decides which of them
 * collide. The tests place boxes through helpers inherited from PhysicsFixture, advance the
 * simulation with Step, and read back the transform and the Rigidbody. A step lasts 0.02 s, so 50
 * of them make one second.
 */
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
        // The centre of a unit box rests at half its height, 0.5, with some room for sinking in.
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

[Collection("Runtime")]
public sealed class LayerMatrixTests : PhysicsFixture
{
    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through_and_others_still_collide()
    {
        Layers.SetName(9, "Ghost");
        int ghost = LayerMask.NameToLayer("Ghost");
        Assert.Equal(9, ghost);
        Assert.Equal("Ghost", LayerMask.LayerToName(9));
        Physics.IgnoreLayerCollision(ghost, 0);
        // Asked with the layers swapped, to show that the setting holds in both orders.
        Assert.True(Physics.GetIgnoreLayerCollision(0, ghost));
        Ground();
        var ghostBox = Box(new Vector3(0, 1, 0));
        ghostBox.Layer = ghost;
        var solid = Box(new Vector3(5, 1, 0));
        Step(60);
        Assert.True(ghostBox.Transform.Position.Y < -2f, "fell through the ground");
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.52f);

        // Switching back takes effect for a body already resting on the other layer.
        Physics.IgnoreLayerCollision(ghost, 0, false);
        var late = Box(new Vector3(-5, 0.5f, 0));
        Step(30);
        // The box has already settled on the ground as a normal collider, so the change must also
        // end a contact that exists.
        late.Layer = ghost;
        Physics.IgnoreLayerCollision(ghost, 0, true);
        Step(30);
        Assert.True(late.Transform.Position.Y < 0f, "a resting body drops once its layer ignores the ground");
    }
}
