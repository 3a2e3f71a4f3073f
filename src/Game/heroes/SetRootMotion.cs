/// <summary>Switches the controller's root motion off when its state begins; the end of a wall-run turns it on.</summary>
public class SetRootMotion : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        var hero = HeroHub.ActiveSuperHero;
        if (hero != null) hero.UseRootMotion(false);
    }
}
