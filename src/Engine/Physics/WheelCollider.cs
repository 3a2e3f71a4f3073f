using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

public sealed class WheelCollider : Collider
{
    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        offset = Vector3.Zero;
        turn = Quaternion.Identity;
        return null;
    }

    internal void OnAttached() { }
}
