using CarPhysics;
using Content.Heroes;
using Content.Vehicles;
using Content.Weapons;

namespace Content.Garage;

/// <summary>
/// A player car with a gun turret on its roof, parked by the spawn point: getting in raises the turret
/// ("CanonOut") and shows the aim button; aiming looks out from the car over a cross-hair and shows the fire
/// button; held, it fires rounds with a muzzle flash and a report that hurt what they strike.
/// </summary>
public static class TurretCar
{
    public const string Name = "Turret Car";
    public const string CanonOut = "CanonOut";
    /// <summary>Where it stands from the spawn point: along the kerb of the road west of it, behind the parked cars there.</summary>
    public static readonly Vector3 Offset = new(-3.5f, -0.2f, 24f);
    public const float Yaw = 0f;
    public static readonly CarSpec Spec = new("Gunner", new Color(0.28f, 0.33f, 0.24f), Mass: 1600f, EngineTorque: 360f, TopSpeed: 170f);

    /// <summary>The turret's seat on the roof, in the car's space, raised and stowed.</summary>
    public static readonly Vector3 Raised = new(0f, 1.42f, -0.45f), Stowed = new(0f, 1.12f, -0.45f);

    static readonly Color Steel = new(0.22f, 0.24f, 0.22f);
    static readonly Color Barrel = new(0.1f, 0.1f, 0.11f);
    static readonly Color Tracer = new(1f, 0.8f, 0.35f);

    public static CarController Park(Transform? parent, Vector3 at)
    {
        var car = WorldCars.Park(parent, at, new WorldCars.Parking(Name, Spec, Vector3.Zero, Yaw));
        Arm(car.GameObject);
        return car;
    }

    /// <summary>Puts the turret, its buttons' mount and its gun on a car.</summary>
    public static MoveTurrent Arm(GameObject car)
    {
        var t = car.Transform;
        var mount = new GameObject("Turret Mount", t) { Layer = VehicleLayers.Vehicle };
        mount.Transform.LocalPosition = Stowed;
        PlayerCarBuilder.Part(PrimitiveType.Cylinder, mount.Transform, "Turret Ring", Steel, new Vector3(0f, 0.03f, 0f), new Vector3(0.7f, 0.03f, 0.7f));
        var turret = new GameObject("Turret", mount.Transform) { Layer = VehicleLayers.Vehicle };
        turret.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        PlayerCarBuilder.Part(PrimitiveType.Cube, turret.Transform, "Turret Body", Steel, new Vector3(0f, 0.16f, 0f), new Vector3(0.56f, 0.28f, 0.62f));
        var barrel = PlayerCarBuilder.Part(PrimitiveType.Cylinder, turret.Transform, "Turret Barrel", Barrel, new Vector3(0f, 0.18f, 0.68f), new Vector3(0.11f, 0.4f, 0.11f));
        barrel.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var muzzle = new GameObject("Muzzle", turret.Transform) { Layer = VehicleLayers.Vehicle };
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.18f, 1.1f);
        var flash = Flash(muzzle.Transform);
        var smoke = Smoke(muzzle.Transform);

        var anim = mount.AddComponent<Animator>();
        anim.Controller = MountController;

        var gun = car.AddComponent<MoveTurrent>();
        gun.turret = turret.Transform;
        gun.MuzzlePos = muzzle.Transform;
        gun.layerMask = HeroLayers.Hittable;
        gun.FireRate = 0.12f;
        gun.AimView = Raised + new Vector3(0f, 0.75f, -1.5f);
        gun.Bullet = BulletTemplate();
        gun.FireSound = WeaponSounds.Shot(new WeaponSpec("Turret", WeaponKind.Lmg));
        var audio = turret.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MinDistance = 4f;
        gun.aud = audio;
        gun.emittShurykenParticle = [flash, smoke];
        car.GetComponent<CorvanCamSettings>()!.Turret = gun;

        var on = car.AddComponent<TurretOn>();
        on.TurrentAnim = anim;
        // Getting in raises the turret and offers the aim button; the fire button comes with aiming.
        car.AddComponent<DeployOnEnter>();
        return gun;
    }

    static ParticleSystem Flash(Transform muzzle)
    {
        var ps = Burst(new GameObject("Muzzle Flash", muzzle));
        ps.StartLifetime = 0.05f;
        ps.StartSpeed = 0f;
        ps.StartSize = 0.5f;
        ps.StartColor = new Color(1f, 0.75f, 0.3f);
        ps.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        ps.Additive = true;
        return ps;
    }

    static ParticleSystem Smoke(Transform muzzle)
    {
        var ps = Burst(new GameObject("Muzzle Smoke", muzzle));
        ps.StartLifetime = 0.35f;
        ps.StartSpeed = 2.5f;
        ps.StartSize = 0.2f;
        ps.EndSizeMultiplier = 2.5f;
        ps.StartColor = new Color(0.55f, 0.55f, 0.55f, 0.35f);
        ps.EndColor = new Color(0.5f, 0.5f, 0.5f, 0f);
        return ps;
    }

    /// <summary>A system that only shows what it is told to emit.</summary>
    static ParticleSystem Burst(GameObject go)
    {
        var ps = ParticleSystem.AddOnDemand(go);
        ps.RateOverTime = 0f;
        ps.Shape = ParticleSystemShape.Point;
        ps.MaxParticles = 16;
        return ps;
    }

    // ---------------------------------------------------------------- made once per world

    static Runtime? madeFor;
    static GameObject? bullet;
    static AnimatorController? mountController;

    static void Fresh()
    {
        if (ReferenceEquals(madeFor, Runtime.Current)) return;
        madeFor = Runtime.Current;
        bullet = null;
    }

    /// <summary>The turret's round: a glowing streak that flies straight and throws sparks where it strikes.</summary>
    public static GameObject BulletTemplate()
    {
        Fresh();
        if (bullet != null) return bullet;
        var go = GameObject.CreateTemplate("Turret Bullet");
        var round = go.AddComponent<TurretBullet>();
        round.Mask = HeroLayers.Hittable;
        round.Damage = 20;
        var streak = Primitives.Place(PrimitiveType.Cube, go.Transform, "Tracer", Tracer, Vector3.Zero, new Vector3(0.07f, 0.07f, 1.6f));
        var r = streak.GetComponent<MeshRenderer>()!;
        var m = new Material(Tracer, "Turret Tracer") { Shader = "Unlit" };
        m.SetColor("_EmissionColor", new Color(2f, 1.4f, 0.5f));
        r.SharedMaterial = m;
        r.CastShadows = false;
        round.Look = r;
        var sparks = Burst(new GameObject("Sparks", go.Transform));
        sparks.MaxParticles = 48;
        sparks.Shape = ParticleSystemShape.Sphere;
        sparks.ShapeRadius = 0.05f;
        sparks.StartLifetime = new MinMaxCurve(0.2f, 0.45f);
        sparks.StartSpeed = new MinMaxCurve(2f, 6f);
        sparks.StartSize = new MinMaxCurve(0.04f, 0.09f);
        sparks.StartColor = new Color(1f, 0.7f, 0.3f);
        sparks.GravityModifier = 1f;
        sparks.Additive = true;
        sparks.StretchSeconds = 0.03f;
        round.Sparks = sparks;
        return bullet = go;
    }

    /// <summary>The mount's states: stowed in the roof, rising ("CanonOut"), raised.</summary>
    public static AnimatorController MountController => mountController ??= BuildController();

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("Turret Mount");
        c.AddTrigger(CanonOut);
        var layer = c.AddLayer("Base");
        layer.AddState("Stowed", 1f, loop: true).AddBehaviour(new MountHeight { Hold = Stowed });
        var rise = layer.AddState(CanonOut, 0.8f);
        rise.AddBehaviour(new MountHeight { Hold = Raised, Rise = true });
        rise.AddExitTransition("Raised", 1f, 0f);
        layer.AddState("Raised", 1f, loop: true).AddBehaviour(new MountHeight { Hold = Raised });
        layer.AddAnyStateTransition(CanonOut, 0f).When(CanonOut);
        return c;
    }

    /// <summary>Sets the mount's height: held at one, or rising from where it was to the raised one over the state.</summary>
    sealed class MountHeight : StateBehaviour
    {
        public Vector3 Hold;
        public bool Rise;
        Vector3 from;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layerIndex) => from = animator.Transform.LocalPosition;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layerIndex)
        {
            if (!Rise)
            {
                animator.Transform.LocalPosition = Hold;
                return;
            }
            float k = Math.Clamp(state.NormalizedTime, 0f, 1f);
            k = k * k * (3f - 2f * k);
            animator.Transform.LocalPosition = Vec.Lerp(from, Hold, k);
        }
    }
}

/// <summary>Raises a car's turret when the hero takes the wheel (the enter/exit kit's "SetCanControl").</summary>
public sealed class DeployOnEnter : Script
{
    public void SetCanControl(bool on)
    {
        if (!on) return;
        var mount = GetComponent<TurretOn>();
        if (mount != null) mount.TurretOut();
    }
}
