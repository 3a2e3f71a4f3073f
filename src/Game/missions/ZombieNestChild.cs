using ThirdPerson;

/// <summary>
/// One heart of a zombie nest; its damage receiver hands it the hero's hits. For now a hit lowers its health and
/// shows, and a heart at no health raises <see cref="OnDead"/>; the slow motion and the nest's count come with the
/// zombie mode.
/// </summary>
public class ZombieNestChild : Script
{
    /// <summary>Hearts ignore damage while set.</summary>
    public static bool NoDamage;

    public int health = 100;
    public HitDamageParticle? hitDamageParticle;
    public SceneEvent OnDead = new();
    public SceneEvent OnDisableObject = new();
    public SceneEvent onDamage = new();

    public void ApplyDamage(Damage damage, Transform? attacker)
    {
        if (damage is null) return;
        hitDamageParticle ??= GetComponent<HitDamageParticle>();
        if (hitDamageParticle != null) hitDamageParticle.OnReceiveDamage(damage);
        if (NoDamage) return;
        health -= damage.damageValue;
        if (health <= 0) OnDead.Invoke();
        else onDamage.Invoke();
    }
}
