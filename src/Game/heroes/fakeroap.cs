// Scenes and the cutscene binder address the rope by this name.
#pragma warning disable CS8981
/// <summary>
/// A web line drawn between two points: the rope of the hero models in cutscenes. While active it follows both
/// ends after animation, so a swinging hand and a moving anchor keep it taut; switching the component off holds
/// the line where it was.
/// </summary>
public class fakeroap : Script
{
    public Transform? startPoint;
    /// <summary>The cutscene costume binder swaps this end to another point and back.</summary>
    public Transform? endPoint;
    /// <summary>Not used.</summary>
    public float movementSpeed = 1f;
    public LineRenderer? lineRenderer;
    public bool isRopeActive;
    /// <summary>Not used.</summary>
    public bool IsRighthand;

    [NonSerialized] bool warned;

    public override void Start()
    {
        lineRenderer = GetComponent<LineRenderer>();
        Draw();
    }

    public override void LateUpdate()
    {
        if (isRopeActive) Draw();
    }

    public override void OnEnable() => isRopeActive = true;

    public override void OnDisable() => isRopeActive = false;

    public void ActivateRope() => isRopeActive = true;

    public void DeactivateRope() => isRopeActive = false;

    /// <summary>Both points on their ends; with an end missing the line shrinks onto the end it has, so no
    /// stray line runs to the world's origin.</summary>
    void Draw()
    {
        if (lineRenderer == null)
        {
            if (!warned) Debug.LogWarning("fakeroap on '{0}' has no line renderer", GameObject.Name);
            warned = true;
            return;
        }
        if (lineRenderer.PositionCount < 2) lineRenderer.PositionCount = 2;
        Transform? a = startPoint != null ? startPoint : endPoint;
        Transform? b = endPoint != null ? endPoint : startPoint;
        if (a == null || b == null)
        {
            lineRenderer.SetPosition(0, Transform.Position);
            lineRenderer.SetPosition(1, Transform.Position);
            return;
        }
        lineRenderer.SetPosition(0, a.Position);
        lineRenderer.SetPosition(1, b.Position);
    }
}
