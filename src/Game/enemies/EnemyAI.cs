using Tarvo;
using ThirdPerson;

/// <summary>
/// One enemy of the heroes: pedestrians, gunmen, gangsters, police officers, melee fighters, zombies, the giant,
/// tanks and helicopters all run on this component. <see cref="typeOfEnemy"/> picks the family and
/// <see cref="aIState"/> the current step; each frame one routine runs, chosen by type and state, and routines
/// move the enemy on by writing <see cref="aIState"/> (other code starts and releases enemies the same way).
/// This file holds the data; the steps live in the other EnemyAI files.
/// </summary>
public partial class EnemyAI : Script
{
    public enum TypeOfEnemy { Human = 0, Tank = 1, peds = 2, Gangster = 3, Police = 4, Zombie = 5, Golum = 6, Heli = 7, Fighter = 8, Shooter = 9 }

    public enum AIState
    {
        Nothing = 0, Idle = 1, Attacking = 2, Strefing = 3, Patroling = 4, Dead = 5, attackerSelected = 6, Chase = 7, Shooting = 8,
        PlayerIsDead = 9, RunForLife = 10, EquipGun = 11, Crawling = 12, SpecialAttack = 13, HitReaction = 14, Strafing = 15, InAir = 16,
    }

    public enum WeaponType { pistol = 0, rifle = 1, sniper = 2 }

    /// <summary>Chase speeds and the distances at which a chase stops to shoot or bite.</summary>
    public class ChaseData
    {
        /// <summary>Run speed.</summary>
        public float ChaswgSpeed = 3f;
        /// <summary>Stop-and-fire distance while the hero is in a vehicle.</summary>
        public float ChaseStopDistanceCar = 10f;
        /// <summary>Stop-and-fire distance while the hero is on foot.</summary>
        public float ChaseStopDistanceOnFoot = 20f;
        /// <summary>A zombie's bite reach.</summary>
        public float ChaseStopDistanceZombie = 4f;
        public float UpperBody_ID = 2f;
        public bool IsAiming = true;
        public bool CanAim;
        /// <summary>Time out of reach while shooting; at 1.5 s the enemy chases again.</summary>
        public float ChaseDelay;
    }

    /// <summary>A patrol route and its timing.</summary>
    public class PatrolData
    {
        public string name;
        public Transform[] waypoints = [];
        public float patrolSpeed;
        /// <summary>Wait at a waypoint, and the running countdown of it.</summary>
        public float patrolWait = 5f;
        /// <summary>Index of the next waypoint.</summary>
        public int WalkDestinationPoints;
        public float stopdistance;
        public float UpperBody_ID;
        public bool IsAiming;

        public PatrolData() : this("Patrol") { }

        public PatrolData(string name) => this.name = name;
    }

    /// <summary>One weapon of the enemy: its model, the animator ids of its draw and shot, and its muzzle effects.</summary>
    public class weaponClass
    {
        /// <summary>The weapon model, shown only while equipped.</summary>
        public GameObject? weapon;
        public Transform? leftHandIK;
        public int EquipItemID;
        /// <summary>Seconds of the draw animation.</summary>
        public float timeToEquipt = 0.7f;
        public int shotID;
        public ParticleSystem[] Muzzleparticles = [];
    }

    /// <summary>Bite timing of zombies and the giant.</summary>
    public class ZombieDetail
    {
        public float AttackRateTime;
        public float AttackRate;
        public bool multipleAttack;
        public int Attack_ID;
        public float multipleAttackRate;
        public float ChaseStopDistance;
        public float multipleAttackRateTime;
        public float multipleAttackDelay;
        public float multipleAttackDelayTime;
        public int multipleNumberOfAttacks;
        public int multipleNumberOfAttackCount;
        public float crawlingSpeed;
    }

    /// <summary>A tank's settings and state.</summary>
    public class Tank
    {
        public enum TankState { Stationary = 0, Moving = 1, Fire = 2 }

        public TankState tankState;
        public float speed;
        /// <summary>The turning turret; origin of the tank's sight test.</summary>
        public Transform? turret;
        public float fireDistance;
        public ParticleSystem? particleSystem;
        public float fireSpeed;
        /// <summary>A shot cycle is running.</summary>
        public bool fireDelay;
        public bool playerIsInRange;
        public List<Transform> visableTargets = new();
        public SceneEvent Onfire = new();
    }

    /// <summary>An enemy helicopter's settings and state.</summary>
    public class Heli
    {
        public enum HeliState { Stationary = 0, MovingToTarget = 1, GunFire = 2, MissileFire = 3, MoveAround = 4, Destroy = 5, Nothing = 6 }

        public HeliState Helistate;
        public Vector3 movePoint;
        public float speed;
        public float height;
        public float turnSpeed;
        public bool movingToPoint;
        public float radius = 3f;
        public float stopDistance = 10f;
        public float moveAroundRadius = 50f;
        public float moveAroundDistance = 100f;
        public float moveAroundHight = 100f;
        public float moveAroundSpeed;
        public float moveAroundTurnSpeed;
        public float heliMovingAroundTime;
        public bool heliIsMovingAround;
        public float heliFollowDistance;
        public float FireDistance;
        public int FireCounter;
        public float CountDownTimer;
        /// <summary>The search light.</summary>
        public Transform? SpotPoint;
        public float fireSpeed;
        public bool fireDelay;
        public bool startFiring;
        public float howLongFire;
        public SceneEvent Onfire = new();
    }

    /// <summary>One of the giant's special attacks (a rock thrown at the hero).</summary>
    public class SpecialAttack
    {
        public bool ThrowStone;
        public float StopDistance;
        public int sa_AttackId;
        public float maxDistanceToThrow;
        public GameObject? sa_RockPrefeb;
        public Transform? sa_RockGeneratePoint;
        public Rigidbody? rb;
        public float rockForce;
        public Transform? rockRef;
        public int sa_pre_attckID;
        public bool chaseComleted;
        public bool Laser;
        public bool Fire;
        public bool ByHand;
        public bool sa_MoveClose;
    }

    /// <summary>One ray of a view cone: whether it hit, where it ended, how far and at which yaw.</summary>
    public struct ViewCastInfo
    {
        public bool hit;
        public Vector3 point;
        public float dst;
        public float angle;

        public ViewCastInfo(bool hit, Vector3 point, float dst, float angle)
        {
            this.hit = hit;
            this.point = point;
            this.dst = dst;
            this.angle = angle;
        }
    }

    /// <summary>The two sides of an edge found between two cone rays.</summary>
    public struct EdgeInfo
    {
        public Vector3 pointA;
        public Vector3 pointB;

        public EdgeInfo(Vector3 pointA, Vector3 pointB)
        {
            this.pointA = pointA;
            this.pointB = pointB;
        }
    }

    // ---------------------------------------------------------------- fields, in the order of the data model

    public TypeOfEnemy typeOfEnemy;
    public AIState aIState;
    /// <summary>Own health; the one health every hit on this enemy lowers.</summary>
    public float health;
    public ChaseData chaseData = new();
    public PatrolData patrolData = new("Patrol");
    /// <summary>The active hero's transform, bound at start and every second.</summary>
    public Transform? player;
    /// <summary>The active hero's aim point; gunfire aims at it.</summary>
    public Transform? shootPoint;
    /// <summary>The body part pushed on death.</summary>
    public Rigidbody? rigSpine;
    public NavAgent? navMeshAgent;
    public Animator? animator;
    /// <summary>The hero's character controller: its health tells whether the hero lives.</summary>
    public ThirdPersonController? thirdPersonController;
    public bool IsStrafing;
    public float InputVertical;
    public float InputHorizontal;
    public float InputMagnitude;
    public float MoveSet_ID;
    public float UpperBody_ID;
    public bool IsAiming;
    public bool CanAim;
    /// <summary>Set once on death; cleared by the reset operations.</summary>
    public bool isDead;
    public int Shot_ID;
    public SceneEvent OnDeath = new();
    public SceneEvent OnStart = new();
    public SceneEvent OnHit = new();
    public SceneEvent OnDisableObject = new();
    public SceneEvent OnRunAway = new();
    public HitDamageParticle? HitDamageParticle;
    /// <summary>View distance; also the radius of <see cref="AlertOthers"/>.</summary>
    public float viewRadius;
    /// <summary>Radius of <see cref="AlertOthers3"/>.</summary>
    public float viewRadiusForAlertOthers;
    /// <summary>Full view-cone angle in degrees.</summary>
    public float viewAngle;
    /// <summary>Layers searched for neighbours to alert.</summary>
    public LayerMask targetMask;
    /// <summary>Layers that block sight.</summary>
    public LayerMask obstacleMask;
    /// <summary>Rays per degree of the view cone.</summary>
    public float meshResolution;
    public int edgeResolveIterations;
    public float edgeDstThreshold;
    public float maskCutawayDst = 0.1f;
    public MeshFilter? viewMeshFilter;
    public Mesh? viewMesh;
    public Transform? LeftHandIK, LeftHandIKHint, LeftHandIKCrouch, LeftHandIKHintCrouch;
    public Transform? RightHandIK, RightHandIKHint, RightHandIKCrouch, RightHandIKHintCrouch;
    public Transform? RightHandIKAim, RightHandIKHintAim, LeftHandIKAim, LeftHandIKHintAim;
    /// <summary>When set, the dispatch leaves the two rig weights alone.</summary>
    public bool usingFinalIK;
    /// <summary>Upper-body rig for walking and chasing.</summary>
    public Rig? rigPatrolling;
    /// <summary>Upper-body rig for aiming.</summary>
    public Rig? rigShooting;
    /// <summary>Targets of the view test (the hero only).</summary>
    public List<Transform> visableTargets = new();
    public float m_Spread = 0.01f;
    public Vector3 directiohHelper;
    /// <summary>Muzzle: where projectiles are created.</summary>
    public Transform? bulletPoint;
    public GameObject? bulletTrail;
    /// <summary>Seconds between single shots.</summary>
    public float fireRate;
    public float fireRateTime;
    public AudioClip? fireSound;
    public AudioSource? audioSource;
    public EnemyWeapon? enemyWeapon;
    public bool burstFire;
    public float burstFireRate;
    public float burstFireRateTime;
    public float burstFireDelay;
    public float burstFireDelayTime = 3f;
    public int burstNumberOfBullets;
    public int burstNumberOfBulletsCount;
    /// <summary>Strafe between points while shooting.</summary>
    public bool moveDuringShooting;
    public float moveDuringSootingSpeed;
    public float moveDuringShootingDelay;
    /// <summary>Scratch path of the point searches.</summary>
    [DumpIgnore] public NavMeshPath? path;
    /// <summary>Half-size of the square in which strafe points are drawn.</summary>
    public float strafeRadius = 10f;
    /// <summary>Current strafe or dodge target point.</summary>
    public Vector3 currentNavPoint;
    /// <summary>The gun model, posed by copying <see cref="AimPos"/> or <see cref="PatrolPos"/>.</summary>
    public Transform? gunMesh;
    public Transform? PatrolPos;
    public Transform? AimPos;
    public WeaponType weaponType;
    public List<weaponClass> weapons = new();
    public weaponClass? currentWeapon;
    public int weaponIndex;
    public float AlertOtherDistance;
    public Tank tank = new();
    /// <summary>Origin of the line-of-fire rays.</summary>
    public Transform? TestingPoint;
    /// <summary>What the line-of-fire ray meets while the hero is on foot.</summary>
    public LayerMask playerLayer;
    /// <summary>What the line-of-fire ray meets while the hero is in a vehicle.</summary>
    public LayerMask InCarLayer;
    public bool crawling;
    public bool onChaseActiveOnce;
    public bool enemyActive;
    public ZombieDetail zombieDetail = new();
    /// <summary>Current attack id (animator "AttackID").</summary>
    public int Attack_ID;
    /// <summary>A lethal hit kills after 2 s.</summary>
    public bool DeathDelay;
    public AudioClip[] ZombieChaseSound = [];
    public SceneEvent OnChaseActive = new();
    public Heli heli = new();
    public bool HandCombat;
    public int attack_ID;
    /// <summary>A fighter's melee reach.</summary>
    public float attackDistance;
    public float attackRunSpeed;
    public bool AttackCompletedCheck = true;
    /// <summary>This fighter is the current melee attacker.</summary>
    public bool isAttacking;
    /// <summary>Arrival distance at a fighter's strafe point.</summary>
    public float angleStrafe = 0.3f;
    public float deathForce = 100f;
    public bool inThrow;
    public Transform? throwDir;
    public EnemyManager? enemyManager;
    /// <summary>Set by the attacker routine on the chosen enemy.</summary>
    public bool youAreSelected;
    /// <summary>Possible pick-up drops.</summary>
    public GameObject[] ObjToInstantiate = [];
    public Transform? instPoint;
    public AudioClip[] hurtSounds = [];
    public AudioClip[] ScreamSounds = [];
    /// <summary><see cref="Hide"/> destroys instead of deactivating.</summary>
    public bool DestroyOnDeath;
    /// <summary>Death is reported to the rampage mode.</summary>
    public bool IsRamapageEnemy;
    public Animator? HeadAnimator;
    public bool headDestroy;
    public Damage HeadBlastDamage = new();
    /// <summary><see cref="AlertOthers3"/> already done.</summary>
    public bool Alert;
    public GameController? gameController;
    public AudioSource? aud;
    public float timer;
    public LaserSight? laserSight;
    public SceneEvent OnHeadBlast = new();
    public Vector3 temp2;
    public float lerpValue, lerpSpeed;
    /// <summary>Turn speed over time while shooting.</summary>
    public AnimationCurve curve = new();
    public Quaternion rot = Quaternion.Identity;
    public bool isRollingBackward;
    /// <summary>Result of the last alert search.</summary>
    [DumpIgnore] public Collider[]? targetsInViewRadius;
    public Vector3 testing;
    public List<SpecialAttack> specialAttacks = new();
    public SpecialAttack? currentSa;
}

/// <summary>On a weapon model: the upper-body animation a gangster's first weapon imposes while idle.</summary>
public class EnemyWeapon : Script
{
    public float UpperBody_ID;
}

/// <summary>Marks an enemy's IK setup; it has no settings and does nothing.</summary>
public class AI_IK : Script { }
