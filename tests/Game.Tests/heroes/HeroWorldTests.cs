/*
 * Checks that the game's scenes and hero templates are put together so that the hero can be
 * played. The first test plays the sandbox through the keyboard axis, the second loads the
 * gameplay scene and compares the hub's references with the hero found in it, and the third loads
 * no scene and inspects templates and fresh spawns. A failure here usually points to wiring or a
 * missing component rather than to movement rules.
 */
using Content.Figures;
using Content.Heroes;
using Content.Sandbox;
using Content.Scenes;
using Tarvo;
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class HeroWorldTests
{
    [Fact]
    public void In_the_sandbox_the_keyboard_runs_hero_1_through_the_city_with_the_camera_behind_him()
    {
        using var w = new TestWorld(HeroSandbox.Name);
        var hero = w.Find("Hero1");
        var cc = hero.GetComponent<HeroController>()!;
        var cam = w.Get<ThirdPersonCamera>();
        // Lets him come to rest on the ground, so the distance below measures running and not the
        // drop at the start.
        w.StepSeconds(0.5f);
        Assert.True(cc.IsGrounded);
        var start = hero.Transform.Position;
        w.Do("axis", "Vertical", "1");
        w.StepSeconds(1.5f);
        var travelled = hero.Transform.Position - start;
        Assert.True(new Vector2(travelled.X, travelled.Z).Length() > 4f, $"moved {travelled}");
        // Behind and above him, looking his way.
        var toHero = hero.Transform.Position - cam.Transform.Position;
        // Both directions are compared on the ground plane, so the camera's height does not count.
        // A dot product above 0.7 means it is within about 45 degrees of straight behind him.
        Assert.True(Vector3.Dot(Vec.Normalized(new Vector3(toHero.X, 0, toHero.Z)), hero.Transform.Forward) > 0.7f);
        Assert.True(cam.Transform.Position.Y > hero.Transform.Position.Y + 0.5f);
    }

    [Fact]
    public void The_world_stands_hero_1_at_the_spawn_point_and_the_hub_binds_him()
    {
        using var w = new TestWorld(GameplayScene.Name);
        w.Step(3);
        var hub = GameController.instance!;
        var hero = w.Get<HeroController>();
        // These compare identity, not equal values: the hub, the static ActiveSuperHero and the
        // camera must all hold this one hero, or input, powers and view would act on different
        // objects.
        Assert.Same(hero.Transform, hub.PlayerObject);
        Assert.Same(hero, hub.thirdPersonController);
        Assert.Same(hero.GetComponent<SuperHero>(), hub.SuperHero_);
        Assert.Same(hub.SuperHero_, HeroHub.ActiveSuperHero);
        Assert.Equal("Player", hero.GameObject.Tag);
        Assert.NotNull(hero.GetComponent<RealPlayer>());
        Assert.NotNull(hero.GetComponent<Ik>()!.midPoint);
        Assert.Same(hero.Transform, hub.TpsCam!.GetComponent<ThirdPersonCamera>()!.Target);
        // The city comes in beside the world; the hero waits for it and then stands on it.
        Assert.True(w.RunUntil(() => hero.IsGrounded, 5f));
        // He must rest on the raised kerb surface, within 5 cm, and not on a floor at height zero.
        Assert.InRange(hero.Transform.Position.Y, CityScene.Layout.CurbHeight - 0.05f, CityScene.Layout.CurbHeight + 0.05f);
    }

    [Fact]
    public void Every_hero_template_has_the_parts_the_game_reaches_for()
    {
        using var w = new TestWorld();
        var looks = new List<Color>();
        for (int v = 0; v < HeroTemplates.Hero1Variations.Length; v++)
            looks.Add(HeroTemplates.Template(HeroKind.Hero1, v).GetComponent<HumanoidFigure>()!.Colors.Top);
        Assert.True(looks.Count >= 3);
        // Equal counts mean that no two variations share a top colour, so the player can tell them
        // apart.
        Assert.Equal(looks.Count, looks.Distinct().Count());
        foreach (var kind in new[] { HeroKind.Hero1, HeroKind.Hero2 })
        {
            var hero = HeroTemplates.Spawn(kind, 0, Vector3.Zero, Quaternion.Identity);
            Assert.Equal("Player", hero.Tag);
            // Looking the types up in a loop lets the message name the hero and the missing part.
            foreach (var t in new[] { typeof(Rigidbody), typeof(CapsuleCollider), typeof(HeroController), typeof(HeroShooterInput), typeof(SuperHero),
                         typeof(MeleeManager), typeof(ShooterManager), typeof(AmmoManager), typeof(RealPlayer), typeof(Ik), typeof(Animator) })
                Assert.True(hero.GetComponent(t) != null, $"{kind} lacks {t.Name}");
            Assert.NotNull(hero.GetComponentInChildren<CoverSystemV2>());
            Assert.True(hero.GetComponentInChildren<CoverSystemV2>()!.GetComponent<Collider>()!.IsTrigger);
            // Only the capsule is solid: the drawn parts are looks.
            Assert.Single(hero.GetComponentsInChildren<Collider>(), c => !c.IsTrigger);
            var anim = hero.GetComponent<Animator>()!;
            // The parameter names come from HeroAnimator itself, so new ones are covered without a
            // change here. The states below are listed by hand, so a new one has to be added.
            foreach (var p in HeroAnimator.ParameterNames) Assert.True(anim.HasParameter(p), $"{kind} animator lacks {p}");
            foreach (var s in new[] { "shoot grapple", "graple", "Stomp", "Rage", "Cover", "Glide", "Flying Idle", "Fly", "WallRun", "Swing", "Punch1", "StrongAttack", "Jump", "Roll" })
                Assert.True(anim.HasState(0, Animator.StringToHash(s)), $"{kind} animator lacks state {s}");
        }
        var big = HeroTemplates.Template(HeroKind.Hero2);
        // The second hero must be both taller and heavier than the first; mass is compared with
        // the first hero's template, not with a fixed number.
        Assert.True(big.Transform.LocalScale.Y > 1.1f);
        Assert.True(big.GetComponent<Rigidbody>()!.Mass > HeroTemplates.Template(HeroKind.Hero1).GetComponent<Rigidbody>()!.Mass);
    }
}
