using ThirdPerson;

/// <summary>
/// An enemy of the heroes. Only what the heroes' powers read and call is here for now: its health and the
/// hit without an attacker that the rage explosion deals.
/// </summary>
public class EnemyAI : Script
{
    /// <summary>Own health; at or below 0 the enemy is dead.</summary>
    public float health;
    /// <summary>Set once on death.</summary>
    public bool isDead;

    /// <summary>A hit without an attacker (the rage explosion).</summary>
    public void Damage2(Damage damage)
    {
        health -= damage.damageValue;
        if (health <= 0f && !isDead) isDead = true;
    }
}
