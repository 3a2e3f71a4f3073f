/// <summary>
/// The web hero's grapple target: each frame a ray along the follow camera's view puts a marker on the ledge it
/// finds, and the on-screen Grapple button shows only while that marker is higher than the hero. The marker is
/// the web-zip's target whenever the hero does not search hook points himself.
/// </summary>
public class HookGrappleDetector : Script
{
    /// <summary>True: snap to a box's top edge; false: above the middle of the hit collider's top.</summary>
    public bool useAutoDetection = true;
    public float maxDistance = 30f;
    public float minDistance = 3f;
    public float verticalOffset = 2f;
    public LayerMask grappleLayers;
    /// <summary>Template of the marker (a collider and a sprite renderer among its children).</summary>
    public GameObject? markerTemplate;
    public GameObject? activeMarker;
    public SpriteRenderer? activeMarkerSprite;
    public Vector3 currentTargetPos;
    public bool hasTarget;
    public Camera? cam;
    public int lostFrames;
    public int toleranceFrames = 3;
    public Vector3 lastHitPoint;
    public WebBoyActionHandler? Webhandler;
    public GameObject? Grapplingbutton;
    [NonSerialized] bool spotInView;

    public override void Start()
    {
        cam = Camera.Main;
        if (markerTemplate != null)
        {
            activeMarker = Instantiate(markerTemplate);
            activeMarkerSprite = activeMarker.GetComponentInChildren<SpriteRenderer>(true);
            if (activeMarkerSprite != null) activeMarkerSprite.Enabled = false;
            SetButton(false);
        }
        Webhandler = GetComponent<WebBoyActionHandler>();
        if (Webhandler != null && activeMarker != null)
        {
            Webhandler.nearestHookable = activeMarker.Transform;
            var col = activeMarker.GetComponent<Collider>();
            if (col != null) Webhandler.hookableObjects.Add(col);
        }
    }

    public override void Update()
    {
        bool found = useAutoDetection ? DetectEdgeAuto(out var point) : DetectManual(out point);
        if (found)
        {
            // Said once when a spot comes into view, not on every frame it stays there.
            if (!spotInView) Debug.Log("Sp");
            spotInView = true;
            lostFrames = 0;
            lastHitPoint = point;
            ShowMarker(point);
        }
        else
        {
            if (lostFrames < int.MaxValue) lostFrames++;
            if (lostFrames > toleranceFrames)
            {
                HideMarker();
                spotInView = false;
            }
            else ShowMarker(lastHitPoint);
        }
        if (hasTarget && activeMarker != null && Vector3.Distance(Transform.Position, activeMarker.Transform.Position) < 2f) HideMarker();
    }

    // A hero put away (the swap) leaves no Grapple button behind for the other one.
    public override void OnDisable() => HideMarker();

    /// <summary>The camera ray's hit snapped to the hit box's top edge; nothing nearer than <see cref="minDistance"/>.</summary>
    public bool DetectEdgeAuto(out Vector3 point)
    {
        point = default;
        if (cam == null) return false;
        var t = cam.Transform;
        if (!Physics.Raycast(t.Position, t.Forward, out var hit, maxDistance, grappleLayers, QueryTriggerInteraction.Collide)) return false;
        if (hit.Distance < minDistance) return false;
        point = SnapToSurface(hit.Collider, hit.Point, t.Position);
        return true;
    }

    /// <summary>The camera ray's hit lifted to <see cref="verticalOffset"/> above the middle of the collider's top.</summary>
    public bool DetectManual(out Vector3 point)
    {
        point = default;
        if (cam == null) return false;
        var t = cam.Transform;
        if (!Physics.Raycast(t.Position, Vec.Normalized(t.Forward), out var hit, maxDistance, grappleLayers, QueryTriggerInteraction.Collide)) return false;
        var b = hit.Collider.Bounds;
        point = b.Center + Vector3.UnitY * (b.Extents.Y + verticalOffset);
        return true;
    }

    /// <summary>The point of a box's four top edges nearest to <paramref name="viewer"/>; other shapes keep the hit point.</summary>
    public static Vector3 SnapToSurface(Collider collider, Vector3 hitPoint, Vector3 viewer)
    {
        if (collider is not BoxCollider box) return hitPoint;
        var t = box.Transform;
        var h = box.Size * 0.5f;
        var c = box.Center;
        var c1 = t.TransformPoint(c + new Vector3(-h.X, h.Y, -h.Z));
        var c2 = t.TransformPoint(c + new Vector3(h.X, h.Y, -h.Z));
        var c3 = t.TransformPoint(c + new Vector3(h.X, h.Y, h.Z));
        var c4 = t.TransformPoint(c + new Vector3(-h.X, h.Y, h.Z));
        var best = NearestOnEdge(c1, c2, viewer);
        Closer(ref best, NearestOnEdge(c2, c3, viewer), viewer);
        Closer(ref best, NearestOnEdge(c3, c4, viewer), viewer);
        Closer(ref best, NearestOnEdge(c4, c1, viewer), viewer);
        return best;
    }

    static void Closer(ref Vector3 best, Vector3 candidate, Vector3 viewer)
    {
        if (Vector3.DistanceSquared(candidate, viewer) < Vector3.DistanceSquared(best, viewer)) best = candidate;
    }

    public static Vector3 NearestOnEdge(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        return a + ab * Mathx.Clamp01(Vector3.Dot(p - a, ab) / len2);
    }

    void ShowMarker(Vector3 point)
    {
        var handler = Webhandler;
        if (handler == null || !handler.GraplingVAlues.DontMoveGraplingpoint)
        {
            if (activeMarker != null)
            {
                var marked = handler != null ? handler.nearestHookable : null;
                bool above = marked != null && handler!.player != null && marked.Position.Y > handler.player.Position.Y;
                if (activeMarkerSprite != null && activeMarkerSprite.Enabled != above) activeMarkerSprite.Enabled = above;
                SetButton(above);
                activeMarker.Transform.Position = point;
            }
            currentTargetPos = point;
        }
        hasTarget = true;
    }

    void HideMarker()
    {
        if (activeMarkerSprite != null && activeMarkerSprite.Enabled) activeMarkerSprite.Enabled = false;
        SetButton(false);
        hasTarget = false;
    }

    void SetButton(bool on)
    {
        if (Grapplingbutton != null && Grapplingbutton.ActiveSelf != on) Grapplingbutton.SetActive(on);
    }
}
