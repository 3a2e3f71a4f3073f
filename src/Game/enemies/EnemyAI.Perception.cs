using Random = Engine.Random;
using Tarvo;

// How an enemy notices the hero (the view cone), whether it may fire (the line of fire) and how its trouble
// spreads to its neighbours (the alerts).
public partial class EnemyAI
{
    /// <summary>
    /// The view ray runs this far above the feet at both ends: a ray along the pavement itself would graze the
    /// kerbs and the footings of buildings, while a waist-high one still stops at a wall the hero crouches behind.
    /// </summary>
    public const float SightHeight = 0.9f;

    /// <summary>
    /// The view test: the hero is seen inside the cone (strictly within half the view angle and the view
    /// radius) with nothing on <see cref="obstacleMask"/> between. A seen hero starts the chase (a fighter strafes).
    /// </summary>
    public void FindVisibleTargets()
    {
        visableTargets.Clear();
        var hero = gameController != null ? gameController.PlayerObject : null;
        if (hero == null) return;
        visableTargets.Add(hero);
        var from = Transform.Position;
        for (int i = 0; i < visableTargets.Count; i++)
        {
            var target = visableTargets[i];
            var to = target.Position - from;
            float dst = to.Length();
            if (dst < 1e-6f) continue;
            var dir = to / dst;
            if (Vec.Angle(Transform.Forward, dir) >= viewAngle * 0.5f) continue;
            if (Physics.Raycast(from + new Vector3(0f, SightHeight, 0f), dir, dst, obstacleMask, QueryTriggerInteraction.Ignore)) continue;
            if (target == Transform || dst >= viewRadius || !target.GameObject.CompareTag("Player")) continue;
            aIState = typeOfEnemy == TypeOfEnemy.Fighter ? AIState.Strafing : AIState.Chase;
        }
    }

    /// <summary>Where the line-of-fire rays start: <see cref="TestingPoint"/>, else the enemy's chest.</summary>
    Vector3 RayOrigin => TestingPoint != null ? TestingPoint.Position : Transform.Position + new Vector3(0f, 1.4f, 0f);

    /// <summary>The gunmen's line of fire: true when the enemy may fire at the hero.</summary>
    public bool SomethingBetween()
    {
        if (player == null) return false;
        var dir = player.Position - Transform.Position;
        if (HeroInVehicle) return !Physics.Raycast(RayOrigin, dir, chaseData.ChaseStopDistanceCar, InCarLayer, QueryTriggerInteraction.Ignore);
        if (HeroInCover) return true;
        return FirstHitIsHero(dir, float.PositiveInfinity);
    }

    /// <summary>Bite reach of a zombie.</summary>
    public bool SomethingBetweenZombie()
    {
        if (player == null) return false;
        bool hit = Physics.Raycast(RayOrigin, player.Position - Transform.Position, out var h, chaseData.ChaseStopDistanceZombie, playerLayer, QueryTriggerInteraction.Ignore);
        if (hit) Debug.Log("Did Hit " + h.Collider.GameObject.Name);
        return hit && h.Collider.GameObject.CompareTag("Player");
    }

    /// <summary>The giant's throw line.</summary>
    public bool SomethingBetweenSA()
    {
        if (player == null || currentSa == null) return false;
        bool hit = Physics.Raycast(RayOrigin, player.Position - Transform.Position, out var h, currentSa.maxDistanceToThrow, playerLayer, QueryTriggerInteraction.Ignore);
        if (hit) Debug.Log("kia hit ho raha hai " + h.Collider.GameObject.Name);
        return hit && h.Collider.GameObject.CompareTag("Player");
    }

    /// <summary>The line from the enemy toward <paramref name="targetPoint"/> first meets the hero.</summary>
    public bool SomethingBetweenHeli(Vector3 targetPoint) => FirstHitIsHero(targetPoint - Transform.Position, float.PositiveInfinity);

    bool FirstHitIsHero(Vector3 dir, float length)
        => Physics.Raycast(RayOrigin, dir, out var hit, length, playerLayer, QueryTriggerInteraction.Ignore) && hit.Collider.GameObject.CompareTag("Player");

    bool HeroInCover
    {
        get
        {
            var input = player != null ? player.GetComponent<HeroShooterInput>() : null;
            return input != null && input.isInCover;
        }
    }

    /// <summary>
    /// A hurt or dying enemy alarms the living enemies within <see cref="viewRadius"/>: an unalerted one draws
    /// its first weapon (9 in 20) or flees; a pedestrian of any state drops its idle gesture.
    /// </summary>
    public void AlertOthers()
    {
        targetsInViewRadius = Physics.OverlapSphere(Transform.Position, viewRadius, targetMask);
        foreach (var c in targetsInViewRadius)
        {
            var other = c.GetComponent<EnemyAI>();
            if (other == null || other == this || other.health <= 0f) continue;
            if (other.aIState == AIState.Nothing)
            {
                if (Random.Range(0, 20) > 10)
                {
                    other.aIState = AIState.EquipGun;
                    other.OnHit.Invoke();
                    // The neighbour draws on its own: the alarm-giver may be gone before the draw ends.
                    other.StartCoroutine(other.SelectWeapon(0));
                }
                else
                {
                    other.aIState = AIState.RunForLife;
                    other.OnHit.Invoke();
                    other.RunForLife();
                }
            }
            if (other.typeOfEnemy == TypeOfEnemy.peds) other.DropGesture();
        }
    }

    /// <summary>Once per life: every living enemy within <see cref="viewRadiusForAlertOthers"/> goes after the hero.</summary>
    public void AlertOthers3()
    {
        if (Alert) return;
        targetsInViewRadius = Physics.OverlapSphere(Transform.Position, viewRadiusForAlertOthers, targetMask);
        foreach (var c in targetsInViewRadius)
        {
            var other = c.GetComponent<EnemyAI>();
            if (other == null || other == this || other.health <= 0f) continue;
            other.aIState = other.crawling ? AIState.Crawling : AIState.Chase;
        }
        Alert = true;
    }

    void DropGesture()
    {
        var a = animator != null ? animator : GetComponent<Animator>();
        if (a != null && GestureLayer < a.LayerCount) a.SetLayerWeight(GestureLayer, 0f);
    }

    // ---------------------------------------------------------------- view-cone casts

    /// <summary>The flat direction at a yaw in degrees; relative to the enemy's own yaw unless global.</summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal) => ViewCone.DirFromAngle(Transform, angleInDegrees, angleIsGlobal);

    public ViewCastInfo ViewCast(float globalAngle) => ViewCone.Cast(Transform, globalAngle, viewRadius, obstacleMask);

    public EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
        => ViewCone.FindEdge(Transform, minViewCast, maxViewCast, edgeResolveIterations, edgeDstThreshold, viewRadius, obstacleMask);
}
