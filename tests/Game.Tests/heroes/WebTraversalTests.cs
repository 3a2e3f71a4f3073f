using Content.City;
using Content.Scenes;
using Tarvo;
using ThirdPerson;

namespace Game.Tests.heroes;

/// <summary>The web moves end to end: a swing off a roof down the street, and a zip onto a roof of a built city.</summary>
[Collection("Runtime")]
public sealed class WebTraversalTests
{
    const string City = "Test.Web Small City";
    static readonly CityLayout layout = new(blocks: 3);

    static WebTraversalTests() => SceneRegistry.Register(City, -1, scene =>
    {
        GameplayScene.Build(scene, notComingFromMenu: true);
        CityBuilder.Build(layout);
    });

    [Fact]
    public void The_hero_swings_off_a_rooftop_edge_from_the_keyboard_and_lands_on_his_feet_far_along_the_street()
    {
        using var r = new WebWorld();
        // A 20-unit block whose end faces down the street (+z).
        var s = r.Spawn;
        float roof = WebWorld.GroundTop + 20f, edge = s.Z + 30f;
        WebWorld.Block("Row House", new Vector3(s.X, roof * 0.5f, edge - 10f), new Vector3(14f, roof, 20f), CityLayers.Building);
        r.Place(new Vector3(s.X, roof + 0.05f, edge - 1.5f));
        Assert.True(r.W.RunUntil(() => r.Cc.IsGrounded && r.Hero.Position.Y > roof - 0.1f, 2f));

        float fallDamage = r.Cc.FallDamage;
        r.W.Do("key", "W", "down");
        r.W.Do("key", "Q", "down");
        Assert.True(r.W.RunUntil(() => r.Web.SwingGrapling, 1.5f));
        // The swing carries him up to his anchor's height, where it lets go by itself.
        Assert.True(r.W.RunUntil(() => !r.Web.SwingGrapling, 3f));
        r.W.Do("key", "Q", "up");
        Assert.True(r.W.RunUntil(() => r.Cc.IsGrounded && !r.Web.swingingMechanism_.isSwinging, 8f));
        r.W.Do("key", "W", "up");

        Assert.True(r.Hero.Position.Y < WebWorld.GroundTop + 0.5f);
        Assert.True(r.Hero.Position.Z > edge + 20f);
        Assert.InRange(r.Hero.Position.X, s.X - 10f, s.X + 10f);
        Assert.Equal(r.Cc.MaxHealth, r.Cc.CurrentHealth);
        Assert.True(r.Body.UseGravity);
        // Back on his feet, a fall hurts him again.
        r.W.Step();
        Assert.Equal(fallDamage, r.Cc.FallDamage);
    }

    [Fact]
    public void The_hero_looks_up_at_a_building_zips_to_the_marker_over_its_ledge_and_stands_on_the_roof()
    {
        using var w = new TestWorld(persistent: false);
        w.Load(City);
        var hub = GameController.instance!;
        var hero = hub.PlayerObject!;
        var web = hero.GetComponent<WebBoyActionHandler>()!;
        var detector = hero.GetComponent<HookGrappleDetector>()!;
        var cc = hero.GetComponent<HeroController>()!;
        var cam = Object.FindObjectOfType<ThirdPersonCamera>()!;

        // A low building with open street south of its south wall.
        bool Open(Vector2 p) => !layout.Buildings.Any(b => b.Footprint.Contains(p.X, p.Y));
        var building = layout.Buildings.First(b => b.Height is > 12f and < 40f
            && Enumerable.Range(1, 8).All(d => Open(new Vector2(b.Footprint.X, b.Footprint.MinZ - d))));
        var f = building.Footprint;
        float roof = layout.CurbHeight + building.Height;
        hero.Position = new Vector3(f.X, layout.CurbHeight + 0.05f, f.MinZ - 4f);
        hero.Rotation = Quaternion.Identity;
        cam.SetLookX(0f);
        cam.LookY = -30f;
        Assert.True(w.RunUntil(() => cc.IsGrounded && detector.Grapplingbutton!.ActiveSelf, 2f));
        Assert.True(detector.hasTarget);
        Assert.True(detector.currentTargetPos.Y > roof);

        w.Do("key", "G", "down");
        w.Step(2);
        w.Do("key", "G", "up");
        Assert.True(w.RunUntil(() => web.GraplingVAlues.isGrappling, 1.5f));
        Assert.True(w.RunUntil(() => !web.GraplingVAlues.isGrappling, 4f));
        Assert.True(w.RunUntil(() => cc.IsGrounded, 2f));
        w.Step(10);

        var at = hero.Position;
        Assert.InRange(at.Y, roof - 0.1f, roof + 0.3f);
        Assert.True(f.Contains(at.X, at.Z));
        Assert.Null(hero.Parent);
        Assert.False(cc.IsDead);
        // Standing right by the marker, the hero sees neither it nor the button.
        Assert.False(detector.Grapplingbutton!.ActiveSelf);
    }
}
