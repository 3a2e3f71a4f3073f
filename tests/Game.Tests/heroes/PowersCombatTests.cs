/*
 * Exercises the heroes' combat powers in a simulated world: the stomp, rage with its button
 * cooldown, the walk up to an enemy, foot dust and the practice dummies. A test builds its own
 * PowersWorld, lets the hero settle, triggers a power by key, button or direct call, then steps
 * time and reads flags, animator parameters, health and spawned objects. Timing matters
 * throughout: many checks sit just before and just after a moment when a state should change.
 * Effects are counted by object name or by marker script, so a missing one and a doubled one both
 * fail.
 */
using Content.Heroes;
using ThirdPerson;

namespace Game.Tests.heroes;

[Collection("Runtime")]
public sealed class PowersCombatTests
{
    /// <summary>Marks the effect a test hero creates, so its copies can be counted.</summary>
    public sealed class RageMark : Script { }

    static HeroController Controller(SuperHero h) => h.GetComponent<HeroController>()!;

    static int Count<T>() where T : class => Object.FindObjectsOfType<T>().Length;

    /// <summary>
    /// Matches the exact name, so callers pass the "(Clone)" suffix that spawned copies carry; the
    /// template itself is not counted.
    /// </summary>
    static int Named(string name)
    {
        int n = 0;
        foreach (var t in Object.FindObjectsOfType<Transform>())
            if (t.GameObject.Name == name) n++;
        return n;
    }

    /// <summary>
    /// Switches to hero 2 and waits until he is both grounded and able to jump, so a caller may
    /// jump or press rage at once. A hero who never settles within 2 s fails here rather than in
    /// some later check.
    /// </summary>
    static SuperHero Hero2OnTheGround(PowersWorld w)
    {
        w.W.Step();
        var h = w.MakeHero2Active();
        Assert.True(w.W.RunUntil(() => Controller(h).IsGrounded && Controller(h).CanJump(), 2f));
        return h;
    }

    // ---------------------------------------------------------------- stomp

    [Theory]
    [InlineData(null, true)]   // no enemy at all, no approach ever: the stomp
    [InlineData(30f, true)]    // the nearest enemy far away: the stomp
    [InlineData(1.2f, false)]  // an enemy within reach: a strong attack in the air
    public void The_strong_attack_in_the_air_stomps_down_hard_and_lands_with_a_shock_wave(float? enemyAt, bool stomps)
    {
        using var w = new PowersWorld();
        var h = Hero2OnTheGround(w);
        // The enemy starts 30 away in both enemy cases and is moved to its tested distance after
        // the jump. That way the 1.2 or 30 is measured from where the hero is in the air, at his
        // own height.
        var enemy = enemyAt is null ? null : PowersWorld.Enemy(w.Spawn + new Vector3(0f, 0f, 30f));
        if (enemy != null) h.EnemisToSearch.Add(enemy);
        var cc = Controller(h);
        var anim = PowersWorld.Anim(h);
        cc.Jump();
        w.W.StepSeconds(0.3f);
        if (enemy != null) enemy.Transform.Position = h.Transform.Position + new Vector3(0f, 0f, enemyAt!.Value);
        w.Key("X"); // the strong-attack key
        Assert.Equal(stomps, anim.GetBool("Stomp"));

        float hardest = 0f;
        // The strongest pull is sampled while he falls, because ExtraGravity is back at -10 by the
        // later check. Keeping the minimum gives -300 for a stomp and -10 for an ordinary fall.
        Assert.True(w.W.RunUntil(() =>
        {
            hardest = MathF.Min(hardest, cc.ExtraGravity);
            return cc.IsGrounded;
        }, 3f));
        w.W.StepSeconds(0.3f);
        Assert.Equal(stomps ? -300f : -10f, hardest);
        Assert.Equal(-10f, cc.ExtraGravity);
        Assert.False(anim.GetBool("Stomp"));
        // A stomp must leave exactly one shock wave, and the strong attack in the air must leave
        // none.
        Assert.Equal(stomps ? 1 : 0, Named("Stomp Shock Wave(Clone)"));
    }

    // ---------------------------------------------------------------- rage

    [Fact]
    public void Rage_on_the_ground_damages_enemies_within_ten_once_and_its_camera_ends_with_the_animation()
    {
        using var w = new PowersWorld();
        var h = Hero2OnTheGround(w);
        // The near enemy stands about 3.6 from the spawn point (2 sideways, 3 ahead), the next at
        // 9.5 and the last at 12, so the range of ten falls between the second and the third.
        var near = PowersWorld.Enemy(w.Spawn + new Vector3(2f, 0f, 3f));
        var edge = PowersWorld.Enemy(w.Spawn + new Vector3(0f, 0f, 9.5f));
        var far = PowersWorld.Enemy(w.Spawn + new Vector3(0f, 0f, 12f));
        w.W.Click("Rage Button");
        // The camera flag is awaited instead of checked right after the click, since rage takes
        // effect some way into its animation.
        Assert.True(w.W.RunUntil(() => h.rageCamState, 2f));
        Assert.Equal(1, Named("Rage Explosion(Clone)"));
        w.W.StepSeconds(0.2f);
        // Enemies in range go from 100 to 40, a loss of 60; the one at 12 keeps its 100. A second
        // application would take the first two below 40.
        Assert.Equal([40f, 40f, 100f], new[] { near, edge, far }.Select(e => e.GetComponent<EnemyAI>()!.health));
        Assert.True(w.W.RunUntil(() => !h.rageCamState, 2f));
        // Another second passes to catch a late repeat: health must still be 40 and the explosion
        // count still one.
        w.W.StepSeconds(1f);
        Assert.Equal(40f, near.GetComponent<EnemyAI>()!.health);
        Assert.Equal(1, Named("Rage Explosion(Clone)"));
        // More than a second has already gone by since the explosion appeared, so waiting its full
        // lifetime from here is certain to outlast it.
        w.W.StepSeconds(h.RageparticleDestroyTime);
        Assert.Equal(0, Named("Rage Explosion(Clone)"));
    }

    [Fact]
    public void Rage_is_refused_in_the_air()
    {
        using var w = new PowersWorld();
        var h = Hero2OnTheGround(w);
        var cc = Controller(h);
        var near = PowersWorld.Enemy(w.Spawn + new Vector3(2f, 0f, 3f));
        cc.Jump();
        w.W.StepSeconds(0.2f);
        Assert.False(cc.IsGrounded);
        w.W.Click("Rage Button");
        Assert.False(cc.IsGrounded);
        Assert.False(PowersWorld.Anim(h).IsTriggerSet("RagePower"));
        // Half a second more would expose a rage that was merely delayed by the jump instead of
        // refused.
        w.W.StepSeconds(0.5f);
        Assert.False(h.rageCamState);
        Assert.Equal(0, Named("Rage Explosion(Clone)"));
        Assert.Equal(100f, near.GetComponent<EnemyAI>()!.health);

        // The same button on the ground again (once its slider has filled): only the air refused it.
        var button = w.W.Find("Rage Button").GetComponent<Button>()!;
        Assert.True(w.W.RunUntil(() => cc.IsGrounded && cc.CanJump() && button.Interactable, PowerButtons.RageCooldown + 3f));
        w.W.Click("Rage Button");
        Assert.True(w.W.RunUntil(() => h.rageCamState, 2f));
    }

    [Fact]
    public void A_looping_rage_fires_once_per_loop_and_waits_for_a_hero_without_losing_its_turn()
    {
        using var w = new PowersWorld();
        w.W.Step();
        var h = w.Hero1;
        h.RagePower = true;
        // A 30 s lifetime outlasts the whole test, so marks never disappear and their count equals
        // the number of times rage has fired.
        h.RageparticleDestroyTime = 30f;
        var mark = GameObject.CreateTemplate("Rage Mark");
        mark.AddComponent<RageMark>();
        h.ragePowerParticle = mark;
        // With no hero set on the hub, the behaviour has nobody to act for when its trigger time
        // first comes round.
        w.Hub.SuperHero_ = null;

        var controller = new AnimatorController("Rage Loop");
        // The state lasts 1 s and loops, with the trigger at 0.5, so rage falls due at 0.5, 1.5
        // and 2.5 s. The first is missed for lack of a hero and is made up at about 0.7 s; the
        // second comes on time; the checks stop at about 2.4 s, before the third.
        controller.AddLayer("Base").AddState("Rage", 1f, true).AddBehaviour(new RagePower { triggerTime = 0.5f });
        new GameObject("Looper").AddComponent<Animator>().Controller = controller;

        w.W.StepSeconds(0.7f);
        Assert.Equal(0, Count<RageMark>());
        w.Hub.SuperHero_ = h;
        w.W.Step(2);
        Assert.Equal(1, Count<RageMark>());   // late, but still in this loop
        Assert.True(h.rageCamState);
        w.W.StepSeconds(0.7f);                  // 1.4 s in
        Assert.Equal(1, Count<RageMark>());
        w.W.StepSeconds(0.2f);                  // past 1.5
        Assert.Equal(2, Count<RageMark>());
        w.W.StepSeconds(0.8f);                  // 2.4 s
        Assert.Equal(2, Count<RageMark>());
    }

    [Fact]
    public void The_rage_button_waits_for_its_slider_to_fill_again()
    {
        using var w = new PowersWorld();
        var h = Hero2OnTheGround(w);
        var button = w.W.Find("Rage Button").GetComponent<Button>()!;
        var cooldown = button.GetComponent<RagePowerButton>()!;
        var slider = cooldown.slider!;
        Assert.Equal(100f, slider.Value);

        w.W.Click("Rage Button");
        Assert.False(button.Interactable);
        w.W.StepSeconds(PowerButtons.RageCooldown * 0.5f);
        // Half the cooldown should put the slider near 50; the small range allows for whole
        // simulation steps.
        Assert.InRange(slider.Value, 49f, 52f);
        w.W.Click("Rage Button");           // pressed while filling: no new rage, no restart of the fill
        Assert.True(slider.Value > 50f);
        Assert.False(button.Interactable);
        // The limit is the remaining half of the cooldown plus 0.1 s. Had the second press
        // restarted the fill, a full cooldown would be needed and this wait would run out.
        Assert.True(w.W.RunUntil(() => button.Interactable, PowerButtons.RageCooldown * 0.5f + 0.1f));
        Assert.Equal(100f, slider.Value);
        Assert.False(cooldown.active);
        // A trigger left set by the ignored press could start a second rage later on, so it must
        // be clear.
        Assert.False(PowersWorld.Anim(h).IsTriggerSet("RagePower"));
    }

    [Theory]
    [InlineData(false)] // hero 1 has no rage
    [InlineData(true)]  // hero 2 in the air
    public void A_refused_rage_press_changes_nothing_and_hero_2_rages_after_it(bool inTheAir)
    {
        using var w = new PowersWorld();
        w.W.Step();
        // The button is taken from the hub's canvas by its transform path, since one case needs a
        // reference to it while hero 1 is active and the button is hidden.
        var button = w.Hub.TrevinCanvas!.Transform.Find("Rage Button")!.GetComponent<Button>()!;
        var slider = button.GetComponent<RagePowerButton>()!.slider!;
        SuperHero h;
        if (inTheAir)
        {
            h = Hero2OnTheGround(w);
            Controller(h).Jump();
            w.W.StepSeconds(0.2f);
            w.W.Click("Rage Button");
        }
        else
        {
            // Hero 1's HUD has no rage button, so its key presses nothing; a press that reaches the button anyway is refused.
            Assert.False(button.GameObject.ActiveInHierarchy);
            w.W.Do("key", "Z", "down");
            w.W.Step(2);
            w.W.Do("key", "Z", "up");
            w.W.Step(2);
            button.OnClick.Invoke();
            w.W.Step();
            Assert.False(PowersWorld.Anim(w.Hero1).IsTriggerSet("RagePower"));
            h = Hero2OnTheGround(w);
        }
        // A full slider and a pressable button show that the refused press did not start the
        // cooldown. The last check of the test shows the contrast: an accepted rage does make the
        // button unpressable.
        Assert.Equal(100f, slider.Value);
        Assert.True(button.Interactable);
        Assert.False(PowersWorld.Anim(h).IsTriggerSet("RagePower"));

        // In the airborne case he is still coming down here; in the other case this passes at
        // once.
        Assert.True(w.W.RunUntil(() => Controller(h).IsGrounded, 3f));
        w.W.Click("Rage Button");
        Assert.True(w.W.RunUntil(() => h.rageCamState, 2f));
        Assert.False(button.Interactable);
    }

    // ---------------------------------------------------------------- melee approach

    [Fact]
    public void The_approach_drops_dead_inactive_and_removed_enemies_and_takes_the_nearest_living_one()
    {
        using var w = new PowersWorld();
        w.W.Step(3);
        var h = w.Hero1;
        var s = w.Spawn;
        // The dead, inactive and destroyed enemies stand at about 1.4, 2 and 2.5, nearer than any
        // living one, so failing to drop one would make it the target. Of the living, one is at 8
        // and two tie at 6.
        var dead = PowersWorld.Enemy(s + new Vector3(1f, 0f, 1f), health: 0f);
        var away = PowersWorld.Enemy(s + new Vector3(0f, 0f, 2f));
        away.SetActive(false);
        var gone = PowersWorld.Enemy(s + new Vector3(0f, 0f, 2.5f));
        var far = PowersWorld.Enemy(s + new Vector3(8f, 0f, 0f));
        var first = PowersWorld.Enemy(s + new Vector3(0f, 0f, 6f));
        var same = PowersWorld.Enemy(s + new Vector3(-6f, 0f, 0f));
        h.EnemisToSearch.AddRange([dead, away, gone, far, first, same]);
        // Destroyed after it was added, so the list really holds a dead reference when the search
        // runs.
        Object.DestroyImmediate(gone);

        h.StartMoveToEnemy();
        // The survivors keep their order in the list, and the tie at 6 goes to the one listed
        // earlier.
        Assert.Equal([far, first, same], h.EnemisToSearch);
        Assert.Same(first, h.closestObject);
        Assert.Same(first.GetComponent<EnemyAI>(), h.enemyAI);
        Assert.True(h.startMoveToEnemy && h.startLookAtTarget);
    }

    [Fact]
    public void An_engaged_hero_keeps_his_target_until_it_is_more_than_one_away()
    {
        using var w = new PowersWorld();
        w.W.Step(3);
        var h = w.Hero1;
        // The held enemy is at 0.8 and the other at 0.5, so a plain nearest search would switch
        // targets. Being engaged is what keeps the first.
        var held = PowersWorld.Enemy(w.Spawn + new Vector3(0f, 0f, 0.8f));
        var nearer = PowersWorld.Enemy(w.Spawn + new Vector3(0.5f, 0f, 0f));
        h.EnemisToSearch.AddRange([held, nearer]);
        h.closestObject = held;
        h.engageWithEnemy = true;
        h.FindClosestEnemy();
        Assert.Same(held, h.closestObject);
        // Moving it by 1 puts it about 1.8 away, past the limit of one. The engagement is dropped
        // during the following step, so the search must come after that step.
        held.Transform.Position += new Vector3(0f, 0f, 1f);
        w.W.Step();
        Assert.False(h.engageWithEnemy);
        h.FindClosestEnemy();
        Assert.Same(nearer, h.closestObject);
    }

    [Theory]
    [InlineData(25f, false)]
    [InlineData(6f, true)]
    public void The_approach_gives_up_beyond_twenty_and_arrives_at_one_with_full_attack_speed(float distance, bool arrives)
    {
        using var w = new PowersWorld();
        w.W.Step(3);
        var h = w.Hero1;
        var anim = PowersWorld.Anim(h);
        Assert.True(w.W.RunUntil(() => h.GetComponent<HeroController>()!.IsGrounded, 1f));
        // A few extra steps let him come to rest, so that the start position taken below is a fair
        // base for the "not moved" check.
        w.W.Step(5);
        // Placed along +X at ground height; the facing check further down compares his forward
        // vector with that same axis.
        var enemy = PowersWorld.Enemy(w.Spawn with { Y = 0f } + new Vector3(distance, 0f, 0f));
        h.EnemisToSearch.Add(enemy);
        var start = h.Transform.Position;
        w.W.Click("Move To Enemy Button");

        if (!arrives)
        {
            Assert.False(h.startMoveToEnemy || h.startLookAtTarget);
            // The measured distance is still stored when the approach is refused, here close to
            // 25.
            Assert.True(h.Dist > 24.9f);
            Assert.True(Vector3.Distance(start with { Y = 0f }, h.Transform.Position with { Y = 0f }) < 0.05f, "not moved");
            return;
        }
        // Attack speed drops to 0.4 for the length of the approach and must be back at 1 on
        // arrival.
        Assert.Equal(0.4f, anim.GetFloat("AttackSpeed"));
        Assert.True(w.W.RunUntil(() => !h.startMoveToEnemy, 3f));
        Assert.True(h.Dist <= 1f);
        Assert.Equal(1f, anim.GetFloat("AttackSpeed"));
        Assert.True(h.startLookAtTarget);
        // Turning to the target outlasts the arrival by one second, so it is checked on at 0.9 s
        // and off at 1.1 s.
        w.W.StepSeconds(0.9f);
        Assert.True(h.startLookAtTarget);
        Assert.True(Vector3.Dot(h.Transform.Forward, Vector3.UnitX) > 0.95f, "turned to the target");
        w.W.StepSeconds(0.2f);
        Assert.False(h.startLookAtTarget);
        // The body went along: physics keeps him where the approach put him.
        Assert.True(Vector3.Distance(h.Transform.Position, h.GetComponent<Rigidbody>()!.Position) < 0.05f);
    }

    [Fact]
    public void The_approach_moves_the_body_even_while_the_stick_turns_the_hero()
    {
        using var w = new PowersWorld();
        w.W.Step(3);
        var h = w.Hero1;
        var enemy = PowersWorld.Enemy(w.Spawn with { Y = 0f } + new Vector3(0f, 0f, 6f));
        h.EnemisToSearch.Add(enemy);
        // The slight sideways input stays held during the whole approach, so turning by the stick
        // and moving to the enemy compete. Arriving within 3 s shows that the movement still gets
        // through.
        w.W.Do("axis", "Horizontal", "0.15");
        w.W.Step(3);
        h.StartMoveToEnemy();
        Assert.True(w.W.RunUntil(() => !h.startMoveToEnemy, 3f));
        Assert.True(h.Dist <= 1f);
    }

    [Fact]
    public void A_second_approach_soon_after_an_arrival_keeps_turning_until_a_second_after_its_own_arrival()
    {
        using var w = new PowersWorld();
        w.W.Step(3);
        var h = w.Hero1;
        var first = PowersWorld.Enemy(w.Spawn with { Y = 0f } + new Vector3(3f, 0f, 0f));
        h.EnemisToSearch.Add(first);
        h.StartMoveToEnemy();
        Assert.True(w.W.RunUntil(() => !h.startMoveToEnemy, 3f));

        // Counting from the first arrival, the second approach begins at 0.5 s and the check comes
        // at 1.1 s. A timer left over from the first arrival would have switched the turning off
        // at 1 s.
        w.W.StepSeconds(0.5f);
        // At zero health the first enemy is dropped by the search; otherwise, standing within one
        // of the hero, it would be chosen again.
        first.GetComponent<EnemyAI>()!.health = 0f;
        // Eight away is far enough that he is still walking 0.6 s later, as the check after the
        // wait requires.
        var second = PowersWorld.Enemy(h.Transform.Position with { Y = 0f } + new Vector3(0f, 0f, 8f));
        h.EnemisToSearch.Add(second);
        h.StartMoveToEnemy();
        w.W.StepSeconds(0.6f);                 // past the first arrival's second
        Assert.True(h.startMoveToEnemy);
        Assert.True(h.startLookAtTarget);
        Assert.True(w.W.RunUntil(() => !h.startMoveToEnemy, 3f));
        w.W.StepSeconds(0.9f);
        Assert.True(h.startLookAtTarget);
        w.W.StepSeconds(0.2f);
        Assert.False(h.startLookAtTarget);
    }

    [Fact]
    public void The_approach_is_refused_with_a_gun_in_hand()
    {
        using var w = new PowersWorld();
        w.W.Step(3);
        var h = w.Hero1;
        // At 3 away the enemy is well inside the range that the approach accepts, so distance
        // cannot explain the refusal.
        h.EnemisToSearch.Add(PowersWorld.Enemy(w.Spawn + new Vector3(3f, 0f, 0f)));
        h.GetComponent<ShooterManager>()!.RWeapon = h.GameObject.AddComponent<ShooterWeapon>();
        h.StartMoveToEnemy();
        Assert.False(h.startMoveToEnemy || h.startLookAtTarget);
        // No target has been chosen either, so the refusal comes before the search.
        Assert.Null(h.closestObject);
    }

    // ---------------------------------------------------------------- footsteps and dummies

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]  // running, not sprinting
    [InlineData(false, true, false)]  // sprinting without the super run
    public void Footsteps_leave_dust_only_while_a_super_runner_sprints(bool hero2, bool sprint, bool dust)
    {
        using var w = new PowersWorld();
        w.W.Step();
        if (hero2) w.MakeHero2Active();
        w.W.Step(5);
        if (sprint) w.W.Do("key", "LeftShift", "down");
        w.Stick(1f);
        w.W.StepSeconds(1.5f);
        // The number of steps taken in 1.5 s does not matter, so any dust at all counts as a yes.
        Assert.Equal(dust, Named("Foot Dust(Clone)") > 0);
    }

    [Fact]
    public void Practice_dummies_join_the_heros_lists_fall_at_no_health_and_stand_again()
    {
        using var w = new PowersWorld(dummies: true);
        var h = w.Hero1;
        // The dummies need a moment to enter the hero's lists, so these are not read straight
        // away.
        w.W.StepSeconds(0.6f);
        var dummies = Object.FindObjectsOfType<PracticeDummy>().Select(d => d.GameObject).ToList();
        Assert.Equal(4, dummies.Count);
        Assert.All(dummies, d => Assert.Contains(d, h.EnemisToSearch));
        Assert.All(dummies, d => Assert.Contains(d, h.GangsterEnemies));
        Assert.All(dummies, d => Assert.True(Vector3.Distance(w.Spawn, d.Transform.Position) < h.maxDistance));

        var hit = dummies[0];
        hit.GetComponent<EnemyAI>()!.Damage2(new Damage(100));
        w.W.Step();
        Assert.DoesNotContain(hit, h.EnemisToSearch);
        Assert.DoesNotContain(hit, h.GangsterEnemies);
        // A dot product below 0.5 means the dummy's up axis leans more than 60 degrees from the
        // vertical.
        Assert.True(Vector3.Dot(hit.Transform.Up, Vector3.UnitY) < 0.5f, "lies on the ground");
        // Just over five seconds later it must be back in the search list, upright and at full
        // health.
        w.W.StepSeconds(5.1f);
        Assert.Contains(hit, h.EnemisToSearch);
        Assert.Equal(PracticeDummy.Health, hit.GetComponent<EnemyAI>()!.health);
        Assert.Equal(Vector3.UnitY, hit.Transform.Up);
    }

    [Fact]
    public void Punches_knock_a_practice_dummy_down_each_with_sparks_and_a_thump_and_it_gets_up_again()
    {
        using var w = new PowersWorld(dummies: true);
        var h = w.Hero1;
        w.W.StepSeconds(0.6f);
        var dummy = Object.FindObjectsOfType<PracticeDummy>().First().GameObject;
        var enemy = dummy.GetComponent<EnemyAI>()!;
        var at = dummy.Transform.Position;
        // Face the dummy from just under a metre away.
        PowersWorld.Teleport(h, at - new Vector3(0f, 0f, 0.95f));
        h.Transform.Rotation = Quaternion.Identity;
        w.W.Step(3);
        var shown = dummy.GetComponent<HitDamageParticle>()!;
        int hits = 0, silent = 0;
        // Hits on other objects, such as the other three dummies, are filtered out, so the tally
        // can be compared with what this one dummy has shown.
        h.GetComponent<MeleeManager>()!.OnDamageHit += (_, c) =>
        {
            if (!c.Transform.IsChildOf(dummy.Transform)) return;
            hits++;
            if (!shown.Audio!.IsPlaying) silent++; // the dummy showed the hit before the hero heard of it
        };
        // At most 40 taps of 0.2 s, or 8 s, are made; the loop ends sooner once health runs out,
        // and the checks below fail if it never does.
        for (int tap = 0; tap < 40 && enemy.health > 0f; tap++)
        {
            w.Key("J");
            w.W.StepSeconds(0.2f);
        }
        Assert.True(hits > 0);
        // Equal counts mean that every hit was shown once, with none skipped or doubled.
        Assert.Equal(hits, shown.HitsShown);
        Assert.Equal(0, silent);
        Assert.True(dummy.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 0, "no sparks");
        Assert.True(enemy.health <= 0f, $"still standing at {enemy.health} after {hits} hits");
        // The fall and the removal from the list are read after one more step, which lets the
        // dummy react to its empty health.
        w.W.Step();
        Assert.True(Vector3.Dot(dummy.Transform.Up, Vector3.UnitY) < 0.5f, "lies on the ground");
        Assert.DoesNotContain(dummy, h.EnemisToSearch);
        w.W.StepSeconds(5.1f);
        Assert.Equal(PracticeDummy.Health, enemy.health);
        Assert.Contains(dummy, h.EnemisToSearch);
    }
}
