/*
 * Checks that a hero who leaves the land is put back on it, that a watched body stops at the
 * world's limit, and that the camera sees the hero freely at the spawn. Island loads the gameplay
 * scene, adds the city to it and waits for the hero to stand, then hands the tests the hero, the
 * bounds and the land rectangle. Tests move something, step the world and compare against values
 * taken from the layout, the bounds or the camera settings, so most expected places follow the
 * city's own data.
 */
using Content.City;
using Content.Scenes;
using Tarvo;

namespace Game.Tests.Content;

/// <summary>The world with the real city beside it: the island, its quays, the water and the world's bounds.</summary>
sealed class Island : IDisposable
{
    const string Scene = "Test.Island World";

    /// <summary>
    /// A static constructor runs once, before the first Island is made, so the name is registered a
    /// single time however many tests use it.
    /// </summary>
    static Island() => SceneRegistry.Register(Scene, -1, scene => GameplayScene.Build(scene, notComingFromMenu: true));

    public readonly TestWorld W = new(persistent: false);
    public readonly Transform Hero;
    public readonly HeroController Cc;
    public readonly WorldBounds Bounds;
    public readonly GroundRect Land = CityScene.Layout.Land;

    public Island()
    {
        W.Load(Scene);
        // Additive, so that the city joins the gameplay scene instead of replacing it. The hero
        // and the bounds are fetched only after both loads.
        W.Load(CityScene.Name, LoadSceneMode.Additive);
        Hero = GameController.instance!.PlayerObject!;
        Cc = Hero.GetComponent<HeroController>()!;
        Bounds = WorldBounds.instance!;
        Assert.True(W.RunUntil(() => Cc.IsGrounded, 3f));
    }

    /// <summary>
    /// Clears the velocity as well, so that speed from the old place does not carry the hero on
    /// from the new one.
    /// </summary>
    public void Place(Vector3 at, float yaw = 0f)
    {
        Hero.Position = at;
        Hero.Rotation = Quat.Euler(0f, yaw, 0f);
        Hero.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
    }

    public void Dispose() => W.Dispose();
}

[Collection("Runtime")]
public sealed class CityEdgeTests
{
    public enum Way { OffTheQuay, FromTheSkyIntoTheSea, OffTheEastEdge, UnderTheStreet }

    [Theory]
    [InlineData(Way.OffTheQuay, "water")]
    [InlineData(Way.FromTheSkyIntoTheSea, "water")]
    [InlineData(Way.OffTheEastEdge, "water")]
    [InlineData(Way.UnderTheStreet, "below ground")]
    public void A_hero_that_leaves_the_land_is_put_back_on_it_unhurt(Way way, string why)
    {
        using var i = new Island();
        var land = i.Land;
        float health = i.Cc.CurrentHealth;
        Vector3 expect;
        switch (way)
        {
            case Way.OffTheQuay:
                // The real road: he runs south (toward the camera, which looks north) off the waterfront.
                i.Place(new Vector3(land.X + 20f, 0.05f, land.MinZ + 4f), 180f);
                // The axis stays held while the world steps, so he keeps running until it is set
                // back to 0 below.
                i.W.Do("axis", "Vertical", "-1");
                expect = new Vector3(land.X + 20f, 0f, land.MinZ + i.Bounds.QuayInset);
                break;
            case Way.FromTheSkyIntoTheSea:
                i.Place(new Vector3(land.X - 100f, 80f, land.MinZ - 60f));
                // Only Z is beyond the land, so X is kept and Z comes in from the south edge by
                // the inset.
                expect = new Vector3(land.X - 100f, 0f, land.MinZ + i.Bounds.QuayInset);
                break;
            case Way.OffTheEastEdge:
                i.Place(new Vector3(land.MaxX + 30f, 6f, land.Z));
                expect = new Vector3(land.MaxX - i.Bounds.QuayInset, 0f, land.Z);
                break;
            default:
                // Below the first road, as a hero that went through the street would be.
                var road = CityScene.Layout.Roads().First();
                // This point is within the land seen from above, so he should come up at the same
                // X and Z.
                i.Place(new Vector3(road.X, -6f, land.Z));
                expect = new Vector3(road.X, 0f, land.Z);
                break;
        }
        Assert.True(i.W.RunUntil(() => i.Bounds.returns > 0, 8f), "never put back");
        // He would otherwise keep running south after his return and could leave the land a second
        // time.
        i.W.Do("axis", "Vertical", "0");
        Assert.Equal(why, i.Bounds.lastReturn);
        Assert.True(i.W.RunUntil(() => i.Cc.IsGrounded, 2f));
        // Half a second more gives a second return time to show in the count, which must still be
        // 1.
        i.W.StepSeconds(0.5f);
        var p = i.Hero.Position;
        Assert.True(i.Bounds.OnLand(p), $"at {p}");
        Assert.InRange(p.Y, -0.05f, 0.5f);
        // Compares only the ground position, within 1.5; the height has its own check above.
        Assert.True(new Vector2(p.X - expect.X, p.Z - expect.Z).Length() < 1.5f, $"put back at {p}, not near {expect}");
        Assert.Equal(health, i.Cc.CurrentHealth);
        Assert.Equal(1, i.Bounds.returns);
    }

    [Fact]
    public void Nothing_watched_flies_beyond_the_open_water()
    {
        using var i = new Island();
        var ball = Primitives.Create(PrimitiveType.Sphere, "Ball");
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        // With gravity off the ball moves along X alone. At 200 per second for 5 seconds it would
        // travel 1000 if nothing held it.
        body.UseGravity = false;
        ball.Transform.Position = new Vector3(i.Land.MaxX + 100f, 50f, i.Land.Z);
        body.Velocity = new Vector3(200f, 0f, 0f);
        WorldBounds.Watch(body);
        i.W.StepSeconds(5f);
        // The limit is measured from the middle of the land, not from its edge.
        float cx = (i.Land.MinX + i.Land.MaxX) * 0.5f;
        Assert.Equal(cx + i.Bounds.Limit, ball.Transform.Position.X, 1f);
        // The speed must be gone too, not just the position held.
        Assert.Equal(0f, body.Velocity.X, 2);
    }
}

[Collection("Runtime")]
public sealed class SpawnViewTests
{
    [Fact]
    public void At_the_spawn_nothing_stands_between_the_camera_and_the_hero()
    {
        using var i = new Island();
        i.W.StepSeconds(1f);
        var cam = Object.FindObjectOfType<ThirdPerson.ThirdPersonCamera>()!;
        var lens = cam.Transform.Position;
        // The hero and a metre round him, as the first view frames him: no post, tree or wall in front of any of it.
        foreach (float side in new[] { -1f, -0.5f, 0f, 0.5f, 1f })
            foreach (float up in new[] { 0.3f, 1.0f, cam.Current.Height })
            {
                // Five offsets along the camera's right and three heights give 15 sight lines
                // across the hero's part of the picture.
                var to = i.Hero.Position + cam.Transform.Right * side + Vector3.UnitY * up;
                // Uses the camera's own culling layers and ignores triggers, so only solid things
                // on those layers count as obstacles.
                Assert.False(Physics.Linecast(lens, to, out var hit, cam.CullingLayer, QueryTriggerInteraction.Ignore),
                    $"{hit.Collider?.GameObject.Name} stands between the lens and the hero ({side}, {up})");
            }
        // A camera pulled in close could pass the sight lines above, so it must also stand at the
        // full distance of its "Default" state.
        Assert.Equal(cam.Find("Default")!.Distance, cam.CurrentDistance, 0.05f);
    }
}
