using Content.City;
using Content.Figures;
using ThirdPerson;

namespace Content.Heroes;

/// <summary>The layer the heroes stand on: their own queries and the camera look past it.</summary>
public static class HeroLayers
{
    public const int Player = 12;
    public const int IgnoreRaycast = 2;

    /// <summary>What a hero stands on (not the water).</summary>
    public const int Ground = (1 << CityLayers.Default) | (1 << CityLayers.Ground) | (1 << CityLayers.Building) | (1 << CityLayers.Props);
    /// <summary>What the camera keeps out of.</summary>
    public const int CameraBlockers = (1 << CityLayers.Default) | (1 << CityLayers.Ground) | (1 << CityLayers.Building) | (1 << CityLayers.Props);
    /// <summary>What a hero's hits can land on: everything but heroes and the ray-blind layer.</summary>
    public const int Hittable = ~((1 << Player) | (1 << IgnoreRaycast));

    [ContentRegistration]
    static void Register() => Layers.SetName(Player, "Player");
}

public enum HeroKind { Hero1, Hero2 }

/// <summary>A hero's colours; the shapes come with the hero.</summary>
public sealed record HeroLook(string Name, FigureColors Colors);

/// <summary>
/// The two heroes, built on the humanoid figure: hero 1 slim and quick with a cowl, cuffs and a belt, in
/// variations the menu previews; hero 2 big and heavy, a head taller, with shoulder plates, a chest plate and
/// gauntlets. Each is a capsule body with the character controller, powers, melee, guns, cover, IK and ragdoll.
/// Templates are made once per world and copied with <see cref="Spawn"/>.
/// </summary>
public static class HeroTemplates
{
    public static readonly HeroLook[] Hero1Variations =
    [
        new("Crimson", new FigureColors(new Color(0.86f, 0.68f, 0.55f), new Color(0.72f, 0.14f, 0.13f), new Color(0.14f, 0.15f, 0.17f), new Color(0.08f, 0.08f, 0.09f), new Color(1f, 0.7f, 0.15f))),
        new("Tide", new FigureColors(new Color(0.78f, 0.6f, 0.47f), new Color(0.08f, 0.52f, 0.5f), new Color(0.24f, 0.27f, 0.31f), new Color(0.12f, 0.12f, 0.13f), new Color(0.95f, 0.92f, 0.8f))),
        new("Gilt", new FigureColors(new Color(0.62f, 0.45f, 0.34f), new Color(0.84f, 0.66f, 0.18f), new Color(0.22f, 0.14f, 0.09f), new Color(0.3f, 0.2f, 0.12f), new Color(0.97f, 0.97f, 0.97f))),
    ];

    public static readonly HeroLook Hero2Look =
        new("Bronze", new FigureColors(new Color(0.55f, 0.4f, 0.3f), new Color(0.58f, 0.36f, 0.19f), new Color(0.07f, 0.23f, 0.26f), new Color(0.2f, 0.15f, 0.11f), new Color(0.95f, 0.78f, 0.3f)));

    /// <summary>Hero 2 is this much bigger than the figure.</summary>
    public const float Hero2Scale = 1.2f;

    static AnimatorController? hero1Controller, hero2Controller;
    static Runtime? templatesFor;
    static readonly Dictionary<(HeroKind, int), GameObject> templates = new();

    public static AnimatorController ControllerFor(HeroKind kind) => kind == HeroKind.Hero1
        ? hero1Controller ??= HeroAnimator.Create("Hero1", HeroAnimator.Agile)
        : hero2Controller ??= HeroAnimator.Create("Hero2", HeroAnimator.Heavy);

    public static string NameOf(HeroKind kind) => kind == HeroKind.Hero1 ? "Hero1" : "Hero2";

    /// <summary>The template of a hero (hero 1 in one of its variations), made on first use in this world.</summary>
    public static GameObject Template(HeroKind kind, int variation = 0)
    {
        if (!ReferenceEquals(templatesFor, Runtime.Current))
        {
            templates.Clear();
            templatesFor = Runtime.Current;
        }
        variation = kind == HeroKind.Hero1 ? Math.Clamp(variation, 0, Hero1Variations.Length - 1) : 0;
        if (templates.TryGetValue((kind, variation), out var t) && t != null) return t;
        var holder = GameObject.CreateTemplate("Hero Templates");
        t = Build(kind, variation, holder.Transform);
        t.Transform.SetParent(null, false);
        Object.DestroyImmediate(holder);
        templates[(kind, variation)] = t;
        return t;
    }

    /// <summary>A live hero at a place, copied from its template.</summary>
    public static GameObject Spawn(HeroKind kind, int variation, Vector3 position, Quaternion rotation)
    {
        var hero = Object.Instantiate(Template(kind, variation), position, rotation);
        hero.Name = NameOf(kind);
        return hero;
    }

    /// <summary>A standing hero for a menu: the figure and its look, idling, with no body or controls.</summary>
    public static GameObject CreatePreview(HeroKind kind, int variation, Transform? parent)
    {
        var look = kind == HeroKind.Hero1 ? Hero1Variations[Math.Clamp(variation, 0, Hero1Variations.Length - 1)] : Hero2Look;
        var go = Figure.Create(NameOf(kind) + " Preview", look.Colors, ControllerFor(kind), parent, FigureBody.None);
        Dress(go, kind, look);
        if (kind == HeroKind.Hero2) go.Transform.LocalScale = new Vector3(Hero2Scale);
        return go;
    }

    static GameObject Build(HeroKind kind, int variation, Transform parent)
    {
        bool heavy = kind == HeroKind.Hero2;
        var look = heavy ? Hero2Look : Hero1Variations[variation];
        // The drawn parts are looks only: the capsule added below is the body.
        var go = Figure.Create(NameOf(kind), look.Colors, ControllerFor(kind), parent, FigureBody.None);
        Dress(go, kind, look);
        go.Tag = "Player";
        // The bones too: limb bodies of the ragdoll stay out of the hero's own ground and camera checks.
        foreach (var t in go.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = HeroLayers.Player;
        if (heavy) go.Transform.LocalScale = new Vector3(Hero2Scale);

        var body = go.AddComponent<Rigidbody>();
        body.Mass = heavy ? 140f : 70f;
        body.FreezeRotation = true;
        body.AngularDrag = 0.05f;
        // The camera follows the hero every frame; physics steps at its own rate.
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        // Swings, zips, flight and long falls are fast: the hero must not pass through the street.
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = heavy ? 0.34f : 0.28f;
        capsule.Height = Figure.Height;
        capsule.Center = new Vector3(0, Figure.Height * 0.5f, 0);

        go.AddComponent<SuperHero>();
        var cc = go.AddComponent<HeroController>();
        Tune(cc, heavy);
        HeroPowers.Configure(go, kind);
        WebMoves.Configure(go, kind);
        var melee = go.AddComponent<MeleeManager>();
        melee.DefaultDamage = heavy ? 18 : 10;
        melee.DefaultHitRadius = heavy ? 0.6f : 0.45f;
        melee.HitLayer = HeroLayers.Hittable;
        var ammo = go.AddComponent<AmmoManager>();
        var shooter = go.AddComponent<ShooterManager>();
        shooter.AmmoManager = ammo;
        shooter.DamageLayer = HeroLayers.Hittable;
        go.AddComponent<HeroShooterInput>();
        Weapons.HeroWeapons.Configure(go, kind);
        go.AddComponent<RealPlayer>();
        go.AddComponent<Ketra_EnterExitPlayer>().isTPSController = true;
        go.AddComponent<DamageReceiver>();
        go.AddComponent<HeroRagdoll>();
        HeroDamageTrigger.AddTo(go);

        var figure = go.GetComponent<HumanoidFigure>()!;
        var ik = go.AddComponent<Ik>();
        var mid = new GameObject("MidPoint", figure.GetBone(HumanBone.Chest)).Transform;
        mid.LocalPosition = new Vector3(0, 0.1f, 0);
        ik.midPoint = mid;

        // Cover: a trigger a hand's width round the body that finds walls tagged "CoverObject".
        var cover = new GameObject("Cover Trigger", go.Transform) { Layer = HeroLayers.IgnoreRaycast };
        var sphere = cover.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = capsule.Radius + 0.4f;
        sphere.Center = new Vector3(0, 0.9f, 0);
        cover.AddComponent<CoverSystemV2>();
        return go;
    }

    static void Tune(HeroController cc, bool heavy)
    {
        cc.GroundLayer = HeroLayers.Ground;
        cc.MaxHealth = heavy ? 250f : 150f;
        cc.FreeSpeed.WalkSpeed = heavy ? 1.8f : 2f;
        cc.FreeSpeed.RunningSpeed = heavy ? 4.2f : 5f;
        cc.FreeSpeed.SprintSpeed = heavy ? 6.5f : 8f;
        cc.FreeSpeed.CrouchSpeed = heavy ? 1.6f : 2f;
        cc.FreeSpeed.RotationSpeed = heavy ? 9f : 14f;
        cc.StrafeSpeed.WalkSpeed = heavy ? 1.4f : 1.6f;
        cc.StrafeSpeed.RunningSpeed = heavy ? 3.2f : 3.8f;
        cc.StrafeSpeed.SprintSpeed = heavy ? 5f : 6f;
        cc.StrafeSpeed.CrouchSpeed = heavy ? 1.3f : 1.5f;
        cc.JumpHeight = heavy ? 1.6f : 2.2f;
        cc.AirSpeed = heavy ? 4.5f : 6f;
        cc.SafeFallHeight = heavy ? 10f : 8f;
        cc.RollSpeed = heavy ? 5f : 7f;
        cc.StepOffsetMaxHeight = heavy ? 0.5f : 0.45f;
    }

    // ---------------------------------------------------------------- looks

    static void Dress(GameObject go, HeroKind kind, HeroLook look)
    {
        var fig = go.GetComponent<HumanoidFigure>()!;
        var c = look.Colors;
        Transform B(HumanBone b) => fig.GetBone(b)!;
        if (kind == HeroKind.Hero1)
        {
            // A close cowl that leaves the eye band showing, cuffs, a belt and a stripe down the front.
            Part(PrimitiveType.Sphere, B(HumanBone.Head), "Cowl", new(0, 0.135f, -0.005f), new(0.235f, 0.262f, 0.232f), c.Top);
            Part(PrimitiveType.Cube, B(HumanBone.Chest), "Stripe", new(0, 0.06f, 0.117f), new(0.05f, 0.2f, 0.01f), c.Accent);
            Part(PrimitiveType.Cube, B(HumanBone.Hips), "Belt", new(0, 0.1f, 0), new(0.33f, 0.05f, 0.21f), c.Accent);
            foreach (var arm in new[] { HumanBone.LeftLowerArm, HumanBone.RightLowerArm })
                Part(PrimitiveType.Cylinder, B(arm), "Cuff", new(0, -0.2f, 0), new(0.1f, 0.03f, 0.1f), c.Accent);
        }
        else
        {
            // Plates on the shoulders and chest, heavy gauntlets and a crest over the head.
            foreach (var arm in new[] { HumanBone.LeftUpperArm, HumanBone.RightUpperArm })
                Part(PrimitiveType.Sphere, B(arm), "Shoulder Plate", new(0, 0.0f, 0), new(0.2f, 0.14f, 0.2f), c.Accent);
            Part(PrimitiveType.Cube, B(HumanBone.Chest), "Chest Plate", new(0, 0.1f, 0.11f), new(0.36f, 0.22f, 0.04f), c.Accent);
            Part(PrimitiveType.Cube, B(HumanBone.Hips), "Belt", new(0, 0.1f, 0), new(0.34f, 0.07f, 0.22f), c.Shoes);
            foreach (var hand in new[] { HumanBone.LeftHand, HumanBone.RightHand })
                Part(PrimitiveType.Cube, B(hand), "Gauntlet", new(0, -0.02f, 0), new(0.12f, 0.12f, 0.1f), c.Top);
            Part(PrimitiveType.Cube, B(HumanBone.Head), "Crest", new(0, 0.26f, -0.01f), new(0.04f, 0.05f, 0.2f), c.Accent);
        }
    }

    static void Part(PrimitiveType type, Transform bone, string name, Vector3 at, Vector3 scale, Color color)
    {
        var go = Primitives.Create(type, bone.GameObject.Name + " " + name, color, bone);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
    }
}

/// <summary>A dying hero drops into the figure's ragdoll: the capsule steps aside and the limbs take over.</summary>
public sealed class HeroRagdoll : Ragdoll
{
    protected override void GoLimp()
    {
        var figure = GetComponent<HumanoidFigure>();
        if (figure == null)
        {
            base.GoLimp();
            return;
        }
        var body = GetComponent<Rigidbody>();
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        if (body != null) body.IsKinematic = true;
        figure.SetRagdoll(true);
    }

    protected override void GetUp()
    {
        var figure = GetComponent<HumanoidFigure>();
        if (figure == null)
        {
            base.GetUp();
            return;
        }
        // Stand up where the body came to rest, not where it fell from.
        var hips = figure.GetBone(HumanBone.Hips);
        Vector3? rest = null;
        if (hips != null && Physics.Raycast(hips.Position + Vector3.UnitY, -Vector3.UnitY, out var ground, 5f, HeroLayers.Ground, QueryTriggerInteraction.Ignore))
            rest = ground.Point;
        figure.SetRagdoll(false);
        if (rest is { } p) Transform.Position = p;
        var capsule = GetComponent<CapsuleCollider>();
        var body = GetComponent<Rigidbody>();
        if (capsule != null) capsule.Enabled = true;
        if (body != null) body.IsKinematic = false;
        var e = Transform.EulerAngles;
        Transform.Rotation = Quat.Euler(0f, e.Y, 0f);
    }
}
