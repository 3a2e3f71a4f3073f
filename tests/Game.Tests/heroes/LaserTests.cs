/*
 * Follows the laser through one press in the full world: button down, beam on a wall, wall
 * removed, button up. The wall is placed from the camera's own position and direction, so the view
 * centre is sure to meet it.
 */
namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class LaserTests
{
    [Fact]
    public void Holding_the_laser_button_beams_to_what_the_view_centre_meets_and_a_view_into_nothing_leaves_the_beam_put()
    {
        using var g = new GunWorld();
        var laser = g.Hero.GetComponent<Laser>()!;
        Assert.False(laser.Enabled);
        // Looking up, so once the wall is gone the view meets nothing at all.
        g.Hub.TpsCam!.GetComponent<ThirdPerson.ThirdPersonCamera>()!.SetLookY(-30f);
        g.W.Step(5);
        var cam = g.Hub.TpsCam.Transform;
        var wall = Primitives.Create(PrimitiveType.Cube, "Wall", Color.White, collider: true);
        wall.Transform.Position = cam.Position + cam.Forward * 12f;
        wall.Transform.LocalScale = new Vector3(20f, 20f, 1f);
        wall.Transform.Rotation = cam.Rotation;
        g.W.Step(2);

        g.W.Do("press", "Laser Button");
        g.W.Step(2);
        Assert.True(laser.Enabled && laser.beam!.ActiveSelf);
        var end = laser.beamEnd!.Transform.Position;
        // On the wall's near face, short of it by the offset, on the line from the eyes.
        float toWall = Vector3.Dot(wall.Transform.Position - end, cam.Forward);
        // The wall is 1 thick, so its near face lies 0.5 before its centre; the beam may stop
        // short of that by beamEndOffset plus 0.05.
        Assert.InRange(toWall, 0.5f, 0.5f + laser.beamEndOffset + 0.05f);
        var start = laser.beamStart!.Transform;
        Assert.True(Vector3.Dot(start.Forward, Vec.Normalized(end - start.Position)) > 0.999f);
        Assert.Equal(2, laser.line!.PositionCount);

        Object.DestroyImmediate(wall);
        g.W.Step(2);
        // Exact equality is meant: when the view meets nothing, the end must not be moved at all.
        Assert.Equal(end, laser.beamEnd.Transform.Position);

        g.W.Do("release", "Laser Button");
        g.W.Step(2);
        Assert.False(laser.Enabled || laser.beam.ActiveSelf);
    }
}
