/*
 * Turns the motor's state into animator parameters and one-shot state crossfades. Each frame the
 * motor's update runs first, then the input is scaled by pace, eased and written to whichever
 * parameters the bound animator has. Jump and roll clips come by another path: the motor calls the
 * overridden hooks once it has accepted the action, so nothing here decides whether a jump or roll
 * may happen. Missing parameters are found once per animator and remembered as bits, while missing
 * states are checked at each request.
 */
namespace ThirdPerson
{
    /// <summary>
    /// The third-person character: the motor plus its animator. Each frame it feeds the animator the input,
    /// ground and stance ("InputHorizontal", "InputVertical", "InputMagnitude", "IsGrounded", "IsStrafing",
    /// "IsSprinting", "IsCrouching", "GroundDistance", "VerticalVelocity", "IsDead"); jumps play "Jump" or
    /// "Jump Move", rolls "Roll". Parameters and states the animator lacks are skipped.
    /// InputMagnitude reads 0.5 at walking pace, 1 running and 1.5 sprinting.
    /// </summary>
    public class ThirdPersonController : ThirdPersonMotor
    {
        /// <summary>How quickly the animator's input floats follow the input (per second).</summary>
        public float AnimatorSmooth = 10f;

        static readonly int InputHorizontalId = Animator.StringToHash("InputHorizontal");
        static readonly int InputVerticalId = Animator.StringToHash("InputVertical");
        static readonly int InputMagnitudeId = Animator.StringToHash("InputMagnitude");
        static readonly int IsGroundedId = Animator.StringToHash("IsGrounded");
        static readonly int IsStrafingId = Animator.StringToHash("IsStrafing");
        static readonly int IsSprintingId = Animator.StringToHash("IsSprinting");
        static readonly int IsCrouchingId = Animator.StringToHash("IsCrouching");
        static readonly int GroundDistanceId = Animator.StringToHash("GroundDistance");
        static readonly int VerticalVelocityId = Animator.StringToHash("VerticalVelocity");
        static readonly int IsDeadId = Animator.StringToHash("IsDead");
        static readonly int JumpState = Animator.StringToHash("Jump");
        static readonly int JumpMoveState = Animator.StringToHash("Jump Move");
        static readonly int RollState = Animator.StringToHash("Roll");

        /// <summary>
        /// The animator that the bits in present were read from; a different reference in the
        /// motor's field triggers a new Bind.
        /// </summary>
        [NonSerialized] Animator? boundAnimator;
        [NonSerialized] int present;
        /// <summary>
        /// Eased values carried from frame to frame; they keep their last reading while the
        /// animator is inactive.
        /// </summary>
        [NonSerialized] float animHorizontal, animVertical, animMagnitude;

        /// <summary>
        /// One bit per parameter, so each value must stay a distinct power of two: an animator with
        /// only InputVertical and IsGrounded gives 2 + 8 = 10.
        /// </summary>
        const int HasHorizontal = 1, HasVertical = 2, HasMagnitude = 4, HasGrounded = 8, HasStrafing = 16, HasSprinting = 32,
            HasCrouching = 64, HasGroundDistance = 128, HasVerticalVelocity = 256, HasDead = 512;

        public override void Update()
        {
            // The base update must come first: it refreshes MoveDirection and InputMagnitude and
            // ends a sprint that lacks input or stamina, all of which are read below.
            base.Update();
            UpdateAnimator(Time.DeltaTime);
        }

        void Bind()
        {
            boundAnimator = animator;
            // Cleared before the null check so that bits from a previous animator cannot survive.
            present = 0;
            if (animator == null) return;
            if (animator.HasParameter("InputHorizontal")) present |= HasHorizontal;
            if (animator.HasParameter("InputVertical")) present |= HasVertical;
            if (animator.HasParameter("InputMagnitude")) present |= HasMagnitude;
            if (animator.HasParameter("IsGrounded")) present |= HasGrounded;
            if (animator.HasParameter("IsStrafing")) present |= HasStrafing;
            if (animator.HasParameter("IsSprinting")) present |= HasSprinting;
            if (animator.HasParameter("IsCrouching")) present |= HasCrouching;
            if (animator.HasParameter("GroundDistance")) present |= HasGroundDistance;
            if (animator.HasParameter("VerticalVelocity")) present |= HasVerticalVelocity;
            if (animator.HasParameter("IsDead")) present |= HasDead;
        }

        void UpdateAnimator(float dt)
        {
            if (animator == null || !animator.IsActiveAndEnabled || body == null) return;
            if (!ReferenceEquals(boundAnimator, animator)) Bind();

            float h, v, m;
            // Sprinting outranks WalkByDefault. Full input gives 1.5 in a sprint, 0.5 for a
            // default walker and 1 otherwise; half input in a sprint gives 0.75.
            float pace = IsSprinting ? 1.5f : CurrentSpeedRecord.WalkByDefault ? 0.5f : 1f;
            if (LockMovement || LockAnimMovementActive || IsCustomAction)
            {
                // Only the targets drop to zero, so the animator eases into standing rather than
                // snapping.
                h = v = m = 0f;
            }
            else if (IsStrafing)
            {
                // MoveDirection is in world space; the blend needs it relative to the body, where
                // X is sideways and Z is forward.
                var local = Transform.InverseTransformDirection(MoveDirection);
                h = local.X * pace;
                v = local.Z * pace;
                m = InputMagnitude * pace;
            }
            else
            {
                // Outside strafing the body turns toward its travel, so all input counts as
                // forward.
                h = 0f;
                v = m = InputMagnitude * pace;
            }
            // At 10 per second and a 0.02 s frame, k is 0.2, closing a fifth of the gap. The clamp
            // makes frames of 0.1 s or longer land on the target, since the unclamped lerps would
            // otherwise overshoot.
            float k = Mathx.Clamp01(AnimatorSmooth * dt);
            animHorizontal = Mathx.LerpUnclamped(animHorizontal, h, k);
            animVertical = Mathx.LerpUnclamped(animVertical, v, k);
            animMagnitude = Mathx.LerpUnclamped(animMagnitude, m, k);

            if ((present & HasHorizontal) != 0) animator.SetFloat(InputHorizontalId, animHorizontal);
            if ((present & HasVertical) != 0) animator.SetFloat(InputVerticalId, animVertical);
            if ((present & HasMagnitude) != 0) animator.SetFloat(InputMagnitudeId, animMagnitude);
            if ((present & HasGrounded) != 0) animator.SetBool(IsGroundedId, IsGrounded);
            if ((present & HasStrafing) != 0) animator.SetBool(IsStrafingId, IsStrafing);
            if ((present & HasSprinting) != 0) animator.SetBool(IsSprintingId, IsSprinting);
            if ((present & HasCrouching) != 0) animator.SetBool(IsCrouchingId, IsCrouching);
            if ((present & HasGroundDistance) != 0) animator.SetFloat(GroundDistanceId, GroundDistance);
            if ((present & HasVerticalVelocity) != 0) animator.SetFloat(VerticalVelocityId, body.Velocity.Y);
            if ((present & HasDead) != 0) animator.SetBool(IsDeadId, IsDead);
        }

        /// <summary>
        /// A moving jump falls back to "Jump" when "Jump Move" is missing; with neither state the
        /// motor still takes off, just without a clip.
        /// </summary>
        protected override void PlayJumpAnimation(bool moving)
        {
            if (animator == null) return;
            if (moving && animator.HasState(0, JumpMoveState)) animator.CrossFade("Jump Move", 0.1f, 0);
            else if (animator.HasState(0, JumpState)) animator.CrossFade("Jump", 0.1f, 0);
        }

        /// <summary>
        /// The motor's RollDuration timer ends the roll, whatever the length of this clip.
        /// </summary>
        protected override void PlayRollAnimation()
        {
            if (animator != null && animator.HasState(0, RollState)) animator.CrossFade("Roll", 0.1f, 0);
        }

        /// <summary>Plays an action state by name (a crossfade on the base layer) when the animator has it.</summary>
        public void PlayAction(string stateName, float fade = 0.1f)
        {
            // An unknown state is skipped without telling the caller. Playing a state sets no tag
            // or lock here, so locomotion continues unless something else sets one.
            if (animator != null && animator.HasState(0, Animator.StringToHash(stateName))) animator.CrossFade(stateName, fade, 0);
        }
    }
}
