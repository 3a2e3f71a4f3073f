/// <summary>Writes "StayinFalling": on entering its state, on leaving it, or both.</summary>
public class StayInFalling : StateBehaviour
{
    public bool atStart;
    public bool atExit;
    /// <summary>
    /// The value written on entry and on exit alike; the two flags only choose when.
    /// </summary>
    public bool Stay;

    static readonly int StayinFallingId = Animator.StringToHash("StayinFalling");
    static readonly int IsGroundedId = Animator.StringToHash("IsGrounded");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        if (atStart && animator.HasParameter("StayinFalling")) animator.SetBool(StayinFallingId, Stay);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        if (!animator.HasParameter("StayinFalling")) return;
        // Leaving the state while grounded clears the parameter even with atExit off.
        if (animator.HasParameter("IsGrounded") && animator.GetBool(IsGroundedId)) animator.SetBool(StayinFallingId, false);
        // Comes after the grounded reset, so Stay wins: grounded with atExit and Stay both true,
        // the parameter ends true.
        if (atExit) animator.SetBool(StayinFallingId, Stay);
    }
}
