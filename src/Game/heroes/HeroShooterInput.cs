using ThirdPerson;

/// <summary>
/// The heroes' shooter and melee input with the game's additions: the in-cover flag, the strong attack in the
/// air (a stomp or a strong attack), and camera states that follow cover and the powers.
/// </summary>
public class HeroShooterInput : ShooterMeleeInput
{
    /// <summary>The hero is in cover; written by the cover components, read by enemy sight.</summary>
    public bool isInCover;

    static readonly int IsGroundedId = Animator.StringToHash("IsGrounded");
    static readonly int FlyingIdleId = Animator.StringToHash("Flying Idle");
    static readonly int StompId = Animator.StringToHash("Stomp");
    static readonly int GlidingId = Animator.StringToHash("Gliding");

    protected override void StrongAttackInput_()
    {
        if (animator == null) return;
        if (Bool(IsGroundedId, "IsGrounded"))
        {
            if (CanStrongAttack()) TriggerStrongAttack();
            return;
        }
        var hero = HeroHub.SuperHeroFor(this);
        if (hero == null) return;
        if (hero.StompPower)
        {
            // Strike an enemy within reach; with none near (or none at all) come down in a stomp. The
            // approach's last distance would be stale here: 0 before any approach, far after one gave up.
            if (Bool(FlyingIdleId, "Flying Idle") || hero.NearestEnemyDistance() < 2f)
            {
                if (CanStrongAttack()) TriggerStrongAttack();
            }
            else
            {
                if (animator.HasParameter("Stomp")) animator.SetBool(StompId, true);
                if (animator.HasParameter("Gliding")) animator.SetBool(GlidingId, false);
            }
        }
        else if (hero.fly && CanStrongAttack()) TriggerStrongAttack();
    }

    bool Bool(int id, string name) => animator!.HasParameter(name) && animator.GetBool(id);

    protected override string? ExtraCameraState()
    {
        if (isInCover)
        {
            // Lowered from the standard capsule every time, so it never shrinks twice over.
            if (cc != null) cc.HoldCapsule(cc.ColliderCenter / 1.8f, cc.ColliderHeight / 1.8f);
            return "Cover";
        }
        var hero = HeroHub.PlayerObjectSuperHeroFor(this);
        if (hero == null) return null;
        if (hero.RunningPower && cc != null && cc.IsSprinting) return "Run";
        if (hero.startWallRunning) return "WallRun";
        if (hero.isGliding()) return "Gliding";
        if (hero.rageCamState) return "Rage";
        return null;
    }
}
