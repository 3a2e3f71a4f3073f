/// <summary>
/// An enemy projectile's flight: a steady thrust along its forward direction every physics step, so it speeds up
/// as it goes, and its end after <see cref="destroyTime"/> seconds. A projectile without a rigid body (the pooled
/// ones: switching a body on and off costs the physics world a body each time) flies as a free body of unit mass.
/// </summary>
public class Bullet : Script
{
    public Rigidbody? m_Rigidbody;
    public float m_Thrust = 20f;
    /// <summary>Seconds of life.</summary>
    public float destroyTime = 3f;

    /// <summary>Speed along the forward direction of a projectile that moves itself.</summary>
    [NonSerialized] public float Speed;

    public override void OnEnable()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        Speed = 0f;
        Pool.Release(GameObject, destroyTime);
    }

    public override void FixedUpdate()
    {
        var forward = Transform.Forward;
        if (m_Rigidbody != null)
        {
            m_Rigidbody.AddForce(forward * m_Thrust);
            return;
        }
        float dt = Time.FixedDeltaTime;
        Speed += m_Thrust * dt;
        Transform.Position += forward * (Speed * dt);
    }
}
