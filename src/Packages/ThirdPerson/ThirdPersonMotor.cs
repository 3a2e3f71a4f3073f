namespace ThirdPerson
{
    /// <summary>Speeds of one way of moving (free or strafe), in metres per second.</summary>
    public class MovementSpeed
    {
        public float WalkSpeed = 2f;
        public float RunningSpeed = 4.5f;
        public float SprintSpeed = 6f;
        public float CrouchSpeed = 2f;
        /// <summary>How quickly the ground speed follows the input (per second).</summary>
        public float MovementSmooth = 8f;
        /// <summary>How quickly the body turns toward where it goes (per second).</summary>
        public float RotationSpeed = 12f;
        /// <summary>Walk unless sprinting: full stick gives walk speed.</summary>
        public bool WalkByDefault;
        /// <summary>Face the camera's forward instead of the direction of travel.</summary>
        public bool RotateWithCamera;

        public MovementSpeed Copy() => (MovementSpeed)MemberwiseClone();
    }

    /// <summary>
    /// A character on a rigid-body capsule: ground check, walking, running and sprinting, crouching, rolling,
    /// jumping and air control, extra gravity, landing and fall damage, stamina, the movement locks and the
    /// animator tags that actions set. The game may write its body's gravity, drag, kinematic flag, velocity and
    /// capsule direction directly; the motor works with whatever it finds each step.
    /// </summary>
    [ExecutionOrder(-50)]
    public abstract class ThirdPersonMotor : HealthController
    {
        // ---------------------------------------------------------------- movement

        public MovementSpeed FreeSpeed = new();
        public MovementSpeed StrafeSpeed = new() { WalkSpeed = 1.5f, RunningSpeed = 3.5f, SprintSpeed = 5f, CrouchSpeed = 1.5f, RotateWithCamera = true };

        /// <summary>Height of the apex above the take-off point; sets the take-off speed.</summary>
        public float JumpHeight = 4f;
        /// <summary>Cap of the horizontal speed that input steers in the air; without input the body keeps its momentum.</summary>
        public float AirSpeed = 5f;
        /// <summary>How quickly air steering reaches the steered velocity (per second).</summary>
        public float AirSmooth = 6f;
        /// <summary>Added to the world's gravity while airborne with gravity on (metres per second squared, negative is down).</summary>
        public float ExtraGravity = -10f;
        /// <summary>Seconds after take-off during which the ground check cannot land the body.</summary>
        public float JumpTimer = 0.3f;
        /// <summary>The body may turn toward the input while in the air.</summary>
        public bool JumpAndRotate = true;
        /// <summary>Health lost per metre fallen beyond <see cref="SafeFallHeight"/>; 0 turns fall damage off.</summary>
        public float FallDamage = 10f;
        public float SafeFallHeight = 6f;
        public float RollSpeed = 6f;
        public float RollDuration = 0.6f;
        /// <summary>Actions (custom actions, animation-driven locks) move the body by the animation's root motion.</summary>
        public bool UseRootMotion = true;

        // ---------------------------------------------------------------- ground

        public LayerMask GroundLayer = LayerMask.DefaultRaycastLayers;
        /// <summary>At or below this distance from feet to ground the body stands.</summary>
        public float GroundMinDistance = 0.25f;
        /// <summary>Beyond this distance a standing body leaves the ground; between the two it is pulled down.</summary>
        public float GroundMaxDistance = 0.5f;
        /// <summary>Highest ledge the body walks up without jumping.</summary>
        public float StepOffsetMaxHeight = 0.45f;
        public float StepOffsetMinHeight = 0.02f;
        /// <summary>How far ahead of the capsule a step is looked for.</summary>
        public float StepOffsetDistance = 0.15f;
        /// <summary>Climbing speed over a step (metres per second per metre of step).</summary>
        public float StepSmooth = 8f;
        /// <summary>Steeper ground than this (degrees) is slid down.</summary>
        public float SlopeLimit = 50f;
        public float SlideVelocity = 7f;
        /// <summary>While clear, the ground state is left as it is (cutscenes, scripted moves).</summary>
        public bool GroundCheckEnabled = true;

        // ---------------------------------------------------------------- stamina

        public float MaxStamina = 200f;
        /// <summary>Stamina regained per second once <see cref="StaminaRecoveryDelay"/> passed without use.</summary>
        public float StaminaRecovery = 60f;
        public float StaminaRecoveryDelay = 1f;
        /// <summary>Stamina used per second of sprinting.</summary>
        public float SprintStamina = 30f;
        public float JumpStamina = 30f;
        public float RollStamina = 25f;

        // ---------------------------------------------------------------- locks

        /// <summary>Input does not move the body.</summary>
        public bool LockMovement;
        /// <summary>The body does not turn.</summary>
        public bool LockRotation;
        /// <summary>The animation moves the body (root motion); input and locomotion are off.</summary>
        public bool LockAnimMovement;

        // ---------------------------------------------------------------- state

        /// <summary>Movement input: X right, Y forward, each -1..1. Written by the input each frame.</summary>
        [NonSerialized] public Vector2 MoveInput;
        /// <summary>Where the input is relative to (the camera); world axes when empty.</summary>
        [NonSerialized] public Transform? RotateTarget;
        [NonSerialized] public bool IsSprinting;
        [NonSerialized] public bool IsCrouching;
        [NonSerialized] public bool IsStrafing;
        [NonSerialized] public bool IsRolling;

        [NonSerialized] protected Rigidbody? body;
        [NonSerialized] protected CapsuleCollider? capsule;
        [NonSerialized] protected Animator? animator;
        [NonSerialized] bool initialized;
        [NonSerialized] bool isGrounded;
        [NonSerialized] bool isJumping;
        [NonSerialized] bool isSliding;
        [NonSerialized] float jumpTimeLeft;
        [NonSerialized] float rollTimeLeft;
        [NonSerialized] float groundDistance = 10f;
        [NonSerialized] Vector3 groundNormal = Vector3.UnitY;
        [NonSerialized] float groundAngle;
        [NonSerialized] Collider? groundCollider;
        [NonSerialized] float highestY;
        [NonSerialized] float currentStamina;
        [NonSerialized] float staminaIdle;
        [NonSerialized] Vector3 moveDirection;
        [NonSerialized] float inputMagnitude;
        [NonSerialized] Vector3 colliderCenter;
        [NonSerialized] float colliderHeight, colliderRadius;
        [NonSerialized] Vector3 heldCenter;
        [NonSerialized] float heldHeight;
        [NonSerialized] int heldFrame = -1;
        [NonSerialized] bool stepping;

        // Animator-state tags with the state that set them; a tag holds while any state holds it.
        [NonSerialized] readonly List<string> tagNames = new();
        [NonSerialized] readonly List<object> tagSources = new();

        /// <summary>Raised when something knocks the character into its ragdoll.</summary>
        public event Action? OnActiveRagdoll;
        /// <summary>Raised on every take-off.</summary>
        public event Action? OnJump;
        /// <summary>Raised when the body lands, with the height it fell.</summary>
        public event Action<float>? OnLand;

        const float GroundCheckRange = 10f;

        public Rigidbody? Body => body;
        public CapsuleCollider? Capsule => capsule;
        public Animator? CharacterAnimator => animator;

        public bool IsGrounded
        {
            get => isGrounded;
            set => isGrounded = value;
        }

        public bool IsJumping => isJumping;
        public bool IsSliding => isSliding;
        /// <summary>Distance from the feet to the ground below, at most 10.</summary>
        public float GroundDistance => groundDistance;
        public Vector3 GroundNormal => groundNormal;
        public float GroundAngle => groundAngle;
        public Collider? GroundCollider_ => groundCollider;
        public float CurrentStamina => currentStamina;
        /// <summary>World direction of the input, flat, length 0..1.</summary>
        public Vector3 MoveDirection => moveDirection;
        /// <summary>Input strength 0..1 (keyboard gives 1).</summary>
        public float InputMagnitude => inputMagnitude;

        /// <summary>The capsule as the character was built: crouching and cover start from these.</summary>
        public Vector3 ColliderCenter => colliderCenter;
        public float ColliderHeight => colliderHeight;
        public float ColliderRadius => colliderRadius;

        public bool IsCustomAction => IsAnimatorTag("CustomAction");
        public bool IsAttacking => IsAnimatorTag("Attack");
        public bool LockAnimMovementActive => LockAnimMovement || IsAnimatorTag("LockMovement");
        public bool LockRotationActive => LockRotation || IsAnimatorTag("LockRotation") || LockAnimMovementActive;
        public MovementSpeed CurrentSpeedRecord => IsStrafing ? StrafeSpeed : FreeSpeed;

        // ---------------------------------------------------------------- set-up

        public override void Awake() => Init();

        public override void Start()
        {
            base.Start();
            Init();
        }

        /// <summary>Finds the body, capsule and animator and remembers the capsule's standard size.</summary>
        public void Init()
        {
            if (initialized) return;
            body = GetComponent<Rigidbody>();
            capsule = GetComponent<CapsuleCollider>();
            if (body == null || capsule == null) return;
            initialized = true;
            animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
            body.FreezeRotation = true;
            colliderCenter = capsule.Center;
            colliderHeight = capsule.Height;
            colliderRadius = capsule.Radius;
            currentStamina = MaxStamina;
            highestY = Transform.Position.Y;
            // Standing from the first frame, so a character placed on the ground does not play a fall.
            MeasureGround();
            isGrounded = groundDistance <= GroundMinDistance;
            OnInitialized();
        }

        /// <summary>Runs once, after the controller found its parts.</summary>
        protected virtual void OnInitialized() { }

        public bool IsInitialized => initialized;

        // The character may be built larger or smaller than the capsule's own numbers.
        float ScaleXZ => MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z));
        float ScaleY => MathF.Abs(Transform.LossyScale.Y);

        // ---------------------------------------------------------------- tags

        public void AddAnimatorTag(string tag, object source)
        {
            tagNames.Add(tag);
            tagSources.Add(source);
        }

        public void RemoveAnimatorTag(string tag, object source)
        {
            for (int i = 0; i < tagNames.Count; i++)
                if (tagNames[i] == tag && ReferenceEquals(tagSources[i], source))
                {
                    tagNames.RemoveAt(i);
                    tagSources.RemoveAt(i);
                    return;
                }
        }

        /// <summary>Drops every entry of a tag, whoever set it.</summary>
        public void RemoveAnimatorTag(string tag)
        {
            for (int i = tagNames.Count - 1; i >= 0; i--)
                if (tagNames[i] == tag)
                {
                    tagNames.RemoveAt(i);
                    tagSources.RemoveAt(i);
                }
        }

        public bool IsAnimatorTag(string tag)
        {
            for (int i = 0; i < tagNames.Count; i++)
                if (tagNames[i] == tag) return true;
            return false;
        }

        /// <summary>Makes every tag behaviour of the animator look its controller up again.</summary>
        public void RefreshAnimatorTags()
        {
            if (animator == null) return;
            foreach (var t in animator.GetBehaviours<AnimatorTag>()) t.Refresh();
        }

        // ---------------------------------------------------------------- physics step

        public override void FixedUpdate()
        {
            if (!initialized) Init();
            if (!initialized || body == null || body.IsKinematic || !capsule!.Enabled) return;
            float dt = Time.DeltaTime;
            if (jumpTimeLeft > 0f) jumpTimeLeft -= dt;
            if (rollTimeLeft > 0f && (rollTimeLeft -= dt) <= 0f) IsRolling = false;
            CheckGround();
            if (!IsDead)
            {
                MoveStep();
                RotateStep();
            }
            ApplyExtraGravity();
            ControlFriction();
        }

        /// <summary>Measures the ground below and decides whether the body stands, steps, slides or is airborne.</summary>
        protected virtual void CheckGround()
        {
            MeasureGround();
            if (IsDead || IsCustomAction || !GroundCheckEnabled) return;

            bool rising = isJumping && (jumpTimeLeft > 0f || body!.Velocity.Y > 0.05f);
            isSliding = !rising && groundDistance <= GroundMaxDistance && groundAngle > SlopeLimit && groundAngle < 85f;
            if (isSliding)
            {
                isGrounded = true;
                Slide();
                return;
            }

            OnGroundCheck(groundDistance);

            stepping = !rising && isGrounded && CheckStepOffset();
            if (!rising && (groundDistance <= GroundMinDistance || stepping))
            {
                if (!isGrounded || isJumping) Land();
                isGrounded = true;
                isJumping = false;
                OnGroundedByDistance();
            }
            else if (!rising && isGrounded && groundDistance <= GroundMaxDistance)
            {
                // Walking off a kerb or down a slope: pull the body down instead of letting it float off.
                var v = body!.Velocity;
                float pull = -groundDistance / Time.DeltaTime * 0.5f;
                if (v.Y > pull) body.Velocity = new Vector3(v.X, pull, v.Z);
            }
            else
            {
                if (isGrounded) highestY = Transform.Position.Y;
                isGrounded = false;
            }
            if (!isGrounded) highestY = MathF.Max(highestY, Transform.Position.Y);
        }

        /// <summary>Each ground check, after the early cases, with the measured distance.</summary>
        protected virtual void OnGroundCheck(float distance) { }

        /// <summary>Each ground check that finds the body standing by distance (or stepping up a ledge).</summary>
        protected virtual void OnGroundedByDistance() { }

        void MeasureGround()
        {
            var up = Vector3.UnitY;
            var pos = body!.Position;
            float r = MathF.Max(0.05f, colliderRadius * ScaleXZ);
            var origin = pos + up * r;
            const QueryTriggerInteraction noTriggers = QueryTriggerInteraction.Ignore;

            groundDistance = GroundCheckRange;
            groundCollider = null;
            float rayDistance = GroundCheckRange;
            Vector3 rayNormal = up;
            if (Physics.Raycast(origin, -up, out var hit, r + GroundCheckRange, GroundLayer, noTriggers))
            {
                rayDistance = hit.Distance - r;
                rayNormal = hit.Normal;
                groundDistance = rayDistance;
                groundCollider = hit.Collider;
            }
            // A sphere finds ledges the ray misses when only the edge of the capsule stands on something.
            float rs = r * 0.9f;
            if (Physics.SphereCast(origin, rs, -up, out var sh, GroundMaxDistance + r, GroundLayer, noTriggers))
            {
                float d = sh.Distance - (r - rs);
                if (d < groundDistance)
                {
                    groundDistance = d;
                    groundCollider = sh.Collider;
                }
            }
            groundDistance = MathF.Max(0f, groundDistance);
            // The slope comes from the ray: a sphere touching a kerb edge reports a steep normal that is no slope.
            groundNormal = rayDistance <= GroundMaxDistance ? rayNormal : up;
            groundAngle = Vec.Angle(groundNormal, up);
        }

        bool CheckStepOffset()
        {
            if (StepOffsetMaxHeight <= 0f || moveDirection.LengthSquared() < 0.01f || LockMovement) return false;
            var pos = body!.Position;
            var dir = Vec.Normalized(moveDirection);
            var origin = pos + Vector3.UnitY * StepOffsetMaxHeight + dir * (colliderRadius * ScaleXZ + StepOffsetDistance);
            if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, StepOffsetMaxHeight, GroundLayer, QueryTriggerInteraction.Ignore))
                return false;
            float h = hit.Point.Y - pos.Y;
            if (h <= StepOffsetMinHeight || Vec.Angle(hit.Normal, Vector3.UnitY) > SlopeLimit) return false;
            var v = body.Velocity;
            float climb = MathF.Max(1f, h * StepSmooth * 2f);
            if (v.Y < climb) body.Velocity = new Vector3(v.X, climb, v.Z);
            return true;
        }

        void Slide()
        {
            var down = Vec.Normalized(Vec.ProjectOnPlane(-Vector3.UnitY, groundNormal));
            body!.Velocity = Vec.Lerp(body.Velocity, down * SlideVelocity, 5f * Time.DeltaTime);
        }

        void Land()
        {
            float fall = highestY - Transform.Position.Y;
            highestY = Transform.Position.Y;
            isJumping = false;
            if (FallDamage > 0f && fall > SafeFallHeight && !IsDead)
            {
                TakeDamage(new Damage((int)MathF.Round((fall - SafeFallHeight) * FallDamage))
                {
                    sender = Transform, hitPosition = Transform.Position, damageType = "Fall", hitReaction = false,
                });
            }
            OnLand?.Invoke(fall);
        }

        /// <summary>
        /// The locomotion of one physics step: ground speed along the slope, air steering, or the roll.
        /// Custom actions and animation-driven locks leave the body to the animation.
        /// </summary>
        protected virtual void MoveStep()
        {
            float dt = Time.DeltaTime;
            var v = body!.Velocity;
            if (IsCustomAction || LockAnimMovementActive)
            {
                // The animation moves the body when it may; otherwise an action stops it where it stands.
                if (isGrounded && !(UseRootMotion && animator != null && AllowActionRootMotion()))
                    body.Velocity = Vec.Lerp(v, new Vector3(0f, v.Y, 0f), 10f * dt);
                return;
            }
            if (isSliding) return;
            var horizontal = new Vector3(v.X, 0f, v.Z);
            var speeds = CurrentSpeedRecord;

            if (IsRolling)
            {
                var f = Transform.Forward;
                var roll = Vec.Normalized(new Vector3(f.X, 0f, f.Z)) * RollSpeed;
                body.Velocity = new Vector3(roll.X, v.Y, roll.Z);
                return;
            }

            if (isGrounded)
            {
                float speed = LockMovement ? 0f : GroundSpeed(speeds);
                var desired = Vec.Normalized(moveDirection) * speed;
                horizontal = Vec.Lerp(horizontal, desired, speeds.MovementSmooth * dt);
                float vy = v.Y;
                if (!isJumping && !stepping)
                {
                    // Follow the slope so walking up or down it neither bumps nor floats.
                    var along = Vec.ProjectOnPlane(horizontal, groundNormal);
                    float len = along.Length();
                    if (len > 1e-4f) along *= horizontal.Length() / len;
                    horizontal = new Vector3(along.X, 0f, along.Z);
                    vy = MathF.Min(v.Y, along.Y);
                    if (along.Y > 0f) vy = along.Y;
                }
                body.Velocity = new Vector3(horizontal.X, vy, horizontal.Z);
            }
            else if (!LockMovement && moveDirection.LengthSquared() > 1e-4f)
            {
                horizontal = Vec.Lerp(horizontal, moveDirection * AirSpeed, AirSmooth * dt);
                body.Velocity = new Vector3(horizontal.X, v.Y, horizontal.Z);
            }
            if (horizontal.LengthSquared() > 0.01f || moveDirection.LengthSquared() > 1e-4f) body.WakeUp();
        }

        /// <summary>Ground speed for the current input strength and state.</summary>
        public float GroundSpeed(MovementSpeed s)
        {
            float mag = inputMagnitude;
            if (mag < 0.01f) return 0f;
            if (IsSprinting) return s.SprintSpeed;
            if (IsCrouching) return s.CrouchSpeed * mag;
            if (s.WalkByDefault) return s.WalkSpeed * mag;
            return mag <= 0.5f ? s.WalkSpeed * (mag / 0.5f) : Mathx.Lerp(s.WalkSpeed, s.RunningSpeed, (mag - 0.5f) / 0.5f);
        }

        protected virtual void RotateStep()
        {
            if (LockRotationActive || IsRolling || IsCustomAction) return;
            if (!isGrounded && !JumpAndRotate) return;
            var speeds = CurrentSpeedRecord;
            Vector3 look;
            if (speeds.RotateWithCamera && RotateTarget != null)
            {
                var f = RotateTarget.Forward;
                look = new Vector3(f.X, 0f, f.Z);
            }
            else
            {
                if (LockMovement || moveDirection.LengthSquared() < 0.01f) return;
                look = moveDirection;
            }
            if (look.LengthSquared() < 1e-6f) return;
            var target = Quat.LookRotation(look, Vector3.UnitY);
            var current = body!.Rotation;
            var next = Quat.Slerp(current, target, speeds.RotationSpeed * Time.DeltaTime);
            if (Quat.Angle(current, next) > 0.01f) body.MoveRotation(next);
        }

        void ApplyExtraGravity()
        {
            if (isGrounded || ExtraGravity == 0f || !body!.UseGravity) return;
            body.AddForce(new Vector3(0f, ExtraGravity, 0f), ForceMode.Acceleration);
        }

        void ControlFriction()
        {
            // Standing still holds the body on slopes; moving or in the air it slides freely along walls and
            // the ground, so the step's velocity is the speed it moves at. Only the minimum of the two surfaces
            // is frictionless: a mean with the ground's friction would brake every step.
            bool hold = isGrounded && !isSliding && moveDirection.LengthSquared() < 1e-4f && !IsRolling;
            capsule!.Friction = hold ? 1f : 0f;
            capsule.FrictionCombine = hold ? PhysicMaterialCombine.Average : PhysicMaterialCombine.Minimum;
        }

        // ---------------------------------------------------------------- per frame

        public override void Update()
        {
            if (!initialized) Init();
            if (!initialized) return;
            ControlMoveDirection();
            ControlStamina(Time.DeltaTime);
        }

        public override void LateUpdate()
        {
            if (initialized) ControlCapsuleHeight();
        }

        void ControlMoveDirection()
        {
            var input = MoveInput;
            float mag = Math.Min(1f, input.Length());
            inputMagnitude = IsDead ? 0f : mag;
            Vector3 forward, right;
            if (RotateTarget != null)
            {
                var f = RotateTarget.Forward;
                forward = Vec.Normalized(new Vector3(f.X, 0f, f.Z));
                if (forward == Vector3.Zero) forward = Vec.Normalized(new Vector3(RotateTarget.Up.X, 0f, RotateTarget.Up.Z));
                right = new Vector3(forward.Z, 0f, -forward.X);
            }
            else
            {
                forward = Vector3.UnitZ;
                right = Vector3.UnitX;
            }
            var dir = right * input.X + forward * input.Y;
            float len = dir.Length();
            moveDirection = len > 1e-4f ? dir / len * mag : Vector3.Zero;
            if (IsSprinting && (mag < 0.1f || currentStamina <= 0f || IsCrouching)) IsSprinting = false;
        }

        void ControlStamina(float dt)
        {
            if (IsSprinting && inputMagnitude > 0.1f && isGrounded) UseStamina(SprintStamina * dt);
            else if ((staminaIdle += dt) >= StaminaRecoveryDelay)
                currentStamina = Math.Min(MaxStamina, currentStamina + StaminaRecovery * dt);
        }

        /// <summary>Spends stamina (never below zero) and restarts the recovery delay.</summary>
        public void UseStamina(float value)
        {
            currentStamina = Math.Max(0f, currentStamina - value);
            staminaIdle = 0f;
        }

        void ControlCapsuleHeight()
        {
            if (heldFrame == Time.FrameCount)
            {
                ApplyCapsule(heldCenter, heldHeight);
                return;
            }
            if (IsCrouching || IsRolling) ApplyCapsule(colliderCenter * 0.6f, colliderHeight * 0.6f);
            else ApplyCapsule(colliderCenter, colliderHeight);
        }

        /// <summary>Holds the capsule at this size for the current frame (cover, tight spots); the motor's own size returns the frame after.</summary>
        public void HoldCapsule(Vector3 center, float height)
        {
            heldCenter = center;
            heldHeight = height;
            heldFrame = Time.FrameCount;
            ApplyCapsule(center, height);
        }

        void ApplyCapsule(Vector3 center, float height)
        {
            if (capsule == null) return;
            if (capsule.Center != center) capsule.Center = center;
            if (capsule.Height != height) capsule.Height = height;
        }

        // ---------------------------------------------------------------- actions

        public virtual bool CanJump()
            => initialized && !body!.IsKinematic && isGrounded && !isSliding && !IsDead && !IsCustomAction && !LockMovement && !LockAnimMovementActive
               && !IsRolling && currentStamina >= JumpStamina;

        /// <summary>Takes off: raises the jump event, lets <see cref="OnJumpStarted"/> run, then leaves the ground toward the apex.</summary>
        public virtual void Jump()
        {
            if (!CanJump()) return;
            if (IsCrouching)
            {
                Crouch();
                return;
            }
            OnJump?.Invoke();
            OnJumpStarted();
            PlayJumpAnimation(inputMagnitude > 0.1f);
            UseStamina(JumpStamina);
            isJumping = true;
            isGrounded = false;
            jumpTimeLeft = JumpTimer;
            highestY = Transform.Position.Y;
            var v = body!.Velocity;
            body.Velocity = new Vector3(v.X, TakeOffSpeed(), v.Z);
            body.WakeUp();
        }

        /// <summary>Right after the jump event, before the jump animation is chosen.</summary>
        protected virtual void OnJumpStarted() { }

        protected virtual void PlayJumpAnimation(bool moving) { }

        /// <summary>Vertical speed that reaches <see cref="JumpHeight"/> under gravity plus extra gravity.</summary>
        public float TakeOffSpeed()
        {
            float g = MathF.Abs(Physics.Gravity.Y) + MathF.Max(0f, -ExtraGravity);
            return MathF.Sqrt(2f * g * MathF.Max(0f, JumpHeight));
        }

        /// <summary>Sprints while <paramref name="value"/> holds and the body moves with stamina left.</summary>
        public virtual void Sprint(bool value)
        {
            if (!value)
            {
                IsSprinting = false;
                return;
            }
            if (IsDead || currentStamina <= 0f || inputMagnitude < 0.1f || IsCustomAction) return;
            if (IsCrouching && !StandUp()) return;
            IsSprinting = true;
        }

        /// <summary>Crouches, or stands up when there is room above.</summary>
        public virtual void Crouch()
        {
            if (!initialized || IsDead || IsCustomAction) return;
            if (IsCrouching) StandUp();
            else if (isGrounded)
            {
                IsCrouching = true;
                IsSprinting = false;
            }
        }

        bool StandUp()
        {
            // Room for the standing capsule: sweep a sphere from the crouched body up to the standing top.
            float rs = colliderRadius * ScaleXZ * 0.9f;
            float start = colliderHeight * ScaleY * 0.3f;
            float top = (colliderCenter.Y + colliderHeight * 0.5f) * ScaleY;
            var origin = body!.Position + Vector3.UnitY * start;
            if (Physics.SphereCast(origin, rs, Vector3.UnitY, out _, MathF.Max(0.01f, top - rs - start), GroundLayer, QueryTriggerInteraction.Ignore))
                return false;
            IsCrouching = false;
            return true;
        }

        public virtual void Strafe() => IsStrafing = !IsStrafing;

        public virtual bool CanRoll()
            => initialized && !body!.IsKinematic && isGrounded && !IsDead && !IsCustomAction && !IsRolling && !LockMovement && !LockAnimMovementActive
               && currentStamina >= RollStamina;

        public virtual void Roll()
        {
            if (!CanRoll()) return;
            if (moveDirection.LengthSquared() > 0.01f) body!.MoveRotation(Quat.LookRotation(moveDirection, Vector3.UnitY));
            IsRolling = true;
            IsSprinting = false;
            rollTimeLeft = RollDuration;
            UseStamina(RollStamina);
            PlayRollAnimation();
        }

        protected virtual void PlayRollAnimation() { }

        /// <summary>Puts the character somewhere else at rest, as if it had stood there all along: the fall it was
        /// in is forgotten, so the next landing counts none.</summary>
        public void Teleport(Vector3 position, Quaternion rotation)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            if (body != null && !body.IsKinematic)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            highestY = position.Y;
            isJumping = false;
            jumpTimeLeft = 0f;
        }

        // ---------------------------------------------------------------- root motion

        /// <summary>During actions the animation moves the body (when allowed); locomotion is physics otherwise.</summary>
        public override void OnAnimatorMove()
        {
            if (!initialized || animator == null || body == null || body.IsKinematic) return;
            if (!UseRootMotion || !(IsCustomAction || LockAnimMovementActive)) return;
            if (!AllowActionRootMotion()) return;
            float dt = Time.DeltaTime;
            if (dt <= 0f) return;
            var dp = animator.DeltaPosition;
            var v = body.Velocity;
            body.Velocity = new Vector3(dp.X / dt, v.Y, dp.Z / dt);
            var dr = animator.DeltaRotation;
            if (dr != Quaternion.Identity) Transform.Rotation = Quaternion.Normalize(dr * Transform.Rotation);
        }

        /// <summary>Whether the animation may move the body during this action.</summary>
        protected virtual bool AllowActionRootMotion() => true;

        /// <summary>Knocks the character down into its ragdoll (a car, a blast); a survivor gets up again.</summary>
        public void ActivateRagdoll()
        {
            var ragdoll = GetComponent<Ragdoll>();
            if (ragdoll != null) ragdoll.ActivateRagdoll();
            OnActiveRagdoll?.Invoke();
        }

        // ---------------------------------------------------------------- death

        protected override void OnDeath()
        {
            IsSprinting = IsCrouching = IsRolling = false;
            MoveInput = Vector2.Zero;
            if (body != null && !body.IsKinematic)
            {
                var v = body.Velocity;
                body.Velocity = new Vector3(0f, v.Y, 0f);
            }
            var ragdoll = GetComponent<Ragdoll>();
            if (ragdoll != null) ragdoll.ActivateRagdoll();
        }
    }
}
