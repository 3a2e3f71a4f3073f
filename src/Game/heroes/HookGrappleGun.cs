/*
 * Update waits for the key while the detector has a target; Begin then copies that target and the
 * start position and locks movement. From the next frame Step moves the object along the arc until
 * progress reaches 1, when Land sets its resting height and End gives movement back. isGrappling
 * decides between waiting and flying, so a key press in flight is ignored. Since targetPos is a
 * copy, a marker that moves later does not bend the flight.
 */
using ThirdPerson;

/// <summary>
/// A keyboard zip a scene may put on a hero: on its key the object flies along an arc to the grapple target
/// detector's target and lands on the roof below that point.
/// </summary>
public class HookGrappleGun : Script
{
    public HookGrappleDetector? detector;
    public LineRenderer? ropeRenderer;
    public Transform? gunTip;
    public ThirdPersonController? controller;
    public float zipSpeed = 40f;
    public KeyCode grappleKey = KeyCode.E;
    public float landingOffsetY = 1.2f;
    public float roofRaycastHeight = 5f;
    public bool autoSetupLineRenderer = true;
    public float ropeWidth = 0.04f;
    public Material? ropeMaterial;
    public bool isGrappling;
    public Vector3 targetPos;
    public float arcHeight = 5f;
    public Vector3 startPos;
    public float grappleProgress;

    public override void Start()
    {
        controller = GetComponent<ThirdPersonController>();
        ropeRenderer = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        ropeRenderer.UseWorldSpace = true;
        if (autoSetupLineRenderer)
        {
            ropeRenderer.WidthMultiplier = ropeWidth;
            ropeRenderer.SharedMaterial = ropeMaterial ?? new Material { Shader = "Sprites/Default", Name = "Grapple Rope" };
        }
        ropeRenderer.PositionCount = 0;
    }

    public override void Update()
    {
        if (!isGrappling)
        {
            if (detector != null && detector.hasTarget && Input.GetKeyDown(grappleKey)) Begin(detector.currentTargetPos);
            return;
        }
        Step(Time.DeltaTime);
    }

    void Begin(Vector3 target)
    {
        targetPos = target;
        startPos = Transform.Position;
        grappleProgress = 0f;
        isGrappling = true;
        if (controller != null)
        {
            controller.LockMovement = true;
            controller.LockRotation = false;
        }
        if (ropeRenderer != null) ropeRenderer.PositionCount = 2;
    }

    void Step(float dt)
    {
        if (ropeRenderer != null && ropeRenderer.PositionCount >= 2)
        {
            ropeRenderer.SetPosition(0, (gunTip != null ? gunTip : Transform).Position);
            ropeRenderer.SetPosition(1, targetPos);
        }
        float length = Vector3.Distance(targetPos, startPos);
        // Progress is a share of the straight distance: 20 units at zipSpeed 40 adds 2 per second,
        // so the flight lasts half a second. A target at the start position finishes at once
        // instead of dividing by zero.
        grappleProgress = length > 1e-5f ? Mathx.Clamp01(grappleProgress + zipSpeed / length * dt) : 1f;
        float p = grappleProgress;
        // p - p * p is 0 at both ends and 0.25 halfway, so the factor 4 makes the peak exactly
        // arcHeight above the straight line.
        Transform.Position = Vec.LerpUnclamped(startPos, targetPos, p) + Vector3.UnitY * (4f * arcHeight * (p - p * p));
        var flat = targetPos - Transform.Position;
        flat.Y = 0f;
        // Almost above or below the target no heading is left to normalize, so the rotation stays.
        if (flat.LengthSquared() > 0.001f)
            Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(Vector3.Normalize(flat), Vector3.UnitY), dt * 10f);
        if (grappleProgress >= 1f)
        {
            Land();
            End();
        }
    }

    void Land()
    {
        var from = targetPos + Vector3.UnitY * roofRaycastHeight;
        // The object stands at the target by now: the ray must look past its own layer or it lands on its head.
        int mask = LayerMask.DefaultRaycastLayers & ~(1 << GameObject.Layer);
        // With roofRaycastHeight 5 the ray covers 5 above to 5 below the target; if it hits
        // nothing, the target itself counts as ground.
        var ground = Physics.Raycast(from, -Vector3.UnitY, out var hit, roofRaycastHeight * 2f, mask, QueryTriggerInteraction.Ignore) ? hit.Point : targetPos;
        Transform.Position = ground + Vector3.UnitY * landingOffsetY;
    }

    void End()
    {
        isGrappling = false;
        if (ropeRenderer != null) ropeRenderer.PositionCount = 0;
        if (controller != null)
        {
            controller.LockMovement = false;
            controller.LockRotation = false;
        }
    }

    /// <summary>
    /// Update stops with the component, so a flight cut short must release its locks and rope here.
    /// </summary>
    public override void OnDisable() => End();
}
