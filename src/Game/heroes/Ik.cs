/// <summary>
/// Hands, feet and head of a character follow target transforms in the animator's IK pass (the hero on a bike);
/// <see cref="midPoint"/> is where enemies aim. Switched off, every goal lets go.
/// </summary>
public class Ik : Script
{
    public Animator? animator;
    public bool ikActive;
    /// <summary>Feet follow their targets too.</summary>
    public bool Footik;
    public Transform? rightHandObj;
    public Transform? LeftHandObj;
    public Transform? leftFootObj;
    public Transform? rightFootObj;
    public Transform? lookObj;
    /// <summary>The point enemies aim and shoot at.</summary>
    public Transform? midPoint;

    public override void Start() => animator = GetComponent<Animator>();

    public override void OnAnimatorIK(int layerIndex)
    {
        if (animator == null) return;
        if (!ikActive)
        {
            Goal(IKGoal.RightHand, 0f);
            Goal(IKGoal.LeftHand, 0f);
            Goal(IKGoal.RightFoot, 0f);
            Goal(IKGoal.LeftFoot, 0f);
            animator.SetLookAtWeight(0f);
            return;
        }
        if (lookObj != null)
        {
            animator.SetLookAtWeight(1f);
            animator.SetLookAtPosition(lookObj.Position);
        }
        Hand(IKGoal.RightHand, rightHandObj);
        Hand(IKGoal.LeftHand, LeftHandObj);
        if (Footik)
        {
            Foot(IKGoal.LeftFoot, leftFootObj);
            Foot(IKGoal.RightFoot, rightFootObj);
        }
        else
        {
            // Without foot IK the feet keep their animation, whatever an earlier pass set.
            Goal(IKGoal.LeftFoot, 0f);
            Goal(IKGoal.RightFoot, 0f);
        }
    }

    void Goal(IKGoal goal, float weight)
    {
        animator!.SetIKPositionWeight(goal, weight);
        animator.SetIKRotationWeight(goal, weight);
    }

    void Hand(IKGoal goal, Transform? target)
    {
        if (target == null) return;
        Goal(goal, 1f);
        animator!.SetIKPosition(goal, target.Position);
        animator.SetIKRotation(goal, target.Rotation);
    }

    void Foot(IKGoal goal, Transform? target)
    {
        if (target == null) return;
        Goal(goal, 1f);
        animator!.SetIKPosition(goal, target.Position);
    }
}
