/*
 * Builds the effect objects in code, with no asset files behind them, and hands out one shared
 * template per effect. Reading a public property goes through Template, which returns the cached
 * object or runs the matching Build method on a new root. The Build methods get particle systems
 * with common defaults from Emitter and then override what differs. Parts that must vanish on
 * their own carry an EffectLifetime, whose countdown begins in its Start. The cache is static, so
 * it outlives a world and is emptied when Runtime.Current becomes another object.
 */
using ThirdPerson;

namespace Content.Heroes;

/// <summary>
/// The effects the powers create: the dust of a jump or landing, footstep dust of a super run, the shock
/// wave of a stomp, and the rage's lightning and blast. Templates are made once per world.
/// </summary>
public static class PowerEffects
{
    /// <summary>
    /// Used in pairs as the two ends of a StartColor gradient, so the particles of one burst differ
    /// in shade and opacity.
    /// </summary>
    static readonly Color Dust = new(0.62f, 0.58f, 0.52f, 0.7f);
    static readonly Color DustLight = new(0.78f, 0.74f, 0.68f, 0.55f);
    static readonly Color Spark = new(0.55f, 0.8f, 1f, 1f);
    static readonly Color SparkHot = new(0.9f, 0.97f, 1f, 1f);
    static readonly Color Blast = new(1f, 0.55f, 0.18f, 1f);

    /// <summary>How long the rage's lightning crackles before the blast.</summary>
    public const float LightningSeconds = 0.6f;
    /// <summary>Damage of the rage's blast to each enemy collider in reach.</summary>
    public const int RageDamage = 60;

    /// <summary>
    /// The runtime that the cached templates belong to; null until the first request.
    /// </summary>
    static Runtime? templatesFor;
    static readonly Dictionary<string, GameObject> templates = new();

    /// <summary>
    /// The first read in a world builds the template and later reads return the same object, so a
    /// change made to it directly would show in later uses too.
    /// </summary>
    public static GameObject JumpDust => Template("Jump Effect", BuildJumpDust);
    public static GameObject FootDust => Template("Foot Dust", BuildFootDust);
    public static GameObject StompWave => Template("Stomp Shock Wave", BuildStompWave);
    public static GameObject RageExplosion => Template("Rage Explosion", BuildRageExplosion);

    static GameObject Template(string name, Action<GameObject> build)
    {
        // Objects made under another runtime must not be reused, so a change of runtime drops the
        // whole cache at once, not just the requested name.
        if (!ReferenceEquals(templatesFor, Runtime.Current))
        {
            templates.Clear();
            templatesFor = Runtime.Current;
        }
        // An entry that compares equal to null counts as missing and is rebuilt under the same
        // name.
        if (templates.TryGetValue(name, out var t) && t != null) return t;
        t = GameObject.CreateTemplate(name);
        build(t);
        // Stored only after build returns, so a build that throws leaves no half-made template in
        // the cache.
        templates[name] = t;
        return t;
    }

    static void BuildJumpDust(GameObject root)
    {
        // The puff comes from a single burst at time 0, since Emitter leaves the rate at zero. The
        // longest particle lives 0.9 s, so the root's 1.5 s lets all of them fade before it is
        // removed.
        var ps = Emitter(root.Transform, "Dust", Quat.Euler(-90f, 0f, 0f));
        ps.Shape = ParticleSystemShape.Cone;
        ps.ShapeAngle = 80f;
        ps.ShapeRadius = 0.35f;
        ps.Bursts = [new ParticleBurst(0f, 26)];
        ps.StartSpeed = new MinMaxCurve(2f, 4f);
        ps.StartLifetime = new MinMaxCurve(0.5f, 0.9f);
        ps.StartSize = new MinMaxCurve(0.25f, 0.5f);
        ps.StartColor = new MinMaxGradient(Dust, DustLight);
        ps.EndSizeMultiplier = 2.5f;
        ps.Drag = 3f;
        root.AddComponent<EffectLifetime>().Seconds = 1.5f;
    }

    static void BuildFootDust(GameObject root)
    {
        // The lower lift of 0.05 replaces the default 0.3, keeping the dust at the foot.
        var ps = Emitter(root.Transform, "Dust", Quat.Euler(-90f, 0f, 0f), lift: 0.05f);
        ps.Shape = ParticleSystemShape.Hemisphere;
        ps.ShapeRadius = 0.2f;
        ps.Bursts = [new ParticleBurst(0f, 12)];
        ps.StartSpeed = new MinMaxCurve(0.8f, 1.8f);
        ps.StartLifetime = new MinMaxCurve(0.5f, 0.9f);
        ps.StartSize = new MinMaxCurve(0.25f, 0.45f);
        ps.StartColor = new MinMaxGradient(Dust, DustLight);
        ps.EndSizeMultiplier = 2f;
        ps.Drag = 2f;
        root.AddComponent<EffectLifetime>().Seconds = 1f;
    }

    static void BuildStompWave(GameObject root)
    {
        // Two bursts start together: a wide 86 degree cone for the ring and a narrower 35 degree
        // one for debris, which gravity pulls back down. The root's 2 s outlasts the longest
        // debris life of 1.1 s.
        var ring = Emitter(root.Transform, "Shock Ring", Quat.Euler(-90f, 0f, 0f));
        ring.Shape = ParticleSystemShape.Cone;
        ring.ShapeAngle = 86f;
        ring.ShapeRadius = 0.6f;
        ring.Bursts = [new ParticleBurst(0f, 90)];
        ring.StartSpeed = new MinMaxCurve(9f, 14f);
        ring.StartLifetime = new MinMaxCurve(0.5f, 0.8f);
        ring.StartSize = new MinMaxCurve(0.5f, 0.9f);
        ring.StartColor = new MinMaxGradient(Dust, DustLight);
        ring.EndSizeMultiplier = 3f;
        ring.Drag = 2.5f;
        var debris = Emitter(root.Transform, "Debris", Quat.Euler(-90f, 0f, 0f));
        debris.Shape = ParticleSystemShape.Cone;
        debris.ShapeAngle = 35f;
        debris.ShapeRadius = 0.8f;
        debris.Bursts = [new ParticleBurst(0f, 30)];
        debris.StartSpeed = new MinMaxCurve(4f, 8f);
        debris.StartLifetime = new MinMaxCurve(0.6f, 1.1f);
        debris.StartSize = new MinMaxCurve(0.12f, 0.25f);
        debris.StartColor = new MinMaxGradient(new Color(0.35f, 0.33f, 0.31f), new Color(0.5f, 0.47f, 0.43f));
        debris.GravityModifier = 1.5f;
        var flash = new GameObject("Flash", root.Transform).AddComponent<Light>();
        flash.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        flash.Color = new Color(1f, 0.85f, 0.6f);
        flash.Intensity = 3f;
        flash.Range = 8f;
        // This removes just the light after 0.12 s; the particles stay until the root goes.
        flash.GameObject.AddComponent<EffectLifetime>().Seconds = 0.12f;
        root.AddComponent<EffectLifetime>().Seconds = 2f;
    }

    /// <summary>
    /// Lightning crackles round the hero, goes out, and the blast shows; the blast's damage lands 0.1 s after
    /// the effect appears. Its lifetime is the rage's, set by the hero.
    /// </summary>
    static void BuildRageExplosion(GameObject root)
    {
        // The damage part sits on the root, while everything seen hangs under the Lightning child,
        // including the blast.
        var x = root.AddComponent<RageXplosion>();
        x.damage = new Damage(RageDamage) { damageType = "Rage", activeRagdoll = true };
        x.layer = HeroLayers.Hittable;

        var lightningObj = new GameObject("Lightning", root.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var crackle = Emitter(lightningObj.Transform, "Crackle", Quat.Euler(-90f, 0f, 0f), looping: true);
        crackle.Shape = ParticleSystemShape.Hemisphere;
        crackle.ShapeRadius = 2.5f;
        // At 160 a second and lives of at most 0.2 s, about 32 particles exist at once, well below
        // Emitter's cap of 300.
        crackle.RateOverTime = 160f;
        crackle.StartSpeed = new MinMaxCurve(6f, 12f);
        crackle.StartLifetime = new MinMaxCurve(0.08f, 0.2f);
        crackle.StartSize = new MinMaxCurve(0.08f, 0.22f);
        crackle.StartColor = new MinMaxGradient(Spark, SparkHot);
        crackle.Additive = true;
        var glow = Emitter(lightningObj.Transform, "Glow", Quat.Euler(-90f, 0f, 0f), looping: true);
        glow.Shape = ParticleSystemShape.Sphere;
        glow.ShapeRadius = 1.2f;
        glow.RateOverTime = 30f;
        glow.StartSpeed = new MinMaxCurve(0.2f, 0.6f);
        glow.StartLifetime = new MinMaxCurve(0.2f, 0.4f);
        glow.StartSize = new MinMaxCurve(1f, 1.8f);
        glow.StartColor = new MinMaxGradient(new Color(0.4f, 0.65f, 1f, 0.35f), new Color(0.6f, 0.8f, 1f, 0.5f));
        glow.Additive = true;
        var field = lightningObj.AddComponent<SphereCollider>();
        // As a trigger the sphere detects overlaps without pushing bodies away.
        field.IsTrigger = true;
        field.Radius = 3f;
        field.Center = new Vector3(0f, 1f, 0f);
        var light = new GameObject("Lightning Light", lightningObj.Transform).AddComponent<Light>();
        light.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        light.Color = new Color(0.55f, 0.75f, 1f);
        light.Intensity = 2.5f;
        light.Range = 12f;
        // The lifetime goes on the light and on each bolt, not on their parent, because removing
        // the parent would take the blast with it.
        light.GameObject.AddComponent<EffectLifetime>().Seconds = LightningSeconds;

        Bolts(lightningObj.Transform);

        var blast = new GameObject("Blast", lightningObj.Transform);
        var ring = Emitter(blast.Transform, "Blast Ring", Quat.Euler(-90f, 0f, 0f));
        ring.Shape = ParticleSystemShape.Cone;
        ring.ShapeAngle = 84f;
        ring.ShapeRadius = 1f;
        ring.Bursts = [new ParticleBurst(0f, 140)];
        ring.StartSpeed = new MinMaxCurve(14f, 22f);
        ring.StartLifetime = new MinMaxCurve(0.4f, 0.7f);
        ring.StartSize = new MinMaxCurve(0.6f, 1.2f);
        ring.StartColor = new MinMaxGradient(Blast, new Color(1f, 0.85f, 0.4f, 1f));
        ring.EndColor = new Color(0.3f, 0.25f, 0.25f, 0f);
        ring.EndSizeMultiplier = 2.5f;
        ring.Drag = 2f;
        ring.Additive = true;
        var dust = Emitter(blast.Transform, "Blast Dust", Quat.Euler(-90f, 0f, 0f));
        dust.Shape = ParticleSystemShape.Cone;
        dust.ShapeAngle = 70f;
        dust.ShapeRadius = 1.5f;
        dust.Bursts = [new ParticleBurst(0f, 60)];
        dust.StartSpeed = new MinMaxCurve(5f, 10f);
        dust.StartLifetime = new MinMaxCurve(0.8f, 1.4f);
        dust.StartSize = new MinMaxCurve(1f, 2f);
        dust.StartColor = new MinMaxGradient(Dust, DustLight);
        dust.EndSizeMultiplier = 3f;
        dust.Drag = 2f;
        var flash = new GameObject("Blast Light", blast.Transform).AddComponent<Light>();
        flash.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        flash.Color = new Color(1f, 0.7f, 0.35f);
        flash.Intensity = 5f;
        flash.Range = 18f;
        flash.GameObject.AddComponent<EffectLifetime>().Seconds = 0.25f;
        // Starts inactive so that its bursts and the light's 0.25 s countdown wait until the blast
        // is switched on.
        blast.SetActive(false);

        var lightning = lightningObj.AddComponent<LightningRage>();
        // Both emitters loop and have no EffectLifetime, so they are handed over here to be turned
        // off.
        lightning.particleToOff = [crackle, glow];
        lightning.collider = field;
        lightning.StompParticle = blast;
        // The same constant times the light, the bolts and this delay; change it there to keep the
        // three in step.
        lightning.Delayexplosion = LightningSeconds;
    }

    /// <summary>Jagged strikes from the ground round the hero up into the air, gone when the blast comes.</summary>
    static void Bolts(Transform parent)
    {
        // The fixed seed gives the same bolts at every build. All draws share one sequence, so
        // adding or reordering a call to R changes every strike after it.
        var rng = new System.Random(31);
        float R() => (float)rng.NextDouble();
        const int bolts = 6, points = 9;
        for (int b = 0; b < bolts; b++)
        {
            var line = new GameObject("Bolt " + b, parent).AddComponent<LineRenderer>();
            // Points are relative to the bolt, so the strikes appear wherever the effect is
            // placed.
            line.UseWorldSpace = false;
            line.PositionCount = points;
            // Each bolt owns a 60 degree sector and is shifted by up to half of it: bolt 2 lands
            // between 120 and 150 degrees. The bolts therefore spread round the hero without
            // bunching.
            float angle = (b + R() * 0.5f) / bolts * MathF.Tau;
            float reach = 1.5f + R() * 1.5f;
            var foot = new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
            // The top keeps 30% of the foot's distance, so strikes lean inward as they rise to
            // between 2.8 and 4 units.
            var top = new Vector3(foot.X * 0.3f, 2.8f + R() * 1.2f, foot.Z * 0.3f);
            for (int i = 0; i < points; i++)
            {
                // The float divisor avoids integer division; nine points give steps of 0.125 from
                // 0 to 1.
                float t = i / (points - 1f);
                var p = Vector3.Lerp(foot, top, t);
                // The end points stay exact and the seven between are jogged by up to 0.35
                // sideways and about 0.1 vertically.
                if (i > 0 && i < points - 1) p += new Vector3(R() - 0.5f, (R() - 0.5f) * 0.3f, R() - 0.5f) * 0.7f;
                line.SetPosition(i, p);
            }
            line.StartWidth = 0.09f;
            line.EndWidth = 0.03f;
            line.StartColor = SparkHot;
            line.EndColor = Spark;
            line.GameObject.AddComponent<EffectLifetime>().Seconds = LightningSeconds;
        }
    }

    // Emitters sit a little above the point they are made at: a hard landing leaves the body a hand deep in the
    // ground for a step, and dust from there would stay under it. Footsteps come from the foot itself.
    static ParticleSystem Emitter(Transform parent, string name, Quaternion rotation, bool looping = false, float lift = 0.3f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, lift, 0f);
        go.Transform.LocalRotation = rotation;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = looping;
        ps.Duration = looping ? 1f : 0.2f;
        // Nothing is emitted until the caller sets a burst or a rate.
        ps.RateOverTime = 0f;
        // Particles already in the air stay where they are if the effect moves.
        ps.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Caps the live particles of one emitter; the largest burst here is 140, so a bigger one
        // has to stay within this.
        ps.MaxParticles = 300;
        return ps;
    }
}

/// <summary>Removes a one-off effect (or a part of it) a while after it appears.</summary>
public sealed class EffectLifetime : Script
{
    /// <summary>
    /// Read once in Start, so it must be set before then; a later change has no effect.
    /// </summary>
    public float Seconds = 1f;

    /// <summary>
    /// Destroys the object it sits on together with its children: on a root that ends the whole
    /// effect, on a child just that part.
    /// </summary>
    public override void Start() => Destroy(GameObject, Seconds);
}
