namespace ThirdPerson
{
    /// <summary>
    /// Sits on a hit collider (a limb, a car body, a prop) and turns attacks that touch it into damage for its
    /// owner. Every hit is first adjusted by the multiplier and reaction settings; then <see cref="RouteHit"/>
    /// may hand it somewhere else, and otherwise it takes the standard path: the health controller above the
    /// collider, and the ragdoll when the hit asks for one. The receive event goes out last, with the adjusted hit.
    /// </summary>
    public class DamageReceiver : Script
    {
        /// <summary>Scales every hit (a head takes more, armour less).</summary>
        public float DamageMultiplier = 1f;
        /// <summary>Replace the hit's reaction with <see cref="ReactionId"/>.</summary>
        public bool OverrideReactionId;
        public int ReactionId;
        /// <summary>The health this collider belongs to; found above it when empty.</summary>
        public HealthController? Health;
        /// <summary>The ragdoll of the owner; found above it when empty.</summary>
        public Ragdoll? Ragdoll;

        [NonSerialized] bool looked;

        /// <summary>The last adjusted hit.</summary>
        [NonSerialized] public Damage? LastDamage;

        /// <summary>Raised after every hit with the adjusted record.</summary>
        public event Action<Damage>? OnReceiveDamage;

        public override void Awake() => FindOwner();

        void FindOwner()
        {
            if (looked) return;
            looked = true;
            if (Health == null) Health = GetComponentInParent<HealthController>(true);
            if (Ragdoll == null) Ragdoll = GetComponentInParent<Ragdoll>(true);
        }

        /// <summary>The entry for every hit on this collider.</summary>
        public virtual void OnReceiveAttack(Damage damage, Transform? attacker)
        {
            if (damage is null) return;
            FindOwner();
            var hit = Adjust(damage, attacker);
            LastDamage = hit;
            if (!RouteHit(hit, attacker)) StandardPath(hit);
            OnReceiveDamage?.Invoke(hit);
        }

        /// <summary>A copy of the hit with this collider's multiplier and reaction applied.</summary>
        protected Damage Adjust(Damage damage, Transform? attacker)
        {
            var hit = new Damage(damage);
            hit.damageValue = (int)MathF.Round(damage.damageValue * DamageMultiplier);
            if (OverrideReactionId) hit.reactionId = ReactionId;
            if (hit.sender == null) hit.sender = attacker;
            hit.receiver = Transform;
            return hit;
        }

        /// <summary>
        /// Hook for owners that are not health controllers (vehicles, props, enemies with their own health):
        /// return true when the hit was taken care of, so the standard path is skipped.
        /// </summary>
        protected virtual bool RouteHit(Damage hit, Transform? attacker) => false;

        /// <summary>The health controller takes the hit; a ragdoll hit on a survivor knocks it down.</summary>
        protected void StandardPath(Damage hit)
        {
            if (Health != null) Health.TakeDamage(hit);
            if (hit.activeRagdoll && Ragdoll != null && (Health == null || !Health.IsDead)) Ragdoll.ActivateRagdoll();
        }
    }
}
