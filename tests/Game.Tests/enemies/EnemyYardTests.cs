/*
 * Plays enemies through longer stretches of game time: a gunman going from patrol to gunfire,
 * enemies binding to the heroes, and the street life of a new game. The first two tests build an
 * EnemyWorld and place their own enemies on its slab, while the last loads the gameplay scene and
 * examines whoever it finds there. Time moves on when a test steps the world, either for set
 * seconds or until a condition holds within a limit. The lengths of those waits are therefore part
 * of what is checked, and changing one can move a check to the wrong side of an enemy's timer.
 */
using Content.Enemies;
using Content.Scenes;
using Tarvo;
using static EnemyAI;

namespace Game.Tests.enemies;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which these tests need
/// because they share statics such as SwapPlayer.instance.
/// </summary>
[Collection("Runtime")]
public sealed class EnemyYardTests
{
    [Fact]
    public void A_patrolling_gunman_spots_the_hero_walking_up_turns_runs_at_him_and_stops_at_his_distance_to_aim()
    {
        using var w = new EnemyWorld();
        var gunman = w.Spawn(EnemyKind.Gunman, new Vector3(4f, 0f, 50f), 90f, AIState.Patroling, "Gunman");
        // The first wait takes this value, so most of the three seconds stepped below is walking
        // time.
        gunman.patrolData.patrolWait = 0.5f;
        gunman.patrolData.waypoints = EnemyTemplates.Route(gunman.Transform.Parent ?? w.Hub.Transform, "Route",
            [w.Ground + new Vector3(12f, 0f, 50f), w.Ground + new Vector3(4f, 0f, 42f)]);
        var anim = gunman.GetComponent<Animator>()!;
        w.W.StepSeconds(3f);
        Assert.Equal(AIState.Patroling, gunman.aIState);
        // Half magnitude is the walk of a patrol; a chase writes 1 instead.
        Assert.Equal(0.5f, anim.GetFloat("InputMagnitude"), 0.1f);

        // The hero walks up the street toward the patrol.
        w.P.Stick(1f);
        Assert.True(w.W.RunUntil(() => gunman.aIState == AIState.Chase, 12f), $"still {gunman.aIState}, {Vector3.Distance(w.Hero.Transform.Position, gunman.Transform.Position)} apart");
        w.P.Stick(0f);
        float spotted = Vector3.Distance(w.Hero.Transform.Position, gunman.Transform.Position);
        // The lower bound shows that he noticed the hero from afar instead of being bumped into,
        // the upper one that his sight does not exceed its radius.
        Assert.InRange(spotted, 14f, gunman.viewRadius);

        // He turns to the hero and runs, gun ready.
        w.W.StepSeconds(0.5f);
        Assert.Equal(2f, anim.GetFloat("UpperBody_ID"));
        Assert.True(w.W.RunUntil(() => gunman.aIState == AIState.Shooting, 8f), $"still {gunman.aIState}");
        // The state changes before the body settles, so he gets a second to brake and turn before
        // distance, speed and heading are read.
        w.W.StepSeconds(1f);
        float d = Vector3.Distance(w.Hero.Transform.Position, gunman.Transform.Position);
        Assert.InRange(d, gunman.chaseData.ChaseStopDistanceOnFoot - 1.5f, gunman.chaseData.ChaseStopDistanceOnFoot + 0.5f);
        Assert.Equal(AIState.Shooting, gunman.aIState);
        Assert.True(anim.GetBool("IsAiming") && anim.GetBool("CanAim"));
        Assert.True(gunman.navMeshAgent!.Velocity.Length() < 0.1f);
        var toHero = w.Hero.Transform.Position - gunman.Transform.Position;
        // Height is dropped from the direction, so that a difference in level between the two does
        // not count as an error in heading.
        Assert.True(Vec.Angle(gunman.Transform.Forward, new Vector3(toHero.X, 0f, toHero.Z)) < 10f, "faces the hero");

        // The hero runs off: after a second and a half out of reach the chase is on again.
        PowersWorldTeleport(w, gunman.Transform.Position + new Vector3(0f, 0f, -40f));
        // Two seconds leave room for the second and a half out of reach that must add up first.
        Assert.True(w.W.RunUntil(() => gunman.aIState == AIState.Chase, 2f));
    }

    /// <summary>
    /// Takes a world position, unlike EnemyWorld.PutHero, which adds its offset to the spawn and
    /// also sets the hero's yaw.
    /// </summary>
    static void PowersWorldTeleport(EnemyWorld w, Vector3 at) => Game.Tests.heroes.PowersWorld.Teleport(w.Hero, at);

    [Fact]
    public void Enemies_join_both_heroes_lists_after_half_a_second_and_follow_a_hero_swap_within_a_second()
    {
        using var w = new EnemyWorld();
        var swap = SwapPlayer.instance!;
        var ped = w.Spawn(EnemyKind.Pedestrian, new Vector3(3f, 0f, 0f));
        var gangster = w.Spawn(EnemyKind.Gangster, new Vector3(-3f, 0f, 0f));
        // Both heroes are checked, whichever is being played, because a swap must find the lists
        // of the other one filled already.
        var heroes = new[] { swap.WebBoy!.GetComponent<SuperHero>()!, swap.Smasher!.GetComponent<SuperHero>()! };
        // The checks at 0.4 s and 0.6 s close in on the half second from both sides: a single late
        // check would also pass if the enemies joined at once.
        w.W.StepSeconds(0.4f);
        Assert.All(heroes, h => Assert.DoesNotContain(ped.GameObject, h.EnemisToSearch));
        w.W.StepSeconds(0.2f);
        Assert.All(heroes, h => Assert.Contains(ped.GameObject, h.EnemisToSearch));
        Assert.All(heroes, h => Assert.Contains(gangster.GameObject, h.EnemisToSearch));
        Assert.All(heroes, h => Assert.Contains(gangster.GameObject, h.GangsterEnemies));
        Assert.All(heroes, h => Assert.DoesNotContain(ped.GameObject, h.GangsterEnemies));

        // A write of the hero by others lasts until the next re-binding, which starts five seconds in.
        ped.player = null;
        w.P.MakeHero2Active();
        // This brings the enemy to 0.4 + 0.2 + 4 = 4.6 s, short of the re-binding at five; the
        // next 1.1 s take it to 5.7 s, past it.
        w.W.StepSeconds(4f);
        Assert.Null(ped.player);
        w.W.StepSeconds(1.1f);
        // The target, the aim point and the controller must change together, or an enemy would
        // chase one hero and aim at another.
        Assert.Same(swap.Smasher.Transform, ped.player);
        Assert.Same(swap.Smasher.GetComponent<Ik>()!.midPoint, ped.shootPoint);
        Assert.Same(swap.Smasher.GetComponent<ThirdPerson.ThirdPersonController>(), ped.thirdPersonController);
    }

    [Fact]
    public void A_new_game_starts_calm_with_pedestrians_walking_the_pavements_round_the_spawn_and_gunmen_far_off()
    {
        using var w = new TestWorld(GameplayScene.Name);
        // Pedestrians may take a while to appear, so the world runs until there is one. The list
        // is taken right after that, and people who arrive later are not counted.
        Assert.True(w.RunUntil(() => Object.FindObjectsOfType<EnemyAI>().Any(e => e.typeOfEnemy == TypeOfEnemy.peds), 5f));
        var spawn = CityScene.Layout.SpawnPoint;
        var people = Object.FindObjectsOfType<EnemyAI>();
        var peds = people.Where(e => e.typeOfEnemy == TypeOfEnemy.peds).ToList();
        // The practice dummies are enemies too, but stand still on no walkable ground of their own.
        var gunmen = people.Where(e => e.typeOfEnemy == TypeOfEnemy.Human && e.GetComponent<NavAgent>() != null).ToList();
        // Where each began, so that the distance covered in ten seconds can be measured per
        // pedestrian.
        var start = peds.ToDictionary(p => p, p => p.Transform.Position);
        w.StepSeconds(10f);

        int near = peds.Count(p => Vector3.Distance(p.Transform.Position, spawn) < 80f);
        Assert.True(near >= 10, $"{near} pedestrians near the spawn");
        var walked = peds.Count(p => Vector3.Distance(start[p], p.Transform.Position) > 5f);
        Assert.True(walked >= 8, $"{walked} walked");
        Assert.All(peds, p => Assert.Equal(AIState.Nothing, p.aIState));
        Assert.InRange(gunmen.Count, 2, 4);
        foreach (var g in gunmen)
        {
            Assert.Equal(AIState.Patroling, g.aIState);
            // The route is checked as well as the man, since a gunman standing far off could still
            // have a patrol that leads him past the spawn.
            Assert.True(StreetLife.LoopDistance(g.patrolData.waypoints.Select(p => p.Position).ToList(), spawn) >= StreetLife.GunmanClearance);
            Assert.True(Vector3.Distance(g.Transform.Position, spawn) >= StreetLife.GunmanClearance);
        }
        // Everyone walks the pavements: the kerb's height, never the road.
        Assert.All(peds.Concat(gunmen), e => Assert.Equal(CityScene.Layout.CurbHeight, e.Transform.Position.Y, 0.05f));
    }
}
