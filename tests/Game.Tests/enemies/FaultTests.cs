/*
 * Puts enemies into incomplete or degenerate situations and checks that they carry on: no parts,
 * no hub, no path, no direction to look in, and removal while subscribed to an event. Exceptions
 * raised while the world steps are read from the runtime's ExceptionCount, so a test must compare
 * that count for a failure to show. Most tests use an EnemyWorld; the one without a hub builds a
 * plain TestWorld and its own walkable ground.
 */
using System.Reflection;
using Content.Enemies;
using static EnemyAI;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class FaultTests
{
    /// <summary>
    /// Counts the subscribers of a private static event by reading its backing field through
    /// reflection. An event with no subscribers holds null and counts as zero. The field is found
    /// by its name in a string, so renaming it breaks this helper at run time, not at compile time.
    /// </summary>
    static int AttackerListeners()
    {
        var field = typeof(EnemyManager).GetField("selectAttacker", BindingFlags.Static | BindingFlags.NonPublic)!;
        return (field.GetValue(null) as Delegate)?.GetInvocationList().Length ?? 0;
    }

    [Fact]
    public void A_bare_enemy_of_any_type_runs_every_state_without_an_animator_an_agent_or_weapons()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, 6f));
        var all = new List<EnemyAI>();
        foreach (var type in Enum.GetValues<TypeOfEnemy>())
            foreach (var state in Enum.GetValues<AIState>())
            {
                var go = new GameObject($"Bare {type} {state}");
                // Lays them out in rows of ten, one unit apart: number 23 stands at x = 3, z = 2.
                go.Transform.Position = w.Ground + new Vector3(all.Count % 10, 0f, all.Count / 10);
                var e = go.AddComponent<EnemyAI>();
                e.typeOfEnemy = type;
                e.aIState = state;
                e.health = 100f;
                all.Add(e);
            }
        // Taken once all are built, so the comparison covers the stepping, the alerts and the
        // damage.
        int before = w.W.Runtime.ExceptionCount;
        w.W.StepSeconds(1f);
        foreach (var e in all)
        {
            e.AlertOthers();
            e.Damage2(new ThirdPerson.Damage(30));
        }
        // Long enough to take in the re-binding to the hero that comes five seconds in.
        w.W.StepSeconds(6f);
        Assert.Equal(before, w.W.Runtime.ExceptionCount);
        // Bound to the hero even without parts of their own.
        Assert.All(all, e => Assert.Same(w.Hero.Transform, e.player));
    }

    [Fact]
    public void An_enemy_leaves_the_attacker_event_when_it_is_destroyed()
    {
        using var w = new EnemyWorld();
        int before = AttackerListeners();
        var e = w.Spawn(EnemyKind.Gunman, Vector3.Zero);
        w.W.Step();
        // Compared with the count from before, because the event is static and may have other
        // listeners.
        Assert.Equal(before + 1, AttackerListeners());
        Object.Destroy(e.GameObject);
        // The destruction is given a step to take effect before the listeners are counted again.
        w.W.Step();
        Assert.Equal(before, AttackerListeners());
    }

    [Fact]
    public void Standing_on_the_hero_s_spot_an_enemy_keeps_its_heading()
    {
        using var w = new EnemyWorld();
        var e = w.Spawn(EnemyKind.Gunman, Vector3.Zero, 30f);
        w.W.Step();
        // With the agent off, nothing pulls the enemy back to the walkable ground from where it is
        // put next.
        e.navMeshAgent!.Enabled = false;
        // Straight above the hero the horizontal offset is zero, so there is no yaw to turn to.
        // Normalizing such an offset would give NaN, which the finiteness check would catch.
        e.Transform.Position = w.Hero.Transform.Position + new Vector3(0f, 1f, 0f);
        e.LookAtTarget(5f);
        var q = e.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W));
        Assert.Equal(30f, e.Transform.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Without_a_hub_an_enemy_waits_and_does_not_break()
    {
        using var world = new TestWorld();
        var nav = new NavMeshBuilder().AddRectangle(new Vector2(-20f, -20f), new Vector2(20f, 20f)).Build();
        var surface = new GameObject("Nav");
        // The surface is switched off while its data is assigned, so that it becomes active with
        // the data in place.
        surface.SetActive(false);
        surface.AddComponent<NavMeshSurface>().Data = nav;
        surface.SetActive(true);
        var states = new[] { AIState.Idle, AIState.Patroling, AIState.Chase, AIState.Shooting, AIState.RunForLife };
        var enemies = states.Select((s, i) =>
        {
            var e = EnemyTemplates.Spawn(EnemyKind.Gunman, new Vector3(i * 3f, 0f, 0f), Quaternion.Identity);
            e.aIState = s;
            return e;
        }).ToList();
        // Seven seconds take in both the first binding and the one five seconds in, each with no
        // hero to find.
        world.StepSeconds(7f);
        Assert.Equal(0, world.Runtime.ExceptionCount);
        Assert.All(enemies, e => Assert.Null(e.player));
        Assert.All(enemies, e => e.FindVisibleTargets());
        Assert.All(enemies, e => Assert.False(e.SomethingBetween()));
    }

    [Fact]
    public void A_chase_without_a_path_runs_on_instead_of_stopping_to_shoot()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, 60f));
        // Out on the far side of the slab, off the walkable ground: no path can be planned.
        var e = w.Spawn(EnemyKind.Gunman, new Vector3(130f, 0f, 0f), 0f, AIState.Chase);
        // The walkable ground ends 100 units from the spawn, so at 130 the agent has nothing to
        // stand on.
        w.W.StepSeconds(1f);
        Assert.False(e.navMeshAgent!.HasPath);
        Assert.Equal(AIState.Chase, e.aIState);
        // Running writes 1 and stopping to shoot writes 0, so this tells the two apart even if the
        // state were right.
        Assert.Equal(1f, e.InputMagnitude, 0.05f);
    }
}
