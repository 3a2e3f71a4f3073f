/*
 * Covers how hits reach an enemy, what each type does with them, and what follows its death:
 * events, lists, drops and the later removal of the body. Most tests hand damage straight to a
 * GameDamageReceiver or an EnemyAI method, so no aiming or physics is involved, then step the
 * world to let delayed effects run. Bare builds an enemy with only the needed components where the
 * type matters, and EnemyWorld.Spawn supplies complete ones elsewhere. Damage may land in
 * EnemyAI.health or in HealthController.CurrentHealth, and the checks often read both to show
 * which path was taken.
 */
using Content.Enemies;
using ThirdPerson;
using static EnemyAI;

namespace Game.Tests.enemies;

[Collection("Runtime")]
public sealed class DeathTests
{
    /// <summary>A bare enemy of a type with the package's health (100) and a receiver that hands it hits.</summary>
    static (EnemyAI Enemy, HealthController Body, GameDamageReceiver Receiver) Bare(EnemyWorld w, TypeOfEnemy type, Vector3 at)
    {
        var go = new GameObject("Bare " + type);
        go.Transform.Position = w.Ground + at;
        var body = go.AddComponent<HealthController>();
        var e = go.AddComponent<EnemyAI>();
        e.typeOfEnemy = type;
        e.health = 100f;
        var r = go.AddComponent<GameDamageReceiver>();
        // The receiver knows both the enemy and the body, so the enemy's type alone decides which
        // of the two healths a hit lowers.
        r.enemyAI = e;
        r.Health = body;
        return (e, body, r);
    }

    [Fact]
    public void Each_enemy_type_takes_its_hits_by_its_own_call_and_every_death_is_reported_once()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -60f));
        var run = new GameObject("Rampage").AddComponent<RampageEnemyGenarator>();
        // Seven of the ten types below count for the run, so their deaths bring 20 down to 13.
        run.TotalEnemy = 20;
        // Type -> the call that takes a hit (the package's standard path for gunmen, tanks, helicopters, shooters)
        // and whether its death is counted by the rampage run.
        (TypeOfEnemy Type, string Call, bool Rampage)[] table =
        [
            (TypeOfEnemy.peds, "Damage", true), (TypeOfEnemy.Gangster, "Damage3", true), (TypeOfEnemy.Police, "Damage3", true),
            (TypeOfEnemy.Golum, "Damage3", false), (TypeOfEnemy.Zombie, "Damage3", false), (TypeOfEnemy.Fighter, "DamageFighter", false),
            (TypeOfEnemy.Human, "standard", true), (TypeOfEnemy.Tank, "standard", true), (TypeOfEnemy.Heli, "standard", true),
            (TypeOfEnemy.Shooter, "standard", true),
        ];
        var all = table.Select((c, i) => (c, b: Bare(w, c.Type, new Vector3(i * 3f, 0f, 0f)))).ToList();
        foreach (var (_, b) in all)
        {
            // The three types that do not count are flagged and listed as well, which shows that
            // the type decides and not the flag.
            b.Enemy.IsRamapageEnemy = true;
            run.Enemies.Add(b.Enemy.GameObject);
        }
        w.W.StepSeconds(0.6f);
        // Deaths are keyed by type, so a type may stand in the table only once; ToDictionary
        // throws on a second.
        var deaths = all.ToDictionary(x => x.c.Type, _ => 0);
        int zombieHits = 0;
        foreach (var (c, b) in all) b.Enemy.OnDeath.AddListener(() => deaths[c.Type]++);
        all.Single(x => x.c.Type == TypeOfEnemy.Zombie).b.Receiver.OnHit.AddListener(() => zombieHits++);

        foreach (var (c, b) in all)
        {
            b.Receiver.OnReceiveAttack(new Damage(30), w.Hero.Transform);
            bool standard = c.Call == "standard";
            // A hit of 30 has to leave 70 in one health and 100 in the other, so damage taken
            // twice or in the wrong place fails.
            Assert.True(standard ? b.Enemy.health == 100f && b.Body.CurrentHealth == 70f : b.Enemy.health == 70f && b.Body.CurrentHealth == 100f, $"{c.Type}");
            switch (c.Call)
            {
                case "Damage": Assert.Contains(b.Enemy.aIState, new[] { AIState.EquipGun, AIState.RunForLife }); break;
                case "Damage3": Assert.Equal(AIState.Chase, b.Enemy.aIState); break;
                // The fighter's reaction is a delayed call, so the check looks for the pending
                // call instead of a new state.
                case "DamageFighter": Assert.True(b.Enemy.IsInvoking(nameof(EnemyAI.HitMoveDelay))); break;
            }
        }
        Assert.Equal(1, zombieHits);
        // The receiver keeps the amount of the last hit, which BodyPartsHealth reads when a limb
        // is struck.
        Assert.Equal(30, all.Single(x => x.c.Type == TypeOfEnemy.Zombie).b.Receiver.damageValue);

        // Lethal, then a hit on the body: each dies once and leaves the hero's search list.
        foreach (var (_, b) in all) b.Receiver.OnReceiveAttack(new Damage(150), w.Hero.Transform);
        // The 150 has already taken the remaining 70 below zero. This extra 10 falls on the dead
        // and must not raise OnDeath or lower the run's total a second time.
        foreach (var (_, b) in all) b.Receiver.OnReceiveAttack(new Damage(10), w.Hero.Transform);
        foreach (var (c, b) in all)
        {
            Assert.True(b.Enemy.isDead, $"{c.Type}");
            // This holds for the standard types too: their hits lowered only the body's health,
            // yet their death brings the enemy's own to zero or below.
            Assert.True(b.Enemy.health <= 0f, $"{c.Type}");
            Assert.Equal(1, deaths[c.Type]);
            Assert.DoesNotContain(b.Enemy.GameObject, w.Hero.EnemisToSearch);
            Assert.DoesNotContain(b.Enemy.GameObject, w.Hero.GangsterEnemies);
            // Types that count are taken off the run's list when they die; the others stay on it.
            Assert.Equal(!c.Rampage, run.Enemies.Contains(b.Enemy.GameObject));
        }
        Assert.Equal(20 - table.Count(c => c.Rampage), run.TotalEnemy);
        // A dead gangster hit again is sent chasing as any hit does; a dead pedestrian stays dead.
        Assert.Equal(AIState.Chase, all.Single(x => x.c.Type == TypeOfEnemy.Gangster).b.Enemy.aIState);
        Assert.Equal(AIState.Dead, all.Single(x => x.c.Type == TypeOfEnemy.peds).b.Enemy.aIState);
        w.W.StepSeconds(10.5f);
        Assert.All(all, x => Assert.False(x.b.Enemy.GameObject.ActiveSelf));
        Assert.Equal(0, w.W.Runtime.ExceptionCount);
    }

    [Fact]
    public void A_hit_goes_to_the_first_of_test_target_nest_heart_and_enemy_its_collider_has()
    {
        using var w = new EnemyWorld();
        var (enemy, body, _) = Bare(w, TypeOfEnemy.peds, Vector3.Zero);
        // Each receiver made here shares the same enemy and body, so a hit that goes astray shows
        // up in their healths. The fit callback adds the targets under test.
        GameDamageReceiver On(string name, Action<GameDamageReceiver> fit)
        {
            var r = new GameObject(name).AddComponent<GameDamageReceiver>();
            r.enemyAI = enemy;
            r.Health = body;
            fit(r);
            return r;
        }
        var test = On("Test", r => r.testAi = r.GameObject.AddComponent<TestAi>());
        var both = On("Heart And Test", r =>
        {
            r.testAi = r.GameObject.AddComponent<TestAi>();
            r.zombieNestChild = r.GameObject.AddComponent<ZombieNestChild>();
        });
        var heart = On("Heart", r => r.zombieNestChild = r.GameObject.AddComponent<ZombieNestChild>());
        // This receiver gets no enemy either, which leaves the body's health as the only place for
        // its hit.
        var none = new GameObject("Nothing").AddComponent<GameDamageReceiver>();
        none.Health = body;
        w.W.Step();
        int events = 0;
        foreach (var r in new[] { test, both, heart, none }) r.OnReceiveDamage += _ => events++;

        foreach (var r in new[] { test, both, heart, none }) r.OnReceiveAttack(new Damage(30), null);
        // The event is raised once for each hit, whichever target takes it.
        Assert.Equal(4, events);
        // With both targets present the test target takes the hit, so the heart keeps its full
        // 100.
        Assert.Equal(100, both.zombieNestChild!.health);
        Assert.Equal(70, heart.zombieNestChild!.health);
        // Only the receiver with no target of its own reaches the package's health; the enemy is never hit.
        Assert.Equal(70f, body.CurrentHealth);
        Assert.Equal(100f, enemy.health);
    }

    [Fact]
    public void A_car_of_the_hero_s_faster_than_twenty_runs_a_pedestrian_down_once_and_nothing_else_does()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -30f));
        var peds = Enumerable.Range(0, 4).Select(i => w.Spawn(EnemyKind.Pedestrian, new Vector3(i * 4f, 0f, 0f))).ToList();
        w.W.StepSeconds(0.6f);
        var deaths = new int[peds.Count];
        for (int i = 0; i < peds.Count; i++)
        {
            // The listener needs its own copy: a for loop has one i for all its passes, and by the
            // time a death is reported it would be past the end of the array.
            int k = i;
            peds[i].OnDeath.AddListener(() => deaths[k]++);
        }
        Collider Car(string tag, float kmh)
        {
            var go = new GameObject("Car " + tag + " " + kmh) { Tag = tag };
            go.AddComponent<Rigidbody>().IsKinematic = true;
            var car = go.AddComponent<CarPhysics.CarController>();
            // The controller is switched off so that the speed set next stays as given while the
            // world steps.
            car.Enabled = false;
            car.SpeedKmh = kmh;
            return go.AddComponent<BoxCollider>();
        }
        var heroBody = w.Hero.GetComponent<CapsuleCollider>()!;
        (Collider Other, bool Kills)[] table =
        [
            (Car("Player", 25f), true), (Car("Player", 20f), false), (Car("Untagged", 60f), false), (heroBody, false),
        ];
        for (int i = 0; i < table.Length; i++)
        {
            // The trigger handler is called directly, so the result depends on the collider's tag
            // and speed and not on the cars' positions. At exactly 20 the pedestrian lives.
            peds[i].OnTriggerEnter(table[i].Other);
            Assert.Equal(table[i].Kills, peds[i].isDead);
            Assert.Equal(table[i].Kills ? 1 : 0, deaths[i]);
        }
        // Run over again while it lies there: nothing more.
        peds[0].OnTriggerEnter(table[0].Other);
        Assert.Equal(1, deaths[0]);
        // Being run over sets health to -1 rather than subtracting from it, and the second pass
        // leaves it there.
        Assert.Equal(-1f, peds[0].health);
        Assert.DoesNotContain(peds[0].GameObject, w.Hero.EnemisToSearch);
        w.W.StepSeconds(10.2f);
        // A destroyed component counts as false, so this shows that the pedestrian is gone and not
        // merely hidden.
        Assert.False(peds[0]);
    }

    [Fact]
    public void A_police_officer_brought_back_is_not_hidden_by_his_first_death_but_by_his_second()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, 60f));
        var officer = w.Spawn(EnemyKind.Police, Vector3.Zero);
        w.W.StepSeconds(0.6f);
        officer.Damage3(new Damage(150), w.Hero.Transform);
        Assert.True(officer.isDead);
        w.W.StepSeconds(2f);
        // Bringing him back must also cancel the hiding that his first death has scheduled, or he
        // would vanish in the middle of his second life.
        officer.refreshPolice();
        Assert.False(officer.isDead);
        Assert.True(officer.navMeshAgent!.Enabled, "he stands up");
        // The second death comes 6 seconds after the first, so the first one's ten seconds run out
        // while he lies dead again.
        w.W.StepSeconds(4f);
        officer.Damage3(new Damage(150), w.Hero.Transform);
        // Ten seconds after the first death he is still lying there; ten after the second he is put away.
        w.W.StepSeconds(5f);
        // It is now 11 seconds since the first death but only 5 since the second.
        Assert.True(officer.GameObject.ActiveSelf);
        w.W.StepSeconds(5.5f);
        Assert.False(officer.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_zombie_s_head_pops_on_a_lethal_hit_over_500_and_it_dies_two_seconds_later_and_a_lost_leg_makes_it_crawl()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -60f));
        var popped = Bare(w, TypeOfEnemy.Zombie, Vector3.Zero);
        var whole = Bare(w, TypeOfEnemy.Zombie, new Vector3(3f, 0f, 0f));
        // At 400 both hits below are lethal, so the only thing that separates them is the limit of
        // 500.
        foreach (var z in new[] { popped, whole }) z.Enemy.health = 400f;
        // A head counter already at 2 must not make the head pop when the hit is exactly 500.
        whole.Receiver.headCounter = 2;
        w.W.Step();
        int pops = 0, deaths = 0, wholeDeaths = 0;
        popped.Receiver.OnHeadPop.AddListener(() => pops++);
        whole.Receiver.OnHeadPop.AddListener(() => pops++);
        popped.Enemy.OnDeath.AddListener(() => deaths++);
        whole.Enemy.OnDeath.AddListener(() => wholeDeaths++);

        popped.Receiver.OnReceiveAttack(new Damage(501), null);
        whole.Receiver.OnReceiveAttack(new Damage(500), null);
        Assert.Equal(1, pops);
        // During the delay the zombie already counts as dead, but OnDeath waits until the two
        // seconds are over.
        Assert.True(popped.Enemy.DeathDelay && popped.Enemy.isDead);
        Assert.Equal(0, deaths);
        Assert.Equal(1, wholeDeaths);
        w.W.StepSeconds(2.05f);
        Assert.Equal(1, deaths);
        Assert.Equal(AIState.Dead, popped.Enemy.aIState);

        // A leg with its health taken from a zombie at 100: 75, not severed at exactly 0, severed below it, once.
        var crawler = Bare(w, TypeOfEnemy.Zombie, new Vector3(6f, 0f, 0f));
        var leg = new GameObject("Leg").AddComponent<BodyPartsHealth>();
        leg.crawl = true;
        leg.bodyPartPrefeb = GameObject.CreateTemplate("Severed Leg");
        leg.Scale = Vector3.Zero;
        int severed = 0;
        leg.OnHealthZero.AddListener(() => severed++);
        // The leg takes its damage from the receiver's stored value, so setting it stands for a
        // hit of 75 without touching the zombie itself.
        crawler.Receiver.damageValue = 75;
        leg.OnHit(crawler.Receiver);
        Assert.Equal(0f, leg.health);
        Assert.Equal(0, severed);
        // The first hit of 1 takes the leg from 0 to -1 and severs it; the second finds it already
        // off and must change nothing.
        crawler.Receiver.damageValue = 1;
        leg.OnHit(crawler.Receiver);
        leg.OnHit(crawler.Receiver);
        Assert.Equal(1, severed);
        Assert.True(leg.once && crawler.Enemy.crawling);
        Assert.Equal(AIState.Crawling, crawler.Enemy.aIState);
        // Exactly one object may carry this name, so neither a second severed leg nor the template
        // itself is among those found.
        Assert.Single(Object.FindObjectsOfType<Transform>(), t => t.GameObject.Name.StartsWith("Severed Leg"));
    }

    [Fact]
    public void About_half_of_the_pedestrians_killed_drop_a_pick_up_with_the_same_25_to_249_in_cash_and_rounds()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -80f));
        const int count = 40;
        // Forty pedestrians stand in five rows of eight, 3 apart, so the last one is at x = 21, z
        // = 12.
        var peds = Enumerable.Range(0, count).Select(i => w.Spawn(EnemyKind.Pedestrian, new Vector3(i % 8 * 3f, 0f, i / 8 * 3f))).ToList();
        w.W.StepSeconds(0.6f);
        foreach (var p in peds) p.Damage2(new Damage(150));
        w.W.Step();
        // Drops lie loose in the world; the pick-ups placed by the spawn stay under their own root.
        var drops = Object.FindObjectsOfType<CollactableTrigger>()
            .Where(t => t.Transform.Parent is { Parent: null } && t.Transform.GetSiblingIndex() == 1).ToList();
        // A drop's trigger is told apart as the second child of an object at the root. Whether one
        // falls is chance, so anything from 12 to 28 out of 40 is accepted.
        Assert.InRange(drops.Count, count / 2 - 8, count / 2 + 8);
        Assert.All(drops, d =>
        {
            Assert.InRange(d.money, 25, 249);
            Assert.Equal(d.money, d.bullets);
        });
        // The amount is drawn for each drop; a fixed one would meet the range check above but fail
        // here.
        Assert.True(drops.Select(d => d.money).Distinct().Count() > 1);
    }

    [Fact]
    public void Without_its_points_a_drop_list_the_hero_the_heroes_or_the_police_an_enemy_still_fires_and_dies()
    {
        // A plain TestWorld is used instead of EnemyWorld, and no hero is put into it, so the
        // enemies have to cope with finding none.
        using var world = new TestWorld();
        var drop = GameObject.CreateTemplate("Drop");
        (TypeOfEnemy Type, GameObject[] Drops)[] table =
        [
            (TypeOfEnemy.peds, []), (TypeOfEnemy.peds, [null!]), (TypeOfEnemy.Police, [drop]), (TypeOfEnemy.Zombie, [drop]),
            (TypeOfEnemy.Human, [drop]),
        ];
        var all = table.Select((c, i) =>
        {
            var go = new GameObject("Bare " + i);
            go.Transform.Position = new Vector3(i * 3f, 0f, 0f);
            var e = go.AddComponent<EnemyAI>();
            e.typeOfEnemy = c.Type;
            e.health = 100f;
            e.ObjToInstantiate = c.Drops;
            // The round itself is supplied, since the test is about the missing muzzle and target
            // and still needs something to fire.
            e.bulletTrail = Gunfire.Bullet;
            return e;
        }).ToList();
        world.StepSeconds(1f);
        foreach (var e in all)
        {
            e.BulletTrailEffect(Vector3.Zero);
            // A drop is a matter of chance, so repeated calls make it very likely that the empty
            // list and the null entry are really reached.
            for (int i = 0; i < 20; i++) e.instantiateObj();
            // The three ways to die follow one another on the same enemy, so the later calls also
            // show that a dead one can be hit without an exception.
            e.Damage3(new Damage(150), null);
            e.Damage2(new Damage(150));
            e.DirectDeath();
        }
        world.StepSeconds(1f);
        Assert.Equal(0, world.Runtime.ExceptionCount);
        Assert.All(all, e => Assert.True(e.isDead));
        // With no muzzle and nothing to aim at, the round leaves along the enemy's own forward line, marked as his.
        var rounds = Object.FindObjectsOfType<DamageInfo>();
        // One shot was fired per enemy, so the counts match only if each made its round and none
        // has gone yet.
        Assert.Equal(all.Count, rounds.Length);
        Assert.All(rounds, r => Assert.NotNull(r.Sender));
        // The enemies stand at z = 0 facing along +Z, so a round past z = 1 has flown forward.
        Assert.All(rounds, r => Assert.True(r.Transform.Position.Z > 1f));
        // The zombie is at index 3 and so stands at x = 3 * 3 = 9; its drop has to appear exactly
        // there.
        Assert.Contains(Object.FindObjectsOfType<Transform>(), t => t.GameObject.Name.StartsWith("Drop") && t.Position == new Vector3(9f, 0f, 0f));
    }
}
