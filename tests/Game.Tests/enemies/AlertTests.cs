/*
 * Plays out how an alarm spreads from one enemy to those around it, in an EnemyWorld with a hero
 * placed at a chosen distance. AlertOthers makes idle pedestrians draw or flee, while AlertOthers3
 * sends its neighbours chasing, and punches thrown through the J key start the same reactions from
 * a real hit. Enemies are spawned and stepped a few frames before the alarm. States are then read
 * at once for the immediate reaction and again after more time for what follows it.
 */
using Content.Enemies;
using static EnemyAI;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class AlertTests
{
    [Fact]
    public void An_alarm_sends_the_unalerted_near_it_to_draw_or_flee_and_the_draw_ends_even_when_the_alarm_giver_is_gone()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -80f));
        var hurt = w.Spawn(EnemyKind.Pedestrian, Vector3.Zero);
        // The twelve stand 1 apart from x = -5.5 to 5.5 at z = 4, so the outermost is about 6.8
        // from the alarm giver, against 20 for the far one.
        var near = Enumerable.Range(0, 12).Select(i => w.Spawn(EnemyKind.Pedestrian, new Vector3(-5.5f + i, 0f, 4f), name: "Near " + i)).ToList();
        var walking = w.Spawn(EnemyKind.Pedestrian, new Vector3(3f, 0f, -3f), 0f, AIState.Patroling);
        var dead = w.Spawn(EnemyKind.Pedestrian, new Vector3(-3f, 0f, -3f));
        dead.health = 0f;
        var far = w.Spawn(EnemyKind.Pedestrian, new Vector3(0f, 0f, 20f));
        w.W.Step(3);
        int drew = 0, fled = 0;
        // The listener sorts by the state it finds, so the new state has to be set before OnHit is
        // raised.
        foreach (var e in near) e.OnHit.AddListener(() => { if (e.aIState == AIState.EquipGun) drew++; else fled++; });

        hurt.AlertOthers();
        // With the alarm giver gone in the same frame, a draw that ran on its object would never
        // finish; each pedestrian has to carry its own through.
        Object.Destroy(hurt.GameObject);

        Assert.All(near, e => Assert.Contains(e.aIState, new[] { AIState.EquipGun, AIState.RunForLife }));
        // The sum counts OnHit calls, so a pedestrian alerted twice would push it past twelve.
        Assert.Equal(12, drew + fled);
        Assert.True(drew > 0 && fled > 0, $"{drew} drew, {fled} fled");
        // The patrolling one is already about its business: only its gesture stops. The dead and the far ones hear nothing.
        Assert.Equal(AIState.Patroling, walking.aIState);
        Assert.Equal(0f, walking.GetComponent<Animator>()!.GetLayerWeight(GestureLayer));
        Assert.Equal(AIState.Nothing, dead.aIState);
        Assert.Equal(AIState.Nothing, far.aIState);
        Assert.Equal(1f, far.GetComponent<Animator>()!.GetLayerWeight(GestureLayer));

        w.W.StepSeconds(1f);
        // One second is enough for the draw to end: the gun is out and EquipGun has given way to
        // Chase, while those who fled keep running with the gun hidden.
        var drawn = near.Where(e => e.currentWeapon!.weapon!.ActiveSelf).ToList();
        Assert.Equal(drew, drawn.Count);
        Assert.All(drawn, e => Assert.Equal(AIState.Chase, e.aIState));
        Assert.All(near.Except(drawn), e => Assert.Equal(AIState.RunForLife, e.aIState));
    }

    [Fact]
    public void The_loud_alarm_sends_every_living_neighbour_after_the_hero_once_per_life()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -80f));
        var gangster = w.Spawn(EnemyKind.Gangster, Vector3.Zero, 0f, AIState.Idle);
        var other = w.Spawn(EnemyKind.Police, new Vector3(5f, 0f, 0f));
        var crawler = w.Spawn(EnemyKind.Gangster, new Vector3(-5f, 0f, 0f), 0f, AIState.Idle);
        // The crawling flag changes what the alarm does: this one goes to Crawling where the
        // officer goes to Chase.
        crawler.crawling = true;
        // At 25 away this officer is out of the alarm's reach, while the other two stand 5 away.
        var beyond = w.Spawn(EnemyKind.Police, new Vector3(0f, 0f, 25f));
        w.W.Step(3);

        gangster.AlertOthers3();
        Assert.Equal(AIState.Chase, other.aIState);
        Assert.Equal(AIState.Crawling, crawler.aIState);
        Assert.Equal(AIState.Nothing, beyond.aIState);
        Assert.True(gangster.Alert);

        // Put back to Nothing, the officer would chase again if the second call did anything;
        // Alert is already true, so it does not.
        other.aIState = AIState.Nothing;
        gangster.AlertOthers3();
        Assert.Equal(AIState.Nothing, other.aIState);
    }

    [Fact]
    public void A_punched_pedestrian_draws_or_runs_and_the_people_standing_round_it_do_too()
    {
        using var w = new EnemyWorld();
        w.PutHero(Vector3.Zero);
        w.W.Step(5);
        // The victim stands 0.95 in front of the hero and is turned by 180 degrees to face him,
        // close enough for the punch to land.
        var victim = w.Spawn(EnemyKind.Pedestrian, new Vector3(0f, 0f, 0.95f), 180f, name: "Victim");
        // The bystanders stand at x = -6, -2, 2 and 6, the outer ones about 7.8 from the victim.
        var bystanders = Enumerable.Range(0, 4).Select(i => w.Spawn(EnemyKind.Pedestrian, new Vector3(-6f + 4f * i, 0f, 6f), name: "Bystander " + i)).ToList();
        w.W.Step(3);

        w.P.Key("J");
        Assert.True(w.W.RunUntil(() => victim.health < 100f, 1.5f), "the punch lands");
        Assert.True(victim.GetComponent<ThirdPerson.HitDamageParticle>()!.HitsShown > 0, "the hit shows");
        Assert.Contains(victim.aIState, new[] { AIState.EquipGun, AIState.RunForLife });
        Assert.All(bystanders, b => Assert.Contains(b.aIState, new[] { AIState.EquipGun, AIState.RunForLife }));
        Assert.All(bystanders.Append(victim), b => Assert.Equal(0f, b.GetComponent<Animator>()!.GetLayerWeight(GestureLayer)));
    }

    [Fact]
    public void A_punch_on_a_gunman_takes_the_standard_path_and_still_shows()
    {
        using var w = new EnemyWorld();
        w.PutHero(Vector3.Zero);
        w.W.Step(5);
        var gunman = w.Spawn(EnemyKind.Gunman, new Vector3(0f, 0f, 0.95f), 180f);
        w.W.Step(3);
        w.P.Key("J");
        // A gunman has two healths, and a punch lowers the one in HealthController while
        // EnemyAI.health stays at 100.
        var body = gunman.GetComponent<ThirdPerson.HealthController>()!;
        Assert.True(w.W.RunUntil(() => body.CurrentHealth < 100f, 1.5f), "the punch lands");
        Assert.Equal(100f, gunman.health);
        Assert.Equal(1, gunman.GetComponent<ThirdPerson.HitDamageParticle>()!.HitsShown);
    }

    [Fact]
    public void A_passer_by_an_alarm_sends_after_the_hero_draws_before_his_first_round()
    {
        using var w = new EnemyWorld();
        w.PutHero(Vector3.Zero);
        w.W.Step(5);
        var hero = w.Hero.GetComponent<HeroController>()!;
        var gangster = w.Spawn(EnemyKind.Gangster, new Vector3(0f, 0f, 14f), 180f, AIState.Idle);
        gangster.viewRadius = 0f;
        var passerBy = w.Spawn(EnemyKind.Pedestrian, new Vector3(4f, 0f, 8f), 180f);
        w.W.Step(3);
        var gun = passerBy.weapons[0].weapon!;
        Assert.False(gun.ActiveSelf);

        // The passer-by is about 7.2 from the gangster, well inside this radius of 20.
        gangster.viewRadiusForAlertOthers = 20f;
        gangster.AlertOthers3();
        Assert.Equal(AIState.Chase, passerBy.aIState);
        float full = hero.CurrentHealth;
        bool hurtUndrawn = false;
        bool hurt = w.W.RunUntil(() =>
        {
            // This has to be checked before the return, because the wait ends on the very check
            // that first finds the hero hurt.
            if (hero.CurrentHealth < full && !gun.ActiveSelf) hurtUndrawn = true;
            return hero.CurrentHealth < full;
        }, 15f);
        // Without this, a passer-by who never fired would pass the check on the hidden gun.
        Assert.True(hurt, "the passer-by still shoots");
        Assert.False(hurtUndrawn, "a round left a hidden gun");
    }
}
