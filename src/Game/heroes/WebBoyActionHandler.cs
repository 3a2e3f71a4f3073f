/*
 * Moves a hero through the air in two ways, a swing on a spring joint and a straight pull to a
 * hook point, and draws the web for both. The button methods start coroutines that prepare a move
 * and finish by raising isSwinging or isGrappling; from then on Update drives it through
 * ApplySwingForce or HandleGrappling, and LateUpdate draws the line. StopSwing with delaystop ends
 * a swing and ReleaseHook ends a pull, undoing the changes to gravity, input and parenting made on
 * the way in. The small settings classes also hold live state shared by the coroutines, Update and
 * the drawing.
 */
using System.Collections;
using Packages.Joystick;
using ThirdPerson;

/// <summary>Swing settings of the web hero and the swing flag.</summary>
public class swingingMechanism
{
    /// <summary>From the moment the joint has held for 0.6 s until 1 s after the swing is stopped.</summary>
    public bool isSwinging;
    /// <summary>No swing starts at or above this height.</summary>
    public float maxAllowedhight = 258f;
    /// <summary>Swing anchor: its position when the swing starts.</summary>
    public Transform? hitpoint;
    /// <summary>
    /// Both multipliers scale the hero's distance to the anchor at the moment the joint is made: 50
    /// units away gives a joint that holds him between 5 and 30 units, so the web pulls him in from
    /// the start.
    /// </summary>
    public float maxDistanceMultiplier = 0.6f;
    public float minDistanceMultiplier = 0.1f;
    public float springValue = 100f;
    public float damperValue = 500f;
    public float massScaleValue = 4.5f;
    /// <summary>Forward push per frame, as an acceleration.</summary>
    public float swingForce = 200f;
}

/// <summary>Web-zip settings and state.</summary>
public class Graplinghook
{
    /// <summary>Point on the hero that the line-of-sight ray must reach.</summary>
    public Transform? G;
    /// <summary>
    /// Base speed in units per second; PullSpeed scales it between 0.5 and 1.5 times by distance.
    /// </summary>
    public float hookSpeed = 20f;
    public float maxRaycastDistance = 10f;
    /// <summary>Arrival distance. A pull also arrives on the frame its step would reach the point, so 0 is safe.</summary>
    public float reachThreshold;
    /// <summary>
    /// A hero who moved less than this in the half second behind a stuck check counts as stuck.
    /// </summary>
    public float positionThreshold = 0.01f;
    public LayerMask hookableLayers;
    /// <summary>
    /// Layers the ray from the hook back to G may hit, so a collider on one of them must be met for
    /// a zip to start.
    /// </summary>
    public LayerMask PlayerLayer;
    public Vector3 hookPoint;
    public bool isGrappling;
    /// <summary>
    /// Set when a zip parents the hero to its hook and not cleared in this class, so it alone does
    /// not show that he still hangs there; player.Parent does.
    /// </summary>
    public bool RemoveFromChild;
    /// <summary>Freezes the grapple target marker.</summary>
    public bool DontMoveGraplingpoint;
    /// <summary>
    /// Set only when the hook belongs to a non-kinematic rigidbody; null means hookPoint stays
    /// fixed for the whole pull.
    /// </summary>
    public Transform? movingHookTarget;
    public Vector3 localHookOffset;
}

/// <summary>Look of the web line.</summary>
public class Roap
{
    /// <summary>
    /// Number of line segments; DrawRope uses at least 1 and draws one point more than this.
    /// </summary>
    public int quality;
    public float damper;
    public float strength;
    public float velocity;
    public float waveCount;
    public float waveHeight;
    public AnimationCurve affectCurveSwing = new();
    public AnimationCurve affectCurveGrapple = new();
    /// <summary>
    /// Curve in use, pointed by DrawRope at the swing or the grapple curve; it keeps its last value
    /// while the web is out but neither move is running yet.
    /// </summary>
    public AnimationCurve tempanimationCurve = new();
}

/// <summary>A damped spring on one number: the size of the web line's wave.</summary>
public class Spring
{
    public float strength;
    public float damper;
    public float target;
    public float velocity;
    public float value;

    /// <summary>
    /// Velocity is advanced first and the new velocity moves the value, which keeps the wave
    /// steadier than the reverse order. With strength 100, damper 10, target and value 0, velocity
    /// 10 and a 0.02 s step, the force is 0, velocity drops to 8 and the value becomes 0.16.
    /// </summary>
    public void Update(float deltaTime)
    {
        float force = strength * (target - value);
        velocity += (force - velocity * damper) * deltaTime;
        value += velocity * deltaTime;
    }

    /// <summary>
    /// Leaves target, strength and damper alone; only the motion is cleared, so the next web starts
    /// flat.
    /// </summary>
    public void Reset()
    {
        velocity = 0f;
        value = 0f;
    }

    public void SetValue(float v) => value = v;
    public void SetTarget(float v) => target = v;
    public void SetDamper(float v) => damper = v;
    public void SetStrength(float v) => strength = v;
    public void SetVelocity(float v) => velocity = v;
    public float Value => value;
}

/// <summary>
/// The web hero's traversal: the web-swing on a spring joint while Swing is held, and the web-zip that pulls
/// him in a straight line to the marked hook point; it also picks hook points and draws the web line.
/// </summary>
public class WebBoyActionHandler : Script
{
    public Transform? player;
    public Transform? handposition;
    public Animator? anim;
    public Roap roap_ = new();
    public swingingMechanism swingingMechanism_ = new();
    public Graplinghook GraplingVAlues = new();
    public float maxHookableDistance = 10f;
    public Spring spring = new();
    public LineRenderer? lr;
    public Vector3 currentGrapplePosition;
    public Vector3 swingDirection;
    public Vector3 grapplePoint;
    public Vector3 startPosition;
    public SpringJoint? joint;
    /// <summary>
    /// True only while the web holds the hero. It drops at the stop, a second before isSwinging
    /// does, and that gap is how ApplySwingForce tells a swinging hero from a falling one.
    /// </summary>
    public bool SwingGrapling;
    public Rigidbody? playerRigidbody;
    public ThirdPersonController? thirdPersonController;
    public ShooterMeleeInput? shooterMeleeInput;
    public Sprite? HookableSprite;
    public SuperHero? SuperHero_;
    public Camera? cam;
    public Joystick? joystick;
    public TouchPad? touchpad;
    public Tarvo.GameController? GameController_;
    public AudioClip? webSound;
    public AudioSource? audioSource_;
    /// <summary>Set by every swing stop, cleared by every Swing press.</summary>
    public bool stopSwingRequested;
    /// <summary>
    /// On, a zip goes only to a tagged hook point; off, ShootHook casts from the centre of the view
    /// instead.
    /// </summary>
    public bool onlyHookable = true;
    /// <summary>
    /// After a sweep this is the very list that FindHookableObjectsInFOV reuses, so its content
    /// changes with the next call.
    /// </summary>
    public List<Collider> hookableObjects = new();
    public Transform? nearestHookable;
    /// <summary>
    /// Bars a second shot and holds nearestHookable still while the first one is being prepared.
    /// </summary>
    public bool isShootingHook;
    /// <summary>
    /// Draws the web of a zip. It goes up before isGrappling, so the line is already flying out
    /// during the short wait before the pull.
    /// </summary>
    public bool drawroapgrapple;
    public bool multipleGraplingpoints;
    /// <summary>
    /// The point that last carried the marker sprite, kept so the sprite can be taken off when
    /// another point is chosen.
    /// </summary>
    public Transform? oldhookablepoint;
    public List<Rigidbody> ragdollParts = new();
    public Transform? upperBody;
    public float rotationSpeed = 5f;
    /// <summary>
    /// Time at which the web was attached; the grounded test of a pull counts its 1.5 s from here.
    /// </summary>
    public float grappleStartTime;

    /// <summary>A swing started on the ground first jumps this high.</summary>
    public const float SwingJumpHeight = 15f;
    /// <summary>Where a released hero stands in the hook object's space.</summary>
    public static readonly Vector3 ReleaseOffset = new(0f, -1.13f, 0f);

    /// <summary>
    /// The hash goes to the animator, while the helpers below test for the parameter by its name,
    /// so each id is passed along with the same name it was made from.
    /// </summary>
    static readonly int StompId = Animator.StringToHash("Stomp");
    static readonly int IsSwingingId = Animator.StringToHash("IsSwinging");
    static readonly int GrappleId = Animator.StringToHash("Grapple");
    static readonly int HookgrappleId = Animator.StringToHash("Hookgrapple");
    static readonly int RandomEndSwingId = Animator.StringToHash("randomEndSwing");

    const float StuckDelay = 0.5f;
    /// <summary>
    /// With a half-second delay, 512 slots cover up to 1024 pulled frames per second before the
    /// oldest check has to be dropped.
    /// </summary>
    const int StuckCapacity = 512;

    // Each pulled frame queues a stuck check due half a second later with the hero's position before that
    // frame's move, so a check compares with where the hero was then rather than with the latest frame.
    [NonSerialized] readonly Vector3[] stuckFrom = new Vector3[StuckCapacity];
    [NonSerialized] readonly float[] stuckDue = new float[StuckCapacity];
    /// <summary>
    /// Ring buffer over the two arrays: the head is the oldest check, and the next free slot is
    /// (head + count) % capacity. Head 510 with count 4 uses slots 510, 511, 0 and 1.
    /// </summary>
    [NonSerialized] int stuckHead, stuckCount;
    [NonSerialized] Vector3 stuckReference;

    // Only the latest scheduled clearing may end the marker freeze; a new attempt voids the older ones.
    [NonSerialized] float freezeClearDue = float.PositiveInfinity;

    // The drop that ends a swing or a zip starts high: no fall damage from the web's hold to the next landing.
    [NonSerialized] bool fallDamageHeld;
    /// <summary>
    /// The hero's own fall damage, valid only while fallDamageHeld is true.
    /// </summary>
    [NonSerialized] float heldFallDamage;

    [NonSerialized] bool loggedState, lastShooting, lastDontMove, lastSwingGrapling;
    /// <summary>
    /// How AimAndAttach tells ShootHookFOV that the target was too low, since an iterator cannot
    /// return a result.
    /// </summary>
    [NonSerialized] bool cancelledAim;
    [NonSerialized] readonly RaycastHit[] sweepHits = new RaycastHit[64];
    [NonSerialized] readonly List<Collider> sweepFound = new();
    [NonSerialized] readonly WaitForSeconds wait01 = new(0.1f), wait02 = new(0.2f), wait1 = new(1f);

    /// <summary>
    /// The controller, body and animator come from the player transform, while the line renderer
    /// and the input come from this object. With no player set those three are not looked up here,
    /// and the code that uses them tests for null.
    /// </summary>
    public override void Awake()
    {
        lr = GetComponent<LineRenderer>();
        spring = new Spring();
        spring.SetTarget(0f);
        GameController_ = Tarvo.GameController.instance;
        shooterMeleeInput = GetComponent<ShooterMeleeInput>();
        if (player != null)
        {
            playerRigidbody = player.GetComponent<Rigidbody>();
            thirdPersonController = player.GetComponent<ThirdPersonController>();
            anim = player.GetComponent<Animator>();
        }
    }

    /// <summary>
    /// The camera and touch controls are read from the hub found in Awake; without a hub they keep
    /// the values they had.
    /// </summary>
    public override void Start()
    {
        var hub = GameController_;
        if (hub != null)
        {
            joystick = hub.joystick;
            touchpad = hub.touchpad;
            if (hub.TpsCam != null) cam = hub.TpsCam.GetComponentInChildren<Camera>(true);
        }
        // Cleared first so that the list holds just the bodies under upperBody, which chagerb
        // switches together with the hero's own.
        ragdollParts.Clear();
        if (upperBody != null) ragdollParts.AddRange(upperBody.GetComponentsInChildren<Rigidbody>(true));
    }

    /// <summary>
    /// The nearest point is refreshed before the pull and the swing push, and the stuck checks run
    /// after the pull so that they see this frame's position. Fall damage comes back last, and only
    /// when joint, swing and pull are all over and he stands on the ground; the joint test matters
    /// in the 0.6 s before isSwinging rises, when he may still be grounded.
    /// </summary>
    public override void Update()
    {
        LogState();
        if (multipleGraplingpoints) UpdateNearestHookAblePoint();
        if (GraplingVAlues.isGrappling) HandleGrappling();
        if (swingingMechanism_.isSwinging) ApplySwingForce();
        RunStuckChecks();
        if (fallDamageHeld && joint == null && !swingingMechanism_.isSwinging && !GraplingVAlues.isGrappling
            && thirdPersonController != null && thirdPersonController.IsGrounded) RestoreFallDamage();
    }

    void HoldFallDamage()
    {
        var cc = thirdPersonController;
        // A second hold would save the 0 written by the first one and lose the real value, so an
        // open hold is left as it is. A zip begun while still falling from a swing therefore keeps
        // the value saved by the swing.
        if (cc == null || fallDamageHeld) return;
        heldFallDamage = cc.FallDamage;
        cc.FallDamage = 0f;
        fallDamageHeld = true;
    }

    void RestoreFallDamage()
    {
        if (thirdPersonController != null) thirdPersonController.FallDamage = heldFallDamage;
        fallDamageHeld = false;
    }

    /// <summary>
    /// Drawn after the updates have moved the hero, so the web starts at the hand's place in this
    /// frame.
    /// </summary>
    public override void LateUpdate() => DrawRope();

    // The state line goes out when one of its values changes, not every frame.
    void LogState()
    {
        bool dontMove = GraplingVAlues.DontMoveGraplingpoint;
        if (loggedState && lastShooting == isShootingHook && lastDontMove == dontMove && lastSwingGrapling == SwingGrapling) return;
        loggedState = true;
        lastShooting = isShootingHook;
        lastDontMove = dontMove;
        lastSwingGrapling = SwingGrapling;
        Debug.Log("<color=black>  isshooting{0}  GraplingVAlues.DontMoveGraplingpoint{1}   SwingGrapling {2}</color>",
            isShootingHook, dontMove, SwingGrapling);
    }

    // ---------------------------------------------------------------- buttons

    public void SwingPointerDown()
    {
        if (anim != null && anim.HasParameter("Stomp") && anim.GetBool(StompId)) return;
        // Within the second after a release the swing cannot start again; the press is ignored whole, so it
        // does not take back the release either.
        if (swingingMechanism_.isSwinging) return;
        // Cleared before the coroutine starts, so a release during its waits is still seen once
        // the swing is running.
        stopSwingRequested = false;
        StartCoroutine(StartSwing());
    }

    /// <summary>
    /// Letting go before the web holds only sets stopSwingRequested. Released 0.3 s after the joint
    /// was made, the swing still begins at 0.6 s, and the next ApplySwingForce ends it.
    /// </summary>
    public void SwingPointerUP() => StopSwing();

    public void GrapplePointerDown() => StartCoroutine(ShootHookFOV());

    /// <summary>
    /// Letting go does not end a zip: it runs until arrival, landing, the stuck check or the
    /// world's edge ends it.
    /// </summary>
    public void GrapplPointerUP() { }

    public bool IsSwingGrappling() => joint != null;

    /// <summary>
    /// A moving hook is worked out afresh on each call from its stored local offset; otherwise the
    /// last fixed point of a swing or a zip is returned.
    /// </summary>
    public Vector3 GetGrapplePoint()
    {
        var moving = GraplingVAlues.movingHookTarget;
        return moving != null ? moving.TransformPoint(GraplingVAlues.localHookOffset) : grapplePoint;
    }

    // ---------------------------------------------------------------- swing

    IEnumerator StartSwing()
    {
        var sm = swingingMechanism_;
        // Repeats the isSwinging test and adds the height limit: at the default 258, a hero at 258
        // or higher gets no swing, and the flags stay as they are.
        if (sm.isSwinging || player == null || sm.hitpoint == null || player.Position.Y >= sm.maxAllowedhight) yield break;
        // Clears joints left on this object before a new one is added.
        deleteJoint();
        if (SuperHero_ != null && SuperHero_.isGliding() && GameController_ != null) GameController_.Gliding();
        SetInt(RandomEndSwingId, "randomEndSwing", Engine.Random.Range(0, 2));
        var cc = thirdPersonController;
        if (cc != null && cc.IsGrounded)
        {
            // The high take-off is the swing's alone: his own jump height is back as soon as he is off.
            float own = cc.JumpHeight;
            cc.JumpHeight = SwingJumpHeight;
            cc.Jump();
            cc.JumpHeight = own;
            // Gives the jump 0.2 s to lift him before the joint's length is measured, so a ground
            // start takes about 0.8 s in all until the push begins.
            yield return wait02;
        }
        // Either object may have gone during the wait, so both are tested again before use.
        if (player == null || sm.hitpoint == null) yield break;
        // The anchor is copied once, so the web hangs from a fixed point even if hitpoint moves on
        // with the hero.
        grapplePoint = sm.hitpoint.Position;
        joint = player.GameObject.AddComponent<SpringJoint>();
        ConfigureJoint(joint, sm.hitpoint.Position);
        // Taken as soon as the joint exists, before the 0.6 s wait, so that a fall during the wait
        // is covered too.
        HoldFallDamage();
        SetBool(IsSwingingId, "IsSwinging", true);
        yield return new WaitForSeconds(0.6f);
        if (audioSource_ != null && webSound != null) audioSource_.PlayOneShot(webSound, 1f);
        // From here StopSwing does its full work and DrawRope shows the web; both flags rise
        // together, so the push starts with the next Update.
        SwingGrapling = true;
        sm.isSwinging = true;
        if (cc != null) cc.AirSpeed = 9f;
        // Gravity stays off until delaystop puts it back; the spring and the forward push carry
        // him meanwhile.
        if (playerRigidbody != null) playerRigidbody.UseGravity = false;
    }

    void ConfigureJoint(SpringJoint j, Vector3 anchor)
    {
        var sm = swingingMechanism_;
        // Must be off, or the joint would work out its own anchor in place of the point given
        // here.
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = anchor;
        float d = Vector3.Distance(player!.Position, anchor);
        j.MaxDistance = d * sm.maxDistanceMultiplier;
        j.MinDistance = d * sm.minDistanceMultiplier;
        j.Spring = sm.springValue;
        j.Damper = sm.damperValue;
        j.MassScale = sm.massScaleValue;
    }

    void ApplySwingForce()
    {
        if (player == null) return;
        // Tested before SwingGrapling so that landing in the second after a release also ends the
        // swing at once.
        if (thirdPersonController != null && thirdPersonController.IsGrounded)
        {
            // Touching down ends the swing at once: no web, and gravity back, so he is not dragged along.
            StopSwing();
            // StopSwing has just queued delaystop, or an earlier stop did; the queued call is
            // removed so that it cannot fire later and cut into a new swing.
            CancelInvoke(nameof(delaystop));
            delaystop();
            return;
        }
        // Only a hero on the web is pushed: after a stop he falls out of the swing on his own momentum.
        if (!SwingGrapling) return;
        // Height of the anchor above the hero. Anchor at 40 and hero at 39.5 gives 0.5, below 1,
        // so the swing ends just before he draws level.
        float h = grapplePoint.Y - player.Position.Y;
        if (h < 1f)
        {
            // Passing the anchor's height ends the swing with one push forward and down.
            StopSwing();
            swingDirection = player.Forward - player.Up;
            // Forward and up are unit vectors at right angles, so their difference is about 1.41
            // long and the push comes to roughly 113 units of acceleration, halfway between ahead
            // and down.
            if (playerRigidbody != null) playerRigidbody.AddForce(swingDirection * 80f, ForceMode.Acceleration);
            PlayWindSound();
        }
        else if (stopSwingRequested)
        {
            StopSwing();
        }
        else
        {
            swingDirection = player.Forward;
            if (thirdPersonController != null) thirdPersonController.AirSpeed = 9f;
            if (playerRigidbody != null)
            {
                // The speed is limited before the push is added, so the body can end a frame
                // slightly above the limit and is brought back on the next.
                HoldSwingSpeed(playerRigidbody);
                playerRigidbody.AddForce(swingDirection * swingingMechanism_.swingForce, ForceMode.Acceleration);
            }
            PlayWindSound();
        }
    }

    /// <summary>Fastest a swing carries the hero: his air speed plus what a fall the length of the web gives.</summary>
    public float SwingSpeedLimit()
    {
        var cc = thirdPersonController;
        // ExtraGravity counts only when negative, that is, when it pulls down; a positive value
        // adds nothing.
        float g = MathF.Abs(Physics.Gravity.Y) + (cc != null ? MathF.Max(0f, -cc.ExtraGravity) : 0f);
        float rope = joint != null ? joint.MaxDistance : 0f;
        // A fall of height h ends at the square root of 2·g·h. With gravity 9.81, no extra
        // gravity, a web of 30 and air speed 9, that is about 24.3 + 9 = 33.3. Without a joint the
        // web length is 0 and only the air speed is left.
        return (cc != null ? cc.AirSpeed : 9f) + MathF.Sqrt(2f * g * rope);
    }

    // The push comes every frame for as long as the web holds: without a limit it would outrun any fall.
    void HoldSwingSpeed(Rigidbody body)
    {
        var v = body.Velocity;
        float limit = SwingSpeedLimit(), speed = v.Length();
        // Scales the whole vector, so the direction is kept: 40 against a limit of 30 multiplies
        // each part by 0.75. Speed is above the limit here, so the division is never by zero.
        if (speed > limit) body.Velocity = v * (limit / speed);
    }

    void PlayWindSound()
    {
        var source = audioSource_;
        // Called every frame of a swing, so a source that is still playing is left alone;
        // otherwise the sound would pile up on itself.
        if (source == null || source.Clip == null || source.IsPlaying) return;
        source.PlayOneShot(source.Clip, 0.3f);
    }

    /// <summary>
    /// Sets the request flag even when no web holds yet, then returns, which is what lets an early
    /// release count later. With a web it lets go at once but leaves isSwinging up for a second,
    /// and that blocks a new press until delaystop runs.
    /// </summary>
    public void StopSwing()
    {
        stopSwingRequested = true;
        if (!SwingGrapling) return;
        SwingGrapling = false;
        deleteJoint();
        SetBool(IsSwingingId, "IsSwinging", false);
        Invoke(nameof(delaystop), 1f);
    }

    /// <summary>
    /// Second half of a stop: gravity and the free-fall air speed come back and a new swing is
    /// allowed. It runs one second after the release, or directly on landing and at the world's
    /// edge.
    /// </summary>
    public void delaystop()
    {
        if (playerRigidbody != null) playerRigidbody.UseGravity = true;
        swingingMechanism_.isSwinging = false;
        if (thirdPersonController != null) thirdPersonController.AirSpeed = 20f;
        deleteJoint();
    }

    /// <summary>The world's edge is putting the hero back on land: the web and the hook let go of him.</summary>
    public void OnWorldReturn()
    {
        // ReleaseHook covers a running pull. The next line covers a zip that has parented the hero
        // but not yet begun to pull, where isGrappling is still false.
        if (GraplingVAlues.isGrappling) ReleaseHook();
        if (player != null && player.Parent != null && GraplingVAlues.RemoveFromChild) player.SetParent(null, true);
        if (SwingGrapling || swingingMechanism_.isSwinging)
        {
            StopSwing();
            CancelInvoke(nameof(delaystop));
            delaystop();
        }
    }

    public void deleteJoint()
    {
        foreach (var j in GetComponents<SpringJoint>()) Destroy(j);
    }

    // ---------------------------------------------------------------- zip

    IEnumerator ShootHookFOV()
    {
        // A second press during a shot is dropped here, before it can touch the marker freeze of
        // the first.
        if (isShootingHook)
        {
            Debug.Log("<color=yellow>ShootHookFOV is already running, exiting.</color>");
            yield break;
        }
        isShootingHook = true;
        FreezeMarker();
        // No zip starts out of a swing; the press only freezes the marker and books the end of
        // that freeze.
        if (SwingGrapling)
        {
            ScheduleDelayRelese();
        }
        else
        {
            cancelledAim = false;
            // The steps are run by hand inside this coroutine, passing on each wait, so that the
            // outcome can be read from cancelledAim as soon as they end.
            var aim = AimAndAttach();
            while (aim.MoveNext()) yield return aim.Current;
            // A cancelled aim has already cleared isShootingHook itself, so a new press works at
            // once instead of after 0.2 s.
            if (cancelledAim) yield break;
        }
        yield return wait02;
        isShootingHook = false;
        yield return wait1;
    }

    /// <summary>Step two of the zip start: choose, face, shoot, attach and test the line of sight.</summary>
    IEnumerator AimAndAttach()
    {
        startPosition = Transform.Position;
        Debug.Log("<color=yellow>Start position set.</color>");
        if (SuperHero_ != null && SuperHero_.isGliding())
        {
            Debug.Log("<color=yellow>Gliding detected, triggering GameController_.Gliding().</color>");
            if (GameController_ != null) GameController_.Gliding();
        }
        if (!onlyHookable)
        {
            Debug.Log("<color=yellow>OnlyHookable is FALSE, fallback to ShootHook().</color>");
            StartCoroutine(ShootHook());
            yield break;
        }
        Debug.Log("<color=yellow>OnlyHookable mode active.</color>");
        // ShootHook returns at its first test while onlyHookable is on, so an empty list leads to
        // no zip, just to the booked end of the marker freeze.
        if (hookableObjects.Count == 0)
        {
            Debug.Log("<color=yellow>No hookable objects found, fallback to ShootHook().</color>");
            StartCoroutine(ShootHook());
            yield break;
        }
        Debug.Log("<color=yellow>Found " + hookableObjects.Count + " hookable objects.</color>");
        // Chosen afresh at the press when there are several points; with a single point the cached
        // one is kept, and the detector's marker is used only when nothing is cached.
        if (multipleGraplingpoints)
        {
            Debug.Log("<color=yellow>Multiple grappling points allowed, finding nearest...</color>");
            nearestHookable = GetNearestHookable(hookableObjects);
        }
        else if (nearestHookable == null)
        {
            Debug.Log("<color=yellow>No nearest hookable cached, using HookGrappleDetector marker.</color>");
            var detector = GetComponent<HookGrappleDetector>();
            if (detector != null && detector.activeMarker != null) nearestHookable = detector.activeMarker.Transform;
        }
        var target = nearestHookable;
        if (target == null || player == null)
        {
            Debug.Log("<color=yellow>No valid nearest hookable found.</color>");
            ScheduleDelayRelese();
            yield break;
        }
        // A point at exactly the hero's height is refused too, so a zip goes only upwards.
        if (target.Position.Y <= player.Position.Y)
        {
            Debug.Log("<color=red>❌ Grappling point is NOT above the player. Cancelling grapple.</color>");
            isShootingHook = false;
            ScheduleDelayRelese();
            cancelledAim = true;
            yield break;
        }
        Debug.Log("<color=yellow>Nearest hookable found: " + target.GameObject.Name + "</color>");
        Rotatetowardshookpoint(target.Position);
        // The touchpad and root motion are switched off from here on, so each way out below has to
        // pass through ReleaseHook, now or at the end of the pull.
        if (touchpad != null) touchpad.Enabled = false;
        if (thirdPersonController != null && thirdPersonController.IsGrounded)
        {
            if (anim != null)
            {
                anim.ApplyRootMotion = false;
                PlayState("shoot grapple");
            }
            SetBool(HookgrappleId, "Hookgrapple", true);
            // Lets the shooting animation play out; a hero in the air skips it and attaches at
            // once.
            yield return new WaitForSeconds(0.9f);
            Debug.Log("<color=yellow>Player is grounded.</color>");
        }
        if (target == null || player == null)
        {
            // The marked point went away during the shot.
            SetBool(HookgrappleId, "Hookgrapple", false);
            // No pull is running, so ReleaseHook stops after its first part and does not end the
            // marker freeze; that is why it is booked separately on the next line.
            ReleaseHook();
            ScheduleDelayRelese();
            yield break;
        }

        Debug.Log("<color=yellow>Rope drawing started.</color>");
        drawroapgrapple = true;
        grappleStartTime = Time.TimeSinceStart;
        // As a child of the hook the hero is carried along with it if it moves, in addition to the
        // pull.
        player.SetParent(target, true);
        GraplingVAlues.RemoveFromChild = true;
        var body = target.GetComponentInParent<Rigidbody>();
        if (body != null && !body.IsKinematic)
        {
            Debug.Log("<color=yellow>Hookable is MOVING object: " + body.GameObject.Name + "</color>");
            GraplingVAlues.movingHookTarget = target;
            // The target's position in its own space is its origin, so the offset is zero and both
            // ways of finding the hook point give the same place.
            GraplingVAlues.localHookOffset = target.InverseTransformPoint(target.Position);
        }
        else
        {
            Debug.Log("<color=yellow>Hookable is STATIC object.</color>");
            GraplingVAlues.movingHookTarget = null;
        }
        GraplingVAlues.hookPoint = target.Position;

        Debug.Log("<color=yellow>Checking line of sight from hookable to G...</color>");
        if (LineOfSightToG(GraplingVAlues.hookPoint))
        {
            Debug.Log("<color=yellow>Line of sight clear to G, playing grapple animation.</color>");
            PlayState("graple");
            SetBool(GrappleId, "Grapple", true);
            SetBool(HookgrappleId, "Hookgrapple", false);
            yield return wait01;
            Debug.Log("About to set joystick...");
            if (joystick != null) joystick.StopJoystic = true;
            // Raised only after the 0.1 s wait, so the pull starts with the next Update, when the
            // animation is under way and the joystick is stopped.
            GraplingVAlues.isGrappling = true;
            HoldFallDamage();
            Debug.Log("About to play audio...");
            if (audioSource_ != null && webSound != null) audioSource_.PlayOneShot(webSound, 1f);
            Debug.Log("Assigning grapplePoint...");
            grapplePoint = GraplingVAlues.hookPoint;
            Debug.Log("<color=yellow>Grappling SUCCESS to " + Fmt(grapplePoint) + "</color>");
        }
        else
        {
            Debug.Log("<color=yellow>Line of sight blocked, grapple failed.</color>");
            // Done here because ReleaseHook does not unparent the hero unless a pull was running.
            player.SetParent(null, true);
            drawroapgrapple = false;
            SetBool(HookgrappleId, "Hookgrapple", false);
            ReleaseHook();
            ScheduleDelayRelese();
        }
    }

    /// <summary>
    /// Casts from the hook towards G against PlayerLayer only and succeeds when something on it is
    /// hit within that distance. Without a G, or with both points practically the same, the answer
    /// is false; the second test also keeps the division below from using a zero length.
    /// </summary>
    bool LineOfSightToG(Vector3 from)
    {
        var g = GraplingVAlues.G;
        if (g == null) return false;
        var to = g.Position - from;
        float dist = to.Length();
        if (dist < 1e-5f) return false;
        return Physics.Raycast(from, to / dist, out _, dist, GraplingVAlues.PlayerLayer, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The zip to whatever the centre of the view hits, when <see cref="onlyHookable"/> is off.</summary>
    IEnumerator ShootHook()
    {
        // Also the way out for AimAndAttach's empty list: nothing is changed except that the
        // marker freeze gets its end.
        if (onlyHookable || SwingGrapling || player == null)
        {
            ScheduleDelayRelese();
            yield break;
        }
        startPosition = Transform.Position;
        if (SuperHero_ != null && SuperHero_.isGliding() && GameController_ != null) GameController_.Gliding();
        if (thirdPersonController != null && thirdPersonController.IsGrounded)
        {
            thirdPersonController.Jump();
            // Gives the jump half a second before the view is sampled, so the ray goes where the
            // camera looks at the end of the wait.
            yield return new WaitForSeconds(0.5f);
        }
        var view = Camera.Main;
        var g = GraplingVAlues.G;
        if (view == null || g == null || player == null
            || !Physics.Raycast(view.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f)), out var hit, GraplingVAlues.maxRaycastDistance,
                GraplingVAlues.hookableLayers, QueryTriggerInteraction.Collide))
        {
            ScheduleDelayRelese();
            yield break;
        }
        GraplingVAlues.hookPoint = hit.Point;
        var to = g.Position - hit.Point;
        float dist = to.Length();
        // Looks back from the point that was hit, to find out whether the hero can be reached from
        // there.
        if (dist < 1e-5f || !Physics.Raycast(hit.Point, to / dist, out var back, dist, GraplingVAlues.PlayerLayer, QueryTriggerInteraction.Ignore))
        {
            ScheduleDelayRelese();
            yield break;
        }
        // The collider is matched by object name, so the object that carries it must be named like
        // G's.
        if (back.Collider.GameObject.Name != g.GameObject.Name)
        {
            if (GraplingVAlues.isGrappling)
            {
                ReleaseHook();
                Debug.LogError("relese if did not hit g ");
            }
            else ScheduleDelayRelese();
            yield break;
        }
        PlayState("graple");
        yield return wait01;
        Debug.LogError("g hit");
        GraplingVAlues.isGrappling = true;
        HoldFallDamage();
        if (audioSource_ != null && webSound != null) audioSource_.PlayOneShot(webSound, 1f);
        grapplePoint = GraplingVAlues.hookPoint;
    }

    /// <summary>Zip speed at a distance from the hook point: 1.5 × the base speed from 10 units out, 0.5 × from 0.5 in.</summary>
    public static float PullSpeed(float distance, float hookSpeed)
    {
        // Runs from 0 at 10 units to 1 at 0.5 and is clamped outside. With hookSpeed 20: 30 from
        // 10 units outwards, 20 at 5.25 (t = 0.5), and 10 from 0.5 inwards, so he slows down as he
        // closes in.
        float t = Mathx.Clamp01((distance - 10f) / (0.5f - 10f));
        return Mathx.Lerp(1.5f * hookSpeed, 0.5f * hookSpeed, t);
    }

    void HandleGrappling()
    {
        var g = GraplingVAlues;
        if (player == null)
        {
            ReleaseHook();
            return;
        }
        if (g.movingHookTarget != null)
        {
            g.hookPoint = g.movingHookTarget.Position;
            grapplePoint = g.hookPoint;
        }
        // Repeated each frame, so gravity switched on elsewhere during the pull does not last; the
        // input lock on the next line is kept up in the same way.
        chagerb(false);
        if (shooterMeleeInput != null && !shooterMeleeInput.LockInput) shooterMeleeInput.LockInput = true;
        if (g.movingHookTarget != null) g.hookPoint = g.movingHookTarget.TransformPoint(g.localHookOffset);

        // Read before the move, because the stuck check queued at the end has to compare with
        // where he was at the start of this frame.
        startPosition = Transform.Position;
        var pos = player.Position;
        var delta = g.hookPoint - pos;
        float d = delta.Length();
        // A hero already on the point has no direction; zero avoids a division by zero, and the
        // arrival test takes over.
        var direction = d > 0.00001f ? delta / d : Vector3.Zero;
        // With hookSpeed 20 and a 0.02 s frame the step is 0.6 at 10 units and 0.2 close in, so at
        // 0.15 units the step would overshoot and he counts as arrived.
        float step = PullSpeed(d, g.hookSpeed) * Time.DeltaTime;
        // Arrive when this frame's step would reach the point: a step never lands exactly on it.
        bool arrived = d <= g.reachThreshold || step >= d;
        if (!arrived)
        {
            player.Position = pos + direction * step;
            // He is moved by position, so speed left in the body would add to the step.
            if (playerRigidbody != null) playerRigidbody.Velocity = Vector3.Zero;
        }
        RotateToHook();

        if (arrived)
        {
            Debug.Log("[HandleGrappling] RELEASING: reachThreshold reached");
            // Puts him exactly on the point before letting go; ReleaseHook then shifts him to
            // ReleaseOffset if he still hangs from the hook.
            player.Position = g.hookPoint;
            if (playerRigidbody != null) playerRigidbody.Velocity = Vector3.Zero;
            ReleaseHook();
        }
        else if (thirdPersonController != null && thirdPersonController.IsGrounded && Time.TimeSinceStart - grappleStartTime > 1.5f)
        {
            Debug.Log("[HandleGrappling] RELEASING: Player grounded | Time since start={0:F2}s", Time.TimeSinceStart - grappleStartTime);
            ReleaseHook();
        }
        QueueStuckCheck(startPosition);
    }

    void QueueStuckCheck(Vector3 from)
    {
        // When full, the oldest check gives way to the new one.
        if (stuckCount == StuckCapacity)
        {
            stuckHead = (stuckHead + 1) % StuckCapacity;
            stuckCount--;
        }
        int i = (stuckHead + stuckCount) % StuckCapacity;
        stuckFrom[i] = from;
        stuckDue[i] = Time.TimeSinceStart + StuckDelay;
        stuckCount++;
    }

    void RunStuckChecks()
    {
        float now = Time.TimeSinceStart;
        // Checks are queued with the same delay, so they fall due in order and looking at the head
        // is enough; the small margin keeps rounding from pushing a check into the next frame.
        while (stuckCount > 0 && stuckDue[stuckHead] <= now + 1e-5f)
        {
            stuckReference = stuckFrom[stuckHead];
            stuckHead = (stuckHead + 1) % StuckCapacity;
            stuckCount--;
            playerStuck();
        }
    }

    /// <summary>Half a second after a pulled frame: a hero that has not moved since then is let go.</summary>
    public void playerStuck()
    {
        // Checks still queued when a pull ends fall due later and are dropped here.
        if (!GraplingVAlues.isGrappling) return;
        if (Vector3.Distance(Transform.Position, stuckReference) < GraplingVAlues.positionThreshold)
        {
            ReleaseHook();
            Debug.LogError("Player did not move");
        }
    }

    void RotateToHook()
    {
        if (upperBody == null) return;
        var to = GraplingVAlues.hookPoint - upperBody.Position;
        if (to.LengthSquared() < 1e-10f) return;
        var u = Vector3.Normalize(to);
        // The shortest turn that brings the body's up axis onto the line to the hook, applied on
        // top of its present rotation.
        var target = Quat.FromToRotation(upperBody.Up, u) * upperBody.Rotation;
        // Covers a share of the way each frame: at speed 5 and a 0.02 s frame, 10 percent of the
        // remaining turn.
        upperBody.Rotation = Quat.Slerp(upperBody.Rotation, target, Time.DeltaTime * rotationSpeed);
        float angle = Vec.Angle(u, Vector3.UnitY);
        // Only for a hook below the upper body: at 110 degrees from straight up it is turned by a
        // further 20 about its own X axis.
        if (angle > 90f) upperBody.Rotate(Vector3.UnitX, angle - 90f, Space.Self);
    }

    public void Rotatetowardshookpoint(Vector3 point)
    {
        if (player == null) return;
        var flat = point - player.Position;
        // Only the heading is turned, so the hero stays upright. A hook within 0.1 units sideways
        // gives no usable heading and leaves him as he is.
        flat.Y = 0f;
        if (flat.LengthSquared() <= 0.01f) return;
        player.Rotation = Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
    }

    /// <summary>Gravity on or off for the hero's body and the upper-body parts.</summary>
    public void chagerb(bool on)
    {
        if (playerRigidbody != null && playerRigidbody.UseGravity != on) playerRigidbody.UseGravity = on;
        for (int i = 0; i < ragdollParts.Count; i++)
            if (ragdollParts[i] != null && ragdollParts[i].UseGravity != on) ragdollParts[i].UseGravity = on;
    }

    /// <summary>
    /// Works in two parts. The first undoes what aiming alone may have changed and runs on each
    /// call, so a failed shot can use it; the second, after the isGrappling test, ends a real pull.
    /// Calling it twice is harmless to the second part, since isGrappling is down by then.
    /// </summary>
    public void ReleaseHook()
    {
        if (touchpad != null) touchpad.Enabled = true;
        if (anim != null) anim.ApplyRootMotion = true;
        chagerb(true);
        ResetUpperBodyRotation();
        var g = GraplingVAlues;
        if (!g.isGrappling) return;

        if (playerRigidbody != null) playerRigidbody.UseGravity = true;
        drawroapgrapple = false;
        SetBool(GrappleId, "Grapple", false);
        if (shooterMeleeInput != null) shooterMeleeInput.LockInput = false;
        g.isGrappling = false;
        // Comes after isGrappling is cleared; the marker stays frozen for another 3.6 s from here.
        ScheduleDelayRelese();
        if (joystick != null) joystick.StopJoystic = false;
        g.movingHookTarget = null;
        g.localHookOffset = Vector3.Zero;
        if (g.RemoveFromChild && player != null)
        {
            // Only a hero still hanging from the hook object is placed under it; without a parent the
            // local position would be a spot near the world's origin.
            if (player.Parent != null) player.LocalPosition = ReleaseOffset;
            // Unparented only after the local position is set, as the offset is meant relative to
            // the hook.
            player.SetParent(null, true);
            if (playerRigidbody != null) playerRigidbody.IsKinematic = false;
            var col = player.GetComponent<Collider>();
            if (col != null) col.Enabled = true;
        }
        if (shooterMeleeInput != null) shooterMeleeInput.LockInput = false;
    }

    public void ResetUpperBodyRotation()
    {
        if (upperBody != null) upperBody.LocalRotation = Quaternion.Identity;
    }

    void FreezeMarker()
    {
        GraplingVAlues.DontMoveGraplingpoint = true;
        // Infinity makes DelayRelese calls that are already booked do nothing until a new end is
        // set.
        freezeClearDue = float.PositiveInfinity;
    }

    void ScheduleDelayRelese()
    {
        // The due time decides, not the call. Booked at 10 s it is due at 13.6; a press at 12 sets
        // infinity, so the call at 13.6 is ignored, and an end booked at 13 moves it to 16.6.
        freezeClearDue = Time.TimeSinceStart + 3.6f;
        Invoke(nameof(DelayRelese), 3.6f);
    }

    /// <summary>Ends the marker freeze 3.6 s after a zip ended, unless a newer attempt or a pull holds it.</summary>
    public void DelayRelese()
    {
        // The millisecond of slack accepts a timer that fires a touch before the stored time.
        if (GraplingVAlues.isGrappling || Time.TimeSinceStart + 1e-3f < freezeClearDue) return;
        GraplingVAlues.DontMoveGraplingpoint = false;
    }

    // ---------------------------------------------------------------- hook points

    public void UpdateNearestHookAblePoint()
    {
        // The choice stands still during a shot, so the marker and the web's end do not jump to
        // another point.
        if (isShootingHook) return;
        hookableObjects = FindHookableObjectsInFOV();
        if (hookableObjects.Count == 0)
        {
            SetMarkerSprite(nearestHookable, null);
            nearestHookable = null;
            return;
        }
        nearestHookable = GetNearestHookable(hookableObjects);
        if (oldhookablepoint == null) oldhookablepoint = nearestHookable;
        // When the choice changes, the old point loses its sprite before the new one gets it, so
        // one point at a time is marked.
        if (oldhookablepoint != nearestHookable)
        {
            SetMarkerSprite(oldhookablepoint, null);
            SetMarkerSprite(nearestHookable, null);
            oldhookablepoint = nearestHookable;
        }
        SetMarkerSprite(nearestHookable, HookableSprite);
        TutorialSlowMotion();
    }

    static void SetMarkerSprite(Transform? point, Sprite? sprite)
    {
        if (point == null) return;
        var r = point.GetComponentInChildren<SpriteRenderer>(true);
        if (r != null) r.Sprite = sprite;
    }

    void TutorialSlowMotion()
    {
        // Runs only in the first stage of the tutorial and for a point directly under an object
        // named Tutorial. Within 32 units time slows to 0.3; further off it is set to 1, which
        // overrides a time scale set elsewhere for as long as these tests pass.
        var marked = nearestHookable;
        if (marked == null || Prefs.GetInt("currenttutorial") != 1) return;
        if (Prefs.GetInt("Mode" + Prefs.GetInt("CurrentMode").ToString(System.Globalization.CultureInfo.InvariantCulture) + "CurrentLevel") != 1) return;
        if (marked.Parent == null || marked.Parent.GameObject.Name != "Tutorial") return;
        if (Vector3.Distance(Transform.Position, marked.Position) < 32f)
        {
            Debug.Log("active tutorial");
            Time.TimeScale = 0.3f;
        }
        else Time.TimeScale = 1f;
    }

    /// <summary>Hook points in a sweep along the view; the list is reused from call to call.</summary>
    public List<Collider> FindHookableObjectsInFOV()
    {
        sweepFound.Clear();
        if (cam == null) return sweepFound;
        // Sweeps a ball of radius maxHookableDistance 30 units along the camera's view, starting
        // at this object rather than at the camera. At most 64 hits fit the buffer, and untagged
        // colliders use up places too.
        int n = Physics.SphereCastNonAlloc(Transform.Position, maxHookableDistance, cam.Transform.Forward, sweepHits, 30f,
            GraplingVAlues.hookableLayers, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = sweepHits[i].Collider;
            if (c != null && c.CompareTag("GraplingPoint")) sweepFound.Add(c);
        }
        return sweepFound;
    }

    /// <summary>The first candidate within 45 degrees of the view, else the one nearest to the camera.</summary>
    public Transform? GetNearestHookable(List<Collider> candidates)
    {
        if (candidates.Count == 0) return null;
        // Without a camera the hero's own position and heading stand in.
        var view = cam != null ? cam.Transform : Transform;
        var camPos = view.Position;
        var forward = view.Forward;
        Transform? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == null) continue;
            var p = c.Transform.Position;
            var to = p - camPos;
            // A point on the camera, or a view without direction, has no angle; 0 makes it count
            // as straight ahead.
            float angle = to.LengthSquared() < 1e-12f || forward.LengthSquared() < 1e-12f ? 0f : Vec.Angle(to, forward);
            // List order decides here, not distance: a point at 40 degrees and 20 units that comes
            // first wins over one at 5 degrees and 8 units. Distance matters only when no
            // candidate lies within the cone.
            if (angle < 45f) return c.Transform;
            float dist = to.Length();
            if (dist < best)
            {
                best = dist;
                nearest = c.Transform;
            }
        }
        return nearest;
    }

    // ---------------------------------------------------------------- rope

    public void DrawRope()
    {
        if (lr == null || handposition == null) return;
        // With no web out, the far end is kept at the hand and the spring at rest, so the next web
        // shoots out from the hand.
        if (!SwingGrapling && !drawroapgrapple)
        {
            currentGrapplePosition = handposition.Position;
            spring.Reset();
            if (lr.PositionCount > 0) lr.PositionCount = 0;
            return;
        }
        int quality = Math.Max(1, roap_.quality);
        // An empty line marks the first frame of a web. The spring rests at its target then, so
        // this starting velocity is what sets the wave going.
        if (lr.PositionCount == 0)
        {
            spring.SetVelocity(roap_.velocity);
            lr.PositionCount = quality + 1;
        }
        spring.SetDamper(roap_.damper);
        spring.SetStrength(roap_.strength);
        float dt = Time.DeltaTime;
        spring.Update(dt);
        // A swing's web runs to the anchor it hangs from; a zip's to the marked hook point.
        bool toAnchor = SwingGrapling && !drawroapgrapple;
        // Without a point to run to, the line keeps the shape of the frame before.
        if (!toAnchor && nearestHookable == null) return;

        var hook = toAnchor ? grapplePoint : nearestHookable!.Position;
        var hand = handposition.Position;
        var along = hook - hand;
        // The up direction of a frame that looks along the web, so the wave stands at right angles
        // to it; a web of almost no length uses the world's up.
        var up = along.LengthSquared() > 1e-10f ? Vector3.Transform(Vector3.UnitY, Quat.LookRotation(Vector3.Normalize(along))) : Vector3.UnitY;
        // The end flies towards the hook by a share of what remains, 24 percent in a 0.02 s frame,
        // and the clamp keeps a long frame from overshooting.
        currentGrapplePosition = Vec.Lerp(currentGrapplePosition, hook, Mathx.Clamp01(dt * 12f));
        if (GraplingVAlues.isGrappling) roap_.tempanimationCurve = roap_.affectCurveGrapple;
        else if (SwingGrapling) roap_.tempanimationCurve = roap_.affectCurveSwing;
        var envelope = roap_.tempanimationCurve;
        // Follows a change of quality while the web is out, so that the loop below never writes
        // past the line's points.
        if (lr.PositionCount != quality + 1) lr.PositionCount = quality + 1;
        for (int i = 0; i <= quality; i++)
        {
            float t = i / (float)quality;
            // At t = 0 the sine is 0, so the web stays fixed to the hand; with a whole waveCount
            // the far end is fixed as well. With waveCount 3 the middle gives sin(1.5π) = -1, a
            // full wave height to the lower side, scaled by the spring and the curve.
            var offset = up * (roap_.waveHeight * MathF.Sin(t * roap_.waveCount * MathF.PI) * spring.Value * envelope.Evaluate(t));
            lr.SetPosition(i, Vec.LerpUnclamped(hand, currentGrapplePosition, t) + offset);
        }
    }

    // ---------------------------------------------------------------- helpers

    void SetBool(int id, string name, bool value)
    {
        // Parameters missing from the animator are skipped, so a hero whose animator lacks some of
        // them can still use the moves.
        if (anim != null && anim.HasParameter(name)) anim.SetBool(id, value);
    }

    void SetInt(int id, string name, int value)
    {
        if (anim != null && anim.HasParameter(name)) anim.SetInteger(id, value);
    }

    void PlayState(string state)
    {
        // Only layer 0 is searched and played; a state it does not have is skipped and the move
        // goes on without it.
        if (anim != null && anim.HasState(0, Animator.StringToHash(state))) anim.Play(state, 0);
    }

    static string Fmt(Vector3 v) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
