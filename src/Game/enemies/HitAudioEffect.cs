/// <summary>On a hit effect: one of <see cref="hitSound"/>, picked at random, plays once as the effect appears.</summary>
public class HitAudioEffect : Script
{
    public AudioClip[] hitSound = [];
    public AudioSource? aud;

    [NonSerialized] bool pending;

    // Hit effects come from a pool: every life plays its sound on its first frame.
    public override void OnEnable() => pending = true;

    public override void Update()
    {
        if (!pending) return;
        pending = false;
        aud ??= GetComponent<AudioSource>();
        if (aud == null || hitSound.Length == 0) return;
        var clip = hitSound[Engine.Random.Range(0, hitSound.Length)];
        if (clip != null) aud.PlayOneShot(clip);
    }
}
