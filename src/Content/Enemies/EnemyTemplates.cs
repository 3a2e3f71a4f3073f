using System.Globalization;
using Content.City;
using Content.Figures;
using Content.Heroes;
using ThirdPerson;

namespace Content.Enemies;

/// <summary>The physics layer of enemy bodies and hit boxes, and the masks enemies see and shoot through.</summary>
public static class EnemyLayers
{
    public const int Enemy = 15;

    /// <summary>What blocks an enemy's view and the rays of its view cone.</summary>
    public const int Sight = (1 << CityLayers.Building) | (1 << CityLayers.Props);
    /// <summary>What a line-of-fire ray meets while the hero is on foot: the hero and whatever stands before him.</summary>
    public const int LineOfFire = (1 << HeroLayers.Player) | (1 << CityLayers.Default) | (1 << CityLayers.Ground) | Sight;
    /// <summary>Neighbours an alarm reaches: their body capsules.</summary>
    public const int Neighbours = 1 << Enemy;

    [ContentRegistration]
    static void Register() => Layers.SetName(Enemy, "Enemy");
}

public enum EnemyKind { Gunman, Gangster, Police, Pedestrian }

/// <summary>
/// The enemies' templates on the humanoid figure: gunman, gangster, police officer and pedestrian, each with its
/// own look, a nav agent, the enemy animator, an audio source and a hit effect, a body capsule and hit boxes on
/// the limbs (each with a damage receiver), a line-of-fire point and a gun in the right hand. Templates are made
/// once per world; <see cref="Spawn"/> copies one.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>Pedestrians' clothes, one per look.</summary>
    public static readonly FigureColors[] PedestrianLooks =
    [
        FigureColors.Civilian,
        new(new Color(0.9f, 0.74f, 0.6f), new Color(0.85f, 0.55f, 0.2f), new Color(0.2f, 0.22f, 0.3f), new Color(0.9f, 0.9f, 0.9f), new Color(0.2f, 0.2f, 0.2f)),
        new(new Color(0.45f, 0.32f, 0.24f), new Color(0.6f, 0.62f, 0.66f), new Color(0.3f, 0.25f, 0.2f), new Color(0.15f, 0.1f, 0.08f), new Color(0.7f, 0.15f, 0.2f)),
        new(new Color(0.82f, 0.64f, 0.5f), new Color(0.72f, 0.3f, 0.45f), new Color(0.12f, 0.12f, 0.14f), new Color(0.5f, 0.1f, 0.15f), new Color(0.95f, 0.85f, 0.6f)),
    ];

    static readonly FigureColors GunmanLook = new(new Color(0.7f, 0.52f, 0.4f), new Color(0.22f, 0.28f, 0.2f), new Color(0.18f, 0.18f, 0.16f), new Color(0.12f, 0.1f, 0.08f), new Color(0.75f, 0.2f, 0.12f));

    static Runtime? templatesFor;
    static readonly Dictionary<(EnemyKind, int), GameObject> templates = new();
    static AudioClip? shot, thump;

    public static AudioClip ShotSound => shot ??= AudioClip.NoiseBurst("enemy shot", 0.18f, 0.7f, 22f, 7);
    public static AudioClip HitSound => thump ??= AudioClip.Tone("enemy hit", 95f, 0.09f, 0.55f, AudioClip.Wave.Square);

    public static int LookCount(EnemyKind kind) => kind == EnemyKind.Pedestrian ? PedestrianLooks.Length : 1;

    /// <summary>The template of an enemy kind (a pedestrian in one of its looks), made on first use in this world.</summary>
    public static GameObject Template(EnemyKind kind, int look = 0)
    {
        if (!ReferenceEquals(templatesFor, Runtime.Current))
        {
            templates.Clear();
            templatesFor = Runtime.Current;
        }
        look = Math.Clamp(look, 0, LookCount(kind) - 1);
        if (templates.TryGetValue((kind, look), out var t) && t != null) return t;
        var holder = GameObject.CreateTemplate("Enemy Templates");
        t = Build(kind, look, holder.Transform);
        t.Transform.SetParent(null, false);
        Object.DestroyImmediate(holder);
        templates[(kind, look)] = t;
        return t;
    }

    /// <summary>A live enemy at a place, copied from its template.</summary>
    public static EnemyAI Spawn(EnemyKind kind, Vector3 position, Quaternion rotation, Transform? parent = null, int look = 0, string? name = null)
    {
        var go = Object.Instantiate(Template(kind, look), position, rotation, parent);
        go.Name = name ?? kind.ToString();
        return go.GetComponent<EnemyAI>()!;
    }

    /// <summary>A patrol route: a holder with one point object per position, for <see cref="EnemyAI.PatrolData.waypoints"/>.</summary>
    public static Transform[] Route(Transform parent, string name, IReadOnlyList<Vector3> points)
    {
        var holder = new GameObject(name, parent).Transform;
        var route = new Transform[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            var p = new GameObject("Point" + i.ToString(CultureInfo.InvariantCulture), holder).Transform;
            p.Position = points[i];
            route[i] = p;
        }
        return route;
    }

    static GameObject Build(EnemyKind kind, int look, Transform parent)
    {
        bool pedestrian = kind == EnemyKind.Pedestrian;
        var colors = kind switch
        {
            EnemyKind.Gangster => FigureColors.Gangster,
            EnemyKind.Police => FigureColors.Police,
            EnemyKind.Pedestrian => PedestrianLooks[look],
            _ => GunmanLook,
        };
        var go = Figure.Create(kind.ToString(), colors, EnemyAnimator.For(pedestrian), parent, FigureBody.CapsuleAndLimbs);
        Dress(go, kind);
        // The body capsule is what alarms find; the limbs keep the figures' hit-box layer.
        go.Layer = EnemyLayers.Enemy;
        var figure = go.GetComponent<HumanoidFigure>()!;

        var agent = go.AddComponent<NavAgent>();
        agent.Radius = Figure.CapsuleRadius;
        agent.Height = Figure.Height;
        agent.AngularSpeed = 360f;
        agent.Acceleration = 10f;
        agent.Speed = 0f;

        var audio = go.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.SpatialBlend = 1f;
        audio.MaxDistance = 60f;
        var hit = go.AddComponent<HitDamageParticle>();
        hit.Audio = audio;
        hit.HitSounds = [HitSound];
        var health = go.AddComponent<HealthController>();
        health.MaxHealth = 100f;

        var ai = go.AddComponent<EnemyAI>();
        Configure(ai, kind);
        var testing = new GameObject("TestingPoint", go.Transform).Transform;
        testing.LocalPosition = new Vector3(0f, 1.4f, 0.2f);
        ai.TestingPoint = testing;
        ai.audioSource = audio;
        ai.fireSound = ShotSound;
        Gun(ai, figure, rifle: kind == EnemyKind.Gunman, shown: kind == EnemyKind.Gunman);
        Gunfire.Arm(ai, kind);
        HitBoxes(go, figure, ai, health);
        Rigs(go, figure, ai);
        go.AddComponent<AI_IK>();
        var body = go.AddComponent<EnemyBody>();
        ai.OnDeath.On(body, nameof(EnemyBody.Die));
        ai.OnDisableObject.On(body, nameof(EnemyBody.Stand));
        if (pedestrian) go.AddComponent<PedestrianStroll>();
        return go;
    }

    static void Configure(EnemyAI ai, EnemyKind kind)
    {
        ai.health = 100f;
        ai.targetMask = EnemyLayers.Neighbours;
        ai.obstacleMask = EnemyLayers.Sight;
        ai.playerLayer = EnemyLayers.LineOfFire;
        ai.InCarLayer = EnemyLayers.Sight;
        ai.meshResolution = 0.5f;
        ai.edgeResolveIterations = 4;
        ai.edgeDstThreshold = 0.5f;
        ai.viewRadiusForAlertOthers = 20f;
        ai.fireRate = 0.6f;
        ai.curve = AnimationCurve.Linear(0f, 1.5f, 2f, 5f);
        ai.patrolData.stopdistance = 0f;
        ai.patrolData.patrolWait = 2f;
        ai.chaseData.ChaseStopDistanceOnFoot = 14f;
        ai.chaseData.ChaseStopDistanceCar = 10f;
        ai.DestroyOnDeath = true;
        switch (kind)
        {
            case EnemyKind.Gunman:
                ai.typeOfEnemy = EnemyAI.TypeOfEnemy.Human;
                ai.aIState = EnemyAI.AIState.Idle;
                ai.viewRadius = 28f;
                ai.viewAngle = 110f;
                ai.weaponType = EnemyAI.WeaponType.rifle;
                ai.Shot_ID = 1;
                ai.patrolData.patrolSpeed = 1.4f;
                ai.patrolData.UpperBody_ID = 1f;
                ai.chaseData.ChaswgSpeed = 3.6f;
                break;
            case EnemyKind.Gangster:
                ai.typeOfEnemy = EnemyAI.TypeOfEnemy.Gangster;
                ai.aIState = EnemyAI.AIState.Idle;
                ai.viewRadius = 24f;
                ai.viewAngle = 120f;
                ai.patrolData.patrolSpeed = 1.3f;
                ai.chaseData.ChaswgSpeed = 3.4f;
                break;
            case EnemyKind.Police:
                ai.typeOfEnemy = EnemyAI.TypeOfEnemy.Police;
                ai.aIState = EnemyAI.AIState.Nothing;
                ai.viewRadius = 30f;
                ai.viewAngle = 120f;
                ai.chaseData.ChaswgSpeed = 3.8f;
                ai.DestroyOnDeath = false;
                break;
            default:
                // A pedestrian does not look out for the hero; its view radius is how far its alarm carries.
                ai.typeOfEnemy = EnemyAI.TypeOfEnemy.peds;
                ai.aIState = EnemyAI.AIState.Nothing;
                ai.viewRadius = 14f;
                ai.viewAngle = 0f;
                ai.chaseData.ChaswgSpeed = 3.4f;
                ai.chaseData.UpperBody_ID = 2f;
                break;
        }
    }

    /// <summary>The gun in the right hand, with its muzzle and its two poses; hidden until drawn unless <paramref name="shown"/>.</summary>
    static void Gun(EnemyAI ai, HumanoidFigure figure, bool rifle, bool shown)
    {
        var hand = figure.GetBone(HumanBone.RightHand)!;
        var gun = new GameObject(rifle ? "Rifle" : "Pistol", hand) { Layer = EnemyLayers.Enemy };
        // Held along the hand, barrel where the fingers point.
        gun.Transform.LocalPosition = new Vector3(0f, -0.09f, 0.03f);
        gun.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        var dark = new Color(0.1f, 0.1f, 0.11f);
        float length = rifle ? 0.62f : 0.2f;
        Primitives.Place(PrimitiveType.Cube, gun.Transform, "Barrel", dark, new Vector3(0f, 0.02f, length * 0.35f), new Vector3(0.045f, 0.05f, length), EnemyLayers.Enemy);
        Primitives.Place(PrimitiveType.Cube, gun.Transform, "Grip", new Color(0.25f, 0.16f, 0.1f), new Vector3(0f, -0.05f, 0f), new Vector3(0.04f, 0.1f, 0.05f), EnemyLayers.Enemy);
        var muzzle = new GameObject("Muzzle", gun.Transform).Transform;
        muzzle.LocalPosition = new Vector3(0f, 0.02f, length * 0.85f);
        ai.bulletPoint = muzzle;
        ai.gunMesh = gun.Transform;
        var aim = new GameObject("AimPos", hand).Transform;
        aim.LocalPosition = gun.Transform.LocalPosition;
        aim.LocalRotation = gun.Transform.LocalRotation;
        var move = new GameObject("PatrolPos", hand).Transform;
        move.LocalPosition = gun.Transform.LocalPosition + new Vector3(0f, 0.02f, 0f);
        move.LocalRotation = Quat.Euler(75f, 0f, 0f);
        ai.AimPos = aim;
        ai.PatrolPos = move;
        ai.weapons.Add(new EnemyAI.weaponClass { weapon = gun, EquipItemID = rifle ? 2 : 1, shotID = rifle ? 1 : 0 });
        if (ai.typeOfEnemy == EnemyAI.TypeOfEnemy.Gangster) gun.AddComponent<EnemyWeapon>().UpperBody_ID = 1f;
        if (!shown) gun.SetActive(false);
    }

    /// <summary>
    /// The two upper-body rigs the dispatch weighs: walking, the head keeps looking the way the body goes;
    /// aiming, the chest turns to the hero's aim point.
    /// </summary>
    static void Rigs(GameObject go, HumanoidFigure figure, EnemyAI ai)
    {
        var ahead = new GameObject("Ahead Target", go.Transform).Transform;
        ahead.LocalPosition = new Vector3(0f, 1.6f, 10f);
        var aim = new GameObject("Aim Target", go.Transform).Transform;
        aim.LocalPosition = new Vector3(0f, 1.3f, 10f);
        go.AddComponent<EnemyAimTarget>().Target = aim;
        var patrolling = new GameObject("Rig Patrolling", go.Transform).AddComponent<Rig>();
        patrolling.Constraints.Add(new AimConstraint { Bone = figure.GetBone(HumanBone.Head), Target = ahead, MaxAngle = 30f });
        patrolling.Weight = 0f;
        var shooting = new GameObject("Rig Shooting", go.Transform).AddComponent<Rig>();
        shooting.Constraints.Add(new AimConstraint { Bone = figure.GetBone(HumanBone.Chest), Target = aim, MaxAngle = 35f });
        shooting.Weight = 0f;
        ai.rigPatrolling = patrolling;
        ai.rigShooting = shooting;
    }

    /// <summary>Damage receivers on the body capsule and on every limb's hit box, all handing hits to the enemy.</summary>
    static void HitBoxes(GameObject go, HumanoidFigure figure, EnemyAI ai, HealthController health)
    {
        void Receiver(GameObject on, float multiplier)
        {
            var r = on.AddComponent<GameDamageReceiver>();
            r.enemyAI = ai;
            r.Health = health;
            r.DamageMultiplier = multiplier;
        }
        // The body capsule takes what reaches it before a limb does.
        Receiver(go, 1f);
        foreach (var (bone, _, _, _) in FigureLimbs.Parts)
            Receiver(figure.GetBone(bone)!.GameObject, bone == HumanBone.Head ? 2f : bone is HumanBone.Chest or HumanBone.Hips ? 1f : 0.8f);
    }

    static void Dress(GameObject go, EnemyKind kind)
    {
        var fig = go.GetComponent<HumanoidFigure>()!;
        var c = fig.Colors;
        Transform B(HumanBone b) => fig.GetBone(b)!;
        switch (kind)
        {
            case EnemyKind.Gunman:
                // A balaclava, a vest and a belt of pouches.
                Part(PrimitiveType.Sphere, B(HumanBone.Head), "Balaclava", new(0f, 0.13f, -0.005f), new(0.235f, 0.262f, 0.235f), new Color(0.08f, 0.08f, 0.08f));
                Part(PrimitiveType.Cube, B(HumanBone.Chest), "Vest", new(0f, 0.1f, 0f), new(0.43f, 0.28f, 0.26f), new Color(0.2f, 0.24f, 0.18f));
                Part(PrimitiveType.Cube, B(HumanBone.Hips), "Belt", new(0f, 0.1f, 0f), new(0.34f, 0.06f, 0.22f), c.Accent);
                break;
            case EnemyKind.Gangster:
                // A dark suit with a gold chain and a flat cap.
                Part(PrimitiveType.Cube, B(HumanBone.Chest), "Chain", new(0f, 0.05f, 0.118f), new(0.14f, 0.03f, 0.01f), c.Accent);
                Part(PrimitiveType.Cylinder, B(HumanBone.Head), "Cap", new(0f, 0.25f, 0.01f), new(0.25f, 0.03f, 0.26f), new Color(0.15f, 0.15f, 0.15f));
                break;
            case EnemyKind.Police:
                // A peaked cap with a badge, a belt and a badge on the chest.
                Part(PrimitiveType.Cylinder, B(HumanBone.Head), "Cap", new(0f, 0.25f, 0f), new(0.25f, 0.04f, 0.25f), c.Bottom);
                Part(PrimitiveType.Cube, B(HumanBone.Head), "Peak", new(0f, 0.23f, 0.12f), new(0.18f, 0.015f, 0.08f), new Color(0.05f, 0.05f, 0.05f));
                Part(PrimitiveType.Cube, B(HumanBone.Chest), "Badge", new(-0.1f, 0.14f, 0.118f), new(0.05f, 0.06f, 0.01f), c.Accent);
                Part(PrimitiveType.Cube, B(HumanBone.Hips), "Belt", new(0f, 0.1f, 0f), new(0.34f, 0.06f, 0.22f), new Color(0.05f, 0.05f, 0.05f));
                break;
            default:
                // Pedestrians carry a bag on the shoulder.
                Part(PrimitiveType.Cube, B(HumanBone.Hips), "Bag", new(-0.2f, 0.05f, 0f), new(0.08f, 0.22f, 0.26f), c.Accent);
                break;
        }
    }

    static void Part(PrimitiveType type, Transform bone, string name, Vector3 at, Vector3 scale, Color color)
        => Primitives.Place(type, bone, bone.GameObject.Name + " " + name, color, at, scale);
}
