using ThirdPerson;

/// <summary>
/// The per-hero power component. Its power flags turn the shared character controller into this hero's move
/// set: super run, glide, flight, super jump, wall-run, stomp, rage and the melee approach to the nearest
/// enemy. It also holds the enemy lists that enemies join and leave.
/// </summary>
public class SuperHero : Script
{
    /// <summary>The hero's character controller (first frame).</summary>
    public HeroController? tps;
    /// <summary>A gun in its right hand stops the melee approach (first frame).</summary>
    public ShooterManager? shooterManager;
    /// <summary>The hero's animator (first frame).</summary>
    public Animator? anim;
    /// <summary>The hero's body (first frame).</summary>
    public Rigidbody? rigidbody;
    /// <summary>The web-swing controller of this hero; empty for a hero without one.</summary>
    public WebBoyActionHandler? webBoyActionHandler_;

    /// <summary>Super run power.</summary>
    public bool RunningPower;
    /// <summary>Sprint speed while <see cref="RunningPower"/> is set.</summary>
    public float speed;
    /// <summary>Glide power.</summary>
    public bool GlidingPower;
    /// <summary>Jump height of glide and flight heroes, and of every hero after a wall-run.</summary>
    public float JumpHeight;
    /// <summary>Air speed, applied like <see cref="JumpHeight"/>.</summary>
    public float AirSpeed;
    /// <summary>The on-screen jump button.</summary>
    public GameObject? JumpButton1;
    /// <summary>The on-screen glide button.</summary>
    public GameObject? JumpButton2;
    /// <summary>The hero's capsule (first frame).</summary>
    public CapsuleCollider? capsuleCollider;
    /// <summary>Super jump power.</summary>
    public bool SuperJump;
    public float SuperJumpHeight;
    public float SuperJumAirSpeed;
    /// <summary>Flight power.</summary>
    public bool FlyingPower;
    /// <summary>Flight is switched on.</summary>
    public bool fly;
    /// <summary>Flight speed, and the force of the wall-run push.</summary>
    public float forceParam = 30f;
    /// <summary>The vertical stick was at or above 0.2 in the last physics step of flight.</summary>
    public bool flyingIdle;
    /// <summary>The camera pivot whose pitch steers flight.</summary>
    public Transform? flyingCamPoint;
    /// <summary>The on-screen fly button.</summary>
    public GameObject? flybutton;
    /// <summary>Melee approach power.</summary>
    public bool FindCloseEnemy;
    public Vector3 targetPosition;
    /// <summary>Candidates of the melee approach; enemies add and remove themselves.</summary>
    public List<GameObject> EnemisToSearch = new();
    /// <summary>The approach target.</summary>
    public GameObject? closestObject;
    public float MoveToSpeed = 5f;
    public float speedDuringMove = 30f;
    public float speedNormal = 10f;
    /// <summary>The approach gives up beyond this distance.</summary>
    public float maxDistance = 20f;
    /// <summary>The approach arrives at this distance.</summary>
    public float stopDistance = 1f;
    /// <summary>The approach is moving the hero.</summary>
    public bool startMoveToEnemy;
    /// <summary>Distance to the target measured by the last melee-approach step; 0 before the first.</summary>
    public float Dist;
    /// <summary>The target's enemy component.</summary>
    public EnemyAI? enemyAI;
    /// <summary>The hero turns toward the target each frame.</summary>
    public bool startLookAtTarget;
    /// <summary>While set, a search keeps the previous target.</summary>
    public bool engageWithEnemy;
    /// <summary>Wall-run power.</summary>
    public bool RunningWall;
    /// <summary>The hero is on a wall.</summary>
    public bool startWallRunning;
    public float AngularSpeed;
    /// <summary>Scale of the wall-run push along the hero's up axis.</summary>
    public float velocityParem = 30f;
    public Collider? wallCollider;
    /// <summary>Stomp power.</summary>
    public bool StompPower;
    /// <summary>Effect created where a stomp lands.</summary>
    public GameObject? stompParticle;
    /// <summary>Rage power.</summary>
    public bool RagePower;
    /// <summary>Effect created when the rage fires.</summary>
    public GameObject? ragePowerParticle;
    /// <summary>Where the rage effect is created.</summary>
    public Transform? ragePowerParticleTransform;
    public AudioSource? rageSound;
    /// <summary>The rage camera state is active.</summary>
    public bool rageCamState;
    /// <summary>Lifetime of the rage effect in seconds.</summary>
    public float RageparticleDestroyTime;
    /// <summary>Jump effect power.</summary>
    public bool JumpParticle;
    /// <summary>Effect created at the hero's feet on each jump and landing.</summary>
    public GameObject? JumpParticlePrefab;
    /// <summary>Melee gangsters near the hero; enemies add and remove themselves.</summary>
    public List<GameObject> GangsterEnemies = new();
    /// <summary>Carry point for a carried character.</summary>
    public GameObject? Girlpos;
    /// <summary>Hidden while the hero sits in the helicopter.</summary>
    public GameObject? hip;

    static readonly int SuperPowerId = Animator.StringToHash("SuperPower");
    static readonly int IsGroundedId = Animator.StringToHash("IsGrounded");
    static readonly int GlidingId = Animator.StringToHash("Gliding");
    static readonly int FlyingIdleId = Animator.StringToHash("Flying Idle");
    static readonly int FlyingId = Animator.StringToHash("Flying");
    static readonly int InputVerticalId = Animator.StringToHash("InputVertical");
    static readonly int InputMagnitudeId = Animator.StringToHash("InputMagnitude");
    static readonly int InputHorizontalId = Animator.StringToHash("InputHorizontal");
    static readonly int WallRunId = Animator.StringToHash("WallRun");
    static readonly int OnWallId = Animator.StringToHash("OnWall");
    static readonly int StompId = Animator.StringToHash("Stomp");
    static readonly int RagePowerId = Animator.StringToHash("RagePower");
    static readonly int AttackSpeedId = Animator.StringToHash("AttackSpeed");

    // ---------------------------------------------------------------- first frame

    public override void Start()
    {
        tps = GetComponent<HeroController>();
        anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        capsuleCollider = GetComponent<CapsuleCollider>();
        rigidbody = GetComponent<Rigidbody>();
        shooterManager = GetComponent<ShooterManager>();
        RunningPowerFunc();
        GlidingPowerFunc();
        FlyingPowerFunc();
        SuperJumpFunc();
    }

    public void RunningPowerFunc()
    {
        if (!RunningPower) return;
        if (tps != null) tps.FreeSpeed.SprintSpeed = speed;
        SetFloat(SuperPowerId, "SuperPower", 1f);
    }

    public void GlidingPowerFunc()
    {
        if (GlidingPower) SetJumpValues(JumpHeight, 0f, AirSpeed);
    }

    public void FlyingPowerFunc()
    {
        if (FlyingPower) SetJumpValues(JumpHeight, 0f, AirSpeed);
    }

    /// <summary>Applies the super-jump values to the controller; called on every jump. A glider keeps his glide values.</summary>
    public void SuperJumpFunc()
    {
        if (SuperJump && !GlidingPower) SetJumpValues(SuperJumpHeight, 0f, SuperJumAirSpeed);
    }

    public void CancelRunningPower()
    {
        if (tps != null) tps.FreeSpeed.SprintSpeed = 6f;
        SetFloat(SuperPowerId, "SuperPower", 0f);
    }

    public void CancelGilidingPower() => SetJumpValues(4f, 10f, 5f);

    public void CancelFlyingPower() => SetJumpValues(4f, 10f, 5f);

    void SetJumpValues(float jumpHeight, float fallDamage, float airSpeed)
    {
        if (tps == null) return;
        tps.JumpHeight = jumpHeight;
        tps.FallDamage = fallDamage;
        tps.AirSpeed = airSpeed;
    }

    // ---------------------------------------------------------------- each frame

    public override void Update()
    {
        if (GlidingPower)
        {
            if (GetBool(IsGroundedId, "IsGrounded"))
            {
                Show(JumpButton1, true);
                Show(JumpButton2, false);
                SetBool(GlidingId, "Gliding", false);
                if (rigidbody != null) rigidbody.Drag = 0f;
                if (tps != null) tps.AirSpeed = 9f;
                CapsuleDirection(1);
            }
            else
            {
                Show(JumpButton1, false);
                Show(JumpButton2, true);
            }
        }
        if (FlyingPower)
        {
            bool grounded = GetBool(IsGroundedId, "IsGrounded");
            Show(JumpButton1, grounded);
            Show(flybutton, !grounded);
        }
        if (FindCloseEnemy)
        {
            if (startMoveToEnemy) MoveToCloseEnemy();
            if (startLookAtTarget && closestObject != null) LookAtTarget(5f, closestObject.Transform);
            if (engageWithEnemy && closestObject != null && Vector3.Distance(Transform.Position, closestObject.Transform.Position) > 1f)
                engageWithEnemy = false;
        }
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    // ---------------------------------------------------------------- glide

    /// <summary>Glide toggle; refused on the ground and during a stomp.</summary>
    public void Gliding()
    {
        if (GetBool(IsGroundedId, "IsGrounded") || GetBool(StompId, "Stomp")) return;
        if (GetBool(GlidingId, "Gliding"))
        {
            SetBool(GlidingId, "Gliding", false);
            if (rigidbody != null) rigidbody.Drag = 0f;
            if (tps != null) tps.AirSpeed = 9f;
            CapsuleDirection(1);
        }
        else
        {
            SetBool(GlidingId, "Gliding", true);
            if (rigidbody != null) rigidbody.Drag = 5f;
            if (tps != null) tps.AirSpeed = 50f;
            CapsuleDirection(2);
        }
    }

    /// <summary>The animator's "Gliding".</summary>
    public bool isGliding() => GetBool(GlidingId, "Gliding");

    // ---------------------------------------------------------------- flight

    /// <summary>Flight toggle; refused during a stomp.</summary>
    public void StartFlying()
    {
        if (GetBool(StompId, "Stomp")) return;
        if (!GetBool(FlyingIdleId, "Flying Idle"))
        {
            flyingIdle = true;
            fly = true;
            SetBool(FlyingIdleId, "Flying Idle", true);
        }
        else StopFlying();
    }

    /// <summary>Ends flight; refused during a stomp.</summary>
    public void StopFlying()
    {
        if (GetBool(StompId, "Stomp")) return;
        flyingIdle = false;
        fly = false;
        SetBool(FlyingIdleId, "Flying Idle", false);
        SetBool(FlyingId, "Flying", false);
        if (tps != null) tps.flying = false;
        var e = Transform.EulerAngles;
        TurnBody(Quat.Euler(0f, e.Y, 0f));
        if (rigidbody != null)
        {
            rigidbody.IsKinematic = false;
            // Flight switched gravity off; without this the hero would float once he lands or stops.
            rigidbody.UseGravity = true;
        }
        CapsuleDirection(1);
    }

    public override void FixedUpdate()
    {
        if (FlyingPower && fly) FlightStep();
        if (RunningWall && startWallRunning) WallRun();
    }

    void FlightStep()
    {
        if (rigidbody != null) rigidbody.UseGravity = false;
        if (tps != null) tps.flying = true;
        SetBool(FlyingIdleId, "Flying Idle", true);
        float vertical = GetFloat(InputVerticalId, "InputVertical");
        if (vertical > 0.1f)
        {
            var e = Transform.EulerAngles;
            float yaw = TurnedYaw(e.Y);
            if (flyingIdle)
            {
                SetBool(FlyingId, "Flying", true);
                if (rigidbody != null) rigidbody.IsKinematic = false;
                CapsuleDirection(2);
                float pitch = flyingCamPoint != null ? flyingCamPoint.EulerAngles.X : e.X;
                if (pitch > 180f) pitch -= 360f;
                TurnBody(Quat.Euler(pitch, yaw, e.Z));
                if (rigidbody != null) rigidbody.Velocity = Transform.Forward * forceParam;
            }
            else
            {
                SetBool(FlyingId, "Flying", false);
                TurnBody(Quat.Euler(0f, yaw, 0f));
            }
        }
        if (vertical < 0.2f)
        {
            flyingIdle = false;
            if (rigidbody != null) rigidbody.Velocity = Vector3.Zero;
        }
        else flyingIdle = true;
    }

    // The controller's own turn toward the stick reaches the body only with the next physics step, and a
    // rotation written now would undo it; so the turn of this step is taken here, as the controller makes it.
    float TurnedYaw(float yaw)
    {
        if (tps == null || tps.LockRotationActive) return yaw;
        var look = tps.MoveDirection;
        if (look.LengthSquared() < 0.01f) return yaw;
        float want = MathF.Atan2(look.X, look.Z) * Quat.Rad2Deg;
        return Mathx.LerpAngle(yaw, want, tps.CurrentSpeedRecord.RotationSpeed * Time.DeltaTime);
    }

    // ---------------------------------------------------------------- jumps

    /// <summary>The jump effect; called on every jump.</summary>
    public void JumpUpFunction() => JumpEffect();

    /// <summary>The landing's jump effect (animation event).</summary>
    public void JumpDownFunction() => JumpEffect();

    void JumpEffect()
    {
        if (JumpParticle && JumpParticlePrefab != null) Instantiate(JumpParticlePrefab, Transform.Position, Quaternion.Identity);
    }

    // ---------------------------------------------------------------- wall-run

    /// <summary>One physics step on a wall: pushed up the wall while the stick is forward, clinging without it.</summary>
    public void WallRun()
    {
        float vertical = GetFloat(InputVerticalId, "InputVertical");
        if (vertical > 0.1f)
        {
            float sidePush = SidePush(rigidbody != null ? rigidbody.Velocity : Vector3.Zero, Transform.Rotation);
            CancelGilidingPower();
            if (tps != null)
            {
                tps.WalkingOnWall = true;
                tps.IsGrounded = true;
                tps.UseRootMotion = false;
                // Held as grounded, the controller's ground check would snap him back down the wall's foot.
                tps.GroundCheckEnabled = false;
            }
            SetBool(WallRunId, "WallRun", true);
            if (rigidbody != null)
            {
                rigidbody.IsKinematic = false;
                rigidbody.UseGravity = false;
            }
            SetFloat(InputMagnitudeId, "InputMagnitude", 2f);
            SetFloat(InputHorizontalId, "InputHorizontal", 0f);
            SetBool(OnWallId, "OnWall", false);
            if (webBoyActionHandler_ != null) webBoyActionHandler_.SwingPointerUP();
            var up = Transform.Up;
            if (rigidbody != null)
                ApplyFroceToVelocity(rigidbody, new Vector3(sidePush, up.Y * velocityParem, up.Z * velocityParem), forceParam, ForceMode.Force);
        }
        if (vertical < 0.2f)
        {
            SetBool(WallRunId, "WallRun", false);
            Stay();
        }
    }

    /// <summary>The sideways push along a wall: the sideways speed beyond 2 either way keeps going at 10.</summary>
    public static float SidePush(Vector3 velocity, Quaternion rotation)
    {
        float side = Vector3.Transform(velocity, rotation).X;
        return side < -2f ? -10f : side > 2f ? 10f : 0f;
    }

    /// <summary>Clings to the wall: motionless and held.</summary>
    public void Stay()
    {
        if (webBoyActionHandler_ != null) webBoyActionHandler_.SwingPointerUP();
        SetBool(OnWallId, "OnWall", true);
        if (rigidbody == null) return;
        rigidbody.Velocity = Vector3.Zero;
        rigidbody.AngularVelocity = Vector3.Zero;
        rigidbody.IsKinematic = true;
    }

    /// <summary>The wall left the trigger: the hero's own jump values, gravity and root motion return.</summary>
    public void StopWallRunning()
    {
        SetJumpValues(JumpHeight, 0f, AirSpeed);
        startWallRunning = false;
        SetBool(WallRunId, "WallRun", false);
        if (rigidbody != null) rigidbody.IsKinematic = false;
        SetBool(OnWallId, "OnWall", false);
        if (tps != null)
        {
            tps.WalkingOnWall = false;
            tps.IsGrounded = false;
            tps.UseRootMotion = true;
            tps.GroundCheckEnabled = true;
        }
        if (rigidbody != null) rigidbody.UseGravity = true;
    }

    /// <summary>Pushes a body toward a velocity: the part of its current velocity along the target is taken off first.</summary>
    public static void ApplyFroceToVelocity(Rigidbody body, Vector3 velocity, float force, ForceMode mode)
    {
        float length = velocity.Length();
        if (force == 0f || length == 0f) return;
        var dir = length > 0.00001f ? velocity / length : Vector3.Zero;
        float max = body.Mass / Time.FixedDeltaTime;
        force = Math.Clamp(force, -max, max);
        var t = velocity + dir * 0.2f * body.Drag;
        var current = body.Velocity;
        if (current != Vector3.Zero)
        {
            float tl = t.Length();
            t -= t / tl * Vector3.Dot(t, current) / tl;
        }
        body.AddRelativeForce(t * force, mode);
    }

    // ---------------------------------------------------------------- stomp

    /// <summary>The stomp's fall (the stomp state began).</summary>
    public void Stomp()
    {
        if (StompPower && tps != null) tps.ExtraGravity = -300f;
    }

    /// <summary>The stomp landed (animation event).</summary>
    public void OnHItGroundAfterStomp()
    {
        if (!StompPower) return;
        if (tps != null) tps.ExtraGravity = -10f;
        if (stompParticle != null) Instantiate(stompParticle, Transform.Position, Quaternion.Identity);
        CapsuleDirection(1);
        SetBool(StompId, "Stomp", false);
    }

    // ---------------------------------------------------------------- rage

    /// <summary>The rage button: on the ground, the rage animation starts.</summary>
    public void RagePowerCall()
    {
        if (CanRage()) SetTrigger(RagePowerId, "RagePower");
    }

    /// <summary>Whether a rage press would be taken now: only a hero with the power, on the ground.</summary>
    public bool CanRage() => RagePower && tps != null && tps.IsGrounded;

    /// <summary>The rage fires: its effect, its sound and its camera.</summary>
    public void RagePowerOn()
    {
        if (!RagePower) return;
        if (ragePowerParticle != null)
        {
            var at = ragePowerParticleTransform != null ? ragePowerParticleTransform.Position : Transform.Position;
            var effect = Instantiate(ragePowerParticle, at, Quaternion.Identity);
            Destroy(effect, RageparticleDestroyTime);
        }
        if (rageSound != null) rageSound.Play();
        rageCamState = true;
        if (tps != null) tps.MoveInput = Vector2.Zero;
        Invoke(nameof(DelayRageEnd), RageparticleDestroyTime - 2f);
    }

    /// <summary>The rage animation ends its camera (animation event).</summary>
    public void RagePowerOff()
    {
        if (RagePower) rageCamState = false;
    }

    public void DelayRageEnd() { }

    // ---------------------------------------------------------------- melee approach

    /// <summary>The approach button: toward the nearest living enemy, unless a gun is in hand.</summary>
    public void StartMoveToEnemy()
    {
        if (!FindCloseEnemy) return;
        if (shooterManager != null && shooterManager.RWeapon != null) return;
        // The turn of an earlier approach ends a second after it arrived; that must not cut this one short.
        CancelInvoke(nameof(StopMovingToTarget));
        FindClosestEnemy();
        startLookAtTarget = true;
        startMoveToEnemy = true;
    }

    /// <summary>Drops dead and inactive enemies from the list and, unless engaged, takes the nearest as target.</summary>
    public void FindClosestEnemy()
    {
        var living = new List<GameObject>(EnemisToSearch.Count);
        foreach (var e in EnemisToSearch)
        {
            if (e == null || !e.ActiveInHierarchy) continue;
            var ai = e.GetComponent<EnemyAI>();
            if (ai != null && ai.health > 0f) living.Add(e);
        }
        EnemisToSearch = living;
        if (engageWithEnemy) return;
        GameObject? nearest = null;
        float best = float.MaxValue;
        var from = Transform.Position;
        foreach (var e in living)
        {
            float d = Vector3.Distance(from, e.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = e;
            }
        }
        closestObject = nearest;
        enemyAI = nearest != null ? nearest.GetComponent<EnemyAI>() : null;
    }

    /// <summary>How far the nearest living, active enemy is now; infinite when there is none.</summary>
    public float NearestEnemyDistance()
    {
        float best = float.PositiveInfinity;
        var from = Transform.Position;
        foreach (var e in EnemisToSearch)
        {
            if (e == null || !e.ActiveInHierarchy) continue;
            var ai = e.GetComponent<EnemyAI>();
            if (ai == null || ai.health <= 0f) continue;
            best = MathF.Min(best, Vector3.Distance(from, e.Transform.Position));
        }
        return best;
    }

    /// <summary>One approach step: closer by a share of the gap, until near enough or too far.</summary>
    public void MoveToCloseEnemy()
    {
        if (closestObject == null)
        {
            startLookAtTarget = false;
            startMoveToEnemy = false;
            return;
        }
        var from = Transform.Position;
        var to = closestObject.Transform.Position;
        float d = Vector3.Distance(from, to);
        Dist = d;
        if (d > maxDistance)
        {
            startLookAtTarget = false;
            startMoveToEnemy = false;
            return;
        }
        if (d > 2f) SetFloat(AttackSpeedId, "AttackSpeed", 0.4f);
        if (d > stopDistance) PlaceBody(Vec.Lerp(from, to, Mathx.Clamp01(3f * Time.DeltaTime)));
        else
        {
            startMoveToEnemy = false;
            SetFloat(AttackSpeedId, "AttackSpeed", 1f);
            Invoke(nameof(StopMovingToTarget), 1f);
        }
    }

    /// <summary>Turns toward the target, level.</summary>
    public void LookAtTarget(float turnSpeed, Transform target)
    {
        var dir = target.Position - Transform.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-8f) return;
        TurnBody(Quat.Slerp(Transform.Rotation, Quat.LookRotation(dir, Vector3.UnitY), Time.DeltaTime * turnSpeed));
    }

    public void StopMovingToTarget()
    {
        if (FindCloseEnemy) startLookAtTarget = false;
    }

    // ---------------------------------------------------------------- hooks

    /// <summary>The controller's root-motion flag.</summary>
    public void UseRootMotion(bool value)
    {
        if (tps != null) tps.UseRootMotion = value;
    }

    public void TrailsOn() { }

    public void TrailsOff() { }

    // ---------------------------------------------------------------- helpers

    // The body keeps its own pose until the next physics step and a pending move of the controller would put
    // the old one back; moving the body along with the transform keeps the two together.
    void PlaceBody(Vector3 position)
    {
        Transform.Position = position;
        if (rigidbody != null) rigidbody.MovePosition(position);
    }

    void TurnBody(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        if (rigidbody != null) rigidbody.MoveRotation(rotation);
    }

    // A new direction rebuilds the body's shape; the per-frame ground case asks for the one it has.
    void CapsuleDirection(int direction)
    {
        var capsule = tps != null && tps.Capsule != null ? tps.Capsule : capsuleCollider;
        if (capsule != null && capsule.Direction == direction) return;
        if (tps != null)
        {
            if (direction == 2) tps.GlidingCollder();
            else tps.GroundCollider();
        }
        else if (capsuleCollider != null) capsuleCollider.Direction = direction;
    }

    bool GetBool(int id, string name) => anim != null && anim.HasParameter(name) && anim.GetBool(id);

    float GetFloat(int id, string name) => anim != null && anim.HasParameter(name) ? anim.GetFloat(id) : 0f;

    void SetBool(int id, string name, bool value)
    {
        if (anim != null && anim.HasParameter(name)) anim.SetBool(id, value);
    }

    void SetFloat(int id, string name, float value)
    {
        if (anim != null && anim.HasParameter(name)) anim.SetFloat(id, value);
    }

    void SetTrigger(int id, string name)
    {
        if (anim != null && anim.HasParameter(name)) anim.SetTrigger(id);
    }
}
