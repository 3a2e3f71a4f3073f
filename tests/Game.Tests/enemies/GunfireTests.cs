/*
 * Checks enemy gunfire piece by piece: burst timing, aim and spread, the laser, bullets in flight,
 * the damage they do, the weapon draw and the return from shooting to chasing. The burst, aim and
 * laser tests use a bare ShotCounter built by Shooter, which shoots when the test calls Fire. The
 * bullet tests skip the enemy and launch pooled rounds through the static Fire helper. Steps last
 * 1/50 s, and many of the expected times and distances follow from that. Handlers on static events
 * are removed in finally blocks so that they do not outlive their test.
 */
using Content.Enemies;
using Content.Heroes;
using Indicators;
using static EnemyAI;

namespace Game.Tests.enemies;

/// <summary>An enemy that notes each shot it fires: when, and along which rotation.</summary>
public sealed class ShotCounter : EnemyAI
{
    public readonly List<(float Time, Quaternion Rot)> Shots = new();

    /// <summary>
    /// Notes the shot before the base method runs, so the entry holds the rotation as it stood when
    /// the emitters were started.
    /// </summary>
    public override void StartEmitters()
    {
        Shots.Add((Time.TimeSinceStart, rot));
        base.StartEmitters();
    }
}

[Collection("Runtime")]
public sealed class GunfireTests
{
    /// <summary>A bare enemy that fires only when told, aiming at a target of its own.</summary>
    static (ShotCounter Enemy, Transform Target) Shooter(EnemyWorld w, Vector3 at)
    {
        var go = new GameObject("Shooter");
        go.Transform.Position = w.Ground + at;
        var e = go.AddComponent<ShotCounter>();
        e.health = 100f;
        e.bulletTrail = Gunfire.Bullet;
        var muzzle = new GameObject("Muzzle", go.Transform).Transform;
        muzzle.LocalPosition = new Vector3(0f, 1.4f, 0.3f);
        e.bulletPoint = muzzle;
        var target = new GameObject("Target").Transform;
        // Level with the muzzle and 29.7 ahead of it, so a shot without spread flies straight
        // along +Z.
        target.Position = w.Ground + at + new Vector3(0f, 1.4f, 30f);
        e.m_Spread = 0f;
        // Aimed after its start, which binds it to the hero's aim point.
        w.W.Step();
        e.shootPoint = target;
        return (e, target);
    }

    [Fact]
    public void A_burst_of_three_more_fires_four_shots_a_tenth_apart_along_the_first_shot_s_line_then_charges_again()
    {
        using var w = new EnemyWorld();
        w.PutHero(new Vector3(0f, 0f, -60f));
        var (e, target) = Shooter(w, Vector3.Zero);
        e.burstFire = true;
        e.burstFireDelay = 1f;
        // Checked once per 0.02 s step, a delay of 0.09 s is over at the fifth step, which is why
        // the shots come 0.1 s apart.
        e.burstFireRate = 0.09f;
        // Counts the shots that follow the first, so a burst has four.
        e.burstNumberOfBullets = 3;
        var flash = new GameObject("Flash", e.bulletPoint).AddComponent<ParticleSystem>();
        // The system emits nothing by itself, and its particles outlive the 2.4 s of the test, so
        // the count at the end equals the flashes asked for.
        flash.PlayOnAwake = false;
        flash.EmissionEnabled = false;
        flash.StartLifetime = 10f;
        e.currentWeapon = new weaponClass { Muzzleparticles = [flash] };
        float start = Time.TimeSinceStart;
        // 120 steps are 2.4 s. The first burst takes 0.3 s, the charge one second and the second
        // burst ends near 1.6 s; a third could not start before 2.6 s, which makes exactly eight
        // shots.
        for (int i = 0; i < 120; i++)
        {
            e.Fire();
            // The hero's aim point moves on every frame: later shots of a burst do not follow it.
            target.Position += new Vector3(0.05f, 0f, 0f);
            w.W.Step();
        }
        // Started with the charge timer already past the delay, the first burst comes at once.
        Assert.Equal(8, e.Shots.Count);
        // One flash a shot.
        Assert.Equal(8, flash.ParticleCount);
        Assert.InRange(e.Shots[0].Time - start, 0f, 0.15f);
        for (int b = 0; b < 2; b++)
        {
            var burst = e.Shots.Skip(b * 4).Take(4).ToList();
            // The rotation is fixed by the first shot of a burst, although the target moves at
            // every step in between.
            Assert.All(burst, s => Assert.Equal(burst[0].Rot, s.Rot));
            for (int i = 1; i < 4; i++) Assert.Equal(0.1f, burst[i].Time - burst[i - 1].Time, 0.025f);
        }
        // By the second burst the target has moved about 65 steps of 0.05, some 3.25 to the side,
        // so a new aim must differ.
        Assert.NotEqual(e.Shots[0].Rot, e.Shots[4].Rot);
        // The charge runs from the last shot of a burst, not from its first.
        Assert.InRange(e.Shots[4].Time - e.Shots[3].Time, 1f, 1.15f);
    }

    [Fact]
    public void Without_spread_a_shot_aims_exactly_at_the_aim_point_and_with_it_strays_no_more_than_the_spread_allows()
    {
        using var w = new EnemyWorld();
        var (e, target) = Shooter(w, Vector3.Zero);
        var from = e.bulletPoint!.Position;
        e.directiohHelper = Vector3.UnitY;
        var seen = new HashSet<Vector3>();
        // Straight ahead, steeply to the side, and behind the muzzle: the direction comes from the
        // aim point alone, whichever way the barrel faces.
        foreach (var offset in new[] { new Vector3(0f, 0f, 30f), new Vector3(7f, -1.2f, 3f), new Vector3(-4f, 2f, -9f) })
        {
            target.Position = from + offset;
            e.m_Spread = 0f;
            Assert.Equal(Vector3.Normalize(offset), e.FireDirection(from));
            e.m_Spread = 30f;
            for (int i = 0; i < 50; i++)
            {
                var d = e.FireDirection(from);
                seen.Add(d);
                // Rounding can push the dot product of two unit vectors slightly above 1, where
                // Acos gives NaN, hence the clamp.
                float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d), Vector3.Normalize(offset)), -1f, 1f)) * 180f / MathF.PI;
                // A spread of 30 may shift the unit direction sideways by 30/360, about 0.083,
                // which is an angle of about 4.76 degrees; the extra 0.01 allows for rounding.
                Assert.InRange(degrees, 0f, MathF.Atan(30f / 360f) * 180f / MathF.PI + 0.01f);
            }
        }
        // 150 directions are drawn in all, 50 for each offset, so more than 100 distinct ones
        // rules out a spread that repeats for each target.
        Assert.True(seen.Count > 100, "the spread varies shot to shot");
        // Standing on the aim point gives no direction, and the shot goes along the barrel.
        target.Position = from;
        e.m_Spread = 0f;
        // The result must be a plain zero vector, where normalizing a zero offset would have given
        // NaN.
        Assert.Equal(Vector3.Zero, e.FireDirection(from));
    }

    [Fact]
    public void The_laser_shows_the_charge_at_half_strength_when_full_and_runs_to_what_it_meets()
    {
        using var w = new EnemyWorld();
        var (e, _) = Shooter(w, Vector3.Zero);
        var go = new GameObject("Laser", e.bulletPoint);
        var line = go.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(Color.Red, "Laser");
        var laser = go.AddComponent<LaserSight>();
        laser.ValidLayers = GunfireLayers.Stoppers;
        laser.lineWidthCurve = AnimationCurve.Linear(0f, 0.004f, 1f, 0.02f);
        e.laserSight = laser;
        e.burstFire = true;
        e.burstNumberOfBullets = 3;
        w.W.Step();

        // No charge time at all: fully charged, never a division by zero.
        e.burstFireDelay = 0f;
        // Time and delay are both zero, so a plain quotient would be 0/0, which is NaN and would
        // spread to the width and colour of the line.
        e.burstFireDelayTime = 0f;
        e.Fire();
        Assert.Equal(1f, laser.value);
        // Fire hands over the charge value; the laser turns it into colour and width when it next
        // updates, so a step must come before these checks.
        w.W.Step();
        Assert.Equal(0.5f, laser.color.A, 0.0001f);
        Assert.True(float.IsFinite(line.StartWidth) && line.StartWidth >= 0f);
        Assert.Equal(0.5f, laser.mat!.GetColor("_TintColor").A, 0.0001f);

        // Nothing ahead: a local line of the full range; a wall ahead: a world line to the wall.
        Assert.False(line.UseWorldSpace);
        // In local space the end lies on the muzzle's own forward axis, so the line turns with the
        // gun.
        Assert.Equal(new Vector3(0f, 0f, laser.MaxRange), line.GetPosition(1));
        w.Wall(new Vector3(0f, 0f, 8f), new Vector3(4f, 3f, 0.2f));
        w.W.Step(2);
        Assert.True(line.UseWorldSpace);
        // The wall is 0.2 thick and centred at 8, so its near face, where the line must end, is at
        // 7.9.
        Assert.Equal(w.Ground.Z + 8f - 0.1f, line.GetPosition(1).Z, 0.02f);

        laser.Active = false;
        w.W.Step();
        Assert.False(line.Enabled);
    }

    /// <summary>
    /// Launches a bullet from the pool without any enemy. A pooled object may have flown before, so
    /// speed and sender are written on each call, a null sender included; otherwise a shot could
    /// carry the values of the last one.
    /// </summary>
    static Bullet Fire(EnemyWorld w, Vector3 at, Vector3 dir, float speed, GameObject? sender = null)
    {
        var go = Pool.Get(Gunfire.Bullet, at, Quat.LookRotation(dir, Vector3.UnitY));
        var b = go.GetComponent<Bullet>()!;
        b.Speed = speed;
        go.GetComponent<DamageInfo>()!.Sender = sender;
        return b;
    }

    [Fact]
    public void A_fast_shot_stops_at_a_thin_wall_passes_whatever_is_tagged_as_the_hero_and_strikes_with_sparks()
    {
        using var w = new EnemyWorld();
        // Moves the hero out of the line of fire, so that the decoy is what tests the tag.
        w.PutHero(new Vector3(30f, 0f, 0f));
        w.W.Step(2);
        var decoy = w.Wall(new Vector3(0f, 0f, 4f), new Vector3(3f, 3f, 0.1f));
        decoy.Tag = "Player";
        w.Wall(new Vector3(0f, 0f, 9f), new Vector3(3f, 3f, 0.1f));
        var start = w.Ground + new Vector3(0f, 1.2f, 0f);
        // 3 units a frame: no frame ever finds it inside either wall.
        var shot = Fire(w, start, Vector3.UnitZ, 150f);
        float farthest = 0f;
        // Stops when the bullet is switched off on its return to the pool, or after 20 steps if it
        // meets nothing.
        for (int i = 0; i < 20 && shot.GameObject.ActiveSelf; i++)
        {
            w.W.Step();
            farthest = MathF.Max(farthest, shot.Transform.Position.Z - start.Z);
        }
        Assert.False(shot.GameObject.ActiveSelf);
        Assert.True(Pool.IsInPool(shot.GameObject));
        // Beyond the far face of the decoy at 4.05, and at most one step of 3 past the wall at 9.
        Assert.InRange(farthest, 4.1f, 12f);
        var impacts = Pool.For(Gunfire.Impact);
        // The difference is the number of impacts in use: one for the wall and none for the decoy.
        Assert.Equal(1, impacts.CountAll - impacts.CountInactive);
        var spark = Object.FindObjectsOfType<ImpactBurst>().Single();
        // Sparks belong on the near face, half the wall's thickness before its centre: 9 - 0.05 =
        // 8.95.
        Assert.Equal(start.Z + 9f - 0.05f, spark.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void A_shot_too_fast_to_be_seen_inside_the_hero_s_trigger_hurts_him_once_and_points_the_arrow_at_the_shooter()
    {
        using var w = new EnemyWorld();
        w.PutHero(Vector3.Zero);
        w.W.Step(5);
        var hero = w.Hero.GetComponent<HeroController>()!;
        var trigger = w.Hero.Transform.Find(HeroDamageTrigger.Name)!.GetComponent<GetPlayerDamage>()!;
        var shooter = new GameObject("Far Shooter");
        shooter.Transform.Position = w.Ground + new Vector3(0f, 0f, -40f);
        // Kept in a variable because the shooter is destroyed further down, while the list of
        // arrows is still compared with its transform.
        var shooterAt = shooter.Transform;
        var arrows = new List<Transform?>();
        void Seen(DamageIndicatorInfo i) => arrows.Add(i.Sender);
        DamageIndicatorManager.Damaged += Seen;
        try
        {
            float before = hero.CurrentHealth;
            var chest = w.Hero.Transform.Position + new Vector3(0f, 1.2f, 0f);
            // 6 units a step from 4 in front: one frame before the hero, the next 2 beyond him.
            var shot = Fire(w, chest - new Vector3(0f, 0f, 4f), Vector3.UnitZ, 300f, shooter);
            // One a metre to his side passes by.
            var miss = Fire(w, chest + new Vector3(1.2f, 0f, -4f), Vector3.UnitZ, 300f, shooter);
            // Three steps carry a round 18 units, from 4 before the hero to 14 beyond him, so both
            // have had their chance to hit.
            w.W.Step(3);
            Assert.False(shot.GameObject.ActiveSelf);
            Assert.True(miss.GameObject.ActiveSelf);
            Assert.Equal(before - Gunfire.BulletDamage, hero.CurrentHealth);
            // The trigger and the sweep can both report the same round, yet it must count once.
            Assert.Equal(1, trigger.Taken);
            Assert.Equal(Gunfire.BulletDamage, trigger.damage);
            Assert.Equal(new Transform?[] { shooterAt }, arrows);
            Assert.True(w.Hub.Pim_IndicatorManager!.ActiveCount > 0);

            // Taken again (its trigger and its sweep in one frame): nothing more.
            trigger.Take(shot.GameObject);
            Assert.Equal(before - Gunfire.BulletDamage, hero.CurrentHealth);

            // A shooter gone before his shot lands: it still hurts, no arrow points anywhere.
            var late = Fire(w, chest - new Vector3(0f, 0f, 4f), Vector3.UnitZ, 300f, shooter);
            // Destroyed at once and before the next step, so the round is still on its way when
            // its sender disappears.
            Object.DestroyImmediate(shooter);
            w.W.Step(3);
            Assert.False(late.GameObject.ActiveSelf);
            Assert.Equal(before - 2 * Gunfire.BulletDamage, hero.CurrentHealth);
            // The hit is still reported, with a null sender. The bare round below differs from
            // this: it raises no report, so the count stays at two.
            Assert.Equal(new Transform?[] { shooterAt, null }, arrows);

            // A round tagged as an enemy's but with no damage record hurts by the last value, with no arrow.
            var bare = new GameObject("Bare Round") { Tag = GetPlayerDamage.BulletTag };
            var c = bare.AddComponent<SphereCollider>();
            c.IsTrigger = true;
            // Called directly, so the contact needs no physics step and no real overlap.
            trigger.OnTriggerEnter(c);
            Assert.Equal(before - 3 * Gunfire.BulletDamage, hero.CurrentHealth);
            Assert.Equal(2, arrows.Count);
            Assert.Equal(0, w.W.Runtime.ExceptionCount);
        }
        finally
        {
            DamageIndicatorManager.Damaged -= Seen;
        }
    }

    [Fact]
    public void The_draw_reports_every_bad_weapon_setup_in_its_own_words_and_a_gunman_killed_while_drawing_never_chases()
    {
        using var w = new EnemyWorld();
        var lines = new List<(LogType, string)>();
        void Heard(LogType t, string m) => lines.Add((t, m));
        Debug.MessageLogged += Heard;
        try
        {
            var bare = new GameObject("Bare").AddComponent<EnemyAI>();
            var gun = new GameObject("Gun");
            (List<weaponClass> weapons, int index, LogType type, string line)[] cases =
            [
                ([], 0, LogType.Error, "Bare: Weapons list is NULL or empty!"),
                ([new weaponClass { weapon = gun }], 5, LogType.Error, "Bare: Invalid weaponIndex (5) for weapons list!"),
                ([new weaponClass { weapon = gun }], -1, LogType.Error, "Bare: Invalid weaponIndex (-1) for weapons list!"),
                ([new weaponClass(), new weaponClass { weapon = gun }], 1, LogType.Warning, "Bare: One of the weaponClass entries is NULL or missing weapon GameObject!"),
                ([null!, new weaponClass { weapon = gun }], 1, LogType.Warning, "Bare: One of the weaponClass entries is NULL or missing weapon GameObject!"),
                ([new weaponClass { weapon = gun }, new weaponClass()], 1, LogType.Error, "Bare: Selected weapon at index 1 is NULL or missing reference!"),
                ([new weaponClass { weapon = gun }], 0, LogType.Warning, "Bare: Animator is NULL!"),
            ];
            // An empty entry is a warning as long as the chosen weapon is another one, and an
            // error when it is the chosen weapon itself. The last case has a valid weapon and gets
            // as far as the missing animator.
            foreach (var (weapons, index, type, line) in cases)
            {
                // Cleared for each case, because several cases share a message and an old line
                // could satisfy a later check.
                lines.Clear();
                bare.weapons = weapons;
                // StartCoroutine runs the method up to its first yield at once, so the message is
                // there without a step.
                bare.StartCoroutine(bare.SelectWeapon(index));
                Assert.Contains((type, line), lines);
            }

            var gunman = w.Spawn(EnemyKind.Gunman, new Vector3(0f, 0f, 30f), 0f, AIState.Idle);
            // Blind, so that he cannot begin a chase by seeing the hero; a change of state could
            // then come only from the draw.
            gunman.viewRadius = 0f;
            w.W.Step();
            gunman.StartCoroutine(gunman.SelectWeapon(0));
            Assert.False(gunman.weapons[0].weapon!.ActiveSelf);
            w.W.StepSeconds(0.3f);
            // Sets the flag alone, without damage, so his state remains Idle unless the end of the
            // draw changes it.
            gunman.isDead = true;
            w.W.StepSeconds(0.6f);
            // The draw still brings out the gun after his death; what it must leave out is the
            // switch to chasing.
            Assert.True(gunman.weapons[0].weapon!.ActiveSelf);
            Assert.Equal(AIState.Idle, gunman.aIState);
        }
        finally
        {
            Debug.MessageLogged -= Heard;
        }
    }

    [Fact]
    public void A_shooter_out_of_reach_chases_again_after_a_second_and_a_half_of_it_added_up_but_a_crawler_never_does()
    {
        using var w = new EnemyWorld();
        w.PutHero(Vector3.Zero);
        var shooter = w.Spawn(EnemyKind.Gangster, new Vector3(0f, 0f, 10f), 180f, AIState.Shooting);
        var crawler = w.Spawn(EnemyKind.Gangster, new Vector3(3f, 0f, 10f), 180f, AIState.Shooting);
        crawler.crawling = true;
        foreach (var e in new[] { shooter, crawler })
        {
            e.fireRate = 1000f;
            // Guns in hand, as after the draw.
            e.weapons[0].weapon!.SetActive(true);
        }
        w.W.StepSeconds(0.5f);
        Assert.Equal(AIState.Shooting, shooter.aIState);

        // Out of reach for a second, back in reach, out again: the time out of reach adds up.
        w.PutHero(new Vector3(0f, 0f, -30f));
        w.W.StepSeconds(1f);
        w.PutHero(Vector3.Zero);
        w.W.StepSeconds(1f);
        Assert.Equal(AIState.Shooting, shooter.aIState);
        w.PutHero(new Vector3(0f, 0f, -30f));
        // 1 + 0.45 = 1.45 s out of reach is still below the limit of 1.5, and the next 0.15 s
        // bring it to 1.6. Had the second back in reach reset the sum, it would be 0.6 and no
        // chase would follow.
        w.W.StepSeconds(0.45f);
        Assert.Equal(AIState.Shooting, shooter.aIState);
        w.W.StepSeconds(0.15f);
        Assert.Equal(AIState.Chase, shooter.aIState);
        w.W.StepSeconds(2f);
        // By now the crawler has been out of reach for 3.6 s in all, more than twice the limit.
        Assert.Equal(AIState.Shooting, crawler.aIState);
    }
}
