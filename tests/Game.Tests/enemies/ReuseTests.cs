/*
 * Follows enemies past their death or removal: a pedestrian disappears for good, a police officer
 * is brought back by explicit calls, a gunman is reset when his object is deactivated, and a
 * pooled copy signs on again. Each test builds its own EnemyWorld, places the hero at an offset,
 * spawns enemies and steps the simulation before reading their state. The 0.6 s run after a spawn
 * matters, because enemies enter the hero's EnemisToSearch list only as the world runs. That list
 * is the state the tests watch most, and some edit it by hand so that a later entry can only come
 * from the enemy itself.
 */
using Content.Enemies;
using ThirdPerson;
using static EnemyAI;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class ReuseTests
{
    [Fact]
    public void A_dead_pedestrian_falls_leaves_the_heroes_lists_and_is_gone_ten_seconds_later()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -10f));
        var ped = w.Spawn(EnemyKind.Pedestrian, Vector3.Zero);
        w.W.StepSeconds(0.6f);
        Assert.Contains(ped.GameObject, w.Hero.EnemisToSearch);

        // One hit of 150 kills, as it exceeds the 100 health that the other tests here read after
        // a reset.
        ped.Damage2(new Damage(150));
        w.W.StepSeconds(1f);
        Assert.True(ped.isDead);
        Assert.Equal(AIState.Dead, ped.aIState);
        Assert.DoesNotContain(ped.GameObject, w.Hero.EnemisToSearch);
        Assert.True(ped.GetComponent<Animator>()!.GetCurrentStateInfo(EnemyAnimator.DeathLayer).IsName("Death"));
        Assert.False(ped.navMeshAgent!.Enabled);
        // Together with the second above this makes 10.2 s since the hit, just past the ten
        // seconds after which the body must be gone.
        w.W.StepSeconds(9.2f);
        Assert.False(ped);
    }

    [Fact]
    public void A_police_officer_comes_back_alive_near_where_he_fell_or_at_the_origin_where_nothing_is_walkable()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, 40f));
        var officer = w.Spawn(EnemyKind.Police, Vector3.Zero);
        // 150 units out there is nothing walkable near him, so his return has to use the fallback
        // at the world origin.
        var stranded = w.Spawn(EnemyKind.Police, new Vector3(150f, 0f, 0f));
        w.W.StepSeconds(0.6f);
        foreach (var o in new[] { officer, stranded })
        {
            o.Damage2(new Damage(150));
            o.GameObject.SetActive(false);
            // Taken off the list by hand, so that finding the officer there later proves that
            // refreshPolice put him back.
            w.Hero.EnemisToSearch.Remove(o.GameObject);
        }
        // Police are not reset when put away; the police car resets and brings them back.
        Assert.True(officer.isDead);
        // Counts resets of the first officer only, and only from here on: one CallDisableForPolice
        // and one refreshPolice must add up to two. The stranded officer has no listener and adds
        // nothing.
        int resets = 0;
        officer.OnDisableObject.AddListener(() => resets++);
        officer.CallDisableForPolice();
        Assert.False(officer.isDead);
        Assert.Equal(100f, officer.health);

        // Read before refreshPolice moves him. The limit of 50 below holds for X and Z separately,
        // so a diagonal move may reach about 70.
        var fell = officer.Transform.Position;
        officer.refreshPolice();
        stranded.refreshPolice();
        Assert.Equal(2, resets);
        Assert.True(officer.GameObject.ActiveSelf);
        Assert.Equal(AIState.Chase, officer.aIState);
        var moved = officer.Transform.Position - fell;
        Assert.True(MathF.Abs(moved.X) <= 50f && MathF.Abs(moved.Z) <= 50f, $"{moved}");
        Assert.Equal(Vector3.Zero, stranded.Transform.Position);
        Assert.Contains(officer.GameObject, w.Hero.EnemisToSearch);
        // The gun stays away until he draws again; the stale hide of his death does not take him.
        Assert.False(officer.weapons[0].weapon!.ActiveSelf);
        w.W.StepSeconds(10f);
        Assert.True(officer.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Put_away_a_gunman_or_pedestrian_is_reset_for_reuse_and_a_gangster_idles_as_his_gun_says()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -40f));
        var gunman = w.Spawn(EnemyKind.Gunman, Vector3.Zero);
        var gangster = w.Spawn(EnemyKind.Gangster, new Vector3(4f, 0f, 0f), 0f, AIState.Idle);
        // With no view radius he does not notice the hero and stays in Idle, which the pose check
        // at the end needs.
        gangster.viewRadius = 0f;
        w.W.StepSeconds(0.6f);
        // The fields are set directly instead of through Damage2, so no death sequence runs and
        // the values read below come from the deactivation alone. No step lies between, so the
        // reset must happen within SetActive.
        gunman.health = 20f;
        gunman.isDead = true;
        gunman.GameObject.SetActive(false);
        Assert.Equal(100f, gunman.health);
        Assert.False(gunman.isDead);
        Assert.False(gunman.weapons[0].weapon!.ActiveSelf);
        // The list accepts duplicates, and the gunman is expected in it twice by now. Remove would
        // take out a single entry, so clearing such an enemy needs RemoveAll.
        Assert.Equal(2, w.Hero.EnemisToSearch.Count(e => e == gunman.GameObject));

        var anim = gangster.GetComponent<Animator>()!;
        Assert.Equal(1f, anim.GetFloat("UpperBody_ID"));
        // Changing the number on the gun while he idles shows that the animator value is refreshed
        // as the world runs, not just set once at the start: 1 becomes 6 within two steps.
        gangster.weapons[0].weapon!.GetComponent<EnemyWeapon>()!.UpperBody_ID = 6f;
        w.W.Step(2);
        Assert.Equal(6f, anim.GetFloat("UpperBody_ID"));
    }

    [Fact]
    public void A_copy_taken_again_from_the_pool_joins_the_lists_and_follows_the_hero_again()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -40f));
        var template = EnemyTemplates.Template(EnemyKind.Pedestrian);
        var first = Pool.Get(template, w.Ground, Quaternion.Identity).GetComponent<EnemyAI>()!;
        w.W.StepSeconds(0.6f);
        Pool.Release(first.GameObject);
        w.Hero.EnemisToSearch.RemoveAll(e => e == first.GameObject);
        w.W.Step();

        var again = Pool.Get(template, w.Ground + new Vector3(3f, 0f, 0f), Quaternion.Identity).GetComponent<EnemyAI>()!;
        Assert.Same(first, again);
        // Cleared by hand, so the last check passes only if the enemy finds the hero again by
        // itself. By then 0.6 + 5 = 5.6 s of the new life have passed.
        again.player = null;
        w.W.StepSeconds(0.6f);
        Assert.Single(w.Hero.EnemisToSearch, e => e == again.GameObject);
        // The re-binding runs again from five seconds into the new life.
        w.W.StepSeconds(5f);
        Assert.Same(w.Hero.Transform, again.player);
        Assert.Single(w.Hero.EnemisToSearch, e => e == again.GameObject);
    }
}
