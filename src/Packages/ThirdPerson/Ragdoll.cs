namespace ThirdPerson
{
    /// <summary>
    /// Lets a character go limp: the animator stops and physics takes the body. Limbs listed in
    /// <see cref="Parts"/> (kinematic bodies on the figure's bones) are let go one by one; without parts the
    /// whole capsule is freed to tip over, which reads as a fall on a figure with no limb bodies.
    /// </summary>
    public class Ragdoll : Script
    {
        /// <summary>Limb bodies, kinematic while animated.</summary>
        public List<Rigidbody> Parts = new();
        /// <summary>How hard the body tips over when it has no limb bodies (degrees per second).</summary>
        public float TipOverSpeed = 120f;
        /// <summary>Seconds a knocked-down survivor lies before getting up; the dead stay down.</summary>
        public float GetUpDelay = 3f;

        [NonSerialized] bool active;
        [NonSerialized] float downFor;
        [NonSerialized] RigidbodyConstraints savedConstraints;

        public event Action? OnRagdollActivated;

        public bool IsActive => active;

        public void ActivateRagdoll()
        {
            if (active) return;
            active = true;
            downFor = 0f;
            GoLimp();
            OnRagdollActivated?.Invoke();
        }

        public override void Update()
        {
            if (!active || GetUpDelay <= 0f) return;
            var health = GetComponent<HealthController>();
            if (health != null && health.IsDead) return;
            if ((downFor += Time.DeltaTime) >= GetUpDelay) DeactivateRagdoll();
        }

        /// <summary>Hands the body to physics; a figure with its own limb bodies overrides this.</summary>
        protected virtual void GoLimp()
        {
            var animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
            if (animator != null) animator.Enabled = false;
            if (Parts.Count > 0)
            {
                foreach (var p in Parts)
                    if (p != null) p.IsKinematic = false;
            }
            else
            {
                var body = GetComponent<Rigidbody>();
                if (body != null)
                {
                    savedConstraints = body.Constraints;
                    body.IsKinematic = false;
                    body.UseGravity = true;
                    body.Constraints = RigidbodyConstraints.None;
                    // Tip backwards about the body's own right axis.
                    body.AngularVelocity = -Transform.Right * (TipOverSpeed * Mathx.Deg2Rad);
                    body.WakeUp();
                }
            }
        }

        /// <summary>Back on its feet: animator on, limbs held again, body upright.</summary>
        public void DeactivateRagdoll()
        {
            if (!active) return;
            active = false;
            GetUp();
        }

        protected virtual void GetUp()
        {
            foreach (var p in Parts)
                if (p != null) p.IsKinematic = true;
            if (Parts.Count == 0)
            {
                var body = GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.Constraints = savedConstraints;
                    body.AngularVelocity = Vector3.Zero;
                }
                var e = Transform.EulerAngles;
                Transform.Rotation = Quat.Euler(0f, e.Y, 0f);
            }
            var animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
            if (animator != null) animator.Enabled = true;
        }
    }
}
