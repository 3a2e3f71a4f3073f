using CarPhysics;
using Tarvo;

/// <summary>
/// The game's chase camera: each frame it takes the followed car's distance and height from the car's
/// <see cref="CorvanCamSettings"/>, and while the hub's <c>Level2</c> is set every orbit reset looks at the car
/// from its front (180 degrees round, level).
/// </summary>
public class CorvanChaseCamera : CarCamera
{
    [NonSerialized] CorvanCamSettings? settings;

    protected override void OnTargetChanged(Transform? car) => settings = car != null ? car.GetComponent<CorvanCamSettings>() : null;

    protected override void BeforeFollow(Transform car)
    {
        if (settings == null) return;
        TPSDistance = settings.TPSDistance;
        TPSHeight = settings.TPSHeight;
    }

    protected override Vector2 OrbitResetAngles()
    {
        var hub = GameController.instance;
        return hub != null && hub.Level2 ? new Vector2(180f, 0f) : base.OrbitResetAngles();
    }
}
