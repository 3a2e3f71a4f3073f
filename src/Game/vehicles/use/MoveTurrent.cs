/// <summary>A car's turret.</summary>
public class MoveTurrent : Script
{
    public void Aim() { }
    public void AimFalse() { }
    public void ShootTrue() { }
    public void ShootFalse() { }
}

/// <summary>A car's turret mount: its aim and shoot buttons, shown when the hero gets in when <see cref="ButtonsOnfromStart"/> is set.</summary>
public class TurretOn : Script
{
    public GameObject? AimButn;
    public GameObject? ShootButn;
    public bool ButtonsOnfromStart;

    public override void Start()
    {
        var hub = Tarvo.GameController.instance;
        if (hub == null) return;
        AimButn = hub.AimButn;
        ShootButn = hub.CarShootButn;
    }

    /// <summary>Aim and shoot buttons shown.</summary>
    public void ButtonsOn()
    {
        if (AimButn != null) AimButn.SetActive(true);
        if (ShootButn != null) ShootButn.SetActive(true);
    }
}
