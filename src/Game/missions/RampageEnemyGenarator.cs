/// <summary>
/// The rampage run's enemy supply. Every rampage enemy's death asks it for a replacement
/// (<see cref="GenerateEnemy"/>), counts the kill (<see cref="CountEnemies"/>) and leaves <see cref="Enemies"/>.
/// The spawning, the counter on screen and the run's end come with the rampage mode.
/// </summary>
public class RampageEnemyGenarator : Script
{
    public static RampageEnemyGenarator? instance;

    /// <summary>Everything spawned in this run.</summary>
    public List<GameObject> Enemies = new();
    /// <summary>Kills still needed.</summary>
    public int TotalEnemy;
    /// <summary>Replacements still to come.</summary>
    public int EnemiesToGenerate;

    public override void Awake()
    {
        if (instance == null) instance = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>One replacement for a rampage enemy that died; comes with the rampage mode.</summary>
    public void GenerateEnemy() { }

    /// <summary>One kill counted.</summary>
    public void CountEnemies() => TotalEnemy--;
}
