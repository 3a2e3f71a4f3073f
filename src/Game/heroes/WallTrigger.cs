/// <summary>
/// A trigger volume in front of the hero: touching an object tagged "Wall" puts a wall-runner on the wall
/// (ending any flight), and the wall leaving it takes him off again.
/// </summary>
public class WallTrigger : Script
{
    public SuperHero? superHero;

    static readonly int WallRunTriggerId = Animator.StringToHash("WallRunTrigger");

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Wall") || superHero == null || !superHero.RunningWall) return;
        superHero.startWallRunning = true;
        var anim = superHero.anim;
        if (anim != null && anim.HasParameter("WallRunTrigger")) anim.SetTrigger(WallRunTriggerId);
        if (superHero.rigidbody != null) superHero.rigidbody.Velocity = Vector3.Zero;
        if (superHero.fly) superHero.StartFlying();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Wall") && superHero != null && superHero.RunningWall) superHero.StopWallRunning();
    }
}
