using Tarvo;

/// <summary>
/// Keeps its object facing the active hero, with world up as up. It takes the hero once, the first frame one
/// exists, and keeps facing that one (after a swap too).
/// </summary>
public class LookAtPlayer : Script
{
    public Transform? player;

    public override void Start() => player = null;

    public override void Update()
    {
        if (player == null)
        {
            var hub = GameController.instance;
            if (hub == null || hub.PlayerObject == null) return;
            player = hub.PlayerObject;
        }
        Facing.Turn(Transform, player.Position - Transform.Position);
    }
}

/// <summary>Turning an object to face along a direction without the jumps of the degenerate cases.</summary>
public static class Facing
{
    /// <summary>
    /// Forward along <paramref name="direction"/>, up as near world up as can be. Nothing at zero length (the
    /// heading stays); straight up or down pitches about the object's own right axis, so its heading is kept
    /// rather than snapped to the world's north.
    /// </summary>
    public static void Turn(Transform t, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-10f) return;
        t.Rotation = Look(t.Rotation, direction);
    }

    public static Quaternion Look(Quaternion current, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-10f) return current;
        var f = Vector3.Normalize(direction);
        if (MathF.Abs(Vector3.Dot(f, Vector3.UnitY)) < 0.9999f) return Quat.LookRotation(f, Vector3.UnitY);
        var back = Quat.Forward(current);
        back.Y = 0f;
        if (back.LengthSquared() < 1e-8f) back = Quat.Up(current) * -1f;
        // Looking up, the top of the head turns back; looking down, forward.
        var up = f.Y > 0f ? -back : back;
        return Quat.LookRotation(f, up);
    }
}
