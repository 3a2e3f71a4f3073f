using CarPhysics;
using Random = Engine.Random;
using ThirdPerson;

// Hits on gangsters, police, zombies, the giant and fighters; the instant deaths (a scene's kill, a sneak kill, a
// car running a pedestrian down); the death of the enemies whose hits take the package's standard path; the body's
// push, the cries, the drop's amounts and the reports a death sends.
public partial class EnemyAI
{
    static readonly int ReactionIdId = Animator.StringToHash("ReactionID");
    static readonly int TriggerReactionId = Animator.StringToHash("TriggerReaction");
    static readonly int CrawlingId = Animator.StringToHash("Crawling");

    /// <summary>A car faster than this (its speed reading) kills a pedestrian it runs into.</summary>
    public const float RunOverSpeed = 20f;

    [NonSerialized] HealthController? standardHealth;

    // ---------------------------------------------------------------- hits

    /// <summary>A hit on a gangster, a police officer, a zombie or the giant.</summary>
    public void Damage3(Damage damage, Transform? attacker)
    {
        if (damage is null) return;
        switch (typeOfEnemy)
        {
            case TypeOfEnemy.Gangster:
            case TypeOfEnemy.Police:
                Debug.Log("ye damage ki value hai " + damage.damageValue);
                health -= damage.damageValue;
                ShowHit(damage);
                React();
                if (health <= 0f && !isDead)
                {
                    Fall();
                    AlertOthers3();
                    if (Random.Range(0, 2) == 1) instantiateObj();
                    ReportRampageDeath();
                    if (typeOfEnemy == TypeOfEnemy.Police && PoliceManager.instance != null)
                    {
                        PoliceManager.instance.KillPolice();
                        PoliceManager.instance.PoliceReturn();
                    }
                    LeaveHeroLists();
                }
                else
                {
                    OnHit.Invoke();
                    AlertOthers3();
                    aIState = AIState.Chase;
                }
                break;
            case TypeOfEnemy.Zombie:
            case TypeOfEnemy.Golum:
                health -= damage.damageValue;
                ShowHit(damage);
                aIState = crawling ? AIState.Crawling : AIState.Chase;
                AlertOthers3();
                if (health > 0f || isDead)
                {
                    OnHit.Invoke();
                    return;
                }
                if (DeathDelay)
                {
                    Invoke(nameof(DelayDeath), 2f);
                    Invoke(nameof(Hide), 10f);
                    if (Random.Range(0, 2) == 1) instantiateObj();
                    isDead = true;
                }
                else
                {
                    isDead = true;
                    OnDeath.Invoke();
                    if (Random.Range(0, 2) == 1) instantiateObj();
                    aIState = AIState.Dead;
                    Invoke(nameof(Hide), 10f);
                }
                LeaveActiveHeroSearch();
                if (aud != null) aud.Stop();
                break;
        }
    }

    /// <summary>A hit on a melee fighter: a reaction, a step aside decided a second later, a cry.</summary>
    public void DamageFighter(Damage damage, Transform? attacker)
    {
        if (damage is null) return;
        React();
        if (gameController != null) gameController.debug("hit howa hai ", "red");
        if (navMeshAgent != null) navMeshAgent.Enabled = false;
        Invoke(nameof(HitMoveDelay), 1f);
        health -= damage.damageValue;
        ShowHit(damage);
        if (health <= 0f && !isDead)
        {
            Fall();
            LeaveHeroLists();
            isAttacking = false;
            return;
        }
        if (audioSource != null && !audioSource.IsPlaying && hurtSounds.Length > 0)
        {
            var clip = hurtSounds[Random.Range(0, hurtSounds.Length)];
            if (clip != null)
            {
                audioSource.Clip = clip;
                audioSource.Play();
            }
        }
        OnHit.Invoke();
    }

    /// <summary>The fighter's decision after a hit: dodge or strike back.</summary>
    public void HitMoveDelay() => FighterDodgeStep();

    // The decision comes with the melee fighters.
    partial void FighterDodgeStep();

    void ShowHit(Damage damage)
    {
        if (HitDamageParticle != null) HitDamageParticle.OnReceiveDamage(damage);
    }

    /// <summary>One of the three hit reactions, reset half a second later.</summary>
    void React()
    {
        if (animator == null) return;
        if (animator.HasParameter("ReactionID")) animator.SetInteger(ReactionIdId, Random.Range(0, 3));
        if (animator.HasParameter("TriggerReaction")) animator.SetTrigger(TriggerReactionId);
        Invoke(nameof(ResetTrigger), 0.5f);
    }

    /// <summary>Clears a hit reaction that has not started yet.</summary>
    public void ResetTrigger()
    {
        if (animator != null && animator.HasParameter("TriggerReaction")) animator.ResetTrigger(TriggerReactionId);
    }

    // ---------------------------------------------------------------- instant deaths

    /// <summary>Dead at once (a scene's kill, a car running a pedestrian down).</summary>
    public void DirectDeath()
    {
        isDead = true;
        aIState = AIState.Dead;
        health = -1f;
        LeaveActiveHeroSearch();
        if (typeOfEnemy == TypeOfEnemy.peds && PoliceManager.instance != null) PoliceManager.instance.KillCounter();
    }

    /// <summary>Dead at once without a fall timer (a sneak kill): the body stays.</summary>
    public void SneakDeath()
    {
        isDead = true;
        OnDeath.Invoke();
        aIState = AIState.Dead;
        LeaveActiveHeroSearch();
    }

    /// <summary>The delayed death of a zombie whose head popped.</summary>
    public void DelayDeath() => SneakDeath();

    /// <summary>A car of the hero's at speed runs into the enemy's trigger: dead. A body already dead is not killed again.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || isDead) return;
        var body = other.AttachedRigidbody;
        var owner = body != null ? body.GameObject : other.GameObject;
        if (!other.CompareTag("Player") && !owner.CompareTag("Player")) return;
        if (other.GetComponent<ThirdPersonController>() != null || owner.GetComponent<ThirdPersonController>() != null) return;
        var car = owner.GetComponent<CarController>() ?? other.GetComponent<CarController>();
        if (car == null || MathF.Abs(car.SpeedKmh) <= RunOverSpeed) return;
        DirectDeath();
        OnDeath.Invoke();
        Invoke(nameof(Hide), 10f);
        AlertOthers();
    }

    // ---------------------------------------------------------------- the standard path's death

    /// <summary>
    /// Gunmen, tanks, helicopters and shooters take their hits on the package's health, not on the enemy's own:
    /// when that health dies, so does the enemy, with the reports of any other death.
    /// </summary>
    void BindStandardHealth()
    {
        var h = GetComponent<HealthController>();
        if (ReferenceEquals(h, standardHealth)) return;
        if (standardHealth != null) standardHealth.OnDead -= OnStandardDeath;
        standardHealth = h;
        if (h != null) h.OnDead += OnStandardDeath;
    }

    void OnStandardDeath(GameObject _) => StandardDeath();

    void StandardDeath()
    {
        if (isDead) return;
        // Neighbours' alarms and the firing tick read the enemy's own health.
        health = MathF.Min(health, 0f);
        Fall();
        LeaveHeroLists();
        ReportRampageDeath();
    }

    /// <summary>The common start of a death: dead once, the death event, gone in ten seconds.</summary>
    void Fall()
    {
        isDead = true;
        OnDeath.Invoke();
        Invoke(nameof(Hide), 10f);
        aIState = AIState.Dead;
    }

    /// <summary>An enemy made alive again: the hide its earlier death scheduled is called off, its package health is full.</summary>
    void Revived()
    {
        CancelInvoke(nameof(Hide));
        CancelInvoke(nameof(DelayDeath));
        if (standardHealth != null && standardHealth.IsDead) standardHealth.ResetHealth();
    }

    // ---------------------------------------------------------------- body, cries, crawling

    /// <summary>Throws the body away from the hero, harder the farther he stands.</summary>
    public void OnDeathForce()
    {
        if (rigSpine == null || player == null) return;
        rigSpine.Velocity = -(player.Position - Transform.Position) * deathForce;
    }

    /// <summary>One of the hurt cries (animation and scene events).</summary>
    public void HurtSounds() => Cry(hurtSounds);

    /// <summary>One of the death screams (animation and scene events).</summary>
    public void screamSounds() => Cry(ScreamSounds);

    void Cry(AudioClip[] clips)
    {
        var source = aud != null ? aud : audioSource;
        if (source == null || clips == null || clips.Length == 0) return;
        var clip = clips[Random.Range(0, clips.Length)];
        if (clip != null) source.PlayOneShot(clip);
    }

    /// <summary>A leg is lost: the enemy crawls from now on.</summary>
    public void GoToCrawling()
    {
        crawling = true;
        if (animator != null && animator.HasParameter("Crawling")) animator.SetTrigger(CrawlingId);
        aIState = AIState.Crawling;
    }

    // ---------------------------------------------------------------- reports

    /// <summary>Leaves the active hero's search list (the instant and zombie deaths).</summary>
    void LeaveActiveHeroSearch()
    {
        var hero = gameController != null ? gameController.SuperHero_ ?? (gameController.PlayerObject != null ? gameController.PlayerObject.GetComponent<SuperHero>() : null) : null;
        hero?.EnemisToSearch.Remove(GameObject);
    }

    /// <summary>A drop whose trigger (its second child) takes cash or rounds gets 25 to 249 of them.</summary>
    partial void FillDrop(GameObject drop)
    {
        var t = drop.Transform;
        if (t.ChildCount < 2) return;
        var trigger = t.GetChild(1).GetComponent<CollactableTrigger>();
        if (trigger == null) return;
        int amount = Random.Range(25, 250);
        trigger.money = amount;
        trigger.bullets = amount;
    }

    /// <summary>A rampage enemy's death: a replacement, the kill counted, out of the run's list.</summary>
    partial void ReportRampageDeath()
    {
        if (!IsRamapageEnemy) return;
        var run = RampageEnemyGenarator.instance;
        if (run == null) return;
        run.GenerateEnemy();
        run.CountEnemies();
        run.Enemies.Remove(GameObject);
    }
}
