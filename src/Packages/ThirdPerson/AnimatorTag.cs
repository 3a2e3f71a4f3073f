namespace ThirdPerson
{
    /// <summary>
    /// Marks an animator state with tags the controller reacts to while the state plays: "LockMovement" (input
    /// does not move the character, the animation does), "LockRotation", "CustomAction" (the animation owns the
    /// body: no locomotion, no ground check), "Attack", "Roll". A state entered adds its tags to the
    /// controller's bookkeeping and removes them when it is left.
    /// </summary>
    public sealed class AnimatorTag : StateBehaviour
    {
        public string[] Tags = [];

        [NonSerialized] ThirdPersonMotor? motor;
        [NonSerialized] Animator? boundTo;

        public AnimatorTag() { }

        public AnimatorTag(params string[] tags) => Tags = tags;

        public override StateBehaviour Clone() => new AnimatorTag { Tags = Tags };

        ThirdPersonMotor? Motor(Animator animator)
        {
            if (!ReferenceEquals(boundTo, animator) || motor == null)
            {
                boundTo = animator;
                motor = animator.GetComponentInParent<ThirdPersonMotor>(true);
            }
            return motor;
        }

        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
        {
            var m = Motor(animator);
            if (m == null) return;
            for (int i = 0; i < Tags.Length; i++) m.AddAnimatorTag(Tags[i], this);
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
        {
            var m = Motor(animator);
            if (m == null) return;
            for (int i = 0; i < Tags.Length; i++) m.RemoveAnimatorTag(Tags[i], this);
        }

        /// <summary>Forget the cached controller so the next state change looks it up again.</summary>
        public void Refresh()
        {
            motor = null;
            boundTo = null;
        }
    }
}
