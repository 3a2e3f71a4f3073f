/// <summary>Footstep dust while the active hero super-runs; the run animations call the two steps.</summary>
public class FootParticles : Script
{
    public GameObject? FootParticle;
    public Transform? LeftFoot;
    public Transform? RightFoot;
    public Animator? Anim;

    static readonly int InputMagnitudeId = Animator.StringToHash("InputMagnitude");

    public void LeftFootStep() => Step(LeftFoot);

    public void RightFootStep() => Step(RightFoot);

    public void MakeitTrue() { }

    void Step(Transform? foot)
    {
        var hero = HeroHub.ActiveSuperHero;
        // HeroHub.ActiveSuperHero does not fall back to the hero's own component, so without a hub
        // or a bound hero no dust appears.
        if (hero == null || !hero.RunningPower || foot == null || FootParticle == null || Anim == null) return;
        // HasParameter is asked first so GetFloat reads only a parameter the animator has; at
        // exactly 1.1 nothing spawns.
        if (!Anim.HasParameter("InputMagnitude") || Anim.GetFloat(InputMagnitudeId) <= 1.1f) return;
        Instantiate(FootParticle, foot.Position, Quaternion.Identity);
    }
}
