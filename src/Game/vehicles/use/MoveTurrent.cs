/// <summary>A car's turret.</summary>
public class MoveTurrent : Script
{
    public void Aim() { }
    public void AimFalse() { }
    public void ShootTrue() { }
    public void ShootFalse() { }
}
