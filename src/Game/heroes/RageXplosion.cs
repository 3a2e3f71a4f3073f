using System.Collections;
using ThirdPerson;

/// <summary>The rage's blast: a moment after it appears, every enemy collider within 10 takes its damage.</summary>
public class RageXplosion : Script
{
    public Damage damage = new();
    public LayerMask layer = LayerMask.AllLayers;

    public const float Radius = 10f;

    public override void OnEnable() => StartCoroutine(Blast());

    IEnumerator Blast()
    {
        yield return new WaitForSeconds(0.1f);
        // Once per collider: an enemy built of several colliders is hit by each.
        foreach (var c in Physics.OverlapSphere(Transform.Position, Radius, layer))
        {
            var enemy = c.GetComponent<EnemyAI>();
            if (enemy != null) enemy.Damage2(damage);
        }
    }
}
