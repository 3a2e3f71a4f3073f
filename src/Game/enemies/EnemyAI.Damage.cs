using Random = Engine.Random;
using ThirdPerson;

// Hits on pedestrians and the hit without an attacker (the rage blast): health, the hit effect, the alarm of the
// neighbours, the reaction of an unalerted enemy, and death with its reports.
public partial class EnemyAI
{
    /// <summary>A hit on a pedestrian.</summary>
    public void Damage(Damage damage, Transform? attacker) => TakeHit(damage);

    /// <summary>The same hit without an attacker (the rage blast), for any enemy.</summary>
    public void Damage2(Damage damage) => TakeHit(damage);

    void TakeHit(Damage damage)
    {
        if (damage is null) return;
        Debug.Log("ye damage ki value hai " + damage.damageValue);
        health -= damage.damageValue;
        if (HitDamageParticle != null) HitDamageParticle.OnReceiveDamage(damage);
        if (typeOfEnemy == TypeOfEnemy.peds) DropGesture();
        if (health <= 0f && !isDead)
        {
            Fall();
            AlertOthers();
            if (Random.Range(0, 2) == 1) instantiateObj();
            LeaveHeroLists();
            ReportRampageDeath();
            if (typeOfEnemy == TypeOfEnemy.peds && PoliceManager.instance != null) PoliceManager.instance.KillCounter();
        }
        else
        {
            OnHit.Invoke();
            AlertOthers();
        }
        if (aIState != AIState.Nothing) return;
        if (Random.Range(0, 20) > 10)
        {
            aIState = AIState.EquipGun;
            StartCoroutine(SelectWeapon(0));
        }
        else
        {
            aIState = AIState.RunForLife;
            RunForLife();
        }
    }

    /// <summary>Leaves both heroes' lists: the melee list first, then the search list.</summary>
    void LeaveHeroLists()
    {
        var swap = gameController != null ? gameController.GetComponent<SwapPlayer>() ?? SwapPlayer.instance : SwapPlayer.instance;
        if (swap == null) return;
        var first = swap.WebBoy != null ? swap.WebBoy.GetComponent<SuperHero>() : null;
        var second = swap.Smasher != null ? swap.Smasher.GetComponent<SuperHero>() : null;
        first?.GangsterEnemies.Remove(GameObject);
        second?.GangsterEnemies.Remove(GameObject);
        first?.EnemisToSearch.Remove(GameObject);
        second?.EnemisToSearch.Remove(GameObject);
    }

    /// <summary>A pick-up drawn from <see cref="ObjToInstantiate"/>, placed at <see cref="instPoint"/>.</summary>
    public void instantiateObj()
    {
        if (ObjToInstantiate == null || ObjToInstantiate.Length == 0) return;
        var template = ObjToInstantiate[Random.Range(0, ObjToInstantiate.Length)];
        if (template == null) return;
        var at = instPoint != null ? instPoint.Position : Transform.Position;
        // Pick-ups come from the engine's pool and go back to it when collected.
        var drop = Pool.Get(template, at, Quaternion.Identity);
        FillDrop(drop);
    }

    // The pick-up's amounts and the rampage mode's count come with the pick-ups and the rampage mode.
    partial void FillDrop(GameObject drop);
    partial void ReportRampageDeath();
}
