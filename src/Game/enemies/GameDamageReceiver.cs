using ThirdPerson;

/// <summary>
/// The game's damage receiver on a hit collider: besides the package's adjustments it routes each hit to what
/// the collider belongs to. The first present target takes it, in this order: a test target, a pedestrian's
/// car, a vehicle, a zombie nest heart, an enemy (by its type). Hits nothing here claims take the package's
/// standard path (the health controller and the ragdoll).
/// </summary>
public class GameDamageReceiver : DamageReceiver
{
    /// <summary>The enemy this collider belongs to.</summary>
    public EnemyAI? enemyAI;
    /// <summary>A vehicle's health (a car's body).</summary>
    public VehecleDamage? vehecleDamage;
    /// <summary>A traffic bike's health, its rider's with it.</summary>
    public VehiclePedDamage? pedDamage;
    /// <summary>Head hits counted for a zombie's head pop.</summary>
    public int headCounter;
    /// <summary>The damage value of the last hit routed to a zombie.</summary>
    public int damageValue;
    public SceneEvent OnHit = new();
    public SceneEvent OnHeadPop = new();

    /// <summary>Counts one head hit (wired to a scene event).</summary>
    public void IncHeadCounter() => headCounter++;

    protected override bool RouteHit(Damage hit, Transform? attacker)
    {
        if (pedDamage != null) { pedDamage.ApplyDamage(hit, attacker); return true; }
        if (vehecleDamage != null) { RouteToVehicle(vehecleDamage, hit, attacker); return true; }
        if (enemyAI == null) return false;
        switch (enemyAI.typeOfEnemy)
        {
            case EnemyAI.TypeOfEnemy.peds:
                enemyAI.Damage(hit, attacker);
                return true;
            default:
                // Gangsters, police, fighters, zombies and the giant get their own entries with their hit
                // reactions; until then, and for gunmen, tanks, helicopters and shooters, the standard path,
                // which shows the hit all the same.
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
}
