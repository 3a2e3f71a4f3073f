/// <summary>The damage record an enemy projectile carries: how much it hurts the hero and who fired it.</summary>
public class DamageInfo : Script
{
    public enum BulletType { Normal = 0, Tank = 1 }

    /// <summary>Damage dealt to the hero; set on the template.</summary>
    public int damageValue;
    public BulletType bulletType;
    /// <summary>The shooter, written when the projectile is fired.</summary>
    public GameObject? Sender;

    // A pooled projectile fired again starts with no shooter until its new one writes himself in.
    public override void OnDisable() => Sender = null;
}
