/// <summary>
/// A laser line from an enemy's weapon that shows a burst charging: the enemy writes <see cref="value"/> (the
/// charge) and <see cref="lineValue"/> (the line's width) while it charges; the line grows stronger with the charge
/// and runs to whatever it meets, or <see cref="MaxRange"/> ahead.
/// </summary>
[ExecutionOrder(100)]
public class LaserSight : Script
{
    public float MaxRange = 25f;
    public LayerMask ValidLayers = LayerMask.DefaultRaycastLayers;
    /// <summary>End-point effect, hidden while the laser is off.</summary>
    public Transform? LaserEnd;
    public bool Active = true;
    public LineRenderer? line;
    /// <summary>Tint; its alpha follows the charge.</summary>
    public Color color = Color.Red;
    /// <summary>Burst charge from 0 up.</summary>
    public float value;
    public Material? mat;
    /// <summary>Width over burst charge time.</summary>
    public AnimationCurve lineWidthCurve = new();
    public float lineValue;

    public override void Start()
    {
        line ??= GetComponent<LineRenderer>();
        if (mat == null && line != null) mat = line.Material;
    }

    public override void LateUpdate()
    {
        if (line == null) return;
        if (!Active)
        {
            if (LaserEnd != null) LaserEnd.GameObject.SetActive(false);
            line.Enabled = false;
            return;
        }
        line.Enabled = true;
        // A charge or width that is not a number (a burst with no delay) shows a full, thin line rather than nothing.
        color.A = Math.Clamp(Finite(value) * 0.5f, 0f, 1f);
        line.StartWidth = Math.Max(0f, Finite(lineValue));
        if (mat != null) mat.SetColor("_TintColor", color);
        var from = Transform.Position;
        var forward = Transform.Forward;
        if (Physics.Raycast(from, forward, out var hit, MaxRange, ValidLayers, QueryTriggerInteraction.Ignore))
        {
            line.UseWorldSpace = true;
            line.PositionCount = 2;
            line.SetPosition(0, from);
            line.SetPosition(1, hit.Point);
            PlaceEnd(hit.Point);
        }
        else
        {
            line.UseWorldSpace = false;
            line.PositionCount = 2;
            line.SetPosition(0, Vector3.Zero);
            line.SetPosition(1, new Vector3(0f, 0f, MaxRange));
            PlaceEnd(from + forward * MaxRange);
        }
    }

    void PlaceEnd(Vector3 at)
    {
        if (LaserEnd == null) return;
        LaserEnd.GameObject.SetActive(true);
        LaserEnd.Position = at;
    }

    static float Finite(float x) => float.IsFinite(x) ? x : 1f;
}
