using Content.City;
using Content.Figures;
using Content.Heroes;
using Content.Vehicles;
using Content.Weapons;

namespace Content.Enemies;

/// <summary>The physics layer of enemy projectiles; they carry no collider, so it only names them in dumps.</summary>
public static class GunfireLayers
{
    public const int Projectile = 17;

    /// <summary>What stops an enemy's shot (and its laser): the street, walls, props, water, cars.</summary>
    public const int Stoppers = (1 << CityLayers.Default) | (1 << CityLayers.Ground) | (1 << CityLayers.Building) | (1 << CityLayers.Props)
                                | (1 << CityLayers.Water) | (1 << VehicleLayers.Vehicle);

    [ContentRegistration]
    static void Register() => Layers.SetName(Projectile, "Projectile");
}

/// <summary>
/// The enemies' gunfire: the projectile (a glowing round with a tracer streak behind it, pooled), the spark and thud
/// where it strikes, the muzzle flash and the laser sight of burst-firing gunmen, the reports, the cries, the
/// run-over trigger, and the drops. <see cref="Arm"/> fits an enemy template with them.
/// </summary>
public static class Gunfire
{
    /// <summary>Damage of one enemy round.</summary>
    public const int BulletDamage = 3;
    /// <summary>Thrust on a round (it flies as a unit mass): about 100 m/s after 10 m.</summary>
    public const float BulletThrust = 500f;
    public const float BulletLife = 2f;
    /// <summary>Seconds between the single shots of pistols.</summary>
    public const float PistolFireRate = 0.9f;
    /// <summary>Spread of every enemy gun: a shot strays up to about 4.8 degrees off its aim.</summary>
    public const float GunmanSpread = 30f;

    static Runtime? madeFor;
    static GameObject? bullet, impact;

    static void Fresh()
    {
        if (ReferenceEquals(madeFor, Runtime.Current)) return;
        madeFor = Runtime.Current;
        bullet = impact = null;
    }

    /// <summary>The enemies' projectile template.</summary>
    public static GameObject Bullet
    {
        get
        {
            Fresh();
            return bullet != null ? bullet : bullet = MakeBullet();
        }
    }

    /// <summary>Sparks and a thud where a round strikes.</summary>
    public static GameObject Impact
    {
        get
        {
            Fresh();
            return impact != null ? impact : impact = MakeImpact();
        }
    }

    static GameObject MakeBullet()
    {
        var go = GameObject.CreateTemplate("Enemy Bullet");
        go.Tag = GetPlayerDamage.BulletTag;
        go.Layer = GunfireLayers.Projectile;
        var info = go.AddComponent<DamageInfo>();
        info.damageValue = BulletDamage;
        var flight = go.AddComponent<Bullet>();
        flight.m_Thrust = BulletThrust;
        flight.destroyTime = BulletLife;
        var sweep = go.AddComponent<BulletDestroy>();
        sweep.layerMask = GunfireLayers.Stoppers;
        var hit = go.AddComponent<BulletImpact>();
        hit.Effect = Impact;
        sweep.OnDestroy.On(hit, nameof(BulletImpact.Show));

        var hot = new Color(1f, 0.82f, 0.45f);
        var round = Primitives.Place(PrimitiveType.Sphere, go.Transform, "Round", hot, Vector3.Zero, new Vector3(0.06f), GunfireLayers.Projectile);
        Glow(round, "Enemy Round", hot, 4f);
        // The tracer: a glowing streak behind the round as long as its way so far, up to a few metres.
        var streak = Primitives.Place(PrimitiveType.Cube, go.Transform, "Tracer", hot, Vector3.Zero, new Vector3(0.025f, 0.025f, 0f), GunfireLayers.Projectile);
        var r = streak.GetComponent<MeshRenderer>()!;
        r.CastShadows = false;
        var m = new Material(new Color(1f, 0.85f, 0.5f), "Enemy Tracer") { Shader = "Unlit" };
        m.Colors["_EmissionColor"] = hot * 3f;
        r.SharedMaterial = m;
        go.AddComponent<TracerStreak>().Streak = streak.Transform;
        return go;
    }

    static GameObject MakeImpact()
    {
        var go = GameObject.CreateTemplate("Bullet Impact");
        go.Layer = HeroLayers.IgnoreRaycast;
        var sparks = ParticleSystem.AddOnDemand(go);
        sparks.Shape = ParticleSystemShape.Cone;
        sparks.ShapeAngle = 45f;
        sparks.ShapeRadius = 0.02f;
        sparks.StartLifetime = new MinMaxCurve(0.12f, 0.35f);
        sparks.StartSpeed = new MinMaxCurve(1.5f, 5f);
        sparks.StartSize = new MinMaxCurve(0.03f, 0.07f);
        sparks.StartColor = new MinMaxGradient(new Color(1f, 0.75f, 0.3f), new Color(1f, 0.95f, 0.8f));
        sparks.GravityModifier = 1.2f;
        sparks.StretchSeconds = 0.025f;
        sparks.MaxParticles = 24;
        var dust = ParticleSystem.AddOnDemand(new GameObject("Dust", go.Transform));
        dust.Shape = ParticleSystemShape.Sphere;
        dust.ShapeRadius = 0.05f;
        dust.StartLifetime = new MinMaxCurve(0.3f, 0.6f);
        dust.StartSpeed = new MinMaxCurve(0.2f, 0.8f);
        dust.StartSize = new MinMaxCurve(0.12f, 0.25f);
        dust.StartColor = new Color(0.55f, 0.52f, 0.48f, 0.7f);
        dust.EndColor = new Color(0.5f, 0.48f, 0.45f, 0f);
        dust.EndSizeMultiplier = 2f;
        dust.MaxParticles = 8;
        var burst = go.AddComponent<ImpactBurst>();
        burst.Sparks = sparks;
        burst.Dust = dust;
        var audio = go.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 40f;
        var sound = go.AddComponent<HitAudioEffect>();
        sound.aud = audio;
        sound.hitSound = [GunfireSounds.Ricochet, GunfireSounds.Thud];
        return go;
    }

    /// <summary>
    /// Fits an enemy template with its gunfire: the projectile, the muzzle flash, the report of its gun, the laser
    /// sight of a burst-firing gunman, the cries, the run-over trigger and the drops.
    /// </summary>
    public static void Arm(EnemyAI ai, EnemyKind kind)
    {
        bool rifle = kind == EnemyKind.Gunman;
        ai.bulletTrail = Bullet;
        ai.directiohHelper = Vector3.UnitY;
        ai.m_Spread = GunmanSpread;
        ai.fireRate = PistolFireRate;
        ai.fireSound = rifle ? GunfireSounds.RifleShot : GunfireSounds.PistolShot;
        ai.hurtSounds = kind == EnemyKind.Pedestrian ? [GunfireSounds.Hurt(0), GunfireSounds.Hurt(1), GunfireSounds.Hurt(2)] : [GunfireSounds.Hurt(0), GunfireSounds.Hurt(1)];
        ai.ScreamSounds = [GunfireSounds.Scream(0), GunfireSounds.Scream(1)];
        ai.OnHit.On(ai, nameof(EnemyAI.HurtSounds));
        ai.OnDeath.On(ai, nameof(EnemyAI.screamSounds));
        ai.ObjToInstantiate = Drops();
        var drop = new GameObject("Drop Point", ai.Transform).Transform;
        drop.LocalPosition = new Vector3(0f, 0f, 0.6f);
        ai.instPoint = drop;
        if (ai.bulletPoint != null && ai.weapons.Count > 0)
        {
            ai.weapons[0].Muzzleparticles = [MuzzleFlash(ai.bulletPoint)];
            if (rifle) Burst(ai, ai.bulletPoint);
        }
        RunOverTrigger(ai);
    }

    /// <summary>Gunmen fire bursts of four after a two-second charge that their laser shows.</summary>
    static void Burst(EnemyAI ai, Transform muzzle)
    {
        ai.burstFire = true;
        ai.burstFireDelay = 2f;
        ai.burstFireRate = 0.12f;
        ai.burstNumberOfBullets = 3;
        var go = new GameObject("Laser Sight", muzzle) { Layer = HeroLayers.IgnoreRaycast };
        var line = go.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.PositionCount = 0;
        line.StartWidth = 0.01f;
        line.EndWidth = 0.015f;
        line.StartColor = new Color(1f, 0.25f, 0.2f);
        line.EndColor = new Color(1f, 0.1f, 0.08f, 0.6f);
        var red = new Color(1f, 0.12f, 0.08f);
        // See-through by the charge: the sight's alpha is how far the burst has charged.
        var mat = new Material(red, "Enemy Laser Transparent") { Shader = "Unlit Transparent" };
        mat.Colors["_EmissionColor"] = red * 2f;
        line.SharedMaterial = mat;
        var end = Primitives.Place(PrimitiveType.Sphere, go.Transform, "Laser Dot", red, Vector3.Zero, new Vector3(0.05f), HeroLayers.IgnoreRaycast);
        Glow(end, "Enemy Laser Dot", red, 3f);
        var laser = go.AddComponent<LaserSight>();
        laser.line = line;
        laser.mat = mat;
        laser.color = red;
        laser.LaserEnd = end.Transform;
        laser.ValidLayers = GunfireLayers.Stoppers | (1 << HeroLayers.Player);
        laser.MaxRange = 30f;
        // Thin and faint as the charge starts, full as the burst is due.
        laser.lineWidthCurve = AnimationCurve.Linear(0f, 0.012f, ai.burstFireDelay, 0.035f);
        ai.laserSight = laser;
        go.AddComponent<LaserAim>().Enemy = ai;
    }

    static ParticleSystem MuzzleFlash(Transform muzzle)
    {
        var go = new GameObject("Muzzle Flash", muzzle) { Layer = HeroLayers.IgnoreRaycast };
        var flash = ParticleSystem.AddOnDemand(go, ParticleSystemSimulationSpace.Local);
        flash.Shape = ParticleSystemShape.Point;
        flash.StartSpeed = 0f;
        flash.StartLifetime = new MinMaxCurve(0.07f, 0.1f);
        flash.StartSize = new MinMaxCurve(0.35f, 0.5f);
        flash.StartColor = new MinMaxGradient(new Color(1f, 0.8f, 0.2f), new Color(1f, 0.95f, 0.6f));
        flash.EndColor = new Color(1f, 0.6f, 0.15f, 0.2f);
        flash.EndSizeMultiplier = 0.5f;
        // Blended, not added: an added flash vanishes against a sunlit wall.
        flash.MaxParticles = 8;
        return flash;
    }

    /// <summary>A trigger round the body, a little off the ground, that a car at speed runs into.</summary>
    static void RunOverTrigger(EnemyAI ai)
    {
        var go = new GameObject("Run Over Trigger", ai.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var c = go.AddComponent<CapsuleCollider>();
        c.IsTrigger = true;
        c.Radius = Figure.CapsuleRadius + 0.15f;
        c.Height = 1.5f;
        c.Center = new Vector3(0f, 1.05f, 0f);
    }

    /// <summary>What an enemy may drop: the store's cash and ammunition pick-ups.</summary>
    static GameObject[] Drops() => [Store.Pickups.Template(Store.PickupKind.Cash), Store.Pickups.Template(Store.PickupKind.Ammo)];

    static void Glow(GameObject part, string name, Color color, float strength)
    {
        var r = part.GetComponent<MeshRenderer>();
        if (r == null) return;
        var m = new Material(color, name) { Shader = "Unlit" };
        m.Colors["_EmissionColor"] = color * strength;
        r.SharedMaterial = m;
        // Light does not throw a shadow.
        r.CastShadows = false;
    }
}

/// <summary>Stretches a round's tracer behind it, as long as the way it has come but no longer than <see cref="MaxLength"/>.</summary>
public sealed class TracerStreak : Script
{
    public Transform? Streak;
    public float MaxLength = 3f;
    public float Width = 0.025f;

    [NonSerialized] Vector3 start;

    public override void OnEnable()
    {
        start = Transform.Position;
        Place(0f);
    }

    public override void LateUpdate() => Place(MathF.Min(MaxLength, Vector3.Distance(start, Transform.Position)));

    void Place(float length)
    {
        if (Streak == null) return;
        Streak.LocalScale = new Vector3(Width, Width, length);
        Streak.LocalPosition = new Vector3(0f, 0f, -length * 0.5f);
    }
}

/// <summary>Sparks and dust where a round struck, and back to the pool a moment later.</summary>
public sealed class ImpactBurst : Script
{
    public ParticleSystem? Sparks;
    public ParticleSystem? Dust;
    public float Life = 0.7f;

    public override void OnEnable()
    {
        if (Sparks != null) Sparks.Emit(12);
        if (Dust != null) Dust.Emit(3);
        Pool.Release(GameObject, Life);
    }
}

/// <summary>On a projectile: shows <see cref="Effect"/> where its sweep struck (wired to the sweep's removal).</summary>
public sealed class BulletImpact : Script
{
    public GameObject? Effect;

    [NonSerialized] BulletDestroy? sweep;

    public void Show()
    {
        sweep ??= GetComponent<BulletDestroy>();
        if (Effect == null || sweep == null || sweep.hit.Collider == null) return;
        var n = sweep.hit.Normal.LengthSquared() > 1e-6f ? sweep.hit.Normal : -Transform.Forward;
        Pool.Get(Effect, sweep.hit.Point + n * 0.02f, Quat.LookRotation(n, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
    }
}

/// <summary>
/// Keeps a gunman's laser on where his shots go: from the muzzle toward the hero's aim point while he aims, along
/// the barrel otherwise, and on only while he is in the shooting step.
/// </summary>
[ExecutionOrder(90)]
public sealed class LaserAim : Script
{
    public EnemyAI? Enemy;

    public override void LateUpdate()
    {
        if (Enemy == null || Enemy.laserSight == null) return;
        bool aiming = Enemy.aIState == EnemyAI.AIState.Shooting && !Enemy.isDead && Enemy.shootPoint != null;
        Enemy.laserSight.Active = aiming;
        if (!aiming) return;
        var to = Enemy.shootPoint!.Position - Transform.Position;
        if (to.LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(to, Vector3.UnitY);
    }
}

/// <summary>The enemies' shots, cries and the strike of a round, made in code once per world.</summary>
public static class GunfireSounds
{
    public static AudioClip RifleShot => WeaponSounds.Shot(new WeaponSpec("Enemy Rifle", WeaponKind.Rifle));
    public static AudioClip PistolShot => WeaponSounds.Shot(new WeaponSpec("Enemy Pistol", WeaponKind.Pistol));

    /// <summary>A short grunt: a falling voiced tone through a rough mouth.</summary>
    public static AudioClip Hurt(int variant)
    {
        float pitch = 150f + 45f * variant;
        return WeaponSounds.Make("Enemy Hurt " + variant, 0.28f, (t, white) =>
        {
            float f = pitch * (1.15f - 0.5f * t / 0.28f);
            float env = MathF.Min(1f, t / 0.02f) * MathF.Exp(-t * 9f);
            float voice = MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * 2f * f * t) + 0.25f * MathF.Sin(MathF.Tau * 3.1f * f * t);
            return (voice * 0.35f + white * 0.08f) * env;
        });
    }

    /// <summary>A long cry that rises and falls away.</summary>
    public static AudioClip Scream(int variant)
    {
        float pitch = 300f + 80f * variant;
        return WeaponSounds.Make("Enemy Scream " + variant, 0.75f, (t, white) =>
        {
            float f = pitch * (1f + 0.25f * MathF.Sin(MathF.PI * t / 0.75f)) + 12f * MathF.Sin(MathF.Tau * 7f * t);
            float env = MathF.Min(1f, t / 0.05f) * MathF.Exp(-t * 2.8f);
            float voice = MathF.Sin(MathF.Tau * f * t) + 0.6f * MathF.Sin(MathF.Tau * 2f * f * t) + 0.3f * MathF.Sin(MathF.Tau * 3f * f * t);
            return (voice * 0.3f + white * 0.06f) * env;
        });
    }

    /// <summary>A round whining off stone.</summary>
    public static AudioClip Ricochet => WeaponSounds.Make("Ricochet", 0.3f, (t, white) =>
    {
        float f = 2600f * MathF.Exp(-t * 3f) + 600f;
        return (MathF.Sin(MathF.Tau * f * t) * 0.3f + white * MathF.Exp(-t * 60f) * 0.5f) * MathF.Exp(-t * 9f);
    });

    /// <summary>A round thudding into something soft.</summary>
    public static AudioClip Thud => WeaponSounds.Make("Round Thud", 0.15f, (t, white) =>
        (MathF.Sin(MathF.Tau * 120f * t) * 0.6f + white * 0.3f) * MathF.Exp(-t * 30f));
}
