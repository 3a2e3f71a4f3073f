using ThirdPerson;

/// <summary>
/// The game's damage receiver on a hit collider: besides the package's adjustments it routes each hit to what
/// the collider belongs to. The first present target takes it, in this order: a test target, a ridden bike, a
/// vehicle, a zombie nest heart, an enemy (by its type). Gunmen, tanks, helicopters and shooters,
/// and colliders with none of these, take the package's standard path (the health controller and the ragdoll).
/// </summary>
public class GameDamageReceiver : DamageReceiver
{
    /// <summary>A test target: hits only raise the receive event.</summary>
    public TestAi? testAi;
    /// <summary>The enemy this collider belongs to.</summary>
    public EnemyAI? enemyAI;
    /// <summary>A vehicle's health (a car's body).</summary>
    public VehecleDamage? vehecleDamage;
    /// <summary>A traffic bike's health, its rider's with it.</summary>
    public VehiclePedDamage? pedDamage;
    public ZombieNestChild? zombieNestChild;
    /// <summary>Head hits counted for a zombie's head pop.</summary>
    public int headCounter;
    /// <summary>The damage value of the last hit routed to a zombie.</summary>
    public int damageValue;
    /// <summary>Raised after every hit routed to a zombie.</summary>
    public SceneEvent OnHit = new();
    public SceneEvent OnHeadPop = new();

    /// <summary>Counts one head hit (wired to a scene event).</summary>
    public void IncHeadCounter() => headCounter++;

    protected override bool RouteHit(Damage hit, Transform? attacker)
    {
        if (testAi != null) return true;
        if (pedDamage != null) { pedDamage.ApplyDamage(hit, attacker); return true; }
        if (vehecleDamage != null) { RouteToVehicle(vehecleDamage, hit, attacker); return true; }
        if (zombieNestChild != null)
        {
            zombieNestChild.ApplyDamage(hit, attacker);
            return true;
        }
        if (enemyAI == null) return false;
        switch (enemyAI.typeOfEnemy)
        {
            case EnemyAI.TypeOfEnemy.peds:
                enemyAI.Damage(hit, attacker);
                return true;
            case EnemyAI.TypeOfEnemy.Gangster:
            case EnemyAI.TypeOfEnemy.Police:
            case EnemyAI.TypeOfEnemy.Golum:
                enemyAI.Damage3(hit, attacker);
                return true;
            case EnemyAI.TypeOfEnemy.Fighter:
                enemyAI.DamageFighter(hit, attacker);
                return true;
            case EnemyAI.TypeOfEnemy.Zombie:
                HeadPop(hit);
                enemyAI.Damage3(hit, attacker);
                OnHit.Invoke();
                return true;
            default:
                // The standard path takes the hit; it shows on the enemy all the same.
                var effect = enemyAI.HitDamageParticle != null ? enemyAI.HitDamageParticle : enemyAI.GetComponent<HitDamageParticle>();
                if (effect != null) effect.OnReceiveDamage(hit);
                return false;
        }
    }

    /// <summary>The player's car takes the hit with its delayed death; others the hit with or without its attacker.</summary>
    static void RouteToVehicle(VehecleDamage car, Damage hit, Transform? attacker)
    {
        if (car.CarState == VehecleDamage.Car.MyCar) car.ApplyDamage2(hit);
        else if (attacker != null) car.ApplyDamage(hit, attacker);
        else car.ApplyDamage(hit);
    }

    /// <summary>A lethal hit of more than 500, or on a head hit three times, pops a zombie's head: it dies 2 s later.</summary>
    void HeadPop(Damage hit)
    {
        damageValue = hit.damageValue;
        if ((damageValue > 500 || headCounter >= 3) && enemyAI!.health - damageValue <= 0f)
        {
            OnHeadPop.Invoke();
            enemyAI.DeathDelay = true;
        }
    }
}
