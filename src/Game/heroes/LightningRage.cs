/// <summary>The rage's lightning: it crackles for a moment, then goes out and the blast shows.</summary>
public class LightningRage : Script
{
    public string tag = "";
    public ParticleSystem[] particleToOff = [];
    public SphereCollider? collider;
    public GameObject? StompParticle;
    public float Delayexplosion;

    public override void OnEnable() => Invoke(nameof(explosion), Delayexplosion);

    public void explosion()
    {
        foreach (var p in particleToOff)
            if (p != null) p.Stop();
        if (collider != null) collider.Enabled = false;
        if (StompParticle != null) StompParticle.SetActive(true);
    }
}
