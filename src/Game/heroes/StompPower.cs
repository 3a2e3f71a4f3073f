/// <summary>Starts the stomp's fall when its state begins.</summary>
public class StompPower : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        var hero = HeroHub.ActiveSuperHero;
        if (hero != null && hero.StompPower) hero.Stomp();
    }
}
