namespace ThirdPerson
{
    /// <summary>A weapon held for melee: its damage and which attacks it allows.</summary>
    public class MeleeWeapon : Script
    {
        public int Damage = 20;
        /// <summary>The animator's "AttackID" while this weapon is held (its own attack set).</summary>
        public int AttackId = 1;
        public bool AllowStrongAttack = true;
        /// <summary>Centre of the part that hits; the weapon's own position when empty.</summary>
        public Transform? HitPoint;
        public float HitRadius = 0.5f;

        public Vector3 HitPosition => HitPoint != null ? HitPoint.Position : Transform.Position;
    }

    /// <summary>
    /// The hits of melee attacks. While an attack's hit window is open, whatever lies at the hitting limb or
    /// weapon takes one damage record per window: a target with several hit colliders is hurt once.
    /// </summary>
    public class MeleeManager : Script
    {
        /// <summary>The weapon in the right hand; bare hands when empty.</summary>
        public MeleeWeapon? RightWeapon;
        /// <summary>Damage of a bare-handed hit.</summary>
        public int DefaultDamage = 10;
        public float DefaultHitRadius = 0.45f;
        /// <summary>Bare hands allow the strong attack.</summary>
        public bool BareHandsStrongAttack = true;
        public float StrongAttackStamina = 30f;
        /// <summary>What hits can land on.</summary>
        public LayerMask HitLayer = LayerMask.DefaultRaycastLayers;

        [NonSerialized] readonly List<Object> hitThisWindow = new();
        [NonSerialized] readonly Collider[] overlap = new Collider[32];
        [NonSerialized] MeleeAttackControl? window;
        [NonSerialized] bool closePending;
        [NonSerialized] Animator? animator;
        [NonSerialized] ThirdPersonMotor? motor;

        /// <summary>Raised for every target hit, with the record it took.</summary>
        public event Action<Damage, Collider>? OnDamageHit;

        public bool IsHitWindowOpen => window != null;
        public bool AllowsStrongAttack => RightWeapon != null ? RightWeapon.AllowStrongAttack : BareHandsStrongAttack;
        public int AttackId => RightWeapon != null ? RightWeapon.AttackId : 0;

        public override void Start()
        {
            motor = GetComponent<ThirdPersonMotor>();
            animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        }

        /// <summary>An attack's hit window opens: every target may be hit once until it closes.</summary>
        public void OpenHitWindow(MeleeAttackControl attack)
        {
            window = attack;
            closePending = false;
            hitThisWindow.Clear();
        }

        /// <summary>Closes the window after one last check this frame, so even a window shorter than a frame hits.</summary>
        public void CloseHitWindow(MeleeAttackControl attack)
        {
            if (ReferenceEquals(window, attack)) closePending = true;
        }

        public override void LateUpdate()
        {
            if (window == null) return;
            CheckHits(window);
            if (closePending)
            {
                window = null;
                closePending = false;
            }
        }

        void CheckHits(MeleeAttackControl attack)
        {
            Vector3 point;
            float radius;
            if (RightWeapon != null && attack.UseWeapon)
            {
                point = RightWeapon.HitPosition;
                radius = RightWeapon.HitRadius;
            }
            else
            {
                point = LimbPosition(attack.Limb);
                radius = DefaultHitRadius;
            }
            int n = Physics.OverlapSphereNonAlloc(point, radius, overlap, HitLayer, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < n; i++)
            {
                var c = overlap[i];
                overlap[i] = null!;
                if (c == null || c.Transform.IsChildOf(Transform)) continue;
                var receiver = c.GetComponent<DamageReceiver>();
                var health = receiver != null ? null : c.GetComponentInParent<HealthController>();
                if (receiver == null && health == null) continue;
                Object key = receiver != null && receiver.Health != null ? receiver.Health : receiver != null ? receiver : health!;
                if (hitThisWindow.Contains(key)) continue;
                hitThisWindow.Add(key);

                int value = RightWeapon != null && attack.UseWeapon ? RightWeapon.Damage : DefaultDamage;
                var damage = new Damage((int)MathF.Round(value * attack.DamageMultiplier))
                {
                    sender = Transform,
                    hitPosition = c.Bounds.ClosestPoint(point),
                    reactionId = attack.ReactionId,
                    activeRagdoll = attack.ActiveRagdoll,
                    damageType = attack.AttackName.Length > 0 ? attack.AttackName : "Melee",
                };
                if (receiver != null) receiver.OnReceiveAttack(damage, Transform);
                else health!.TakeDamage(damage);
                OnDamageHit?.Invoke(damage, c);
            }
        }

        /// <summary>Where a limb is now; a point at arm's length in front of the chest without a skeleton.</summary>
        public Vector3 LimbPosition(HumanBone limb)
        {
            var bone = animator != null ? animator.GetBoneTransform(limb) : null;
            if (bone != null) return bone.Position;
            var t = Transform;
            return t.Position + Vector3.UnitY * 1.1f + t.Forward * 0.75f;
        }

        internal void SpendStamina(float value)
        {
            if (motor != null && value > 0f) motor.UseStamina(value);
        }
    }

    /// <summary>
    /// On an attack state: the part of the state during which the attack hurts (normalized times), with the
    /// limb that hits and the hit's settings. Entering the state costs its stamina.
    /// </summary>
    public sealed class MeleeAttackControl : StateBehaviour
    {
        public float StartDamage = 0.3f;
        public float EndDamage = 0.6f;
        public HumanBone Limb = HumanBone.RightHand;
        /// <summary>Hit with the weapon in hand when there is one (a kick would not).</summary>
        public bool UseWeapon = true;
        public float DamageMultiplier = 1f;
        public int ReactionId;
        public bool ActiveRagdoll;
        public float StaminaCost = 10f;
        public string AttackName = "";
        /// <summary>Attack triggers pressed before this state began are spent by it.</summary>
        public string[] ResetTriggers = ["WeakAttack", "StrongAttack"];

        [NonSerialized] MeleeManager? manager;
        [NonSerialized] bool opened, closed;

        public override StateBehaviour Clone() => (StateBehaviour)MemberwiseClone();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
        {
            manager ??= animator.GetComponentInParent<MeleeManager>(true);
            opened = closed = false;
            foreach (var t in ResetTriggers) if (animator.HasParameter(t)) animator.ResetTrigger(t);
            manager?.SpendStamina(StaminaCost);
            Step(state.NormalizedTime);
        }

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex) => Step(state.NormalizedTime);

        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
        {
            if (opened && !closed) manager?.CloseHitWindow(this);
            opened = closed = true;
        }

        void Step(float t)
        {
            if (manager == null || closed) return;
            if (!opened && t >= StartDamage)
            {
                opened = true;
                manager.OpenHitWindow(this);
            }
            if (opened && t >= EndDamage)
            {
                closed = true;
                manager.CloseHitWindow(this);
            }
        }
    }

    /// <summary>
    /// Melee input on top of movement: the weak attack (pressed again during an attack it chains the combo) and
    /// the strong attack, which needs a weapon that allows it and enough stamina.
    /// </summary>
    public class MeleeCombatInput : ThirdPersonInput
    {
        public string WeakAttackInput = "Attack";
        /// <summary>The left mouse button attacks, the middle one strikes hard.</summary>
        public bool UseMouseButtons = true;
        public string StrongAttackInput = "StrongAttack";

        [NonSerialized] protected MeleeManager? meleeManager;
        [NonSerialized] protected Animator? animator;

        static readonly int WeakAttackId = Animator.StringToHash("WeakAttack");
        static readonly int StrongAttackId = Animator.StringToHash("StrongAttack");
        static readonly int AttackIdId = Animator.StringToHash("AttackID");

        public MeleeManager? MeleeManager => meleeManager;

        public override void Start()
        {
            base.Start();
            meleeManager = GetComponent<MeleeManager>();
            animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        }

        protected override void InputHandle()
        {
            base.InputHandle();
            if (MeleeInputAllowed()) MeleeInput();
        }

        /// <summary>Melee buttons count only with no gun in hand.</summary>
        protected virtual bool MeleeInputAllowed() => true;

        void MeleeInput()
        {
            if (Input.GetButtonDown(WeakAttackInput) || (UseMouseButtons && ThirdPersonInputMap.MouseDown(0))) WeakAttack();
            if (Input.GetButtonDown(StrongAttackInput) || (UseMouseButtons && ThirdPersonInputMap.MouseDown(2))) StrongAttackInput_();
        }

        /// <summary>The strong-attack button went down this frame.</summary>
        protected virtual void StrongAttackInput_()
        {
            if (CanStrongAttack()) TriggerStrongAttack();
        }

        public bool CanAttack()
            => cc != null && !cc.IsDead && !cc.IsRolling && !cc.IsCustomAction && animator != null;

        /// <summary>The package's own rule: the weapon in hand allows it and there is stamina for it.</summary>
        public bool CanStrongAttack()
            => CanAttack() && (meleeManager == null || (meleeManager.AllowsStrongAttack && cc!.CurrentStamina >= meleeManager.StrongAttackStamina));

        public void WeakAttack()
        {
            if (!CanAttack()) return;
            if (cc!.IsCrouching) cc.Crouch();
            if (animator!.HasParameter("AttackID")) animator.SetInteger(AttackIdId, meleeManager != null ? meleeManager.AttackId : 0);
            if (animator.HasParameter("WeakAttack")) animator.SetTrigger(WeakAttackId);
        }

        public void TriggerStrongAttack()
        {
            if (animator == null || !animator.HasParameter("StrongAttack")) return;
            if (animator.HasParameter("AttackID")) animator.SetInteger(AttackIdId, meleeManager != null ? meleeManager.AttackId : 0);
            animator.SetTrigger(StrongAttackId);
        }
    }
}
