using Random = Engine.Random;
using System.Collections;
using Tarvo;
using ThirdPerson;

// Start-up, the binding to the active hero, the heroes' lists, the per-frame dispatch by type and state, and the
// idle, patrol, chase, flee, turn and reset steps.
public partial class EnemyAI
{
    static readonly int InputVerticalId = Animator.StringToHash("InputVertical");
    static readonly int InputHorizontalId = Animator.StringToHash("InputHorizontal");
    static readonly int InputMagnitudeId = Animator.StringToHash("InputMagnitude");
    static readonly int IsStrafingId = Animator.StringToHash("IsStrafing");
    static readonly int MoveSetId = Animator.StringToHash("MoveSet_ID");
    static readonly int UpperBodyId = Animator.StringToHash("UpperBody_ID");
    static readonly int IsAimingId = Animator.StringToHash("IsAiming");
    static readonly int CanAimId = Animator.StringToHash("CanAim");
    static readonly int ShotId = Animator.StringToHash("Shot_ID");

    /// <summary>The animator layer of a pedestrian's upper-body pose, cleared while it flees.</summary>
    public const int UpperBodyLayer = 3;
    /// <summary>The animator layer of a pedestrian's idle gesture, cleared when it is hit or alerted.</summary>
    public const int GestureLayer = 9;

    /// <summary>Idle enemies re-plan their path to the hero at most this often, so a crowd does not plan every frame.</summary>
    public const float IdleReplanInterval = 0.5f;
    /// <summary>A chase re-plans when the hero moved this far from the planned goal, or after <see cref="ChaseReplanInterval"/>.</summary>
    public const float ChaseReplanDistance = 0.5f;
    public const float ChaseReplanInterval = 0.25f;

    [NonSerialized] bool started, subscribed, fromPool;
    [NonSerialized] int animatorParams;
    [NonSerialized] float replanTimer;
    [NonSerialized] Vector3 plannedGoal = new(float.MaxValue);

    const int HasVertical = 1, HasHorizontal = 2, HasMagnitude = 4, HasStrafing = 8, HasMoveSet = 16, HasUpperBody = 32, HasAiming = 64, HasCanAim = 128;

    // ---------------------------------------------------------------- start-up

    public override void Start()
    {
        init();
        started = true;
        StartTimers();
        EnemyManager.selectAttacker += SelectAttacker;
        subscribed = true;
        // Stagger the replans of a crowd created in one frame.
        replanTimer = Random.Range(0f, IdleReplanInterval);
    }

    void StartTimers()
    {
        StartCoroutine(StrafePointRoutine());
        if (typeOfEnemy == TypeOfEnemy.Fighter) FindPointInRaduis2();
        Invoke(nameof(delay), 0.5f);
        InvokeRepeating(nameof(ChangePlayer), 5f, 1f);
    }

    /// <summary>A copy taken again from the engine's pool starts again as a new enemy would (its timers went with the release).</summary>
    public override void OnEnable()
    {
        if (!fromPool) return;
        fromPool = false;
        init();
        StartTimers();
    }

    public override void OnDestroy()
    {
        if (subscribed) EnemyManager.selectAttacker -= SelectAttacker;
        subscribed = false;
    }

    /// <summary>
    /// The binding half of start-up: own components, the hub, the hero, the scratch path, <see cref="OnStart"/>,
    /// the audio source, "Shot_ID" and the first weapon. Whatever is missing is skipped.
    /// </summary>
    public void init()
    {
        animator = GetComponent<Animator>();
        navMeshAgent = GetComponent<NavAgent>();
        HitDamageParticle = GetComponent<HitDamageParticle>();
        gameController = FindObjectOfType<GameController>();
        BindHero();
        path = new NavMeshPath();
        OnStart.Invoke();
        aud = GetComponent<AudioSource>();
        animatorParams = 0;
        if (animator != null)
        {
            foreach (var (name, bit) in AnimatorInputs)
                if (animator.HasParameter(name)) animatorParams |= bit;
            if (animator.HasParameter("Shot_ID")) animator.SetFloat(ShotId, Shot_ID);
        }
        if (weapons.Count > 0) currentWeapon = weapons[0];
        BindStandardHealth();
    }

    static readonly (string name, int bit)[] AnimatorInputs =
    [
        ("InputVertical", HasVertical), ("InputHorizontal", HasHorizontal), ("InputMagnitude", HasMagnitude), ("IsStrafing", HasStrafing),
        ("MoveSet_ID", HasMoveSet), ("UpperBody_ID", HasUpperBody), ("IsAiming", HasAiming), ("CanAim", HasCanAim),
    ];

    /// <summary>Re-reads the active hero from the hub, so a swap or a change of control mode reaches every enemy within a second.</summary>
    public void ChangePlayer()
    {
        if (KeepsPoliceFakeTarget()) return;
        BindHero();
    }

    void BindHero()
    {
        var hero = gameController != null ? gameController.PlayerObject : null;
        if (hero == null) return;
        player = hero;
        thirdPersonController = hero.GetComponent<ThirdPersonController>();
        var ik = hero.GetComponent<Ik>();
        shootPoint = ik != null && ik.midPoint != null ? ik.midPoint : hero;
    }

    /// <summary>Joins the heroes' enemy lists: every enemy the search list, fighters and gangsters the melee list too.</summary>
    public void delay()
    {
        var swap = gameController != null ? gameController.GetComponent<SwapPlayer>() ?? SwapPlayer.instance : SwapPlayer.instance;
        if (swap == null) return;
        bool melee = typeOfEnemy is TypeOfEnemy.Fighter or TypeOfEnemy.Gangster;
        foreach (var heroObject in new[] { swap.WebBoy, swap.Smasher })
        {
            var hero = heroObject != null ? heroObject.GetComponent<SuperHero>() : null;
            if (hero == null) continue;
            hero.EnemisToSearch.Add(GameObject);
            if (melee) hero.GangsterEnemies.Add(GameObject);
        }
    }

    // ---------------------------------------------------------------- the dispatch

    public override void Update()
    {
        switch (typeOfEnemy)
        {
            case TypeOfEnemy.Human: HumanStep(); break;
            case TypeOfEnemy.peds: PedestrianStep(); break;
            case TypeOfEnemy.Gangster:
            case TypeOfEnemy.Police: GangsterStep(); break;
            case TypeOfEnemy.Zombie:
            case TypeOfEnemy.Golum: ZombieStep(); break;
            case TypeOfEnemy.Fighter: FighterStep(); break;
            case TypeOfEnemy.Tank: TankStep(); break;
            case TypeOfEnemy.Heli: HeliStep(); break;
            // A shooter has no step of its own in any state.
        }
    }

    /// <summary>The bound hero's health is gone (a hero without a controller counts as alive).</summary>
    public bool HeroIsDead => thirdPersonController != null && thirdPersonController.CurrentHealth <= 0f;

    /// <summary>Every humanoid enemy idles while the hero is dead. True when it did.</summary>
    bool WaitWhileHeroIsDead()
    {
        if (!HeroIsDead) return false;
        aIState = AIState.PlayerIsDead;
        Idle();
        AnimatorCotroller();
        return true;
    }

    void HumanStep()
    {
        if (WaitWhileHeroIsDead()) return;
        switch (aIState)
        {
            case AIState.Idle: Idle(); FindVisibleTargets(); Rigs(0.9f, 0f); break;
            case AIState.Patroling: Patrol(); FindVisibleTargets(); Rigs(0.9f, 0f); break;
            case AIState.Dead: Rigs(0.9f, 0f); break;
            case AIState.Chase: Chase(); Rigs(0.8f, 0f); break;
            case AIState.Shooting: Shooting(); Rigs(0.9f, 0.87f); break;
            case AIState.PlayerIsDead: Idle(); break;
        }
        AnimatorCotroller();
    }

    void PedestrianStep()
    {
        if (WaitWhileHeroIsDead()) return;
        if (aIState == AIState.Nothing) ShootingRig(0f);
        switch (aIState)
        {
            case AIState.Idle: Idle(); FindVisibleTargets(); break;
            case AIState.Patroling: Patrol(); FindVisibleTargets(); break;
            case AIState.Dead: ShootingRig(0f); break;
            case AIState.Chase: Chase(); ShootingRig(0f); break;
            case AIState.Shooting: Shooting(); ShootingRig(0.87f); break;
            case AIState.PlayerIsDead: Idle(); break;
            case AIState.RunForLife:
                if (navMeshAgent != null) navMeshAgent.Speed = chaseData.ChaswgSpeed;
                IsAiming = CanAim = false;
                SetLayerWeight(UpperBodyLayer, 0f);
                InputMagnitude = Ease(InputMagnitude, 1f, 0.2f);
                break;
        }
        AnimatorCotroller();
    }

    void GangsterStep()
    {
        if (WaitWhileHeroIsDead()) return;
        switch (aIState)
        {
            case AIState.Idle: Idle(); FindVisibleTargets(); Rigs(0.9f, 0f); break;
            case AIState.Patroling: Patrol(); FindVisibleTargets(); Rigs(0.9f, 0f); break;
            case AIState.Dead: Rigs(0.9f, 0f); break;
            case AIState.Chase: Chase3(); Rigs(0.8f, 0f); break;
            case AIState.Shooting:
                if (health <= 0f)
                {
                    aIState = AIState.Dead;
                    return;
                }
                Shooting();
                Rigs(0f, 0.87f);
                break;
            case AIState.PlayerIsDead: Idle(); break;
        }
        AnimatorCotroller();
    }

    void ZombieStep()
    {
        if (HeroIsDead)
        {
            aIState = AIState.PlayerIsDead;
            if (aud != null) aud.Pause();
            AnimatorCotroller();
            return;
        }
        if (aIState == AIState.Nothing)
        {
            HoldPosition();
            Idle();
        }
        switch (aIState)
        {
            case AIState.Idle: HoldPosition(); LookAtTarget(0.1f); Idle(); Rigs(0.9f, 0f); break;
            case AIState.Attacking: HoldPosition(); ZombieAttackStep(); Rigs(0f, 0f); break;
            case AIState.Patroling: Patrol(); FindVisibleTargets(); Rigs(0f, 0f); break;
            case AIState.Dead:
            case AIState.PlayerIsDead:
                if (aud != null) aud.Pause();
                break;
            case AIState.Chase: ZombieChaseStep(); Rigs(0f, 0f); break;
            case AIState.Crawling: CrawlStep(); break;
            case AIState.SpecialAttack:
                if (typeOfEnemy == TypeOfEnemy.Golum) SpecialAttackStep();
                break;
        }
        AnimatorCotroller();
    }

    void FighterStep()
    {
        if (aIState == AIState.Nothing)
        {
            Idle();
            LookAtTarget(1f);
            Rigs(0f, 0f);
        }
        else if (WaitWhileHeroIsDead()) return;
        switch (aIState)
        {
            case AIState.Idle: Idle(); FindVisibleTargets(); Rigs(0f, 0f); break;
            case AIState.Attacking: HandCombatStep(); Rigs(0f, 0f); break;
            case AIState.Patroling: Patrol(); FindVisibleTargets(); Rigs(0f, 0f); break;
            case AIState.Dead: Rigs(0.9f, 0f); break;
            case AIState.PlayerIsDead: Idle(); break;
            case AIState.HitReaction: LookAtTarget(6f); Rigs(0f, 0f); break;
            case AIState.Strafing: CheckPlayerIsWhere(); Rigs(0f, 0f); break;
        }
        AnimatorCotroller();
    }

    // The steps of the zombies, the giant, the melee fighters, tanks and helicopters come with those enemies.
    partial void ZombieAttackStep();
    partial void ZombieChaseStep();
    partial void CrawlStep();
    partial void SpecialAttackStep();
    partial void HandCombatStep();
    partial void TankStep();
    partial void HeliStep();
    partial void FighterStrafeStep();

    /// <summary>A fighter's strafing round the hero while another one attacks.</summary>
    public void CheckPlayerIsWhere() => FighterStrafeStep();

    void HoldPosition()
    {
        if (navMeshAgent != null) navMeshAgent.UpdatePosition = false;
    }

    void Rigs(float patrolling, float shooting)
    {
        if (usingFinalIK) return;
        if (rigPatrolling != null) rigPatrolling.Weight = patrolling;
        if (rigShooting != null) rigShooting.Weight = shooting;
    }

    void ShootingRig(float weight)
    {
        if (!usingFinalIK && rigShooting != null) rigShooting.Weight = weight;
    }

    void SetLayerWeight(int layer, float weight)
    {
        if (animator != null && layer < animator.LayerCount) animator.SetLayerWeight(layer, weight);
    }

    /// <summary>x moved toward v by clamp(k + 0.5 x frame time, 0, 1) of the gap; with k = 1 it is v at once.</summary>
    public static float Ease(float x, float v, float k) => x + (v - x) * Mathx.Clamp01(k + 0.5f * Time.DeltaTime);

    bool AgentReady => navMeshAgent != null && navMeshAgent.IsActiveAndEnabled;

    // ---------------------------------------------------------------- steps

    /// <summary>Stands still with a path kept to the hero.</summary>
    public void Idle()
    {
        IsStrafing = false;
        if (!AgentReady || player == null) return;
        if (typeOfEnemy == TypeOfEnemy.Gangster && weapons.Count > 0 && weapons[0]?.weapon != null)
        {
            var w = weapons[0].weapon!.GetComponent<EnemyWeapon>();
            if (w != null) UpperBody_ID = w.UpperBody_ID;
        }
        HeadFor(player.Position, IdleReplanInterval, float.MaxValue);
        navMeshAgent!.StoppingDistance = 0f;
        navMeshAgent.Speed = 0f;
        StandStill();
    }

    /// <summary>The animator's inputs of a body at rest: no pace, the axes settling to zero.</summary>
    void StandStill()
    {
        InputMagnitude = 0f;
        InputVertical = Ease(InputVertical, 0f, 0.5f);
        InputHorizontal = Ease(InputHorizontal, 0f, 0.5f);
    }

    /// <summary>
    /// Sets the agent's goal, planning again only when the goal moved more than <paramref name="distance"/> since
    /// the last plan or <paramref name="interval"/> seconds have passed.
    /// </summary>
    void HeadFor(Vector3 goal, float interval, float distance)
    {
        replanTimer -= Time.DeltaTime;
        bool moved = Vector3.DistanceSquared(goal, plannedGoal) > distance * distance;
        if (!moved && replanTimer > 0f) return;
        replanTimer = interval;
        plannedGoal = goal;
        if (navMeshAgent!.IsOnNavMesh) navMeshAgent.SetDestination(goal);
    }

    /// <summary>The agent was sent elsewhere: the next <see cref="HeadFor"/> plans at once.</summary>
    void ForgetPlan()
    {
        plannedGoal = new Vector3(float.MaxValue);
        replanTimer = 0f;
    }

    /// <summary>Walks the patrol route, waiting at each waypoint.</summary>
    public void Patrol()
    {
        IsStrafing = false;
        if (!AgentReady) return;
        var agent = navMeshAgent!;
        agent.StoppingDistance = patrolData.stopdistance;
        UpperBody_ID = patrolData.UpperBody_ID;
        IsAiming = patrolData.IsAiming;
        // A patrol with no path yet stands at its stopping point: it waits there, then takes the next waypoint.
        float remaining = agent.HasPath ? agent.RemainingDistance : 0f;
        if (remaining < 0.1f)
        {
            agent.Speed = Ease(agent.Speed, 0f, 0.2f);
            InputMagnitude = Ease(InputMagnitude, 0f, 0.2f);
            InputHorizontal = Ease(InputHorizontal, 0f, 0.2f);
            InputVertical = Ease(InputVertical, 0f, 0.5f);
            patrolData.patrolWait -= Time.DeltaTime;
            if (patrolData.patrolWait <= 0f)
            {
                patrolData.patrolWait = 5f;
                agent.Speed = 0f;
                NextWaypoint();
            }
        }
        else
        {
            InputHorizontal = 0.1f;
            InputMagnitude = Math.Clamp(Ease(InputMagnitude, 0.5f, 0.2f), 0f, 0.5f);
            agent.Speed = patrolData.patrolSpeed;
        }
    }

    void NextWaypoint()
    {
        var route = patrolData.waypoints;
        if (route != null && route.Length > 0)
        {
            if (patrolData.WalkDestinationPoints < 0 || patrolData.WalkDestinationPoints >= route.Length) patrolData.WalkDestinationPoints = 0;
            var point = route[patrolData.WalkDestinationPoints];
            if (navMeshAgent != null && point != null)
            {
                if (navMeshAgent.IsOnNavMesh) navMeshAgent.SetDestination(point.Position);
                ForgetPlan();
                patrolData.WalkDestinationPoints = (patrolData.WalkDestinationPoints + 1) % route.Length;
                return;
            }
        }
        aIState = AIState.Idle;
    }

    /// <summary>Runs at the hero until within the on-foot stop distance along the path, then shoots.</summary>
    public void Chase()
    {
        if (!AgentReady || player == null) return;
        var agent = navMeshAgent!;
        LookAtTarget(0.05f);
        HeadFor(player.Position, ChaseReplanInterval, ChaseReplanDistance);
        agent.StoppingDistance = chaseData.ChaseStopDistanceOnFoot;
        UpperBody_ID = chaseData.UpperBody_ID;
        // Without a path there is nothing to have arrived at.
        float remaining = agent.HasPath ? agent.RemainingDistance : float.PositiveInfinity;
        if (remaining < chaseData.ChaseStopDistanceOnFoot)
        {
            aIState = AIState.Shooting;
            return;
        }
        agent.Speed = chaseData.ChaswgSpeed;
        IsAiming = chaseData.IsAiming;
        CanAim = chaseData.CanAim;
        InputMagnitude = Ease(InputMagnitude, 1f, 0.2f);
    }

    /// <summary>The gangsters' and police officers' chase: stops to shoot once the hero is in the line of fire and near enough.</summary>
    public void Chase3()
    {
        if (player == null) return;
        LookAtTarget(0.05f);
        bool agent = AgentReady;
        if (agent) HeadFor(player.Position, ChaseReplanInterval, ChaseReplanDistance);
        UpperBody_ID = chaseData.UpperBody_ID;
        if (agent) navMeshAgent!.UpdateRotation = true;
        IsStrafing = false;
        if (SomethingBetween())
        {
            float stop = HeroInVehicle ? chaseData.ChaseStopDistanceCar : chaseData.ChaseStopDistanceOnFoot;
            if (Vector3.Distance(Transform.Position, player.Position) < stop)
            {
                aIState = AIState.Shooting;
                return;
            }
            if (agent)
            {
                navMeshAgent!.Speed = chaseData.ChaswgSpeed;
                navMeshAgent.UpdatePosition = true;
            }
        }
        else if (agent) navMeshAgent!.Speed = chaseData.ChaswgSpeed;
        IsAiming = chaseData.IsAiming;
        CanAim = chaseData.CanAim;
        InputMagnitude = Ease(InputMagnitude, 1f, 0.2f);
        InputVertical = Ease(InputVertical, 1f, 0.2f);
    }

    bool HeroInVehicle => gameController != null && gameController.invehcle;

    /// <summary>Turns toward the hero about the up axis; by frame time x <paramref name="speed"/> of the way.</summary>
    public void LookAtTarget(float speed)
    {
        if (player == null) return;
        var to = player.Position - Transform.Position;
        to.Y = 0f;
        // Standing on the hero's spot gives no direction to turn to.
        if (to.LengthSquared() < 1e-8f) return;
        var want = Quat.LookRotation(to, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, Mathx.Clamp01(Time.DeltaTime * speed));
    }

    /// <summary>Writes the animator's inputs from the fields of the same names.</summary>
    public void AnimatorCotroller()
    {
        if (animator == null || animatorParams == 0) return;
        int p = animatorParams;
        if ((p & HasVertical) != 0) animator.SetFloat(InputVerticalId, InputVertical);
        if ((p & HasHorizontal) != 0) animator.SetFloat(InputHorizontalId, InputHorizontal);
        if ((p & HasMagnitude) != 0) animator.SetFloat(InputMagnitudeId, InputMagnitude);
        if ((p & HasStrafing) != 0) animator.SetBool(IsStrafingId, IsStrafing);
        if ((p & HasMoveSet) != 0) animator.SetFloat(MoveSetId, MoveSet_ID);
        if ((p & HasUpperBody) != 0) animator.SetFloat(UpperBodyId, UpperBody_ID);
        if ((p & HasAiming) != 0) animator.SetBool(IsAimingId, IsAiming);
        if ((p & HasCanAim) != 0) animator.SetBool(CanAimId, CanAim);
    }

    /// <summary>The flee order: run for the world's origin and vanish ten seconds later.</summary>
    public void RunForLife()
    {
        if (AgentReady && navMeshAgent!.IsOnNavMesh) navMeshAgent.SetDestination(Vector3.Zero);
        ForgetPlan();
        OnRunAway.Invoke();
        // An enemy that cannot move cannot get away: it stays in sight rather than vanish on the spot.
        if (navMeshAgent != null) Invoke(nameof(Hide), 10f);
    }

    /// <summary>The end of a dead or fled enemy: destroyed, or put away for reuse.</summary>
    public void Hide()
    {
        // A call left from an earlier life does not take away an enemy brought back since.
        if (!isDead && aIState != AIState.RunForLife) return;
        if (DestroyOnDeath) Pool.Release(GameObject);
        else GameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- strafe points

    IEnumerator StrafePointRoutine()
    {
        while (moveDuringShooting)
        {
            yield return new WaitForSeconds(moveDuringShootingDelay);
            FindPointInRaduis();
        }
    }

    /// <summary>A new strafe point: a random spot within <see cref="strafeRadius"/> of the enemy, made reachable.</summary>
    public void FindPointInRaduis() => PointNear(Transform.Position);

    /// <summary>A new strafe point around the hero.</summary>
    public void FindPointInRaduis2()
    {
        if (player != null) PointNear(player.Position);
    }

    void PointNear(Vector3 centre)
    {
        path ??= new NavMeshPath();
        var target = centre + new Vector3(Random.Range(-strafeRadius, strafeRadius), 0f, Random.Range(-strafeRadius, strafeRadius));
        NavMesh.CalculatePath(Transform.Position, target, NavMesh.AllAreas, path);
        if (path.CornerCount > 0) currentNavPoint = path.Corners[^1];
    }

    // ---------------------------------------------------------------- disable and police reset

    public override void OnDisable()
    {
        if (started && Pool.IsInPool(GameObject)) fromPool = true;
        if (!started || typeOfEnemy is TypeOfEnemy.Gangster or TypeOfEnemy.Police or TypeOfEnemy.Zombie or TypeOfEnemy.Fighter) return;
        ResetForReuse();
    }

    void ResetForReuse()
    {
        OnDisableObject.Invoke();
        isDead = false;
        health = 100f;
        Revived();
        GunDisable();
        JoinActiveHero();
    }

    void JoinActiveHero()
    {
        if (gameController == null || gameController.PlayerObject == null) return;
        var hero = gameController.PlayerObject.GetComponent<SuperHero>();
        if (hero != null) hero.EnemisToSearch.Add(GameObject);
    }

    /// <summary>Hides the weapon in hand (a helicopter keeps its guns).</summary>
    public void GunDisable()
    {
        if (typeOfEnemy != TypeOfEnemy.Heli && currentWeapon?.weapon != null) currentWeapon.weapon.SetActive(false);
    }

    /// <summary>A police officer made ready to be sent again: alive, full health, gun away.</summary>
    public void CallDisableForPolice() => ResetForReuse();

    /// <summary>A police officer brought back near where he is, chasing.</summary>
    public void refreshPolice()
    {
        OnDisableObject.Invoke();
        isDead = false;
        health = 100f;
        Revived();
        GunDisable();
        Transform.Position = GeneratePolicePoints();
        GameObject.SetActive(true);
        aIState = AIState.Chase;
        JoinActiveHero();
    }

    /// <summary>A reachable point up to 50 away, or the world's origin when none is found.</summary>
    public Vector3 GeneratePolicePoints()
    {
        path ??= new NavMeshPath();
        path.ClearCorners();
        var target = Transform.Position + new Vector3(Random.Range(-50, 50), 0f, Random.Range(-50, 50));
        NavMesh.CalculatePath(Transform.Position, target, NavMesh.AllAreas, path);
        return path.CornerCount > 0 ? path.Corners[^1] : Vector3.Zero;
    }

    // ---------------------------------------------------------------- small entry points

    /// <summary>Back to the unalerted state (animation and scene events).</summary>
    public void SetIdle() => aIState = AIState.Nothing;

    /// <summary>Starts chasing the hero (animation and scene events).</summary>
    public void SelfAlert() => aIState = AIState.Chase;

    /// <summary>Both upper-body rigs off.</summary>
    public void IgnoreIK()
    {
        if (rigPatrolling != null) rigPatrolling.Weight = 0f;
        if (rigShooting != null) rigShooting.Weight = 0f;
    }

    /// <summary>The selection of the melee attacker reaches every enemy; its reaction comes with the melee fighters.</summary>
    public void SelectAttacker(EnemyAI enemyAI) { }

    public void SetInputMagnitude(ref float from, float to, float t) => from = Ease(from, to, t);
    public void SetInputAxix(ref float from, float to, float t) => from = Ease(from, to, t);
    public float SetNavMeshSpeed(float from, float to, float t) => Ease(from, to, t);

    public void UpdateTargetData() { }
    public void SetIKRef(Transform rightHand, Transform rightHandHint, Transform leftHand, Transform leftHandHint) { }
    public void SetIk(Transform leftHand, Transform rightHand) { }
    public void PlayerIsDead() { }
    public void PlaySpecialAttack() { }
    public int GetWeaponID() => 0;
}
