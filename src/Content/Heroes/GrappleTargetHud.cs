using HudMarkers;

namespace Content.Heroes;

/// <summary>
/// Keeps the web hero's grapple target in sight: while it is offered (the Grapple button shows) and its marker
/// lies outside the view, a reticle sits on the screen's edge on the side it lies, through the HUD's waypoints.
/// </summary>
[ExecutionOrder(150)]
public sealed class GrappleTargetHud : Script
{
    public Texture? Icon;
    /// <summary>The waypoint this hero's target shows through; hidden while the world marker is in view.</summary>
    public readonly HudMarker Marker = new() { Offset = Vector3.Zero, Size = 48f, Color = new Color(1f, 0.86f, 0.3f, 0.95f), Hidden = true };

    [NonSerialized] HookGrappleDetector? detector;
    [NonSerialized] HudWaypointManager? manager;

    public static void AddTo(GameObject hero, Sprite reticle) => hero.AddComponent<GrappleTargetHud>().Icon = reticle.Texture;

    public override void Start()
    {
        detector = GetComponent<HookGrappleDetector>();
        Marker.Icon = Icon;
    }

    /// <summary>Whether the target is offered now (the marker is above the hero and the Grapple button shows).</summary>
    public bool Offered => detector != null && detector.hasTarget && detector.activeMarkerSprite != null && detector.activeMarkerSprite.Enabled;

    public override void LateUpdate()
    {
        if (manager == null)
        {
            manager = HudWaypointManager.Instance;
            if (manager == null) return;
            manager.Register(Marker);
        }
        Marker.Target = detector != null && detector.activeMarker != null ? detector.activeMarker.Transform : null;
        bool offView = false;
        var cam = Camera.Main;
        if (Offered && Marker.Target != null && cam != null)
        {
            HudWaypointManager.ScreenPoint(cam, Marker.Target.Position, 0f, out bool inView);
            offView = !inView;
        }
        Marker.Hidden = !offView;
    }

    public override void OnDisable() => Marker.Hidden = true;

    public override void OnDestroy()
    {
        if (manager != null) manager.Unregister(Marker);
    }
}
