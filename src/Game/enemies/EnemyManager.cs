/// <summary>
/// Organises groups of enemies. For now it carries the one-at-a-time melee attacker's event: the attacker
/// routine marks the chosen enemy and raises <see cref="selectAttacker"/>; every enemy joins it when it starts.
/// </summary>
public class EnemyManager : Script
{
    public delegate void SelectAttacker(EnemyAI enemyAI);

    /// <summary>The first manager that starts claims it.</summary>
    public static EnemyManager? Instance;

    /// <summary>Raised with the chosen attacker; only the enemy marked <c>youAreSelected</c> reacts.</summary>
    public static event SelectAttacker? selectAttacker;

    /// <summary>Tells every enemy that <paramref name="enemyAI"/> was picked.</summary>
    public static void RaiseSelectAttacker(EnemyAI enemyAI) => selectAttacker?.Invoke(enemyAI);
}
