/// <summary>Keeps an object turned toward a target, with a fixed turn on top.</summary>
public class LookAtgrapple : Script
{
    public Transform? target;
    public float rotationSpeed = 5f;
    /// <summary>Euler angles in degrees applied after looking at the target.</summary>
    public Vector3 rotationOffset;

    public override void Update()
    {
        if (target == null) return;
        var to = target.Position - Transform.Position;
        var look = to.LengthSquared() > 1e-10f ? Quat.LookRotation(Vector3.Normalize(to), Vector3.UnitY) : Quaternion.Identity;
        var desired = look * Quat.Euler(rotationOffset);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, desired, Time.DeltaTime * rotationSpeed);
    }
}
