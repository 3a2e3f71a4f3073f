using Tarvo;

/// <summary>
/// Keeps its object on the active hero, where he is and where he faces (in a vehicle he rides along with it),
/// so the map's arrow, camera and routes follow whoever plays, across swaps and vehicles.
/// </summary>
[ExecutionOrder(-100)]
public class MapPlayerFollow : Script
{
    public override void LateUpdate()
    {
        var hub = GameController.instance;
        if (hub == null || hub.PlayerObject == null) return;
        var hero = hub.PlayerObject;
        Transform.Position = hero.Position;
        var f = hero.Forward;
        if (f.X * f.X + f.Z * f.Z > 1e-8f) Transform.Rotation = Quat.Euler(0f, MathF.Atan2(f.X, f.Z) * Quat.Rad2Deg, 0f);
    }
}
