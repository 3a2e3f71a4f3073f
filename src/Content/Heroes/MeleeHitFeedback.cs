using ThirdPerson;

namespace Content.Heroes;

/// <summary>
/// Every melee hit a hero lands shows: a burst of sparks where it struck and a thump from the hero. Sits on the
/// hero beside his melee manager.
/// </summary>
public sealed class MeleeHitFeedback : Script
{
    public AudioSource? hitSound;
    /// <summary>Hits shown so far; a hit that showed nothing would be missing here.</summary>
    public int hitsShown;

    [NonSerialized] MeleeManager? melee;

    static Runtime? templateFor;
    static GameObject? sparkTemplate;
    static AudioClip? thump;

    /// <summary>The hit's thump: a short, low, fast-fading burst.</summary>
    public static AudioClip Thump => thump ??= AudioClip.NoiseBurst("Melee Hit", 0.14f, 0.8f, 28f, seed: 7);

    public static void AddTo(GameObject hero)
    {
        var feedback = hero.AddComponent<MeleeHitFeedback>();
        var source = new GameObject("Melee Hit Sound", hero.Transform).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        source.Clip = Thump;
        feedback.hitSound = source;
    }

    public override void Start()
    {
        melee = GetComponent<MeleeManager>();
        if (melee != null) melee.OnDamageHit += Show;
    }

    public override void OnDestroy()
    {
        if (melee != null) melee.OnDamageHit -= Show;
    }

    void Show(Damage damage, Collider hit)
    {
        hitsShown++;
        Instantiate(Spark, damage.hitPosition, Quaternion.Identity);
        if (hitSound != null) hitSound.PlayOneShot(hitSound.Clip, 1f);
    }

    /// <summary>The sparks of a hit, made once per world.</summary>
    public static GameObject Spark
    {
        get
        {
            if (!ReferenceEquals(templateFor, Runtime.Current) || sparkTemplate == null)
            {
                templateFor = Runtime.Current;
                sparkTemplate = BuildSpark();
            }
            return sparkTemplate;
        }
    }

    static GameObject BuildSpark()
    {
        var root = GameObject.CreateTemplate("Melee Hit Spark");
        var ps = new GameObject("Sparks", root.Transform).AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.RateOverTime = 0f;
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.MaxParticles = 40;
        ps.Shape = ParticleSystemShape.Sphere;
        ps.ShapeRadius = 0.08f;
        ps.Bursts = [new ParticleBurst(0f, 18)];
        ps.StartSpeed = new MinMaxCurve(2.5f, 5.5f);
        ps.StartLifetime = new MinMaxCurve(0.12f, 0.3f);
        ps.StartSize = new MinMaxCurve(0.06f, 0.14f);
        ps.StartColor = new MinMaxGradient(new Color(1f, 0.92f, 0.6f), new Color(1f, 0.6f, 0.2f));
        ps.EndSizeMultiplier = 0.3f;
        ps.Drag = 4f;
        var flash = new GameObject("Flash", root.Transform).AddComponent<Light>();
        flash.Color = new Color(1f, 0.8f, 0.5f);
        flash.Intensity = 2f;
        flash.Range = 3f;
        flash.GameObject.AddComponent<EffectLifetime>().Seconds = 0.06f;
        root.AddComponent<EffectLifetime>().Seconds = 0.6f;
        return root;
    }
}
