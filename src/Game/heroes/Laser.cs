/// <summary>
/// A beam from a point on the hero to whatever the centre of the view points at; its end stops a little short
/// of the surface it meets. While nothing is under the centre of the view the beam stays where it was.
/// </summary>
public class Laser : Script
{
    /// <summary>How far the end stops short of a surface.</summary>
    public float beamEndOffset = 1f;
    /// <summary>The camera whose view centre aims; the main camera when empty.</summary>
    public Camera? cam;
    /// <summary>What the beam can meet: the hero's own body is left out, so it never ends on his back.</summary>
    public LayerMask layerMask = LayerMask.DefaultRaycastLayers;
    public GameObject? beamStart;
    public GameObject? beamEnd;
    public GameObject? beam;
    /// <summary>Drawn from start to end.</summary>
    public LineRenderer? line;
    public Animator? anim;
    public Transform? testPoint;
    public bool laser;
    public bool laser2;
    /// <summary>Reach of both rays.</summary>
    public float range = 500f;

    public override void Update()
    {
        var c = cam != null ? cam : Camera.Main;
        if (c == null || beamStart == null) return;
        var ray = c.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, range, layerMask, QueryTriggerInteraction.Ignore)) return;
        var from = beamStart.Transform.Position;
        ShootBeamInDir(from, hit.Point - from);
    }

    /// <summary>Places the beam: its end where the ray from <paramref name="start"/> meets something, else 100 directions out.</summary>
    public void ShootBeamInDir(Vector3 start, Vector3 direction)
    {
        if (beamStart == null || beamEnd == null) return;
        float len = direction.Length();
        if (len < 1e-5f) return;
        var dir = direction / len;
        var end = Physics.Raycast(start, dir, out var hit, range, layerMask, QueryTriggerInteraction.Ignore)
            ? hit.Point - dir * beamEndOffset
            : start + direction * 100f;
        beamEnd.Transform.Position = end;
        beamStart.Transform.LookAt(end);
        if (line != null)
        {
            line.PositionCount = 2;
            line.SetPosition(0, start);
            line.SetPosition(1, end);
        }
    }

    public void LaserButtonDown() { }

    public void LaserButtonUp() { }
}
