using System.Numerics;

namespace Engine;

/// <summary>
/// How navigation drives a rigid body: while an agent walks it, the body is kinematic and follows the agent's
/// pose (pushing what it meets); when the agent lets go, the body is dynamic again if it was, at the agent's speed.
/// </summary>
internal sealed class NavBodyLink : INavBodyLink
{
    public static readonly NavBodyLink Instance = new();

    public bool Acquire(GameObject go)
    {
        var rb = go.GetComponent<Rigidbody>();
        if (rb is null) return false;
        rb.navWasKinematic = rb.IsKinematic;
        rb.IsKinematic = true;
        return true;
    }

    public void Move(GameObject go, Vector3 position, Quaternion rotation)
        => go.Transform.SetPositionAndRotation(position, rotation);

    public void Release(GameObject go, Vector3 velocity)
    {
        var rb = go.GetComponent<Rigidbody>();
        if (rb is null || rb.navWasKinematic) return;
        rb.IsKinematic = false;
        rb.Velocity = velocity;
    }
}
