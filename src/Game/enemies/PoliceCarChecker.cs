/// <summary>
/// Watches one police car from an object that stays active: while the hero is wanted, a car he took over (or
/// the scene marked) comes back into the world once he is far enough from where it was left.
/// </summary>
public class PoliceCarChecker : Script
{
    /// <summary>The watched police car.</summary>
    public Transform? PoliceCar;
    /// <summary>Its police car component, found at start.</summary>
    public PoliceCar? car;

    public override void Start()
    {
        if (PoliceCar != null) car = PoliceCar.GetComponent<PoliceCar>();
        InvokeRepeating(nameof(Check), 1f, 0.5f);
    }

    public void Check()
    {
        var police = PoliceManager.instance;
        if (car == null || police == null || police.starStates == PoliceManager.StarStates.nullStar) return;
        if (car.GameObject.ActiveSelf || !car.destroyedOnce || car.Target == null) return;
        if (Vector3.Distance(car.Transform.Position, car.Target.Position) <= car.startChaseAgainDistance) return;
        car.GameObject.SetActive(true);
        car.HideEnemies();
    }
}
