/// <summary>
/// A limb of a zombie-type enemy with a health of its own, wired to its damage receiver's hit event: when the limb's
/// health drops below zero it is severed once (a severed limb appears where it was), and a crawl limb (a leg) sets
/// the enemy crawling. A crawl limb takes three quarters of the enemy's health at its first hit.
/// </summary>
public class BodyPartsHealth : Script
{
    public float health;
    /// <summary>Raised once, when the limb is severed.</summary>
    public SceneEvent OnHealthZero = new();
    /// <summary>Where the severed limb appears.</summary>
    public Transform? position;
    public GameObject? bodyPartPrefeb;
    /// <summary>Losing this limb makes the enemy crawl; its health comes from the enemy's.</summary>
    public bool crawl;
    public Vector3 Scale;
    /// <summary>The limb has been severed.</summary>
    public bool once;
    /// <summary>The crawl limb's health has been taken from the enemy's.</summary>
    public bool defineHealthOnce;

    /// <summary>A hit routed through the limb's damage receiver.</summary>
    public void OnHit(GameDamageReceiver damageReceiver)
    {
        if (damageReceiver == null) return;
        var enemy = damageReceiver.enemyAI;
        if (crawl && !defineHealthOnce && enemy != null)
        {
            health = enemy.health * 0.75f;
            defineHealthOnce = true;
        }
        health -= damageReceiver.damageValue;
        if (health >= 0f || once) return;
        OnHealthZero.Invoke();
        if (bodyPartPrefeb != null)
        {
            var at = position != null ? position.Position : Transform.Position;
            Instantiate(bodyPartPrefeb, at, Quaternion.Identity);
        }
        if (crawl && enemy != null) enemy.GoToCrawling();
        once = true;
    }

    /// <summary>Sets <paramref name="obj"/>'s scale to <see cref="Scale"/> (a limb shrunk away when severed).</summary>
    public void ChangeScale(GameObject obj)
    {
        if (obj != null) obj.Transform.LocalScale = Scale;
    }
}
