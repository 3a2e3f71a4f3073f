namespace ThirdPerson
{
    /// <summary>
    /// One hit: how much, who dealt it and where it landed. Attacks, projectiles and explosions hand a record to
    /// a <see cref="DamageReceiver"/> or straight to a <see cref="HealthController"/>.
    /// </summary>
    public class Damage
    {
        /// <summary>Health the hit takes away.</summary>
        public int damageValue = 15;
        /// <summary>Whoever dealt the hit; may be empty (falls, explosions).</summary>
        public Transform? sender;
        /// <summary>The object that took the hit, filled in by the receiver.</summary>
        public Transform? receiver;
        /// <summary>World point of the hit.</summary>
        public Vector3 hitPosition;
        /// <summary>A hit that knocks the character into its ragdoll even when it survives.</summary>
        public bool activeRagdoll;
        /// <summary>Plays a hit reaction on the target.</summary>
        public bool hitReaction = true;
        /// <summary>Which hit reaction the target plays.</summary>
        public int reactionId;
        /// <summary>Free text for effects ("Punch", "Bullet", "Fall" ...).</summary>
        public string damageType = "";

        public Damage() { }

        public Damage(int value) => damageValue = value;

        public Damage(Damage other) => CopyFrom(other);

        public void CopyFrom(Damage other)
        {
            damageValue = other.damageValue;
            sender = other.sender;
            receiver = other.receiver;
            hitPosition = other.hitPosition;
            activeRagdoll = other.activeRagdoll;
            hitReaction = other.hitReaction;
            reactionId = other.reactionId;
            damageType = other.damageType;
        }
    }
}
