using ThirdPerson;

/// <summary>
/// The heroes' character controller: the package's controller made to cooperate with the powers. Flight ends
/// close to the ground, any landing ends a glide, the wall-run alone moves a hero on a wall, every jump calls
/// the active hero's super jump and jump effect, and actions move the hero by their animation only once a
/// melee approach brought him near a target.
/// </summary>
public class HeroController : ThirdPersonController
{
    /// <summary>The hero is flying; set and cleared by the flight power.</summary>
    public bool flying;
    /// <summary>The hero's own power component, looked up when the controller initialises.</summary>
    public SuperHero? flyingScript;
    /// <summary>The hero is running on a wall; set and cleared by the wall-run power.</summary>
    public bool WalkingOnWall;

    static readonly int GlidingId = Animator.StringToHash("Gliding");

    protected override void OnInitialized() => flyingScript = GetComponent<SuperHero>();

    protected override void OnJumpStarted()
    {
        var hero = HeroHub.SuperHeroFor(this);
        if (hero == null) return;
        hero.SuperJumpFunc();
        hero.JumpUpFunction();
    }

    protected override void OnGroundCheck(float distance)
    {
        if (distance <= 1f && flying && flyingScript != null) flyingScript.StopFlying();
    }

    protected override void OnGroundedByDistance()
    {
        if (animator != null && animator.HasParameter("Gliding")) animator.SetBool(GlidingId, false);
        if (body != null) body.Drag = 0f;
    }

    protected override void MoveStep()
    {
        if (WalkingOnWall) return;
        base.MoveStep();
    }

    protected override bool AllowActionRootMotion()
    {
        var hero = HeroHub.SuperHeroFor(this);
        return hero == null || hero.Dist >= 1f;
    }

    /// <summary>Clears the three movement locks: movement, rotation and animation-driven movement.</summary>
    public void ReverseMovementLock()
    {
        LockMovement = false;
        LockRotation = false;
        LockAnimMovement = false;
    }

    /// <summary>The capsule lies along the Z axis (the body lies flat).</summary>
    public void GlidingCollder()
    {
        if (Capsule != null) Capsule.Direction = 2;
    }

    /// <summary>The capsule stands along the Y axis.</summary>
    public void GroundCollider()
    {
        if (Capsule != null) Capsule.Direction = 1;
    }

    /// <summary>Refreshes the animator-tag behaviours and forgets the "LockMovement" tag.</summary>
    public void ClearList()
    {
        RefreshAnimatorTags();
        RemoveAnimatorTag("LockMovement");
    }
}
