/// <summary>Fires the rage once per loop of its state, at <see cref="triggerTime"/>.</summary>
public class RagePower : StateBehaviour
{
    /// <summary>Normalized time within one loop at which the rage fires.</summary>
    public float triggerTime;
    public bool isTrigger;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) => isTrigger = false;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex)
    {
        float f = state.NormalizedTime % 1f;
        if (f >= triggerTime && !isTrigger)
        {
            var hero = HeroHub.ActiveSuperHero;
            if (hero == null) return;
            hero.RagePowerOn();
            isTrigger = true;
        }
        else if (f < triggerTime && isTrigger) isTrigger = false;
    }
}
