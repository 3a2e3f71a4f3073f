namespace Engine;

public abstract partial class Script
{
    /// <summary>Our collider or body started touching another. See <see cref="Collision"/> for the signs.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Once per physics step while the contact lasts, from the step after Enter.</summary>
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    public virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Once per physics step while the overlap lasts, from the step after Enter.</summary>
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    /// <summary>A joint on this object broke; the joint is destroyed right after.</summary>
    public virtual void OnJointBreak(float breakForce) { }

    // Bits of the physics callbacks this script's type overrides, found on first use.
    [NonSerialized] int physicsCallbacks = -1;

    internal const int CollisionEnterBit = 1, CollisionStayBit = 2, CollisionExitBit = 4,
        TriggerEnterBit = 8, TriggerStayBit = 16, TriggerExitBit = 32, JointBreakBit = 64;

    internal int PhysicsCallbacks
    {
        get
        {
            if (physicsCallbacks < 0)
            {
                var t = GetType();
                int m = 0;
                if (flags.Has(t, nameof(OnCollisionEnter))) m |= CollisionEnterBit;
                if (flags.Has(t, nameof(OnCollisionStay))) m |= CollisionStayBit;
                if (flags.Has(t, nameof(OnCollisionExit))) m |= CollisionExitBit;
                if (flags.Has(t, nameof(OnTriggerEnter))) m |= TriggerEnterBit;
                if (flags.Has(t, nameof(OnTriggerStay))) m |= TriggerStayBit;
                if (flags.Has(t, nameof(OnTriggerExit))) m |= TriggerExitBit;
                if (flags.Has(t, nameof(OnJointBreak))) m |= JointBreakBit;
                physicsCallbacks = m;
            }
            return physicsCallbacks;
        }
    }
}
