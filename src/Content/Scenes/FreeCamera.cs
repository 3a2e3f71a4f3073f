namespace Content.Scenes;

/// <summary>
/// A camera the player flies through the city until a hero stands there: WASD or the sticks move, the right
/// mouse button or the right stick looks, Q/E sink and rise, Shift hurries.
/// </summary>
public sealed class FreeCamera : Script
{
    public float Speed = 14f;
    public float LookSpeed = 0.15f;
    float yaw, pitch;

    public override void Start()
    {
        var e = Transform.EulerAngles;
        yaw = e.Y;
        pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    public override void Update()
    {
        if (Input.GetMouseButton(1))
        {
            yaw += Input.GetAxis("Mouse X") * LookSpeed * 60f;
            pitch -= Input.GetAxis("Mouse Y") * LookSpeed * 60f;
        }
        pitch = Math.Clamp(pitch, -85f, 85f);
        Transform.Rotation = Quat.Euler(pitch, yaw, 0);
        var move = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        if (Input.GetKey(KeyCode.E)) move.Y += 1f;
        if (Input.GetKey(KeyCode.Q)) move.Y -= 1f;
        float speed = Input.GetKey(KeyCode.LeftShift) ? Speed * 4f : Speed;
        Transform.Position += Transform.TransformDirection(move) * speed * Time.UnscaledDeltaTime;
    }
}
