using Content.Enemies;
using ThirdPerson;
using static EnemyAI;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class DispatchTests
{
    /// <summary>What a row expects after its steps: the state, movement, the animator's inputs and the rigs.</summary>
    public sealed record Row(
        EnemyKind Kind, TypeOfEnemy Type, AIState State, float HeroAhead,
        AIState Then, bool Moves, float Magnitude, bool? Aiming, float? RigPatrolling, float? RigShooting);

    static readonly Dictionary<string, Row> Rows = new()
    {
        // A gunman idling with the hero out of sight stands, arms as the patrol rig holds them.
        ["gunman idle"] = new(EnemyKind.Gunman, TypeOfEnemy.Human, AIState.Idle, -40f, AIState.Idle, false, 0f, null, 0.9f, 0f),
        // Chasing he runs at the hero, gun ready but not aimed.
        ["gunman chase"] = new(EnemyKind.Gunman, TypeOfEnemy.Human, AIState.Chase, 60f, AIState.Chase, true, 1f, false, 0.8f, 0f),
        // Near enough he stops to shoot, aiming, turned to the hero by the shooting rig.
        ["gunman shooting"] = new(EnemyKind.Gunman, TypeOfEnemy.Human, AIState.Shooting, 8f, AIState.Shooting, false, 0f, true, 0.9f, 0.87f),
        // A pedestrian running for its life runs (its upper-body layer off), rigs of its patrol untouched.
        ["pedestrian flees"] = new(EnemyKind.Pedestrian, TypeOfEnemy.peds, AIState.RunForLife, 8f, AIState.RunForLife, true, 1f, false, 0f, 0f),
        // Unalerted, a pedestrian's dispatch only clears its shooting rig: it stands where it is.
        ["pedestrian unalerted"] = new(EnemyKind.Pedestrian, TypeOfEnemy.peds, AIState.Nothing, 8f, AIState.Nothing, false, 0.7f, null, null, 0f),
        // Police chase the way gangsters do and stop to shoot once the hero is in the line of fire and near.
        ["police chase"] = new(EnemyKind.Police, TypeOfEnemy.Police, AIState.Chase, 8f, AIState.Shooting, false, 0f, true, 0f, 0.87f),
        ["gangster chase"] = new(EnemyKind.Gangster, TypeOfEnemy.Gangster, AIState.Chase, 60f, AIState.Chase, true, 1f, false, 0.8f, 0f),
        // A shooter, a tank and a helicopter run no humanoid step: nothing moves, the animator hears nothing.
        ["shooter shooting"] = new(EnemyKind.Gunman, TypeOfEnemy.Shooter, AIState.Shooting, 8f, AIState.Shooting, false, 0f, null, 0f, 0f),
        ["tank chase"] = new(EnemyKind.Gunman, TypeOfEnemy.Tank, AIState.Chase, 60f, AIState.Chase, false, 0f, null, 0f, 0f),
        ["heli chase"] = new(EnemyKind.Gunman, TypeOfEnemy.Heli, AIState.Chase, 60f, AIState.Chase, false, 0f, null, 0f, 0f),
    };

    [Theory]
    [InlineData("gunman idle")]
    [InlineData("gunman chase")]
    [InlineData("gunman shooting")]
    [InlineData("pedestrian flees")]
    [InlineData("pedestrian unalerted")]
    [InlineData("police chase")]
    [InlineData("gangster chase")]
    [InlineData("shooter shooting")]
    [InlineData("tank chase")]
    [InlineData("heli chase")]
    public void Each_type_runs_the_step_of_its_state_and_tells_the_animator(string row)
    {
        var r = Rows[row];
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, r.HeroAhead));
        var e = w.Spawn(r.Kind, Vector3.Zero, 0f, r.State);
        e.typeOfEnemy = r.Type;
        // A value the humanoid steps overwrite: whoever does not write the animator leaves it at rest.
        e.InputMagnitude = 0.7f;
        var anim = e.GetComponent<Animator>()!;
        w.W.Step();
        if (r.State == AIState.RunForLife) e.RunForLife();
        var start = e.Transform.Position;
        w.W.StepSeconds(1.5f);

        Assert.Equal(r.Then, e.aIState);
        float moved = Vector3.Distance(start, e.Transform.Position);
        if (r.Moves) Assert.True(moved > 1f, $"moved {moved}");
        else Assert.True(moved < 0.2f, $"moved {moved}");
        bool humanoid = r.Type is not (TypeOfEnemy.Shooter or TypeOfEnemy.Tank or TypeOfEnemy.Heli);
        Assert.Equal(humanoid ? r.Magnitude : 0f, anim.GetFloat("InputMagnitude"), 0.05f);
        if (r.Aiming is { } aiming) Assert.Equal(aiming, anim.GetBool("IsAiming") && anim.GetBool("CanAim"));
        if (r.RigPatrolling is { } rp) Assert.Equal(rp, e.rigPatrolling!.Weight, 0.001f);
        if (r.RigShooting is { } rs) Assert.Equal(rs, e.rigShooting!.Weight, 0.001f);
    }

    [Fact]
    public void While_the_hero_is_dead_humanoids_stand_still_but_rigs_under_their_own_ik_are_left_alone()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, 40f));
        var runner = w.Spawn(EnemyKind.Gunman, Vector3.Zero, 0f, AIState.Chase);
        var own = w.Spawn(EnemyKind.Gangster, new Vector3(4f, 0f, 0f), 0f, AIState.Chase);
        var fighter = w.Spawn(EnemyKind.Gangster, new Vector3(-4f, 0f, 0f), 0f, AIState.Nothing);
        fighter.typeOfEnemy = TypeOfEnemy.Fighter;
        own.usingFinalIK = true;
        w.W.StepSeconds(1f);
        own.rigPatrolling!.Weight = 0.3f;
        w.Hero.GetComponent<HeroController>()!.ChangeHealth(0f);
        w.W.StepSeconds(1f);

        Assert.Equal(AIState.PlayerIsDead, runner.aIState);
        Assert.Equal(0f, runner.navMeshAgent!.Speed);
        Assert.Equal(0f, runner.navMeshAgent.Velocity.Length(), 0.05f);
        Assert.Equal(AIState.PlayerIsDead, own.aIState);
        Assert.Equal(0.3f, own.rigPatrolling.Weight);
        // A fighter waiting unalerted does not look at the hero's health.
        Assert.Equal(AIState.Nothing, fighter.aIState);
    }

    [Fact]
    public void A_patrol_waits_at_each_point_five_seconds_after_the_first_wait_and_an_empty_route_turns_to_idling()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -60f));
        var walker = w.Spawn(EnemyKind.Gunman, Vector3.Zero, 0f, AIState.Patroling);
        walker.patrolData.patrolWait = 1f;
        walker.patrolData.waypoints = EnemyTemplates.Route(walker.Transform, "Route", [w.Ground + new Vector3(0f, 0f, 3f), w.Ground + new Vector3(0f, 0f, -3f)]);
        var idler = w.Spawn(EnemyKind.Gunman, new Vector3(6f, 0f, 0f), 0f, AIState.Patroling);
        idler.patrolData.patrolWait = 1f;

        w.W.StepSeconds(1.2f);
        Assert.Equal(AIState.Idle, idler.aIState);
        Assert.Equal(5f, walker.patrolData.patrolWait);
        Assert.True(w.W.RunUntil(() => Vector3.Distance(walker.Transform.Position, w.Ground + new Vector3(0f, 0f, 3f)) < 0.2f, 5f));
        Assert.Equal(1, walker.patrolData.WalkDestinationPoints);
        var anim = walker.GetComponent<Animator>()!;
        // At the point: a wait of five seconds, then on to the next.
        w.W.StepSeconds(4.5f);
        Assert.True(Vector3.Distance(walker.Transform.Position, w.Ground + new Vector3(0f, 0f, 3f)) < 0.2f);
        Assert.True(anim.GetFloat("InputMagnitude") < 0.1f);
        w.W.StepSeconds(2f);
        Assert.True(walker.Transform.Position.Z < w.Ground.Z + 2f);
        Assert.Equal(0.5f, anim.GetFloat("InputMagnitude"), 0.05f);
        Assert.Equal(AIState.Patroling, walker.aIState);
    }

    [Fact]
    public void An_idle_crowd_replans_its_path_to_a_moving_hero_twice_a_second_not_every_frame()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -40f));
        var crowd = Enumerable.Range(0, 8).Select(i => w.Spawn(EnemyKind.Gangster, new Vector3(i * 2f - 8f, 0f, 0f), 0f, AIState.Idle)).ToList();
        crowd.ForEach(e => e.viewRadius = 0f);
        w.W.StepSeconds(1f);
        var plans = crowd.ToDictionary(e => e, _ => 0);
        var last = crowd.ToDictionary(e => e, e => e.navMeshAgent!.Destination);
        for (int f = 0; f < 100; f++)
        {
            // The hero strolls sideways a little every frame.
            w.PutHero(new Vector3(f * 0.05f, 0f, -40f));
            w.W.Step();
            foreach (var e in crowd)
            {
                if (e.navMeshAgent!.Destination != last[e]) plans[e]++;
                last[e] = e.navMeshAgent.Destination;
            }
        }
        // 100 frames of 1/50 s: two seconds, so about four plans each; yet each stays on a path to the hero.
        Assert.All(crowd, e => Assert.InRange(plans[e], 3, 5));
        Assert.All(crowd, e => Assert.True(Vector3.Distance(e.navMeshAgent!.Destination, w.Hero.Transform.Position) < 1.5f));
    }
}
