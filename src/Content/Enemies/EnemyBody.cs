using Content.Figures;

namespace Content.Enemies;

/// <summary>
/// What a dying enemy's body does (wired to <see cref="EnemyAI.OnDeath"/>): it stops walking, falls into the
/// death pose and stops blocking the way; its hit boxes stay, so the body still shows hits.
/// </summary>
public sealed class EnemyBody : Script
{
    public float FallTime = 0.15f;

    /// <summary>The body lies dead.</summary>
    public bool IsDown;

    public void Die()
    {
        if (IsDown) return;
        IsDown = true;
        var agent = GetComponent<NavAgent>();
        if (agent != null) agent.Enabled = false;
        var figure = GetComponent<HumanoidFigure>();
        if (figure != null && figure.Capsule != null) figure.Capsule.Enabled = false;
        var animator = GetComponent<Animator>();
        if (animator == null) return;
        animator.SetLayerWeight(EnemyAnimator.GestureLayer, 0f);
        animator.CrossFade("Death", FallTime, EnemyAnimator.DeathLayer);
    }

    /// <summary>The body of an enemy made alive again stands up (wired to the enemy's reset event).</summary>
    public void Stand()
    {
        if (!IsDown) return;
        IsDown = false;
        var agent = GetComponent<NavAgent>();
        if (agent != null) agent.Enabled = true;
        var figure = GetComponent<HumanoidFigure>();
        if (figure != null && figure.Capsule != null) figure.Capsule.Enabled = true;
        var animator = GetComponent<Animator>();
        if (animator != null) animator.CrossFade("Empty", 0f, EnemyAnimator.DeathLayer);
    }
}

/// <summary>
/// A pedestrian going about its day: while its enemy component is unalerted (<c>Nothing</c>) it walks its loop
/// of pavement points at an easy pace. Alerted or hit, the enemy component takes over and this does nothing more.
/// </summary>
public sealed class PedestrianStroll : Script
{
    public Transform[] Route = [];
    public float Speed = 1.3f;
    /// <summary>Index of the next point of the loop.</summary>
    public int Next;
    /// <summary>Close enough to a point to head for the next.</summary>
    public float Reach = 0.6f;

    [NonSerialized] EnemyAI? enemy;
    [NonSerialized] NavAgent? agent;
    [NonSerialized] bool walking;

    public override void Start()
    {
        enemy = GetComponent<EnemyAI>();
        agent = GetComponent<NavAgent>();
    }

    public override void Update()
    {
        if (enemy == null || agent == null || Route.Length == 0) return;
        if (enemy.aIState != EnemyAI.AIState.Nothing || enemy.isDead)
        {
            walking = false;
            return;
        }
        if (!agent.IsActiveAndEnabled || !agent.IsOnNavMesh) return;
        var point = Route[Next];
        if (point == null) return;
        var flat = point.Position - Transform.Position;
        flat.Y = 0f;
        if (flat.Length() < Reach)
        {
            Next = (Next + 1) % Route.Length;
            walking = false;
            return;
        }
        if (!walking)
        {
            agent.SetDestination(point.Position);
            agent.StoppingDistance = 0f;
            walking = true;
        }
        agent.Speed = Speed;
        enemy.InputMagnitude = Math.Clamp(EnemyAI.Ease(enemy.InputMagnitude, 0.5f, 0.2f), 0f, 0.5f);
    }
}

/// <summary>Keeps an enemy's aim target (what its shooting rig turns the chest to) on the hero's aim point.</summary>
public sealed class EnemyAimTarget : Script
{
    public Transform? Target;

    [NonSerialized] EnemyAI? enemy;

    public override void Start() => enemy = GetComponent<EnemyAI>();

    public override void Update()
    {
        if (Target != null && enemy != null && enemy.shootPoint != null) Target.Position = enemy.shootPoint.Position;
    }
}
