/*
 * Checks how an enemy notices the hero and whether he has a clear shot. `FindVisibleTargets` turns
 * sight into an AI state, `SomethingBetween` reports the line of fire on its own, and
 * `FieldOfView` with `ViewCone` scans a cone and builds a mesh from it. Apart from the pure
 * step-count check, a test opens its own `EnemyWorld`, places the hero and walls, steps the world
 * and only then reads the result. The shared xUnit collection keeps these tests from running in
 * parallel with the others in "Runtime".
 */
using Content.City;
using Content.Enemies;
using Content.Heroes;
using ThirdPerson;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class PerceptionTests
{
    public enum Cover { None, InCover, InCar }

    // A gunman at the spawn facing north (view 28 m, 110 degrees); the hero somewhere, maybe a wall between.
    [Theory]
    [InlineData("in the cone and clear", 0f, 20f, 0f, Cover.None, true, true)]
    [InlineData("off to the side, inside the angle", 12f, 20f, 0f, Cover.None, true, true)]
    [InlineData("behind his back", 0f, -10f, 0f, Cover.None, false, true)]
    [InlineData("behind a wall", 0f, 10f, 5f, Cover.None, false, false)]
    [InlineData("outside the radius", 0f, 30f, 0f, Cover.None, false, true)]
    [InlineData("in cover behind a wall", 0f, 10f, 5f, Cover.InCover, false, true)]
    [InlineData("driving, a wall within the car stop distance", 0f, 15f, 5f, Cover.InCar, false, false)]
    [InlineData("driving, the wall beyond the car stop distance", 0f, 15f, 12f, Cover.InCar, false, true)]
    public void A_gunman_sees_and_may_fire_at_the_hero_only_when_nothing_is_in_the_way(string _, float x, float z, float wallAt, Cover cover, bool seen, bool lineOfFire)
    {
        using var w = new EnemyWorld();
        var gunman = w.Spawn(EnemyKind.Gunman, new Vector3(0f, 0f, -20f), 0f, EnemyAI.AIState.Idle);
        w.PutHero(new Vector3(x, 0f, z - 20f), 180f);
        // `wallAt` is the distance ahead of the gunman, and 0 means no wall. Scaling x by `wallAt
        // / z` puts the wall on the line to the hero: for a hero at x 12, z 20, a wall at 5 would
        // stand at x 3. Both are shifted by -20 because the gunman stands there.
        if (wallAt > 0f) w.Wall(new Vector3(x * wallAt / z, 0f, wallAt - 20f), new Vector3(6f, 3f, 0.4f));
        w.Hero.GetComponent<HeroShooterInput>()!.isInCover = cover == Cover.InCover;
        w.Hub.invehcle = cover == Cover.InCar;
        w.W.Step(5);

        Assert.Equal(seen ? EnemyAI.AIState.Chase : EnemyAI.AIState.Idle, gunman.aIState);
        // Despite its name, `SomethingBetween` returns true when the shot is free. It is also
        // independent of sight: a hero behind the gunman's back leaves him Idle, yet the result is
        // true.
        Assert.Equal(lineOfFire, gunman.SomethingBetween());
    }

    [Fact]
    public void The_edge_of_the_cone_and_the_end_of_the_view_radius_are_outside()
    {
        using var w = new EnemyWorld();
        var gunman = w.Spawn(EnemyKind.Gunman, new Vector3(0f, 0f, -20f), 0f, EnemyAI.AIState.Idle);
        w.PutHero(new Vector3(6f, 0f, -12f));
        w.W.Step(3);
        // The hero is about 6 m across and 8 m ahead, so roughly 10 m off and 37 degrees to the
        // side. The exact figures are taken from the transforms after the steps, since the limits
        // below are tested to a hundredth of a metre.
        var to = w.Hero.Transform.Position - gunman.Transform.Position;

        void Look(float angle, float radius, EnemyAI.AIState expected)
        {
            // Back to Idle each time, or a Chase from the previous call would pass for a new
            // sighting. The view test is called directly, without a world step, so the measured
            // distance and angle still hold.
            gunman.aIState = EnemyAI.AIState.Idle;
            gunman.viewAngle = angle;
            gunman.viewRadius = radius;
            gunman.FindVisibleTargets();
            Assert.Equal(expected, gunman.aIState);
        }
        // Measured as the view test measures them.
        float dst = to.Length();
        float half = Vec.Angle(gunman.Transform.Forward, to / dst);
        // Both limits are exclusive. A view angle of exactly twice the measured one misses the
        // hero, while 0.1 degrees more, 0.05 on each side, finds him. The 170 degree calls leave
        // the radius alone to decide.
        Look(half * 2f, dst + 1f, EnemyAI.AIState.Idle);
        Look(half * 2f + 0.1f, dst + 1f, EnemyAI.AIState.Chase);
        Look(170f, dst, EnemyAI.AIState.Idle);
        Look(170f, dst + 0.01f, EnemyAI.AIState.Chase);
        // A fighter that sees the hero circles him instead.
        gunman.typeOfEnemy = EnemyAI.TypeOfEnemy.Fighter;
        Look(170f, dst + 1f, EnemyAI.AIState.Strafing);
    }

    [Fact]
    public void Without_a_line_of_fire_point_the_rays_start_at_the_chest()
    {
        using var w = new EnemyWorld();
        var gunman = w.Spawn(EnemyKind.Gunman, new Vector3(0f, 0f, -20f), 0f, EnemyAI.AIState.Idle);
        w.PutHero(new Vector3(0f, 0f, -10f));
        gunman.TestingPoint = null;
        w.W.Step(3);
        // With no wall yet the shot must be free, so the later false can only come from the high
        // wall.
        Assert.True(gunman.SomethingBetween());
        // A knee-high wall does not stop a shot from the chest; a head-high one does.
        var low = w.Wall(new Vector3(0f, 0f, -15f), new Vector3(4f, 0.5f, 0.4f));
        Assert.True(gunman.SomethingBetween());
        // The low wall goes at once, so that only the high one stands in the way for the last
        // check.
        Object.DestroyImmediate(low);
        w.Wall(new Vector3(0f, 0f, -15f), new Vector3(4f, 2.2f, 0.4f));
        w.W.Step();
        Assert.False(gunman.SomethingBetween());
    }

    /// <summary>
    /// The count is angle times resolution, rounded, but at least 1 for a cone that has an angle. A
    /// cone of n steps has n + 1 rays.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.05f, 2)]   // 2.5 rounds to the even 2: three rays
    [InlineData(70f, 0.05f, 4)]   // 3.5 rounds to the even 4
    [InlineData(90f, 0f, 1)]      // no resolution: still the cone's two sides, no division by zero
    [InlineData(0f, 1f, 0)]       // no angle: no cone
    public void The_cone_casts_its_steps_rounding_half_to_even(float angle, float resolution, int steps)
        => Assert.Equal(steps, ViewCone.StepCount(angle, resolution));

    [Fact]
    public void The_scan_lists_the_hero_it_sees_and_its_cone_stops_at_walls()
    {
        using var w = new EnemyWorld();
        var go = new GameObject("Scanner");
        go.Transform.Position = w.Ground + new Vector3(0f, 1f, -20f);
        var fov = go.AddComponent<FieldOfView>();
        fov.viewRadius = 20f;
        fov.viewAngle = 90f;
        fov.meshResolution = 0f;
        // The masks hold one bit per layer, so a layer number has to be shifted into place before
        // it is assigned.
        fov.targetMask = 1 << HeroLayers.Player;
        fov.obstacleMask = 1 << CityLayers.Building;
        fov.edgeResolveIterations = 4;
        fov.edgeDstThreshold = 0.5f;
        w.PutHero(new Vector3(-2f, 0f, -12f));
        w.W.StepSeconds(0.5f);
        Assert.Equal("View Mesh", fov.viewMesh!.Name);
        Assert.Single(fov.visibleTargets);
        Assert.Same(w.Hero.GetComponent<RealPlayer>(), fov.visibleTargets[0]);
        Assert.All(fov.viewMesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Z)));
        // At resolution 0 the 90 degree cone is one step: two rays and the origin make three
        // vertices.
        Assert.Equal(3, fov.viewMesh.VertexCount);

        // A wall across half the cone: an edge is found and refined, and no point lies beyond the wall.
        fov.meshResolution = 0.5f;
        // The wall spans x -12 to 0 at z -14, which is 6 m ahead of the scanner. It hides the hero
        // at x -2, z -12 and leaves the right half of the cone open.
        w.Wall(new Vector3(-6f, -1f, -14f), new Vector3(12f, 3f, 0.4f));
        w.W.StepSeconds(0.5f);
        Assert.Empty(fov.visibleTargets);
        var local = fov.viewMesh.Vertices;
        // 46 rays and the origin, and the points of the edge.
        Assert.True(local.Length > 47, $"{local.Length} vertices");
        // Vertices are relative to the scanner, where the wall's far face lies near z 6.2. The x
        // limit leaves out the points around the wall's open end, where rays pass it.
        Assert.All(local, v => Assert.False(v.X < -0.5f && v.Z > 6.5f, $"{v} beyond the wall"));
        Assert.Contains(local, v => v.Z > 10f);
    }
}
