namespace ThirdPerson
{
    /// <summary>
    /// Health of anything that can be hurt: current and maximum health, healing, hits through damage records,
    /// the dead flag and the death event. Death is final: a dead body takes no more damage and no healing
    /// until <see cref="ResetHealth()"/> brings it back.
    /// </summary>
    public class HealthController : Script
    {
        public float MaxHealth = 100f;
        /// <summary>Health at creation; below 0 means full.</summary>
        public float StartingHealth = -1f;
        /// <summary>Hits are ignored while set (cutscenes, spawn protection).</summary>
        public bool IsImmortal;

        [NonSerialized] float currentHealth;
        [NonSerialized] bool healthReady;
        [NonSerialized] bool isDead;

        /// <summary>Raised for every hit taken, after health went down.</summary>
        public event Action<Damage>? OnReceiveDamage;
        /// <summary>Raised once, when health reaches zero.</summary>
        public event Action<GameObject>? OnDead;

        public float CurrentHealth
        {
            get
            {
                EnsureHealth();
                return currentHealth;
            }
        }

        public bool IsDead => isDead;

        // Filled on first use (or the first frame) so a maximum set right after the component was added counts.
        public override void Start() => EnsureHealth();

        void EnsureHealth()
        {
            if (healthReady) return;
            healthReady = true;
            currentHealth = StartingHealth < 0f ? MaxHealth : Math.Min(StartingHealth, MaxHealth);
        }

        /// <summary>Takes a hit: health goes down by its value (never below zero) and at zero the body dies.</summary>
        public virtual void TakeDamage(Damage damage)
        {
            EnsureHealth();
            if (damage is null || isDead || IsImmortal) return;
            currentHealth = Math.Max(0f, currentHealth - Math.Max(0, damage.damageValue));
            OnReceiveDamage?.Invoke(damage);
            if (currentHealth <= 0f) Die();
        }

        /// <summary>Heals by <paramref name="value"/>, up to the maximum; the dead are not healed.</summary>
        public virtual void AddHealth(float value)
        {
            EnsureHealth();
            if (isDead || value <= 0f) return;
            currentHealth = Math.Min(MaxHealth, currentHealth + value);
        }

        /// <summary>Sets health outright (clamped to 0..max); zero kills.</summary>
        public virtual void ChangeHealth(float value)
        {
            EnsureHealth();
            if (isDead) return;
            currentHealth = Math.Clamp(value, 0f, MaxHealth);
            if (currentHealth <= 0f) Die();
        }

        /// <summary>Back to full health and alive.</summary>
        public virtual void ResetHealth()
        {
            EnsureHealth();
            isDead = false;
            currentHealth = MaxHealth;
        }

        void Die()
        {
            if (isDead) return;
            isDead = true;
            OnDeath();
            OnDead?.Invoke(GameObject);
        }

        /// <summary>What a body does when it dies, before the death event goes out.</summary>
        protected virtual void OnDeath() { }
    }
}
