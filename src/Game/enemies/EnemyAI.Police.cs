// The police helicopter and the wanted level.
public partial class EnemyAI
{
    /// <summary>
    /// The police helicopter sent off to its fake target when the wanted level ended stays on it until a star is
    /// lit again; otherwise the once-a-second re-binding would bring it straight back to the hero.
    /// </summary>
    bool KeepsPoliceFakeTarget()
    {
        var police = PoliceManager.instance;
        return typeOfEnemy == TypeOfEnemy.Heli && police != null && ReferenceEquals(police.Helicopter, GameObject)
            && police.starStates == PoliceManager.StarStates.nullStar && police.FakeTarget != null;
    }
}
